using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Services;

namespace Zeb.Engine.Hosting;

/// <summary>
/// Owns one engine with its back-ends and services. The desktop and headless hosts share this and
/// differ only in their back-ends, so tests run the frame order the game ships with.
/// </summary>
public abstract class GameHost : IDisposable
{
    protected GameHost(LaunchOptions options, int seed, AppPaths paths)
    {
        Paths = paths;
        Engine = new GameEngine(options, seed);
        // The folder holds the save and the device id its cipher uses: private to the player, also
        // when an older version made it readable by everyone.
        PrivateFiles.CreateFolder(paths.DataDirectory);
        PrivateFiles.Tighten(paths.DataDirectory);
        var services = Engine.Services;
        services.Register(paths);
        services.Register<IPreferences>(new PreferencesStore(Path.Combine(paths.DataDirectory, "preferences.json")));
        services.Register(new AppStorage(Path.Combine(paths.DataDirectory, "files")));
        services.Register(new ContentResources(paths.ContentDirectory));
        LocalServices.Register(this);
    }

    public GameEngine Engine { get; }
    public AppPaths Paths { get; }
    public bool IsHeadless { get; protected init; }

    /// <summary>
    /// Runs the composition the host was given (the game's scenes, services and systems); hosts call
    /// this once their back-ends are in place. A host given none holds only the engine.
    /// </summary>
    protected void Compose(Action<GameHost>? compose) => compose?.Invoke(this);

    /// <summary>Flushes the preferences and destroys every object.</summary>
    public virtual void Dispose()
    {
        Engine.MakeCurrent();
        try { Engine.Shutdown(); }
        catch (Exception e) { Log.Exception(e, "Shutdown"); }
        Engine.Services.TryGet<IPreferences>()?.Save();
        LocalServices.Shutdown(Engine);
        Engine.ReleaseCurrent();
        GC.SuppressFinalize(this);
    }
}
