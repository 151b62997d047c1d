using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;

namespace Zeb.OpenWorld;

/// <summary>
/// Path search over cells: a state is a cell entered by a side; a step goes to a neighbour through an
/// exit the lanes can reach from that entry. Greedy best-first on the Manhattan distance to the goal.
/// Cells beyond the live ones are examined through their template. The searches share one open list,
/// visited set and goal, so only one runs at a time.
/// </summary>
public sealed partial class IWManager
{
    private static readonly IWDirection[] NSEW = { IWDirection.IWNorth, IWDirection.IWSouth, IWDirection.IWEast, IWDirection.IWWest };
    private static readonly IWDirection[] ENSW = { IWDirection.IWEast, IWDirection.IWNorth, IWDirection.IWSouth, IWDirection.IWWest };

    private readonly List<IWPathData> _pathPool = new();
    private readonly HashSet<string> _pathVisited = new();
    private readonly HashSet<TrafficWaypoint> _exitAvailableHelper = new(32);
    private readonly List<IWRoadData> _roadData = new();
    private readonly List<IWRoadData> _roadDataCache = new();
    private IWRouteData? _routeTarget;

    public IWRouteData? RouteTarget => _routeTarget;

    /// <summary>Whether a non-empty lane of <paramref name="wps"/> reaches a non-empty lane of <paramref name="exits"/> inside <paramref name="parent"/>.</summary>
    public bool IsExitAvailable(TrafficWaypoint?[]? wps, TrafficWaypoint?[]? exits, Transform parent)
    {
        if (wps == null || exits == null) return false;
        foreach (var w in wps)
        {
            if (w == null) continue;
            foreach (var e in exits)
            {
                if (e == null) continue;
                _exitAvailableHelper.Clear();
                if (_IsExitAvailable(w, e, parent)) return true;
            }
        }
        return false;
    }

    public bool _IsExitAvailable(TrafficWaypoint wp, TrafficWaypoint exit, Transform parent)
    {
        if (wp == exit) return true;
        if (!_exitAvailableHelper.Add(wp)) return false;
        var dest = wp.Destinations;
        if (dest == null || dest.Length == 0) return false;
        foreach (var d in dest)
        {
            if (d == exit) return true;
            // A branch that is empty or leaves the cell ends the scan of this point's lanes.
            if (d == null || !QVTools.IsParentTransform(d.Transf, parent)) return false;
            if (_IsExitAvailable(d, exit, parent)) return true;
        }
        return false;
    }

    /// <summary>The side of the entry lane of <paramref name="c"/> from which <paramref name="wp"/> is reached; 0 for none.</summary>
    public IWDirection GetCellEntryFromWaypoint(TrafficWaypoint? wp, IWCell c)
    {
        if (wp == null) return 0;
        _exitAvailableHelper.Clear();
        c.GetAllTrafficEntries(_roadData, _roadDataCache);
        foreach (var r in _roadData)
        {
            if (r.waypoint!.Destinations is not { Length: > 0 }) continue;
            if (_FindCellWaypoint(r.waypoint, wp, c.Transf)) return r.direction;
        }
        return 0;
    }

    public bool _FindCellWaypoint(TrafficWaypoint? w, TrafficWaypoint wp, Transform parent)
    {
        while (true)
        {
            if (w == wp) return true;
            if (w == null || !_exitAvailableHelper.Add(w)) return false;
            if (!QVTools.IsParentTransform(w.Transf, parent)) return false;
            var dest = w.Destinations;
            if (dest == null || dest.Length == 0) return false;
            if (dest.Length == 1) { w = dest[0]; continue; }
            foreach (var d in dest) if (_FindCellWaypoint(d, wp, parent)) return true;
            return false;
        }
    }

