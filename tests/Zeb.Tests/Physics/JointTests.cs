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
}
