/*
 * Turns junctions and streets into lane data and draws the town from both. Callers first fill the
 * graph with AddNode, AddStreet and AddStop, then run BuildLanes, which sizes the junction boxes
 * and lays street lanes, junction arcs, opposite pairs and bus stops into the shared Lanes. Spawns
 * and drawing come after that: AddSpawn picks from the laid points, DrawRoads needs the box sizes
 * and crossing flags, DrawBlock the recorded bays, DrawSignals and DrawStops the finished lane
 * data. Headings follow one convention throughout, 0 along +z and 90 along +x, so the right of a
 * direction (x, z) is (z, -x).
 */
using System.Numerics;
using Zeb.Driving;

namespace Zeb.Content.Town;

/// <summary>
/// A map's streets as a graph of junctions and straight streets, turned into both the drawn town (with
/// the <see cref="TownKit"/>) and the lane data: lane points about 10 m apart on both sides of every
/// street, arcs through every junction for each way a vehicle may turn, stop lines and lights at the
/// signalled crossings, right of way at the others, and the bus stops in their bays.
/// </summary>
public sealed class StreetNetwork
{
    /// <summary>
    /// Shapes the corners of pavement blocks and also widens each junction box, so a change here
    /// moves where lanes begin and end as well as the kerbs.
    /// </summary>
    public const float CornerRadius = 6f;
    /// <summary>
    /// Upper limit for the gap between points along a street. It has to stay below
    /// LaneGraphData.MaxSpacing, which Check enforces on each link.
    /// </summary>
    public const float LaneSpacing = 10f;
    /// <summary>From a junction box's edge: the zebra's centre and the stop line before it.</summary>
    public const float ZebraAt = 2f, StopLineAt = 4.5f;

    public sealed class Node
    {
        public int Id;
        public Vector3 Position;
        public bool Lights;
        public string Name = "";
        public readonly List<Street> Streets = new();
        /// <summary>
        /// Half the side of the square junction box, measured from Position. It is 0 until
        /// BuildLanes sets it, and both lane setbacks and road drawing start from it.
        /// </summary>
        public float Half;
        /// <summary>
        /// Set by BuildLanes. It pulls arriving lanes back to the stop line and makes DrawRoads
        /// paint zebras at this end of each street.
        /// </summary>
        public bool Crossings;
    }

    public sealed class Street
    {
        /// <summary>
        /// Index in Streets; arc points carry it in their names as an incoming-outgoing pair, which
        /// keeps the names of two movements through one junction apart.
        /// </summary>
        public int Id;
        public Node A = null!, B = null!;
        public string Name = "";
        public float HalfWidth = 3.75f;
        /// <summary>
        /// Distance from the street's centre line to the lane's centre, applied to the right of
        /// each driving direction, so one value serves both lanes.
        /// </summary>
        public float LaneOffset = 1.75f;
        public float Median;
        public float SpeedLimit = 50f;
        public bool OneWay;
        public string Tag = "";
        public bool Trees;
        /// <summary>
        /// Worked out from the node positions at each read. The two ends must lie apart, as a
        /// zero-length street has no direction and normalizing it gives NaN.
        /// </summary>
        public Vector3 Dir => Vector3.Normalize(B.Position - A.Position);
        public Vector3 Right => new(Dir.Z, 0f, -Dir.X);
        public float Length => Vector3.Distance(A.Position, B.Position);
        public float Heading => MathF.Atan2(Dir.X, Dir.Z) * 180f / MathF.PI;
        /// <summary>Lane points in driving order: [0] from A to B, [1] from B to A (empty when one-way).</summary>
        public readonly List<LanePoint>[] Lanes = [new(), new()];
        /// <summary>
        /// Expects one of this street's two ends; a node that is not A yields A without a check.
        /// </summary>
        public Node Other(Node n) => n == A ? B : A;
    }

    /// <summary>A bus stop asked for on a street, at <see cref="At"/> metres from the lane's start, on its right.</summary>
    public sealed record StopRequest(Street Street, bool Forward, float At, string Name);

