/*
 * Period of a score query; page tokens repeat it for later pages.
 */
namespace Zeb.Engine.Services;

public enum LeaderboardTimeSpan { Daily, Weekly, AllTime }
