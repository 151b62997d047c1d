using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.OpenWorld;
using Zeb.Transport;

namespace Zeb.Content.OpenWorld;

/// <summary>
/// Development and test scaffolding for taxi drives (<c>--autopilot</c> with a taxi): it carries the taxi,
/// held kinematic, along the lanes the route's path takes at a steady speed, halts beside each stop it has
/// reached, opens the door, waits until the client is seated or out and closes the door again.
/// </summary>
public sealed class TaxiAutopilot : Component
{
    /// <summary>How near the stop's point the taxi halts (the door opens within 6 m).</summary>
    public const float HaltDistance = 4.5f;

    public float Speed = 12f;
    /// <summary>Serves the stops; off, it only drives (a screenshot of a client walking to the door).</summary>
    public bool CloseDoors = true;
    /// <summary>"in" and "out" for each door opening, in order.</summary>
    public readonly List<string> Served = new();

    private TaxiInputManager? _taxi;
    private Rigidbody? _body;
    private TrafficWaypoint? _lane;
    private bool _dropOff;

    public static TaxiAutopilot Attach(TaxiInputManager taxi) => taxi.GetComponent<TaxiAutopilot>() ?? taxi.AddComponent<TaxiAutopilot>();

    protected override void OnStart()
    {
        _taxi = GetComponent<TaxiInputManager>();
        _body = GetComponent<Rigidbody>();
    }

    /// <summary>The taxi has reached its stop's cell and stands near enough to open.</summary>
    public bool AtStop
    {
        get
        {
            var taxi = _taxi;
            var dest = taxi?.TaxiDestination;
            if (taxi == null || dest == null || taxi.Client == null) return false;
            // aboard, the drop-off counts once its cell is reached; a client waiting is one reached already
            if (taxi.PassengersAboard.Count > 0 && taxi.DropOffStop == null) return false;
            return Vector3.Distance(taxi.Transform.Position, dest.Position) < HaltDistance;
        }
    }

    protected override void OnFrame()
    {
        var taxi = _taxi;
        var iw = IWManager.Instance;
        if (taxi == null || _body == null || iw == null || taxi.InReplay) return;
        if (taxi.DoorsOpen)
        {
            if (!CloseDoors || taxi.Client is not NPCTaxiMovement c) return;
            bool done = c.Safe && (_dropOff ? taxi.PassengersAboard.Count == 0 : taxi.PassengersAboard.Count == 1);
            if (done) taxi.PerformDoorsAction(-1);
            return;
        }
        if (AtStop)
        {
            _dropOff = taxi.PassengersAboard.Count > 0;
            taxi.PerformDoorsAction(-1);
            if (!taxi.DoorsOpen) return;
            Served.Add(_dropOff ? "out" : "in");
            Log.Info("Taxi autopilot: the door opened for the client to get " + Served[^1] + " at frame " + Time.FrameCount);
            return;
        }
        Step(iw, taxi.Transform, Speed * Time.DeltaTime);
    }

    /// <summary>Towards the current lane point, and at it on to the one the route's path wants next.</summary>
    private void Step(IWManager iw, Transform t, float step)
    {
        _lane ??= (GameManager.Instance as CarGameManager)?.GetPlayerVehicleWaypoint() ?? iw.SpawnWaypoint;
        if (_lane == null) return;
        _body!.IsKinematic = true;
        var pos = t.Position;
        var to = _lane.Transf.Position with { Y = pos.Y };
        if (Vector3.Distance(pos, to) <= step)
        {
            pos = to;
            _lane = RouteFollower.Next(iw, _lane) ?? _lane;
        }
        else pos += Vector3.Normalize(to - pos) * step;
        var dir = (_lane.Transf.Position - pos) with { Y = 0f };
        var rot = dir.LengthSquared() > 0.01f ? Mathx.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : t.Rotation;
        _body.Position = pos;
        _body.Rotation = rot;
        t.SetPositionAndRotation(pos, rot);
    }
}
