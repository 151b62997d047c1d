namespace Zeb.Engine.Services;

/// <summary>The signed-in player of the games service.</summary>
public sealed record GamesUser(string Id, string UserName, bool Authenticated, string State)
{
    public static GamesUser SignedOut { get; } = new("", "", false, "Offline");
}
