using System.Diagnostics;
using System.Diagnostics.Tracing;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Bench;

/// <summary>
/// Every development scene and the start-up scenes on the headless host: frame time and bytes
/// allocated per frame once the scene has settled.
/// </summary>
public static class SceneBench
{
    // The driving maps do not yet settle to no garbage, so the allocation test leaves them out.
    private static readonly (string scene, string[] options)[] Scenes =
    [
        .. Zeb.Content.Scenes.DevelopmentScenes.All,
        ("TrainingTrack", ["--vehicle-id", "0"]),
        ("BusPro", ["--vehicle-id", "0"]),
    ];

    /// <summary>The driving maps are measured with the bus under way: throttle held from the settle on.</summary>
    private static bool Drives(string scene) => scene is "TrainingTrack" or "BusPro";

    /// <summary>A scene name runs only that scene. With "--types", also runs 6000 more frames per scene and names the types behind the runtime's allocation samples.</summary>
    public static void Run(string[] args)
    {
        bool types = args.Contains("--types");
        Log.MinimumLevel = LogLevel.Warning;
        Console.WriteLine($"{"scene",-28} {"ms/frame",9} {"bytes/frame",12}");
        string? only = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        foreach (var (scene, opts) in Scenes)
        {
            if (only != null && !string.Equals(only, scene, StringComparison.OrdinalIgnoreCase)) continue;
            var options = LaunchOptions.Parse(opts, out _);
            using var host = new HeadlessHost(seed: 1, options: options, compose: Zeb.ZebGame.Compose);
            host.Engine.ThrowOnComponentException = false;
            host.LoadScene(scene);
            if (Drives(scene)) host.PressKey(Zeb.Engine.Input.Key.W);
            host.RunFrames(900); // settle: starts, pools, caches, first loads, each scene's cycles (a ragdoll's fall, a banner's messages)
            const int frames = 300;
            var sw = new Stopwatch(); // made before the count starts: it is not the scene's garbage
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            host.RunFrames(frames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            string label = scene + (opts.Length > 0 ? " " + string.Join(' ', opts) : "");
            Console.WriteLine($"{label,-28} {sw.Elapsed.TotalMilliseconds / frames,9:F3} {bytes / (double)frames,12:F1}");
            if (Drives(scene)) DrawCalls(host);
            if (types)
            {
                using var sampler = new AllocationSampler();
                host.RunFrames(6000);
                foreach (var (type, samples) in sampler.Top(5)) Console.WriteLine($"    {samples,4} samples  {type}");
            }
        }
    }

    /// <summary>Draw calls of the driving views, the top view (the widest) last.</summary>
    private static void DrawCalls(HeadlessHost host)
    {
        var bgm = (Zeb.Transport.BusGameManager)Zeb.Driving.GameManager.Instance!;
        var calls = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            host.RunFrame();
            calls.Add(host.Renderer.DrawCalls.ToString());
            bgm.ChangeCamera();
        }
        Console.WriteLine("    draw calls by view (chase, cabin, side, top): " + string.Join(", ", calls));
    }

    /// <summary>Counts the runtime's allocation samples (one per ~100 KB allocated) by type.</summary>
    internal sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, int> _counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            string name = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
            lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
        }

        public List<(string type, int samples)> Top(int n)
        {
            lock (_counts) return _counts.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }
}
