using System.Numerics;
using Zeb.Content.Buses;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

/// <summary>
/// An open-world bus drive from the scene's load, driven by the autopilot along the world's route; it
/// keeps every banner text and what it saw of each stop served.
/// </summary>
public sealed class OpenWorldBusDrive : IDisposable
{
    public sealed record Halt(BusStopTriggerArea Stop, float Distance, int ScoreChange, bool Requested, bool SignLit, int Boarders, int Alighters);

    public readonly HeadlessHost Host;
    public readonly List<string> Texts = new();
    public readonly List<Halt> Halts = new();
    public readonly List<string> Scenes = new();
    public readonly BusInputManager Bus;
    public readonly Autopilot Pilot;
    public readonly IWGameManager Manager;
    public int Frames;
    public GameObject? FinishSeen;
    public int RidersSeated;

    private int _score;
    private bool _requested, _signLit, _inStation;

    public int Replays;

    public OpenWorldBusDrive(string mission, int seated = 0, Action<GameDataProperties>? data = null, bool traffic = false)
    {
        Host = new HeadlessHost(frameTime: 1f / 50f, options: LaunchOptions.Parse(["--vehicle-id", "0", "--mission", mission], out _), compose: ZebGame.Compose);
        // the autopilot keeps its lane but does not give way: the drive's own rules are what is tested
        LocalPlayer.Instance.Traffic = traffic;
        data?.Invoke(Zeb.Content.GameData.GameDataTables.GetOrCreate(Host.Engine));
        Host.Engine.Scenes.SceneLoaded += (s, _) => Scenes.Add(s.Name);
        Host.LoadScene(IWWorldScene.SceneName);
        Manager = (IWGameManager)GameManager.Instance!;
        Host.RunUntil(() => Manager.LocalVehicle != null, 400, "the bus's spawn");
        Bus = Manager.LocalVehicle!.GetComponent<BusInputManager>()!;
        Manager.Notification!.Added += (t, _) => Texts.Add(t);
        RidersSeated = Autopilot.SeatRiders(Bus, seated);
        Pilot = Autopilot.Attach(Bus, Manager.GameData.GetVehicle(LocalPlayer.Instance.VehicleID), IWManager.Instance);
    }

    /// <summary>Runs until the menu is loaded or the frame budget ends; true when the menu came.</summary>
    public bool DriveToMenu(int frames)
    {
        for (; Frames < frames; Frames++)
        {
            if (Scenes.Contains(LevelLoader.DefaultScene)) return true;
            Host.RunFrame();
            if (Manager.IsDestroyed) continue;
            Watch();
        }
        return Scenes.Contains(LevelLoader.DefaultScene);
    }

    public void Watch()
    {
        if (Bus.IsDestroyed) return;
        // a replay (passengers thrown, a walker struck) waits for the player's Continue
        if (Bus.InReplay && Manager.ReplayContinue is { } go && go.GameObject.ActiveInHierarchy)
        {
            Replays++;
            go.Click();
        }
        var leg = Bus.CurrentLeg?.BusStopTrigger;
        if (!Bus.InStation && leg != null && Bus.StopRequest == leg)
        {
            _requested = true;
            _signLit |= GameMenuHelper.Instance?.RequestStop?.ActiveSelf == true;
        }
        if (Bus.FinishMarker != null) FinishSeen = Bus.FinishMarker;
        if (Bus.InStation && !_inStation)
        {
            var stop = Bus.BusStop!;
            Halts.Add(new Halt(stop, Vector3.Distance(Bus.Transform.Position, stop.Transform.Position), Bus.Score - _score, _requested, _signLit,
                Bus.Boarders.Count, Bus.Alighters.Count));
            _requested = _signLit = false;
        }
        _inStation = Bus.InStation;
        _score = Bus.Score;
    }

    public void Dispose() => Host.Dispose();
}

