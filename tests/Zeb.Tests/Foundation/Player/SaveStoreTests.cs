/*
 * Checks how a player's save is stored, protected and recovered, both in local preferences and in
 * the cloud. A StoreFixture joins a headless host to a fake games service, a test device and a
 * preferences store that counts flushes. Tests write documents with one player and read them with
 * a new one, using LCDShort as a marker that tells which copy was loaded. Local saves use three
 * keys per slot, with a main, a backup and an unreadable slot. Cloud calls answer later through
 * the main-thread queue, so the host must run frames before their results can be checked.
 */
using System.Text;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

/// <summary>
/// The identifier can be changed so that a test can write a save on one device and read it on
/// another. The clock is fixed, so nothing that uses it varies between runs.
/// </summary>
internal sealed class TestDevice(string id) : IDeviceInfo
{
    public string UniqueIdentifier { get; set; } = id;
    public string Model => "Test PC";
    public string GraphicsDeviceName => "Test GL";
    public int SystemMemorySize => 8192;
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public void SetResolution(int width, int height, bool fullScreen) { ScreenWidth = width; ScreenHeight = height; }
    public DateTime LocalNow => new(2026, 12, 27, 13, 0, 0);
}

/// <summary>Counts flushes of the store it wraps.</summary>
internal sealed class CountingPreferences(IPreferences inner) : IPreferences
{
    /// <summary>
    /// Goes up in Save alone. Setting or deleting keys isn't counted, so an unchanged number means
    /// that nothing was flushed, and a rise of one means that all keys of a save went out together.
    /// </summary>
    public int Flushes;
    public bool HasKey(string key) => inner.HasKey(key);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public void Save() { Flushes++; inner.Save(); }
}

/// <summary>A headless host with the games-service fake, a test device and a fresh preferences store.</summary>
internal sealed class StoreFixture : IDisposable
{
    /// <summary>
    /// Every player made by the fixture uses this constant for its digests. A test that computes a
    /// digest itself has to pass the same one to get a match.
    /// </summary>
    public const string Constant = "tq";
    public readonly HeadlessHost Host;
    public readonly MainThreadQueue Queue;
    public readonly FakeGamesService Games;
    public readonly TestDevice Device = new("device-A");
    public readonly CountingPreferences Prefs;
    public readonly List<string> Log = new();
    /// <summary>
    /// The log event is static and can also be raised by tests running in parallel, so OnLog keeps
    /// messages only from the thread that created the fixture.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public StoreFixture(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Queue = Host.Engine.Services.Get<MainThreadQueue>();
        Games = new FakeGamesService(Queue);
        // The host's own store must be fetched before the next line registers the wrapper in its
        // place, so that the counter forwards to the real store.
        Prefs = new CountingPreferences(Host.Engine.Services.Get<IPreferences>());
        Host.Engine.Services.Register<IPreferences>(Prefs);
        Host.Engine.Services.Register<IGamesService>(Games);
        Host.Engine.Services.Register<IDeviceInfo>(Device);
        Zeb.Engine.Core.Log.Message += OnLog;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId == _thread) lock (Log) Log.Add(text);
    }

    public LocalPlayer NewPlayer(string marker = "", int playTime = 0)
    {
        var p = new LocalPlayer { SaveConstantOverride = Constant, LCDShort = marker };
        // Set directly, without ticking the clock, so that a document shows exactly the play time
        // asked for.
        p._totalPlayTime = playTime;
        return p;
    }

    /// <summary>The document text a player with this marker would write.</summary>
    public string Document(string marker, int playTime = 0) => QVJson.Serialize(NewPlayer(marker, playTime).PrepareSaveData(null));

    /// <summary>
    /// The fake delivers its answer through the queue, so the user counts as signed in only after
    /// some frames have run.
    /// </summary>
    public void SignIn()
    {
        Games.Authenticate(_ => { });
        Host.RunFrames(2);
    }

    /// <summary>
    /// The suffix selects the slot: empty for the main one, "_bak" for the backup and "_unreadable"
    /// for the copy kept of a save that failed. Missing keys read as empty strings.
    /// </summary>
    public (string save, string serial, string id) Slot(string suffix) =>
        (Prefs.GetString("save" + suffix), Prefs.GetString("serial" + suffix), Prefs.GetString("uniqueid" + suffix));

    /// <summary>
    /// Replaces only the digest and leaves the save text and device id alone. The value is still
    /// well-formed Base64, so loading fails at the comparison and not while decoding.
    /// </summary>
    public void CorruptMain() => Prefs.SetString("serial", Convert.ToBase64String(new byte[16]));

    /// <summary>
    /// Reads the fake's store directly, without queued replies. A cloud save must already exist,
    /// because the metadata is used without a null check.
    /// </summary>
    public byte[]? CloudBytes()
    {
        Games.Store.Open(Globals.CloudSaveName, SavedGameConflictPolicy.UseLongestPlaytime, out var meta);
        Games.Store.Read(meta!, out var data);
        return data;
    }

    public void Dispose()
    {
        // The event is static, so without this it would keep the disposed fixture alive and go on
        // calling it.
        Zeb.Engine.Core.Log.Message -= OnLog;
        Host.Dispose();
    }
}

