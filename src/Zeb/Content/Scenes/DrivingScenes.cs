using System.Numerics;
using Zeb.Content.Driving;
using Zeb.Content.Maps;
using Zeb.Content.RoadLife;
using Zeb.Content.Town;
using Zeb.Content.Buses;
using Zeb.Driving;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Content.Scenes;

/// <summary>
/// A driving scene on a fixed map: the town and its lane data, the spawn points and races, the camera
/// rig with its three behaviours, the photo camera, the scene manager and the HUD. Development options
/// stand in for the menu: <c>--vehicle-id N</c>, <c>--mission LEVEL:INDEX</c>, <c>--input axis|buttons|tilt|wheel|N</c>,
/// <c>--gearbox automatic|semi|manual|N</c>, <c>--time day|dusk|night</c>, <c>--mode bus</c> (a bus route instead of a free drive), <c>--stops N</c>, <c>--autopilot [harsh]</c>.
/// </summary>
public abstract class DrivingSceneBuilder : SceneBuilder
{
    /// <summary>The cameras' pull-in sees buildings and street furniture, never the vehicle layer (an articulated bus's rear would pull it in).</summary>
    public const int ChaseCollisionLayers = 1 << 0;

    protected abstract FixedMap CreateMap();
    protected virtual TownLook DefaultLook => TownLook.Day;

    /// <summary>The last map built on each engine (tests and tools read its lane data).</summary>
    public static FixedMap? LastMap(GameEngine engine) => engine.Services.TryGet<BuiltMap>()?.Map;

    private sealed class BuiltMap(FixedMap map) { public FixedMap Map { get; } = map; }

    public override IEnumerable<float> Build(SceneContext context)
    {
        DriveOptions.Apply(context.Engine, context.Options);
        var look = TownLook.For(context.Options.Get("time"), DefaultLook);
        look.Apply(context.Engine);
        var map = CreateMap();
        map.Build();
        context.Engine.Services.Register(new BuiltMap(map));
        yield return 0.2f;

        var kit = new TownKit(look, map.Name);
        var (min, max) = map.Bounds;
        kit.Ground(new Vector3((min.X + max.X) / 2f, 0f, (min.Y + max.Y) / 2f), max.X - min.X, max.Y - min.Y);
        map.Net.DrawRoads(kit);
        EdgeVolumes(min, max);
        yield return 0.4f;
        map.DrawBlocks(kit);
        map.Net.DrawStops(kit);
        var lanes = LaneBuilder.Build(map.Lanes, map.Net.DrawSignals(kit));
        kit.Finish();
        yield return 0.7f;
        Pedestrians(map, lanes);

        Places(map);
        var rig = CameraRig(min, max);
        var pc = PhotoCamera();

        var managerGo = new GameObject("Scene Manager");
        managerGo.SetActive(false);
        var bgm = managerGo.AddComponent<BusGameManager>();
        managerGo.AddComponent<PerformanceStats>();
        bgm.MainCamera = rig;
        bgm.PhotoCamera = pc;
        bgm.Mode = GameMode.eFreedrive;
        // opened on its own, the scene drives the player's chosen vehicle
        bgm.LocalTestVehicle = LocalPlayer.Instance.VehicleID;
        bgm.DirectionalLight = GameObject.Find("Sun")?.GetComponent<Light>();
        bgm.Races = RaceObjects(map);
        bgm.TrafficSubLevel = TownTrafficScene.SceneName;
        BusService.Fit(bgm, map, lanes);
        if (context.Options.Get("mode") == "bus") bgm.Mode = GameMode.eBus;
        BusService.DevOptions(bgm, context.Options);
        var ui = UiRoot.Create("UI").Transform;
        DrivingHud.Build(bgm, ui);
        managerGo.SetActive(true);
        yield return 1f;
    }

