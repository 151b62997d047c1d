/*
 * Drives AdsManager against a fake mediation and a fake consent service, covering the permission
 * to start, the spacing of interstitials, load retries, banners and rewards. Two clocks are at
 * work: engine time, which moves with the host's frames and times the loads, and _real, which the
 * tests set by hand for the interstitial spacing. The fakes answer through the engine's main
 * thread queue, so a test usually has to run frames before a result shows. Manager.Tick is called
 * by hand to let due loads begin.
 */
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

public class AdsManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(compose: ZebGame.Compose);
    private readonly FakeAdMediation _fake;
    private readonly FakeConsentService _consent;
    /// <summary>
    /// The manager reads this through a lambda, so assigning it moves real time at once without
    /// running frames.
    /// </summary>
    private double _real;

    public AdsManagerTests()
    {
        // The fakes must share the queue of this host's engine, because that is the one its frames
        // empty.
        var queue = _host.Engine.Services.Get<MainThreadQueue>();
        _fake = new FakeAdMediation(queue);
        _consent = new FakeConsentService(queue) { Status = ConsentStatus.NotRequired };
    }

    public void Dispose() => _host.Dispose();

    private AdsManager Manager() => new(new IronSourceAd(() => _fake), () => _consent, () => _real);

    /// <summary>
    /// Relies on the constructor's NotRequired status; with Required and no stored consent the wait
    /// below would not succeed.
    /// </summary>
    private AdsManager Started()
    {
        var m = Manager();
        m.StartIfAllowed(true);
        _host.RunUntil(() => m.IsInitSuccess(), 10, "the provider's start");
        return m;
    }

    /// <summary>
    /// Each step runs a frame before Tick, so answers that arrived in the frame are known when the
    /// manager decides what to load.
    /// </summary>
    private void Run(float seconds, AdsManager m)
    {
        for (float t = 0; t < seconds; t += 0.05f)
        {
            _host.RunFrame(0.05f);
            m.Tick();
        }
    }

    /// <summary>
    /// "2878" alone has no tilde, and 12878 merely contains the number. In "1~89.2878~dv.1" the
    /// item is ended by the second tilde and still counts.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("2878", false)]
    [InlineData("1~2878.89", true)]
    [InlineData("1~12878.89", false)]
    [InlineData("1~89.2878~dv.1", true)]
    public void TheVendorMustStandAsAWholeItemAfterTheFirstTilde(string text, bool consent)
    {
        Assert.Equal(consent, AdsManager.HasIronSourceConsent(text));
        Assert.Equal(consent, AdsManager.IsStartAllowed(ConsentStatus.Obtained, true, text));
        // With NotRequired the text has no say: the flag alone decides, whatever the vendor list
        // holds.
        Assert.False(AdsManager.IsStartAllowed(ConsentStatus.NotRequired, false, text));
        Assert.True(AdsManager.IsStartAllowed(ConsentStatus.NotRequired, true, text));
    }

    [Fact]
    public void StartsOnceAndRefusesPersonalisationWhenConsentIsNotRequired()
    {
        var m = Manager();
        m.StartIfAllowed(false);
        m.StartIfAllowed(false);
        Assert.Equal(false, _fake.Consent);
        _host.RunFrames(3);
        // Two requests must lead to a single start of the provider.
        Assert.Equal(1, _fake.Replies.Calls("Start"));
        Assert.True(m.IsInitSuccess());

        _consent.Status = ConsentStatus.Required; // no additional consent stored: never starts
        var refused = Manager();
        refused.StartIfAllowed(true);
        Assert.False(refused.IsStarted);
        Assert.False(refused.IsRewardedVideoReady("MenuOffer"));
    }

    [Fact]
    public void InterstitialsAreSpacedByThreeMinutesOfRealTime()
    {
        var m = Started();
        m.LoadInterstitial();
        Run(0.2f, m);
        var answers = new List<bool>();
        // The gap is counted from the last ad shown, not the last attempt: 379 - 200 = 179 s is
        // refused, 380 - 200 = 180 s is just enough.
        foreach (double t in new[] { 0.0, 200, 379, 380 })
        {
            _real = t;
            bool ready = m.IsInterstitialReady("Menu");
            answers.Add(ready);
            if (!ready) continue;
            m.ShowInterstitial("Menu");
            _fake.Finish(true);
            Run(1.2f, m); // the next load after the close
        }
        Assert.Equal(new[] { true, true, false, true }, answers);
        Assert.Equal(3, _fake.ShownPlacements.Count);
    }

    [Fact]
    public void FailedLoadsRetryWithADoublingDelayUpToAMinute()
    {
        var m = Started();
        // Seven failures are used up by the rewarded loop, and the eighth is left for the banner
        // load further down.
        _fake.FailNextLoads(8);
        m.LoadRewarded();
        var delays = new List<float>();
        for (int i = 1; i <= 7; i++)
        {
            _host.RunUntil(() => { m.Tick(); return _fake.LoadsStarted >= i; }, 5000, "the next load");
            _host.RunFrames(2); // its failure arrives
            delays.Add(m.Provider.LoadRewardedDelay);
        }
        // The delay doubles after each failure; after 32 it would be 64, so it is held at 60.
        Assert.Equal(new[] { 2f, 4, 8, 16, 32, 60, 60 }, delays);

        m.ShowBanner(true);
        _host.RunUntil(() => { m.Tick(); return m.Provider.LoadBannerDelay != 1f; }, 200, "a failed banner load");
        // The banner waits its old delay, then doubles it.
        Assert.Equal(1f, m.Provider.LoadBannerTime - (float)_host.Engine.Time.Time, 1);
        Assert.Equal(2f, m.Provider.LoadBannerDelay);
    }

    [Fact]
    public void HidingTheBannerBeforeItLoadedCancelsTheLoad()
    {
        var m = Started();
        m.ShowBanner(true);
        // A positive time means a load is planned; -1 means none is. A load left planned after
        // hiding could bring the banner back.
        Assert.True(m.Provider.LoadBannerTime > 0);
        m.ShowBanner(false);
        Assert.Equal(-1f, m.Provider.LoadBannerTime);
        m.ShowBanner(true);
        Assert.Equal((float)_host.Engine.Time.Time + 1f, m.Provider.LoadBannerTime, 3);
        Run(1.3f, m);
        Assert.True(m.Provider.BannerAvailable);
        Assert.Equal(true, _fake.BannerOnScreen);
    }

    /// <summary>
    /// Providers may report the reward on either side of the close, so the callback must survive
    /// the close and still run just once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewardPaysOnceWhetherItComesBeforeOrAfterTheClose(bool beforeClose)
    {
        var m = Started();
        _fake.RewardBeforeClose = beforeClose;
        m.LoadRewarded();
        Run(0.3f, m);
        Assert.True(m.IsRewardedVideoReady("MenuOffer"));
        int paid = 0;
        m.ShowRewardedVideo("MenuOffer", () => paid++);
        Assert.True(m.IsAdVisible());
        _fake.Finish(true);
        Assert.Equal(1, paid);
        Assert.False(m.IsAdVisible());
        Assert.True(m.AdTime >= 0);
    }

    [Fact]
    public void AFailedShowCountsAsACloseWithoutReward()
    {
        var m = Started();
        m.LoadRewarded();
        Run(0.3f, m);
        int paid = 0;
        m.ShowRewardedVideo("MenuOffer", () => paid++);
        Assert.True(m.IsAdVisible());
        Assert.True(Zeb.Engine.Audio.AudioSystem.Of(_host.Engine).Paused);
        // Goes around the manager to force a refused show while the first ad is open. The failure
        // arrives through the queue, hence the frames after it, and must clear the visible state
        // and resume the audio.
        m.Provider.RewardedUnit!.Show("MenuOffer"); // the mediation refuses: one is already showing
        _host.RunFrames(2);
        Assert.False(m.IsAdVisible());
        Assert.False(Zeb.Engine.Audio.AudioSystem.Of(_host.Engine).Paused);
        Assert.Equal(0, paid);
    }
}
