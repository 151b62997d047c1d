/*
 * Checks route finding over small hand-built maps: searches to one cell, tours of several stops,
 * the callbacks fired as a vehicle moves along them, and the arrows that cells show at junctions.
 * Kit supplies the cell templates, Put writes records that refer to them by id, and World builds a
 * manager over both. A test then makes cells live with GetCell and hands their entry lanes to the
 * search. Column adds a spawn on a straight road of stops, from which BuildRoute starts its tours.
 * In these grids y grows to the north and x to the west, so 0_1 lies north of 0_0 and 1_0 lies
 * west of it.
 */
using System.Numerics;
using Zeb.Content.OpenWorld;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.OpenWorld;
using static Zeb.Tests.OpenWorld.WorldFixture;

namespace Zeb.Tests.OpenWorld;

public class RouteTests
{
    /// <summary>
    /// The ids are what Put refers to, so changing one here silently changes the maps below. The
    /// letters in a name are the open sides: id 4 joins north and west, id 8 has no north side.
    /// </summary>
    private static List<Template> Kit() => new()
    {
        Cell("NS", 1, N | S), Cell("WE", 2, W | E), Cell("X", 3, N | S | W | E),
        Cell("NW", 4, N | W), Cell("NE", 5, N | E), Cell("SW", 6, S | W), Cell("SE", 7, S | E), Cell("T", 8, S | W | E),
        StopCell("Stop NS", 20, N | S, N | S), StopCell("Stop SE", 21, S | E, S | E),
    };

    /// <summary>A cell with one bus slot served from <paramref name="access"/>.</summary>
    private static Template StopCell(string name, int id, IWDirection exits, IWDirection access) => Cell(name, id, exits, extra: go =>
    {
        // The slot must sit in the cell's Destinations list, because being a child object alone
        // does not make it a stop. AccessFrom limits the sides from which a route may reach it.
        var slot = new GameObject("Bus slot").AddComponent<IWDestination>();
        slot.Transform.SetParent(go.Transform, false);
        slot.AccessFrom = access;
        go.GetComponent<IWCell>()!.Destinations.Add(slot);
    });

    /// <summary>
    /// Writes a record straight into the map without making a live cell; GetCell builds that later
    /// from the template id. A second Put on the same position replaces the first.
    /// </summary>
    private static void Put(IWManager m, int x, int y, int id, bool stop = false)
    {
        var r = new IWCellData(id);
        if (stop)
        {
            r.destinations = true;
            // The entry 0 gives the cell's first slot the object whose idx is 0, which is the
            // shelter added on the next line.
            r.destassets = new List<int> { 0 };
            r.assets.Add(new IWAssetData { idx = 0, prefabid = 100 });
        }
        m.Cells[CellKey.Of(x, y)] = r;
    }

    /// <summary>
    /// The map is filled after the manager has been set up, so the records can use the templates
    /// and the shelter with prefab id 100.
    /// </summary>
    private static IWManager World(Action<IWManager> fill)
    {
        var m = Manager(Kit(), new[] { Asset("Shelter", 100, draw: IWDrawDistance.Always) });
        fill(m);
        return m;
    }

    /// <summary>
    /// Turns a path into one comparable string from start to goal. A null path gives "none", which
    /// keeps a failed search apart from an empty path.
    /// </summary>
    private static string Keys(IEnumerable<IWManager.IWPathData>? p) => p == null ? "none" : string.Join(" ", p.Select(n => n.key));

