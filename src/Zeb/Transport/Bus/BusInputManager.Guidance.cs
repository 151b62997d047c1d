using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;
using Zeb.OpenWorld;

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
    protected IWManager? _iw;
    private QVTools.CallbackArg? _onIWTargetReached, _onIWNextTarget, _onIWCellChanged;
    private TrafficWaypoint? _arrowAt;
    private string _arrowText = "";
    private Action? _spawnArrow;

    /// <summary>One node of the lane path search; the nodes are kept and filled again by the next search.</summary>
    public sealed class PathFinderData(PathFinderData? parent, TrafficWaypoint wp)
    {
        public PathFinderData? parent = parent;
        public TrafficWaypoint wp = wp;
    }

    // a search runs at every road section the bus enters: its nodes are reused rather than made each time
    private readonly List<PathFinderData> _nodes = new();
    private int _nodesUsed;

    private PathFinderData Node(PathFinderData? parent, TrafficWaypoint wp)
    {
        if (_nodesUsed == _nodes.Count) _nodes.Add(new PathFinderData(parent, wp));
        var n = _nodes[_nodesUsed++];
        (n.parent, n.wp) = (parent, wp);
        return n;
    }

    public TrafficWaypoint? NextStop => _nextStop;
    public IReadOnlyList<TrafficWaypoint> LanePath => _path;
    public TrafficWaypoint? NextIntersection => _nextIntersection;
    public GameObject? TurnArrow => _targetInstance;
    public GameObject? FinishMarker => _finishInstance;
    public int StopIndex => _stopidx;
    public BusStopTriggerArea? StopRequest => _busStopRequest;

    /// <summary>
    /// The fixed map's legs come from the scene manager; the first waypoint entered activates the first leg.
    /// Without legs the open world lays the route and reports it through its callbacks; in free drive the
    /// bus only listens for cell changes.
    /// </summary>
    public virtual void PrepareGameplay()
    {
        _route = _bgm?.Route ?? new List<BusRouteData>();
        if (_route.Count > 0) return;
        _iw = IWManager.Instance;
        if (_iw == null) return;
        _iw.OnTargetReached += _onIWTargetReached ??= OnIWTargetReached;
        _iw.OnNextTarget += _onIWNextTarget ??= OnIWNextTarget;
        if (_bgm?.GetGameMode() == GameMode.eFreedrive)
        {
            _iw.OnTargetReached -= _onIWTargetReached;
            _iw.OnNextTarget -= _onIWNextTarget;
            _iw.OnCellChanged += _onIWCellChanged ??= OnIWCellChanged;
        }
    }

    /// <summary>Takes this controller's three route callbacks out of the world manager.</summary>
    protected void UnsubscribeWorld()
    {
        if (_iw == null) return;
        if (_onIWTargetReached != null) _iw.OnTargetReached -= _onIWTargetReached;
        if (_onIWNextTarget != null) _iw.OnNextTarget -= _onIWNextTarget;
        if (_onIWCellChanged != null) _iw.OnCellChanged -= _onIWCellChanged;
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
        _arrowAt = _nextIntersection;
        _arrowText = text;
        Engine.Timers.After(ref _spawnDirTimer, ArrowDelay, _spawnArrow ??= SpawnPendingArrow, owner: this);
    }

    private void SpawnPendingArrow()
    {
        if (_arrowAt == null) return;
        var args = _arrowArgs ??= new object[2];
        (args[0], args[1]) = (_arrowAt, _arrowText);
        SpawnDirectionArrow(args);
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
        // one arrow of each kind for the drive, shown and hidden: a junction every few seconds built and destroyed one
        if (_arrows.Length < DirectionPrefabs.Length) Array.Resize(ref _arrows, DirectionPrefabs.Length);
        var arrow = _arrows[k];
        if (arrow == null || arrow.IsDestroyed) _arrows[k] = arrow = GameObject.Instantiate(prefab, anchor.Position, wp.Transform.Rotation);
        else
        {
            arrow.Transform.SetPositionAndRotation(anchor.Position, wp.Transform.Rotation);
            arrow.SetActive(true);
        }
        _targetInstance = arrow;
    }

    private object[]? _arrowArgs;
    private GameObject?[] _arrows = [];

    /// <summary>Hides the arrow shown; it waits for the next junction that turns its way.</summary>
    private void DestroyArrow()
    {
        if (_targetInstance != null && !_targetInstance.IsDestroyed) _targetInstance.SetActive(false);
        _targetInstance = null;
    }

    /// <summary>The drive's arrows go with the bus.</summary>
    private void DestroyArrows()
    {
        foreach (var a in _arrows)
            if (a != null && !a.IsDestroyed) GameObject.Destroy(a);
        Array.Clear(_arrows);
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
        _nodesUsed = 0;
        if (start == null || end == null || start == end) return;
        _available.Add(Node(null, start));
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
                if (d != null && !_checked.Contains(d)) _available.Add(Node(node, d));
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

    // ------------------------------------------------------------------ open world

    /// <summary>The slot, leg index and leg count of a target callback's argument list.</summary>
    private static bool ReadTarget(object? arg, out IWDestination dest, out int index, out int count)
    {
        dest = null!;
        index = count = 0;
        if (arg is not IList<object?> { Count: >= 4 } l || l[0] is not IWDestination d || l[2] is not int i || l[3] is not int n) return false;
        dest = d;
        index = i;
        count = n;
        return true;
    }

    /// <summary>The stop area among the slot's placed object, or none.</summary>
    protected static BusStopTriggerArea? StopAreaOf(IWDestination d) => d.Asset?.GetComponentInChildren<BusStopTriggerArea>(true);

    /// <summary>The looks of the drive's waiting passengers.</summary>
    protected virtual Template[] PassengerTemplates => _bgm?.Passengers ?? [];

    /// <summary>Waiting passengers at a stop that needs them, and its marker.</summary>
    private void PrepareStop(BusStopTriggerArea stop)
    {
        if (stop.Reset)
        {
            stop.Initialize(PassengerTemplates);
            // riders picked before the stop was switched off are in its cache now, not waiting
            if (_busStopRequest == stop) _busStopRequest = null;
        }
        stop.StopEffect?.SetActive(true);
    }

    /// <summary>The boarders and alighters of the stop ahead, with the bell when someone wants to get off.</summary>
    private void PickRiders(BusStopTriggerArea stop)
    {
        _busStopRequest = stop;
        stop.Enter(_newpassengers, Room());
        ActivateLeaveBus(stop, _leavingpassengers, _newpassengers.Count);
        if (_leavingpassengers.Count == 0 || RequestStop == null) return;
        RequestStop.Play();
        GameMenuHelper.Instance?.RequestStop?.SetActive(true);
    }

    /// <summary>The leg's stop becomes the one the bus can serve.</summary>
    private void SetLeg(IWDestination dest, BusStopTriggerArea? stop)
    {
        if (_busRouteData == null) _busRouteData = new BusRouteData(dest.Waypoint, stop, null);
        else
        {
            _busRouteData.BusStopWaypoint = dest.Waypoint;
            _busRouteData.BusStopTrigger = stop;
        }
    }

    /// <summary>The target leg's cell is live: its stop gets its passengers, and the riders of the first such stop are picked.</summary>
    public virtual void OnIWNextTarget(object? arg)
    {
        if (IWPlayer.Instance?.Cell == null || !ReadTarget(arg, out var dest, out _, out _)) return;
        var stop = StopAreaOf(dest);
        if (stop == null || !stop.Reset) return;
        PrepareStop(stop);
        if (_busStopRequest != null) return;
        PickRiders(stop);
    }

    /// <summary>
    /// The bus entered the leg's cell: its stop is the one to serve (a terminal shows its way in), the
    /// world moves on to the next leg, and after the last one the finish stands two lane points beyond the stop.
    /// </summary>
    public virtual void OnIWTargetReached(object? arg)
    {
        if (!ReadTarget(arg, out var dest, out int index, out int count)) return;
        Log.Info("OnIWTargetReached: " + index + ", " + count);
        _prevBusStop = null;
        var stop = StopAreaOf(dest);
        if (stop != null)
        {
            PrepareStop(stop);
            if (dest.Asset is IWCustomStop cs && cs.GetComponentInParent<IWBusTerminal>() is { } terminal)
                (cs.OppositeSide ? terminal.EnterTurnLeft : terminal.EnterTurnRight)?.SetActive(true);
            SetLeg(dest, stop);
            if (_busStopRequest != stop) PickRiders(stop);
        }
        var iw = _iw ?? IWManager.Instance;
        if (iw == null) return;
        if (index + 1 < count)
        {
            iw.SetRouteTarget(index + 1);
            return;
        }
        iw.ClearRoute();
        var end = GetNextWaypoint(dest.Waypoint, 2);
        if (_bgm != null) _bgm.EndRoute = end;
        _nextStop = end;
        if (_finishInstance != null)
        {
            GameObject.Destroy(_finishInstance);
            _finishInstance = null;
            return;
        }
        if (FinishPrefab != null && end != null)
            _finishInstance = GameObject.Instantiate(FinishPrefab, end.Transform.Position, end.Transform.Rotation);
    }

    /// <summary>
    /// Free drive: the first stop of the new cell that the bus's lane reaches through at most one branching
    /// becomes the one to serve; the stops of the neighbours it can drive into get their passengers.
    /// </summary>
    public virtual void OnIWCellChanged(object? arg)
    {
        if (arg is not IList<object?> { Count: >= 2 } l || l[0] is not IWCell cell) return;
        var wp = l[1] as TrafficWaypoint;
        if (cell.EnableDestinations)
        {
            foreach (var d in cell.Destinations)
            {
                if (d.Type != IWDestinationType.IWDestination1 || d.Asset == null || !IsWaypointsConnected(wp, d.Waypoint, 2)) continue;
                _prevBusStop = null;
                var stop = StopAreaOf(d);
                if (stop != null) PrepareStop(stop);
                SetLeg(d, stop);
                break;
            }
        }
        var iw = _iw ?? IWManager.Instance;
        if (iw == null || wp == null) return;
        foreach (var node in iw.GetAdjacentCells(cell, wp))
        {
            var c = node.cd?.cell;
            if (c == null || !c.EnableDestinations) continue;
            foreach (var d in c.Destinations)
            {
                if (d.Type != IWDestinationType.IWDestination1 || d.Asset == null || d.AccessFrom != node.entry) continue;
                if (StopAreaOf(d) is { } stop) PrepareStop(stop);
                break;
            }
        }
    }
}
