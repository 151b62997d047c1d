using Zeb.Engine.Core;

namespace Zeb.Foundation;

// The player document: the JSON dictionary the record is saved as and restored from.
public sealed partial class LocalPlayer
{
    /// <summary>Builds the player document, keys in their fixed order.</summary>
    public OrderedDictionary<string, object?> PrepareSaveData(GameDataProperties? gdp)
    {
        var d = new OrderedDictionary<string, object?>
        {
            ["Version"] = Globals.VERSION,
        };
        if (!string.IsNullOrEmpty(SignedInUserId)) d["uid"] = SignedInUserId;
        d["MusicVolume"] = MusicVolume;
        d["SoundFxVolume"] = SoundFxVolume;
        d["VehicleID"] = VehicleID;
        d["PhotoCount"] = PhotoCount;
        d["InputMode"] = (int)InputMode;
        d["Gearbox"] = (int)Gearbox;
        d["Quality"] = (int)GameQuality;
        d["XP"] = XP;
        d["Tokens"] = _tokens;
        d["TotalTokens"] = _totaltokens;
        d["Rated"] = Rated ? 1 : 0;
        d["PM"] = (int)MathF.Round(Globals.ProgressionMultiplier * 100f, MidpointRounding.ToEven);
        d["DriveCam"] = DriveCam;
        // Never less than what was loaded: a save before the first Tick must not lose play time.
        d["TotalPlayTime"] = Math.Max(_totalPlayTimeC, _totalPlayTime);
        d["Ads"] = (AdsConsent ? 2 : 0) + (AdsConsentAsked ? 1 : 0);
        d["Traffic"] = Traffic ? 1 : 0;
        if (Gamepad) d["Gamepad"] = 1;
        if (!string.IsNullOrEmpty(LCDLong)) d["LCDLong"] = LCDLong;
        if (!string.IsNullOrEmpty(LCDShort)) d["LCDShort"] = LCDShort;
        if (SSensitivity != 1f) d["SSensitivity"] = SSensitivity;
        if (!Weather) d["Weather"] = 0;
        if (_adxp.Count > 0)
        {
            var ad = new OrderedDictionary<string, object?>();
            foreach (var kv in _adxp) ad[kv.Key] = kv.Value;
            d["ADXP"] = ad;
        }
        if (_vehicles.Count > 0)
        {
            var list = new List<object?>(_vehicles.Count);
            foreach (int id in _vehicles) list.Add(id);
            d["Vehicles"] = list;
        }
        if (MenuCarFilter != 0) d["MCF"] = MenuCarFilter;
        d["Achievements"] = Achievements.Serialize();
        d["Stats"] = _stats.Dict;
        if (Globals.Legacy) d["Profile"] = _activeProfile.Dict;
        d["GameData"] = gdp?.Data;
        return d;
    }

    /// <summary>
    /// Applies a player document. False when the text is not a JSON object. A document that fails
    /// part-way throws and leaves the record, the game data and the achievement store as they were.
    /// The document alone decides: what it leaves out takes a new player's value, not the value of
    /// the document read before it (start-up reads the local copy before a cloud copy that wins).
    /// </summary>
    public bool ParseSave(string data, GameDataProperties? gdp)
    {
        if (QVJson.TryParseObject(data, "Save document") is not { } doc) return false;

        var staged = new LocalPlayer
        {
            // The profile is in the document only under the old progression; a newer document
            // without it leaves the player's profile (and its server session) as it is.
            _activeProfile = _activeProfile,
        };
        float multiplier = staged.ReadFields(doc);

        float oldMultiplier = Globals.ProgressionMultiplier;
        var oldAchievements = Achievements.Serialize();
        var oldGameData = gdp?.CaptureProgress();
        try
        {
            Globals.ProgressionMultiplier = multiplier;
            if (doc.TryGetValue("Achievements", out var ach) && ach is IDictionary<string, object?> achievements)
                Achievements.DeSerialize(WithEveryPart(achievements));
            if (gdp != null && doc.TryGetValue("GameData", out var game))
                gdp.Data = game as IDictionary<string, object?> ?? throw new FormatException("\"GameData\" is not an object.");
        }
        catch
        {
            Globals.ProgressionMultiplier = oldMultiplier;
            Achievements.DeSerialize(WithEveryPart(oldAchievements));
            if (oldGameData != null) gdp!.RestoreProgress(oldGameData);
            throw;
        }

        CommitFrom(staged);
        ApplyGameQuality();
        if (gdp != null)
        {
            if (!gdp.IsVehicle(VehicleID)) VehicleID = 0;
            RecomputeAchievementProgress(gdp);
        }
        return true;
    }

