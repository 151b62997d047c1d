/*
 * Builds a drivable town around one StreetGrid: its nodes, streets and crossings give the lane
 * graph, which then places the stop lines, the signals, the bus and the walkable zebras. The order
 * matters, because lanes need the graph, the bus needs a lane point, and traffic needs the bus's
 * reporter as its player source. Optional views are applied last and override the bus pose or
 * camera set earlier. Walkers come in two sorts, a few with hand-linked targets and a dozen
 * pedestrians who share a set of destinations. Small components handle strikes, a staged fall and
 * the read-out.
 */
using System.Globalization;
using System.Numerics;
using Zeb.Content.RoadLife;
using Zeb.Content.Town;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.Content.Scenes;

/// <summary>
/// Road life in a small town: a main street with two signalled crossroads and an unsignalled T junction,
/// a zebra crossing, shops, the city bus to drive with a chase camera, pooled traffic (6 AI and 8
/// kinematic cars; <c>--traffic ai|kinematic|mixed</c>) and walkers on their errands. F2 shows the lanes;
/// a read-out counts running cars, spawns and removals.
/// </summary>
public sealed class RoadLifeTestScene : SceneBuilder
{
    public const string SceneName = "RoadLifeTest";
    public override string Name => SceneName;

    public override IEnumerable<float> Build(SceneContext context)
    {
        var look = TownLook.For(context.Options.Get("time"), TownLook.Day);
        look.Apply(context.Engine);
        var kit = new TownKit(look, "Town");

        var grid = new StreetGrid();
        // The ids returned here name the junctions in the street, crossing and pad calls below. s,
        // a, t, b and n run up the main street at x = 0; the two-letter ids are the ends of the
        // side streets at x = -130 and 130.
        int s = grid.AddNode(new Vector3(0f, 0f, -150f));
        int a = grid.AddNode(new Vector3(0f, 0f, -50f), signalled: true);
        int t = grid.AddNode(new Vector3(0f, 0f, 20f));
        int b = grid.AddNode(new Vector3(0f, 0f, 90f), signalled: true);
        int n = grid.AddNode(new Vector3(0f, 0f, 190f));
        int aw = grid.AddNode(new Vector3(-130f, 0f, -50f)), ae = grid.AddNode(new Vector3(130f, 0f, -50f));
        int bw = grid.AddNode(new Vector3(-130f, 0f, 90f)), be = grid.AddNode(new Vector3(130f, 0f, 90f));
        int te = grid.AddNode(new Vector3(130f, 0f, 20f));
        // Keep this order in step with the junction view, which picks lanes by the name prefix
        // "Lane 6-1": the east street (a, ae) is the sixth pair.
        foreach (var (x, y) in new[] { (s, a), (a, t), (t, b), (b, n), (aw, a), (a, ae), (bw, b), (b, be), (t, te) }) grid.AddStreet(x, y);
        grid.AddCrossing(s, a, 50f);
        grid.AddCrossing(t, b, 36f);
        grid.AddCrossing(a, ae, 60f);
        grid.AddCrossing(b, n, 50f);
        grid.AddCrossing(aw, a, 70f);
        grid.AddCrossing(bw, b, 70f);
        grid.AddCrossing(b, be, 60f);
        grid.AddCrossing(t, te, 60f);
        var data = grid.Build();
        yield return 0.1f;

        const float road = 7f;
        // Centred at z = 20, the ground covers x from -160 to 160 and z from -170 to 210, so it
        // reaches past the outermost street ends.
        kit.Ground(new Vector3(0f, 0f, 20f), 320f, 380f);
        foreach (var e in grid.Edges) kit.Road(grid.Nodes[e.A].Position, grid.Nodes[e.B].Position, road);
        // The three nodes where streets meet get a square of 7 + 4 = 11 a side, which covers the
        // ends of the road strips.
        foreach (int j in new[] { a, t, b }) kit.Pad(grid.Nodes[j].Position, road + 4f, road + 4f);
        foreach (var x in grid.Crossings) kit.Zebra(x.Centre, x.Direction, road);
        foreach (var w in data.Points.Where(p => p.RedLight)) kit.StopLine(w.Position, w.Forward, -StreetGrid.LaneOffset, StreetGrid.LaneOffset);
        var blocks = Blocks(kit, road);
        yield return 0.4f;

        var lanes = LaneBuilder.Build(data, null, h => kit.Signal(h.Position, h.Heading));
        // Finish has to wait for LaneBuilder, whose callback above still adds signals to the kit.
        kit.Finish();
        yield return 0.6f;

        // the bus, with the development seams the scene manager fills later
        var start = data.Points[data.Nearest(new Vector3(StreetGrid.LaneOffset, 0f, -112f), 0f)];
        var bus = VehicleTestScene.Spawn("bus", new Vector3(start.Position.X, 0f, start.Position.Z), start.Heading);
        var reporter = bus.AddComponent<DevVehicleWaypointReporter>();
        bus.AddComponent<DevPedestrianStriker>();

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 500f;
        camGo.AddComponent<Zeb.Engine.Audio.AudioListener>();
        var chase = camGo.AddComponent<ChaseCamera>();
        chase.target = bus.Transform;
        chase.distance = 16f;
        chase.height = 6f;
        chase.Snap();

        var traffic = TrafficScene(context.Options.Get("traffic"), reporter);
        Walkers(data);
        Pedestrians(grid, blocks, lanes.Points, road);
        var hud = new GameObject("RoadLife HUD").AddComponent<RoadLifeReadout>();
        hud.Traffic = traffic;
        hud.Lanes = lanes.Points;
        // Runs last because it may move the bus, disable the chase camera or change the traffic
        // rules set up above.
        View(context.Options.Get("view"), chase, bus, traffic, data);
        yield return 1f;
    }

