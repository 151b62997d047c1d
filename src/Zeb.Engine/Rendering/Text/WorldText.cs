using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering.Text;

/// <summary>
/// Text drawn on quads in its object's x-y plane, readable from the -z side (a camera looking along +z
/// sees it the right way round), centred on the object by default. It keeps a <see cref="Renderer"/> on
/// its object filled with the glyph quads. Sizes are font pixels times <see cref="CharacterSize"/> metres,
/// so <see cref="PreferredWidth"/> matches what the layout measures. To put text on a sign texture, let a
/// camera that sees only this text render into a <see cref="RenderTexture"/>.
/// </summary>
public sealed class WorldText : Component
{
    private string _text = "";
    private float _fontSize = 32f;
    private float _characterSize = 0.01f;
    private Color _color = Color.White;
    private TextAlign _align = TextAlign.Center;
    private float _maxWidth = float.PositiveInfinity;
    private Font? _font;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private bool _dirty = true;
    private Renderer? _renderer;
    private Mesh? _mesh;
    private readonly List<Material> _materials = new();
    private readonly TextLayout _layout = new();

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _dirty = true;
            TextChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Text"/> changes.</summary>
    public event Action<WorldText>? TextChanged;

    public float FontSize { get => _fontSize; set { _fontSize = MathF.Max(1f, value); _dirty = true; } }
    /// <summary>Metres per font pixel.</summary>
    public float CharacterSize { get => _characterSize; set { _characterSize = value; _dirty = true; } }
    public Color Color { get => _color; set { _color = value; _dirty = true; } }
    public TextAlign Alignment { get => _align; set { _align = value; _dirty = true; } }
    /// <summary>Wrap width in metres; unlimited by default.</summary>
    public float MaxWidth { get => _maxWidth; set { _maxWidth = value; _dirty = true; } }
    public Font? Font { get => _font; set { _font = value; _dirty = true; } }
    /// <summary>Where the object sits in the text block: (0, 0) top left, (0.5, 0.5) centre, (1, 1) bottom right.</summary>
    public Vector2 Pivot { get => _pivot; set { _pivot = value; _dirty = true; } }

    private Font UsedFont => _font ?? Rendering.Text.Font.Default;

    /// <summary>Width in metres the whole text needs on one line per paragraph (before wrapping).</summary>
    public float PreferredWidth => TextLayout.Measure(UsedFont, _text, _fontSize).Width * _characterSize;

    public float PreferredHeight => TextLayout.Measure(UsedFont, _text, _fontSize, Wrap).Height * _characterSize;

    private float Wrap => float.IsFinite(_maxWidth) ? _maxWidth / _characterSize : float.PositiveInfinity;

    protected override void OnCreate()
    {
        _renderer = GetComponent<Renderer>() ?? AddComponent<Renderer>();
        _renderer.CastShadows = false;
        Rebuild();
    }

    protected override void OnLateFrame()
    {
        if (_dirty) Rebuild();
    }

