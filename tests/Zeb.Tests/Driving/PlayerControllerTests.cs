/*
 * Tests the player's controller on a real bus prefab without a driving scene: gear requests,
 * pedals, score, wheel grip, cameras, seat and lamps. ControllerFixture builds the bus, a button
 * layout and a vehicle record, runs one frame and then joins them with Initialize. The tests write
 * speed and gear straight into the drivetrain and call the controller's methods themselves, so a
 * result is read before another engine frame can change it.
 */
using System.Numerics;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Foundation;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.Driving;

/// <summary>The player's bus on its own, with a button layout and no scene manager.</summary>
public sealed class ControllerFixture : IDisposable
{
    public readonly HeadlessHost Host = new(frameTime: 1f / 50f, compose: ZebGame.Compose);
    public readonly ZEBInputManager Pim;
    public readonly Drivetrain Train;
    public readonly ButtonPlayerInput Layout;
    public readonly VehicleProperties Record;

    /// <summary>
    /// The frame has to come between making the objects and Initialize, so that the bus's
    /// components have started when the controller takes them up.
    /// </summary>
    public ControllerFixture(GearboxType gearbox = GearboxType.eAutomatic)
    {
        var bus = PlayerVehicles.Bus.Instantiate();
        // High above the origin and kinematic, so the bus neither falls nor touches anything, and
        // the speeds written by the tests are not physical ones.
        bus.Transform.Position = new Vector3(0f, 50f, 0f);
        bus.GetComponent<Zeb.Engine.Physics.Rigidbody>()!.IsKinematic = true;
        Pim = bus.GetComponent<ZEBInputManager>()!;
        Train = bus.GetComponent<Drivetrain>()!;
        Layout = new GameObject("Layout").AddComponent<ButtonPlayerInput>();
        Record = new GameObject("Record").AddComponent<VehicleProperties>();
        Host.RunFrame();
        Pim.Initialize(Record, Layout, 0, gearbox);
    }

    /// <summary>One frame of the controller's input hook at speed <paramref name="velo"/> in <paramref name="gear"/>.</summary>
    public void Request(object[] action, float velo, int gear)
    {
        // Speed, gear and both flags are written afresh, so what an assertion finds afterwards
        // comes from this request and not from an earlier one.
        Train.velo = velo;
        Train.gear = gear;
        Train.changingGear = false;
        Train.grindGears = false;
        // Sends the request the way a layout does, through its callback. FrameStep is then called
        // directly, without running an engine frame in between.
        Layout.GearboxAction!(action);
        Pim.FrameStep((float)Host.Engine.Time.Time);
    }

    public void Dispose() => Host.Dispose();
}

public class PlayerControllerTests
{
    /// <summary>
    /// The second entry gives the direction: -1 asks for reverse, 1 for drive.
    /// </summary>
    private static readonly object[] Reverse = [false, -1], Drive = [false, 1];

    [Fact]
    public void Reverse_and_drive_requests_follow_the_rolling_rule()
    {
        using var f = new ControllerFixture();
        var t = f.Train;
        // Rolling forward at 5 is too fast for reverse, so the gears grind; at 0.5 the same
        // request below is carried out.
        f.Request(Reverse, 5f, t.first);
        Assert.True(t.grindGears);
        Assert.False(t.changingGear); // the gear stays first

        f.Request(Reverse, 0.5f, t.first);
        Assert.False(t.grindGears);
        Assert.Equal((true, t.firstReverse), (t.changingGear, t.nextGear));

        // The same request at the same speed is ignored in third and accepted from neutral, so it
        // is the current gear that decides.
        f.Request(Drive, 0f, t.first + 2);
        Assert.False(t.changingGear); // drive in third is ignored
        f.Request(Drive, 0f, t.neutral);
        Assert.Equal((true, t.first), (t.changingGear, t.nextGear));

        // already in reverse and rolling back: another reverse press changes nothing
        f.Request(Reverse, -2f, t.firstReverse);
        Assert.False(t.changingGear);
        Assert.False(t.grindGears);
    }

