/*
 * Keeps its state in the dictionary it is given, so getters read the current entries and setters
 * change the caller's object. AddStats appends a record to the pending list, GetNextStats reads
 * the newest one, and ClearStats drops the list.
 */
namespace Zeb.Foundation;

/// <summary>The player's profile at the profile server: a typed view that writes through to its dictionary.</summary>
public sealed class Profile
{
    private readonly IDictionary<string, object?> _dict;

    public Profile(IDictionary<string, object?> dict) => _dict = dict;

    public IDictionary<string, object?> Dict => _dict;

    public string? Name { get => Text("name"); set => _dict["name"] = value; }
    public string? Token { get => Text("token"); set => _dict["token"] = value; }
    public string? UniqueId { get => Text("uniqueid"); set => _dict["uniqueid"] = value; }
    public string? SaveKey { get => Text("savekey"); set => _dict["savekey"] = value; }

    public int ID { get => QVTools.GetDictInt("id", _dict); set => _dict["id"] = value; }

    public bool Saved { get => QVTools.GetDictInt("saved", _dict) != 0; set => _dict["saved"] = value ? 1 : 0; }

    /// <summary>Per-drive statistics waiting to be sent; created empty when missing.</summary>
    public List<object?> Stats
    {
        get
        {
            // A value of any other type counts as missing and is replaced below.
            if (_dict.TryGetValue("stats", out var v) && v is List<object?> list) return list;
            var created = new List<object?>();
            _dict["stats"] = created;
            return created;
        }
        set => _dict["stats"] = value;
    }

    public Stats AddStats()
    {
        var d = new OrderedDictionary<string, object?>();
        // The list and the returned wrapper share this dictionary, so counters set later reach the
        // pending entry.
        Stats.Add(d);
        return new Stats(d);
    }

    public Stats? GetNextStats()
    {
        var list = Stats;
        // Peeks without removing: with two records it returns index 1 on each call.
        return list.Count > 0 && list[^1] is IDictionary<string, object?> d ? new Stats(d) : null;
    }

    public void ClearStats() => _dict.Remove("stats");

    /// <summary>
    /// A non-string value reads as null, like a missing key.
    /// </summary>
    private string? Text(string key) => _dict.TryGetValue(key, out var v) ? v as string : null;
}
