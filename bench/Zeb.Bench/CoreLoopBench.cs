/*
 * Measures the engine's frame loop by giving many objects a small component that moves them on a
 * circle. Run builds them under one root, lets them warm up, then times a fixed number of frames
 * and divides the totals.
 */
using System.Diagnostics;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Bench;

/// <summary>10,000 objects each with a frame-step component: cost per object per frame and bytes allocated per frame.</summary>
public static class CoreLoopBench
{
    private sealed class Mover : Component
    {
        public float Phase;

        protected override void OnFrame()
        {
            Phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(Phase), 0f, MathF.Cos(Phase));
        }
    }

    public static void Run(string[] args)
    {
        const int objects = 10_000;
        using var host = new HeadlessHost(seed: 1);
        var root = new GameObject("Root");
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("Obj" + i);
            go.Transform.SetParent(root.Transform, false);
            // Spreads the starting angles from 0 to about 10 radians, so the objects don't all
            // compute the same position.
            go.AddComponent<Mover>().Phase = i * 0.001f;
        }
        host.RunFrames(120); // warm up: starts, JIT, list growth

        const int frames = 600;
        // Counts this thread's allocations only; work on other threads would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Milliseconds times 1e6 are nanoseconds: 1200 ms in all would give 1.2e9 / 600 / 10,000 =
        // 200 ns.
        double nsPerObjectFrame = sw.Elapsed.TotalMilliseconds * 1e6 / frames / objects;
        Console.WriteLine($"objects: {objects}, frames: {frames}");
        Console.WriteLine($"frame time: {sw.Elapsed.TotalMilliseconds / frames:F3} ms");
        Console.WriteLine($"cost per object per frame: {nsPerObjectFrame:F1} ns");
        Console.WriteLine($"allocated per frame (steady state): {allocated / (double)frames:F1} bytes");
    }
}
