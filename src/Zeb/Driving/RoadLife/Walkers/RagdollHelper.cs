using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>
/// Switches a character between its animator and a physics ragdoll over the bones tagged "Skeleton":
/// a timed push on one body part, and a half-second blend from the fallen pose back to the animation
/// with the character's root moved under where the body came to rest.
/// </summary>
public sealed class RagdollHelper : Component
{
    public enum RagdollState { animated = 0, ragdolled = 1, blendToAnim = 2 }

    /// <summary>The pose one bone blends from.</summary>
    public sealed class BodyPart
    {
        public Transform transform = null!;
        public Vector3 storedPosition;
        public Quaternion storedRotation = Quaternion.Identity;
    }

    public const float ImpactDuration = 0.25f;

    /// <summary>
    /// Animated bones are held bodies that only a vehicle or a fallen body can meet: with none within this
    /// distance (checked every <see cref="WakeCheckSeconds"/>, time enough for nothing to close it) they sleep
    /// out of the physics world.
    /// </summary>
    public const float WakeRadius = 25f, WakeCheckSeconds = 0.25f;
    private const int WakeMask = 1 << Zeb.VehiclePhysics.VehicleLayers.Car | 1 << NPCMovement.DeadSkeletonLayer;

    public float RagdollToAnimatorBlendTime = 0.5f;

    private bool _initialized;
    private RagdollState _state = RagdollState.animated;
    private float _animatorToGetUpTransitionTime = 0.05f;
    private float _ragdollingEndTime = -100f;
    private Vector3 _ragdolledHipPosition, _ragdolledHeadPosition, _ragdolledFeetPosition;
    private readonly List<BodyPart> _bodyParts = new();
    private Animator? _anim;
    private HumanoidRig? _rig;
    private float _impactEndTime;
    private Rigidbody? _impactTarget;
    private Vector3 _impact;
    private GameObject? _skeletonRoot;
    private Collider[]? _cols;
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Rigidbody> _scratchBodies = new();
    // room for the colliders of a street full of cars: growing it as traffic gathers round would make garbage
    private readonly List<Collider> _near = new(128);
    private Ragdoll? _ragdoll;
    private bool _carried, _far;
    private double _nextWakeCheck;

    public RagdollState State => _state;

    /// <summary>True unless animated, so also while blending back.</summary>
    public bool Ragdolled
    {
        get => _state != RagdollState.animated;
        set
        {
            if (!_initialized) Initialize();
            if (value)
            {
                if (_state != RagdollState.animated) return;
                _carried = _far = false;
                setKinematic(false);
                if (_anim != null) _anim.Enabled = false;
                _state = RagdollState.ragdolled;
            }
            else
            {
                if (_state != RagdollState.ragdolled) return;
                CaptureRagdollPose();
                setKinematic(true);
                _ragdollingEndTime = (float)Time.Time;
                if (_anim != null) _anim.Enabled = true;
                _state = RagdollState.blendToAnim;
            }
        }
    }

    public GameObject? SkeletonRoot
    {
        get
        {
            if (_skeletonRoot == null) Initialize();
            return _skeletonRoot;
        }
    }

    public Collider[] AllColliders => _cols ??= GameObject.GetComponentsInChildren<Collider>(true).ToArray();

    public Animator? Animator => _anim;

    /// <summary>
    /// Whether the bones are out of the physics world. Set, they stay out while something else carries the
    /// character (a rider in its seat); cleared, they sleep only while far from vehicles. Ragdolling wakes them.
    /// </summary>
    public bool Dormant
    {
        get => _ragdoll?.Dormant ?? false;
        set
        {
            if (!_initialized) Initialize();
            _carried = value;
            // set down: awake until the next look round says otherwise
            if (!value) _far = false;
            ApplySleep();
        }
    }

    private void ApplySleep()
    {
        if (_ragdoll != null && _state == RagdollState.animated) _ragdoll.Dormant = _carried || _far;
    }

    public IReadOnlyList<BodyPart> BodyParts => _bodyParts;

    protected override void OnStart() => Initialize();

    public void Initialize()
    {
        if (_initialized) return;
        setKinematic(true);
        CollectParts(Transform);
        UpdateColliders();
        _anim = GetComponent<Animator>();
        _rig = GetComponent<HumanoidRig>();
        _ragdoll = GetComponent<Ragdoll>();
        // spread over the interval by where each stands, so a crowd does not look all in one frame
        var p = Transform.Position;
        float phase = MathF.Abs(p.X * 0.37f + p.Z * 0.61f) % 1f;
        _nextWakeCheck = Time.Time + (float.IsFinite(phase) ? phase : 0f) * WakeCheckSeconds;
        _initialized = true;
    }

    private void CollectParts(Transform t)
    {
        if (t.GameObject.CompareTag(HumanBones.SkeletonTag))
        {
            _skeletonRoot ??= t.GameObject;
            _bodyParts.Add(new BodyPart { transform = t, storedPosition = t.Position, storedRotation = t.Rotation });
        }
        for (int i = 0; i < t.ChildCount; i++) CollectParts(t.GetChild(i));
    }

