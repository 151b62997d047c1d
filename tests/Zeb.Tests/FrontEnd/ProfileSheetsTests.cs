using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.FrontEnd;
using Zeb.ProfileServer;

namespace Zeb.Tests.FrontEnd;

/// <summary>The profile sheets of the real menu against the local profile server on 127.0.0.1.</summary>
public sealed class ProfileSheetsTests : IAsyncLifetime
{
    private const string Password = "correct-horse-7";
    private readonly string _dir = Directory.CreateTempSubdirectory("zeb-profiles-").FullName;
    private readonly List<string> _serverLog = new();
    private ServerHost _server = null!;

    public async Task InitializeAsync()
    {
        var s = DeploymentSettings.LoadFile(Path.Combine(Zeb.Engine.Services.AppPaths.DefaultContentDirectory(), DeploymentSettings.FileName));
        _server = new ServerHost(new ServerOptions(s.Offset, s.SaveConstant, Path.Combine(_dir, "profiles.json")), l => { lock (_serverLog) _serverLog.Add(l); });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    /// <summary>One computer: the menu, its client pointed at the local server, and what its banner said.</summary>
    private sealed class Device : IDisposable
    {
        public readonly MenuFixture Menu = new();
        public readonly List<string> Banner = new();

        public Device(string server)
        {
            Menu.Host.RunFrames(5);
            Menu.Engine.Scenes.FindObjectOfType<APIManager>()!.Server = server;
            Menu.Sheets.Notification!.Added += (text, _) => Banner.Add(text);
        }

        public T Open<T>() where T : MenuSheet
        {
            var sheet = Menu.Sheet<T>();
            if (Menu.Sheets.ActiveSheet == null) Menu.WaitFor("Welcome");
            Menu.Sheets.ActivateSheet(sheet);
            Menu.WaitFor(sheet.GameObject.Name);
            return sheet;
        }

        /// <summary>Types into the form and presses its button; runs until the reply has re-enabled it.</summary>
        public void Submit(UiInput? name, UiInput? password, UiButton? button, string n, string p, Action press)
        {
            name!.SetValue(n, false);
            password!.SetValue(p, false);
            int before = Banner.Count;
            press();
            // A request disables the button until its reply; a refusal before any request says so at once.
            Assert.True(!button!.IsEnabled || Banner.Count > before);
            Menu.Host.RunUntil(() => button.IsEnabled, 600, "the server's reply");
            Menu.Host.RunFrames(3);
        }

        // This computer's own record, whichever host ran last.
        public LocalPlayer Player => Menu.Engine.Services.Get<LocalPlayer>();
        public Profile Profile => Player.ActiveProfile;
        public void Dispose() => Menu.Dispose();
    }

    [Fact]
    public void RegisterRenameUploadFetchOnAnotherComputerAndTheFirstLosesTheProfile()
    {
        using var capture = new LogCapture();
        using var a = new Device(_server.Address);
        var rename = a.Open<ChangeNameSheet>();

        // The name rule comes before any request.
        a.Submit(rename.ProfileName, rename.Password, rename.SaveBtn, "ab", "", rename.OnSaveButton);
        Assert.Contains(ProfileSheetBase.NameTooShort, a.Banner);
        Assert.Equal(0, a.Profile.ID);

        // 1. Register: a new profile sends only its unique id and description, even with a password typed.
        a.Submit(rename.ProfileName, rename.Password, rename.SaveBtn, "Ada Lovelace", Password, rename.OnSaveButton);
        Assert.NotEqual(0, a.Profile.ID);
        Assert.True(a.Profile.Saved);
        var stored = _server.Store.Snapshot().Single();
        Assert.Null(stored.PasswordHash);
        Assert.Equal(a.Profile.UniqueId, stored.UniqueId);

        // 2. Rename with a password, 3. which brings a save key and the upload of the local save.
        a.Player.XP = 777;
        a.Submit(rename.ProfileName, rename.Password, rename.SaveBtn, "Ada", Password, rename.OnSaveButton);
        a.Menu.Host.RunUntil(() => a.Banner.Contains(ProfileSheetBase.SavedToServer), 600, "the upload");
        Assert.Equal("Ada", a.Profile.Name);
        Assert.True(a.Banner.IndexOf("Success!") is >= 0 and var i && i < a.Banner.IndexOf(ProfileSheetBase.SavedToServer), string.Join(" | ", a.Banner));
        Assert.NotNull(_server.Store.Snapshot().Single().Save);
        Assert.Equal(true, a.Player.Achievements is AchievementManager m ? m.Progress["password"] : null);

        // 4. Fetch on a second computer with its own data folder, and import.
        using var b = new Device(_server.Address);
        var fetch = b.Open<GetProfileSheet>();
        b.Submit(fetch.ProfileName, fetch.Password, fetch.SaveBtn, "ada", "", fetch.OnSaveButton);
        Assert.Contains("Please enter your password!", b.Banner);
        b.Submit(fetch.ProfileName, fetch.Password, fetch.SaveBtn, "ada", "wrong", fetch.OnSaveButton);
        Assert.Contains("Profile not available!", b.Banner);
        b.Submit(fetch.ProfileName, fetch.Password, fetch.SaveBtn, "ada", Password, fetch.OnSaveButton);
        Assert.Contains(ProfileSheetBase.ServerLoaded, b.Banner);
        Assert.Equal(777, b.Player.XP);
        Assert.Equal(a.Profile.ID, b.Profile.ID);
        Assert.NotEqual(a.Profile.SaveKey, b.Profile.SaveKey);
        Assert.Equal("", fetch.Password!.Value); // the password never outlives its request

        // 5. The first computer's next upload, signed with its old key, is refused.
        string? error = null;
        a.Menu.Host.RunFrame();
        var api = a.Menu.Engine.Scenes.FindObjectOfType<APIManager>()!;
        string save = a.Player.GetSaveForServer(rename.Data);
        api.SendRequest("/zebauth/putsave/", new OrderedDictionary<string, object?>
        {
            ["device"] = "a", ["id"] = a.Profile.ID, ["save"] = save,
            ["qv"] = LocalPlayer.GetSaveSerial(save, a.Profile.SaveKey!, api.Offset),
        }, r => error = r.Error);
        a.Menu.Host.RunUntil(() => error != null, 600, "the refused upload");
        Assert.Equal("errSaveSerial", error);

        // 6. The password is nowhere: not in the store, the server's log or the game's.
        Assert.DoesNotContain(Password, File.ReadAllText(Path.Combine(_dir, "profiles.json")));
        lock (_serverLog) Assert.DoesNotContain(_serverLog, l => l.Contains(Password));
        Assert.DoesNotContain(capture.Messages, m => m.text.Contains(Password));
    }

    [Fact]
    public void ATakenNameKeepsTheProfileSavedUnderItsOldName()
    {
        using var other = new Device(_server.Address);
        var s1 = other.Open<ChangeNameSheet>();
        other.Submit(s1.ProfileName, s1.Password, s1.SaveBtn, "Grace", "", s1.OnSaveButton);
        other.Submit(s1.ProfileName, s1.Password, s1.SaveBtn, "Hopper", "", s1.OnSaveButton);

        using var me = new Device(_server.Address);
        var s2 = me.Open<ChangeNameSheet>();
        me.Submit(s2.ProfileName, s2.Password, s2.SaveBtn, "Grace", "", s2.OnSaveButton);
        string mine = me.Profile.Name!;
        me.Submit(s2.ProfileName, s2.Password, s2.SaveBtn, "HOPPER", "", s2.OnSaveButton);
        Assert.Contains("Sorry 'HOPPER' is taken!", me.Banner);
        Assert.True(me.Profile.Saved);
        Assert.Equal(mine, me.Profile.Name);
        Assert.Equal(mine, s2.ProfileName!.Value);

        _server.Service.ScheduleDelete(mine);
        var fetch = me.Open<GetProfileSheet>();
        me.Submit(fetch.ProfileName, fetch.Password, fetch.SaveBtn, mine, "x", fetch.OnSaveButton);
        Assert.Contains("Profile not available!", me.Banner); // no password was ever set
    }
}
