/*
 * Builds the catalogue of object templates that map documents place by number, and pairs three
 * buildings with low-detail twins. Draw lists a Kind for each id, registers the kit-drawn shapes
 * with KitRegions and returns a function to call once the kit's snapshots exist. That function
 * makes the templates; a template being built places its snapshot if it has one, runs the kind's
 * Finish step for extra meshes, triggers and behaviour, then labels the object with an IWAsset.
 * Finish steps share materials through one Looks per engine, so changing such a material shows on
 * every object using it.
 */
using System.Numerics;
using Zeb.Content.Town;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Procedural;
using Zeb.Engine.UI;
using Zeb.OpenWorld;

namespace Zeb.Content.OpenWorld;

/// <summary>Object template ids the map documents place.</summary>
public static class WorldIds
{
    /// <summary>The five bus shelters.</summary>
    public static readonly int[] Shelters = [1, 68, 74, 101, 107];
    /// <summary>
    /// Map documents hold these numbers, so renumbering one breaks the maps that use it. Each must
    /// also be unique, because the quality pairs look a template up by id and take the first match.
    /// </summary>
    public const int TaxiStand = 2;
    /// <summary>
    /// Each full building is followed by its low twin; Draw registers the two together through
    /// House.
    /// </summary>
    public const int ShopRow = 10, ShopRowLow = 11, Apartments = 12, ApartmentsLow = 13, Offices = 14, OfficesLow = 15;
    public const int PlaneTree = 30, Birch = 31, Fence = 34;
    public const int ParkedSaloon = 40, ParkedCoupe = 41;
    public const int StreetLight = 50, StreetSign = 60, ShopSign = 61, Billboard = 70, XmasTree = 80, EffectTrigger = 90, FuelStation = 95, RaceGate = 96, CustomStop = 97;
}

/// <summary>
/// The objects a map document places: shelters, a taxi stand, buildings with their low-detail twins,
/// trees, fences, parked cars, street lamps, text signs, turning billboards, a decorated tree, the
/// covered-area trigger under terminal roofs and the fuel-station marker.
/// </summary>
public static class WorldObjects
{
    /// <summary>
    /// DrawWith is null for an object with no kit-drawn part, and Finish is null when the drawing
    /// alone completes it. Finish runs after the snapshot is placed, on the object itself.
    /// </summary>
    private sealed record Kind(int Id, string Name, IWAssetType Type, IWDrawDistance Draw, Action<TownKit, Vector3>? DrawWith, Action<GameObject>? Finish);

    /// <summary>
    /// Makes a new material on every call, so materials meant to be shared are created once in
    /// Looks and not inside a Finish step.
    /// </summary>
    private static Material Lit(string name, Color c, float gloss = 0.2f)
    {
        var m = new Material(Shader.Lit, name) { Color = c };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>
    /// Adds a child that draws the mesh in the parent's frame; callers that need an offset set
    /// LocalPosition on the returned renderer. Materials pair with submeshes by position, so their
    /// order must follow the mesh's.
    /// </summary>
    private static Renderer Part(GameObject parent, string name, Mesh mesh, params Material?[] mats)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<Renderer>();
        r.Mesh = mesh;
        r.SharedMaterials = mats;
        return r;
    }

