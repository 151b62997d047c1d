using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>Text and binary resources shipped in the content folder, read by relative name ("data/vehicles.json").</summary>
public sealed class ContentResources
{
    public ContentResources(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The full path of a resource; throws for names that leave the content folder.</summary>
    public string PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0')) throw new ArgumentException("Empty resource name.", nameof(name));
        string full = Path.GetFullPath(Path.Combine(Root, name));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException("Resource name leaves the content folder: '" + name + "'.", nameof(name));
        return full;
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>The resource's text, or null (logged) when it is missing or unreadable.</summary>
    public string? ReadText(string name)
    {
        try { return File.ReadAllText(PathOf(name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Resource '" + name + "' unavailable: " + e.Message);
            return null;
        }
    }

    public byte[]? ReadBytes(string name)
    {
        try { return File.ReadAllBytes(PathOf(name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Resource '" + name + "' unavailable: " + e.Message);
            return null;
        }
    }

    public IEnumerable<string> List(string folder, string pattern = "*")
    {
        string dir = PathOf(folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, pattern)) yield return Path.GetRelativePath(Root, f).Replace('\\', '/');
    }
}
