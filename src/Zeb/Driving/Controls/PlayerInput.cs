/*
 * Turns presses on a layout's buttons and keys into calls on callbacks bound from outside, and
 * draws the state that is reported back. A gear press only sends a request through GearboxAction;
 * the panel and _gear change when SetGear is called. SetGearbox has to come first, because it
 * supplies the drivetrain without which SetGear, UpdateGears, OnGear and the shift keys do
 * nothing. OnFrame runs two timed warnings and the gear keys, while subclasses add ActionButtons
 * and supply GetInput. Boxed holds ready-made arguments for the callbacks.
 */
using System.Collections;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.VehiclePhysics;

namespace Zeb.Driving;

/// <summary>
/// A driving-control layout: turns touches, tilt or a gamepad into throttle 0..1, brake 0..1 and
/// steering -1..1 each frame, and carries the HUD's shared buttons (horn, engine, doors, indicators,
/// the gear panels). Keys drive every layout too: the steering and pedal keys work its own controls,
/// the gear keys its gearbox, and the horn, engine, door and indicator keys its actions.
/// </summary>
public abstract class PlayerInput : Component
{
    public GameObject[] Doors = [];
    public GameObject? DirLeft, DirRight, Horn;
    /// <summary>One gear panel per gearbox type: 0 automatic, 1 semi-automatic, 2 manual.</summary>
    public GameObject?[] Gearboxes = [];
    /// <summary>The manual panel's buttons: 0..4 a window of forward gears, 5 reverse.</summary>
    public GameObject[] Gears = [];
    public GameObject? SemiautoDrive, SemiautoReverse, EngineStartStop;

    protected QVTools.CallbackArg? _doorsAction;
    protected QVTools.Callback? _DirLeftAction, _DirRightAction;
    protected QVTools.CallbackArg? _HornAction;
    protected QVTools.CallbackArg? _EngineStartStopAction;
    protected QVTools.CallbackArg? _GearboxAction;
    protected LocalPlayer? _local;
    /// <summary>
    /// Zero-based forward gear shown on the first manual button: at 2 the five buttons stand for
    /// gears 3 to 7.
    /// </summary>
    protected int _uigearstart;
    protected int _maxgears;
    protected Drivetrain? _drivetrain;
    /// <summary>
    /// Drivetrain index of the gear last shown, not a forward gear number; -1 until SetGear has
    /// accepted one.
    /// </summary>
    protected int _gear = -1;
    /// <summary>
    /// Both warning timers share one code: -1 is idle, a positive value is the time the warning
    /// falls due, and 0 means its routine is running and will set -1 itself.
    /// </summary>
    protected float _clutchWarningTime = -1f;
    protected float _engineStartTime = -1f;
    protected int _doorCount;
    /// <summary>
    /// Entry 0 is the master, true while any tracked door is open; entries 1 to 4 are the doors
    /// themselves.
    /// </summary>
    protected readonly bool[] _doorState = new bool[5];

    public static readonly Color Marked = new(0f, 1f, 0f, 1f);
    public static readonly Color Warning = new(1f, 0f, 0f, 1f);

    public QVTools.CallbackArg? GearboxAction { get => _GearboxAction; set => _GearboxAction = value; }
    public int Gear => _gear;
    public int DoorCount => _doorCount;
    /// <summary>
    /// The cast to uint makes a negative index huge, so one comparison rejects both ends of the
    /// range.
    /// </summary>
    public bool IsDoorOpen(int button) => (uint)button < (uint)_doorState.Length && _doorState[button];
    public int WindowStart => _uigearstart;
    public Drivetrain? Drivetrain => _drivetrain;

    /// <summary>Steering sensitivity of the player's settings.</summary>
    protected float Sensitivity => _local?.SSensitivity ?? 1f;

    private Action<GameObject, bool>? _hornListener, _engineListener;

    protected override void OnStart()
    {
        if (Horn != null)
        {
            _hornListener ??= OnHornPress;
            UiEventListener.Get(Horn).OnPress = _hornListener;
        }
        if (EngineStartStop != null)
        {
            _engineListener ??= OnEngineStartStopPress;
            UiEventListener.Get(EngineStartStop).OnPress = _engineListener;
        }
        _local = LocalPlayer.Instance;
    }

