using System.Diagnostics;
using System.Numerics;
using Zeb.Content.Buses;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Bench;

/// <summary>
/// The bus service at work on the town map: a standard and an articulated bus with every seat taken,
/// driven by the autopilot (the physics step and the frame, and what they allocate), then a stop where
/// 8 board and 8 alight (the frame's game work while they walk). Game work is the frame without its
/// drawing pass (the systems' render step: culling, batching, the HUD's draw lists).
/// <c>busservice drive</c> or <c>busservice stop</c> runs one half.
/// </summary>
public static class BusServiceBench
{
    public static void Run(string[] args)
    {
        bool all = !args.Contains("drive") && !args.Contains("stop");
        int standard, articulated;
        using (new HeadlessHost(compose: Zeb.ZebGame.Compose))
        {
            standard = VehicleOf("standard");
            articulated = VehicleOf("articulated");
        }
        if (all || args.Contains("drive"))
            foreach (int vehicle in new[] { standard, articulated }) Driving(vehicle);
        if (all || args.Contains("stop")) Serving(standard);
    }

    private static void Driving(int vehicle)
    {
        using var host = Host(vehicle, out var bus, out var clocks, ["--mode", "bus", "--stops", "2", "--autopilot"]);
        int riders = Fill(bus);
        host.RunFrames(150); // under way
        host.FrameTime = 0.02f;
        host.RunFrames(20);
        clocks.Reset();
        const int frames = 500;
        long steps = host.Engine.Time.PhysicsStepCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        steps = host.Engine.Time.PhysicsStepCount - steps;
        double step = clocks.Step.Elapsed.TotalMilliseconds / steps, frame = sw.Elapsed.TotalMilliseconds / frames;
        double drawing = clocks.Drawing.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"{Model(vehicle)} bus, {riders} riders aboard, driving: physics step {step:F3} ms ({step / 20.0 * 100.0:F1} % of the 20 ms step), "
            + $"the frame's other game work {frame - drawing - step * steps / frames:F3} ms, drawing {drawing:F3} ms; {bytes / (double)frames:F1} bytes a frame of one step");
    }

    private static void Serving(int vehicle)
    {
        // the first predefined route: its first stop lies straight ahead of a junction, so the bus pulls in as a driver would
        using var host = Host(vehicle, out var bus, out var clocks, ["--mode", "bus", "--autopilot"]);
        var render = clocks.Drawing;
        var mgr = (BusGameManager)GameManager.Instance!;
        var stop = mgr.Route[0].BusStopTrigger!;
        // a crowd at the first stop: 11 waiting (8 board, each after the first at 80 %), 20 aboard, both
        // caps at 8; the spots for those who stay and those who step off stand in rows behind the shelter's
        const int waiting = 11, aboard = 20, crowd = 8;
        var spots = new List<NPCMovementTarget>(stop.WaitingSpots);
        int authored = spots.Count;
        for (int i = authored; i < waiting + crowd; i++)
        {
            var s = new GameObject("Extra Spot " + i);
            s.Transform.SetParent(stop.Transform, false);
            var from = spots[i % authored].Transform;
            s.Transform.SetPositionAndRotation(from.Position + from.Forward * (-0.9f * (i / authored)), from.Rotation);
            var t = s.AddComponent<NPCMovementTarget>();
            t.SnapFinalTarget = true;
            t.MinDistance = 0.35f;
            spots.Add(t);
        }
        stop.WaitingSpots = spots.ToArray();
        while (stop.Passengers.Count < waiting) stop.Initialize(mgr.Passengers);
        while (stop.Passengers.Count > waiting) stop.RemovePassenger(stop.Passengers[^1]);
        Fill(bus, aboard);
        bus.MaxConcurrentPassengers = bus.MaxConcurrentLeavers = crowd;
        bus.DangerForce = 1e9f; // the way to the stop is not what is measured: nobody is thrown on it
        if (host.RunUntilOrFalse(() => bus.InStation, 6000) == false)
        {
            var d = Vector3.Distance(bus.Transform.Position, stop.Transform.Position);
            Console.WriteLine($"stop: the autopilot did not reach the first stop with the crowd aboard ({d:F0} m from it, {bus.drivetrain?.velo ?? 0f:F1} m/s); not measured");
            return;
        }
        int boarders = bus.Boarders.Count, alighters = bus.Alighters.Count;
        // from the doors opening to the last passenger in place, as the player watches it at 60 frames a second
        host.FrameTime = 1f / 60f;
        host.RunFrames(20);
        render.Reset();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int frames = 0;
        double worst = 0;
        while (frames < 3000 && !bus.IsSafeToCloseDoors())
        {
            long t0 = Stopwatch.GetTimestamp();
            double r0 = render.Elapsed.TotalMilliseconds;
            host.RunFrame();
            double game = Stopwatch.GetElapsedTime(t0).TotalMilliseconds - (render.Elapsed.TotalMilliseconds - r0);
            worst = Math.Max(worst, game);
            frames++;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double frame = sw.Elapsed.TotalMilliseconds / frames, drawing = render.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"stop with {boarders} boarding and {alighters} alighting, {frames} frames until all are in place: "
            + $"game work {frame - drawing:F3} ms a frame ({(frame - drawing) / 16.7 * 100.0:F1} % of 16.7 ms; worst frame {worst:F2} ms), drawing {drawing:F3} ms; {bytes / (double)frames:F1} bytes a frame");
    }

    private static bool RunUntilOrFalse(this HeadlessHost host, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) host.RunFrame();
        return done();
    }

    private static HeadlessHost Host(int vehicle, out BusInputManager bus, out Clocks clocks, string[] route)
    {
        var host = new HeadlessHost(seed: 1, frameTime: 0.02f, compose: Zeb.ZebGame.Compose, options: LaunchOptions.Parse(route, out _));
        clocks = new Clocks();
        host.Engine.AddSystem(new DrawingClock(clocks.Drawing, true));
        host.Engine.AddSystem(new DrawingClock(clocks.Drawing, false));
        host.Engine.AddSystem(new StepEnd(clocks.Step));
        var p = LocalPlayer.Instance;
        p.SaveGameLoaded = true;
        p.Traffic = false;
        p.VehicleID = vehicle;
        host.LoadScene(BusProScene.SceneName);
        host.RunUntil(() => GameManager.Instance is BusGameManager { LocalVehicle: not null } m && m.LocalVehicle.GetComponent<BusInputManager>()?.Layout is Autopilot, 400, "the bus under the autopilot");
        bus = ((BusGameManager)GameManager.Instance!).LocalVehicle!.GetComponent<BusInputManager>()!;
        new GameObject("Step Clock").AddComponent<StepStart>().Clock = clocks.Step;
        return host;
    }

    private sealed class Clocks
    {
        public readonly Stopwatch Drawing = new(), Step = new();
        public void Reset() { Drawing.Reset(); Step.Reset(); }
    }

    /// <summary>Starts the step's clock before any other component's physics step.</summary>
    [ExecutionOrder(int.MinValue)]
    private sealed class StepStart : Component
    {
        public Stopwatch? Clock;
        protected override void OnPhysicsStep() => Clock?.Start();
    }

    /// <summary>Stops it after the world's step and its events.</summary>
    private sealed class StepEnd(Stopwatch clock) : IEngineSystem
    {
        public int Order => int.MaxValue;
        public void PhysicsStep(GameEngine engine, float dt) => clock.Stop();
    }

    /// <summary>Times the drawing pass: started by the first system to draw, stopped by the last.</summary>
    private sealed class DrawingClock(Stopwatch clock, bool first) : IEngineSystem
    {
        public int Order => first ? int.MinValue : int.MaxValue;
        public void Render(GameEngine engine)
        {
            if (first) clock.Start();
            else clock.Stop();
        }
    }

    /// <summary>Seats riders from the drive's templates: every seat, or <paramref name="count"/>.</summary>
    private static int Fill(BusInputManager bus, int count = int.MaxValue)
    {
        var templates = ((BusGameManager)GameManager.Instance!).Passengers;
        int n = 0;
        foreach (var t in bus.FinalTargets)
        {
            if (n >= count || t is not BusFinalTarget seat) continue;
            var go = GameObject.Instantiate(templates[n % templates.Length]);
            bus.TakeAboard(go.GetComponent<NPCMovement>()!, seat);
            n++;
        }
        return n;
    }

    private static int VehicleOf(string model)
    {
        var gd = Zeb.Content.GameData.GameDataTables.GetOrCreate(GameEngine.Current);
        for (int i = 0; gd.IsVehicle(i); i++) if (gd.GetVehicle(i).Model == model) return i;
        return 0;
    }

    private static string Model(int vehicle) => Zeb.Content.GameData.GameDataTables.GetOrCreate(GameEngine.Current).GetVehicle(vehicle).Model;
}
