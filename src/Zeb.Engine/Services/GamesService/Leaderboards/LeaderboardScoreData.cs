/*
 * Carries one page of scores with its status and the tokens for neighbouring pages, or a failure
 * without rows.
 */
namespace Zeb.Engine.Services;

/// <summary>A page of a leaderboard.</summary>
public sealed class LeaderboardScoreData
{
    public required string BoardId { get; init; }
    /// <summary>
    /// Success is the enum's zero value, so an initializer that leaves Status out yields a valid
    /// page.
    /// </summary>
    public LeaderboardResponseStatus Status { get; init; }
    public bool Valid => Status == LeaderboardResponseStatus.Success;
    public string Title { get; init; } = "";
    public int ApproximateCount { get; init; }
    public LeaderboardScore? PlayerScore { get; init; }
    public IReadOnlyList<LeaderboardScore> Scores { get; init; } = [];
    public ScorePageToken? PrevPageToken { get; init; }
    public ScorePageToken? NextPageToken { get; init; }

    /// <summary>
    /// Leaves Scores empty and both tokens null, so callers can loop over the rows without a null
    /// check.
    /// </summary>
    public static LeaderboardScoreData Failed(string boardId, LeaderboardResponseStatus status) => new() { BoardId = boardId, Status = status };
}
