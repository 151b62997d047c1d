using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zeb.Engine.Physics;

/// <summary>A solver shape that knows the collider it was made for (filters and queries read it).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed in its body's frame; the translation follows centre-of-mass changes.</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    public PlacedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Owner = owner;

    public Collider Owner { get; }

    /// <summary>Where the shape sits relative to the owning body's object, before the centre-of-mass offset.</summary>
    public JVector ObjectOffset;

    /// <summary>The shape's rotation relative to the owning body's object.</summary>
    public Quaternion ObjectRotation = Quaternion.Identity;
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}
