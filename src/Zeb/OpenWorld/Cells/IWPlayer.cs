using Zeb.Driving;
using Zeb.Engine.Core;

namespace Zeb.OpenWorld;

/// <summary>
/// On the player's vehicle: tells the world manager which cell and lane the vehicle is in. Reports
/// wait while the vehicle's cell is still bringing in its neighbours.
/// </summary>
public sealed class IWPlayer : Component
{
    private static readonly HostSlot<IWPlayer> _instance = new();

    private IWCell? _cell;
    private TrafficWaypoint? _waypoint;
    private Transform? _transf;
    private bool _updated = true;
    private Func<TrafficWaypoint?>? _lane;

    public static IWPlayer? Instance => _instance.Value;

    public IWCell? Cell => _cell;
    public TrafficWaypoint? Waypoint => _waypoint;
    public Transform Transf => _transf ??= Transform;

    protected override void OnCreate() => _instance.Value = this;
    protected override void OnEnable() => _instance.Value = this;
    protected override void OnDisable() => _instance.ClearIf(this);
    protected override void OnDestroy() => _instance.ClearIf(this);

    /// <summary>Where the vehicle's current lane point is read from (the driving-scene manager's).</summary>
    public void SetLaneSource(Func<TrafficWaypoint?> lane) => _lane = lane;

    public void SetLaneSource(IPlayerVehicleSource source) => _lane = source.GetPlayerVehicleWaypoint;

    /// <summary>Without a lane source given, the lane comes from the scene's driving manager.</summary>
    protected override void OnStart()
    {
        if (_lane == null && Zeb.Driving.GameManager.Instance is Zeb.Driving.CarGameManager cgm) _lane = cgm.GetPlayerVehicleWaypoint;
    }

    protected override void OnFrame()
    {
        if (_lane == null) return;
        Track(_lane());
    }

    /// <summary>One frame of tracking with the vehicle's current lane point.</summary>
    public void Track(TrafficWaypoint? current)
    {
        var iw = IWManager.Instance;
        if (_cell != null && _cell.CellData == null)
        {
            // The cell was released under a waiting report: forget it, so the next lane starts afresh.
            _cell = null;
            _updated = true;
        }
        if (_updated)
        {
            if (current == _waypoint) return;
            _waypoint = current;
            if (current == null) return;
            var cell = current.GetComponentInParent<IWCell>();
            if (cell == null || cell == _cell) return;
            _cell = cell;
            if (cell.IsLoading) { _updated = false; return; }
            iw?.UpdatePlayerCell(_cell, _waypoint);
            return;
        }
        // Waiting for a loading cell: follow the vehicle if it has moved on to another cell (keeping the
        // lane it entered that cell by, which is what tells the route by which side it came in).
        if (current != null && current != _waypoint)
        {
            var cell = current.GetComponentInParent<IWCell>();
            if (cell != null && cell != _cell)
            {
                _waypoint = current;
                _cell = cell;
            }
        }
        if (_cell != null && !_cell.IsLoading)
        {
            _updated = true;
            iw?.UpdatePlayerCell(_cell, _waypoint);
        }
    }

    public void Initialize(IWCell cell, TrafficWaypoint spawnWaypoint)
    {
        _cell ??= cell;
        _waypoint ??= spawnWaypoint;
        IWManager.Instance?.UpdatePlayerCell(_cell, _waypoint);
    }

    public void Reset()
    {
        _cell = null;
        _waypoint = null;
    }
}
