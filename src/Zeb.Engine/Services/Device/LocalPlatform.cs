using System.Diagnostics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// The desktop's platform calls. Web addresses (http and https only) go to the system's opener
/// (xdg-open, started without a shell); other links (store deep links) and every address when no
/// opener exists or launching is off (headless runs) are logged instead.
/// </summary>
public sealed class LocalPlatform : IPlatform
{
    private readonly GameEngine _engine;
    private readonly bool _launch;
    private readonly Func<string, bool>? _opener;

    public LocalPlatform(GameEngine engine, bool launchBrowser)
    {
        _engine = engine;
        _launch = launchBrowser;
        string? program = launchBrowser ? FindOnPath("xdg-open") : null;
        if (program != null) _opener = url => StartOpener(program, url);
    }

    /// <summary>A platform that hands web addresses to <paramref name="opener"/> (tests give a fake one, or none).</summary>
    public LocalPlatform(GameEngine engine, Func<string, bool>? opener)
    {
        _engine = engine;
        _launch = true;
        _opener = opener;
    }

    /// <summary>Every address asked for, in order (tests read it).</summary>
    public List<string> OpenedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        bool web = Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
        if (!web || !_launch)
        {
            Log.Info("Open link: " + url + (web ? "" : " (not a web address)"));
            return false;
        }
        if (_opener == null)
        {
            Log.Warning("No program to open web addresses with; not opened: " + url);
            return false;
        }
        return _opener(uri!.AbsoluteUri);
    }

    private static bool StartOpener(string program, string url)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            Log.Info("Opened in the browser: " + url);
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
