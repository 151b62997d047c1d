/*
 * Holds the generated city maps to their generator and to the world loader. The first test
 * compares the map files with fresh generator output, after rewriting the source files if the
 * environment asks for it, and matches the districts to the maps that levels.json names. The
 * second loads each district into a new host and lays bus and taxi routes from the generator's
 * spawn cells. After a change to the generator the files must be written again, or the comparison
 * fails.
 */
using Zeb.Content.OpenWorld;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.OpenWorld;

namespace Zeb.Tests.OpenWorld;

public class MapContentTests
{
    private static string MapsFolder => Path.Combine(AppPaths.DefaultContentDirectory(), "maps");

    /// <summary>The content step: with ZEB_WRITE_MAPS=1 this writes content/maps; otherwise it checks the shipped files are its output.</summary>
    [Fact]
    public void ShippedMapsAreTheGeneratorsOutput()
    {
        bool write = Environment.GetEnvironmentVariable("ZEB_WRITE_MAPS") == "1";
        // Five steps up from the output folder (framework, configuration, bin, project, tests)
        // reach the source root, so a write run changes the source files.
        string src = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/maps"));
        foreach (var d in MapGenerator.Districts)
            foreach (var (name, json) in MapGenerator.Generate(d))
            {
                if (write) File.WriteAllText(Path.Combine(src, name + ".json"), json + "\n");
                Assert.Equal(json + "\n", File.ReadAllText(Path.Combine(write ? src : MapsFolder, name + ".json")));
            }
        var levels = Zeb.Foundation.QVJson.Parse(File.ReadAllText(Path.Combine(AppPaths.DefaultContentDirectory(), "data", "levels.json")));
        var maps = ((IList<object?>)((IDictionary<string, object?>)levels!)["Levels"]!).Select(l => (string?)((IDictionary<string, object?>)l!)["Map"]).Where(m => !string.IsNullOrEmpty(m)).Distinct();
        // Both sides are sorted, so order is free, but a district no level uses, or a level whose
        // map has no district, fails here.
        Assert.Equal(maps.OrderBy(m => m), MapGenerator.Districts.Select(d => d.Name).OrderBy(m => m));
    }

    private static IWManager World(HeadlessHost host)
    {
        var go = new GameObject("IW_World");
        // Kept inactive until the templates and the NPC cap are set, so activation sees them.
        go.SetActive(false);
        var m = go.AddComponent<IWManager>();
        m.CellPrefabs = CellCatalogue.LaneTemplates(CellCatalogue.Arrows());
        m.NPCCap = 0;
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void EveryMapLoadsCleanlyAndToursFromEverySpawn()
    {
        foreach (var d in MapGenerator.Districts)
        {
            using var host = new HeadlessHost();
            var m = World(host);
            using var log = new LogCapture(LogLevel.Warning);
            Assert.True(m.LoadWorld("Assets/Maps/" + d.Name));
            Assert.Empty(log.Messages);
            Assert.InRange(m.Cells.Count, 100, 16 * 16 + 3);
            // The key depends on the height: 16 would give 1_-9.
            if (d.SubLevel != null) Assert.Equal(13, m.Cells["1_" + (-(d.Height / 2) - 1)].prefabid);
            foreach (var (x, y) in MapGenerator.Spawns)
            {
                string key = CellKey.Of(x, y);
                Assert.Equal(1, m.Cells[key].prefabid);
                m.ResetMap();
                m.InitializeSpawn(key, 0);
                Assert.NotNull(m.SpawnPoint);
                m.BuildRoute(8, IWDestinationType.IWDestination1, 0);
                Assert.True(m.Route.Count == 8, d.Name + " from " + key + ": " + m.Route.Count + " bus stops");
                if (!d.Taxis) continue;
                m.BuildRoute(12, IWDestinationType.IWDestination2, 2);
                Assert.True(m.Route.Count == 12, d.Name + " from " + key + ": " + m.Route.Count + " taxi stands");
                // Starts at 1 because a leg is judged by the path from the stop before it.
                for (int i = 1; i < m.Route.Count; i++)
                    Assert.True(m.Route[i].path.Count >= 3, d.Name + ": taxi legs " + (i - 1) + " and " + i + " are adjacent");
            }
        }
    }
}
