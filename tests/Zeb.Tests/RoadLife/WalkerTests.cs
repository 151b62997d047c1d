/*
 * Checks how walkers follow targets, play animated moves, fall as ragdolls and get up again, by
 * stepping a headless host. A test sets a target or a state, runs frames until a condition holds
 * or for a set time, and then compares counts, times and positions. SetTarget takes effect some
 * frames later, so tests wait for CurrentTarget to be set before they wait for it to clear.
 * WalkerTests uses bare ground and simple colliders, while StrikeTests lets a driven bus hit a
 * walker in a host set up with the game's own composition.
 */
using System.Numerics;
using Zeb.Content.RoadLife;
using Zeb.Driving;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;

namespace Zeb.Tests.RoadLife;

public class WalkerTests
{
    /// <summary>Counts begins and finishes; a final seat when asked.</summary>
    private sealed class CountingTarget : NPCMovementTarget
    {
        /// <summary>
        /// Each count goes up before the base call, so a callback set off by the base call already
        /// sees the new number.
        /// </summary>
        public int Begins, Finishes;
        public bool Seat;
        public override bool IsFinalSeat => Seat;
        public override void Begin(NPCMovement npc) { Begins++; base.Begin(npc); }
        public override void Finish(NPCMovement npc) { Finishes++; base.Finish(npc); }
    }

