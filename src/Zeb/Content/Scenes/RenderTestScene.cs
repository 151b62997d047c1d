/*
 * Builds a fixed street corner in stages, yielding a rising value between them so that the caller
 * can do other work. One TownKit collects the streets, buildings and furniture and is finished
 * before the vehicles, the live screen and the sign are added as separate objects. Three cameras
 * share the scene: the main view, a crossing camera that feeds the screen's texture, and a
 * disabled text camera that SignTextBaker fires once. TextLayer keeps the sign's source text out
 * of the first two and is the only layer the third one draws.
 */
using System.Collections;
using System.Numerics;
using Zeb.Content.Town;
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
    /// <summary>
    /// A layer index, not a mask: cameras use 1 &lt;&lt; TextLayer to see the label and the
    /// complement to leave it out. The label and all three cameras must agree on it.
    /// </summary>
    public const int TextLayer = 30;
    /// <summary>
    /// Road is the full street width and Walk the pavement depth in front of the buildings, so a
    /// building front lies at 10 / 2 + 4 = 9 from the street's centre line.
    /// </summary>
    private const float Road = 10f, Walk = 4f;

    public override string Name => "RenderTest";

    public override IEnumerable<float> Build(SceneContext context)
    {
        var look = TownLook.For(context.Options.Get("time"), TownLook.Dusk);
        look.Apply(context.Engine);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(-15f, 3.2f, -17f);
        camGo.Transform.LookAt(new Vector3(4f, 2.6f, 6f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 400f;
        cam.CullingMask = ~(1 << TextLayer);
        yield return 0.1f;

        var kit = new TownKit(look, "Street corner");
        BuildStreets(kit);
        yield return 0.3f;
        BuildBuildings(kit);
        yield return 0.6f;
        BuildFurniture(kit);
        // Finish follows the last piece added to the kit; BuildScreen afterwards only reads the
        // shelter's frame material from it.
        kit.Finish();
        BuildVehicles();
        BuildScreen(kit);
        yield return 0.9f;
        BuildSign();
    }

    /// <summary>
    /// The object is left without a parent or position. Callers attach it with SetParent(...,
    /// false), which keeps its local pose, so mesh coordinates are read relative to the parent.
    /// </summary>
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
        // The tiling vector is written only when the caller gives one; its last two components,
        // zero here, leave the texture unshifted.
        if (tiling is { } t) m.SetVector(Material.TilingName, new Vector4(t.X, t.Y, 0f, 0f));
        return m;
    }

    // Two streets crossing, the four corner blocks with their kerbs, a zebra on each arm.
    private static void BuildStreets(TownKit kit)
    {
        kit.Ground(Vector3.Zero, 260f, 260f);
        // With half = 5 and r = 6 the central pad is 22 wide, so each arm starts 11 from the
        // centre, at the pad's edge, and runs out to 120. The zebras are centred at 13.5, just
        // beyond the pad.
        float half = Road / 2f, r = 6f, reach = 120f;
        kit.Pad(Vector3.Zero, Road + 2f * r, Road + 2f * r);
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            kit.Road(dir * (half + r), dir * reach, Road);
            kit.Zebra(dir * (half + r + 2.5f), dir, Road);
        }
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
            {
                // Picks the quadrant by sign: for sx = 1 the block spans x from 5 to 120, for sx =
                // -1 from -120 to -5, and z works alike. Writing the bounds this way keeps lo
                // below hi in all four cases.
                var lo = new Vector2(sx > 0 ? half : -reach, sz > 0 ? half : -reach);
                var hi = new Vector2(sx > 0 ? reach : -half, sz > 0 ? reach : -half);
                kit.Block(BlockOutline.RoundedRect(lo, hi, r));
            }
    }

    private static void BuildBuildings(TownKit kit)
    {
        float front = Road / 2 + Walk;
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
            {
                // each block's two street fronts, the buildings facing the street
                var corner = new Vector3(sx * front, 0f, sz * front);
                kit.Frontage(corner, new Vector3(sx * 110f, 0f, sz * front), new Vector3(0f, 0f, -sz), 16f, 3, 9);
                // The second row starts 17 further from the crossing than the first, which leaves
                // the corner plot to the first row.
                kit.Frontage(corner + new Vector3(0f, 0f, sz * 17f), new Vector3(sx * front, 0f, sz * 110f), new Vector3(-sx, 0f, 0f), 16f, 3, 8);
            }
    }

    private static void BuildFurniture(TownKit kit)
    {
        foreach (var (pos, yaw) in new[] { (new Vector3(-6.2f, 0.13f, -8f), 0f), (new Vector3(6.2f, 0.13f, 10f), 180f), (new Vector3(-6.2f, 0.13f, 24f), 0f), (new Vector3(14f, 0.13f, -6.2f), 90f) })
            kit.Lamp(pos, yaw);
        for (int i = 0; i < 10; i++) kit.Bollard(new Vector3(12.5f + i * 1.5f, 0.13f, -5.6f));
        for (int i = 0; i < 4; i++) kit.Tree(new Vector3(-7.5f, 0.13f, 14f + i * 10f));
        kit.Signal(new Vector3(5.6f, 0.13f, 5.6f), 225f);
        kit.Shelter(new Vector3(-7.6f, 0.13f, -2.5f), -90f);
    }

    private static void BuildVehicles()
    {
        var tyre = Lit("Tyre", new Color(0.08f, 0.08f, 0.08f), null, 0.05f);
        var rim = Lit("Rim", new Color(0.7f, 0.7f, 0.72f), null, 0.7f);
        // The vehicle's origin lies on the ground between the wheels; body and wheels are built
        // around it and then attached, so position and yaw move them together.
        void Vehicle(string name, Vector3 pos, float yaw, Vector3 size, Color paint, Color? stripe, float wheelR)
        {
            var go = new GameObject(name);
            go.Transform.Position = pos;
            go.Transform.EulerAngles = new Vector3(0, yaw, 0);
            var bodyMat = Lit(name + " paint", Color.White, Vehicles.PaintTextures.VehiclePaint(paint, 0.12f, 0.5f, stripe), 0.6f);
            // UvScale is one over the body height, so coordinates along the bus's 12 long side run
            // well past 1 (12 / 2.6 is about 4.6) and the paint has to repeat.
            bodyMat.MainTexture!.Wrap = TextureWrap.Repeat;
            // The underside sits at 0.8 of the wheel radius. For the bus that is 0.4, with the
            // roof at 3.0, while its wheels reach from 0 to 1.0 and so overlap the body.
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

    private static void BuildScreen(TownKit kit)
    {
        var frame = kit.ShelterFrame;
        // A live screen: a camera above the crossing renders into a texture every frame.
        var screenTex = new RenderTexture(256, 160, name: "Live view");
        var eye = new GameObject("Crossing camera");
        eye.Transform.Position = new Vector3(-12f, 14f, -12f);
        eye.Transform.LookAt(new Vector3(0f, 0f, 0f));
        var eyeCam = eye.AddComponent<Camera>();
        eyeCam.TargetTexture = screenTex;
        eyeCam.FieldOfView = 50f;
        eyeCam.FarClip = 200f;
        // The low depth orders this camera ahead of those with a higher one, so the texture can be
        // filled before a view that shows the screen.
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
        // The quad lies at z = -0.02, just in front of the board's face at 0.04 - 0.05 = -0.01,
        // which keeps the two surfaces from flickering. The lower corners take v = 1 and the upper
        // ones v = 0, so the texture's first row appears at the top.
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
        // The frame's front is at 0.06 - 0.03 = 0.03, so the face at 0.025 stands slightly proud
        // of it. It uses the same upside-down v order as the live screen.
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
        // Kept disabled so that it does not draw with the regular cameras; the baker calls Render
        // on it directly.
        textCam.Enabled = false;
        // The baker's properties are filled in after it is added. That works because Bake reads
        // them only once the frame has ended.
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
    /// <summary>
    /// Stays null until the bake has run, and for good if the camera, the face or the render
    /// backend is missing.
    /// </summary>
    public Texture2D? Baked { get; private set; }

    protected override void OnStart() => StartRoutine(Bake());

    private IEnumerator Bake()
    {
        yield return Wait.EndOfFrame;
        var backend = Engine.Services.TryGet<IRenderBackend>();
        // Without any one of the three the routine ends with no retry, and the sign keeps its
        // plain white face.
        if (TextCamera == null || Face == null || backend == null) yield break;
        var target = new RenderTexture(256, 64, depth: false, name: "Sign text");
        TextCamera.TargetTexture = target;
        TextCamera.Render();
        var pixels = backend.ReadPixels(target);
        // The camera lets go of the target before it is disposed, so it is not left pointing at a
        // dead texture. The pixels have been read by then, and the new texture is made from them
        // alone.
        TextCamera.TargetTexture = null;
        target.Dispose();
        Baked = new Texture2D(pixels, "Sign text") { Wrap = TextureWrap.Clamp };
        Face.MainTexture = Baked;
    }
}
