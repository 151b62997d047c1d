/*
 * Assembles the GLSL text of the lit, unlit, depth-only and sky programs from shared string
 * pieces. Both lit forms join LitHead and LitMain, and LitHead starts with FogAndUniforms, which
 * the unlit program shares. The stages meet by name: VertexCommon writes fragWorld, fragNormal,
 * fragUv and fragColor and the fragment pieces read them, so a rename must be made on both sides.
 */
namespace Zeb.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the renderer's programs. Positions, normals and lights are in the game's own
/// (left-handed) world frame; only the view matrix the renderer hands in mirrors z for OpenGL.
/// </summary>
internal static class RaylibShaders
{
    /// <summary>
    /// The GLSL below writes this number out as 8, in the light arrays and in LitMain's loop, so a
    /// change must be repeated there.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// Has no version line, because Vertex must put that first. With INSTANCED, mvp multiplies the
    /// world position, so it must hold view and projection only; otherwise it must include the
    /// model matrix. For normals, an axis scaled by 2 has squared length 4, giving 2 / 4 = 0.5 as
    /// the inverse transpose would.
    /// </summary>
    private const string VertexCommon = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
in mat4 instanceTransform;
#else
uniform mat4 matModel;
#endif
uniform mat4 mvp;
uniform vec4 _Tiling;
out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragUv;
out vec4 fragColor;
void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
#else
    mat4 model = matModel;
#endif
    vec4 wp = model * vec4(vertexPosition, 1.0);
    fragWorld = wp.xyz;
    // Rotation times scale (no shear): the inverse transpose is the same matrix with each axis divided
    // by its squared length, which spares an inverse per vertex.
    mat3 m3 = mat3(model);
    vec3 k = vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]));
    fragNormal = m3 * (vertexNormal / max(k, vec3(1e-8)));
    fragUv = vertexTexCoord * _Tiling.xy + _Tiling.zw;
    fragColor = vertexColor;
#ifdef INSTANCED
    gl_Position = mvp * wp;
