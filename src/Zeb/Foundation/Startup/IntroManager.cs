using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Engine.UI;

namespace Zeb.Foundation;

/// <summary>
/// The intro scene: shows the maker's logo and the title while it signs in to the games service,
/// reads the cloud copy, loads the save (or starts a new game) and registers the achievements;
/// each outside wait gives up after 20 s. Then it opens the loading scene.
/// </summary>
public sealed class IntroManager : Component
{
    public const float ServiceTimeout = 20f;
    public const float AchievementsTimeout = 20f;
    /// <summary>Frame time counted towards the give-ups at most, so a stalled frame does not eat the budget.</summary>
    public const float MaxCountedFrame = 0.1f;
    public const string LoadingSceneName = "LevelLoader";
    public const string GameDataName = "_GameData_";

    public Template? GameDataPrefab;
    public GameObject? Logo;
    /// <summary>The logo's material; its colour "_Color" carries the fade.</summary>
    public Material? LogoMat;
    public Color LogoColor = Color.White;
    public GameObject? LoadingSprite;
    /// <summary>The scene light; its intensity follows the fade level.</summary>
    public Light? Light;
    public UiLabel? GameName;
    public UiLabel? Disclaimer;
    public GameObject? UI;

    /// <summary>The record start-up fills; the process-wide one unless a test gives another.</summary>
    public LocalPlayer? Player;

    private LocalPlayer _local = null!;
    private readonly IntroFade _fade = new();
    private GameDataProperties? _data;
    private float _serviceWaitTime;
    private float _achievementsWaitTime;
    private bool _achievementsStarted;
    private bool _achievementsReady;

    public bool CanLoadLevel => _fade.Finished;
    public IntroFade Fade => _fade;
    public float ServiceWaitTime => _serviceWaitTime;

    /// <summary>The intro's frame cap: the logo and title need no more, and loading gets the rest.</summary>
    public const int FrameRate = 30;

    protected override void OnCreate()
    {
        var screen = ScreenSettings.Of(Engine);
        screen.TargetFrameRate = FrameRate;
        // From here on, for the whole run: a drive must not be interrupted by a dimming screen.
        screen.NeverSleep = true;
    }

    protected override void OnDestroy()
    {
        var screen = ScreenSettings.Of(Engine);
        if (screen.TargetFrameRate == FrameRate) screen.TargetFrameRate = ScreenSettings.HostDefault;
    }

    protected override void OnStart()
    {
        _local = Player ?? LocalPlayer.Instance;
        var gd = GameObject.Find(GameDataName);
        if (gd == null && GameDataPrefab != null)
        {
            gd = GameObject.Instantiate(GameDataPrefab);
            gd.Name = GameDataName;
            GameObject.DontDestroyOnLoad(gd);
        }
        _data = gd?.GetComponent<GameDataProperties>();

        _fade.TitlePhaseStarted += OnTitlePhase;
        if (LogoMat != null) LogoMat.Color = new Color(0f, 0f, 0f, 1f);

        var games = Engine.Services.TryGet<IGamesService>();
        if (games == null) OnSignIn(SignInStatus.InternalError, null);
        else games.Authenticate(status => OnSignIn(status, games));
    }

    private void OnSignIn(SignInStatus status, IGamesService? games)
    {
        var local = _local;
        local.Services = status == SignInStatus.Success;
        if (!local.Services)
        {
            // No cloud copy to wait for, and none to write to for the rest of the run.
            local.UseCloudSaves = false;
            local.ServiceInitializeCompleted = true;
            return;
        }
        var user = games!.LocalUser;
        local.SignedInUserId = user.Id;
        Log.Info("Authenticated: " + user.Authenticated + ", ID: " + user.Id + ", userName: " + user.UserName + ", State: " + user.State);
        local.LoadCloudSaveGame();
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed)
        {
            StaticInterop.Quit();
            return;
        }

        float dt = MathF.Min(Time.UnscaledDeltaTime, MaxCountedFrame);
        _serviceWaitTime += dt;
        if (!_local.ServiceInitializeCompleted && _serviceWaitTime > ServiceTimeout)
        {
            Log.Warning("Play Games timeout, starting with the local save");
            _local.SkipCloudSave();
        }

        if (_local.ServiceInitializeCompleted && !_local.SaveGameLoaded)
        {
            if (!_local.Load(_data)) _local.InitializeNewGame();
            _local.SaveGameLoaded = true;
            StartAchievements(_local.Services);
        }

        if (_local.SaveGameLoaded && !AchievementsReady())
        {
            _achievementsWaitTime += dt;
            if (_achievementsWaitTime > AchievementsTimeout)
            {
                Log.Warning("Achievements timeout, using local progress");
                StartAchievements(false);
            }
        }

        if (_local.ServiceInitializeCompleted && _fade.Finished && AchievementsReady())
        {
            Enabled = false;
            Engine.Scenes.LoadScene(LoadingSceneName);
            return;
        }

        _fade.Step(Time.DeltaTime, Time.Time);
        if (Light != null) Light.Intensity = _fade.Level;
        if (_fade.ShowLogo && LogoMat != null) LogoMat.Color = _fade.LogoColor(LogoColor);
        if (!_fade.ShowLogo)
        {
            var grey = _fade.TitleColor;
            if (GameName != null) GameName.Color = grey;
            if (Disclaimer != null) Disclaimer.Color = grey;
        }
    }

    private void StartAchievements(bool services)
    {
        _achievementsStarted = true;
        if (_local.Achievements is IAchievementRegistration r) r.Initialize(services);
        else _achievementsReady = true; // a store without registration is ready as soon as the save is read
    }

    private bool AchievementsReady()
    {
        if (!_achievementsStarted) return false;
        return _achievementsReady || (_local.Achievements is IAchievementRegistration r && r.IsInitialized());
    }

    private void OnTitlePhase()
    {
        Logo?.SetActive(false);
        LoadingSprite?.SetActive(true);
        var black = new Color(0f, 0f, 0f, 1f);
        if (GameName != null) { GameName.GameObject.SetActive(true); GameName.Color = black; }
        if (Disclaimer != null) { Disclaimer.GameObject.SetActive(true); Disclaimer.Color = black; }
    }
}
