/*
 * Drives the local services' screens as a player would, through mouse clicks and the back key, and
 * checks what they report to their callbacks. Click positions are fixed window coordinates, so
 * moving a button in a screen's layout means changing the numbers here. Most checks follow one
 * pattern: open a screen, run frames so that it is built and replies arrive, send input, then read
 * the callback results or the screen's state. A second class measures what an open screen
 * allocates per frame.
 */
using System.Numerics;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.Services;

namespace Zeb.Tests.Services;

/// <summary>The local services' own screens, driven with the mouse and the back key on the headless host.</summary>
public class ServiceScreensTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().WithGameBindings();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The cast gives access to OpenScreens and BannerVisible, which the tests read beside the
    /// interface's own members.
    /// </summary>
    private UiServiceScreens Screens => (UiServiceScreens)_host.Engine.Services.Get<IServiceScreens>();

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees the button go down and then up
    /// again. Each click therefore also moves the game on by two frames.
    /// </summary>
    private void Click(float x, float y)
    {
        _host.MoveMouse(new Vector2(x, y));
        _host.MouseDown();
        _host.RunFrame();
        _host.MouseUp();
        _host.RunFrame();
    }

    [Theory]
    [InlineData(402, 516, ConsentAnswer.Consent)]        // "Consent"
    [InlineData(640, 516, ConsentAnswer.DoNotConsent)]   // "Do not consent"
    [InlineData(900, 516, ConsentAnswer.Dismissed)]      // "Close"
    [InlineData(640, 300, null)]                         // on the text: nothing
    public void TheConsentFormAnswersByItsButtons(float x, float y, ConsentAnswer? expected)
    {
        // Starts as null so that "no answer yet" differs from each real answer, Dismissed
        // included.
        ConsentAnswer? got = null;
        Screens.ShowConsentForm(false, a => got = a);
        _host.RunFrame();
        Assert.True(Screens.IsShowing);
        Click(x, y);
        Assert.Equal(expected, got);
        // A click that gives no answer must leave the form open, and one that answers must close
        // it.
        Assert.Equal(expected == null, Screens.IsShowing);
    }

    [Fact]
    public void APressOnAScreenNeverReachesTheGamesUiBelow()
    {
        var root = Zeb.Engine.UI.UiRoot.Create("Game UI");
        var under = new Zeb.Engine.Core.GameObject("Game Button").AddComponent<Zeb.Engine.UI.UiSprite>();
        under.Transform.SetParent(root.Transform, false);
        // The game's button covers the whole 1280x720 window, so each click in this test would hit
        // it if nothing lay above.
        under.Size = new Vector2(1280, 720);
        under.SpriteName = "White";
        int gameClicks = 0;
        under.GameObject.AddComponent<Zeb.Engine.UI.UiButton>().OnClick.Add(() => gameClicks++);
        Click(640, 300);
        Assert.Equal(1, gameClicks); // the game's button works on its own

        Screens.ShowConsentForm(false, _ => { });
        _host.RunFrame();
        Click(640, 300); // the form's text, over the game's button
        Click(50, 50);   // outside the form, on the shade
        // Still the one click from before the form opened: neither the form's text nor the shade
        // around it let a press through.
        Assert.Equal(1, gameClicks);
    }

    private sealed class BackReader : Zeb.Engine.Core.Component
    {
        public int Backs;
        /// <summary>
        /// Counts the frames in which the game itself sees the back key, which shows whether a
        /// screen took it first.
        /// </summary>
        protected override void OnFrame() { if (Input.BackPressed) Backs++; }
    }

    [Fact]
    public void TheGameDoesNotSeeTheBackKeyAScreenTook()
    {
        var game = new Zeb.Engine.Core.GameObject("menu").AddComponent<BackReader>();
        _host.RunFrame();
        _host.TapKey(Key.Escape);
        Assert.Equal(1, game.Backs); // no screen: the game has it
        Screens.ShowConsentForm(false, _ => { });
        _host.RunFrame();
        _host.TapKey(Key.Escape);
        Assert.False(Screens.IsShowing);
        // The second press closed the form, so the count stays at the 1 from the press before it.
        Assert.Equal(1, game.Backs);
    }

    [Fact]
    public void TheBackKeyDismissesTheTopScreenOnly()
    {
        ConsentAnswer? got = null;
        Screens.ShowAchievements([]);
        // Opened last, so it lies on top of the achievements. The first back press must answer
        // this form and leave one screen open; the second closes that one.
        Screens.ShowConsentForm(true, a => got = a);
        _host.RunFrame();
        _host.TapKey(Key.Escape);
        Assert.Equal(ConsentAnswer.Dismissed, got);
        Assert.Equal(1, Screens.OpenScreens);
        _host.TapKey(Key.Escape);
        Assert.False(Screens.IsShowing);
    }

    [Theory]
    [InlineData(BannerPosition.TopCenter, 332f)]
    [InlineData(BannerPosition.BottomCenter, -332f)]
    public void TheBannerStripSitsWhereItsUnitAsks(BannerPosition position, float y)
    {
        Screens.SetBanner(true, "house ad", position);
        _host.RunFrame();
        var strip = Zeb.Engine.Core.GameObject.Find("Banner")!;
        // Local Y is measured from the middle of the 720-high canvas, with up as positive: 360 -
        // 332 = 28, so the strip's centre lies 28 units inside the top or bottom edge.
        Assert.Equal(y, strip.Transform.LocalPosition.Y, 0.01f);
        Assert.True(Screens.BannerVisible);
        Assert.False(Screens.IsShowing); // a banner is no full-window screen: the game keeps its input
        Screens.SetBanner(false, "");
        Assert.False(Screens.BannerVisible);
    }

    [Fact]
    public void AHouseInterstitialClosesOnlyAfterItsCountdown()
    {
        bool watched = false, closed = false;
        Screens.ShowFullScreenAd(new FullScreenAdShow
        {
            Placement = "MenuReturn", Rewarded = false, Seconds = 3f, Picture = "housead:poster2",
            Watched = () => watched = true, Closed = () => closed = true,
        });
        _host.RunSeconds(1f);
        Click(1150, 48); // the close button, not yet enabled
        _host.TapKey(Key.Escape);
        Assert.False(closed);
        // Together with the first second this makes 3.2 s, past the 3 s countdown. Watched must
        // then have fired by itself, while Closed still waits for the click.
        _host.RunSeconds(2.2f);
        Assert.True(watched);
        Click(1150, 48);
        Assert.True(closed);
    }

    [Fact]
    public void ARewardedAdCanBeSkippedWithoutItsReward()
    {
        int watched = 0, closed = 0;
        Screens.ShowFullScreenAd(new FullScreenAdShow
        {
            Placement = "MenuOffer", Rewarded = true, Seconds = 5f,
            Watched = () => watched++, Closed = () => closed++,
        });
        _host.RunSeconds(2f);
        Click(1150, 48);
        // Runs well past the ad's 5 s after it was closed at about 2 s, to show that the reward
        // does not arrive late.
        _host.RunSeconds(5f);
        Assert.Equal((0, 1), (watched, closed));
    }

    [Fact]
    public void TheLeaderboardScreenPagesThroughTheServiceAndResolvesNames()
    {
        var queue = _host.Engine.Services.Get<MainThreadQueue>();
        // With 30 rivals the board fills more than one page, which the paging steps below need.
        var games = new FakeGamesService(queue, GamesServiceTests.Catalog(rivals: 30));
        games.Authenticate(_ => { });
        _host.RunFrame();
        games.ReportScore(650, "xp", _ => { });
        _host.RunFrame();
        Screens.ShowLeaderboards(games, games.Store.Catalog.Leaderboards, "xp");
        // Takes several frames because names can be asked for only once the scores have arrived,
        // and replies come in through the frame's queue.
        _host.RunFrames(4);
        Assert.Equal(1, games.Replies.Calls("LoadScores"));
        Assert.Equal(1, games.Replies.Calls("LoadUsers"));
        Click(1048, 658); // "Next"
        _host.RunFrames(3);
        Assert.Equal(1, games.Replies.Calls("LoadMoreScores"));
        Click(1048, 658); // no further page: the button is off
        Assert.Equal(1, games.Replies.Calls("LoadMoreScores"));
        Click(232, 658); // "Previous"
        // Going back asks the service for a page as well, so the count rises from 1 to 2.
        Assert.Equal(2, games.Replies.Calls("LoadMoreScores"));
        Click(1058, 64); // "Close"
        Assert.False(Screens.IsShowing);
    }

    [Fact]
    public void ALateAnswerAfterTheScreenClosedIsIgnored()
    {
        var games = new FakeGamesService(_host.Engine.Services.Get<MainThreadQueue>(), GamesServiceTests.Catalog());
        games.Authenticate(_ => { });
        _host.RunFrame();
        // Set only after signing in, so that the sign-in is still answered and just the
        // leaderboard's request is held back.
        games.Replies.Mode = FakeReply.NeverAnswer;
        Screens.ShowLeaderboards(games, games.Store.Catalog.Leaderboards, null);
        _host.RunFrame();
        _host.TapKey(Key.Escape);
        games.Replies.ReleaseHeld();
        _host.RunFrames(2);
        Assert.False(Screens.IsShowing);
        // User names are requested after scores arrive, so zero calls shows that the released
        // scores did not carry on the closed screen's work.
        Assert.Equal(0, games.Replies.Calls("LoadUsers"));
    }
}