    /// <summary>
    /// Development views: <c>junction</c> looks down the east street into the first signalled crossroads,
    /// where cars queue at red; <c>fall</c> watches a walker knocked down by the bus's strike push.
    /// </summary>
    private static void View(string? view, ChaseCamera chase, GameObject bus, TrafficSystem traffic, LaneGraphData data)
    {
        // A missing or unknown name matches no case and leaves the normal drive with the chase
        // camera.
        switch ((view ?? "").ToLowerInvariant())
        {
            case "junction":
                // the bus waits on the east street; traffic comes down that street only, and queues at the lights
                var east = data.Points[data.Nearest(new Vector3(72f, 0f, -50f + StreetGrid.LaneOffset), -90f)];
                // Only x and z come from the lane point; the bus keeps the height it was spawned
                // with.
                bus.Transform.SetPositionAndRotation(new Vector3(east.Position.X, bus.Transform.Position.Y, east.Position.Z), Mathx.Euler(0f, -90f, 0f));
                // Accepts just the waypoints of the one lane, so cars gather on the street the
                // camera looks at. The ray check is switched off as well, since this view wants
                // cars to appear where nothing hides them.
                traffic.SetCustomSafeCheck(arg => arg is TrafficWaypoint w && w.Name.StartsWith("Lane 6-1", StringComparison.Ordinal));
                traffic.CheckSpawnRay = false;
                chase.Enabled = false;
                chase.Transform.Position = new Vector3(24f, 2.2f, -45.6f);
                chase.Transform.LookAt(new Vector3(6f, 1.1f, -49.2f));
                break;
            case "fall":
                chase.Enabled = false;
                var w = WalkerLooks.Create<NPCMovement>("Struck walker", 2, new Vector3(2f, 0f, -64f), Mathx.Euler(0f, -90f, 0f));
                w.GameObject.AddComponent<FallDemo>();
                chase.Transform.Position = new Vector3(-4f, 1.7f, -68f);
                chase.Transform.LookAt(new Vector3(2f, 0.9f, -62f));
                break;
        }
    }

