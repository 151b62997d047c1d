using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zeb.Engine.Raylib;

/// <summary>
/// Draws the engine's cameras into the window. The game's frame is left-handed; OpenGL's is
/// right-handed, so positions are mirrored in z here and nowhere else.
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IEngineSystem
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    private readonly List<Camera> _cameras = new();
    private readonly List<ColorBox> _boxes = new();
    private readonly RaylibTextures _textures = new();
    private readonly Rendering.Text.TextLayout _layout = new();
    private Image? _lastCapture;
    private bool _captureNext;

    public int Order => 1000;
    public int DrawCalls { get; private set; }
    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();
    public DrawList2D Overlay { get; } = new();

    /// <summary>Asks for the next frame to be read back before it is shown.</summary>
    public void RequestCapture() => _captureNext = true;

    public Image CaptureFrame()
    {
        if (_lastCapture != null) return _lastCapture;
        return Capture();
    }

    public unsafe void Render(GameEngine engine)
    {
        _cameras.Clear();
        _boxes.Clear();
        foreach (var s in engine.Scenes.LoadedScenes) Collect(s);
        Collect(engine.Scenes.PersistentScene);
        _cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));

        RL.BeginDrawing();
        var clear = _cameras.Count > 0 ? _cameras[0].ClearColor : Rendering.Color.Black;
        RL.ClearBackground(ToRl(clear));
        int calls = 0;
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var t = cam.Transform;
            var pos = Mirror(t.Position);
            var cam3 = new Raylib_cs.Camera3D(pos, Mirror(t.Position + t.Forward), Mirror(t.Up), cam.FieldOfView, Raylib_cs.CameraProjection.Perspective);
            Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
            RL.BeginMode3D(cam3);
            Rlgl.DisableBackfaceCulling();
            foreach (var box in _boxes)
            {
                if (!box.IsActiveAndEnabled || !cam.Sees(box.GameObject.Layer)) continue;
                var m = Matrix4x4.CreateScale(box.Size) * box.Transform.LocalToWorld * MirrorZ;
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf((float*)&m);
                RL.DrawCubeV(Vector3.Zero, Vector3.One, ToRl(box.Color));
                RL.DrawCubeWiresV(Vector3.Zero, Vector3.One * 1.002f, ToRl((box.Color * 0.6f).WithAlpha(1f)));
                Rlgl.PopMatrix();
                calls += 2;
            }
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
        }
        ScreenText.AddAll(RenderWorld.Of(engine), Overlay, _layout, ScreenWidth, ScreenHeight);
        calls += RaylibOverlay.Draw(Overlay, _textures);
        Overlay.Clear();
        DrawCalls = calls;
        if (_captureNext)
        {
            Rlgl.DrawRenderBatchActive();
            _lastCapture = Capture();
            _captureNext = false;
        }
        RL.EndDrawing();
        _textures.EndFrame();
    }

    private void Collect(Scene s)
    {
        foreach (var r in s.Roots)
        {
            r.GetComponentsInChildren(_cameras);
            r.GetComponentsInChildren(_boxes);
        }
    }

    private static unsafe Image Capture()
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

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Raylib_cs.Color ToRl(Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
