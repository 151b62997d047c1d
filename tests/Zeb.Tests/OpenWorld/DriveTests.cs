/*
 * Takes a vehicle on a long tour through a streamed city and checks streaming, route events and
 * walkers together. The world manager loads a map, builds a route of eight stops and reports
 * through callbacks that write to one list, so the order of events can be compared afterwards. The
 * loop moves the vehicle from lane to lane, tells the player object its lane and runs a frame,
 * noting the cells and walkers that are live. The fixed seed makes the random turns repeatable.
 */
using System.Numerics;
using Zeb.Content.OpenWorld;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.OpenWorld;

namespace Zeb.Tests.OpenWorld;

public class DriveTests
{
    [Fact]
    public void AVehicleOnATourStreamsTheCityRoundItAndHearsItsProgressInOrder()
    {
        using var host = new HeadlessHost(seed: 4, frameTime: 0.05f);
        var go = new GameObject("IW_World");
        // The manager is kept inactive until its cell templates, walkers and stop assets are set,
        // since loading the world depends on them.
        go.SetActive(false);
        var iw = go.AddComponent<IWManager>();
        iw.CellPrefabs = CellCatalogue.LaneTemplates(CellCatalogue.Arrows());
        iw.NPCPrefabs.Add(new Template("Walker", w => w.AddComponent<IWNPCMovement>()));
        // the stops serve only with their shelter placed
        iw.Assets = WorldIds.Shelters.Append(WorldIds.TaxiStand).Select(id => WorldFixture.Asset("Stop " + id, id, draw: IWDrawDistance.Always)).ToList();
        go.SetActive(true);
        Assert.True(iw.LoadWorld("Assets/Maps/oldtown"));
        // Taken before the vehicle moves, so that cells outside the map can be told apart later.
        var mapped = iw.Cells.Keys.ToHashSet();
        iw.InitializeSpawn("0_0", IWDirection.IWSouth);

        var heard = new List<string>();
        iw.OnCellChanged = a => heard.Add("cell " + ((IWCell)((IList<object?>)a!)[0]!).GetKey());
        iw.OnPathUpdated = a => heard.Add("path " + ((IWManager.IWRouteData)a!).key);
        iw.OnNextTarget = a => heard.Add("next " + ((IWManager.IWRouteData)((IList<object?>)a!)[1]!).key);
        // The arguments hold the stop at position 1, its index at 2 and the number of stops at 3.
        // Index 6 of 8 sets stop 7 as the next target; index 7 clears the route, which ends the
        // tour.
        iw.OnTargetReached = a =>
        {
            var l = (IList<object?>)a!;
            heard.Add("reached " + ((IWManager.IWRouteData)l[1]!).key);
            if ((int)l[2]! + 1 < (int)l[3]!) iw.SetRouteTarget((int)l[2]! + 1); else iw.ClearRoute();
        };
        iw.BuildRoute(8, IWDestinationType.IWDestination1, 0);
        Assert.Equal(8, iw.Route.Count);
        // The keys are copied now, because the route is cleared at the last stop.
        var legs = iw.Route.Select(l => l.key).ToList();
        iw.SetRouteTarget(0);

        var player = new GameObject("Vehicle").AddComponent<IWPlayer>();
        var lane = iw.SpawnWaypoint!;
        player.Transform.Position = lane.Transf.Position;
        iw.InitializePlayer(player);
        var visited = new HashSet<string>();
        int mostLive = 0, walkersSeen = 0, cellsAfterWarmUp = -1;
        // Goes on until the route is done, 34 cells have been visited and four of them lie outside
        // the map; the frame limit stops a tour that gets stuck.
        for (int f = 0; f < 16000 && (iw.RouteTarget != null || visited.Count < 34 || visited.Count(k => !mapped.Contains(k)) < 4); f++)
        {
            var to = lane.Transf.Position;
            var pos = player.Transform.Position;
            float step = 25f * host.FrameTime;
            // Within one step (25 * 0.05 = 1.25 units) the vehicle snaps to the lane point and
            // chooses the next lane. This also keeps the branch below from normalising a zero
            // vector.
            if (Vector3.Distance(pos, to) <= step)
            {
                player.Transform.Position = to;
                var next = RouteFollower.Next(iw, lane, n => host.Engine.Random.Range(0, n));
                if (next != null) lane = next;
            }
            else player.Transform.Position = pos + Vector3.Normalize(to - pos) * step;
            player.Track(lane);
            host.RunFrame();
            if (player.Cell != null) visited.Add(player.Cell.GetKey());
            mostLive = Math.Max(mostLive, iw.VisibleCells.Count);
            walkersSeen = Math.Max(walkersSeen, iw.VisibleCells.Sum(c => c.NPCTPs.Count(s => s.NPC != null)));
            // Taken once, on the first frame without a target. Inactive cells are counted too, so
            // pooled ones are included.
            if (iw.RouteTarget == null && cellsAfterWarmUp < 0) cellsAfterWarmUp = go.GetComponentsInChildren<IWCell>(true).Count;
        }
        Assert.True(visited.Count >= 30, "cells driven through: " + visited.Count);
        Assert.Contains(visited, k => !mapped.Contains(k));
        Assert.InRange(mostLive, 3, 12);
        // every stop was reached, each after the path update of its own cell's report
        var reached = heard.Where(h => h.StartsWith("reached ")).Select(h => h[8..]).ToList();
        Assert.Equal(legs, reached);
        foreach (var key in legs.Distinct())
        {
            // For a stop's first arrival the two entries before it must be the cell change and
            // then the path update, in that order.
            int r = heard.IndexOf("reached " + key);
            Assert.Equal("path " + key, heard[r - 1]);
            Assert.Equal("cell " + key, heard[r - 2]);
            Assert.True(heard.IndexOf("next " + key) < r, "the stop was announced before it was reached");
        }
        // the live cells are linked lane to lane, and the pools grew no more once the tour had warmed them
        foreach (var c in iw.VisibleCells)
            foreach (var side in IWSides.NSWE)
            {
                var n = c.Neighbor(side);
                if (n == null || !c.IsExit(side)) continue;
                // The first exit lane must lead to the very same object as the neighbour's first
                // entry lane on the facing side, not to a copy.
                Assert.Same(n.EntryLanes(IWSides.Opposite(side))![0], c.ExitLanes(side)![0]!.Destinations![0]);
            }
        // Eight cells of growth are allowed after the route ended; more would mean that cells are
        // being created instead of reused.
        Assert.InRange(go.GetComponentsInChildren<IWCell>(true).Count, 1, cellsAfterWarmUp + 8);
        Assert.True(walkersSeen > 0, "walkers were placed near the vehicle");
        Assert.True(iw.IdleWalkers > 0 || iw.NPCCap == 0, "walkers went back to the pool");
    }
}
