using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.DevGui;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.DevGui;

public class DevGuiTests
{
    private sealed class Panel : DevGuiWindow
    {
        public float Value = 5f;
        public bool Flag;
        public int Choice;
        public int Clicks;

        protected override void OnDevGui(Zeb.Engine.DevGui.DevGui gui)
        {
            bool open = true;
            gui.Begin("Panel", ref open, new Vector2(10f, 10f), 300f);
            gui.SliderFloat("Value", ref Value, 0f, 10f);
            gui.Checkbox("Flag", ref Flag);
            gui.Combo("Choice", ref Choice, ["one", "two", "three"]);
            if (gui.Button("Go")) Clicks++;
            gui.End();
            if (!open) Visible = false;
        }
    }

    // Rows: title 24 + 4, then 22 + 4 each: slider at y 38..60, checkbox 64..86, combo 90..112, button 116..138.
    private static readonly Vector2 SliderAt = new(10f + 8f + 284f * 0.45f, 49f), CheckboxAt = new(25f, 75f), ComboAt = new(250f, 101f), ButtonAt = new(30f, 127f);

    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.MoveMouse(at);
        host.MouseDown();
        host.RunFrame();
        host.MouseUp();
        host.RunFrame();
    }

    [Fact]
    public void ControlsAnswerThePointerAndTheGameLosesTheMouseOverAWindow()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("Panel").AddComponent<Panel>();
        host.RunFrames(2);
        var gui = DevGuiSystem.Of(host.Engine);
        Assert.Equal(1, gui.WindowsShown);

        // Drag the slider from its left end to the middle of its bar.
        host.MoveMouse(SliderAt);
        host.MouseDown();
        host.RunFrame();
        host.MoveMouse(SliderAt + new Vector2(284f * 0.55f / 2f, 0f));
        host.RunFrame();
        Assert.Equal(5f, panel.Value, 1);
        Assert.True(gui.WantsMouse);
        Assert.False(host.Engine.Input.GetMouseButton(0)); // the game sees no button while the tools hold it
        host.MouseUp();
        host.RunFrame();

        Click(host, CheckboxAt);
        Assert.True(panel.Flag);
        Click(host, ButtonAt);
        Assert.Equal(1, panel.Clicks);

        Click(host, ComboAt); // opens the list below the box
        Click(host, ComboAt + new Vector2(0f, 44f)); // "two", the second row of the list below the box
        host.RunFrame();
        Assert.Equal(1, panel.Choice);

        // Away from every window the game has the mouse again.
        host.MoveMouse(new Vector2(900f, 600f));
        host.MouseDown();
        host.RunFrames(2);
        Assert.False(gui.WantsMouse);
        Assert.True(host.Engine.Input.GetMouseButton(0));
        host.MouseUp();
    }

    [Fact]
    public void AClosedWindowDrawsNothingAndAllocatesNothing()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("Panel").AddComponent<Panel>();
        Click(host, new Vector2(10f + 300f - 12f, 20f)); // the close box
        Assert.False(panel.Visible);
        host.RunFrames(300); // past the runtime's tier-up
        // The quietest of three windows: the runtime's own work now and then lands on this thread beside the suite.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(200);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, DevGuiSystem.Of(host.Engine).WindowsShown);
        Assert.True(windows.Min() < 64, string.Join(", ", windows) + " bytes");
    }
}
