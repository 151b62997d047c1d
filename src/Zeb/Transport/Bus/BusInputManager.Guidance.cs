using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;

namespace Zeb.Transport;

public partial class BusInputManager
{
    public const float ArrowDelay = 1f;

    public Template?[] DirectionPrefabs = [];
    public Template? FinishPrefab;

    protected List<BusRouteData> _route = new();
    protected int _stopidx;
    protected TrafficWaypoint? _nextStop;
    protected List<TrafficWaypoint> _path = new();
    protected TrafficWaypoint? _nextIntersection;
    protected Transform? _roadSection;
    protected GameObject? _targetInstance;
    protected TimerHandle? _spawnDirTimer;
    protected GameObject? _finishInstance;
    protected readonly HashSet<TrafficWaypoint> _checked = new();
    protected readonly List<PathFinderData> _available = new();
    private TrafficWaypoint? _arrowAt;
    private string _arrowText = "";
    private Action? _spawnArrow;

    /// <summary>One node of the lane path search.</summary>
    public sealed class PathFinderData(PathFinderData? parent, TrafficWaypoint wp)
    {
        public readonly PathFinderData? parent = parent;
        public readonly TrafficWaypoint wp = wp;
    }

    public TrafficWaypoint? NextStop => _nextStop;
    public IReadOnlyList<TrafficWaypoint> LanePath => _path;
    public TrafficWaypoint? NextIntersection => _nextIntersection;
    public GameObject? TurnArrow => _targetInstance;
    public GameObject? FinishMarker => _finishInstance;
    public int StopIndex => _stopidx;

    /// <summary>The fixed map's legs come from the scene manager; the first waypoint entered activates the first leg.</summary>
    public virtual void PrepareGameplay()
    {
        _route = _bgm?.Route ?? new List<BusRouteData>();
        if (_route.Count > 0) return;
        // the open world lays its own route and reports it through its callbacks
    }

    /// <summary>Fixed-map guidance on a waypoint that passed the check: legs, lane path and the next turn arrow.</summary>
    protected void Guide(TrafficWaypoint wp)
    {
        if (wp == _nextIntersection) ClearArrow();
        if (_currentWaypoint == _nextStop || _nextStop == null) ActivateNextTarget();
        if (_nextStop == null) return;
        var section = wp.Transform.Parent;
        if (section != _roadSection)
        {
            _roadSection = section;
            bool remake = true;
            if (_nextIntersection != null)
            {
                foreach (var p in _path)
                {
                    if (p == _currentWaypoint) { remake = false; break; }
                    if (p == _nextIntersection) { _nextIntersection = null; break; }
                }
            }
            if (remake)
            {
                _path.Clear();
                FindPath(_currentWaypoint, _nextStop);
            }
        }
        if (_nextIntersection != null) return;
        int at = _path.IndexOf(wp);
        if (at < 0) return;
        string? text = null;
        for (int k = at + 1; k < _path.Count; k++)
        {
            if (OutgoingLanes(_path[k]) <= 1) continue;
            _nextIntersection = _path[k];
            if (k + 1 < _path.Count)
            {
                text = _path[k + 1].GameObject.Name;
                break;
            }
        }
        if (_nextIntersection == null || text == null) return;
        _spawnDirTimer?.Cancel();
        _arrowAt = _nextIntersection;
        _arrowText = text;
        _spawnDirTimer = Engine.Timers.After(ArrowDelay, _spawnArrow ??= SpawnPendingArrow, owner: this);
    }

    private void SpawnPendingArrow()
    {
        if (_arrowAt != null) SpawnDirectionArrow(new object[] { _arrowAt, _arrowText });
    }

    /// <summary>The arrow for the turn named by <c>args[1]</c> ("Left", "Right" or straight on) at the junction <c>args[0]</c>.</summary>
    public void SpawnDirectionArrow(object[] args)
    {
        if (args.Length < 2 || args[0] is not TrafficWaypoint wp || args[1] is not string text) return;
        DestroyArrow();
        int k = text.Contains("Left") ? 0 : text.Contains("Right") ? 1 : 2;
        var prefab = k < DirectionPrefabs.Length ? DirectionPrefabs[k] : null;
        var grand = wp.Transform.Parent?.Parent;
        var anchor = grand == null ? null : QVTools.FindChildTransform("DirectionsPos", grand, true);
        if (anchor == null)
        {
            Log.Warning("Junction " + (wp.Transform.Parent?.GameObject.Name ?? wp.GameObject.Name) + " has no DirectionsPos; no turn arrow shown");
            return;
        }
        if (prefab == null) return;
        _targetInstance = GameObject.Instantiate(prefab, anchor.Position, wp.Transform.Rotation);
    }

    private void DestroyArrow()
    {
        if (_targetInstance != null) GameObject.Destroy(_targetInstance);
        _targetInstance = null;
    }

    private void ClearArrow()
    {
        DestroyArrow();
        _nextIntersection = null;
    }

