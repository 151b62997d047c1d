/*
 * Checks the local device information and the platform service against files in a temporary folder
 * instead of those of the machine. Device builds a new LocalDeviceInfo over that folder at each
 * call, so a second call shows what was stored on disk rather than kept in memory. The last test
 * runs a whole HeadlessHost over the same folder to look at links and at quitting.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;

namespace Zeb.Tests.Services;

public class DeviceAndPlatformTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zeb-device-" + Guid.NewGuid().ToString("N"));

    public DeviceAndPlatformTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A path left out points to a file that does not exist, so the result comes from the fallback
    /// and not from the hardware the tests run on.
    /// </summary>
    private LocalDeviceInfo Device(string? dmi = null, string? meminfo = null)
    {
        var display = new HeadlessDisplay(new Zeb.Engine.Input.InputSnapshot());
        return new LocalDeviceInfo(_dir, display, dmi ?? Path.Combine(_dir, "no-dmi"), meminfo ?? Path.Combine(_dir, "no-meminfo"));
    }

    [Fact]
    public void TheUniqueIdIsMadeOnceAndABadFileIsReplaced()
    {
        string id = Device().UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Device().UniqueIdentifier);
        File.WriteAllText(Path.Combine(_dir, LocalDeviceInfo.IdFileName), "garbage");
        string fresh = Device().UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", fresh);
        Assert.True(File.Exists(Path.Combine(_dir, LocalDeviceInfo.IdFileName + ".bad")));
    }

    [Theory]
    [InlineData("ThinkStation P3\n", "ThinkStation P3")]
    [InlineData("   \n", "Linux PC")]
    [InlineData(null, "Linux PC")]
    public void TheModelComesFromTheProductName(string? content, string model)
    {
        string path = Path.Combine(_dir, "product_name");
        // The null case writes nothing, so a missing file and a blank one are both shown to give
        // the fallback name.
        if (content != null) File.WriteAllText(path, content);
        Assert.Equal(model, Device(dmi: path).Model);
    }

    [Fact]
    public void MemoryAndScreen()
    {
        string mem = Path.Combine(_dir, "meminfo");
        // 16316412 kB / 1024 is 15933.996, and the expected 15933 shows that the result is cut,
        // not rounded. MemFree stands first so that a reader taking the first line would fail.
        File.WriteAllText(mem, "MemFree:  1000 kB\nMemTotal:       16316412 kB\n");
        var d = Device(meminfo: mem);
        Assert.Equal(15933, d.SystemMemorySize);
        Assert.True(Device().SystemMemorySize > 0); // falls back to what the runtime sees
        Assert.Equal((1280, 720), (d.ScreenWidth, d.ScreenHeight));
        d.SetResolution(1600, 720, true);
        Assert.Equal((1600, 720), (d.ScreenWidth, d.ScreenHeight));
        // A width of zero is refused and the earlier 1600 stays.
        d.SetResolution(0, 720, true);
        Assert.Equal(1600, d.ScreenWidth);
        Assert.Equal("Null renderer", d.GraphicsDeviceName);
    }

    [Fact]
    public void HeadlessLinksAreOnlyLoggedAndQuitFlushesThePreferences()
    {
        using var host = new HeadlessHost(dataDirectory: _dir);
        var platform = host.Engine.Services.Get<IPlatform>();
        Assert.False(platform.OpenUrl("https://example.invalid/zeb"));
        Assert.False(platform.OpenUrl("market://details?id=zeb"));
        Assert.Equal(["https://example.invalid/zeb", "market://details?id=zeb"], ((LocalPlatform)platform).OpenedUrls);
        Assert.Empty(platform.InstalledApplications());

        host.Engine.Services.Get<IPreferences>().SetInt("flushed", 1);
        platform.Quit();
        Assert.True(host.Engine.QuitRequested);
        // A second store reads the file afresh, so it sees the value only if Quit has written it
        // to disk.
        Assert.Equal(1, new PreferencesStore(Path.Combine(_dir, "preferences.json")).GetInt("flushed"));
    }
}
