using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>
/// A scene's own reach and sharpness of the sun's shadows, in force while the component is enabled;
/// disabled or destroyed with its scene, it puts back what was there before.
/// </summary>
public sealed class SceneShadows : Component
{
    public float Distance = RenderWorld.DefaultShadowDistance;
    public int MapSize = RenderWorld.DefaultShadowMapSize;

    private float _oldDistance;
    private int _oldSize;

    protected override void OnEnable()
    {
        var world = RenderWorld.Of(Engine);
        (_oldDistance, _oldSize) = (world.ShadowDistance, world.ShadowMapSize);
        world.ShadowDistance = Distance;
        world.ShadowMapSize = MapSize;
    }

    protected override void OnDisable()
    {
        var world = RenderWorld.Of(Engine);
        world.ShadowDistance = _oldDistance;
        world.ShadowMapSize = _oldSize;
    }
}
