using Zeb.Engine.Core;

namespace Zeb.Foundation;

/// <summary>
/// The game-data object's component: gathers the vehicle table under it and holds the player's
/// progress on it, with the custom route of each level. Its document is the "GameData" section of the
/// player document.
/// </summary>
public sealed class GameDataProperties : Component
{
    public const string ObjectName = "_GameData_";

    private VehicleProperties[]? _vehicles;
    private int[] _idmap = [];
    private readonly OrderedDictionary<int, List<int>> _routes = new();

    /// <summary>The record whose owned list decides which vehicles are owned; the player's by default.</summary>
    public LocalPlayer? Player { get; set; }

    protected override void OnCreate()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        Initialize();
    }

    /// <summary>Gathers the vehicle table in hierarchy order and maps ids to indices.</summary>
    public void Initialize()
    {
        var list = GameObject.GetComponentsInChildren<VehicleProperties>(includeInactive: true);
        _vehicles = list.ToArray();
        _idmap = new int[_vehicles.Length];
        Array.Fill(_idmap, -1);
        for (int i = 0; i < _vehicles.Length; i++)
        {
            var v = _vehicles[i];
            v.DataIdx = i;
            v.Table = this;
            if ((uint)v.ID < (uint)_idmap.Length && _idmap[v.ID] < 0) _idmap[v.ID] = i;
            else Log.Error("Game data: vehicle '" + v.Name + "' has id " + v.ID + ", which is out of range or used twice");
        }
    }

    public IReadOnlyList<VehicleProperties> Vehicles
    {
        get
        {
            if (_vehicles == null || _vehicles.Length == 0) Initialize();
            return _vehicles!;
        }
    }

    public VehicleProperties GetVehicle(int id)
    {
        _ = Vehicles;
        return _vehicles![_idmap[id]];
    }

    public bool IsVehicle(int id) => id >= 0 && id < Vehicles.Count;

    /// <summary>The player's custom route of a level (packed cell ids in order), created empty on first use.</summary>
    public List<int> GetLevelRoute(int levelid)
    {
        if (!_routes.TryGetValue(levelid, out var route))
        {
            route = new List<int>();
            _routes[levelid] = route;
        }
        return route;
    }

    /// <summary>
    /// The "GameData" document: the owned vehicles' entries in table order and the non-empty routes.
    /// Reading resets every vehicle first; a document without "Vehicles" fails the read.
    /// </summary>
    public IDictionary<string, object?> Data
    {
        get
        {
            var vehicles = new List<object?>();
            foreach (var v in Vehicles)
                if (v.Owned) vehicles.Add(v.Data);
            var routes = new OrderedDictionary<string, object?>();
            foreach (var kv in _routes)
            {
                if (kv.Value.Count == 0) continue;
                var ids = new List<object?>(kv.Value.Count);
                foreach (int id in kv.Value) ids.Add(id);
                routes[kv.Key.ToString(System.Globalization.CultureInfo.InvariantCulture)] = ids;
            }
            return new OrderedDictionary<string, object?> { ["Vehicles"] = vehicles, ["Routes"] = routes };
        }
        set => Apply(value);
    }

    private void Apply(IDictionary<string, object?> d)
    {
        if (!d.TryGetValue("Vehicles", out var v) || v is not List<object?> entries)
            throw new FormatException("The game data has no \"Vehicles\" list.");
        foreach (var vehicle in Vehicles) vehicle.Reset();
        // The document alone decides: a route it leaves out is not kept from the one read before
        // (only non-empty routes are written). Emptied in place: callers may hold a level's list.
        foreach (var kv in _routes) kv.Value.Clear();
        foreach (var e in entries)
        {
            if (e is not IDictionary<string, object?> entry) continue;
            int id = QVTools.GetDictInt("id", entry);
            if (IsVehicle(id)) GetVehicle(id).Data = entry;
        }
        if (d.TryGetValue("Routes", out var r) && r is IDictionary<string, object?> routes)
        {
            foreach (var kv in routes)
            {
                if (!int.TryParse(kv.Key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int levelId))
                {
                    Log.Warning("Game data: skipped the route of level '" + kv.Key + "', which is not a level number");
                    continue;
                }
                var route = GetLevelRoute(levelId);
                route.Clear();
                if (kv.Value is not List<object?> cells || cells.Count == 0) continue;
                int first = QVTools.ToInt(cells[0]);
                route.Add(first);
                // A route that closes on its start cell reads back without the closing cell.
                for (int i = 1; i < cells.Count; i++)
                {
                    int cell = QVTools.ToInt(cells[i]);
                    if (cell == first) break;
                    route.Add(cell);
                }
            }
        }
    }

    internal ProgressSnapshot CaptureProgress()
    {
        var vs = new VehicleProperties.VehicleSnapshot[Vehicles.Count];
        for (int i = 0; i < vs.Length; i++) vs[i] = _vehicles![i].Capture();
        var routes = new List<(int, int[])>();
        foreach (var kv in _routes) routes.Add((kv.Key, kv.Value.ToArray()));
        return new ProgressSnapshot(vs, routes);
    }

    internal void RestoreProgress(ProgressSnapshot s)
    {
        for (int i = 0; i < s.Vehicles.Length; i++) _vehicles![i].Restore(s.Vehicles[i]);
        // Refilled in place: callers may hold a level's route list.
        foreach (var kv in _routes) kv.Value.Clear();
        foreach (var (level, ids) in s.Routes) GetLevelRoute(level).AddRange(ids);
    }

    internal sealed record ProgressSnapshot(VehicleProperties.VehicleSnapshot[] Vehicles, List<(int Level, int[] Ids)> Routes);
}
