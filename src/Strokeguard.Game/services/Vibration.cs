/*
 * Sends pulses of 10 or, for the strong one, 20 milliseconds to the vibrator while the vibration
 * preference is on.
 */
using Strokeguard.Engine;
using Strokeguard.Sdk.Device;

namespace Strokeguard.Game;

/// <summary>Short haptic pulses (coins, hits, deaths), honouring the vibration switch.</summary>
public static class Vibration
{
    public static IVibrator? vibrator { get; set; }

    static Vibration() => StaticState.Register(() => vibrator = null);

    public static void vibrateShort()
    {
        if (PrefManager.isVibrateEnable())
        {
            vibrate(10);
        }
    }

    public static void vibrateShortStrong()
    {
        if (PrefManager.isVibrateEnable())
        {
            vibrate(20);
        }
    }

    /// <summary>
    /// Does not check the preference itself. The default service is taken when no vibrator is set,
    /// so one assigned earlier is kept.
    /// </summary>
    public static void vibrate(long milliseconds)
    {
        vibrator ??= ScreenShakeVibrator.Service;
        vibrator.Vibrate(milliseconds);
    }
}