public class OpenWorldBusDriveTests
{
    [Fact]
    public void AOneStopRoundOnOldtownIsServedFromSceneLoadToTheMenu()
    {
        // oldtown's first mission, one stop, from cell 0_2 beside a stop cell; riders aboard, so the stop has alighters
        using var d = new OpenWorldBusDrive("0:0", seated: 3, data: gd => gd.GetVehicle(0).FindLevel(0)!.LevelData.Missions[0].SpawnPoint = IWCell.SpawnId(0, 2));
        var mission = LocalPlayer.Instance.ActiveMission!;
        Assert.Equal(1, mission.MaxStops);
        // a straight street to the stop: at 40 km/h
        d.Pilot.Cruise = 11f;
        Assert.True(d.DriveToMenu(6000), "scenes " + string.Join(",", d.Scenes) + " active " + d.Host.Engine.Scenes.ActiveScene.Name + " texts: " + string.Join(" | ", d.Texts) + " at " + d.Bus.Transform.Position + " frames " + d.Frames);

        var halt = Assert.Single(d.Halts);
        // riders were picked before the bus arrived: the bell rang and the sign lit
        Assert.True(halt.Requested);
        Assert.True(halt.Alighters > 0 && halt.SignLit);
        Assert.True(halt.Boarders > 0);
        // a halt with the front door at the pole scores 2 or 3
        Assert.InRange(halt.Distance, 4f, 8f);
        Assert.Equal(BusInputManager.StopScore(halt.Distance), halt.ScoreChange);
        Assert.Contains("Bus stop, brake and when stopped open doors", d.Texts);
        Assert.Contains(d.Bus.ArrivalText(halt.Boarders, halt.Alighters), d.Texts);
        Assert.Contains("You can start driving!", d.Texts);
        Assert.Contains("Round completed, passengers " + halt.Boarders, d.Texts);

        // the alighters wait at the stop, the boarders sit
        Assert.Equal(d.RidersSeated - halt.Alighters + halt.Boarders, d.Bus.PassengersAboard.Count);
        Assert.All(halt.Stop.Passengers.Take(halt.Alighters), p => Assert.Same(halt.Stop.Transform, p.Transf.Parent));
        Assert.NotNull(d.FinishSeen);

        // statistics, and the menu through the loading scene
        var stats = d.Manager.Stats;
        Assert.Equal(halt.Boarders, stats.BusPassengers);
        Assert.Equal(d.Bus.Score, stats.XP);
        Assert.Equal(1, stats.GameCount);
        Assert.True(stats.Distance > 100, "distance " + stats.Distance);
        Assert.Equal(MenuMode.eCompleted, LocalPlayer.Instance.MenuMode);
        Assert.Equal(d.Bus.Score >= mission.MinimumScore, mission.Success);
        Assert.Equal(["LevelLoader", LevelLoader.DefaultScene], d.Scenes.SkipWhile(s => s != "LevelLoader").Take(2));
    }

    [Fact]
    public void InFreeDriveTheBusServesTheStopsItComesToAndTheDriveCountsWhenQuit()
    {
        // oldtown's free drive, from cell 0_2 beside a stop cell: no tour, the stops the bus's lane reaches are offered as it enters their cells
        using var d = new OpenWorldBusDrive("0:2", seated: 2, data: gd => gd.GetVehicle(0).FindLevel(0)!.LevelData.Missions[2].SpawnPoint = IWCell.SpawnId(0, 2));
        Assert.Equal(GameMode.eFreedrive, d.Manager.GetGameMode());
        Assert.Empty(IWManager.Instance!.Route);
        bool served = false;
        for (; d.Frames < 5000 && !served; d.Frames++)
        {
            d.Host.RunFrame();
            d.Watch();
            served = d.Halts.Count > 0 && !d.Bus.InStation;
        }
        Assert.True(served, "texts: " + string.Join(" | ", d.Texts) + " at " + d.Bus.Transform.Position);
        var halt = d.Halts[0];
        Assert.InRange(halt.Distance, 4f, 8f);
        Assert.Same(halt.Stop, d.Bus.PreviousStop);
        Assert.Contains("You can start driving!", d.Texts);
        d.Manager.OnQuit_Yes();
        Assert.True(d.DriveToMenu(d.Frames + 600));
        Assert.Equal(MenuMode.eCompleted, LocalPlayer.Instance.MenuMode);
        Assert.Equal(halt.Boarders, d.Manager.Stats.BusPassengers);
    }

    [DriveFact]
    public void AFiveStopTourOnOldtownThroughItsCrossroadsAndRoundaboutIsServedToSuccess()
    {
        using var d = new OpenWorldBusDrive("0:7", seated: 6, data: gd => gd.GetVehicle(0).FindLevel(0)!.LevelData.Missions[7].MinimumScore = 10);
        Assert.True(d.DriveToMenu(60000), "texts: " + string.Join(" | ", d.Texts) + " at " + d.Bus.Transform.Position);
        Assert.Equal(5, d.Halts.Count);
        Assert.All(d.Halts, h => Assert.InRange(h.Distance, 4f, 8f));
        Assert.True(LocalPlayer.Instance.ActiveMission!.Success);
        Assert.Equal(d.Halts.Sum(h => h.Boarders), d.Manager.Stats.BusPassengers);
        Assert.Contains("Round completed, passengers " + d.Halts.Sum(h => h.Boarders), d.Texts);
    }
}
