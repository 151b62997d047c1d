using Zeb.Engine.Rendering;

namespace Zeb.Content.Vehicles;

/// <summary>
/// The two looks of the vehicles' paint and glass. By day both mirror the sky, faintly head on and
/// strongly at grazing angles, as lacquer and glass do. At night the sky is dark, so what shows is the
/// glass of a lit cabin: each glass material glows by its "_WindowGlow" (buses bright, cars a dash glow),
/// dimmer where the pane is seen edge on; a paint glows only on the side windows of its window band, which
/// its "_EmissionTex" marks (the paint's own emission stays off).
/// </summary>
public static class VehicleShaders
{
    public const string WindowGlowName = "_WindowGlow";

    private const string Common = @"
uniform float _WindowGlow;
vec3 skyIn(vec3 n, vec3 v, out float edge)
{
    edge = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 4.0);
    vec3 r = reflect(-v, n);
    // the horizon takes the fog's colour, the sky above the ambient light's
    vec3 sky = mix(fogColor.rgb, ambient * 1.8, clamp(r.y * 1.5, 0.0, 1.0));
    return sky * (0.05 + 0.6 * edge) * (0.25 + _Glossiness);
}";

    public const string DaySurface = Common + @"
vec3 surface(vec3 lit, vec4 base, vec3 n, vec3 v)
{
    float edge;
    return lit + skyIn(n, v, edge);
}";

    public const string NightSurface = Common + @"
vec3 surface(vec3 lit, vec4 base, vec3 n, vec3 v)
{
    float edge;
    vec3 sky = skyIn(n, v, edge);
    // the panes: the paint's window mask where it has one (white everywhere on glass that has none)
    float pane = texture(texture1, fragUv).r;
    vec3 cabin = vec3(1.0, 0.9, 0.72) * _WindowGlow * pane * (1.0 - 0.7 * edge);
    return lit + sky + cabin;
}";

    /// <summary>The day look.</summary>
    public static readonly Shader Day = Shader.CreateLit("Vehicle day", DaySurface);

    /// <summary>The night look, with lit windows.</summary>
    public static readonly Shader Night = Shader.CreateLit("Vehicle night", NightSurface);

    /// <summary>The look for the time of day.</summary>
    public static Shader For(bool night) => night ? Night : Day;
}
