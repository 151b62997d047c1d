using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.OpenWorld;

namespace Zeb.Content.OpenWorld;

/// <summary>How the lanes of a cell join up inside it.</summary>
public enum CellLaneShape
{
    /// <summary>Every entry reaches every other exit (straights, bends, T and X junctions).</summary>
    Junction,
    /// <summary>One side only: the lane turns round in the cell.</summary>
    DeadEnd,
    /// <summary>A one-way ring: every entry reaches every exit, its own side included.</summary>
    Roundabout,
}

/// <summary>
/// The lane points of a road cell: one lane each way, right-hand traffic. Lane 0 of every side is the
/// same lane in every template, so exit lane 0 continues into the neighbour's entry lane 0. Entry
/// points sit 6 m inside the edge, approach and departure points at the junction box.
/// </summary>
public static class CellLanes
{
    public const float Edge = 48f;
    public const float Box = 13f;
    public const float LaneOffset = 1.75f;
    public const float Spacing = 11f;

    /// <summary>Outward direction of a side in the cell's frame: N +x, S -x, W +z, E -z.</summary>
    public static Vector3 Outward(IWDirection side) => side switch
    {
        IWDirection.IWNorth => Vector3.UnitX,
        IWDirection.IWSouth => -Vector3.UnitX,
        IWDirection.IWWest => Vector3.UnitZ,
        _ => -Vector3.UnitZ,
    };

    /// <summary>The right-hand side of travel along <paramref name="d"/> (y up, left-handed).</summary>
    public static Vector3 RightOf(Vector3 d) => new(d.Z, 0f, -d.X);

    public static float Heading(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    /// <summary>A lane point with its trigger volume under <paramref name="parent"/>.</summary>
    public static TrafficWaypoint Point(Transform parent, string name, Vector3 pos, Vector3 dir, float speed = 40f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalEulerAngles = new Vector3(0f, Heading(dir), 0f);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3f, 2.5f, 3f);
        trigger.Center = new Vector3(0f, 1.25f, 0f);
        trigger.IsTrigger = true;
        var w = go.AddComponent<TrafficWaypoint>();
        w.SpeedLimit = speed;
        return w;
    }

    private static void Link(TrafficWaypoint from, TrafficWaypoint to)
    {
        var d = from.Destinations;
        if (d == null) { from.Destinations = new TrafficWaypoint?[] { to }; return; }
        Array.Resize(ref d, d.Length + 1);
        d[^1] = to;
        from.Destinations = d;
    }

    /// <summary>Points every <see cref="Spacing"/> metres from <paramref name="a"/> (linked to it) towards <paramref name="b"/> (not made); returns the last.</summary>
    private static TrafficWaypoint Chain(Transform parent, string name, TrafficWaypoint a, Vector3 b, Vector3 dir, float speed)
    {
        var from = a.Transform.LocalPosition;
        float len = Vector3.Distance(from, b);
        int n = (int)MathF.Floor(len / Spacing);
        var last = a;
        for (int i = 1; i <= n; i++)
        {
            var p = Vector3.Lerp(from, b, i / (float)(n + 1));
            var w = Point(parent, name + " " + i, p, dir, speed);
            Link(last, w);
            last = w;
        }
        return last;
    }

    /// <summary>A quarter-circle-ish curve of points from <paramref name="a"/> to <paramref name="b"/>, bulging towards <paramref name="corner"/>.</summary>
    private static void Curve(Transform parent, string name, TrafficWaypoint a, TrafficWaypoint b, Vector3 corner, TurnDirection turn)
    {
        var p0 = a.Transform.LocalPosition;
        var p2 = b.Transform.LocalPosition;
        var last = a;
        const int steps = 3;
        for (int i = 1; i < steps; i++)
        {
            float t = i / (float)steps;
            var p = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * corner + t * t * p2;
            var tangent = 2 * (1 - t) * (corner - p0) + 2 * t * (p2 - corner);
            var w = Point(parent, name + " " + i, p, Vector3.Normalize(tangent), 25f);
            w.Turn = turn;
            Link(last, w);
            last = w;
        }
        Link(last, b);
    }

