/*
 * Checks how a LocalPlayer record is read from and written to its JSON save, and the rules kept
 * around it: scaled XP and keys, owned vehicles, shared levels, ads, graphics quality, fresh
 * profiles and photos. A typical test feeds a short document to ParseSave, then compares fields,
 * or the text that PrepareSaveData and QVJson.Serialize give back. Tests that touch vehicles or
 * routes take a GameDataFixture, which links a player to that data; the others pass null for it.
 * The progression multiplier and the device flags are static in Globals, so several tests set the
 * value they need first or restore it in a finally block.
 */
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

public class LocalPlayerTests : IDisposable
{
    // The host holds the game's settings these records read and write.
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so
    /// settings kept in the host don't carry over to the next test. The static values in Globals
    /// do.
    /// </summary>
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Asserts that the parse succeeded, so a test using it can trust the fields it compares next.
    /// Documents that must be refused call ParseSave directly instead.
    /// </summary>
    private static LocalPlayer Read(string json, GameDataProperties? gdp = null)
    {
        var p = new LocalPlayer();
        Assert.True(p.ParseSave(json, gdp));
        return p;
    }

    [Fact]
    public void ANewGameWritesItsKeysInOrder()
    {
        using var f = new GameDataFixture();
        var d = f.Player.PrepareSaveData(f.Gdp);
        // The key order is checked apart from the text below, so a moved or missing key shows up
        // as a list difference before the long string comparison fails.
        Assert.Equal(
            ["Version", "MusicVolume", "SoundFxVolume", "VehicleID", "PhotoCount", "InputMode", "Gearbox", "Quality", "XP", "Tokens",
             "TotalTokens", "Rated", "PM", "DriveCam", "TotalPlayTime", "Ads", "Traffic", "LCDLong", "LCDShort", "Achievements",
             "Stats", "Profile", "GameData"], d.Keys);
        // The exact text also fixes how values are written: flags as 0 or 1, the multiplier 1 as
        // "PM":100, the volumes as 0.4, and empty achievements and stats as {} instead of being
        // left out.
        Assert.Equal(
            "{\"Version\":\"v1.37.5\",\"MusicVolume\":0.4,\"SoundFxVolume\":0.4,\"VehicleID\":0,\"PhotoCount\":0,\"InputMode\":2,\"Gearbox\":0," +
            "\"Quality\":0,\"XP\":0,\"Tokens\":0,\"TotalTokens\":0,\"Rated\":0,\"PM\":100,\"DriveCam\":0,\"TotalPlayTime\":0,\"Ads\":0," +
            "\"Traffic\":1,\"LCDLong\":\"MORVANTIC ZEB 1.37!\",\"LCDShort\":\"137\",\"Achievements\":{},\"Stats\":{}," +
            "\"Profile\":{\"name\":\"Offline Driver\",\"id\":0,\"token\":\"\"}," +
            "\"GameData\":{\"Vehicles\":[{\"id\":0,\"XP\":0,\"Paint\":0,\"Level\":0,\"SC\":0,\"Levels\":[16,3,1]}],\"Routes\":{}}}",
            QVJson.Serialize(d));

        // Every optional key, in its place, and the profile left out under the new progression.
        var p = f.Player;
        // The new player above wrote none of uid, Gamepad, SSensitivity, Weather, ADXP, Vehicles
        // or MCF. Each assignment here moves one of them off its starting value, which makes its
        // key appear.
        p.SignedInUserId = "u-1";
        (p.Gamepad, p.SSensitivity, p.Weather, p.MenuCarFilter) = (true, 1.5f, false, 9);
        p.SetAdXP("IS", 40);
        p.AddVehicle(2);
        // This has two effects on the next save: "PM" becomes 125, and "Profile" drops out of the
        // document. The server save, checked last, has no profile either.
        Globals.ProgressionMultiplier = 1.25f;
        Assert.Equal(
            ["Version", "uid", "MusicVolume", "SoundFxVolume", "VehicleID", "PhotoCount", "InputMode", "Gearbox", "Quality", "XP", "Tokens",
             "TotalTokens", "Rated", "PM", "DriveCam", "TotalPlayTime", "Ads", "Traffic", "Gamepad", "LCDLong", "LCDShort", "SSensitivity",
             "Weather", "ADXP", "Vehicles", "MCF", "Achievements", "Stats", "GameData"], p.PrepareSaveData(f.Gdp).Keys);
        Assert.Equal(125, p.PrepareSaveData(f.Gdp)["PM"]);
        Assert.DoesNotContain("\"Profile\"", p.GetSaveForServer(f.Gdp));
    }

