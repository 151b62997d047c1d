/*
 * Drives the menu's focus with simulated keys, gamepad and mouse on controls built in code. The
 * constructor makes a UI root on a fresh headless host and switches the focus on; buttons made by
 * the helper write their names to a shared click list. Tests lay out controls, run a frame so the
 * UI takes them in, send input and then read the focused name, the clicks or the control's value.
 * The test framework builds a new instance for each test, so neither host nor clicks carry over.
 */
using System.Numerics;
using Zeb.Content.Menu;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.UI;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

public sealed class UiFocusTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host and its key bindings exist
    /// when the UI root is created. Without the bindings the simulated keys would have no game
    /// actions to trigger.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().WithGameBindings();
    private readonly Transform _ui;
    private readonly List<string> _clicks = new();

    public UiFocusTests()
    {
        _ui = UiRoot.Create("UI").Transform;
        UiFocus.Of(_host.Engine).Active = true;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Positions are centres on a canvas whose Y grows upwards, so a button at Y 200 lies above one
    /// at Y 0.
    /// </summary>
    private UiButton Btn(string name, float x, float y) =>
        MenuTheme.Button(_ui, name, name, new Vector2(x, y), new Vector2(160f, 50f), onClick: () => _clicks.Add(name));

    private UiFocus Focus => UiFocus.Of(_host.Engine);
    private string? Focused => Focus.Focused?.Name;

    [Fact]
    public void Arrows_move_to_the_nearest_control_in_their_direction_and_enter_clicks_it()
    {
        Btn("Top", 0f, 200f);
        Btn("Left", -300f, 0f);
        Btn("Centre", 0f, 0f);
        // Ten units off the row on purpose: a control need not be exactly level to count as lying
        // to the right.
        Btn("Right", 300f, 10f);
        var off = Btn("Far right", 600f, 0f);
        off.IsEnabled = false; // disabled controls take no focus
        Btn("Bottom", 20f, -200f);
        _host.RunFrame();

        Assert.True(Focus.FocusFirst());
        Assert.Equal("Top", Focused);
        _host.TapKey(Key.Down);
        Assert.Equal("Centre", Focused);
        _host.TapKey(Key.Right);
        Assert.Equal("Right", Focused);
        _host.TapKey(Key.Right); // nothing selectable further right
        Assert.Equal("Right", Focused);
        _host.TapKey(Key.Left);
        // Two presses go from Right over Centre to Left, which shows that the press with no target
        // did not disturb the focus.
        _host.TapKey(Key.Left);
        Assert.Equal("Left", Focused);
        _host.TapKey(Key.Enter);
        Assert.Equal(["Left"], _clicks);

        // The D-pad and the stick move it too.
        _host.SetGamepad(0, true);
        _host.SetGamepadButton(0, GamepadButton.DPadRight, true);
        _host.RunFrame();
        // The button is released and a frame run, so that the press is over before the stick is
        // tried.
        _host.SetGamepadButton(0, GamepadButton.DPadRight, false);
        _host.RunFrame();
        Assert.Equal("Centre", Focused);
        // Stick down is positive, the reverse of the canvas, where down means a smaller Y.
        _host.SetGamepadAxis(0, GamepadAxis.LeftY, 0.9f); // stick down
        _host.RunFrames(3); // held: one step only
        _host.SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
        _host.RunFrame();
        Assert.Equal("Bottom", Focused);
        _host.SetGamepadButton(0, GamepadButton.FaceDown, true);
        _host.RunFrame();
        Assert.Equal(["Left", "Bottom"], _clicks);
    }

    [Fact]
    public void Left_and_right_step_sliders_and_toggle_groups_and_a_hover_takes_the_focus()
    {
        var slider = MenuTheme.Slider(_ui, "Volume", new Vector2(0f, 100f), 300f, 0.5f);
        // Both toggles are given group 7, so switching one on switches the other off. Low starts
        // on.
        var a = MenuTheme.Toggle(_ui, "Low", "Low", new Vector2(0f, -50f), 180f, 7, true);
        var b = MenuTheme.Toggle(_ui, "High", "High", new Vector2(200f, -50f), 180f, 7);
        int changes = 0;
        b.OnChange.Add(() => changes++);
        _host.RunFrame();
        Focus.FocusFirst();
        Assert.Equal("Volume", Focused);
        _host.TapKey(Key.Right);
        // One press adds 0.05 to the starting 0.5, and the focus stays on the slider because
        // sideways keys change its value.
        Assert.Equal(0.55f, slider.Value, 3);
        _host.TapKey(Key.Down);
        Assert.Equal("Low", Focused);
        _host.TapKey(Key.Right);
        // A single press moves the focus and the choice together, and High reports one change.
        Assert.True(b.Value);
        Assert.False(a.Value);
        Assert.Equal("High", Focused);
        Assert.Equal(1, changes);

        // The mouse over the slider moves the focus there; the ring follows the focused control.
        var root = _ui.GameObject.GetComponent<UiRoot>()!;
        // The canvas point is the slider's centre, turned into screen pixels because the mouse
        // works in those.
        _host.MoveMouse(root.CanvasToScreen(new Vector3(0f, 100f, 0f)));
        _host.RunFrames(2);
        Assert.Equal("Volume", UiSystem.Of(_host.Engine).HoveredObject?.Name);
        Assert.Equal("Volume", Focused);
        var ring = _ui.Find("Focus Ring")!;
        Assert.True(ring.GameObject.ActiveSelf);
        // The ring's Y equals the slider's 100, so it has moved up from the toggles at -50.
        Assert.Equal(100f, ring.Position.Y, 1);
    }

    [Fact]
    public void The_focus_stays_inside_its_scope_and_a_carousel_entry_steps_the_carousel()
    {
        var inside = MenuTheme.Node(_ui, "Inside", Vector2.Zero);
        MenuTheme.Button(inside.Transform, "In", "In", Vector2.Zero, new Vector2(100f, 40f));
        Btn("Out", 0f, 150f);

        // A carousel of three cards in a horizontal scroll view.
        var view = MenuTheme.Node(inside.Transform, "View", new Vector2(0f, -200f));
        var panel = view.AddComponent<UiPanel>();
        panel.Clipping = UiClipping.Hard;
        panel.ClipSize = new Vector2(800f, 200f);
        view.AddComponent<UiScrollView>().Movement = UiMovement.Horizontal;
        var grid = MenuTheme.Node(view.Transform, "Grid", Vector2.Zero);
        var g = grid.AddComponent<UiGrid>();
        g.CellWidth = 300f;
        var coc = grid.AddComponent<UiCenterOnChild>();
        for (int i = 0; i < 3; i++)
            MenuTheme.Button(grid.Transform, "Card" + i, "Card " + i, Vector2.Zero, new Vector2(240f, 150f));
        // The cards are all created at the same point; the grid spreads them 300 apart once they
        // exist, and without that there would be no card to the right.
        g.Reposition();
        _host.RunFrame();

        // The scope is the object that holds both the button and the carousel, so controls below
        // it can take the focus while "Out", a sibling, can't.
        Focus.SetScope([inside]);
        Focus.FocusFirst();
        Assert.Equal("In", Focused);
        _host.TapKey(Key.Up);
        Assert.Equal("In", Focused); // "Out" is not in the scope

        _host.TapKey(Key.Down);
        // Which card is reached first is left open, so the next step sets the focus on the first
        // card before stepping.
        Assert.StartsWith("Card", Focused);
        Focus.Focus(grid.Transform.Children[0].GameObject);
        _host.TapKey(Key.Right);
        Assert.Equal("Card1", Focused);
        // Moving the focus also centres the carousel on the same card, so the focused entry is
        // brought into view.
        Assert.Equal("Card1", coc.CenteredObject?.Name);
    }

    [Fact]
    public void Without_a_menu_the_keys_leave_the_controls_alone()
    {
        Btn("A", 0f, 100f);
        Btn("B", 0f, 0f);
        _host.RunFrame();
        Focus.FocusFirst();
        Focus.Active = false; // a driving scene: arrows steer, Enter is not a click
        _host.TapKey(Key.Down);
        _host.TapKey(Key.Enter);
        // Switching the focus off hides the control chosen just before, and Enter therefore has
        // nothing to click.
        Assert.Null(Focused);
        Assert.Empty(_clicks);
    }
}
