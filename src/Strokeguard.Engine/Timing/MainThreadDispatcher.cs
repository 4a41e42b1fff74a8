using System.Collections.Concurrent;

namespace Strokeguard.Engine;

/// <summary>Callbacks queued from any thread, run in order on the game loop at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    // callers on other threads may outlive the engine (an SDK answering after shutdown): theirs go here and are dropped
    private static readonly MainThreadDispatcher NoEngine = new() { _dropping = true };

    private readonly ConcurrentQueue<Action> _queue = new();
    private bool _dropping;

    /// <summary>The dispatcher of the running engine (when none runs, one that drops what it is given, with a log line).</summary>
    public static MainThreadDispatcher Instance => Runtime.Current?.Dispatcher ?? NoEngine;

    /// <summary>Callbacks waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues a callback; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_dropping)
        {
            Log.Error("A callback was queued with no engine running; it is dropped");
            return;
        }
        _queue.Enqueue(action);
    }

    internal void Drain()
    {
        // only what was queued before this frame; callbacks that queue more run next frame
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out Action? a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error($"Dispatched callback failed: {e}");
            }
        }
    }
}
