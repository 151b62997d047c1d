/*
 * Checks text from the font's figures up to the components that show it: measuring, line layout,
 * the glyph atlas, the 2D draw list, ScreenText and WorldText. Font metrics are per unit of text
 * size, so expected values come from multiplying them by the size. TextLayout splits text into
 * lines and placed glyphs, and DrawList2D turns those into quads that refer to atlas pages. The
 * last two tests also measure allocations, so the order of their steps matters.
 */
using System.Numerics;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Tests.Rendering;

public class TextTests
{
    private static readonly Font F = Font.Default;

    /// <summary>
    /// Lines hold ranges into the source text rather than strings. TrimEnd makes the result the
    /// same whether or not a line's range takes in the space it was wrapped at.
    /// </summary>
    private static string[] LineTexts(TextLayout l, string text)
    {
        var lines = new string[l.Lines.Length];
        for (int i = 0; i < lines.Length; i++) lines[i] = text[l.Lines[i].Start..l.Lines[i].End].TrimEnd();
        return lines;
    }

    [Fact]
    public void Measure_adds_advances_and_kerning_and_scales_with_size()
    {
        var a = F.GetMetrics('A');
        var v = F.GetMetrics('V');
        float expected = (a.Advance + F.GetKerning('A', 'V') + v.Advance) * 20f;
        var s = F.Measure("AV", 20f);
        Assert.Equal(expected, s.Width, 3);
        Assert.Equal(F.LineHeight * 20f, s.Height, 3);
        Assert.Equal(1, s.Lines);
        Assert.Equal(s.Width * 2f, F.Measure("AV", 40f).Width, 3);
        // DejaVu kerns this pair, so the layout must not be a plain sum of advances.
        Assert.True(F.GetKerning('A', 'V') < 0f);
    }

    /// <summary>
    /// A width of -1 means that the width is not compared with a number. Empty text has no lines at
    /// all, while a newline at the end opens one more, so "a\n" counts two.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0f)]
    [InlineData("a", 1, -1f)]
    [InlineData("a\nb", 2, -1f)]
    [InlineData("a\n", 2, -1f)]
    [InlineData("\n\n", 3, 0f)]
    [InlineData("abc   ", 1, -1f)] // trailing spaces do not widen a line
    public void Line_counts_and_widths(string text, int lines, float width)
    {
        var s = F.Measure(text, 16f);
        Assert.Equal(lines, s.Lines);
        Assert.Equal(lines * F.LineHeight * 16f, s.Height, 3);
        if (width >= 0f) Assert.Equal(width, s.Width);
        if (text == "abc   ") Assert.Equal(F.Measure("abc", 16f).Width, s.Width, 3);
    }

    [Fact]
    public void Wraps_at_spaces_and_breaks_words_longer_than_the_width()
    {
        var layout = new TextLayout();
        const string text = "one two three";
        // The half unit of slack keeps rounding from pushing "two" to the next line, and is far
        // too little to let "three" in.
        float w = F.Measure("one two", 20f).Width + 0.5f;
        layout.Layout(F, text, 20f, w);
        Assert.Equal(new[] { "one two", "three" }, LineTexts(layout, text));

        const string word = "abcdefghij";
        // Room for four letters but not a fifth, so the ten letters break into 4, 4 and 2.
        float narrow = F.Measure("abcd", 20f).Width + 0.1f;
        layout.Layout(F, word, 20f, narrow);
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, LineTexts(layout, word));

