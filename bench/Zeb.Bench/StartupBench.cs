/*
 * Times two small operations by passing each as a delegate to Measure: a ray query against
 * registered controls, and indexed access to a chunked list. Everything the delegates use is built
 * beforehand, so set-up stays out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Bench;

/// <summary>
/// The touch registry's query with 50 registered controls (cached and recomputed boxes) and the
/// chunked list's reads and writes over a leaderboard-sized cache: cost per call, bytes per call.
/// </summary>
public static class StartupBench
{
    public static void Run(string[] args)
    {
        using var host = new HeadlessHost(seed: 1);
        var root = UiRoot.Create();
        var registry = UIHelper.Instance;
        registry.Clear();
        for (int i = 0; i < 50; i++)
        {
            var s = new GameObject("Button" + i).AddComponent<UiSprite>();
            s.Transform.SetParent(root.Transform, false);
            // Five staggered rows: control 7 sits at x -432, y 0. Neighbours in a row are 120
            // apart and 80 wide, so the boxes do not overlap.
            s.Transform.LocalPosition = new Vector3(-600f + i * 24f, (i % 5) * 60f - 120f, 0f);
            s.Size = new Vector2(80f, 40f);
            UiCollider.Ensure(s.GameObject);
        }
        host.RunFrame();
        var hits = new UiHit[UiSystem.HitBufferSize];
        var ray = UiRay.Through(new Vector3(0f, 0f, 0f));

        foreach (bool cache in new[] { true, false })
        {
            // Emptied first so that the second pass queries only controls registered with its own
            // cache setting.
            registry.Clear();
            registry.AddAll(root.Transform, cache);
            Measure("registry query, 50 " + (cache ? "cached" : "recomputed") + " boxes", 200_000, () => registry.Raycast(ray, hits));
        }

        var list = new QVChunkList<string>(5, 24);
        string row = "row";
        // Shared by both delegates and never reset. Indices cycle through 400, more than the 120
        // that 5 x 24 holds, which keeps the writes recycling.
        int k = 0;
        Measure("chunked list write (5 x 24, recycling)", 1_000_000, () => list[k++ % 400] = row);
        Measure("chunked list read", 1_000_000, () => _ = list[k++ % 400]);
    }

    private static void Measure(string what, int calls, Action call)
    {
        // The delegate therefore runs twice as often as the count given, and its side effects
        // carry over into the timed loop.
        for (int i = 0; i < calls; i++) call(); // warm-up: lets the JIT reach its optimised code
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) call();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times a million are nanoseconds: 20 ms over 200,000 calls prints 100.0. The
        // cost of invoking the delegate is included.
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1e6 / calls:0.0} ns per call, {(double)bytes / calls:0.##} bytes per call");
    }
}
