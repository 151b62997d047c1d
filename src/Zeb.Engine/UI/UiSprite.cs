using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.UI;

public enum UiSpriteType { Simple, Sliced, Filled }
public enum UiFillDirection { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture from an atlas by name: stretched (simple), nine-sliced with fixed borders (panels,
/// buttons), or filled to an amount (bars left to right or bottom to top, or a clockwise radial fill
/// from the top). A filled sprite can keep its sliced borders, so a rounded bar fills with round ends.
/// </summary>
public sealed class UiSprite : UiWidget
{
    private string? _spriteName;
    private UiSpriteType _type;
    private UiFillDirection _fillDirection;
    private float _fillAmount = 1f;
    private bool _invert, _fillSliced;
    private UiAtlas? _atlas;
    private Texture2D? _radialTexture;
    private float _radialBuiltAmount = -1f;
    private bool _radialBuiltInvert;

    public UiAtlas Atlas { get => _atlas ?? UiAtlas.Default; set { _atlas = value; Changed(); } }

    /// <summary>The sprite's name in the atlas; an unknown name draws nothing and is logged once.</summary>
    public string? SpriteName
    {
        get => _spriteName;
        set
        {
            if (_spriteName == value) return;
            _spriteName = value;
            _radialBuiltAmount = -1f;
            if (value != null && Atlas.Get(value) == null) Log.Warning("The UI atlas has no sprite named '" + value + "'.");
            Changed();
        }
    }

    public UiSpriteType Type { get => _type; set { _type = value; Changed(); } }
    public UiFillDirection FillDirection { get => _fillDirection; set { _fillDirection = value; Changed(); } }

    /// <summary>How much of a filled sprite shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = Mathx.Clamp01(value);
            if (_fillAmount == value) return;
            _fillAmount = value;
            Changed();
        }
    }

    /// <summary>Fill from the right (or top, or anticlockwise) instead.</summary>
    public bool InvertFill { get => _invert; set { _invert = value; Changed(); } }

    /// <summary>Keep the sliced borders while filling (bars).</summary>
    public bool FillSliced { get => _fillSliced; set { _fillSliced = value; Changed(); } }

    public UiSpriteData? Data => Atlas.Get(_spriteName);

    /// <summary>Sizes the widget to the sprite's picture.</summary>
    public void MakePixelPerfect()
    {
        var d = Data;
        if (d == null) return;
        Width = d.Width * Atlas.UnitsPerPixel;
        Height = d.Height * Atlas.UnitsPerPixel;
    }

