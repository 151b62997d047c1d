/*
 * Turns the cabin camera each late frame towards one of two goals: the player's look angles or a
 * rest view. Reset copies the pose of the seat anchor and takes its angles as the default rest
 * view. OnLateFrame then works out the rest yaw from steering, adds pad and touch input to m_rotH
 * and m_rotV, and eases the local rotation towards the chosen goal. The time of the last look,
 * shared by pad and touch code, decides which goal applies.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Rendering;
using Zeb.Transport;
using Zeb.VehiclePhysics;

namespace Zeb.Driving;

/// <summary>
/// The cabin camera: sits on the seat anchor, looks round under a drag across the middle of the
/// screen (or the pad's right stick), turns a little into curves, and drifts back to the rest view
/// two seconds after the last look.
/// </summary>
public sealed class CameraFreeView : Component
{
    /// <summary>
    /// Degrees per unit of pad axis in each frame; touch drags are scaled by _sensitivity instead.
    /// </summary>
    public float sensitivityH = 5f, sensitivityV = 5f;
    public float dampingH = 4f, dampingV = 4f;
    public float moveSpeed = 2f, moveDamping = 5f;
    public float minV = -30f, maxV = 50f;
    public float minH = -180f, maxH = 180f;
    public bool AutoRotateBack = true;
    public float FOV = 60f;
    public float LookTurnDegrees = 10f;

    public float m_rotH, m_rotV;
    /// <summary>
    /// Far enough in the past that a camera starting at time 0 counts as not recently looked, and
    /// so begins at rest.
    /// </summary>
    private float _LookTime = -100f;
    private Transform? _transf;
    private int _fingerId = -1;
    private Transform? _target;
    private CarController? _controller;
    /// <summary>
    /// The rest angles are the current goal, which steering may shift; the default angles are what
    /// they return to on a straight.
    /// </summary>
    private float _restRotationX, _restRotationY;
    private float _defaultRotationX, _defaultRotationY;
    /// <summary>
    /// When the curve view may begin; 0 means the steering is near the centre and no wait is
    /// running.
    /// </summary>
    private float _lookStartTime;
    private float _sensitivity = 768f;
    private Vector2 _lastTouchPos;

    public Transform? Target { get => _target; set => _target = value; }
    public CarController? Controller { get => _controller; set => _controller = value; }
    public float RestYaw => _restRotationY;

    protected override void OnCreate()
    {
        _transf = Transform;
        // Pixels of drag for a 180 degree turn, about three fifths of the screen width: 1280 / 5 =
        // 256, times 3 = 768. The integer division comes first, and a width below 5 gives 0, which
        // the next line replaces because drags divide by this.
        _sensitivity = 3 * ((int)Input.ScreenSize.X / 5);
        if (_sensitivity <= 0f) _sensitivity = 768f;
    }

    protected override void OnEnable() => Reset();

    /// <summary>
    /// Maps 0..360 to -180..180, so 350 becomes -10 and can be compared with limits such as minV.
    /// </summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    public void Reset()
    {
        var t = _transf ?? Transform;
        if (_target != null)
        {
            var e = _target.LocalEulerAngles;
            m_rotH = _defaultRotationY = Signed(e.Y);
            m_rotV = _defaultRotationX = Signed(e.X);
            if (t.Parent == _target.Parent) t.SetLocalPositionAndRotation(_target.LocalPosition, _target.LocalRotation);
            else t.SetPositionAndRotation(_target.Position, _target.Rotation);
        }
        var cam = GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = FOV;
    }

    public void SetLocalEulerAngles(Vector3 Angles)
    {
        // Sets both the look goal and the default rest view; the transform itself turns only in
        // later frames.
        m_rotH = Angles.Y;
        m_rotV = Angles.X;
        _defaultRotationX = Angles.X;
        _defaultRotationY = Angles.Y;
    }

    public static float ClampAngle(float a, float min, float max)
    {
        while (max < min) max += 360f;
        while (a > max) a -= 360f;
        while (a < min) a += 360f;
        // Reached when no full turn brings the angle into range; the nearer limit wins. With
        // -30..50 the middle is 10: 100 is 90 away and gives 50, while 200 is 190 away and gives
        // -30.
        if (a > max) return a - (max + min) / 2f < 180f ? max : min;
        return a;
    }

    /// <summary>
    /// Goes the short way round, so 350 to 10 moves +20, and the clamp keeps a long frame from
    /// overshooting.
    /// </summary>
    private static float Towards(float a, float b, float t) => a + Mathx.Clamp01(t) * Mathx.DeltaAngle(a, b);

    protected override void OnLateFrame()
    {
        float dt = Time.DeltaTime;
        float now = (float)Time.Time;
        // 1: into curves
        float steer = _controller?.steerInput ?? 0f;
        if (MathF.Abs(steer) > 0.1f)
        {
            // Steering must stay beyond 0.1 for 0.2 s before the view turns, so brief corrections
            // leave it alone.
            if (_lookStartTime == 0f) _lookStartTime = now + 0.2f;
            if (now >= _lookStartTime)
                _restRotationY = Signed(Mathx.Repeat(MathF.Sign(steer) * MathF.Min(MathF.Abs(steer), 1f) * LookTurnDegrees, 360f));
        }
        else
        {
            _lookStartTime = 0f;
            _restRotationY = _defaultRotationY;
        }
        _restRotationX = _defaultRotationX;
        // 2: the pad's look stick
        if (GameManager.Instance is BusGameManager bgm && bgm.IsGamepad())
        {
            float x = Input.GetAxisRaw("Mouse X"), y = Input.GetAxisRaw("Mouse Y");
            if (x != 0f || y != 0f)
            {
                _LookTime = now;
                m_rotH -= x * sensitivityH;
                m_rotV -= y * sensitivityV;
            }
        }
        // 3: touches
        LookTouches(now);
        var t = _transf ?? Transform;
        var e = t.LocalEulerAngles;
        float pitch = Signed(e.X), yaw = Signed(e.Y);
        if (now - _LookTime < 2f || !AutoRotateBack)
        {
            m_rotH = ClampAngle(m_rotH, minH, maxH);
            m_rotV = ClampAngle(m_rotV, minV, maxV);
            pitch = Towards(pitch, m_rotV, dampingV * dt);
            yaw = Towards(yaw, m_rotH, dampingH * dt);
        }
        else
        {
            pitch = Towards(pitch, _restRotationX, dampingV * dt);
            yaw = Towards(yaw, _restRotationY, dampingH * dt);
            // Keeps the look goal on the actual view while it drifts, so the next drag starts from
            // there without a jump.
            m_rotH = yaw;
            m_rotV = pitch;
        }
        t.LocalEulerAngles = new Vector3(pitch, yaw, e.Z);
    }

    private void LookTouches(float now)
    {
        var input = Input;
        int w = (int)input.ScreenSize.X, h = (int)input.ScreenSize.Y;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var p = touch.Position;
            float y = h - p.Y;
            if (touch.Phase == TouchPhase.Began && _fingerId < 0)
            {
                // A look starts only in the middle half of the screen both ways: on 1280 x 720, x
                // between 320 and 960 and y between 180 and 540.
                if (p.X > w / 4 && p.X < 3 * w / 4 && y > h / 4 && y < 3 * h / 4)
                {
                    _fingerId = touch.FingerId;
                    _LookTime = now;
                    _lastTouchPos = p;
                    break;
                }
            }
            else if (touch.Phase == TouchPhase.Moved && touch.FingerId == _fingerId)
            {
                _LookTime = now;
                var d = p - _lastTouchPos;
                _lastTouchPos = p;
                // screen y grows downwards here: a drag up looks up
                m_rotH += d.X * 180f / _sensitivity;
                m_rotV -= -d.Y * 180f / _sensitivity;
            }
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _fingerId = -1;
        }
    }
}
