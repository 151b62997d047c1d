/*
 * Checks the Wheel tyre model on its own, without a scene or a vehicle. Most tests start from
 * CompetitionFront, which loads a known coefficient set and builds the ideal-slip tables, and then
 * compare forces, slips or stiffness with reference numbers. CalcLongitudinalForce and
 * CalcLateralForce take the load in kN, whereas CalcForces takes it in newtons. CalcForces also
 * changes the wheel it runs on, so tests that compare loads use a new wheel for each.
 */
using Zeb.Engine.Physics;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics;

public class TyreModelTests
{
    /// <summary>
    /// The coefficients are copied into the wheel's own arrays, which leaves the shared tables
    /// untouched. They must be in place before the ideal slips are calculated, because the force
    /// peak is found from them.
    /// </summary>
    private static Wheel CompetitionFront()
    {
        var w = new Wheel();
        Array.Copy(TireParameters.aCompetitionFront, w.a, 15);
        Array.Copy(TireParameters.bCompetitionFront, w.b, 11);
        w.CalculateIdealSlipRatioIdealSlipAngle(20);
        return w;
    }

    [Fact]
    public void PseudoAtan_matches_its_closed_form_and_is_odd()
    {
        Assert.Equal(0f, Wheel.PseudoAtan(0f));
        // At 1 this gives about 0.772 against a true arc tangent of 0.785, which is inside the
        // 0.02 tolerance checked below.
        Assert.Equal(2.1f / (1f + 5.4f / MathF.PI), Wheel.PseudoAtan(1f), 6);
        Assert.Equal(-Wheel.PseudoAtan(3f), Wheel.PseudoAtan(-3f), 6);
        // close to the real arc tangent
        foreach (float x in new[] { 0.3f, 1f, 5f, 50f })
            Assert.InRange(Wheel.PseudoAtan(x) - MathF.Atan(x), -0.02f, 0.02f);
    }

    [Theory]
    [InlineData(0.02f, 2995.70f)]
    [InlineData(0.05f, 5869.98f)]
    [InlineData(0.1f, 7448.88f)]
    [InlineData(-0.1f, -7448.88f)]
    public void Longitudinal_force_at_4_kN(float slip, float expected)
    {
        // A precision of 0 compares after rounding to whole newtons.
        Assert.Equal(expected, CompetitionFront().CalcLongitudinalForce(4f, slip), 0);
    }

    /// <summary>
    /// The curve is not quite odd: 5 degrees gives 5905.80 N but -5 gives -5872.52 N, so the
    /// negative case needs its own number.
    /// </summary>
    [Theory]
    [InlineData(1f, 1930.66f)]
    [InlineData(2f, 3519.78f)]
    [InlineData(5f, 5905.80f)]
    [InlineData(10f, 6398.03f)]
    [InlineData(-5f, -5872.52f)]
    public void Lateral_force_at_4_kN(float slipAngle, float expected)
    {
        Assert.Equal(expected, CompetitionFront().CalcLateralForce(4f, slipAngle, 0f), 0);
    }

    [Fact]
    public void Ideal_slip_is_the_force_peak_and_does_not_depend_on_grip()
    {
        var w = CompetitionFront();
        w.LookupIdealSlipRatioIdealSlipAngle(4f);
        Assert.Equal(0.14f, w.idealSlipRatio, 3);
        Assert.Equal(8.9f, w.idealSlipAngle, 3);

        // a surface without grip must not give an inverted or zero ideal slip
        var slick = CompetitionFront();
        // CompetitionFront has already filled the tables with normal grip, so they must be
        // calculated again after the grip is set to zero for the comparison to mean anything.
        slick.m_gripMaterial = 0f;
        slick.forwardGripFactor = 0f;
        slick.CalculateIdealSlipRatioIdealSlipAngle(20);
        Assert.Equal(w.slipRatio_hat, slick.slipRatio_hat);
        Assert.Equal(w.slipAngle_hat, slick.slipAngle_hat);
        Assert.All(slick.slipRatio_hat, v => Assert.True(v > 0f));
        Assert.Equal(0f, slick.m_gripMaterial); // the wheel's own grip is left as it was
    }

