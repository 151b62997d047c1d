using System.Diagnostics;
using System.Numerics;
using Zeb.Content.Maps;
using Zeb.Content.Scenes;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Bench;

/// <summary>
/// A scripted lap of the training track's 1.2 km loop with the bus, once per control layout and once
/// with the pad: a driver presses the keys (or moves the pad's stick and trigger) to follow the lane
/// points, cycles the cameras at each corner, and quits to the menu at the end. Prints the lap time
/// in game seconds, the wall time and whether the menu opened.
/// </summary>
public static class LapBench
{
    private static readonly Vector3[] Corners = [new(400f, 0f, 0f), new(400f, 0f, 200f), new(0f, 0f, 200f), new(0f, 0f, 0f)];

    public static void Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Warning;
        Console.WriteLine($"{"layout",-8} {"lap s",7} {"wall s",7} {"cameras",8} {"menu",5}");
        var layouts = args.Length > 0 ? args : ["axis", "buttons", "tilt", "wheel", "pad"];
        foreach (var layout in layouts) Lap(layout);
    }

    private static void Lap(string layout)
    {
        bool pad = layout == "pad";
        var options = LaunchOptions.Parse(["--vehicle-id", "0", "--input", pad ? "axis" : layout], out _);
        using var host = new HeadlessHost(frameTime: 1f / 50f, options: options, compose: Zeb.ZebGame.Compose);
        LocalPlayer.Instance.Traffic = false;
        LocalPlayer.Instance.ActiveMission = new MissionData { Mode = GameMode.eFreedrive, SpawnPoint = 0 };
        LocalPlayer.Instance.RealGameplay = true;
        if (pad)
        {
            LocalPlayer.Instance.Gamepad = true;
            host.SetGamepad(0, true);
            host.SetGamepadAxis(0, GamepadAxis.RightTrigger, -1f);
            host.SetGamepadAxis(0, GamepadAxis.LeftTrigger, -1f);
        }
        host.LoadScene(TrainingTrackScene.SceneName);
        var bgm = (BusGameManager)GameManager.Instance!;
        host.RunUntil(() => bgm.LocalVehicle != null, 300, "the spawn");
        host.RunFrames(50);
        var bus = bgm.LocalVehicle!.Transform;
        var path = LoopPath(DrivingSceneBuilder.LastMap(host.Engine)!.Lanes, bus.Position);
        var sw = Stopwatch.StartNew();
        double start = host.Engine.Time.Time;
        int next = 0, corner = 0, cams = 0;
        float prevErr = 0f;
        var pim = bgm.LocalVehicle.GetComponent<ZEBInputManager>()!;
        bool done = false;
        for (int frame = 0; frame < 50 * 400 && !done; frame++)
        {
            // steer by the front axle, as a driver keeps the front wheels on the lane and lets the rear follow inside
            var p = bus.Position + bus.Forward * 3.3f;
            while (next < path.Count - 1 && Vector3.Distance(Flat(path[next]), Flat(p)) < 7f) next++;
            var target = path[Math.Min(path.Count - 1, next + 1)];
            var to = Flat(target) - Flat(p);
            float err = MathF.Atan2(Vector3.Cross(Flat(bus.Forward), Vector3.Normalize(to)).Y, Vector3.Dot(Flat(bus.Forward), Vector3.Normalize(to))) * 180f / MathF.PI;
            float kmh = bgm.LocalVehicle.GetComponent<Zeb.VehiclePhysics.Drivetrain>()!.FakeVeloKmh;
            // slow for a bend ahead: the turn between here and a few points on
            var far = path[Math.Min(path.Count - 1, next + 4)];
            var ahead = Flat(far) - Flat(target);
            float bend = ahead.LengthSquared() > 1f ? MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(ahead), Vector3.Normalize(to)), -1f, 1f)) * 180f / MathF.PI : 0f;
            float want = bend > 20f || MathF.Abs(err) > 10f ? 14f : 30f;
            // a steering wish in proportion to the heading error, with some damping; the keys chase it
            float wish = Math.Clamp(err / 25f + (err - prevErr) * 0.6f, -1f, 1f);
            prevErr = err;
            Drive(host, pad, wish - pim.steerInput, wish, kmh, want);
            if (corner < Corners.Length && Vector3.Distance(Flat(p), Corners[corner]) < 20f)
            {
                corner++;
                host.TapKey(Key.V);
                cams++;
            }
            if (next >= path.Count - 1) done = true;
            host.RunFrame();
        }
        double lap = host.Engine.Time.Time - start;
        if (!done)
        {
            var dt = bgm.LocalVehicle.GetComponent<Zeb.VehiclePhysics.Drivetrain>()!;
            Console.WriteLine($"    stopped at {bus.Position} after point {next} of {path.Count} (towards {path[Math.Min(path.Count - 1, next + 1)]}), {dt.FakeVeloKmh:0} km/h gear {dt.gear} rpm {dt.rpm:0} forward {bus.Forward}");
        }
        Drive(host, pad, 0f, 0f, 99f, 0f);
        host.TapKey(Key.Escape);
        GameMenuHelper.Instance!.QuitYes!.Click();
        bool menu = host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name.Equals("Menu", StringComparison.OrdinalIgnoreCase), 1000, "the menu") > 0;
        sw.Stop();
        Console.WriteLine($"{layout,-8} {(done ? lap.ToString("0.0") : "DNF"),7} {sw.Elapsed.TotalSeconds,7:0.0} {cams,8} {(menu ? "yes" : "no"),5}");
    }

    private static void Drive(HeadlessHost host, bool pad, float gap, float wish, float kmh, float want)
    {
        if (pad)
        {
            // past the layout's 0.2 dead band: small wishes still reach the wheels
            host.SetGamepadAxis(0, GamepadAxis.LeftX, MathF.Abs(wish) < 0.03f ? 0f : MathF.Sign(wish) * (0.2f + 0.8f * MathF.Abs(wish)));
            host.SetGamepadAxis(0, GamepadAxis.RightTrigger, kmh < want ? 0.6f : -1f);
            host.SetGamepadAxis(0, GamepadAxis.LeftTrigger, kmh > want + 8f ? 0.2f : -1f);
            return;
        }
        Set(host, Key.D, gap > 0.05f);
        Set(host, Key.A, gap < -0.05f);
        Set(host, Key.W, kmh < want);
        Set(host, Key.S, kmh > want + 8f);
    }

    private static void Set(HeadlessHost host, Key key, bool down)
    {
        if (down) host.PressKey(key);
        else host.ReleaseKey(key);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Lane points from the one nearest the bus once round the loop, always taking the successor that leads to the next corner.</summary>
    private static List<Vector3> LoopPath(LaneGraphData lanes, Vector3 from)
    {
        var pts = lanes.Points;
        int cur = 0;
        float best = float.MaxValue;
        foreach (var p in pts)
        {
            float d = Vector3.DistanceSquared(p.Position, from);
            if (d < best) { best = d; cur = p.Index; }
        }
        var path = new List<Vector3>();
        int corner = 0;
        for (int steps = 0; steps < 2000 && corner <= Corners.Length; steps++)
        {
            var p = pts[cur];
            path.Add(p.Position);
            var goal = corner < Corners.Length ? Corners[corner] : from;
            if (Vector3.Distance(Flat(p.Position), Flat(goal)) < 14f)
            {
                corner++;
                if (corner > Corners.Length) break;
            }
            goal = corner < Corners.Length ? Corners[corner] : from;
            int pick = p.Successors[0];
            float pd = float.MaxValue;
            foreach (int s in p.Successors)
            {
                float d = Vector3.Distance(Flat(pts[s].Position), Flat(goal));
                if (d < pd) { pd = d; pick = s; }
            }
            cur = pick;
        }
        return path;
    }
}
