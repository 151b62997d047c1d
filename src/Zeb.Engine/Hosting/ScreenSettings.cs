using Zeb.Engine.Core;

namespace Zeb.Engine.Hosting;

/// <summary>
/// What the game asks of the screen: a frame cap and whether the screen may dim or sleep. The host
/// applies them each frame, as far as its platform allows (the headless host only keeps them).
/// </summary>
public sealed class ScreenSettings
{
    /// <summary>The frame cap the host chooses by itself (the monitor's refresh rate on the desktop).</summary>
    public const int HostDefault = -1;

    /// <summary>Frames a second to run at most; <see cref="HostDefault"/> lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = HostDefault;

    /// <summary>Keeps the screen from dimming and sleeping while the game runs.</summary>
    public bool NeverSleep { get; set; }

    public static ScreenSettings Of(GameEngine engine) => engine.Services.GetOrAdd(() => new ScreenSettings());

    /// <summary>
    /// The cap a host uses: the "--fps" launch option when given (0 lifts the cap: benchmarks), else
    /// the game's request, else the host's own.
    /// </summary>
    public static int ChooseFrameCap(int? launchOption, int requested, int hostDefault)
    {
        if (launchOption is int fps && fps >= 0) return fps;
        return requested > 0 ? requested : hostDefault;
    }
}
