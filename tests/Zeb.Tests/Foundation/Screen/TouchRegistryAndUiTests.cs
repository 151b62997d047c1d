/*
 * Tests the touch registry, the banner, the fade overlay and the recycling table on real UI
 * widgets. The registry tests fill UIHelper with widgets and send rays through points of the plane
 * z = 0, first directly and then through simulated clicks. The other classes build a small widget
 * tree by hand, run a frame so that the component under test can set itself up, and then check
 * positions, texts and alphas as time or scrolling moves on. UIHelper.Instance is shared between
 * tests, so it is emptied before each one.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.Tests.UI;

namespace Zeb.Tests.Foundation;

public class TouchRegistryTests : UiFixture
{
    private readonly UIHelper _registry;
    /// <summary>
    /// One buffer is reused for the queries, so entries beyond the count of the last query may be
    /// left from an earlier one.
    /// </summary>
    private readonly UiHit[] _hits = new UiHit[UiSystem.HitBufferSize];

    public TouchRegistryTests()
    {
        _registry = UIHelper.Instance;
        _registry.Clear();
    }

    /// <summary>
    /// Only the first n entries belong to this query, hence the Take. Names are returned in the
    /// order the registry reported the hits.
    /// </summary>
    private string[] HitsAt(float x, float y, UiHit[]? buffer = null)
    {
        buffer ??= _hits;
        int n = _registry.Raycast(UiRay.Through(new Vector3(x, y, 0f)), buffer);
        return buffer.Take(n).Select(h => h.GameObject.Name).ToArray();
    }

    /// <summary>
    /// The widgets default to the same place and size, so a ray through the origin meets all of
    /// them and only the registry decides the order.
    /// </summary>
    private UiSprite Widget(string name, float x = 0f, float w = 100f, float h = 40f)
    {
        var s = Sprite(Root.Transform, name, new Vector3(x, 0f, 0f), w, h);
        UiCollider.Ensure(s.GameObject);
        return s;
    }

    [Fact]
    public void Hits_come_in_registration_order_and_a_widget_registered_twice_is_hit_twice()
    {
        var a = Widget("A");
        var b = Widget("B");
        Host.RunFrame();
        _registry.AddWidget(b, true);
        _registry.AddWidget(a, true);
        _registry.AddWidget(b, true);
        Assert.Equal(new[] { "B", "A", "B" }, HitsAt(0f, 0f));

        _registry.RemoveWidget(b); // removes both records
        Assert.Equal(new[] { "A" }, HitsAt(0f, 0f));
        _registry.Clear();
        Assert.Empty(HitsAt(0f, 0f));
    }

    /// <summary>
    /// The widget spans -100 to 100, its collider only -50 to 50. So 45 and -45 hit and 55 misses,
    /// although 55 is still on the widget.
    /// </summary>
    [Theory]
    [InlineData(45f, true)]
    [InlineData(55f, false)] // inside the widget, outside its collider
    [InlineData(-45f, true)]
    public void The_hit_box_takes_the_collider_size_around_the_widget_centre(float x, bool hit)
    {
        var s = Widget("Half", w: 200f);
        var box = s.GetComponent<UiCollider>()!;
        box.AutoFit = false;
        box.Size = new Vector2(100f, 40f);
        Host.RunFrame();
        _registry.AddWidget(s, true);
        _registry.AddWidget(s, false); // recomputed at the query: the same box
        // Both records of the widget count, so a hit is reported twice: once from the stored box
        // and once from the recomputed one.
        Assert.Equal(hit ? 2 : 0, HitsAt(x, 0f).Length);
    }

    [Fact]
    public void Invisible_destroyed_and_zero_sized_widgets_are_never_hit()
    {
        var hidden = Widget("Hidden");
        var gone = Widget("Gone");
        var flat = Widget("Flat");
        Host.RunFrame();
        _registry.AddWidget(hidden, false);
        _registry.AddWidget(gone, false);
        _registry.AddWidget(flat, false);
        // The widgets are spoilt only after they were registered, so the query itself has to
        // notice that they are no longer fit to be hit.
        hidden.GameObject.SetActive(false);
        GameObject.Destroy(gone.GameObject);
        flat.Width = 0f;
        Host.RunFrame();
        Assert.Empty(HitsAt(0f, 0f));
    }

    [Fact]
    public void A_query_allocates_nothing()
    {
        // Widgets 100 wide stand 10 apart, so several overlap at x = 50, and alternating the flag
        // covers both stored and recomputed boxes.
        for (int i = 0; i < 20; i++) _registry.AddWidget(Widget("W" + i, x: i * 10f), i % 2 == 0);
        Host.RunFrame();
        var ray = UiRay.Through(new Vector3(50f, 0f, 0f));
        // Warm past the runtime's tier-up of the query so only steady-state calls are measured.
        for (int i = 0; i < 200; i++) _registry.Raycast(ray, _hits);
        // The counter covers this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        for (int i = 0; i < 100; i++) n += _registry.Raycast(ray, _hits);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a query that allocates nothing because it finds nothing.
        Assert.True(n > 0);
    }

    [Fact]
    public void A_query_stops_at_the_buffer_length()
    {
        for (int i = 0; i < 5; i++) _registry.AddWidget(Widget("W" + i), false);
        Host.RunFrame();
        // Five widgets lie under the point, but the buffer holds three, so the first three
        // registered are reported and the rest are left out.
        Assert.Equal(new[] { "W0", "W1", "W2" }, HitsAt(0f, 0f, new UiHit[3]));
    }

    [Fact]
    public void Plugged_into_the_touch_test_only_registered_controls_respond()
    {
        // From here on clicks ask the registry. Both buttons exist and are visible, but only "On"
        // is registered at first.
        _registry.Use(Ui);
        var (on, log) = Button(Root.Transform, "On", new Vector3(-200f, 0f, 0f));
        Button(Root.Transform, "Off", new Vector3(200f, 0f, 0f), log: log);
        Host.RunFrame();
        _registry.Add(on);
        Click(new Vector3(-200f, 0f, 0f));
        Click(new Vector3(200f, 0f, 0f));
        Assert.Equal(new[] { "On" }, log);

        // Registers the controls below the root, so the same click that did nothing before now
        // reaches "Off".
        _registry.AddAll(Root.Transform, true);
        Click(new Vector3(200f, 0f, 0f));
        Assert.Equal(new[] { "On", "Off" }, log);
    }
}

public class BannerWidgetTests : UiFixture
{
    [Fact]
    public void The_banner_waits_above_its_panel_and_slides_down_into_place()
    {
        var panel = ClippedPanel(Root.Transform, "Panel", Vector3.Zero, new Vector2(800f, 400f));
        var go = new GameObject("Banner");
        go.Transform.SetParent(panel.Transform, false);
        // This is the resting place the banner has to remember: it moves away to 220 at the start
        // and slides back to 150 for a message.
        go.Transform.LocalPosition = new Vector3(0f, 150f, 0f);
        var label = go.AddComponent<UiLabel>();
        label.Size = new Vector2(600f, 40f);
        var tween = go.AddComponent<UiTweenPosition>();
        tween.Duration = 0.25f;
        var banner = go.AddComponent<QVNotification>();
        banner.Placement = ENotificationPlacement.eTop;
        Host.RunFrame();
        Assert.Equal(220f, go.Transform.LocalPosition.Y); // top edge 200 + half the label
        Assert.Equal(0f, label.Alpha);

        banner.Add("Next stop: Harbour", true);
        Host.RunSeconds(0.5f);
        Assert.Equal("Next stop: Harbour", label.Text);
        Assert.Equal(1f, label.Alpha);
        Assert.Equal(150f, go.Transform.LocalPosition.Y, 3);
        // Counted from the slide-in, 5.5 s have now passed: the 5 s on show and the 0.25 s
        // slide-out are both over.
        Host.RunSeconds(5f);
        Assert.Equal(220f, go.Transform.LocalPosition.Y, 3);
        Assert.Equal("", label.Text);
        Assert.Equal(0f, label.Alpha);
    }
}

public class OverlayWidgetTests : UiFixture
{
    [Fact]
    public void A_cycle_darkens_to_black_and_clears_again_then_hides_the_overlay()
    {
        var black = Sprite(Root.Transform, "Overlay", Vector3.Zero, 1280f, 720f);
        var caption = new GameObject("Caption").AddComponent<UiLabel>();
        caption.Transform.SetParent(black.Transform, false);
        // The caption starts switched off below an overlay that is switched off too, and SetText
        // still has to find it.
        caption.GameObject.SetActive(false);
        var tween = black.GameObject.AddComponent<UiTweenAlpha>();
        // Running forward goes from black to clear, so darkening is the same tween run backwards.
        tween.From = 1f;
        tween.To = 0f;
        tween.Duration = 0.5f;
        tween.Enabled = false;
        black.GameObject.SetActive(false);
        var overlay = new GameObject("Fader").AddComponent<OverlayManager>();
        overlay.Overlay = tween;
        Host.RunFrame();
        Assert.Same(overlay, OverlayManager.Instance);

        overlay.SetText("Level complete");
        Assert.Equal("Level complete", caption.Text);

        var log = new List<string>();
        overlay.DoCycle(() => log.Add("black " + black.Alpha), () => log.Add("clear " + black.Alpha));
        Assert.True(overlay.IsPlaying());
        // The cycle has to start from clear. Starting from the sprite's own full alpha would flash
        // black at once.
        Assert.Equal(0f, black.Alpha);
        Host.RunSeconds(1.5f);
        Assert.Equal(new[] { "black 1", "clear 0" }, log);
        Assert.False(overlay.IsPlaying());

        overlay.SetBlack();
        Assert.True(overlay.IsPlaying());
        Assert.Equal(1f, black.Alpha);
        Host.RunSeconds(1f);
        Assert.Equal(1f, black.Alpha); // stays black until told otherwise
    }
}

public class WrapTableWidgetTests : UiFixture
{
    [Fact]
    public void Scrolling_the_panel_recycles_rows_at_the_far_edge_and_reset_returns_to_the_top()
    {
        var panel = ClippedPanel(Root.Transform, "List", Vector3.Zero, new Vector2(600f, 400f), UiMovement.Vertical);
        var table = new GameObject("Table").AddComponent<QVWrapTable>();
        table.Transform.SetParent(panel.Transform, false);
        for (int i = 0; i < 5; i++) Sprite(table.Transform, "Row" + i, Vector3.Zero, 580f, 90f);
        table.maxIndex = 99;
        var fills = new List<(int slot, int row)>();
        // slot is one of the five row objects, row is the index of the data it is to show.
        table.onInitializeItem = (_, slot, row) => fills.Add((slot, row));
        Host.RunFrame();
        // Half of the panel's height of 400: the table's first row starts at the panel's top edge.
        Assert.Equal(200f, table.TableTop);
        Assert.Equal(new[] { (0, 0), (1, 1), (2, 2), (3, 3), (4, 4) }, fills);

        fills.Clear();
        panel.GetComponent<UiScrollView>()!.MoveRelative(new Vector3(0f, 120f, 0f));
        // Moving by 120 carries one row of height 90 out at the top, but not a second. Its object,
        // slot 0, goes to the bottom and takes the next data row, 5.
        Assert.Equal(new[] { (0, 5) }, fills);
        Assert.Equal("5", table.Rows[0].GameObject.Name);

        fills.Clear();
        table.Reset();
        Assert.Equal(0f, panel.ClipOffset.Y);
        Assert.Equal(200f, table.Rows[0].LocalPosition.Y);
        // Drops whatever Reset filled, so that only the calls made by RefreshData are compared.
        fills.Clear();
        table.RefreshData();
        Assert.Equal(new[] { (0, 0), (1, 1), (2, 2), (3, 3), (4, 4) }, fills);
    }
}
