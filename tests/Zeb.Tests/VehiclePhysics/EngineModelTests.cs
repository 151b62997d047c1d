/*
 * Checks the engine, fuel and clutch arithmetic of Drivetrain and Clutch on bare objects, with no
 * host, scene or frames. Tests that need gears or idle figures start from Engine(); the others
 * fill a new Drivetrain by hand and call the one calculation they check. Most expected numbers
 * rest on the class defaults, so changing a default moves them. The refusal tests capture the log
 * and then check which values are left in force.
 */
using Zeb.Engine.Core;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics;

public class EngineModelTests
{
    /// <summary>
    /// With no host to start the component, FindGears and Initialise are called by hand, in that
    /// order. The gear numbers and idle throttle read by the tests are there once both have run.
    /// </summary>
    private static Drivetrain Engine()
    {
        var d = new Drivetrain();
        d.FindGears();
        d.Initialise();
        return d;
    }

    /// <summary>
    /// Up to the peak of 360 at 2500 rpm the rows fit 360 x (2 - x), where x = rpm / 2500: 1000 rpm
    /// gives 0.4 x 1.6 = 0.64, so 230.4. Beyond the peak torque falls away, and a negative speed
    /// gives none.
    /// </summary>
    [Theory]
    [InlineData(1000f, 230.4f)]
    [InlineData(1250f, 270f)]
    [InlineData(2500f, 360f)]
    [InlineData(5000f, 295.1076f)]
    [InlineData(6000f, 232.811f)]
    [InlineData(-10f, 0f)]
    public void Default_formula_torque(float rpm, float expected)
    {
        Assert.Equal(expected, Engine().CalcEngineTorque(1f, rpm), 2);
    }

    [Fact]
    public void Torque_curve_sets_limits_and_interpolates()
    {
        var d = new Drivetrain();
        // The products are 200000, 900000 and 1500000, so the last point is the power peak. The
        // speed limits lie inside the curve: 50 rpm above its first point and 100 below its last.
        d.SetTorqueCurve([new(1000, 200), new(3000, 300), new(6000, 250)], true);
        Assert.Equal(6000f, d.maxPowerRPM); // largest rpm x torque
        Assert.Equal(5900f, d.maxRPM);
        Assert.Equal(1050f, d.minRPM);
        Assert.Equal(5500f, d.shiftUpRPM); // 5900 <= 6000 + 200
        // Outside the curve torque is zero, not extrapolated. Inside it is linear: 2000 rpm is
        // halfway from 200 to 300, and 4500 halfway from 300 to 250. The first argument multiplies
        // the result.
        Assert.Equal(0f, d.CalcEngineTorque(1f, 999f));
        Assert.Equal(0f, d.CalcEngineTorque(1f, 6001f));
        Assert.Equal(250f, d.CalcEngineTorque(1f, 2000f), 3);
        Assert.Equal(275f, d.CalcEngineTorque(1f, 4500f), 3);
        Assert.Equal(500f, d.CalcEngineTorque(2f, 2000f), 3);
    }

    [Fact]
    public void Idle_throttle_is_the_smallest_step_that_beats_friction()
    {
        var d = Engine();
        // friction at idle 18.444 N·m against 230.4 N·m of torque: 0.08005 rounds up to 0.0801
        Assert.Equal(0.0801f, d.idlethrottle, 4);
        Assert.Equal(d.idlethrottle, d.idlethrottleMinRPMDown);
        // Net idle torque is the full-throttle torque at idle less friction, about 211.96 N·m.
        Assert.Equal(230.4f - 18.4442f, d.idleNetTorque, 2);
    }

    [Fact]
    public void Shown_speed_is_scaled_by_1_4()
    {
        // 10 m/s is 36 km/h, and 36 x 1.4 = 50.4.
        var d = new Drivetrain { velo = 10f };
        Assert.Equal(50.4f, d.FakeVeloKmh, 4);
    }

    /// <summary>
    /// The 150 rpm row would leave no running range: 1000 + 50 and 1150 - 100 both come to 1050.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1000 }, new[] { 200 })]                 // one point
    [InlineData(new[] { 1000, 3000, 2000 }, new[] { 200, 300, 250 })] // not ascending
    [InlineData(new[] { 1000, 1150 }, new[] { 200, 210 })]      // spans only 150 rpm
    public void Unusable_torque_curves_are_refused_and_the_engine_kept(int[] rpms, int[] torques)
    {
        var d = new Drivetrain();
        // A good curve goes in first, so that a refusal has known limits to keep; the log is
        // captured only afterwards.
        d.SetTorqueCurve([new(1000, 200), new(3000, 300), new(6000, 250)], true);
        // Attributes can hold plain arrays but not curve points, so speeds and torques are paired
        // here by index and need equal lengths.
        var curve = rpms.Select((r, i) => new TorqueCurveData(r, torques[i])).ToArray();
        using var log = new LogCapture();
        d.SetTorqueCurve(curve, true);
        Assert.Contains(log.Warnings, m => m.StartsWith("Motorig: torque curve refused"));
        Assert.Equal(5900f, d.maxRPM);
        Assert.Equal(1050f, d.minRPM);
        Assert.Equal(250f, d.CalcEngineTorque(1f, 2000f), 3);
    }

