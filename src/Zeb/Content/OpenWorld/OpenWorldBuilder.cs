using System.Numerics;
using Zeb.Content.Effects;
using Zeb.Content.RoadLife;
using Zeb.Content.Town;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Particles;
using Zeb.Engine.Rendering.Text;
using Zeb.Engine.UI;
using Zeb.OpenWorld;

namespace Zeb.Content.OpenWorld;

/// <summary>The open world's scene objects, as the builder made them.</summary>
public sealed class OpenWorldParts
{
    public required IWManager Manager;
    public required IWClimate Climate;
    public required IWEffectManager Effects;
    public required IWMinimap Minimap;
    public required IWTextManager Texts;
    public required Camera MainCamera;
    public required Light Sun;
}

/// <summary>
/// Builds the open world of a scene: the cell and object templates from the town kit, the world
/// manager with its editor values, the climate with its day keys and weather, the weather effects, the
/// minimap and the sign renderer. The scene then loads a map and makes the spawn.
/// </summary>
public static class OpenWorldBuilder
{
    public const int TextLayer = 30, MinimapLayer = 29;
    public const int WorldSeed = 20417;

    /// <summary>
    /// The day keys: midnight, dawn, morning, noon, dusk and evening. Each draws only a little past where
    /// its fog hides everything: what stands beyond would cost every vertex and show nothing.
    /// </summary>
    public static IWClimateData[] DayKeys() =>
    [
        Key("midnight", 0f, 0.0f, new(0.5f, 0.55f, 0.8f), new(330f, 40f, 0f), new(0.05f, 0.06f, 0.09f), 25f, 170f, new(0.16f, 0.16f, 0.2f), new(0.12f, 0.14f, 0.22f), 180f),
        Key("dawn", 0.22f, 0.45f, new(1f, 0.62f, 0.4f), new(8f, 80f, 0f), new(0.55f, 0.45f, 0.45f), 40f, 260f, new(0.28f, 0.25f, 0.3f), new(0.9f, 0.7f, 0.62f), 270f),
        Key("morning", 0.3f, 0.95f, new(1f, 0.92f, 0.8f), new(30f, 100f, 0f), new(0.7f, 0.75f, 0.82f), 65f, 270f, new(0.38f, 0.4f, 0.46f), new(0.95f, 0.97f, 1f), 280f),
        Key("noon", 0.5f, 1.15f, new(1f, 0.97f, 0.9f), new(60f, 150f, 0f), new(0.72f, 0.78f, 0.86f), 70f, 270f, new(0.42f, 0.45f, 0.52f), new(1f, 1f, 1f), 280f),
        Key("dusk", 0.76f, 0.55f, new(1f, 0.6f, 0.36f), new(8f, 250f, 0f), new(0.55f, 0.45f, 0.45f), 40f, 260f, new(0.26f, 0.24f, 0.3f), new(0.95f, 0.68f, 0.58f), 270f),
        Key("evening", 0.85f, 0.1f, new(0.55f, 0.62f, 0.85f), new(20f, 280f, 0f), new(0.08f, 0.09f, 0.13f), 30f, 200f, new(0.17f, 0.17f, 0.22f), new(0.2f, 0.22f, 0.35f), 210f),
    ];

    private static IWClimateData Key(string name, float time, float sun, Color sunColor, Vector3 angle, Color fog, float fogStart, float fogEnd, Color ambient, Color sky, float far) => new()
    {
        name = name, time = time, SunIntensity = sun, SunColor = sunColor, SunAngle = angle, FogColor = fog, FogStart = fogStart, FogEnd = fogEnd,
        AmbientColor = ambient, SkyColor = sky, CameraFarClip = far,
    };

