using System.Numerics;

namespace Zeb.Engine.Rendering;

/// <summary>A shader by id. The built-in ones cover the game; names are compared without regard to case.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.OrdinalIgnoreCase);

    public static readonly Shader Lit = Add("Lit", ShaderKind.Lit, 2000);
    public static readonly Shader Unlit = Add("Unlit", ShaderKind.Unlit, 2000);
    /// <summary>Lit and blended by alpha (glass, windscreens), drawn after the opaque ones, far to near.</summary>
    public static readonly Shader Transparent = Add("Transparent", ShaderKind.Transparent, 3000);
    public static readonly Shader Sky = Add("Sky", ShaderKind.Sky, 1000);
    /// <summary>Unlit and blended by alpha: text and decals over surfaces.</summary>
    public static readonly Shader Text = Add("Text", ShaderKind.Unlit, 3050);
    public static readonly Shader Particles = Add("Particles", ShaderKind.Particles, 3100);
    public static readonly Shader Ui = Add("UI", ShaderKind.Ui, 4000);

    private Shader(string name, ShaderKind kind, int queue, string? fragment = null, string? surface = null)
    {
        Name = name;
        Kind = kind;
        RenderQueue = queue;
        FragmentSource = fragment;
        SurfaceSource = surface;
    }

    /// <summary>
    /// A shader with its own fragment program (GLSL 330) for effects the built-in ones lack, such as a
    /// windscreen with drops and wipers. It receives what the lit program receives: <c>fragWorld</c>,
    /// <c>fragNormal</c>, <c>fragUv</c>, <c>fragColor</c>; <c>texture0</c> ("_BaseTex"), <c>texture1</c>
    /// ("_EmissionTex"), <c>texture2</c> (the sun's shadow map); <c>_Color</c>, <c>viewPos</c>, <c>ambient</c>,
    /// the light arrays and the fog values; and every float, colour and vector of the material as a uniform of
    /// the same name (float, vec4, vec4) when the program declares it. It writes <c>finalColor</c>. A program that
    /// does not compile is logged and drawn with the built-in program of its kind.
    /// </summary>
    public static Shader Create(string name, ShaderKind kind, int renderQueue, string fragmentSource)
    {
        if (string.IsNullOrWhiteSpace(fragmentSource)) throw new ArgumentException("A shader needs a fragment program.", nameof(fragmentSource));
        var s = new Shader(name, kind, renderQueue, fragmentSource);
        lock (ByName) ByName[name] = s;
        return s;
    }

    /// <summary>
    /// A lit shader that keeps the built-in lighting, shadows and fog and changes only the lit colour:
    /// <paramref name="surfaceSource"/> (GLSL 330) defines
    /// <c>vec3 surface(vec3 lit, vec4 base, vec3 n, vec3 v)</c>, given the lit colour before fog, the
    /// surface colour, the normal and the direction to the eye, and returns the colour to fog. It may
    /// declare uniforms of the material's values by name, as <see cref="Create"/>'s programs do, and read
    /// the lit program's inputs (<c>fragWorld</c>, <c>fragUv</c>, <c>ambient</c>, <c>fogColor</c>, the light
    /// arrays). One that does not compile is logged and drawn lit.
    /// </summary>
    public static Shader CreateLit(string name, string surfaceSource, int renderQueue = 2000)
    {
        if (string.IsNullOrWhiteSpace(surfaceSource)) throw new ArgumentException("A lit shader needs a surface function.", nameof(surfaceSource));
        var s = new Shader(name, ShaderKind.Lit, renderQueue, surface: surfaceSource);
        lock (ByName) ByName[name] = s;
        return s;
    }

    /// <summary>The fragment program of a shader made by <see cref="Create"/>; null for the built-in ones.</summary>
    public string? FragmentSource { get; }

    /// <summary>The surface function of a shader made by <see cref="CreateLit"/>; null otherwise.</summary>
    public string? SurfaceSource { get; }

    public string Name { get; }
    public ShaderKind Kind { get; }
    /// <summary>Draw order: lower first; 3000 and above are blended and sorted far to near.</summary>
    public int RenderQueue { get; }
    public bool IsBlended => RenderQueue >= 3000;

    private static Shader Add(string name, ShaderKind kind, int queue)
    {
        var s = new Shader(name, kind, queue);
        lock (ByName) ByName[name] = s;
        return s;
    }

    public static Shader? Find(string name)
    {
        lock (ByName) return ByName.TryGetValue(name, out var s) ? s : null;
    }

    public override string ToString() => Name;
}
