using System.Runtime.CompilerServices;

namespace Zeb.Engine.Core;

/// <summary>
/// A value held once per running engine instead of once per process, so that any number of hosts
/// run side by side. A static name the game gives (<c>Foo.Instance</c>) forwards to one of these.
/// Reading it needs no engine: with none current on this thread it reads the default.
/// </summary>
public sealed class HostSlot<T> where T : class
{
    private readonly ConditionalWeakTable<GameEngine, T> _values = new();

    /// <summary>The current engine's value, or null when it has none (or no engine is current).</summary>
    public T? Value
    {
        get => GameEngine.HasCurrent && _values.TryGetValue(GameEngine.Current, out var v) ? v : null;
        set
        {
            var engine = GameEngine.Current;
            if (value == null) _values.Remove(engine);
            else _values.AddOrUpdate(engine, value);
        }
    }

    /// <summary>The current engine's value, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrCreate(Func<T> create)
    {
        // No capturing lambda: this is read every frame and must not allocate once the value exists.
        var engine = GameEngine.Current;
        if (_values.TryGetValue(engine, out var v)) return v;
        v = create();
        _values.AddOrUpdate(engine, v);
        return v;
    }

    /// <summary>The value of a given engine (tests, tools).</summary>
    public T? Of(GameEngine engine) => _values.TryGetValue(engine, out var v) ? v : null;

    /// <summary>Clears the value only if it is still <paramref name="expected"/> (a component leaving its own slot).</summary>
    public void ClearIf(T expected)
    {
        if (GameEngine.HasCurrent && _values.TryGetValue(GameEngine.Current, out var v) && ReferenceEquals(v, expected))
            _values.Remove(GameEngine.Current);
    }
}