    /// <summary>The next leg, or after the last one the way to the route's end with its finish marker.</summary>
    public virtual void ActivateNextTarget()
    {
        if (_route.Count == 0) return;
        _nextStop = null;
        if (_stopidx < _route.Count)
        {
            var leg = _route[_stopidx];
            _nextStop = leg.BusStopWaypoint;
            _busRouteData = leg;
            leg.BusStopTrigger?.StopEffect?.SetActive(true);
            _path = leg.Path ?? new List<TrafficWaypoint>();
            _stopidx++;
        }
        else
        {
            Log.Info("Route Completed");
            _stopidx = 0;
            _nextStop = _bgm?.EndRoute;
            if (_finishInstance != null)
            {
                GameObject.Destroy(_finishInstance);
                _finishInstance = null;
            }
            else if (FinishPrefab != null && _nextStop != null)
                _finishInstance = GameObject.Instantiate(FinishPrefab, _nextStop.Transform.Position, _nextStop.Transform.Rotation);
            _path = new List<TrafficWaypoint>();
            FindPath(_currentWaypoint, _nextStop);
            _route.Clear();
        }
        if (_nextIntersection != null) ClearArrow();
    }

    /// <summary>Breadth first over the lanes into <see cref="_path"/>; a waypoint is walked once, and empty lane slots are skipped.</summary>
    public void FindPath(TrafficWaypoint? start, TrafficWaypoint? end)
    {
        _checked.Clear();
        _available.Clear();
        if (start == null || end == null || start == end) return;
        _available.Add(new PathFinderData(null, start));
        _FindPath(end);
    }

    private void _FindPath(TrafficWaypoint end)
    {
        for (int i = 0; i < _available.Count; i++)
        {
            var node = _available[i];
            if (node.wp == end)
            {
                int from = _path.Count;
                for (var p = node; p != null; p = p.parent) _path.Add(p.wp);
                _path.Reverse(from, _path.Count - from);
                return;
            }
            if (!_checked.Add(node.wp)) continue;
            var dest = node.wp.Destinations;
            if (dest == null) continue;
            foreach (var d in dest)
                if (d != null && !_checked.Contains(d)) _available.Add(new PathFinderData(node, d));
        }
    }

    /// <summary>
    /// Whether <paramref name="wpEnd"/> lies ahead of <paramref name="wp"/> through at most <paramref name="depth"/> − 1
    /// branchings; single lanes are followed at most as many steps as the graph could have waypoints.
    /// </summary>
    public bool IsWaypointsConnected(TrafficWaypoint? wp, TrafficWaypoint? wpEnd, int depth) =>
        IsWaypointsConnected(wp, wpEnd, depth, BoundSteps());

    private bool IsWaypointsConnected(TrafficWaypoint? wp, TrafficWaypoint? wpEnd, int depth, int bound)
    {
        if (wp == null || wpEnd == null || depth == 0) return false;
        for (int steps = 0; steps <= bound; steps++)
        {
            if (wp == wpEnd) return true;
            int n = OutgoingLanes(wp!);
            if (n == 0) return false;
            if (n == 1)
            {
                wp = FirstLane(wp!);
                continue;
            }
            foreach (var d in wp!.Destinations!)
                if (d != null && IsWaypointsConnected(d, wpEnd, depth - 1, bound)) return true;
            return false;
        }
        return false;
    }

    /// <summary>The number of waypoints in the scene: no single-lane walk without a branch needs more.</summary>
    private int BoundSteps() => _waypointCount > 0 ? _waypointCount : _waypointCount = Math.Max(1, Engine.Scenes.FindObjectsOfType<TrafficWaypoint>().Count);

    private int _waypointCount;

    /// <summary>Follows the first present lane out <paramref name="steps"/> times, stopping early at a lane end.</summary>
    public static TrafficWaypoint? GetNextWaypoint(TrafficWaypoint? wp, int steps)
    {
        for (int i = 0; i < steps && wp != null; i++)
        {
            var next = FirstLane(wp);
            if (next == null) break;
            wp = next;
        }
        return wp;
    }

    private static TrafficWaypoint? FirstLane(TrafficWaypoint wp)
    {
        if (wp.Destinations == null) return null;
        foreach (var d in wp.Destinations) if (d != null) return d;
        return null;
    }

    public void StartBusRoute() => _routeStarted = true;

    private bool _routeStarted;
    public bool RouteStarted => _routeStarted;

    /// <summary>Entering the route's end after the last leg: +2, the round's passengers, struck passengers restored, the drive completed.</summary>
    public void FinishBusRoute()
    {
        if (_bgm == null || _nextStop == null || _nextStop != _bgm.EndRoute) return;
        UpdateScore(2);
        _notification?.Add("Round completed, passengers " + _roundPassengers, true);
        _roundPassengers = 0;
        _bgm.ResetBusStops();
        var mission = LocalPlayer.Instance.ActiveMission;
        bool success = mission == null || Score >= mission.MinimumScore;
        _nextStop = null;
        _bgm.OnMissionCompleted(success);
    }
}
