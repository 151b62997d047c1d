/*
 * Picks a first page's anchor; LoadMoreScores passes TopScores with an index.
 */
namespace Zeb.Engine.Services;

public enum LeaderboardStart { TopScores, PlayerCentered }
