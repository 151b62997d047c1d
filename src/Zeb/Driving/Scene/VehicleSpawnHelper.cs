using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Transport;

namespace Zeb.Driving;

/// <summary>
/// Tells the driving-scene manager which lane point the player's vehicle passed last: each lane point
/// whose trigger it enters, facing within 90° of the vehicle's heading, is reported once.
/// </summary>
public sealed class VehicleSpawnHelper : Component
{
    public TrafficWaypoint? _currentWaypoint;
    public BusGameManager? _bgm;
    public Transform? _transf;

    protected override void OnStart()
    {
        _bgm = GameManager.Instance as BusGameManager;
        _transf = Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tw = other.GetComponent<TrafficWaypoint>();
        if (tw == null || tw == _currentWaypoint || _transf == null) return;
        if (Vector3.Dot(tw.Transform.Forward, _transf.Forward) <= 0f) return; // 90° or more away
        _currentWaypoint = tw;
        _bgm?.NotifyMovement(tw);
    }
}
