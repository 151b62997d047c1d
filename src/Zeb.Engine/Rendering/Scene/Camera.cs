using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>
/// A view from its object's transform, looking along +z with +y up. Enabled cameras draw every frame in
/// increasing <see cref="Depth"/>, into the window or into <see cref="TargetTexture"/>; a disabled camera
/// draws only when <see cref="Render"/> is called.
/// </summary>
public sealed class Camera : Component, IRegistered
{
    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view height in metres for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public CameraClear ClearFlags { get; set; } = CameraClear.Sky;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public int Depth { get; set; }
    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Part of the target drawn into, 0..1 from the top left.</summary>
    public Rect Viewport { get; set; } = Rect.Unit;
    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The world-to-camera transform (left-handed, looking along +z).</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocal;

    /// <summary>Effective far plane: the camera's, limited by the quality level's draw distance.</summary>
    public float EffectiveFarClip => MathF.Max(NearClip + 0.01f, MathF.Min(FarClip, RenderWorld.Of(Engine).Quality.Current.DrawDistance));

    /// <summary>Pixel size of what this camera draws into, given the window size.</summary>
    public (int Width, int Height) PixelSize(int screenWidth, int screenHeight)
    {
        int w = TargetTexture?.Width ?? screenWidth, h = TargetTexture?.Height ?? screenHeight;
        return (Math.Max(1, (int)MathF.Round(w * Viewport.Width)), Math.Max(1, (int)MathF.Round(h * Viewport.Height)));
    }

    /// <summary>Left-handed projection with depth 0..1 (the engine's own maths: culling, picking).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float far = EffectiveFarClip;
        if (Projection == CameraProjection.Orthographic)
            return Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2f * aspect, OrthographicSize * 2f, NearClip, far);
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Mathx.Deg2Rad * Math.Clamp(FieldOfView, 0.01f, 179f), aspect, NearClip, far);
    }

    public Frustum GetFrustum(float aspect) => Frustum.FromViewProjection(ViewMatrix * ProjectionMatrix(aspect));

    /// <summary>Viewport position (0..1 from the bottom left, as usual for viewport points) and depth in metres.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(aspect));
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var local = Vector3.Transform(world, ViewMatrix);
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, local.Z);
    }

    /// <summary>The ray through a viewport point (0..1 from the bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport, float aspect)
    {
        var t = Transform;
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        if (Projection == CameraProjection.Orthographic)
        {
            var o = t.Position + t.Right * (x * OrthographicSize * aspect) + t.Up * (y * OrthographicSize);
            return (o, t.Forward);
        }
        float tan = MathF.Tan(Mathx.Deg2Rad * FieldOfView * 0.5f);
        var dir = Vector3.Normalize(t.Forward + t.Right * (x * tan * aspect) + t.Up * (y * tan));
        return (t.Position, dir);
    }

    /// <summary>
    /// Draws this camera now, into its target texture (or the window), whether or not it is enabled: for
    /// pictures taken at a moment (photos, sign texts, map tiles). Call it after the frame has been drawn
    /// (from a routine waiting for the end of the frame) and read the target back with
    /// <see cref="IRenderBackend.ReadPixels"/>.
    /// </summary>
    public void Render()
    {
        var backend = Engine.Services.TryGet<IRenderBackend>();
        backend?.RenderCamera(this);
    }

    int IRegistered.RegistrySlot { get; set; } = -1;

    protected override void OnEnable() => RenderWorld.Of(Engine).Cameras.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine).Cameras.Remove(this);
}