    internal override void Build(UiGeometry g, float pixelsPerUnit)
    {
        var d = Data;
        if (d == null || Width <= 0f || Height <= 0f) return;
        var atlas = Atlas;
        var tex = atlas.Texture;
        var r = LocalRect;
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        float u0 = d.X * iw, v0 = d.Y * ih, u1 = (d.X + d.Width) * iw, v1 = (d.Y + d.Height) * ih;
        var white = Color.White;

        if (_type == UiSpriteType.Filled && _fillDirection == UiFillDirection.Radial360)
        {
            if (_fillAmount <= 0f) return;
            var rt = RadialTexture(atlas, d);
            g.Add(rt, r.XMin, r.YMin, r.XMax, r.YMax, 0f, 0f, 1f, 1f, white);
            return;
        }

        // The part of the rectangle a linear fill keeps.
        float fx0 = r.XMin, fx1 = r.XMax, fy0 = r.YMin, fy1 = r.YMax;
        if (_type == UiSpriteType.Filled)
        {
            if (_fillAmount <= 0f) return;
            if (_fillDirection == UiFillDirection.Horizontal)
            {
                if (_invert) fx0 = r.XMax - r.Width * _fillAmount; else fx1 = r.XMin + r.Width * _fillAmount;
            }
            else if (_invert) fy0 = r.YMax - r.Height * _fillAmount;
            else fy1 = r.YMin + r.Height * _fillAmount;
        }

        bool sliced = d.HasBorder && (_type == UiSpriteType.Sliced || (_type == UiSpriteType.Filled && _fillSliced));
        if (!sliced)
        {
            AddCut(g, tex, r.XMin, r.YMin, r.XMax, r.YMax, u0, v0, u1, v1, fx0, fy0, fx1, fy1);
            return;
        }
        // Nine cells; borders shrink together when the widget is smaller than they are.
        float k = atlas.UnitsPerPixel;
        float bl = d.BorderLeft * k, br = d.BorderRight * k, bb = d.BorderBottom * k, bt = d.BorderTop * k;
        float sx = MathF.Min(1f, r.Width / MathF.Max(1e-3f, bl + br)), sy = MathF.Min(1f, r.Height / MathF.Max(1e-3f, bb + bt));
        float s = MathF.Min(sx, sy);
        bl *= s; br *= s; bb *= s; bt *= s;
        Span<float> xs = [r.XMin, r.XMin + bl, r.XMax - br, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bb, r.YMax - bt, r.YMax];
        Span<float> us = [u0, (d.X + d.BorderLeft) * iw, (d.X + d.Width - d.BorderRight) * iw, u1];
        // v runs down the picture: the top row of cells uses the top of the sprite.
        Span<float> vs = [v1, (d.Y + d.Height - d.BorderBottom) * ih, (d.Y + d.BorderTop) * ih, v0];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                AddCut(g, tex, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j + 1], us[i + 1], vs[j], fx0, fy0, fx1, fy1);
    }

    /// <summary>Adds a cell cut to the fill rectangle, its texture coordinates cut with it.</summary>
    private static void AddCut(UiGeometry g, Texture tex, float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom,
        float fx0, float fy0, float fx1, float fy1)
    {
        float cx0 = MathF.Max(x0, fx0), cx1 = MathF.Min(x1, fx1), cy0 = MathF.Max(y0, fy0), cy1 = MathF.Min(y1, fy1);
        if (cx1 <= cx0 || cy1 <= cy0) return;
        float du = (u1 - u0) / (x1 - x0), dv = (vBottom - vTop) / (y0 - y1);
        g.Add(tex, cx0, cy0, cx1, cy1, u0 + (cx0 - x0) * du, vTop + (cy1 - y1) * dv, u0 + (cx1 - x0) * du, vTop + (cy0 - y1) * dv, Color.White);
    }

    /// <summary>
    /// A private copy of the sprite masked to the radial fill (clockwise from the top, smooth along the
    /// cut). Rebuilt in place when the amount changes, so a filling dial allocates nothing per frame.
    /// </summary>
    private Texture2D RadialTexture(UiAtlas atlas, UiSpriteData d)
    {
        if (_radialTexture == null || _radialTexture.Width != d.Width || _radialTexture.Height != d.Height)
        {
            _radialTexture = new Texture2D(new Image(d.Width, d.Height), "radial " + d.Name) { Wrap = TextureWrap.Clamp };
            _radialBuiltAmount = -1f;
        }
        if (_radialBuiltAmount == _fillAmount && _radialBuiltInvert == _invert) return _radialTexture;
        var img = _radialTexture.Image;
        var px = img.Pixels;
        float cx = d.Width * 0.5f, cy = d.Height * 0.5f;
        float limit = _fillAmount * MathF.Tau;
        for (int y = 0; y < d.Height; y++)
            for (int x = 0; x < d.Width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // Angle clockwise from the top of the picture (y runs down in the image).
                float ang = MathF.Atan2(dx, -dy);
                if (_invert) ang = -ang;
                if (ang < 0f) ang += MathF.Tau;
                float radius = MathF.Max(1f, MathF.Sqrt(dx * dx + dy * dy));
                float inside = _fillAmount >= 1f ? 1f : Math.Clamp((limit - ang) * radius + 0.5f, 0f, 1f) * Math.Clamp(ang * radius + 0.5f, 0f, 1f);
                int i = (y * d.Width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(atlas.Alpha(d, x, y) * inside * 255f);
            }
        img.MarkChanged();
        _radialBuiltAmount = _fillAmount;
        _radialBuiltInvert = _invert;
        return _radialTexture;
    }
}

/// <summary>Shows a whole texture (a picture or a render target, such as a live 3D preview).</summary>
public sealed class UiTexture : UiWidget
{
    private Texture? _texture;
    private Rect _uv = Rect.Unit;

    public Texture? Texture { get => _texture; set { if (!ReferenceEquals(_texture, value)) { _texture = value; Changed(); } } }

    /// <summary>The part of the texture shown, v down.</summary>
    public Rect UvRect { get => _uv; set { _uv = value; Changed(); } }

    /// <summary>Show the picture upside down (targets read back bottom row first).</summary>
    public bool FlipVertically { get => _flip; set { _flip = value; Changed(); } }
    private bool _flip;

    internal override void Build(UiGeometry g, float pixelsPerUnit)
    {
        if (_texture == null || _texture is RenderTexture { IsReleased: true }) return;
        var r = LocalRect;
        float vTop = FlipVertically ? _uv.Bottom : _uv.Y, vBottom = FlipVertically ? _uv.Y : _uv.Bottom;
        g.Add(_texture, r.XMin, r.YMin, r.XMax, r.YMax, _uv.X, vTop, _uv.Right, vBottom, Color.White);
    }
}
