using Zeb.VehiclePhysics;

namespace Zeb.Driving;

/// <summary>Drives a simulated AI car along the lane graph.</summary>
public partial class TrafficLogic : CarController
{
}

public partial class TrafficLogic
{
    protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
        ref float clutchInput, ref bool startEngineInput, ref int targetGear) => targetGear = drivetrain!.gear;
}
