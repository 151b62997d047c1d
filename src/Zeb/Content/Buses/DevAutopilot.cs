using System.Numerics;
using Zeb.Content.OpenWorld;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.OpenWorld;
using Zeb.Transport;

namespace Zeb.Content.Buses;

/// <summary>
/// Development and test scaffolding that drives the bus as a player would, through a control layout:
/// it follows the leg's lane path, pulls into the stop's bay, halts with the front door near the pole,
/// opens the doors, waits for the passengers and closes the doors again (<c>--autopilot</c>). In the open
/// world (<see cref="World"/> set) it takes, at a branching, the lane towards the route's next path cell.
/// </summary>
public sealed class Autopilot : PlayerInput
{
    public BusInputManager? Bus;
    /// <summary>The open world whose route chooses the lanes; none on a fixed map.</summary>
    public IWManager? World;
    public float Cruise = 8f;
    /// <summary>The road-life driver that drives between the stops, when one was given (<see cref="DriveWithRoadLife"/>).</summary>
    public RoadDriver? Road;
    /// <summary>Whether the road-life driver also steers; otherwise it works the pedals and the autopilot steers along the lanes (a bus's tail cuts the corners a car's lane takes).</summary>
    public bool RoadSteers = true;
    /// <summary>Drive past every stop without halting (the rule tests).</summary>
    public bool SkipStops;
    /// <summary>Hold the brake from this speed (m/s) hard, once, for the harm test.</summary>
    public float HarshBrakeAt = -1f;
    /// <summary>50 km/h, the harsh brake's speed.</summary>
    public const float HarshSpeed = 50f / 3.6f;
    public int Halts, DoorOpens;
    public bool Braking => _harsh;

    private double _doorsAt;
    private Func<TrafficWaypoint, TrafficWaypoint?>? _next;
    private bool _harsh, _harshDone;
    private BusStopTriggerArea? _halted;

    public override void GetInput(out float throttle, out float brake, out float steer, out float handbrake)
    {
        throttle = brake = steer = handbrake = 0f;
        var bus = Bus;
        if (bus == null || bus.InReplay) return;
        var t = bus.Transform;
        var pos = t.Position;
        float v = bus.drivetrain?.velo ?? 0f;
        double now = Time.Time;

        // at a stop the doors come first; the engine is seen to once the bus is free to move
        if (!bus.InStation && Restart(bus, now)) return;
        // the open world forgets the stop served when the bus reaches the next leg's cell; a tour may come back to it
        if (bus.PreviousStop == null && !bus.InStation) _halted = null;
        if (bus.InStation)
        {
            // the handbrake holds it: the brake pedal at a standstill would select reverse
            handbrake = 1f;
            if (_halted != bus.BusStop) { Halts++; _halted = bus.BusStop; }
            if (now > _doorsAt && bus.IsSafeToCloseDoors() && AnyDoorOpen(bus))
            {
                _doorsAt = now + 1.0;
                bus.PerformDoorsAction(-1);
            }
            return;
        }
        if (HarshBrakeAt > 0f && !_harshDone && bus.PassengersAboard.Count > 0 && (_harsh || v >= HarshBrakeAt))
        {
            _harsh = true;
            brake = 1f;
            if (v < 0.5f) { _harsh = false; _harshDone = true; }
            return;
        }

        Vector3 target;
        float want = Cruise;
        var area = bus.CurrentLeg?.BusStopTrigger;
        var ahead = area == null ? 0f : Vector3.Dot(area.Transform.Position - pos, area.Transform.Forward);
        if (!SkipStops && area != null && area != bus.PreviousStop && area != _halted && ahead > -8f && ahead < 45f
            && Vector3.Distance(area.Transform.Position, pos) < 46f && InLineWith(area, t))
        {
            // into the bay: aim along its centre line, stop 6 m past the area's point
            float remaining = -6f - Vector3.Dot(pos - area.Transform.Position, area.Transform.Forward);
            target = area.Transform.Position + area.Transform.Forward * (MathF.Max(remaining, 0f) + 10f - 6f + 6f);
            want = Math.Clamp(remaining * 0.3f, 0f, Cruise);
            if (remaining < 0.4f)
            {
                if (v > 0.3f) brake = 0.5f;
                else handbrake = 1f;
                if (v < 0.05f && now > _doorsAt)
                {
                    _doorsAt = now + 1.0;
                    if (!AnyDoorOpen(bus))
                    {
                        bus.PerformDoorsAction(-1);
                        DoorOpens++;
                    }
                }
                steer = 0f;
                return;
            }
        }
        else if (Road != null && Road.Fill((float)Time.DeltaTime, out throttle, out brake, out steer, out handbrake))
        {
            if (!RoadSteers) steer = SteerTo(t, LaneTarget(bus, pos, _next ??= NextLane));
            return;
        }
        else target = LaneTarget(bus, pos, _next ??= NextLane);

        steer = SteerTo(t, target);
        float angle = steer * 22f;
        if (MathF.Abs(angle) > 25f && !(HarshBrakeAt > 0f && bus.PassengersAboard.Count > 0)) want = MathF.Min(want, 4.5f);
        bool rushing = HarshBrakeAt > 0f && !_harshDone && bus.PassengersAboard.Count > 0;
        // up to the harsh brake the pedal is floored, as by a driver in a hurry
        if (rushing && MathF.Abs(angle) < 10f) throttle = 1f;
        else if (v < want - 0.3f) throttle = Math.Clamp((want - v) * 0.35f, 0.15f, 0.8f);
        // gently, as a driver with standing passengers would
        else if (v > want + 0.6f) brake = Math.Clamp((v - want) * 0.12f, 0.05f, 0.3f);
    }