    /// <summary>Builds the lanes of a cell with exits <paramref name="exits"/> under its root and fills its eight lane arrays.</summary>
    public static void Build(IWCell cell, IWDirection exits, CellLaneShape shape = CellLaneShape.Junction)
    {
        var root = cell.Transform;
        cell.Exits = exits;
        var approach = new Dictionary<IWDirection, TrafficWaypoint>();
        var depart = new Dictionary<IWDirection, TrafficWaypoint>();
        foreach (var side in IWSides.NSWE)
        {
            if ((exits & side) == 0) continue;
            var d = Outward(side);
            var r = RightOf(d);
            string n = IWSides.ShortName(side);
            var entry = Point(root, n + " entry", d * Edge - r * LaneOffset, -d);
            var a = Chain(root, n + " in", entry, d * Box - r * LaneOffset, -d, 40f);
            var ap = Point(root, n + " approach", d * Box - r * LaneOffset, -d, 30f);
            Link(a, ap);
            var dp = Point(root, n + " depart", d * Box + r * LaneOffset, d, 30f);
            var exit = Point(root, n + " exit", d * Edge + r * LaneOffset, d);
            var o = Chain(root, n + " out", dp, exit.Transform.LocalPosition, d, 40f);
            Link(o, exit);
            entry.Opposite = exit;
            exit.Opposite = entry;
            cell.EntryLanes(side)![0] = entry;
            cell.ExitLanes(side)![0] = exit;
            approach[side] = ap;
            depart[side] = dp;
        }
        switch (shape)
        {
            case CellLaneShape.Junction:
                foreach (var (s, ap) in approach)
                    foreach (var (t, dp) in depart)
                    {
                        if (s == t) continue;
                        var turn = IWTurns.Classify(s, t);
                        if (turn == IWTurn.Straight) { Link(ap, dp); continue; }
                        // the curve's control point: where the two lanes' lines cross
                        var dIn = -Outward(s);
                        var pIn = ap.Transform.LocalPosition;
                        var pOut = dp.Transform.LocalPosition;
                        var corner = pIn + dIn * Vector3.Dot(pOut - pIn, dIn);
                        Curve(root, IWSides.ShortName(s) + " to " + IWSides.ShortName(t), ap, dp, corner, turn == IWTurn.Left ? TurnDirection.Left : TurnDirection.Right);
                    }
                break;
            case CellLaneShape.DeadEnd:
                foreach (var (s, ap) in approach)
                {
                    var d = Outward(s);
                    var far = Point(root, "Turning circle", -d * 2f + RightOf(d) * 4f, RightOf(d), 15f);
                    far.Turn = TurnDirection.Left;
                    Link(ap, far);
                    var back = Point(root, "Turning back", -d * 2f + RightOf(d) * -4f + d * 4f, d, 15f);
                    Link(far, back);
                    Link(back, depart[s]);
                }
                break;
            case CellLaneShape.Roundabout:
            {
                // a ring of eight points, driven anticlockwise seen from above (right-hand traffic)
                const int n = 8;
                const float radius = 10f;
                var ring = new TrafficWaypoint[n];
                for (int i = 0; i < n; i++)
                {
                    float ang = i * MathF.PI * 2f / n;
                    var p = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * radius;
                    var tangent = new Vector3(-MathF.Sin(ang), 0f, MathF.Cos(ang));
                    ring[i] = Point(root, "Ring " + i, p, tangent, 25f);
                }
                for (int i = 0; i < n; i++) Link(ring[i], ring[(i + 1) % n]);
                foreach (var side in IWSides.NSWE)
                {
                    if ((exits & side) == 0) continue;
                    var d = Outward(side);
                    int at = Nearest(ring, d * radius);
                    // join the ring just after the side's own point, leave it just before
                    Link(approach[side], ring[(at + 1) % n]);
                    Link(ring[(at + n - 1) % n], depart[side]);
                }
                break;
            }
        }
    }

    private static int Nearest(TrafficWaypoint[] ring, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < ring.Length; i++)
            if (Vector3.DistanceSquared(ring[i].Transform.LocalPosition, p) < Vector3.DistanceSquared(ring[best].Transform.LocalPosition, p)) best = i;
        return best;
    }
}
