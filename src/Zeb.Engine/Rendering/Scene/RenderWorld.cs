using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>
/// What one engine has to draw: enabled cameras, renderers, lights and texts register here on enable and
/// leave on disable, so back-ends never walk the scene tree. It also holds the environment, the quality
/// level and the culling that both back-ends share, so headless draw counts and visibility events match
/// the window's.
/// </summary>
public sealed class RenderWorld
{
    // Lists for the components told of a visibility change; a handler may switch a renderer off and start another.
    private readonly Stack<List<Component>> _visibilityLists = new();
    private readonly List<Camera> _sortedCameras = new();

    public RenderWorld(GameEngine engine)
    {
        Engine = engine;
        engine.Scenes.SceneLoaded += (_, mode) =>
        {
            // A scene replacing the others and leaving the environment alone starts from the defaults.
            if (mode == LoadSceneMode.Single && !Environment.Touched) Environment.Reset();
            Environment.Touched = false;
        };
    }

    public GameEngine Engine { get; }

    /// <summary>The world of an engine, made on first use.</summary>
    public static RenderWorld Of(GameEngine engine)
    {
        var w = engine.Services.TryGet<RenderWorld>();
        if (w == null)
        {
            w = new RenderWorld(engine);
            engine.Services.Register(w);
        }
        return w;
    }

    public Registry<Camera> Cameras { get; } = new();
    public Registry<Renderer> Renderers { get; } = new();
    public Registry<Light> Lights { get; } = new();
    public Registry<ScreenText> ScreenTexts { get; } = new();
    public RenderEnvironment Environment { get; } = new();
    public QualitySettings Quality { get; } = new();

    /// <summary>Draw repeated meshes with one material in one call; off draws them one by one (for comparison).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Most instances in one instanced call.</summary>
    public const int MaxInstancesPerCall = 1024;

    /// <summary>Counts rendered frames; renderers seen in the current one are visible.</summary>
    public long FrameNumber { get; private set; }

