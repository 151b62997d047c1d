using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Content.Menu;

/// <summary>The sizes of the menu's one type scale, in canvas units.</summary>
public enum MenuType { Caption = 15, Small = 18, Body = 22, Lead = 26, Heading = 32, Title = 44, Display = 72 }

/// <summary>How a button looks: the amber call to action, the blue secondary, or a quiet one.</summary>
public enum MenuButtonStyle { Primary, Secondary, Quiet }

/// <summary>
/// The look every menu sheet is built through: deep blue panels with the amber accent of the start-up
/// screens, one type scale, sliced panels with shadows, cards, buttons with their states, carousel
/// cards scaled by their weight, and the black overlay the sheets fade through.
/// </summary>
public static class MenuTheme
{
    public static readonly Color Accent = new(0.95f, 0.62f, 0.12f);
    public static readonly Color AccentDark = new(0.7f, 0.42f, 0.05f);
    public static readonly Color Deep = new(0.055f, 0.1f, 0.2f, 0.93f);
    public static readonly Color DeepCard = new(0.1f, 0.17f, 0.32f, 0.95f);
    public static readonly Color Secondary = new(0.18f, 0.33f, 0.6f);
    public static readonly Color Ink = new(0.95f, 0.96f, 0.99f);
    public static readonly Color Muted = new(0.66f, 0.72f, 0.84f);
    public static readonly Color Good = new(0.45f, 0.85f, 0.45f);
    public static readonly Color Field = new(0.03f, 0.06f, 0.13f, 0.95f);

    /// <summary>Seconds each half of a sheet change takes.</summary>
    public const float FadeSeconds = 0.35f;
    /// <summary>Panel depths: sheets under the banner, the banner under the fader.</summary>
    public const int SheetDepth = 10, BannerDepth = 500, OverlayDepth = 2000;

    public static GameObject Node(Transform parent, string name, Vector2 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
        return go;
    }

    public static UiSprite Sprite(Transform parent, string name, string sprite, Vector2 at, Vector2 size, Color color, UiSpriteType type = UiSpriteType.Simple, UiAtlas? atlas = null)
    {
        var s = Node(parent, name, at).AddComponent<UiSprite>();
        if (atlas != null) s.Atlas = atlas;
        s.SpriteName = sprite;
        s.Size = size;
        s.Color = color;
        s.Type = type;
        return s;
    }

    public static UiLabel Label(Transform parent, string name, string text, Vector2 at, Vector2 size, MenuType type, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var l = Node(parent, name, at).AddComponent<UiLabel>();
        l.Size = size;
        l.FontSize = (float)type;
        l.Alignment = align;
        l.Text = text;
        l.Color = color ?? Ink;
        l.Shadow = type >= MenuType.Heading;
        l.Depth = 5;
        return l;
    }

    /// <summary>A sliced deep blue panel with a soft shadow under it; it eases in when shown.</summary>
    public static UiSprite Panel(Transform parent, string name, Vector2 at, Vector2 size, Color? color = null)
    {
        var p = Sprite(parent, name, "Panel", at, size, color ?? Deep, UiSpriteType.Sliced);
        var shadow = Sprite(p.Transform, "Shadow", "Shadow", new Vector2(0f, -8f), size + new Vector2(48f, 48f), new Color(0f, 0f, 0f, 0.7f), UiSpriteType.Sliced);
        shadow.Depth = -1;
        p.GameObject.AddComponent<MenuPanelEase>();
        return p;
    }

    /// <summary>A lighter rounded card inside a panel.</summary>
    public static UiSprite Card(Transform parent, string name, Vector2 at, Vector2 size, Color? color = null)
    {
        var c = Sprite(parent, name, "Rounded_8", at, size, color ?? DeepCard, UiSpriteType.Sliced);
        c.Depth = 1;
        return c;
    }

