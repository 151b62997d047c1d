using Zeb.Engine.Hosting;

namespace Zeb.Tests.Transport;

public class StopCacheTests
{
    /// A pooled shelter is switched off and on again as the world streams: the walkers that got off
    /// there must not pile up in its cache from one visit to the next.
    [Fact]
    public void AStopKeepsNoMoreWalkersThanItHasSpotsAcrossItsVisits()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var stop = BusFixtures.Stop("Shelter", 3);
        host.RunFrame();
        var walkers = new List<Zeb.Driving.NPCMovement>();
        for (int visit = 0; visit < 4; visit++)
        {
            stop.GameObject.SetActive(true);
            // five alighters join a stop of three spots
            for (int i = 0; i < 5; i++)
            {
                var w = BusFixtures.Walker($"Alighter {visit}.{i}");
                walkers.Add(w);
                stop.AddPassenger(w);
            }
            stop.GameObject.SetActive(false);
            host.RunFrame();
            Assert.Equal(3, stop.CachedPassengers);
        }
        Assert.Equal(3, walkers.Count(w => !w.IsDestroyed));
    }
}
