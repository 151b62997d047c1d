using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;

namespace Zeb.OpenWorld;

/// <summary>
/// The route: a tour of legs laid from the spawn lane, the current target leg, re-planning when the
/// vehicle leaves the planned cells, turn arrows, and the four progress callbacks.
/// </summary>
public sealed partial class IWManager
{
    /// <summary>Tour steps allowed per cell of the table without a leg closing, before the tour gives up.</summary>
    public const int TourStepsPerCell = 64;

    private static readonly object[] BoxedInts = MakeBoxedInts(256);

    private readonly List<IWRouteData> _route = new();
    private int _routeIdx;
    private readonly Dictionary<string, IWRouteData> _routeVisited = new();
    private readonly List<IWRouteData> _candidates = new();
    // Callback arguments are reused: subscribers read them during the call and keep nothing.
    private readonly List<object?> _cellChangedArgs = new() { null, null };
    private readonly List<object?> _targetArgs = new() { null, null, null, null };

    public QVTools.CallbackArg? OnTargetReached { get; set; }
    public QVTools.CallbackArg? OnNextTarget { get; set; }
    public QVTools.CallbackArg? OnPathUpdated { get; set; }
    public QVTools.CallbackArg? OnCellChanged { get; set; }

    public IReadOnlyList<IWRouteData> Route => _route;
    public int RouteIdx => _routeIdx;

    private static object[] MakeBoxedInts(int n)
    {
        var a = new object[n];
        for (int i = 0; i < n; i++) a[i] = i;
        return a;
    }

    private static object Box(int v) => (uint)v < (uint)BoxedInts.Length ? BoxedInts[v] : v;

    /// <summary>
    /// Lays a tour of <paramref name="destinationCount"/> legs ending at slots of <paramref name="type"/>
    /// from the spawn lane, at least max(<paramref name="minDestDistance"/>, 1) cells apart, and makes it
    /// the route (no target yet). The tour prefers the exits it has used least.
    /// </summary>
    public void BuildRoute(int destinationCount, IWDestinationType type, int minDestDistance) =>
        BuildRouteFrom(_spawnWaypoint, SpawnCell, destinationCount, type, minDestDistance);

    /// <summary>The same tour, laid from a live cell's lane instead of the spawn lane (a vehicle that drives on after its tour).</summary>
    public void BuildRouteFrom(TrafficWaypoint? lane, string cellKey, int destinationCount, IWDestinationType type, int minDestDistance)
    {
        _routeIdx = 0;
        _routeTarget = null;
        var legs = new List<IWRouteData>();
        try { LayTour(legs, lane, cellKey, destinationCount, type, minDestDistance); }
        finally { _routeVisited.Clear(); }
        _route.Clear();
        _route.AddRange(legs);
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug(string.Join(",\n", legs));
    }

    private void LayTour(List<IWRouteData> legs, TrafficWaypoint? w, string startKey, int destinationCount, IWDestinationType type, int minDestDistance)
    {
        if (w == null || destinationCount <= 0 || !CellKey.TryParse(startKey, out int x0, out int y0)) return;
        if (!_cells.TryGetValue(startKey, out var spawnRecord) || spawnRecord.cell == null) return;
        var spawn = spawnRecord.cell;
        var exit = FindCellExit(w, spawn);
        if (exit == null) return;
        var exitSide = exit.direction;
        var (dx, dy) = IWSides.Step(exitSide);
        var state = GetRouteData(x0 + dx, y0 + dy, IWSides.Opposite(exitSide));
        if (state.celldata == null) return;
        state.visitcount = 1;
        _routeVisited[state.RouteKey] = state;
        var path = new List<IWPathData>
        {
            new(x0, y0, GetCellEntryFromWaypoint(w, spawn), spawnRecord) { exit = exitSide },
        };
        var current = new IWPathData(state.x, state.y, state.entry, state.celldata);
        path.Add(current);
        int gap = minDestDistance > 0 ? minDestDistance - 1 : 0;
        int bound = TourStepsPerCell * Math.Max(1, _cells.Count), sinceLeg = 0;
        while (legs.Count < destinationCount)
        {
            if (!_prefabCells.TryGetValue(state.celldata!.prefabid, out var t)) return;
            if (state.celldata.destinations && gap == 0 && ClosesLeg(state, t, type))
            {
                legs.Add(new IWRouteData(state.x, state.y, state.entry) { type = type, celldata = state.celldata, path = path });
                current = new IWPathData(current.X, current.Y, current.entry, current.cd);
                path = new List<IWPathData> { current };
                gap = minDestDistance;
                sinceLeg = 0;
                if (legs.Count >= destinationCount) return;
            }
            if (++sinceLeg > bound)
            {
                Log.Warning("IWManager: the tour found no " + type + " within " + bound + " cells; it ends with " + legs.Count + " legs");
                return;
            }
            var next = GetNextRouteCell(state, t);
            if (next == null) return;
            current.exit = IWSides.Opposite(next.entry);
            current = new IWPathData(next.x, next.y, next.entry, next.celldata);
            int loop = path.FindIndex(p => p.X == current.X && p.Y == current.Y && p.entry == current.entry);
            if (loop >= 0) path.RemoveRange(loop, path.Count - loop);
            path.Add(current);
            if (gap > 0) gap--;
            state = next;
        }
    }

