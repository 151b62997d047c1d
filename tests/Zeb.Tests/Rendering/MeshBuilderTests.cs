/*
 * Checks the geometry that MeshBuilder and Mesh produce, without drawing anything. Each name in
 * Shapes goes through Build, which returns the mesh together with what is known about it, and the
 * winding theory holds the triangles against that. The other tests look at the wheel's sub-meshes,
 * the normals of an extruded profile, UV scaling and the index checks of SetTriangles. Each test
 * makes its own builder or mesh, so they can run in any order.
 */
using System.Numerics;
using Zeb.Engine.Rendering;

namespace Zeb.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// These names must match the case labels in Build. A name without a label lands in its default
    /// branch, which is how "mirrored merge" gets there, so a misspelt one would quietly test the
    /// merge again.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "bevelled", "cylinder", "wheel", "grid", "extrusion", "strip", "mirrored merge" };

    /// <summary>
    /// A null convexCentre skips the outward-facing check, and a default Bounds skips the bounds
    /// check. The second argument of Bounds is half the size: a box of size (2, 4, 6) expects (1,
    /// 2, 3).
    /// </summary>
    private static (Mesh mesh, Vector3? convexCentre, Bounds expected) Build(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box":
                b.Box(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
                return (b.ToMesh(), new Vector3(1, 2, 3), new Bounds(new Vector3(1, 2, 3), new Vector3(1, 2, 3)));
            case "bevelled":
                b.BevelledBox(Vector3.Zero, new Vector3(2, 1, 4), 0.2f);
                return (b.ToMesh(), Vector3.Zero, new Bounds(Vector3.Zero, new Vector3(1, 0.5f, 2)));
            case "cylinder":
                b.Cylinder(Vector3.Zero, Vector3.UnitY, 0.5f, 2f, 32);
                return (b.ToMesh(), Vector3.Zero, new Bounds(Vector3.Zero, new Vector3(0.5f, 1f, 0.5f)));
            case "wheel":
                b.Wheel(Vector3.Zero, 0.5f, 0.3f, 24);
                return (b.ToMesh(), null, new Bounds(Vector3.Zero, new Vector3(0.15f, 0.5f, 0.5f)));
            case "grid":
                b.Grid(Vector3.Zero, 10f, 4f, 5, 2);
                return (b.ToMesh(), null, new Bounds(Vector3.Zero, new Vector3(5f, 0f, 2f)));
            case "extrusion":
                // A kerb profile swept along a bent path.
                b.Extrude(new[] { new Vector2(-0.15f, 0f), new Vector2(-0.15f, 0.15f), new Vector2(0.05f, 0.15f) },
                    new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(5, 0, 15) });
                return (b.ToMesh(), null, default);
            case "strip":
                b.QuadStrip(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5) }, new[] { new Vector3(1, 0, 0), new Vector3(1, 0, 5) }, Vector3.UnitY);
                return (b.ToMesh(), null, new Bounds(new Vector3(0.5f, 0, 2.5f), new Vector3(0.5f, 0, 2.5f)));
            default:
                var box = MeshBuilder.CreateBox(Vector3.One);
                // System.Numerics applies the left matrix first, so the box is mirrored about its
                // own centre and then moved to x = 3; the other order would put it at x = -3. The
                // mirror turns the winding round, so the merge has to reverse the triangles for
                // the theory to pass.
                b.Merge(box, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3, 0, 0));
                return (b.ToMesh(), new Vector3(3, 0, 0), new Bounds(new Vector3(3, 0, 0), new Vector3(0.5f)));
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Windings_agree_with_unit_normals_and_closed_shapes_face_outward(string shape)
    {
        var (mesh, centre, expected) = Build(shape);
        Assert.True(mesh.TriangleCount > 0);
        var p = mesh.Positions;
        var n = mesh.Normals!;
        foreach (var v in n) Assert.InRange(v.Length(), 0.999f, 1.001f);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                // The cross product points to the side from which the winding counts as the front,
                // and its length is twice the triangle's area.
                var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
                // A sliver with almost no area has no dependable direction, so it is skipped; the
                // limit is a cross product length of 1e-6.
                if (face.LengthSquared() < 1e-12f) continue;
                // The sum is enough, as only the sign of the dot product is used. It also suits
                // smooth shapes, where the three normals differ.
                var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
                Assert.True(Vector3.Dot(face, avg) > 0f, $"{shape}: triangle {i / 3} of sub-mesh {s} winds against its normals");
                if (centre is { } c)
                {
                    // Seen from a point inside a convex shape, each face lies in the direction it
                    // faces, so this dot product is positive unless the triangle is inside out.
                    var mid = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
                    Assert.True(Vector3.Dot(face, mid - c) > 0f, $"{shape}: triangle {i / 3} faces inward");
                }
            }
        }
        if (expected != default)
        {
            Assert.True(Vector3.Distance(expected.Center, mesh.Bounds.Center) < 1e-3f, $"{shape}: centre {mesh.Bounds.Center}");
            Assert.True(Vector3.Distance(expected.Extents, mesh.Bounds.Extents) < 1e-3f, $"{shape}: extents {mesh.Bounds.Extents}");
        }
    }

    [Fact]
    public void Wheel_keeps_tyre_and_rim_apart_and_extrusion_normals_face_out_of_the_profile()
    {
        var wheel = new MeshBuilder().Wheel(Vector3.Zero, 0.5f, 0.3f).ToMesh();
        Assert.Equal(2, wheel.SubMeshCount);
        // The axle runs along x, so the distance from it is measured in y and z. Sub-mesh 1 must
        // stay within 0.62 of the radius, here 0.31.
        Assert.All(wheel.GetTriangles(1), i => Assert.True(new Vector2(wheel.Positions[i].Y, wheel.Positions[i].Z).Length() <= 0.5f * 0.62f + 1e-4f));

        // A kerb along +z: its road face (x = -0.15) looks to -x, its top up.
        var kerb = new MeshBuilder().Extrude(new[] { new Vector2(-0.15f, 0f), new Vector2(-0.15f, 0.15f), new Vector2(0.05f, 0.15f) },
            new[] { Vector3.Zero, new Vector3(0, 0, 4) }).ToMesh();
        for (int i = 0; i < kerb.VertexCount; i++)
        {
            var pos = kerb.Positions[i];
            var nn = kerb.Normals![i];
            // This end of the profile belongs to the top segment alone, so its normal is exactly
            // up. The corner at (-0.15, 0.15) belongs to two segments and is left out of both
            // checks.
            if (MathF.Abs(pos.Y - 0.15f) < 1e-4f && MathF.Abs(pos.X - 0.05f) < 1e-4f) Assert.Equal(Vector3.UnitY, nn);
            if (MathF.Abs(pos.X + 0.15f) < 1e-4f && pos.Y < 0.01f) Assert.Equal(-Vector3.UnitX, nn);
        }
    }

    [Fact]
    public void Uvs_are_in_metres_times_the_scale()
    {
        // The plane is 8 by 4, so at 0.5 per metre the largest U is 4 and the largest V is 2.
        var plane = new MeshBuilder { UvScale = 0.5f }.Grid(Vector3.Zero, 8f, 4f).ToMesh();
        float maxU = plane.Uvs!.Max(u => u.X), maxV = plane.Uvs!.Max(u => u.Y);
        Assert.Equal(4f, maxU, 4);
        Assert.Equal(2f, maxV, 4);
    }

    [Fact]
    public void Mesh_rejects_indices_without_vertices_and_recomputes_smooth_normals()
    {
        var m = new Mesh { Positions = new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX } };
        // With three vertices the highest valid index is 2, so 3 is the first one out of range.
        // The next call fails for another reason: two indices do not make a whole triangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }));
        m.SetTriangles(new[] { 0, 1, 2 });
        m.RecalculateNormals();
        // (b - a) x (c - a) of this triangle points up.
        Assert.All(m.Normals!, n => Assert.Equal(Vector3.UnitY, n));
    }
}
