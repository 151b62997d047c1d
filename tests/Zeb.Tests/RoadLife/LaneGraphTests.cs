/*
 * Tests the lane graph made of TrafficWaypoint objects linked through Destinations: path search,
 * random choice of the next point, default values and the vehicle registry. Each test builds its
 * own small graph inside a headless host and then queries it. Paths are compared as comma-joined
 * names, which makes both the route and the order of equal routes visible.
 */
using System.Diagnostics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.RoadLife;

public class LaneGraphTests
{
    private static TrafficWaypoint Wp(string name) => new GameObject(name).AddComponent<TrafficWaypoint>();

    /// <summary>
    /// A null path becomes "none", while an empty list would give an empty string, so the tests
    /// also pin down that a failed search returns null.
    /// </summary>
    private static string Names(List<TrafficWaypoint>? path) => path == null ? "none" : string.Join(",", path.Select(w => w.Name));

    [Fact]
    public void FindPathTakesTheShortestRouteAndTheFirstDiscoveredAmongEquals()
    {
        using var host = new HeadlessHost();
        var (a, b, c, d, e) = (Wp("A"), Wp("B"), Wp("C"), Wp("D"), Wp("E"));
        a.Destinations = [b, c];
        b.Destinations = [d];
        c.Destinations = [d];
        d.Destinations = [e];
        Assert.Equal("A,B,D,E", Names(TrafficWaypoint.FindPath(a, e)));
        // Both routes to E have four points, so swapping the two slots is enough to change the
        // winner from B to C.
        a.Destinations = [c, b];
        Assert.Equal("A,C,D,E", Names(TrafficWaypoint.FindPath(a, e)));
        Assert.Equal("A,C", Names(TrafficWaypoint.FindPath(a, c)));
        // A start that is also the goal gives no path, not a path of one point.
        Assert.Equal("none", Names(TrafficWaypoint.FindPath(a, a)));
        Assert.Equal("none", Names(TrafficWaypoint.FindPath(e, a)));
        Assert.Equal("none", Names(TrafficWaypoint.FindPath(null, a)));
        Assert.Equal("none", Names(TrafficWaypoint.FindPath(a, null)));

        // cycles and empty slots end the search
        e.Destinations = [null, a];
        var lone = Wp("Lone");
        Assert.Equal("none", Names(TrafficWaypoint.FindPath(a, lone)));
        // The only way from D to B leads through the new link from E back to A, past the null slot
        // that comes before it.
        Assert.Equal("D,E,A,B", Names(TrafficWaypoint.FindPath(d, b)));
    }

    [Fact]
    public void ALadderOfLaneChangesIsSearchedInLinearTime()
    {
        using var host = new HeadlessHost();
        // two parallel lanes of 40 rungs; every point may go straight on or change lane
        const int n = 40;
        var left = new TrafficWaypoint[n];
        var right = new TrafficWaypoint[n];
        for (int i = 0; i < n; i++) { left[i] = Wp("L" + i); right[i] = Wp("R" + i); }
        for (int i = 0; i < n - 1; i++)
        {
            left[i].Destinations = [left[i + 1], right[i + 1]];
            right[i].Destinations = [right[i + 1], left[i + 1]];
        }
        var sw = Stopwatch.StartNew();
        var path = TrafficWaypoint.FindPath(left[0], right[n - 1]);
        sw.Stop();
        Assert.NotNull(path);
        // Changing lane also moves one rung on, so the shortest path holds one point per rung, 40
        // in all.
        Assert.Equal(n, path!.Count);
        // the left lane is walked first at every rung, so the change comes at the last one
        Assert.Same(left[n - 2], path[n - 2]);
        Assert.True(sw.ElapsedMilliseconds < 50, "took " + sw.ElapsedMilliseconds + " ms");
    }

    [Fact]
    public void DefaultsDrawsAndRegistries()
    {
        using var host = new HeadlessHost();
        var w = Wp("W");
        Assert.Equal(50f, w.SpeedLimit);
        Assert.Equal(TurnDirection.None, w.Turn);
        Assert.False(w.Stop);
        Assert.Null(w.GetNextWaypoint());
        w.Destinations = [];
        Assert.Null(w.GetNextWaypoint());
        var x = Wp("X");
        w.Destinations = [x];
        for (int i = 0; i < 10; i++) Assert.Same(x, w.GetNextWaypoint());
        var y = Wp("Y");
        w.Destinations = [x, y];
        int xs = 0;
        for (int i = 0; i < 400; i++) if (w.GetNextWaypoint() == x) xs++;
        // An even draw gives 200 of 400 on average with a standard deviation of 10, so the band
        // allows five deviations either way and a chance failure is very rare.
        Assert.InRange(xs, 150, 250);

        var car = new GameObject("Car").AddComponent<TrafficLogic>();
        w.AddPriorityVehicle(car);
        // The registry counts entries, not distinct cars: adding the same car twice gives 2, and
        // each removal takes away one.
        w.AddPriorityVehicle(car);
        Assert.Equal(2, w.GetPriorityVehicleCount());
        w.RemovePriorityVehicle(car);
        Assert.Equal(1, w.GetPriorityVehicleCount());
        w.RemovePriorityVehicle(car);
        Assert.Equal(0, w.GetPriorityVehicleCount());
        Assert.False(w.Connect());
        Assert.Same(w.Transform, w.Transf);
    }
}