    private static HeadlessHost Ground()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var g = new GameObject("Ground");
        // The box is 1 m thick and centred at -0.5, which puts its top at y = 0, where the walkers
        // and most targets are placed.
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        return host;
    }

    private static CountingTarget Point(string name, Vector3 at, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, yaw, 0f));
        return go.AddComponent<CountingTarget>();
    }

    private static T Walker<T>(Vector3 at) where T : NPCMovement, new() =>
        WalkerLooks.Create<T>("Walker", 0, at, Quaternion.Identity);

    [Fact]
    public void AWalkerWalksItsChainAndFinishesOnceAtTheLastTarget()
    {
        using var host = Ground();
        var a = Point("A", new Vector3(0f, 0f, 4f));
        var b = Point("B", new Vector3(3f, 0f, 4f), 90f);
        // The walker is given A alone and finds B through this link; the callback belongs to the
        // whole chain and comes after B.
        a.NextTargets = [b];
        var w = Walker<NPCMovement>(Vector3.Zero);
        int calls = 0;
        object? got = null;
        host.RunFrames(2);
        w.SetTarget(a, arg => { calls++; got = arg; }, "done");
        host.RunUntil(() => calls > 0, 1000, "walked the chain");
        Assert.Equal("done", got);
        Assert.Equal((1, 1, 1, 1), (a.Begins, a.Finishes, b.Begins, b.Finishes));
        Assert.Empty(a.Walkers);
        Assert.Same(b, w.LastTarget);
        Assert.Null(w.CurrentTarget);
        // B is turned 90 degrees from the walker's starting heading, so this shows that the walker
        // takes on the last target's rotation as well as its place.
        Assert.True(Mathx.Angle(w.Transform.Rotation, b.Transform.Rotation) < 2f);
        // A further second of frames would show up a callback that repeats.
        host.RunSeconds(1f);
        Assert.Equal(1, calls);

        // none clears at once, without finishing the old target
        w.SetTarget(a);
        // Without this wait the target might not have begun yet, and the null check below would
        // hold without proving anything.
        host.RunUntil(() => w.CurrentTarget != null, 200, "started");
        int finishes = a.Finishes;
        w.SetTarget(null);
        Assert.Null(w.CurrentTarget);
        Assert.Equal(finishes, a.Finishes);
    }

    [Fact]
    public void ArrivalIsOnTheGroundPlaneAndTheFinalSeatFinishesOnce()
    {
        using var host = Ground();
        // The target is 3 m overhead, out of a walker's reach, and 0.45 m away on the ground. The
        // callback can come only if height is left out of the distance.
        var above = Point("Above", new Vector3(0.45f, 3f, 0f));
        above.Seat = true;
        var w = Walker<NPCMovement>(Vector3.Zero);
        int calls = 0;
        host.RunFrames(2);
        w.SetTarget(above, _ => calls++, null);
        host.RunUntil(() => calls > 0, 200, "reached");
        // Reaching a final seat switches the walker's controller off.
        Assert.False(w.Controller!.Enabled);
        host.RunSeconds(0.5f);
        Assert.Equal((1, 1), (calls, above.Finishes));
    }

    [Fact]
    public void AStalledWalkerIsPutOnItsTargetAndASnappingOneGlidesAtTwoMetresASecond()
    {
        using var host = Ground();
        var wall = new GameObject("Wall");
        // The wall fills z = 1.0 to 1.4, is 2 m high and reaches 4 m to each side, so the straight
        // way to z = 5 is shut.
        wall.Transform.Position = new Vector3(0f, 1f, 1.2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 0.4f);
        var behind = Point("Behind", new Vector3(0f, 0f, 5f));
        var w = Walker<NPCMovement>(Vector3.Zero);
        host.RunFrames(2);
        w.SetTarget(behind);
        host.RunUntil(() => w.CurrentTarget != null, 200, "started");
        host.RunUntil(() => w.CurrentTarget == null, 600, "got past the wall");
        // Anything above 1.4 is past the wall; 4.4 also asks that the walker is within 0.6 m of
        // the target, which a mere slip round the wall's end would not give.
        Assert.True(w.Transform.Position.Z > 4.4f);

        var snap = Point("Snap", w.Transform.Position + new Vector3(1f, 0f, 0f));
        // The target is 1 m away, already inside this distance, so there is no walking and the
        // whole metre is covered by the glide: 1 m at 2 m/s takes 0.5 s, the middle of the range
        // checked.
        snap.MinDistance = 1.5f;
        snap.SnapFinalTarget = true;
        // With equal rotations no turning can add to the time measured.
        snap.Transform.Rotation = w.Transform.Rotation;
        w.SetTarget(snap);
        host.RunUntil(() => w.CurrentTarget != null, 200, "started");
        double t0 = host.Engine.Time.Time;
        host.RunUntil(() => w.CurrentTarget == null, 200, "snapped");
        Assert.InRange(host.Engine.Time.Time - t0, 0.4, 0.6);
        Assert.True(Vector3.Distance(w.Transform.Position, snap.Transform.Position) < 0.1f, w.Transform.Position + " vs " + snap.Transform.Position);
    }

    [Fact]
    public void ATargetStartedWhileHailingBeginsJustAfterTheWave()
    {
        using var host = Ground();
        var t = Point("T", new Vector3(0f, 0f, 3f));
        var w = Walker<NPCMovement>(Vector3.Zero);
        host.RunFrames(2);
        var anim = w.GetComponent<Animator>()!;
        anim.SetBool("Wave", true);
        host.RunUntil(() => anim.GetCurrentStateInfo().Name == HumanoidAnimations.Waving, 100, "waving");
        anim.SetBool("Wave", false);
        w.SetTarget(t);
        double ended = -1;
        // The condition is run again and again until the target begins, and keeps the time at
        // which the wave was first seen to be over. The way from waving to idle still counts as
        // hailing, and a return to either state clears the time.
        host.RunUntil(() =>
        {
            bool hailing = anim.GetCurrentStateInfo().Name == HumanoidAnimations.Waving || anim.TransitionName is "FromWavingToIdle";
            if (!hailing && ended < 0) ended = host.Engine.Time.Time;
            if (hailing) ended = -1;
            return w.CurrentTarget != null;
        }, 400, "began");
        // A target that began during the wave would leave -1 here.
        Assert.True(ended >= 0);
        Assert.InRange(host.Engine.Time.Time - ended, 0.08, 0.22);
    }

    [Fact]
    public void TheAnimatedMovesEndOnTheirEvents()
    {
        using var host = Ground();
        var bed = Point("Bed", new Vector3(0f, 1f, 0.6f));
        var off = Point("Off", new Vector3(0f, 0f, 2f));
        var bus = Walker<NPCBusMovement>(Vector3.Zero);
        var taxi = Walker<NPCTaxiMovement>(new Vector3(4f, 0f, 0f));
        host.RunFrames(2);

        bus.StartClimbAnimation(true, bed);
        // The flag is up as soon as the call returns, which is what makes waiting for it to drop
        // meaningful.
        Assert.True(bus.AnimatorMoving);
        host.RunUntil(() => !bus.AnimatorMoving, 300, "climbed");
        Assert.Same(bed, bus.CurrentTarget);
        Assert.Equal(1, bed.Begins);

        // Clears the bed first, so that the target found after the jump can only have come from
        // the jump.
        bus.SetTarget(null);
        bus.StartJumpAnimation(true, off);
        host.RunUntil(() => !bus.AnimatorMoving, 300, "jumped off");
        Assert.Same(off, bus.CurrentTarget);

        taxi.StartSitCarAnimation(true);
        host.RunUntil(() => !taxi.AnimatorMoving, 300, "seated");
        Assert.True(taxi.Safe);
        taxi.StartSitCarAnimation(false);
        host.RunUntil(() => !taxi.AnimatorMoving, 300, "stood up");
    }

    [Fact]
    public void DyingRagdollsTheWalkerAndRevivalBlendsBackOverHalfASecond()
    {
        using var host = Ground();
        var t = Point("T", new Vector3(0f, 0f, 8f));
        var w = Walker<NPCMovement>(Vector3.Zero);
        host.RunFrames(2);
        w.SetTarget(t);
        host.RunUntil(() => w.CurrentTarget != null, 100, "walking");
        var rh = w.RH!;
        // A push on a bone that does not exist must pass without an exception.
        rh.AddForce(new Vector3(0f, 0f, 1f), "NoSuchBone");
        // The ragdoll, the cleared target, the disabled hit trigger and the new bone layer are
        // checked with no frame in between, so SetDead has to do them at once.
        w.SetDead(true);
        Assert.True(rh.Ragdolled);
        Assert.Null(w.CurrentTarget);
        Assert.False(w.HitTrigger!.Enabled);
        Assert.Equal(NPCMovement.DeadSkeletonLayer, rh.SkeletonRoot!.Layer);
        rh.AddForce(new Vector3(0f, 0f, 0.2f), "Hips");
        host.RunSeconds(2f);

        w.SetDead(false);
        float off = (float)host.Engine.Time.Time;
        Assert.True(rh.Ragdolled); // blending back
        // Halfway through a blend of 0.5 s is 0.25 s, so a value of 0.5 at 0.3 s means that the
        // blend starts 0.05 s after revival and ends at 0.55 s. That is why the walker is still
        // ragdolled after 0.5 s and no longer after 0.58 s.
        Assert.Equal(0.5f, rh.BlendAmount(off + 0.3f), 3);
        // The layer changes back at once, without waiting for the blend to end.
        Assert.Equal(NPCMovement.LivingSkeletonLayer, rh.SkeletonRoot!.Layer);
        rh.Ragdolled = true; // ignored while blending
        Assert.Equal(RagdollHelper.RagdollState.blendToAnim, rh.State);
        host.RunSeconds(0.5f);
        Assert.True(rh.Ragdolled);
        host.RunSeconds(0.08f);
        Assert.False(rh.Ragdolled);
        Assert.True(w.HitTrigger.Enabled);
    }

    [Fact]
    public void BonesSleepFarFromVehiclesWakeAsOneNearsAndACarriedWalkerStaysAsleep()
    {
        using var host = Ground();
        var w = Walker<NPCMovement>(Vector3.Zero);
        var world = PhysicsWorld.Of(host.Engine);
        int bones = w.GetComponent<Ragdoll>()!.Bodies.Count;
        host.RunSeconds(0.3f);
        var rh = w.RH!;
        Assert.True(rh.Dormant);
        // Taken while the bones are asleep, so it is the count without them. The later sums add 1
        // for the car and the number of bones.
        int asleep = world.BodyCount;

        var car = new GameObject("Car") { Layer = Zeb.VehiclePhysics.VehicleLayers.Car };
        car.Transform.Position = new Vector3(40f, 1f, 0f);
        // At x = 40 the car is beyond the ground, which ends at 30; being kinematic, it does not
        // fall.
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        host.RunSeconds(0.3f);
        Assert.True(rh.Dormant);
        car.Transform.Position = new Vector3(RagdollHelper.WakeRadius - 5f, 1f, 0f);
        // Nearness is looked at once per interval, so the wait is one whole interval and a frame
        // more.
        host.RunSeconds(RagdollHelper.WakeCheckSeconds + 0.02f);
        Assert.False(rh.Dormant);
        Assert.Equal(asleep + 1 + bones, world.BodyCount);

        // carried (a rider), it stays asleep beside the car; set down, it wakes at once
        rh.Dormant = true;
        // This is the same span in which a walker left to itself would have woken, with the car
        // still inside the radius.
        host.RunSeconds(0.3f);
        Assert.True(rh.Dormant);
        rh.Dormant = false;
        Assert.False(rh.Dormant);

        // far again and asleep, a fall still has its bodies
        car.Transform.Position = new Vector3(200f, 1f, 0f);
        host.RunSeconds(0.3f);
        Assert.True(rh.Dormant);
        // The fall has to wake the bones itself, as no vehicle is near and no frame runs before
        // the checks.
        w.SetDead(true);
        Assert.False(rh.Dormant);
        Assert.Equal(asleep + 1 + bones, world.BodyCount);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void APushActsPerPhysicsStepForAQuarterSecondAtAnyFrameRate(float frame)
    {
        using var host = new HeadlessHost(frameTime: frame);
        // Without gravity the push is what gives the bodies their speed, so the momentum at the
        // end can be compared with it.
        Physics.Gravity = Vector3.Zero;
        var w = Walker<NPCMovement>(Vector3.Zero);
        host.RunFrames(3);
        var rh = w.RH!;
        w.SetDead(true);
        var hips = rh.SkeletonRoot!.GetComponent<Rigidbody>()!;
        // The count starts from hips at rest, so speed carried over from walking or falling does
        // not add to it.
        hips.Velocity = Vector3.Zero;
        // Twelve steps give 1.2 m/s and thirteen give 1.3, both inside the range below. A push
        // applied once a frame would give about 0.8 at 30 frames a second and 3 at 120. The half
        // second run covers the whole push.
        rh.AddForce(new Vector3(0f, 0f, 0.1f), "Hips");
        host.RunSeconds(0.5f);
        // 12 or 13 steps of 0.1 m/s, shared out over the joined bodies: the same at either rate
        Assert.InRange(TotalMomentum(rh).Z / hips.Mass, 1.1f, 1.4f);
    }

    /// <summary>
    /// Joints pass speed from one body to another but leave the sum of velocity times mass
    /// unchanged, so the total shows the push where the speed of the hips alone would not.
    /// </summary>
    private static Vector3 TotalMomentum(RagdollHelper rh)
    {
        var sum = Vector3.Zero;
        foreach (var rb in rh.GameObject.GetComponentsInChildren<Rigidbody>()) sum += rb.Velocity * rb.Mass;
        return sum;
    }
}

