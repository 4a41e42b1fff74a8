namespace Strokeguard.Engine;

/// <summary>The time state of one runtime. The host decides how much real time each frame takes.</summary>
public sealed class GameClock
{
    internal static readonly GameClock Idle = new();

    private float _timeScale = 1f;

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames since start.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics step length.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>
    /// The longest frame the game's time takes, in real seconds: after a stall the game goes on from where it was
    /// instead of jumping ahead. Real time is never capped. No cap by default; the desktop sets one.
    /// </summary>
    public float MaxDeltaTime { get; set; } = float.PositiveInfinity;

    /// <summary>Most physics steps in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 4;

    /// <summary>Game time not yet consumed by physics steps.</summary>
    public float Accumulator { get; private set; }

    /// <summary>Accumulator over step length, for drawing between steps.</summary>
    public float InterpolationAlpha => FixedDeltaTime > 0f ? Math.Clamp(Accumulator / FixedDeltaTime, 0f, 1f) : 0f;

    /// <summary>Wanted frames per second (informational for headless hosts).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Game time per real time, never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal bool InFixedStep { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = float.IsFinite(unscaledDelta) ? Math.Max(0f, unscaledDelta) : 0f;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = Math.Min(unscaledDelta, MaxDeltaTime) * _timeScale;
        RealTime += unscaledDelta;
        GameTime += DeltaTime;
        FrameCount++;
        Accumulator += DeltaTime;
    }

    /// <summary>How many physics steps this frame takes (capped), consuming the accumulator.</summary>
    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0f)
        {
            return 0;
        }
        // a hair of slack, so that float sums like 6 x (1/60) still make 6 steps rather than 5
        int steps = (int)((Accumulator + (FixedDeltaTime * 1e-4f)) / FixedDeltaTime);
        if (steps > MaxFixedStepsPerFrame)
        {
            steps = MaxFixedStepsPerFrame;
            Accumulator = 0f;
        }
        else
        {
            Accumulator = Math.Max(0f, Accumulator - (steps * FixedDeltaTime));
        }
        return steps;
    }

    internal void AdvanceRealOnly(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds))
        {
            RealTime += seconds;
        }
    }
}
