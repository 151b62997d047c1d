using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform, one material per sub-mesh (the last material serves any
/// sub-meshes beyond the list). Cameras test its world bounds against their view; when it starts or
/// stops being seen by any camera, every component of its object gets <c>OnVisible</c> or <c>OnInvisible</c>.
/// </summary>
public sealed class Renderer : Component, IRegistered
{
    private Material?[] _materials = Array.Empty<Material?>();
    private bool[] _private = Array.Empty<bool>();

    public Mesh? Mesh { get; set; }

    /// <summary>The shared materials by sub-mesh; assigning copies the array.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _private = new bool[_materials.Length];
        }
    }

    /// <summary>The first material (shared).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSharedMaterial(0, value);
    }

    public int MaterialCount => _materials.Length;

    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    public void SetSharedMaterial(int slot, Material? material)
    {
        if (slot < 0) return;
        if (slot >= _materials.Length) Array.Resize(ref _materials, slot + 1);
        if (slot >= _private.Length) Array.Resize(ref _private, _materials.Length);
        _materials[slot] = material;
        _private[slot] = false;
    }

    /// <summary>The material drawing a sub-mesh.</summary>
    internal Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>
    /// This renderer's own copy of a slot's material, made on first call (later calls return the same copy),
    /// so changing it leaves the other holders of the shared material alone.
    /// </summary>
    public Material? GetPrivateMaterial(int slot = 0)
    {
        var m = GetSharedMaterial(slot);
        if (m == null) return null;
        if (_private[slot]) return m;
        var copy = new Material(m);
        SetSharedMaterial(slot, copy);
        _private[slot] = true;
        return copy;
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Seen by at least one camera in the last rendered frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The frame number in which a camera last saw it.</summary>
    internal long SeenFrame = -1;

    /// <summary>The mesh bounds carried into the world by the object's transform.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transform(Transform.LocalToWorld);

    int IRegistered.RegistrySlot { get; set; } = -1;

    protected override void OnEnable() => RenderWorld.Of(Engine).Renderers.Add(this);

    protected override void OnDisable()
    {
        var world = RenderWorld.Of(Engine);
        world.Renderers.Remove(this);
        SeenFrame = -1;
        if (!IsVisible) return;
        IsVisible = false;
        // Switched off on its own, it is no longer seen: its object hears so, as when it leaves the view.
        if (GameObject.ActiveInHierarchy) world.SendVisibility(this, false);
    }
}
