/*
 * Checks what rays, sphere casts and overlap tests report about colliders, and how layers,
 * triggers and mesh shapes change the answer. Several tests share one vertical stack of ground,
 * trigger and car, built by Stack, so expected distances follow from the heights of its faces. The
 * others build their own scene, step it, and then query it or watch where a body comes to rest.
 * The convex mesh tests at the end also cover mass properties and replacing a mesh on a live body.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Tests.PhysicsLayer;

public class QueryTests : PhysicsTestBase
{
    /// <summary>
    /// A layer number, not a mask: it is assigned to Layer as it stands and shifted (1 &lt;&lt; 12
    /// = 4096) where a query wants a mask.
    /// </summary>
    private const int Ground12 = 12;
    private const int Traffic = 9;

    /// <summary>Ground on layer 12, a trigger volume at y 2..3 and a car box on layer 9 at y 4..5, stacked over the origin.</summary>
    private void Stack()
    {
        Ground(layer: Ground12);
        StaticBox(new Vector3(0, 2.5f, 0), Vector3.One, trigger: true, name: "Waypoint");
        StaticBox(new Vector3(0, 4.5f, 0), Vector3.One, name: "Car", layer: Traffic);
        Step();
    }

    /// <summary>
    /// The shift binds tighter than the bar, so 1 &lt;&lt; Ground12 | 1 is 4097: layers 12 and 0.
    /// The waypoint is on layer 0 and the car on 9, so that mask skips the car and meets the
    /// waypoint first, or the ground once triggers are ignored. Layer 3 holds nothing, hence the
    /// null row.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Collide, "Car")]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, "Car")]
    [InlineData(1 << Ground12, QueryTriggerInteraction.Ignore, "Ground")]
    [InlineData(1 << Ground12 | 1, QueryTriggerInteraction.Collide, "Waypoint")]
    [InlineData(1 << Ground12 | 1, QueryTriggerInteraction.Ignore, "Ground")]
    [InlineData(1 << 3, QueryTriggerInteraction.Collide, null)]
    public void RayAndSphereCastsRespectMasksAndTriggers(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        Stack();
        var origin = new Vector3(0, 10, 0);
        bool rayHit = Physics.Raycast(origin, -Vector3.UnitY, out var ray, 20f, mask, triggers);
        bool sphereHit = Physics.SphereCast(origin, 0.3f, -Vector3.UnitY, out var sphere, 20f, mask, triggers);
        // The hit is read only when the cast succeeded; a miss becomes null and so matches the
        // null row.
        Assert.Equal(expected, rayHit ? ray.Collider.Name : null);
        Assert.Equal(expected, sphereHit ? sphere.Collider.Name : null);
        if (expected == "Ground")
        {
            Assert.Equal(10f, ray.Distance, 3);
            Assert.Equal(new Vector3(0, 0, 0), ray.Point);
            Assert.Equal(Vector3.UnitY, ray.Normal);
            // A sphere cast's distance is how far the centre travels: from y = 10 a sphere of
            // radius 0.3 touches the ground with its centre at 0.3, after 9.7.
            Assert.Equal(9.7f, sphere.Distance, 2);
            Assert.True(Vector3.Distance(Vector3.UnitY, sphere.Normal) < 1e-3f, "normal faces the caster: " + sphere.Normal);
            Assert.True(MathF.Abs(sphere.Point.Y) < 1e-3f);
        }
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirst()
    {
        Stack();
        var hits = new List<RaycastHit>();
        int n = Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, hits, 20f);
        Assert.Equal(new[] { "Car", "Waypoint", "Ground" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(3, n);
        // From y = 10 down to the top faces at 5, 3 and 0. The waypoint is in the list, so
        // triggers count unless a call says otherwise.
        Assert.Equal(new[] { 5f, 7f, 10f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(2, Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, hits, 20f, triggers: QueryTriggerInteraction.Ignore));
        // Six metres reach down to y = 4, past the car's top at 5 but short of the waypoint's at
        // 3.
        Assert.Equal(1, Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, hits, 6f));
    }

    [Fact]
    public void CastsStartingInsideAColliderDoNotHitIt()
    {
        Stack();
        // From inside the car, downwards: the car itself is not reported.
        Assert.True(Physics.Raycast(new Vector3(0, 4.5f, 0), -Vector3.UnitY, out var hit, 20f, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("Ground", hit.Collider.Name);
        // With radius 1.1 the sphere encloses the car's centre and overlaps its sides from the
        // start, yet it must pass on to the ground. Its lowest point starts at 3.4, so it doesn't
        // touch the ground beforehand.
        Assert.True(Physics.SphereCast(new Vector3(0, 4.5f, 0), 1.1f, -Vector3.UnitY, out hit, 20f, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("Ground", hit.Collider.Name);
    }

    [Fact]
    public void MeshCollidersFaceTheSideOfTheirWinding()
    {
        // One quad at y = 0 whose normal (b - a) x (c - a) points up.
        var go = new GameObject("Road");
        var mesh = go.AddComponent<MeshCollider>();
        // For the first triangle, (0, 0, 10) x (10, 0, 10) = (0, 100, 0), which is up. The two
        // triangles share the diagonal x = z, which is where the ray at (1, 1) lands further down.
        // Reversing the index order would turn the solid side downwards.
        mesh.SetMesh(
            [new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)],
            [0, 1, 2, 0, 2, 3]);
        Step();
        Assert.True(Physics.Raycast(new Vector3(1, 3, 2), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Same(mesh, hit.Collider);
        // Without a body the hit's transform is that of the collider's own object; with one it is
        // the body's, as the bumper test shows.
        Assert.Null(hit.Rigidbody);
        Assert.Same(go.Transform, hit.Transform);
        Assert.False(Physics.Raycast(new Vector3(1, -3, 2), Vector3.UnitY, 10f), "the underside lets rays through");
        // Rays landing exactly on the shared diagonal or on a corner still hit.
        Assert.True(Physics.Raycast(new Vector3(1, 3, 1), -Vector3.UnitY, 10f), "diagonal");
        Assert.True(Physics.Raycast(new Vector3(-5, 3, -5), -Vector3.UnitY, 10f), "corner");
        Assert.True(Physics.Raycast(new Vector3(0, 3, 5), -Vector3.UnitY, 10f), "outer edge");

        // A body dropped on it rests on it.
        var rb = Box(new Vector3(0, 2, 0));
        Step(100);
        Assert.InRange(rb.Transform.Position.Y, 0.48f, 0.501f); // resting contacts may sink by the solver's slop
    }

    [Fact]
    public void HitsOnBodyChildrenReportTheBody()
    {
        var rb = Box(new Vector3(0, 0, 0), name: "Car");
        // Without gravity the car stays at y = 0, in line with the ray; the bumper reaches only
        // 0.1 above and below it.
        rb.UseGravity = false;
        var bumper = new GameObject("Bumper");
        bumper.Transform.SetParent(rb.Transform, false);
        bumper.Transform.LocalPosition = new Vector3(0, 0, 1);
        bumper.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 0.2f);
        Step();
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Bumper", hit.Collider.Name);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(rb.Transform, hit.Transform);
        // The bumper's front face is at z = 1 + 0.1, so the ray from z = 5 travels 3.9 and meets
        // it before the car's own face at 0.5.
        Assert.Equal(3.9f, hit.Distance, 3);
    }

    [Fact]
    public void OverlapsFindEachColliderOnceWithinMaskAndTriggerChoice()
    {
        Stack();
        var found = new List<Collider>();
        // The sphere spans y -0.1 to 5.1, just dipping into the ground and reaching the car. Names
        // are sorted before comparing, so the test doesn't depend on the order of results.
        Physics.OverlapSphere(new Vector3(0, 2.5f, 0), 2.6f, found);
        Assert.Equal(new[] { "Car", "Ground", "Waypoint" }, found.Select(c => c.Name).Order());
        // The same list is passed again and must hold this call's results alone, so a query
        // replaces the old contents.
        Physics.OverlapSphere(new Vector3(0, 2.5f, 0), 2.6f, found, triggers: QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "Car", "Ground" }, found.Select(c => c.Name).Order());
        Physics.OverlapSphere(new Vector3(0, 2.5f, 0), 2.6f, found, 1 << Traffic);
        Assert.Equal(new[] { "Car" }, found.Select(c => c.Name));

        // A box tilted 45° about z reaches further up than its half extent.
        Physics.OverlapBox(new Vector3(0, 1.35f, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity, found);
        Assert.Empty(found);
        // Upright, the box spans y 0.85 to 1.85 and fits between the ground at 0 and the waypoint
        // at 2. Tilted, its half height is 0.5 * 1.414 = 0.707, so it reaches 2.057 and touches
        // the waypoint.
        Physics.OverlapBox(new Vector3(0, 1.35f, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), found);
        Assert.Equal(new[] { "Waypoint" }, found.Select(c => c.Name));
    }

    [Fact]
    public void NonFiniteQueriesFindNothingAndLogOnce()
    {
        Stack();
        using var log = new LogCapture();
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), -Vector3.UnitY));
        Assert.False(Physics.SphereCast(Vector3.Zero, 1, new Vector3(0, float.PositiveInfinity, 0), out _));
        // Two different queries failed, one on a NaN origin and one on an infinite direction, yet
        // together they may leave a single message.
        Assert.Single(log.All, t => t.Contains("non-finite"));
    }

    [Fact]
    public void LayerMatrixStopsContactsBetweenLayers()
    {
        Ground(layer: Ground12);
        var ghost = Box(new Vector3(0, 2, 0));
        ghost.GameObject.Layer = 14;
        Physics.IgnoreLayerCollision(12, 14);
        // Set as (12, 14) and read as (14, 12): the pair has no order.
        Assert.True(Physics.GetIgnoreLayerCollision(14, 12));
        Step(60);
        Assert.True(ghost.Transform.Position.Y < -1f, "fell through the ground");
        Physics.IgnoreLayerCollision(12, 14, false);
        Assert.False(Physics.GetIgnoreLayerCollision(12, 14));

        PhysicsLayers.IgnoreLayerCollision(10, 21); // walkers and boarding passengers
        // Equality with the full mask less bit 21 also requires that layer 10 ignores no other
        // layer at this point.
        Assert.Equal(PhysicsLayers.Without(Physics.AllLayers, 21), PhysicsLayers.CollisionMask(10));
        Assert.Equal((1 << 10) | (1 << 21), PhysicsLayers.Mask(10, 21));
    }
}

public class ConvexMeshTests : PhysicsTestBase
{
    /// <summary>
    /// Corners of a box 2 x 1 x 4 centred on the origin; the four with positive y form the roof.
    /// </summary>
    private static readonly Vector3[] Cube =
    [
        new(-1, -0.5f, -2), new(1, -0.5f, -2), new(-1, 0.5f, -2), new(1, 0.5f, -2),
        new(-1, -0.5f, 2), new(1, -0.5f, 2), new(-1, 0.5f, 2), new(1, 0.5f, 2),
    ];

    [Fact]
    public void ConvexMeshRidesOnItsBodyAndFollowsARebuiltMesh()
    {
        Ground();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 2, 0);
        var mesh = car.AddComponent<MeshCollider>();
        mesh.Convex = true;
        mesh.SetMesh(Cube, []); // a hull needs only the vertices
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        Step(100);
        Assert.InRange(car.Transform.Position.Y, 0.485f, 0.501f); // rests on its hull's half height
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(1000f / 12f * (2 * 2 + 4 * 4), rb.InertiaTensor.Y, 0); // a 2 x 1 x 4 box of 1000 kg about y

        // A dent pushes the roof down 0.3 m; the rebuilt collider follows.
        var dented = (Vector3[])Cube.Clone();
        // Edits the clone, since Cube is static and shared. Roof corners go from y = 0.5 to 0.2,
        // while the floor stays put and the body keeps its resting height.
        for (int i = 0; i < dented.Length; i++) if (dented[i].Y > 0) dented[i].Y -= 0.3f;
        mesh.SetMesh(dented, []);
        Step();
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
        // The roof is now 0.2 above the body's centre. The height is read from the transform
        // rather than assumed, because a resting body may sink slightly.
        Assert.Equal(5f - (car.Transform.Position.Y + 0.2f), hit.Distance, 2);
    }
}
