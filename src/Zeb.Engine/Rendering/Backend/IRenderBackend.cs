using Zeb.Engine.Core;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.Rendering;

/// <summary>Draws the scenes of an engine each frame.</summary>
public interface IRenderBackend
{
    /// <summary>Draw calls issued in the last frame (cameras, sky and overlay).</summary>
    int DrawCalls { get; }

    /// <summary>Size of the window (or the headless screen) in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>2D quads drawn over every camera this frame and then cleared; see <see cref="DrawList2D"/>.</summary>
    DrawList2D Overlay { get; }

    /// <summary>Reads the last drawn frame back into a picture.</summary>
    Image CaptureFrame();

    /// <summary>Draws one camera now (see <see cref="Camera.Render"/>).</summary>
    void RenderCamera(Camera camera);

    /// <summary>Copies a render texture's pixels into a new picture, rows from the top.</summary>
    Image ReadPixels(RenderTexture texture);

    /// <summary>Copies a render texture's pixels into <paramref name="into"/> (of the texture's size), rows from the top: a read repeated often makes no garbage.</summary>
    void ReadPixels(RenderTexture texture, Image into);
}
