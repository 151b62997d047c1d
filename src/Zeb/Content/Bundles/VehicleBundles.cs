using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zeb.Engine.Data;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Procedural;

namespace Zeb.Content.Bundles;

/// <summary>
/// Body shapes of the vehicle models: width, height and length in metres, and whether the body is a
/// car (a low body with a cabin on it) rather than a bus box.
/// </summary>
internal static class VehicleShapes
{
    public static readonly (string model, float width, float height, float length, bool car)[] All =
    [
        ("standard", 2.55f, 2.9f, 12f, false),
        ("midi", 2.4f, 2.8f, 9f, false),
        ("school", 2.45f, 2.8f, 10.5f, false),
        ("coach", 2.55f, 3.4f, 13f, false),
        ("articulated", 2.55f, 2.9f, 9.6f, false),
        ("biarticulated", 2.55f, 2.9f, 9.6f, false),
        ("truck", 2.5f, 3.2f, 8f, false),
        ("taxi", 1.8f, 1.5f, 4.7f, true),
        ("race", 1.9f, 1.2f, 4.5f, true),
    ];
}

/// <summary>
/// The "bodies" bundle: one body mesh per vehicle model, centred on its body box, front towards +z.
/// Side and end faces map the paint texture from top (v 0) to bottom (v 1), so the paint's window
/// band falls where the windows are; a car's cabin takes the upper part of the texture, its body the lower.
/// </summary>
public sealed class VehicleBodyBundle : BundleSource
{
    public override string Name => "bodies";

    public override void Build(BundleWriter bundle)
    {
        foreach (var (model, w, h, l, car) in VehicleShapes.All) bundle.AddMesh(model, Body(model, w, h, l, car));
    }

    internal static Mesh Body(string model, float w, float h, float l, bool car)
    {
        var mb = new MeshBuilder();
        if (car)
        {
            float lower = h * 0.55f;
            Block(mb, new Vector3(0, -h / 2 + lower / 2, 0), new Vector3(w, lower, l), 0.45f, 1f, rake: 0.25f);
            Block(mb, new Vector3(0, -h / 2 + lower + (h - lower) / 2, -l * 0.05f), new Vector3(w - 0.16f, h - lower, l * 0.5f), 0f, 0.45f, rake: 0.35f);
        }
        else Block(mb, Vector3.Zero, new Vector3(w, h, l), 0f, 1f, rake: 0.12f);
        return mb.ToMesh(model);
    }

    /// <summary>A box whose top front edge is pulled back by <paramref name="rake"/> metres, painted from v0 at its top to v1 at its bottom.</summary>
    private static void Block(MeshBuilder mb, Vector3 c, Vector3 size, float v0, float v1, float rake)
    {
        float x0 = c.X - size.X / 2, x1 = c.X + size.X / 2, y0 = c.Y - size.Y / 2, y1 = c.Y + size.Y / 2, z0 = c.Z - size.Z / 2, z1 = c.Z + size.Z / 2;
        float zt = z1 - rake; // top front edge
        var roof = new Vector2(0.5f, 0.7f);
        var floor = new Vector2(0.5f, 0.97f);
        // Sides: u runs from the back (0) to the front (1).
        mb.Quad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, zt), new(x0, y1, z0), -Vector3.UnitX, new(0, v1), new(1, v1), new(1 - rake / size.Z, v0), new(0, v0));
        mb.Quad(new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, zt), Vector3.UnitX, new(1, v1), new(0, v1), new(0, v0), new(1 - rake / size.Z, v0));
        var frontNormal = Vector3.Normalize(new Vector3(0, rake, size.Y));
        mb.Quad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, zt), new(x0, y1, zt), frontNormal, new(0, v1), new(1, v1), new(1, v0), new(0, v0));
        mb.Quad(new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), -Vector3.UnitZ, new(0, v1), new(1, v1), new(1, v0), new(0, v0));
        mb.Quad(new(x0, y1, z0), new(x0, y1, zt), new(x1, y1, zt), new(x1, y1, z0), Vector3.UnitY, roof, roof, roof, roof);
        mb.Quad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), -Vector3.UnitY, floor, floor, floor, floor);
    }
}

/// <summary>
/// The "paints" bundle: a paint texture for every paint asset the vehicle table names
/// ("paints:standard_1"), coloured after the paint's name.
/// </summary>
public sealed class VehiclePaintBundle : BundleSource
{
    public const string Table = "data/vehicles.json";

    public override string Name => "paints";

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["White"] = Color.FromBytes(236, 236, 232),
        ["Sunset Red"] = Color.FromBytes(196, 52, 40),
        ["Yellow"] = Color.FromBytes(236, 190, 30),
        ["Blue"] = Color.FromBytes(40, 96, 180),
        ["Green"] = Color.FromBytes(46, 140, 80),
        ["Black"] = Color.FromBytes(28, 28, 30),
        ["Silver"] = Color.FromBytes(170, 174, 180),
        ["Orange"] = Color.FromBytes(232, 120, 30),
    };

    public override void Build(BundleWriter bundle)
    {
        foreach (var (asset, paintName) in PaintAssets(bundle.ContentDirectory))
        {
            var colour = Named.TryGetValue(paintName, out var c) ? c : FromName(paintName);
            bool car = asset.StartsWith("taxi", StringComparison.Ordinal) || asset.StartsWith("race", StringComparison.Ordinal);
            var tex = car ? TextureGenerator.VehiclePaint(colour, 0.12f, 0.42f) : TextureGenerator.VehiclePaint(colour, 0.18f, 0.5f, stripe: Shade(colour));
            bundle.AddTexture(asset, tex.Image);
        }
    }

    /// <summary>The paint assets of the vehicle table ("standard_1" with its paint's name), each once.</summary>
    internal static SortedDictionary<string, string> PaintAssets(string? contentDirectory)
    {
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string path = Path.Combine(contentDirectory ?? "", Table);
        if (contentDirectory == null || !File.Exists(path))
            throw new FileNotFoundException("The paints bundle follows the vehicle table, which is missing", path);
        var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException(Table + " is not an object");
        foreach (var v in root["Vehicles"] as JsonArray ?? [])
            foreach (var p in v?["Paints"] as JsonArray ?? [])
            {
                string? id = p?["Asset"]?.GetValue<string>();
                if (string.IsNullOrEmpty(id) || !id.StartsWith("paints:", StringComparison.Ordinal)) continue;
                found.TryAdd(id["paints:".Length..], p?["Name"]?.GetValue<string>() ?? "");
            }
        return found;
    }

    private static Color FromName(string name)
    {
        int h = 17;
        foreach (char ch in name) h = h * 31 + ch;
        return new Color(0.25f + (h & 0xff) / 400f, 0.25f + (h >> 8 & 0xff) / 400f, 0.25f + (h >> 16 & 0xff) / 400f);
    }

    private static Color Shade(Color c) => Color.Lerp(c, new Color(0.1f, 0.1f, 0.12f), 0.55f);
}
