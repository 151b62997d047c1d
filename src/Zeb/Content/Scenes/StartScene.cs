/*
 * Builds a static opening card in one pass: camera, light, ground, a box and two lines of screen
 * text. The only motion comes from Spin, which turns the box each frame at the rate set here.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Content.Scenes;

/// <summary>The opening card: the game's name over a slowly turning box.</summary>
public sealed class StartScene : SceneBuilder
{
    public override string Name => "Start";

    public override IEnumerable<float> Build(SceneContext context)
    {
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 1.6f, -5f);
        cam.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        cam.AddComponent<Camera>().ClearColor = new Color(0.09f, 0.12f, 0.18f);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.9f;

        var ground = new GameObject("Ground");
        // Lowering the 0.1 thick slab by half its thickness puts its top at y = 0, if the box is
        // centred on its transform.
        ground.Transform.Position = new Vector3(0f, -0.05f, 0f);
        var g = ground.AddComponent<ColorBox>();
        g.Size = new Vector3(12f, 0.1f, 12f);
        g.Color = new Color(0.22f, 0.24f, 0.27f);

        var box = new GameObject("Turning Box");
        box.Transform.Position = new Vector3(0f, 0.9f, 0f);
        var b = box.AddComponent<ColorBox>();
        b.Size = new Vector3(1.2f, 1.2f, 1.2f);
        b.Color = new Color(0.95f, 0.62f, 0.12f);
        box.AddComponent<Spin>().DegreesPerSecond = new Vector3(12f, 40f, 0f);

        var title = new GameObject("Title").AddComponent<ScreenText>();
        title.Text = ZebGame.Title;
        title.Size = 96f;
        title.Position = new Vector2(640f, 90f);
        title.Align = 0.5f;
        title.Color = new Color(1f, 0.85f, 0.3f);

        var sub = new GameObject("Subtitle").AddComponent<ScreenText>();
        sub.Text = "City bus driving";
        sub.Size = 28f;
        sub.Position = new Vector2(640f, 200f);
        sub.Align = 0.5f;
        sub.Color = new Color(0.85f, 0.88f, 0.92f);
        // The scene has no intermediate steps; this statement is what makes the method an
        // iterator, so it cannot simply be dropped.
        yield break;
    }
}

/// <summary>Turns its object at a constant rate.</summary>
public sealed class Spin : Component
{
    public Vector3 DegreesPerSecond { get; set; }

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: 40 degrees per
    /// second over a 0.02 s frame turns 0.8 degrees.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
