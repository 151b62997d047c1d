using Zeb.Engine.Core;

namespace Zeb.Foundation;

/// <summary>A vehicle of the game's table: what the editor set up, and the player's progress on it.</summary>
public sealed class VehicleProperties : Component
{
    /// <summary>Level ids run 0 to 15: four bits of the packed level state.</summary>
    public const int LevelIdCount = 16;

    public int ID;
    public new string Name = "";

    /// <summary>Total player XP at or above which the vehicle can be unlocked; 0 = free.</summary>
    public int UnlockCost;

    public int XP;
    public int ActivePaint;
    public int ActiveLevel;
    public string SpriteName = "";

    /// <summary>The procedural base model the vehicle is built from ("standard", "articulated", "taxi", ...).</summary>
    public string Model = "";

    public Template? Prefab;
    public Template? MenuPrefab;

    /// <summary>The body material that paints change.</summary>
    public Zeb.Engine.Rendering.Material? Mat;
    public StreamingMeshData[] MeshAssets = [];
    public int BrakePaintSlot = -1;
    public int ReversePaintSlot = -1;
    public int DirLeftSlot = -1;
    public int DirRightSlot = -1;
    public PaintProperties[] Paints = [];
    public UpgradeProperties[] Upgrades = [];
    public ExtraSection[] Sections = [];

    /// <summary>The camera mode chosen at stops.</summary>
    public int StationCam;

    private List<LevelProperties>? _levels;
    private float[] _seatpos = [0.5f, 0.5f, 0.5f];
    private int _dataIdx;

    /// <summary>The game data this vehicle belongs to; set when the table is gathered.</summary>
    internal GameDataProperties? Table { get; set; }

    private LocalPlayer Player => Table?.Player ?? LocalPlayer.Instance;

    /// <summary>Vehicle 0 is always owned; others when the player's list holds them.</summary>
    public bool Owned
    {
        get => ID == 0 || Player.IsVehicle(ID);
        set
        {
            if (value) Player.AddVehicle(ID);
            else Player.RemoveVehicle(ID);
        }
    }

    public IReadOnlyList<LevelProperties> Levels => _levels ??= GameObject.GetComponentsInChildren<LevelProperties>(includeInactive: true);

    public int DataIdx { get => _dataIdx; set => _dataIdx = value; }

    public float[] SeatPos { get => _seatpos; set => _seatpos = value; }

    public LevelProperties GetActiveLevel() => Levels[ActiveLevel];

    /// <summary>The active paint; null for a vehicle without paints.</summary>
    public PaintProperties? GetActivePaint() => Paints.Length == 0 ? null : Paints[(uint)ActivePaint < (uint)Paints.Length ? ActivePaint : 0];

    public GameMode GetDefaultGameMode() => Levels[0].LevelData.Missions[0].Mode;

    /// <summary>The first level with the given level id, or null.</summary>
    public LevelProperties? FindLevel(int levelId)
    {
        var levels = Levels;
        for (int i = 0; i < levels.Count; i++)
            if (levels[i].LevelID == levelId) return levels[i];
        return null;
    }

    /// <summary>Back to a vehicle never driven: first level open, everything else off.</summary>
    public void Reset()
    {
        ActivePaint = 0;
        ActiveLevel = 0;
        XP = 0;
        StationCam = 0;
        _seatpos = [0.5f, 0.5f, 0.5f];
        foreach (var u in Upgrades) u.Active = false;
        var levels = Levels;
        foreach (var l in levels)
        {
            l.ActiveMission = 0;
            l.MaxMission = -1;
            l.DayTime = 0;
        }
        if (levels.Count > 0) levels[0].MaxMission = 0;
    }

    /// <summary>Moves the active level on after its active mission was completed.</summary>
    public void AdvanceMission()
    {
        var levels = Levels;
        var l = levels[ActiveLevel];
        int m = l.ActiveMission;
        int last = Math.Max(l.MissionCount - 1, 0);
        if (m >= l.MaxMission)
        {
            if (m + 1 < l.UnlockMission)
            {
                l.ActiveMission = l.MaxMission = Math.Min(m + 1, last);
            }
            else
            {
                l.ActiveMission = l.MaxMission = Math.Min(m + 1, last);
                var next = l.UnlockLevel;
                if (next != null && next.MaxMission < 0)
                {
                    next.ActiveMission = 0;
                    next.MaxMission = 0;
                    for (int i = 0; i < levels.Count; i++)
                        if (levels[i] == next) { ActiveLevel = i; break; }
                }
            }
        }
        if (l.MaxMission >= l.UnlockMission) l.UnlockLevel?.Unlock();
    }