    [Fact]
    public void TheSearchIsGreedyOverTheManhattanDistance()
    {
        using var host = new HeadlessHost();
        var m = World(w =>
        {
            // The start is a T without a north side, so the direct way to the goal 0_4 is closed
            // and the search has to choose between west and east.
            Put(w, 0, 0, 8);
            // west: ten cells; east: twelve that lead past the goal and back
            foreach (var x in new[] { 1, 2 }) Put(w, x, 0, 2);
            Put(w, 3, 0, 5);
            for (int y = 1; y <= 3; y++) Put(w, 3, y, 1);
            Put(w, 3, 4, 7);
            foreach (var x in new[] { 2, 1 }) Put(w, x, 4, 2);
            Put(w, 0, 4, 4);
            Put(w, -1, 0, 4);
            for (int y = 1; y <= 6; y++) Put(w, -1, y, 1);
            Put(w, -1, 7, 6);
            Put(w, 0, 7, 7);
            foreach (var y in new[] { 6, 5 }) Put(w, 0, y, 1);
        });
        // The cell comes from its record, so the entry side E passed here does not pick a
        // template. The search needs a live cell because it starts from one of its lanes.
        var start = m.GetCell(0, 0, 0, -1, E)!;
        var leg = m.FindRouteToCell(0, 4, (IWDirection)15, start.TrafficSouthEntries[0]!, IWDestinationType.IWDestination1, true)!;
        // Thirteen nodes are the start plus twelve steps, although the western way takes ten.
        // Cells on the eastern way are at most 5 from the goal (-1_0 is 1 + 4), while the western
        // way must pass 2_0 at 6 and 3_0 at 7, so the eastern cells are expanded first.
        Assert.Equal(13, leg.path.Count);
        Assert.Equal("0_0 -1_0 -1_1 -1_2 -1_3 -1_4 -1_5 -1_6 -1_7 0_7 0_6 0_5 0_4", Keys(leg.path));
        Assert.Equal((S, E), (leg.path[0].entry, leg.path[0].exit));
        // The goal is the last node and is not left again, so its exit is 0.
        Assert.Equal((N, (IWDirection)0), (leg.path[^1].entry, leg.path[^1].exit));
        Assert.Same(leg, m.RouteTarget);
        // The goal 0_0 has no north side to be entered by, so the search fails. With the last
        // argument true, a failure also clears the target set by the search before it.
        Assert.Null(m.FindRouteToCell(0, 0, N, start.TrafficSouthEntries[0]!, IWDestinationType.IWDestination1, true));
        Assert.Null(m.RouteTarget);
    }

    [Fact]
    public void TheFoundPathIsLoggedFromTheGoalBackAndAGoalIsEnteredOnlyByItsSides()
    {
        using var host = new HeadlessHost();
        // Nine X junctions around 0_0 leave all turns open, so the accepted entry sides alone
        // decide the way in.
        var m = World(w => { for (int x = -1; x <= 1; x++) for (int y = -1; y <= 1; y++) Put(w, x, y, 3); });
        var c = m.GetCell(0, 0, 0, -1, E)!;
        // The log level is shared state. It is lowered so that the debug line with the path is
        // written, and put back in the finally block so that a failing assertion cannot leave it
        // changed for other tests.
        var level = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        try
        {
            using var log = new LogCapture();
            var leg = m.FindRouteToCell(1, 1, (IWDirection)15, c.TrafficSouthEntries[0]!, IWDestinationType.IWDestination1, false)!;
            // The log lists the path from the goal backwards, whereas leg.path runs from the start
            // to the goal.
            Assert.Contains("Path: 1_1, 1_0", log.All);
            Assert.Equal("0_0 1_0 1_1", Keys(leg.path));
            // The last argument was false, so the search returns its leg without making it the
            // route target.
            Assert.Null(m.RouteTarget);
        }
        finally { Log.MinimumLevel = level; }
        // accepted only from the north: the search goes round to come in from there
        var north = m.FindRouteToCell(1, 0, N, c.TrafficSouthEntries[0]!, IWDestinationType.IWDestination1, false)!;
        // 1_0 lies right beside the start, but that step would enter it from the east. Coming in
        // from the north means passing 1_1 first, which is therefore the last node but one.
        Assert.Equal(N, north.path[^1].entry);
        Assert.Equal("1_1", north.path[^2].key);
    }

