/*
 * Extracts six inward-facing planes from a view-projection matrix and tests points and boxes
 * against them. Both tests need all six planes to pass, so the first failure ends the check.
 */
using System.Numerics;

namespace Zeb.Engine.Rendering;

/// <summary>The six planes of a view volume; a point p is inside a plane when dot(n, p) + d >= 0.</summary>
public struct Frustum
{
    private Plane _l, _r, _b, _t, _n, _f;

    /// <summary>Planes of a (row-vector, left-handed, depth 0..1) view-projection matrix.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // For row vectors, clip x, y, z and w are dot products with the columns, so -w <= x
        // becomes c4 + c1 >= 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Make(c4 + c1), _r = Make(c4 - c1),
            _b = Make(c4 + c2), _t = Make(c4 - c2),
            _n = Make(c3), _f = Make(c4 - c3),
        };
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public readonly bool Intersects(in Bounds b) =>
        Test(_l, b) && Test(_r, b) && Test(_b, b) && Test(_t, b) && Test(_n, b) && Test(_f, b);

    public readonly bool Contains(Vector3 p) =>
        Side(_l, p) && Side(_r, p) && Side(_b, p) && Side(_t, p) && Side(_n, p) && Side(_f, p);

    private static bool Side(in Plane pl, Vector3 p) => Vector3.Dot(pl.Normal, p) + pl.D >= 0f;

    /// <summary>
    /// Compares the centre's distance with the box's reach along the normal: reach 2 passes a
    /// centre 1.5 behind. Boxes outside near a corner can pass too.
    /// </summary>
    private static bool Test(in Plane pl, in Bounds b)
    {
        var n = pl.Normal;
        float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, b.Center) + pl.D >= -r;
    }
}
