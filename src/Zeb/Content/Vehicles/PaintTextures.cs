using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Procedural;

namespace Zeb.Content.Vehicles;

/// <summary>The fleet's paint textures.</summary>
public static class PaintTextures
{
    /// <summary>
    /// Vehicle paint: the body colour with a soft metallic grain, a dark window band from
    /// <paramref name="bandTop"/> to <paramref name="bandBottom"/> (0 top .. 1 bottom of the texture) and an
    /// optional stripe below it.
    /// </summary>
    public static Texture2D VehiclePaint(Color body, float bandTop = 0.2f, float bandBottom = 0.45f, Color? stripe = null, int size = 256, int seed = 6)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                float n = Noise.Hash(x, y, seed) * 0.05f - 0.025f;
                Color c;
                if (v >= bandTop && v <= bandBottom)
                {
                    float u = (x + 0.5f) / size;
                    bool pillar = (u * 6f) % 1f < 0.06f;
                    float g = pillar ? 0.06f : 0.1f + (bandBottom - v) / (bandBottom - bandTop) * 0.12f;
                    c = new Color(g, g * 1.1f, g * 1.25f);
                }
                else if (stripe is { } s && v > bandBottom + 0.05f && v < bandBottom + 0.11f) c = s;
                else c = TextureGenerator.Shade(body, 1f + n - (v > 0.9f ? 0.25f : 0f));
                img.SetPixel(x, y, c);
            }
        }
        return TextureGenerator.Finish(img, "paint", TextureWrap.Clamp);
    }

    /// <summary>
    /// Where <see cref="VehiclePaint"/> with the same band has its side windows: white panes between dark
    /// pillars, black elsewhere, for the night look to light the cabin behind them.
    /// </summary>
    public static Texture2D WindowMask(float bandTop, float bandBottom, int size = 128)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                bool pane = v >= bandTop && v <= bandBottom && ((x + 0.5f) / size * 6f) % 1f >= 0.06f;
                img.SetPixel(x, y, pane ? Color.White : Color.Black);
            }
        }
        return TextureGenerator.Finish(img, "window mask", TextureWrap.Clamp);
    }
}
