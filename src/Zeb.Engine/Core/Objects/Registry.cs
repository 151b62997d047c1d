/*
 * Packs items into the front of an array, with each item remembering its index, so that adding and
 * removing need no search.
 */
namespace Zeb.Engine.Core;

/// <summary>A dense list of registered items; each item keeps its own slot for O(1) removal.</summary>
public sealed class Registry<T> where T : class, IRegistered
{
    private T[] _items = new T[16];

    public int Count { get; private set; }
    public ReadOnlySpan<T> Items => _items.AsSpan(0, Count);
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        // A slot of zero or more means already registered, so items must start with a negative
        // slot.
        if (item.RegistrySlot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.RegistrySlot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int slot = item.RegistrySlot;
        if (slot < 0 || slot >= Count || !ReferenceEquals(_items[slot], item)) return;
        var last = _items[--Count];
        _items[slot] = last;
        // Written before the item's own slot is reset, so that removing the last item still leaves
        // it at -1.
        last.RegistrySlot = slot;
        _items[Count] = null!;
        item.RegistrySlot = -1;
    }
}