    // The store's document leaves out empty parts, and a part left out is kept as it is on reading:
    // naming both makes the document alone decide (an empty part empties what was there).
    private static OrderedDictionary<string, object?> WithEveryPart(IDictionary<string, object?> achievements)
    {
        var d = new OrderedDictionary<string, object?>(achievements);
        d.TryAdd("progress", new OrderedDictionary<string, object?>());
        d.TryAdd("unlocked", new List<object?>());
        return d;
    }

    /// <summary>The range of the steering-sensitivity slider.</summary>
    public const float MinSensitivity = 0f, MaxSensitivity = 2f;

    // An enumeration value the game does not know reads as the value a missing key gives.
    private static T Known<T>(T value, T fallback) where T : struct, Enum => Enum.IsDefined(value) ? value : fallback;

    // Reads every record field of the document into this (staging) record; returns the multiplier.
    private float ReadFields(IDictionary<string, object?> d)
    {
        _loaded_uid = QVTools.GetDictString("uid", d) ?? "";
        // Values are held to what the options sheet can set: later readers scale and index with them.
        MusicVolume = Math.Clamp(QVTools.GetDictFloat("MusicVolume", d), 0f, 1f);
        SoundFxVolume = Math.Clamp(QVTools.GetDictFloat("SoundFxVolume", d), 0f, 1f);
        VehicleID = QVTools.GetDictInt("VehicleID", d);
        PhotoCount = QVTools.GetDictInt("PhotoCount", d);
        InputMode = Known((InputMode)QVTools.GetDictInt("InputMode", d), InputMode.eAxis);
        GameQuality = Known((ZEBQuality)QVTools.GetDictInt("Quality", d), ZEBQuality.eAuto);
        int pm = QVTools.GetDictInt("PM", d);
        float multiplier = d.ContainsKey("PM") && pm >= 1 ? pm * 0.01f : 1f;

        if (d.ContainsKey("TotalPlayTime")) _totalPlayTime = QVTools.GetDictInt("TotalPlayTime", d);
        XP = QVTools.GetDictInt("XP", d);
        _tokens = QVTools.GetDictInt("Tokens", d);
        _totaltokens = QVTools.GetDictInt("TotalTokens", d);
        Rated = QVTools.GetDictInt("Rated", d) == 1;
        if (d.TryGetValue("Vehicles", out var vehicles))
        {
            _vehicles.Clear();
            if (vehicles is List<object?> list)
                foreach (var v in list) _vehicles.Add(QVTools.ToInt(v));
        }
        if (d.ContainsKey("Traffic")) Traffic = QVTools.GetDictInt("Traffic", d) == 1;
        if (d.ContainsKey("Gamepad")) Gamepad = QVTools.GetDictInt("Gamepad", d) == 1;
        if (d.ContainsKey("DriveCam")) DriveCam = QVTools.GetDictInt("DriveCam", d);
        else
        {
            int camera = QVTools.GetDictInt("Camera", d);
            DriveCam = camera > 0 && camera != 2 ? 1 : 0;
        }
        // An unknown gearbox reads as one not chosen yet, so the player is asked again.
        Gearbox = d.ContainsKey("Gearbox") ? Known((GearboxType)QVTools.GetDictInt("Gearbox", d), GearboxType.eNone) : GearboxType.eNone;
        if (d.ContainsKey("SSensitivity")) SSensitivity = Math.Clamp(QVTools.GetDictFloat("SSensitivity", d), MinSensitivity, MaxSensitivity);
        if (d.ContainsKey("Weather")) Weather = QVTools.GetDictBool("Weather", d);
        if (d.ContainsKey("LCDLong")) LCDLong = QVTools.GetDictString("LCDLong", d) ?? LCDLong;
        if (d.ContainsKey("LCDShort")) LCDShort = QVTools.GetDictString("LCDShort", d) ?? LCDShort;
        if (d.TryGetValue("ADXP", out var adxp))
        {
            _adxp.Clear();
            if (adxp is IDictionary<string, object?> credits)
                foreach (var kv in credits) _adxp[kv.Key] = QVTools.ToInt(kv.Value);
        }
        int tj = QVTools.GetDictInt("TJXP", d);
        if (tj > 0) SetAdXP("TJ", tj);
        if (d.ContainsKey("Ads"))
        {
            int ads = QVTools.GetDictInt("Ads", d);
            AdsConsentAsked = (ads & 1) != 0;
            AdsConsent = (ads & 2) != 0;
        }
        if (d.ContainsKey("MCF")) MenuCarFilter = QVTools.GetDictInt("MCF", d);
        if (d.TryGetValue("Profile", out var profile) && profile is IDictionary<string, object?> pd) _activeProfile = new Profile(pd);
        if (d.TryGetValue("Stats", out var stats) && stats is IDictionary<string, object?> sd) _stats = new Stats(sd);
        return multiplier;
    }