/// <summary>
/// Opens one screen per case, lets it settle and then measures the managed memory that its frames
/// allocate.
/// </summary>
public class ServiceScreensAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().WithGameBindings();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("leaderboard")]
    [InlineData("achievements")]
    [InlineData("ad")]
    [InlineData("banner")]
    public void AnOpenScreenAllocatesNothingPerFrame(string screen)
    {
        var screens = _host.Engine.Services.Get<IServiceScreens>();
        var games = new FakeGamesService(_host.Engine.Services.Get<MainThreadQueue>(), GamesServiceTests.Catalog(rivals: 30));
        games.Authenticate(_ => { });
        _host.RunFrame();
        switch (screen)
        {
            case "leaderboard": screens.ShowLeaderboards(games, games.Store.Catalog.Leaderboards, null); break;
            case "achievements": screens.ShowAchievements(games.Store.ListAchievements()); break;
            case "ad":
                // The 60 s countdown keeps the ad counting through both the warm-up and the
                // measured frames.
                screens.ShowFullScreenAd(new FullScreenAdShow { Placement = "p", Rewarded = true, Seconds = 60f, Watched = () => { }, Closed = () => { } });
                break;
            default: screens.SetBanner(true, "house ad"); break;
        }
        _host.MoveMouse(new System.Numerics.Vector2(640, 400));
        _host.RunFrames(120); // answers arrive, text atlases and buffers grow
        // The counter covers this thread alone, which fits because RunFrame does the main-thread
        // work on the calling thread. It counts bytes handed out, so a garbage collection in
        // between does not lower it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(60);
        // Whole-number division: one 24-byte object per frame gives 24 and fails, while a total
        // below 60 bytes over the 60 frames gives 0.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
        Assert.True(perFrame == 0, screen + " allocates " + perFrame + " bytes a frame");
    }
}
