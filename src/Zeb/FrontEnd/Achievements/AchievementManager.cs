/*
 * Turns progress values into unlocked achievements. SetProgress stores a value and reports it to
 * the listeners of its key; an achievement that completes is recorded in the unlocked list and,
 * when services are on, sent to the games service. Initialize comes first: it registers the
 * achievements at once or after the service's list has loaded, and until then progress is stored
 * without listeners. Add then catches each achievement up from the stored progress. Serialize and
 * DeSerialize move only progress and unlocked ids; listeners and the service cache are rebuilt at
 * run time.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// The store of progress keys and unlocked achievement ids, and the dispatcher that reports each
/// progress value to the achievements listening to its key. One per running game; it is the player
/// record's achievement store once the game is composed.
/// </summary>
public sealed class AchievementManager : IAchievementStore, IAchievementRegistration
{
    private static readonly HostSlot<AchievementManager> _instance = new();

    private readonly OrderedDictionary<string, object?> _progress = new();
    private readonly List<string?> _unlocked = new();
    /// <summary>
    /// Listeners by progress key. An achievement with several keys stands in several lists.
    /// </summary>
    private readonly Dictionary<string, List<Achievement>> _as = new();
    /// <summary>
    /// The service's achievements by id. Once filled, Initialize registers straight away instead of
    /// asking the service again.
    /// </summary>
    private readonly Dictionary<string, ServiceAchievement> _acache = new();
    private bool _services;
    private bool _initialized;
    private bool _requested;
    private IGamesService? _service;

    /// <summary>The running game's manager, made on first use.</summary>
    public static AchievementManager Instance => _instance.GetOrCreate(() => new AchievementManager());

    public IReadOnlyDictionary<string, object?> Progress => _progress;
    public IReadOnlyList<string?> UnlockedIds => _unlocked;

    /// <summary>The games service this manager talks to; the engine's when not set.</summary>
    public IGamesService? Service
    {
        // Looked up on each read, so a service added to the engine later is still found.
        get => _service ?? (GameEngine.HasCurrent ? GameEngine.Current.Services.TryGet<IGamesService>() : null);
        set => _service = value;
    }

    public void Initialize(bool services)
    {
        _services = services;
        if (!services || _acache.Count > 0)
        {
            Register();
            _initialized = true;
            return;
        }
        var service = Service;
        if (service == null)
        {
            Log.Warning("AchievementManager: no games service; achievements registered without it");
            _services = false;
            Register();
            _initialized = true;
            return;
        }
        // A request is still open; its callback will do the registering, so a second call must not
        // start another load.
        if (_requested) return;
        _requested = true;
        service.LoadAchievements(list =>
        {
            _requested = false;
            if (_initialized) return; // given up on: registered without the service already
            foreach (var a in list) _acache[a.Id] = a;
            Log.Info("AchievementManager " + list.Count + " achievements loaded!");
            if (_acache.Count > 0) Register();
            _initialized = true;
        });
    }

    public bool IsInitialized() => _initialized;

    public void SetProgress(string key, object value)
    {
        // Stored before the listeners run, so a listener that reads the progress back sees the new
        // value.
        _progress[key] = value;
        if (!_as.TryGetValue(key, out var list)) return;
        // An index loop, because a foreach would throw if a report changed this list.
        for (int i = 0; i < list.Count; i++) list[i].Report(key, value);
    }

    public void AddProgress(string key, int value) => SetProgress(key, GetIntProgress(key) + value);

    public void AddProgress(string key, float value)
        => SetProgress(key, (_progress.TryGetValue(key, out var v) ? QVTools.ToFloat(v) : 0f) + value);

    public void IncreaseOnlyProgress(string key, int value)
    {
        // A missing key is stored whatever the value; otherwise only a higher value is stored and
        // reported. With 5 stored, 3 and 5 do nothing and 8 goes through.
        if (!_progress.ContainsKey(key) || GetIntProgress(key) < value) SetProgress(key, value);
    }

    /// <summary>
    /// A missing key counts as 0. A stored long is clamped to the int range rather than cut, so
    /// 3000000000 reads as 2147483647.
    /// </summary>
    public int GetIntProgress(string key)
        => _progress.TryGetValue(key, out var v) ? v is long l ? (int)Math.Clamp(l, int.MinValue, int.MaxValue) : QVTools.ToInt(v) : 0;

    public IDictionary<string, object?> Serialize() => AchievementProgress.Write(_progress, _unlocked);

    /// <summary>
    /// Only the two collections are handed over, so achievements already registered get no report
    /// here. They catch up at the next SetProgress of their key or when Register runs again.
    /// </summary>
    public void DeSerialize(IDictionary<string, object?>? d) => AchievementProgress.Read(d, _progress, _unlocked);

    /// <summary>Takes over what another store holds (the record's store before the game was composed).</summary>
    public void TakeOver(IAchievementStore previous)
    {
        if (!ReferenceEquals(previous, this)) DeSerialize(previous.Serialize());
    }

    /// <summary>
    /// Drops the listeners too, so progress set afterwards reaches no achievement until Register
    /// has run. The initialized and services flags keep their values.
    /// </summary>
    public void Clear()
    {
        _progress.Clear();
        _unlocked.Clear();
        _acache.Clear();
        _as.Clear();
    }

    public bool IsAchievementUnlocked(Achievement a) => _unlocked.Contains(a.ID);

    public void LocalUnlock(string id)
    {
        // Keeps each id in the list once, however often an achievement is unlocked.
        if (!_unlocked.Contains(id)) _unlocked.Add(id);
    }

    public void UnlockAchievement(Achievement a)
    {
        // Recorded locally first, so the unlock holds with services off or no service present.
        LocalUnlock(a.ID);
        if (_services) Service?.UnlockAchievement(a.ID, _ => { });
    }

    public void IncrementAchievement(Achievement a, int steps, int current, int total)
    {
        // Takes the new steps and the count before them: 5 steps on top of 45 reach a total of 50
        // and unlock locally. The service is sent only the 5 steps.
        if (steps + current >= total) LocalUnlock(a.ID);
        if (_services) Service?.IncrementAchievement(a.ID, steps, _ => { });
    }

    public ServiceAchievement? GetAchievement(string id) => _acache.TryGetValue(id, out var a) ? a : null;

    public int GetAchievementProgress(IncrementalAchievement a)
    {
        if (!_services) return GetIntProgress(a.Keys[0]);
        var s = GetAchievement(a.ID);
        if (s == null)
        {
            Log.Error("AchievementManager missing achievement '" + a.ID + "'");
            return 0;
        }
        // Converts the service's percentage back to a count: 30 percent of 50 is 15. Halves go to
        // the even number, so 5 percent of 50, which is 2.5, gives 2.
        return (int)MathF.Round((float)s.PercentCompleted * a.Total / 100f, MidpointRounding.ToEven);
    }

    public void Add(Achievement a)
    {
        // An achievement whose id is already in the list is told so and joins no listener list, so
        // progress is no longer reported to it.
        if (IsAchievementUnlocked(a))
        {
            a.UnlockAchievement();
            return;
        }
        foreach (var key in a.Keys)
        {
            if (!_as.TryGetValue(key, out var list)) _as[key] = list = new List<Achievement>();
            if (_progress.TryGetValue(key, out var value))
            {
                a.Initialize(key, value);
                if (a.Unlocked)
                {
                    UnlockAchievement(a);
                    // Skips listening on this key only; the loop still goes through the remaining
                    // keys.
                    continue;
                }
            }
            list.Add(a);
        }
    }

    public void Register()
    {
        // The registration below creates new achievement objects, so the old ones must go first or
        // each report would reach two copies.
        _as.Clear();
        GameAchievements.RegisterAchievements(this);
    }
}
