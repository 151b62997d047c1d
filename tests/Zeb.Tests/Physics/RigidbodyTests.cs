/*
 * Checks how bodies move under forces, gravity, contacts and direct writes from scripts, and how
 * they behave when disabled, destroyed, re-parented or switched between kinematic and dynamic.
 * Tests set up a scene, run a known number of 0.02 s steps and compare with values worked out by
 * hand, so step counts and expected numbers must change together. Many set gravity to zero so that
 * only the motion under test remains. Where interpolation is on, the body's Position is the
 * simulated pose, while its Transform may show a blend between steps.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Tests.PhysicsLayer;

public class RigidbodyTests : PhysicsTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // awake all the time: the solver alone must hold it
    public void DroppedBoxComesToRestAtHalfHeightAndStaysThere(bool canSleep)
    {
        Ground();
        var rb = Box(new Vector3(0, 2, 0), new Vector3(1, 0.6f, 1));
        rb.CanSleep = canSleep;
        // Three seconds: the fall of 1.7 m takes about 0.6 s and the rest is time to settle.
        Step(150);
        // The solver lets resting contacts sink by up to 1 cm.
        Assert.InRange(rb.Transform.Position.Y, 0.3f - 0.0105f, 0.3f + 0.001f);

        var start = rb.Transform.Position;
        Step(3000); // 60 s
        // Net displacement over the 60 s, so the limit of 0.01 m/s allows 0.6 m in all. The speed
        // check after it looks at the final moment instead.
        var drift = (rb.Transform.Position - start).Length() / 60f;
        Assert.True(drift < 0.01f, "drifted " + drift + " m/s");
        Assert.True(rb.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void ForceAtAPointPushesAndTurns()
    {
        Physics.Gravity = Vector3.Zero;
        var rb = Box(Vector3.Zero, new Vector3(2, 1, 1), mass: 2f);
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Force = new Vector3(0, 0, 10);
        pusher.At = new Vector3(1, 0, 0); // right edge, pushed forward
        Step();
        // Switched off after a single step, so the force acts for exactly 0.02 s and the expected
        // speeds can be computed directly.
        pusher.Enabled = false;
        // One step of 10 N on 2 kg, and 10 N m about -y on Iyy = 2/12 (2² + 1²).
        Assert.Equal(0.1f, rb.Velocity.Z, 3);
        // The torque is (1, 0, 0) x (0, 0, 10) = (0, -10, 0) and Iyy is 0.833, so one step gives
        // -10 * 0.02 / 0.833 = -0.24 rad/s.
        Assert.Equal(-10f * 0.02f / (2f / 12f * 5f), rb.AngularVelocity.Y, 3);
        // A point's velocity is the body's plus spin x offset: 0.1 + 0.24 on the right side, 0.1 -
        // 0.24 on the left.
        Assert.Equal(0.34f, rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(1, 0, 0)).Z, 2);
        Assert.Equal(-0.14f, rb.GetPointVelocity(rb.WorldCenterOfMass - new Vector3(1, 0, 0)).Z, 2);
        Step(10);
        // Yaw is reported from 0 to 360, so a turn of about -3 degrees reads as about 357.
        Assert.True(rb.Transform.EulerAngles.Y > 180f, "the pushed right side swings forward: a negative yaw");
    }

    /// <summary>
    /// Pushes from inside the physics step, once per step while enabled. At is a local point,
    /// converted on each call, so it turns with the body; Force is passed on unrotated. It needs a
    /// Rigidbody on the same object.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Vector3 Force, At;
        protected override void OnPhysicsStep() => GetComponent<Rigidbody>()!.AddForceAtPosition(Force, Transform.TransformPoint(At));
    }

    /// <summary>
    /// The same vector of 10 on a 2 kg body, read four ways: Force gives 0.1 m/s, Acceleration 0.2,
    /// Impulse 5 and VelocityChange 10. The first two are multiplied by the step time; Force and
    /// Impulse are divided by the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f * 10f / 2f)]
    [InlineData(ForceMode.Acceleration, 0.02f * 10f)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesScaleByMassAndTime(ForceMode mode, float expectedSpeed)
    {
        Physics.Gravity = Vector3.Zero;
        var rb = Box(Vector3.Zero, mass: 2f);
        Step();
        // Added between steps, the force must be kept until the next step and applied there once.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
    }

    [Fact]
    public void TurningKinematicStopsAtOnceAndHolds()
    {
        Physics.Gravity = Vector3.Zero;
        var rb = Box(Vector3.Zero);
        rb.Velocity = new Vector3(5, 0, 0);
        rb.AngularVelocity = new Vector3(0, 3, 0);
        Step(5);
        rb.IsKinematic = true;
        // Read without a step in between: the switch itself must clear both velocities.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        var held = rb.Transform.Position;
        rb.AddForce(new Vector3(100, 0, 0));
        rb.Velocity = new Vector3(3, 0, 0); // a traffic script zeroing or setting speeds must not move a held body
        Step(20);
        // Compared exactly, with no tolerance: neither the force nor the assigned velocity may
        // shift a held body at all.
        Assert.Equal(held, rb.Transform.Position);

        rb.IsKinematic = false; // back to dynamic: it falls again once gravity returns
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        Step(10);
        // Ten steps of free fall cover about 0.2 m, so 0.1 is a comfortable limit.
        Assert.True(rb.Transform.Position.Y < held.Y - 0.1f);
    }

    [Fact]
    public void KinematicMovePushesDynamicBodies()
    {
        Ground();
        var pusher = Box(new Vector3(-2, 0.5f, 0), mass: 10f, name: "Pusher");
        pusher.IsKinematic = true;
        var box = Box(new Vector3(0, 0.5f, 0));
        Step(10);
        // 50 moves of 0.04 m bring the pusher from x = -2 to 0, at 2 m/s. Its front face ends at
        // 0.5, so the unit box ahead must have its centre near 1 or beyond.
        for (int i = 0; i < 50; i++)
        {
            pusher.MovePosition(pusher.Position + new Vector3(0.04f, 0, 0));
            Step();
        }
        Assert.InRange(pusher.Transform.Position.X, -0.01f, 0.01f);
        Assert.True(box.Transform.Position.X > 0.9f, "pushed to " + box.Transform.Position.X);

        // Turned by a rotation target, it ends on the target, not its mirror.
        var target = Mathx.Euler(new Vector3(0, 30, 0)) * pusher.Rotation;
        pusher.MoveRotation(target);
        Step();
        // A quaternion and its negative are the same rotation, hence the absolute value. A turn to
        // -30 instead of 30 degrees would give cos 30 = 0.87 and fail.
        Assert.True(MathF.Abs(Quaternion.Dot(target, pusher.Transform.Rotation)) > 0.9999f, "turned to " + pusher.Transform.EulerAngles);
    }

    [Fact]
    public void MovingTheCentreOfMassKeepsThePoseAndContacts()
    {
        Ground();
        var rb = Box(new Vector3(0, 1, 0), new Vector3(2, 1, 4), mass: 1000f);
        Step(100);
        var pos = rb.Transform.Position;
        var rot = rb.Transform.Rotation;
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);

        rb.CenterOfMass = new Vector3(0, -0.3f, 0.5f);
        // No step has run since the assignment: moving the centre of mass must leave the object's
        // pose alone, although the world centre of mass shifts with it.
        Assert.Equal(pos, rb.Transform.Position);
        Assert.True((rb.WorldCenterOfMass - rb.Transform.TransformPoint(new Vector3(0, -0.3f, 0.5f))).Length() < 1e-4f);
        Step(20);
        // The new centre still lies over the 2 x 4 m footprint, so the box should go on resting
        // without tipping or hopping.
        Assert.True((rb.Transform.Position - pos).Length() < 0.005f, "moved by " + (rb.Transform.Position - pos));
        Assert.True(Quaternion.Dot(rot, rb.Transform.Rotation) > 0.9999f);

        // Goes back to the centre derived from the colliders, which for one centred box is the
        // origin.
        rb.ResetCenterOfMass();
        Step();
        Assert.True(rb.CenterOfMass.Length() < 1e-5f);
    }

    [Fact]
    public void CentreOfMassAndInertiaComeFromTheColliders()
    {
        var go = new GameObject("Body");
        var child = new GameObject("Part");
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        go.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        Step();
        // Both cubes have the same volume and so share the 2 kg equally; the centre is midway
        // between z = 0 and z = 2.
        Assert.True((rb.CenterOfMass - new Vector3(0, 0, 1)).Length() < 1e-5f);
        // Two unit cubes of 1 kg at ±1 m on z: Ixx = Iyy = 2 (1/6 + 1), Izz = 2/6.
        Assert.Equal(2f * (1f / 6f + 1f), rb.InertiaTensor.X, 3);
        Assert.Equal(2f / 6f, rb.InertiaTensor.Z, 3);

        // Reads the computed tensor, scales it and assigns it as an override: Izz goes from 2/6 to
        // 4/6.
        rb.InertiaTensor *= 2f; // a vehicle's inertia factor
        Assert.Equal(4f / 6f, rb.InertiaTensor.Z, 3);
    }

    [Fact]
    public void ScriptMovesTeleportAndInterpolationBlendsBetweenSteps()
    {
        Physics.Gravity = Vector3.Zero;
        var rb = Box(Vector3.Zero);
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        Step();
        // Written through the Transform, not the body. The next step must take it over as the new
        // pose instead of restoring the simulated one.
        rb.Transform.Position = new Vector3(10, 0, 0); // teleport
        Step();
        Assert.Equal(new Vector3(10, 0, 0), rb.Position);

        // The ground-glued traffic car: placed on the road each step while its velocity drives it.
        rb.Velocity = new Vector3(0, 0, 5);
        for (int i = 0; i < 10; i++)
        {
            // Only the height is replaced; x and z are read back from the body. Assigning Position
            // must not clear the velocity, or the ten steps at 5 m/s would not add up to z = 1.
            rb.Position = new Vector3(rb.Position.X, 0.5f, rb.Position.Z);
            Step();
        }
        Assert.Equal(0.5f + 0f, rb.Position.Y, 3);
        Assert.Equal(1f, rb.Position.Z, 2);
        rb.Velocity = Vector3.Zero;
        rb.Position = new Vector3(10, 0, 0);

        rb.Velocity = new Vector3(1, 0, 0);
        Host.RunFrame(0.02f);
        Host.RunFrame(0.01f); // half a step: no physics step, the transform blends
        Assert.InRange(rb.Transform.Position.X, 10.01f, 10.03f);
        // One full step moved the body from 10 to 10.02. The half frame adds no step, so Position
        // stays there while the Transform is free to lie between poses.
        Assert.Equal(10.02f, rb.Position.X, 3);
    }

    [Fact]
    public void BodiesSleepAndWakeOnForce()
    {
        Ground();
        var rb = Box(new Vector3(0, 0.5f, 0));
        Step(200);
        Assert.True(rb.IsSleeping);
        // 200 N on 1 kg is far more than its weight of about 10 N, so the box lifts off and cannot
        // doze off again within three steps.
        rb.AddForce(new Vector3(0, 200, 0));
        Step(3);
        Assert.False(rb.IsSleeping);

        var awake = Box(new Vector3(3, 0.5f, 0));
        // Same box, same wait of 4 s, but kept awake; it stands 3 m away so that the two don't
        // touch.
        awake.CanSleep = false;
        Step(200);
        Assert.False(awake.IsSleeping);
    }

    [Fact]
    public void SameInputsGiveTheSamePoses()
    {
        static List<Vector3> Run()
        {
            // Each run has a host of its own, disposed on return, so the second run starts from a
            // new world.
            using var host = new Zeb.Engine.Hosting.HeadlessHost(frameTime: 0.02f);
            Ground();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 8; i++)
            {
                // Offsets smaller than the box sizes make the boxes land on one another, and the
                // spin differs per box, so the run includes many contacts rather than plain falls.
                var rb = Box(new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f), new Vector3(1, 0.5f, 0.8f));
                rb.AngularVelocity = new Vector3(i, 0, -i);
                bodies.Add(rb);
            }
            host.RunFrames(150);
            return bodies.Select(b => b.Transform.Position).ToList();
        }
        // Positions are compared exactly; a tolerance would hide small differences in the order of
        // solving.
        Assert.Equal(Run(), Run());
    }
}

public class BodyLifecycleTests : PhysicsTestBase
{
    [Fact]
    public void DisabledBodyLeavesItsCollidersStaticAndComesBackWithItsVelocity()
    {
        Physics.Gravity = Vector3.Zero;
        var rb = Box(Vector3.Zero, name: "Car");
        rb.Velocity = new Vector3(2, 0, 0);
        Step(10);
        // Disabling the body component leaves the object and its collider active, so the ray below
        // still finds the collider, now without a body.
        rb.Enabled = false;
        var parked = rb.Transform.Position;
        Step(10);
        Assert.Equal(parked, rb.Transform.Position);
        Assert.True(Physics.Raycast(parked + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f), "the collider stays as a static one");
        Assert.Null(hit.Rigidbody);

        rb.Enabled = true;
        Step(10);
        // The velocity set before the pause is back without being assigned again, and ten steps at
        // 2 m/s carry the car 0.4 m.
        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.True(rb.Transform.Position.X > parked.X + 0.3f);
        Assert.True(Physics.Raycast(rb.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Same(rb, hit.Rigidbody);

        using (var log = new LogCapture(LogLevel.Warning))
        {
            GameObject.Destroy(rb.GameObject);
            Step();
            Assert.Empty(log.Messages);
        }
        // The reference to the destroyed body is still used to read its last x, which aims the ray
        // at where the collider was.
        Assert.False(Physics.Raycast(new Vector3(rb.Transform.Position.X, 5, 0), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void ChangingALayerAppliesToContactsAtOnce()
    {
        Ground();
        var rb = Box(new Vector3(0, 0.5f, 0));
        // Has no effect yet, as the box and the ground are both on layer 0; it starts to matter
        // when the box changes layer.
        Physics.IgnoreLayerCollision(0, 14);
        Step(100);
        rb.GameObject.Layer = 14; // a walker turning into a ragdoll on layer 14
        // After 100 steps at rest the box may be asleep, and a sleeping body would not fall by
        // itself.
        rb.WakeUp();
        Step(50);
        Assert.True(rb.Transform.Position.Y < -1f, "still resting at " + rb.Transform.Position.Y);
    }

    [Fact]
    public void SettingTheSameCentreOfMassEveryStepCostsNoRecompute()
    {
        var rb = Box(Vector3.Zero);
        rb.UseGravity = false;
        Step();
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        // The factor serves as a marker: if assigning an equal centre of mass rebuilt the tensor
        // from the collider, the 1.5 would be lost and the comparison after the loop would fail.
        // It must come after the first assignment, which does change the centre.
        rb.InertiaTensor *= 1.5f;
        var inertia = rb.InertiaTensor;
        for (int i = 0; i < 5; i++) { rb.CenterOfMass = new Vector3(0, -0.2f, 0); Step(); }
        Assert.Equal(inertia, rb.InertiaTensor);
        Assert.Equal(new Vector3(0, -0.2f, 0), rb.CenterOfMass);
    }
}

public class HierarchyTests : PhysicsTestBase
{
    [Fact]
    public void KinematicBoneFollowsItsCharacterAndADynamicOneStaysWhereThePhysicsPutIt()
    {
        Physics.Gravity = Vector3.Zero;
        var walker = new GameObject("Walker");
        var bone = new GameObject("Hips");
        bone.Transform.SetParent(walker.Transform, false);
        bone.Transform.LocalPosition = new Vector3(0, 1, 0);
        bone.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = bone.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Step();

        walker.Transform.Position = new Vector3(5, 0, 0); // the character walks; the bone's own transform is untouched
        Step();
        // The parent's move alone must carry the kinematic body: local (0, 1, 0) under a walker at
        // x = 5.
        Assert.Equal(new Vector3(5, 1, 0), rb.Position);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(rb, hit.Rigidbody);

        // Ragdolled: the physics owns the bone, and moving the character shifts it along (a floating-origin move).
        rb.IsKinematic = false;
        rb.Velocity = new Vector3(0, 0, 1);
        Step(50);
        Assert.Equal(1f, rb.Position.Z, 2);
        walker.Transform.Position += new Vector3(100, 0, 0);
        Step();
        Assert.Equal(105f, rb.Position.X, 3);
        // The shift of 100 m leaves the velocity intact: the one step after it adds 0.02 m to the
        // z of 1.
        Assert.Equal(1.02f, rb.Position.Z, 2);
    }

    [Fact]
    public void ChildBodyOfAnInterpolatedBodyShowsItsOwnPose()
    {
        // The articulated bus: the rear section is a child object with its own body, hinged to the front one.
        Physics.Gravity = Vector3.Zero;
        var front = Box(Vector3.Zero, new Vector3(2, 1, 4), 1000f, "Front");
        front.Interpolation = RigidbodyInterpolation.Interpolate;
        var rear = new GameObject("Rear");
        rear.Transform.SetParent(front.Transform, false);
        rear.Transform.LocalPosition = new Vector3(0, 0, -4.5f);
        rear.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var rb = rear.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        var hinge = rear.AddComponent<HingeJoint>();
        hinge.ConnectedBody = front;
        // In the rear's own space, this is world z = -4.5 + 2.25 = -2.25, the middle of the 0.5 m
        // gap between the two sections.
        hinge.Anchor = new Vector3(0, 0, 2.25f);
        hinge.Axis = Vector3.UnitY;
        Step();
        // Only the front gets a velocity, so the rear can move forward through the hinge alone.
        front.Velocity = new Vector3(0, 0, 10);
        for (int i = 0; i < 30; i++)
        {
            Host.RunFrame(0.013f); // frames out of step with physics: the front blends
            // The rear doesn't ask for interpolation, so its Transform must match its simulated
            // pose even while its parent's Transform shows a blend. Inheriting the parent's blend
            // would pull the two apart.
            Assert.True(Vector3.Distance(rear.Transform.Position, rb.Position) < 1e-3f, "rear drawn at " + rear.Transform.Position + ", simulated at " + rb.Position);
        }
        Assert.True(rb.Position.Z > -4.5f + 1f, "the rear is pulled along");
    }
}

public class AttachTests : PhysicsTestBase
{
    private sealed class DoorToggle : Component
    {
        public Collider? Door;
        public bool Reenable;
        protected override void OnFrame()
        {
            if (!Reenable || Door == null) return;
            Door.Enabled = true; // switched back on in a drawn frame, while the transforms show a blended pose
            // Cleared after use, so the door is enabled once per request and not again on later
            // frames.
            Reenable = false;
        }
    }

    [Fact]
    public void ColliderEnabledInAFrameStepJoinsTheBodyWhereItIsDrawn()
    {
        Physics.Gravity = Vector3.Zero;
        var bus = Box(Vector3.Zero, new Vector3(2, 2, 10), 10000f, "Bus");
        bus.Interpolation = RigidbodyInterpolation.Interpolate;
        var door = new GameObject("Door");
        door.Transform.SetParent(bus.Transform, false);
        door.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        var doorCollider = door.AddComponent<BoxCollider>();
        doorCollider.Size = new Vector3(0.2f, 2, 1);
        var toggle = bus.GameObject.AddComponent<DoorToggle>();
        toggle.Door = doorCollider;
        Step();
        bus.Velocity = new Vector3(0, 0, 20);
        // Switched off before the bus moves, so that enabling it later has to attach it to a
        // moving body. At 20 m/s one step covers 0.4 m, which makes a wrong attachment pose easy
        // to see.
        doorCollider.Enabled = false;
        Host.RunFrame(0.03f);
        toggle.Reenable = true;
        Host.RunFrame(0.01f); // half a step: blended transforms
        Step(5);
        // The door sits 1.5 m right of the bus centre, wherever the bus is now.
        var origin = bus.Position + new Vector3(5, 0, 0);
        Assert.True(Physics.Raycast(origin, -Vector3.UnitX, out var hit, 10f));
        Assert.Equal("Door", hit.Collider.Name);
        // The door's outer face is at 1.5 + 0.1 = 1.6 from the bus centre, beyond the bus's own
        // side at 1, so the ray meets the door first.
        Assert.Equal(5f - 1.6f, hit.Distance, 2);
        // The door reaches 0.5 m along z from its centre. A ray at 0.45 leaves only 5 cm to spare,
        // so a door attached further back than that would be missed.
        Assert.True(Physics.Raycast(origin + new Vector3(0, 0, 0.45f), -Vector3.UnitX, out hit, 10f));
        Assert.Equal("Door", hit.Collider.Name);
    }
}
