using Zeb.Engine.Core;

namespace Zeb.Content.Vehicles;

/// <summary>The rig builder of the tuning tools: the drivable test car, assembled from code.</summary>
public static class Motorig
{
    public static GameObject CreateNewCar() => TestCar.CreateNewCar();
}
