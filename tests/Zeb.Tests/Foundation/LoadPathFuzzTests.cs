/*
 * Feeds randomly damaged texts to the code that loads saves, preferences, server replies, maps and
 * vehicle set-up files, and checks what is left afterwards. Mutator makes the damage from one
 * seeded random source, so a run repeats exactly as long as the order of draws stays the same.
 * LoadPathFuzzTests builds good texts once, then runs four load paths per round over one shared
 * fixture, so each path must reset or restore what it changes. ContentFuzzTests does the same for
 * game content and checks that a good map still loads after the damaged ones.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Zeb.Content.GameData;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.Foundation;
using Zeb.Tests.Foundation;

namespace Zeb.Tests.Foundation;

/// <summary>
/// Seeded mutations of every text the start-up load and the profile server read: the player
/// document in the main slot (with and without a good backup), the cloud copy, the preferences file
/// and a server reply. Each must end without an exception, quickly, with the last good progress
/// kept (or kept aside and a new game logged), and with no secret in the log.
/// </summary>
public class LoadPathFuzzTests : IDisposable
{
    /// <summary>
    /// Both test classes start their Mutator from this value. Adding, removing or reordering a draw
    /// changes every later case of that run.
    /// </summary>
    internal const int Seed = 20261227;
    private const int Rounds = 90;
    /// <summary>
    /// Planted in the device id, token, save key and server reply, so that one search of the log at
    /// the end finds a leak of any of them.
    /// </summary>
    private const string Secret = "5ecret";
    private const string Offset = "T3stOffs9";
    private readonly StoreFixture _f = new();
    private readonly GameDataProperties _gdp;
    private readonly Mutator _m = new(Seed);

    public LoadPathFuzzTests()
    {
        _f.Device.UniqueIdentifier = "device-" + Secret;
        _gdp = GameDataTables.CreateTemplate(GameDataFixture.Vehicles, GameDataFixture.Levels).Instantiate().GetComponent<GameDataProperties>()!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The marker ends up in LCDShort, which is how the tests tell afterwards which source a loaded
    /// record came from.
    /// </summary>
    private LocalPlayer Player(string marker, int playTime)
    {
        var p = _f.NewPlayer(marker, playTime);
        p.ActiveProfile.Token = "token-" + Secret;
        p.ActiveProfile.SaveKey = "key-" + Secret;
        p.SetAdXP("IS", 40);
        p.AddVehicle(2);
        return p;
    }

    private string Document(string marker, int playTime) => QVJson.Serialize(Player(marker, playTime).PrepareSaveData(_gdp));

    /// <summary>Stores a document text in a slot exactly as a save does, so the damage reaches the document reader.</summary>
    private void WriteSlot(string suffix, string text)
    {
        // The hash is taken from the text as given, damaged or not, and serves both as salt and as
        // stored serial, so the three entries agree with each other.
        byte[] salt = QVTools.GetMD5(text);
        _f.Prefs.SetString("save" + suffix, QVTools.Encrypt(text, StoreFixture.Constant + _f.Device.UniqueIdentifier, salt)!);
        _f.Prefs.SetString("serial" + suffix, QVTools.GetBase64(salt));
        _f.Prefs.SetString("uniqueid" + suffix, _f.Device.UniqueIdentifier);
    }

    private static bool IsObject(string text) => QVJson.TryParseObject(text) != null;

    private void MainSlot(string good)
    {
        _f.Prefs.DeleteAll();
        // Two rounds in three have a good backup (draws 1 and 2), the third has none, so both the
        // recovery and the new game branch are reached.
        bool backup = _m.Next(3) > 0;
        if (backup) WriteSlot(LocalPlayer.BackupSlot, Document("backup", 50));
        string damaged = _m.Json(good);
        WriteSlot("", damaged);
        if (_m.Next(8) == 0) _f.Prefs.SetString("save", _m.Json(_f.Prefs.GetString("save"))); // the ciphertext itself
        // Taken before the load, so that the copy kept aside can be compared with exactly what was
        // in the slot.
        var main = _f.Slot("");

        var p = _f.NewPlayer();
        bool loaded = p.Load(_gdp);
        if (backup) Assert.True(loaded, "a good backup always loads");
        if (!loaded) Assert.Equal(main, _f.Slot(LocalPlayer.UnreadableSlot)); // kept aside before the new game
        // The marker in the main document may itself be damaged, so the test can't expect "main".
        // It asks only that a record without the backup's marker came from a text that parses as
        // an object.
        if (loaded && p.LCDShort != "backup") Assert.True(IsObject(damaged), "a record not from the backup came from the main document");
    }

    private void CloudCopy(string good)
    {
        _f.Prefs.DeleteAll();
        WriteSlot("", Document("local", 100));
        string damaged = _m.Json(good);
        var p = _f.NewPlayer();
        p.Services = true;
        p.ServiceSavedData = damaged;
        // The local slot is intact, so the load must succeed whatever the cloud copy looks like.
        // If the cloud text is no object, the local record must win; if it still parses, no winner
        // is asserted.
        Assert.True(p.Load(_gdp));
        if (!IsObject(damaged)) Assert.Equal("local", p.LCDShort);
        // This envelope has made-up contents, so the decoder must answer null for any damage to
        // it, and must not throw.
        Assert.Null(p.DecodeCloudSave(Encoding.UTF8.GetBytes(_m.Json("{\"save\":\"AAAA\",\"serial\":\"AAAAAAAAAAAAAAAAAAAAAA==\",\"uniqueid\":\"x\"}"))));
    }

    private void PreferencesFile(string goodFile, string path)
    {
        string damaged = _m.Json(goodFile);
        File.WriteAllText(path, damaged);
        var store = new PreferencesStore(path);
        // When the store finds the file corrupt, it must keep the exact text in a copy and start
        // without the old keys. The copy is deleted so that it can't be mistaken for one from a
        // later round.
        if (store.CorruptCopyPath != null)
        {
            Assert.Equal(damaged, File.ReadAllText(store.CorruptCopyPath));
            File.Delete(store.CorruptCopyPath);
            Assert.False(store.HasKey("save"));
        }
        // The damaged store replaces the fixture's for one load, where only the absence of an
        // exception is checked. The finally block puts the fixture's store back, because the other
        // paths write their slots through it.
        _f.Host.Engine.Services.Register<IPreferences>(store);
        try { _f.NewPlayer().Load(_gdp); }
        finally { _f.Host.Engine.Services.Register<IPreferences>(_f.Prefs); }
    }

    private void ServerReply(string good)
    {
        // Half the rounds damage the document inside the reply, the others the reply around it.
        // The test on doc == good below also catches damage that happened to change nothing, so
        // that such a round still damages something.
        string doc = _m.Next(2) == 0 ? _m.Json(good) : good;
        var reply = new OrderedDictionary<string, object?>
        {
            ["status"] = "ok",
            ["save"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(doc)),
            ["savekey"] = "new-" + Secret,
            ["qv"] = APIManager.Digest(Offset, StoreFixture.Constant + doc),
        };
        string text = QVJson.Serialize(reply);
        if (doc == good) text = _m.Json(text);
        var http = new FakeHttpService(_f.Queue) { Responder = _ => FakeHttpService.Ok(text) };
        var api = new GameObject("Manager").AddComponent<APIManager>();
        api.Http = http;
        api.Server = "https://profiles.invalid";
        var got = new List<APIResponse>();
        api.SendRequest("/zebauth/loadsave/", new OrderedDictionary<string, object?> { ["name"] = "n" }, got.Add);
        // The fake service answers through the fixture's queue, so frames must run before the
        // callback is due. Exactly one callback is expected, even for a reply that can't be
        // parsed.
        _f.Host.RunFrames(2);
        var r = Assert.Single(got);
        GameObject.Destroy(api.GameObject);

        var p = Player("before", 10);
        bool imported = p.LoadServerSave(r.Dict, _gdp, Offset);
        // An import takes over the save key of the reply, or null if damage removed it or made it
        // something other than a string. A refused import must leave the old key, and below also
        // the old marker.
        Assert.Equal(imported ? (r.Dict.TryGetValue("savekey", out var key) ? key as string : null) : "key-" + Secret, p.ActiveProfile.SaveKey);
        if (!imported) Assert.Equal("before", p.LCDShort);
    }

    [Fact]
    public void Damaged_texts_on_every_load_path_end_soundly_and_quickly()
    {
        string good = Document("main", 300);
        string cloud = Document("cloud", 800);
        WriteSlot("", good);
        // The first 16 characters of the ciphertext serve as a fingerprint: finding them in the
        // log would mean that the stored save was written there.
        string cipherStart = _f.Slot("").save[..16];
        var goodPrefs = new PreferencesStore(Path.Combine(_f.Host.Paths.DataDirectory, "fuzz-good.json"));
        foreach (var key in new[] { "save", "serial", "uniqueid" }) goodPrefs.SetString(key, _f.Prefs.GetString(key));
        goodPrefs.SetInt("volume", 3);
        // Saving through a real store gives PreferencesFile a text in the store's own format to
        // damage.
        goodPrefs.Save();
        string goodFile = File.ReadAllText(goodPrefs.FilePath);
        string fuzzPath = Path.Combine(_f.Host.Paths.DataDirectory, "fuzz.json");

        var slowest = TimeSpan.Zero;
        var total = Stopwatch.StartNew();
        for (int round = 0; round < Rounds; round++)
        {
            // The order of the four paths is fixed because they draw from the same Mutator. With
            // 90 rounds this makes 360 cases.
            foreach (var path in new Action[] { () => MainSlot(good), () => CloudCopy(cloud), () => PreferencesFile(goodFile, fuzzPath), () => ServerReply(good) })
            {
                var watch = Stopwatch.StartNew();
                path();
                if (watch.Elapsed > slowest) slowest = watch.Elapsed;
            }
        }
        Assert.True(slowest < TimeSpan.FromSeconds(1), "slowest case took " + slowest);
        Assert.True(total.Elapsed < TimeSpan.FromSeconds(10), "the whole run took " + total.Elapsed);

        // The lock keeps other threads from adding lines while the list is searched, which would
        // break the enumeration.
        lock (_f.Log)
        {
            Assert.DoesNotContain(_f.Log, l => l.Contains(Secret, StringComparison.Ordinal) || l.Contains(cipherStart, StringComparison.Ordinal));
            // Proves that at least one round had an unreadable main slot, so the check for the
            // copy kept aside really ran.
            Assert.Contains(_f.Log, l => l.Contains("keeping a copy before starting a new game", StringComparison.Ordinal));
        }
    }
}

/// <summary>
/// The same damage to the documents the game ships and reads later: map documents and vehicle
/// set-up files. A load ends without an exception and leaves what it built sound.
/// </summary>
public class ContentFuzzTests : IDisposable
{
    private const string Town = "{\"version\":7,\"Cells\":{\"-1_-12\":{\"id\":1,\"alt\":3,\"dst\":[-1,0],\"assets\":[[0,17,1,2,90]]," +
        "\"npcs\":{\"min\":1,\"max\":2,\"targets\":[[1,3,4,2],[2,5,6,1]]}},\"10_4\":{\"id\":2},\"0_0\":{\"id\":3,\"assets\":[[1,2,3,4,5,6,7,8,[1]]]}}," +
        "\"SubLevels\":[{\"name\":\"Sub/Harbor.json\",\"attach\":[10,4],\"anchor\":[2,1],\"loadcells\":false}]}";
    /// <summary>
    /// Harbor hangs on the town by moving its anchor [2,1] onto the town's cell [10,4], a shift of
    /// (8,3). Its cell 2_1 with id 3 thus lands on 10_4 and takes the place of the town's id 2
    /// there.
    /// </summary>
    private const string Harbor = "{\"version\":99,\"Cells\":{\"2_1\":{\"id\":3},\"0_0\":{\"id\":4,\"dst\":[]}}}";
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly Mutator _m = new(LoadPathFuzzTests.Seed);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Damaged_map_documents_load_what_they_can_and_never_throw()
    {
        var world = Zeb.Tests.OpenWorld.WorldFixture.Manager();
        var watch = Stopwatch.StartNew();
        for (int round = 0; round < 120; round++)
        {
            Zeb.Tests.OpenWorld.WorldFixture.Documents(_host, ("oldtown", _m.Json(Town)), ("Harbor", _m.Next(3) == 0 ? _m.Json(Harbor) : Harbor));
            // A refused map is a fair result. If the load reports success, each cell key must
            // still parse.
            if (!world.LoadWorld("oldtown")) continue;
            foreach (var key in world.Cells.Keys) Assert.True(Zeb.OpenWorld.CellKey.TryParse(key, out _, out _), key);
        }
        // The same manager now loads undamaged documents, which shows that the damaged rounds left
        // nothing behind that spoils a later load.
        Zeb.Tests.OpenWorld.WorldFixture.Documents(_host, ("oldtown", Town), ("Harbor", Harbor));
        Assert.True(world.LoadWorld("oldtown"));
        Assert.Equal(3, world.Cells["10_4"].prefabid);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "took " + watch.Elapsed);
    }

    [Fact]
    public void Damaged_set_up_files_leave_a_vehicle_that_still_steps_soundly()
    {
        // Line ends are made uniform so that the same seed damages the same characters on every
        // platform, and because Mutator.Lines splits at '\n' only.
        string good = File.ReadAllText(Path.Combine(AppPaths.DefaultContentDirectory(), "vehicles", "taxi.txt")).Replace("\r\n", "\n");
        string path = Path.Combine(_host.Paths.DataDirectory, "fuzz-setup.txt");
        var watch = Stopwatch.StartNew();
        for (int round = 0; round < 40; round++)
        {
            File.WriteAllText(path, _m.Lines(good));
            var car = Zeb.Content.Vehicles.TestCar.CreateNewCar();
            var setup = car.AddComponent<Zeb.VehiclePhysics.Setup>();
            setup.filePath = path;
            setup.LoadSetup();
            // The flag must be cleared even when the file was damaged, or the set-up would look as
            // if it were still loading.
            Assert.False(setup.loadingSetup);
            // A bad number may do no harm until the physics uses it, so a few frames run before
            // the position is checked for NaN and infinity.
            _host.RunFrames(3);
            var at = car.Transform.Position;
            Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z), "round " + round + ": the vehicle went to " + at);
            // The car is removed and a frame run before the next round builds its own, so that
            // cars don't pile up.
            GameObject.Destroy(car);
            _host.RunFrame();
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "took " + watch.Elapsed);
    }
}

/// <summary>Seeded damage to texts: the kinds a damaged file or a misbehaving server brings.</summary>
internal sealed partial class Mutator(int seed)
{
    /// <summary>
    /// The only source of chance for the damage and for the callers' own draws through Next.
    /// </summary>
    private readonly Random _rng = new(seed);

    public int Next(int n) => _rng.Next(n);

    /// <summary>
    /// Group 1 is a number, string, true, false or null directly after a key's colon. Objects,
    /// arrays and array elements don't match: "version":7 gives 7, while the numbers inside
    /// "assets":[[0,17]] are passed over.
    /// </summary>
    [GeneratedRegex("\":(-?\\d+(?:\\.\\d+)?(?:[eE][-+]?\\d+)?|\"(?:[^\"\\\\]|\\\\.)*\"|true|false|null)")]
    private static partial Regex JsonValue();

    /// <summary>
    /// Matches keys of word characters only, so "10_4" is found but "-1_-12" is not.
    /// </summary>
    [GeneratedRegex("\"(\\w+)\":")]
    private static partial Regex JsonKey();

    private static readonly string[] OtherTypes = ["[]", "{}", "\"text\"", "true", "null", "-1", "1.5", "[1,\"a\",{}]"];
    /// <summary>
    /// Values past the range of double or far past 64 bits, the two limits of long, and the first
    /// values too large for uint and int.
    /// </summary>
    private static readonly string[] Huge = ["1e400", "-1e400", "99999999999999999999999", "9223372036854775807", "-9223372036854775808", "4294967296", "2147483648"];
    /// <summary>
    /// The bare words are not valid JSON. The last entry is a valid string that a lenient number
    /// reader might still turn into NaN.
    /// </summary>
    private static readonly string[] NotFinite = ["NaN", "Infinity", "-Infinity", "\"NaN\""];

    /// <summary>One damage of ten kinds, at a random place, to a JSON text.</summary>
    public string Json(string s)
    {
        int kind = _rng.Next(10);
        switch (kind)
        {
            case 0: return FlipBits(s);
            case 1: return Truncate(s);
            case 2: return Insert(s, "{}[]\",:\\0123456789eE-+. \u0000\u00ff");
            case 3: return ReplaceValue(s, OtherTypes[_rng.Next(OtherTypes.Length)]);
            case 4: return ReplaceValue(s, Huge[_rng.Next(Huge.Length)]);
            case 5: return ReplaceValue(s, NotFinite[_rng.Next(NotFinite.Length)]);
            // Half of a surrogate pair: the escape is well formed JSON, but the resulting string
            // is not valid Unicode.
            case 6: return ReplaceValue(s, _rng.Next(2) == 0 ? "\"\\ud800\"" : "\"a\\udfffb\"");
            case 7:
            {
                // The brackets balance, so the nesting depth is the only thing wrong with the
                // inserted value.
                int depth = _rng.Next(2) == 0 ? 100 : 300;
                return ReplaceValue(s, new string('[', depth) + new string(']', depth));
            }
            case 8: // a key given twice, once with another value
            {
                var keys = JsonKey().Matches(s);
                if (keys.Count == 0) return s + "}";
                var k = keys[_rng.Next(keys.Count)];
                // The extra pair goes in front of the existing one, so the text stays well formed
                // and the original value comes last: {"id":7} may become {"id":[],"id":7}.
                return s.Insert(k.Index, "\"" + k.Groups[1].Value + "\":" + OtherTypes[_rng.Next(OtherTypes.Length)] + ",");
            }
            default: return ReplaceValue(s, "\"" + new string('x', 100_000 + _rng.Next(100_000)) + "\"");
        }
    }

    private string ReplaceValue(string s, string value)
    {
        var values = JsonValue().Matches(s);
        // Without a value to replace, the new one is inserted anywhere, the end included, so the
        // text is damaged all the same.
        if (values.Count == 0) return s.Insert(_rng.Next(s.Length + 1), value);
        var g = values[_rng.Next(values.Count)].Groups[1];
        return s[..g.Index] + value + s[(g.Index + g.Length)..];
    }

    private string FlipBits(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        // Flips one to three bits; an empty text is left alone, as it has no byte to pick. Two
        // flips may cancel out, and bytes that are no longer valid UTF-8 decode to replacement
        // characters, so the length can change.
        for (int i = 0, n = 1 + _rng.Next(3); i < n && b.Length > 0; i++) b[_rng.Next(b.Length)] ^= (byte)(1 << _rng.Next(8));
        return Encoding.UTF8.GetString(b);
    }

    /// <summary>
    /// The cut lies below the length, so a text that isn't empty loses at least its last character
    /// and may lose everything.
    /// </summary>
    private string Truncate(string s) => s[.._rng.Next(s.Length)];

    private string Insert(string s, string pool)
    {
        var sb = new StringBuilder();
        for (int i = 0, n = 1 + _rng.Next(6); i < n; i++) sb.Append(pool[_rng.Next(pool.Length)]);
        return s.Insert(_rng.Next(s.Length + 1), sb.ToString());
    }

    /// <summary>
    /// Group 1 runs from the first '=' to the end of the line or to a '#', so a comment behind the
    /// value survives a replacement.
    /// </summary>
    [GeneratedRegex("=([^\n#]*)")]
    private static partial Regex LineValue();

    /// <summary>
    /// Holds numbers that are not finite or too large for a float, wrong types, vectors with a part
    /// missing or NaN, an empty value and a decimal comma.
    /// </summary>
    private static readonly string[] BadSetupValues = ["NaN", "Infinity", "-Infinity", "1e39", "-1e39", "99999999999", "-1", "0", "text", "(1, 2)", "(NaN, 0, 0)", "", "True", "1,5"];

    /// <summary>One damage to a set-up file (lines of "key=value" in "[section]"s).</summary>
    public string Lines(string s)
    {
        var lines = s.Split('\n').ToList();
        // Draws 6 and 7 both reach the default case, so several bad values at once come up twice
        // as often as each other kind.
        switch (_rng.Next(8))
        {
            case 0: return FlipBits(s);
            case 1: return Truncate(s);
            case 2: return Insert(s, "[]=#(),.-0123456789\n\r\t ");
            case 3: // a line given twice, the second time with a bad value
            {
                int i = _rng.Next(lines.Count);
                // Only the first value on the line is changed. A line without '=' is simply
                // repeated as it is.
                lines.Insert(i + 1, LineValue().Replace(lines[i], "=" + BadSetupValues[_rng.Next(BadSetupValues.Length)], 1));
                return string.Join('\n', lines);
            }
            case 4: // a section header lost or broken
            {
                // Each header is paired with its line number before filtering, because the number
                // is needed to write the change back.
                var headers = lines.Select((l, i) => (l, i)).Where(x => x.l.StartsWith('[')).ToList();
                if (headers.Count == 0) return s;
                var (line, at) = headers[_rng.Next(headers.Count)];
                // The header either becomes an empty line, which puts its keys under the section
                // before, or loses its closing bracket: "[a]" becomes "[a".
                lines[at] = _rng.Next(2) == 0 ? "" : line.TrimEnd(']');
                return string.Join('\n', lines);
            }
            case 5: return ReplaceLineValue(s, "\"" + new string('9', 100_000) + "\"");
            default: // several values at once
            {
                // The text is searched again on each pass, so one pass may replace a value that an
                // earlier one put in.
                for (int k = 0, n = 1 + _rng.Next(6); k < n; k++) s = ReplaceLineValue(s, BadSetupValues[_rng.Next(BadSetupValues.Length)]);
                return s;
            }
        }
    }

    private string ReplaceLineValue(string s, string value)
    {
        var values = LineValue().Matches(s);
        // Unlike ReplaceValue, this returns the text unchanged when it has no value.
        if (values.Count == 0) return s;
        var g = values[_rng.Next(values.Count)].Groups[1];
        return s[..g.Index] + value + s[(g.Index + g.Length)..];
    }

}