    /// <summary>Lays the text out again now (it also happens by itself before drawing).</summary>
    public void Rebuild()
    {
        _dirty = false;
        if (_renderer == null) return;
        var font = UsedFont;
        _layout.Layout(font, _text, _fontSize, Wrap, _align);
        var atlas = font.GetAtlas((int)MathF.Round(_fontSize));
        float k = _fontSize / atlas.PixelSize;
        float cs = _characterSize;
        float boxW = float.IsFinite(Wrap) ? Wrap : _layout.Width;
        float ox = -boxW * _pivot.X, oy = -_layout.Height * _pivot.Y;
        // Count the quads per atlas page first, so the buffers are only ever grown, never remade:
        // a display that changes its text (a scrolling destination) then lays it out without allocating.
        int pages = 0, quads = 0;
        foreach (var g in _layout.Glyphs)
        {
            if (g.Codepoint is ' ' or '\t' or '\r') continue;
            var ag = atlas.Get(g.Codepoint);
            if (ag.Width == 0) continue;
            pages = Math.Max(pages, ag.Page + 1);
            quads++;
        }
        EnsureCapacity(quads, pages);
        var mesh = _mesh!;
        for (int p = 0; p < _counts.Length; p++) _counts[p] = 0;
        var normal = -Vector3.UnitZ;
        int q = 0;
        foreach (var g in _layout.Glyphs)
        {
            if (g.Codepoint is ' ' or '\t' or '\r') continue;
            var ag = atlas.Get(g.Codepoint);
            if (ag.Width == 0) continue;
            var tex = atlas.Page(ag.Page);
            float iw = 1f / tex.Width, ih = 1f / tex.Height;
            float x0 = (ox + g.X + ag.OffsetX * k) * cs, x1 = x0 + ag.Width * k * cs;
            float y0 = -(oy + g.Baseline + ag.OffsetY * k) * cs, y1 = y0 - ag.Height * k * cs;
            float u0 = ag.X * iw, u1 = (ag.X + ag.Width) * iw, v0 = ag.Y * ih, v1 = (ag.Y + ag.Height) * ih;
            int v = q * 4;
            _pos[v] = new Vector3(x0, y1, 0); _pos[v + 1] = new Vector3(x0, y0, 0); _pos[v + 2] = new Vector3(x1, y0, 0); _pos[v + 3] = new Vector3(x1, y1, 0);
            _nrm[v] = _nrm[v + 1] = _nrm[v + 2] = _nrm[v + 3] = normal;
            _uv[v] = new Vector2(u0, v1); _uv[v + 1] = new Vector2(u0, v0); _uv[v + 2] = new Vector2(u1, v0); _uv[v + 3] = new Vector2(u1, v1);
            // wound to face -z, as the quads always were
            var idx = _indices[ag.Page];
            int t = _counts[ag.Page];
            idx[t] = v; idx[t + 1] = v + 1; idx[t + 2] = v + 2;
            idx[t + 3] = v; idx[t + 4] = v + 2; idx[t + 5] = v + 3;
            _counts[ag.Page] = t + 6;
            q++;
        }
        for (int i = q * 4; i < _pos.Length; i++) _pos[i] = Vector3.Zero;
        for (int p = 0; p < _indices.Length; p++) Array.Clear(_indices[p], _counts[p], _indices[p].Length - _counts[p]); // unused: degenerate
        mesh.ActiveVertexCount = Math.Max(q * 4, 1);
        mesh.RecalculateBounds();
        mesh.MarkChanged();
        while (_materials.Count < pages) _materials.Add(new Material(Shader.Text, "Text"));
        for (int p = 0; p < pages; p++)
        {
            _materials[p].MainTexture = atlas.Page(p);
            _materials[p].Color = _color;
        }
        if (pages != _shownPages)
        {
            var mats = new Material?[Math.Max(1, pages)];
            for (int p = 0; p < pages; p++) mats[p] = _materials[p];
            _renderer.SharedMaterials = mats;
            _shownPages = pages;
        }
        _renderer.Mesh = pages == 0 ? null : mesh;
    }

    private Vector3[] _pos = [], _nrm = [];
    private Vector2[] _uv = [];
    private int[][] _indices = [];
    private int[] _counts = [];
    private int _shownPages = -1;

    /// <summary>Grows the glyph buffers (doubling) to hold <paramref name="quads"/> glyphs on <paramref name="pages"/> atlas pages.</summary>
    private void EnsureCapacity(int quads, int pages)
    {
        int cap = _pos.Length / 4;
        if (_mesh != null && quads <= cap && pages <= _indices.Length) return;
        cap = Math.Max(Math.Max(quads, cap * 2), 8);
        int pageCount = Math.Max(pages, Math.Max(_indices.Length, 1));
        _pos = new Vector3[cap * 4];
        _nrm = new Vector3[cap * 4];
        _uv = new Vector2[cap * 4];
        _indices = new int[pageCount][];
        for (int p = 0; p < pageCount; p++) _indices[p] = new int[cap * 6];
        _counts = new int[pageCount];
        _mesh = new Mesh("Text") { Positions = _pos, Normals = _nrm, Uvs = _uv, IsDynamic = true };
        for (int p = 0; p < pageCount; p++) _mesh.SetTriangles(_indices[p], p);
    }
}