    [Fact]
    public void LaneReachStopsAtABranchLeavingTheCell()
    {
        using var host = new HeadlessHost();
        var m = Manager();
        var cell = new GameObject("Cell").Transform;
        // Makes a lane point under the given parent. With null it goes under an object of its own,
        // which puts it outside the cell being searched.
        TrafficWaypoint P(string n, Transform? parent) => CellLanes.Point(parent ?? new GameObject("Elsewhere").Transform, n, Vector3.Zero, Vector3.UnitX);
        var a = P("A", cell);
        var deadEnd = P("Dead end", cell);
        var away = P("Away", null);
        var exit = P("Exit", cell);
        // The order of the branches decides the result. The dead end is passed over, but the
        // branch that leaves the cell ends the search before the exit behind it is looked at.
        a.Destinations = new TrafficWaypoint?[] { deadEnd, away, exit };
        Assert.False(m.IsExitAvailable(new[] { a }, new[] { exit }, cell));
        // With the same three branches and the exit ahead of the one leaving the cell, the exit is
        // found.
        a.Destinations = new TrafficWaypoint?[] { deadEnd, exit, away };
        Assert.True(m.IsExitAvailable(new[] { a }, new[] { exit }, cell));
        Assert.False(m.IsExitAvailable(null, new[] { exit }, cell));
        // 3 combines two sides, so it has no single opposite and gives 0, as does no side at all.
        Assert.Equal((IWDirection)0, IWManager.GetOppositeDirection((IWDirection)3));
        Assert.Equal((IWDirection)0, IWManager.GetOppositeDirection(0));
    }

    [Fact]
    public void AdjacentCellsAreTheNeighboursTheLaneCanReach()
    {
        using var host = new HeadlessHost();
        // Two separate groups: a straight road of three cells around 0_0, and a junction at 5_5
        // with neighbours to the north, west and east.
        var m = World(w => { Put(w, 0, 0, 1); Put(w, 0, 1, 1); Put(w, 0, -1, 1); Put(w, 5, 5, 3); Put(w, 5, 6, 3); Put(w, 6, 5, 3); Put(w, 4, 5, 3); });
        var straight = m.GetCell(0, 0, 0, -1, E)!;
        var one = m.GetAdjacentCells(straight, straight.TrafficSouthEntries[0]!);
        // 0_-1 is in the map too, but the lane entering from the south leads north, so the cell
        // behind is not a neighbour for this lane.
        Assert.Equal("0_1", Keys(one));
        Assert.Equal(1, one[0].distance);
        var x = m.GetCell(5, 5, 0, -1, E)!;
        Assert.Equal("5_6 6_5 4_5", Keys(m.GetAdjacentCells(x, x.TrafficSouthEntries[0]!)));
        Assert.True(IWManager.GetCellEntry(x, x.TrafficWestEntries[0]!, out var side));
        Assert.Equal(W, side);
        // An exit lane is not an entry, so the lookup reports false and the side it hands out is
        // of no use.
        Assert.False(IWManager.GetCellEntry(x, x.TrafficWestExits[0]!, out _));
    }

    private static IWManager Column(HeadlessHost host)
    {
        // 0_0 is a plain road, so the first stop is one step away at 0_1 and the last is 0_8,
        // where the map ends.
        var m = World(w => { Put(w, 0, 0, 1); for (int y = 1; y <= 8; y++) Put(w, 0, y, 20, stop: true); });
        // The shift is zero because 0_0 already lies at the world origin. The spawn enters from
        // the south, so tours run north up the column.
        Assert.Equal(Vector3.Zero, m.InitializeSpawn("0_0", S));
        return m;
    }

