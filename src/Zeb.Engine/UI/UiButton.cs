using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.UI;

public enum UiButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A touchable control that tints a target widget by state (normal, hover, pressed, disabled), can swap
/// its sprite by state, and runs its click handlers. While they run, <see cref="Current"/> is the button.
/// </summary>
public class UiButton : Component, IUiEventHandler
{
    [ThreadStatic] private static UiButton? _current;
    private UiWidget? _target;
    private Color _defaultColor = Color.White;
    private bool _defaultCaptured;
    private bool _enabled = true;
    private UiButtonState _state;
    private Color _from, _to;
    private float _blend = 1f;
    private string? _normalSprite;

    /// <summary>The button whose handlers are running.</summary>
    public static UiButton? Current => _current;

    /// <summary>The widget tinted by state: the widget on the button's own object unless set.</summary>
    public UiWidget? TweenTarget
    {
        get => _target ??= GetComponent<UiWidget>();
        set { _target = value; _defaultCaptured = false; }
    }

    /// <summary>The tint in the normal state (taken from the target when first needed).</summary>
    public Color DefaultColor
    {
        get { Capture(); return _defaultColor; }
        set { _defaultColor = value; _defaultCaptured = true; }
    }

    private Color? _hover, _pressedColor, _disabled;

    /// <summary>State tints; unless set, they are the default tint lightened, darkened or greyed.</summary>
    public Color HoverColor { get => _hover ?? Shade(1.12f); set => _hover = value; }
    public Color PressedColor { get => _pressedColor ?? Shade(0.78f); set => _pressedColor = value; }
    public Color DisabledColor { get => _disabled ?? Grey(); set => _disabled = value; }

    private Color Shade(float k)
    {
        var d = DefaultColor;
        return new Color(Math.Min(1f, d.R * k + (k > 1f ? 0.06f : 0f)), Math.Min(1f, d.G * k + (k > 1f ? 0.06f : 0f)), Math.Min(1f, d.B * k + (k > 1f ? 0.06f : 0f)), d.A);
    }

    private Color Grey()
    {
        var d = DefaultColor;
        float l = (d.R + d.G + d.B) / 3f * 0.6f;
        return new Color(l, l, l, d.A);
    }
    /// <summary>Seconds a change of tint takes.</summary>
    public float Duration { get; set; } = 0.15f;

    /// <summary>Sprite names by state; the normal one defaults to the sprite the target shows.</summary>
    public string? NormalSprite
    {
        get => _normalSprite ??= (TweenTarget as UiSprite)?.SpriteName;
        set { _normalSprite = value; ApplySprite(); }
    }
    public string? HoverSprite { get; set; }
    public string? PressedSprite { get; set; }
    public string? DisabledSprite { get; set; }

    public UiHandlerList OnClick { get; } = new();
    /// <summary>Run when the pointer goes down on the button.</summary>
    public UiHandlerList OnPress { get; } = new();
    /// <summary>Run when the pointer that pressed the button is lifted (wherever it is).</summary>
    public UiHandlerList OnRelease { get; } = new();

    public UiButtonState State => _state;

