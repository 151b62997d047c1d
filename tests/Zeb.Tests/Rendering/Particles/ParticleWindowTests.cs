using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Raylib;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Particles;

namespace Zeb.Tests.Rendering.Particles;

/// <summary>Draws particles in a real window and reads the pixels back.</summary>
[Collection("Window")]
public class ParticleWindowTests
{
    [WindowFact]
    public void ParticlesDrawInTheirColoursWhereTheyAreAndFadeAtTheEdge()
    {
        Environment.SetEnvironmentVariable("ZEB_DATA_DIR", Path.Combine(Path.GetTempPath(), "zeb-window-tests"));
        using var host = new DesktopHost(Zeb.ZebGame.Identity with { Title = "particle test" }, new LaunchOptions(), 1);
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 0, -6);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.ClearColor = Color.Black;

        // One big still puff left of centre in orange, one right in blue: colour order and position.
        ParticleEmitter Puff(float x, Color c)
        {
            var e = new GameObject("puff").AddComponent<ParticleEmitter>();
            e.Transform.Position = new Vector3(x, 0, 0);
            e.PlayOnStart = false;
            e.StartSpeedMin = e.StartSpeedMax = 0f;
            e.StartLifetime = 100f;
            e.StartSizeMin = e.StartSizeMax = 2f;
            e.StartColor = e.EndColor = c;
            return e;
        }
        var orange = new Color(1f, 0.5f, 0f);
        var blue = new Color(0f, 0.3f, 1f);
        var a = Puff(-1.5f, orange);
        var b = Puff(1.5f, blue);
        host.Run(2, null);
        a.Emit(1);
        b.Emit(1);
        var r = (RaylibRenderer)host.Engine.Services.Get<IRenderBackend>();
        r.RequestCapture();
        host.Run(1, null);
        var shot = r.CaptureFrame();
        int w = shot.Width, h = shot.Height;
        // 1.5 m at 6 m with a 60 degree view: about a fifth of the half height per metre.
        float pxPerM = h / 2f / (6f * MathF.Tan(30f * Mathx.Deg2Rad));
        int ox = (int)(w / 2 - 1.5f * pxPerM), bx = (int)(w / 2 + 1.5f * pxPerM), cy = h / 2;
        var left = shot.Average(ox - 3, cy - 3, 6, 6);
        var right = shot.Average(bx - 3, cy - 3, 6, 6);
        Assert.True(left.R > 0.8f && left.G is > 0.3f and < 0.65f && left.B < 0.1f, "orange puff came out " + left);
        Assert.True(right.B > 0.8f && right.R < 0.1f, "blue puff came out " + right);
        // Soft edge: half way out the puff is fainter than at its middle, and nothing beyond it.
        var edge = shot.Average(ox - 3, (int)(cy - 0.6f * pxPerM) - 3, 6, 6);
        Assert.True(edge.R < left.R * 0.8f && edge.R > 0.05f, "edge " + edge);
        var outside = shot.Average(w / 2 - 3, (int)(cy - 1.6f * pxPerM), 6, 6);
        Assert.True(outside.R + outside.G + outside.B < 0.05f, "outside " + outside);
    }
}
