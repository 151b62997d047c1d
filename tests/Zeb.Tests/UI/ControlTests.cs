/*
 * Drives toggles, sliders and text inputs with simulated mouse and keyboard events and checks
 * their values and change callbacks. Each test builds its widgets under Root with the fixture's
 * Sprite helper or with Toggle and Field, then sends input through Host and runs frames so that
 * the controls react. Callbacks read the static Current of their control type to learn who raised
 * them. Positions are canvas units with the origin at the centre, so expected slider values follow
 * directly from the x that was clicked.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.UI;

namespace Zeb.Tests.UI;

public class ControlTests : UiFixture
{
    /// <summary>
    /// The caller passes one list to several toggles, so the log keeps the order of events between
    /// them. Current is read inside the callback, where it names the toggle that is reporting.
    /// </summary>
    private (UiToggle toggle, List<string> log) Toggle(string name, float x, int group, List<string> log)
    {
        var s = Sprite(Root.Transform, name, new Vector3(x, 0, 0), 40, 40);
        var t = s.GameObject.AddComponent<UiToggle>();
        t.Group = group;
        t.OnChange.Add(() => log.Add(name + (UiToggle.Current!.Value ? " on" : " off")));
        return (t, log);
    }

    [Fact]
    public void TogglesInAGroupAreExclusiveAndCanBeSetWithoutFiring()
    {
        var log = new List<string>();
        var a = Toggle("a", -100, 1, log).toggle;
        var b = Toggle("b", 0, 1, log).toggle;
        var c = Toggle("c", 100, 1, log).toggle;
        var lone = Toggle("lone", 200, 0, log).toggle;
        Host.RunFrame();

        Click(new Vector3(-100, 0, 0));
        Click(new Vector3(0, 0, 0));
        // The second click logs "a off" before "b on": the old toggle of the group is cleared
        // before the new one reports.
        Assert.Equal(["a on", "a off", "b on"], log);
        Click(new Vector3(0, 0, 0)); // the active one of a group that cannot be empty stays on
        Assert.True(b.Value);
        Assert.Equal(3, log.Count);

        // A silent Set still clears the rest of the group, and the toggle it clears stays silent
        // too, so the count remains 3.
        c.Set(true, notify: false);
        Assert.Equal(3, log.Count);
        Assert.False(b.Value);
        Assert.Same(c, UiToggle.GetActiveToggle(Host.Engine, 1));

        // Without this option a group keeps one toggle on. Assigning Value does notify, unlike the
        // silent Set above, hence "c off" in the log. The lone toggle has group 0, which is not
        // exclusive, so a second click turns it off.
        c.OptionCanBeNone = true;
        c.Value = false;
        Assert.Null(UiToggle.GetActiveToggle(Host.Engine, 1));
        Click(new Vector3(200, 0, 0));
        Click(new Vector3(200, 0, 0));
        Assert.Equal(["c off", "lone on", "lone off"], log.Skip(3));
        Assert.False(a.Value);
    }

    [Fact]
    public void SliderFollowsTheDragAndSnapsToSteps()
    {
        var back = Sprite(Root.Transform, "slider", Vector3.Zero, 400, 20);
        var thumb = Sprite(back.Transform, "thumb", Vector3.Zero, 20, 20);
        var slider = back.GameObject.AddComponent<UiSlider>();
        slider.Thumb = thumb.Transform;
        var values = new List<float>();
        slider.OnChange.Add(() => values.Add(UiSlider.Current!.Value));
        // Set silently, so that values[0] later comes from the press and not from this setup.
        slider.Set(0f, false);
        Host.RunFrame();

        // The bar is 400 wide and centred on 0, so the value is (x + 200) / 400: the press at -100
        // gives 0.25 and the drag's end at 100 gives 0.75. The button stays down for the checks on
        // IsHeld.
        Drag(new Vector3(-100, 0, 0), new Vector3(100, 0, 0), steps: 4, release: false);
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.True(slider.IsHeld);
        Assert.Equal(0.25f, values[0], 3);
        Assert.Equal(100f, thumb.Transform.LocalPosition.X, 2);
        // The formula would give 2 at x = 600, and the value is clamped to 1. The held slider
        // keeps following the pointer even though it has left the bar.
        Host.MoveMouse(Screen(new Vector3(600, 50, 0))); // past the end, off the widget
        Host.RunFrame();
        Host.MouseUp();
        Host.RunFrame();
        Assert.Equal(1f, slider.Value);
        Assert.False(slider.IsHeld);

        // Five steps put the stops at 0, 0.25, 0.5, 0.75 and 1.
        slider.NumberOfSteps = 5;
        Click(new Vector3(30, 0, 0)); // 0.575 snaps to 0.5
        Assert.Equal(0.5f, slider.Value);
        int n = values.Count;
        Click(new Vector3(10, 0, 0)); // still 0.5: no change handler
        Assert.Equal(n, values.Count);
    }

    /// <summary>
    /// The label is made a child before UiInput is added. No test assigns input.Label, yet they
    /// read it, so the input finds it through the hierarchy.
    /// </summary>
    private UiInput Field(string name, float y)
    {
        var back = Sprite(Root.Transform, name, new Vector3(0, y, 0), 300, 40);
        var label = new GameObject("label").AddComponent<UiLabel>();
        label.Transform.SetParent(back.Transform, false);
        label.Size = new Vector2(280, 32);
        return back.GameObject.AddComponent<UiInput>();
    }

    [Fact]
    public void TextInputEditsWithinItsLimitAndValidator()
    {
        var input = Field("name", 0);
        var other = Field("number", 100);
        other.Validation = UiInputValidation.Integer;
        input.CharacterLimit = 5;
        int changes = 0, submits = 0;
        input.OnChange.Add(() => changes++);
        input.OnSubmit.Add(() => { submits++; Assert.Same(input, UiInput.Current); });

        Click(Vector3.Zero);
        Assert.True(input.IsSelected);
        Host.Type("ab");
        Host.RunFrame();
        Host.TapKey(Key.Backspace);
        // Only "a" is left here, so the limit of 5 admits "cdef"; "g" and "h" are dropped and
        // raise no change.
        Host.Type("cdefgh");
        Host.RunFrame();
        Assert.Equal("acdef", input.Value);
        // Left moves the caret from 5 to 4, so Backspace removes the "e" before it and not the
        // last character, leaving the caret at 3.
        Host.TapKey(Key.Left);
        Host.TapKey(Key.Backspace);
        Assert.Equal("acdf", input.Value);
        Assert.Equal(3, input.CaretPosition);
        Assert.Equal(2 + 1 + 4 + 1, changes); // typed, erased, typed up to the limit, erased

        Host.TapKey(Key.Enter);
        Assert.Equal(1, submits);
        Assert.False(input.IsSelected);
        Host.Type("zz"); // no focus: nothing typed
        Host.RunFrame();
        Assert.Equal("acdf", input.Value);

        Click(new Vector3(0, 100, 0));
        Assert.True(other.IsSelected);
        // Integer validation takes a minus only at the start: "a", "." and the second "-" are
        // refused, leaving "-12".
        Host.Type("-1a.2-");
        Host.RunFrame();
        Assert.Equal("-12", other.Value);

        // The delegate takes over from the integer rule. It may replace a character, as with the
        // upper-casing here, and '\0' refuses it. Only new characters pass through it, so "-12"
        // survives.
        other.Validator = (_, _, ch) => char.IsAsciiLetter(ch) ? char.ToUpperInvariant(ch) : '\0';
        Host.Type("x9y");
        Host.RunFrame();
        Assert.Equal("-12XY", other.Value);
    }

    [Fact]
    public void TextWiderThanTheFieldScrollsToKeepTheCaretInView()
    {
        var input = Field("narrow", 0);
        var label = input.Label!;
        label.Width = 80f;
        label.FontSize = 20f;
        Click(Vector3.Zero);
        Host.Type("the quick brown fox jumps");
        Host.RunFrame();
        // Only the label's text is cut to the part around the caret; Value keeps the whole string.
        Assert.EndsWith("jumps", label.Text);
        Assert.True(label.Font.Measure(label.Text, 20f).Width <= 80f);
        Host.TapKey(Key.Home);
        Assert.StartsWith("the quick", label.Text);
        Assert.Equal("the quick brown fox jumps", input.Value);
    }

    [Fact]
    public void HeldBackspaceRepeatsAndPasswordsAreMasked()
    {
        var input = Field("pw", 0);
        input.InputType = UiInputType.Password;
        input.DefaultText = "Password";
        var label = input.Label!;
        Host.RunFrame();
        // The default text shows unmasked while the field is empty; typed characters appear as one
        // asterisk each.
        Assert.Equal("Password", label.Text);
        Click(Vector3.Zero);
        Host.Type("secret word");
        Host.RunFrame();
        Assert.Equal("***********", label.Text);
        Host.PressKey(Key.Backspace);
        // The key is down for 0.66 s. The bounds allow one deletion for the press and four to six
        // repeats, so 4 to 6 of the 11 characters may remain.
        Host.RunSeconds(0.45f + 0.04f * 5 + 0.01f);
        Host.ReleaseKey(Key.Backspace);
        Host.RunFrame();
        Assert.InRange(input.Value.Length, 11 - 1 - 6, 11 - 1 - 4);
        Assert.StartsWith("secre", input.Value);
    }
}
