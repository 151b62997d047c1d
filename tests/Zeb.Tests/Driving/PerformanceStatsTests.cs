/*
 * Checks how the frame rate display measures: it waits, throws one window away, then takes a
 * reading each second and keeps the lowest and highest. The fixed frame time of the host sets the
 * expected rate, so 0.1 s a frame must read as 10.
 */
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Tests.Driving;

public class PerformanceStatsTests
{
    [Fact]
    public void The_label_first_reads_after_a_four_second_wait_and_a_discarded_window_then_measures_each_second()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var go = new GameObject("Stats");
        var label = new GameObject("Label").AddComponent<UiLabel>();
        var stats = go.AddComponent<PerformanceStats>();
        stats.StatsLabel = label;
        stats.ShowStats = true;
        host.RunFrames(55); // 5.5 s: the wait and the thrown-away window
        Assert.Equal(0f, stats.FPS);
        Assert.Equal("", label.Text);
        // Ten frames of 0.1 s are one full window, the first that counts.
        host.RunFrames(10);
        Assert.Equal(10f, stats.FPS, 1);
        Assert.Equal("ZEB " + Globals.VERSION + "\nFPS 10 | 10 | 10", label.Text);
        host.FrameTime = 0.05f;
        // 41 frames are 2.05 s: they finish the window begun at the old rate and then fill one at
        // 20. The mixed window lies between 10 and 20, so it moves neither extreme.
        host.RunFrames(41); // a whole window at the new rate
        Assert.Equal(20f, stats.FPS, 1);
        Assert.Equal((10f, 20f), (stats.Lowfps, stats.Highfps));
        Assert.True(stats.Averagefps > 0f);

        stats.Enabled = false;
        Assert.False(label.GameObject.ActiveSelf);
    }
}
