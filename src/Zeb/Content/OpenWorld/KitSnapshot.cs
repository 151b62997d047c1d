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
    private sealed record LightSpec(LightType Type, Color Color, float Intensity, float Range);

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
    private LightSpec? _light;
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
                case MeshCollider m:
                    s._meshCollider = (m.Vertices.ToArray(), m.Indices.ToArray(), m.Material);
                    break;
                case Light l:
                    s._light = new LightSpec(l.Type, l.Color, l.Intensity, l.Range);
                    break;
            }
        foreach (var child in go.Transform.Children) s._children.Add(Capture(child.GameObject));
        return s;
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
