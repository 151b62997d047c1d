/*
 * Carries a drive through its stages with flags that are raised in order. OnStart requests
 * sub-scenes, layout and vehicle assets and sets _gameready; OnFrame then polls until the assets
 * are there or the timeout passes, sets _initialized and calls PrepareGameplay once. A later frame
 * spawns the vehicle that LocalTestVehicle asks for, and a short timer leads to the fade-in, which
 * registers the HUD buttons. The asset handles in _adtex and _mad are shared with the preparation
 * and spawn steps and are released in OnDestroy.
 */
using Zeb.Driving;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Transport;

/// <summary>
/// The manager of a driving scene: runs one drive from the scene's start to the menu. It loads the
/// sub-scenes, picks the control layout, streams the vehicle's paint and body, waits until all is
/// ready, prepares the mission, spawns the vehicle with its upgrades, fades in, watches the frame
/// rate, offers the quit dialog, takes photos and ends the drive with its statistics and a save.
/// </summary>
public partial class BusGameManager : CarGameManager
{
    /// <summary>How long the scene waits for the vehicle's streamed paint and body before driving with the template's own.</summary>
    public const float ReadyTimeout = 20f;
    /// <summary>
    /// Quality drops only when the frame rate stays under the first value for longer than the
    /// second, in seconds.
    /// </summary>
    public const float LowQualityFps = 20f, LowQualitySpell = 3f;

    /// <summary>
    /// Handed to the stops of the chosen route when they are initialised.
    /// </summary>
    public Template[] Passengers = [];
    public QVNotification? Notification;
    public UiLabel? ScoreLabel, SpeedLabel;
    public UiLabel? TimeLabel;
    public GameObject? Replay;
    public UiSlider? ReplaySlider;
    public UiToggle[] ReplayCameras = [];
    public UiButton? ReplayContinue;
    public GameObject? QuitConfirm;
    public UiLabel? DebugLabel;
    public Camera? PhotoCamera;
    public PlayerInput?[] PlayerInput = [];
    /// <summary>
    /// Decides the drive only when it was not started from the menu with a mission; otherwise the
    /// mission's own mode counts.
    /// </summary>
    public GameMode Mode = GameMode.eFreedrive;
    /// <summary>
    /// The race for a scene opened by itself; -1 picks one at random.
    /// </summary>
    public int RaceNumber = -1;
    /// <summary>The scene's races: each object's child "Spawn" is where its drive starts.</summary>
    public CheckpointRace[] Races = [];
    public bool AllUpgrades;
    /// <summary>
    /// Low quality loads only the first of these, and none when memory is low as well.
    /// </summary>
    public string[] AdditiveLevels = [];
    public string TrafficSubLevel = "";

    private TrafficWaypoint? _endRoute;
    private Stats? _drivestats;
    private float _gameStartTime;
    private bool _npcSuspended, _trafficSuspended;
    private bool _autoLowQuality;
    /// <summary>
    /// Game time at which the current slow spell began; 0 means there is none.
    /// </summary>
    private float _lowPerfStartTime;
    protected Transform? _spawnPoint;
    protected GameMode _gameMode;
    protected GameMenuHelper? _gmh;
    private TrafficWaypoint? _lastwaypoint;
    private TimerHandle? _fadeInTimer;
    private GamepadPlayerInput? _gamepadInput;
    protected bool _gameready;
    private bool _initialized, _uiready, _isMeshesLoaded;
    private QVAssetData? _adtex;
    /// <summary>
    /// Maps each requested mesh handle to the entry that says which object of the vehicle receives
    /// it.
    /// </summary>
    private readonly Dictionary<QVAssetData, StreamingMeshData> _mad = new();
    private bool _photoActive;
    private readonly Dictionary<GameObject, bool> _uistate = new();
    /// <summary>
    /// Unscaled time of the first check in GiveUpWaiting; negative until that check.
    /// </summary>
    private float _readySince = -1f;
    private bool _gaveUpWaiting;
    private bool _ended;
    private bool _levelLoadDone;
    /// <summary>
    /// Starts as true, so a scene that begins without focus opens the quit dialog on its first
    /// frame.
    /// </summary>
    private bool _hadFocus = true;

