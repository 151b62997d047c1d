using System.Numerics;
using Zeb.Content.Town;
using Zeb.OpenWorld;

namespace Zeb.Content.OpenWorld;

/// <summary>What stands beside the road of a cell besides pavements, buildings, lamps and trees.</summary>
public enum CellExtra { None, Stops, Terminal, Fuel, Park }

/// <summary>
/// The street of one 108 m cell drawn with the town kit, centred on <c>o</c>: asphalt arms to the open
/// sides (a road meeting a closed side ends at a kerb), kerbed pavement blocks with rounded junction
/// corners filling the rest, buildings along every frontage, lamps and trees on the pavements, zebra
/// crossings on junction arms.
/// </summary>
public static class CellGeometry
{
    public const float Half = 54f, RoadHalf = 3.5f, Walk = 3.5f, CornerRadius = 6f;

    private readonly record struct Rect(float X0, float Z0, float X1, float Z1)
    {
        public bool Contains(float x, float z) => x > X0 && x < X1 && z > Z0 && z < Z1;
    }

    /// <summary>The road of a cell as rectangles in its own frame.</summary>
    private static List<Rect> Roads(IWDirection exits, CellLaneShape shape)
    {
        var roads = new List<Rect>();
        if (exits == 0) return roads;
        float c = shape switch { CellLaneShape.Roundabout => 14f, CellLaneShape.DeadEnd => 10f, _ => RoadHalf };
        roads.Add(new Rect(-c, -c, c, c));
        foreach (var side in IWSides.NSWE)
        {
            if ((exits & side) == 0) continue;
            roads.Add(side switch
            {
                IWDirection.IWNorth => new Rect(c - 0.01f, -RoadHalf, Half, RoadHalf),
                IWDirection.IWSouth => new Rect(-Half, -RoadHalf, -c + 0.01f, RoadHalf),
                IWDirection.IWWest => new Rect(-RoadHalf, c - 0.01f, RoadHalf, Half),
                _ => new Rect(-RoadHalf, -Half, RoadHalf, -c + 0.01f),
            });
        }
        return roads;
    }

    private static bool IsRoad(List<Rect> roads, float x, float z)
    {
        foreach (var r in roads) if (r.Contains(x, z)) return true;
        return false;
    }

    /// <summary>The pavement: the cell less its road, cut on the road's edges and merged into few rectangles.</summary>
    private static List<Rect> Pavements(List<Rect> roads)
    {
        var xs = new SortedSet<float> { -Half, Half };
        var zs = new SortedSet<float> { -Half, Half };
        foreach (var r in roads)
        {
            xs.Add(Math.Clamp(r.X0, -Half, Half)); xs.Add(Math.Clamp(r.X1, -Half, Half));
            zs.Add(Math.Clamp(r.Z0, -Half, Half)); zs.Add(Math.Clamp(r.Z1, -Half, Half));
        }
        var xl = xs.Where(v => !xs.Any(o => o != v && MathF.Abs(o - v) < 0.05f && o < v)).ToList();
        var zl = zs.Where(v => !zs.Any(o => o != v && MathF.Abs(o - v) < 0.05f && o < v)).ToList();
        // rows of pavement runs, then runs of equal extent stacked into one rectangle
        var runs = new List<Rect>();
        for (int j = 0; j + 1 < zl.Count; j++)
        {
            float zm = (zl[j] + zl[j + 1]) / 2f;
            int i = 0;
            while (i + 1 < xl.Count)
            {
                if (IsRoad(roads, (xl[i] + xl[i + 1]) / 2f, zm)) { i++; continue; }
                int k = i;
                while (k + 2 < xl.Count && !IsRoad(roads, (xl[k + 1] + xl[k + 2]) / 2f, zm)) k++;
                runs.Add(new Rect(xl[i], zl[j], xl[k + 1], zl[j + 1]));
                i = k + 1;
            }
        }
        var merged = new List<Rect>();
        foreach (var r in runs)
        {
            int at = merged.FindIndex(m => MathF.Abs(m.X0 - r.X0) < 0.01f && MathF.Abs(m.X1 - r.X1) < 0.01f && MathF.Abs(m.Z1 - r.Z0) < 0.01f);
            if (at >= 0) merged[at] = merged[at] with { Z1 = r.Z1 };
            else merged.Add(r);
        }
        return merged;
    }

