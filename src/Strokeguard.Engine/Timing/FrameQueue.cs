using System.Collections.Concurrent;

namespace Strokeguard.Engine;

/// <summary>
/// Items stepped once a frame on the game loop that may be added from any thread (an SDK callback registering a
/// retry timer): additions wait in a thread-safe queue until the next step takes them in.
/// </summary>
internal sealed class FrameQueue<T>
    where T : class
{
    private readonly ConcurrentQueue<T> _incoming = new();
    private readonly List<T> _items = [];

    public void Add(T item) => _incoming.Enqueue(item);

    /// <summary>Steps what was added before this call; what a step adds is stepped next frame.</summary>
    /// <remarks>What a step needs comes in <paramref name="state"/>: a closure would be a new object every frame.</remarks>
    public void Tick<TState>(Action<T, TState> step, TState state, Predicate<T> isDone)
    {
        while (_incoming.TryDequeue(out T? item))
        {
            _items.Add(item);
        }
        int n = _items.Count;
        for (int i = 0; i < n; i++)
        {
            step(_items[i], state);
        }
        _items.RemoveAll(isDone);
    }

    /// <summary>The least of a measure over the items, those added since the last step too (game loop only).</summary>
    public double Min<TState>(Func<T, TState, double> measure, TState state)
    {
        double least = double.PositiveInfinity;
        foreach (T item in _items)
        {
            least = Math.Min(least, measure(item, state));
        }
        foreach (T item in _incoming)
        {
            least = Math.Min(least, measure(item, state));
        }
        return least;
    }

    /// <summary>Items not done (game loop only).</summary>
    public int CountNotDone(Predicate<T> isDone) => _items.Count(x => !isDone(x)) + _incoming.Count(x => !isDone(x));

    public void Clear()
    {
        _incoming.Clear();
        _items.Clear();
    }
}
