using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Hosting;
using Zeb.Engine.UI;

namespace Zeb.Tests.UI;

/// <summary>The development sheet, headless with scripted pointer input, and once in the real window.</summary>
public class UITestSceneTests : IDisposable
{
    private readonly HeadlessHost _host;

    public UITestSceneTests()
    {
        _host = new HeadlessHost(compose: Zeb.ZebGame.Compose, options: LaunchOptions.Parse(["--still", "1"], out _));
        _host.LoadScene("UITest");
        _host.RunFrames(30);
    }

    public void Dispose() => _host.Dispose();

    private UiRoot Root => UiSystem.Of(_host.Engine).Roots[0];

    private void Drag(Vector3 from, Vector3 to, int steps)
    {
        _host.MoveMouse(Root.CanvasToScreen(from));
        _host.RunFrame();
        _host.MouseDown();
        _host.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            _host.MoveMouse(Root.CanvasToScreen(Vector3.Lerp(from, to, i / (float)steps)));
            _host.RunFrame();
        }
        _host.RunFrames(15); // hold still: no fling
        _host.MouseUp();
        _host.RunFrame();
    }

    [Fact]
    public void TheCarouselCentresTheCardNearestTheMiddleOnRelease()
    {
        var centred = GameObject.Find("Centred")!.GetComponent<UiLabel>()!;
        _host.RunUntil(() => centred.Text == "Centred: Card 3", 240, "the sheet opens on card 3");
        // Two cells (340 units) to the left, starting on a gap between cards: the drag area takes it.
        Drag(new Vector3(350, 165, 0), new Vector3(10, 165, 0), steps: 10);
        _host.RunUntil(() => centred.Text == "Centred: Card 5", 240, "the carousel centres card 5");
    }

    [Fact]
    public void TheListRecyclesItsTwelveRowsOverAThousand()
    {
        var wrap = GameObject.Find("Rows")!.GetComponent<UiWrapContent>()!;
        for (int i = 0; i < 6; i++) Drag(new Vector3(265, -320, 0), new Vector3(265, -40, 0), steps: 8);
        _host.RunFrames(60);
        var texts = wrap.Children.Where(t => t.GameObject.ActiveSelf)
            .Select(t => t.GetChild(1).GameObject.GetComponent<UiLabel>()!.Text).ToList();
        Assert.Equal(12, wrap.Children.Count);
        Assert.Contains("row 38", texts); // 6 x 280 units = 38 rows of 44
        Assert.All(wrap.Children, t => Assert.Equal("row " + (int)MathF.Round(-t.LocalPosition.Y / 44f), t.GetChild(1).GameObject.GetComponent<UiLabel>()!.Text));
    }

    [Fact]
    public void TheBannerSlidesOutAndBringsTheNextMessage()
    {
        var text = GameObject.Find("UI Root/Banner/Text")!.GetComponent<UiLabel>()!;
        string first = text.Text;
        _host.RunSeconds(4.8f);
        Assert.NotEqual(first, text.Text);
        Assert.Equal(1f, GameObject.Find("Banner")!.GetComponent<UiSprite>()!.Alpha, 2);
    }
}

/// <summary>The sheet in the real window (with the other window tests, one at a time).</summary>
[Collection("Window")]
public class UITestWindowTests
{
    [WindowFact]
    public void TheWindowShowsTheSheet()
    {
        string shot = Path.Combine(Path.GetTempPath(), "zeb-ui-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, stderr) = Zeb.Tests.Core.DesktopTests.Run("--scene", "UITest", "--frames", "40", "--still", "1", "--screenshot", shot);
        Assert.True(code == 0, stderr);
        var img = ImageFiles.ReadPng(File.ReadAllBytes(shot));
        File.Delete(shot);
        // The Play button (canvas -515, 210) is blue; the title (canvas -620..-430 at 308) has light text on the dark ground.
        var play = img.GetPixel(125, 150);
        Assert.True(play.B > play.R + 0.3f, "the Play button is drawn: " + play);
        int light = 0;
        for (int x = 20; x < 200; x++)
            for (int y = 38; y < 66; y++)
                if (img.GetPixel(x, y).G > 0.8f) light++;
        Assert.True(light > 150, "the title text is drawn (" + light + " light pixels)");
    }
}
