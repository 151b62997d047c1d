namespace Zeb.Engine.Rendering.Procedural;

/// <summary>
/// The generated textures the content is made of: asphalt, road and kerb markings, pavement, facades with
/// windows (day and lit-at-night). Every generator is repeatable for a seed and tiles where a texture
/// is meant to repeat.
/// </summary>
public static class TextureGenerator
{
    /// <summary>The colour scaled by <paramref name="k"/>, each channel kept in 0..1.</summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    /// <summary>A generated image as a trilinear texture.</summary>
    public static Texture2D Finish(Image img, string name, TextureWrap wrap = TextureWrap.Repeat)
    {
        img.MarkChanged();
        return new Texture2D(img, name) { Wrap = wrap, Filter = TextureFilter.Trilinear };
    }

    /// <summary>Worn asphalt: dark grain, lighter stones, a few darker repair patches. Tiles.</summary>
    public static Texture2D Asphalt(int size = 256, int seed = 1, float wear = 0.5f)
    {
        var img = new Image(size, size);
        int cells = 8;
        float k = cells / (float)size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Noise.Fbm(x * k, y * k, seed, 5, cells);
                float grain = Noise.Hash(x, y, seed + 7);
                float v = 0.2f + n * 0.12f + (grain - 0.5f) * 0.08f;
                if (grain > 0.985f) v += 0.18f; // stones catching the light
                float patch = Noise.Fbm(x * k * 0.5f, y * k * 0.5f, seed + 99, 3, cells / 2);
                if (patch > 0.72f - wear * 0.08f) v *= 0.78f;
                img.SetPixel(x, y, new Color(v, v, v * 1.03f));
            }
        return Finish(img, "asphalt");
    }

    /// <summary>
    /// Painted markings on a transparent background, to lay over asphalt: lines run along v (up the
    /// texture), crossings and stop lines across. Worn paint lets the road show through.
    /// </summary>
    public static Texture2D Markings(MarkingKind kind, Color paint, int width = 64, int height = 256, int seed = 2)
    {
        var img = new Image(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
                bool on = kind switch
                {
                    MarkingKind.SolidLine => MathF.Abs(u - 0.5f) < 0.25f,
                    MarkingKind.DashedLine => MathF.Abs(u - 0.5f) < 0.25f && v % 1f < 0.5f,
                    MarkingKind.DoubleLine => MathF.Abs(u - 0.3f) < 0.12f || MathF.Abs(u - 0.7f) < 0.12f,
                    MarkingKind.ZebraCrossing => (u * 4f) % 1f < 0.5f,
                    _ => v > 0.35f && v < 0.65f,
                };
                if (!on) continue;
                float wearN = Noise.Fbm(x * 0.08f, y * 0.08f, seed, 3);
                float a = Math.Clamp(1.4f - wearN * 1.1f, 0f, 1f) * paint.A;
                img.SetPixel(x, y, paint with { A = a });
            }
        return Finish(img, "markings " + kind);
    }

    /// <summary>Kerb stones: concrete blocks with joints along u; <paramref name="striped"/> paints red and white blocks.</summary>
    public static Texture2D Kerb(int width = 256, int height = 64, int seed = 3, bool striped = false)
    {
        var img = new Image(width, height);
        int blocks = 4;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int block = x * blocks / width;
                float bx = (x * blocks % width) / (float)width * blocks;
                float n = Noise.Fbm(x * 0.05f, y * 0.05f, seed, 4, width / 20);
                Color c = striped ? (block % 2 == 0 ? new Color(0.72f, 0.12f, 0.1f) : new Color(0.88f, 0.88f, 0.86f)) : new Color(0.62f, 0.61f, 0.58f);
                c = Shade(c, 0.85f + n * 0.25f + Noise.Hash(block, 0, seed) * 0.08f);
                if (bx < 0.02f || bx > 0.98f) c = Shade(c, 0.45f);
                if (y < 3) c = Shade(c, 1.12f); // worn top edge
                img.SetPixel(x, y, c);
            }
        return Finish(img, "kerb");
    }

    /// <summary>Paving slabs in a running bond with dark joints and slab-to-slab colour variation. Tiles.</summary>
    public static Texture2D Pavement(int size = 256, int seed = 4, int slabsPerSide = 4)
    {
        var img = new Image(size, size);
        float slab = size / (float)slabsPerSide;
        for (int y = 0; y < size; y++)
        {
            int row = (int)(y / slab);
            float fy = y / slab - row;
            for (int x = 0; x < size; x++)
            {
                float sx = x / slab + (row % 2) * 0.5f;
                int col = (int)MathF.Floor(sx) % slabsPerSide;
                float fx = sx - MathF.Floor(sx);
                float tone = 0.58f + Noise.Hash(col, row, seed) * 0.08f;
                float n = Noise.Fbm(x * 0.06f, y * 0.06f, seed + 5, 3, (int)(size * 0.06f));
                float v = tone * (0.9f + n * 0.2f);
                float edge = MathF.Min(MathF.Min(fx, 1f - fx), MathF.Min(fy, 1f - fy)) * slab;
                if (edge < 1.5f) v *= 0.55f;
                img.SetPixel(x, y, new Color(v, v * 0.98f, v * 0.94f));
            }
        }
        return Finish(img, "pavement");
    }

    /// <summary>
    /// A building face of <paramref name="floors"/> by <paramref name="windowsPerFloor"/> windows. The day
    /// texture shows wall, frames and sky-tinted glass; the night texture is black except for the windows
    /// lit at random (about <paramref name="litShare"/> of them) in warm or cool light, for use as the
    /// emission map of the same material.
    /// </summary>
    public static FacadeTextures Facade(int floors, int windowsPerFloor, Color wall, int seed = 5, float litShare = 0.45f, int pixelsPerWindow = 32)
    {
        floors = Math.Max(1, floors);
        windowsPerFloor = Math.Max(1, windowsPerFloor);
        int w = Math.Min(2048, windowsPerFloor * pixelsPerWindow), h = Math.Min(2048, floors * pixelsPerWindow);
        var day = new Image(w, h);
        var night = new Image(w, h);
        float cw = w / (float)windowsPerFloor, ch = h / (float)floors;
        for (int y = 0; y < h; y++)
        {
            int floor = (int)(y / ch);
            float fy = y / ch - floor;
            for (int x = 0; x < w; x++)
            {
                int col = (int)(x / cw);
                float fx = x / cw - col;
                float n = Noise.Fbm(x * 0.04f, y * 0.04f, seed, 3);
                var c = Shade(wall, 0.88f + n * 0.2f);
                var e = Color.Black;
                bool window = fx > 0.2f && fx < 0.8f && fy > 0.22f && fy < 0.78f;
                bool frame = !window && fx > 0.16f && fx < 0.84f && fy > 0.18f && fy < 0.82f;
                bool ledge = fy > 0.84f && fy < 0.9f;
                if (ledge) c = Shade(wall, 0.7f);
                if (frame) c = new Color(0.85f, 0.85f, 0.82f);
                if (window)
                {
                    // Glass: darker low, a sky reflection high, slight variation per pane.
                    float g = 0.22f + (1f - fy) * 0.25f + Noise.Hash(col, floor, seed + 1) * 0.1f;
                    c = new Color(g * 0.75f, g * 0.9f, g * 1.15f);
                    float r = Noise.Hash(col, floor, seed + 2);
                    if (r < litShare)
                    {
                        bool warm = Noise.Hash(col, floor, seed + 3) < 0.75f;
                        var lamp = warm ? new Color(1f, 0.78f, 0.45f) : new Color(0.75f, 0.85f, 1f);
                        float shade = 0.7f + 0.3f * (1f - MathF.Abs(fx - 0.5f) * 1.6f);
                        // Curtains on some windows leave a lit band.
                        if (Noise.Hash(col, floor, seed + 4) < 0.3f && fy < 0.45f) shade *= 0.35f;
                        e = Shade(lamp, shade * (0.8f + r / litShare * 0.2f));
                    }
                }
                day.SetPixel(x, y, c);
                night.SetPixel(x, y, e);
            }
        }
        return new FacadeTextures(Finish(day, "facade"), Finish(night, "facade lit"), floors, windowsPerFloor);
    }
}
