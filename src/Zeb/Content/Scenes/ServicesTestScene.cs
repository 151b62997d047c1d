/*
 * Exercises the local games, consent and ad services by hand. The scene creates a camera and one
 * driver, and passes the "show" option to it. The driver logs the device, signs in, and from the
 * sign-in callback reports sample scores and achievement progress. A short timer then calls Open,
 * which picks one screen from Show. No screen opens unless sign-in succeeds and the catalog is
 * large enough.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;

namespace Zeb.Content.Scenes;

/// <summary>
/// Development scene for the local services' screens: signs in, reports a few scores, then opens
/// the screen named by "--show" (leaderboard, achievements, rewarded, interstitial, consent, banner).
/// </summary>
public sealed class ServicesTestScene : SceneBuilder
{
    public override string Name => "ServicesTest";

    public override IEnumerable<float> Build(SceneContext context)
    {
        new GameObject("Camera").AddComponent<Camera>().ClearColor = new Color(0.09f, 0.12f, 0.18f);
        var driver = new GameObject("Services driver").AddComponent<ServicesTestDriver>();
        driver.Show = context.Options.Get("show") ?? "leaderboard";
        yield break;
    }
}

/// <summary>Drives the services of <see cref="ServicesTestScene"/> once the local player is signed in.</summary>
public sealed class ServicesTestDriver : Component
{
    public string Show { get; set; } = "leaderboard";

    protected override void OnStart()
    {
        var device = Engine.Services.Get<IDeviceInfo>();
        Log.Info("Device: " + device.Model + ", GPU: " + device.GraphicsDeviceName + ", " + device.SystemMemorySize + " MB, screen "
                 + device.ScreenWidth + "x" + device.ScreenHeight);
        var games = Engine.Services.Get<IGamesService>();
        // A games service that is not a StoreGamesService gives a null catalog here, and the
        // callback below then returns before reporting anything.
        var catalog = (games as StoreGamesService)?.Store.Catalog;
        games.Authenticate(status =>
        {
            // The minimum counts cover the highest indexes used below, Leaderboards[1] and
            // Achievements[15]. Returning here also skips the timer, so Open does not run.
            if (status != SignInStatus.Success || catalog == null || catalog.Leaderboards.Count < 2 || catalog.Achievements.Count < 16) return;
            // A short history, so the board shows this player's scores over time among the rivals.
            foreach (long xp in new long[] { 820, 2400, 5150, 7300 }) games.ReportScore(xp, catalog.Leaderboards[0].Id, _ => { });
            foreach (long n in new long[] { 40, 260, 610 }) games.ReportScore(n, catalog.Leaderboards[1].Id, _ => { });
            games.IncrementAchievement(catalog.Achievements[0].Id, 50, _ => { });
            games.UnlockAchievement(catalog.Achievements[1].Id, _ => { });
            games.IncrementAchievement(catalog.Achievements[15].Id, 730, _ => { });
            Engine.Timers.After(0.2f, Open, unscaled: true);
        });
    }

    private void Open()
    {
        var services = Engine.Services;
        switch (Show)
        {
            case "achievements":
                services.Get<IGamesService>().ShowAchievementsScreen();
                break;
            case "consent":
                var consent = services.Get<IConsentService>();
                // The form is requested only from the success callback; a failed update is ignored
                // and shows nothing.
                consent.RequestInfoUpdate(ConsentRequestParameters.Default, () => consent.ShowPrivacyOptionsForm(_ => { }), _ => { });
                break;
            case "rewarded":
            case "interstitial":
            case "banner":
                var ads = services.Get<IAdMediation>();
                ads.Start("local", null, () =>
                {
                    var unit = Show == "banner" ? ads.CreateBanner("banner", BannerPosition.TopCenter)
                        : Show == "rewarded" ? ads.CreateRewarded("rewarded") : ads.CreateInterstitial("interstitial");
                    // Loaded is hooked up before Load is called, so a load that completes at once
                    // is still shown.
                    unit.Loaded += () => unit.Show("MenuOffer");
                    if (Show == "banner") unit.Show();
                    unit.Load();
                }, e => Log.Error("Ads did not start: " + e));
                break;
            // An unknown name falls through to the leaderboard, the same screen as when no option
            // is given.
            default:
                services.Get<IGamesService>().ShowLeaderboardScreen();
                break;
        }
    }
}
