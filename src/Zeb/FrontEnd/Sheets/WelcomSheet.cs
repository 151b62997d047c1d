using System.Globalization;
using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// The title: the player's vehicle turning in the showcase, waving figures, the version, the profile name
/// and the key progress; leads to the drive (Continue), the options and the other sheets.
/// </summary>
public sealed class WelcomSheet : MenuSheet
{
    public const float WaveMinSeconds = 2f, WaveMaxSeconds = 10f, WaveHoldSeconds = 0.1f;
    public const string NoProfileText = "[a8b8d6]Choose a profile[-]";

    public UiLabel? Version;
    public UiLabel? ProfileName;
    public Animator?[] Characters = [];
    public MenuSheet? Options, Leaderboards, Photos, LoadSheet, InputSheet;
    public GearboxSheet? Gearbox;
    public MenuSheet? ChangeProfile, GetProfile, SelectSave;
    public MainMenuManager? MainMenu;
    public UiLabel? Lbl;
    public Material? SkyBox;
    public GameObject? Achievements;
    public Transform? VehicleSpawn;
    public Shader? MenuVehicleShader;
    public GameObject? Loading;
    public UiLabel? KeyProgressLbl;
    public UiSprite? KeyProgress;

    // The wave clock runs in the frame step (no timer objects, so the title allocates nothing at rest).
    private double _nextWave = -1, _waveEnd = -1;
    private Animator? _activeWave;
    private int _visibleVehicle = -1;
    private GameObject? _vehicle;
    private readonly VehicleAssetRequests _requests = new();
    private bool _isMeshesLoaded;

