using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Transport;

namespace Zeb.Content.Buses;

/// <summary>
/// Test scaffolding for long runs: an open-world bus drive on the headless host whose pedals and wheel
/// the road-life AI driver works, on the lanes and at the stops of the autopilot; each completed round
/// lays a new tour from where the bus is instead of ending the drive (a drive not started from the menu
/// does not end at its round's end). It counts stops served, rounds, cells streamed and error lines.
/// </summary>
public sealed class BusSoak : IDisposable
{
    public const int StopsPerTour = 4;
    /// <summary>Game seconds without 2 m of progress (outside a stop and a replay) that count as a stall.</summary>
    public const double StallSeconds = 30.0;

    public readonly HeadlessHost Host;
    public readonly IWGameManager Manager;
    public BusInputManager? Bus { get; private set; }
    public Autopilot? Pilot { get; private set; }
    public int StopsServed, Rounds, CellsStreamed, Stalls, ToursNotLaid, Replays;
    public string Map => IWManager.Instance?.MapName ?? "";

    private readonly LogCapture _errors = new(LogLevel.Error);
    private bool _inStation, _roundDone, _replaying;
    private HashSet<IWCell> _live = new(), _now = new();
    private System.Numerics.Vector3 _lastPlace;
    private double _lastProgress, _continueAt;
    private int _mapCells;

    public IReadOnlyList<(LogLevel level, string text)> Errors => _errors.Messages;

    /// <summary>Vehicle 0 on its level <paramref name="levelId"/> (old town 0, the boulevard's downtown 15).</summary>
    public BusSoak(int levelId, int seed = 1, float frameTime = 1f / 50f)
    {
        Host = new HeadlessHost(seed, frameTime, options: LaunchOptions.Parse(["--vehicle-id", "0"], out _), compose: ZebGame.Compose);
        Host.LoadScene(IWWorldScene.SceneName);
        var vp = Zeb.Content.GameData.GameDataTables.GetOrCreate(Host.Engine).GetVehicle(0);
        for (int i = 0; i < vp.Levels.Count; i++) if (vp.Levels[i].LevelID == levelId) vp.ActiveLevel = i;
        Manager = (IWGameManager)GameManager.Instance!;
        Manager.Mode = GameMode.eBus;
    }

    /// <summary>Runs until the bus stands in the world, then hands it to the autopilot and its road-life driver.</summary>
    public BusSoak Start(int frames = 3000)
    {
        Host.RunUntil(() => Manager.LocalVehicle != null, frames, "the bus's spawn");
        Bus = Manager.LocalVehicle!.GetComponent<BusInputManager>()!;
        Pilot = Autopilot.Attach(Bus, Manager.GameData.GetVehicle(0), IWManager.Instance);
        Pilot.DriveWithRoadLife();
        Manager.Notification!.Added += (text, _) => { if (text.StartsWith("Round completed", StringComparison.Ordinal)) _roundDone = true; };
        _lastProgress = Host.Engine.Time.Time;
        _lastPlace = Bus.Transform.Position;
        _mapCells = IWManager.Instance?.Cells.Count ?? 0;
        return this;
    }

    public double GameTime => Host.Engine.Time.Time;

    /// <summary>Runs <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds)
    {
        double until = GameTime + seconds;
        while (GameTime < until)
        {
            Host.RunFrame();
            Watch();
        }
    }

    private void Watch()
    {
        var bus = Bus!;
        if (bus.InStation && !_inStation) StopsServed++;
        _inStation = bus.InStation;
        if (_roundDone)
        {
            _roundDone = false;
            Rounds++;
            NewTour();
        }
        var iw = IWManager.Instance;
        if (iw != null)
        {
            _now.Clear();
            foreach (var c in iw.VisibleCells)
            {
                _now.Add(c);
                if (!_live.Contains(c)) CellsStreamed++;
            }
            (_live, _now) = (_now, _live);
        }
        // a crash replay waits for the player: continue, as a player would
        if (bus.InReplay)
        {
            if (!_replaying) Replays++;
            _replaying = true;
            var go = Manager.ReplayContinue;
            if (go != null && go.IsActiveAndEnabled && go.IsEnabled && GameTime >= _continueAt)
            {
                _continueAt = GameTime + 1.0;
                ((Zeb.Engine.UI.IUiEventHandler)go).OnUiClick();
            }
        }
        else _replaying = false;
        var pos = bus.Transform.Position;
        if (bus.InStation || bus.InReplay || System.Numerics.Vector3.DistanceSquared(pos, _lastPlace) > 4f || iw?.VisibleCells.Count == 0)
        {
            _lastPlace = pos;
            _lastProgress = GameTime;
        }
        else if (GameTime - _lastProgress > StallSeconds)
        {
            Stalls++;
            Rescue(pos);
            _lastProgress = GameTime;
        }
    }

