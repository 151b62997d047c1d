using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Procedural;

namespace Zeb.Content.Vehicles;

/// <summary>
/// The materials of one vehicle: paint, the lamp materials of the vehicle table's slots, head lamps,
/// trim and glass. Lamps ramp their own "_Intensity", so every vehicle gets its own set; the glass is
/// never changed per vehicle, so cars share one and buses another, and the world's night lights them all.
/// </summary>
public sealed class FleetLooks
{
    public const float LampDark = 0.01f;

    public required Material Paint, Brake, Reverse, LeftIndicator, RightIndicator, Head, Trim, Glass, Chrome, Tyre, Rim;

    /// <summary>The body's materials in sub-mesh order.</summary>
    public Material[] BodyMaterials => [Paint, Brake, Reverse, LeftIndicator, RightIndicator, Head, Trim, Glass];

    public static FleetLooks For(ModelDesign m)
    {
        var cache = GameEngine.Current.Services.GetOrAdd(() => new PaintCache());
        return new FleetLooks
        {
            Paint = Windowed(new Material(VehicleShaders.Day, m.Model + " paint") { MainTexture = cache.Get(m) }, m.Car),
            Brake = Lamp("brake lamp", new Color(0.45f, 0.03f, 0.03f), new Color(1f, 0.08f, 0.05f)),
            Reverse = Lamp("reversing lamp", new Color(0.75f, 0.75f, 0.75f), new Color(1f, 1f, 0.95f)),
            LeftIndicator = Lamp("left indicator", new Color(0.6f, 0.35f, 0.05f), new Color(1f, 0.55f, 0.05f)),
            RightIndicator = Lamp("right indicator", new Color(0.6f, 0.35f, 0.05f), new Color(1f, 0.55f, 0.05f)),
            Head = Lamp("head lamp", new Color(0.85f, 0.85f, 0.8f), new Color(1f, 0.95f, 0.8f), 0.6f),
            Trim = new Material(Shader.Lit, "trim") { Color = new Color(0.11f, 0.11f, 0.12f) },
            Glass = SharedGlass(m.Car),
            Chrome = new Material(Shader.Lit, "chrome") { Color = new Color(0.72f, 0.74f, 0.78f) },
            Tyre = new Material(Shader.Lit, "tyre") { Color = new Color(0.09f, 0.09f, 0.1f) },
            Rim = new Material(Shader.Lit, "rim") { Color = new Color(0.7f, 0.71f, 0.74f) },
        };
    }

    /// <summary>
    /// A paint whose side windows (its texture's window band, as <see cref="PaintTextures.VehiclePaint"/> lays it
    /// for a car or a bus) light up with the night look.
    /// </summary>
    public static Material Windowed(Material paint, bool car)
    {
        var cache = GameEngine.Current.Services.GetOrAdd(() => new PaintCache());
        ref var mask = ref car ? ref cache.CarWindows : ref cache.BusWindows;
        mask ??= car ? PaintTextures.WindowMask(CarBand.Top, CarBand.Bottom) : PaintTextures.WindowMask(BusBand.Top, BusBand.Bottom);
        paint.SetTexture(Material.EmissionTexName, mask);
        paint.SetFloat(VehicleShaders.WindowGlowName, car ? CarGlow : BusGlow);
        return paint;
    }

    /// <summary>The window bands of the paints: cars' and buses'.</summary>
    public static readonly (float Top, float Bottom) CarBand = (0.12f, 0.42f), BusBand = (0.18f, 0.5f);
    private const float CarGlow = 0.12f, BusGlow = 0.75f;

    /// <summary>The glass every car (or every bus) of this host shares: a bus's cabin is lit brightly at night, a car's only by its dash.</summary>
    public static Material SharedGlass(bool car)
    {
        var cache = GameEngine.Current.Services.GetOrAdd(() => new PaintCache());
        ref var glass = ref car ? ref cache.CarGlass : ref cache.BusGlass;
        if (glass != null) return glass;
        glass = new Material(VehicleShaders.Day, car ? "car glass" : "bus glass") { Color = new Color(0.12f, 0.15f, 0.19f) };
        glass.SetFloat("_Glossiness", 0.8f);
        glass.SetFloat(VehicleShaders.WindowGlowName, car ? CarGlow : BusGlow);
        return glass;
    }

    private static Material Lamp(string name, Color colour, Color glow, float intensity = LampDark)
    {
        var mat = new Material(Shader.Lit, name) { Color = colour };
        mat.SetColor(Material.EmissionColorName, glow);
        mat.SetFloat(Material.IntensityName, intensity);
        return mat;
    }

