using System.Diagnostics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>The few calls into the operating system the game makes: links, installed applications, quit.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the browser; false when it was only logged.</summary>
    bool OpenUrl(string url);

    /// <summary>Identifiers of installed applications the game may hand a link to (none on the desktop).</summary>
    IReadOnlyList<string> InstalledApplications();

    /// <summary>Flushes the preferences and ends the application.</summary>
    void Quit();
}
