using System.Numerics;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;

namespace Zeb.Engine.Hosting;

/// <summary>
/// Runs the game without a window, sound or devices: frame by frame on the caller's thread with a
/// fixed frame time, scripted input and a fixed seed. Each host gets its own app data folder,
/// deleted on dispose unless one was given.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly string? _ownedDataDir;

    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, string? dataDirectory = null, LaunchOptions? options = null, Action<GameHost>? compose = null)
        : this(seed, frameTime, dataDirectory ?? NewTempDir(), dataDirectory == null, options, compose) { }

    private HeadlessHost(int seed, float frameTime, string dataDir, bool owned, LaunchOptions? options, Action<GameHost>? compose)
        : base(options ?? new LaunchOptions(), seed, new AppPaths(dataDir, AppPaths.DefaultContentDirectory()))
    {
        IsHeadless = true;
        _ownedDataDir = owned ? dataDir : null;
        FrameTime = frameTime;
        Engine.ThrowOnComponentException = true;
        Renderer = new NullRenderBackend();
        Engine.AddSystem(Renderer);
        Engine.Services.Register<IRenderBackend>(Renderer);
        Engine.Services.Register<IAudioBackend>(Audio);
        Compose(compose);
    }

    private static string NewTempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "headless-host-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public NullRenderBackend Renderer { get; }

    /// <summary>The silent sound device; it records what it was told.</summary>
    public NullAudioBackend Audio { get; } = new();

    /// <summary>Seconds of real time each frame stands for.</summary>
    public float FrameTime { get; set; }

    public InputSnapshot Device => Engine.Input.Device;

    public void RunFrame() => RunFrame(FrameTime);

    public void RunFrame(float seconds)
    {
        Engine.Frame(seconds);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs frames until a condition holds; fails with the description after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string description)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            RunFrame();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException("Not reached within " + maxFrames + " frames: " + description);
    }

    public void LoadScene(string name) => Engine.Scenes.LoadScene(name);

    // ---- scripted input: writes the same device state the window back-end writes ----

    public void PressKey(Key key) => Device.SetKey(key, true);
    public void ReleaseKey(Key key) => Device.SetKey(key, false);

    /// <summary>Presses a key for one frame.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        RunFrame();
        ReleaseKey(key);
        RunFrame();
    }

    public void MoveMouse(Vector2 position) => Device.MousePosition = position;
    public void MouseDown(int button = 0) => Device.MouseButtons[button] = true;
    public void MouseUp(int button = 0) => Device.MouseButtons[button] = false;

    /// <summary>A press and release within the coming frame, at the pointer's position (a quick tap).</summary>
    public void TapMouse(int button = 0)
    {
        Device.AddMouseTransition(button, true, Device.MousePosition);
        Device.AddMouseTransition(button, false, Device.MousePosition);
    }
    public void Scroll(float amount) => Device.MouseWheel += amount;
    public void Type(string text) => Device.TypedCharacters.AddRange(text);

    public void SetGamepad(int pad, bool connected) => Device.GamepadConnected[pad] = connected;
    public void SetGamepadAxis(int pad, GamepadAxis axis, float value) => Device.GamepadAxes[pad, (int)axis] = value;
    public void SetGamepadButton(int pad, GamepadButton button, bool down) => Device.GamepadButtons[pad, (int)button] = down;

    public override void Dispose()
    {
        base.Dispose();
        if (_ownedDataDir != null)
        {
            try { Directory.Delete(_ownedDataDir, true); }
            catch (IOException) { }
        }
    }
}
