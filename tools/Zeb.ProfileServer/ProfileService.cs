/*
 * Turns one framed request into a JSON reply, reading or changing profiles on the way. Handle
 * unwraps the payload and picks a handler, which parses its fields and then does its lookups,
 * checks and edits inside one ProfileStore.Update callback, under the store's lock. The callback
 * returns the reply with a flag, and the store writes its file only when that flag is true. A
 * client first calls save with id 0 to get a profile, then save with a password to get a save key,
 * then putsave signed with that key; loadsave replaces the key.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Zeb.ProfileServer;

/// <summary>
/// The three profile requests. Replies are {"status": "ok", …} or {"status": "error", "error": code}.
/// Nothing here logs a password, token, key, save or request payload.
/// </summary>
public sealed class ProfileService
{
    public const int MaxDevices = 3;
    public const int MaxNameLength = 24;
    /// <summary>
    /// Compared with string.Length, so the limit is 4,194,304 UTF-16 chars, not bytes.
    /// </summary>
    public const int MaxSaveLength = 4 * 1024 * 1024;

    private readonly ProfileStore _store;
    private readonly string _offset, _constant;
    private readonly Action<string> _log;

    public ProfileService(ProfileStore store, string offset, string constant, Action<string>? log = null)
    {
        _store = store;
        _offset = offset;
        _constant = constant;
        _log = log ?? (_ => { });
    }

    /// <summary>Answers one framed request to "/zebauth/<paramref name="action"/>/".</summary>
    public JsonObject Handle(string action, string rawQuery, string rawBody)
    {
        var payload = Framing.Read(rawQuery, rawBody, _offset, _constant, out var why);
        if (payload == null)
        {
            _log(action + ": refused, " + why);
            return Error("errBadRequest");
        }
        // ServerHost.Answer has its own list of these names and replies 404 to others, so a new
        // action must be added in both places.
        return action switch
        {
            "save" => Save(payload),
            "loadsave" => LoadSave(payload),
            "putsave" => PutSave(payload),
            _ => Error("errBadRequest"),
        };
    }

    private JsonObject Save(JsonObject p)
    {
        // A missing or non-numeric id reads as 0, which asks for a new profile; a new store
        // numbers its profiles from 1.
        long id = Long(p, "id");
        string? uniqueId = Text(p, "uniqueid");
        string? name = Text(p, "name")?.Trim();
        string? password = Text(p, "password");
        string? device = Text(p, "device");
        return _store.Update(s =>
        {
            if (id == 0)
            {
                // The requested unique id is kept only when it is non-empty and free, so the
                // client must take the final one from the reply.
                var made = s.Add(new StoredProfile
                {
                    UniqueId = string.IsNullOrEmpty(uniqueId) || s.UniqueIdTaken(uniqueId) ? Passwords.NewSecret(16) : uniqueId,
                    Token = Passwords.NewSecret(),
                });
                // The default name contains the id, which Add has only just assigned. A name or
                // password sent with id 0 is not used; setting them takes a second save.
                made.Name = FreeName(s, made.Id);
                _log("save: new profile " + made.Id);
                return (Ok(made, withKey: true), true);
            }
            var profile = s.ById(id);
            if (profile == null || uniqueId == null || !Framing.FixedEquals(profile.UniqueId, uniqueId))
                return (Error("errNoAccess"), false);
            // This comparison is case-sensitive while ByName ignores case. Changing "anna" to
            // "Anna" therefore counts as a rename, and it passes because the holder found is the
            // profile itself.
            if (!string.IsNullOrEmpty(name) && !string.Equals(name, profile.Name, StringComparison.Ordinal))
            {
                if (name.Length > MaxNameLength) return (Error("errNameNotAvailable", profile), false);
                var holder = s.ByName(name);
                if (holder != null && holder.Id != profile.Id) return (Error("errNameNotAvailable", profile), false);
                profile.Name = name;
            }
            if (!string.IsNullOrEmpty(password))
            {
                string dev = device ?? "";
                // A missing device name is stored as "" and takes a slot like any other. A listed
                // device can still change the password when all three slots are full; only a
                // fourth name is refused.
                if (!profile.Devices.Contains(dev))
                {
                    if (profile.Devices.Count >= MaxDevices) return (Error("errNoDeviceSlots", profile), false);
                    profile.Devices.Add(dev);
                }
                (profile.PasswordHash, profile.PasswordSalt) = Passwords.Hash(password);
            }
            // Uploads are signed with a key that only a password-protected profile is given.
            if (profile.PasswordHash != null) profile.SaveKey ??= Passwords.NewSecret();
            _log("save: profile " + profile.Id + " updated");
            return (Ok(profile, withKey: true), true);
        });
    }

    private JsonObject LoadSave(JsonObject p)
    {
        string? name = Text(p, "name")?.Trim();
        string? password = Text(p, "password");
        return _store.Update(s =>
        {
            var profile = string.IsNullOrEmpty(name) ? null : s.ByName(name);
            // The password is checked before the two states below, so a caller without it gets
            // errNoAccess and does not learn of a scheduled deletion or a missing save.
            if (profile == null || string.IsNullOrEmpty(password) || !Passwords.Verify(password, profile.PasswordHash, profile.PasswordSalt))
                return (Error("errNoAccess"), false);
            if (profile.ScheduledDelete) return (Error("errScheduledDelete"), false);
            if (profile.Save == null) return (Error("errNotAvailable"), false);
            // A new key: the device that fetched the profile now owns its uploads.
            profile.SaveKey = Passwords.NewSecret();
            // Ok copies the key into the reply, so it must run after the new key is set. Uploads
            // signed with the previous key then fail in PutSave.
            var reply = Ok(profile, withKey: true);
            reply["save"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(profile.Save));
            // The digest covers the save text, not its base64 form, so the client has to decode
            // before comparing. It uses the shared constant, whereas uploads are signed with the
            // profile's own key.
            reply["qv"] = Framing.Digest(_offset, _constant + profile.Save);
            _log("loadsave: profile " + profile.Id + " fetched");
            return (reply, true);
        });
    }

    private JsonObject PutSave(JsonObject p)
    {
        long id = Long(p, "id");
        string? save = Text(p, "save");
        string? qv = Text(p, "qv");
        return _store.Update(s =>
        {
            var profile = s.ById(id);
            if (profile == null) return (Error("errNoAccess"), false);
            if (profile.ScheduledDelete) return (Error("errScheduledDelete"), false);
            if (profile.SaveKey == null) return (Error("errNotAvailable"), false);
            // The length is tested before the digest, so an oversized save is never hashed.
            if (save == null || qv == null || save.Length > MaxSaveLength
                || !Framing.FixedEquals(Framing.Digest(_offset, profile.SaveKey + save), qv))
                return (Error("errSaveSerial"), false);
            profile.Save = save;
            _log("putsave: profile " + profile.Id + " saved (" + save.Length + " chars)");
            return (new JsonObject { ["status"] = "ok" }, true);
        });
    }

    /// <summary>Marks a profile for deletion (an operator's command); false when no profile has that name.</summary>
    public bool ScheduleDelete(string name)
        => _store.Update(s =>
        {
            // ByName ignores case. Marking a profile twice returns true both times, and LoadSave
            // and PutSave then answer errScheduledDelete.
            var p = s.ByName(name);
            if (p == null) return (false, false);
            p.ScheduledDelete = true;
            return (true, true);
        });

    /// <summary>
    /// For id 7 this tries "Driver7", then "Driver7_2", then "Driver7_3". It must run inside the
    /// Update callback that assigns the name, or another request could take it in between.
    /// </summary>
    private static string FreeName(StoreView s, long id)
    {
        string name = "Driver" + id;
        for (int n = 2; s.ByName(name) != null; n++) name = "Driver" + id + "_" + n;
        return name;
    }

    private static JsonObject Ok(StoredProfile p, bool withKey)
    {
        var o = new JsonObject { ["status"] = "ok" };
        Fields(o, p);
        if (withKey && p.SaveKey != null) o["savekey"] = p.SaveKey;
        return o;
    }

    /// <summary>
    /// Pass own only after the caller has matched the profile's unique id, because Fields puts the
    /// token in the reply.
    /// </summary>
    private static JsonObject Error(string code, StoredProfile? own = null)
    {
        var o = new JsonObject { ["status"] = "error", ["error"] = code };
        if (own != null) Fields(o, own);
        return o;
    }

    private static void Fields(JsonObject o, StoredProfile p)
    {
        o["id"] = p.Id;
        o["name"] = p.Name;
        o["uniqueid"] = p.UniqueId;
        o["token"] = p.Token;
    }

    /// <summary>
    /// A missing key, a JSON null and a non-string value all give null rather than an exception.
    /// </summary>
    private static string? Text(JsonObject o, string key)
        => o.TryGetPropertyValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : null;

    private static long Long(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var v) || v is not JsonValue jv) return 0;
        // Whole numbers are read as long first to stay exact; the double path takes forms such as
        // 7.0 and cuts 7.9 to 7. The string "7" gives 0.
        if (jv.TryGetValue<long>(out var l)) return l;
        if (jv.TryGetValue<double>(out var d) && d >= long.MinValue && d <= long.MaxValue) return (long)d;
        return 0;
    }
}
