/*
 * Turns raw axis and button readings into the driver's wishes that the base controller asks for
 * once per frame through GetInput. The base then clamps the throttle, smooths the pedals and
 * steering in its physics step, and shifts when the returned gear differs from the current one and
 * no change is under way.
 */
namespace Zeb.VehiclePhysics;

/// <summary>Drives a vehicle from the named input axes and buttons (keyboard or gamepad).</summary>
public sealed class AxisCarController : CarController
{
    public string throttleAxis = "Throttle";
    public string brakeAxis = "Brake";
    public string steerAxis = "Horizontal";
    public string handbrakeAxis = "Handbrake";
    public string clutchAxis = "Clutch";
    public string shiftUpButton = "ShiftUp";
    public string shiftDownButton = "ShiftDown";
    public string startEngineButton = "StartEngine";
    public bool normalizeThrottleInput;
    public bool exponentialThrottleInput;
    public bool normalizeBrakesInput;
    public bool exponentialBrakesInput;
    public bool normalizeClutchInput;
    public bool exponentialClutchInput;

    /// <summary>
    /// The position in this list is the gear number itself, so reordering it changes which gear a
    /// button selects.
    /// </summary>
    private static readonly string[] GateButtons = ["reverse", "neutral", "first", "second", "third", "fourth", "fifth", "sixth"];

    protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
        ref float clutchInput, ref bool startEngineInput, ref int targetGear)
    {
        var input = Input;
        throttleInput = Shape(input.GetAxisRaw(throttleAxis), normalizeThrottleInput, exponentialThrottleInput);
        brakeInput = Shape(input.GetAxisRaw(brakeAxis), normalizeBrakesInput, exponentialBrakesInput);
        steerInput = input.GetAxisRaw(steerAxis);
        // the handbrake is a button in the game's bindings; an axis of that name wins when one exists
        float hb = input.GetAxisRaw(handbrakeAxis);
        handbrakeInput = hb != 0f ? hb : input.GetButton(handbrakeAxis) ? 1f : 0f;
        clutchInput = Shape(input.GetAxisRaw(clutchAxis), normalizeClutchInput, exponentialClutchInput);

        startEngineInput = input.GetButton(startEngineButton);

        var train = drivetrain!;
        // Starting from the current gear means no shift is requested unless a button changes it.
        targetGear = train.gear;
        if (input.GetButtonDown(shiftUpButton)) targetGear++;
        if (input.GetButtonDown(shiftDownButton)) targetGear--;

        if (train.shifter)
        {
            // With a gate shifter the held button replaces the up/down result; none held gives 1,
            // neutral, and of several the lowest index wins.
            targetGear = 1;
            for (int i = 0; i < GateButtons.Length; i++)
            {
                if (input.GetButton(GateButtons[i]))
                {
                    targetGear = i;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Normalizing maps -1..1 to 0..1, so -1 gives 0 and 0 gives 0.5. It must precede squaring,
    /// which loses the sign: -0.5 alone squares to 0.25, but normalized first gives 0.0625.
    /// </summary>
    private static float Shape(float value, bool normalize, bool exponential)
    {
        if (normalize) value = (value + 1f) * 0.5f;
        if (exponential) value *= value;
        return value;
    }
}
