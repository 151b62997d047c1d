using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Tests.Driving;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

public class RouteMakerTests
{
    [Fact]
    public void ACustomRouteIsBuiltByClicksStoredPlayedAndRebuiltFromStorage()
    {
        // level 0, mission 4: a custom route; with none stored the builder opens
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "0", "--mission", "0:4");
        f.Host.RunUntil(() => GameMenuHelper.Instance?.RouteMaker?.ActiveSelf == true, 400, "the route builder");
        var rm = GameMenuHelper.Instance!.RouteMaker!.GetComponent<RouteMaker>()!;
        f.Host.RunUntil(() => rm.Offered.Count > 0, 400, "the offered start cells");
        Assert.True(rm.BusStopMarkers > 0);
        var iw = IWManager.Instance!;

        // pick starts until one leads through a stop over more than two cells
        bool done = false;
        for (int tries = 0; tries < rm.Offered.Count && !done; tries++)
        {
            rm.OnNewRoute();
            rm.Select(rm.Offered[tries].cell);
            var rng = new Random(tries);
            for (int step = 0; step < 40 && rm.Offered.Count > 0 && !rm.Finished; step++)
            {
                var keys = new HashSet<string>();
                foreach (var (_, c) in rm.Offered) Assert.True(keys.Add(c.X + "_" + c.Y), "a cell offered twice");
                rm.Select(rm.Offered[rng.Next(rm.Offered.Count)].cell);
                if (rm.BusStops > 0 && rm.Distance > 2) rm.OnFinishRoute();
            }
            done = rm.Finished && rm.Legs.Count > 0 && rm.BusStops > 0;
        }
        Assert.True(done, "no route with a stop was found");
        Assert.True(rm.PlayBtn!.IsEnabled);
        Assert.EndsWith("m", rm.DistanceLabel!.Text);

        var ids = new List<int>();
        for (var c = rm.Start; c != null; c = c.Next) ids.Add(IWCell.SpawnId(c.X, c.Y));
        var built = rm.Legs.Select(l => string.Join(",", l.path)).ToList();
        var converted = RouteMaker.ConvertToIWRoute(iw, ids)!;
        Assert.Equal(built, converted.Select(l => string.Join(",", l.path)).ToList());

        rm.OnPlay();
        var stored = f.Manager.GameData.GetLevelRoute(0);
        Assert.Equal(ids, stored);
        f.Host.RunUntil(() => f.Manager.LocalVehicle != null, 300, "the vehicle at the route's start");
        Assert.False(rm.GameObject.ActiveSelf);
        var (sx, sy) = IWCell.FromSpawnId(ids[0]);
        Assert.Equal(CellKey.Of(sx, sy), iw.SpawnCell);
    }

    [Fact]
    public void AStoredRouteThatDoesNotFitTheMapCountsAsNone()
    {
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "0", "--mission", "0:3").Ready();
        var iw = IWManager.Instance!;
        int a = IWCell.SpawnId(0, 0), b = IWCell.SpawnId(0, 1), far = IWCell.SpawnId(2, 2), off = IWCell.SpawnId(90, 90);
        Assert.Null(RouteMaker.ConvertToIWRoute(iw, [a]));
        Assert.Null(RouteMaker.ConvertToIWRoute(iw, [a, off]));
        Assert.Null(RouteMaker.ConvertToIWRoute(iw, [a, far]));
        var legs = RouteMaker.ConvertToIWRoute(iw, [a, b]);
        Assert.NotNull(legs);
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
        stored.Clear();
        stored.AddRange([IWCell.SpawnId(0, 0), IWCell.SpawnId(0, 1), IWCell.SpawnId(0, 2)]);
        host.RunUntil(() => m.LocalVehicle != null, 400, "the vehicle on the stored route");
        Assert.Equal("0_0", IWManager.Instance!.SpawnCell);
        Assert.False(GameMenuHelper.Instance!.RouteMaker!.ActiveSelf);
        Assert.True(GameMenuHelper.Instance.RouteMakerBtn!.GameObject.ActiveSelf);
        Assert.NotEmpty(IWManager.Instance.Route);
    }
}
