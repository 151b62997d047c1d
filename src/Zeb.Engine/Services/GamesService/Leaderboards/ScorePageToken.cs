namespace Zeb.Engine.Services;

/// <summary>Where the next or previous page of a score query starts.</summary>
public sealed record ScorePageToken(string BoardId, LeaderboardCollection Collection, LeaderboardTimeSpan TimeSpan, int StartIndex);
