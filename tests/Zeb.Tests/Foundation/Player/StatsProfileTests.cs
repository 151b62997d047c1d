/*
 * Stats and Profile are tested here as views over a plain dictionary, which both sides may read
 * and write. Counters are stored multiplied by 31, and a changed counter also sets its bit in
 * sync_flags.
 */
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

public class StatsProfileTests
{
    [Fact]
    public void CountersAreScaledAndFlagOnlyRealChanges()
    {
        var d = new Dictionary<string, object?> { ["xp"] = 3100L };
        var s = new Stats(d);
        Assert.Equal(100, s.XP);
        // Writing the value already held is no change, so no sync_flags entry appears.
        s.XP = 100;
        Assert.False(d.ContainsKey("sync_flags"));
        s.XP = 101;
        Assert.Equal(64, s.SyncFlags);
        // 101 * 31 = 3131.
        Assert.Equal(3131, d["xp"]);
        Assert.True(s.IsSyncFlag(Stats.StatType.eXP));
        s.ClearSyncFlag(Stats.StatType.eXP);
        Assert.Equal(0, s.SyncFlags);
        // 3130 / 31 truncates.
        d["distance"] = 3130L;
        Assert.Equal(100, s.Distance);
    }

    [Fact]
    public void AddSetsTheBitsOfTheCountersThatChanged()
    {
        var total = new Stats(new Dictionary<string, object?>());
        total.Add(new Stats(new Dictionary<string, object?> { ["play_time"] = 310L }));
        Assert.Equal(10, total.PlayTime);
        Assert.Equal((int)Stats.StatType.ePlayTime, total.SyncFlags);

        var drive = new Stats(new Dictionary<string, object?>());
        drive.GameCount = 1;
        drive.BusPassengers = 7;
        drive.CrashCount = 2;
        total.Add(drive);
        // The play-time bit from the first Add stays set and each counter of the drive adds its
        // own, giving 39.
        Assert.Equal(1 | 2 | 4 | 32, total.SyncFlags);
        Assert.Equal(7, total.BusPassengers);
        // These numbers are unscaled: play_time is 310 / 31 = 10, and sync_flags is 39 / 31
        // truncated to 1.
        Assert.Equal(new Dictionary<string, object?> { ["play_time"] = 10, ["sync_flags"] = 1, ["game_count"] = 1, ["bus_passengers"] = 7, ["crash_count"] = 2 }
            .OrderBy(k => k.Key), total.StatDict.OrderBy(k => k.Key));
    }

    [Fact]
    public void ProfileIsATypedViewOverItsDictionary()
    {
        var d = new Dictionary<string, object?> { ["name"] = 5L, ["id"] = "42", ["saved"] = 1L };
        var p = new Profile(d);
        // A value of the wrong type reads as null, while the text "42" is still parsed as a
        // number.
        Assert.Null(p.Name);
        Assert.Equal(42, p.ID);
        Assert.True(p.Saved);
        Assert.Null(p.Token);

        // Asking for stats returns null but leaves an empty list in the dictionary.
        Assert.Null(p.GetNextStats());
        Assert.IsType<List<object?>>(d["stats"]);
        var s = p.AddStats();
        s.XP = 3;
        Assert.Equal(3, p.GetNextStats()!.XP);
        p.ClearStats();
        Assert.False(d.ContainsKey("stats"));

        p.Saved = false;
        p.Name = "Ann";
        Assert.Equal(0, d["saved"]);
        Assert.Equal("Ann", d["name"]);
    }
}
