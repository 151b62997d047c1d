using System.Diagnostics;
using System.Numerics;
using Zeb.Engine.Hosting;
using Zeb.Engine.UI;

namespace Zeb.Bench;

/// <summary>
/// The UI development sheet on the headless host: frame cost and bytes allocated per frame, idle and
/// while the 1,000-row list is dragged (rows recycled and refilled), and quads drawn per frame.
/// </summary>
public static class UiBench
{
    public static void Run(string[] args)
    {
        using var host = new HeadlessHost(seed: 1, compose: Zeb.ZebGame.Compose, options: Zeb.Engine.Core.LaunchOptions.Parse(["--still", "1"], out _));
        host.LoadScene("UITest");
        host.RunFrames(1200); // warm up: scene start, JIT tiers, buffer growth
        var ui = UiSystem.Of(host.Engine);
        var root = ui.Roots[0];

        Measure(host, "idle", 600, _ => { });
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 600; i++) ui.Layout();
        Console.WriteLine($"one layout pass (the frame has two): {sw.Elapsed.TotalMilliseconds / 600:F3} ms");

        // Drag the list up and down over its whole height, one step a frame.
        var top = root.CanvasToScreen(new Vector3(265f, -60f, 0f));
        var bottom = root.CanvasToScreen(new Vector3(265f, -300f, 0f));
        host.MoveMouse(bottom);
        host.RunFrame();
        host.MouseDown();
        host.RunFrame();
        Measure(host, "dragging the list", 600, i =>
        {
            float t = (i % 40) / 40f;
            host.MoveMouse(i / 40 % 2 == 0 ? Vector2.Lerp(bottom, top, t) : Vector2.Lerp(top, bottom, t));
        });
        host.MouseUp();
        host.RunFrame();
        Console.WriteLine($"quads drawn per frame: {ui.LastQuadCount}");
    }

    private static void Measure(HeadlessHost host, string what, int frames, Action<int> step)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            step(i);
            host.RunFrame();
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds / frames:F3} ms per frame, {allocated / (double)frames:F1} bytes allocated per frame");
    }
}
