using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.UI;

/// <summary>One side of a widget tied to its parent's rectangle: a fraction of the parent's size plus an offset.</summary>
public record struct UiAnchor(bool Enabled, float Relative, float Absolute)
{
    public static UiAnchor None => default;
    public static UiAnchor At(float relative, float absolute = 0f) => new(true, relative, absolute);
}

/// <summary>
/// A rectangle on the UI canvas: pivot, size, depth, colour and an alpha that its children inherit. The
/// plain widget draws nothing and serves as a container; sprites, labels and textures derive from it.
/// Positions are canvas units (1280 x 720 reference), y up, in the parent's space.
/// </summary>
public class UiWidget : Component
{
    private Vector2 _pivot = new(0.5f, 0.5f);
    private float _width = 100f, _height = 100f;
    private Color _color = Color.White;
    internal readonly UiGeometry Geometry = new();
    internal bool GeometryDirty = true;

    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }
    public float Width { get => _width; set { value = MathF.Max(0f, value); if (_width != value) { _width = value; Changed(); } } }
    public float Height { get => _height; set { value = MathF.Max(0f, value); if (_height != value) { _height = value; Changed(); } } }
    public Vector2 Size { get => new(_width, _height); set { Width = value.X; Height = value.Y; } }

    /// <summary>Draw order among the widgets of one panel: higher draws later, on top, and is hit first.</summary>
    public int Depth { get; set; }

    /// <summary>The widget's own tint; its alpha multiplies with <see cref="Alpha"/>.</summary>
    public Color Color { get => _color; set => _color = value; }

    /// <summary>Opacity of the widget and everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Alpha after every ancestor's, as of the last layout pass.</summary>
    public float FinalAlpha { get; internal set; } = 1f;

    /// <summary>The tints of the panels above, multiplied, as of the last layout pass.</summary>
    public Color InheritedTint { get; internal set; } = Color.White;

    /// <summary>Optional per-point test (canvas point) for hits that pass the box test.</summary>
    public Func<Vector3, bool>? HitCheck { get; set; }

    public UiAnchor LeftAnchor { get; set; }
    public UiAnchor RightAnchor { get; set; }
    public UiAnchor BottomAnchor { get; set; }
    public UiAnchor TopAnchor { get; set; }
    public bool IsAnchored => LeftAnchor.Enabled || RightAnchor.Enabled || BottomAnchor.Enabled || TopAnchor.Enabled;

    /// <summary>Ties all four sides to the parent's rectangle with the given offsets (stretching).</summary>
    public void SetAnchors(float left, float bottom, float right, float top)
    {
        LeftAnchor = UiAnchor.At(0f, left);
        BottomAnchor = UiAnchor.At(0f, bottom);
        RightAnchor = UiAnchor.At(1f, right);
        TopAnchor = UiAnchor.At(1f, top);
    }

    /// <summary>True when active, not fully transparent and not wholly clipped away (as of the last layout pass).</summary>
    public bool IsVisible => IsActiveAndEnabled && FinalAlpha > 0.001f && !ClippedOut && LaidOut;

    internal bool ClippedOut;
    internal bool LaidOut;
    internal int DrawKeyPanel, DrawKeyIndex;
    internal int ClipIndex = -1;

    /// <summary>Draw order over all widgets of the last pass (panel depth, depth, tree order); larger is on top.</summary>
    public long DrawOrder => ((long)DrawKeyPanel << 40) + ((long)Depth << 20) + DrawKeyIndex;

    /// <summary>Marks the drawn geometry for rebuilding (after a change of content or size).</summary>
    public void Changed() => GeometryDirty = true;

    /// <summary>The local rectangle: x and y of the lower left corner, then width and height.</summary>
    public UiRect LocalRect => new(-_pivot.X * _width, -_pivot.Y * _height, _width, _height);

    /// <summary>Corners in the widget's local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners) => LocalRect.GetCorners(corners);

    /// <summary>Corners on the canvas (world space): bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners) => LocalRect.GetCorners(corners, Transform.LocalToWorld);

    /// <summary>The nearest panel at or above this widget.</summary>
    public UiPanel? Panel => GameObject.GetComponentInParent<UiPanel>();

    /// <summary>Places the widget by its anchors inside the parent rectangle (in the parent's space).</summary>
    public void UpdateAnchors()
    {
        if (!IsAnchored) return;
        var parent = Transform.Parent;
        if (parent == null || !UiLayout.TryGetRect(parent, out var pr)) return;
        var p = Transform.LocalPosition;
        var r = LocalRect;
        float left = p.X + r.XMin, right = p.X + r.XMax, bottom = p.Y + r.YMin, top = p.Y + r.YMax;
        if (LeftAnchor.Enabled) left = pr.XMin + LeftAnchor.Relative * pr.Width + LeftAnchor.Absolute;
        if (RightAnchor.Enabled) right = pr.XMin + RightAnchor.Relative * pr.Width + RightAnchor.Absolute;
        if (!RightAnchor.Enabled && LeftAnchor.Enabled) right = left + _width;
        if (!LeftAnchor.Enabled && RightAnchor.Enabled) left = right - _width;
        if (BottomAnchor.Enabled) bottom = pr.YMin + BottomAnchor.Relative * pr.Height + BottomAnchor.Absolute;
        if (TopAnchor.Enabled) top = pr.YMin + TopAnchor.Relative * pr.Height + TopAnchor.Absolute;
        if (!TopAnchor.Enabled && BottomAnchor.Enabled) top = bottom + _height;
        if (!BottomAnchor.Enabled && TopAnchor.Enabled) bottom = top - _height;
        Width = right - left;
        Height = top - bottom;
        var np = new Vector3(left + _pivot.X * (right - left), bottom + _pivot.Y * (top - bottom), p.Z);
        if (np != p) Transform.LocalPosition = np;
    }

    /// <summary>Fills <see cref="Geometry"/> in local canvas units; <paramref name="pixelsPerUnit"/> is the screen scale.</summary>
    internal virtual void Build(UiGeometry g, float pixelsPerUnit) { }

    /// <summary>True when the geometry depends on the screen scale (text picks its glyph atlas by it).</summary>
    internal virtual bool ScaleDependent => false;
    internal float BuiltScale, SeenScale;

    protected override void OnEnable() => Changed();
}

