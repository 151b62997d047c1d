/*
 * Draws camera-facing particle quads through raylib's instanced mesh path, after the camera's
 * other batches. Draw gathers the emitters in view, sorts them far to near, builds one matrix per
 * particle in a shared array and hands it to Flush whenever it fills and once more at each
 * emitter's end. The GL objects are made on the first Draw that finds emitters, so a window must
 * exist by then. Sorting is by emitter only; particles inside one keep their stored order.
 */
using System.Numerics;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Particles;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using Loc = Raylib_cs.ShaderLocationIndex;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Zeb.Engine.Raylib;

/// <summary>
/// Draws the particle emitters a camera sees, one instanced call per emitter (per 4096 particles). Each
/// particle is a quad turned to the camera (or along its motion for streaks); its colour rides in the
/// spare last row of its instance matrix, so the instanced path needs no extra buffer.
/// </summary>
internal sealed unsafe class RaylibParticles : IDisposable
{
    private const int Chunk = 4096;

    /// <summary>
    /// GLSL indexes a matrix by column and then row, so m[0][3] to m[3][3] are the bottom row,
    /// which Draw fills with the colour. The row must go back to 0, 0, 0, 1 before the matrix is
    /// used, or the colour would distort the position.
    /// </summary>
    private const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec2 fragUv;
out vec4 fragColor;
void main()
{
    mat4 m = instanceTransform;
    fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    fragUv = vertexTexCoord;
    gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
}";

    /// <summary>
    /// For a round puff halfway to the edge, d is (0.5, 0), so a is 0.75 and then 0.5625 after
    /// squaring. Nearly invisible pixels are discarded.
    /// </summary>
    private const string Fragment = @"#version 330
in vec2 fragUv;
in vec4 fragColor;
uniform float streak;
uniform vec3 fogParams;
out vec4 finalColor;
void main()
{
    vec2 d = fragUv * 2.0 - 1.0;
    // Round puffs fade from the middle out; streaks fade across their width and at both tips.
    float a = streak > 0.5 ? (1.0 - d.x * d.x) * (1.0 - pow(abs(d.y), 4.0)) : clamp(1.0 - dot(d, d), 0.0, 1.0);
    a *= a;
    if (fragColor.a * a < 0.004) discard;
    finalColor = vec4(fragColor.rgb, fragColor.a * a);
}";

    private readonly Matrix4x4[] _instances = new Matrix4x4[Chunk];
    /// <summary>
    /// Parallel to _keys: entry i of both belongs to the same emitter, so they grow and sort
    /// together.
    /// </summary>
    private ParticleEmitter[] _order = new ParticleEmitter[16];
    private float[] _keys = new float[16];
    private Raylib_cs.Shader _shader;
    private Raylib_cs.Material _material;
    private Raylib_cs.Mesh _quad;
    private int _streakLoc;
    private bool _loaded;

    public int DrawCalls { get; private set; }

    private void Load()
    {
        _loaded = true;
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        // raylib's instanced draw reads the model-matrix slot as the attribute that receives the
        // per-instance matrices, so it must hold an attribute location, not a uniform's.
        _shader.Locs[(int)Loc.MatrixModel] = RL.GetShaderLocationAttrib(_shader, "instanceTransform");
        _streakLoc = RL.GetShaderLocation(_shader, "streak");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _quad = RL.GenMeshPlane(1f, 1f, 1, 1); // x-z plane; turned to face the camera per particle
    }

