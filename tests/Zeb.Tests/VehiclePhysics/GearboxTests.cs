/*
 * Checks the gear-change logic of a bare Drivetrain, with no host, car or road. Shift only records
 * a request in nextGear and changingGear; ShiftSequence carries it out as it is called again and
 * again with a rising time, either by the test or from within Step. No frames run here, so each
 * test supplies the clock itself. The tests of DownShiftChoice and UpShiftChoice set speeds and
 * torques directly and look only at the gear returned.
 */
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics;

public class GearboxTests
{
    /// <summary>
    /// Gear numbers such as first and neutral are read only after FindGears and Initialise have
    /// run. The gearbox is left in first because a shift from neutral into first is immediate and
    /// would skip the timed sequence.
    /// </summary>
    private static Drivetrain Gearbox()
    {
        var d = new Drivetrain();
        d.FindGears();
        d.Initialise();
        d.gear = d.first;
        return d;
    }

    [Fact]
    public void Timed_shift_goes_through_neutral_at_a_third_and_into_gear_at_two_thirds()
    {
        var d = Gearbox();
        d.shiftTime = 0.5f;
        d.Shift(d.first + 1);
        Assert.True(d.changingGear);
        Assert.False(d.shiftImmediately);

        float start = 10f;
        var seen = new List<(float t, int gear, float clutch)>();
        // The time runs to 0.56 s, past the shift time of 0.5 s, so the end of the sequence is
        // reached too. Neutral is due at about 0.17 s and the new gear at about 0.33 s.
        for (float t = 0f; t <= 0.56f; t += 0.01f)
        {
            // The clutch is closed again before each call, so a 0 read afterwards was set by that
            // call and isn't left over from the one before.
            d.clutch!.SetClutchPosition(1f);
            d.ShiftSequence(start + t);
            seen.Add((t / d.shiftTime, d.gear, d.clutch.GetClutchPosition()));
        }
        foreach (var (f, gear, clutch) in seen)
        {
            // The gaps around a third and two thirds leave out samples that float rounding could
            // put on either side of the change.
            if (f < 0.325f) Assert.Equal(d.first, gear);
            else if (f > 0.335f && f < 0.655f) Assert.Equal(d.neutral, gear);
            else if (f > 0.665f) Assert.Equal(d.first + 1, gear);
            if (f < 0.995f) Assert.Equal(0f, clutch); // open for the whole shift
        }
        Assert.False(d.changingGear); // engine below the engage speed: done at 1
        Assert.True(d.shiftTriggered);
    }

    [Fact]
    public void Shifts_into_neutral_and_out_of_it_into_first_or_reverse_are_immediate()
    {
        var d = Gearbox();
        d.Shift(d.neutral);
        Assert.True(d.shiftImmediately);
        // One call is enough for an immediate shift. It also ends the change, otherwise the
        // request for reverse below would be ignored.
        d.ShiftSequence(1f);
        Assert.Equal(d.neutral, d.gear);
        Assert.False(d.shiftTriggered); // no click into neutral

        d.Shift(d.firstReverse);
        Assert.True(d.shiftImmediately);
        d.ShiftSequence(1.02f);
        Assert.Equal(d.firstReverse, d.gear);
        Assert.True(d.shiftTriggered);

        // Neutral is set by hand so that the request for first starts from there and not from
        // reverse.
        d.gear = d.neutral;
        d.Shift(d.first);
        Assert.True(d.shiftImmediately);
    }

