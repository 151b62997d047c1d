using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.VehiclePhysics;

/// <summary>The cabin's steering wheel model, turned after the controller's steering over the last ten frames.</summary>
public sealed class SteeringWheel : Component, Zeb.Driving.ISteeringWheel
{
    public float maxSteeringAngle = 270f;
    public bool rotateAroundY;
    public bool invertRotation;
    public CarController? carController;

    /// <summary>The controller whose steering is shown (the player controller hands it over).</summary>
    public CarController? CarController
    {
        get => carController;
        set => carController = value;
    }

    private readonly float[] _ring = new float[10];
    private int _next;
    private float _startAngle;
    private float _sign = 1f;

    protected override void OnStart()
    {
        var e = Transform.LocalEulerAngles;
        _startAngle = rotateAroundY ? e.Y : e.Z;
        _sign = invertRotation ? -1f : 1f;
    }

    protected override void OnFrame()
    {
        if (carController == null) return;
        _ring[_next] = carController.steering;
        _next = (_next + 1) % _ring.Length;
        float sum = 0f;
        for (int i = 0; i < _ring.Length; i++) sum += _ring[i];
        float angle = _startAngle + maxSteeringAngle * (sum / _ring.Length) * _sign;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = rotateAroundY ? new Vector3(e.X, angle, e.Z) : new Vector3(e.X, e.Y, angle);
    }

    /// <summary>The angle shown now relative to the rest angle, in degrees.</summary>
    public float ShownAngle
    {
        get
        {
            var e = Transform.LocalEulerAngles;
            return Mathx.DeltaAngle(_startAngle, rotateAroundY ? e.Y : e.Z);
        }
    }
}
