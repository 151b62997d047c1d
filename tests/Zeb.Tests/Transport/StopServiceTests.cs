using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.Transport;
using static Zeb.Tests.Transport.BusFixtures;

namespace Zeb.Tests.Transport;

/// <summary>The stop service as the physics steps run it: doors against speed and distance, an empty stop, scoring, kneeling.</summary>
public class StopServiceTests
{
    private sealed class Kerb
    {
        public readonly ScriptedBus Bus;
        public readonly BusStopTriggerArea Stop;
        public readonly Zeb.Engine.Animation.Animator Door;
        public readonly List<string> Texts = new();

        /// <param name="stopAhead">metres from the bus to the stop area's position</param>
        public Kerb(float stopAhead)
        {
            Bus = BusFixtures.Bus();
            Bus.GetComponent<Rigidbody>()!.UseGravity = false; // no ground here: the bus must stay where it halted
            var banner = new GameObject("Banner").AddComponent<QVNotification>();
            banner.Added += (t, _) => Texts.Add(t);
            Bus.SetBanner(banner);
            Door = DoorFixtures.Door("Door0", Bus.Transform);
            Bus.DoorsAnimator = Door;
            Bus.BusDoorAreas = [Target("Entry0", new Vector3(1.3f, 0f, 4f), Bus.Transform)];
            Bus.SetDoors();
            Stop = BusFixtures.Stop("Kerb", 2);
            Stop.Transform.Position = new Vector3(0f, 0f, stopAhead);
            Bus.SetLeg(new BusRouteData(null, Stop, null));
            Bus.BusStop = Stop;
        }

        public bool Held => Bus.GetComponent<Rigidbody>()!.IsKinematic;
    }

    /// <summary>Long enough for a door to finish opening and the service to run after it.</summary>
    private const float DoorSwing = 2.2f;

    [Fact]
    public void ADoorOpenedWhileRollingMarksTheBusWhichThenArrivesSlowAndLeavesAtOnce()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var k = new Kerb(5f);
        k.Bus.LoweringSuspension = true;
        host.RunFrame();
        k.Bus.V = 0.3f;
        k.Bus.PerformDoorsAction(0);
        host.RunSeconds(DoorSwing);
        Assert.True(k.Bus.DoorsOpenedDriving);
        Assert.False(k.Bus.InStation);