    /// <summary>Queues the kit-drawn objects and returns the templates and quality pairs once <paramref name="parts"/> is known.</summary>
    public static Func<List<KitSnapshot>[], (List<Template> assets, List<IWQualityData> quality)> Draw(KitRegions regions, Material signBase)
    {
        // The fixed seed makes the building styles repeatable. Each full building takes the next
        // number when it is drawn, so adding one or changing the drawing order can restyle the
        // others.
        var rnd = new Random(5);
        var kinds = new List<Kind>();
        // five shelters: one, one with its pole ahead, two side by side, a long one with a bench row, a short one
        kinds.Add(new(WorldIds.Shelters[0], "Bus shelter", IWAssetType.Misc, IWDrawDistance.Medium, (k, o) => { k.Shelter(o, 0f); k.StopPole(o + ShelterStops.Single.Pole, 0f); }, Stop(ShelterStops.Single)));
        // The drawn pole and the stop's area both read the same Layout, here PoleBehind. Using
        // different layouts for the two would put the halting place away from the visible pole.
        kinds.Add(new(WorldIds.Shelters[1], "Bus shelter with pole", IWAssetType.Misc, IWDrawDistance.Medium, (k, o) => { k.Shelter(o, 0f); k.StopPole(o + ShelterStops.PoleBehind.Pole, 0f); }, Stop(ShelterStops.PoleBehind)));
        // The two shelters stand 2.2 m either side of the origin, and the Double layout spreads
        // five waiting spots from −3.6 to 3.6 across both fronts.
        kinds.Add(new(WorldIds.Shelters[2], "Double bus shelter", IWAssetType.Misc, IWDrawDistance.Medium, (k, o) => { k.Shelter(o + new Vector3(-2.2f, 0f, 0f), 0f); k.Shelter(o + new Vector3(2.2f, 0f, 0f), 0f); k.StopPole(o + ShelterStops.Double.Pole, 0f); }, Stop(ShelterStops.Double)));
        // The bollards stand at x = 3, 4.4, 5.8 and 7.2, on the opposite side from this layout's
        // pole at x = −3.
        kinds.Add(new(WorldIds.Shelters[3], "Bus shelter with bollards", IWAssetType.Misc, IWDrawDistance.Medium, (k, o) => { k.Shelter(o, 0f); k.StopPole(o + ShelterStops.Bollards.Pole, 0f); for (int i = 0; i < 4; i++) k.Bollard(o + new Vector3(3f + i * 1.4f, 0f, -0.5f)); }, Stop(ShelterStops.Bollards)));
        kinds.Add(new(WorldIds.Shelters[4], "Stop pole", IWAssetType.Misc, IWDrawDistance.Medium, (k, o) => k.StopPole(o + ShelterStops.PoleOnly.Pole, 0f), Stop(ShelterStops.PoleOnly)));
        // The stand's pole is at the origin. TaxiSign puts the board on it, then TaxiStands.Fit
        // adds the trigger, the client's spot and the marker around the same origin.
        kinds.Add(new(WorldIds.TaxiStand, "Taxi stand", IWAssetType.Misc, IWDrawDistance.Medium, (k, o) => { k.StopPole(o, 0f); k.Bollard(o + new Vector3(2f, 0f, -0.3f)); k.Bollard(o + new Vector3(-2f, 0f, -0.3f)); }, go => { TaxiSign(go); TaxiStands.Fit(go); }));
        // buildings: the low twin is the same block in one plain style without a roof edge
        void House(int id, int low, string name, float w, float d, float h)
        {
            // Next(6) picks a style from 0 to 5. Both twins use the same width, depth and height,
            // so swapping detail keeps the building's outline.
            kinds.Add(new(id, name, IWAssetType.Building, IWDrawDistance.Always, (k, o) => k.Building(o, w, d, h, 0f, rnd.Next(6)), null));
            kinds.Add(new(low, name + " (low)", IWAssetType.Building, IWDrawDistance.Always, (k, o) => k.Building(o, w, d, h, 0f, 0), null));
        }
        House(WorldIds.ShopRow, WorldIds.ShopRowLow, "Shop row", 24f, 12f, 8.6f);
        House(WorldIds.Apartments, WorldIds.ApartmentsLow, "Apartment block", 18f, 14f, 20.2f);
        House(WorldIds.Offices, WorldIds.OfficesLow, "Office tower", 20f, 20f, 42f);
        kinds.Add(new(WorldIds.PlaneTree, "Plane tree", IWAssetType.Tree, IWDrawDistance.Medium, (k, o) => k.Tree(o), null));
        // The birch is the plane tree's shape, narrowed to 0.7 and stretched to 1.2 in height.
        kinds.Add(new(WorldIds.Birch, "Birch", IWAssetType.Tree, IWDrawDistance.Medium, (k, o) => k.Tree(o).Transform.LocalScale = new Vector3(0.7f, 1.2f, 0.7f), null));
        // Nine bollards 1.5 m apart run from x = −6 to 6; Rail then joins them with its bars.
        kinds.Add(new(WorldIds.Fence, "Fence", IWAssetType.Fence, IWDrawDistance.Near, (k, o) => { for (int i = -4; i <= 4; i++) k.Bollard(o + new Vector3(i * 1.5f, 0f, 0f)); }, Rail));
        kinds.Add(new(WorldIds.ParkedSaloon, "Parked saloon", IWAssetType.Vehicles, IWDrawDistance.Near, null, go => ParkedCar(go, ParkedModels[0])));
        kinds.Add(new(WorldIds.ParkedCoupe, "Parked coupe", IWAssetType.Vehicles, IWDrawDistance.Near, null, go => ParkedCar(go, ParkedModels[1])));
        // The kit is told to leave out its own light because LampLight adds one that IWStreetLight
        // goes with.
        kinds.Add(new(WorldIds.StreetLight, "Street light", IWAssetType.Misc, IWDrawDistance.Always, (k, o) => k.Lamp(o, 0f, withLight: false), LampLight));
        kinds.Add(new(WorldIds.StreetSign, "Street sign", IWAssetType.Misc, IWDrawDistance.Near, null, go => Sign(go, signBase, 2.3f, post: true)));
        kinds.Add(new(WorldIds.ShopSign, "Shop sign", IWAssetType.Misc, IWDrawDistance.Near, null, go => Sign(go, signBase, 3.6f, post: false)));
        kinds.Add(new(WorldIds.Billboard, "Billboard", IWAssetType.Misc, IWDrawDistance.Medium, null, Billboard));
        kinds.Add(new(WorldIds.XmasTree, "Decorated tree", IWAssetType.Misc, IWDrawDistance.Medium, null, XmasTree));
        kinds.Add(new(WorldIds.EffectTrigger, "Covered area", IWAssetType.Misc, IWDrawDistance.Always, null, CoveredArea));
        kinds.Add(new(WorldIds.RaceGate, "Race gate", IWAssetType.Misc, IWDrawDistance.Always, null, RaceGate));
        kinds.Add(new(WorldIds.CustomStop, "Terminal stop", IWAssetType.Misc, IWDrawDistance.Always, null, go =>
        {
            // a terminal's own stop beside its double shelter, which only shows the way
            go.AddComponent<Zeb.Transport.IWCustomStop>();
            // Nothing is drawn for this kind, so the map must place it in the same position and
            // heading as the double shelter for the pole in this layout to match the visible one.
            ShelterStops.Fit(go, ShelterStops.Double);
        }));
        kinds.Add(new(WorldIds.FuelStation, "Fuel price sign", IWAssetType.Misc, IWDrawDistance.Medium, (k, o) => k.Building(o, 1.2f, 0.4f, 5f, 0f, 5), go => go.AddComponent<IWFuelStation>()));

        var kit = regions.Kit;
        // The result runs parallel to kinds: the region number the kit gave, or −1 where there is
        // nothing to draw. The number later indexes parts, so parts must hold an entry for every
        // region added here.
        var regionOf = kinds.Select(k => k.DrawWith == null ? -1 : regions.Add(o => k.DrawWith(kit, o))).ToArray();
        return parts =>
        {
            var templates = new List<Template>();
            for (int i = 0; i < kinds.Count; i++)
            {
                // Copies local to the loop body give each template its own kind and region. A
                // lambda using i directly would run after the loop, when i equals kinds.Count and
                // is out of range.
                var k = kinds[i];
                int region = regionOf[i];
                templates.Add(new Template(k.Name, go =>
                {
                    if (region >= 0) KitRegions.Place(parts[region], region, go.Transform);
                    k.Finish?.Invoke(go);
                    // Looked up after Finish, so an IWAsset that step added is reused instead of
                    // doubled. The id, type and draw distance are written last and override
                    // anything set on it earlier.
                    var a = go.GetComponent<IWAsset>() ?? go.AddComponent<IWAsset>();
                    a.PrefabId = k.Id;
                    a.Type = k.Type;
                    a.DrawDistance = k.Draw;
                }));
            }
            // Works only while templates and kinds share one order. An id missing from kinds gives
            // index −1, and the list access throws.
            Template T(int id) => templates[kinds.FindIndex(k => k.Id == id)];
            var quality = new List<IWQualityData>
            {
                new() { Normal = T(WorldIds.ShopRow), Low = T(WorldIds.ShopRowLow) },
                new() { Normal = T(WorldIds.Apartments), Low = T(WorldIds.ApartmentsLow) },
                new() { Normal = T(WorldIds.Offices), Low = T(WorldIds.OfficesLow) },
            };
            return (templates, quality);
        };
    }

