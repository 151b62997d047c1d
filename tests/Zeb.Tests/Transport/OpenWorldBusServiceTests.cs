using System.Numerics;
using Zeb.Content.OpenWorld;
using Zeb.Driving;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.OpenWorld;
using Zeb.Tests.OpenWorld;
using Zeb.Transport;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.Transport;

/// <summary>A scripted bus whose waiting passengers come from a plain walker look.</summary>
public sealed class WorldBus : BusInputManager
{
    public static readonly Template Walker = new("Walker", go => go.AddComponent<NPCMovement>());
    protected override Template[] PassengerTemplates => [Walker];
    public List<NPCMovement> Aboard => _passengers;
}

public class OpenWorldBusServiceTests
{
    /// <summary>A terminal cell with its four arrows and one stop of it on a lane of three points.</summary>
    private sealed class Terminal
    {
        public readonly IWBusTerminal Cell;
        public readonly IWCustomStop Stop;
        public readonly BusStopTriggerArea Area;
        public readonly IWDestination Slot;
        public readonly TrafficWaypoint A, B, C;

        public Terminal(bool opposite, string name = "Terminal")
        {
            var go = new GameObject(name);
            go.SetActive(false);
            Cell = go.AddComponent<IWBusTerminal>();
            GameObject Arrow(string n)
            {
                var a = new GameObject(n);
                a.Transform.SetParent(go.Transform, false);
                return a;
            }
            Cell.EnterTurnLeft = Arrow("Enter left");
            Cell.EnterTurnRight = Arrow("Enter right");
            Cell.ExitTurnLeft = Arrow("Exit left");
            Cell.ExitTurnRight = Arrow("Exit right");
            var s = new GameObject("Terminal stop");
            s.Transform.SetParent(go.Transform, false);
            Stop = s.AddComponent<IWCustomStop>();
            Stop.DeSerializeCustom(new List<object?> { opposite ? 1L : 0L });
            Area = ShelterStops.Fit(s, ShelterStops.Double);
            A = BusFixtures.Wp("a");
            B = BusFixtures.Wp("b", 0f, 11f);
            C = BusFixtures.Wp("c", 0f, 22f);
            A.Destinations = [null, B];
            B.Destinations = [C];
            Slot = new GameObject("slot").AddComponent<IWDestination>();
            Slot.Asset = Stop;
            Slot.Waypoint = A;
            go.SetActive(true);
        }

        public List<object?> Args(int index, int count) => [Slot, null, index, count];
    }

