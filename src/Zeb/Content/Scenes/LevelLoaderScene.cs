/*
 * Builds the loading stage in one pass: a camera, a directional light, a turning bus made from
 * code, and three labels. The hint and progress labels, the hint texts and the light are then
 * given to a LevelLoader component. The bus mesh and its material list depend on each other, since
 * the parts are matched by their order.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Content.Scenes;

/// <summary>The loading scene every change of scene goes through: a hint and the load's progress.</summary>
public sealed class LevelLoaderScene : SceneBuilder
{
    /// <summary>
    /// Taken from IntroManager's constant, so that the name asked for and the name registered
    /// cannot drift apart.
    /// </summary>
    public override string Name => IntroManager.LoadingSceneName;

    public static readonly string[] Hints =
    [
        "Brake gently before a stop: standing passengers feel every jolt.",
        "Kneel the bus at the kerb so that older passengers can board.",
        "Close the doors before you pull away from a stop.",
        "A red light costs you points, and the passengers notice.",
        "Switch the camera to the cabin view to judge the kerb.",
        "Taxi clients pay more for a smooth ride.",
        "Keys open new vehicles in the garage; each level earns its own XP.",
        "At night, turn the headlamps on: pedestrians cross without looking.",
    ];

    public override IEnumerable<float> Build(SceneContext context)
    {
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 4f, -24f);
        cam.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
        cam.AddComponent<Camera>().ClearColor = new Color(0.05f, 0.06f, 0.08f);
        RenderWorld.Of(context.Engine).Environment.AmbientColor = new Color(0.3f, 0.31f, 0.35f);

        var lightGo = new GameObject("Loading Light");
        lightGo.Transform.Rotation = Mathx.LookRotation(new Vector3(-0.4f, -0.5f, 1f), Vector3.UnitY);
        var light = lightGo.AddComponent<Light>();
        light.Type = LightType.Directional;

        // A bus turning slowly on the stage while the next scene loads.
        var bus = new GameObject("Bus");
        bus.Transform.Position = new Vector3(0f, -1f, 0f);
        bus.Transform.LocalEulerAngles = new Vector3(0f, 115f, 0f);
        var r = bus.AddComponent<Renderer>();
        r.Mesh = BusMesh();
        // The order must follow the submesh numbers used in BusMesh: 0 paint, 1 glass, 2 tyre, 3
        // rim. Moving an entry recolours the wrong part.
        r.SharedMaterials =
        [
            new Material(Shader.Lit, "Paint") { Color = new Color(0.95f, 0.62f, 0.12f) },
            new Material(Shader.Lit, "Glass") { Color = new Color(0.08f, 0.1f, 0.13f) },
            new Material(Shader.Lit, "Tyre") { Color = new Color(0.05f, 0.05f, 0.05f) },
            new Material(Shader.Lit, "Rim") { Color = new Color(0.7f, 0.72f, 0.75f) },
        ];
        // At 18 degrees a second a full turn takes 20 seconds.
        bus.AddComponent<Spin>().DegreesPerSecond = new Vector3(0f, 18f, 0f);

        var ui = UiRoot.Create("UI").Transform;
        StartupUi.Label(ui, "Title", ZebGame.Title, new Vector2(0f, 250f), 96f, StartupUi.Accent);
        var hint = StartupUi.Label(ui, "Hint", "", new Vector2(0f, -170f), 26f, new Color(0.85f, 0.87f, 0.9f));
        var progress = StartupUi.Label(ui, "Progress", "Loading... 0%", new Vector2(0f, -260f), 32f, Color.White);

        var loader = new GameObject("LevelLoader").AddComponent<LevelLoader>();
        loader.ProgressLabel = progress;
        loader.Hint = hint;
        loader.HintTexts = Hints;
        loader.LoadingLight = light;
        yield break;
    }

    /// <summary>A city bus in four parts: paint, glass, tyres and rims.</summary>
    private static Mesh BusMesh()
    {
        var b = new MeshBuilder();
        b.BevelledBox(new Vector3(0f, 1.55f, 0f), new Vector3(2.5f, 2.7f, 11f), 0.15f);
        // What was added before this goes to submesh 0, the paint; the boxes after it are glass.
        b.SubMesh(1);
        // Slightly wider than the body, 2.54 against 2.5, so the glass stands 0.02 out on each
        // side; flush faces would flicker against the paint.
        b.Box(new Vector3(0f, 2.15f, 0.2f), new Vector3(2.54f, 0.95f, 9.6f));
        // The front pane reaches z = 5.52 while the body ends at 5.5, for the same reason.
        b.Box(new Vector3(0f, 1.9f, 5.48f), new Vector3(2.2f, 1.4f, 0.08f));
        // Two axles with a wheel on each side. The centres lie one radius (0.5) above zero, so the
        // tyres touch y = 0, and the last two arguments of Wheel are the tyre and rim submeshes.
        foreach (float z in new[] { -3.4f, 3.6f })
            foreach (float x in new[] { -1.2f, 1.2f })
                b.Wheel(new Vector3(x, 0.5f, z), 0.5f, 0.32f, 20, 2, 3);
        return b.ToMesh("Bus");
    }
}
