using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.Data;
using Zeb.Engine.Services;
using RL = Raylib_cs.Raylib;

namespace Zeb.Engine.Raylib;

/// <summary>The desktop host: a resizable window, the Raylib back-ends and the frame loop.</summary>
public sealed class DesktopHost : GameHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly RaylibRenderer _renderer = new();
    private readonly IAudioBackend _audio;
    private readonly ScreenSaverInhibitor _screenSaver = new();
    private readonly int _defaultCap;
    private readonly int? _fpsOption;
    private int _appliedCap = int.MinValue;

    public DesktopHost(AppIdentity app, LaunchOptions options, int seed, Action<GameHost>? compose = null)
        : base(options, seed, AppPaths.Default(app))
    {
        Title = app.Title;
        Engine.Services.Register(app);
        Log.OpenFile(Paths.DataDirectory, app.LogFileName);
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
        // --width and --height open the window at another size (screenshots at other resolutions).
        int width = Math.Clamp(options.GetInt("width") ?? DefaultWidth, 640, 7680);
        int height = Math.Clamp(options.GetInt("height") ?? DefaultHeight, 360, 4320);
        RL.InitWindow(width, height, Title);
        RL.SetWindowMinSize(640, 360);
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape is the game's back key
        RaylibMouseEvents.Install();
        // Frame cap for drivers without vsync; the game may ask for another (ScreenSettings).
        int refresh = RL.GetMonitorRefreshRate(0);
        _defaultCap = refresh is >= 30 and <= 240 ? refresh : 60;
        _fpsOption = options.GetInt("fps");
        ApplyScreenSettings();
        Engine.AddSystem(_renderer);
        Engine.Services.Register<IRenderBackend>(_renderer);
        Engine.Services.Register<IDisplayInfo>(new RaylibDisplay());
        _audio = RaylibAudio.Open();
        Engine.Services.Register(_audio);
        Compose(compose);
    }

    public string Title { get; }

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> frames
    /// have run; writes the last frame to <paramref name="screenshotPath"/> when given.
    /// </summary>
    public int Run(int? maxFrames, string? screenshotPath)
    {
        long frames = 0;
        while (!RL.WindowShouldClose() && !Engine.QuitRequested)
        {
            RaylibInput.Read(Engine.Input.Device);
            ApplyScreenSettings();
            bool last = maxFrames.HasValue && frames + 1 >= maxFrames.Value;
            if (last && screenshotPath != null) _renderer.RequestCapture();
            Engine.Frame(frames == 0 ? 0f : RL.GetFrameTime());
            frames++;
            if (last) break;
        }
        if (screenshotPath != null)
        {
            var img = _renderer.CaptureFrame();
            ImageFiles.WritePng(img, screenshotPath);
            Log.Info("Screenshot written to " + screenshotPath + " (" + img.Width + "x" + img.Height + ")");
        }
        return 0;
    }

    private void ApplyScreenSettings()
    {
        var screen = ScreenSettings.Of(Engine);
        int cap = ScreenSettings.ChooseFrameCap(_fpsOption, screen.TargetFrameRate, _defaultCap);
        if (cap != _appliedCap)
        {
            _appliedCap = cap;
            RL.SetTargetFPS(cap);
        }
        _screenSaver.Update(screen.NeverSleep, RL.GetTime());
    }

    public override void Dispose()
    {
        base.Dispose();
        _screenSaver.Dispose();
        _audio.Dispose();
        RL.CloseWindow();
        Log.CloseFile();
    }
}