    protected override void OnFrame()
    {
        ClutchWarning();
        EngineStartHint();
        GearKeys();
    }

    private void ClutchWarning()
    {
        var d = _drivetrain;
        float now = (float)Time.Time;
        // The clutch must burn without a break for 1 s in a gear above first; if the condition
        // lapses before that, the timer is disarmed and the wait starts over.
        if (d != null && _gear > d.first && d.burnClutch)
        {
            if (_clutchWarningTime < 0f) _clutchWarningTime = now + 1f;
            else if (_clutchWarningTime > 0f && now >= _clutchWarningTime)
            {
                _clutchWarningTime = 0f;
                StartRoutine(ClutchFlash(_gear));
            }
        }
        else if (_clutchWarningTime > 0f) _clutchWarningTime = -1f;
    }

    private IEnumerator ClutchFlash(int gear)
    {
        var label = GearLabel(gear);
        // Ten rounds of 0.2 s flash for 2 s, but a gear change ends the loop early, since the
        // label would then belong to a gear no longer engaged.
        for (int i = 0; i < 10 && _gear == gear; i++)
        {
            if (label != null) label.Color = Warning;
            yield return Wait.Seconds(0.1f);
            if (label != null) label.Color = Marked;
            yield return Wait.Seconds(0.1f);
        }
        // The timer stays at 0 through this pause, which keeps ClutchWarning from starting a
        // second flash on top of this one.
        yield return Wait.Seconds(0.5f);
        _clutchWarningTime = -1f;
    }

    private void EngineStartHint()
    {
        var d = _drivetrain;
        float now = (float)Time.Time;
        // Throttle pressed on a stopped engine: after 0.3 s the start button blinks red, and as
        // EngineBlink re-arms the timer, the blink repeats for as long as this holds.
        if (d != null && d.rpm == 0f && d.throttle > 0.8f)
        {
            if (_engineStartTime < 0f) _engineStartTime = now + 0.3f;
            else if (_engineStartTime > 0f && now >= _engineStartTime)
            {
                _engineStartTime = 0f;
                StartRoutine(EngineBlink());
            }
        }
        else if (_engineStartTime > 0f) _engineStartTime = -1f;
    }

    private IEnumerator EngineBlink()
    {
        var label = EngineStartStop?.GetComponentInChildren<UiLabel>();
        if (label != null) label.Color = Warning;
        yield return Wait.Seconds(0.1f);
        if (label != null) label.Color = Color.White;
        _engineStartTime = -1f;
    }

    /// <summary>The gear keys and the engine key work every layout's gearbox and engine.</summary>
    private void GearKeys()
    {
        var input = Input;
        // The engine key is handled before the gearbox checks below, so it works even when no
        // gearbox has been set.
        if (input.GetButtonDown("StartEngine")) _EngineStartStopAction?.Invoke(Boxed.True);
        if (input.GetButtonUp("StartEngine")) _EngineStartStopAction?.Invoke(Boxed.False);
        bool up = input.GetButtonDown("ShiftUp"), down = input.GetButtonDown("ShiftDown");
        // Up and down pressed in the same frame cancel out.
        if (!(up ^ down) || _GearboxAction == null || _drivetrain == null) return;
        var d = _drivetrain;
        bool manual = Gearboxes.Length > 2 && Gearboxes[2] != null && Gearboxes[2]!.ActiveSelf;
        // Without the manual panel a shift key only asks for a direction, forward or reverse, and
        // does not name a gear.
        if (!manual)
        {
            _GearboxAction(up ? Boxed.DriveRequest : Boxed.ReverseRequest);
            return;
        }
        int g = d.gear;
        // Up from reverse or neutral goes to first, and down from first or below goes to reverse,
        // so the keys step over neutral. With first = 2 and six ratios, up from gear 4 asks for 5,
        // while up from 5 gives 6, which is past the array and sends nothing.
        int next = up ? (g == d.firstReverse || g == d.neutral ? d.first : g + 1) : (g <= d.first ? d.firstReverse : g - 1);
        if (next >= d.gearRatios.Length) return;
        _GearboxAction(new object[] { true, next });
    }

