using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.OpenWorld;

/// <summary>One key of the day's climate ring (or a weather climate): sun, fog, ambient, sky tint and camera range.</summary>
public sealed class IWClimateData
{
    public string name = "";
    /// <summary>Time of day of the key, 0 to 1.</summary>
    public float time;
    public float SunIntensity;
    public Color SunColor = Color.White;
    public Vector3 SunAngle = new(50f, -30f, 0f);
    public Color FogColor = Color.White;
    public float FogStart, FogEnd;
    public Color AmbientColor = Color.Gray;
    public Color SkyColor = Color.White;
    public float CameraFarClip = 1000f;
    private IWClimateData? _next, _prev;

    public IWClimateData? Next { get => _next; set => _next = value; }
    public IWClimateData? Prev { get => _prev; set => _prev = value; }

    /// <summary>Copies every value but the ring links.</summary>
    public void Set(IWClimateData cd)
    {
        name = cd.name;
        time = cd.time;
        SunIntensity = cd.SunIntensity;
        SunColor = cd.SunColor;
        SunAngle = cd.SunAngle;
        FogColor = cd.FogColor;
        FogStart = cd.FogStart;
        FogEnd = cd.FogEnd;
        AmbientColor = cd.AmbientColor;
        SkyColor = cd.SkyColor;
        CameraFarClip = cd.CameraFarClip;
    }

    /// <summary>Writes the blend of <paramref name="a"/> and <paramref name="b"/> at <paramref name="t"/> (clamped) into this record.</summary>
    public void Lerp(IWClimateData a, IWClimateData b, float t)
    {
        t = Mathx.Clamp01(t);
        SunIntensity = Mathx.Lerp(a.SunIntensity, b.SunIntensity, t);
        SunColor = Color.Lerp(a.SunColor, b.SunColor, t);
        FogColor = Color.Lerp(a.FogColor, b.FogColor, t);
        FogStart = Mathx.Lerp(a.FogStart, b.FogStart, t);
        FogEnd = Mathx.Lerp(a.FogEnd, b.FogEnd, t);
        AmbientColor = Color.Lerp(a.AmbientColor, b.AmbientColor, t);
        SkyColor = Color.Lerp(a.SkyColor, b.SkyColor, t);
        CameraFarClip = Mathx.Lerp(a.CameraFarClip, b.CameraFarClip, t);
        var q = Quaternion.Slerp(Mathx.Euler(a.SunAngle), Mathx.Euler(b.SunAngle), t);
        var e = Mathx.ToEuler(q);
        SunAngle = new Vector3(Positive(e.X), Positive(e.Y), Positive(e.Z));
    }

    private static float Positive(float deg) => deg < 0f ? deg + 360f : deg;

    public override string ToString() => "[IWClimateData: " + name + "]";
}