    public readonly List<Node> Nodes = new();
    public readonly List<Street> Streets = new();
    /// <summary>
    /// Only requests: BuildLanes turns them into stops, so one added later has no effect on the
    /// lanes or the drawing.
    /// </summary>
    public readonly List<StopRequest> Stops = new();
    public readonly LaneGraphData Lanes = new();
    /// <summary>The pavement blocks drawn, as min and max corners on the ground plane (pedestrians walk round them).</summary>
    public readonly List<(Vector2 min, Vector2 max)> Blocks = new();
    /// <summary>
    /// Kerb line of each bay including both tapers, as (x, z) ground points. BusStop fills it and
    /// BaysOn matches it to the sides of a block.
    /// </summary>
    private readonly List<(Vector2 from, Vector2 to, float depth)> _bays = new();

    public Node AddNode(float x, float z, bool lights = false, string? name = null)
    {
        var n = new Node { Id = Nodes.Count, Position = new Vector3(x, 0f, z), Lights = lights, Name = name ?? "Junction " + Nodes.Count };
        Nodes.Add(n);
        return n;
    }

    public Street AddStreet(Node a, Node b, string name, float speed = 50f, bool oneWay = false, float median = 0f, string tag = "", bool trees = false)
    {
        var s = new Street { Id = Streets.Count, A = a, B = b, Name = name, SpeedLimit = speed, OneWay = oneWay, Median = median, Tag = tag, Trees = trees };
        if (oneWay) { s.LaneOffset = 0f; s.HalfWidth = 2.5f; }
        // Each side of the median keeps 3.75 m of road with the lane 1.75 m from the median's
        // edge: a 2 m median gives offset 2.75 and half-width 4.75. Being applied after the
        // one-way values, these win when a street has both.
        if (median > 0f) { s.LaneOffset = median / 2f + 1.75f; s.HalfWidth = median / 2f + 3.75f; }
        Streets.Add(s);
        a.Streets.Add(s);
        b.Streets.Add(s);
        return s;
    }

    public void AddStop(Street s, bool forward, float at, string name) => Stops.Add(new StopRequest(s, forward, at, name));

    // ------------------------------------------------------------------ lanes

    /// <summary>Lays every lane point, junction arc, stop line, light and stop; call once, before drawing.</summary>
    public LaneGraphData BuildLanes()
    {
        // The passes build on each other: setbacks need the box sizes, arcs join the ends of lanes
        // already laid, and pairing and stops search those lanes. The box takes the widest street
        // that meets here, so half-widths 3.75 and 2.5 give 3.75 + 6 = 9.75.
        foreach (var n in Nodes)
        {
            n.Half = 0f;
            foreach (var s in n.Streets) n.Half = MathF.Max(n.Half, s.HalfWidth);
            n.Half += CornerRadius;
            // Two streets meeting without lights are just a bend in the road, so they get no zebra
            // or stop line.
            n.Crossings = n.Lights || n.Streets.Count >= 3;
        }
        foreach (var s in Streets) StreetLanes(s);
        foreach (var n in Nodes) JunctionArcs(n);
        foreach (var s in Streets) PairOpposites(s);
        foreach (var stop in Stops) BusStop(stop);
        return Lanes;
    }

    /// <summary>
    /// Distance from the node's centre to the end of a lane. With Half 9.75, a lane arriving at a
    /// crossing ends 14.25 m out, on the stop line, while a leaving one starts 10.75 m out, 1 m
    /// past the box.
    /// </summary>
    private float EndSetback(Node n, bool arriving) => n.Half + (arriving && n.Crossings ? StopLineAt : 1f);

