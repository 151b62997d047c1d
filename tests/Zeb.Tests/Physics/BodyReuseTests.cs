/*
 * Checks what happens to rigid bodies, colliders and joints when their GameObject is switched off
 * with SetActive and later on again, as a pool would do. Each test builds a scene with the base
 * class helpers, changes transforms or sizes while the object is off, then switches it on and
 * steps the simulation. Results are read from body poses, recorded events, downward rays through
 * HitsAt, allocated bytes or the world's solver body count. PooledThings builds the larger scene
 * shared by the joint, garbage and destruction tests, and AssertHeld tugs its trailer to prove the
 * hinge still works.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Tests.PhysicsLayer;

/// <summary>Pooled objects switch their physics off and on: while off it meets nothing, on again it is where it was put, and neither way makes garbage.</summary>
public class BodyReuseTests : PhysicsTestBase
{
    /// <summary>
    /// The ray is 20 m long and skips triggers, so the Gate volume can't hide the body inside it.
    /// The first solid hit must carry the name; a miss counts as false.
    /// </summary>
    private static bool HitsAt(Vector3 top, string name) =>
        Physics.Raycast(top, -Vector3.UnitY, out var hit, 20f, triggers: QueryTriggerInteraction.Ignore) && hit.Collider.Name == name;

    [Fact]
    public void ADisabledBodyMeetsNothingAndComesBackWhereItIsPut()
    {
        Ground();
        // The gate spans x 5 to 7 and y 0 to 1, well clear of A until A is moved there.
        StaticBox(new Vector3(6, 0.5f, 0), new Vector3(2, 1, 2), trigger: true, name: "Gate");
        var a = Box(new Vector3(0, 0.5f, 0), name: "A");
        var rec = a.GameObject.AddComponent<Recorder>();
        Step(10);
        // Drops the events of A's first landing, so the later "hit Ground" can only come from
        // after the switch on.
        rec.Events.Clear();

        a.GameObject.SetActive(false);
        Step();
        // a box dropped where it stood falls through to the ground, and rays find the ground
        var b = Box(new Vector3(0, 2f, 0), name: "B");
        var bRec = b.GameObject.AddComponent<Recorder>();
        Step(40);
        // B rests at 0.5 only if A is gone; A still standing there would hold it up near 1.5.
        Assert.InRange(b.Position.Y, 0.45f, 0.55f);
        Assert.DoesNotContain("hit A", bRec.Events);
        Assert.True(HitsAt(new Vector3(0.3f, 5, 0.3f), "B"));

        // back on, turned, inside the gate: it takes the transform's pose, enters the gate and rests on the ground
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        a.Transform.SetPositionAndRotation(new Vector3(6, 0.7f, 0), turn);
        a.GameObject.SetActive(true);
        // Read before any step: switching on must itself leave the body awake, or it could hang
        // above the ground.
        Assert.False(a.IsSleeping);
        Step();
        // One step of falling moves the body only millimetres, so 0.05 m still tells the new pose
        // from the old.
        Assert.True(Vector3.Distance(new Vector3(6, 0.7f, 0), a.Position) < 0.05f, "pose " + a.Position);
        // A quaternion and its negation are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, a.Rotation)) > 0.999f);
        Assert.Contains("enter Gate", rec.Events);
        Step(30);
        Assert.InRange(a.Position.Y, 0.45f, 0.55f);
        Assert.Contains("hit Ground", rec.Events);
        Assert.True(HitsAt(new Vector3(6.2f, 5, 0.2f), "A"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ABodyKeepsItsMotionAcrossAnOffAndOn(bool kinematic, bool asleep)
    {
        Ground();
        var rb = Box(new Vector3(0, 0.5f, 0));
        rb.IsKinematic = kinematic;
        // 120 steps let the resting box fall asleep, while 5 leave it awake. The next assertion
        // confirms that premise before the body is switched off.
        Step(asleep ? 120 : 5);
        Assert.Equal(asleep, rb.IsSleeping);
        rb.GameObject.SetActive(false);
        rb.Transform.Position = new Vector3(0, 3, 0);
        rb.GameObject.SetActive(true);
        // Ten steps are 0.2 s, in which a free body falls about 0.2 m, from 3 to 2.8. One that
        // stayed asleep would still be at 3, and a kinematic one must be.
        Step(10);
        if (kinematic) Assert.Equal(3f, rb.Position.Y, 3);
        else Assert.True(rb.Position.Y < 2.9f, "fell to " + rb.Position.Y);
        Assert.Equal(kinematic, rb.IsKinematic);
    }

    [Fact]
    public void ASizeOrScaleChangedWhileOffTakesEffectWhenOn()
    {
        var box = StaticBox(new Vector3(0, 0.5f, 0), Vector3.One, name: "Kerb");
        Step();
        box.SetActive(false);
        // The box now reaches x = 2 instead of 0.5, so the ray at x = 1.5 hits only if the new
        // size was taken up. There is no ground here to hit instead.
        box.GetComponent<BoxCollider>()!.Size = new Vector3(4, 1, 1);
        box.SetActive(true);
        Step();
        Assert.True(HitsAt(new Vector3(1.5f, 5, 0), "Kerb"));
        box.SetActive(false);
        // Scaling z by 6 stretches the box to z = 3, which puts the ray at z = 2.5 over it.
        box.Transform.LocalScale = new Vector3(1, 1, 6);
        box.SetActive(true);
        Step();
        Assert.True(HitsAt(new Vector3(0, 5, 2.5f), "Kerb"));
    }

    /// <summary>A pooled car: a body with two child boxes, a trailer on a hinge, a kerb mesh and a walker's capsule.</summary>
    private static GameObject PooledThings()
    {
        var root = new GameObject("Pooled");
        var car = Box(new Vector3(0, 2, 0), new Vector3(2, 1, 4), 1200f, "Car");
        car.Transform.SetParent(root.Transform, true);
        var roof = new GameObject("Roof");
        roof.Transform.SetParent(car.Transform, false);
        roof.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        roof.AddComponent<CapsuleCollider>().Direction = CapsuleDirection.Z;
        var trailer = Box(new Vector3(0, 2, -4), new Vector3(2, 1, 3), 400f, "Trailer");
        trailer.Transform.SetParent(root.Transform, true);
        var hinge = trailer.GameObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = car;
        // The anchor is local to the trailer: from its centre at z = -4 it lands at z = -2, the
        // car's rear face. The boxes themselves stay 0.5 m apart.
        hinge.Anchor = new Vector3(0, 0, 2);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-40, 40);
        var kerb = new GameObject("Kerb");
        kerb.Transform.SetParent(root.Transform, false);
        kerb.AddComponent<MeshCollider>().SetMesh(
            [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 2, 1, 0, 3, 2]);
        var walker = new GameObject("Walker");
        walker.Transform.SetParent(root.Transform, false);
        walker.Transform.LocalPosition = new Vector3(3, 1, 0);
        walker.AddComponent<CharacterController>();
        return root;
    }

    [Fact]
    public void SwitchingPooledPhysicsOffAndOnMakesNoGarbageAndKeepsTheJoint()
    {
        var pooled = PooledThings();
        var hinge = pooled.GetComponentInChildren<HingeJoint>()!;
        var car = hinge.ConnectedBody!;
        var trailer = hinge.GetComponent<Rigidbody>()!;
        void Cycle()
        {
            pooled.SetActive(false);
            Step();
            // Each cycle's steps let the bodies move, so both are put back while off; every cycle
            // then switches on the same 4 m spacing.
            car.Transform.Position = new Vector3(0, 2, 0);
            trailer.Transform.Position = new Vector3(0, 2, -4);
            pooled.SetActive(true);
            Step();
        }
        // Warm-up cycles take the first-use allocations, so that the measured ones show only the
        // repeating cost.
        for (int i = 0; i < 5; i++) Cycle();
        // This counter covers the calling thread alone; allocations made on other threads don't
        // show in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);

        // the trailer still hangs on the car where it was put: it cannot be pulled off
        AssertHeld(hinge);
    }

    /// <summary>A tug on the trailer: held by its hinge it stays a car's length behind.</summary>
    private void AssertHeld(HingeJoint hinge)
    {
        Assert.True(hinge.IsActive);
        var trailer = hinge.GetComponent<Rigidbody>()!;
        // 2000 N s on 400 kg is 5 m/s away from the car. Loose, the trailer would gain about 1 m
        // in these 10 steps; hinged, the centres must stay 4 m apart.
        trailer.AddForce(new Vector3(0, 0, -2000f), ForceMode.Impulse);
        Step(10);
        Assert.InRange(Vector3.Distance(hinge.ConnectedBody!.Position, trailer.Position), 3.9f, 4.1f);
    }

    [Fact]
    public void AJointSwitchedOffBeforeItsFirstStepHoldsWhereItIsSwitchedOnAgain()
    {
        // a rider seated the moment it is made: its hinge never met a physics step before it was switched off
        var pooled = PooledThings();
        var hinge = pooled.GetComponentInChildren<HingeJoint>()!;
        // No step may come before this line, as the case tested is a joint switched off before the
        // simulation has run with it.
        pooled.SetActive(false);
        Step();
        // Moving the root while off carries car and trailer along together. The last assertion
        // checks that the car came up near x = 20 and not where it was built.
        pooled.Transform.Position = new Vector3(20, 0, 0);
        pooled.SetActive(true);
        Step();
        AssertHeld(hinge);
        Assert.InRange(hinge.ConnectedBody!.Position.X, 19f, 21f);
    }

    [Fact]
    public void DestroyingFreesTheSolverBodiesOfEnabledAndDisabledObjects()
    {
        var world = PhysicsWorld.Of(Host.Engine);
        Ground();
        Step();
        // Taken after a step with the ground in place, so the final comparison covers just the two
        // pooled sets.
        int baseline = world.SolverBodyCount;
        var on = PooledThings();
        var off = PooledThings();
        Step();
        off.SetActive(false);
        Step();
        // Without this check the last assertion would also pass if the pooled sets had never added
        // a solver body.
        Assert.True(world.SolverBodyCount > baseline);
        GameObject.Destroy(on);
        GameObject.Destroy(off);
        Step();
        Assert.Equal(baseline, world.SolverBodyCount);
    }
}
