/*
 * Draws each frame through raylib and raw GL calls. Render makes the shadow map first, then each
 * camera's view, then the overlay, and last ends the frame and frees released targets;
 * RenderCamera draws a single camera outside that sequence. For each batch a Program is chosen,
 * given its per-camera values once per pass, then its material values, and drawn by DrawRun. GL
 * state is shared by these steps, so each flushes raylib's pending batch before changing it and
 * restores what later steps rely on. A live GL context is needed throughout.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using RlTarget = Raylib_cs.RenderTexture2D;
using Loc = Raylib_cs.ShaderLocationIndex;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Zeb.Engine.Raylib;

/// <summary>
/// The forward renderer over raylib: cameras in depth order into the window or render textures, opaque
/// batches near first (instanced when repeated), the sky behind them, blended items far to near, then the 2D overlay. The game's
/// frame is left-handed and OpenGL's right-handed: the view transform mirrors z and the front-face winding
/// is flipped to match, here and nowhere else.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IEngineSystem, IDisposable
{
    /// <summary>
    /// Multiplied onto a view matrix, it sends a point 5 units ahead from z = 5 to z = -5, the side
    /// that GlProjection and GlOrtho expect to be in front.
    /// </summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// A compiled shader with its own material and cached uniform locations. A location is -1 when
    /// the shader lacks that uniform, and the Set helpers then do nothing, so one class serves lit,
    /// unlit, sky and depth programs. A negative LightCount also tells Prepare and ApplyMaterial to
    /// skip the lighting values.
    /// </summary>
    private sealed class Program
    {
        public RlShader Shader;
        public RlMaterial Material;
        public int Color, Emission, Intensity, Glossiness, Tiling, UseEmissionTex, ViewPos, Ambient, FogColor, FogParams;
        public int LightCount, LightMask, LightPos, LightDir, LightColor;
        public int Horizon, Zenith, Ground, SunDir, SunColor;
        public int ShadowOn, ShadowViewProj;
        /// <summary>
        /// The camera pass whose values the shader holds. Passes count from 1, so -1 forces the
        /// first Prepare to run.
        /// </summary>
        public long PreparedFor = -1;
        /// <summary>Uniform locations by material value name (custom programs), -1 when the program lacks one.</summary>
        public Dictionary<string, int>? Named;
        /// <summary>The named uniforms the program declares, with whether each is a float (else a vec4).</summary>
        public readonly List<(string Name, int Location, bool IsFloat)> Declared = new();
    }

    /// <summary>
    /// Keyed by object identity, not equality. A shader that failed to compile maps to a built-in
    /// pair, recognisable by its null Named; those programs are shared and must not be unloaded
    /// through this table.
    /// </summary>
    private readonly Dictionary<Shader, (Program Plain, Program Instanced)> _custom = new(ReferenceEqualityComparer.Instance);

    private readonly RaylibTextures _textures = new();
    private readonly RaylibMeshes _meshes = new();
    private readonly RaylibParticles _particles = new();
    private readonly RenderView _view = new();
    private readonly TextLayout _layout = new();
    private readonly Dictionary<RenderTexture, RlTarget> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for EndFrame, so that _targets is not changed while it is being walked.
    /// </summary>
    private readonly List<RenderTexture> _releasedTargets = new();
    /// <summary>
    /// DrawRun fills this from index 0 and does not split a batch, so an instanced batch must fit
    /// in it.
    /// </summary>
    private readonly Matrix4x4[] _instances = new Matrix4x4[RenderWorld.MaxInstancesPerCall];
    private readonly Vector4[] _lightPos = new Vector4[RaylibShaders.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[RaylibShaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[RaylibShaders.MaxLights];
    private Program? _lit, _litInstanced, _unlit, _unlitInstanced, _sky, _depth, _depthInstanced;
    private int _shadowSize;
    private readonly RenderView _shadowView = new();
    private uint _shadowFbo, _shadowDepth, _shadowColor;
    /// <summary>
    /// True only once this frame's depth map is complete. DrawBatches and ApplyMaterial read it to
    /// decide whether to sample the map or to use a white texture with shadows off.
    /// </summary>
    private bool _shadowActive;
    private Matrix4x4 _shadowViewProj;
    private Mesh? _skyMesh;
    private RenderWorld? _world;
    private Image? _lastCapture;
    private bool _captureNext;
    private long _cameraPass;
    private int _calls;

    /// <summary>
    /// Going through Target means that looking up a render texture's id creates and clears it if no
    /// camera has drawn into it yet.
    /// </summary>
    public RaylibRenderer() => _textures.RenderTargetId = rt => Target(rt).Texture.Id;

    public int Order => 1000;
    public int DrawCalls { get; private set; }
    /// <summary>Whether the window (and its GL context) exists; false when the display refused it.</summary>
    public bool WindowReady => RL.IsWindowReady();
    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();
    public DrawList2D Overlay { get; } = new();

    /// <summary>Asks for the next frame to be read back before it is shown.</summary>
    public void RequestCapture() => _captureNext = true;

    /// <summary>
    /// Gives the image of the latest requested capture while there is one, and otherwise reads the
    /// screen at once.
    /// </summary>
    public Image CaptureFrame() => _lastCapture ?? CaptureScreen();

    /// <summary>
    /// The order matters: lit draws sample the shadow map, so it comes before the cameras, and the
    /// overlay needs the pixel projection that RestoreScreen2D sets after them. The overlay list
    /// lives across frames and is cleared here once drawn, or its quads would pile up.
    /// </summary>
    public void Render(GameEngine engine)
    {
        var world = _world ??= RenderWorld.Of(engine);
        EnsurePrograms();
        _calls = 0;
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        DrawShadowMap(world);
        foreach (var cam in world.CamerasInOrder()) DrawCamera(world, cam);
        RestoreScreen2D();
        ScreenText.AddAll(world, Overlay, _layout, ScreenWidth, ScreenHeight);
        _calls += RaylibOverlay.Draw(Overlay, _textures);
        Overlay.Clear();
        DrawCalls = _calls;
        if (_captureNext)
        {
            // The read-back sees only what has reached GL, so the batch is flushed first, and it
            // happens before EndDrawing because the back buffer's content is not dependable after
            // the swap.
            Rlgl.DrawRenderBatchActive();
            _lastCapture = CaptureScreen();
            _captureNext = false;
        }
        RL.EndDrawing();
        world.FinishFrame();
        EndFrame();
    }

    /// <summary>
    /// Begins and ends no frame and draws no shadow map, so lit surfaces use whatever shadow state
    /// the last Render left. The 2D state is restored for whatever is drawn next.
    /// </summary>
    public void RenderCamera(Camera camera)
    {
        var world = _world ??= RenderWorld.Of(camera.Engine);
        EnsurePrograms();
        DrawCamera(world, camera);
        RestoreScreen2D();
    }

    public Image ReadPixels(RenderTexture texture)
    {
        var result = new Image(texture.Width, texture.Height);
        ReadPixels(texture, result);
        return result;
    }

    /// <summary>
    /// Copies four bytes per pixel, so a 64 by 32 target fills 8192 bytes of the caller's image.
    /// raylib owns the intermediate image and colour array, and the nested finally blocks free both
    /// even if the copy throws.
    /// </summary>
    public void ReadPixels(RenderTexture texture, Image into)
    {
        NullRenderBackend.CheckSize(texture, into);
        var target = Target(texture);
        ApplyPendingClear(texture, target);
        var img = RL.LoadImageFromTexture(target.Texture);
        try
        {
            var colors = RL.LoadImageColors(img);
            try
            {
                // targets are drawn with y flipped, so rows already come top first
                new ReadOnlySpan<byte>(colors, img.Width * img.Height * 4).CopyTo(into.Pixels);
            }
            finally { RL.UnloadImageColors(colors); }
        }
        finally { RL.UnloadImage(img); }
    }

    // ---- cameras ----

    private void DrawCamera(RenderWorld world, Camera cam)
    {
        var rt = cam.TargetTexture;
        // Asking Target for a released texture could create a native target for it again, so the
        // camera is skipped.
        if (rt is { IsReleased: true }) return;
        int screenW = RL.GetRenderWidth(), screenH = RL.GetRenderHeight();
        world.BuildView(cam, screenW, screenH, _view);
        // Makes the PreparedFor of every program stale, so each is given this camera's values on
        // its next use.
        _cameraPass++;
        bool toTexture = rt != null;
        int fullW = rt?.Width ?? screenW, fullH = rt?.Height ?? screenH;
        if (toTexture)
        {
            // Must come before the framebuffer is bound: Target may clear the texture, and that
            // ends with the window's framebuffer bound again.
            var target = Target(rt!);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(target.Id);
            rt!.PendingClear = null;
        }
        var vp = cam.Viewport;
        // For a window 600 pixels high, a camera at vp.Y 0 with height 300 gets y = 600 - 0 - 300
        // = 300, the upper half in OpenGL's terms. A texture target would get y = 0.
        int x = (int)MathF.Round(vp.X * fullW), w = _view.Width, h = _view.Height;
        // Viewports run from the top left; OpenGL's from the bottom left, except in targets drawn upside down.
        int y = toTexture ? (int)MathF.Round(vp.Y * fullH) : fullH - (int)MathF.Round(vp.Y * fullH) - h;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        // A GL clear ignores the viewport but obeys the scissor. Without it, a camera covering
        // part of the window would wipe what the others drew.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var cc = cam.ClearColor;
        // DepthOnly keeps the colours of earlier cameras but lets this one draw over them. Flags
        // not listed here clear nothing.
        switch (cam.ClearFlags)
        {
            case CameraClear.Sky:
            case CameraClear.SolidColor:
                Rlgl.ClearColor(cc.R8, cc.G8, cc.B8, cc.A8);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.DepthOnly:
                GlNative.Clear(GlNative.GL_DEPTH_BUFFER_BIT);
                break;
        }
        Rlgl.DisableScissorTest();

        var proj = GlProjection(cam, _view.Aspect, _view.FarClip);
        if (toTexture) proj *= Matrix4x4.CreateScale(1f, -1f, 1f); // rows top first, like every engine image
        var view = _view.View * MirrorZ;
        // The matrices here are built for row vectors, while raylib's layout keeps translation in
        // the last column, hence the transposes wherever one is handed over.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Mirroring z (and flipping y for targets) turns the winding seen on screen; front faces follow it.
        GlNative.FrontFace(toTexture ? GlNative.GL_CCW : GlNative.GL_CW);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        // Without a sky material in the environment, a Sky camera simply shows its clear colour.
        DrawBatches(world, cam, cam.ClearFlags == CameraClear.Sky ? world.Environment.Sky : null);
        // Particles blend and write no depth, so they must follow the opaque surfaces that may
        // hide them and the sky behind them.
        _particles.Draw(cam, _view.Frustum);
        _calls += _particles.DrawCalls;

        // Flushes while this camera's matrices and winding still apply, then restores the
        // defaults. The depth mask matters for the next camera too, since a depth clear has no
        // effect while depth writes are off.
        Rlgl.DrawRenderBatchActive();
        GlNative.FrontFace(GlNative.GL_CCW);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        if (toTexture) Rlgl.DisableFramebuffer();
    }

    /// <summary>Draws the sun's shadow casters into the depth map used by every lit draw this frame.</summary>
    private void DrawShadowMap(RenderWorld world)
    {
        // Cleared first, so that each early return below leaves the frame drawn without shadows.
        _shadowActive = false;
        var sun = world.ShadowLight();
        var main = world.MainCamera;
        if (sun == null || main == null) return;
        // A changed map size drops the old target. The next line then makes a new one, since
        // _shadowFbo is 0 again.
        if (_shadowFbo != 0 && _shadowSize != world.ShadowMapSize) ReleaseShadowTarget();
        if (_shadowFbo == 0 && !CreateShadowTarget(world.ShadowMapSize)) return;
        var (view, proj, far) = world.ShadowVolume(sun, main, _shadowSize);
        world.BuildShadowView(main, view, proj, far, _shadowSize, _shadowView);
        var glView = view * MirrorZ;
        // Takes only the x and y scales from the engine's projection; depth is rebuilt for
        // OpenGL's -1 to 1 range, with near at 0.5.
        var glProj = GlOrtho(proj.M11, proj.M22, 0.5f, far);
        // Kept in row-vector order for Prepare, which transposes it and hands it to lit programs
        // so they can find a point's place in the map.
        _shadowViewProj = glView * glProj;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(glProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(glView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling(); // both sides cast: open meshes and planes shade too
        var items = _shadowView.Items;
        bool instancing = world.Instancing;
        // Materials play no part here: batches are drawn with the depth programs alone, so
        // per-material uniforms and textures are never set.
        foreach (var batch in _shadowView.Batches)
        {
            ref readonly var first = ref items[batch.Start];
            bool many = instancing && batch.Count > 1;
            var p = many ? _depthInstanced! : _depth!;
            DrawRun(items, batch, _meshes.Get(first.Mesh, first.SubMesh), p.Material, many);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        _shadowActive = true;
    }

    /// <summary>
    /// Records the size even before success, because the viewport and shadow volume are computed
    /// from _shadowSize. On failure _shadowFbo returns to 0, so the caller goes without shadows
    /// this time and a later frame tries again.
    /// </summary>
    private bool CreateShadowTarget(int size)
    {
        _shadowSize = size;
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_shadowFbo);
        _shadowColor = Rlgl.LoadTexture(null, size, size, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowColor, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (ok) return true;
        Log.Warning("The shadow map target could not be made; drawing without shadows.");
        Rlgl.UnloadFramebuffer(_shadowFbo);
        _shadowFbo = 0;
        return false;
    }

    /// <summary>Frees the shadow map (before one of another size is made).</summary>
    private void ReleaseShadowTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadFramebuffer(_shadowFbo); // also frees its attached textures
        // Zero means that there is no target, which DrawShadowMap and Dispose both test.
        _shadowFbo = 0;
    }

    /// <summary>OpenGL orthographic projection (row-vector) from the engine's x and y scales.</summary>
    private static Matrix4x4 GlOrtho(float sx, float sy, float near, float far)
    {
        // Depth maps linearly. With near 0.5 and far 100.5, M33 is -0.02 and M43 is -1.01, so z =
        // -0.5 gives -1 and z = -100.5 gives 1. Near and far must differ.
        var m = new Matrix4x4 { M11 = sx, M22 = sy, M33 = -2f / (far - near), M43 = -(far + near) / (far - near), M44 = 1f };
        return m;
    }

    /// <summary>
    /// Builds a row-vector projection for a view that looks down negative z, with depth from -1 at
    /// near to 1 at far. Aspect must be above zero and far must differ from near, since both are
    /// divided by.
    /// </summary>
    private static Matrix4x4 GlProjection(Camera cam, float aspect, float far)
    {
        float near = cam.NearClip;
        var m = new Matrix4x4();
        if (cam.Projection == CameraProjection.Orthographic)
        {
            // This is half the visible height: a point at y = size lands on 1, the top edge.
            float size = cam.OrthographicSize;
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = -2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
            return m;
        }
        // A field of view of 90 degrees gives f = 1 / tan(45°) = 1. The clamp keeps the angle off
        // 0, where the tangent is zero, and off 180, where it grows without bound.
        float f = 1f / MathF.Tan(Mathx.Deg2Rad * Math.Clamp(cam.FieldOfView, 0.01f, 179f) * 0.5f);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        // Puts -z into w, so the divide shrinks things with distance. With near 1 and far 101, z =
        // -101 gives 101 / 101 = 1.
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>Draws one batch's items with a material: one instanced call per mesh chunk, or one call per item.</summary>
    private unsafe void DrawRun(ReadOnlySpan<DrawItem> items, DrawBatch batch, RlMesh[] chunks, RlMaterial material, bool instanced)
    {
        // Ten items of a mesh with two chunks cost 2 calls instanced and 20 otherwise. The
        // material must belong to the matching program variant, because the two read their world
        // matrix from different places.
        if (instanced)
        {
            for (int i = 0; i < batch.Count; i++) _instances[i] = Matrix4x4.Transpose(items[batch.Start + i].World);
            fixed (Matrix4x4* inst = _instances)
                foreach (var chunk in chunks) RL.DrawMeshInstanced(chunk, material, inst, batch.Count);
            _calls += chunks.Length;
            return;
        }
        for (int i = 0; i < batch.Count; i++)
        {
            var world = Matrix4x4.Transpose(items[batch.Start + i].World);
            foreach (var chunk in chunks) RL.DrawMesh(chunk, material, world);
            _calls += chunks.Length;
        }
    }

    private void DrawSky(RenderWorld world, Material sky, Camera cam)
    {
        var p = _sky!;
        _skyMesh ??= SkyDome();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        // The dome is tested against depth but writes none, so blended surfaces drawn afterwards
        // are not hidden by it. Culling is off because the camera sits inside.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SetVec4(p.Shader, p.Color, sky.GetColor(Material.ColorName));
        SetVec4(p.Shader, p.Horizon, sky.GetColor("_HorizonColor"));
        SetVec4(p.Shader, p.Zenith, sky.GetColor("_ZenithColor"));
        SetVec4(p.Shader, p.Ground, sky.GetColor("_GroundColor"));
        // The first directional light in the view acts as the sun, with its intensity capped at 1.
        // With no such light the sun is black and adds no colour of its own.
        Vector3 sunDir = -Vector3.UnitY;
        Color sunColor = Color.Black;
        foreach (var l in _view.Lights)
            if (l.Type == LightType.Directional)
            {
                sunDir = l.Direction;
                sunColor = l.Color * MathF.Min(1f, l.Intensity);
                break;
            }
        SetVec3(p.Shader, p.SunDir, sunDir);
        SetVec4(p.Shader, p.SunColor, sunColor);
        // Keeps the dome between the clip planes: far 200 gives 100, far 2000 gives the cap of
        // 500, and four times the near distance is the floor. It is centred on the camera, so
        // moving never brings it closer.
        float radius = MathF.Max(cam.NearClip * 4f, MathF.Min(_view.FarClip * 0.5f, 500f));
        var world4 = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cam.Transform.Position);
        foreach (var chunk in _meshes.Get(_skyMesh, 0)) RL.DrawMesh(chunk, p.Material, Matrix4x4.Transpose(world4));
        _calls++;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static Mesh SkyDome() => Sphere(24, 12);

    private static Mesh Sphere(int segments, int rings)
    {
        var b = new MeshBuilder();
        // Each ring stores one vertex more than it has segments, the last repeating the first's
        // position, so the index arithmetic needs no wrap-around. 24 segments and 12 rings make 13
        // * 25 = 325 vertices.
        var pts = new int[(rings + 1) * (segments + 1)];
        for (int r = 0; r <= rings; r++)
        {
            // Runs from 0 at the top pole to pi at the bottom one. The negated position passed as
            // the normal points inwards, towards the viewer.
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                pts[r * (segments + 1) + s] = b.AddVertex(p, -p, Vector2.Zero);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // The four corners of one grid cell, a and bb on the upper ring and c and d on the
                // lower, are split into two triangles along a to d. At the poles one of the two
                // has no area.
                int a = pts[r * (segments + 1) + s], c = pts[(r + 1) * (segments + 1) + s];
                int bb = pts[r * (segments + 1) + s + 1], d = pts[(r + 1) * (segments + 1) + s + 1];
                b.AddTriangle(a, c, d);
                b.AddTriangle(a, d, bb);
            }
        var m = b.ToMesh("Sky dome");
        return m;
    }

    /// <summary>
    /// Draws the view's batches; the sky goes between the opaque and the blended ones, on the far plane,
    /// so it shades only the pixels nothing opaque covered and glass and smoke still blend over it.
    /// </summary>
    private void DrawBatches(RenderWorld world, Camera cam, Material? sky)
    {
        // Relies on the view listing opaque batches before blended ones, since the sky is drawn
        // when the first blended batch turns up. Program, material, light mask and shadow choice
        // are taken from a batch's first item and hold for all of it.
        var items = _view.Items;
        var env = world.Environment;
        bool instancing = world.Instancing;
        foreach (var batch in _view.Batches)
        {
            ref readonly var first = ref items[batch.Start];
            var mat = first.Material;
            bool blended = mat.Shader.IsBlended;
            if (blended && sky != null)
            {
                DrawSky(world, sky, cam);
                // Null marks the sky as drawn, so neither a later blended batch nor the check
                // after the loop repeats it.
                sky = null;
            }
            bool many = instancing && batch.Count > 1;
            var p = ProgramFor(mat.Shader, many);
            // Prepare returns at once if this program was already used in this pass; the material
            // values are set for every batch, because programs are shared between materials.
            Prepare(p, env, cam);
            ApplyMaterial(p, mat);
            if (p.Named != null) ApplyNamed(p, mat);
            SetInt(p.Shader, p.LightMask, _view.LightMask(first.Layer));
            // The shadow map belongs to the sun at light slot 0, the brightest directional light.
            bool shadowed = _shadowActive && first.Renderer.ReceiveShadows && _view.Lights.Length > 0 && _view.Lights[0].Shadows;
            SetFloat(p.Shader, p.ShadowOn, shadowed ? 1f : 0f);
            Rlgl.DrawRenderBatchActive();
            if (blended)
            {
                Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(mat.GetFloat("_Additive") > 0.5f ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            }
            else Rlgl.EnableDepthMask();
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
            DrawRun(items, batch, _meshes.Get(first.Mesh, first.SubMesh), p.Material, many);
            if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        // Reached with a sky only when the view held no blended batch.
        if (sky != null) DrawSky(world, sky, cam);
        // A blended batch leaves depth writes off, and code after this expects them on.
        Rlgl.EnableDepthMask();
    }

    private Program ProgramFor(Shader shader, bool instanced)
    {
        // A full fragment source wins over a surface source, which is wrapped into the lit shader.
        // With neither, the built-in program for the shader's kind is used.
        var fragment = shader.FragmentSource ?? (shader.SurfaceSource is { } surface ? RaylibShaders.LitWithSurface(surface) : null);
        if (fragment == null) return ProgramFor(shader.Kind, instanced);
        if (!_custom.TryGetValue(shader, out var pair))
        {
            // Both variants are compiled at first use and must both succeed, so a shader never
            // looks different when its batch becomes instanced. The result is cached even on
            // failure, which keeps the compile and the error message from recurring on each draw.
            var plain = TryLoad(RaylibShaders.Vertex(false), fragment, false);
            var inst = plain == null ? null : TryLoad(RaylibShaders.Vertex(true), fragment, true);
            if (plain == null || inst == null)
            {
                if (plain != null) RL.UnloadShader(plain.Shader);
                Log.Error("Shader '" + shader.Name + "' does not compile; drawing it as " + shader.Kind + ".");
                pair = (ProgramFor(shader.Kind, false), ProgramFor(shader.Kind, true));
            }
            else
            {
                // An empty table, not null, marks the program as a custom one: DrawBatches then
                // applies named values and Dispose unloads it.
                plain.Named = new Dictionary<string, int>();
                inst.Named = new Dictionary<string, int>();
                pair = (plain, inst);
            }
            _custom[shader] = pair;
        }
        return instanced ? pair.Instanced : pair.Plain;
    }

    /// <summary>Sets every material value a custom program declares, by name.</summary>
    private static void ApplyNamed(Program p, Material m)
    {
        var named = p.Named!;
        // Uniforms keep their last value per program: one material's drops must not show on another
        // that never set them, so whatever this material lacks reads as the material's default.
        foreach (var (name, loc, isFloat) in p.Declared)
        {
            if (m.HasProperty(name)) continue;
            if (isFloat) SetFloat(p.Shader, loc, m.GetFloat(name));
            else SetVec4(p.Shader, loc, m.GetVector(name));
        }
        foreach (var (name, v) in m.Floats) SetFloat(p.Shader, Location(p, named, name, true), v);
        foreach (var (name, c) in m.Colors) SetVec4(p.Shader, Location(p, named, name, false), c);
        foreach (var (name, v) in m.Vectors) SetVec4(p.Shader, Location(p, named, name, false), v);
    }

    /// <summary>
    /// Looks a name up in the program once and remembers the answer, including -1 for a missing
    /// uniform. A name enters Declared only on that first lookup, so it is listed once, with the
    /// type it was first asked for.
    /// </summary>
    private static int Location(Program p, Dictionary<string, int> named, string name, bool isFloat)
    {
        if (!named.TryGetValue(name, out int loc))
        {
            loc = RL.GetShaderLocation(p.Shader, name);
            named[name] = loc;
            if (loc >= 0) p.Declared.Add((name, loc, isFloat));
        }
        return loc;
    }

    private Program ProgramFor(ShaderKind kind, bool instanced) => kind switch
    {
        ShaderKind.Lit or ShaderKind.Transparent => instanced ? _litInstanced! : _lit!,
        _ => instanced ? _unlitInstanced! : _unlit!,
    };

    /// <summary>Per-camera values of a program, set once per camera pass.</summary>
    private void Prepare(Program p, RenderEnvironment env, Camera cam)
    {
        // Uniforms stay in a GL program between draws, so one upload per camera pass is enough.
        if (p.PreparedFor == _cameraPass) return;
        p.PreparedFor = _cameraPass;
        SetVec3(p.Shader, p.ViewPos, cam.Transform.Position);
        SetVec4(p.Shader, p.FogColor, env.FogColor);
        SetVec3(p.Shader, p.FogParams, new Vector3(env.FogStart, env.FogEnd, env.Fog ? 1f : 0f));
        // A program without a lightCount uniform needs only the view position and fog.
        if (p.LightCount < 0) return;
        if (p.ShadowViewProj >= 0) RL.SetShaderValueMatrix(p.Shader, p.ShadowViewProj, Matrix4x4.Transpose(_shadowViewProj));
        var a = env.AmbientColor;
        SetVec3(p.Shader, p.Ambient, new Vector3(a.R, a.G, a.B));
        var lights = _view.Lights;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            var pos = l.Transform.Position;
            var dir = l.Direction;
            // The kind of light travels in the w of its position: 0 directional, 1 point, 2
            // anything else. The light count must not exceed MaxLights, the length of these
            // arrays.
            float type = l.Type switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f };
            _lightPos[i] = new Vector4(pos, type);
            // Stores the cosine of half the cone: a 60 degree spot gives cos(30°), about 0.866,
            // which can be compared with a dot product directly.
            _lightDir[i] = new Vector4(dir, MathF.Cos(Mathx.Deg2Rad * l.SpotAngle * 0.5f));
            // Colour is multiplied by intensity beforehand, and w carries the range, held at 0.01
            // or more so that it is never zero.
            _lightColor[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, MathF.Max(0.01f, l.Range));
        }
        SetInt(p.Shader, p.LightCount, lights.Length);
        // With no lights only the count is sent; the array uniforms keep old values.
        if (lights.Length > 0)
        {
            fixed (Vector4* lp = _lightPos) RL.SetShaderValueV(p.Shader, p.LightPos, lp, UniformType.Vec4, lights.Length);
            fixed (Vector4* ld = _lightDir) RL.SetShaderValueV(p.Shader, p.LightDir, ld, UniformType.Vec4, lights.Length);
            fixed (Vector4* lc = _lightColor) RL.SetShaderValueV(p.Shader, p.LightColor, lc, UniformType.Vec4, lights.Length);
        }
    }

    private void ApplyMaterial(Program p, Material m)
    {
        SetVec4(p.Shader, p.Color, m.GetColor(Material.ColorName));
        SetVec4(p.Shader, p.Tiling, m.GetVector(Material.TilingName));
        var baseTex = m.MainTexture ?? Texture2D.White;
        // Maps 0, 1 and 2 feed texture0, texture1 and texture2, as wired in TryLoad. The maps
        // belong to the program's material, so this must run before each DrawRun with a different
        // material.
        p.Material.Maps[0].Texture = new RlTexture { Id = _textures.Get(baseTex), Width = baseTex.Width, Height = baseTex.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        if (p.LightCount < 0) return;
        SetVec4(p.Shader, p.Emission, m.GetColor(Material.EmissionColorName));
        // A material that does not set these values gets intensity 1 and glossiness 0.15.
        SetFloat(p.Shader, p.Intensity, m.TryGetFloat(Material.IntensityName, out float k) ? k : 1f);
        SetFloat(p.Shader, p.Glossiness, m.TryGetFloat("_Glossiness", out float g) ? g : 0.15f);
        var em = m.GetTexture(Material.EmissionTexName);
        SetFloat(p.Shader, p.UseEmissionTex, em != null ? 1f : 0f);
        // White keeps the slot filled with a valid texture, while the flag above tells the shader
        // that there is no emission map.
        var emTex = em ?? Texture2D.White;
        p.Material.Maps[1].Texture = new RlTexture { Id = _textures.Get(emTex), Width = emTex.Width, Height = emTex.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        // Without a current shadow map a white texture fills the slot, and DrawBatches turns
        // shadowOn off for the draw.
        uint shadowTex = _shadowActive ? _shadowDepth : _textures.Get(Texture2D.White);
        p.Material.Maps[2].Texture = new RlTexture { Id = shadowTex, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
    }

    // ---- programs ----

    private void EnsurePrograms()
    {
        // Loading waits for the first render, when the GL context exists. _lit stands for the
        // whole set: once it is present, nothing is loaded again.
        if (_lit != null) return;
        _lit = Load(RaylibShaders.Vertex(false), RaylibShaders.LitFragment, false);
        _litInstanced = Load(RaylibShaders.Vertex(true), RaylibShaders.LitFragment, true);
        _unlit = Load(RaylibShaders.Vertex(false), RaylibShaders.UnlitFragment, false);
        _unlitInstanced = Load(RaylibShaders.Vertex(true), RaylibShaders.UnlitFragment, true);
        _sky = Load(RaylibShaders.SkyVertex, RaylibShaders.SkyFragment, false);
        _depth = Load(RaylibShaders.Vertex(false), RaylibShaders.DepthFragment, false);
        _depthInstanced = Load(RaylibShaders.Vertex(true), RaylibShaders.DepthFragment, true);
        if (!GlNative.Available) Log.Warning("OpenGL front-face control unavailable; faces may be culled wrongly.");
    }

    private static Program Load(string vs, string fs, bool instanced) =>
        TryLoad(vs, fs, instanced) ?? throw new InvalidOperationException("A built-in shader does not compile.");

    /// <summary>Compiles a program, or gives null (raylib has logged why) when it does not compile.</summary>
    private static Program? TryLoad(string vs, string fs, bool instanced)
    {
        var shader = RL.LoadShaderFromMemory(vs, fs);
        // When compiling fails, raylib can hand back its default shader in place of an error, so
        // that id counts as failure too.
        if (shader.Locs == null || shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        // The instanced variant reads its world matrix from a vertex attribute and the plain one
        // from a uniform, but raylib looks in the same slot for both.
        if (instanced) shader.Locs[(int)Loc.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        else shader.Locs[(int)Loc.MatrixModel] = RL.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)Loc.MapDiffuse] = RL.GetShaderLocation(shader, "texture0");
        shader.Locs[(int)Loc.MapSpecular] = RL.GetShaderLocation(shader, "texture1");
        shader.Locs[(int)Loc.MapNormal] = RL.GetShaderLocation(shader, "texture2");
        // Each program gets a material of its own, so textures set for one do not leak into
        // another.
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        int U(string n) => RL.GetShaderLocation(shader, n);
        return new Program
        {
            Shader = shader,
            Material = material,
            Color = U("_Color"), Emission = U("_EmissionColor"), Intensity = U("_Intensity"), Glossiness = U("_Glossiness"),
            Tiling = U("_Tiling"), UseEmissionTex = U("useEmissionTex"), ViewPos = U("viewPos"), Ambient = U("ambient"),
            FogColor = U("fogColor"), FogParams = U("fogParams"),
            LightCount = U("lightCount"), LightMask = U("lightMask"), LightPos = U("lightPos"), LightDir = U("lightDir"), LightColor = U("lightColor"),
            Horizon = U("_HorizonColor"), Zenith = U("_ZenithColor"), Ground = U("_GroundColor"), SunDir = U("sunDir"), SunColor = U("sunColor"),
            ShadowOn = U("shadowOn"), ShadowViewProj = U("shadowViewProj"),
        };
    }

    /// <summary>
    /// A colour goes up as four floats in r, g, b, a order. A negative location means that the
    /// program lacks the uniform, and nothing is sent.
    /// </summary>
    private static void SetVec4(RlShader s, int loc, Color c)
    {
        if (loc < 0) return;
        var v = new Vector4(c.R, c.G, c.B, c.A);
        RL.SetShaderValue(s, loc, &v, UniformType.Vec4);
    }

    private static void SetVec4(RlShader s, int loc, Vector4 v)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, &v, UniformType.Vec4);
    }

    private static void SetVec3(RlShader s, int loc, Vector3 v)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, &v, UniformType.Vec3);
    }

    private static void SetFloat(RlShader s, int loc, float v)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, &v, UniformType.Float);
    }

    private static void SetInt(RlShader s, int loc, int v)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, &v, UniformType.Int);
    }

    // ---- targets ----

    private RlTarget Target(RenderTexture rt)
    {
        // The native target is made on first use. New GPU memory has undefined content, so a clear
        // to Color.Clear is queued unless the caller has already asked for another colour.
        if (!_targets.TryGetValue(rt, out var t))
        {
            t = RL.LoadRenderTexture(rt.Width, rt.Height);
            _targets[rt] = t;
            rt.PendingClear ??= Color.Clear;
        }
        ApplyPendingClear(rt, t);
        return t;
    }

    /// <summary>
    /// Does nothing without a queued clear. Otherwise the colour is taken off the queue, so it is
    /// applied once, and the whole target is cleared. The window's framebuffer and viewport are
    /// current afterwards, so a caller drawing into the target must bind it after this.
    /// </summary>
    private void ApplyPendingClear(RenderTexture rt, RlTarget t)
    {
        if (rt.PendingClear is not { } c) return;
        rt.PendingClear = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(t.Id);
        Rlgl.Viewport(0, 0, rt.Width, rt.Height);
        Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    private static void RestoreScreen2D()
    {
        // The flush comes first, so pending vertices are drawn with the matrices they were meant
        // for. The viewport uses the render size and the projection the screen size, which can
        // differ on high-density displays. Overlay coordinates therefore run from (0, 0) at the
        // top left to, say, (1280, 720) at the bottom right.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, RL.GetScreenWidth(), RL.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void EndFrame()
    {
        // Runs after the frame has been shown, so a target released during the frame is freed only
        // when no draw of that frame still needs it.
        _textures.EndFrame();
        _meshes.EndFrame();
        foreach (var (rt, t) in _targets)
            if (rt.IsReleased) _releasedTargets.Add(rt);
        foreach (var rt in _releasedTargets)
        {
            RL.UnloadRenderTexture(_targets[rt]);
            _targets.Remove(rt);
        }
        _releasedTargets.Clear();
    }

    /// <summary>
    /// Copies the window's pixels into an engine image of the same size, so the result outlives
    /// raylib's buffers, which the finally blocks free in reverse order.
    /// </summary>
    private static Image CaptureScreen()
    {
        var shot = RL.LoadImageFromScreen();
        try
        {
            var colors = RL.LoadImageColors(shot);
            try
            {
                var img = new Image(shot.Width, shot.Height);
                new ReadOnlySpan<byte>(colors, shot.Width * shot.Height * 4).CopyTo(img.Pixels);
                return img;
            }
            finally { RL.UnloadImageColors(colors); }
        }
        finally { RL.UnloadImage(shot); }
    }

    /// <summary>
    /// Must run while the GL context still exists. Custom pairs with a null Named are the shared
    /// built-in programs, so they are passed over. The shadow target is released only if one was
    /// made.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _targets.Values) RL.UnloadRenderTexture(t);
        _targets.Clear();
        foreach (var (plain, inst) in _custom.Values)
            if (plain.Named != null)
            {
                RL.UnloadShader(plain.Shader);
                RL.UnloadShader(inst.Shader);
            }
        _custom.Clear();
        _textures.Dispose();
        _meshes.Dispose();
        if (_shadowFbo != 0) ReleaseShadowTarget();
        _particles.Dispose();
    }
}
