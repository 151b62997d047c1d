/*
 * Converts MeshData to and from a compact binary form. Write validates the mesh before emitting
 * anything, then stores a header, the vertex streams that the flags announce, and the index lists.
 * Read consumes the same fields in the same order, so a change to one method must be mirrored in
 * the other. It compares declared counts with fixed limits and with the bytes remaining before
 * allocating arrays for them. Bad meshes given to Write raise ArgumentException, while the checks
 * in Read raise InvalidDataException.
 */
using System.Numerics;
using System.Text;

namespace Zeb.Engine.Data;

/// <summary>
/// The game's mesh file ("ZMSH", version 1, little-endian): a header, the name, then the vertex
/// streams and the sub-mesh index lists. Readers check every count against the data, so a damaged
/// file is a clear error, never a huge allocation or an index out of range later.
/// </summary>
public static class MeshFile
{
    public const string Extension = ".zmesh";
    private const uint Magic = 0x48534D5A; // "ZMSH"
    /// <summary>
    /// Read accepts just this number, so a changed layout needs a new one to keep old files from
    /// being misread.
    /// </summary>
    private const int Version = 1;
    public const int MaxVertices = 1 << 22;
    public const int MaxSubMeshes = 64;
    /// <summary>
    /// Bit values stored in the file's flags field; renumbering them would change the meaning of
    /// existing files.
    /// </summary>
    private const int HasNormals = 1, HasUvs = 2, HasColors = 4;

    public static byte[] Write(MeshData mesh)
    {
        Validate(mesh);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            // A null stream leaves its bit clear and writes nothing, and Read then leaves that
            // property null. An empty array still sets the bit.
            int flags = (mesh.Normals != null ? HasNormals : 0) | (mesh.Uvs != null ? HasUvs : 0) | (mesh.Colors != null ? HasColors : 0);
            w.Write(flags);
            w.Write(mesh.Name);
            w.Write(mesh.VertexCount);
            w.Write(mesh.SubMeshes.Count);
            foreach (var p in mesh.Positions) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
            if (mesh.Normals != null) foreach (var n in mesh.Normals) { w.Write(n.X); w.Write(n.Y); w.Write(n.Z); }
            if (mesh.Uvs != null) foreach (var uv in mesh.Uvs) { w.Write(uv.X); w.Write(uv.Y); }
            if (mesh.Colors != null) foreach (var c in mesh.Colors) w.Write(c);
            foreach (var sub in mesh.SubMeshes)
            {
                w.Write(sub.Length);
                foreach (int i in sub) w.Write(i);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Reads a mesh file; throws <see cref="InvalidDataException"/> for anything malformed.</summary>
    public static MeshData Read(ReadOnlySpan<byte> data)
    {
        using var ms = new MemoryStream(data.ToArray(), writable: false);
        using var r = new BinaryReader(ms, Encoding.UTF8);
        try
        {
            if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a mesh file");
            int version = r.ReadInt32();
            if (version != Version) throw new InvalidDataException("mesh file version " + version + " is not supported");
            int flags = r.ReadInt32();
            var mesh = new MeshData { Name = r.ReadString() };
            int vertices = r.ReadInt32();
            int subs = r.ReadInt32();
            // Both counts must be range-checked before they size anything, as a damaged header can
            // hold any int.
            if (vertices < 0 || vertices > MaxVertices) throw new InvalidDataException("vertex count " + vertices + " out of range");
            if (subs < 0 || subs > MaxSubMeshes) throw new InvalidDataException("sub-mesh count " + subs + " out of range");
            // Bytes per vertex are 12 for the position plus each flagged stream: 100 vertices with
            // normals and texture coordinates need 100 * (12 + 12 + 8) = 3200.
            long need = vertices * (12L + ((flags & HasNormals) != 0 ? 12 : 0) + ((flags & HasUvs) != 0 ? 8 : 0) + ((flags & HasColors) != 0 ? 4 : 0));
            if (ms.Length - ms.Position < need) throw new InvalidDataException("mesh file is truncated");
            mesh.Positions = new Vector3[vertices];
            for (int i = 0; i < vertices; i++) mesh.Positions[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            if ((flags & HasNormals) != 0)
            {
                mesh.Normals = new Vector3[vertices];
                for (int i = 0; i < vertices; i++) mesh.Normals[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            if ((flags & HasUvs) != 0)
            {
                mesh.Uvs = new Vector2[vertices];
                for (int i = 0; i < vertices; i++) mesh.Uvs[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            }
            if ((flags & HasColors) != 0)
            {
                mesh.Colors = new uint[vertices];
                for (int i = 0; i < vertices; i++) mesh.Colors[i] = r.ReadUInt32();
            }
            for (int s = 0; s < subs; s++)
            {
                int count = r.ReadInt32();
                // The long multiplication matters: a count of 1073741826 is divisible by 3, and
                // times 4 would wrap to 8 in int arithmetic and pass the length test.
                if (count < 0 || count % 3 != 0 || ms.Length - ms.Position < count * 4L)
                    throw new InvalidDataException("sub-mesh " + s + " has a bad index count");
                var idx = new int[count];
                for (int i = 0; i < count; i++)
                {
                    idx[i] = r.ReadInt32();
                    // The unsigned cast folds two tests into one, since a negative index becomes a
                    // huge number; with no vertices, every index fails.
                    if ((uint)idx[i] >= (uint)vertices) throw new InvalidDataException("sub-mesh " + s + " indexes past the vertices");
                }
                mesh.SubMeshes.Add(idx);
            }
            return mesh;
        }
        catch (EndOfStreamException)
        {
            // Reached when data ends inside the header or before a sub-mesh's count; callers then
            // see the same exception type as for the other checks.
            throw new InvalidDataException("mesh file is truncated");
        }
    }

    /// <summary>
    /// Applies the limits Read enforces, so a mesh that Read would refuse for its counts or indices
    /// fails while it is being written.
    /// </summary>
    private static void Validate(MeshData mesh)
    {
        int n = mesh.VertexCount;
        if (n > MaxVertices) throw new ArgumentException("too many vertices");
        if (mesh.SubMeshes.Count > MaxSubMeshes) throw new ArgumentException("too many sub-meshes");
        // The file stores one vertex count for all streams, so a stream of another length would
        // shift everything read after it.
        if ((mesh.Normals != null && mesh.Normals.Length != n) || (mesh.Uvs != null && mesh.Uvs.Length != n) || (mesh.Colors != null && mesh.Colors.Length != n))
            throw new ArgumentException("vertex streams differ in length");
        foreach (var sub in mesh.SubMeshes)
        {
            if (sub.Length % 3 != 0) throw new ArgumentException("a sub-mesh is not a triangle list");
            foreach (int i in sub)
                if ((uint)i >= (uint)n) throw new ArgumentException("a sub-mesh indexes past the vertices");
        }
    }
}
