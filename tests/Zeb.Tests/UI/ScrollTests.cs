using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.Tests.UI;

public class ScrollTests : UiFixture
{
    /// <summary>A horizontal carousel: a 300-wide clipped panel with ten 80-wide cards every 100 units, card 0 centred.</summary>
    private (UiPanel panel, UiCenterOnChild coc, List<Transform> cards) Carousel()
    {
        var panel = ClippedPanel(Root.Transform, "Carousel", Vector3.Zero, new Vector2(300, 120), UiMovement.Horizontal);
        var grid = new GameObject("Grid");
        grid.Transform.SetParent(panel.Transform, false);
        grid.AddComponent<UiGrid>().CellWidth = 100f;
        var cards = new List<Transform>();
        for (int i = 0; i < 10; i++)
        {
            var card = Sprite(grid.Transform, "Card " + i, Vector3.Zero, 80, 100);
            UiCollider.Ensure(card.GameObject);
            cards.Add(card.Transform);
        }
        var coc = grid.AddComponent<UiCenterOnChild>();
        Host.RunFrame();
        return (panel, coc, cards);
    }

    [Fact]
    public void CentreOnChildPicksTheNearestCardOnRelease()
    {
        var (panel, coc, cards) = Carousel();
        int finished = 0;
        coc.OnFinished.Add(() => finished++);
        // Drag left by 240 and hold still before letting go, so no momentum carries it on.
        Drag(new Vector3(60, 0, 0), new Vector3(-180, 0, 0), steps: 12, release: false);
        Host.RunFrames(20);
        Host.MouseUp();
        Host.RunFrame();
        Assert.Same(cards[2].GameObject, coc.CenteredObject); // card 2 sat 40 from the centre, card 3 60
        Host.RunUntil(() => finished > 0, 300, "centring spring");
        Assert.Equal(0f, cards[2].Position.X, 1);
        Host.RunFrames(30);
        Assert.Equal(1, finished);

        coc.CenterOn(cards[7]);
        Host.RunUntil(() => finished > 1, 300, "centring on a given card");
        Assert.Equal(0f, cards[7].Position.X, 1);
        // The clip window stayed where it was while the content moved under it.
        Assert.Equal(0f, panel.WorldClipRect.Center.X, 1);
    }

    [Fact]
    public void AFlingCarriesTheContentAndTheSpringKeepsItInThePanel()
    {
        var (panel, coc, cards) = Carousel();
        coc.Enabled = false;
        var scroll = panel.GetComponent<UiScrollView>()!;
        // A quick drag to the right (past the first card) is pulled back: the content may not leave the panel.
        Drag(Vector3.Zero, new Vector3(150, 0, 0), steps: 3);
        Host.RunUntil(() => scroll.CurrentMomentum == Vector2.Zero && !panel.GetComponent<UiSpringPanel>()!.Enabled, 600, "spring back");
        Assert.Equal(-150f, cards[0].Position.X - 40f, 1); // the first card's left edge sits on the panel's left edge

        // A quick drag to the left travels further than the pointer did.
        float before = cards[0].Position.X;
        Drag(Vector3.Zero, new Vector3(-120, 0, 0), steps: 3);
        Host.RunFrames(60);
        Assert.True(cards[0].Position.X - before < -200f, "momentum after release");
    }

    [Fact]
    public void WrapContentShowsTheRightRowsAfterALongDrag()
    {
        var panel = ClippedPanel(Root.Transform, "List", Vector3.Zero, new Vector2(300, 200), UiMovement.Vertical);
        var scroll = panel.GetComponent<UiScrollView>()!;
        scroll.DragEffect = UiDragEffect.None;
        var content = new GameObject("Rows");
        content.Transform.SetParent(panel.Transform, false);
        content.Transform.LocalPosition = new Vector3(0, 80, 0);
        var wrap = content.AddComponent<UiWrapContent>();
        wrap.ItemSize = 40;
        wrap.MinIndex = 0;
        wrap.MaxIndex = 999;
        for (int i = 0; i < 8; i++) UiCollider.Ensure(Sprite(content.Transform, "row", Vector3.Zero, 280, 36).GameObject);
        var filled = new Dictionary<GameObject, int>();
        int fills = 0;
        wrap.OnInitializeItem = (go, _, real) => { filled[go] = real; fills++; };
        Host.RunFrame();
        Assert.Equal(8, fills);

        // Ten upward drags of 300: the content moves 3,000 units, 75 rows.
        for (int i = 0; i < 10; i++) Drag(new Vector3(0, -90, 0), new Vector3(0, 210, 0), steps: 6);
        AssertRowsMatchTheWindow(panel, wrap, filled, expectTop: 75);

        // Back past the start: the list stops at row 0 and the content is held in the panel.
        for (int i = 0; i < 12; i++) Drag(new Vector3(0, 90, 0), new Vector3(0, -210, 0), steps: 6);
        Host.RunFrames(5);
        AssertRowsMatchTheWindow(panel, wrap, filled, expectTop: 0);
        Assert.DoesNotContain(filled.Values, v => v < 0);
    }

