namespace Strokeguard.Engine;

/// <summary>
/// A one-shot (or looping) timer; dropped without calling back when its owner is destroyed. It counts from the
/// time of the frame it was registered in, in game time (stands still at time scale 0) or in real time (which also
/// counts time the app was away), like a timed sequence's waits.
/// </summary>
public sealed class Timer
{
    private double _elapsed;
    private double _startedAt;

    private Timer(float duration, Action? onComplete, Action<float>? onUpdate, bool looped, bool useRealTime, Component? owner)
    {
        Duration = duration;
        OnComplete = onComplete;
        OnUpdate = onUpdate;
        IsLooped = looped;
        UsesRealTime = useRealTime;
        Owner = owner;
    }

    /// <summary>Seconds until completion.</summary>
    public float Duration { get; }

    /// <summary>Whether it counts real seconds (true) or game seconds.</summary>
    public bool UsesRealTime { get; }

    /// <summary>Whether it starts over after each completion.</summary>
    public bool IsLooped { get; }

    /// <summary>The component it belongs to, if any.</summary>
    public Component? Owner { get; }

    /// <summary>Completed or cancelled.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Cancelled (or dropped with its owner) before completion.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>Seconds counted so far.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Seconds left.</summary>
    public float Remaining => Math.Max(0f, Duration - (float)_elapsed);

    private Action? OnComplete { get; }

    private Action<float>? OnUpdate { get; }

    /// <summary>Starts a timer on the running engine; safe from any thread (its callbacks run on the game loop).</summary>
    public static Timer Register(float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false,
        bool useRealTime = false, Component? owner = null)
    {
        var t = new Timer(duration, onComplete, onUpdate, isLooped, useRealTime, owner);
        Runtime r = Runtime.Current ?? throw new InvalidOperationException("no engine runtime is running");
        t._startedAt = t.Now(r.Clock);
        r.Timers.Add(t);
        return t;
    }

    /// <summary>Stops the timer without calling back.</summary>
    public void Cancel()
    {
        if (!IsDone)
        {
            IsDone = true;
            IsCancelled = true;
        }
    }

    /// <summary>Cancels a timer that may be null.</summary>
    public static void Cancel(Timer? timer) => timer?.Cancel();

    private double Now(GameClock clock) => UsesRealTime ? clock.RealTime : clock.GameTime;

    // real seconds from the frame's time until it is due: game seconds run at the time scale (never, while it is 0)
    internal double RealSecondsLeft(GameClock clock)
    {
        double left = _startedAt + Duration - Now(clock);
        if (UsesRealTime)
        {
            return left;
        }
        return clock.TimeScale > 0f ? left / clock.TimeScale : double.PositiveInfinity;
    }

    internal void Tick(GameClock clock)
    {
        if (IsDone)
        {
            return;
        }
        if (Owner is not null && !Owner.IsAlive)
        {
            Cancel();
            return;
        }
        _elapsed = Now(clock) - _startedAt;
        try
        {
            OnUpdate?.Invoke(Elapsed);
            if (_elapsed + 1e-7 < Duration)
            {
                return;
            }
            if (IsLooped)
            {
                // keep the phase: the next round counts from when this one was due
                double rounds = Duration > 0 ? Math.Floor((_elapsed + 1e-7) / Duration) : 1;
                _startedAt += rounds * Duration;
                _elapsed = Now(clock) - _startedAt;
            }
            else
            {
                IsDone = true;
            }
            OnComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Timer callback failed: {e}");
        }
    }
}

/// <summary>The timers of one runtime, ticked once a frame after the per-frame updates.</summary>
public sealed class TimerScheduler
{
    private readonly FrameQueue<Timer> _timers = new();

    /// <summary>Timers not yet done.</summary>
    public int ActiveCount => _timers.CountNotDone(static t => t.IsDone);

    /// <summary>Safe from any thread: the timer is taken in at the next frame's step.</summary>
    internal void Add(Timer t) => _timers.Add(t);

    internal void Tick(GameClock clock) => _timers.Tick(static (t, c) => t.Tick(c), clock, static t => t.IsDone);

    /// <summary>
    /// Real seconds from the frame's time until the first timer is due (infinity when none is), for a host that waits
    /// between frames: it starts the next frame then, so that a wait that is up ends on time (game loop only).
    /// </summary>
    public double SecondsToNextDue(GameClock clock) => _timers.Min(static (t, c) => t.IsDone ? double.PositiveInfinity : t.RealSecondsLeft(c), clock);

    internal void Clear() => _timers.Clear();
}