    [Fact]
    public void MissingKeysGiveTheReadDefaults()
    {
        // An empty document is a valid save, and it doesn't leave the record as constructed.
        // Gearbox goes from eAutomatic to eNone and the volumes from 0.4 to 0, because these keys
        // are read even when absent.
        var p = Read("{}");
        Assert.Equal(GearboxType.eNone, p.Gearbox);
        Assert.Equal(GearboxType.eAutomatic, new LocalPlayer().Gearbox);
        Assert.Equal((0f, 0f), (p.MusicVolume, p.SoundFxVolume));
        Assert.Equal(InputMode.eAxis, p.InputMode);
        Assert.Equal(1f, Globals.ProgressionMultiplier);
        // Keys read only when present keep the new player's values.
        Assert.True(p.Traffic);
        Assert.True(p.Weather);
        Assert.Equal("137", p.LCDShort);
        Assert.Equal(1f, p.SSensitivity);
        // Valid JSON whose root is not an object, and text that is cut off, both give a false
        // return and no exception.
        Assert.False(new LocalPlayer().ParseSave("[1]", null));
        Assert.False(new LocalPlayer().ParseSave("{\"broken\":", null));
    }

    [Fact]
    public void NumbersBeyondTheirFieldsReadAsZero()
    {
        // Each value misses its field in another way: 1e400 is too large even for a double, -1e39
        // fits a double but not a float, "Infinity" is text, and 3e10 is beyond an int. The result
        // is 0 and not the new player's value, as SSensitivity shows, since it starts at 1.
        var p = Read("{\"MusicVolume\":1e400,\"SoundFxVolume\":-1e39,\"SSensitivity\":\"Infinity\",\"XP\":1e400,\"PhotoCount\":3e10}");
        Assert.Equal((0f, 0f, 0f), (p.MusicVolume, p.SoundFxVolume, p.SSensitivity));
        Assert.Equal((0, 0), (p.XP, p.PhotoCount));
    }