    /// <summary>The horn, door and indicator buttons of the bindings (keys, and the pad's buttons) call their actions.</summary>
    protected void ActionButtons()
    {
        // OnFrame of this class does not call this; the pedal and gamepad layouts do so after
        // base.OnFrame. A layout that leaves it out has no horn, door or indicator keys. The horn
        // gets true on press and false on release, the others act on the press alone.
        var input = Input;
        if (input.GetButtonDown("DirLeft")) _DirLeftAction?.Invoke();
        if (input.GetButtonDown("DirRight")) _DirRightAction?.Invoke();
        if (input.GetButtonDown("Doors")) _doorsAction?.Invoke(Boxed.AllDoors);
        if (input.GetButtonDown("Horn")) _HornAction?.Invoke(Boxed.True);
        if (input.GetButtonUp("Horn")) _HornAction?.Invoke(Boxed.False);
    }

    /// <summary>Registers the shared buttons with the touch registry; layouts add their own widgets around these.</summary>
    public virtual void Initialize() => RegisterShared();

    protected void RegisterShared()
    {
        var ui = UIHelper.Instance;
        Register(ui, DirLeft, true);
        Register(ui, DirRight, true);
        Register(ui, Horn, true);
        Register(ui, SemiautoDrive, true);
        Register(ui, SemiautoReverse, true);
        Register(ui, EngineStartStop, true);
        foreach (var g in Gears) Register(ui, g, true);
        foreach (var d in Doors) Register(ui, d, true);
    }

    protected static void Register(UIHelper ui, GameObject? go, bool cache)
    {
        // A layout may leave any widget unset; it is then simply not registered.
        if (go != null) ui.AddWidget(go.GetComponent<UiWidget>(), cache);
    }

    /// <summary>
    /// Replaces all five callbacks at once, so a null argument unbinds that action. The gearbox
    /// callback is not among them and is set through GearboxAction.
    /// </summary>
    public virtual void BindCallbacks(QVTools.CallbackArg? doorsAction, QVTools.Callback? dirleft, QVTools.Callback? dirright, QVTools.CallbackArg? horn, QVTools.CallbackArg? engine)
    {
        _doorsAction = doorsAction;
        _DirLeftAction = dirleft;
        _DirRightAction = dirright;
        _HornAction = horn;
        _EngineStartStopAction = engine;
    }

    public virtual void Show(bool show) => GameObject.SetActive(show);

    /// <summary>
    /// The pedal layouts return values already ramped in OnFrame, whereas the gamepad reads its
    /// axes during this call.
    /// </summary>
    public abstract void GetInput(out float throttleInput, out float brakeInput, out float steerInput, out float handbrakeInput);

    // ------------------------------------------------------------------ gear panels

    public void SetGearbox(int box, Drivetrain drive)
    {
        _drivetrain = drive;
        for (int i = 0; i < Gearboxes.Length; i++)
            if (Gearboxes[i] != null) Gearboxes[i]!.SetActive(i == box);
        // Only positive ratios count as forward gears, so ratios of -3, 0, 3.5, 2 and 1.4 give 3.
        _maxgears = 0;
        foreach (float r in drive.gearRatios) if (r > 0f) _maxgears++;
        if (box == 2) UpdateGears(drive.first);
    }

    private bool PanelShown(int i) => Gearboxes.Length > i && Gearboxes[i] != null && Gearboxes[i]!.ActiveSelf;

