namespace Zeb.Engine.Rendering.Text;

/// <summary>Where one glyph sits in an atlas: its page, its pixel rectangle and its offset from the pen position.</summary>
public readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// Glyph bitmaps of one font at one pixel size, packed in rows into white RGBA pages whose alpha is the
/// coverage. Glyphs are added on first use; a page's image version moves when it changes, which tells
/// back-ends to upload it again. A full page is never resized (texture coordinates already handed out stay
/// valid); a new page is opened instead.
/// </summary>
public sealed class GlyphAtlas
{
    public const int MaxPixelSize = 256;
    private const int Padding = 1;

    private readonly Font _font;
    private readonly object _gate = new();
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private int _penX = Padding, _penY = Padding, _rowHeight;

    internal GlyphAtlas(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        _side = pixelSize <= 24 ? 256 : pixelSize <= 64 ? 512 : pixelSize <= 128 ? 1024 : 2048;
        AddPage();
        for (int c = 32; c < 127; c++) Add(c);
        _pages[0].Image.MarkChanged();
    }

    private readonly int _side;
    private readonly List<Texture2D> _pages = new();

    private void AddPage()
    {
        _pages.Add(new Texture2D(new Image(_side, _side), _font.Name + " " + PixelSize + "px #" + _pages.Count)
        {
            Wrap = TextureWrap.Clamp,
            Filter = TextureFilter.Bilinear,
        });
        _penX = _penY = Padding;
        _rowHeight = 0;
    }

    public int PixelSize { get; }

    /// <summary>The pages made so far; the first holds printable ASCII.</summary>
    public int PageCount { get { lock (_gate) return _pages.Count; } }

    public Texture2D Page(int index) { lock (_gate) return _pages[index]; }

    /// <summary>The glyph of a character, rasterising it into the atlas the first time.</summary>
    public AtlasGlyph Get(int codepoint)
    {
        lock (_gate)
        {
            if (_glyphs.TryGetValue(codepoint, out var g)) return g;
            g = Add(codepoint);
            _pages[g.Page].Image.MarkChanged();
            return g;
        }
    }

    private AtlasGlyph Add(int codepoint)
    {
        var metrics = _font.GetMetrics(codepoint);
        var coverage = _font.Rasterise(metrics.GlyphIndex, PixelSize, out int ox, out int oy, out int w, out int h);
        if (w == 0 || h == 0)
        {
            var empty = new AtlasGlyph(0, 0, 0, 0, 0, ox, oy);
            _glyphs[codepoint] = empty;
            return empty;
        }
        if (_penX + w + Padding > _side)
        {
            _penX = Padding;
            _penY += _rowHeight + Padding;
            _rowHeight = 0;
        }
        if (_penY + h + Padding > _side) AddPage();
        var img = _pages[^1].Image;
        var px = img.Pixels;
        for (int y = 0; y < h; y++)
        {
            int row = ((_penY + y) * img.Width + _penX) * 4;
            for (int x = 0; x < w; x++)
            {
                int i = row + x * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = coverage[y * w + x];
            }
        }
        var g = new AtlasGlyph(_pages.Count - 1, _penX, _penY, w, h, ox, oy);
        _glyphs[codepoint] = g;
        _penX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return g;
    }
}
