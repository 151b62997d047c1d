using System.Numerics;
using Zeb.Content.Town;

namespace Zeb.Content.Maps;

/// <summary>A fixed map: its streets with their lanes, stops, spawns and races, and how its blocks are drawn.</summary>
public abstract class FixedMap
{
    public readonly StreetNetwork Net = new();
    public LaneGraphData Lanes => Net.Lanes;

    public abstract string Name { get; }
    /// <summary>The map's extent on the ground, for its grass and its far clip.</summary>
    public abstract (Vector2 min, Vector2 max) Bounds { get; }

    /// <summary>Lays out the streets (and the stops on them) before the lanes are built.</summary>
    protected abstract void Layout();

    /// <summary>Spawns and races, on the built lanes.</summary>
    protected abstract void Places();

    /// <summary>Blocks, yards and anything else drawn beside the streets.</summary>
    public abstract void DrawBlocks(TownKit kit);

    /// <summary>The whole lane data, built once.</summary>
    public LaneGraphData Build()
    {
        if (Net.Lanes.Points.Count > 0) return Net.Lanes;
        Layout();
        Net.BuildLanes();
        Places();
        return Net.Lanes;
    }

    protected const float Hw = 3.75f;

    protected static Vector2 V(float x, float z) => new(x, z);

    /// <summary>A gate across the lane at point <paramref name="i"/> of a street's lane.</summary>
    protected RaceGateData Gate(StreetNetwork.Street s, bool forward, int i, float timeLimit)
    {
        var lane = s.Lanes[forward ? 0 : 1];
        var w = lane[Math.Clamp(i, 0, lane.Count - 1)];
        var right = new Vector3(w.Forward.Z, 0f, -w.Forward.X);
        return new RaceGateData { Position = w.Position - right * s.LaneOffset, Heading = w.Heading, Width = s.HalfWidth * 2f + 1f, TimeLimit = timeLimit };
    }

    protected RaceData Race(string name, StreetNetwork.Street s, bool forward, int i, params RaceGateData[] gates)
    {
        var lane = s.Lanes[forward ? 0 : 1];
        var w = lane[Math.Clamp(i, 0, lane.Count - 1)];
        var r = new RaceData { Name = name, Spawn = new SpawnData { Position = w.Position, Heading = w.Heading, Waypoint = w.Index } };
        r.Gates.AddRange(gates);
        Lanes.Races.Add(r);
        return r;
    }
}

/// <summary>
/// The training track: a 1.2 km loop of town streets round two rows of blocks, cut by a cross street
/// and a middle street that meet at a signalled crossing, with T-junctions where they reach the loop
/// and a practice yard off the south side (no traffic there).
/// </summary>
public sealed class TrainingTrackMap : FixedMap
{
    public override string Name => "TrainingTrack";
    public override (Vector2 min, Vector2 max) Bounds => (V(-120f, -170f), V(520f, 330f));

    public StreetNetwork.Street South1 = null!, South2 = null!, South3 = null!, East1 = null!, East2 = null!, North1 = null!, North2 = null!, West1 = null!, West2 = null!;
    public StreetNetwork.Street Middle1 = null!, Middle2 = null!, Cross1 = null!, Cross2 = null!, Cross3 = null!, Cross4 = null!, Spur = null!;

