using System.Numerics;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.OpenWorld;

namespace Zeb.Content.OpenWorld;

/// <summary>One cell template of the catalogue: its id, sides, lane shape, extras and cell class.</summary>
public sealed record CellKind(int Id, string Name, IWDirection Exits, CellLaneShape Shape = CellLaneShape.Junction, CellExtra Extra = CellExtra.None, string Class = "");

/// <summary>
/// The open world's cell templates, one per orientation (cells never turn): straights, bends, T and X
/// junctions, a roundabout, stop straights, bus terminals, fuel stations, dead ends and a block. Their
/// streets are drawn once with the town kit and shared by every pooled copy.
/// </summary>
public static class CellCatalogue
{
    private const IWDirection N = IWDirection.IWNorth, S = IWDirection.IWSouth, W = IWDirection.IWWest, E = IWDirection.IWEast;

    public static readonly CellKind[] Kinds =
    [
        new(1, "Straight N-S", N | S), new(2, "Straight W-E", W | E),
        new(3, "Bend N-W", N | W), new(4, "Bend N-E", N | E), new(5, "Bend S-W", S | W), new(6, "Bend S-E", S | E),
        new(7, "T closed east", N | S | W), new(8, "T closed west", N | S | E), new(9, "T closed south", N | W | E), new(10, "T closed north", S | W | E),
        new(11, "Crossroads", N | S | W | E, Class: nameof(IWIntersection)),
        new(12, "Roundabout", N | S | W | E, CellLaneShape.Roundabout, Class: nameof(IWRoundabout)),
        new(13, "Stops N-S", N | S, Extra: CellExtra.Stops), new(14, "Stops W-E", W | E, Extra: CellExtra.Stops),
        new(15, "Bus terminal N-S", N | S, Extra: CellExtra.Terminal, Class: nameof(IWBusTerminal)),
        new(16, "Bus terminal W-E", W | E, Extra: CellExtra.Terminal, Class: nameof(IWBusTerminal)),
        new(17, "Fuel station N-S", N | S, Extra: CellExtra.Fuel, Class: nameof(IWFuelStationCell)),
        new(18, "Fuel station W-E", W | E, Extra: CellExtra.Fuel, Class: nameof(IWFuelStationCell)),
        new(19, "Dead end N", N, CellLaneShape.DeadEnd), new(20, "Dead end S", S, CellLaneShape.DeadEnd),
        new(21, "Dead end W", W, CellLaneShape.DeadEnd), new(22, "Dead end E", E, CellLaneShape.DeadEnd),
        new(23, "Block", 0, Extra: CellExtra.Park),
    ];

    public static CellKind Kind(int id) => Kinds.First(k => k.Id == id);

    /// <summary>Destination slots of a stop cell, in slot order: bus from one end, bus from the other, then the taxis.</summary>
    public static readonly (IWDestinationType type, bool fromLow, float along)[] StopSlots =
    [
        (IWDestinationType.IWDestination1, true, 14f), (IWDestinationType.IWDestination1, false, 14f),
        (IWDestinationType.IWDestination2, true, -24f), (IWDestinationType.IWDestination2, false, -24f),
    ];

    /// <summary>The first side of a straight (the travel direction whose slots come first): S for N-S, E for W-E.</summary>
    public static IWDirection LowSide(IWDirection exits) => (exits & S) != 0 ? S : E;

    /// <summary>
    /// The point on the kerb beside a slot, in the cell's frame: drivers entering from <paramref name="from"/>
    /// stop there with the kerb on their right.
    /// </summary>
    public static Vector3 KerbPoint(IWDirection from, float along, float outFromKerb = 0f)
    {
        var travel = -CellLanes.Outward(from);
        var right = CellLanes.RightOf(travel);
        return travel * along + right * (CellGeometry.RoadHalf + outFromKerb);
    }

    /// <summary>
    /// Shared arrows for travel along +z: [0] left, [1] right, [2] straight on. Each stands upright over the
    /// junction facing the driver who comes in, like a sign, its shaft rising and its head showing the turn.
    /// </summary>
    public static Template[] Arrows()
    {
        var mat = new Material(Shader.Unlit, "Route arrow") { Color = new Color(0.1f, 0.85f, 0.3f), DoubleSided = true };
        var edge = new Material(Shader.Unlit, "Route arrow edge") { Color = new Color(0.02f, 0.25f, 0.08f), DoubleSided = true };
        Mesh Make(Vector2[] line, string name) => ArrowMesh(line, name);
        var meshes = new[]
        {
            Make(new[] { new Vector2(0.6f, 0f), new Vector2(0.6f, 1.6f), new Vector2(0.1f, 2.3f), new Vector2(-0.9f, 2.4f) }, "Left arrow"),
            Make(new[] { new Vector2(-0.6f, 0f), new Vector2(-0.6f, 1.6f), new Vector2(-0.1f, 2.3f), new Vector2(0.9f, 2.4f) }, "Right arrow"),
            Make(new[] { new Vector2(0f, 0f), new Vector2(0f, 2.2f) }, "Straight arrow"),
        };
        var names = new[] { "Left arrow", "Right arrow", "Straight arrow" };
        return Enumerable.Range(0, 3).Select(i => new Template(names[i], go =>
        {
            var r = go.AddComponent<Renderer>();
            r.Mesh = meshes[i];
            r.SharedMaterials = new Material?[] { mat, edge };
            r.CastShadows = false;
        })).ToArray();
    }

