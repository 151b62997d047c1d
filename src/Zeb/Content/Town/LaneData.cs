using System.Numerics;
using Zeb.Driving;

namespace Zeb.Content.Town;

/// <summary>
/// One lane point of a map: where a vehicle passes, which way it travels and where it may go next.
/// The road-life layer turns each into a live waypoint object (named <see cref="Name"/>, tagged
/// <see cref="Tag"/>, below its road piece) with a trigger volume of <see cref="TriggerSize"/>.
/// </summary>
public sealed class LanePoint
{
    public int Index;
    /// <summary>The object name; route guidance reads "Left"/"Right" in it, stop routes "busstop".</summary>
    public string Name = "";
    /// <summary>The road piece (<see cref="LaneGraphData.Pieces"/>) whose lanes hold this point.</summary>
    public int Piece = -1;
    public Vector3 Position;
    /// <summary>Direction of travel, degrees of yaw (0 = +z, 90 = +x).</summary>
    public float Heading;
    public List<int> Successors = new();
    /// <summary>The point of the lane beside this one running the other way; -1 for none.</summary>
    public int Opposite = -1;
    /// <summary>km/h; negative marks a point AI traffic never uses.</summary>
    public float SpeedLimit = 50f;
    public TurnDirection Turn;
    /// <summary>Points whose traffic this point's traffic yields to.</summary>
    public List<int> RightOfWay = new();
    /// <summary>"" or a tag such as "NoTraffic" or "NoTruckSpawn".</summary>
    public string Tag = "";
    /// <summary>A stop line held by a junction's lights.</summary>
    public bool RedLight;
    /// <summary>Trigger volume: across the lane, up, along the lane (red-light points keep it under 1 m along).</summary>
    public Vector3 TriggerSize = new(3f, 2.5f, 3f);

    public Vector3 Forward => new(MathF.Sin(Heading * MathF.PI / 180f), 0f, MathF.Cos(Heading * MathF.PI / 180f));

    public override string ToString() => Index + " " + Name;
}

/// <summary>A road piece: the parent of a run of lane points, with the anchor where turn arrows stand.</summary>
public sealed class RoadPiece
{
    public string Name = "";
    public Vector3 Centre;
    /// <summary>Where a turn arrow for this piece stands ("DirectionsPos"); null when it shows none.</summary>
    public Vector3? DirectionsPos;
    public float DirectionsHeading;
}

/// <summary>One signal head: a pole by the kerb facing the traffic of its approach.</summary>
public sealed class LightHeadData
{
    public Vector3 Position;
    /// <summary>Heading of the traffic it faces (the head looks back against it).</summary>
    public float Heading;
    public int Junction;
    public int Set;
}

/// <summary>The lights of one junction: sets of heads and stop lines that take turns at green.</summary>
public sealed class JunctionLightsData
{
    public string Name = "";
    public Vector3 Centre;
    public float CycleTime = 12f;
    public List<List<int>> SetHeads = new();
    public List<List<int>> SetWaypoints = new();
}

/// <summary>
/// A bus stop: the lane point after its bay (named with "busstop"), the waiting area in the bay facing
/// the direction of travel, where people wait, and where the shelter and pole stand.
/// </summary>
public sealed class BusStopData
{
    public string Name = "";
    public int Waypoint = -1;
    public Vector3 AreaCentre;
    /// <summary>Across, up, along the travel direction.</summary>
    public Vector3 AreaSize;
    public float Heading;
    public List<Vector3> WaitingSpots = new();
    public Vector3 ShelterPosition;
    public float ShelterHeading;
    public Vector3 PolePosition;
}

/// <summary>A spawn of the player's vehicle ("SpawnPoint"), on a lane point.</summary>
public sealed class SpawnData
{
    public Vector3 Position;
    public float Heading;
    public int Waypoint = -1;
}

/// <summary>A timed gate of a race: a trigger across the road.</summary>
public sealed class RaceGateData
{
    public Vector3 Position;
    public float Heading;
    public float Width = 9f;
    /// <summary>Seconds added to the clock when this gate becomes the next one.</summary>
    public float TimeLimit;
}

public sealed class RaceData
{
    public string Name = "";
    public SpawnData Spawn = new();
    public List<RaceGateData> Gates = new();
}

/// <summary>
/// Everything a fixed map knows about its lanes, kept as plain data: lane points and road pieces, the
/// junction lights, bus stops, spawns and races. <see cref="Check"/> lists what breaks the rules the
/// traffic, route and stop logic rely on.
/// </summary>
public sealed class LaneGraphData
{
    public const float MaxSpacing = 12f;

    public readonly List<LanePoint> Points = new();
    public readonly List<RoadPiece> Pieces = new();
    public readonly List<LightHeadData> LightHeads = new();
    public readonly List<JunctionLightsData> Junctions = new();
    public readonly List<BusStopData> BusStops = new();
    public readonly List<SpawnData> Spawns = new();
    public readonly List<RaceData> Races = new();

