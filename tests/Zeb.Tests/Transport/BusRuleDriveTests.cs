using System.Numerics;
using Zeb.Content.Buses;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

/// <summary>The bus's rules as a driver meets them on the town map: the autopilot drives, the test watches the HUD and the score.</summary>
public class BusRuleDriveTests
{
    private const int StartScore = 20;

    /// <param name="pedestrians">false: the town's walkers leave, so none crosses in front of the bus</param>
    private static BusDrive FreeDrive(int spawn, float spawnAhead = 0f, bool traffic = false, bool pedestrians = false)
    {
        var d = new BusDrive(BusProScene.SceneName, new MissionData { Mode = GameMode.eFreedrive, SpawnPoint = spawn }, traffic: traffic, spawnAhead: spawnAhead);
        if (!pedestrians)
            foreach (var p in GameEngine.Current.Scenes.FindObjectsOfType<NPCAgent>()) p.GameObject.SetActive(false);
        // points to lose: a score of 0 cannot fall
        d.Bus.Score = StartScore;
        return d;
    }

    private static float Kmh(BusDrive d) => d.Bus.drivetrain!.velo * 3.6f;

    [Fact]
    public void AHarshBrakeFromFiftyThrowsTheStandingRidersAndContinueGivesTheDriveBack()
    {
        using var d = FreeDrive(spawn: 0);
        var bus = d.Bus.Transform;
        Assert.Equal(4, Autopilot.SeatRiders(d.Bus, 4, standing: true));
        var riders = d.Bus.PassengersAboard.ToList();
        var places = riders.Select(r => d.Bus.SeatReservations[r]).ToList();
        d.Pilot.HarshBrakeAt = Autopilot.HarshSpeed;
        d.Pilot.Cruise = Autopilot.HarshSpeed + 1f;

        Assert.True(d.RunUntil(() => d.Pilot.Braking, 1000), "never reached 50 km/h: " + Kmh(d));
        Assert.InRange(Kmh(d), 49.5f, 52f);
        Assert.True(d.RunUntil(() => d.Bus.HarmReplayOpen, 150), "nobody harmed braking from 50 km/h");
        double harmedAt = d.Host.Engine.Time.Time;
        int harmed = riders.Count(r => r.RH!.Ragdolled);
        Assert.InRange(harmed, 1, riders.Count);
        Assert.Equal(StartScore - harmed, d.Bus.Score);
        Assert.Equal(harmed, d.Manager.Stats.CrashCount);
        Assert.Equal(1, d.Texts.Count(t => t == "Dangerous situation, passengers harmed!"));
        Assert.True(d.Bus.GetComponent<Zeb.Engine.Physics.Rigidbody>()!.IsKinematic);

        // the recording runs two seconds, then the panel opens over a still scene
        var replay = d.Manager.Replay!;
        Assert.False(replay.ActiveSelf);
        Assert.True(d.RunUntil(() => replay.ActiveSelf, 150));
        Assert.InRange(d.Host.Engine.Time.Time - harmedAt, 1.95, 2.05);
        Assert.False(d.Manager.MainCamera!.ActiveSelf);
        Assert.True(d.Bus.ReplayCameras[0].GameObject.ActiveSelf);
        Assert.False(d.Manager.ActiveLayout!.GameObject.ActiveSelf);
        // thrown, but inside: behind the windscreen and above the floor
        var hips = riders.Select(r => Zeb.Foundation.QVTools.FindChildTransform("Hips", r.Transf, true)!).ToList();
        var front = Zeb.Foundation.QVTools.FindChildTransform("Cabin End", bus, true)!.LocalPosition.Z;
        var floor = Zeb.Foundation.QVTools.FindChildTransform("Passenger Floor", bus, true)!.LocalPosition.Y;
        foreach (var h in hips)
        {
            var local = bus.InverseTransformPoint(h.Position);
            Assert.True(local.Z < front && local.Y > floor - 0.1f, h.Parent!.GameObject.Name + " thrown out to " + local);
        }
        // nothing falls on while the driver watches
        var held = hips.Select(h => h.Position).ToList();
        d.Host.RunFrames(25);
        Assert.Equal(0f, Kmh(d));
        for (int i = 0; i < hips.Count; i++) Assert.True(Vector3.Distance(held[i], hips[i].Position) < 0.01f, riders[i].Name + " moved");

        d.Manager.ReplayContinue!.Click();
        Assert.False(replay.ActiveSelf);
        Assert.False(d.Bus.InReplay);
        Assert.True(d.Manager.MainCamera!.ActiveSelf);
        Assert.False(d.Bus.ReplayCameras[0].GameObject.ActiveSelf);
        Assert.True(d.Manager.ActiveLayout!.GameObject.ActiveSelf);
        Assert.False(d.Bus.GetComponent<Zeb.Engine.Physics.Rigidbody>()!.IsKinematic);
        // every rider stands at its place again, still aboard
        for (int i = 0; i < riders.Count; i++)
        {
            Assert.Contains(riders[i], d.Bus.PassengersAboard);
            Assert.True(Vector3.Distance(riders[i].Transf.Position, places[i].Transform.Position) < 0.3f, riders[i].Name + " at " + riders[i].Transf.Position);
        }
        // and the bus drives on under its driver, hurting nobody more
        Assert.True(d.RunUntil(() => Kmh(d) > 10f, 300), "the bus did not drive on: " + Kmh(d));
        Assert.Equal(StartScore - harmed, d.Bus.Score);
    }

