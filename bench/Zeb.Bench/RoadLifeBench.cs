using System.Diagnostics;
using System.Numerics;
using Zeb.Content.RoadLife;
using Zeb.Content.Scenes;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;

namespace Zeb.Bench;

/// <summary>
/// Road life at work: the bus standing on a ring of town streets with two signalled corners, 5 AI
/// and 10 kinematic cars circulating (spawned, removed and spawned again by the traffic system) and
/// 5 walkers on a loop. Reports the physics step and the frame, and what either allocates in steady
/// state. <c>--soak</c> also drives ten minutes of mixed RoadLifeTest and checks it stays sound.
/// </summary>
public static class RoadLifeBench
{
    public static void Run(string[] args)
    {
        int ai = ArgInt(args, "--ai", 5), kin = ArgInt(args, "--kinematic", 10), walkers = ArgInt(args, "--walkers", 5);
        // the bus alone first: what the vehicle model costs and allocates by itself
        var bus = Measure(0, 0, 0);
        var all = Measure(ai, kin, walkers);
        Console.WriteLine($"bus alone: step {bus.Step:F3} ms, frame {bus.Frame:F3} ms, {bus.StepBytes:F1} bytes per step, {bus.FrameBytes:F1} per frame");
        Console.WriteLine($"bus + {ai} AI + {kin} kinematic cars + {walkers} walkers: running {all.Running} cars, {all.Spawns} spawns and {all.Removals} removals while measured");
        Console.WriteLine($"physics step: {all.Step:F3} ms ({all.Step / 20.0 * 100.0:F1} % of the 20 ms step), road life's share {all.Step - bus.Step:F3} ms");
        Console.WriteLine($"frame (besides its physics step): {all.Frame:F3} ms, road life's share {all.Frame - bus.Frame:F3} ms");
        Console.WriteLine($"allocated: {all.StepBytes:F1} bytes per step, {all.FrameBytes:F1} per frame; road life's share {all.StepBytes - bus.StepBytes:F1} per step, {all.FrameBytes - bus.FrameBytes:F1} per frame");
        Console.WriteLine($"contacts between traffic cars: {TrafficContacts.Count} ({string.Join(", ", TrafficContacts.Pairs.Take(6))})");
        Console.WriteLine($"  (a pooled car made active again allocates about 1 KB as the physics layer makes its bodies anew: {all.Spawns} spawns over {all.Steps} steps is {all.Spawns * 1000.0 / all.Steps:F1} bytes per step)");

        if (args.Contains("--soak")) Soak(ArgInt(args, "--seed", 5));
    }

    private sealed record Figures(double Step, double Frame, double StepBytes, double FrameBytes, int Running, int Spawns, int Removals, int Steps);

    private static Figures Measure(int ai, int kin, int walkers)
    {
        using var host = new HeadlessHost(seed: 3, frameTime: 0.02f, compose: Zeb.ZebGame.Compose);
        var ts = Build(ai, kin, walkers);
        host.RunSeconds(60f); // warm-up: every car spawned, every lane point used once, lists at their working size, light cycles
        int spawns = ts.SpawnCount, removals = ts.RemovalCount;
        // one physics step per frame, then five: the difference is four steps
        var (oneStep, oneBytes) = Time(host, 0.02f, 1500);
        var (fiveSteps, fiveBytes) = Time(host, 0.1f, 300);
        double step = (fiveSteps - oneStep) / 4.0;
        double stepBytes = Math.Max(0, (fiveBytes - oneBytes) / 4.0);
        return new Figures(step, oneStep - step, stepBytes, Math.Max(0, oneBytes - stepBytes), ts.Running.Count,
            ts.SpawnCount - spawns, ts.RemovalCount - removals, 1500 + 300 * 5 + 40 * 3);
    }

    internal static (double ms, double bytes) Time(HeadlessHost host, float frameTime, int frames)
    {
        host.FrameTime = frameTime;
        host.RunFrames(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds / frames, bytes / (double)frames);
    }