    [Fact]
    public void ToursCloseLegsAtTheirSpacingAndEndWhereTheMapEnds()
    {
        using var host = new HeadlessHost();
        var m = Column(host);
        m.BuildRoute(5, IWDestinationType.IWDestination1, 0);
        // With spacing 0 a leg ends at the next stop, so five legs use 0_1 to 0_5. Each leg's path
        // begins with the cell in which the leg before it ended.
        Assert.Equal("0_1 0_2 0_3 0_4 0_5", string.Join(" ", m.Route.Select(l => l.key)));
        Assert.Equal("0_0 0_1", Keys(m.Route[0].path));
        Assert.Equal("0_1 0_2", Keys(m.Route[1].path));
        // Building a tour fills Route but picks no target; SetRouteTarget has to be called for
        // that.
        Assert.Null(m.RouteTarget);
        m.BuildRoute(5, IWDestinationType.IWDestination1, 2);
        // With spacing 2 a leg covers two steps, so the stops are 0_2, 0_4, 0_6 and 0_8. The fifth
        // leg asked for would lie past the end of the map, and the tour keeps the four it has.
        Assert.Equal("0_2 0_4 0_6 0_8", string.Join(" ", m.Route.Select(l => l.key)));
        Assert.All(m.Route, l => Assert.Equal(S, l.entry));
        // The column has no stops of the second type, so the tour is empty and even index 0 is
        // refused as a target.
        m.BuildRoute(5, IWDestinationType.IWDestination2, 0);
        Assert.Empty(m.Route);
        Assert.False(m.SetRouteTarget(0));
        m.BuildRoute(3, IWDestinationType.IWDestination1, 0);
        // Valid indexes for three legs are 0 to 2. An index outside them returns false and leaves
        // the target null.
        Assert.False(m.SetRouteTarget(3));
        Assert.False(m.SetRouteTarget(-1));
        Assert.Null(m.RouteTarget);
        Assert.True(m.SetRouteTarget(2));
        Assert.Equal("0_3", m.RouteTarget!.key);
    }

    [Fact]
    public void ALoopIsCutOutOfALegsPathAndATourWithoutStopsEnds()
    {
        using var host = new HeadlessHost();
        // Four bends form a closed ring: 0_0, 1_0, 1_1, 0_1 and back to 0_0. The only stop is 1_1.
        var m = World(w => { Put(w, 0, 0, 4); Put(w, 1, 0, 5); Put(w, 1, 1, 21, stop: true); Put(w, 0, 1, 6); });
        m.InitializeSpawn("0_0", N);
        // The spacing of 6 is longer than the ring's four cells, so a leg has to go round more
        // than once before it may end at the stop.
        m.BuildRoute(2, IWDestinationType.IWDestination1, 6);
        Assert.Equal(2, m.Route.Count);
        foreach (var leg in m.Route)
        {
            // The entry side is part of the state, since a cell crossed again from another side
            // would not be a loop.
            var states = leg.path.Select(p => (p.X, p.Y, p.entry)).ToList();
            Assert.Equal(states.Count, states.Distinct().Count());
        }
        using var log = new LogCapture();
        m.BuildRoute(2, IWDestinationType.IWDestination2, 0);
        Assert.Empty(m.Route);
        // A ring never runs off the map, so a tour without a matching stop ends by a limit
        // instead. The warning names it as 64 * 4 = 256 cells.
        Assert.Contains(log.Warnings, l => l.Contains("within " + 64 * 4 + " cells"));
    }

