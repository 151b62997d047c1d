/*
 * Tests the player's control layouts: pedal slider, buttons, steering wheel and gamepad, and the
 * gear, engine and door buttons of the on-screen panels. Each test composes its own host, adds one
 * layout component and feeds it keys, axes or direct calls. It then reads the result through
 * GetInput, the callbacks or the colours and texts of the buttons. Tests about gears pair Panels,
 * which builds the buttons, with Train, which supplies a drivetrain that is switched off, so its
 * flags change only when a test writes them.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.Driving;

/// <summary>
/// Timed checks sample shortly before and shortly after the expected moment, because a value can
/// change only on a 0.02 s frame.
/// </summary>
public class ControlLayoutTests
{
    private static HeadlessHost Host() => new(frameTime: 0.02f, compose: ZebGame.Compose);

    /// <summary>
    /// The distance from the centre is doubled: 0.3 is 0.2 below 0.5, which gives brake 0.4 and
    /// also throttle -0.4. At 0.52 the result would be 0.04 but has to be 0, so a small zone round
    /// the centre is dead.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -0.4f, 0.4f)]
    [InlineData(0.52f, 0f, 0f)]
    [InlineData(1f, 1f, 0f)]
    public void The_pedal_slider_gives_throttle_above_its_centre_and_brake_below(float slider, float throttle, float brake)
    {
        using var host = Host();
        var p = new GameObject("Axis").AddComponent<AxisPlayerInput>();
        p.Accelerator = new GameObject("Accel").AddComponent<UiSlider>();
        p.Accelerator.Set(slider, false);
        p.GetInput(out float t, out float b, out _, out float hb);
        Assert.Equal((throttle, brake, 0f), (t, b, hb), new Tolerance());
    }

    /// <summary>
    /// Doubling a slider value such as 0.3 is not exact in floats, so each part may differ by up to
    /// 0.0001.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f;
        /// <summary>
        /// Tuples that count as equal may differ in their bits, so they have to share one hash.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    /// <summary>
    /// The times are the inverse of the rates: 1 / 2 = 0.5 s, 1 / 1.25 = 0.8 s and 1 / 4 = 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0.5f, 0.25f)]   // throttle: 2 a second up, 4 down
    [InlineData(Key.S, 0.8f, 0.25f)]   // brake: 1.25 up, 4 down
    [InlineData(Key.A, 1f, 0.5f)]      // steering: sensitivity up, twice that back
    public void Held_buttons_ramp_their_value_at_the_layout_rates(Key key, float rise, float fall)
    {
        using var host = Host();
        var p = new GameObject("Buttons").AddComponent<ButtonPlayerInput>();
        float Value()
        {
            p.GetInput(out float t, out float b, out float s, out _);
            // Key A steers left, which is negative; the sign is turned so that all three keys rise
            // from 0 to 1.
            return key == Key.W ? t : key == Key.S ? b : -s;
        }
        host.RunFrame();
        host.PressKey(key);
        // Stops 0.06 s short of full: the throttle is then near 0.44 * 2 = 0.88. The next 0.08 s
        // ends 0.02 s past full, where the value must be exactly 1.
        host.RunSeconds(rise - 0.06f);
        Assert.InRange(Value(), 0.8f, 0.999f);
        host.RunSeconds(0.08f);
        Assert.Equal(1f, Value());
        host.ReleaseKey(key);
        host.RunSeconds(fall - 0.04f);
        Assert.True(Value() > 0f);
        host.RunSeconds(0.06f);
        Assert.Equal(0f, Value());
    }

    [Fact]
    public void The_wheel_stops_at_500_degrees_and_returns_to_the_centre_in_1_85_s()
    {
        using var host = Host();
        var p = new GameObject("Wheel").AddComponent<WheelPlayerInput>();
        p.WheelObject = new GameObject("Graphic");
        p.WheelObject.AddComponent<UiSprite>();
        host.RunFrame();
        // drag anticlockwise round the wheel's centre, two laps
        p.Press(true, new Vector3(0f, 100f, 0f));
        // The pointer moves on a circle of radius 100, starting at the top. Steps of 10 degrees
        // keep the direction of each turn unambiguous as the angle adds up past full laps.
        for (int a = 10; a <= 700; a += 10) p.Drag(new Vector3(-MathF.Sin(a * MathF.PI / 180f) * 100f, MathF.Cos(a * MathF.PI / 180f) * 100f, 0f));
        Assert.Equal(500f, p.WheelAngle);
        p.GetInput(out _, out _, out float steer, out _);
        // An anticlockwise turn counts as a positive wheel angle but as steering to the left, so
        // the stop at 500 gives -1.
        Assert.Equal(-1f, steer);
        p.Press(false, Vector3.Zero);
        host.RunSeconds(1.8f);
        Assert.True(p.WheelAngle > 0f);
        host.RunSeconds(0.08f);
        Assert.Equal(0f, p.WheelAngle);
    }

    /// <summary>
    /// The axis runs from -1 to 1 and maps to (v + 1) / 2. An axis that reports 0 before its first
    /// movement would read as a half-pressed pedal, so Pedal returns 0 until the caller's flag is
    /// set; the same input 0 gives 0 at first and 0.5 later.
    /// </summary>
    [Fact]
    public void A_pad_trigger_reads_zero_until_it_has_moved_then_maps_its_travel_to_0_1()
    {
        bool moved = false;
        Assert.Equal(0f, GamepadPlayerInput.Pedal(0f, ref moved));
        Assert.Equal(0f, GamepadPlayerInput.Pedal(0.05f, ref moved));
        Assert.Equal(1f, GamepadPlayerInput.Pedal(1f, ref moved));
        Assert.Equal(0f, GamepadPlayerInput.Pedal(-1f, ref moved));
        Assert.Equal(0.5f, GamepadPlayerInput.Pedal(0f, ref moved));

        using var host = Host();
        var pad = new GameObject("Pad").AddComponent<GamepadPlayerInput>();
        host.SetGamepad(0, true);
        host.SetGamepadAxis(0, GamepadAxis.RightTrigger, -1f);
        host.SetGamepadAxis(0, GamepadAxis.LeftX, 0.15f);
        host.RunFrame();
        pad.GetInput(out float t, out _, out float s, out _);
        Assert.Equal(0f, s); // inside the 0.2 dead band
        Assert.Equal(0f, t); // the trigger at rest
        host.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f);
        host.RunFrame();
        pad.GetInput(out t, out _, out _, out _);
        Assert.Equal(1f, t);
    }

    /// <summary>A drivetrain with the given ratios, started and then held still so its flags stay as a test sets them.</summary>
    private static Drivetrain Train(HeadlessHost host, float[] ratios)
    {
        var go = new GameObject("Train");
        // The object stays inactive while it is put together, so the ratios and the axles are in
        // place before the drivetrain first runs.
        go.SetActive(false);
        var d = go.AddComponent<Drivetrain>();
        d.gearRatios = ratios;
        go.AddComponent<Axles>();
        go.SetActive(true);
        host.RunFrame();
        // Switched off after its first frame; otherwise its own update could overwrite the rpm,
        // throttle and clutch flag that tests set.
        d.Enabled = false;
        return d;
    }

    /// <summary>
    /// Builds a layout with every button the gear tests touch. The order of Gearboxes matches the
    /// index given to SetGearbox: 0 automatic, 1 semi-automatic, 2 manual.
    /// </summary>
    private static T Panels<T>(out GameObject[] gears) where T : PlayerInput, new()
    {
        var p = new GameObject("Layout").AddComponent<T>();
        p.Gearboxes = [new GameObject("Auto"), new GameObject("Semi"), new GameObject("Manual")];
        gears = new GameObject[6];
        for (int i = 0; i < 6; i++)
        {
            var g = new GameObject("Gear " + i);
            g.AddComponent<UiSprite>();
            g.AddComponent<UiButton>();
            var l = new GameObject("Label").AddComponent<UiLabel>();
            l.Transform.SetParent(g.Transform, false);
            // The first five buttons carry their slot in the window, 0 to 4. The sixth carries -1
            // and is the reverse button.
            Tag.On(g, i < 5 ? i : -1);
            gears[i] = g;
        }
        p.Gears = gears;
        p.SemiautoDrive = new GameObject("D");
        new GameObject("Label").AddComponent<UiLabel>().Transform.SetParent(p.SemiautoDrive.Transform, false);
        p.SemiautoReverse = new GameObject("R");
        return p;
    }

    [Fact]
    public void The_manual_panel_moves_its_five_gear_window_on_an_eight_gear_box_and_the_semi_panel_reads_D_and_D2()
    {
        using var host = Host();
        var d = Train(host, [-4f, 0f, 5f, 4f, 3f, 2.5f, 2f, 1.6f, 1.3f, 1f]);
        var p = Panels<ButtonPlayerInput>(out var gears);
        p.SetGearbox(2, d);
        var starts = new List<int>();
        for (int g = 0; g < 8; g++) { p.SetGear(d.first + g); starts.Add(p.WindowStart); }
        // Five gears are visible at a time. Fifth gear, in the last slot, moves the start from 0
        // to 2, and seventh, again in the last slot, moves it to 4.
        Assert.Equal([0, 0, 0, 0, 2, 2, 4, 4], starts);
        Assert.Equal("", gears[4].GetComponentInChildren<UiLabel>()!.Text); // the last window: gears 5 to 8 and one empty
        starts.Clear();
        for (int g = 6; g >= 0; g--) { p.SetGear(d.first + g); starts.Add(p.WindowStart); }
        // On the way down each gear gets the window it had on the way up: seventh 4, sixth and
        // fifth 2, the rest 0.
        Assert.Equal([4, 2, 2, 0, 0, 0, 0], starts);
        // Seventh gear puts the window at 4 first, so the return to 0 in reverse is a real change.
        p.SetGear(d.first + 6);
        p.SetGear(d.firstReverse);
        Assert.Equal(0, p.WindowStart);
        Assert.Equal(PlayerInput.Marked, gears[5].GetComponentInChildren<UiLabel>()!.Color);

        p.SetGearbox(1, d);
        p.SetGear(d.first);
        Assert.Equal("D", p.SemiautoDrive!.GetComponentInChildren<UiLabel>()!.Text);
        p.SetGear(d.first + 1);
        Assert.Equal("D2", p.SemiautoDrive.GetComponentInChildren<UiLabel>()!.Text);
    }

    [Fact]
    public void Full_throttle_on_a_dead_engine_blinks_the_start_label_every_0_4_s_and_a_burning_clutch_flashes_ten_times()
    {
        using var host = Host();
        var d = Train(host, [-4f, 0f, 3f, 2f, 1.5f, 1f]);
        var p = Panels<ButtonPlayerInput>(out var gears);
        p.EngineStartStop = new GameObject("Engine");
        var engineLabel = new GameObject("Label").AddComponent<UiLabel>();
        engineLabel.Transform.SetParent(p.EngineStartStop.Transform, false);
        p.SetGearbox(2, d);
        p.SetGear(d.first + 1);
        // No revs with full throttle calls up the engine hint, and burnClutch the gear warning.
        // Both stay set for the whole run because the drivetrain is off.
        d.rpm = 0f;
        d.throttle = 1f;
        d.burnClutch = true;
        // Button 1 belongs to second gear, the one selected above, and the clutch warning shows on
        // that label.
        var gearLabel = gears[1].GetComponentInChildren<UiLabel>()!;
        var blinks = new List<double>();
        int flashes = 0;
        bool wasRed = false, gearWasRed = false;
        for (int i = 0; i < 200; i++) // 4 s: one clutch warning (armed 1 s, ten flashes, 0.5 s rest) and the engine hint all along
        {
            host.RunFrame();
            bool red = engineLabel.Color == PlayerInput.Warning, gearRed = gearLabel.Color == PlayerInput.Warning;
            // Only the change to red counts, so a label that stays red over several frames is one
            // blink.
            if (red && !wasRed) blinks.Add(host.Engine.Time.Time);
            if (gearRed && !gearWasRed) flashes++;
            wasRed = red;
            gearWasRed = gearRed;
        }
        Assert.Equal(10, flashes);
        // With the first red after about 0.3 s and a period of up to 0.44 s, the ninth comes at
        // 0.3 + 8 * 0.44 = 3.82 s, just inside the run.
        Assert.True(blinks.Count >= 9);
        for (int i = 1; i < blinks.Count; i++) Assert.InRange(blinks[i] - blinks[i - 1], 0.39, 0.47); // 0.3 s wait, 0.1 s red, and the frames the timer takes to re-arm
    }

    [Fact]
    public void The_gear_keys_work_every_gearbox_and_the_engine_key_reports_press_and_release()
    {
        using var host = Host();
        var d = Train(host, [-4f, 0f, 3f, 2f, 1.5f, 1f]);
        var p = Panels<ButtonPlayerInput>(out _);
        var sent = new List<string>();
        // The action brings a pair: a flag and a number. False means a step of +1 or -1, as the
        // automatic and semi-automatic boxes send; True means the number is the target gear
        // itself, as the manual box sends.
        p.GearboxAction = a => sent.Add(a is object[] v ? v[0] + ":" + v[1] : "?");
        p.BindCallbacks(null, null, null, null, a => sent.Add("engine " + a));
        host.RunFrame();
        foreach (int box in new[] { 0, 1, 2 })
        {
            p.SetGearbox(box, d);
            // The recorded action changes no gear, so both taps start from first. In the manual
            // box the lower key therefore asks for reverse straight away and passes over neutral.
            d.gear = d.first;
            host.TapKey(Key.LeftShift);
            host.TapKey(Key.LeftControl);
        }
        Assert.Equal(["False:1", "False:-1", "False:1", "False:-1", "True:" + (d.first + 1), "True:" + d.firstReverse], sent);
        sent.Clear();
        host.PressKey(Key.E);
        // A frame between press and release lets the layout see the two as separate events.
        host.RunFrame();
        host.ReleaseKey(Key.E);
        host.RunFrame();
        Assert.Equal(["engine True", "engine False"], sent);
    }

    [Fact]
    public void A_door_button_closed_again_takes_back_its_own_colours()
    {
        using var host = Host();
        var p = new GameObject("Layout").AddComponent<ButtonPlayerInput>();
        var b = new GameObject("Doors");
        b.AddComponent<UiSprite>();
        var btn = b.AddComponent<UiButton>();
        // A colour of its own, unlike any common default, shows that closing restores the button's
        // saved colour and not a fixed one.
        var themed = new Color(0.2f, 0.35f, 0.7f, 0.9f);
        btn.DefaultColor = themed;
        btn.HoverColor = Color.White;
        p.Doors = [b];
        p.SetDoorCount(1);
        p.SetDoorsState(true, -1);
        Assert.Equal(PlayerInput.Warning, btn.DefaultColor);
        p.SetDoorsState(false, -1);
        Assert.Equal(themed, btn.DefaultColor);
        Assert.Equal(Color.White, btn.HoverColor);
    }

    [Fact]
    public void Door_buttons_beyond_the_four_tracked_doors_are_left_alone()
    {
        using var host = Host();
        var p = new GameObject("Layout").AddComponent<ButtonPlayerInput>();
        var doors = new List<GameObject>();
        for (int i = 0; i < 7; i++)
        {
            var b = new GameObject("Door " + i);
            b.AddComponent<UiSprite>();
            b.AddComponent<UiButton>();
            doors.Add(b);
        }
        p.Doors = doors.ToArray();
        // Six doors are announced, more than the layout tracks, and the seventh button lies beyond
        // even that count.
        p.SetDoorCount(6);
        p.SetDoorsState(true, -1);
        // SetDoorsState counts doors from 0 and takes -1 for all of them, while IsDoorOpen counts
        // from 1 and takes 0 for any door. Closing door 1 below is therefore read back as door 2.
        Assert.True(p.IsDoorOpen(0));
        Assert.True(p.IsDoorOpen(4));
        Assert.Equal(PlayerInput.Warning, doors[4].GetComponent<UiButton>()!.DefaultColor);
        // The button at index 4 still turns to the warning colour, but the one at index 5 must
        // keep its own although it is within the announced count.
        Assert.NotEqual(PlayerInput.Warning, doors[5].GetComponent<UiButton>()!.DefaultColor);
        p.SetDoorsState(false, 1);
        Assert.False(p.IsDoorOpen(2));
        Assert.True(p.IsDoorOpen(0)); // others still open
    }
}
