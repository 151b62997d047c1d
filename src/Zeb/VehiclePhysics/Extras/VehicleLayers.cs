namespace Zeb.VehiclePhysics;

/// <summary>The layers the vehicle components tell apart: the vehicles' bodies, and wheel parts (which never count as a crash or a dent).</summary>
public static class VehicleLayers
{
    public const int Car = 8;
    public const int Wheel = 9;
}
