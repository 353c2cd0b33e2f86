namespace Railspin.Engine;

/// <summary>
/// The handlers of an event that many objects join and leave (every rail piece of a board): joining
/// and leaving take constant time, where a plain event rebuilds its whole list on every change,
/// so a board of n pieces took n² steps to unload. Handlers are called in the order they joined;
/// leaving removes the latest joining of an equal handler, as with a plain event. A handler that
/// leaves while the event is being raised is not called after it left.
/// </summary>
public sealed class HandlerList<T>
    where T : Delegate
{
    private readonly List<T?> _slots = new();
    private readonly Dictionary<T, List<int>> _where = new();
    private int _count;
    private int _raising;

    /// <summary>Handlers joined now.</summary>
    public int Count => _count;

    public void Add(T? handler)
    {
        if (handler == null)
        {
            return;
        }

        if (!_where.TryGetValue(handler, out List<int>? at))
        {
            at = new List<int>(1);
            _where[handler] = at;
        }

        at.Add(_slots.Count);
        _slots.Add(handler);
        _count++;
    }

    public void Remove(T? handler)
    {
        if (handler == null || !_where.TryGetValue(handler, out List<int>? at))
        {
            return;
        }

        _slots[at[^1]] = null;
        at.RemoveAt(at.Count - 1);
        if (at.Count == 0)
        {
            _where.Remove(handler);
        }

        _count--;
        if (_raising == 0 && _slots.Count > 16 && _count < _slots.Count / 2)
        {
            Compact();
        }
    }

    /// <summary>Calls <paramref name="call"/> for each handler joined when raising began that is still joined.</summary>
    public void Raise(Action<T> call)
    {
        _raising++;
        try
        {
            int n = _slots.Count;
            for (int i = 0; i < n; i++)
            {
                T? h = _slots[i];
                if (h != null)
                {
                    call(h);
                }
            }
        }
        finally
        {
            _raising--;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _slots.Count; r++)
        {
            T? h = _slots[r];
            if (h != null)
            {
                _slots[w++] = h;
            }
        }

        _slots.RemoveRange(w, _slots.Count - w);
        foreach (List<int> at in _where.Values)
        {
            at.Clear();
        }

        for (int i = 0; i < _slots.Count; i++)
        {
            _where[_slots[i]!].Add(i);
        }
    }
}
