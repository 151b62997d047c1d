/*
 * Menu sheets for the online profile, built on one base that holds the name check, the save
 * upload, the save import and the copying of reply fields. ChangeNameSheet sends the profile to
 * the server, and the reply either brings a save to import or a save key, which starts an upload.
 * GetProfileSheet asks for a profile by name and password and takes over what comes back.
 * SelectSaveSheet is handed a reply through Save, then imports it on next or uploads the local
 * save on previous. They work on the same ActiveProfile and game data, and each request is
 * finished in its callback.
 */
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>What the three profile sheets share: the name rule, the save upload and the server import.</summary>
public abstract class ProfileSheetBase : MenuSheet
{
    public const string NameTooShort = "Profile name must be at least 3 characters!";
    public const string ServerLoaded = "Server save game loaded!", ServerLoadFailed = "Unable to load server save game!";
    public const string SavedToServer = "Saved to server!", OtherPlayer = "Unable to save, other player playing?", ServerNotAvailable = "Server save game not available!";

    protected Profile ActiveProfile => _local.ActiveProfile;

    /// <summary>The signing constant of the server the requests go to.</summary>
    protected string Offset => _api?.Offset ?? DeploymentSettings.Current.Offset;

    /// <summary>The name rule of both sheets; false (and the banner told) for a name under 3 characters.</summary>
    protected bool NameAllowed(string name)
    {
        if (name.Length >= 3) return true;
        Queue(NameTooShort);
        return false;
    }

    /// <summary>Imports the server save of a reply; tells the banner at once either way.</summary>
    protected bool ImportServerSave(IDictionary<string, object?> reply)
    {
        // A failed load returns before UpdateLocalData and Save, so nothing is saved here after a
        // rejected import.
        if (!_local.LoadServerSave(reply, _data, Offset))
        {
            Show(ServerLoadFailed);
            return false;
        }
        _local.UpdateLocalData(_data);
        _local.Save(_data);
        Show(ServerLoaded);
        return true;
    }

    /// <summary>Uploads the local save signed with the profile's save key.</summary>
    protected void UploadSave(bool post, Action<APIResponse>? after = null)
    {
        var p = ActiveProfile;
        // Taken once and used both as the sent text and as the input of its serial; a second call
        // could return different text and the two would no longer match.
        string save = _local.GetSaveForServer(_data);
        var fields = new OrderedDictionary<string, object?>
        {
            ["save"] = save,
            ["qv"] = LocalPlayer.GetSaveSerial(save, p.SaveKey ?? "", Offset),
            ["id"] = p.ID,
        };
        APIManager._ResponseCallback done = r =>
        {
            if (r.IsResponseSuccess()) Queue(SavedToServer);
            else Queue(r.Error switch
            {
                "errSaveSerial" => OtherPlayer,
                "errNotAvailable" => ServerNotAvailable,
                _ => Escaped(r.Error ?? r.Status ?? ""),
            });
            // Runs after success and failure alike, once the message is queued, so the caller has
            // to test the reply itself.
            after?.Invoke(r);
        };
        if (post) _api?.PostRequest("/zebauth/putsave/", fields, done);
        else _api?.SendRequest("/zebauth/putsave/", fields, done);
    }

    /// <summary>Copies only the reply keys present into the profile; a missing one keeps its value.</summary>
    protected static void TakeProfileFields(Profile p, IDictionary<string, object?>? d)
    {
        if (d == null) return;
        // The strings use null for a missing key, while the id asks for its key first: SendSave
        // treats an ID of 0 as a profile without a server id and leaves fields out.
        if (d.ContainsKey("id")) p.ID = QVTools.GetDictInt("id", d);
        if (QVTools.GetDictString("name", d) is { } name) p.Name = name;
        if (QVTools.GetDictString("uniqueid", d) is { } uid) p.UniqueId = uid;
        if (QVTools.GetDictString("token", d) is { } token) p.Token = token;
    }

    /// <summary>Text from the server or a player, safe to show in a label.</summary>
    protected static string Escaped(string text) => UiLabel.Escape(text);

    protected void SetBusy(UiButton? button, bool busy)
    {
        if (button != null) button.IsEnabled = !busy;
    }
}

