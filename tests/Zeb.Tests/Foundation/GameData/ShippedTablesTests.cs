/*
 * Checks the shipped vehicle and level tables against the rules that play depends on, by walking
 * from vehicles to their levels and on to the missions. One LevelData object serves several
 * vehicles, while progress such as MaxMission is kept by each vehicle's own levels, so some rules
 * are checked across vehicles. Two further tests cover how the game data object is created in a
 * running engine and how broken tables are logged and passed over.
 */
using Zeb.Content.GameData;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

/// <summary>The shipped tables make every rule of the game reachable.</summary>
public class ShippedTablesTests
{
    [Fact]
    public void VehiclesCoverEveryIdWithPaintsUpgradesAndSections()
    {
        using var f = GameDataFixture.Shipped();
        var vs = f.Gdp.Vehicles;
        Assert.Equal(54, vs.Count);
        // Starts below zero so that vehicle 0, which costs 0, passes the strict comparison. From
        // then on an equal cost fails just like a lower one.
        int previousCost = -1;
        foreach (var v in vs)
        {
            Assert.Equal(v.DataIdx, v.ID);
            Assert.False(string.IsNullOrWhiteSpace(v.Name));
            Assert.InRange(v.Paints.Length, 2, 6);
            Assert.Equal(0, v.Paints[0].UnlockCost);
            Assert.All(v.Paints, p => Assert.Matches("^[a-z]+:[a-z_0-9]+$", p.Asset));
            Assert.Equal(["Quick Shift", "Seat Belts", "Sport Brakes", "Turbo"], v.Upgrades.Select(u => u.Name));
            Assert.NotEmpty(v.MeshAssets);
            Assert.True(v.UnlockCost > previousCost, "unlock costs rise with the id");
            previousCost = v.UnlockCost;
            // Comparing the two conditions fails both when a jointed vehicle lacks sections and
            // when another one has them.
            Assert.Equal(Globals.IsArticulated(v.ID) || v.Model == "biarticulated", v.Sections.Length > 0);
            Assert.NotEmpty(v.Levels);
            Assert.Equal(0, v.Levels[0].MaxMission);
            Assert.All(v.Levels.Skip(1), l => Assert.Equal(-1, l.MaxMission));
        }
        Assert.Equal(0, vs[0].UnlockCost);
        Assert.Equal("taxi", vs[1].Model);
        Assert.Equal("biarticulated", vs[42].Model);
        Assert.All(new[] { 13, 16, 25, 30, 45, 49 }, id => Assert.Equal("articulated", vs[id].Model));
        Assert.Contains(53, Globals.NewVehicles);
        Assert.Equal(vs.Count, vs.Select(v => v.Name).Distinct().Count());
    }

    [Fact]
    public void LevelsChainAndCarryPlayableMissions()
    {
        using var f = GameDataFixture.Shipped();
        var levels = f.Gdp.Vehicles.SelectMany(v => v.Levels).ToList();
        var ids = levels.Select(l => l.LevelID).Distinct().Order().ToArray();
        // No vehicle offers level id 1, so a table that adds it must change this list.
        Assert.Equal([0, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15], ids);
        foreach (var l in levels)
        {
            var missions = l.LevelData.Missions;
            // UnlockMission is an index: an unlock at 11 needs at least 12 missions, or the next
            // level could not be reached.
            Assert.True(missions.Length >= l.UnlockMission + 1, "level " + l.LevelID + " has too few missions");
            Assert.All(missions.Where(m => m.Mode is GameMode.eBus or GameMode.eTaxi), m => Assert.True(m.MaxStops >= 1));
            Assert.All(missions, m => Assert.True(m.MinimumScore >= 0 && (m.MaxDistance == -1 || m.MaxDistance > 0)));
            // Level 2 aside, a level that starts with a bus mission must hold exactly one custom
            // mission; the others must hold none.
            bool openWorldBus = l.LevelID != 2 && missions[0].Mode == GameMode.eBus;
            Assert.Equal(openWorldBus ? 1 : 0, missions.Count(m => m.Custom));
            Assert.Equal(l.LevelID == 2, string.IsNullOrEmpty(l.LevelData.Map));
        }
        // Stops one short of the end, because the last level has no successor to compare with.
        foreach (var v in f.Gdp.Vehicles)
            for (int i = 0; i + 1 < v.Levels.Count; i++) Assert.Same(v.Levels[i + 1], v.Levels[i].UnlockLevel);
        Assert.Equal("Training Track", levels.First(l => l.LevelID == 2).LevelData.Name);
        Assert.Equal("Snowy Mountains", levels.First(l => l.LevelID == 4).LevelData.Name);
        // Levels are shared descriptions, so vehicles of one kind open each other's levels.
        Assert.Same(f.V(0).FindLevel(3)!.LevelData, f.V(2).FindLevel(3)!.LevelData);
    }

