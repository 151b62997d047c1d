/*
 * Turns a plan of nodes, streets and zebra crossings into lane data that LaneBuilder can make
 * live. Nodes, streets and crossings go in first through the Add methods, and Build then reads
 * them. It lays two lanes per street with MakeLane, pairs their points as opposites, and last
 * calls Junction for each node with two or more street ends, because the connectors need both the
 * arriving and the leaving lanes to exist. Points refer to each other by index, so StopPoints and
 * RightOfWay only make sense with the LaneGraphData of the same Build.
 */
using System.Numerics;
using Zeb.Content.Town;
using Zeb.Driving;

namespace Zeb.Content.RoadLife;

/// <summary>
/// Lane data for a town of straight two-lane streets between nodes: a lane point every 10 m or less,
/// stop lines at junction mouths (held by lights where the node is signalled), curved connectors
/// turning left, right or going straight, opposite lanes, and right of way at unsignalled junctions
/// (the minor road yields to the through road, left turns to oncoming traffic). Traffic drives on the right.
/// </summary>
public sealed class StreetGrid
{
    /// <summary>
    /// Lanes stop Mouth metres short of a junction node, which leaves the room that Connector fills
    /// with curves. Spacing is an upper limit: MakeLane shrinks the step until it divides the lane
    /// evenly.
    /// </summary>
    public const float LaneOffset = TownKit.LaneWidth / 2f, Mouth = 9f, Spacing = 10f;

    public sealed record Node(Vector3 Position, bool Signalled);

    private readonly List<Node> _nodes = new();
    private readonly List<(int A, int B, float Limit)> _edges = new();

    public IReadOnlyList<Node> Nodes => _nodes;
    public IReadOnlyList<(int A, int B, float Limit)> Edges => _edges;

    public int AddNode(Vector3 p, bool signalled = false)
    {
        _nodes.Add(new Node(p, signalled));
        return _nodes.Count - 1;
    }

    /// <summary>
    /// The ends are indices returned by AddNode. They are not checked here, so a wrong one only
    /// throws once Build looks up the node.
    /// </summary>
    public void AddStreet(int a, int b, float speedLimit = 50f) => _edges.Add((a, b, speedLimit));

    /// <summary>A zebra crossing on the street from <paramref name="a"/> to <paramref name="b"/>, <paramref name="along"/> metres from a.</summary>
    public sealed class Crossing
    {
        public int A, B;
        public float Along;
        public Vector3 Centre, Direction;
        /// <summary>The lane points where cars stop before the stripes, one each way.</summary>
        public List<int> StopPoints = new();
    }

    private readonly List<Crossing> _crossings = new();
    public IReadOnlyList<Crossing> Crossings => _crossings;

    /// <summary>Gap between a crossing's centre and the point where cars wait for it.</summary>
    public const float CrossingStop = 3.5f;

    /// <summary>
    /// Both nodes must exist already and stand apart, or the direction cannot be normalised.
    /// StopPoints stays empty until Build, and MakeLane fills it only if a street joins these same
    /// two nodes, in either order.
    /// </summary>
    public Crossing AddCrossing(int a, int b, float along)
    {
        var pa = _nodes[a].Position;
        var d = Vector3.Normalize(_nodes[b].Position - pa);
        var c = new Crossing { A = a, B = b, Along = along, Centre = pa + d * along, Direction = d };
        _crossings.Add(c);
        return c;
    }

    /// <summary>
    /// Counts the street ends at a node: 1 is a dead end, 2 or more makes it a junction with mouths
    /// and connectors.
    /// </summary>
    private int Degree(int n) => _edges.Count(e => e.A == n || e.B == n);

    /// <summary>
    /// Right-hand side on the ground plane: driving along +Z (0, 0, 1) gives +X (1, 0, 0).
    /// </summary>
    private static Vector3 Right(Vector3 d) => new(d.Z, 0f, -d.X);

    /// <summary>
    /// Heading in degrees, clockwise seen from above: +Z is 0, +X is 90, -X is -90.
    /// </summary>
    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    private sealed class Lane
    {
        public int From, To, Edge;
        public Vector3 Dir;
        public List<LanePoint> Points = new();
    }