    /// <summary>People walking round the blocks and over the zebras, between shop doors and kerbs.</summary>
    private static void Pedestrians(FixedMap map, LaneBuilder.Lanes lanes)
    {
        var zebras = TownWalks.ZebrasOf(map.Net);
        TownWalks.Build(map.Net.Blocks, zebras).Register(GameEngine.Current);
        foreach (var z in zebras) TownWalks.CrossingVolume(z, lanes.Points);
        var places = TownWalks.Places(map.Net.Blocks, "Pedestrian destinations");
        int count = Math.Min(16, places.ChildCount);
        var rng = GameEngine.Current.Random;
        for (int i = 0; i < count; i++)
        {
            var from = places.GetChild(rng.Range(0, places.ChildCount));
            TownWalks.Pedestrian("Pedestrian " + (i + 1), i, from.Position, rng.Range(0f, 360f), places);
        }
    }

    /// <summary>Volumes round the edge of the playable area that take away a traffic car getting there.</summary>
    private static void EdgeVolumes(Vector2 min, Vector2 max)
    {
        const float thick = 6f, high = 12f;
        var size = max - min;
        var centre = (min + max) / 2f;
        var sides = new (Vector2 at, Vector2 extent)[]
        {
            (new(centre.X, min.Y - thick / 2f), new(size.X + 2f * thick, thick)),
            (new(centre.X, max.Y + thick / 2f), new(size.X + 2f * thick, thick)),
            (new(min.X - thick / 2f, centre.Y), new(thick, size.Y)),
            (new(max.X + thick / 2f, centre.Y), new(thick, size.Y)),
        };
        var parent = new GameObject("Edge of the map");
        foreach (var (at, extent) in sides)
        {
            var go = new GameObject("Traffic drain");
            go.Transform.SetParent(parent.Transform, false);
            go.Transform.Position = new Vector3(at.X, high / 2f - 2f, at.Y);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(extent.X, high, extent.Y);
            go.AddComponent<DestroyTrigger>().TrafficOnly = true;
        }
    }

    /// <summary>"SpawnPoint"-tagged objects in the map's order.</summary>
    private static void Places(FixedMap map)
    {
        for (int i = 0; i < map.Lanes.Spawns.Count; i++)
        {
            var s = map.Lanes.Spawns[i];
            var go = new GameObject("SpawnPoint " + i) { Tag = "SpawnPoint" };
            go.Transform.SetPositionAndRotation(s.Position + new Vector3(0f, 1.5f, 0f), Mathx.Euler(0f, s.Heading, 0f));
        }
    }

    /// <summary>Each race: its start ("Spawn") and its gates, lit arches over trigger volumes, hidden until the race starts them.</summary>
    private static CheckpointRace[] RaceObjects(FixedMap map)
    {
        var list = new List<CheckpointRace>();
        foreach (var r in map.Lanes.Races)
        {
            var raceGo = new GameObject("Race " + r.Name);
            var race = raceGo.AddComponent<CheckpointRace>();
            var spawn = new GameObject("Spawn");
            spawn.Transform.SetParent(raceGo.Transform, false);
            spawn.Transform.SetPositionAndRotation(r.Spawn.Position + new Vector3(0f, 1.5f, 0f), Mathx.Euler(0f, r.Spawn.Heading, 0f));
            race.Spawn = spawn.Transform;
            var gates = new Checkpoint[r.Gates.Count];
            for (int i = 0; i < r.Gates.Count; i++)
                gates[i] = RaceGates.Gate(raceGo.Transform, "Checkpoint " + i, r.Gates[i].Position, r.Gates[i].Heading, r.Gates[i].Width, r.Gates[i].TimeLimit, finish: i == r.Gates.Count - 1);
            race.Checkpoints = gates;
            list.Add(race);
        }
        return list.ToArray();
    }

    private static GameObject CameraRig(Vector2 min, Vector2 max)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3((min.X + max.X) / 2f, 120f, min.Y);
        go.Transform.LookAt(new Vector3((min.X + max.X) / 2f, 0f, (min.Y + max.Y) / 2f));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.FarClip = 600f;
        cam.NearClip = 0.1f;
        DriveBehaviours(go);
        return go;
    }

    /// <summary>The drive camera's three behaviours (chase, free look, top) and the listener.</summary>
    public static void DriveBehaviours(GameObject go)
    {
        var chase = go.AddComponent<CameraSmoothFollow>();
        chase.CollisionLayers = ChaseCollisionLayers;
        var free = go.AddComponent<CameraFreeView>();
        free.AutoRotateBack = true;
        free.Enabled = false;
        var top = go.AddComponent<CameraTopFollow>();
        top.Enabled = false;
        go.AddComponent<AudioListener>();
    }

    /// <summary>The photo camera, off until a photo is taken.</summary>
    public static Camera PhotoCamera()
    {
        var pc = new GameObject("Photo Camera").AddComponent<Camera>();
        pc.FieldOfView = 55f;
        pc.FarClip = 400f;
        pc.Depth = -5;
        pc.Enabled = false;
        return pc;
    }
}

