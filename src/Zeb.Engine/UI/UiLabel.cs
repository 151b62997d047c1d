using System.Numerics;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.UI;

public enum UiOverflow
{
    /// <summary>Wrap at the width and scale the text down until it fits the height.</summary>
    ShrinkContent,
    /// <summary>Wrap at the width and drop the lines below the height.</summary>
    ClampContent,
    /// <summary>One line per line break; the widget takes the text's size.</summary>
    ResizeFreely,
    /// <summary>Wrap at the width; the widget takes the text's height.</summary>
    ResizeHeight,
}

public enum UiVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Text on the canvas. Supports colour markup: "[rrggbb]" (or "[rrggbbaa]") starts a colour, "[-]" returns
/// to the one before, and "[[" is a literal bracket. Text that comes from players, servers or files must go
/// through <see cref="Escape"/> so it cannot inject markup. Glyphs come from the font's atlas for the size on
/// screen and are placed on whole pixels, so text stays crisp at any window size.
/// </summary>
public sealed class UiLabel : UiWidget
{
    private string _text = "";
    private Font? _font;
    private float _fontSize = 24f;
    private TextAlign _align = TextAlign.Left;
    private UiVerticalAlign _vAlign = UiVerticalAlign.Middle;
    private UiOverflow _overflow = UiOverflow.ShrinkContent;
    private bool _markup = true, _shadow;
    private float _lineSpacing = 1f;
    private readonly TextLayout _layout = new();
    // The shown text: the text itself when it has no markup, else the characters left by the parse
    // (kept in a buffer, so a label whose text changes every few seconds allocates nothing).
    private string? _plain = "";
    private char[] _plainChars = [];
    private int _plainLength;
    private Color[] _colors = new Color[16];
    private bool _parsed;
    private float _printedSize;
    private Vector2 _origin;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            _parsed = false;
            Changed();
            if (_overflow is UiOverflow.ResizeFreely or UiOverflow.ResizeHeight) FitSize();
        }
    }

    public Font Font { get => _font ?? Font.Default; set { _font = value; Changed(); } }
    public float FontSize { get => _fontSize; set { _fontSize = MathF.Max(1f, value); Changed(); } }
    public TextAlign Alignment { get => _align; set { _align = value; Changed(); } }
    public UiVerticalAlign VerticalAlignment { get => _vAlign; set { _vAlign = value; Changed(); } }
    public UiOverflow Overflow { get => _overflow; set { _overflow = value; Changed(); FitSize(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }

    /// <summary>Whether "[rrggbb]" and "[-]" are read as colours (off for text inputs).</summary>
    public bool SupportMarkup { get => _markup; set { _markup = value; _parsed = false; Changed(); } }

    /// <summary>A soft drop shadow under the glyphs, for text over pictures.</summary>
    public bool Shadow { get => _shadow; set { _shadow = value; Changed(); } }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.55f);

    /// <summary>The text as shown, markup removed.</summary>
    public string ProcessedText { get { Parse(); return _plain ??= new string(_plainChars, 0, _plainLength); } }

    private ReadOnlySpan<char> Plain => _plain != null ? _plain.AsSpan() : _plainChars.AsSpan(0, _plainLength);

    /// <summary>The font size used after shrinking to fit.</summary>
    public float PrintedFontSize => _printedSize > 0f ? _printedSize : _fontSize;

    /// <summary>Size of the text at the label's font size, wrapped as the overflow mode wraps it.</summary>
    public TextSize Measure()
    {
        Parse();
        return TextLayout.Measure(Font, Plain, _fontSize, WrapWidth, _lineSpacing);
    }

    private float WrapWidth => _overflow == UiOverflow.ResizeFreely ? float.PositiveInfinity : MathF.Max(1f, Width);

    private void FitSize()
    {
        if (_overflow == UiOverflow.ResizeFreely)
        {
            var s = Measure();
            Width = MathF.Ceiling(s.Width);
            Height = MathF.Ceiling(MathF.Max(s.Height, Font.LineHeight * _fontSize));
        }
        else if (_overflow == UiOverflow.ResizeHeight)
            Height = MathF.Ceiling(MathF.Max(Measure().Height, Font.LineHeight * _fontSize));
    }

    /// <summary>Makes untrusted text safe to show: brackets are doubled so nothing in it reads as markup.</summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("[", "[[");

    /// <summary>Removes markup, keeping the characters shown.</summary>
    public static string StripMarkup(string text) => ParseMarkup(text, null, Color.White);

    private void Parse()
    {
        if (_parsed) return;
        _parsed = true;
        if (!_markup)
        {
            _plain = _text;
            EnsureColors(_plain.Length);
            Array.Fill(_colors, Color.White, 0, _plain.Length);
            return;
        }
        EnsureColors(_text.Length);
        if (_text.IndexOf('[') < 0)
        {
            _plain = _text;
            Array.Fill(_colors, Color.White, 0, _text.Length);
            return;
        }
        if (_plainChars.Length < _text.Length) _plainChars = new char[Math.Max(_text.Length, _plainChars.Length * 2)];
        _plainLength = ParseMarkup(_text, _plainChars, _colors, Color.White);
        _plain = null;
    }

    private void EnsureColors(int n)
    {
        if (_colors.Length < n) _colors = new Color[Math.Max(n, _colors.Length * 2)];
    }

    /// <summary>Strips markup from <paramref name="text"/>; writes each shown character's colour when asked.</summary>
    internal static string ParseMarkup(string text, Color[]? colors, Color baseColor)
    {
        if (text.IndexOf('[') < 0)
        {
            if (colors != null) Array.Fill(colors, baseColor, 0, text.Length);
            return text;
        }
        var chars = new char[text.Length];
        return new string(chars, 0, ParseMarkup(text, chars, colors, baseColor));
    }

    /// <summary>Writes the shown characters of <paramref name="text"/> into <paramref name="plain"/> (at least as long); returns their count.</summary>
    private static int ParseMarkup(string text, Span<char> plain, Color[]? colors, Color baseColor)
    {
        int count = 0;
        Span<Color> stack = stackalloc Color[16];
        int depth = 0;
        var current = baseColor;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '[')
            {
                if (i + 1 < text.Length && text[i + 1] == '[') { Put('[', plain); i++; continue; }
                if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']')
                {
                    current = depth > 0 ? stack[--depth] : baseColor;
                    i += 2;
                    continue;
                }
                int close = text.IndexOf(']', i + 1);
                int len = close - i - 1;
                if (close > 0 && (len == 6 || len == 8) && TryHex(text.AsSpan(i + 1, len), out var col))
                {
                    if (depth < stack.Length) stack[depth++] = current;
                    current = col;
                    i = close;
                    continue;
                }
            }
            Put(c, plain);
        }
        return count;

        void Put(char ch, Span<char> into)
        {
            if (colors != null) colors[count] = current;
            into[count++] = ch;
        }
    }

    private static bool TryHex(ReadOnlySpan<char> s, out Color c)
    {
        c = default;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.AllowHexSpecifier, null, out uint v)) return false;
        if (s.Length == 6) v = v << 8 | 0xFF;
        c = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    internal override bool ScaleDependent => true;

    internal override void Build(UiGeometry g, float pixelsPerUnit)
    {
        Parse();
        FitSize();
        _printedSize = _fontSize;
        if (Plain.Length == 0) return;
        var font = Font;
        var r = LocalRect;
        float size = _fontSize;
        float maxWidth = WrapWidth;
        _layout.Layout(font, Plain, size, maxWidth, _align, _lineSpacing);
        if (_overflow == UiOverflow.ShrinkContent)
        {
            for (int guard = 0; guard < 40 && size > 4f && (_layout.Height > Height + 0.5f || _layout.Width > Width + 0.5f); guard++)
            {
                size *= 0.93f;
                _layout.Layout(font, Plain, size, maxWidth, _align, _lineSpacing);
            }
            _printedSize = size;
        }
        float textHeight = _layout.Height;
        if (_overflow == UiOverflow.ClampContent)
        {
            int fit = Math.Max(1, (int)MathF.Floor((Height + 0.5f) / _layout.LineHeight));
            textHeight = MathF.Min(textHeight, fit * _layout.LineHeight);
        }
        float top = _vAlign switch
        {
            UiVerticalAlign.Top => r.YMax,
            UiVerticalAlign.Bottom => r.YMin + textHeight,
            _ => r.YMin + (r.Height + textHeight) * 0.5f,
        };
        float left = r.XMin;
        if (!float.IsFinite(maxWidth) && _align != TextAlign.Left)
            left += (r.Width - _layout.Width) * (_align == TextAlign.Center ? 0.5f : 1f);
        _origin = new Vector2(left, top);

        var atlas = font.AtlasFor(size * pixelsPerUnit);
        float k = size / atlas.PixelSize;
        int maxLine = _overflow == UiOverflow.ClampContent ? (int)MathF.Round(textHeight / _layout.LineHeight) : int.MaxValue;
        var lines = _layout.Lines;
        if (_shadow)
        {
            float off = MathF.Max(1f / pixelsPerUnit, size * 0.06f);
            AddGlyphs(g, atlas, k, left + off, top - off, lines, maxLine, ShadowColor, true);
        }
        AddGlyphs(g, atlas, k, left, top, lines, maxLine, default, false);
    }

    private void AddGlyphs(UiGeometry g, GlyphAtlas atlas, float k, float left, float top, ReadOnlySpan<TextLine> lines, int maxLine, Color fixedColor, bool useFixed)
    {
        int line = 0;
        int shownLength = Plain.Length;
        foreach (var pg in _layout.Glyphs)
        {
            while (line < lines.Length - 1 && pg.CharIndex >= lines[line + 1].Start) line++;
            if (line >= maxLine) break;
            if (pg.Codepoint is ' ' or '\t' or '\r' or '\n') continue;
            var ag = atlas.Get(pg.Codepoint);
            if (ag.Width == 0) continue;
            var tex = atlas.Page(ag.Page);
            float iw = 1f / tex.Width, ih = 1f / tex.Height;
            float x0 = left + pg.X + ag.OffsetX * k;
            float yTop = top - (pg.Baseline + ag.OffsetY * k);
            var col = useFixed ? fixedColor : (pg.CharIndex < shownLength ? _colors[pg.CharIndex] : Color.White);
            g.Add(tex, x0, yTop - ag.Height * k, x0 + ag.Width * k, yTop, ag.X * iw, ag.Y * ih, (ag.X + ag.Width) * iw, (ag.Y + ag.Height) * ih, col, true);
        }
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> of the shown text sits, in local space:
    /// the x and the baseline's y, and the line's height. Valid after the label has been drawn once.
    /// </summary>
    public (Vector2 position, float height) GetCaret(int index)
    {
        float lh = _layout.LineHeight > 0f ? _layout.LineHeight : Font.LineHeight * _fontSize;
        var glyphs = _layout.Glyphs;
        var lines = _layout.Lines;
        if (glyphs.Length == 0 || lines.Length == 0)
        {
            var r = LocalRect;
            float x = _align switch { TextAlign.Center => r.Center.X, TextAlign.Right => r.XMax, _ => r.XMin };
            float top = _vAlign switch { UiVerticalAlign.Top => r.YMax, UiVerticalAlign.Bottom => r.YMin + lh, _ => r.Center.Y + lh * 0.5f };
            return (new Vector2(x, top - lh), lh);
        }
        for (int i = 0; i < glyphs.Length; i++)
            if (glyphs[i].CharIndex >= index)
                return (new Vector2(_origin.X + glyphs[i].X, _origin.Y - glyphs[i].Baseline - lh * 0.25f), lh);
        var last = glyphs[^1];
        float adv = Font.GetMetrics(last.Codepoint).Advance * PrintedFontSize;
        return (new Vector2(_origin.X + last.X + adv, _origin.Y - last.Baseline - lh * 0.25f), lh);
    }
}
