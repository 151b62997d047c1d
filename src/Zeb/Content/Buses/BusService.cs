using System.Numerics;
using Zeb.Content.Maps;
using Zeb.Content.RoadLife;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Transport;

namespace Zeb.Content.Buses;

/// <summary>
/// The bus service of a fixed map: live stops from the map's stop data (waiting area, waiting spots
/// facing the road, the bay marker, the sign's lamps), the walker templates of the waiting passengers,
/// the route generator and the map's predefined routes on the scene manager.
/// </summary>
public static class BusService
{
    /// <summary>The area's transform stands this far behind the pole, so a bus with its front door at the pole halts about 6 m from it.</summary>
    public const float AreaBehindPole = 10.85f, AreaHeight = 0.6f;

    /// <summary>The waiting passengers' builds: every street look but the jogger, each a bus rider.</summary>
    public static readonly Template[] Passengers = Enumerable.Range(0, 6)
        .Select(i => new Template("Passenger " + WalkerLooks.Looks[i].Name, root => BuildPassenger(root, i))).ToArray();

    private static void BuildPassenger(GameObject root, int look)
    {
        var w = WalkerLooks.BuildInto<NPCBusMovement>(root, look);
        w.Speed = MathF.Min(w.Speed, 1.4f);
        w.Wave = true;
        root.AddComponent<Zeb.Driving.Tag>();
        var rec = root.AddComponent<SceneRecorder>();
        rec.Objects = [root.Transform];
    }

    /// <summary>Makes the map's stops live and gives the scene manager its passengers, routes and generator.</summary>
    public static List<BusStopTriggerArea> Fit(BusGameManager bgm, FixedMap map, LaneBuilder.Lanes lanes)
    {
        BusLayers.Apply();
        bgm.Passengers = Passengers;
        var gen = bgm.GameObject.AddComponent<BusProRoute>();
        gen.Visualize = Marker;
        var stops = new List<BusStopTriggerArea>();
        var root = new GameObject("Bus Stops");
        foreach (var b in map.Lanes.BusStops) stops.Add(Stop(root.Transform, b));
        var manual = ManualRoutesOf(map, lanes, stops);
        if (manual.Length > 0) bgm.GameObject.AddComponent<ManualRoutes>().Routes = manual;
        return stops;
    }

    /// <summary><c>--stops N</c>: a generated route of N stops; <c>--autopilot [harsh]</c>: the bus drives itself.</summary>
    public static void DevOptions(BusGameManager bgm, LaunchOptions o)
    {
        if (o.GetInt("stops") is int n)
        {
            var gen = bgm.GetComponent<BusProRoute>()!;
            gen.MaxStops = n;
            gen.MaxDistance = -1f;
            var manual = bgm.GetComponent<ManualRoutes>();
            if (manual != null) GameObject.Destroy(manual);
        }
        if (o.Has("autopilot")) bgm.GameObject.AddComponent<DevAutopilotStarter>().Harsh = o.Get("autopilot") == "harsh";
    }

    private static BusStopTriggerArea Stop(Transform parent, BusStopData b)
    {
        var f = new Vector3(MathF.Sin(b.Heading * Mathx.Deg2Rad), 0f, MathF.Cos(b.Heading * Mathx.Deg2Rad));
        var rot = Mathx.Euler(0f, b.Heading, 0f);
        var stopGo = new GameObject(b.Name + " Stop");
        stopGo.Transform.SetParent(parent, false);
        stopGo.Transform.SetPositionAndRotation(b.AreaCentre, rot);

        // the pole stands 1 m before the far end of the bay's area
        float poleAlong = b.AreaSize.Z / 2f - 1f;
        // at the height of a bus's own origin, so the stop score measures along the ground
        var areaPos = (b.AreaCentre + f * (poleAlong - AreaBehindPole)) with { Y = AreaHeight };
        var areaGo = new GameObject("BusStopArea " + b.Name);
        areaGo.Transform.SetParent(stopGo.Transform, false);
        areaGo.Transform.SetPositionAndRotation(areaPos, rot);
        var box = areaGo.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = b.AreaSize;
        box.Center = new Vector3(0f, b.AreaCentre.Y - AreaHeight, AreaBehindPole - poleAlong);
        var area = areaGo.AddComponent<BusStopTriggerArea>();

        var spots = new List<NPCMovementTarget>();
        var faceRoad = Mathx.Euler(0f, b.Heading - 90f, 0f);
        for (int i = 0; i < b.WaitingSpots.Count; i++)
        {
            var t = WaitingSpot(areaGo.Transform, i);
            t.Transform.SetPositionAndRotation(b.WaitingSpots[i], faceRoad);
            spots.Add(t);
        }
        area.WaitingSpots = spots.ToArray();
        area.StopEffect = BayMarker(stopGo.Transform, b);
        area.StopEffect.SetActive(false);
        Sign(stopGo.Transform, b);
        return area;
    }

