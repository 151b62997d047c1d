using Zeb.Engine.Core;
using Zeb.Engine.Services;

namespace Zeb.Foundation;

/// <summary>
/// Values that belong to a deployment rather than to the code: the constants shared with the
/// profile server and the save cipher, the server address, ad and service identifiers. Read from
/// "settings.json" in the content folder; none of them is ever logged.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "settings.json";

    /// <summary>The two-character constant of the save cipher password and the server digests.</summary>
    public string SaveConstant { get; init; } = "";

    /// <summary>The 9-character signing constant mixed into every server digest.</summary>
    public string Offset { get; init; } = "";

    /// <summary>The profile server's base address (scheme and host, no trailing slash).</summary>
    public string Server { get; init; } = "";

    public string PrivacyUrl { get; init; } = "";
    public string ApplicationId { get; init; } = "";
    public string SocialPage { get; init; } = "";

    /// <summary>The web address of the game's store page, opened where no store application takes a store link.</summary>
    public string StorePage { get; init; } = "";
    public string AdAppKey { get; init; } = "";
    public string AdBannerUnitId { get; init; } = "";
    public string AdInterstitialUnitId { get; init; } = "";
    public string AdRewardedUnitId { get; init; } = "";

    /// <summary>Games-service achievement ids by achievement class name.</summary>
    public IReadOnlyDictionary<string, string> Achievements { get; init; } = new Dictionary<string, string>();

    /// <summary>Games-service leaderboard ids by board ("XP", "BusPassengers").</summary>
    public IReadOnlyDictionary<string, string> Leaderboards { get; init; } = new Dictionary<string, string>();

    /// <summary>This host's settings, read from its content folder on first use; a test may set its own.</summary>
    public static DeploymentSettings Current
    {
        get => GameEngine.Current.Services.GetOrAdd(LoadForCurrentHost);
        set => GameEngine.Current.Services.Register(value);
    }

    private static DeploymentSettings LoadForCurrentHost()
    {
        var services = GameEngine.Current.Services;
        string content = services.TryGet<ContentResources>()?.Root ?? AppPaths.DefaultContentDirectory();
        return LoadFile(Path.Combine(content, FileName));
    }

    public static DeploymentSettings LoadFile(string path)
    {
        string? text = null;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Deployment settings unavailable (" + e.GetType().Name + "); online services and saves use empty constants");
        }
        return text == null ? new DeploymentSettings() : Parse(text);
    }

    /// <summary>Reads the settings document; a malformed one gives empty settings and a log line.</summary>
    public static DeploymentSettings Parse(string text)
    {
        var d = QVJson.TryParseObject(text, "Deployment settings");
        if (d == null)
        {
            Log.Error("Deployment settings are not a JSON object; online services and saves use empty constants");
            return new DeploymentSettings();
        }
        string S(string key) => QVTools.GetDictString(key, d) ?? "";
        var ads = d.TryGetValue("Ads", out var a) ? a as IDictionary<string, object?> : null;
        string A(string key) => QVTools.GetDictString(key, ads) ?? "";
        var settings = new DeploymentSettings
        {
            SaveConstant = S("SaveConstant"),
            Offset = S("Offset"),
            Server = S("Server").TrimEnd('/'),
            PrivacyUrl = S("PrivacyUrl"),
            ApplicationId = S("ApplicationId"),
            SocialPage = S("SocialPage"),
            StorePage = S("StorePage"),
            AdAppKey = A("AppKey"),
            AdBannerUnitId = A("Banner"),
            AdInterstitialUnitId = A("Interstitial"),
            AdRewardedUnitId = A("Rewarded"),
            Achievements = TextMap(d, "Achievements"),
            Leaderboards = TextMap(d, "Leaderboards"),
        };
        if (settings.SaveConstant.Length != 2) Log.Warning("Deployment setting SaveConstant should be two characters long");
        if (settings.Offset.Length != 9) Log.Warning("Deployment setting Offset should be nine characters long");
        return settings;
    }

    private static Dictionary<string, string> TextMap(IDictionary<string, object?> d, string key)
    {
        var map = new Dictionary<string, string>();
        if (d.TryGetValue(key, out var v) && v is IDictionary<string, object?> m)
            foreach (var kv in m)
                if (kv.Value is string s) map[kv.Key] = s;
        return map;
    }
}