    /// <summary>
    /// A bus wedged against a kerb or a corner is lifted onto the lane point its driver heads for, or,
    /// without one, onto the entry lane of a live cell nearest to it that points most its way; counted.
    /// </summary>
    private void Rescue(System.Numerics.Vector3 pos)
    {
        var lane = Pilot?.Road?.Driver.Next ?? NearestLane(pos);
        Log.Warning("Soak: the bus stood at " + pos + " for " + StallSeconds + " s" + (lane != null ? "; set on the lane at " + lane.Transform.Position : ""));
        var body = Bus!.body;
        if (lane == null || body == null) return;
        // a few metres short of the point, so the bus crosses it and its driver picks up from there
        body.Position = lane.Transform.Position - lane.Transform.Forward * 3f + new System.Numerics.Vector3(0f, 0.6f, 0f);
        body.Rotation = lane.Transform.Rotation;
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
    }

    private TrafficWaypoint? NearestLane(System.Numerics.Vector3 pos)
    {
        var iw = IWManager.Instance;
        if (iw == null) return null;
        var fwd = Bus!.Transform.Forward;
        TrafficWaypoint? best = null;
        float bestScore = float.MaxValue;
        var lanes = new List<IWRoadData>();
        var cache = new List<IWRoadData>();
        foreach (var c in iw.VisibleCells)
        {
            lanes.Clear();
            c.GetAllTrafficEntries(lanes, cache);
            foreach (var l in lanes)
            {
                if (l.waypoint == null) continue;
                var t = l.waypoint.Transform;
                float score = System.Numerics.Vector3.Distance(t.Position, pos) - 20f * System.Numerics.Vector3.Dot(t.Forward, fwd);
                if (score < bestScore) (best, bestScore) = (l.waypoint, score);
            }
        }
        return best;
    }

    /// <summary>A tour of <see cref="StopsPerTour"/> stops from the lane the bus passed last.</summary>
    private void NewTour()
    {
        var iw = IWManager.Instance;
        var lane = Bus!.Waypoint;
        var cell = lane?.GetComponentInParent<IWCell>();
        if (iw == null || cell == null)
        {
            ToursNotLaid++;
            return;
        }
        iw.BuildRouteFrom(lane, CellKey.Of(cell.X, cell.Y), StopsPerTour, IWDestinationType.IWDestination1, 0);
        if (iw.Route.Count == 0)
        {
            ToursNotLaid++;
            Log.Warning("Soak: no tour from " + cell.GameObject.Name + " on " + iw.MapName);
            return;
        }
        iw.SetRouteTarget(0);
    }

    /// <summary>
    /// The open world's pooled objects against what the drive holds live: cells (and how many templates
    /// they come from), placed objects, walkers, the passengers kept by stops, and the cells generated
    /// beyond the map. Pools grow only with the peak the drive has met, so a rise here while the live
    /// figures stay level marks a template met for the first time, not a lost object.
    /// </summary>
    public string WorldPools()
    {
        var iw = IWManager.Instance;
        if (iw == null) return "no open world";
        var cells = iw.GameObject.GetComponentsInChildren<IWCell>(true);
        var live = new HashSet<IWCell>(iw.VisibleCells);
        int objects = iw.GameObject.GetComponentsInChildren<IWAsset>(true).Count, liveObjects = iw.VisibleCells.Sum(c => c.Assets.Count);
        int walkers = iw.GameObject.GetComponentsInChildren<IWNPCMovement>(true).Count;
        int passengers = 0;
        foreach (var stop in iw.GameObject.GetComponentsInChildren<BusStopTriggerArea>(true))
            passengers += stop.GameObject.GetComponentsInChildren<NPCMovement>(true).Count;
        return $"cells {live.Count} live of {cells.Count} from {cells.Select(c => c.PrefabId).Distinct().Count()} templates, "
            + $"objects {liveObjects} placed live, {objects} in the world with the pools and the cells' own, walkers {walkers - iw.IdleWalkers} out of {walkers}, "
            + $"{passengers} passengers kept by stops, {iw.Cells.Count - _mapCells} cells generated beyond the map";
    }

    /// <summary>Every object of the loaded scenes, inactive ones (the pools) included, by the name of its top object.</summary>
    public Dictionary<string, int> ObjectsByRoot()
    {
        var counts = new Dictionary<string, int>();
        foreach (var scene in Host.Engine.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                counts[root.Name] = counts.GetValueOrDefault(root.Name) + Count(root.Transform);
        return counts;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += Count(c);
        return n;
    }

    public void Dispose()
    {
        _errors.Dispose();
        Host.Dispose();
    }
}
