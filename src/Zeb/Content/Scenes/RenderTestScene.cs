using System.Collections;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Procedural;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Content.Scenes;

/// <summary>
/// The renderer's development scene: a street corner with buildings, lamps, a bus shelter with a glass
/// back and a live camera screen, a sign whose text was rendered into a texture, parked vehicles, fog
/// and sky. <c>--time day|dusk|night</c> picks the light (dusk by default).
/// </summary>
public sealed class RenderTestScene : SceneBuilder
{
    public const int TextLayer = 30;
    private const float Road = 10f, Walk = 4f;

    public override string Name => "RenderTest";

    private sealed record Look(Vector3 SunEuler, Color Sun, float SunIntensity, Color Ambient, Color Horizon, Color Zenith, Color Fog, float FogStart, float FogEnd, float Windows, float Lamps);

    private static Look LookFor(string? time) => (time ?? "dusk").ToLowerInvariant() switch
    {
        "day" => new(new(45f, 110f, 0f), new(1f, 0.97f, 0.9f), 1.15f, new(0.42f, 0.45f, 0.52f), new(0.76f, 0.84f, 0.92f), new(0.3f, 0.5f, 0.82f), new(0.72f, 0.78f, 0.86f), 80f, 420f, 0f, 0f),
        "night" => new(new(35f, 210f, 0f), new(0.55f, 0.62f, 0.85f), 0.12f, new(0.07f, 0.08f, 0.12f), new(0.06f, 0.07f, 0.11f), new(0.01f, 0.015f, 0.04f), new(0.05f, 0.06f, 0.09f), 25f, 160f, 1f, 1f),
        _ => new(new(8f, 250f, 0f), new(1f, 0.62f, 0.36f), 0.7f, new(0.26f, 0.24f, 0.3f), new(0.95f, 0.6f, 0.42f), new(0.22f, 0.26f, 0.45f), new(0.55f, 0.45f, 0.45f), 35f, 230f, 0.55f, 1f),
    };

