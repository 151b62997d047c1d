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

        // the body extras (sounds, lamps, drag, tanks, shadow, instruments, displays, rain, joints): with and without
        Console.WriteLine("body extras per vehicle per step (20 of a kind, with minus without):");
        foreach (var kind in new[] { "bus", "articulated", "taxi" })
        {
            var (with, wb) = Measure(kind, 20, 500, quiet: true);
            var (without, ob) = Measure(kind, 20, 500, quiet: true, extras: false);
            Console.WriteLine($"  {kind,-12} {(with - without) * 1000f / 20f,7:F1} us ({with * 1000f / 20f:F1} with, {without * 1000f / 20f:F1} without), {(wb - ob) / 20f:F1} bytes");
        }
    }

    /// <summary>The components a fleet vehicle carries besides the vehicle model.</summary>
    private static readonly Type[] Extras =
    [
        typeof(Zeb.VehiclePhysics.SoundController), typeof(Zeb.VehiclePhysics.BrakeLights), typeof(Zeb.Driving.TurnSignals),
        typeof(Zeb.Driving.ReverseLights), typeof(Zeb.VehiclePhysics.AerodynamicResistance), typeof(Zeb.VehiclePhysics.FuelTank),
        typeof(Zeb.VehiclePhysics.BlobShadowController), typeof(Zeb.Driving.VehicleDashboard), typeof(Zeb.Driving.NumberDisplay),
        typeof(Zeb.Driving.VehicleMirror), typeof(Zeb.Driving.LCDText), typeof(Zeb.Driving.Rain), typeof(HingeFollower),
        typeof(Zeb.VehiclePhysics.CarDamage), typeof(Zeb.VehiclePhysics.Wing), typeof(Zeb.VehiclePhysics.Arcader), typeof(Zeb.VehiclePhysics.SteeringWheel),
    ];

    private static readonly string[] Kinds = ["car", "bus", "articulated"];

    /// <summary>Runs <paramref name="count"/> vehicles; returns ms per physics step and bytes per step.</summary>
    private static (double ms, double bytes) Measure(string kind, int count, int steps, bool quiet = false, bool extras = true)
    {
        using var host = new HeadlessHost(seed: 1, frameTime: 0.02f); // one step per frame
        host.Engine.Input.Bindings = Zeb.Content.Input.GameBindings.Create();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        ground.GetComponent<BoxCollider>()!.Material = VehicleParts.Asphalt;
        for (int i = 0; i < count; i++)
            VehicleTestScene.Spawn(kind, new Vector3((i % 10) * 150f - 675f, 0f, (i / 10) * 150f - 300f), 0f); // far enough apart never to meet

        if (!extras)
            foreach (var c in host.Engine.Scenes.FindObjectsOfType<Component>())
                if (Array.IndexOf(Extras, c.GetType()) >= 0) c.Enabled = false;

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
