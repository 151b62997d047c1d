using System.Numerics;

namespace Zeb.Engine.Rendering;

/// <summary>One sub-mesh of one renderer to draw with one material.</summary>
public readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, float DistanceSq, int Layer);

/// <summary>A run of <see cref="RenderView.Items"/> drawn in one call (instanced when more than one).</summary>
public readonly record struct DrawBatch(int Start, int Count);

/// <summary>
/// What one camera draws this frame: its matrices, the culled items sorted into batches (opaque by
/// material and mesh, blended far to near) and the lights chosen for it. Reused frame to frame.
/// </summary>
public sealed class RenderView
{
    private DrawItem[] _items = new DrawItem[256];
    private DrawBatch[] _batches = new DrawBatch[64];
    private readonly Light[] _lights = new Light[8];
    private readonly float[] _lightScores = new float[8];
    private int _count, _batchCount, _lightCount;
    private static readonly Comparison<DrawItem> Order = ItemOrder.Compare; // cached: sorting allocates nothing

    public Camera Camera { get; private set; } = null!;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Aspect => Width / (float)Height;
    public float FarClip { get; private set; }
    /// <summary>Left-handed world-to-camera and camera-to-clip (depth 0..1) matrices.</summary>
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Frustum Frustum { get; private set; }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _count);
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);
    public ReadOnlySpan<Light> Lights => _lights.AsSpan(0, _lightCount);

    /// <summary>Bit i set when light i reaches renderers on <paramref name="layer"/>.</summary>
    public int LightMask(int layer)
    {
        int mask = 0;
        for (int i = 0; i < _lightCount; i++)
            if (_lights[i].Lights(layer)) mask |= 1 << i;
        return mask;
    }

    internal void Begin(Camera camera, int width, int height)
    {
        Camera = camera;
        Width = width;
        Height = height;
        FarClip = camera.EffectiveFarClip;
        View = camera.ViewMatrix;
        Projection = camera.ProjectionMatrix(Aspect);
        Frustum = Frustum.FromViewProjection(View * Projection);
        _count = _batchCount = _lightCount = 0;
    }

    internal void AddItem(in DrawItem item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    internal void Finish(bool instancing)
    {
        _items.AsSpan(0, _count).Sort(Order);
        int i = 0;
        while (i < _count)
        {
            ref var first = ref _items[i];
            int n = 1;
            if (instancing && !first.Material.Shader.IsBlended)
                while (i + n < _count && n < RenderWorld.MaxInstancesPerCall && SameBatch(first, _items[i + n])) n++;
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batchCount * 2);
            _batches[_batchCount++] = new DrawBatch(i, n);
            i += n;
        }
        // Drop the references held past the count from earlier, larger frames.
        if (_count < _items.Length && _items[_count].Renderer != null) Array.Clear(_items, _count, _items.Length - _count);
    }

    private static bool SameBatch(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && a.Layer == b.Layer && !a.Mesh.IsDynamic;

    internal void OfferLight(Light light, float score, int max)
    {
        max = Math.Min(max, _lights.Length);
        if (_lightCount < max)
        {
            _lights[_lightCount] = light;
            _lightScores[_lightCount++] = score;
        }
        else
        {
            int worst = 0;
            for (int i = 1; i < _lightCount; i++) if (_lightScores[i] > _lightScores[worst]) worst = i;
            if (_lightCount == 0 || score >= _lightScores[worst]) return;
            _lights[worst] = light;
            _lightScores[worst] = score;
        }
        // Keep suns first so shaders find the main one at index 0.
        for (int i = 1; i < _lightCount; i++)
            for (int j = i; j > 0 && _lightScores[j] < _lightScores[j - 1]; j--)
            {
                (_lights[j], _lights[j - 1]) = (_lights[j - 1], _lights[j]);
                (_lightScores[j], _lightScores[j - 1]) = (_lightScores[j - 1], _lightScores[j]);
            }
    }

    private static class ItemOrder
    {
        public static int Compare(DrawItem a, DrawItem b)
        {
            int qa = a.Material.RenderQueue, qb = b.Material.RenderQueue;
            if (qa != qb) return qa.CompareTo(qb);
            if (qa >= 3000) return b.DistanceSq.CompareTo(a.DistanceSq); // far to near
            int c = a.Material.Id.CompareTo(b.Material.Id);
            if (c != 0) return c;
            c = a.Mesh.Id.CompareTo(b.Mesh.Id);
            if (c != 0) return c;
            c = a.SubMesh.CompareTo(b.SubMesh);
            if (c != 0) return c;
            c = a.Layer.CompareTo(b.Layer);
            return c != 0 ? c : a.DistanceSq.CompareTo(b.DistanceSq);
        }
    }
}
