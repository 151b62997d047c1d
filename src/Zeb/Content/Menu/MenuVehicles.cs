using System.Numerics;
using Zeb.Content.Bundles;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.FrontEnd;

namespace Zeb.Content.Menu;

/// <summary>
/// The menu models of the nine vehicle bodies: a "Body" slot that takes the bundle mesh, wheels, a
/// windscreen, destination displays on the buses and a turntable. The root stands on the ground.
/// </summary>
public static class MenuVehicles
{
    /// <summary>One template per body model and host.</summary>
    private sealed class Cache
    {
        public readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    }

    /// <summary>The menu model of a vehicle, by its body model (the standard bus when unknown).</summary>
    public static Template? For(VehicleProperties v) => ForModel(string.IsNullOrEmpty(v.Model) ? "standard" : v.Model);

    public static Template ForModel(string model)
    {
        var shape = Array.Find(VehicleShapes.All, s => s.model == model);
        if (shape.model == null) shape = VehicleShapes.All[0];
        var cache = GameEngine.Current.Services.GetOrAdd(() => new Cache()).Templates;
        if (cache.TryGetValue(shape.model, out var t)) return t;
        t = new Template("Menu " + shape.model, go => Build(go, shape.model, shape.width, shape.height, shape.length, shape.car));
        cache[shape.model] = t;
        return t;
    }

    private static Material Lit(string name, Color c, float gloss)
    {
        var m = new Material(Shader.Lit, name) { Color = c };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    private static void Build(GameObject root, string model, float w, float h, float l, bool car)
    {
        var model3 = root.AddComponent<MenuVehicleModel>();
        root.AddComponent<Tag>().FloatValue = 0f;
        int sections = model == "articulated" ? 2 : model == "biarticulated" ? 3 : 1;
        float clearance = car ? 0.22f : 0.34f;
        float wheelR = car ? 0.34f : 0.5f;
        float gap = 0.6f;
        float total = sections * l + (sections - 1) * gap;
        // The model turns about its middle.
        float front = total / 2f;

        var paint = Lit("Menu paint", Color.White, 0.55f);
        var glass = Lit("Menu glass", new Color(0.06f, 0.08f, 0.1f), 0.9f);
        var tyre = Lit("Menu tyre", new Color(0.07f, 0.07f, 0.07f), 0.05f);
        var rim = Lit("Menu rim", new Color(0.72f, 0.73f, 0.76f), 0.7f);
        var bellows = Lit("Menu bellows", new Color(0.12f, 0.12f, 0.13f), 0.1f);

        var list = new List<Renderer>();
        for (int s = 0; s < sections; s++)
        {
            float cz = front - l / 2f - s * (l + gap);
            var body = new GameObject(s == 0 ? "Body" : "Section" + s);
            body.Transform.SetParent(root.Transform, false);
            body.Transform.LocalPosition = new Vector3(0f, clearance + h / 2f, cz);
            var r = body.AddComponent<Renderer>();
            r.SharedMaterial = paint;
            if (s == 0) model3.Body = r; else list.Add(r);

            var wheels = new MeshBuilder();
            float axle = l * (car ? 0.32f : 0.3f);
            foreach (float z in s == 0 ? new[] { axle, -axle } : new[] { -axle })
                foreach (float x in new[] { -w / 2f + 0.18f, w / 2f - 0.18f })
                    wheels.Wheel(new Vector3(x, wheelR - clearance - h / 2f, z), wheelR, car ? 0.22f : 0.3f, 20, 0, 1);
            var wgo = new GameObject("Wheels");
            wgo.Transform.SetParent(body.Transform, false);
            var wr = wgo.AddComponent<Renderer>();
            wr.Mesh = wheels.ToMesh("Menu wheels " + model);
            wr.SharedMaterials = [tyre, rim];

            if (s > 0)
            {
                var joint = new GameObject("Bellows");
                joint.Transform.SetParent(root.Transform, false);
                joint.Transform.LocalPosition = new Vector3(0f, clearance + h * 0.48f, cz + l / 2f + gap / 2f);
                var jr = joint.AddComponent<Renderer>();
                jr.Mesh = MeshBuilder.CreateBox(new Vector3(w * 0.92f, h * 0.86f, gap + 0.1f));
                jr.SharedMaterial = bellows;
            }
        }
        model3.Sections = list.ToArray();

        // The windscreen, a little proud of the front face.
        var screen = new GameObject("Windscreen");
        screen.Transform.SetParent(root.Transform, false);
        float screenY = car ? clearance + h * 0.72f : clearance + h * 0.58f;
        screen.Transform.LocalPosition = new Vector3(0f, screenY, front + 0.03f - (car ? l * 0.18f : 0.06f));
        screen.Transform.LocalEulerAngles = new Vector3(car ? -35f : -6f, 0f, 0f);
        var sr = screen.AddComponent<Renderer>();
        sr.Mesh = MeshBuilder.CreateBox(new Vector3(w * 0.86f, car ? h * 0.3f : h * 0.42f, 0.04f));
        sr.SharedMaterial = glass;

        if (!car && model != "truck")
        {
            // Destination displays: the long text over the windscreen and on the side, the route number at the back.
            model3.LongDisplays = [Display(root, "LCD front", new Vector3(0f, clearance + h - 0.28f, front + 0.05f), 0f, w * 0.8f, 0.34f, true)];
            model3.ShortDisplays = [Display(root, "LCD rear", new Vector3(0f, clearance + h - 0.3f, -front - 0.05f), 180f, 0.7f, 0.34f, false),
                Display(root, "LCD side", new Vector3(w / 2f + 0.03f, clearance + h - 0.35f, front - 1.6f), 90f, 0.7f, 0.3f, false)];
        }

        // The garage's turntable: a slow yaw loop.
        var spin = root.AddComponent<UiTweenRotation>();
        spin.From = Vector3.Zero;
        spin.To = new Vector3(0f, 360f, 0f);
        spin.Duration = 24f;
        spin.Style = UiTweenStyle.Loop;
        spin.IgnoreTimeScale = true;
        model3.Rotator = spin;
    }

    private static WorldText Display(GameObject root, string name, Vector3 at, float yaw, float width, float height, bool big)
    {
        var plate = new GameObject(name);
        plate.Transform.SetParent(root.Transform, false);
        plate.Transform.LocalPosition = at;
        plate.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var pr = plate.AddComponent<Renderer>();
        pr.Mesh = MeshBuilder.CreateBox(new Vector3(width, height, 0.03f));
        pr.SharedMaterial = Lit("LCD back", new Color(0.02f, 0.02f, 0.02f), 0.3f);
        var textGo = new GameObject("Text");
        textGo.Transform.SetParent(plate.Transform, false);
        // The text faces the way the plate does, a hair in front of it.
        textGo.Transform.LocalPosition = new Vector3(0f, 0f, 0.02f);
        textGo.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var t = textGo.AddComponent<WorldText>();
        t.Color = new Color(1f, 0.62f, 0.1f);
        t.CharacterSize = big ? 0.012f : 0.011f;
        t.FontSize = 22f;
        t.MaxWidth = width / t.CharacterSize;
        t.Alignment = TextAlign.Center;
        t.Pivot = new Vector2(0.5f, 0.5f);
        return t;
    }
}
