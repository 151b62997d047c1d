/*
 * Checks how QVWrapTable shows a long list with five reused row objects. Build makes the table and
 * records each refill as a slot and row pair. ScrollTo plays the part of the scroll view by giving
 * WrapRows the panel's edges and centre, and the tests then read back refills, positions and
 * active flags. A test that wants only the moved rows must first wrap once, call FirstWrapDone and
 * clear the records, because the first wrap fills every row.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

public class WrapTableTests
{
    // Five rows of 100 under a panel 400 high: rows 0..4 at 200, 100, 0, -100, -200.
    private static (HeadlessHost host, QVWrapTable table, List<(int slot, int row)> fills) Build(int maxIndex)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Table");
        var table = go.AddComponent<QVWrapTable>();
        // The rows must be children of the table before CollectAndLayOut gathers and places them.
        for (int i = 0; i < 5; i++) new GameObject("Row" + i).Transform.SetParent(go.Transform, false);
        var fills = new List<(int, int)>();
        table.maxIndex = maxIndex;
        table.onInitializeItem = (_, slot, row) => fills.Add((slot, row));
        table.CollectAndLayOut(200f);
        return (host, table, fills);
    }

    // Scrolling the content up by s moves the panel's corners down by s in the table's space.
    private static void ScrollTo(QVWrapTable t, float s) => t.WrapRows(-200f - s, 200f - s, -s);

    [Fact]
    public void The_first_wrap_fills_every_row_where_it_stands()
    {
        var (host, table, fills) = Build(100);
        using var _ = host;
        table.WrapRows(-200f, 200f, 0f);
        Assert.Equal(new[] { (0, 0), (1, 1), (2, 2), (3, 3), (4, 4) }, fills);
    }

    [Fact]
    public void A_row_leaving_the_top_moves_by_the_whole_span_and_only_it_is_refilled()
    {
        var (host, table, fills) = Build(100);
        using var _ = host;
        ScrollTo(table, 0f);
        SetFirstDone(table);
        fills.Clear();

        // The centre is now -120, so slot 0 at 200 is 320 away, more than half the 500 span. It
        // drops by 500 to -300, which is row (200 + 300) / 100 = 5.
        ScrollTo(table, 120f);
        Assert.Equal(new[] { (0, 5) }, fills);
        Assert.Equal(-300f, table.Rows[0].LocalPosition.Y);
        Assert.Equal("5", table.Rows[0].GameObject.Name);
        Assert.False(table.RestrictWithinPanel);

        fills.Clear();
        ScrollTo(table, 0f); // back up: it returns to row 0
        Assert.Equal(new[] { (0, 0) }, fills);
        Assert.Equal(200f, table.Rows[0].LocalPosition.Y);
    }

    [Fact]
    public void Rows_stop_at_the_index_range_and_the_scroll_view_then_holds_the_content()
    {
        var (host, table, fills) = Build(4);
        using var _ = host;
        ScrollTo(table, 0f);
        SetFirstDone(table);
        fills.Clear();

        ScrollTo(table, 120f); // row 5 is past maxIndex
        Assert.Empty(fills);
        Assert.Equal(200f, table.Rows[0].LocalPosition.Y);
        Assert.True(table.RestrictWithinPanel);

        table.minIndex = 0;
        ScrollTo(table, -120f); // above row 0: nothing may move up there either
        Assert.Empty(fills);
        Assert.True(table.RestrictWithinPanel);
    }

    [Fact]
    public void Rows_outside_the_visible_window_are_deactivated()
    {
        var (host, table, _) = Build(4);
        using var __ = host;
        // The panel now covers -320 to 80. Slot 0 covers 150 to 250 and is out of view, while slot
        // 1 covers 50 to 150 and still shows.
        ScrollTo(table, 120f); // row 0 stays at 200, above the view
        Assert.False(table.Rows[0].GameObject.ActiveSelf);
        Assert.True(table.Rows[1].GameObject.ActiveSelf);
        Assert.True(table.Rows[4].GameObject.ActiveSelf);

        table.cullContent = false;
        ScrollTo(table, 0f);
        Assert.False(table.Rows[0].GameObject.ActiveSelf); // culling off leaves it as it was
    }

    [Theory]
    [InlineData(200f, 0)]
    [InlineData(150f, 0)]  // half a row: to the even neighbour
    [InlineData(50f, 2)]   // 1.5 rows
    [InlineData(-300f, 5)]
    public void Row_numbers_round_half_to_even(float y, int row)
    {
        // The first row stands at 200, so the number is (200 - y) / 100 before rounding: 150 gives
        // 0.5 and -300 gives 5.
        var (host, table, _) = Build(10);
        using var __ = host;
        Assert.Equal(row, table.RowNumber(y));
    }

    private static void SetFirstDone(QVWrapTable t) => t.FirstWrapDone();
}