    // Takes over the document fields of a staging record that read a document successfully.
    private void CommitFrom(LocalPlayer s)
    {
        _loaded_uid = s._loaded_uid;
        MusicVolume = s.MusicVolume;
        SoundFxVolume = s.SoundFxVolume;
        VehicleID = s.VehicleID;
        PhotoCount = s.PhotoCount;
        InputMode = s.InputMode;
        GameQuality = s.GameQuality;
        _totalPlayTime = s._totalPlayTime;
        _xp = s._xp;
        _tokens = s._tokens;
        _totaltokens = s._totaltokens;
        Rated = s.Rated;
        _vehicles = s._vehicles;
        Traffic = s.Traffic;
        Gamepad = s.Gamepad;
        DriveCam = s.DriveCam;
        Gearbox = s.Gearbox;
        SSensitivity = s.SSensitivity;
        Weather = s.Weather;
        LCDLong = s.LCDLong;
        LCDShort = s.LCDShort;
        _adxp = s._adxp;
        AdsConsentAsked = s.AdsConsentAsked;
        AdsConsent = s.AdsConsent;
        MenuCarFilter = s.MenuCarFilter;
        _activeProfile = s._activeProfile;
        _stats = s._stats;
    }

    private void RecomputeAchievementProgress(GameDataProperties gdp)
    {
        var a = Achievements;
        a.SetProgress("xp", XP);
        int articulated = 0, biArticulated = 0;
        bool all = true;
        foreach (var v in gdp.Vehicles)
        {
            if (Globals.IsArticulated(v.ID)) articulated += v.XP;
            if (v.ID == 42) biArticulated += v.XP;
            if (v.XP > 0)
            {
                if (v.ID == 1) a.SetProgress("oldtaxi_xp", v.XP);
                else if (v.ID == 9) a.SetProgress("gazoon_xp", v.XP);
                else if (v.ID == 18) a.SetProgress("electric_xp", v.XP);
            }
            else all = false;
        }
        if (all) a.SetProgress("all_vehicles", true);
        if (articulated > 0) a.SetProgress("articulated_xp", articulated);
        if (biArticulated > 0) a.SetProgress("biarticulated_xp", biArticulated);
    }
}
