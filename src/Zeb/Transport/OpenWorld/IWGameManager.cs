using System.Globalization;
using Zeb.Driving;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.OpenWorld;

namespace Zeb.Transport;

/// <summary>
/// The scene manager of the open world: a drive manager that also loads the level's map, keeps the
/// scene black while the world prepares, chooses day or night, makes the spawn in the cell grid, lays
/// bus tours, runs the races through the map's gates, pins the bus stops on the minimap, relays rain
/// to the windscreen and starts the player's own routes.
/// </summary>
public sealed partial class IWGameManager : BusGameManager
{
    public const int SnowLevel = 4;
    /// <summary>The bus-stop kinds of the map documents.</summary>
    public static readonly int[] BusStopAssets = [1, 68, 74, 101, 107];
    public static readonly Color Blue = new(0f, 0f, 1f, 1f);

    public Shader? VehicleNightShader, VehicleDayShader;
    public Template? BusStopIcon;
    /// <summary>The device's local clock, for levels that follow it.</summary>
    public Func<DateTime> DeviceClock = () => DateTime.Now;

    private bool _iwready;
    private IWManager? _iw;
    private LevelProperties? _level;
    private bool _worldFailed;
    private QVTools.CallbackArg? _rainRelay;
    private Action<bool>? _nightChanged;
    private Action<Scene, LoadSceneMode>? _sceneLoaded;

    public bool WorldReady => _iwready;
    public LevelProperties? Level => _level;

    private IWManager? World => _iw ??= IWManager.Instance;

