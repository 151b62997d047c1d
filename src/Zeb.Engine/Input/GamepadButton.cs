/*
 * Names gamepad buttons by their column index in InputSnapshot.GamepadButtons.
 */
namespace Zeb.Engine.Input;

public enum GamepadButton
{
    None = 0,
    DPadUp = 1, DPadRight = 2, DPadDown = 3, DPadLeft = 4,
    FaceUp = 5, FaceRight = 6, FaceDown = 7, FaceLeft = 8,
    LeftShoulder = 9, LeftTrigger = 10, RightShoulder = 11, RightTrigger = 12,
    /// <summary>
    /// 17 is the last index that fits GamepadButtonCount (18); raise both together.
    /// </summary>
    Select = 13, Guide = 14, Start = 15, LeftStick = 16, RightStick = 17,
}
