using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

public enum AdKind { Rewarded, Interstitial, Banner }

public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>What a rewarded ad pays: a name and an amount, as the mediation's dashboard sets them.</summary>
public sealed record AdReward(string Name, int Amount);

/// <summary>
/// One ad unit of the mediation (rewarded, interstitial or banner): load, readiness, show and
/// dispose, with the unit's events. Events run on the main thread.
/// </summary>
public sealed class AdUnit : IDisposable
{
    private readonly AdMediationBase _owner;

    internal AdUnit(AdMediationBase owner, AdKind kind, string unitId, BannerPosition position)
    {
        _owner = owner;
        Kind = kind;
        UnitId = unitId;
        Position = position;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }
    public BannerPosition Position { get; }
    public bool IsReady { get; private set; }
    public bool IsLoading { get; private set; }
    public bool IsShowing { get; private set; }
    public bool IsDisposed { get; private set; }
    /// <summary>Banners only: shown on screen.</summary>
    public bool IsVisible { get; private set; }

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action? InfoChanged;
    public event Action? Displayed;
    public event Action<string>? ShowFailed;
    public event Action<AdReward>? Rewarded;
    public event Action? Closed;

    public void Load()
    {
        if (IsDisposed || IsLoading || IsShowing) return;
        IsLoading = true;
        _owner.BeginLoad(this);
    }

    /// <summary>Shows a full-screen unit for a placement; a banner ignores the placement.</summary>
    public void Show(string placement = "")
    {
        if (IsDisposed) return;
        if (Kind == AdKind.Banner)
        {
            IsVisible = true;
            if (IsReady) _owner.BannerVisibility(this, true);
            return;
        }
        if (!IsReady || IsShowing)
        {
            _owner.Post(() => ShowFailed?.Invoke(IsShowing ? "An ad is already showing" : "No ad loaded"));
            return;
        }
        if (_owner.IsPlacementCapped(placement))
        {
            _owner.Post(() => ShowFailed?.Invoke("Placement '" + placement + "' is capped"));
            return;
        }
        IsReady = false;
        IsShowing = true;
        _owner.CountShow(placement);
        _owner.BeginShow(this, placement);
    }

    /// <summary>Banners only.</summary>
    public void Hide()
    {
        if (Kind != AdKind.Banner || IsDisposed) return;
        IsVisible = false;
        _owner.BannerVisibility(this, false);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        if (Kind == AdKind.Banner && IsVisible) Hide();
        IsDisposed = true;
        IsReady = false;
        Loaded = null;
        LoadFailed = null;
        InfoChanged = null;
        Displayed = null;
        ShowFailed = null;
        Rewarded = null;
        Closed = null;
    }

    // ---- driven by the mediation, on the main thread ----

    internal void CompleteLoad(string? error)
    {
        if (IsDisposed) return;
        IsLoading = false;
        if (error != null)
        {
            LoadFailed?.Invoke(error);
            return;
        }
        IsReady = true;
        Loaded?.Invoke();
        InfoChanged?.Invoke();
        if (Kind == AdKind.Banner && IsVisible) _owner.BannerVisibility(this, true);
    }

    internal void RaiseDisplayed() { if (!IsDisposed) Displayed?.Invoke(); }
    internal void RaiseRewarded(AdReward reward) { if (!IsDisposed) Rewarded?.Invoke(reward); }

    internal void RaiseClosed()
    {
        if (IsDisposed || !IsShowing) return;
        IsShowing = false;
        Closed?.Invoke();
    }
}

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

/// <summary>Unit bookkeeping shared by the house ads and the fake: capping, consent, pause, start state.</summary>
public abstract class AdMediationBase : IAdMediation
{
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

/// <summary>
/// The local ad provider: house ads for the game itself. Loads succeed after a short wait;
/// interstitials and rewarded videos show a full-window placeholder with a countdown and a close
/// button (a rewarded one pays when watched to the end); banners are a strip at the top.
/// </summary>
public sealed class HouseAdMediation : AdMediationBase
{
    private static readonly (string headline, string body)[] Creatives =
    [
        ("Night line to the harbour", "Take the articulated bus out after dark: the city lights up, and so do the fares."),
        ("Snow on the mountain road", "Chains on, kneel at every stop, and keep the timetable through the blizzard."),
        ("Build your own route", "Draw a line on the minimap, set the stops, and drive the route nobody else runs."),
    ];

    private readonly GameEngine _engine;
    private readonly Func<IServiceScreens?> _screens;
    private int _creative;

    public HouseAdMediation(GameEngine engine, MainThreadQueue queue, Func<IServiceScreens?> screens) : base(queue)
    {
        _engine = engine;
        _screens = screens;
    }

    /// <summary>The bundle of the posters, one per creative ("poster0", ...), made by the content step.</summary>
    public const string PosterBundle = "housead";

