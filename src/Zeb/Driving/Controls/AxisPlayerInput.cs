/*
 * Turns two sliders, moved by finger or by keys, into steering, throttle and brake values. OnFrame
 * moves the sliders, and GetInput only reads where they stand, so both input kinds share one path.
 * A slider rests at 0.5, and one that is neither held nor keyed runs back there.
 */
using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>Two sliders: steering across, and one pedal slider whose upper half is throttle and lower half brake.</summary>
public sealed class AxisPlayerInput : PlayerInput
{
    public UiSlider? Steering, Accelerator;
    public GameObject? SteerObject, AccelObject;
    private bool _steeringActive, _accelActive;

    /// <summary>How fast a held key moves a slider, per second.</summary>
    public const float KeyRate = 3f;

    protected override void OnStart()
    {
        base.OnStart();
        Steering?.Set(0.5f, false);
        Accelerator?.Set(0.5f, false);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        ActionButtons();
        // Unscaled time keeps the sliders moving at the same pace whatever the game's time scale.
        float dt = Time.UnscaledDeltaTime;
        var input = Input;
        float steerKey = input.GetAxisRaw("Horizontal");
        float pedalKey = input.GetAxisRaw("Vertical");
        if (Steering != null)
        {
            _steeringActive = Steering.IsHeld || steerKey != 0f;
            // A pressed key wins over a finger on the slider; with no key, a held slider is left
            // where the finger put it.
            if (steerKey != 0f) Steering.Value = Towards(Steering.Value, steerKey > 0f ? 1f : 0f, KeyRate, dt);
            else if (!Steering.IsHeld) Steering.Value = Towards(Steering.Value, 0.5f, 2f, dt);
        }
        if (Accelerator != null)
        {
            _accelActive = Accelerator.IsHeld || pedalKey != 0f;
            if (pedalKey != 0f) Accelerator.Value = Towards(Accelerator.Value, pedalKey > 0f ? 1f : 0f, KeyRate, dt);
            else if (!Accelerator.IsHeld) Accelerator.Value = Towards(Accelerator.Value, 0.5f, 4f, dt);
        }
    }

    public bool SteeringHeld => _steeringActive;
    public bool AccelHeld => _accelActive;

    public override void Initialize()
    {
        var ui = UIHelper.Instance;
        Register(ui, SteerObject, false);
        Register(ui, AccelObject, false);
        RegisterShared();
    }

    /// <summary>A slider's 0..1 as -1..1, with a 0.1 dead band around the centre.</summary>
    public static float Centred(float v)
    {
        // For example 0.75 gives 0.5, while 0.54 gives 0.08 and falls in the dead band. Values
        // beyond the band are not rescaled, so output starts at about 0.1.
        float c = Mathx.Clamp(v, 0f, 1f) * 2f - 1f;
        return MathF.Abs(c) < 0.1f ? 0f : c;
    }

    public override void GetInput(out float throttleInput, out float brakeInput, out float steerInput, out float handbrakeInput)
    {
        steerInput = Steering != null ? Centred(Steering.Value) : 0f;
        float a = Accelerator != null ? Centred(Accelerator.Value) : 0f;
        // Throttle keeps its sign: a slider at 0.2 gives throttle -0.6 together with brake 0.6. A
        // missing slider gives 0 for both.
        throttleInput = a;
        brakeInput = a < 0f ? -a : 0f;
        handbrakeInput = 0f;
    }
}
