using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.Content.OpenWorld;

/// <summary>
/// An object tree made once by the town kit, kept as a recipe so that every pooled cell built from a
/// template shares its meshes and materials (and draws instanced with its twins) instead of building
/// the geometry again.
/// </summary>
public sealed class KitSnapshot
{
    private sealed record LightDesign(LightType Type, Color Color, float Intensity, float Range);

    private string _name = "";
    private Vector3 _pos, _scale;
    private Quaternion _rot;
    private int _layer;
    private bool _active;
    private Mesh? _mesh;
    private Material?[]? _mats;
    private bool _shadows;
    private readonly List<(Vector3 size, Vector3 center, bool trigger, PhysicsMaterial? mat)> _boxes = new();
    private (Vector3[] v, int[] i, PhysicsMaterial? mat)? _meshCollider;
    private LightDesign? _light;
    private readonly List<KitSnapshot> _children = new();

    /// <summary>Every material the tree draws with.</summary>
    public IEnumerable<Material> Materials()
    {
        if (_mats != null) foreach (var m in _mats) if (m != null) yield return m;
        foreach (var c in _children) foreach (var m in c.Materials()) yield return m;
    }

    public static KitSnapshot Capture(GameObject go)
    {
        var s = new KitSnapshot
        {
            _name = go.Name,
            _pos = go.Transform.LocalPosition,
            _rot = go.Transform.LocalRotation,
            _scale = go.Transform.LocalScale,
            _layer = go.Layer,
            _active = go.ActiveSelf,
        };
        foreach (var c in go.Components)
            switch (c)
            {
                case Renderer r:
                    s._mesh = r.Mesh;
                    s._mats = r.SharedMaterials;
                    s._shadows = r.CastShadows;
                    break;
                case BoxCollider b:
                    s._boxes.Add((b.Size, b.Center, b.IsTrigger, b.Material));
                    break;
                case MeshCollider m when SlabBoxes(m.Vertices) is { } boxes:
                    // A pavement slab stands as boxes: a triangle mesh is rebuilt whenever its cell is
                    // placed again or the world origin moves, boxes are only moved.
                    foreach (var (size, center) in boxes) s._boxes.Add((size, center, false, m.Material));
                    break;
                case MeshCollider m:
                    s._meshCollider = (m.Vertices.ToArray(), m.Indices.ToArray(), m.Material);
                    break;
                case Light l:
                    s._light = new LightDesign(l.Type, l.Color, l.Intensity, l.Range);
                    break;
            }
        foreach (var child in go.Transform.Children) s._children.Add(Capture(child.GameObject));
        return s;
    }

    /// <summary>
    /// Two crossing boxes for a flat slab whose outline is a rectangle with some corners rounded: one
    /// spans the whole length, one the whole width, each drawn in by the corner radius where corners are
    /// round. Null for anything taller than a kerb.
    /// </summary>
    private static List<(Vector3 size, Vector3 center)>? SlabBoxes(IReadOnlyList<Vector3> v)
    {
        if (v.Count == 0) return null;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var p in v)
        {
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
        }
        if (y1 - y0 > 1f) return null;
        // how far each side's straight edge stops short of a corner: 0 at a square corner
        float Inset(float cx, float cz, bool alongX)
        {
            float best = float.MaxValue;
            foreach (var p in v)
            {
                if (alongX ? MathF.Abs(p.Z - cz) > 0.02f : MathF.Abs(p.X - cx) > 0.02f) continue;
                best = MathF.Min(best, alongX ? MathF.Abs(p.X - cx) : MathF.Abs(p.Z - cz));
            }
            return best == float.MaxValue ? 0f : best;
        }
        float insetZ0 = MathF.Max(Inset(x0, z0, false), Inset(x1, z0, false));
        float insetZ1 = MathF.Max(Inset(x0, z1, false), Inset(x1, z1, false));
        float insetX0 = MathF.Max(Inset(x0, z0, true), Inset(x0, z1, true));
        float insetX1 = MathF.Max(Inset(x1, z0, true), Inset(x1, z1, true));
        float cy = (y0 + y1) / 2f, h = y1 - y0;
        var boxes = new List<(Vector3, Vector3)>
        {
            (new Vector3(x1 - x0, h, z1 - z0 - insetZ0 - insetZ1), new Vector3((x0 + x1) / 2f, cy, (z0 + insetZ0 + z1 - insetZ1) / 2f)),
        };
        if (insetZ0 + insetZ1 > 0.05f)
            boxes.Add((new Vector3(x1 - x0 - insetX0 - insetX1, h, z1 - z0), new Vector3((x0 + insetX0 + x1 - insetX1) / 2f, cy, (z0 + z1) / 2f)));
        return boxes;
    }

    /// <summary>Builds the tree under <paramref name="parent"/>, its root moved by <paramref name="offset"/>.</summary>
    public GameObject Build(Transform parent, Vector3 offset)
    {
        var go = new GameObject(_name) { Layer = _layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = _pos + offset;
        go.Transform.LocalRotation = _rot;
        go.Transform.LocalScale = _scale;
        if (_mesh != null)
        {
            var r = go.AddComponent<Renderer>();
            r.Mesh = _mesh;
            r.SharedMaterials = _mats!;
            r.CastShadows = _shadows;
        }
        foreach (var (size, center, trigger, mat) in _boxes)
        {
            var b = go.AddComponent<BoxCollider>();
            b.Size = size;
            b.Center = center;
            b.IsTrigger = trigger;
            b.Material = mat;
        }
        if (_meshCollider is { } mc)
        {
            var m = go.AddComponent<MeshCollider>();
            m.SetMesh(mc.v, mc.i);
            m.Material = mc.mat;
        }
        if (_light != null)
        {
            var l = go.AddComponent<Light>();
            l.Type = _light.Type;
            l.Color = _light.Color;
            l.Intensity = _light.Intensity;
            l.Range = _light.Range;
        }
        foreach (var c in _children) c.Build(go.Transform, Vector3.Zero);
        if (!_active) go.SetActive(false);
        return go;
    }
}
