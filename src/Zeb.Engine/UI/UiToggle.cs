using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.UI;

/// <summary>
/// An on/off control. Toggles sharing a non-zero <see cref="Group"/> are exclusive: switching one on
/// switches the others off. <see cref="Set"/> can change the state with or without running the change
/// handlers; while they run, <see cref="Current"/> is the toggle.
/// </summary>
public sealed class UiToggle : Component, IUiEventHandler
{
    [ThreadStatic] private static UiToggle? _current;
    private bool _value;
    private UiWidget? _activeSprite;

    public static UiToggle? Current => _current;

    /// <summary>0 for a lone toggle; toggles with the same number form a group.</summary>
    public int Group { get; set; }

    /// <summary>In a group: whether the active toggle may be switched off, leaving none on.</summary>
    public bool OptionCanBeNone { get; set; }

    /// <summary>The mark shown while on (its alpha goes to 1, and to 0 when off).</summary>
    public UiWidget? ActiveSprite { get => _activeSprite; set { _activeSprite = value; ShowMark(); } }

    /// <summary>A toggle that ignores touches (its state can still be set).</summary>
    public bool IsEnabled { get; set; } = true;

    public UiHandlerList OnChange { get; } = new();

    /// <summary>
    /// The state. Setting it runs the change handlers when it changes; switching off the active toggle of
    /// a group that cannot be empty is refused (use <see cref="Set"/> to force it).
    /// </summary>
    public bool Value
    {
        get => _value;
        set
        {
            if (!value && Group != 0 && !OptionCanBeNone) return;
            Set(value, true);
        }
    }

    /// <summary>Changes the state; with <paramref name="notify"/> false no change handler runs (here or in the group).</summary>
    public void Set(bool state, bool notify = true)
    {
        if (_value == state) return;
        if (state && Group != 0 && GameObject != null)
        {
            var all = UiSystem.Of(Engine).Toggles;
            for (int i = all.Count - 1; i >= 0; i--)
            {
                if (i >= all.Count) continue;
                var t = all[i];
                if (t != this && t.Group == Group && t._value) t.Set(false, notify);
            }
        }
        _value = state;
        ShowMark();
        if (!notify) return;
        var previous = _current;
        _current = this;
        try { OnChange.Invoke(); }
        finally { _current = previous; }
    }

    private void ShowMark()
    {
        if (_activeSprite != null) _activeSprite.Alpha = _value ? 1f : 0f;
    }

    /// <summary>The toggle that is on in a group, if any.</summary>
    public static UiToggle? GetActiveToggle(GameEngine engine, int group)
    {
        foreach (var t in UiSystem.Of(engine).Toggles)
            if (t.Group == group && t._value) return t;
        return null;
    }

    protected override void OnCreate() => UiCollider.Ensure(GameObject);
    protected override void OnEnable()
    {
        var list = UiSystem.Of(Engine).Toggles;
        if (!list.Contains(this)) list.Add(this);
        ShowMark();
    }
    protected override void OnDisable() => UiSystem.Of(Engine).Toggles.Remove(this);

    void IUiEventHandler.OnUiClick()
    {
        if (IsEnabled) Value = !_value;
    }
}

public enum UiSliderDirection { Horizontal, Vertical }

/// <summary>
/// A value from 0 to 1 set by pressing or dragging along the widget on its object, optionally in steps.
/// The foreground widget shows the value (a filled sprite's fill, or its length), the thumb rides on it.
/// </summary>
public sealed class UiSlider : Component, IUiEventHandler, IUiDragHandler
{
    [ThreadStatic] private static UiSlider? _current;
    private float _value = 1f;
    private int _steps;

    public static UiSlider? Current => _current;

    public UiSliderDirection Direction { get; set; }
    /// <summary>Right to left (or top to bottom) instead.</summary>
    public bool Inverted { get; set; }
    public UiWidget? Foreground { get; set; }
    public Transform? Thumb { get; set; }
    public bool IsEnabled { get; set; } = true;

    /// <summary>0 or 1 for a continuous value; n for n evenly spaced values from 0 to 1.</summary>
    public int NumberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, false); } }

    public UiHandlerList OnChange { get; } = new();

    /// <summary>True while the pointer holds the slider.</summary>
    public bool IsHeld { get; private set; }

    public float Value { get => _value; set => Set(value, true); }

    public void Set(float value, bool notify = true)
    {
        value = Snap(Mathx.Clamp01(float.IsFinite(value) ? value : 0f));
        bool changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (!changed || !notify) return;
        var previous = _current;
        _current = this;
        try { OnChange.Invoke(); }
        finally { _current = previous; }
    }

    private float Snap(float v)
    {
        if (_steps <= 1) return v;
        float n = _steps - 1;
        return MathF.Round(v * n) / n;
    }

    /// <summary>Places the fill and the thumb for the current value.</summary>
    public void UpdateVisuals()
    {
        var bg = GetComponent<UiWidget>();
        if (Foreground is UiSprite { Type: UiSpriteType.Filled } fs) fs.FillAmount = _value;
        else if (Foreground != null && bg != null)
        {
            if (Direction == UiSliderDirection.Horizontal) Foreground.Width = bg.Width * _value;
            else Foreground.Height = bg.Height * _value;
        }
        if (Thumb != null && bg != null)
        {
            var r = bg.LocalRect;
            float t = Inverted ? 1f - _value : _value;
            var local = Direction == UiSliderDirection.Horizontal
                ? new Vector3(r.XMin + r.Width * t, r.Center.Y, 0f)
                : new Vector3(r.Center.X, r.YMin + r.Height * t, 0f);
            var world = Transform.TransformPoint(local);
            var parent = Thumb.Parent;
            Thumb.LocalPosition = parent != null ? parent.InverseTransformPoint(world) : world;
        }
    }

    /// <summary>The value at a canvas point along the slider.</summary>
    public float ValueAt(Vector3 canvasPoint)
    {
        var bg = GetComponent<UiWidget>();
        if (bg == null) return _value;
        var local = Transform.InverseTransformPoint(canvasPoint);
        var r = bg.LocalRect;
        float t = Direction == UiSliderDirection.Horizontal
            ? (r.Width > 0f ? (local.X - r.XMin) / r.Width : 0f)
            : (r.Height > 0f ? (local.Y - r.YMin) / r.Height : 0f);
        t = Mathx.Clamp01(t);
        return Inverted ? 1f - t : t;
    }

    protected override void OnCreate() => UiCollider.Ensure(GameObject);
    protected override void OnStart() => UpdateVisuals();

    void IUiDragHandler.OnUiDragPress(bool pressed)
    {
        if (!IsEnabled) return;
        IsHeld = pressed;
        if (pressed) Set(ValueAt(UiSystem.Of(Engine).PointerPosition));
    }

    void IUiDragHandler.OnUiDrag(Vector2 delta)
    {
        if (IsEnabled) Set(ValueAt(UiSystem.Of(Engine).PointerPosition));
    }

    void IUiDragHandler.OnUiScroll(float delta)
    {
        if (!IsEnabled) return;
        float step = _steps > 1 ? 1f / (_steps - 1) : 0.05f;
        Set(_value + MathF.Sign(delta) * step);
    }
}
