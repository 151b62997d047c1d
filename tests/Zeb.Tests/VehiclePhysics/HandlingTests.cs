using Xunit.Abstractions;
using Zeb.Content.Vehicles;

namespace Zeb.Tests.VehiclePhysics;

/// <summary>Every vehicle kind on the long strip, driven through the bindings as a player drives it.</summary>
public class HandlingTests(ITestOutputHelper output)
{
    public static TheoryData<string> Kinds() => new(HandlingTrial.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_automatic_never_stalls_in_a_firm_stop(string kind)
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
                Assert.True(stop.RestRpm >= t.Train.minRPM * 0.95f, $"{kind} stalled after a stop from {kmh} km/h with the pedal at {pedal}: {stop.RestRpm:F0} rpm");
            }
    }

    [Fact]
    public void A_manual_bus_braked_to_a_stop_in_gear_without_the_clutch_stalls()
    {
        using var t = new HandlingTrial("bus");
        t.StartEngine();
        t.AccelerateTo(20f);
        t.Train.automatic = false;
        t.Train.autoClutch = false;
        var stop = t.Stop(1f, holdSeconds: 2f);
        Assert.True(stop.RestRpm < 1f, "the engine stopped: " + stop.RestRpm);
    }
}