    /// <summary>Draws after the camera's own batches, with its matrices already set.</summary>
    public void Draw(Camera cam, in Frustum frustum)
    {
        DrawCalls = 0;
        var sys = cam.Engine.Services.TryGet<ParticleSystems>();
        if (sys == null || sys.Emitters.Count == 0) return;
        if (!_loaded) Load();
        var eye = cam.Transform.Position;
        var camUp = cam.Transform.Up;
        // Blended, so the emitters in view go far to near.
        int count = 0;
        foreach (var e in sys.Emitters.Items)
        {
            if (e.ParticleCount == 0 || !cam.Sees(e.GameObject.Layer)) continue;
            var bounds = e.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            if (count == _order.Length)
            {
                Array.Resize(ref _order, count * 2);
                Array.Resize(ref _keys, count * 2);
            }
            _order[count] = e;
            // Negated because the sort is ascending: squared distances 100 and 4 become -100 and
            // -4, which puts the farther emitter first.
            _keys[count++] = -Vector3.DistanceSquared(bounds.Center, eye);
        }
        if (count == 0) return;
        Array.Sort(_keys, _order, 0, count);
        Rlgl.DrawRenderBatchActive();
        // Particles still test against the depth already drawn but write none, so they cannot cut
        // holes in one another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int k = 0; k < count; k++)
        {
            var e = _order[k];
            // Clears the slot so the array does not keep a removed emitter alive.
            _order[k] = null!;
            float streak = e.Shape == ParticleShape.Streak ? 1f : 0f;
            RL.SetShaderValue(_shader, _streakLoc, &streak, UniformType.Float);
            Rlgl.SetBlendMode(e.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            int n = 0;
            foreach (ref readonly var p in e.Particles)
            {
                var pos = e.WorldPosition(p);
                float size = e.SizeAt(p);
                var toEye = eye - pos;
                // A particle practically at the eye has no usable direction to it, and normalizing
                // would give NaN.
                if (toEye.LengthSquared() < 1e-6f) continue;
                var normal = Vector3.Normalize(toEye);
                Vector3 up, right;
                float length = size;
                if (streak > 0f)
                {
                    var v = e.WorldVelocity(p);
                    float speed = v.Length();
                    up = speed > 1e-4f ? v / speed : Vector3.UnitY;
                    // A streak stretches with speed but is never shorter than its size: speed 10
                    // with StreakLength 0.05 and size 0.1 gives 0.5.
                    length = MathF.Max(size, speed * e.StreakLength);
                    right = Vector3.Cross(up, normal);
                    // The cross product vanishes when its two inputs are parallel, for instance
                    // when a streak flies straight at the eye, so a fixed axis stands in.
                    if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
                    right = Vector3.Normalize(right);
                }
                else
                {
                    right = Vector3.Cross(camUp, normal);
                    if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
                    right = Vector3.Normalize(right);
                    up = Vector3.Cross(normal, right);
                }
                normal = Vector3.Cross(right, up);
                var c = e.ColorAt(ParticleEmitter.Life(p));
                // The plane mesh spans x and z: x to the particle's right, z along its up, y out toward the eye.
                var m = new Matrix4x4(
                    right.X * size, right.Y * size, right.Z * size, 0f,
                    normal.X, normal.Y, normal.Z, 0f,
                    up.X * length, up.Y * length, up.Z * length, 0f,
                    pos.X, pos.Y, pos.Z, 1f);
                // System.Numerics keeps translation in the last row and raylib in the last column.
                // Transposing also frees the fourth row for the colour.
                m = Matrix4x4.Transpose(m);
                // The spare row carries the colour (see the vertex program).
                m.M41 = c.R; m.M42 = c.G; m.M43 = c.B; m.M44 = c.A;
                _instances[n++] = m;
                // An emitter of 10,000 particles goes out as 4096, 4096 and 1808, which is three
                // calls.
                if (n == Chunk) { Flush(n); n = 0; }
            }
            if (n > 0) Flush(n);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Flush(int n)
    {
        fixed (Matrix4x4* inst = _instances) RL.DrawMeshInstanced(_quad, _material, inst, n);
        DrawCalls++;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        // Makes a second Dispose do nothing.
        _loaded = false;
        RL.UnloadMesh(_quad);
        RL.UnloadShader(_shader);
    }
}
