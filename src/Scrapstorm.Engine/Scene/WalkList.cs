namespace Scrapstorm.Engine;

/// <summary>
/// A list the loop walks once a frame while the walk itself may add to it or end items. Items added during a walk
/// wait for the next one (the walk stops at the count it began with); ended items stay in place until
/// <see cref="Sweep"/> drops them, which waits for the walk to finish. Nothing is copied, so walking allocates nothing.
/// </summary>
internal sealed class WalkList<T>(Predicate<T> isEnded, Action<T>? dropped = null) where T : class
{
    private readonly List<T> _items = new();
    private int _walks;
    private bool _sweepWaiting;

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public void Add(T item) => _items.Add(item);

    /// <summary>Visits the items there are now, in order; pass a static lambda and its state so nothing is allocated.</summary>
    public void Walk<TState>(TState state, Action<TState, T> visit)
    {
        int n = _items.Count;
        _walks++;
        try
        {
            for (int i = 0; i < n; i++) visit(state, _items[i]);
        }
        finally
        {
            if (--_walks == 0 && _sweepWaiting) Sweep();
        }
    }

    /// <summary>Drops the ended items, keeping the order of the rest; during a walk, once it is over.</summary>
    public void Sweep()
    {
        if (_walks > 0) { _sweepWaiting = true; return; }
        _sweepWaiting = false;
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (isEnded(item)) { dropped?.Invoke(item); continue; }
            _items[kept++] = item;
        }
        if (kept < _items.Count) _items.RemoveRange(kept, _items.Count - kept);
    }
}
