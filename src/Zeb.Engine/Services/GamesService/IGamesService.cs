namespace Zeb.Engine.Services;

/// <summary>
/// The games service: sign-in, saved games, achievements, leaderboards and player profiles. Every
/// callback runs on the main thread, later than the call (never inside it).
/// </summary>
public interface IGamesService
{
    bool IsAuthenticated { get; }
    GamesUser LocalUser { get; }

    /// <summary>The client's own log of its calls (operation names only, never their data); off by default.</summary>
    bool DebugLog { get; set; }

    void Authenticate(Action<SignInStatus> onDone);

    void OpenSavedGame(string name, SavedGameDataSource source, SavedGameConflictPolicy policy, Action<SavedGameStatus, SavedGameMetadata?> onOpened);
    void ReadSavedGameData(SavedGameMetadata game, Action<SavedGameStatus, byte[]> onRead);
    void CommitSavedGame(SavedGameMetadata game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> onWritten);

    void LoadAchievements(Action<IReadOnlyList<ServiceAchievement>> onLoaded);
    void UnlockAchievement(string id, Action<bool> onDone);
    void IncrementAchievement(string id, int steps, Action<bool> onDone);
    void ShowAchievementsScreen();

    void ReportScore(long score, string boardId, Action<bool> onDone);
    void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded);
    void LoadMoreScores(ScorePageToken token, int rowCount, Action<LeaderboardScoreData> onLoaded);
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> onLoaded);
    /// <summary>The service's own leaderboard screen; null shows every board.</summary>
    void ShowLeaderboardScreen(string? boardId = null);
}
