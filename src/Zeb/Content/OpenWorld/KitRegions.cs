using System.Numerics;
using Zeb.Content.Town;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Content.OpenWorld;

/// <summary>
/// Draws many pieces with one town kit (one set of shared materials), each alone in a region far from
/// the others and inside one tile of the kit's batches, then keeps each region's objects as a recipe
/// whose origin is the region's centre.
/// </summary>
public sealed class KitRegions(TownKit kit)
{
    private const float Spacing = 1200f;
    private const int Columns = 8;
    private readonly List<Action<Vector3>> _draw = new();

    public TownKit Kit { get; } = kit;

    /// <summary>The centre of region <paramref name="i"/>: the middle of a batch tile.</summary>
    public static Vector3 Origin(int i) => new((i % Columns) * Spacing + TownBatch.TileSize / 2f, 0f, (i / Columns) * Spacing + TownBatch.TileSize / 2f);

    /// <summary>Adds a piece drawn around the given centre; returns its region.</summary>
    public int Add(Action<Vector3> draw)
    {
        _draw.Add(draw);
        return _draw.Count - 1;
    }

    /// <summary>Draws every piece, emits the kit's batches and returns each region's recipe; the kit's objects are gone afterwards.</summary>
    public List<KitSnapshot>[] Finish()
    {
        for (int i = 0; i < _draw.Count; i++) _draw[i](Origin(i));
        Kit.Finish();
        var parts = new List<KitSnapshot>[_draw.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = new List<KitSnapshot>();
        foreach (var child in Kit.Root.Children.ToArray())
        {
            var p = child.Position;
            var r = child.GameObject.GetComponent<Renderer>();
            if (r?.Mesh != null && p == Vector3.Zero) p = r.Mesh.Bounds.Center;
            int i = (int)MathF.Floor(p.X / Spacing) + Columns * (int)MathF.Floor(p.Z / Spacing);
            if (i >= 0 && i < parts.Length) parts[i].Add(KitSnapshot.Capture(child.GameObject));
        }
        GameObject.Destroy(Kit.Root.GameObject);
        return parts;
    }

    /// <summary>Builds a region's recipe under <paramref name="parent"/>, centred on its origin.</summary>
    public static GameObject Place(List<KitSnapshot> recipe, int region, Transform parent, string name = "Model")
    {
        var holder = new GameObject(name);
        holder.Transform.SetParent(parent, false);
        foreach (var part in recipe) part.Build(holder.Transform, -Origin(region));
        return holder;
    }
}
