namespace Zeb.Engine.Services;

/// <summary>What a commit changes in the metadata; null keeps a value.</summary>
public sealed record SavedGameUpdate(TimeSpan? PlayedTime, string? Description);