    /// <summary>An upright arrow along a polyline in the x-y plane (facing -z), its head at the last point, with a dark rim behind it.</summary>
    private static Mesh ArrowMesh(Vector2[] line, string name)
    {
        var b = new MeshBuilder();
        for (int pass = 0; pass < 2; pass++)
        {
            b.SubMesh(pass);
            float w = pass == 0 ? 0.28f : 0.4f, z = pass == 0 ? 0f : 0.02f, head = pass == 0 ? 0.75f : 0.92f;
            var left = new List<Vector3>();
            var right = new List<Vector3>();
            for (int i = 0; i < line.Length; i++)
            {
                var d = Vector2.Normalize(i + 1 < line.Length ? line[i + 1] - line[i] : line[i] - line[i - 1]);
                var n = new Vector2(-d.Y, d.X);
                left.Add(new Vector3(line[i].X + n.X * w, line[i].Y + n.Y * w, z));
                right.Add(new Vector3(line[i].X - n.X * w, line[i].Y - n.Y * w, z));
            }
            b.QuadStrip(right.ToArray(), left.ToArray(), -Vector3.UnitZ);
            var tip = line[^1];
            var dir = Vector2.Normalize(line[^1] - line[^2]);
            var nn = new Vector2(-dir.Y, dir.X);
            int a0 = b.AddVertex(new Vector3(tip.X + nn.X * head, tip.Y + nn.Y * head, z), -Vector3.UnitZ, Vector2.Zero);
            int a1 = b.AddVertex(new Vector3(tip.X + dir.X * head * 1.2f, tip.Y + dir.Y * head * 1.2f, z), -Vector3.UnitZ, Vector2.Zero);
            int a2 = b.AddVertex(new Vector3(tip.X - nn.X * head, tip.Y - nn.Y * head, z), -Vector3.UnitZ, Vector2.Zero);
            b.AddTriangle(a0, a1, a2, -Vector3.UnitZ);
            b.AddTriangle(a0, a2, a1, Vector3.UnitZ);
        }
        return b.ToMesh(name);
    }

    /// <summary>Queues every kind's street on the kit; returns the region of each kind, in <see cref="Kinds"/> order.</summary>
    public static int[] Draw(KitRegions regions, int seed = 11)
    {
        var rnd = new Random(seed);
        var kit = regions.Kit;
        return Kinds.Select(k => regions.Add(o =>
        {
            int lo = k.Extra == CellExtra.Stops || k.Extra == CellExtra.Terminal ? 2 : 3;
            CellGeometry.Build(kit, o, k.Exits, k.Shape, k.Extra, lo, lo + 4, rnd);
            if (k.Extra == CellExtra.Terminal) TerminalRoof(kit, o, k.Exits);
            if (k.Extra == CellExtra.Fuel) Forecourt(kit, o, k.Exits);
            if (k.Class == nameof(IWIntersection)) Signals(kit, o);
        })).ToArray();
    }

    /// <summary>The cell templates over the drawn streets.</summary>
    public static List<Template> Templates(List<KitSnapshot>[] parts, int[] regions, Template[] arrows) =>
        Kinds.Select((k, i) => new Template(k.Name, go => MakeCell(go, k, parts[regions[i]], regions[i], arrows))).ToList();

    /// <summary>The templates with their lanes, slots and arrows but no street: for tools and tests that only route.</summary>
    public static List<Template> LaneTemplates(Template[] arrows) =>
        Kinds.Select(k => new Template(k.Name, go => MakeCell(go, k, null, -1, arrows))).ToList();

