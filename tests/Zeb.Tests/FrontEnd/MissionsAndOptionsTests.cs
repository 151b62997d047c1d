/*
 * Tests what the mission, map, gearbox, option and teaser sheets do to the player, the globals and
 * the next scene. On opens the menu directly on one sheet through a launch option, and most tests
 * then call the sheet's button handlers instead of clicking. The handlers' direct effects can be
 * checked at once, while a change of sheet or scene needs frames to run. Said accepts a banner
 * text that is showing or still queued, so the tests need not wait for the banner.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using Zeb.Tests.Foundation;
using Zeb.Foundation;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

public sealed class MissionsAndOptionsTests
{
    /// <summary>
    /// The returned menu has not reached its sheet yet, so callers wait for it and dispose of the
    /// fixture. The caller's own changes run after SaveGameLoaded is set and can override it.
    /// </summary>
    private static MenuFixture On(string sheet, Action<LocalPlayer>? before = null)
    {
        var o = new LaunchOptions();
        o.Set("sheet", sheet);
        var f = new MenuFixture(options: o, before: p => { p.SaveGameLoaded = true; before?.Invoke(p); });
        return f;
    }

    /// <summary>Whether the banner shows the text or will show it next.</summary>
    private static bool Said(MenuFixture f, string text) =>
        f.Sheets.Notification!.Waiting.Contains(text) || f.Engine.Scenes.Find("UI/Banner Area/Notification")?.GetComponent<Zeb.Engine.UI.UiLabel>()?.Text == text;

    /// <summary>
    /// A count of 1 selects the singular. The -1 rows belong to modes whose text has no count, and
    /// Custom wins over both mode and count: a bus mission with 4 stops still says "Build your own
    /// route!".
    /// </summary>
    [Theory]
    [InlineData(GameMode.eBus, 1, false, "1 bus stop!")]
    [InlineData(GameMode.eBus, 6, false, "6 bus stops!")]
    [InlineData(GameMode.eTaxi, 1, false, "1 passenger to serve!")]
    [InlineData(GameMode.eTaxi, 3, false, "3 passengers to serve!")]
    [InlineData(GameMode.eFreedrive, -1, false, "Free drive!")]
    [InlineData(GameMode.eRace, -1, false, "Reach finish in time!")]
    [InlineData(GameMode.eBus, 4, true, "Build your own route!")]
    public void Each_mission_announces_itself(GameMode mode, int stops, bool custom, string text) =>
        Assert.Equal(text, MissionsSheet.MissionText(new MissionData { Mode = mode, MaxStops = stops, Custom = custom }));

    [Fact]
    public void Day_night_cycles_back_to_automatic_and_rain_flips_with_its_icon()
    {
        using var f = On("Missions");
        f.WaitFor("Missions");
        var s = f.Sheet<MissionsSheet>();
        var level = s.Vehicle!.GetActiveLevel();
        // From 2 the next press wraps round to 0, which is the automatic setting.
        level.DayTime = 2;
        s.OnDayNightButton();
        Assert.Equal(0, level.DayTime);
        Assert.True(Said(f, "Automatic Day / Night"));
        Assert.Equal("Time_Auto", s.DayNightSprite!.SpriteName);
        // Rain has to be on at the start, or the press below would not be seen to turn it off.
        Assert.True(f.Player.Weather);
        s.OnWeatherButton();
        Assert.False(f.Player.Weather);
        Assert.True(Said(f, "Rain disabled"));
        Assert.Equal("Clouds_Button", s.WeatherSprite!.SpriteName);
        // Twelve buttons per level, as the tables have.
        Assert.Equal(12, s.Levels[0].GameObject.GetComponent<WidgetHelper>()!.Objects.Count(o => o!.ActiveSelf));
    }

    [Fact]
    public void On_the_snowy_level_rain_is_always_on_and_its_button_off()
    {
        // Vehicle 4 drives level 4 second; it is made the player's, on that level.
        using var f = On("Missions", p => { p.VehicleID = 4; p.AddVehicle(4); });
        // One frame runs before the menu's data is changed, which still leaves the change ahead of
        // the opening of the sheet.
        f.Host.RunFrame();
        var v = f.Menu.Data.GetVehicle(4);
        // This is a position, not an ID: the vehicle's second entry is the level with LevelID 4.
        v.ActiveLevel = 1;
        v.Levels[1].MaxMission = 0;
        // The player's choice is set against the expected result, so the rain icon below can only
        // come from the level.
        f.Player.Weather = false;
        f.WaitFor("Missions");
        var s = f.Sheet<MissionsSheet>();
        Assert.Equal(4, v.GetActiveLevel().LevelID);
        Assert.Equal("Rain_Button", s.WeatherSprite!.SpriteName);
        Assert.False(s.WeatherBtn!.IsEnabled);
    }

    [Fact]
    public void A_first_drive_goes_through_the_control_scheme_and_the_scene_follows_the_level()
    {
        using var f = On("Missions", p => p.Gearbox = GearboxType.eAutomatic);
        f.WaitFor("Missions");
        var s = f.Sheet<MissionsSheet>();
        var v = s.Vehicle!;
        v.Levels[0].ActiveMission = 3; // a mission run before and marked done
        v.Levels[0].MaxMission = 3;
        v.Levels[0].LevelData.Missions[3].Success = true;
        s.OnNextButton();
        // The scene name and the mission are settled inside the button call, before the control
        // scheme is asked for.
        Assert.Equal("IW_World", Globals.NextLevelName);
        Assert.Same(v.Levels[0].LevelData.Missions[3], f.Player.ActiveMission);
        // Starting a mission again clears its earlier success.
        Assert.False(f.Player.ActiveMission!.Success);
        f.WaitFor("SelectInput");

        int training = v.Levels.ToList().FindIndex(l => l.LevelID == 2);
        v.ActiveLevel = training;
        v.Levels[training].MaxMission = 0;
        v.Levels[training].ActiveMission = 0;
        // With XP above zero this is no longer a first drive, so Next leads to the loading scene
        // and not to SelectInput.
        f.Player.XP = 10;
        f.Sheets.ActivateSheet(s);
        f.WaitFor("Missions");
        // Set once more now that the sheet is open, so the training level is the active one when
        // Next reads it.
        v.ActiveLevel = training;
        s.OnNextButton();
        Assert.Equal("TrainingTrack", Globals.NextLevelName);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "LevelLoader", 60, "the loading scene");
    }

    [Fact]
    public void The_map_choice_drives_the_fixed_town_map()
    {
        using var f = On("MapSelection");
        f.WaitFor("MapSelection");
        f.Sheet<MapSelectionSheet>().OnNextButton();
        Assert.Equal("BusPro", Globals.NextLevelName);
    }

    [Fact]
    public void The_first_run_asks_the_gearbox_while_none_is_chosen_and_keeps_none_when_left_untouched()
    {
        using var f = On("Welcome", p => p.Gearbox = GearboxType.eNone);
        f.WaitFor("Welcome");
        // With some XP but no gearbox chosen, Continue leads to the gearbox question.
        f.Player.XP = 5;
        f.Sheet<WelcomSheet>().OnContinueButton();
        f.WaitFor("Gearbox");
        var g = f.Sheet<GearboxSheet>();
        Assert.True(g.Gearbox[0]!.Value); // "not chosen" shows the first choice
        Assert.Same(f.Sheet<WelcomSheet>(), g.PrevSheet);
        g.OnNextButton();
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "LevelLoader", 60, "the loading scene");
        // The toggle that was shown as on is only a display default; leaving the sheet does not
        // store it as the player's choice.
        Assert.Equal(GearboxType.eNone, f.Player.Gearbox);
    }

    [Fact]
    public void Options_reach_the_volumes_the_sensitivity_and_the_quality_level()
    {
        using var f = On("Options");
        f.WaitFor("Options");
        var o = f.Sheet<OptionsSheet>();
        var music = f.Engine.Scenes.Find(MenuMusicFade.MusicObject)!.GetComponent<Zeb.Engine.Audio.AudioSource>()!;
        // A volume this close to zero switches the music source off, yet the player's setting
        // keeps the exact value. At 0.02 the source is on again.
        o.Music!.Value = 0.005f;
        Assert.False(music.Enabled);
        Assert.Equal(0.005f, f.Player.MusicVolume);
        o.Music.Value = 0.02f;
        Assert.True(music.Enabled);
        Assert.Equal(0.02f, music.Volume);
        o.SoundFx!.Value = 0.3f;
        Assert.Equal(0.3f, f.Player.SoundFxVolume);
        // Low is the third toggle but quality level 0, so the toggle's index is not the level's
        // index.
        o.Quality[2]!.Value = true; // low
        Assert.True(Said(f, "Quality: low"));
        o.OnNextButton();
        f.WaitFor("AdvOptions");
        // The new level is checked in the renderer only after the options sheet has been left.
        Assert.Equal(0, Zeb.Engine.Rendering.RenderWorld.Of(f.Engine).Quality.LevelIndex);
        Assert.Equal(0, Globals.QualityLevel);

        var adv = f.Sheet<AdvOptionsSheet>();
        adv.SteeringSensitivity!.Value = 0.75f;
        // The slider's value is doubled: 0.75 becomes a sensitivity of 1.5, shown as 150%.
        Assert.Equal("150.00%", adv.SensitivityLbl!.Text);
        Assert.Equal(1.5f, f.Player.SSensitivity);

        // The loading scene takes a 1080-line screen down to 720 lines on low quality.
        var device = new TestDevice("d") ;
        device.SetResolution(1920, 1080, true);
        // The device must be registered before the scene loads, because the resolution is expected
        // to have changed as soon as LoadScene returns. The width follows the height: 1920 * 720 /
        // 1080 = 1280.
        f.Engine.Services.Register<IDeviceInfo>(device);
        f.Host.LoadScene("LevelLoader");
        Assert.Equal((1280, 720), (device.ScreenWidth, device.ScreenHeight));
    }

    [Fact]
    public void The_teaser_counts_down_and_closes_by_itself_after_about_four_and_a_half_seconds()
    {
        using var f = On("Teaser", p => p.XP = 100);
        f.WaitFor("Teaser");
        var t = f.Sheet<TeaserSheet>();
        Assert.True(t.ShownIndex >= 0);
        // The clock starts once the sheet has fully faded in, and it is read from the engine's
        // time.
        double start = f.Engine.Time.Time;
        f.Host.RunUntil(() => !t.CountingDown, 600, "the teaser to close");
        double took = f.Engine.Time.Time - start;
        Assert.InRange(took, 4.3, 4.7);
        Assert.Equal("", t.CloseLabel!.Text);
    }
}
