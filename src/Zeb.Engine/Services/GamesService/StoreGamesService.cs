/*
 * Turns each games-service call into a piece of work on the store plus a ready-made failure
 * result, and passes both to Answer. The subclass's Answer runs the work, replaces an exception
 * with the failure result and delivers the outcome to the callback. Authenticate has to run first:
 * it sets the flag that the other calls test inside their work, so a call before sign-in still
 * gets an answer but does not reach the store.
 */
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// The games-service calls over a <see cref="GamesServiceStore"/>; subclasses decide how answers travel.
/// Calls before sign-in fail as the real service's do.
/// </summary>
public abstract class StoreGamesService : IGamesService
{
    protected StoreGamesService(GamesServiceStore store) => Store = store;

    public GamesServiceStore Store { get; }
    public bool IsAuthenticated { get; protected set; }
    /// <summary>
    /// Built anew on each read from the store's current player; GamesUser is a record, so two reads
    /// with the same values compare equal.
    /// </summary>
    public GamesUser LocalUser => IsAuthenticated ? new GamesUser(Store.PlayerId, Store.PlayerName, true, "Online") : GamesUser.SignedOut;
    public bool DebugLog { get; set; }

    /// <summary>
    /// Answer implementations call this themselves; it logs the operation name only, so player data
    /// stays out of the log.
    /// </summary>
    protected void Trace(string operation)
    {
        if (DebugLog) Log.Info("Games service call: " + operation);
    }

    /// <summary>Runs a call and hands its result (or, when the service fails it, <paramref name="failure"/>) to the callback.</summary>
    protected abstract void Answer<T>(string operation, Func<T> compute, T failure, Action<T> callback);

    /// <summary>
    /// The flag is set when the work runs, not when the callback does. With an Answer that computes
    /// at once and posts the callback, IsAuthenticated is already true before onDone is called.
    /// </summary>
    public virtual void Authenticate(Action<SignInStatus> onDone)
        => Answer("Authenticate", () => { IsAuthenticated = true; return SignInStatus.Success; }, SignInStatus.InternalError, onDone);

    public void OpenSavedGame(string name, SavedGameDataSource source, SavedGameConflictPolicy policy, Action<SavedGameStatus, SavedGameMetadata?> onOpened)
        => Answer("OpenSavedGame", () =>
        {
            // The cast gives the null a type, so the compiler can infer one tuple type for both
            // returns.
            if (!IsAuthenticated) return (SavedGameStatus.AuthenticationError, (SavedGameMetadata?)null);
            var status = Store.Open(name, policy, out var meta);
            return (status, meta);
        }, (SavedGameStatus.InternalError, null), r => onOpened(r.Item1, r.Item2));

    /// <summary>
    /// A call without sign-in or one that throws hands over an empty array, so onRead should check
    /// the status before using the bytes.
    /// </summary>
    public void ReadSavedGameData(SavedGameMetadata game, Action<SavedGameStatus, byte[]> onRead)
        => Answer("ReadSavedGameData", () =>
        {
            if (!IsAuthenticated) return (SavedGameStatus.AuthenticationError, Array.Empty<byte>());
            var status = Store.Read(game, out var data);
            return (status, data);
        }, (SavedGameStatus.InternalError, Array.Empty<byte>()), r => onRead(r.Item1, r.Item2));

    public void CommitSavedGame(SavedGameMetadata game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> onWritten)
    {
        // Copied before Answer, because a subclass may run the work later; the caller can reuse
        // its buffer as soon as this returns.
        byte[] copy = data.ToArray();
        Answer("CommitSavedGame", () =>
        {
            if (!IsAuthenticated) return (SavedGameStatus.AuthenticationError, (SavedGameMetadata?)null);
            var status = Store.Commit(game, update, copy, out var meta);
            return (status, meta);
        }, (SavedGameStatus.InternalError, null), r => onWritten(r.Item1, r.Item2));
    }

    /// <summary>
    /// Not signed in and a failed load both arrive as an empty list, which the callback cannot tell
    /// from having no achievements.
    /// </summary>
    public void LoadAchievements(Action<IReadOnlyList<ServiceAchievement>> onLoaded)
        => Answer<IReadOnlyList<ServiceAchievement>>("LoadAchievements",
            () => IsAuthenticated ? Store.ListAchievements() : [], [], onLoaded);

    /// <summary>
    /// False can mean no sign-in, a refusal by the store or an exception; &amp;&amp; keeps the
    /// store untouched before sign-in.
    /// </summary>
    public void UnlockAchievement(string id, Action<bool> onDone)
        => Answer("UnlockAchievement", () => IsAuthenticated && Store.Unlock(id), false, onDone);

    public void IncrementAchievement(string id, int steps, Action<bool> onDone)
        => Answer("IncrementAchievement", () => IsAuthenticated && Store.Increment(id, steps), false, onDone);

    public void ReportScore(long score, string boardId, Action<bool> onDone)
        => Answer("ReportScore", () => IsAuthenticated && Store.Report(boardId, score), false, onDone);

    /// <summary>
    /// Starts at index 0. Both failure pages carry the requested board id, so a callback can match
    /// the answer to its board.
    /// </summary>
    public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded)
        => Answer("LoadScores", () => IsAuthenticated
                ? Store.Page(boardId, collection, timeSpan, start, 0, rowCount)
                : LeaderboardScoreData.Failed(boardId, LeaderboardResponseStatus.NotAuthorized),
            LeaderboardScoreData.Failed(boardId, LeaderboardResponseStatus.InternalError), onLoaded);

    /// <summary>
    /// Board, collection and time span come from the token, so the new page continues the same
    /// query: a token with StartIndex 25 and a rowCount of 10 asks for 10 rows from index 25.
    /// </summary>
    public void LoadMoreScores(ScorePageToken token, int rowCount, Action<LeaderboardScoreData> onLoaded)
        => Answer("LoadMoreScores", () => IsAuthenticated
                ? Store.Page(token.BoardId, token.Collection, token.TimeSpan, LeaderboardStart.TopScores, token.StartIndex, rowCount)
                : LeaderboardScoreData.Failed(token.BoardId, LeaderboardResponseStatus.NotAuthorized),
            LeaderboardScoreData.Failed(token.BoardId, LeaderboardResponseStatus.InternalError), onLoaded);

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> onLoaded)
    {
        // Snapshot of the ids, so changes to the caller's list cannot affect work that runs later.
        var ids = userIds.ToArray();
        Answer<IReadOnlyList<UserProfile>>("LoadUsers", () => IsAuthenticated ? Store.Users(ids) : [], [], onLoaded);
    }

    public abstract void ShowAchievementsScreen();
    public abstract void ShowLeaderboardScreen(string? boardId = null);
}
