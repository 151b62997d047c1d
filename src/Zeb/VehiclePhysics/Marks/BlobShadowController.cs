using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.VehiclePhysics;

/// <summary>
/// Keeps the shadow object 8.246965 m above its vehicle looking straight down, and lays a soft dark
/// quad where that view meets the ground (layer 12). Only on low quality, where the sun casts no shadow.
/// </summary>
public sealed class BlobShadowController : Component
{
    public const float Height = 8.246965f;
    public const int GroundLayer = 12;

    public Transform? shadow;
    public Transform? blob;
    /// <summary>Whether the quad is shown: the quality level is low.</summary>
    public bool lowQuality;

    protected override void OnStart() => shadow ??= Transform;

    protected override void OnLateFrame()
    {
        var parent = shadow?.Parent;
        if (shadow == null || parent == null) return;
        shadow.Position = parent.Position + Vector3.UnitY * Height;
        shadow.Rotation = Mathx.LookRotation(-Vector3.UnitY, parent.Forward);
        if (blob == null) return;
        lowQuality = RenderWorld.Of(GameObject.Engine).Quality.LevelIndex == 0;
        RaycastHit hit = default;
        bool show = lowQuality && Physics.Raycast(shadow.Position, -Vector3.UnitY, out hit, Height + 5f, 1 << GroundLayer);
        if (blob.GameObject.ActiveSelf != show) blob.GameObject.SetActive(show);
        if (!show) return;
        blob.Position = hit.Point + hit.Normal * 0.03f;
        var fwd = Mathx.ProjectOnPlane(parent.Forward, hit.Normal);
        blob.Rotation = Mathx.LookRotation(fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ, hit.Normal);
    }
}