    public int VisibleVehicle => _visibleVehicle;
    public GameObject? ShowcaseVehicle => _vehicle;
    public Animator? ActiveWave => _activeWave;

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        if (Version != null) Version.Text = UiLabel.Escape(Globals.VERSION);
        if (ProfileName != null)
        {
            string name = Globals.Legacy
                ? _local.ActiveProfile.Name ?? ""
                : Engine.Services.TryGet<IGamesService>()?.LocalUser.UserName ?? "";
            // Without a name the button still leads to the profiles, and says so.
            ProfileName.Text = name.Length > 0 ? UiLabel.Escape(name) : NoProfileText;
        }
        Achievements?.SetActive(_local.Services);
        ArmWave();
        if (SkyBox != null) RenderWorld.Of(Engine).Environment.Sky = SkyBox;
    }

    public override void OnFadeInStarted()
    {
        base.OnFadeInStarted();
        ShowVehicle(_local.VehicleID);
        if (_vehicle?.GetComponent<MenuVehicleModel>() is { } model) model.ShowDisplays(_local);
        MenuKeys.Show(_local, KeyProgressLbl, KeyProgress);
    }

    public override void OnFadeInCompleted()
    {
        base.OnFadeInCompleted();
        Ads?.LoadInterstitial();
    }

    public override void DeactivateSheet()
    {
        base.DeactivateSheet();
        _nextWave = -1;
        RenderWorld.Of(Engine).Environment.Sky = null;
    }

    protected override void OnDestroy()
    {
        _nextWave = -1;
        _requests.ReleaseAll();
    }

    private void ArmWave() => _nextWave = Time.Time + Engine.Random.Range(WaveMinSeconds, WaveMaxSeconds);

    /// <summary>Seconds until the next wave; negative while none is armed.</summary>
    public double NextWaveIn => _nextWave < 0 ? -1 : _nextWave - Time.Time;

    /// <summary>One figure waves: its "Wave" flag is set and cleared a tenth of a second later; the next wave is armed.</summary>
    public void Wave()
    {
        if (Characters.Length > 0)
        {
            var who = Characters[Engine.Random.Range(0, Characters.Length)];
            // Only the figure told to wave is told to stop, a tenth of a second later.
            if (_activeWave != null && _waveEnd >= 0) _activeWave.SetBool("Wave", false);
            _activeWave = who;
            who?.SetBool("Wave", true);
            _waveEnd = Time.Time + WaveHoldSeconds;
        }
        ArmWave();
    }

    private void StepWave()
    {
        double now = Time.Time;
        if (_waveEnd >= 0 && now >= _waveEnd)
        {
            _waveEnd = -1;
            _activeWave?.SetBool("Wave", false);
        }
        if (_nextWave >= 0 && now >= _nextWave) Wave();
    }

    // ---------------------------------------------------------------- showcase

    /// <summary>Starts showing a vehicle: drops the shown one and asks for the new one's meshes and paint.</summary>
    public void ShowVehicle(int id)
    {
        if (id == _visibleVehicle || !_data.IsVehicle(id)) return;
        if (_vehicle != null) GameObject.Destroy(_vehicle);
        _vehicle = null;
        if (VehicleSpawn != null)
            foreach (var c in VehicleSpawn.Children.ToArray()) GameObject.Destroy(c.GameObject);
        Loading?.SetActive(true);
        var v = _data.GetVehicle(id);
        _requests.RequestPaint(v.GetActivePaint());
        _requests.RequestMeshes(v);
        _isMeshesLoaded = !_requests.HasMeshRequests;
        _visibleVehicle = id;
    }

    protected override void OnFrame()
    {
        StepWave();
        if (_vehicle != null || _visibleVehicle < 0) return;
        _isMeshesLoaded = _requests.MeshesLoaded;
        if (!_isMeshesLoaded || !_requests.PaintLoaded) return;
        SpawnShowcase(_data.GetVehicle(_visibleVehicle));
    }

    private void SpawnShowcase(VehicleProperties v)
    {
        if (v.MenuPrefab == null || VehicleSpawn == null) return;
        var go = GameObject.Instantiate(v.MenuPrefab, VehicleSpawn);
        var model = go.GetComponent<MenuVehicleModel>();
        // The showcase stands still: the turntable and its tween are for the garage.
        if (model?.Rotator != null) GameObject.Destroy(model.Rotator);
        if (go.GetComponent<Zeb.Driving.RotateObject>() is { } rot) GameObject.Destroy(rot);
        if (go.GetComponent<UiTweenRotation>() is { } tw) GameObject.Destroy(tw);
        var tag = go.GetComponent<Zeb.Driving.Tag>();
        go.Transform.LocalPosition = new Vector3(0f, tag?.FloatValue ?? 0f, 0f);
        go.Transform.LocalRotation = Quaternion.Identity;
        _requests.ApplyMeshes(go);
        // A wrapped template: its main object is the vehicle; the rest travel beside it.
        if (go.GetComponent<Zeb.Transport.ExtractChildObjects>() is { MainObject: { } main } extract)
        {
            foreach (var o in extract.Objects) o?.Transform.SetParent(VehicleSpawn, true);
            main.Transform.SetParent(VehicleSpawn, true);
            GameObject.Destroy(go);
            go = main;
            model = go.GetComponent<MenuVehicleModel>() ?? model;
        }
        if (model != null)
        {
            model.ShowDisplays(_local);
            model.SetPaintTexture(_requests.Paint?.AsTexture2D);
            if (MenuVehicleShader != null && model.Paint is { } m) m.Shader = MenuVehicleShader;
        }
        _vehicle = go;
        Loading?.SetActive(false);
    }

    // ---------------------------------------------------------------- buttons

    public void OnContinueButton()
    {
        var v = _data.GetVehicle(_local.VehicleID);
        var level = v.GetActiveLevel();
        if (level.Locked || level.ActiveMission > level.MaxMission) return;
        _local.Save(_data);
        _local.ActiveMission = level.LevelData.Missions.Length > level.ActiveMission ? level.LevelData.Missions[level.ActiveMission] : null;
        Globals.NextLevelName = level.LevelID == 2 ? "TrainingTrack" : "IW_World";
        if (_local.XP == 0 && InputSheet != null) _manager?.ActivateSheet(InputSheet);
        else if (_local.Gearbox == GearboxType.eNone && Gearbox != null)
        {
            Gearbox.PrevSheet = this;
            _manager?.ActivateSheet(Gearbox);
        }
        else _manager?.ActivateSheet(LoadSheet);
    }

    public void OnOptionsButton() => _manager?.ActivateSheet(Options);
    public void OnPhotosButton() { if (Photos != null) _manager?.ActivateSheet(Photos); }

    public void OnLeaderboardsButton()
    {
        var games = Engine.Services.TryGet<IGamesService>();
        if (_local.Services && games != null) games.ShowLeaderboardScreen();
        else Queue("Please sign in to Google Play Games to view leaderboards!");
    }

    public void OnAchievementsButton()
    {
        if (_local.Services) Engine.Services.TryGet<IGamesService>()?.ShowAchievementsScreen();
    }

    public void OnFacebookButton() => StaticInterop.CallOpenFacebookProfile();

    public void OnChangeProfile()
    {
        var target = Globals.Legacy ? ChangeProfile : GetProfile;
        if (target != null) _manager?.ActivateSheet(target);
    }

    /// <summary>The key progress as the title shows it ("42%").</summary>
    public string KeyText => MenuKeys.Percent(_local).ToString(CultureInfo.InvariantCulture) + "%";
}
