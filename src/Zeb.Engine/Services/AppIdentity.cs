namespace Zeb.Engine.Services;

/// <summary>
/// What the engine needs to know of the game it runs: the window title, the names of its data
/// folder and log, how it introduces itself to servers, and the texts of the local service screens.
/// The game registers its own when it composes a host; the desktop host is given it up front,
/// since it opens the data folder and the log before composing.
/// </summary>
public sealed record AppIdentity(string Title)
{
    /// <summary>The data folder's name under $XDG_DATA_HOME (or ~/.local/share).</summary>
    public string DataFolderName { get; init; } = "game";

    /// <summary>An environment variable that, when set, names the data folder instead.</summary>
    public string? DataFolderVariable { get; init; }

    public string LogFileName { get; init; } = "game.log";

    /// <summary>The User-Agent of HTTP requests; none when empty.</summary>
    public string UserAgent { get; init; } = "";

    /// <summary>The consent form's explanation.</summary>
    public string ConsentText { get; init; } = "";

    public HouseAdContent HouseAds { get; init; } = new();
}