    /// <summary>
    /// Makes the world. <paramref name="time"/> is a time of day (0..1); <paramref name="weather"/> is
    /// "rain", "snow" or none. The map is loaded (unless none is named: the scene's manager loads it)
    /// and the minimap starts building at the next frame.
    /// </summary>
    public static OpenWorldParts Build(string? map, float time, string? weather)
    {
        var env = RenderWorld.Of(GameEngine.Current).Environment;
        env.Fog = true;

        var sky = RenderEnvironment.CreateSkyMaterial();
        env.Sky = sky;

        var sunGo = new GameObject("Sun");
        // a chase view down a street needs the sun's shadows some 60 m ahead; at 7 cm a texel they stay
        // crisp with a quarter of the texels the default map clears and fills every frame
        var shadows = sunGo.AddComponent<SceneShadows>();
        shadows.Distance = 60f;
        shadows.MapSize = 1024;
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = true;
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.CullingMask = ~((1 << TextLayer) | (1 << MinimapLayer));

        // templates: every street and object drawn once with one kit, so they share materials and draw instanced
        var kit = new TownKit(TownLook.Day, "Open world kit", WorldSeed);
        var regions = new KitRegions(kit);
        var cellRegions = CellCatalogue.Draw(regions);
        var signBase = new Material(Shader.Lit, "Sign face") { Color = Color.White };
        var objects = WorldObjects.Draw(regions, signBase);
        var parts = regions.Finish();
        var arrows = CellCatalogue.Arrows();
        var cells = CellCatalogue.Templates(parts, cellRegions, arrows);
        var (assets, quality) = objects(parts);
        var used = parts.SelectMany(p => p).SelectMany(s => s.Materials()).Distinct().ToList();

        // weather effects near the camera
        var fxGo = new GameObject("Weather");
        var effects = fxGo.AddComponent<IWEffectManager>();
        GameObject Effect(string name, Action<ParticleEmitter> preset)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(camGo.Transform, false);
            go.Transform.LocalPosition = new Vector3(0f, 9f, 6f);
            var e = go.AddComponent<ParticleEmitter>();
            preset(e);
            e.PlayOnStart = false;
            return go;
        }
        var snow = Effect("Snow", e => ParticlePresets.Snow(e, 36f));
        var rain = Effect("Rain", e => ParticlePresets.Rain(e, 30f));
        effects.Effects = new[] { snow, rain };

        var climateGo = new GameObject("Climate");
        climateGo.SetActive(false);
        var climate = climateGo.AddComponent<IWClimate>();
        climate.SunLight = sun;
        climate.MainCam = cam;
        climate.DayClimate = DayKeys();
        climate.RainData = Key("rain", 0f, 0.05f, new(0.7f, 0.72f, 0.78f), new(50f, -30f, 0f), new(0.42f, 0.44f, 0.48f), 10f, 160f, new(0.3f, 0.31f, 0.34f), new(0.5f, 0.52f, 0.56f), 170f);
        climate.SnowData = Key("snow", 0f, 0.3f, new(0.9f, 0.92f, 1f), new(50f, -30f, 0f), new(0.82f, 0.84f, 0.88f), 8f, 140f, new(0.55f, 0.57f, 0.62f), new(0.85f, 0.86f, 0.9f), 150f);
        climate.StartTime = time;
        climate.CanRain = weather == null;
        climate.NightMatMaps = NightMaps(used, kit);
        climate.SnowMatMaps = SnowMaps(used, kit);
        climateGo.SetActive(true);

        var worldGo = new GameObject("IW_World");
        worldGo.SetActive(false);
        var iw = worldGo.AddComponent<IWManager>();
        iw.RandomSeed = WorldSeed;
        iw.CellPrefabs = cells;
        iw.Assets = assets;
        iw.Quality = quality;
        iw.DirectionPrefabs = arrows;
        iw.NPCWaypoint = new Template("Walk target", go => go.AddComponent<IWNPCTarget>());
        for (int i = 0; i < WalkerLooks.Looks.Length; i++)
        {
            int look = i;
            iw.NPCPrefabs.Add(new Template("Walker " + i, go => WalkerLooks.Create<IWNPCMovement>("Walker", look, Vector3.Zero, Quaternion.Identity, go.Transform)));
        }
        iw.NPCCap = 5;
        iw.LampsFollowNight = true;
        iw.LevelMaterials = LevelMaterials(used, kit);
        worldGo.SetActive(true);