    /// <summary>The traffic sub-scene: a pool of 6 AI and 8 kinematic cars (or one kind only).</summary>
    public static TrafficSystem TrafficScene(string? mode, IPlayerVehicleSource? player)
    {
        // No mode means mixed, and so does any unknown word, because each loop below only checks
        // for the other kind's name: "ai" gives 6 cars, "kinematic" 8, anything else 14.
        mode = (mode ?? "mixed").ToLowerInvariant();
        var go = new GameObject("Traffic");
        // The object stays inactive while it is set up, so the system, which has AutoStart on,
        // does not begin before its pool and settings are in place. SetActive(true) must remain
        // the final step.
        go.SetActive(false);
        var ts = go.AddComponent<TrafficSystem>();
        ts.PlayerSource = player;
        ts.AutoStart = true;
        // Lower than the mixed pool of 14, so spare cars remain to be drawn from.
        ts.VehicleLimit = 10;
        ts.TickInterval = 1f;
        ts.Ground = TownKit.GroundMask;
        // buildings hide a spawn from the player
        ts.CheckSpawnRay = true;
        ts.SpawnOcclusionMask = 1 << Physics.DefaultLayer;
        ts.BodyColors = TrafficCars.BodyColors;
        var pool = new List<GameObject>();
        if (mode != "kinematic") for (int i = 0; i < 6; i++) pool.Add(TrafficCars.CreateAi(i));
        if (mode != "ai") for (int i = 0; i < 8; i++) pool.Add(TrafficCars.CreateKinematic(i));
        foreach (var car in pool) car.Transform.SetParent(go.Transform, false);
        ts.Vehicles = pool.ToArray();
        go.SetActive(true);
        return ts;
    }

    /// <summary>
    /// Lays the pavements, fronts and lamps, and returns each block's rectangle so that Pedestrians
    /// can build its walking area from the same bounds.
    /// </summary>
    private static List<(Vector2 min, Vector2 max)> Blocks(TownKit kit, float road)
    {
        var rects = new List<(Vector2, Vector2)>();
        float h = road / 2f, r = 4f;
        float[] xs = [-128f, -h, h, 128f];
        // The values pair up into the stretches between side streets, each edge lying half a road
        // width (3.5) from a street's centre line: the first block ends at -53.5 and the next
        // begins at -46.5.
        float[] zs = [-148f, -50f - h, -50f + h, 20f - h, 20f + h, 90f - h, 90f + h, 188f];
        // west of the main street: three blocks; east: four
        void Block(float x0, float x1, float z0, float z1)
        {
            kit.Block(BlockOutline.RoundedRect(new Vector2(x0, z0), new Vector2(x1, z1), r));
            rects.Add((new Vector2(x0, z0), new Vector2(x1, z1)));
            // The side is read from the block's right edge: -3.5 counts as west, 128 as east.
            // Fronts, facing and lamps are mirrored from this, always towards the main street.
            bool west = x1 <= 0f;
            float front = west ? x1 - 4f : x0 + 4f;
            var facing = new Vector3(west ? 1f : -1f, 0f, 0f);
            kit.Frontage(new Vector3(front, 0f, z0 + 6f), new Vector3(front, 0f, z1 - 6f), facing, 14f, 2, 6);
            // Lamps start 8 in from the block's end and come every 24. The block from -148 to
            // -53.5 gets them at -140, -116, -92 and -68.
            for (float z = z0 + 8f; z < z1 - 8f; z += 24f) kit.Lamp(new Vector3(west ? x1 - 0.6f : x0 + 0.6f, TownKit.KerbHeight, z), west ? 90f : -90f);
        }
        Block(xs[0], xs[1], zs[0], zs[1]);
        // Index 2 to 5 joins two stretches, since the T junction has no western arm; this block
        // runs unbroken from -46.5 to 86.5.
        Block(xs[0], xs[1], zs[2], zs[5]);
        Block(xs[0], xs[1], zs[6], zs[7]);
        Block(xs[2], xs[3], zs[0], zs[1]);
        Block(xs[2], xs[3], zs[2], zs[3]);
        Block(xs[2], xs[3], zs[4], zs[5]);
        Block(xs[2], xs[3], zs[6], zs[7]);
        kit.Shelter(new Vector3(h + 2.2f, TownKit.KerbHeight, -20f), 90f);
        kit.StopPole(new Vector3(h + 0.6f, TownKit.KerbHeight, -14f), 90f);
        return rects;
    }

