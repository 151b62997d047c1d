using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zeb.Engine.Physics;

/// <summary>A solver shape that knows the collider it was made for (filters and queries read it).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed in its body's frame; the translation follows centre-of-mass changes.</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    public PlacedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Owner = owner;

    public Collider Owner { get; }

    /// <summary>Where the shape sits relative to the owning body's object, before the centre-of-mass offset.</summary>
    public JVector ObjectOffset;

    /// <summary>The shape's rotation relative to the owning body's object.</summary>
    public Quaternion ObjectRotation = Quaternion.Identity;

    /// <summary>The primitive's own turn in the collider's frame (a capsule along x or z).</summary>
    public Quaternion PrimitiveRotation = Quaternion.Identity;
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    // Shared edges are hit by rays that land exactly on them (grid points, spawn rays at whole metres).
    private const float EdgeTolerance = 1e-5f;
    private readonly JVector _a, _b, _c, _normal;

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Owner = owner;
        var t = mesh.Indices[index];
        _a = mesh.Vertices[t.IndexA];
        _b = mesh.Vertices[t.IndexB];
        _c = mesh.Vertices[t.IndexC];
        _normal = JVector.Normalize(JVector.Cross(_b - _a, _c - _a));
    }

    public Collider Owner { get; }

    /// <summary>Front faces only, with edges counted as inside so a ray on a shared edge hits one of the two triangles.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float facing = JVector.Dot(direction, _normal);
        if (facing >= 0f) return false;
        var e1 = _b - _a;
        var e2 = _c - _a;
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - _a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float t = JVector.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = _normal;
        lambda = t;
        return true;
    }
}
