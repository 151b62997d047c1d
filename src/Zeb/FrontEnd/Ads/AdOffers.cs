/*
 * Gives ad providers a common shape with harmless defaults, so that a provider overrides only what
 * it supports. The base stores the callbacks it is given but does not call them; a derived
 * provider reports results through the protected fields.
 */
namespace Zeb.FrontEnd;

/// <summary>The base of ad providers: every question answers no and every show does nothing.</summary>
public class AdOffers
{
    /// <summary>
    /// Initialize here does not set it; a derived provider must do so when it starts.
    /// </summary>
    protected bool _init;
    protected string? _userid;
    protected int _totalCredits;
    protected Action<int>? _onVideoSuccess;
    protected Action? _onVideoFailed;
    protected Action<int>? _onWallCompleted;
    protected Action<bool>? _onAvailabilityChanged;

    public bool IsInitialized() => _init;

    public virtual void Initialize(string? userid, Action<bool>? onAvailabilityChanged)
    {
        _userid = userid;
        _onAvailabilityChanged = onAvailabilityChanged;
    }

    /// <summary>
    /// Drops only the availability callback; the user id and the initialized flag stay.
    /// </summary>
    public virtual void UnInitialize() => _onAvailabilityChanged = null;
    public virtual bool IsVideoReady(string placement) => false;
    public virtual bool IsInterstitialReady(string placement) => false;
    public virtual void ShowInterstitial(string placement) { }
    public virtual void SetConsent(bool consent) { }

    /// <summary>
    /// Only stores the callbacks. An override has to call this first, or its results go to the
    /// callbacks of an earlier show.
    /// </summary>
    public virtual void ShowVideo(string placement, Action<int>? success, Action? fail)
    {
        _onVideoSuccess = success;
        _onVideoFailed = fail;
    }

    public virtual bool IsWallReady() => false;
    public virtual void ShowWall(Action<int>? onCompleted) => _onWallCompleted = onCompleted;
    public virtual void OnPause(bool pause) { }
    public virtual string? GetDefaultUserId() => null;
    public virtual void Tick() { }
    public virtual int GetTotalCredits() => _totalCredits;
    public virtual string GetProviderId() => "adxp";
    public virtual void SetUserId(string? userid) { }
}

/// <summary>A provider that shows nothing.</summary>
public sealed class DummyAd : AdOffers
{
    public void ShowBanner() { }
    public void HideBanner() { }
    public void UnloadBanner() { }
}
