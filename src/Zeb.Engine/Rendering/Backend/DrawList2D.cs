using System.Numerics;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.Rendering;

/// <summary>
/// The immediate 2D list the back-end draws over all cameras each frame, in order, then clears: textured
/// quads with colour under nested clip rectangles, plus text from the glyph atlases. UI and development
/// read-outs fill it before the renderer's turn (in a frame or late-frame step, or a system's render with
/// a lower order). Coordinates are window pixels with the origin at the top left. Filling it allocates
/// nothing once its buffers have grown.
/// </summary>
public sealed class DrawList2D
{
    private Quad2D[] _quads = new Quad2D[256];
    private Rect[] _clips = new Rect[16];
    private int[] _clipStack = new int[16];
    private int _count, _clipCount, _clipDepth;
    private readonly TextLayout _layout = new();

    public int Count => _count;
    public ReadOnlySpan<Quad2D> Quads => _quads.AsSpan(0, _count);
    public ReadOnlySpan<Rect> Clips => _clips.AsSpan(0, _clipCount);

    /// <summary>The clip rectangle index new quads get, -1 when none is pushed.</summary>
    public int CurrentClip => _clipDepth == 0 ? -1 : _clipStack[_clipDepth - 1];

    public void Clear()
    {
        _count = _clipCount = _clipDepth = 0;
        Array.Clear(_quads, 0, _quads.Length); // drop texture references
    }

    /// <summary>Clips what follows to <paramref name="r"/> intersected with the clip already in force.</summary>
    public void PushClip(Rect r)
    {
        if (_clipDepth > 0) r = r.Intersect(_clips[_clipStack[_clipDepth - 1]]);
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        if (_clipDepth == _clipStack.Length) Array.Resize(ref _clipStack, _clipStack.Length * 2);
        _clips[_clipCount] = r;
        _clipStack[_clipDepth++] = _clipCount++;
    }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clipDepth--;
    }

    /// <summary>A quad with any corners (for rotated or skewed pictures).</summary>
    public void AddQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Rect uv, Color color)
    {
        if (_count == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        ref var q = ref _quads[_count++];
        q.Texture = texture ?? Texture2D.White;
        q.P0 = p0; q.P1 = p1; q.P2 = p2; q.P3 = p3;
        q.Uv = uv;
        q.Color = color;
        q.Clip = CurrentClip;
    }

    public void AddQuad(Texture? texture, Rect dest, Rect uv, Color color) =>
        AddQuad(texture, new Vector2(dest.X, dest.Y), new Vector2(dest.Right, dest.Y), new Vector2(dest.Right, dest.Bottom), new Vector2(dest.X, dest.Bottom), uv, color);

    public void AddImage(Texture texture, Rect dest, Color color) => AddQuad(texture, dest, Rect.Unit, color);

    public void AddRect(Rect dest, Color color) => AddQuad(null, dest, Rect.Unit, color);

    /// <summary>Lays out and adds text with its top left at <paramref name="topLeft"/>; returns its size.</summary>
    public TextSize AddText(Font font, string? text, Vector2 topLeft, float size, Color color,
        float maxWidth = float.PositiveInfinity, TextAlign align = TextAlign.Left)
    {
        _layout.Layout(font, text, size, maxWidth, align);
        AddText(_layout, topLeft, color);
        return _layout.Bounds;
    }

    /// <summary>
    /// Adds the glyphs of a finished layout, scaled by <paramref name="scale"/> (for a reference canvas
    /// drawn at another size: the atlas is chosen for the size on screen). <paramref name="colorOf"/>, when
    /// given, picks each character's colour from its index in the text (for colour markup).
    /// </summary>
    public void AddText(TextLayout layout, Vector2 topLeft, Color color, float scale = 1f, Func<int, Color>? colorOf = null)
    {
        var font = layout.Font;
        if (font == null || layout.Glyphs.Length == 0) return;
        float screenSize = layout.Size * scale;
        var atlas = font.AtlasFor(screenSize);
        float k = screenSize / atlas.PixelSize; // atlas pixels to screen pixels
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint is ' ' or '\t' or '\r') continue;
            var ag = atlas.Get(g.Codepoint);
            if (ag.Width == 0) continue;
            var tex = atlas.Page(ag.Page);
            float iw = 1f / tex.Width, ih = 1f / tex.Height;
            float x = topLeft.X + g.X * scale + ag.OffsetX * k;
            float y = topLeft.Y + g.Baseline * scale + ag.OffsetY * k;
            var dest = new Rect(x, y, ag.Width * k, ag.Height * k);
            var uv = new Rect(ag.X * iw, ag.Y * ih, ag.Width * iw, ag.Height * ih);
            AddQuad(tex, dest, uv, colorOf != null ? colorOf(g.CharIndex) : color);
        }
    }

    /// <summary>
    /// Draw calls this list costs: a new one whenever the texture or the clip changes between quads. The
    /// back-ends batch by the same rule, so the figure is the same headless and in the window.
    /// </summary>
    public int CountBatches()
    {
        int batches = 0;
        Texture? tex = null;
        int clip = int.MinValue;
        for (int i = 0; i < _count; i++)
        {
            ref var q = ref _quads[i];
            if (!ReferenceEquals(q.Texture, tex) || q.Clip != clip)
            {
                batches++;
                tex = q.Texture;
                clip = q.Clip;
            }
        }
        return batches;
    }
}
