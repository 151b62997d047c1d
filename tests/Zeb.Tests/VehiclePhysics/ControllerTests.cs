/*
 * Tests the driver logic on plain objects, with no host: a Rig joins one drivetrain, one dynamics
 * object, one wheel and a scripted driver. FrameStep turns the pedals into wishes, gear choices
 * and sounds; PhysicsStep turns the wishes into smoothed, limited values and hands them to wheel
 * and drivetrain. Tests pass the time themselves and call the steps in the order they need, so
 * results do not depend on a clock. The traction and stability limits are called directly with a
 * measured value.
 */
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics;

public class ControllerTests
{
    private sealed class Rig
    {
        public readonly Drivetrain Train = new();
        public readonly CarDynamics Dynamics = new();
        public readonly ScriptedController Driver = new();
        /// <summary>
        /// On the ground by default, since the anti-lock brake leaves an airborne wheel alone.
        /// </summary>
        public readonly Wheel Wheel = new() { onGroundDown = true };
        public readonly CountingSounds Sounds = new();

        public Rig()
        {
            // No host runs the start-up methods here, so the rig calls them and makes the links
            // itself.
            Train.FindGears();
            Train.Initialise();
            Train.poweredWheels.Add(Wheel);
            Driver.drivetrain = Train;
            Driver.cardynamics = Dynamics;
            Driver.allWheels = [Wheel];
            Driver.sound = Sounds;
            Driver._engineInertia = Train.engineInertia;
        }
    }

    [Fact]
    public void Both_pedals_at_a_standstill_pick_first_and_never_hunt_into_reverse()
    {
        var r = new Rig();
        r.Train.gear = r.Train.neutral;
        r.Driver.Throttle = 1f;
        r.Driver.Brake = 1f;
        var gears = new HashSet<int>();
        for (int i = 0; i < 300; i++) // 6 s
        {
            // Both steps get the same time, and the driver goes first, so the drivetrain acts on
            // the gear chosen in this round.
            float now = 1f + i * 0.02f;
            r.Driver.FrameStep(now);
            r.Train.Step(0.02f, 0.02f, now, 0f, 0f);
            gears.Add(r.Train.gear);
            // Checked in every round, because a brief swap into reverse would not show in the
            // final gear.
            Assert.False(r.Driver.reverse);
        }
        Assert.Equal(r.Train.first, r.Train.gear);
        Assert.DoesNotContain(r.Train.firstReverse, gears);
    }

    [Fact]
    public void Brake_at_a_standstill_picks_reverse_and_swaps_the_pedals()
    {
        var r = new Rig();
        r.Train.gear = r.Train.neutral;
        r.Driver.Brake = 0.7f;
        // 80 rounds of 0.02 s give 1.6 s for the choice and the gear change.
        for (int i = 0; i < 80; i++)
        {
            float now = 1f + i * 0.02f;
            r.Driver.FrameStep(now);
            r.Train.Step(0.02f, 0.02f, now, 0f, 0f);
        }
        Assert.Equal(r.Train.firstReverse, r.Train.gear);
        Assert.True(r.Driver.reverse);
        Assert.Equal(0.7f, r.Driver.throttleInput); // the brake pedal drives backwards
        Assert.Equal(0f, r.Driver.brakeInput);
    }

    [Fact]
    public void A_short_brake_tap_hisses_once_1_5_s_after_it_began()
    {
        var r = new Rig();
        r.Dynamics.velo = 10f; // rolling: no stop logic
        for (int i = 0; i < 300; i++)
        {
            float now = 5f + i / 60f;
            // Set before the step, so a sound played within it is recorded with the current time.
            r.Sounds.Now = now;
            r.Driver.Brake = now < 5.3f ? 1f : 0f;
            r.Driver.FrameStep(now);
        }
        var played = Assert.Single(r.Sounds.Played);
        // The pedal goes down at 5.0 s and up at 5.3 s; the hiss is due at 6.5 s, and a frame of
        // 1/60 s can make it late by up to 0.017 s. The run goes on to about 10 s, so a second
        // hiss would be recorded.
        Assert.InRange(played, 6.5f, 6.52f);
    }

