using System.Numerics;
using Zeb.Content.OpenWorld;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.OpenWorld;

namespace Zeb.Content.Scenes;

/// <summary>
/// The open world's development scene: a map of content/maps streamed around a bus on the keyboard
/// driver, with a tour of eight stops shown by turn arrows, the minimap, day and night, rain and snow.
/// <c>--map NAME</c> (downtown), <c>--time noon|night|dawn|dusk|morning|evening</c>, <c>--weather rain|snow</c>,
/// <c>--spawn KEY</c> (a cell of the map, 0_0 by default), <c>--view X,Y,Z,YAW,PITCH</c> (a fixed camera, in the spawn cell's frame).
/// </summary>
public sealed class OpenWorldTestScene : SceneBuilder
{
    public const string SceneName = "OpenWorldTest";
    public override string Name => SceneName;

    public static float TimeOf(string? name) => (name ?? "noon").ToLowerInvariant() switch
    {
        "night" or "midnight" => 0.93f,
        "dawn" => 0.23f,
        "morning" => 0.32f,
        "dusk" => 0.77f,
        "evening" => 0.86f,
        _ => 0.5f,
    };

    public override IEnumerable<float> Build(SceneContext context)
    {
        string map = (context.Options.Get("map") ?? "downtown").ToLowerInvariant();
        string? weather = context.Options.Get("weather")?.ToLowerInvariant() ?? (map == "mountains" ? "snow" : null);
        if (weather is not (null or "rain" or "snow"))
        {
            Log.Warning("OpenWorldTest: unknown --weather '" + weather + "' (rain or snow); dry weather");
            weather = null;
        }
        var parts = OpenWorldBuilder.Build(map, TimeOf(context.Options.Get("time")), weather);
        yield return 0.8f;
        var drive = new GameObject("Open world drive").AddComponent<OpenWorldDrive>();
        drive.Parts = parts;
        drive.SpawnKey = context.Options.Get("spawn") ?? "0_0";
        drive.View = context.Options.Get("view");
        yield return 1f;
    }
}

/// <summary>
/// Waits for the world (the minimap's tiles), makes the spawn, puts the player's bus on its lane,
/// lays a tour of eight stops and moves the target on at every stop reached.
/// </summary>
public sealed class OpenWorldDrive : Component
{
    public OpenWorldParts? Parts;
    public string SpawnKey = "0_0";
    public string Vehicle = "bus";
    public string? View;

    private bool _spawned;
    private GameObject? _vehicle;

    public GameObject? PlayerVehicle => _vehicle;
    public int StopsReached { get; private set; }

    protected override void OnFrame()
    {
        if (_spawned || Parts == null || !Parts.Manager.IsReady()) return;
        _spawned = true;
        var iw = Parts.Manager;
        if (!iw.Cells.ContainsKey(SpawnKey))
        {
            Log.Warning("OpenWorldTest: spawn cell " + SpawnKey + " is not on the map; spawning at 0_0");
            SpawnKey = "0_0";
        }
        Parts.Minimap.SetMapShift(iw.InitializeSpawn(SpawnKey, 0));
        var at = iw.SpawnPoint;
        if (at == null) return;
        _vehicle = VehicleTestScene.Spawn(Vehicle, at.Position, at.Rotation);
        _vehicle.Tag = IWEffectTrigger.PlayerTag;
        var reporter = _vehicle.AddComponent<DevVehicleWaypointReporter>();
        var player = _vehicle.AddComponent<IWPlayer>();
        player.SetLaneSource(reporter);
        var v = View?.Split(',').Select(p => float.TryParse(p, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : 0f).ToArray();
        if (v is { Length: 5 })
        {
            var cell = iw.Cells[SpawnKey].cell!.Transform;
            Parts.MainCamera.Transform.Position = cell.TransformPoint(new Vector3(v[0], v[1], v[2]));
            Parts.MainCamera.Transform.EulerAngles = new Vector3(v[4], v[3], 0f);
        }
        else
        {
            var chase = Parts.MainCamera.GameObject.AddComponent<ChaseCamera>();
            chase.target = _vehicle.Transform;
            chase.distance = 18f;
            chase.height = 6.5f;
            chase.Snap();
        }
        iw.OnTargetReached = OnTargetReached;
        iw.BuildRoute(8, IWDestinationType.IWDestination1, 0);
        iw.SetRouteTarget(0);
        iw.InitializePlayer(player);
        Parts.Minimap.Show(true);
        // the bus's own paint follows the night as the player's does in a drive
        _paints = _vehicle.GetComponentsInChildren<Renderer>().Where(r => r.GameObject.Name.StartsWith("Body", StringComparison.Ordinal)).Select(r => r.GetSharedMaterial(0)!).Distinct().ToArray();
        _nightChanged = FollowNight;
        Parts.Climate.NightChanged += _nightChanged;
        FollowNight(Parts.Climate.Night);
    }

    private Material[] _paints = [];
    private Action<bool>? _nightChanged;

    private void FollowNight(bool night)
    {
        foreach (var m in _paints) m.Shader = VehicleShaders.For(night);
    }

    protected override void OnDestroy()
    {
        if (Parts != null && _nightChanged != null) Parts.Climate.NightChanged -= _nightChanged;
    }

    private void OnTargetReached(object? arg)
    {
        if (arg is not IList<object?> { Count: 4 } l || Parts == null) return;
        StopsReached++;
        int next = (int)l[2]! + 1;
        if (next < (int)l[3]!) Parts.Manager.SetRouteTarget(next);
        else Parts.Manager.ClearRoute();
    }
}
