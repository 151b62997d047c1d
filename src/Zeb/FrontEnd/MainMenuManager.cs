using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// The menu scene's controller: binds the scene to the player record, does the one-time data set-up of
/// the process's first menu entry, hands every sheet its references, opens the first sheet on the
/// fifth frame (the results after a drive, else the title), runs the consent flow, ticks the record and
/// the bundle loader, routes the back key and lets a coach with flashing beacons appear after a while.
/// </summary>
public sealed class MainMenuManager : Component
{
    public const float CoachMinSeconds = 15f, CoachMaxSeconds = 120f;
    public const float WideFieldOfView = 50f;

    public Template? GameDataPrefab;
    public bool LoadSavedData = true;
    public MenuSheetManager? MenuSheets;
    public WelcomSheet? Welcome;
    public MenuSheet? Completed;
    public MenuSheet? Leaderboards, Missions, Cars;
    public TeaserSheet? Teaser;
    public CookiesSheet? CookiesSheet;
    public TrackingSheet? TrackingSheet;
    public UiWidget? UIBase;
    public GameObject? Coach;
    public GameObject? Criminal;
    public Camera? MenuCamera;

    /// <summary>The record the menu works on; the process's player unless a test gives another.</summary>
    public LocalPlayer? Player;
    /// <summary>The menu model of each vehicle (content decides; the game data carries no models).</summary>
    public Func<VehicleProperties, Template?>? MenuModels;
    /// <summary>A sheet to open first instead of the title (a development option).</summary>
    public MenuSheet? FirstSheetOverride;
    /// <summary>A fixture drive record "XP,passengers,distance,crashes[,success]" to enter with (a development option).</summary>
    public string? DriveRecord;

    private LocalPlayer _local = null!;
    private APIManager? _api;
    private GameDataProperties _data = null!;
    private StatsSync? _syncStatsTimer;
    private bool _adsLoadRewarded = true;
    private TimerHandle? _coachTimer;
    private bool _initialized;
    private MenuSheet? _firstSheet;
    private int _initFrame = -1;
    private volatile bool _consentFlowDone;
    private readonly List<MenuSheet> _sheets = new(32);
    private bool _hadFocus = true;

    public GameDataProperties Data => _data;
    public LocalPlayer Local => _local;
    public bool Initialized => _initialized;
    public MenuSheet? FirstSheet => _firstSheet;
    public int InitFrame => _initFrame;
    public bool ConsentFlowDone => _consentFlowDone;

    protected override void OnCreate()
    {
        _local = Player ?? LocalPlayer.Instance;
        var gd = GameObject.Find(GameDataProperties.ObjectName);
        if (gd == null && GameDataPrefab != null)
        {
            gd = GameObject.Instantiate(GameDataPrefab);
            gd.Name = GameDataProperties.ObjectName;
            GameObject.DontDestroyOnLoad(gd);
        }
        _data = gd?.GetComponent<GameDataProperties>() ?? throw new InvalidOperationException("The menu needs the game data.");
        _data.Player ??= _local;
        if (MenuModels != null)
            foreach (var v in _data.Vehicles)
                v.MenuPrefab ??= MenuModels(v);
        if (MenuCamera != null && (float)Screen.X / Math.Max(1f, Screen.Y) >= 2f) MenuCamera.FieldOfView = WideFieldOfView;
        UIHelper.Instance.Clear();
    }

    private System.Numerics.Vector2 Screen
    {
        get
        {
            var r = Engine.Services.TryGet<IRenderBackend>();
            return r != null ? new System.Numerics.Vector2(r.ScreenWidth, r.ScreenHeight) : Input.ScreenSize;
        }
    }

