using Zeb.Engine.Core;

namespace Zeb.Foundation;

/// <summary>What the banner logic drives: a label that slides between a hidden and a shown position.</summary>
public interface IBannerSlide
{
    string Text { get; set; }
    void SetVisible(bool visible);
    /// <summary>Drops every completion handler of the slide.</summary>
    void ClearFinished();
    /// <summary>Plays the slide toward the shown position.</summary>
    void SlideIn();
    /// <summary>Plays the slide back to the hidden position and calls <paramref name="finished"/> there.</summary>
    void SlideOut(Action finished);
    /// <summary>Puts the slide back to its hidden start at once.</summary>
    void ResetToHidden();
}
