using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.UI;

public enum UiClipping { None, Hard, Soft }

/// <summary>
/// Groups the widgets under it: a depth above the widgets' own, an alpha, and optionally a clip region
/// (centre and size in the panel's space, moved by <see cref="ClipOffset"/>) with soft edges that fade
/// what crosses them. Scroll views move the panel and shift the offset the other way, so the region stays
/// put on screen while the content slides; every offset change raises <see cref="ClipMoved"/>.
/// </summary>
public sealed class UiPanel : Component
{
    private Vector2 _clipOffset;

    /// <summary>Panels draw in depth order, lower first; widgets sort by their own depth inside a panel.</summary>
    public int Depth { get; set; }
    public float Alpha { get; set; } = 1f;

    /// <summary>A colour every widget under the panel is multiplied by (greying or tinting a whole group).</summary>
    public Rendering.Color Tint { get; set; } = Rendering.Color.White;

    public UiClipping Clipping { get; set; }

    /// <summary>Centre of the clip region in the panel's space, before the offset.</summary>
    public Vector2 ClipCenter { get; set; }
    public Vector2 ClipSize { get; set; } = new(300f, 200f);

    /// <summary>Width of the fading band inside each edge (x for left and right, y for top and bottom).</summary>
    public Vector2 ClipSoftness { get; set; }

    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value) return;
            _clipOffset = value;
            ClipMoved?.Invoke(this);
        }
    }

    /// <summary>Raised whenever the clip region moves (scrolling).</summary>
    public event Action<UiPanel>? ClipMoved;

    /// <summary>The clip region in the panel's space, offset included.</summary>
    public UiRect LocalClipRect
    {
        get
        {
            var c = ClipCenter + _clipOffset;
            return new UiRect(c.X - ClipSize.X * 0.5f, c.Y - ClipSize.Y * 0.5f, ClipSize.X, ClipSize.Y);
        }
    }

    /// <summary>Size of the visible region (the clip size, or the canvas for an unclipped panel).</summary>
    public Vector2 ViewSize
    {
        get
        {
            if (Clipping != UiClipping.None) return ClipSize;
            var root = GameObject.GetComponentInParent<UiRoot>();
            return root != null ? new Vector2(root.CanvasWidth, root.CanvasHeight) : new Vector2(UiRoot.ReferenceWidth, UiRoot.ReferenceHeight);
        }
    }

    /// <summary>Corners of the visible region in the panel's space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners) => VisibleRect.GetCorners(corners);

    /// <summary>Corners of the visible region on the canvas.</summary>
    public void GetWorldCorners(Span<Vector3> corners) => VisibleRect.GetCorners(corners, Transform.LocalToWorld);

    private UiRect VisibleRect
    {
        get
        {
            if (Clipping != UiClipping.None) return LocalClipRect;
            var v = ViewSize;
            return new UiRect(-v.X * 0.5f + _clipOffset.X, -v.Y * 0.5f + _clipOffset.Y, v.X, v.Y);
        }
    }

    /// <summary>The clip region on the canvas (the box around its corners).</summary>
    public UiRect WorldClipRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return UiRect.FromMinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether any part of <paramref name="w"/> lies inside the clip region (always for an unclipped panel).</summary>
    public bool IsVisible(UiWidget w)
    {
        if (!w.IsActiveAndEnabled) return false;
        if (Clipping == UiClipping.None) return w.FinalAlpha > 0.001f;
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return WorldClipRect.Overlaps(UiRect.FromMinMax(x0, y0, x1, y1));
    }

    /// <summary>Whether a canvas point lies inside the clip region (always for an unclipped panel).</summary>
    public bool ContainsPoint(Vector3 canvasPoint)
    {
        if (Clipping == UiClipping.None) return true;
        var local = Transform.InverseTransformPoint(canvasPoint);
        return LocalClipRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The nearest panel at or above <paramref name="t"/>.</summary>
    public static UiPanel? Find(Transform t) => t.GameObject.GetComponentInParent<UiPanel>();
}

/// <summary>
/// The root of a widget tree: the 1280 x 720 reference canvas, scaled uniformly to fit the window and
/// stretched along the window's longer side, with its origin at the window's centre and y up.
/// </summary>
public sealed class UiRoot : Component
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;
    public float CanvasWidth { get; private set; } = ReferenceWidth;
    public float CanvasHeight { get; private set; } = ReferenceHeight;
    public float ScreenWidth { get; private set; } = ReferenceWidth;
    public float ScreenHeight { get; private set; } = ReferenceHeight;

    internal void Resize(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0f || screenHeight <= 0f) return;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Scale = MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
        CanvasWidth = screenWidth / Scale;
        CanvasHeight = screenHeight / Scale;
    }

    /// <summary>A window pixel (origin top left, y down) on the canvas.</summary>
    public Vector3 ScreenToCanvas(Vector2 screen) =>
        new(screen.X / Scale - CanvasWidth * 0.5f, CanvasHeight * 0.5f - screen.Y / Scale, 0f);

    public Vector2 CanvasToScreen(Vector3 canvas) =>
        new((canvas.X + CanvasWidth * 0.5f) * Scale, (CanvasHeight * 0.5f - canvas.Y) * Scale);

    protected override void OnEnable() => UiSystem.Of(Engine).AddRoot(this);
    protected override void OnDisable() => UiSystem.Of(Engine).RemoveRoot(this);

    /// <summary>Makes a root object with a panel for a new widget tree.</summary>
    public static UiRoot Create(string name = "UI Root")
    {
        var go = new GameObject(name);
        go.AddComponent<UiPanel>();
        return go.AddComponent<UiRoot>();
    }
}
