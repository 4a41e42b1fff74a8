using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Sdk.Device;

/// <summary>The device's vibrator service as the game reaches it.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds);
}

/// <summary>One pulse the vibrator was asked for.</summary>
public readonly record struct VibrationPulse(long Milliseconds, double RealTime);

/// <summary>
/// The desktop's vibrator: every pulse is recorded and shows as a short shake of the game view, stronger and
/// longer for longer pulses. The renderer adds <see cref="Offset"/> to the view's position every frame.
/// </summary>
public sealed class ScreenShakeVibrator : IVibrator
{
    /// <summary>Pulses kept: the shake needs only the last, tests a few.</summary>
    public const int KeptCapacity = 256;

    private static readonly RecentList<VibrationPulse> Recorded = new(KeptCapacity);

    static ScreenShakeVibrator() => StaticState.Register(Reset);

    /// <summary>The vibrator service of this machine.</summary>
    public static ScreenShakeVibrator Service { get; } = new();

    /// <summary>The pulses since the last reset, oldest first: the latest <see cref="KeptCapacity"/>.</summary>
    public static IReadOnlyList<VibrationPulse> Pulses => Recorded.ToList();

    /// <summary>Seconds a pulse of that length shakes the view.</summary>
    public static float ShakeSeconds(long milliseconds) => Math.Clamp(milliseconds * 0.008f, 0.08f, 0.4f);

    /// <summary>Largest displacement of a pulse, as a fraction of the view's height.</summary>
    public static float ShakeAmplitude(long milliseconds) => Math.Clamp(0.003f + (milliseconds * 0.0003f), 0.003f, 0.02f);

    /// <summary>The view's displacement now, in pixels of the game view (x right, y up); zero when still.</summary>
    public static Vector2 Offset
    {
        get
        {
            if (!Recorded.TryLast(out VibrationPulse last))
            {
                return Vector2.Zero;
            }
            double age = Time.RealtimeSinceStartup - last.RealTime;
            float length = ShakeSeconds(last.Milliseconds);
            if (age < 0 || age >= length)
            {
                return Vector2.Zero;
            }
            float fade = 1f - (float)(age / length);
            float amp = ShakeAmplitude(last.Milliseconds) * Screen.Height * fade;
            float t = (float)age;
            return new Vector2(MathF.Sin(t * 90f) * amp, MathF.Cos(t * 73f) * amp * 0.6f);
        }
    }

    public void Vibrate(long milliseconds)
    {
        Recorded.Add(new VibrationPulse(milliseconds, Time.RealtimeSinceStartup));
    }

    public static void Reset()
    {
        Recorded.Clear();
    }
}
