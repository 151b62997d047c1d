/*
 * Walks the composed game through its menus on a headless host and checks which sheet, scene or
 * player setting comes out at the end. Three of the tests run twice, and Press hides whether the
 * step is a mouse click or a walk of the keyboard focus. A press that changes the sheet only
 * starts a fade, so WaitFor or RunUntil has to follow before the next sheet is used. Limits are
 * counted in frames, and running out of them fails the test.
 */
using Zeb.Engine.Input;
using Zeb.Foundation;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

/// <summary>The game as a player meets it, once with the mouse and once with the keys alone.</summary>
public sealed class MenuClickThroughTests
{
    /// <summary>
    /// With keys, the route starts from whichever control has the focus now, and KeyTo throws
    /// unless it ends on the named control. A route therefore depends on the press before it. With
    /// the mouse the route is ignored and the sheet name is used to find the widget.
    /// </summary>
    private static void Press(MenuFixture f, bool keys, string sheet, string control, params Key[] route)
    {
        if (keys) f.KeyTo(control, route);
        else f.Click(sheet, control);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_launch_through_the_intro_and_the_title_to_the_first_drive(bool keys)
    {
        // Leaving the menu unopened lets the run start from the game's own first scene.
        using var f = new MenuFixture(open: false);
        // Longer frames cover more game time within a frame limit: 1500 frames at 1/30 s are 50
        // seconds.
        f.Host.FrameTime = 1f / 30f;
        f.Host.LoadScene(ZebGame.FirstScene);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "Menu", 1500, "the menu after the intro");
        f.WaitFor("Welcome");
        Assert.Equal(0, f.Player.XP);

        Press(f, keys, "Welcome", "Continue");
        f.WaitFor("SelectInput"); // a first drive asks for the control scheme
        Press(f, keys, "SelectInput", "Buttons", Key.Right);
        Assert.Equal(InputMode.eButtons, f.Player.InputMode);
        Press(f, keys, "SelectInput", "Next", Key.Down);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "LevelLoader", 200, "the loading scene");
        Assert.NotNull(f.Player.ActiveMission);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Options_and_back(bool keys)
    {
        using var f = new MenuFixture();
        f.WaitFor("Welcome");
        Press(f, keys, "Welcome", "Options", Key.Down, Key.Down);
        f.WaitFor("Options");
        var opt = f.Sheet<OptionsSheet>();
        Press(f, keys, "Options", "Low", Key.Down, Key.Down, Key.Down, Key.Down, Key.Right, Key.Up, Key.Up);
        Assert.Equal(ZEBQuality.eLow, f.Player.GameQuality);
        // This route begins on Low, where the previous press left the focus.
        Press(f, keys, "Options", "Back", Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Left);
        f.WaitFor("Welcome");
        // The player's setting was checked with the sheet still open; the renderer's level is read
        // only after leaving it.
        Assert.Equal(0, Zeb.Engine.Rendering.RenderWorld.Of(f.Engine).Quality.LevelIndex);
        Assert.False(opt.IsSheetVisible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_title_through_the_garage_and_the_missions_to_the_loading_scene(bool keys)
    {
        // Earned XP and a chosen gearbox let Next on the missions go straight to the loading
        // scene, with no question sheet in between.
        using var f = new MenuFixture(before: p => { p.SaveGameLoaded = true; p.XP = 50; p.Gearbox = GearboxType.eManual; });
        f.WaitFor("Welcome");
        Press(f, keys, "Welcome", "Garage", Key.Down);
        f.WaitFor("Cars");
        Assert.StartsWith("Vehicle", f.Focused); // the centred vehicle
        Press(f, keys, "Cars", "Next", Key.Down, Key.Down, Key.Down);
        f.WaitFor("Missions");
        Press(f, keys, "Missions", "Next", Key.Down, Key.Down, Key.Down, Key.Right, Key.Right, Key.Right);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "LevelLoader", 120, "the loading scene");
    }

    [Fact]
    public void A_finished_drive_comes_back_to_the_results_and_on_to_the_garage()
    {
        using var f = new MenuFixture(before: p => { p.SaveGameLoaded = true; p.XP = 50; p.Gearbox = GearboxType.eAutomatic; });
        f.Host.FrameTime = 1f / 30f;
        f.WaitFor("Welcome");
        // ActiveLevel takes a position in the vehicle's list, not a LevelID, so the ID is looked
        // up first.
        var training = f.Menu.Data.GetVehicle(0).Levels.ToList().FindIndex(l => l.LevelID == 2);
        var v = f.Menu.Data.GetVehicle(0);
        v.ActiveLevel = training;
        v.Levels[training].MaxMission = 0;
        f.Click("Welcome", "Continue");
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "TrainingTrack", 400, "the training track");
        var gm = f.Engine.Scenes.FindObjectOfType<Zeb.Transport.BusGameManager>()!;
        // Thirty frames of 1/30 s give the drive one second before it is reported as completed.
        f.Host.RunFrames(30);
        gm.OnMissionCompleted(true);
        // The scene name is tested first, so the sheet manager is not looked up while another
        // scene is active.
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "Menu" && f.Sheets.ActiveSheet != null, 900, "the menu after the drive");
        f.WaitFor("Completed");
        Assert.NotNull(f.Sheet<CompletedSheet>().DriveStats);
        f.Click("Completed", "Next");
        // Any of these four sheets may follow the results. Only the active sheet is checked here,
        // not the end of its fade.
        f.Host.RunUntil(() => f.Active is "Cars" or "Missions" or "Teaser" or "Rate", 200, "the sheet after the results");
    }
}