public class SaveStoreTests : IDisposable
{
    private readonly StoreFixture _f = new();
    public void Dispose() => _f.Dispose();

    private void SaveAs(string marker, int playTime = 0) => _f.NewPlayer(marker, playTime).Save(null);

    [Fact]
    public void A_save_writes_the_three_keys_that_decode_back_to_the_document()
    {
        var p = _f.NewPlayer("main");
        p.Save(null);
        var (save, serial, id) = _f.Slot("");
        Assert.Equal("device-A", id);
        Assert.Equal(_f.Document("main"), p.DecodeSave(save, serial, id, ""));
        Assert.Equal(1, _f.Prefs.Flushes);

        p.Save(null); // unchanged: nothing is written
        Assert.Equal(1, _f.Prefs.Flushes);
        Assert.False(_f.Prefs.HasKey("save_bak"));

        // Only a changed document causes a write. The old main slot moves to the backup and the
        // new one is stored in a single flush, so the count goes from 1 to 2.
        p.LCDShort = "changed";
        p.Save(null); // the known-good main slot becomes the backup first
        Assert.Equal(save, _f.Slot("_bak").save);
        Assert.Equal(2, _f.Prefs.Flushes);
    }

    [Fact]
    public void Play_time_is_kept_by_a_save_made_before_the_clock_ticked()
    {
        var p = _f.NewPlayer("main", 500);
        p.Save(null);
        Assert.Contains("\"TotalPlayTime\":500", p.DecodeSave(_f.Slot("").save, _f.Slot("").serial, "device-A", ""));
    }

    [Fact]
    public void The_main_slot_loads()
    {
        SaveAs("main");
        var p = _f.NewPlayer();
        Assert.True(p.Load(null));
        Assert.Equal("main", p.LCDShort);
        Assert.True(p._localSaveValid);
    }

    [Fact]
    public void A_main_slot_whose_digest_does_not_match_loads_from_the_backup_and_keeps_the_backup_safe()
    {
        SaveAs("old");
        // p0 loads before it saves, so it knows that the main slot is good and may copy it to the
        // backup.
        var p0 = _f.NewPlayer("old"); p0.Load(null); p0.LCDShort = "new"; p0.Save(null); // "old" is now the backup
        _f.CorruptMain();

        var p = _f.NewPlayer();
        Assert.True(p.Load(null));
        Assert.Equal("old", p.LCDShort);
        Assert.Contains("Main save could not be loaded; restored from backup", _f.Log);
        var backup = _f.Slot("_bak");
        // This player was restored from the backup, so its next save has to replace the damaged
        // main slot without first copying that slot over the only good one.
        p.LCDShort = "after";
        p.Save(null);
        Assert.Equal(backup, _f.Slot("_bak")); // the bad main slot did not overwrite it
    }

    [Fact]
    public void Nothing_stored_and_no_cloud_starts_a_new_game_without_an_unreadable_copy()
    {
        var p = _f.NewPlayer();
        Assert.False(p.Load(null));
        Assert.False(_f.Prefs.HasKey("save_unreadable"));
    }

    [Fact]
    public void A_corrupt_main_slot_with_an_empty_cloud_is_kept_as_unreadable()
    {
        SaveAs("main");
        _f.CorruptMain();
        var main = _f.Slot("");
        var p = _f.NewPlayer();
        // Cloud services are on but no cloud document was found. That is not an error, so cloud
        // saving stays enabled, unlike in the case of an unreadable cloud copy.
        p.Services = true;
        Assert.False(p.Load(null));
        Assert.Equal(main, _f.Slot("_unreadable"));
        Assert.Contains("Save could not be loaded; keeping a copy before starting a new game", _f.Log);
        Assert.True(p.UseCloudSaves);
    }

