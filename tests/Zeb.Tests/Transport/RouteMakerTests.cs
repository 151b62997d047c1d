/*
 * Tests how a custom bus route is built, stored and played. RouteMaker offers cells, each pick
 * extends a chain linked through Next, and finishing trims the chain to its last stop and turns it
 * into legs. Playing stores the chain as spawn ids, from which ConvertToIWRoute must rebuild the
 * same legs. RouteMakerTests runs this in the full game, including a second start on the same data
 * directory, while RouteMakerCellTests works on small maps where every offer can be listed. There
 * the map has to be laid before the builder is made.
 */
using Zeb.Content.Scenes;
using Zeb.Engine.Core;
using Zeb.Driving;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Tests.Driving;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

public class RouteMakerTests
{
    /// <summary>A click as a touch gives it: on a disabled button nothing happens.</summary>
    private static void Tap(Zeb.Engine.UI.UiButton b) => ((Zeb.Engine.UI.IUiEventHandler)b).OnUiClick();

    /// <summary>
    /// Calls the marker's listener as a click would, handing it the marker itself.
    /// </summary>
    private static void Tap(GameObject marker) => marker.GetComponent<Zeb.Engine.UI.UiEventListener>()!.OnClick!(marker);

    /// <summary>
    /// Two hosts given the same directory share the stored document, which is how the second start
    /// finds the route of the first.
    /// </summary>
    private static Zeb.Engine.Hosting.HeadlessHost CustomRouteDrive(string dataDir) =>
        new(frameTime: 1f / 50f, dataDirectory: dataDir, options: LaunchOptions.Parse(["--vehicle-id", "0", "--mission", "0:4"], out _), compose: Zeb.ZebGame.Compose);

