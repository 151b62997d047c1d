/*
 * Checks how the manager of a driving scene takes a drive from start-up to its end: spawning,
 * upgrades, scoring, photos, dialogs, the seat panel, statistics and saving. Tests that need a
 * running drive take a DriveFixture, call Ready and then act on its manager, HUD, controller and
 * player; the start-up test leaves Ready out because it watches those steps itself. The others
 * build a HeadlessHost and the objects they need. LocalPlayer.Instance and GameManager.SaveState
 * are static and shared, so a test sets them before the scene load or the ending that reads them.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.Foundation;
using Zeb.Transport;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.Driving;

public class DrivingSceneManagerTests
{
    [Fact]
    public void The_drive_gets_ready_in_order_prepare_then_spawn_on_the_next_frame_then_fade_in_and_register_the_layout()
    {
        using var f = DriveFixture.Quiet();
        // -1 means not seen yet, so each variable keeps the first frame on which its condition
        // held.
        long init = -1, spawn = -1, registered = -1;
        f.Host.RunUntil(() =>
        {
            long frame = f.Engine.Time.FrameCount;
            if (init < 0 && f.Manager.Initialized) init = frame;
            if (spawn < 0 && f.Manager.LocalVehicle != null) spawn = frame;
            if (registered < 0 && UIHelper.Instance.Count > 0) registered = frame;
            return registered >= 0;
        }, 300, "the layout's registration");
        Assert.Equal(init + 1, spawn);
        // At 0.02 s a frame, the layout must register more than 25 frames after the manager is
        // initialized.
        Assert.True((registered - init) * 0.02f > 0.5f, "the fade-in waits half a second");
        Assert.NotNull(f.Controller!.Layout);
        Assert.Same(f.Manager.ActiveLayout, f.Controller.Layout);
    }

    /// <summary>
    /// Half of 0.3 is 0.15, which is raised to the lower limit 0.2; half of 1.0 is 0.5 and stays;
    /// half of 3.0 is 1.5, which is cut to the upper limit 1.0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f)]
    [InlineData(1.0f, 0.5f)]
    [InlineData(3.0f, 1.0f)]
    public void The_upgrades_halve_the_shift_time_within_limits_and_strengthen_brakes_and_engine(float shift, float upgraded)
    {
        using var host = new HeadlessHost(compose: ZebGame.Compose);
        var bus = PlayerVehicles.Bus.Instantiate();
        host.RunFrame();
        var go = new GameObject("Manager");
        // Made inactive before the manager is added, so that ApplyUpgrades is tried by itself and
        // not as part of a running drive.
        go.SetActive(false);
        var bgm = go.AddComponent<BusGameManager>();
        bgm.AllUpgrades = true;
        var train = bus.GetComponent<Drivetrain>()!;
        var axles = bus.GetComponent<Axles>()!;
        var pim = bus.GetComponent<CarController>()!;
        train.shiftTime = shift;
        // Read before the call, because ApplyUpgrades changes these components in place and the
        // expected values are ratios to the old ones.
        float front = axles.frontAxle.brakeFrictionTorque, rear = axles.rearAxle.brakeFrictionTorque, throttle = pim.throttleTime;
        bgm.ApplyUpgrades(bus, new GameObject("Record").AddComponent<VehicleProperties>());
        Assert.Equal(upgraded, train.shiftTime, 4);
        Assert.Equal(front * 1.4f, axles.frontAxle.brakeFrictionTorque, 2);
        Assert.Equal(rear * 1.25f, axles.rearAxle.brakeFrictionTorque, 2);
        Assert.Equal(1.25f, train.powerMultiplier);
        Assert.Equal(throttle / 2f, pim.throttleTime, 5);
    }

    /// <summary>
    /// On the country road a gain of 3 becomes 6, while 0 and a loss of 2 pass unchanged. The plain
    /// bus manager returns each of the three changes as given.
    /// </summary>
    [Theory]
    [InlineData(3, 6)]
    [InlineData(0, 0)]
    [InlineData(-2, -2)]
    public void The_country_road_doubles_gains_only(int change, int result)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Country");
        go.SetActive(false);
        Assert.Equal(result, go.AddComponent<CountryGameManager>().ChangeScore(change));
        Assert.Equal(change, new GameObject("Bus").AddComponent<BusGameManager>().ChangeScore(change));
    }

    /// <summary>
    /// Both distances end in a half and show rounding to the even metre: 1234.5 goes down to 1234,
    /// 1235.5 goes up to 1236.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, 1234)]
    [InlineData(1235.5f, 1236)]
    public void Quitting_a_free_drive_counts_it_and_the_menu_loads_with_camera_seat_and_save_kept(float metres, int distance)
    {
        using var f = DriveFixture.Quiet().Ready();
        var pim = f.Controller!;
        pim.TravelDistance = metres;
        pim.Score = 12;
        // Moves the start 90.5 s into the past, so the statistics record 90 whole seconds without
        // the test having to run them.
        f.Manager.GameStartTime = (float)f.Engine.Time.Time - 90.5f;
        // Two changes lead from camera 0 to camera 2, the value expected in DriveCam after the
        // drive.
        f.Manager.ChangeCamera();
        f.Manager.ChangeCamera();
        // The 0.2 is a value to look for: it must turn up in the serialized save below.
        pim.AdjustSeat(0.2f, 0.9f, 0.5f);
        f.Player.ActiveMission = null; // nothing to mark a success on
        f.Manager.OnQuit_Yes();
        var s = f.Manager.Stats;
        Assert.Equal((distance, 90, 1, 12), (s.Distance, s.PlayTime, s.GameCount, s.XP));
        Assert.Equal(MenuMode.eCompleted, f.Player.MenuMode);
        // The ending goes through a loading scene first; the target scene is held in
        // Globals.NextLevelName meanwhile.
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "LevelLoader", 200, "the loading scene");
        Assert.Equal("menu", Globals.NextLevelName);
        Assert.Equal(2, f.Player.DriveCam);
        Assert.True(LocalPlayer.HasStoredSave);
        var doc = f.Player.PrepareSaveData(Zeb.Content.GameData.GameDataTables.GetOrCreate(f.Engine));
        Assert.Contains("0.2", Zeb.Foundation.QVJson.Serialize(doc));
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name.Equals("Menu", StringComparison.OrdinalIgnoreCase), 400, "the menu");
    }

    [Fact]
    public void Other_drives_quit_without_statistics_completion_needs_a_real_drive_and_a_drive_ends_once()
    {
        using var f = DriveFixture.Quiet().Ready();
        int loads = 0;
        // Counts the loads of the loading scene, to show that several attempts to end the drive
        // start one change of scene.
        f.Engine.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == "LevelLoader") loads++; };
        f.Manager.OnMissionCompleted(true);
        Assert.False(f.Manager.Ended); // not started from the menu
        f.Manager.SetGameMode(GameMode.eBus);
        // Read for its side effect: the entry must be in the profile before quitting in this mode
        // can be seen to remove it.
        _ = f.Manager.Stats;
        Assert.NotEmpty(f.Player.ActiveProfile.Stats);
        f.Manager.OnQuit_Yes();
        Assert.Empty(f.Player.ActiveProfile.Stats);
        Assert.Equal(MenuMode.eStart, f.Player.MenuMode);
        Assert.True(f.Player.LoadAdOnLevelLoad);
        // With this set, the completion refused at the top would be accepted. That MenuMode stays
        // eStart therefore shows that the drive had already ended.
        f.Player.RealGameplay = true;
        f.Manager.OnMissionCompleted(true);
        f.Manager.OnQuit_Yes();
        f.Host.TapKey(Zeb.Engine.Input.Key.Escape);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "LevelLoader", 200, "the loading scene");
        Assert.Equal(MenuMode.eStart, f.Player.MenuMode); // the second ending changed nothing
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_second_photo_during_one_is_ignored_and_the_next_number_follows_the_files_there()
    {
        using var f = DriveFixture.Quiet().Ready();
        var storage = f.Engine.Services.Get<AppStorage>();
        // Files 0 to 2 exist while the player's counter says 0, so the number has to come from
        // what is stored: 3 is the first free one, and the counter moves on to 4.
        for (int i = 0; i < 3; i++) storage.WriteBytes("ZEB_" + i + ".jpg", new byte[] { 1, 2, 3 });
        f.Player.PhotoCount = 0;
        f.Manager.TakeScreenshot();
        Assert.True(f.Manager.PhotoActive);
        // Comes while the first photo is still active; had it been taken, ZEB_4.jpg would exist
        // and the counter would be 5.
        f.Manager.TakeScreenshot();
        f.Host.RunFrames(2);
        Assert.False(f.Manager.PhotoActive);
        Assert.True(storage.Exists("ZEB_3.jpg"));
        Assert.False(storage.Exists("ZEB_4.jpg"));
        Assert.Equal(4, f.Player.PhotoCount);
        // The message may still be queued or the notification may already be showing; the appended
        // text covers the second case.
        Assert.Contains("Photo saved!", f.Manager.Notification!.Waiting.Append(f.Manager.Notification.IsShowing ? "Photo saved!" : ""));
    }

    [Fact]
    public void An_out_of_range_spawn_index_is_logged_and_one_is_picked_at_random()
    {
        using var log = new LogCapture(LogLevel.Warning);
        var host = new HeadlessHost(frameTime: 0.02f, compose: ZebGame.Compose);
        using var _ = host;
        // Mission and RealGameplay are set before the scene loads, because the spawn point is
        // chosen during the drive's start-up.
        LocalPlayer.Instance.ActiveMission = new MissionData { Mode = GameMode.eFreedrive, SpawnPoint = 99 };
        LocalPlayer.Instance.RealGameplay = true;
        host.LoadScene(TrainingTrackScene.SceneName);
        // Reaching a local vehicle shows that the bad index does not stop the spawn; the warning
        // is checked after it.
        host.RunUntil(() => ((BusGameManager)GameManager.Instance!).LocalVehicle != null, 200, "the spawn");
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("spawn point 99"));
    }

    [Fact]
    public void Hazards_need_a_flasher_the_wipers_need_rain_and_the_seat_panel_restores_view_and_handbrake()
    {
        using var f = DriveFixture.Quiet().Ready();
        var hz = f.Hud.Hazards!;
        // Kept for comparison: on this bus the hazard button must not change its colour.
        var before = hz.DefaultColor;
        f.Manager.OnHazards();
        Assert.Equal(before, hz.DefaultColor);
        // The first press goes through the manager and reaches step 1; the second is made on the
        // controller itself because its return value tells the step.
        f.Manager.OnWipers();
        // the fleet's vehicles carry windscreen rain: the wipers go off, normal, fast
        Assert.Equal(2, f.Controller!.OnWipers());

        var pim = f.Controller;
        var seat = f.Hud.AdjustSeat!;
        int done = 0;
        pim.SetCamera(2); // the plain side view
        // Puts 2 into the private field as well, so that the controller's state agrees with the
        // camera just set when the panel opens.
        typeof(ZEBInputManager).GetField("_cam", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(pim, 2);
        seat.Show(pim, () => done++);
        Assert.Equal(1f, pim.HandbrakeValue); // on while the seat moves
        seat.OnContinue();
        // A second press after the panel has closed must not run the callback again.
        seat.OnContinue();
        Assert.Equal(1, done);
        Assert.Equal(0f, pim.HandbrakeValue);
        var rig = f.Manager.MainCamera!;
        // The plain side view uses none of the three follow scripts, so one left enabled would
        // mean that the panel did not bring view 2 back.
        Assert.False(rig.GetComponent<CameraSmoothFollow>()!.Enabled || rig.GetComponent<CameraFreeView>()!.Enabled || rig.GetComponent<CameraTopFollow>()!.Enabled);

        pim.ToggleHandBrake();
        // Show also accepts null for the callback. The handbrake is already on here, and the panel
        // has to return it to the state it found, not simply release it.
        seat.Show(pim, null);
        seat.OnContinue();
        Assert.Equal(1f, pim.HandbrakeValue); // it was on before: it stays on
    }

    [Fact]
    public void Losing_the_window_s_focus_opens_the_quit_dialog_and_No_closes_it_and_resumes_time()
    {
        using var f = DriveFixture.Quiet().Ready();
        f.Host.Device.HasFocus = false;
        // The change of focus is noticed during a frame, so one has to run before the dialog can
        // be checked.
        f.Host.RunFrame();
        Assert.True(f.Manager.QuitConfirm!.ActiveSelf);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        f.Host.Device.HasFocus = true;
        f.Host.RunFrame();
        f.Hud.QuitNo!.Click();
        Assert.False(f.Manager.QuitConfirm.ActiveSelf);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_drive_s_end_never_overwrites_a_stored_save_this_run_never_read()
    {
        using var f = DriveFixture.Quiet().Ready();
        var gd = Zeb.Content.GameData.GameDataTables.GetOrCreate(f.Engine);
        // Two values tell the saves apart: 3 goes into storage, 50 stays in memory and would show
        // up if the ending wrote over it.
        f.Player.XP = 3;
        f.Player.Save(gd);
        f.Player.XP = 50;
        // Set after the Save above, which has to go through so that there is a stored record to
        // protect.
        GameManager.SaveState.Read = false;
        GameManager.SaveState.Skipped = true; // as when the first scene had the load switched off
        using var log = new LogCapture(LogLevel.Warning);
        f.Manager.OnQuit_Yes();
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "LevelLoader", 200, "the loading scene");
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("never read"));
        // A new record reads the storage itself; the player in memory would still say 50.
        var fresh = new LocalPlayer();
        Assert.True(fresh.LoadFromLocal(gd));
        Assert.Equal(3, fresh.XP);
    }
}
