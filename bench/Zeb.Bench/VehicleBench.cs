using System.Diagnostics;
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.Bench;

/// <summary>
/// Cost of a physics step per vehicle (test car, bus, articulated bus), and 50 buses stepped together:
/// time per step and bytes allocated per step. Every vehicle drives (throttle and a steady turn).
/// </summary>
public static class VehicleBench
{
    public static void Run(string[] args)
    {
        // one untimed pass of every kind first, so the figures are of jitted code and not of the JIT
        foreach (var kind in Kinds) Measure(kind, 5, 500, quiet: true);

        Console.WriteLine("per vehicle, 20 of a kind driving:");
        foreach (var kind in Kinds)
        {
            var (ms, _) = Measure(kind, 20, 500);
            Console.WriteLine($"  {kind,-12} {ms * 1000f / 20f,7:F1} us per vehicle per step");
        }
        var (total, bytes) = Measure("bus", 50, 1000);
        Console.WriteLine($"50 buses: {total:F3} ms per step, {bytes:F1} bytes allocated per step");
    }

    private static readonly string[] Kinds = ["car", "bus", "articulated"];

    /// <summary>Runs <paramref name="count"/> vehicles; returns ms per physics step and bytes per step.</summary>
    private static (double ms, double bytes) Measure(string kind, int count, int steps, bool quiet = false)
    {
        using var host = new HeadlessHost(seed: 1, frameTime: 0.02f); // one step per frame
        host.Engine.Input.Bindings = Zeb.Content.Input.GameBindings.Create();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        ground.GetComponent<BoxCollider>()!.Material = VehicleParts.Asphalt;
        for (int i = 0; i < count; i++)
            VehicleTestScene.Spawn(kind, new Vector3((i % 10) * 150f - 675f, 0f, (i / 10) * 150f - 300f), 0f); // far enough apart never to meet

        // start the engines, then drive: throttle and a steady left turn
        host.RunSeconds(0.5f);
        host.PressKey(Key.E);
        host.RunSeconds(1.5f);
        host.ReleaseKey(Key.E);
        host.PressKey(Key.W);
        host.PressKey(Key.A);
        host.RunFrames(300); // warm up: JIT, pools, gear changes

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(steps);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        float speed = 0f;
        foreach (var v in host.Engine.Scenes.FindObjectsOfType<Zeb.VehiclePhysics.CarDynamics>()) speed += v.velo;
        if (!quiet) Console.WriteLine($"    ({count} x {kind}: mean speed {speed / count * 3.6f:F1} km/h while measured)");
        return (sw.Elapsed.TotalMilliseconds / steps, allocated / (double)steps);
    }
}
