using System.Numerics;
using Zeb.Foundation;
using Zeb.OpenWorld;

namespace Zeb.Content.OpenWorld;

/// <summary>What makes one district: its size, cross streets, special cells, signs and decoration.</summary>
public sealed record DistrictDesign(
    string Name, int Width, int Height, int[] CrossRows, bool Taxis, (int x, int y)[] Roundabouts, (int x, int y)[] Terminals,
    (int x, int y)[] FuelStations, string[] Streets, int Billboards, bool Xmas, int Version = 1, string? SubLevel = null);

/// <summary>
/// Writes the map documents of the districts: the content step behind content/maps (run it through the
/// test <c>ShippedMapsAreTheGeneratorsOutput</c> with ZEB_WRITE_MAPS=1). Every district is a grid of
/// north-south avenues crossed by streets, with an outer ring whose cells exit outward into the
/// generated city; the spawn cells are plain straights; every other avenue cell is a stop.
/// </summary>
public static class MapGenerator
{
    private const IWDirection N = IWDirection.IWNorth, S = IWDirection.IWSouth, W = IWDirection.IWWest, E = IWDirection.IWEast;

    /// <summary>The spawn cells of the missions (packed ids 0, 4, 5, 1024, 1026, 1028, 1034, 2052).</summary>
    public static readonly (int x, int y)[] Spawns = [(-1, 0), (-1, 2), (0, -1), (0, 0), (0, 1), (1, 0), (1, 1), (2, 1)];

    public static readonly DistrictDesign[] Districts =
    [
        new("oldtown", 10, 10, [-5, -3, 4], true, [(3, -3)], [(-3, 3)], [(4, -1)],
            ["Market Street", "Chapel Lane", "Mill Row", "Bridge Street", "Tanners Walk", "Castle Hill"], 1, true),
        new("harbour", 12, 10, [-5, -3, 4], true, [(-4, -3)], [(3, 2)], [(-5, 1)],
            ["Quay Road", "Anchor Street", "Ropewalk", "Dock Lane", "Fishmarket", "Lighthouse Way"], 2, false, SubLevel: "harbour_quay"),
        new("mountains", 10, 12, [-6, -3, 3, 5], false, [], [(3, -2)], [(-4, 2)],
            ["Alpine Road", "Pass Street", "Ski Lane", "Pine Row", "Summit Way", "Glacier Lane"], 1, true),
        new("airport", 14, 12, [-6, -2, 4, 5], false, [(-5, -2), (4, 4)], [(2, -4), (-3, 3)], [(6, 1)],
            ["Terminal Drive", "Runway Road", "Hangar Lane", "Cargo Way", "Departures", "Arrivals"], 3, false),
        new("downtown", 16, 16, [-8, -5, -2, 3, 5, 7], true, [(4, -5), (-5, 5)], [(-2, 4), (5, 1)], [(7, -3)],
            ["Grand Boulevard", "Fifth Avenue", "Bank Street", "Opera Square", "Exchange Place", "Union Street", "Tower Road", "Museum Way"], 4, false),
        new("industrial", 12, 12, [-6, -3, 3, 5], false, [], [(-4, 2)], [(3, -4), (-5, -1)],
            ["Foundry Road", "Works Lane", "Depot Street", "Canal Side", "Forge Way", "Warehouse Row"], 2, false),
        new("suburbs", 12, 10, [-5, -2, 4], false, [(-3, -2), (4, 4)], [(3, 3)], [(-5, 2)],
            ["Elm Avenue", "Meadow Close", "Orchard Way", "Birch Drive", "Willow Crescent", "Park Lane"], 1, false),
        new("intercity", 14, 14, [-7, -4, 3, 6], false, [(5, -4)], [(-4, 3), (4, 4)], [(-6, -2), (6, 2)],
            ["Station Road", "Express Way", "Coach Lane", "Ring Road", "Viaduct Street", "Junction Road"], 3, false),
    ];

    private static int Lo(int size) => -(size / 2);

    private sealed class Cell
    {
        public int Id;
        public readonly List<object?> Dst = new();
        public readonly List<object?> Assets = new();
        public readonly List<object?> Npcs = new();
        public bool HasDst;

        public void Add(int prefab, Vector3 pos, float yaw, object? custom = null)
        {
            var a = new List<object?> { (long)Assets.Count, (long)prefab, (long)MathF.Round(pos.X), (long)MathF.Round(pos.Z), (long)Mathx360(yaw) };
            if (custom != null) a.Add(custom);
            Assets.Add(a);
        }

        private static long Mathx360(float yaw) => (long)MathF.Round(((yaw % 360f) + 360f) % 360f);
    }

