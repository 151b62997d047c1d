using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>
/// Base of every collision shape on an object. A collider joins the nearest enabled
/// <see cref="Rigidbody"/> on its own object or an ancestor; without one it is static (it still
/// follows its transform when moved). Its layer is its object's <see cref="GameObject.Layer"/>.
/// A trigger collider takes no part in contacts: it reports <c>OnTriggerEnter</c>/<c>OnTriggerExit</c>
/// to the components of both objects when a collider on a body (or a character controller) overlaps it,
/// or when a trigger on a body overlaps any collider.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector3 _center;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;
    internal Rigidbody? Body;
    /// <summary>The collider's own solver body when it is not on a rigidbody (static, or a character controller).</summary>
    internal RigidBody? OwnBody;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;
    internal Vector3 SyncedScale;
    internal bool CountedAsTrigger;
    internal int StandaloneIndex = -1;
    private Action<GameObject>? _onLayerChanged;
    internal GameObject? LayerSource;

    /// <summary>Cached handler: contacts made under the old layer rules are dropped when the layer changes.</summary>
    internal Action<GameObject> LayerChangedHandler => _onLayerChanged ??= _ =>
    {
        var body = Body?.J ?? OwnBody;
        if (body == null) return;
        body.ClearContactCache();
        if (body.MotionType != Jitter2.Dynamics.MotionType.Static) body.SetActivationState(true);
    };

    /// <summary>Triggers report overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Rebuild(); }
    }

    /// <summary>Offset of the shape in the object's local frame (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Rebuild(); }
    }

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>The surface this collider stands for; game code reads it (road surfaces under wheels).</summary>
    public PhysicsMaterial? Material { get; set; }

    /// <summary>True while the collider is part of the physics world (enabled and active).</summary>
    public bool IsInWorld => World != null;

    /// <summary>Triangle meshes never join a body: they stay static even under one.</summary>
    internal virtual bool IsStaticOnly => false;

    /// <summary>Makes the solver primitive in the collider's frame with the world scale baked in.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale, out Quaternion localRotation);

    /// <summary>Builds the solver shapes for a standalone body placed at the collider's pose (meshes override).</summary>
    internal virtual void CreateStandaloneShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var prim = CreatePrimitive(scale, out var rot);
        if (prim == null) return;
        into.Add(new PlacedShape(this, prim, (Center * scale).ToJ(), rot.ToJMatrix()));
    }

    protected override void OnEnable() => PhysicsWorld.Of(Engine).AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    protected override void OnDestroy() => World?.RemoveCollider(this);

    /// <summary>Rebuilds the solver shapes after a size or flag change.</summary>
    protected void Rebuild()
    {
        if (World == null) return;
        var w = World;
        w.RemoveCollider(this);
        w.AddCollider(this);
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
