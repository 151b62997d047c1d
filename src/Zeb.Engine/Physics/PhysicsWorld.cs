using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>
/// The physics world of one engine: created with the first body, collider or layer setting, and
/// stepped by the loop after the components' physics steps (4 substeps per 0.02 s step,
/// single-threaded so that equal inputs give equal poses). After each world step it writes the body
/// poses to their transforms, breaks overloaded joints, then sends contact and trigger events.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    private readonly GameEngine _engine;
    private readonly List<Rigidbody> _bodies = new();
    private bool _bodiesUnsorted;
    private readonly List<Collider> _standalone = new();
    private readonly List<CharacterController> _controllers = new();
    private readonly List<Rigidbody> _forced = new();
    private readonly List<Rigidbody> _massDirty = new();
    private readonly List<Joint> _joints = new();
    private readonly uint[] _layerCollides = new uint[32];
    private readonly HashSet<long> _ignoredColliders = new();
    private readonly Dictionary<long, int> _ignoredBodies = new();
    private readonly Jitter2.World.WorldStep _preSubStep;
    private int _triggerCount;

    static PhysicsWorld()
    {
        // The solver's own warnings (degenerate shapes, bad mass) go to the game's log.
        Jitter2.Logger.Listener ??= static (level, text) =>
        {
            if (level == Jitter2.Logger.LogLevel.Error) Log.Error("Physics: " + text);
            else if (level == Jitter2.Logger.LogLevel.Warning) Log.Warning("Physics: " + text);
            else Log.Debug("Physics: " + text);
        };
    }

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        World = new Jitter2.World
        {
            SubstepCount = 4,
            SolverIterations = (4, 2),
            Gravity = new JVector(0, -9.81f, 0),
        };
        World.BroadPhaseFilter = new LayerFilter(this);
        _preSubStep = ApplyForces;
        World.PreSubStep += _preSubStep;
        Array.Fill(_layerCollides, uint.MaxValue);
        InitQueries();
        InitEvents();
    }

    internal Jitter2.World World { get; }

    /// <summary>The physics world must step before anything reads poses in the frame.</summary>
    public int Order => -1000;

    /// <summary>The world of <paramref name="engine"/>, created and added to its systems on first use.</summary>
    public static PhysicsWorld Of(GameEngine engine) => engine.GetOrAddSystem(static e => new PhysicsWorld(e));

    /// <summary>The world of <paramref name="engine"/> when one exists.</summary>
    public static PhysicsWorld? Find(GameEngine engine) => engine.GetSystem<PhysicsWorld>();

    public Vector3 Gravity
    {
        get => World.Gravity.ToN();
        set => World.Gravity = value.ToJ();
    }

    public int BodyCount => _bodies.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
        else
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
        DropContacts();
    }

    /// <summary>Contacts already made outlive the filter; a changed rule drops them so it applies at once.</summary>
    private void DropContacts()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].J?.ClearContactCache();
        for (int i = 0; i < _controllers.Count; i++) _controllers[i].OwnBody?.ClearContactCache();
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerCollides[a] & (1u << b)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public uint GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return _layerCollides[layer];
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
    }

    internal bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a.Id, b.Id);
        bool changed = ignore ? _ignoredColliders.Add(key) : _ignoredColliders.Remove(key);
        if (!changed) return;
        a.Body?.J?.ClearContactCache();
        b.Body?.J?.ClearContactCache();
        (a.OwnBody)?.ClearContactCache();
        (b.OwnBody)?.ClearContactCache();
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredColliders.Contains(PairKey(a.Id, b.Id));

    internal void IgnoreBodies(Rigidbody? a, Rigidbody? b, bool ignore)
    {
        if (a == null || b == null) return;
        long key = PairKey(a.Id, b.Id);
        _ignoredBodies.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n > 0) _ignoredBodies[key] = n;
        else _ignoredBodies.Remove(key);
    }

    /// <summary>Whether two colliders may touch: layers, ignore lists, trigger flags aside.</summary>
    internal bool MayInteract(Collider a, Collider b)
    {
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id))) return false;
        if (_ignoredBodies.Count > 0 && a.Body != null && b.Body != null && _ignoredBodies.ContainsKey(PairKey(a.Body.Id, b.Body.Id))) return false;
        return true;
    }

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.Owner;
            var b = sb.Owner;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (a is CharacterController ca && !ca.DetectCollisions) return false;
            if (b is CharacterController cb && !cb.DetectCollisions) return false;
            return world.MayInteract(a, b);
        }
    }

    // ---- bodies and colliders ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.World != null) return;
        rb.CreateBody(this);
        _bodies.Add(rb);
        _bodiesUnsorted = true;
        // Colliders already in the world whose nearest body is now this one move onto it.
        var found = _addScratch;
        found.Clear();
        rb.GameObject.GetComponentsInChildren(found, false);
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (c.World == null || c.IsStaticOnly) continue;
            if (FindBody(c) != rb) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        found.Clear();
        // only joints that wait for a body or end on this one are rebuilt (a ragdoll's joints stay put when a car arrives)
        foreach (var j in _joints)
            if (j.Awaits(rb)) j.MarkDirty();
        QueueMassUpdate(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this) return;
        var colliders = _removeScratch;
        colliders.Clear();
        colliders.AddRange(rb.Colliders);
        foreach (var c in colliders) RemoveCollider(c);
        ForgetBodyEvents(rb);
        rb.SaveVelocities();
        KeepBody(rb.J!, ref rb.KeptBody);
        _bodies.Remove(rb);
        _forced.Remove(rb);
        _massDirty.Remove(rb);
        rb.ReleaseBody();
        foreach (var j in _joints)
            if (j.BuiltOn(rb)) j.Suspend();
        // The colliders stay in the world as static ones (or join a body further up), unless they go too.
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled && !BeingDestroyed(c)) AddCollider(c);
        colliders.Clear();
    }

    // ---- solver bodies kept while components are off ----
    // Pooled objects (streamed cells, traffic, walkers) switch their bodies and colliders off and on by
    // the hundred; a solver body made anew each time was garbage in every frame that streamed. A disabled
    // component keeps its body stripped (no shapes, static: it meets nothing and is not stepped) and takes
    // it up again when enabled, with its shapes and its joints' constraints. Destroying it frees the body.

    private readonly List<Collider> _addScratch = new(), _removeScratch = new();
    private TimeSpan _defaultDeactivationTime;

    /// <summary>Solver bodies in the library's world: live ones and the kept ones of disabled components.</summary>
    internal int SolverBodyCount => World.RigidBodies.Count;

    /// <summary>The body a component kept from its last time in the world (static, without shapes), or a new one.</summary>
    internal RigidBody TakeBody(ref RigidBody? kept)
    {
        var body = kept;
        kept = null;
        if (body is { IsValid: true }) return body;
        body = World.CreateRigidBody();
        if (_defaultDeactivationTime == TimeSpan.Zero) _defaultDeactivationTime = body.DeactivationTime;
        return body;
    }

    /// <summary>
    /// Stills a body whose component leaves the world; its shapes are off already. It keeps its motion type:
    /// turning it static and back made the library build its island bookkeeping again. Without shapes,
    /// speed or gravity it touches nothing and soon sleeps.
    /// </summary>
    private void KeepBody(RigidBody body, ref RigidBody? kept)
    {
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.AffectedByGravity = false;
            body.DeactivationTime = _defaultDeactivationTime;
        }
        kept = body;
    }

    /// <summary>A component that kept a body is destroyed: the body goes, with whatever constraints still hold it.</summary>
    internal void FreeBody(ref RigidBody? kept)
    {
        if (kept is { IsValid: true } && kept.World == World) World.Remove(kept);
        kept = null;
    }

    private static bool BeingDestroyed(Component c)
    {
        if (c.IsDestroyed) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.DestroyQueued) return true;
        return false;
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.World != null) return rb;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        c.WatchLayer();
        c.CountedAsTrigger = c.IsTrigger;
        if (c.CountedAsTrigger) _triggerCount++;
        var rb = c is CharacterController ? null : FindBody(c);
        if (rb != null && c.IsStaticOnly)
        {
            Log.Warning(c + ": a mesh collider is static; it does not move with " + rb + ".");
            rb = null;
        }
        if (rb != null) AttachToBody(c, rb);
        else CreateStandalone(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        if (c.CountedAsTrigger) _triggerCount--;
        ForgetColliderEvents(c);
        var shapes = c.Shapes;
        if (c.Body != null)
        {
            var rb = c.Body;
            for (int i = 0; i < shapes.Count; i++) rb.J!.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
            rb.Colliders.Remove(c);
            rb.MarkMassDirty();
        }
        else if (c.OwnBody != null)
        {
            // Swap-remove: a streamed city adds and drops static colliders by the thousand.
            int last = _standalone.Count - 1;
            var moved = _standalone[last];
            _standalone[c.StandaloneIndex] = moved;
            moved.StandaloneIndex = c.StandaloneIndex;
            _standalone.RemoveAt(last);
            c.StandaloneIndex = -1;
            if (c is CharacterController cc)
            {
                _controllers.Remove(cc);
                UnwatchContacts(c.OwnBody);
            }
            // front to back: the library's list shifts down, each removal finds its shape first
            for (int i = 0; i < shapes.Count; i++) c.OwnBody.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
            KeepBody(c.OwnBody, ref c.KeptBody);
            c.OwnBody = null;
        }
        c.KeepShapes();
        c.Body = null;
        c.World = null;
    }

    private void AttachToBody(Collider c, Rigidbody rb)
    {
        var scale = c.Transform.LossyScale;
        c.ShapeScale = scale;
        c.Body = rb;
        rb.Colliders.Add(c);
        var shape = c.KeptPlacedShape(scale);
        if (shape == null)
        {
            var prim = c.CreatePrimitive(scale, out var primRot);
            if (prim == null) return;
            shape = new PlacedShape(c, prim, JVector.Zero, JMatrix.Identity) { PrimitiveRotation = primRot };
        }
        // Relative to the body's transform, not its physics pose: both transforms may show an interpolated pose.
        var inv = Quaternion.Inverse(rb.Transform.Rotation);
        var colRot = c.Transform.Rotation;
        var centerWorld = c.Transform.Position + Vector3.Transform(c.Center * scale, colRot);
        var objectOffset = Vector3.Transform(centerWorld - rb.Transform.Position, inv);
        var objectRot = Quaternion.Normalize(inv * colRot * shape.PrimitiveRotation);
        shape.ObjectOffset = objectOffset.ToJ();
        shape.ObjectRotation = objectRot;
        shape.Translation = (objectOffset - rb.CenterOfMassRaw).ToJ();
        shape.Transformation = objectRot.ToJMatrix();
        c.Shapes.Add(shape);
        rb.J!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.MarkMassDirty();
    }

    private void CreateStandalone(Collider c)
    {
        var scale = c.Transform.LossyScale;
        c.ShapeScale = scale;
        if (!c.TakeKeptStandaloneShapes(scale)) c.CreateStandaloneShapes(scale, c.Shapes);
        var shapes = c.Shapes;
        var body = TakeBody(ref c.KeptBody);
        body.Tag = c;
        c.OwnBody = body;
        c.SyncedPosition = c.Transform.Position;
        c.SyncedRotation = c.Transform.Rotation;
        c.SyncedScale = scale;
        body.Position = c.SyncedPosition.ToJ();
        body.Orientation = c.SyncedRotation.ToJ();
        body.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = false;
        body.DeactivationTime = _defaultDeactivationTime;
        for (int i = 0; i < shapes.Count; i++) body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        c.StandaloneIndex = _standalone.Count;
        _standalone.Add(c);
        if (c is CharacterController cc)
        {
            _controllers.Add(cc);
            cc.OnBodyCreated(body);
        }
    }

    internal void QueueForces(Rigidbody rb)
    {
        rb.InForceList = true;
        _forced.Add(rb);
    }

    internal void QueueMassUpdate(Rigidbody rb)
    {
        if (!_massDirty.Contains(rb)) _massDirty.Add(rb);
    }

    internal void AddJoint(Joint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void RemoveJoint(Joint j) => _joints.Remove(j);

    private void CheckJointBreaks(float dt)
    {
        float substep = dt / World.SubstepCount;
        for (int i = _joints.Count - 1; i >= 0; i--)
            if (i < _joints.Count) _joints[i].CheckBreak(substep);
    }

    // ---- the loop ----

    /// <summary>Gives interpolated bodies their physics pose back before the physics steps, or takes a script's teleport.</summary>
    public void EarlyFrame(GameEngine engine)
    {
        TakeExternalMoves();
        // Casts made in this frame's first physics-step components must see statics where they were put
        // (a cell placed or the world shifted in the last frame), not where the last world step left them.
        SyncStandalone();
        foreach (var rb in _bodies)
            if (rb.J != null && (rb.Interpolation == RigidbodyInterpolation.Interpolate || rb.HasBodyAncestor))
                rb.WritePose(rb.CurPosition, rb.CurRotation);
    }

    /// <summary>Bodies whose transforms were moved by something else are placed there (velocities kept).</summary>
    private void TakeExternalMoves()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.J != null && rb.MovedExternally()) rb.Teleport(rb.Transform.Position, rb.Transform.Rotation);
        }
    }

    public void PhysicsStep(GameEngine engine, float dt)
    {
        if (_bodiesUnsorted)
        {
            // Parents first, so a child's pose is written after the pose it hangs from.
            _bodies.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id));
            _bodiesUnsorted = false;
        }
        for (int i = 0; i < _massDirty.Count; i++) _massDirty[i].UpdateMass();
        _massDirty.Clear();
        for (int i = 0; i < _joints.Count; i++) _joints[i].EnsureBuilt(this);

        PrepareBodies(dt);
        SyncStandalone();

        World.Step(dt, false);

        for (int i = 0; i < _forced.Count; i++)
        {
            var rb = _forced[i];
            rb.ForceSum = rb.TorqueSum = Vector3.Zero;
            rb.InForceList = false;
        }
        _forced.Clear();
        FinishBodies();
        CheckJointBreaks(dt);
        SendContactStayAndExit();
        SendContactEvents();
        UpdateTriggers();
    }

    /// <summary>Writes blended poses for drawing.</summary>
    public void AfterPhysics(GameEngine engine)
    {
        float alpha = Math.Clamp(engine.Time.InterpolationAlpha, 0f, 1f);
        TakeExternalMoves();
        foreach (var rb in _bodies)
        {
            if (rb.J == null) continue;
            if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
                rb.WritePose(Vector3.Lerp(rb.PrevPosition, rb.CurPosition, alpha), Quaternion.Slerp(rb.PrevRotation, rb.CurRotation, alpha));
            else if (rb.HasBodyAncestor)
                rb.WritePose(rb.CurPosition, rb.CurRotation);
        }
    }

    private void PrepareBodies(float dt)
    {
        TakeExternalMoves();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var j = rb.J!;
            rb.PrevPosition = rb.CurPosition;
            rb.PrevRotation = rb.CurRotation;
            rb.StepStartCenter = j.Position;

            if (rb.IsKinematic)
            {
                if (rb.HasMoveTarget)
                {
                    // Moved by velocity, so it pushes what it meets instead of jumping into it.
                    var com = rb.CenterOfMassRaw;
                    var targetCenter = rb.TargetPosition + Vector3.Transform(com, rb.TargetRotation);
                    j.Velocity = ((targetCenter - j.Position.ToN()) / dt).ToJ();
                    var delta = rb.TargetRotation * Quaternion.Inverse(rb.CurRotation);
                    if (delta.W < 0) delta = -delta;
                    float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    var axis = new Vector3(delta.X, delta.Y, delta.Z);
                    float len = axis.Length();
                    j.AngularVelocity = len > 1e-7f ? (axis / len * (angle / dt)).ToJ() : JVector.Zero;
                    if (!j.IsActive) j.SetActivationState(true);
                }
                continue;
            }
            if (!j.IsActive && !rb.Waking) continue;
            if (rb.Drag > 0) j.Velocity *= MathF.Max(0f, 1f - rb.Drag * dt);
            if (rb.AngularDrag > 0) j.AngularVelocity *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
        }
    }

    private void ApplyForces(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < _forced.Count; i++)
        {
            var rb = _forced[i];
            var j = rb.J;
            if (j == null || j.MotionType != MotionType.Dynamic || !j.IsActive) continue;
            ref var d = ref j.Data;
            d.Velocity += (rb.ForceSum * (h / rb.Mass)).ToJ();
            d.AngularVelocity += (JitterMath.Mul(d.InverseInertiaWorld, rb.TorqueSum) * h).ToJ();
        }
    }

    private void FinishBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var j = rb.J!;
            rb.Waking = false;
            if (rb.IsKinematic && rb.HasMoveTarget)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                rb.HasMoveTarget = false;
            }
            rb.ReadBodyPose(out var p, out var q);
            rb.CurPosition = p;
            rb.CurRotation = q;
            if (p != rb.PrevPosition || q != rb.PrevRotation || rb.HasBodyAncestor || rb.Transform.Version != rb.WrittenVersion) rb.WritePose(p, q);
        }
    }

    /// <summary>Static colliders and controllers follow their transforms when something else moved them.</summary>
    private void SyncStandalone()
    {
        for (int i = 0; i < _standalone.Count; i++)
        {
            var c = _standalone[i];
            var tf = c.Transform;
            var p = tf.Position;
            // A controller's capsule stays upright whichever way its object turns.
            var q = c is CharacterController ? Quaternion.Identity : tf.Rotation;
            if (p == c.SyncedPosition && q == c.SyncedRotation) continue;
            if (tf.LossyScale != c.SyncedScale)
            {
                // A new scale needs new shapes; the rebuild happens once and re-reads the pose.
                RemoveCollider(c);
                AddCollider(c);
                i--;
                continue;
            }
            c.SyncedPosition = p;
            c.SyncedRotation = q;
            var body = c.OwnBody!;
            body.Position = p.ToJ();
            body.Orientation = q.ToJ();
        }
    }
}