    /// <summary>The objects' own materials and meshes, one set per host (materials are changed at run time).</summary>
    private sealed class Looks
    {
        public readonly Material SignYellow = Lit("Taxi sign", new Color(0.97f, 0.8f, 0.1f));
        public readonly Material RailPaint = Lit("Rail", new Color(0.25f, 0.3f, 0.28f), 0.4f);
        public readonly Material SignPost = Lit("Sign post", new Color(0.35f, 0.37f, 0.4f), 0.4f);
        public readonly Mesh PostMesh = new MeshBuilder().Cylinder(new Vector3(0f, 1.25f, 0f), Vector3.UnitY, 0.05f, 2.5f, 8).ToMesh("Sign post");
        /// <summary>
        /// Billboard indexes exactly three faces, one for each side of a prism.
        /// </summary>
        public readonly Material[] AdFaces =
        [
            Lit("Ad face red", new Color(0.8f, 0.15f, 0.12f), 0.3f), Lit("Ad face blue", new Color(0.1f, 0.35f, 0.75f), 0.3f), Lit("Ad face cream", new Color(0.92f, 0.86f, 0.62f), 0.3f),
        ];
        public readonly Material Pine = Lit("Pine", new Color(0.1f, 0.3f, 0.15f), 0.1f);
        /// <summary>
        /// The decorated tree starts with the first of these, and IWXmasTree receives the whole
        /// array.
        /// </summary>
        public readonly Material[] Baubles =
        [
            Glow("Lights warm", new Color(1f, 0.75f, 0.3f)), Glow("Lights red", new Color(1f, 0.2f, 0.15f)), Glow("Lights blue", new Color(0.3f, 0.5f, 1f)),
        ];
        /// <summary>
        /// Filled by PaintsOf on first use, keyed by the model's name.
        /// </summary>
        public readonly Dictionary<string, Material[]> Paints = new();
    }

