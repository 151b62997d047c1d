/*
 * Checks the game-wide settings in Globals, the deployment settings file, and the store link built
 * on both. Most of these values are static and outlive a test, so tests that change the
 * multiplier, the beta flag or the memory figures put them back in a finally block, even when an
 * assertion fails. The store link test goes through the whole path: settings are parsed and made
 * current, StaticInterop asks the registered platform, and that calls an opener which only records
 * addresses.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

public class GlobalsTests : IDisposable
{
    // The settings belong to this host.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TokenThresholdsAtBothMultipliers()
    {
        try
        {
            Globals.ProgressionMultiplier = 1f;
            // The steps between tokens grow by 50, from 400 up to 1000, and then stay at 1000.
            int[] plain = [0, 400, 850, 1350, 1900, 2500, 3150, 3850, 4600, 5400, 6250, 7150, 8100, 9100, 10100, 11100];
            for (int n = 0; n < plain.Length; n++) Assert.Equal(plain[n], Globals.GetTokenValue(n));
            // Far past the table the step is still 1000: 9100 for token 13 plus 40 * 1000 is
            // 49100.
            Assert.Equal(49100, Globals.GetTokenValue(53));

            Globals.ProgressionMultiplier = 1.25f;
            // 1062.5 and 1687.5 round half to even.
            int[] scaled = [0, 500, 1062, 1688, 2375, 3125];
            for (int n = 0; n < scaled.Length; n++) Assert.Equal(scaled[n], Globals.GetTokenValue(n));
            // 9100 * 1.25 = 11375. The multiplier applies to the total, not to each rounded step.
            Assert.Equal(11375, Globals.GetTokenValue(13));
        }
        finally { Globals.ProgressionMultiplier = 1f; }
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.004f, true)]
    [InlineData(1.25f, false)]
    public void LegacyMeansTheOldMultiplier(float multiplier, bool legacy)
    {
        try
        {
            Globals.ProgressionMultiplier = multiplier;
            // 1.004 still counts as the old multiplier, so the comparison has to allow a small
            // difference instead of asking for exactly 1.
            Assert.Equal(legacy, Globals.Legacy);
        }
        finally { Globals.ProgressionMultiplier = 1f; }
    }

    [Fact]
    public void ArticulatedIdsAndVersion()
    {
        int[] articulated = [13, 16, 25, 30, 45, 49];
        // Every id in the range is tried, negative ones included, so an id outside the list that
        // is wrongly accepted shows up.
        for (int id = -64; id < 70; id++) Assert.Equal(articulated.Contains(id), Globals.IsArticulated(id));
        Assert.Equal("v1.37.5", Globals.VERSION);
        try
        {
            Globals.Beta = true;
            Assert.Equal("v1.37.5Beta", Globals.VERSION);
        }
        finally { Globals.Beta = false; }
    }

    [Fact]
    public void LowMemoryFromTheDeviceOrTheFlag()
    {
        try
        {
            // A size of 0 does not count as low memory. The limit itself, 512, does, and 513 no
            // longer does.
            Globals.SystemMemorySize = 0;
            Assert.False(Globals.IsLowMemory());
            Globals.SystemMemorySize = 512;
            Assert.True(Globals.IsLowMemory());
            Globals.SystemMemorySize = 513;
            Assert.False(Globals.IsLowMemory());
            // The flag decides alone, although the size is still 513.
            Globals.Force512MB = true;
            Assert.True(Globals.IsLowMemory());
        }
        finally
        {
            Globals.SystemMemorySize = 0;
            Globals.Force512MB = false;
        }
    }

    [Fact]
    public void DeploymentSettingsComeFromTheShippedFile()
    {
        // Reads the file from the content folder, so a setting with the wrong shape or a missing
        // entry there fails this test.
        var s = DeploymentSettings.LoadFile(Path.Combine(Zeb.Engine.Services.AppPaths.DefaultContentDirectory(), DeploymentSettings.FileName));
        Assert.Equal(2, s.SaveConstant.Length);
        Assert.Equal(9, s.Offset.Length);
        Assert.StartsWith("https://", s.Server);
        Assert.Matches("^[0-9a-f]{8}$", s.AdAppKey);
        foreach (var unit in new[] { s.AdBannerUnitId, s.AdInterstitialUnitId, s.AdRewardedUnitId }) Assert.Matches("^[a-z0-9]{16}$", unit);
        Assert.Equal(31, s.Achievements.Count);
        Assert.Equal(2, s.Leaderboards.Count);
        Assert.StartsWith("https://", s.StorePage);

        // Text that is not JSON gives settings with empty values instead of an exception.
        var broken = DeploymentSettings.Parse("{ not json");
        Assert.Equal("", broken.SaveConstant);
    }

    [Fact]
    public void TheStoreLinkOpensTheSettingsPageThroughTheSystemsOpener()
    {
        var opened = new List<string>();
        // This opener reports success without starting a browser, and the list shows exactly what
        // would have been opened.
        _host.Engine.Services.Register<IPlatform>(new LocalPlatform(_host.Engine, url => { opened.Add(url); return true; }));
        DeploymentSettings.Current = DeploymentSettings.Parse("{\"StorePage\":\"https://store.invalid/zeb\"}");
        // The store flag makes no difference: both values lead to the page from the settings.
        foreach (bool play in new[] { true, false })
        {
            Globals.GooglePlay = play;
            StaticInterop.CallShowDetailStorePage();
        }
        Assert.Equal(["https://store.invalid/zeb", "https://store.invalid/zeb"], opened);

        // No page set, or one that is not a web address: nothing is opened, and the log says why.
        using var log = new LogCapture();
        DeploymentSettings.Current = DeploymentSettings.Parse("{}");
        StaticInterop.CallShowDetailStorePage();
        DeploymentSettings.Current = DeploymentSettings.Parse("{\"StorePage\":\"file:///etc/passwd\"}");
        StaticInterop.CallShowDetailStorePage();
        // Still the two from the loop, so neither the missing page nor the file address reached
        // the opener.
        Assert.Equal(2, opened.Count);
        Assert.True(log.Any(t => t.Contains("No store page is set")));
        Assert.True(log.Any(t => t.Contains("not a web address")));

        // With no opener on the desktop, a warning.
        _host.Engine.Services.Register<IPlatform>(new LocalPlatform(_host.Engine, opener: null));
        DeploymentSettings.Current = DeploymentSettings.Parse("{\"StorePage\":\"https://store.invalid/zeb\"}");
        StaticInterop.CallShowDetailStorePage();
        Assert.Contains(log.Warnings, t => t.StartsWith("No program to open web addresses with"));
    }
}
