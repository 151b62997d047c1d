/*
 * Drives each vehicle kind through a HandlingTrial and holds the measured behaviour against fixed
 * ranges. HandlingChecks contains the test bodies but carries no test attributes; the classes
 * after it name the kinds and hand over xUnit's output writer. FirmStops brakes again and again
 * and watches that the engine keeps running, while Ranges takes one set of measurements, prints it
 * and then asserts on it. A last test compares the list of kinds with HandlingTrial.Kinds, so a
 * kind added on one side alone fails.
 */
using Xunit.Abstractions;
using Zeb.Content.Vehicles;

namespace Zeb.Tests.VehiclePhysics;

/// <summary>
/// Every vehicle kind on the long strip, driven through the bindings as a player drives it. The kinds
/// are split over a few classes so that they run side by side.
/// </summary>
public static class HandlingChecks
{
    /// <summary>
    /// All nine stops share one trial, so each starts from the state the previous one left, and
    /// AccelerateTo has to bring the vehicle back up to speed first.
    /// </summary>
    public static void FirmStops(string kind, ITestOutputHelper output)
    {
        using var t = new HandlingTrial(kind);
        t.StartEngine();
        output.WriteLine($"{kind}: from km/h, pedal -> m, rpm at rest (idle {t.Train.minRPM:F0})");
        foreach (float kmh in new[] { 10f, 20f, 35f })
            foreach (float pedal in new[] { 0.5f, 0.75f, 1f })
            {
                t.AccelerateTo(kmh);
                var stop = t.Stop(pedal, holdSeconds: 2f);
                output.WriteLine($"  {kmh,3:F0} {pedal,5:F2} -> {stop.Distance,5:F1} m {stop.RestRpm,6:F0} rpm");
                // The 5% margin lets the idle waver: with minRPM at 800, 760 rpm still passes and
                // 750 counts as a stall.
                Assert.True(stop.RestRpm >= t.Train.minRPM * 0.95f, $"{kind} stalled after a stop from {kmh} km/h with the pedal at {pedal}: {stop.RestRpm:F0} rpm");
            }
    }

    /// <summary>
    /// The counterpart of FirmStops: it shows that the engine model is able to stall, without which
    /// the other check would prove little.
    /// </summary>
    public static void A_manual_bus_braked_to_a_stop_in_gear_without_the_clutch_stalls()
    {
        using var t = new HandlingTrial("bus");
        t.StartEngine();
        t.AccelerateTo(20f);
        // Switched only after the bus has reached 20 km/h, so the automatic still does the pulling
        // away. Both aids must be off, as the stall depends on the clutch staying closed while the
        // wheels stop.
        t.Train.automatic = false;
        t.Train.autoClutch = false;
        var stop = t.Stop(1f, holdSeconds: 2f);
        Assert.True(stop.RestRpm < 1f, "the engine stopped: " + stop.RestRpm);
    }

    private static bool IsCar(string kind) => HandlingTrial.IsCar(kind);