    /// <summary>The main camera: the first enabled one tagged "MainCamera", else the lowest-depth one drawing to the window.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras.Items)
            {
                if (c.CompareTag("MainCamera")) return c;
                if (c.TargetTexture == null && (best == null || c.Depth < best.Depth)) best = c;
            }
            return best;
        }
    }

    /// <summary>The enabled cameras in drawing order (depth, then registration), in a reused list.</summary>
    public List<Camera> CamerasInOrder()
    {
        _sortedCameras.Clear();
        foreach (var c in Cameras.Items)
        {
            int i = _sortedCameras.Count;
            _sortedCameras.Add(c);
            while (i > 0 && _sortedCameras[i - 1].Depth > c.Depth)
            {
                _sortedCameras[i] = _sortedCameras[i - 1];
                i--;
            }
            _sortedCameras[i] = c;
        }
        return _sortedCameras;
    }

    /// <summary>
    /// Culls for one camera: fills <paramref name="view"/> with the renderers it sees, grouped into draw
    /// batches, and the lights that reach them; marks those renderers seen this frame.
    /// </summary>
    public void BuildView(Camera camera, int screenWidth, int screenHeight, RenderView view)
    {
        var (w, h) = camera.PixelSize(screenWidth, screenHeight);
        view.Begin(camera, w, h);
        var frustum = view.Frustum;
        var camPos = camera.Transform.Position;
        long frame = FrameNumber;
        foreach (var r in Renderers.Items)
        {
            var mesh = r.Mesh;
            if (mesh == null || mesh.SubMeshCount == 0 || r.MaterialCount == 0) continue;
            int layer = r.GameObject.Layer;
            if (!camera.Sees(layer)) continue;
            var world = r.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transform(world);
            if (!frustum.Intersects(bounds)) continue;
            r.SeenFrame = frame;
            float dist = Vector3.DistanceSquared(bounds.Center, camPos);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = r.MaterialFor(s);
                if (mat == null || mesh.GetTriangles(s).Length == 0) continue;
                view.AddItem(new DrawItem(r, mesh, s, mat, world, dist, layer));
            }
        }
        view.Finish(Instancing);
        SelectLights(view, frustum, camPos, camera.CullingMask);
    }

    public const float DefaultShadowDistance = 70f;
    public const int DefaultShadowMapSize = 2048;

    /// <summary>Metres of the main view covered by the sun's shadow map.</summary>
    public float ShadowDistance { get; set; } = DefaultShadowDistance;

    private int _shadowMapSize = DefaultShadowMapSize;

    /// <summary>
    /// Texels along each side of the sun's shadow map (256 to 4096). With <see cref="ShadowDistance"/> it sets
    /// how sharp shadows are, and every texel is one the shadow pass clears and may draw.
    /// </summary>
    public int ShadowMapSize
    {
        get => _shadowMapSize;
        set => _shadowMapSize = Math.Clamp(value, 256, 4096);
    }

    /// <summary>The light casting the sun's shadows: the brightest enabled directional light that asks for them.</summary>
    public Light? ShadowLight()
    {
        if (!Quality.Current.Shadows) return null;
        Light? best = null;
        foreach (var l in Lights.Items)
            if (l.Type == LightType.Directional && l.Shadows && l.Intensity > 0.05f && (best == null || l.Intensity > best.Intensity)) best = l;
        return best;
    }

    /// <summary>
    /// The sun's shadow volume around a camera's view (row-vector, left-handed light view and orthographic
    /// projection, depth 0..1), snapped to whole shadow-map texels so edges do not crawl as the camera moves.
    /// </summary>
    public (Matrix4x4 View, Matrix4x4 Projection, float Far) ShadowVolume(Light sun, Camera camera, int mapSize)
    {
        float d = ShadowDistance;
        var rot = sun.Transform.Rotation;
        var dir = Vector3.Transform(Vector3.UnitZ, rot);
        var centre = camera.Transform.Position + camera.Transform.Forward * (d * 0.4f);
        float size = d * 1.2f, texel = size / mapSize;
        // Snap the centre in light space.
        var inv = Quaternion.Inverse(rot);
        var ls = Vector3.Transform(centre, inv);
        ls = new Vector3(MathF.Round(ls.X / texel) * texel, MathF.Round(ls.Y / texel) * texel, ls.Z);
        centre = Vector3.Transform(ls, rot);
        float back = 150f;
        var eye = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(centre - dir * back);
        Matrix4x4.Invert(eye, out var view);
        return (view, Matrix4x4.CreateOrthographicLeftHanded(size, size, 0.5f, back * 2f), back * 2f);
    }

    /// <summary>Fills a view with the opaque shadow casters inside a light volume, batched like a camera's.</summary>
    public void BuildShadowView(Camera camera, Matrix4x4 view, Matrix4x4 projection, float far, int size, RenderView output)
    {
        output.Begin(camera, size, size, view, projection, far);
        var frustum = output.Frustum;
        foreach (var r in Renderers.Items)
        {
            var mesh = r.Mesh;
            if (!r.CastShadows || mesh == null || mesh.SubMeshCount == 0 || r.MaterialCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transform(world);
            if (!frustum.Intersects(bounds)) continue;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = r.MaterialFor(s);
                if (mat == null || mat.Shader.IsBlended || mat.Shader.Kind == ShaderKind.Sky || mesh.GetTriangles(s).Length == 0) continue;
                output.AddItem(new DrawItem(r, mesh, s, mat, world, 0f, r.GameObject.Layer));
            }
        }
        output.Finish(Instancing);
    }

    private void SelectLights(RenderView view, Frustum frustum, Vector3 camPos, int cameraMask)
    {
        int max = Quality.Current.MaxLights;
        foreach (var l in Lights.Items)
        {
            // A light reaching no layer this camera draws would only take a slot from one that does.
            if (l.Intensity <= 0f || (l.CullingMask & cameraMask) == 0) continue;
            float score;
            if (l.Type == LightType.Directional) score = -1e9f - l.Intensity; // suns first
            else
            {
                var p = l.Transform.Position;
                if (!frustum.Intersects(new Bounds(p, new Vector3(l.Range)))) continue;
                score = Vector3.Distance(p, camPos) - l.Range;
            }
            view.OfferLight(l, score, max);
        }
    }

    /// <summary>Tells every component of a renderer's object that it started or stopped being seen.</summary>
    internal void SendVisibility(Renderer r, bool seen)
    {
        var targets = _visibilityLists.Count > 0 ? _visibilityLists.Pop() : new List<Component>();
        r.GameObject.GetComponents(targets);
        foreach (var c in targets) Engine.SendVisibility(c, seen);
        targets.Clear();
        _visibilityLists.Push(targets);
    }

    /// <summary>Sends visibility changes for the frame just drawn and starts the next.</summary>
    public void FinishFrame()
    {
        long frame = FrameNumber;
        FrameNumber++;
        var items = Renderers.Items;
        for (int i = 0; i < items.Length; i++)
        {
            var r = items[i];
            bool seen = r.SeenFrame == frame;
            if (seen == r.IsVisible) continue;
            r.IsVisible = seen;
            SendVisibility(r, seen);
            items = Renderers.Items; // a handler may have enabled or disabled renderers
        }
    }
}
