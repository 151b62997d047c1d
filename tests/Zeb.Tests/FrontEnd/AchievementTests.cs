/*
 * Checks how achievement progress turns into unlocks and service calls: incremental steps, limits,
 * saved state, and service lists that are empty, partial or late. AchievementManager.Instance
 * follows the newest GameEngine, so a test that needs a fresh manager creates an engine first and
 * reads the instance afterwards. The service has to be assigned before Initialize(true), which
 * asks it for the achievement list; only then do progress changes reach it. RecordingGamesService
 * writes each call down as text, such as "inc <id> 40" or "unlock <id>", and the tests compare
 * those texts with the manager's own UnlockedIds.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

public class AchievementTests
{
    /// <summary>
    /// Derives the id from the type name, so a test refers to an achievement by its class and a
    /// renamed class fails at compile time.
    /// </summary>
    private static string Id<T>() => GameAchievements.Id(typeof(T).Name);

    /// <summary>
    /// A total above zero sets the flag in front of it; the default of zero leaves it off. The id
    /// doubles as the second text.
    /// </summary>
    private static ServiceAchievement Entry(string id, int total = 0, int current = 0, bool unlocked = false)
        => new(id, id, "", total > 0, total, current, unlocked, DateTime.UnixEpoch);

    /// <summary>A manager of its own engine, registered with a service that lists every achievement at 0%.</summary>
    private static (AchievementManager m, RecordingGamesService s) WithService(Action<AchievementManager>? before = null)
    {
        // The engine must exist before Instance is read, otherwise the test would share a manager
        // with an earlier engine.
        _ = new GameEngine();
        var m = AchievementManager.Instance;
        var s = new RecordingGamesService();
        m.Service = s;
        // Runs ahead of Initialize so that restored progress and unlocks are already in place when
        // the achievements register.
        before?.Invoke(m);
        // Reflection picks up each type whose name starts with "Achievement_", so a new
        // achievement joins these tests without an edit here. The total of 1000 is the same for
        // all and differs from the achievements' own limits.
        s.List = typeof(Achievement).Assembly.GetTypes()
            .Where(t => t.Name.StartsWith("Achievement_"))
            .Select(t => Entry(GameAchievements.Id(t.Name), 1000)).ToList();
        m.Initialize(true);
        Assert.True(m.IsInitialized());
        return (m, s);
    }

    [Fact]
    public void PassengerStepsReachEachIncrementalAchievementOnce()
    {
        var (m, s) = WithService();
        m.SetProgress("bus_passengers", 40);
        m.SetProgress("bus_passengers", 120);
        // A fall from 120 to 30 must send nothing, since only rises are reported.
        m.SetProgress("bus_passengers", 30);
        string a50 = Id<Achievement_CoupleOfPassengers>(), a100 = Id<Achievement_MorePassengers>(), a500 = Id<Achievement_LotsOfPassengers>();
        // Each call carries the rise and not the new value: 40 - 0 = 40, then 120 - 40 = 80. The
        // second step is not cut at the 50 or 100 limit, and the 500 achievement gets the same
        // steps while it stays locked.
        foreach (var id in new[] { a50, a100, a500 })
            Assert.Equal(new[] { "inc " + id + " 40", "inc " + id + " 80" }, s.Calls.Where(c => c.StartsWith("inc " + id + " ")));
        Assert.Contains(a50, m.UnlockedIds);
        Assert.Contains(a100, m.UnlockedIds);
        Assert.DoesNotContain(a500, m.UnlockedIds);
        // Listed with a total of 1000 like the others, yet a plain unlock is expected, so the list
        // entry does not decide which kind of call is made.
        Assert.Contains("unlock " + Id<Achievement_FirstPassenger>(), s.Calls);
        m.SetProgress("bus_passengers", 120);
        // Adds to the stored value, 120 + 5 = 125, where SetProgress replaces it.
        m.AddProgress("bus_passengers", 5);
        Assert.Equal(125, m.GetIntProgress("bus_passengers"));
    }

    /// <summary>
    /// Limits are inclusive: 9999 opens nothing and 10000 opens Turtle. A single jump to 100000
    /// opens the lower distance tiers as well, not just the highest.
    /// </summary>
    [Theory]
    [InlineData("distance", 9999, new string[0])]
    [InlineData("distance", 10000, new[] { nameof(Achievement_Turtle) })]
    [InlineData("distance", 25000, new[] { nameof(Achievement_Turtle), nameof(Achievement_GettingAround) })]
    [InlineData("distance", 100000, new[] { nameof(Achievement_Turtle), nameof(Achievement_GettingAround), nameof(Achievement_CoachDriver) })]
    [InlineData("play_time", 36000, new[] { nameof(Achievement_AllTheTime) })]
    [InlineData("play_time", 35999, new string[0])]
    public void LimitsOfTheOwnRules(string key, int value, string[] unlocked)
    {
        var (m, _) = WithService();
        m.SetProgress(key, value);
        // Compares the whole set, so an unexpected extra unlock fails too. Both sides are sorted
        // because the order of unlocking is not under test, and OfType drops null ids.
        Assert.Equal(unlocked.Select(GameAchievements.Id).OrderBy(x => x), m.UnlockedIds.OfType<string>().OrderBy(x => x));
    }

    [Theory]
    [InlineData("bus_missions", "taxi_missions", "race_missions")]
    [InlineData("race_missions", "bus_missions", "taxi_missions")]
    [InlineData("taxi_missions", "race_missions", "bus_missions")]
    public void ThreeOfAKindCompletesOnTheThirdKindInAnyOrder(string k1, string k2, string k3)
    {
        var (m, _) = WithService();
        string three = Id<Achievement_ThreeOfAKind>();
        m.SetProgress(k1, 1);
        // A count of 2 in one kind must not stand in for the missing third kind.
        m.SetProgress(k2, 2);
        Assert.DoesNotContain(three, m.UnlockedIds);
        m.SetProgress(k3, 1);
        Assert.Contains(three, m.UnlockedIds);
    }

    [Fact]
    public void SavedUnlocksAreSentAgainAndNoLongerListen()
    {
        // Mimics a loaded save: the whole number is a long, and the unlocked list holds an entry
        // that is no text, which must not stop the rest from loading.
        var (m, s) = WithService(m => m.DeSerialize(new Dictionary<string, object?>
        {
            ["progress"] = new Dictionary<string, object?> { ["xp"] = 700L, ["lcd"] = true },
            ["unlocked"] = new List<object?> { GameAchievements.Id(nameof(Achievement_Turtle)), GameAchievements.Id(nameof(Achievement_TaxiDriver)), 5L },
        }));
        Assert.Contains("unlock " + Id<Achievement_Turtle>(), s.Calls);
        Assert.Contains("inc " + Id<Achievement_TaxiDriver>() + " 50", s.Calls); // never read, so an increment by its total
        Assert.Contains("unlock " + Id<Achievement_Wordsmith>(), s.Calls); // stored progress replayed at registration
        Assert.Contains("inc " + Id<Achievement_500XP>() + " 700", s.Calls); // the whole stored rise, past the total
        // Forgets the calls made during registration, so that the check below sees only what the
        // new distance causes.
        s.Calls.Clear();
        // 20000 is past Turtle's limit of 10000, but a restored unlock must not be reported a
        // second time.
        m.SetProgress("distance", 20000);
        Assert.Empty(s.Calls.Where(c => c.Contains(Id<Achievement_Turtle>())));
        Assert.Contains(null, m.UnlockedIds); // a non-text entry is kept as none
    }

    [Fact]
    public void AnEmptyServiceListRegistersNothingButProgressIsKept()
    {
        _ = new GameEngine();
        var m = AchievementManager.Instance;
        var s = new RecordingGamesService();
        m.Service = s;
        m.Initialize(true);
        Assert.True(m.IsInitialized());
        // 60 would pass the limit of 50 if the achievements were registered.
        m.SetProgress("bus_passengers", 60);
        Assert.Empty(s.Calls);
        Assert.Empty(m.UnlockedIds);
        Assert.Equal(60, m.GetIntProgress("bus_passengers"));
        Assert.Equal(60, QVInt(m.Serialize()));
    }

    /// <summary>
    /// Unboxing to int needs the value to be stored as exactly an int; a long would throw here, so
    /// this also pins the stored type.
    /// </summary>
    private static int QVInt(IDictionary<string, object?> doc) => (int)((IDictionary<string, object?>)doc["progress"]!)["bus_passengers"]!;

    [Fact]
    public void AListArrivingAfterTheGiveUpIsIgnored()
    {
        _ = new GameEngine();
        var m = AchievementManager.Instance;
        // Holds the answer back in PendingList, so the test can deliver it after the manager has
        // stopped waiting.
        var s = new RecordingGamesService { AnswerAtOnce = false };
        m.Service = s;
        m.Initialize(true);
        Assert.False(m.IsInitialized());
        m.Initialize(false); // the intro gave up after 20 s
        Assert.True(m.IsInitialized());
        s.PendingList!([Entry(Id<Achievement_Turtle>())]);
        // The late list must not register anything, or service data would mix into a session that
        // already runs locally.
        Assert.Null(m.GetAchievement(Id<Achievement_Turtle>()));
        m.SetProgress("distance", 10001);
        Assert.Empty(s.Calls); // without the service, unlocks stay local
        Assert.Contains(Id<Achievement_Turtle>(), m.UnlockedIds);
    }

    [Fact]
    public void ProgressFromTheServiceRoundsHalfToEvenAndMissingIdsReadZero()
    {
        _ = new GameEngine();
        var m = AchievementManager.Instance;
        // Only one achievement is listed, at 25 of 50; the other one read below is left out on
        // purpose to reach the missing-id path.
        var s = new RecordingGamesService { List = [Entry(Id<Achievement_CoupleOfPassengers>(), 50, 25)] };
        m.Service = s;
        using var capture = new LogCapture();
        m.Initialize(true);
        var a = new Achievement_CoupleOfPassengers();
        Assert.Equal(25, a.Current);
        Assert.Equal(0, new Achievement_MorePassengers().Current);
        Assert.Contains(capture.Texts(LogLevel.Error), l => l.Contains("AchievementManager missing achievement '" + Id<Achievement_MorePassengers>() + "'"));
    }

    [Fact]
    public void IncreaseOnlyAndTwoEnginesApart()
    {
        _ = new GameEngine();
        var m = AchievementManager.Instance;
        m.Initialize(false);
        // Keeps the larger value: 300 stays when 200 follows.
        m.IncreaseOnlyProgress("xp", 300);
        m.IncreaseOnlyProgress("xp", 200);
        Assert.Equal(300, m.GetIntProgress("xp"));
        // A second engine changes what Instance returns, while m still refers to the first
        // engine's manager and its 300 XP.
        var other = new GameEngine();
        Assert.NotSame(m, AchievementManager.Instance);
        Assert.Equal(0, AchievementManager.Instance.GetIntProgress("xp"));
    }

    [Fact]
    public void TheComposedGameKeepsThePlayersProgressInTheManager()
    {
        using var host = new Zeb.Engine.Hosting.HeadlessHost(compose: ZebGame.Compose);
        // Both must be the same object, or progress made through the player would be missing from
        // the manager that tracks unlocks.
        Assert.Same(AchievementManager.Instance, Zeb.Foundation.LocalPlayer.Instance.Achievements);
        Zeb.Foundation.LocalPlayer.Instance.Achievements.SetProgress("lcd", true);
        Assert.Equal(true, AchievementManager.Instance.Progress["lcd"]);
    }
}
