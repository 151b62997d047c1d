/*
 * Keeps a cache from engine meshes to the GPU buffers that draws use. Get uploads a mesh, updates
 * it in place or leaves it alone, depending on its version, and stamps the entry with the current
 * frame. EndFrame advances that frame count and now and then frees entries that have gone unused.
 * Upload, Make and Fill build the chunks, and Update reuses Fill with each chunk's stored vertex
 * list. The calls reach OpenGL, so they belong on the window's thread while the window is open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Zeb.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Zeb.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes: one or more chunks per sub-mesh, each with only the vertices it uses
/// (16-bit indices, so a sub-mesh of more than 65,535 vertices is split). Uploaded on first use and again
/// when the mesh's version moves; dynamic meshes with unchanged layout are updated in place.
/// </summary>
internal sealed class RaylibMeshes : IDisposable
{
    /// <summary>
    /// With 65,535 vertices the highest index is 65,534, which fits a ushort.
    /// </summary>
    private const int MaxChunkVertices = 65535;
    private const long EvictAfterFrames = 600;

    private sealed class Chunk
    {
        /// <summary>
        /// A struct holding buffer ids and native pointers; copies share the same buffers, so only
        /// one of them may be unloaded.
        /// </summary>
        public RlMesh Gpu;
        public int[] Source = Array.Empty<int>(); // chunk vertex -> mesh vertex
    }

    private sealed class Entry
    {
        public int Version;
        public int VertexCount;
        public Chunk[][] SubMeshes = Array.Empty<Chunk[]>();
        public RlMesh[][] Views = Array.Empty<RlMesh[]>(); // the GPU meshes of each sub-mesh, handed to draws
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity. An entry also keeps its mesh object alive until it is evicted.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = new();
    private float[] _scratch = new float[4096];
    private byte[] _scratchBytes = new byte[4096];
    private long _frame;

    /// <summary>
    /// The returned array belongs to the cache and goes stale when the mesh is uploaded again or
    /// evicted, so fetch it for each draw instead of storing it.
    /// </summary>
    public RlMesh[] Get(Mesh mesh, int subMesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            // One version behind, so the check below sees a change and fills the new entry.
            e = new Entry { Version = mesh.Version - 1 };
            _entries[mesh] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            if (mesh.IsDynamic && e.VertexCount == mesh.VertexCount && e.SubMeshes.Length == mesh.SubMeshCount && SameTriangles(e, mesh)) Update(e, mesh);
            else Upload(e, mesh);
            e.Version = mesh.Version;
        }
        return e.Views[subMesh];
    }

    /// <summary>
    /// Compares index counts per sub-mesh, not the indices themselves: chunks of 100 and 50
    /// triangles match 450 indices.
    /// </summary>
    private static bool SameTriangles(Entry e, Mesh mesh)
    {
        for (int s = 0; s < e.SubMeshes.Length; s++)
        {
            int n = 0;
            foreach (var c in e.SubMeshes[s]) n += c.Gpu.TriangleCount * 3;
            if (n != mesh.GetTriangles(s).Length) return false;
        }
        return true;
    }

    private unsafe void Upload(Entry e, Mesh mesh)
    {
        Free(e);
        e.VertexCount = mesh.VertexCount;
        e.SubMeshes = new Chunk[mesh.SubMeshCount][];
        var remap = new int[mesh.VertexCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            var chunks = new List<Chunk>();
            int t = 0;
            // Runs at least once, so a sub-mesh without triangles still gets one chunk and a view
            // array.
            do
            {
                // Each chunk numbers its vertices from 0, so the previous chunk's mapping must go.
                Array.Fill(remap, -1);
                var source = new List<int>();
                var indices = new List<ushort>();
                for (; t + 2 < tris.Length; t += 3)
                {
                    // New vertices are counted before any is added, so a triangle is never split
                    // between chunks. With 65,533 in use and 3 new ones the sum is 65,536, so the
                    // chunk closes and t still points at this triangle for the next one.
                    int fresh = 0;
                    for (int k = 0; k < 3; k++) if (remap[tris[t + k]] < 0) fresh++;
                    if (source.Count + fresh > MaxChunkVertices) break;
                    for (int k = 0; k < 3; k++)
                    {
                        // Mesh indices 10, 12, 11, 12, 13, 11 give source 10, 12, 11, 13 and chunk
                        // indices 0, 1, 2, 1, 3, 2.
                        int v = tris[t + k];
                        if (remap[v] < 0)
                        {
                            remap[v] = source.Count;
                            source.Add(v);
                        }
                        indices.Add((ushort)remap[v]);
                    }
                }
                chunks.Add(Make(mesh, source.ToArray(), indices.ToArray()));
            } while (t + 2 < tris.Length);
            e.SubMeshes[s] = chunks.ToArray();
        }
        // Built after all chunks are uploaded, because the struct copies must carry the buffer
        // ids.
        e.Views = new RlMesh[e.SubMeshes.Length][];
        for (int s = 0; s < e.SubMeshes.Length; s++)
        {
            e.Views[s] = new RlMesh[e.SubMeshes[s].Length];
            for (int i = 0; i < e.Views[s].Length; i++) e.Views[s][i] = e.SubMeshes[s][i].Gpu;
        }
    }

    /// <summary>
    /// The vertex arrays are temporary and freed here; their pointers are then nulled, or
    /// UnloadMesh would free them a second time. The indices come from Raylib's allocator because
    /// UnloadMesh releases them.
    /// </summary>
    private unsafe Chunk Make(Mesh mesh, int[] source, ushort[] indices)
    {
        int n = source.Length;
        var gpu = new RlMesh
        {
            VertexCount = n,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float))),
            Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float))),
            TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float))),
            Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4)),
            Indices = (ushort*)RL.MemAlloc((uint)(indices.Length * sizeof(ushort))), // kept: draws use it to pick indexed drawing, unload frees it
        };
        Fill(mesh, source, new Span<float>(gpu.Vertices, n * 3), new Span<float>(gpu.Normals, n * 3), new Span<float>(gpu.TexCoords, n * 2), new Span<byte>(gpu.Colors, n * 4));
        indices.CopyTo(new Span<ushort>(gpu.Indices, indices.Length));
        // Writes the buffer ids into gpu, so the chunk must be made from it afterwards.
        RL.UploadMesh(ref gpu, mesh.IsDynamic);
        // The GPU holds the data now; keep no CPU copy (dynamic updates come from the engine mesh).
        NativeMemory.Free(gpu.Vertices); gpu.Vertices = null;
        NativeMemory.Free(gpu.Normals); gpu.Normals = null;
        NativeMemory.Free(gpu.TexCoords); gpu.TexCoords = null;
        NativeMemory.Free(gpu.Colors); gpu.Colors = null;
        return new Chunk { Gpu = gpu, Source = source };
    }

    /// <summary>
    /// Writes vertices in source order, the order the chunk's indices refer to. Missing normals
    /// become straight up, missing UVs zero and missing colours white.
    /// </summary>
    private static void Fill(Mesh mesh, int[] source, Span<float> pos, Span<float> nrm, Span<float> uv, Span<byte> col)
    {
        var p = mesh.Positions;
        var nn = mesh.Normals;
        var uu = mesh.Uvs;
        var cc = mesh.Colors;
        for (int i = 0; i < source.Length; i++)
        {
            int v = source[i];
            var a = p[v];
            pos[i * 3] = a.X; pos[i * 3 + 1] = a.Y; pos[i * 3 + 2] = a.Z;
            var b = nn != null ? nn[v] : Vector3.UnitY;
            nrm[i * 3] = b.X; nrm[i * 3 + 1] = b.Y; nrm[i * 3 + 2] = b.Z;
            var c = uu != null ? uu[v] : Vector2.Zero;
            uv[i * 2] = c.X; uv[i * 2 + 1] = c.Y;
            var d = cc != null ? cc[v] : Color.White;
            col[i * 4] = d.R8; col[i * 4 + 1] = d.G8; col[i * 4 + 2] = d.B8; col[i * 4 + 3] = d.A8;
        }
    }

    /// <summary>Refreshes positions, normals, UVs and colours of a dynamic mesh whose triangles kept their layout.</summary>
    private unsafe void Update(Entry e, Mesh mesh)
    {
        foreach (var chunks in e.SubMeshes)
            foreach (var c in chunks)
            {
                int n = c.Source.Length;
                // Eight floats per vertex: 3 position, 3 normal, 2 UV. For 4 vertices, positions
                // take floats 0-11, normals 12-23 and UVs 24-31. The buffers only grow and are
                // shared by all meshes.
                if (_scratch.Length < n * 8) _scratch = new float[n * 8];
                if (_scratchBytes.Length < n * 4) _scratchBytes = new byte[n * 4];
                var pos = _scratch.AsSpan(0, n * 3);
                var nrm = _scratch.AsSpan(n * 3, n * 3);
                var uv = _scratch.AsSpan(n * 6, n * 2);
                var col = _scratchBytes.AsSpan(0, n * 4);
                Fill(mesh, c.Source, pos, nrm, uv, col);
                // The second argument is Raylib's buffer slot: 0 positions, 1 UVs, 2 normals, 3
                // colours. Sizes are in bytes, so 3 floats make 12 per vertex.
                fixed (float* pp = pos) RL.UpdateMeshBuffer(c.Gpu, 0, pp, n * 12, 0);
                fixed (float* pu = uv) RL.UpdateMeshBuffer(c.Gpu, 1, pu, n * 8, 0);
                fixed (float* pn = nrm) RL.UpdateMeshBuffer(c.Gpu, 2, pn, n * 12, 0);
                fixed (byte* pc = col) RL.UpdateMeshBuffer(c.Gpu, 3, pc, n * 4, 0);
            }
    }

    /// <summary>
    /// Leaves the entry empty, so freeing it again does nothing.
    /// </summary>
    private void Free(Entry e)
    {
        foreach (var chunks in e.SubMeshes)
            foreach (var c in chunks) RL.UnloadMesh(c.Gpu);
        e.SubMeshes = Array.Empty<Chunk[]>();
        e.Views = Array.Empty<RlMesh[]>();
    }

    public void EndFrame()
    {
        _frame++;
        // Checking only every 120 frames means an unused mesh goes 601 to 720 frames after its
        // last use. If it is drawn later, Get uploads it again.
        if (_frame % 120 != 0) return;
        foreach (var (m, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(m);
        // Removal waits for a second pass, so the dictionary isn't changed while it is being
        // walked.
        foreach (var m in _evict)
        {
            Free(_entries[m]);
            _entries.Remove(m);
        }
        _evict.Clear();
    }

    /// <summary>
    /// Must run before the window closes, as unloading needs its GL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }
}