    [Fact]
    public void A_corrupt_main_slot_replaced_by_the_cloud_copy_is_still_kept_as_unreadable()
    {
        SaveAs("main");
        _f.CorruptMain();
        var main = _f.Slot("");
        var p = _f.NewPlayer();
        p.Services = true;
        p.ServiceSavedData = _f.Document("cloud", 800);
        // Load succeeds here, so its result alone doesn't reveal that the local save was lost; the
        // copy in the unreadable slot does.
        Assert.True(p.Load(null));
        Assert.Equal("cloud", p.LCDShort);
        Assert.Equal(main, _f.Slot("_unreadable"));
    }

    [Fact]
    public void An_unreadable_cloud_copy_with_no_local_save_turns_cloud_saving_off()
    {
        var p = _f.NewPlayer();
        p.Services = true;
        // Stands for a cloud save that exists but couldn't be decoded. Load then starts a new game
        // and switches cloud saving off.
        p._cloudUnreadable = true;
        Assert.False(p.Load(null));
        Assert.False(p.UseCloudSaves);
    }

    [Theory]
    [InlineData(500, 800, "", true)]    // the cloud copy has played longer
    [InlineData(900, 800, "", false)]
    [InlineData(900, 800, "someone", true)] // the local save belongs to another games-service user
    public void The_cloud_copy_replaces_the_local_one_when_it_played_longer_or_the_user_differs(int local, int cloud, string localUid, bool cloudWins)
    {
        _f.SignIn();
        var writer = _f.NewPlayer("local", local);
        // The user id goes into the local document. In the last row "someone" differs from the
        // signed-in user, so the cloud copy wins although 900 is more than 800. An empty id does
        // not count as another user.
        writer.SignedInUserId = localUid;
        writer.Save(null);

        var p = _f.NewPlayer();
        p.Services = true;
        p.ServiceSavedData = _f.Document("cloud", cloud);
        Assert.True(p.Load(null));
        Assert.Equal(cloudWins ? "cloud" : "local", p.LCDShort);
    }

    [Fact]
    public void A_longer_cloud_copy_that_fails_to_parse_leaves_the_local_save_applied()
    {
        var gdp = new GameObject("_GameData_").AddComponent<GameDataProperties>();
        _f.NewPlayer("local", 500).Save(gdp);
        var p = _f.NewPlayer();
        p.Services = true;
        // With 800 against 500 seconds this copy is chosen first, but its "GameData" is a number
        // and the read fails. The local values must then still be in place, with nothing of
        // "broken" left behind.
        p.ServiceSavedData = "{\"TotalPlayTime\":800,\"GameData\":5,\"LCDShort\":\"broken\"}";
        Assert.True(p.Load(gdp));
        Assert.Equal("local", p.LCDShort);
    }

    [Fact]
    public void A_cloud_copy_written_on_another_device_decodes_with_its_own_device_id()
    {
        _f.SignIn();
        _f.Device.UniqueIdentifier = "device-B";
        var writer = _f.NewPlayer("elsewhere");
        writer.Services = true;
        writer.Save(null);
        _f.Host.RunFrames(4);
        byte[] cloud = _f.CloudBytes()!;
        // The cloud bytes carry the writer's device id as readable text. That is what lets device
        // A decode a save made on device B.
        Assert.Contains("device-B", Encoding.UTF8.GetString(cloud));

        _f.Device.UniqueIdentifier = "device-A";
        Assert.Equal(_f.Document("elsewhere"), _f.NewPlayer().DecodeCloudSave(cloud));
        // Valid JSON that isn't an object gives null and no exception.
        Assert.Null(_f.NewPlayer().DecodeCloudSave(Encoding.UTF8.GetBytes("[1]")));
    }

