using Zeb.Driving;
using Zeb.OpenWorld;

namespace Zeb.Content.OpenWorld;

/// <summary>
/// Picks the lane a vehicle following the route takes next: at a branch, the one that leaves the cell by
/// the side the route's path leaves it (the benchmark's and the tests' driver; an autopilot for tools).
/// </summary>
public static class RouteFollower
{
    /// <summary>The next lane point after <paramref name="lane"/>; none at a lane end or an edge not linked yet.</summary>
    public static TrafficWaypoint? Next(IWManager iw, TrafficWaypoint lane, Func<int, int>? pick = null)
    {
        var d = lane.Destinations;
        if (d == null || d.Length == 0) return null;
        if (d.Length == 1) return d[0];
        var cell = lane.GetComponentInParent<IWCell>();
        var t = iw.RouteTarget;
        if (cell != null && t != null)
        {
            // the path's node of this cell (the progress index may still name the cell before, while this one loads)
            IWDirection want = 0;
            for (int i = 0; i < t.path.Count; i++)
            {
                var node = t.path[(i + t.pathidx) % t.path.Count];
                if (node.X == cell.X && node.Y == cell.Y) { want = node.exit; break; }
            }
            // a roundabout's ring also reaches every exit, round and back past this point: the lane that leaves goes first
            foreach (var c in d)
                if (want != 0 && c != null && !ComesBackTo(c, lane) && iw.FindCellExit(c, cell)?.direction == want) return c;
            foreach (var c in d)
                if (want != 0 && c != null && iw.FindCellExit(c, cell)?.direction == want) return c;
        }
        return d[pick?.Invoke(d.Length) ?? 0];
    }

    /// <summary>Whether the first lanes out of <paramref name="from"/> lead back to <paramref name="lane"/> within a ring's length.</summary>
    private static bool ComesBackTo(TrafficWaypoint from, TrafficWaypoint lane)
    {
        var x = from;
        for (int i = 0; i < 16 && x != null; i++)
        {
            if (x == lane) return true;
            var next = x.Destinations;
            x = null;
            if (next != null) foreach (var n in next) if (n != null) { x = n; break; }
        }
        return false;
    }
}