    [Fact]
    public void ProgressCallbacksFollowTheVehicleFromLegToLeg()
    {
        using var host = new HeadlessHost();
        var m = Column(host);
        m.BuildRoute(2, IWDestinationType.IWDestination1, 0);
        var heard = new List<string>();
        // The callbacks get untyped payloads. The cell is item 0 of its list, and the leg index
        // and leg count are items 2 and 3; a change of that order breaks these casts.
        m.OnCellChanged = o => heard.Add("cell " + ((IWCell)((IList<object?>)o!)[0]!).GetKey());
        m.OnPathUpdated = o => heard.Add("path " + ((IWManager.IWRouteData)o!).pathidx);
        m.OnNextTarget = o => heard.Add("next " + ((IList<object?>)o!)[2]);
        // The handler picks the next leg while UpdatePlayerCell is still running, so the events
        // caused by the new target are heard after "reached". After the last leg it clears the
        // route.
        m.OnTargetReached = o =>
        {
            var l = (IList<object?>)o!;
            heard.Add("reached " + l[2] + "/" + l[3]);
            int i = (int)l[2]! + 1;
            if (i < (int)l[3]!) m.SetRouteTarget(i); else m.ClearRoute();
        };
        Assert.True(m.SetRouteTarget(0));
        var spawn = m.Cells["0_0"].cell!;
        m.UpdatePlayerCell(spawn, m.SpawnWaypoint);
        Assert.Equal(new[] { "cell 0_0", "path 0" }, heard);
        heard.Clear();
        // Making the target's cell live is what fires "next 0". It was not heard before, because
        // 0_1 did not exist as a live cell when the target was set.
        var first = m.GetCell(0, 1, 0, -1, E)!;
        Assert.Equal(new[] { "next 0" }, heard);
        heard.Clear();
        // 0_2 goes live before it is the target, so it fires nothing yet. "next 1" comes as soon
        // as the handler selects leg 1, and the path index restarts at 0 because 0_1 is the first
        // cell of that leg.
        m.GetCell(0, 2, 0, -1, E);
        m.UpdatePlayerCell(first, first.TrafficSouthEntries[0]);
        Assert.Equal(new[] { "cell 0_1", "path 1", "reached 0/2", "next 1", "path 0" }, heard);
        Assert.Equal("0_2", m.RouteTarget!.key);
        heard.Clear();
        var second = m.Cells["0_2"].cell!;
        // entering the target by a side it does not accept is not reaching it
        m.UpdatePlayerCell(second, second.TrafficNorthEntries[0]);
        Assert.DoesNotContain(heard, h => h.StartsWith("reached"));
        heard.Clear();
        m.UpdatePlayerCell(second, second.TrafficSouthEntries[0]);
        Assert.Equal(new[] { "cell 0_2", "path 1", "reached 1/2" }, heard);
        Assert.Null(m.RouteTarget);
        Assert.Empty(m.Route);
    }

    [Fact]
    public void WithoutATargetReachedSubscriberReachingClearsTheTarget()
    {
        using var host = new HeadlessHost();
        var m = Column(host);
        m.BuildRoute(1, IWDestinationType.IWDestination1, 0);
        m.SetRouteTarget(0);
        var c = m.GetCell(0, 1, 0, -1, E)!;
        m.UpdatePlayerCell(c, c.TrafficSouthEntries[0]);
        // Without a handler the manager drops the target itself, but the finished leg stays in
        // Route.
        Assert.Null(m.RouteTarget);
        Assert.Single(m.Route);
    }

    [Fact]
    public void PlainCellsMakeTheirJunctionArrowsOnceFromTheSharedTemplates()
    {
        using var host = new HeadlessHost();
        // The arrows are bare objects told apart by name, which is enough to see which template
        // was used.
        Template Arrow(string n) => new(n, go => go.AddComponent<IWAsset>());
        var m = Manager(setup: w => w.DirectionPrefabs = new Template?[] { Arrow("Left"), Arrow("Right"), Arrow("Straight") });
        m.Cells["0_0"] = new IWCellData(3);
        m.Cells["1_0"] = new IWCellData(4);
        var x = m.GetCell(0, 0, 0, -1, E)!;
        x.ShowDirectionArrow(N, E);
        // A car coming in from the north drives south, so east is on its left.
        var left = x.ActiveDirectionArrow!;
        Assert.Equal("Left", left.Name);
        Assert.Same(x.Transform, left.Transform.Parent);
        Assert.Equal(new Vector3(0f, 2.9f, 0f), left.Transform.LocalPosition);
        Assert.Equal(270f, left.Transform.LocalEulerAngles.Y, 2);
        x.HideDirectionArrow();
        Assert.False(left.ActiveSelf);
        x.ShowDirectionArrow(N, E);
        // Showing the same turn again switches the hidden arrow back on instead of making a second
        // one.
        Assert.Same(left, x.ActiveDirectionArrow);
        Assert.True(left.ActiveSelf);
        x.HideDirectionArrow();
        x.ShowDirectionArrow(W, S);
        // Coming in from the west, south is on the right. The angle is rounded because a tuple is
        // compared exactly, without a tolerance.
        Assert.Equal(("Right", 180f), (x.ActiveDirectionArrow!.Name, MathF.Round(x.ActiveDirectionArrow.Transform.LocalEulerAngles.Y)));
        x.HideDirectionArrow();
        // Leaving by the side of entry has no arrow here, so the active one stays null.
        x.ShowDirectionArrow(N, N);
        Assert.Null(x.ActiveDirectionArrow);
        // A bend offers no choice of way, so it shows no arrow, and hiding when none is shown must
        // do no harm.
        var bend = m.GetCell(1, 0, 0, -1, E)!;
        bend.ShowDirectionArrow(N, W);
        Assert.Null(bend.ActiveDirectionArrow);
        bend.HideDirectionArrow();
        Assert.Null(bend.ActiveDirectionArrow);
    }