        var texts = Texts();
        var minimap = Minimap(sun);
        if (map != null) iw.LoadWorld("Assets/Maps/" + map);
        if (weather == "snow") climate.SetState(true, true);
        if (weather is "rain" or "snow") climate.SwitchRain();
        return new OpenWorldParts { Manager = iw, Climate = climate, Effects = effects, Minimap = minimap, Texts = texts, MainCamera = cam, Sun = sun };
    }

    /// <summary>Lit windows and glowing lamp heads at night, and the vehicles' lit cabins.</summary>
    private static MaterialMap[] NightMaps(List<Material> used, TownKit kit)
    {
        var maps = new List<MaterialMap>();
        foreach (var m in used.Where(m => m.Name.StartsWith("Facade", StringComparison.Ordinal)).Append(kit.LampGlass).Distinct())
        {
            var on = new Material(m);
            on.SetFloat(Material.IntensityName, m == kit.LampGlass ? 1.8f : 1f);
            var off = new Material(m);
            off.SetFloat(Material.IntensityName, 0f);
            maps.Add(new MaterialMap { Target = m, Active = on, Inactive = off });
        }
        // every vehicle's glass is one of two shared materials, and the parked cars share their paints:
        // switching their shaders lights them all
        var vehicles = WorldObjects.ParkedModels.SelectMany(WorldObjects.ParkedPaints).Append(FleetLooks.SharedGlass(car: true)).Append(FleetLooks.SharedGlass(car: false));
        foreach (var m in vehicles)
        {
            var on = new Material(m) { Shader = VehicleShaders.Night };
            var off = new Material(m) { Shader = VehicleShaders.Day };
            maps.Add(new MaterialMap { Target = m, Active = on, Inactive = off });
        }
        return maps.ToArray();
    }

    /// <summary>Snow on the asphalt, the pavements and the roofs.</summary>
    private static MaterialMap[] SnowMaps(List<Material> used, TownKit kit)
    {
        var maps = new List<MaterialMap>();
        // packed snow on the roads with the asphalt's grain showing through, fresh snow elsewhere
        foreach (var (m, tint) in new[] { (kit.Asphalt, new Color(2.6f, 2.65f, 2.8f)), (kit.Pavement, new Color(1.15f, 1.17f, 1.22f)), (kit.Roof, new Color(2.9f, 2.95f, 3.05f)), (kit.Kerb, new Color(1.1f, 1.1f, 1.15f)) })
        {
            var snowy = new Material(m) { Color = tint };
            maps.Add(new MaterialMap { Target = m, Active = snowy, Inactive = new Material(m) });
        }
        return maps.ToArray();
    }

    /// <summary>The harbour's quay stones: paler, salt-washed pavements.</summary>
    private static List<IWLevelMaterial> LevelMaterials(List<Material> used, TownKit kit) =>
    [
        new IWLevelMaterial { LevelName = "harbour", Swap = { new IWMaterialSwap { Base = kit.Pavement, Override = new Material(kit.Pavement) { Color = new Color(0.86f, 0.84f, 0.78f) } } } },
        new IWLevelMaterial { LevelName = "industrial", Swap = { new IWMaterialSwap { Base = kit.Roof, Override = new Material(kit.Roof) { Color = new Color(0.42f, 0.36f, 0.3f) } } } },
    ];

    private static IWTextManager Texts()
    {
        var go = new GameObject("IWTextManager");
        var label = new GameObject("Sign label") { Layer = TextLayer };
        label.Transform.Position = new Vector3(0f, -500f, 0f);
        var text = label.AddComponent<WorldText>();
        text.FontSize = 30f;
        text.CharacterSize = 0.01f;
        text.Color = Color.White;
        text.Alignment = TextAlign.Center;
        text.Pivot = new Vector2(0.5f, 0.5f);
        var camGo = new GameObject("Sign text camera");
        camGo.Transform.Position = new Vector3(0f, -500f, -5f);
        var textCam = camGo.AddComponent<Camera>();
        textCam.Projection = CameraProjection.Orthographic;
        textCam.OrthographicSize = 0.3f;
        textCam.ClearFlags = CameraClear.SolidColor;
        textCam.CullingMask = 1 << TextLayer;
        textCam.Enabled = false;
        var m = go.AddComponent<IWTextManager>();
        m.TextCamera = textCam;
        m.TextLabel = text;
        return m;
    }

    /// <summary>The minimap: a top-down camera into a 64-pixel cell image, tiles under a clipped, turning panel at the bottom right.</summary>
    private static IWMinimap Minimap(Light sun)
    {
        var camGo = new GameObject("Minimap camera");
        var cam = camGo.AddComponent<Camera>();
        cam.Projection = CameraProjection.Orthographic;
        cam.OrthographicSize = 54f;
        cam.NearClip = 1f;
        cam.FarClip = 200f;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.ClearColor = Color.FromBytes(113, 130, 93);
        cam.TargetTexture = new RenderTexture(64, 64, name: "Minimap cell");
        cam.Depth = -5;
        cam.CullingMask = ~((1 << TextLayer) | (1 << MinimapLayer));
        // looking straight down with north (+x) at the top
        camGo.Transform.Rotation = Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitX);
        cam.Enabled = false;

        var root = UiRoot.Create("Minimap UI");
        var panelGo = new GameObject("Minimap panel");
        panelGo.Transform.SetParent(root.Transform, false);
        panelGo.Transform.LocalPosition = new Vector3(520f, -240f, 0f);
        var panel = panelGo.AddComponent<UiPanel>();
        panel.Clipping = UiClipping.Hard;
        panel.ClipSize = new Vector2(210f, 210f);
        panel.Depth = 20;
        var frame = new GameObject("Minimap frame");
        frame.Transform.SetParent(panelGo.Transform, false);
        var back = frame.AddComponent<UiTexture>();
        back.Texture = Texture2D.White;
        back.Color = new Color(0.1f, 0.12f, 0.1f, 0.85f);
        back.Size = new Vector2(216f, 216f);
        back.Depth = -1;
        var parentGo = new GameObject("Minimap tiles");
        parentGo.Transform.SetParent(panelGo.Transform, false);
        var arrowGo = new GameObject("Minimap arrow");
        arrowGo.Transform.SetParent(panelGo.Transform, false);
        var arrow = arrowGo.AddComponent<UiTexture>();
        arrow.Texture = ArrowTexture();
        arrow.Size = new Vector2(22f, 22f);
        arrow.Depth = 10;

        var go = new GameObject("IWMinimap");
        var map = go.AddComponent<IWMinimap>();
        map.Cam = cam;
        map.SunLight = sun;
        map.MinimapPanel = panel;
        map.MinimapParent = parentGo.Transform;
        map.MinimapArrow = arrowGo;
        map.MinimapCellPrefab = new Template("Minimap tile", t =>
        {
            var tex = t.AddComponent<UiTexture>();
            tex.Size = new Vector2(512f, 512f);
            tex.Pivot = Vector2.Zero;
        });
        return map;
    }

    /// <summary>A white arrow pointing up on a clear square.</summary>
    private static Texture2D ArrowTexture()
    {
        var img = new Image(32, 32);
        img.Fill(Color.Clear);
        for (int y = 0; y < 32; y++)
        {
            int half = y < 14 ? y / 2 + 1 : 4;
            for (int x = 16 - half; x < 16 + half; x++) img.SetPixel(x, y, new Color(1f, 0.95f, 0.3f));
        }
        return new Texture2D(img, "Minimap arrow");
    }
}