    public static void Ranges(string kind, ITestOutputHelper output)
    {
        // Coach and truck are not in this set, so no top speed is requested for them and the
        // pull-away checks at the end skip them.
        bool cityBus = kind is "standard" or "midi" or "school" or "articulated" or "biarticulated";
        var s = HandlingTrial.Measure(kind, topSpeed: cityBus);
        var f = s.Full;
        // Printed ahead of the first assertion, so the whole set of figures is available even when
        // a range fails.
        output.WriteLine($"{kind}: {f.Distance:F1} m, peak {f.PeakDecel:F1}, windows {f.WindowLow:F1}..{f.WindowHigh:F1} (mean {f.WindowMean:F1}), " +
            $"60% {s.Partial.MeanDecel:F1}, hinge {f.MaxHinge:F2}, circle {s.Circle.Wheel:F1}/{s.Circle.Corner:F1} ({s.Circle.MaxHinge:F0}), " +
            $"pitch {f.MaxPitch:F2}, settle {f.SettleSeconds:F2} s, rocks {f.Rocks}, 0-50 {s.ZeroTo50:F1} s, top {s.Top:F0}");

        // Never more than the tyres give (about 1 g for road tyres, a little more for the race car), and smoothly.
        Assert.InRange(f.PeakDecel, 5f, kind == "race" ? 12f : 11f);
        Assert.InRange(f.Distance, IsCar(kind) ? 9.5f : 12f, IsCar(kind) ? 13f : 20f);
        if (!IsCar(kind)) // the anti-lock brakes of the cars pulse; buses and the truck stop steadily
        {
            // Judged against the stop's own mean, not a fixed figure: with a mean of 6 m/s² the
            // windows must stay between 4.2 and 7.8.
            Assert.InRange(f.WindowLow, f.WindowMean * 0.7f, float.MaxValue);
            Assert.InRange(f.WindowHigh, 0f, f.WindowMean * 1.3f);
        }
        Assert.InRange(f.MaxHinge, 0f, 1f);
        // Relative to the same vehicle's full stop: if that averages 6 m/s², the partial pedal
        // must give between 3 and 6.3.
        Assert.InRange(s.Partial.MeanDecel, f.MeanDecel * 0.5f, f.MeanDecel * 1.05f);

        // Circles: a compact car 10 to 12 m, every bus inside the 25 m regulation circle, no jack-knifing.
        if (IsCar(kind)) Assert.InRange(s.Circle.Wheel, 9.5f, 12f);
        else Assert.InRange(s.Circle.Corner, 15f, 25f);
        Assert.InRange(s.Circle.MaxHinge, 0f, 52f);

        // It dives under the hard stop and settles without rocking on and on.
        Assert.InRange(f.MaxPitch, 0.25f, 3f);
        Assert.InRange(f.SettleSeconds, 0f, IsCar(kind) ? 1f : 2f);
        Assert.InRange(f.Rocks, 0, 3);

        // Buses pull away like buses and are governed near 80 km/h.
        if (cityBus)
        {
            // Contains also matches "biarticulated", so both jointed buses get 15 to 20 s and the
            // others 12 to 16 s.
            Assert.InRange(s.ZeroTo50, kind.Contains("articulated") ? 15f : 12f, kind.Contains("articulated") ? 20f : 16f);
            Assert.InRange(s.Top, 75f, 85f);
        }
    }
}

public class CarHandlingTests(ITestOutputHelper output)
{
    [Theory, InlineData("car"), InlineData("taxi"), InlineData("race")]
    public void An_automatic_never_stalls_in_a_firm_stop(string kind) => HandlingChecks.FirmStops(kind, output);

    [Theory, InlineData("car"), InlineData("taxi"), InlineData("race")]
    public void Brakes_turns_springs_and_pulls_away_like_the_real_vehicle(string kind) => HandlingChecks.Ranges(kind, output);
}

public class BusHandlingTests(ITestOutputHelper output)
{
    [Theory, InlineData("standard"), InlineData("midi"), InlineData("school")]
    public void An_automatic_never_stalls_in_a_firm_stop(string kind) => HandlingChecks.FirmStops(kind, output);

    [Theory, InlineData("standard"), InlineData("midi"), InlineData("school")]
    public void Brakes_turns_springs_and_pulls_away_like_the_real_vehicle(string kind) => HandlingChecks.Ranges(kind, output);

    [Fact]
    public void A_manual_bus_braked_to_a_stop_in_gear_without_the_clutch_stalls() => HandlingChecks.A_manual_bus_braked_to_a_stop_in_gear_without_the_clutch_stalls();
}

public class CoachAndTruckHandlingTests(ITestOutputHelper output)
{
    [Theory, InlineData("coach"), InlineData("truck")]
    public void An_automatic_never_stalls_in_a_firm_stop(string kind) => HandlingChecks.FirmStops(kind, output);

    [Theory, InlineData("coach"), InlineData("truck")]
    public void Brakes_turns_springs_and_pulls_away_like_the_real_vehicle(string kind) => HandlingChecks.Ranges(kind, output);
}

public class ArticulatedHandlingTests(ITestOutputHelper output)
{
    [Theory, InlineData("articulated"), InlineData("biarticulated")]
    public void An_automatic_never_stalls_in_a_firm_stop(string kind) => HandlingChecks.FirmStops(kind, output);

    [Theory, InlineData("articulated"), InlineData("biarticulated")]
    public void Brakes_turns_springs_and_pulls_away_like_the_real_vehicle(string kind) => HandlingChecks.Ranges(kind, output);

    /// <summary>
    /// Both sides are sorted, so order does not matter. The InlineData rows are not looked at here:
    /// a new kind has to be added to them by hand as well as to this list.
    /// </summary>
    [Fact]
    public void Every_kind_the_pad_places_is_checked() =>
        Assert.Equal(HandlingTrial.Kinds.Order(), new[] { "car", "taxi", "race", "standard", "midi", "school", "coach", "truck", "articulated", "biarticulated" }.Order());
}
