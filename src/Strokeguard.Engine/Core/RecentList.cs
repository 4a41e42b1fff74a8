namespace Strokeguard.Engine;

/// <summary>
/// The latest items of a record kept for tests and diagnostics (log lines, analytics events, vibration pulses): at
/// most <see cref="Capacity"/>, the oldest dropped first, so that a session of any length holds the same. Thread-safe.
/// </summary>
public sealed class RecentList<T>
{
    private readonly T[] _ring;
    private readonly Lock _gate = new();
    private int _start;
    private int _count;

    /// <summary>A list that keeps at most <paramref name="capacity"/> items.</summary>
    public RecentList(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new T[capacity];
    }

    /// <summary>Most items held.</summary>
    public int Capacity => _ring.Length;

    /// <summary>Items held (never more than <see cref="Capacity"/>).</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    /// <summary>Adds the newest item, dropping the oldest when full.</summary>
    public void Add(T item)
    {
        lock (_gate)
        {
            if (_count == _ring.Length)
            {
                // full: the newest takes the oldest's place
                _ring[_start] = item;
                _start = (_start + 1) % _ring.Length;
                return;
            }
            _ring[(_start + _count) % _ring.Length] = item;
            _count++;
        }
    }

    /// <summary>The newest item, or false when none is held.</summary>
    public bool TryLast(out T item)
    {
        lock (_gate)
        {
            item = _count == 0 ? default! : _ring[(_start + _count - 1) % _ring.Length];
            return _count > 0;
        }
    }

    /// <summary>A copy, oldest first.</summary>
    public List<T> ToList()
    {
        lock (_gate)
        {
            var list = new List<T>(_count);
            for (int i = 0; i < _count; i++)
            {
                list.Add(_ring[(_start + i) % _ring.Length]);
            }
            return list;
        }
    }

    /// <summary>Drops every item.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            (_start, _count) = (0, 0);
        }
    }
}