    public float LoadSeconds { get; set; } = 0.5f;
    public float RewardedSeconds { get; set; } = 5f;
    public float InterstitialSeconds { get; set; } = 3f;
    public AdReward Reward { get; set; } = new("XP", 1);
    public override string Configuration => "house ads (local), " + base.Configuration;

    public override void Start(string appKey, string? userId, Action onSuccess, Action<string> onFailure)
    {
        if (IsStarted)
        {
            Queue.Post(onSuccess);
            return;
        }
        IsStarted = true;
        Log.Info("Ads: house ads started" + (string.IsNullOrEmpty(userId) ? "" : " for a user"));
        Queue.Post(onSuccess);
    }

    protected internal override void BeginLoad(AdUnit unit)
    {
        if (!IsStarted)
        {
            Queue.Post(() => unit.CompleteLoad("Mediation not started"));
            return;
        }
        _engine.Timers.After(LoadSeconds, () => unit.CompleteLoad(null), unscaled: true);
    }

    protected internal override void BeginShow(AdUnit unit, string placement)
    {
        var screens = _screens();
        if (screens == null)
        {
            Queue.Post(() => { unit.RaiseClosed(); });
            return;
        }
        int creative = _creative++ % Creatives.Length;
        var (headline, body) = Creatives[creative];
        bool rewarded = unit.Kind == AdKind.Rewarded;
        var reward = Reward;
        unit.RaiseDisplayed();
        screens.ShowFullScreenAd(new FullScreenAdShow
        {
            Placement = placement,
            Rewarded = rewarded,
            Seconds = rewarded ? RewardedSeconds : InterstitialSeconds,
            Headline = headline,
            Body = body,
            Picture = PosterBundle + ":poster" + creative,
            Watched = () => { if (rewarded) unit.RaiseRewarded(reward); },
            Closed = unit.RaiseClosed,
        });
    }

    protected internal override void BannerVisibility(AdUnit unit, bool visible)
        => _screens()?.SetBanner(visible && unit.IsReady, "ZEB  -  new routes every week  -  house ad", unit.Position);
}

/// <summary>
/// An ad mediation for tests: start and loads answer as <see cref="Replies"/> says, scripted load
/// failures come first, and a shown ad stays open until <see cref="Finish"/> closes it, with the
/// reward before or after the close.
/// </summary>
public sealed class FakeAdMediation : AdMediationBase
{
    private readonly Queue<string> _loadFailures = new();

    public FakeAdMediation(MainThreadQueue queue) : base(queue)
    {
        Replies = new FakeReplies(queue);
    }

    public FakeReplies Replies { get; }
    /// <summary>When set, the start fails with this text.</summary>
    public string? StartError { get; set; }
    public bool RewardBeforeClose { get; set; } = true;
    public AdReward Reward { get; set; } = new("XP", 30);
    public AdUnit? Showing { get; private set; }
    public List<string> ShownPlacements { get; } = new();
    public int LoadsStarted { get; private set; }
    public bool? BannerOnScreen { get; private set; }

    /// <summary>The next <paramref name="count"/> loads fail with <paramref name="error"/>.</summary>
    public void FailNextLoads(int count, string error = "No fill")
    {
        for (int i = 0; i < count; i++) _loadFailures.Enqueue(error);
    }

    public override void Start(string appKey, string? userId, Action onSuccess, Action<string> onFailure)
    {
        string? error = StartError;
        Replies.Deliver("Start", () =>
        {
            if (error != null) onFailure(error);
            else
            {
                IsStarted = true;
                onSuccess();
            }
        }, () => onFailure("Start failed"));
    }

    protected internal override void BeginLoad(AdUnit unit)
    {
        LoadsStarted++;
        string? error = _loadFailures.Count > 0 ? _loadFailures.Dequeue() : !IsStarted ? "Mediation not started" : null;
        Replies.Deliver("Load", () => unit.CompleteLoad(error), () => unit.CompleteLoad("Load failed"));
    }

    protected internal override void BeginShow(AdUnit unit, string placement)
    {
        ShownPlacements.Add(placement);
        Showing = unit;
        unit.RaiseDisplayed();
    }

    /// <summary>Ends the shown ad: watched to the end pays the reward (rewarded units only).</summary>
    public void Finish(bool watched)
    {
        var unit = Showing ?? throw new InvalidOperationException("No ad is showing");
        Showing = null;
        bool pay = watched && unit.Kind == AdKind.Rewarded;
        if (pay && RewardBeforeClose) unit.RaiseRewarded(Reward);
        unit.RaiseClosed();
        if (pay && !RewardBeforeClose) unit.RaiseRewarded(Reward);
    }

    protected internal override void BannerVisibility(AdUnit unit, bool visible) => BannerOnScreen = visible && unit.IsReady;
}