    [Fact]
    public void ACustomRouteIsClickedTogetherStoredInThePlayersDocumentPlayedAndPlayedAgainOnTheNextStart()
    {
        string dir = Directory.CreateTempSubdirectory("zeb-route-").FullName;
        try
        {
            // Both are kept outside the first host's block so that the second start can be
            // compared with what was built.
            List<int> ids;
            List<string> built;
            // level 0, mission 4: a custom route; with none stored the builder opens
            using (var host = CustomRouteDrive(dir))
            {
                host.LoadScene(IWWorldScene.SceneName);
                var m = (IWGameManager)GameManager.Instance!;
                host.RunUntil(() => GameMenuHelper.Instance?.RouteMaker?.ActiveSelf == true, 400, "the route builder");
                var rm = GameMenuHelper.Instance!.RouteMaker!.GetComponent<RouteMaker>()!;
                host.RunUntil(() => rm.Offered.Count > 0, 400, "the offered start cells");
                Assert.True(rm.BusStopMarkers > 0);
                Assert.False(rm.PlayBtn!.IsEnabled);
                var iw = IWManager.Instance!;

                // click starts until one leads through a stop over more than two cells
                bool done = false;
                // Counted up front, because the offer changes with each click. The new-route
                // button brings the start cells back before the next one is taken by index.
                int starts = rm.Offered.Count;
                for (int tries = 0; tries < starts && !done; tries++)
                {
                    Tap(rm.NewRouteBtn!);
                    Tap(rm.Offered[tries].marker);
                    // The seed is the attempt's number, so the same clicks come again on every run
                    // and a failure can be repeated.
                    var rng = new Random(tries);
                    // Ends at a finished route or an empty offer; the 40 steps bound a route that
                    // keeps going without either.
                    for (int step = 0; step < 40 && rm.Offered.Count > 0 && !rm.Finished; step++)
                    {
                        var keys = new HashSet<string>();
                        foreach (var (_, c) in rm.Offered) Assert.True(keys.Add(c.X + "_" + c.Y), "a cell offered twice");
                        Tap(rm.Offered[rng.Next(rm.Offered.Count)].marker);
                        if (rm.FinishRouteBtn!.IsEnabled) Tap(rm.FinishRouteBtn);
                    }
                    // Finished alone is not enough: a route that runs out of cells without a stop
                    // is finished too, but has no legs to play.
                    done = rm.Finished && rm.Legs.Count > 0 && rm.BusStops > 0;
                }
                Assert.True(done, "no route with a stop was found");
                Assert.True(rm.PlayBtn.IsEnabled);
                Assert.Equal(rm.Distance * RouteMaker.CellMetres + "m", rm.DistanceLabel!.Text);

                ids = new List<int>();
                // Follows the chain from the start and writes each cell as its spawn id, the form
                // in which a route is stored.
                for (var c = rm.Start; c != null; c = c.Next) ids.Add(IWCell.SpawnId(c.X, c.Y));
                built = rm.Legs.Select(l => string.Join(",", l.path)).ToList();
                // Paths are compared as joined text, because lists would be compared by reference
                // inside the outer list.
                Assert.Equal(built, RouteMaker.ConvertToIWRoute(iw, ids)!.Select(l => string.Join(",", l.path)).ToList());

                Tap(rm.PlayBtn);
                // Play puts the ids into level 0's route, from which the drive then starts.
                Assert.Equal(ids, m.GameData.GetLevelRoute(0));
                host.RunUntil(() => m.LocalVehicle != null, 300, "the vehicle at the route's start");
                Assert.False(rm.GameObject.ActiveSelf);
                Assert.Equal(DecodeKey(ids[0]), iw.SpawnCell);

                // quit to the menu; the route stays in the stored document
                host.RunFrames(60);
                // Escape brings up the menu whose quit button is clicked next; leaving this way
                // gives the game its normal path back to the menu scene before the host is
                // disposed.
                host.TapKey(Zeb.Engine.Input.Key.Escape);
                GameMenuHelper.Instance!.QuitYes!.Click();
                host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name.Equals("Menu", StringComparison.OrdinalIgnoreCase), 600, "the menu");
            }

            // the next start reads the document: the route plays without the builder
            using (var host = CustomRouteDrive(dir))
            {
                host.LoadScene(IWWorldScene.SceneName);
                var m = (IWGameManager)GameManager.Instance!;
                host.RunUntil(() => m.LocalVehicle != null, 400, "the vehicle on the stored route");
                // This host has built nothing, so the ids can only come from the document in the
                // shared directory.
                Assert.Equal(ids, m.GameData.GetLevelRoute(0));
                Assert.False(GameMenuHelper.Instance!.RouteMaker!.ActiveSelf);
                Assert.Equal(DecodeKey(ids[0]), IWManager.Instance!.SpawnCell);
                Assert.Equal(built, IWManager.Instance.Route.Select(l => string.Join(",", l.path)).ToList());
            }
        }
        finally
        {
            // Runs after a failed assertion as well, so no directory is left behind.
            Directory.Delete(dir, true);
        }
    }

    private static string DecodeKey(int id)
    {
        RouteMaker.DecodeCell(id, out _, out _, out string key);
        return key;
    }

    [Fact]
    public void AStoredRouteThatDoesNotFitTheMapCountsAsNone()
    {
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "0", "--mission", "0:3").Ready();
        var iw = IWManager.Instance!;
        // 0_0 and 0_1 are neighbours, 2_2 lies on neither's border, and 90_90 is off the map.
        int a = IWCell.SpawnId(0, 0), b = IWCell.SpawnId(0, 1), far = IWCell.SpawnId(2, 2), off = IWCell.SpawnId(90, 90);
        // One cell makes no leg, an unknown cell cannot be driven, and a gap between cells breaks
        // the route; each gives null rather than a partial route.
        Assert.Null(RouteMaker.ConvertToIWRoute(iw, [a]));
        Assert.Null(RouteMaker.ConvertToIWRoute(iw, [a, off]));
        Assert.Null(RouteMaker.ConvertToIWRoute(iw, [a, far]));
        var legs = RouteMaker.ConvertToIWRoute(iw, [a, b]);
        Assert.NotNull(legs);
        // The last leg holds both cells, the start included.
        Assert.Equal(2, legs![^1].path.Count);
    }

    [Fact]
    public void AStoredRouteIsPlayedOnTheNextStartWithoutTheBuilder()
    {
        using var host = new Zeb.Engine.Hosting.HeadlessHost(frameTime: 1f / 50f, options: Zeb.Engine.Core.LaunchOptions.Parse(["--vehicle-id", "0", "--mission", "0:4"], out _), compose: Zeb.ZebGame.Compose);
        host.LoadScene(IWWorldScene.SceneName);
        var m = (IWGameManager)GameManager.Instance!;
        // three avenue cells, stored as the level's route before the world is ready
        var stored = m.GameData.GetLevelRoute(0);
        // The list is changed in place, so this works only because the game reads the same list,
        // and only if it is filled before the world looks for a route.
        stored.Clear();
        stored.AddRange([IWCell.SpawnId(0, 0), IWCell.SpawnId(0, 1), IWCell.SpawnId(0, 2)]);
        host.RunUntil(() => m.LocalVehicle != null, 400, "the vehicle on the stored route");
        Assert.Equal("0_0", IWManager.Instance!.SpawnCell);
        Assert.False(GameMenuHelper.Instance!.RouteMaker!.ActiveSelf);
        // The button stays on show although the builder is closed, so a stored route can still be
        // replaced.
        Assert.True(GameMenuHelper.Instance.RouteMakerBtn!.GameObject.ActiveSelf);
        Assert.NotEmpty(IWManager.Instance.Route);
    }
}

