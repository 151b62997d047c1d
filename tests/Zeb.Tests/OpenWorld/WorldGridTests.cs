/*
 * Checks the world manager's grid: seeds and template choice for generated cells, the objects and
 * destination slots a record fills, the world origin, the spawn and the materials of a level. A
 * cell's record in Cells outlives its live object, so tests release a cell and ask for it again to
 * see what is kept and what is built anew. Positions follow from the key at 108 units a cell, with
 * y along world X and x along world Z, relative to the current origin.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.OpenWorld;
using static Zeb.Tests.OpenWorld.WorldFixture;

namespace Zeb.Tests.OpenWorld;

public class WorldGridTests
{
    [Fact]
    public void SeedsAreTheDigestOfTheKeyXorTheWorldSeed()
    {
        using var host = new HeadlessHost();
        var m = Manager();
        // These numbers are fixed on purpose. Generated cells are picked by seed, so a change in
        // the calculation would give a different world for the same world seed. Swapping x and y
        // gives another seed.
        Assert.Equal(521217173u, m.CalcRandomSeed(1, 2));
        Assert.Equal(542333133u, m.CalcRandomSeed(2, 1));
        Assert.Equal(3137514900u, m.CalcRandomSeed(0, 0));
        var m2 = Manager(seed: 12345);
        Assert.Equal(521217173u ^ 12345u, m2.CalcRandomSeed(1, 2));
        var m3 = Manager(seed: -1);
        // A world seed of -1 has all bits set, so the XOR flips the whole digest.
        Assert.Equal(~521217173u, m3.CalcRandomSeed(1, 2));
        Assert.Equal(m3.CalcRandomSeed(-4, 7), m3.CalcRandomSeed(-4, 7));
    }

    [Fact]
    public void AGeneratedCellIsChosenBySeedAmongTheTemplatesOfItsEntry()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // "dup" repeats id 10 and is reported as an error. It has no south side, so it plays no
        // part in the choices by south entry below.
        var m = Manager(new[] { Cell("A", 10, N | S), Cell("B", 11, N | S | W), Cell("C", 12, N | S | E), Cell("dup", 10, W | E) });
        Assert.Contains(log.Errors, l => l == "Duplicate PrefabId: dup vs. A");
        // Three templates can be entered from the south with one lane. Seeds 3, 4 and 5 leave 0, 1
        // and 2 when divided by three and pick A, B and C.
        Assert.Equal(10, m.GetEntryCell(1, S, 3));
        Assert.Equal(11, m.GetEntryCell(1, S, 4));
        Assert.Equal(12, m.GetEntryCell(1, S, 5));
        // No template has two lanes on that side, and a combination of sides is not an entry. Both
        // cases give -1 instead of a template id.
        Assert.Equal(-1, m.GetEntryCell(2, S, 5));
        Assert.Equal(-1, m.GetEntryCell(1, W | E, 5));
        // a generated cell keeps its template, seed and place after release
        var c = m.GetCell(5, -3, 0, 1, S)!;
        int template = m.Cells["5_-3"].prefabid;
        Assert.Equal(m.GetEntryCell(1, S, m.CalcRandomSeed(5, -3)), template);
        Assert.Equal("5_-3", c.GameObject.Name);
        // x is 5 and y is -3, so world X is -324 and world Z is 540.
        Assert.Equal(new Vector3(-3 * 108f, 0f, 5 * 108f), c.Transform.Position);
        m.ReleaseCell(c);
        Assert.Equal("_cached_", c.GameObject.Name);
        Assert.False(c.GameObject.ActiveSelf);
        // Asks with another entry side on purpose. The record made the first time decides the
        // template, so the side no longer matters, and the pooled object is used again.
        var again = m.GetCell(5, -3, 0, 1, E)!;
        Assert.Same(c, again);
        Assert.Equal((template, m.CalcRandomSeed(5, -3)), (m.Cells["5_-3"].prefabid, again.RandomSeed));
        // no template offers two lanes: the position stays missing
        Assert.Null(m.GetCell(9, 9, 0, 2, S));
        Assert.False(m.Cells.ContainsKey("9_9"));
    }

    [Fact]
    public void ObjectsArePlacedFromPoolsWithTheirQualityTwins()
    {
        using var host = new HeadlessHost();
        var normal = Asset("Tree", 5, IWAssetType.Tree);
        var low = Asset("Tree low", 6, IWAssetType.Tree);
        var m = Manager(assets: new[] { normal, low, Asset("Bench", 7) }, setup: w => w.Quality.Add(new IWQualityData { Normal = normal, Low = low }));
        // Template 1 has no destination slots, so the list of slot objects has nothing to fill and
        // must simply be passed over.
        var rec = new IWCellData(1) { destinations = true, destassets = new List<int> { 2, -1, 0, 1 } };
        for (int i = 0; i < 3; i++) rec.assets.Add(new IWAssetData { idx = i, prefabid = 5, pos0 = i, pos1 = 2, pos2 = 3, rot = 90 });
        // No template has id 99, so this object is left out, and the kinds checked below have
        // three entries instead of four.
        rec.assets.Add(new IWAssetData { idx = 3, prefabid = 99 });
        m.Cells["0_0"] = rec;
        string Kinds(IWCell c) => string.Join(",", c.Assets.Select(a => a.PrefabId));

        m.AssetQuality = 1;
        var c = m.GetCell(0, 0, 0, -1, E)!;
        // Quality 1 swaps the middle tree of the three for its low twin. Quality 2 swaps the
        // second and third, and quality 0 none.
        Assert.Equal("5,6,5", Kinds(c));
        // The record stores the height last: pos0 goes to X, pos1 to Z and pos2 to Y, so 1, 2, 3
        // becomes (1, 3, 2).
        Assert.Equal(new Vector3(1, 3, 2), c.Assets[1].Transform.LocalPosition);
        Assert.Equal(90f, c.Assets[1].Transform.LocalEulerAngles.Y, 3);
        Assert.All(c.Assets, a => Assert.False(a.GameObject.ActiveSelf));
        Assert.Null(c.Destinations.Count > 0 ? c.Destinations[0].Asset : null);
        m.ReleaseCell(c);
        // The quality is changed while the cell is released, because the twins are chosen when the
        // cell is filled.
        m.AssetQuality = 2;
        var again = m.GetCell(0, 0, 0, -1, E)!;
        Assert.Equal("5,6,6", Kinds(again));
        m.ReleaseCell(again);
        m.AssetQuality = 0;
        Assert.Equal("5,5,5", Kinds(m.GetCell(0, 0, 0, -1, E)!));
        Assert.NotNull(m.GetRandomCellAsset(IWAssetType.Tree, 0));
        // No template of this type was given, so there is nothing to draw from and the result is
        // null.
        Assert.Null(m.GetRandomCellAsset(IWAssetType.Vehicles, 0));
    }

    [Fact]
    public void DestinationSlotsTakeTheObjectsNamedByTheDocument()
    {
        using var host = new HeadlessHost();
        var stop = Cell("Stop", 20, N | S, extra: go =>
        {
            foreach (var side in new[] { S, N })
            {
                var slot = new GameObject("Slot").AddComponent<IWDestination>();
                slot.Transform.SetParent(go.Transform, false);
                slot.AccessFrom = side;
                go.GetComponent<IWCell>()!.Destinations.Add(slot);
            }
        });
        var m = Manager(new[] { stop }, new[] { Asset("Shelter", 1) });
        // The list runs parallel to the slots: -1 leaves the first empty and 4 names the object
        // for the second. The third entry has no slot and is ignored.
        var rec = new IWCellData(20) { destinations = true, destassets = new List<int> { -1, 4, 0 } };
        // The object has idx 4 but is the first in the list, so the lookup has to go by idx and
        // not by position.
        rec.assets.Add(new IWAssetData { idx = 4, prefabid = 1 });
        m.Cells["0_0"] = rec;
        var c = m.GetCell(0, 0, 0, -1, E)!;
        Assert.True(c.EnableDestinations);
        Assert.Null(c.Destinations[0].Asset);
        Assert.Same(c.Assets[0], c.Destinations[1].Asset);
        m.ReleaseCell(c);
        // The slots belong to the pooled cell and would otherwise point to an object that another
        // cell may hold by then.
        Assert.All(c.Destinations, d => Assert.Null(d.Asset));
        Assert.False(c.EnableDestinations);
    }

    [Fact]
    public void TheWorldOriginMovesTheLiveCellsAndReportsTheShift()
    {
        using var host = new HeadlessHost();
        var m = Manager();
        m.Cells["2_-1"] = new IWCellData(1) { altitude = 5 };
        m.Cells["0_0"] = new IWCellData(3);
        var c = m.GetCell(2, -1, 0, -1, E)!;
        Assert.Equal(new Vector3(-108, 5, 216), c.Transform.Position);
        // The origin is at 0_0 already, so nothing moves and the shift is zero.
        Assert.Equal(Vector3.Zero, m.SetWorldOrigin(0, 0));
        // The shift is the new origin's old position with its sign turned: (-108, 0, 216) becomes
        // (108, 0, -216). The altitude is not part of it, so the cell keeps its height of 5.
        Assert.Equal(new Vector3(108, 0, -216), m.SetWorldOrigin(2, -1));
        Assert.Equal(new Vector3(0, 5, 0), c.Transform.Position);
        // The ids fit |x| * 1024 + |y| * 4, plus 2 for a negative x and 1 for a negative y: 3072 +
        // 20 + 2 is 3094, and 4 + 1 is 5.
        Assert.Equal(3094, IWCell.SpawnId(-3, 5));
        Assert.Equal(5, IWCell.SpawnId(0, -1));
        Assert.Equal((-3, 5), IWCell.FromSpawnId(3094));
        Assert.Equal((0, -1), IWCell.FromSpawnId(5));
        Assert.Equal((-7, -255), IWCell.FromSpawnId(IWCell.SpawnId(-7, -255)));
        // A y of 255 either way still has an id; beyond that the result is -1.
        Assert.Equal(-1, IWCell.SpawnId(0, 256));
        Assert.Equal(-1, IWCell.SpawnId(3, -300));
    }

    [Fact]
    public void TheSpawnIsMadeOnlyFromAKeyAndLaneThatExist()
    {
        using var host = new HeadlessHost();
        // "Block" has no open sides and so no entry lanes, which gives the second of the three
        // failures below.
        var m = Manager(new[] { Cell("NS", 1, N | S), Cell("Block", 9, 0) });
        m.Cells["3_4"] = new IWCellData(1);
        m.Cells["5_5"] = new IWCellData(9);
        using var log = new LogCapture();
        // A failed spawn logs its reason, returns a zero shift and leaves the origin, the spawn
        // point and the scene as they were.
        Assert.Equal(Vector3.Zero, m.InitializeSpawn("7_7", 0));
        Assert.Equal(Vector3.Zero, m.InitializeSpawn("5_5", 0));
        Assert.Equal(Vector3.Zero, m.InitializeSpawn("3_4", W));
        Assert.Contains(log.Errors, l => l.Contains("7_7 is not in the map"));
        Assert.Contains(log.Errors, l => l.Contains("5_5 has no entry lane"));
        Assert.Contains(log.Errors, l => l.Contains("3_4 has no entry lane on side IWWest"));
        Assert.Null(m.SpawnPoint);
        Assert.Equal((0, 0), (m.WorldX, m.WorldY));
        Assert.Null(GameObject.Find("iwspawnpoint"));

        var shift = m.InitializeSpawn("3_4", N);
        // The origin moves to the spawn's cell: 4 * 108 is 432 along X and 3 * 108 is 324 along Z,
        // both negative.
        Assert.Equal(new Vector3(-432, 0, -324), shift);
        Assert.Equal((3, 4), (m.WorldX, m.WorldY));
        Assert.Equal("3_4", m.SpawnCell);
        var cell = m.Cells["3_4"].cell!;
        // the spawn moves on from the north entry lane to the next lane point inside the cell
        Assert.Same(cell.TrafficNorthEntries[0]!.Destinations![0], m.SpawnWaypoint);
        Assert.Equal(m.SpawnWaypoint!.Transform.Position, m.SpawnPoint!.Position);
        // The origin is already at 3_4, so choosing another side of the same cell shifts nothing.
        Assert.Equal(Vector3.Zero, m.InitializeSpawn("3_4", S));
        m.ResetMap();
        Assert.Null(m.SpawnPoint);
        Assert.Empty(m.VisibleCells);
    }

    [Fact]
    public void LevelMaterialsApplyToTheirMapAndAreUndoneWhenTheSceneEnds()
    {
        using var host = new HeadlessHost();
        var road = new Material(Shader.Lit, "Road") { Color = Color.Gray };
        var snowy = new Material(Shader.Lit, "Snowy road") { Color = Color.White };
        // The level name here is longer than the map name that selects it below: "mountains"
        // matches "mountains_pass", while "harbour" does not.
        var m = Manager(setup: w => w.LevelMaterials.Add(new IWLevelMaterial { LevelName = "mountains_pass", Swap = { new IWMaterialSwap { Base = road, Override = snowy } } }));
        m.SetLevelMaterials("harbour");
        Assert.Equal(Color.Gray, road.Color);
        m.SetLevelMaterials("mountains");
        // The swap changes the base material itself, so whatever uses it changes too. That is why
        // it has to be undone when the manager goes.
        Assert.Equal(Color.White, road.Color);
        GameObject.Destroy(m.GameObject);
        // The frame lets the destruction take effect, and the old colour is back after it.
        host.RunFrame();
        Assert.Equal(Color.Gray, road.Color);
    }
}
