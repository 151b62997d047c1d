/*
 * Runs the development scene end to end with the game's own composition, from command-line options
 * to a spawned bus with a route. The test waits for the drive component to report a vehicle, since
 * the world and the minimap have to be ready first, and then reads the shared instances of the
 * map, climate and sign systems.
 */
using Zeb.Content.Scenes;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.OpenWorld;

namespace Zeb.Tests.OpenWorld;

public class OpenWorldSceneTests
{
    [Fact]
    public void TheDevelopmentSceneBuildsTheMapSpawnsTheBusAndLaysATour()
    {
        var options = LaunchOptions.Parse(new[] { "--map", "oldtown", "--time", "night", "--spawn", "0_-3" }, out _);
        // Seed and frame time are fixed, so runs repeat.
        using var host = new HeadlessHost(seed: 2, frameTime: 1f / 30f, options: options, compose: Zeb.ZebGame.Compose);
        using var log = new LogCapture(LogLevel.Warning);
        host.LoadScene(OpenWorldTestScene.SceneName);
        host.RunFrame();
        var drive = GameObject.Find("Open world drive")!.GetComponent<OpenWorldDrive>()!;
        host.RunUntil(() => drive.PlayerVehicle != null, 400, "the world is ready and the bus spawned");
        var iw = IWManager.Instance!;
        Assert.Equal("oldtown", iw.MapName);
        Assert.Equal(4, IWMinimap.Instance!.MinimapCells.Count);
        Assert.True(IWMinimap.Instance.IsVisible());
        Assert.Equal(IWEffectTrigger.PlayerTag, drive.PlayerVehicle!.Tag);
        Assert.Equal(8, iw.Route.Count);
        Assert.Equal(iw.Route[0], iw.RouteTarget);
        Assert.True(IWClimate.Instance!.Night);
        Assert.Equal("0_-3", iw.SpawnCell);
        // Gives street cells and signs time to appear before they are counted.
        host.RunSeconds(2f);
        Assert.InRange(iw.VisibleCells.Count, 3, 12);
        Assert.True(IWTextManager.Instance!.Rendered > 0, "street signs rendered their names");
        // Warnings about sounds are let through; any other fails the test.
        Assert.DoesNotContain(log.Messages, m => m.level >= LogLevel.Warning && !m.text.Contains("sound"));
    }
}
