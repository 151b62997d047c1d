using Zeb.Engine.Core;
using Zeb.Engine.Data;

namespace Zeb.Engine.Services;

/// <summary>
/// The file layer over the app's private storage: plain file names inside one folder. Names that
/// would leave the folder are refused.
/// </summary>
public sealed class AppStorage
{
    public AppStorage(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The full path of a file name inside the storage folder; throws for names that escape it.</summary>
    public string PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name == "." || name == "..")
            throw new ArgumentException("Not a plain file name: '" + name + "'.", nameof(name));
        return Path.Combine(Root, name);
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>File names in the folder matching a pattern ("*.jpg"), sorted ordinally.</summary>
    public List<string> List(string pattern = "*")
    {
        var list = new List<string>();
        if (!Directory.Exists(Root)) return list;
        foreach (var f in Directory.EnumerateFiles(Root, pattern)) list.Add(Path.GetFileName(f));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public byte[]? ReadBytes(string name)
    {
        try { return File.ReadAllBytes(PathOf(name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e is not FileNotFoundException) Log.Warning("Could not read " + name + ": " + e.Message);
            return null;
        }
    }

    public string? ReadText(string name)
    {
        var b = ReadBytes(name);
        return b == null ? null : System.Text.Encoding.UTF8.GetString(b);
    }

    /// <summary>
    /// Writes a file (owner-only) by temporary name and rename; returns false (and logs) on failure.
    /// With <paramref name="overwrite"/> false an existing file is never replaced and the write fails.
    /// </summary>
    public bool WriteBytes(string name, ReadOnlySpan<byte> data, bool overwrite = true)
    {
        try
        {
            PrivateFiles.CreateFolder(Root);
            PrivateFiles.WriteAtomic(PathOf(name), data, overwrite: overwrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write " + name + ": " + e.Message);
            return false;
        }
    }

    public bool WriteText(string name, string text) => WriteBytes(name, System.Text.Encoding.UTF8.GetBytes(text));

    public bool Delete(string name)
    {
        try
        {
            string p = PathOf(name);
            if (!File.Exists(p)) return false;
            File.Delete(p);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not delete " + name + ": " + e.Message);
            return false;
        }
    }
}
