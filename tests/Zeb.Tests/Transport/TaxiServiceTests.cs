/*
 * Checks the taxi's service rules without driving: the tests call the world's stop callback, the
 * door button and the walkers' arrival hooks themselves, in the order a drive would. A stop
 * callback brings out the client, a first door press lets it in, a second closes the doors, and
 * the same pair at the next stop lets it out and ends its service. The helpers build stops and a
 * taxi at the origin, so a stop's distance is just the x of its spawn point. ScriptedTaxi records
 * banner texts and the drive's end for the assertions.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

/// <summary>A taxi controller on a bare body whose speed the test sets, with the drive's end recorded.</summary>
public sealed class ScriptedTaxi : TaxiInputManager
{
    public float V;
    public readonly List<bool> Completed = new();
    public readonly List<string> Said = new();
    protected override float Speed => V;
    /// <summary>
    /// The base is not called, so the end of the drive is only noted and the taxi can still be
    /// inspected afterwards.
    /// </summary>
    protected override void CompleteDrive(bool success) => Completed.Add(success);
    public void Replaying(bool on) => _replay = on;

    /// <summary>
    /// Fills the inherited fields directly, in place of a mission set-up. Texts are kept in the
    /// order they were shown, so Said[^1] is the latest message.
    /// </summary>
    public void Wire(LevelData level, MissionData? mission, int clients)
    {
        var n = new GameObject("Banner").AddComponent<QVNotification>();
        n.Added += (text, _) => Said.Add(text);
        _notification = n;
        _level = level;
        _mission = mission;
        _clients = clients;
    }
}

public class TaxiServiceTests
{
    /// <summary>A stop: the stand with its trigger, its spawn point at <paramref name="at"/> and a client look.</summary>
    private static TaxiStopArea Stop(string name, Vector3 at, bool withClients = true)
    {
        var go = new GameObject(name);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var spawn = new GameObject(name + " spot");
        spawn.Transform.SetParent(go.Transform, false);
        // The stand stays at the origin and only this point moves, so a point at (6, 0, 0) means a
        // stop 6 m from a taxi at the origin.
        spawn.Transform.LocalPosition = at;
        spawn.AddComponent<TaxiPathTarget>();
        var stop = go.AddComponent<TaxiStopArea>();
        stop.SpawnPoint = spawn.Transform;
        stop.Effect = new GameObject(name + " marker");
        stop.Effect.Transform.SetParent(go.Transform, false);
        if (withClients) stop.Passengers = [new Template("Client", c => c.AddComponent<NPCTaxiMovement>())];
        // Leg reads this component back to fill the slot's asset, which is how the callback
        // argument leads to the stop.
        go.AddComponent<IWAsset>();
        return stop;
    }

    /// <summary>The world's callback argument: [slot, leg, leg index, leg count].</summary>
    private static List<object?> Leg(TaxiStopArea stop, int idx, int count)
    {
        var slot = new GameObject("slot").AddComponent<IWDestination>();
        slot.Type = IWDestinationType.IWDestination2;
        slot.Asset = stop.GetComponent<IWAsset>();
        // The leg carries no path cells, so CellsLeft gives -1 for it. The index counts from zero:
        // the last leg of two is index 1 with count 2.
        return new List<object?> { slot, new IWManager.IWRouteData(0, 0, IWDirection.IWSouth), idx, count };
    }

    /// <summary>The taxi at the origin with its door, two door targets, the exit and two stand places.</summary>
    private static ScriptedTaxi Taxi(HeadlessHost host, int clients, bool reachFinish = true)
    {
        var go = new GameObject("Taxi");
        go.AddComponent<Rigidbody>();
        var taxi = go.AddComponent<ScriptedTaxi>();
        // One frame passes before the doors, targets and mission are filled in, so the controller
        // has its first frame behind it when the test's values go in.
        host.RunFrame();
        taxi.DoorsAnimator = DoorFixtures.Door("Door", go.Transform);
        taxi.SetDoorsFromFields();
        var seat = new GameObject("Rear Seat");
        seat.Transform.SetParent(go.Transform, false);
        TaxiDoorTarget Door(float z)
        {
            var t = BusFixtures.Target("Door " + z, new Vector3(1.1f, 0f, z), go.Transform).GameObject.AddComponent<TaxiDoorTarget>();
            t.Bus = taxi;
            // A client that reaches the door target is hung under the rear seat, and from then on
            // it moves with the car.
            t.ChangeParent = true;
            t.Parent = seat.Transform;
            return t;
        }
        taxi.FinalTargets = [Door(-0.5f), Door(-0.7f)];
        var stand = new GameObject("Stand Places");
        stand.Transform.SetParent(go.Transform, false);
        TaxiLeaveTarget Place(string name, Vector3 at)
        {
            var p = new GameObject(name);
            p.Transform.SetParent(stand.Transform, false);
            p.Transform.LocalPosition = at;
            var t = p.AddComponent<TaxiLeaveTarget>();
            t.Taxi = taxi;
            return t;
        }
        // For a drop-off point at (4, 0, 0) this place is about 3.6 m away and Kerb 1.5 m. Behind
        // comes first in the list, so picking Kerb shows that distance decides and not order.
        var behind = Place("Behind", new Vector3(2f, 0f, -3f));
        var kerb = Place("Kerb", new Vector3(2.5f, 0f, 0f));
        var exit = new GameObject("Exit").AddComponent<TaxiLeaveTarget>();
        exit.Transform.SetParent(go.Transform, false);
        exit.Taxi = taxi;
        exit.NextTargets = [behind, kerb];
        taxi.TaxiExitTarget = exit;
        taxi.LeaveTargets = [stand.Transform];
        taxi.Wire(new LevelData { BonusXP = 2 }, new MissionData { Mode = GameMode.eTaxi, MaxStops = clients, ReachFinish = reachFinish }, clients);
        return taxi;
    }

    /// <summary>The client sits in: the walker reaches its door target, the sit-in animation ends.</summary>
    private static void SitsIn(ScriptedTaxi taxi, NPCMovement client)
    {
        // Both calls are needed, and in this order: arriving at the door comes first, then the end
        // of the animation. No walking is simulated, so the client may stand anywhere.
        taxi.CheapestDoorTarget(client)!.Finish(client);
        ((NPCTaxiMovement)client).OnCarSitCompleted();
    }

    /// <summary>The client walks out: the exit hands it the stand place, the stand place the stop's point.</summary>
    private static NPCMovementTarget? WalksOut(ScriptedTaxi taxi, NPCMovement client)
    {
        // The two lookups must follow each other, since the second starts from the place the first
        // returned. After both, the client is out of the car and its exit has been scored.
        var place = taxi.FindNextLeaveTarget(taxi.TaxiExitTarget!, client)!;
        Assert.Same(taxi.ExitDestination, place);
        return taxi.FindNextLeaveTarget(place, client);
    }

    /// <summary>
    /// Runs one client's whole service on legs pickLeg and pickLeg + 1. The door presses alternate:
    /// open, close, open, close. The client is read before the first press because the taxi lets go
    /// of it when the service ends.
    /// </summary>
    private static void Serve(ScriptedTaxi taxi, TaxiStopArea pick, TaxiStopArea drop, int pickLeg, int legs)
    {
        taxi.OnIWTargetReached(Leg(pick, pickLeg, legs));
        var client = taxi.Client!;
        taxi.PerformDoorsAction(-1);
        SitsIn(taxi, client);
        taxi.PerformDoorsAction(-1);
        taxi.OnIWTargetReached(Leg(drop, pickLeg + 1, legs));
        taxi.PerformDoorsAction(-1);
        WalksOut(taxi, client);
        taxi.PerformDoorsAction(-1);
    }

    [Fact]
    public void AClientIsPickedUpAtSixMetresSeatedDroppedOffAtFourAndTheDoorsCloseOnSuccess()
    {
        using var host = new HeadlessHost();
        var taxi = Taxi(host, 1);
        var pick = Stop("Pick-up", new Vector3(6f, 0f, 0f));
        var drop = Stop("Drop-off", new Vector3(4f, 0f, 0f));
        taxi.OnIWTargetReached(Leg(pick, 0, 2));
        var client = (NPCTaxiMovement)taxi.Client!;
        Assert.Same(pick.Passenger, client);
        Assert.True(client.Wave);
        Assert.Same(taxi.Transform, client.LookTarget);
        Assert.Equal(1, taxi.NextLeg);

        // too fast, then too far: nothing but the message
        taxi.V = 0.3f;
        taxi.PerformDoorsAction(-1);
        Assert.Equal("You are going too fast!", taxi.Said[^1]);
        taxi.V = 0f;
        // Puts the stop 6.1 m away, just past the limit; at exactly 6.0 m the same press opens the
        // doors further down.
        taxi.Transform.Position = new Vector3(-0.1f, 0f, 0f);
        taxi.PerformDoorsAction(-1);
        Assert.Equal("You are too far!", taxi.Said[^1]);
        Assert.False(taxi.DoorsOpen);
        Assert.Equal(0, taxi.Score);

        // a replay ignores the button; a body held still for some other reason does not make the doors open
        taxi.Transform.Position = Vector3.Zero;
        taxi.Replaying(true);
        taxi.PerformDoorsAction(-1);
        Assert.False(taxi.DoorsOpen);
        taxi.Replaying(false);
        // If the taxi took a held body as a sign of open doors, the next press would count as
        // closing them.
        taxi.GetComponent<Rigidbody>()!.IsKinematic = true;

        // 6.0 m: 3 for the stop, 2 + 8 for the pick-up; the client heads for the nearer door target
        taxi.PerformDoorsAction(-1);
        Assert.True(taxi.DoorsOpen);
        Assert.True(taxi.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(13, taxi.Score);
        Assert.Equal(1, taxi.PickupCount);
        Assert.False(client.Safe);
        Assert.False(client.Wave);
        client.Transf.Position = new Vector3(3f, 0f, -0.4f);
        // From (3, 0, -0.4) the target at z -0.5 is about 1.90 m away and the one at z -0.7 about
        // 1.92 m.
        Assert.Same(taxi.FinalTargets[0], taxi.CheapestDoorTarget(client));

        // closing while the client walks is refused
        taxi.PerformDoorsAction(-1);
        Assert.Equal("Please wait! Passengers are still moving!", taxi.Said[^1]);
        Assert.True(taxi.DoorsOpen);

        SitsIn(taxi, client);
        // Getting in adds 5 to the 13 from the pick-up.
        Assert.Equal(18, taxi.Score);
        Assert.Same(taxi.Transform.Find("Rear Seat"), client.Transf.Parent);
        taxi.PerformDoorsAction(-1);
        Assert.False(taxi.DoorsOpen);
        Assert.Null(taxi.TaxiDestination);
        Assert.Contains("Doors are closed, you can start driving!", taxi.Said);

        // the last leg: the drop-off at 4.0 m gives 2 + 10, getting out 5
        taxi.OnIWTargetReached(Leg(drop, 1, 2));
        taxi.PerformDoorsAction(-1);
        Assert.Equal(30, taxi.Score);
        Assert.True(client.AnimatorMoving && client.IsStarting, "the client stands up to walk to the exit");
        Assert.False(client.Safe);
        // the stand place nearest the stop's point, reparented out of the car on arrival
        Assert.Equal("Kerb", taxi.ExitDestination!.GameObject.Name);
        Assert.True(taxi.ExitDestination.ChangeParent);
        var spot = WalksOut(taxi, client);
        Assert.Same(drop.SpawnPoint!.GameObject.GetComponent<NPCMovementTarget>(), spot);
        Assert.Equal(35, taxi.Score);
        Assert.True(client.Safe);
        Assert.Empty(taxi.PassengersAboard);

        // The client is out and scored, yet the drive is not over: only closing the doors on the
        // last leg completes it.
        Assert.Empty(taxi.Completed);
        taxi.PerformDoorsAction(-1);
        Assert.Equal([true], taxi.Completed);
        Assert.False(taxi.DoorsOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKnockedOutClientEndsItsServiceAndTheDriveSucceedsOnlyWithReachFinish(bool reachFinish)
    {
        using var host = new HeadlessHost();
        var taxi = Taxi(host, 3, reachFinish);
        // Even indexes are pick-ups and odd ones drop-offs. Stop 3 is never reached, because its
        // client is knocked out at stop 2.
        var stops = Enumerable.Range(0, 6).Select(i => Stop("Stop " + i, new Vector3(5f, 0f, 0f))).ToArray();
        Serve(taxi, stops[0], stops[1], 0, 6);
        Assert.Contains("2 more passangers to serve", taxi.Said);
        Assert.False(stops[0].Passenger!.GameObject.ActiveSelf);

        // the second client is struck while it waits; after the replay its drop-off leg is passed over
        taxi.OnIWTargetReached(Leg(stops[2], 2, 6));
        var second = taxi.Client!;
        taxi.PedestrianHit(second);
        second.SetDead(true);
        // The hit is reported first and the lost client second, and the check holds them to that
        // order.
        Assert.Equal(["Ohh no, you hit pedestian!", "You knocked out your client"], taxi.Said[^2..]);
        Assert.Equal(1, taxi.DeadCount);
        taxi.OnHitContinue();
        Assert.Equal("1 more passanger to serve", taxi.Said[^1]);
        // The client was struck on leg 2, so leg 3, its drop-off, is skipped and the next pick-up
        // is leg 4.
        Assert.Equal(4, taxi.NextLeg);
        Assert.Null(taxi.Client);
        Assert.False(second.GameObject.ActiveSelf);

        Serve(taxi, stops[4], stops[5], 4, 6);
        // One entry is expected, so the drive ends once, and the lost client makes it a failure
        // unless ReachFinish is set.
        Assert.Equal([reachFinish], taxi.Completed);
    }

    [Fact]
    public void AStopWithoutClientLooksMakesNoClientAndTheDoorButtonDoesNothing()
    {
        using var host = new HeadlessHost();
        var taxi = Taxi(host, 1);
        var empty = Stop("Empty", new Vector3(5f, 0f, 0f), withClients: false);
        taxi.OnIWTargetReached(Leg(empty, 0, 2));
        Assert.Null(empty.Passenger);
        // The stop still goes live without a client: its marker and trigger are on.
        Assert.True(empty.Effect!.ActiveSelf);
        Assert.True(empty.Trigger!.Enabled);
        taxi.PerformDoorsAction(-1);
        Assert.False(taxi.DoorsOpen);

        // a live stop made twice keeps its one client; put away, the client goes and the marker with it
        var stop = Stop("Live", new Vector3(5f, 0f, 0f));
        stop.Initialize(true);
        var client = stop.Passenger!;
        // Moved away first, so that the position check below proves the second call brings the
        // client back to its spot.
        client.Transf.Position = new Vector3(9f, 0f, 9f);
        stop.Initialize(true);
        Assert.Same(client, stop.Passenger);
        Assert.Equal(stop.SpawnPoint!.Position, client.Transf.Position);
        stop.Reset();
        Assert.False(client.GameObject.ActiveSelf);
        Assert.False(stop.Effect!.ActiveSelf);
        Assert.False(stop.Trigger!.Enabled);
    }

    [Fact]
    public void TheClientsThrowIsLighterThanABusRidersAndLiftsInAnOpenTopCar()
    {
        using var host = new HeadlessHost(seed: 7);
        var taxi = Taxi(host, 1);
        var npc = BusFixtures.Walker("Client");
        var back = new Vector3(0f, 0f, -2f);
        // At 500 the push of 2 grows by half to 3; at 1500 it doubles to 4 and gains a lift of
        // 0.2. A third argument of 0.5 in place of -4, or no direction at all, gives no throw.
        Assert.Equal(new Vector3(0f, 0f, -3f), taxi.CalculatePassengerForce(back, 500f, -4f, npc));
        Assert.Equal(new Vector3(0f, 0.2f, -4f), taxi.CalculatePassengerForce(back, 1500f, -4f, npc));
        Assert.Equal(Vector3.Zero, taxi.CalculatePassengerForce(back, 1500f, 0.5f, npc));
        Assert.Equal(Vector3.Zero, taxi.CalculatePassengerForce(Vector3.Zero, 500f, -4f, npc));
        taxi.Cabrio = true;
        // The open top changes only the lift, from 0.2 to 1.75.
        Assert.Equal(new Vector3(0f, 1.75f, -4f), taxi.CalculatePassengerForce(back, 1500f, -4f, npc));
        // at or under 450 only one draw in three throws
        int thrown = Enumerable.Range(0, 300).Count(_ => taxi.CalculatePassengerForce(back, 450f, -4f, npc) != Vector3.Zero);
        // One in three of 300 draws is 100 on average. The range leaves room for chance, and the
        // host's fixed seed keeps the draws the same from run to run.
        Assert.InRange(thrown, 70, 130);
    }

    [Fact]
    public void TheDistanceLeftIs108MetresACellAndALegWithoutCellsHidesIt()
    {
        var leg = new IWManager.IWRouteData(0, 0, IWDirection.IWSouth);
        Assert.Equal(-1, TaxiInputManager.CellsLeft(leg));
        for (int i = 0; i < 4; i++) leg.path.Add(new IWManager.IWPathData(i, 0, IWDirection.IWSouth, null));
        // The cell the taxi is in does not count, so four cells leave three to go, and 3 x 108 m
        // gives 324m. An empty path gives -1, which is kept apart from 0, the stop's own cell.
        Assert.Equal(3, TaxiInputManager.CellsLeft(leg));
        Assert.Equal("324m", TaxiInputManager.DistanceText(TaxiInputManager.CellsLeft(leg)));
        Assert.Equal("1 more passanger to serve", TaxiInputManager.MoreText(1));
        // Only a count of exactly one takes the singular; zero reads as a plural.
        Assert.Equal("0 more passangers to serve", TaxiInputManager.MoreText(0));
    }
}
