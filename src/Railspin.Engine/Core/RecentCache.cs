namespace Railspin.Engine;

/// <summary>
/// Keeps the values most recently asked for, up to a fixed number, and makes the others again
/// when they are asked for: memory that stays the same however many distinct keys come along
/// (one per level played). Safe to use from several threads.
/// </summary>
public sealed class RecentCache<TKey, TValue>
    where TKey : notnull
{
    private readonly List<(TKey Key, TValue Value)> _entries;
    private readonly EqualityComparer<TKey> _comparer = EqualityComparer<TKey>.Default;

    public RecentCache(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        _entries = new List<(TKey, TValue)>(capacity);
    }

    public int Capacity { get; }

    public int Count
    {
        get
        {
            lock (_entries)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>The value of the key, made by <paramref name="make"/> when it is not kept.</summary>
    public TValue GetOrMake(TKey key, Func<TKey, TValue> make)
    {
        lock (_entries)
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                if (_comparer.Equals(_entries[i].Key, key))
                {
                    (TKey Key, TValue Value) hit = _entries[i];
                    _entries.RemoveAt(i);
                    _entries.Add(hit);
                    return hit.Value;
                }
            }

            TValue value = make(key);
            if (_entries.Count >= Capacity)
            {
                _entries.RemoveAt(0);
            }

            _entries.Add((key, value));
            return value;
        }
    }
}
