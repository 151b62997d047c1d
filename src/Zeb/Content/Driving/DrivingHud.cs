/*
 * Builds the whole driving interface in code and hands its pieces to the objects that run it.
 * Build creates the HUD node, stores references in BusGameManager and GameMenuHelper as it goes,
 * and activates the node at the end. The four control layouts each make their own steering and
 * pedal controls, then call Shared for the buttons they have in common; all four start inactive.
 * The quit dialog, seat panel and replay overlay hang from the canvas beside the HUD node, not
 * under it, so hiding the HUD does not hide them. DrivingKeys polls two input buttons every frame
 * and passes them to the manager.
 */
using System.Numerics;
using Zeb.Content.Menu;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Content.Driving;

/// <summary>
/// The driving HUD on the 1280 x 720 canvas: score and speed, the camera, lamp, wiper and handbrake
/// buttons, the exit button with its quit dialog and the seat panel, the hidden replay overlay, the
/// banner and fader, the frame-rate label, and the four control layouts in <see cref="InputMode"/>
/// order, each with its gear panels, door, indicator, horn and engine buttons.
/// </summary>
public static class DrivingHud
{
    public static readonly Color Plate = new(0.04f, 0.07f, 0.15f, 0.78f);
    public static readonly Color Pedal = new(0.12f, 0.2f, 0.36f, 0.88f);
    /// <summary>
    /// The gap leaves room for the replay overlay at DialogDepth - 10, which is 290: above the HUD
    /// and below the dialogs.
    /// </summary>
    public const int HudDepth = 20, DialogDepth = 300;