    private void StreetLanes(Street s)
    {
        int piece = Lanes.AddPiece(s.Name, (s.A.Position + s.B.Position) / 2f);
        for (int dirIdx = 0; dirIdx < (s.OneWay ? 1 : 2); dirIdx++)
        {
            bool fwd = dirIdx == 0;
            var from = fwd ? s.A : s.B;
            var to = fwd ? s.B : s.A;
            var dir = fwd ? s.Dir : -s.Dir;
            var right = new Vector3(dir.Z, 0f, -dir.X);
            // Both values are metres from the starting node. The street must be longer than its
            // two setbacks together (25 m between crossings with Half 9.75), or end falls before
            // start and the points run against their heading.
            float start = EndSetback(from, false), end = s.Length - EndSetback(to, true);
            // Rounding the gaps up keeps them within LaneSpacing, and the minimum of 2 keeps n - 1
            // from being zero below. A 100 m street between crossings with Half 9.75 has 75 m to
            // fill: 8 gaps, so 9 points 9.375 m apart.
            int n = Math.Max(2, (int)MathF.Ceiling((end - start) / LaneSpacing) + 1);
            float heading = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            LanePoint? prev = null;
            for (int i = 0; i < n; i++)
            {
                float t = start + (end - start) * i / (n - 1);
                var p = from.Position + dir * t + right * s.LaneOffset;
                var w = Lanes.Add(s.Name + (fwd ? " > " : " < ") + i, piece, p, heading, s.SpeedLimit);
                w.Tag = s.Tag;
                // Links stay inside the lane; its last point gets successors only from
                // JunctionArcs.
                if (prev != null) LaneGraphData.Link(prev, w);
                s.Lanes[dirIdx].Add(w);
                prev = w;
            }
        }
    }

    /// <summary>
    /// Lanes[0] runs towards B, so it arrives at B and leaves A. On a one-way street one of these
    /// is empty at either end, which is why callers test Count before taking a point.
    /// </summary>
    private static List<LanePoint> Arriving(Street s, Node n) => n == s.B ? s.Lanes[0] : s.Lanes[1];
    private static List<LanePoint> Leaving(Street s, Node n) => n == s.A ? s.Lanes[0] : s.Lanes[1];

    /// <summary>
    /// One way through a junction. First is the arc's first point, and it holds the right of way
    /// for the whole movement.
    /// </summary>
    private sealed record Arc(Street From, Street To, TurnDirection Turn, LanePoint First);

    private void JunctionArcs(Node n)
    {
        int piece = Lanes.AddPiece(n.Name, n.Position);
        // Check reports any piece with "Junction" in its name that lacks this anchor, and default
        // node names contain that word.
        Lanes.Pieces[piece].DirectionsPos = n.Position + new Vector3(0f, 4.5f, 0f);
        var arcs = new List<Arc>();
        foreach (var sin in n.Streets)
        {
            var inLane = Arriving(sin, n);
            if (inLane.Count == 0) continue;
            var last = inLane[^1];
            // the approach's last point, where the ways part, belongs to the junction (its turn arrow stands there)
            last.Piece = piece;
            foreach (var sout in n.Streets)
            {
                // No lane turns back into its own street, so where a single street ends the
                // arriving lane has no successor, and Check reports it.
                if (sout == sin) continue;
                var outLane = Leaving(sout, n);
                if (outLane.Count == 0) continue;
                var first = outLane[0];
                float delta = LaneGraphData.DeltaAngle(last.Heading, first.Heading);
                // Yaw grows clockwise, so a positive difference is a right turn: 0 to 90 is Right,
                // 0 to -90 is Left. DeltaAngle wraps first, so 170 to -170 counts as 20 degrees
                // and goes straight on.
                var turn = MathF.Abs(delta) < 30f ? TurnDirection.None : delta > 0f ? TurnDirection.Right : TurnDirection.Left;
                string word = turn == TurnDirection.Left ? "Left" : turn == TurnDirection.Right ? "Right" : "Straight";
                var pts = ArcPoints(last.Position, last.Forward, first.Position, first.Forward);
                LanePoint prev = last;
                LanePoint? head = null;
                // Turns are capped at 30 while going straight keeps the incoming limit. A negative
                // limit passes through Min unchanged, so points closed to AI traffic stay closed
                // across the junction.
                float speed = MathF.Min(sin.SpeedLimit, turn == TurnDirection.None ? sin.SpeedLimit : 30f);
                for (int i = 0; i < pts.Count; i++)
                {
                    var (p, f) = pts[i];
                    var w = Lanes.Add(n.Name + " " + word + " " + sin.Id + "-" + sout.Id + " " + i, piece, p, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, speed);
                    // With only two streets there is no choice to signal, so a bend counts as no
                    // turn, although its points' names and speed still follow the angle.
                    w.Turn = n.Streets.Count >= 3 ? turn : TurnDirection.None;
                    // The incoming street's tag wins; the outgoing one counts only when the first
                    // is empty.
                    w.Tag = sin.Tag.Length > 0 ? sin.Tag : sout.Tag;
                    LaneGraphData.Link(prev, w);
                    head ??= w;
                    prev = w;
                }
                // Joins the arc to the leaving lane. ArcPoints returns at least one point, so head
                // has been set by now.
                LaneGraphData.Link(prev, first);
                arcs.Add(new Arc(sin, sout, turn, head!));
            }
            if (n.Lights)
            {
                // The lane's last point is the stop line. Its trigger is only 0.6 m deep because
                // Check rejects red-light triggers of 1 m or more along the lane.
                last.RedLight = true;
                last.TriggerSize = new Vector3(3f, 2.5f, 0.6f);
            }
        }
        if (n.Lights) Lights(n, arcs);
        else if (n.Streets.Count >= 3) Priorities(n, arcs);
    }

