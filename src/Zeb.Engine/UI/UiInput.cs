using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.UI;

public enum UiInputValidation { None, Integer, Float, Alphanumeric, Username, Name, Filename }
public enum UiInputType { Standard, Password }

/// <summary>
/// A one-line text field. Pressing it takes the keyboard focus; typed characters go in at the caret
/// through the character limit and the validator; Backspace, Delete, the arrows, Home and End edit and
/// move; Enter submits and gives the focus up, Escape gives it up. The change handlers run on every edit,
/// the submit handlers on Enter; while they run, <see cref="Current"/> is the input.
/// </summary>
public class UiInput : Component, IUiEventHandler, IUiSelectable
{
    [ThreadStatic] private static UiInput? _current;
    private string _value = "";
    private string _defaultText = "";
    private int _caret;
    private UiLabel? _label;
    private UiSprite? _caretSprite;
    private UiKeyRepeat _back, _delete, _left, _right;
    private Color _textColor = Color.White;
    private bool _colorCaptured;
    private double _blinkStart;
    private int _shownFrom;

    public static UiInput? Current => _current;

    /// <summary>The label that shows the text (the first label under the input unless set).</summary>
    public UiLabel? Label
    {
        get => _label ??= GetComponentInChildren<UiLabel>(true);
        set { _label = value; _colorCaptured = false; UpdateLabel(); }
    }

    /// <summary>Shown, dimmed, while the text is empty and the input has no focus.</summary>
    public string DefaultText { get => _defaultText; set { _defaultText = value ?? ""; UpdateLabel(); } }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public UiInputValidation Validation { get; set; }

    /// <summary>
    /// Decides each typed character: given the text, the caret position and the character, it returns
    /// the character to insert (possibly changed) or '\0' to refuse it. Used instead of <see cref="Validation"/>.
    /// </summary>
    public Func<string, int, char, char>? Validator { get; set; }

    public UiInputType InputType { get; set; }
    public char PasswordChar { get; set; } = '*';

    public UiHandlerList OnChange { get; } = new();
    public UiHandlerList OnSubmit { get; } = new();

    /// <summary>The text. Setting it cuts it to the limit, moves the caret to its end and runs the change handlers when it changes.</summary>
    public string Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    public int CaretPosition => _caret;

    public void SetValue(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _value;
        _value = value;
        _caret = value.Length;
        UpdateLabel();
        if (changed && notify) Fire(OnChange);
    }

    public bool IsSelected
    {
        get => UiSystem.Of(Engine).Selected == GameObject;
        set
        {
            var ui = UiSystem.Of(Engine);
            if (value) ui.Selected = GameObject;
            else if (ui.Selected == GameObject) ui.Selected = null;
        }
    }

    protected override void OnCreate() => UiCollider.Ensure(GameObject);
    protected override void OnStart() => UpdateLabel();

    protected override void OnDisable()
    {
        if (GameObject.Engine.Services.TryGet<UiSystem>() is { } ui && ui.Selected == GameObject) ui.Selected = null;
    }

    void IUiEventHandler.OnUiSelect(bool selected) => OnSelect(selected);

    /// <summary>Focus gained or lost; derived inputs may do their own work first and then call this.</summary>
    protected virtual void OnSelect(bool selected)
    {
        if (selected) { _caret = _value.Length; _blinkStart = Time.UnscaledTime; }
        UpdateLabel();
    }

    /// <summary>Runs the submit handlers and gives up the focus.</summary>
    public void Submit()
    {
        Fire(OnSubmit);
        IsSelected = false;
    }

    private void Fire(UiHandlerList list)
    {
        var previous = _current;
        _current = this;
        try { list.Invoke(); }
        finally { _current = previous; }
    }

    /// <summary>Types one character at the caret, as the keyboard would.</summary>
    public bool Insert(char c)
    {
        if (c < ' ' || c == 127) return false;
        if (CharacterLimit > 0 && _value.Length >= CharacterLimit) return false;
        c = Validator != null ? Validator(_value, _caret, c) : Validate(_value, _caret, c, Validation);
        if (c == '\0') return false;
        int caret = _caret;
        _value = _value.Insert(caret, c.ToString());
        _caret = caret + 1;
        Edited();
        return true;
    }

    private void CaretMoved()
    {
        _blinkStart = Time.UnscaledTime;
        if (_shownFrom > 0 || _caret < _shownFrom) UpdateLabel();
    }

    private void Edited()
    {
        _blinkStart = Time.UnscaledTime;
        UpdateLabel();
        Fire(OnChange);
    }