    public override IEnumerable<float> Build(SceneContext context)
    {
        var look = LookFor(context.Options.Get("time"));
        var world = RenderWorld.Of(context.Engine);
        var env = world.Environment;
        env.AmbientColor = look.Ambient;
        env.Fog = true;
        env.FogColor = look.Fog;
        env.FogStart = look.FogStart;
        env.FogEnd = look.FogEnd;
        var sky = RenderEnvironment.CreateSkyMaterial();
        sky.SetColor("_HorizonColor", look.Horizon);
        sky.SetColor("_ZenithColor", look.Zenith);
        sky.SetColor("_GroundColor", look.Fog * 0.6f);
        env.Sky = sky;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(-15f, 3.2f, -17f);
        camGo.Transform.LookAt(new Vector3(4f, 2.6f, 6f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 400f;
        cam.CullingMask = ~(1 << TextLayer);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = look.SunEuler;
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = look.Sun;
        sunLight.Intensity = look.SunIntensity;
        sunLight.Shadows = true;
        yield return 0.1f;

        BuildStreets();
        yield return 0.3f;
        BuildBuildings(look);
        yield return 0.6f;
        BuildFurniture(look);
        BuildVehicles();
        BuildShelter();
        yield return 0.9f;
        BuildSign();
    }

    private static GameObject Place(string name, Mesh mesh, params Material[] materials)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<Renderer>();
        r.Mesh = mesh;
        r.SharedMaterials = materials;
        return go;
    }

    private static Material Lit(string name, Color color, Texture? tex = null, float gloss = 0.15f, Vector2? tiling = null)
    {
        var m = new Material(Shader.Lit, name) { Color = color, MainTexture = tex };
        m.SetFloat("_Glossiness", gloss);
        if (tiling is { } t) m.SetVector(Material.TilingName, new Vector4(t.X, t.Y, 0f, 0f));
        return m;
    }

    private static void BuildStreets()
    {
        var asphalt = Lit("Asphalt", Color.White, TextureGenerator.Asphalt(256, 11), 0.05f);
        var roads = new MeshBuilder { UvScale = 0.125f };
        roads.Grid(new Vector3(0f, 0f, 0f), 240f, Road, 24, 1);
        roads.Grid(new Vector3(0f, 0f, 0f), Road, 240f, 1, 24);
        Place("Roads", roads.ToMesh("Roads"), asphalt);

        // Markings as lit decals just above the road.
        var dashed = new Material(Shader.Transparent, "Dashed line") { MainTexture = TextureGenerator.Markings(MarkingKind.DashedLine, new Color(0.95f, 0.95f, 0.92f)) };
        var zebra = new Material(Shader.Transparent, "Crossing") { MainTexture = TextureGenerator.Markings(MarkingKind.ZebraCrossing, new Color(0.95f, 0.95f, 0.92f), 128, 32) };
        var lines = new MeshBuilder { UvScale = 1f / 6f };
        foreach (int sign in new[] { -1, 1 })
        {
            lines.QuadStrip(new[] { new Vector3(-0.08f, 0.01f, sign * 9f), new Vector3(-0.08f, 0.01f, sign * 120f) },
                new[] { new Vector3(0.08f, 0.01f, sign * 9f), new Vector3(0.08f, 0.01f, sign * 120f) }, Vector3.UnitY);
            lines.QuadStrip(new[] { new Vector3(sign * 9f, 0.01f, 0.08f), new Vector3(sign * 120f, 0.01f, 0.08f) },
                new[] { new Vector3(sign * 9f, 0.01f, -0.08f), new Vector3(sign * 120f, 0.01f, -0.08f) }, Vector3.UnitY);
        }
        Place("Lane lines", lines.ToMesh("Lane lines"), dashed);
        var crossings = new MeshBuilder();
        foreach (int sign in new[] { -1, 1 })
        {
            crossings.Quad(new Vector3(-Road / 2, 0.012f, sign * 6.5f - 1.5f), new Vector3(-Road / 2, 0.012f, sign * 6.5f + 1.5f),
                new Vector3(Road / 2, 0.012f, sign * 6.5f + 1.5f), new Vector3(Road / 2, 0.012f, sign * 6.5f - 1.5f), Vector3.UnitY,
                new Vector2(0, 1), new Vector2(0, 0), new Vector2(2.5f, 0), new Vector2(2.5f, 1));
            crossings.Quad(new Vector3(sign * 6.5f - 1.5f, 0.012f, Road / 2), new Vector3(sign * 6.5f + 1.5f, 0.012f, Road / 2),
                new Vector3(sign * 6.5f + 1.5f, 0.012f, -Road / 2), new Vector3(sign * 6.5f - 1.5f, 0.012f, -Road / 2), Vector3.UnitY,
                new Vector2(0, 1), new Vector2(0, 0), new Vector2(2.5f, 0), new Vector2(2.5f, 1));
        }
        zebra.MainTexture!.Wrap = TextureWrap.Repeat;
        Place("Crossings", crossings.ToMesh("Crossings"), zebra);

        // Pavement blocks at the four corners with kerbs along their road edges.
        var pavement = Lit("Pavement", Color.White, TextureGenerator.Pavement(256, 12), 0.08f);
        var kerbMat = Lit("Kerb", Color.White, TextureGenerator.Kerb(256, 64, 13), 0.1f);
        var walks = new MeshBuilder { UvScale = 0.5f };
        var kerbs = new MeshBuilder { UvScale = 1f };
        var kerbProfile = new[] { new Vector2(-0.15f, 0f), new Vector2(-0.15f, 0.15f), new Vector2(0.05f, 0.15f) };
        float inner = Road / 2, outer = 120f;
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
            {
                var c = new Vector3(sx * (inner + outer) / 2, 0.075f, sz * (inner + outer) / 2);
                walks.Box(c, new Vector3(outer - inner, 0.15f, outer - inner));
                // Kerb runs along the two road edges of this block, each seen from the road side.
                var along = new[] { new Vector3(sx * inner, 0f, sz * inner), new Vector3(sx * inner, 0f, sz * outer) };
                if (sx * sz > 0) Array.Reverse(along);
                kerbs.Extrude(kerbProfile, along);
                var across = new[] { new Vector3(sx * outer, 0f, sz * inner), new Vector3(sx * inner, 0f, sz * inner) };
                if (sx * sz > 0) Array.Reverse(across);
                kerbs.Extrude(kerbProfile, across);
            }
        Place("Pavements", walks.ToMesh("Pavements"), pavement);
        Place("Kerbs", kerbs.ToMesh("Kerbs"), kerbMat);
    }

    private static void BuildBuildings(Look look)
    {
        var rnd = new Random(7);
        var roof = Lit("Roof", new Color(0.3f, 0.3f, 0.32f), TextureGenerator.Asphalt(128, 21), 0.02f);
        var walls = new[] { new Color(0.78f, 0.7f, 0.6f), new Color(0.62f, 0.52f, 0.46f), new Color(0.7f, 0.72f, 0.74f), new Color(0.82f, 0.76f, 0.62f), new Color(0.55f, 0.58f, 0.62f) };
        int n = 0;
        float front = Road / 2 + Walk;
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
            {
                float along = front;
                while (along < 110f)
                {
                    float w = 12f + (float)rnd.NextDouble() * 10f, d = 14f + (float)rnd.NextDouble() * 6f;
                    float h = 3.2f * (3 + rnd.Next(7));
                    // Alternate the rows along each street of the block.
                    var c1 = new Vector3(sx * (along + w / 2), 0f, sz * (front + d / 2));
                    var c2 = new Vector3(sx * (front + d / 2), 0f, sz * (along + w / 2 + d));
                    Building(c1, w, d, h, walls[n++ % walls.Length], n, roof, look);
                    if (along + w / 2 + d < 110f) Building(c2, d, w, 3.2f * (3 + rnd.Next(6)), walls[n++ % walls.Length], n, roof, look);
                    along += w + 1.5f;
                }
            }
    }

    private static void Building(Vector3 baseCenter, float w, float d, float h, Color wall, int seed, Material roof, Look look)
    {
        int floors = Math.Max(1, (int)(h / 3.2f));
        var facadeX = TextureGenerator.Facade(floors, Math.Max(1, (int)(w / 3f)), wall, seed * 17);
        var facadeZ = TextureGenerator.Facade(floors, Math.Max(1, (int)(d / 3f)), wall, seed * 17 + 1);
        var matX = Facade(facadeX, look);
        var matZ = Facade(facadeZ, look);
        var b = new MeshBuilder();
        float hx = w / 2, hz = d / 2;
        var c = baseCenter;
        // Faces across x (seen from -z and +z) use the x facade, faces across z the z facade.
        b.SubMesh(0);
        Wall(b, c + new Vector3(-hx, 0, -hz), c + new Vector3(hx, 0, -hz), h, -Vector3.UnitZ);
        Wall(b, c + new Vector3(hx, 0, hz), c + new Vector3(-hx, 0, hz), h, Vector3.UnitZ);
        b.SubMesh(1);
        Wall(b, c + new Vector3(hx, 0, -hz), c + new Vector3(hx, 0, hz), h, Vector3.UnitX);
        Wall(b, c + new Vector3(-hx, 0, hz), c + new Vector3(-hx, 0, -hz), h, -Vector3.UnitX);
        b.SubMesh(2);
        b.UvScale = 0.25f;
        b.Grid(c + new Vector3(0, h, 0), w, d);
        Place("Building " + seed, b.ToMesh("Building"), matX, matZ, roof);
    }

    private static void Wall(MeshBuilder b, Vector3 left, Vector3 right, float h, Vector3 normal) =>
        b.Quad(left, right, right + Vector3.UnitY * h, left + Vector3.UnitY * h, normal,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));

