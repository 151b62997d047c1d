/*
 * Holds settings in memory as text tagged with a kind, and mirrors them to a JSON object in which
 * each key maps to a small object with "t" for the kind and "v" for the text. The constructor
 * loads the file once; from then on getters and setters work on the dictionary alone, under one
 * lock. Setters and deletions only raise a dirty flag, so nothing reaches the disk until Save is
 * called. Save takes its snapshot under the lock and writes the file outside it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zeb.Engine.Core;
using Zeb.Engine.Data;

namespace Zeb.Engine.Services;

/// <summary>
/// The preferences store in one JSON file. Values keep their kind (string, int, float). <see cref="Save"/>
/// writes a temporary file and renames it over the old one, so a crash never leaves half a file.
/// A file that cannot be read starts the store empty and is kept aside with a ".corrupt" name.
/// </summary>
public sealed class PreferencesStore : IPreferences
{
    private enum Kind { String, Int, Float }

    /// <summary>
    /// The text is culture-invariant, and the kind decides which getter may read it: after
    /// SetInt("a", 3), GetFloat("a") returns its default rather than 3.
    /// </summary>
    private readonly Dictionary<string, (Kind kind, string text)> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    /// <summary>
    /// True while memory holds changes that no successful Save has taken; guarded by _gate.
    /// </summary>
    private bool _dirty;

    public PreferencesStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the last unreadable file was moved, if one was.</summary>
    public string? CorruptCopyPath { get; private set; }

    /// <summary>
    /// Runs only from the constructor, before another thread can hold the object, so it takes no
    /// lock. A missing file simply leaves the store empty.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = StrictJson.Parse(File.ReadAllText(FilePath, Encoding.UTF8)) as JsonObject
                       ?? throw new JsonException("the file does not hold an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) throw new JsonException("an entry is not an object");
                // GetValue throws when the node is not a JSON string, so a bare number under "t"
                // or "v" rejects the file like a missing field does. Numbers must therefore be
                // stored as text.
                string t = entry["t"]?.GetValue<string>() ?? throw new JsonException("an entry has no kind");
                string v = entry["v"]?.GetValue<string>() ?? throw new JsonException("an entry has no value");
                Kind kind = t switch
                {
                    "s" => Kind.String,
                    "i" => Kind.Int,
                    "f" => Kind.Float,
                    _ => throw new JsonException("an entry has an unknown kind"),
                };
                _values[key] = (kind, v);
            }
        }
        catch (Exception e)
        {
            // Whatever the reader threw, the game must start: the file is kept aside and the store
            // starts empty. The log names the failure only; the file holds the device id and saves.
            _values.Clear();
            string why = StrictJson.Describe(e);
            CorruptCopyPath = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                // The move leaves nothing at FilePath, so the next Save writes a new file even
                // with no changes. Overwriting lets a second failure within the same second reuse
                // the name.
                File.Move(FilePath, CorruptCopyPath, true);
                Log.Error("Preferences file unreadable (" + why + "); kept as " + Path.GetFileName(CorruptCopyPath) + ", starting empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error("Preferences file unreadable (" + why + ") and could not be kept aside: " + moveError.GetType().Name);
                CorruptCopyPath = null;
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.text : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        // A wrong kind, unparsable text or a number outside the int range all give the default
        // instead of throwing.
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.kind == Kind.Int
                   && int.TryParse(v.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.kind == Kind.Float
                   && float.TryParse(v.text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");
    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// "R" writes text that parses back to the same float.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    private void Set(string key, Kind kind, string text)
    {
        lock (_gate)
        {
            _values[key] = (kind, text);
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        // The |= keeps an earlier unsaved change marked when this key turns out to be absent.
        lock (_gate) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    public void Save()
    {
        string json;
        lock (_gate)
        {
            // With no changes the write is skipped, unless the file is gone, in which case it is
            // created again.
            if (!_dirty && File.Exists(FilePath)) return;
            var root = new JsonObject();
            foreach (var (key, (kind, text)) in _values)
                root[key] = new JsonObject { ["t"] = kind switch { Kind.String => "s", Kind.Int => "i", _ => "f" }, ["v"] = text };
            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Cleared while still locked, so a Set that arrives during the disk write raises the
            // flag again and is kept for the next Save.
            _dirty = false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) PrivateFiles.CreateFolder(dir);
            PrivateFiles.WriteAtomic(FilePath, new UTF8Encoding(false).GetBytes(json), flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The snapshot did not reach the disk, so the flag goes back up and a later Save tries
            // again.
            lock (_gate) _dirty = true;
            Log.Error("Preferences could not be written: " + e.Message);
        }
    }
}