/// <summary>
/// Makes its object touchable: a box (in the widget's local space) that the built-in hit test checks.
/// With <see cref="AutoFit"/> it follows the size of the widget on the same object.
/// </summary>
public sealed class UiCollider : Component
{
    public Vector2 Center { get; set; }
    public Vector2 Size { get; set; } = new(100f, 100f);
    public bool AutoFit { get; set; } = true;

    /// <summary>The widget on the same object, if any.</summary>
    public UiWidget? Widget => GameObject.GetComponent<UiWidget>();

    /// <summary>The box's centre and size in local space, fitted to the widget when asked.</summary>
    public (Vector2 center, Vector2 size) Box
    {
        get
        {
            if (AutoFit && Widget is { } w)
            {
                var r = w.LocalRect;
                return (new Vector2(r.XMin + r.Width * 0.5f, r.YMin + r.Height * 0.5f), new Vector2(r.Width, r.Height));
            }
            return (Center, Size);
        }
    }

    /// <summary>Whether a canvas point falls inside the box.</summary>
    public bool Contains(Vector3 canvasPoint)
    {
        var local = Transform.InverseTransformPoint(canvasPoint);
        var (c, s) = Box;
        return MathF.Abs(local.X - c.X) <= s.X * 0.5f && MathF.Abs(local.Y - c.Y) <= s.Y * 0.5f;
    }

    /// <summary>Adds a fitted collider to <paramref name="go"/> unless it has one.</summary>
    public static UiCollider Ensure(GameObject go) => go.GetComponent<UiCollider>() ?? go.AddComponent<UiCollider>();
}