    public void SetGear(int gear)
    {
        var d = _drivetrain;
        // Neutral leaves the display alone, so the gear shown before it stays marked while passing
        // through.
        if (d == null || gear == d.neutral) return;
        if (PanelShown(1))
        {
            bool rev = gear == d.firstReverse;
            EnableGearObject(SemiautoReverse, rev);
            EnableGearObject(SemiautoDrive, !rev);
            if (!rev && SemiautoDrive != null)
            {
                var label = SemiautoDrive.GetComponentInChildren<UiLabel>();
                // First gear reads "D" and the higher ones add their number: with first = 2, gear
                // 4 reads "D3".
                if (label != null) label.Text = gear == d.first ? "D" : "D" + NumberText.Of(gear - d.first + 1);
            }
        }
        else if (PanelShown(2))
        {
            if (gear >= d.first)
            {
                int dd = gear - d.first;
                // A jump to a gear below the window cannot be reached by the two-gear step further
                // down, so the window goes back to the start.
                if (dd < _uigearstart)
                {
                    _uigearstart = 0;
                    UpdateGears(gear);
                }
                // Has to run before _gear and the window change again, because it works out the
                // old button from both.
                UnmarkShown();
                _gear = gear;
                // The window moves two gears on when the gear reaches the last pair it can show
                // and more gears lie beyond. With 8 gears and start 0, fifth gear has dd = 4: 4 /
                // 2 equals 0 / 2 + 2 and 5 < 8, so the start becomes 2 and the buttons show 3 to
                // 7. With only 5 gears it stays put.
                if (dd / 2 == _uigearstart / 2 + 2 && dd < _maxgears && _uigearstart + 5 < _maxgears)
                {
                    _uigearstart += 2;
                    UpdateGears(gear);
                }
                else if (gear != d.first && dd / 2 == _uigearstart / 2 && _uigearstart > 0)
                {
                    // The way back: with start 2, fourth gear has dd = 3, and 3 / 2 equals 2 / 2,
                    // so the window returns to start 0 and leaves lower gears in reach.
                    _uigearstart -= 2;
                    UpdateGears(gear);
                }
                int b = dd - _uigearstart;
                // Marks the button even if the window did not move, as only UpdateGears would have
                // marked it otherwise.
                if ((uint)b < 5u && b < Gears.Length) EnableGearObject(Gears[b], true);
            }
            else if (gear == d.firstReverse)
            {
                UnmarkShown();
                _uigearstart = 0;
                // Drawing the window for first gear marks button 0 and clears the reverse button,
                // so both are corrected right after.
                UpdateGears(d.first);
                if (Gears.Length > 0) EnableGearObject(Gears[0], false);
                if (Gears.Length > 5) EnableGearObject(Gears[5], true);
            }
            else return;
        }
        _gear = gear;
    }

    private void UnmarkShown()
    {
        var d = _drivetrain!;
        if (_gear == d.firstReverse) { if (Gears.Length > 5) EnableGearObject(Gears[5], false); return; }
        // The old gear may lie outside the window, or be -1 at the start; then b falls outside 0
        // to 4 and nothing is unmarked.
        int b = _gear - d.first - _uigearstart;
        if (_gear >= d.first && (uint)b < 5u && b < Gears.Length) EnableGearObject(Gears[b], false);
    }

    private UiLabel? GearLabel(int gear)
    {
        var d = _drivetrain;
        if (d == null) return null;
        if (PanelShown(1)) return SemiautoDrive?.GetComponentInChildren<UiLabel>();
        // Reverse has the fixed button 5, while a forward gear's button depends on the window:
        // with first = 2 and start 2, gear 5 is on button 1. A gear out of range gives null, and
        // the flash then runs without touching a label.
        int b = gear == d.firstReverse ? 5 : gear - d.first - _uigearstart;
        return (uint)b < (uint)Gears.Length ? Gears[b].GetComponentInChildren<UiLabel>() : null;
    }