    private static int ArgInt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    private static TrafficSystem Build(int aiCars, int kinematicCars, int walkers)
    {
        var kit = new TownKit(TownLook.Day, "Ring");
        var grid = new StreetGrid();
        int a = grid.AddNode(new Vector3(-100f, 0f, -100f), signalled: true), b = grid.AddNode(new Vector3(100f, 0f, -100f));
        int c = grid.AddNode(new Vector3(100f, 0f, 100f), signalled: true), d = grid.AddNode(new Vector3(-100f, 0f, 100f));
        int m = grid.AddNode(new Vector3(-100f, 0f, 0f));
        grid.AddStreet(a, b); grid.AddStreet(b, c); grid.AddStreet(c, d); grid.AddStreet(d, m); grid.AddStreet(m, a);
        var data = grid.Build();
        kit.Ground(Vector3.Zero, 260f, 260f);
        var lanes = LaneBuilder.Build(data, null, h => kit.Signal(h.Position, h.Heading));
        kit.Finish();

        var start = data.Points[data.Nearest(new Vector3(-100f + StreetGrid.LaneOffset, 0f, 10f), 0f)];
        var bus = VehicleTestScene.Spawn("bus", start.Position with { Y = 0f }, start.Heading);
        var reporter = bus.AddComponent<DevVehicleWaypointReporter>();

        var go = new GameObject("Traffic");
        go.SetActive(false);
        var ts = go.AddComponent<TrafficSystem>();
        ts.PlayerSource = reporter;
        ts.AutoStart = true;
        ts.VehicleLimit = 15;
        ts.TickInterval = 1f;
        // the ring keeps most of its cars; those far round it still go back to the pool and come again
        ts.RemoveDistance = 400f;
        ts.RemoveOtherDirection = -150f;
        ts.Ground = TownKit.GroundMask;
        ts.BodyColors = TrafficCars.BodyColors;
        var pool = new List<GameObject>();
        for (int i = 0; i < aiCars; i++) pool.Add(TrafficCars.CreateAi(i));
        for (int i = 0; i < kinematicCars; i++) pool.Add(TrafficCars.CreateKinematic(i));
        foreach (var car in pool)
        {
            car.Transform.SetParent(go.Transform, false);
            car.AddComponent<TrafficContacts>();
        }
        ts.Vehicles = pool.ToArray();
        go.SetActive(true);

        // five walkers on a loop round the middle of the ring
        Vector3[] corners = [new(-90f, 0f, -90f), new(90f, 0f, -90f), new(90f, 0f, 90f), new(-90f, 0f, 90f)];
        var loop = corners.Select((p, i) => Target("Loop " + i, p)).ToArray();
        for (int i = 0; i < loop.Length; i++) loop[i].NextTargets = [loop[(i + 1) % loop.Length]];
        for (int i = 0; i < walkers; i++)
        {
            var w = WalkerLooks.Create<NPCMovement>("Walker " + i, i, corners[0] + new Vector3(8f * i + 4f, 0f, 0f), Mathx.Euler(0f, 90f, 0f));
            w.Target = loop[1];
        }
        return ts;
    }

    /// <summary>Counts the contacts a traffic car makes with another traffic car.</summary>
    public sealed class TrafficContacts : Component
    {
        public static int Count;
        public static readonly HashSet<string> Pairs = new();

        protected override void OnCollision(Collision c)
        {
            var other = c.Rigidbody?.GameObject;
            if (other == null || other.GetComponent<TrafficContacts>() == null) return;
            Count++;
            Pairs.Add(GameObject.Name + " / " + (c.Rigidbody?.GameObject.Name ?? "?") + " at " + Transform.Position.ToString("0") + " t=" + Time.Time.ToString("0"));
        }
    }

    private static NPCMovementTarget Target(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var t = go.AddComponent<NPCMovementTarget>();
        t.MinDistance = 1f;
        return t;
    }

    /// <summary>Ten minutes of mixed RoadLifeTest with the bus standing: the fleet turns over, stays on the road and apart.</summary>
    private static void Soak(int seed)
    {
        using var host = new HeadlessHost(seed: seed, frameTime: 0.02f, compose: Zeb.ZebGame.Compose);
        host.LoadScene(RoadLifeTestScene.SceneName);
        host.RunFrame();
        var ts = TrafficSystem.Instance()!;
        TrafficContacts.Count = 0;
        TrafficContacts.Pairs.Clear();
        foreach (var car in ts.Available) car.AddComponent<TrafficContacts>();
        int problems = 0, most = 0;
        // how long each car has stood while its lane ahead was open (not at red)
        var standing = new Dictionary<GameObject, float>();
        float longest = 0f;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 50 * 600; i++)
        {
            host.RunFrame();
            most = Math.Max(most, ts.Running.Count);
            if (i % 50 != 0) continue;
            foreach (var car in ts.Running)
            {
                var p = car.Transform.Position;
                if (!Mathx.IsFinite(p) || p.Y < -0.5f) { problems++; Console.WriteLine("unsound: " + car.Name + " at " + p); }
                var ai = car.GetComponent<TrafficLogic>();
                var k = car.GetComponent<SimpleTraffic>();
                float v = ai != null ? ai.drivetrain?.velo ?? 0f : (k?.DesiredSpeed ?? 0f);
                var next = ai != null ? ai.Next : k?.Next;
                bool open = next != null && !next.Stop;
                standing[car] = v < 0.3f && open ? standing.GetValueOrDefault(car) + 1f : 0f;
                longest = MathF.Max(longest, standing[car]);
            }
            foreach (var car in ts.Available) standing.Remove(car);
        }
        ts.Clear();
        int left = host.Engine.Scenes.FindObjectsOfType<TrafficWaypoint>().Sum(w => w.GetPriorityVehicleCount() + w.GetSimpleVehicleCount());
        Console.WriteLine($"soak: 10 minutes in {sw.Elapsed.TotalSeconds:F0} s, {ts.SpawnCount} spawns, {ts.RemovalCount} removals, at most {most} running, {problems} unsound readings, " +
            $"{TrafficContacts.Count} contacts between traffic cars, longest stand on an open lane {longest:F0} s, {left} registrations left after clearing");
        foreach (var p in TrafficContacts.Pairs) Console.WriteLine("  contact " + p);
    }
}