    /// <summary>
    /// The mark starts inactive, so a test can see that showing an arrow is what switches it on.
    /// </summary>
    private static GameObject Mark(GameObject parent, string name)
    {
        var a = new GameObject(name);
        a.Transform.SetParent(parent.Transform, false);
        a.SetActive(false);
        return a;
    }

    /// <summary>
    /// The turn from north to west is a right turn. The two kinds of junction agree for three sets
    /// of exits and differ with all four open (15), where the four-lane one picks its "on" mark and
    /// the overpass its "off" mark. An empty name means that no arrow is shown.
    /// </summary>
    [Theory]
    [InlineData(15, "RightOn", "ArrowRightOff")]
    [InlineData(1 | 4, "", "")]
    [InlineData(1 | 4 | 8, "RightOn", "ArrowRightOn")]
    [InlineData(1 | 2 | 4, "RightOff", "ArrowRightOff")]
    public void JunctionArrowsTellWhetherATurnHasItsOwnLane(int exits, string fourLane, string overpass)
    {
        using var host = new HeadlessHost();
        var four = new GameObject("Four lanes").AddComponent<IW4LineRTIntersection>();
        four.Exits = (IWDirection)exits;
        four.RightOn = Mark(four.GameObject, "RightOn");
        four.RightOff = Mark(four.GameObject, "RightOff");
        var over = new GameObject("Overpass").AddComponent<IWOverpassIntersection>();
        over.Exits = (IWDirection)exits;
        over.ArrowRightOff = Mark(over.GameObject, "ArrowRightOff");
        over.ArrowRightOn = Mark(over.GameObject, "ArrowRightOn");
        four.ShowDirectionArrow(N, W);
        over.ShowDirectionArrow(N, W);
        Assert.Equal(fourLane, four.ActiveDirectionArrow?.Name ?? "");
        Assert.Equal(overpass, over.ActiveDirectionArrow?.Name ?? "");
    }

    [Fact]
    public void ARoundaboutTurnsItsArrowSetToTheEntry()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("Roundabout").AddComponent<IWRoundabout>();
        r.Exits = (IWDirection)15;
        // The arrows start under parents of their own, so the parent check below proves that
        // showing one moves it under the roundabout.
        for (int i = 0; i < 4; i++) r.Arrows[i] = Mark(new GameObject("Arrows"), "Arrow " + i);
        r.ShowDirectionArrow(E, E);
        Assert.Same(r.Arrows[3], r.ActiveDirectionArrow);
        Assert.Same(r.Transform, r.Arrows[3]!.Transform.Parent);
        Assert.Equal(270f, r.Arrows[3]!.Transform.LocalEulerAngles.Y, 2);
        r.ShowDirectionArrow(N, W);
        Assert.Same(r.Arrows[0], r.ActiveDirectionArrow);
        // Showing another arrow hides the one before it without a call to HideDirectionArrow.
        Assert.False(r.Arrows[3]!.ActiveSelf);
        Assert.Equal(180f, r.Arrows[0]!.Transform.LocalEulerAngles.Y, 2);
        var s = new GameObject("Straight-right").AddComponent<IWIntersection>();
        s.N2S = Mark(s.GameObject, "N2S");
        s.ShowDirectionArrow(N, S);
        Assert.Same(s.N2S, s.ActiveDirectionArrow);
        // Only N2S is assigned. Asking for south to south without hiding first still leaves it as
        // the active arrow.
        s.ShowDirectionArrow(S, S);
        Assert.Same(s.N2S, s.ActiveDirectionArrow);
    }
}