    private static Material Facade(FacadeTextures f, Look look)
    {
        var m = Lit("Facade", Color.White, f.Day, 0.25f);
        m.SetTexture(Material.EmissionTexName, f.Night);
        m.SetColor(Material.EmissionColorName, Color.White);
        m.SetFloat(Material.IntensityName, look.Windows);
        return m;
    }

    private static void BuildFurniture(Look look)
    {
        var metal = Lit("Lamp post", new Color(0.22f, 0.24f, 0.26f), null, 0.5f);
        var lampGlass = Lit("Lamp", new Color(0.9f, 0.9f, 0.85f));
        lampGlass.SetColor(Material.EmissionColorName, new Color(1f, 0.82f, 0.55f));
        lampGlass.SetFloat(Material.IntensityName, look.Lamps * 1.6f);
        var post = new MeshBuilder().Cylinder(new Vector3(0, 3.5f, 0), Vector3.UnitY, 0.09f, 7f, 10)
            .Box(new Vector3(0.9f, 6.95f, 0), new Vector3(1.8f, 0.1f, 0.12f)).ToMesh("Lamp post");
        var head = new MeshBuilder().BevelledBox(new Vector3(1.6f, 6.8f, 0), new Vector3(0.7f, 0.18f, 0.32f), 0.05f).ToMesh("Lamp head");
        foreach (var (pos, yaw) in new[] { (new Vector3(-6.2f, 0.15f, -8f), 0f), (new Vector3(6.2f, 0.15f, 10f), 180f), (new Vector3(-6.2f, 0.15f, 24f), 0f), (new Vector3(14f, 0.15f, -6.2f), 90f) })
        {
            var lamp = Place("Street lamp", post, metal);
            lamp.Transform.Position = pos;
            lamp.Transform.EulerAngles = new Vector3(0, yaw, 0);
            var h = Place("Lamp head", head, lampGlass);
            h.Transform.SetParent(lamp.Transform, false);
            if (look.Lamps > 0f)
            {
                var lightGo = new GameObject("Lamp light");
                lightGo.Transform.SetParent(lamp.Transform, false);
                lightGo.Transform.LocalPosition = new Vector3(1.6f, 6.4f, 0f);
                var l = lightGo.AddComponent<Light>();
                l.Type = LightType.Point;
                l.Color = new Color(1f, 0.8f, 0.55f);
                l.Intensity = 2.2f * look.Lamps;
                l.Range = 16f;
            }
        }

        // Bollards along the corner: one mesh and material, drawn instanced.
        var bollardMat = Lit("Bollard", new Color(0.85f, 0.85f, 0.82f), null, 0.3f);
        var bollard = new MeshBuilder().Cylinder(new Vector3(0, 0.45f, 0), Vector3.UnitY, 0.1f, 0.9f, 10).ToMesh("Bollard");
        for (int i = 0; i < 10; i++)
            Place("Bollard", bollard, bollardMat).Transform.Position = new Vector3(5.5f + i * 1.5f, 0.15f, -5.6f);

        // Traffic light with the red lamp lit.
        var housing = Lit("Signal housing", new Color(0.1f, 0.1f, 0.1f), null, 0.4f);
        var red = Lit("Red lamp", new Color(0.3f, 0.05f, 0.05f));
        red.SetColor(Material.EmissionColorName, new Color(1f, 0.1f, 0.05f));
        red.SetFloat(Material.IntensityName, 2f);
        var dim = Lit("Dark lamp", new Color(0.08f, 0.09f, 0.08f), null, 0.6f);
        var signal = new GameObject("Traffic light");
        signal.Transform.Position = new Vector3(5.6f, 0.15f, 5.6f);
        signal.Transform.EulerAngles = new Vector3(0, 225f, 0);
        var sp = Place("Signal post", new MeshBuilder().Cylinder(new Vector3(0, 1.7f, 0), Vector3.UnitY, 0.07f, 3.4f, 10)
            .BevelledBox(new Vector3(0, 3.6f, 0), new Vector3(0.36f, 1.0f, 0.3f), 0.04f).ToMesh("Signal"), housing);
        sp.Transform.SetParent(signal.Transform, false);
        for (int i = 0; i < 3; i++)
        {
            var disc = Place("Signal lamp", new MeshBuilder().Disc(new Vector3(0, 3.92f - i * 0.31f, -0.16f), -Vector3.UnitZ, 0.11f, 16).ToMesh("Lamp disc"), i == 0 ? red : dim);
            disc.Transform.SetParent(signal.Transform, false);
        }
    }