    /// <summary>Points strictly between the two ends along a quadratic curve, at most 10 m apart, with their travel directions.</summary>
    private static List<(Vector3, Vector3)> ArcPoints(Vector3 a, Vector3 fa, Vector3 b, Vector3 fb)
    {
        // the control point: where the two lanes' lines meet, or midway for (nearly) parallel lanes
        Vector3 c;
        // For unit directions this is the sine of the angle between them, so below 0.2 (about 11.5
        // degrees) the lines meet too far off, or not at all, to give a usable control point.
        float cross = fa.X * fb.Z - fa.Z * fb.X;
        if (MathF.Abs(cross) < 0.2f) c = (a + b) / 2f;
        else
        {
            var d = b - a;
            // Solves a + fa * t = b + fb * s for t. From (0, 0) heading +z to (10, 10) heading +x,
            // cross is -1 and the numerator -10, so t is 10 and the control point (0, 10).
            float t = (d.X * fb.Z - d.Z * fb.X) / cross;
            c = a + fa * t;
        }
        float approx = Vector3.Distance(a, c) + Vector3.Distance(c, b);
        // The way through the control point is never shorter than the curve, so the count errs
        // towards more points: 20 m over 9 m gives 3 parts and 2 inner points. At least 2 parts
        // means there is always an inner point for JunctionArcs to use.
        int n = Math.Max(2, (int)MathF.Ceiling(approx / (LaneSpacing * 0.9f)));
        var list = new List<(Vector3, Vector3)>();
        for (int i = 1; i < n; i++)
        {
            float t = i / (float)n;
            var p = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;
            // The curve's derivative at t, which gives the direction of travel at that point.
            var f = Vector3.Normalize(2 * (1 - t) * (c - a) + 2 * t * (b - c));
            list.Add((p, f));
        }
        return list;
    }

    /// <summary>Approaches along z are one set, along x the other; left turns give way to oncoming traffic.</summary>
    private void Lights(Node n, List<Arc> arcs)
    {
        var j = new JunctionLightsData { Name = n.Name, Centre = n.Position };
        j.SetHeads.Add(new List<int>());
        j.SetHeads.Add(new List<int>());
        j.SetWaypoints.Add(new List<int>());
        j.SetWaypoints.Add(new List<int>());
        int ji = Lanes.Junctions.Count;
        Lanes.Junctions.Add(j);
        foreach (var s in n.Streets)
        {
            var lane = Arriving(s, n);
            if (lane.Count == 0) continue;
            var stop = lane[^1];
            // Headings 0 and 180 fall in set 0, 90 and -90 in set 1. An exact diagonal has a z
            // part of about 0.707 and so joins set 0.
            int set = MathF.Abs(stop.Forward.Z) > 0.7f ? 0 : 1;
            j.SetWaypoints[set].Add(stop.Index);
            var right = new Vector3(stop.Forward.Z, 0f, -stop.Forward.X);
            // HalfWidth less LaneOffset reaches from the lane's centre to the kerb. On a plain
            // two-way street the pole stands 2 + 0.7 m to the right and 0.8 m beyond the stop
            // point.
            var pole = stop.Position + right * (s.HalfWidth - s.LaneOffset + 0.7f) + stop.Forward * 0.8f;
            // Count is read before the head is added, so it is the index that head is about to
            // take; keep these two steps in this order.
            j.SetHeads[set].Add(Lanes.LightHeads.Count);
            Lanes.LightHeads.Add(new LightHeadData { Position = pole with { Y = TownKit.KerbHeight }, Heading = stop.Heading, Junction = ji, Set = set });
        }
        foreach (var a in arcs)
        {
            if (a.Turn != TurnDirection.Left) continue;
            foreach (var b in arcs)
                if (b.From != a.From && b.Turn != TurnDirection.Left && IsOpposite(a.From, b.From, n)) a.First.RightOfWay.Add(b.First.Index);
        }
    }

