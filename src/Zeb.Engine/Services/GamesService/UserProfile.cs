namespace Zeb.Engine.Services;

/// <summary>A player's public profile.</summary>
public sealed record UserProfile(string Id, string UserName);
