/*
 * Keeps one local player's saved games, achievement progress and score history, and builds ranked
 * leaderboard pages from that history plus generated rivals. The constructor loads player,
 * achievements and scores once; afterwards a change updates the dictionaries and rewrites that
 * part's whole JSON file, while saved games are read from the folder at every call so that another
 * process's commit is noticed. A saved game goes through Open, which settles a pending conflict
 * and hands out metadata carrying a version, and then through Read or Commit, which refuse
 * metadata that is not open. Page ranks what Rows collects, and Users turns the ids found in those
 * rows back into names. Nothing here takes a lock, so calls on one store must not overlap.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zeb.Engine.Core;
using Zeb.Engine.Data;

namespace Zeb.Engine.Services;

/// <summary>
/// The state of the local games service: the player, saved games with their metadata, achievement
/// progress and every score this player reported. Kept in a folder (one JSON file per part, data
/// files beside them, each written by temporary file and rename), or in memory when the folder is
/// null. A file that cannot be read is kept aside and that part starts empty.
/// </summary>
public sealed class GamesServiceStore
{
    public const int MaxHistory = 250;
    // A played time beyond this is no time a player played (and beyond the range of a time span).
    private static readonly long MaxPlayedMs = (long)TimeSpan.MaxValue.TotalMilliseconds - 1;
    /// <summary>
    /// One fixed date keeps the rivals' rows the same on every call. It also settles ties: a
    /// player's equal score reported after this date ranks below the rival.
    /// </summary>
    private static readonly DateTime RivalDate = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string? _dir;
    /// <summary>
    /// Keyed by achievement id. A missing entry means no steps, still locked. Ids that the catalog
    /// does not list are kept and written back, so progress survives an entry that is absent from
    /// the catalog for a while.
    /// </summary>
    private readonly Dictionary<string, (int steps, bool unlocked, DateTime updated)> _achievements = new(StringComparer.Ordinal);
    /// <summary>
    /// Each list is in report order, oldest first. Report relies on this to spot a repeated last
    /// value and to drop the oldest row.
    /// </summary>
    private readonly Dictionary<string, List<(long value, DateTime date)>> _scores = new(StringComparer.Ordinal);
    /// <summary>
    /// Used only when there is no folder. The key is the save name, or the name plus the conflict
    /// suffix for a waiting write, just like the file names on disk.
    /// </summary>
    private readonly Dictionary<string, (SavedGameMetadata meta, byte[] data)> _memorySaves = new(StringComparer.Ordinal);
    private readonly Func<DateTime> _clock;

    public GamesServiceStore(string? directory, GamesServiceCatalog catalog, Func<DateTime>? utcClock = null)
    {
        _dir = directory;
        Catalog = catalog;
        // The clock must give UTC: its ticks go into the history ids, and Users reads them back as
        // UTC before turning them into a local date.
        _clock = utcClock ?? (() => DateTime.UtcNow);
        if (_dir != null)
        {
            try { PrivateFiles.CreateFolder(Path.Combine(_dir, "saves")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Every write then fails with its own result; the service itself still starts.
                Log.Error("Games service folder unavailable: " + e.GetType().Name);
            }
        }
        // The folder must be set and created before this point, because LoadPlayer may write a new
        // player file at once.
        LoadPlayer();
        LoadAchievements();
        LoadScores();
    }

    public GamesServiceCatalog Catalog { get; }
    public string PlayerId { get; private set; } = "";
    public string PlayerName { get; private set; } = "";

    // ---- player ----

    private void LoadPlayer()
    {
        var root = ReadJson("player.json") as JsonObject;
        // A value of the wrong JSON type gives null here instead of an exception, so it is handled
        // like a missing one.
        string? id = (root?["id"] as JsonValue)?.TryGetValue(out string? s) == true ? s : null;
        string? name = (root?["name"] as JsonValue)?.TryGetValue(out string? n) == true ? n : null;
        if (!string.IsNullOrEmpty(id) && !string.IsNullOrWhiteSpace(name))
        {
            PlayerId = id;
            PlayerName = name;
            return;
        }
        // Reached on a first start, in memory mode, or when either id or name is unusable, so a
        // blank name alone also brings a new id. Eight random bytes give 16 hex digits after the
        // prefix.
        PlayerId = "local-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        PlayerName = DefaultName();
        WriteJson("player.json", new JsonObject { ["id"] = PlayerId, ["name"] = PlayerName });
    }

    private static string DefaultName()
    {
        string user = Environment.UserName;
        if (string.IsNullOrWhiteSpace(user) || user == "root") return "Driver";
        return char.ToUpperInvariant(user[0]) + user[1..];
    }

    /// <summary>Renames the local player (kept in the player file).</summary>
    public void SetPlayerName(string name)
    {
        // A blank name must not reach the file: LoadPlayer would reject it at the next start and
        // make a new player with another id.
        if (string.IsNullOrWhiteSpace(name)) return;
        PlayerName = name.Trim();
        WriteJson("player.json", new JsonObject { ["id"] = PlayerId, ["name"] = PlayerName });
    }

    // ---- saved games ----

    /// <summary>The suffix of the file names that hold a saved game's conflicting write.</summary>
    public const string ConflictSuffix = ".conflict";

    /// <summary>
    /// Letters, digits, '.', '_' and '-', not starting with '.'. A name ending in the conflict suffix
    /// is refused: its files are where another save keeps its conflicting write.
    /// </summary>
    public static bool IsValidSaveName(string name)
    {
        // The name becomes part of a file path, so the allowed characters leave out path
        // separators, and the leading dot is refused so that names like ".." cannot occur.
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name[0] == '.') return false;
        // The save "slot1" keeps its waiting write under "slot1.conflict", so a save of that name
        // would share its files. Case is ignored because some file systems ignore it too.
        if (name.EndsWith(ConflictSuffix, StringComparison.OrdinalIgnoreCase)) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '_' && c != '-') return false;
        return true;
    }

    /// <summary>Opens a saved game, creating an empty one; a pending conflict is resolved by the policy first.</summary>
    public SavedGameStatus Open(string name, SavedGameConflictPolicy policy, out SavedGameMetadata? meta)
    {
        meta = null;
        if (!IsValidSaveName(name)) return SavedGameStatus.BadInputError;
        // This has to come before the read below, so that the metadata handed out describes the
        // winning copy and its new version.
        ResolveConflict(name, policy);
        var current = ReadSave(name, false);
        if (current == null)
        {
            // Version 0 marks a save nobody has committed to; the first commit makes it 1.
            var fresh = new SavedGameMetadata(name, "", TimeSpan.Zero, _clock(), false) { Version = 0 };
            if (!WriteSave(name, false, fresh, [])) return SavedGameStatus.InternalError;
            current = (fresh, []);
        }
        // The open flag lives only in the returned record, never in the stored copy, so there is
        // nothing to close. The version in it is what Commit later compares with the store.
        meta = current.Value.meta with { IsOpen = true, Policy = policy };
        return SavedGameStatus.Success;
    }

    public SavedGameStatus Read(SavedGameMetadata game, out byte[] data)
    {
        data = [];
        if (!game.IsOpen || !IsValidSaveName(game.Name)) return SavedGameStatus.BadInputError;
        // Looks the save up by name only and ignores the version, so it returns the data stored
        // now, even if that was committed after the open.
        var current = ReadSave(game.Name, false);
        if (current == null) return SavedGameStatus.InternalError;
        data = current.Value.data;
        return SavedGameStatus.Success;
    }

    /// <summary>
    /// Writes a saved game opened earlier. When the store moved on since that open (another game
    /// process committed), the write is kept as a conflicting copy for the next open to resolve.
    /// </summary>
    public SavedGameStatus Commit(SavedGameMetadata game, SavedGameUpdate update, byte[] data, out SavedGameMetadata? written)
    {
        written = null;
        if (!game.IsOpen || !IsValidSaveName(game.Name)) return SavedGameStatus.BadInputError;
        var current = ReadSave(game.Name, false);
        long currentVersion = current?.meta.Version ?? 0;
        // Null fields of the update fall back to the values seen at the open, not to those in the
        // store now. The result is not open, so the caller has to call Open again before the next
        // commit.
        var meta = new SavedGameMetadata(game.Name, update.Description ?? game.Description,
            update.PlayedTime ?? game.TotalPlayTime, _clock(), false) { Version = currentVersion + 1, Policy = game.Policy };
        // Opened at version 3 with the store still at 3, the write becomes version 4. With the
        // store at 5 it becomes a conflicting copy numbered 6 and the stored 5 stays untouched.
        // Committing twice with the same metadata also conflicts, since the first commit moved the
        // version. A save that has vanished since the open is simply written again.
        bool conflict = current != null && currentVersion != game.Version;
        if (!WriteSave(game.Name, conflict, meta, data)) return SavedGameStatus.InternalError;
        if (conflict) Log.Info("Saved game '" + game.Name + "' changed since it was opened; the write waits as a conflict");
        written = meta;
        return SavedGameStatus.Success;
    }

    private void ResolveConflict(string name, SavedGameConflictPolicy policy)
    {
        var other = ReadSave(name, true);
        if (other == null) return;
        var current = ReadSave(name, false);
        // Without a stored copy the waiting write wins under any policy. Otherwise the comparisons
        // are strict, so on equal play time or equal dates the stored copy stays.
        bool takeOther = current == null || policy switch
        {
            SavedGameConflictPolicy.UseLongestPlaytime => other.Value.meta.TotalPlayTime > current.Value.meta.TotalPlayTime,
            SavedGameConflictPolicy.UseMostRecentlySaved => other.Value.meta.LastModifiedUtc > current.Value.meta.LastModifiedUtc,
            _ => false, // the original (last known good) copy stays
        };
        if (takeOther)
        {
            // One above both versions, so metadata opened on either copy counts as outdated:
            // stored 5 and waiting 6 give 7.
            long v = Math.Max(other.Value.meta.Version, current?.meta.Version ?? 0) + 1;
            WriteSave(name, false, other.Value.meta with { Version = v }, other.Value.data);
        }
        // Removed whichever side won, or the next open would settle the same conflict again.
        DeleteSave(name, true);
        Log.Info("Saved game '" + name + "' conflict resolved (" + policy + "): kept the " + (takeOther ? "newer write" : "stored copy"));
    }

    private (SavedGameMetadata meta, byte[] data)? ReadSave(string name, bool conflict)
    {
        string key = name + (conflict ? ConflictSuffix : "");
        if (_dir == null) return _memorySaves.TryGetValue(key, out var m) ? m : null;
        string metaPath = Path.Combine(_dir, "saves", key + ".json");
        string dataPath = Path.Combine(_dir, "saves", key + ".dat");
        // The metadata file decides whether a save exists. If only the data file is missing, the
        // save reads as empty data.
        if (!File.Exists(metaPath)) return null;
        try
        {
            var o = StrictJson.Parse(File.ReadAllText(metaPath)) as JsonObject ?? throw new JsonException("not an object");
            long playedMs = o["playedMs"]?.GetValue<long>() ?? 0;
            // Checked before the conversion to a time span, which would overflow. A bad value
            // counts as damage to the whole metadata: the catch below replaces the description and
            // version as well.
            if (playedMs < 0 || playedMs > MaxPlayedMs) throw new FormatException("played time out of range");
            var meta = new SavedGameMetadata(name, o["description"]?.GetValue<string>() ?? "",
                TimeSpan.FromMilliseconds(playedMs),
                DateTime.Parse(o["modified"]?.GetValue<string>() ?? "2000-01-01T00:00:00Z", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                false) { Version = o["version"]?.GetValue<long>() ?? 0 };
            byte[] data = File.Exists(dataPath) ? File.ReadAllBytes(dataPath) : [];
            return (meta, data);
        }
        catch (Exception e)
        {
            // Whatever is wrong with the metadata, the data is kept under fresh metadata.
            Log.Error("Saved game '" + key + "' metadata unreadable: " + StrictJson.Describe(e));
            // Must come before RecoverData, which writes new metadata to this same path and would
            // overwrite the damaged file.
            KeepAside(metaPath);
            return RecoverData(name, conflict, dataPath);
        }
    }

    /// <summary>
    /// The player's data outlives damaged metadata: it is kept under blank metadata, or, when it
    /// cannot be read either, moved aside so that a fresh save never overwrites it.
    /// </summary>
    private (SavedGameMetadata meta, byte[] data)? RecoverData(string name, bool conflict, string dataPath)
    {
        if (!File.Exists(dataPath)) return null;
        try
        {
            byte[] data = File.ReadAllBytes(dataPath);
            // Description and play time are lost and the version falls back to 0. Metadata opened
            // earlier at version 3 therefore no longer matches, and its commit becomes a conflict.
            var meta = new SavedGameMetadata(name, "", TimeSpan.Zero, _clock(), false) { Version = 0 };
            if (!WriteSave(name, conflict, meta, data)) return null;
            Log.Warning("Saved game '" + name + "' kept its data under new metadata");
            return (meta, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Saved game '" + name + "' data unreadable: " + e.GetType().Name + "; kept aside");
            KeepAside(dataPath);
            return null;
        }
    }

    private bool WriteSave(string name, bool conflict, SavedGameMetadata meta, byte[] data)
    {
        string key = name + (conflict ? ConflictSuffix : "");
        if (_dir == null)
        {
            // Copies the bytes so that a caller reusing its buffer after the write does not change
            // the stored save.
            _memorySaves[key] = (meta, data.ToArray());
            return true;
        }
        // Play time is cut to whole milliseconds. The conflict policy and the open flag are not
        // stored, because Open sets both each time.
        var o = new JsonObject
        {
            ["description"] = meta.Description,
            ["playedMs"] = (long)meta.TotalPlayTime.TotalMilliseconds,
            ["modified"] = meta.LastModifiedUtc.ToString("O", CultureInfo.InvariantCulture),
            ["version"] = meta.Version,
        };
        // Data first: metadata that names a version always has its data in place.
        return WriteFile(Path.Combine("saves", key + ".dat"), data) && WriteJson(Path.Combine("saves", key + ".json"), o);
    }

    private void DeleteSave(string name, bool conflict)
    {
        string key = name + (conflict ? ConflictSuffix : "");
        if (_dir == null)
        {
            _memorySaves.Remove(key);
            return;
        }
        try
        {
            // Metadata goes first: if the second delete fails, the leftover data file has no
            // metadata, and ReadSave treats that as no save.
            File.Delete(Path.Combine(_dir, "saves", key + ".json"));
            File.Delete(Path.Combine(_dir, "saves", key + ".dat"));
        }
        catch (IOException e) { Log.Error("Saved game '" + key + "' could not be deleted: " + e.Message); }
    }

    // ---- achievements ----

    private void LoadAchievements()
    {
        if (ReadJson("achievements.json") is not JsonObject root) return;
        foreach (var (id, node) in root)
        {
            // An entry that is not an object is skipped without losing the others, but it
            // disappears from the file at the next save.
            if (node is not JsonObject a) continue;
            int steps = (a["steps"] as JsonValue)?.TryGetValue(out int st) == true ? st : 0;
            bool unlocked = (a["unlocked"] as JsonValue)?.TryGetValue(out bool u) == true && u;
            DateTime updated = (a["updated"] as JsonValue)?.TryGetValue(out string? t) == true
                               && DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : default;
            // Damaged fields fall back one by one: a wrong type gives 0 steps, locked or the
            // default date, and negative steps become 0.
            _achievements[id] = (Math.Max(0, steps), unlocked, updated);
        }
    }

    private void SaveAchievements()
    {
        var root = new JsonObject();
        foreach (var (id, (steps, unlocked, updated)) in _achievements)
            root[id] = new JsonObject { ["steps"] = steps, ["unlocked"] = unlocked, ["updated"] = updated.ToString("O", CultureInfo.InvariantCulture) };
        WriteJson("achievements.json", root);
    }

    public List<ServiceAchievement> ListAchievements()
    {
        var list = new List<ServiceAchievement>(Catalog.Achievements.Count);
        foreach (var def in Catalog.Achievements)
        {
            // For an achievement without progress this leaves the default value: 0 steps, locked,
            // default date. The steps are capped below because the catalog may have changed: 80
            // saved steps against a total of 50 report 50, yet that alone does not unlock it.
            _achievements.TryGetValue(def.Id, out var s);
            list.Add(new ServiceAchievement(def.Id, def.Name, def.Description, def.IsIncremental, def.TotalSteps,
                Math.Min(s.steps, def.TotalSteps), s.unlocked, s.updated));
        }
        return list;
    }

    public bool Unlock(string id)
    {
        var def = Catalog.FindAchievement(id);
        if (def == null)
        {
            Log.Warning("Games service: no achievement '" + id + "'");
            return false;
        }
        _achievements.TryGetValue(id, out var s);
        // A repeated unlock succeeds without a write and keeps the date of the first one.
        if (s.unlocked) return true;
        _achievements[id] = (def.TotalSteps, true, _clock());
        SaveAchievements();
        return true;
    }

    public bool Increment(string id, int steps)
    {
        var def = Catalog.FindAchievement(id);
        // Refuses unknown ids, plain achievements and step counts of zero or less, so progress
        // never goes backwards.
        if (def == null || !def.IsIncremental || steps <= 0)
        {
            Log.Warning("Games service: achievement '" + id + "' cannot be incremented by " + steps);
            return false;
        }
        _achievements.TryGetValue(id, out var s);
        if (s.unlocked) return true;
        // Added as long, since a huge step count would overflow an int and turn negative. With 90
        // of 100 steps, adding 15 gives 105, capped to 100, which also unlocks it. The cap makes
        // the cast back fit.
        int now = (int)Math.Min(def.TotalSteps, (long)s.steps + steps);
        _achievements[id] = (now, now >= def.TotalSteps, _clock());
        SaveAchievements();
        return true;
    }

    // ---- leaderboards ----

    private void LoadScores()
    {
        if (ReadJson("scores.json") is not JsonObject root) return;
        foreach (var (board, node) in root)
        {
            if (node is not JsonArray rows) continue;
            var list = new List<(long, DateTime)>();
            foreach (var r in rows)
            {
                if (r is not JsonObject o) continue;
                // A row without a whole-number value is dropped, while one with a bad date is kept
                // under the default date and so shows up only on all-time boards.
                if ((o["v"] as JsonValue)?.TryGetValue(out long v) != true) continue;
                DateTime t = (o["t"] as JsonValue)?.TryGetValue(out string? ts) == true
                             && DateTime.TryParse(ts, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : default;
                list.Add((v, t));
            }
            _scores[board] = list;
        }
    }

    private void SaveScores()
    {
        var root = new JsonObject();
        foreach (var (board, rows) in _scores)
        {
            var a = new JsonArray();
            foreach (var (v, t) in rows) a.Add(new JsonObject { ["v"] = v, ["t"] = t.ToString("O", CultureInfo.InvariantCulture) });
            root[board] = a;
        }
        WriteJson("scores.json", root);
    }

    /// <summary>Records a score; a repeat of the last value reported to the board is not kept twice.</summary>
    public bool Report(string boardId, long value)
    {
        if (Catalog.FindBoard(boardId) == null)
        {
            Log.Warning("Games service: no leaderboard '" + boardId + "'");
            return false;
        }
        if (!_scores.TryGetValue(boardId, out var rows)) _scores[boardId] = rows = new List<(long, DateTime)>();
        // Only the last row is compared: 500, 500 keeps one row with the first date, but 500, 400,
        // 500 keeps three.
        if (rows.Count > 0 && rows[^1].value == value) return true;
        rows.Add((value, _clock()));
        if (rows.Count > MaxHistory)
        {
            // Drop the oldest report that is not the best one.
            var def = Catalog.FindBoard(boardId)!;
            // At 251 rows one has to go. Index 0 is the oldest; if it holds the best score, index
            // 1 goes instead, so trimming never loses the player's best.
            int best = BestIndex(rows, def);
            rows.RemoveAt(best == 0 ? 1 : 0);
        }
        SaveScores();
        return true;
    }

    /// <summary>
    /// The strict comparison lets the earliest of equal scores win: 300, 500, 500 gives index 1. An
    /// empty list would also give 0, so callers must check for that first.
    /// </summary>
    private static int BestIndex(List<(long value, DateTime date)> rows, LeaderboardDefinition def)
    {
        int best = 0;
        for (int i = 1; i < rows.Count; i++)
            if (def.LowerIsBetter ? rows[i].value < rows[best].value : rows[i].value > rows[best].value) best = i;
        return best;
    }

    /// <summary>The rival rows of a board: made-up, fixed, and named "(local)" so nobody takes them for real players.</summary>
    public static string RivalId(int n) => "local-rival-" + n.ToString("00", CultureInfo.InvariantCulture);

    private List<LeaderboardScore> Rows(LeaderboardDefinition def, LeaderboardTimeSpan span)
    {
        var all = new List<(long value, DateTime date, string user)>();
        if (_scores.TryGetValue(def.Id, out var mine))
        {
            // These are rolling windows of 24 hours and seven days back from now, not calendar
            // days or weeks.
            DateTime since = span switch
            {
                LeaderboardTimeSpan.Daily => _clock().AddDays(-1),
                LeaderboardTimeSpan.Weekly => _clock().AddDays(-7),
                _ => DateTime.MinValue,
            };
            // The best is picked over the whole history, before the date filter. Only that row
            // carries the plain player id; the rest get history ids, so a user id stands for one
            // score.
            int best = mine.Count > 0 ? BestIndex(mine, def) : -1;
            for (int i = 0; i < mine.Count; i++)
                if (mine[i].date >= since)
                    all.Add((mine[i].value, mine[i].date, i == best ? PlayerId : HistoryId(mine[i].date)));
        }
        if (span == LeaderboardTimeSpan.AllTime)
            for (int k = 1; k <= Catalog.LocalRivals; k++)
                all.Add((RivalValue(def, k), RivalDate, RivalId(k)));
        // Better scores come first, and of equal ones the earlier report. Ranks are then plain
        // positions, so tied scores do not share a rank.
        all.Sort((a, b) =>
        {
            int c = def.LowerIsBetter ? a.value.CompareTo(b.value) : b.value.CompareTo(a.value);
            return c != 0 ? c : a.date.CompareTo(b.date);
        });
        var rows = new List<LeaderboardScore>(all.Count);
        for (int i = 0; i < all.Count; i++)
            rows.Add(new LeaderboardScore(i + 1, all[i].value, all[i].user, def.FormatValue(all[i].value), all[i].date));
        return rows;
    }

    private long RivalValue(LeaderboardDefinition def, int k)
    {
        // Keeps the division below from dividing by zero.
        int n = Math.Max(1, Catalog.LocalRivals);
        // Spread from the top value down, with a fixed per-board wobble so boards differ.
        int hash = 17;
        // Computed by hand because .NET's own string hash differs from one process to the next,
        // which would change the rivals' scores at each start.
        foreach (char c in def.Id) hash = hash * 31 + c;
        // With 4 rivals the shares are 1, 0.75, 0.5 and 0.25. Squared and applied to a top value
        // of 1000 they give about 1000, 562, 250 and 62 before the wobble.
        double share = (n - k + 1) / (double)n;
        // The low 8 bits scale to 0..1, so the factor lies between 0.97 and 1. With many rivals
        // neighbours differ by less than that, so rival numbers need not follow the ranking.
        double wobble = 0.97 + 0.03 * (((hash ^ (k * 7919)) & 0xff) / 255.0);
        long v = (long)Math.Round(def.RivalTop * share * share * wobble);
        // Where lower is better the scale is turned round: with a top value of 1000, a strong 970
        // becomes 31 and a weak 60 becomes 941.
        return def.LowerIsBetter ? def.RivalTop - v + 1 : Math.Max(1, v);
    }

    /// <summary>A page of a board starting at row <paramref name="start"/> (0-based).</summary>
    public LeaderboardScoreData Page(string boardId, LeaderboardCollection collection, LeaderboardTimeSpan span, LeaderboardStart startAt, int start, int count)
    {
        var def = Catalog.FindBoard(boardId);
        if (def == null) return LeaderboardScoreData.Failed(boardId, LeaderboardResponseStatus.InvalidBoard);
        count = Math.Clamp(count, 1, 25);
        var rows = Rows(def, span);
        LeaderboardScore? own = rows.Find(r => r.UserId == PlayerId);
        // Rank 30 with 10 rows gives 30 - 1 - 5 = 24, so the page shows ranks 25 to 34. Near the
        // top it starts at 0, and without a row of the player's own the given start is used.
        if (startAt == LeaderboardStart.PlayerCentered && own != null) start = Math.Max(0, own.Rank - 1 - count / 2);
        // A start past the end gives an empty page instead of an exception in GetRange. Clamping
        // before the addition below also keeps that sum from overflowing.
        start = Math.Clamp(start, 0, Math.Max(0, rows.Count));
        int end = Math.Min(rows.Count, start + count);
        // With 60 rows, start 25 and count 25, the previous token starts at 0 and the next at 50.
        // A start of 10 also gives a previous token of 0, so those two pages overlap.
        return new LeaderboardScoreData
        {
            BoardId = boardId,
            Status = LeaderboardResponseStatus.Success,
            Title = def.Name,
            ApproximateCount = rows.Count,
            PlayerScore = own,
            Scores = rows.GetRange(start, end - start),
            PrevPageToken = start > 0 ? new ScorePageToken(boardId, collection, span, Math.Max(0, start - count)) : null,
            NextPageToken = end < rows.Count ? new ScorePageToken(boardId, collection, span, end) : null,
        };
    }

    /// <summary>Profiles of the ids this service knows; unknown ids are left out.</summary>
    public List<UserProfile> Users(IReadOnlyList<string> ids)
    {
        var list = new List<UserProfile>();
        foreach (var id in ids)
        {
            // Must accept exactly the ids that Rows produces: the plain player id, the id with "~"
            // and ticks, and the rival prefix, whose length is the 12 used below. The tick limit
            // matters because the DateTime constructor throws beyond it.
            if (id == PlayerId) list.Add(new UserProfile(id, PlayerName));
            else if (id.StartsWith(PlayerId + "~", StringComparison.Ordinal)
                     && long.TryParse(id.AsSpan(PlayerId.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                     && ticks <= DateTime.MaxValue.Ticks)
                list.Add(new UserProfile(id, PlayerName + " (" + new DateTime(ticks, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ")"));
            else if (id.StartsWith("local-rival-", StringComparison.Ordinal) && int.TryParse(id.AsSpan(12), NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k >= 1 && k <= Catalog.LocalRivals)
                list.Add(new UserProfile(id, "Rival " + k.ToString("00", CultureInfo.InvariantCulture) + " (local)"));
        }
        return list;
    }

    /// <summary>An earlier score of this player is a row of its own, told apart by when it was reported.</summary>
    private string HistoryId(DateTime date) => PlayerId + "~" + date.Ticks.ToString(CultureInfo.InvariantCulture);

    // ---- files ----

    private JsonNode? ReadJson(string name)
    {
        // Null stands for memory mode, a missing file and a damaged one alike; the loaders treat
        // each as an empty part.
        if (_dir == null) return null;
        string path = Path.Combine(_dir, name);
        if (!File.Exists(path)) return null;
        // A repeated key is damage like any other: found here, not when a part is first read.
        try { return StrictJson.Parse(File.ReadAllText(path, Encoding.UTF8)); }
        catch (Exception e)
        {
            Log.Error("Games service file " + name + " unreadable (" + StrictJson.Describe(e) + "); kept aside, starting that part empty");
            // Moved away before returning, because the next write of this part goes to the same
            // path.
            KeepAside(path);
            return null;
        }
    }

    private static void KeepAside(string path)
    {
        // Replaces an earlier kept file, so only the latest damaged version of each file remains.
        try { File.Move(path, path + ".corrupt", true); }
        catch (IOException) { }
    }

    private bool WriteJson(string name, JsonObject o) => WriteFile(name, Encoding.UTF8.GetBytes(o.ToJsonString(Indented)));

    private bool WriteFile(string name, byte[] bytes)
    {
        // Memory mode reports success, so callers need no case of their own; the dictionaries
        // already hold the state.
        if (_dir == null) return true;
        string path = Path.Combine(_dir, name);
        try
        {
            PrivateFiles.WriteAtomic(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Games service file " + name + " could not be written: " + e.Message);
            // Open and Commit turn this false into an InternalError status.
            return false;
        }
    }
}
