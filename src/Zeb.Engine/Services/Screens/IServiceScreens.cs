namespace Zeb.Engine.Services;

/// <summary>
/// The local services' own screens (consent form, achievement and leaderboard screens, house ads),
/// drawn over the game. The services ask for them; the screens answer through the callbacks, on the main thread.
/// </summary>
public interface IServiceScreens
{
    /// <summary>True while any full-window service screen is open (the game's input is held).</summary>
    bool IsShowing { get; }

    void ShowConsentForm(bool privacyOptions, Action<ConsentAnswer> answered);
    void ShowAchievements(IReadOnlyList<ServiceAchievement> achievements);
    void ShowLeaderboards(IGamesService service, IReadOnlyList<LeaderboardDefinition> boards, string? selectedBoardId);
    void ShowFullScreenAd(FullScreenAdShow ad);
    void SetBanner(bool visible, string text, BannerPosition position = BannerPosition.TopCenter);
}