    private static void MakeCell(GameObject go, CellKind k, List<KitSnapshot>? recipe, int region, Template[] arrows)
    {
        IWCell cell = k.Class switch
        {
            nameof(IWIntersection) => go.AddComponent<IWIntersection>(),
            nameof(IWRoundabout) => go.AddComponent<IWRoundabout>(),
            nameof(IWBusTerminal) => go.AddComponent<IWBusTerminal>(),
            nameof(IWFuelStationCell) => go.AddComponent<IWFuelStationCell>(),
            _ => go.AddComponent<IWCell>(),
        };
        cell.PrefabId = k.Id;
        var street = recipe != null ? KitRegions.Place(recipe, region, go.Transform, "Street") : new GameObject("Street");
        if (recipe == null) street.Transform.SetParent(go.Transform, false);
        LightLamps(street.Transform);
        CellLanes.Build(cell, k.Exits, k.Shape);
        if (k.Extra is CellExtra.Stops or CellExtra.Terminal) AddSlots(cell, k);
        switch (cell)
        {
            case IWIntersection x:
                Junction(x, street.Transform, arrows);
                break;
            case IWRoundabout r:
                for (int i = 0; i < 4; i++)
                {
                    // [0] right, [1] straight, [2] left, [3] back: drawn for a vehicle coming in from the south (+x)
                    var a = arrows[i switch { 0 => 1, 1 => 2, 2 => 0, _ => 0 }].Instantiate(go.Transform);
                    var inner = a.Transform;
                    a.Transform.LocalPosition = Vector3.Zero;
                    var holder = new GameObject("Roundabout arrow " + i);
                    holder.Transform.SetParent(go.Transform, false);
                    inner.SetParent(holder.Transform, false);
                    inner.LocalPosition = new Vector3(0f, 5f, 0f);
                    inner.LocalEulerAngles = new Vector3(0f, i switch { 0 => 90f, 1 => 90f, 2 => 90f, _ => 270f }, 0f);
                    if (i == 3) inner.LocalScale = new Vector3(-1f, 1f, 1f);
                    holder.SetActive(false);
                    r.Arrows[i] = holder;
                }
                break;
            case IWBusTerminal t:
                t.EnterTurnRight = Marker(go, arrows[1], "Enter right");
                t.EnterTurnLeft = Marker(go, arrows[0], "Enter left");
                t.ExitTurnRight = Marker(go, arrows[1], "Exit right");
                t.ExitTurnLeft = Marker(go, arrows[0], "Exit left");
                break;
            case IWFuelStationCell f:
                f.RightTurnEntry = CellCatalogue.LowSide(k.Exits);
                f.EnterRightArrow = Marker(go, arrows[1], "Enter right");
                f.EnterLeftArrow = Marker(go, arrows[0], "Enter left");
                f.ExitRightArrow = Marker(go, arrows[1], "Exit right");
                f.ExitLeftArrow = Marker(go, arrows[0], "Exit left");
                break;
        }
    }

    private static GameObject Marker(GameObject cell, Template arrow, string name)
    {
        var a = arrow.Instantiate(cell.Transform);
        a.Name = name;
        a.Transform.LocalPosition = new Vector3(0f, 2.9f, 0f);
        a.SetActive(false);
        return a;
    }

    /// <summary>
    /// The street's lamps follow the night by their glowing heads (the night material switch); they carry
    /// no light of their own, so a night street costs no more to draw than a day one. Placed street
    /// lights (an object of the map) bring real light.
    /// </summary>
    private static void LightLamps(Transform street)
    {
        foreach (var t in street.Children)
            if (t.GameObject.Name == CellGeometry.LampName) t.GameObject.AddComponent<IWStreetLight>().DrawDistance = IWDrawDistance.Always;
    }

    private static void AddSlots(IWCell cell, CellKind k)
    {
        var low = LowSide(k.Exits);
        var slots = k.Extra == CellExtra.Terminal ? StopSlots.Take(2) : StopSlots;
        foreach (var (type, fromLow, along) in slots)
        {
            var from = fromLow ? low : IWSides.Opposite(low);
            var go = new GameObject((type == IWDestinationType.IWDestination1 ? "Bus stop from " : "Taxi stand from ") + IWSides.ShortName(from));
            go.Transform.SetParent(cell.Transform, false);
            go.Transform.LocalPosition = KerbPoint(from, along);
            var d = go.AddComponent<IWDestination>();
            d.Type = type;
            d.AccessFrom = from;
            // the stop's lane point: the entry lane's point nearest the kerb spot
            var lanePoint = KerbPoint(from, along, -CellLanes.LaneOffset - CellGeometry.RoadHalf + CellLanes.LaneOffset);
            d.Waypoint = cell.GameObject.GetComponentsInChildren<TrafficWaypoint>(true)
                .Where(w => Vector3.Dot(w.Transform.Forward, -CellLanes.Outward(from)) > 0.9f)
                .OrderBy(w => Vector3.DistanceSquared(w.Transform.LocalPosition, lanePoint)).FirstOrDefault();
            cell.Destinations.Add(d);
        }
    }

    /// <summary>A signal pole on the near right of every approach, facing the traffic that comes in.</summary>
    private static void Signals(TownKit kit, Vector3 o)
    {
        foreach (var side in IWSides.NSWE)
        {
            var d = CellLanes.Outward(side);
            var pos = o + d * 9.5f - CellLanes.RightOf(d) * (CellGeometry.RoadHalf + 0.7f) + new Vector3(0f, TownKit.KerbHeight, 0f);
            kit.Signal(pos, CellLanes.Heading(-d));
        }
    }

