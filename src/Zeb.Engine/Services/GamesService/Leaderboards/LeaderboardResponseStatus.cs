/*
 * Outcome of a score query; only Success makes its page valid.
 */
namespace Zeb.Engine.Services;

public enum LeaderboardResponseStatus { Success, Timeout, NotAuthorized, InternalError, InvalidBoard }
