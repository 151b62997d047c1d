using Zeb.Engine.Core;
using Zeb.Engine.Services;

namespace Zeb.Foundation;

/// <summary>The few calls the game makes straight to the platform: its social page, its store page, the services check and quitting.</summary>
public static class StaticInterop
{
    private static IPlatform? Platform => GameEngine.HasCurrent ? GameEngine.Current.Services.TryGet<IPlatform>() : null;

    /// <summary>Opens the game's social page in the browser (the desktop has no app to hand it to).</summary>
    public static void CallOpenFacebookProfile()
    {
        string page = DeploymentSettings.Current.SocialPage;
        if (string.IsNullOrEmpty(page)) { Log.Warning("No social page is set for this build"); return; }
        Platform?.OpenUrl(page);
    }

    /// <summary>
    /// Opens the game's page in the store. The desktop has no store application to take a store's
    /// deep link, so the page's web address from the deployment settings opens in the browser.
    /// </summary>
    public static void CallShowDetailStorePage()
    {
        string page = DeploymentSettings.Current.StorePage;
        if (string.IsNullOrEmpty(page)) { Log.Warning("No store page is set for this build"); return; }
        Platform?.OpenUrl(page);
    }

    /// <summary>Whether a games service is there to sign in to.</summary>
    public static bool IsPlayServicesAvailable() => GameEngine.HasCurrent && GameEngine.Current.Services.Has<IGamesService>();

    /// <summary>Ends the application (the platform flushes the preferences first).</summary>
    public static void Quit()
    {
        var platform = Platform;
        if (platform != null) platform.Quit();
        else if (GameEngine.HasCurrent) GameEngine.Current.Quit();
    }
}