    /// <summary>Every row shows the row number of its place, and the rows in view run from <paramref name="expectTop"/>.</summary>
    private static void AssertRowsMatchTheWindow(UiPanel panel, UiWrapContent wrap, Dictionary<GameObject, int> filled, int expectTop)
    {
        var shown = new List<int>();
        foreach (var row in wrap.Children)
        {
            int real = (int)MathF.Round(-row.LocalPosition.Y / wrap.ItemSize);
            Assert.Equal(real, filled[row.GameObject]);
            if (row.GameObject.ActiveSelf && panel.IsVisible(row.GameObject.GetComponent<UiWidget>()!)) shown.Add(real);
        }
        shown.Sort();
        Assert.Equal(expectTop, shown[0]);
        Assert.Equal(Enumerable.Range(expectTop, shown.Count), shown);
    }

    [Theory]
    [InlineData(UiArrangement.Horizontal, 0, 4, 400f, 0f)]      // one row; the index counts active children only
    [InlineData(UiArrangement.Horizontal, 3, 4, 100f, -50f)]    // wraps after three cells
    [InlineData(UiArrangement.Vertical, 2, 3, 100f, -50f)]      // columns of two
    public void TheGridPlacesItsActiveChildrenInCells(UiArrangement arrangement, int perLine, int index, float x, float y)
    {
        var go = new GameObject("Grid");
        go.Transform.SetParent(Root.Transform, false);
        for (int i = 0; i < 6; i++) Sprite(go.Transform, "c" + i, new Vector3(999, 999, 0), 10, 10);
        go.Transform.GetChild(1).GameObject.SetActive(false); // hidden children take no cell
        var grid = go.AddComponent<UiGrid>();
        grid.Arrangement = arrangement;
        grid.MaxPerLine = perLine;
        grid.CellWidth = 100f;
        grid.CellHeight = 50f;
        grid.Reposition();
        Assert.Equal(new Vector3(x, y, 0), go.Transform.GetChild(index + 1).LocalPosition);
    }

    [Fact]
    public void AFixedDragAreaAndTheWheelScrollThePanel()
    {
        var panel = ClippedPanel(Root.Transform, "List", Vector3.Zero, new Vector2(300, 200), UiMovement.Vertical);
        var scroll = panel.GetComponent<UiScrollView>()!;
        scroll.DragEffect = UiDragEffect.None;
        for (int i = 0; i < 10; i++) Sprite(panel.Transform, "row", new Vector3(0, 80 - i * 40, 0), 280, 36);
        var area = Sprite(Root.Transform, "area", Vector3.Zero, 300, 200, depth: -1);
        UiCollider.Ensure(area.GameObject);
        area.GameObject.AddComponent<UiDragScrollView>().ScrollView = scroll;
        Host.RunFrame();

        Drag(new Vector3(0, -50, 0), new Vector3(0, 50, 0), steps: 5);
        Assert.Equal(100f, panel.Transform.LocalPosition.Y, 1);
        Assert.Equal(Vector3.Zero, area.Transform.LocalPosition); // the area stays put
        Host.Scroll(1f); // one notch up scrolls back toward the top
        Host.RunFrame();
        Assert.Equal(100f - scroll.ScrollWheelFactor, panel.Transform.LocalPosition.Y, 1);
        Assert.Equal(-panel.Transform.LocalPosition.Y, panel.ClipOffset.Y, 1);
    }

    [Fact]
    public void UnboundedWrapContentGoesIntoNegativeIndices()
    {
        var panel = ClippedPanel(Root.Transform, "Gallery", Vector3.Zero, new Vector2(400, 100), UiMovement.Horizontal);
        panel.GetComponent<UiScrollView>()!.DragEffect = UiDragEffect.None;
        var content = new GameObject("Items");
        content.Transform.SetParent(panel.Transform, false);
        content.Transform.LocalPosition = new Vector3(-200, 0, 0);
        var wrap = content.AddComponent<UiWrapContent>();
        wrap.ItemSize = 100; // MinIndex == MaxIndex: no limits
        for (int i = 0; i < 6; i++) UiCollider.Ensure(Sprite(content.Transform, "item", Vector3.Zero, 90, 90).GameObject);
        var filled = new Dictionary<GameObject, int>();
        wrap.OnInitializeItem = (go, _, real) => filled[go] = real;
        Host.RunFrame();

        // Dragging right by 1,200 brings items from the left: row -10 ends up in the centre.
        for (int i = 0; i < 4; i++) Drag(new Vector3(-140, 0, 0), new Vector3(160, 0, 0), steps: 6);
        var centre = wrap.Children.OrderBy(t => MathF.Abs(t.Position.X)).First();
        Assert.Equal(-10, filled[centre.GameObject]);
        foreach (var t in wrap.Children) Assert.Equal((int)MathF.Round(t.LocalPosition.X / 100f), filled[t.GameObject]);
        Assert.Contains(filled.Values, v => v <= -12);
    }
}
