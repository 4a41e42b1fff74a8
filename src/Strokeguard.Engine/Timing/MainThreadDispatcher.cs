using System.Collections.Concurrent;

namespace Strokeguard.Engine;

/// <summary>Callbacks queued from any thread, run in order on the game loop at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>The dispatcher of the running engine.</summary>
    public static MainThreadDispatcher Instance =>
        Runtime.Current?.Dispatcher ?? throw new InvalidOperationException("no engine runtime is running");

    /// <summary>Callbacks waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues a callback; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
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