    public static Color StyleColor(MenuButtonStyle style) => style switch
    {
        MenuButtonStyle.Primary => Accent,
        MenuButtonStyle.Secondary => Secondary,
        _ => new Color(0.16f, 0.22f, 0.36f),
    };

    /// <summary>A button with a label: tinted by hover, press and disabled state; the focus ring marks its focus.</summary>
    public static UiButton Button(Transform parent, string name, string text, Vector2 at, Vector2 size, MenuButtonStyle style = MenuButtonStyle.Secondary, Action? onClick = null)
    {
        var bg = Sprite(parent, name, "Button", at, size, StyleColor(style), UiSpriteType.Sliced);
        bg.Depth = 2;
        var btn = bg.GameObject.AddComponent<UiButton>();
        btn.DefaultColor = StyleColor(style);
        btn.DisabledColor = new Color(0.22f, 0.24f, 0.3f, 0.85f);
        var label = Label(bg.Transform, "Label", text, Vector2.Zero, size - new Vector2(16f, 8f),
            size.Y >= 60f ? MenuType.Lead : MenuType.Body, style == MenuButtonStyle.Primary ? new Color(0.08f, 0.06f, 0.02f) : Ink);
        label.Shadow = false;
        label.Depth = 3;
        if (onClick != null) btn.OnClick.Add(onClick);
        return btn;
    }

