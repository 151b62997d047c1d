/*
 * Runs the rewarded, interstitial and banner units on top of the mediation. Initialize starts the
 * mediation, and OnStarted creates the units and attaches their events. Load requests do not load
 * anything themselves: they set a due time, and Tick starts the load once that time has come. The
 * events then clear the loading flag and, after a failure or a close, set the next due time.
 * Results of a rewarded video go to the callbacks stored by ShowVideo.
 */
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// The provider over the ad mediation: starts it, keeps a rewarded, an interstitial and a banner
/// unit, and schedules their loads on game time with a retry delay that doubles up to a minute.
/// </summary>
public sealed class IronSourceAd : AdOffers
{
    public const float MaxRetryDelay = 60f;

    private readonly Func<IAdMediation?> _mediation;
    private readonly Func<double> _now;
    private IAdMediation? _sdk;
    private bool _initSuccess;
    private AdUnit? _video, _interstitial, _banner;
    /// <summary>
    /// Due times for the next loads. Only values above 0 are due; -1 means nothing is scheduled.
    /// </summary>
    private float _loadRewardedTime = -1, _loadInterstitialTime = -1, _loadBannerTime = -1;
    /// <summary>
    /// Seconds to wait before a retry, back to 1 after a successful load. Failed rewarded and
    /// interstitial loads double it before use and wait 2, 4, 8, 16, 32, then 60; the banner
    /// doubles it afterwards and waits 1, 2, 4 and so on.
    /// </summary>
    private float _loadRewardedDelay = 1, _loadInterstitialDelay = 1, _loadBannerDelay = 1;
    /// <summary>
    /// True from the call to Load until its Loaded or LoadFailed event, so that one unit does not
    /// have two loads running.
    /// </summary>
    private bool _rewardedLoading, _interstitialLoading, _bannerLoading;
    private bool _bannerAvailable, _bannerVisible;
    private bool _videoOpen;
    /// <summary>
    /// Reward received while the video is open, held back until it closes.
    /// </summary>
    private int _reward;

    /// <param name="mediation">The mediation; the engine's when not given.</param>
    /// <param name="now">Game time in seconds; the engine's when not given.</param>
    public IronSourceAd(Func<IAdMediation?>? mediation = null, Func<double>? now = null)
    {
        _mediation = mediation ?? (() => GameEngine.HasCurrent ? GameEngine.Current.Services.TryGet<IAdMediation>() : null);
        _now = now ?? (() => GameEngine.Current.Time.Time);
    }

    public bool InitSuccess => _initSuccess;
    public bool BannerAvailable => _bannerAvailable;
    public bool BannerVisible => _bannerVisible;
    public float LoadRewardedTime => _loadRewardedTime;
    public float LoadInterstitialTime => _loadInterstitialTime;
    public float LoadBannerTime => _loadBannerTime;
    public float LoadRewardedDelay => _loadRewardedDelay;
    public float LoadInterstitialDelay => _loadInterstitialDelay;
    public float LoadBannerDelay => _loadBannerDelay;
    internal AdUnit? RewardedUnit => _video;

    private float Now => (float)_now();

    public override string GetProviderId() => "IS";
    public override string? GetDefaultUserId() => null;

    public override void Initialize(string? userid, Action<bool>? onAvailabilityChanged)
    {
        base.Initialize(userid, onAvailabilityChanged);
        // A repeated call only replaces the user id and the availability callback, which the base
        // has just stored.
        if (_init) return;
        _sdk = _mediation();
        // Set even when no mediation is found. The units then stay null, and the ready checks
        // answer no.
        _init = true;
        if (_sdk == null)
        {
            Log.Warning("IronSourceAd: no ad mediation; no ads");
            return;
        }
        _sdk.Start(Globals.AdAppKey, userid, OnStarted, e => Log.Warning("IronSourceAd: start failed: " + e));
    }

