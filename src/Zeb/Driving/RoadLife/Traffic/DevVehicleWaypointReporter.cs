using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Transport;

namespace Zeb.Driving;

/// <summary>
/// Development stand-in for the player vehicle's lane tracking: the lane point the vehicle last drove
/// through (ahead of it, new), reported to the driving-scene manager when there is one.
/// </summary>
public sealed class DevVehicleWaypointReporter : Component, IPlayerVehicleSource
{
    private TrafficWaypoint? _current;

    public Transform? PlayerVehicle => IsDestroyed ? null : Transform;

    public TrafficWaypoint? GetPlayerVehicleWaypoint() => _current;

    private readonly List<Collider> _near = new();

    // a vehicle placed on a lane point is inside its volume already: it starts from the nearest one it faces
    protected override void OnStart()
    {
        Physics.OverlapSphere(Transform.Position, 8f, _near, Physics.AllLayers, QueryTriggerInteraction.Collide);
        TrafficWaypoint? best = null;
        float bd = float.MaxValue;
        foreach (var c in _near)
        {
            var wp = c.GetComponent<TrafficWaypoint>();
            if (wp == null || !TrafficLogic.Ahead(Transform.Forward, wp.Transf.Forward)) continue;
            float d = System.Numerics.Vector3.DistanceSquared(wp.Transf.Position, Transform.Position);
            if (d < bd) { bd = d; best = wp; }
        }
        _near.Clear();
        if (best != null) Report(best);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var wp = other.GetComponent<TrafficWaypoint>();
        if (wp == null || wp == _current || !TrafficLogic.Ahead(Transform.Forward, wp.Transf.Forward)) return;
        Report(wp);
    }

    private void Report(TrafficWaypoint wp)
    {
        _current = wp;
        (GameManager.Instance as BusGameManager)?.NotifyMovement(wp);
    }
}
