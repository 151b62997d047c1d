using System.Numerics;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Procedural;

namespace Zeb.Content.Town;

/// <summary>The three lamps of a signal head: each the lit disc, shown while that lamp is on.</summary>
public sealed record SignalHead(GameObject Root, GameObject Red, GameObject Amber, GameObject Green)
{
    public void Set(bool red, bool amber, bool green)
    {
        Red.SetActive(red);
        Amber.SetActive(amber);
        Green.SetActive(green);
    }
}

/// <summary>
/// The street pieces every town scene is made of: road surfaces with their markings, pavement blocks
/// with climbable kerbs and bus bays, lit facades, street lamps, trees, bollards, signal poles and
/// shelters. One kit per scene build holds the shared materials and meshes, so that repeated props
/// draw instanced and flat geometry is batched by tile (<see cref="Finish"/>). Sizes follow real
/// streets: 3.5 m lanes, 0.13 m kerbs, 8 m lamps.
/// </summary>
public sealed class TownKit
{
    public const int GroundLayer = 12;
    public const int GroundMask = 1 << GroundLayer;
    public const float LaneWidth = 3.5f;
    public const float KerbHeight = 0.13f;
    public const float RoadY = 0.004f, MarkY = 0.012f;
    public const float LampHeight = 8f;

    public TownLook Look { get; }
    public Transform Root { get; }

    private readonly TownBatch _flat = new();
    private readonly TownBatch _solid = new();
    private readonly Random _rnd;

    public readonly Material Asphalt, Paint, Yellow, Pavement, Kerb, Grass, Roof, Metal, LampGlass, BollardPaint, Bark, Leaves, Housing,
        LitRed, LitAmber, LitGreen, DarkLamp, ShelterFrame, ShelterGlass, Timetable;
    private readonly Material[] _facades;
    private readonly Mesh _lampPost, _lampHead, _bollard, _trunk, _crown, _signalPole, _signalDisc, _shelterFrame, _shelterGlass, _shelterPanel;

