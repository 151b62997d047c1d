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

    /// <summary>The bodies out of the physics world while something else carries the character (a rider in its seat); ragdolling wakes them.</summary>
    public bool Dormant
    {
        get => GetComponent<Ragdoll>()?.Dormant ?? false;
        set
        {
            if (!_initialized) Initialize();
            var ragdoll = GetComponent<Ragdoll>();
            if (ragdoll != null) ragdoll.Dormant = value;
        }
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
        if (a <= 0f) _state = RagdollState.animated;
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
