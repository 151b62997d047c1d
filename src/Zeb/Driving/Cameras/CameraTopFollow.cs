using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Driving;

/// <summary>The top view: a camera fixed above the vehicle that rises and moves ahead with the speed.</summary>
public sealed class CameraTopFollow : Component
{
    public float MoveAmount = 6f;
    public float ZoomAmount = 8f;
    public float MaxSpeed = 10f;
    public float FOV = 60f;

    private Transform? _target;
    private Drivetrain? _drivetrain;
    private Vector3 _pos;
    private Transform? _transf;
    private readonly float[] _smooth = new float[10];
    private int _idx;

    public Transform? Target => _target;

    public void Reset()
    {
        _transf = Transform;
        _drivetrain = GameObject.GetComponentInParent<Drivetrain>();
        if (_drivetrain != null)
        {
            _target = _drivetrain.Transform;
            _pos = Transform.LocalPosition;
        }
        var cam = GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = FOV;
    }

    protected override void OnLateFrame()
    {
        if (_drivetrain == null || _transf == null) return;
        _idx = (_idx + 1) % _smooth.Length;
        _smooth[_idx] = Mathx.Clamp01(_drivetrain.velo / MaxSpeed);
        float a = 0f;
        foreach (float s in _smooth) a += s;
        a /= _smooth.Length;
        _transf.LocalPosition = new Vector3(_pos.X, _pos.Y + a * ZoomAmount, _pos.Z + a * MoveAmount);
    }
}

/// <summary>Camera distances a vehicle template notes for tools; nothing reads them at run time.</summary>
public sealed class CameraSettings : Component
{
    public float Distance;
    public float Height;
}
