/*
 * Shows a box through the object's Renderer, added if absent: the setters store size and colour,
 * and Apply passes them to this box's own material and a mesh shared by size.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.Rendering;

/// <summary>A solid box of one colour centred on its object, scaled by its transform: a lit box renderer.</summary>
public sealed class ColorBox : Component
{
    /// <summary>
    /// Shared by all boxes under a lock and keyed by exact size: two boxes of (1, 2, 1) get one
    /// mesh, so editing it would change both. Entries are never removed.
    /// </summary>
    private static readonly Dictionary<Vector3, Mesh> Meshes = new();
    private Vector3 _size = Vector3.One;
    private Color _color = Color.White;
    private Renderer? _renderer;
    private Material? _material;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; Apply(); }
    }

    public Color Color
    {
        get => _color;
        set { _color = value; Apply(); }
    }

    protected override void OnCreate()
    {
        _renderer = GetComponent<Renderer>() ?? AddComponent<Renderer>();
        _material = new Material(Shader.Lit, "Box") { Color = _color };
        _renderer.SharedMaterial = _material;
        Apply();
    }

    private void Apply()
    {
        // Size or Color may be set before OnCreate; the fields hold the values until OnCreate
        // calls this again.
        if (_renderer == null || _material == null) return;
        _material.Color = _color;
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(_size, out var mesh))
            {
                mesh = MeshBuilder.CreateBox(_size);
                Meshes[_size] = mesh;
            }
            _renderer.Mesh = mesh;
        }
    }
}