    public LaneGraphData Build()
    {
        var data = new LaneGraphData();
        var lanes = new List<Lane>();
        for (int e = 0; e < _edges.Count; e++)
        {
            var (a, b, limit) = _edges[e];
            int piece = data.AddPiece("Road " + a + "-" + b, (_nodes[a].Position + _nodes[b].Position) / 2f);
            // The two directions of street e must land at 2e and 2e + 1, since the pairing of
            // opposite lanes below steps through the list in twos.
            lanes.Add(MakeLane(data, piece, e, a, b, limit));
            lanes.Add(MakeLane(data, piece, e, b, a, limit));
        }
        // opposite lanes: the nearest point of the lane running back
        for (int i = 0; i < lanes.Count; i += 2)
            foreach (var (l, r) in new[] { (lanes[i], lanes[i + 1]), (lanes[i + 1], lanes[i]) })
                foreach (var p in l.Points)
                    p.Opposite = r.Points.OrderBy(q => Vector3.DistanceSquared(q.Position, p.Position)).First().Index;

        for (int n = 0; n < _nodes.Count; n++)
        {
            // A dead end gets no connectors, so the lane arriving there simply ends without
            // successors.
            if (Degree(n) < 2) continue;
            Junction(data, n, lanes.Where(l => l.To == n).ToList(), lanes.Where(l => l.From == n).ToList());
        }
        return data;
    }

    private Lane MakeLane(LaneGraphData data, int piece, int edge, int from, int to, float limit)
    {
        var pa = _nodes[from].Position;
        var pb = _nodes[to].Position;
        var d = Vector3.Normalize(pb - pa);
        var off = Right(d) * LaneOffset;
        float len = Vector3.Distance(pa, pb);
        float start = Degree(from) > 1 ? Mouth : 0f;
        float end = len - (Degree(to) > 1 ? Mouth : 1f);
        // stations along the lane: evenly spaced, plus a waiting point before every crossing on this street
        var stations = new List<(float s, Crossing? c)>();
        // For a 100 m street between two junctions, start is 9 and end is 91; 82 / 10 rounds up to
        // 9 steps, giving 10 points about 9.1 m apart. The minimum of 1 keeps a first and a last
        // point even on a very short street.
        int steps = Math.Max(1, (int)MathF.Ceiling((end - start) / Spacing));
        for (int i = 0; i <= steps; i++) stations.Add((start + (end - start) * i / steps, null));
        foreach (var c in _crossings)
        {
            float at;
            if (c.A == from && c.B == to) at = c.Along - CrossingStop;
            else if (c.A == to && c.B == from) at = len - c.Along - CrossingStop;
            else continue;
            // Drops ordinary points crowding the waiting point. With a crossing 50 m along that
            // 100 m street, cars wait at 46.5, so the point at about 45.4 goes and the one at 54.6
            // stays. The strict bounds spare the lane's start and end, which the junctions connect
            // to.
            stations.RemoveAll(x => x.c == null && MathF.Abs(x.s - at) < 3f && x.s > start && x.s < end);
            stations.Add((at, c));
        }
        // Crossing stations were appended at the end, while the links below follow list order, so
        // they must be sorted by distance first.
        stations.Sort((x, y) => x.s.CompareTo(y.s));
        var lane = new Lane { From = from, To = to, Edge = edge, Dir = d };
        for (int i = 0; i < stations.Count; i++)
        {
            var (s, c) = stations[i];
            var p = data.Add("Lane " + from + "-" + to + " " + i + (c != null ? " zebra" : ""), piece, pa + d * s + off, Yaw(d), limit);
            lane.Points.Add(p);
            c?.StopPoints.Add(p.Index);
            if (i > 0) LaneGraphData.Link(lane.Points[i - 1], p);
        }
        return lane;
    }

