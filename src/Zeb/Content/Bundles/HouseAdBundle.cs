/*
 * Paints three posters on the CPU and hands them to the bundle writer as textures. Build runs one
 * painter per poster; each fills a new image from back to front, with y growing downward, so a
 * later shape covers an earlier one. The painters share no state, only the static helpers at the
 * bottom: Disc blends through Blend for soft edges, Line is a row of discs, and Triangle writes
 * hard-edged pixels.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Rendering;

namespace Zeb.Content.Bundles;

/// <summary>
/// The house ads' posters ("housead" bundle): a night line by the harbour, a bus on a snowy
/// mountain road, and a route drawn over a street map, painted in code at 640 x 360.
/// </summary>
public sealed class HouseAdBundle : BundleSource
{
    /// <summary>
    /// The painters use literal coordinates laid out for this size, so changing it crops the
    /// pictures or leaves them unfilled instead of scaling them.
    /// </summary>
    public const int Width = 640, Height = 360;

    public override string Name => Services.ZebIdentity.Value.HouseAds.PosterBundle;

    public override void Build(BundleWriter bundle)
    {
        bundle.AddTexture("poster0", NightLine());
        bundle.AddTexture("poster1", SnowRoad());
        bundle.AddTexture("poster2", RouteMap());
    }

    /// <summary>
    /// The random draws form one sequence: adding, removing or reordering one changes the stars,
    /// buildings, windows and reflections that come after it.
    /// </summary>
    internal static Image NightLine()
    {
        var img = new Image(Width, Height);
        var rnd = new GameRandom(11);
        Gradient(img, 0, 250, Color.FromBytes(8, 12, 40), Color.FromBytes(60, 30, 80));
        for (int i = 0; i < 90; i++) Disc(img, rnd.Range(0f, Width), rnd.Range(0f, 170f), rnd.Range(0.6f, 1.4f), new Color(1, 1, 0.9f, rnd.Range(0.4f, 1f)));
        Disc(img, 540, 60, 26, Color.FromBytes(245, 240, 210));
        // A dark disc shifted 10 left and 6 up covers most of the moon and leaves a crescent at
        // its lower right.
        Disc(img, 530, 54, 24, Color.FromBytes(32, 22, 62));
        // Skyline with lit windows.
        for (int x = 0; x < Width;)
        {
            // Walls are 3 pixels narrower than the step w, which leaves a strip of sky between
            // buildings. The last one may run past the right edge.
            int w = rnd.Range(34, 70), h = rnd.Range(60, 170);
            var wall = Color.Lerp(Color.FromBytes(18, 18, 34), Color.FromBytes(40, 34, 60), rnd.Value);
            img.FillRect(x, 250 - h, w - 3, h, wall);
            // Rows start 8 below the roof: with h = 60 the roof is at 190 and the rows at 198, 212
            // and 226.
            for (int wy = 250 - h + 8; wy < 240; wy += 14)
                for (int wx = x + 5; wx < x + w - 10; wx += 10)
                    if (rnd.Chance(0.45f)) img.FillRect(wx, wy, 5, 7, Color.FromBytes(255, 214, 120));
            x += w;
        }
        Gradient(img, 250, 290, Color.FromBytes(20, 26, 60), Color.FromBytes(10, 14, 34));
        for (int i = 0; i < 60; i++) img.FillRect(rnd.Range(0, Width), rnd.Range(252, 288), rnd.Range(6, 22), 1, Color.FromBytes(255, 214, 120, 150));
        img.FillRect(0, 290, Width, 70, Color.FromBytes(36, 36, 42));
        for (int x = 10; x < Width; x += 60) img.FillRect(x, 322, 30, 4, Color.FromBytes(220, 220, 200));
        Bus(img, 120, 230, 380, Color.FromBytes(200, 40, 40), Color.FromBytes(255, 226, 150));
        return img;
    }

    internal static Image SnowRoad()
    {
        var img = new Image(Width, Height);
        var rnd = new GameRandom(23);
        Gradient(img, 0, 220, Color.FromBytes(150, 170, 200), Color.FromBytes(225, 232, 240));
        Triangle(img, new(-40, 230), new(170, 40), new(360, 230), Color.FromBytes(120, 130, 150));
        // The cap's base corners sit on the mountain's slopes: at y 95 the right slope is at 170 +
        // 190 * 55 / 190 = 225. Move a peak and its cap must be worked out again.
        Triangle(img, new(110, 95), new(170, 40), new(225, 95), Color.White);
        Triangle(img, new(230, 230), new(450, 20), new(700, 230), Color.FromBytes(105, 115, 140));
        Triangle(img, new(380, 87), new(450, 20), new(520, 87), Color.White);
        img.FillRect(0, 220, Width, 140, Color.FromBytes(236, 240, 246));
        // The road is a four-sided shape cut along the diagonal from (260, 220) to (760, 360), so
        // both triangles need the same colour.
        Triangle(img, new(260, 220), new(380, 220), new(760, 360), Color.FromBytes(90, 92, 100));
        Triangle(img, new(260, 220), new(760, 360), new(40, 360), Color.FromBytes(90, 92, 100));
        Bus(img, 140, 200, 300, Color.FromBytes(30, 110, 190), Color.FromBytes(200, 225, 255));
        // Placed by hand near the front of the bus, which ends at x = 140 + 300; it does not
        // follow if the bus moves.
        Disc(img, 434, 250, 8, Color.FromBytes(255, 250, 200));
        for (int i = 0; i < 260; i++) Disc(img, rnd.Range(0f, Width), rnd.Range(0f, Height), rnd.Range(0.8f, 2.2f), new Color(1, 1, 1, 0.85f));
        return img;
    }

    internal static Image RouteMap()
    {
        var img = new Image(Width, Height);
        img.Fill(Color.FromBytes(236, 230, 214));
        var rnd = new GameRandom(37);
        // Blocks of 64 x 44 in cells of 80 x 60 leave 16-pixel streets, where the background fill
        // shows through.
        for (int by = 0; by < Height; by += 60)
            for (int bx = 0; bx < Width; bx += 80)
                img.FillRect(bx + 8, by + 8, 64, 44, rnd.Chance(0.2f) ? Color.FromBytes(170, 210, 150) : Color.FromBytes(214, 206, 190));
        var route = new Vector2[] { new(44, 330), new(44, 210), new(204, 210), new(204, 90), new(444, 90), new(444, 270), new(604, 270), new(604, 30) };
        for (int i = 1; i < route.Length; i++) Line(img, route[i - 1], route[i], 7, Color.FromBytes(240, 120, 20));
        foreach (var p in route) { Disc(img, p.X, p.Y, 10, Color.White); Disc(img, p.X, p.Y, 6, Color.FromBytes(30, 80, 160)); }
        return img;
    }

    /// <summary>A bus seen from the side: body, a lit window band, doors and wheels.</summary>
    private static void Bus(Image img, int x, int y, int length, Color paint, Color windows)
    {
        // Here y is the top of the body. Wheels are centred on its bottom edge, so a length of 380
        // gives a body 76 high and wheels reaching 19 below it.
        int h = length / 5;
        img.FillRect(x, y, length, h, paint);
        img.FillRect(x + 2, y + h - 8, length - 4, 8, (paint * 0.6f) with { A = 1f });
        for (int wx = x + 14; wx < x + length - 30; wx += 34) img.FillRect(wx, y + 10, 28, h / 2 - 6, windows);
        // Painted after the window band because the last window can reach under it: at length 300
        // that window spans 252 to 280 and this pane starts at 274.
        img.FillRect(x + length - 26, y + 10, 20, h / 2 + 4, (windows * 0.9f) with { A = 1f });
        img.FillRect(x + length / 3, y + 8, 20, h - 12, Color.FromBytes(40, 40, 46));
        foreach (int wx in new[] { x + length / 6, x + length * 5 / 6 })
        {
            Disc(img, wx, y + h, h / 4f, Color.FromBytes(20, 20, 22));
            Disc(img, wx, y + h, h / 9f, Color.FromBytes(150, 150, 160));
        }
    }

    private static void Gradient(Image img, int y0, int y1, Color top, Color bottom)
    {
        for (int y = y0; y < y1; y++) img.FillRect(0, y, img.Width, 1, Color.Lerp(top, bottom, (y - y0) / (float)Math.Max(1, y1 - y0)));
    }

    private static void Blend(Image img, int x, int y, Color c)
    {
        // The unsigned casts turn negative coordinates into huge values, so one comparison per
        // axis rejects both sides. This lets Disc run over the image's edges.
        if ((uint)x >= (uint)img.Width || (uint)y >= (uint)img.Height) return;
        var under = img.GetPixel(x, y);
        img.SetPixel(x, y, Color.Lerp(under, c with { A = 1f }, c.A));
    }

    private static void Disc(Image img, float cx, float cy, float r, Color c)
    {
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Coverage falls from 1 to 0 across one pixel at the rim: for r = 6, a pixel
                // centre at distance 5.5 gives 1, at 6 gives 0.5 and at 6.5 gives 0.
                float cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cover > 0f) Blend(img, x, y, c with { A = c.A * cover });
            }
    }

    private static void Triangle(Image img, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        static float Edge(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float area = Edge(a, b, c);
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the weights positive inside for either corner
                // order.
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) img.SetPixel(x, y, color);
            }
    }

    private static void Line(Image img, Vector2 a, Vector2 b, float width, Color c)
    {
        float len = Vector2.Distance(a, b);
        // Discs land about a pixel apart and overlap, so a translucent colour would build up. The
        // minimum of 1 avoids dividing by zero when both ends coincide.
        int steps = Math.Max(1, (int)len);
        for (int i = 0; i <= steps; i++) Disc(img, a.X + (b.X - a.X) * i / steps, a.Y + (b.Y - a.Y) * i / steps, width / 2, c);
    }
}
