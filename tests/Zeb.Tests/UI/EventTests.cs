/*
 * Checks which widget receives a pointer or key event and which callbacks follow. Most tests place
 * buttons whose helper logs their name on each click, send input, and compare the whole log, so a
 * missing, extra or misplaced event fails. Hits are narrowed by clip region, visibility, the
 * widget's own check and depth, and RegistryHitTest replaces the source of candidates to show that
 * this filtering is separate from it. The static UiButton.Current is set only while a button's
 * callbacks run.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.Tests.UI;

public class EventTests : UiFixture
{
    [Theory]
    [InlineData(1, 5, 0, 0, "top")]      // higher widget depth wins in one panel
    [InlineData(5, 1, 0, 0, "bottom")]
    [InlineData(9, 1, 0, 3, "top")]      // a higher panel depth beats any widget depth below it
    [InlineData(1, int.MaxValue, 0, 0, "bottom")] // among several hits the largest depth is not touchable
    public void TheTopmostWidgetByDepthGetsTheClick(int bottomDepth, int topDepth, int bottomPanel, int topPanel, string expected)
    {
        // Both buttons write to one list, so the comparison also proves that the other button got
        // nothing.
        var log = new List<string>();
        var pa = ClippedPanel(Root.Transform, "A", Vector3.Zero, new Vector2(1280, 720));
        pa.Depth = bottomPanel;
        var pb = ClippedPanel(Root.Transform, "B", Vector3.Zero, new Vector2(1280, 720));
        pb.Depth = topPanel;
        Button(pa.Transform, "bottom", Vector3.Zero, depth: bottomDepth, log: log);
        Button(pb.Transform, "top", new Vector3(20, 0, 0), depth: topDepth, log: log);
        // x = 10 lies between the two centres, 0 and 20, where the buttons overlap, so depth alone
        // decides.
        Click(new Vector3(10, 0, 0));
        Assert.Equal([expected], log);
    }

    [Fact]
    public void ClippedOutPartsTakeNoHits()
    {
        // The window spans -100 to 100 and the button 40 to 160, so x = 150 is on the button but
        // clipped away, while x = 60 is inside both.
        var panel = ClippedPanel(Root.Transform, "Clip", Vector3.Zero, new Vector2(200, 100));
        var (_, log) = Button(panel.Transform, "half out", new Vector3(100, 0, 0), 120, 40);
        Click(new Vector3(150, 0, 0)); // on the button, outside the clip region
        Assert.Empty(log);
        Click(new Vector3(60, 0, 0));
        Assert.Equal(["half out"], log);
        // Scrolling moves the panel and its clip offset back: the content shifts, the window stays.
        panel.Transform.LocalPosition += new Vector3(-60, 0, 0);
        // The panel's -60 and the offset's +60 cancel, so the window still spans -100 to 100 while
        // the button now spans -20 to 100. The click at 90 lands on the part that was at 150 and
        // out of reach before.
        panel.ClipOffset += new Vector2(60, 0);
        Host.RunFrame();
        Click(new Vector3(90, 0, 0)); // now over the button's right part, inside the window
        Assert.Equal(["half out", "half out"], log);
    }

    [Fact]
    public void PressReleaseClickAndDisabledButtons()
    {
        var (b, log) = Button(Root.Transform, "b", Vector3.Zero);
        b.OnPress.Add(() => log.Add("press"));
        b.OnRelease.Add(() => log.Add("release"));
        MoveTo(Vector3.Zero);
        Host.MouseDown();
        Host.RunFrame();
        Assert.Equal(UiButtonState.Pressed, b.State);
        // The release still goes to the button that was pressed, although the pointer has left it;
        // only the click, which would log "b", is withheld.
        Host.MoveMouse(Screen(new Vector3(300, 0, 0))); // released elsewhere: no click
        Host.RunFrame();
        Host.MouseUp();
        Host.RunFrame();
        Assert.Equal(["press", "release"], log);
        Assert.Equal(UiButtonState.Normal, b.State);

        b.IsEnabled = false;
        Click(Vector3.Zero);
        Assert.Equal(["press", "release"], log);
        // The tint fades over Duration, so the exact disabled colour can be compared only after
        // that time.
        Host.RunSeconds(b.Duration);
        Assert.Equal(b.DisabledColor, b.TweenTarget!.Color);
    }

    [Fact]
    public void HoverTintsAndKeysClickTheirControl()
    {
        var (b, log) = Button(Root.Transform, "b", Vector3.Zero);
        b.TweenTarget!.Color = new Engine.Rendering.Color(0.2f, 0.4f, 0.8f); // set after the button: still its normal tint
        b.GameObject.AddComponent<UiKeyBinding>().Key = Zeb.Engine.Input.Key.Enter;
        Host.RunFrame();
        MoveTo(Vector3.Zero);
        Assert.Equal(UiButtonState.Hover, b.State);
        Host.RunSeconds(b.Duration);
        Assert.Equal(b.HoverColor, b.TweenTarget.Color);
        // Leaving the button must fade it back to the colour assigned above. The pointer is then
        // away from it, so the click that follows can come only from the key.
        MoveTo(new Vector3(300, 0, 0));
        Host.RunSeconds(b.Duration);
        Assert.Equal(UiButtonState.Normal, b.State);
        Assert.Equal(new Engine.Rendering.Color(0.2f, 0.4f, 0.8f), b.TweenTarget.Color);

        Host.TapKey(Zeb.Engine.Input.Key.Enter);
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void ClickHandlerListsCanBeAppendedReplacedAndChangedWhileRunning()
    {
        var (b, log) = Button(Root.Transform, "b", Vector3.Zero);
        Action second = () => log.Add("second");
        // Declared before it is assigned because the lambda refers to itself: Remove needs the
        // same delegate that was added.
        Action? selfRemoving = null;
        selfRemoving = () => { log.Add("once"); b.OnClick.Remove(selfRemoving!); };
        b.OnClick.Add(second);
        b.OnClick.Add(second); // not twice
        b.OnClick.Add(selfRemoving);
        b.OnClick.Add(() => Assert.Same(b, UiButton.Current));
        Click(Vector3.Zero);
        Click(Vector3.Zero);
        // The first click runs all handlers, and the one that removes itself must not disturb the
        // list being run. The second click logs only "b" and "second".
        Assert.Equal(["b", "second", "once", "b", "second"], log);

        // Set drops all earlier handlers, including the one that logs "b", which is why Count is
        // 1.
        b.OnClick.Set(() => log.Add("replaced"));
        Click(Vector3.Zero);
        Assert.Equal("replaced", log[^1]);
        Assert.Equal(1, b.OnClick.Count);
        Assert.Null(UiButton.Current);
    }

    /// <summary>
    /// Reports each listed widget whose bounds the ray crosses, in list order, without regard to
    /// depth, alpha or clipping; the toolkit sorts that out afterwards. The list is shared with the
    /// test, so later changes to it take effect on the next raycast.
    /// </summary>
    private sealed class RegistryHitTest(List<UiWidget> widgets) : IUiHitTest
    {
        public int Raycast(in UiRay ray, UiHit[] hits)
        {
            int n = 0;
            foreach (var w in widgets)
            {
                var b = UiLayout.CalculateAbsoluteBounds(w.Transform);
                var c = new Vector3(b.Center, 0f);
                // The half depth of 1 gives the flat widget some thickness for the ray to cross.
                // Hits beyond the array's length are dropped, so the returned count never exceeds
                // it.
                if (ray.Intersects(c, new Vector3(b.Width / 2, b.Height / 2, 1f)) && n < hits.Length)
                    hits[n++] = new UiHit(new Vector3(ray.Origin.X, ray.Origin.Y, 0f), w.GameObject, w);
            }
            return n;
        }
    }

    [Fact]
    public void AReplacedHitTestSuppliesTheCandidatesAndTheToolkitFiltersThem()
    {
        var log = new List<string>();
        var (under, _) = Button(Root.Transform, "under", Vector3.Zero, depth: 1, log: log);
        var (over, _) = Button(Root.Transform, "over", Vector3.Zero, depth: 2, log: log);
        var registry = new List<UiWidget> { under.TweenTarget!, over.TweenTarget! };
        Ui.HitTest = new RegistryHitTest(registry);
        Click(Vector3.Zero);
        Assert.Equal(["over"], log);

        // With the upper button invisible, the click falls through to "under".
        over.TweenTarget!.Alpha = 0f;   // invisible widgets are never hit
        Click(Vector3.Zero);
        // The click is at x = 0, which fails the check, and "over" is still invisible, so this
        // third click logs nothing.
        under.TweenTarget!.HitCheck = p => p.X > 20f;   // the widget's own check refuses the point
        Click(Vector3.Zero);
        Assert.Equal(["over", "under"], log);

        registry.Clear();
        Click(Vector3.Zero);
        // The log still holds the two earlier clicks: with no candidates nothing is hit, and Pick
        // returns null.
        Assert.Equal(2, log.Count);
        Assert.Null(Ui.Pick(Vector3.Zero));
    }

    [Fact]
    public void BackKeyGoesToTheFocusedInputFirst()
    {
        int backs = 0;
        // Runs only when no input takes the key first: with nothing focused Escape counts once,
        // while the later Escape just ends the field's focus and leaves the count at 1.
        Ui.OnBack.Add(() => backs++);
        Host.TapKey(Zeb.Engine.Input.Key.Escape);
        Assert.Equal(1, backs);

        var field = Sprite(Root.Transform, "field", Vector3.Zero, 200, 40);
        var label = Sprite(field.Transform, "unused", Vector3.Zero, 1, 1);
        _ = label;
        var input = field.GameObject.AddComponent<UiInput>();
        Click(Vector3.Zero);
        Assert.True(input.IsSelected);
        Host.TapKey(Zeb.Engine.Input.Key.Escape);
        Assert.False(input.IsSelected);
        Assert.Equal(1, backs);
    }
}
