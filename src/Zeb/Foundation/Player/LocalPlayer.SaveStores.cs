using System.Globalization;
using System.Text;
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Services;

namespace Zeb.Foundation;

/// <summary>
/// Where the player document is kept: three preference keys per slot (ciphertext, digest, device id)
/// and, when signed in, the games service's saved game with the same three values; and how
/// start-up chooses between the main slot, its backup and the cloud copy.
/// </summary>
public sealed partial class LocalPlayer
{
    /// <summary>A cloud write that has not called back by then is given up, so later saves still reach the cloud.</summary>
    public const float CloudWriteTimeoutSeconds = 30f;

    private int _cloudWriteId;
    private TimerHandle? _cloudWriteTimer;

    private static GameEngine Engine => GameEngine.Current;
    private static IPreferences Prefs => Engine.Services.Get<IPreferences>();

    /// <summary>A save document is stored on this device (whether or not it was read).</summary>
    public static bool HasStoredSave => Prefs.HasKey("save");
    private static IGamesService? GamesService => Engine.Services.TryGet<IGamesService>();

    /// <summary>The current device's unique identifier; part of the cipher password.</summary>
    private static string DeviceId => Engine.Services.TryGet<IDeviceInfo>()?.UniqueIdentifier ?? "";

    /// <summary>Replaces the deployment's two-letter constant for this record (tests use their own).</summary>
    internal string? SaveConstantOverride { get; set; }

    // The two-letter constant shared with the server digests; a deployment setting, never logged.
    private string CipherConstant => SaveConstantOverride ?? DeploymentSettings.Current.SaveConstant;

    private string Password(string id) => CipherConstant + id;

    public bool CloudWriteInFlight => _savebin != null;

    partial void WriteStores(GameDataProperties? gdp)
    {
        string text = QVJson.Serialize(PrepareSaveData(gdp));
        if (text == _lastSave) return;
        _lastSave = text;

        byte[] salt = QVTools.GetMD5(text);
        string serial = QVTools.GetBase64(salt);
        string device = DeviceId;
        string? cipher = QVTools.Encrypt(text, Password(device), salt);
        if (cipher == null) return;

        var prefs = Prefs;
        if (_localSaveValid) CopySaveSlot("", BackupSlot);
        prefs.SetString("save", cipher);
        prefs.SetString("serial", serial);
        prefs.SetString("uniqueid", device);
        prefs.Save();
        _localSaveValid = true;

        if (Services && UseCloudSaves)
        {
            var doc = new OrderedDictionary<string, object?> { ["save"] = cipher, ["serial"] = serial, ["uniqueid"] = device };
            CloudSave(Encoding.UTF8.GetBytes(QVJson.Serialize(doc)));
        }
    }

    public void CopySaveSlot(string from, string to)
    {
        var prefs = Prefs;
        if (!prefs.HasKey("save" + from)) return;
        prefs.SetString("save" + to, prefs.GetString("save" + from));
        prefs.SetString("serial" + to, prefs.GetString("serial" + from));
        prefs.SetString("uniqueid" + to, prefs.GetString("uniqueid" + from));
    }

    /// <summary>The document text of a stored save, or null when it does not decrypt or its digest does not match.</summary>
    public string? DecodeSave(string? data, string? serial, string? uniqueid, string defaultid)
    {
        if (string.IsNullOrEmpty(data) || string.IsNullOrEmpty(serial)) return null;
        try
        {
            string password = Password(string.IsNullOrEmpty(uniqueid) ? defaultid : uniqueid);
            string? text = QVTools.Decrypt(data, password, QVTools.GetBytes(serial));
            if (text == null) return null;
            return QVTools.GetBase64(QVTools.GetMD5(text)) == serial ? text : null;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warning("Save could not be decoded: " + StrictJson.Describe(e));
            return null;
        }
    }

