using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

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
