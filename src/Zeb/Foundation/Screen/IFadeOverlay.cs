using System.Collections;
using Zeb.Engine.Core;

namespace Zeb.Foundation;

/// <summary>
/// The full-screen overlay the fade logic drives: an alpha tween that plays forward from black
/// (alpha 1) to clear (alpha 0) and backward from clear to black.
/// </summary>
public interface IFadeOverlay
{
    /// <summary>Shows or hides the overlay object.</summary>
    bool Visible { get; set; }
    /// <summary>Puts the overlay at an alpha at once and arms the tween.</summary>
    void Prepare(float alpha);
    void PlayForward();
    void PlayBackward();
    /// <summary>The tween's completion handler; null detaches it.</summary>
    Action? Finished { get; set; }
}
