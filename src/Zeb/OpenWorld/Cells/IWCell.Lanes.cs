using Zeb.Driving;
using Zeb.Foundation;

namespace Zeb.OpenWorld;

public partial class IWCell
{
    // The last lane points before the edge on each side, and the first after it. Lane i is the same
    // lane in every template, so exit lane i continues into the neighbour's entry lane i.
    public TrafficWaypoint?[] TrafficNorthExits { get; set; } = new TrafficWaypoint?[4];
    public TrafficWaypoint?[] TrafficSouthExits { get; set; } = new TrafficWaypoint?[4];
    public TrafficWaypoint?[] TrafficWestExits { get; set; } = new TrafficWaypoint?[4];
    public TrafficWaypoint?[] TrafficEastExits { get; set; } = new TrafficWaypoint?[4];
    public TrafficWaypoint?[] TrafficNorthEntries { get; set; } = new TrafficWaypoint?[4];
    public TrafficWaypoint?[] TrafficSouthEntries { get; set; } = new TrafficWaypoint?[4];
    public TrafficWaypoint?[] TrafficWestEntries { get; set; } = new TrafficWaypoint?[4];
    public TrafficWaypoint?[] TrafficEastEntries { get; set; } = new TrafficWaypoint?[4];

    public TrafficWaypoint?[]? ExitLanes(IWDirection side) => side switch
    {
        IWDirection.IWNorth => TrafficNorthExits,
        IWDirection.IWSouth => TrafficSouthExits,
        IWDirection.IWWest => TrafficWestExits,
        IWDirection.IWEast => TrafficEastExits,
        _ => null,
    };

    public TrafficWaypoint?[]? EntryLanes(IWDirection side) => side switch
    {
        IWDirection.IWNorth => TrafficNorthEntries,
        IWDirection.IWSouth => TrafficSouthEntries,
        IWDirection.IWWest => TrafficWestEntries,
        IWDirection.IWEast => TrafficEastEntries,
        _ => null,
    };

    /// <summary>The lane count of a side: its leading non-empty entry lanes.</summary>
    public int EntryLaneCount(IWDirection side) => QVTools.GetArrayLength(EntryLanes(side));

    public int ExitLaneCount(IWDirection side) => QVTools.GetArrayLength(ExitLanes(side));

    public bool IsNorthEntry(TrafficWaypoint w) => Contains(TrafficNorthEntries, w);
    public bool IsSouthEntry(TrafficWaypoint w) => Contains(TrafficSouthEntries, w);
    public bool IsWestEntry(TrafficWaypoint w) => Contains(TrafficWestEntries, w);
    public bool IsEastEntry(TrafficWaypoint w) => Contains(TrafficEastEntries, w);
    public bool IsNorthExit(TrafficWaypoint w) => Contains(TrafficNorthExits, w);
    public bool IsSouthExit(TrafficWaypoint w) => Contains(TrafficSouthExits, w);
    public bool IsWestExit(TrafficWaypoint w) => Contains(TrafficWestExits, w);
    public bool IsEastExit(TrafficWaypoint w) => Contains(TrafficEastExits, w);

    /// <summary>Whether <paramref name="w"/> is one of the cell's exit lanes on any side.</summary>
    public bool IsAnyExit(TrafficWaypoint w) => IsNorthExit(w) || IsSouthExit(w) || IsWestExit(w) || IsEastExit(w);

    private static bool Contains(TrafficWaypoint?[]? lanes, TrafficWaypoint w)
    {
        if (lanes == null) return false;
        foreach (var l in lanes) if (l == w) return true;
        return false;
    }

    /// <summary>The (side, lane) records of every entry lane, sides of the exit mask in the order N, S, W, E.</summary>
    public List<IWRoadData> GetAllTrafficEntries(List<IWRoadData> res, List<IWRoadData> cache) => Gather(res, cache, entries: true);

    public List<IWRoadData> GetAllTrafficExits(List<IWRoadData> res, List<IWRoadData> cache) => Gather(res, cache, entries: false);

    private List<IWRoadData> Gather(List<IWRoadData> res, List<IWRoadData> cache, bool entries)
    {
        cache.AddRange(res);
        res.Clear();
        foreach (var side in IWSides.NSWE)
        {
            if (!IsExit(side)) continue;
            var lanes = entries ? EntryLanes(side) : ExitLanes(side);
            if (lanes == null) continue;
            foreach (var w in lanes)
            {
                if (w == null) continue;
                IWRoadData r;
                if (cache.Count > 0) { r = cache[^1]; cache.RemoveAt(cache.Count - 1); }
                else r = new IWRoadData();
                r.direction = side;
                r.waypoint = w;
                res.Add(r);
            }
        }
        return res;
    }

    // Lanes keep a one-slot outgoing array once linked, so linking again allocates nothing; an empty
    // slot reads as no lane for the drivers and the searches alike.
    private void LinkLanes(int sideIndex, IWCell? n)
    {
        var side = IWSides.NSWE[sideIndex];
        var exits = ExitLanes(side)!;
        var entries = n?.EntryLanes(IWSides.Opposite(side));
        for (int i = 0; i < exits.Length; i++)
        {
            var lane = exits[i];
            if (lane == null) continue;
            var target = entries != null && i < entries.Length ? entries[i] : null;
            if (n == null) { ClearOne(lane); continue; }
            if (lane.Destinations is { Length: 1 } d) d[0] = target;
            else lane.Destinations = new[] { target };
        }
    }

    private static void ClearOne(TrafficWaypoint lane)
    {
        if (lane.Destinations is { Length: 1 } d) d[0] = null;
        else lane.Destinations = null;
    }

    private void ClearOwnExitLinks()
    {
        ClearDestinations(TrafficWestExits);
        ClearDestinations(TrafficEastExits);
        ClearDestinations(TrafficNorthExits);
        ClearDestinations(TrafficSouthExits);
    }

    /// <summary>Every present lane loses its link: a one-lane outgoing list keeps its slot empty, any other is dropped.</summary>
    public static void ClearDestinations(TrafficWaypoint?[]? dests)
    {
        if (dests == null) return;
        foreach (var w in dests) if (w != null) ClearOne(w);
    }
}

/// <summary>A recyclable lane record: a side and a lane point.</summary>
public sealed class IWRoadData
{
    public IWDirection direction;
    public TrafficWaypoint? waypoint;
}