    /// <summary>Whether <paramref name="wp"/> is itself an entry lane of one of the cell's exit sides, tested N, S, E, W.</summary>
    public static bool GetCellEntry(IWCell cell, TrafficWaypoint wp, out IWDirection exit)
    {
        foreach (var side in NSEW)
        {
            if (!cell.IsExit(side)) continue;
            foreach (var l in cell.EntryLanes(side)!)
                if (l != null && l == wp) { exit = side; return true; }
        }
        exit = 0;
        return false;
    }

    /// <summary>The exit-lane record that <paramref name="wp"/> leads to inside the cell, or none.</summary>
    public IWRoadData? FindCellExit(TrafficWaypoint wp, IWCell cell)
    {
        cell.GetAllTrafficExits(_roadData, _roadDataCache);
        _exitAvailableHelper.Clear();
        return _FindCellExit(wp);
    }

    public IWRoadData? _FindCellExit(TrafficWaypoint? wp)
    {
        if (wp == null) return null;
        foreach (var r in _roadData) if (r.waypoint == wp) return r;
        if (!_exitAvailableHelper.Add(wp)) return null;
        var dest = wp.Destinations;
        if (dest == null) return null;
        foreach (var d in dest)
        {
            var r = _FindCellExit(d);
            if (r != null) return r;
        }
        return null;
    }

    public static IWDirection GetOppositeDirection(IWDirection exit) => IWSides.Opposite(exit);

    public static IWDirection GetExitDirection(int fromX, int fromY, int toX, int toY)
    {
        if (fromY < toY) return IWDirection.IWNorth;
        if (toY < fromY) return IWDirection.IWSouth;
        if (fromX < toX) return IWDirection.IWWest;
        if (toX < fromX) return IWDirection.IWEast;
        return 0;
    }

    private static string VisitedKey(string key, IWDirection entry) => key + "_" + IWSides.Name(entry);

    public void AddVisitedPath(IWPathData pd) => _pathVisited.Add(VisitedKey(pd.key, pd.entry));

    public bool IsPathVisited(string key, IWDirection entry) => _pathVisited.Contains(VisitedKey(key, entry));

    /// <summary>Adds the node (x, y, entry) under <paramref name="parent"/>; a key the table lacks cannot become a node.</summary>
    public IWPathData? AddNewPathData(IWPathData? parent, int x, int y, IWDirection entry)
    {
        string key = Key(x, y);
        if (!_cells.TryGetValue(key, out var cd)) return null;
        var n = new IWPathData(x, y, entry, cd, key) { prev = parent };
        n.distance = _routeTarget == null ? 0 : Math.Abs(_routeTarget.x - x) + Math.Abs(_routeTarget.y - y);
        _pathPool.Add(n);
        AddVisitedPath(n);
        return n;
    }

    public void Expand(IWPathData parent)
    {
        if (parent.cd == null || !_prefabCells.TryGetValue(parent.cd.prefabid, out var t)) return;
        var entries = t.EntryLanes(parent.entry);
        if (entries == null) return;
        foreach (var s in IWSides.NSWE)
        {
            if (!t.IsExit(s) || s == parent.entry) continue;
            if (!IsExitAvailable(entries, t.ExitLanes(s), t.Transf)) continue;
            var (dx, dy) = IWSides.Step(s);
            int nx = parent.X + dx, ny = parent.Y + dy;
            var opp = IWSides.Opposite(s);
            if (IsPathVisited(Key(nx, ny), opp)) continue;
            if (_routeTarget != null && nx == _routeTarget.x && ny == _routeTarget.y && (opp & _routeTarget.entry) == 0) continue;
            AddNewPathData(parent, nx, ny, opp);
        }
    }

    /// <summary>Seeds the open list with the neighbours the lane <paramref name="wp"/> of the live cell can reach.</summary>
    public void PreparePathPool(TrafficWaypoint wp, IWCell c)
    {
        var a = GetCellEntryFromWaypoint(wp, c);
        var entries = c.EntryLanes(a);
        if (entries == null) return;
        foreach (var s in IWSides.NSWE)
        {
            if (!c.IsExit(s) || s == a) continue;
            if (!IsExitAvailable(entries, c.ExitLanes(s), c.Transf)) continue;
            var (dx, dy) = IWSides.Step(s);
            AddNewPathData(null, c.X + dx, c.Y + dy, IWSides.Opposite(s));
        }
    }

