using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> acts.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the coming physics step (the usual per-step force).</summary>
    Force,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>Metres per second, applied at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Metres per second squared over the coming step, whatever the mass.</summary>
    Acceleration,
}

public enum RigidbodyInterpolation
{
    /// <summary>The transform shows the pose of the last physics step.</summary>
    None,
    /// <summary>The transform blends the last two physics poses on drawn frames (smooth at any frame rate).</summary>
    Interpolate,
}

/// <summary>
/// A simulated body. Colliders on this object and its descendants (down to the next rigidbody)
/// make its shape. The transform is the body's pose; the centre of mass is kept apart from it
/// (<see cref="CenterOfMass"/>, in the object's unscaled local frame) and may change at run time
/// without moving the body or dropping its contacts.
/// <para>Forces: <see cref="AddForce(Vector3, ForceMode)"/> and friends accumulate and act over the
/// next world step (apply them every step from <c>OnPhysicsStep</c>); impulses and velocity changes act
/// at once. A kinematic body ignores forces and is moved by <see cref="MovePosition"/>,
/// <see cref="MoveRotation"/> or by setting its transform (a teleport).</para>
/// <para>A collider's place on the body is taken when it joins; to move one relative to the body,
/// disable and enable it.</para>
/// <para>During physics steps the transform holds the physics pose; with
/// <see cref="RigidbodyInterpolation.Interpolate"/> drawn frames see a blend of the last two steps.</para>
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Rigidbody : Component
{
    private static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);

    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _customCenterOfMass;
    private Vector3 _inertia = Vector3.One;
    private bool _customInertia;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _canSleep = true;
    private Vector3 _pendingVelocity, _pendingAngularVelocity;

    internal PhysicsWorld? World;
    internal RigidBody? J;
    internal readonly List<Collider> Colliders = new(2);
    internal bool MassDirty = true;
    internal int Depth;

    // Forces gathered since the last world step, about the centre of mass, in world terms.
    internal Vector3 ForceSum, TorqueSum;
    internal bool InForceList;

    // Object poses of the last two steps (interpolation) and the transform version we last wrote.
    internal Vector3 PrevPosition, CurPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurRotation = Quaternion.Identity;
    internal int WrittenVersion = -1;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation = Quaternion.Identity;
    /// <summary>Under another body: its transform moves whenever that body's is written, so it is rewritten after it.</summary>
    internal bool HasBodyAncestor;
    internal JVector StepStartCenter;

    internal bool HasMoveTarget;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation;

    /// <summary>Total mass in kilograms (shared among the colliders by volume for the inertia).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            MarkMassDirty();
        }
    }

    /// <summary>Centre of mass in the object's local frame (unscaled). Setting it keeps the body's pose, velocity at the old centre and contacts.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (!Started && !_customCenterOfMass) return WakingCenterOfMass();
            UpdateMass();
            return _centerOfMass;
        }
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException("Centre of mass must be finite.", nameof(value));
            if (_customCenterOfMass && value == _centerOfMass) return; // set every step by the vehicle model
            _customCenterOfMass = true;
            MoveCenterOfMass(value);
            MarkMassDirty();
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        MarkMassDirty();
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            UpdateMass();
            return J != null ? J.Position.ToN() : Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation);
        }
    }

    /// <summary>Diagonal of the inertia tensor in the object's axes about the centre of mass (kg m²). Setting it fixes the tensor (e.g. scaled by a factor).</summary>
    public Vector3 InertiaTensor
    {
        get { UpdateMass(); return _inertia; }
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !JitterMath.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Inertia must be positive.");
            UpdateMass();
            _customInertia = true;
            _inertia = value;
            ApplyMassToBody();
        }
    }

    /// <summary>Goes back to the inertia computed from the colliders and the mass.</summary>
    public void ResetInertiaTensor()
    {
        _customInertia = false;
        MarkMassDirty();
    }

    /// <summary>Velocity of the centre of mass (m/s, world). Ignored while kinematic.</summary>
    public Vector3 Velocity
    {
        get => J != null ? J.Velocity.ToN() : _pendingVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { LogRejected("velocity"); return; }
            _pendingVelocity = value;
            // A kinematic body goes only where it is moved; a velocity would make it drift.
            if (J != null && !_isKinematic) { J.Velocity = value.ToJ(); WakeUp(); }
        }
    }

    /// <summary>Angular velocity (rad/s, world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => J != null ? J.AngularVelocity.ToN() : _pendingAngularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { LogRejected("angular velocity"); return; }
            _pendingAngularVelocity = value;
            if (J != null && !_isKinematic) { J.AngularVelocity = value.ToJ(); WakeUp(); }
        }
    }

    /// <summary>The object's position as the simulation has it (the transform may show an interpolated pose). Setting it teleports the body, keeping its velocity.</summary>
    public Vector3 Position
    {
        get => J != null ? CurPosition : Transform.Position;
        set
        {
            if (!JitterMath.IsFinite(value)) { LogRejected("position"); return; }
            Teleport(value, Rotation);
        }
    }

    /// <summary>The object's rotation as the simulation has it. Setting it teleports the body, keeping its velocity.</summary>
    public Quaternion Rotation
    {
        get => J != null ? CurRotation : Transform.Rotation;
        set
        {
            if (!JitterMath.IsFinite(value)) { LogRejected("rotation"); return; }
            Teleport(Position, Quaternion.Normalize(value));
        }
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (J == null) return Vector3.Zero;
        return J.Velocity.ToN() + Vector3.Cross(J.AngularVelocity.ToN(), worldPoint - J.Position.ToN());
    }

    /// <summary>Velocity of a point given in the object's local frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (J != null) J.AffectedByGravity = value; }
    }

    /// <summary>Linear drag: the velocity loses drag × dt of itself each step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0, value);
    }

    /// <summary>Angular drag: the spin loses angularDrag × dt of itself each step.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0, value);
    }

    /// <summary>
    /// A kinematic body ignores forces, gravity and contacts and pushes dynamic bodies. Turning it on
    /// zeroes both velocities at once and holds the body where it is.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ForceSum = TorqueSum = Vector3.Zero;
            HasMoveTarget = false;
            if (J == null) return;
            if (value)
            {
                J.Velocity = JVector.Zero;
                J.AngularVelocity = JVector.Zero;
                J.MotionType = MotionType.Kinematic;
            }
            else
            {
                J.MotionType = MotionType.Dynamic;
                ApplyMassToBody();
                J.SetActivationState(true);
            }
        }
    }

    public RigidbodyInterpolation Interpolation { get; set; } = RigidbodyInterpolation.None;

    /// <summary>When false the body never falls asleep (the player's vehicle, whose wheel forces keep it alive).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set { _canSleep = value; if (J != null) ApplySleepSetting(); }
    }

    public bool IsSleeping => J != null && !J.IsActive && !Waking;

    public void Sleep()
    {
        if (J == null || J.MotionType == MotionType.Static) return;
        J.SetActivationState(false);
        Waking = false;
    }

    public void WakeUp()
    {
        if (J != null && !J.IsActive && J.MotionType != MotionType.Static) J.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step, pushing what is in the way (a teleport for a dynamic body).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position)) { LogRejected("position"); return; }
        if (!_isKinematic || J == null) { Teleport(position, Rotation); return; }
        if (!HasMoveTarget) TargetRotation = CurRotation;
        TargetPosition = position;
        HasMoveTarget = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next step (a teleport for a dynamic body).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!JitterMath.IsFinite(rotation)) { LogRejected("rotation"); return; }
        rotation = Quaternion.Normalize(rotation);
        if (!_isKinematic || J == null) { Teleport(Position, rotation); return; }
        if (!HasMoveTarget) TargetPosition = CurPosition;
        TargetRotation = rotation;
        HasMoveTarget = true;
    }

    // ---- forces ----

    /// <summary>A force (or impulse, velocity change, acceleration) at the centre of mass, world axes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanTakeForce(force)) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(force, Vector3.Zero); break;
            case ForceMode.Acceleration: Accumulate(force * _mass, Vector3.Zero); break;
            case ForceMode.Impulse: J!.Velocity += (force / _mass).ToJ(); WakeUp(); break;
            case ForceMode.VelocityChange: J!.Velocity += force.ToJ(); WakeUp(); break;
        }
    }

    /// <summary><see cref="AddForce(Vector3, ForceMode)"/> with the force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: it pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanTakeForce(force) || !JitterMath.IsFinite(position)) return;
        var r = position - J!.Position.ToN();
        switch (mode)
        {
            case ForceMode.Force: Accumulate(force, Vector3.Cross(r, force)); break;
            case ForceMode.Acceleration: Accumulate(force * _mass, Vector3.Cross(r, force * _mass)); break;
            case ForceMode.Impulse: ApplyImpulseNow(force, Vector3.Cross(r, force)); break;
            case ForceMode.VelocityChange: ApplyImpulseNow(force * _mass, Vector3.Cross(r, force * _mass)); break;
        }
    }

    /// <summary>A torque about the centre of mass, world axes (N m; or an angular impulse, or a spin change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanTakeForce(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(Vector3.Zero, torque); break;
            case ForceMode.Acceleration: Accumulate(Vector3.Zero, JitterMath.Mul(WorldInertia(), torque)); break;
            case ForceMode.Impulse: ApplyImpulseNow(Vector3.Zero, torque); break;
            case ForceMode.VelocityChange: J!.AngularVelocity += torque.ToJ(); WakeUp(); break;
        }
    }

    /// <summary><see cref="AddTorque(Vector3, ForceMode)"/> with the torque in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    private bool CanTakeForce(Vector3 v)
    {
        if (!JitterMath.IsFinite(v)) { LogRejected("force"); return false; }
        return J != null && !_isKinematic && v != Vector3.Zero;
    }

    private void Accumulate(Vector3 force, Vector3 torque)
    {
        ForceSum += force;
        TorqueSum += torque;
        if (!InForceList) World!.QueueForces(this);
        WakeUp();
    }

    private void ApplyImpulseNow(Vector3 linear, Vector3 angular)
    {
        ref var d = ref J!.Data;
        d.Velocity += (linear / _mass).ToJ();
        d.AngularVelocity += JitterMath.Mul(d.InverseInertiaWorld, angular).ToJ();
        WakeUp();
    }

    private JSymmetricMatrix WorldInertia()
    {
        UpdateMass();
        var local = new JSymmetricMatrix(_inertia.X, 0, 0, _inertia.Y, 0, 0) { M33 = _inertia.Z };
        return JitterMath.Rotate(local, Rotation);
    }

    private bool _rejectLogged;

    private void LogRejected(string what)
    {
        if (_rejectLogged) return;
        _rejectLogged = true;
        Log.Warning(this + ": ignored a non-finite " + what + ".");
    }

    // ---- life cycle ----

    protected override void OnEnable() => PhysicsWorld.Of(Engine).AddBody(this);

    protected override void OnDisable() => World?.RemoveBody(this);

    protected override void OnDestroy()
    {
        World?.RemoveBody(this);
        PhysicsWorld.Find(Engine)?.FreeBody(ref KeptBody);
    }

    /// <summary>The solver body, kept stripped while the component is disabled, with its joints' constraints.</summary>
    internal RigidBody? KeptBody;

    /// <summary>
    /// A kept solver body taken up again on enable wakes at the start of the next world step, not at once; until
    /// then it counts as awake, as a new one would.
    /// </summary>
    internal bool Waking;

    internal void CreateBody(PhysicsWorld world)
    {
        World = world;
        var j = world.TakeBody(ref KeptBody);
        J = j;
        j.Tag = this;
        j.Damping = (0f, 0f);
        j.AffectedByGravity = _useGravity;
        CurPosition = PrevPosition = Transform.Position;
        CurRotation = PrevRotation = Transform.Rotation;
        j.Orientation = CurRotation.ToJ();
        j.Position = (CurPosition + Vector3.Transform(_centerOfMass, CurRotation)).ToJ();
        j.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!j.IsActive)
        {
            j.SetActivationState(true);
            Waking = true;
        }
        if (!_isKinematic)
        {
            j.Velocity = _pendingVelocity.ToJ();
            j.AngularVelocity = _pendingAngularVelocity.ToJ();
        }
        ApplySleepSetting();
        world.WatchContacts(j);
        WrittenVersion = Transform.Version;
        WrittenPosition = CurPosition;
        WrittenRotation = CurRotation;
        Depth = 0;
        HasBodyAncestor = false;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            Depth++;
            if (t.GameObject.GetComponent<Rigidbody>() != null) HasBodyAncestor = true;
        }
        MassDirty = true;
    }

    /// <summary>Keeps the velocities while the body is out of the world (read before the solver body is stripped).</summary>
    internal void SaveVelocities()
    {
        if (J == null) return;
        _pendingVelocity = J.Velocity.ToN();
        _pendingAngularVelocity = J.AngularVelocity.ToN();
    }

    internal void ReleaseBody()
    {
        J = null;
        World = null;
        Waking = false;
        Colliders.Clear();
        ForceSum = TorqueSum = Vector3.Zero;
        InForceList = false;
        HasMoveTarget = false;
    }

    private void ApplySleepSetting()
    {
        J!.DeactivationTime = _canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        if (!_canSleep) J.SetActivationState(true);
    }

    internal void MarkMassDirty()
    {
        MassDirty = true;
        if (J != null) World?.QueueMassUpdate(this);
    }

    // One scratch list per thread: hosts of parallel tests wake bodies at the same time.
    [ThreadStatic] private static List<Collider>? _wakeScratch;

    /// <summary>
    /// The centre of mass from every solid collider that belongs to this body, joined yet or not. While a new
    /// object tree wakes, its child colliders join one after another, and a vehicle reads its automatic
    /// centre of mass in its creation step: it must see the whole body then, not the part woken so far.
    /// </summary>
    private Vector3 WakingCenterOfMass()
    {
        float volume = 0;
        Vector3 weighted = Vector3.Zero;
        var inv = Quaternion.Inverse(Transform.Rotation);
        var scratch = _wakeScratch ??= new List<Collider>();
        scratch.Clear();
        GameObject.GetComponentsInChildren(scratch, false);
        foreach (var c in scratch)
        {
            if (!c.Enabled || c.IsTrigger || c.IsStaticOnly || c is CharacterController || NearestBody(c) != this) continue;
            var scale = c.Transform.LossyScale;
            var prim = c.CreatePrimitive(scale, out var localRot);
            if (prim == null) continue;
            prim.CalculateMassInertia(out _, out var com, out float m);
            var colRot = c.Transform.Rotation;
            var centerWorld = c.Transform.Position + Vector3.Transform(c.Center * scale, colRot);
            var offset = Vector3.Transform(centerWorld - Transform.Position, inv);
            var rot = Quaternion.Normalize(inv * colRot * localRot);
            volume += m;
            weighted += m * (offset + Vector3.Transform(com.ToN(), rot));
        }
        scratch.Clear();
        return volume > 0 ? weighted / volume : Vector3.Zero;
    }

    private static Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Enabled) return rb;
        }
        return null;
    }

    /// <summary>Recomputes centre of mass and inertia from the colliders when something changed.</summary>
    internal void UpdateMass()
    {
        if (!MassDirty || J == null) return;
        MassDirty = false;

        float volume = 0;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                if (s is not PlacedShape p) continue;
                p.OriginalShape.CalculateMassInertia(out _, out var com, out float m);
                volume += m;
                weighted += m * (p.ObjectOffset.ToN() + Vector3.Transform(com.ToN(), p.ObjectRotation));
            }
        }
        if (!_customCenterOfMass)
            MoveCenterOfMass(volume > 0 ? weighted / volume : Vector3.Zero);

        if (!_customInertia)
        {
            var sum = JSymmetricMatrix.Zero;
            foreach (var c in Colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c.Shapes)
                {
                    if (s is not PlacedShape p) continue;
                    p.OriginalShape.CalculateMassInertia(out var inertia, out var com, out float m);
                    var rotated = JitterMath.Rotate(inertia, p.ObjectRotation);
                    var at = p.ObjectOffset.ToN() + Vector3.Transform(com.ToN(), p.ObjectRotation);
                    sum = JSymmetricMatrix.Add(sum, rotated);
                    sum = JSymmetricMatrix.Add(sum, JitterMath.ParallelAxis(m, at - _centerOfMass));
                }
            }
            // Without solid colliders the body behaves like a unit cube of its mass.
            _inertia = volume > 0
                ? new Vector3(sum.M11, sum.M22, sum.M33) * (_mass / volume)
                : new Vector3(_mass / 6f);
            _inertiaOffDiagonal = volume > 0 ? new Vector3(sum.M12, sum.M13, sum.M23) * (_mass / volume) : Vector3.Zero;
        }
        ApplyMassToBody();
    }

    private Vector3 _inertiaOffDiagonal;

    private void ApplyMassToBody()
    {
        if (J == null) return;
        if (J.MotionType != MotionType.Dynamic && _isKinematic)
        {
            // The solver treats kinematic bodies as infinitely heavy; the values are set again when it turns dynamic.
            return;
        }
        var off = _customInertia ? Vector3.Zero : _inertiaOffDiagonal;
        var local = new JSymmetricMatrix(_inertia.X, off.X, off.Y, _inertia.Y, off.Z, _inertia.Z);
        J.SetMassInertia(local, _mass);
    }

    /// <summary>Moves the centre of mass inside the body: shapes shift the other way, the pose stays.</summary>
    private void MoveCenterOfMass(Vector3 com)
    {
        var old = _centerOfMass;
        _centerOfMass = com;
        if (J == null || old == com) return;
        foreach (var c in Colliders)
            foreach (var s in c.Shapes)
                if (s is PlacedShape p) p.Translation = (p.ObjectOffset.ToN() - com).ToJ();
        var rot = J.Orientation.ToN();
        var objectPos = J.Position.ToN() - Vector3.Transform(old, rot);
        var newCenter = objectPos + Vector3.Transform(com, rot);
        // The body frame moved without the body moving: the new centre's velocity includes the spin.
        var v = J.Velocity.ToN() + Vector3.Cross(J.AngularVelocity.ToN(), newCenter - J.Position.ToN());
        ref var d = ref J.Data;
        d.Position = newCenter.ToJ();
        d.Velocity = v.ToJ();
        foreach (var c in Colliders)
            foreach (var s in c.Shapes) s.UpdateWorldBoundingBox();
    }

    /// <summary>Places the body at an object pose, keeping its velocities (a script moved the transform).</summary>
    internal void Teleport(Vector3 position, Quaternion rotation)
    {
        if (J == null) { Transform.SetPositionAndRotation(position, rotation); return; }
        UpdateMass();
        // one broadphase update for the new pose, not one for the turn and another for the move
        J.Data.Orientation = rotation.ToJ();
        J.Position = (position + Vector3.Transform(_centerOfMass, rotation)).ToJ();
        CurPosition = PrevPosition = position;
        CurRotation = PrevRotation = rotation;
        HasMoveTarget = false;
        WritePose(position, rotation);
    }

    internal void WritePose(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        WrittenVersion = Transform.Version;
        WrittenPosition = position;
        WrittenRotation = rotation;
    }

    /// <summary>
    /// True when something other than the physics moved the transform since the last write: a script
    /// setting it, or an ancestor moving (a kinematic bone carried by its character, a floating-origin shift).
    /// </summary>
    internal bool MovedExternally()
    {
        var tf = Transform;
        if (tf.Version != WrittenVersion) return true;
        if (tf.Parent == null) return false;
        // The world pose of a child is recomputed from its parent's, which rounds: far from the origin
        // (1.2e-4 m a step beyond 1 km) that alone must not read as a move, or the body would be put back
        // to the drawn pose and lose a step of travel.
        var p = tf.Position;
        float tolerance = 1e-4f + 2e-6f * MathF.Max(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)), MathF.Abs(p.Z));
        if (Vector3.DistanceSquared(p, WrittenPosition) > tolerance * tolerance) return true;
        return MathF.Abs(Quaternion.Dot(tf.Rotation, WrittenRotation)) < 1f - 1e-6f;
    }

    /// <summary>Reads the object pose from the solver body.</summary>
    internal void ReadBodyPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = Quaternion.Normalize(J!.Orientation.ToN());
        position = J.Position.ToN() - Vector3.Transform(_centerOfMass, rotation);
    }

    internal Vector3 CenterOfMassRaw => _centerOfMass;
}
