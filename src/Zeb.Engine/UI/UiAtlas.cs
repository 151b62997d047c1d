/*
 * Builds a texture of white shapes whose alpha alone carries the picture, and finds each one's
 * rectangle by name. Add places a picture at the pen, samples a coverage function once per pixel
 * and records the sprite; the pen moves left to right and then down in rows. The private shape
 * helpers return distances that combine by minimum for union, maximum for intersection, and
 * maximum with a negated distance for cutting out. Cover turns the result into alpha.
 * CreateDefault uses these to draw the shared atlas the first time Default is read.
 */
using System.Numerics;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.UI;

/// <summary>A named picture in an atlas: its pixel rectangle and the borders that stay unscaled when sliced.</summary>
public sealed record UiSpriteData(string Name, int X, int Y, int Width, int Height, int BorderLeft, int BorderBottom, int BorderRight, int BorderTop)
{
    public bool HasBorder => BorderLeft > 0 || BorderBottom > 0 || BorderRight > 0 || BorderTop > 0;
}

/// <summary>
/// The sprites widgets draw, packed into one texture. The default atlas is drawn in code at twice the
/// canvas resolution (<see cref="UnitsPerPixel"/> = 0.5): white shapes with smooth edges that widgets
/// tint, so they stay crisp up to 1440p. Games may add pictures of their own by name.
/// </summary>
public sealed class UiAtlas
{
    public const int Side = 1024;
    /// <summary>
    /// Lazy runs CreateDefault once, on first use, even when several threads ask together.
    /// </summary>
    private static readonly Lazy<UiAtlas> LazyDefault = new(CreateDefault);

    private readonly Dictionary<string, UiSpriteData> _sprites = new(StringComparer.Ordinal);
    private readonly Image _image;
    /// <summary>
    /// The pen is the top left of the next free spot, starting one pixel in from the edges; _row is
    /// the tallest picture in the current row.
    /// </summary>
    private int _penX = 1, _penY = 1, _row;

    public UiAtlas(int side = Side)
    {
        _image = new Image(side, side);
        Texture = new Texture2D(_image, "ui atlas") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
    }

    public static UiAtlas Default => LazyDefault.Value;

    public Texture2D Texture { get; }
    public float UnitsPerPixel { get; init; } = 0.5f;
    public IEnumerable<string> Names => _sprites.Keys;

    /// <summary>
    /// Accepts null and unknown names, giving null for both, whereas Contains needs a non-null
    /// name.
    /// </summary>
    public UiSpriteData? Get(string? name) => name != null && _sprites.TryGetValue(name, out var s) ? s : null;
    public bool Contains(string name) => _sprites.ContainsKey(name);

    /// <summary>Packs a picture under a name (replacing nothing: a taken name is refused).</summary>
    public UiSpriteData Add(string name, int width, int height, Func<float, float, float> coverage, int border = 0)
    {
        if (_sprites.ContainsKey(name)) throw new ArgumentException("The atlas already has a sprite named '" + name + "'.");
        // Starts a new row below the tallest picture of this one. In the default atlas "Cross"
        // meets the pen at x = 959, and 959 + 64 + 2 = 1025 exceeds 1024, so it goes to x = 1, y =
        // 1 + 128 + 2 = 131, the 128 coming from "Shadow".
        if (_penX + width + 2 > _image.Width) { _penX = 1; _penY += _row + 2; _row = 0; }
        if (_penY + height + 1 > _image.Height) throw new InvalidOperationException("The UI atlas is full.");
        int x0 = _penX, y0 = _penY;
        var px = _image.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Samples at the pixel's centre. The clamp lets a coverage function overshoot 0 to
                // 1 without wrapping the byte.
                float a = Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f);
                int i = ((y0 + y) * _image.Width + x0 + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        // The two spare pixels keep bilinear filtering at a sprite's edge from picking up its
        // neighbour.
        _penX += width + 2;
        _row = Math.Max(_row, height);
        // The pixels were written straight into the array, so the image has to be told that they
        // changed.
        _image.MarkChanged();
        var s = new UiSpriteData(name, x0, y0, width, height, border, border, border, border);
        _sprites[name] = s;
        return s;
    }

    /// <summary>Coverage of the sprite's pixel at (x, y) from its top left (for the radial fill's own copy).</summary>
    internal float Alpha(UiSpriteData s, int x, int y) => _image.Pixels[((s.Y + y) * _image.Width + s.X + x) * 4 + 3] / 255f;

    // ---- shapes: signed distances in pixels, negative inside ----

