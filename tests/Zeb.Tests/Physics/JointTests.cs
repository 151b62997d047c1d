using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Tests.PhysicsLayer;

public class JointTests : PhysicsTestBase
{
    /// <summary>A weight hanging from a hinge to the world; at rest the joint carries its weight.</summary>
    private HingeJoint Hang(float mass)
    {
        var rb = Box(new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), mass, "Weight");
        rb.AngularDrag = 0;
        var hinge = rb.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 0.5f, 0);
        hinge.Axis = Vector3.UnitX;
        hinge.BreakForce = 1000f;
        hinge.BreakTorque = 1000f;
        return hinge;
    }

    [Fact]
    public void ABodyComingOrGoingElsewhereLeavesOtherJointsBuilt()
    {
        // a chain of hinged weights, and an unrelated box that is switched off and on again (a pooled car)
        var hinges = Enumerable.Range(0, 12).Select(i =>
        {
            var rb = Box(new Vector3(i * 2f, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), 1f, "Weight " + i);
            var h = rb.GameObject.AddComponent<HingeJoint>();
            h.Anchor = new Vector3(0, 0.5f, 0);
            h.Axis = Vector3.UnitX;
            return h;
        }).ToList();
        var other = Box(new Vector3(-10, 1, 0), name: "Pooled");
        Step(3);
        other.GameObject.SetActive(false);
        other.GameObject.SetActive(true);
        Step(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            other.GameObject.SetActive(false);
            Step(1);
            other.GameObject.SetActive(true);
            Step(1);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // twelve hinges rebuilt each time would show here
        Assert.True(bytes < 10 * 2500, "allocated " + bytes);
        Assert.All(hinges, h => Assert.True(h.IsActive));

        // a joint on a body that goes and comes back is rebuilt on it
        var first = hinges[0];
        first.GameObject.SetActive(false);
        Step(1);
        Assert.False(first.IsActive);
        first.GameObject.SetActive(true);
        Step(1);
        Assert.True(first.IsActive);
    }

    [Theory]
    [InlineData(90f, false)] // 883 N
    [InlineData(110f, true)] // 1079 N
    public void HingeBreaksAboveItsBreakForceOnly(float mass, bool breaks)
    {
        var hinge = Hang(mass);
        var rb = hinge.GetComponent<Rigidbody>()!;
        int broken = 0;
        hinge.Broken += (_, force, _) => { broken++; Assert.True(force > 1000f); };
        Step(100);
        Assert.Equal(breaks ? 1 : 0, broken);
        Assert.Equal(breaks, hinge.IsDestroyed);
        if (breaks)
        {
            Assert.True(rb.Transform.Position.Y < 0f, "the weight fell once the hinge broke");
        }
        else
        {
            Assert.InRange(hinge.CurrentForce, mass * 9.81f * 0.95f, mass * 9.81f * 1.05f);
            Assert.InRange(rb.Transform.Position.Y, 4.95f, 5.02f);
        }
    }

    [Fact]
    public void HingeTurnsAboutItsAxisWithinLimits()
    {
        Physics.Gravity = Vector3.Zero;
        var door = Box(Vector3.Zero, new Vector3(1, 2, 0.1f), 20f, "Door");
        door.AngularDrag = 0;
        var hinge = door.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-30, 30);
        Step();
        door.AddTorque(new Vector3(0, 5, 0), ForceMode.Impulse);
        Step(50);
        // The hinge edge stays put; the door swings about y only and stops at the limit.
        var edge = door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(edge, new Vector3(-0.5f, 0, 0)) < 0.02f, "hinge point moved to " + edge);
        Assert.True(Vector3.Distance(door.Transform.Up, Vector3.UnitY) < 0.01f);
        Assert.InRange(MathF.Abs(hinge.Angle), 25f, 32f);
    }

    [Fact]
    public void FixedJointHoldsTwoBodiesTogetherAndTheyDoNotCollide()
    {
        Ground();
        var a = Box(new Vector3(0, 2, 0), name: "A");
        var b = Box(new Vector3(0.9f, 2, 0), name: "B"); // overlapping: jointed bodies ignore each other
        var weld = b.GameObject.AddComponent<FixedJoint>();
        weld.ConnectedBody = a;
        Step(100);
        var offset = Vector3.Transform(b.Transform.Position - a.Transform.Position, Quaternion.Inverse(a.Transform.Rotation));
        Assert.True(Vector3.Distance(offset, new Vector3(0.9f, 0, 0)) < 0.02f, "offset " + offset);

        // Releasing the connection (no connected body) ties B to the world where it is.
        weld.ConnectedBody = null;
        var held = b.Transform.Position;
        Step(50);
        Assert.True(Vector3.Distance(held, b.Transform.Position) < 0.02f);
    }

    [Fact]
    public void JointsFollowKinematicSwitches()
    {
        // A ragdoll limb hangs from a kinematic torso; the torso moving drags it along.
        Physics.Gravity = Vector3.Zero;
        var torso = Box(new Vector3(0, 2, 0), name: "Torso");
        torso.IsKinematic = true;
        var arm = Box(new Vector3(0, 1, 0), new Vector3(0.2f, 0.8f, 0.2f), name: "Arm");
        var hinge = arm.GameObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = torso;
        hinge.Anchor = new Vector3(0, 0.5f, 0);
        Step();
        for (int i = 0; i < 50; i++) { torso.MovePosition(torso.Position + new Vector3(0.02f, 0, 0)); Step(); }
        Step(20);
        Assert.InRange(arm.Transform.Position.X, 0.8f, 1.2f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1500f)]
    public void A_hinged_child_body_keeps_up_with_its_parent_far_from_the_origin(float z)
    {
        // An articulated vehicle: the trailing body hangs under the leading one in the object tree.
        // Turned a little, as a vehicle on the road is: its child's world pose is then rounded.
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0.004f, 0.002f);
        var start = new Vector3(z * 0.3f, 5f, z);
        var lead = Box(start, new Vector3(2f, 1f, 4f), mass: 1000f, name: "Lead");
        lead.Transform.Rotation = turn;
        var trail = Box(start + Vector3.Transform(new Vector3(0f, 0f, -5f), turn), new Vector3(2f, 1f, 4f), mass: 600f, name: "Trail");
        trail.Transform.Rotation = turn;
        trail.Transform.SetParent(lead.Transform, true);
        var hinge = trail.GameObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = lead;
        hinge.Anchor = new Vector3(0f, 0f, 2.5f);
        hinge.Axis = Vector3.UnitY;
        var velocity = Vector3.Transform(new Vector3(0f, 0f, 12f), turn);
        foreach (var rb in new[] { lead, trail })
        {
            rb.UseGravity = false;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            rb.Velocity = velocity;
        }
        Step();
        float gap = Vector3.Distance(lead.Position, trail.Position);
        for (int i = 0; i < 100; i++)
        {
            Step();
            Assert.InRange(Vector3.Distance(lead.Position, trail.Position), gap - 0.005f, gap + 0.005f);
            Assert.InRange(Vector3.Distance(trail.Velocity, velocity), 0f, 0.01f);
        }
    }
}
