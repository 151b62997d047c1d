using Zeb.Engine.Rendering;

namespace Zeb.Content.Menu;

/// <summary>
/// The teaser posters: a skyline under an evening sky with a big vehicle in front, each in its own colours.
/// Shown to players below the poster's XP: the articulated bus, the coach, then the long triple.
/// </summary>
public static class MenuPosters
{
    public const int Width = 512, Height = 288;

    public static readonly int[] MaxXP = [9100, 30100, 49100];
    public static readonly string[] Models = ["articulated", "coach", "biarticulated"];

    private static readonly (Color top, Color bottom, Color body)[] Schemes =
    [
        (new Color(0.98f, 0.55f, 0.3f), new Color(0.25f, 0.16f, 0.35f), new Color(0.16f, 0.38f, 0.78f)),
        (new Color(0.4f, 0.65f, 0.95f), new Color(0.95f, 0.82f, 0.6f), new Color(0.75f, 0.76f, 0.8f)),
        (new Color(0.1f, 0.12f, 0.3f), new Color(0.5f, 0.2f, 0.45f), new Color(0.95f, 0.62f, 0.12f)),
    ];

    public static Texture2D[] Create()
    {
        var list = new Texture2D[Models.Length];
        for (int i = 0; i < Models.Length; i++) list[i] = Poster(Models[i], Schemes[i], 40 + i);
        return list;
    }

    private static Texture2D Poster(string model, (Color top, Color bottom, Color body) s, int seed)
    {
        var img = new Image(Width, Height);
        var rnd = new Random(seed);
        // Sky from the top colour down to the bottom one.
        for (int y = 0; y < Height; y++)
            img.FillRect(0, y, Width, 1, Color.Lerp(s.top, s.bottom, y / (float)Height));
        // Two rows of towers, the far one paler.
        var far = Color.Lerp(s.bottom, Color.Black, 0.35f);
        var near = Color.Lerp(s.bottom, Color.Black, 0.65f);
        foreach (var (colour, minH, maxH) in new[] { (far, 60, 150), (near, 40, 110) })
            for (int x = 0; x < Width;)
            {
                int w = rnd.Next(22, 56), h = rnd.Next(minH, maxH);
                img.FillRect(x, Height - 70 - h, w, h, colour);
                // A few lit windows.
                for (int wy = Height - 70 - h + 8; wy < Height - 76; wy += 12)
                    for (int wx = x + 4; wx < x + w - 6; wx += 9)
                        if (rnd.NextDouble() < 0.3) img.FillRect(wx, wy, 4, 6, new Color(1f, 0.82f, 0.45f));
                x += w + rnd.Next(0, 6);
            }
        // The road.
        img.FillRect(0, Height - 70, Width, 70, new Color(0.12f, 0.12f, 0.14f));
        for (int x = 10; x < Width; x += 60) img.FillRect(x, Height - 32, 30, 4, new Color(0.9f, 0.9f, 0.85f));
        // The vehicle's side, from the menu silhouette, scaled up.
        int vx = 16, vw = Width - 32, vh = vw * 48 / 128;
        // The wheels stand on the road's near half.
        int vy = Height - 40 - vh * 44 / 48;
        var shape = MenuSprites.Silhouette(model, vw / 128f);
        for (int y = 0; y < vh; y++)
            for (int x = 0; x < vw; x++)
            {
                float a = shape(x * 128f / vw, y * 48f / vh);
                if (a <= 0.01f) continue;
                var under = img.GetPixel(vx + x, vy + y);
                img.SetPixel(vx + x, vy + y, Color.Lerp(under, s.body, a));
            }
        img.MarkChanged();
        return new Texture2D(img, "teaser " + model) { Wrap = TextureWrap.Clamp };
    }
}