    /// <summary>
    /// Handlers are attached before any load is started, so no event is missed. Nothing is
    /// scheduled here; loads wait for LoadRewarded, LoadInterstitial or ShowBanner.
    /// </summary>
    private void OnStarted()
    {
        _initSuccess = true;
        Log.Info("IronSourceAd: started, " + _sdk!.Configuration);
        _video = _sdk.CreateRewarded(DeploymentSettings.Current.AdRewardedUnitId);
        _video.Loaded += () => { _rewardedLoading = false; _loadRewardedDelay = 1; };
        _video.InfoChanged += () => _onAvailabilityChanged?.Invoke(_video.IsReady);
        _video.Rewarded += OnRewarded;
        _video.Closed += OnRewardedClosed;
        _video.Displayed += () => { PauseAudio(true); _videoOpen = true; };
        _video.LoadFailed += e =>
        {
            Log.Warning("IronSourceAd: rewarded load failed: " + e);
            _rewardedLoading = false;
            _loadRewardedDelay = MathF.Min(2 * _loadRewardedDelay, MaxRetryDelay);
            _loadRewardedTime = Now + _loadRewardedDelay;
        };
        _video.ShowFailed += OnShowFailed;

        _interstitial = _sdk.CreateInterstitial(DeploymentSettings.Current.AdInterstitialUnitId);
        _interstitial.Loaded += () => { _interstitialLoading = false; _loadInterstitialDelay = 1; };
        _interstitial.Closed += () => { PauseAudio(false); _loadInterstitialTime = Now + _loadInterstitialDelay; };
        _interstitial.Displayed += () => PauseAudio(true);
        _interstitial.LoadFailed += e =>
        {
            Log.Warning("IronSourceAd: interstitial load failed: " + e);
            _interstitialLoading = false;
            _loadInterstitialDelay = MathF.Min(2 * _loadInterstitialDelay, MaxRetryDelay);
            _loadInterstitialTime = Now + _loadInterstitialDelay;
        };
        CreateBanner();
    }

    public void CreateBanner()
    {
        if (_sdk == null) return;
        _banner = _sdk.CreateBanner(DeploymentSettings.Current.AdBannerUnitId, BannerPosition.TopCenter);
        // Named methods rather than lambdas, so that UnloadBanner can detach them.
        _banner.Loaded += OnBannerLoaded;
        _banner.LoadFailed += OnBannerLoadFailed;
    }

    private void OnBannerLoaded()
    {
        if (_banner == null) return;
        _bannerAvailable = true;
        _bannerLoading = false;
        _loadBannerDelay = 1;
        // The game may have called HideBanner while the load was running, so the latest wish
        // decides here.
        if (_bannerVisible) _banner.Show(); else _banner.Hide();
    }

    private void OnBannerLoadFailed(string e)
    {
        Log.Warning("IronSourceAd: banner load failed: " + e);
        _bannerLoading = false;
        _loadBannerTime = Now + _loadBannerDelay;
        _loadBannerDelay = MathF.Min(2 * _loadBannerDelay, MaxRetryDelay);
    }

    private void OnRewarded(AdReward reward)
    {
        Log.Info("IronSourceAd: rewarded " + reward.Amount + " " + reward.Name);
        // While the video is open the reward waits for the close, so the game reacts after the ad
        // has gone and the sound is back. A reward that comes after the close is passed on at
        // once; the failure callback has then already run, so success can follow it.
        if (_videoOpen) _reward = reward.Amount;
        else _onVideoSuccess?.Invoke(reward.Amount);
    }

    private void OnRewardedClosed()
    {
        PauseAudio(false);
        _videoOpen = false;
        if (_reward > 0)
        {
            int r = _reward;
            // Cleared before the callback, so the same reward cannot be paid again at the next
            // close.
            _reward = 0;
            _onVideoSuccess?.Invoke(r);
        }
        else _onVideoFailed?.Invoke();
        _loadRewardedTime = Now + _loadRewardedDelay;
    }

    // A show that fails never opens: it counts as a close without reward, so callers are not left waiting.
    private void OnShowFailed(string e)
    {
        Log.Warning("IronSourceAd: rewarded show failed: " + e);
        _videoOpen = false;
        _reward = 0;
        PauseAudio(false);
        _onVideoFailed?.Invoke();
        _loadRewardedTime = Now + _loadRewardedDelay;
    }

    private static void PauseAudio(bool paused)
    {
        if (GameEngine.HasCurrent) AudioSystem.Of(GameEngine.Current).Paused = paused;
    }