    public bool LoadFromLocalSlot(string slot, GameDataProperties? gdp)
    {
        var prefs = Prefs;
        if (!prefs.HasKey("save" + slot)) return false;
        string? text = DecodeSave(prefs.GetString("save" + slot), prefs.GetString("serial" + slot), prefs.GetString("uniqueid" + slot), DeviceId);
        return LoadFromString(text, gdp);
    }

    public bool LoadFromLocal(GameDataProperties? gdp)
    {
        if (LoadFromLocalSlot("", gdp))
        {
            _localSaveValid = true;
            return true;
        }
        if (LoadFromLocalSlot(BackupSlot, gdp))
        {
            // _localSaveValid stays false, so the next save does not copy the bad main slot over the backup.
            Log.Warning("Main save could not be loaded; restored from backup");
            return true;
        }
        return false;
    }

    public bool LoadFromString(string? data, GameDataProperties? gdp)
    {
        if (string.IsNullOrEmpty(data)) return false;
        try { return ParseSave(data, gdp); }
        catch (Exception e)
        {
            Log.Warning("Save document could not be read: " + StrictJson.Describe(e));
            return false;
        }
    }

    /// <summary>The start-up load; false means nothing usable was found and a new game starts.</summary>
    public bool Load(GameDataProperties? gdp)
    {
        int cloudTime = 0;
        if (Services && !string.IsNullOrEmpty(ServiceSavedData))
        {
            var cloud = QVJson.TryParseObject(ServiceSavedData, "Cloud save document");
            if (cloud != null) cloudTime = QVTools.GetDictInt("TotalPlayTime", cloud);
        }

        if (!LoadFromLocal(gdp))
        {
            var prefs = Prefs;
            if (cloudTime > 0)
            {
                // The cloud copy replaces a main slot that failed; keep that slot rather than drop it unseen.
                if (prefs.HasKey("save"))
                {
                    Log.Warning("Save could not be loaded; keeping a copy before using the cloud save");
                    CopySaveSlot("", UnreadableSlot);
                    prefs.Save();
                }
                if (LoadFromString(ServiceSavedData, gdp)) return true;
                UseCloudSaves = false;
            }
            else if (_cloudUnreadable) UseCloudSaves = false;

            if (prefs.HasKey("save"))
            {
                Log.Warning("Save could not be loaded; keeping a copy before starting a new game");
                CopySaveSlot("", UnreadableSlot);
                prefs.Save();
            }
            return false;
        }

        string userId = Services ? GamesService?.LocalUser.Id ?? "" : "";
        bool otherUser = _loaded_uid.Length > 0 && userId.Length > 0 && userId != _loaded_uid;
        if (otherUser || _totalPlayTime < cloudTime)
        {
            if (!LoadFromString(ServiceSavedData, gdp)) LoadFromLocal(gdp);
        }
        return true;
    }

    public string? DecodeCloudSave(byte[] bin)
    {
        var d = QVJson.TryParseObject(Encoding.UTF8.GetString(bin), "Cloud save");
        if (d == null) return null;
        return DecodeSave(QVTools.GetDictString("save", d), QVTools.GetDictString("serial", d), QVTools.GetDictString("uniqueid", d), "");
    }

    /// <summary>Cloud saving is given up for this run (the games service did not answer in time).</summary>
    public void SkipCloudSave()
    {
        UseCloudSaves = false;
        ServiceInitializeCompleted = true;
    }

    /// <summary>Reads the cloud saved game at start-up; sets <see cref="ServiceInitializeCompleted"/> when done.</summary>
    public void LoadCloudSaveGame()
    {
        var gs = GamesService;
        if (gs == null)
        {
            UseCloudSaves = false;
            ServiceInitializeCompleted = true;
            return;
        }
        gs.OpenSavedGame(Globals.CloudSaveName, SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictPolicy.UseLongestPlaytime, (status, game) =>
        {
            Log.Info("OnLoadGameOpened: " + status);
            if (status != SavedGameStatus.Success || game == null)
            {
                UseCloudSaves = false;
                ServiceInitializeCompleted = true;
                return;
            }
            gs.ReadSavedGameData(game, (readStatus, bytes) =>
            {
                Log.Info("OnSaveGameDataRead: " + readStatus);
                if (readStatus != SavedGameStatus.Success) UseCloudSaves = false;
                else if (bytes.Length > 0)
                {
                    string? text = null;
                    try { text = DecodeCloudSave(bytes); }
                    catch (Exception e) { Log.Warning("Cloud save could not be decoded: " + StrictJson.Describe(e)); }
                    ServiceSavedData = text ?? "";
                    _cloudUnreadable = text == null;
                }
                ServiceInitializeCompleted = true;
            });
        });
    }

