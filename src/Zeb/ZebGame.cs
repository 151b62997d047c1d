using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb;

/// <summary>Composes the game into a host: its scenes and the services it adds to the engine's.</summary>
public static class ZebGame
{
    public const string Title = "ZEB";

    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = Content.Scenes.IntroScene.SceneName;

    private static int _installed;

    /// <summary>Makes every host built from now on carry the game; safe to call more than once.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        GameHost.Composing += Compose;
    }

    public static void Compose(GameHost host)
    {
        host.Engine.Scenes.RegisterAll(typeof(ZebGame).Assembly);
    }
}
