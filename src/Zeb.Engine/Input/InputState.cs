using System.Numerics;

namespace Zeb.Engine.Input;

/// <summary>
/// What the game reads of its input in a frame: keys with their edges, the mouse (also as finger 0),
/// named axes and buttons from the binding table, gamepads and the virtual tilt.
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot _current = new();
    private readonly InputSnapshot _previous = new();
    private readonly Dictionary<string, float> _axisValues = new(StringComparer.OrdinalIgnoreCase);
    private readonly Touch[] _touches = new Touch[1];
    private int _touchCount;
    private Vector2 _lastTouchPosition;

    // Transitions not yet shown: each frame shows at most one change per button, so a press and a
    // release read together become a frame down and the next frame up.
    private const int MaxPendingTransitions = 16;
    private readonly MouseTransition[,] _pending = new MouseTransition[3, MaxPendingTransitions];
    private readonly int[] _pendingHead = new int[3];
    private readonly int[] _pendingCount = new int[3];

    /// <summary>The device state being written for the next frame (by the back-end or a test).</summary>
    public InputSnapshot Device { get; } = new();

    public InputBindings Bindings { get; set; } = new();

    public VirtualTilt Tilt { get; } = new();

    /// <summary>This frame's device state before anything was taken from it (for a tool layer over the game).</summary>
    public InputSnapshot Unfiltered { get; } = new();

    /// <summary>
    /// Set by a tool layer (the tuning window) that wants the mouse or the keys: from the next frame the
    /// game and its UI see no mouse buttons, wheel or touches, or no keys and typed text.
    /// </summary>
    public bool MouseTaken { get; set; }
    public bool KeysTaken { get; set; }

    /// <summary>When false, the mouse does not act as finger 0 (a UI layer may take it).</summary>
    public bool MouseIsTouch { get; set; } = true;

    internal void BeginFrame(float unscaledDelta)
    {
        _backConsumed = false;
        _current.CopyTo(_previous);
        Device.CopyTo(_current);
        Device.CopyTo(Unfiltered);
        Device.ClearFrameEvents();
        if (MouseTaken)
        {
            Array.Clear(_current.MouseButtons);
            _current.MouseTransitions.Clear();
            _current.MouseWheel = 0f;
        }
        if (KeysTaken)
        {
            Array.Clear(_current.Keys);
            _current.TypedCharacters.Clear();
        }
        ApplyMouseTransitions();
        UpdateTouches();
        UpdateAxes(unscaledDelta);
        Tilt.Update(this, unscaledDelta);
    }

    internal void EndFrame() { }

    // ---- keys ----

    public bool GetKey(Key key) => _current.Keys[(int)key];
    public bool GetKeyDown(Key key) => _current.Keys[(int)key] && !_previous.Keys[(int)key];
    public bool GetKeyUp(Key key) => !_current.Keys[(int)key] && _previous.Keys[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < InputSnapshot.KeyCount; i++)
                if (_current.Keys[i] && !_previous.Keys[i]) return true;
            return GetMouseButtonDown(0);
        }
    }

    /// <summary>The back key (Escape, or the gamepad's select) went down this frame, and nothing took it yet.</summary>
    public bool BackPressed => !_backConsumed && GetButtonDown("Back");

    private bool _backConsumed;

    /// <summary>
    /// Takes this frame's back key: later readers see it unpressed. For an overlay over the game (a
    /// service screen) that handles the key before the game's steps run.
    /// </summary>
    public void ConsumeBack() => _backConsumed = true;

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => _current.TypedCharacters;

    // ---- mouse ----

    public Vector2 MousePosition => _current.MousePosition;
    public Vector2 MouseDelta => _current.MousePosition - _previous.MousePosition;
    public float MouseWheel => _current.MouseWheel;
    public bool GetMouseButton(int button) => _current.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => _current.MouseButtons[button] && !_previous.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => !_current.MouseButtons[button] && _previous.MouseButtons[button];

    public Vector2 ScreenSize => _current.ScreenSize;
    public bool HasFocus => _current.HasFocus;

    private void ApplyMouseTransitions()
    {
        foreach (var t in _current.MouseTransitions)
        {
            if ((uint)t.Button >= 3 || _pendingCount[t.Button] == MaxPendingTransitions) continue;
            int b = t.Button;
            _pending[b, (_pendingHead[b] + _pendingCount[b]) % MaxPendingTransitions] = t;
            _pendingCount[b]++;
        }
        for (int b = 0; b < 3; b++)
        {
            bool level = _previous.MouseButtons[b];
            bool changed = false;
            while (_pendingCount[b] > 0 && !changed)
            {
                var t = _pending[b, _pendingHead[b]];
                _pendingHead[b] = (_pendingHead[b] + 1) % MaxPendingTransitions;
                _pendingCount[b]--;
                if (t.Down == level) continue;
                level = t.Down;
                changed = true;
                // The press or release acts where it happened, even if the pointer has moved on since.
                _current.MousePosition = t.Position;
            }
            // With nothing queued, the device's level holds (a back-end that only reads levels).
            if (changed) _current.MouseButtons[b] = level;
        }
    }

    // ---- touches ----

    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) => index < _touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    private void UpdateTouches()
    {
        _touchCount = 0;
        if (!MouseIsTouch) return;
        bool down = _current.MouseButtons[0], was = _previous.MouseButtons[0];
        var pos = _current.MousePosition;
        if (down && !was)
        {
            _touches[0] = new Touch(0, TouchPhase.Began, pos, Vector2.Zero);
            _touchCount = 1;
        }
        else if (down)
        {
            var delta = pos - _lastTouchPosition;
            _touches[0] = new Touch(0, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, pos, delta);
            _touchCount = 1;
        }
        else if (was)
        {
            _touches[0] = new Touch(0, TouchPhase.Ended, pos, pos - _lastTouchPosition);
            _touchCount = 1;
        }
        _lastTouchPosition = pos;
    }

    // ---- gamepads ----

    public bool IsGamepadConnected(int pad) => (uint)pad < InputSnapshot.GamepadCount && _current.GamepadConnected[pad];
    public float GetGamepadAxis(int pad, GamepadAxis axis) => IsGamepadConnected(pad) ? _current.GamepadAxes[pad, (int)axis] : 0f;
    public bool GetGamepadButton(int pad, GamepadButton b) => IsGamepadConnected(pad) && _current.GamepadButtons[pad, (int)b];
    public bool GetGamepadButtonDown(int pad, GamepadButton b)
        => IsGamepadConnected(pad) && _current.GamepadButtons[pad, (int)b] && !_previous.GamepadButtons[pad, (int)b];

    // ---- named axes and buttons ----

    /// <summary>The eased value of a named axis (-1 to 1); 0 for an unknown name.</summary>
    public float GetAxis(string name) => _axisValues.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>The raw value of a named axis, without easing.</summary>
    public float GetAxisRaw(string name)
    {
        var a = Bindings.FindAxis(name);
        return a == null ? 0f : Raw(a);
    }

    public bool GetButton(string name) => ButtonState(name, 0);
    public bool GetButtonDown(string name) => ButtonState(name, 1);
    public bool GetButtonUp(string name) => ButtonState(name, 2);

    private bool ButtonState(string name, int edge)
    {
        var b = Bindings.FindButton(name);
        if (b == null) return false;
        bool now = false, before = false;
        foreach (var k in b.Keys)
        {
            now |= _current.Keys[(int)k];
            before |= _previous.Keys[(int)k];
        }
        for (int pad = 0; pad < InputSnapshot.GamepadCount; pad++)
        {
            if (!_current.GamepadConnected[pad]) continue;
            foreach (var g in b.Gamepad)
            {
                now |= _current.GamepadButtons[pad, (int)g];
                before |= _previous.GamepadButtons[pad, (int)g];
            }
        }
        return edge switch { 0 => now, 1 => now && !before, _ => !now && before };
    }

    private float Raw(AxisBinding a)
    {
        if (a.Name.Equals("Mouse ScrollWheel", StringComparison.OrdinalIgnoreCase)) return _current.MouseWheel;
        float v = 0f;
        foreach (var k in a.Positive) if (_current.Keys[(int)k]) { v += 1f; break; }
        foreach (var k in a.Negative) if (_current.Keys[(int)k]) { v -= 1f; break; }
        if (a.Gamepad is GamepadAxis ga)
        {
            for (int pad = 0; pad < InputSnapshot.GamepadCount; pad++)
            {
                if (!_current.GamepadConnected[pad]) continue;
                float g = _current.GamepadAxes[pad, (int)ga];
                if (!a.RawTrigger && ga is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) g = (g + 1f) * 0.5f;
                if (a.InvertGamepad) g = -g;
                if (MathF.Abs(g) > a.DeadZone && MathF.Abs(g) > MathF.Abs(v)) v = g;
            }
        }
        return Math.Clamp(v, -1f, 1f);
    }

    private void UpdateAxes(float dt)
    {
        foreach (var a in Bindings.Axes)
        {
            float raw = Raw(a);
            _axisValues.TryGetValue(a.Name, out float v);
            bool analog = raw != 0f && raw != 1f && raw != -1f;
            if (analog || a.Name.Equals("Mouse ScrollWheel", StringComparison.OrdinalIgnoreCase)) v = raw;
            else if (raw == 0f) v = MoveToward(v, 0f, a.Gravity * dt);
            else
            {
                if (a.Snap && MathF.Sign(v) != 0 && MathF.Sign(v) != MathF.Sign(raw)) v = 0f;
                v = MoveToward(v, raw, a.Sensitivity * dt);
            }
            _axisValues[a.Name] = v;
        }
    }

    private static float MoveToward(float v, float target, float step)
        => MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;
}
