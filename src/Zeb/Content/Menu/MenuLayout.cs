/*
 * Builds the menu's sheets in code and connects each control to a handler on its sheet. Most
 * public methods make one sheet: they call Sheet, directly or through Dialog, to get the component
 * and its UI node, place the controls under that node, store those the sheet must update later in
 * its fields, and return it. The static helpers supply shared pieces such as choice cards,
 * carousels, counters and pop-ups. The layout holds no game state: labels often start empty, and
 * scene objects come from a MenuDepot that must be built first. Positions are measured from the
 * parent's centre, on a 1280 by 720 canvas.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Engine.UI;
using Zeb.FrontEnd;
using static Zeb.Content.Menu.MenuTheme;

namespace Zeb.Content.Menu;

/// <summary>
/// Builds the menu's sheets on the UI canvas and wires their controls to the sheets' handlers. Every
/// sheet is one object under the sheet manager with its own UI node (a panel at sheet depth); the node
/// is what the sheet switches on and off.
/// </summary>
public sealed class MenuLayout
{
    /// <summary>
    /// Parent of the visual nodes. The sheet components live in a second tree under SheetsRoot, so
    /// hiding a sheet's visuals leaves its component's object active.
    /// </summary>
    public readonly Transform Ui;
    public readonly GameObject SheetsRoot;
    public readonly MenuSheetManager Manager;

    /// <summary>
    /// Looks the manager up once, so sheetsRoot must already carry its MenuSheetManager; otherwise
    /// Manager stays null.
    /// </summary>
    public MenuLayout(Transform ui, GameObject sheetsRoot)
    {
        Ui = ui;
        SheetsRoot = sheetsRoot;
        Manager = sheetsRoot.GetComponent<MenuSheetManager>()!;
    }

    /// <summary>A sheet component on its own object, with its UI node (and any scene objects) as what it shows.</summary>
    public (T sheet, Transform ui) Sheet<T>(string name, params GameObject?[] extra) where T : MenuSheet, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(SheetsRoot.Transform, false);
        var node = Node(Ui, name + " UI", Vector2.Zero);
        // The base of the drawing order within a sheet: carousels add 1 to it, their arrows 2 and
        // the display editor 50.
        node.AddComponent<UiPanel>().Depth = SheetDepth;
        // The whole canvas, so that a sheet's parts can hold to its edges on wide screens.
        node.AddComponent<UiWidget>().SetAnchors(0f, 0f, 0f, 0f);
        var sheet = go.AddComponent<T>();
        // The UI node comes first, followed by the extras in the order given. Missions adds the
        // background vehicles here and Garage the preview rigs, so these are shown and hidden
        // along with the sheet.
        sheet.Objs = [node, .. extra];
        return (sheet, node.Transform);
    }

    /// <summary>
    /// A caller with a panel passes its own y, because the height counts from the centre of
    /// whatever t is: 272 suits a panel 640 high, whose top edge is at 320.
    /// </summary>
    public static UiLabel Header(Transform t, string text, float y = 292f) => Label(t, "Header", text, new Vector2(0f, y), new Vector2(1000f, 64f), MenuType.Title);

    /// <summary>
    /// Sits at a fixed place near the canvas's lower left corner. Sheets with a smaller panel make
    /// their own button instead, since y = -300 would fall outside it.
    /// </summary>
    public static UiButton Back(Transform t, MenuSheet sheet, string text = "Back") =>
        Button(t, "Back", text, new Vector2(-480f, -300f), new Vector2(200f, 60f), MenuButtonStyle.Quiet, sheet.OnPrevButton);

    /// <summary>
    /// A null at means the usual lower right place; sheets with a smaller backdrop pass a point
    /// inside it.
    /// </summary>
    public static UiButton Next(Transform t, MenuSheet sheet, string text, Vector2? at = null) =>
        Button(t, "Next", text, at ?? new Vector2(470f, -300f), new Vector2(240f, 64f), MenuButtonStyle.Primary, sheet.OnNextButton);

    /// <summary>
    /// The text also serves as the object's name. The box is placed by its centre, so left-aligned
    /// text starts half the width to the left: at x = -290 with width 420 it starts at -500.
    /// </summary>
    private static UiLabel Caption(Transform t, string text, Vector2 at, float width = 420f, TextAlign align = TextAlign.Left) =>
        Label(t, text, text, at, new Vector2(width, 34f), MenuType.Body, Muted, align);

    /// <summary>A group of choice toggles: each tagged with its value and the text the banner shows.</summary>
    private static UiToggle[] Choices(Transform t, int group, (string label, string banner)[] items, Vector2 first, Vector2 step, float width, Action handler)
    {
        // The index in items becomes the tag value and also the index in the returned array, so
        // the order of the items is part of the meaning. Items are placed at first, first + step,
        // first + 2 * step and so on.
        var list = new UiToggle[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var tg = Toggle(t, items[i].label, items[i].label, first + step * i, width, group);
            Tag.On(tg.GameObject, i, items[i].banner);
            // All toggles of the group share one handler without arguments, so the handler has to
            // find out for itself which one is on.
            tg.OnChange.Add(handler);
            list[i] = tg;
        }
        return list;
    }

    /// <summary>
    /// Used by both the options and the first-run cards. The position is the tag value, 0 for arrow
    /// keys to 3 for the wheel, so reordering changes what a choice means and also breaks the
    /// pairing with the icons in SelectInput.
    /// </summary>
    private static readonly (string, string)[] InputChoices =
    [
        ("Arrow keys", "Steering with the arrow keys"), ("Buttons", "Steering with on-screen buttons"),
        ("Tilt", "Tilt steering"), ("Wheel", "Steering wheel on screen"),
    ];
    private static readonly (string, string)[] QualityChoices = [("Automatic", "Quality: automatic"), ("High", "Quality: high"), ("Low", "Quality: low")];
    /// <summary>
    /// Shared in the same way by Options and Gearbox; there the position also picks the card's
    /// icon.
    /// </summary>
    private static readonly (string, string)[] GearboxChoices = [("Automatic", "Automatic gearbox"), ("Semi-auto", "Semi-automatic gearbox"), ("Manual", "Manual gearbox")];

    // ------------------------------------------------------------------ title

    public WelcomSheet Title(MenuDepot depot)
    {
        var (s, t) = Sheet<WelcomSheet>("Welcome");
        var panel = Panel(t, "Title Panel", new Vector2(-405f, -8f), new Vector2(420f, 640f));
        var p = panel.Transform;
        Label(p, "Game", Zeb.ZebGame.Title, new Vector2(0f, 238f), new Vector2(380f, 96f), MenuType.Display, Accent);
        Label(p, "Tagline", "City buses, taxis and the open road", new Vector2(0f, 186f), new Vector2(380f, 30f), MenuType.Small, Muted);
        // The button's own caption is empty, because the name goes into a separate left-aligned
        // label that leaves room for the avatar.
        var who = Button(p, "Profile", "", new Vector2(0f, 132f), new Vector2(360f, 52f), MenuButtonStyle.Quiet, s.OnChangeProfile);
        Sprite(who.Transform, "Avatar", "Circle", new Vector2(-150f, 0f), new Vector2(34f, 34f), Accent).Depth = 3;
        s.ProfileName = Label(who.Transform, "Profile Name", "", new Vector2(20f, 0f), new Vector2(290f, 40f), MenuType.Body, Ink, TextAlign.Left);
        s.ProfileName.SupportMarkup = true;
        // Continue first in the tree: it takes the focus when the title has faded in.
        Button(p, "Continue", "Continue", new Vector2(0f, 48f), new Vector2(340f, 76f), MenuButtonStyle.Primary, s.OnContinueButton).Transform.SetSiblingIndex(0);
        Button(p, "Garage", "Garage", new Vector2(0f, -40f), new Vector2(340f, 60f), MenuButtonStyle.Secondary, s.OnNextButton);
        Button(p, "Options", "Options", new Vector2(0f, -112f), new Vector2(340f, 60f), MenuButtonStyle.Secondary, s.OnOptionsButton);
        Button(p, "Photos", "Photos", new Vector2(-87f, -184f), new Vector2(166f, 54f), MenuButtonStyle.Quiet, s.OnPhotosButton);
        Button(p, "Leaderboards", "Leaderboards", new Vector2(87f, -184f), new Vector2(166f, 54f), MenuButtonStyle.Quiet, s.OnLeaderboardsButton);
        Button(p, "Social", "Follow us", new Vector2(-87f, -246f), new Vector2(166f, 46f), MenuButtonStyle.Quiet, s.OnFacebookButton);
        var ach = Button(p, "Achievements", "Achievements", new Vector2(87f, -246f), new Vector2(166f, 46f), MenuButtonStyle.Quiet, s.OnAchievementsButton);
        // Kept as a GameObject so that the sheet can switch the whole button, not just its text.
        s.Achievements = ach.GameObject;
        s.Version = Label(p, "Version", "", new Vector2(0f, -296f), new Vector2(380f, 24f), MenuType.Caption, Muted);

        // The title shows no token count, so the third label is dropped.
        var (fill, pct, _) = KeyProgress(t, new Vector2(385f, 300f), 440f);
        s.KeyProgress = fill;
        s.KeyProgressLbl = pct;
        s.Lbl = Label(t, "Next Key", "Next key", new Vector2(385f, 250f), new Vector2(440f, 30f), MenuType.Small, Muted);
        // On a wider screen the menu holds to the left edge and the key card to the right one.
        panel.LeftAnchor = UiAnchor.At(0f, 25f);
        // Fill's grandparent is the card that carries the widget, so this depends on how
        // KeyProgress nests its parts. The anchors repeat the designed places at 1280 wide: the
        // panel's left edge is -405 - 210 = -615, which is 25 from the edge, and the card's right
        // edge is 385 + 220 = 605, which is 35 from it.
        fill.Transform.Parent!.Parent!.GameObject.GetComponent<UiWidget>()!.RightAnchor = UiAnchor.At(1f, -35f);
        s.Lbl.RightAnchor = UiAnchor.At(1f, -35f);
        s.Loading = BusyDots.Create(t, new Vector2(360f, -40f), Ink);
        // From here on the sheet gets references to the depot's own objects, not copies, so what
        // it does to them shows in the scene.
        s.Characters = depot.Characters;
        s.VehicleSpawn = depot.VehicleSpawn;
        s.MenuVehicleShader = Shader.Lit;
        // Read at this moment from the running engine, so the depot's look has to be applied
        // before the title is laid out.
        s.SkyBox = Engine.Rendering.RenderWorld.Of(GameEngine.Current).Environment.Sky;
        return s;
    }

    // ------------------------------------------------------------------ options

    public OptionsSheet Options()
    {
        var (s, t) = Sheet<OptionsSheet>("Options");
        var p = Panel(t, "Options Panel", new Vector2(0f, 10f), new Vector2(1080f, 640f)).Transform;
        Header(p, "Options", 272f);
        // Left edges of the two columns. Controls are placed by their centre, so each adds half
        // its width: lx + 210 for a caption 420 wide.
        const float lx = -500f, rx = 30f;
        Caption(p, "Music", new Vector2(lx + 210f, 200f));
        s.Music = Slider(p, "Music", new Vector2(lx + 220f, 166f), 420f, 0.4f);
        s.Music.OnChange.Add(s.OnMusicVolumeChanged);
        Caption(p, "Sound effects", new Vector2(lx + 210f, 120f));
        s.SoundFx = Slider(p, "Sound effects", new Vector2(lx + 220f, 86f), 420f, 0.4f);
        s.SoundFx.OnChange.Add(s.OnSoundFXVolumeChanged);
        Caption(p, "Steering", new Vector2(lx + 210f, 36f));
        // Choices puts all four in one column, 54 apart; the loop below then moves the last two
        // beside the first two. Entry 3 goes from y = -166 to -4 - 54 = -58. Without that step the
        // column would run into the buttons at the bottom.
        s.PlayerInput = Choices(p, 11, InputChoices, new Vector2(lx + 110f, -4f), new Vector2(0f, -54f), 210f, s.OnPlayerInputChanged);
        // Second column of the steering choices.
        for (int i = 2; i < 4; i++) s.PlayerInput[i]!.Transform.LocalPosition = new Vector3(lx + 330f, -4f - (i - 2) * 54f, 0f);
        Caption(p, "Graphics", new Vector2(rx + 230f, 200f));
        s.Quality = Choices(p, 12, QualityChoices, new Vector2(rx + 90f, 160f), new Vector2(160f, 0f), 150f, s.OnGameQualityChanged);
        Caption(p, "Gearbox", new Vector2(rx + 230f, 110f));
        s.Gearbox = Choices(p, 13, GearboxChoices, new Vector2(rx + 90f, 70f), new Vector2(160f, 0f), 150f, s.OnGearboxChanged);
        Caption(p, "Streets", new Vector2(rx + 230f, 20f));
        // Group 0 is what the stand-alone switches pass, while each set of choices has a number of
        // its own (11, 12 and 13 on this sheet). The caption is a negative, so ticked means that
        // traffic is off.
        s.Traffic = Toggle(p, "No traffic", "No traffic", new Vector2(rx + 120f, -20f), 210f, 0);
        s.Traffic.OnChange.Add(s.OnTrafficChanged);

        // One parent for the development controls, so that the sheet can show or hide them
        // together through s.Development.
        var dev = Node(p, "Development", new Vector2(rx + 230f, -110f));
        Label(dev.Transform, "Dev", "Development", new Vector2(0f, 40f), new Vector2(440f, 30f), MenuType.Small, Accent, TextAlign.Left);
        s.Force512 = Toggle(dev.Transform, "Force 512MB", "Low memory", new Vector2(-120f, 0f), 200f, 0);
        s.Force512.OnChange.Add(s.OnForce512);
        Button(dev.Transform, "Reset game", "Reset game", new Vector2(100f, 0f), new Vector2(200f, 46f), MenuButtonStyle.Quiet, s.OnResetGame);
        Button(dev.Transform, "Reset achievements", "Reset achievements", new Vector2(0f, -54f), new Vector2(420f, 46f), MenuButtonStyle.Quiet, s.OnResetArchievements);
        s.Development = dev;

        Button(p, "Back", "Back", new Vector2(-420f, -262f), new Vector2(200f, 60f), MenuButtonStyle.Quiet, s.OnPrevButton);
        Button(p, "Advanced", "Advanced", new Vector2(400f, -262f), new Vector2(220f, 60f), MenuButtonStyle.Secondary, s.OnNextButton);
        return s;
    }

    public AdvOptionsSheet AdvOptions()
    {
        var (s, t) = Sheet<AdvOptionsSheet>("AdvOptions");
        var p = Panel(t, "Advanced Panel", new Vector2(0f, 10f), new Vector2(860f, 600f)).Transform;
        Header(p, "Advanced options", 252f);
        Caption(p, "Steering sensitivity", new Vector2(-120f, 176f), 500f);
        s.SteeringSensitivity = Slider(p, "Sensitivity", new Vector2(-110f, 138f), 480f, 0.5f);
        s.SteeringSensitivity.OnChange.Add(s.OnSensitivityChanged);
        s.SensitivityLbl = Label(p, "Sensitivity Value", "100.00%", new Vector2(250f, 138f), new Vector2(160f, 36f), MenuType.Lead, Accent, TextAlign.Right);
        Caption(p, "Difficulty", new Vector2(-120f, 88f), 500f);
        s.Difficulty = Slider(p, "Difficulty", new Vector2(-110f, 50f), 480f, 0.5f);
        s.Difficulty.OnChange.Add(s.OnDifficultyChanged);
        s.DifficultyLbl = Label(p, "Difficulty Value", "Normal", new Vector2(250f, 50f), new Vector2(160f, 36f), MenuType.Lead, Accent, TextAlign.Right);
        // Worded as a negative like the ads toggle below: ticked means off, although the field is
        // called Gamepad.
        s.Gamepad = Toggle(p, "No gamepad", "Gamepad off", new Vector2(-200f, -30f), 300f, 0);
        s.Gamepad.OnChange.Add(s.OnGamepadChanged);
        s.AdsConsent = Toggle(p, "No personalised ads", "No personalised ads", new Vector2(160f, -30f), 340f, 0);
        s.AdsConsent.OnChange.Add(s.OnAdsConsent);
        // Takes the same place as the AdsConsent toggle, so only one of the two should be visible
        // at a time.
        s.AdsConsentUmp = Button(p, "Privacy options", "Privacy options", new Vector2(160f, -30f), new Vector2(340f, 54f), MenuButtonStyle.Secondary, s.OnAdsConsentUmp);
        Button(p, "Privacy policy", "Privacy policy", new Vector2(-200f, -110f), new Vector2(300f, 54f), MenuButtonStyle.Quiet, s.OnPrivacyPolicyButton);
        Button(p, "Reset consent", "Ask consent again", new Vector2(160f, -110f), new Vector2(340f, 54f), MenuButtonStyle.Quiet, s.ResetUmp);
        Button(p, "Back", "Back", new Vector2(-300f, -240f), new Vector2(200f, 60f), MenuButtonStyle.Quiet, s.OnPrevButton);
        return s;
    }

    // ------------------------------------------------------------------ first run

    /// <summary>A row of large choice cards with an icon and a name; returns the toggles.</summary>
    private static UiToggle[] Cards(Transform t, int group, (string label, string banner)[] items, string[] icons, Action handler, float y = 20f)
    {
        // Four cards are narrower so that the row fits the backdrop. The row is centred on 0: four
        // cards give a step of 274 and x = -411, -137, 137, 411; three give a step of 324 and x =
        // -324, 0, 324.
        float w = items.Length == 4 ? 250f : 300f, gap = 24f;
        float x0 = -(items.Length - 1) * (w + gap) / 2f;
        var list = new UiToggle[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var card = Sprite(t, items[i].label, "Panel", new Vector2(x0 + i * (w + gap), y), new Vector2(w, 260f), DeepCard, UiSpriteType.Sliced);
            card.Depth = 2;
            // Icons are matched to items by index, so icons needs at least as many entries as
            // items; a shorter array throws here.
            var icon = Sprite(card.Transform, "Icon", icons[i], new Vector2(0f, 40f), new Vector2(110f, 110f), Ink);
            icon.Depth = 3;
            Label(card.Transform, "Name", items[i].label, new Vector2(0f, -62f), new Vector2(w - 20f, 40f), MenuType.Lead);
            var mark = Sprite(card.Transform, "Chosen", "Frame", Vector2.Zero, new Vector2(w + 6f, 266f), Accent, UiSpriteType.Sliced);
            mark.Depth = 4;
            // The toggle sits on the card itself, which makes the whole card the choice; the frame
            // is its ActiveSprite and marks the chosen one.
            var tg = card.GameObject.AddComponent<UiToggle>();
            tg.Group = group;
            tg.ActiveSprite = mark;
            // Tagged with the index exactly as in Choices, so a handler can read cards and plain
            // toggles alike.
            Tag.On(card.GameObject, i, items[i].banner);
            tg.OnChange.Add(handler);
            list[i] = tg;
        }
        return list;
    }

    /// <summary>
    /// Offers the same choices as the options sheet, but under group 21, so that the two sets stay
    /// apart on the canvas. It has no way back, only Continue.
    /// </summary>
    public SelectInputSheet SelectInput()
    {
        var (s, t) = Sheet<SelectInputSheet>("SelectInput");
        Panel(t, "Backdrop", Vector2.Zero, new Vector2(1180f, 560f));
        Header(t, "How do you want to steer?", 230f);
        Label(t, "Hint", "You can change this later in the options.", new Vector2(0f, 186f), new Vector2(900f, 30f), MenuType.Body, Muted);
        s.PlayerInput = Cards(t, 21, InputChoices, ["Arrow_Right", "Button", "Triangle", "Gear_Knob"], s.OnPlayerInputChanged);
        Next(t, s, "Continue", new Vector2(420f, -220f));
        return s;
    }

    public GearboxSheet Gearbox()
    {
        var (s, t) = Sheet<GearboxSheet>("Gearbox");
        Panel(t, "Backdrop", Vector2.Zero, new Vector2(1100f, 560f));
        Header(t, "Choose your gearbox", 230f);
        Label(t, "Hint", "Automatic shifts for you; manual lets you pick every gear.", new Vector2(0f, 186f), new Vector2(900f, 30f), MenuType.Body, Muted);
        s.Gearbox = Cards(t, 22, GearboxChoices, ["Gear_Knob", "Arrow_Left", "Key"], s.OnGearboxChanged);
        // Placed by hand because the backdrop's lower edge is at -280, and the Back helper would
        // put the button at -300.
        Button(t, "Back", "Back", new Vector2(-420f, -220f), new Vector2(200f, 60f), MenuButtonStyle.Quiet, s.OnPrevButton);
        Next(t, s, "Continue", new Vector2(400f, -220f));
        return s;
    }

    /// <summary>
    /// Common frame for the small question sheets. The title hangs 56 below the top edge and the
    /// body gets the height less 190. At the default 360 the title is at y = 124 and the body spans
    /// 95 to -75, clear of buttons at -130. A height of 190 or less would leave the body no room.
    /// </summary>
    private (T sheet, Transform p) Dialog<T>(string name, string title, string body, float height = 360f) where T : MenuSheet, new()
    {
        var (s, t) = Sheet<T>(name);
        var p = Panel(t, "Dialog", Vector2.Zero, new Vector2(720f, height)).Transform;
        Label(p, "Title", title, new Vector2(0f, height / 2f - 56f), new Vector2(660f, 56f), MenuType.Heading, Accent);
        var b = Label(p, "Body", body, new Vector2(0f, 10f), new Vector2(620f, height - 190f), MenuType.Body, Ink);
        // Long text is made smaller to stay in the box, so that it does not run over the buttons.
        b.Overflow = UiOverflow.ShrinkContent;
        return (s, p);
    }

    /// <summary>A dialog's two answers: Back on the left, Next on the right.</summary>
    private static void Answers(Transform p, MenuSheet s, string no, string yes)
    {
        // The y of -130 is fixed and fits the default dialog height; a dialog of another height
        // needs its own buttons.
        Button(p, "Back", no, new Vector2(-160f, -130f), new Vector2(260f, 60f), MenuButtonStyle.Quiet, s.OnPrevButton);
        Button(p, "Next", yes, new Vector2(160f, -130f), new Vector2(260f, 60f), MenuButtonStyle.Primary, s.OnNextButton);
    }

    public CookiesSheet Cookies()
    {
        var (s, p) = Dialog<CookiesSheet>("Cookies", "Personalised ads",
            "The game is free thanks to ads. May they be chosen for you from what you like? You can change your mind in the advanced options.");
        // The refusal reaches the sheet as OnPrevButton and the consent as OnNextButton, so for
        // this sheet going back is an answer too.
        Answers(p, s, "No, thanks", "Yes, fine");
        return s;
    }

    /// <summary>
    /// Offers a single Continue and no refusal, because the dialog only announces the question that
    /// follows.
    /// </summary>
    public TrackingSheet Tracking(MainMenuManager menu)
    {
        var (s, p) = Dialog<TrackingSheet>("Tracking", "Your privacy", "Next, you will be asked whether the game may use your device's advertising identifier.");
        // The sheet gets the menu manager as well, which the other dialogs do without.
        s.Menu = menu;
        Button(p, "Continue", "Continue", new Vector2(0f, -130f), new Vector2(300f, 60f), MenuButtonStyle.Primary, s.OnNextButton);
        return s;
    }

    /// <summary>
    /// A farewell with no controls, so no handler is wired and the sheet has to move on by itself.
    /// </summary>
    public ExitGameSheet Exit()
    {
        var (s, t) = Sheet<ExitGameSheet>("Exit");
        Label(t, "Bye", "See you on the road!", new Vector2(0f, 0f), new Vector2(900f, 80f), MenuType.Title, Accent);
        return s;
    }

    public RateSheet Rate()
    {
        var (s, p) = Dialog<RateSheet>("Rate", "Enjoying the ride?", "A few stars in the store help other drivers find the game. It takes a moment.");
        Answers(p, s, "Not now", "Rate the game");
        return s;
    }

    public TeaserSheet Teaser()
    {
        var (s, t) = Sheet<TeaserSheet>("Teaser");
        var frame = Panel(t, "Poster Frame", new Vector2(0f, 10f), new Vector2(820f, 560f)).Transform;
        Label(frame, "Heading", "Coming to your garage", new Vector2(0f, 236f), new Vector2(700f, 50f), MenuType.Heading, Accent);
        var tex = Node(frame, "Poster", new Vector2(0f, -10f)).AddComponent<UiTexture>();
        tex.Size = new Vector2(768f, 432f);
        tex.Depth = 3;
        s.Tex = tex;
        // The posters and MaxXP on the next line come from the same class and belong together;
        // change them as a pair.
        s.TeasersTextures = MenuPosters.Create();
        s.TexMaxXP = MenuPosters.MaxXP;
        var ring = Sprite(frame, "Countdown", "Circle", new Vector2(360f, 236f), new Vector2(56f, 56f), Field);
        ring.Depth = 4;
        // Starts empty inside the ring; the sheet writes to it through CloseLabel.
        s.CloseLabel = Label(ring.Transform, "Close Label", "", Vector2.Zero, new Vector2(50f, 40f), MenuType.Lead, Ink);
        Button(frame, "Close", "Continue", new Vector2(0f, -268f), new Vector2(240f, 56f), MenuButtonStyle.Primary, s.OnNextButton);
        return s;
    }

    // ------------------------------------------------------------------ missions

    public const int MissionButtons = 12;
    /// <summary>
    /// The card is 580 wide, which leaves a gap of 40. The same value goes to the card's Pitch and
    /// to the grid's cell width in Missions, and the two must agree.
    /// </summary>
    public const float LevelPitch = 620f;

    /// <summary>One level of the carousel: a card with its mission buttons in two rows of six.</summary>
    public static Template LevelItem(MissionsSheet sheet)
    {
        // The function builds into the object it is handed, so each level made from the template
        // gets its own card, buttons and helpers.
        return new Template("Level Item", go =>
        {
            var card = go.AddComponent<UiSprite>();
            card.SpriteName = "Panel";
            card.Type = UiSpriteType.Sliced;
            card.Size = new Vector2(580f, 300f);
            card.Color = DeepCard;
            card.Depth = 1;
            go.AddComponent<MenuCarouselCard>().Pitch = LevelPitch;
            var helper = go.AddComponent<WidgetHelper>();
            var buttons = new GameObject?[MissionButtons];
            for (int j = 0; j < MissionButtons; j++)
            {
                // Six to a row: j = 7 gives row 1 and column 1, so mission 8 sits at x = -225 + 90
                // = -135 and y = 58 - 112 = -54. Changing MissionButtons beyond 12 would start a
                // third row at y = -166, below the card's edge at -150.
                int row = j / 6, col = j % 6;
                var bg = Sprite(go.Transform, "Mission " + (j + 1), "Button_128", new Vector2(-225f + col * 90f, 58f - row * 112f), new Vector2(78f, 78f), Secondary, UiSpriteType.Sliced);
                bg.Depth = 2;
                var mark = Sprite(bg.Transform, "Chosen", "Frame", Vector2.Zero, new Vector2(86f, 86f), Accent, UiSpriteType.Sliced);
                mark.Depth = 4;
                var lbl = Label(bg.Transform, "Number", (j + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(74f, 40f), MenuType.Lead);
                // The number and the padlock share the centre of the button; the padlock's depth
                // of 3 puts it over the background and under the frame at 4.
                lbl.Shadow = false;
                var lockIcon = Sprite(bg.Transform, "Lock", "Padlock", Vector2.Zero, new Vector2(40f, 40f), Muted);
                lockIcon.Depth = 3;
                var tg = bg.GameObject.AddComponent<UiToggle>();
                tg.ActiveSprite = mark;
                // Gets its three parts before its handler is hooked to the toggle, so OnChecked
                // finds them set.
                var mh = bg.GameObject.AddComponent<MissionHelper>();
                mh.Locked = lockIcon.GameObject;
                mh.NumberLabel = lbl;
                mh.Background = bg;
                tg.OnChange.Add(mh.OnChecked);
                buttons[j] = bg.GameObject;
            }
            // Index j holds the button of mission j + 1, so a level's missions can be reached
            // through the helper without searching by name.
            helper.Objects = buttons;
        });
    }

    /// <summary>A horizontal carousel: a clipped scroll view with a grid that centres on its nearest child.</summary>
    public static (UiScrollView view, UiGrid grid, UiCenterOnChild coc) Carousel(Transform parent, string name, Vector2 at, Vector2 size, float pitch)
    {
        var view = Node(parent, name, at);
        var panel = view.AddComponent<UiPanel>();
        // Entries outside size are cut off, and ClipSoftness below fades them over 60 at the left
        // and right sides, with a hard edge at top and bottom.
        panel.Clipping = UiClipping.Soft;
        panel.ClipSize = size;
        panel.ClipSoftness = new Vector2(60f, 0f);
        // One above the sheet's own panel, so the cards draw over it and below the arrows.
        panel.Depth = SheetDepth + 1;
        var sv = view.AddComponent<UiScrollView>();
        sv.Movement = UiMovement.Horizontal;
        sv.DragEffect = UiDragEffect.MomentumAndSpring;
        sv.RestrictWithinPanel = false;
        var gridGo = Node(view.Transform, "Grid", Vector2.Zero);
        var grid = gridGo.AddComponent<UiGrid>();
        grid.CellWidth = pitch;
        // Sits on the same object as the grid, whose children are the entries it centres on. Both
        // sheets keep this part and fill the carousel later from their template.
        var coc = gridGo.AddComponent<UiCenterOnChild>();
        return (sv, grid, coc);
    }

    /// <summary>A node drawn above a carousel, for its arrow buttons.</summary>
    private static Transform Arrows(Transform t)
    {
        // Needs a panel of its own at depth + 2: buttons left on the sheet's panel would draw
        // beneath the carousel at + 1.
        var n = Node(t, "Arrows", Vector2.Zero);
        n.AddComponent<UiPanel>().Depth = SheetDepth + 2;
        return n.Transform;
    }

    public MissionsSheet Missions(MenuDepot depot)
    {
        // The vehicles are passed as extras, so they appear and vanish with the sheet; the next
        // line gives them to the sheet once more so that it can choose among them.
        var (s, t) = Sheet<MissionsSheet>("Missions", depot.BackGroundVehicles);
        s.BackGroundVehicles = depot.BackGroundVehicles;
        var top = Panel(t, "Level Plate", new Vector2(0f, 280f), new Vector2(620f, 84f)).Transform;
        s.LevelName = Label(top, "Level Name", "", Vector2.Zero, new Vector2(580f, 60f), MenuType.Title);
        var (_, _, coc) = Carousel(t, "Levels", new Vector2(0f, 40f), new Vector2(1280f, 330f), LevelPitch);
        s.CoC = coc;
        s.LevelItemTemplate = LevelItem(s);
        var arrows = Arrows(t);
        // The arrows call StepLevel with a direction; what happens at either end is left to the
        // sheet.
        IconButton(arrows, "Previous Level", "Arrow_Left", new Vector2(-580f, 40f), 70f, MenuButtonStyle.Quiet, () => s.StepLevel(-1));
        IconButton(arrows, "Next Level", "Arrow_Right", new Vector2(580f, 40f), 70f, MenuButtonStyle.Quiet, () => s.StepLevel(1));
        s.DayNightBtn = IconButton(t, "Day Night", "Time_Auto", new Vector2(-60f, -178f), 76f, MenuButtonStyle.Secondary, s.OnDayNightButton);
        // Relies on IconButton naming its child Icon; another name there would fail here and in
        // CarEntry. The sheet keeps the sprite so that it can swap the picture.
        s.DayNightSprite = s.DayNightBtn.Transform.Find("Icon")!.GameObject.GetComponent<UiSprite>();
        s.WeatherBtn = IconButton(t, "Weather", "Rain_Button", new Vector2(60f, -178f), 76f, MenuButtonStyle.Secondary, s.OnWeatherButton);
        s.WeatherSprite = s.WeatherBtn.Transform.Find("Icon")!.GameObject.GetComponent<UiSprite>();
        var (fill, pct, tokens) = KeyProgress(t, new Vector2(0f, -262f), 440f);
        s.KeyProgress = fill;
        s.KeyProgressLbl = pct;
        s.TokenText = tokens;
        Back(t, s);
        s.NextButton = Next(t, s, "Drive");
        return s;
    }

    // ------------------------------------------------------------------ results

    /// <summary>A counting label with its caption; the scroller lives on the label.</summary>
    private static T Counter<T>(Transform t, string name, string caption, Vector2 at, MenuType size, Color colour) where T : ProgressScroller, new()
    {
        // The caption goes 34 above the number, so at is the place of the number itself.
        Label(t, name + " Caption", caption, at + new Vector2(0f, 34f), new Vector2(260f, 28f), MenuType.Small, Muted);
        var l = Label(t, name, "", at, new Vector2(260f, 56f), size, colour);
        // Makes the number shrink from 118% to its normal size; unlike the tween on the tokens,
        // this one is left enabled.
        l.GameObject.AddComponent<UiTweenScale>().From = new Vector3(1.18f, 1.18f, 1f);
        // The type argument picks the scroller: the results use VehicleProgress and
        // UpgradeProgress for the XP cards and the plain ProgressScroller for the rest.
        var c = l.GameObject.AddComponent<T>();
        c.ActiveValue = l;
        return c;
    }

    /// <summary>The pop-up over a bar that announces an unlock: it rises and fades.</summary>
    private static FadeAndMove PopUp(Transform t, string name, string sprite, Vector2 at)
    {
        // Names that start with upg_ are drawn from the menu's own atlas and the others with none
        // given, so upg_turbo uses MenuSprites.Atlas and Key does not.
        var s = Sprite(t, name, sprite, at, new Vector2(56f, 56f), Accent, atlas: sprite.StartsWith("upg_", StringComparison.Ordinal) ? MenuSprites.Atlas : null);
        s.Depth = 8;
        // Invisible until it is played. Both tweens start disabled for the same reason, or the
        // pop-up would show as soon as the sheet opens.
        s.Alpha = 0f;
        var pos = s.GameObject.AddComponent<UiTweenPosition>();
        pos.From = new Vector3(at.X, at.Y, 0f);
        // Rises 70 in the 1.4 seconds that the fade also takes, so it is gone just as it arrives.
        // Keep both durations equal.
        pos.To = new Vector3(at.X, at.Y + 70f, 0f);
        pos.Duration = 1.4f;
        pos.Enabled = false;
        var alpha = s.GameObject.AddComponent<UiTweenAlpha>();
        alpha.From = 1f;
        alpha.To = 0f;
        alpha.Duration = 1.4f;
        alpha.Method = UiTweenMethod.EaseIn;
        alpha.Enabled = false;
        return s.GameObject.AddComponent<FadeAndMove>();
    }

    public CompletedSheet Completed()
    {
        var (s, t) = Sheet<CompletedSheet>("Completed");
        var p = Panel(t, "Results Panel", new Vector2(0f, 10f), new Vector2(1060f, 640f)).Transform;
        Header(p, "Drive complete", 272f);

        var xpCard = Card(p, "XP Card", new Vector2(-250f, 120f), new Vector2(480f, 200f)).Transform;
        s.XP = Counter<VehicleProgress>(xpCard, "Drive XP", "XP earned", new Vector2(0f, 30f), MenuType.Display, Accent);
        s.XP.ShowSign = true;
        // The bar and its pop-up are given to the scroller, so that count, bar and unlock can run
        // together.
        s.XP.Progress = ProgressBar(xpCard, "Key Bar", new Vector2(0f, -58f), 400f, 18f);
        Sprite(xpCard, "Key Bar Icon", "Key", new Vector2(-222f, -58f), new Vector2(30f, 30f), Accent).Depth = 3;
        s.XP.Unlock = PopUp(xpCard, "Key Pop", "Key", new Vector2(200f, -30f));

        var upCard = Card(p, "Upgrade Card", new Vector2(250f, 120f), new Vector2(480f, 200f)).Transform;
        s.UpgradeXP = Counter<UpgradeProgress>(upCard, "Vehicle XP", "Vehicle XP", new Vector2(0f, 30f), MenuType.Title, Ink);
        s.UpgradeXP.ShowSign = true;
        s.UpgradeXP.Progress = ProgressBar(upCard, "Upgrade Bar", new Vector2(24f, -58f), 380f, 18f, Good);
        // Begins with the picture of vehicle 0; the scroller holds the sprite through VehicleIcon
        // and can change it.
        var icon = Sprite(upCard, "Vehicle Icon", "vehicle_0", new Vector2(-205f, -58f), new Vector2(64f, 24f), Ink, atlas: MenuSprites.Atlas);
        icon.Depth = 3;
        s.UpgradeXP.VehicleIcon = icon;
        s.UpgradeXP.Unlock = PopUp(upCard, "Upgrade Pop", "upg_turbo", new Vector2(200f, -30f));

        s.Passengers = Counter<ProgressScroller>(p, "Passengers", "Passengers", new Vector2(-330f, -80f), MenuType.Heading, Ink);
        s.Distance = Counter<ProgressScroller>(p, "Distance", "Distance (m)", new Vector2(0f, -80f), MenuType.Heading, Ink);
        s.Accidents = Counter<ProgressScroller>(p, "Accidents", "Accidents", new Vector2(330f, -80f), MenuType.Heading, Ink);

        var (fill, pct, tokens) = KeyProgress(p, new Vector2(-200f, -180f), 460f);
        s.KeyProgress = fill;
        s.KeyProgressLbl = pct;
        s.TokenText = tokens;
        var pop = tokens.GameObject.AddComponent<UiTweenScale>();
        pop.From = new Vector3(1.4f, 1.4f, 1f);
        pop.Duration = 0.35f;
        pop.Method = UiTweenMethod.EaseOut;
        // Disabled here and handed over as TokenTween, so that the tokens can pop when the sheet
        // wants it rather than on opening.
        pop.Enabled = false;
        s.TokenTween = pop;
        Label(p, "Total Caption", "Total XP", new Vector2(230f, -162f), new Vector2(200f, 26f), MenuType.Small, Muted);
        s.XPValue = Label(p, "Total XP", "0", new Vector2(230f, -192f), new Vector2(200f, 40f), MenuType.Heading, Ink);
        var bonus = Button(p, "Bonus", "Watch for bonus", new Vector2(420f, -180f), new Vector2(170f, 60f), MenuButtonStyle.Secondary, s.OnBonusButton);
        s.BonusButton = bonus.GameObject;
        // Button and text are stored separately, so that the sheet can hide the one or rewrite the
        // other.
        s.BonusLabel = ButtonLabel(bonus);
        // Continue first: it takes the focus when the sheet has faded in.
        Button(p, "Next", "Continue", new Vector2(390f, -262f), new Vector2(240f, 64f), MenuButtonStyle.Primary, s.OnNextButton).Transform.SetSiblingIndex(0);
        Button(p, "Back", "Title", new Vector2(-400f, -262f), new Vector2(200f, 60f), MenuButtonStyle.Quiet, s.OnPrevButton);
        return s;
    }

    // ------------------------------------------------------------------ garage

    /// <summary>Carousel pitch of the garage: with the 1280-wide clip at most four entries show at once, on any screen.</summary>
    public const float GaragePitch = 520f;
    /// <summary>
    /// 16:9, nearly the shape of the 424 by 238 picture on the card, so the preview is not visibly
    /// stretched.
    /// </summary>
    public const int PreviewWidth = 480, PreviewHeight = 270;
    /// <summary>The four layers the previews render on; the depot's camera draws none of them.</summary>
    public static readonly int[] PreviewLayers = [20, 21, 22, 23];
    /// <summary>
    /// Four set bits from bit 20 upwards, that is layers 20 to 23. It has to match PreviewLayers,
    /// so change both together.
    /// </summary>
    public const int PreviewMask = 0xF << 20;

    /// <summary>One garage entry: a card with the live preview, its loading dots and the unlock padlock.</summary>
    public static Template CarEntry() => new("Car Entry", go =>
    {
        var card = go.AddComponent<UiSprite>();
        card.SpriteName = "Panel";
        card.Type = UiSpriteType.Sliced;
        card.Size = new Vector2(440f, 270f);
        card.Color = DeepCard;
        card.Depth = 1;
        // The button's resting colour repeats the card's, so that the button does not recolour the
        // card while idle.
        go.AddComponent<UiButton>().DefaultColor = DeepCard;
        go.AddComponent<MenuCarouselCard>().Pitch = GaragePitch;
        var item = go.AddComponent<CarItem>();
        var tex = Node(go.Transform, "Preview", Vector2.Zero).AddComponent<UiTexture>();
        tex.Size = new Vector2(424f, 238f);
        tex.Depth = 2;
        item.Tex = tex;
        var loading = Sprite(go.Transform, "Loading", "Circle", Vector2.Zero, new Vector2(18f, 18f), Muted);
        loading.Depth = 3;
        loading.GameObject.AddComponent<MenuSpinner>();
        item.Loading = loading;
        // No click handler is passed; the button goes to CarItem, which has the reference it
        // needs.
        var unlock = IconButton(go.Transform, "Unlock", "Padlock", new Vector2(180f, 95f), 54f, MenuButtonStyle.Quiet);
        // Background 4 and icon 5 lift the padlock above the preview at 2 and the loading dot at
        // 3.
        unlock.Transform.Find("Icon")!.GameObject.GetComponent<UiSprite>()!.Depth = 5;
        unlock.GetComponent<UiSprite>()!.Depth = 4;
        item.UnlockButton = unlock;
    });

    /// <summary>The preview rigs, one per vehicle, far from the depot: a camera and a light each.</summary>
    public static GameObject PreviewRigs(IEnumerable<int> vehicleIds)
    {
        var root = new GameObject("MenuCarsRoot");
        // Far beyond the depot camera's far clip of 320, so the rigs cannot get into the menu's
        // picture.
        root.Transform.Position = new Vector3(2000f, 0f, 2000f);
        int k = 0;
        foreach (int id in vehicleIds)
        {
            var rig = new GameObject("Preview " + id);
            rig.Transform.SetParent(root.Transform, false);
            // Rigs stand 60 apart, more than a lamp's reach: the second rig's light is at x = 60 -
            // 6 = 54, and with a range of 40 it does not touch the first vehicle.
            rig.Transform.LocalPosition = new Vector3(k++ * 60f, 0f, 0f);
            var camGo = new GameObject("Camera");
            camGo.Transform.SetParent(rig.Transform, false);
            camGo.Transform.LocalPosition = new Vector3(0f, 3.1f, -12.5f);
            // LookAt takes a world point, so the rig and the camera must already be parented and
            // placed. It aims 1.1 above the ground at the rig's centre.
            camGo.Transform.LookAt(rig.Transform.Position + new Vector3(0f, 1.1f, 0f));
            var cam = camGo.AddComponent<Camera>();
            cam.FieldOfView = 38f;
            cam.ClearFlags = CameraClear.SolidColor;
            cam.ClearColor = new Color(0.1f, 0.14f, 0.24f);
            // Camera and light both start disabled, so an idle rig costs no rendering;
            // CarPaintManager is given both below.
            cam.Enabled = false;
            var lightGo = new GameObject("Light");
            lightGo.Transform.SetParent(rig.Transform, false);
            lightGo.Transform.LocalPosition = new Vector3(-6f, 8f, -8f);
            var light = lightGo.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 40f;
            light.Intensity = 0f;
            light.Color = new Color(1f, 0.95f, 0.88f);
            light.Enabled = false;
            var mgr = rig.AddComponent<CarPaintManager>();
            mgr.VehicleID = id;
            mgr.ItemCamera = cam;
            mgr.ItemLight = light;
            // Rig and root are switched off separately: showing the sheet turns on the root, but a
            // vehicle's rig stays off until it is activated too.
            rig.SetActive(false);
        }
        root.SetActive(false);
        return root;
    }

    public CarSelectionSheet Garage(IEnumerable<int> vehicleIds, MenuDepot depot)
    {
        // The rigs must exist before the sheet, because they are passed in as its extra object.
        var rigs = PreviewRigs(vehicleIds);
        var (s, t) = Sheet<CarSelectionSheet>("Cars", rigs);
        s.MenuCarsRoot = rigs;
        // One texture for each layer and in the same order as Layers, so an index stands for a
        // matching pair. The four are shared by however many vehicles there are, which works
        // because at most four entries are in view.
        s.RenderTexs = [.. PreviewLayers.Select(l => new RenderTexture(PreviewWidth, PreviewHeight, true, "preview " + l))];
        s.Layers = PreviewLayers;
        s.EntryTemplate = CarEntry();
        s.LockedShader = Shader.Unlit;
        s.UnlockedShader = Shader.Lit;

        var top = Panel(t, "Garage Plate", new Vector2(60f, 300f), new Vector2(640f, 64f)).Transform;
        s.VehicleCounter = Label(top, "Vehicle Counter", "", Vector2.Zero, new Vector2(610f, 50f), MenuType.Lead);
        // The cell width repeats the Pitch set in CarEntry; the cards and the grid must use the
        // same value.
        var (_, _, coc) = Carousel(t, "Vehicles", new Vector2(0f, 110f), new Vector2(1280f, 290f), GaragePitch);
        s.CoC = coc;
        var arrows = Arrows(t);
        IconButton(arrows, "Previous Vehicle", "Arrow_Left", new Vector2(-590f, 110f), 64f, MenuButtonStyle.Quiet, () => s.StepVehicle(-1));
        IconButton(arrows, "Next Vehicle", "Arrow_Right", new Vector2(590f, 110f), 64f, MenuButtonStyle.Quiet, () => s.StepVehicle(1));

        var bottom = Panel(t, "Garage Panel", new Vector2(0f, -170f), new Vector2(1180f, 250f)).Transform;
        // Paints and upgrades of the vehicle in view.
        var paints = Node(bottom, "Paints", new Vector2(-330f, 40f)).AddComponent<UiWidget>();
        paints.Size = new Vector2(420f, 90f);
        Label(paints.Transform, "Paints Caption", "Paints", new Vector2(0f, 52f), new Vector2(400f, 26f), MenuType.Small, Muted);
        for (int i = 0; i < 4; i++)
        {
            var bg = Sprite(paints.Transform, "Paint " + i, "paint_0", new Vector2(-150f + i * 100f, 0f), new Vector2(72f, 72f), Color.White, atlas: MenuSprites.Atlas);
            bg.Depth = 2;
            var face = Sprite(bg.Transform, "Face", "Padlock", Vector2.Zero, new Vector2(36f, 36f), Ink);
            face.Depth = 4;
            var mark = Sprite(bg.Transform, "Chosen", "Frame", Vector2.Zero, new Vector2(84f, 84f), Accent, UiSpriteType.Sliced);
            mark.Depth = 3;
            var tg = bg.GameObject.AddComponent<UiToggle>();
            // Group 31 binds the four paints together, and OptionCanBeNone also lets none of them
            // be marked.
            tg.Group = 31;
            tg.OptionCanBeNone = true;
            tg.ActiveSprite = mark;
            // The toggle does not take touches and only carries the frame. A touch goes to the
            // button added next, whose OnPaintSelected decides whether the paint is chosen.
            tg.IsEnabled = false;
            var btn = bg.GameObject.AddComponent<UiButton>();
            var ph = bg.GameObject.AddComponent<PaintHelper>();
            ph.Background = bg;
            ph.Face = face;
            ph.SwatchColor = MenuSprites.SwatchColor;
            ph.SwatchAtlas = MenuSprites.Atlas;
            btn.OnClick.Add(ph.OnPaintSelected);
        }
        s.PaintContainer = paints;
        var upgrades = Node(bottom, "Upgrades", new Vector2(230f, 40f)).AddComponent<UiWidget>();
        upgrades.Size = new Vector2(420f, 90f);
        Label(upgrades.Transform, "Upgrades Caption", "Upgrades", new Vector2(0f, 52f), new Vector2(400f, 26f), MenuType.Small, Muted);
        // Differs from the paints: these toggles get no group, so several upgrades can be on at
        // once, and the toggle itself takes the touch and reports to OnUpgradeChanged.
        for (int i = 0; i < 4; i++)
        {
            var bg = Sprite(upgrades.Transform, "Upgrade " + i, "Button", new Vector2(-150f + i * 100f, 0f), new Vector2(72f, 72f), Secondary, UiSpriteType.Sliced);
            bg.Depth = 2;
            var face = Sprite(bg.Transform, "Face", "upg_turbo", Vector2.Zero, new Vector2(50f, 50f), Ink, atlas: MenuSprites.Atlas);
            face.Depth = 4;
            var lockIcon = Sprite(bg.Transform, "Lock", "Padlock", Vector2.Zero, new Vector2(36f, 36f), Muted);
            lockIcon.Depth = 4;
            var mark = Sprite(bg.Transform, "On", "Frame", Vector2.Zero, new Vector2(84f, 84f), Accent, UiSpriteType.Sliced);
            mark.Depth = 3;
            var tg = bg.GameObject.AddComponent<UiToggle>();
            tg.ActiveSprite = mark;
            var vh = bg.GameObject.AddComponent<VehicleUpgradeHelper>();
            vh.Face = face;
            vh.Locked = lockIcon.GameObject;
            tg.OnChange.Add(vh.OnUpgradeChanged);
        }
        s.UpgradeContainer = upgrades;
        // In place of both, for a vehicle not owned: the unlock.
        var unlock = Node(bottom, "Unlock Panel", new Vector2(-50f, 40f)).AddComponent<UiWidget>();
        // Centred at x = -50, halfway between paints and upgrades, and wide enough to cover most
        // of both, so it must not be shown together with them.
        unlock.Size = new Vector2(800f, 100f);
        s.UnlockInfoLbl = Label(unlock.Transform, "Unlock Info", "", new Vector2(-150f, 0f), new Vector2(520f, 70f), MenuType.Body, Ink, TextAlign.Left);
        // Made without a handler; the sheet has the button in UnlockBtn and can attach the action
        // itself.
        s.UnlockBtn = Button(unlock.Transform, "Unlock Button", "Unlock", new Vector2(260f, 0f), new Vector2(220f, 64f), MenuButtonStyle.Primary);
        s.UnlockBtnLbl = ButtonLabel(s.UnlockBtn);
        Sprite(s.UnlockBtn.Transform, "Key", "Key", new Vector2(-80f, 0f), new Vector2(34f, 34f), new Color(0.08f, 0.06f, 0.02f)).Depth = 4;
        s.UnlockContainer = unlock;

        // Filters by kind.
        var filters = Node(bottom, "Filters", new Vector2(-300f, -62f));
        Label(filters.Transform, "Filter Caption", "Hide", new Vector2(-200f, 0f), new Vector2(60f, 30f), MenuType.Small, Muted, TextAlign.Left);
        // The label names the kind, but the caption in front says Hide, so a ticked toggle takes
        // that kind out of the list.
        s.FBus = Toggle(filters.Transform, "Hide buses", "Buses", new Vector2(-150f, 0f), 118f, 0);
        s.FBus.OnChange.Add(s.OnFilterBuses);
        s.FTaxi = Toggle(filters.Transform, "Hide taxis", "Taxis", new Vector2(-26f, 0f), 118f, 0);
        s.FTaxi.OnChange.Add(s.OnFilterTaxi);
        s.FRace = Toggle(filters.Transform, "Hide racers", "Race", new Vector2(98f, 0f), 118f, 0);
        s.FRace.OnChange.Add(s.OnFilterRace);
        s.FArt = Toggle(filters.Transform, "Hide articulated", "Long", new Vector2(222f, 0f), 118f, 0);
        s.FArt.OnChange.Add(s.OnFilterArt);
        Button(bottom, "New Vehicles", "What's new", new Vector2(120f, -62f), new Vector2(170f, 46f), MenuButtonStyle.Quiet, s.OnNewVehicle);
        s.EditDisplayBtn = Button(bottom, "Edit Displays", "Destination", new Vector2(310f, -62f), new Vector2(190f, 46f), MenuButtonStyle.Quiet, s.OnEditVehicleDisplays);
        Button(bottom, "Offer", "Free XP", new Vector2(490f, -62f), new Vector2(150f, 46f), MenuButtonStyle.Secondary, s.OnOfferButton);
        var (fill, pct, tokens) = KeyProgress(t, new Vector2(-465f, 300f), 330f);
        s.KeyProgress = fill;
        s.KeyProgressLbl = pct;
        s.TokenText = tokens;
        var pop = tokens.GameObject.AddComponent<UiTweenScale>();
        pop.From = new Vector3(1.4f, 1.4f, 1f);
        pop.Duration = 0.35f;
        pop.Enabled = false;
        s.TokenTween = pop;
        Label(t, "XP Caption", "XP", new Vector2(430f, 318f), new Vector2(200f, 24f), MenuType.Caption, Muted);
        s.XPValue = Label(t, "XP", "0", new Vector2(430f, 292f), new Vector2(200f, 40f), MenuType.Heading, Accent);

        // The destination display editor, over everything else and the garage dimmed behind it.
        var editor = Node(t, "Display Editor", Vector2.Zero);
        // Far above the carousel at + 1 and the arrows at + 2, with room to spare for further
        // panels between.
        editor.AddComponent<UiPanel>().Depth = SheetDepth + 50;
        var dim = Sprite(editor.Transform, "Dim", "White", Vector2.Zero, new Vector2(1280f, 720f), new Color(0f, 0f, 0f, 0.6f));
        // Anchored 4 beyond every edge, so that no bright border is left on screens wider than the
        // 1280 given above.
        dim.SetAnchors(-4f, -4f, 4f, 4f);
        UiCollider.Ensure(dim.GameObject); // touches behind the editor stop here
        var lt = Panel(editor.Transform, "Editor Panel", new Vector2(0f, 40f), new Vector2(760f, 360f)).Transform;
        Label(lt, "Title", "Destination displays", new Vector2(0f, 130f), new Vector2(700f, 50f), MenuType.Heading, Accent);
        Caption(lt, "Destination", new Vector2(-75f, 74f), 520f);
        s.LongLCD = MenuTheme.Input(lt, "Long Display", new Vector2(-60f, 36f), 600f, 24);
        Caption(lt, "Route number", new Vector2(-75f, -18f), 520f);
        s.ShortLCD = MenuTheme.Input(lt, "Short Display", new Vector2(-240f, -56f), 240f, 6);
        // The only button in the editor, so leaving it goes through OnEditDisplayCompleted.
        Button(lt, "Save Displays", "Save", new Vector2(220f, -130f), new Vector2(220f, 60f), MenuButtonStyle.Primary, s.OnEditDisplayCompleted);
        s.LCDInput = editor;
        // Closed at first, and switched apart from the sheet: only the UI node and the rigs are in
        // Objs, so the sheet opens this through LCDInput.
        editor.SetActive(false);

        var fx = new GameObject("Unlock Effect");
        // Worked out once from where the menu camera stands now, 6 in front of it; the effect does
        // not follow if the camera moves later.
        fx.Transform.Position = depot.Camera.Transform.Position + depot.Camera.Transform.Forward * 6f;
        var e = fx.AddComponent<Zeb.Engine.Rendering.Particles.ParticleEmitter>();
        e.PlayOnStart = false;
        // With a rate of 0 and one burst of 120 at time 0, playing the effect gives a single
        // shower and no steady stream. PlayOnStart is off so that it waits for an unlock.
        e.EmissionRate = 0f;
        e.Bursts.Add(new Zeb.Engine.Rendering.Particles.ParticleBurst(0f, 120));
        e.StartLifetime = 1.6f;
        e.StartSpeedMin = 2f;
        e.StartSpeedMax = 6f;
        e.SpreadAngle = 70f;
        e.GravityModifier = 0.6f;
        e.StartSizeMin = 0.05f;
        e.StartSizeMax = 0.12f;
        e.StartColor = Accent;
        // Alpha falls to 0 here, so the particles fade out instead of vanishing at the end of
        // their life.
        e.EndColor = new Color(1f, 0.9f, 0.5f, 0f);
        e.Additive = true;
        s.UnlockEffect = e;

        Back(t, s);
        s.NextButton = Next(t, s, "Missions");
        return s;
    }

    /// <summary>
    /// Shows only text and moving dots; with no button, the sheet has to go on by itself.
    /// </summary>
    public LoadLevelSheet LoadLevel()
    {
        var (s, t) = Sheet<LoadLevelSheet>("LoadLevel");
        Label(t, "Loading", "Loading...", new Vector2(0f, 20f), new Vector2(600f, 60f), MenuType.Title);
        BusyDots.Create(t, new Vector2(0f, -40f), Accent);
        return s;
    }

    public MapSelectionSheet MapSelection()
    {
        var (s, p) = Dialog<MapSelectionSheet>("MapSelection", "Fixed maps", "Drive the bus on the route of a fixed map. Your XP:");
        // Spans y = -25 to -75, the lower part of the body's box, so the body text has to stay
        // short enough not to run into it.
        s.XPValue = Label(p, "XP", "0", new Vector2(0f, -50f), new Vector2(300f, 50f), MenuType.Heading, Accent);
        Answers(p, s, "Back", "Drive");
        return s;
    }
}
