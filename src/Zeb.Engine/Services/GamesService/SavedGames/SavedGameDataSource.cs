/*
 * Passed by callers of OpenSavedGame to name the read source.
 */
namespace Zeb.Engine.Services;

public enum SavedGameDataSource { ReadCacheOrNetwork, ReadNetworkOnly }