    [Fact]
    public void Ideal_slip_lookup_interpolates_and_holds_at_the_ends()
    {
        // Entries are 0.5 kN apart and start at 0.5 kN, so these four stand for 0.5, 1.0, 1.5 and
        // 2.0 kN. A load of 1.25 kN falls midway between the second and third, giving 0.25; 0.2 kN
        // lies below the first and gets its value unchanged.
        var w = new Wheel
        {
            slipRatio_hat = [0.1f, 0.2f, 0.3f, 0.4f],
            slipAngle_hat = [1f, 2f, 3f, 4f],
        };
        w.LookupIdealSlipRatioIdealSlipAngle(0.2f);
        Assert.Equal(0.1f, w.idealSlipRatio, 5);
        w.LookupIdealSlipRatioIdealSlipAngle(1.25f); // between 1.0 and 1.5 kN
        Assert.Equal(0.25f, w.idealSlipRatio, 5);
        Assert.Equal(2.5f, w.idealSlipAngle, 5);
        w.LookupIdealSlipRatioIdealSlipAngle(2f);
        Assert.Equal(0.4f, w.idealSlipRatio, 5);
    }

    [Fact]
    public void Loads_above_20_kN_use_the_20_kN_curve_with_more_grip()
    {
        var heavy = CompetitionFront();
        var at20 = CompetitionFront();
        heavy.CalcForces(25000f, 0.02f);
        at20.CalcForces(20000f, 0.02f);
        // The excess load goes into the grip factor: 25 kN / 20 kN = 1.25. For 90 kN the ratio
        // would be 4.5, but the factor is capped at 2.
        Assert.Equal(1.25f, heavy.m_gripMaterial, 5);
        Assert.Equal(1f, at20.m_gripMaterial, 5);
        var huge = CompetitionFront();
        huge.CalcForces(90000f, 0.02f);
        Assert.Equal(2f, huge.m_gripMaterial, 5);
    }

    [Fact]
    public void Slips_stay_in_range_and_finite_at_a_standstill_and_at_extremes()
    {
        // One wheel goes through all the cases, so each starts with the slips the previous one
        // left. Fifty steps of 0.02 s give every case a full second in which to diverge.
        var w = CompetitionFront();
        var cases = new (float spin, float road, float lat)[]
        {
            (0f, 0f, 0f), (500f, 0f, 0f), (-500f, 0f, 0f), (0f, 80f, 60f), (0f, -80f, -60f), (1e6f, 1f, 0f),
        };
        foreach (var (spin, road, lat) in cases)
        {
            w.angularVelocity = spin;
            w.radiusLoaded = 0.34f;
            w.wheelRoadVelo = road;
            w.wheelRoadVeloLat = lat;
            for (int i = 0; i < 50; i++)
            {
                var (fx, fy) = w.CalcForces(4000f, 0.02f);
                Assert.True(float.IsFinite(fx) && float.IsFinite(fy));
                Assert.InRange(w.slipRatio, -1.5f, 1.5f);
                Assert.InRange(w.slipAngle, -45f, 45f);
            }
        }
    }

    [Fact]
    public void Tyre_stiffness_follows_pressure()
    {
        var w = new Wheel();
        w.SetTireStiffness();
        Assert.Equal(0.34f - 0.735f * 0.34f, w.sidewallHeight, 5);
        // With the default wheel the sidewall is 0.0901 high and this comes to about 151,000.
        float expected = 0.34f / (0.735f * 0.34f) * 0.25f * 0.2f * 200f * 1000f / w.sidewallHeight;
        Assert.Equal(expected, w.verticalTireStiffness, 0);
        Assert.Equal(2f * w.lateralTireStiffness, w.longitudinalTireStiffness);
        // Stiffness is only refreshed by SetTireStiffness, so a pressure change needs another call
        // to take effect.
        w.pressure = 0f;
        w.SetTireStiffness();
        Assert.Equal(0f, w.lateralTireStiffness);
    }
}
