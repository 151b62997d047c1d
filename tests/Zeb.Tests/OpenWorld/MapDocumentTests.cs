/*
 * Pins down how map documents are read: the asset lists, cell keys and resource names at the
 * bottom, then whole worlds with sub-levels, versions and damaged input. The loading tests
 * register JSON texts with a headless host under short names, create a manager and load by name,
 * then look at the manager's cells and the captured log. A fault in one cell costs at most that
 * cell, while a fault in the document's outer shape makes the load return false.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;
using Zeb.OpenWorld;
using static Zeb.Tests.OpenWorld.WorldFixture;

namespace Zeb.Tests.OpenWorld;

public class MapDocumentTests
{
    private static IList<object?> List(string json) => (IList<object?>)QVJson.Parse(json)!;

    /// <summary>
    /// The list length decides the meaning of the later items. Five items give idx, prefab, pos0,
    /// pos1 and rot; with six or seven, the sixth is the custom value; from eight on, items six to
    /// eight are pos2, rot1 and rot2, and a ninth is custom. Further items are dropped. Decimals
    /// round half to even (2.5 gives 2, 3.5 gives 4, 10.5 gives 10), numeric text is parsed, true
    /// is 1, and false and null are 0.
    /// </summary>
    [Theory]
    [InlineData("[3,17,10.5,\"-20\",90]", 3, 17, 10, -20, 90, 0, 0, 0, null)]
    [InlineData("[1,2,3,4,5,[\"x\"]]", 1, 2, 3, 4, 5, 0, 0, 0, "[\"x\"]")]
    [InlineData("[1,2,3,4,5,7,\"ignored\"]", 1, 2, 3, 4, 5, 0, 0, 0, "7")]
    [InlineData("[1,2,3,4,5,6,7,8]", 1, 2, 3, 4, 5, 6, 7, 8, null)]
    [InlineData("[1,2,3,4,5,6,7,8,[1],99]", 1, 2, 3, 4, 5, 6, 7, 8, "[1]")]
    [InlineData("[2.5,3.5,-2.5,true,null]", 2, 4, -2, 1, 0, 0, 0, 0, null)]
    [InlineData("[\"12\",false,0.49,-0.5,1.5]", 12, 0, 0, 0, 2, 0, 0, 0, null)]
    public void AssetListsReadByTheirLength(string json, int idx, int prefab, int p0, int p1, int rot, int p2, int r1, int r2, string? custom)
    {
        var a = new IWAssetData(List(json));
        Assert.Equal((idx, prefab, p0, p1, rot, p2, r1, r2), (a.idx, a.prefabid, a.pos0, a.pos1, a.rot, a.pos2, a.rot1, a.rot2));
        // The custom value is a parsed JSON tree, so it is compared as text; null has to stay null
        // and not become the text "null".
        Assert.Equal(custom, a.custom == null ? null : QVJson.Serialize(a.custom));
        // written back, it reads the same
        Assert.Equal(a, new IWAssetData(a.Data));
    }

    /// <summary>
    /// In order: too few items, text that is no number, 2 to the power 32, which does not fit an
    /// int, and a list where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3,4]")]
    [InlineData("[1,2,3,4,\"ten\"]")]
    [InlineData("[1,2,3,4,4294967296]")]
    [InlineData("[1,2,3,4,[5]]")]
    public void AssetListsThatBreakTheFormatThrow(string json) =>
        Assert.Throws<MapFormatException>(() => new IWAssetData(List(json)));

    [Fact]
    public void KeysResourceNamesAndSubLevels()
    {
        Assert.Equal("-1_-12", CellKey.Of(-1, -12));
        Assert.True(CellKey.TryParse("-1_-12", out int x, out int y));
        Assert.Equal((-1, -12), (x, y));
        // 01_2 does stand for column 1, row 2, but the leading zero makes it a second spelling of
        // 1_2, so it is refused as a key.
        Assert.False(CellKey.IsCanonical("01_2", 1, 2));
        // Folders go, with either kind of slash, and then only the last extension: a.b.json keeps
        // its inner dot.
        Assert.Equal("Harbor", IWManager.ResourceName("Sub/Harbor.json"));
        Assert.Equal("a.b", IWManager.ResourceName("a.b.json"));
        Assert.Equal("oldtown", IWManager.ResourceName("Assets/Maps/oldtown"));
        Assert.Equal("map", IWManager.ResourceName("Assets\\IW\\Maps\\map.iw"));

        var sub = new IWSubLevel((IDictionary<string, object?>)QVJson.Parse("{\"name\":\"s\",\"attach\":[10,4],\"anchor\":[2,1]}")!);
        // A sub-level cell moves by attach minus anchor, here (10-2, 4-1) = (8, 3), so 2_1 lands
        // on 10_4 and 0_0 on 8_3. The reverse key subtracts the same shift.
        Assert.Equal("10_4", sub.GetKey("2_1"));
        Assert.Equal("8_3", sub.GetKey("0_0"));
        Assert.Equal("2_1", sub.GetReverseKey("10_4"));
        var plain = new IWSubLevel((IDictionary<string, object?>)QVJson.Parse("{\"name\":\"s\",\"attach\":[10,4],\"anchor\":[0,0]}")!);
        Assert.Equal("11_6", plain.GetKey("1_2"));
    }

    [Fact]
    public void AWorldLoadsWithItsSubLevelOverTheMainCells()
    {
        using var host = new HeadlessHost();
        // Harbor's 2_1 falls on the main map's 10_4 on purpose, to show which of the two wins, and
        // its version 99 differs from the main 7 to show whose version counts.
        Documents(host,
            ("oldtown", "{\"version\":7,\"Cells\":{\"-1_-12\":{\"id\":1,\"alt\":3,\"dst\":[-1,0],\"assets\":[[0,17,1,2,90]]," +
                        "\"npcs\":{\"min\":1,\"max\":2,\"targets\":[[1,3,4,2],[2,5,6,1]]}},\"10_4\":{\"id\":2}}," +
                        "\"SubLevels\":[{\"name\":\"Sub/Harbor.json\",\"attach\":[10,4],\"anchor\":[2,1],\"loadcells\":false}]}"),
            ("Harbor", "{\"version\":99,\"Cells\":{\"2_1\":{\"id\":3},\"0_0\":{\"id\":4,\"dst\":[]}}}"));
        var m = Manager();
        Assert.True(m.LoadWorld("Assets/Maps/oldtown"));
        Assert.Equal("oldtown", m.MapName);
        Assert.Equal(7, m.LevelVersion);
        var c = m.Cells["-1_-12"];
        Assert.Equal((1, 3, true), (c.prefabid, c.altitude, c.destinations));
        Assert.Equal(new[] { -1, 0 }, c.destassets);
        Assert.Equal(17, c.assets[0].prefabid);
        Assert.Equal((1, 2), (c.minnpcs, c.maxnpcs));
        // A waypoint list is its id, two position values and then the ids it leads to, so
        // [1,3,4,2] has the one target 2.
        Assert.Equal(new[] { 2 }, c.npctargets![0].targets);
        // The sub-level's id 3 has replaced the main map's id 2.
        Assert.Equal(3, m.Cells["10_4"].prefabid);
        Assert.Same(m.SubLevels[0], m.Cells["10_4"].sublevel);
        // The document says "loadcells":false, yet the property reads true and the cells are
        // loaded.
        Assert.True(m.SubLevels[0].LoadCells);
        // An empty "dst" list still marks the cell as a destination; leaving "dst" out does not,
        // as the refill below shows.
        Assert.True(m.Cells["8_3"].destinations);
        Assert.Empty(m.Cells["8_3"].destassets ?? new List<int>());

        // a refill without "npcs" clears what an earlier fill brought
        c.Data = (IDictionary<string, object?>)QVJson.Parse("{\"id\":1}")!;
        Assert.Equal((0, 0, false), (c.maxnpcs, c.minnpcs, c.destinations));
        Assert.Empty(c.npctargets!);
        // written back, a cell reads the same
        var again = new IWCellData(0);
        again.Data = m.Cells["-1_-12"].Data;
        Assert.Equal(QVJson.Serialize(m.Cells["-1_-12"].Data), QVJson.Serialize(again.Data));
    }

    [Fact]
    public void ADocumentWithoutVersionKeepsTheVersion()
    {
        using var host = new HeadlessHost();
        Documents(host, ("a", "{\"version\":5,\"Cells\":{}}"), ("b", "{\"Cells\":{\"0_0\":{\"id\":1}}}"));
        var m = Manager();
        // Zero is the version before any load, and loading b, which has none, leaves it there.
        // Once a has set 5, loading b again must keep the 5.
        Assert.Equal(0, m.LevelVersion);
        m.LoadWorld("b");
        Assert.Equal(0, m.LevelVersion);
        m.LoadWorld("a.json");
        m.LoadWorld("b");
        Assert.Equal(5, m.LevelVersion);
    }

    // Each bad document: what the log line names, and which cells survive.
    [Theory]
    [InlineData("{\"Cells\":{\"0_0\":{\"id\":1},", "malformed JSON", "", false)]
    [InlineData("{\"Cell\":{\"0_0\":{\"id\":1}}}", "no \"Cells\"", "", false)]
    [InlineData("[1,2]", "not an object", "", false)]
    [InlineData("{\"Cells\":{\"01_2\":{\"id\":1},\"1_1\":{\"id\":1}}}", "cell 01_2: not a cell key", "1_1", true)]
    [InlineData("{\"Cells\":{\"0_0\":{\"id\":1},\"0_0\":{\"id\":2}}}", "cell 0_0 given more than once", "0_0", true)]
    [InlineData("{\"Cells\":{\"0_256\":{\"id\":1},\"0_-256\":{\"id\":1},\"0_255\":{\"id\":1}}}", "cell 0_256: row 256", "0_255", true)]
    [InlineData("{\"Cells\":{\"0_0\":{\"id\":42},\"1_0\":{\"id\":2}}}", "cell 0_0: no cell template has id 42", "1_0", true)]
    [InlineData("{\"Cells\":{\"0_0\":{\"id\":1,\"assets\":[[0,1,2,3,4],[1,2,3]]},\"1_0\":{\"id\":2}}}", "cell 0_0: an asset list of 3 items", "1_0", true)]
    [InlineData("{\"Cells\":{\"0_0\":{\"id\":1,\"dst\":[0.5]}}}", "cell 0_0: a decimal where an integer belongs", "", true)]
    [InlineData("{\"Cells\":{\"0_0\":{\"id\":1,\"npcs\":{\"min\":1,\"max\":2}}}}", "cell 0_0: \"npcs\" without a \"targets\" list", "", true)]
    [InlineData("{\"Cells\":{\"0_0\":{\"id\":1,\"npcs\":{\"min\":3,\"max\":2,\"targets\":[[1,0,0]]}}}}", "cell 0_0: \"min\" 3 above \"max\" 2", "0_0", true)]
    [InlineData("{\"Cells\":{\"0_0\":{\"id\":1,\"npcs\":{\"min\":1,\"max\":2,\"targets\":[[1,0,0,7],[1,2,2]]}}}}", "cell 0_0: waypoint 1 names unknown waypoint 7", "0_0", true)]
    [InlineData("{\"Cells\":{\"0_0\":\"x\"}}", "cell 0_0: a text, not a cell object", "", true)]
    [InlineData("{\"Cells\":{\"0_0\":{\"dst\":[]}}}", "cell 0_0: no \"id\"", "", true)]
    public void BadDocumentsAreLoggedAndSkippedCellByCell(string json, string logged, string kept, bool loads)
    {
        using var host = new HeadlessHost();
        Documents(host, ("bad", json));
        var m = Manager();
        // A cell from before the load, with an altitude to recognise it by, shows that loading
        // adds to the manager's cells and does not clear them, whether the load succeeds or fails.
        m.Cells["9_9"] = new IWCellData(1) { altitude = 4 };
        using var log = new LogCapture();
        // True means the document had a usable "Cells" object, even when no cell in it could be
        // kept.
        Assert.Equal(loads, m.LoadWorld("bad"));
        var lines = log.Messages.Where(l => l.level >= LogLevel.Warning).Select(l => l.text).ToList();
        // One and the same line must name both the document and the reason.
        Assert.Contains(lines, l => l.Contains("bad") && l.Contains(logged));
        var expected = new List<string> { "9_9" };
        if (kept != "") expected.Add(kept);
        Assert.Equal(expected.OrderBy(k => k), m.Cells.Keys.OrderBy(k => k));
        // a cell is filled whole or not at all, and earlier cells keep their content
        Assert.Equal(4, m.Cells["9_9"].altitude);
        // A minimum above the maximum is lowered to it: 3 and 2 become 2 and 2, and the cell is
        // kept.
        if (json.Contains("\"min\":3")) Assert.Equal((2, 2), (m.Cells["0_0"].minnpcs, m.Cells["0_0"].maxnpcs));
        // Only the link to the unknown waypoint 7 is dropped; the waypoint itself stays.
        if (json.Contains(",7]")) Assert.Empty(m.Cells["0_0"].npctargets![0].targets);
        // For a key given twice the last entry wins. The test on kept is needed because other rows
        // end in the same text.
        if (json.Contains("\"id\":2}}}") && kept == "0_0") Assert.Equal(2, m.Cells["0_0"].prefabid);
    }

    [Fact]
    public void AMissingDocumentOrSubLevelIsLoggedAndTheRestLoads()
    {
        using var host = new HeadlessHost();
        // One sub-level names a document that does not exist, the other has a decimal in "attach".
        // The first is logged as an error, the second as a warning, and neither stops the main
        // map.
        Documents(host, ("main", "{\"Cells\":{\"0_0\":{\"id\":1}},\"SubLevels\":[{\"name\":\"gone\",\"attach\":[1,1],\"anchor\":[0,0]},{\"name\":\"x\",\"attach\":[1.5,1],\"anchor\":[0,0]}]}"));
        var m = Manager();
        using var log = new LogCapture();
        Assert.False(m.LoadWorld("nothing"));
        Assert.True(m.LoadWorld("main"));
        Assert.Contains(log.Errors, l => l.Contains("nothing"));
        Assert.Contains(log.Errors, l => l.Contains("gone"));
        Assert.Contains(log.Warnings, l => l.Contains("sub-level x"));
        Assert.Single(m.Cells);
        Assert.False(m.LoadWorld("../../etc/passwd"));
    }
}