/// <summary>The builder on a small hand-laid map, without the drive around it.</summary>
public class RouteMakerCellTests
{
    /// <summary>
    /// These ids tie the templates in Kit to the cells Put lays; a cell whose id has no template in
    /// the kit would have no roads to follow.
    /// </summary>
    private const int Straight = 1, DeadEnd = 9, Junction = 3, StopOneSide = 20, StopTwoSides = 21, BendSW = 6, BendSE = 7, BendNE = 5;

    private static List<Zeb.Engine.Core.Template> Kit()
    {
        // A stop is a straight north-south cell with one destination slot. The access directions
        // decide whether the builder counts it, so they are left to the caller.
        Zeb.Engine.Core.Template Stop(string name, int id, IWDirection access) => Zeb.Tests.OpenWorld.WorldFixture.Cell(name, id, IWDirection.IWNorth | IWDirection.IWSouth, extra: go =>
        {
            var slot = new Zeb.Engine.Core.GameObject("Bus slot").AddComponent<IWDestination>();
            slot.Transform.SetParent(go.Transform, false);
            slot.AccessFrom = access;
            slot.Type = IWDestinationType.IWDestination1;
            go.GetComponent<IWCell>()!.Destinations.Add(slot);
        });
        const IWDirection N = IWDirection.IWNorth, S = IWDirection.IWSouth, W = IWDirection.IWWest, E = IWDirection.IWEast;
        return
        [
            Zeb.Tests.OpenWorld.WorldFixture.Cell("NS", Straight, N | S),
            Zeb.Tests.OpenWorld.WorldFixture.Cell("End", DeadEnd, S, Zeb.Content.OpenWorld.CellLaneShape.DeadEnd),
            Zeb.Tests.OpenWorld.WorldFixture.Cell("X", Junction, N | S | W | E),
            Zeb.Tests.OpenWorld.WorldFixture.Cell("SW", BendSW, S | W),
            Zeb.Tests.OpenWorld.WorldFixture.Cell("SE", BendSE, S | E),
            Zeb.Tests.OpenWorld.WorldFixture.Cell("NE", BendNE, N | E),
            Stop("Stop", StopOneSide, S),
            Stop("Stop both ways", StopTwoSides, N | S),
        ];
    }

    /// <summary>
    /// A stop cell also needs an asset and an entry in destassets pointing at it by index, here 0
    /// for both. Laying a cell on a used key replaces the old one.
    /// </summary>
    private static void Put(IWManager m, int x, int y, int id)
    {
        var r = new IWCellData(id);
        if (id is StopOneSide or StopTwoSides)
        {
            r.destinations = true;
            r.destassets = [0];
            r.assets.Add(new IWAssetData { idx = 0, prefabid = 1 });
        }
        m.Cells[CellKey.Of(x, y)] = r;
    }