/// <summary>Level 2: the training track.</summary>
public sealed class TrainingTrackScene : DrivingSceneBuilder
{
    public const string SceneName = "TrainingTrack";
    public const int LevelId = 2;
    public override string Name => SceneName;
    protected override FixedMap CreateMap() => new TrainingTrackMap();
}

/// <summary>The town map with its generated bus routes.</summary>
public sealed class BusProScene : DrivingSceneBuilder
{
    public const string SceneName = "BusPro";
    public override string Name => SceneName;
    protected override FixedMap CreateMap() => new BusProMap();
}

/// <summary>
/// Development options that stand in for the mission sheet: the vehicle, the mission (which makes the
/// drive a real one, as if started from the menu), the control layout and the gearbox.
/// </summary>
public static class DriveOptions
{
    public static void Apply(GameEngine engine, LaunchOptions o)
    {
        if (!(o.Has("vehicle-id") || o.Has("input") || o.Has("gearbox") || o.Has("mission"))) return;
        var player = LocalPlayer.Instance;
        // the options stand in for choices made after the save was read: the save is read first
        // one game-data object for the load and the choices: while the scene is being built a second
        // look-up would not see the first and make another, whose choices the drive never reads
        var gd = Zeb.Content.GameData.GameDataTables.GetOrCreate(engine);
        GameManager.StartupLoad(player, () => gd, true);
        if (o.GetInt("vehicle-id") is int id) player.VehicleID = id;
        if (o.Get("input") is { } input)
        {
            if (Parse<InputMode>(input, ["axis", "buttons", "tilt", "wheel"]) is int m) player.InputMode = (InputMode)m;
            else Log.Warning("--input " + input + ": axis, buttons, tilt or wheel");
        }
        if (o.Get("gearbox") is { } gearbox)
        {
            if (Parse<GearboxType>(gearbox, ["automatic", "semi", "manual"]) is int g) player.Gearbox = (GearboxType)g;
            else Log.Warning("--gearbox " + gearbox + ": automatic, semi or manual");
        }
        if (o.Get("mission") is { } mission) ApplyMission(gd, player, mission);
    }

    private static int? Parse<T>(string text, string[] names) where T : struct, Enum
    {
        int i = Array.IndexOf(names, text.ToLowerInvariant());
        if (i >= 0) return i;
        return int.TryParse(text, out int n) && n >= 0 && n < names.Length ? n : null;
    }

    /// <summary><c>LEVEL:INDEX</c>: mission INDEX of the level with id LEVEL of the chosen vehicle.</summary>
    private static void ApplyMission(GameDataProperties gd, LocalPlayer player, string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int level) || !int.TryParse(parts[1], out int index))
        {
            Log.Warning("--mission " + text + ": LEVEL:INDEX, such as 2:0");
            return;
        }
        if (!gd.IsVehicle(player.VehicleID))
        {
            Log.Warning("--mission: vehicle " + player.VehicleID + " is not in the table");
            return;
        }
        var vp = gd.GetVehicle(player.VehicleID);
        var lp = vp.FindLevel(level);
        if (lp == null || (uint)index >= (uint)lp.LevelData.Missions.Length)
        {
            Log.Warning("--mission " + text + ": vehicle " + player.VehicleID + " has no such mission");
            return;
        }
        // the level becomes the vehicle's active one, as the mission sheet makes it (the open world reads its map)
        for (int i = 0; i < vp.Levels.Count; i++) if (vp.Levels[i] == lp) vp.ActiveLevel = i;
        lp.ActiveMission = index;
        player.ActiveMission = lp.LevelData.Missions[index];
        player.RealGameplay = true;
    }
}
