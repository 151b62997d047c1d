using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.VehiclePhysics;

/// <summary>One section of a tyre mark.</summary>
public struct MarkSection
{
    public Vector3 pos, normal;
    public Vector4 tangent;
    public Vector3 posl, posr;
    public float intensity;
    public int lastIndex;
}

/// <summary>
/// The tyre marks of a scene: a ring of <see cref="maxMarks"/> sections shared by every wheel, drawn as
/// one preallocated mesh of quads (one draw call) rebuilt late in a frame in which marks were added.
/// </summary>
public sealed class Skidmarks : Component
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    public int numMarks;
    public MarkSection[]? skidmarks;
    public bool updated;

    private Mesh? _mesh;
    private Vector3[] _pos = [], _nrm = [];
    private Vector2[] _uv = [];
    private Color[] _col = [];

    /// <summary>The mesh the marks are drawn with.</summary>
    public Mesh? Mesh => _mesh;

    /// <summary>The scene's shared skid-mark mesh, made on first use (again after its scene ended).</summary>
    public static Skidmarks ForScene(GameEngine engine)
    {
        var holder = engine.Services.GetOrAdd(() => new SceneMarks());
        if (holder.Current == null || holder.Current.IsDestroyed)
        {
            var go = new GameObject(engine, "Skidmarks");
            holder.Current = go.AddComponent<Skidmarks>();
        }
        return holder.Current;
    }

    private sealed class SceneMarks
    {
        public Skidmarks? Current;
    }

    protected override void OnCreate()
    {
        int verts = maxMarks * 4;
        _pos = new Vector3[verts];
        _nrm = new Vector3[verts];
        _uv = new Vector2[verts];
        _col = new Color[verts];
        var tris = new int[maxMarks * 6];
        for (int q = 0; q < maxMarks; q++)
        {
            int v = q * 4, t = q * 6;
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
            tris[t + 3] = v + 2; tris[t + 4] = v + 3; tris[t + 5] = v + 1;
            _uv[v] = new Vector2(0, 0); _uv[v + 1] = new Vector2(1, 0); _uv[v + 2] = new Vector2(0, 1); _uv[v + 3] = new Vector2(1, 1);
        }
        _mesh = new Mesh("skidmarks") { Positions = _pos, Normals = _nrm, Uvs = _uv, Colors = _col, IsDynamic = true };
        _mesh.SetTriangles(tris);
        var r = GetComponent<Renderer>() ?? AddComponent<Renderer>();
        r.Mesh = _mesh;
        r.CastShadows = false;
        r.SharedMaterial ??= new Material(Shader.Transparent, "skid marks") { Color = new Color(0.04f, 0.04f, 0.045f, 0.85f) };
    }

    /// <summary>Adds one section and returns its running number (the next call's <paramref name="lastIndex"/>); -1 starts a new mark.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        skidmarks ??= new MarkSection[maxMarks];
        int slot = numMarks % maxMarks;
        ref var s = ref skidmarks[slot];
        s.pos = pos + normal * groundOffset;
        s.normal = normal;
        s.intensity = 0.9f;
        s.lastIndex = lastIndex;
        if (lastIndex >= 0 && lastIndex > numMarks - maxMarks)
        {
            ref var prev = ref skidmarks[lastIndex % maxMarks];
            var across = Vector3.Cross(s.pos - prev.pos, normal);
            float len = across.Length();
            var x = len > 1e-6f ? across / len : Vector3.Zero;
            s.tangent = new Vector4(x, 1f);
            s.posl = s.pos + x * markWidth * 0.5f;
            s.posr = s.pos - x * markWidth * 0.5f;
            if (prev.lastIndex < 0)
            {
                prev.tangent = s.tangent;
                prev.posl = prev.pos + x * markWidth * 0.5f;
                prev.posr = prev.pos - x * markWidth * 0.5f;
            }
        }
        updated = true;
        return numMarks++;
    }

    protected override void OnLateFrame()
    {
        if (updated) Rebuild();
    }

    /// <summary>Writes a quad for every section joined to a predecessor still in the ring; the rest collapse to nothing.</summary>
    public void Rebuild()
    {
        updated = false;
        if (_mesh == null || skidmarks == null) return;
        for (int i = 0; i < maxMarks; i++)
        {
            ref var s = ref skidmarks[i];
            int v = i * 4;
            if (s.lastIndex < 0 || s.lastIndex <= numMarks - maxMarks || i >= numMarks)
            {
                _pos[v] = _pos[v + 1] = _pos[v + 2] = _pos[v + 3] = Vector3.Zero;
                continue;
            }
            ref var p = ref skidmarks[s.lastIndex % maxMarks];
            _pos[v] = p.posl; _pos[v + 1] = p.posr; _pos[v + 2] = s.posl; _pos[v + 3] = s.posr;
            _nrm[v] = _nrm[v + 1] = p.normal;
            _nrm[v + 2] = _nrm[v + 3] = s.normal;
            var c = new Color(1f, 1f, 1f, s.intensity);
            _col[v] = new Color(1f, 1f, 1f, p.intensity);
            _col[v + 1] = _col[v];
            _col[v + 2] = _col[v + 3] = c;
        }
        _mesh.MarkChanged();
        _mesh.RecalculateBounds();
    }

    /// <summary>How many quads the mesh draws now.</summary>
    public int QuadCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < maxMarks * 4; i += 4)
                if (_pos[i] != Vector3.Zero || _pos[i + 2] != Vector3.Zero) n++;
            return n;
        }
    }
}
