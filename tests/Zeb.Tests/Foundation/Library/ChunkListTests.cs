using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

public class ChunkListTests
{
    [Fact]
    public void Writing_a_third_chunk_recycles_the_least_recently_used_one()
    {
        var list = new QVChunkList<string>(2, 10);
        list[5] = "a";
        list[15] = "b";
        list[25] = "c"; // the chunk of 5 goes
        Assert.Null(list[5]);
        Assert.Equal("b", list[15]);
        Assert.Equal("c", list[25]);
        Assert.Equal(2, list.ChunkCount);
    }

    [Fact]
    public void Reading_refreshes_a_chunk_even_within_the_same_instant()
    {
        // All of this happens within one clock tick; a wall-clock stamp could not tell the uses apart.
        var list = new QVChunkList<int>(2, 10);
        list[5] = 1;
        list[15] = 2;
        Assert.Equal(1, list[5]); // 5's chunk is now the newer one
        list[25] = 3;
        Assert.Equal(1, list[5]);
        Assert.Equal(0, list[15]);
        Assert.Equal(3, list[25]);
    }

    [Fact]
    public void A_recycled_chunk_starts_empty()
    {
        var list = new QVChunkList<int>(1, 4);
        list[0] = 7; list[1] = 8; list[2] = 9;
        list[5] = 1; // recycles chunk 0 as chunk 1
        Assert.Equal(new[] { 0, 1, 0, 0 }, new[] { list[4], list[5], list[6], list[7] });
        Assert.Equal(0, list[1]);
    }

    [Fact]
    public void Negative_indices_read_the_default_and_writes_to_them_are_ignored()
    {
        var list = new QVChunkList<string>(2, 10);
        list[-1] = "x";
        list[-11] = "y";
        Assert.Equal(0, list.ChunkCount);
        Assert.Null(list[-1]);
    }

    [Theory]
    [InlineData(4, true, 7)]
    [InlineData(4, false, 3)]
    [InlineData(9, true, 8)]   // unset base: base - 1
    [InlineData(1, false, 2)]  // unset base: base + 1
    [InlineData(7, true, 7)]
    public void Min_and_max_walk_the_run_of_set_entries(int baseIndex, bool max, int expected)
    {
        var list = new QVChunkList<string>(5, 4); // the run 3..7 crosses a chunk edge
        for (int i = 3; i <= 7; i++) list[i] = "r" + i;
        Assert.Equal(expected, max ? list.GetMaxIndex(baseIndex) : list.GetMinIndex(baseIndex));
    }

    [Fact]
    public void The_downward_walk_stops_at_zero()
    {
        var list = new QVChunkList<int>(2, 10);
        for (int i = 0; i <= 5; i++) list[i] = i + 1;
        Assert.Equal(0, list.GetMinIndex(5));
    }
}