    protected override void Layout()
    {
        var n = Net;
        var sw = n.AddNode(0f, 0f, name: "Corner SW");
        var yardGate = n.AddNode(100f, 0f, name: "Junction Yard");
        var sm = n.AddNode(200f, 0f, name: "Junction South");
        var se = n.AddNode(400f, 0f, name: "Corner SE");
        var em = n.AddNode(400f, 100f, name: "Junction East");
        var ne = n.AddNode(400f, 200f, name: "Corner NE");
        var nm = n.AddNode(200f, 200f, name: "Junction North");
        var nw = n.AddNode(0f, 200f, name: "Corner NW");
        var wm = n.AddNode(0f, 100f, name: "Junction West");
        var c = n.AddNode(200f, 100f, lights: true, name: "Junction Centre");
        // the loop, driven anticlockwise seen from above on its forward lanes
        South1 = n.AddStreet(sw, yardGate, "Station Road");
        South2 = n.AddStreet(yardGate, sm, "Station Road");
        South3 = n.AddStreet(sm, se, "Station Road");
        East1 = n.AddStreet(se, em, "Mill Lane");
        East2 = n.AddStreet(em, ne, "Mill Lane");
        North1 = n.AddStreet(ne, nm, "Park Avenue");
        North2 = n.AddStreet(nm, nw, "Park Avenue");
        West1 = n.AddStreet(nw, wm, "Church Street");
        West2 = n.AddStreet(wm, sw, "Church Street");
        Middle1 = n.AddStreet(sm, c, "Market Street");
        Middle2 = n.AddStreet(c, nm, "Market Street");
        Cross1 = n.AddStreet(wm, c, "Bridge Street");
        Cross2 = n.AddStreet(c, em, "Bridge Street");
        // the practice yard: a spur into a one-way circuit
        var y1 = n.AddNode(100f, -40f, name: "Junction Yard Gate");
        var y2 = n.AddNode(150f, -40f, name: "Yard NE");
        var y3 = n.AddNode(150f, -110f, name: "Yard SE");
        var y4 = n.AddNode(50f, -110f, name: "Yard SW");
        var y5 = n.AddNode(50f, -40f, name: "Yard NW");
        Spur = n.AddStreet(yardGate, y1, "Yard Drive", speed: 20f, tag: "NoTraffic");
        Cross3 = n.AddStreet(y1, y2, "Yard Circuit", speed: 20f, oneWay: true, tag: "NoTraffic");
        Cross4 = n.AddStreet(y2, y3, "Yard Circuit", speed: 20f, oneWay: true, tag: "NoTraffic");
        n.AddStreet(y3, y4, "Yard Circuit", speed: 20f, oneWay: true, tag: "NoTraffic");
        n.AddStreet(y4, y5, "Yard Circuit", speed: 20f, oneWay: true, tag: "NoTraffic");
        n.AddStreet(y5, y1, "Yard Circuit", speed: 20f, oneWay: true, tag: "NoTraffic");

        n.AddStop(South3, true, 60f, "Station Square");
        n.AddStop(East2, true, 20f, "Mill Lane");
        n.AddStop(North2, true, 50f, "Park Gate");
        n.AddStop(Cross1, false, 30f, "Bridge Street");
    }

    protected override void Places()
    {
        Net.AddSpawn(South1, true, 2);
        Net.AddSpawn(West1, true, 4);
        Net.AddSpawn(North1, true, 6);
        Net.AddSpawn(Middle1, true, 1);
        Race("Loop Sprint", South2, true, 1,
            Gate(South3, true, 8, 30f), Gate(East2, true, 3, 25f), Gate(North2, true, 4, 25f), Gate(West2, true, 3, 25f), Gate(South2, true, 3, 20f));
        Race("Crossing Dash", West1, true, 1,
            Gate(Cross1, true, 4, 25f), Gate(Middle2, true, 3, 20f), Gate(North2, true, 6, 20f), Gate(West1, true, 5, 20f));
    }

    public override void DrawBlocks(TownKit kit)
    {
        var n = Net;
        float o = 3.75f;
        // the four blocks inside the loop
        n.DrawBlock(kit, V(o, o), V(200f - o, 100f - o), "Block Station", minStoreys: 3, maxStoreys: 6);
        n.DrawBlock(kit, V(200f + o, o), V(400f - o, 100f - o), "Block Mill", minStoreys: 2, maxStoreys: 5);
        n.DrawBlock(kit, V(o, 100f + o), V(200f - o, 200f - o), "Block Church", minStoreys: 3, maxStoreys: 7);
        n.DrawBlock(kit, V(200f + o, 100f + o), V(400f - o, 200f - o), "Block Park", buildings: false);
        Park(kit, V(200f + o + 4f, 100f + o + 4f), V(400f - o - 4f, 200f - o - 4f));
        // outside the loop
        n.DrawBlock(kit, V(-45f, 200f + o), V(445f, 240f), "North Row", minStoreys: 4, maxStoreys: 8);
        n.DrawBlock(kit, V(-45f, -o - 30f), V(100f - o, -o), "South Row West", minStoreys: 2, maxStoreys: 4);
        n.DrawBlock(kit, V(100f + o, -o - 30f), V(445f, -o), "South Row East", minStoreys: 2, maxStoreys: 5);
        n.DrawBlock(kit, V(-45f, -o), V(-o, 200f + o), "West Row", minStoreys: 3, maxStoreys: 6);
        n.DrawBlock(kit, V(400f + o, -o), V(445f, 200f + o), "East Row", minStoreys: 3, maxStoreys: 6);
        Yard(kit);
    }

