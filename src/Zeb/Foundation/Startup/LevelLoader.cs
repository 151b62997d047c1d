using System.Globalization;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Engine.UI;

namespace Zeb.Foundation;

/// <summary>
/// The loading scene: shows a hint and "Loading... N%" and, half a second after it opens, loads the
/// scene named in <see cref="Globals.NextLevelName"/> in the background, replacing itself.
/// </summary>
public sealed class LevelLoader : Component
{
    public const float StartDelay = 0.5f;
    public const string DefaultScene = "Menu";

    public UiLabel? ProgressLabel;
    public UiSprite? Picture;
    public string[] Sprites = [];
    public string[] HintTexts = [];
    public UiLabel? Hint;
    public GameObject? FntCache;
    /// <summary>Optional light that brightens with the load's progress.</summary>
    public Light? LoadingLight;

    private SceneLoadOperation? _an;
    private LocalPlayer _local = null!;
    private double _loadStart;
    private int _shownPercent = -1;

    /// <summary>The record whose quality setting applies; the process-wide one unless a test gives another.</summary>
    public LocalPlayer? Player;

    public SceneLoadOperation? Operation => _an;

    protected override void OnCreate()
    {
        _local = Player ?? LocalPlayer.Instance;
        if (LoadingLight != null) LoadingLight.Intensity = 0f;
        var device = Engine.Services.TryGet<IDeviceInfo>();
        if (device != null && _local.GameQuality == ZEBQuality.eLow && device.ScreenHeight >= 1080)
        {
            var (w, h) = LowQualityResolution(device.ScreenWidth, device.ScreenHeight);
            device.SetResolution(w, h, true);
        }
        _loadStart = Time.Time + StartDelay;
    }

    /// <summary>720 lines at the screen's aspect ratio.</summary>
    public static (int width, int height) LowQualityResolution(int width, int height)
        => ((int)Math.Round((double)width / height * 720.0, MidpointRounding.ToEven), 720);

    protected override void OnStart()
    {
        if (Hint != null && HintTexts.Length > 0) Hint.Text = HintTexts[Engine.Random.Range(0, HintTexts.Length)];
    }

    /// <summary>"Loading... N%" with halves going to the even neighbour.</summary>
    public static string ProgressText(float progress) => ProgressText(Percent(progress));

    private static string ProgressText(int percent) => "Loading... " + percent.ToString(CultureInfo.InvariantCulture) + "%";

    private static int Percent(float progress) => (int)Math.Round(progress * 100.0, MidpointRounding.ToEven);

    protected override void OnFrame()
    {
        float progress = _an?.Progress ?? 0f;
        int percent = Percent(progress);
        // The text is made only when the number changes, so a steady frame allocates nothing.
        if (ProgressLabel != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            ProgressLabel.Text = ProgressText(percent);
        }
        if (_an != null && LoadingLight != null) LoadingLight.Intensity = progress;

        if (_loadStart > 0 && Time.Time >= _loadStart)
        {
            _loadStart = 0;
            string name = Globals.NextLevelName;
            Globals.NextLevelName = "";
            _an = StartLoad(name);
        }
    }

    private SceneLoadOperation StartLoad(string? name)
    {
        var scenes = Engine.Scenes;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("No scene to load next; loading " + DefaultScene);
            name = DefaultScene;
        }
        else if (!scenes.HasScene(name))
        {
            Log.Error("No scene named '" + name + "'; loading " + DefaultScene);
            name = DefaultScene;
        }
        return scenes.LoadSceneAsync(name, LoadSceneMode.Single);
    }
}