    [Theory]
    [InlineData(4, 5900f, 0.5f)] // top gear, 100 rpm short of the limit: half
    [InlineData(4, 6000f, 0f)]
    [InlineData(4, 5000f, 1f)]
    [InlineData(3, 5900f, 1f)]  // not the top gear: untouched
    public void Auto_limit_throttle_eases_off_only_near_the_limit_in_top_gear(int fromFirst, float rpm, float expected)
    {
        var r = new Rig();
        r.Driver.AutoLimitThrottle = true;
        r.Dynamics.velo = 20f;
        // Counted from first, so the case does not depend on how many reverse gears precede it;
        // first + 4 is the top gear.
        r.Train.gear = r.Train.first + fromFirst;
        r.Train.rpm = rpm;
        r.Driver.Throttle = 1f;
        r.Driver.FrameStep(3f);
        Assert.Equal(expected, r.Driver.throttleInput, 4);
    }

    [Theory]
    [InlineData(0.99f, 1f, false)]
    [InlineData(1.05f, 1f, false)] // 0.95 is above 0.9: no action
    [InlineData(1.2f, 0.8f, true)]
    [InlineData(2.5f, 0f, true)]
    public void Traction_control_threshold(float measure, float maxThrottle, bool triggered)
    {
        var c = new ScriptedController();
        c.ApplyTractionMeasure(measure);
        Assert.Equal(maxThrottle, c.maxThrottle, 4);
        Assert.Equal(triggered, c.TCSTriggered);
    }

    [Theory]
    [InlineData(0.1f, 1f, false)]
    [InlineData(-0.1f, 1f, false)]
    [InlineData(0.2f, 0.6f, true)]
    [InlineData(-0.45f, 0.1f, true)] // not below the idle throttle
    public void Stability_control_threshold(float angle, float maxThrottle, bool triggered)
    {
        var c = new ScriptedController();
        c.ApplyStabilityAngle(angle, 0.1f);
        Assert.Equal(maxThrottle, c.maxThrottle, 4);
        Assert.Equal(triggered, c.ESPTriggered);
    }

    [Fact]
    public void Anti_lock_releases_a_locking_wheel_and_leaves_an_airborne_one_the_pedal()
    {
        var r = new Rig();
        r.Dynamics.velo = 20f; // 72 km/h
        // Without smoothing the full pedal reaches the brake in a single step, so what is missing
        // at the wheel was taken by the anti-lock.
        r.Driver.smoothInput = false;
        r.Driver.brakeInput = 1f;
        r.Wheel.longitudinalSlip = -1.2f;
        r.Driver.PhysicsStep(0.02f);
        Assert.True(r.Driver.ABSTriggered);
        Assert.Equal(0f, r.Wheel.brake);

        // Still slipping but below the threshold, so the pedal comes back in the next step.
        r.Wheel.longitudinalSlip = -0.5f;
        r.Driver.PhysicsStep(0.02f);
        Assert.False(r.Driver.ABSTriggered);
        Assert.Equal(1f, r.Wheel.brake);

        // lock it again, then lift the car: the wheel must not keep the released (stale) brake
        r.Wheel.longitudinalSlip = -1.2f;
        r.Driver.PhysicsStep(0.02f);
        Assert.Equal(0f, r.Wheel.brake);
        // The slip stays at -1.2, so being off the ground is the one thing that changes.
        r.Wheel.onGroundDown = false;
        r.Driver.PhysicsStep(0.02f);
        Assert.Equal(1f, r.Wheel.brake);
    }

