/*
 * Moves a chase camera in Step, once per late frame, from the target's change of position. Step
 * eases yaw, distance and height, lets an orbit drag replace the yaw, then casts a ray to find how
 * far out the camera may sit. That result is kept in _wantedDistance and _wantedHeight and steers
 * the following step. Reset seeds the shared state and runs one Step with very high damping, so it
 * should be called once Target is set and before following begins.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.Driving;

/// <summary>
/// The chase camera: behind and above the vehicle, turning after its direction of travel with some
/// lag, pulled in by walls between it and the vehicle, and orbited by a drag across the middle of
/// the screen (swinging back behind 1.5 s after the finger lifts).
/// </summary>
public sealed class CameraSmoothFollow : Component
{
    public Transform? Target;
    public float Distance = 10f;
    public float Height = 5f;
    public float TargetHeightRatio = 0.5f;
    public float HeightDamping = 2f;
    public float RotationDamping = 3f;
    public bool FollowVelocity = true;
    public float VelocityDamping = 5f;
    public bool Orbit = true;
    public bool AutoRotateBack = true;
    public int CollisionLayers = 1;
    public float FOV = 45f;

    private Vector3 _lastPos;
    private Vector3 _currentVelocity;
    /// <summary>
    /// Yaw goal in degrees; it keeps its last value while the target is almost still.
    /// </summary>
    private float _wantedRotationAngle;
    private float _mouseX, _mouseY;
    // no orbit touch yet: the camera follows from the first frame instead of holding its yaw for 1.5 s
    private float _orbitTime = float.NegativeInfinity;
    private Transform? _transf;
    private bool _orbitActive;
    private int _orbitFingerId = -1;
    /// <summary>
    /// With the lock on, the first orbit makes the chosen yaw stay for good; setting
    /// LockWhenOrbited clears _orbited, so following resumes until the next drag.
    /// </summary>
    private bool _lockWhenOrbited, _orbited;
    private float _dist;
    private float _wantedDistance, _wantedHeight;
    private float _sensitivity = 768f;
    private Vector2 _lastTouchPos;

    public bool LockWhenOrbited { get => _lockWhenOrbited; set { _lockWhenOrbited = value; _orbited = false; } }
    public float CurrentDistance => _dist;
    public float WantedDistance => _wantedDistance;
    public float WantedHeight => _wantedHeight;

    protected override void OnCreate() => _transf = Transform;

    protected override void OnStart() => _sensitivity = 3 * ((int)Input.ScreenSize.X / 5);

    protected override void OnEnable()
    {
        var cam = GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = FOV;
    }

    /// <summary>Snaps into place behind the target.</summary>
    public void Reset()
    {
        if (Target == null) return;
        _lastPos = Target.Position;
        _wantedRotationAngle = Yaw(Target.Forward);
        _dist = Distance;
        // Gives the smoothed velocity a direction, so the first real movement blends from straight
        // ahead instead of from zero.
        _currentVelocity = Target.Forward * 2f;
        _wantedDistance = Distance;
        _wantedHeight = Target.Position.Y + Height;
        float v = VelocityDamping, h = HeightDamping, r = RotationDamping;
        // 1000 / 60 is about 16.7, which the blends clamp to 1, so one step covers the whole way;
        // the saved values go back straight after.
        VelocityDamping = HeightDamping = RotationDamping = 1000f;
        Step(1f / 60f);
        (VelocityDamping, HeightDamping, RotationDamping) = (v, h, r);
    }

    protected override void OnLateFrame()
    {
        float dt = Time.DeltaTime;
        // Step divides by dt, so a frame without elapsed time has to be left out.
        if (Target == null || dt <= 0f) return;
        Step(dt);
    }

    /// <summary>
    /// Degrees from +Z towards +X: (0,0,1) gives 0 and (1,0,0) gives 90.
    /// </summary>
    private static float Yaw(Vector3 f) => MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;

    private static float Towards(float a, float b, float t) => a + Mathx.Clamp01(t) * Mathx.DeltaAngle(a, b);

    private void Step(float dt)
    {
        var t = Target!;
        var tr = _transf ?? Transform;
        var pos = t.Position;
        // 1: direction of travel
        var v = pos - _lastPos;
        // Climbing or falling must not count as travel; only the ground direction sets the yaw.
        v.Y = 0f;
        v /= dt;
        // Squared speed, so the threshold is about 0.84 units per second; below it, tiny position
        // changes cannot swing the camera.
        if (v.LengthSquared() > 0.7f)
        {
            _currentVelocity += (v - _currentVelocity) * Mathx.Clamp01(VelocityDamping * dt);
            _wantedRotationAngle = Yaw(_currentVelocity);
        }
        _lastPos = pos;
        if (!FollowVelocity) _wantedRotationAngle = Yaw(t.Forward);
        // 2, 3
        _dist = Mathx.MoveTowards(_dist, _wantedDistance, HeightDamping * 3f * dt);
        float camYaw = tr.EulerAngles.Y;
        float yaw = Towards(camYaw, _wantedRotationAngle, RotationDamping * dt);
        float heightBlend = Mathx.Clamp01(HeightDamping * dt);
        // Read before the ray below updates it, so the height follows the previous step's result.
        float heightGoal = _wantedHeight;
        // 4: orbit
        if (Orbit)
        {
            OrbitTouches();
            float now = (float)Time.Time;
            // The orbit yaw holds during a drag, for 1.5 s after its last movement, without
            // auto-return, or when locked. The negative infinity start makes the time test false
            // until a first touch.
            if (_orbitActive || now - _orbitTime < 1.5f || !AutoRotateBack || (_lockWhenOrbited && _orbited))
                yaw = Towards(camYaw, _mouseX, 4f * dt);
            else _mouseX = 0f;
        }
        // 5: pull in
        var f = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        // Runs to the full, unobstructed camera place and not to the current one, so the camera
        // can move out again once a wall is gone.
        var ray = new Vector3(-f.X * Distance, Height, -f.Z * Distance);
        float len = ray.Length();
        // No hit restores the full distance and height. If the hit is a trigger, neither branch
        // runs and the earlier wanted values stay.
        if (!Physics.Raycast(pos, ray / len, out var hit, len, CollisionLayers, QueryTriggerInteraction.Collide))
        {
            _wantedDistance = Distance;
            _wantedHeight = pos.Y + Height;
        }
        else if (!hit.Collider.IsTrigger)
        {
            _wantedHeight = hit.Point.Y;
            float dy = hit.Point.Y - pos.Y;
            // The ground part of the slanted hit distance: 6 along the ray with a drop or rise of
            // 3 gives sqrt(36 - 9), about 5.2. Max keeps rounding from passing a negative number
            // to the root.
            _wantedDistance = MathF.Sqrt(MathF.Max(0f, hit.Distance * hit.Distance - dy * dy));
        }
        // 6, 7
        float camY = tr.Position.Y + (heightGoal - tr.Position.Y) * heightBlend;
        var p = pos - f * _dist;
        p.Y = camY;
        tr.Position = p;
        var look = pos + new Vector3(0f, Height * TargetHeightRatio, 0f);
        // When the camera is lower than the look point, it aims 0.2 below its own height, so it
        // never tilts up at the vehicle.
        if (camY < look.Y) look = new Vector3(look.X, camY - 0.2f, look.Z);
        tr.LookAt(look);
    }

    private void OrbitTouches()
    {
        var input = Input;
        var size = input.ScreenSize;
        int w = (int)size.X, h = (int)size.Y;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var p = touch.Position;
            float y = h - p.Y; // screen y counted from the bottom
            if (touch.Phase == TouchPhase.Began && _orbitFingerId < 0)
            {
                // Starts only in the middle three fifths across and from 0.4 to 0.8 of the height,
                // counted from the bottom: on 1280 x 720, x 256..1024 and y 288..576.
                if (p.X > w / 5 && p.X < 4 * w / 5 && y > MathF.Round(0.4f * h, MidpointRounding.ToEven) && y < 4 * h / 5)
                {
                    var tr = _transf ?? Transform;
                    // Starting from the present yaw keeps the view from jumping when the finger
                    // lands.
                    _mouseX = tr.EulerAngles.Y;
                    _mouseY = tr.EulerAngles.X;
                    _orbitFingerId = touch.FingerId;
                    _orbitActive = true;
                    _orbitTime = (float)Time.Time;
                    _orbited = true;
                    _lastTouchPos = p;
                    break;
                }
            }
            else if (touch.Phase == TouchPhase.Moved && touch.FingerId == _orbitFingerId)
            {
                _mouseX += (p.X - _lastTouchPos.X) * 180f / _sensitivity;
                _lastTouchPos = p;
                _orbitTime = (float)Time.Time;
            }
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _orbitActive = false;
                _orbitFingerId = -1;
            }
        }
    }
}
