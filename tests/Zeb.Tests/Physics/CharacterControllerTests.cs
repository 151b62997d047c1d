/*
 * Drives a CharacterController against steps, walls, slopes, falling crates and triggers, and
 * checks where it ends up and what it reports. Walker builds the capsule and Walk pushes it with
 * direct Move calls, which advance it without stepping the simulation; SimpleWalker instead moves
 * it from inside each physics step. Tests that use Walk first step the world after placing the
 * scenery and again after adding the walker. Expected positions follow from the 0.3 m radius and
 * the 0.05 m moves.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Tests.PhysicsLayer;

public class CharacterControllerTests : PhysicsTestBase
{
    /// <summary>
    /// The centre sits at half the height, so the capsule's bottom is at the transform's position
    /// and Position.Y reads directly as the height of the feet. Layer 10 lets a ray masked with 1
    /// &lt;&lt; 10 look for the walker alone.
    /// </summary>
    private static CharacterController Walker(Vector3 feet)
    {
        var go = new GameObject("Walker") { Layer = 10 };
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        cc.Center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    /// <summary>Walks along +z in 0.05 m moves (2.5 m/s at 50 steps a second).</summary>
    private static CollisionFlags Walk(CharacterController cc, int moves, Vector3? direction = null)
    {
        var flags = CollisionFlags.None;
        // The downward part presses the walker to the ground on each move, so it follows slopes
        // and IsGrounded stays meaningful. A direction passed in should have unit length, or the
        // 0.05 m stride changes.
        var step = (direction ?? Vector3.UnitZ) * 0.05f + new Vector3(0, -0.05f, 0);
        // Flags are gathered over all moves, so a side touched once still shows in the result.
        for (int i = 0; i < moves; i++) flags |= cc.Move(step);
        return flags;
    }

    /// <summary>
    /// The step offset is not set by Walker, so these cases hold the controller's default between
    /// 0.2 and 0.5 m.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void ClimbsStepsBelowItsStepOffsetOnly(float stepHeight, bool climbs)
    {
        Ground();
        StaticBox(new Vector3(0, stepHeight / 2, 3), new Vector3(4, stepHeight, 2), name: "Step");
        Step();
        var cc = Walker(Vector3.Zero);
        Step();
        var flags = Walk(cc, 60); // 3 m: far enough to reach the step top
        if (climbs)
        {
            Assert.True(cc.Transform.Position.Z > 2.9f, "walked on to z " + cc.Transform.Position.Z);
            Assert.InRange(cc.Transform.Position.Y, stepHeight - 0.01f, stepHeight + 0.05f);
        }
        else
        {
            Assert.InRange(cc.Transform.Position.Z, 1.6f, 1.72f); // stopped a radius short of the step face at z = 2
            Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.05f);
            Assert.True(flags.HasFlag(CollisionFlags.Sides));
        }
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void StopsAtAWallAndSlidesAlongIt()
    {
        Ground();
        // The near face is at z = 2.5, so a walker of radius 0.3 should stop near z = 2.2, before
        // and after sliding.
        StaticBox(new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1), name: "Wall");
        Step();
        var cc = Walker(Vector3.Zero);
        Step();
        Walk(cc, 60);
        Assert.InRange(cc.Transform.Position.Z, 2.15f, 2.21f);
        Assert.Equal(0f, cc.Transform.Position.X, 3);

        // Walking diagonally into the wall keeps the sideways part of the motion.
        var flags = Walk(cc, 40, Vector3.Normalize(new Vector3(1, 0, 1)));
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.InRange(cc.Transform.Position.X, 1.3f, 1.42f); // 40 × 0.05 × cos 45°
        Assert.InRange(cc.Transform.Position.Z, 2.15f, 2.21f);
    }

    /// <summary>A ramp 2 m wide rising along +z from z = 1 at <paramref name="degrees"/>.</summary>
    private static void Ramp(float x, float degrees)
    {
        // The ramp is 6 m long on the ground, so its height is 6 × tan: about 10.4 m at 60° and
        // 2.2 m at 20°.
        float len = 6f, h = len * MathF.Tan(degrees * MathF.PI / 180f);
        var go = new GameObject("Ramp" + degrees);
        go.AddComponent<MeshCollider>().SetMesh(
            [new(x - 1, 0, 1), new(x - 1, h, 1 + len), new(x + 1, h, 1 + len), new(x + 1, 0, 1)],
            [0, 1, 2, 0, 2, 3]);
    }

    [Fact]
    public void SteepSlopesAreWallsAndGentleOnesAreWalked()
    {
        Ground();
        Ramp(-3, 60);
        Ramp(3, 20);
        Step();
        var a = Walker(new Vector3(-3, 0, 0));
        var b = Walker(new Vector3(3, 0, 0));
        Step();
        Walk(a, 80);
        Walk(b, 80);
        // Walking up the 60° ramp for 3 m would lift it above 5 m, so 0.6 m leaves room only for a
        // slight rise at the foot.
        Assert.True(a.Transform.Position.Y < 0.6f, "climbed the 60° slope to " + a.Transform.Position.Y);
        // 4 m of walking, 3 m of it on the ramp: about 1 m up.
        Assert.True(b.Transform.Position.Y > 0.8f, "stayed at " + b.Transform.Position.Y + " on the 20° slope");
        Assert.True(b.IsGrounded);
    }

    [Fact]
    public void FallsWithSimpleMoveAndLandsGrounded()
    {
        Ground();
        var cc = Walker(new Vector3(0, 2, 0));
        cc.GameObject.AddComponent<SimpleWalker>();
        cc.Transform.Rotation = Mathx.Euler(new Vector3(20, 45, 0)); // a leaning walker still has an upright capsule
        Step(100);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.05f);
        // 100 steps at 1 m/s give at most 2 m. Were the velocity turned with the walker's 45°
        // heading, z would reach only about 1.4, so this also shows that it is taken in world
        // axes.
        Assert.True(cc.Transform.Position.Z > 1.5f);
    }

    private sealed class SimpleWalker : Component
    {
        /// <summary>
        /// SimpleMove takes a velocity in m/s, where Move takes a displacement. No downward part is
        /// passed, so the fall in the test above comes from SimpleMove itself.
        /// </summary>
        protected override void OnPhysicsStep() => GetComponent<CharacterController>()!.SimpleMove(new Vector3(0, 0, 1));
    }

    [Fact]
    public void BodiesCollideWithItUnlessDetectionIsOffOrItIsDisabled()
    {
        Ground();
        var cc = Walker(Vector3.Zero);
        // Half the crate is 0.25 m: on the 1.8 m walker its centre rests near 2.05, on the ground
        // at 0.25.
        var crate = Box(new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Step(100);
        Assert.InRange(crate.Transform.Position.Y, 1.9f, 2.1f); // on the walker's head

        cc.DetectCollisions = false;
        // The crate may have fallen asleep on the walker's head, and a sleeping body would not
        // notice that its support is gone.
        crate.WakeUp();
        Step(100);
        Assert.InRange(crate.Transform.Position.Y, 0.2f, 0.3f); // through it, onto the ground

        // Disabled, the walker is out of the world: rays pass and its moves do nothing.
        cc.DetectCollisions = true;
        cc.Enabled = false;
        // The mask admits only the walker's layer, so neither crate nor ground can answer the ray.
        Assert.False(Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 10f, 1 << 10));
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        cc.Enabled = true;
        Assert.True(Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 10f, 1 << 10));
    }

    [Fact]
    public void WalkingIntoATriggerSetsItOff()
    {
        Ground();
        var zone = StaticBox(new Vector3(0, 1, 2), new Vector3(2, 2, 0.5f), trigger: true, name: "Zone").AddComponent<Recorder>();
        var cc = Walker(Vector3.Zero);
        cc.GameObject.AddComponent<SimpleWalker>();
        // 250 steps at 1 m/s carry the walker up to 5 m, well past the zone's far face at z =
        // 2.25, so the exit is recorded too.
        Step(250);
        Assert.True(cc.Transform.Position.Z > 3f, "triggers do not block walkers");
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, zone.Events);
    }
}
