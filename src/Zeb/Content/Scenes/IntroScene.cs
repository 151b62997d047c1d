/*
 * Builds the opening scene in a single pass and hands it to an IntroManager component, which holds
 * references to the logo, its material, the light, the labels and the busy dots. The scene starts
 * dark: the logo material is black, the light has no intensity, and the labels and dots are
 * inactive, so only the faint sky can be seen until something raises them. The vehicle and level
 * texts are also read here and turned into the game data template given to the same component.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Content.GameData;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Content.Scenes;

/// <summary>The scene the game opens with: the maker's logo, then the title, while start-up runs.</summary>
public sealed class IntroScene : SceneBuilder
{
    public const string SceneName = "Intro";
    public override string Name => SceneName;

    public const string MakerName = "QUIETVALE";
    public const string DisclaimerText =
        "A work of fiction: every vehicle, place and company in this game is invented.\nDrive carefully in real life.";

    public override IEnumerable<float> Build(SceneContext context)
    {
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -6f);
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        camera.ClearFlags = CameraClear.Sky;

        // A near-black backdrop that brightens faintly toward the horizon, behind logo and title.
        var sky = new Material(Shader.Sky, "Intro sky");
        sky.SetColor("_HorizonColor", new Color(0.075f, 0.08f, 0.1f));
        sky.SetColor("_ZenithColor", new Color(0.01f, 0.01f, 0.015f));
        sky.SetColor("_GroundColor", new Color(0.01f, 0.01f, 0.012f));
        RenderWorld.Of(context.Engine).Environment.Sky = sky;

        var lightGo = new GameObject("Light");
        lightGo.Transform.Rotation = Mathx.LookRotation(new Vector3(0.35f, -0.45f, 1f), Vector3.UnitY);
        var light = lightGo.AddComponent<Light>();
        light.Type = LightType.Directional;
        // Zero at the start, so the light adds nothing to the logo until the intensity is raised
        // through intro.Light.
        light.Intensity = 0f;

        // The maker's logo, all of one material so that the intro can fade it as a whole.
        var logoMat = new Material(Shader.Lit, "Logo") { Color = Color.Black };
        var logo = new GameObject("Logo");
        var logoRenderer = logo.AddComponent<Renderer>();
        logoRenderer.Mesh = LogoMesh();
        logoRenderer.SharedMaterial = logoMat;

        var ui = UiRoot.Create("UI");
        var loading = BusyDots.Create(ui.Transform, new Vector2(560f, -310f), new Color(0.6f, 0.6f, 0.6f));
        loading.SetActive(false);
        var title = Label(ui.Transform, "GameName", ZebGame.Title, new Vector2(0f, 40f), 150f);
        var disclaimer = Label(ui.Transform, "Disclaimer", DisclaimerText, new Vector2(0f, -225f), 21f);

        var intro = new GameObject("IntroManager").AddComponent<IntroManager>();
        intro.Logo = logo;
        intro.LogoMat = logoMat;
        intro.Light = light;
        // Passed on separately because the material itself starts black and so cannot tell what
        // colour the logo should reach.
        intro.LogoColor = new Color(0.95f, 0.62f, 0.12f);
        intro.LoadingSprite = loading;
        intro.GameName = title;
        intro.Disclaimer = disclaimer;
        intro.UI = ui.GameObject;
        var res = context.Engine.Services.Get<ContentResources>();
        intro.GameDataPrefab = GameDataTables.CreateTemplate(res.ReadText(GameDataTables.VehiclesFile), res.ReadText(GameDataTables.LevelsFile));
        // No progress value is yielded; the statement only makes the method an iterator, so the
        // whole scene is built on the first step of the enumeration.
        yield break;
    }

    /// <summary>A bevelled plate with a raised chevron and a bar under it: the maker's emblem.</summary>
    private static Mesh LogoMesh()
    {
        var b = new MeshBuilder();
        b.BevelledBox(Vector3.Zero, new Vector3(3.2f, 3.2f, 0.3f), 0.18f);
        foreach (float side in new[] { -1f, 1f })
        {
            // Rotation comes first, then the move, so each arm tilts about its own centre. For
            // side -1 the turn is +0.42 rad: the top leans out to about x = -0.81 and the foot
            // ends near x = -0.03, where it meets the other arm to form a V.
            b.Matrix = Matrix4x4.CreateRotationZ(-side * 0.42f) * Matrix4x4.CreateTranslation(side * 0.42f, 0.25f, -0.2f);
            b.BevelledBox(Vector3.Zero, new Vector3(0.42f, 1.9f, 0.25f), 0.08f);
        }
        // Replaces the last arm's matrix, or the bar would come out tilted. At z = -0.2 it stands
        // out from the plate's face on the camera's side.
        b.Matrix = Matrix4x4.CreateTranslation(0f, -1.05f, -0.2f);
        b.BevelledBox(Vector3.Zero, new Vector3(2.1f, 0.32f, 0.25f), 0.08f);
        return b.ToMesh("Logo");
    }

    private static UiLabel Label(Transform parent, string name, string text, Vector2 at, float size)
    {
        var l = StartupUi.Label(parent, name, text, at, size, Color.Black);
        l.GameObject.SetActive(false);
        return l;
    }
}
