using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>
/// Steps the engine by the real time that passed since the last frame, read from the host's monotonic clock, so
/// that real time (interstitial pacing, retry timers, dialog hide delays, the resend loop) keeps up with the wall
/// clock after a stall; only the game's own time is capped, so a stall does not throw the level forward.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The longest frame the game's time takes.</summary>
    public const float MaxGameFrame = 0.1f;

    private readonly Runtime _runtime;
    private TimeSpan _last;

    public FramePacer(Runtime runtime)
    {
        _runtime = runtime;
        _runtime.Clock.MaxDeltaTime = MaxGameFrame;
        _last = runtime.WallClock.Monotonic;
    }

    /// <summary>Runs one frame of the real time since the last one.</summary>
    public void Step()
    {
        TimeSpan now = _runtime.WallClock.Monotonic;
        double real = Math.Max(0, (now - _last).TotalSeconds);
        _last = now;
        _runtime.Step((float)real);
    }

    /// <summary>
    /// Real seconds from now until the engine's first timer is due (negative when it came due during this frame,
    /// infinity when none is): the host's wait before the next frame ends there, so that the frame that ends a screen's
    /// wait starts when the wait is up, not up to a frame later.
    /// </summary>
    public double UntilNextTimer() => _runtime.Timers.SecondsToNextDue(_runtime.Clock) - (_runtime.WallClock.Monotonic - _last).TotalSeconds;

    /// <summary>Runs one frame of a fixed length (screenshot runs), keeping the pace for the next.</summary>
    public void Step(float fixedFrame)
    {
        _last = _runtime.WallClock.Monotonic;
        _runtime.Step(fixedFrame);
    }
}
