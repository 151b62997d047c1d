using Zeb.Engine.Core;
using Zeb.Engine.Services;

namespace Zeb.Foundation;

/// <summary>
/// The one record of the player for the whole process: settings, progress, the online profile,
/// lifetime statistics, the current selection and the save document built from them.
/// </summary>
public sealed partial class LocalPlayer
{
    public const string BackupSlot = "_bak";
    public const string UnreadableSlot = "_unreadable";

    private const int XpScale = 31;
    private const int TokenScale = 149;
    public const string PhotoPrefix = "ZEB_";
    public const string PhotoSuffix = ".jpg";

    public float SoundFxVolume = 0.4f;
    public float MusicVolume = 0.4f;
    public int VehicleID;
    public int PhotoCount;
    public bool Rated;
    public int DriveCam;
    public bool Traffic = true;
    public float SSensitivity = 1f;
    public bool Weather = true;
    public string LCDLong = "MORVANTIC ZEB 1.37!";
    public string LCDShort = "137";
    public InputMode InputMode = InputMode.eTilt;
    public ZEBQuality GameQuality = ZEBQuality.eAuto;
    public GearboxType Gearbox = GearboxType.eAutomatic;
    private int _xp;
    private int _tokens;
    private int _totaltokens;
    public bool SaveGameLoaded;
    public MenuMode MenuMode;
    public MissionData? ActiveMission;
    public bool RealGameplay;
    public bool Gamepad;
    public bool Services;
    public bool UseCloudSaves = true;
    public bool AdsConsentAsked;
    public bool AdsConsent;
    public bool LoadAdOnLevelLoad;
    public int MenuCarFilter;
    internal int _totalPlayTime;
    internal int _totalPlayTimeC;
    internal string _loaded_uid = "";
    private Profile _activeProfile;
    private OrderedDictionary<string, int> _adxp = new();
    private IAdsFront? _ads;
    private List<int> _vehicles = new();
    private Stats _stats;
    public bool GameInitialized;
    internal byte[]? _savebin;
    internal byte[]? _pendingSavebin;
    internal bool _cloudUnreadable;
    public string ServiceSavedData = "";
    public bool ServiceInitializeCompleted;
    internal string _lastSave = "";
    internal bool _localSaveValid;
    private QVTools.IsCallback? _adsVisibleCallback;

    /// <summary>This host's player record, created with a new player's defaults on first use.</summary>
    public static LocalPlayer Instance => GameEngine.Current.Services.GetOrAdd(() => new LocalPlayer());

    /// <summary>A record with the defaults of a new player. The game uses <see cref="Instance"/>.</summary>
    public LocalPlayer()
    {
        _stats = new Stats(new OrderedDictionary<string, object?>());
        _activeProfile = CreateNewProfile();
    }

    /// <summary>The achievement store whose document travels in the save.</summary>
    public IAchievementStore Achievements { get; set; } = new AchievementProgress();

    /// <summary>The id of the signed-in games-service user; empty when nobody is signed in.</summary>
    public string SignedInUserId { get; set; } = "";

    public int XP
    {
        get => _xp / XpScale;
        set => _xp = Scaled(value, XpScale);
    }

    public int Tokens
    {
        get => _tokens / TokenScale;
        set => _tokens = Scaled(value, TokenScale);
    }

    public int TotalTokens { get => _totaltokens; set => _totaltokens = value; }

    // The scaled fields are 32-bit: values beyond them saturate instead of wrapping.
    private static int Scaled(int value, int scale) => (int)Math.Clamp((long)value * scale, int.MinValue / scale * scale, int.MaxValue / scale * scale);

    public Stats Stats => _stats;

    public Profile ActiveProfile { get => _activeProfile; set => _activeProfile = value; }

    /// <summary>The advertising front; set when the ads system starts.</summary>
    public IAdsFront? Ads { get => _ads; set => _ads = value; }

