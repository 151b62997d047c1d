/*
 * Drives the route follower through a single roundabout cell, without a vehicle. The test loads a
 * one-cell map, gives the manager a route whose only path entry names the wanted exit, and steps
 * from waypoint to waypoint until the follower has no next one.
 */
using Zeb.Content.OpenWorld;
using Zeb.Driving;
using Zeb.Engine.Hosting;
using Zeb.OpenWorld;
using static Zeb.Tests.OpenWorld.WorldFixture;

namespace Zeb.Tests.OpenWorld;

public class RouteFollowerTests
{
    [Theory]
    [InlineData(IWDirection.IWNorth)]
    [InlineData(IWDirection.IWWest)]
    [InlineData(IWDirection.IWEast)]
    public void AtARoundaboutTheFollowerLeavesTheRingByThePathsExit(IWDirection exit)
    {
        using var host = new HeadlessHost();
        Documents(host, ("ring", Doc(("0_0", 12))));
        var iw = Manager(CellCatalogue.LaneTemplates(CellCatalogue.Arrows()));
        Assert.True(iw.LoadWorld("Assets/Maps/ring"));
        iw.InitializeSpawn("0_0", IWDirection.IWSouth);
        var cell = iw.Cells["0_0"].cell!;
        var lane = cell.EntryLanes(IWDirection.IWSouth)[0];
        iw.SetRoute(new IWManager.IWRouteData(5, 5, IWDirection.IWSouth)
        {
            path = [new IWManager.IWPathData(0, 0, IWDirection.IWSouth, iw.Cells["0_0"]) { exit = exit }],
        });
        // along the lanes to the cell's edge: round the ring at most once
        int steps = 0;
        // The cap of 40 ends the loop if the follower circles for ever; the assertion below then
        // fails on the count.
        for (TrafficWaypoint? next; steps < 40 && (next = RouteFollower.Next(iw, lane)) != null; steps++) lane = next;
        Assert.True(steps < 20, steps + " steps");
        // The last waypoint reached must belong to the exit the path asked for.
        Assert.Equal(exit, iw.FindCellExit(lane, cell)?.direction);
    }
}