    /// <summary>A square button showing a sprite from the atlas.</summary>
    public static UiButton IconButton(Transform parent, string name, string sprite, Vector2 at, float size, MenuButtonStyle style = MenuButtonStyle.Secondary, Action? onClick = null)
    {
        var btn = Button(parent, name, "", at, new Vector2(size, size), style, onClick);
        var icon = Sprite(btn.Transform, "Icon", sprite, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f), style == MenuButtonStyle.Primary ? new Color(0.08f, 0.06f, 0.02f) : Ink);
        icon.Depth = 3;
        return btn;
    }

    /// <summary>The text of a button made by <see cref="Button"/>.</summary>
    public static UiLabel? ButtonLabel(UiButton b) => b.Transform.Find("Label")?.GameObject.GetComponent<UiLabel>();

    /// <summary>A choice: a box with a check mark and its text; toggles of one non-zero group are exclusive.</summary>
    public static UiToggle Toggle(Transform parent, string name, string text, Vector2 at, float width, int group, bool on = false)
    {
        var bg = Sprite(parent, name, "Button", at, new Vector2(width, 46f), new Color(0.12f, 0.19f, 0.34f), UiSpriteType.Sliced);
        bg.Depth = 2;
        var box = Sprite(bg.Transform, "Box", "Rounded_8", new Vector2(-width * 0.5f + 26f, 0f), new Vector2(28f, 28f), Field, UiSpriteType.Sliced);
        box.Depth = 3;
        var mark = Sprite(box.Transform, "Mark", group != 0 ? "Circle" : "Check", Vector2.Zero, group != 0 ? new Vector2(16f, 16f) : new Vector2(26f, 26f), Accent);
        mark.Depth = 4;
        var label = Label(bg.Transform, "Label", text, new Vector2(20f, 0f), new Vector2(width - 64f, 40f), MenuType.Body, Ink, TextAlign.Left);
        label.Shadow = false;
        var t = bg.GameObject.AddComponent<UiToggle>();
        t.Group = group;
        t.ActiveSprite = mark;
        t.Set(on, false);
        return t;
    }

    /// <summary>A horizontal slider with an amber fill and a thumb.</summary>
    public static UiSlider Slider(Transform parent, string name, Vector2 at, float width, float value = 0.5f)
    {
        var bg = Sprite(parent, name, "Bar", at, new Vector2(width, 18f), Field, UiSpriteType.Sliced);
        bg.Depth = 2;
        var fill = Sprite(bg.Transform, "Fill", "Bar", Vector2.Zero, new Vector2(width, 18f), Accent, UiSpriteType.Filled);
        fill.FillSliced = true;
        fill.Depth = 3;
        var thumb = Sprite(bg.Transform, "Thumb", "Slider_Thumb", Vector2.Zero, new Vector2(34f, 34f), Ink);
        thumb.Depth = 4;
        // Touches land on a taller box than the bar, so the thumb is easy to take.
        UiCollider.Ensure(bg.GameObject).AutoFit = false;
        var col = bg.GameObject.GetComponent<UiCollider>()!;
        col.Size = new Vector2(width + 24f, 44f);
        var s = bg.GameObject.AddComponent<UiSlider>();
        s.Foreground = fill;
        s.Thumb = thumb.Transform;
        s.Set(value, false);
        return s;
    }

    /// <summary>A filled bar: its sprite's fill shows a share from 0 to 1.</summary>
    public static UiSprite Bar(Transform parent, string name, Vector2 at, float width, float height, Color? color = null)
    {
        var bg = Sprite(parent, name + " Back", "Bar", at, new Vector2(width, height), Field, UiSpriteType.Sliced);
        bg.Depth = 2;
        var fill = Sprite(bg.Transform, name, "Bar", Vector2.Zero, new Vector2(width, height), color ?? Accent, UiSpriteType.Filled);
        fill.FillSliced = true;
        fill.Depth = 3;
        return fill;
    }

    /// <summary>A UI slider shown as a bar (the counters' progress).</summary>
    public static UiSlider ProgressBar(Transform parent, string name, Vector2 at, float width, float height, Color? color = null)
    {
        var fill = Bar(parent, name, at, width, height, color);
        var s = fill.Transform.Parent!.GameObject.AddComponent<UiSlider>();
        s.Foreground = fill;
        s.IsEnabled = false;
        s.Set(0f, false);
        // A bar is read, not touched.
        var col = s.GameObject.GetComponent<UiCollider>();
        if (col != null) col.Enabled = false;
        return s;
    }

    /// <summary>A one-line text input on a dark field.</summary>
    public static UiInput Input(Transform parent, string name, Vector2 at, float width, int limit)
    {
        var bg = Sprite(parent, name, "Rounded_8", at, new Vector2(width, 50f), Field, UiSpriteType.Sliced);
        bg.Depth = 2;
        var label = Label(bg.Transform, "Text", "", new Vector2(0f, 0f), new Vector2(width - 24f, 44f), MenuType.Lead, Ink, TextAlign.Left);
        label.SupportMarkup = false;
        label.Shadow = false;
        UiCollider.Ensure(bg.GameObject);
        var input = bg.GameObject.AddComponent<UiInput>();
        input.Label = label;
        input.CharacterLimit = limit;
        return input;
    }

    /// <summary>The full-screen black fader, opaque until the first sheet fades in.</summary>
    public static UiTweenAlpha Overlay(Transform root)
    {
        var go = Node(root, "Overlay", Vector2.Zero);
        go.AddComponent<UiPanel>().Depth = OverlayDepth;
        var black = go.AddComponent<UiSprite>();
        black.SpriteName = "White";
        black.Color = Color.Black;
        black.SetAnchors(-4f, -4f, 4f, 4f);
        black.Depth = int.MaxValue;
        var tw = go.AddComponent<UiTweenAlpha>();
        tw.From = 1f;
        tw.To = 0f;
        tw.Duration = FadeSeconds;
        tw.Method = UiTweenMethod.EaseInOut;
        tw.Enabled = false;
        return tw;
    }

    /// <summary>The message banner at the bottom edge of the screen: a label with its plate under the text.</summary>
    public static QVNotification Banner(Transform root)
    {
        var area = Node(root, "Banner Area", Vector2.Zero);
        area.AddComponent<UiPanel>().Depth = BannerDepth;
        var label = Label(area.Transform, "Notification", "", new Vector2(0f, -326f), new Vector2(740f, 52f), MenuType.Lead, Ink);
        label.Shadow = false;
        label.Depth = 6;
        var plate = Sprite(label.Transform, "Plate", "Panel", Vector2.Zero, new Vector2(780f, 60f), new Color(0.04f, 0.07f, 0.15f, 0.95f), UiSpriteType.Sliced);
        plate.Depth = 4;
        var accent = Sprite(plate.Transform, "Accent", "Bar", new Vector2(0f, -27f), new Vector2(720f, 4f), Accent, UiSpriteType.Sliced);
        accent.Depth = 5;
        label.GameObject.AddComponent<UiTweenPosition>().Duration = 0.3f;
        return label.GameObject.AddComponent<QVNotification>();
    }

    /// <summary>The key counter and the bar towards the next key (garage, missions, results, title).</summary>
    public static (UiSprite fill, UiLabel percent, UiLabel tokens) KeyProgress(Transform parent, Vector2 at, float width)
    {
        var card = Card(parent, "Key Card", at, new Vector2(width, 64f));
        var icon = Sprite(card.Transform, "Key Icon", "Key", new Vector2(-width * 0.5f + 32f, 0f), new Vector2(40f, 40f), Accent);
        icon.Depth = 3;
        var tokens = Label(card.Transform, "Tokens", "x0", new Vector2(-width * 0.5f + 82f, 0f), new Vector2(60f, 40f), MenuType.Lead, Ink, TextAlign.Left);
        var fill = Bar(card.Transform, "Key Progress", new Vector2(40f, 0f), width - 230f, 16f);
        var pct = Label(card.Transform, "Key Percent", "0%", new Vector2(width * 0.5f - 44f, 0f), new Vector2(80f, 40f), MenuType.Body, Muted, TextAlign.Right);
        return (fill, pct, tokens);
    }
}

