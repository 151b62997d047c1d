using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Transport;
using static Zeb.Tests.Transport.RouteTests;

namespace Zeb.Tests.Transport;

public class RouteWalkCountTests
{
    private static BusProRoute Walk(TrafficWaypoint begin, int maxStops, float maxDistance)
    {
        var gen = new GameObject("Gen").AddComponent<BusProRoute>();
        gen.Begin = begin;
        gen.MaxStops = maxStops;
        gen.MaxDistance = maxDistance;
        return gen;
    }

    [Fact]
    public void TheSameStopPassedLapAfterLapCountsOnceUntilAnotherStopComesBetween()
    {
        using var host = new HeadlessHost();
        // one stop on a ring: every lap passes it again, yet it is the stop counted last
        var lone = Ring(6, 2);
        var gen = Walk(lone[0], 2, -1f);
        using (var log = new LogCapture())
        {
            gen.BuildRoute(out _, out _);
            Assert.Equal(1, gen.StopCount);
            Assert.Contains(log.All, t => t.Contains("stopped after"));
        }
        // two stops: the first counts again once the second came between
        var pair = Ring(10, 2, 6);
        gen = Walk(pair[0], 3, -1f);
        gen.BuildRoute(out _, out var finish);
        Assert.Equal(3, gen.StopCount);
        Assert.Same(pair[5], finish); // 2, 6, 2 again, then three ordinary waypoints
    }

    [Fact]
    public void FiveHundredMetresEndTheWalkOnceAStopWasCountedAndThreeOrdinaryStepsFollowedIt()
    {
        using var host = new HeadlessHost();
        var ring = Ring(60, 3);
        var gen = Walk(ring[0], -1, 500f);
        gen.BuildRoute(out _, out var finish);
        Assert.Equal(1, gen.StopCount);
        Assert.Same(ring[50], finish); // 50 steps of 10 m
    }
}
