namespace Zeb.VehiclePhysics;

/// <summary>The clutch between engine and gearbox: how much torque it can pass and how closed it is.</summary>
public sealed class Clutch
{
    /// <summary>Capacity in N·m.</summary>
    public float maxTorque;

    /// <summary>Engine speed minus clutch-side speed of the last step (rad/s).</summary>
    public float speedDiff;

    /// <summary>0 = open .. 1 = closed.</summary>
    public float clutch_position;

    /// <summary>Largest impulse the clutch could pass in the last step.</summary>
    public float impulseLimit;

    public void SetClutchPosition(float value) => clutch_position = value;

    public float GetClutchPosition() => clutch_position;

    /// <summary>
    /// The impulse that would bring engine and clutch side to one speed at the end of the step,
    /// limited by what the clutch can pass at its position.
    /// </summary>
    public float GetDragImpulse(float engine_speed, float drive_speed, float engineInertia, float totalRotationalInertia,
        float ratio, float wheelImpulse, float engineTorqueImpulse, float dt)
    {
        float i = totalRotationalInertia / (ratio * ratio);
        speedDiff = engine_speed - drive_speed;
        float x = (i * engineTorqueImpulse + (speedDiff * i * engineInertia - wheelImpulse / ratio * engineInertia)) / (i + engineInertia);
        impulseLimit = clutch_position * maxTorque * dt;
        return Zeb.Engine.Core.Mathx.Clamp(x, -impulseLimit, impulseLimit);
    }
}

/// <summary>A fuel tank the engine draws from.</summary>
public interface IFuelTank
{
    float currentFuel { get; }
}

/// <summary>The vehicle's sound set, as far as the controls need it.</summary>
public interface IVehicleSounds
{
    /// <summary>The air-brake release hiss.</summary>
    void PlayPressure();
}

/// <summary>One point of an engine torque curve.</summary>
public struct TorqueCurveData
{
    public int rpm;
    public int torque;

    public TorqueCurveData(int rpm, int torque)
    {
        this.rpm = rpm;
        this.torque = torque;
    }
}