    /// <summary>The four edges of a rectangle, anticlockwise from above, each with its outward normal.</summary>
    private static (Vector2 a, Vector2 b, Vector2 outward)[] Edges(Rect r) =>
    [
        (new(r.X0, r.Z0), new(r.X1, r.Z0), new(0, -1)),
        (new(r.X1, r.Z0), new(r.X1, r.Z1), new(1, 0)),
        (new(r.X1, r.Z1), new(r.X0, r.Z1), new(0, 1)),
        (new(r.X0, r.Z1), new(r.X0, r.Z0), new(-1, 0)),
    ];

    private static bool FacesRoad(List<Rect> roads, Vector2 a, Vector2 b, Vector2 outward, float from = 0.25f, float to = 0.75f)
    {
        for (float t = from; t <= to + 1e-4f; t += (to - from) / 2f)
        {
            var p = Vector2.Lerp(a, b, t) + outward * 0.5f;
            if (!IsRoad(roads, p.X, p.Y)) return false;
        }
        return true;
    }

    /// <summary>An anticlockwise outline of the rectangle, rounded at the corners where road lies on both sides.</summary>
    private static List<Vector2> Outline(Rect r, List<Rect> roads, float radius)
    {
        var edges = Edges(r);
        var pts = new List<Vector2>();
        for (int i = 0; i < 4; i++)
        {
            var (pa, p, inOut) = edges[(i + 3) % 4];
            var (_, pb, outOut) = edges[i];
            var a = Vector2.Normalize(p - pa);
            var b = Vector2.Normalize(pb - p);
            bool round = radius > 0f
                && IsRoad(roads, (p - a * 1f + inOut * 0.5f).X, (p - a * 1f + inOut * 0.5f).Y)
                && IsRoad(roads, (p + b * 1f + outOut * 0.5f).X, (p + b * 1f + outOut * 0.5f).Y);
            float rr = MathF.Min(radius, MathF.Min(Vector2.Distance(pa, p), Vector2.Distance(p, pb)) / 2f - 0.1f);
            if (!round || rr <= 0.5f) { pts.Add(p); continue; }
            var c = p - a * rr + b * rr;
            for (int s = 0; s <= 4; s++)
            {
                float th = s / 4f * MathF.PI / 2f;
                pts.Add(c - b * rr * MathF.Cos(th) + a * rr * MathF.Sin(th));
            }
        }
        return pts;
    }

    private static Vector3 At(Vector3 o, Vector2 p, float y = 0f) => new(o.X + p.X, y, o.Z + p.Y);

    /// <summary>Yaw that turns a lamp's arm (+x) towards <paramref name="d"/>.</summary>
    private static float ArmYaw(Vector2 d) => MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI;

    /// <summary>Draws the cell centred on <paramref name="o"/>; lamps come back for the caller to light.</summary>
    public static void Build(TownKit kit, Vector3 o, IWDirection exits, CellLaneShape shape, CellExtra extra, int storeysMin, int storeysMax, Random rnd)
    {
        // the roads and pavements cover the cell whole: the slab under them carries the wheels only
        kit.Ground(o, 2f * Half, 2f * Half, kit.Asphalt, drawn: false);
        var roads = Roads(exits, shape);
        int arms = System.Numerics.BitOperations.PopCount((uint)exits);
        if (roads.Count > 0)
        {
            var c = roads[0];
            kit.Pad(o, c.X1 - c.X0, c.Z1 - c.Z0);
            foreach (var side in IWSides.NSWE)
            {
                if ((exits & side) == 0) continue;
                var d = CellLanes.Outward(side);
                float start = shape == CellLaneShape.Junction ? RoadHalf : c.X1;
                kit.Road(o + d * start, o + d * Half, 2f * RoadHalf);
                if (arms >= 3 || shape == CellLaneShape.Roundabout)
                {
                    kit.Zebra(o + d * (start + 3.5f), d, 2f * RoadHalf);
                    kit.StopLine(o + d * (start + 5.6f), -d, 0.1f, RoadHalf - 0.2f);
                }
            }
        }
        if (shape == CellLaneShape.Roundabout)
        {
            kit.Block(Circle(o, 6.5f), "Island");
            kit.Tree(o + new Vector3(0f, TownKit.KerbHeight, 0f));
        }
        foreach (var r in Pavements(roads))
        {
            var outline = Outline(r, roads, CornerRadius).ConvertAll(p => new Vector2(p.X + o.X, p.Y + o.Z));
            kit.Block(outline, "Pavement block");
            Furnish(kit, o, r, roads, extra, storeysMin, storeysMax, rnd);
        }
    }