    /// <summary>Whether a used slot of the template serves <paramref name="type"/> from the state's entry side.</summary>
    private static bool ClosesLeg(IWRouteData state, IWCell t, IWDestinationType type)
    {
        var used = state.celldata!.destassets;
        if (used == null) return false;
        for (int i = 0; i < t.Destinations.Count && i < used.Count; i++)
        {
            if (used[i] < 0) continue;
            var slot = t.Destinations[i];
            if ((slot.AccessFrom & state.entry) != 0 && slot.Type == type) return true;
        }
        return false;
    }

    /// <summary>The next tour state from <paramref name="rd"/>: among the reachable neighbours in the table, one of the least visited.</summary>
    public IWRouteData? GetNextRouteCell(IWRouteData rd, IWCell c)
    {
        _candidates.Clear();
        var entries = c.EntryLanes(rd.entry);
        foreach (var s in IWSides.NSWE)
        {
            if (!c.IsExit(s) || s == rd.entry) continue;
            if (!IsExitAvailable(entries, c.ExitLanes(s), c.Transf)) continue;
            var (dx, dy) = IWSides.Step(s);
            var st = GetRouteData(rd.x + dx, rd.y + dy, IWSides.Opposite(s));
            // A neighbour outside the map cannot be toured; the others still can.
            if (st.celldata == null) continue;
            _candidates.Add(st);
        }
        if (_candidates.Count == 0) return null;
        for (int i = 1; i < _candidates.Count; i++)
        {
            var n = _candidates[i];
            int j = i - 1;
            while (j >= 0 && _candidates[j].visitcount > n.visitcount) { _candidates[j + 1] = _candidates[j]; j--; }
            _candidates[j + 1] = n;
        }
        int m = 1;
        while (m < _candidates.Count && _candidates[m].visitcount == _candidates[0].visitcount) m++;
        var chosen = _candidates[Engine.Random.Range(0, m)];
        rd.exit = IWSides.Opposite(chosen.entry);
        chosen.visitcount++;
        _routeVisited.TryAdd(chosen.RouteKey, chosen);
        return chosen;
    }

    /// <summary>The tour state of (x, y) entered by <paramref name="ent"/>, or a new one with its record.</summary>
    public IWRouteData GetRouteData(int x, int y, IWDirection ent)
    {
        var rd = new IWRouteData(x, y, ent);
        if (_routeVisited.TryGetValue(rd.RouteKey, out var known)) return known;
        _cells.TryGetValue(rd.key, out rd.celldata);
        return rd;
    }

    public void SetRoute(List<IWRouteData> route)
    {
        _route.Clear();
        _route.AddRange(route);
        _routeIdx = 0;
    }

    public void SetRoute(IWRouteData leg)
    {
        _route.Clear();
        _route.Add(leg);
        _routeIdx = 0;
        _routeTarget = leg;
    }

    public bool SetRouteTarget(int idx)
    {
        if (idx < 0 || idx >= _route.Count) return false;
        _routeTarget = _route[idx];
        _routeIdx = idx;
        return true;
    }

