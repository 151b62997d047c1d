/*
 * Generates the drawn mesh of one vehicle body from its dimensions, sorted into numbered
 * sub-meshes. Build passes a single MeshBuilder through the shell, the arches and then the bus or
 * car details, and each step adds geometry to the sub-mesh selected last, so a step must select
 * its slot first. The shell sweeps the cross-section from Profile along z, and Profile takes its
 * lower edge from SideBottom and a car's roof line from CarTop. FrontPull and RearPull shape the
 * ends, and the details call them again to place panes, grilles and car lamps on the same surface.
 */
using System.Numerics;
using Zeb.Engine.Rendering;

namespace Zeb.Content.Vehicles;

/// <summary>The shape of one body: a bus-like box with a rounded roof, or a car with a cabin on a lower body.</summary>
public sealed record BodyShape(
    string Model, float Width, float Height, float Length, bool Car,
    float[] ArchZ, float ArchY, float ArchRadius,
    float FrontRake = 0.15f, bool FrontEnd = true, bool RearEnd = true,
    float CabinFront = 0.8f, float CabinRear = -1.4f, float RoofFront = 0.2f, float RoofRear = -0.9f, float Belt = -0.05f,
    bool Plain = false);

/// <summary>
/// Body meshes of the fleet, centred on the body box with the front towards +z. The sides map the paint
/// texture from top (v 0) to bottom (v 1) so its window band falls on the windows; wheel arches are cut
/// out of the sides; the grid is fine enough for dents to show. Sub-meshes: 0 paint, then the lamp slots
/// of the vehicle table (1 brake, 2 reverse, 3 left indicator, 4 right indicator), 5 head and marker
/// lamps, 6 dark trim (bumpers, arch wells, pillars, underside), 7 glass.
/// </summary>
public static class BodyMeshes
{
    public const int Paint = 0, Brake = 1, Reverse = 2, LeftIndicator = 3, RightIndicator = 4, Head = 5, Trim = 6, Glass = 7;
    /// <summary>
    /// One more than the highest slot, so it has to grow with any slot added above.
    /// </summary>
    public const int SubMeshCount = 8;

    /// <summary>
    /// A car adds no geometry to the glass slot: its windows exist only as a band of the paint
    /// texture, reached through the v values set in Profile.
    /// </summary>
    public static Mesh Build(BodyShape s)
    {
        var mb = new MeshBuilder();
        Shell(mb, s);
        Arches(mb, s);
        if (s.Car) CarDetails(mb, s); else BusDetails(mb, s);
        mb.SubMesh(Glass); // every slot exists even when a body has nothing in it
        return mb.ToMesh(s.Model);
    }

    // ---------------------------------------------------------------- the shell

    private static float Bottom(BodyShape s) => -s.Height / 2f;
    /// <summary>
    /// Heights are measured from the middle of the body: one 2.9 high runs from -1.45 to 1.45.
    /// </summary>
    private static float Top(BodyShape s) => s.Height / 2f;

    /// <summary>The lower edge of the side at z: the sill, lifted over each wheel arch.</summary>
    private static float SideBottom(BodyShape s, float z)
    {
        float y = Bottom(s);
        foreach (float az in s.ArchZ)
        {
            float d = z - az;
            // Height of the arch circle above its centre, by Pythagoras: with radius 0.5 and d =
            // 0.3 it is 0.4. The strict test keeps the root's argument positive, and Max keeps the
            // sill where the circle dips below it, or the higher of two overlapping arches.
            if (MathF.Abs(d) < s.ArchRadius) y = MathF.Max(y, s.ArchY + MathF.Sqrt(s.ArchRadius * s.ArchRadius - d * d));
        }
        return y;
    }

    /// <summary>The roof height of a car at z: bonnet, windscreen, roof, rear window, boot.</summary>
    private static float CarTop(BodyShape s, float z)
    {
        // The tests run from nose to tail, each relying on the ones before it to bound z.
        // Neighbouring pieces agree where they meet, for example both give hood at CabinFront, so
        // the roof line has no step. This needs CabinRear < RoofRear < RoofFront < CabinFront <
        // half the length.
        float belt = s.Belt, top = Top(s);
        float hood = belt + 0.06f;
        if (z > s.CabinFront) return hood - 0.1f * Smooth((z - s.CabinFront) / (s.Length / 2f - s.CabinFront));
        if (z > s.RoofFront) return Lerp(top, hood, Smooth((z - s.RoofFront) / (s.CabinFront - s.RoofFront)));
        if (z > s.RoofRear) return top;
        if (z > s.CabinRear) return Lerp(hood + 0.04f, top, Smooth((z - s.CabinRear) / (s.RoofRear - s.CabinRear)));
        return hood + 0.04f;
    }