    /// <summary>
    /// True when the far ends of the two streets lie within about 26 degrees of a straight line
    /// through n. It judges by node positions, so lane offsets play no part.
    /// </summary>
    private static bool IsOpposite(Street a, Street b, Node n)
    {
        var da = a.Other(n).Position - n.Position;
        var db = b.Other(n).Position - n.Position;
        return Vector3.Dot(Vector3.Normalize(da), Vector3.Normalize(db)) < -0.9f;
    }

    /// <summary>Without lights the through road has priority: the side road gives way to it, and its own left turns to oncoming traffic.</summary>
    private void Priorities(Node n, List<Arc> arcs)
    {
        // A street is major when another one continues it across the node. At a T-junction the two
        // streets in line are major and the stem is minor.
        var major = new HashSet<Street>();
        foreach (var a in n.Streets)
            foreach (var b in n.Streets)
                if (a != b && IsOpposite(a, b, n)) { major.Add(a); major.Add(b); }
        foreach (var a in arcs)
        {
            bool minor = !major.Contains(a.From);
            foreach (var b in arcs)
            {
                if (b.From == a.From || !major.Contains(b.From)) continue;
                // A movement from a minor street yields to each movement from a major one. Between
                // major streets only a left turn yields, and not to an oncoming left turn.
                if (minor || (a.Turn == TurnDirection.Left && IsOpposite(a.From, b.From, n) && b.Turn != TurnDirection.Left))
                    a.First.RightOfWay.Add(b.First.Index);
            }
        }
    }

    /// <summary>
    /// Pairs each point with the nearest one in the other lane, under 12 m away, the distance Check
    /// allows. The lanes' points need not line up, so several may choose the same partner; that
    /// partner keeps the first one that claimed it, and the second sweep serves those nobody chose.
    /// Links are therefore not always mutual.
    /// </summary>
    private void PairOpposites(Street s)
    {
        if (s.OneWay) return;
        foreach (var p in s.Lanes[0])
        {
            LanePoint? best = null;
            float bd = 12f * 12f;
            foreach (var q in s.Lanes[1])
            {
                float d = Vector3.DistanceSquared(p.Position, q.Position);
                if (d < bd) { bd = d; best = q; }
            }
            if (best == null) continue;
            p.Opposite = best.Index;
            if (best.Opposite < 0) best.Opposite = p.Index;
        }
        foreach (var q in s.Lanes[1])
            if (q.Opposite < 0)
            {
                LanePoint? best = null;
                float bd = 12f * 12f;
                foreach (var p in s.Lanes[0])
                {
                    float d = Vector3.DistanceSquared(p.Position, q.Position);
                    if (d < bd) { bd = d; best = p; }
                }
                if (best != null) q.Opposite = best.Index;
            }
    }

    public const float BayLength = 17f, BayTaper = 9f, BayDepth = 3f;

