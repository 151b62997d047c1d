/*
 * Plays whole drives through simulated keys, pad axes and button clicks, from the start of the
 * scene to the change back to the menu. The first class drives off and steers once for each input
 * layout and then cycles the cameras. The second takes a photo, moves the seat, quits through the
 * dialog and compares the player's record with what was stored. Both depend on order: the input
 * has to be chosen before Ready, and the drive has to reach the menu before the saved data is
 * read.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.Services;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Tests.Driving;

public class HeadlessDriveTests
{
    [Theory]
    [InlineData("axis")]
    [InlineData("buttons")]
    [InlineData("tilt")]
    [InlineData("wheel")]
    [InlineData("pad")]
    public void The_bus_drives_off_and_turns_with_each_layout_and_the_pad_while_the_cameras_cycle(string layout)
    {
        // The pad is not a layout of its own: the drive starts with the axis layout and the pad is
        // connected on top of it.
        bool pad = layout == "pad";
        using var f = DriveFixture.Quiet(TrainingTrackScene.SceneName, "--vehicle-id", "0", "--input", pad ? "axis" : layout, "--time", "dusk");
        if (pad)
        {
            f.Player.Gamepad = true;
            f.Host.SetGamepad(0, true);
            // The triggers run from -1 released to 1 fully pressed, so both are put at rest first;
            // at 0 they would count as half pressed.
            f.Host.SetGamepadAxis(0, GamepadAxis.RightTrigger, -1f);
            f.Host.SetGamepadAxis(0, GamepadAxis.LeftTrigger, -1f);
            // Loaded again so that the drive starts with the pad already chosen and connected.
            f.Host.LoadScene(TrainingTrackScene.SceneName);
        }
        f.Ready();
        Assert.Equal(pad, f.Manager.IsGamepad());
        var start = f.VehiclePosition;
        var heading = f.Manager.LocalVehicle!.Transform.Forward;
        if (pad) f.Host.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f);
        else f.Host.PressKey(Key.W);
        f.Host.RunSeconds(3f);
        if (pad) f.Host.SetGamepadAxis(0, GamepadAxis.LeftX, 0.8f);
        else f.Host.PressKey(Key.D);
        f.Host.RunSeconds(1.2f);
        f.Host.ReleaseKey(Key.W);
        f.Host.ReleaseKey(Key.D);
        // Rounds halves to even to match the label, so 12.5 would read 12. It is read before
        // another frame runs, while label and drivetrain still agree.
        int shown = (int)MathF.Round(f.Drivetrain.FakeVeloKmh, MidpointRounding.ToEven);
        Assert.Equal(shown.ToString(), f.Manager.SpeedLabel!.Text);
        var moved = f.VehiclePosition - start;
        Assert.NotNull(f.Manager.LastWaypoint); // the lane points passed reach the manager
        Assert.True(moved.Length() > 8f, layout + " moved " + moved.Length());
        // The Y part of old heading × new heading is positive for a turn to the right, as Z × X =
        // Y. For level headings it is the sine of the angle, so 0.02 is a little over one degree.
        float turned = Vector3.Cross(heading, f.Manager.LocalVehicle.Transform.Forward).Y;
        Assert.True(turned > 0.02f, layout + " turned " + turned); // to the right

        var cams = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            f.Host.TapKey(Key.V);
            cams.Add(f.Controller!.GetActiveCamera());
            // The label counts from 1 while the camera index counts from 0: camera 1 shows "2".
            Assert.Equal((cams[^1] + 1).ToString(), f.Hud.CameraName!.Text);
        }
        // Starts at camera 0, so the fourth tap has to wrap round to it.
        Assert.Equal([1, 2, 3, 0], cams);
    }
}

/// <summary>
/// Leaves the drive as a player would, by keys and dialog buttons, and then checks both the record
/// in memory and the one read back from storage.
/// </summary>
public class DialogQuitTests
{
    [Fact]
    public void Quitting_through_the_dialog_after_a_photo_and_a_seat_change_saves_camera_seat_statistics_and_photo_and_opens_the_menu()
    {
        using var f = DriveFixture.Quiet(TrainingTrackScene.SceneName, "--vehicle-id", "0", "--input", "buttons").Ready();
        f.Host.PressKey(Key.W);
        f.Host.RunSeconds(3f);
        f.Host.ReleaseKey(Key.W);
        f.Host.TapKey(Key.V); // the cabin
        f.Host.TapKey(Key.P);
        // The photo is completed over the following frames, so they run before Escape stops the
        // time.
        f.Host.RunFrames(3);
        f.Host.TapKey(Key.Escape);
        Assert.True(f.Manager.QuitConfirm!.ActiveSelf);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        f.Hud.AdjustSeatBtn!.Click();
        var seat = f.Hud.AdjustSeat!;
        Assert.True(seat.IsOpen);
        seat.UpDown!.Value = 0.9f;
        seat.OnContinue();
        // The quit dialog is opened a second time, since the seat panel came in between and Yes
        // has still to be clicked.
        f.Host.TapKey(Key.Escape);
        f.Hud.QuitYes!.Click();
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name.Equals("Menu", StringComparison.OrdinalIgnoreCase), 600, "the menu");

        var player = LocalPlayer.Instance;
        Assert.Equal(1, player.DriveCam);
        Assert.True(f.Engine.Services.Get<AppStorage>().Exists("ZEB_0.jpg"));
        Assert.Equal(1, player.PhotoCount);
        // the stored document, read back by a fresh record
        var fresh = new LocalPlayer();
        var gd = Zeb.Content.GameData.GameDataTables.GetOrCreate(f.Engine);
        float before = gd.GetVehicle(0).SeatPos[0];
        // The controller adjusts the vehicle record's own array, so the seat change is already in
        // the table before anything is loaded.
        Assert.Equal(0.9f, before, 3);
        // Overwritten so that the 0.9 found after LoadFromLocal must have come from storage and
        // not from the value left in the table.
        gd.GetVehicle(0).SeatPos[0] = 0.5f;
        Assert.True(fresh.LoadFromLocal(gd));
        Assert.Equal((1, 1), (fresh.DriveCam, fresh.PhotoCount));
        Assert.Equal(0.9f, gd.GetVehicle(0).SeatPos[0], 3);
        Assert.Equal(MenuMode.eCompleted, player.MenuMode);
        var stats = player.ActiveProfile.GetNextStats();
        Assert.NotNull(stats);
        Assert.Equal(1, stats!.GameCount);
        Assert.True(stats.Distance > 5);
    }
}
