using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light along its object's forward axis (directional, spot) or from its position (point, spot).
/// Only the renderers on layers in <see cref="CullingMask"/> receive it.
/// </summary>
public sealed class Light : Component, IRegistered
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Distance at which point and spot lights fade to nothing.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    public int CullingMask { get; set; } = -1;
    /// <summary>Whether a directional light casts shadows (when the quality level allows them).</summary>
    public bool Shadows { get; set; }

    public Vector3 Direction => Transform.Forward;

    public bool Lights(int layer) => (CullingMask & (1 << layer)) != 0;

    int IRegistered.RegistrySlot { get; set; } = -1;

    protected override void OnEnable() => RenderWorld.Of(Engine).Lights.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine).Lights.Remove(this);
}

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

/// <summary>One quality level: how far cameras draw and which expensive features run.</summary>
public sealed record QualityLevel(string Name, float DrawDistance, bool Mirrors, bool Shadows, int MaxLights);

/// <summary>The quality levels (0 = low, 1 = high) and the current one.</summary>
public sealed class QualitySettings
{
    public static readonly QualityLevel Low = new("Low", 150f, Mirrors: false, Shadows: false, MaxLights: 4);
    public static readonly QualityLevel High = new("High", 2000f, Mirrors: true, Shadows: true, MaxLights: 8);

    private readonly QualityLevel[] _levels = { Low, High };
    private int _index = 1;

    public IReadOnlyList<QualityLevel> Levels => _levels;
    public int LevelIndex => _index;
    public QualityLevel Current => _levels[_index];

    /// <summary>Raised after the level changes, with whether expensive changes should be applied now.</summary>
    public event Action<QualityLevel, bool>? Changed;

    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, _levels.Length - 1);
        if (index == _index) return;
        _index = index;
        Changed?.Invoke(Current, applyExpensiveChanges);
    }
}
