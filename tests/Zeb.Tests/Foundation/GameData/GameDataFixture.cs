/*
 * Sets up a headless host, builds a GameDataProperties from JSON text and ties it to a player
 * record, so that game-data rules can be tested against small known tables. The constructor takes
 * the built-in texts unless others are passed, while Shipped reads the content directory's files
 * and goes through the same constructor. The fixture owns the host and must be disposed to release
 * it.
 */
using Zeb.Content.GameData;
using Zeb.Engine.Hosting;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

/// <summary>A headless engine with a small game-data table and a player record of its own.</summary>
internal sealed class GameDataFixture : IDisposable
{
    // Level 0: 12 bus missions opening the next level at 11. Level 1 exists to prove it is never restored.
    // Level 5 has no missions. Level 6 starts with a taxi mission.
    public const string Levels = """
    { "Levels": [
      { "LevelID": 0, "Name": "Zero", "UnlockMission": 11, "Missions": [
        {"Mode":"eBus","MaxStops":1},{"Mode":"eBus","MaxStops":2},{"Mode":"eBus","MaxStops":3},{"Mode":"eBus","MaxStops":1},
        {"Mode":"eBus","MaxStops":1},{"Mode":"eBus","MaxStops":1},{"Mode":"eBus","MaxStops":1},{"Mode":"eBus","MaxStops":1},
        {"Mode":"eBus","MaxStops":1},{"Mode":"eBus","MaxStops":1},{"Mode":"eBus","MaxStops":1},{"Mode":"eFreedrive"} ] },
      { "LevelID": 1, "Name": "One", "UnlockMission": 1, "Missions": [ {"Mode":"eBus"}, {"Mode":"eBus"} ] },
      { "LevelID": 3, "Name": "Three", "UnlockMission": 2, "Missions": [ {"Mode":"eBus"}, {"Mode":"eTaxi"}, {"Mode":"eRace"} ] },
      { "LevelID": 5, "Name": "Five", "UnlockMission": 0, "Missions": [] },
      { "LevelID": 6, "Name": "Six", "UnlockMission": 1, "Missions": [ {"Mode":"eTaxi"}, {"Mode":"eTaxi"} ] }
    ] }
    """;

    /// <summary>
    /// The lists vary on purpose for edge cases: V2 has no Upgrades, V3 and V4 have neither Paints
    /// nor Upgrades, and the Levels of V0 and V1 are not in ascending order. Tests may rely on
    /// these ids, costs and gaps, so changing an entry can alter their results.
    /// </summary>
    public const string Vehicles = """
    { "Vehicles": [
      { "ID": 0, "Name": "V0", "UnlockCost": 0, "Levels": [0, 3, 1],
        "Paints": [ {"Name":"White"}, {"Name":"Red","UnlockCost":200} ],
        "Upgrades": [ {"Name":"U0"}, {"Name":"U1"}, {"Name":"U2"}, {"Name":"U3"} ] },
      { "ID": 1, "Name": "V1", "UnlockCost": 400, "Levels": [6, 3], "Paints": [ {"Name":"White"} ], "Upgrades": [ {"Name":"U0"}, {"Name":"U1"} ] },
      { "ID": 2, "Name": "V2", "UnlockCost": 850, "Levels": [0, 3, 5], "Paints": [ {"Name":"White"} ] },
      { "ID": 3, "Name": "V3", "UnlockCost": 900, "Levels": [3, 5] },
      { "ID": 4, "Name": "V4", "UnlockCost": 5000, "Levels": [0] }
    ] }
    """;

    public HeadlessHost Host { get; }
    public GameDataProperties Gdp { get; }
    public LocalPlayer Player { get; }

    /// <summary>
    /// The host is created first because instantiating the template needs a running engine. A
    /// caller can pass its own player to test the tables against a record it has prepared.
    /// </summary>
    public GameDataFixture(string vehicles = Vehicles, string levels = Levels, LocalPlayer? player = null)
    {
        Host = new HeadlessHost();
        Player = player ?? new LocalPlayer();
        Gdp = GameDataTables.CreateTemplate(vehicles, levels).Instantiate().GetComponent<GameDataProperties>()!;
        // Without this link the tables would not work on the record that the fixture exposes as
        // Player.
        Gdp.Player = Player;
    }

    /// <summary>The shipped tables.</summary>
    public static GameDataFixture Shipped(LocalPlayer? player = null)
    {
        // The files are read from disk on each call, so a missing table fails here with a file
        // exception before a host has been created.
        string dir = Zeb.Engine.Services.AppPaths.DefaultContentDirectory();
        return new GameDataFixture(File.ReadAllText(Path.Combine(dir, GameDataTables.VehiclesFile)), File.ReadAllText(Path.Combine(dir, GameDataTables.LevelsFile)), player);
    }

    public VehicleProperties V(int id) => Gdp.GetVehicle(id);

    public void Dispose() => Host.Dispose();
}
