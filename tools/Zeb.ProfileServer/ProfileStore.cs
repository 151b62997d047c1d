using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zeb.ProfileServer;

/// <summary>One player profile as the server keeps it. The password is kept only as a salted hash.</summary>
public sealed class StoredProfile
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string UniqueId { get; set; } = "";
    public string Token { get; set; } = "";
    public string? SaveKey { get; set; }
    public string? PasswordHash { get; set; }
    public string? PasswordSalt { get; set; }
    public List<string> Devices { get; set; } = new();
    /// <summary>The last uploaded save document (the game's JSON text).</summary>
    public string? Save { get; set; }
    public bool ScheduledDelete { get; set; }
}

internal sealed class StoreDocument
{
    public long NextId { get; set; } = 1;
    public List<StoredProfile> Profiles { get; set; } = new();
}

[JsonSerializable(typeof(StoreDocument))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal partial class StoreJsonContext : JsonSerializerContext;

/// <summary>
/// The profiles in one JSON file, replaced atomically on every change (a temporary file renamed over
/// it), readable by the server's user only. A damaged file is set aside and the server starts empty.
/// </summary>
public sealed class ProfileStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly object _lock = new();
    private readonly string? _path;
    private StoreDocument _doc = new();

    /// <summary>A store kept in <paramref name="path"/>, or in memory only when it is null.</summary>
    public ProfileStore(string? path, Action<string>? log = null)
    {
        _path = path;
        if (path == null || !File.Exists(path)) return;
        try
        {
            _doc = JsonSerializer.Deserialize(File.ReadAllText(path), StoreJsonContext.Default.StoreDocument) ?? new StoreDocument();
            _doc.Profiles ??= new();
            if (_doc.NextId <= _doc.Profiles.Select(p => p.Id).DefaultIfEmpty(0).Max()) _doc.NextId = _doc.Profiles.Max(p => p.Id) + 1;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside); } catch (IOException) { }
            log?.Invoke("Profile store unreadable (" + e.GetType().Name + "); set aside as " + Path.GetFileName(aside) + ", starting empty");
            _doc = new StoreDocument();
        }
    }

    /// <summary>Runs <paramref name="change"/> under the store's lock and writes the store when it returns true.</summary>
    public T Update<T>(Func<StoreView, (T result, bool changed)> change)
    {
        lock (_lock)
        {
            var (result, changed) = change(new StoreView(_doc));
            if (changed) Write();
            return result;
        }
    }

    public IReadOnlyList<StoredProfile> Snapshot()
    {
        lock (_lock) return _doc.Profiles.ToList();
    }

    private void Write()
    {
        if (_path == null) return;
        string dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(_path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var f = new FileStream(tmp, options))
        {
            JsonSerializer.Serialize(f, _doc, StoreJsonContext.Default.StoreDocument);
            f.Flush(true);
        }
        File.Move(tmp, _path, overwrite: true);
    }
}

/// <summary>What a request handler may see and change of the store while it holds the lock.</summary>
public readonly struct StoreView
{
    private readonly StoreDocument _doc;
    internal StoreView(StoreDocument doc) => _doc = doc;

    public StoredProfile? ById(long id) => _doc.Profiles.Find(p => p.Id == id);

    public StoredProfile? ByName(string name)
        => _doc.Profiles.Find(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    public bool UniqueIdTaken(string uniqueId) => _doc.Profiles.Exists(p => p.UniqueId == uniqueId);

    public StoredProfile Add(StoredProfile p)
    {
        p.Id = _doc.NextId++;
        _doc.Profiles.Add(p);
        return p;
    }
}
