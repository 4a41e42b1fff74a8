namespace Strokeguard.Engine;

/// <summary>The frame clock of the running engine (game time follows the time scale, real time does not).</summary>
public static class Time
{
    private static GameClock Clock => Runtime.Current?.Clock ?? GameClock.Idle;

    /// <summary>Game seconds of this frame (the fixed step inside <see cref="Component.FixedUpdate"/>).</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Game seconds since start.</summary>
    public static float GameTime => (float)Clock.GameTime;

    /// <summary>Real seconds since start, frames and pauses alike.</summary>
    public static float RealtimeSinceStartup => (float)Clock.RealTime;

    /// <summary>Scale of game time against real time (0 stops it).</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Frames since start.</summary>
    public static int FrameCount => Clock.FrameCount;

    /// <summary>Game seconds of one physics step.</summary>
    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    /// <summary>How far drawing stands between the last two physics steps, 0 to 1.</summary>
    public static float InterpolationAlpha => Clock.InterpolationAlpha;

    /// <summary>The frame rate the game asks for (the desktop host honours it).</summary>
    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
