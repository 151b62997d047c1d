/*
 * Checks the rules by which the bus serves its stops, in small scenes built by hand: scoring a
 * halt, choosing a stop, working the doors and moving passengers on and off. Tests that need scene
 * objects open a HeadlessHost first, then take buses, stops and walkers from BusFixtures and call
 * the rule directly, with hardly a frame run. Where a rule draws by chance, the test repeats the
 * call or asserts a range, so that it holds for any draw. State carries over from step to step
 * within a test, so the order of the calls is part of what is checked.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Transport;
using static Zeb.Tests.Transport.BusFixtures;

namespace Zeb.Tests.Transport;

public class BusServiceTests
{
    /// <summary>
    /// The full 3 points need exactly 6 m. Up to 2 m off (4 and 8) gives 2, up to 4 m off (2 and
    /// 10) gives 1, and anything farther gives 0; the ends of the bands are included.
    /// </summary>
    [Theory]
    [InlineData(6f, 3)]
    [InlineData(5.9f, 2)]
    [InlineData(4f, 2)]
    [InlineData(8f, 2)]
    [InlineData(3f, 1)]
    [InlineData(2f, 1)]
    [InlineData(10f, 1)]
    [InlineData(1.9f, 0)]
    [InlineData(10.1f, 0)]
    public void StopScoreFallsAwayFromSixMetres(float d, int score) => Assert.Equal(score, BusInputManager.StopScore(d));

    /// <summary>
    /// A side with a count of zero drops out together with the comma, and only the noun takes a
    /// plural, not the verb.
    /// </summary>
    [Fact]
    public void ArrivalTextsNameBoardersAndAlighters()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        Assert.Equal("2 passengers enter, 1 passenger depart", bus.ArrivalText(2, 1));
        Assert.Equal("1 passenger enter", bus.ArrivalText(1, 0));
        Assert.Equal("3 passengers depart", bus.ArrivalText(0, 3));
    }

    [Fact]
    public void RoomIsFreeSeatsCappedAndAlightersNeedFreeSpots()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        bus.FinalTargets = Enumerable.Range(0, 10).Select(i => (NPCMovementTarget?)Target("Seat " + i, Vector3.Zero)).ToArray();
        for (int i = 0; i < 8; i++) bus.Aboard.Add(Walker("P" + i));
        // Ten seats less eight aboard leave 2. The cap then lowers that to 1 and to 0, so the
        // smaller of the two numbers counts.
        Assert.Equal(2, bus.Room());
        bus.MaxConcurrentPassengers = 1;
        Assert.Equal(1, bus.Room());
        bus.MaxConcurrentPassengers = 0;
        Assert.Equal(0, bus.Room());

        // three spots, three waiting, nobody boarding: nobody may alight, whatever the draw
        var stop = Stop("Full", 3);
        for (int i = 0; i < 3; i++) stop.AddPassenger(Walker("W" + i));
        var list = new List<NPCMovement>();
        for (int k = 0; k < 20; k++) Assert.Empty(bus.ActivateLeaveBus(stop, list, 0));
        // two boarders free two spots
        Assert.InRange(bus.ActivateLeaveBus(stop, list, 2).Count, 0, 2);
        // A cap of zero leavers wins even though three boarders would free all three spots.
        bus.MaxConcurrentLeavers = 0;
        Assert.Empty(bus.ActivateLeaveBus(stop, list, 3));
    }

    [Fact]
    public void BoardersFirstAlwaysThenByChanceWithinRoomAndNeverTheStruck()
    {
        using var host = new HeadlessHost();
        var stop = Stop("S", 2);
        var a = Walker("A");
        var b = Walker("B");
        stop.AddPassenger(a);
        stop.AddPassenger(b);
        var lst = new List<NPCMovement>();
        Assert.Empty(stop.Enter(lst, 0));
        Assert.Equal([a], stop.Enter(lst, 1));
        // With room for two, only being dead can keep A out. Ten calls cover the chance in the
        // draw.
        a.SetDead(true);
        for (int k = 0; k < 10; k++) Assert.DoesNotContain(a, stop.Enter(lst, 2));
    }

    [Fact]
    public void AStopIsSelectedOnlyForTheCurrentLegFacingTheSameWay()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        var stop = Stop("Served", 1);
        var other = Stop("Other", 1);
        // The setter refuses without an exception: a rejected stop leaves BusStop null, so each
        // assignment is read back.
        bus.BusStop = stop;
        Assert.Null(bus.BusStop); // no leg yet
        bus.SetLeg(new BusRouteData(null, stop, null));
        bus.BusStop = other;
        Assert.Null(bus.BusStop);
        // This is the stop of the current leg, so only its heading can refuse it. The limit lies
        // between 69 degrees, accepted below, and 70.5.
        stop.Transform.Rotation = Mathx.Euler(0f, 70.5f, 0f);
        bus.BusStop = stop;
        Assert.Null(bus.BusStop);
        stop.Transform.Rotation = Mathx.Euler(0f, 69f, 0f);
        // At 69 degrees the heading passes, so the refusal that follows comes from the stop being
        // the previous one. Clearing that lets the same assignment through.
        bus.SetPrevious(stop);
        bus.BusStop = stop;
        Assert.Null(bus.BusStop);
        bus.SetPrevious(null);
        bus.BusStop = stop;
        Assert.Same(stop, bus.BusStop);
        bus.BusStop = null;
        Assert.Null(bus.BusStop);
    }

    [Fact]
    public void DoorsOpenCloseByIndexAndABadIndexIsLogged()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        var d0 = DoorFixtures.Door("Door0", bus.Transform);
        var d1 = DoorFixtures.Door("Door1", bus.Transform);
        bus.DoorsAnimator = d0;
        // The empty slot takes no index: DoorsAnimator is door 0 and d1 moves up to 1, hence a
        // count of 2.
        bus.AdditionalDoors = [null, d1];
        bus.SetDoors();
        Assert.Equal(2, bus.DoorsCount);
        bus.PerformDoorsAction(1);
        Assert.False(d0.GetBool("OpenDoors"));
        Assert.True(d1.GetBool("OpenDoors"));
        bus.PerformDoorsAction(-1); // one open: all close
        Assert.False(d1.GetBool("OpenDoors"));
        // All doors are closed now, so the same -1 opens them all.
        bus.PerformDoorsAction(-1);
        Assert.True(d0.GetBool("OpenDoors") && d1.GetBool("OpenDoors"));
        using var log = new LogCapture();
        bus.PerformDoorsAction(2);
        Assert.Contains(log.All, t => t.Contains("Invalid door index 2"));
        Assert.True(d0.GetBool("OpenDoors"));
    }

    [Fact]
    public void ClosingIsRefusedWhileABoarderWalks()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        var d0 = DoorFixtures.Door("Door0", bus.Transform);
        bus.DoorsAnimator = d0;
        bus.SetDoors();
        // The door must be open before the boarder is added, because it is the closing that gets
        // refused.
        bus.PerformDoorsAction(0);
        var walker = Walker("Boarder");
        walker.GameObject.AddComponent<Zeb.Engine.Physics.CharacterController>();
        bus.NewPassengers.Add(walker);
        bus.Serving(true);
        Assert.False(bus.IsSafeToCloseDoors());
        bus.PerformDoorsAction(0);
        Assert.True(d0.GetBool("OpenDoors"));
        // An enabled CharacterController is what counts as still walking. With it off, the call
        // refused above closes the door.
        walker.GetComponent<Zeb.Engine.Physics.CharacterController>()!.Enabled = false;
        bus.PerformDoorsAction(0);
        Assert.False(d0.GetBool("OpenDoors"));
    }

    [Fact]
    public void SchoolBusFoldsItsSignWithAnyDoor()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("School");
        var bus = go.AddComponent<SchoolBusInput>();
        bus.StopSignAnim = DoorFixtures.Door("Sign", go.Transform);
        bus.DoorsAnimator = DoorFixtures.Door("Door0", go.Transform);
        bus.AdditionalDoors = [DoorFixtures.Door("Door1", go.Transform)];
        bus.SetDoorsFromFields();
        // Door 1 comes from AdditionalDoors, so the sign must follow those as well as the main
        // door.
        bus.PerformDoorsAction(1);
        Assert.True(bus.StopSignAnim.GetBool("OpenDoors"));
    }

    [Fact]
    public void EveryBoarderReservesItsOwnSeatAndWalksTheAisleToIt()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        var door = new GameObject("Door").AddComponent<BusDoorTarget>();
        var aisle = new GameObject("Aisle").AddComponent<BusPathFinderTarget>();
        var s1 = new GameObject("Seat1").AddComponent<BusFinalTarget>();
        var s2 = new GameObject("Seat2").AddComponent<BusFinalTarget>();
        door.Bus = aisle.Bus = bus;
        door.NextTargets = [aisle];
        aisle.NextTargets = [door, s1, s2]; // a loop back to the door must not hang the search
        bus.FinalTargets = [s1, s2];
        var a = Walker("A");
        var b = Walker("B");
        var c = Walker("C");
        // Asking the door already reserves a seat for the walker, though the answer is only the
        // next step, the aisle. The aisle later hands out the seat reserved here.
        Assert.Same(aisle, door.GetNextTarget(a));
        Assert.Same(aisle, door.GetNextTarget(b));
        Assert.NotSame(bus.SeatReservations[a], bus.SeatReservations[b]);
        Assert.Same(bus.SeatReservations[a], aisle.GetNextTarget(a));
        Assert.Null(door.GetNextTarget(c)); // every seat taken
    }

    [Fact]
    public void TruckEntryHandsOutEachTargetOncePerStop()
    {
        using var host = new HeadlessHost();
        var entry = new GameObject("Entry").AddComponent<TruckEntryTarget>();
        entry.NextTargets = [Target("a", Vector3.Zero), Target("b", Vector3.Zero), Target("c", Vector3.Zero)];
        host.RunFrame();
        var w = Walker("W");
        // The set swallows repeats, so three entries mean that no answer came twice.
        var got = new HashSet<NPCMovementTarget?> { entry.GetNextTarget(w), entry.GetNextTarget(w), entry.GetNextTarget(w) };
        Assert.Equal(3, got.Count);
        Assert.Null(entry.GetNextTarget(w));
        entry.Reset();
        Assert.NotNull(entry.GetNextTarget(w));
    }

    [Fact]
    public void AnExitWithoutASelectedStopKeepsThePassengerAboard()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        var exit = new GameObject("Exit").AddComponent<BusDoorExitTarget>();
        exit.Bus = bus;
        var p = Walker("P");
        bus.Aboard.Add(p);
        Assert.Null(exit.GetNextTarget(p));
        Assert.Contains(p, bus.PassengersAboard);
    }
}