public class StrikeTests
{
    /// <summary>Keeps a body at a set forward speed until told to stop.</summary>
    private sealed class Cruise : Component
    {
        public float Speed;
        public bool On = true;
        protected override void OnPhysicsStep()
        {
            if (!On) return;
            var rb = GetComponent<Rigidbody>()!;
            // The speed along the bus's heading is set anew each step and sideways speed is
            // dropped, while vertical speed is kept so that gravity and the suspension still act.
            rb.Velocity = Transform.Forward * Speed + Vector3.UnitY * rb.Velocity.Y;
        }
    }

    [Fact]
    public void AWalkerStruckAt30KmhFallsAheadOfTheBusAndBlendsBackAfterRevival()
    {
        using var host = new HeadlessHost(frameTime: 0.02f, compose: Zeb.ZebGame.Compose);
        var g = new GameObject("Ground") { Layer = Zeb.Content.Town.TownKit.GroundLayer };
        g.Transform.Position = new Vector3(0f, -0.5f, 60f);
        g.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 200f);
        var bus = Zeb.Content.Scenes.VehicleTestScene.Spawn("bus", Vector3.Zero, 0f);
        bus.AddComponent<Zeb.Content.Scenes.DevPedestrianStriker>();
        var cruise = bus.AddComponent<Cruise>();
        // 30 km/h is 8.33 m/s, inside the 8.2 to 8.5 checked just after the strike.
        cruise.Speed = 30f / 3.6f;
        // The walker stands across the road, facing +X. The bus front is 6 m ahead of its origin,
        // so it has about 19 m to go, a little over 2 s.
        var w = WalkerLooks.Create<NPCMovement>("Walker", 1, new Vector3(0f, 0f, 25f), Mathx.Euler(0f, 90f, 0f));
        host.RunUntil(() => w.IsDead, 50 * 10, "struck");
        var body = bus.GetComponent<Rigidbody>()!;
        Assert.InRange(Vector3.Dot(body.Velocity, Vector3.UnitZ), 8.2f, 8.5f);
        // This has to stop before the key is pressed, or each physics step would put the speed
        // back to 8.33 m/s.
        cruise.On = false;
        host.PressKey(Zeb.Engine.Input.Key.Down);
        host.RunSeconds(4f);
        var rh = w.RH!;
        var hips = rh.SkeletonRoot!.Transform.Position;
        float busFront = bus.Transform.Position.Z + 6f;
        Assert.True(hips.Z > busFront, "the walker lies " + (hips.Z - busFront) + " m ahead of the bus front");
        // The ground's top is at y = 0, so this range means hips lying on it, neither sunk in nor
        // held up.
        Assert.InRange(hips.Y, -0.1f, 0.6f);

        w.SetDead(false);
        double off = host.Engine.Time.Time;
        host.RunUntil(() => !rh.Ragdolled, 100, "blended back");
        // The blend is over 0.55 s after revival; the range leaves room for the 0.02 s frames.
        Assert.InRange(host.Engine.Time.Time - off, 0.52, 0.6);
        Assert.True(w.HitTrigger!.Enabled);
    }
}