    /// <summary>Redraws the manual panel's window of five gears starting at the window start.</summary>
    public void UpdateGears(int gear)
    {
        var d = _drivetrain;
        if (d == null) return;
        for (int i = 0; i < 5 && i < Gears.Length; i++)
        {
            var go = Gears[i];
            var label = go.GetComponentInChildren<UiLabel>();
            var tag = go.GetComponent<Tag>() ?? go.AddComponent<Tag>();
            var col = go.GetComponent<UiCollider>();
            if (i + _uigearstart < _maxgears)
            {
                if (label != null) label.Text = NumberText.Of(i + _uigearstart + 1);
                // OnGear adds the drivetrain's first gear to this tag, so it counts from 0 while
                // the text counts from 1: button 1 at start 2 reads "4" and holds 3.
                tag.IntValue = i + _uigearstart;
                EnableGearObject(go, gear - _uigearstart - d.first == i);
                if (col != null) col.Enabled = true;
            }
            else
            {
                if (label != null) label.Text = "";
                tag.IntValue = 0;
                EnableGearObject(go, false);
                // With the collider off a blank button takes no press, which matters because its
                // tag of 0 would otherwise ask for first gear.
                if (col != null) col.Enabled = false;
            }
        }
        if (Gears.Length > 5) EnableGearObject(Gears[5], gear == d.firstReverse);
    }

    /// <summary>
    /// Marks or unmarks a gear button by colour and sprite; in spite of the name the object's
    /// active state is not touched.
    /// </summary>
    public static void EnableGearObject(GameObject? go, bool enable)
    {
        if (go == null) return;
        var label = go.GetComponentInChildren<UiLabel>();
        if (label != null) label.Color = enable ? Marked : Color.White;
        var btn = go.GetComponent<UiButton>();
        if (btn != null) btn.NormalSprite = enable ? "Gear_Knob" : "Empty";
    }

    // ------------------------------------------------------------------ shared buttons

    public void SetDirLights(bool left, bool right, bool on)
    {
        Tint(DirLeft, left && on);
        Tint(DirRight, right && on);
    }

    private static void Tint(GameObject? go, bool lit)
    {
        // A hidden button is skipped, so it keeps its last colour until a call made while it is
        // visible.
        if (go == null || !go.ActiveInHierarchy) return;
        var s = go.GetComponent<UiSprite>();
        if (s != null) s.Color = lit ? Marked : Color.White;
    }

    public void ShowEngineStart(bool show) => ShowEngine(show, "START");
    public void ShowEngineStop(bool show) => ShowEngine(show, "STOP");

    private void ShowEngine(bool show, string text)
    {
        if (EngineStartStop == null) return;
        if (EngineStartStop.ActiveSelf != show) EngineStartStop.SetActive(show);
        // The text is only set when showing, so hiding through either method leaves the label as
        // it was.
        if (!show) return;
        var label = EngineStartStop.GetComponentInChildren<UiLabel>();
        if (label != null && label.Text != text) label.Text = text;
    }

    public void ShowDoors(bool show)
    {
        foreach (var d in Doors) if (d != null) d.SetActive(show);
    }

    public void ShowDirections(bool show)
    {
        DirLeft?.SetActive(show);
        DirRight?.SetActive(show);
    }

    public void ShowHorn(bool show) => Horn?.SetActive(show);

    public void SetDoorCount(int count)
    {
        _doorCount = count;
        // Button 0 is the master, so a count of 3 shows buttons 0 to 3, while a count of 0 or 1
        // shows the master alone.
        int last = count <= 1 ? 0 : count;
        for (int i = 0; i < Doors.Length; i++)
            if (Doors[i] != null) Doors[i].SetActive(i <= last);
    }

    /// <summary>Tints the door buttons: red while open. <paramref name="door"/> -1 means every door.</summary>
    public void SetDoorsState(bool open, int door)
    {
        Log.Debug("DoorState" + (open ? "True" : "False") + ", " + door);
        // With a single door the master button stands for it, and the door number is ignored.
        if (_doorCount <= 1)
        {
            _doorState[0] = open;
            if (Doors.Length > 0) DoorTint(Doors[0], open);
            return;
        }
        // the state array covers the master and four doors; buttons beyond it are not tracked
        for (int i = 1; i < Doors.Length && i < _doorState.Length; i++)
        {
            var b = Doors[i];
            // SetDoorCount shows the buttons from the front without gaps, so the first hidden one
            // ends the doors in use.
            if (b == null || !b.ActiveSelf) break;
            // Door numbers start at 0 but button 0 is the master, so door 2 is button 3.
            if (door == -1 || i == door + 1)
            {
                _doorState[i] = open;
                DoorTint(b, open);
            }
        }
        // The master is worked out from the stored states, not from this call: closing one door
        // leaves it red while another is still open.
        bool any = false;
        for (int i = 1; i < _doorState.Length; i++) any |= _doorState[i];
        _doorState[0] = any;
        if (Doors.Length > 0) DoorTint(Doors[0], any);
    }

