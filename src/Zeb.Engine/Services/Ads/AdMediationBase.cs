/*
 * Keeps the state an ad provider shares with its units: the units it made, the caps and show
 * counts per placement, and the consent and pause values. Calls come back from the units:
 * AdUnit.Load leads to BeginLoad, while Show checks IsPlacementCapped, then calls CountShow and
 * BeginShow. Subclasses supply Start and the three abstract hooks, and answer through the unit's
 * CompleteLoad and Raise methods.
 */
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

public enum AdKind { Rewarded, Interstitial, Banner }

/// <summary>Unit bookkeeping shared by the house ads and the fake: capping, consent, pause, start state.</summary>
public abstract class AdMediationBase : IAdMediation
{
    /// <summary>
    /// Names are compared ordinally, so two placements differing only in case have separate caps
    /// and counts.
    /// </summary>
    private readonly Dictionary<string, int> _caps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _shows = new(StringComparer.Ordinal);

    protected AdMediationBase(MainThreadQueue queue) => Queue = queue;

    protected MainThreadQueue Queue { get; }
    public bool IsStarted { get; protected set; }
    public bool? Consent { get; private set; }
    public bool Paused { get; private set; }
    public virtual string Configuration => GetType().Name + ", caps " + _caps.Count + ", consent " + (Consent?.ToString() ?? "unset");
    public List<AdUnit> Units { get; } = new();

    public abstract void Start(string appKey, string? userId, Action onSuccess, Action<string> onFailure);

    public AdUnit CreateRewarded(string unitId) => Make(AdKind.Rewarded, unitId, BannerPosition.TopCenter);
    public AdUnit CreateInterstitial(string unitId) => Make(AdKind.Interstitial, unitId, BannerPosition.TopCenter);
    public AdUnit CreateBanner(string unitId, BannerPosition position) => Make(AdKind.Banner, unitId, position);

    private AdUnit Make(AdKind kind, string unitId, BannerPosition position)
    {
        var u = new AdUnit(this, kind, unitId, position);
        Units.Add(u);
        return u;
    }

    /// <summary>Allows at most <paramref name="showsPerSession"/> shows of a placement in this run.</summary>
    public void SetPlacementCap(string placement, int showsPerSession) => _caps[placement] = showsPerSession;

    /// <summary>
    /// A placement without a cap is never capped, and one not shown yet counts as zero. With a cap
    /// of 2 this is false after one show and true after two; a cap of 0 blocks the first show.
    /// </summary>
    public bool IsPlacementCapped(string placement)
        => _caps.TryGetValue(placement, out int cap) && (_shows.TryGetValue(placement, out int n) ? n : 0) >= cap;

    internal void CountShow(string placement) => _shows[placement] = (_shows.TryGetValue(placement, out int n) ? n : 0) + 1;

    public void SetConsent(bool consent) => Consent = consent;
    public void SetPaused(bool paused) => Paused = paused;

    internal void Post(Action a) => Queue.Post(a);

    protected internal abstract void BeginLoad(AdUnit unit);
    protected internal abstract void BeginShow(AdUnit unit, string placement);
    protected internal abstract void BannerVisibility(AdUnit unit, bool visible);
}
