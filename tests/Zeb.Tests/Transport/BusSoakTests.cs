/*
 * Lets the BusSoak harness drive a bus through the open world for a set time, then reads its
 * counters of errors, stops, streamed cells and stalls. The short run belongs to the quick suite;
 * the long one runs only when DriveFact finds ZEB_DRIVE_TESTS=1.
 */
using Zeb.Content.Buses;
using Zeb.OpenWorld;

namespace Zeb.Tests.Transport;

public class BusSoakTests
{
    [Fact]
    public void ARoadLifeDrivenBusReachesItsFirstStopOnTheLanesTheAutopilotPicks()
    {
        using var soak = new BusSoak(0).Start();
        soak.Run(75);
        Assert.Empty(soak.Errors);
        // An exact count: a longer run could reach a second stop and break it.
        Assert.Equal(1, soak.StopsServed);
        Assert.True(soak.CellsStreamed > 4, soak.CellsStreamed + " cells");
        Assert.Equal(0, soak.Stalls);
    }

    [DriveFact]
    public void AfterItsRoundTheBusDrivesOnOnATourLaidFromWhereItWas()
    {
        // the old town's two-stop tour from 0_0 ends after about three game minutes
        using var soak = new BusSoak(0).Start();
        soak.Run(200);
        Assert.Empty(soak.Errors);
        Assert.True(soak.StopsServed >= 2, soak.StopsServed + " stops");
        Assert.True(soak.Rounds >= 1, "no round completed at " + soak.Bus!.Transform.Position);
        Assert.Equal(0, soak.ToursNotLaid);
        // A route still present after a completed round shows that a new tour was laid.
        Assert.NotEmpty(IWManager.Instance!.Route);
        Assert.Equal("IW_World", soak.Host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(0, soak.Stalls);
    }
}
