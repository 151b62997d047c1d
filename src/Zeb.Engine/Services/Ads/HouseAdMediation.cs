/*
 * Serves ads out of HouseAdContent: a load is a timer, and a show is handed to the service
 * screens. BeginShow raises Displayed, then passes a FullScreenAdShow whose Watched and Closed
 * callbacks lead back to the unit. The screens are fetched through a delegate at each use, as
 * there may be none. Start has to come first, or loads fail.
 */
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// The local ad provider: house ads for the game itself. Loads succeed after a short wait;
/// interstitials and rewarded videos show a full-window placeholder with a countdown and a close
/// button (a rewarded one pays when watched to the end); banners are a strip at the top.
/// </summary>
public sealed class HouseAdMediation : AdMediationBase
{
    private readonly GameEngine _engine;
    private readonly Func<IServiceScreens?> _screens;
    private int _creative;

    public HouseAdMediation(GameEngine engine, MainThreadQueue queue, Func<IServiceScreens?> screens, HouseAdContent? content = null) : base(queue)
    {
        _engine = engine;
        _screens = screens;
        Content = content ?? new HouseAdContent();
        Reward = Content.Reward;
    }

    /// <summary>The game's creatives, banner text and reward.</summary>
    public HouseAdContent Content { get; }

    public float LoadSeconds { get; set; } = 0.5f;
    public float RewardedSeconds { get; set; } = 5f;
    public float InterstitialSeconds { get; set; } = 3f;
    public AdReward Reward { get; set; }
    public override string Configuration => "house ads (local), " + base.Configuration;

    public override void Start(string appKey, string? userId, Action onSuccess, Action<string> onFailure)
    {
        if (IsStarted)
        {
            // A repeated start only reports success again.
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
        // The timer is not cancelled when the unit is disposed; CompleteLoad then returns without
        // effect.
        _engine.Timers.After(LoadSeconds, () => unit.CompleteLoad(null), unscaled: true);
    }

    protected internal override void BeginShow(AdUnit unit, string placement)
    {
        var screens = _screens();
        if (screens == null)
        {
            // AdUnit.Show has already set IsShowing, so the close is still needed: without it the
            // unit would refuse further loads and shows. Displayed and Rewarded are not raised on
            // this path.
            Queue.Post(() => { unit.RaiseClosed(); });
            return;
        }
        var creatives = Content.Creatives;
        // Creatives rotate across all units: with three, the indexes run 0, 1, 2, 0. The index
        // also picks the poster, so posters must follow the list's order, and the list needs at
        // least one entry.
        int creative = _creative++ % creatives.Count;
        var (headline, body) = creatives[creative];
        bool rewarded = unit.Kind == AdKind.Rewarded;
        // Captured now, so changing Reward during the ad does not alter what this show pays.
        var reward = Reward;
        unit.RaiseDisplayed();
        screens.ShowFullScreenAd(new FullScreenAdShow
        {
            Placement = placement,
            Rewarded = rewarded,
            Seconds = rewarded ? RewardedSeconds : InterstitialSeconds,
            Headline = headline,
            Body = body,
            Picture = Content.PosterBundle.Length > 0 ? Content.PosterBundle + ":poster" + creative : null,
            Tag = Content.Tag,
            Watched = () => { if (rewarded) unit.RaiseRewarded(reward); },
            Closed = unit.RaiseClosed,
        });
    }

    /// <summary>
    /// A banner that is not loaded is sent as hidden, and without screens nothing happens.
    /// </summary>
    protected internal override void BannerVisibility(AdUnit unit, bool visible)
        => _screens()?.SetBanner(visible && unit.IsReady, Content.BannerText, unit.Position);
}
