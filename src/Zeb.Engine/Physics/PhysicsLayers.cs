using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>
/// The layer collision matrix of the current engine's physics world and layer-mask helpers. Two
/// colliders touch, and set off each other's triggers, only when their objects' layers collide;
/// every pair collides until told otherwise.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;

    private static PhysicsWorld World => PhysicsWorld.Of(GameEngine.Current);

    /// <summary>Stops (or restarts) contacts and trigger events between two layers; contacts already made end at once.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>The layers <paramref name="layer"/> collides with, as a mask (what a character or a wheel ray on it should see).</summary>
    public static int CollisionMask(int layer) => unchecked((int)World.GetLayerCollisionMask(layer));

    /// <summary>A mask of the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layers), "Layers are 0 to 31.");
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary><paramref name="mask"/> without the given layers (the wheel rays leave out the vehicle's own layers).</summary>
    public static int Without(int mask, params int[] layers) => mask & ~Mask(layers);
}
