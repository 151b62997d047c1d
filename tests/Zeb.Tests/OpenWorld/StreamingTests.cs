/*
 * Checks how the world streams around a player: which neighbour cells are made and when, how lanes
 * are linked across cells, and how cells, objects, walkers and waypoints go back to their pools
 * and are used again. Some tests call SpawnNeighbours, ReleaseCell or Track directly, so one step
 * can be checked at a time. Others move a player object and run frames of the headless host, which
 * lets the manager do the same work by distance and time. World X follows a cell's y and world Z
 * its x, at 108 units a cell, so driving along +X is driving north.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.OpenWorld;
using static Zeb.Tests.OpenWorld.WorldFixture;

namespace Zeb.Tests.OpenWorld;

public class StreamingTests
{
    /// <summary>
    /// Makes a bare player object without a vehicle. Tests move it by setting its position, and
    /// streaming and draw distances follow from that.
    /// </summary>
    private static IWPlayer Player(Vector3 at)
    {
        var p = new GameObject("Player").AddComponent<IWPlayer>();
        p.Transform.Position = at;
        return p;
    }

    /// <summary>
    /// The smallest walker that the manager can pool: an object with the movement component and
    /// nothing else.
    /// </summary>
    private static Template Walker() => new("Walker", go => go.AddComponent<IWNPCMovement>());

    [Fact]
    public void TheNearestMissingNeighbourComesFirstNorthWinningATie()
    {
        using var host = new HeadlessHost();
        var m = Manager();
        m.Cells["0_0"] = new IWCellData(4);
        var bend = m.GetCell(0, 0, 0, -1, E)!;
        // The point is equally far from the north neighbour's centre at (108, 0, 0) and the west
        // one's at (0, 0, 108), so the tie rule decides. One call makes one neighbour, which is
        // why west is still missing.
        bend.SpawnNeighbours(new Vector3(50f, 0f, 50f));
        Assert.NotNull(bend.North);
        Assert.Null(bend.West);
        Assert.True(bend.IsLoading);
        // The link is set on both cells at once, so the new neighbour already knows the bend as
        // its south.
        Assert.Same(bend, bend.North!.South);
        bend.SpawnNeighbours(new Vector3(50f, 0f, 50f));
        Assert.NotNull(bend.West);
        Assert.False(bend.IsLoading);
        // exit lane 0 continues into the neighbour's entry lane 0 on the opposite side
        Assert.Same(bend.North!.TrafficSouthEntries[0], bend.TrafficNorthExits[0]!.Destinations![0]);
        Assert.Same(bend.TrafficWestEntries[0], bend.West!.TrafficEastExits[0]!.Destinations![0]);
        // a second lane whose neighbour has none links to an empty lane
        var extra = CellLanesPoint(bend, "Second lane");
        bend.TrafficNorthExits[1] = extra;
        // Assigning the same neighbour again runs the linking once more, now with the added lane.
        // The neighbour has no entry lane 1, so the lane gets one null destination rather than no
        // array.
        bend.North = bend.North;
        Assert.Equal(new TrafficWaypoint?[] { null }, extra.Destinations);
        // releasing a cell clears the links on both sides
        m.ReleaseCell(bend.North!);
        // Releasing the neighbour must reach back into the bend, or its exit lane would still lead
        // to a pooled cell.
        Assert.Null(bend.North);
        Assert.Null(bend.TrafficNorthExits[0]!.Destinations![0]);
    }

    private static TrafficWaypoint CellLanesPoint(IWCell cell, string name) =>
        Zeb.Content.OpenWorld.CellLanes.Point(cell.Transform, name, Vector3.Zero, Vector3.UnitX);

    [Fact]
    public void AJunctionLoadsUntilItsLastNeighbourIsTheOnlyCandidate()
    {
        using var host = new HeadlessHost();
        var m = Manager();
        m.Cells["0_0"] = new IWCellData(3);
        var x = m.GetCell(0, 0, 0, -1, E)!;
        var far = new Vector3(0f, 0f, 0f);
        var loading = new List<bool>();
        // Each call adds one neighbour, so a junction with four open sides needs four calls, and
        // loading ends with the last of them. The junction and its four neighbours make the five
        // visible cells.
        for (int i = 0; i < 4; i++) { x.SpawnNeighbours(far); loading.Add(x.IsLoading); }
        Assert.Equal(new[] { true, true, true, false }, loading);
        Assert.Equal(5, m.VisibleCells.Count);
    }

    [Fact]
    public void ASideNoTemplateCanGenerateStopsBeingACandidate()
    {
        using var host = new HeadlessHost();
        // no template enters from the east: the junction's west neighbour can never be made
        var m = Manager(new[] { Cell("NS", 1, N | S), Cell("T", 5, N | S | W) });
        m.Cells["0_0"] = new IWCellData(5);
        var x = m.GetCell(0, 0, 0, -1, E)!;
        using var log = new LogCapture();
        // Three sides are open, but one can never be filled. The call beyond those three shows
        // that the failed side is not tried again: loading has ended and 1_0 was warned about
        // once.
        for (int i = 0; i < 4; i++) x.SpawnNeighbours(Vector3.Zero);
        Assert.False(x.IsLoading);
        Assert.NotNull(x.North);
        Assert.NotNull(x.South);
        Assert.Single(log.Warnings, l => l.Contains("1_0"));
    }

    [Fact]
    public void CellsStreamAroundThePlayerAndGoBackToThePools()
    {
        using var host = new HeadlessHost();
        var m = Manager();
        m.Cells["0_0"] = new IWCellData(1);
        m.GetCell(0, 0, 0, -1, E);
        var player = Player(Vector3.Zero);
        // Frames have to run here, because nothing in this test calls SpawnNeighbours itself.
        host.RunSeconds(2f);
        // within 80 units the straight brings in both ends
        Assert.Equal(new[] { "0_-1", "0_0", "0_1" }, m.VisibleCells.Select(c => c.GetKey()).Where(k => k is "0_-1" or "0_0" or "0_1").OrderBy(k => k));
        // the player drives north 10 cells: cells far behind are released, live cells stay few
        int most = 0;
        // 180 frames of 0.1 seconds at 6 units each, so the player moves at 60 units a second and
        // stops just short of the centre of 0_10 at 1080.
        for (int i = 0; i < 10 * 108; i += 6)
        {
            player.Transform.Position = new Vector3(i, 0f, 0f);
            host.RunFrame(0.1f);
            most = Math.Max(most, m.VisibleCells.Count);
        }
        // The peak is bounded and not only the final count, so cells piling up during the drive
        // would be noticed as well.
        Assert.InRange(most, 3, 12);
        Assert.DoesNotContain(m.VisibleCells, c => c.GetKey() == "0_0");
        // The record stays in the map after the release; only its reference to the live cell is
        // gone.
        Assert.Null(m.Cells["0_0"].cell);
        Assert.Contains(m.VisibleCells, c => c.GetKey() == "0_10");
    }

    [Fact]
    public void DrivingTheSameStretchAgainReusesThePooledCellsObjectsAndWalkers()
    {
        using var host = new HeadlessHost();
        var m = Manager(assets: new[] { Asset("Lamp", 1), Asset("Tree", 2, draw: IWDrawDistance.Always) }, setup: w => w.NPCPrefabs.Add(Walker()));
        // six cells from the document with objects and walkers, the stretch beyond them generated
        for (int y = 0; y < 6; y++)
        {
            // Equal minimum and maximum fix the number of walkers at two, so the draw cannot
            // change the totals between laps.
            var rec = new IWCellData(1) { minnpcs = 2, maxnpcs = 2, npctargets = new List<IWNPCData> { new() { id = 1, posx = 30, targets = { 2 } }, new() { id = 2, posx = 30, posz = 20 } } };
            rec.assets.Add(new IWAssetData { idx = 0, prefabid = 1 });
            rec.assets.Add(new IWAssetData { idx = 1, prefabid = 2 });
            // The third object alternates: even cells hold two lamps and a tree, odd ones a lamp
            // and two trees. A reused cell therefore has to give back one set of objects and take
            // another.
            rec.assets.Add(new IWAssetData { idx = 2, prefabid = y % 2 + 1 });
            m.Cells["0_" + y] = rec;
        }
        m.GetCell(0, 0, 0, -1, E);
        var player = Player(Vector3.Zero);
        (int cells, int objects, int walkers, int waypoints) Made() =>
            (m.GameObject.GetComponentsInChildren<IWCell>(true).Count, m.GameObject.GetComponentsInChildren<IWAsset>(true).Count,
             m.GameObject.GetComponentsInChildren<IWNPCMovement>(true).Count, m.GameObject.GetComponentsInChildren<IWNPCTarget>(true).Count);
        var laps = new List<(int, int, int, int)>();
        for (int lap = 0; lap < 4; lap++)
        {
            // A lap goes north over the whole stretch and back, so it ends at 0_0 where it began.
            foreach (int dir in new[] { 1, -1 })
                for (int i = 0; i <= 10 * 108; i += 6)
                {
                    player.Transform.Position = new Vector3(dir > 0 ? i : 10 * 108 - i, 0f, 0f);
                    host.RunFrame(0.1f);
                    // Checked in every frame: a reused cell must hold exactly the objects of its
                    // present record, with none left over from an earlier one.
                    foreach (var c in m.VisibleCells)
                        Assert.Equal(c.CellData!.assets.Count, c.Assets.Count);
                }
            laps.Add(Made());
            // a walker is either idle in the pool or in a live cell's slot, never kept by a released cell
            Assert.Equal(5, m.IdleWalkers + m.VisibleCells.Sum(c => c.NPCTPs.Count(s => s.NPC != null)));
        }
        // the first lap fills the pools to the stretch's peak; later laps take everything from them
        Assert.All(laps, l => Assert.Equal(laps[0], l));
        Assert.InRange(laps[0].Item1, 3, 12);
        // Twelve recorded walkers in six cells are still served by five objects, so walkers move
        // between cells through the pool.
        Assert.Equal(5, laps[0].Item3);
        Assert.Contains(m.VisibleCells, c => c.GetKey() == "0_0");
        // walkers still out when their cells go back together come home as well
        Assert.Contains(m.VisibleCells, c => c.NPCTPs.Any(s => s.NPC != null));
        m.ResetMap();
        Assert.Equal(5, m.IdleWalkers);
    }

    [Fact]
    public void ObjectsShowByTheirDrawDistanceAfterTheCellsFirstHalfSecond()
    {
        using var host = new HeadlessHost();
        var m = Manager(assets: new[] { Asset("Near", 1), Asset("Medium", 2, draw: IWDrawDistance.Medium), Asset("Always", 3, draw: IWDrawDistance.Always) });
        var rec = new IWCellData(1);
        rec.assets.Add(new IWAssetData { idx = 0, prefabid = 1 });
        rec.assets.Add(new IWAssetData { idx = 1, prefabid = 2 });
        rec.assets.Add(new IWAssetData { idx = 2, prefabid = 3 });
        m.Cells["0_0"] = rec;
        var c = m.GetCell(0, 0, 0, -1, E)!;
        var player = Player(new Vector3(0f, 0f, 10f));
        // The player is only 10 units away, so distance would allow all three objects. Near and
        // Medium are still hidden because the cell is younger than half a second.
        host.RunSeconds(0.4f);
        Assert.Equal("False,False,True", string.Join(",", c.Assets.Select(a => a.GameObject.ActiveSelf)));
        // The distances lie one unit on either side of the limits: Near switches between 69 and
        // 71, Medium between 99 and 101, and Always stays on.
        foreach (var (d, near, medium) in new[] { (69f, true, true), (71f, false, true), (99f, false, true), (101f, false, false) })
        {
            player.Transform.Position = new Vector3(0f, 0f, d);
            // Runs a little over half a second, so the new distance has been looked at before the
            // check.
            host.RunSeconds(0.55f);
            Assert.Equal((near, medium, true), (c.Assets[0].GameObject.ActiveSelf, c.Assets[1].GameObject.ActiveSelf, c.Assets[2].GameObject.ActiveSelf));
        }
    }

    [Fact]
    public void WalkersArePlacedBetween25And60UnitsAndReleasedBeyond()
    {
        using var host = new HeadlessHost();
        var m = Manager(setup: w => w.NPCPrefabs.Add(Walker()));
        var rec = new IWCellData(1) { minnpcs = 4, maxnpcs = 4, npctargets = new List<IWNPCData>() };
        // The three waypoints stand at z 0, 10 and 20 with the same x, so one player position can
        // be too near to all of them or in range of all of them.
        rec.npctargets.Add(new IWNPCData { id = 1, posx = 10, posz = 0, targets = { 2 } });
        rec.npctargets.Add(new IWNPCData { id = 2, posx = 10, posz = 10, targets = { 3, 1 } });
        rec.npctargets.Add(new IWNPCData { id = 3, posx = 10, posz = 20 });
        m.Cells["0_0"] = rec;
        var c = m.GetCell(0, 0, 0, -1, E)!;
        // three waypoints, four walkers drawn: the fourth slot finds only used waypoints in five draws
        Assert.Equal(3, c.NPCTPs.Count);
        Assert.Equal(3, c.NPCTargets.Count);
        Assert.All(c.NPCTargets, t => Assert.True(t.Used));
        // The ids 3 and 1 are resolved to the waypoint objects in the order in which the record
        // lists them.
        Assert.Equal(new NPCMovementTarget?[] { c.NPCTargets[2], c.NPCTargets[0] }, c.NPCTargets[1].NextTargets);

        var player = Player(new Vector3(10f, 0f, 0f));
        // The player is 0, 10 and 20 units from the waypoints, all under 25, so no walker may
        // appear in plain view.
        host.RunSeconds(1f);
        Assert.All(c.NPCTPs, s => Assert.Null(s.NPC));
        // Now the distances are about 41, 40 and 41, inside the range of 25 to 60, and all three
        // slots are filled.
        player.Transform.Position = new Vector3(50f, 0f, 10f);
        host.RunSeconds(0.6f);
        Assert.All(c.NPCTPs, s => Assert.NotNull(s.NPC));
        var slot = c.NPCTPs[0];
        // The walker is moved off its waypoint so that the position kept at release can be told
        // from the starting one.
        slot.NPC!.Transform.LocalPosition = new Vector3(11f, 0f, 3f);
        // The player is 69 units from the walker, over the limit of 60. The slot gives the walker
        // up but keeps its last position.
        player.Transform.Position = new Vector3(80f, 0f, 3f);
        host.RunSeconds(0.6f);
        Assert.Null(slot.NPC);
        Assert.Equal(new Vector3(11f, 0f, 3f), slot.Pos);
        // the first walker asked for filled the pool to the world-wide cap of five
        Assert.Equal(5, m.IdleWalkers + c.NPCTPs.Count(s => s.NPC != null));
        Assert.Equal(0, m.NPCCap);
        // released with their cell, waypoints come back unused for the next cell
        m.ReleaseCell(c);
        Assert.Empty(c.NPCTargets);
        // This cell needs one waypoint and one walker slot. A waypoint that came back still marked
        // as used could not be drawn for it.
        m.Cells["1_0"] = new IWCellData(1) { minnpcs = 1, maxnpcs = 1, npctargets = new List<IWNPCData> { new() { id = 5 } } };
        var next = m.GetCell(1, 0, 0, -1, E)!;
        Assert.Single(next.NPCTPs);
        Assert.True(next.NPCTargets[0].Used);
    }

    [Fact]
    public void AWaitingPlayerReportsOnceItsCellHasLoadedAndFollowsTheVehicle()
    {
        using var host = new HeadlessHost();
        var m = Manager();
        m.Cells["0_0"] = new IWCellData(3);
        m.Cells["0_1"] = new IWCellData(3);
        var a = m.GetCell(0, 0, 0, -1, E)!;
        var reports = new List<string>();
        m.OnCellChanged = o => reports.Add(((IWCell)((IList<object?>)o!)[0]!).GetKey());
        var player = Player(new Vector3(500f, 0f, 500f));
        // The junction has no neighbours yet and so is still loading. The tracker remembers the
        // cell and holds the report back.
        player.Track(a.TrafficSouthEntries[0]);
        Assert.Empty(reports);
        // the vehicle moves on into another loading cell: the tracker follows it
        var b = m.GetCell(0, 1, 0, -1, E)!;
        player.Track(b.TrafficSouthEntries[0]);
        Assert.Same(b, player.Cell);
        // No frames run in this test, so the cell is loaded by hand. Loading alone reports
        // nothing; the next Track call does.
        for (int i = 0; i < 4; i++) b.SpawnNeighbours(Vector3.Zero);
        player.Track(b.TrafficSouthEntries[0]);
        // 0_0 is missing from the reports because the player left it before it had loaded.
        Assert.Equal(new[] { "0_1" }, reports);
        // a released cell under a waiting report is dropped
        var c = m.GetCell(5, 5, 0, 1, S)!;
        player.Track(c.TrafficSouthEntries[0]);
        m.ReleaseCell(c);
        // Without a lane to follow and with its cell released, the tracker must let go of the
        // cell, or it would hold on to a pooled object.
        player.Track(null);
        Assert.Null(player.Cell);
    }
}