    /// <summary>A green with trees behind the kerb.</summary>
    private static void Park(TownKit kit, Vector2 min, Vector2 max)
    {
        var c = (min + max) / 2f;
        var size = max - min;
        kit.Ground(new Vector3(c.X, TownKit.KerbHeight + 0.006f, c.Y), size.X, size.Y);
        var rnd = new Random(5);
        for (int i = 0; i < 28; i++)
            kit.Tree(new Vector3(min.X + 6f + (float)rnd.NextDouble() * (size.X - 12f), TownKit.KerbHeight, min.Y + 6f + (float)rnd.NextDouble() * (size.Y - 12f)));
    }

    /// <summary>The practice yard: an asphalt apron inside the circuit with parking bays and a slalom of bollards.</summary>
    private static void Yard(TownKit kit)
    {
        kit.Pad(new Vector3(100f, 0f, -75f), 130f, 100f);
        for (int i = 0; i < 6; i++)
        {
            float x = 62f + i * 6f;
            kit.Line(new Vector3(x, 0f, -60f), new Vector3(x, 0f, -75f), 0f, 0.15f, kit.Yellow);
        }
        for (int i = 0; i < 7; i++) kit.Bollard(new Vector3(108f + i * 4.5f, 0f, -66f + (i % 2) * 2.5f));
    }
}

/// <summary>
/// The town map: about 3 km of streets on a grid of three by three blocks, a tree-lined boulevard
/// through it, signalled crossings in the middle, and a terminus loop round an island off its east side.
/// </summary>
public sealed class BusProMap : FixedMap
{
    public const float Spacing = 125f;
    public override string Name => "BusPro";
    public override (Vector2 min, Vector2 max) Bounds => (V(-140f, -140f), V(640f, 520f));

    public readonly StreetNetwork.Node[,] Grid = new StreetNetwork.Node[4, 4];
    public StreetNetwork.Street LoopFar = null!, Spur = null!;

