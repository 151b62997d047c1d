using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// A games service for tests, in memory: each call answers as <see cref="Replies"/> says (answers,
/// fails on the next frame, never answers, answers later, answers off the main thread); sign-in
/// gives <see cref="SignInResult"/>. Screens only count their openings.
/// </summary>
public sealed class FakeGamesService : StoreGamesService
{
    public FakeGamesService(MainThreadQueue queue, GamesServiceCatalog? catalog = null, Func<DateTime>? utcClock = null)
        : base(new GamesServiceStore(null, catalog ?? new GamesServiceCatalog(), utcClock))
    {
        Replies = new FakeReplies(queue);
    }

    public FakeReplies Replies { get; }
    public SignInStatus SignInResult { get; set; } = SignInStatus.Success;
    public int AchievementScreens { get; private set; }
    public List<string?> LeaderboardScreens { get; } = new();

    protected override void Answer<T>(string operation, Func<T> compute, T failure, Action<T> callback)
    {
        Trace(operation);
        Replies.Deliver(operation, compute, failure, callback);
    }

    public override void Authenticate(Action<SignInStatus> onDone)
        => Answer("Authenticate", () =>
        {
            IsAuthenticated = SignInResult == SignInStatus.Success;
            return SignInResult;
        }, SignInStatus.InternalError, onDone);

    public override void ShowAchievementsScreen() => AchievementScreens++;
    public override void ShowLeaderboardScreen(string? boardId = null) => LeaderboardScreens.Add(boardId);
}
