/*
 * Answers the front end's games-service calls from memory, so a test can check what was asked and
 * decide when a reply arrives. Achievement, score and user requests add a line of text to one
 * shared call list, in call order. Achievement unlocks and increments succeed at once, while score
 * reports, score pages and user look-ups park their callbacks until the test invokes them. Members
 * that throw mark calls that a test using this service must not reach.
 */
using Zeb.Engine.Services;

namespace Zeb.Tests.FrontEnd;

/// <summary>A games service that records the achievement and score calls made to it; score results are answered by the test.</summary>
internal sealed class RecordingGamesService : IGamesService
{
    public readonly List<string> Calls = new();
    public IReadOnlyList<ServiceAchievement> List = [];
    /// <summary>
    /// Holds one callback, so a second load before the test replies replaces the first.
    /// </summary>
    public Action<IReadOnlyList<ServiceAchievement>>? PendingList;
    public bool AnswerAtOnce = true;

    public bool IsAuthenticated => true;
    public GamesUser LocalUser => GamesUser.SignedOut;
    public bool DebugLog { get; set; }
    /// <summary>
    /// Loading is not written to the call list; a test sees a deferred load through the parked
    /// callback.
    /// </summary>
    public void LoadAchievements(Action<IReadOnlyList<ServiceAchievement>> onLoaded)
    {
        if (AnswerAtOnce) onLoaded(List); else PendingList = onLoaded;
    }
    public void UnlockAchievement(string id, Action<bool> onDone) { Calls.Add("unlock " + id); onDone(true); }
    public void IncrementAchievement(string id, int steps, Action<bool> onDone) { Calls.Add("inc " + id + " " + steps); onDone(true); }
    public void Authenticate(Action<SignInStatus> onDone) => throw new NotSupportedException();
    public void OpenSavedGame(string name, SavedGameDataSource source, SavedGameConflictPolicy policy, Action<SavedGameStatus, SavedGameMetadata?> onOpened) => throw new NotSupportedException();
    public void ReadSavedGameData(SavedGameMetadata game, Action<SavedGameStatus, byte[]> onRead) => throw new NotSupportedException();
    public void CommitSavedGame(SavedGameMetadata game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> onWritten) => throw new NotSupportedException();
    public void ShowAchievementsScreen() => throw new NotSupportedException();
    public readonly List<Action<bool>> PendingReports = new();
    /// <summary>
    /// The text puts the board before the score: 1500 on board "b" is recorded as "score b 1500".
    /// The reply index matches the order of reports.
    /// </summary>
    public void ReportScore(long score, string boardId, Action<bool> onDone) { Calls.Add("score " + boardId + " " + score); PendingReports.Add(onDone); }
    /// <summary>
    /// First pages and follow-up pages share this queue, so an index counts both kinds of request.
    /// </summary>
    public readonly List<Action<LeaderboardScoreData>> PendingPages = new();
    public readonly List<(IReadOnlyList<string> ids, Action<IReadOnlyList<UserProfile>> done)> PendingUsers = new();
    public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded) { Calls.Add("top " + boardId + " " + rowCount); PendingPages.Add(onLoaded); }
    public void LoadMoreScores(ScorePageToken token, int rowCount, Action<LeaderboardScoreData> onLoaded) { Calls.Add("more " + token.StartIndex + " " + rowCount); PendingPages.Add(onLoaded); }
    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> onLoaded) { Calls.Add("users " + userIds.Count); PendingUsers.Add((userIds, onLoaded)); }
    public void ShowLeaderboardScreen(string? boardId = null) => throw new NotSupportedException();
}

