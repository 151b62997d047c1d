using System.Numerics;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Navigation;
using Zeb.Engine.Physics;

namespace Zeb.Content.RoadLife;

/// <summary>
/// Where the town's pedestrians walk: a path round every pavement block, joined across the road only at
/// zebra crossings, whose volumes tell the cars who is on them; and the places people go to.
/// </summary>
public static class TownWalks
{
    /// <summary>Distance of the walking line from the kerb edge.</summary>
    public const float Inset = 2f;
    public const float Height = TownKit.KerbHeight;

    /// <summary>A zebra: its centre, the direction of the traffic over it, the road's width and the lane points where cars wait for it.</summary>
    public sealed record Zebra(Vector3 Centre, Vector3 Direction, float RoadWidth, List<int> StopPoints);

    public static IEnumerable<Zebra> ZebrasOf(StreetGrid grid, float roadWidth) =>
        grid.Crossings.Select(x => new Zebra(x.Centre, x.Direction, roadWidth, x.StopPoints));

    /// <summary>
    /// The zebras of a street network, on every arm of a junction that has crossings: cars arriving wait
    /// at the stop line, cars turning in wait at the end of their turn.
    /// </summary>
    public static List<Zebra> ZebrasOf(StreetNetwork net)
    {
        var list = new List<Zebra>();
        foreach (var s in net.Streets)
            foreach (var end in new[] { s.A, s.B })
            {
                if (!end.Crossings) continue;
                var inward = end == s.B ? s.Dir : -s.Dir;
                var centre = end.Position - inward * (end.Half + StreetNetwork.ZebraAt);
                var stops = new List<int>();
                var arriving = end == s.B ? s.Lanes[0] : s.Lanes[1];
                var leaving = end == s.A ? s.Lanes[0] : s.Lanes[1];
                if (arriving.Count > 0) stops.Add(arriving[^1].Index);
                if (leaving.Count > 0)
                    foreach (var p in net.Lanes.Points)
                        if (p.Successors.Contains(leaving[0].Index)) stops.Add(p.Index);
                list.Add(new Zebra(centre, inward, s.HalfWidth * 2f, stops));
            }
        return list;
    }

    /// <summary>Loops round the blocks (min and max corners on the ground plane) and links over the zebras.</summary>
    public static WalkGraph Build(IReadOnlyList<(Vector2 min, Vector2 max)> blocks, IEnumerable<Zebra> crossings)
    {
        var g = new WalkGraph();
        foreach (var (min, max) in blocks)
        {
            var a = new Vector3(min.X + Inset, Height, min.Y + Inset);
            var b = new Vector3(max.X - Inset, Height, min.Y + Inset);
            var c = new Vector3(max.X - Inset, Height, max.Y - Inset);
            var d = new Vector3(min.X + Inset, Height, max.Y - Inset);
            var (ab0, ab1) = g.AddRun(a, b);
            var (bc0, bc1) = g.AddRun(b, c);
            var (cd0, cd1) = g.AddRun(c, d);
            var (da0, da1) = g.AddRun(d, a);
            g.Connect(ab1, bc0);
            g.Connect(bc1, cd0);
            g.Connect(cd1, da0);
            g.Connect(da1, ab0);
        }
        int pavementNodes = g.Count;
        foreach (var x in crossings)
        {
            var across = new Vector3(x.Direction.Z, 0f, -x.Direction.X);
            float half = x.RoadWidth / 2f + Inset;
            var p0 = x.Centre - across * half + Vector3.UnitY * Height;
            var p1 = x.Centre + across * half + Vector3.UnitY * Height;
            var (c0, c1) = g.AddRun(p0, p1, 3f, WalkNodeKind.Crossing);
            g.Connect(c0, NearestOf(g, p0, pavementNodes));
            g.Connect(c1, NearestOf(g, p1, pavementNodes));
        }
        return g;
    }

    private static int NearestOf(WalkGraph g, Vector3 p, int count)
    {
        int best = 0;
        float bd = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            float d = Vector3.DistanceSquared(g.Position(i), p);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>The volume over a zebra: who is inside is registered on the lane points where cars wait for it.</summary>
    public static PedestrianCrossing CrossingVolume(Zebra x, TrafficWaypoint[] lanes)
    {
        float roadWidth = x.RoadWidth;
        var go = new GameObject("Pedestrian crossing") { Layer = LaneBuilder.LaneTriggerLayer };
        go.Transform.SetPositionAndRotation(x.Centre, Mathx.LookRotation(x.Direction, Vector3.UnitY));
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(roadWidth + 1f, 2.2f, 3.2f);
        box.Center = new Vector3(0f, 1.1f, 0f);
        var pc = go.AddComponent<PedestrianCrossing>();
        pc.NotifyWaypoints = x.StopPoints.Select(i => (TrafficWaypoint?)lanes[i]).ToArray();
        pc.CheckWaypoints = pc.NotifyWaypoints;
        return pc;
    }

    /// <summary>
    /// Places round the blocks: shop doors at the building line facing in, and now and then a spot at
    /// the kerb facing the road, every 25 m or so along each side.
    /// </summary>
    public static Transform Places(IReadOnlyList<(Vector2 min, Vector2 max)> blocks, string name, float walk = 4f)
    {
        var root = new GameObject(name).Transform;
        int n = 0;
        foreach (var (min, max) in blocks)
        {
            var corners = new[] { new Vector3(min.X, 0f, min.Y), new Vector3(max.X, 0f, min.Y), new Vector3(max.X, 0f, max.Y), new Vector3(min.X, 0f, max.Y) };
            for (int side = 0; side < 4; side++)
            {
                var a = corners[side];
                var b = corners[(side + 1) % 4];
                float len = Vector3.Distance(a, b);
                if (len < 30f) continue;
                var dir = (b - a) / len;
                var outward = new Vector3(dir.Z, 0f, -dir.X);
                float outYaw = MathF.Atan2(outward.X, outward.Z) * 180f / MathF.PI;
                for (float t = 14f; t < len - 14f; t += 25f)
                {
                    var at = a + dir * t;
                    if ((n & 3) == 3) Place(root, "Kerb " + n, at + outward * (-0.7f), outYaw, 1);
                    else Place(root, "Shop " + n, at - outward * (walk - 0.4f), outYaw + 180f, 2);
                    n++;
                }
            }
        }
        return root;
    }

    /// <summary>A place to go to, facing <paramref name="yaw"/>, with room for <paramref name="limit"/> people.</summary>
    public static NPCAgentTarget Place(Transform parent, string name, Vector3 at, float yaw, int limit)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(new Vector3(at.X, Height, at.Z), Mathx.Euler(0f, yaw, 0f));
        var t = go.AddComponent<NPCAgentTarget>();
        t.AgentLimit = limit;
        return t;
    }

    /// <summary>A wandering pedestrian of a look, between the children of <paramref name="destinations"/>.</summary>
    public static NPCAgent Pedestrian(string name, int look, Vector3 at, float yaw, Transform destinations)
    {
        var w = WalkerLooks.Create<NPCMovement>(name, look, new Vector3(at.X, Height, at.Z), Mathx.Euler(0f, yaw, 0f));
        // the walker's own walking stays off: the agent drives this body; the look is drawn once here
        w.Initialize();
        w.Enabled = false;
        var agent = w.GameObject.AddComponent<WalkAgent>();
        agent.Speed = MathF.Min(w.Speed, 1.6f);
        var npc = w.GameObject.AddComponent<NPCAgent>();
        npc.Destinations = [destinations];
        npc.DestinationDelayMin = 1f;
        npc.DestinationDelayMax = 5f;
        return npc;
    }
}
