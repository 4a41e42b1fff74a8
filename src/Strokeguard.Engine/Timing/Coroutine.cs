using System.Collections;

namespace Strokeguard.Engine;

/// <summary>Wait of a number of game seconds inside a timed sequence.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Game seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Wait of a number of real seconds inside a timed sequence (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until a condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A timed sequence run by a component across frames. Yield null for one frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, another routine or a started <see cref="Coroutine"/>.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;
    private int _lastFrame = -1;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The component running it.</summary>
    public Component Owner { get; }

    /// <summary>Whether the sequence has ended (finished or stopped).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the sequence where it stands.</summary>
    public void Stop()
    {
        Finish();
        Owner.Coroutines?.Remove(this);
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        _wait = null;
    }

    /// <summary>Resumes when its wait is over; returns false once done.</summary>
    internal bool Tick(GameClock clock)
    {
        if (IsDone)
        {
            return false;
        }
        if (!Owner.IsAlive || !Owner.GameObject.ActiveInHierarchy)
        {
            Stop();
            return false;
        }
        if (clock.FrameCount == _lastFrame)
        {
            // started or resumed this frame already: a frame wait means the next frame
            return true;
        }
        bool ready;
        try
        {
            ready = _wait switch
            {
                null => true,
                WaitForSeconds => clock.GameTime >= _resumeAt,
                WaitForSecondsRealtime => clock.RealTime >= _resumeAt,
                WaitUntil w => w.Condition(),
                Coroutine c => c.IsDone,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
        if (ready)
        {
            Advance();
        }
        return !IsDone;
    }

    internal void Advance()
    {
        GameClock clock = Owner.GameObject?.Runtime?.Clock ?? GameClock.Idle;
        _lastFrame = clock.FrameCount;
        _wait = null;
        while (_stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            // the step may have stopped its own sequence (deactivating or destroying its object)
            if (IsDone)
            {
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    _resumeAt = clock.GameTime + s.Seconds;
                    _wait = s;
                    return;
                case WaitForSecondsRealtime r:
                    _resumeAt = clock.RealTime + r.Seconds;
                    _wait = r;
                    return;
                case WaitUntil u:
                    bool met;
                    try
                    {
                        met = u.Condition();
                    }
                    catch (Exception e)
                    {
                        Fail(e);
                        return;
                    }
                    if (met)
                    {
                        continue;
                    }
                    _wait = u;
                    return;
                default:
                    _wait = y;
                    return;
            }
        }
        Stop();
    }

    private void Fail(Exception e)
    {
        Log.Error($"Coroutine of {Owner.GetType().Name} on '{Owner.GameObject?.Name}' failed: {e}");
        Stop();
    }
}