    /// <summary>The vehicle's entry in the "GameData" section of the player document.</summary>
    public IDictionary<string, object?> Data
    {
        get
        {
            var d = new OrderedDictionary<string, object?>
            {
                ["id"] = ID,
                ["XP"] = XP,
                ["Paint"] = ActivePaint,
                ["Level"] = ActiveLevel,
                ["SC"] = StationCam,
            };
            var levels = Levels;
            var packed = new List<object?>(levels.Count);
            foreach (var l in levels) packed.Add(l.Serialize());
            d["Levels"] = packed;
            bool anyUpgrade = false;
            foreach (var u in Upgrades) anyUpgrade |= u.Active;
            if (anyUpgrade)
            {
                var list = new List<object?>(Upgrades.Length);
                foreach (var u in Upgrades) list.Add(u.Active ? 1 : 0);
                d["Upgrades"] = list;
            }
            // Writing rounds the seat in memory too, so a saved and a live seat never differ.
            for (int i = 0; i < 3; i++) _seatpos[i] = (float)Math.Round(_seatpos[i], 2, MidpointRounding.ToEven);
            if (_seatpos[0] != 0.5f || _seatpos[1] != 0.5f || _seatpos[2] != 0.5f)
                d["Seat"] = new List<object?> { _seatpos[0], _seatpos[1], _seatpos[2] };
            return d;
        }
        set => Apply(value);
    }

    // Applies a document entry; malformed items are skipped so the rest of the vehicle still loads.
    private void Apply(IDictionary<string, object?> d)
    {
        ID = QVTools.GetDictInt("id", d);
        XP = QVTools.GetDictInt("XP", d);
        ActivePaint = QVTools.GetDictInt("Paint", d);
        ActiveLevel = QVTools.GetDictInt("Level", d);
        StationCam = QVTools.GetDictInt("SC", d);
        if ((uint)ActivePaint >= (uint)Math.Max(Paints.Length, 1)) ActivePaint = 0;

        if (d.TryGetValue("Upgrades", out var up) && up is List<object?> upgrades)
        {
            int n = Math.Min(Upgrades.Length, upgrades.Count);
            for (int i = 0; i < n; i++)
            {
                switch (upgrades[i])
                {
                    case List<object?> one: Upgrades[i].Data = one; break;
                    case int or long or double or float: Upgrades[i].Active = QVTools.ToFloat(upgrades[i]) != 0f; break;
                }
            }
        }

        var levels = Levels;
        Span<int> map = stackalloc int[LevelIdCount];
        map.Fill(-1);
        for (int i = 0; i < levels.Count; i++)
        {
            int id = levels[i].LevelID;
            if ((uint)id < LevelIdCount) map[id] = i;
        }
        if ((uint)ActiveLevel >= (uint)levels.Count) ActiveLevel = 0;

        if (d.TryGetValue("Levels", out var lv) && lv is List<object?> states)
        {
            foreach (var state in states)
            {
                int levelId;
                if (state is List<object?> listForm)
                {
                    if (listForm.Count == 0) continue;
                    levelId = QVTools.ToInt(listForm[0]);
                }
                else if (state is int or long or double) levelId = QVTools.ToInt(state) & 0xF;
                else continue;
                // Level id 1 always keeps the state of the reset.
                if (levelId == 1 || (uint)levelId >= LevelIdCount || map[levelId] < 0) continue;
                var level = levels[map[levelId]];
                if (state is List<object?> l) level.Data = l;
                else level.DeSerialize(QVTools.ToInt(state));
            }
        }

        foreach (var l in levels)
            if (l.MaxMission >= l.UnlockMission) l.UnlockLevel?.Unlock();

        if (d.TryGetValue("Seat", out var seat) && seat is List<object?> { Count: > 2 } s)
            _seatpos = [QVTools.ToFloat(s[0]), QVTools.ToFloat(s[1]), QVTools.ToFloat(s[2])];
    }

    internal VehicleSnapshot Capture()
    {
        var levels = Levels;
        var ls = new (int, int, int)[levels.Count];
        for (int i = 0; i < ls.Length; i++) ls[i] = (levels[i].ActiveMission, levels[i].MaxMission, levels[i].DayTime);
        var us = new bool[Upgrades.Length];
        for (int i = 0; i < us.Length; i++) us[i] = Upgrades[i].Active;
        return new VehicleSnapshot(ID, XP, ActivePaint, ActiveLevel, StationCam, (float[])_seatpos.Clone(), us, ls);
    }

    internal void Restore(VehicleSnapshot s)
    {
        (ID, XP, ActivePaint, ActiveLevel, StationCam, _seatpos) = (s.Id, s.XP, s.Paint, s.Level, s.StationCam, s.Seat);
        for (int i = 0; i < s.Upgrades.Length; i++) Upgrades[i].Active = s.Upgrades[i];
        var levels = Levels;
        for (int i = 0; i < s.Levels.Length; i++)
            (levels[i].ActiveMission, levels[i].MaxMission, levels[i].DayTime) = s.Levels[i];
    }

    internal sealed record VehicleSnapshot(int Id, int XP, int Paint, int Level, int StationCam, float[] Seat, bool[] Upgrades, (int, int, int)[] Levels);
}
