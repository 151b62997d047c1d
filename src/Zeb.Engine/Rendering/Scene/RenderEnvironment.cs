using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>
/// The look of the world around the objects: ambient light, linear fog and the sky. A scene that sets none
/// of these while it is built starts from the defaults; one that sets any keeps what it set.
/// </summary>
public sealed class RenderEnvironment
{
    private Color _ambient = new(0.35f, 0.37f, 0.42f);
    private bool _fog;
    private Color _fogColor = new(0.6f, 0.65f, 0.7f);
    private float _fogStart = 50f, _fogEnd = 300f;
    private Material? _sky;

    public Color AmbientColor { get => _ambient; set { _ambient = value; Touched = true; } }
    public bool Fog { get => _fog; set { _fog = value; Touched = true; } }
    public Color FogColor { get => _fogColor; set { _fogColor = value; Touched = true; } }
    public float FogStart { get => _fogStart; set { _fogStart = value; Touched = true; } }
    public float FogEnd { get => _fogEnd; set { _fogEnd = value; Touched = true; } }
    /// <summary>Material of the sky dome (shader <see cref="Shader.Sky"/>: "_Color" tints it, "_HorizonColor", "_ZenithColor" and "_GroundColor" shade it).</summary>
    public Material? Sky { get => _sky; set { _sky = value; Touched = true; } }

    /// <summary>Set by any change; cleared when a scene finishes loading.</summary>
    internal bool Touched { get; set; }

    /// <summary>Back to the defaults (a new scene starts from these).</summary>
    public void Reset()
    {
        var d = new RenderEnvironment();
        _ambient = d._ambient;
        _fog = d._fog;
        _fogColor = d._fogColor;
        _fogStart = d._fogStart;
        _fogEnd = d._fogEnd;
        _sky = null;
    }

    /// <summary>A sky material with a day gradient.</summary>
    public static Material CreateSkyMaterial()
    {
        var m = new Material(Shader.Sky, "Sky");
        m.SetColor("_HorizonColor", new Color(0.78f, 0.84f, 0.9f));
        m.SetColor("_ZenithColor", new Color(0.32f, 0.5f, 0.78f));
        m.SetColor("_GroundColor", new Color(0.36f, 0.36f, 0.36f));
        return m;
    }
}
