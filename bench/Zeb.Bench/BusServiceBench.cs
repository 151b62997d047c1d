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
/// 8 board and 8 alight (the frame's game work while they walk).
/// </summary>
public static class BusServiceBench
{
    public static void Run(string[] args)
    {
        int standard, articulated;
        using (new HeadlessHost(compose: Zeb.ZebGame.Compose))
        {
            standard = VehicleOf("standard");
            articulated = VehicleOf("articulated");
        }
        foreach (int vehicle in new[] { standard, articulated })
        {
            using var host = Host(vehicle, out var bus);
            int riders = Fill(bus);
            host.RunFrames(150); // under way
            var (oneStep, oneBytes) = Time(host, 0.02f, 500);
            var (fiveSteps, fiveBytes) = Time(host, 0.1f, 100);
            double step = (fiveSteps - oneStep) / 4.0, stepBytes = Math.Max(0, (fiveBytes - oneBytes) / 4.0);
            var model = Model(vehicle);
            Console.WriteLine($"{model} bus, {riders} seated, driving: physics step {step:F3} ms ({step / 20.0 * 100.0:F1} % of the 20 ms step), frame besides it {oneStep - step:F3} ms; {stepBytes:F1} bytes per step, {Math.Max(0, oneBytes - stepBytes):F1} per frame");
        }
        Serving(standard);
    }

    private static void Serving(int vehicle)
    {
        using var host = Host(vehicle, out var bus);
        var mgr = (BusGameManager)GameManager.Instance!;
        var stop = mgr.Route[0].BusStopTrigger!;
        // room for the crowd: 16 spots, 8 waiting, 20 aboard, both caps at 8
        var spots = new List<NPCMovementTarget>(stop.WaitingSpots);
        for (int i = spots.Count; i < 16; i++)
        {
            var s = new GameObject("Extra Spot " + i);
            s.Transform.SetParent(stop.Transform, false);
            s.Transform.Position = spots[i % 5].Transform.Position - stop.Transform.Forward * (1.2f * (i / 5));
            spots.Add(s.AddComponent<NPCMovementTarget>());
        }
        stop.WaitingSpots = spots.ToArray();
        while (stop.Passengers.Count < 8) stop.Initialize(mgr.Passengers);
        while (stop.Passengers.Count > 8) stop.RemovePassenger(stop.Passengers[^1]);
        Fill(bus, 20);
        bus.MaxConcurrentPassengers = bus.MaxConcurrentLeavers = 8;
        bus.DangerForce = 1e9f; // the way to the stop is not what is measured: nobody is thrown on it
        if (host.RunUntilOrFalse(() => bus.InStation, 20000) == false)
        {
            Console.WriteLine("stop: the autopilot did not reach the first stop with the crowd aboard; not measured");
            return;
        }
        int boarders = bus.Boarders.Count, alighters = bus.Alighters.Count;
        host.RunFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        const int frames = 300;
        host.FrameTime = 1f / 60f;
        for (int i = 0; i < frames; i++) host.RunFrame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"stop with {boarders} boarding and {alighters} alighting: {sw.Elapsed.TotalMilliseconds / frames:F3} ms a frame of 16.7 ms with its physics, {bytes / (double)frames:F1} bytes a frame");
    }

    private static bool RunUntilOrFalse(this HeadlessHost host, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) host.RunFrame();
        return done();
    }

    private static HeadlessHost Host(int vehicle, out BusInputManager bus)
    {
        var host = new HeadlessHost(seed: 1, frameTime: 0.02f, compose: Zeb.ZebGame.Compose, options: LaunchOptions.Parse(["--mode", "bus", "--stops", "2", "--autopilot"], out _));
        var p = LocalPlayer.Instance;
        p.SaveGameLoaded = true;
        p.Traffic = false;
        p.VehicleID = vehicle;
        host.LoadScene(BusProScene.SceneName);
        host.RunUntil(() => GameManager.Instance is BusGameManager { LocalVehicle: not null } m && m.LocalVehicle.GetComponent<BusInputManager>()?.Layout is Autopilot, 400, "the bus under the autopilot");
        bus = ((BusGameManager)GameManager.Instance!).LocalVehicle!.GetComponent<BusInputManager>()!;
        return host;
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

    private static (double ms, double bytes) Time(HeadlessHost host, float frameTime, int frames) => RoadLifeBench.Time(host, frameTime, frames);
}
