using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.Driving;

/// <summary>
/// The layouts with a throttle and a brake button: held values ramp up while pressed (or while the
/// pedal key is held) and fall back when released.
/// </summary>
public abstract class PedalPlayerInput : PlayerInput
{
    public GameObject? AccelObject, BrakeObject;
    protected float _accelValue, _brakeValue;
    protected bool _accelActive, _brakeActive;
    private bool _accelTouch, _brakeTouch;

    /// <summary>Brake release rate per second (the wheel layout releases slower).</summary>
    protected virtual float BrakeRelease => 4f;

    public float AccelValue => _accelValue;
    public float BrakeValue => _brakeValue;

    protected override void OnStart()
    {
        base.OnStart();
        Hold(AccelObject, v => _accelTouch = v);
        Hold(BrakeObject, v => _brakeTouch = v);
    }

    protected static void Hold(GameObject? go, Action<bool> set)
    {
        if (go != null) UiEventListener.Get(go).OnPress = (_, pressed) => set(pressed);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        ActionButtons();
        float pedal = Input.GetAxisRaw("Vertical");
        _accelActive = _accelTouch || pedal > 0f;
        _brakeActive = _brakeTouch || pedal < 0f;
        float dt = Time.UnscaledDeltaTime;
        _accelValue = Towards(_accelValue, _accelActive ? 1f : 0f, _accelActive ? 2f : 4f, dt);
        _brakeValue = Towards(_brakeValue, _brakeActive ? 1f : 0f, _brakeActive ? 1.25f : BrakeRelease, dt);
    }

    /// <summary>Zeroes the pedals and the held flags (the layout is shown afresh).</summary>
    protected void ResetPedals()
    {
        _accelValue = _brakeValue = 0f;
        _accelActive = _brakeActive = _accelTouch = _brakeTouch = false;
    }

    public override void Show(bool show)
    {
        base.Show(show);
        if (show) ResetPedals();
    }

    protected abstract float Steer();

    public override void GetInput(out float throttleInput, out float brakeInput, out float steerInput, out float handbrakeInput)
    {
        throttleInput = _accelValue;
        brakeInput = _brakeValue;
        steerInput = Steer();
        handbrakeInput = 0f;
    }
}
