using StbTrueTypeSharp;
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using static StbTrueTypeSharp.StbTrueType;

namespace Zeb.Engine.Rendering.Text;

/// <summary>
/// A TrueType font. Metrics come straight from the font's outlines scaled to the requested size, so
/// layout figures are the same whether or not anything is drawn; glyph bitmaps are rasterised on demand
/// into one <see cref="GlyphAtlas"/> per pixel size. Sizes are pixel heights from the highest ascender to
/// the lowest descender. Thread-safe.
/// </summary>
public sealed class Font : IDisposable
{
    /// <summary>The shipped font, relative to the content folder.</summary>
    public const string DefaultResource = "fonts/DejaVuSans.ttf";

    private const int CachedCodepoints = 0x250; // Latin, Latin-1 and Latin Extended A/B without a lookup table
    private static readonly object DefaultGate = new();
    private static Font? _default;

    private readonly stbtt_fontinfo _info;
    private readonly object _gate = new();
    private readonly GlyphMetrics[] _low = new GlyphMetrics[CachedCodepoints];
    private readonly bool[] _lowKnown = new bool[CachedCodepoints];
    private readonly Dictionary<int, GlyphMetrics> _high = new();
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly Dictionary<long, float> _kerning = new();

    private Font(stbtt_fontinfo info, string name)
    {
        _info = info;
        Name = name;
        unsafe
        {
            int ascent, descent, gap;
            stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
            UnitsPerPixelHeight = ascent - descent;
            Ascent = ascent / (float)UnitsPerPixelHeight;
            Descent = descent / (float)UnitsPerPixelHeight;
            LineGap = gap / (float)UnitsPerPixelHeight;
        }
    }

    public string Name { get; }

    /// <summary>Ascent above the baseline for a size of 1 (multiply by the size).</summary>
    public float Ascent { get; }
    /// <summary>Descent below the baseline for a size of 1; negative.</summary>
    public float Descent { get; }
    public float LineGap { get; }

    /// <summary>Distance between baselines of consecutive lines for a size of 1.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    internal int UnitsPerPixelHeight { get; }

    /// <summary>Loads a font from TrueType bytes; throws <see cref="InvalidDataException"/> when they are not a font.</summary>
    public static Font Load(byte[] data, string name = "font")
    {
        stbtt_fontinfo? info = null;
        try { info = CreateFont(data, 0); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException) { info = null; }
        if (info == null) throw new InvalidDataException("'" + name + "' is not a TrueType font.");
        return new Font(info, name);
    }

    public static Font LoadFile(string path) => Load(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>
    /// The game's font, loaded once from the content folder (<see cref="DefaultResource"/>). The font ships
    /// with the game, so a missing file is an installation fault: it is logged and thrown.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (DefaultGate)
            {
                if (_default != null) return _default;
                string path = new ContentResources(AppPaths.DefaultContentDirectory()).PathOf(DefaultResource);
                try { _default = LoadFile(path); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Error("The game's font could not be loaded from " + path + ": " + e.Message);
                    throw;
                }
                return _default;
            }
        }
    }

    /// <summary>Advance and outline box of one character for a size of 1.</summary>
    public GlyphMetrics GetMetrics(int codepoint)
    {
        if ((uint)codepoint < CachedCodepoints)
        {
            if (Volatile.Read(ref _lowKnown[codepoint])) return _low[codepoint];
            lock (_gate)
            {
                _low[codepoint] = ReadMetrics(codepoint);
                Volatile.Write(ref _lowKnown[codepoint], true);
                return _low[codepoint];
            }
        }
        lock (_gate)
        {
            if (!_high.TryGetValue(codepoint, out var m))
            {
                m = ReadMetrics(codepoint);
                _high[codepoint] = m;
            }
            return m;
        }
    }

    /// <summary>Extra advance between two characters for a size of 1 (usually zero or negative).</summary>
    public float GetKerning(int left, int right)
    {
        long key = (long)left << 32 | (uint)right;
        lock (_gate)
        {
            if (_kerning.TryGetValue(key, out float k)) return k;
            int g1 = GetMetrics(left).GlyphIndex, g2 = GetMetrics(right).GlyphIndex;
            k = stbtt_GetGlyphKernAdvance(_info, g1, g2) / (float)UnitsPerPixelHeight;
            // Kerning is looked up per pair; bound the cache so untrusted text cannot grow it without end.
            if (_kerning.Count < 65536) _kerning[key] = k;
            return k;
        }
    }

    private unsafe GlyphMetrics ReadMetrics(int codepoint)
    {
        int glyph = stbtt_FindGlyphIndex(_info, codepoint);
        int advance, lsb, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(_info, glyph, &advance, &lsb);
        stbtt_GetGlyphBitmapBox(_info, glyph, 1f, 1f, &x0, &y0, &x1, &y1);
        float u = UnitsPerPixelHeight;
        return new GlyphMetrics(glyph, advance / u, x0 / u, y0 / u, x1 / u, y1 / u);
    }

    /// <summary>The atlas rasterised at a whole pixel size (1..256), made on first use.</summary>
    public GlyphAtlas GetAtlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, GlyphAtlas.MaxPixelSize);
        lock (_gate)
        {
            if (!_atlases.TryGetValue(pixelSize, out var atlas))
            {
                atlas = new GlyphAtlas(this, pixelSize);
                _atlases[pixelSize] = atlas;
            }
            return atlas;
        }
    }

    /// <summary>
    /// The atlas to draw text of <paramref name="size"/> on screen with: exact up to 48 px, then in steps
    /// of 8 px so growing or tweened text does not make an atlas per frame.
    /// </summary>
    public GlyphAtlas AtlasFor(float size)
    {
        int px = (int)MathF.Round(size);
        if (px > 48) px = (px + 7) / 8 * 8;
        return GetAtlas(px);
    }

    /// <summary>Rasterises one glyph at a pixel scale into 8-bit coverage; the caller holds the atlas lock.</summary>
    internal unsafe byte[] Rasterise(int glyph, float pixelSize, out int x0, out int y0, out int w, out int h)
    {
        float scale = pixelSize / UnitsPerPixelHeight;
        int ix0, iy0, ix1, iy1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &ix0, &iy0, &ix1, &iy1);
        x0 = ix0;
        y0 = iy0;
        w = Math.Max(0, ix1 - ix0);
        h = Math.Max(0, iy1 - iy0);
        var bytes = new byte[Math.Max(1, w * h)];
        if (w > 0 && h > 0)
            fixed (byte* p = bytes)
                stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
        return bytes;
    }

    /// <summary>Size of a text laid out at <paramref name="size"/>, wrapped to <paramref name="maxWidth"/> when given.</summary>
    public TextSize Measure(string text, float size, float maxWidth = float.PositiveInfinity) =>
        TextLayout.Measure(this, text, size, maxWidth);

    public void Dispose() => _info.Dispose();
}

/// <summary>Per-character font metrics for a size of 1; y grows downward from the baseline.</summary>
public readonly record struct GlyphMetrics(int GlyphIndex, float Advance, float X0, float Y0, float X1, float Y1)
{
    public bool HasInk => X1 > X0 && Y1 > Y0;
}
