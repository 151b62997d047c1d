using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Transport;

namespace Zeb.Content.Scenes;

/// <summary>
/// Development options of the open world's drive, standing in for the menu's choices and the player's
/// first presses, for screenshots: <c>--spawn X_Y</c> (the mission's spawn cell), <c>--time day|night</c>
/// (the level's day-time choice), <c>--camera N</c> (the driving camera), <c>--route X_Y,X_Y,...</c> (the
/// level's stored route), <c>--weather rain</c>, <c>--minimap</c>, <c>--wipers N</c> and <c>--route-maker</c>
/// (the HUD buttons pressed once the drive runs), <c>--roll V</c> (the vehicle set rolling at V m/s, as
/// a rolling start through a race's first gate).
/// </summary>
public sealed class IWWorldDevOptions : Component
{
    public bool Rain, Minimap, RouteMaker;
    public int Wipers, DayTime = -1;
    public float Roll;
    public List<int>? Route;
    private bool _done;

    /// <summary>The level's day-time choice and stored route, made once the save has been read and before the world is ready.</summary>
    protected override void OnStart()
    {
        if (GameManager.Instance is not IWGameManager { Level: { } level } m) return;
        if (DayTime >= 0)
        {
            level.DayNight = true;
            level.DayTime = DayTime;
        }
        if (Route != null)
        {
            var stored = m.GameData.GetLevelRoute(level.LevelID);
            stored.Clear();
            stored.AddRange(Route);
        }
    }

    /// <summary>The choices made before the drive starts; the presses wait for the drive (see <see cref="OnFrame"/>).</summary>
    public static void Apply(GameEngine engine, LaunchOptions o, GameObject manager)
    {
        var player = LocalPlayer.Instance;
        var vp = Zeb.Content.GameData.GameDataTables.GetOrCreate(engine).GetVehicle(player.VehicleID);
        var level = vp.Levels.Count > 0 ? vp.GetActiveLevel() : null;
        // the day-time choice and the route wait for the manager's start (see OnStart): the save read there would undo them
        if (o.Get("spawn") is { } key)
        {
            if (CellKey.TryParse(key, out int x, out int y) && player.ActiveMission != null) player.ActiveMission.SpawnPoint = IWCell.SpawnId(x, y);
            else Log.Warning("--spawn " + key + ": X_Y, with --mission");
        }
        int dayTime = o.Get("time") is { } time ? (time.Equals("night", StringComparison.OrdinalIgnoreCase) ? 2 : 1) : -1;
        if (o.GetInt("camera") is int cam) player.DriveCam = cam;
        List<int>? ids = null;
        if (o.Get("route") is { } route)
        {
            ids = new List<int>();
            foreach (var k in route.Split(','))
                if (CellKey.TryParse(k, out int x, out int y)) ids.Add(IWCell.SpawnId(x, y));
        }
        bool rain = string.Equals(o.Get("weather"), "rain", StringComparison.OrdinalIgnoreCase);
        bool minimap = o.Has("minimap"), routeMaker = o.Has("route-maker");
        int wipers = o.GetInt("wipers") ?? 0;
        float roll = o.Get("roll") is { } r && float.TryParse(r, System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : 0f;
        if (!rain && !minimap && !routeMaker && wipers == 0 && dayTime < 0 && roll == 0f && ids == null) return;
        var d = manager.AddComponent<IWWorldDevOptions>();
        (d.Rain, d.Minimap, d.Wipers, d.RouteMaker, d.DayTime, d.Roll, d.Route) = (rain, minimap, wipers, routeMaker, dayTime, roll, ids);
        if (rain) player.Weather = true;
    }

    protected override void OnFrame()
    {
        if (_done || GameManager.Instance is not IWGameManager m || m.LocalVehicle == null || !m.IsGameReady()) return;
        _done = true;
        if (Rain && IWClimate.Instance is { Raining: false } climate) climate.SwitchRain();
        if (Minimap) m.OnMinimap();
        for (int i = 0; i < Wipers; i++) m.OnWipersButton();
        if (RouteMaker) m.OnRouteMaker();
        if (Roll != 0f && m.LocalVehicle.GetComponent<Zeb.Engine.Physics.Rigidbody>() is { } body) body.Velocity = m.LocalVehicle.Transform.Forward * Roll;
    }
}