    [Fact]
    public void Shift_requests_are_ignored_outside_the_table_during_a_shift_or_with_the_clutch_pedal_up()
    {
        var d = Gearbox();
        d.Shift(-1);
        // Valid gear numbers run from 0 to Length - 1, so these two requests lie just outside
        // either end.
        d.Shift(d.gearRatios.Length);
        Assert.False(d.changingGear);

        d.Shift(d.first + 1);
        // The second request is dropped, not queued: nextGear keeps the first one.
        d.Shift(d.first + 3);
        Assert.Equal(d.first + 1, d.nextGear);

        var manual = Gearbox();
        manual.autoClutch = false;
        // 1 is a closed clutch, the pedal up, and 0 an open one. Without the automatic clutch the
        // driver has to open it before a shift is accepted.
        manual.clutch!.SetClutchPosition(1f);
        manual.Shift(manual.first + 1);
        Assert.False(manual.changingGear);
        manual.clutch.SetClutchPosition(0f);
        manual.Shift(manual.first + 1);
        Assert.True(manual.changingGear);
    }

    [Fact]
    public void A_shift_asked_for_while_the_clutch_closes_still_changes_gear()
    {
        var d = Gearbox();
        d.automatic = false;
        d.engineAngularVelo = 3000f * Drivetrain.RPM2angularVelo;
        d.rpm = 3000f;
        // The clutch is caught nine tenths closed and still engaging, so the shift has to open it
        // again before the gear can change.
        d.engaging = true;
        d.clutchPosition = 0.9f;
        d.clutch!.SetClutchPosition(0.9f);
        d.Shift(d.first + 1);
        float now = 4f;
        // At most 60 steps of 0.02 s, or 1.2 s, so a shift that never finishes fails the
        // assertions below instead of hanging the test.
        for (int i = 0; i < 60 && d.changingGear; i++, now += 0.02f)
        {
            d.engineAngularVelo = 3000f * Drivetrain.RPM2angularVelo; // held by the throttle
            d.Step(0.02f, 0.02f, now, 5f, 0f);
        }
        Assert.Equal(d.first + 1, d.gear);
        Assert.False(d.changingGear);
    }

    [Fact]
    public void Sequential_shifter_shifts_at_once()
    {
        var d = Gearbox();
        d.shifter = true;
        // The timed test shows that a shift between forward gears normally takes time, so here it
        // is the shifter flag that makes it immediate.
        d.Shift(d.first + 2);
        Assert.True(d.shiftImmediately);
    }

    [Fact]
    public void Heavy_vehicle_in_third_at_a_standstill_burns_the_clutch_with_a_manual_gearbox()
    {
        var d = Gearbox();
        d.automatic = false;
        d.totalMass = 12000f;
        d.gear = d.first + 2;
        d.engineAngularVelo = 1800f * Drivetrain.RPM2angularVelo;
        d.rpm = 1800f;
        d.netTorqueImpulse = 3f;
        d.clutch!.SetClutchPosition(0.5f);
        // A single step is enough to raise the flag and to open the half-closed clutch completely.
        d.Step(0.02f, 0.02f, 5f, 0f, 0f);
        Assert.True(d.burnClutch);
        Assert.Equal(0f, d.clutch.GetClutchPosition());
    }

    [Fact]
    public void Down_shift_choice_picks_the_highest_gear_that_lifts_the_engine_above_the_target()
    {
        var d = Gearbox();
        d.shiftUpRPM = 5000f;
        d.shiftDownRPM = 2000f;
        d.shiftTime = 0.5f;
        // flat road: target = 2000 + 3000 x 0.6 = 3800 rpm
        float top = d.gearRatios.Length - 1;
        // Engine speed is differential speed x gear ratio x final drive, solved here for the
        // differential. With the default ratios, 3000 rpm at 0.71 becomes about 4225 rpm at 1.0,
        // so one gear down already passes 3800.
        d.differentialSpeed = 3000f * Drivetrain.RPM2angularVelo / (d.gearRatios[^1] * d.finalDriveRatio); // 3000 rpm in top
        int g = d.DownShiftChoice((int)top, 0f);
        float rpmThere = d.gearRatios[g] * d.finalDriveRatio * d.differentialSpeed * Drivetrain.angularVelo2RPM;
        Assert.True(rpmThere > 3800f);
        // The next gear up must miss the target, which proves that no higher gear than the chosen
        // one would have done.
        float rpmAbove = d.gearRatios[g + 1] * d.finalDriveRatio * d.differentialSpeed * Drivetrain.angularVelo2RPM;
        Assert.True(rpmAbove <= 3800f);
        Assert.Equal(d.first, d.DownShiftChoice(d.first + 1, 0f));
        Assert.Equal(d.first, d.DownShiftChoice(d.first, 0f));
    }