    public object? AdOffers => _ads?.AdOffers;

    public bool PersonalizedAds => !AdsConsentAsked || AdsConsent;

    public QVTools.IsCallback? AdsVisibleCallback { get => _adsVisibleCallback; set => _adsVisibleCallback = value; }

    public IReadOnlyList<int> OwnedVehicles => _vehicles;

    private static double RealtimeSinceStartup => GameEngine.HasCurrent ? GameEngine.Current.Time.RealtimeSinceStartup : 0.0;

    public int TotalPlayTimeSeconds => PlayTimeSeconds(_totalPlayTime, RealtimeSinceStartup);

    internal static int PlayTimeSeconds(int loaded, double realtime) =>
        (int)MathF.Round(loaded + (float)realtime, MidpointRounding.ToEven);

    public TimeSpan TotalPlayTime => TimeSpan.FromSeconds(TotalPlayTimeSeconds);

    /// <summary>Refreshes the play-time total that the next save writes; once per frame.</summary>
    public void Tick() => _totalPlayTimeC = TotalPlayTimeSeconds;

    public bool IsVehicle(int id) => _vehicles.Contains(id);

    public void AddVehicle(int id)
    {
        if (!_vehicles.Contains(id)) _vehicles.Add(id);
    }

    public void RemoveVehicle(int id) => _vehicles.Remove(id);

    public int GetAdXP(string key) => _adxp.TryGetValue(key, out int v) ? v : 0;

    public void SetAdXP(string key, int value) => _adxp[key] = value;

    public Profile CreateNewProfile() => new(new OrderedDictionary<string, object?> { ["name"] = "Offline Driver", ["id"] = 0, ["token"] = "" });

    /// <summary>Defaults of a new game when no usable save was found.</summary>
    public void InitializeNewGame()
    {
        if (Globals.IsLowMemory())
        {
            Traffic = false;
            GameQuality = ZEBQuality.eLow;
            Globals.QualityLevel = 0;
        }
        else
        {
            Globals.ProgressionMultiplier = 1.25f;
            Globals.QualityLevel = 1;
        }
    }

    /// <summary>
    /// Sets the engine's quality level from the record's setting: 0 for <see cref="ZEBQuality.eLow"/>,
    /// else 1. A load does it; the options call it once the setting has changed.
    /// </summary>
    public void ApplyGameQuality() => Globals.QualityLevel = GameQuality == ZEBQuality.eLow ? 0 : 1;

    public bool IsAds()
    {
        if (Globals.Beta) return true;
        return _adsVisibleCallback == null || _adsVisibleCallback();
    }

    public bool CanShowInterstitial(string placement)
    {
        if (!IsAds()) return false;
        var a = Achievements;
        int missions = a.GetIntProgress("bus_missions") + a.GetIntProgress("taxi_missions") + a.GetIntProgress("race_missions");
        return missions > 2 && _ads != null && _ads.IsInterstitialReady(placement);
    }

    /// <summary>Writes the document to the stores; the store layer supplies the writing.</summary>
    public void Save(GameDataProperties? gdp) => WriteStores(gdp);

    partial void WriteStores(GameDataProperties? gdp);

    /// <summary>The document without the profile, as sent to the profile server.</summary>
    public string GetSaveForServer(GameDataProperties gdp)
    {
        var d = PrepareSaveData(gdp);
        d.Remove("Profile");
        return QVJson.Serialize(d);
    }

    /// <summary>One-time grant of the keys earned before keys were counted, paying for the vehicles the XP covers.</summary>
    public void UpdateLocalData(GameDataProperties gdp)
    {
        if (Globals.GetTokenValue(1) >= XP || TotalTokens != 0) return;
        do
        {
            Tokens += 1;
            TotalTokens += 1;
        }
        while (Globals.GetTokenValue(TotalTokens + 1) <= XP);

        int xp = XP;
        foreach (var v in gdp.Vehicles)
        {
            if (v.UnlockCost > xp) continue;
            if (v.UnlockCost != 0) Tokens -= 1;
            v.Owned = true;
        }
        if (_tokens < -148) _tokens = 0;
        UpdateLevels(gdp);
    }