        // at the slow limit within 10 m the next service run arrives; nobody waits and nobody rides
        k.Bus.V = 0.25f;
        host.RunUntil(() => k.Bus.InStation, 27, "the arrival at the next service run");
        Assert.Contains("No one wants to enter or exit!", k.Texts);
        // the camera stays, the bus is neither held nor kneeling
        Assert.Null(k.Bus.CameraTween);
        Assert.False(k.Held);
        Assert.False(k.Bus.Kneeling);
        // the doors were opened on the move: it leaves at the next run, doors still open and no throttle
        host.RunUntil(() => !k.Bus.InStation, 27, "leaving at the next service run");
        Assert.True(k.Door.GetBool("OpenDoors"));
        Assert.Equal("You can start driving!", k.Texts[^1]);
        Assert.Null(k.Bus.BusStop);
        Assert.Same(k.Stop, k.Bus.PreviousStop);
    }

    [Fact]
    public void AnEmptyStopServedWithDoorsOpenedAtRestWaitsForTheDoorsToClose()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var k = new Kerb(9.9f);
        host.RunFrame();
        k.Bus.PerformDoorsAction(0);
        host.RunSeconds(DoorSwing);
        Assert.True(k.Bus.InStation);
        Assert.False(k.Bus.DoorsOpenedDriving);
        host.RunSeconds(2f);
        Assert.True(k.Bus.InStation); // doors open, no throttle: still serving
        k.Bus.PerformDoorsAction(0);
        host.RunSeconds(DoorSwing);
        Assert.False(k.Bus.InStation);
    }

    [Theory]
    [InlineData(0.25f, false)] // at the limit: neither the mark nor the warning
    [InlineData(0.2f, true)]   // slower: told it is too far
    public void BeyondTenMetresAnOpenDoorGivesNoArrival(float speed, bool warned)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var k = new Kerb(10.5f);
        host.RunFrame();
        k.Bus.V = speed;
        k.Bus.PerformDoorsAction(0);
        host.RunSeconds(DoorSwing);
        Assert.False(k.Bus.InStation);
        Assert.False(k.Bus.DoorsOpenedDriving);
        Assert.Equal(warned, k.Texts.Contains("You are too far!"));
    }

    [Fact]
    public void EveryBoardingAndAlightingScoresTheLevelBonusPlusThreeAndMovesTheStopsList()
    {
        using var host = new HeadlessHost();
        var k = new Kerb(5f);
        k.Bus.SetLevel(new LevelData { BonusXP = 2 });
        var boarder = Walker("Boarder");
        var stranger = Walker("Stranger");
        var rider = Walker("Rider");
        k.Stop.AddPassenger(boarder);
        k.Stop.AddPassenger(stranger);
        k.Bus.NewPassengers.Add(boarder);
        k.Bus.Aboard.Add(rider);

        k.Bus.AddPassenger(stranger); // never chosen to board
        Assert.Equal(0, k.Bus.Score);
        k.Bus.AddPassenger(boarder);
        Assert.Equal(5, k.Bus.Score);
        k.Bus.AddPassenger(boarder); // already aboard
        Assert.Equal(5, k.Bus.Score);
        Assert.DoesNotContain(boarder, k.Stop.Passengers);

        k.Bus.RemovePassenger(stranger); // never aboard
        Assert.Equal(5, k.Bus.Score);
        k.Bus.RemovePassenger(rider);
        Assert.Equal(10, k.Bus.Score);
        Assert.Contains(rider, k.Stop.Passengers);
        Assert.DoesNotContain(rider, k.Bus.PassengersAboard);
    }

    [Fact]
    public void KneelingTakesFourThirdsOfASecondDownAndAQuarterMoreBackUp()
    {
        const float dt = 0.02f;
        using var host = new HeadlessHost(frameTime: dt);
        var bus = Bus();
        var wheels = new[] { 30000f, 20000f }.Select(rate =>
        {
            var w = new GameObject("Wheel").AddComponent<Zeb.VehiclePhysics.Wheel>();
            w.suspensionRate = rate;
            return w;
        }).ToArray();
        var tween = new GameObject("Camera").AddComponent<UiTweenTransform>();
        host.RunFrame();
        bus.Wheels.AddRange(wheels); // after the start, which gathers the axles' wheels
        bus.SetCameraTween(tween);
        var body = bus.GetComponent<Rigidbody>()!;

        float Until(Func<bool> done)
        {
            float t = 0f;
            while (!done() && t < 5f) { host.RunFrame(); t += dt; }
            return t;
        }

        var kneel = bus.Kneel();
        float down = Until(() => !kneel.IsRunning);
        Assert.False(bus.Kneeling);
        Assert.InRange(down, 1.3f, 1.38f);
        Assert.True(body.IsKinematic);
        Assert.All(wheels, w => Assert.InRange(w.suspensionRate, 0f, 1f));

        tween.PlayForward();
        var up = bus.Rise();
        float released = Until(() => !body.IsKinematic);
        Assert.InRange(released, 1.3f, 1.38f);
        Assert.Equal(30000f, wheels[0].suspensionRate, 0);
        Assert.Equal(20000f, wheels[1].suspensionRate, 0);
        Assert.True(tween.IsForward); // the camera waits a quarter second more
        float back = released + Until(() => !up.IsRunning);
        Assert.InRange(back, 1.55f, 1.65f);
        Assert.False(tween.IsForward);
    }
}
