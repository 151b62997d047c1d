/*
 * Tests the minimap from drawing its tiles to showing them. A helper loads a city of 81 cells and
 * wires up a minimap with its own camera, tile parent and tile template; the tests then run frames
 * until the build is done. Finished tiles are stored as JPEG files whose names carry the map
 * version, so a later host on the same data directory can reuse them. The remaining tests cover a
 * failed load, a cell that is already live, and how shown tiles move with the player.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.OpenWorld;
using static Zeb.Tests.OpenWorld.WorldFixture;

namespace Zeb.Tests.OpenWorld;

public class MinimapTests
{
    /// <summary>A 9 x 9 map from (-12, -4) to (-4, 4), version 3, named City.json.</summary>
    private static (IWManager m, IWMinimap map) World(HeadlessHost host, string? json = null)
    {
        var cells = new List<(string, int)>();
        for (int x = -12; x <= -4; x++)
            for (int y = -4; y <= 4; y++) cells.Add((CellKey.Of(x, y), 1));
        Documents(host, ("City", json ?? Doc(cells.ToArray()).Replace("\"version\":1", "\"version\":3")));
        var m = Manager();
        var go = new GameObject("Minimap");
        // Inactive until the camera, the parent and the tile template are assigned, so the
        // component does not start without them.
        go.SetActive(false);
        var map = go.AddComponent<IWMinimap>();
        var camGo = new GameObject("Map camera");
        var cam = camGo.AddComponent<Camera>();
        cam.Projection = CameraProjection.Orthographic;
        // Half the view height: 108 world units, the size of a cell, fill the 64 pixels of the
        // target texture.
        cam.OrthographicSize = 54f;
        cam.TargetTexture = new RenderTexture(64, 64);
        camGo.Transform.EulerAngles = new Vector3(90f, 90f, 0f);
        map.Cam = cam;
        map.MinimapParent = new GameObject("Tiles").Transform;
        map.MinimapCellPrefab = new Template("Tile", t =>
        {
            var tex = t.AddComponent<UiTexture>();
            tex.Size = new Vector2(512, 512);
            tex.Pivot = Vector2.Zero;
        });
        go.SetActive(true);
        // Text passed in by a caller is expected to fail to load, so this helper suits only broken
        // documents besides the default city.
        Assert.Equal(json == null, m.LoadWorld("Assets/Maps/City.json"));
        return (m, map);
    }

    private static AppStorage Files(HeadlessHost host) => host.Engine.Services.Get<AppStorage>();

    [Fact]
    public void ANineByNineMapMakesFourTilesDrawnOnceAndReusedAtTheSameVersion()
    {
        // Three hosts in turn share this folder, each disposed before the next starts, so what
        // passes between them is only what was written to disk.
        string data = Path.Combine(Path.GetTempPath(), "zeb-minimap-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
        {
            using var host = new HeadlessHost(dataDirectory: data);
            var (m, map) = World(host);
            Assert.Equal(0, map.Progress);
            host.RunFrame();
            Assert.Equal((-12, -4, -4, 4), (map.MinX, map.MaxX, map.MinY, map.MaxY));
            Assert.Equal((0, 0, 0, 0), map.TileOf(-4, -4));
            // Tiles hold 8 by 8 cells, counted from the largest x downwards and the smallest y
            // upwards. For (-12, 4) that is 8 and 8, so tile 1,1 at its first cell; (-11, 3) is 7
            // and 7, the last cell of tile 0,0.
            Assert.Equal((1, 1, 0, 0), map.TileOf(-12, 4));
            Assert.Equal((0, 0, 7, 7), map.TileOf(-11, 3));
            host.RunUntil(map.IsReady, 200, "the minimap is built");
            Assert.Equal(81, map.CellsDrawn);
            Assert.Equal(100, map.Progress);
            // Cells placed for drawing must be gone again when the build ends.
            Assert.Empty(m.VisibleCells);
            // Nine cells a side need two tiles each way. The name is the map name in lower case,
            // the tile, and the version after the dash.
            Assert.Equal(new[] { "city0_0-3.jpg", "city0_1-3.jpg", "city1_0-3.jpg", "city1_1-3.jpg" }, Files(host).List().OrderBy(f => f));
            var img = ImageFiles.Decode(Files(host).ReadBytes("city1_1-3.jpg")!);
            Assert.Equal((512, 512), (img.Width, img.Height));
            var first = map.MinimapCells.Single(t => t.TexX == 0 && t.TexY == 0);
            Assert.Equal(new Vector3(224, -288, 0), first.BasePos);
            // The panel has not been shown yet, so the finished tile stays switched off.
            Assert.False(first.UITex!.Enabled);
            Assert.Equal("city1_2-3.jpg", map.TileFileName("1_2"));

            var pin = new GameObject("Stop mark").Transform;
            map.AddMinimapElement(-4, -4, 10, 19, pin);
            Assert.Equal(new Vector3(26, 43, 0), pin.LocalPosition);
            // The mark becomes a child of the tile that holds its cell and so moves with it. A
            // mark for 0_0, beyond the map's largest x of -4, is left without a parent.
            Assert.Same(first.MinimapCell, pin.Parent);
            var outside = new GameObject("Far mark").Transform;
            map.AddMinimapElement(0, 0, 0, 0, outside);
            Assert.Null(outside.Parent);
        }
        {
            using var host = new HeadlessHost(dataDirectory: data);
            var (_, map) = World(host);
            host.RunFrame();
            host.RunFrame();
            Assert.True(map.IsReady());
            // All four files exist at version 3, so no cell is drawn a second time.
            Assert.Equal(0, map.CellsDrawn);
        }
        {
            // a tile of another version is deleted and drawn again; a file whose name only starts like a tile's is left alone
            using var host = new HeadlessHost(dataDirectory: data);
            Files(host).Delete("city0_0-3.jpg");
            Files(host).WriteBytes("city0_0-2.jpg", ImageFiles.EncodeJpeg(new Image(512, 512)));
            Files(host).WriteBytes("city0_01-3.jpg", ImageFiles.EncodeJpeg(new Image(512, 512)));
            // The right name with the wrong size: the stored picture has to be measured too, not
            // just found.
            Files(host).WriteBytes("city1_1-3.jpg", ImageFiles.EncodeJpeg(new Image(64, 64)));
            var (_, map) = World(host);
            host.RunUntil(map.IsReady, 200, "the minimap is rebuilt");
            // Tile 0,0 is full and costs 64 cells; tile 1,1 holds only the corner cell -12_4 and
            // costs one.
            Assert.Equal(64 + 1, map.CellsDrawn);
            var files = Files(host).List();
            Assert.DoesNotContain("city0_0-2.jpg", files);
            Assert.Contains("city0_0-3.jpg", files);
            Assert.Contains("city0_01-3.jpg", files);
            Assert.Equal(512, ImageFiles.Decode(Files(host).ReadBytes("city1_1-3.jpg")!).Width);
        }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void ProgressCountsTheKeysLeftAndAnEmptyOrFailedMapIsDoneAtOnce()
    {
        // With 37 of 81 keys left, 44 are done, which is 54.3 percent; the expected figure is the
        // next whole number up.
        Assert.Equal(55, IWMinimap.ProgressOf(37, 81));
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The text breaks off after "Cells", so there is nothing to draw. The minimap must still
        // report ready, or whoever waits for it would wait for ever.
        var (m, map) = World(host, "{\"Cells\":");
        host.RunFrame();
        host.RunFrame();
        Assert.True(map.IsReady());
        Assert.Equal(100, map.Progress);
        Assert.Empty(Files(host).List());
    }

    [Fact]
    public void TheBuildLeavesALiveCellInPlace()
    {
        using var host = new HeadlessHost();
        var (m, map) = World(host);
        // This cell is live before the build reaches its key, so the build must neither replace
        // nor remove it.
        var spawn = m.GetCell(-4, -4, 0, -1, E)!;
        host.RunUntil(map.IsReady, 200, "the minimap is built");
        Assert.Same(spawn, m.Cells["-4_-4"].cell);
        Assert.Equal(new[] { spawn }, m.VisibleCells);
    }

    [Fact]
    public void ShownTilesFollowThePlayerAndLoadOnlyWhileThePanelShowsThem()
    {
        using var host = new HeadlessHost();
        var (m, map) = World(host);
        host.RunUntil(map.IsReady, 200, "the minimap is built");
        var player = new GameObject("Player").AddComponent<IWPlayer>();
        player.Transform.Position = new Vector3(108f, 0f, 216f);
        player.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        map.Show(true);
        host.RunFrame();
        var first = map.MinimapCells.Single(t => t.TexX == 0 && t.TexY == 0);
        // A cell is 108 units and 64 pixels. The player's z of 216 moves the tile 128 pixels along
        // x, and the x of 108 moves it -64 along y.
        Assert.Equal(first.BasePos + new Vector3(128f, -64f, 0f), first.MinimapCell!.LocalPosition);
        // A heading of 30 turns the tiles to -60. The comparison goes through DeltaAngle because
        // the angle may also read as 300.
        Assert.Equal(-60f, Mathx.DeltaAngle(0f, map.MinimapParent!.LocalEulerAngles.Z), 2);
        Assert.True(first.UITex!.Enabled);
        Assert.NotNull(first.UITex.Texture);
        map.SetMapShift(new Vector3(108f, 0f, 216f));
        host.RunFrame();
        // A shift equal to the player's position cancels it, so the tile is back at its base.
        Assert.Equal(first.BasePos, first.MinimapCell.LocalPosition);
    }
}
