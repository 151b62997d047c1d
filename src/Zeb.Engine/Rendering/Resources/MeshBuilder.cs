using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>
/// Builds meshes from parts: boxes, bevelled boxes, cylinders and wheels, planes and grids, extrusions
/// along a path and quad strips, all merged into one mesh. Faces get flat or smooth normals as suits
/// the part and texture coordinates in metres times <see cref="UvScale"/>, so a texture tiles at the
/// same size on every part. Winding follows the face normals (see <see cref="Mesh"/>).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<List<int>> _tris = new() { new List<int>() };
    private int _sub;
    private bool _anyColor;

    /// <summary>Texture repeats per metre on the parts added next (1 = one texture per metre).</summary>
    public float UvScale { get; set; } = 1f;

    /// <summary>Vertex colour of the parts added next (white leaves the material's colour alone).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Transform applied to the parts added next (row-vector, like <see cref="Transform.LocalToWorld"/>).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _pos.Count;

    /// <summary>Parts added next go to this sub-mesh (one material each).</summary>
    public MeshBuilder SubMesh(int index)
    {
        while (_tris.Count <= index) _tris.Add(new List<int>());
        _sub = index;
        return this;
    }

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _pos.Add(Vector3.Transform(p, Matrix));
        var tn = Vector3.TransformNormal(n, Matrix);
        _nrm.Add(tn.LengthSquared() > 0f ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(uv);
        _col.Add(Color);
        if (Color != Color.White) _anyColor = true;
        return _pos.Count - 1;
    }

    /// <summary>A triangle whose front faces <paramref name="facing"/> (its winding is chosen to match).</summary>
    public void AddTriangle(int a, int b, int c, Vector3? facing = null)
    {
        var list = _tris[_sub];
        if (facing is { } f)
        {
            var n = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
            if (Vector3.Dot(n, Vector3.TransformNormal(f, Matrix)) < 0f) (b, c) = (c, b);
        }
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A flat quad p0-p1-p2-p3 (in order around it) facing <paramref name="normal"/>; UVs from corner values.</summary>
    public MeshBuilder Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        int a = AddVertex(p0, normal, uv0), b = AddVertex(p1, normal, uv1), c = AddVertex(p2, normal, uv2), d = AddVertex(p3, normal, uv3);
        AddTriangle(a, b, c, normal);
        AddTriangle(a, c, d, normal);
        return this;
    }

    /// <summary>A flat quad with UVs in metres along its two edges.</summary>
    public MeshBuilder Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        float w = Vector3.Distance(p0, p1) * UvScale, h = Vector3.Distance(p1, p2) * UvScale;
        return Quad(p0, p1, p2, p3, normal, new Vector2(0, h), new Vector2(w, h), new Vector2(w, 0), new Vector2(0, 0));
    }

    /// <summary>An axis-aligned box (turned by <see cref="Matrix"/>), one flat face per side.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * Component(h, (axis + 1) % 3);
                var v = Axis((axis + 2) % 3) * Component(h, (axis + 2) % 3);
                var c = center + n * Component(h, axis);
                // Faces read upright from outside: for side faces v is vertical where possible.
                if (axis != 1 && (axis + 1) % 3 == 1) (u, v) = (v, u);
                Quad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
        return this;
    }

    /// <summary>A box whose twelve edges are cut at 45 degrees by <paramref name="bevel"/> metres.</summary>
    public MeshBuilder BevelledBox(Vector3 center, Vector3 size, float bevel)
    {
        var h = size * 0.5f;
        bevel = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f);
        if (bevel <= 0f) return Box(center, size);
        var inner = h - new Vector3(bevel);
        // Faces, shrunk by the bevel.
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * Component(inner, (axis + 1) % 3);
                var v = Axis((axis + 2) % 3) * Component(inner, (axis + 2) % 3);
                var c = center + n * Component(h, axis);
                Quad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
        // Edge chamfers: for each pair of axes and each sign combination.
        for (int a = 0; a < 3; a++)
        {
            int b = (a + 1) % 3, along = (a + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
                for (int sb = -1; sb <= 1; sb += 2)
                {
                    var na = Axis(a) * sa;
                    var nb = Axis(b) * sb;
                    var l = Axis(along) * Component(inner, along);
                    var p1 = center + na * Component(h, a) + nb * Component(inner, b);
                    var p2 = center + na * Component(inner, a) + nb * Component(h, b);
                    var n = Vector3.Normalize(na + nb);
                    Quad(p1 - l, p1 + l, p2 + l, p2 - l, n);
                }
        }
        // Corner triangles.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    var n = Vector3.Normalize(s);
                    var px = center + s * new Vector3(h.X, inner.Y, inner.Z);
                    var py = center + s * new Vector3(inner.X, h.Y, inner.Z);
                    var pz = center + s * new Vector3(inner.X, inner.Y, h.Z);
                    AddTriangle(AddVertex(px, n, Vector2.Zero), AddVertex(py, n, new Vector2(1, 0)), AddVertex(pz, n, new Vector2(0, 1)), n);
                }
        return this;
    }

    /// <summary>
    /// A cylinder around <paramref name="axis"/> (unit, through <paramref name="center"/>): a smooth side with
    /// U around and V along, and flat caps when asked.
    /// </summary>
    public MeshBuilder Cylinder(Vector3 center, Vector3 axis, float radius, float length, int segments = 16, bool caps = true)
    {
        segments = Math.Max(3, segments);
        axis = Vector3.Normalize(axis);
        Basis(axis, out var t1, out var t2);
        var half = axis * (length * 0.5f);
        float circumference = MathF.Tau * radius * UvScale;
        int first = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float ang = MathF.Tau * i / segments;
            var dir = t1 * MathF.Cos(ang) + t2 * MathF.Sin(ang);
            float u = circumference * i / segments;
            AddVertex(center - half + dir * radius, dir, new Vector2(u, 0));
            AddVertex(center + half + dir * radius, dir, new Vector2(u, length * UvScale));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i * 2, b = a + 1, c = a + 3, d = a + 2;
            var outward = (t1 * MathF.Cos(MathF.Tau * (i + 0.5f) / segments) + t2 * MathF.Sin(MathF.Tau * (i + 0.5f) / segments));
            AddTriangle(a, b, c, outward);
            AddTriangle(a, c, d, outward);
        }
        if (caps)
        {
            Disc(center + half, axis, radius, segments, 0f);
            Disc(center - half, -axis, radius, segments, 0f);
        }
        return this;
    }

    /// <summary>A flat disc (or ring from <paramref name="innerRadius"/>) facing <paramref name="normal"/>.</summary>
    public MeshBuilder Disc(Vector3 center, Vector3 normal, float radius, int segments = 16, float innerRadius = 0f)
    {
        segments = Math.Max(3, segments);
        normal = Vector3.Normalize(normal);
        Basis(normal, out var t1, out var t2);
        if (innerRadius <= 0f)
        {
            int c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
            int first = VertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float ang = MathF.Tau * i / segments;
                float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
                AddVertex(center + (t1 * cs + t2 * sn) * radius, normal, new Vector2(0.5f + cs * 0.5f, 0.5f + sn * 0.5f));
            }
            for (int i = 0; i < segments; i++) AddTriangle(c, first + i, first + i + 1, normal);
            return this;
        }
        int start = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float ang = MathF.Tau * i / segments;
            var dir = t1 * MathF.Cos(ang) + t2 * MathF.Sin(ang);
            float k = innerRadius / radius;
            AddVertex(center + dir * radius, normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Y * 0.5f));
            AddVertex(center + dir * innerRadius, normal, new Vector2(0.5f + dir.X * 0.5f * k, 0.5f + dir.Y * 0.5f * k));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = start + i * 2;
            AddTriangle(a, a + 1, a + 3, normal);
            AddTriangle(a, a + 3, a + 2, normal);
        }
        return this;
    }

    /// <summary>
    /// A wheel turning about x, centred at <paramref name="center"/>: the tyre tread and sidewalls go to
    /// sub-mesh <paramref name="tyreSubMesh"/>, the recessed rims to <paramref name="rimSubMesh"/>.
    /// </summary>
    public MeshBuilder Wheel(Vector3 center, float radius, float width, int segments = 20, int tyreSubMesh = 0, int rimSubMesh = 1)
    {
        float rim = radius * 0.62f;
        float inset = width * 0.12f;
        int keep = _sub;
        SubMesh(tyreSubMesh);
        Cylinder(center, Vector3.UnitX, radius, width, segments, caps: false);
        Disc(center + Vector3.UnitX * (width * 0.5f), Vector3.UnitX, radius, segments, rim);
        Disc(center - Vector3.UnitX * (width * 0.5f), -Vector3.UnitX, radius, segments, rim);
        SubMesh(rimSubMesh);
        Cylinder(center, Vector3.UnitX, rim, width, segments, caps: false);
        Disc(center + Vector3.UnitX * (width * 0.5f - inset), Vector3.UnitX, rim, segments, 0f);
        Disc(center - Vector3.UnitX * (width * 0.5f - inset), -Vector3.UnitX, rim, segments, 0f);
        _sub = keep;
        return this;
    }

    /// <summary>A horizontal plane facing up, <paramref name="cellsX"/> by <paramref name="cellsZ"/> cells.</summary>
    public MeshBuilder Grid(Vector3 center, float sizeX, float sizeZ, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        int first = VertexCount;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float fx = x / (float)cellsX - 0.5f, fz = z / (float)cellsZ - 0.5f;
                var p = center + new Vector3(fx * sizeX, 0f, fz * sizeZ);
                AddVertex(p, Vector3.UnitY, new Vector2((fx + 0.5f) * sizeX * UvScale, (fz + 0.5f) * sizeZ * UvScale));
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = first + z * row + x;
                AddTriangle(a, a + row, a + row + 1, Vector3.UnitY);
                AddTriangle(a, a + row + 1, a + 1, Vector3.UnitY);
            }
        return this;
    }

    public MeshBuilder Plane(Vector3 center, float sizeX, float sizeZ) => Grid(center, sizeX, sizeZ);

    /// <summary>
    /// A strip of quads between matching points of two edges (a road, a marking, a skid trail). Normals
    /// face <paramref name="up"/> side; U runs across (0..width in metres) and V along the distance travelled.
    /// </summary>
    public MeshBuilder QuadStrip(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, Vector3 up)
    {
        if (left.Count != right.Count) throw new ArgumentException("Both edges of a strip need the same number of points.");
        if (left.Count < 2) return this;
        int first = VertexCount;
        float v = 0f;
        for (int i = 0; i < left.Count; i++)
        {
            if (i > 0) v += Vector3.Distance((left[i] + right[i]) * 0.5f, (left[i - 1] + right[i - 1]) * 0.5f) * UvScale;
            float w = Vector3.Distance(left[i], right[i]) * UvScale;
            AddVertex(left[i], up, new Vector2(0f, v));
            AddVertex(right[i], up, new Vector2(w, v));
        }
        for (int i = 0; i + 1 < left.Count; i++)
        {
            int a = first + i * 2;
            AddTriangle(a, a + 2, a + 3, up);
            AddTriangle(a, a + 3, a + 1, up);
        }
        return this;
    }

    /// <summary>
    /// Sweeps a 2D profile (x across to the right of the path, y up) along a path. Consecutive profile
    /// points make faces with their own normals; the profile should run clockwise seen along the path
    /// so the faces look outward. U runs along the profile, V along the path, both in metres.
    /// </summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path, bool closedProfile = false)
    {
        if (profile.Count < 2 || path.Count < 2) return this;
        int segs = closedProfile ? profile.Count : profile.Count - 1;
        float v = 0f;
        var rights = new Vector3[path.Count];
        var ups = new Vector3[path.Count];
        for (int i = 0; i < path.Count; i++)
        {
            var fwd = i == 0 ? path[1] - path[0] : i == path.Count - 1 ? path[i] - path[i - 1] : path[i + 1] - path[i - 1];
            fwd = fwd.LengthSquared() > 0f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var right = Vector3.Cross(Vector3.UnitY, fwd); // left-handed: up x forward = right
            if (right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
            right = Vector3.Normalize(right);
            rights[i] = right;
            ups[i] = Vector3.Cross(fwd, right);
        }
        var vs = new float[path.Count];
        for (int i = 1; i < path.Count; i++) vs[i] = v += Vector3.Distance(path[i], path[i - 1]) * UvScale;
        for (int s = 0; s < segs; s++)
        {
            var pa = profile[s];
            var pb = profile[(s + 1) % profile.Count];
            float u0 = 0f, u1 = Vector2.Distance(pa, pb) * UvScale;
            var edge = pb - pa;
            var n2 = new Vector2(-edge.Y, edge.X); // outward for a clockwise profile (x right, y up)
            int first = VertexCount;
            for (int i = 0; i < path.Count; i++)
            {
                var n = Vector3.Normalize(rights[i] * n2.X + ups[i] * n2.Y);
                AddVertex(path[i] + rights[i] * pa.X + ups[i] * pa.Y, n, new Vector2(u0, vs[i]));
                AddVertex(path[i] + rights[i] * pb.X + ups[i] * pb.Y, n, new Vector2(u1, vs[i]));
            }
            for (int i = 0; i + 1 < path.Count; i++)
            {
                int a = first + i * 2;
                var n = Vector3.Normalize(rights[i] * n2.X + ups[i] * n2.Y);
                AddTriangle(a, a + 1, a + 3, n);
                AddTriangle(a, a + 3, a + 2, n);
            }
        }
        return this;
    }

    /// <summary>Adds every triangle of another mesh, carried by <paramref name="transform"/>, keeping its sub-meshes.</summary>
    public MeshBuilder Merge(Mesh mesh, Matrix4x4 transform, int subMeshOffset = 0)
    {
        var keepM = Matrix;
        var keepC = Color;
        Matrix = transform * keepM;
        int baseIndex = VertexCount;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Color = col != null ? col[i] : keepC;
            AddVertex(mesh.Positions[i], n != null ? n[i] : Vector3.UnitY, uv != null ? uv[i] : Vector2.Zero);
        }
        int keepSub = _sub;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            SubMesh(s + subMeshOffset);
            var tris = mesh.GetTriangles(s);
            var list = _tris[_sub];
            // A mirroring transform flips every triangle; keep fronts outward.
            bool flip = transform.GetDeterminant() < 0f;
            for (int t = 0; t < tris.Length; t += 3)
            {
                list.Add(baseIndex + tris[t]);
                list.Add(baseIndex + tris[flip ? t + 2 : t + 1]);
                list.Add(baseIndex + tris[flip ? t + 1 : t + 2]);
            }
        }
        _sub = keepSub;
        Matrix = keepM;
        Color = keepC;
        return this;
    }

    public Mesh ToMesh(string name = "")
    {
        var mesh = new Mesh(name)
        {
            Positions = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            Uvs = _uv.ToArray(),
            Colors = _anyColor ? _col.ToArray() : null,
        };
        for (int s = 0; s < _tris.Count; s++) mesh.SetTriangles(_tris[s].ToArray(), s);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A box mesh of one sub-mesh (a convenience for blocks and placeholders of a size).</summary>
    public static Mesh CreateBox(Vector3 size, float uvScale = 1f) => new MeshBuilder { UvScale = uvScale }.Box(Vector3.Zero, size).ToMesh("Box");

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static void Basis(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        t1 = Vector3.Normalize(Vector3.Cross(helper, n));
        t2 = Vector3.Cross(n, t1);
    }
}
