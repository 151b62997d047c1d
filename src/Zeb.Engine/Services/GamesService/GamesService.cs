namespace Zeb.Engine.Services;

public enum SignInStatus { Success, Canceled, NetworkError, InternalError }

public enum SavedGameStatus { Success, TimeoutError, InternalError, AuthenticationError, BadInputError }

public enum SavedGameDataSource { ReadCacheOrNetwork, ReadNetworkOnly }

/// <summary>Which copy wins when two writes of one saved game met.</summary>
public enum SavedGameConflictPolicy { UseLongestPlaytime, UseMostRecentlySaved, UseLastKnownGood, UseOriginal }

public enum LeaderboardStart { TopScores, PlayerCentered }

public enum LeaderboardCollection { Public, Social }

public enum LeaderboardTimeSpan { Daily, Weekly, AllTime }

public enum LeaderboardResponseStatus { Success, Timeout, NotAuthorized, InternalError, InvalidBoard }

/// <summary>The signed-in player of the games service.</summary>
public sealed record GamesUser(string Id, string UserName, bool Authenticated, string State)
{
    public static GamesUser SignedOut { get; } = new("", "", false, "Offline");
}

/// <summary>A saved game's description, as the service keeps it beside the data.</summary>
public sealed record SavedGameMetadata(string Name, string Description, TimeSpan TotalPlayTime, DateTime LastModifiedUtc, bool IsOpen)
{
    /// <summary>The store's version when it was opened; a commit over a newer version makes a conflict.</summary>
    public long Version { get; init; }
    public SavedGameConflictPolicy Policy { get; init; }
}

/// <summary>What a commit changes in the metadata; null keeps a value.</summary>
public sealed record SavedGameUpdate(TimeSpan? PlayedTime, string? Description);

/// <summary>One achievement as the service reports it.</summary>
public sealed record ServiceAchievement(
    string Id, string Name, string Description, bool IsIncremental, int TotalSteps, int CurrentSteps, bool IsUnlocked, DateTime LastUpdatedUtc)
{
    /// <summary>0..100; 100 once unlocked.</summary>
    public double PercentCompleted => IsUnlocked ? 100.0 : IsIncremental && TotalSteps > 0 ? 100.0 * CurrentSteps / TotalSteps : 0.0;
}

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardScore(int Rank, long Value, string UserId, string FormattedValue, DateTime DateUtc);

/// <summary>Where the next or previous page of a score query starts.</summary>
public sealed record ScorePageToken(string BoardId, LeaderboardCollection Collection, LeaderboardTimeSpan TimeSpan, int StartIndex);

/// <summary>A page of a leaderboard.</summary>
public sealed class LeaderboardScoreData
{
    public required string BoardId { get; init; }
    public LeaderboardResponseStatus Status { get; init; }
    public bool Valid => Status == LeaderboardResponseStatus.Success;
    public string Title { get; init; } = "";
    public int ApproximateCount { get; init; }
    public LeaderboardScore? PlayerScore { get; init; }
    public IReadOnlyList<LeaderboardScore> Scores { get; init; } = [];
    public ScorePageToken? PrevPageToken { get; init; }
    public ScorePageToken? NextPageToken { get; init; }

    public static LeaderboardScoreData Failed(string boardId, LeaderboardResponseStatus status) => new() { BoardId = boardId, Status = status };
}

/// <summary>A player's public profile.</summary>
public sealed record UserProfile(string Id, string UserName);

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
