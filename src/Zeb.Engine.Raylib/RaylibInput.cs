/*
 * Copies Raylib's input state into the engine's snapshot, once per call from the frame loop. Held
 * state is overwritten on each call, while mouse transitions, wheel movement and typed characters
 * are added to what the snapshot already holds.
 */
using Zeb.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Zeb.Engine.Raylib;

/// <summary>Reads the window's keyboard, mouse and gamepads into the engine's device snapshot.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// Each Key value is cast straight to Raylib's key code and also indexes the Keys array, so the
    /// two numberings must agree.
    /// </summary>
    private static readonly int[] KeyCodes = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k).ToArray();

    public static void Read(InputSnapshot d)
    {
        foreach (int code in KeyCodes) d.Keys[code] = RL.IsKeyDown((Raylib_cs.KeyboardKey)code);
        d.MousePosition = RL.GetMousePosition();
        for (int b = 0; b < 3; b++) d.MouseButtons[b] = RL.IsMouseButtonDown((Raylib_cs.MouseButton)b);
        RaylibMouseEvents.Drain(d);
        d.MouseWheel += RL.GetMouseWheelMove();
        // Zero means the queue is empty. Code points from 0x10000 up don't fit one char and are
        // dropped.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c < 0x10000) d.TypedCharacters.Add((char)c);
        for (int pad = 0; pad < InputSnapshot.GamepadCount; pad++)
        {
            bool on = RL.IsGamepadAvailable(pad);
            d.GamepadConnected[pad] = on;
            // An absent pad keeps its last axes and buttons, so check GamepadConnected first.
            if (!on) continue;
            for (int a = 0; a < InputSnapshot.GamepadAxisCount; a++)
                d.GamepadAxes[pad, a] = RL.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)a);
            // Button 0 is Raylib's "unknown" button.
            for (int b = 1; b < InputSnapshot.GamepadButtonCount; b++)
                d.GamepadButtons[pad, b] = RL.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)b);
        }
        d.ScreenSize = new System.Numerics.Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        d.HasFocus = RL.IsWindowFocused();
    }
}
