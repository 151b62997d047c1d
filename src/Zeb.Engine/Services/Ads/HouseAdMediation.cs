using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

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