    public static void Build(BusGameManager bgm, Transform ui)
    {
        var hud = MenuTheme.Node(ui, "HUD", Vector2.Zero);
        hud.AddComponent<UiPanel>().Depth = HudDepth;
        var gmh = hud.AddComponent<GameMenuHelper>();
        // The node stays inactive while its parts and references are put in place; the last line
        // of this method activates it. Keep new HUD parts between the two, so that they are
        // complete when the node goes live.
        hud.SetActive(false);

        // read-outs
        var scorePlate = MenuTheme.Sprite(hud.Transform, "Score Plate", "Panel", new Vector2(0f, 322f), new Vector2(220f, 60f), Plate, UiSpriteType.Sliced);
        MenuTheme.Label(scorePlate.Transform, "Score Caption", "SCORE", new Vector2(-62f, 0f), new Vector2(90f, 30f), MenuType.Small, MenuTheme.Muted);
        var score = MenuTheme.Label(scorePlate.Transform, "Score", "0", new Vector2(40f, 0f), new Vector2(120f, 50f), MenuType.Heading, MenuTheme.Accent);
        // A pop from 1.45 times size back to normal. It is only prepared here and left disabled,
        // so the score rests at normal size until something enables the tween.
        var pop = score.GameObject.AddComponent<UiTweenScale>();
        pop.From = new Vector3(1.45f, 1.45f, 1f);
        pop.To = Vector3.One;
        pop.Duration = 0.35f;
        pop.Method = UiTweenMethod.EaseOut;
        pop.Enabled = false;
        bgm.ScoreLabel = score;
        var speedPlate = MenuTheme.Sprite(hud.Transform, "Speed Plate", "Panel", new Vector2(530f, 318f), new Vector2(190f, 70f), Plate, UiSpriteType.Sliced);
        bgm.SpeedLabel = MenuTheme.Label(speedPlate.Transform, "Speed", "0", new Vector2(-32f, 0f), new Vector2(100f, 60f), MenuType.Title, MenuTheme.Ink, TextAlign.Right);
        MenuTheme.Label(speedPlate.Transform, "Unit", "km/h", new Vector2(62f, -10f), new Vector2(60f, 30f), MenuType.Small, MenuTheme.Muted, TextAlign.Left);
        bgm.TimeLabel = MenuTheme.Label(hud.Transform, "Race Clock", "", new Vector2(0f, 262f), new Vector2(200f, 50f), MenuType.Heading, MenuTheme.Ink);
        // The clock starts hidden and empty; the manager holds the label and so can show it for
        // drives that need it.
        bgm.TimeLabel.GameObject.SetActive(false);

        // buttons of the top corners and the right column
        gmh.ExitButton = Keyed(MenuTheme.Button(hud.Transform, "Exit", "II", new Vector2(-600f, 318f), new Vector2(64f, 64f)), Key.None);
        var camBtn = MenuTheme.Button(hud.Transform, "Driver Camera", "CAM", new Vector2(600f, 230f), new Vector2(72f, 72f));
        var camNumber = MenuTheme.Label(camBtn.Transform, "Camera Number", "1", new Vector2(22f, -22f), new Vector2(30f, 26f), MenuType.Small, MenuTheme.Accent);
        // The button goes to the helper without a click handler, like the others in this column.
        // The number label is a child of the button, so it moves and hides with it.
        gmh.DriverCamera = Keyed(camBtn, Key.V);
        gmh.CameraName = camNumber;
        gmh.Headlights = Keyed(MenuTheme.Button(hud.Transform, "Headlights", "LIGHTS", new Vector2(600f, 148f), new Vector2(72f, 72f)), Key.L);
        gmh.Hazards = Keyed(MenuTheme.Button(hud.Transform, "Hazards", "HAZARD", new Vector2(600f, 66f), new Vector2(72f, 72f)), Key.Z);
        gmh.Wipers = Keyed(MenuTheme.Button(hud.Transform, "Wipers", "WIPERS", new Vector2(600f, -16f), new Vector2(72f, 72f)), Key.None);
        var hbParent = MenuTheme.Node(hud.Transform, "Handbrake Group", new Vector2(-600f, 236f));
        gmh.HandBrakeParent = hbParent;
        // No key is bound here, because DrivingKeys reads the "Handbrake" input button itself. The
        // helper gets both the button and its parent group.
        gmh.HandBrake = MenuTheme.Button(hbParent.Transform, "Handbrake", "P", Vector2.Zero, new Vector2(64f, 64f));
        gmh.DevCompleteMission = MenuTheme.Button(hud.Transform, "Dev Complete", "DONE", new Vector2(-600f, 160f), new Vector2(64f, 48f), MenuButtonStyle.Quiet);
        // Words such as HAZARD have to fit a plate 72 wide, so these labels drop to caption size.
        // A button without a label is passed over.
        foreach (var b in new[] { gmh.ExitButton, gmh.DriverCamera, gmh.Headlights, gmh.Hazards, gmh.Wipers, gmh.HandBrake })
            if (MenuTheme.ButtonLabel(b!) is { } l) l.FontSize = (float)MenuType.Caption;

        ServiceSigns(hud.Transform, gmh);

        // frame-rate and version label
        var fps = MenuTheme.Label(hud.Transform, "FPS", "", new Vector2(-520f, -345f), new Vector2(240f, 40f), MenuType.Caption, MenuTheme.Muted, TextAlign.Left);
        // The statistics component is optional. Without it the label simply stays empty.
        var stats = bgm.GetComponent<PerformanceStats>();
        if (stats != null) stats.StatsLabel = fps;

        // the four layouts, in InputMode order
        bgm.PlayerInput =
        [
            Axis(hud.Transform),
            Buttons(hud.Transform),
            Tilt(hud.Transform),
            Wheel(hud.Transform),
        ];

        // the quit dialog: Yes, No, the seat and a photo
        var quit = MenuTheme.Panel(ui, "Quit Confirm", Vector2.Zero, new Vector2(520f, 300f));
        // A panel of its own lifts the dialog above everything in the HUD panel, whatever depths
        // the sprites inside either of them use.
        quit.GameObject.AddComponent<UiPanel>().Depth = DialogDepth;
        MenuTheme.Label(quit.Transform, "Question", "Quit the drive?", new Vector2(0f, 95f), new Vector2(460f, 50f), MenuType.Heading);
        MenuTheme.Label(quit.Transform, "Note", "A free drive counts when you quit; other drives are lost.", new Vector2(0f, 48f), new Vector2(480f, 30f), MenuType.Small, MenuTheme.Muted);
        // The four buttons get no handlers here; the helper receives the references and the
        // manager receives the dialog object below.
        gmh.QuitYes = MenuTheme.Button(quit.Transform, "Yes", "Yes", new Vector2(-120f, -20f), new Vector2(200f, 64f), MenuButtonStyle.Primary);
        gmh.QuitNo = MenuTheme.Button(quit.Transform, "No", "No", new Vector2(120f, -20f), new Vector2(200f, 64f));
        gmh.AdjustSeatBtn = MenuTheme.Button(quit.Transform, "Seat", "Seat", new Vector2(-120f, -100f), new Vector2(200f, 56f), MenuButtonStyle.Quiet);
        gmh.PausePhoto = MenuTheme.Button(quit.Transform, "Photo", "Photo", new Vector2(120f, -100f), new Vector2(200f, 56f), MenuButtonStyle.Quiet);
        quit.GameObject.SetActive(false);
        bgm.QuitConfirm = quit.GameObject;

        gmh.AdjustSeat = SeatPanel(ui);
        Replay(bgm, ui, gmh);
        bgm.Notification = MenuTheme.Banner(ui);
        var overlay = MenuTheme.Overlay(ui);
        overlay.Enabled = true;
        // The manager component sits on the overlay's own object and is given that same overlay to
        // drive.
        overlay.GameObject.AddComponent<OverlayManager>().Overlay = overlay;
        hud.AddComponent<DrivingKeys>().Manager = bgm;
        // Activated last, once the layouts, the helper's references and the key reader's manager
        // are all set.
        hud.SetActive(true);
    }