    /// <summary>A bay on the right of the lane, its waiting area in the bay, and the lane point after it renamed as the stop.</summary>
    private void BusStop(StopRequest r)
    {
        var s = r.Street;
        var lane = s.Lanes[r.Forward ? 0 : 1];
        var from = r.Forward ? s.A : s.B;
        var dir = r.Forward ? s.Dir : -s.Dir;
        var right = new Vector3(dir.Z, 0f, -dir.X);
        float kerb = s.HalfWidth;
        float heading = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        // The requested distance marks the start of the entry taper. With At 40 the bay spans 40
        // to 75 m, is at full depth from 49 to 66, and its waiting area is centred on 57.5.
        float bayStart = r.At, bayEnd = r.At + BayTaper * 2f + BayLength;
        var kerbStart = from.Position + dir * bayStart + right * kerb;
        var kerbEnd = from.Position + dir * bayEnd + right * kerb;
        _bays.Add((new Vector2(kerbStart.X, kerbStart.Z), new Vector2(kerbEnd.X, kerbEnd.Z), BayDepth));
        float mid = bayStart + BayTaper + BayLength / 2f;
        var centre = from.Position + dir * mid + right * (kerb + BayDepth / 2f);
        // the lane point after the bay's exit taper is the stop
        LanePoint? stop = null;
        foreach (var w in lane)
        {
            float along = Vector3.Dot(w.Position - from.Position, dir);
            // The limit is half a metre past the full-depth part, 66.5 m for At 40, so the chosen
            // point may still lie beside the exit taper. That keeps it beyond the waiting area, as
            // Check requires.
            if (along >= bayEnd - BayTaper + 0.5f) { stop = w; break; }
        }
        // When no point lies far enough along, the lane's last one becomes the stop. The lane must
        // have points, so a backward stop cannot be asked for on a one-way street.
        stop ??= lane[^1];
        // Replaces the street-based name; the word "busstop" is how stop routes and Check
        // recognise the point.
        stop.Name = r.Name + " busstop";
        float back = kerb + BayDepth;
        var data = new BusStopData
        {
            Name = r.Name,
            Waypoint = stop.Index,
            AreaCentre = centre + new Vector3(0f, 1.5f, 0f),
            AreaSize = new Vector3(BayDepth, 3f, BayLength),
            Heading = heading,
            ShelterPosition = from.Position + dir * (bayStart + BayTaper + BayLength - 4.5f) + right * (back + 2.3f) + new Vector3(0f, TownKit.KerbHeight, 0f),
            ShelterHeading = heading + 90f,
            PolePosition = from.Position + dir * (bayStart + BayTaper + BayLength - 1f) + right * (back + 0.5f) + new Vector3(0f, TownKit.KerbHeight, 0f),
        };
        // Five spots on the pavement behind the bay, running back from its front end 0.9 m apart,
        // with every second one 0.4 m deeper. For At 40 they lie between 64 and 60.4 m along the
        // street.
        for (int i = 0; i < 5; i++)
            data.WaitingSpots.Add(from.Position + dir * (bayStart + BayTaper + BayLength - 2f - i * 0.9f) + right * (back + 1.2f + (i % 2) * 0.4f) + new Vector3(0f, TownKit.KerbHeight, 0f));
        Lanes.BusStops.Add(data);
    }

