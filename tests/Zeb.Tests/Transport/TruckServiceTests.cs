/*
 * Checks the truck as a passenger vehicle, first standing still and then serving a stop. The first
 * test instantiates the truck alone, uses Leads to follow NextTargets links from the ways in to
 * the places and from the ways out to the exit, then opens the doors and reads how the boards lie.
 * The second finds the truck's table index with Truck, drives to a stop through BusDrive, records
 * who moves by animation while the bus stands there, and checks where each person ended up.
 */
using System.Numerics;
using Zeb.Content.Buses;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

public class TruckServiceTests
{
    /// <summary>
    /// Scans vehicle indices upward from 0 and stops at the first one IsVehicle rejects, so a truck
    /// beyond a gap would not be found. It reads the tables of GameEngine.Current, so a host must
    /// be alive when it is called.
    /// </summary>
    private static int Truck()
    {
        var gd = Zeb.Content.GameData.GameDataTables.GetOrCreate(GameEngine.Current);
        for (int i = 0; gd.IsVehicle(i); i++) if (gd.GetVehicle(i).Model == "truck") return i;
        throw new InvalidOperationException("no truck in the vehicle table");
    }

    /// <summary>
    /// Depth-first search along NextTargets; a target leads to itself. No visited set is kept, so
    /// the depth limit of 64 is what ends the search on links that form a loop. At depth 64 only
    /// equality is still tested.
    /// </summary>
    private static bool Leads(NPCMovementTarget from, NPCMovementTarget to, int depth = 0) =>
        from == to || (depth < 64 && from.NextTargets != null && from.NextTargets.Any(n => n != null && Leads(n, to, depth + 1)));

    [Fact]
    public void TheTrucksOneDoorIsItsHatchAndTailgateEachClimbingPlaceReachesEveryPlaceAndTheWayOutJumpsDown()
    {
        using var host = new Zeb.Engine.Hosting.HeadlessHost(frameTime: 0.02f, compose: ZebGame.Compose);
        var go = GameObject.Instantiate(Zeb.Content.Vehicles.PlayerVehicles.For("truck"));
        var bus = go.GetComponent<BusInputManager>()!;
        host.RunFrames(2);
        var entry = Assert.IsType<TruckEntryTarget>(Assert.Single(bus.BusDoorAreas));
        Assert.Equal(TruckFittings.ClimbPlaces, entry.Remaining);
        Assert.Equal(TruckFittings.ClimbPlaces, bus.MaxConcurrentPassengers);
        Assert.InRange(bus.FinalTargets.Length, 10, 14);
        foreach (var hatch in entry.NextTargets!)
        {
            Assert.IsType<TruckHatchTarget>(hatch);
            // Tries each pairing of a hatch with a place, so a place reachable from just one hatch
            // fails, and the message names the pair.
            Assert.All(bus.FinalTargets, seat => Assert.True(Leads(hatch!, seat!), hatch!.Name + " to " + seat!.Name));
        }
        var exit = go.GetComponentsInChildren<BusDoorExitTarget>().Single();
        foreach (Transform leave in bus.LeaveTargets[0]!.Children)
        {
            var first = leave.GameObject.GetComponent<NPCMovementTarget>()!;
            Assert.True(Leads(first, exit));
            Assert.All(go.GetComponentsInChildren<TruckJumpOffTarget>(), j => Assert.True(Leads(j, exit)));
        }

        // opening drops the hatch board outward and folds the tailgate down behind
        var hatchBoard = go.Transform.FindDeep("Hatch Board")!;
        var tailgate = go.Transform.FindDeep("Tailgate Board")!;
        // An up axis with Y above 0.99 is within about 8 degrees of vertical, so both boards start
        // level. Below -0.9, as tested after opening, they have swung over to within about 26
        // degrees of upside down.
        Assert.True(hatchBoard.Up.Y > 0.99f && tailgate.Up.Y > 0.99f);
        bus.DoorsAnimator!.SetBool("OpenDoors", true);
        host.RunSeconds(1.5f);
        Assert.True(hatchBoard.Up.Y < -0.9f, "hatch down: " + hatchBoard.Up);
        // Comparing the dot product with the length of Right amounts to projecting on a unit
        // vector: the board must lie more than 1 unit to the truck's right, whatever scale Right
        // carries.
        Assert.True(Vector3.Dot(hatchBoard.Position - go.Transform.Position, go.Transform.Right) > go.Transform.Right.Length(), "hatch outside the kerb side");
        Assert.True(tailgate.Up.Y < -0.9f, "tailgate down: " + tailgate.Up);
    }