    /// <summary>
    /// Cubic ease with zero slope at both ends, so blended pieces join without a kink. Clamping
    /// first lets callers pass values outside 0 to 1; 0.25 gives about 0.156.
    /// </summary>
    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Does not clamp t, so values outside 0 to 1 extrapolate.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>How far the end faces are pulled in at height y (a raked windscreen, a rounded nose).</summary>
    private static float FrontPull(BodyShape s, float y)
    {
        float k = (y - Bottom(s)) / s.Height;
        // k is 0 at the bottom and 1 at the top. A car's nose stands furthest out at k = 0.45 and
        // is pulled in about 0.146 at the bottom and 0.218 at the top; a bus leans back steadily,
        // reaching the full FrontRake at the roof.
        return s.Car ? 0.18f * MathF.Pow(MathF.Abs(k * 2f - 0.9f), 2f) : s.FrontRake * k * k;
    }

    /// <summary>
    /// Same curves as the front but shallower; the bus value is fixed at 0.04 at the roof and
    /// ignores FrontRake.
    /// </summary>
    private static float RearPull(BodyShape s, float y)
    {
        float k = (y - Bottom(s)) / s.Height;
        return s.Car ? 0.12f * MathF.Pow(MathF.Abs(k * 2f - 0.9f), 2f) : 0.04f * k * k;
    }

    /// <summary>One cross-section at z, left bottom to right bottom: positions and paint v.</summary>
    private static void Profile(BodyShape s, float z, List<Vector2> p, List<float> v)
    {
        // The caller reuses both lists for every column, so the previous section must go first.
        p.Clear();
        v.Clear();
        float hw = s.Width / 2f, bottom = SideBottom(s, z);
        if (!s.Car)
        {
            // The roof corner radius is 8% of the height, capped at 0.22: a 2.9 high body hits the
            // cap, a 2.4 high one gets 0.192.
            float rc = MathF.Min(0.22f, s.Height * 0.08f), top = Top(s);
            const int sideRows = 9;
            for (int k = 0; k <= sideRows; k++)
            {
                float y = Lerp(bottom, top - rc, k / (float)sideRows);
                // a slight tumblehome above the window line
                float x = -hw + 0.04f * Smooth((y - (top - s.Height * 0.45f)) / (s.Height * 0.45f));
                p.Add(new Vector2(x, y));
                // a plain body (a cargo box) keeps clear of the paint's window band
                v.Add(s.Plain ? 0.56f + 0.4f * (top - y) / s.Height : (top - y) / s.Height);
            }
            float cx = -hw + 0.04f + rc, cy = top - rc;
            // Quarter circle from the side wall up to the roof. It starts at k = 1 because the
            // last side row already stands close to the arc's beginning. The constant v holds the
            // whole corner in the top strip of the texture, clear of the window band.
            for (int k = 1; k <= 4; k++)
            {
                float a = MathF.PI - k / 4f * MathF.PI / 2f;
                p.Add(new Vector2(cx + (rc - 0.0f) * MathF.Cos(a) - 0.0f, cy + rc * MathF.Sin(a)));
                v.Add(0.02f);
            }
            for (int k = 1; k <= 3; k++)
            {
                p.Add(new Vector2(Lerp(cx, 0f, k / 3f), top));
                v.Add(0.01f);
            }
        }
        else
        {
            float belt = s.Belt, top = CarTop(s, z);
            const int lowRows = 8;
            for (int k = 0; k <= lowRows; k++)
            {
                float y = Lerp(bottom, belt, k / (float)lowRows);
                // m is -1 at the sill, 0 halfway and 1 at the belt, so squaring it pulls both
                // edges in by 0.05 and leaves the side bulging in the middle.
                float m = (y - (Bottom(s) + belt) / 2f) / ((belt - Bottom(s)) / 2f);
                p.Add(new Vector2(-hw + 0.05f * m * m, y));
                // Measured from the true sill, not the lifted arch edge, so the paint is not
                // squeezed above a wheel.
                v.Add(Lerp(0.46f, 1f, (belt - y) / (belt - Bottom(s))));
            }
            // How much of the window band to show, by roof height above the belt. Where the bonnet
            // meets the windscreen the roof is 0.06 up, giving 0 and a plain v of 0.5; from 0.28
            // up it is 1 and v climbs from 0.362 to 0.13.
            float glass = Math.Clamp((top - belt - 0.08f) / 0.2f, 0f, 1f);
            const int cabinRows = 5;
            float inset = 0.14f;
            for (int k = 1; k <= cabinRows; k++)
            {
                float t = k / (float)cabinRows;
                // Over the bonnet these rows almost collapse onto each other, but they are still
                // emitted: Shell needs the same number of points in every column.
                float y = Lerp(belt + 0.02f, top - 0.05f, t);
                p.Add(new Vector2(-hw + 0.05f + inset * t, y));
                v.Add(Lerp(0.5f, Lerp(0.42f, 0.13f, t), glass));
            }
            for (int k = 1; k <= 4; k++)
            {
                float t = k / 4f;
                p.Add(new Vector2(Lerp(-hw + 0.05f + inset, 0f, t), top - 0.05f * (1f - t) * (1f - t)));
                v.Add(0.05f);
            }
        }
        // mirror to the right side
        int n = p.Count;
        // Starts at n - 2 so the centre-line point, the last one added, is not doubled. A bus goes
        // from 17 points to 33, a car from 18 to 35.
        for (int k = n - 2; k >= 0; k--)
        {
            p.Add(new Vector2(-p[k].X, p[k].Y));
            v.Add(v[k]);
        }
    }

