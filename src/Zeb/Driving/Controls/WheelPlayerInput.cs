using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>An on-screen steering wheel turned by dragging round its centre (or by the steering keys), throttle and brake buttons.</summary>
public sealed class WheelPlayerInput : PedalPlayerInput
{
    public GameObject? WheelObject;
    /// <summary>Degrees of wheel turn at full lock.</summary>
    public float MaxSteerAngle = 500f;
    /// <summary>Degrees per second the steering keys turn the wheel.</summary>
    public float KeyTurnRate = 540f;
    public const float ReturnRate = 270f;

    private bool _wheelActive, _keyTurning;
    private float _prevWheelAngle, _wheelAngle;
    private Transform? _wheelTransf;
    private UiWidget? _wheelWidget;

    public float WheelAngle => _wheelAngle;
    protected override float BrakeRelease => 2f;

    protected override void OnStart()
    {
        base.OnStart();
        if (WheelObject == null) return;
        _wheelTransf = WheelObject.Transform;
        _wheelWidget = WheelObject.GetComponent<UiWidget>();
        var l = UiEventListener.Get(WheelObject);
        l.OnPress = (_, pressed) => Press(pressed, UiSystem.Of(Engine).LastHitPoint);
        l.OnDrag = (_, _) => Drag(UiSystem.Of(Engine).PointerPosition);
    }

    /// <summary>Degrees (0..180) between up and the line from the wheel's centre to a canvas point; null too near the centre.</summary>
    private float? TouchAngle(Vector3 point, out bool rightOfCentre)
    {
        var centre = _wheelTransf?.Position ?? Vector3.Zero;
        var v = new Vector2(point.X - centre.X, point.Y - centre.Y);
        rightOfCentre = v.X > 0f;
        // the widget's canvas units: within 0.1 of the centre a drag has no direction
        if (v.LengthSquared() <= 0.01f) return null;
        float cos = Math.Clamp(v.Y / v.Length(), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    public void Press(bool pressed, Vector3 at)
    {
        _wheelActive = pressed;
        if (pressed && TouchAngle(at, out _) is float a) _prevWheelAngle = a;
    }

    public void Drag(Vector3 at)
    {
        if (!_wheelActive || TouchAngle(at, out bool right) is not float e) return;
        float d = (e - _prevWheelAngle) * Sensitivity;
        _wheelAngle += right ? -d : d;
        _prevWheelAngle = e;
        _wheelAngle = Math.Clamp(_wheelAngle, -MaxSteerAngle, MaxSteerAngle);
        Turn();
    }

    private void Turn()
    {
        if (_wheelTransf != null) _wheelTransf.LocalEulerAngles = new Vector3(0f, 0f, _wheelAngle);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        float dt = Time.UnscaledDeltaTime;
        float key = Input.GetAxisRaw("Horizontal");
        _keyTurning = key != 0f;
        // a positive wheel angle turns the wheel anticlockwise on screen: steering left
        if (_keyTurning) _wheelAngle = Math.Clamp(_wheelAngle - MathF.Sign(key) * KeyTurnRate * dt, -MaxSteerAngle, MaxSteerAngle);
        else if (!_wheelActive) _wheelAngle = Mathx.MoveTowards(_wheelAngle, 0f, ReturnRate * dt);
        Turn();
    }

    public override void Initialize()
    {
        var ui = UIHelper.Instance;
        Register(ui, WheelObject, true);
        Register(ui, AccelObject, true);
        Register(ui, BrakeObject, true);
        RegisterShared();
    }

    public override void Show(bool show)
    {
        base.Show(show);
        if (!show) return;
        _wheelActive = false;
        _wheelAngle = _prevWheelAngle = 0f;
        Turn();
    }

    protected override float Steer()
    {
        float w = _wheelAngle;
        return w <= 0f ? Math.Clamp(w / -MaxSteerAngle, 0f, 1f) : -Math.Clamp(w / MaxSteerAngle, 0f, 1f);
    }
}