    /// <summary>People wandering between shop doors, benches and kerbs, crossing at the zebras.</summary>
    private static void Pedestrians(StreetGrid grid, List<(Vector2 min, Vector2 max)> blocks, TrafficWaypoint[] lanes, float road)
    {
        // Made into a list because the zebras are used twice, for the walking area and for a
        // crossing volume each.
        var zebras = TownWalks.ZebrasOf(grid, road).ToList();
        TownWalks.Build(blocks, zebras).Register(GameEngine.Current);
        foreach (var x in zebras) TownWalks.CrossingVolume(x, lanes);
        var places = new GameObject("Pedestrian destinations").Transform;
        // Measured from the centre line with a road of 7, kerb places lie at 4, benches at 6.5 and
        // shop doors at 7.1.
        float shopX = road / 2f + 3.6f, kerbX = road / 2f + 0.5f, benchX = road / 2f + 3f;
        int k = 0;
        foreach (float z in new[] { -130f, -112f, -88f, -70f, -30f, -5f, 40f, 62f, 110f, 140f })
        {
            // shop doors on both sides, facing the shop; a bench and a kerb now and then
            TownWalks.Place(places, "Shop W " + k, new Vector3(-shopX, 0f, z), -90f, 2);
            TownWalks.Place(places, "Shop E " + k, new Vector3(shopX, 0f, z + 6f), 90f, 2);
            // Over the ten z values, k runs from 0 to 9: benches fall on 0, 3, 6 and 9, kerb
            // places on 1, 5 and 9.
            if (k % 3 == 0) TownWalks.Place(places, "Bench " + k, new Vector3(benchX, 0f, z - 4f), -90f, 2);
            if (k % 4 == 1) TownWalks.Place(places, "Kerb " + k, new Vector3(-kerbX, 0f, z + 3f), 90f, 1);
            k++;
        }
        TownWalks.Place(places, "Kerb east street", new Vector3(40f, 0f, -50f - road / 2f - 0.5f), 0f, 1);
        TownWalks.Place(places, "Shop east street", new Vector3(80f, 0f, -50f - road / 2f - 3.6f), 180f, 2);
        var rng = GameEngine.Current.Random;
        for (int i = 0; i < 12; i++)
        {
            // Draws from the destinations placed so far, so the places must all exist before this
            // loop. The added 1.5 keeps a pedestrian from starting exactly on its place.
            var from = places.GetChild(rng.Range(0, places.ChildCount));
            TownWalks.Pedestrian("Pedestrian " + (i + 1), i, from.Position + new Vector3(0f, 0f, 1.5f), rng.Range(0f, 360f), places);
        }
    }