    public static readonly Color RequestRed = new(0.85f, 0.12f, 0.1f, 0.92f);

    /// <summary>
    /// The bus service's two signs: "passengers moving", blinking while riders walk at a stop, and the
    /// stop-request lamp, lit from the bell until the bus arrives.
    /// </summary>
    private static void ServiceSigns(Transform hud, GameMenuHelper gmh)
    {
        var moving = MenuTheme.Sprite(hud, "Passenger Moving", "Panel", new Vector2(0f, 150f), new Vector2(300f, 46f), Plate, UiSpriteType.Sliced);
        MenuTheme.Label(moving.Transform, "Text", "Passengers moving", Vector2.Zero, new Vector2(280f, 36f), MenuType.Body, MenuTheme.Accent);
        // The fade stops at 0.35, so the sign stays readable at its dimmest.
        var blink = moving.GameObject.AddComponent<UiTweenAlpha>();
        blink.From = 1f;
        blink.To = 0.35f;
        blink.Duration = 0.5f;
        blink.Style = UiTweenStyle.PingPong;
        // Hidden until it is needed. The helper keeps the object, so the sign is switched on and
        // off as a whole, text and tween included.
        moving.GameObject.SetActive(false);
        gmh.PassengerMoving = moving.GameObject;

        // The sign spans x from -470 to -210, between the exit button, which ends at -568, and the
        // score plate, which starts at -110.
        var request = MenuTheme.Sprite(hud, "Request Stop", "Panel", new Vector2(-340f, 322f), new Vector2(260f, 56f), RequestRed, UiSpriteType.Sliced);
        // The lamp ends at x -85 and the text box begins at -82, so moving or widening either
        // makes them overlap.
        MenuTheme.Sprite(request.Transform, "Lamp", "Circle", new Vector2(-100f, 0f), new Vector2(30f, 30f), new Color(1f, 0.85f, 0.75f, 1f));
        MenuTheme.Label(request.Transform, "Text", "STOP REQUESTED", new Vector2(18f, 0f), new Vector2(200f, 44f), MenuType.Body, MenuTheme.Ink);
        var pulse = request.GameObject.AddComponent<UiTweenScale>();
        pulse.From = Vector3.One;
        pulse.To = new Vector3(1.08f, 1.08f, 1f);
        pulse.Duration = 0.6f;
        pulse.Style = UiTweenStyle.PingPong;
        request.GameObject.SetActive(false);
        gmh.RequestStop = request.GameObject;
    }

    /// <summary>
    /// Returns the same button, so the call can wrap a creation inside an assignment. Key.None adds
    /// no binding, leaving the button to touch or mouse.
    /// </summary>
    private static UiButton Keyed(UiButton b, Key key)
    {
        if (key != Key.None) b.GameObject.AddComponent<UiKeyBinding>().Key = key;
        return b;
    }

