/*
 * Feeds the preferences store, the save loader and the profile server client with damaged or
 * hostile input and checks that they refuse it without losing good data. BadInputTests works on a
 * StoreFixture, whose queue also serves the fake HTTP service, so replies arrive while frames run.
 * OversizedReplyTests uses a real loopback socket and LocalHttpService instead, because the size
 * limit applies while bytes are being received. In both classes the callbacks need the host to run
 * frames, so a request is followed by RunFrames or RunUntil before its result is checked.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.Foundation;
using Zeb.Tests.Foundation;

namespace Zeb.Tests.Foundation;

/// <summary>The foundation meeting damaged files and a misbehaving server, as a player's machine would.</summary>
public class BadInputTests : IDisposable
{
    /// <summary>
    /// Planted in the damaged texts so that the log can be searched for it: an error message that
    /// quoted the file would contain it.
    /// </summary>
    private const string Secret = "d3v1ce5ecret";
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each text is damaged in its own way: a key given twice, half a surrogate pair, a number
    /// where the type tag should be a string, a text cut off inside a string, arrays nested 300
    /// deep, and a root that is a string and not an object.
    /// </summary>
    public static TheoryData<string> DamagedPreferences => new()
    {
        "{\"save\":{\"t\":\"s\",\"v\":\"x\"},\"save\":{\"t\":\"s\",\"v\":\"y\"},\"uniqueid\":{\"t\":\"s\",\"v\":\"" + Secret + "\"}}",
        "{\"uniqueid\":{\"t\":\"s\",\"v\":\"" + Secret + "\ud800\"}, \"save\":{\"t\":\"s\",\"v\":\"\\ud800\"}}",
        "{\"save\":{\"t\":1,\"v\":\"" + Secret + "\"}}",
        "{\"save\":{\"t\":\"s\",\"v\":\"" + Secret,
        "{\"uniqueid\":{\"t\":\"s\",\"v\":\"" + Secret + "\"}, \"x\":" + new string('[', 300) + new string(']', 300) + "}",
        "\"" + Secret + "\"",
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void A_damaged_preferences_file_is_kept_aside_and_the_game_starts_without_quoting_it(string text)
    {
        // Every case gets a directory of its own, so a preferences file or corrupt copy from one
        // case cannot affect another.
        string dir = Path.Combine(Path.GetTempPath(), "zeb-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "preferences.json"), text);
        // Capture starts before the host is built, so messages logged during engine start-up are
        // caught as well.
        using var log = new LogCapture();
        try
        {
            using var host = new HeadlessHost(dataDirectory: dir);
            var prefs = (PreferencesStore)host.Engine.Services.Get<IPreferences>();
            Assert.False(prefs.HasKey("save"));
            Assert.True(File.Exists(prefs.CorruptCopyPath), "the unreadable file is kept");
            // The copy must match the damaged text exactly, because it is what remains of the
            // player's data once Save writes a new file.
            Assert.Equal(text, File.ReadAllText(prefs.CorruptCopyPath!));
            prefs.SetString("save", "new");
            prefs.Save();
            // A second store reads the file again, which proves that the value reached the disk
            // and is not just held in memory.
            Assert.Equal("new", new PreferencesStore(prefs.FilePath).GetString("save"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        Assert.Contains(log.All, l => l.StartsWith("Preferences file unreadable (", StringComparison.Ordinal));
        Assert.DoesNotContain(log.All, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_cloud_copy_with_a_lone_surrogate_fails_soft_and_the_local_save_loads()
    {
        _f.NewPlayer("local", 100).Save(null);
        var p = _f.NewPlayer();
        p.Services = true;
        // The cloud text is well formed apart from the escaped lone surrogate, so the whole
        // document is refused because of one string and the local save is used.
        p.ServiceSavedData = "{\"TotalPlayTime\":900,\"LCDShort\":\"\\ud800\"}";
        Assert.True(p.Load(null));
        Assert.Equal("local", p.LCDShort);
        // The same rule holds for a low surrogate inside a nested array: the parser returns null
        // and does not throw.
        Assert.Null(QVJson.TryParseObject("{\"a\":[\"\\udc00\"]}"));
        Assert.Contains(_f.Log, l => l.StartsWith("Cloud save document unreadable (JsonException at line 1, byte", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two replies hold a lone surrogate, once at the end of a string and once before an
    /// ordinary escape, and come back as HTTP errors. The third is deeply nested but well formed,
    /// so it must succeed.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"ok\",\"name\":\"\\ud800\"}", "Reply is not a JSON object")]
    [InlineData("{\"status\":\"ok\",\"token\":\"\\ud800\\u0041\"}", "Reply is not a JSON object")]
    [InlineData("{\"status\":\"ok\",\"data\":" + "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[" + "]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}", null)]
    public void Every_profile_server_request_calls_back_exactly_once_whatever_the_reply(string reply, string? error)
    {
        var http = new FakeHttpService(_f.Queue) { Responder = _ => FakeHttpService.Ok(reply) };
        var api = new GameObject("Manager").AddComponent<APIManager>();
        api.Http = http;
        api.Server = "https://profiles.invalid";
        var got = new List<APIResponse>();
        // The list collects each call of the callback, so Assert.Single below fails both when none
        // came and when there were two.
        api.SendRequest("/zebauth/save/", new OrderedDictionary<string, object?> { ["name"] = "x" }, got.Add);
        _f.Host.RunFrames(5);
        var r = Assert.Single(got);
        if (error == null) Assert.True(r.IsResponseSuccess());
        else Assert.Equal((APIResponse.HttpErrorStatus, error), (r.Status, r.Error));
    }

    [Fact]
    public void An_ETag_goes_back_only_to_the_server_that_sent_it()
    {
        // The reply's tag depends on the address of the request, so a tag sent to the wrong server
        // can be recognised by its value.
        var http = new FakeHttpService(_f.Queue)
        {
            Responder = req => FakeHttpService.Ok("{\"status\":\"ok\"}", ("ETag", req.Url.StartsWith("https://a.", StringComparison.Ordinal) ? "\"a1\"" : "\"b1\"")),
        };
        var api = new GameObject("Manager").AddComponent<APIManager>();
        api.Http = http;
        // The servers are visited in the order a, b, a, b. The first visit to each has no tag to
        // send back, and the second must carry that server's own tag even though the other one
        // answered last.
        foreach (var server in new[] { "https://a.invalid", "https://b.invalid", "https://a.invalid", "https://b.invalid" })
        {
            api.Server = server;
            api.SendRequest("/zebauth/save/", new OrderedDictionary<string, object?> { ["name"] = "x" }, _ => { });
            // The frames let the reply arrive before the next request goes out; without them there
            // would be no stored tag to send.
            _f.Host.RunFrames(2);
        }
        Assert.Equal(new string?[] { null, null, "\"a1\"", "\"b1\"" }, http.Requests.Select(r => r.Headers.GetValueOrDefault("ETag")));
    }

    // Everything a local document holds that a document leaving it out must not keep.
    private static LocalPlayer Decorated(LocalPlayer p)
    {
        // Apart from the play time, each value set here differs from the one
        // AssertOnlyTheOtherDocument expects, for example a sensitivity of 1.5 against 1. A field
        // added here needs its default checked there too.
        p.Gamepad = true;
        p.SSensitivity = 1.5f;
        p.SetAdXP("IS", 40);
        p.AddVehicle(3);
        p.MenuCarFilter = 9;
        p.LCDLong = "LOCAL LONG";
        p.Weather = false;
        // This is less than the 800 in the cloud document that has to win over this record.
        p._totalPlayTime = 500;
        p.Achievements.SetProgress("bus_missions", 4);
        return p;
    }

    /// <summary>
    /// Expects the defaults for the fields that Decorated changed: a loaded document that leaves
    /// them out must reset them, not merge with what was there.
    /// </summary>
    private static void AssertOnlyTheOtherDocument(LocalPlayer p)
    {
        Assert.False(p.Gamepad);
        Assert.Equal(1f, p.SSensitivity);
        Assert.Equal(0, p.GetAdXP("IS"));
        Assert.Empty(p.OwnedVehicles);
        Assert.Equal(0, p.MenuCarFilter);
        Assert.Equal("MORVANTIC ZEB 1.37!", p.LCDLong);
        Assert.True(p.Weather);
        Assert.Equal(0, p.Achievements.GetIntProgress("bus_missions"));
    }

    [Fact]
    public void A_cloud_copy_that_wins_alone_decides_the_record()
    {
        Decorated(_f.NewPlayer("local")).Save(null);
        // A new player record is used for loading, so the decorated values can come only from the
        // saved local document and not from the object that wrote it.
        var p = _f.NewPlayer();
        p.Services = true;
        p.ServiceSavedData = _f.Document("cloud", 800);
        Assert.True(p.Load(null));
        Assert.Equal(("cloud", 800), (p.LCDShort, p._totalPlayTime));
        AssertOnlyTheOtherDocument(p);
    }

    [Fact]
    public void A_server_save_alone_decides_the_record_and_a_refused_one_keeps_the_save_key()
    {
        const string offset = "T3stOffs9";
        // Builds a reply with a matching digest, so a refusal comes from the document itself and
        // not from a failed check. The digest covers the constant followed by the plain document
        // text, not its Base64 form.
        OrderedDictionary<string, object?> Reply(string doc, string key) => new()
        {
            ["save"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(doc)),
            ["savekey"] = key,
            ["qv"] = APIManager.Digest(offset, StoreFixture.Constant + doc),
        };

        var p = Decorated(_f.NewPlayer("local"));
        p.ActiveProfile.SaveKey = "old-key";
        using var game = new GameDataFixture();
        // The three documents fail in different ways: the root is an array, GameData is a number,
        // and a string holds a lone surrogate.
        foreach (var bad in new[] { "[1]", "{\"GameData\":7}", "{\"LCDShort\":\"\\ud800\"}" })
        {
            Assert.False(p.LoadServerSave(Reply(bad, "new-key"), game.Gdp, offset));
            // The key must change together with the record; a new key kept beside the old data
            // would no longer belong to it.
            Assert.Equal("old-key", p.ActiveProfile.SaveKey);
            Assert.Equal("local", p.LCDShort);
        }
        Assert.True(p.LoadServerSave(Reply(_f.Document("server"), "new-key"), null, offset));
        Assert.Equal(("server", "new-key"), (p.LCDShort, p.ActiveProfile.SaveKey));
        AssertOnlyTheOtherDocument(p);
    }

    [Fact]
    public void Loaded_values_are_held_to_their_ranges()
    {
        var p = new LocalPlayer();
        // Volumes are held to 0 and 1 and the sensitivity to 2, while enum numbers outside their
        // range fall back to eNone, eAxis and eAuto.
        Assert.True(p.ParseSave("{\"MusicVolume\":-1,\"SoundFxVolume\":12,\"SSensitivity\":9.5,\"Gearbox\":12,\"InputMode\":7,\"Quality\":-3," +
                                "\"XP\":1099511627776,\"Tokens\":-9999999999,\"TotalTokens\":34359738368,\"PhotoCount\":8589934592,\"TotalPlayTime\":4294967296}", null));
        Assert.Equal((0f, 1f, 2f), (p.MusicVolume, p.SoundFxVolume, p.SSensitivity));
        Assert.Equal((GearboxType.eNone, InputMode.eAxis, ZEBQuality.eAuto), (p.Gearbox, p.InputMode, p.GameQuality));
        // XP has a lower ceiling than the other counters, int.MaxValue / 31 = 69273666. The saved
        // value is 2 to the power 40, which would become 0 if it were simply cut to 32 bits.
        Assert.Equal(int.MaxValue / 31, p.XP);
        Assert.True(p.Tokens < 0 && p.TotalTokens == int.MaxValue && p.PhotoCount == int.MaxValue && p._totalPlayTime == int.MaxValue);
        // Values within range must come through unchanged, which shows that the limits do not
        // simply replace everything with a default.
        Assert.True(p.ParseSave("{\"Gearbox\":2,\"InputMode\":3,\"Quality\":2,\"SSensitivity\":0.25}", null));
        Assert.Equal((GearboxType.eManual, InputMode.eWheel, ZEBQuality.eLow, 0.25f), (p.Gearbox, p.InputMode, p.GameQuality, p.SSensitivity));
    }
}

/// <summary>A server that sends far more than a save: the reply is cut off and reported, not buffered.</summary>
public class OversizedReplyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Port 0 lets the system choose a free port; the test reads the chosen one from LocalEndpoint
    /// after the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// The token ends after 20 s, so a server task that waits for a client which does not come
    /// cannot hang the run.
    /// </summary>
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(20));
    private readonly LocalHttpService _http;

    public OversizedReplyTests()
    {
        _listener.Start();
        // The service gets the host's main-thread queue, so its replies are delivered while the
        // host runs frames.
        _http = new LocalHttpService(_host.Engine.Services.Get<MainThreadQueue>());
    }

    public void Dispose()
    {
        // Cancelling first releases a Serve task that is still waiting to accept or read. The host
        // goes last because the HTTP service uses its queue.
        _stop.Cancel();
        _listener.Stop();
        _http.Dispose();
        _host.Dispose();
    }

    /// <summary>Answers one request with a head and then up to <paramref name="bodyBytes"/> bytes; returns how many went out.</summary>
    private Task<long> Serve(string head, long bodyBytes) => Task.Run(async () =>
    {
        using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
        var stream = client.GetStream();
        var buffer = new byte[8192];
        var seen = new StringBuilder();
        // A request may arrive in several pieces, so all the text so far is searched for the blank
        // line that ends the headers; looking at the newest piece alone could miss one that was
        // split.
        while (!seen.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer, _stop.Token);
            // Zero bytes means that the client closed the connection before its headers were
            // complete, so nothing is sent.
            if (n == 0) return 0L;
            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        // Spaces simply continue the JSON string that the head leaves open, in chunks of 64 KiB.
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 65536));
        long sent = 0;
        // When the client hangs up, a write throws. The catch treats that as the normal end, so
        // the count reached so far is still returned.
        try
        {
            while (sent < bodyBytes)
            {
                await stream.WriteAsync(chunk, _stop.Token);
                sent += chunk.Length;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
        return sent;
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_beyond_the_limit_is_an_HTTP_error(bool declared)
    {
        long huge = 300L * 1024 * 1024;
        // With Content-Length the size is known before the body arrives. Without it the body ends
        // when the connection closes, so the client has to notice the limit while it reads.
        string head = "HTTP/1.1 200 OK\r\nConnection: close\r\n" + (declared ? "Content-Length: " + huge + "\r\n" : "") + "\r\n{\"status\":\"ok\",\"x\":\"";
        var served = Serve(head, huge);
        var api = new GameObject("Manager").AddComponent<APIManager>();
        api.Http = _http;
        api.Server = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        APIResponse? got = null;
        int calls = 0;
        api.SendRequest("/zebauth/loadsave/", new OrderedDictionary<string, object?> { ["name"] = "n" }, r => { got = r; calls++; });
        // The reply depends on real network threads and not on simulated time, so each check
        // sleeps 1 ms to let them work.
        _host.RunUntil(() => { Thread.Sleep(1); return got != null; }, 5000, "the reply");
        Assert.Equal(1, calls);
        Assert.Equal((APIResponse.HttpErrorStatus, HttpResponse.TooLarge), (got!.Status, got.Error));
        Assert.True(served.Wait(TimeSpan.FromSeconds(10)), "the client hung up");
        // The server counts what its socket accepted, including bytes still in system buffers. The
        // bound of 64 MiB leaves room for that and is still far below the 300 MiB on offer.
        Assert.True(served.Result < 64L * 1024 * 1024, "read " + served.Result + " bytes");
    }
}
