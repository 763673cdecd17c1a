/*
 * Keeps the listed components in one list and their index in the component itself, so removal
 * needs no search.
 */
namespace Splashfield.Platform.Rendering;

/// <summary>An unordered list with O(1) removal: items remember their slot.</summary>
internal sealed class RenderList<T> where T : RenderComponent
{
    private readonly List<T> _items = new();

    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = _items.Count;
        item.Generation = RenderWorld.Generation;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (item.Slot < 0) return;
        if (item.Generation == RenderWorld.Generation && item.Slot < _items.Count && ReferenceEquals(_items[item.Slot], item))
        {
            // The last item fills the gap: removing slot 1 of four moves slot 3's item to 1, so
            // indices held across a removal go stale.
            var last = _items[^1];
            _items[item.Slot] = last;
            last.Slot = item.Slot;
            _items.RemoveAt(_items.Count - 1);
        }
        item.Slot = -1;
    }

    public void Clear() => _items.Clear();
}
