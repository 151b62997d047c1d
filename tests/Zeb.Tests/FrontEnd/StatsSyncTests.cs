/*
 * Checks how changed statistics reach the leaderboards through a timer on a headless host. Setting
 * a statistic raises its bit in the sync flags, the sync sends one score per run, and the test
 * plays the service by invoking the parked reply. A successful reply clears the bit and lets the
 * next statistic follow; a failed one leaves it set.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

public class StatsSyncTests
{
    [Fact]
    public void XPIsReportedFirstThenBusPassengersASecondLaterThenNothing()
    {
        using var host = new HeadlessHost();
        var stats = new Stats(new Dictionary<string, object?>());
        stats.XP = 1500;
        stats.BusPassengers = 42;
        // Bit 64 stands for XP and bit 4 for bus passengers.
        Assert.Equal(64 | 4, stats.SyncFlags);
        var service = new RecordingGamesService();
        var sync = new StatsSync(() => stats, service, host.Engine.Timers);
        sync.Start();

        host.RunFrames(10);
        Assert.Empty(service.Calls); // the first run waits a second
        host.RunSeconds(1f);
        string xpBoard = DeploymentSettings.Current.Leaderboards[StatsSync.XPBoard];
        string busBoard = DeploymentSettings.Current.Leaderboards[StatsSync.BusPassengersBoard];
        Assert.Equal(new[] { "score " + xpBoard + " 1500" }, service.Calls);
        // The reply decides what happens to the bit: after success 64 is gone and 4 remains.
        service.PendingReports[0](true);
        Assert.Equal(4, stats.SyncFlags);
        host.RunSeconds(0.5f);
        Assert.Single(service.Calls);
        // 0.5 + 0.6 seconds takes the clock just past the one-second gap between reports.
        host.RunSeconds(0.6f);
        Assert.Equal("score " + busBoard + " 42", service.Calls[1]);
        service.PendingReports[1](true);
        Assert.Equal(0, stats.SyncFlags);
        host.RunSeconds(3f);
        Assert.Equal(2, service.Calls.Count);
    }

    [Fact]
    public void AFailedReportKeepsItsBitAndStops()
    {
        using var host = new HeadlessHost();
        var stats = new Stats(new Dictionary<string, object?>());
        stats.XP = 10;
        var service = new RecordingGamesService();
        // Capturing starts before the sync so that its log line is caught.
        using var capture = new LogCapture();
        new StatsSync(() => stats, service, host.Engine.Timers).Start();
        host.RunSeconds(1.1f);
        service.PendingReports[0](false);
        Assert.Equal(64, stats.SyncFlags);
        Assert.Contains("Reported score: False", capture.Texts(LogLevel.Info));
        // Three further seconds would have room for retries, yet the call count stays at one.
        host.RunSeconds(3f);
        Assert.Single(service.Calls);
        // With no bit set there is nothing to send, and Report says so with false.
        Assert.False(StatsSync.Report(new Stats(new Dictionary<string, object?>()), service));
    }
}
