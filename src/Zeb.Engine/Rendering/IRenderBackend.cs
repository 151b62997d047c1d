using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>An RGBA8 picture, rows from the top.</summary>
public sealed class Image
{
    public Image(int width, int height, byte[]? pixels = null)
    {
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match the image.");
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>How many distinct colours the picture has, counting up to <paramref name="limit"/>.</summary>
    public int CountColours(int limit = 64)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            seen.Add(Pixels[i] | Pixels[i + 1] << 8 | Pixels[i + 2] << 16);
            if (seen.Count >= limit) break;
        }
        return seen.Count;
    }
}

/// <summary>Draws the scenes of an engine each frame.</summary>
public interface IRenderBackend
{
    /// <summary>Draw calls issued in the last frame.</summary>
    int DrawCalls { get; }

    /// <summary>Reads the last drawn frame back into a picture.</summary>
    Image CaptureFrame();
}

/// <summary>The headless renderer: walks what would be drawn, counts it, and reads back a blank frame.</summary>
public sealed class NullRenderBackend : IRenderBackend, IEngineSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<ColorBox> _boxes = new();

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int DrawCalls { get; private set; }
    public int Order => 1000;

    public void Render(GameEngine engine)
    {
        _cameras.Clear();
        _boxes.Clear();
        var scenes = engine.Scenes;
        var loaded = scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
        {
            var roots = loaded[i].Roots;
            for (int j = 0; j < roots.Count; j++)
            {
                roots[j].GetComponentsInChildren(_cameras);
                roots[j].GetComponentsInChildren(_boxes);
            }
        }
        int calls = 0;
        foreach (var cam in _cameras)
            if (cam.IsActiveAndEnabled)
                foreach (var b in _boxes)
                    if (b.IsActiveAndEnabled && cam.Sees(b.GameObject.Layer)) calls++;
        DrawCalls = calls;
    }

    public Image CaptureFrame() => new(Width, Height);
}
