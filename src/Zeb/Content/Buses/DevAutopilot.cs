using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Transport;

namespace Zeb.Content.Buses;

/// <summary>
/// Development and test scaffolding that drives the bus as a player would, through a control layout:
/// it follows the leg's lane path, pulls into the stop's bay, halts with the front door near the pole,
/// opens the doors, waits for the passengers and closes the doors again (<c>--autopilot</c>).
/// </summary>
public sealed class Autopilot : PlayerInput
{
    public BusInputManager? Bus;
    public float Cruise = 8f;
    /// <summary>Drive past every stop without halting (the rule tests).</summary>
    public bool SkipStops;
    /// <summary>Hold the brake from this speed (m/s) hard, once, for the harm test.</summary>
    public float HarshBrakeAt = -1f;
    public int Halts, DoorOpens;
    public bool Braking => _harsh;

    private double _doorsAt;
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
        if (HarshBrakeAt > 0f && !_harshDone && bus.PassengersAboard.Count > 0 && (_harsh || v > HarshBrakeAt))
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
            && Vector3.Distance(area.Transform.Position, pos) < 46f)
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
        else target = LaneTarget(bus, pos);

        var local = t.InverseTransformPoint(target);
        float angle = MathF.Atan2(local.X, local.Z) / Mathx.Deg2Rad;
        steer = Math.Clamp(angle / 22f, -1f, 1f);
        if (MathF.Abs(angle) > 25f && !(HarshBrakeAt > 0f && bus.PassengersAboard.Count > 0)) want = MathF.Min(want, 4.5f);
        if (v < want - 0.3f) throttle = Math.Clamp((want - v) * 0.35f, 0.15f, 0.8f);
        // gently, as a driver with standing passengers would
        else if (v > want + 0.6f) brake = Math.Clamp((v - want) * 0.12f, 0.05f, 0.3f);
    }

    private static bool AnyDoorOpen(BusInputManager bus)
    {
        if (bus.DoorsAnimator != null && bus.DoorsAnimator.GetBool("OpenDoors")) return true;
        foreach (var a in bus.AdditionalDoors) if (a != null && a.GetBool("OpenDoors")) return true;
        return false;
    }

    /// <summary>A point about 9 m ahead on the leg's lane path, or along the lanes from the current lane point.</summary>
    private static Vector3 LaneTarget(BusInputManager bus, Vector3 pos)
    {
        var path = bus.LanePath;
        var fwd = bus.Transform.Forward;
        for (int i = 0; i < path.Count; i++)
        {
            var p = path[i].Transform.Position;
            var d = p - pos;
            if (Vector3.Dot(d, fwd) > 7f && d.Length() > 8f) return p;
        }
        var wp = bus.Waypoint;
        for (int k = 0; k < 6 && wp != null; k++)
        {
            var d = wp.Transform.Position - pos;
            if (Vector3.Dot(d, fwd) > 7f && d.Length() > 8f) return wp.Transform.Position;
            wp = FirstLaneToward(wp, bus);
        }
        return pos + fwd * 10f;
    }

    /// <summary>The lane out that the path to the next stop takes; the first present one otherwise.</summary>
    private static TrafficWaypoint? FirstLaneToward(TrafficWaypoint wp, BusInputManager bus)
    {
        var dest = wp.Destinations;
        if (dest == null) return null;
        var path = bus.LanePath;
        foreach (var d in dest) if (d != null && path.Contains(d)) return d;
        foreach (var d in dest) if (d != null) return d;
        return null;
    }
}

/// <summary>
/// Development option of the driving scenes: <c>--autopilot</c> drives the bus with the autopilot once it
/// is spawned; <c>--autopilot harsh</c> also brakes hard from 50 km/h once passengers are aboard.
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
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        pilot.Bus = bus;
        if (Harsh)
        {
            pilot.HarshBrakeAt = 13.6f;
            pilot.Cruise = 14.5f;
        }
        int id = Zeb.Foundation.LocalPlayer.Instance.VehicleID;
        bus.Initialize(bgm.GameData.GetVehicle(id), pilot, 0, Zeb.Foundation.GearboxType.eAutomatic);
    }
}
