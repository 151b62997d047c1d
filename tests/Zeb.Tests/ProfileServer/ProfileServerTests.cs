/*
 * Starts a profile server on a temporary store for each test and checks its JSON replies, its
 * store file and its log. xUnit builds a new instance of the class per test and awaits
 * InitializeAsync before the test body and DisposeAsync after it, so no profile or log line passes
 * from one test to the next. Requests go through Send, which frames them with the same two
 * constants the server was given; Register, SetPassword and Upload are thin layers over it. Two
 * tests go round that path: one builds its query strings by hand, the other opens a ProfileStore
 * directly.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zeb.Foundation;
using Zeb.ProfileServer;

namespace Zeb.Tests.ProfileServer;

/// <summary>The local profile server on 127.0.0.1, spoken to with the game's own request framing.</summary>
public sealed class ProfileServerTests : IAsyncLifetime
{
    /// <summary>
    /// Both sides need the same pair: InitializeAsync hands it to the server and Send signs with
    /// it. If they differed, every request would come back as errBadRequest, as the "other
    /// constant" query below shows.
    /// </summary>
    private const string Offset = "T3stOffs9", Constant = "tq";
    private readonly string _dir = Directory.CreateTempSubdirectory("zeb-profiles-").FullName;
    /// <summary>
    /// Filled by the server's log callback, which may run on another thread than the test, so both
    /// the writer and the reader take the lock on the list.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before it enters a test.
    /// </summary>
    private ServerHost _server = null!;

    private string StorePath => Path.Combine(_dir, "profiles.json");

    public async Task InitializeAsync()
    {
        _server = new ServerHost(new ServerOptions(Offset, Constant, StorePath), line => { lock (_log) _log.Add(line); });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server stops first because its store lives in the directory that is deleted last.
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Frame decides the method, the URL and whether there is a body, and only a framed body
    /// becomes request content. The HTTP status is not looked at: refusals are read from the
    /// "error" member of the JSON, and a reply that is not a JSON object fails the cast.
    /// </summary>
    private async Task<JsonObject> Send(string path, Dictionary<string, object?> payload, bool post = false)
    {
        var framed = APIManager.Frame(_server.Address, path, payload, post, Offset, Constant, null);
        using var msg = new HttpRequestMessage(new HttpMethod(framed.Method), framed.Url);
        if (framed.Body != null) msg.Content = new ByteArrayContent(framed.Body);
        using var reply = await _http.SendAsync(msg);
        return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Gives null when the reply has no "error" member, so comparing it with a code also fails if
    /// the request went through.
    /// </summary>
    private static string? Error(JsonObject r) => (string?)r["error"];

    private async Task<JsonObject> Register(string uniqueId)
        => await Send("/zebauth/save/", new() { ["uniqueid"] = uniqueId, ["description"] = "Linux desktop" });

    /// <summary>
    /// Only "uniqueid" and "id" are read from p, so an earlier reply works as well as an object
    /// made by hand, which is how the mismatched pair below is sent.
    /// </summary>
    private async Task<JsonObject> SetPassword(JsonObject p, string name, string password, string device)
        => await Send("/zebauth/save/", new()
        {
            ["uniqueid"] = (string?)p["uniqueid"], ["description"] = "Linux desktop", ["name"] = name,
            ["password"] = password, ["device"] = device, ["id"] = (long)p["id"]!,
        });

    /// <summary>
    /// The serial "qv" is worked out from the save text and the key together, so a stale or foreign
    /// key yields a serial the server turns down with errSaveSerial.
    /// </summary>
    private async Task<JsonObject> Upload(long id, string save, string key)
        => await Send("/zebauth/putsave/", new() { ["save"] = save, ["qv"] = LocalPlayer.GetSaveSerial(save, key, Offset), ["id"] = id }, post: true);

    /// <summary>
    /// One long story whose steps build on each other: register, take a name, fill the device
    /// slots, upload, fetch, schedule deletion. Moving a step changes which error the later ones
    /// meet.
    /// </summary>
    [Fact]
    public async Task EveryErrorCodeIsReachableAndAFetchMovesTheSaveKey()
    {
        var a = await Register("device-a");
        Assert.Equal("ok", (string?)a["status"]);
        Assert.Equal("device-a", (string?)a["uniqueid"]);
        Assert.NotNull((string?)a["token"]);
        Assert.Null(a["savekey"]); // no password yet, so nothing may be uploaded
        long id = (long)a["id"]!;
        Assert.Equal("errNotAvailable", Error(await Upload(id, "{}", "guess")));

        var b = await Register("device-b");
        Assert.Equal("ok", (string?)(await SetPassword(b, "Rival", "pw-b", "dev-b"))["status"]);
        var taken = await SetPassword(a, "rIVAL", "pw-a", "dev-a");
        Assert.Equal("errNameNotAvailable", Error(taken));
        Assert.Equal(id, (long)taken["id"]!); // the asking profile's own fields come back
        Assert.Equal((string?)a["name"], (string?)taken["name"]);

        // Both values exist on the server, but the uniqueid is b's and the id is a's, so it is the
        // pair that has to match.
        var wrongPair = new JsonObject { ["uniqueid"] = "device-b", ["id"] = id };
        Assert.Equal("errNoAccess", Error(await SetPassword(wrongPair, "Someone", "x", "dev")));

        var named = await SetPassword(a, "Ada", "pw-a", "dev-1");
        Assert.Equal("Ada", (string?)named["name"]);
        string key = (string)named["savekey"]!;
        // With dev-1 above, this fills three device slots and dev-4 finds none left. The refused
        // attempt with dev-a took no slot, or dev-3 would already have failed.
        Assert.Equal("ok", (string?)(await SetPassword(a, "Ada", "pw-a", "dev-2"))["status"]);
        Assert.Equal("ok", (string?)(await SetPassword(a, "Ada", "pw-a", "dev-3"))["status"]);
        Assert.Equal("errNoDeviceSlots", Error(await SetPassword(a, "Ada", "pw-a", "dev-4")));

        // A wrong password answers errNoAccess although there is no save yet; the right one gets
        // as far as errNotAvailable. The lower-case "ada" shows that lookup by name ignores case
        // too.
        Assert.Equal("errNoAccess", Error(await Send("/zebauth/loadsave/", new() { ["name"] = "Ada", ["password"] = "wrong" })));
        Assert.Equal("errNotAvailable", Error(await Send("/zebauth/loadsave/", new() { ["name"] = "ada", ["password"] = "pw-a" })));

        // The letter outside ASCII takes two bytes in UTF-8, and +, / and = have meanings of their
        // own in Base64 and form encoding, so a slip in either shows up as a changed text.
        const string save = "{\"XP\":1200,\"Name\":\"\u00c5da+/=\"}";
        Assert.Equal("errSaveSerial", Error(await Upload(id, save, "another-key")));
        // This key dates from the dev-1 reply and still works after dev-2 and dev-3 were added, so
        // adding a device does not change it; only the fetch below does.
        Assert.Equal("ok", (string?)(await Upload(id, save, key))["status"]);

        var fetched = await Send("/zebauth/loadsave/", new() { ["name"] = "ADA", ["password"] = "pw-a" });
        string text = Encoding.UTF8.GetString(Convert.FromBase64String((string)fetched["save"]!));
        Assert.Equal(save, text);
        // The serial of a fetched save is a digest over the constant and the text, without the
        // save key, unlike the "qv" of an upload.
        Assert.Equal(APIManager.Digest(Offset, Constant + text), (string?)fetched["qv"]);
        string newKey = (string)fetched["savekey"]!;
        Assert.NotEqual(key, newKey);
        Assert.Equal("errSaveSerial", Error(await Upload(id, save, key))); // the first device lost the profile
        Assert.Equal("ok", (string?)(await Upload(id, save, newKey))["status"]);

        // Called on the service directly rather than over HTTP. From here even the right password
        // is answered with errScheduledDelete.
        Assert.True(_server.Service.ScheduleDelete("Ada"));
        Assert.Equal("errScheduledDelete", Error(await Send("/zebauth/loadsave/", new() { ["name"] = "Ada", ["password"] = "pw-a" })));
    }

    [Fact]
    public async Task SecretsStayOutOfTheStoreAndTheLogAndTheStoreIsPrivate()
    {
        var a = await Register("device-a");
        var named = await SetPassword(a, "Ada", "hunter2-secret", "dev-1");
        await Upload((long)a["id"]!, "{\"XP\":5}", (string)named["savekey"]!);

        string stored = File.ReadAllText(StorePath);
        Assert.DoesNotContain("hunter2-secret", stored);
        // Read and write for the owner and nothing for group or others, 0600 in octal. .NET
        // supports this call only on Unix-like systems.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
        string log;
        lock (_log) log = string.Join("\n", _log);
        // The save key and token are taken from the reply because the server makes them up; "XP"
        // stands for the content of the uploaded save.
        foreach (var secret in new[] { "hunter2-secret", (string)named["savekey"]!, (string)named["token"]!, "XP" })
            Assert.DoesNotContain(secret, log);

        // A restart reads the same profiles back.
        var again = new ProfileStore(StorePath);
        Assert.Equal("Ada", again.Snapshot().Single(p => p.Id == (long)a["id"]!).Name);
    }

    /// <summary>
    /// Builds the queries by hand because Send can only produce well-framed ones. GetStringAsync
    /// throws on a failure status, so a refusal must arrive as a successful HTTP reply with the
    /// error in its JSON.
    /// </summary>
    [Fact]
    public async Task BadlyFramedRequestsAreRefused()
    {
        string json = "{\"uniqueid\":\"x\"}";
        string data = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        string good = APIManager.Digest(Offset, Constant + json);
        string[] queries =
        [
            "?data=" + data,                                        // no serial
            "?data=" + data + "&serial=" + APIManager.Digest(Offset, "zz" + json), // other constant
            "?data=%%%&serial=" + good,                             // not Base64
        ];
        foreach (var q in queries)
        {
            var r = (JsonObject)JsonNode.Parse(await _http.GetStringAsync(_server.Address + "/zebauth/save/" + q))!;
            Assert.Equal("errBadRequest", Error(r));
        }
        // The same data with its proper serial is accepted, which shows that the framing and not
        // the payload caused the refusals.
        Assert.Equal("ok", (string?)JsonNode.Parse(await _http.GetStringAsync(_server.Address + "/zebauth/save/?data=" + data + "&serial=" + good))!["status"]);
    }

    [Fact]
    public void ADamagedStoreIsSetAsideAndTheServerStartsEmpty()
    {
        // A directory of its own, apart from the one the running server uses, so the search for
        // set-aside files can find only what this store left.
        string dir = Directory.CreateTempSubdirectory("zeb-profiles-bad-").FullName;
        try
        {
            string path = Path.Combine(dir, "profiles.json");
            // JSON that breaks off inside the first profile, as a half-written file would.
            File.WriteAllText(path, "{\"Profiles\":[{\"Id\":1,");
            var lines = new List<string>();
            var store = new ProfileStore(path, lines.Add);
            Assert.Empty(store.Snapshot());
            Assert.Single(Directory.GetFiles(dir, "profiles.json.corrupt-*"));
            Assert.Contains(lines, l => l.Contains("set aside"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
