using System.Text.Json;
using System.Text.Json.Nodes;
using Zeb.Engine.Core;
using Zeb.Engine.Data;

namespace Zeb.Engine.Services;

/// <summary>
/// What the local games service offers: the achievements and leaderboards that the real service
/// would have configured for the game, and how many made-up rivals (marked "(local)") fill its boards.
/// </summary>
public sealed class GamesServiceCatalog
{
    public const string ResourceName = "services/games-service.json";
    /// <summary>The deployment settings, whose "Achievements" and "Leaderboards" maps give each entry's service id by key.</summary>
    public const string SettingsResource = "settings.json";

    public List<AchievementDefinition> Achievements { get; } = new();
    public List<LeaderboardDefinition> Leaderboards { get; } = new();
    public int LocalRivals { get; set; }

    public AchievementDefinition? FindAchievement(string id) => Achievements.Find(a => a.Id == id);
    public LeaderboardDefinition? FindBoard(string id) => Leaderboards.Find(b => b.Id == id);

    /// <summary>
    /// Reads a catalog; a malformed one is logged and gives an empty catalog. An entry names its id
    /// with "id", or with a "key" looked up in the settings' "Achievements" or "Leaderboards" map, so
    /// the ids the game reports under are the ones the service knows.
    /// </summary>
    public static GamesServiceCatalog Parse(string? json, string source, string? settingsJson = null)
    {
        var c = new GamesServiceCatalog();
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning("Games service catalog " + source + " missing; the local service offers no achievements or leaderboards");
            return c;
        }
        try
        {
            var root = StrictJson.Parse(json) as JsonObject ?? throw new JsonException("not an object");
            var settings = string.IsNullOrWhiteSpace(settingsJson) ? null : StrictJson.Parse(settingsJson) as JsonObject;
            string Id(JsonObject entry, string map, string what)
            {
                if (entry["id"] is JsonValue direct) return direct.GetValue<string>();
                string key = entry["key"]?.GetValue<string>() ?? throw new JsonException("an " + what + " has neither id nor key");
                return settings?[map]?[key]?.GetValue<string>() ?? throw new JsonException("the settings give no id for the " + what + " '" + key + "'");
            }
            if (root["achievements"] is JsonArray achievements)
                foreach (var n in achievements)
                {
                    if (n is not JsonObject a) continue;
                    string id = Id(a, "Achievements", "achievement");
                    c.Achievements.Add(new AchievementDefinition(id, a["name"]?.GetValue<string>() ?? id,
                        a["description"]?.GetValue<string>() ?? "", a["steps"]?.GetValue<int>() ?? 0));
                }
            if (root["leaderboards"] is JsonArray boards)
                foreach (var n in boards)
                {
                    if (n is not JsonObject b) continue;
                    string id = Id(b, "Leaderboards", "leaderboard");
                    var format = (b["format"]?.GetValue<string>() ?? "number") switch
                    {
                        "distance" => LeaderboardFormat.Distance,
                        "time" => LeaderboardFormat.Time,
                        _ => LeaderboardFormat.Number,
                    };
                    c.Leaderboards.Add(new LeaderboardDefinition(id, b["name"]?.GetValue<string>() ?? id, format,
                        b["order"]?.GetValue<string>() == "low", b["rivalTop"]?.GetValue<long>() ?? 1000));
                }
            c.LocalRivals = Math.Clamp(root["localRivals"]?.GetValue<int>() ?? 0, 0, 1000);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("Games service catalog " + source + " unreadable (" + StrictJson.Describe(e) + "); the local service offers no achievements or leaderboards");
            return new GamesServiceCatalog();
        }
        return c;
    }
}
