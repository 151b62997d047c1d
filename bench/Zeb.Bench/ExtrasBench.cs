using System.Diagnostics;
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Raylib;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Bench;

/// <summary>
/// The vehicle extras' own costs: rebuilding a full ring of 1,024 skid-mark sections, and one rear-view
/// mirror frame (the bus cabin of the fleet yard drawn with its two mirrors rendering every frame, against
/// the same with the mirrors off; needs a display, run under xvfb-run). Usage: extras [skid|mirror].
/// </summary>
public static class ExtrasBench
{
    public static void Run(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        if (which is "all" or "skid") Skid();
        if (which is "all" or "mirror") Mirror();
    }

    private static void Skid()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var marks = new GameObject("marks").AddComponent<Skidmarks>();
        int last = -1;
        for (int i = 0; i < 1100; i++) last = marks.AddSkidMark(new Vector3(MathF.Sin(i * 0.05f) * 3f, 0f, i * 0.1f), Vector3.UnitY, 1f, i % 200 == 0 ? -1 : last);
        for (int i = 0; i < 200; i++) marks.Rebuild(); // jit
        const int runs = 5000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) marks.Rebuild();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"skid marks: rebuilding {marks.maxMarks} sections ({marks.QuadCount} quads) takes {sw.Elapsed.TotalMilliseconds * 1000.0 / runs:F1} us, {bytes / (double)runs:F1} bytes");
    }

    private static void Mirror()
    {
        var options = LaunchOptions.Parse(["--fps", "0", "--view", "cabin"], out _);
        using var host = new DesktopHost(Zeb.ZebGame.Identity with { Title = "mirror bench" }, options, 1, Zeb.ZebGame.Compose);
        host.Engine.Scenes.LoadScene(Zeb.Content.Scenes.FleetTestScene.SceneName);
        host.Run(60, null);
        var mirrors = host.Engine.Scenes.FindObjectsOfType<VehicleMirror>();
        double Frames(bool on)
        {
            foreach (var m in mirrors)
            {
                m.UpdateRate = 1;
                m.Enabled = on;
                if (!on && m._camera != null) m._camera.Enabled = false;
            }
            host.Run(30, null);
            var sw = Stopwatch.StartNew();
            host.Run(120, null);
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds / 120;
        }
        // alternate, so the machine's drift falls on both sides
        double off = 0, on = 0;
        for (int k = 0; k < 3; k++)
        {
            off += Frames(false) / 3;
            on += Frames(true) / 3;
        }
        double baseline = off;
        int seen = mirrors.Count(m => m._visible);
        Console.WriteLine($"mirror: cabin frame {baseline:F2} ms without mirrors, {on:F2} ms with {seen} of {mirrors.Count} mirrors rendering every frame: {(on - baseline) / Math.Max(1, seen):F2} ms a mirror frame (at the shipped rate of one frame in {Zeb.Content.Vehicles.FleetDisplays.MirrorUpdateRate}: {(on - baseline) / Zeb.Content.Vehicles.FleetDisplays.MirrorUpdateRate:F2} ms a frame for all {seen})");
    }
}