    /// <summary>Sorts largest distance first, stably, so the last node is the nearest and, among equals, the latest added.</summary>
    private void SortPool()
    {
        // Insertion sort: stable and allocation-free; the open list stays short.
        for (int i = 1; i < _pathPool.Count; i++)
        {
            var n = _pathPool[i];
            int j = i - 1;
            while (j >= 0 && _pathPool[j].distance < n.distance) { _pathPool[j + 1] = _pathPool[j]; j--; }
            _pathPool[j + 1] = n;
        }
    }

    private IWPathData PopNearest()
    {
        SortPool();
        var n = _pathPool[^1];
        _pathPool.RemoveAt(_pathPool.Count - 1);
        return n;
    }

    /// <summary>The first cell path the greedy search completes to the goal, first step first; none when the open list runs dry.</summary>
    public List<IWPathData>? FindPathToTarget()
    {
        if (_routeTarget == null) return null;
        IWPathData n;
        while (true)
        {
            if (_pathPool.Count == 0) return null;
            n = PopNearest();
            if (n.X == _routeTarget.x && n.Y == _routeTarget.y && (_routeTarget.entry & n.entry) != 0) break;
            Expand(n);
        }
        var path = new List<IWPathData>();
        for (var p = n; p != null; p = p.prev)
        {
            if (p.prev != null) p.prev.exit = IWSides.Opposite(p.entry);
            path.Add(p);
        }
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug("Path: " + string.Join(", ", path.ConvertAll(p => p.key)));
        path.Reverse();
        return path;
    }

    /// <summary>The race guidance: a leg to (tx, ty) from the lane <paramref name="source"/>; made the only leg with <paramref name="activate"/>.</summary>
    public IWRouteData? FindRouteToCell(int tx, int ty, IWDirection targetentry, TrafficWaypoint source, IWDestinationType desttype, bool activate)
    {
        var c = source.GetComponentInParent<IWCell>();
        if (c == null) return null;
        if (c.X == tx && c.Y == ty)
        {
            if (activate) _routeTarget = null;
            return null;
        }
        var r = new IWRouteData(tx, ty, targetentry) { type = desttype };
        _cells.TryGetValue(r.key, out r.celldata);
        var remembered = _routeTarget;
        _routeTarget = r;
        _pathPool.Clear();
        _pathVisited.Clear();
        PreparePathPool(source, c);
        var list = FindPathToTarget();
        if (list != null)
        {
            r.path.Add(new IWPathData(c.X, c.Y, GetCellEntryFromWaypoint(source, c), c.CellData) { exit = IWSides.Opposite(list[0].entry) });
            r.path.AddRange(list);
        }
        if (!activate) { _routeTarget = remembered; return r; }
        _route.Clear();
        _route.Add(r);
        _routeIdx = 0;
        return r;
    }

    /// <summary>One node for each neighbour the lane <paramref name="w"/> can reach, in the order N, S, W, E.</summary>
    public List<IWPathData> GetAdjacentCells(IWCell c, TrafficWaypoint w)
    {
        var remembered = _routeTarget;
        _routeTarget = new IWRouteData(c.X, c.Y, GetCellEntryFromWaypoint(w, c));
        _pathVisited.Clear();
        _pathPool.Clear();
        PreparePathPool(w, c);
        _routeTarget = remembered;
        return new List<IWPathData>(_pathPool);
    }