    private static void BuildVehicles()
    {
        var tyre = Lit("Tyre", new Color(0.08f, 0.08f, 0.08f), null, 0.05f);
        var rim = Lit("Rim", new Color(0.7f, 0.7f, 0.72f), null, 0.7f);
        void Vehicle(string name, Vector3 pos, float yaw, Vector3 size, Color paint, Color? stripe, float wheelR)
        {
            var go = new GameObject(name);
            go.Transform.Position = pos;
            go.Transform.EulerAngles = new Vector3(0, yaw, 0);
            var bodyMat = Lit(name + " paint", Color.White, TextureGenerator.VehiclePaint(paint, 0.12f, 0.5f, stripe), 0.6f);
            bodyMat.MainTexture!.Wrap = TextureWrap.Repeat;
            var body = new MeshBuilder { UvScale = 1f / size.Y }.BevelledBox(new Vector3(0, wheelR * 0.8f + size.Y / 2, 0), size, 0.12f).ToMesh(name);
            Place(name + " body", body, bodyMat).Transform.SetParent(go.Transform, false);
            var wheels = new MeshBuilder();
            float wx = size.X / 2 - 0.12f, wz = size.Z / 2 - wheelR * 1.6f;
            foreach (int sx in new[] { -1, 1 })
                foreach (int sz in new[] { -1, 1 })
                    wheels.Wheel(new Vector3(sx * wx, wheelR, sz * wz), wheelR, 0.3f, 18);
            Place(name + " wheels", wheels.ToMesh("Wheels"), tyre, rim).Transform.SetParent(go.Transform, false);
        }
        Vehicle("Bus", new Vector3(2.6f, 0f, 18f), 180f, new Vector3(2.5f, 2.6f, 12f), new Color(0.95f, 0.78f, 0.1f), new Color(0.1f, 0.3f, 0.6f), 0.5f);
        Vehicle("Taxi", new Vector3(-2.5f, 0f, -30f), 0f, new Vector3(1.8f, 1.0f, 4.5f), new Color(0.95f, 0.9f, 0.82f), null, 0.33f);
        Vehicle("Car", new Vector3(20f, 0f, -2.4f), 90f, new Vector3(1.8f, 1.1f, 4.3f), new Color(0.55f, 0.08f, 0.1f), null, 0.33f);
    }

