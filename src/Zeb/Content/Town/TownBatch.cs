using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Content.Town;

/// <summary>
/// Static town geometry gathered by material and by square tile, then emitted as one mesh per pair:
/// a street of a hundred pieces costs a handful of draw calls, and tiles out of view are culled.
/// </summary>
public sealed class TownBatch
{
    public const float TileSize = 120f;

    private readonly Dictionary<(Material material, int x, int z), MeshBuilder> _builders = new();
    private readonly List<(Material material, int x, int z)> _order = new();

    /// <summary>The builder for pieces of <paramref name="material"/> whose reference point is <paramref name="at"/>.</summary>
    public MeshBuilder At(Material material, Vector3 at, float uvScale = 1f)
    {
        var key = (material, (int)MathF.Floor(at.X / TileSize), (int)MathF.Floor(at.Z / TileSize));
        if (!_builders.TryGetValue(key, out var b))
        {
            b = new MeshBuilder();
            _builders[key] = b;
            _order.Add(key);
        }
        b.UvScale = uvScale;
        b.Matrix = Matrix4x4.Identity;
        b.Color = Color.White;
        return b;
    }

    public int PendingMeshes => _order.Count;

    /// <summary>Makes one renderer object per material and tile under <paramref name="parent"/>; the batch is empty afterwards.</summary>
    public void Emit(Transform? parent, bool castShadows = false)
    {
        foreach (var key in _order)
        {
            var b = _builders[key];
            if (b.VertexCount == 0) continue;
            var go = new GameObject(key.material.Name + " " + key.x + "_" + key.z);
            if (parent != null) go.Transform.SetParent(parent, false);
            var r = go.AddComponent<Renderer>();
            r.Mesh = b.ToMesh(go.Name);
            r.SharedMaterial = key.material;
            r.CastShadows = castShadows;
        }
        _builders.Clear();
        _order.Clear();
    }
}