    /// <summary>As <see cref="FindRouteToCell"/> with activation, seeded from every neighbour of the cell without lane tests.</summary>
    public IWRouteData? FindRouteToTarget(int tx, int ty, IWDirection targetentry, IWDestinationType desttype, IWCell c)
    {
        string key = CellKey.Of(tx, ty);
        if ((c.X == tx && c.Y == ty) || !_cells.TryGetValue(key, out var cd)) { _routeTarget = null; return null; }
        var r = new IWRouteData(tx, ty, targetentry) { type = desttype, celldata = cd };
        _routeTarget = r;
        _pathPool.Clear();
        _pathVisited.Clear();
        foreach (var s in ENSW)
        {
            if (!c.IsExit(s)) continue;
            var (dx, dy) = IWSides.Step(s);
            AddNewPathData(null, c.X + dx, c.Y + dy, IWSides.Opposite(s));
        }
        var list = FindPathToTarget();
        if (list != null)
        {
            r.path.Add(new IWPathData(c.X, c.Y, 0, c.CellData) { exit = IWSides.Opposite(list[0].entry) });
            r.path.AddRange(list);
        }
        _route.Clear();
        _route.Add(r);
        _routeIdx = 0;
        return r;
    }

    /// <summary>Breadth-first search for up to <paramref name="count"/> destination slots of a kind.</summary>
    public List<IWRouteData> FindDestinationRoute(IWCell srccell, TrafficWaypoint? wp, IWDestinationType desttype, int count,
        Func<IWAsset, bool>? customCheck, Func<object[], bool>? advCheck)
    {
        var legs = new List<IWRouteData>();
        _pathPool.Clear();
        _pathVisited.Clear();
        _routeTarget = new IWRouteData(1000000, 1000000, 0);
        if (wp != null)
        {
            var seed = new IWPathData(srccell.X, srccell.Y, GetCellEntryFromWaypoint(wp, srccell), srccell.CellData);
            _pathPool.Add(seed);
            AddVisitedPath(seed);
        }
        else
            foreach (var s in ENSW)
            {
                if (!srccell.IsExit(s)) continue;
                var (dx, dy) = IWSides.Step(s);
                var n = AddNewPathData(null, srccell.X + dx, srccell.Y + dy, IWSides.Opposite(s));
                if (n != null) n.distance = 1;
            }
        while (_pathPool.Count > 0)
        {
            var n = PopNearest();
            if (legs.Exists(l => l.celldata == n.cd)) continue;
            if (n.cd is { destinations: true, destassets: not null } && _prefabCells.TryGetValue(n.cd.prefabid, out var t))
            {
                for (int i = 0; i < n.cd.destassets.Count && i < t.Destinations.Count; i++)
                {
                    int v = n.cd.destassets[i];
                    var slot = t.Destinations[i];
                    if (v < 0 || (slot.AccessFrom & n.entry) == 0 || slot.Type != desttype) continue;
                    if (customCheck != null || advCheck != null)
                    {
                        var live = n.cd.cell?.GetAsset(v);
                        if (customCheck != null && (live == null || !customCheck(live))) continue;
                        if (advCheck != null && !advCheck(new object[] { n.cd, (object?)live ?? v, n })) continue;
                    }
                    var leg = new IWRouteData(n.X, n.Y, (IWDirection)15) { celldata = n.cd, type = desttype, path = ChainTo(n) };
                    legs.Add(leg);
                }
                if (legs.Count >= count) { _routeTarget = null; return legs; }
            }
            int before = _pathPool.Count;
            Expand(n);
            for (int k = before; k < _pathPool.Count; k++) _pathPool[k].distance = n.distance + 1;
        }
        _routeTarget = null;
        return legs;
    }

    /// <summary>The nodes from the first seed to <paramref name="n"/>, each with its exit set.</summary>
    private static List<IWPathData> ChainTo(IWPathData n)
    {
        var chain = new List<IWPathData>();
        for (var p = n; p != null; p = p.prev)
        {
            if (p.prev != null) p.prev.exit = IWSides.Opposite(p.entry);
            chain.Add(p);
        }
        chain.Reverse();
        return chain;
    }
}
