/*
 * Builds a development sheet for the UI toolkit and keeps parts of it moving. Build creates the
 * camera, the UI root and a UITestState, then adds the widget sheet, carousel, list and banner in
 * turn. Each builder stores the widgets that need later access in that shared state object.
 * UITestState then animates the bars every frame and runs the banner through a loop of timers and
 * tween callbacks. Small helpers at the end of the scene class create the sprites, labels and
 * controls, so sizes, depths and colliders stay consistent.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Engine.UI;

namespace Zeb.Content.Scenes;

/// <summary>
/// Development sheet of the UI toolkit: every widget on one sheet, a carousel of 20 cards that centres
/// on release, a clipped recycling list of 1,000 rows and a banner that fades and slides in and out.
/// </summary>
public sealed class UITestScene : SceneBuilder
{
    public const string SceneName = "UITest";
    public override string Name => SceneName;

    private static readonly Color Ink = new(0.93f, 0.95f, 0.98f);
    private static readonly Color Muted = new(0.62f, 0.68f, 0.78f);
    private static readonly Color Sheet = new(0.13f, 0.16f, 0.22f, 0.96f);
    private static readonly Color Field = new(0.2f, 0.24f, 0.32f);
    private static readonly Color Accent = new(0.98f, 0.66f, 0.16f);
    private static readonly Color Blue = new(0.27f, 0.55f, 0.95f);

    public override IEnumerable<float> Build(SceneContext context)
    {
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClear.SolidColor;
        c.ClearColor = new Color(0.07f, 0.09f, 0.13f);
        // Only bit 0 is set, so this camera draws layer 0 and leaves out the preview box, which
        // sits on layer 5.
        c.CullingMask = 1;

        var root = UiRoot.Create("UI Root");
        var rt = root.Transform;
        // The state is added before the builders run because each of them writes its widgets into
        // it. Its methods skip fields that are still null, so a widget that is not handed over
        // simply stays still.
        var state = root.GameObject.AddComponent<UITestState>();

        var title = Label(rt, "Title", "ZEB [f9a829]UI[-] toolkit", 30f, new Vector3(-620f, 330f, 0f), 600f, 44f);
        title.Pivot = new Vector2(0f, 1f);
        title.Shadow = true;

        BuildSheet(rt, state);
        // The yielded values rise from 0.4 through 0.7 to 1 as the parts are finished; keep them
        // increasing when adding a step.
        yield return 0.4f;
        BuildCarousel(rt, state);
        yield return 0.7f;
        BuildList(rt, state);
        BuildBanner(rt, state);
        yield return 1f;
    }

    // ------------------------------------------------------------------ sheet with every widget

    private static void BuildSheet(Transform parent, UITestState state)
    {
        var sheet = Sprite(parent, "Sheet", "Panel", new Vector3(-370f, -30f, 0f), 500f, 620f, Sheet);
        sheet.Type = UiSpriteType.Sliced;
        var shadow = Sprite(sheet.Transform, "Shadow", "Shadow", new Vector3(0f, -6f, 0f), 540f, 660f, new Color(0f, 0f, 0f, 0.8f));
        shadow.Type = UiSpriteType.Sliced;
        // A depth below the sheet's puts the shadow behind it, although it is the sheet's child.
        shadow.Depth = -1;
        var t = sheet.Transform;
        // Positions below are relative to the sheet's centre. The sheet is 500 wide, so its left
        // edge is at -250 and this leaves a margin of 25.
        const float left = -225f;

        Heading(t, "Controls", new Vector3(left, 290f, 0f));
        // Buttons: a normal one with a click counter and a disabled one.
        var b1 = Button(t, "Button Play", "Play", new Vector3(left + 80f, 240f, 0f), 160f, 52f, Blue);
        var b2 = Button(t, "Button Disabled", "Locked", new Vector3(left + 260f, 240f, 0f), 160f, 52f, Blue);
        b2.GetComponent<UiButton>()!.IsEnabled = false;
        var clicks = Label(t, "Clicks", "Clicks: 0", 18f, new Vector3(left + 360f, 240f, 0f), 90f, 30f);
        clicks.Pivot = new Vector2(0f, 0.5f);
        clicks.Color = Muted;
        int count = 0;
        // The closure keeps count alive after this method returns. The increment comes before the
        // text is joined, so the first click shows 1.
        b1.GetComponent<UiButton>()!.OnClick.Add(() => clicks.Text = "Clicks: " + ++count);
        state.Clicks = clicks;

        // Toggles: a check box and a group of three choices.
        var check = Toggle(t, "Toggle Rain", "Rain", new Vector3(left, 180f, 0f), 0, true);
        var quality = new[] { "Low", "Auto", "High" };
        for (int i = 0; i < quality.Length; i++)
            Toggle(t, "Quality " + quality[i], quality[i], new Vector3(left + 150f + i * 100f, 180f, 0f), 1, i == 1);

        // Slider with a value read-out.
        Heading(t, "Volume", new Vector3(left, 130f, 0f));
        var slider = Slider(t, "Slider Volume", new Vector3(left + 140f, 95f, 0f), 280f);
        var vol = Label(t, "Volume Value", "", 18f, new Vector3(left + 310f, 95f, 0f), 140f, 30f);
        vol.Pivot = new Vector2(0f, 0.5f);
        // The read-out starts empty and only this handler fills it, so it is attached before the
        // starting value is set. A value of 0.65 reads as 65%.
        slider.OnChange.Add(() => vol.Text = (int)MathF.Round(slider.Value * 100f) + "%");
        slider.Value = 0.65f;
        state.Slider = slider;

        var stepped = Slider(t, "Slider Steps", new Vector3(left + 140f, 55f, 0f), 280f);
        stepped.NumberOfSteps = 5;
        stepped.Value = 0.5f;
        var stepLbl = Label(t, "Steps Value", "Steps: 3 / 5", 18f, new Vector3(left + 310f, 55f, 0f), 140f, 30f);
        stepLbl.Pivot = new Vector2(0f, 0.5f);
        // Five steps give the values 0, 0.25, 0.5, 0.75 and 1, which this maps to 1 to 5: 0.75 * 4
        // + 1 = 4. The handler is attached after the starting value, so the label's initial "3 /
        // 5" is written by hand and must match 0.5.
        stepped.OnChange.Add(() => stepLbl.Text = "Steps: " + (int)MathF.Round(stepped.Value * 4f + 1f) + " / 5");

        // Bars: a sliced bar filled to an amount and a radial dial.
        Heading(t, "Progress", new Vector3(left, 10f, 0f));
        var barBack = Sprite(t, "Bar Back", "Bar", new Vector3(left + 140f, -25f, 0f), 280f, 22f, Field);
        barBack.Type = UiSpriteType.Sliced;
        var bar = Sprite(t, "Bar Fill", "Bar", new Vector3(left + 140f, -25f, 0f), 280f, 22f, Accent);
        bar.Type = UiSpriteType.Filled;
        bar.FillSliced = true;
        bar.Depth = 1;
        var dialBack = Sprite(t, "Dial Back", "Ring", new Vector3(left + 380f, -25f, 0f), 56f, 56f, Field);
        var dial = Sprite(t, "Dial", "Ring", new Vector3(left + 380f, -25f, 0f), 56f, 56f, Accent);
        // The dial is a filled ring at the same place as the grey one and one depth above it, so
        // the grey shows wherever the fill has not reached.
        dial.Type = UiSpriteType.Filled;
        dial.FillDirection = UiFillDirection.Radial360;
        dial.Depth = 1;
        _ = dialBack;
        state.Bar = bar;
        state.Dial = dial;

        // Text inputs: a validated name and a masked password.
        Heading(t, "Profile", new Vector3(left, -75f, 0f));
        var name = Input(t, "Input Name", "Enter your name", new Vector3(left + 140f, -115f, 0f), 280f);
        name.Validation = UiInputValidation.Name;
        name.CharacterLimit = 16;
        var pass = Input(t, "Input Password", "Password", new Vector3(left + 140f, -165f, 0f), 280f);
        pass.InputType = UiInputType.Password;
        var echo = Label(t, "Echo", "", 16f, new Vector3(left + 290f, -140f, 0f), 170f, 60f);
        echo.Pivot = new Vector2(0f, 0.5f);
        echo.Color = Muted;
        // The typed name is escaped because labels read square brackets as markup; without it, a
        // name holding a colour code would change the greeting's look instead of being shown.
        name.OnSubmit.Add(() => echo.Text = "Hello, " + UiLabel.Escape(name.Value) + "!");
        state.NameInput = name;

        // Label overflow modes and markup, and a texture showing a live render target.
        Heading(t, "Text and pictures", new Vector3(left, -215f, 0f));
        var wrap = Label(t, "Wrapped", "Wrapped text breaks at the width of its widget and [63d471]colour markup[-] marks words; escaped text shows " + UiLabel.Escape("[ff0000]brackets[-]") + " as typed.",
            16f, new Vector3(left, -240f, 0f), 300f, 84f);
        wrap.Pivot = new Vector2(0f, 1f);
        wrap.Overflow = UiOverflow.ClampContent;
        wrap.Alignment = TextAlign.Left;
        wrap.VerticalAlignment = UiVerticalAlign.Top;
        wrap.Color = Muted;

        var target = new RenderTexture(256, 256, true, "ui preview");
        var tex = new GameObject("Preview").AddComponent<UiTexture>();
        tex.Transform.SetParent(t, false);
        tex.Transform.LocalPosition = new Vector3(left + 390f, -262f, 0f);
        tex.Size = new Vector2(100f, 100f);
        // The texture widget shows the same render target that BuildPreview gives to its camera,
        // so the picture changes as that camera draws.
        tex.Texture = target;
        var frame = Sprite(t, "Preview Frame", "Frame", new Vector3(left + 390f, -262f, 0f), 108f, 108f, Muted);
        frame.Type = UiSpriteType.Sliced;
        frame.Depth = 2;
        BuildPreview(target);
    }

    /// <summary>A small turning box rendered by its own camera into the texture the sheet shows.</summary>
    private static void BuildPreview(RenderTexture target)
    {
        var camGo = new GameObject("Preview Camera");
        // The preview stands at x = 100, well away from the main camera's view, and camera and box
        // must be moved together.
        camGo.Transform.Position = new Vector3(100f, 1.2f, -3f);
        camGo.Transform.LookAt(new Vector3(100f, 0f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.TargetTexture = target;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.ClearColor = new Color(0.16f, 0.2f, 0.28f);
        // Bit 5 matches the Layer = 5 given to the box below, so this camera sees the box and not
        // the UI on layer 0. Change both numbers together.
        cam.CullingMask = 1 << 5;
        cam.Depth = -1;
        var box = new GameObject("Preview Box") { Layer = 5 };
        box.Transform.Position = new Vector3(100f, 0f, 0f);
        var b = box.AddComponent<ColorBox>();
        b.Size = new Vector3(1.2f, 1.2f, 1.2f);
        b.Color = Accent;
        box.AddComponent<Spin>().DegreesPerSecond = new Vector3(20f, 50f, 0f);
        var light = new GameObject("Preview Light");
        light.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);
        light.AddComponent<Light>().Type = LightType.Directional;
    }

    // ------------------------------------------------------------------ carousel

    private static void BuildCarousel(Transform parent, UITestState state)
    {
        Label(parent, "Carousel Title", "Carousel: drag and release, it centres the nearest card", 18f, new Vector3(265f, 300f, 0f), 710f, 30f).Color = Muted;
        var back = Sprite(parent, "Carousel Back", "Panel", new Vector3(265f, 165f, 0f), 720f, 240f, Sheet);
        back.Type = UiSpriteType.Sliced;
        var panelGo = new GameObject("Carousel Panel");
        panelGo.Transform.SetParent(parent, false);
        panelGo.Transform.LocalPosition = new Vector3(265f, 165f, 0f);
        var panel = panelGo.AddComponent<UiPanel>();
        panel.Depth = 1;
        panel.Clipping = UiClipping.Soft;
        panel.ClipSize = new Vector2(700f, 224f);
        // The soft edge is horizontal only, so cards fade out at the left and right over 40 units
        // while their tops and bottoms stay sharp. The list does the reverse.
        panel.ClipSoftness = new Vector2(40f, 0f);
        var scroll = panelGo.AddComponent<UiScrollView>();
        scroll.Movement = UiMovement.Horizontal;
        // This must follow the adding of the UiScrollView, because DragArea looks it up on the
        // panel.
        DragArea(parent, "Carousel Drag Area", panelGo, new Vector2(700f, 224f));

        var gridGo = new GameObject("Cards");
        gridGo.Transform.SetParent(panelGo.Transform, false);
        var grid = gridGo.AddComponent<UiGrid>();
        // Cards are 150 wide, so a cell of 170 leaves a gap of 20 between neighbours.
        grid.CellWidth = 170f;
        var coc = gridGo.AddComponent<UiCenterOnChild>();
        var centred = Label(parent, "Centred", "", 18f, new Vector3(265f, 30f, 0f), 700f, 30f);
        centred.Alignment = TextAlign.Center;
        coc.OnFinished.Add(() => centred.Text = "Centred: " + (coc.CenteredObject?.Name ?? "none"));
        for (int i = 0; i < 20; i++)
        {
            // The hue goes from 0 to 0.95 in steps of 0.05. It stops short of 1, which would give
            // the first card's red again.
            float hue = i / 20f;
            var card = Sprite(gridGo.Transform, "Card " + (i + 1), "Panel", Vector3.Zero, 150f, 190f, Hsv(hue, 0.55f, 0.8f));
            card.Type = UiSpriteType.Sliced;
            UiCollider.Ensure(card.GameObject);
            var num = Label(card.Transform, "Number", (i + 1).ToString(), 54f, new Vector3(0f, 20f, 0f), 140f, 80f);
            num.Alignment = TextAlign.Center;
            num.Shadow = true;
            var sub = Label(card.Transform, "Caption", "Card " + (i + 1) + " of 20", 16f, new Vector3(0f, -60f, 0f), 140f, 26f);
            sub.Alignment = TextAlign.Center;
            sub.Color = new Color(1f, 1f, 1f, 0.85f);
        }
        // All the cards are created at the same point; the grid can spread them out only once they
        // exist, so this call stays after the loop.
        grid.Reposition();
        state.Carousel = coc;
    }

    // ------------------------------------------------------------------ recycling list

    private static void BuildList(Transform parent, UITestState state)
    {
        Label(parent, "List Title", "1,000 rows, 12 objects", 18f, new Vector3(265f, -5f, 0f), 710f, 30f).Color = Muted;
        var back = Sprite(parent, "List Back", "Panel", new Vector3(265f, -185f, 0f), 720f, 330f, Sheet);
        back.Type = UiSpriteType.Sliced;
        var panelGo = new GameObject("List Panel");
        panelGo.Transform.SetParent(parent, false);
        panelGo.Transform.LocalPosition = new Vector3(265f, -185f, 0f);
        var panel = panelGo.AddComponent<UiPanel>();
        panel.Depth = 2;
        panel.Clipping = UiClipping.Soft;
        panel.ClipSize = new Vector2(700f, 310f);
        panel.ClipSoftness = new Vector2(0f, 24f);
        var scroll = panelGo.AddComponent<UiScrollView>();
        scroll.Movement = UiMovement.Vertical;
        DragArea(parent, "List Drag Area", panelGo, new Vector2(700f, 310f));

        var content = new GameObject("Rows");
        content.Transform.SetParent(panelGo.Transform, false);
        // Half the clip height of 310 is 155, and half a row of 44 is 22, so the first row starts
        // flush with the top of the visible area.
        content.Transform.LocalPosition = new Vector3(0f, 155f - 22f, 0f);
        var wrap = content.AddComponent<UiWrapContent>();
        // ItemSize must equal the 44 used to place the rows below. The index range includes both
        // ends, giving 1,000 rows.
        wrap.ItemSize = 44;
        wrap.MinIndex = 0;
        wrap.MaxIndex = 999;
        // Twelve rows cover 12 * 44 = 528 units against a visible height of 310, which leaves
        // spare rows to move ahead of the scrolling.
        for (int i = 0; i < 12; i++)
        {
            var row = Sprite(content.Transform, "Row " + i, "Rounded_8", new Vector3(0f, -i * 44f, 0f), 680f, 40f, Field);
            row.Type = UiSpriteType.Sliced;
            UiCollider.Ensure(row.GameObject);
            var lbl = Label(row.Transform, "Text", "", 18f, new Vector3(-320f, 0f, 0f), 420f, 36f);
            lbl.Pivot = new Vector2(0f, 0.5f);
            var idx = Label(row.Transform, "Index", "", 16f, new Vector3(320f, 0f, 0f), 200f, 36f);
            idx.Pivot = new Vector2(1f, 0.5f);
            idx.Alignment = TextAlign.Right;
            idx.Color = Muted;
        }
        // Row objects are reused for different indexes, so everything that depends on the index is
        // written again here, the background colour included. Children are found by position: the
        // text label must stay first and the index label second. Index 0 gives "Route 1" marked
        // express, and the next express is index 7, "Route 8".
        wrap.OnInitializeItem = (go, _, real) =>
        {
            go.Transform.GetChild(0).GameObject.GetComponent<UiLabel>()!.Text = "Route " + (real + 1) + (real % 7 == 0 ? "  [f9a829]express[-]" : "");
            go.Transform.GetChild(1).GameObject.GetComponent<UiLabel>()!.Text = "row " + real;
            go.GetComponent<UiSprite>()!.Color = real % 2 == 0 ? Field : new Color(0.17f, 0.21f, 0.28f);
        };
        state.List = wrap;
    }

    // ------------------------------------------------------------------ banner

    private static void BuildBanner(Transform parent, UITestState state)
    {
        var banner = Sprite(parent, "Banner", "Rounded_8", new Vector3(265f, 330f, 0f), 560f, 46f, new Color(0.1f, 0.12f, 0.16f, 0.94f));
        banner.Type = UiSpriteType.Sliced;
        // Depth 50, with the text at 51, lifts the banner above the labels, which the helper puts
        // at depth 10.
        banner.Depth = 50;
        var text = Label(banner.Transform, "Text", "", 20f, Vector3.Zero, 540f, 40f);
        text.Alignment = TextAlign.Center;
        text.Depth = 51;
        var slide = banner.GameObject.AddComponent<UiTweenPosition>();
        // On a canvas 720 high the top edge is y = 360. At y = 390 the 46 high banner has its
        // lower edge at 367, just out of view; at 330 it is fully visible.
        slide.From = new Vector3(265f, 390f, 0f);
        slide.To = new Vector3(265f, 330f, 0f);
        slide.Duration = 0.35f;
        slide.Method = UiTweenMethod.EaseOut;
        var fade = banner.GameObject.AddComponent<UiTweenAlpha>();
        fade.From = 0f;
        fade.To = 1f;
        fade.Duration = 0.35f;
        // Both tweens stay off until ShowNext plays them, so the banner does not start moving
        // while it is still being built.
        slide.Enabled = fade.Enabled = false;
        state.Banner = banner;
        state.BannerText = text;
        state.Slide = slide;
        state.Fade = fade;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>A fixed area over the panel that drags it, so the gaps between items scroll too.</summary>
    private static void DragArea(Transform parent, string name, GameObject panel, Vector2 size)
    {
        var area = new GameObject(name).AddComponent<UiWidget>();
        area.Transform.SetParent(parent, false);
        // Copying the local position lines the area up with the panel only because callers pass
        // the panel's own parent.
        area.Transform.LocalPosition = panel.Transform.LocalPosition;
        area.Size = size;
        UiCollider.Ensure(area.GameObject);
        area.GameObject.AddComponent<UiDragScrollView>().ScrollView = panel.GetComponent<UiScrollView>();
    }

    private static UiSprite Sprite(Transform parent, string name, string sprite, Vector3 pos, float w, float h, Color color)
    {
        var s = new GameObject(name).AddComponent<UiSprite>();
        s.Transform.SetParent(parent, false);
        s.Transform.LocalPosition = pos;
        s.SpriteName = sprite;
        s.Size = new Vector2(w, h);
        s.Color = color;
        return s;
    }

    /// <summary>
    /// Creates a label with the sheet's defaults. Depth 10 keeps text above the control sprites,
    /// which use 3 to 5; callers change the pivot, alignment or colour afterwards where they need
    /// to.
    /// </summary>
    private static UiLabel Label(Transform parent, string name, string text, float size, Vector3 pos, float w, float h)
    {
        var l = new GameObject(name).AddComponent<UiLabel>();
        l.Transform.SetParent(parent, false);
        l.Transform.LocalPosition = pos;
        l.Size = new Vector2(w, h);
        l.FontSize = size;
        l.Text = text;
        l.Color = Ink;
        l.Depth = 10;
        return l;
    }

    private static void Heading(Transform parent, string text, Vector3 pos)
    {
        var l = Label(parent, "Heading " + text, text.ToUpperInvariant(), 15f, pos, 300f, 24f);
        l.Pivot = new Vector2(0f, 0.5f);
        l.Color = Accent;
    }

    /// <summary>
    /// Returns the game object rather than the button, so callers fetch the UiButton from it. The
    /// caption is inset by 8 units at each side and 4 at top and bottom.
    /// </summary>
    private static GameObject Button(Transform parent, string name, string text, Vector3 pos, float w, float h, Color color)
    {
        var s = Sprite(parent, name, "Button", pos, w, h, color);
        s.Type = UiSpriteType.Sliced;
        s.Depth = 3;
        s.GameObject.AddComponent<UiButton>();
        var l = Label(s.Transform, "Label", text, 20f, Vector3.Zero, w - 16f, h - 8f);
        l.Alignment = TextAlign.Center;
        return s.GameObject;
    }

    /// <summary>
    /// The group also chooses the look: group 0 gets a rounded square with a check mark, and other
    /// groups get a circle with a dot. The box is 28 wide and shifted by 14, so pos marks its left
    /// edge.
    /// </summary>
    private static UiToggle Toggle(Transform parent, string name, string text, Vector3 pos, int group, bool on)
    {
        var box = Sprite(parent, name, group == 0 ? "Rounded_8" : "Circle", pos + new Vector3(14f, 0f, 0f), 28f, 28f, Field);
        box.Type = group == 0 ? UiSpriteType.Sliced : UiSpriteType.Simple;
        box.Depth = 3;
        var mark = Sprite(box.Transform, "Mark", group == 0 ? "Check" : "Circle", Vector3.Zero, group == 0 ? 24f : 14f, group == 0 ? 24f : 14f, Accent);
        mark.Depth = 4;
        var l = Label(box.Transform, "Label", text, 18f, new Vector3(22f, 0f, 0f), 80f, 28f);
        l.Pivot = new Vector2(0f, 0.5f);
        var tg = box.GameObject.AddComponent<UiToggle>();
        tg.Group = group;
        tg.ActiveSprite = mark;
        // The state is set after ActiveSprite is assigned, so the toggle already has its mark when
        // it takes its starting value.
        tg.Set(on, false);
        // Touching the caption works as well as the box.
        var col = UiCollider.Ensure(box.GameObject);
        // Automatic fitting is turned off so that the size set by hand is kept. Centre 40 and
        // width 110 cover x from -15 to 95, taking in both the box and the caption that starts at
        // 22.
        col.AutoFit = false;
        col.Center = new Vector2(40f, 0f);
        col.Size = new Vector2(110f, 32f);
        return tg;
    }

    /// <summary>
    /// The back sprite carries the slider and its collider, with the fill and thumb as children
    /// that the slider is given to move. The fill starts at the full width of the back.
    /// </summary>
    private static UiSlider Slider(Transform parent, string name, Vector3 pos, float w)
    {
        var back = Sprite(parent, name, "Bar", pos, w, 10f, Field);
        back.Type = UiSpriteType.Sliced;
        back.Depth = 3;
        var fill = Sprite(back.Transform, "Fill", "Bar", Vector3.Zero, w, 10f, Blue);
        fill.Type = UiSpriteType.Filled;
        fill.FillSliced = true;
        fill.Depth = 4;
        var thumb = Sprite(back.Transform, "Thumb", "Slider_Thumb", Vector3.Zero, 30f, 30f, Ink);
        thumb.Depth = 5;
        var slider = back.GameObject.AddComponent<UiSlider>();
        slider.Foreground = fill;
        slider.Thumb = thumb.Transform;
        var col = UiCollider.Ensure(back.GameObject);
        col.AutoFit = false;
        // The touch area is larger than the 10 high bar: a 280 wide slider gets 304 by 36, which
        // adds 12 units at each end for the thumb.
        col.Size = new Vector2(w + 24f, 36f);
        return slider;
    }

    private static UiInput Input(Transform parent, string name, string placeholder, Vector3 pos, float w)
    {
        var back = Sprite(parent, name, "Rounded_8", pos, w, 40f, Field);
        back.Type = UiSpriteType.Sliced;
        back.Depth = 3;
        // The label starts 12 units inside the left edge and is 24 narrower than the field. For a
        // width of 280 it starts at -128 and is 256 wide, and longer text is clamped to that.
        var l = Label(back.Transform, "Label", "", 18f, new Vector3(-w * 0.5f + 12f, 0f, 0f), w - 24f, 32f);
        l.Pivot = new Vector2(0f, 0.5f);
        l.Overflow = UiOverflow.ClampContent;
        var input = back.GameObject.AddComponent<UiInput>();
        input.Label = l;
        input.DefaultText = placeholder;
        return input;
    }

    /// <summary>
    /// Converts hue, saturation and value, each from 0 to 1, to a colour. The first line gives the
    /// pure hue: 0 clamps to (1, 0, 0) and 1/3 to (0, 1, 0). The last line moves each channel
    /// towards white as s falls and then scales it by v, so the first card (0, 0.55, 0.8) becomes
    /// (0.8, 0.36, 0.36).
    /// </summary>
    private static Color Hsv(float h, float s, float v)
    {
        float r = MathF.Abs(h * 6f - 3f) - 1f, g = 2f - MathF.Abs(h * 6f - 2f), b = 2f - MathF.Abs(h * 6f - 4f);
        r = Math.Clamp(r, 0f, 1f); g = Math.Clamp(g, 0f, 1f); b = Math.Clamp(b, 0f, 1f);
        return new Color(((r - 1f) * s + 1f) * v, ((g - 1f) * s + 1f) * v, ((b - 1f) * s + 1f) * v);
    }
}

/// <summary>Drives the development sheet: the bars fill and empty, and the banner shows a message every few seconds.</summary>
public sealed class UITestState : Component
{
    private static readonly string[] Messages =
    [
        "Welcome to the UI toolkit sheet",
        "Banners slide in, wait and slide out",
        "[63d471]Colour markup[-] works in every label",
    ];

    /// <summary>
    /// The scene's builders fill these fields. They are nullable because the component exists
    /// before the widgets do, and code that uses them checks for null first.
    /// </summary>
    public UiLabel? Clicks;
    public UiSlider? Slider;
    public UiInput? NameInput;
    public UiSprite? Bar, Dial;
    public UiCenterOnChild? Carousel;
    public UiWrapContent? List;
    public UiSprite? Banner;
    public UiLabel? BannerText;
    public UiTweenPosition? Slide;
    public UiTweenAlpha? Fade;
    private int _message;
    private TimerHandle? _slideOutTimer, _showNextTimer;
    private readonly Action _slideOutDone, _slideOut, _showNext;

    /// <summary>
    /// The delegates are made once and reused by every banner cycle. They are assigned in the
    /// constructor because field initialisers cannot refer to instance methods.
    /// </summary>
    public UITestState() => (_slideOutDone, _slideOut, _showNext) = (SlideOutDone, SlideOut, ShowNext);

    protected override void OnStart()
    {
        var ui = UiSystem.Of(Engine);
        ui.OnBack.Add(() => Log.Info("Back pressed on the UI sheet"));
        // The carousel starts on its third card, the bars at a fixed amount for a still screenshot.
        if (Carousel != null) Carousel.CenterOn(Carousel.Transform.GetChild(2));
        // --focus TEXT: the name field starts focused with that text (to look at the caret).
        if (Engine.Options.Get("focus") is { } text && NameInput != null)
        {
            NameInput.IsSelected = true;
            NameInput.Value = text;
        }
        ShowNext();
    }

    protected override void OnFrame()
    {
        float t = (float)Time.Time;
        // The "still" option freezes both bars at 0.7. Otherwise the sine is shifted and halved to
        // stay within 0 and 1, with a full cycle of about 7.9 seconds.
        float v = Engine.Options.Get("still") != null ? 0.7f : 0.5f + 0.5f * MathF.Sin(t * 0.8f);
        if (Bar != null) Bar.FillAmount = v;
        if (Dial != null) Dial.FillAmount = v;
    }

    /// <summary>
    /// Starts one banner cycle: slide in, SlideOut after 3.5 s, SlideOutDone when the reverse
    /// motion ends, then this method again 0.6 s later. With 0.35 s for the way out, a message
    /// comes about every 4.5 s. If a banner part is missing, it returns before setting a timer and
    /// the loop does not start.
    /// </summary>
    private void ShowNext()
    {
        if (BannerText == null || Slide == null || Fade == null) return;
        // The counter is raised after use, and the remainder wraps it, so the messages are taken
        // in the order 0, 1, 2, 0.
        BannerText.Text = Messages[_message++ % Messages.Length];
        // Clearing the handlers keeps the end of the slide-in from being taken for the end of a
        // slide-out. It also removes handlers that other code has added.
        Slide.OnFinished.Clear();
        Slide.ResetToBeginning();
        Fade.ResetToBeginning();
        Slide.PlayForward();
        Fade.PlayForward();
        // The handle is kept in a field so that OnDestroy can cancel the pending call.
        Engine.Timers.After(ref _slideOutTimer, 3.5f, _slideOut, owner: this);
    }

    private void SlideOut()
    {
        if (Slide == null || Fade == null) return;
        // The handler is attached only for the way out, since the same tween also finishes when
        // the banner slides in.
        Slide.OnFinished.Add(_slideOutDone);
        Slide.PlayReverse();
        Fade.PlayReverse();
    }

    private void SlideOutDone()
    {
        // SlideOut has already checked Slide for null before attaching this handler. Removing it
        // here makes it run once per cycle.
        Slide!.OnFinished.Remove(_slideOutDone);
        Engine.Timers.After(ref _showNextTimer, 0.6f, _showNext, owner: this);
    }

    protected override void OnDestroy()
    {
        // Cancelling both timers stops the banner loop from calling into a destroyed component. A
        // handle is null if its timer was never started, hence the null checks.
        _slideOutTimer?.Cancel();
        _showNextTimer?.Cancel();
    }
}
