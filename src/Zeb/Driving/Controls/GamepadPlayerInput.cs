using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>A game controller: the raw trigger axes (-1 at rest) and the left stick, with no on-screen controls.</summary>
public sealed class GamepadPlayerInput : PlayerInput
{
    private bool _brake, _throttle;

    protected override void OnFrame()
    {
        base.OnFrame();
        ActionButtons();
    }

    public override void BindCallbacks(QVTools.CallbackArg? doorsAction, QVTools.Callback? dirleft, QVTools.Callback? dirright, QVTools.CallbackArg? horn, QVTools.CallbackArg? engine) =>
        base.BindCallbacks(doorsAction, dirleft, dirright, horn, engine);

    /// <summary>A trigger's -1..1 as 0..1, reading 0 until the trigger has once moved (a pad reports 0 before it is touched).</summary>
    public static float Pedal(float raw, ref bool moved)
    {
        if (MathF.Abs(raw) > 0.1f) moved = true;
        return moved ? Math.Clamp((raw + 1f) / 2f, 0f, 1f) : 0f;
    }

    public override void GetInput(out float throttleInput, out float brakeInput, out float steerInput, out float handbrakeInput)
    {
        var input = Input;
        float s = input.GetAxisRaw("SteeringAxis");
        steerInput = MathF.Abs(s) < 0.2f ? 0f : s;
        throttleInput = Pedal(input.GetAxisRaw("ThrottleAxis"), ref _throttle);
        brakeInput = Pedal(input.GetAxisRaw("BrakeAxis"), ref _brake);
        handbrakeInput = 0f;
    }
}
