using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.OpenWorld;

/// <summary>
/// A live road cell: its grid place, exit sides and destination slots, the objects the map placed in
/// it, its neighbours, and (in the lane half of the class) the lanes that enter and leave it.
/// Cells never turn: one template per orientation.
/// </summary>
public partial class IWCell : Component
{
    public const float CellSize = 108f;

    private Transform? _transf;
    private IWManager? _manager;
    private readonly IWCell?[] _neighbors = new IWCell?[4];
    private readonly List<IWAsset> _assets = new();
    private int _x, _y, _altitude;
    private uint _randomseed;
    private IWCellData? _iwcd;
    private bool _enableDestinations;
    private bool _isLoading = true;
    private bool _pedestrians;
    private int _maxpedestrians = 1, _minpedestrians;
    private double _spwnassetTime, _nextCellSpawn;
    private IWDirection _ungeneratable;
    private GameObject? _activeDirectionArrow;
    private readonly Dictionary<int, GameObject> _directionArrows = new();

    // ---- template settings ----

    public int PrefabId { get; set; }
    /// <summary>The destination slots, in slot order.</summary>
    public List<IWDestination> Destinations { get; set; } = new();
    /// <summary>Non-zero on cells the route builder skips.</summary>
    public int AltitudeOffset { get; set; }
    public IWDirection AltitudeExits { get; set; }
    /// <summary>The sides where the road leaves the cell.</summary>
    public IWDirection Exits { get; set; }

    // ---- run-time state ----

    public int X => _x;
    public int Y => _y;
    public int Altitude => _altitude;
    public uint RandomSeed => _randomseed;
    public IWCellData? CellData => _iwcd;
    public bool EnableDestinations { get => _enableDestinations; set => _enableDestinations = value; }
    /// <summary>True from placement until the cell has brought in its last missing neighbour.</summary>
    public bool IsLoading => _isLoading;
    public List<IWAsset> Assets => _assets;
    public bool Pedestrians { get => _pedestrians; set => _pedestrians = value; }
    public int MaxPedestrians { get => _maxpedestrians; set => _maxpedestrians = value; }
    public int MinPedestrians { get => _minpedestrians; set => _minpedestrians = value; }
    public GameObject? ActiveDirectionArrow => _activeDirectionArrow;
    public Transform Transf => _transf ??= Transform;
    public IWManager? Manager => _manager ??= IWManager.Instance;

    /// <summary>The point streaming distances are measured from.</summary>
    public virtual Transform Origin => Transf;

    protected override void OnCreate() => _transf = Transform;

    /// <summary>Records place, altitude, seed and record and moves the cell there for origin (ox, oy).</summary>
    public void Initialize(int x, int y, int ox, int oy, int altitude, uint seed, IWCellData cd)
    {
        _x = x;
        _y = y;
        _altitude = altitude;
        _randomseed = seed;
        _iwcd = cd;
        ResetOrigin(ox, oy);
        _spwnassetTime = Time.Time + 0.5f;
        _nextCellSpawn = 0f;
    }

    /// <summary>Places the cell for the world origin at grid (ox, oy).</summary>
    public void ResetOrigin(int ox, int oy) =>
        Transf.Position = new Vector3((_y - oy) * CellSize, _altitude, (_x - ox) * CellSize);

    public string GetKey() => Manager?.Key(_x, _y) ?? CellKey.Of(_x, _y);

    public bool IsExit(IWDirection side) => (side & Exits) > 0;

    /// <summary>The packed id |x| * 1024 + |y| * 4 (+2 for negative x, +1 for negative y); -1 when |y| is 256 or more, which the id cannot hold.</summary>
    public static int SpawnId(int x, int y)
    {
        if (y <= -256 || y >= 256) return -1;
        return Math.Abs(x) * 1024 + Math.Abs(y) * 4 + (x < 0 ? 2 : 0) + (y < 0 ? 1 : 0);
    }

    /// <summary>Decodes a packed id: y from bits 2 to 9, x from bit 10 up.</summary>
    public static (int x, int y) FromSpawnId(int id)
    {
        int x = id >> 10, y = (id >> 2) & 0xff;
        return ((id & 2) != 0 ? -x : x, (id & 1) != 0 ? -y : y);
    }

    private void Link(int side, IWCell? n)
    {
        _neighbors[side] = n;
        LinkLanes(side, n);
    }

    public IWCell? North { get => _neighbors[0]; set => Link(0, value); }
    public IWCell? South { get => _neighbors[1]; set => Link(1, value); }
    public IWCell? West { get => _neighbors[2]; set => Link(2, value); }
    public IWCell? East { get => _neighbors[3]; set => Link(3, value); }

