/*
 * Checks how the game data object builds its vehicles, levels and routes, stores them as a
 * document and reads them back. Each test makes its own GameDataFixture, changes some vehicles,
 * levels or routes and compares the result. Assigning Data reads a document into the live objects,
 * and getting Data writes one, so the two together make a round trip. A level is stored either as
 * one packed number or as a list, and both forms are checked.
 */
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

public class GameDataTests
{
    /// <summary>
    /// TryParseObject gives null for text that is not a JSON object, and the null-forgiving
    /// operator hides that from the compiler, so a typo in a test document fails later.
    /// </summary>
    private static IDictionary<string, object?> Doc(string json) => QVJson.TryParseObject(json)!;

    [Fact]
    public void TablesAreGatheredInHierarchyOrderWithChainedLevels()
    {
        using var f = new GameDataFixture();
        Assert.Equal(5, f.Gdp.Vehicles.Count);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i, f.Gdp.Vehicles[i].ID);
            Assert.Equal(i, f.Gdp.Vehicles[i].DataIdx);
        }
        Assert.True(f.Gdp.IsVehicle(4));
        Assert.False(f.Gdp.IsVehicle(5));
        var v0 = f.V(0);
        // The order is that of the hierarchy, not of the ids, and it makes the chain: 0 opens 3, 3
        // opens 1, and the last opens nothing.
        Assert.Equal([0, 3, 1], v0.Levels.Select(l => l.LevelID));
        Assert.Same(v0.Levels[1], v0.Levels[0].UnlockLevel);
        Assert.Null(v0.Levels[2].UnlockLevel);
        Assert.Same(v0, v0.Paints[1].Vehicle);
        Assert.Same(v0, v0.Upgrades[3].Vehicle);
        Assert.Equal(GameMode.eTaxi, f.V(1).GetDefaultGameMode());
        Assert.Same(f.Gdp.GetLevelRoute(4), f.Gdp.GetLevelRoute(4));
    }

    [Fact]
    public void PackedLevelStateBothWays()
    {
        using var f = new GameDataFixture();
        var l = f.V(0).Levels[1];
        (l.MaxMission, l.ActiveMission, l.DayTime) = (-1, 0, 0);
        Assert.Equal(3, l.Serialize());
        Assert.Equal(new List<object?> { 3 }, l.Data);

        (l.MaxMission, l.ActiveMission, l.DayTime) = (4, 2, 1);
        // The id takes the low 4 bits, MaxMission + 1 the next 4, ActiveMission starts at bit 8
        // and DayTime at bit 12: 3 + (5 << 4) + (2 << 8) + (1 << 12) = 4691. The added 1 lets a
        // locked level, with maximum -1, shrink to its bare id.
        Assert.Equal(3 + 80 + 512 + 4096, l.Serialize());
        Assert.Equal(new List<object?> { 3, 2, 4, 1 }, l.Data);

        // The level id bits belong to the caller; the rest applies.
        var big = f.V(0).Levels[0];
        big.DeSerialize(4691);
        Assert.Equal((2, 4, 1), (big.ActiveMission, big.MaxMission, big.DayTime));
        Assert.Equal(4688, big.Serialize());
    }

    [Fact]
    public void OutOfRangeStoredIndicesAreClamped()
    {
        using var f = new GameDataFixture();
        var three = f.V(0).Levels[1];              // 3 missions, opens level id 1
        var next = f.V(0).Levels[2];
        next.MaxMission = -1;
        // Both values are cut to the last mission index, 2. That meets the unlock mission, so the
        // next level goes from -1 to 0.
        three.DeSerialize(3 | (9 << 4) | (7 << 8)); // max 8, active 7 of 3 missions
        Assert.Equal((2, 2), (three.ActiveMission, three.MaxMission));
        Assert.Equal(0, next.MaxMission);

        // The list holds id, active, maximum. The active 12 is cut to 2 by the mission count, not
        // by the maximum, which becomes 1.
        three.Data = [3, 12, 1];
        Assert.Equal((2, 1), (three.ActiveMission, three.MaxMission));
        // Two elements: what is present applies, the missing maximum keeps its value.
        three.Data = [3, 0];
        Assert.Equal((0, 1), (three.ActiveMission, three.MaxMission));
        three.Data = [3];
        Assert.Equal((0, 1), (three.ActiveMission, three.MaxMission));
    }

    [Fact]
    public void ReadingAppliesEntriesAndSkipsWhatDoesNotFit()
    {
        using var f = new GameDataFixture();
        f.Player.AddVehicle(1);
        // Paint 7 and Level 9 name nothing the vehicle has and fall back to 0. Among the levels,
        // 16 is id 0 with maximum 0, since 16 = (0 + 1) << 4.
        f.Gdp.Data = Doc("""
        { "Vehicles": [
            { "id": 0, "XP": 120, "Paint": 7, "Level": 9, "SC": 2,
              "Levels": [ 1, 17, 4691, 12, [1, 1, 1], 16 ],
              "Upgrades": [ [1], 1 ] },
            { "id": 1, "XP": 5, "Paint": 0, "Level": 1, "Levels": [ [3, 1, 2, 2], [6, 1] ], "Upgrades": [ 0, 2.0, 1 ], "Seat": [0.1, 0.2, 0.3] },
            { "id": 7, "XP": 999 },
            "not an entry"
          ],
          "Routes": { "4": [10, 20, 30, 10, 40], "x": [1, 2], "9": [] } }
        """);
        var v0 = f.V(0);
        Assert.Equal((120, 0, 0, 2), (v0.XP, v0.ActivePaint, v0.ActiveLevel, v0.StationCam));
        // id 1 is skipped in both forms, 12 names no level of the vehicle; 4691 is level 3.
        Assert.Equal((0, 0), (v0.Levels[0].ActiveMission, v0.Levels[0].MaxMission));
        Assert.Equal((2, 2, 1), (v0.Levels[1].ActiveMission, v0.Levels[1].MaxMission, v0.Levels[1].DayTime));
        // The list [1, 1, 1] was skipped; level id 1 is open only because level 3 reached its unlock mission.
        Assert.Equal((0, 0), (v0.Levels[2].ActiveMission, v0.Levels[2].MaxMission));
        // A short upgrade list applies what is present.
        Assert.Equal([true, true, false, false], v0.Upgrades.Select(u => u.Active));

        var v1 = f.V(1);
        // The 2.0 counts as active, and the third element is dropped since the vehicle has two
        // upgrades.
        Assert.Equal([false, true], v1.Upgrades.Select(u => u.Active));
        Assert.Equal((1, 2, 2), (v1.Levels[1].ActiveMission, v1.Levels[1].MaxMission, v1.Levels[1].DayTime));
        Assert.Equal(1, v1.Levels[0].ActiveMission);
        Assert.Equal([0.1f, 0.2f, 0.3f], v1.SeatPos);
        Assert.Equal(0, f.V(4).XP);

        // The route ends before the repeated 10, so the 40 behind it is lost too.
        Assert.Equal([10, 20, 30], f.Gdp.GetLevelRoute(4));
        Assert.Empty(f.Gdp.GetLevelRoute(9));
    }

    [Fact]
    public void ADocumentAloneDecidesTheRoutes()
    {
        using var f = new GameDataFixture();
        // The test keeps this list across the load. Reading must empty it in place, or a holder
        // would go on seeing 1, 2, 3.
        var held = f.Gdp.GetLevelRoute(5);
        held.AddRange([1, 2, 3]);
        f.Gdp.Data = Doc("{\"Vehicles\":[],\"Routes\":{\"4\":[7, 8]}}");
        Assert.Empty(held);
        Assert.Same(held, f.Gdp.GetLevelRoute(5));
        Assert.Equal([7, 8], f.Gdp.GetLevelRoute(4));
    }

    [Fact]
    public void ADocumentWithoutVehiclesFails()
    {
        using var f = new GameDataFixture();
        Assert.Throws<FormatException>(() => f.Gdp.Data = Doc("{\"Routes\":{}}"));
    }

    [Fact]
    public void WritingListsOwnedVehiclesOnlyAndRoundsTheSeat()
    {
        using var f = new GameDataFixture();
        f.Player.AddVehicle(2);
        var v2 = f.V(2);
        v2.SeatPos[0] = 0.333f;
        f.Gdp.GetLevelRoute(3).AddRange([1032, 4, 0]);
        f.Gdp.GetLevelRoute(6);
        // Vehicle 0 was never added here, so the player owns it from the start. Its open first
        // level gives 16 and the locked ones their bare ids. An unchanged seat, upgrades that are
        // all off and the empty route 6 are left out.
        var text = QVJson.Serialize(f.Gdp.Data);
        Assert.Equal(
            "{\"Vehicles\":[" +
            "{\"id\":0,\"XP\":0,\"Paint\":0,\"Level\":0,\"SC\":0,\"Levels\":[16,3,1]}," +
            "{\"id\":2,\"XP\":0,\"Paint\":0,\"Level\":0,\"SC\":0,\"Levels\":[16,3,5],\"Seat\":[0.33,0.5,0.5]}]," +
            "\"Routes\":{\"3\":[1032,4,0]}}", text);
        // Writing rounds the live array too, not just the text.
        Assert.Equal(0.33f, v2.SeatPos[0]);

        f.V(0).Upgrades[2].Active = true;
        Assert.Equal(new List<object?> { 0, 0, 1, 0 }, f.V(0).Data["Upgrades"]);
    }

    [Fact]
    public void AVehicleNotOwnedWhenWrittenReadsBackReset()
    {
        using var f = new GameDataFixture();
        var v3 = f.V(3);
        v3.XP = 500;
        v3.Levels[1].MaxMission = 2;
        // The getter leaves out vehicle 3, and the setter resets a vehicle the document does not
        // list.
        f.Gdp.Data = f.Gdp.Data;
        Assert.Equal(0, v3.XP);
        Assert.Equal([0, -1], v3.Levels.Select(l => l.MaxMission));
    }

    [Fact]
    public void AdvanceMissionOpensTheNextLevelAtTheUnlockMission()
    {
        using var f = new GameDataFixture();
        var v = f.V(0);
        var level = v.Levels[0];   // 12 missions, UnlockMission 11
        (level.ActiveMission, level.MaxMission) = (10, 10);
        // Going from 10 to 11 reaches the unlock mission, which opens the next level and makes it
        // active. ActiveLevel is a position in Levels, so 1 means the level with id 3.
        v.AdvanceMission();
        Assert.Equal((11, 11), (level.ActiveMission, level.MaxMission));
        Assert.Equal(1, v.ActiveLevel);
        Assert.Equal((0, 0), (v.Levels[1].ActiveMission, v.Levels[1].MaxMission));

        v.ActiveLevel = 0;
        v.AdvanceMission();
        Assert.Equal((11, 11), (level.ActiveMission, level.MaxMission));
        Assert.Equal(0, v.ActiveLevel);

        // Replaying an older mission changes nothing.
        level.ActiveMission = 3;
        v.AdvanceMission();
        Assert.Equal((3, 11), (level.ActiveMission, level.MaxMission));

        // Below the unlock mission the next mission opens; the mission index never passes the last.
        (level.ActiveMission, level.MaxMission) = (4, 4);
        v.AdvanceMission();
        Assert.Equal((5, 5), (level.ActiveMission, level.MaxMission));
        var short3 = v.Levels[1];  // 3 missions, UnlockMission 2
        v.ActiveLevel = 1;
        (short3.ActiveMission, short3.MaxMission) = (2, 2);
        v.AdvanceMission();
        Assert.Equal((2, 2), (short3.ActiveMission, short3.MaxMission));
    }

    [Fact]
    public void ResetOpensOnlyTheFirstLevel()
    {
        using var f = new GameDataFixture();
        var v = f.V(0);
        (v.XP, v.ActivePaint, v.StationCam) = (9, 1, 3);
        v.Upgrades[0].Active = true;
        v.Levels[1].MaxMission = 2;
        // Reset gives the vehicle a new array, so code that kept this one no longer follows the
        // seat.
        var seat = v.SeatPos;
        v.Reset();
        Assert.Equal((0, 0, 0), (v.XP, v.ActivePaint, v.StationCam));
        Assert.False(v.Upgrades[0].Active);
        Assert.Equal([0, -1, -1], v.Levels.Select(l => l.MaxMission));
        Assert.NotSame(seat, v.SeatPos);
    }
}