/// <summary>Creates the online profile, renames it and sets its password.</summary>
public sealed class ChangeNameSheet : ProfileSheetBase
{
    public UiInput? ProfileName;
    public UiInput? Password;
    public UiButton? SaveBtn;
    public MenuSheet? SelectSave;
    /// <summary>
    /// Password waiting for its reply, held apart from the input; OnSaveReply empties it on success
    /// and failure.
    /// </summary>
    private string _pwdvalue = "";

    public bool Busy => SaveBtn != null && !SaveBtn.IsEnabled;

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        if (ProfileName != null)
        {
            ProfileName.SetValue(ActiveProfile.Name, false);
            ProfileName.DefaultText = ActiveProfile.Name ?? "";
        }
    }

    public void OnSaveButton()
    {
        string name = ProfileName?.Value ?? "";
        if (!NameAllowed(name)) return;
        var p = ActiveProfile;
        string typed = Password?.Value ?? "";
        // Skips the request only when the name is unchanged, no password was typed and the profile
        // is marked saved; an unsaved profile is sent again even with the same name.
        if (name == p.Name && typed.Length == 0 && p.Saved) return;
        // Cleared before the request, so a failure without its own handling leaves the profile
        // unsaved and the next press sends again. The name is set now because SendSave reads it
        // from the profile.
        p.Saved = false;
        p.Name = name;
        if (_pwdvalue.Length == 0) _pwdvalue = typed;
        SendSave();
    }

    private void SendSave()
    {
        var p = ActiveProfile;
        var fields = new OrderedDictionary<string, object?>
        {
            ["uniqueid"] = p.UniqueId,
            ["description"] = QVTools.GetDeviceDescription(Device),
        };
        // With ID 0 only the unique id and the description go out; name, password and id are added
        // once the profile has an ID.
        if (p.ID != 0)
        {
            fields["name"] = p.Name;
            if (_pwdvalue.Length > 0)
            {
                fields["password"] = _pwdvalue;
                fields["device"] = Device.UniqueIdentifier;
            }
            fields["id"] = p.ID;
        }
        // Read from the fields, so the password achievement depends on what this request carried.
        bool withPassword = fields.ContainsKey("password");
        SetBusy(SaveBtn, true);
        if (_api == null)
        {
            // No request means no reply to enable the button again.
            SetBusy(SaveBtn, false);
            return;
        }
        _api.SendRequest("/zebauth/save/", fields, r => OnSaveReply(r, withPassword));
    }

    private IDeviceInfo Device => Engine.Services.Get<IDeviceInfo>();

    private void OnSaveReply(APIResponse r, bool withPassword)
    {
        SetBusy(SaveBtn, false);
        Password?.SetValue("", false);
        var p = ActiveProfile;
        if (!r.IsResponseSuccess())
        {
            _pwdvalue = "";
            string code = r.Error ?? r.Status ?? "";
            // This is the name just asked for: OnSaveButton stored it before sending. It is read
            // before Known can overwrite it with the reply's name.
            string oldName = p.Name ?? "";
            switch (code)
            {
                case "errNameNotAvailable":
                    Show("Sorry '" + Escaped(oldName) + "' is taken!");
                    Known(true);
                    break;
                case "errNoAccess":
                    Queue("Profile not available!");
                    Known(false);
                    break;
                case "errNoDeviceSlots":
                    Queue("No free devices for that profile!");
                    Known(false);
                    break;
                // The profile keeps Saved at false here, so pressing save again repeats the
                // request.
                default:
                    Queue(Escaped(code));
                    break;
            }
            return;

            // Applies a refusal that may carry profile fields: the profile and the input then show
            // the reply's name, if it has one, and the result is saved locally.
            void Known(bool saved)
            {
                TakeProfileFields(p, r.Dict);
                p.Saved = saved;
                ProfileName?.SetValue(p.Name, false);
                _local.Save(_data);
            }
        }

        p.Saved = true;
        TakeProfileFields(p, r.Dict);
        ProfileName?.SetValue(p.Name, false);
        var d = r.Dict;
        // "Success!" comes first; what the import or upload says is queued behind it.
        Show("Success!");
        // A save in the reply wins over a save key: it is loaded into the local data, while a key
        // without a save makes this device upload its own.
        if (QVTools.GetDictString("save", d) is { Length: > 0 })
        {
            // ImportServerSave would show its message at once and save by itself; here the message
            // is queued and the save at the end covers both branches.
            if (_local.LoadServerSave(d, _data, Offset))
            {
                _local.UpdateLocalData(_data);
                Queue(ServerLoaded);
            }
            else Queue(ServerLoadFailed);
        }
        else if (QVTools.GetDictString("savekey", d) is { } key)
        {
            // Must be stored before UploadSave, which signs with the profile's key.
            p.SaveKey = key;
            UploadSave(post: true); // a save belongs in a body, never in an address
        }
        if (QVTools.GetDictString("info", d) is { } info) Queue(Escaped(info));
        _local.Save(_data);
        if (withPassword) _local.Achievements.SetProgress("password", true);
        _pwdvalue = "";
    }
}