    public void ClearRoute()
    {
        _route.Clear();
        _routeTarget = null;
        _routeIdx = 0;
    }

    public void HideDirectionArrows()
    {
        foreach (var c in _visibleCells) c.HideDirectionArrow();
    }

    /// <summary>The first slot of the live cell that serves the target's kind from its entry sides and has an object placed on it.</summary>
    private static IWDestination? ServingSlot(IWCell cell, IWRouteData target)
    {
        foreach (var d in cell.Destinations)
            if ((d.AccessFrom & target.entry) != 0 && d.Type == target.type && d.Asset != null) return d;
        return null;
    }

    private List<object?> TargetArgs(IWDestination slot, IWRouteData target)
    {
        _targetArgs[0] = slot;
        _targetArgs[1] = target;
        _targetArgs[2] = Box(_routeIdx);
        _targetArgs[3] = Box(_route.Count);
        return _targetArgs;
    }

    /// <summary>The progress update: the vehicle is in cell <paramref name="c"/> on lane <paramref name="wp"/>.</summary>
    public void UpdatePlayerCell(IWCell? c, TrafficWaypoint? wp)
    {
        if (c == null || wp == null) return;
        if (OnCellChanged != null)
        {
            _cellChangedArgs[0] = c;
            _cellChangedArgs[1] = wp;
            OnCellChanged(_cellChangedArgs);
        }
        if (_route.Count == 0 || _routeTarget == null) return;
        _pathVisited.Clear();
        _pathPool.Clear();
        var target = _routeTarget;
        if (c.X == target.x && c.Y == target.y && GetCellEntry(c, wp, out var side) && (side & target.entry) != 0)
        {
            if (OnPathUpdated != null)
            {
                target.pathidx = target.path.Count - 1;
                OnPathUpdated(target);
            }
            if (OnTargetReached == null) { _routeTarget = null; return; }
            var slot = ServingSlot(c, target);
            if (slot != null) OnTargetReached(TargetArgs(slot, target));
        }
        target = _routeTarget;
        if (target == null || (c.X == target.x && c.Y == target.y)) return;
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug("Path From: " + c.GetKey() + ", To: " + target.key);
        HideDirectionArrows();
        var e = GetCellEntryFromWaypoint(wp, c);
        int i = -1;
        for (int k = 0; k < target.path.Count; k++)
        {
            var node = target.path[k];
            if (node.X == c.X && node.Y == c.Y && node.entry == e) { i = k; break; }
        }
        if (i < 0)
        {
            _pathVisited.Clear();
            _pathPool.Clear();
            PreparePathPool(wp, c);
            target.pathidx = 0;
            target.path.Clear();
            var found = FindPathToTarget();
            if (found != null)
            {
                target.path.Add(new IWPathData(c.X, c.Y, e, c.CellData) { exit = IWSides.Opposite(found[0].entry) });
                target.path.AddRange(found);
            }
            i = 0;
        }
        if (target.path.Count > 0)
        {
            target.pathidx = i;
            c.ShowDirectionArrow(e, target.path[i].exit);
            UpdateNextPathCell(i + 1, null);
        }
        OnPathUpdated?.Invoke(target);
    }

    /// <summary>Shows the arrow of the next path cell once it is live, and tells of the target's slot as soon as its cell is.</summary>
    public void UpdateNextPathCell(int pathIdx, IWCell? c)
    {
        var target = _routeTarget;
        if (target == null || target.path.Count == 0) return;
        for (int k = Math.Max(0, pathIdx); k < target.path.Count; k++)
        {
            var node = target.path[k];
            var live = node.cd?.cell;
            var candidate = c ?? live;
            if (candidate == null || candidate != live) continue;
            if (k == pathIdx && node.exit != 0)
            {
                candidate.HideDirectionArrow();
                candidate.ShowDirectionArrow(node.entry, node.exit);
            }
            if (OnNextTarget != null && node.key == target.key && candidate.GetKey() == node.key)
            {
                var slot = ServingSlot(candidate, target);
                if (slot != null) OnNextTarget(TargetArgs(slot, target));
            }
        }
    }
}
