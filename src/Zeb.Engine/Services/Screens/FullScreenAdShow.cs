namespace Zeb.Engine.Services;

/// <summary>A full-window advertisement of the local ad provider.</summary>
public sealed class FullScreenAdShow
{
    public required string Placement { get; init; }
    public required bool Rewarded { get; init; }
    /// <summary>Seconds to watch: a rewarded ad pays once they have run; an interstitial can be closed after them.</summary>
    public required float Seconds { get; init; }
    public string Headline { get; init; } = "";
    public string Body { get; init; } = "";
    /// <summary>The small line over the ad.</summary>
    public string Tag { get; init; } = "";
    /// <summary>The poster as "bundle:asset", or null for none.</summary>
    public string? Picture { get; init; }
    /// <summary>Called by the screen when the countdown reached 0.</summary>
    public required Action Watched { get; init; }
    /// <summary>Called by the screen once when it closes.</summary>
    public required Action Closed { get; init; }
}