    /// <summary>
    /// The labels and buttons are assigned before OnNewRoute, which sets them and makes the first
    /// offer. The map is not passed in, so a manager must already exist.
    /// </summary>
    private static RouteMaker Builder()
    {
        var go = new Zeb.Engine.Core.GameObject("RouteMaker");
        var rm = go.AddComponent<RouteMaker>();
        rm.HintText = new Zeb.Engine.Core.GameObject("Hint").AddComponent<Zeb.Engine.UI.UiLabel>();
        rm.DistanceLabel = new Zeb.Engine.Core.GameObject("Distance").AddComponent<Zeb.Engine.UI.UiLabel>();
        rm.BusStopsLabel = new Zeb.Engine.Core.GameObject("Stops").AddComponent<Zeb.Engine.UI.UiLabel>();
        rm.FinishRouteBtn = new Zeb.Engine.Core.GameObject("Finish").AddComponent<Zeb.Engine.UI.UiButton>();
        rm.PlayBtn = new Zeb.Engine.Core.GameObject("Play").AddComponent<Zeb.Engine.UI.UiButton>();
        rm.NewRouteBtn = new Zeb.Engine.Core.GameObject("New").AddComponent<Zeb.Engine.UI.UiButton>();
        rm.OnNewRoute();
        return rm;
    }

    /// <summary>
    /// Sorted, so that a test does not depend on the order of the offer; nothing offered gives an
    /// empty string.
    /// </summary>
    private static string Offered(RouteMaker rm) => string.Join(" ", rm.Offered.Select(o => CellKey.Of(o.cell.X, o.cell.Y)).Order());

    /// <summary>
    /// Single throws if the cell is not offered or is offered twice, so each pick is a check as
    /// well.
    /// </summary>
    private static void Pick(RouteMaker rm, int x, int y) => rm.Select(rm.Offered.Single(o => o.cell.X == x && o.cell.Y == y).cell);

    /// <summary>A street north from 0_0: three cells, a stop at 0_4, two more cells and a dead end at 0_6; an island junction, a bend and a lone stop beside it.</summary>
    private static IWManager Street(int stop)
    {
        var m = Zeb.Tests.OpenWorld.WorldFixture.Manager(Kit());
        // Six cells from y 0 to 5, with the stop put in at 4 in place of a straight piece.
        for (int y = 0; y <= 5; y++) Put(m, 0, y, y == 4 ? stop : Straight);
        Put(m, 0, 6, DeadEnd);
        Put(m, 5, 5, Junction);
        Put(m, 5, 7, BendSW);
        Put(m, 7, 7, StopOneSide);
        return m;
    }

    [Theory]
    [InlineData(StopOneSide, 1, "Route finished - no more cells available!", 5, 1)]
    // a slot served from both sides is no stop for the builder
    [InlineData(StopTwoSides, 0, "Route incomplete - no bus stops!", 0, 0)]
    public void AStreetToADeadEndIsTrimmedToItsLastStop(int stop, int stops, string hint, int ids, int legs)
    {
        using var host = new Zeb.Engine.Hosting.HeadlessHost(compose: Zeb.ZebGame.Compose);
        var iw = Street(stop);
        var rm = Builder();
        // straight pieces and dead ends start a route; junctions, bends and stops do not
        Assert.Equal("0_0 0_1 0_2 0_3 0_5 0_6", Offered(rm));
        Pick(rm, 0, 0);
        Assert.Equal("Place your route!", rm.HintText!.Text);
        for (int y = 1; y <= 6; y++)
        {
            // Only the next cell north is offered; the one just left would lead back.
            Assert.Equal(CellKey.Of(0, y), Offered(rm));
            Pick(rm, 0, y);
        }
        Assert.Empty(rm.Offered);
        Assert.True(rm.Finished);
        Assert.Equal(hint, rm.HintText.Text);
        // The distance covers all six steps after the start, 648 m at 108 m each, even though the
        // route is cut back to the stop at 0_4.
        Assert.Equal((stops, "648m"), (rm.BusStops, rm.DistanceLabel!.Text));
        Assert.Equal(stops > 0, rm.PlayBtn!.IsEnabled);
        Assert.False(rm.FinishRouteBtn!.IsEnabled);

        var chain = new List<int>();
        // Without a stop the loop does not run, so the expected number of ids is 0 whatever the
        // chain holds.
        for (var c = rm.Start; c != null && stops > 0; c = c.Next) chain.Add(IWCell.SpawnId(c.X, c.Y));
        Assert.Equal(ids, chain.Count);
        Assert.Equal(legs, rm.Legs.Count);
        if (legs == 0)
        {
            rm.OnPlay(); // nothing to play
            // The builder stays open, which shows that the call started no drive.
            Assert.True(rm.GameObject.ActiveSelf);
            return;
        }
        var leg = rm.Legs[0];
        Assert.Equal("0_0 0_1 0_2 0_3 0_4", string.Join(" ", leg.path.Select(p => CellKey.Of(p.X, p.Y))));
        // The leg ends at the stop, and its entry is south because the bus comes up the street
        // from there.
        Assert.Equal((0, 4, IWDirection.IWSouth), (leg.x, leg.y, leg.entry));
        // the stored ids give back the same leg
        var again = RouteMaker.ConvertToIWRoute(iw, chain)!;
        Assert.Equal(string.Join(",", leg.path), string.Join(",", Assert.Single(again).path));
    }