    private static void BuildShelter()
    {
        var frame = Lit("Shelter frame", new Color(0.3f, 0.33f, 0.36f), null, 0.5f);
        var glass = new Material(Shader.Transparent, "Shelter glass") { Color = new Color(0.6f, 0.75f, 0.8f, 0.32f), DoubleSided = true };
        glass.SetFloat("_Glossiness", 0.9f);
        var shelter = new GameObject("Bus shelter");
        shelter.Transform.Position = new Vector3(-7.6f, 0.15f, -2.5f);
        shelter.Transform.EulerAngles = new Vector3(0, -90f, 0);
        var f = new MeshBuilder()
            .Box(new Vector3(0, 2.45f, 0), new Vector3(4.2f, 0.1f, 1.6f))
            .Box(new Vector3(-2f, 1.2f, 0.7f), new Vector3(0.08f, 2.4f, 0.08f))
            .Box(new Vector3(2f, 1.2f, 0.7f), new Vector3(0.08f, 2.4f, 0.08f))
            .Box(new Vector3(-2f, 1.2f, -0.7f), new Vector3(0.08f, 2.4f, 0.08f))
            .Box(new Vector3(2f, 1.2f, -0.7f), new Vector3(0.08f, 2.4f, 0.08f))
            .Box(new Vector3(0, 0.45f, 0.45f), new Vector3(2.6f, 0.06f, 0.4f)).ToMesh("Shelter");
        Place("Shelter frame", f, frame).Transform.SetParent(shelter.Transform, false);
        var pane = new MeshBuilder().Box(new Vector3(0, 1.35f, 0.72f), new Vector3(3.9f, 1.9f, 0.02f)).Box(new Vector3(-2f, 1.35f, 0f), new Vector3(0.02f, 1.9f, 1.3f)).ToMesh("Glass");
        Place("Shelter glass", pane, glass).Transform.SetParent(shelter.Transform, false);

        // A live screen: a camera above the crossing renders into a texture every frame.
        var screenTex = new RenderTexture(256, 160, name: "Live view");
        var eye = new GameObject("Crossing camera");
        eye.Transform.Position = new Vector3(-12f, 14f, -12f);
        eye.Transform.LookAt(new Vector3(0f, 0f, 0f));
        var eyeCam = eye.AddComponent<Camera>();
        eyeCam.TargetTexture = screenTex;
        eyeCam.FieldOfView = 50f;
        eyeCam.FarClip = 200f;
        eyeCam.Depth = -1;
        eyeCam.CullingMask = ~(1 << TextLayer);
        var screenMat = new Material(Shader.Unlit, "Live screen") { MainTexture = screenTex };
        // A street screen on a post near the corner, turned to face the main camera's approach.
        var stand = new GameObject("Street screen");
        stand.Transform.Position = new Vector3(-12f, 0.15f, -7.6f);
        stand.Transform.EulerAngles = new Vector3(0, 39f, 0);
        var board = new MeshBuilder()
            .Box(new Vector3(0f, 1.1f, 0.08f), new Vector3(0.14f, 2.2f, 0.14f))
            .BevelledBox(new Vector3(0f, 2.35f, 0.04f), new Vector3(2.1f, 1.4f, 0.1f), 0.03f).ToMesh("Screen board");
        Place("Screen board", board, frame).Transform.SetParent(stand.Transform, false);
        var screen = new MeshBuilder().Quad(new Vector3(-0.95f, 1.75f, -0.02f), new Vector3(-0.95f, 2.95f, -0.02f), new Vector3(0.95f, 2.95f, -0.02f), new Vector3(0.95f, 1.75f, -0.02f), -Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1)).ToMesh("Screen");
        Place("Live screen", screen, screenMat).Transform.SetParent(stand.Transform, false);
    }

    private static void BuildSign()
    {
        // The sign board; its face gets the baked text texture.
        var post = Lit("Sign post", new Color(0.35f, 0.37f, 0.4f), null, 0.4f);
        var sign = new GameObject("Stop sign");
        sign.Transform.Position = new Vector3(-6.4f, 0.15f, -1.5f);
        sign.Transform.EulerAngles = new Vector3(0, 35f, 0);
        Place("Sign frame", new MeshBuilder().Cylinder(new Vector3(0, 1.4f, 0.05f), Vector3.UnitY, 0.05f, 2.8f, 8)
            .Box(new Vector3(0, 2.65f, 0.06f), new Vector3(1.7f, 0.5f, 0.06f)).ToMesh("Sign frame"), post).Transform.SetParent(sign.Transform, false);
        var face = new Material(Shader.Lit, "Sign face") { Color = Color.White };
        var faceMesh = new MeshBuilder().Quad(new Vector3(-0.82f, 2.43f, 0.025f), new Vector3(-0.82f, 2.87f, 0.025f), new Vector3(0.82f, 2.87f, 0.025f), new Vector3(0.82f, 2.43f, 0.025f), -Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1)).ToMesh("Sign face");
        Place("Sign face", faceMesh, face).Transform.SetParent(sign.Transform, false);

        // The text and its camera sit far away on their own layer; only the camera sees them.
        var label = new GameObject("Sign label") { Layer = TextLayer };
        label.Transform.Position = new Vector3(0f, -500f, 0f);
        var text = label.AddComponent<WorldText>();
        text.Text = "Line 42\nCentral Station";
        text.FontSize = 26f;
        text.CharacterSize = 0.01f;
        text.Color = new Color(1f, 1f, 1f);
        var textCamGo = new GameObject("Sign text camera");
        textCamGo.Transform.Position = new Vector3(0f, -500f, -5f);
        var textCam = textCamGo.AddComponent<Camera>();
        textCam.Projection = CameraProjection.Orthographic;
        textCam.OrthographicSize = 0.32f;
        textCam.ClearFlags = CameraClear.SolidColor;
        textCam.ClearColor = new Color(0.05f, 0.3f, 0.6f, 1f);
        textCam.CullingMask = 1 << TextLayer;
        textCam.Enabled = false;
        var baker = sign.AddComponent<SignTextBaker>();
        baker.TextCamera = textCam;
        baker.Face = face;
    }
}

/// <summary>Renders a sign's text camera once into a 256 x 64 target after the frame and puts the pixels on the sign.</summary>
public sealed class SignTextBaker : Component
{
    public Camera? TextCamera { get; set; }
    public Material? Face { get; set; }
    public Texture2D? Baked { get; private set; }

    protected override void OnStart() => StartRoutine(Bake());

    private IEnumerator Bake()
    {
        yield return Wait.EndOfFrame;
        var backend = Engine.Services.TryGet<IRenderBackend>();
        if (TextCamera == null || Face == null || backend == null) yield break;
        var target = new RenderTexture(256, 64, depth: false, name: "Sign text");
        TextCamera.TargetTexture = target;
        TextCamera.Render();
        var pixels = backend.ReadPixels(target);
        TextCamera.TargetTexture = null;
        target.Dispose();
        Baked = new Texture2D(pixels, "Sign text") { Wrap = TextureWrap.Clamp };
        Face.MainTexture = Baked;
    }
}