    /// <summary>Writes a payload to the cloud saved game; while a write is in flight only the newest payload waits.</summary>
    public void CloudSave(byte[] bin)
    {
        if (_savebin != null)
        {
            Log.Info("GooglePlayServices Cloud save in progress!");
            _pendingSavebin = bin;
            return;
        }
        var gs = GamesService;
        if (gs == null) return;
        _savebin = bin;
        int id = ++_cloudWriteId;
        _cloudWriteTimer = Engine.Timers.After(CloudWriteTimeoutSeconds, () =>
        {
            if (id != _cloudWriteId || _savebin == null) return;
            Log.Warning("Cloud save did not answer in time; going on with the next one");
            OnCloudSaveFinished();
        }, unscaled: true);

        gs.OpenSavedGame(Globals.CloudSaveName, SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictPolicy.UseLongestPlaytime, (status, game) =>
        {
            if (id != _cloudWriteId) return; // this write was given up
            Log.Info("OnSaveGameOpened: " + status);
            if (status != SavedGameStatus.Success || game == null || _savebin == null)
            {
                OnCloudSaveFinished();
                return;
            }
            var update = new SavedGameUpdate(TotalPlayTime, "Saved game at " + LocalNowText());
            gs.CommitSavedGame(game, update, _savebin, (written, _) =>
            {
                if (id != _cloudWriteId) return;
                Log.Info("OnSaveGameWritten: " + written);
                OnCloudSaveFinished();
            });
        });
    }

    private static string LocalNowText()
    {
        var now = Engine.Services.TryGet<IDeviceInfo>()?.LocalNow ?? DateTime.Now;
        return now.ToString("G", CultureInfo.CurrentCulture);
    }

    /// <summary>The end of a cloud write: the newest waiting payload, if any, is written next.</summary>
    public void OnCloudSaveFinished()
    {
        _cloudWriteTimer?.Cancel();
        _cloudWriteTimer = null;
        _cloudWriteId++;
        _savebin = null;
        if (_pendingSavebin != null)
        {
            var next = _pendingSavebin;
            _pendingSavebin = null;
            CloudSave(next);
        }
    }

    /// <summary>The digest of an uploaded save: Base64 of the MD5 of offset + key + save + offset.</summary>
    public static string GetSaveSerial(string s, string key, string offset)
        => QVTools.GetBase64(QVTools.GetMD5(offset + key + s + offset));

    /// <summary>Imports a save from a profile-server reply; a digest that does not match changes nothing.</summary>
    public bool LoadServerSave(IDictionary<string, object?>? data, GameDataProperties? gdp, string offset)
    {
        string? save = data != null && data.TryGetValue("save", out var s) ? s as string : null;
        if (string.IsNullOrEmpty(save)) return false;
        string? savekey = data!.TryGetValue("savekey", out var k) ? k as string : null;
        string? digest = data.TryGetValue("qv", out var q) ? q as string : null;
        string text;
        try { text = Encoding.UTF8.GetString(QVTools.GetBytes(save)); }
        catch (FormatException)
        {
            Log.Warning("Server save is not valid Base64; not imported");
            return false;
        }
        if (APIManager.Digest(offset, CipherConstant + text) != digest)
        {
            Log.Warning("Server save digest does not match; not imported");
            return false;
        }
        // The key belongs to this document: a refused document leaves the old key in place.
        if (!LoadFromString(text, gdp)) return false;
        ActiveProfile.SaveKey = savekey;
        return true;
    }
}
