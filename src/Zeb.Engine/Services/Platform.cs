using System.Diagnostics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>The few calls into the operating system the game makes: links, installed applications, quit.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the browser; false when it was only logged.</summary>
    bool OpenUrl(string url);

    /// <summary>Identifiers of installed applications the game may hand a link to (none on the desktop).</summary>
    IReadOnlyList<string> InstalledApplications();

    /// <summary>Flushes the preferences and ends the application.</summary>
    void Quit();
}

/// <summary>
/// The desktop's platform calls. Web addresses (http and https only) go to xdg-open, started
/// without a shell; other links (store deep links) and every address when no launcher exists or
/// launching is off (headless runs) are logged instead.
/// </summary>
public sealed class LocalPlatform : IPlatform
{
    private readonly GameEngine _engine;
    private readonly bool _launch;
    private readonly string? _opener;

    public LocalPlatform(GameEngine engine, bool launchBrowser)
    {
        _engine = engine;
        _launch = launchBrowser;
        _opener = launchBrowser ? FindOnPath("xdg-open") : null;
    }

    /// <summary>Every address asked for, in order (tests read it).</summary>
    public List<string> OpenedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        bool web = Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
        if (!web || !_launch || _opener == null)
        {
            Log.Info("Open link: " + url + (web ? "" : " (not a web address)"));
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(_opener) { UseShellExecute = false, RedirectStandardOutput = false };
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            using var p = Process.Start(psi);
            Log.Info("Opened in the browser: " + uri.AbsoluteUri);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("Could not open " + url + ": " + e.Message);
            return false;
        }
    }

    public IReadOnlyList<string> InstalledApplications() => [];

    public void Quit()
    {
        _engine.Services.TryGet<IPreferences>()?.Save();
        _engine.Services.TryGet<DefaultPreferences>()?.Save();
        _engine.Quit();
    }

    private static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>
/// The application's default preferences, apart from the game's own store: where the consent
/// service writes the consent framework's keys ("IABTCF_AddtlConsent"), which a game reset leaves alone.
/// </summary>
public sealed class DefaultPreferences : IPreferences
{
    public const string FileName = "default-preferences.json";
    private readonly PreferencesStore _store;

    public DefaultPreferences(string filePath) => _store = new PreferencesStore(filePath);

    public bool HasKey(string key) => _store.HasKey(key);
    public string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => _store.GetFloat(key, defaultValue);
    public void SetString(string key, string value) => _store.SetString(key, value);
    public void SetInt(string key, int value) => _store.SetInt(key, value);
    public void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public void DeleteKey(string key) => _store.DeleteKey(key);
    public void DeleteAll() => _store.DeleteAll();
    public void Save() => _store.Save();
}