    public LanePoint Add(string name, int piece, Vector3 position, float heading, float speedLimit)
    {
        var p = new LanePoint { Index = Points.Count, Name = name, Piece = piece, Position = position, Heading = heading, SpeedLimit = speedLimit };
        Points.Add(p);
        return p;
    }

    public int AddPiece(string name, Vector3 centre)
    {
        Pieces.Add(new RoadPiece { Name = name, Centre = centre });
        return Pieces.Count - 1;
    }

    public static void Link(LanePoint from, LanePoint to)
    {
        if (!from.Successors.Contains(to.Index)) from.Successors.Add(to.Index);
    }

    /// <summary>The lane point nearest to <paramref name="p"/> whose heading is within 60° of <paramref name="heading"/>; -1 when none lies within <paramref name="within"/> m.</summary>
    public int Nearest(Vector3 p, float heading, float within = 6f)
    {
        int best = -1;
        float bd = within * within;
        foreach (var w in Points)
        {
            if (MathF.Abs(DeltaAngle(w.Heading, heading)) > 60f) continue;
            float d = Vector3.DistanceSquared(Flat(w.Position), Flat(p));
            if (d < bd) { bd = d; best = w.Index; }
        }
        return best;
    }

    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Every broken rule, one line each; empty when the data is sound.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        foreach (var p in Points)
        {
            if (p.Successors.Count == 0) problems.Add(p + ": no successor");
            foreach (int s in p.Successors)
            {
                if ((uint)s >= (uint)Points.Count) { problems.Add(p + ": successor " + s + " out of range"); continue; }
                var q = Points[s];
                float d = Vector3.Distance(Flat(p.Position), Flat(q.Position));
                if (d > MaxSpacing) problems.Add(p + " -> " + q + ": " + d.ToString("0.0") + " m apart");
                if (d > 0.5f)
                {
                    var to = (Flat(q.Position) - Flat(p.Position)) / d;
                    if (Vector3.Dot(to, p.Forward) < 0.3f) problems.Add(p + " -> " + q + ": successor lies behind the heading");
                }
            }
            if (p.Opposite >= 0)
            {
                var o = Points[p.Opposite];
                if (MathF.Abs(DeltaAngle(p.Heading, o.Heading)) < 150f) problems.Add(p + ": opposite " + o + " does not run the other way");
                if (Vector3.Distance(p.Position, o.Position) > 12f) problems.Add(p + ": opposite " + o + " is far away");
            }
            if (p.RedLight && p.TriggerSize.Z >= 1f) problems.Add(p + ": red-light trigger is " + p.TriggerSize.Z + " m along the lane");
            foreach (int r in p.RightOfWay)
                if ((uint)r >= (uint)Points.Count) problems.Add(p + ": right of way " + r + " out of range");
            if ((uint)p.Piece >= (uint)Pieces.Count) problems.Add(p + ": no road piece");
        }
        CheckLoops(problems);
        foreach (var j in Junctions)
            foreach (var set in j.SetWaypoints)
                foreach (int w in set)
                    if (!Points[w].RedLight) problems.Add(j.Name + ": " + Points[w] + " is held by lights but not a red-light point");
        for (int i = 0; i < Spawns.Count; i++)
        {
            var s = Spawns[i];
            if (s.Waypoint < 0 || Vector3.Distance(Points[s.Waypoint].Position, s.Position) > 2f) problems.Add("spawn " + i + ": no lane point at it");
            else if (MathF.Abs(DeltaAngle(Points[s.Waypoint].Heading, s.Heading)) > 20f) problems.Add("spawn " + i + ": faces against its lane");
        }
        foreach (var b in BusStops)
        {
            if (b.Waypoint < 0) { problems.Add(b.Name + ": no lane point"); continue; }
            var w = Points[b.Waypoint];
            if (!w.Name.ToLowerInvariant().Contains("busstop")) problems.Add(b.Name + ": its lane point is not named busstop");
            if (MathF.Abs(DeltaAngle(w.Heading, b.Heading)) > 10f) problems.Add(b.Name + ": area does not face the travel direction");
            // entered first: the area's front edge lies before the lane point
            float along = Vector3.Dot(Flat(w.Position) - Flat(b.AreaCentre), w.Forward);
            if (along < b.AreaSize.Z / 2f - 1f) problems.Add(b.Name + ": the lane point comes before the end of the area");
            if (b.WaitingSpots.Count == 0) problems.Add(b.Name + ": nobody can wait");
        }
        foreach (var piece in Pieces)
            if (piece.Name.Contains("Junction") && piece.DirectionsPos == null) problems.Add(piece.Name + ": no DirectionsPos");
        return problems;
    }

    /// <summary>A run of single-successor points must never lead back to where it started.</summary>
    private void CheckLoops(List<string> problems)
    {
        foreach (var start in Points)
        {
            if (start.Successors.Count != 1) continue;
            var p = start;
            for (int steps = 0; steps <= Points.Count; steps++)
            {
                if (p.Successors.Count != 1) break;
                p = Points[p.Successors[0]];
                if (p == start) { problems.Add(start + ": on a loop without a branch"); return; }
            }
        }
    }
}