    /// <summary>
    /// Needs a current engine. Draw itself does not touch it; it is reached when a template is
    /// built or when ParkedPaints is called.
    /// </summary>
    private static Looks L => GameEngine.Current.Services.GetOrAdd(() => new Looks());

    private static Action<GameObject> Stop(ShelterStops.Layout layout) => go => ShelterStops.Fit(go, layout);

    private static void TaxiSign(GameObject go)
    {
        var board = new MeshBuilder().BevelledBox(new Vector3(0f, 2.75f, 0f), new Vector3(0.9f, 0.45f, 0.08f), 0.03f).ToMesh("Taxi sign");
        Part(go, "Taxi sign", board, L.SignYellow);
    }

    /// <summary>
    /// The bars are 12.2 m long, so they pass the end bollards at ±6 by 0.1 m.
    /// </summary>
    private static void Rail(GameObject go) =>
        Part(go, "Rail", new MeshBuilder().Box(new Vector3(0f, 0.75f, 0f), new Vector3(12.2f, 0.06f, 0.06f)).Box(new Vector3(0f, 0.4f, 0f), new Vector3(12.2f, 0.05f, 0.05f)).ToMesh("Rail"), L.RailPaint);

    private static void LampLight(GameObject go)
    {
        AddLampLight(go.Transform);
        go.AddComponent<IWStreetLight>();
    }