    /// <summary>
    /// The first read adds a record to the active profile. Test HasStats first where merely looking
    /// must not create one.
    /// </summary>
    public Stats Stats => _drivestats ??= _local.ActiveProfile.AddStats();
    public bool HasStats => _drivestats != null;
    public TrafficWaypoint? BeginRoute { get; protected set; }
    public TrafficWaypoint? EndRoute { get => _endRoute; set => _endRoute = value; }
    public TrafficWaypoint? LastWaypoint => _lastwaypoint;
    public bool Initialized => _initialized;
    public bool Ended => _ended;
    public bool NpcSuspended => _npcSuspended;
    public bool TrafficSuspended => _trafficSuspended;
    public bool AutoLowQuality => _autoLowQuality;
    public bool PhotoActive => _photoActive;
    public Transform? SpawnPointInUse => _spawnPoint;
    /// <summary>Game time at which the drive began (its play time counts from here).</summary>
    public float GameStartTime { get => _gameStartTime; internal set => _gameStartTime = value; }
    internal void SetGameMode(GameMode mode) => _gameMode = mode;

    /// <summary>The layout the drive uses: the pad's when one was made, else the one of the player's setting.</summary>
    public PlayerInput? ActiveLayout => _gamepadInput != null ? _gamepadInput : LayoutAt((int)_local.InputMode);