    [Fact]
    public void Equal_peak_speeds_are_refused_and_the_formula_stays_finite()
    {
        var d = Engine();
        d.maxPowerRPM = 2500f; // equal to maxTorqueRPM: the fall-off would divide by zero
        using var log = new LogCapture();
        // The check sits in CalcValues, which moves maxPowerRPM back to 5000 and leaves
        // maxTorqueRPM alone.
        d.CalcValues(1f, false);
        Assert.Contains(log.Warnings, m => m.StartsWith("Motorig: maxPowerRPM and maxTorqueRPM must differ"));
        Assert.Equal(5000f, d.maxPowerRPM);
        Assert.Equal(2500f, d.maxTorqueRPM);
        Assert.True(float.IsFinite(d.CalcEngineTorque(1f, 4000f)));
    }

    [Fact]
    public void Zero_inertias_are_refused_with_a_warning()
    {
        var d = new Drivetrain();
        using var log = new LogCapture();
        // The setters refuse zero and negative values, keep 0.3 and 0.02, and log one warning
        // each.
        d.engineInertia = 0f;
        d.drivetrainInertia = -1f;
        Assert.Equal(0.3f, d.engineInertia);
        Assert.Equal(0.02f, d.drivetrainInertia);
        Assert.Equal(2, log.Warnings.Count(m => m.StartsWith("Motorig: ") && m.Contains("inertia")));
        d.engineInertia = 0.5f;
        Assert.Equal(0.5f, d.engineInertia);
    }

    [Fact]
    public void Fuel_consumption_is_finite_standing_still_and_zero_without_scale()
    {
        var d = new Drivetrain
        {
            RPMAtSpeedInLastGear = 3000f,
            secondsToCover100Km = 100f / 130f * 3600f,
            throttle = 1f,
            rpm = 3000f,
        };
        // wheels spinning on the spot
        d.velo = 0f;
        // The engine still burns fuel, but no distance is covered, so the per-distance figure
        // reads 0 instead of dividing by zero.
        d.differentialSpeed = 20f;
        d.CalcFuelConsumption();
        Assert.True(d.istantConsumption > 0f);
        Assert.Equal(0f, d.currentConsumption);

        d.velo = 130f / 3.6f;
        d.rpm = 3000f;
        d.CalcFuelConsumption();
        // at the reference speed in top gear with full throttle: the reference figure
        Assert.Equal(4.3f, d.currentConsumption, 2);

        d.fuelConsumptionScale = 0f;
        d.CalcFuelConsumption();
        Assert.Equal(0f, d.istantConsumption);
        Assert.Equal(0f, d.currentConsumption);
    }

    [Fact]
    public void Clutch_engages_without_engine_torque_without_going_nan()
    {
        var d = Engine();
        d.gear = d.first;
        // Both fields hold the same engine speed in different units and are set together, as no
        // earlier step has made them agree.
        d.engineAngularVelo = 2000f * Drivetrain.RPM2angularVelo;
        d.rpm = 2000f;
        d.throttle = 0f;
        d.netTorqueImpulse = 0f; // zero denominator of the drag ratio
        d.Step(0.02f, 0.02f, 1f, 0f, 0f);
        Assert.True(float.IsFinite(d.clutchPosition));
        Assert.True(d.clutchPosition > 0f);
    }

    [Fact]
    public void Clutch_drag_equalises_speeds_within_its_capacity()
    {
        var c = new Clutch { maxTorque = 500f, clutch_position = 1f };
        // plenty of capacity: engine and wheels end the step at one speed
        float ie = 0.3f, id = 2f, ratio = 10f, engine = 200f, drive = 100f;
        // One common speed needs x = 100 / (1 / 0.3 + 100 / 2) = 1.875, far below the capacity of
        // 500 x 1 x 1 = 500. Both sides then turn at 193.75, with the wheel side reckoned at
        // engine speed through the ratio.
        float x = c.GetDragImpulse(engine, drive, ie, id, ratio, 0f, 0f, 1f);
        float engineAfter = engine - x / ie;
        float driveAfter = drive + x * ratio * ratio / id;
        Assert.Equal(engineAfter, driveAfter, 2);
        // the clutch slips at its limit
        c.clutch_position = 0.5f;
        // Equal speeds would need about 35.6, but the capacity is 500 x 0.5 x 0.02 = 5, so the
        // impulse is cut to that.
        Assert.Equal(5f, c.GetDragImpulse(2000f, drive, ie, id, ratio, 0f, 0f, 0.02f), 4);
        Assert.Equal(5f, c.impulseLimit, 4);
    }
}

