namespace Zeb.Foundation;

/// <summary>
/// The stored side of achievements: progress values by key and the unlocked ids. The achievement
/// manager takes its place once it is registered; until then documents still round-trip intact.
/// </summary>
public sealed class AchievementProgress : IAchievementStore
{
    private readonly OrderedDictionary<string, object?> _progress = new();
    private readonly List<string?> _unlocked = new();

    public IReadOnlyDictionary<string, object?> Progress => _progress;
    public IReadOnlyList<string?> Unlocked => _unlocked;

    public IDictionary<string, object?> Serialize() => Write(_progress, _unlocked);

    public void DeSerialize(IDictionary<string, object?>? data) => Read(data, _progress, _unlocked);

    /// <summary>The "Achievements" section: "progress" and "unlocked", each only when not empty.</summary>
    internal static IDictionary<string, object?> Write(OrderedDictionary<string, object?> progress, List<string?> unlocked)
    {
        var d = new OrderedDictionary<string, object?>();
        if (progress.Count > 0) d["progress"] = new OrderedDictionary<string, object?>(progress);
        if (unlocked.Count > 0) d["unlocked"] = new List<object?>(unlocked);
        return d;
    }

    /// <summary>Replaces each part the section holds; an unlocked entry that is not a text is kept as none.</summary>
    internal static void Read(IDictionary<string, object?>? data, OrderedDictionary<string, object?> progress, List<string?> unlocked)
    {
        if (data == null) return;
        if (data.TryGetValue("progress", out var p))
        {
            progress.Clear();
            if (p is IDictionary<string, object?> map)
                foreach (var kv in map) progress[kv.Key] = kv.Value;
        }
        if (data.TryGetValue("unlocked", out var u))
        {
            unlocked.Clear();
            if (u is IEnumerable<object?> list)
                foreach (var item in list) unlocked.Add(item as string);
        }
    }

    public void SetProgress(string key, object value) => _progress[key] = value;

    public int GetIntProgress(string key) => _progress.TryGetValue(key, out var v) ? QVTools.ToInt(v) : 0;
}