    /// <summary>The bay's marker: a glowing outline on the road and a beacon over the pole.</summary>
    private static GameObject BayMarker(Transform parent, BusStopData b)
    {
        var (line, beam) = BayMaterials();
        var go = BayMarker(parent, BayOutline(b.AreaSize.X / 2f - 0.1f, b.AreaSize.Z / 2f), BeaconMesh(), line, beam, Vector3.Zero);
        go.Transform.SetPositionAndRotation(b.AreaCentre with { Y = 0.03f }, Mathx.Euler(0f, b.Heading, 0f));
        go.Transform.Find("Beacon")!.Position = b.PolePosition + new Vector3(0f, 3.6f, 0f);
        return go;
    }

    public static readonly Color MarkerBlue = new(0.1f, 0.85f, 1f, 1f);

    /// <summary>A stop marker under <paramref name="parent"/>: the outline on the road and a lit beacon at <paramref name="beaconLocal"/>.</summary>
    public static GameObject BayMarker(Transform parent, Mesh outline, Mesh beacon, Material line, Material beam, Vector3 beaconLocal)
    {
        var go = new GameObject("StopEffect");
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<Renderer>();
        r.Mesh = outline;
        r.SharedMaterial = line;
        r.CastShadows = false;
        var b = new GameObject("Beacon");
        b.Transform.SetParent(go.Transform, false);
        b.Transform.LocalPosition = beaconLocal;
        var br = b.AddComponent<Renderer>();
        br.Mesh = beacon;
        br.SharedMaterial = beam;
        br.CastShadows = false;
        var l = b.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(0.3f, 0.85f, 1f);
        l.Range = 8f;
        l.Intensity = 1.5f;
        return go;
    }

    /// <summary>A bay's outline of four strips, <paramref name="hx"/> by <paramref name="hz"/> half sizes.</summary>
    public static Mesh BayOutline(float hx, float hz) => new MeshBuilder()
        .Box(new Vector3(-hx, 0f, 0f), new Vector3(0.25f, 0.02f, hz * 2f))
        .Box(new Vector3(hx, 0f, 0f), new Vector3(0.25f, 0.02f, hz * 2f))
        .Box(new Vector3(0f, 0f, hz), new Vector3(hx * 2f, 0.02f, 0.25f))
        .Box(new Vector3(0f, 0f, -hz), new Vector3(hx * 2f, 0.02f, 0.25f)).ToMesh("bay marker");

    public static Mesh BeaconMesh() => new MeshBuilder().Cylinder(Vector3.Zero, Vector3.UnitY, 0.35f, 0.5f, 16).ToMesh("stop beacon");

    public static (Material line, Material beam) BayMaterials() =>
        (new Material(Shader.Unlit, "bay marker") { Color = MarkerBlue }, new Material(Shader.Unlit, "stop beacon") { Color = MarkerBlue });

