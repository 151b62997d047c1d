/*
 * Checks what the renderer chooses to draw, in what order, and which visibility events it sends,
 * using a HeadlessHost in place of a window. Each culling test opens the host first and then
 * builds cameras, boxes and lights, which are never passed to it yet take part in its frames.
 * Results are read in two ways: RunFrame draws and updates the draw counts and visibility, while
 * BuildView fills a RenderView whose items, batches and lights can be inspected. The last class
 * loads whole scenes through the game's own composition instead.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;

namespace Zeb.Tests.Rendering;

public class CullingTests
{
    /// <summary>
    /// Sits on the same object as a renderer and notes each event in the order it comes. Tests
    /// compare the whole list, so a repeated or missing event fails as surely as a wrong one.
    /// </summary>
    private sealed class VisibilityLog : Component
    {
        public readonly List<string> Events = new();
        protected override void OnVisible() => Events.Add("visible");
        protected override void OnInvisible() => Events.Add("invisible");
    }

    /// <summary>
    /// The mesh and material are shared by every box that names none, across all tests here. A test
    /// that changes a material must therefore make its own, and boxes left with both defaults can
    /// be batched together.
    /// </summary>
    private static readonly Mesh Cube = MeshBuilder.CreateBox(Vector3.One);
    private static readonly Material Grey = new(Shader.Lit, "grey");

    /// <summary>
    /// Stands at z = -10 unrotated and looks along +Z, so a box at z = 0 is 10 units ahead and one
    /// at z = -20 is behind. The default mask of -1 has all 32 bits set and draws every layer.
    /// </summary>
    private static Camera MakeCamera(int mask = -1)
    {
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.CullingMask = mask;
        cam.ClearFlags = CameraClear.SolidColor;
        return cam;
    }

    private static Renderer MakeBox(Vector3 pos, Mesh? mesh = null, Material? mat = null, int layer = 0)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = pos;
        var r = go.AddComponent<Renderer>();
        r.Mesh = mesh ?? Cube;
        r.SharedMaterial = mat ?? Grey;
        return r;
    }

    [Fact]
    public void Culling_mask_hides_a_layer_and_the_frustum_hides_what_is_behind()
    {
        using var host = new HeadlessHost();
        // Clears bit 5 alone, so layer 5 is hidden and layer 0, the default of MakeBox, is still
        // drawn.
        MakeCamera(mask: ~(1 << 5));
        var seen = MakeBox(Vector3.Zero);
        // Only one unit beside the visible box and well inside the view, so nothing but the mask
        // can hide it.
        var hidden = MakeBox(new Vector3(1, 0, 0), layer: 5);
        var behind = MakeBox(new Vector3(0, 0, -20));
        var beyondFar = MakeBox(new Vector3(0, 0, 2000));
        host.RunFrame();
        Assert.Equal(1, host.Renderer.DrawnItems);
        Assert.True(seen.IsVisible);
        Assert.False(hidden.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.False(beyondFar.IsVisible);

        // The low quality level shortens the draw distance below the camera's far plane.
        var far = MakeBox(new Vector3(0, 0, 400));
        host.RunFrame();
        Assert.True(far.IsVisible);
        RenderWorld.Of(host.Engine).Quality.SetLevel(0);
        host.RunFrame();
        Assert.False(far.IsVisible);
    }

    [Fact]
    public void Visibility_events_fire_once_on_entering_and_leaving_the_view()
    {
        using var host = new HeadlessHost();
        MakeCamera();
        var box = MakeBox(Vector3.Zero);
        var log = box.GameObject.AddComponent<VisibilityLog>();
        // Three frames but one event: it marks the change, not the state.
        host.RunFrames(3);
        Assert.Equal(new[] { "visible" }, log.Events);
        box.Transform.Position = new Vector3(0, 0, -30); // behind the camera
        host.RunFrames(3);
        Assert.Equal(new[] { "visible", "invisible" }, log.Events);
        // 11 units ahead and 30 to the side is about 70 degrees off the axis. The box was already
        // out of view behind the camera, so moving from one unseen place to another adds no event.
        box.Transform.Position = new Vector3(30, 0, 1); // beside it, out of the 60 degree view
        host.RunFrame();
        Assert.Equal(2, log.Events.Count);
        box.Transform.Position = new Vector3(0, 0, 5);
        host.RunFrame();
        Assert.Equal(new[] { "visible", "invisible", "visible" }, log.Events);

        // A camera into a texture counts as seeing too; with no camera at all nothing is visible.
        host.Engine.Scenes.FindObjectOfType<Camera>()!.GameObject.SetActive(false);
        host.RunFrame();
        Assert.Equal("invisible", log.Events[^1]);
        // The first camera stays inactive, so only this one, drawing into its texture, can bring
        // the box back into view.
        var rtCam = MakeCamera();
        rtCam.TargetTexture = new RenderTexture(64, 64);
        host.RunFrame();
        Assert.Equal("visible", log.Events[^1]);
    }

    [Fact]
    public void A_renderer_switched_off_in_view_stops_being_visible_and_returns_when_switched_on()
    {
        using var host = new HeadlessHost();
        MakeCamera();
        var box = MakeBox(Vector3.Zero);
        var log = box.GameObject.AddComponent<VisibilityLog>();
        host.RunFrames(2);
        // No frame runs before the next two checks: switching the renderer off clears IsVisible
        // and sends "invisible" at once. Switching it on is checked only after a frame.
        box.Enabled = false;
        Assert.False(box.IsVisible);
        Assert.Equal(new[] { "visible", "invisible" }, log.Events);
        host.RunFrames(2);
        Assert.Equal(2, log.Events.Count);
        box.Enabled = true;
        host.RunFrame();
        Assert.Equal(new[] { "visible", "invisible", "visible" }, log.Events);

        // A handler switching its own renderer off while visibility is being sent.
        var other = MakeBox(new Vector3(0, 0, 3));
        // The log goes on before HideOnVisible. It has to hear "visible" first, because the other
        // handler sets off "invisible" while "visible" is still being sent.
        var otherLog = other.GameObject.AddComponent<VisibilityLog>();
        other.GameObject.AddComponent<HideOnVisible>();
        host.RunFrames(2);
        Assert.Equal(new[] { "visible", "invisible" }, otherLog.Events);
        // The first box keeps its three events, so a change made in the middle of sending does not
        // disturb other renderers.
        Assert.Equal(3, log.Events.Count);
    }

    /// <summary>
    /// Needs a Renderer on the same object, and changes its state from inside the very event that
    /// reports it.
    /// </summary>
    private sealed class HideOnVisible : Component
    {
        protected override void OnVisible() => GetComponent<Renderer>()!.Enabled = false;
    }

    [Fact]
    public void Repeated_meshes_batch_into_instanced_calls_opaque_ones_draw_near_first_and_blended_ones_far_to_near()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Engine);
        MakeCamera();
        // Four different meshes, with edges of 0.2, 0.25, 0.3 and 0.35, under one shared material.
        var meshes = Enumerable.Range(0, 4).Select(i => MeshBuilder.CreateBox(new Vector3(0.2f + i * 0.05f))).ToArray();
        // A grid 20 wide and 10 high, 30 units from the camera. Each mesh is used 50 times, so
        // instancing needs 4 calls, and 200 without it.
        for (int i = 0; i < 200; i++) MakeBox(new Vector3(i % 20 - 10, i / 20 - 5, 20), meshes[i % 4]);
        host.RunFrame();
        Assert.Equal(4, host.Renderer.DrawCalls);
        world.Instancing = false;
        host.RunFrame();
        Assert.Equal(200, host.Renderer.DrawCalls);
        world.Instancing = true;

        // Blended items are never merged and come last, farthest first.
        var glass = new Material(Shader.Transparent, "glass");
        var nearGlass = MakeBox(new Vector3(0, 0, 2), mat: glass);
        var farGlass = MakeBox(new Vector3(0, 0, 8), mat: glass);
        var view = new RenderView();
        // Fills the view without drawing a frame, so order and batches can be read directly.
        world.BuildView(host.Engine.Scenes.FindObjectOfType<Camera>()!, 1280, 720, view);
        // Four opaque batches and one for each pane: the two panes share mesh and material and
        // still stay apart.
        Assert.Equal(4 + 2, view.Batches.Length);
        // The pane at z = 8 is 18 units away and the one at z = 2 is 12, so the farther takes the
        // last place but one. Blending needs this order, as each pane mixes with what is already
        // drawn behind it.
        Assert.Same(farGlass, view.Items[^2].Renderer);
        Assert.Same(nearGlass, view.Items[^1].Renderer);

        // Opaque batches draw nearest first whatever their material, so the depth test spares what they hide.
        var far = MakeBox(new Vector3(0, 0, 40), mat: new Material(Shader.Lit, "far"));
        var near = MakeBox(new Vector3(0, 0, 3), mat: new Material(Shader.Lit, "near"));
        world.BuildView(host.Engine.Scenes.FindObjectOfType<Camera>()!, 1280, 720, view);
        // b.Start is the index of a batch's first item in view.Items, and that item stands for the
        // whole batch here.
        var opaque = view.Batches.ToArray().Where(b => !view.Items[b.Start].Material.Shader.IsBlended).Select(b => view.Items[b.Start].Renderer).ToList();
        Assert.Equal(6, opaque.Count);
        Assert.Same(near, opaque[0]);
        Assert.Same(far, opaque[^1]);
    }

    [Fact]
    public void Lights_reach_only_their_layers_and_suns_come_first()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Engine);
        var cam = MakeCamera();
        MakeBox(Vector3.Zero);
        // Created before the sun, so finding the sun in slot 0 below proves that the lights are
        // sorted and not kept in order of creation.
        var lamp = new GameObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 5f;
        lamp.CullingMask = 1 << 3;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        var offscreen = new GameObject("far lamp").AddComponent<Light>();
        // 190 units behind the camera. It must not take a slot, which is why two lights are
        // expected and not three.
        offscreen.Transform.Position = new Vector3(0, 0, -200);
        var view = new RenderView();
        world.BuildView(cam, 1280, 720, view);
        Assert.Equal(2, view.Lights.Length);
        Assert.Same(sun, view.Lights[0]);
        // Bit n of the mask stands for view.Lights[n]. Layer 0 gets the sun alone (bit 0); layer 3
        // also gets the lamp (bit 1), whose culling mask names only that layer.
        Assert.Equal(0b01, view.LightMask(0));
        Assert.Equal(0b11, view.LightMask(3));

        // Lights kept to a layer the camera does not draw (a preview rig's) leave every slot to the street lamps.
        cam.CullingMask = ~(1 << 5);
        // Eight lights about one unit from the camera, far nearer than the street lamp at z = 20.
        // If they counted, they would be the first to fill the slots.
        for (int i = 0; i < 8; i++)
        {
            var rig = new GameObject("rig light").AddComponent<Light>();
            rig.Transform.Position = new Vector3(i * 0.1f, 0, -9);
            rig.CullingMask = 1 << 5;
        }
        var street = new GameObject("street lamp").AddComponent<Light>();
        street.Transform.Position = new Vector3(0, 3, 20);
        // The same view is filled again; the lights of the earlier build do not stay in it.
        world.BuildView(cam, 1280, 720, view);
        Assert.Contains(street, view.Lights.ToArray());
        Assert.DoesNotContain(view.Lights.ToArray(), l => l.Name == "rig light");
    }

    [Fact]
    public void The_sun_casts_a_shadow_pass_of_opaque_casters_only_on_high_quality()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Engine);
        MakeCamera();
        var sun = new GameObject("sun");
        sun.Transform.EulerAngles = new Vector3(50f, 20f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        // Three boxes in view, of which only this one is both opaque and set to cast.
        MakeBox(new Vector3(0, 0, 5));
        MakeBox(new Vector3(2, 0, 5)).CastShadows = false;
        MakeBox(new Vector3(-2, 0, 5), mat: new Material(Shader.Transparent));
        host.RunFrame();
        // The count with shadows off is the base for both later checks, so they hold however many
        // calls the plain scene takes.
        int without = host.Renderer.DrawCalls;
        light.Shadows = true;
        host.RunFrame();
        // One more call: the caster; the box that casts none and the glass stay out of the pass.
        Assert.Equal(without + 1, host.Renderer.DrawCalls);
        // light.Shadows is still true here; the quality level alone takes the shadow pass away.
        world.Quality.SetLevel(0);
        host.RunFrame();
        Assert.Equal(without, host.Renderer.DrawCalls);
    }

    [Fact]
    public void Private_materials_leave_the_shared_one_alone_and_copies_take_every_value()
    {
        using var host = new HeadlessHost();
        var lamp = new Material(Shader.Lit, "lamp");
        lamp.SetFloat(Material.IntensityName, 0.2f);
        var a = MakeBox(Vector3.Zero, mat: lamp);
        var b = MakeBox(Vector3.One, mat: lamp);
        // The first call gives the renderer its own copy and later calls return that same one, so
        // a change to it reaches neither the shared material nor box b.
        var own = a.GetPrivateMaterial()!;
        Assert.Same(own, a.GetPrivateMaterial());
        own.SetFloat(Material.IntensityName, 3f);
        Assert.Equal(0.2f, lamp.GetFloat(Material.IntensityName));
        Assert.Same(lamp, b.SharedMaterial);

        var night = new Material(Shader.Unlit, "night") { Color = Color.Blue };
        night.SetTexture(Material.BaseTexName, Texture2D.White);
        // With takeShader the shader comes across as well. The lamp ends up with exactly the
        // source's values, so its intensity of 0.2 is removed and not kept.
        lamp.CopyPropertiesFrom(night, takeShader: true);
        Assert.Equal(Shader.Unlit, lamp.Shader);
        Assert.Equal(Color.Blue, lamp.Color);
        Assert.False(lamp.HasProperty(Material.IntensityName)); // values the source lacks go
        Assert.Same(Texture2D.White, lamp.MainTexture);
    }

    [Fact]
    public void Headless_frames_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        MakeCamera();
        // Every box gets a newly built mesh, so the frame has 300 different meshes to deal with
        // and batching cannot hide the cost per item.
        for (int i = 0; i < 300; i++) MakeBox(new Vector3(i % 30 - 15, i / 30 - 5, 30), MeshBuilder.CreateBox(Vector3.One * 0.5f));
        new GameObject("text").AddComponent<ScreenText>().Text = "12 km/h";
        host.RunFrames(300); // past the runtime's tier-up of the frame's methods
        // The quietest of three windows: beside a busy suite the runtime's own work now and then lands on this thread.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            // Counts only what this thread allocates, so work on other threads does not show in
            // the numbers.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(60);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One window at zero is enough: a frame that allocated each time would show in all three.
        // The message lists all of them to help tell a steady leak from a single spike.
        Assert.True(windows.Min() == 0, string.Join(", ", windows) + " bytes");
    }
}

/// <summary>
/// Loads real scenes by name, composed as the game composes them, where the class above builds its
/// objects by hand.
/// </summary>
public class RenderTestSceneTests
{
    [Fact]
    public void The_street_corner_builds_and_runs_headless_with_its_sign_baked()
    {
        // The options go through the same parser as command-line words, so "--time night" is
        // tested along with the scene.
        using var host = new HeadlessHost(options: LaunchOptions.Parse(new[] { "--time", "night" }, out _), compose: Zeb.ZebGame.Compose);
        host.LoadScene("RenderTest");
        host.RunFrames(5);
        var world = RenderWorld.Of(host.Engine);
        Assert.NotNull(world.Environment.Sky);
        Assert.True(world.Environment.Fog);
        Assert.True(host.Renderer.DrawCalls > 20);
        var baker = host.Engine.Scenes.FindObjectOfType<Zeb.Content.Scenes.SignTextBaker>()!;
        // Reading Baked here relies on the five frames above having run; it would fail if the sign
        // had no texture by then.
        Assert.Equal((256, 64), (baker.Baked!.Width, baker.Baked.Height));
        // Leaving for a scene that sets nothing brings the default look back.
        host.LoadScene("Start");
        host.RunFrames(2);
        Assert.Null(world.Environment.Sky);
        Assert.False(world.Environment.Fog);
    }
}
