/*
 * Exercises the local games service over real files: sign-in, saved games with conflicts,
 * achievements, leaderboards, damaged files and the catalog. Local builds a service with a new
 * store over the host's games folder, so building a second one works like a restart that knows
 * only what is on disk. Call turns the callback methods into plain return values by running
 * frames, and Open, Commit and Read build on it. A service has to be authenticated before its
 * other calls succeed.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;

namespace Zeb.Tests.Services;

public class GamesServiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zeb-games-" + Guid.NewGuid().ToString("N"));
    private readonly List<HeadlessHost> _hosts = new();

    /// <summary>
    /// The hosts go first, so the folder is deleted only when they are done with it. Tests that
    /// make no host may leave no folder at all, hence the check.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The order counts, as tests here and in FakeServiceTests read first at index 0 and fifty at
    /// index 1. With no rivals a board holds just the player's own scores.
    /// </summary>
    internal static GamesServiceCatalog Catalog(int rivals = 0)
    {
        var c = new GamesServiceCatalog { LocalRivals = rivals };
        c.Achievements.Add(new AchievementDefinition("first", "First", "plain", 0));
        c.Achievements.Add(new AchievementDefinition("fifty", "Fifty", "incremental", 50));
        c.Leaderboards.Add(new LeaderboardDefinition("xp", "Total XP", LeaderboardFormat.Number, false, 1000));
        return c;
    }

    /// <summary>A host over the shared data folder, so a second one is a restart of the game.</summary>
    private HeadlessHost NewHost()
    {
        var h = new HeadlessHost(dataDirectory: _dir);
        _hosts.Add(h);
        return h;
    }

    /// <summary>
    /// Nothing is shared between two services made here except the folder and the host's queue, so
    /// state seen by the second one was read from the files.
    /// </summary>
    private static LocalGamesService Local(HeadlessHost h, GamesServiceCatalog? catalog = null)
        => new(new GamesServiceStore(Path.Combine(h.Paths.DataDirectory, "games"), catalog ?? Catalog()),
            h.Engine.Services.Get<MainThreadQueue>(), () => null);

    /// <summary>
    /// Runs frames until the callback has fired and hands back its argument. The answer comes
    /// through the main thread queue, so it needs frames to arrive; the wait is bounded so that a
    /// lost callback fails the test instead of hanging it.
    /// </summary>
    private static T Call<T>(HeadlessHost h, Action<Action<T>> call)
    {
        bool done = false;
        T result = default!;
        call(r => { result = r; done = true; });
        Assert.False(done); // callbacks never run inside the call
        h.RunUntil(() => done, 10, "the service's answer");
        return result;
    }

    /// <summary>
    /// The service's callback takes two arguments and Call expects one, so they are packed into a
    /// tuple. The policy has an effect only when an earlier stale write left a conflict to resolve.
    /// </summary>
    private static SavedGameMetadata Open(HeadlessHost h, IGamesService s, SavedGameConflictPolicy policy = SavedGameConflictPolicy.UseLongestPlaytime)
    {
        var (status, meta) = Call<(SavedGameStatus, SavedGameMetadata?)>(h, cb => s.OpenSavedGame("zeb.save", SavedGameDataSource.ReadCacheOrNetwork, policy, (st, m) => cb((st, m))));
        Assert.Equal(SavedGameStatus.Success, status);
        return meta!;
    }

    /// <summary>
    /// The metadata carries the state the game was opened in. Passing an object from before another
    /// commit makes this a stale write, which the conflict test relies on.
    /// </summary>
    private static void Commit(HeadlessHost h, IGamesService s, SavedGameMetadata meta, string text, int playedSeconds)
    {
        var (status, _) = Call<(SavedGameStatus, SavedGameMetadata?)>(h, cb => s.CommitSavedGame(meta,
            new SavedGameUpdate(TimeSpan.FromSeconds(playedSeconds), "Saved game at now"), System.Text.Encoding.UTF8.GetBytes(text), (st, m) => cb((st, m))));
        Assert.Equal(SavedGameStatus.Success, status);
    }

    private static string Read(HeadlessHost h, IGamesService s, SavedGameMetadata meta)
    {
        var (status, bytes) = Call<(SavedGameStatus, byte[])>(h, cb => s.ReadSavedGameData(meta, (st, b) => cb((st, b))));
        Assert.Equal(SavedGameStatus.Success, status);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    [Fact]
    public void SavedGamesAchievementsAndScoresSurviveARestart()
    {
        var h1 = NewHost();
        var s1 = Local(h1);
        Assert.Equal(SignInStatus.Success, Call<SignInStatus>(h1, s1.Authenticate));
        var meta = Open(h1, s1);
        Assert.Equal("", Read(h1, s1, meta)); // a new saved game is empty
        Commit(h1, s1, meta, "{\"save\":\"abc\"}", 500);
        Assert.True(Call<bool>(h1, cb => s1.UnlockAchievement("first", cb)));
        Assert.True(Call<bool>(h1, cb => s1.IncrementAchievement("fifty", 20, cb)));
        Assert.True(Call<bool>(h1, cb => s1.ReportScore(1200, "xp", cb)));
        string id = s1.LocalUser.Id;

        // The second host has an engine of its own and shares just the data folder with the first,
        // so what s2 returns below must have come from disk.
        var h2 = NewHost();
        var s2 = Local(h2);
        Call<SignInStatus>(h2, s2.Authenticate);
        Assert.Equal(id, s2.LocalUser.Id);
        var again = Open(h2, s2);
        Assert.Equal("{\"save\":\"abc\"}", Read(h2, s2, again));
        Assert.Equal(TimeSpan.FromSeconds(500), again.TotalPlayTime);
        Assert.Equal("Saved game at now", again.Description);
        var list = Call<IReadOnlyList<ServiceAchievement>>(h2, s2.LoadAchievements);
        Assert.Equal(["first", "fifty"], list.Select(a => a.Id));
        Assert.True(list[0].IsUnlocked);
        // 20 of 50 steps are 40 percent.
        Assert.Equal(40.0, list[1].PercentCompleted);
        var page = Call<LeaderboardScoreData>(h2, cb => s2.LoadScores("xp", LeaderboardStart.TopScores, 24, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, cb));
        Assert.Equal(1200, page.PlayerScore!.Value);
        Assert.Equal(id, page.PlayerScore.UserId);
    }

    [Fact]
    public void CallsBeforeSignInFail()
    {
        // Authenticate is left out on purpose. A refusal still arrives through the callback, as
        // false, an empty list or an error status, so callers need no separate path for it.
        var h = NewHost();
        var s = Local(h);
        Assert.False(Call<bool>(h, cb => s.UnlockAchievement("first", cb)));
        Assert.Empty(Call<IReadOnlyList<ServiceAchievement>>(h, s.LoadAchievements));
        var (status, _) = Call<(SavedGameStatus, SavedGameMetadata?)>(h, cb => s.OpenSavedGame("zeb.save", SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictPolicy.UseLongestPlaytime, (st, m) => cb((st, m))));
        Assert.Equal(SavedGameStatus.AuthenticationError, status);
        Assert.False(s.LocalUser.Authenticated);
    }

    /// <summary>
    /// The first commit always has 500 s of play. Under UseLongestPlaytime 900 beats it and theirs
    /// wins, while 100 loses and mine stays. UseOriginal keeps mine even against 900, as it was
    /// stored first.
    /// </summary>
    [Theory]
    [InlineData(SavedGameConflictPolicy.UseLongestPlaytime, 900, "theirs")]
    [InlineData(SavedGameConflictPolicy.UseLongestPlaytime, 100, "mine")]
    [InlineData(SavedGameConflictPolicy.UseOriginal, 900, "mine")]
    public void AWriteOverAStaleOpenIsAConflictTheNextOpenResolvesByPolicy(SavedGameConflictPolicy policy, int theirPlayTime, string expected)
    {
        var h = NewHost();
        var s = Local(h);
        Call<SignInStatus>(h, s.Authenticate);
        var mine = Open(h, s);
        var theirs = Open(h, s); // a second game process opened the same version
        Commit(h, s, mine, "mine", 500);
        // This commit still reports success, which Commit asserts, although its metadata is out of
        // date. The clash is settled at the next open, and that is where the policy is passed.
        Commit(h, s, theirs, "theirs", theirPlayTime);
        var next = Open(h, s, policy);
        Assert.Equal(expected, Read(h, s, next));
        // Resolving also clears the conflict copy, so the next open does not meet the same clash
        // again.
        Assert.False(File.Exists(Path.Combine(_dir, "games", "saves", "zeb.save.conflict.json")));
    }

    /// <summary>
    /// The name becomes part of a file name under games/saves, so a parent path, an empty name and
    /// a separator are all turned down before a file is touched.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("")]
    [InlineData("a/b")]
    public void SavedGameNamesThatAreNotPlainAreRefused(string name)
    {
        var h = NewHost();
        var s = Local(h);
        Call<SignInStatus>(h, s.Authenticate);
        var (status, _) = Call<(SavedGameStatus, SavedGameMetadata?)>(h, cb => s.OpenSavedGame(name, SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictPolicy.UseLongestPlaytime, (st, m) => cb((st, m))));
        Assert.Equal(SavedGameStatus.BadInputError, status);
    }

    [Fact]
    public void AchievementRulesOfTheService()
    {
        var h = NewHost();
        var s = Local(h);
        Call<SignInStatus>(h, s.Authenticate);
        Assert.False(Call<bool>(h, cb => s.IncrementAchievement("first", 1, cb)));   // a plain one has no steps
        Assert.False(Call<bool>(h, cb => s.IncrementAchievement("fifty", 0, cb)));   // steps must be positive
        Assert.False(Call<bool>(h, cb => s.UnlockAchievement("nope", cb)));          // unknown id
        // Twice 30 makes 60, more than the 50 needed. The second call still succeeds, and reaching
        // the total unlocks the achievement without a separate UnlockAchievement call.
        Assert.True(Call<bool>(h, cb => s.IncrementAchievement("fifty", 30, cb)));
        Assert.True(Call<bool>(h, cb => s.IncrementAchievement("fifty", 30, cb)));
        var fifty = Call<IReadOnlyList<ServiceAchievement>>(h, s.LoadAchievements)[1];
        Assert.True(fifty.IsUnlocked);
        Assert.Equal(50, fifty.CurrentSteps); // capped at the total
        Assert.Equal(100.0, fifty.PercentCompleted);
    }

    [Fact]
    public void BoardsPageBy24WithTokensAndMarkRivalsAsLocal()
    {
        var h = NewHost();
        var s = Local(h, Catalog(rivals: 30));
        Call<SignInStatus>(h, s.Authenticate);
        // Leaves three distinct scores, 100, 250 and 400, since the second 100 adds no row.
        foreach (long v in new long[] { 100, 100, 400, 250 }) Call<bool>(h, cb => s.ReportScore(v, "xp", cb));

        var top = Call<LeaderboardScoreData>(h, cb => s.LoadScores("xp", LeaderboardStart.TopScores, 24, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, cb));
        Assert.True(top.Valid);
        Assert.Equal(33, top.ApproximateCount); // 30 rivals + 3 distinct reports (a repeat is kept once)
        Assert.Equal(24, top.Scores.Count);
        Assert.Null(top.PrevPageToken);
        // Ranks run on across pages: 33 rows give 1 to 24 here and 25 to 33 on the next page.
        Assert.Equal(Enumerable.Range(1, 24), top.Scores.Select(r => r.Rank));
        // Pairs each row with the one after it, so the check means that values never rise down the
        // page. Equal neighbours are allowed.
        Assert.True(top.Scores.Zip(top.Scores.Skip(1)).All(p => p.First.Value >= p.Second.Value));
        var next = Call<LeaderboardScoreData>(h, cb => s.LoadMoreScores(top.NextPageToken!, 24, cb));
        Assert.Equal(9, next.Scores.Count);
        Assert.Equal(25, next.Scores[0].Rank);
        Assert.Null(next.NextPageToken);
        // Going back must give the same rows in the same order, so the order among rows of equal
        // value has to be stable between calls.
        var back = Call<LeaderboardScoreData>(h, cb => s.LoadMoreScores(next.PrevPageToken!, 24, cb));
        Assert.Equal(top.Scores.Select(r => r.UserId), back.Scores.Select(r => r.UserId));

        // Every row has its own user id; the player's best is the own score, earlier ones are dated rows of the player.
        var all = top.Scores.Concat(next.Scores).ToList();
        Assert.Equal(all.Count, all.Select(r => r.UserId).Distinct().Count());
        Assert.Equal(400, top.PlayerScore!.Value);
        var users = Call<IReadOnlyList<UserProfile>>(h, cb => s.LoadUsers(all.Select(r => r.UserId).Append("someone-else").ToList(), cb));
        Assert.Equal(all.Count, users.Count); // the unknown id is left out
        Assert.All(users.Where(u => u.Id.StartsWith("local-rival-")), u => Assert.EndsWith("(local)", u.UserName));
        // Of the three distinct scores, the best one, 400, stands under the plain player id. The
        // other two, 250 and 100, get ids made of the player id, a tilde and a suffix, which keeps
        // the ids of all rows distinct.
        Assert.Equal(2, users.Count(u => u.Id.StartsWith(s.LocalUser.Id + "~")));

        // An unknown board gives a result object with Valid false, not a null, so the callback can
        // look at it without a check.
        var bad = Call<LeaderboardScoreData>(h, cb => s.LoadScores("nope", LeaderboardStart.TopScores, 24, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, cb));
        Assert.False(bad.Valid);
        Assert.False(Call<bool>(h, cb => s.ReportScore(5, "nope", cb)));
    }

    /// <summary>
    /// Distance counts metres, so 12345 is 12 km and 345 m. Time counts seconds: 3725 is 3600 + 2 *
    /// 60 + 5, and 90061 is 86400 + 3661, which shows as one day, a dot and 01:01:01 instead of 25
    /// hours.
    /// </summary>
    [Theory]
    [InlineData(LeaderboardFormat.Number, 12345, "12345")]
    [InlineData(LeaderboardFormat.Distance, 12345, "12 km 345 m")]
    [InlineData(LeaderboardFormat.Time, 3725, "01:02:05")]
    [InlineData(LeaderboardFormat.Time, 90061, "1.01:01:01")]
    public void BoardValuesAreFormattedForTheServiceScreen(LeaderboardFormat format, long value, string text)
        => Assert.Equal(text, new LeaderboardDefinition("b", "B", format, false, 1).FormatValue(value));

    [Fact]
    public void ACorruptFileIsKeptAsideAndThatPartStartsEmpty()
    {
        var h = NewHost();
        var s = Local(h);
        Call<SignInStatus>(h, s.Authenticate);
        Call<bool>(h, cb => s.UnlockAchievement("first", cb));
        Call<bool>(h, cb => s.ReportScore(77, "xp", cb));
        string achievements = Path.Combine(_dir, "games", "achievements.json");
        // Cut-off JSON stands in the file before s2 is built, so its new store has to meet the
        // damage while loading.
        File.WriteAllText(achievements, "{broken");

        var s2 = Local(h);
        Call<SignInStatus>(h, s2.Authenticate);
        Assert.Equal(s.LocalUser.Id, s2.LocalUser.Id);
        // The unlock is lost with its file, yet the entry is still listed, because the definitions
        // come from the catalog and the file holds only progress.
        Assert.False(Call<IReadOnlyList<ServiceAchievement>>(h, s2.LoadAchievements)[0].IsUnlocked);
        Assert.True(File.Exists(achievements + ".corrupt"));
        var page = Call<LeaderboardScoreData>(h, cb => s2.LoadScores("xp", LeaderboardStart.TopScores, 24, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, cb));
        Assert.Equal(77, page.PlayerScore!.Value); // the other parts are untouched
    }

    [Fact]
    public void ASavedGameWhoseMetadataIsDamagedKeepsItsData()
    {
        var h = NewHost();
        var s = Local(h);
        Call<SignInStatus>(h, s.Authenticate);
        // Data and metadata are kept in separate files. Only the metadata is broken below, so the
        // text committed here must still be readable.
        Commit(h, s, Open(h, s), "{\"save\":\"abc\"}", 500);
        string meta = Path.Combine(_dir, "games", "saves", "zeb.save.json");
        File.WriteAllText(meta, "{broken");

        var s2 = Local(h);
        Call<SignInStatus>(h, s2.Authenticate);
        var again = Open(h, s2);
        Assert.Equal("{\"save\":\"abc\"}", Read(h, s2, again));
        Assert.True(File.Exists(meta + ".corrupt"));
        Commit(h, s2, again, "{\"save\":\"def\"}", 600); // and it is writable again
        Assert.Equal("{\"save\":\"def\"}", Read(h, s2, Open(h, s2)));
    }

    /// <summary>
    /// The first four cases repeat a key within one object. The last two hold play times that
    /// cannot be used: a TimeSpan counts 10,000 ticks to the millisecond in a long, so the largest
    /// long in milliseconds overflows it, and -5 is negative.
    /// </summary>
    [Theory]
    [InlineData("player.json", "{\"id\":\"local-1\",\"name\":\"Ann\",\"id\":\"local-2\"}")]
    [InlineData("achievements.json", "{\"first\":{\"steps\":0,\"unlocked\":true},\"first\":{\"steps\":0,\"unlocked\":false}}")]
    [InlineData("scores.json", "{\"xp\":[{\"v\":5,\"t\":\"2026-01-01T00:00:00Z\",\"v\":6}]}")]
    [InlineData("saves/zeb.save.json", "{\"description\":\"a\",\"playedMs\":1,\"playedMs\":2,\"version\":1}")]
    [InlineData("saves/zeb.save.json", "{\"description\":\"a\",\"playedMs\":9223372036854775807,\"version\":1}")]
    [InlineData("saves/zeb.save.json", "{\"description\":\"a\",\"playedMs\":-5,\"version\":1}")]
    public void AFileWithARepeatedKeyOrAnImpossibleValueIsKeptAsideAndTheServiceGoesOn(string file, string text)
    {
        var h = NewHost();
        var s = Local(h);
        Call<SignInStatus>(h, s.Authenticate);
        // Committed before the damage, so each case can show that the save's text is still
        // readable, including those that overwrite the save's own metadata.
        Commit(h, s, Open(h, s), "{\"save\":\"kept\"}", 500);
        string path = Path.Combine(_dir, "games", file);
        File.WriteAllText(path, text);

        var s2 = Local(h);
        Assert.Equal(SignInStatus.Success, Call<SignInStatus>(h, s2.Authenticate));
        Assert.Equal("{\"save\":\"kept\"}", Read(h, s2, Open(h, s2)));
        // Two is the size of the catalog: the achievements stay on offer even when their progress
        // file was set aside.
        Assert.Equal(2, Call<IReadOnlyList<ServiceAchievement>>(h, s2.LoadAchievements).Count);
        Assert.True(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void ACatalogWithARepeatedKeyOffersNothingInsteadOfThrowing()
    {
        // The key appears twice, first with an entry and then empty. The whole catalog is dropped
        // rather than one of the two being picked.
        var c = GamesServiceCatalog.Parse("{\"achievements\":[{\"id\":\"a\"}],\"achievements\":[]}", "damaged");
        Assert.Empty(c.Achievements);
    }

    [Fact]
    public void NoSaveNameReachesTheFilesOfAnotherSavesConflictCopy()
    {
        var h = NewHost();
        var s = Local(h);
        Call<SignInStatus>(h, s.Authenticate);
        Commit(h, s, Open(h, s), "{\"save\":\"player\"}", 500);
        // A save's metadata lies at its name plus .json, so a save called zeb.save.conflict would
        // share its path with the conflict copy of zeb.save. The upper-case form is refused too,
        // as it names the same file where the file system ignores case.
        foreach (var name in new[] { "zeb.save.conflict", "zeb.save.CONFLICT" })
        {
            var (status, _) = Call<(SavedGameStatus, SavedGameMetadata?)>(h, cb => s.OpenSavedGame(name, SavedGameDataSource.ReadCacheOrNetwork,
                SavedGameConflictPolicy.UseLongestPlaytime, (st, m) => cb((st, m))));
            Assert.Equal(SavedGameStatus.BadInputError, status);
        }
        // Just the exact ending is reserved; one more letter makes an ordinary name again.
        Assert.True(GamesServiceStore.IsValidSaveName("zeb.save.conflicts"));
        Assert.Equal("{\"save\":\"player\"}", Read(h, s, Open(h, s)));
        Assert.False(File.Exists(Path.Combine(_dir, "games", "saves", "zeb.save.conflict.json")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDebugLogNamesCallsOnlyWhenOn(bool on)
    {
        var h = NewHost();
        var s = Local(h);
        s.DebugLog = on;
        List<string> lines;
        using (var log = new LogCapture())
        {
            Call<SignInStatus>(h, s.Authenticate);
            var meta = Open(h, s);
            Commit(h, s, meta, "{\"save\":\"SECRET\"}", 5);
            // Copied into a list while the capture is still open, so the checks below work on a
            // fixed set of lines.
            lines = log.All.Where(t => t.StartsWith("Games service call: ", StringComparison.Ordinal)).ToList();
        }
        // The lines are compared whole, so a call logged with its arguments or with the saved text
        // would fail the test, as would a missing or extra call.
        if (!on) Assert.Empty(lines);
        else Assert.Equal(["Games service call: Authenticate", "Games service call: OpenSavedGame", "Games service call: CommitSavedGame"], lines);
    }

    [Fact]
    public void TheShippedCatalogHoldsTheGamesAchievementsAndBoards()
    {
        var h = NewHost();
        var content = h.Engine.Services.Get<ContentResources>();
        // The catalog text refers to its ids by key, and the settings text supplies the ids
        // themselves, so both are needed to get any entries.
        var c = GamesServiceCatalog.Parse(content.ReadText(GamesServiceCatalog.ResourceName), "shipped", content.ReadText(GamesServiceCatalog.SettingsResource));
        Assert.Equal(31, c.Achievements.Count);
        // The ids are the deployment's, so what the game reports is what the local service keeps.
        var settings = System.Text.Json.Nodes.JsonNode.Parse(content.ReadText(GamesServiceCatalog.SettingsResource)!)!;
        Assert.Equal(settings["Achievements"]!["Achievement_CoupleOfPassengers"]!.GetValue<string>(), c.Achievements[0].Id);
        Assert.Equal(settings["Leaderboards"]!["XP"]!.GetValue<string>(), c.Leaderboards[0].Id);
        Assert.Empty(GamesServiceCatalog.Parse(content.ReadText(GamesServiceCatalog.ResourceName), "no settings").Achievements); // a key with nothing to look it up in is an error, logged
        // Progress is stored under the id, as in the achievements.json of the tests above, so two
        // achievements with one id would share their steps and unlock together.
        Assert.Equal(31, c.Achievements.Select(a => a.Id).Distinct().Count());
        Assert.Equal(2, c.Leaderboards.Count);
        Assert.Equal(15, c.Achievements.Count(a => a.IsIncremental));
        Assert.Equal(50, c.Achievements[0].TotalSteps);
    }
}