    /// <summary>The first stop of the first town route, about 140 m from its start: some 2400 frames.</summary>
    [DriveFact]
    public void AtAStopRidersJumpOffTheTailgateAndBoardersClimbThroughTheHatchToTheirPlaces()
    {
        int truck;
        // Truck needs a running engine and BusDrive needs the index before it starts, so a
        // short-lived host serves the lookup and is disposed before the drive.
        using (new Zeb.Engine.Hosting.HeadlessHost(compose: ZebGame.Compose)) truck = Truck();
        using var d = new BusDrive(BusProScene.SceneName, new MissionData { Mode = GameMode.eBus, MaxStops = -1, SpawnPoint = 0 }, vehicle: truck);
        var bus = d.Bus;
        Assert.IsType<TruckEntryTarget>(bus.BusDoorAreas[0]);
        var stop = d.Manager.Route[0].BusStopTrigger!;
        Autopilot.SeatRiders(bus, 6);
        var aboard = bus.PassengersAboard.ToList();
        Assert.True(d.RunUntil(() => bus.InStation, 4000), "reached the stop: " + string.Join(" | ", d.Texts));
        // Copies are taken on arrival, because the same people are compared again after the bus
        // has left the stop.
        var boarders = bus.Boarders.ToList();
        var alighters = bus.Alighters.ToList();
        Assert.NotEmpty(boarders);
        Assert.NotEmpty(alighters);
        Assert.InRange(boarders.Count, 1, TruckFittings.ClimbPlaces);
        var climbed = new HashSet<NPCMovement>();
        var jumped = new HashSet<NPCMovement>();
        // The condition doubles as a sampler. AnimatorMoving holds only during a climb or jump, so
        // it is read on each check, and the sets count a person once however often they are seen
        // moving.
        Assert.True(d.RunUntil(() =>
        {
            foreach (var b in boarders) if (b is NPCBusMovement { AnimatorMoving: true }) climbed.Add(b);
            foreach (var a in alighters) if (a is NPCBusMovement { AnimatorMoving: true }) jumped.Add(a);
            return !bus.InStation;
        }, 3000), "served the stop: " + string.Join(" | ", d.Texts));
        Assert.Equal(boarders.Count, climbed.Count);
        Assert.Equal(alighters.Count, jumped.Count);
        // the boarders ride on the bed in places of their own; the alighters wait at the stop, off the truck
        Assert.All(boarders, b => Assert.Contains(b, bus.PassengersAboard));
        Assert.All(boarders, b => Assert.True(b.Transf.IsChildOf(bus.Transform)));
        // As many distinct last targets as boarders means that no two share a place.
        Assert.Equal(boarders.Count, boarders.Select(b => b.LastTarget).Distinct().Count());
        Assert.All(boarders, b => Assert.IsType<BusFinalTarget>(b.LastTarget));
        Assert.All(alighters, a => Assert.DoesNotContain(a, bus.PassengersAboard));
        Assert.All(alighters, a => Assert.False(a.Transf.IsChildOf(bus.Transform)));
        Assert.All(alighters, a => Assert.Contains(a, stop.Passengers));
        // Fails only when both flags are set; a person who is just dormant or just ragdolled
        // passes.
        Assert.All(alighters, a => Assert.False(a.RH!.Dormant && a.RH.Ragdolled));
        Assert.Contains(d.Texts, t => t.Contains("passenger"));
    }
}