    public void LoadRewarded()
    {
        Log.Info("IronSourceAd: LoadRewarded");
        // Replaces a retry time still pending, so the load starts at the next Tick without waiting
        // out the delay. Before the units exist the request is dropped.
        if (_video != null && !_video.IsReady && !_rewardedLoading) _loadRewardedTime = Now;
    }

    public void LoadInterstitial()
    {
        // Unlike LoadRewarded this leaves a scheduled time alone, so a retry delay is waited out.
        // A request made before the start is kept, and Tick puts it off second by second until the
        // unit exists.
        if (_interstitial is { IsReady: true } || _interstitialLoading || _loadInterstitialTime > 0) return;
        _loadInterstitialTime = Now;
    }

    public override void Tick()
    {
        if (!_init) return;
        float now = Now;
        if (_loadBannerTime > 0 && _loadBannerTime <= now)
        {
            // No banner yet: look again in a second.
            if (_banner == null) _loadBannerTime = now + 1;
            else
            {
                _loadBannerTime = -1;
                if (!_bannerLoading) { _bannerLoading = true; _banner.Load(); }
            }
        }
        if (_loadRewardedTime > 0 && _loadRewardedTime <= now)
        {
            if (_video == null || !_initSuccess)
            {
                _loadRewardedTime = now + 1;
                return;
            }
            // Cleared before loading, so the next Tick does not start it again; the unit's events
            // set the next time.
            _loadRewardedTime = -1;
            if (!_rewardedLoading) { _rewardedLoading = true; _video.Load(); }
        }
        if (_loadInterstitialTime > 0 && _loadInterstitialTime <= now)
        {
            if (_interstitial == null || !_initSuccess) _loadInterstitialTime = now + 1;
            else
            {
                _loadInterstitialTime = -1;
                if (!_interstitialLoading) { _interstitialLoading = true; _interstitial.Load(); }
            }
        }
    }

    public void ShowBanner()
    {
        // Recorded even if no banner is loaded; OnBannerLoaded reads it and shows the banner then.
        _bannerVisible = true;
        if (_bannerAvailable && _banner != null)
        {
            _banner.Show();
            return;
        }
        // After UnloadBanner there is no unit, so a new one is made. Before the start this is
        // skipped, and Tick waits for the one OnStarted creates.
        if (_banner == null && _initSuccess) CreateBanner();
        if (!_bannerLoading) _loadBannerTime = Now + 1;
    }

    public void HideBanner()
    {
        _bannerVisible = false;
        // With no banner loaded, the scheduled load is cancelled. A load already running goes on,
        // and OnBannerLoaded hides its result.
        if (_bannerAvailable && _banner != null) _banner.Hide();
        else _loadBannerTime = -1;
    }

    public void UnloadBanner()
    {
        if (_banner == null) return;
        // Detached first, so a late event of the old banner cannot change the state reset below.
        _banner.Loaded -= OnBannerLoaded;
        _banner.LoadFailed -= OnBannerLoadFailed;
        _banner.Hide();
        _banner.Dispose();
        _banner = null;
        _bannerAvailable = _bannerVisible = _bannerLoading = false;
        _loadBannerTime = -1;
        _loadBannerDelay = 1;
    }

    /// <summary>
    /// Ready needs a loaded video and a placement that has not reached its cap.
    /// </summary>
    public override bool IsVideoReady(string placement)
        => _video is { IsReady: true } && _sdk != null && !_sdk.IsPlacementCapped(placement);

    public override bool IsInterstitialReady(string placement)
        => _interstitial is { IsReady: true } && _sdk != null && !_sdk.IsPlacementCapped(placement);

    public override void ShowVideo(string placement, Action<int>? success, Action? fail)
    {
        // The callbacks are stored before the show, since its events use them. If no video is
        // ready, neither callback is called.
        base.ShowVideo(placement, success, fail);
        if (IsVideoReady(placement)) _video!.Show(placement);
    }

    public override void ShowInterstitial(string placement) => _interstitial?.Show(placement);

    /// <summary>
    /// Before Initialize the mediation is fetched directly, which lets AdsManager pass on a refusal
    /// ahead of the start.
    /// </summary>
    public override void SetConsent(bool consent) => (_sdk ?? _mediation())?.SetConsent(consent);

    public override void OnPause(bool pause) => _sdk?.SetPaused(pause);
}
