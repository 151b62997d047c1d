namespace Zeb.Engine.Rendering.Text;

/// <summary>
/// One character placed by a <see cref="TextLayout"/>: <see cref="X"/> is its pen position and
/// <see cref="Baseline"/> its line's baseline, both from the layout's top left, y down, in the units of the size.
/// </summary>
public readonly record struct PlacedGlyph(int CharIndex, int Codepoint, float X, float Baseline);

/// <summary>
/// Lays text out in lines: breaks at '\n', wraps at spaces to a width (a word longer than the width is
/// broken between characters), kerns, and aligns each line. Figures depend only on the font's metrics,
/// never on a back-end, so headless and window runs agree. An instance reuses its buffers, so laying
/// out every frame allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    private PlacedGlyph[] _glyphs = new PlacedGlyph[64];
    private TextLine[] _lines = new TextLine[4];
    private int _glyphCount, _lineCount;

    public Font? Font { get; private set; }
    public float Size { get; private set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Lines times the line height.</summary>
    public float Height { get; private set; }
    public float LineHeight { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, _lineCount);
    public TextSize Bounds => new(Width, Height, _lineCount);

    /// <summary>Lays out <paramref name="text"/>; alignment is within <paramref name="maxWidth"/> when finite, else within the widest line.</summary>
    public TextLayout Layout(Font font, string? text, float size, float maxWidth = float.PositiveInfinity,
        TextAlign align = TextAlign.Left, float lineSpacing = 1f)
        => Layout(font, (text ?? "").AsSpan(), size, maxWidth, align, lineSpacing);

    /// <summary>Lays out characters held outside a string (read-outs rebuilt without allocating).</summary>
    public TextLayout Layout(Font font, ReadOnlySpan<char> text, float size, float maxWidth = float.PositiveInfinity,
        TextAlign align = TextAlign.Left, float lineSpacing = 1f)
    {
        Font = font;
        Size = size;
        _glyphCount = _lineCount = 0;
        var s = Run(font, text, size, maxWidth, lineSpacing, this);
        Width = s.Width;
        Height = s.Height;
        LineHeight = font.LineHeight * size * lineSpacing;
        if (align != TextAlign.Left)
        {
            float box = float.IsFinite(maxWidth) ? maxWidth : Width;
            // Glyphs come in line order, so one pass moves each line's run.
            int g = 0;
            for (int l = 0; l < _lineCount; l++)
            {
                var line = _lines[l];
                float shift = (box - line.Width) * (align == TextAlign.Center ? 0.5f : 1f);
                for (; g < _glyphCount && _glyphs[g].CharIndex < line.End; g++)
                    if (shift != 0f) _glyphs[g] = _glyphs[g] with { X = _glyphs[g].X + shift };
            }
        }
        return this;
    }

    /// <summary>Preferred width, height and line count without keeping any placements.</summary>
    public static TextSize Measure(Font font, string? text, float size, float maxWidth = float.PositiveInfinity, float lineSpacing = 1f) =>
        Run(font, (text ?? "").AsSpan(), size, maxWidth, lineSpacing, null);

    public static TextSize Measure(Font font, ReadOnlySpan<char> text, float size, float maxWidth = float.PositiveInfinity, float lineSpacing = 1f) =>
        Run(font, text, size, maxWidth, lineSpacing, null);

    private static TextSize Run(Font font, ReadOnlySpan<char> text, float size, float maxWidth, float lineSpacing, TextLayout? output)
    {
        int n = text.Length;
        if (n == 0) return default;
        float lineHeight = font.LineHeight * size * lineSpacing;
        float ascent = font.Ascent * size;
        float widest = 0f;
        int lines = 0;
        int i = 0;
        while (true)
        {
            // Find where this line ends.
            int start = i, end = n, next = n + 1;
            int lastSpace = -1, prev = -1;
            float x = 0f;
            for (int j = i; j < n; j++)
            {
                int cp = CodepointAt(text, j, out int units);
                if (cp == '\n') { end = j; next = j + 1; break; }
                float adv = Advance(font, cp, prev, size);
                if (cp != ' ' && cp != '\t' && j > start && x + adv > maxWidth)
                {
                    if (lastSpace >= 0) { end = lastSpace; next = lastSpace + 1; }
                    else { end = j; next = j; }
                    break;
                }
                if (cp == ' ' || cp == '\t') lastSpace = j;
                x += adv;
                prev = cp;
                j += units - 1;
            }
            // Place it.
            float baseline = lines * lineHeight + ascent;
            float pen = 0f, width = 0f;
            prev = -1;
            for (int j = start; j < end; j++)
            {
                int cp = CodepointAt(text, j, out int units);
                if (cp == '\r') { j += units - 1; continue; }
                float kern = prev >= 0 && cp != ' ' ? font.GetKerning(prev, cp) * size : 0f;
                pen += kern;
                output?.AddGlyph(new PlacedGlyph(j, cp, pen, baseline));
                pen += Advance(font, cp, -1, size);
                if (cp != ' ' && cp != '\t') width = pen;
                prev = cp;
                j += units - 1;
            }
            output?.AddLine(new TextLine(start, end, width, baseline));
            widest = MathF.Max(widest, width);
            lines++;
            if (next > n) break;
            i = next;
            // Spaces where a wrapped line broke do not start the next line.
            if (next == end + 1 && end < n && text[end] != '\n')
                while (i < n && text[i] == ' ') i++;
            if (i >= n && text[n - 1] != '\n') break;
        }
        return new TextSize(widest, lines * lineHeight, lines);
    }

    private static float Advance(Font font, int cp, int prev, float size)
    {
        if (cp == '\r') return 0f;
        if (cp == '\t') return font.GetMetrics(' ').Advance * 4f * size;
        float a = font.GetMetrics(cp).Advance * size;
        if (prev >= 0 && cp != ' ') a += font.GetKerning(prev, cp) * size;
        return a;
    }

    private static int CodepointAt(ReadOnlySpan<char> s, int i, out int units)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        units = 1;
        return c;
    }

    private void AddGlyph(PlacedGlyph g)
    {
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[_glyphCount++] = g;
    }

    private void AddLine(TextLine l)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = l;
    }
}
