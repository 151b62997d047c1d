using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>
/// What one engine has to draw: the enabled cameras, renderers, lights and texts register here on enable
/// and leave on disable, so back-ends never walk the scene tree. Lists are dense with swap-back removal.
/// </summary>
public sealed class RenderWorld
{
    public RenderWorld(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    public static RenderWorld Of(GameEngine engine)
    {
        var w = engine.Services.TryGet<RenderWorld>();
        if (w == null)
        {
            w = new RenderWorld(engine);
            engine.Services.Register(w);
        }
        return w;
    }

    public Registry<ScreenText> ScreenTexts { get; } = new();
}

/// <summary>A dense list of registered items; each item keeps its own slot for O(1) removal.</summary>
public sealed class Registry<T> where T : class, IRegistered
{
    private T[] _items = new T[16];

    public int Count { get; private set; }
    public ReadOnlySpan<T> Items => _items.AsSpan(0, Count);
    public T this[int i] => _items[i];

    /// <summary>Bumped on every change, so users can keep a sorted copy until it moves.</summary>
    public int Version { get; private set; }

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.RegistrySlot = Count;
        _items[Count++] = item;
        Version++;
    }

    public void Remove(T item)
    {
        int slot = item.RegistrySlot;
        if (slot < 0 || slot >= Count || !ReferenceEquals(_items[slot], item)) return;
        var last = _items[--Count];
        _items[slot] = last;
        last.RegistrySlot = slot;
        _items[Count] = null!;
        item.RegistrySlot = -1;
        Version++;
    }
}

/// <summary>An item a <see cref="Registry{T}"/> can hold.</summary>
public interface IRegistered
{
    int RegistrySlot { get; set; }
}
