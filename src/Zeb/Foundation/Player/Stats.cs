namespace Zeb.Foundation;

/// <summary>
/// A statistics record over a dictionary. Counters are held multiplied by 31; each change sets its
/// bit in "sync_flags" until the leaderboard report clears it.
/// </summary>
public sealed class Stats
{
    [Flags]
    public enum StatType
    {
        eGameCount = 1,
        ePlayTime = 2,
        eBusPassengers = 4,
        eTaxiPassengers = 8,
        eDistance = 16,
        eCrashCount = 32,
        eXP = 64,
    }

    private const int Scale = 31;
    private const string SyncKey = "sync_flags";
    private readonly IDictionary<string, object?> _dict;

    public Stats(IDictionary<string, object?> dict) => _dict = dict;

    public IDictionary<string, object?> Dict => _dict;

    public int GameCount { get => Get("game_count"); set => Set("game_count", StatType.eGameCount, value); }
    public int PlayTime { get => Get("play_time"); set => Set("play_time", StatType.ePlayTime, value); }
    public int BusPassengers { get => Get("bus_passengers"); set => Set("bus_passengers", StatType.eBusPassengers, value); }
    public int TaxiPassengers { get => Get("taxi_passengers"); set => Set("taxi_passengers", StatType.eTaxiPassengers, value); }
    public int Distance { get => Get("distance"); set => Set("distance", StatType.eDistance, value); }
    public int CrashCount { get => Get("crash_count"); set => Set("crash_count", StatType.eCrashCount, value); }
    public int XP { get => Get("xp"); set => Set("xp", StatType.eXP, value); }

    public int SyncFlags { get => QVTools.GetDictInt(SyncKey, _dict); set => _dict[SyncKey] = value; }

    /// <summary>Adds another record's counters, each through its setter so changed ones are flagged.</summary>
    public void Add(Stats a)
    {
        XP += a.XP;
        CrashCount += a.CrashCount;
        Distance += a.Distance;
        TaxiPassengers += a.TaxiPassengers;
        BusPassengers += a.BusPassengers;
        PlayTime += a.PlayTime;
        GameCount += a.GameCount;
    }

    public void ClearSyncFlag(StatType type) => SyncFlags &= ~(int)type;

    public bool IsSyncFlag(StatType type) => (SyncFlags & (int)type) != 0;

    /// <summary>A copy with every integer value unscaled.</summary>
    public Dictionary<string, object?> StatDict
    {
        get
        {
            var copy = new Dictionary<string, object?>();
            foreach (var kv in _dict)
                copy[kv.Key] = kv.Value switch { int i => i / Scale, long l => l / Scale, _ => kv.Value };
            return copy;
        }
    }

    private int Get(string key) => QVTools.GetDictInt(key, _dict) / Scale;

    private void Set(string key, StatType bit, int value)
    {
        if (value == Get(key)) return;
        SyncFlags |= (int)bit;
        _dict[key] = ScaleClamped(value);
    }

    // Counters beyond what the scaled 32-bit field holds stay at its limit instead of wrapping.
    private static int ScaleClamped(int value) => (int)Math.Clamp((long)value * Scale, int.MinValue, int.MaxValue);
}
