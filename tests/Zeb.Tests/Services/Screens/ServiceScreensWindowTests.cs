using Zeb.Engine.Data;

namespace Zeb.Tests.Services;

/// <summary>The house ad in the real window: the poster comes out of the shipped bundle and is drawn.</summary>
[Collection("Window")]
public class ServiceScreensWindowTests
{
    [WindowFact]
    public void AHouseAdShowsItsPosterInTheWindow()
    {
        string shot = Path.Combine(Path.GetTempPath(), "zeb-ad-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, stderr) = Zeb.Tests.Core.DesktopTests.Run("--scene", "ServicesTest", "--show", "interstitial", "--frames", "90", "--screenshot", shot);
        Assert.True(code == 0, stderr);
        // Device information in the window: the GL renderer's own name and the window's size.
        Assert.Matches(@"Device: .+, GPU: .+, \d+ MB, screen 1280x720", stderr);
        Assert.DoesNotContain("Unknown GL renderer", stderr);
        var img = ImageFiles.ReadPng(File.ReadAllBytes(shot));
        File.Delete(shot);
        // The poster's area (213..1067 x 80..560) holds the picture: many colours, unlike the plain backdrop.
        var poster = new Zeb.Engine.Rendering.Image(400, 200);
        for (int y = 0; y < 200; y++)
            Array.Copy(img.Pixels, ((y + 250) * img.Width + 440) * 4, poster.Pixels, y * 400 * 4, 400 * 4);
        Assert.True(poster.CountColours(40) >= 40, "no poster drawn");
    }
}
