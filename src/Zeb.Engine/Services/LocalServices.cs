using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Engine.Services;

/// <summary>
/// Registers the local stand-ins of the platform services in a host: the main-thread queue,
/// default preferences, HTTP, device information, links and quit, consent, the games service,
/// house ads with the service screens, and the bundle archives. Every host gets the same local implementations, under its
/// own app data folder (a headless host's is a fresh temporary folder); a test that wants a fake
/// registers it over the local one before using the service.
/// </summary>
public static class LocalServices
{
    public static void Register(GameHost host)
    {
        var engine = host.Engine;
        var services = engine.Services;
        string data = host.Paths.DataDirectory;

        var queue = new MainThreadQueue();
        engine.AddSystem(queue);
        services.Register(queue);
        services.Register(new DefaultPreferences(Path.Combine(data, DefaultPreferences.FileName)));

        var bundles = new BundleArchives(host.Paths.ContentDirectory);
        engine.AddSystem(bundles);
        services.Register(bundles);

        services.RegisterLazy<IHttpService>(() => new LocalHttpService(queue, userAgent: services.TryGet<AppIdentity>()?.UserAgent));
        services.RegisterLazy<IDeviceInfo>(() => new LocalDeviceInfo(data, services.TryGet<IDisplayInfo>() ?? new HeadlessDisplay(engine.Input.Device)));
        services.RegisterLazy<IPlatform>(() => new LocalPlatform(engine, launchBrowser: !host.IsHeadless));

        services.RegisterLazy<IServiceScreens>(() =>
        {
            var screens = new UiServiceScreens(engine);
            engine.AddSystem(screens);
            return screens;
        });
        IServiceScreens? Screens() => services.TryGet<IServiceScreens>();
        services.RegisterLazy<IConsentService>(() => new LocalConsentService(services.Get<DefaultPreferences>(), queue, Screens));
        services.RegisterLazy<IGamesService>(() =>
        {
            var content = services.Get<ContentResources>();
            var catalog = GamesServiceCatalog.Parse(content.ReadText(GamesServiceCatalog.ResourceName), GamesServiceCatalog.ResourceName,
                content.Exists(GamesServiceCatalog.SettingsResource) ? content.ReadText(GamesServiceCatalog.SettingsResource) : null);
            return new LocalGamesService(new GamesServiceStore(Path.Combine(data, "games"), catalog), queue, Screens);
        });
        services.RegisterLazy<IAdMediation>(() => new HouseAdMediation(engine, queue, Screens, services.TryGet<AppIdentity>()?.HouseAds));
    }

    /// <summary>Stops network work, closes the bundles and writes the default preferences.</summary>
    public static void Shutdown(GameEngine engine)
    {
        var services = engine.Services;
        if (services.IsCreated<IHttpService>()) (services.TryGet<IHttpService>() as IDisposable)?.Dispose();
        services.TryGet<BundleArchives>()?.Dispose();
        services.TryGet<DefaultPreferences>()?.Save();
    }
}
