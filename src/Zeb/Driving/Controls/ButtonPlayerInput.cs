/*
 * Ramps a steering value between -1 and 1 from two held buttons or the horizontal axis, beside the
 * pedals its base class ramps. Listeners hooked up in OnStart store the touches, OnFrame merges
 * them with the key and moves the value, and Steer passes it to the base's GetInput.
 */
using Zeb.Engine.Core;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>Four buttons: steer left, steer right, throttle and brake.</summary>
public sealed class ButtonPlayerInput : PedalPlayerInput
{
    public GameObject? SteerLeftObject, SteerRightObject;
    private float _steerValue;
    private bool _steerLeftActive, _steerRightActive, _leftTouch, _rightTouch;

    public float SteerValue => _steerValue;

    protected override void OnStart()
    {
        base.OnStart();
        Hold(SteerLeftObject, v => _leftTouch = v);
        Hold(SteerRightObject, v => _rightTouch = v);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        float key = Input.GetAxisRaw("Horizontal");
        _steerLeftActive = _leftTouch || key < 0f;
        _steerRightActive = _rightTouch || key > 0f;
        float dt = Time.UnscaledDeltaTime, s = Sensitivity;
        // Left is tested first, so it wins when both sides are held. At sensitivity 1 the value
        // goes from centre to full lock in 1 s and back in 0.5 s.
        if (_steerLeftActive) _steerValue = Towards(_steerValue, -1f, s, dt);
        else if (_steerRightActive) _steerValue = Towards(_steerValue, 1f, s, dt);
        else _steerValue = Towards(_steerValue, 0f, 2f * s, dt);
    }

    public override void Initialize()
    {
        var ui = UIHelper.Instance;
        Register(ui, SteerLeftObject, true);
        Register(ui, SteerRightObject, true);
        Register(ui, AccelObject, true);
        Register(ui, BrakeObject, true);
        RegisterShared();
    }

    public override void Show(bool show)
    {
        base.Show(show);
        if (show) { _steerValue = 0f; _steerLeftActive = _steerRightActive = _leftTouch = _rightTouch = false; }
    }

    protected override float Steer() => _steerValue;
}
