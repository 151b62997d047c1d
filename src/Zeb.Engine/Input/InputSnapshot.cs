using System.Numerics;

namespace Zeb.Engine.Input;

/// <summary>
/// The raw device state of one frame, as a back-end (or a test script) writes it. Positions are in
/// window pixels, origin at the top left, y down.
/// </summary>
public sealed class InputSnapshot
{
    public const int KeyCount = 512;
    public const int GamepadCount = 4;
    public const int GamepadAxisCount = 6;
    public const int GamepadButtonCount = 18;

    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] MouseButtons = new bool[3];

    /// <summary>
    /// Every press and release since the last frame, in order, as far as the back-end can tell them. A
    /// press and release between two reads leave <see cref="MouseButtons"/> unchanged; these keep them.
    /// </summary>
    public readonly List<MouseTransition> MouseTransitions = new(8);
    public Vector2 MousePosition;
    public float MouseWheel;
    public readonly List<char> TypedCharacters = new(8);
    public readonly bool[] GamepadConnected = new bool[GamepadCount];
    public readonly float[,] GamepadAxes = new float[GamepadCount, GamepadAxisCount];
    public readonly bool[,] GamepadButtons = new bool[GamepadCount, GamepadButtonCount];
    public Vector2 ScreenSize = new(1280, 720);
    public bool HasFocus = true;

    public void CopyTo(InputSnapshot other)
    {
        Array.Copy(Keys, other.Keys, KeyCount);
        Array.Copy(MouseButtons, other.MouseButtons, 3);
        other.MouseTransitions.Clear();
        other.MouseTransitions.AddRange(MouseTransitions);
        other.MousePosition = MousePosition;
        other.MouseWheel = MouseWheel;
        other.TypedCharacters.Clear();
        other.TypedCharacters.AddRange(TypedCharacters);
        Array.Copy(GamepadConnected, other.GamepadConnected, GamepadCount);
        Array.Copy(GamepadAxes, other.GamepadAxes, GamepadAxes.Length);
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtons.Length);
        other.ScreenSize = ScreenSize;
        other.HasFocus = HasFocus;
    }

    /// <summary>Clears what is counted per frame (wheel, typed text, button transitions) once the frame has read it.</summary>
    public void ClearFrameEvents()
    {
        MouseWheel = 0f;
        TypedCharacters.Clear();
        MouseTransitions.Clear();
    }

    /// <summary>Records a button's press or release at a pointer position, keeping the level in step.</summary>
    public void AddMouseTransition(int button, bool down, Vector2 position)
    {
        MouseTransitions.Add(new MouseTransition(button, down, position));
        MouseButtons[button] = down;
    }

    public void SetKey(Key key, bool down) => Keys[(int)key] = down;
}
