using System.Numerics;

namespace Zeb.Content.Town;

/// <summary>A bus bay cut into one side of a block: where along the side it starts, its kerb length and depth.</summary>
/// <param name="Side">0 the side at min z (facing -z), 1 max x, 2 max z, 3 min x.</param>
/// <param name="Start">Distance from the side's first corner (going anticlockwise seen from above) to the start of the entry taper.</param>
public readonly record struct BayCut(int Side, float Start, float Length, float Depth = 3f, float Taper = 9f)
{
    public float Span => Taper + Length + Taper;
}

/// <summary>
/// Outlines of pavement blocks on the ground plane (x, z), anticlockwise seen from above: rectangles with
/// rounded corners and optional bus bays, and the ear-clipping that turns one into a top face.
/// </summary>
public static class BlockOutline
{
    /// <summary>
    /// The outline of the block from <paramref name="min"/> to <paramref name="max"/> with corner radius
    /// <paramref name="radius"/> (4 segments a quarter) and the given bays.
    /// </summary>
    public static List<Vector2> RoundedRect(Vector2 min, Vector2 max, float radius, params BayCut[] bays)
    {
        float w = max.X - min.X, d = max.Y - min.Y;
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(w, d) / 2f - 0.01f));
        var pts = new List<Vector2>();
        // Sides in anticlockwise order seen from above (x right, z up the page): bottom, right, top, left.
        var corners = new[] { new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), new Vector2(min.X, max.Y) };
        for (int side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            var dir = Vector2.Normalize(b - a);
            var inward = new Vector2(-dir.Y, dir.X);
            float len = Vector2.Distance(a, b);
            // Corner arc at a, from the previous side's direction into this one.
            if (radius > 0f)
            {
                var centre = a + dir * radius + inward * radius;
                for (int i = 0; i <= 4; i++)
                {
                    float t = i / 4f * MathF.PI / 2f;
                    // from -inward rotated towards -dir... start at the point on the previous side, end on this side
                    var p = centre - inward * radius * MathF.Sin(t) - dir * radius * MathF.Cos(t);
                    pts.Add(p);
                }
            }
            else pts.Add(a);
            foreach (var bay in bays)
            {
                if (bay.Side != side) continue;
                float s0 = MathF.Max(radius + 0.5f, bay.Start);
                float s3 = MathF.Min(len - radius - 0.5f, s0 + bay.Span);
                if (s3 - s0 < bay.Taper * 2f + 1f) continue;
                pts.Add(a + dir * s0);
                pts.Add(a + dir * (s0 + bay.Taper) + inward * bay.Depth);
                pts.Add(a + dir * (s3 - bay.Taper) + inward * bay.Depth);
                pts.Add(a + dir * s3);
            }
        }
        return pts;
    }

    /// <summary>Twice the signed area; positive for an anticlockwise outline (x right, z up).</summary>
    public static float SignedArea2(IReadOnlyList<Vector2> poly)
    {
        float s = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s;
    }

    /// <summary>Triangles (index triples) covering a simple polygon, by ear clipping.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<int>();
        int n = poly.Count;
        if (n < 3) return result;
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        if (SignedArea2(poly) < 0f) idx.Reverse();
        int guard = n * n;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = poly[ia];
                var b = poly[ib];
                var c = poly[ic];
                if (Cross(b - a, c - b) <= 1e-6f) continue; // reflex or flat
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(poly[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: stop rather than loop
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
