/*
 * Checks the lamps of a vehicle frame by frame: turn signals with their cancelling and blinking,
 * reversing lamps, and beacons. Each test puts the lamp component on a test car or a bare object,
 * gives it materials, runs a known number of 0.02 s frames and reads the "_Intensity" value or the
 * reports sent to a callback. Signals prepares the car for the indicator tests, with Steer
 * standing in as the driver who holds the wheel. The host is made anew for each test and disposed
 * after it.
 */
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.Driving;

/// <summary>Indicators and hazards, reversing lamps and beacons.</summary>
public class LampTests : IDisposable
{
    /// <summary>
    /// The expected values below depend on this step: five frames make 0.1 s and forty make one
    /// blink of 0.8 s.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A controller whose steering is whatever the test puts in Wheel. It passes the current gear
    /// back as the target, so it asks for no gear change, and leaves the other inputs as they come
    /// in.
    /// </summary>
    private sealed class Steer : CarController
    {
        public float Wheel;

        protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
            ref float clutchInput, ref bool startEngineInput, ref int targetGear)
        {
            steerInput = Wheel;
            targetGear = drivetrain!.gear;
        }
    }

    /// <summary>
    /// Builds a car with working indicators and returns them with the steering, both materials and
    /// the list that collects the reports. A report is an array of three: left on, right on, lamp
    /// lit.
    /// </summary>
    private (TurnSignals s, Steer steer, Material l, Material r, List<object?[]> reports) Signals()
    {
        var car = TestCar.CreateNewCar();
        // The car brings its own controller; it is switched off so that it does not steer against
        // Steer.
        car.GetComponent<AxisCarController>()!.Enabled = false;
        var steer = car.AddComponent<Steer>();
        var l = new Material(Shader.Lit);
        var r = new Material(Shader.Lit);
        var s = car.AddComponent<TurnSignals>();
        s.Initialize(l, r);
        // Set by hand because the car now has two controllers, and the signals must follow the one
        // the test moves.
        s._controller = steer;
        // A very short silent clip; its name is what the blink test counts among the audio calls.
        s.BlinkAudio = new Zeb.Engine.Audio.AudioClip("click", new float[100], 22050);
        var reports = new List<object?[]>();
        s.SetSignalsCallback(o => reports.Add((object?[])o!));
        // One frame lets the new components start before a test uses them.
        _host.RunFrame();
        return (s, steer, l, r, reports);
    }

    [Fact]
    public void The_indicator_cancels_after_the_wheel_turns_past_0_4_and_returns_within_0_2()
    {
        var (s, steer, _, _, reports) = Signals();
        s.SetDirLights(true, false);
        // 0.45 is past 0.4 and arms the cancel; coming back to 0.15 is within 0.2 and carries it
        // out.
        steer.Wheel = 0.45f;
        _host.RunFrames(3);
        Assert.True(s._autooff);
        Assert.True(s.Left);
        steer.Wheel = 0.15f;
        _host.RunFrames(2);
        Assert.False(s.Left);
        Assert.Equal([false, false, false], reports[^1]);

        // 0.35 never arms it
        s.SetDirLights(false, true);
        // The wheel's movement counts from where it stood when the indicator was set, here 0.15.
        // The wheel therefore reaches 0.5, beyond 0.4, but has moved just 0.35 and does not arm
        // the cancel.
        steer.Wheel = 0.15f + 0.35f;
        _host.RunFrames(3);
        steer.Wheel = 0.15f;
        _host.RunFrames(3);
        Assert.True(s.Right);
        Assert.False(s._autooff);
    }

    [Fact]
    public void A_blink_takes_0_8_s_with_one_click_and_one_report_per_peak_and_one_dark_report()
    {
        var (s, _, l, r, reports) = Signals();
        s.SetDirLights(true, false);
        reports.Clear();
        var peaks = new List<double>();
        int clicks = 0;
        // 150 frames are 3 s, enough for three peaks 0.8 s apart.
        for (int i = 0; i < 150; i++)
        {
            // Cleared before each frame so that a click is counted once, in the frame that played
            // it.
            _host.Audio.ClearCalls();
            int before = reports.Count;
            _host.RunFrame();
            clicks += _host.Audio.Calls.Count(c => c.Kind == Zeb.Engine.Audio.AudioCallKind.Play && c.Clip == "click");
            // A new report that says lit marks a peak. Its time is kept so that the gap between
            // two peaks gives the length of a blink.
            if (reports.Count > before && reports[^1] is [true, false, true]) peaks.Add(_host.Engine.Time.Time);
        }
        Assert.True(peaks.Count >= 3);
        Assert.Equal(0.8, peaks[2] - peaks[1], 3);
        Assert.Equal(peaks.Count, clicks);
        int on = reports.Count(x => x is [true, false, true]), off = reports.Count(x => x is [true, false, false]);
        Assert.Equal(peaks.Count, on);
        // The run may stop between a peak and its dark report, so the dark ones may be one fewer.
        Assert.InRange(off, on - 1, on);
        Assert.Equal(s.InitialIntensity, r.GetFloat("_Intensity"), 5); // the right side stays dark
        // At its peak the lamp is 2 above its initial intensity; the 1e-4 allows for float
        // rounding.
        Assert.InRange(l.GetFloat("_Intensity"), s.InitialIntensity, s.InitialIntensity + 2f + 1e-4f);
    }

    [Fact]
    public void Hazards_block_the_indicator_buttons_and_the_cancel()
    {
        var (s, steer, _, _, reports) = Signals();
        s.SetDirLights(true, true);
        s.Hazards = true;
        // Without hazards this would switch the right side off; the wheel movement from 0.9 back
        // to 0 would likewise cancel an indicator.
        s.SetDirLights(true, false);
        Assert.True(s.Right);
        steer.Wheel = 0.9f;
        _host.RunFrames(3);
        steer.Wheel = 0f;
        _host.RunFrames(3);
        Assert.True(s.Left && s.Right);
        // Hazards go off first, because while they are on SetDirLights has no effect.
        s.Hazards = false;
        s.SetDirLights(false, false);
        Assert.False(s.Left || s.Right);
    }

    [Fact]
    public void Reversing_lamps_ramp_up_over_0_1_s_in_reverse_and_down_after()
    {
        var car = TestCar.CreateNewCar();
        var mat = new Material(Shader.Lit);
        var lamps = car.AddComponent<ReverseLights>();
        lamps.InitialIntensity = 0.01f;
        lamps.Initialize(mat);
        var train = car.GetComponent<Drivetrain>()!;
        _host.RunFrame();
        // Drivetrain and controller are stopped after their first frame, so that the gear set by
        // hand stays as it is.
        train.Enabled = false;
        car.GetComponent<CarController>()!.Enabled = false;
        train.gear = train.firstReverse;
        _host.RunFrames(4);
        // Four frames are 0.08 s of the 0.1 s ramp: 0.01 + 0.8 = 0.81. Two more pass the end of
        // the ramp, where the value stops at 1.01.
        Assert.Equal(0.81f, mat.GetFloat("_Intensity"), 4);
        _host.RunFrames(2);
        Assert.Equal(1.01f, mat.GetFloat("_Intensity"), 4);
        train.gear = train.neutral;
        // Five frames are the full 0.1 s, enough to go from 1.01 back to 0.01.
        _host.RunFrames(5);
        Assert.Equal(0.01f, mat.GetFloat("_Intensity"), 4);
    }

    [Fact]
    public void Beacons_alternate_blue_and_red_while_active()
    {
        var go = new GameObject("beacons");
        var b = go.AddComponent<AlarmBeacons>();
        b.BlueBeacon = new Material(Shader.Lit);
        b.RedBeacon = new Material(Shader.Lit);
        b.Initialize();
        b.Activate(1);
        Assert.True(b.IsSirenActive);
        _host.RunFrames(10);
        float blue = b.BlueBeacon.GetFloat("_Intensity"), red = b.RedBeacon.GetFloat("_Intensity");
        // The two lamps share a total of 1, so one brightens as the other fades. After 0.2 s blue
        // has the larger part.
        Assert.Equal(1f, blue + red, 4);
        Assert.True(blue > 0.5f);
        b.Activate(0);
        _host.RunFrames(10);
        // Switched off, the beacon returns to its resting value of 0.01, not to 0.
        Assert.Equal(0.01f, b.BlueBeacon.GetFloat("_Intensity"), 4);
    }
}