    // Default gearbox (first = 2, ratios 2.66, 1.91, 1.39, 1.0, 0.71; final drive 6.09), shift up 5000,
    // down 2000, shift time 0.5: the base target is 2000 + 0.2 x 3000 = 2600 rpm.
    [Theory]
    [InlineData(2, 5200f, 0f, 0f, 0f, 4)]   // two gears up keep 2717 rpm: c + 2
    [InlineData(2, 4500f, 0f, 0f, 0f, 3)]   // c + 2 would drop to 2351: one less
    [InlineData(2, 3500f, 0f, 0f, 0f, 3)]   // already c + 1 falls below the target: c + 1 all the same
    [InlineData(2, 5200f, 1.777f, 0f, 0f, 3)] // the engine's run-up raises the target to about 4000 rpm
    [InlineData(2, 5200f, 0f, 10f, 1f, 2)]  // climbing, too little torque for the next gear: stay
    [InlineData(2, 5200f, 0f, 10f, 10f, 3)] // climbing with torque to spare: only one gear up
    [InlineData(5, 5200f, 0f, 0f, 0f, 6)]   // no third gear above: the top one
    [InlineData(6, 5200f, 0f, 0f, 0f, 6)]   // at the top it stays
    public void Up_shift_choice_skips_a_gear_only_when_the_engine_stays_above_the_target(
        int from, float rpmInGear, float lastEngineChange, float hill, float torqueImpulse, int expected)
    {
        var d = Gearbox();
        d.shiftUpRPM = 5000f;
        d.shiftDownRPM = 2000f;
        d.shiftTime = 0.5f;
        d.totalMass = 1000f;
        d.netTorqueImpulse = torqueImpulse;
        d.clutchDragImpulse = 0f;
        d.lastEngineAngularVeloChange = lastEngineChange;
        // Sets the road speed at which the engine turns at rpmInGear in the starting gear. In the
        // third row 3500 rpm in first becomes 3500 x 1.91 / 2.66 = 2513 in second, under the 2600
        // target, and yet the shift still goes up one gear.
        d.differentialSpeed = rpmInGear * Drivetrain.RPM2angularVelo / (d.gearRatios[from] * d.finalDriveRatio);
        Assert.Equal(expected, d.UpShiftChoice(from, 0.02f, 0.02f, hill));
    }

    [Fact]
    public void Automatic_shift_waits_for_the_throttle_to_drop_and_above_the_engage_speed_for_the_clutch()
    {
        var d = Gearbox();
        d.shiftTime = 0.5f;
        d.Shift(d.first + 1);
        d.throttle = 1.2f * d.idlethrottle; // above 1.1 x idle: the sequence does not start
        // A whole second passes, twice the shift time, and lastShiftTime stays 0: waiting for the
        // throttle doesn't count towards the shift.
        for (float t = 0f; t < 1f; t += 0.02f) d.ShiftSequence(10f + t);
        Assert.Equal(d.first, d.gear);
        Assert.Equal(0f, d.lastShiftTime);

        d.throttle = d.idlethrottle;
        d.rpm = d.engageRPM + 500f;
        // The shift time is counted from 11 s, the first call with the throttle down, and not from
        // the request. By 11.6 s the gear is in, but the change isn't over.
        for (float t = 0f; t <= 0.6f; t += 0.02f) d.ShiftSequence(11f + t);
        Assert.Equal(d.first + 1, d.gear);
        Assert.True(d.changingGear); // engine above the engage speed: the clutch has to close first

        d.rpm = d.engageRPM - 100f;
        d.ShiftSequence(11.7f);
        Assert.False(d.changingGear);
    }
}
