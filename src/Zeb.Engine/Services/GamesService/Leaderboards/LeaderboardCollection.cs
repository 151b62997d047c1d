/*
 * Chosen per score query and carried in page tokens between pages.
 */
namespace Zeb.Engine.Services;

public enum LeaderboardCollection { Public, Social }
