/*
 * Compares a host composed with the game to a bare one, to show that identity, house ads and
 * consent text come from the composition, while the engine alone leaves them absent or blank.
 */
using Zeb.Content.Services;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.Engine.UI;

namespace Zeb.Tests.Content;

public class ZebIdentityTests
{
    /// <summary>
    /// Find takes no host and relies on the current one, so the test closes the first host before
    /// it makes the second.
    /// </summary>
    private static string ConsentText(HeadlessHost host)
    {
        host.Engine.Services.Get<IServiceScreens>().ShowConsentForm(false, _ => { });
        host.RunFrame();
        return Zeb.Engine.Core.GameObject.Find("Text")!.GetComponent<UiLabel>()!.Text;
    }

    [Fact]
    public void The_game_names_its_files_and_fills_the_service_screens_only_where_it_is_composed()
    {
        using (var game = new HeadlessHost(compose: Zeb.ZebGame.Compose))
        {
            Assert.Same(ZebIdentity.Value, game.Engine.Services.Get<AppIdentity>());
            var ads = (HouseAdMediation)game.Engine.Services.Get<IAdMediation>();
            Assert.Equal(3, ads.Content.Creatives.Count);
            Assert.Equal(new AdReward("XP", 1), ads.Reward);
            Assert.StartsWith("ZEB is free to play", ConsentText(game));
        }
        using var bare = new HeadlessHost();
        // TryGet, since a bare host has no identity registered and null is the expected answer.
        Assert.Null(bare.Engine.Services.TryGet<AppIdentity>());
        Assert.Equal("", ((HouseAdMediation)bare.Engine.Services.Get<IAdMediation>()).Content.BannerText);
        Assert.Equal("", ConsentText(bare));
    }
}