/// <summary>Eases a panel in (a little scale and the alpha) each time it is shown.</summary>
public sealed class MenuPanelEase : Component
{
    public const float Seconds = 0.3f;
    private UiWidget? _w;
    private double _start = -1;

    protected override void OnEnable()
    {
        _w ??= GetComponent<UiWidget>();
        _start = Time.UnscaledTime;
        Apply(0f);
    }

    protected override void OnFrame()
    {
        if (_start < 0) return;
        float t = Mathx.Clamp01((float)(Time.UnscaledTime - _start) / Seconds);
        Apply(t);
        if (t >= 1f) _start = -1;
    }

    private void Apply(float t)
    {
        float e = 1f - (1f - t) * (1f - t) * (1f - t);
        if (_w != null) _w.Alpha = 0.2f + 0.8f * e;
        float s = 0.94f + 0.06f * e;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Scales a carousel card by its closeness to the centre: full size centred, smaller at the sides.</summary>
public sealed class MenuCarouselCard : Component
{
    /// <summary>Canvas units from the panel's centre at which the card is smallest.</summary>
    public float Pitch = 400f;
    public float MinScale = 0.78f;
    public UiPanel? Panel;

    protected override void OnLateFrame()
    {
        var p = Panel ??= Transform.Parent != null ? UiPanel.Find(Transform.Parent) : null;
        if (p == null) return;
        Span<Vector3> c = stackalloc Vector3[4];
        p.GetWorldCorners(c);
        float centre = (c[0].X + c[2].X) * 0.5f;
        float w = 1f - Mathx.Clamp01(MathF.Abs(Transform.Position.X - centre) / MathF.Max(1f, Pitch));
        float s = MinScale + (1f - MinScale) * w;
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}

/// <summary>Turns a loading indicator round and round.</summary>
public sealed class MenuSpinner : Component
{
    public float DegreesPerSecond = 240f;

    protected override void OnFrame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z - DegreesPerSecond * Time.UnscaledDeltaTime);
        float pulse = 0.6f + 0.4f * MathF.Sin((float)Time.UnscaledTime * 6f);
        if (GetComponent<UiWidget>() is { } w) w.Alpha = pulse;
    }
}
