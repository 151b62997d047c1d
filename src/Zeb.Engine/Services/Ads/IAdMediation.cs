using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>The ad mediation: started once with the app key, it makes the ad units.</summary>
public interface IAdMediation
{
    bool IsStarted { get; }
    /// <summary>Starts the mediation; exactly one of the callbacks follows on the main thread.</summary>
    void Start(string appKey, string? userId, Action onSuccess, Action<string> onFailure);
    /// <summary>A line for the log describing the mediation's set-up.</summary>
    string Configuration { get; }
    AdUnit CreateRewarded(string unitId);
    AdUnit CreateInterstitial(string unitId);
    AdUnit CreateBanner(string unitId, BannerPosition position);
    bool IsPlacementCapped(string placement);
    /// <summary>The GDPR consent flag; null until set.</summary>
    bool? Consent { get; }
    void SetConsent(bool consent);
    bool Paused { get; }
    void SetPaused(bool paused);
}
