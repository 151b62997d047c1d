/*
 * Replaces the real service screens with a recorder that draws nothing. A consent form or an ad
 * keeps its callbacks until the test replies through Answer or FinishAd, and IsShowing stays true
 * for that time; the other calls leave only a count or the last value.
 */
using Zeb.Engine.Services;

namespace Zeb.Tests.Services;

/// <summary>Service screens that a test answers by hand.</summary>
internal sealed class ScriptedScreens : IServiceScreens
{
    public Action<ConsentAnswer>? ConsentForm;
    public bool? PrivacyOptions;
    public FullScreenAdShow? Ad;
    public (bool visible, string text)? Banner;
    public int AchievementScreens, LeaderboardScreens;

    public bool IsShowing => ConsentForm != null || Ad != null;

    public void ShowConsentForm(bool privacyOptions, Action<ConsentAnswer> answered)
    {
        PrivacyOptions = privacyOptions;
        ConsentForm = answered;
    }

    public void Answer(ConsentAnswer a)
    {
        var f = ConsentForm!;
        // Cleared before the callback runs, so that IsShowing is already up to date inside it and
        // a form opened from there is kept.
        ConsentForm = null;
        f(a);
    }

    public void ShowAchievements(IReadOnlyList<ServiceAchievement> achievements) => AchievementScreens++;
    public void ShowLeaderboards(IGamesService service, IReadOnlyList<LeaderboardDefinition> boards, string? selectedBoardId) => LeaderboardScreens++;
    public void ShowFullScreenAd(FullScreenAdShow ad) => Ad = ad;
    public void SetBanner(bool visible, string text, BannerPosition position = BannerPosition.TopCenter) => Banner = (visible, text);

    public void FinishAd(bool watched)
    {
        var ad = Ad!;
        Ad = null;
        // Watched comes before Closed, and a skipped ad reports only Closed.
        if (watched) ad.Watched();
        ad.Closed();
    }
}
