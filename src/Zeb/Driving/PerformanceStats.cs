using System.Globalization;
using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>
/// The frame-rate counter of a driving scene and the version label. It waits 4 s after the scene
/// starts, discards its first one-second window, then measures the rate over each second; the scene
/// manager reads <see cref="FPS"/> to decide on the automatic switch to low quality.
/// </summary>
public sealed class PerformanceStats : Component
{
    /// <summary>Show the rates on the label, not only the version (set by the scene manager from the FPS setting).</summary>
    public bool ShowStats;
    public UiLabel? StatsLabel;

    private float _fps;
    private float _lowfps = 10000f;
    private float _highfps;
    private double _startTime;
    private long _startFrames;
    private long _lastFrameCount;
    private double _lastSecond;
    private UiLabel? _help;
    private bool _firstDone;
    private string? _versionText;

    public float FPS { get => _fps; internal set => _fps = value; }
    public float Lowfps => _lowfps;
    public float Highfps => _highfps;

    /// <summary>Frames since the start step over real seconds since the start step.</summary>
    public float Averagefps
    {
        get
        {
            double d = Duration;
            return d > 0 ? (float)((Time.FrameCount - _startFrames) / d) : 0f;
        }
    }

    /// <summary>Real seconds since the start step.</summary>
    public float Duration => (float)(Time.RealtimeSinceStartup - _startTime);

    protected override void OnStart()
    {
        _lastSecond = Time.Time + 4.0;
        _startTime = Time.RealtimeSinceStartup;
        _startFrames = Time.FrameCount;
        _lastFrameCount = Time.FrameCount;
        _help = StatsLabel;
    }

    protected override void OnFrame()
    {
        double now = Time.Time;
        double span = now - _lastSecond;
        if (span < 1.0) return;
        long frames = Time.FrameCount;
        if (!_firstDone)
        {
            // the first window follows the scene's loading frames: it is thrown away
            _firstDone = true;
            _fps = 0f;
            _lastFrameCount = frames;
            _lastSecond = now;
            return;
        }
        _fps = MathF.Round((float)((frames - _lastFrameCount) / span), 1, MidpointRounding.ToEven);
        _lastFrameCount = frames;
        _lastSecond = now;
        if (_fps > _highfps) _highfps = _fps;
        if (_fps < _lowfps) _lowfps = _fps;
        if (_help == null) return;
        string text = ShowStats
            ? "ZEB " + Globals.VERSION + "\nFPS " + F(_fps) + " | " + F(_lowfps) + " | " + F(_highfps)
            : _versionText ??= "ZEB " + Globals.VERSION;
        if (_help.Text != text) _help.Text = text;
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        if (StatsLabel != null) StatsLabel.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (StatsLabel != null && !StatsLabel.IsDestroyed) StatsLabel.GameObject.SetActive(false);
    }
}