    /// <summary>One paint texture per model for this host (the default paint; the table's paints replace it).</summary>
    private sealed class PaintCache
    {
        private readonly Dictionary<string, Texture2D> _paints = new();
        public Material? CarGlass, BusGlass;
        public Texture2D? CarWindows, BusWindows;

        public Texture2D Get(ModelDesign m)
        {
            if (_paints.TryGetValue(m.Model, out var t)) return t;
            t = m.Car ? PaintTextures.VehiclePaint(m.Paint, CarBand.Top, CarBand.Bottom) : PaintTextures.VehiclePaint(m.Paint, BusBand.Top, BusBand.Bottom, stripe: Color.Lerp(m.Paint, new Color(0.1f, 0.1f, 0.12f), 0.55f));
            _paints[m.Model] = t;
            return t;
        }
    }
}

/// <summary>The body meshes of the fleet, built once per host and shared by every vehicle of a model (dents copy them).</summary>
public sealed class FleetMeshes
{
    private readonly Dictionary<string, Mesh> _meshes = new();

    public static Mesh Body(ModelDesign m, SectionDesign s, bool first, bool last)
    {
        var cache = GameEngine.Current.Services.GetOrAdd(() => new FleetMeshes());
        string key = BodyAssetName(m, s);
        if (!cache._meshes.TryGetValue(key, out var mesh))
        {
            mesh = Build(m, s, first, last);
            cache._meshes[key] = mesh;
        }
        return mesh;
    }

    /// <summary>A section's body mesh as the "bodies" bundle holds it.</summary>
    public static Mesh Build(ModelDesign m, SectionDesign s, bool first, bool last)
    {
        if (m.Model != "truck") return BodyMeshes.Build(Shape(m, s, first, last));
        // a cab with its windscreen ahead of the load bed and its canvas tilt
        var box = Shape(m, s, first, last);
        const float cabLength = TruckBed.CabLength;
        float cabHeight = m.Height - 0.45f, drop = (m.Height - cabHeight) / 2f;
        float cabZ = s.Length / 2f - cabLength / 2f;
        var cab = box with
        {
            Height = cabHeight, Length = cabLength, Plain = false, FrontRake = 0.2f, RearEnd = false,
            ArchZ = box.ArchZ.Where(z => z > TruckBed.FrontZ(m)).Select(z => z - cabZ).ToArray(), ArchY = box.ArchY + drop,
        };
        var mb = new MeshBuilder();
        mb.Merge(BodyMeshes.Build(cab), Matrix4x4.CreateTranslation(0f, -drop, cabZ));
        TruckBed.Build(mb, m);
        return mb.ToMesh(m.Model);
    }

    /// <summary>The asset name of a section's body in the "bodies" bundle: the model for the front section, else model_section.</summary>
    public static string BodyAssetName(ModelDesign m, SectionDesign s) => s == m.Sections[0] ? m.Model : m.Model + "_" + s.Name.ToLowerInvariant();

    /// <summary>The body shape of one section, its arches over that section's axles.</summary>
    public static BodyShape Shape(ModelDesign m, SectionDesign s, bool first, bool last)
    {
        float archY = -Fleet.MountAboveWheel - Fleet.BodyCentreY(m);
        var archZ = s.AxleZ.Select(z => z - s.CentreZ).ToArray();
        float radius = m.WheelRadius + (m.Car ? 0.05f : 0.08f);
        return m.Model switch
        {
            "taxi" => new BodyShape(m.Model, m.Width, m.Height, s.Length, true, archZ, archY, radius,
                CabinFront: 0.95f, CabinRear: -1.45f, RoofFront: 0.25f, RoofRear: -0.85f, Belt: -0.02f),
            "race" => new BodyShape(m.Model, m.Width, m.Height, s.Length, true, archZ, archY, radius,
                CabinFront: 0.7f, CabinRear: -1.55f, RoofFront: -0.05f, RoofRear: -0.6f, Belt: -0.08f),
            "truck" => new BodyShape(m.Model, m.Width, m.Height, s.Length, false, archZ, archY, radius, FrontRake: 0.05f, Plain: true),
            _ => new BodyShape(m.Model, m.Width, m.Height, s.Length, false, archZ, archY, radius,
                FrontRake: m.HighFloor ? 0.35f : 0.18f, FrontEnd: first, RearEnd: last),
        };
    }
}