    /// <summary>The built-in rules for a character typed at <paramref name="pos"/>; '\0' refuses it.</summary>
    public static char Validate(string text, int pos, char ch, UiInputValidation validation)
    {
        switch (validation)
        {
            case UiInputValidation.Integer:
                if (char.IsAsciiDigit(ch)) return ch;
                return ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0';
            case UiInputValidation.Float:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return ch == '.' && !text.Contains('.') ? ch : '\0';
            case UiInputValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case UiInputValidation.Username:
                if (char.IsAsciiLetterUpper(ch)) return char.ToLowerInvariant(ch);
                return char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) || ch == '_' ? ch : '\0';
            case UiInputValidation.Name:
            {
                char prev = pos > 0 && pos <= text.Length ? text[pos - 1] : ' ';
                char next = pos < text.Length ? text[pos] : '\n';
                if (char.IsLetter(ch)) return prev == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ') return prev != ' ' && next != ' ' && pos > 0 ? ch : '\0';
                if (ch == '\'') return prev != ' ' && prev != '\'' && next != '\'' && pos > 0 ? ch : '\0';
                return '\0';
            }
            case UiInputValidation.Filename:
                return Array.IndexOf(InvalidFileChars, ch) >= 0 ? '\0' : ch;
            default:
                return ch;
        }
    }

    private static readonly char[] InvalidFileChars = ['/', '\\', ':', '*', '?', '"', '<', '>', '|', '\0'];

    protected override void OnFrame()
    {
        if (!IsSelected) return;
        var input = Input;
        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++) Insert(typed[i]);
        float now = (float)Time.UnscaledTime;
        if (_back.Fire(input.GetKey(Key.Backspace), input.GetKeyDown(Key.Backspace), now) && _caret > 0)
        {
            _value = _value.Remove(_caret - 1, 1);
            _caret--;
            Edited();
        }
        if (_delete.Fire(input.GetKey(Key.Delete), input.GetKeyDown(Key.Delete), now) && _caret < _value.Length)
        {
            _value = _value.Remove(_caret, 1);
            Edited();
        }
        if (_left.Fire(input.GetKey(Key.Left), input.GetKeyDown(Key.Left), now) && _caret > 0) { _caret--; CaretMoved(); }
        if (_right.Fire(input.GetKey(Key.Right), input.GetKeyDown(Key.Right), now) && _caret < _value.Length) { _caret++; CaretMoved(); }
        if (input.GetKeyDown(Key.Home)) { _caret = 0; CaretMoved(); }
        if (input.GetKeyDown(Key.End)) { _caret = _value.Length; CaretMoved(); }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) Submit();
    }

    protected override void OnLateFrame() => PlaceCaret();

    private void PlaceCaret()
    {
        var label = Label;
        bool show = label != null && IsSelected && ((int)((Time.UnscaledTime - _blinkStart) / 0.5) & 1) == 0;
        if (label == null) return;
        if (_caretSprite == null)
        {
            if (!show) return;
            var go = new GameObject(label.GameObject.Engine, "Caret", label.GameObject.Scene);
            go.Transform.SetParent(label.Transform, false);
            _caretSprite = go.AddComponent<UiSprite>();
            _caretSprite.SpriteName = "White";
            _caretSprite.Pivot = new Vector2(0.5f, 0f);
        }
        _caretSprite.Depth = label.Depth + 1;
        _caretSprite.Color = _textColor;
        _caretSprite.Enabled = show;
        if (!show) return;
        var (pos, height) = label.GetCaret(_caret - _shownFrom);
        _caretSprite.Width = MathF.Max(2f, label.PrintedFontSize * 0.08f);
        _caretSprite.Height = height * 0.9f;
        _caretSprite.Transform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
    }

    private void UpdateLabel()
    {
        var label = Label;
        if (label == null || GameObject == null) return;
        if (!_colorCaptured) { _textColor = label.Color; _colorCaptured = true; }
        label.SupportMarkup = false;
        bool placeholder = _value.Length == 0 && !IsSelected && _defaultText.Length > 0;
        string shown = placeholder ? _defaultText : InputType == UiInputType.Password ? new string(PasswordChar, _value.Length) : _value;
        // Text wider than the field scrolls: while the caret is at the end, the start is cut away
        // until the rest fits, so what is being typed stays in view.
        _shownFrom = 0;
        if (!placeholder && shown.Length > 0 && label.Width > 0f)
        {
            var font = label.Font;
            while (_shownFrom < _caret && font.Measure(shown[_shownFrom..], label.FontSize).Width > label.Width) _shownFrom++;
        }
        label.Text = _shownFrom > 0 ? shown[_shownFrom..] : shown;
        label.Color = placeholder ? _textColor.WithAlpha(_textColor.A * 0.5f) : _textColor;
    }
}