        // Narrower than one character: one character per line, never an endless loop.
        layout.Layout(F, "xyz", 20f, 1f);
        Assert.Equal(3, layout.Lines.Length);
    }

    [Fact]
    public void Wrapped_lines_never_exceed_the_width_and_keep_every_visible_character()
    {
        const string text = "The quick brown fox jumps over the lazy dog near Hauptbahnhof stop 12";
        var layout = new TextLayout();
        foreach (float w in new[] { 60f, 95f, 140f, 333f })
        {
            layout.Layout(F, text, 18f, w);
            foreach (var line in layout.Lines) Assert.True(line.Width <= w + 1e-3f, $"line wider than {w}");
            int visible = 0;
            // Spaces are left out on both sides, so the count holds however the layout treats
            // spaces at a line break. A visible character lost or doubled by breaking a word would
            // show here.
            foreach (var g in layout.Glyphs) if (g.Codepoint != ' ') visible++;
            Assert.Equal(text.Replace(" ", "").Length, visible);
            // The static Measure must agree with a full layout, or boxes sized with it would not
            // fit their text.
            Assert.Equal(layout.Height, TextLayout.Measure(F, text, 18f, w).Height);
        }
    }

    [Fact]
    public void Alignment_shifts_each_line_inside_the_box()
    {
        var layout = new TextLayout();
        layout.Layout(F, "ab\nabcdef", 20f, 200f, TextAlign.Center);
        var first = layout.Glyphs[0];
        Assert.Equal((200f - layout.Lines[0].Width) / 2f, first.X, 3);
        // The newline has no glyph, so index 2 follows directly after "ab".
        Assert.Equal((200f - layout.Lines[1].Width) / 2f, layout.Glyphs[2].X, 3); // 'a' opening the second line
        layout.Layout(F, "ab", 20f, 200f, TextAlign.Right);
        Assert.Equal(200f - layout.Lines[0].Width, layout.Glyphs[0].X, 3);
    }

    [Fact]
    public void Atlas_rasterises_new_characters_on_demand_and_publishes_the_change()
    {
        var atlas = F.GetAtlas(23);
        var page = atlas.Page(0).Image;
        var g = atlas.Get('W');
        Assert.True(g.Width > 10 && g.Height > 10);
        // The middle of a W can fall between its strokes, so a fair average over the whole box is
        // accepted instead.
        Assert.True(page.GetPixel(g.X + g.Width / 2, g.Y + g.Height / 2).A > 0.3f || page.Average(g.X, g.Y, g.Width, g.Height).A > 0.2f);
        int version = page.Version;
        var omega = atlas.Get('Ω');
        Assert.True(omega.Width > 0);
        // Writing a glyph into page 0 must change that page's version. A glyph that went to
        // another page passes without this, as page 0 then stays as it was.
        Assert.True(atlas.Page(omega.Page).Image.Version != version || omega.Page != 0);
        Assert.Equal(omega, atlas.Get('Ω'));
        // A space has an advance but no bitmap.
        Assert.Equal(0, atlas.Get(' ').Width);
        Assert.True(F.GetMetrics(' ').Advance > 0f);
    }

    [Fact]
    public void Full_atlas_opens_a_new_page_and_keeps_earlier_coordinates()
    {
        var atlas = F.GetAtlas(200);
        var first = atlas.Get('A');
        // 256 code points at 200 pixels are more than one page holds. 'A' must keep its place
        // afterwards, since quads made earlier refer to its old coordinates.
        for (int c = 0x400; c < 0x500; c++) atlas.Get(c); // Cyrillic: many large glyphs
        Assert.True(atlas.PageCount > 1);
        Assert.Equal(first, atlas.Get('A'));
    }

    [Fact]
    public void Draw_list_clips_nest_and_batches_count_texture_and_clip_changes()
    {
        var list = new DrawList2D();
        list.AddRect(new Rect(0, 0, 10, 10), Color.Red);
        list.PushClip(new Rect(0, 0, 100, 100));
        list.PushClip(new Rect(50, 50, 100, 100));
        list.AddRect(new Rect(60, 60, 5, 5), Color.Red);
        // A nested clip is cut down to its parent: 50..150 within 0..100 leaves 50..100 on both
        // axes. Quads store an index into Clips, and -1 means no clip.
        Assert.Equal(new Rect(50, 50, 50, 50), list.Clips[list.Quads[1].Clip]);
        list.PopClip();
        list.PopClip();
        list.AddRect(new Rect(0, 0, 10, 10), Color.Red);
        // Both glyphs share an atlas page and have no clip, so together they add one batch.
        var size = list.AddText(F, "Hi", new Vector2(5, 5), 20f, Color.White);
        Assert.Equal(F.Measure("Hi", 20f), size);
        Assert.Equal(-1, list.Quads[^1].Clip);
        // white, white (clipped), white (unclipped again), atlas page
        Assert.Equal(4, list.CountBatches());
        // The two pushes have been popped already, so one more pop has nothing to remove.
        Assert.Throws<InvalidOperationException>(() => list.PopClip());
        list.Clear();
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Text_quads_sit_on_the_layout_for_any_draw_scale()
    {
        var layout = new TextLayout().Layout(F, "Hg", 20f);
        var list = new DrawList2D();
        foreach (float scale in new[] { 1f, 1.5f, 3.3f })
        {
            // Clearing restarts the quads at index 0, so the 'H' is first at each scale.
            list.Clear();
            list.AddText(layout, Vector2.Zero, Color.White, scale);
            Assert.Equal(2, list.Count);
            // The 'H' stem starts near its pen position and its top near the cap height, scaled.
            var h = list.Quads[0];
            var m = F.GetMetrics('H');
            // Bitmap boxes are whole atlas pixels, so allow one pixel of the atlas at its on-screen size.
            float tol = 1.01f * 20f * scale / F.AtlasFor(20f * scale).PixelSize;
            Assert.InRange(h.P0.X, m.X0 * 20f * scale - tol, m.X0 * 20f * scale + tol);
            // Y runs downwards from the top of the line and Y0 is measured from the baseline, so
            // adding the ascent gives the top of the letter.
            Assert.InRange(h.P0.Y, (F.Ascent + m.Y0) * 20f * scale - tol, (F.Ascent + m.Y0) * 20f * scale + tol);
        }
    }

    [Fact]
    public void Screen_text_set_from_characters_reads_as_that_string_and_a_new_reading_costs_nothing()
    {
        using var host = new Zeb.Engine.Hosting.HeadlessHost();
        var a = new Zeb.Engine.Core.GameObject("A").AddComponent<ScreenText>();
        var b = new Zeb.Engine.Core.GameObject("B").AddComponent<ScreenText>();
        a.Text = "  12 km/h   gear N";
        b.SetText("  12 km/h   gear N".AsSpan());
        host.RunFrame();
        Assert.True(host.Renderer.OverlayDrawCalls > 0);
        Assert.Equal("  12 km/h   gear N", b.Text);

        // A stack buffer and TryFormat keep the test's own loop from allocating, so the count
        // below covers only SetText and the frames.
        Span<char> chars = stackalloc char[32];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            i.TryFormat(chars, out int n);
            b.SetText(chars[..n]);
            host.RunFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Text is read only after the count is taken, so the cost of making a string from the
        // characters stays out of it.
        Assert.Equal("9", b.Text);
        b.Text = "plain";
        Assert.Equal("plain", b.Text);
    }

    [Fact]
    public void World_text_refills_one_mesh_so_a_scrolling_text_makes_no_garbage()
    {
        using var host = new Zeb.Engine.Hosting.HeadlessHost();
        var text = new Zeb.Engine.Core.GameObject("Sign").AddComponent<WorldText>();
        string[] shown = ["LINE 7 HARBOUR", "INE 7 HARBOUR", "NE 7 HARBOUR", "E 7 HARBOUR"];
        var renderer = text.GetComponent<Renderer>()!;
        // The first pass creates the mesh and brings in the characters, so that the second pass
        // measures refilling alone.
        foreach (var t in shown)
        {
            text.Text = t;
            host.RunFrame();
            Assert.Equal(t.Count(c => c != ' ') * 4, renderer.Mesh!.ActiveVertexCount);
        }
        var mesh = renderer.Mesh;
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in shown)
        {
            text.Text = t;
            host.RunFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(mesh, renderer.Mesh);
        text.Text = "";
        host.RunFrame();
        // Empty text takes the mesh off the renderer instead of leaving one with no active
        // vertices.
        Assert.Null(renderer.Mesh);
    }
}
