using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Zeb.Engine.Physics;

/// <summary>Conversions between the engine's maths types and the solver's; numbers pass unchanged.</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Symmetric 3x3 inertia rotated into another frame: R I Rᵀ.</summary>
    public static JSymmetricMatrix Rotate(in JSymmetricMatrix inertia, Quaternion rotation)
    {
        var r = rotation.ToJMatrix();
        return JSymmetricMatrix.Transform(inertia, r);
    }

    /// <summary>Parallel-axis term for a point mass <paramref name="mass"/> at offset <paramref name="d"/>: m (|d|² E − d dᵀ).</summary>
    public static JSymmetricMatrix ParallelAxis(float mass, Vector3 d)
    {
        float dd = d.LengthSquared();
        return new JSymmetricMatrix(
            mass * (dd - d.X * d.X), -mass * d.X * d.Y, -mass * d.X * d.Z,
            mass * (dd - d.Y * d.Y), -mass * d.Y * d.Z,
            mass * (dd - d.Z * d.Z));
    }

    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}