    /// <summary>The documents of a district: the main one and its sub-level, if any, by resource name.</summary>
    public static List<(string name, string json)> Generate(DistrictDesign d)
    {
        var docs = new List<(string, string)>();
        int x0 = Lo(d.Width), x1 = x0 + d.Width - 1, y0 = Lo(d.Height), y1 = y0 + d.Height - 1;
        var cells = new OrderedDictionary<string, object?>();
        var built = new OrderedDictionary<(int x, int y), Cell>();
        var rnd = new Random(d.Name.Sum(ch => ch) * 31 + d.Width);
        int sign = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                bool cross = Array.IndexOf(d.CrossRows, y) >= 0 || y == y0 || y == y1;
                var exits = N | S;
                if (cross) exits |= W | E;
                if (x == x1) exits |= W;
                if (x == x0) exits |= E;
                var c = new Cell();
                bool spawn = Array.IndexOf(Spawns, (x, y)) >= 0;
                if (exits == (N | S | W | E)) c.Id = Array.IndexOf(d.Roundabouts, (x, y)) >= 0 ? 12 : 11;
                else if (exits == (N | S | W)) c.Id = 7;
                else if (exits == (N | S | E)) c.Id = 8;
                else if (spawn) c.Id = 1;
                else if (Array.IndexOf(d.Terminals, (x, y)) >= 0) c.Id = 15;
                else if (Array.IndexOf(d.FuelStations, (x, y)) >= 0) c.Id = 17;
                else c.Id = ((x + y) & 1) == 1 ? 13 : 1;
                Furnish(c, d, exits, ref sign, rnd);
                built[(x, y)] = c;
            }
        foreach (var race in Races.Where(r => r.Map == d.Name)) LayRace(built, race, y0, y1, x0, x1);
        foreach (var ((x, y), c) in built) cells[CellKey.Of(x, y)] = Write(c);
        var doc = new OrderedDictionary<string, object?> { ["version"] = (long)d.Version, ["Cells"] = cells };
        if (d.SubLevel != null)
        {
            // the quay hangs off the south end of avenue 1
            doc["SubLevels"] = new List<object?>
            {
                new OrderedDictionary<string, object?>
                {
                    ["name"] = "Maps/" + d.SubLevel + ".json", ["attach"] = new List<object?> { 1L, (long)(y0 - 1) }, ["anchor"] = new List<object?> { 0L, 0L },
                    ["loadcells"] = true, ["loadassets"] = true,
                },
            };
            docs.Add((d.SubLevel, QVJson.Serialize(Quay(d))));
        }
        docs.Insert(0, (d.Name, QVJson.Serialize(doc)));
        return docs;
    }

    /// <summary>A race of a map: its number (the mission's index in its levels), its start cell and the cruising speed of the slowest vehicle that runs it.</summary>
    public sealed record RaceDesign(string Map, int Number, int SpawnId, float Speed);

    public const float BusSpeed = 8f, TaxiSpeed = 10f, RaceCarSpeed = 15f;

    /// <summary>Every race mission of the open-world levels, by map.</summary>
    public static readonly RaceDesign[] Races =
    [
        new("oldtown", 4, 1026, TaxiSpeed), new("oldtown", 6, 5, BusSpeed),
        new("harbour", 4, 0, TaxiSpeed), new("harbour", 6, 2052, BusSpeed),
        new("airport", 6, 0, BusSpeed),
        new("industrial", 3, 1028, BusSpeed), new("industrial", 7, 1034, BusSpeed),
        new("suburbs", 6, 4, BusSpeed),
        new("intercity", 6, 1024, BusSpeed),
        new("mountains", 0, 1028, RaceCarSpeed), new("mountains", 1, 1026, RaceCarSpeed), new("mountains", 2, 5, RaceCarSpeed),
        new("mountains", 3, 2052, RaceCarSpeed), new("mountains", 4, 1034, RaceCarSpeed), new("mountains", 5, 0, RaceCarSpeed),
        new("mountains", 6, 1034, BusSpeed), new("mountains", 7, 4, RaceCarSpeed), new("mountains", 8, 1024, RaceCarSpeed),
        new("mountains", 9, 1028, RaceCarSpeed), new("mountains", 10, 1026, RaceCarSpeed), new("mountains", 11, 5, RaceCarSpeed),
        new("downtown", 0, 0, RaceCarSpeed), new("downtown", 1, 4, RaceCarSpeed), new("downtown", 2, 1024, RaceCarSpeed),
        new("downtown", 3, 1028, RaceCarSpeed), new("downtown", 4, 1026, TaxiSpeed), new("downtown", 5, 5, RaceCarSpeed),
        new("downtown", 6, 1026, BusSpeed), new("downtown", 7, 2052, RaceCarSpeed), new("downtown", 8, 1034, RaceCarSpeed),
        new("downtown", 9, 0, RaceCarSpeed), new("downtown", 10, 4, RaceCarSpeed), new("downtown", 11, 1024, RaceCarSpeed),
    ];

    /// <summary>Seconds of spare time on every leg between gates, and for each turn on the way.</summary>
    public const float SpareSeconds = 10f, TurnSeconds = 6f;

    /// <summary>
    /// A race's gates on plain straights: the start in its spawn cell, along the start's avenue to the
    /// far end (north for even numbers, south for odd), then back the other way along the next avenue
    /// inwards; each gate's limit is the time to the next at the race's speed, with spare.
    /// </summary>
    private static void LayRace(OrderedDictionary<(int x, int y), Cell> cells, RaceDesign r, int y0, int y1, int x0, int x1)
    {
        var (sx, sy) = IWCell.FromSpawnId(r.SpawnId);
        int dir = (r.Number & 1) == 0 ? 1 : -1;
        int side = sx <= 0 ? 1 : -1;
        var path = new List<(int x, int y, int dir)>();
        for (int y = sy; y > y0 && y < y1; y += dir) path.Add((sx, y, dir));
        int turns = path.Count;
        for (int y = dir > 0 ? y1 - 1 : y0 + 1; y > y0 && y < y1 && path.Count < 20; y -= dir) path.Add((sx + side, y, -dir));
        var gates = new List<int> { 0 };
        for (int i = 2; i < path.Count; i++)
        {
            var (x, y, _) = path[i];
            if (cells[(x, y)].Id != 1 || i - gates[^1] < 2 || gates.Count >= 10) continue;
            gates.Add(i);
        }
        for (int g = 0; g < gates.Count; g++)
        {
            var (x, y, d) = path[gates[g]];
            bool finish = g == gates.Count - 1;
            int limit = 0;
            if (!finish)
            {
                int cellsTo = gates[g + 1] - gates[g];
                bool turn = gates[g] < turns && gates[g + 1] >= turns;
                // the turn round the end goes through two junctions and a cell across
                float metres = (cellsTo + (turn ? 2 : 0)) * IWCell.CellSize;
                limit = (int)MathF.Ceiling(metres / r.Speed + SpareSeconds + (turn ? 2 * TurnSeconds : 0f));
            }
            cells[(x, y)].Add(WorldIds.RaceGate, Vector3.Zero, d > 0 ? 90f : 270f, new List<object?> { 1L, (long)limit, (long)g, (long)r.Number, finish ? 1L : 0L });
        }
    }

    /// <summary>The harbour's quay: a loop out of the district's south edge past a stop, round the pier head and back by a fuel station.</summary>
    private static OrderedDictionary<string, object?> Quay(DistrictDesign d)
    {
        int sign = 0;
        var rnd = new Random(3);
        var cells = new OrderedDictionary<string, object?>();
        foreach (var (key, id, exits) in new[] { ("0_0", 13, N | S), ("0_-1", 4, N | E), ("-1_-1", 3, N | W), ("-1_0", 17, N | S) })
        {
            var c = new Cell { Id = id };
            Furnish(c, d, exits, ref sign, rnd);
            cells[key] = Write(c);
        }
        return new OrderedDictionary<string, object?> { ["version"] = 1L, ["Cells"] = cells };
    }

    private static OrderedDictionary<string, object?> Write(Cell c)
    {
        var o = new OrderedDictionary<string, object?> { ["id"] = (long)c.Id };
        if (c.HasDst) o["dst"] = c.Dst;
        if (c.Assets.Count > 0) o["assets"] = c.Assets;
        if (c.Npcs.Count > 0) o["npcs"] = new OrderedDictionary<string, object?> { ["min"] = 1L, ["max"] = 2L, ["targets"] = c.Npcs };
        return o;
    }

    private static List<object?> Colour(double r, double g, double b) => new() { r, g, b, 1.0 };

    /// <summary>Shelters and stands on the slots, signs and decoration on junction corners, walkers' waypoints on the pavements.</summary>
    private static void Furnish(Cell c, DistrictDesign d, IWDirection exits, ref int sign, Random rnd)
    {
        var kind = CellCatalogue.Kind(c.Id);
        var low = CellCatalogue.LowSide(exits);
        if (kind.Extra is CellExtra.Stops or CellExtra.Terminal)
        {
            c.HasDst = true;
            int slots = kind.Extra == CellExtra.Terminal ? 2 : 4;
            for (int i = 0; i < slots; i++)
            {
                var (type, fromLow, along) = CellCatalogue.StopSlots[i];
                var from = fromLow ? low : IWSides.Opposite(low);
                var travel = -CellLanes.Outward(from);
                float yaw = CellLanes.Heading(CellLanes.RightOf(travel));
                if (type == IWDestinationType.IWDestination2 && !d.Taxis) { c.Dst.Add(-1L); continue; }
                c.Dst.Add((long)c.Assets.Count);
                if (kind.Extra == CellExtra.Terminal)
                {
                    // the terminal's stop serves the slot and says which side of the island it stands on; the shelter beside it is its look
                    c.Add(WorldIds.CustomStop, CellCatalogue.KerbPoint(from, along, 2.3f), yaw, new List<object?> { fromLow ? 0L : 1L });
                    c.Add(74, CellCatalogue.KerbPoint(from, along, 2.3f), yaw);
                }
                else if (type == IWDestinationType.IWDestination1) c.Add(WorldIds.Shelters[rnd.Next(WorldIds.Shelters.Length)], CellCatalogue.KerbPoint(from, along, 2.3f), yaw);
                else c.Add(WorldIds.TaxiStand, CellCatalogue.KerbPoint(from, along, 0.8f), yaw);
            }
            if (kind.Extra == CellExtra.Terminal)
                foreach (var from in new[] { low, IWSides.Opposite(low) })
                {
                    var travel = -CellLanes.Outward(from);
                    c.Add(WorldIds.EffectTrigger, CellLanes.RightOf(travel) * (CellGeometry.RoadHalf + 2.2f) + travel * 6f, CellLanes.Heading(travel), new List<object?> { 0L, 1L });
                }
        }
        if (kind.Extra == CellExtra.Fuel)
        {
            var travel = -CellLanes.Outward(low);
            var right = CellLanes.RightOf(travel);
            c.Add(WorldIds.FuelStation, travel * 12f + right * 7f, CellLanes.Heading(-right));
            c.Add(rnd.Next(2) == 0 ? WorldIds.ParkedSaloon : WorldIds.ParkedCoupe, travel * -2f + right * 21f, CellLanes.Heading(travel), new List<object?> { -1L });
            c.Add(WorldIds.ParkedSaloon, travel * 3f + right * 21f, CellLanes.Heading(travel), new List<object?> { -1L });
        }
        int arms = System.Numerics.BitOperations.PopCount((uint)exits);
        if (arms >= 3 && kind.Shape == CellLaneShape.Junction)
        {
            // street name signs on two corners, facing the traffic coming in along the avenue
            var name = d.Streets[sign++ % d.Streets.Length];
            c.Add(WorldIds.StreetSign, new Vector3(8f, 0f, -8f), 90f, new List<object?> { name, 30L, Colour(0.08, 0.22, 0.5), 1.0 });
            c.Add(WorldIds.StreetSign, new Vector3(-8f, 0f, 8f), 270f, new List<object?> { d.Streets[sign % d.Streets.Length], 30L, Colour(0.08, 0.22, 0.5), 1.0 });
            if (d.Billboards > 0 && sign % Math.Max(1, 8 / d.Billboards) == 0) c.Add(WorldIds.Billboard, new Vector3(24f, 0f, 6f), 0f);
            if (d.Xmas && sign == 3) c.Add(WorldIds.XmasTree, new Vector3(-6f, 0f, -6f), 0f);
        }
        Walkways(c, exits, kind.Shape);
    }

    /// <summary>Waypoint chains on the walkways: along each arm on both sides, joined round the corners.</summary>
    private static void Walkways(Cell c, IWDirection exits, CellLaneShape shape)
    {
        if (shape != CellLaneShape.Junction || exits == 0) return;
        const int side = 5, corner = 8, far = 34;
        var pts = new List<(int id, int x, int z, List<int> next)>();
        int Add(int x, int z)
        {
            pts.Add((pts.Count + 1, x, z, new List<int>()));
            return pts.Count;
        }
        void Link(int a, int b) { pts[a - 1].next.Add(b); pts[b - 1].next.Add(a); }
        if ((exits & (W | E)) == 0)
        {
            // a straight along x: two pavements
            foreach (int z in new[] { side, -side })
            {
                int a = Add(-far, z), m = Add(0, z), b = Add(far, z);
                Link(a, m);
                Link(m, b);
            }
        }
        else
        {
            int[] cornerIds = new int[4];
            var quad = new[] { (1, 1), (1, -1), (-1, -1), (-1, 1) };
            for (int q = 0; q < 4; q++) cornerIds[q] = Add(quad[q].Item1 * corner, quad[q].Item2 * corner);
            for (int q = 0; q < 4; q++)
            {
                // crossing to the next corner round the junction
                Link(cornerIds[q], cornerIds[(q + 1) % 4]);
                var (sx, sz) = quad[q];
                if ((exits & (sx > 0 ? N : S)) != 0) Link(cornerIds[q], Add(sx * far, sz * side));
                if ((exits & (sz > 0 ? W : E)) != 0) Link(cornerIds[q], Add(sx * side, sz * far));
            }
        }
        foreach (var (id, x, z, next) in pts)
        {
            var l = new List<object?> { (long)id, (long)x, (long)z };
            foreach (int n in next) l.Add((long)n);
            c.Npcs.Add(l);
        }
    }
}
