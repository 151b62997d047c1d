namespace Zeb.Engine.Services;

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardScore(int Rank, long Value, string UserId, string FormattedValue, DateTime DateUtc);
