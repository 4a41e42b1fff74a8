using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>Easing curves of tweens.</summary>
public enum Ease
{
    /// <summary>t = 1 - (1 - u)^2, the default.</summary>
    OutQuad,

    /// <summary>t = u.</summary>
    Linear,

    /// <summary>t = u^2.</summary>
    InQuad,

    /// <summary>Slow at both ends.</summary>
    InOutQuad,

    /// <summary>Overshoots a little, then settles.</summary>
    OutBack,
}

/// <summary>
/// A value driven from one number to another over a duration, stepped once a frame after the updates. It counts
/// from the time of the frame it was started in (game time unless real time is asked for).
/// </summary>
public sealed class Tween
{
    private double _startedAt;

    private Tween(float from, float to, float duration, Action<float> onUpdate, Action? onComplete, Ease ease, bool useRealTime, Component? owner)
    {
        From = from;
        To = to;
        Duration = duration;
        OnUpdateAction = onUpdate;
        OnCompleteAction = onComplete;
        Ease = ease;
        UsesRealTime = useRealTime;
        Owner = owner;
    }

    /// <summary>Start value.</summary>
    public float From { get; }

    /// <summary>End value.</summary>
    public float To { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; }

    /// <summary>The easing curve.</summary>
    public Ease Ease { get; }

    /// <summary>Whether it runs in real time.</summary>
    public bool UsesRealTime { get; }

    /// <summary>The component it belongs to, if any; dropped with it.</summary>
    public Component? Owner { get; }

    /// <summary>Completed or killed.</summary>
    public bool IsDone { get; private set; }

    private Action<float> OnUpdateAction { get; }

    private Action? OnCompleteAction { get; }

    /// <summary>Starts a float tween: <paramref name="onUpdate"/> gets the value every frame, ending with <paramref name="to"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onUpdate, Action? onComplete = null,
        Ease ease = Ease.OutQuad, bool useRealTime = false, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var t = new Tween(from, to, duration, onUpdate, onComplete, ease, useRealTime, owner);
        Runtime r = Runtime.Current ?? throw new InvalidOperationException("no engine runtime is running");
        t._startedAt = useRealTime ? r.Clock.RealTime : r.Clock.GameTime;
        r.Tweens.Add(t);
        return t;
    }

    /// <summary>
    /// Scales a transform uniformly from its current x scale to <paramref name="to"/>; the tween is dropped (without
    /// completing) when the transform's object is destroyed, or when <paramref name="owner"/> is.
    /// </summary>
    public static Tween Scale(Transform target, float to, float duration, Action? onComplete = null, Ease ease = Ease.OutQuad,
        bool useRealTime = false, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        float from = target.LocalScale.X;
        Tween t = Float(from, to, duration, v => target.LocalScale = new Vector3(v), onComplete, ease, useRealTime, owner);
        t.Target = target.GameObject;
        return t;
    }

    /// <summary>The object the tween moves, when it moves one; dropped with it.</summary>
    public GameObject? Target { get; private set; }

    /// <summary>The eased fraction for a linear fraction u in [0, 1].</summary>
    public static float Evaluate(Ease ease, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return ease switch
        {
            Ease.Linear => u,
            Ease.InQuad => u * u,
            Ease.InOutQuad => u < 0.5f ? 2f * u * u : 1f - (MathF.Pow((-2f * u) + 2f, 2f) / 2f),
            Ease.OutBack => 1f + (2.70158f * MathF.Pow(u - 1f, 3f)) + (1.70158f * MathF.Pow(u - 1f, 2f)),
            _ => 1f - ((1f - u) * (1f - u)),
        };
    }

    /// <summary>Stops the tween without completing it.</summary>
    public void Kill() => IsDone = true;

    internal void Tick(GameClock clock)
    {
        if (IsDone)
        {
            return;
        }
        if ((Owner is not null && !Owner.IsAlive) || Target is { IsDestroyed: true })
        {
            IsDone = true;
            return;
        }
        double elapsed = (UsesRealTime ? clock.RealTime : clock.GameTime) - _startedAt;
        float u = Duration <= 0f ? 1f : (float)Math.Min(1.0, elapsed / Duration);
        float k = Evaluate(Ease, u);
        try
        {
            OnUpdateAction(u >= 1f ? To : From + ((To - From) * k));
            if (u >= 1f)
            {
                IsDone = true;
                OnCompleteAction?.Invoke();
            }
        }
        catch (Exception e)
        {
            IsDone = true;
            Log.Error($"Tween callback failed: {e}");
        }
    }
}

/// <summary>The tweens of one runtime.</summary>
public sealed class TweenRunner
{
    private readonly FrameQueue<Tween> _tweens = new();

    /// <summary>Tweens still running.</summary>
    public int ActiveCount => _tweens.CountNotDone(static t => t.IsDone);

    /// <summary>Safe from any thread: the tween is taken in at the next frame's step.</summary>
    internal void Add(Tween t) => _tweens.Add(t);

    internal void Tick(GameClock clock) => _tweens.Tick(static (t, c) => t.Tick(c), clock, static t => t.IsDone);

    internal void Clear() => _tweens.Clear();
}
