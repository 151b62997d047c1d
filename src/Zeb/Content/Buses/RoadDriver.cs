using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Transport;

namespace Zeb.Content.Buses;

/// <summary>
/// Test scaffolding: the road-life AI driver's judgement at the wheel of the player's bus (lane speeds,
/// red lights, right of way, pedestrians on the lane, the car ahead), on the lanes that
/// <paramref name="pick"/> chooses; the autopilot keeps the stops and the doors.
/// </summary>
public sealed class RoadDriver
{
    private readonly BusInputManager _bus;
    private readonly Func<TrafficWaypoint, TrafficWaypoint?> _pick;
    private readonly TrafficLogic _ai;

    public TrafficLogic Driver => _ai;

    public RoadDriver(BusInputManager bus, Func<TrafficWaypoint, TrafficWaypoint?> pick)
    {
        _bus = bus;
        _pick = pick;
        // an inactive object: the driver never starts a controller of its own, nor hears the lane triggers
        var go = new GameObject("Road Driver");
        go.SetActive(false);
        go.Transform.SetParent(bus.Transform, false);
        var origin = new GameObject("RaycastOrigin");
        origin.Transform.SetParent(go.Transform, false);
        // just in front of the bumper, at the height of a car's body
        float front = 0f, rear = 0f;
        foreach (var w in bus.allWheels)
        {
            float z = bus.Transform.InverseTransformPoint(w.Transform.Position).Z;
            front = MathF.Max(front, z);
            rear = MathF.Min(rear, z);
        }
        origin.Transform.LocalPosition = new Vector3(0f, 1.2f, front + 3.2f);
        var axle = new GameObject("Front Axle");
        axle.Transform.SetParent(go.Transform, false);
        axle.Transform.LocalPosition = new Vector3(0f, 0f, front);
        _ai = go.AddComponent<TrafficLogic>();
        _ai.RaycastOrigin = origin.Transform;
        _ai.Traffic = Zeb.Content.RoadLife.TrafficCars.TrafficMask;
        _ai.Borrow(bus.Transform, bus.body!, bus.drivetrain!, bus.axles!, axle.Transform);
    }

    /// <summary>
    /// This frame's pedals and steering; the handbrake holds the bus where the driver would brake at a
    /// standstill. False while the bus has no lane point yet to head for (before it crossed its first).
    /// </summary>
    public bool Fill(float dt, out float throttle, out float brake, out float steer, out float handbrake)
    {
        throttle = brake = steer = handbrake = 0f;
        Advance();
        if (_ai.Next == null) return false;
        _ai.Judge(dt);
        float clutch = 0f;
        bool start = false;
        int gear = 0;
        _ai.Poll(ref throttle, ref brake, ref steer, ref handbrake, ref clutch, ref start, ref gear);
        // the bus's automatic takes the brake pedal at a standstill as a wish to reverse
        if (brake > 0f && _bus.drivetrain!.velo < 0.5f)
        {
            brake = 0f;
            handbrake = 1f;
        }
        return true;
    }

    /// <summary>
    /// The lane point the driver heads for: the one after the point the bus crossed last (read afresh on
    /// each crossing, so a detour into a stop's bay is forgotten), and on along the lanes while it lies behind.
    /// </summary>
    private void Advance()
    {
        var passed = _bus.Waypoint;
        if (passed != null && passed != _passed)
        {
            _passed = passed;
            Head(_pick(passed));
        }
        for (int i = 0; i < 4 && _ai.Next != null; i++)
        {
            var rel = _ai.Next.Transform.Position - _bus.Transform.Position;
            if (Vector3.Dot(rel, _bus.Transform.Forward) > 0f) return;
            Head(_ai.Forward ?? _pick(_ai.Next));
        }
    }

    private TrafficWaypoint? _passed;

    private void Head(TrafficWaypoint? next)
    {
        _ai.Next = next;
        _ai.SetForward(next == null ? null : _pick(next));
    }
}