    [Fact]
    public void Three_saves_during_one_cloud_write_commit_the_first_and_then_only_the_third()
    {
        _f.SignIn();
        var p = _f.NewPlayer("1");
        p.Services = true;
        // This save starts the cloud write. The two that follow arrive while it is running, and
        // the later one replaces the earlier as the one waiting, so "2" never reaches the cloud
        // and two commits are made in all.
        p.Save(null);
        p.LCDShort = "2"; p.Save(null);
        p.LCDShort = "3"; p.Save(null);
        Assert.Contains("GooglePlayServices Cloud save in progress!", _f.Log);
        _f.Host.RunFrames(10);
        Assert.Equal(2, _f.Games.Replies.Calls("CommitSavedGame"));
        Assert.False(p.CloudWriteInFlight);
        Assert.Equal(_f.Document("3"), _f.NewPlayer().DecodeCloudSave(_f.CloudBytes()!));
    }

    [Fact]
    public void A_cloud_write_that_never_answers_is_given_up_after_thirty_seconds()
    {
        _f.SignIn();
        var p = _f.NewPlayer("1");
        p.Services = true;
        // Holds back the answer to the next request, so the write begun by the first save stays
        // open and the second save has to wait behind it.
        _f.Games.Replies.Next(FakeReply.NeverAnswer);
        p.Save(null);
        p.LCDShort = "2"; p.Save(null);
        _f.Host.RunSeconds(29f);
        Assert.True(p.CloudWriteInFlight);
        // 29 + 2 = 31 seconds passes the limit of 30. The stuck write is dropped and the waiting
        // document "2" is written without another call to Save.
        _f.Host.RunSeconds(2f);
        Assert.Equal(_f.Document("2"), _f.NewPlayer().DecodeCloudSave(_f.CloudBytes()!));

        _f.Games.Replies.ReleaseHeld(); // the late answer of the abandoned write changes nothing
        _f.Host.RunFrames(3);
        Assert.False(p.CloudWriteInFlight);
    }

    [Fact]
    public void The_start_up_cloud_read_fills_the_cloud_document_or_turns_cloud_saving_off()
    {
        _f.SignIn();
        var writer = _f.NewPlayer("cloud");
        writer.Services = true;
        writer.Save(null);
        _f.Host.RunFrames(4);

        var p = _f.NewPlayer();
        p.LoadCloudSaveGame();
        _f.Host.RunFrames(4);
        // Start-up counts as completed whether the read succeeds or fails, as the second player
        // shows. A failure only turns cloud saving off.
        Assert.True(p.ServiceInitializeCompleted);
        Assert.Equal(_f.Document("cloud"), p.ServiceSavedData);
        Assert.True(p.UseCloudSaves);

        var q = _f.NewPlayer();
        _f.Games.Replies.Next(FakeReply.FailNextFrame);
        q.LoadCloudSaveGame();
        _f.Host.RunFrames(4);
        Assert.True(q.ServiceInitializeCompleted);
        Assert.False(q.UseCloudSaves);
        Assert.Contains("OnLoadGameOpened: InternalError", _f.Log);
    }

    [Fact]
    public void A_server_save_is_imported_only_when_its_digest_matches()
    {
        const string offset = "T3stOffs9";
        var source = _f.NewPlayer("server").PrepareSaveData(null);
        source.Remove("Profile"); // a server save never carries the profile
        string doc = QVJson.Serialize(source);
        string save = Convert.ToBase64String(Encoding.UTF8.GetBytes(doc));
        var reply = new OrderedDictionary<string, object?>
        {
            ["save"] = save,
            ["savekey"] = "key-1",
            ["qv"] = LocalPlayer.GetSaveSerial(doc, StoreFixture.Constant, offset),
        };
        var p = _f.NewPlayer("before");
        Assert.True(p.LoadServerSave(reply, null, offset));
        Assert.Equal("server", p.LCDShort);
        Assert.Equal("key-1", p.ActiveProfile.SaveKey);

        var q = _f.NewPlayer("before");
        reply["qv"] = LocalPlayer.GetSaveSerial(doc, "xx", offset); // another two-letter constant
        // A new key makes the null check below meaningful: a refused reply must not hand over its
        // save key any more than its document.
        reply["savekey"] = "key-2";
        Assert.False(q.LoadServerSave(reply, null, offset));
        Assert.Equal("before", q.LCDShort);
        Assert.Null(q.ActiveProfile.SaveKey);

        // Text that can't be decoded is refused with false, like a wrong digest, and doesn't
        // throw.
        reply["save"] = "not base64!";
        Assert.False(q.LoadServerSave(reply, null, offset));
    }
}
