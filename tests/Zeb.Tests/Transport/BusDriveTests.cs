/*
 * Plays whole bus missions on the fixed maps without a window, from the spawn to the end of the
 * round. BusDrive sets up the player, loads the scene, waits for the bus and hands it to the
 * autopilot; the tests then step frames and judge the result by the banner texts, the autopilot's
 * halts and the manager's route. Setup order matters, because the scene reads the player's
 * settings and the mission while it starts.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;
using Zeb.Content.Buses;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

/// <summary>A fixed map with the player's bus driven by the autopilot; every banner text is kept.</summary>
public sealed class BusDrive : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Texts = new();
    public BusInputManager Bus = null!;
    public Autopilot Pilot = null!;
    public BusGameManager Manager => (BusGameManager)GameManager.Instance!;

    /// <param name="spawnAhead">metres the mission's spawn point is moved along its heading before the bus spawns there</param>
    public BusDrive(string scene, MissionData? mission, int vehicle = -1, bool traffic = false, int seed = 1, float spawnAhead = 0f)
    {
        Host = new HeadlessHost(seed: seed, frameTime: 1f / 50f, compose: ZebGame.Compose);
        var p = LocalPlayer.Instance;
        // These settings and the mission are written before LoadScene, so that the scene finds
        // them when it starts.
        p.SaveGameLoaded = true;
        p.Traffic = traffic;
        // A negative number keeps the vehicle the player already has; the autopilot below looks up
        // its data by that same ID.
        if (vehicle >= 0) p.VehicleID = vehicle;
        if (mission != null)
        {
            p.ActiveMission = mission;
            p.RealGameplay = true;
        }
        Host.LoadScene(scene);
        if (spawnAhead != 0f)
        {
            // The spawn point can be moved only in the gap between the scene manager's appearance
            // and the bus's spawn. Without this wait the tagged objects might not be there yet.
            Host.RunUntil(() => GameManager.Instance is BusGameManager, 20, "the scene manager");
            var spawn = GameObject.FindGameObjectsWithTag("SpawnPoint")[mission?.SpawnPoint ?? 0].Transform;
            spawn.Position += spawn.Forward * spawnAhead;
        }
        Host.RunUntil(() => Manager.LocalVehicle != null, 300, "the bus's spawn");
        Bus = Manager.LocalVehicle!.GetComponent<BusInputManager>()!;
        // Subscribed only once the bus exists, so texts shown earlier than that are not in the
        // list.
        Manager.Notification!.Added += (t, _) => Texts.Add(t);
        Pilot = Autopilot.Attach(Bus, Manager.GameData.GetVehicle(p.VehicleID));
    }

    /// <summary>Runs until <paramref name="done"/> or the frame budget ends; true when done.</summary>
    public bool RunUntil(Func<bool> done, int frames)
    {
        // The condition is tested before each frame and once more after the last, so a round that
        // ends on the final frame still counts. A budget of 0 runs no frame and just returns the
        // condition.
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Host.RunFrame();
        }
        return done();
    }

    public void Dispose() => Host.Dispose();
}

public class BusDriveTests
{
    [DriveFact]
    public void BusProRouteOfTwoStopsIsServedToTheFinish()
    {
        using var d = new BusDrive(BusProScene.SceneName, new MissionData { Mode = GameMode.eBus, MaxStops = 2, MaxDistance = -1, SpawnPoint = 0 });
        var legs = d.Manager.Route;
        // a stop the walk passed twice makes a leg each time
        Assert.True(legs.Count >= 2);
        Assert.All(legs, l => Assert.NotNull(l.BusStopTrigger));
        Assert.All(legs, l => Assert.NotEmpty(l.BusStopTrigger!.Passengers));
        // 20000 frames of 1/50 s give the round at most 400 s of game time.
        bool done = d.RunUntil(() => d.Texts.Any(t => t.StartsWith("Round completed")), 20000);
        var log = string.Join(" | ", d.Texts);
        Assert.True(done, "texts: " + log + " halts " + d.Pilot.Halts + " at " + d.Bus.Transform.Position);
        Assert.True(d.Pilot.Halts >= 2, "halts " + d.Pilot.Halts);
        Assert.Contains(d.Texts, t => t.StartsWith("Bus stop, brake"));
        Assert.Contains(d.Texts, t => t.Contains("passenger"));
        Assert.Contains("You can start driving!", d.Texts);
    }
}

public class TrainingTrackDriveTests
{
    [DriveFact]
    public void TrainingTrackWalkIsDrivenFromTheSpawnToASuccessfulRound()
    {
        var mission = new MissionData { Mode = GameMode.eBus, MaxStops = 2, MaxDistance = -1, SpawnPoint = 0, MinimumScore = 10 };
        using var d = new BusDrive(TrainingTrackScene.SceneName, mission);
        int legs = d.Manager.Route.Count;
        Assert.True(legs >= 2);
        // The arrow, the marker and the kneeling come and go during the drive, so the condition,
        // which runs every frame, collects them with |= and they stay true once seen.
        bool arrow = false, finish = false, kneeled = false;
        bool done = d.RunUntil(() =>
        {
            arrow |= d.Bus.TurnArrow != null;
            finish |= d.Bus.FinishMarker != null;
            kneeled |= d.Bus.Kneeling;
            return d.Texts.Any(t => t.StartsWith("Round completed"));
        }, 30000);
        Assert.True(done, "texts: " + string.Join(" | ", d.Texts) + " halts " + d.Pilot.Halts + " at " + d.Bus.Transform.Position);
        // Each leg ends at a stop, so the bus must have halted at least once per leg.
        Assert.True(d.Pilot.Halts >= legs, "halts " + d.Pilot.Halts + " of " + legs);
        Assert.True(arrow && finish);
        // Works both ways: a bus that can lower its suspension must have knelt, and one that
        // cannot must not have.
        Assert.Equal(d.Bus.LoweringSuspension, kneeled);
        Assert.Contains(d.Texts, t => t.Contains(" passenger"));
        Assert.True(mission.Success);
    }
}

public class FixedMapRouteTests
{
    [Fact]
    public void APredefinedRouteIsDrivenFromItsStartAndAMissingOneFallsBackToAGeneratedRoute()
    {
        // With MaxStops at -1 the spawn point picks the predefined route, here number 2. The block
        // disposes this drive before the second one replaces the static manager instance.
        using (var d = new BusDrive(BusProScene.SceneName, new MissionData { Mode = GameMode.eBus, MaxStops = -1, SpawnPoint = 2 }))
        {
            var route = d.Manager.GetComponent<ManualRoutes>()!.Routes[2];
            // Compares the stops in order, so a leg that is missing, added or swapped fails.
            Assert.Equal(route.Stops.Select(s => s.Stop), d.Manager.Route.Select(l => l.BusStopTrigger));
            Assert.Same(route.Start, d.Manager.BeginRoute);
            Assert.Same(route.End, d.Manager.EndRoute);
            Assert.All(d.Manager.Route, l => Assert.NotNull(l.Path));
            Assert.All(d.Manager.Route, l => Assert.NotEmpty(l.BusStopTrigger!.Passengers));
            var names = d.Manager.AllBusStops.Select(s => s.GameObject.Name).ToList();
            Assert.Equal(names.Count, names.Distinct().Count());
            Assert.True(names.Count >= 8);
        }
        // Created before the drive, since the message is logged while the scene loads and the
        // route is chosen, inside the constructor.
        using var log = new LogCapture();
        // There is no predefined route 7, so the manager must log that and still come up with a
        // route of its own.
        using var e = new BusDrive(BusProScene.SceneName, new MissionData { Mode = GameMode.eBus, MaxStops = -1, SpawnPoint = 7 });
        Assert.Contains(log.All, t => t.Contains("names no predefined route"));
        Assert.NotEmpty(e.Manager.Route);
    }
}
