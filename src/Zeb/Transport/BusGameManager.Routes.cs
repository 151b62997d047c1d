using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;

namespace Zeb.Transport;

public partial class BusGameManager
{
    private readonly List<BusRouteData> _routeLegs = new();
    private readonly List<BusStopTriggerArea> _allBusStops = new();

    /// <summary>The legs of the drive's fixed-map route, in driving order.</summary>
    public List<BusRouteData> Route => _routeLegs;
    public IReadOnlyList<BusStopTriggerArea> AllBusStops => _allBusStops;

    private BusProRoute? Generator => GetComponent<BusProRoute>();

    /// <summary>The route of a mission: a predefined one when the mission names it, else a generated one.</summary>
    public virtual void RealPrepareBusRoutes()
    {
        var mission = _local.ActiveMission;
        var gen = Generator;
        if (gen != null)
        {
            gen.Begin = WaypointAt(_spawnPoint);
            if (mission != null)
            {
                gen.MaxStops = mission.MaxStops;
                gen.MaxDistance = mission.MaxDistance;
            }
        }
        var manual = GetComponent<ManualRoutes>();
        if (manual != null && mission != null && mission.SpawnPoint >= 0 && mission.MaxStops == -1)
        {
            if (mission.SpawnPoint < manual.Routes.Length)
            {
                UseManualRoute(manual.Routes[mission.SpawnPoint]);
                return;
            }
            Log.Warning("Mission spawn point " + mission.SpawnPoint + " names no predefined route (the map has " + manual.Routes.Length + "); the route is generated");
        }
        CollectStops();
        PrepareRoute();
        foreach (var leg in _routeLegs) leg.BusStopTrigger?.Initialize(Passengers);
    }

    /// <summary>A scene opened by itself: one predefined route at random, or a generated one.</summary>
    public virtual void EditorPrepareBusRoutes()
    {
        var manual = GetComponent<ManualRoutes>();
        if (manual != null && manual.Routes.Length > 0)
            UseManualRoute(manual.Routes[Engine.Random.Range(0, manual.Routes.Length)]);
        else
        {
            var gen = Generator;
            if (gen != null) gen.Begin = WaypointAt(_spawnPoint);
            CollectStops();
            PrepareRoute();
            foreach (var leg in _routeLegs) leg.BusStopTrigger?.Initialize(Passengers);
            var seen = new HashSet<string>();
            foreach (var s in _allBusStops)
            {
                var name = s.Transform.Parent?.GameObject.Name ?? s.GameObject.Name;
                if (!seen.Add(name)) Log.Warning("Duplicate found: " + name);
            }
        }
        _gameMode = GameMode.eBus;
    }

    private void UseManualRoute(ManualBusRoute route)
    {
        if (route.Start != null) _spawnPoint = route.Start.Transform;
        BeginRoute = route.Start;
        EndRoute = route.End;
        _routeLegs.Clear();
        CollectStops();
        var previous = route.Start;
        foreach (var stop in route.Stops)
        {
            stop.Stop?.Initialize(Passengers);
            _routeLegs.Add(new BusRouteData(stop.Waypoint, stop.Stop, TrafficWaypoint.FindPath(previous, stop.Waypoint)));
            previous = stop.Waypoint;
        }
    }

    private void CollectStops()
    {
        _allBusStops.Clear();
        _allBusStops.AddRange(Engine.Scenes.FindObjectsOfType<BusStopTriggerArea>());
    }

    /// <summary>The legs of a generated route: a leg ends at every node the walk counted as a stop.</summary>
    public void PrepareRoute()
    {
        _routeLegs.Clear();
        var gen = Generator;
        if (gen == null) return;
        var nodes = gen.BuildRoute(out var begin, out var end);
        BeginRoute = begin;
        EndRoute = end;
        var path = new List<TrafficWaypoint>();
        foreach (var n in nodes)
        {
            path.Add(n.wp);
            if (!n.Stop) continue;
            _routeLegs.Add(new BusRouteData(n.wp, FindBusStopTriggerArea(n.wp), path));
            path = new List<TrafficWaypoint>();
        }
    }

    /// <summary>The collected stop area nearest to the waypoint (the earlier of equals).</summary>
    public BusStopTriggerArea? FindBusStopTriggerArea(TrafficWaypoint wp)
    {
        BusStopTriggerArea? best = null;
        float bd = float.MaxValue;
        var p = wp.Transform.Position;
        foreach (var s in _allBusStops)
        {
            float d = Vector3.DistanceSquared(s.Transform.Position, p);
            if (d < bd) { bd = d; best = s; }
        }
        return best;
    }

    public void BuildRoute() => Generator?.BuildRoute(out _, out _);
    public void ClearRoute() => Generator?.Clear();

    /// <summary>Struck passengers of every stop of the scene stand again: the collected ones, or the open world's live ones.</summary>
    public void ResetBusStops()
    {
        if (_allBusStops.Count > 0)
        {
            foreach (var s in _allBusStops) s.ResetKnockedPassengers();
            return;
        }
        // the open world's stops come and go with their cells (one switched off restores its own)
        foreach (var s in Engine.Scenes.FindObjectsOfType<BusStopTriggerArea>()) s.ResetKnockedPassengers();
    }

    /// <summary>The lane point on a spawn point: the nearest one ahead within a few metres.</summary>
    protected TrafficWaypoint? WaypointAt(Transform? spawn)
    {
        if (spawn == null) return null;
        TrafficWaypoint? best = null;
        float bd = 36f;
        foreach (var w in Engine.Scenes.FindObjectsOfType<TrafficWaypoint>())
        {
            var d = w.Transform.Position - spawn.Position;
            d.Y = 0f;
            float s = d.LengthSquared();
            if (s < bd && Vector3.Dot(w.Transform.Forward, spawn.Forward) > 0.5f) { bd = s; best = w; }
        }
        return best;
    }
}
