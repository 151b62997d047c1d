using System.Numerics;
using System.Text;

namespace Zeb.Engine.Data;

/// <summary>
/// Mesh geometry as it is stored in bundles: positions, optional normals, texture coordinates and
/// vertex colours, and one triangle list per sub-mesh.
/// </summary>
public sealed class MeshData
{
    public string Name { get; set; } = "";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uvs { get; set; }
    /// <summary>RGBA8 per vertex.</summary>
    public uint[]? Colors { get; set; }
    public List<int[]> SubMeshes { get; } = new();

    public int VertexCount => Positions.Length;

    /// <summary>The geometry of a built mesh, for storing it in a bundle.</summary>
    public static MeshData FromMesh(Rendering.Mesh mesh)
    {
        var d = new MeshData
        {
            Name = mesh.Name,
            Positions = mesh.Positions.ToArray(),
            Normals = mesh.Normals?.ToArray(),
            Uvs = mesh.Uvs?.ToArray(),
            Colors = mesh.Colors?.Select(c => (uint)(c.R8 | c.G8 << 8 | c.B8 << 16 | c.A8 << 24)).ToArray(),
        };
        for (int i = 0; i < mesh.SubMeshCount; i++) d.SubMeshes.Add(mesh.GetTriangles(i).ToArray());
        return d;
    }
}
