using System.Numerics;

namespace Zeb.Engine.Rendering;

/// <summary>
/// A shader with named values: colours ("_Color", "_EmissionColor"), floats ("_Intensity"), vectors
/// ("_Tiling": x, y repeat and z, w offset) and textures ("_BaseTex", "_EmissionTex"). Materials are
/// shared by every renderer that holds them; <see cref="Renderer.GetPrivateMaterial"/> gives one object
/// its own copy. Lit shaders add the emission colour (times the emission texture) scaled by "_Intensity"
/// and take "_Glossiness" (0..1) for highlights; blended shaders add instead of mixing when "_Additive" is 1.
/// </summary>
public sealed class Material
{
    public const string ColorName = "_Color";
    public const string BaseTexName = "_BaseTex";
    public const string EmissionColorName = "_EmissionColor";
    public const string EmissionTexName = "_EmissionTex";
    public const string IntensityName = "_Intensity";
    public const string TilingName = "_Tiling";

    private static int _nextId;
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Texture?> _textures = new();

    public Material(Shader shader, string name = "")
    {
        Shader = shader;
        Name = name;
        _colors[ColorName] = Color.White;
    }

    /// <summary>A copy of another material: same shader and values, its own identity.</summary>
    public Material(Material source) : this(source.Shader, source.Name + " (copy)") => CopyPropertiesFrom(source);

    public string Name { get; set; }
    /// <summary>Unique number, used to group draws of the same material.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public Shader Shader { get; set; }
    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Draw order override; the shader's queue when null.</summary>
    public int? RenderQueueOverride { get; set; }
    public int RenderQueue => RenderQueueOverride ?? Shader.RenderQueue;

    /// <summary>Draw both sides of each triangle (thin sheets: leaves, signs seen from behind).</summary>
    public bool DoubleSided { get; set; }

    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(BaseTexName);
        set => SetTexture(BaseTexName, value);
    }

    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : name == ColorName ? Color.White : Color.Black;
    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    /// <summary>A value never set reads as what the shaders draw with: 1 for "_Intensity", else 0.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : name == IntensityName ? 1f : 0f;
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : name == TilingName ? new Vector4(1, 1, 0, 0) : Vector4.Zero;

    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    internal Dictionary<string, Color> Colors => _colors;
    internal Dictionary<string, float> Floats => _floats;
    internal Dictionary<string, Vector4> Vectors => _vectors;

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>Takes every value of <paramref name="source"/> (keeping its own shader unless asked), dropping values it lacks.</summary>
    public void CopyPropertiesFrom(Material source, bool takeShader = false)
    {
        if (ReferenceEquals(source, this)) return;
        if (takeShader) Shader = source.Shader;
        Copy(source._colors, _colors);
        Copy(source._floats, _floats);
        Copy(source._vectors, _vectors);
        Copy(source._textures, _textures);
        DoubleSided = source.DoubleSided;
        RenderQueueOverride = source.RenderQueueOverride;
        Version++;
    }

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        to.Clear();
        foreach (var (k, v) in from) to[k] = v;
    }

    public override string ToString() => Name + " (" + Shader.Name + ")";
}