    private static void Shell(MeshBuilder mb, BodyShape s)
    {
        mb.SubMesh(Paint);
        float step = s.Car ? 0.08f : 0.2f;
        // Rounds up so columns are never wider than step, with at least 8: a 4.7 long car gets 59.
        // Cars use finer columns than buses.
        int cols = Math.Max(8, (int)MathF.Ceiling(s.Length / step));
        float z0 = -s.Length / 2f, z1 = s.Length / 2f;
        var p = new List<Vector2>();
        var v = new List<float>();
        // Triangle indices are offset by first, so the shell does not depend on the builder being
        // empty.
        int rows = -1, first = mb.VertexCount;
        var normals = new List<Vector3>();
        var end0 = new List<Vector3>();
        var end1 = new List<Vector3>();
        for (int i = 0; i <= cols; i++)
        {
            float t = i / (float)cols;
            float zNominal = Lerp(z0, z1, t);
            Profile(s, zNominal, p, v);
            rows = p.Count;
            for (int j = 0; j < rows; j++)
            {
                float y = p[j].Y;
                float zb = z0 + (s.RearEnd ? RearPull(s, y) : 0f), zf = z1 - (s.FrontEnd ? FrontPull(s, y) : 0f);
                // The section's shape was chosen at the unpulled z; here the column slides between
                // the pulled ends. The pull is full at its own end and fades to nothing at the
                // other, so a front pull of 0.15 moves the middle column back by 0.075. An end
                // that is switched off stays straight, and gets no cap below.
                float z = Lerp(zb, zf, t);
                var pos = new Vector3(p[j].X, y, z);
                var normal = ProfileNormal(p, j);
                mb.AddVertex(pos, normal, new Vector2(t, v[j]));
                normals.Add(normal);
                if (i == 0) end0.Add(pos);
                if (i == cols) end1.Add(pos);
            }
        }
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows - 1; j++)
            {
                // a and a + 1 are neighbours in one column, b and b + 1 the same rows in the next.
                // Vertices must therefore stay in column-by-column order.
                int a = first + i * rows + j, b = a + rows;
                var facing = normals[i * rows + j] + normals[i * rows + j + 1];
                mb.AddTriangle(a, a + 1, b + 1, facing);
                mb.AddTriangle(a, b + 1, b, facing);
            }
        if (s.RearEnd) Cap(mb, s, end0, -1f);
        if (s.FrontEnd) Cap(mb, s, end1, 1f);
    }

    /// <summary>
    /// Turns the line between the two neighbouring points by a quarter. Because the profile runs
    /// from left bottom over the roof to right bottom, the result points outward. The end points
    /// use their single neighbour, and coinciding points fall back to straight up instead of
    /// dividing by zero. Slope along z is ignored.
    /// </summary>
    private static Vector3 ProfileNormal(List<Vector2> p, int j)
    {
        var a = p[Math.Max(j - 1, 0)];
        var b = p[Math.Min(j + 1, p.Count - 1)];
        var d = b - a;
        var n = new Vector3(-d.Y, d.X, 0f);
        return n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>An end face: a fan from the centre of the outline, painted from the top down like the sides.</summary>
    private static void Cap(MeshBuilder mb, BodyShape s, List<Vector3> outline, float side)
    {
        var centre = Vector3.Zero;
        foreach (var q in outline) centre += q;
        centre /= outline.Count;
        var normal = new Vector3(0f, 0f, side);
        // u covers only the middle 90% of the texture, from 0.05 to 0.95 across the full width.
        Vector2 Uv(Vector3 q) => new(0.5f + q.X / s.Width * 0.9f, Math.Clamp((Top(s) - q.Y) / s.Height, 0f, 1f));
        int c = mb.AddVertex(centre, normal, Uv(centre));
        int start = mb.VertexCount;
        // The outline is added again rather than shared with the sides, so the end face keeps its
        // own flat normal and a hard edge.
        foreach (var q in outline) mb.AddVertex(q, normal, Uv(q));
        // close along the bottom edge too
        for (int k = 0; k < outline.Count; k++)
        {
            int a = start + k, b = start + (k + 1) % outline.Count;
            mb.AddTriangle(c, a, b, normal);
        }
    }

    private static void Arches(MeshBuilder mb, BodyShape s)
    {
        mb.SubMesh(Trim);
        float hw = s.Width / 2f, depth = s.Car ? 0.32f : 0.45f;
        foreach (float az in s.ArchZ)
        {
            const int segs = 14;
            for (int side = -1; side <= 1; side += 2)
            {
                float xo = side * hw, xi = side * (hw - depth);
                for (int k = 0; k < segs; k++)
                {
                    float a0 = MathF.PI * k / segs, a1 = MathF.PI * (k + 1) / segs;
                    var p0 = new Vector3(0f, s.ArchY + s.ArchRadius * MathF.Sin(a0), az + s.ArchRadius * MathF.Cos(a0));
                    var p1 = new Vector3(0f, s.ArchY + s.ArchRadius * MathF.Sin(a1), az + s.ArchRadius * MathF.Cos(a1));
                    // Segments wholly below the sill are dropped and those crossing it are cut off
                    // level with it, so the well does not hang under the body.
                    if (p0.Y < Bottom(s) && p1.Y < Bottom(s)) continue;
                    p0.Y = MathF.Max(p0.Y, Bottom(s));
                    p1.Y = MathF.Max(p1.Y, Bottom(s));
                    // Points from the arch surface towards the axle, since the well is seen from
                    // inside the curve.
                    var n = Vector3.Normalize(new Vector3(0f, s.ArchY, az) - (p0 + p1) / 2f);
                    var q0 = p0 with { X = xo };
                    var q1 = p1 with { X = xo };
                    var q2 = p1 with { X = xi };
                    var q3 = p0 with { X = xi };
                    mb.Quad(q0, q1, q2, q3, n);
                }
            }
        }
        // the underside
        float b = Bottom(s) + 0.02f;
        mb.Quad(new(-hw, b, -s.Length / 2f), new(hw, b, -s.Length / 2f), new(hw, b, s.Length / 2f), new(-hw, b, s.Length / 2f), -Vector3.UnitY);
    }

    // ---------------------------------------------------------------- buses, coach, truck

    private static void Lamp(MeshBuilder mb, int slot, Vector3 centre, Vector3 size)
    {
        // Leaves the lamp's slot selected, so callers must select Trim again before adding trim.
        mb.SubMesh(slot);
        mb.BevelledBox(centre, size, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.3f);
    }

    private static void BusDetails(MeshBuilder mb, BodyShape s)
    {
        float hw = s.Width / 2f, bot = Bottom(s), top = Top(s), zf = s.Length / 2f, zr = -s.Length / 2f;
        if (s.FrontEnd)
        {
            mb.SubMesh(Trim);
            mb.BevelledBox(new Vector3(0f, bot + 0.2f, zf + 0.04f), new Vector3(s.Width - 0.04f, 0.36f, 0.14f), 0.05f);
            // grille under the windscreen
            mb.Box(new Vector3(0f, bot + 0.62f, zf - FrontPull(s, bot + 0.62f) + 0.012f), new Vector3(s.Width * 0.55f, 0.22f, 0.02f));
            // windscreen and the dark band of the destination display above it
            float g0 = bot + 0.95f, g1 = top - 0.5f;
            mb.SubMesh(Glass);
            Raked(mb, s, -hw + 0.12f, hw - 0.12f, g0, g1, 0.015f);
            mb.SubMesh(Trim);
            Raked(mb, s, -hw + 0.2f, hw - 0.2f, g1 + 0.05f, top - 0.12f, 0.012f);
            // headlamps low at the corners, indicators outboard of them
            float ly = bot + 0.58f, lz = zf - FrontPull(s, ly) + 0.03f;
            for (int side = -1; side <= 1; side += 2)
            {
                Lamp(mb, Head, new Vector3(side * (hw - 0.42f), ly, lz), new Vector3(0.4f, 0.16f, 0.06f));
                // Negative x is the left side, as for the wheels.
                Lamp(mb, side < 0 ? LeftIndicator : RightIndicator, new Vector3(side * (hw - 0.12f), ly, lz), new Vector3(0.14f, 0.16f, 0.06f));
            }
        }
        if (s.RearEnd)
        {
            mb.SubMesh(Trim);
            mb.BevelledBox(new Vector3(0f, bot + 0.2f, zr - 0.04f), new Vector3(s.Width - 0.04f, 0.36f, 0.14f), 0.05f);
            mb.SubMesh(Glass);
            RearPane(mb, s, -hw + 0.35f, hw - 0.35f, top - s.Height * 0.42f, top - 0.35f);
            // engine grille
            mb.SubMesh(Trim);
            mb.Box(new Vector3(0f, bot + 0.75f, zr - 0.012f), new Vector3(s.Width * 0.6f, 0.45f, 0.02f));
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (hw - 0.14f);
                // The three lamps stack indicator, brake, reverse with gaps of 0.02, so changing
                // one height or size means moving the others.
                Lamp(mb, side < 0 ? LeftIndicator : RightIndicator, new Vector3(x, bot + 1.25f, zr - 0.03f), new Vector3(0.16f, 0.16f, 0.06f));
                Lamp(mb, Brake, new Vector3(x, bot + 1.02f, zr - 0.03f), new Vector3(0.16f, 0.26f, 0.06f));
                Lamp(mb, Reverse, new Vector3(x, bot + 0.8f, zr - 0.03f), new Vector3(0.16f, 0.14f, 0.06f));
                // high brake lamps by the roof
                Lamp(mb, Brake, new Vector3(side * 0.45f, top - 0.2f, zr - 0.02f), new Vector3(0.3f, 0.06f, 0.04f));
            }
        }
        // pillars over the window band, every 1.3 m along both sides
        mb.SubMesh(Trim);
        float w0 = top - s.Height * 0.5f, w1 = top - s.Height * 0.18f;
        float zStart = -s.Length / 2f + 0.5f, zEnd = s.Length / 2f - 0.9f;
        // Counts gaps, not pillars, and the spacing stretches to fit: a 12 long body has 10.6 to
        // fill, giving 8 gaps of 1.325 and 9 pillars a side.
        int pillars = Math.Max(2, (int)MathF.Round((zEnd - zStart) / 1.3f));
        for (int k = 0; k <= pillars; k++)
        {
            float z = Lerp(zStart, zEnd, k / (float)pillars);
            for (int side = -1; side <= 1; side += 2)
                mb.Box(new Vector3(side * (hw + 0.005f), (w0 + w1) / 2f, z), new Vector3(0.02f, w1 - w0, 0.09f));
        }
        // amber marker lamps along the roof edge
        for (int k = 0; k <= 3; k++)
        {
            float z = Lerp(-s.Length / 2f + 0.4f, s.Length / 2f - 0.5f, k / 3f);
            for (int side = -1; side <= 1; side += 2)
                Lamp(mb, Head, new Vector3(side * (hw - 0.02f), top - 0.18f, z), new Vector3(0.04f, 0.05f, 0.12f));
        }
        // rub strip along the skirt
        mb.SubMesh(Trim);
        for (int side = -1; side <= 1; side += 2)
            mb.Box(new Vector3(side * (hw + 0.01f), bot + 0.42f, 0f), new Vector3(0.03f, 0.06f, s.Length - 0.2f));
    }

    /// <summary>A pane across the front that follows its rake, standing <paramref name="proud"/> off it.</summary>
    private static void Raked(MeshBuilder mb, BodyShape s, float x0, float x1, float y0, float y1, float proud)
    {
        // The rake is sampled only at the two edges, so the pane is flat while the curve bulges
        // ahead of it between them: by about 0.009 for the windscreen of a 2.9 high body at the
        // default rake. The proud distance has to exceed that.
        float z0 = s.Length / 2f - FrontPull(s, y0) + proud, z1 = s.Length / 2f - FrontPull(s, y1) + proud;
        var n = Vector3.Normalize(new Vector3(0f, z0 - z1, y1 - y0));
        mb.Quad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y1, z1), new(x0, y1, z1), n, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
    }

    private static void RearPane(MeshBuilder mb, BodyShape s, float x0, float x1, float y0, float y1)
    {
        // Backwards is -z here, so subtracting 0.012 lifts the pane off the body. The corners
        // start from x1, mirroring Raked, because it is seen from behind.
        float z0 = -s.Length / 2f + RearPull(s, y0) - 0.012f, z1 = -s.Length / 2f + RearPull(s, y1) - 0.012f;
        mb.Quad(new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z1), new(x1, y1, z1), -Vector3.UnitZ, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
    }

    // ---------------------------------------------------------------- cars

    private static void CarDetails(MeshBuilder mb, BodyShape s)
    {
        float hw = s.Width / 2f, bot = Bottom(s), zf = s.Length / 2f, zr = -s.Length / 2f;
        mb.SubMesh(Trim);
        mb.BevelledBox(new Vector3(0f, bot + 0.16f, zf - 0.12f), new Vector3(s.Width - 0.06f, 0.2f, 0.22f), 0.05f);
        mb.BevelledBox(new Vector3(0f, bot + 0.16f, zr + 0.1f), new Vector3(s.Width - 0.06f, 0.2f, 0.2f), 0.05f);
        // grille
        mb.Box(new Vector3(0f, bot + 0.38f, zf - FrontPull(s, bot + 0.38f) + 0.005f), new Vector3(s.Width * 0.42f, 0.14f, 0.02f));
        float ly = s.Belt - 0.12f;
        for (int side = -1; side <= 1; side += 2)
        {
            // The centre sits 0.02 inside the nose surface at lamp height; being 0.08 deep, the
            // lamp still shows 0.02 in front of it.
            float zl = zf - FrontPull(s, ly) - 0.02f;
            Lamp(mb, Head, new Vector3(side * (hw - 0.3f), ly, zl), new Vector3(0.36f, 0.12f, 0.08f));
            Lamp(mb, side < 0 ? LeftIndicator : RightIndicator, new Vector3(side * (hw - 0.08f), ly, zl - 0.02f), new Vector3(0.1f, 0.1f, 0.08f));
            float zt = zr + RearPull(s, ly) + 0.02f;
            Lamp(mb, Brake, new Vector3(side * (hw - 0.28f), ly, zt), new Vector3(0.32f, 0.12f, 0.08f));
            Lamp(mb, side < 0 ? LeftIndicator : RightIndicator, new Vector3(side * (hw - 0.08f), ly, zt + 0.02f), new Vector3(0.1f, 0.12f, 0.08f));
            Lamp(mb, Reverse, new Vector3(side * 0.3f, ly - 0.14f, zt + 0.03f), new Vector3(0.16f, 0.06f, 0.06f));
            // door handles and the shut lines of the doors
            mb.SubMesh(Trim);
            float x = side * (hw + 0.004f);
            mb.Box(new Vector3(x, s.Belt - 0.08f, 0.35f), new Vector3(0.015f, 0.03f, 0.12f));
            mb.Box(new Vector3(x, s.Belt - 0.08f, -0.75f), new Vector3(0.015f, 0.03f, 0.12f));
            // The shut line stands between the two handles and stops 0.2 above the sill and 0.1
            // below the belt. Its height is only positive when the belt is more than 0.3 above the
            // sill.
            mb.Box(new Vector3(x, (bot + s.Belt) / 2f + 0.05f, -0.2f), new Vector3(0.01f, s.Belt - bot - 0.3f, 0.012f));
        }
    }
}