    [Fact]
    public void EveryMissionSuitsEveryVehicleThatOffersIt()
    {
        // Levels are shared, so a level offered by a taxi or a race car holds no bus missions and so on.
        using var f = GameDataFixture.Shipped();
        foreach (var v in f.Gdp.Vehicles)
        {
            // The parentheses matter: "not" binds tighter than "or", so without them "race" would
            // match the second half and count as carrying passengers.
            bool carriesPassengers = v.Model is not ("taxi" or "race");
            foreach (var l in v.Levels)
                foreach (var m in l.LevelData.Missions)
                {
                    bool suits = m.Mode switch
                    {
                        GameMode.eBus => carriesPassengers,
                        GameMode.eTaxi => v.Model == "taxi",
                        _ => true,
                    };
                    Assert.True(suits, v.Name + " (" + v.Model + ") is offered a " + m.Mode + " mission on level " + l.LevelID);
                }
        }
    }

    [Fact]
    public void LevelSharingHappensBetweenShippedVehicles()
    {
        using var f = GameDataFixture.Shipped();
        f.Player.AddVehicle(2);
        f.V(0).Levels[1].MaxMission = 0;
        f.Player.UpdateLevels(f.Gdp);
        // The level is looked up by id, since its place in the list of vehicle 2 may differ.
        Assert.Equal(0, f.V(2).FindLevel(f.V(0).Levels[1].LevelID)!.MaxMission);
    }

    [Fact]
    public void TheGameDataObjectIsMadeOnceAndSurvivesSceneLoads()
    {
        using var host = new HeadlessHost();
        var gdp = GameDataTables.GetOrCreate(host.Engine);
        Assert.Equal(GameDataProperties.ObjectName, gdp.GameObject.Name);
        // Being in the persistent scene is what lets the object outlive scene loads, and the
        // second call must find it instead of building another.
        Assert.Same(host.Engine.Scenes.PersistentScene, gdp.GameObject.Scene);
        Assert.Same(gdp, GameDataTables.GetOrCreate(host.Engine));
        Assert.Equal(54, gdp.Vehicles.Count);
    }

    [Fact]
    public void MalformedTablesAreLoggedAndSkipped()
    {
        // The capture opens before the first fixture and is read after both, because the messages
        // come while the fixtures build their tables.
        using var log = new LogCapture();
        using (var f = new GameDataFixture(
            vehicles: """{ "Vehicles": [ 5, { "ID": 0, "Levels": [0, 99, 3] }, { "ID": 0, "Levels": [3] } ] }""",
            levels: """{ "Levels": [ { "LevelID": 0, "Missions": [ {"Mode":"eSpace"} ] }, { "LevelID": 3, "Missions": [] }, { "LevelID": 42 } ] }"""))
        {
            // The bare 5 is no vehicle and is passed over, but both entries with ID 0 stay in the
            // list; the repeated id is only logged.
            Assert.Equal(2, f.Gdp.Vehicles.Count);
            Assert.Equal([0, 3], f.V(0).Levels.Select(l => l.LevelID));
            Assert.Equal(GameMode.eFreedrive, f.V(0).GetDefaultGameMode());
        }
        using (var empty = new GameDataFixture(vehicles: "nope", levels: "{}")) Assert.Empty(empty.Gdp.Vehicles);
        Assert.True(log.Any(m => m.Contains("level 42")));
        Assert.True(log.Any(m => m.Contains("lists level 99")));
        Assert.True(log.Any(m => m.Contains("used twice")));
        Assert.True(log.Any(m => m.Contains("vehicles.json is not a JSON object")));
    }
}
