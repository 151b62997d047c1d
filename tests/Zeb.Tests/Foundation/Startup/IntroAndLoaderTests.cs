/*
 * Tests the start of the game, from the intro through the loading scene to the menu, with
 * simulated frames. IntroTests swaps in a fake games service and a fixed device id, opens the
 * intro with a player of its own and watches when the intro lets go: it waits for both the fade
 * and the loaded save. LoaderTests checks the loading scene alone, with a small scene that reports
 * its progress in four steps. The two classes meet in Globals.NextLevelName, a static value that
 * names the scene the loader opens and is empty once used, so it is set before each run.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

public class IntroTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly FakeGamesService _games;
    private readonly LocalPlayer _player = new() { SaveConstantOverride = StoreFixture.Constant };
    private readonly List<string> _log = new();
    /// <summary>
    /// The test's own thread, remembered so that OnLog can tell its messages from others.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public IntroTests()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f, compose: ZebGame.Compose);
        // The host must exist first, because the fake answers through its main-thread queue. The
        // replacements are registered before a scene loads, so the intro finds them and not the
        // composed services.
        _games = new FakeGamesService(_host.Engine.Services.Get<MainThreadQueue>());
        _host.Engine.Services.Register<IGamesService>(_games);
        _host.Engine.Services.Register<IDeviceInfo>(new TestDevice("device-A"));
        Log.Message += OnLog;
        Globals.NextLevelName = "Menu";
    }

    /// <summary>
    /// Log.Message is static, so messages of hosts in tests that run in parallel arrive here too.
    /// Those come on other threads and are ignored.
    /// </summary>
    private void OnLog(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId == _thread) lock (_log) _log.Add(text);
    }

    public void Dispose()
    {
        // The static event would otherwise keep this instance alive and go on feeding its list.
        Log.Message -= OnLog;
        _host.Dispose();
    }

    /// <summary>
    /// The player is put in after the scene has loaded but before a frame runs, so the intro works
    /// with this player from its first frame.
    /// </summary>
    private IntroManager OpenIntro()
    {
        _host.LoadScene(ZebGame.FirstScene);
        var intro = _host.Engine.Scenes.FindObjectOfType<IntroManager>()!;
        intro.Player = _player;
        return intro;
    }

    private string Scene => _host.Engine.Scenes.ActiveScene.Name;

    [Fact]
    public void Without_a_games_service_answer_it_gives_up_after_twenty_seconds_of_capped_frames()
    {
        _games.Replies.Set("Authenticate", FakeReply.NeverAnswer);
        _host.FrameTime = 0.25f; // each frame counts only 0.1 s towards the give-up
        var intro = OpenIntro();

        // 199 frames at 0.1 s each count as 19.9 s, just short of the limit, although 49.75 s have
        // passed on the host's clock. The 3 frames run later cross it.
        _host.RunFrames(199);
        Assert.DoesNotContain("Play Games timeout, starting with the local save", _log);
        Assert.False(_player.SaveGameLoaded);
        Assert.True(intro.CanLoadLevel); // the fade is long over: only the service holds it up
        Assert.Equal(ZebGame.FirstScene, Scene);

        var loaded = new List<string>();
        _host.Engine.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);
        _host.RunFrames(3);
        Assert.Contains("Play Games timeout, starting with the local save", _log);
        Assert.False(_player.UseCloudSaves);
        Assert.True(_player.SaveGameLoaded);
        // The first scene loaded after the give-up is the loading scene, not the menu itself.
        Assert.Equal("LevelLoader", loaded[0]);
    }

    [Fact]
    public void The_intro_caps_the_frame_rate_at_thirty_and_keeps_the_screen_awake()
    {
        var screen = ScreenSettings.Of(_host.Engine);
        Assert.Equal((ScreenSettings.HostDefault, false), (screen.TargetFrameRate, screen.NeverSleep));
        OpenIntro();
        _host.RunFrame();
        Assert.Equal((30, true), (screen.TargetFrameRate, screen.NeverSleep));
        // At 60 frames a second this allows 20 s, well above the 13 s or less the intro takes.
        _host.RunUntil(() => Scene == "LevelLoader", 60 * 20, "the loading scene");
        _host.RunFrame();
        // The cap was the intro's; the screen stays awake for the drives to come.
        Assert.Equal((ScreenSettings.HostDefault, true), (screen.TargetFrameRate, screen.NeverSleep));

        // The desktop's cap: the launch option wins (0 lifts it), then the game's request, then the monitor's rate.
        Assert.Equal(0, ScreenSettings.ChooseFrameCap(0, 30, 60));
        // The arguments are the launch option, the game's request and the monitor's rate. null
        // means that no option was given, which differs from 0.
        Assert.Equal(144, ScreenSettings.ChooseFrameCap(144, 30, 60));
        Assert.Equal(30, ScreenSettings.ChooseFrameCap(null, 30, 60));
        Assert.Equal(60, ScreenSettings.ChooseFrameCap(null, ScreenSettings.HostDefault, 60));
    }

    [Fact]
    public void The_gate_waits_for_the_title_fade_when_everything_else_is_ready_early()
    {
        var intro = OpenIntro();
        double titleAt = -1, readyAt = -1;
        // The condition is checked as frames go by, so it also serves to note the first moment of
        // each event; -1 means not seen yet.
        _host.RunUntil(() =>
        {
            if (titleAt < 0 && !intro.Fade.ShowLogo) titleAt = _host.Engine.Time.Time;
            if (readyAt < 0 && _player.SaveGameLoaded) readyAt = _host.Engine.Time.Time;
            return Scene == "LevelLoader";
        }, 60 * 20, "the loading scene");
        double end = _host.Engine.Time.Time;

        // The save is ready some 12 s before the intro ends, which shows that only the fade holds
        // the gate.
        Assert.InRange(readyAt, 0, 0.2);     // signed in, cloud read and save loaded within a few frames
        Assert.True(_player.Services);
        Assert.InRange(titleAt, 3.1, 3.25);  // logo: 1.33 s in, 0.5 s held, 1.33 s out
        Assert.InRange(end, 12.4, 13.0);     // title: slow start, 2 s held, out
        Assert.Contains(_log, l => l.StartsWith("Authenticated: True, ID: "));

        _host.RunUntil(() => Scene == "Menu", 120, "the menu");
        Assert.NotNull(GameObject.Find(IntroManager.GameDataName)); // the game data outlives the intro
    }

    [Fact]
    public void The_logo_and_title_colours_follow_the_fade()
    {
        var intro = OpenIntro();
        var logo = intro.LogoMat!;
        _host.RunFrame();
        Assert.InRange(logo.Color.R, 0f, 0.02f); // starts from opaque black
        Assert.Equal(1f, logo.Color.A);
        // The logo is full from about 1.33 s to 1.83 s, so 1.5 s falls into the time it is held.
        _host.RunSeconds(1.5f); // held at full
        Assert.Equal(intro.LogoColor, logo.Color);
        Assert.Equal(1f, intro.Light!.Intensity);
        Assert.False(intro.GameName!.GameObject.ActiveSelf);
        // About 3.5 s have passed. The logo was over at about 3.17 s, so the title has just begun
        // to fade in.
        _host.RunSeconds(2f);
        Assert.False(intro.Logo!.ActiveSelf);
        Assert.True(intro.GameName.GameObject.ActiveSelf);
        float k = intro.Fade.K;
        Assert.InRange(k, 0.01f, 0.99f);
        // The title fades as a grey of strength k with full alpha, so it comes out of black and
        // not out of transparency.
        Assert.Equal(new Color(k, k, k, 1f), intro.GameName.Color);
    }

    [Fact]
    public void The_back_key_quits_from_the_intro()
    {
        OpenIntro();
        _host.RunFrame();
        // The key press is only seen by the next frame, so one has to run before the check.
        _host.PressKey(Zeb.Engine.Input.Key.Escape);
        _host.RunFrame();
        Assert.True(_host.Engine.QuitRequested);
    }

    [Fact]
    public void A_failed_sign_in_goes_on_with_the_local_save()
    {
        var res = _host.Engine.Services.Get<ContentResources>();
        // Saving needs the game data tables, which exist here before the intro has been opened,
        // under the name the intro uses.
        var gdp = GameObject.Instantiate(Zeb.Content.GameData.GameDataTables.CreateTemplate(
            res.ReadText(Zeb.Content.GameData.GameDataTables.VehiclesFile), res.ReadText(Zeb.Content.GameData.GameDataTables.LevelsFile)));
        gdp.Name = IntroManager.GameDataName;
        // A second player writes the save, so "kept" can reach the tested player only by being
        // loaded.
        var writer = new LocalPlayer { SaveConstantOverride = StoreFixture.Constant, LCDShort = "kept" };
        writer.Save(gdp.GetComponent<GameDataProperties>());
        _games.SignInResult = SignInStatus.NetworkError;
        OpenIntro();
        _host.RunFrames(5);
        Assert.False(_player.Services);
        Assert.False(_player.UseCloudSaves);
        Assert.True(_player.SaveGameLoaded);
        Assert.Equal("kept", _player.LCDShort);
    }
}

public class LoaderTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _log = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public LoaderTests()
    {
        _host = new HeadlessHost(frameTime: 0.1f, compose: ZebGame.Compose);
        _host.Engine.Scenes.Register(new DelegateSceneBuilder("Slow", Slow));
        Log.Message += OnLog;
    }

    /// <summary>
    /// Each yield hands back the progress so far, 0.25 to 1, and so spreads the build over several
    /// steps that the loader can show.
    /// </summary>
    private static IEnumerable<float> Slow(SceneContext _)
    {
        new GameObject("SlowThing");
        for (int i = 1; i <= 4; i++) yield return i * 0.25f;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId == _thread) lock (_log) _log.Add(text);
    }

    public void Dispose()
    {
        Log.Message -= OnLog;
        // The tests here change this static value, so it goes back to the menu for those that
        // follow.
        Globals.NextLevelName = "Menu";
        _host.Dispose();
    }

    /// <summary>
    /// 12.5 goes down to 12 and 37.5 goes up to 38, each to the even neighbour.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "Loading... 12%")]
    [InlineData(0.375f, "Loading... 38%")]
    [InlineData(0f, "Loading... 0%")]
    [InlineData(1f, "Loading... 100%")]
    public void Progress_reads_in_whole_percent_with_halves_to_even(float progress, string text)
        => Assert.Equal(text, LevelLoader.ProgressText(progress));

    /// <summary>
    /// The width follows the screen's shape: 2400 * 720 / 1080 = 1600.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1600)]
    [InlineData(1920, 1080, 1280)]
    [InlineData(2340, 1080, 1560)]
    public void Low_quality_switches_to_720_lines_at_the_screen_aspect(int w, int h, int expected)
        => Assert.Equal((expected, 720), LevelLoader.LowQualityResolution(w, h));

    private LevelLoader Open()
    {
        _host.LoadScene("LevelLoader");
        return _host.Engine.Scenes.FindObjectOfType<LevelLoader>()!;
    }

    [Fact]
    public void Half_a_second_after_opening_it_loads_the_next_scene_in_the_background_and_shows_its_progress()
    {
        Globals.NextLevelName = "Slow";
        var loader = Open();
        // Four frames of 0.1 s make 0.4 s, still inside the half second of waiting, so no load has
        // begun.
        _host.RunFrames(4);
        Assert.Null(loader.Operation);
        Assert.Equal("Loading... 0%", loader.ProgressLabel!.Text);
        Assert.Contains(loader.Hint!.Text, loader.HintTexts);

        var seen = new List<string>();
        // The label is noted on every check, because the progress in between is gone once the
        // scene has changed.
        _host.RunUntil(() => { seen.Add(loader.ProgressLabel.Text); return _host.Engine.Scenes.ActiveScene.Name == "Slow"; }, 50, "the next scene");
        // The loader takes the name out when it uses it, so a later visit does not load the same
        // scene again by accident.
        Assert.Equal("", Globals.NextLevelName);
        Assert.Contains("Loading... 45%", seen); // halfway through the build (builds count up to 90%)
        Assert.NotNull(GameObject.Find("SlowThing"));
        Assert.Null(GameObject.Find("LevelLoader"));
    }

    [Theory]
    [InlineData("", "No scene to load next; loading Menu")]
    [InlineData("NoSuchLevel", "No scene named 'NoSuchLevel'; loading Menu")]
    public void Without_a_usable_next_scene_it_loads_the_menu(string next, string message)
    {
        // Neither an empty name nor an unknown one stops the loader: both lead to the menu, each
        // with its own log message.
        Globals.NextLevelName = next;
        Open();
        _host.RunUntil(() => _host.Engine.Scenes.ActiveScene.Name == "Menu", 50, "the menu");
        Assert.Contains(message, _log);
        Assert.NotNull(GameObject.Find("_Menu_"));
    }
}
