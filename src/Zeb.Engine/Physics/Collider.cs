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
    internal List<RigidBodyShape> Shapes = new(1);
    /// <summary>The scale the shapes in <see cref="Shapes"/> were made for.</summary>
    internal Vector3 ShapeScale;
    /// <summary>Its own solver body, kept stripped while the collider is out of the world.</summary>
    internal RigidBody? KeptBody;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;
    internal Vector3 SyncedScale;
    internal bool CountedAsTrigger;
    internal int StandaloneIndex = -1;
    private Action<GameObject>? _onLayerChanged;
    private bool _layerWatched;

    // Solver shapes kept while out of the world, one set for a life on a body and one for a life alone,
    // so that enabling again makes none; a change of size, flag or scale makes them anew.
    private PlacedShape? _keptPlaced;
    private Vector3 _keptPlacedScale;
    private List<RigidBodyShape>? _keptStandalone;
    private Vector3 _keptStandaloneScale;
    private bool _standaloneKept;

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

    protected override void OnDestroy()
    {
        World?.RemoveCollider(this);
        PhysicsWorld.Find(Engine)?.FreeBody(ref KeptBody);
        DropKeptShapes();
        if (_layerWatched) GameObject.LayerChanged -= LayerChangedHandler;
        _layerWatched = false;
    }

    /// <summary>Rebuilds the solver shapes after a size or flag change (in the world now, or when it joins again).</summary>
    protected void Rebuild()
    {
        var w = World;
        w?.RemoveCollider(this);
        DropKeptShapes();
        w?.AddCollider(this);
    }

    /// <summary>Follows the object's layer for the collider's life: one handler, however often it comes and goes.</summary>
    internal void WatchLayer()
    {
        if (_layerWatched) return;
        _layerWatched = true;
        GameObject.LayerChanged += LayerChangedHandler;
    }

    /// <summary>The collider leaves the world: its shapes are kept for the next time.</summary>
    internal void KeepShapes()
    {
        if (Body != null)
        {
            if (Shapes.Count > 0)
            {
                _keptPlaced = (PlacedShape)Shapes[0];
                _keptPlacedScale = ShapeScale;
            }
            Shapes.Clear();
            return;
        }
        _keptStandalone ??= new List<RigidBodyShape>(1);
        _keptStandalone.Clear();
        (_keptStandalone, Shapes) = (Shapes, _keptStandalone);
        _keptStandaloneScale = ShapeScale;
        _standaloneKept = true;
    }

    /// <summary>The shape kept from the last time on a body, if made for this scale.</summary>
    internal PlacedShape? KeptPlacedShape(Vector3 scale)
    {
        if (_keptPlaced != null && _keptPlacedScale != scale) _keptPlaced = null;
        return _keptPlaced;
    }

    /// <summary>Moves the shapes kept from the last time alone into <see cref="Shapes"/>, if made for this scale.</summary>
    internal bool TakeKeptStandaloneShapes(Vector3 scale)
    {
        if (!_standaloneKept) return false;
        _standaloneKept = false;
        if (_keptStandaloneScale != scale)
        {
            _keptStandalone!.Clear();
            return false;
        }
        (_keptStandalone, Shapes) = (Shapes, _keptStandalone!);
        return true;
    }

    private void DropKeptShapes()
    {
        _keptPlaced = null;
        _keptStandalone?.Clear();
        _standaloneKept = false;
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