    [Fact]
    public void RunningARedLightCostsOnePointAndSaysSoOnce()
    {
        // northbound on Kings Road, some 30 m before the signalled crossing with Union Street
        using var d = FreeDrive(spawn: 1, spawnAhead: 35f);
        var bus = d.Bus.Transform;
        var (lights, approach) = LightsAhead(bus);
        HoldRed(lights, approach);

        Assert.True(d.RunUntil(() => Vector3.Dot(bus.Position - approach.Transform.Position, bus.Forward) > 25f, 900), "the bus did not cross: at " + bus.Position);
        Assert.Equal(StartScore - 1, d.Bus.Score);
        Assert.Equal(1, d.Texts.Count(t => t == "You have to stop at a red traffic light!"));
    }

    [Fact]
    public void StrikingAWaitingPassengerCostsOnePointAndTheReplayHoldsTheStreetStillUntilContinue()
    {
        using var d = FreeDrive(spawn: 0, traffic: true, pedestrians: true);
        var bus = d.Bus.Transform;
        Assert.True(d.RunUntil(() => TrafficSystem.Instance()?.Running.Count > 0, 300), "no traffic");
        // one who waits at a stop steps into the road 20 m ahead of the bus
        var stop = GameEngine.Current.Scenes.FindObjectsOfType<BusStopTriggerArea>().MinBy(s => Vector3.Distance(s.Transform.Position, bus.Position))!;
        stop.Initialize(d.Manager.Passengers);
        var victim = stop.Passengers[0];
        victim.Transf.Position = (bus.Position + bus.Forward * 20f) with { Y = victim.Transf.Position.Y };
        var walkers = GameEngine.Current.Scenes.FindObjectsOfType<NPCAgent>().Where(a => a.GameObject.ActiveInHierarchy).ToList();
        var traffic = TrafficSystem.Instance()!;

        Assert.True(d.RunUntil(() => victim.IsDead, 400), "the bus never reached the walker: at " + bus.Position);
        double hitAt = d.Host.Engine.Time.Time;
        Assert.Equal(StartScore - 1, d.Bus.Score);
        Assert.Equal(1, d.Texts.Count(t => t == "Ohh no, you hit pedestian!"));
        Assert.DoesNotContain(victim, stop.Passengers);
        Assert.Contains(victim, stop.KnockedPassengers);

        // the street lives on while the two seconds are recorded
        var before = Poses(walkers, traffic);
        var replay = d.Manager.Replay!;
        Assert.True(d.RunUntil(() => replay.ActiveSelf, 150));
        Assert.InRange(d.Host.Engine.Time.Time - hitAt, 1.95, 2.05);
        Assert.True(Moved(before, Poses(walkers, traffic)) > 0.5f);
        Assert.NotEmpty(traffic.Running);

        // then walkers and cars stand still until Continue
        Assert.True(d.Manager.NpcSuspended && d.Manager.TrafficSuspended);
        // one step for the drawn poses of interpolated cars to reach their bodies
        d.Host.RunFrame();
        var held = Poses(walkers, traffic);
        d.Host.RunFrames(100);
        Assert.True(Moved(held, Poses(walkers, traffic)) < 0.01f);
        // still in view, held in their steps
        Assert.All(walkers, w => Assert.True(Zeb.Foundation.QVTools.FindChildTransform("Hips", w.Transform, true)!.GameObject.ActiveInHierarchy));
        Assert.Equal(StartScore - 1, d.Bus.Score);

        d.Manager.ReplayContinue!.Click();
        Assert.False(replay.ActiveSelf);
        Assert.False(d.Bus.InReplay);
        Assert.False(d.Manager.NpcSuspended || d.Manager.TrafficSuspended);
        held = Poses(walkers, traffic);
        d.Host.RunFrames(150);
        Assert.True(Moved(held, Poses(walkers, traffic)) > 0.5f);
        Assert.True(Kmh(d) > 5f, "the bus did not drive on: " + Kmh(d));
    }

    private static Dictionary<Transform, Vector3> Poses(List<NPCAgent> walkers, TrafficSystem traffic)
    {
        var poses = walkers.ToDictionary(w => w.Transform, w => w.Transform.Position);
        foreach (var car in traffic.Running) poses[car.Transform] = car.Transform.Position;
        return poses;
    }

    /// <summary>The farthest any walker or car present both times went.</summary>
    private static float Moved(Dictionary<Transform, Vector3> a, Dictionary<Transform, Vector3> b) =>
        a.Where(p => b.ContainsKey(p.Key)).Select(p => Vector3.Distance(p.Value, b[p.Key])).DefaultIfEmpty(0f).Max();

    /// <summary>The signalled crossing ahead of the bus and the lane point of the bus's approach to it.</summary>
    private static (TrafficManager, TrafficWaypoint) LightsAhead(Transform bus)
    {
        foreach (var m in GameEngine.Current.Scenes.FindObjectsOfType<TrafficManager>())
            foreach (var set in m.Sets ?? [])
                foreach (var w in set.Waypoints)
                {
                    if (w == null) continue;
                    var d = w.Transform.Position - bus.Position;
                    float side = Vector3.Dot(d, bus.Right), ahead = Vector3.Dot(d, bus.Forward);
                    if (ahead > 0f && ahead < 60f && MathF.Abs(side) < 2f && Vector3.Dot(w.Transform.Forward, bus.Forward) > 0.9f) return (m, w);
                }
        throw new InvalidOperationException("no signalled crossing ahead of " + bus.Position);
    }

    /// <summary>The crossing's cycle stopped with red for the approach and green across it.</summary>
    private static void HoldRed(TrafficManager lights, TrafficWaypoint approach)
    {
        lights.Enabled = false;
        foreach (var set in lights.Sets!)
        {
            bool red = set.Waypoints.Contains(approach);
            foreach (var w in set.Waypoints) if (w != null) w.Stop = red;
            foreach (var l in set.Lights)
            {
                if (l == null) continue;
                if (red) l.SetRed();
                else l.SetGreen();
            }
        }
    }
}
