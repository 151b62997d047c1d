/*
 * Builds the procedural body meshes and paint textures of the fleet, and lists the asset ids that
 * the vehicle table asks for. Meshes follow the models in code, while paints follow the JSON table
 * in the content directory, so a new paint entry there yields a texture without a code change. The
 * paint builder reduces the table to unique asset names, picks a colour for each and hands the
 * image to the bundle writer. The reference lister reads the same table separately and yields full
 * ids, prefix included. Both table readers throw when the directory is null or the table is
 * missing.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zeb.Content.Vehicles;
using Zeb.Engine.Data;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Procedural;

namespace Zeb.Content.Bundles;

/// <summary>
/// The "bodies" bundle: one body mesh per model of the fleet ("bodies:standard"), and one per trailing
/// section of the articulated buses ("bodies:articulated_rear"), made by the fleet's own generator.
/// </summary>
public sealed class VehicleBodyBundle : BundleSource
{
    public override string Name => "bodies";

    public override void Build(BundleWriter bundle)
    {
        foreach (var m in Fleet.Models)
            for (int i = 0; i < m.Sections.Length; i++)
            {
                var s = m.Sections[i];
                // The two flags mark the first and last section: three sections give true/false,
                // false/false and false/true, and a single section gets true for both.
                bundle.AddMesh(FleetMeshes.BodyAssetName(m, s), FleetMeshes.Build(m, s, i == 0, i == m.Sections.Length - 1));
            }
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
            // The lookup ignores case, so "sunset red" finds its entry; an unlisted name gets a
            // colour computed from its letters.
            var colour = Named.TryGetValue(paintName, out var c) ? c : FromName(paintName);
            // Tested on the key without its "paints:" prefix, and case-sensitively.
            bool car = asset.StartsWith("taxi", StringComparison.Ordinal) || asset.StartsWith("race", StringComparison.Ordinal);
            var tex = car ? Vehicles.PaintTextures.VehiclePaint(colour, 0.12f, 0.42f) : Vehicles.PaintTextures.VehiclePaint(colour, 0.18f, 0.5f, stripe: Shade(colour));
            bundle.AddTexture(asset, tex.Image);
        }
    }

    /// <summary>The paint assets of the vehicle table ("standard_1" with its paint's name), each once.</summary>
    internal static SortedDictionary<string, string> PaintAssets(string? contentDirectory)
    {
        // Ordinal sorting keeps the build order independent of the table's order and of the
        // machine's culture.
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string path = Path.Combine(contentDirectory ?? "", Table);
        if (contentDirectory == null || !File.Exists(path))
            throw new FileNotFoundException("The paints bundle follows the vehicle table, which is missing", path);
        var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException(Table + " is not an object");
        // A missing or non-array list counts as empty, whereas a root that is not an object
        // throws.
        foreach (var v in root["Vehicles"] as JsonArray ?? [])
            foreach (var p in v?["Paints"] as JsonArray ?? [])
            {
                string? id = p?["Asset"]?.GetValue<string>();
                if (string.IsNullOrEmpty(id) || !id.StartsWith("paints:", StringComparison.Ordinal)) continue;
                // The first entry wins when vehicles share an asset, so a later, different paint
                // name has no effect.
                found.TryAdd(id["paints:".Length..], p?["Name"]?.GetValue<string>() ?? "");
            }
        return found;
    }

    private static Color FromName(string name)
    {
        int h = 17;
        foreach (char ch in name) h = h * 31 + ch;
        // Masking keeps each channel between 0.25 and 0.8875, even for a negative hash. "A" gives
        // 17 * 31 + 65 = 592, so red is 0.25 + 80 / 400 = 0.45 and green 0.255.
        return new Color(0.25f + (h & 0xff) / 400f, 0.25f + (h >> 8 & 0xff) / 400f, 0.25f + (h >> 16 & 0xff) / 400f);
    }

    private static Color Shade(Color c) => Color.Lerp(c, new Color(0.1f, 0.1f, 0.12f), 0.55f);
}

/// <summary>Every body mesh and paint texture the vehicle table names: the drive and the garage load them all.</summary>
public sealed class VehicleTableAssets : BundleReferences
{
    public override string Source => "the vehicle table";

    /// <summary>
    /// As an iterator it reads the table only on enumeration, so its exceptions surface there, not
    /// at the call. Repeated ids are yielded again.
    /// </summary>
    public override IEnumerable<string> AssetIds(string? contentDirectory)
    {
        string path = Path.Combine(contentDirectory ?? "", VehiclePaintBundle.Table);
        if (contentDirectory == null || !File.Exists(path))
            throw new FileNotFoundException("The vehicle table is missing", path);
        var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException(VehiclePaintBundle.Table + " is not an object");
        foreach (var v in root["Vehicles"] as JsonArray ?? [])
        {
            foreach (var m in v?["MeshAssets"] as JsonArray ?? [])
                if (m?["BodyAsset"]?.GetValue<string>() is { Length: > 0 } body) yield return body;
            foreach (var p in v?["Paints"] as JsonArray ?? [])
                if (p?["Asset"]?.GetValue<string>() is { Length: > 0 } paint) yield return paint;
        }
    }
}

