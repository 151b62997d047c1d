/*
 * Checks the open world's drive manager from its small rules up to whole drives. The first tests
 * call static decoders and components directly, with no drive running. The later ones load the
 * world scene through a fixture or a bare headless host, choose vehicle and mission by launch
 * arguments, and read the singletons (manager, world, climate, minimap, player) that the loaded
 * scene fills. Whatever a drive must start with, such as the device clock or altered level data,
 * is set before the world gets ready.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Tests.Driving;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

public class OpenWorldDriveTests
{
    /// <summary>
    /// In these rows 1024 and 4 each stand for one cell along x and y, while 2 turns x negative and
    /// 1 turns y negative. So 1031 = 1024 + 4 + 2 + 1 gives -1_-1, and 1030, without the 1, gives
    /// -1_1.
    /// </summary>
    [Theory]
    [InlineData(4, "0_1")]
    [InlineData(1028, "1_1")]
    [InlineData(1030, "-1_1")]
    [InlineData(1031, "-1_-1")]
    [InlineData(1, "0_0")]
    [InlineData(5, "0_-1")]
    public void PackedSpawnIdsDecodeToCellKeysAndBack(int id, string key)
    {
        Assert.Equal(key, IWGameManager.DecodeSpawn(id));
        RouteMaker.DecodeCell(id, out int x, out int y, out string k);
        Assert.Equal(key, k);
        // the sign of a zero is lost: 1 comes back as 0
        Assert.Equal(id == 1 ? 0 : id, IWCell.SpawnId(x, y));
    }

    /// <summary>
    /// With choice 0 the hour decides: 22 and 7 are still night, 21 and 8 already day. Choice 1
    /// stays day even at 23, and choice 2 stays night even at noon.
    /// </summary>
    [Theory]
    [InlineData(0, 22, true)]
    [InlineData(0, 7, true)]
    [InlineData(0, 8, false)]
    [InlineData(0, 21, false)]
    [InlineData(1, 23, false)]
    [InlineData(2, 12, true)]
    public void DayOrNightByTheLevelsChoice(int dayTime, int hour, bool night) =>
        Assert.Equal(night, IWGameManager.IsNight(dayTime, new DateTime(2026, 12, 27, hour, 0, 0)));

    [Fact]
    public void GateEntrySidesFromTheForwardVector()
    {
        Assert.Equal(IWDirection.IWSouth, IWGameManager.EntryFromMenu(Vector3.UnitX));
        // The larger component picks the axis and its sign picks the side: here x at -1 outweighs
        // z at 0.3, so the answer is north. In the next line z at 1 outweighs x at 0.2 and gives
        // east.
        Assert.Equal(IWDirection.IWNorth, IWGameManager.EntryFromMenu(new Vector3(-1f, 0f, 0.3f)));
        Assert.Equal(IWDirection.IWEast, IWGameManager.EntryFromMenu(new Vector3(0.2f, 0f, 1f)));
        Assert.Equal(IWDirection.IWWest, IWGameManager.EntryFromMenu(-Vector3.UnitZ));
        // a diagonal tie goes to +x first
        Assert.Equal(IWDirection.IWSouth, IWGameManager.EntryFromMenu(new Vector3(1f, 0f, 1f)));
        // the editor's rule looks at x beyond 0.1 first
        Assert.Equal(IWDirection.IWSouth, IWGameManager.EntryFromEditor(new Vector3(0.2f, 0f, 0.98f)));
        // An x of 0.05 lies within the 0.1 limit, so z decides. The 0.2 above passed the limit and
        // won although z was far larger.
        Assert.Equal(IWDirection.IWEast, IWGameManager.EntryFromEditor(new Vector3(0.05f, 0f, 0.99f)));
        // A zero vector points nowhere, yet the rule still gives an answer: west.
        Assert.Equal(IWDirection.IWWest, IWGameManager.EntryFromEditor(new Vector3(0f, 0f, 0f)));
    }

    [Fact]
    public void AGateReadsAndWritesItsCustomList()
    {
        using var host = new Zeb.Engine.Hosting.HeadlessHost(compose: Zeb.ZebGame.Compose);
        var go = new GameObject("gate");
        var fx = new GameObject("finish");
        var cp = go.AddComponent<IWCheckpoint>();
        cp.FinishEffect = fx;
        // The list is positional: reward, time limit, order, race number, finish flag. It takes
        // longs and doubles alike, so 20.0 becomes the int 20, and a flag of 1 also switches the
        // finish effect on. Writing gives the same order back as ints, with the flag as 1.
        cp.DeSerializeCustom(new List<object?> { 1L, 20.0, 2L, 3L, 1L });
        Assert.Equal((1, 20, 2, 3, true), (cp.Reward, cp.TimeLimit, cp.Order, cp.RaceNumber, cp.Finish));
        Assert.True(fx.ActiveSelf);
        Assert.Equal(new List<object?> { 1, 20, 2, 3, 1 }, (List<object?>)cp.SerializeCustom()!);
        // no manager: never shown
        cp.Show(true);
        Assert.False(go.ActiveSelf);
        var stop = new GameObject("stop").AddComponent<IWCustomStop>();
        stop.DeSerializeCustom(new List<object?> { 1L });
        Assert.True(stop.OppositeSide);
        // Input that is not a list is ignored: the side read before is kept and nothing is thrown.
        stop.DeSerializeCustom("nonsense");
        Assert.True(stop.OppositeSide);
    }

    [Fact]
    public void AnOpenWorldBusDriveStartsAtTheMissionsCellAtNoonWithATourStopIconsAndTheVehiclesDayLook()
    {
        // level 0 (old town), mission 3: a bus tour of 3 stops from cell 1_1
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "0", "--mission", "0:3");
        var m = (IWGameManager)f.Manager;
        // the level follows the device's clock: at 08:00 it stays at noon
        m.DeviceClock = () => new DateTime(2026, 12, 27, 8, 0, 0);
        f.Ready();
        Assert.True(m.WorldReady);
        var iw = IWManager.Instance!;
        Assert.Equal("1_1", iw.SpawnCell);
        Assert.True(iw.Route.Count > 0);
        Assert.NotNull(f.Manager.LocalVehicle!.GetComponent<IWPlayer>());
        var climate = IWClimate.Instance!;
        Assert.True(climate.Enabled);
        Assert.Equal(100001f, climate.DayLength);
        // Time of day is a fraction of the whole day, so 0.5 is noon and 0 is midnight.
        Assert.Equal(0.5f, climate.TimeOfDay, 3);
        Assert.Equal(f.Player.Weather, climate.CanRain);
        // one icon for each bus-stop object of the cells with stops; their other objects get none
        var withStops = iw.Cells.Values.Where(c => c.destinations).SelectMany(c => c.assets).ToList();
        int stops = withStops.Count(a => IWGameManager.BusStopAssets.Contains(a.prefabid));
        Assert.True(stops > 0);
        // Proves that the cells with stops hold other objects too; otherwise the count below could
        // not show that those are left without icons.
        Assert.Contains(withStops, a => !IWGameManager.BusStopAssets.Contains(a.prefabid));
        Assert.Equal(stops, m.BusStopIconsPinned);

        // the vehicles' look follows the climate's night: the player's paint and glass, the parked cars' glass and paints
        var paint = m.GameData.GetVehicle(f.Player.VehicleID).Mat!;
        var body = f.Manager.LocalVehicle!.GetComponentsInChildren<Zeb.Engine.Rendering.Renderer>().First(r => r.GameObject.Name.StartsWith("Body"));
        var parked = GameObject.Instantiate(iw.Assets.First(a => a.Name == "Parked saloon")).GetComponent<IWVehicle>()!.VehicleMesh!;
        var parkedPaint = Zeb.Content.OpenWorld.WorldObjects.ParkedPaints("taxi")[0];
        // A local function, so each call reads the shaders afresh and the same four looks can be
        // compared after every change of time. It reads shared materials, not copies belonging to
        // one renderer.
        Zeb.Engine.Rendering.Shader[] Looks() => [paint.Shader, body.GetSharedMaterial(BodyMeshes.Glass)!.Shader, parked.GetSharedMaterial(BodyMeshes.Glass)!.Shader, parkedPaint.Shader];
        Assert.All(Looks(), s => Assert.Same(VehicleShaders.Day, s));
        // 0.93 of a day is about 22:19, well into the night.
        climate.SetTime(0.93f);
        Assert.All(Looks(), s => Assert.Same(VehicleShaders.Night, s));
        Assert.True(parked.GetSharedMaterial(BodyMeshes.Glass)!.GetFloat(VehicleShaders.WindowGlowName) > 0f);
        // the paints light only their window band, which the body's own paint marks for the record's paint too
        Assert.NotNull(paint.GetTexture(Zeb.Engine.Rendering.Material.EmissionTexName));
        Assert.True(paint.GetFloat(VehicleShaders.WindowGlowName) > parkedPaint.GetFloat(VehicleShaders.WindowGlowName));
        climate.SetTime(0.5f);
        Assert.All(Looks(), s => Assert.Same(VehicleShaders.Day, s));

        // the world's tighter, cheaper shadow map is its own: the next scene starts from the defaults
        var world = Zeb.Engine.Rendering.RenderWorld.Of(f.Engine);
        Assert.Equal((60f, 1024), (world.ShadowDistance, world.ShadowMapSize));
        // The same render world object serves both scenes, so the open world's shadow settings
        // would carry over if nothing put the defaults back.
        f.Host.LoadScene("Start");
        f.Host.RunFrames(2);
        Assert.Equal((70f, 2048), (world.ShadowDistance, world.ShadowMapSize));
    }

    [Fact]
    public void TheWorldPreparesBehindAPercentageAndANightClockStartsAtMidnight()
    {
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "0", "--mission", "0:3");
        var m = (IWGameManager)f.Manager;
        m.DeviceClock = () => new DateTime(2026, 12, 27, 22, 0, 0);
        Zeb.Engine.UI.UiLabel? caption = null;
        var shown = new List<int>();
        // Frames are run one by one, 400 at most, because the caption has to be read while the
        // world is still preparing.
        for (int i = 0; i < 400 && !m.WorldReady; i++)
        {
            f.Host.RunFrame();
            // The overlay may not exist in the first frames, so the search repeats until a label
            // is found; inactive ones count too.
            caption ??= OverlayManager.Instance?.Overlay?.GameObject.GetComponentInChildren<Zeb.Engine.UI.UiLabel>(true);
            if (!m.WorldReady && caption != null && IWMinimap.Instance != null)
            {
                // the minimap's progress when the manager looked, this frame
                var match = System.Text.RegularExpressions.Regex.Match(caption.Text, @"^Preparing\.\.\.(\d+)%$");
                Assert.True(match.Success, caption.Text);
                int pct = int.Parse(match.Groups[1].Value);
                // The percentage may not fall below the last one shown, nor exceed the minimap's
                // own progress, which may have moved on since the manager read it. After 10, a
                // caption of 12 passes if the progress is at least 12, while 9 fails.
                Assert.InRange(pct, shown.Count == 0 ? 0 : shown[^1], IWMinimap.Instance.Progress);
                // Only changes are kept, so a count above one later means that the number really
                // moved.
                if (shown.Count == 0 || shown[^1] != pct) shown.Add(pct);
            }
        }
        Assert.True(m.WorldReady);
        Assert.True(shown.Count > 1, "the percentage never moved: " + string.Join(" ", shown));
        Assert.Equal("", caption!.Text);
        Assert.Equal(0f, IWClimate.Instance!.TimeOfDay, 3);
        Assert.True(IWClimate.Instance.Night);
        // the night came after the scene start gave the paint its day look: the paint follows it
        Assert.Same(VehicleShaders.Night, m.GameData.GetVehicle(f.Player.VehicleID).Mat!.Shader);
    }

    [Fact]
    public void NoBusStopIconsInATaxiDrive()
    {
        // vehicle 1, a cab, on the old town's cab level
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "1", "--mission", "6:0");
        var m = (IWGameManager)f.Manager;
        f.Host.RunUntil(() => m.LocalVehicle != null, 400, "the cab's spawn");
        // Confirms that the mission is a taxi drive, so the zero below is that mode's result.
        Assert.Equal(GameMode.eTaxi, m.GetGameMode());
        Assert.Equal(0, m.BusStopIconsPinned);
    }

    [Fact]
    public void TheHudButtonsRainRelayAndLowQualitySwitchOfTheOpenWorld()
    {
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "0", "--mission", "0:3").Ready();
        var m = (IWGameManager)f.Manager;
        var hud = f.Hud;
        var mm = IWMinimap.Instance!;
        Assert.True(m.BusStopIconsPinned > 0);

        // The button is a toggle, and its colour tells the state: blue while the map is open,
        // white once it is closed.
        m.OnMinimap();
        Assert.True(mm.IsVisible());
        Assert.Equal(IWGameManager.Blue, hud.Minimap!.DefaultColor);
        m.OnMinimap();
        Assert.False(mm.IsVisible());
        Assert.Equal(Zeb.Engine.Rendering.Color.White, hud.Minimap.DefaultColor);

        // wipers: slow green, fast blue, off white
        var expected = new[] { BusGameManager.Lit, IWGameManager.Blue, Zeb.Engine.Rendering.Color.White };
        foreach (var colour in expected)
        {
            // Each press moves one step on, and the third returns to off.
            m.OnWipersButton();
            Assert.Equal(colour, hud.Wipers!.DefaultColor);
        }

        // the climate's rain: on outdoors, paused under cover; snow is no rain
        var rain = f.Manager.LocalVehicle!.GetComponentInChildren<Rain>()!;
        var relay = IWClimate.Instance!.RainCallback!;
        // Calling the relay directly makes the result independent of the climate's own weather.
        // The first value says whether it rains, the second whether the bus is outdoors; under
        // cover the rain stays on but is paused.
        relay(new List<object?> { true, true });
        Assert.True(rain._raining);
        Assert.False(rain._pause);
        relay(new List<object?> { true, false });
        Assert.True(rain._pause);
        relay(new List<object?> { false, true });
        Assert.False(rain._raining);

        // too slow: traffic gone for good, the far clip kept
        var cam = m.MainCamera!.GetComponent<Zeb.Engine.Rendering.Camera>()!;
        float far = cam.FarClip;
        m.OnAutoLowQuality();
        // The frame lets the removal of the traffic take effect before it is looked for.
        f.Host.RunFrame();
        Assert.Null(TrafficSystem.Instance());
        Assert.False(f.Player.Traffic);
        Assert.Equal(1, IWManager.Instance!.AssetQuality);
        Assert.Equal(far, cam.FarClip);
    }

    [Fact]
    public void TheSnowLevelSnowsForGood()
    {
        // vehicle 4's level 4 is the snowy mountains
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "4", "--mission", "4:0");
        f.Ready();
        var climate = IWClimate.Instance!;
        Assert.True(climate.Snow);
        Assert.True(climate.Raining);
        // It is falling although the probability is zero, so the snow does not hang on a chance of
        // rain.
        Assert.Equal(0f, climate.RainProbability);
        Assert.True(climate.CanRain);
        // snow is no rain on the windscreen
        Assert.False(f.Manager.LocalVehicle!.GetComponentInChildren<Rain>()!._raining);
    }

    [Fact]
    public void AMapThatFailsToLoadEndsTheDriveWithoutStatisticsBackToTheMenu()
    {
        // The host is built by hand so that the level data can be changed between creating the
        // engine and loading the scene.
        using var host = new Zeb.Engine.Hosting.HeadlessHost(frameTime: 1f / 50f, options: LaunchOptions.Parse(["--vehicle-id", "0", "--mission", "0:3"], out _), compose: Zeb.ZebGame.Compose);
        var gd = Zeb.Content.GameData.GameDataTables.GetOrCreate(host.Engine);
        // Every level of the vehicle gets the missing map, so whichever one the mission picks will
        // fail to load.
        foreach (var l in gd.GetVehicle(0).Levels) l.LevelData.Map = "no_such_map";
        host.LoadScene(IWWorldScene.SceneName);
        var m = (IWGameManager)GameManager.Instance!;
        host.RunUntil(() => m.Ended, 100, "the drive's end");
        // At 50 frames a second this is 2.4 seconds more, in which a late spawn or late statistics
        // would show up.
        host.RunFrames(120);
        Assert.Null(m.LocalVehicle);
        Assert.False(m.HasStats);
        // The start menu, not the completed one, is what a drive that never began leads to.
        Assert.Equal(MenuMode.eStart, LocalPlayer.Instance.MenuMode);
    }
}