    public TownKit(TownLook look, string rootName = "Town", int seed = 7)
    {
        Look = look;
        _rnd = new Random(seed);
        Root = new GameObject(rootName).Transform;

        Asphalt = Lit("Asphalt", Color.White, TextureGenerator.Asphalt(256, 11), 0.05f);
        Paint = Lit("Road paint", new Color(0.93f, 0.93f, 0.9f), null, 0.2f);
        Yellow = Lit("Bay paint", new Color(0.95f, 0.78f, 0.15f), null, 0.2f);
        Pavement = Lit("Pavement", Color.White, TextureGenerator.Pavement(256, 12), 0.08f);
        Kerb = Lit("Kerb", Color.White, TextureGenerator.Kerb(256, 64, 13), 0.1f);
        Grass = Lit("Grass", new Color(0.34f, 0.52f, 0.24f), null, 0.02f);
        Roof = Lit("Roof", new Color(0.3f, 0.3f, 0.32f), TextureGenerator.Asphalt(128, 21), 0.02f);
        Metal = Lit("Lamp post", new Color(0.22f, 0.24f, 0.26f), null, 0.5f);
        LampGlass = Lit("Lamp", new Color(0.9f, 0.9f, 0.85f));
        LampGlass.SetColor(Material.EmissionColorName, new Color(1f, 0.82f, 0.55f));
        LampGlass.SetFloat(Material.IntensityName, look.Lamps * 1.6f);
        BollardPaint = Lit("Bollard", new Color(0.85f, 0.85f, 0.82f), null, 0.3f);
        Bark = Lit("Bark", new Color(0.33f, 0.25f, 0.18f), null, 0.05f);
        Leaves = Lit("Leaves", new Color(0.27f, 0.5f, 0.2f), null, 0.05f);
        Housing = Lit("Signal housing", new Color(0.1f, 0.1f, 0.1f), null, 0.4f);
        LitRed = Glow("Red lamp", new Color(1f, 0.1f, 0.05f));
        LitAmber = Glow("Amber lamp", new Color(1f, 0.6f, 0.05f));
        LitGreen = Glow("Green lamp", new Color(0.1f, 1f, 0.45f));
        DarkLamp = Lit("Dark lamp", new Color(0.08f, 0.09f, 0.08f), null, 0.6f);
        ShelterFrame = Lit("Shelter frame", new Color(0.3f, 0.33f, 0.36f), null, 0.5f);
        ShelterGlass = new Material(Shader.Transparent, "Shelter glass") { Color = new Color(0.6f, 0.75f, 0.8f, 0.32f), DoubleSided = true };
        ShelterGlass.SetFloat("_Glossiness", 0.9f);
        Timetable = Lit("Timetable", new Color(0.95f, 0.95f, 0.92f), TextureGenerator.Facade(6, 2, new Color(0.95f, 0.95f, 0.92f), 77, 0f, 16).Day, 0.3f);

        var walls = new[] { new Color(0.78f, 0.7f, 0.6f), new Color(0.62f, 0.52f, 0.46f), new Color(0.7f, 0.72f, 0.74f), new Color(0.82f, 0.76f, 0.62f), new Color(0.55f, 0.58f, 0.62f), new Color(0.74f, 0.6f, 0.52f) };
        _facades = new Material[walls.Length];
        for (int i = 0; i < walls.Length; i++) _facades[i] = Facade(TextureGenerator.Facade(FacadeFloors, FacadeWindows, walls[i], 17 * (i + 1)), look, i);

        _lampPost = new MeshBuilder().Cylinder(new Vector3(0, LampHeight / 2f, 0), Vector3.UnitY, 0.1f, LampHeight, 10)
            .Box(new Vector3(0.9f, LampHeight - 0.05f, 0), new Vector3(1.8f, 0.1f, 0.12f)).ToMesh("Lamp post");
        _lampHead = new MeshBuilder().BevelledBox(new Vector3(1.6f, LampHeight - 0.2f, 0), new Vector3(0.7f, 0.18f, 0.32f), 0.05f).ToMesh("Lamp head");
        _bollard = new MeshBuilder().Cylinder(new Vector3(0, 0.45f, 0), Vector3.UnitY, 0.1f, 0.9f, 10).ToMesh("Bollard");
        _trunk = new MeshBuilder().Cylinder(new Vector3(0, 1.6f, 0), Vector3.UnitY, 0.18f, 3.2f, 8).ToMesh("Trunk");
        _crown = Crown();
        _signalPole = new MeshBuilder().Cylinder(new Vector3(0, 1.6f, 0), Vector3.UnitY, 0.07f, 3.2f, 10)
            .BevelledBox(new Vector3(0, 3.0f, 0), new Vector3(0.36f, 1.0f, 0.3f), 0.04f)
            .Box(new Vector3(0, 3.0f, 0.17f), new Vector3(0.5f, 1.14f, 0.03f)).ToMesh("Signal pole");
        _signalDisc = new MeshBuilder().Disc(Vector3.Zero, -Vector3.UnitZ, 0.11f, 16).ToMesh("Signal lamp");
        _shelterFrame = new MeshBuilder()
            .Box(new Vector3(0, 2.45f, 0), new Vector3(4.2f, 0.1f, 1.6f))
            .Box(new Vector3(-2f, 1.2f, 0.7f), new Vector3(0.08f, 2.4f, 0.08f))
            .Box(new Vector3(2f, 1.2f, 0.7f), new Vector3(0.08f, 2.4f, 0.08f))
            .Box(new Vector3(-2f, 1.2f, -0.7f), new Vector3(0.08f, 2.4f, 0.08f))
            .Box(new Vector3(2f, 1.2f, -0.7f), new Vector3(0.08f, 2.4f, 0.08f))
            .Box(new Vector3(0, 0.45f, 0.45f), new Vector3(2.6f, 0.06f, 0.4f))
            .Box(new Vector3(-1.1f, 0.22f, 0.45f), new Vector3(0.06f, 0.44f, 0.3f))
            .Box(new Vector3(1.1f, 0.22f, 0.45f), new Vector3(0.06f, 0.44f, 0.3f)).ToMesh("Shelter");
        _shelterGlass = new MeshBuilder().Box(new Vector3(0, 1.35f, 0.72f), new Vector3(3.9f, 1.9f, 0.02f))
            .Box(new Vector3(-2f, 1.35f, 0f), new Vector3(0.02f, 1.9f, 1.3f)).Box(new Vector3(2f, 1.35f, 0f), new Vector3(0.02f, 1.9f, 1.3f)).ToMesh("Glass");
        _shelterPanel = new MeshBuilder().Quad(new Vector3(1.96f, 0.9f, -0.5f), new Vector3(1.96f, 2.1f, -0.5f), new Vector3(1.96f, 2.1f, 0.4f), new Vector3(1.96f, 0.9f, 0.4f), Vector3.UnitX,
            new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1)).ToMesh("Timetable");
    }

    private const int FacadeFloors = 2, FacadeWindows = 4;
    private const float StoreyHeight = 3.2f, WindowBay = 3f;

    private static Material Lit(string name, Color color, Texture? tex = null, float gloss = 0.15f)
    {
        var m = new Material(Shader.Lit, name) { Color = color, MainTexture = tex };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    private static Material Glow(string name, Color color)
    {
        var m = Lit(name, color * 0.4f);
        m.SetColor(Material.EmissionColorName, color);
        m.SetFloat(Material.IntensityName, 2f);
        return m;
    }

    private static Material Facade(FacadeTextures f, TownLook look, int i)
    {
        var m = Lit("Facade " + i, Color.White, f.Day, 0.25f);
        m.SetTexture(Material.EmissionTexName, f.Night);
        m.SetColor(Material.EmissionColorName, Color.White);
        m.SetFloat(Material.IntensityName, look.Windows);
        return m;
    }

    private static Mesh Crown()
    {
        // two squashed low-poly spheres make a leafy crown
        var b = new MeshBuilder { UvScale = 0.5f };
        Sphere(b, new Vector3(0f, 5.2f, 0f), new Vector3(2.6f, 2.2f, 2.6f));
        Sphere(b, new Vector3(0.6f, 6.6f, -0.3f), new Vector3(1.8f, 1.6f, 1.8f));
        return b.ToMesh("Crown");
    }

    private static void Sphere(MeshBuilder b, Vector3 c, Vector3 r, int rings = 6, int segs = 10)
    {
        int first = b.VertexCount;
        for (int i = 0; i <= rings; i++)
        {
            float v = i / (float)rings, phi = v * MathF.PI;
            for (int j = 0; j <= segs; j++)
            {
                float u = j / (float)segs, th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.AddVertex(c + n * r, n, new Vector2(u * 4f, v * 2f));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segs; j++)
            {
                int a = first + i * (segs + 1) + j, d = a + segs + 1;
                var n = Vector3.Normalize(new Vector3(MathF.Cos((j + 0.5f) / segs * MathF.PI * 2f), MathF.Cos((i + 0.5f) / rings * MathF.PI), MathF.Sin((j + 0.5f) / segs * MathF.PI * 2f)));
                b.AddTriangle(a, d, a + 1, n);
                b.AddTriangle(a + 1, d, d + 1, n);
            }
    }

    // ---------------------------------------------------------------- ground and roads

    /// <summary>
    /// A flat ground slab on the ground layer whose top is at y = 0, drawn with <paramref name="material"/> (grass by
    /// default). Not <paramref name="drawn"/>, it is only the collider: for ground that roads and pavements cover
    /// whole, where drawing it would only shade every pixel twice.
    /// </summary>
    public GameObject Ground(Vector3 centre, float sizeX, float sizeZ, Material? material = null, bool drawn = true)
    {
        var go = new GameObject("Ground") { Layer = GroundLayer };
        go.Transform.SetParent(Root, false);
        go.Transform.Position = new Vector3(centre.X, -0.5f, centre.Z);
        var col = go.AddComponent<BoxCollider>();
        col.Size = new Vector3(sizeX, 1f, sizeZ);
        col.Material = VehicleParts.Asphalt;
        if (!drawn) return go;
        var b = _flat.At(material ?? Grass, centre, 0.1f);
        b.Grid(new Vector3(centre.X, -0.002f, centre.Z), sizeX, sizeZ, Math.Max(1, (int)(sizeX / 40f)), Math.Max(1, (int)(sizeZ / 40f)));
        return go;
    }

    /// <summary>
    /// A straight carriageway from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> across,
    /// with a dashed centre line (solid when <paramref name="solidCentre"/>) and edge lines. Drawn only; the
    /// ground below carries the wheels.
    /// </summary>
    public void Road(Vector3 a, Vector3 b, float width, bool centreLine = true, bool solidCentre = false, bool edgeLines = true)
    {
        if (!Along(ref a, ref b, out float len, out var dir, out var right)) return;
        foreach (var (s0, s1) in Pieces(len, TownBatch.TileSize / 2f))
            Strip(_flat.At(Asphalt, a + dir * ((s0 + s1) / 2f), 0.125f), a + dir * s0, a + dir * s1, right, -width / 2f, width / 2f, RoadY);
        if (centreLine)
        {
            if (solidCentre) Line(a, b, 0f, 0.12f);
            else Dashes(a, b, 0f, 0.12f, 3f, 6f);
        }
        if (edgeLines)
        {
            Line(a, b, -width / 2f + 0.35f, 0.12f);
            Line(a, b, width / 2f - 0.35f, 0.12f);
        }
    }

    /// <summary>An asphalt rectangle (a junction box or a yard), optionally turned by <paramref name="yaw"/> degrees.</summary>
    public void Pad(Vector3 centre, float sizeX, float sizeZ, float yaw = 0f)
    {
        var b = _flat.At(Asphalt, centre, 0.125f);
        b.Matrix = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre.X, RoadY, centre.Z);
        b.Grid(Vector3.Zero, sizeX, sizeZ);
        b.Matrix = Matrix4x4.Identity;
    }

    /// <summary>A painted line along a-b, <paramref name="offset"/> to the right of it.</summary>
    public void Line(Vector3 a, Vector3 b, float offset, float width, Material? paint = null)
    {
        if (!Along(ref a, ref b, out float len, out var dir, out var right)) return;
        foreach (var (s0, s1) in Pieces(len, TownBatch.TileSize / 2f))
            Strip(_flat.At(paint ?? Paint, a + dir * ((s0 + s1) / 2f)), a + dir * s0, a + dir * s1, right, offset - width / 2f, offset + width / 2f, MarkY);
    }

    /// <summary>A dashed line along a-b: <paramref name="on"/> metres painted, <paramref name="off"/> left bare.</summary>
    public void Dashes(Vector3 a, Vector3 b, float offset, float width, float on, float off)
    {
        if (!Along(ref a, ref b, out float len, out var dir, out var right)) return;
        float start = (len % (on + off)) / 2f;
        for (float s = start; s + 0.1f < len; s += on + off)
        {
            float e = MathF.Min(len, s + on);
            Strip(_flat.At(Paint, a + dir * s), a + dir * s, a + dir * e, right, offset - width / 2f, offset + width / 2f, MarkY);
        }
    }

    /// <summary>A stop line across the lanes to the right of a-direction at <paramref name="at"/>: from the centre line to the kerb.</summary>
    public void StopLine(Vector3 at, Vector3 travel, float fromOffset, float toOffset)
    {
        travel = Vector3.Normalize(new Vector3(travel.X, 0f, travel.Z));
        var right = new Vector3(travel.Z, 0f, -travel.X);
        Strip(_flat.At(Paint, at), at - travel * 0.2f, at + travel * 0.2f, right, fromOffset, toOffset, MarkY);
    }

    /// <summary>
    /// A zebra crossing centred on <paramref name="centre"/> across a road running along <paramref name="roadDir"/>:
    /// 0.5 m stripes with 0.5 m gaps over <paramref name="roadWidth"/>, each <paramref name="depth"/> long.
    /// </summary>
    public void Zebra(Vector3 centre, Vector3 roadDir, float roadWidth, float depth = 3f)
    {
        roadDir = Vector3.Normalize(new Vector3(roadDir.X, 0f, roadDir.Z));
        var right = new Vector3(roadDir.Z, 0f, -roadDir.X);
        int n = (int)((roadWidth - 0.5f) / 1f);
        float first = -(n - 1) / 2f;
        for (int i = 0; i < n; i++)
        {
            float o = first + i;
            Strip(_flat.At(Paint, centre), centre - roadDir * (depth / 2f), centre + roadDir * (depth / 2f), right, o - 0.25f, o + 0.25f, MarkY);
        }
    }

    /// <summary>A yellow box marking of a bus bay: the kerb-side edge line and the word-free zig-zag-less outline.</summary>
    public void BayMarking(Vector3 a, Vector3 b, float offset)
    {
        Line(a, b, offset, 0.15f, Yellow);
    }

    /// <summary>a and b dropped to the ground, and the length, direction and right-hand side of a-b; false when too short.</summary>
    private static bool Along(ref Vector3 a, ref Vector3 b, out float len, out Vector3 dir, out Vector3 right)
    {
        a.Y = b.Y = 0f;
        var d = b - a;
        len = d.Length();
        dir = len > 0f ? d / len : Vector3.UnitZ;
        right = new Vector3(dir.Z, 0f, -dir.X);
        return len >= 0.01f;
    }

    private static IEnumerable<(float, float)> Pieces(float len, float max)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(len / max));
        for (int i = 0; i < n; i++) yield return (len * i / n, len * (i + 1) / n);
    }

    private static void Strip(MeshBuilder b, Vector3 from, Vector3 to, Vector3 right, float left, float rightOffset, float y)
    {
        var up = new Vector3(0f, y, 0f);
        b.QuadStrip(new[] { from + right * left + up, to + right * left + up }, new[] { from + right * rightOffset + up, to + right * rightOffset + up }, Vector3.UnitY);
    }

    // ---------------------------------------------------------------- pavements

    /// <summary>
    /// A pavement block: its outline (anticlockwise seen from above, see <see cref="BlockOutline"/>) raised
    /// by the kerb height, kerb stones round its edge and a collider on the ground layer, so wheels climb it.
    /// </summary>
    public GameObject Block(IReadOnlyList<Vector2> outline, string name = "Block")
    {
        var tris = BlockOutline.Triangulate(outline);
        var centre = Vector3.Zero;
        foreach (var p in outline) centre += new Vector3(p.X, 0f, p.Y);
        centre /= outline.Count;

        var top = _flat.At(Pavement, centre, 0.5f);
        int first = top.VertexCount;
        foreach (var p in outline) top.AddVertex(new Vector3(p.X, KerbHeight, p.Y), Vector3.UnitY, p * 0.5f);
        for (int i = 0; i + 2 < tris.Count; i += 3) top.AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2], Vector3.UnitY);

        // kerb stones: the outer face and a 0.15 m band on top, seen from the road
        var kerb = _flat.At(Kerb, centre, 1f);
        bool ccw = BlockOutline.SignedArea2(outline) > 0f;
        for (int i = 0; i < outline.Count; i++)
        {
            var a2 = outline[i];
            var b2 = outline[(i + 1) % outline.Count];
            var a = new Vector3(a2.X, 0f, a2.Y);
            var b = new Vector3(b2.X, 0f, b2.Y);
            var e = b - a;
            float len = e.Length();
            if (len < 1e-3f) continue;
            var dir = e / len;
            // outward: right of the direction for an anticlockwise outline seen from above (x right, z up)
            var outward = ccw ? new Vector3(dir.Z, 0f, -dir.X) : new Vector3(-dir.Z, 0f, dir.X);
            kerb.Quad(a, b, b + Vector3.UnitY * KerbHeight, a + Vector3.UnitY * KerbHeight, outward,
                new Vector2(0, 0), new Vector2(len, 0), new Vector2(len, 0.25f), new Vector2(0, 0.25f));
            var inset = -outward * 0.15f;
            var h = Vector3.UnitY * (KerbHeight + 0.002f);
            kerb.Quad(a + h, b + h, b + h + inset, a + h + inset, Vector3.UnitY,
                new Vector2(0, 0.25f), new Vector2(len, 0.25f), new Vector2(len, 0.5f), new Vector2(0, 0.5f));
        }

        var go = new GameObject(name) { Layer = GroundLayer };
        go.Transform.SetParent(Root, false);
        var verts = new Vector3[outline.Count * 2];
        for (int i = 0; i < outline.Count; i++)
        {
            verts[i] = new Vector3(outline[i].X, KerbHeight, outline[i].Y);
            verts[outline.Count + i] = new Vector3(outline[i].X, -0.3f, outline[i].Y);
        }
        // the collider's faces must face outwards: the top's triangles turned to face up
        var idx = new List<int>(tris.Count + outline.Count * 6);
        for (int i = 0; i + 2 < tris.Count; i += 3) idx.AddRange(new[] { tris[i], tris[i + 2], tris[i + 1] });
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            idx.AddRange(new[] { i, j, n + j, i, n + j, n + i });
        }
        var col = go.AddComponent<MeshCollider>();
        col.SetMesh(verts, idx.ToArray());
        col.Material = VehicleParts.Asphalt;
        return go;
    }

    // ---------------------------------------------------------------- buildings

    /// <summary>
    /// A building standing on <paramref name="baseCentre"/>, <paramref name="width"/> along its front (which faces
    /// +z turned by <paramref name="yaw"/>), <paramref name="depth"/> deep and <paramref name="height"/> high, with
    /// windows lit at night and a solid collider.
    /// </summary>
    public GameObject Building(Vector3 baseCentre, float width, float depth, float height, float yaw = 0f, int style = -1)
    {
        if (style < 0) style = _rnd.Next(_facades.Length);
        var facade = _facades[style % _facades.Length];
        var m = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(baseCentre);
        var b = _solid.At(facade, baseCentre);
        b.Matrix = m;
        float hx = width / 2f, hz = depth / 2f;
        float v = height / (StoreyHeight * FacadeFloors);
        Wall(b, new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz), height, Vector3.UnitZ, width / (WindowBay * FacadeWindows), v);
        Wall(b, new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), height, -Vector3.UnitZ, width / (WindowBay * FacadeWindows), v);
        Wall(b, new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), height, Vector3.UnitX, depth / (WindowBay * FacadeWindows), v);
        Wall(b, new Vector3(-hx, 0, hz), new Vector3(-hx, 0, -hz), height, -Vector3.UnitX, depth / (WindowBay * FacadeWindows), v);
        b.Matrix = Matrix4x4.Identity;
        var r = _solid.At(Roof, baseCentre, 0.25f);
        r.Matrix = m;
        r.Grid(new Vector3(0, height, 0), width, depth);
        r.Matrix = Matrix4x4.Identity;

        var go = new GameObject("Building");
        go.Transform.SetParent(Root, false);
        go.Transform.Position = baseCentre + new Vector3(0f, height / 2f, 0f);
        go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(width, height, depth);
        return go;
    }

    private static void Wall(MeshBuilder b, Vector3 left, Vector3 right, float h, Vector3 normal, float u, float v) =>
        b.Quad(left, right, right + Vector3.UnitY * h, left + Vector3.UnitY * h, normal,
            new Vector2(0, v), new Vector2(u, v), new Vector2(u, 0), new Vector2(0, 0));

    /// <summary>
    /// A row of buildings along a frontage from <paramref name="a"/> to <paramref name="b"/>, their fronts facing
    /// the right-hand side of a-b, <paramref name="depth"/> deep, 3 to <paramref name="maxStoreys"/> storeys.
    /// </summary>
    public void Frontage(Vector3 a, Vector3 b, float depth, int minStoreys, int maxStoreys)
    {
        var d = b - a;
        d.Y = 0f;
        float len = d.Length();
        if (len < 6f) return;
        var dir = d / len;
        var right = new Vector3(dir.Z, 0f, -dir.X);
        float yaw = MathF.Atan2(right.X, right.Z) * 180f / MathF.PI;
        float s = 0f;
        while (s < len - 6f)
        {
            float w = MathF.Min(len - s, 10f + (float)_rnd.NextDouble() * 10f);
            if (len - s - w < 6f) w = len - s;
            float h = StoreyHeight * _rnd.Next(minStoreys, maxStoreys + 1) + 1f;
            float dd = depth * (0.8f + 0.2f * (float)_rnd.NextDouble());
            var c = a + dir * (s + w / 2f) - right * (dd / 2f);
            Building(new Vector3(c.X, KerbHeight, c.Z), w - 0.4f, dd, h, yaw);
            s += w;
        }
    }

    /// <summary>A row of buildings along a-b whose fronts face <paramref name="facing"/> (the street side).</summary>
    public void Frontage(Vector3 a, Vector3 b, Vector3 facing, float depth, int minStoreys, int maxStoreys)
    {
        var d = b - a;
        var right = new Vector3(d.Z, 0f, -d.X);
        if (Vector3.Dot(right, facing) < 0f) (a, b) = (b, a);
        Frontage(a, b, depth, minStoreys, maxStoreys);
    }

    // ---------------------------------------------------------------- street furniture

    private GameObject Prop(string name, Mesh mesh, Material material, Vector3 pos, float yaw, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root, false);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var r = go.AddComponent<Renderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    private static void Solid(GameObject go, Vector3 size, Vector3 centre)
    {
        var col = go.AddComponent<BoxCollider>();
        col.Size = size;
        col.Center = centre;
    }

    /// <summary>A street lamp whose arm reaches towards +x turned by <paramref name="yaw"/>; lit when the look is dark.</summary>
    public GameObject Lamp(Vector3 pos, float yaw, bool withLight = true)
    {
        var lamp = Prop("Street lamp", _lampPost, Metal, pos, yaw);
        Prop("Lamp head", _lampHead, LampGlass, Vector3.Zero, 0f, lamp.Transform);
        Solid(lamp, new Vector3(0.25f, LampHeight, 0.25f), new Vector3(0f, LampHeight / 2f, 0f));
        if (withLight && Look.IsDark)
        {
            var lightGo = new GameObject("Lamp light");
            lightGo.Transform.SetParent(lamp.Transform, false);
            lightGo.Transform.LocalPosition = new Vector3(1.6f, LampHeight - 0.5f, 0f);
            var l = lightGo.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.8f, 0.55f);
            l.Intensity = 2.2f * Look.Lamps;
            l.Range = 18f;
        }
        return lamp;
    }

    /// <summary>A street tree, scaled between about 8 and 11 m high.</summary>
    public GameObject Tree(Vector3 pos)
    {
        float yaw = (float)_rnd.NextDouble() * 360f;
        var tree = Prop("Tree", _trunk, Bark, pos, yaw);
        float s = 1f + (float)_rnd.NextDouble() * 0.35f;
        tree.Transform.LocalScale = new Vector3(s, s, s);
        Prop("Crown", _crown, Leaves, Vector3.Zero, 0f, tree.Transform);
        Solid(tree, new Vector3(0.4f, 3f, 0.4f), new Vector3(0f, 1.5f, 0f));
        return tree;
    }

    public GameObject Bollard(Vector3 pos)
    {
        var go = Prop("Bollard", _bollard, BollardPaint, pos, 0f);
        Solid(go, new Vector3(0.2f, 0.9f, 0.2f), new Vector3(0f, 0.45f, 0f));
        return go;
    }

    /// <summary>A signal pole whose head faces -z turned by <paramref name="yaw"/> (towards traffic coming along +z), showing red.</summary>
    public SignalHead Signal(Vector3 pos, float yaw)
    {
        var pole = Prop("Signal pole", _signalPole, Housing, pos, yaw);
        Solid(pole, new Vector3(0.2f, 3.2f, 0.2f), new Vector3(0f, 1.6f, 0f));
        GameObject Lamp(string name, int row, Material lit)
        {
            var p = new Vector3(0f, 3.31f - row * 0.31f, -0.16f);
            Prop(name + " dark", _signalDisc, DarkLamp, p, 0f, pole.Transform);
            var on = Prop(name, _signalDisc, lit, p + new Vector3(0f, 0f, -0.004f), 0f, pole.Transform);
            on.SetActive(false);
            return on;
        }
        var head = new SignalHead(pole, Lamp("Red", 0, LitRed), Lamp("Amber", 1, LitAmber), Lamp("Green", 2, LitGreen));
        head.Set(true, false, false);
        return head;
    }

    /// <summary>A bus shelter whose open front faces -z turned by <paramref name="yaw"/> (towards the kerb), with bench and timetable.</summary>
    public GameObject Shelter(Vector3 pos, float yaw)
    {
        var shelter = Prop("Bus shelter", _shelterFrame, ShelterFrame, pos, yaw);
        var glass = Prop("Shelter glass", _shelterGlass, ShelterGlass, Vector3.Zero, 0f, shelter.Transform);
        glass.GetComponent<Renderer>()!.CastShadows = false;
        Prop("Timetable", _shelterPanel, Timetable, Vector3.Zero, 0f, shelter.Transform);
        Solid(shelter, new Vector3(4.2f, 2.5f, 0.2f), new Vector3(0f, 1.25f, 0.72f));
        return shelter;
    }

    /// <summary>A bus-stop sign pole with its flag, beside where the front door stops.</summary>
    public GameObject StopPole(Vector3 pos, float yaw)
    {
        var go = Prop("Stop pole", _bollard, Metal, pos, yaw);
        go.Transform.LocalScale = new Vector3(0.5f, 3.2f, 0.5f);
        Prop("Stop flag", _signalDisc, Yellow, new Vector3(0f, 0.85f, -0.25f), 0f, go.Transform).Transform.LocalScale = new Vector3(4f, 0.7f, 1f);
        return go;
    }

    /// <summary>Emits the batched geometry; call once when the town is built.</summary>
    public void Finish()
    {
        _flat.Emit(Root, castShadows: false);
        _solid.Emit(Root, castShadows: true);
    }
}