    /// <summary>
    /// The old key counts only when DriveCam is absent; a DriveCam of 0 still wins over Camera 1.
    /// Taken alone, Camera gives the value of its lowest bit in these rows: 3 becomes 1 and 2
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData("{\"Camera\":2}", 0)]
    [InlineData("{\"Camera\":1}", 1)]
    [InlineData("{\"Camera\":3}", 1)]
    [InlineData("{\"Camera\":0}", 0)]
    [InlineData("{\"Camera\":1,\"DriveCam\":0}", 0)]
    [InlineData("{\"Camera\":2,\"DriveCam\":3}", 3)]
    public void DriveCamFallsBackToTheOldCameraKey(string json, int driveCam) => Assert.Equal(driveCam, Read(json).DriveCam);

    [Theory]
    [InlineData("{\"PM\":125}", 1.25f)]
    [InlineData("{\"PM\":0}", 1f)]
    [InlineData("{}", 1f)]
    [InlineData("{\"PM\":100}", 1f)]
    public void PmSetsTheMultiplierOnEveryRead(string json, float multiplier)
    {
        // A value that none of the rows expects, so a read that left the multiplier untouched
        // would fail even where "PM" is missing or 0.
        Globals.ProgressionMultiplier = 3f;
        var p = Read(json);
        Assert.Equal(multiplier, Globals.ProgressionMultiplier);
        // Writing reverses the read: 1.25 gives 125 again. The rows with a zero or missing "PM"
        // come back as 100, so such a document is normalised by its next save.
        Assert.Equal((int)Math.Round(multiplier * 100), p.PrepareSaveData(null)["PM"]);
    }

    [Fact]
    public void XpAndKeysAreHeldScaled()
    {
        // A key is stored as 149 units, so 447 reads as 3 keys, while TotalTokens is a plain count
        // and stays 3.
        var p = Read("{\"XP\":1000,\"Tokens\":447,\"TotalTokens\":3}");
        Assert.Equal((1000, 3, 3), (p.XP, p.Tokens, p.TotalTokens));
        Assert.Equal(447, p.PrepareSaveData(null)["Tokens"]);
        // 500 / 149 is 3.36, so the getter shows 3 whole keys. The remainder is not lost, though:
        // the next line writes 500 back. Only assigning Tokens sets the stored value to an exact
        // multiple, 3 * 149 = 447.
        Assert.Equal(3, Read("{\"Tokens\":500}").Tokens);
        Assert.Equal(500, Read("{\"Tokens\":500}").PrepareSaveData(null)["Tokens"]);
        p.Tokens = 3;
        Assert.Equal(447, p.PrepareSaveData(null)["Tokens"]);
        // Beyond what the scaled fields hold the values saturate instead of wrapping.
        p.XP = int.MaxValue;
        // XP is held multiplied by 31, so the largest value that survives the scaling is
        // int.MaxValue / 31.
        Assert.Equal(int.MaxValue / 31, p.XP);
    }

    [Fact]
    public void AVehicleIdOutsideTheTableReadsAsZero()
    {
        using var f = new GameDataFixture();
        // In the fixture's table 4 is the last id accepted; 5 and -1 both fall back to vehicle 0.
        // The list of saved vehicles is empty here, so the check doesn't depend on which vehicles
        // the document holds.
        Assert.Equal(0, Read("{\"VehicleID\":5,\"GameData\":{\"Vehicles\":[]}}", f.Gdp).VehicleID);
        Assert.Equal(4, Read("{\"VehicleID\":4,\"GameData\":{\"Vehicles\":[]}}", f.Gdp).VehicleID);
        Assert.Equal(0, Read("{\"VehicleID\":-1}", f.Gdp).VehicleID);
    }

    [Fact]
    public void VehiclesListKeepsDuplicatesAsRead()
    {
        // The quoted "4" is read as a number and the repeated 3 is kept. AddVehicle then skips an
        // id that is already present, and RemoveVehicle takes out a single occurrence, so one 3
        // remains.
        var p = Read("{\"Vehicles\":[3,3,\"4\"]}");
        Assert.Equal([3, 3, 4], p.OwnedVehicles);
        p.AddVehicle(3);
        Assert.Equal(3, p.OwnedVehicles.Count);
        p.RemoveVehicle(3);
        Assert.Equal([3, 4], p.OwnedVehicles);
    }

    /// <summary>
    /// The rows sit on both sides of the thresholds: 400 XP earns no key and 401 the first, 1349
    /// still gives two and 1350 three. At 1349 XP three paid vehicles are owned against two earned
    /// keys, so 2 - 3 = -1 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(400, 0, 0)]
    [InlineData(401, 1, 1)]
    [InlineData(850, 2, 2)]
    [InlineData(1349, 2, 3)]
    [InlineData(1350, 3, 3)]
    public void MigrationGrantsTheKeysEarnedBeforeKeysWereCounted(int xp, int totalTokens, int owned)
    {
        using var f = new GameDataFixture();
        var p = f.Player;
        p.XP = xp;
        p.UpdateLocalData(f.Gdp);
        Assert.Equal(totalTokens, p.TotalTokens);
        // Each vehicle the XP covers costs one key (the free one none), and a negative count is forgiven.
        int paid = f.Gdp.Vehicles.Count(v => v.UnlockCost != 0 && v.UnlockCost <= xp);
        Assert.Equal(Math.Max(totalTokens - paid, 0), p.Tokens);
        Assert.Equal(owned, f.Gdp.Vehicles.Count(v => v.UnlockCost != 0 && v.Owned));

        // It runs once: a record that has counted keys is left alone.
        if (totalTokens == 0) return;
        // With 9000 XP a second migration would grant more keys, so an unchanged total shows that
        // it didn't run. The row with no keys returns before this point because its count is still
        // 0 and doesn't mark the record as migrated.
        p.XP = 9000;
        p.UpdateLocalData(f.Gdp);
        Assert.Equal(totalTokens, p.TotalTokens);
    }

    [Fact]
    public void MigrationCutsAStoredKeyValueToWholeKeysFirst()
    {
        // The single vehicle has no unlock cost, so nothing is deducted and the result depends on
        // the key arithmetic alone.
        using var f = new GameDataFixture(vehicles: """{ "Vehicles": [ { "ID": 0, "Levels": [0] } ] }""");
        var p = Read("{\"XP\":401,\"Tokens\":500}");
        f.Gdp.Player = p;
        p.UpdateLocalData(f.Gdp);
        // The stored 500 is cut to 3 whole keys, and 401 XP earns one more: 4 * 149 = 596. Without
        // the cut the sum would be 500 + 149 = 649.
        Assert.Equal(4 * 149, p.PrepareSaveData(null)["Tokens"]);
    }

    [Fact]
    public void LevelSharingOpensTheSameLevelOfOtherOwnedVehiclesInTheSameMode()
    {
        using var f = new GameDataFixture();
        var p = f.Player;
        // Sharing works between owned vehicles, so these three join vehicle 0, which needs no
        // adding. A MaxMission of -1 means a locked level and 0 an opened one with its first
        // mission available.
        p.AddVehicle(1);
        p.AddVehicle(2);
        p.AddVehicle(3);
        // V0 has opened level 3 (its second level); V1 and V2 hold it locked, all starting with a bus mission.
        f.V(0).Levels[1].MaxMission = 0;
        // V2 has opened level 5, which has no missions: it must never match V3's locked level 5.
        f.V(2).Levels[2].MaxMission = 0;
        p.UpdateLevels(f.Gdp);
        Assert.Equal((0, 0), (f.V(1).Levels[1].ActiveMission, f.V(1).Levels[1].MaxMission));
        Assert.Equal(0, f.V(2).Levels[1].MaxMission);
        // The second level of V3 is level 5, not level 3, so V0 doesn't open it; matching goes by
        // the level and not by its position in the list.
        Assert.Equal(-1, f.V(3).Levels[1].MaxMission);

        // Not owned: untouched. A first level is never a source.
        using var g = new GameDataFixture();
        g.V(0).Levels[1].MaxMission = 0;
        g.V(1).Levels[0].MaxMission = 0;
        g.Player.UpdateLevels(g.Gdp);
        Assert.Equal(-1, g.V(1).Levels[1].MaxMission);
        Assert.Equal(-1, g.V(2).Levels[1].MaxMission);
    }

    [Fact]
    public void PlayTimeRoundsHalfToEven()
    {
        // The stored seconds and the session's seconds are added and then rounded: 10.5 goes down
        // to the even 10, 11.5 goes up to the even 12.
        Assert.Equal(10, LocalPlayer.PlayTimeSeconds(10, 0.5));
        Assert.Equal(12, LocalPlayer.PlayTimeSeconds(11, 0.5));
        var p = Read("{\"TotalPlayTime\":3600}");
        // A save before the first tick keeps the loaded play time.
        Assert.Equal(3600, p.PrepareSaveData(null)["TotalPlayTime"]);
        // The first tick must neither drop the loaded 3600 seconds nor add to them.
        p.Tick();
        Assert.Equal(3600, p.TotalPlayTimeSeconds);
    }

    [Fact]
    public void AFailedReadLeavesEverythingAsItWas()
    {
        using var f = new GameDataFixture();
        var p = f.Player;
        p.XP = 777;
        p.LCDLong = "KEEP";
        f.V(0).XP = 55;
        f.Gdp.GetLevelRoute(3).Add(8);
        p.Achievements.SetProgress("bus_missions", 4);
        Globals.ProgressionMultiplier = 1.25f;
        // This snapshot covers the record together with its vehicles, routes, achievements and
        // multiplier, so comparing it after the failure also catches changes that have no
        // assertion of their own.
        var before = QVJson.Serialize(p.PrepareSaveData(f.Gdp));

        // "GameData" without "Vehicles" fails after the record fields and the achievements were read.
        Assert.ThrowsAny<Exception>(() => p.ParseSave(
            "{\"XP\":5,\"PM\":100,\"LCDLong\":\"NEW\",\"Achievements\":{\"progress\":{\"bus_missions\":0}},\"GameData\":{\"Routes\":{}}}", f.Gdp));
        Assert.Equal(777, p.XP);
        Assert.Equal(1.25f, Globals.ProgressionMultiplier);
        Assert.Equal(4, p.Achievements.GetIntProgress("bus_missions"));
        Assert.Equal(before, QVJson.Serialize(p.PrepareSaveData(f.Gdp)));

        // A record with no achievement progress yet gets none from the failed document either.
        var fresh = new LocalPlayer();
        f.Gdp.Player = fresh;
        // An empty record is a separate case: undoing the read must remove the progress and the
        // unlocked entry altogether, not put back earlier values.
        Assert.ThrowsAny<Exception>(() => fresh.ParseSave(
            "{\"Achievements\":{\"progress\":{\"bus_missions\":5},\"unlocked\":[\"a\"]},\"GameData\":{}}", f.Gdp));
        Assert.Empty(fresh.Achievements.Serialize());
    }

    [Fact]
    public void ReadingRecomputesTheVehicleAchievementProgress()
    {
        using var f = GameDataFixture.Shipped();
        // All 54 vehicles get 1 XP except six that get 100 plus their id, so each sum below
        // reveals which vehicles went into it. For example, 118 can only come from vehicle 18.
        var all = string.Join(",", Enumerable.Range(0, 54).Select(id => "{\"id\":" + id + ",\"XP\":" + (id is 1 or 9 or 13 or 16 or 18 or 42 ? 100 + id : 1) + "}"));
        var p = f.Player;
        // The owned list holds 1 to 53; vehicle 0 is left out and all_vehicles still becomes true.
        Assert.True(p.ParseSave("{\"XP\":1234,\"Vehicles\":[" + string.Join(",", Enumerable.Range(1, 53)) + "],\"GameData\":{\"Vehicles\":[" + all + "]}}", f.Gdp));
        var a = (AchievementProgress)p.Achievements;
        Assert.Equal(1234, a.Progress["xp"]);
        Assert.Equal(101, a.Progress["oldtaxi_xp"]);
        Assert.Equal(109, a.Progress["gazoon_xp"]);
        Assert.Equal(118, a.Progress["electric_xp"]);
        // Six vehicles add up here: 13 and 16 with their marked XP and four others with 1 each,
        // giving 233.
        Assert.Equal(113 + 116 + 1 + 1 + 1 + 1, a.Progress["articulated_xp"]);
        Assert.Equal(142, a.Progress["biarticulated_xp"]);
        Assert.Equal(true, a.Progress["all_vehicles"]);

        var q = new LocalPlayer();
        f.Gdp.Player = q;
        q.ParseSave("{\"GameData\":{\"Vehicles\":[{\"id\":0,\"XP\":3}]}}", f.Gdp);
        // Progress that doesn't apply must be absent from the dictionary, not stored as false or
        // 0.
        Assert.False(((AchievementProgress)q.Achievements).Progress.ContainsKey("all_vehicles"));
        Assert.False(((AchievementProgress)q.Achievements).Progress.ContainsKey("articulated_xp"));
    }

    /// <summary>
    /// Reports an interstitial as ready for the "menu" placement alone, so a test can tell a
    /// placement that isn't ready from ads being switched off.
    /// </summary>
    private sealed class FakeAds(bool ready) : IAdsFront
    {
        public object? AdOffers => null;
        public bool IsInterstitialReady(string placement) => ready && placement == "menu";
    }

    [Fact]
    public void InterstitialsNeedAdsAllowedThreeMissionsAndAReadyUnit()
    {
        var p = new LocalPlayer { Ads = new FakeAds(true) };
        // The three missions are counted across kinds: one bus and one race mission make two,
        // which is too few, and the taxi mission completes the count.
        p.Achievements.SetProgress("bus_missions", 1);
        p.Achievements.SetProgress("race_missions", 1);
        Assert.False(p.CanShowInterstitial("menu"));
        p.Achievements.SetProgress("taxi_missions", 1);
        Assert.True(p.CanShowInterstitial("menu"));
        Assert.False(p.CanShowInterstitial("drive"));
        // When the callback says no, ads are off even with three missions and a ready unit. The
        // Beta flag below outranks it.
        p.AdsVisibleCallback = () => false;
        Assert.False(p.IsAds());
        Assert.False(p.CanShowInterstitial("menu"));
        try
        {
            Globals.Beta = true;
            Assert.True(p.IsAds());
        }
        finally { Globals.Beta = false; }
        // A player with no ad front and no missions gets false and no exception.
        Assert.False(new LocalPlayer().CanShowInterstitial("menu"));

        // Until consent has been asked for, ads count as personalized; once asked, the answer
        // decides. In the save, "Ads" 3 reads as agreed and 1 as not agreed.
        Assert.True(p.PersonalizedAds);
        p.AdsConsentAsked = true;
        Assert.False(p.PersonalizedAds);
        Assert.True(Read("{\"Ads\":3}").PersonalizedAds);
        Assert.False(Read("{\"Ads\":1}").PersonalizedAds);
    }

    [Fact]
    public void NewGameDependsOnTheDevice()
    {
        var quality = RenderWorld.Of(_host.Engine).Quality;
        // Starting from the low level makes the later 1 proof that InitializeNewGame applied the
        // quality itself.
        quality.SetLevel(0);
        var p = new LocalPlayer();
        p.InitializeNewGame();
        Assert.Equal(1.25f, Globals.ProgressionMultiplier);
        Assert.True(p.Traffic);
        Assert.Equal(1, quality.LevelIndex);
        try
        {
            // The normal start above left 1.25 here. Resetting it shows that a start on a
            // low-memory device does not raise the multiplier.
            Globals.ProgressionMultiplier = 1f;
            Globals.Force512MB = true;
            var low = new LocalPlayer();
            low.InitializeNewGame();
            Assert.Equal(1f, Globals.ProgressionMultiplier);
            Assert.False(low.Traffic);
            Assert.Equal(ZEBQuality.eLow, low.GameQuality);
            Assert.Equal((0, 150f), (quality.LevelIndex, quality.Current.DrawDistance));
        }
        finally
        {
            Globals.Force512MB = false;
        }
    }

    [Fact]
    public void TheSavedQualityDecidesTheEnginesLevel()
    {
        var quality = RenderWorld.Of(_host.Engine).Quality;
        var changes = new List<(string, bool)>();
        // Subscribed before the first read, so the change made by that read is recorded too.
        quality.Changed += (level, expensive) => changes.Add((level.Name, expensive));
        var p = Read("{\"Quality\":2}");
        Assert.Equal(0, quality.LevelIndex);
        Assert.True(p.ParseSave("{\"Quality\":1}", null));
        Assert.Equal(1, quality.LevelIndex);
        Assert.True(p.ParseSave("{\"Quality\":0}", null)); // automatic: the high level
        Assert.Equal(1, quality.LevelIndex);
        Assert.False(p.ParseSave("{\"Quality\":", null)); // a damaged save changes nothing
        Assert.Equal(1, quality.LevelIndex);
        // The options change the setting, then apply it.
        p.GameQuality = ZEBQuality.eLow;
        p.ApplyGameQuality();
        Assert.Equal(0, quality.LevelIndex);
        // Only real changes are reported: the automatic setting resolves to the high level, which
        // was already active, so it adds no entry, and neither does the damaged save.
        Assert.Equal([("Low", true), ("High", true), ("Low", true)], changes);
    }

    [Fact]
    public void InitializeProfileStartsTheRecordAfresh()
    {
        using var f = new GameDataFixture();
        var p = f.Player;
        p.ActiveProfile.ID = 9;
        p.ActiveProfile.SaveKey = "k";
        p.ActiveProfile.Saved = true;
        (p.XP, p.VehicleID, p.PhotoCount, p.DriveCam, p.MusicVolume) = (500, 2, 4, 1, 1f);
        var v = f.V(0);
        (v.XP, v.ActivePaint, v.ActiveLevel) = (10, 1, 1);
        v.Upgrades[1].Active = true;
        v.Levels[1].MaxMission = 2;
        p.InitializeProfile(f.Gdp);
        // The save key goes back to null together with the id and the Saved flag, so the new
        // profile keeps no tie to the earlier one.
        Assert.Equal((0, false, null), (p.ActiveProfile.ID, p.ActiveProfile.Saved, p.ActiveProfile.SaveKey));
        Assert.Equal((0, 0, 0, 0, 0.4f), (p.XP, p.VehicleID, p.PhotoCount, p.DriveCam, p.MusicVolume));
        Assert.Equal((0, 0, 0), (v.XP, v.ActivePaint, v.ActiveLevel));
        Assert.False(v.Upgrades[1].Active);
        // The vehicle object fetched before the call is reset in place: its first level is open
        // again at mission 0, and the others are locked with -1, including the one that had
        // reached mission 2.
        Assert.Equal([0, -1, -1], v.Levels.Select(l => l.MaxMission));
    }

    [Fact]
    public void PhotosNeverOverwriteAnExistingFile()
    {
        using var f = new GameDataFixture();
        var storage = f.Host.Engine.Services.Get<AppStorage>();
        var p = f.Player;
        Assert.True(p.SavePhoto([1], f.Gdp, storage));
        Assert.True(storage.Exists("ZEB_0.jpg"));
        Assert.Equal(1, p.PhotoCount);

        storage.WriteBytes("ZEB_7.jpg", [7]);
        storage.WriteBytes("ZEB_x.jpg", [0]);
        // Number 2 is free, yet the photo goes to 8, one past the highest number in storage, and
        // the count moves on to 9. ZEB_x.jpg has no number and is ignored.
        p.PhotoCount = 2;
        Assert.True(p.SavePhoto([2], f.Gdp, storage));
        Assert.Equal([7], storage.ReadBytes("ZEB_7.jpg"));
        Assert.Equal([2], storage.ReadBytes("ZEB_8.jpg"));
        Assert.Equal(9, p.PhotoCount);

        // A count above the stored numbers is used as it is, so gaps are allowed. Leaving out the
        // storage argument reaches the same storage.
        p.PhotoCount = 20;
        Assert.True(p.SavePhoto([3], f.Gdp));
        Assert.True(storage.Exists("ZEB_20.jpg"));
    }

    [Fact]
    public void ADocumentRoundTripsThroughAFreshRecord()
    {
        string first, second;
        // The profile is written under a multiplier of 1 but not under 1.25, and the document must
        // contain it for the check at the end.
        Globals.ProgressionMultiplier = 1f;
        using (var f = GameDataFixture.Shipped())
        {
            var p = f.Player;
            p.SignedInUserId = "player-7";
            (p.MusicVolume, p.SoundFxVolume, p.VehicleID, p.PhotoCount) = (0.75f, 0.1f, 13, 5);
            (p.InputMode, p.Gearbox, p.GameQuality, p.XP, p.Tokens, p.TotalTokens) = (InputMode.eWheel, GearboxType.eManual, ZEBQuality.eHigh, 12345, 2, 11);
            (p.Rated, p.DriveCam, p.AdsConsentAsked, p.AdsConsent, p.Traffic, p.Gamepad) = (true, 2, true, true, false, true);
            (p.LCDLong, p.LCDShort, p.SSensitivity, p.Weather, p.MenuCarFilter) = ("NIGHT \"LINE\" 7", "N7", 0.35f, false, 8);
            p.SetAdXP("IS", 30);
            p.SetAdXP("TJ", 5);
            p.Stats.XP = 12345;
            p.Stats.Distance = 42;
            p.ActiveProfile.Name = "Ann";
            p.ActiveProfile.AddStats().GameCount = 1;
            p.Achievements.SetProgress("bus_missions", 3);
            p.Achievements.SetProgress("route", true);
            p.Achievements.SetProgress("distance", 12.5f);
            // What the results of these drives would have fed; a read recomputes the same values from the vehicles.
            p.Achievements.SetProgress("xp", 12345);
            p.Achievements.SetProgress("oldtaxi_xp", 10);
            p.Achievements.SetProgress("electric_xp", 180);
            p.Achievements.SetProgress("articulated_xp", 130 + 300 + 250);
            p.Achievements.SetProgress("biarticulated_xp", 420);
            p.Tick();
            // The ids are out of order on purpose of coverage: the owned list and the vehicle data
            // must survive whatever order they were added in. Each vehicle's values derive from
            // its id, so mixed-up entries would change the text.
            foreach (int id in new[] { 13, 1, 42, 18, 7, 30, 53, 25 })
            {
                p.AddVehicle(id);
                var v = f.V(id);
                v.XP = id * 10;
                v.ActivePaint = v.Paints.Length - 1;
                v.ActiveLevel = 1;
                v.StationCam = id % 3;
                v.Levels[1].Unlock();
                v.Levels[0].ActiveMission = 3;
                v.Levels[0].MaxMission = 5;
                v.Levels[0].DayTime = 2;
                v.Upgrades[id % 4].Active = true;
                v.SeatPos[1] = 0.125f + id / 100f;
            }
            f.Gdp.GetLevelRoute(0).AddRange([1032, 1028, 4]);
            f.Gdp.GetLevelRoute(5).AddRange([0, 4, 1024, 1028]);
            first = QVJson.Serialize(p.PrepareSaveData(f.Gdp));
        }
        using (var g = GameDataFixture.Shipped())
        {
            // Differs from the writer's value, so the read has to restore it from "PM"; otherwise
            // the second document would have another "PM" and lack the profile.
            Globals.ProgressionMultiplier = 1.25f;
            var q = g.Player;
            // The uid in the document comes from the signed-in user, so both records need the same
            // one for the texts to match.
            q.SignedInUserId = "player-7";
            Assert.True(q.ParseSave(first, g.Gdp));
            q.Tick();
            second = QVJson.Serialize(q.PrepareSaveData(g.Gdp));
            Assert.Equal(13, q.VehicleID);
            Assert.Equal(2, q.Tokens);
            Assert.Equal("NIGHT \"LINE\" 7", q.LCDLong);
            Assert.Equal(0.35f, q.SSensitivity);
        }
        Assert.Equal(first, second);
        Assert.Contains("\"Profile\":{\"name\":\"Ann\"", first);
        Assert.Contains("{\"id\":1,\"XP\":10,\"Paint\":", first);
        // Seat positions are written with two decimals: vehicle 1 had 0.125 + 0.01 = 0.135, which
        // becomes 0.14. Reading that back and writing it again gives the same text.
        Assert.Contains("\"Seat\":[0.5,0.14,0.5]}", first);
    }
}
