namespace Zeb.Engine.Services;

/// <summary>A saved game's description, as the service keeps it beside the data.</summary>
public sealed record SavedGameMetadata(string Name, string Description, TimeSpan TotalPlayTime, DateTime LastModifiedUtc, bool IsOpen)
{
    /// <summary>The store's version when it was opened; a commit over a newer version makes a conflict.</summary>
    public long Version { get; init; }
    public SavedGameConflictPolicy Policy { get; init; }
}