    /// <summary>
    /// Lined up behind the bay, so its centre line can be followed: a stop just round a corner is reached
    /// along the lanes first, else the bus would cut across the corner's kerb.
    /// </summary>
    private static bool InLineWith(BusStopTriggerArea area, Transform bus)
    {
        var a = area.Transform;
        var side = Vector3.Dot(bus.Position - a.Position, a.Right);
        return Vector3.Dot(bus.Forward, a.Forward) > MathF.Cos(30f * Mathx.Deg2Rad) && MathF.Abs(side) < 6f;
    }

    private bool _cranking;
    private double _crankUntil, _nextCrank;

    /// <summary>
    /// A stalled engine (a hard stop, the freeze of a replay) is started again as a driver would: START held
    /// until it runs, for 3 s at most, then let go for a second before the next try.
    /// </summary>
    private bool Restart(BusInputManager bus, double now)
    {
        var d = bus.drivetrain;
        if (d == null) return false;
        if (_cranking)
        {
            if (d.rpm < d.minRPM && now < _crankUntil) return true;
            _cranking = false;
            _nextCrank = now + 1.0;
            bus.PerformEngineStartStopAction(Boxed.False);
            return false;
        }
        if (d.rpm > 1f || now < _nextCrank) return false;
        _cranking = true;
        _crankUntil = now + 3.0;
        bus.PerformEngineStartStopAction(Boxed.True);
        return true;
    }

    private static float SteerTo(Transform t, Vector3 target)
    {
        var local = t.InverseTransformPoint(target);
        return Math.Clamp(MathF.Atan2(local.X, local.Z) / Mathx.Deg2Rad / 22f, -1f, 1f);
    }

    private static bool AnyDoorOpen(BusInputManager bus)
    {
        if (bus.DoorsAnimator != null && bus.DoorsAnimator.GetBool("OpenDoors")) return true;
        foreach (var a in bus.AdditionalDoors) if (a != null && a.GetBool("OpenDoors")) return true;
        return false;
    }

    /// <summary>Drives <paramref name="bus"/> from now on; <paramref name="world"/> when the drive is in the open world.</summary>
    public static Autopilot Attach(BusInputManager bus, Zeb.Foundation.VehicleProperties vp, IWManager? world = null)
    {
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        pilot.Bus = bus;
        pilot.World = world;
        if (bus.Layout is { } shown and not Autopilot) pilot.StandIn(shown);
        bus.Initialize(vp, pilot, 0, Zeb.Foundation.GearboxType.eAutomatic);
        return pilot;
    }

    /// <summary>Between the stops, the road-life AI driver drives, on the lanes this autopilot picks.</summary>
    public RoadDriver DriveWithRoadLife() => Road = new RoadDriver(Bus!, _next ??= NextLane);

    private PlayerInput? _shown;

    /// <summary>
    /// Works the HUD's buttons of the layout on screen, so they show the bus's doors, gear and engine as
    /// the player's own layout would, and hides that layout with the replays.
    /// </summary>
    private void StandIn(PlayerInput shown)
    {
        _shown = shown;
        Doors = shown.Doors;
        DirLeft = shown.DirLeft;
        DirRight = shown.DirRight;
        Horn = shown.Horn;
        Gearboxes = shown.Gearboxes;
        Gears = shown.Gears;
        SemiautoDrive = shown.SemiautoDrive;
        SemiautoReverse = shown.SemiautoReverse;
        EngineStartStop = shown.EngineStartStop;
        // its buttons would call the bus too, a second time for every press
        shown.BindCallbacks(null, null, null, null, null);
        shown.Enabled = false;
    }

    public override void Show(bool show)
    {
        base.Show(show);
        _shown?.Show(show);
    }