    private static NPCMovementTarget Target(string name, Vector3 at, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, yaw, 0f));
        return go.AddComponent<NPCMovementTarget>();
    }

    private static void Walkers(LaneGraphData data)
    {
        float y = TownKit.KerbHeight, px = 5.6f;
        // a jogger's loop along the east pavement and back by the west one
        var loop = new[] { Target("Jog 1", new Vector3(px, y, -40f)), Target("Jog 2", new Vector3(px, y, 10f)), Target("Jog 3", new Vector3(-px, y, 10f)), Target("Jog 4", new Vector3(-px, y, -40f)) };
        // The modulo closes the ring: Jog 4 leads back to Jog 1.
        for (int i = 0; i < loop.Length; i++) loop[i].NextTargets = [loop[(i + 1) % loop.Length]];
        var jogger = WalkerLooks.Create<NPCMovement>("Jogger", 6, new Vector3(px, y, -30f), Quaternion.Identity);
        // The jogger starts at z = -30, already past Jog 1 at -40, so the first goal is Jog 2.
        jogger.Target = loop[1];
        // errands between the shop doors
        var shops = new[] { Target("Baker", new Vector3(-px, y, -30f), -90f), Target("Grocer", new Vector3(-px, y, -5f), -90f), Target("Chemist", new Vector3(px, y, 40f), 90f), Target("Cafe", new Vector3(px, y, 60f), 90f) };
        // Each shop leads to the three others or to a null entry, so whatever picks from
        // NextTargets has to cope with null.
        foreach (var shop in shops) shop.NextTargets = shops.Where(o => o != shop).Concat([null]).ToArray();
        for (int i = 0; i < 4; i++)
        {
            var w = WalkerLooks.Create<NPCMovement>("Shopper " + (i + 1), i, shops[i].Transform.Position + new Vector3(0f, 0f, 2f), Quaternion.Identity);
            // Shopper i starts 2 beyond shop i and heads for the next one, the last shopper for
            // the first shop.
            w.Target = shops[(i + 1) % shops.Length];
        }
        // people waiting at the stop hail the bus
        for (int i = 0; i < 2; i++)
        {
            // These two get no target. They stand 1.4 apart near the shelter, turned to the road.
            var waver = WalkerLooks.Create<NPCMovement>("Waiting " + (i + 1), 4 + i, new Vector3(px - 0.3f, y, -18f - 1.4f * i), Mathx.Euler(0f, -90f, 0f));
            waver.Wave = true;
        }
    }
}

/// <summary>Development stand-in for the player vehicle's pedestrian strike: a walker hit falls as a ragdoll, pushed at the hips.</summary>
public sealed class DevPedestrianStriker : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        // The walker is looked for on the parent of the collider's object, so a collider without a
        // parent, or with some other parent, is ignored.
        var npc = other.Transform.Parent?.GameObject.GetComponent<NPCMovement>();
        var body = GetComponent<Rigidbody>();
        if (npc == null || body == null || body.IsKinematic) return;
        var rh = npc.RH;
        // Only a walker that is still animated can be struck, so further contacts with one already
        // falling add no push. The test must come before SetDead, which may change that state.
        if (rh == null || rh.State != RagdollHelper.RagdollState.animated) return;
        npc.SetDead(true);
        // Only the speed along the vehicle's own axis counts, and its sign is kept: 10 forward
        // gives a push of 5 ahead, while reversing pushes the walker backwards.
        float velo = Vector3.Dot(body.Velocity, Transform.Forward);
        rh.AddForce(Transform.Forward * velo * 0.5f, "Hips");
    }
}

/// <summary>Knocks its walker down on the 30th frame, as the bus's strike does at 30 km/h.</summary>
public sealed class FallDemo : Component
{
    public const int Frame = 30;
    private int _frames;

    protected override void OnFrame()
    {
        // The counter keeps rising past Frame, so the walker is knocked down exactly once.
        if (++_frames != Frame) return;
        var w = GetComponent<NPCMovement>()!;
        w.SetDead(true);
        // 30 km/h is about 8.33 m/s, and the striker's factor of 0.5 makes it 4.17 along +Z, with
        // a small lift of 0.15 of that.
        w.RH?.AddForce(new Vector3(0f, 0.15f, 1f) * (30f / 3.6f * 0.5f), "Hips");
    }
}