    [Fact]
    public void FinishIsOfferedFromTheThirdCellAfterTheStartWithAStop()
    {
        using var host = new Zeb.Engine.Hosting.HeadlessHost(compose: Zeb.ZebGame.Compose);
        Street(StopOneSide);
        var rm = Builder();
        Pick(rm, 0, 2);
        Assert.Equal("0_1 0_3", Offered(rm)); // both ways along the street from the start
        Pick(rm, 0, 3);
        Pick(rm, 0, 4);
        // The start does not count towards the distance, so three picked cells make 2.
        Assert.Equal((2, 1), (rm.Distance, rm.BusStops));
        // A stop is on the route, but two cells after the start are too few; the third, 0_5,
        // enables the button.
        Assert.False(rm.FinishRouteBtn!.IsEnabled);
        Pick(rm, 0, 5);
        Assert.True(rm.FinishRouteBtn.IsEnabled);
        rm.OnFinishRoute();
        Assert.Equal("Route finished!", rm.HintText!.Text);
        Assert.Empty(rm.Offered);
        // the cell after the stop is cut off: one leg from the start through the stop
        Assert.Equal("0_2 0_3 0_4", string.Join(" ", Assert.Single(rm.Legs).path.Select(p => CellKey.Of(p.X, p.Y))));
        Assert.True(rm.PlayBtn!.IsEnabled);
    }

    [Fact]
    public void ACellAlreadyOnTheRouteIsNeverOfferedAgain()
    {
        using var host = new Zeb.Engine.Hosting.HeadlessHost(compose: Zeb.ZebGame.Compose);
        // a junction with a loop of three bends back into its west side
        var m = Zeb.Tests.OpenWorld.WorldFixture.Manager(Kit());
        // Here y grows to the north and x to the west. The loop leaves the junction 0_1 northwards
        // to 0_2, turns west to 1_2, south to 1_1 and east back into the junction.
        Put(m, 0, 0, Straight);
        Put(m, 0, 1, Junction);
        Put(m, 0, 2, BendSW);
        Put(m, 1, 2, BendSE);
        Put(m, 1, 1, BendNE);
        var rm = Builder();
        Pick(rm, 0, 0);
        Pick(rm, 0, 1);
        // The junction's east side has no cell laid next to it and 0_0 is already used, which
        // leaves north and west.
        Assert.Equal("0_2 1_1", Offered(rm));
        Pick(rm, 0, 2);
        Pick(rm, 1, 2);
        Pick(rm, 1, 1);
        // its only way on is the junction it came through
        Assert.Equal("", Offered(rm));
        // With nothing left to offer the route closes by itself, and as the loop has no stop it
        // yields no legs.
        Assert.Equal("Route incomplete - no bus stops!", rm.HintText!.Text);
        Assert.Empty(rm.Legs);
    }
}