    /// <summary>A spawn on lane point <paramref name="i"/> of a street's lane.</summary>
    public SpawnData AddSpawn(Street s, bool forward, int i)
    {
        var lane = s.Lanes[forward ? 0 : 1];
        // An index out of range snaps to the nearest end of the lane. The lane must already hold
        // points, since Clamp throws when its upper bound is -1.
        var w = lane[Math.Clamp(i, 0, lane.Count - 1)];
        var sp = new SpawnData { Position = w.Position, Heading = w.Heading, Waypoint = w.Index };
        Lanes.Spawns.Add(sp);
        return sp;
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>Draws the roads, junction boxes, markings, stop lines, zebras and signal poles.</summary>
    public void DrawRoads(TownKit kit, IReadOnlyList<SignalHead>? heads = null)
    {
        foreach (var n in Nodes) kit.Pad(n.Position, n.Half * 2f, n.Half * 2f);
        foreach (var s in Streets)
        {
            var a = s.A.Position + s.Dir * s.A.Half;
            var b = s.B.Position - s.Dir * s.B.Half;
            kit.Road(a, b, s.HalfWidth * 2f, centreLine: s.Median <= 0f && !s.OneWay);
            if (s.Median > 0f)
            {
                // the raised median with its trees
                var m0 = a + s.Dir * 6f;
                var m1 = b - s.Dir * 6f;
                // Min, Max and Abs make the corners come out right whichever way the street runs,
                // but the rectangle is aligned to the axes, so a median suits streets along x or
                // z. A 2 m median is drawn 0.7 m to each side of the centre.
                var lo = Vector2.Min(new Vector2(m0.X, m0.Z), new Vector2(m1.X, m1.Z)) - new Vector2(MathF.Abs(s.Right.X), MathF.Abs(s.Right.Z)) * (s.Median / 2f - 0.3f);
                var hi = Vector2.Max(new Vector2(m0.X, m0.Z), new Vector2(m1.X, m1.Z)) + new Vector2(MathF.Abs(s.Right.X), MathF.Abs(s.Right.Z)) * (s.Median / 2f - 0.3f);
                kit.Block(BlockOutline.RoundedRect(lo, hi, 1.2f), s.Name + " median");
                if (s.Trees)
                    for (float t = 5f; t < Vector3.Distance(m0, m1) - 3f; t += 10f) kit.Tree(m0 + s.Dir * t + new Vector3(0f, TownKit.KerbHeight, 0f));
            }
            foreach (var end in new[] { s.A, s.B })
            {
                if (!end.Crossings) continue;
                var inward = end == s.B ? s.Dir : -s.Dir; // travel towards the node
                var zebra = end.Position - inward * (end.Half + ZebraAt);
                kit.Zebra(zebra, inward, s.HalfWidth * 2f - 0.6f);
                var stop = end.Position - inward * (end.Half + StopLineAt);
                // A one-way street gets no line at the end it leaves from. Where traffic arrives,
                // its line spans the whole road, -2.2 to 2.2 m; a plain two-way street has it only
                // on the right half, 0.1 to 3.45 m.
                if (Arriving(s, end).Count > 0)
                    kit.StopLine(stop, inward, s.OneWay ? -s.HalfWidth + 0.3f : 0.1f, s.HalfWidth - 0.3f);
            }
        }
    }

    /// <summary>Every signal pole of the lane data; returns the heads in the order of <see cref="LaneGraphData.LightHeads"/>.</summary>
    public List<SignalHead> DrawSignals(TownKit kit)
    {
        var list = new List<SignalHead>();
        // The junctions' SetHeads hold indices into LightHeads, so keeping this order lets the
        // same indices pick from the returned list.
        foreach (var h in Lanes.LightHeads) list.Add(kit.Signal(h.Position, h.Heading));
        return list;
    }

    /// <summary>
    /// A block between streets: its pavement with rounded corners and any bays on its sides, lamps along
    /// the kerb, bollards at the corners, and a row of buildings behind the pavement unless it is open ground.
    /// </summary>
    public void DrawBlock(TownKit kit, Vector2 min, Vector2 max, string name, bool buildings = true, int minStoreys = 3, int maxStoreys = 7,
        float walk = 4f, bool lamps = true)
    {
        var bays = BaysOn(min, max);
        kit.Block(BlockOutline.RoundedRect(min, max, CornerRadius, bays.ToArray()), name);
        Blocks.Add((min, max));
        // Walking the corners in this order makes sides 0 to 3 face -z, +x, +z and -x. BaysOn
        // numbers its sides the same way, and the two must stay in step.
        var corners = new[] { new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), new Vector2(min.X, max.Y) };
        for (int side = 0; side < 4; side++)
        {
            var a2 = corners[side];
            var b2 = corners[(side + 1) % 4];
            var a = new Vector3(a2.X, 0f, a2.Y);
            var b = new Vector3(b2.X, 0f, b2.Y);
            var dir = Vector3.Normalize(b - a);
            var outward = new Vector3(dir.Z, 0f, -dir.X);
            float len = Vector3.Distance(a, b);
            if (lamps && len > 24f)
            {
                float yaw = MathF.Atan2(outward.X, outward.Z) * 180f / MathF.PI - 90f;
                // Lamps stand at 14, 44, 74 m and so on, ending 10 m before the next corner. Those
                // with an even step are lit, so 14 and 74 but not 44, and one left out for a bay
                // does not shift the pattern.
                for (float t = CornerRadius + 8f; t < len - CornerRadius - 4f; t += 30f)
                {
                    if (InBay(side, t, bays, 3f)) continue;
                    kit.Lamp(a + dir * t - outward * 0.6f + new Vector3(0f, TownKit.KerbHeight, 0f), yaw, withLight: ((int)(t / 30f) & 1) == 0);
                }
            }
            // bollards guard the rounded corner at the side's start
            for (int k = 0; k < 3; k++)
                kit.Bollard(a + dir * (CornerRadius + 1.5f + k * 1.4f) - outward * 0.45f + new Vector3(0f, TownKit.KerbHeight, 0f));
            if (buildings && len > walk * 2f + 12f)
            {
                // behind a bay the pavement keeps its width: the buildings stand further back
                float inset = walk;
                // A bay anywhere on the side moves that side's whole row back: a 4 m walk becomes
                // an inset of 8.
                foreach (var bay in bays) if (bay.Side == side) inset = walk + BayDepth + 1f;
                var f0 = a + dir * (inset + 0.5f) - outward * inset;
                var f1 = b - dir * (inset + 0.5f) - outward * inset;
                // Half the block across this side, less the inset and 1 m, keeps facing rows from
                // meeting. With a 4 m inset, a block 30 m deep gives 10, one of 50 m is capped at
                // 16, and one of 22 m gives 6 and so no buildings.
                float depth = MathF.Min(16f, (side % 2 == 0 ? max.Y - min.Y : max.X - min.X) / 2f - inset - 1f);
                if (depth > 6f) kit.Frontage(f0, f1, outward, depth, minStoreys, maxStoreys);
            }
        }
    }

