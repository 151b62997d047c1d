namespace Zeb.Engine.Services;

/// <summary>Where the game keeps its files: the app data folder and the shipped content folder.</summary>
public sealed class AppPaths
{
    public AppPaths(string dataDirectory, string contentDirectory)
    {
        DataDirectory = dataDirectory;
        ContentDirectory = contentDirectory;
    }

    /// <summary>The app data folder: the game's variable when set, else $XDG_DATA_HOME/name, else ~/.local/share/name.</summary>
    public string DataDirectory { get; }

    /// <summary>The content folder shipped with the game (data tables, maps, vehicle set-ups, fonts, bundles).</summary>
    public string ContentDirectory { get; }

    public static string DefaultDataDirectory(AppIdentity app)
    {
        string? overridden = string.IsNullOrEmpty(app.DataFolderVariable) ? null : Environment.GetEnvironmentVariable(app.DataFolderVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, app.DataFolderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", app.DataFolderName);
    }

    /// <summary>The content folder beside the executable, else the repository's content folder above it.</summary>
    public static string DefaultContentDirectory()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return candidate;
        }
        return beside;
    }

    public static AppPaths Default(AppIdentity app) => new(DefaultDataDirectory(app), DefaultContentDirectory());
}