    private static WorldBus Bus()
    {
        var go = new GameObject("Bus");
        go.AddComponent<Zeb.Engine.Physics.Rigidbody>();
        var bus = go.AddComponent<WorldBus>();
        bus.FinishPrefab = new Template("Finish", _ => { });
        return bus;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtATerminalTheWayInAndOutIsShownToTheSideOfItsStopAndTheFinishStandsTwoLanePointsOn(bool opposite)
    {
        using var host = new HeadlessHost(compose: Zeb.ZebGame.Compose);
        WorldFixture.Manager();
        var t = new Terminal(opposite);
        var bus = Bus();

        // the last leg's cell is reached
        bus.OnIWTargetReached(t.Args(0, 1));
        Assert.Equal(opposite, t.Cell.EnterTurnLeft!.ActiveSelf);
        Assert.Equal(!opposite, t.Cell.EnterTurnRight!.ActiveSelf);
        Assert.Same(t.Area, bus.CurrentLeg!.BusStopTrigger);
        Assert.Same(t.A, bus.CurrentLeg.BusStopWaypoint);
        Assert.False(t.Area.Reset);
        Assert.True(t.Area.StopEffect!.ActiveSelf);
        Assert.Same(t.Area, bus.StopRequest);
        // two lanes on, an empty lane slot skipped
        Assert.Same(t.C, bus.NextStop);
        Assert.Equal(t.C.Transform.Position, bus.FinishMarker!.Transform.Position);

        // served and left: the entry arrows go, the exit arrow of the stop's side comes
        BusInputManager.ShowTerminalExit(t.Area);
        Assert.False(t.Cell.EnterTurnLeft.ActiveSelf || t.Cell.EnterTurnRight.ActiveSelf);
        Assert.Equal(opposite, t.Cell.ExitTurnLeft!.ActiveSelf);
        Assert.Equal(!opposite, t.Cell.ExitTurnRight!.ActiveSelf);

        // a shelter that is no terminal stop leaves every arrow alone
        BusInputManager.ShowTerminalExit(BusFixtures.Stop("kerb", 3));
        Assert.Equal(opposite, t.Cell.ExitTurnLeft.ActiveSelf);

        // reached again with the marker standing: the marker goes and nothing more
        bus.OnIWTargetReached(t.Args(0, 1));
        Assert.Null(bus.FinishMarker);
    }

    [Fact]
    public void RidersArePickedForTheFirstStopAheadAndPickedAgainWhenItWasSwitchedOffMeanwhile()
    {
        using var host = new HeadlessHost(compose: Zeb.ZebGame.Compose);
        var iw = WorldFixture.Manager();
        var first = new Terminal(false, "First");
        var second = new Terminal(false, "Second");
        var bus = Bus();
        bus.RequestStop = bus.GameObject.AddComponent<AudioSource>();
        bus.RequestStop.Clip = Zeb.Content.Sounds.BusSounds.Bell();
        // a crowd aboard, so someone wants to get off
        for (int i = 0; i < 6; i++) bus.Aboard.Add(BusFixtures.Walker("rider " + i, bus.Transform));
        bus.FinalTargets = new NPCMovementTarget?[20];
        // without the player in a cell nothing happens
        bus.OnIWNextTarget(first.Args(0, 2));
        Assert.True(first.Area.Reset);
        new GameObject("player").AddComponent<IWPlayer>().Initialize(first.Cell, first.A);

        bus.OnIWNextTarget(first.Args(0, 2));
        Assert.False(first.Area.Reset);
        Assert.Same(first.Area, bus.StopRequest);
        Assert.NotEmpty(bus.Boarders);
        Assert.All(bus.Boarders, b => Assert.Contains(b, first.Area.Passengers));
        Assert.NotEmpty(bus.Alighters);
        Assert.True(bus.RequestStop.IsPlaying);
        // the next stop ahead gets its crowd but keeps the riders of the first
        var picked = bus.Boarders.ToList();
        bus.OnIWNextTarget(second.Args(1, 2));
        Assert.False(second.Area.Reset);
        Assert.Same(first.Area, bus.StopRequest);
        Assert.Equal(picked, bus.Boarders);

        // the first stop was out of sight and came back: its crowd is new, and so are the riders
        // (the crowd that comes back is the cached walkers, some of them; over a few returns some are left out)
        for (int k = 0; k < 12; k++)
        {
            first.Stop.GameObject.SetActive(false);
            first.Stop.GameObject.SetActive(true);
            Assert.True(first.Area.Reset);
            bus.OnIWTargetReached(first.Args(0, 2));
            Assert.Same(first.Area, bus.StopRequest);
            Assert.NotEmpty(bus.Boarders);
            Assert.All(bus.Boarders, b => Assert.Contains(b, first.Area.Passengers));
        }
        Assert.Null(bus.FinishMarker);
        Assert.Null(bus.NextStop);
        Assert.Empty(iw.Route);
    }

    [Fact]
    public void ARoundCompletedInTheOpenWorldRaisesTheStruckAtEveryLiveStop()
    {
        using var host = new HeadlessHost(compose: Zeb.ZebGame.Compose);
        var struck = new List<NPCMovement>();
        foreach (var name in new[] { "First", "Second" })
        {
            var t = new Terminal(false, name);
            var p = BusFixtures.Walker(name + " walker", t.Area.Transform);
            t.Area.AddPassenger(p);
            p.SetDead(true);
            t.Area.RemovePassenger(p);
            t.Area.AddKnockedPassenger(p);
            struck.Add(p);
        }
        new GameObject("Manager").AddComponent<BusGameManager>().ResetBusStops();
        Assert.All(struck, p => Assert.False(p.IsDead));
    }

    /// <summary>The bus's origin when it halts in an open-world bay with its front door at the pole, and its area.</summary>
    [Fact]
    public void AHaltWithTheFrontDoorAtThePoleScoresForEveryBusOfTheFleet()
    {
        using var host = new HeadlessHost(compose: Zeb.ZebGame.Compose);
        var gd = Zeb.Content.GameData.GameDataTables.GetOrCreate(host.Engine);
        var shelter = new GameObject("Shelter");
        var area = ShelterStops.Fit(shelter, ShelterStops.Single);
        var pole = ShelterStops.Single.Pole;
        int buses = 0;
        for (int i = 0; gd.IsVehicle(i); i++)
        {
            var prefab = gd.GetVehicle(i).Prefab;
            if (prefab == null) continue;
            var root = GameObject.Instantiate(prefab);
            var bus = root.GetComponentInChildren<BusInputManager>();
            if (bus == null || bus.BusDoorAreas.Length == 0 || bus.BusDoorAreas[0] is not { } door)
            {
                GameObject.Destroy(root);
                continue;
            }
            buses++;
            var bt = bus.Transform;
            float doorAhead = Vector3.Dot(door.Transform.Position - bt.Position, bt.Forward);
            // along the lane (the shelter's −x) with the front door beside the pole, at the height it rides
            bt.Rotation = Zeb.Engine.Core.Mathx.Euler(0f, -90f, 0f);
            bt.Position = new Vector3(pole.X + doorAhead, 0.56f, ShelterStops.LaneZ);
            float d = Vector3.Distance(bt.Position, area.Transform.Position);
            Assert.True(BusInputManager.StopScore(d) >= 2, gd.GetVehicle(i).Model + ": " + d + " m from its area");
            var com = bus.GetComponent<CarDynamics>()?.centerOfMass ?? bt;
            Assert.True(Vector3.DistanceSquared(com.Position, area.Transform.Position) <= BusInputManager.ArrivalDistanceSquared, gd.GetVehicle(i).Model);
            GameObject.Destroy(root);
        }
        Assert.True(buses >= 6, buses + " buses");
    }
}