/// <summary>Fetches an existing profile onto this device by name and password.</summary>
public sealed class GetProfileSheet : ProfileSheetBase
{
    public UiInput? ProfileName;
    public UiInput? Password;
    public UiButton? SaveBtn;
    public MenuSheet? SelectSave;
    private string _pwdvalue = "";

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        if (ProfileName != null)
        {
            ProfileName.SetValue(ActiveProfile.Name, false);
            ProfileName.DefaultText = ActiveProfile.Name ?? "";
        }
    }

    public void OnSaveButton()
    {
        string name = ProfileName?.Value ?? "";
        if (!NameAllowed(name)) return;
        _pwdvalue = Password?.Value ?? "";
        if (_pwdvalue.Length == 0)
        {
            Queue("Please enter your password!");
            return;
        }
        // Tested before the button is disabled, since without a request no reply would enable it.
        if (_api == null) return;
        SetBusy(SaveBtn, true);
        var fields = new OrderedDictionary<string, object?> { ["name"] = name, ["password"] = _pwdvalue };
        _api.SendRequest("/zebauth/loadsave/", fields, OnReply);
    }

    private void OnReply(APIResponse r)
    {
        SetBusy(SaveBtn, false);
        Password?.SetValue("", false);
        bool withPassword = _pwdvalue.Length > 0;
        _pwdvalue = "";
        if (!r.IsResponseSuccess())
        {
            string code = r.Error ?? r.Status ?? "";
            switch (code)
            {
                case "errNameNotAvailable": Show("Sorry '" + Escaped(ActiveProfile.Name ?? "") + "' is taken!"); break;
                case "errNoAccess": Queue("Profile not available!"); break;
                case "errScheduledDelete": Queue("Profile scheduled for deletion!"); break;
                case "errNoDeviceSlots": break;
                default: Queue(Escaped(code)); break;
            }
            return;
        }
        var p = ActiveProfile;
        var d = r.Dict;
        // Replies carry the profile's own fields: this device now holds that profile.
        TakeProfileFields(p, d);
        p.Saved = true;
        if (QVTools.GetDictString("save", d) is { Length: > 0 })
        {
            // Stored before the import, which ends in a local save, so the key is in place when
            // that save is made.
            if (QVTools.GetDictString("savekey", d) is { } key) p.SaveKey = key;
            ImportServerSave(d);
        }
        if (withPassword) _local.Achievements.SetProgress("password", true);
    }
}

/// <summary>Chooses between a save fetched from the server and the one on this device.</summary>
public sealed class SelectSaveSheet : ProfileSheetBase
{
    /// <summary>
    /// Reply with the fetched save and its savekey; while it is null the next button only reports a
    /// failed load.
    /// </summary>
    private IDictionary<string, object?>? _save;
    private bool _sending;

    public IDictionary<string, object?>? Save { set => _save = value; }
    public bool Sending => _sending;

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        Notification?.CancelActiveMessage(true);
    }

    public override void OnNextButton()
    {
        if (_save == null || !_local.LoadServerSave(_save, _data, Offset))
        {
            Show(ServerLoadFailed);
            return;
        }
        _local.Save(_data);
        Show(ServerLoaded);
        base.OnNextButton();
    }

    public override void OnPrevButton()
    {
        if (_sending) return;
        _sending = true;
        // The upload is signed with the key that came with the fetched save, so it has to be in
        // the profile first.
        ActiveProfile.SaveKey = QVTools.GetDictString("savekey", _save);
        UploadSave(post: true, r =>
        {
            _sending = false;
            // On failure the sheet stays open with _sending cleared, so the player can try again;
            // UploadSave has already queued the reason.
            if (!r.IsResponseSuccess()) return;
            _local.Save(_data);
            base.OnPrevButton();
        });
    }
}
