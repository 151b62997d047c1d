using System.Numerics;

namespace Zeb.Engine.Rendering;

/// <summary>
/// What one camera draws this frame: its matrices, the culled items sorted into batches (opaque by
/// material and mesh, blended far to near) and the lights chosen for it. Reused frame to frame.
/// </summary>
public sealed class RenderView
{
    private DrawItem[] _items = new DrawItem[256];
    private DrawItem[] _sorted = new DrawItem[256];
    private long[] _keys = new long[256];
    private int[] _order = new int[256];
    private DrawBatch[] _batches = new DrawBatch[64];
    private float[] _batchNear = new float[64];
    private readonly Light[] _lights = new Light[8];
    private readonly float[] _lightScores = new float[8];
    private int _count, _batchCount, _lightCount;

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

    /// <summary>Starts a view from given matrices (a light's view for its shadow map).</summary>
    internal void Begin(Camera camera, int width, int height, Matrix4x4 view, Matrix4x4 projection, float far)
    {
        Camera = camera;
        Width = width;
        Height = height;
        FarClip = far;
        View = view;
        Projection = projection;
        Frustum = Frustum.FromViewProjection(view * projection);
        _count = _batchCount = _lightCount = 0;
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
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _sorted, _count * 2);
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }
        _keys[_count] = SortKey(item);
        _order[_count] = _count;
        _items[_count++] = item;
    }

    internal void Finish(bool instancing)
    {
        // Sort 64-bit keys with an index (cheap to move), then lay the items out in that order.
        _keys.AsSpan(0, _count).Sort(_order.AsSpan(0, _count));
        for (int k = 0; k < _count; k++) _sorted[k] = _items[_order[k]];
        (_items, _sorted) = (_sorted, _items);
        int i = 0;
        while (i < _count)
        {
            ref var first = ref _items[i];
            int n = 1;
            if (instancing && !first.Material.Shader.IsBlended)
                while (i + n < _count && n < RenderWorld.MaxInstancesPerCall && SameBatch(first, _items[i + n])) n++;
            if (n > 2) SortNearFirst(i, n);
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batchCount * 2);
            _batches[_batchCount++] = new DrawBatch(i, n);
            i += n;
        }
        OrderBatchesNearFirst();
        // Drop the references held past the count from earlier, larger frames.
        if (_count < _items.Length && _items[_count].Renderer != null) Array.Clear(_items, _count, _items.Length - _count);
        if (_sorted[0].Renderer != null) Array.Clear(_sorted);
    }

    /// <summary>
    /// Orders the opaque batches of each queue by their nearest item, so what stands in front is drawn
    /// first and the depth test spares the pixels behind it; a software rasteriser pays for every pixel
    /// it shades, and a street's far blocks, hidden by its near ones, would otherwise cost as much.
    /// </summary>
    private void OrderBatchesNearFirst()
    {
        if (_batchNear.Length < _batchCount) _batchNear = new float[_batches.Length];
        int i = 0;
        while (i < _batchCount)
        {
            int queue = _items[_batches[i].Start].Material.RenderQueue;
            int j = i;
            while (j < _batchCount && _items[_batches[j].Start].Material.RenderQueue == queue)
            {
                // a batch of three or more is near-first already; smaller ones are looked through
                var b = _batches[j];
                float near = _items[b.Start].DistanceSq;
                for (int k = 1; k < b.Count && k < 3; k++) near = MathF.Min(near, _items[b.Start + k].DistanceSq);
                _batchNear[j] = near;
                j++;
            }
            if (queue < 3000 && j - i > 1) _batchNear.AsSpan(i, j - i).Sort(_batches.AsSpan(i, j - i));
            i = j;
        }
    }

    /// <summary>Orders one batch near to far, so the depth test rejects hidden pixels early.</summary>
    private void SortNearFirst(int start, int n)
    {
        for (int k = 0; k < n; k++)
        {
            _keys[k] = BitConverter.SingleToUInt32Bits(MathF.Max(0f, _items[start + k].DistanceSq));
            _order[k] = start + k;
        }
        _keys.AsSpan(0, n).Sort(_order.AsSpan(0, n));
        for (int k = 0; k < n; k++) _sorted[k] = _items[_order[k]];
        _sorted.AsSpan(0, n).CopyTo(_items.AsSpan(start, n));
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

    /// <summary>
    /// Draw order as one number: queue first; then, for blended items, far before near; for the others,
    /// material, mesh, sub-mesh and layer so that batches lie next to each other. Ids that overflow their
    /// bits only split batches (batching compares the objects themselves).
    /// </summary>
    private static long SortKey(in DrawItem d)
    {
        long queue = Math.Clamp(d.Material.RenderQueue, 0, 4095);
        if (queue >= 3000)
        {
            uint dist = BitConverter.SingleToUInt32Bits(MathF.Max(0f, d.DistanceSq));
            return queue << 51 | (long)(~dist & 0x7FFFFFFFu);
        }
        long mat = d.Material.Id & 0x3FFFF, mesh = d.Mesh.Id & 0xFFFFF, sub = Math.Min(d.SubMesh, 63), layer = d.Layer & 31;
        return queue << 51 | mat << 31 | mesh << 11 | sub << 5 | layer;
    }
}
