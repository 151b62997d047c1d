using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>The indicator state of a lane point or a car.</summary>
public enum TurnDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Hazards = 3,
}

/// <summary>
/// A lane point. Its transform gives the position and the direction of travel; a trigger volume on the
/// same object tells cars that they reached it. The registries say who heads for it (cars) and who stands
/// on it (pedestrians at a crossing); cars add and remove themselves.
/// </summary>
public sealed class TrafficWaypoint : Component
{
    /// <summary>The lane points a car may drive to next; absent or empty at a lane end. Empty slots count as nothing.</summary>
    public TrafficWaypoint?[]? Destinations;

    /// <summary>While a car heads for any of these, cars heading for this point (or having it next but one) yield.</summary>
    public TrafficWaypoint?[]? AdditionalPriorities;

    /// <summary>The point of the lane running the other way beside this one.</summary>
    public TrafficWaypoint? Opposite;

    /// <summary>Lane speed in km/h; a negative value keeps AI traffic off this point.</summary>
    public float SpeedLimit = 50f;

    public TurnDirection Turn = TurnDirection.None;

    private List<TrafficLogic>? _priorityVehicles;
    private List<SimpleTraffic>? _simpleVehicles;
    private HashSet<NPCAgent>? _characters;
    private bool _stop;
    private Transform? _transf;

    public Transform Transf
    {
        get
        {
            if (_transf == null || _transf.GameObject.IsDestroyed) _transf = Transform;
            return _transf;
        }
    }

    /// <summary>Red-light flag: set while the junction holds this lane.</summary>
    public bool Stop
    {
        get => _stop;
        set => _stop = value;
    }

    public List<TrafficLogic> Vehicles => _priorityVehicles ??= new List<TrafficLogic>(4);
    public List<SimpleTraffic> SimpleVehicles => _simpleVehicles ??= new List<SimpleTraffic>(4);
    public HashSet<NPCAgent> Characters => _characters ??= new HashSet<NPCAgent>(4);

    // Made with the lane rather than with the first car or walker on it: traffic reaches lane points it has
    // never used all through a drive, and each first visit would make garbage then.
    protected override void OnCreate()
    {
        _ = Vehicles;
        _ = SimpleVehicles;
        _ = Characters;
    }

    /// <summary>A uniformly drawn entry of <see cref="Destinations"/> (which may be an empty slot), or none at a lane end.</summary>
    public TrafficWaypoint? GetNextWaypoint()
    {
        var d = Destinations;
        if (d == null || d.Length == 0) return null;
        return d[Engine.Random.Range(0, d.Length)];
    }

    public void AddPriorityVehicle(TrafficLogic car) => Vehicles.Add(car);
    public void RemovePriorityVehicle(TrafficLogic car) => _priorityVehicles?.Remove(car);
    public int GetPriorityVehicleCount() => _priorityVehicles?.Count ?? 0;

    public void AddSimpleVehicle(SimpleTraffic car) => SimpleVehicles.Add(car);
    public void RemoveSimpleVehicle(SimpleTraffic car) => _simpleVehicles?.Remove(car);
    public int GetSimpleVehicleCount() => _simpleVehicles?.Count ?? 0;

    public void AddCharacter(NPCAgent agent) => Characters.Add(agent);
    public bool RemoveCharacter(NPCAgent agent) => _characters != null && _characters.Remove(agent);
    public int GetCharacterCount() => _characters?.Count ?? 0;

    /// <summary>Kept for the lane tools; a lane point links nothing by itself.</summary>
    public bool Connect() => false;

    /// <summary>One record of the path search: a waypoint and the record it was reached from.</summary>
    public sealed class PathFinderData(PathFinderData? parent, TrafficWaypoint wp)
    {
        public readonly PathFinderData? parent = parent;
        public readonly TrafficWaypoint wp = wp;
    }

    /// <summary>
    /// The path with the fewest waypoints from <paramref name="start"/> to <paramref name="end"/> over
    /// <see cref="Destinations"/>, both ends included; none when they are the same, either is absent or
    /// the end cannot be reached. A waypoint is expanded once only (at its first record), so ladders of
    /// lane changes stay linear; ties go to the earliest-walked predecessor, then to array order.
    /// </summary>
    public static List<TrafficWaypoint>? FindPath(TrafficWaypoint? start, TrafficWaypoint? end)
    {
        if (start == null || end == null) return null;
        var checkedSet = new HashSet<TrafficWaypoint> { start };
        var queue = new List<PathFinderData>();
        if (start == end) return null;
        queue.Add(new PathFinderData(null, start));
        for (int i = 0; i < queue.Count; i++)
        {
            var r = queue[i];
            if (r.wp == end)
            {
                var path = new List<TrafficWaypoint>();
                for (var p = r; p != null; p = p.parent) path.Add(p.wp);
                path.Reverse();
                return path;
            }
            // The start is checked from the outset; any other waypoint is expanded at its first record only.
            if (i > 0 && !checkedSet.Add(r.wp)) continue;
            var dest = r.wp.Destinations;
            if (dest == null) continue;
            for (int k = 0; k < dest.Length; k++)
            {
                var d = dest[k];
                if (d != null && !checkedSet.Contains(d)) queue.Add(new PathFinderData(r, d));
            }
        }
        return null;
    }
}