    public void setKinematic(bool newValue)
    {
        // the engine's ragdoll keeps its own flag over the same bodies; keep the two in step
        var ragdoll = GetComponent<Ragdoll>();
        if (ragdoll != null) ragdoll.IsKinematic = newValue;
        _scratchBodies.Clear();
        GameObject.GetComponentsInChildren(_scratchBodies, true);
        foreach (var rb in _scratchBodies)
            if (rb.GameObject.CompareTag(HumanBones.SkeletonTag)) rb.IsKinematic = newValue;
        _scratchBodies.Clear();
    }

    public void UpdateColliders()
    {
        var own = GetComponent<Collider>();
        if (own == null) return;
        foreach (var c in AllColliders)
            if (c != own && c.Enabled) Physics.IgnoreCollision(own, c);
    }

    /// <summary>Pushes the named body part: a velocity change each physics step for the next quarter second (a new push replaces it).</summary>
    public void AddForce(Vector3 force, string bodyPart)
    {
        if (!_initialized) Initialize();
        foreach (var p in _bodyParts)
        {
            if (p.transform.GameObject.Name != bodyPart) continue;
            _impactTarget = p.transform.GameObject.GetComponent<Rigidbody>();
            _impact = force;
            _impactEndTime = (float)Time.Time + ImpactDuration;
            return;
        }
    }

    protected override void OnFrame()
    {
        if (!_initialized || _ragdoll == null || _carried || Time.Time < _nextWakeCheck) return;
        _nextWakeCheck = Time.Time + WakeCheckSeconds;
        _far = Physics.OverlapSphere(Transform.Position, WakeRadius, _near, WakeMask, QueryTriggerInteraction.Ignore) == 0;
        _near.Clear();
        ApplySleep();
    }

    // Per physics step, so the push is the same at any frame rate.
    protected override void OnPhysicsStep()
    {
        if (!_initialized || _impactTarget == null) return;
        if (Time.Time < _impactEndTime) _impactTarget.AddForce(_impact, ForceMode.VelocityChange);
        else _impactTarget = null;
    }

    /// <summary>The blend amount at time <paramref name="now"/>: 1 on the fallen pose, 0 on the animation.</summary>
    public float BlendAmount(float now) =>
        Mathx.Clamp01(1f - (now - _ragdollingEndTime - _animatorToGetUpTransitionTime) / RagdollToAnimatorBlendTime);

    // After the animation has been evaluated.
    protected override void OnLateFrame()
    {
        if (!_initialized) return;
        if (_anim != null)
        {
            _anim.SetBool("GetUpFromBelly", false);
            _anim.SetBool("GetUpFromBack", false);
        }
        if (_state != RagdollState.blendToAnim) return;
        float now = (float)Time.Time;
        var hips = Hips();
        if (now <= _ragdollingEndTime + _animatorToGetUpTransitionTime && hips != null) PlaceRoot(hips);

        float a = BlendAmount(now);
        foreach (var p in _bodyParts)
        {
            if (p.transform == Transform) continue;
            if (p.transform == hips) p.transform.Position = Vector3.Lerp(p.transform.Position, p.storedPosition, a);
            p.transform.Rotation = Quaternion.Slerp(p.transform.Rotation, p.storedRotation, a);
        }
        if (a > 0f) return;
        _state = RagdollState.animated;
        ApplySleep();
    }

    private Transform? Hips() => _rig != null ? _rig.Bone(HumanBones.Hips) : _bodyParts.Count > 0 ? _bodyParts[0].transform : null;

    private void CaptureRagdollPose()
    {
        foreach (var p in _bodyParts)
        {
            p.storedPosition = p.transform.Position;
            p.storedRotation = p.transform.Rotation;
        }
        var hips = Hips();
        if (hips == null) return;
        _ragdolledHipPosition = hips.Position;
        if (_rig != null)
        {
            _ragdolledHeadPosition = _rig.Bone(HumanBones.Head).Position;
            _ragdolledFeetPosition = (_rig.FootPosition(true) + _rig.FootPosition(false)) * 0.5f;
        }
    }

    private void PlaceRoot(Transform hips)
    {
        var root = Transform;
        var p = root.Position + (_ragdolledHipPosition - hips.Position);
        float h = 0f;
        // from the fallen hips' height: p itself lies below the ground by the animated hip height
        var from = new Vector3(p.X, MathF.Max(p.Y, _ragdolledHipPosition.Y) + 0.5f, p.Z);
        int n = Physics.RaycastAll(from, -Vector3.UnitY, _hits);
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            if (QVTools.IsParentTransform(hit.Collider.Transform, root)) continue;
            if (hit.Point.Y > h) h = hit.Point.Y;
        }
        _hits.Clear();
        root.Position = new Vector3(p.X, h, p.Z);
        if (_rig == null) return;
        var ragdollDir = Flat(_ragdolledHeadPosition - _ragdolledFeetPosition);
        var animDir = Flat(_rig.Bone(HumanBones.Head).Position - (_rig.FootPosition(true) + _rig.FootPosition(false)) * 0.5f);
        if (ragdollDir == Vector3.Zero || animDir == Vector3.Zero) return;
        root.Rotation = Quaternion.Normalize(Mathx.FromToRotation(animDir, ragdollDir) * root.Rotation);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l < 1e-5f ? Vector3.Zero : v / l;
    }
}