    /// <summary>Seats <paramref name="count"/> riders of the drive's passenger looks before the drive, so the first stops have alighters.</summary>
    /// <param name="standing">only the standing places, the riders a harsh brake throws</param>
    public static int SeatRiders(BusInputManager bus, int count, bool standing = false)
    {
        var templates = (GameManager.Instance as BusGameManager)?.Passengers ?? [];
        int n = 0;
        foreach (var t in bus.FinalTargets)
        {
            if (n >= count || templates.Length == 0) break;
            if (t is not BusFinalTarget seat || (standing && seat.Sit)) continue;
            var go = GameObject.Instantiate(templates[n % templates.Length]);
            bus.TakeAboard(go.GetComponent<NPCMovement>()!, seat);
            n++;
        }
        return n;
    }

    /// <summary>A point about 9 m ahead on the leg's lane path, or along the lanes from the current lane point.</summary>
    private Vector3 LaneTarget(BusInputManager bus, Vector3 pos, Func<TrafficWaypoint, TrafficWaypoint?> next)
    {
        var path = bus.LanePath;
        var fwd = bus.Transform.Forward;
        for (int i = 0; i < path.Count; i++)
        {
            var p = path[i].Transform.Position;
            var d = p - pos;
            if (Vector3.Dot(d, fwd) > 7f && d.Length() > 8f) return p;
        }
        // its own lane, kept through a junction: there the bus's trigger meets the points of crossing lanes too;
        // a point is left behind once passed (a lane end not linked yet is kept until its neighbour comes)
        if (_follow == null || Vector3.DistanceSquared(_follow.Transform.Position, pos) > LostSquared) _follow = bus.Waypoint;
        for (int k = 0; k < 8 && _follow != null && Vector3.Dot(_follow.Transform.Position - pos, fwd) < 1f && next(_follow) is { } n; k++) _follow = n;
        var wp = _follow;
        for (int k = 0; k < 6 && wp != null; k++)
        {
            var d = wp.Transform.Position - pos;
            if (Vector3.Dot(d, fwd) > 7f && d.Length() > 8f) return wp.Transform.Position;
            wp = next(wp);
        }
        return pos + fwd * 10f;
    }

    /// <summary>Farther than this from the lane point it follows (squared, 30 m), the autopilot takes the bus's own lane point again.</summary>
    private const float LostSquared = 900f;
    private TrafficWaypoint? _follow;

    /// <summary>The lane out that the route takes: the open world's next path cell, else the lane path to the next stop; the first present lane otherwise.</summary>
    private TrafficWaypoint? NextLane(TrafficWaypoint wp)
    {
        if (World != null) return RouteFollower.Next(World, wp);
        var dest = wp.Destinations;
        if (dest == null || Bus == null) return null;
        var path = Bus.LanePath;
        foreach (var d in dest) if (d != null && path.Contains(d)) return d;
        return Straightest(wp, dest);
    }

    /// <summary>Beyond the route: the present lane out that turns least.</summary>
    private static TrafficWaypoint? Straightest(TrafficWaypoint wp, TrafficWaypoint?[] dest)
    {
        TrafficWaypoint? best = null;
        float bestDot = float.NegativeInfinity;
        var fwd = wp.Transform.Forward;
        foreach (var d in dest)
        {
            if (d == null) continue;
            var dir = d.Transform.Position - wp.Transform.Position;
            float dot = dir.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(dir), fwd) : 1f;
            if (dot > bestDot) { bestDot = dot; best = d; }
        }
        return best;
    }
}

/// <summary>
/// Development option of the driving scenes: <c>--autopilot</c> drives the bus with the autopilot once it
/// is spawned; <c>--autopilot harsh</c> also brakes hard from 50 km/h once passengers are aboard (in a free
/// drive, with riders standing aboard from the start).
/// </summary>
public sealed class DevAutopilotStarter : Component
{
    public bool Harsh;
    private bool _done;

    protected override void OnFrame()
    {
        if (_done || GameManager.Instance is not BusGameManager bgm || bgm.LocalVehicle == null) return;
        var bus = bgm.LocalVehicle.GetComponent<BusInputManager>();
        if (bus == null || bus.Layout == null) return;
        _done = true;
        if (bus is TaxiInputManager taxi)
        {
            Zeb.Content.OpenWorld.TaxiAutopilot.Attach(taxi);
            return;
        }
        int id = Zeb.Foundation.LocalPlayer.Instance.VehicleID;
        var pilot = Autopilot.Attach(bus, bgm.GameData.GetVehicle(id), IWManager.Instance);
        if (Harsh)
        {
            pilot.HarshBrakeAt = Autopilot.HarshSpeed;
            pilot.Cruise = Autopilot.HarshSpeed + 1f;
            // a free drive serves no stop: riders stand aboard from the start
            if (bgm.Route.Count == 0 && bus.PassengersAboard.Count == 0) Autopilot.SeatRiders(bus, 6, standing: true);
        }
    }
}