    private readonly Dictionary<UiButton, (Color normal, Color hover, Color pressed)> _doorLook = new();

    /// <summary>Red while open; closed, the button gets back the colours it was given, not plain white.</summary>
    private void DoorTint(GameObject go, bool open)
    {
        var btn = go.GetComponent<UiButton>();
        if (btn == null) return;
        // The colours are taken on a button's first tint, before anything is overwritten; taken
        // any later they could be the red of an open door.
        if (!_doorLook.TryGetValue(btn, out var look)) _doorLook[btn] = look = (btn.DefaultColor, btn.HoverColor, btn.PressedColor);
        btn.DefaultColor = open ? Warning : look.normal;
        btn.HoverColor = open ? Warning : look.hover;
        btn.PressedColor = open ? Warning : look.pressed;
        btn.UpdateColor(true);
    }

    public void OnDoorsButton()
    {
        var b = UiButton.Current;
        // A button without a tag, or a call with no current button, gives -1, the value for all
        // doors.
        int door = b?.GetComponent<Tag>()?.IntValue ?? -1;
        _doorsAction?.Invoke(Boxed.Int(door));
    }

    public void OnDirLeft() => _DirLeftAction?.Invoke();
    public void OnDirRight() => _DirRightAction?.Invoke();
    public void OnDrive() => _GearboxAction?.Invoke(Boxed.DriveRequest);
    public void OnReverse() => _GearboxAction?.Invoke(Boxed.ReverseRequest);

    public void OnGear()
    {
        var tag = UiButton.Current?.GetComponent<Tag>();
        if (tag == null || _GearboxAction == null || _drivetrain == null) return;
        // A negative tag stands for reverse; otherwise the tag counts from first gear, so tag 3
        // with first = 2 asks for gear 5. The leading true goes with a gear index, where the drive
        // and reverse requests send false and a direction.
        int g = tag.IntValue < 0 ? _drivetrain.firstReverse : tag.IntValue + _drivetrain.first;
        _GearboxAction(new object[] { true, g });
    }

    public void OnHornPress(GameObject go, bool state) => _HornAction?.Invoke(state ? Boxed.True : Boxed.False);
    public void OnEngineStartStopPress(GameObject go, bool state) => _EngineStartStopAction?.Invoke(state ? Boxed.True : Boxed.False);

    /// <summary>Moves <paramref name="v"/> towards <paramref name="target"/> by at most <paramref name="rate"/> × dt.</summary>
    protected static float Towards(float v, float target, float rate, float dt) => Mathx.MoveTowards(v, target, rate * dt);
}

/// <summary>Boxed values of the layout actions, made once so a press allocates nothing.</summary>
internal static class Boxed
{
    public static readonly object True = true, False = false;
    public static readonly object AllDoors = -1;
    /// <summary>
    /// These arrays are shared by every request, so a receiver must not write to them: the change
    /// would show up in all later presses.
    /// </summary>
    public static readonly object[] DriveRequest = [false, 1], ReverseRequest = [false, -1];
    private static readonly object[] Ints = MakeInts();

    private static object[] MakeInts()
    {
        var a = new object[8];
        // Slot i holds i - 1, so the eight slots cover -1 to 6.
        for (int i = 0; i < a.Length; i++) a[i] = i - 1;
        return a;
    }

    /// <summary>
    /// Int(3) returns slot 4; a value outside -1 to 6, such as 9, is boxed anew on each call.
    /// </summary>
    public static object Int(int v) => v >= -1 && v < 7 ? Ints[v + 1] : v;
}
