/*
 * Exercises the ad services on a headless engine, using the house mediation taken from the
 * engine's services and a fake whose replies each test scripts. Watch turns a unit's events into
 * strings in one shared list, so a test can assert both what fired and in which order. A test
 * starts the mediation, loads a unit and runs frames until the answer arrives. It then shows the
 * ad and ends it through the scripted screens or the fake.
 */
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;

namespace Zeb.Tests.Services;

public class AdsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedScreens _screens = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// Runs before a test body resolves the mediation, so house ads land on the scripted screens,
    /// where the test can inspect and finish them.
    /// </summary>
    public AdsTests() => _host.Engine.Services.Register<IServiceScreens>(_screens);

    public void Dispose() => _host.Dispose();

    private MainThreadQueue Queue => _host.Engine.Services.Get<MainThreadQueue>();

    /// <summary>
    /// Must wrap a unit before its Load or Show, or early events go unrecorded. A reward of amount
    /// 1 is recorded as "reward:1".
    /// </summary>
    private AdUnit Watch(AdUnit u)
    {
        u.Loaded += () => _events.Add("loaded");
        u.LoadFailed += e => _events.Add("failed:" + e);
        u.Displayed += () => _events.Add("displayed");
        u.ShowFailed += e => _events.Add("showfailed:" + e);
        u.Rewarded += r => _events.Add("reward:" + r.Amount);
        u.Closed += () => _events.Add("closed");
        return u;
    }

    /// <summary>
    /// The failure callback is dropped, so a failed start shows only as ok staying false until
    /// RunUntil reaches its limit.
    /// </summary>
    private IAdMediation Started(IAdMediation m)
    {
        bool ok = false;
        m.Start("app-key", "7", () => ok = true, _ => { });
        _host.RunUntil(() => ok, 10, "the mediation's start");
        return m;
    }

    [Theory]
    [InlineData(true, "displayed,reward:1,closed")]
    [InlineData(false, "displayed,closed")]
    public void AHouseRewardedAdPaysOnlyWhenWatchedToTheEnd(bool watched, string events)
    {
        var m = Started(_host.Engine.Services.Get<IAdMediation>());
        var video = Watch(m.CreateRewarded("rewarded"));
        video.Load();
        // Load only begins the work; readiness comes once frames have run, and 0.6 seconds is
        // enough for a house unit.
        Assert.False(video.IsReady);
        _host.RunSeconds(0.6f);
        Assert.True(video.IsReady);
        Assert.Equal(["loaded"], _events);
        // Drops "loaded", so the joined string below holds the show's events alone.
        _events.Clear();

        video.Show("MenuOffer");
        Assert.True(_screens.Ad!.Rewarded);
        Assert.Equal(5f, _screens.Ad.Seconds);
        // Showing uses up the loaded ad, so readiness is gone while it is still on screen.
        Assert.False(video.IsReady);
        _screens.FinishAd(watched);
        Assert.Equal(events, string.Join(",", _events));
        Assert.False(video.IsShowing);
    }

    [Fact]
    public void HouseInterstitialsAndTheBannerGoThroughTheScreens()
    {
        var m = Started(_host.Engine.Services.Get<IAdMediation>());
        var inter = Watch(m.CreateInterstitial("inter"));
        inter.Show("MenuReturn"); // not loaded
        _host.RunFrame();
        Assert.Equal(["showfailed:No ad loaded"], _events);
        inter.Load();
        _host.RunSeconds(0.6f);
        inter.Show("MenuReturn");
        Assert.False(_screens.Ad!.Rewarded);
        // The same answer that pays on a rewarded unit must pay nothing here.
        _screens.FinishAd(true);
        Assert.DoesNotContain(_events, e => e.StartsWith("reward"));

        var banner = m.CreateBanner("banner", BannerPosition.TopCenter);
        banner.Show(); // wanted before it loaded: appears once loaded
        Assert.Null(_screens.Banner);
        banner.Load();
        _host.RunSeconds(0.6f);
        Assert.True(_screens.Banner!.Value.visible);
        banner.Hide();
        Assert.False(_screens.Banner!.Value.visible);
        // Made visible again so that the last assertion tests Dispose, not the earlier Hide.
        banner.Show();
        banner.Dispose();
        Assert.False(_screens.Banner!.Value.visible);
    }

    [Fact]
    public void AFakeScriptsFailuresAndTheRewardAfterTheClose()
    {
        var fake = new FakeAdMediation(Queue) { RewardBeforeClose = false };
        Started(fake);
        // Each Load uses up one scripted failure: the first two fail and the third succeeds.
        fake.FailNextLoads(2, "No fill");
        var video = Watch(fake.CreateRewarded("rewarded"));
        video.Load();
        _host.RunFrame();
        video.Load();
        _host.RunFrame();
        video.Load();
        _host.RunFrame();
        Assert.Equal(["failed:No fill", "failed:No fill", "loaded"], _events);
        _events.Clear();
        video.Show("MenuOffer");
        fake.Finish(watched: true);
        Assert.Equal(["displayed", "closed", "reward:30"], _events);
    }

    [Fact]
    public void AFailedStartAndACappedPlacement()
    {
        var fake = new FakeAdMediation(Queue) { StartError = "init failed" };
        string? error = null;
        fake.Start("k", null, () => { }, e => error = e);
        _host.RunFrame();
        Assert.Equal("init failed", error);
        // A unit can still be created after the failed start; its Load then reports the problem as
        // an event.
        Assert.False(fake.IsStarted);
        var unit = Watch(fake.CreateInterstitial("i"));
        unit.Load();
        _host.RunFrame();
        Assert.Equal(["failed:Mediation not started"], _events);

        var house = (HouseAdMediation)Started(_host.Engine.Services.Get<IAdMediation>());
        house.SetPlacementCap("MissionCompleted", 1);
        var inter = Watch(house.CreateInterstitial("inter"));
        // Clears the failure left by the fake's unit, since both units write to the same list.
        _events.Clear();
        for (int i = 0; i < 2; i++)
        {
            inter.Load();
            _host.RunSeconds(0.6f);
            // With a cap of 1, the first pass is uncapped and its show uses the allowance. The
            // second pass still loads, but its show is refused.
            Assert.Equal(i == 1, house.IsPlacementCapped("MissionCompleted"));
            inter.Show("MissionCompleted");
            _host.RunFrame();
            if (_screens.Ad != null) _screens.FinishAd(true);
        }
        Assert.Equal(["loaded", "displayed", "closed", "loaded", "showfailed:Placement 'MissionCompleted' is capped"], _events);
    }

    [Fact]
    public void ConsentAndPauseFlagsAreKept()
    {
        var m = _host.Engine.Services.Get<IAdMediation>();
        // Null means no answer yet, as distinct from a refusal; both flags are kept without
        // starting the mediation.
        Assert.Null(m.Consent);
        m.SetConsent(false);
        m.SetPaused(true);
        Assert.False(m.Consent);
        Assert.True(m.Paused);
        Assert.Contains("house ads", m.Configuration);
    }
}
