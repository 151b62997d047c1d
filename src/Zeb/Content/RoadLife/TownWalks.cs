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

    /// <summary>Loops round the blocks (min and max corners on the ground plane) and links over the crossings.</summary>
    public static WalkGraph Build(IReadOnlyList<(Vector2 min, Vector2 max)> blocks, IEnumerable<StreetGrid.Crossing> crossings, float roadWidth)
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
            float half = roadWidth / 2f + Inset;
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
    public static PedestrianCrossing CrossingVolume(StreetGrid.Crossing x, TrafficWaypoint[] lanes, float roadWidth)
    {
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
