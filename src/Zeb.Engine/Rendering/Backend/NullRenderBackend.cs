using Zeb.Engine.Core;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.Rendering;

/// <summary>
/// The headless renderer: culls and batches exactly as the window does (so draw counts and visibility
/// events are the same), draws nothing, and reads back blank pictures: the screen black, a render
/// texture filled with the colour it was last cleared to (by <see cref="RenderTexture.Clear"/> or by a
/// camera clearing to its colour), as the window would show it with nothing drawn on top.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend, IEngineSystem
{
    private readonly TextLayout _layout = new();
    private readonly RenderView _view = new();
    private RenderWorld? _world;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int ScreenWidth => Width;
    public int ScreenHeight => Height;
    public int DrawCalls { get; private set; }
    public DrawList2D Overlay { get; } = new();
    /// <summary>Draw calls the overlay took in the last frame.</summary>
    public int OverlayDrawCalls { get; private set; }
    /// <summary>Renderer sub-meshes drawn in the last frame, over all cameras.</summary>
    public int DrawnItems { get; private set; }
    public int Order => 1000;

    private const int ShadowMapSize = 2048;

    public void Render(GameEngine engine)
    {
        var world = _world ??= RenderWorld.Of(engine);
        int calls = 0, items = 0;
        // The sun's shadow pass, as the window draws it.
        if (world.ShadowLight() is { } sun && world.MainCamera is { } main)
        {
            var (view, proj, far) = world.ShadowVolume(sun, main, ShadowMapSize);
            world.BuildShadowView(main, view, proj, far, ShadowMapSize, _view);
            calls += _view.Batches.Length;
        }
        foreach (var cam in world.CamerasInOrder())
        {
            if (cam.TargetTexture is { IsReleased: true }) continue;
            ClearTarget(cam);
            calls += Cull(world, cam, ref items);
        }
        ScreenText.AddAll(world, Overlay, _layout, Width, Height);
        OverlayDrawCalls = Overlay.CountBatches();
        calls += OverlayDrawCalls;
        Overlay.Clear();
        DrawCalls = calls;
        DrawnItems = items;
        world.FinishFrame();
    }

    private int Cull(RenderWorld world, Camera cam, ref int items)
    {
        world.BuildView(cam, Width, Height, _view);
        items += _view.Items.Length;
        bool sky = cam.ClearFlags == CameraClear.Sky && world.Environment.Sky != null;
        return _view.Batches.Length + (sky ? 1 : 0);
    }

    public void RenderCamera(Camera camera)
    {
        int items = 0;
        if (camera.TargetTexture is { IsReleased: true }) return;
        ClearTarget(camera);
        Cull(_world ??= RenderWorld.Of(camera.Engine), camera, ref items);
    }

    private static void ClearTarget(Camera camera)
    {
        if (camera.TargetTexture is not { } rt) return;
        ApplyPendingClear(rt);
        // The window fills with the clear colour for both of these (the sky is drawn over it).
        if (camera.ClearFlags is CameraClear.SolidColor or CameraClear.Sky) rt.HeadlessFill = camera.ClearColor;
    }

    private static void ApplyPendingClear(RenderTexture rt)
    {
        if (rt.PendingClear is not { } c) return;
        rt.PendingClear = null;
        rt.HeadlessFill = c;
    }

    public Image CaptureFrame() => new(Width, Height);

    public Image ReadPixels(RenderTexture texture)
    {
        var img = new Image(texture.Width, texture.Height);
        ReadPixels(texture, img);
        return img;
    }

    public void ReadPixels(RenderTexture texture, Image into)
    {
        CheckSize(texture, into);
        ApplyPendingClear(texture);
        if (texture.HeadlessFill == Color.Clear) Array.Clear(into.Pixels);
        else into.Fill(texture.HeadlessFill);
    }

    internal static void CheckSize(RenderTexture texture, Image into)
    {
        if (into.Width != texture.Width || into.Height != texture.Height)
            throw new ArgumentException($"A {into.Width}x{into.Height} picture cannot take a {texture.Width}x{texture.Height} texture.", nameof(into));
    }
}