    protected override void OnStart()
    {
        _api = GetComponent<APIManager>();
        bool laterEntry = _local.GameInitialized;
        if (!laterEntry)
        {
            if (!_local.SaveGameLoaded)
            {
                if (!_local.Load(_data)) _local.InitializeNewGame();
                _local.SaveGameLoaded = true;
                AchievementManager.Instance.Initialize(_local.Services);
            }
            Ads?.Provider.SetUserId(_local.ActiveProfile.ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _local.UpdateLocalData(_data);
            foreach (var v in _data.Vehicles)
            {
                if (v.Levels.Count == 0) continue;
                var first = v.Levels[0];
                if (first.MaxMission < 0) first.MaxMission = first.ActiveMission = 0;
            }
            _local.UpdateLevels(_data);
            _local.GameInitialized = true;
        }
        _coachTimer = Engine.Timers.After(Engine.Random.Range(CoachMinSeconds, CoachMaxSeconds), ShowCoach, owner: this);
        _local.RealGameplay = true;

        if (!string.IsNullOrEmpty(DriveRecord)) EnterWithDriveRecord(DriveRecord);
        _sheets.Clear();
        if (MenuSheets != null)
        {
            MenuSheets.GameObject.GetComponentsInChildren(_sheets);
            foreach (var s in _sheets) s.Initialize(MenuSheets, _api, _local, _data);
        }
        if (_local.MenuMode != MenuMode.eStart && Completed != null) _firstSheet = Completed;
        else
        {
            _firstSheet = Welcome;
            if (laterEntry && _local.CanShowInterstitial("MenuReturn")) Ads?.ShowInterstitial("MenuReturn");
        }
        if (FirstSheetOverride != null) _firstSheet = FirstSheetOverride;

        RunConsentFlow();
        if (_local.Services && Engine.Services.TryGet<IGamesService>() is { } games)
        {
            _syncStatsTimer = new StatsSync(() => _local.Stats, games, Engine.Timers, this);
            _syncStatsTimer.Start();
        }
        var music = GetComponent<MenuMusicFade>();
        if (music != null) { music.To = _local.MusicVolume; music.PlayForward(); }
    }

    /// <summary>The player's ad manager, when one runs.</summary>
    private AdsManager? Ads => _local.Ads as AdsManager;

    /// <summary>
    /// Puts a drive record in the profile as a finished drive would: "XP,passengers,distance,crashes[,success]"
    /// (success 1 unless given as 0), the active level's mission as the one driven. A malformed record is
    /// reported and ignored.
    /// </summary>
    public void EnterWithDriveRecord(string design)
    {
        var parts = design.Split(',');
        var n = new int[5];
        n[4] = 1;
        bool ok = parts.Length is 4 or 5;
        for (int i = 0; ok && i < parts.Length; i++)
            ok = int.TryParse(parts[i].Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n[i]) && n[i] >= 0;
        if (!ok)
        {
            Log.Warning("Menu: --drive-record wants XP,passengers,distance,crashes[,success] as whole numbers; got '" + design + "'");
            return;
        }
        var s = _local.ActiveProfile.AddStats();
        s.GameCount = 1;
        s.XP = n[0];
        s.BusPassengers = n[1];
        s.Distance = n[2];
        s.CrashCount = n[3];
        var v = _data.GetVehicle(_local.VehicleID);
        if (v.Levels.Count > 0)
        {
            var level = v.GetActiveLevel();
            if ((uint)level.ActiveMission < (uint)level.LevelData.Missions.Length)
            {
                _local.ActiveMission = level.LevelData.Missions[level.ActiveMission];
                _local.ActiveMission.Success = n[4] != 0;
            }
        }
        _local.MenuMode = MenuMode.eCompleted;
    }

    private void RunConsentFlow()
    {
        var consent = Engine.Services.TryGet<IConsentService>();
        if (consent == null) { _consentFlowDone = true; return; }
        consent.RequestInfoUpdate(ConsentRequestParameters.Default,
            () => consent.LoadAndShowFormIfRequired(err =>
            {
                if (err != null) Log.Warning(err.Message);
                _consentFlowDone = true;
            }),
            err =>
            {
                Log.Warning(err.Message);
                _consentFlowDone = true;
            });
    }

    /// <summary>The tracking sheet asks this; the desktop has no tracking prompt.</summary>
    public void AskTrackingConsent() { }

    protected override void OnFrame()
    {
        if (_initFrame == -1) _initFrame = (int)Time.FrameCount + 5;
        if (!_initialized && Time.FrameCount == _initFrame)
        {
            _initialized = true;
            MenuSheets?.ActivateSheet(_firstSheet);
        }
        if (_consentFlowDone)
        {
            _consentFlowDone = false;
            Ads?.StartIfAllowed(_local.PersonalizedAds);
        }
        if (_adsLoadRewarded && Ads is { } ads && ads.IsInitSuccess())
        {
            _adsLoadRewarded = false;
            ads.LoadRewarded();
        }
        if (Input.BackPressed && MenuSheets != null && _initialized)
        {
            if (MenuSheets.ActiveSheet == Welcome) MenuSheets.ActivateSheet(Welcome?.PrevSheet);
            else MenuSheets.ActivateSheet(Welcome);
        }
        // The window losing its focus is the desktop's pause; the ad provider hears of it.
        if (Input.HasFocus != _hadFocus)
        {
            _hadFocus = Input.HasFocus;
            Ads?.OnPause(!_hadFocus);
        }
        _local.Tick();
        Ads?.Provider.Tick();
        QVBundleManager.Instance.Tick();
        CheckAdCredits();
    }

    /// <summary>Credits the ad provider paid out since last time become XP (on the offer sheet, its reward).</summary>
    private void CheckAdCredits()
    {
        var provider = Ads?.Provider;
        if (provider == null) return;
        string id = provider.GetProviderId();
        int paid = _local.GetAdXP(id);
        if (paid < 0) return;
        int total = provider.GetTotalCredits();
        int diff = total - paid;
        if (diff <= 0) return;
        Log.Info(id + ": " + total);
        _local.SetAdXP(id, total);
        if (MenuSheets?.ActiveSheet is AdOfferSheet offer) { offer.SetReward(diff); return; }
        _local.XP += diff;
        _local.Save(_data);
        if (MenuSheets?.ActiveSheet is CarSelectionSheet garage) garage.RefreshData();
        MenuSheets?.Notification?.Add("Earned +" + diff + " XP", false);
    }

    /// <summary>The coach drives in behind the sheets with its beacons flashing, and the figure beside it.</summary>
    public void ShowCoach()
    {
        _coachTimer = null;
        if (Coach != null)
        {
            Coach.SetActive(true);
            var beacons = Coach.GetComponentInChildren<Zeb.Driving.AlarmBeacons>();
            beacons?.Initialize();
            beacons?.Activate(1);
        }
        Criminal?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        MenuSheets?.Notification?.CancelActiveMessage(true);
        _syncStatsTimer?.Stop();
        _coachTimer?.Cancel();
        Ads?.Provider.UnInitialize();
    }
}

/// <summary>Fades the menu music in: tweens the volume of the audio source of "_GameManager_".</summary>
public sealed class MenuMusicFade : UiTweener
{
    public const string MusicObject = "_GameManager_";
    public float From;
    public float To = 0.4f;
    private AudioSource? _source;

    public AudioSource? Source => _source ??= GameObject.Find(MusicObject)?.GetComponent<AudioSource>();

    protected override void OnUpdate(float amount, bool finished)
    {
        var s = Source;
        if (s == null) return;
        s.Volume = From + (To - From) * amount;
        s.Enabled = s.Volume > 0.01f || !finished;
    }
}
