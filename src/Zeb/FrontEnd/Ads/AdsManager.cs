/*
 * Stands between the game and the ad provider and decides when ads may run. StartIfAllowed has to
 * succeed first: it checks consent and initializes the provider, and until then rewarded videos
 * report not ready and Tick and OnPause are not forwarded. After that, Tick must be called
 * regularly, since the provider does its loading there. Interstitials are spaced on real time,
 * while the time of the last rewarded video is kept in game time.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// The player's advertising front: starts the ad provider only once consent allows it, spaces
/// interstitials by three minutes of real time, wraps rewarded videos and forwards the rest.
/// </summary>
public sealed class AdsManager : IAdsFront
{
    public const float MinInterstitialInterval = 180f;
    public const string IronSourceVendorId = "2878";
    /// <summary>Missions played before the first interstitial.</summary>
    public const int MinMissionsBeforeInterstitial = 3;

    private readonly IronSourceAd _is;
    private readonly Func<IConsentService?> _consent;
    private readonly Func<double> _realTime, _gameTime;
    private bool _init;
    /// <summary>
    /// Starts one full interval in the past, so the first interstitial need not wait: at time 0 the
    /// difference is already 180.
    /// </summary>
    private float _lastInterstitialTime = -MinInterstitialInterval;
    private bool _adVisible;
    private float _adTime;
    private Action? _onCompleted;
    private string? _userid;

    public AdsManager(IronSourceAd? provider = null, Func<IConsentService?>? consent = null,
        Func<double>? realTime = null, Func<double>? gameTime = null)
    {
        _is = provider ?? new IronSourceAd();
        _consent = consent ?? (() => GameEngine.HasCurrent ? GameEngine.Current.Services.TryGet<IConsentService>() : null);
        _realTime = realTime ?? (() => GameEngine.Current.Time.RealtimeSinceStartup);
        _gameTime = gameTime ?? (() => GameEngine.Current.Time.Time);
    }

    public object? AdOffers => _is;
    public IronSourceAd Provider => _is;
    public float AdTime => _adTime;
    public string? UserId => _userid;
    public bool IsStarted => _init;

    /// <summary>Consent for the mediation vendor in the additional-consent string ("1~a.b.c").</summary>
    public static bool HasIronSourceConsent(string? addtlConsent)
    {
        if (string.IsNullOrEmpty(addtlConsent)) return false;
        var parts = addtlConsent.Split('~');
        if (parts.Length < 2) return false;
        // Compares whole entries: "1~43.2878.90" gives consent, while "1~12878" does not.
        return Array.IndexOf(parts[1].Split('.'), IronSourceVendorId) >= 0;
    }

    /// <summary>
    /// The permission to request ads comes first and blocks in every case. Where consent is not
    /// required that is enough; for any other status the vendor must also be listed in the
    /// additional-consent string.
    /// </summary>
    public static bool IsStartAllowed(ConsentStatus status, bool canRequestAds, string? addtlConsent)
    {
        if (!canRequestAds) return false;
        if (status == ConsentStatus.NotRequired) return true;
        return HasIronSourceConsent(addtlConsent);
    }

    /// <summary>The text the consent framework stored under <paramref name="key"/>; empty when absent.</summary>
    public static string GetSharedPreference(string key)
    {
        var prefs = GameEngine.HasCurrent ? GameEngine.Current.Services.TryGet<DefaultPreferences>() : null;
        return prefs?.GetString(key, "") ?? "";
    }

    /// <summary>
    /// May be called again after a refusal, for instance once consent has been given; after a start
    /// it does nothing. Without a consent service the status is Unknown and requests are not
    /// permitted, so nothing starts.
    /// </summary>
    public void StartIfAllowed(bool personalizedAds)
    {
        if (_init) return;
        var consent = _consent();
        var status = consent?.Status ?? ConsentStatus.Unknown;
        bool allowed = IsStartAllowed(status, consent?.CanRequestAds ?? false, GetSharedPreference(ConsentKeys.AdditionalConsent));
        Log.Info("Ads consent status " + status + ", start allowed: " + (allowed ? "True" : "False"));
        if (!allowed) return;
        // Sent before Initialize, so the mediation knows of the refusal when it starts.
        if (status == ConsentStatus.NotRequired && !personalizedAds) _is.SetConsent(false);
        // Means that the start was asked for, not that it worked; IsInitSuccess tells that.
        _init = true;
        _is.Initialize(_is.GetDefaultUserId(), null);
    }

    public void SetConsent(bool adsConsent) => _is.SetConsent(adsConsent);

    public bool IsInitSuccess() => _is.InitSuccess;

    public bool IsRewardedVideoReady(string placement) => _init && _is.IsVideoReady(placement);

    public void LoadRewarded()
    {
        if (_init) _is.LoadRewarded();
    }

    public void LoadInterstitial() => _is.LoadInterstitial();

    public bool IsInterstitialReady(string placement)
    {
        // After an interstitial at 100 seconds the answer is no up to 280, whatever the provider
        // has loaded.
        if (_realTime() - _lastInterstitialTime < MinInterstitialInterval) return false;
        return _is.IsInterstitialReady(placement);
    }

    public void ShowInterstitial(string placement)
    {
        // The interval runs from the call to show, not from the closing of the ad.
        _lastInterstitialTime = (float)_realTime();
        _is.ShowInterstitial(placement);
    }

    public void ShowRewardedVideo(string placement, Action? onCompleted)
    {
        // When no video is ready the call ends without invoking onCompleted, so a caller must not
        // wait for it.
        if (!_is.IsVideoReady(placement)) return;
        _onCompleted = onCompleted;
        // Set before the show, because either callback below clears it and may run during the
        // call.
        _adVisible = true;
        // The amount from the provider is ignored; the caller decides what the video is worth. On
        // failure only the visible flag is cleared and onCompleted is not called.
        _is.ShowVideo(placement, _ =>
        {
            _adVisible = false;
            _adTime = (float)_gameTime();
            _onCompleted?.Invoke();
        }, () => _adVisible = false);
    }

    public void Tick()
    {
        if (_init) _is.Tick();
    }

    public void ShowBanner(bool show)
    {
        if (show) _is.ShowBanner(); else _is.HideBanner();
    }

    public void UnloadBanner() => _is.UnloadBanner();

    public void OnPause(bool pauseStatus)
    {
        if (_init) _is.OnPause(pauseStatus);
    }

    public bool IsAdVisible() => _adVisible;

    public void SetUser(string? id) => _userid = id;
}
