using Zeb.Engine.Core;
using Zeb.VehiclePhysics;

namespace Zeb.Transport;

/// <summary>Times a standing start to <see cref="TargetSpeed"/> km/h, each time the vehicle pulls away from rest.</summary>
public sealed class Dragrace : Component
{
    public float TargetSpeed = 100f;
    /// <summary>The last measured time from standstill to the target speed.</summary>
    public float AccelerationTime;

    private float _start;
    private Drivetrain? _drive;
    private bool _stationary;

    public bool Timing => _start != 0f;

    protected override void OnStart() => _drive = GetComponent<Drivetrain>();

    protected override void OnFrame()
    {
        if (_drive != null) Step(_drive.velo, _drive.throttle, (float)Time.Time);
    }

    /// <summary>One frame of the timer at a drivetrain speed (m/s), throttle and game time.</summary>
    internal void Step(float speed, float throttle, float now)
    {
        _stationary = MathF.Round(speed, MidpointRounding.ToEven) == 0f;
        if (_start != 0f)
        {
            if (TargetSpeed <= speed * 3.6f)
            {
                AccelerationTime = now - _start;
                _start = 0f;
            }
        }
        else if (_stationary && speed >= 0.25f && throttle > 0.1f) _start = now;
    }
}