    private static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>
    /// Centre (cx, cy), half sizes hx and hy, corner radius r. For "Panel" (half size 47, radius
    /// 28) the centre gives -19 - 28 = -47, and a point 47 to the right gives 28 - 28 = 0, exactly
    /// on the edge.
    /// </summary>
    private static float RoundedBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float halfWidth)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        // Position of the nearest point along the segment, 0 at a and 1 at b. Clamping gives the
        // stroke round ends. The two ends must differ, or this divides zero by zero.
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - halfWidth;
    }

    private static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        // Inside test plus distance to the nearest edge (good enough for small icons).
        float d = MathF.Min(Segment(x, y, a.X, a.Y, b.X, b.Y, 0f), MathF.Min(Segment(x, y, b.X, b.Y, c.X, c.Y, 0f), Segment(x, y, c.X, c.Y, a.X, a.Y, 0f)));
        float s1 = (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
        float s2 = (c.X - b.X) * (y - b.Y) - (c.Y - b.Y) * (x - b.X);
        float s3 = (a.X - c.X) * (y - c.Y) - (a.Y - c.Y) * (x - c.X);
        // The three cross products share a sign inside the triangle, so corners may be listed in
        // either turning direction.
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static UiAtlas CreateDefault()
    {
        var a = new UiAtlas();
        a.Add("White", 8, 8, (_, _) => 1f, 2);
        a.Add("Empty", 8, 8, (_, _) => 0f);
        // Rounded panels and buttons: sliced, with the corner radius inside the border.
        a.Add("Panel", 96, 96, (x, y) => Cover(RoundedBox(x, y, 48, 48, 47, 47, 28)), 32);
        a.Add("Button", 64, 64, (x, y) => Cover(RoundedBox(x, y, 32, 32, 31, 31, 18)), 22);
        a.Add("Button_128", 64, 64, (x, y) => Cover(RoundedBox(x, y, 32, 32, 31, 31, 18)), 22);
        a.Add("Rounded_8", 40, 40, (x, y) => Cover(RoundedBox(x, y, 20, 20, 19, 19, 10)), 14);
        // The radius equals the half size, so the picture is a disc; sliced at 19 it stretches
        // into a bar with round ends.
        a.Add("Bar", 40, 40, (x, y) => Cover(RoundedBox(x, y, 20, 20, 19, 19, 19)), 19);
        // The absolute distance minus 2.5 keeps a band 5 pixels wide centred on the box's outline.
        // "Ring" and the other hollow shapes work the same way.
        a.Add("Frame", 96, 96, (x, y) => Cover(MathF.Abs(RoundedBox(x, y, 48, 48, 45, 45, 26)) - 2.5f), 32);
        // Alpha climbs from 0 at the box's edge to 0.55 at 26 pixels inside; the power softens the
        // start, giving about 0.18 at 13 pixels.
        a.Add("Shadow", 128, 128, (x, y) => 0.55f * MathF.Pow(Math.Clamp(-RoundedBox(x, y, 64, 64, 60, 60, 44) / 26f, 0f, 1f), 1.6f), 60);
        a.Add("LockedButton", 64, 64, (x, y) =>
        {
            float box = Cover(RoundedBox(x, y, 32, 32, 31, 31, 18));
            // Diagonal stripes repeating every 16 units of x + y: 6 units at 0.55, the other 10 at
            // 0.8.
            float stripe = (MathF.Abs(((x + y) % 16f) - 8f) < 3f) ? 0.55f : 0.8f;
            return box * stripe;
        }, 22);
        a.Add("Circle", 64, 64, (x, y) => Cover(Circle(x, y, 32, 32, 31)));
        a.Add("Ring", 64, 64, (x, y) => Cover(MathF.Abs(Circle(x, y, 32, 32, 27)) - 4f));
        // The fainter second disc sits 2 pixels lower, as y grows downwards, and shows as a shadow
        // around the thumb.
        a.Add("Slider_Thumb", 64, 64, (x, y) => MathF.Max(Cover(Circle(x, y, 32, 32, 28)), 0.3f * Cover(Circle(x, y, 32, 34, 31))));
        a.Add("Gear_Knob", 64, 64, (x, y) => Cover(MathF.Max(Circle(x, y, 32, 32, 30), -Circle(x, y, 32, 32, 22))) + Cover(Circle(x, y, 32, 32, 14)));
        a.Add("Check", 64, 64, (x, y) => Cover(MathF.Min(Segment(x, y, 14, 34, 27, 47, 5f), Segment(x, y, 27, 47, 51, 18, 5f))));
        a.Add("Cross", 64, 64, (x, y) => Cover(MathF.Min(Segment(x, y, 16, 16, 48, 48, 5f), Segment(x, y, 48, 16, 16, 48, 5f))));
        a.Add("Arrow_Left", 64, 64, (x, y) => Cover(MathF.Min(Segment(x, y, 40, 12, 20, 32, 5f), Segment(x, y, 20, 32, 40, 52, 5f))));
        a.Add("Arrow_Right", 64, 64, (x, y) => Cover(MathF.Min(Segment(x, y, 24, 12, 44, 32, 5f), Segment(x, y, 44, 32, 24, 52, 5f))));
        a.Add("Triangle", 64, 64, (x, y) => Cover(Triangle(x, y, new Vector2(32, 8), new Vector2(58, 54), new Vector2(6, 54))));
        a.Add("Padlock", 64, 64, (x, y) =>
        {
            float body = RoundedBox(x, y, 32, 40, 20, 16, 5);
            float shackle = MathF.Abs(Circle(x, y, 32, 24, 12)) - 4f;
            if (y > 24) shackle = MathF.Max(shackle, 24 - y + 0f);
            float keyhole = MathF.Min(Circle(x, y, 32, 37, 4.5f), Segment(x, y, 32, 37, 32, 47, 2f));
            // The body overlaps the ring's lower half, leaving an arch above it, and the negated
            // keyhole is cut out of both.
            return Cover(MathF.Max(MathF.Min(body, shackle), -keyhole));
        });
        a.Add("Star", 64, 64, (x, y) =>
        {
            float ang = MathF.Atan2(y - 33, x - 32) + MathF.PI / 2f, r = MathF.Sqrt((x - 32) * (x - 32) + (y - 33) * (y - 33));
            // Where cos(5 ang) is 0, k is 1 and the outline's radius is 28; where it is 1 or -1, k
            // drops to about 0.954 and the radius to about 12.7.
            float k = MathF.Cos(MathF.Asin(MathF.Cos(ang * 5f) * 0.999f) / 5f);
            return Cover(r - 28f * (0.42f + 0.58f * ((k - MathF.Cos(MathF.PI / 10f)) / (1f - MathF.Cos(MathF.PI / 10f)))));
        });
        a.Add("Key", 64, 64, (x, y) => Cover(MathF.Min(MathF.Abs(Circle(x, y, 20, 32, 11)) - 4f,
            MathF.Min(Segment(x, y, 31, 32, 56, 32, 4f), MathF.Min(Segment(x, y, 50, 32, 50, 42, 3.5f), Segment(x, y, 42, 32, 42, 40, 3.5f))))));
        a.Add("Time_Day", 64, 64, (x, y) =>
        {
            float sun = Circle(x, y, 32, 32, 12);
            float ang = MathF.Atan2(y - 32, x - 32), r = MathF.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32));
            // The sine is near zero at eight angles, giving eight rays between radius 17 and 28.
            // The values -1 and 1 mean fully on or off, so rays have no smoothed edge.
            float ray = MathF.Abs(MathF.Sin(ang * 4f)) < 0.22f && r > 17 && r < 28 ? -1f : 1f;
            return Cover(MathF.Min(sun, ray));
        });
        // A crescent: the second disc, up and to the right, is cut from the first.
        a.Add("Time_Night", 64, 64, (x, y) => Cover(MathF.Max(Circle(x, y, 30, 32, 22), -Circle(x, y, 42, 24, 19))));
        // The x - 32 term keeps the left half of the disc, and the ring closes the outline on the
        // right.
        a.Add("Time_Auto", 64, 64, (x, y) => MathF.Max(Cover(MathF.Max(Circle(x, y, 32, 32, 24), x - 32)),
            Cover(MathF.Abs(Circle(x, y, 32, 32, 22)) - 2.5f)));
        a.Add("Clouds_Button", 64, 64, (x, y) => Cover(MathF.Min(MathF.Min(Circle(x, y, 22, 36, 11), Circle(x, y, 36, 28, 14)),
            MathF.Min(Circle(x, y, 46, 38, 9), RoundedBox(x, y, 34, 42, 22, 6, 5)))));
        a.Add("Rain_Button", 64, 64, (x, y) =>
        {
            float cloud = MathF.Min(MathF.Min(Circle(x, y, 22, 26, 10), Circle(x, y, 36, 20, 13)), MathF.Min(Circle(x, y, 46, 28, 8), RoundedBox(x, y, 34, 32, 21, 5, 4)));
            // Each drop ends 4 pixels left of where it starts, so the rain slants.
            float drops = MathF.Min(Segment(x, y, 22, 44, 18, 54, 2.5f), MathF.Min(Segment(x, y, 33, 44, 29, 54, 2.5f), Segment(x, y, 44, 44, 40, 54, 2.5f)));
            return Cover(MathF.Min(cloud, drops));
        });
        return a;
    }
}
