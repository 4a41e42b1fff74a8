using Strokeguard.Engine;
using Strokeguard.Sdk.Device;

namespace Strokeguard.Game;

/// <summary>Short haptic pulses (coins, hits, deaths), honouring the vibration switch.</summary>
public static class Vibration
{
    public static IVibrator? vibrator;

    static Vibration() => StaticState.Register(() => vibrator = null);

    // TODO(state): PrefManager.isVibrateEnable once the saved state lands
    private static bool isVibrateEnable() => Settings.GetInt("VibrateEnable", 1) == 1;

    public static void vibrateShort()
    {
        if (isVibrateEnable())
        {
            vibrate(10);
        }
    }

    public static void vibrateShortStrong()
    {
        if (isVibrateEnable())
        {
            vibrate(20);
        }
    }

    public static void vibrate(long milliseconds)
    {
        vibrator ??= ScreenShakeVibrator.Service;
        vibrator.Vibrate(milliseconds);
    }
}
