using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Content.Town;

/// <summary>
/// The light of a town scene at one time of day: sun, ambient, sky, fog, and how strongly the facade
/// windows and the street lamps glow (0 in daylight).
/// </summary>
public sealed record TownLook(Vector3 SunEuler, Color Sun, float SunIntensity, Color Ambient, Color Horizon, Color Zenith,
    Color Fog, float FogStart, float FogEnd, float Windows, float Lamps)
{
    public static readonly TownLook Day = new(new(45f, 110f, 0f), new(1f, 0.97f, 0.9f), 1.15f, new(0.42f, 0.45f, 0.52f),
        new(0.76f, 0.84f, 0.92f), new(0.3f, 0.5f, 0.82f), new(0.72f, 0.78f, 0.86f), 80f, 420f, 0f, 0f);

    public static readonly TownLook Dusk = new(new(8f, 250f, 0f), new(1f, 0.62f, 0.36f), 0.7f, new(0.26f, 0.24f, 0.3f),
        new(0.95f, 0.6f, 0.42f), new(0.22f, 0.26f, 0.45f), new(0.55f, 0.45f, 0.45f), 35f, 230f, 0.55f, 1f);

    public static readonly TownLook Night = new(new(35f, 210f, 0f), new(0.55f, 0.62f, 0.85f), 0.12f, new(0.07f, 0.08f, 0.12f),
        new(0.06f, 0.07f, 0.11f), new(0.01f, 0.015f, 0.04f), new(0.05f, 0.06f, 0.09f), 25f, 160f, 1f, 1f);

    /// <summary>The look named by a <c>--time</c> option ("day", "dusk", "night"); unknown or missing names give <paramref name="fallback"/>.</summary>
    public static TownLook For(string? time, TownLook fallback) => (time ?? "").ToLowerInvariant() switch
    {
        "day" => Day,
        "dusk" => Dusk,
        "night" => Night,
        _ => fallback,
    };

    public bool IsDark => Lamps > 0f;

    /// <summary>Sets the scene's sky, fog and ambient light and places the sun; returns the sun.</summary>
    public Light Apply(GameEngine engine)
    {
        var env = RenderWorld.Of(engine).Environment;
        env.AmbientColor = Ambient;
        env.Fog = true;
        env.FogColor = Fog;
        env.FogStart = FogStart;
        env.FogEnd = FogEnd;
        var sky = RenderEnvironment.CreateSkyMaterial();
        sky.SetColor("_HorizonColor", Horizon);
        sky.SetColor("_ZenithColor", Zenith);
        sky.SetColor("_GroundColor", Fog * 0.6f);
        env.Sky = sky;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = SunEuler;
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = Sun;
        light.Intensity = SunIntensity;
        light.Shadows = true;
        return light;
    }
}
