using System.Numerics;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Content.RoadLife;

/// <summary>
/// Turns a map's lane data into live lane points: road piece → lane point objects with their trigger
/// volumes (on the lane-trigger layer, which no ground or wheel ray sees), successors, opposite lanes,
/// turn indications and right of way; and junction lights over the map's signal heads.
/// </summary>
public static class LaneBuilder
{
    /// <summary>The layer of lane trigger volumes.</summary>
    public const int LaneTriggerLayer = 2;

    /// <summary>
    /// Live lane points stand this high above their road position: cars measure from their front bumper
    /// 1.2 m up, and a car is held at a red light within 1 m of the point.
    /// </summary>
    public const float PointHeight = 0.8f;

    public sealed class Lanes
    {
        public TrafficWaypoint[] Points = [];
        public Transform Root = null!;
        public List<TrafficManager> Junctions = new();
        public List<TrafficLight> Lights = new();
    }

    /// <summary>Live lanes over signal heads already drawn, in the order of <see cref="LaneGraphData.LightHeads"/>.</summary>
    public static Lanes Build(LaneGraphData data, IReadOnlyList<SignalHead> heads, Transform? parent = null)
    {
        int i = 0;
        return Build(data, parent, _ => heads[i++]);
    }

    public static Lanes Build(LaneGraphData data, Transform? parent = null, Func<LightHeadData, SignalHead>? placeHead = null)
    {
        var root = new GameObject("Lanes");
        root.Transform.SetParent(parent, false);
        // piece → its lane group → lane points: a junction's lane point finds the piece's arrow anchor two levels up
        var pieces = new Transform[data.Pieces.Count];
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = data.Pieces[i];
            var go = new GameObject(p.Name);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.Position = p.Centre;
            if (p.DirectionsPos is { } d)
            {
                var anchor = new GameObject("DirectionsPos");
                anchor.Transform.SetParent(go.Transform, false);
                anchor.Transform.SetPositionAndRotation(d, Mathx.Euler(0f, p.DirectionsHeading, 0f));
            }
            var group = new GameObject("Lanes");
            group.Transform.SetParent(go.Transform, false);
            pieces[i] = group.Transform;
        }
        var points = new TrafficWaypoint[data.Points.Count];
        foreach (var lp in data.Points)
        {
            var go = new GameObject(lp.Name) { Layer = LaneTriggerLayer };
            if (lp.Tag.Length > 0) go.Tag = lp.Tag;
            go.Transform.SetParent((uint)lp.Piece < (uint)pieces.Length ? pieces[lp.Piece] : root.Transform, false);
            go.Transform.SetPositionAndRotation(lp.Position + Vector3.UnitY * PointHeight, Mathx.Euler(0f, lp.Heading, 0f));
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = lp.TriggerSize;
            // the volume still stands on the road
            box.Center = new Vector3(0f, lp.TriggerSize.Y / 2f - PointHeight, 0f);
            var w = go.AddComponent<TrafficWaypoint>();
            w.SpeedLimit = lp.SpeedLimit;
            w.Turn = lp.Turn;
            points[lp.Index] = w;
        }
        foreach (var lp in data.Points)
        {
            var w = points[lp.Index];
            w.Destinations = lp.Successors.Where(s => (uint)s < (uint)points.Length).Select(s => (TrafficWaypoint?)points[s]).ToArray();
            if ((uint)lp.Opposite < (uint)points.Length) w.Opposite = points[lp.Opposite];
            if (lp.RightOfWay.Count > 0)
                w.AdditionalPriorities = lp.RightOfWay.Where(s => (uint)s < (uint)points.Length).Select(s => (TrafficWaypoint?)points[s]).ToArray();
        }
        var lanes = new Lanes { Points = points, Root = root.Transform };
        BuildLights(data, lanes, placeHead);
        return lanes;
    }

    private static void BuildLights(LaneGraphData data, Lanes lanes, Func<LightHeadData, SignalHead>? placeHead)
    {
        var heads = new TrafficLight?[data.LightHeads.Count];
        if (placeHead != null)
        {
            for (int i = 0; i < heads.Length; i++)
            {
                var h = placeHead(data.LightHeads[i]);
                var l = h.Root.AddComponent<TrafficLight>();
                l.RedLight = h.Red;
                l.YellowLight = h.Amber;
                l.GreenLight = h.Green;
                heads[i] = l;
                lanes.Lights.Add(l);
            }
        }
        foreach (var j in data.Junctions)
        {
            // a junction without sets shows nothing and runs no cycle
            if (j.SetWaypoints.Count == 0) continue;
            var go = new GameObject(j.Name);
            go.SetActive(false);
            go.Transform.SetParent(lanes.Root, false);
            go.Transform.Position = j.Centre;
            var m = go.AddComponent<TrafficManager>();
            m.CycleTime = j.CycleTime;
            var sets = new TrafficSet[j.SetWaypoints.Count];
            for (int s = 0; s < sets.Length; s++)
            {
                sets[s] = new TrafficSet
                {
                    Waypoints = j.SetWaypoints[s].Select(w => (TrafficWaypoint?)lanes.Points[w]).ToArray(),
                    Lights = s < j.SetHeads.Count ? j.SetHeads[s].Where(h => (uint)h < (uint)heads.Length).Select(h => heads[h]).ToArray() : [],
                };
            }
            m.Sets = sets;
            go.SetActive(true);
            lanes.Junctions.Add(m);
        }
    }
}
