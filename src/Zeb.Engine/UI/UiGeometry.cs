using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.UI;

/// <summary>A rectangle on the canvas or in a widget's space, y up.</summary>
public readonly record struct UiRect(float XMin, float YMin, float Width, float Height)
{
    public float XMax => XMin + Width;
    public float YMax => YMin + Height;
    public Vector2 Center => new(XMin + Width * 0.5f, YMin + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;
    public bool Overlaps(UiRect o) => o.XMin < XMax && o.XMax > XMin && o.YMin < YMax && o.YMax > YMin;

    public static UiRect FromMinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    /// <summary>Writes the corners bottom left, top left, top right, bottom right, optionally through a matrix.</summary>
    public void GetCorners(Span<Vector3> corners, Matrix4x4? transform = null)
    {
        corners[0] = new Vector3(XMin, YMin, 0f);
        corners[1] = new Vector3(XMin, YMax, 0f);
        corners[2] = new Vector3(XMax, YMax, 0f);
        corners[3] = new Vector3(XMax, YMin, 0f);
        if (transform is Matrix4x4 m)
            for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(XMin, o.XMin), y0 = MathF.Max(YMin, o.YMin);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return FromMinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}

/// <summary>One textured rectangle of a widget in its local space; uv has v down (top of the picture at v0).</summary>
internal struct UiQuad
{
    public Texture Texture;
    public float X0, Y0, X1, Y1;
    public float U0, V0, U1, V1;
    public Color Color;
    /// <summary>Snap the drawn corners to whole screen pixels (text).</summary>
    public bool Snap;
}

/// <summary>The rectangles a widget draws, rebuilt only when the widget changes.</summary>
internal sealed class UiGeometry
{
    private UiQuad[] _quads = new UiQuad[4];

    public int Count { get; private set; }
    public ReadOnlySpan<UiQuad> Quads => _quads.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(_quads, 0, Count);
        Count = 0;
    }

    /// <summary>Adds the part (x0..x1, y0..y1, y up) with texture coordinates u0..u1 and v from top (v0) to bottom (v1).</summary>
    public void Add(Texture texture, float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom, Color color, bool snap = false)
    {
        if (x1 <= x0 || y1 <= y0) return;
        if (Count == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        ref var q = ref _quads[Count++];
        q.Texture = texture;
        q.X0 = x0; q.Y0 = y0; q.X1 = x1; q.Y1 = y1;
        q.U0 = u0; q.V0 = vTop; q.U1 = u1; q.V1 = vBottom;
        q.Color = color;
        q.Snap = snap;
    }

    public void AddSolid(float x0, float y0, float x1, float y1, Color color) =>
        Add(Texture2D.White, x0, y0, x1, y1, 0f, 0f, 1f, 1f, color);
}

/// <summary>Rectangles of the layout tree: what a child's anchors refer to.</summary>
public static class UiLayout
{
    /// <summary>The rectangle an object offers its children, in its own space: its widget, its clip region, or the canvas.</summary>
    public static bool TryGetRect(Transform t, out UiRect rect)
    {
        var go = t.GameObject;
        var w = go.GetComponent<UiWidget>();
        if (w != null) { rect = w.LocalRect; return true; }
        var p = go.GetComponent<UiPanel>();
        if (p != null && p.Clipping != UiClipping.None) { rect = p.LocalClipRect; return true; }
        var root = go.GetComponent<UiRoot>();
        if (root != null) { rect = new UiRect(-root.CanvasWidth * 0.5f, -root.CanvasHeight * 0.5f, root.CanvasWidth, root.CanvasHeight); return true; }
        rect = default;
        return false;
    }

    /// <summary>
    /// The box around every visible widget under <paramref name="content"/> (itself included), in the
    /// space of <paramref name="relativeTo"/>. Empty (zero size at the origin) when there is none.
    /// </summary>
    public static UiRect CalculateRelativeBounds(Transform relativeTo, Transform content, bool includeSelf = true)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var inv = relativeTo.WorldToLocal;
        Span<Vector3> c = stackalloc Vector3[4];
        Accumulate(content, includeSelf, inv, c, ref x0, ref y0, ref x1, ref y1);
        return x0 > x1 ? default : UiRect.FromMinMax(x0, y0, x1, y1);
    }

    /// <summary>The box around a widget tree on the canvas (world space).</summary>
    public static UiRect CalculateAbsoluteBounds(Transform content)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector3> c = stackalloc Vector3[4];
        Accumulate(content, true, Matrix4x4.Identity, c, ref x0, ref y0, ref x1, ref y1);
        return x0 > x1 ? default : UiRect.FromMinMax(x0, y0, x1, y1);
    }

    private static void Accumulate(Transform t, bool self, Matrix4x4 inv, Span<Vector3> c, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (self)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiWidget w || !w.Enabled) continue;
                w.GetWorldCorners(c);
                for (int k = 0; k < 4; k++)
                {
                    var p = Vector3.Transform(c[k], inv);
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                    x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Accumulate(children[i], true, inv, c, ref x0, ref y0, ref x1, ref y1);
    }
}