    [Fact]
    public void Steering_assistance_counter_steers_past_a_full_slide()
    {
        foreach (float slip in new[] { 1.4f, -1.4f })
        {
            // A new rig for each side, so that steering left from the first slide cannot affect
            // the second.
            var r = new Rig();
            r.Train.gear = r.Train.first + 1;
            // The ratio is worked out by hand, because no drivetrain step runs here to set it.
            r.Train.ratio = r.Train.gearRatios[r.Train.gear] * r.Train.finalDriveRatio;
            r.Dynamics.velo = 15f;
            r.Driver.smoothInput = false;
            r.Driver.steerTimer = 2f; // ramp done
            r.Wheel.lateralSlip = slip;
            r.Driver.PhysicsStep(0.02f);
            Assert.Equal(-0.4f, r.Driver.maxSteer, 4);
            // -0.2 for a positive slip, +0.2 for a negative one, then the correction damping
            float target = slip > 0f ? -0.2f : 0.2f;
            // The damping is step × target × -40: -0.2 + 0.02 × -0.2 × -40 = -0.2 + 0.16 = -0.04,
            // and +0.04 for the other side.
            float damped = target + 0.02f * target * -40f;
            Assert.Equal(damped, r.Driver.steering, 4);
        }
    }

    [Fact]
    public void Without_smoothing_inputs_are_copied_then_clamped()
    {
        var r = new Rig();
        r.Driver.smoothInput = false;
        r.Driver.steerAssistance = false;
        r.Driver.steerInput = -1.7f;
        r.Driver.brakeInput = 1.4f;
        r.Driver.throttleInput = 0.6f;
        r.Driver.PhysicsStep(0.02f);
        Assert.Equal(-1f, r.Driver.steering);
        Assert.Equal(1f, r.Driver.brake);
        Assert.Equal(0.6f, r.Train.throttle);
        // The wheel receives the clamped value, not the input of -1.7.
        Assert.Equal(-1f, r.Wheel.steering);
    }

    [Fact]
    public void Smoothing_moves_at_the_set_rates_and_a_time_of_zero_copies_the_input()
    {
        var r = new Rig();
        r.Driver.steerAssistance = false;
        r.Driver.throttleInput = 1f;
        r.Driver.PhysicsStep(0.02f);
        Assert.Equal(0.2f, r.Driver.throttle, 4); // 0.02 / 0.1 per step

        r.Driver.throttleTime = 0f;
        // Below zero, to show that a negative time copies the input just as zero does.
        r.Driver.brakesTime = -1f;
        r.Driver.steerTime = 0f;
        r.Driver.veloSteerTime = 0f;
        r.Driver.brakeInput = 0.8f;
        r.Driver.steerInput = 0.5f;
        r.Driver.PhysicsStep(0.02f);
        Assert.Equal(1f, r.Driver.throttle);
        Assert.Equal(0.8f, r.Driver.brake);
        Assert.Equal(0.5f, r.Driver.steering);
        // Rates are found by dividing by these times, so an unguarded zero would show as infinity
        // or NaN.
        Assert.All(new[] { r.Driver.throttle, r.Driver.brake, r.Driver.steering }, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void Rev_limiter_cuts_the_throttle_then_gives_one_raw_step()
    {
        var r = new Rig();
        r.Train.revLimiter = true;
        r.Train.revLimiterTime = 0.1f;
        r.Train.gear = r.Train.first;
        r.Driver.steerAssistance = false;
        r.Driver.throttleInput = 0.9f;
        // Starts the engine at its limit, so that the first step already triggers the cut.
        r.Train.engineAngularVelo = r.Train.maxRPM * Drivetrain.RPM2angularVelo;
        var throttles = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            r.Train.Step(0.02f, 0.02f, 2f + i * 0.02f, 0f, 0f);
            // Sets the speed for the next round: steps 0 and 1 see the limit, later ones 3000 rpm.
            // The cut still ends after 0.1 / 0.02 = 5 steps, so the second hit does not start it
            // again.
            r.Train.engineAngularVelo = i < 1 ? r.Train.maxRPM * Drivetrain.RPM2angularVelo : 3000f * Drivetrain.RPM2angularVelo;
            r.Driver.PhysicsStep(0.02f);
            throttles.Add(r.Train.throttle);
        }
        // five cut steps (0.1 s), one step with the raw pedal, then the smoothed value again
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f }, throttles.Take(5));
        Assert.Equal(0.9f, throttles[5]);
    }
}