    private List<BayCut> BaysOn(Vector2 min, Vector2 max)
    {
        var cuts = new List<BayCut>();
        var corners = new[] { new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), new Vector2(min.X, max.Y) };
        foreach (var (from, to, depth) in _bays)
            for (int side = 0; side < 4; side++)
            {
                var a = corners[side];
                var b = corners[(side + 1) % 4];
                var d = Vector2.Normalize(b - a);
                var n = new Vector2(-d.Y, d.X);
                // Both ends of the bay must lie within 0.6 m of the side's line, so a block only
                // receives a bay when its edge runs along that street's kerb.
                if (MathF.Abs(Vector2.Dot(from - a, n)) > 0.6f || MathF.Abs(Vector2.Dot(to - a, n)) > 0.6f) continue;
                float s0 = Vector2.Dot(from - a, d), s1 = Vector2.Dot(to - a, d);
                // The lane may run against the direction of the side, so the ends are sorted
                // before use.
                float lo = MathF.Min(s0, s1), hi = MathF.Max(s0, s1);
                // A bay has to fit on the side completely; one that reaches past a corner is not
                // cut there.
                if (lo < 0f || hi > Vector2.Distance(a, b)) continue;
                // The span leaves out both tapers: a bay 35 m long overall gives 17.
                cuts.Add(new BayCut(side, lo, hi - lo - 2f * BayTaper, depth, BayTaper));
            }
        return cuts;
    }

    private static bool InBay(int side, float t, List<BayCut> bays, float margin)
    {
        foreach (var b in bays)
            if (b.Side == side && t > b.Start - margin && t < b.Start + b.Span + margin) return true;
        return false;
    }

    /// <summary>The shelters, poles and bay markings of the bus stops.</summary>
    public void DrawStops(TownKit kit)
    {
        foreach (var b in Lanes.BusStops)
        {
            kit.Shelter(b.ShelterPosition, b.ShelterHeading);
            kit.StopPole(b.PolePosition, b.Heading);
            var f = new Vector3(MathF.Sin(b.Heading * MathF.PI / 180f), 0f, MathF.Cos(b.Heading * MathF.PI / 180f));
            var r = new Vector3(f.Z, 0f, -f.X);
            // The area's centre is 1.5 m up, the middle of a 3 m high volume, while the markings
            // belong on the ground.
            var c = b.AreaCentre with { Y = 0f };
            kit.Line(c - f * (b.AreaSize.Z / 2f), c + f * (b.AreaSize.Z / 2f), 0f, 0.15f, kit.Yellow);
            // Marks the rear end of the waiting area, stopping 0.2 m short of each edge: 1.3 m to
            // either side of the centre for a 3 m bay.
            kit.Line(c - f * (b.AreaSize.Z / 2f) - r * (b.AreaSize.X / 2f - 0.2f), c - f * (b.AreaSize.Z / 2f) + r * (b.AreaSize.X / 2f - 0.2f), 0f, 0.15f, kit.Yellow);
        }
    }
}
