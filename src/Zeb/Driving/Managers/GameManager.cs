using Zeb.Content.GameData;
using Zeb.Engine.Core;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>Whether this host ever read the stored save; a drive's end must not overwrite one it never read.</summary>
public sealed class SaveReadState
{
    public bool Read;
    public bool Skipped;
}

/// <summary>
/// The root of the driving-scene managers: one per level scene, reached through <see cref="Instance"/>.
/// It runs the start-up load of the save when no earlier scene did and hands out the game data.
/// </summary>
public class GameManager : Component
{
    public Template? GameDataPrefab;
    public GameObject[] LocalSpawnPoints = [];
    public bool LoadSavedData = true;

    protected PerformanceStats? _stats;
    protected GameObject? _localPlayer;
    protected TimerHandle? _onscreenTextTimer;
    protected LocalPlayer _local = null!;
    protected GameDataProperties? _gamedata;

    private static readonly HostSlot<GameManager> _instance = new();
    public static GameManager? Instance => _instance.Value;

    public PerformanceStats? PerfStats => _stats;
    public GameObject? LocalPlayer => _localPlayer;
    public LocalPlayer Local => _local;

    /// <summary>The game data: the surviving "_GameData_" object, or one made from the template (or the shipped tables).</summary>
    public GameDataProperties GameData
    {
        get
        {
            if (_gamedata != null && !_gamedata.IsDestroyed) return _gamedata;
            var go = GameObject.Find(GameDataProperties.ObjectName);
            if (go == null)
            {
                go = GameDataPrefab != null ? GameObject.Instantiate(GameDataPrefab) : GameDataTables.GetOrCreate(Engine).GameObject;
                go.Name = GameDataProperties.ObjectName;
            }
            _gamedata = go.GetComponent<GameDataProperties>() ?? GameDataTables.GetOrCreate(Engine);
            return _gamedata;
        }
    }

    public static SaveReadState SaveState => GameEngine.Current.Services.GetOrAdd(() => new SaveReadState());

    protected override void OnCreate()
    {
        _instance.Value = this;
        _local = Foundation.LocalPlayer.Instance;
    }

    protected override void OnDestroy()
    {
        _onscreenTextTimer?.Cancel();
        _onscreenTextTimer = null;
        _instance.ClearIf(this);
    }

    protected override void OnStart()
    {
        _stats = GetComponent<PerformanceStats>();
        StartupLoad(_local, () => GameData, LoadSavedData);
    }

    /// <summary>
    /// The one start-up load of the save per host: runs only when no earlier scene ran it, and marks the save
    /// loaded whether or not it ran (with <paramref name="loadSaved"/> off) or succeeded.
    /// </summary>
    public static void StartupLoad(LocalPlayer player, Func<GameDataProperties> gameData, bool loadSaved)
    {
        var state = SaveState;
        if (player.SaveGameLoaded)
        {
            // an earlier scene (the intro) ran the load
            if (!state.Skipped) state.Read = true;
            return;
        }
        if (loadSaved)
        {
            if (!player.Load(gameData())) Log.Debug("Unable to load saved data!");
            state.Read = true;
        }
        else state.Skipped = true;
        player.SaveGameLoaded = true;
    }

    public virtual void EnableCharacter(bool enable, bool input) { }

    public GameObject? GetLocalSpawnPoint() => LocalSpawnPoints.Length > 0 ? LocalSpawnPoints[0] : null;

    /// <summary>Depth-first: children in order, each compared before its own children are searched.</summary>
    public static Transform? FindChildTransform(string name, Transform parent)
    {
        foreach (var c in parent.Children)
        {
            if (c.GameObject.Name == name) return c;
            var deeper = FindChildTransform(name, c);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public void ShowOnScreenText(string text, float timeout) => Log.Debug("TODO: ShowOnScreenText " + text);
}