    /// <summary>Opens, on every owned vehicle, the levels that another owned vehicle has opened in the same mode.</summary>
    public void UpdateLevels(GameDataProperties gdp)
    {
        var vehicles = gdp.Vehicles;
        foreach (var v in vehicles)
        {
            if (!v.Owned) continue;
            var levels = v.Levels;
            for (int i = 1; i < levels.Count; i++)
            {
                var l = levels[i];
                if (l.MaxMission < 0) continue;
                var mode = l.FirstMissionMode;
                if (mode == null) continue;
                foreach (var w in vehicles)
                {
                    if (w == v || !w.Owned) continue;
                    var other = w.FindLevel(l.LevelID);
                    if (other == null) continue;
                    if (other.FirstMissionMode == mode && other.MaxMission == -1)
                    {
                        other.ActiveMission = 0;
                        other.MaxMission = 0;
                    }
                }
            }
        }
    }

    /// <summary>Back to a fresh profile: no server profile, no progress, every vehicle at its defaults.</summary>
    public void InitializeProfile(GameDataProperties gdp)
    {
        var p = _activeProfile;
        p.ID = 0;
        p.UniqueId = "";
        p.SaveKey = null;
        p.Token = "";
        p.Saved = false;
        XP = 0;
        VehicleID = 0;
        PhotoCount = 0;
        DriveCam = 0;
        MusicVolume = 0.4f;
        SoundFxVolume = 0.4f;
        foreach (var v in gdp.Vehicles)
        {
            v.ActivePaint = 0;
            v.ActiveLevel = 0;
            v.XP = 0;
            foreach (var u in v.Upgrades) u.Active = false;
            foreach (var l in v.Levels)
            {
                l.ActiveMission = 0;
                l.MaxMission = l.LevelID == 0 ? 0 : -1;
            }
        }
        Save(gdp);
    }

    /// <summary>
    /// Stores a photo as "ZEB_n.jpg" in the app's files. The number never reuses an existing file's,
    /// even when the counter was reset or photos were copied in, and an existing file is never
    /// written over: when no free number is left the photo is refused (false).
    /// </summary>
    public bool SavePhoto(byte[] data, GameDataProperties? gdp) => SavePhoto(data, gdp, GameEngine.Current.Services.Get<AppStorage>());

    public bool SavePhoto(byte[] data, GameDataProperties? gdp, AppStorage storage)
    {
        try
        {
            // In 64 bits: a file numbered int.MaxValue must not wrap the next number round to 0.
            long next = Math.Max(PhotoCount, HighestPhotoNumber(storage) + 1);
            if (next > int.MaxValue)
            {
                Log.Warning("Photo not stored: no free photo number is left");
                return false;
            }
            string name = PhotoPrefix + next.ToString(System.Globalization.CultureInfo.InvariantCulture) + PhotoSuffix;
            if (!storage.WriteBytes(name, data, overwrite: false)) return false;
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Photo to: {0}", name));
            PhotoCount = (int)Math.Min(next + 1, int.MaxValue);
            Save(gdp);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Photo could not be stored: " + e.GetType().Name);
            return false;
        }
    }

    /// <summary>The highest n of the "ZEB_n.jpg" files in storage; -1 when there are none.</summary>
    public static long HighestPhotoNumber(AppStorage storage)
    {
        long highest = -1;
        foreach (var f in storage.List(PhotoPrefix + "*" + PhotoSuffix))
        {
            var digits = f.AsSpan(PhotoPrefix.Length, f.Length - PhotoPrefix.Length - PhotoSuffix.Length);
            if (long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long n) && n > highest)
                highest = n;
        }
        return highest;
    }
}