    public IWCell? Neighbor(IWDirection side) => IWSides.Index(side) is var i and >= 0 ? _neighbors[i] : null;

    /// <summary>Clears every neighbour reference to <paramref name="cell"/>.</summary>
    public void Remove(IWCell cell)
    {
        for (int i = 0; i < 4; i++)
            if (_neighbors[i] == cell) Link(i, null);
    }

    /// <summary>Appends a placed object; one that is not always drawn is hidden until the first distance check.</summary>
    public void AddAsset(IWAsset a)
    {
        _assets.Add(a);
        if (a.DrawDistance != IWDrawDistance.Always) a.GameObject.SetActive(false);
    }

    public IWAsset? GetAsset(int idx)
    {
        foreach (var a in _assets) if (a.Idx == idx) return a;
        return null;
    }

    /// <summary>Unlinks the neighbours, forgets the place and objects, clears the lane links and destination slots.</summary>
    public void Reset()
    {
        if (_neighbors[0] != null) _neighbors[0]!.South = null;
        if (_neighbors[1] != null) _neighbors[1]!.North = null;
        if (_neighbors[2] != null) _neighbors[2]!.East = null;
        if (_neighbors[3] != null) _neighbors[3]!.West = null;
        for (int i = 0; i < 4; i++) Link(i, null);
        _x = _y = _altitude = 0;
        _iwcd = null;
        _assets.Clear();
        ClearOwnExitLinks();
        foreach (var d in Destinations) d.Asset = null;
        HideDirectionArrow();
        _enableDestinations = false;
        _npcSuspended = false;
        _ungeneratable = 0;
        _isLoading = true;
    }

    // ---- arrows ----

    public virtual void HideDirectionArrow()
    {
        if (_activeDirectionArrow != null) _activeDirectionArrow.SetActive(false);
        _activeDirectionArrow = null;
    }

    /// <summary>Shows <paramref name="arrow"/> as the active arrow (hiding any other); nothing for none.</summary>
    protected void Activate(GameObject? arrow)
    {
        if (arrow == null) return;
        if (_activeDirectionArrow != null && _activeDirectionArrow != arrow) _activeDirectionArrow.SetActive(false);
        arrow.SetActive(true);
        _activeDirectionArrow = arrow;
    }

    /// <summary>The plain cell's arrow: junctions only (three exits or more), made once per (entry, exit) from the shared templates.</summary>
    public virtual void ShowDirectionArrow(IWDirection cellentry, IWDirection cellexit) => Activate(PlainArrow(cellentry, cellexit));

    protected GameObject? PlainArrow(IWDirection cellentry, IWDirection cellexit)
    {
        if (cellentry == 0 || cellexit == 0) return null;
        if (System.Numerics.BitOperations.PopCount((uint)Exits) < 3) return null;
        var turn = IWTurns.Classify(cellentry, cellexit);
        int prefab = turn switch { IWTurn.Left => 0, IWTurn.Right => 1, IWTurn.Straight => 2, _ => -1 };
        if (prefab < 0) return null;
        int key = (int)cellentry * 10 + (int)cellexit;
        if (!_directionArrows.TryGetValue(key, out var arrow))
        {
            var templates = Manager?.DirectionPrefabs;
            if (templates == null || prefab >= templates.Length || templates[prefab] == null) return null;
            arrow = templates[prefab]!.Instantiate();
            arrow.Transform.SetParent(Transf, false);
            arrow.Transform.LocalEulerAngles = new Vector3(0f, IWTurns.PlainYaw(cellentry), 0f);
            arrow.Transform.LocalPosition = new Vector3(0f, 2.9f, 0f);
            _directionArrows[key] = arrow;
        }
        return arrow;
    }
}

/// <summary>A cell whose streaming distances are measured from a point of its own.</summary>
public class IWCustomOriginCell : IWCell
{
    public Transform? CellOrigin { get; set; }
    public override Transform Origin => CellOrigin ?? Transf;
}

/// <summary>One destination slot of a cell template (a bus or taxi stop).</summary>
public sealed class IWDestination : Component
{
    public IWDestinationType Type { get; set; } = IWDestinationType.IWDestination1;
    /// <summary>The lane point of the stop.</summary>
    public Zeb.Driving.TrafficWaypoint? Waypoint { get; set; }
    /// <summary>The placed object serving the slot in the live cell, or none.</summary>
    public IWAsset? Asset { get; set; }
    /// <summary>The entry sides from which a vehicle can be served here.</summary>
    public IWDirection AccessFrom { get; set; }
}
