using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>Angle limits of a hinge, in degrees about its axis.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;

    public JointLimits(float min, float max) { Min = min; Max = max; }
}

/// <summary>
/// Base of the joints: ties the <see cref="Rigidbody"/> on this object to <see cref="ConnectedBody"/>
/// (or to the world when that is null) at <see cref="Anchor"/> (this object's local frame), in the
/// pose the two have when the joint is made. A joint whose reaction force exceeds
/// <see cref="BreakForce"/> (N) or whose reaction torque exceeds <see cref="BreakTorque"/> (N m) breaks:
/// it raises <see cref="Broken"/>, logs it and removes itself. Jointed bodies do not collide with each
/// other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor;
    private bool _enableCollision;
    private Jitter2.Dynamics.Constraints.Joint? _joint;
    private Rigidbody? _builtBody, _builtConnected;
    private RigidBody? _builtSolverBody, _builtSolverOther;
    private bool _dirty = true;
    // A setting changed since the constraints were made: they are made anew rather than set up again.
    private bool _stale = true;
    // Built but off while a body is out of the world or the joint is disabled.
    private bool _suspended;
    private bool _ignoring;
    private PhysicsWorld? _world;
    private bool _missingBodyLogged;

    /// <summary>The body at the other end; null ties this body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set { if (_connected == value) return; _connected = value; MarkStale(); }
    }

    /// <summary>Joint point in this object's local frame.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; MarkStale(); }
    }

    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; MarkStale(); }
    }

    public bool IsBroken { get; private set; }

    /// <summary>Reaction force of the last physics step (N).</summary>
    public float CurrentForce { get; private set; }

    /// <summary>Reaction torque of the last physics step (N m).</summary>
    public float CurrentTorque { get; private set; }

    /// <summary>Raised once when the joint breaks, with the force and torque that broke it.</summary>
    public event Action<Joint, float, float>? Broken;

    /// <summary>True while the joint acts in the world.</summary>
    public bool IsActive => _joint != null && !_suspended;

    protected override void OnEnable()
    {
        if (IsBroken) return;
        _world = PhysicsWorld.Of(Engine);
        _world.AddJoint(this);
        MarkDirty();
    }

    protected override void OnDisable()
    {
        // Switched off before its first physics step (a rider seated as soon as it is made): built now and
        // kept off, so that switching it on later sets it up again rather than making it then.
        if (_joint == null && _world != null && !IsBroken && !GameObject.DestroyQueued) EnsureBuilt(_world);
        Suspend();
        _world?.RemoveJoint(this);
    }

    protected override void OnDestroy()
    {
        Teardown();
        _world?.RemoveJoint(this);
        _world = null;
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>A setting the constraints were made from changed.</summary>
    protected void MarkStale() => _stale = _dirty = true;

    /// <summary>Whether a body just added to the world can change this joint: it is not built yet, or it ends on that body.</summary>
    internal bool Awaits(Rigidbody rb) => _joint == null || _suspended || _connected == rb || _builtBody == rb || GameObject == rb.GameObject;

    /// <summary>Whether this joint was built on <paramref name="rb"/> (as its own body or the connected one).</summary>
    internal bool BuiltOn(Rigidbody rb) => _joint == null || _builtBody == rb || _builtConnected == rb;

    internal abstract Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, RigidBody body, RigidBody other, Vector3 worldAnchor);

    /// <summary>Sets the constraints of <paramref name="joint"/> up again from the bodies' present poses, as <see cref="Create"/> would.</summary>
    internal abstract void Reinitialize(Jitter2.Dynamics.Constraints.Joint joint, Vector3 worldAnchor);

    /// <summary>Angular part whose impulse counts towards the break torque.</summary>
    internal abstract Vector3 AngularImpulse(Jitter2.Dynamics.Constraints.Joint joint);

    internal abstract Vector3 LinearImpulse(Jitter2.Dynamics.Constraints.Joint joint);

    /// <summary>
    /// Builds the joint in the pose the bodies have now. A joint whose bodies went and came back (a pooled
    /// object) keeps its constraints and sets them up again in that pose, which makes no garbage.
    /// </summary>
    internal void EnsureBuilt(PhysicsWorld world)
    {
        if (!_dirty) return;
        var rb = GetComponent<Rigidbody>();
        if (rb == null)
        {
            Teardown();
            if (!_missingBodyLogged) Log.Warning(this + ": a joint needs a Rigidbody on its own object; it waits for one.");
            _missingBodyLogged = true;
            return;
        }
        if (rb.J == null || (_connected != null && _connected.J == null)) { Suspend(); return; }
        if (_connected == rb) { Teardown(); Log.Warning(this + ": a joint cannot connect a body to itself."); _dirty = false; return; }
        var other = _connected?.J ?? world.World.NullBody;
        var anchor = Transform.TransformPoint(_anchor);
        if (_joint != null && !_stale && _builtBody == rb && _builtConnected == _connected
            && _builtSolverBody == rb.J && _builtSolverOther == other && AllValid(_joint))
        {
            Reinitialize(_joint, anchor);
            var constraints = _joint.Constraints;
            for (int i = 0; i < constraints.Count; i++)
            {
                constraints[i].ResetWarmStart();
                constraints[i].IsEnabled = true;
            }
        }
        else
        {
            Teardown();
            _joint = Create(world.World, rb.J, other, anchor);
            _builtBody = rb;
            _builtConnected = _connected;
            _builtSolverBody = rb.J;
            _builtSolverOther = other;
        }
        _suspended = false;
        if (!_enableCollision && !_ignoring)
        {
            world.IgnoreBodies(rb, _connected, true);
            _ignoring = true;
        }
        _dirty = false;
        _stale = false;
    }

    private static bool AllValid(Jitter2.Dynamics.Constraints.Joint joint)
    {
        var constraints = joint.Constraints;
        for (int i = 0; i < constraints.Count; i++)
            if (!constraints[i].IsValid) return false;
        return true;
    }

    /// <summary>Turns the constraints off until the joint is built again: a body went out of the world, or the joint was disabled.</summary>
    internal void Suspend()
    {
        _dirty = true;
        if (_joint == null || _suspended) return;
        _suspended = true;
        var constraints = _joint.Constraints;
        for (int i = 0; i < constraints.Count; i++)
            if (constraints[i].IsValid) constraints[i].IsEnabled = false;
        LiftIgnore();
    }

    private void LiftIgnore()
    {
        if (_ignoring) _world?.IgnoreBodies(_builtBody, _builtConnected, false);
        _ignoring = false;
    }

    private void Teardown()
    {
        if (_joint == null) return;
        var constraints = _joint.Constraints;
        for (int i = constraints.Count - 1; i >= 0; i--)
            if (constraints[i].IsValid) _world?.World.Remove(constraints[i]);
        LiftIgnore();
        _joint = null;
        _builtBody = _builtConnected = null;
        _builtSolverBody = _builtSolverOther = null;
        _suspended = false;
        _dirty = true;
    }

    internal void CheckBreak(float substepDt)
    {
        if (_joint == null || _suspended) return;
        CurrentForce = LinearImpulse(_joint).Length() / substepDt;
        CurrentTorque = AngularImpulse(_joint).Length() / substepDt;
        if (CurrentForce <= BreakForce && CurrentTorque <= BreakTorque) return;
        float force = CurrentForce, torque = CurrentTorque;
        Teardown();
        IsBroken = true;
        _world?.RemoveJoint(this);
        Log.Info(this + " broke (force " + force.ToString("F0") + " N, torque " + torque.ToString("F0") + " N m).");
        try { Broken?.Invoke(this, force, torque); }
        catch (Exception e) { Log.Error(this + ": a break handler failed: " + e); }
        GameObject.Destroy(this);
    }
}

