namespace Strokeguard.Engine;

/// <summary>A one-shot (or looping) timer; dropped without calling back when its owner is destroyed.</summary>
public sealed class Timer
{
    private double _elapsed;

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

    /// <summary>Starts a timer on the running engine.</summary>
    public static Timer Register(float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false,
        bool useRealTime = false, Component? owner = null)
    {
        var t = new Timer(duration, onComplete, onUpdate, isLooped, useRealTime, owner);
        Runtime r = Runtime.Current ?? throw new InvalidOperationException("no engine runtime is running");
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

    internal void Tick(float gameDelta, float realDelta)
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
        _elapsed += UsesRealTime ? realDelta : gameDelta;
        OnUpdate?.Invoke(Elapsed);
        if (_elapsed + 1e-7 < Duration)
        {
            return;
        }
        if (IsLooped)
        {
            _elapsed = Duration > 0 ? _elapsed % Duration : 0;
        }
        else
        {
            IsDone = true;
        }
        try
        {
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
    private readonly List<Timer> _timers = [];

    /// <summary>Timers not yet done.</summary>
    public int ActiveCount => _timers.Count(t => !t.IsDone);

    internal void Add(Timer t) => _timers.Add(t);

    internal void Tick(float gameDelta, float realDelta)
    {
        // timers added by a callback start counting next frame
        int n = _timers.Count;
        for (int i = 0; i < n; i++)
        {
            _timers[i].Tick(gameDelta, realDelta);
        }
        _timers.RemoveAll(t => t.IsDone);
    }

    internal void Clear() => _timers.Clear();
}
