using Zeb.Engine.Core;

namespace Zeb.Engine.UI;

/// <summary>
/// An ordered list of parameterless handlers (a button's click list, a tween's finish list). Handlers
/// may add or remove handlers, or clear the list, while it runs: the run goes over the list as it stood
/// when the run began, skipping entries removed meanwhile. A handler that throws is logged and the rest
/// still run.
/// </summary>
public sealed class UiHandlerList
{
    private readonly List<Action> _items = new(2);
    private Action[] _snapshot = new Action[2];
    private int _running;

    public int Count => _items.Count;

    public bool Contains(Action handler) => _items.Contains(handler);

    /// <summary>Appends a handler; a handler already in the list is not added twice.</summary>
    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_items.Contains(handler)) _items.Add(handler);
    }

    public bool Remove(Action handler) => _items.Remove(handler);

    /// <summary>Replaces every handler with <paramref name="handler"/> (none clears the list).</summary>
    public void Set(Action? handler)
    {
        _items.Clear();
        if (handler != null) _items.Add(handler);
    }

    public void Clear() => _items.Clear();

    public void Invoke()
    {
        int n = _items.Count;
        if (n == 0) return;
        // A nested run (a handler firing its own list) gets its own copy.
        var buffer = _running == 0 ? _snapshot : new Action[n];
        if (buffer.Length < n) buffer = _snapshot = new Action[Math.Max(n, buffer.Length * 2)];
        _items.CopyTo(buffer);
        _running++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = buffer[i];
                if (!_items.Contains(h)) continue;
                Run(h);
            }
        }
        finally
        {
            _running--;
            if (_running == 0) Array.Clear(buffer, 0, n);
        }
    }

    internal static void Run(Action h)
    {
        try { h(); }
        catch (Exception e)
        {
            Log.Exception(e, "UI handler");
            if (GameEngine.HasCurrent && GameEngine.Current.ThrowOnComponentException) throw;
        }
    }
}
