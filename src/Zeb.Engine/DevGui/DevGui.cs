/*
 * Turns the mouse state and calls to controls into a list of coloured quads, keeping no control
 * objects between frames. BeginFrame samples the mouse and empties the list; each control then
 * takes a rectangle from the layout cursor, tests it against the pointer, queues its quads and
 * answers. What outlasts a frame is small: the id of the control holding the mouse, the open
 * drop-down, cached slider texts and a state per window title. EndFrame must come after the last
 * window: it draws the open list over them and settles whether the mouse is wanted, so a
 * drop-down's choice arrives one frame late.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.DevGui;

/// <summary>
/// The immediate-mode controls of the tool layer. A window calls <see cref="Begin"/>, then controls,
/// which lay themselves out top to bottom and answer whether the player changed them this frame, then
/// <see cref="End"/>. Window places, tabs and drags are kept between frames by the window's title.
/// </summary>
public sealed class DevGui
{
    public const float TitleHeight = 24f, RowHeight = 22f, Pad = 8f, TextSize = 14f;

    private static readonly Color WindowBack = new(0.07f, 0.09f, 0.13f, 0.92f);
    private static readonly Color TitleBack = new(0.12f, 0.22f, 0.42f, 1f);
    private static readonly Color ControlBack = new(0.18f, 0.21f, 0.28f, 1f);
    private static readonly Color ControlHot = new(0.25f, 0.3f, 0.4f, 1f);
    private static readonly Color Accent = new(0.95f, 0.65f, 0.15f, 1f);
    private static readonly Color TextColour = new(0.92f, 0.93f, 0.95f, 1f);
    private static readonly Color Dim = new(0.6f, 0.63f, 0.7f, 1f);

    /// <summary>
    /// Entries are not removed from _states, so a window shown again under the same title finds its
    /// place and tab.
    /// </summary>
    private sealed class WindowState
    {
        public Vector2 Position;
        /// <summary>
        /// Height of the content below the title bar, measured by End; 200 stands in until the
        /// first measurement.
        /// </summary>
        public float Height = 200f;
        public int Tab;
        public bool Placed;
    }

    private readonly GameEngine _engine;
    private readonly Dictionary<string, WindowState> _states = new();
    private readonly List<Rect> _windowRects = new();
    private WindowState? _window;
    private string _windowTitle = "";
    private Rect _windowRect;
    /// <summary>
    /// _x and _y are where the next full row starts; _lastRowY and _lastRight remember the last
    /// control, so SameLine needs one before it in the same window.
    /// </summary>
    private float _x, _y, _width, _rowStartX, _lastRowY, _lastRight;
    private bool _sameLine;
    private Vector2 _mouse;
    private bool _down, _wasDown;
    /// <summary>
    /// Id of the control or title bar that took the press, 0 for none; it keeps a drag going when
    /// the pointer leaves the rectangle.
    /// </summary>
    private int _active;
    private Vector2 _dragOffset;
    // The open drop-down: its id, rectangle and items, drawn last so it lies over every window.
    private int _popupId;
    private Rect _popupRect;
    private string[]? _popupItems;
    private int _popupChosen = -1;
    private bool _popupOpened;
    private int _tableColumns, _tableColumn;
    private float _tableRowY;

    internal DevGui(GameEngine engine) => _engine = engine;

    /// <summary>This frame's quads, in drawing order.</summary>
    public DrawList2D Quads { get; } = new();

    /// <summary>The pointer is over a window or holds one of its controls.</summary>
    public bool WantsMouse { get; private set; }

    private bool Pressed => _down && !_wasDown;

    internal void BeginFrame(int screenWidth, int screenHeight)
    {
        Quads.Clear();
        _windowRects.Clear();
        var raw = _engine.Input.Unfiltered;
        _mouse = raw.MousePosition;
        // The old state must be saved before _down is overwritten, or Pressed could never be true.
        _wasDown = _down;
        _down = raw.MouseButtons[0];
        // Releasing the button ends a drag, but an open drop-down keeps its id active until
        // ClosePopup.
        if (!_down && _active != 0 && _active != _popupId) _active = 0;
    }

    internal void EndFrame()
    {
        // A choice lives from one EndFrame to the next; if its Combo was not built in between, it
        // is dropped here and the list stays open.
        _popupChosen = -1;
        if (_popupItems != null)
        {
            DrawPopup();
            // A press outside the list closes it, but not the press that opened it.
            if (Pressed && !_popupOpened && !_popupRect.Contains(_mouse)) ClosePopup();
        }
        _popupOpened = false;
        bool over = false;
        foreach (var r in _windowRects) over |= r.Contains(_mouse);
        // A drag keeps the mouse after the pointer has left the window, and an open list claims it
        // wherever the pointer is.
        WantsMouse = over || (_active != 0 && _down) || _popupItems != null;
    }

    // ---- windows ----

    /// <summary>Starts a window; false when it is collapsed to nothing this frame (then call no controls, but do call <see cref="End"/>).</summary>
    public bool Begin(string title, ref bool open, Vector2 defaultPosition, float width = 380f)
    {
        if (!_states.TryGetValue(title, out var st)) _states[title] = st = new WindowState();
        if (!st.Placed)
        {
            st.Position = defaultPosition;
            st.Placed = true;
        }
        _window = st;
        _windowTitle = title;
        int dragId = Id("#title");
        var titleRect = new Rect(st.Position.X, st.Position.Y, width, TitleHeight);
        if (Pressed && titleRect.Contains(_mouse))
        {
            _active = dragId;
            _dragOffset = _mouse - st.Position;
        }
        // The offset keeps the grabbed point under the pointer: grabbed at (110, 60) with the
        // window at (100, 50) it is (10, 10), so a pointer at (130, 60) puts the window at (120,
        // 50).
        if (_active == dragId && _down) st.Position = _mouse - _dragOffset;
        titleRect = new Rect(st.Position.X, st.Position.Y, width, TitleHeight);
        // Uses the height from the last End, so the background follows a change of content one
        // frame later.
        _windowRect = new Rect(st.Position.X, st.Position.Y, width, TitleHeight + st.Height);
        _windowRects.Add(_windowRect);

        Quads.AddRect(_windowRect, WindowBack);
        Quads.AddRect(titleRect, TitleBack);
        Label(title, new Vector2(titleRect.X + Pad, titleRect.Y + 4f), TextColour);
        var close = new Rect(titleRect.Right - TitleHeight, titleRect.Y, TitleHeight, TitleHeight);
        bool overClose = close.Contains(_mouse);
        Label("x", new Vector2(close.X + 8f, close.Y + 3f), overClose ? Accent : Dim);
        if (overClose && Pressed) open = false;

        _width = width - 2 * Pad;
        _x = _rowStartX = st.Position.X + Pad;
        _y = st.Position.Y + TitleHeight + Pad * 0.5f;
        _lastRowY = _y;
        _sameLine = false;
        return open;
    }

    public void End()
    {
        if (_window == null) return;
        // The cursor starts 4 below the title, and two rows of 22 with gaps of 4 bring it to 56,
        // so with the lower margin the height is 60.
        _window.Height = _y - (_window.Position.Y + TitleHeight) + Pad * 0.5f;
        _window = null;
    }

    // ---- layout ----

    /// <summary>Places the next control on the row of the last one, to its right.</summary>
    public void SameLine() => _sameLine = true;

    /// <summary>
    /// Hands out the next control's rectangle; a negative width means all the width that is left.
    /// Controls placed by SameLine do not move _y, so the first control of a row alone decides
    /// where the next row starts.
    /// </summary>
    private Rect Row(float height = RowHeight, float width = -1f)
    {
        if (_sameLine)
        {
            _sameLine = false;
            // With _width 364, a row start of 8 and a last right edge of 68, this gives 8 + 364 -
            // 68 - 6 = 298, and the control ends at 372, the content's right edge.
            float w = width < 0 ? _rowStartX + _width - _lastRight - 6f : width;
            var r = new Rect(_lastRight + 6f, _lastRowY, w, height);
            _lastRight = r.Right;
            return r;
        }
        var row = new Rect(_x, _y, width < 0 ? _width : width, height);
        _lastRowY = _y;
        _lastRight = row.Right;
        _y += height + 4f;
        return row;
    }

    /// <summary>
    /// Equal labels in one window give the same id, and so share a drag and a cached text. The hash
    /// is seeded per process, so ids must not be stored.
    /// </summary>
    private int Id(string label) => HashCode.Combine(_windowTitle, label);

    // ---- controls ----

    public void Text(string text, bool dim = false)
    {
        var r = Row(TextSize + 4f, Measure(text) + 2f);
        Label(text, new Vector2(r.X, r.Y + 1f), dim ? Dim : TextColour);
    }

    public void Separator()
    {
        var r = Row(6f);
        Quads.AddRect(new Rect(r.X, r.Y + 2f, r.Width, 1f), Dim);
    }

    public bool Button(string label)
    {
        var r = Row(RowHeight, Measure(label) + 2 * Pad);
        bool hot = r.Contains(_mouse);
        Quads.AddRect(r, hot ? ControlHot : ControlBack);
        Label(label, new Vector2(r.X + Pad, r.Y + 3f), TextColour);
        return hot && Pressed;
    }

    public bool Checkbox(string label, ref bool value)
    {
        var r = Row();
        var box = new Rect(r.X, r.Y + 3f, 16f, 16f);
        bool hot = r.Contains(_mouse);
        Quads.AddRect(box, hot ? ControlHot : ControlBack);
        if (value) Quads.AddRect(new Rect(box.X + 4f, box.Y + 4f, 8f, 8f), Accent);
        Label(label, new Vector2(box.Right + 6f, r.Y + 3f), TextColour);
        if (hot && Pressed)
        {
            value = !value;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Maps the value to a fraction and back: from 0 to 10, a pointer a quarter along the bar gives
    /// 0.25 and so 2.5. A value outside the range draws at the nearer end and is not altered until
    /// a drag.
    /// </summary>
    public bool SliderFloat(string label, ref float value, float min, float max, string format = "0.###")
    {
        var (bar, changed, t) = Slider(label, Math.Clamp((value - min) / (max - min), 0f, 1f));
        if (changed) value = min + t * (max - min);
        SliderText(bar, ValueText(Id(label), value, format));
        return changed;
    }

    public bool SliderInt(string label, ref int value, int min, int max)
    {
        // The cast avoids integer division, and an empty range gives 0 instead of dividing by
        // zero.
        var (bar, changed, t) = Slider(label, max > min ? Math.Clamp((value - min) / (float)(max - min), 0f, 1f) : 0f);
        int v = value;
        if (changed) v = (int)MathF.Round(min + t * (max - min));
        // The fraction can change while the number does not: from 0 to 4, a value of 1 sits at
        // 0.25, and dragging to 0.3 gives 1.2, which rounds to 1, so no change is reported.
        bool moved = v != value;
        value = v;
        SliderText(bar, ValueText(Id(label), value, "0"));
        return moved;
    }

    // A slider's text is made again only when its value changes, so a window left open makes no garbage.
    private readonly Dictionary<int, (float value, string text)> _valueTexts = new();

    private string ValueText(int id, float value, string format)
    {
        // Equals matches NaN with itself, which == would not, so NaN is cached too. The format is
        // not part of the key, so an id must keep to one format.
        if (_valueTexts.TryGetValue(id, out var c) && c.value.Equals(value)) return c.text;
        string text = value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        _valueTexts[id] = (value, text);
        return text;
    }

    private (Rect bar, bool changed, float t) Slider(string label, float t)
    {
        var r = Row();
        int id = Id(label);
        float labelWidth = _width * 0.45f;
        Label(label, new Vector2(r.X, r.Y + 3f), TextColour);
        var bar = new Rect(r.X + labelWidth, r.Y, r.Width - labelWidth, r.Height);
        bool hot = bar.Contains(_mouse);
        if (hot && Pressed) _active = id;
        bool changed = false;
        if (_active == id && _down)
        {
            // A drag goes on outside the bar, so the clamp holds the fraction at 0 or 1 there.
            float nt = Math.Clamp((_mouse.X - bar.X) / bar.Width, 0f, 1f);
            changed = nt != t;
            t = nt;
        }
        Quads.AddRect(bar, hot || _active == id ? ControlHot : ControlBack);
        Quads.AddRect(new Rect(bar.X, bar.Y + bar.Height - 4f, bar.Width * t, 4f), Accent);
        Quads.AddRect(new Rect(bar.X + bar.Width * t - 2f, bar.Y, 4f, bar.Height), Accent);
        return (bar, changed, t);
    }

    private void SliderText(Rect bar, string text)
        => Label(text, new Vector2(bar.X + bar.Width / 2f - Measure(text) / 2f, bar.Y + 3f), TextColour);

    /// <summary>A row of tabs; returns the selected one, kept per window.</summary>
    public int Tabs(string[] names)
    {
        // Needs a window between Begin and End. The index is one per window, so two tab rows in
        // the same window would share it.
        var st = _window!;
        float x = _x;
        var r = Row();
        for (int i = 0; i < names.Length; i++)
        {
            float w = Measure(names[i]) + 12f;
            var tab = new Rect(x, r.Y, w, r.Height);
            bool hot = tab.Contains(_mouse);
            Quads.AddRect(tab, i == st.Tab ? TitleBack : hot ? ControlHot : ControlBack);
            Label(names[i], new Vector2(tab.X + 6f, tab.Y + 3f), i == st.Tab ? Accent : TextColour);
            // This tab is already coloured, so its highlight follows next frame, while the
            // returned index is new at once.
            if (hot && Pressed) st.Tab = i;
            x = tab.Right + 3f;
            if (x > _rowStartX + _width - 40f && i + 1 < names.Length)
            {
                r = Row();
                x = _x;
            }
        }
        // A list that got shorter pulls the index back: 4 with three names becomes 2, and no names
        // give 0.
        st.Tab = Math.Clamp(st.Tab, 0, Math.Max(0, names.Length - 1));
        return st.Tab;
    }

    /// <summary>A drop-down list; true when the choice changed this frame.</summary>
    public bool Combo(string label, ref int selected, string[] items) => Combo(label, label, ref selected, items);

    /// <summary>A drop-down keyed on <paramref name="key"/> and showing <paramref name="label"/>.</summary>
    public bool Combo(string key, string label, ref int selected, string[] items)
    {
        var r = Row();
        int id = Id(key);
        float labelWidth = _width * 0.45f;
        Label(label, new Vector2(r.X, r.Y + 3f), TextColour);
        var box = new Rect(r.X + labelWidth, r.Y, r.Width - labelWidth, r.Height);
        bool hot = box.Contains(_mouse);
        Quads.AddRect(box, hot ? ControlHot : ControlBack);
        Label(selected >= 0 && selected < items.Length ? items[selected] : "", new Vector2(box.X + 6f, box.Y + 3f), TextColour);
        Label("v", new Vector2(box.Right - 14f, box.Y + 3f), Dim);
        bool changed = false;
        // Takes the choice DrawPopup made at the end of the last frame; picking the entry already
        // selected closes the list but reports no change.
        if (_popupId == id && _popupChosen >= 0)
        {
            changed = _popupChosen != selected;
            selected = _popupChosen;
            ClosePopup();
        }
        else if (hot && Pressed)
        {
            if (_popupId == id) ClosePopup();
            else
            {
                // The list keeps the items and rectangle of this moment: moving the window or
                // passing another array does not change it while open.
                _popupId = _active = id;
                _popupOpened = true;
                _popupItems = items;
                _popupRect = new Rect(box.X, box.Bottom, box.Width, items.Length * RowHeight);
            }
        }
        return changed;
    }

    private void DrawPopup()
    {
        var items = _popupItems!;
        Quads.AddRect(_popupRect, new Color(0.1f, 0.12f, 0.17f, 0.98f));
        for (int i = 0; i < items.Length; i++)
        {
            var row = new Rect(_popupRect.X, _popupRect.Y + i * RowHeight, _popupRect.Width, RowHeight);
            bool hot = row.Contains(_mouse);
            if (hot) Quads.AddRect(row, ControlHot);
            Label(items[i], new Vector2(row.X + 6f, row.Y + 3f), TextColour);
            if (hot && Pressed) _popupChosen = i;
        }
        // The choice reaches its control on the next frame, when it builds again.
    }

    private void ClosePopup()
    {
        _popupId = 0;
        _popupItems = null;
        // If the button is still down the id stays active, and BeginFrame clears it on release.
        if (_active != 0 && !_down) _active = 0;
    }

    // ---- tables ----

    public void BeginTable(int columns)
    {
        // At least one column, because Cell divides and wraps by this number; call this before the
        // first Cell.
        _tableColumns = Math.Max(1, columns);
        _tableColumn = 0;
    }

    /// <summary>The next cell, left to right and then down; a header row is drawn dim.</summary>
    public void Cell(string text, bool header = false)
    {
        // Only the first cell of a line takes a row, and the others reuse its Y. With three
        // columns and _width 364 a cell is about 121 wide, and the fourth starts a new line.
        if (_tableColumn == 0)
        {
            var row = Row(TextSize + 4f);
            _tableRowY = row.Y;
        }
        float w = _width / _tableColumns;
        Label(text, new Vector2(_x + _tableColumn * w, _tableRowY + 1f), header ? Accent : TextColour);
        _tableColumn = (_tableColumn + 1) % _tableColumns;
    }

    /// <summary>
    /// Gives up a half-filled line, so the next cell starts a row of its own.
    /// </summary>
    public void EndTable() => _tableColumn = 0;

    // ---- drawing ----

    private static float Measure(string text) => TextLayout.Measure(Font.Default, text, TextSize).Width;

    private void Label(string text, Vector2 at, Color colour) => Quads.AddText(Font.Default, text, at, TextSize, colour);
}
