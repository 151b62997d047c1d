using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>Which sides a <see cref="CharacterController.Move"/> touched something on.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by explicit displacements (walkers): it slides along walls, climbs steps
/// up to <see cref="StepOffset"/>, treats surfaces steeper than <see cref="SlopeLimit"/> as walls, and
/// reports what it touched. It ignores triggers when moving but sets them off like a body does.
/// Dynamic bodies collide with it unless <see cref="DetectCollisions"/> is off; disabling the component
/// takes it out of the world entirely. The capsule is vertical in world space whatever the object's rotation.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _verticalSpeed;
    private bool _inactiveMoveLogged;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Radius must be positive.");
            if (_radius == value) return;
            _radius = value;
            Rebuild();
        }
    }

    /// <summary>Total height, end to end.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Height must be positive.");
            if (_height == value) return;
            _height = value;
            Rebuild();
        }
    }

    /// <summary>Highest ledge climbed without jumping (m).</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Gap kept to surfaces, so sweeps never start inside them.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>When false, bodies and other controllers pass through this one; its own moves still collide.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            // Resting contacts outlive the filter; drop them so the change shows at once.
            OwnBody?.ClearContactCache();
        }
    }

    private bool _detectCollisions = true;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Velocity of the last move (m/s).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Movement since the last world step (for trigger sweeps).</summary>
    internal Vector3 StepDelta;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        var (r, h) = ScaledSize();
        return CapsuleCollider.CreateCapsule(r, h);
    }

    internal override void CreateStandaloneShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // Upright in the world: the solver body does not turn with the object.
        into.Add(new PlacedShape(this, CreatePrimitive(scale, out _), (Center * Vector3.Abs(scale)).ToJ(), Jitter2.LinearMath.JMatrix.Identity));
    }

    internal void OnBodyCreated(RigidBody body)
    {
        body.Orientation = Jitter2.LinearMath.JQuaternion.Identity;
        SyncedRotation = Quaternion.Identity;
        World!.WatchContacts(body);
    }

    private (float radius, float height) ScaledSize()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float radial = MathF.Max(s.X, s.Z);
        float r = _radius * radial;
        float h = MathF.Max(_height * s.Y, 2 * r);
        return (r, h);
    }

    private Vector3 CapsuleCenter => Transform.Position + Center * Vector3.Abs(Transform.LossyScale);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world, m) with collisions; gravity is the caller's business.
    /// Returns the sides touched. A disabled controller does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (World == null || !JitterMath.IsFinite(motion))
        {
            if (World == null && !_inactiveMoveLogged) Log.Warning(this + ": Move on a controller that is not active.");
            _inactiveMoveLogged |= World == null;
            return CollisionFlags.None;
        }
        var (r, h) = ScaledSize();
        float half = MathF.Max(h * 0.5f - r, 0f);
        var start = CapsuleCenter;
        float minWalkY = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Mathx.Deg2Rad);
        // Keep a skin's gap to everything before sweeping, so no sweep starts inside a surface.
        var pos = start + World.Depenetrate(start, r + SkinWidth, half, this, minWalkY);
        var flags = CollisionFlags.None;
        var up = Vector3.UnitY;

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float vertical = motion.Y;
        bool moving = horizontal.LengthSquared() > 1e-10f;

        // Up by the step offset (and any upward motion), across, then back down: ledges lower than the step are climbed.
        float stepUp = moving ? MathF.Max(StepOffset, 0f) : 0f;
        float rise = stepUp + MathF.Max(vertical, 0f);
        float risen = 0f;
        if (rise > 0)
        {
            risen = SweepStraight(ref pos, up * rise, r, half, out var hitUp);
            if (hitUp) flags |= CollisionFlags.Above;
        }

        if (moving) flags |= Slide(ref pos, horizontal, r, half, minWalkY);

        float drop = MathF.Min(risen, stepUp) + MathF.Max(-vertical, 0f);
        if (vertical > 0) drop = MathF.Min(risen, stepUp);
        // Nothing higher than a step above the feet counts as ground (the rounded bottom must not hook onto taller ledges).
        float maxGroundY = start.Y - half - r + MathF.Max(StepOffset, 0f) + SkinWidth;
        if (drop > 0)
        {
            var before = pos;
            flags |= Descend(ref pos, drop, r, half, minWalkY, maxGroundY);
            // Stepped up onto something too steep to stand on: undo the climb and keep to the original level.
            if (stepUp > 0 && (flags & CollisionFlags.Below) != 0 && _lastGroundY < minWalkY)
            {
                pos = before;
                flags &= ~CollisionFlags.Below;
                flags |= Descend(ref pos, drop, r, half, minWalkY, maxGroundY);
            }
        }
        else if (vertical <= 0)
        {
            // Standing still: probe just below for ground.
            var probe = pos;
            if (SweepStraight(ref probe, -up * (SkinWidth * 2f), r, half, out var hitDown) >= 0 && hitDown && _lastHitNormal.Y >= minWalkY)
                flags |= CollisionFlags.Below;
        }

        var delta = pos - start;
        Transform.Position += delta;
        float dt = Engine.Time.InPhysicsStep ? Engine.Time.FixedDeltaTime : Engine.Time.DeltaTime;
        Velocity = dt > 0 ? delta / dt : Vector3.Zero;
        StepDelta += delta;
        var body = OwnBody!;
        var center = CapsuleCenter;
        body.Position = center.ToJ();
        SyncedPosition = Transform.Position;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>
    /// Moves at <paramref name="velocity"/> (m/s, its vertical part ignored) for one frame or step, with gravity.
    /// Returns whether the controller stands on ground afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 velocity)
    {
        float dt = Engine.Time.InPhysicsStep ? Engine.Time.FixedDeltaTime : Engine.Time.DeltaTime;
        if (dt <= 0) return IsGrounded;
        _verticalSpeed = IsGrounded ? 0f : _verticalSpeed + Physics.Gravity.Y * dt;
        var motion = new Vector3(velocity.X, 0, velocity.Z) * dt + new Vector3(0, (_verticalSpeed - (IsGrounded ? 1f : 0f)) * dt, 0);
        Move(motion);
        return IsGrounded;
    }

    private Vector3 _lastHitNormal;
    private Vector3 _lastHitPoint;
    private float _lastGroundY;

    /// <summary>Moves straight, stopping a skin short of the first hit; returns the distance moved.</summary>
    private float SweepStraight(ref Vector3 pos, Vector3 motion, float r, float half, out bool hit)
    {
        float dist = motion.Length();
        hit = false;
        if (dist < 1e-7f) return 0f;
        var dir = motion / dist;
        if (World!.CapsuleCast(pos, r, half, dir, dist + SkinWidth, Physics.AllLayers, this, out var h))
        {
            hit = true;
            _lastHitNormal = h.Normal;
            _lastHitPoint = h.Point;
            float moved = MathF.Max(h.Distance - SkinWidth, 0f);
            pos += dir * moved;
            return moved;
        }
        pos += motion;
        return dist;
    }

    private CollisionFlags Slide(ref Vector3 pos, Vector3 motion, float r, float half, float minWalkY)
    {
        var flags = CollisionFlags.None;
        var remaining = motion;
        for (int i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-10f; i++)
        {
            var before = pos;
            SweepStraight(ref pos, remaining, r, half, out bool hit);
            if (!hit) break;
            var n = _lastHitNormal;
            if (n.Y >= minWalkY) flags |= CollisionFlags.Below;
            else if (n.Y <= -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            // What is left goes along the surface; a wall, a ledge's edge or a too-steep slope counts as upright.
            var left = remaining - (pos - before);
            if (n.Y < minWalkY)
            {
                var side = new Vector3(n.X, 0, n.Z);
                if (side.LengthSquared() > 1e-8f) n = Vector3.Normalize(side);
            }
            var along = left - n * Vector3.Dot(left, n);
            if (n.Y < minWalkY) along.Y = MathF.Min(along.Y, 0f);
            // Never turn back against the intended direction (no jitter in corners).
            if (Vector3.Dot(along, motion) <= 0) break;
            remaining = along;
        }
        return flags;
    }

    private CollisionFlags Descend(ref Vector3 pos, float drop, float r, float half, float minWalkY, float maxGroundY)
    {
        var flags = CollisionFlags.None;
        var remaining = new Vector3(0, -drop, 0);
        for (int i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-10f; i++)
        {
            var before = pos;
            SweepStraight(ref pos, remaining, r, half, out bool hit);
            if (!hit) break;
            var n = _lastHitNormal;
            remaining -= pos - before;
            // The rounded bottom meets a ledge's edge at a slant; what counts is the surface under the edge.
            if (n.Y < minWalkY && SurfaceUnder(_lastHitPoint, pos, out var surface, out float surfaceY) && surfaceY <= maxGroundY) n = surface;
            if (n.Y >= minWalkY)
            {
                flags |= CollisionFlags.Below;
                _lastGroundY = n.Y;
                break;
            }
            // Too steep: slide down it.
            _lastGroundY = n.Y;
            flags |= CollisionFlags.Sides;
            remaining -= n * Vector3.Dot(remaining, n);
        }
        return flags;
    }

    /// <summary>Normal of the surface just under a contact point, looked at from slightly outside the capsule's axis.</summary>
    private bool SurfaceUnder(Vector3 point, Vector3 capsuleCenter, out Vector3 normal, out float height)
    {
        normal = default;
        height = 0;
        var outward = new Vector3(point.X - capsuleCenter.X, 0, point.Z - capsuleCenter.Z);
        float len = outward.Length();
        var probe = point + (len > 1e-6f ? outward / len * 0.01f : Vector3.Zero) + new Vector3(0, 0.05f, 0);
        if (!World!.Raycast(probe, -Vector3.UnitY, out var hit, 0.1f, Physics.AllLayers, QueryTriggerInteraction.Ignore)) return false;
        if (hit.Collider == this || !World.MayInteract(this, hit.Collider)) return false;
        normal = hit.Normal;
        height = hit.Point.Y;
        return true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        IsGrounded = false;
        _verticalSpeed = 0;
    }
}