    protected override void Layout()
    {
        var n = Net;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Grid[i, j] = n.AddNode(i * Spacing, j * Spacing, lights: i is 1 or 2 && j is 1 or 2, name: "Junction " + (char)('A' + i) + (j + 1));
        string[] avenues = ["West Street", "Kings Road", "High Street", "Harbour Road"];
        string[] rows = ["South Street", "Union Street", "Boulevard", "North Street"];
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 3; i++)
                n.AddStreet(Grid[i, j], Grid[i + 1, j], rows[j], median: j == 2 ? 4f : 0f, trees: j == 2);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 3; j++)
                n.AddStreet(Grid[i, j], Grid[i, j + 1], avenues[i]);
        // the terminus loop: a spur east from Harbour Road to a one-way ring round the terminus island
        var l0 = n.AddNode(440f, 125f, name: "Junction Terminus");
        var l1 = n.AddNode(440f, 85f, name: "Terminus SW");
        var l2 = n.AddNode(520f, 85f, name: "Terminus SE");
        var l3 = n.AddNode(520f, 165f, name: "Terminus NE");
        var l4 = n.AddNode(440f, 165f, name: "Terminus NW");
        Spur = n.AddStreet(Grid[3, 1], l0, "Terminus Road", speed: 40f);
        n.AddStreet(l0, l1, "Terminus Loop", speed: 30f, oneWay: true);
        n.AddStreet(l1, l2, "Terminus Loop", speed: 30f, oneWay: true);
        LoopFar = n.AddStreet(l2, l3, "Terminus Loop", speed: 30f, oneWay: true);
        n.AddStreet(l3, l4, "Terminus Loop", speed: 30f, oneWay: true);
        n.AddStreet(l4, l0, "Terminus Loop", speed: 30f, oneWay: true);

        var s = n.Streets;
        // stops on the right of the way they are served, past the middle of their street
        n.AddStop(Find("South Street", 1), true, 40f, "Market Hall");
        n.AddStop(Find("Union Street", 0), true, 50f, "Library");
        n.AddStop(Find("Boulevard", 1), false, 35f, "Opera");
        n.AddStop(Find("North Street", 2), false, 45f, "Hospital");
        n.AddStop(Find("Kings Road", 1), true, 40f, "Town Hall");
        n.AddStop(Find("High Street", 0), false, 45f, "Cathedral");
        n.AddStop(Find("West Street", 2), false, 40f, "Bus Depot");
        // far enough round the ring's corner that a bus is straight again before it enters the bay
        n.AddStop(LoopFar, true, 24f, "Terminus");
    }

    private StreetNetwork.Street Find(string name, int k)
    {
        int seen = 0;
        foreach (var s in Net.Streets)
            if (s.Name == name && seen++ == k) return s;
        throw new ArgumentException(name + " " + k);
    }

    protected override void Places()
    {
        Net.AddSpawn(Find("South Street", 0), true, 3);
        Net.AddSpawn(Find("Kings Road", 0), true, 4);
        Net.AddSpawn(Find("Boulevard", 0), true, 3);
        Net.AddSpawn(Find("Harbour Road", 2), false, 5);
        Net.AddSpawn(Spur, true, 1);
    }

    public override void DrawBlocks(TownKit kit)
    {
        var n = Net;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float x0 = i * Spacing, z0 = j * Spacing;
                float south = j == 2 ? 5.75f : Hw, north = j == 1 ? 5.75f : Hw; // the boulevard is wider
                bool square = i == 1 && j == 0;
                n.DrawBlock(kit, V(x0 + Hw, z0 + south), V(x0 + Spacing - Hw, z0 + Spacing - north), "Block " + i + j,
                    buildings: !square, minStoreys: j == 1 || j == 2 ? 4 : 3, maxStoreys: i == 1 ? 8 : 6);
                if (square) Square(kit, V(x0 + Hw + 4f, z0 + south + 4f), V(x0 + Spacing - Hw - 4f, z0 + Spacing - north - 4f));
            }
        float e = 3 * Spacing;
        n.DrawBlock(kit, V(-50f, -Hw), V(-Hw, e + Hw), "West Edge", minStoreys: 2, maxStoreys: 5);
        n.DrawBlock(kit, V(-50f, e + Hw), V(e + 50f, e + 50f), "North Edge", minStoreys: 3, maxStoreys: 6);
        n.DrawBlock(kit, V(-50f, -50f), V(e + 50f, -Hw), "South Edge", minStoreys: 2, maxStoreys: 5);
        n.DrawBlock(kit, V(e + Hw, -Hw), V(e + 40f, 125f - Hw), "East Edge South", minStoreys: 2, maxStoreys: 4);
        n.DrawBlock(kit, V(e + Hw, 125f + Hw), V(e + 40f, e + Hw), "East Edge North", minStoreys: 2, maxStoreys: 4);
        // the terminus: its island and the ground round the ring
        n.DrawBlock(kit, V(440f + 2.5f, 85f + 2.5f), V(520f - 2.5f, 165f - 2.5f), "Terminus Island", buildings: false);
        n.DrawBlock(kit, V(520f + 2.5f, 40f), V(570f, 210f), "Terminus East", minStoreys: 1, maxStoreys: 2);
        kit.Shelter(new Vector3(480f, TownKit.KerbHeight, 125f), 0f);
        for (int k = 0; k < 4; k++) kit.Tree(new Vector3(455f + k * 17f, TownKit.KerbHeight, 100f));
    }

    /// <summary>A paved square with trees in a ring, in place of one block's buildings.</summary>
    private static void Square(TownKit kit, Vector2 min, Vector2 max)
    {
        var c = (min + max) / 2f;
        for (int k = 0; k < 16; k++)
        {
            float a = k / 16f * MathF.PI * 2f;
            kit.Tree(new Vector3(c.X + MathF.Cos(a) * 38f, TownKit.KerbHeight, c.Y + MathF.Sin(a) * 38f));
        }
        for (int k = 0; k < 8; k++)
        {
            float a = k / 8f * MathF.PI * 2f;
            kit.Lamp(new Vector3(c.X + MathF.Cos(a) * 20f, TownKit.KerbHeight, c.Y + MathF.Sin(a) * 20f), -a * 180f / MathF.PI + 180f, withLight: (k & 1) == 0);
        }
    }
}
