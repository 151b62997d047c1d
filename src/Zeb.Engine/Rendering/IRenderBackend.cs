using Zeb.Engine.Core;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.Rendering;

/// <summary>Draws the scenes of an engine each frame.</summary>
public interface IRenderBackend
{
    /// <summary>Draw calls issued in the last frame.</summary>
    int DrawCalls { get; }

    /// <summary>Size of the window (or the headless screen) in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>2D quads drawn over every camera this frame and then cleared; see <see cref="DrawList2D"/>.</summary>
    DrawList2D Overlay { get; }

    /// <summary>Reads the last drawn frame back into a picture.</summary>
    Image CaptureFrame();
}

/// <summary>The headless renderer: counts what would be drawn and reads back blank pictures.</summary>
public sealed class NullRenderBackend : IRenderBackend, IEngineSystem
{
    private readonly TextLayout _layout = new();

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int ScreenWidth => Width;
    public int ScreenHeight => Height;
    public int DrawCalls { get; private set; }
    public DrawList2D Overlay { get; } = new();
    /// <summary>Draw calls the overlay took in the last frame.</summary>
    public int OverlayDrawCalls { get; private set; }
    public int Order => 1000;

    public void Render(GameEngine engine)
    {
        var world = RenderWorld.Of(engine);
        int calls = 0;
        ScreenText.AddAll(world, Overlay, _layout, Width, Height);
        OverlayDrawCalls = Overlay.CountBatches();
        calls += OverlayDrawCalls;
        Overlay.Clear();
        DrawCalls = calls;
    }

    public Image CaptureFrame() => new(Width, Height);
}
