namespace Scrapstorm.Engine;

/// <summary>
/// A list the loop walks once a frame while the walk itself may add to it or end items. Items added during a walk
/// wait for the next one (the walk stops at the count it began with); ended items stay in place until
/// <see cref="Sweep"/> drops them after the walk. Nothing is copied, so walking allocates nothing.
/// </summary>
internal sealed class WalkList<T>(Predicate<T> isEnded) where T : class
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public void Add(T item) => _items.Add(item);

    /// <summary>Drops the ended items, keeping the order of the rest; <paramref name="dropped"/> hears of each one.</summary>
    public void Sweep(Action<T>? dropped = null)
    {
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