    /// <summary>The signals in two sets (N-S and W-E) holding the approaches, and the twelve arrows.</summary>
    private static void Junction(IWIntersection x, Transform street, Template[] arrows)
    {
        var sets = new[] { new List<(TrafficLight, TrafficWaypoint)>(), new List<(TrafficLight, TrafficWaypoint)>() };
        foreach (var pole in street.Children.Where(c => c.GameObject.Name == "Signal pole"))
        {
            var p = pole.LocalPosition;
            var side = MathF.Abs(p.X) > MathF.Abs(p.Z) ? (p.X > 0 ? N : S) : (p.Z > 0 ? W : E);
            var approach = x.GameObject.GetComponentsInChildren<TrafficWaypoint>(true).First(w => w.Name == IWSides.ShortName(side) + " approach");
            var light = pole.GameObject.AddComponent<TrafficLight>();
            light.RedLight = pole.Find("Red")?.GameObject;
            light.YellowLight = pole.Find("Amber")?.GameObject;
            light.GreenLight = pole.Find("Green")?.GameObject;
            sets[side is IWDirection.IWNorth or IWDirection.IWSouth ? 0 : 1].Add((light, approach));
        }
        var tm = x.GameObject.AddComponent<TrafficManager>();
        tm.CycleTime = 14f;
        tm.Sets = sets.Select(s => new TrafficSet { Lights = s.Select(p => (TrafficLight?)p.Item1).ToArray(), Waypoints = s.Select(p => (TrafficWaypoint?)p.Item2).ToArray() }).ToArray();
        GameObject Arrow(IWDirection from, IWDirection to)
        {
            int t = IWTurns.Classify(from, to) switch { IWTurn.Left => 0, IWTurn.Right => 1, _ => 2 };
            var a = arrows[t].Instantiate(x.Transform);
            a.Name = IWSides.ShortName(from)[0] + "2" + IWSides.ShortName(to)[0];
            a.Transform.LocalPosition = new Vector3(0f, 2.9f, 0f);
            a.Transform.LocalEulerAngles = new Vector3(0f, IWTurns.PlainYaw(from), 0f);
            a.SetActive(false);
            return a;
        }
        x.N2S = Arrow(N, S); x.S2N = Arrow(S, N); x.E2W = Arrow(E, W); x.W2E = Arrow(W, E);
        x.N2E = Arrow(N, E); x.N2W = Arrow(N, W); x.S2W = Arrow(S, W); x.S2E = Arrow(S, E);
        x.E2N = Arrow(E, N); x.E2S = Arrow(E, S); x.W2N = Arrow(W, N); x.W2S = Arrow(W, S);
    }

    /// <summary>A long platform roof over the kerb of both directions' bays.</summary>
    private static void TerminalRoof(TownKit kit, Vector3 o, IWDirection exits)
    {
        var low = LowSide(exits);
        foreach (var from in new[] { low, IWSides.Opposite(low) })
        {
            var travel = -CellLanes.Outward(from);
            var right = CellLanes.RightOf(travel);
            var c = o + right * (CellGeometry.RoadHalf + 2.2f) + travel * 6f;
            float yaw = CellLanes.Heading(travel);
            kit.Building(c + new Vector3(0f, 3.6f, 0f), 3.6f, 30f, 0.35f, yaw, 2);
            for (float s = -13f; s <= 13f; s += 6.5f)
                kit.Bollard(c + travel * s + right * 1.4f + new Vector3(0f, TownKit.KerbHeight, 0f)).Transform.LocalScale = new Vector3(1.4f, 4.1f, 1.4f);
        }
    }

    /// <summary>A canopy over two pump islands and a kiosk on the right of the low side's travel.</summary>
    private static void Forecourt(TownKit kit, Vector3 o, IWDirection exits)
    {
        var travel = -CellLanes.Outward(LowSide(exits));
        var right = CellLanes.RightOf(travel);
        var c = o + right * 16f;
        float yaw = CellLanes.Heading(travel);
        kit.Building(c + new Vector3(0f, 4.6f, 0f), 14f, 22f, 0.5f, yaw + 90f, 4);
        kit.Building(c + right * 13f + new Vector3(0f, TownKit.KerbHeight, 0f), 16f, 8f, 4f, yaw, 5);
        foreach (float s in new[] { -5f, 5f })
        {
            var pump = c + travel * s + new Vector3(0f, TownKit.KerbHeight, 0f);
            kit.Building(pump, 0.8f, 1.6f, 1.8f, yaw, 1);
            kit.Lamp(pump + right * 1.5f, CellLanes.Heading(-right) - 90f, withLight: false);
        }
    }
}
