/*
 * Plays taxi missions through the real scenes, on a host without a window, at 25 frames a second.
 * The first test loads the old town drive, lets an autopilot steer and work the doors, and samples
 * the cab, the banner and the distance label after each frame until the mission ends. The second
 * swaps the map before the scene loads, so that no tour can be made, and checks that the cab still
 * spawns and does nothing.
 */
using Zeb.Content.OpenWorld;
using Zeb.Engine.Core;
using Zeb.Content.Scenes;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Tests.Driving;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

public class TaxiDriveTests
{
    [Fact]
    public void TwoClientsOnOldTownCabsAreServedFromSceneLoadToTheMenu()
    {
        // level 6 (old town cabs), mission 1: two clients from cell 0_1, in the vintage cab
        using var f = DriveFixture.Quiet(1f / 25f, IWWorldScene.SceneName, "--vehicle-id", "1", "--mission", "6:1", "--seed", "3").Ready();
        var taxi = Assert.IsType<TaxiInputManager>(f.Controller);
        var iw = IWManager.Instance!;
        // Two clients need four legs, a pick-up and a drop-off for each.
        Assert.Equal(4, iw.Route.Count);
        Assert.Equal(2, taxi.Clients);
        var said = new List<string>();
        f.Manager.Notification!.Added += (text, _) => said.Add(text);
        var distance = f.Hud.RouteDistance!;
        var distances = new HashSet<string>();
        var pilot = TaxiAutopilot.Attach(taxi);
        pilot.Speed = 30f;
        int frames = 0, afterFirst = -1;
        // The cap of 6000 frames is 240 seconds of game time, so a cab that gets stuck fails the
        // assertions below instead of looping for ever.
        while (!f.Manager.Ended && frames++ < 6000)
        {
            f.Host.RunFrame();
            // Taken once, on the first frame with somebody aboard. The expected 1 shows that a
            // client is counted on getting in, not at the drop-off.
            if (afterFirst < 0 && taxi.PassengersAboard.Count > 0) afterFirst = f.Manager.Stats.TaxiPassengers;
            if (distance.GameObject.ActiveSelf) distances.Add(distance.Text);
        }
        Assert.Equal(["in", "out", "in", "out"], pilot.Served);
        Assert.Equal(1, afterFirst);
        Assert.Contains("1 more passanger to serve", said);
        Assert.Contains("Destination reached, open door!", said);
        // the distance left falls cell by cell to the stop's own cell
        Assert.Contains("0m", distances);
        Assert.Contains("108m", distances);
        Assert.True(f.Player.ActiveMission!.Success);
        Assert.Equal(2, f.Manager.Stats.TaxiPassengers);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "LevelLoader", 600, "the loading scene");
        Assert.Equal("menu", Globals.NextLevelName);
    }

    [Fact]
    public void AMapWithoutTaxiStandsGivesAnEmptyTourThatIsLoggedAndServesNobody()
    {
        var lines = new List<string>();
        void Heard(LogLevel level, string text) { if (level >= LogLevel.Warning) lines.Add(text); }
        // The handler hangs on a shared event, so the finally block must take it off again or it
        // would go on collecting lines from later tests.
        Log.Message += Heard;
        try
        {
            using var host = new Zeb.Engine.Hosting.HeadlessHost(frameTime: 1f / 25f, options: LaunchOptions.Parse(["--vehicle-id", "1", "--mission", "6:1"], out _), compose: Zeb.ZebGame.Compose);
            LocalPlayer.Instance.Traffic = false;
            // the cab's level on the mountains, whose map has no taxi stands
            var gd = Zeb.Content.GameData.GameDataTables.GetOrCreate(host.Engine);
            foreach (var l in gd.GetVehicle(1).Levels) l.LevelData.Map = "mountains";
            host.LoadScene(IWWorldScene.SceneName);
            var m = (BusGameManager)Zeb.Driving.GameManager.Instance!;
            host.RunUntil(() => m.LocalVehicle != null, 400, "the cab's spawn");
            host.RunFrames(5);
            var taxi = m.LocalVehicle!.GetComponent<TaxiInputManager>()!;
            Assert.Equal(0, taxi.Clients);
            Assert.Empty(IWManager.Instance!.Route);
            Assert.Contains(lines, l => l.StartsWith("Taxi: no tour of 4 taxi stops from cell 0_1 on map mountains", StringComparison.Ordinal));
            // With no client and no stop reached, the button has nothing to open the doors for.
            taxi.PerformDoorsAction(-1);
            Assert.False(taxi.DoorsOpen);
        }
        finally { Log.Message -= Heard; }
    }
}