/// <summary>The read-out of running cars, spawns and removals; F2 draws the lanes.</summary>
public sealed class RoadLifeReadout : Component
{
    public TrafficSystem? Traffic;
    public TrafficWaypoint[] Lanes = [];
    private ScreenText? _text;
    /// <summary>
    /// Counts cannot be -1, so the first frame always differs and the line is written even while
    /// all three are zero.
    /// </summary>
    private int _running = -1, _spawns = -1, _removals = -1;
    /// <summary>
    /// Reused for each update. The fixed words take 48 characters and three ints at most 11 each,
    /// 81 in all, so a longer label has to be checked against 96.
    /// </summary>
    private readonly char[] _chars = new char[96];
    private bool _overlay;
    private GameObject? _overlayRoot;

    protected override void OnStart()
    {
        _text = new GameObject("Traffic read-out").AddComponent<ScreenText>();
        _text.Position = new Vector2(24f, 20f);
        _text.Size = 22f;
        _text.Color = new Color(1f, 0.95f, 0.7f);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.F2)) SetOverlay(!_overlay);
        if (Traffic == null || _text == null) return;
        // The text is rebuilt only when a count has changed; the key check stands above this so
        // that F2 works on quiet frames too.
        if (Traffic.Running.Count == _running && Traffic.SpawnCount == _spawns && Traffic.RemovalCount == _removals) return;
        _running = Traffic.Running.Count;
        _spawns = Traffic.SpawnCount;
        _removals = Traffic.RemovalCount;
        // written into a buffer: the counts change with every spawn and removal
        Span<char> line = _chars;
        int n = 0;
        Put(line, ref n, "Cars running ");
        Put(line, ref n, _running);
        Put(line, ref n, "   spawns ");
        Put(line, ref n, _spawns);
        Put(line, ref n, "   removals ");
        Put(line, ref n, _removals);
        Put(line, ref n, "   (F2 lanes)");
        _text.SetText(line[..n]);
    }

    /// <summary>
    /// Appends at n and moves n past what was written, so the calls must follow the order of the
    /// finished line.
    /// </summary>
    private static void Put(Span<char> line, ref int n, ReadOnlySpan<char> text)
    {
        text.CopyTo(line[n..]);
        n += text.Length;
    }

    private static void Put(Span<char> line, ref int n, int value)
    {
        value.TryFormat(line[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
    }

    /// <summary>
    /// The mesh is built the first time the overlay is switched on and only shown or hidden
    /// afterwards. Lanes must therefore be set by then, and later changes to it do not appear.
    /// Switching off before that does nothing visible.
    /// </summary>
    public void SetOverlay(bool on)
    {
        _overlay = on;
        if (_overlayRoot == null && on)
        {
            _overlayRoot = new GameObject("Lane overlay");
            var mb = new MeshBuilder();
            foreach (var w in Lanes)
            {
                // Raised by 0.05 so that the markers do not lie in the road surface.
                var p = w.Transf.Position + Vector3.UnitY * 0.05f;
                mb.Box(p, new Vector3(0.5f, 0.08f, 0.5f));
                if (w.Destinations == null) continue;
                foreach (var d in w.Destinations)
                {
                    if (d == null) continue;
                    var q = d.Transf.Position + Vector3.UnitY * 0.05f;
                    var mid = (p + q) / 2f;
                    var dir = q - p;
                    // The link is modelled around the origin with its length along Z, then turned
                    // to the line between the two points and moved to its middle. The matrix has
                    // already placed the vertices, so the merge uses identity.
                    var box = new MeshBuilder { Matrix = Matrix4x4.CreateWorld(mid, Vector3.Normalize(dir), Vector3.UnitY) };
                    box.Box(Vector3.Zero, new Vector3(0.12f, 0.04f, dir.Length()));
                    mb.Merge(box.ToMesh(), Matrix4x4.Identity);
                }
            }
            var r = _overlayRoot.AddComponent<Renderer>();
            r.Mesh = mb.ToMesh("Lanes");
            var m = new Material(Shader.Unlit, "Lane overlay") { Color = new Color(0.1f, 0.9f, 1f) };
            r.SharedMaterial = m;
        }
        _overlayRoot?.SetActive(on);
    }
}
