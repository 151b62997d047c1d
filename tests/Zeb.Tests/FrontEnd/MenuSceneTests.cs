/*
 * Checks the menu scene as a whole: when its first sheet opens, how the camera, the back key and
 * the profile name behave, what a resting frame allocates, and how the title's showcase and
 * figures act. Each test builds its own MenuFixture, whose callback prepares the player before the
 * scene loads. State that the menu reads while opening therefore belongs in that callback, and
 * later changes must come before the sheet or model that depends on them.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Rendering;
using Zeb.Foundation;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

public sealed class MenuSceneTests
{
    [Fact]
    public void The_first_sheet_opens_on_the_fifth_frame_after_the_first_without_a_fade_out()
    {
        using var f = new MenuFixture();
        long first = -1;
        f.Host.RunUntil(() =>
        {
            // InitFrame is negative until the menu has set it. Its first valid value is taken
            // once, less five: an InitFrame of 6 gives a first frame of 1.
            if (first < 0 && f.Menu.InitFrame >= 0) first = f.Menu.InitFrame - 5;
            return f.Sheets.ActiveSheet != null;
        }, 30, "the first sheet");
        // The sheet must be seen right after the frame numbered InitFrame, when FrameCount is
        // already one further: 7 for an InitFrame of 6.
        Assert.Equal(first + 5, f.Engine.Time.FrameCount - 1);
        Assert.Equal("Welcome", f.Active);
        f.WaitFor("Welcome");
        // A new game is not on the old progression: the name is the games service's, none when signed out.
        Assert.Equal(WelcomSheet.NoProfileText, f.Sheet<WelcomSheet>().ProfileName!.Text);
        Assert.Equal("Continue", f.Focused); // the first control takes the focus at the end of the fade-in
    }

    /// <summary>
    /// The first case sits on the boundary, as 2560 / 1280 is exactly 2, so the limit itself counts
    /// as wide. 1280 / 720 is about 1.78 and keeps the 55 degree view.
    /// </summary>
    [Theory]
    [InlineData(2560, 1280, 50f)]
    [InlineData(1280, 720, 55f)]
    public void A_screen_twice_as_wide_as_high_or_wider_gets_the_narrower_view(int w, int h, float fov)
    {
        using var f = new MenuFixture(w, h);
        f.Host.RunFrame();
        Assert.Equal(fov, f.Menu.MenuCamera!.FieldOfView);
    }

    [Fact]
    public void The_back_key_returns_to_the_title_and_is_refused_during_a_fade()
    {
        using var f = new MenuFixture();
        f.WaitFor("Welcome");
        var opt = f.Find("Welcome", "Options");
        f.Click(opt);
        // Click leaves the pointer over the widget, so it is still the hovered object while the
        // fade runs.
        Assert.Equal("Options", Zeb.Engine.UI.UiSystem.Of(f.Engine).HoveredObject?.Name);
        f.WaitFor("Options");
        f.Host.TapKey(Key.Escape);
        Assert.True(f.Sheets.IsFading);
        f.Host.TapKey(Key.Escape); // during the fade: nothing
        f.WaitFor("Welcome");
        Assert.Equal("Welcome", f.Active);
    }

    [Fact]
    public void After_a_drive_the_menu_opens_on_the_results_and_a_profile_name_shows_as_typed()
    {
        using var f = new MenuFixture(before: p =>
        {
            p.SaveGameLoaded = true;
            Globals.ProgressionMultiplier = 1f; // the old progression shows the profile's own name
            p.ActiveProfile.Name = "[ff0000]Boss";
            p.MenuMode = MenuMode.eCompleted;
        });
        f.WaitFor("Completed");
        f.Sheets.ActivateSheet(f.Sheet<WelcomSheet>());
        f.WaitFor("Welcome");
        // The opening bracket is doubled in the label's source text, so processing yields one
        // literal bracket instead of reading a colour code from the name.
        Assert.Equal("[[ff0000]Boss", f.Sheet<WelcomSheet>().ProfileName!.Text);
        Assert.Equal("[ff0000]Boss", f.Sheet<WelcomSheet>().ProfileName!.ProcessedText);
    }

    [Theory]
    [InlineData("Welcome")]
    [InlineData("Cars")]
    public void The_menu_at_rest_allocates_nothing_a_frame(string sheet)
    {
        var o = new LaunchOptions();
        o.Set("sheet", sheet);
        using var f = new MenuFixture(options: o, before: p => p.SaveGameLoaded = true);
        f.WaitFor(sheet);
        f.Host.RunFrames(300); // previews loaded, tweens done, the displays' marquee cached
        // This counter covers the calling thread only and does not fall when garbage is collected,
        // so a collection in between cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_title_shows_the_vehicle_without_a_paint_texture_and_only_the_waving_figure_stops()
    {
        using var f = new MenuFixture(before: p => p.SaveGameLoaded = true);
        f.Host.RunFrame();
        // The asset is cleared before the showcase vehicle is waited for, so the model is built
        // without a paint texture.
        f.Menu.Data.GetVehicle(0).GetActivePaint()!.Asset = "";
        f.WaitFor("Welcome");
        var t = f.Sheet<WelcomSheet>();
        f.Host.RunUntil(() => t.ShowcaseVehicle != null, 120, "the showcase vehicle");
        Assert.False(t.Loading!.ActiveSelf);
        var paint = t.ShowcaseVehicle!.GetComponent<MenuVehicleModel>()!.Paint!;
        Assert.NotNull(paint.MainTexture); // the model's own paint stays

        // With the flag cleared on the figures, the one that Wave picks can be told from the rest.
        foreach (var a in t.Characters) a!.SetBool("Wave", false);
        var other = t.Characters[0]!;
        t.Wave();
        var waving = t.ActiveWave!;
        // Wave may pick the first figure, and the bystander has to be a different one.
        if (waving == other) other = t.Characters[1]!;
        other.SetBool("Wave", true); // set by someone else: not the title's to clear
        Assert.True(waving.GetBool("Wave"));
        f.Host.RunSeconds(0.12f);
        Assert.False(waving.GetBool("Wave"));
        Assert.True(other.GetBool("Wave"));
        Assert.InRange(t.NextWaveIn, 1.8, 10);
    }
}
