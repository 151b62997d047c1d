using Zeb.Content.Bundles;
using Zeb.Content.Vehicles;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;

namespace Zeb.Content.Menu;

/// <summary>
/// The menu's own atlas: a side silhouette for every vehicle ("vehicle_N", drawn after the vehicle's
/// model), the paint swatches ("paint_0", "paint_1") and the four upgrade icons ("upg_*"). Built once
/// and never changed afterwards.
/// </summary>
public static class MenuSprites
{
    private static readonly Lazy<UiAtlas> LazyAtlas = new(Create);

    public static UiAtlas Atlas => LazyAtlas.Value;

    /// <summary>The colour a swatch stands for (the atlas holds shapes; the colour is the sprite's tint).</summary>
    public static Color SwatchColor(string? sprite) => sprite switch
    {
        "paint_0" => Color.FromBytes(236, 236, 232),
        "paint_1" => Color.FromBytes(196, 52, 40),
        _ => Color.White,
    };

    private static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static float Box(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f, hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f;
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float hw)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - hw;
    }

    /// <summary>
    /// A side view 128 x 48 pixels (y down): the body, its windows cut out, and the wheels. Cars get a
    /// cabin; articulated buses a joint. Drawn larger, <paramref name="sharpness"/> (pixels per unit) keeps its edges crisp.
    /// </summary>
    internal static Func<float, float, float> Silhouette(string model, float sharpness = 1f)
    {
        var design = Fleet.Design(model) ?? Fleet.Models[0];
        float h = design.Height;
        bool car = design.Car;
        int joints = design.Sections.Length - 1;
        float total = 0f;
        foreach (var s in design.Sections) total += s.Length;
        float scale = MathF.Min(120f / total, 40f / h);
        float w = total * scale, bh = h * scale;
        float x0 = 64f - w / 2f, x1 = 64f + w / 2f, yBottom = 40f, yTop = yBottom - bh;
        return (x, y) =>
        {
            float body;
            if (car)
            {
                float lower = Box(x, y, x0, yTop + bh * 0.45f, x1, yBottom, 5f);
                float cabin = Box(x, y, x0 + w * 0.22f, yTop, x1 - w * 0.25f, yTop + bh * 0.55f, 6f);
                body = MathF.Min(lower, cabin);
                float win = Box(x, y, x0 + w * 0.27f, yTop + 4f, x1 - w * 0.3f, yTop + bh * 0.42f, 2f);
                body = MathF.Max(body, -win);
            }
            else
            {
                body = Box(x, y, x0, yTop, x1, yBottom - 4f, 4f);
                float win = Box(x, y, x0 + 6f, yTop + 4f, x1 - 4f, yTop + bh * 0.42f, 1.5f);
                body = MathF.Max(body, -win);
                for (int j = 1; j <= joints; j++)
                {
                    float jx = x0 + w * j / (joints + 1);
                    body = MathF.Max(body, -Box(x, y, jx - 1.2f, yTop - 1f, jx + 1.2f, yBottom, 0f));
                }
            }
            float wheels = float.MaxValue;
            float r = car ? 7f : 6.5f;
            int sections = joints + 1;
            for (int s = 0; s < sections; s++)
            {
                float sx0 = x0 + w * s / sections, sx1 = x0 + w * (s + 1) / sections;
                wheels = MathF.Min(wheels, Circle(x, y, sx0 + (sx1 - sx0) * 0.2f, yBottom - 3f, r));
                wheels = MathF.Min(wheels, Circle(x, y, sx0 + (sx1 - sx0) * 0.8f, yBottom - 3f, r));
            }
            return Cover(MathF.Min(body, wheels) * sharpness);
        };
    }

    private static UiAtlas Create()
    {
        var a = new UiAtlas(1024);
        string table = Path.Combine(Zeb.Engine.Services.AppPaths.DefaultContentDirectory(), VehiclePaintBundle.Table);
        foreach (var (id, model) in VehicleModels(table)) a.Add("vehicle_" + id, 128, 48, Silhouette(model));
        // Swatches: a rounded chip with a glossy band; the tint gives the colour.
        a.Add("paint_0", 64, 64, (x, y) => Cover(Box(x, y, 6, 6, 58, 58, 12)) * (y < 22 ? 0.92f : 1f));
        a.Add("paint_1", 64, 64, (x, y) => Cover(Box(x, y, 6, 6, 58, 58, 12)) * (y < 22 ? 0.92f : 1f));
        // Gear lever in its gate.
        a.Add("upg_shift", 64, 64, (x, y) => Cover(MathF.Min(MathF.Min(Circle(x, y, 32, 16, 9), Segment(x, y, 32, 20, 32, 48, 4f)),
            MathF.Min(Segment(x, y, 14, 50, 50, 50, 3f), MathF.Min(Segment(x, y, 14, 40, 14, 58, 3f), Segment(x, y, 50, 40, 50, 58, 3f))))));
        // A buckle across a strap.
        a.Add("upg_seatbelt", 64, 64, (x, y) => Cover(MathF.Min(Segment(x, y, 12, 8, 52, 56, 5f),
            MathF.Max(Box(x, y, 20, 22, 44, 42, 4f), -Box(x, y, 26, 27, 38, 37, 1f)))));
        // A brake disc with its calliper.
        a.Add("upg_brakes", 64, 64, (x, y) => Cover(MathF.Min(MathF.Max(Circle(x, y, 32, 32, 24), -Circle(x, y, 32, 32, 8)),
            Box(x, y, 44, 14, 58, 36, 4f))) * (Circle(x, y, 32, 32, 17) < 0 && Circle(x, y, 32, 32, 15) > 0 ? 0.55f : 1f));
        // A turbine: a ring with curved blades.
        a.Add("upg_turbo", 64, 64, (x, y) =>
        {
            float ring = MathF.Abs(Circle(x, y, 32, 32, 25)) - 3.5f;
            float ang = MathF.Atan2(y - 32, x - 32), rad = MathF.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32));
            float blade = MathF.Abs(MathF.Sin((ang + rad * 0.06f) * 3.5f)) * rad - 2.5f;
            float blades = rad < 22f ? blade : 99f;
            return Cover(MathF.Min(ring, MathF.Min(blades, Circle(x, y, 32, 32, 5))));
        });
        return a;
    }

    /// <summary>Vehicle ids and their models, read from the vehicle table.</summary>
    private static IEnumerable<(int id, string model)> VehicleModels(string path)
    {
        if (!File.Exists(path)) yield break;
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path));
        foreach (var v in root?["Vehicles"]?.AsArray() ?? [])
        {
            int id = v?["ID"]?.GetValue<int>() ?? -1;
            string model = v?["Model"]?.GetValue<string>() ?? "standard";
            if (id >= 0) yield return (id, model);
        }
    }
}
