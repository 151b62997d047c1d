using System.Numerics;
using Jitter2.Collision.Shapes;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, object units) centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0) || !JitterMath.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A box needs finite, non-negative extents.");
            _size = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        var s = Vector3.Max(_size * Abs(scale), new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A sphere needs a positive radius.");
            _radius = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        var a = Abs(scale);
        return new SphereShape(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }
}

/// <summary>Axis of a capsule in its object's frame.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule of total <see cref="Height"/> (end to end) and <see cref="Radius"/> along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A capsule needs a positive radius.");
            _radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A capsule needs a non-negative height.");
            _height = value;
            Rebuild();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; Rebuild(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation)
    {
        var a = Abs(scale);
        float axisScale, radialScale;
        switch (_direction)
        {
            case CapsuleDirection.X:
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                axisScale = a.X; radialScale = MathF.Max(a.Y, a.Z);
                break;
            case CapsuleDirection.Z:
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                axisScale = a.Z; radialScale = MathF.Max(a.X, a.Y);
                break;
            default:
                localRotation = Quaternion.Identity;
                axisScale = a.Y; radialScale = MathF.Max(a.X, a.Z);
                break;
        }
        return CreateCapsule(_radius * radialScale, _height * axisScale);
    }

    /// <summary>A capsule of total height <paramref name="height"/>; a height under two radii makes a sphere-like capsule.</summary>
    internal static CapsuleShape CreateCapsule(float radius, float height)
    {
        float length = MathF.Max(height - 2 * radius, 1e-4f);
        return new CapsuleShape(radius, length);
    }
}

/// <summary>
/// A triangle mesh. By default it is static (roads, kerbs, buildings): triangles collide on the side
/// their normal (b − a) × (c − a) points to, and ray casts from behind a triangle pass through it; on an
/// object under a rigidbody it stays behind as a static collider and says so in the log. A
/// <see cref="Convex"/> mesh is the convex hull of its vertices instead and joins bodies like the other
/// colliders (a vehicle body whose collider is rebuilt from the dented mesh with <see cref="SetMesh"/>).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private bool _convex;

    /// <summary>Collide as the convex hull of the vertices (may move with a body) rather than as static triangles.</summary>
    public bool Convex
    {
        get => _convex;
        set { if (_convex == value) return; _convex = value; Rebuild(); }
    }

    /// <summary>Sets the triangles (three indices each) in the object's local frame.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("Index " + i + " is outside the " + vertices.Length + " vertices.", nameof(indices));
        _vertices = vertices;
        _indices = indices;
        Rebuild();
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    internal override bool IsStaticOnly => !_convex;

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        if (!_convex || _vertices.Length < 4) return null;
        var points = new Jitter2.LinearMath.JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = (_vertices[i] * scale).ToJ();
        return new PointCloudShape(points);
    }

    internal override void CreateStandaloneShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_convex) { base.CreateStandaloneShapes(scale, into); return; }
        if (_indices.Length == 0) return;
        var verts = new Jitter2.LinearMath.JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = ((_vertices[i] + Center) * scale).ToJ();
        // Degenerate triangles (zero area) would make the solver throw; they carry no surface anyway.
        var tris = new List<Jitter2.LinearMath.JTriangle>(_indices.Length / 3);
        int dropped = 0;
        for (int t = 0; t < _indices.Length; t += 3)
        {
            var a = verts[_indices[t]];
            var b = verts[_indices[t + 1]];
            var c = verts[_indices[t + 2]];
            var n = Jitter2.LinearMath.JVector.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) { dropped++; continue; }
            tris.Add(new Jitter2.LinearMath.JTriangle(a, b, c));
        }
        if (dropped > 0) Log.Warning(this + ": dropped " + dropped + " degenerate triangles.");
        if (tris.Count == 0) return;
        var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris));
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new MeshTriangleShape(this, mesh, i));
    }
}
