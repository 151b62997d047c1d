/*
 * Indexes cell and object templates by id on creation, then, if LoadMap is set, fills the cell
 * table from a map document on start. The order matters, because loading checks each record's
 * template id against that index and drops the check while the index is empty. GetCell then turns
 * a record into a live cell, taking an idle instance or instantiating one, and ReleaseCell gives
 * it back. Both must keep the record's cell reference, the idle pools and the visible list in
 * step.
 */
using Zeb.Engine.Core;

namespace Zeb.OpenWorld;

/// <summary>
/// The open world's manager: the cell table from the map documents, the index and pools of cell and
/// object templates, the per-cell seeds, the spawn cell with the floating origin, and (in its other
/// files) the pedestrians, path searches and the route.
/// </summary>
public sealed partial class IWManager : Component
{
    /// <summary>
    /// These four limits are already squared: 100, 70, 80 and 188 multiplied by themselves.
    /// </summary>
    public const int MediumDrawDistanceSq = 10000;
    public const int NearDrawDistanceSq = 4900;
    public const int CellSpawnDistanceSq = 6400;
    public const int CellUnloadDistanceSq = 35344;

    private static readonly HostSlot<IWManager> _instance = new();

    private readonly Dictionary<int, Template> _prefabs = new();
    /// <summary>
    /// Components of the prototypes, not live cells; InitializeSpawn reads their lanes to reject a
    /// bad spawn before anything moves.
    /// </summary>
    private readonly Dictionary<int, IWCell> _prefabCells = new();
    /// <summary>
    /// Keyed by "column_row". A record outlives its live cell: its cell field is null while the
    /// position is not placed.
    /// </summary>
    private readonly Dictionary<string, IWCellData> _cells = new();
    /// <summary>
    /// Idle instances only, by template id; a cell leaves its list while it is live.
    /// </summary>
    private readonly Dictionary<int, List<IWCell>> _cellCache = new();
    private readonly Dictionary<IWAssetType, List<Template>> _assetPrefabs = new();
    private readonly Dictionary<int, Template> _asset2Prefab = new();
    private readonly Dictionary<int, List<IWAsset>> _assetCache = new();
    private readonly Dictionary<int, IWQuality> _assetQuality = new();
    private readonly List<IWCell> _visibleCells = new();
    private int _iwQuality;
    /// <summary>
    /// Grid position lying at the world origin. Columns run along z and rows along x, so moving
    /// from (0, 0) to (2, 1) shifts by -1 cell in x and -2 in z.
    /// </summary>
    private int _worldX, _worldY;
    private uint _random;
    /// <summary>
    /// While this is set, InitializeSpawn does nothing; ForgetSpawn must clear it before a new
    /// spawn can be chosen.
    /// </summary>
    private Transform? _spawnPoint;

    public static IWManager? Instance => _instance.Value;

    // ---- settings ----

    public int RandomSeed { get; set; }
    /// <summary>
    /// Order matters: GetEntryCell picks by seed modulo the number of matching templates, so
    /// reordering changes which cells are generated.
    /// </summary>
    public List<Template> CellPrefabs { get; set; } = new();
    public List<Template> Assets { get; set; } = new();
    /// <summary>The shared arrows, pointing +z: [0] left turn, [1] right turn, [2] straight on.</summary>
    public Template?[] DirectionPrefabs { get; set; } = new Template?[3];
    public Template? NPCWaypoint { get; set; }
    public List<Template> NPCPrefabs { get; set; } = new();
    public string SpawnCell { get; set; } = "";
    /// <summary>
    /// Only the bare file name counts: this default is read from maps/map.json.
    /// </summary>
    public string SavePath { get; set; } = "Assets\\IW\\Maps\\map.iw";
    public bool LoadMap { get; set; }
    /// <summary>How many more pedestrians may still be created, world-wide.</summary>
    public int NPCCap { get; set; } = 5;
    public List<IWLevelMaterial> LevelMaterials { get; set; } = new();
    public List<IWQualityData> Quality { get; set; } = new();
    /// <summary>Whether the street lamps follow the climate's night; the open-world scene manager turns it on.</summary>
    public bool LampsFollowNight { get; set; }

    // ---- read-outs ----

    public IReadOnlyDictionary<int, Template> Prefabs => _prefabs;
    public IReadOnlyDictionary<int, Template> Asset2Prefab => _asset2Prefab;
    public Dictionary<string, IWCellData> Cells => _cells;
    public IReadOnlyList<IWCell> VisibleCells => _visibleCells;
    public int WorldX => _worldX;
    public int WorldY => _worldY;
    public Transform? SpawnPoint => _spawnPoint;

    /// <summary>
    /// Takes effect as objects are next drawn from the pool; those already placed stay as they are.
    /// </summary>
    public int AssetQuality { get => _iwQuality; set => _iwQuality = value; }

    /// <summary>The cell component of a template, read from its prototype.</summary>
    public IWCell? PrefabCell(int prefabId) => _prefabCells.TryGetValue(prefabId, out var c) ? c : null;

    protected override void OnCreate()
    {
        _instance.Value = this;
        IndexTemplates();
        // A negative seed wraps, so -1 becomes 4294967295.
        _random = unchecked((uint)RandomSeed);
    }

    protected override void OnStart()
    {
        if (LoadMap) LoadWorld(SavePath);
    }

    protected override void OnDestroy()
    {
        // Level overrides are written into the shared base materials, so they would outlast the
        // manager without this.
        UndoLevelMaterials();
        _instance.ClearIf(this);
    }

    private void IndexTemplates()
    {
        _prefabs.Clear();
        _prefabCells.Clear();
        _assetQuality.Clear();
        ClearEntryIndex();
        foreach (var t in CellPrefabs)
        {
            var cell = t.Prototype.GetComponent<IWCell>();
            if (cell == null) { Log.Error("IWManager: cell template " + t.Name + " has no cell component"); continue; }
            if (_prefabs.TryGetValue(cell.PrefabId, out var first))
            {
                Log.Error("Duplicate PrefabId: " + t.Name + " vs. " + first.Name);
                // The first template keeps the id, and skipping here keeps the id from entering
                // the lane index twice.
                continue;
            }
            _prefabs[cell.PrefabId] = t;
            _prefabCells[cell.PrefabId] = cell;
            IndexEntryLanes(cell);
        }
        foreach (var q in Quality)
        {
            // -1 stands for a missing template or asset component, and rejects the pair below.
            int normal = q.Normal?.Prototype.GetComponent<IWAsset>()?.PrefabId ?? -1;
            int low = q.Low?.Prototype.GetComponent<IWAsset>()?.PrefabId ?? -1;
            if (normal < 0 || low < 0) { Log.Error("IWManager: a quality pair lacks a template"); continue; }
            _assetQuality[normal] = new IWQuality(normal, low);
        }
        _assetPrefabs.Clear();
        _asset2Prefab.Clear();
        foreach (var t in Assets)
        {
            var a = t.Prototype.GetComponent<IWAsset>();
            if (a == null) { Log.Error("IWManager: object template " + t.Name + " has no asset component"); continue; }
            if (!_assetPrefabs.TryGetValue(a.Type, out var list)) _assetPrefabs[a.Type] = list = new List<Template>();
            list.Add(t);
            if (!_asset2Prefab.TryAdd(a.PrefabId, t)) Log.Error("IWManager: duplicate object PrefabId " + a.PrefabId + ": " + t.Name);
        }
    }
}