    private static List<Vector2> Circle(Vector3 o, float radius)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 16; i++)
        {
            float a = i / 16f * MathF.PI * 2f;
            pts.Add(new Vector2(o.X + MathF.Cos(a) * radius, o.Z + MathF.Sin(a) * radius));
        }
        return pts;
    }

    /// <summary>Buildings, lamps and trees along the edges of a block that face the road.</summary>
    private static void Furnish(TownKit kit, Vector3 o, Rect r, List<Rect> roads, CellExtra extra, int storeysMin, int storeysMax, Random rnd)
    {
        float kerb = TownKit.KerbHeight;
        var facing = Edges(r).Where(e => FacesRoad(roads, e.a, e.b, e.outward)).ToList();
        if (extra == CellExtra.Park || facing.Count == 0)
        {
            // a green square: lawn on the block and trees in rows
            for (float x = r.X0 + 6f; x < r.X1 - 4f; x += 11f)
                for (float z = r.Z0 + 6f; z < r.Z1 - 4f; z += 11f)
                    if (rnd.NextDouble() < 0.7) kit.Tree(At(o, new Vector2(x, z), kerb));
            return;
        }
        var used = new List<(Vector2 a, Vector2 b)>();
        foreach (var (a, b, outward) in facing)
        {
            var dir = Vector2.Normalize(b - a);
            float len = Vector2.Distance(a, b);
            float depth = MathF.Min(14f, MathF.Min(r.X1 - r.X0, r.Z1 - r.Z0) - Walk - 1f);
            // trim an end that meets another frontage (built already) or where the road turns round the corner
            float t0 = 0f, t1 = len;
            bool sharedA = used.Any(u => Vector2.Distance(u.b, a) < 0.1f || Vector2.Distance(u.a, a) < 0.1f);
            bool sharedB = used.Any(u => Vector2.Distance(u.b, b) < 0.1f || Vector2.Distance(u.a, b) < 0.1f);
            bool roadA = IsRoad(roads, (a - dir).X, (a - dir).Y), roadB = IsRoad(roads, (b + dir).X, (b + dir).Y);
            t0 += sharedA ? Walk + depth : roadA ? Walk + CornerRadius * 0.5f : 0f;
            t1 -= sharedB ? Walk + depth : roadB ? Walk + CornerRadius * 0.5f : 0f;
            if (extra != CellExtra.Stops && extra != CellExtra.Terminal || len < 60f)
            {
                if (t1 - t0 > 8f && depth > 6f)
                {
                    var fa = a + dir * t0 - outward * Walk;
                    var fb = a + dir * t1 - outward * Walk;
                    kit.Frontage(At(o, fa), At(o, fb), new Vector3(outward.X, 0f, outward.Y), depth, storeysMin, storeysMax);
                }
            }
            else
            {
                // stops keep their pavement open: shorter buildings set further back
                var fa = a + dir * t0 - outward * (Walk + 4f);
                var fb = a + dir * t1 - outward * (Walk + 4f);
                if (t1 - t0 > 8f && depth > 10f) kit.Frontage(At(o, fa), At(o, fb), new Vector3(outward.X, 0f, outward.Y), depth - 4f, storeysMin, Math.Max(storeysMin, storeysMax - 2));
            }
            used.Add((a, b));
            // lamps every 27 m at the kerb, arms over the road; trees between them
            float yaw = ArmYaw(outward);
            for (float s = t0 + 6f; s < t1 - 3f; s += 27f)
            {
                var p = a + dir * s - outward * 0.6f;
                var lamp = kit.Lamp(At(o, p, kerb), yaw, withLight: false);
                lamp.Name = LampName;
                if (s + 13.5f < t1 - 3f && rnd.NextDouble() < 0.8) kit.Tree(At(o, a + dir * (s + 13.5f) - outward * 1.4f, kerb));
            }
        }
    }

    /// <summary>The name the kit's lamps take in a cell, so the catalogue can light them at night.</summary>
    public const string LampName = "Cell lamp";
}
