using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;

namespace Zeb;

/// <summary>Composes the game into a host: its scenes and the services it adds to the engine's.</summary>
public static class ZebGame
{
    public static readonly AppIdentity Identity = Content.Services.ZebIdentity.Value;

    public static string Title => Identity.Title;

    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = Content.Scenes.IntroScene.SceneName;

    /// <summary>Passed to a host when it is made: <c>new HeadlessHost(compose: ZebGame.Compose)</c>.</summary>
    public static void Compose(GameHost host)
    {
        if (!host.Engine.Services.Has<AppIdentity>()) host.Engine.Services.Register(Identity);
        host.Engine.Input.Bindings = Content.Input.GameBindings.Create();
        host.Engine.Scenes.RegisterAll(typeof(ZebGame).Assembly);
        // The player record keeps its achievement progress in the manager that unlocks them.
        var player = Foundation.LocalPlayer.Instance;
        var achievements = FrontEnd.AchievementManager.Instance;
        achievements.TakeOver(player.Achievements);
        player.Achievements = achievements;
        player.Ads ??= new FrontEnd.AdsManager();
    }
}
