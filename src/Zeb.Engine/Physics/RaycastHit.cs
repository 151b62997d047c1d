using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    /// <summary>The point of contact on the hit surface (world).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the point, facing the caster.</summary>
    public Vector3 Normal;
    /// <summary>How far along the cast direction the hit lies (m).</summary>
    public float Distance;
    public Collider Collider;

    /// <summary>The body the hit collider moves with; null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The hit body's transform, or the collider's when it is static.</summary>
    public readonly Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}

/// <summary>Orders hits nearest first without allocating.</summary>
internal sealed class HitDistanceComparer : IComparer<RaycastHit>
{
    public static readonly HitDistanceComparer Instance = new();

    public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
}