    /// <summary>A place where one passenger waits; the walker stops on it and keeps its facing.</summary>
    public static NPCMovementTarget WaitingSpot(Transform area, int i)
    {
        var s = new GameObject("Waiting Spot " + i);
        s.Transform.SetParent(area, false);
        var t = s.AddComponent<NPCMovementTarget>();
        t.SnapFinalTarget = true;
        t.MinDistance = 0.35f;
        return t;
    }

    /// <summary>Four lamps down the stop's sign at the pole, lighting one after another.</summary>
    private static void Sign(Transform parent, BusStopData b)
    {
        var go = new GameObject("BusStopSign");
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(b.PolePosition + new Vector3(0f, 2.1f, 0f), Mathx.Euler(0f, b.Heading, 0f));
        var sign = go.AddComponent<BusStopSign>();
        var lamps = new Material[4];
        var mesh = new MeshBuilder().Cylinder(Vector3.Zero, Vector3.UnitZ, 0.07f, 0.05f, 12).ToMesh("sign lamp");
        for (int i = 0; i < lamps.Length; i++)
        {
            var m = new Material(Shader.Lit, "sign lamp " + i) { Color = new Color(0.4f, 0.3f, 0.05f) };
            m.SetColor(Material.EmissionColorName, new Color(1f, 0.75f, 0.1f));
            m.SetFloat(Material.IntensityName, 0f);
            lamps[i] = m;
            foreach (float face in new[] { -0.06f, 0.06f })
            {
                var lamp = new GameObject("Lamp " + i);
                lamp.Transform.SetParent(go.Transform, false);
                lamp.Transform.LocalPosition = new Vector3(0f, -i * 0.18f, face);
                var r = lamp.AddComponent<Renderer>();
                r.Mesh = mesh;
                r.SharedMaterial = m;
                r.CastShadows = false;
            }
        }
        sign.Lights = lamps;
        go.AddComponent<SignStarter>();
    }

    /// <summary>Switches its stop sign's lamp cycle on when the scene starts.</summary>
    private sealed class SignStarter : Component
    {
        protected override void OnStart() => GetComponent<BusStopSign>()?.OnStopOpen();
    }

    private static readonly Template Marker = new("Route Node", r =>
    {
        var mr = r.AddComponent<Renderer>();
        mr.Mesh = new MeshBuilder().Box(new Vector3(0f, 0.6f, 0f), new Vector3(0.3f, 1.2f, 0.3f)).ToMesh("route node");
        mr.SharedMaterial = new Material(Shader.Unlit, "route node") { Color = Color.White };
    });

    /// <summary>The predefined routes of a map, each from a spawn's lane point through named stops in order.</summary>
    private static ManualBusRoute[] ManualRoutesOf(FixedMap map, LaneBuilder.Lanes lanes, List<BusStopTriggerArea> stops)
    {
        if (map is not BusProMap) return [];
        string[][] routes =
        [
            ["Market Hall", "Library", "Town Hall", "Opera"],
            ["Bus Depot", "Hospital", "Cathedral", "Terminus"],
            ["Library", "Cathedral", "Terminus", "Market Hall", "Town Hall"],
        ];
        int[] startSpawn = [0, 2, 1];
        var list = new List<ManualBusRoute>();
        for (int r = 0; r < routes.Length; r++)
        {
            var spawn = map.Lanes.Spawns[startSpawn[r] % map.Lanes.Spawns.Count];
            var start = lanes.Points[spawn.Waypoint];
            var route = new ManualBusRoute { Start = start };
            var legs = new List<ManualStopData>();
            foreach (var name in routes[r])
            {
                int k = map.Lanes.BusStops.FindIndex(s => s.Name == name);
                if (k < 0) continue;
                legs.Add(new ManualStopData { Waypoint = lanes.Points[map.Lanes.BusStops[k].Waypoint], Stop = stops[k] });
            }
            route.Stops = legs.ToArray();
            // the round ends a few lane points past the last stop
            route.End = BusInputManager.GetNextWaypoint(legs[^1].Waypoint, 4);
            list.Add(route);
        }
        return list.ToArray();
    }
}
