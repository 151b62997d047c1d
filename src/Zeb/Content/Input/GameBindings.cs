/*
 * Builds the table that ties action names to keyboard keys and gamepad controls. Create fills a
 * new InputBindings with axes first and buttons second, and hands it to the caller. Nothing is
 * shared between calls. The names are plain strings, so code that reads an action has to use the
 * same spelling as here. One physical control may stand behind several names: W feeds Vertical,
 * Throttle and FocusUp, and which of them counts depends on the name a reader asks for.
 */
using Zeb.Engine.Input;

namespace Zeb.Content.Input;

/// <summary>The game's one table of desktop bindings, set on every host it composes.</summary>
public static class GameBindings
{
    /// <summary>
    /// Arrows or W/A/S/D steer, throttle and brake; Space is the handbrake; Escape is the back key.
    /// </summary>
    public static InputBindings Create()
    {
        // A new object on each call, so a caller that alters its bindings does not touch those of
        // another host.
        var b = new InputBindings();
        b.Axes.Add(new AxisBinding { Name = "Horizontal", Negative = [Key.A, Key.Left], Positive = [Key.D, Key.Right], Gamepad = GamepadAxis.LeftX });
        // The two axes that read LeftY set InvertGamepad, while Mouse Y, on the right stick, does
        // not.
        b.Axes.Add(new AxisBinding { Name = "Vertical", Negative = [Key.S, Key.Down], Positive = [Key.W, Key.Up], Gamepad = GamepadAxis.LeftY, InvertGamepad = true });
        // With no Negative keys, the keyboard can push this axis one way only. The same keys also
        // move Vertical, so a rebinding has to change both.
        b.Axes.Add(new AxisBinding { Name = "Throttle", Positive = [Key.W, Key.Up], Gamepad = GamepadAxis.RightTrigger, Gravity = 5f, Sensitivity = 5f });
        b.Axes.Add(new AxisBinding { Name = "Brake", Positive = [Key.S, Key.Down], Gamepad = GamepadAxis.LeftTrigger, Gravity = 5f, Sensitivity = 5f });
        b.Axes.Add(new AxisBinding { Name = "Clutch", Positive = [Key.C], Gravity = 3f, Sensitivity = 3f });
        // The driving layouts' pad: raw triggers (-1 at rest; the layout maps them), the left stick steers, the right one looks round.
        b.Axes.Add(new AxisBinding { Name = "ThrottleAxis", Gamepad = GamepadAxis.RightTrigger, RawTrigger = true });
        // Reads the same trigger as Brake, but raw. A reader that expects 0 at rest must use
        // Brake, since this one rests at -1.
        b.Axes.Add(new AxisBinding { Name = "BrakeAxis", Gamepad = GamepadAxis.LeftTrigger, RawTrigger = true });
        // Has the same sources as Horizontal under the name the driving layouts use; keep the two
        // in step.
        b.Axes.Add(new AxisBinding { Name = "SteeringAxis", Negative = [Key.A, Key.Left], Positive = [Key.D, Key.Right], Gamepad = GamepadAxis.LeftX });
        b.Axes.Add(new AxisBinding { Name = "Mouse X", Gamepad = GamepadAxis.RightX, DeadZone = 0.2f });
        b.Axes.Add(new AxisBinding { Name = "Mouse Y", Gamepad = GamepadAxis.RightY, DeadZone = 0.2f });
        // Only the name is entered: this table gives it no key and no pad axis.
        b.Axes.Add(new AxisBinding { Name = "Mouse ScrollWheel" });
        // Menu focus needs a firmer push than looking round: a deflection of 0.25 is beyond the
        // look axes' 0.2 but still inside this 0.3.
        b.Axes.Add(new AxisBinding { Name = "FocusX", Gamepad = GamepadAxis.LeftX, DeadZone = 0.3f });
        b.Axes.Add(new AxisBinding { Name = "FocusY", Gamepad = GamepadAxis.LeftY, InvertGamepad = true, DeadZone = 0.3f });
        b.Buttons.Add(new ButtonBinding { Name = "Handbrake", Keys = [Key.Space], Gamepad = [GamepadButton.FaceRight] });
        b.Buttons.Add(new ButtonBinding { Name = "Back", Keys = [Key.Escape], Gamepad = [GamepadButton.Select] });
        b.Buttons.Add(new ButtonBinding { Name = "Submit", Keys = [Key.Enter, Key.KeypadEnter], Gamepad = [GamepadButton.FaceDown] });
        // Moving the focus between menu controls; the left stick moves it too.
        b.Buttons.Add(new ButtonBinding { Name = "FocusLeft", Keys = [Key.Left, Key.A], Gamepad = [GamepadButton.DPadLeft] });
        b.Buttons.Add(new ButtonBinding { Name = "FocusRight", Keys = [Key.Right, Key.D], Gamepad = [GamepadButton.DPadRight] });
        b.Buttons.Add(new ButtonBinding { Name = "FocusUp", Keys = [Key.Up, Key.W], Gamepad = [GamepadButton.DPadUp] });
        b.Buttons.Add(new ButtonBinding { Name = "FocusDown", Keys = [Key.Down, Key.S], Gamepad = [GamepadButton.DPadDown] });
        b.Buttons.Add(new ButtonBinding { Name = "Horn", Keys = [Key.H], Gamepad = [GamepadButton.LeftStick] });
        b.Buttons.Add(new ButtonBinding { Name = "StartEngine", Keys = [Key.E], Gamepad = [GamepadButton.Start] });
        b.Buttons.Add(new ButtonBinding { Name = "Doors", Keys = [Key.O], Gamepad = [GamepadButton.FaceUp] });
        // Keyboard only, like Hazards, Lights and Photo.
        b.Buttons.Add(new ButtonBinding { Name = "Kneel", Keys = [Key.K] });
        // Shares the D-pad with the focus buttons: one press left raises both FocusLeft and
        // DirLeft.
        b.Buttons.Add(new ButtonBinding { Name = "DirLeft", Keys = [Key.Q], Gamepad = [GamepadButton.DPadLeft] });
        b.Buttons.Add(new ButtonBinding { Name = "DirRight", Keys = [Key.R], Gamepad = [GamepadButton.DPadRight] });
        b.Buttons.Add(new ButtonBinding { Name = "Hazards", Keys = [Key.Z] });
        b.Buttons.Add(new ButtonBinding { Name = "Lights", Keys = [Key.L] });
        b.Buttons.Add(new ButtonBinding { Name = "Camera", Keys = [Key.V], Gamepad = [GamepadButton.FaceLeft] });
        b.Buttons.Add(new ButtonBinding { Name = "ShiftUp", Keys = [Key.LeftShift, Key.Period], Gamepad = [GamepadButton.RightShoulder] });
        b.Buttons.Add(new ButtonBinding { Name = "ShiftDown", Keys = [Key.LeftControl, Key.Comma], Gamepad = [GamepadButton.LeftShoulder] });
        b.Buttons.Add(new ButtonBinding { Name = "Photo", Keys = [Key.P] });
        return b;
    }
}