    /// <summary>
    /// The node sits at the canvas centre, so children use plain canvas coordinates. It is inactive
    /// from the start, which lets the input component be added and filled before it goes live;
    /// nothing in this class activates a layout.
    /// </summary>
    private static GameObject Layout(Transform hud, string name)
    {
        var go = MenuTheme.Node(hud, name, Vector2.Zero);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Makes a pedal to be held, not clicked: no handler is attached, and Pedals passes the object
    /// to the input component. The label is 10 smaller than the plate each way, so a 110 by 150
    /// brake leaves 100 by 140 for text.
    /// </summary>
    private static UiSprite PedalButton(Transform parent, string name, string text, Vector2 at, Vector2 size)
    {
        var s = MenuTheme.Sprite(parent, name, "Panel", at, size, Pedal, UiSpriteType.Sliced);
        s.Depth = 2;
        var l = MenuTheme.Label(s.Transform, "Label", text, Vector2.Zero, size - new Vector2(10f, 10f), MenuType.Body, MenuTheme.Ink);
        l.Depth = 3;
        UiCollider.Ensure(s.GameObject);
        var b = s.GameObject.AddComponent<UiButton>();
        // Same tint as the sprite was created with, so a released pedal looks as it was drawn.
        b.DefaultColor = Pedal;
        b.PressedColor = new Color(0.3f, 0.45f, 0.7f, 0.95f);
        return s;
    }

    /// <summary>The buttons every layout carries: indicators, horn, engine, doors, and the gear panels for the three gearboxes.</summary>
    private static void Shared(PlayerInput p, Transform root)
    {
        // The indicators call straight into the input component, so p must exist before this runs;
        // every layout adds its component first.
        p.DirLeft = Arrow(root, "Dir Left", "Arrow_Left", new Vector2(-150f, -300f), p.OnDirLeft);
        p.DirRight = Arrow(root, "Dir Right", "Arrow_Right", new Vector2(150f, -300f), p.OnDirRight);
        // Horn and engine get no click handler. The input component receives their objects
        // instead, as with the pedals; the engine's hint asks the player to hold it.
        p.Horn = MenuTheme.Button(root, "Horn", "HORN", new Vector2(0f, -300f), new Vector2(110f, 70f)).GameObject;
        var engine = MenuTheme.Button(root, "Engine", "START", new Vector2(300f, -190f), new Vector2(110f, 64f), MenuButtonStyle.Primary);
        MenuTheme.Label(engine.Transform, "Hint", "hold until it runs", new Vector2(0f, -48f), new Vector2(160f, 22f), MenuType.Caption, MenuTheme.Muted);
        p.EngineStartStop = engine.GameObject;
        // door buttons: the master (all doors, tag -1) and one per door (0..3)
        var doors = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            // The master is 100 wide and pushed 30 further left, covering x from -160 to -60. The
            // others are 50 wide at a pitch of 58, so door 1 covers -47 to 3 and door 4 covers 127
            // to 177.
            var b = MenuTheme.Button(root, i == 0 ? "Doors" : "Door " + i, i == 0 ? "DOORS" : i.ToString(), new Vector2(-80f + i * 58f + (i == 0 ? -30f : 0f), -215f), new Vector2(i == 0 ? 100f : 50f, 50f));
            // All five buttons share one handler that takes no argument, so the tag is what tells
            // them apart. It is one less than the caption: the button marked 1 carries tag 0.
            Tag.On(b.GameObject, i - 1);
            b.OnClick.Add(p.OnDoorsButton);
            doors.Add(b.GameObject);
        }
        // The master comes first, so the door with tag n is at index n + 1. All five buttons are
        // made whatever the bus has.
        p.Doors = doors.ToArray();
        // gearboxes: none shown for the automatic, D and R for the semi-automatic, five gears and R for the manual
        // above the pedals: the manual row is reverse, then five gears
        var auto = MenuTheme.Node(root, "Gearbox Automatic", new Vector2(505f, -100f));
        // The three gearbox nodes share one spot, so no more than one should be active. Its x of
        // 505 is midway between the pedals at 440 and 570, and the buttons' lower edge at -123
        // clears the accelerator's top at -145.
        var semi = MenuTheme.Node(root, "Gearbox Semi", new Vector2(505f, -100f));
        p.SemiautoDrive = GearButton(semi.Transform, "Drive", "D", new Vector2(-34f, 0f), p.OnDrive);
        p.SemiautoReverse = GearButton(semi.Transform, "Reverse", "R", new Vector2(34f, 0f), p.OnReverse);
        var manual = MenuTheme.Node(root, "Gearbox Manual", new Vector2(505f, -100f));
        var gears = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            // The forward gears stand at -90, -42, 6, 54 and 102. Reverse is built last but placed
            // leftmost at -148, a slightly wider step that sets it apart.
            var at = i < 5 ? new Vector2(-90f + i * 48f, 0f) : new Vector2(-148f, 0f);
            var g = GearButton(manual.Transform, i < 5 ? "Gear " + i : "Gear R", i < 5 ? (i + 1).ToString() : "R", at, p.OnGear);
            // Forward gears carry tags 0 to 4 under the captions 1 to 5, and reverse carries -1.
            // The shared OnGear handler takes no argument, so the tag identifies the gear.
            Tag.On(g, i < 5 ? i : -1);
            gears.Add(g);
        }
        // This array follows the building order, not the screen order: reverse is at index 5.
        p.Gears = gears.ToArray();
        // The automatic's node is empty, but it must stay in the array to keep the other two at
        // indices 1 and 2. It is also the one left active below, so a new layout shows no gear
        // buttons.
        p.Gearboxes = [auto, semi, manual];
        semi.SetActive(false);
        manual.SetActive(false);
    }

    /// <summary>An indicator button: a quiet plate with an amber arrow, unlike the steering buttons.</summary>
    private static GameObject Arrow(Transform root, string name, string sprite, Vector2 at, Action onClick)
    {
        var b = MenuTheme.IconButton(root, name, sprite, at, 62f, MenuButtonStyle.Quiet, onClick);
        // The icon is looked up by its child name. If that name is not found, only the amber tint
        // is lost and the button still works.
        var icon = b.Transform.Find("Icon")?.GameObject.GetComponent<UiSprite>();
        if (icon != null) icon.Color = MenuTheme.Accent;
        return b.GameObject;
    }

    /// <summary>
    /// The pressable object is the front sprite, while the visible disc is a child behind it at
    /// depth 2 and the caption lies on top at depth 4. Unlike a pedal, this button acts on a click.
    /// </summary>
    private static GameObject GearButton(Transform parent, string name, string text, Vector2 at, Action onClick)
    {
        var s = MenuTheme.Sprite(parent, name, "Empty", at, new Vector2(46f, 46f), Color.White);
        s.Depth = 3;
        var back = MenuTheme.Sprite(s.Transform, "Back", "Circle", Vector2.Zero, new Vector2(46f, 46f), Plate);
        back.Depth = 2;
        MenuTheme.Label(s.Transform, "Label", text, Vector2.Zero, new Vector2(40f, 40f), MenuType.Lead, Color.White).Depth = 4;
        UiCollider.Ensure(s.GameObject);
        var b = s.GameObject.AddComponent<UiButton>();
        // Names the sprite the object was created with, so the button's resting state leaves the
        // front as it was built.
        b.NormalSprite = "Empty";
        b.OnClick.Add(onClick);
        return s.GameObject;
    }

    private static PlayerInput Axis(Transform hud)
    {
        var go = Layout(hud, "Layout Axis");
        var p = go.AddComponent<AxisPlayerInput>();
        // Both sliders start at 0.5, the middle of their travel: wheels straight, and neither gas
        // nor brake on the combined pedal.
        var steer = MenuTheme.Slider(go.Transform, "Steering", new Vector2(-420f, -300f), 360f, 0.5f);
        var accel = MenuTheme.Slider(go.Transform, "Accelerator", new Vector2(595f, -200f), 260f, 0.5f);
        // The slider is built lying flat and then turned a quarter turn to stand upright; its
        // caption is turned the same way to run alongside.
        accel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        MenuTheme.Label(go.Transform, "Accel Caption", "GAS / BRAKE", new Vector2(555f, -200f), new Vector2(180f, 24f), MenuType.Caption, MenuTheme.Muted).Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        MenuTheme.Label(go.Transform, "Steer Caption", "STEER", new Vector2(-420f, -270f), new Vector2(120f, 24f), MenuType.Caption, MenuTheme.Muted);
        p.Steering = steer;
        p.Accelerator = accel;
        // The component is given each slider twice, as the slider itself and as its object, so
        // both have to be replaced together.
        p.SteerObject = steer.GameObject;
        p.AccelObject = accel.GameObject;
        Shared(p, go.Transform);
        return p;
    }

    private static PlayerInput Buttons(Transform hud)
    {
        var go = Layout(hud, "Layout Buttons");
        var p = go.AddComponent<ButtonPlayerInput>();
        // Each button is 120 wide with centres 140 apart, leaving a gap of 20 between left and
        // right.
        p.SteerLeftObject = MenuTheme.IconButton(go.Transform, "Steer Left", "Arrow_Left", new Vector2(-560f, -260f), 120f).GameObject;
        p.SteerRightObject = MenuTheme.IconButton(go.Transform, "Steer Right", "Arrow_Right", new Vector2(-420f, -260f), 120f).GameObject;
        Pedals(p, go.Transform);
        Shared(p, go.Transform);
        return p;
    }

    /// <summary>
    /// Shared by the button, tilt and wheel layouts, whose components are all PedalPlayerInput; the
    /// axis layout has its slider instead. The pedals are 20 apart, and the accelerator is the
    /// taller by 40.
    /// </summary>
    private static void Pedals(PedalPlayerInput p, Transform root)
    {
        p.BrakeObject = PedalButton(root, "Brake", "BRAKE", new Vector2(440f, -255f), new Vector2(110f, 150f)).GameObject;
        p.AccelObject = PedalButton(root, "Accelerator", "GAS", new Vector2(570f, -240f), new Vector2(110f, 190f)).GameObject;
    }

    private static PlayerInput Tilt(Transform hud)
    {
        var go = Layout(hud, "Layout Tilt");
        var p = go.AddComponent<TiltPlayerInput>();
        // A caption is all the steering this layout shows, and no steering object is handed to the
        // component.
        MenuTheme.Label(go.Transform, "Tilt Caption", "TILT TO STEER", new Vector2(-480f, -300f), new Vector2(240f, 30f), MenuType.Small, MenuTheme.Muted);
        Pedals(p, go.Transform);
        Shared(p, go.Transform);
        return p;
    }

    private static PlayerInput Wheel(Transform hud)
    {
        var go = Layout(hud, "Layout Wheel");
        var p = go.AddComponent<WheelPlayerInput>();
        var wheel = MenuTheme.Sprite(go.Transform, "Steering Wheel", "Ring", new Vector2(-470f, -205f), new Vector2(260f, 260f), new Color(0.85f, 0.88f, 0.95f, 0.9f));
        wheel.Depth = 2;
        // Spoke, hub and top mark are children of the ring, so turning the wheel object turns them
        // all. Depths 2, 3 and 4 draw ring, spoke and hub in that order.
        var spoke = MenuTheme.Sprite(wheel.Transform, "Spoke", "Bar", Vector2.Zero, new Vector2(232f, 22f), new Color(0.85f, 0.88f, 0.95f, 0.9f), UiSpriteType.Sliced);
        spoke.Depth = 3;
        var hub = MenuTheme.Sprite(wheel.Transform, "Hub", "Circle", Vector2.Zero, new Vector2(64f, 64f), MenuTheme.Accent);
        hub.Depth = 4;
        // The mark covers 97 to 127 from the centre, just inside the ring's outer radius of 130,
        // and shows how far the wheel is turned.
        MenuTheme.Sprite(wheel.Transform, "Top Mark", "Bar", new Vector2(0f, 112f), new Vector2(12f, 30f), MenuTheme.Accent, UiSpriteType.Sliced).Depth = 4;
        UiCollider.Ensure(wheel.GameObject);
        p.WheelObject = wheel.GameObject;
        Pedals(p, go.Transform);
        Shared(p, go.Transform);
        return p;
    }

    private static AdjustSeatUI SeatPanel(Transform ui)
    {
        var panel = MenuTheme.Panel(ui, "Seat Panel", new Vector2(0f, -150f), new Vector2(560f, 330f));
        panel.GameObject.AddComponent<UiPanel>().Depth = DialogDepth;
        // Added before the buttons, because Reset and Continue below are wired directly to its
        // methods.
        var seat = panel.GameObject.AddComponent<AdjustSeatUI>();
        MenuTheme.Label(panel.Transform, "Title", "Adjust the seat", new Vector2(0f, 128f), new Vector2(480f, 44f), MenuType.Heading);
        UiSlider Row(string name, string caption, float y)
        {
            MenuTheme.Label(panel.Transform, name + " Caption", caption, new Vector2(-180f, y), new Vector2(160f, 30f), MenuType.Body, MenuTheme.Muted, TextAlign.Left);
            // The sliders start in the middle, so each direction has equal travel either way.
            return MenuTheme.Slider(panel.Transform, name, new Vector2(70f, y), 300f, 0.5f);
        }
        seat.UpDown = Row("Up Down", "Up / down", 70f);
        seat.FwdBck = Row("Forward Back", "Forward / back", 15f);
        seat.LeftRight = Row("Left Right", "Left / right", -40f);
        MenuTheme.Button(panel.Transform, "Reset", "Reset", new Vector2(-120f, -115f), new Vector2(200f, 56f), MenuButtonStyle.Quiet, seat.OnReset);
        MenuTheme.Button(panel.Transform, "Continue", "Continue", new Vector2(120f, -115f), new Vector2(200f, 56f), MenuButtonStyle.Primary, seat.OnContinue);
        var fade = panel.GameObject.AddComponent<UiTweenAlpha>();
        fade.From = 0f;
        fade.To = 1f;
        fade.Duration = 0.3f;
        // The fade-in is prepared but disabled, and the panel itself is hidden, so whoever opens
        // the panel must activate it and start the tween.
        fade.Enabled = false;
        panel.GameObject.SetActive(false);
        return seat;
    }

    private static void Replay(BusGameManager bgm, Transform ui, GameMenuHelper gmh)
    {
        var panel = MenuTheme.Node(ui, "Replay", Vector2.Zero);
        panel.AddComponent<UiPanel>().Depth = DialogDepth - 10;
        var strip = MenuTheme.Sprite(panel.Transform, "Strip", "Panel", new Vector2(0f, -300f), new Vector2(900f, 100f), Plate, UiSpriteType.Sliced);
        MenuTheme.Label(strip.Transform, "Caption", "REPLAY", new Vector2(-380f, 0f), new Vector2(120f, 40f), MenuType.Lead, MenuTheme.Accent);
        bgm.ReplaySlider = MenuTheme.Slider(strip.Transform, "Replay Time", new Vector2(-60f, 0f), 420f, 0f);
        var toggles = new List<UiToggle>();
        // The views are stacked at y 20 and -24 in the same column, and the first starts switched
        // on. The array keeps that order, so index 0 is View 1.
        for (int i = 0; i < 2; i++) toggles.Add(MenuTheme.Toggle(strip.Transform, "Replay Camera " + i, "View " + (i + 1), new Vector2(230f + i * 0f, 20f - i * 44f), 120f, 7, i == 0));
        bgm.ReplayCameras = toggles.ToArray();
        bgm.ReplayContinue = MenuTheme.Button(strip.Transform, "Replay Continue", "Continue", new Vector2(370f, 0f), new Vector2(130f, 56f), MenuButtonStyle.Primary);
        // Placed at the top right, away from the strip, but still a child of the replay node, so
        // it appears and disappears with the overlay.
        gmh.ReplayPhoto = MenuTheme.Button(panel.Transform, "Replay Photo", "Photo", new Vector2(560f, 300f), new Vector2(110f, 56f));
        panel.SetActive(false);
        bgm.Replay = panel;
    }
}

/// <summary>Keyboard equivalents of the HUD that works while hidden buttons cannot take keys: photo and handbrake.</summary>
public sealed class DrivingKeys : Component
{
    /// <summary>
    /// Build sets this right after adding the component. Until then it is null and the frame
    /// handler does nothing.
    /// </summary>
    public BusGameManager? Manager;

    protected override void OnFrame()
    {
        if (Manager == null) return;
        // Each press is reported in one frame, so holding the button neither takes a run of photos
        // nor flips the handbrake repeatedly. The two checks are independent, so both can act in
        // the same frame.
        if (Input.GetButtonDown("Photo")) Manager.TakeScreenshot();
        if (Input.GetButtonDown("Handbrake")) Manager.OnHandBrake();
    }
}