/// <summary>Welds two bodies (or a body and the world) together.</summary>
public sealed class FixedJoint : Joint
{
    internal override Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, RigidBody body, RigidBody other, Vector3 worldAnchor)
        => new WeldJoint(world, body, other, worldAnchor.ToJ());

    internal override void Reinitialize(Jitter2.Dynamics.Constraints.Joint joint, Vector3 worldAnchor)
    {
        var weld = (WeldJoint)joint;
        weld.BallSocket.Initialize(worldAnchor.ToJ());
        weld.FixedAngle.Initialize();
    }

    internal override Vector3 LinearImpulse(Jitter2.Dynamics.Constraints.Joint joint) => ((WeldJoint)joint).BallSocket.Impulse.ToN();

    internal override Vector3 AngularImpulse(Jitter2.Dynamics.Constraints.Joint joint) => ((WeldJoint)joint).FixedAngle.Impulse.ToN();
}

/// <summary>
/// Lets two bodies turn about one axis (<see cref="Axis"/>, this object's local frame) through
/// <see cref="Joint.Anchor"/>, optionally within <see cref="Limits"/> (degrees from the pose at creation).
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private JointLimits _limits = new(-180, 180);

    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (value.LengthSquared() < 1e-12f || !JitterMath.IsFinite(value)) throw new ArgumentException("A hinge axis needs a direction.", nameof(value));
            _axis = value;
            MarkStale();
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; MarkStale(); }
    }

    public JointLimits Limits
    {
        get => _limits;
        set
        {
            if (!(value.Min <= value.Max)) throw new ArgumentException("Limits need min <= max.", nameof(value));
            _limits = value;
            MarkStale();
        }
    }

    private HingeAngle? _hingeAngle;

    /// <summary>Current hinge angle in degrees.</summary>
    public float Angle => _hingeAngle != null && _hingeAngle.IsValid ? (float)_hingeAngle.Angle.Degree : 0f;

    internal override Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, RigidBody body, RigidBody other, Vector3 worldAnchor)
    {
        var joint = new Jitter2.Dynamics.Constraints.HingeJoint(world, body, other, worldAnchor.ToJ(), WorldAxis().ToJ(), Limit(), JointDrive.None);
        _hingeAngle = joint.HingeAngle;
        return joint;
    }

    internal override void Reinitialize(Jitter2.Dynamics.Constraints.Joint joint, Vector3 worldAnchor)
    {
        var hinge = (Jitter2.Dynamics.Constraints.HingeJoint)joint;
        hinge.BallSocket.Initialize(worldAnchor.ToJ());
        hinge.HingeAngle.Initialize(WorldAxis().ToJ(), Limit());
    }

    private Vector3 WorldAxis() => Vector3.Normalize(Transform.TransformDirection(_axis));

    private AngularLimit Limit() => _useLimits ? AngularLimit.FromDegree(_limits.Min, _limits.Max) : AngularLimit.Full;

    internal override Vector3 LinearImpulse(Jitter2.Dynamics.Constraints.Joint joint) => ((Jitter2.Dynamics.Constraints.HingeJoint)joint).BallSocket.Impulse.ToN();

    internal override Vector3 AngularImpulse(Jitter2.Dynamics.Constraints.Joint joint) => ((Jitter2.Dynamics.Constraints.HingeJoint)joint).HingeAngle.Impulse.ToN();
}
