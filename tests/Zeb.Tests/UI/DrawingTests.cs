/*
 * Checks what the UI draws and how widgets are sized, from parsed label markup to finished quads.
 * The markup tests call UiLabel directly, while the others build widgets under Root, run a frame
 * to bring layout and visibility up to date, and then inspect the widgets or the quads returned by
 * DrawQuads. Quads come back in drawing order, so tests pick them by index. Expected screen
 * positions assume a 1280 by 720 window, in which canvas x = 0 is screen x = 640.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;

namespace Zeb.Tests.UI;

public class DrawingTests : UiFixture
{
    /// <summary>
    /// W is also the base colour handed to ParseMarkup, so it marks characters that no tag covers.
    /// </summary>
    private static readonly Color W = Color.White, R = new(1, 0, 0), G = new(0, 1, 0);

    /// <summary>
    /// Each case gives the markup, the text shown and one colour per shown character. Colours nest:
    /// in the third case [-] ends green and returns to red. "[[" yields a literal bracket, a tag
    /// without valid hex digits stays as text, and a [-] with nothing to end disappears without
    /// effect.
    /// </summary>
    public static TheoryData<string, string, Color[]> MarkupCases => new()
    {
        { "plain", "plain", [W, W, W, W, W] },
        { "[ff0000]ab[-]c", "abc", [R, R, W] },
        { "[ff0000]a[00ff00]b[-]c[-]d", "abcd", [R, G, R, W] },
        { "[[ff0000]x", "[ff0000]x", [W, W, W, W, W, W, W, W, W] },
        { "[zzzzzz]q", "[zzzzzz]q", [W, W, W, W, W, W, W, W, W] },
        { "a[-]b[-]", "ab", [W, W] },
    };

    [Theory]
    [MemberData(nameof(MarkupCases))]
    public void MarkupColoursTheCharactersItCovers(string text, string shown, Color[] colours)
    {
        // Sized by the markup, which is never shorter than the text shown; the entries past the
        // shown length are cut off before comparing.
        var got = new Color[text.Length];
        Assert.Equal(shown, UiLabel.ParseMarkup(text, got, W));
        Assert.Equal(colours, got[..shown.Length]);
    }

    [Theory]
    [InlineData("[ff0000]boss[-]")]
    [InlineData("[[not markup")]
    [InlineData("x[-]y[00ff0080]z")]
    public void EscapedTextShowsExactlyAsTyped(string untrusted)
    {
        var colours = new Color[untrusted.Length * 2 + 4];
        // The green tag in front makes leaks visible: an unescaped [-] in the text would end the
        // green, and an unescaped colour tag would replace it.
        Assert.Equal(untrusted, UiLabel.ParseMarkup("[00ff00]" + UiLabel.Escape(untrusted), colours, W));
        Assert.All(colours[..untrusted.Length], c => Assert.Equal(G, c));
    }

    /// <summary>Draws one frame of the UI into the overlay and returns its quads.</summary>
    private Quad2D[] DrawQuads()
    {
        // The overlay is emptied first so that only this rendering is counted. The quads are
        // copied out before the second Clear. Render runs no frame, so callers must run one after
        // changing widgets.
        var overlay = Host.Renderer.Overlay;
        overlay.Clear();
        Ui.Render(Host.Engine);
        var q = overlay.Quads.ToArray();
        overlay.Clear();
        return q;
    }

    [Fact]
    public void ClippedWidgetsAreCutAndSoftEdgesFade()
    {
        // The panel spans -100 to 100. The first sprite spans -20 to 20, the second 80 to 120
        // across the edge, and the third 280 to 320, fully outside, which leaves two quads.
        var panel = ClippedPanel(Root.Transform, "Clip", Vector3.Zero, new Vector2(200, 100));
        var inside = Sprite(panel.Transform, "inside", new Vector3(0, 0, 0), 40, 40);
        var across = Sprite(panel.Transform, "across", new Vector3(100, 0, 0), 40, 20);
        var outside = Sprite(panel.Transform, "outside", new Vector3(300, 0, 0), 40, 40);
        Host.RunFrame();
        Assert.True(inside.IsVisible);
        Assert.False(outside.IsVisible);
        var quads = DrawQuads();
        Assert.Equal(2, quads.Length);
        // The crossing one ends at the panel's right edge (canvas 100 = screen 740), its texture cut with it.
        var cut = quads[1];
        Assert.Equal(720f, cut.P0.X, 2);
        Assert.Equal(740f, cut.P1.X, 2);
        var sprite = across.Data!;
        // Clipping keeps 80 to 100 of 80 to 120, exactly half, so the right texture coordinate
        // must fall in the middle of the sprite's atlas rectangle.
        float uMid = (sprite.X + sprite.Width / 2f) / UiAtlas.Default.Texture.Width;
        Assert.Equal(uMid, cut.Uv.Right, 3);

        panel.Clipping = UiClipping.Soft;
        // The fading band is 20 wide, from 80 to 100 (screen 720 to 740), which is just the
        // visible part of the crossing sprite. Each strip carries one alpha.
        panel.ClipSoftness = new Vector2(20, 0);
        Host.RunFrame();
        quads = DrawQuads();
        var strips = quads.Where(q => q.P0.X >= 720f - 0.01f).ToArray();
        Assert.True(strips.Length > 3, "the crossing sprite is drawn in strips across the fading band");
        // Pairs each strip with the next one, so this also needs the strips to be drawn from left
        // to right.
        Assert.True(strips.Zip(strips.Skip(1)).All(p => p.Second.Color.A < p.First.Color.A), "alpha falls toward the edge");
        Assert.True(quads[0].Color.A > 0.99f, "the inner sprite is outside the band");
    }

    [Fact]
    public void AlphaAndPanelTintsAreInheritedAndInvisibleWidgetsDrawNothing()
    {
        var parent = Sprite(Root.Transform, "parent", Vector3.Zero, 100, 100);
        var child = Sprite(parent.Transform, "child", Vector3.Zero, 50, 50);
        parent.Alpha = 0.5f;
        child.Color = new Color(1, 1, 1, 0.5f);
        Host.RunFrame();
        // The parent's 0.5 times the child's own 0.5. The child's quad is at index 1 because the
        // parent is drawn first.
        Assert.Equal(0.25f, child.FinalAlpha, 3);
        Assert.Equal(0.25f, DrawQuads()[1].Color.A, 2);
        // Tint multiplies the colour: the child is white, so its green becomes 1 x 0.5.
        Root.GetComponent<UiPanel>()!.Tint = new Color(1f, 0.5f, 0f);
        Host.RunFrame();
        Assert.Equal(0.5f, DrawQuads()[1].Color.G, 2);
        parent.Alpha = 0f;
        Host.RunFrame();
        Assert.False(child.IsVisible);
        Assert.Empty(DrawQuads());
    }

    [Fact]
    public void AnchorsFollowTheCanvasWhenTheWindowChangesShape()
    {
        var bar = new GameObject("bar").AddComponent<UiWidget>();
        bar.Transform.SetParent(Root.Transform, false);
        bar.LeftAnchor = UiAnchor.At(0f, 10f);
        bar.RightAnchor = UiAnchor.At(1f, -10f);
        bar.TopAnchor = UiAnchor.At(1f, -5f);
        bar.Height = 40f;
        Host.RunFrame();
        // The anchors are a fraction of the canvas plus an offset: from 0 + 10 to 1280 - 10 leaves
        // 1260. The top edge is at 360 - 5, and the centre lies half the height, 20, below it.
        Assert.Equal(1260f, bar.Width);
        Assert.Equal(360f - 5f - 20f, bar.Transform.LocalPosition.Y);

        Host.Renderer.Width = 1920;
        Host.Renderer.Height = 720; // wider window: the canvas widens, the height stays 720
        Host.RunFrame();
        Assert.Equal(1.0f, Root.Scale);
        Assert.Equal(1920f - 20f, bar.Width);
        // Twice the height doubles the scale, so the canvas is 1280 wide again and the bar returns
        // to 1260.
        Host.Renderer.Width = 2560;
        Host.Renderer.Height = 1440;
        Host.RunFrame();
        Assert.Equal(2f, Root.Scale);
        Assert.Equal(1260f, bar.Width);
    }

    [Fact]
    public void AScalingLabelTakesFewGlyphAtlasesAndTheExactOneAtRest()
    {
        var l = new GameObject("pop").AddComponent<UiLabel>();
        l.Transform.SetParent(Root.Transform, false);
        l.Size = new Vector2(200, 40);
        l.FontSize = 24f;
        l.Text = "x3";
        l.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        Host.RunFrame();
        UiTweenScale.Begin(l.GameObject, 0.5f, Vector3.One);
        var sizes = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            Host.RunFrame();
            // The set counts distinct build scales. The lower bound of 2 proves that the label is
            // rebuilt as it grows, the upper bound that sizes are shared between frames.
            sizes.Add(l.BuiltScale);
        }
        Assert.InRange(sizes.Count, 2, 16); // not one atlas per frame of the animation
        Assert.Equal(1f, l.BuiltScale, 3);
    }

    [Fact]
    public void LabelsShrinkClampAndResizeToTheirText()
    {
        var l = new GameObject("l").AddComponent<UiLabel>();
        l.Transform.SetParent(Root.Transform, false);
        l.FontSize = 20f;
        l.Size = new Vector2(100, 24);
        l.Text = "a fairly long line of text";
        Host.RunFrame();
        // The text is too wide for 100 units, so the label prints smaller while FontSize keeps the
        // requested 20.
        Assert.True(l.PrintedFontSize < 20f);

        l.Overflow = UiOverflow.ResizeFreely;
        // No frame is run after changing Overflow: reading Width must already give the new size.
        Assert.True(l.Width > 150f);
        Assert.Equal(l.Measure().Width, l.Width, 0);

        l.Overflow = UiOverflow.ResizeHeight;
        l.Width = 100;
        l.Text = "one two three four five six";
        Assert.True(l.Height > 2.5f * 20f, "wrapped onto several lines");
    }
}
