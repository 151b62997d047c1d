/*
 * Checks that state reached through static members, such as LocalPlayer.Instance and Globals,
 * belongs to the current host and not to the process. A new host becomes the current one, and
 * MakeCurrent switches back to an earlier one. The first test changes values under one host, looks
 * for defaults under a second, then returns to the first.
 */
using Zeb.Engine.Hosting;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

public class PerHostStateTests
{
    [Fact]
    public void Two_hosts_keep_their_own_player_settings_registry_and_bundles()
    {
        using var a = new HeadlessHost(compose: Zeb.ZebGame.Compose);
        var playerA = LocalPlayer.Instance;
        playerA.XP = 1200;
        playerA.SignedInUserId = "ann";
        Globals.ProgressionMultiplier = 1.25f;
        Globals.NextLevelName = "BusPro";
        var registryA = UIHelper.Instance;
        var bundlesA = QVBundleManager.Instance;
        var settingsA = DeploymentSettings.Current;

        using var b = new HeadlessHost(compose: Zeb.ZebGame.Compose);
        var playerB = LocalPlayer.Instance;
        Assert.NotSame(playerA, playerB);
        Assert.Equal((0, ""), (playerB.XP, playerB.SignedInUserId));
        Assert.Equal((1f, "Menu"), (Globals.ProgressionMultiplier, Globals.NextLevelName));
        Assert.NotSame(registryA, UIHelper.Instance);
        Assert.NotSame(bundlesA, QVBundleManager.Instance);
        Assert.NotSame(settingsA, DeploymentSettings.Current);
        // Writing under b after a was set up shows that neither host's values reach the other.
        playerB.XP = 7;
        Globals.ProgressionMultiplier = 1f;

        a.Engine.MakeCurrent();
        Assert.Same(playerA, LocalPlayer.Instance);
        Assert.Equal((1200, "ann"), (LocalPlayer.Instance.XP, LocalPlayer.Instance.SignedInUserId));
        Assert.Equal((1.25f, "BusPro"), (Globals.ProgressionMultiplier, Globals.NextLevelName));
        Assert.Same(registryA, UIHelper.Instance);
        Assert.Same(bundlesA, QVBundleManager.Instance);
        Assert.Same(settingsA, DeploymentSettings.Current);
    }

    [Fact]
    public void A_test_can_give_a_host_its_own_player_before_anything_asks()
    {
        using var host = new HeadlessHost();
        var mine = new LocalPlayer { XP = 55 };
        // Registering comes before the first use of LocalPlayer.Instance, so the getter finds this
        // player instead of one of its own.
        host.Engine.Services.Register(mine);
        Assert.Same(mine, LocalPlayer.Instance);
    }
}