    /// <summary>A disabled button ignores touches, shows the disabled tint and takes no hits.</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var col = GetComponent<UiCollider>();
            if (col != null) col.Enabled = value;
            SetState(value ? UiButtonState.Normal : UiButtonState.Disabled, false);
        }
    }

    private void Capture()
    {
        if (_defaultCaptured) return;
        var t = TweenTarget;
        if (t == null) return;
        _defaultColor = t.Color;
        _defaultCaptured = true;
    }

    private bool _started;

    protected override void OnCreate() => UiCollider.Ensure(GameObject);

    // The normal tint is taken at the start, so a colour set right after adding the button counts.
    protected override void OnStart()
    {
        Capture();
        _started = true;
        UpdateColor(true);
    }

    protected override void OnEnable()
    {
        if (_state != UiButtonState.Disabled) _state = UiButtonState.Normal;
        if (_started) UpdateColor(true);
    }

    protected override void OnDisable()
    {
        if (_enabled && _state != UiButtonState.Normal) SetState(UiButtonState.Normal, true);
    }

    public void SetState(UiButtonState state, bool instant)
    {
        _state = state;
        UpdateColor(instant);
        ApplySprite();
    }

    /// <summary>Applies the tint of the current state, at once or over <see cref="Duration"/>.</summary>
    public void UpdateColor(bool instant)
    {
        var t = TweenTarget;
        if (t == null) return;
        var target = ColorOf(_state);
        if (instant || Duration <= 0f)
        {
            t.Color = target;
            _blend = 1f;
            return;
        }
        _from = t.Color;
        _to = target;
        _blend = 0f;
    }

    private Color ColorOf(UiButtonState s) => s switch
    {
        UiButtonState.Hover => HoverColor,
        UiButtonState.Pressed => PressedColor,
        UiButtonState.Disabled => DisabledColor,
        _ => DefaultColor,
    };

    private void ApplySprite()
    {
        if (TweenTarget is not UiSprite s) return;
        string? name = _state switch
        {
            UiButtonState.Hover => HoverSprite,
            UiButtonState.Pressed => PressedSprite,
            UiButtonState.Disabled => DisabledSprite,
            _ => null,
        };
        name ??= _normalSprite;
        if (name != null) s.SpriteName = name;
    }

    protected override void OnFrame()
    {
        if (_blend >= 1f) return;
        var t = TweenTarget;
        if (t == null) { _blend = 1f; return; }
        _blend = MathF.Min(1f, _blend + Time.UnscaledDeltaTime / MathF.Max(1e-4f, Duration));
        t.Color = Color.Lerp(_from, _to, _blend);
    }

    void IUiEventHandler.OnUiHover(bool over)
    {
        if (!_enabled) return;
        if (_state != UiButtonState.Pressed) SetState(over ? UiButtonState.Hover : UiButtonState.Normal, false);
    }

    void IUiEventHandler.OnUiPress(bool pressed)
    {
        if (!_enabled) return;
        if (pressed)
        {
            SetState(UiButtonState.Pressed, false);
            OnPress.Invoke();
        }
        else
        {
            var ui = UiSystem.Of(Engine);
            SetState(ui.HoveredObject == GameObject || ui.Pick(ui.PointerPosition) == GameObject ? UiButtonState.Hover : UiButtonState.Normal, false);
            OnRelease.Invoke();
        }
    }

    void IUiEventHandler.OnUiClick()
    {
        if (!_enabled || !IsActiveAndEnabled) return;
        Click();
    }

    /// <summary>Runs the click handlers as a touch would.</summary>
    public void Click()
    {
        var previous = _current;
        _current = this;
        try { OnClicked(); OnClick.Invoke(); }
        finally { _current = previous; }
    }

    /// <summary>For derived controls: runs before the click handlers.</summary>
    protected virtual void OnClicked() { }
}

/// <summary>
/// Events of one object for code that wants them as plain callbacks with the object: press and release,
/// click, hover, drag and selection.
/// </summary>
public sealed class UiEventListener : Component, IUiEventHandler, IUiDragHandler
{
    public Action<GameObject, bool>? OnPress;
    public Action<GameObject>? OnClick;
    public Action<GameObject, bool>? OnHover;
    public Action<GameObject, bool>? OnSelect;
    public Action<GameObject, Vector2>? OnDrag;
    public Action<GameObject>? OnDragStart;
    public Action<GameObject>? OnDragEnd;

    /// <summary>Whether drags stop here (otherwise they go on to a scroll view above).</summary>
    public bool CatchDrags { get; set; }

    public static UiEventListener Get(GameObject go)
    {
        var l = go.GetComponent<UiEventListener>() ?? go.AddComponent<UiEventListener>();
        UiCollider.Ensure(go);
        return l;
    }

    void IUiEventHandler.OnUiPress(bool pressed) => OnPress?.Invoke(GameObject, pressed);
    void IUiEventHandler.OnUiClick() => OnClick?.Invoke(GameObject);
    void IUiEventHandler.OnUiHover(bool over) => OnHover?.Invoke(GameObject, over);
    void IUiEventHandler.OnUiSelect(bool selected) => OnSelect?.Invoke(GameObject, selected);
    bool IUiDragHandler.WantsDrag => CatchDrags || OnDrag != null;
    void IUiDragHandler.OnUiDrag(Vector2 delta) => OnDrag?.Invoke(GameObject, delta);
    void IUiDragHandler.OnUiDragStart() => OnDragStart?.Invoke(GameObject);
    void IUiDragHandler.OnUiDragEnd() => OnDragEnd?.Invoke(GameObject);
}

/// <summary>A key that clicks the control on its object (keyboard equivalents of touch controls).</summary>
public sealed class UiKeyBinding : Component
{
    public Zeb.Engine.Input.Key Key { get; set; }

    protected override void OnFrame()
    {
        if (Key == Zeb.Engine.Input.Key.None || !Input.GetKeyDown(Key)) return;
        var ui = UiSystem.Of(Engine);
        if (ui.Selected != null) return; // typing goes to the focused input
        ui.Click(GameObject);
    }
}
