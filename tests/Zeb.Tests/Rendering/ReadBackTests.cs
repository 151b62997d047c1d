/*
 * Checks what can be read back under a headless host: the pixels of a render target and the floats
 * of a material. In the first theory each name stands for a history of clears and camera renders,
 * which the switch plays out while noting the colour that must remain. The second theory covers
 * floats that were never set.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;

namespace Zeb.Tests.Rendering;

public class ReadBackTests
{
    [Theory]
    [InlineData("fresh")]
    [InlineData("cleared")]
    [InlineData("camera back colour, rendered once")]
    [InlineData("camera each frame, then hidden and cleared")]
    [InlineData("depth-only camera keeps the clear")]
    public void Headless_read_backs_give_the_colour_the_target_was_cleared_to(string setUp)
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(256, 64, depth: false);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.ClearColor = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        // Disabled, the camera draws only when a case calls Render or switches it on, so it cannot
        // disturb the others.
        cam.Enabled = false;
        Color expected;
        switch (setUp)
        {
            case "fresh":
                expected = Color.Clear;
                break;
            case "cleared":
                rt.Clear(Color.Black);
                expected = Color.Black;
                break;
            case "camera back colour, rendered once":
                cam.TargetTexture = rt;
                cam.Render();
                expected = cam.ClearColor;
                break;
            case "camera each frame, then hidden and cleared":
                cam.ClearColor = Color.Red;
                cam.TargetTexture = rt;
                cam.Enabled = true;
                host.RunFrames(2);
                cam.TargetTexture = null;
                cam.Enabled = false;
                rt.Clear(Color.Black);
                // The camera is detached and disabled before the clear. If these frames still
                // wrote its colour to the target, the result would be red.
                host.RunFrames(2);
                expected = Color.Black;
                break;
            // Takes the depth-only name: such a camera leaves colour alone, so the blue from
            // before must survive.
            default:
                rt.Clear(Color.Blue);
                cam.ClearFlags = CameraClear.DepthOnly;
                cam.TargetTexture = rt;
                cam.Render();
                expected = Color.Blue;
                break;
        }
        var img = host.Engine.Services.Get<IRenderBackend>().ReadPixels(rt);
        Assert.Equal((256, 64), (img.Width, img.Height));
        // Two opposite corners and a middle pixel, compared as 8-bit channels so that rounding on
        // storing does not matter.
        foreach (var (x, y) in new[] { (0, 0), (255, 63), (128, 32) })
        {
            var c = img.GetPixel(x, y);
            Assert.Equal((expected.R8, expected.G8, expected.B8, expected.A8), (c.R8, c.G8, c.B8, c.A8));
        }
    }

    [Theory]
    [InlineData("_Intensity", 1f)] // lamps without a value draw at full brightness
    [InlineData("_Glossiness", 0f)]
    [InlineData("_Drops1", 0f)]
    public void Unset_floats_read_as_the_value_they_are_drawn_with(string name, float expected)
    {
        var m = new Material(Shader.Lit, "lamp");
        Assert.Equal(expected, m.GetFloat(name));
        // GetFloat hides whether a value was set; TryGetFloat tells the two cases apart.
        Assert.False(m.TryGetFloat(name, out _));
        m.SetFloat(name, 0.25f);
        Assert.Equal(0.25f, m.GetFloat(name));
    }
}
