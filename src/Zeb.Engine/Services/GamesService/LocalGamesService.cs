using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// The local games service: a local player signed in from a file, everything kept in the app data
/// folder's "games" folder, answers on the next frame on the main thread, and its own screens.
/// </summary>
public sealed class LocalGamesService : StoreGamesService
{
    private readonly MainThreadQueue _queue;
    private readonly Func<IServiceScreens?> _screens;

    public LocalGamesService(GamesServiceStore store, MainThreadQueue queue, Func<IServiceScreens?> screens) : base(store)
    {
        _queue = queue;
        _screens = screens;
    }

    protected override void Answer<T>(string operation, Func<T> compute, T failure, Action<T> callback)
    {
        Trace(operation);
        T result;
        // Whatever fails inside the service ends in the call's failure result, never in the caller.
        try { result = compute(); }
        catch (Exception e)
        {
            Log.Error("Games service " + operation + " failed: " + e.GetType().Name);
            result = failure;
        }
        _queue.Post(() => callback(result));
    }

    public override void Authenticate(Action<SignInStatus> onDone)
    {
        base.Authenticate(status =>
        {
            // The game logs who signed in; the service only says how.
            Log.Info("Games service: signed in locally");
            onDone(status);
        });
    }

    public override void ShowAchievementsScreen()
    {
        if (!IsAuthenticated) { Log.Warning("Games service: the achievement screen needs a signed-in player"); return; }
        _screens()?.ShowAchievements(Store.ListAchievements());
    }

    /// <summary>
    /// A game screen that shows the boards in place of this service's own (the menu's leaderboards,
    /// while the menu runs); it answers whether it took the request.
    /// </summary>
    public Func<string?, bool>? LeaderboardScreen { get; set; }

    public override void ShowLeaderboardScreen(string? boardId = null)
    {
        if (!IsAuthenticated) { Log.Warning("Games service: the leaderboard screen needs a signed-in player"); return; }
        if (LeaderboardScreen?.Invoke(boardId) == true) return;
        _screens()?.ShowLeaderboards(this, Store.Catalog.Leaderboards, boardId);
    }
}
