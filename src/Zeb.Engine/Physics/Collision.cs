using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>One point of a contact.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation)
{
    /// <summary>World position of the contact (midway between the two surfaces).</summary>
    public Vector3 Point { get; } = point;
    /// <summary>Contact normal, pointing from the other collider towards the receiving one.</summary>
    public Vector3 Normal { get; } = normal;
    /// <summary>Distance between the surfaces at the point; negative when they overlap.</summary>
    public float Separation { get; } = separation;
}

/// <summary>
/// A contact that began between two colliders, as the receiving side sees it. The physics world
/// reuses the instance for the next event: read it inside <c>OnCollision</c>, do not keep it.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The receiving side's collider.</summary>
    public Collider? Collider { get; internal set; }
    /// <summary>The collider it touched.</summary>
    public Collider? OtherCollider { get; internal set; }
    /// <summary>The other collider's body, when it has one.</summary>
    public Rigidbody? Rigidbody => OtherCollider?.AttachedRigidbody;
    public GameObject? GameObject => OtherCollider?.GameObject;
    public Transform? Transform => Rigidbody?.Transform ?? OtherCollider?.Transform;

    /// <summary>Velocity of the other side relative to the receiving side at the first contact point, as the contact began (before the solver pushed them apart).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Estimate of the impulse (N s) the solver applied to the receiving side over the step the contact began.</summary>
    public Vector3 Impulse { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    internal List<ContactPoint> ContactList => _contacts;
}
