using System.Diagnostics;
using Zeb.Engine.Core;
using Zeb.Engine.DevGui;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.VehiclePhysics;

namespace Zeb.Bench;

/// <summary>
/// The tuning scene on the headless host: the cost of the tuning window's frame (open on each of its
/// pages, and closed) as a share of a 60 Hz frame, with the bytes allocated per frame.
/// </summary>
public static class DevGuiBench
{
    public static void Run(string[] args)
    {
        using var host = new HeadlessHost(seed: 1, compose: Zeb.ZebGame.Compose);
        host.LoadScene("VehicleDemo");
        host.RunFrames(600);
        var menu = GameObject.Find("Tools")!.GetComponent<SettingsMenu>()!;
        var gui = DevGuiSystem.Of(host.Engine);

        // Alternate closed and open rounds and keep each one's best, as the machine is shared.
        double baseline = double.MaxValue, open = double.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            baseline = Math.Min(baseline, Measure(host, "scene with the window closed", 600, () => menu.Visible = false));
            open = Math.Min(open, Measure(host, "scene with the window open (engine page)", 600, () => menu.Visible = true));
        }
        Console.WriteLine($"tuning window: {open - baseline:F3} ms a frame, {(open - baseline) / 16.7 * 100:F1}% of 16.7 ms; {gui.Gui.Quads.Count} quads");
    }

    private static double Measure(HeadlessHost host, string what, int frames, Action before)
    {
        before();
        host.RunFrames(60);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.RunFrame();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"{what}: {ms:F3} ms per frame, {allocated / (double)frames:F1} bytes allocated per frame");
        return ms;
    }
}
