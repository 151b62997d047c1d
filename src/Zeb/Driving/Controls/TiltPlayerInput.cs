using Zeb.Engine.Core;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>Steering by tilting the device (the virtual accelerometer on the desktop), throttle and brake buttons.</summary>
public sealed class TiltPlayerInput : PedalPlayerInput
{
    public override void Initialize()
    {
        RegisterShared();
        var ui = UIHelper.Instance;
        Register(ui, AccelObject, true);
        Register(ui, BrakeObject, true);
    }

    protected override float Steer() => Mathx.Clamp(Sensitivity * Input.Tilt.Acceleration.X * 2f, -1f, 1f);
}