    /// <summary>The warm light under a kit lamp's head; off until the night turns it on.</summary>
    public static Light AddLampLight(Transform lamp)
    {
        var l = new GameObject("Lamp light");
        l.Transform.SetParent(lamp, false);
        l.Transform.LocalPosition = new Vector3(1.6f, TownKit.LampHeight - 0.5f, 0f);
        var light = l.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.8f, 0.55f);
        light.Intensity = 2.4f;
        light.Range = 20f;
        return light;
    }

    /// <summary>The parked cars' paints of a fleet model (made on first use), for the night to light their windows.</summary>
    public static Material[] ParkedPaints(string model) => PaintsOf(Fleet.Design(model)!);

    /// <summary>The fleet models parked cars are made of.</summary>
    public static readonly string[] ParkedModels = ["taxi", "race"];

    /// <summary>Five paints of a model, made once: the bodies keep their own paint slot for them.</summary>
    private static Material[] PaintsOf(ModelDesign m)
    {
        var paints = L.Paints;
        {
            // Later calls get the same array and materials, so a change made through ParkedPaints,
            // such as lit windows, reaches every parked car of the model that uses that paint.
            if (paints.TryGetValue(m.Model, out var p)) return p;
            var colours = new[] { new Color(0.55f, 0.08f, 0.1f), new Color(0.12f, 0.22f, 0.45f), new Color(0.85f, 0.85f, 0.82f), new Color(0.12f, 0.12f, 0.13f), new Color(0.3f, 0.45f, 0.32f) };
            p = colours.Select((c, i) =>
            {
                // The gloss below is set on what Windowed returns, since that is the material
                // which ends up in the array.
                var mat = FleetLooks.Windowed(new Material(VehicleShaders.Day, m.Model + " parked paint " + i) { MainTexture = PaintTextures.VehiclePaint(c, FleetLooks.CarBand.Top, FleetLooks.CarBand.Bottom) }, car: true);
                mat.SetFloat("_Glossiness", 0.6f);
                return mat;
            }).ToArray();
            paints[m.Model] = p;
            return p;
        }
    }

    /// <summary>A parked car: the fleet body (the bodies bundle's mesh) on four wheels, with a solid box.</summary>
    private static void ParkedCar(GameObject go, string model)
    {
        // The model must be known to Fleet; a null design would throw on the next line. Only the
        // first section is used, for the body, the axles and the box length.
        var m = Fleet.Design(model)!;
        var s = m.Sections[0];
        var looks = FleetLooks.For(m);
        var body = Part(go, "Body", FleetMeshes.Body(m, s, true, true), looks.BodyMaterials);
        // The body mesh is centred on its own height, so it is raised by half of that above
        // BodyBottom. The solid box below uses the same centre.
        body.Transform.LocalPosition = new Vector3(0f, m.BodyBottom + m.Height / 2f, 0f);
        var wheels = new MeshBuilder();
        foreach (float z in s.AxleZ)
            foreach (int side in new[] { -1, 1 })
                wheels.Wheel(new Vector3(side * (m.Width / 2f - m.WheelWidth / 2f), m.WheelRadius, z), m.WheelRadius, m.WheelWidth);
        Part(go, "Wheels", wheels.ToMesh(model + " wheels"), looks.Tyre, looks.Rim);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(m.Width, m.Height, s.Length);
        box.Center = new Vector3(0f, m.BodyBottom + m.Height / 2f, 0f);
        var v = go.AddComponent<IWVehicle>();
        // IWVehicle gets the body renderer, the material slot to repaint and the paints to choose
        // from; slot 0 must remain the body's paint.
        v.VehicleMesh = body;
        v.MaterialSlot = 0;
        v.Mats = PaintsOf(m);
    }


    /// <summary>A sign board whose front (facing -z) shows text rendered at run time.</summary>
    private static void Sign(GameObject go, Material signBase, float height, bool post)
    {
        if (post) Part(go, "Post", L.PostMesh, L.SignPost);
        Part(go, "Board", new MeshBuilder().Box(new Vector3(0f, height, 0.03f), new Vector3(1.7f, 0.46f, 0.05f)).ToMesh("Sign board"), L.SignPost);
        // The face lies at z = −0.001, just in front of the board, whose front is at 0.005, so the
        // two do not flicker. V is 0 at the top edge and 1 at the bottom, so a texture's first row
        // appears at the top.
        var face = Part(go, "Face", new MeshBuilder().Quad(new Vector3(-0.8f, height - 0.2f, -0.001f), new Vector3(-0.8f, height + 0.2f, -0.001f),
            new Vector3(0.8f, height + 0.2f, -0.001f), new Vector3(0.8f, height - 0.2f, -0.001f), -Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1)).ToMesh("Sign face"), signBase);
        var t = go.AddComponent<IWText>();
        t.BaseMaterial = signBase;
        t.Face = face;
    }


    /// <summary>A billboard of six triangular prisms, each turning to its next face in turn.</summary>
    private static void Billboard(GameObject go)
    {
        Part(go, "Posts", new MeshBuilder().Box(new Vector3(-2.6f, 1.8f, 0.6f), new Vector3(0.2f, 3.6f, 0.2f)).Box(new Vector3(2.6f, 1.8f, 0.6f), new Vector3(0.2f, 3.6f, 0.2f))
            .Box(new Vector3(0f, 5.9f, 0.3f), new Vector3(6f, 4.6f, 0.15f)).ToMesh("Billboard frame"), L.SignPost);
        var prism = new MeshBuilder();
        for (int f = 0; f < 3; f++)
        {
            prism.SubMesh(f);
            // Each side spans 120°. For f = 0 it runs from −150° to −30°, giving corners at x =
            // ±0.433, z = −0.25 and a normal along −z, so the first ad faces front at rest.
            float a0 = f * MathF.PI * 2f / 3f - MathF.PI * 5f / 6f, a1 = a0 + MathF.PI * 2f / 3f;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0f, MathF.Sin(a1) * 0.5f);
            var n = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) / 2f), 0f, MathF.Sin((a0 + a1) / 2f)));
            prism.Quad(p0 + new Vector3(0, -2f, 0), p1 + new Vector3(0, -2f, 0), p1 + new Vector3(0, 2f, 0), p0 + new Vector3(0, 2f, 0), n);
        }
        var mesh = prism.ToMesh("Ad prism");
        var sections = new UiTweenRotation[6];
        for (int i = 0; i < 6; i++)
        {
            var faces = L.AdFaces;
            var r = Part(go, "Section " + i, mesh, faces[0], faces[1], faces[2]);
            // Centres 1 m apart, from −2.5 to 2.5, leave a gap between sides 0.87 m wide.
            r.Transform.LocalPosition = new Vector3(-2.5f + i * 1f, 5.9f, 0f);
            var tween = r.GameObject.AddComponent<UiTweenRotation>();
            tween.Duration = 0.6f;
            tween.IgnoreTimeScale = false;
            sections[i] = tween;
        }
        var ad = go.AddComponent<SpinningAd>();
        ad.Sections = sections;
        // A third of a turn brings the next side of the prism to the front; it must match the 120°
        // between faces.
        ad.ChangeRot = new Vector3(0f, 120f, 0f);
    }


    private static Material Glow(string name, Color c)
    {
        // The base colour is halved while the emission keeps the full colour, so most of the look
        // comes from the glow.
        var m = Lit(name, c * 0.5f);
        m.SetColor(Material.EmissionColorName, c);
        m.SetFloat(Material.IntensityName, 1.5f);
        return m;
    }

    private static void XmasTree(GameObject go)
    {
        var cone = new MeshBuilder();
        // Tiers 2.6 m tall are set 2.2 m apart, so neighbours overlap by 0.4 m, with radii 2.6,
        // 1.85 and 1.1.
        for (int i = 0; i < 3; i++) cone.Cylinder(new Vector3(0f, 2.2f + i * 2.2f, 0f), Vector3.UnitY, 2.6f - i * 0.75f, 2.6f, 10);
        Part(go, "Tree", cone.ToMesh("Decorated tree"), L.Pine);
        var lights = new MeshBuilder();
        for (int i = 0; i < 40; i++)
        {
            // The lights climb a spiral, turning 2.4 radians (about 137.5°) each step so
            // neighbours fall on different sides. The radius shrinks from 2.30 at h = 1.2 to 0.24
            // at h = 7.44; from i = 44 on it would be negative.
            float h = 1.2f + i * 0.16f, r = 2.7f - h * 0.33f, a = i * 2.4f;
            lights.Box(new Vector3(MathF.Cos(a) * r, h, MathF.Sin(a) * r), new Vector3(0.18f, 0.18f, 0.18f));
        }
        var lr = Part(go, "Lights", lights.ToMesh("Tree lights"), L.Baubles[0]);
        var x = go.AddComponent<IWXmasTree>();
        x.LightsRenderer = lr;
        x.Mats = L.Baubles;
    }

    /// <summary>A race gate across both lanes: the lit arch, a chequered band shown on a finish gate, and the volume the player's vehicle passes.</summary>
    private static void RaceGate(GameObject go)
    {
        // Reaches half a metre past the kerb on each side when the gate stands on the road's
        // centre line.
        float width = 2f * CellGeometry.RoadHalf + 1f;
        var cp = go.AddComponent<Zeb.Transport.IWCheckpoint>();
        Zeb.Content.Driving.RaceGates.Arch(go, width, finish: false);
        // The band is built on every gate and hidden; the checkpoint holds it so it can be shown
        // when the gate serves as the finish.
        cp.FinishEffect = Zeb.Content.Driving.RaceGates.FinishBand(go, width);
        cp.FinishEffect.SetActive(false);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 2f, 0f);
        box.Size = new Vector3(width, 4f, 1f);
    }

    /// <summary>The volume under a terminal roof where no rain falls.</summary>
    private static void CoveredArea(GameObject go)
    {
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // With the centre 2 m up, the volume runs from the ground to 4 m and 15 m each way along
        // z.
        box.Size = new Vector3(6f, 4f, 30f);
        box.Center = new Vector3(0f, 2f, 0f);
        var t = go.AddComponent<IWEffectTrigger>();
        t.Outdoors = false;
    }
}