    /// <summary>
    /// Works in three passes: stop lines and lights for every arriving lane, then the choice of
    /// through road, then the connectors. The connectors need all stop lines recorded first,
    /// because their right of way names the stops of other arms.
    /// </summary>
    private void Junction(LaneGraphData data, int n, List<Lane> incoming, List<Lane> outgoing)
    {
        var node = _nodes[n];
        JunctionLightsData? lights = null;
        if (node.Signalled)
        {
            lights = new JunctionLightsData { Name = "Junction " + n + " lights", Centre = node.Position, CycleTime = 10f };
            lights.SetHeads.Add(new List<int>());
            lights.SetHeads.Add(new List<int>());
            lights.SetWaypoints.Add(new List<int>());
            lights.SetWaypoints.Add(new List<int>());
            data.Junctions.Add(lights);
        }
        var stops = new Dictionary<Lane, LanePoint>();
        foreach (var inc in incoming)
        {
            var stop = inc.Points[^1];
            stop.TriggerSize = new Vector3(3f, 2.5f, 0.5f);
            stops[inc] = stop;
            int approach = data.AddPiece("Junction " + n + " approach " + inc.From, stop.Position);
            data.Pieces[approach].DirectionsPos = stop.Position - inc.Dir * 14f + Right(inc.Dir) * 3.2f + Vector3.UnitY * 3f;
            data.Pieces[approach].DirectionsHeading = stop.Heading;
            // The stop line leaves its street's piece for one of its own, which carries the arrow
            // anchor. Connector copies stop.Piece, so this must happen before the connectors are
            // made.
            stop.Piece = approach;
            if (lights != null)
            {
                // Arms facing each other share a set: directions +Z and -Z go to set 0, +X and -X
                // to set 1. An exact diagonal counts as set 0.
                int set = MathF.Abs(inc.Dir.Z) >= MathF.Abs(inc.Dir.X) ? 0 : 1;
                stop.RedLight = true;
                lights.SetWaypoints[set].Add(stop.Index);
                data.LightHeads.Add(new LightHeadData
                {
                    Position = stop.Position + Right(inc.Dir) * (LaneOffset + 0.7f) + new Vector3(0f, TownKit.KerbHeight, 0f) - inc.Dir * 0.5f,
                    Heading = stop.Heading, Junction = data.Junctions.Count - 1, Set = set,
                });
                lights.SetHeads[set].Add(data.LightHeads.Count - 1);
            }
        }
        // the through road of an unsignalled junction: the two arms that run straight into each other
        Lane? mainA = null, mainB = null;
        // Both directions point towards the node, so a dot product below -0.95 means the arms are
        // within about 18 degrees of a straight line. A later match replaces an earlier one, so
        // where two straight roads cross, the order of the AddStreet calls decides which is the
        // through road.
        if (lights == null)
            foreach (var x in incoming)
                foreach (var y in incoming)
                    if (x != y && Vector3.Dot(x.Dir, y.Dir) < -0.95f) { mainA = x; mainB = y; }

        foreach (var inc in incoming)
        {
            var stop = stops[inc];
            foreach (var outl in outgoing)
            {
                if (outl.Edge == inc.Edge) continue;
                float delta = LaneGraphData.DeltaAngle(Yaw(inc.Dir), Yaw(outl.Dir));
                if (MathF.Abs(delta) > 150f) continue;
                // Yaw grows clockwise, so arriving at 0 and leaving at 90 gives +90, a right turn.
                // Under 30 degrees either way counts as straight on.
                var turn = MathF.Abs(delta) < 30f ? TurnDirection.None : delta > 0f ? TurnDirection.Right : TurnDirection.Left;
                string kind = turn == TurnDirection.None ? "Straight" : turn.ToString();
                var first = Connector(data, stop, outl.Points[0], inc.Dir, outl.Dir, turn, "Junction " + n + " " + kind + " from " + inc.From + " to " + outl.To);
                if (lights != null) continue;
                // Without a through road mainA is null, nobody is minor, and no right of way is
                // set at this junction.
                bool minor = mainA != null && inc != mainA && inc != mainB;
                if (minor)
                {
                    first.RightOfWay.Add(stops[mainA!].Index);
                    first.RightOfWay.Add(stops[mainB!].Index);
                }
                else if (turn == TurnDirection.Left && mainA != null)
                    first.RightOfWay.Add(stops[inc == mainA ? mainB! : mainA].Index);
            }
        }
    }

    /// <summary>The curved run from a stop line to an outgoing lane; returns its first point.</summary>
    private static LanePoint Connector(LaneGraphData data, LanePoint stop, LanePoint exit, Vector3 din, Vector3 dout, TurnDirection turn, string name)
    {
        var p0 = stop.Position;
        var p2 = exit.Position;
        Vector3 c;
        if (turn == TurnDirection.None) c = (p0 + p2) / 2f;
        else
        {
            // where the approach line meets the exit line
            var w = p2 - p0;
            // Solves p0 + din * t = p2 - dout * u for t with 2D cross products. For a right turn
            // from +Z to +X at the origin, with lane offset L, the stop is (L, -9) and the exit
            // (9, -L), so t is 9 - L and the control point is (L, -L).
            float cross = din.X * dout.Z - din.Z * dout.X;
            float t = MathF.Abs(cross) < 1e-4f ? w.Length() / 2f : (w.X * dout.Z - w.Z * dout.X) / cross;
            c = p0 + din * t;
        }
        // A left turn crosses the junction and is longer, so it gets one more point.
        int interior = turn == TurnDirection.Left ? 3 : 2;
        LanePoint? prev = null, firstPoint = null;
        for (int i = 1; i <= interior; i++)
        {
            float t = i / (float)(interior + 1);
            // Quadratic Bézier curve through its inner points only, since stop and exit are
            // already lane points: two points fall at t = 1/3 and 2/3, three at 0.25, 0.5 and
            // 0.75. The derivative on the next line gives each heading.
            var pos = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * c + t * t * p2;
            var tan = 2 * (1 - t) * (c - p0) + 2 * t * (p2 - c);
            var p = data.Add(name + " " + i, stop.Piece, pos, Yaw(Vector3.Normalize(tan)), stop.SpeedLimit * (turn == TurnDirection.None ? 1f : 0.5f));
            p.Turn = turn;
            LaneGraphData.Link(prev ?? stop, p);
            prev = p;
            firstPoint ??= p;
        }
        LaneGraphData.Link(prev!, exit);
        return firstPoint!;
    }
}
