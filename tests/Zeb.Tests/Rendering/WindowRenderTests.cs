/*
 * Draws small scenes in a real window and compares blocks of pixels with colours known beforehand.
 * A test opens the host with OpenWindow, sets up its scene with Camera and Box, and calls Capture,
 * which runs one frame and returns its image. Image rows count from the top, and sample points are
 * worked out from the camera's distance and its 60 degree view. The colour checks average several
 * pixels and go through Near or a threshold, as exact values can vary a little between machines.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Raylib;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Tests.Rendering;

/// <summary>
/// Classes join this collection by the string "Window", so the name must stay the same in all of
/// them. Tests in one collection run one after another, and DisableParallelization also keeps them
/// from running beside other collections.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>Draws in a real window (one at a time) and reads the pixels back.</summary>
[Collection("Window")]
public class WindowRenderTests
{
    /// <summary>
    /// The data directory is set before the host is built. The caller owns the returned host and
    /// must dispose it, as its window stays open until then.
    /// </summary>
    private static DesktopHost OpenWindow()
    {
        Environment.SetEnvironmentVariable("ZEB_DATA_DIR", Path.Combine(Path.GetTempPath(), "zeb-window-tests"));
        // A busy display can refuse a window now and then; try again before failing the test.
        for (int attempt = 1; ; attempt++)
        {
            var host = new DesktopHost(Zeb.ZebGame.Identity with { Title = "render test" }, new LaunchOptions(), 1);
            // The third host is returned even when its window is not ready, so the loop ends and
            // the test itself fails. Earlier ones are disposed before the next attempt.
            if (RendererOf(host).WindowReady || attempt == 3) return host;
            host.Dispose();
            Thread.Sleep(200);
        }
    }

    /// <summary>
    /// The cast throws if the host runs on any other backend, which is wanted here, as these tests
    /// need RaylibRenderer's capture and draw call count.
    /// </summary>
    private static RaylibRenderer RendererOf(DesktopHost host) => (RaylibRenderer)host.Engine.Services.Get<IRenderBackend>();

    /// <summary>
    /// The request has to come before the frame that it should capture, and the image is fetched
    /// after it. Each call therefore also advances the scene by one frame.
    /// </summary>
    private static Image Capture(DesktopHost host)
    {
        var r = RendererOf(host);
        r.RequestCapture();
        host.Run(1, null);
        return r.CaptureFrame();
    }

    /// <summary>
    /// The camera is not turned, so it looks along +z; the tests place it at a negative z and their
    /// objects around z = 0.
    /// </summary>
    private static Camera Camera(Vector3 pos, Color clear)
    {
        var go = new GameObject("cam");
        go.Transform.Position = pos;
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.ClearColor = clear;
        return cam;
    }

    /// <summary>
    /// The layer decides which cameras draw the box, through their CullingMask. Mesh and material
    /// can be replaced or shared through the returned renderer.
    /// </summary>
    private static Renderer Box(Vector3 pos, Vector3 size, Material mat, int layer = 0)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = pos;
        var r = go.AddComponent<Renderer>();
        r.Mesh = MeshBuilder.CreateBox(size);
        r.SharedMaterial = mat;
        return r;
    }

    /// <summary>
    /// Compares each colour channel on its own and ignores alpha. The default tolerance of 0.03 is
    /// just under 8 of 255 steps.
    /// </summary>
    private static void Near(Color expected, Color actual, float tol = 0.03f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < tol && MathF.Abs(expected.G - actual.G) < tol && MathF.Abs(expected.B - actual.B) < tol,
            $"expected {expected}, got {actual}");

    [WindowFact]
    public void Read_backs_give_the_colours_drawn_the_right_way_up_on_screen_and_in_targets()
    {
        using var host = OpenWindow();
        var clear = new Color(0.1f, 0.2f, 0.3f);
        Camera(new Vector3(0, 0, -5), clear);
        var red = new Color(0.8f, 0.1f, 0.1f);
        // Unlit, so the pixels should show the material's colour without any light in the scene.
        Box(new Vector3(0, 1.2f, 0), new Vector3(1.5f, 1.5f, 0.1f), new Material(Shader.Unlit) { Color = red });
        var shot = Capture(host);
        var (cx, cy) = (shot.Width / 2, shot.Height / 2);
        Near(clear, shot.Average(5, 5, 10, 10));
        Near(clear, shot.Average(cx - 4, shot.Height - 60, 8, 8)); // below the box
        // At 5 m the half height of the view is 5 * tan 30° = 2.89 m. A fifth of the screen above
        // the centre is thus about 1.15 m up, well inside the box, which spans 0.45 to 1.95 m.
        Near(red, shot.Average(cx - 4, cy - shot.Height / 5, 8, 8)); // the box sits above the centre

        // A disabled camera drawn on demand into a target on its own layer: the box in the top half
        // must come back in the top rows.
        var target = new RenderTexture(64, 32);
        // This camera and its box stand 100 m to the side, far outside the first camera's view,
        // and layer 7 is the only one it draws.
        var cam2 = Camera(new Vector3(100, 0, -5), Color.Black);
        cam2.TargetTexture = target;
        cam2.CullingMask = 1 << 7;
        cam2.Enabled = false;
        var green = new Color(0.1f, 0.9f, 0.2f);
        Box(new Vector3(100, 1.3f, 0), new Vector3(2.5f, 1.5f, 0.1f), new Material(Shader.Unlit) { Color = green }, layer: 7);
        host.Run(1, null);
        cam2.Render();
        var pixels = RendererOf(host).ReadPixels(target);
        Assert.Equal((64, 32), (pixels.Width, pixels.Height));
        // The box spans about 0.55 to 2.05 m up, which puts it in rows 5 to 12 of 32. An image
        // returned upside down would have black here and green in the lower sample.
        Near(green, pixels.Average(28, 7, 8, 4));
        Near(Color.Black, pixels.Average(28, 26, 8, 4));
    }

    [WindowFact]
    public void Lit_faces_turn_towards_the_light_and_instancing_draws_the_same_picture()
    {
        using var host = OpenWindow();
        Camera(new Vector3(0, 0, -12), Color.Black);
        var sun = new GameObject("sun");
        sun.Transform.EulerAngles = new Vector3(0, 0, 0); // shining along +z, onto the faces looking at the camera
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 1f;
        var world = RenderWorld.Of(host.Engine);
        world.Environment.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        var mat = new Material(Shader.Lit) { Color = Color.White };
        mat.SetFloat("_Glossiness", 0f);
        // One mesh and one material for all the boxes, which is what lets instancing draw them in
        // a single call.
        var mesh = MeshBuilder.CreateBox(new Vector3(0.6f));
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("b");
            // Six columns by five rows around the centre: i = 0 lands at (-2.5, -2) and i = 29 at
            // (2.5, 2). Each box is turned 7 degrees further than the last, so instancing has to
            // carry rotation as well as position.
            go.Transform.Position = new Vector3(i % 6 - 2.5f, i / 6 - 2f, 0);
            go.Transform.EulerAngles = new Vector3(0, i * 7f, 0);
            var r = go.AddComponent<Renderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
        }
        world.Instancing = true;
        var instanced = Capture(host);
        // DrawCalls is read straight after its capture, before the next frame replaces it.
        int instancedCalls = RendererOf(host).DrawCalls;
        world.Instancing = false;
        var naive = Capture(host);
        int naiveCalls = RendererOf(host).DrawCalls;
        Assert.Equal(1, instancedCalls);
        Assert.Equal(30, naiveCalls);
        // This is the top left pixel, which the grid does not reach, so it must show the clear
        // colour.
        var centre = instanced.Average(0, 0, 1, 1);
        Near(Color.Black, centre);
        int differing = 0;
        // Pixels take four bytes each. Red and green may differ by up to 8 steps, and fewer than
        // one pixel in 500 may differ by more, which allows for edges that rasterise slightly
        // differently.
        for (int i = 0; i < naive.Pixels.Length; i += 4)
            if (Math.Abs(naive.Pixels[i] - instanced.Pixels[i]) > 8 || Math.Abs(naive.Pixels[i + 1] - instanced.Pixels[i + 1]) > 8) differing++;
        Assert.True(differing < naive.Width * naive.Height / 500, $"{differing} pixels differ between instanced and naive drawing");
        double lum = 0;
        int lit = 0;
        for (int i = 0; i < naive.Pixels.Length; i += 4)
            if (naive.Pixels[i] > 40) { lit++; lum += naive.Pixels[i]; }
        Assert.True(lit > 1000, "the boxes are not drawn");
        Assert.True(lum / lit > 150, $"front faces are dark ({lum / lit:F0}): normals or winding face away");
    }

    [WindowFact]
    public void A_box_in_the_sun_shades_the_ground_behind_it()
    {
        using var host = OpenWindow();
        // The small offset in z keeps the view from being exactly vertical, where it would be
        // parallel to the up axis and LookAt would have no defined roll. It also makes +z point up
        // the screen.
        var cam = Camera(new Vector3(0, 12, -0.01f), Color.Black);
        cam.Transform.LookAt(Vector3.Zero);
        var sun = new GameObject("sun");
        sun.Transform.EulerAngles = new Vector3(45f, 0f, 0f); // down and along +z: shadows fall to +z
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Shadows = true;
        RenderWorld.Of(host.Engine).Environment.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        var white = new Material(Shader.Lit) { Color = Color.White };
        white.SetFloat("_Glossiness", 0f);
        // The slab's top is at y = 0 and the box stands on it, reaching y = 2. With the sun at 45
        // degrees the shadow is as long as the box is high, so it covers the ground from z = 0.5
        // to 2.5.
        Box(new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20), white);
        Box(new Vector3(0, 1f, 0), new Vector3(1, 2, 1), white);
        var shot = Capture(host);
        // Seen from straight above, +z is up the screen: the shadow lies above the box, the lit ground below it.
        int cx = shot.Width / 2, cy = shot.Height / 2, step = shot.Height / 14;
        var shaded = shot.Average(cx - 3, cy - step * 2, 6, 6);
        var lit = shot.Average(cx - 3, cy + step * 2, 6, 6);
        Assert.True(lit.R > 0.5f, $"ground in the sun is dark: {lit}");
        // Compared with the sunlit ground rather than with a fixed number, as ambient light keeps
        // the shadow from being black.
        Assert.True(shaded.R < lit.R * 0.5f, $"no shadow behind the box: {shaded} vs {lit}");

        // a scene's smaller map, made in place of the first, casts the same shadow
        RenderWorld.Of(host.Engine).ShadowMapSize = 512;
        shot = Capture(host);
        shaded = shot.Average(cx - 3, cy - step * 2, 6, 6);
        lit = shot.Average(cx - 3, cy + step * 2, 6, 6);
        Assert.True(lit.R > 0.5f && shaded.R < lit.R * 0.5f, $"no shadow from the smaller map: {shaded} vs {lit}");
    }

    [WindowFact]
    public void Window_text_covers_the_boxes_the_headless_layout_measures()
    {
        using var host = OpenWindow();
        Camera(new Vector3(0, 0, -5), Color.Black);
        var font = Font.Default;
        // Capitals and digits only: no descenders, so the ink ends on the baseline.
        var cases = new (string Text, float Size, Vector2 Origin)[]
        {
            ("HAMBURG HBF 42", 40f, new Vector2(100f, 60f)),
            ("ZEB", 64f, new Vector2(700f, 200f)),
            ("0123456789 KM/H", 20f, new Vector2(80f, 400f)),
            ("LINE 7 TO AIRPORT", 28.5f, new Vector2(300f, 560f)),
        };
        // The texts go straight into the renderer's overlay list, to be drawn by the frame that
        // Capture runs.
        var list = RendererOf(host).Overlay;
        foreach (var c in cases) list.AddText(font, c.Text, c.Origin, c.Size, Color.White);
        var shot = Capture(host);

        foreach (var (text, size, origin) in cases)
        {
            var layout = new TextLayout().Layout(font, text, size);
            // Expected ink from the font's own figures: first glyph's left bearing, last glyph's right edge,
            // the cap height and the baseline.
            float left = origin.X + font.GetMetrics(text[0]).X0 * size;
            // A glyph's X is its pen position, so the right edge of the ink is that plus X1, not
            // the end of its advance.
            float right = origin.X + layout.Glyphs[^1].X + font.GetMetrics(text[^1]).X1 * size;
            float top = origin.Y + (font.Ascent + font.GetMetrics('H').Y0) * size;
            float baseline = origin.Y + font.Ascent * size;
            // These starting values mean that nothing was found: any lit pixel replaces them, and
            // a maxX still at -1 means that the text is missing.
            int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
            // The margins let ink that strays outside the layout box be found and fail the ranges
            // below, instead of being cut off. The texts must stay far enough apart that no search
            // area reaches another one.
            int x0 = (int)origin.X - 10, x1 = (int)(origin.X + layout.Width) + 10;
            int y0 = (int)origin.Y - 5, y1 = (int)(origin.Y + layout.Height) + 5;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (shot.Pixels[(y * shot.Width + x) * 4] > 128)
                    {
                        minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                        minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                    }
            Assert.True(maxX >= 0, $"'{text}' is not drawn");
            Assert.InRange(minX, left - 2, left + 2);
            // maxX is the index of the last lit pixel, which lies just short of the edge itself,
            // and dropped edge pixels move it further in. That is why the range reaches further
            // down than up.
            Assert.InRange(maxX, right - 3, right + 2);
            Assert.InRange(minY, top - 3, top + 2);
            Assert.InRange(maxY, baseline - 3, baseline + 1);
        }
    }

    [WindowFact]
    public void Custom_shaders_get_material_values_by_name_and_broken_ones_fall_back()
    {
        using var host = OpenWindow();
        Camera(new Vector3(0, 0, -5), Color.Black);
        // The uniform names are the keys used with SetColor and SetFloat below, so both must be
        // changed together. The result is the tint times the alpha: (0.2, 1, 0.6) at 0.5 gives
        // (0.1, 0.5, 0.3).
        var wiper = Shader.Create("Test wiper", ShaderKind.Unlit, 2000, @"#version 330
in vec2 fragUv;
uniform vec4 _Tint;
uniform float _WiperAlpha;
out vec4 finalColor;
void main() { finalColor = vec4(_Tint.rgb * _WiperAlpha, 1.0); }");
        var broken = Shader.Create("Test broken", ShaderKind.Unlit, 2000, "#version 330\nthis is not glsl");
        var m = new Material(wiper);
        m.SetColor("_Tint", new Color(0.2f, 1f, 0.6f));
        m.SetFloat("_WiperAlpha", 0.5f);
        Box(new Vector3(-1.2f, 0, 0), new Vector3(1.5f, 1.5f, 0.1f), m);
        // The source does not compile, yet the box must still appear in its material's own colour.
        Box(new Vector3(1.2f, 0, 0), new Vector3(1.5f, 1.5f, 0.1f), new Material(broken) { Color = new Color(0.9f, 0.3f, 0.1f) });
        var shot = Capture(host);
        // Turns 1.2 m at a distance of 5 m into pixels: the half height of the view is 2.89 m, so
        // the offset is 0.416 of half the image height, or 149 pixels for an image 720 high.
        int cy = shot.Height / 2, dx = (int)(1.2f / (5f * MathF.Tan(MathF.PI / 6f)) * shot.Height / 2f);
        Near(new Color(0.1f, 0.5f, 0.3f), shot.Average(shot.Width / 2 - dx - 3, cy - 3, 6, 6));
        Near(new Color(0.9f, 0.3f, 0.1f), shot.Average(shot.Width / 2 + dx - 3, cy - 3, 6, 6));

        // A second material on the same program that never set the wiper value must not show the first one's.
        var dry = new Material(wiper);
        dry.SetColor("_Tint", new Color(0.2f, 1f, 0.6f));
        Box(new Vector3(0, 1.6f, 0), new Vector3(0.8f, 0.8f, 0.1f), dry);
        host.Run(2, null);
        shot = Capture(host);
        int up = (int)(1.6f / (5f * MathF.Tan(MathF.PI / 6f)) * shot.Height / 2f);
        // A value that was never set must count as 0, which makes this box black. The next check
        // makes sure that the first material still has its own value.
        Near(Color.Black, shot.Average(shot.Width / 2 - 3, cy - up - 3, 6, 6));
        Near(new Color(0.1f, 0.5f, 0.3f), shot.Average(shot.Width / 2 - dx - 3, cy - 3, 6, 6));
    }

    [WindowFact]
    public void Lit_shaders_with_a_surface_function_keep_the_lighting_and_the_vehicles_night_look_lights_its_glass()
    {
        using var host = OpenWindow();
        Camera(new Vector3(0, 0, -5), Color.Black);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(0f, 0f, 0f); // along +z: head on onto the boxes' fronts
        RenderWorld.Of(host.Engine).Environment.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        // The surface function receives the finished lighting and returns the colour to show, so
        // this one halves the light and adds a constant.
        var halve = Shader.CreateLit("Test halve", "uniform vec4 _Add;\nvec3 surface(vec3 lit, vec4 base, vec3 n, vec3 v) { return lit * 0.5 + _Add.rgb; }");
        Material Grey(Shader shader)
        {
            var m = new Material(shader) { Color = new Color(0.6f, 0.6f, 0.6f) };
            m.SetFloat("_Glossiness", 0f);
            return m;
        }
        var halved = Grey(halve);
        halved.SetColor("_Add", new Color(0f, 0.3f, 0f));
        var glass = Grey(Zeb.Content.Vehicles.VehicleShaders.Night);
        // A nearly black base, so the brightness asserted below has to come from the window glow
        // and not from the sun.
        glass.Color = new Color(0.05f, 0.05f, 0.05f);
        glass.SetFloat(Zeb.Content.Vehicles.VehicleShaders.WindowGlowName, 0.8f);
        // The plain box on the left serves as the reference for the halved one in the middle, so
        // both need the same colour, gloss and angle to the light.
        Box(new Vector3(-1.2f, 0, 0), new Vector3(1, 1, 0.1f), Grey(Shader.Lit));
        Box(new Vector3(0, 0, 0), new Vector3(1, 1, 0.1f), halved);
        Box(new Vector3(1.2f, 0, 0), new Vector3(1, 1, 0.1f), glass);
        var shot = Capture(host);
        int cy = shot.Height / 2, dx = (int)(1.2f / (5f * MathF.Tan(MathF.PI / 6f)) * shot.Height / 2f);
        var lit = shot.Average(shot.Width / 2 - dx - 3, cy - 3, 6, 6);
        Assert.True(lit.R > 0.5f, $"the plain lit box is dark: {lit}");
        // The expected colour comes from the measured plain box, so the check holds whatever the
        // light's strength. A lit value of 0.6 would give 0.3 in red and blue and 0.6 in green.
        Near(new Color(lit.R * 0.5f, lit.G * 0.5f + 0.3f, lit.B * 0.5f), shot.Average(shot.Width / 2 - 3, cy - 3, 6, 6));
        var cabin = shot.Average(shot.Width / 2 + dx - 3, cy - 3, 6, 6);
        Assert.True(cabin.R > 0.6f && cabin.R > cabin.B, $"the night glass shows no lit cabin: {cabin}");
    }

    [WindowFact]
    public void Viewports_run_from_the_top_left_and_later_depths_draw_over_earlier_ones()
    {
        using var host = OpenWindow();
        var left = Camera(new Vector3(0, 0, -5), Color.Red);
        // Viewports are fractions of the window. The scene has no objects, so each area shows just
        // its camera's clear colour.
        left.Viewport = new Rect(0f, 0f, 0.5f, 1f);
        var right = Camera(new Vector3(0, 0, -5), Color.Blue);
        right.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
        var top = Camera(new Vector3(0, 0, -5), Color.Green);
        top.Viewport = new Rect(0f, 0f, 1f, 0.25f);
        // The other two keep the default depth, so this camera draws last and covers the top
        // quarter of both.
        top.Depth = 1;
        var shot = Capture(host);
        int w = shot.Width, h = shot.Height;
        Near(Color.Green, shot.Average(w / 4, h / 10, 4, 4));
        Near(Color.Green, shot.Average(3 * w / 4, h / 10, 4, 4));
        // Three quarters of the way down is clear of the green strip only if viewports count from
        // the top; counted from the bottom, the strip would begin right here.
        Near(Color.Red, shot.Average(w / 4, h * 3 / 4, 4, 4));
        Near(Color.Blue, shot.Average(3 * w / 4, h * 3 / 4, 4, 4));
    }

    [WindowFact]
    public void Dynamic_meshes_show_their_edits()
    {
        using var host = OpenWindow();
        Camera(new Vector3(0, 0, -5), Color.Black);
        var mesh = new MeshBuilder().Quad(new Vector3(-3, -0.5f, 0), new Vector3(-3, 0.5f, 0), new Vector3(-2, 0.5f, 0), new Vector3(-2, -0.5f, 0), -Vector3.UnitZ).ToMesh();
        mesh.IsDynamic = true;
        var go = new GameObject("strip");
        var r = go.AddComponent<Renderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(Shader.Unlit) { Color = Color.White };
        var before = Capture(host);
        int cx = before.Width / 2, cy = before.Height / 2;
        // Shows that the centre is empty at first, so white there later can only come from the
        // edit. This capture also draws the mesh once with its old positions.
        Near(Color.Black, before.Average(cx - 3, cy - 3, 6, 6));
        for (int i = 0; i < mesh.VertexCount; i++) mesh.Positions[i] += new Vector3(2.5f, 0, 0); // onto the centre
        // Positions is an array changed in place, which the mesh cannot notice by itself. The
        // bounds are brought up to date so that culling goes by the new place, and MarkChanged
        // then tells the renderer that the vertices differ.
        mesh.RecalculateBounds();
        mesh.MarkChanged();
        var after = Capture(host);
        Near(Color.White, after.Average(cx - 3, cy - 3, 6, 6));
    }
}