    [Fact]
    public void A_negative_axis_throttle_reaches_the_controller_but_never_the_engine()
    {
        using var f = new ControllerFixture();
        var axis = new GameObject("Axis").AddComponent<AxisPlayerInput>();
        axis.Accelerator = new GameObject("Accel").AddComponent<Zeb.Engine.UI.UiSlider>();
        // The slider's 0 to 1 is spread over -1 to 1, so 0.3 becomes 0.3 * 2 - 1 = -0.4. The
        // engine gets 0 for it and the brake gets 0.4.
        axis.Accelerator.Set(0.3f, false);
        // the semi-automatic does not reverse on the brake at a standstill, so the pedals stay as given
        f.Pim.Initialize(f.Record, axis, 0, GearboxType.eSemiAuto);
        f.Pim.FrameStep((float)f.Host.Engine.Time.Time);
        Assert.Equal(0f, f.Pim.throttleInput);
        Assert.Equal(0.4f, f.Pim.brakeInput, 4);
    }

    [Fact]
    public void The_score_stays_at_zero_or_above_and_reads_back_whole_points()
    {
        using var f = new ControllerFixture();
        f.Pim.UpdateScore(3);
        // 3 - 5 would be -2 and is held at 0.
        f.Pim.UpdateScore(-5);
        Assert.Equal(0, f.Pim.Score);
        f.Pim.Score = 7;
        f.Pim.UpdateScore(2);
        Assert.Equal(9, f.Pim.Score);
    }

    [Fact]
    public void Above_30_km_h_shown_the_wheels_grip_with_speed_and_below_they_keep_the_last_values()
    {
        using var f = new ControllerFixture();
        var wheels = f.Train.GetComponent<Axles>()!.allWheels;
        // The speed shown is velo * 3.6 * 1.4, so this value gives 31 km/h, just over the
        // threshold.
        f.Train.velo = 31f / (3.6f * 1.4f);
        f.Pim.ApplyGripCorrection();
        Assert.All(wheels, w => Assert.Equal(0.001f, w.gripVelo, 4));
        f.Train.velo = 10f;
        f.Pim.ApplyGripCorrection();
        // The grip value is the shown speed above 30, divided by 1000: a velo of 10 shows 50.4,
        // which gives 0.0204, as 31 gave 0.001 before.
        Assert.All(wheels, w => Assert.Equal(0.0204f, w.gripVelo, 4));
        f.Train.velo = 5f;
        f.Pim.ApplyGripCorrection();
        // A velo of 5 shows 25.2, below 30, so the wheels keep 0.0204 and are not set back to
        // zero.
        Assert.All(wheels, w => Assert.Equal(0.0204f, w.gripVelo, 4));
    }

    [Fact]
    public void Cameras_alternate_the_seat_stops_at_its_limits_and_headlamps_light_the_road()
    {
        using var f = new ControllerFixture();
        var p = f.Pim;
        var all = p.DrivingCameras;
        // The cycle follows the length of this array: two cameras alternate, and with a single one
        // the index stays at 0.
        p.DrivingCameras = [all[0], all[1]];
        Assert.Equal(1, p.ChangeCamera());
        Assert.Equal(0, p.ChangeCamera());
        p.DrivingCameras = [all[0]];
        Assert.Equal(0, p.ChangeCamera());
        p.DrivingCameras = all;

        // Taken before the change, because the limits are offsets from this position.
        var seat = all[1].LocalPosition;
        p.AdjustSeat(2f, -1f, 0.5f);
        // The middle setting is 0.5. Here 2 and -1 lie far outside 0 to 1 and stop at +0.3 and
        // -0.3, while the 0.5 leaves X unchanged.
        Assert.Equal(seat + new Vector3(0f, 0.3f, -0.3f), all[1].LocalPosition);
        p.GetSeatAdjustments(out float ud, out float fb, out float lr);
        // The settings read back as they were given; the limit applies to the camera's position
        // and not to the stored numbers.
        Assert.Equal((2f, -1f, 0.5f), (ud, fb, lr));
        Assert.Same(f.Record.SeatPos, GetSeat(p)); // the record's own array is adjusted and saved

        p.ShowHeadlamps(true);
        foreach (var h in p.Headlamps)
        {
            Assert.True(h.ActiveSelf);
            var l = h.GetComponent<Light>()!;
            Assert.Equal((2f, 35f), (l.Intensity, l.Range));
        }
        // The lamps are on, so this switches them off, and the result is the new state.
        Assert.False(p.ChangeHeadlights());
    }

    /// <summary>
    /// Reads the private seat array by reflection, so that the test can compare the array itself
    /// and not just its numbers; renaming the field breaks it at run time, not at compile time.
    /// </summary>
    private static float[] GetSeat(ZEBInputManager p) =>
        (float[])typeof(ZEBInputManager).GetField("_seatpos", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(p)!;
}
