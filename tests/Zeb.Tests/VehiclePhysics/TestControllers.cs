/*
 * Test doubles for the vehicle code: a controller that passes on preset pedal values, and a sound
 * sink that logs when pressure sounds were played.
 */
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics;

/// <summary>A driver whose wishes the test sets.</summary>
internal sealed class ScriptedController : CarController
{
    public float Throttle, Brake;

    protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
        ref float clutchInput, ref bool startEngineInput, ref int targetGear)
    {
        throttleInput = Throttle;
        brakeInput = Brake;
        // Asking for the gear already engaged means no shift is requested.
        targetGear = drivetrain!.gear;
    }
}

internal sealed class CountingSounds : IVehicleSounds
{
    public readonly List<float> Played = new();
    /// <summary>
    /// Set by the test; PlayPressure stamps each entry with it.
    /// </summary>
    public float Now;
    public void PlayPressure() => Played.Add(Now);
}
