/*
 * Runs a headless game on a temporary data folder and checks what ends up on disk. One test drives
 * every kind of save through the host's services and then inspects the Unix permission bits, one
 * checks how photo files are numbered when numbers run out, and one signs in over damaged save
 * metadata. Files that stand for an earlier run must be written before the host is created or the
 * scene is loaded, because that is when they are read or tightened.
 */
using System.Text;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

/// <summary>The player's data folder as another user of the machine and as damaged files would meet it.</summary>
public class PlayerDataFolderTests : IDisposable
{
    /// <summary>
    /// A path is private when none of these bits is set, so the checks mask its mode with this and
    /// expect zero.
    /// </summary>
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
    private const UnixFileMode Open = (UnixFileMode)0b111_101_101; // 0755, as older versions made folders
    private const UnixFileMode Readable = (UnixFileMode)0b110_100_100; // 0644
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets its own folder; nothing creates
    /// it here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zeb-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The limit is 10 frames, not seconds; the games service answers through callbacks that need
    /// frames to run.
    /// </summary>
    private static void Answer(HeadlessHost host, Func<bool> done) => host.RunUntil(done, 10, "the games service's answer");

    [Fact]
    public void The_data_folder_and_every_file_in_it_are_private_to_the_player()
    {
        // Unix file modes cannot be set or read on Windows, where these calls throw.
        if (OperatingSystem.IsWindows()) return;
        // A folder left by an older version: readable by everyone, with a stale temporary file.
        // The games service's folders are new, made by the first sign-in.
        Directory.CreateDirectory(Path.Combine(_dir, "cache"));
        File.WriteAllText(Path.Combine(_dir, "zeb.log"), "old log");
        File.WriteAllText(Path.Combine(_dir, "preferences.json.tmp"), "{}");
        File.WriteAllText(Path.Combine(_dir, "cache", "old.bin"), "old");
        // The modes are set explicitly because those of newly created files depend on the umask of
        // the process.
        foreach (var d in new[] { _dir, Path.Combine(_dir, "cache") }) File.SetUnixFileMode(d, Open);
        foreach (var f in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(f, Readable);

        using (var host = new HeadlessHost(dataDirectory: _dir))
        {
            // Nothing has been saved yet, so creating the host alone must have tightened the old
            // folder and its log.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, "zeb.log")));

            var player = new LocalPlayer { SaveConstantOverride = StoreFixture.Constant };
            player.Save(null); // preferences (through the stale temporary file) and the device id
            Assert.True(player.SavePhoto([0xFF, 0xD8, 0xFF, 0xD9], null, host.Engine.Services.Get<AppStorage>()));
            var games = host.Engine.Services.Get<IGamesService>();
            bool done = false;
            // Each step needs the result of the one before: sign in, open the save, then commit
            // with the metadata the opening returned. Only the last callback sets done, so waiting
            // for it covers the whole chain.
            games.Authenticate(_ => games.OpenSavedGame("zeb.save", SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictPolicy.UseLongestPlaytime,
                (_, meta) => games.CommitSavedGame(meta!, new SavedGameUpdate(TimeSpan.FromSeconds(5), "d"), [1, 2, 3], (_, _) => done = true)));
            Answer(host, () => done);
            host.Engine.Services.Get<IPreferences>().Save();
        }

        // Listed after the host is disposed, so files written during shutdown are checked too.
        var files = Directory.GetFiles(_dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_dir, f)).ToList();
        // Without this check the permission loops below would pass even if a save had written
        // nothing.
        foreach (var name in new[] { "preferences.json", LocalDeviceInfo.IdFileName, Path.Combine("files", "ZEB_0.jpg"), Path.Combine("games", "saves", "zeb.save.dat"), Path.Combine("games", "saves", "zeb.save.json") })
            Assert.Contains(name, files);
        // GetDirectories leaves out the folder it starts from, so it is appended.
        foreach (var d in Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories).Append(_dir))
            Assert.True((File.GetUnixFileMode(d) & Others) == 0, d + " is " + File.GetUnixFileMode(d));
        foreach (var f in files)
            Assert.True((File.GetUnixFileMode(Path.Combine(_dir, f)) & Others) == 0, f + " is " + File.GetUnixFileMode(Path.Combine(_dir, f)));
    }

    [Fact]
    public void A_photo_never_writes_over_an_old_one()
    {
        using var host = new HeadlessHost(dataDirectory: _dir);
        var storage = host.Engine.Services.Get<AppStorage>();
        var player = new LocalPlayer { SaveConstantOverride = StoreFixture.Constant };

        // The two files leave a huge gap between 0 and int.MaxValue. The gap is not used: a new
        // photo needs a number above the highest one on disk, and none exists.
        storage.WriteBytes("ZEB_0.jpg", "first photo"u8);
        storage.WriteBytes("ZEB_2147483647.jpg", "last number"u8);
        Assert.False(player.SavePhoto([1, 2, 3], null, storage)); // no number above the highest is left
        Assert.Equal("first photo", storage.ReadText("ZEB_0.jpg"));
        Assert.Equal(2, storage.List("ZEB_*.jpg").Count);

        storage.Delete("ZEB_2147483647.jpg");
        // Now the highest file is 0, but the loaded counter asks for int.MaxValue, so that becomes
        // the number of the next photo.
        Assert.True(player.ParseSave("{\"PhotoCount\":2147483647}", null));
        Assert.True(player.SavePhoto([4], null, storage)); // the last number is still free
        Assert.Equal(int.MaxValue, player.PhotoCount);   // and the counter does not turn negative
        Assert.False(player.SavePhoto([5], null, storage));
        // The refused photo [5] has left the bytes of the accepted one alone.
        Assert.Equal([4], storage.ReadBytes("ZEB_2147483647.jpg"));
        Assert.Equal("first photo", storage.ReadText("ZEB_0.jpg"));
    }

    [Fact]
    public void A_games_service_save_with_an_impossible_played_time_keeps_its_data_and_sign_in_takes_its_normal_time()
    {
        // The cloud copy a save on this device would have written, under damaged metadata.
        const string doc = "{\"TotalPlayTime\":900,\"LCDShort\":\"cloud\"}";
        // The salt is the MD5 of the plain document and is stored as "serial". The device id goes
        // both into the key and into "uniqueid", so the two must stay the same here.
        byte[] salt = QVTools.GetMD5(doc);
        string cloud = QVJson.Serialize(new OrderedDictionary<string, object?>
        {
            ["save"] = QVTools.Encrypt(doc, StoreFixture.Constant + "device-A", salt),
            ["serial"] = QVTools.GetBase64(salt),
            ["uniqueid"] = "device-A",
        });
        string saves = Path.Combine(_dir, "games", "saves");
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, "zeb.save.dat"), cloud);
        // playedMs is long.MaxValue. A TimeSpan counts ticks of 1/10000 ms in a long, so this many
        // milliseconds is about 10000 times more than it can hold.
        File.WriteAllText(Path.Combine(saves, "zeb.save.json"), "{\"description\":\"d\",\"playedMs\":9223372036854775807,\"modified\":\"2026-01-01T00:00:00Z\",\"version\":3}");
        File.WriteAllText(Path.Combine(_dir, "games", "player.json"), "{\"id\":\"local-7\",\"name\":\"Zoltana\"}");

        using var log = new LogCapture();
        using var host = new HeadlessHost(dataDirectory: _dir, compose: ZebGame.Compose);
        // Registered before the scene loads, so that the intro meets the device id the save was
        // made with.
        host.Engine.Services.Register<IDeviceInfo>(new TestDevice("device-A"));
        var player = new LocalPlayer { SaveConstantOverride = StoreFixture.Constant };
        host.LoadScene(ZebGame.FirstScene);
        host.Engine.Scenes.FindObjectOfType<IntroManager>()!.Player = player;

        host.RunUntil(() => player.SaveGameLoaded, 30, "the save loaded"); // half a second, not the 20 s give-up
        Assert.True(player.Services && player.UseCloudSaves);
        Assert.Equal("cloud", player.LCDShort);
        // The damaged metadata is moved aside under a new name, while the data file beside it is
        // still used.
        Assert.True(File.Exists(Path.Combine(saves, "zeb.save.json.corrupt")));
        Assert.DoesNotContain(log.All, l => l.Contains("timeout", StringComparison.Ordinal));
        Assert.Single(log.All, l => l.Contains("Zoltana", StringComparison.Ordinal)); // the name once, at sign-in
        Assert.DoesNotContain(log.All, l => l.Contains("device-A", StringComparison.Ordinal));
    }
}