    protected override void OnEnable()
    {
        base.OnEnable();
        _sceneLoaded ??= OnSceneLoaded;
        Engine.Scenes.SceneLoaded += _sceneLoaded;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_sceneLoaded != null) Engine.Scenes.SceneLoaded -= _sceneLoaded;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var climate = IWClimate.Instance;
        if (climate != null && _rainRelay != null) climate.RainCallback -= _rainRelay;
        if (climate != null && _nightChanged != null) climate.NightChanged -= _nightChanged;
        if (_iw != null && _cellChanged != null) _iw.OnCellChanged -= _cellChanged;
    }

    protected override void OnStart()
    {
        base.OnStart();
        _iw = IWManager.Instance;
        if (_iw != null) _iw.NPCCap = _local.GameQuality == ZEBQuality.eLow ? 0 : 5;

        var gmh = GameMenuHelper.Instance;
        if (gmh != null)
        {
            // the wipers button colours its three states here instead of the fixed map's two
            gmh.Wipers?.OnClick.Clear();
            gmh.Wipers?.OnClick.Add(OnWipersButton);
            gmh.Minimap?.OnClick.Add(OnMinimap);
            gmh.RouteMakerBtn?.OnClick.Add(OnRouteMaker);
            if (gmh.DevCompleteMission != null)
            {
                gmh.DevCompleteMission.OnClick.Clear();
                gmh.DevCompleteMission.OnClick.Add(OnStartRain);
            }
        }

        _level = ActiveLevel();
        if (_level != null && _iw != null && !_iw.LoadWorld("Assets/Maps/" + _level.LevelData.Map))
        {
            _worldFailed = true;
            AbandonDrive("the map '" + _level.LevelData.Map + "' of level " + _level.LevelID + " did not load");
        }

        var climate = IWClimate.Instance;
        if (climate != null)
        {
            int levelId = _level?.LevelID ?? -1;
            climate.CanRain = levelId == SnowLevel || _local.Weather;
            climate.DayLength = 100001f;
            climate.SetTime(0.5f);
            if (levelId == SnowLevel)
            {
                climate.SetState(true, true);
                climate.SwitchRain();
                climate.RainProbability = 0f;
            }
            _rainRelay ??= OnRainStateChanged;
            climate.RainCallback += _rainRelay;
        }
        FollowNight(climate != null && climate.Night);
        if (climate != null)
        {
            // the night is chosen once the world is ready, after this: the paint follows it there too
            _nightChanged ??= FollowNight;
            climate.NightChanged += _nightChanged;
        }
        _gameready = false;
        if (_iw != null) _iw.AssetQuality = _local.GameQuality == ZEBQuality.eLow ? 1 : 0;
    }

    /// <summary>The player vehicle's material takes the shader for the time of day.</summary>
    private void FollowNight(bool night)
    {
        var shader = night ? VehicleNightShader : VehicleDayShader;
        var vp = FindVehicle(_local.VehicleID);
        if (vp?.Mat != null && shader != null) vp.Mat.Shader = shader;
    }

    /// <summary>The selected vehicle's active level, or none.</summary>
    private LevelProperties? ActiveLevel()
    {
        var vp = FindVehicle(_local.VehicleID);
        return vp != null && vp.Levels.Count > 0 ? vp.GetActiveLevel() : null;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        RaceFrame();
        if (!_iwready && !_worldFailed)
        {
            var iw = World;
            _iwready = iw != null && iw.IsReady();
            if (_iwready) OnIWReady();
            else if (IWMinimap.Instance is { } mm) OverlayManager.Instance?.SetText("Preparing..." + mm.Progress.ToString(CultureInfo.InvariantCulture) + "%");
        }
        _local.Tick();
    }

    /// <summary>Night by the level's choice: 0 follows the device clock (after 21:00 or until 07:59... at most hour 7), 1 day, 2 night.</summary>
    public static bool IsNight(int dayTime, DateTime local) => dayTime switch
    {
        0 => local.Hour > 21 || local.Hour <= 7,
        2 => true,
        _ => false,
    };

    private void OnIWReady()
    {
        OverlayManager.Instance?.SetText("");
        _level = ActiveLevel();
        var climate = IWClimate.Instance;
        if (_level != null && _level.DayNight && IsNight(_level.DayTime, DeviceClock())) climate?.SetTime(0f);
        if (climate != null) climate.Enabled = true;

        var mission = _local.ActiveMission;
        if (_local.RealGameplay && mission is { Custom: true })
        {
            var ids = _level != null ? GameData.GetLevelRoute(_level.LevelID) : null;
            var legs = ids != null && ids.Count > 0 ? RouteMaker.ConvertToIWRoute(World, ids) : null;
            if (legs == null) OnRouteMaker();
            else PlayCustomRoute(legs, null);
            GameMenuHelper.Instance?.RouteMakerBtn?.GameObject.SetActive(true);
        }
        else _gameready = true;
    }

    public override bool IsGameReady() => _iwready && base.IsGameReady();

    public override bool IsUIReady() => _iwready;

    public override Transform? GetSpawnPoint()
    {
        if (_spawnPoint != null) return _spawnPoint;
        var iw = World;
        if (iw == null) return null;
        string key = _local.RealGameplay && _local.ActiveMission != null ? DecodeSpawn(_local.ActiveMission.SpawnPoint) : "0_0";
        MakeSpawn(key, 0);
        return iw.SpawnPoint;
    }

    /// <summary>A mission's packed spawn cell as a cell key ("x_y").</summary>
    public static string DecodeSpawn(int id)
    {
        var (x, y) = IWCell.FromSpawnId(id);
        return CellKey.Of(x, y);
    }

    /// <summary>Makes the cell the world's spawn and moves the minimap with the world.</summary>
    private void MakeSpawn(string key, IWDirection entry)
    {
        var iw = World;
        if (iw == null) return;
        var shift = iw.InitializeSpawn(key, entry);
        IWMinimap.Instance?.SetMapShift(shift);
    }

    public override void SpawnLocalVehicle(int vehicleID)
    {
        bool before = _localVehicle != null;
        if (!before && GetSpawnPoint() == null)
        {
            AbandonDrive("vehicle " + vehicleID + " has no spawn in the open world");
            return;
        }
        base.SpawnLocalVehicle(vehicleID);
        if (_localVehicle == null)
        {
            if (!before) AbandonDrive("vehicle " + vehicleID + " could not be spawned in the open world");
            return;
        }
        // covered areas and snow fields report to the climate when the player's vehicle enters them
        _localVehicle.Tag = IWEffectTrigger.PlayerTag;
        var player = _localVehicle.GetComponent<IWPlayer>();
        if (player == null)
        {
            player = _localVehicle.AddComponent<IWPlayer>();
            player.SetLaneSource(GetPlayerVehicleWaypoint);
        }
        var gmh = GameMenuHelper.Instance;
        bool rain = _localVehicle.GetComponentInChildren<Rain>() != null;
        gmh?.Wipers?.GameObject.SetActive(rain);
    }

    public override void PrepareGameplay()
    {
        base.PrepareGameplay();
        if (_gameMode is GameMode.eTaxi or GameMode.eRace) return;
        var mm = IWMinimap.Instance;
        var iw = World;
        if (mm == null || BusStopIcon == null || iw == null) return;
        BusStopIconsPinned = PinBusStops(iw, mm, BusStopIcon);
    }

    /// <summary>How many bus-stop icons the drive pinned on the minimap.</summary>
    public int BusStopIconsPinned { get; private set; }

    /// <summary>A copy of the icon at every bus stop of the map, placed by the stop's offsets in its cell.</summary>
    public static int PinBusStops(IWManager iw, IWMinimap mm, Template icon)
    {
        int count = 0;
        foreach (var (key, cd) in iw.Cells)
        {
            if (!cd.destinations || !CellKey.TryParse(key, out int x, out int y)) continue;
            foreach (var a in cd.assets)
            {
                if (Array.IndexOf(BusStopAssets, a.prefabid) < 0) continue;
                var go = GameObject.Instantiate(icon);
                go.SetActive(true);
                mm.AddMinimapElement(x, y, a.pos1, a.pos0, go.Transform);
                count++;
            }
        }
        return count;
    }

    public override void RealPrepareBusRoutes()
    {
        var mission = _local.ActiveMission;
        if (mission == null || mission.Custom) return;
        LayBusTour(mission.MaxStops);
    }

    public override void EditorPrepareBusRoutes() => LayBusTour(2);

    private void LayBusTour(int stops)
    {
        var iw = World;
        if (iw == null) return;
        iw.BuildRoute(stops, IWDestinationType.IWDestination1, 0);
        if (iw.Route.Count == 0)
        {
            Log.Warning("Open world: no bus tour of " + stops + " stops from " + iw.SpawnCell + " on " + iw.MapName);
            return;
        }
        iw.SetRouteTarget(0);
    }

    /// <summary>Ends a drive that cannot start (no map, no spawn): logged, no statistics, back to the menu.</summary>
    private void AbandonDrive(string why)
    {
        if (Ended) return;
        Log.Error("Open world: " + why + "; back to the menu");
        EndWithoutStats();
    }

    // ------------------------------------------------------------------ rain and HUD

    private void OnRainStateChanged(object? arg)
    {
        if (arg is not IList<object?> { Count: >= 2 } l) return;
        var pim = Controller;
        if (pim == null) return;
        bool rain = l[0] is true, outdoors = l[1] is true;
        pim.StartRain(rain);
        if (!rain) return;
        if (outdoors) pim.ResumeRain();
        else pim.PauseRain();
    }

    public void OnStartRain()
    {
        if (_localVehicle != null) IWClimate.Instance?.SwitchRain();
    }

    public void OnWipersButton()
    {
        var pim = Controller;
        if (pim == null) return;
        int state = pim.OnWipers();
        var b = GameMenuHelper.Instance?.Wipers;
        if (b == null) return;
        b.DefaultColor = state switch { 1 => Lit, 2 => Blue, _ => Color.White };
        b.UpdateColor(true);
    }

    public void OnMinimap()
    {
        if (!_gameready) return;
        var mm = IWMinimap.Instance;
        if (mm == null) return;
        bool show = !mm.IsVisible();
        mm.Show(show);
        var b = GameMenuHelper.Instance?.Minimap;
        if (b == null) return;
        b.DefaultColor = show ? Blue : Color.White;
        b.UpdateColor(true);
    }

    public override void EnableCharacter(bool enable, bool input)
    {
        base.EnableCharacter(enable, input);
        var b = GameMenuHelper.Instance?.Minimap;
        if (b != null)
        {
            b.GameObject.SetActive(enable);
            b.DefaultColor = Color.White;
            b.UpdateColor(true);
        }
        IWMinimap.Instance?.Show(false);
    }

    public override void SuspendNPCs()
    {
        base.SuspendNPCs();
        IWPlayer.Instance?.Cell?.SuspendNPCs();
    }

    public override void ResumeNPCs()
    {
        base.ResumeNPCs();
        IWPlayer.Instance?.Cell?.ResumeNPCs();
    }

    /// <summary>Too slow in the open world: traffic goes for good and the cells draw their low objects; the far clip stays.</summary>
    public override void OnAutoLowQuality()
    {
        var ts = TrafficSystem.Instance();
        if (ts != null) GameObject.Destroy(ts.GameObject);
        _local.Traffic = false;
        if (World is { } iw) iw.AssetQuality = 1;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != TrafficSubLevel || _level == null) return;
        var ts = TrafficSystem.Instance();
        if (ts != null) ts.VehicleLimit = _level.LevelData.TrafficLimit;
    }

    /// <summary>Whether the collider belongs to the player's vehicle.</summary>
    public bool IsLocalVehicle(Collider other)
    {
        var vehicle = _localVehicle;
        if (vehicle == null) return false;
        var t = (other.AttachedRigidbody?.GameObject ?? other.GameObject).Transform;
        return t == vehicle.Transform || t.IsChildOf(vehicle.Transform);
    }
}
