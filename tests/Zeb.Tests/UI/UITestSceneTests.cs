/*
 * Drives the UITest scene as a user would, and reads the result from its labels, toggles and rows.
 * The headless class loads the scene in its constructor and lets it run 30 frames, so tests start
 * from a settled sheet; they convert canvas points to screen points through the first UI root and
 * must run frames for input to take effect. The window class starts the game as a separate
 * process, has it save a screenshot and judges the pixels.
 */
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
        // xUnit constructs the class anew for each test, so no test sees toggles or scroll
        // positions left by another.
        _host = new HeadlessHost(compose: Zeb.ZebGame.Compose, options: LaunchOptions.Parse(["--still", "1"], out _));
        _host.LoadScene("UITest");
        _host.RunFrames(30);
    }

    public void Dispose() => _host.Dispose();

    private UiRoot Root => UiSystem.Of(_host.Engine).Roots[0];

    /// <summary>
    /// Drags with the pointer in canvas units. A frame passes with the pointer over the start
    /// before the press, so the press lands on what lies there.
    /// </summary>
    private void Drag(Vector3 from, Vector3 to, int steps)
    {
        _host.MoveMouse(Root.CanvasToScreen(from));
        _host.RunFrame();
        _host.MouseDown();
        _host.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            // Counting from 1 ends exactly on the target: 340 units in 10 steps are 34 a frame.
            // The cast avoids integer division, which would give 0 until the last step.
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
        // The drag is measured from card 3, so the opening movement has to be over first.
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
        // Hidden rows are left out of the texts, while the count below takes in all children:
        // scrolling must reuse the twelve, not add more.
        var texts = wrap.Children.Where(t => t.GameObject.ActiveSelf)
            .Select(t => t.GetChild(1).GameObject.GetComponent<UiLabel>()!.Text).ToList();
        Assert.Equal(12, wrap.Children.Count);
        Assert.Contains("row 38", texts); // 6 x 280 units = 38 rows of 44
        // A row's text must match its place, wherever recycling put it: y = -1672 gives 1672 / 44
        // = 38, so "row 38".
        Assert.All(wrap.Children, t => Assert.Equal("row " + (int)MathF.Round(-t.LocalPosition.Y / 44f), t.GetChild(1).GameObject.GetComponent<UiLabel>()!.Text));
    }

    [Fact]
    public void TapsShorterThanAFrameClickAndToggle()
    {
        var clicks = GameObject.Find("Clicks")!.GetComponent<UiLabel>()!;
        var rain = GameObject.Find("Toggle Rain")!.GetComponent<UiToggle>()!;
        var high = GameObject.Find("Quality High")!.GetComponent<UiToggle>()!;
        Assert.True(rain.Value);
        // Canvas points of the click button, the Rain box and the High choice, with the taps for
        // each.
        foreach (var (at, times) in new[] { (new Vector3(-515, 210, 0), 3), (new Vector3(-581, 150, 0), 1), (new Vector3(-231, 150, 0), 1) })
        {
            _host.MoveMouse(Root.CanvasToScreen(at));
            for (int i = 0; i < times; i++)
            {
                // Press and release fall between two frames, so the input must keep both edges for
                // the next frame.
                _host.TapMouse();
                _host.RunFrames(2);
            }
        }
        Assert.Equal("Clicks: 3", clicks.Text);
        Assert.False(rain.Value);
        Assert.True(high.Value);
    }

    [Fact]
    public void TheBannerSlidesOutAndBringsTheNextMessage()
    {
        var text = GameObject.Find("UI Root/Banner/Text")!.GetComponent<UiLabel>()!;
        string first = text.Text;
        // By 4.8 s the next message must be in and the banner opaque again; a change to the
        // banner's timing needs a new wait here.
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
        // The random name keeps runs at the same time from reading each other's picture.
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

    [WindowFact(Tool = "xdotool")]
    public void TapsOfAFewMillisecondsChangeTogglesInTheWindow()
    {
        // A touchpad-style tap (press and release 4 ms apart) on the Rain box and on the High choice.
        string shot = Path.Combine(Path.GetTempPath(), "zeb-tap-" + Guid.NewGuid().ToString("N") + ".png");
        // Start returns while the game runs. Its 150 frames must outlast the window search and
        // about 1.1 s of sleeps, or the picture is taken before the taps.
        var game = Zeb.Tests.Core.DesktopTests.Start("--scene", "UITest", "--frames", "150", "--still", "1", "--screenshot", shot);
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        // Each word becomes one argument. The --sync option waits for the window to exist, and the
        // points are the canvas points of the headless tap test in window pixels.
        foreach (var a in "search --sync --name ^ZEB$ sleep 1 mousemove 59 209 mousedown 1 sleep 0.004 mouseup 1 sleep 0.1 mousemove 408 209 mousedown 1 sleep 0.004 mouseup 1".Split(' '))
            psi.ArgumentList.Add(a);
        using (var tool = System.Diagnostics.Process.Start(psi)!)
            Assert.True(tool.WaitForExit(20_000), "xdotool finished");
        // Called after the tool has ended; it gives the exit code and stderr, and the screenshot
        // is read after that.
        var (code, stderr) = Zeb.Tests.Core.DesktopTests.Finish(game);
        Assert.True(code == 0, stderr);
        var img = ImageFiles.ReadPng(File.ReadAllBytes(shot));
        File.Delete(shot);
        // The marks are orange: the Rain box (around 59, 209) lost its tick, the dot moved from Auto (308) to High (408).
        int Orange(int cx, int cy)
        {
            // Counts in a square of 25 × 25 pixels, 625 at most; high red with low blue is taken
            // as orange.
            int n = 0;
            for (int x = cx - 12; x <= cx + 12; x++)
                for (int y = cy - 12; y <= cy + 12; y++)
                    if (img.GetPixel(x, y) is var c && c.R > 0.8f && c.B < 0.4f) n++;
            return n;
        }
        Assert.True(Orange(59, 209) < 10, "the Rain box lost its tick (" + Orange(59, 209) + " orange pixels)");
        Assert.True(Orange(408, 209) > 60, "the High choice shows its dot (" + Orange(408, 209) + ")");
        Assert.True(Orange(308, 209) < 10, "the Auto choice let go (" + Orange(308, 209) + ")");
    }
}