#else
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}";

    public static string Vertex(bool instanced) => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + VertexCommon;

    /// <summary>
    /// Fog keeps the share f of the surface colour: with start 10 and end 50, a point 40 away keeps
    /// (50 - 40) / 40 = 0.25. The 0.001 floor avoids dividing by zero when start equals end.
    /// </summary>
    private const string FogAndUniforms = @"
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform vec4 _Color;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec3 fogParams; // start, end, on
out vec4 finalColor;
vec3 applyFog(vec3 c)
{
    if (fogParams.z < 0.5) return c;
    float d = length(viewPos - fragWorld);
    float f = clamp((fogParams.y - d) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
    return mix(fogColor.rgb, c, f);
}";

    public const string LitFragment = "#version 330\n" + LitHead + LitMain;

    /// <summary>The lit program with a surface function spliced in before its main.</summary>
    public static string LitWithSurface(string surface) => "#version 330\n#define SURFACE_HOOK\n" + LitHead + "\n" + surface + "\n" + LitMain;

    /// <summary>
    /// sunShadow averages nine depth comparisons, so three blocked taps give 6 / 9. Points outside
    /// the map count as lit. The bias grows from 0.0006 head-on to 0.0025 at grazing light, to keep
    /// surfaces from shadowing themselves.
    /// </summary>
    private const string LitHead = FogAndUniforms + @"
uniform vec4 _EmissionColor;
uniform float _Intensity;
uniform float _Glossiness;
uniform float useEmissionTex;
uniform vec3 ambient;
uniform sampler2D texture2; // the sun's shadow map (depth)
uniform mat4 shadowViewProj;
uniform float shadowOn;
uniform int lightCount;
uniform int lightMask;
uniform vec4 lightPos[8];
uniform vec4 lightDir[8];
uniform vec4 lightColor[8];
float sunShadow(vec3 n, vec3 l)
{
    vec4 sc = shadowViewProj * vec4(fragWorld, 1.0);
    vec3 p = sc.xyz / sc.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float bias = max(0.0025 * (1.0 - dot(n, l)), 0.0006);
    vec2 texel = 1.0 / vec2(textureSize(texture2, 0));
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += (p.z - bias > texture(texture2, p.xy + vec2(x, y) * texel).r) ? 0.0 : 1.0;
    return lit / 9.0;
}";

    /// <summary>
    /// lightPos.w picks the kind of light: below 0.5 directional, up to 1.5 point, above that spot.
    /// At half the range in lightColor.w, k is 0.5 and the light falls to 0.25. A spot with
    /// lightDir.w at 0.8 fades in between cosines 0.8 and 0.85. Only slot 0 is shadowed, so the sun
    /// belongs there. A spliced-in surface must accept (vec3, vec4, vec3, vec3) and return a vec3;
    /// it runs before fog.
    /// </summary>
    private const string LitMain = @"
void main()
{
    vec4 base = texture(texture0, fragUv) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    // Two-sided materials show back faces too: light them from their own side.
    if (!gl_FrontFacing) n = -n;
    vec3 v = normalize(viewPos - fragWorld);
    vec3 diffuse = ambient;
    vec3 specular = vec3(0.0);
    for (int i = 0; i < 8; i++)
    {
        if (i >= lightCount) break;
        if (((lightMask >> i) & 1) == 0) continue;
        vec3 l;
        float att = 1.0;
        if (lightPos[i].w < 0.5) l = -lightDir[i].xyz;
        else
        {
            vec3 d = lightPos[i].xyz - fragWorld;
            float dist = length(d);
            l = d / max(dist, 0.0001);
            float k = clamp(1.0 - dist / lightColor[i].w, 0.0, 1.0);
            att = k * k;
            if (lightPos[i].w > 1.5)
            {
                float c = dot(-l, lightDir[i].xyz);
                att *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.25), c);
            }
        }
        float ndl = max(dot(n, l), 0.0);
        if (i == 0 && shadowOn > 0.5 && ndl > 0.0) att *= sunShadow(n, l);
        diffuse += lightColor[i].rgb * ndl * att;
        vec3 h = normalize(l + v);
        specular += lightColor[i].rgb * pow(max(dot(n, h), 0.0), 8.0 + 120.0 * _Glossiness) * _Glossiness * att * step(0.0001, ndl);
    }
    vec3 emission = _EmissionColor.rgb * _Intensity;
    if (useEmissionTex > 0.5 && _Intensity > 0.0) emission *= texture(texture1, fragUv).rgb; // dark windows by day need no fetch
    vec3 c = base.rgb * diffuse + specular + emission;
#ifdef SURFACE_HOOK
    c = surface(c, base, n, v);
#endif
    finalColor = vec4(applyFog(c), base.a);
}";

    public const string UnlitFragment = "#version 330\n" + FogAndUniforms + @"
void main()
{
    vec4 base = texture(texture0, fragUv) * _Color * fragColor;
    finalColor = vec4(applyFog(base.rgb), base.a);
}";

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthFragment = @"#version 330
in vec2 fragUv;
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }";

    /// <summary>
    /// The untransformed position becomes the view direction, so the mesh must surround its own
    /// origin.
    /// </summary>
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out vec3 dir;
void main()
{
    dir = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    // on the far plane (just inside it): drawn after the opaque batches, it fills what they left
    gl_Position.z = gl_Position.w * 0.99999;
}";

    /// <summary>
    /// Both branches give the horizon colour at d.y = 0, so no seam shows; downward, the ground
    /// colour is full from d.y = -1/6. sunDir points the way the light travels, hence the minus
    /// sign. Power 900 draws the disc and power 12 the wide glow.
    /// </summary>
    public const string SkyFragment = @"#version 330
in vec3 dir;
uniform vec4 _Color;
uniform vec4 _HorizonColor;
uniform vec4 _ZenithColor;
uniform vec4 _GroundColor;
uniform vec3 sunDir;
uniform vec4 sunColor;
out vec4 finalColor;
void main()
{
    vec3 d = normalize(dir);
    vec3 c;
    if (d.y >= 0.0) c = mix(_HorizonColor.rgb, _ZenithColor.rgb, pow(d.y, 0.55));
    else c = mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-d.y * 6.0, 0.0, 1.0));
    float s = max(dot(d, -sunDir), 0.0);
    c += sunColor.rgb * (pow(s, 900.0) * 4.0 + pow(s, 12.0) * 0.25);
    finalColor = vec4(c * _Color.rgb, 1.0);
}";
}
