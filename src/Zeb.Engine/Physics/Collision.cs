namespace Zeb.Engine.Physics;

/// <summary>A contact that began between two colliders.</summary>
public sealed class Collision
{
    public Collider? Collider { get; init; }
    public Collider? OtherCollider { get; init; }
}