    /// <summary>
    /// The unsigned cast lets one comparison reject both ends: -1 becomes a huge number and gives
    /// null, as does an index past the end.
    /// </summary>
    private PlayerInput? LayoutAt(int i) => (uint)i < (uint)PlayerInput.Length ? PlayerInput[i] : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Emptied here because OnInitialFadeIn adds this drive's buttons later.
        UIHelper.Instance.Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A fade-in still pending must not run on a destroyed manager.
        _fadeInTimer?.Cancel();
        _fadeInTimer = null;
        // The callback points at this object, so it is removed along with it.
        _local.AdsVisibleCallback = null;
        var bundles = QVBundleManager.Instance;
        if (_adtex != null) bundles.Unload(_adtex);
        _adtex = null;
        foreach (var ad in _mad.Keys) bundles.Unload(ad);
        _mad.Clear();
    }

    protected override void OnStart()
    {
        base.OnStart();
        var cam = MainCamera?.GetComponent<Camera>();
        if (_local.GameQuality != ZEBQuality.eLow)
        {
            foreach (var name in AdditiveLevels) LoadSub(name);
            // Only the higher qualities set this view distance; OnAutoLowQuality may shorten it
            // during the drive.
            if (cam != null) cam.FarClip = 260f;
        }
        else if (!Globals.IsLowMemory() && AdditiveLevels.Length > 0) LoadSub(AdditiveLevels[0]);

        if (PhotoCamera != null) PhotoCamera.Enabled = false;
        _gameStartTime = (float)Time.Time;
        // The screen stays black until FadeIn runs.
        OverlayManager.Instance?.SetBlack();
        _local.AdsVisibleCallback = AdsVisible;

        // A connected pad replaces the on-screen layouts: they are all switched off, and
        // ActiveLayout returns the pad's from then on.
        if (_local.Gamepad && Input.IsGamepadConnected(0))
        {
            var pad = new GameObject("__gamepad__");
            pad.SetActive(false);
            _gamepadInput = pad.AddComponent<GamepadPlayerInput>();
            pad.SetActive(true);
            foreach (var l in PlayerInput) l?.GameObject.SetActive(false);
        }
        else
        {
            // Only the layout whose index equals the player's input mode stays on.
            for (int i = 0; i < PlayerInput.Length; i++)
                PlayerInput[i]?.GameObject.SetActive(i == (int)_local.InputMode);
        }

        if (_stats != null)
        {
            _stats.ShowStats = Globals.ShowFPS;
            if (_stats.StatsLabel != null) _stats.StatsLabel.GameObject.SetActive(Globals.ShowFPS);
        }
        BindHud();
        StreamVehicle();
        // Set last, so that neither the readiness test nor the timeout clock can start before the
        // assets have been requested.
        _gameready = true;
    }

    private void LoadSub(string name)
    {
        // An empty name is a blank slot and passes silently, while an unknown one is logged.
        // Neither stops the drive.
        if (string.IsNullOrEmpty(name)) return;
        if (!Engine.Scenes.HasScene(name))
        {
            Log.Warning("Sub-scene " + name + " is not known; the drive goes on without it");
            return;
        }
        Engine.Scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
    }

    /// <summary>The banner may show unless the bus has too many doors for the screen's width.</summary>
    private bool AdsVisible()
    {
        if (_localVehicle == null) return true;
        var layout = ActiveLayout;
        // The exact type is compared on purpose of the rule: a plain ZEBInputManager has no door
        // limit, and only derived controllers go on to the door count.
        if (_localVehicle.GetComponent<ZEBInputManager>() is not { } pim || layout == null || pim.GetType() == typeof(ZEBInputManager)) return true;
        int doors = layout.DoorCount;
        // At a width of 800 a layout with 2 doors hides the banner; at 1280 it still shows with 3
        // and is hidden with 4.
        return Input.ScreenSize.X <= 800f ? doors < 2 : doors < 4;
    }

    private void StreamVehicle()
    {
        var vp = FindVehicle(_local.VehicleID);
        if (vp == null)
        {
            // An unknown vehicle has nothing to stream, so the flag is raised here or the drive
            // would wait for the timeout.
            _isMeshesLoaded = true;
            return;
        }
        var bundles = QVBundleManager.Instance;
        var paint = vp.GetActivePaint();
        // Requested without a callback, as IsGameReady polls the handle's asset itself.
        if (paint != null && !string.IsNullOrEmpty(paint.Asset)) _adtex = bundles.GetAsset<Texture2D>(paint.Asset, null);
        foreach (var m in vp.MeshAssets)
        {
            var ad = bundles.GetAsset<Mesh>(m.BodyAsset, OnMeshLoaded);
            if (ad != null) _mad[ad] = m;
        }
        // With no mesh requested there is no arrival to raise the flag.
        if (_mad.Count == 0) _isMeshesLoaded = true;
    }

    /// <summary>
    /// Checks every handle again on each arrival instead of counting: with two of three loaded the
    /// flag stays false, and the third sets it.
    /// </summary>
    private void OnMeshLoaded(object? arg)
    {
        bool all = true;
        foreach (var ad in _mad.Keys) all &= ad.asset != null;
        _isMeshesLoaded = all;
    }

    public virtual bool IsUIReady() => _initialized;

    /// <summary>
    /// A vehicle without a paint handle counts as painted. GiveUpWaiting relies on this when it
    /// drops an unfinished one.
    /// </summary>
    public virtual bool IsGameReady() => _gameready && (_adtex == null || _adtex.asset != null) && _isMeshesLoaded;

    protected override void OnFrame()
    {
        base.OnFrame();
        // Stands before the preparation below, so a vehicle requested by PrepareGameplay is
        // spawned on the following frame.
        if (_initialized && LocalTestVehicle != -1)
        {
            // The request is copied and cleared before the spawn, so it is served once.
            int id = LocalTestVehicle;
            LocalTestVehicle = -1;
            SpawnLocalVehicle(id);
            InitializeAds();
        }
        bool ready = IsGameReady() || GiveUpWaiting();
        if (ready)
        {
            if (!_initialized)
            {
                // Raised before the call, so preparation is not started a second time.
                _initialized = true;
                PrepareGameplay();
                // Comes after PrepareGameplay because the test needs the _gameMode set there;
                // races get no traffic scene.
                if (_local.Traffic && _gameMode != GameMode.eRace && !string.IsNullOrEmpty(TrafficSubLevel)) LoadSub(TrafficSubLevel);
            }
            WatchFrameRate();
        }
        if (!_uiready)
        {
            _uiready = IsUIReady();
            // _uiready is already true at this point, so only one fade-in timer is started.
            if (_uiready) _fadeInTimer = Engine.Timers.After(0.5f, FadeIn, owner: this);
        }
        // the game sent to the background (the window loses its focus) opens the quit dialog
        bool focus = Input.HasFocus;
        // Reacts only to the change from focus to no focus, so the dialog is not reopened on each
        // frame in the background.
        if (_hadFocus && !focus) ShowQuitConfirm();
        _hadFocus = focus;
        // A blocked press is not consumed here, which leaves it to the panel that is open.
        if (Input.BackPressed && !_ended && !BackBlocked())
        {
            Input.ConsumeBack();
            // With the dialog open, back counts as answering no.
            if (QuitConfirm != null && QuitConfirm.ActiveSelf) OnQuit_No();
            else ShowQuitConfirm();
        }
        // Runs on waiting frames too, not only once the drive is ready.
        QVBundleManager.Instance.Tick();
    }

    /// <summary>After <see cref="ReadyTimeout"/> s without the streamed paint or body, the drive goes on with the template's own.</summary>
    private bool GiveUpWaiting()
    {
        if (!_gameready || _initialized) return false;
        // Unscaled time keeps the wait running when the game's time scale is zero. A wait that
        // begins at 12 s ends at 32 s.
        float now = (float)Time.UnscaledTime;
        if (_readySince < 0f) _readySince = now;
        if (now - _readySince < ReadyTimeout) return false;
        if (!_gaveUpWaiting)
        {
            _gaveUpWaiting = true;
            Log.Warning("The vehicle's paint or body did not load within " + ReadyTimeout + " s; driving with the template's own");
            // Dropping the unfinished handle keeps PrepareGameplay from using it. Unfinished
            // meshes stay in _mad, and SpawnLocalVehicle passes over them.
            if (_adtex != null && _adtex.asset == null) _adtex = null;
        }
        return true;
    }

    private bool BackBlocked()
    {
        var gmh = GameMenuHelper.Instance;
        return (gmh?.RouteMaker != null && gmh.RouteMaker.ActiveInHierarchy) || (Replay != null && Replay.ActiveInHierarchy) || (gmh?.AdjustSeat != null && gmh.AdjustSeat.IsOpen);
    }

    private void WatchFrameRate()
    {
        // Only automatic quality is watched; a level the player fixed is left alone.
        if (_autoLowQuality || _local.GameQuality != ZEBQuality.eAuto || _stats == null) return;
        float fps = _stats.FPS;
        float now = (float)Time.Time;
        // A rate of 0 is not treated as slow. Like any frame at 20 or above, it ends the spell, so
        // a spell begun at 40 s causes the drop only if it is unbroken past 43 s.
        if (fps > 0f && fps < LowQualityFps)
        {
            if (_lowPerfStartTime == 0f) _lowPerfStartTime = now;
            else if (now - _lowPerfStartTime > LowQualitySpell)
            {
                _autoLowQuality = true;
                OnAutoLowQuality();
            }
        }
        else _lowPerfStartTime = 0f;
    }

    private void FadeIn()
    {
        var overlay = OverlayManager.Instance;
        // Without an overlay the final step is called directly, since the layout and buttons are
        // set up there.
        if (overlay == null) OnInitialFadeIn();
        else overlay.DoFadeIn(OnInitialFadeIn);
    }

    private void OnInitialFadeIn()
    {
        LayoutAt((int)_local.InputMode)?.Initialize();
        var gmh = GameMenuHelper.Instance;
        if (gmh == null) return;
        var ui = UIHelper.Instance;
        if (Globals.Beta) ui.Add(gmh.DevCompleteMission);
        ui.Add(gmh.ExitButton);
        ui.Add(gmh.DriverCamera);
        ui.Add(gmh.Hazards);
        ui.Add(gmh.Wipers);
        ui.Add(gmh.Headlights);
        ui.Add(gmh.HandBrake);
        ui.Add(gmh.Minimap);
        ui.Add(gmh.RouteMakerBtn);
    }

    public virtual void InitializeAds() { }

    public virtual void OnAutoLowQuality()
    {
        // Also ends the watching, because WatchFrameRate requires the automatic setting.
        _local.GameQuality = ZEBQuality.eLow;
        var cam = MainCamera?.GetComponent<Camera>();
        if (cam != null) cam.FarClip = GetLowQualityCameraFarClip();
        RenderWorld.Of(Engine).Quality.SetLevel(0, true);
    }

    public virtual float GetLowQualityCameraFarClip() => 125f;

    /// <summary>
    /// Returns the change unaltered and keeps no score; a derived manager can override it.
    /// </summary>
    public virtual int ChangeScore(int change) => change;

    /// <summary>
    /// Holds only the walkers stopped by this manager, so ResumeNPCs does not wake one that was
    /// already suspended.
    /// </summary>
    private readonly List<NPCAgent> _suspendedWalkers = new();

    /// <summary>Sets the flag, and the town's walkers stand still where they are until <see cref="ResumeNPCs"/> (a replay looks at a still scene).</summary>
    public virtual void SuspendNPCs()
    {
        _npcSuspended = true;
        foreach (var a in Engine.Scenes.FindObjectsOfType<NPCAgent>())
        {
            // Skipping suspended walkers also keeps a second call from listing the same one twice.
            if (!a.Enabled || !a.GameObject.ActiveInHierarchy || a.IsSuspended) continue;
            a.Suspend();
            _suspendedWalkers.Add(a);
        }
    }

    /// <summary>Clears the flag; the walkers this manager stopped walk on.</summary>
    public virtual void ResumeNPCs()
    {
        _npcSuspended = false;
        // A walker may have been destroyed during the pause.
        foreach (var a in _suspendedWalkers) if (!a.IsDestroyed) a.Resume();
        _suspendedWalkers.Clear();
    }
    /// <summary>
    /// The last reported point is what GetPlayerVehicleWaypoint returns; it is null until the first
    /// report.
    /// </summary>
    public virtual void NotifyMovement(TrafficWaypoint tw) => _lastwaypoint = tw;
    public override TrafficWaypoint? GetPlayerVehicleWaypoint() => _lastwaypoint;

    public void SuspendTraffic()
    {
        // Repeated calls do nothing, so one resume undoes any number of suspends.
        if (_trafficSuspended) return;
        _trafficSuspended = true;
        TrafficSystem.Instance()?.Suspend();
    }

    public void ResumeTraffic()
    {
        if (!_trafficSuspended) return;
        _trafficSuspended = false;
        TrafficSystem.Instance()?.Resume();
    }

    public bool IsGamepad() => _gamepadInput != null;

    public GameMode GetGameMode() => _gameMode;

    public void DrawDebug(string s)
    {
        if (DebugLabel != null) DebugLabel.Text = s;
    }

    protected ZEBInputManager? Controller => _localVehicle != null ? _localVehicle.GetComponent<ZEBInputManager>() : null;

    public void UpdateUICamera()
    {
        var gmh = GameMenuHelper.Instance;
        var pim = Controller;
        // The controller counts cameras from 0 and the label from 1, so camera 0 reads as 1.
        if (gmh?.CameraName != null && pim != null) gmh.CameraName.Text = NumberText.Of(pim.GetActiveCamera() + 1);
    }

    public void ShowDriverCamera(bool show)
    {
        var label = GameMenuHelper.Instance?.CameraName;
        // Switches the object two levels above the label, so moving the label in the HUD's
        // hierarchy changes what is hidden.
        label?.Transform.Parent?.Parent?.GameObject.SetActive(show);
    }

    public override void EnableCharacter(bool enable, bool input)
    {
        // Before the vehicle is spawned there is no controller, but the layout and buttons are
        // still switched.
        var pim = Controller;
        if (pim != null) pim.Enabled = enable;
        ActiveLayout?.Show(enable);
        var gmh = GameMenuHelper.Instance;
        if (gmh == null) return;
        gmh.Hazards?.GameObject.SetActive(enable);
        gmh.Headlights?.GameObject.SetActive(enable);
        gmh.HandBrakeParent?.SetActive(enable);
        gmh.Wipers?.GameObject.SetActive(enable);
    }

    /// <summary>Pauses or resumes the sounds of the scene with the quit dialog.</summary>
    protected void PauseAudio(bool paused) => AudioSystem.Of(Engine).Paused = paused;
}
