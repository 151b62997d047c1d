using System.Numerics;

namespace Zeb.Engine.Rendering;

/// <summary>
/// Triangles with positions, normals, texture coordinates and optional vertex colours, split into
/// sub-meshes that each take one material. The front of a triangle (a, b, c) is the side
/// (b - a) x (c - a) points to: clockwise as seen from the front in the game's left-handed frame.
/// Arrays may be edited in place (deforming bodies, skid marks); call <see cref="MarkChanged"/> after.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;
    private Vector3[] _positions = Array.Empty<Vector3>();
    private readonly List<int[]> _subMeshes = new();

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }
    /// <summary>A unique number, used to group draws of the same mesh.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public Vector3[] Positions
    {
        get => _positions;
        set => _positions = value ?? Array.Empty<Vector3>();
    }
    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uvs { get; set; }
    public Color[]? Colors { get; set; }

    public int VertexCount => _positions.Length;
    public int SubMeshCount => _subMeshes.Count;
    public Bounds Bounds { get; set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; back-ends refresh their copy when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh changes often, so back-ends keep it in an updatable buffer.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>Vertices in use from the start of the arrays (for meshes filled up to a capacity, like skid marks).</summary>
    public int? ActiveVertexCount { get; set; }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh = 0)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)_positions.Length) throw new ArgumentOutOfRangeException(nameof(indices), "Index " + i + " has no vertex.");
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(Array.Empty<int>());
        _subMeshes[subMesh] = indices;
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length / 3;
            return n;
        }
    }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        int n = ActiveVertexCount ?? _positions.Length;
        if (n == 0)
        {
            Bounds = default;
            return;
        }
        var min = _positions[0];
        var max = min;
        for (int i = 1; i < n; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: area-weighted face normals summed at shared vertices.</summary>
    public void RecalculateNormals()
    {
        var normals = Normals is { Length: var len } && len == _positions.Length ? Normals : new Vector3[_positions.Length];
        Array.Clear(normals);
        foreach (var tris in _subMeshes)
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = _positions[tris[t]];
                var n = Vector3.Cross(_positions[tris[t + 1]] - a, _positions[tris[t + 2]] - a);
                normals[tris[t]] += n;
                normals[tris[t + 1]] += n;
                normals[tris[t + 2]] += n;
            }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
    }
}
