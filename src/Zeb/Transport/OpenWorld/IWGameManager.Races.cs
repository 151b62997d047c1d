using System.Globalization;
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;
using Zeb.OpenWorld;

namespace Zeb.Transport;

public sealed partial class IWGameManager
{
    /// <summary>A registered gate of the running race: its cell and the side to enter it by.</summary>
    public sealed record CheckpointData(int x, int y, IWDirection entry);

    private int _raceOrder;
    private float _raceEndTime, _raceStartTime;
    private bool _refreshPath;
    private readonly Dictionary<int, CheckpointData> _chkpntCells = new();
    private TrafficWaypoint? _cellEntryWaypoint;
    private IWCell? _currentCell;
    private QVTools.CallbackArg? _cellChanged;
    private float _shownLeft = float.NaN;

    public int RaceOrder => _raceOrder;
    public float RaceEndTime => _raceEndTime;
    public IReadOnlyDictionary<int, CheckpointData> RaceGates => _chkpntCells;
    /// <summary>How the last finish went (none before one): success and the bonus paid.</summary>
    public (bool success, int bonus)? RaceResult { get; private set; }

    /// <summary>Whether this is a race drive: the mission's kind from the menu, else the scene's.</summary>
    private bool IsRaceDrive => (_local.RealGameplay && _local.ActiveMission != null ? _local.ActiveMission.Mode : Mode) == GameMode.eRace;

    public override void RealPrepareRace()
    {
        SubscribeCellChanges();
        var mission = _local.ActiveMission;
        _level = ActiveLevel();
        RaceNumber = mission != null && _level != null ? Array.IndexOf(_level.LevelData.Missions, mission) : -1;
        // the player's mission may be a copy of the table's: the level's own choice then names it
        if (RaceNumber < 0 && _level != null && (uint)_level.ActiveMission < (uint)_level.LevelData.Missions.Length) RaceNumber = _level.ActiveMission;
        if (mission != null) MakeSpawn(DecodeSpawn(mission.SpawnPoint), 0);
    }

    public override void EditorPrepareRace()
    {
        SetGameMode(GameMode.eRace);
        SubscribeCellChanges();
    }

    private void SubscribeCellChanges()
    {
        var iw = World;
        if (iw == null) return;
        _cellChanged ??= OnIWCellChanged;
        iw.OnCellChanged -= _cellChanged;
        iw.OnCellChanged += _cellChanged;
    }

    /// <summary>A gate's cell was built: true when it belongs to the running race (it is then shown).</summary>
    public bool OnCheckpointLoaded(IWCheckpoint cp)
    {
        if (!_iwready || !IsRaceDrive || cp.RaceNumber != RaceNumber) return false;
        bool real = _local.RealGameplay;
        if (_raceOrder == 0 && _spawnPoint == null && (real || cp.Order == 0))
        {
            var spawn = new GameObject("spawn");
            var t = cp.Transform;
            spawn.Transform.SetPositionAndRotation(t.Position - t.Forward * 10f + new Vector3(0f, 0.5f, 0f), t.Rotation);
            spawn.SetActive(false);
            _spawnPoint = spawn.Transform;
            TimeLabel?.GameObject.SetActive(true);
        }
        if (_chkpntCells.ContainsKey(cp.Order)) return true;
        var cell = cp.Transform.Parent?.GameObject.GetComponentInParent<IWCell>();
        if (cell == null)
        {
            Log.Warning("Race " + RaceNumber + ": gate " + cp.Order + " stands in no cell");
            return true;
        }
        var forward = cp.Transform.Forward;
        _chkpntCells[cp.Order] = new CheckpointData(cell.X, cell.Y, real ? EntryFromMenu(forward) : EntryFromEditor(forward));
        if (real) _refreshPath = true;
        return true;
    }

    /// <summary>The world direction closest to the gate's forward decides its cell's entry side (ties in the order +x, -x, +z, -z).</summary>
    public static IWDirection EntryFromMenu(Vector3 forward)
    {
        ReadOnlySpan<(Vector3 dir, IWDirection side)> sides =
        [
            (Vector3.UnitX, IWDirection.IWSouth), (-Vector3.UnitX, IWDirection.IWNorth),
            (Vector3.UnitZ, IWDirection.IWEast), (-Vector3.UnitZ, IWDirection.IWWest),
        ];
        var f = forward.LengthSquared() > 0f ? Vector3.Normalize(forward) : Vector3.UnitX;
        var best = sides[0].side;
        float bestAngle = float.MaxValue;
        foreach (var (dir, side) in sides)
        {
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(f, dir), -1f, 1f));
            if (angle < bestAngle)
            {
                bestAngle = angle;
                best = side;
            }
        }
        return best;
    }

    /// <summary>The editor's rule: the forward vector's x decides, then its z.</summary>
    public static IWDirection EntryFromEditor(Vector3 forward)
    {
        Log.Info("Gate forward " + forward.ToString("F2", CultureInfo.InvariantCulture));
        if (forward.X > 0.1f) return IWDirection.IWSouth;
        if (forward.X < -0.1f) return IWDirection.IWNorth;
        return forward.Z > 0.1f ? IWDirection.IWEast : IWDirection.IWWest;
    }

    /// <summary>A gate was driven through: only the next one counts.</summary>
    public void OnIWRaceCheckpoint(IWCheckpoint cp)
    {
        if (cp.Order != _raceOrder) return;
        float now = (float)Time.Time;
        if (cp.Order == 0) _raceStartTime = _raceEndTime = now;
        if (!cp.Finish)
        {
            _raceEndTime += cp.TimeLimit;
            _refreshPath = true;
            _raceOrder = cp.Order + 1;
            return;
        }
        float left = _raceEndTime - now;
        int bonus = 0;
        if (left >= 0f)
        {
            bonus = CheckpointRace.TimeBonus(left);
            Controller?.UpdateScore(bonus);
        }
        RaceResult = (left >= 0f, bonus);
        OnMissionCompleted(left >= 0f);
        Log.Info("Finish! [" + (_raceEndTime - _raceStartTime).ToString(CultureInfo.InvariantCulture) + "]");
        _raceEndTime = 0f;
        _raceOrder = cp.Order + 1;
    }

    private void RaceFrame()
    {
        if (_raceEndTime <= 0f) return;
        CheckpointRace.ShowClock(TimeLabel, _raceEndTime - (float)Time.Time, ref _shownLeft);
        if (!_refreshPath) return;
        _refreshPath = false;
        ActivateRaceTarget(_raceOrder);
    }

    /// <summary>Lays the route to the gate after <paramref name="order"/> (or that gate itself) from the current cell.</summary>
    private void ActivateRaceTarget(int order)
    {
        var iw = World;
        if (_cellEntryWaypoint == null || iw == null) return;
        if (!_chkpntCells.TryGetValue(order + 1, out var target) && !_chkpntCells.TryGetValue(order, out target)) return;
        iw.FindRouteToCell(target.x, target.y, target.entry, _cellEntryWaypoint, IWDestinationType.IWDestination1, true);
        iw.UpdatePlayerCell(_currentCell, _cellEntryWaypoint);
    }

    private void OnIWCellChanged(object? arg)
    {
        if (arg is not IList<object?> { Count: >= 2 } l) return;
        var cell = l[0] as IWCell;
        _cellEntryWaypoint = l[1] as TrafficWaypoint;
        _refreshPath = cell != _currentCell;
        _currentCell = cell;
    }

    public override void NotifyMovement(TrafficWaypoint tw)
    {
        _refreshPath = false;
        base.NotifyMovement(tw);
    }
}
