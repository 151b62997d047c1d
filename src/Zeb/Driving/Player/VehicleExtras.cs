using Zeb.Foundation;
using Zeb.VehiclePhysics;

namespace Zeb.Driving;

// The player controller and the scene manager reach a vehicle's optional parts through these, so a
// vehicle without one (or a build without it) simply skips the step.

/// <summary>The indicator and hazard flasher of the player's vehicle.</summary>
public interface ITurnSignals
{
    bool Hazards { get; set; }
    /// <summary>Indicators on or off; ignored while the hazards are on.</summary>
    void SetDirLights(bool left, bool right);
    /// <summary>Replaces the phase listeners; each phase reports [left, right, on] as an object array.</summary>
    void SetSignalsCallback(QVTools.CallbackArg? cb);
    void AddSignalsCallback(QVTools.CallbackArg cb);
    void RemoveSignalsCallback(QVTools.CallbackArg cb);
}

/// <summary>The cabin's steering-wheel model, turned by a car controller.</summary>
public interface ISteeringWheel
{
    CarController? CarController { get; set; }
}

/// <summary>The cabin gauges.</summary>
public interface IVehicleDashboard
{
    void ShowNeedles(bool show);
}

/// <summary>The windscreen rain and wipers.</summary>
public interface IRain
{
    void SetRaining(bool rain, bool incar);
    void Pause();
    void Resume();
    void SetCamraLocation(bool incar);
    int SwitchWipers();
}
