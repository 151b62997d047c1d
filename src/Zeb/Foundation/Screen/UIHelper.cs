using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.Foundation;

/// <summary>One registered widget: its hit box (centre and half-extents on the canvas) when cached.</summary>
public struct UIHitData
{
    public Vector3 center;
    public Vector3 extents;
    public UiWidget widget;
    public bool cache;
}

/// <summary>
/// The registry of on-screen controls that the UI's touch test asks instead of testing every
/// collider: screens register their buttons when shown and remove them when hidden, and scenes
/// empty it when they start. A query is one box test per registered widget.
/// </summary>
public sealed class UIHelper : IUiHitTest
{
    private readonly List<UIHitData> _uiObjects = new();

    /// <summary>This host's registry.</summary>
    public static UIHelper Instance => GameEngine.Current.Services.GetOrAdd(() => new UIHelper());

    public int Count => _uiObjects.Count;

    /// <summary>Makes a UI system's touch test ask this registry.</summary>
    public void Use(UiSystem ui) => ui.HitTest = this;

    /// <summary>The widget tree's box on the canvas, sized in x and y to the collider (centre kept).</summary>
    public static (Vector3 center, Vector3 extents) CalculateBounds(UiWidget w, UiCollider? box)
    {
        var r = UiLayout.CalculateAbsoluteBounds(w.Transform);
        var c = r.Center;
        var extents = new Vector3(r.Width * 0.5f, r.Height * 0.5f, 0f);
        if (box != null)
        {
            var size = box.Box.size;
            extents.X *= w.Width > 0f ? size.X / w.Width : 0f;
            extents.Y *= w.Height > 0f ? size.Y / w.Height : 0f;
        }
        return (new Vector3(c.X, c.Y, 0f), extents);
    }

    public void AddWidget(UiWidget? w, UiCollider? box, bool cache)
    {
        if (w == null) return;
        var data = new UIHitData { widget = w, cache = cache };
        if (cache) (data.center, data.extents) = CalculateBounds(w, box);
        _uiObjects.Add(data);
    }

    public void AddWidget(UiWidget? w, bool cache) => AddWidget(w, w?.GetComponent<UiCollider>(), cache);

    public void Add(UiButton? btn) => AddWidget(btn?.GetComponent<UiWidget>(), true);

    public void Add(GameObject? go) => AddWidget(go?.GetComponent<UiWidget>(), true);

    /// <summary>Registers every object under <paramref name="tf"/> (itself first) that has a collider and a widget.</summary>
    public void AddAll(Transform tf, bool cache)
    {
        var box = tf.GameObject.GetComponent<UiCollider>();
        if (box != null) AddWidget(tf.GameObject.GetComponent<UiWidget>(), box, cache);
        foreach (var child in tf.Children) AddAll(child, cache);
    }

    public void RemoveWidget(UiWidget? w)
    {
        if (w != null) _uiObjects.RemoveAll(d => d.widget == w);
    }

    public void Remove(UiButton? btn) => RemoveWidget(btn?.GetComponent<UiWidget>());

    public void Remove(GameObject? go) => RemoveWidget(go?.GetComponent<UiWidget>());

    public void RemoveAll(Transform tf)
    {
        if (tf.GameObject.GetComponent<UiCollider>() != null) RemoveWidget(tf.GameObject.GetComponent<UiWidget>());
        foreach (var child in tf.Children) RemoveAll(child);
    }

    public void Clear() => _uiObjects.Clear();

    /// <summary>Writes the widgets whose hit box the ray crosses, in registration order, up to the buffer's length.</summary>
    public int Raycast(in UiRay r, UiHit[] hits)
    {
        int n = 0;
        var point = new Vector3(r.Origin.X, r.Origin.Y, 0f);
        for (int i = 0; i < _uiObjects.Count && n < hits.Length; i++)
        {
            var d = _uiObjects[i];
            var w = d.widget;
            // A destroyed widget stays listed until the next Clear; a zero-sized one has no box to touch.
            if (w.IsDestroyed || !w.IsVisible || w.Width <= 0f || w.Height <= 0f) continue;
            var (center, extents) = d.cache ? (d.center, d.extents) : CalculateBounds(w, w.GetComponent<UiCollider>());
            if (!r.Intersects(center, extents)) continue;
            hits[n++] = new UiHit(point, w.GameObject, w);
        }
        return n;
    }
}
