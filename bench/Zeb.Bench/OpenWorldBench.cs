using System.Diagnostics;
using System.Numerics;
using Zeb.Content.OpenWorld;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Raylib;
using Zeb.Engine.Rendering;
using Zeb.OpenWorld;

namespace Zeb.Bench;

/// <summary>
/// The open world: placing a dense cell from warm pools, a floating-origin shift with the live cells,
/// bytes allocated per frame while a vehicle follows a tour round cells it has seen (headless); then in
/// the window the world's readiness on the first build and from cached tiles on the largest map, draw
/// calls in the busiest view, the drive's frame time by day and at night against RenderTest's, and the
/// peak memory. "--headless" runs only the first part, "--window" only the second.
/// </summary>
public static class OpenWorldBench
{
    public static void Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Warning;
        if (!args.Contains("--window")) Headless(args);
        if (!args.Contains("--headless")) Window();
        Console.WriteLine($"peak memory: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
    }

    private static OpenWorldParts World(HeadlessHost host, string map)
    {
        var parts = OpenWorldBuilder.Build(map, 0.5f, null);
        host.RunUntil(parts.Manager.IsReady, 2000, "the minimap is built");
        return parts;
    }

    private static void Headless(string[] args)
    {
        using var host = new HeadlessHost(seed: 3, frameTime: 1f / 30f, compose: Zeb.ZebGame.Compose);
        var w = World(host, "downtown");
        var iw = w.Manager;

        // the densest cell of the map: most placed objects and walker waypoints
        var dense = iw.Cells.OrderByDescending(kv => kv.Value.assets.Count * 4 + (kv.Value.npctargets?.Count ?? 0)).First();
        CellKey.TryParse(dense.Key, out int dx, out int dy);
        for (int i = 0; i < 3; i++) iw.ReleaseCell(iw.GetCell(dx, dy, 0, -1, IWDirection.IWEast)!);
        double worst = 0, sum = 0;
        const int places = 50;
        for (int i = 0; i < places; i++)
        {
            var sw = Stopwatch.StartNew();
            var c = iw.GetCell(dx, dy, 0, -1, IWDirection.IWEast)!;
            sw.Stop();
            sum += sw.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
            iw.ReleaseCell(c);
        }
        Console.WriteLine($"dense cell {dense.Key} ({dense.Value.assets.Count} objects, {dense.Value.npctargets?.Count ?? 0} waypoints) placed from warm pools: {sum / places:F3} ms mean, {worst:F3} ms worst");

        // a drive round the tour: the first lap warms the pools, the second (same seed, same tour) is measured
        var player = new GameObject("Bench vehicle").AddComponent<IWPlayer>();
        Drive(host, iw, player, 1500, out _, out _);
        var (bytes, frames) = (0L, 0);
        using (var sampler = args.Contains("--types") ? new SceneBench.AllocationSampler() : null)
        {
            Drive(host, iw, player, 1500, out bytes, out frames);
            if (sampler != null) foreach (var (type, samples) in sampler.Top(8)) Console.WriteLine($"    {samples,4} samples  {type}");
        }
        Console.WriteLine($"driving a tour of visited cells: {bytes / (double)Math.Max(1, frames):F1} bytes per frame over {frames} frames, {iw.VisibleCells.Count} live cells");

        // a floating-origin shift with the live cells and the vehicle: the shift and the frame after it (statics re-placed)
        double shiftSum = 0, shiftWorst = 0, plain = 0, setOnly = 0;
        int colliders = iw.VisibleCells.Sum(c => c.GameObject.GetComponentsInChildren<Zeb.Engine.Physics.Collider>().Count);
        const int shifts = 20;
        for (int i = 0; i < shifts; i++)
        {
            var p0 = Stopwatch.StartNew();
            host.RunFrame();
            plain += p0.Elapsed.TotalMilliseconds;
            var sw = Stopwatch.StartNew();
            var shift = iw.SetWorldOrigin(iw.WorldX + (i % 2 == 0 ? 1 : -1), iw.WorldY);
            player.Transform.Position += shift;
            w.Minimap.SetMapShift(shift);
            setOnly += sw.Elapsed.TotalMilliseconds;
            host.RunFrame();
            sw.Stop();
            shiftSum += sw.Elapsed.TotalMilliseconds;
            shiftWorst = Math.Max(shiftWorst, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"floating-origin shift of {iw.VisibleCells.Count} live cells with the frame after it: {shiftSum / shifts:F2} ms mean, {shiftWorst:F2} ms worst (a frame without: {plain / shifts:F2} ms; moving the cells {setOnly / shifts:F2} ms; {colliders} colliders)");
    }

    /// <summary>
    /// Spawns at 0_0 with a fixed seed, lays a tour of eight stops and moves the vehicle along the lanes
    /// of its legs at 14 m/s; the bytes allocated are counted from the first leg's end.
    /// </summary>
    private static void Drive(HeadlessHost host, IWManager iw, IWPlayer player, int maxFrames, out long bytes, out int counted)
    {
        iw.ResetMap();
        player.Reset();
        host.Engine.Random.Reseed(11);
        iw.InitializeSpawn("0_0", IWDirection.IWSouth);
        int reached = 0;
        iw.OnTargetReached = a =>
        {
            var l = (IList<object?>)a!;
            reached++;
            if ((int)l[2]! + 1 < (int)l[3]!) iw.SetRouteTarget((int)l[2]! + 1); else iw.ClearRoute();
        };
        iw.BuildRoute(8, IWDestinationType.IWDestination1, 0);
        iw.SetRouteTarget(0);
        var lane = iw.SpawnWaypoint!;
        player.Transform.Position = lane.Transf.Position;
        iw.InitializePlayer(player);
        bytes = 0;
        counted = 0;
        long start = -1;
        for (int f = 0; f < maxFrames && iw.RouteTarget != null; f++)
        {
            var pos = player.Transform.Position;
            var to = lane.Transf.Position;
            float step = 14f * host.FrameTime;
            if (Vector3.Distance(pos, to) <= step)
            {
                var next = RouteFollower.Next(iw, lane);
                if (next != null) lane = next;
                player.Transform.Position = to;
            }
            else player.Transform.Position = pos + Vector3.Normalize(to - pos) * step;
            player.Track(lane);
            if (start < 0 && reached >= 1) start = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            if (start >= 0) counted++;
        }
        if (start >= 0) bytes = GC.GetAllocatedBytesForCurrentThread() - start;
    }

    private static void Window()
    {
        string data = Path.Combine(Path.GetTempPath(), "zeb-openworld-bench-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable("ZEB_DATA_DIR", data);
        try
        {
            double first = Ready(out _), cached = Ready(out var frame);
            Console.WriteLine($"world ready (downtown, 16 x 16, window): {first:F2} s on the first build, {cached:F2} s from cached tiles");
            Console.WriteLine($"open-world drive (downtown junction, window): day {frame.day.Wall:F1} ms, night {frame.night.Wall:F1} ms per frame (night / day {frame.night.Wall / frame.day.Wall:F2}), {frame.calls} draw calls by day, {frame.nightCalls} at night");
            try
            {
                var rt = RenderTest();
                Console.WriteLine($"RenderTest (window): day {rt.day.Wall:F1} ms, night {rt.night.Wall:F1} ms per frame; open world by day / RenderTest by day {frame.day.Wall / rt.day.Wall:F2}");
                // the software rasteriser's threads share the machine: the processor time they took is the steadier figure
                Console.WriteLine($"processor time over all threads: open world day {frame.day.Cpu:F0} ms, night {frame.night.Cpu:F0} ms a frame; RenderTest day {rt.day.Cpu:F0} ms, night {rt.night.Cpu:F0} ms; open world by day / RenderTest by day {frame.day.Cpu / rt.day.Cpu:F2}, open world night / day {frame.night.Cpu / frame.day.Cpu:F2}");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a further window in the same process sometimes fails to open under a virtual display
                Console.WriteLine("RenderTest (window): not measured (" + e.Message + ")");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static DesktopHost Host(params string[] opts) =>
        new(Zeb.ZebGame.Identity with { Title = "open world bench" }, LaunchOptions.Parse(opts.Concat(new[] { "--fps", "0" }).ToArray(), out _), 5, Zeb.ZebGame.Compose);

    /// <summary>Seconds from loading the scene to the world being ready; with the frame times of the busiest view by day and at night.</summary>
    /// <summary>Wall-clock and processor milliseconds per frame over <paramref name="frames"/> frames.</summary>
    private static (double Wall, double Cpu) Timed(DesktopHost host, int frames)
    {
        var proc = Process.GetCurrentProcess();
        var cpu = proc.TotalProcessorTime;
        var m = Stopwatch.StartNew();
        host.Run(frames, null);
        double wall = m.Elapsed.TotalMilliseconds / frames;
        proc.Refresh();
        return (wall, (proc.TotalProcessorTime - cpu).TotalMilliseconds / frames);
    }

    private static double Ready(out ((double Wall, double Cpu) day, (double Wall, double Cpu) night, int calls, int nightCalls) frame)
    {
        using var host = Host("--map", "downtown", "--spawn", "0_3");
        var renderer = (RaylibRenderer)host.Engine.Services.Get<IRenderBackend>();
        var sw = Stopwatch.StartNew();
        host.Engine.Scenes.LoadScene(OpenWorldTestScene.SceneName);
        int guard = 0;
        while ((IWManager.Instance == null || !IWManager.Instance.IsReady()) && guard++ < 5000) host.Run(1, null);
        double seconds = sw.Elapsed.TotalSeconds;
        host.Run(60, null);
        (double, double) Measure()
        {
            host.Run(20, null);
            return Timed(host, 120);
        }
        var climate = IWClimate.Instance!;
        climate.SetTime(0.5f);
        var day = Measure();
        int calls = renderer.DrawCalls;
        climate.SetTime(0.93f);
        var night = Measure();
        frame = (day, night, calls, renderer.DrawCalls);
        return seconds;
    }

    private static ((double Wall, double Cpu) day, (double Wall, double Cpu) night) RenderTest()
    {
        (double, double) One(string time)
        {
            using var host = Host("--time", time);
            host.Engine.Scenes.LoadScene("RenderTest");
            host.Run(80, null);
            return Timed(host, 120);
        }
        return (One("day"), One("night"));
    }
}
