/*
 * Checks the geometry of transforms and the object hierarchy: rotation directions, Euler angles,
 * conversion between local and world space, reparenting, sibling order and lookup by path.
 * Expected positions are worked out by hand from simple 90 degree turns and compared through Near,
 * since rotations leave small rounding errors. The headless host supplies the engine that the game
 * objects live in; no frames are run, so results must be right as soon as a property is set.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance applies to the whole vector and not to each
    /// component; the message shows both vectors on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]   // yaw +90 turns +z onto +x
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]  // pitch +90 points forward down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // roll +90 turns +x onto +y
    [InlineData(0f, 180f, 0f, 1f, 0f, 0f, -1f, 0f, 0f)]
    public void EulerRotationsTurnAxesAsTheFrameSays(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = Mathx.Euler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    /// <summary>
    /// The angles lie from 0 up to 360, with 300 standing for a pitch of -60. None has a pitch of
    /// exactly 90 or 270, where yaw and roll turn about the same axis and cannot be told apart.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 350f)]
    [InlineData(300f, 45f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var go = new GameObject("e");
        go.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var back = go.Transform.LocalEulerAngles;
        Assert.True(Mathx.Angle(Mathx.Euler(x, y, z), Mathx.Euler(back)) < 0.01f, $"got {back}");
        // Different angle triples can describe the same rotation, so the numbers themselves are
        // compared as well.
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void WorldPoseThroughRotatedScaledParentAndBack()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 5f);
        parent.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("child");
        // Keeps the local values instead of the world pose; the local position and rotation are
        // then set outright.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 1f);
        child.Transform.LocalRotation = Mathx.Euler(0f, 90f, 0f);

        // Local +z (scaled by 2) points along the parent's +x after its yaw.
        Near(new Vector3(12f, 2f, 5f), child.Transform.Position);
        // The two yaws of 90 add up to 180, which turns +z onto -z.
        Near(new Vector3(0f, 0f, -1f), child.Transform.Forward);
        Near(new Vector3(0f, 1f, 1f), parent.Transform.InverseTransformPoint(child.Transform.Position));
        Near(Vector3.UnitX, child.Transform.InverseTransformDirection(child.Transform.Right));
        Near(new Vector3(2f, 0f, 0f) + parent.Transform.Position, parent.Transform.TransformPoint(new Vector3(0f, 0f, 1f)));

        // Works backwards: less the parent's position this is (4, 4, 0), undoing the yaw gives (0,
        // 4, 4), and halving for the scale gives the local (0, 2, 2).
        child.Transform.Position = new Vector3(14f, 4f, 5f);
        Near(new Vector3(0f, 2f, 2f), child.Transform.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseOrLocalValues()
    {
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(3f, 0f, 0f);
        a.Transform.Rotation = Mathx.Euler(0f, 45f, 0f);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(1f, 2f, 3f);
        b.Transform.Rotation = Mathx.Euler(10f, 20f, 0f);
        var worldPos = b.Transform.Position;
        var worldRot = b.Transform.Rotation;

        // By default the world pose is kept, so the local values are recomputed against the moved
        // and turned parent.
        b.Transform.SetParent(a.Transform);
        Near(worldPos, b.Transform.Position);
        Assert.True(Mathx.Angle(worldRot, b.Transform.Rotation) < 0.01f);

        var local = b.Transform.LocalPosition;
        // Here the local values are kept, so what was local to the old parent becomes the world
        // position.
        b.Transform.SetParent(null, worldPositionStays: false);
        Near(local, b.Transform.Position);
        Assert.Null(b.Transform.Parent);
        // A transform cannot become its own parent, which would make the hierarchy a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void LookAtFindAndSiblingOrder()
    {
        var root = new GameObject("root");
        root.Transform.LookAt(new Vector3(5f, 0f, 0f));
        Near(Vector3.UnitX, root.Transform.Forward);

        var x = new GameObject("x");
        var y = new GameObject("y");
        var z = new GameObject("z");
        foreach (var go in new[] { x, y, z }) go.Transform.SetParent(root.Transform);
        // Children start in the order they were attached, x, y, z; moving z to the front pushes y
        // to index 2.
        z.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "z", "x", "y" }, root.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(2, y.Transform.GetSiblingIndex());

        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(x.Transform);
        // A path given to a transform starts at its children, while the path in GameObject.Find
        // below starts at the root's own name. A bare name there finds nested objects too.
        Assert.Same(leaf.Transform, root.Transform.Find("x/leaf"));
        Assert.Null(root.Transform.Find("y/leaf"));
        Assert.Same(leaf, GameObject.Find("root/x/leaf"));
        Assert.Same(leaf, GameObject.Find("leaf"));
    }
}
