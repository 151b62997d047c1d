namespace Zeb.VehiclePhysics;

/// <summary>Drives a vehicle with the mouse: left button throttle, right brake, middle handbrake, pointer x steers.</summary>
public sealed class MouseCarController : CarController
{
    public string clutchAxis = "Clutch";
    public string shiftUpButton = "ShiftUp";
    public string shiftDownButton = "ShiftDown";
    public string startEngineButton = "StartEngine";

    protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
        ref float clutchInput, ref bool startEngineInput, ref int targetGear)
    {
        var input = Input;
        startEngineInput = input.GetButtonDown(startEngineButton);
        throttleInput = input.GetMouseButton(0) ? 1f : 0f;
        brakeInput = input.GetMouseButton(1) ? 1f : 0f;
        handbrakeInput = input.GetMouseButton(2) ? 1f : 0f;
        steerInput = Steering(input.MousePosition.X, input.ScreenSize.X);
        clutchInput = input.GetAxisRaw(clutchAxis);
        targetGear = drivetrain!.gear;
        if (input.GetButtonDown(shiftUpButton)) targetGear++;
        if (input.GetButtonDown(shiftDownButton)) targetGear--;
    }

    /// <summary>-1 at the left edge, 0 in the middle, 1 at the right edge.</summary>
    public static float Steering(float pointerX, float screenWidth)
        => screenWidth > 0f ? 2f * (pointerX - screenWidth * 0.5f) / screenWidth : 0f;
}
