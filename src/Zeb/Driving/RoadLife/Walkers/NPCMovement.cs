/*
 * Drives a walker from FrameStep, with delayed actions kept as due times that are compared with
 * the clock. SetTarget only queues a target; StartPendingTarget makes it current once its delay is
 * over and no wave is playing. From then on WalkToTarget steers and sets the locomotion blend,
 * while the animator's move callback, RootMotionStep, does the actual moving through the
 * controller. Arrive either hands over to the next target of the chain or settles the walker over
 * several frames before calling the finish callback. Hailing is updated only while there is no
 * current target.
 */
using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>
/// A person on foot walking a chain of walk targets by root motion through its character controller.
/// At the last target of a chain it snaps onto the point, turns to its heading and reports completion;
/// idle, it may hail the camera; struck, it dies as a ragdoll and can be revived.
/// </summary>
public class NPCMovement : Component, IAnimatorMoveHandler, IAnimatorIKHandler
{
    public const int LivingSkeletonLayer = 10, DeadSkeletonLayer = 14;
    /// <summary>
    /// A walker slower than StallSpeed for StallTime is put straight onto its target; NearTarget is
    /// the distance within which it stops walking if it faces well away.
    /// </summary>
    public const float StallSpeed = 0.2f, StallTime = 0.25f, SnapSpeed = 2f, MaxStartDelay = 1.25f, NearTarget = 1.2f;

    public float Speed = 2f;
    public bool Wave;
    public float IdleWaveDistance = 30f;
    public float TurnSpeed = 180f;
    public float HeadwearProbability = 1f;
    public NPCMovementTarget? Target;
    public Material[] Skins = [];
    public Material[] Clothes = [];
    public Collider? HitTrigger;

    protected CharacterController? _controller;
    protected Animator? _animator;
    protected NPCMovementTarget? _target, _lasttarget, _pendingTarget;
    protected LocomotionBlender? _loco;
    // Pending delayed calls, as due times (negative: none); kept as times so walking allocates nothing.
    private double _startAt = -1, _lockAt = -1, _waveAt = -1, _waveEndAt = -1;
    private Transform? _rightHandIK, _leftHandIK;
    private Transform? _transf;
    protected bool _waving;
    private QVTools.CallbackArg? _finishCallback;
    private object? _finishArg;
    /// <summary>
    /// Set while a start is held back by a wave, so that one more short wait follows after the wave
    /// has ended.
    /// </summary>
    private bool _setTargetWaited;
    protected bool _dead;
    protected bool _finaltarget;
    /// <summary>
    /// The position held while settling at the last target; it is written back each frame, which
    /// undoes whatever root motion has added since.
    /// </summary>
    private Vector3 _finishpos;
    private RagdollHelper? _rh;
    /// <summary>
    /// Remembers that the lookup was made, so a walker without an animator doesn't search for one
    /// on each access.
    /// </summary>
    private bool _animatorLooked;

    public Transform Transf => _transf ??= Transform;
    public NPCMovementTarget? CurrentTarget => _target;
    public NPCMovementTarget? LastTarget { get => _lasttarget; set => _lasttarget = value; }
    public Transform? RightHandIK { get => _rightHandIK; set => _rightHandIK = value; }
    public Transform? LeftHandIK { get => _leftHandIK; set => _leftHandIK = value; }
    public RagdollHelper? RH => _rh ??= GetComponent<RagdollHelper>();
    public Animator? Animator
    {
        get
        {
            if (!_animatorLooked) { _animator = GetComponent<Animator>(); _animatorLooked = true; }
            return _animator;
        }
    }
    public CharacterController? Controller => _controller;
    public bool IsDead => _dead;
    public bool IsWaving => _waving;
    public bool IsStarting => _startAt >= 0;
    public bool AtFinalTarget => _finaltarget;

    protected override void OnCreate() => _transf = Transform;

    protected override void OnStart() => Initialize();

    public void Initialize()
    {
        _controller ??= GetComponent<CharacterController>();
        var anim = Animator;
        if (_loco == null && anim != null) _loco = new LocomotionBlender(anim);
        // A target assigned up front begins at once, without the random delay that SetTarget adds.
        if (Target != null)
        {
            _target = Target;
            _target.Begin(this);
            _lasttarget = _target;
        }
        var rng = Engine.Random;
        var rig = GetComponent<HumanoidRig>();
        if (!Globals.IsLowMemory() && rig != null)
        {
            if (Skins.Length > 0) rig.SetMaterial(HumanoidRig.SkinSlot, Skins[rng.Range(0, Skins.Length)]);
            if (Clothes.Length > 0) rig.SetMaterial(HumanoidRig.ClothesSlot, Clothes[rng.Range(0, Clothes.Length)]);
        }
        var head = QVTools.FindChildTransform("Head", Transf, true);
        if (head != null && head.ChildCount > 0)
        {
            // Every child of the head is a headwear choice: all are hidden first, then at most one
            // is shown, wearing the clothes material so that it matches.
            for (int i = 0; i < head.ChildCount; i++) head.GetChild(i).GameObject.SetActive(false);
            if (HeadwearProbability > rng.Value)
            {
                var hat = head.GetChild(rng.Range(0, head.ChildCount));
                var r = hat.GameObject.GetComponent<Renderer>();
                var clothes = rig?.GetMaterial(HumanoidRig.ClothesSlot);
                if (r != null && clothes != null) r.SharedMaterial = clothes;
                hat.GameObject.SetActive(true);
            }
        }
        _finaltarget = false;
        if (anim != null)
        {
            anim.Speed = 1f;
            var state = anim.GetCurrentStateInfo().Name;
            // The random offset keeps walkers that start together from moving in step.
            if (!string.IsNullOrEmpty(state)) anim.Play(state, rng.Range(0f, 2f));
        }
    }

    /// <summary>
    /// The callback stays stored after it has run, so a later SetTarget with a target alone reports
    /// to the same one.
    /// </summary>
    public void SetTarget(NPCMovementTarget? target, QVTools.CallbackArg? finishCallback, object? arg)
    {
        _finishCallback = finishCallback;
        _finishArg = arg;
        SetTarget(target);
    }

    /// <summary>
    /// A new target replaces any pending one, but a walk in progress goes on until the new target's
    /// delay is over. Null stops the walk at once, and neither Finish nor the callback is called.
    /// </summary>
    public void SetTarget(NPCMovementTarget? target)
    {
        _setTargetWaited = false;
        _finaltarget = false;
        _startAt = -1;
        _pendingTarget = null;
        if (target != null)
        {
            _pendingTarget = target;
            _startAt = Time.Time + Engine.Random.Range(0f, MaxStartDelay);
        }
        else _target = null;
    }

    public void Reset()
    {
        _target = null;
        _lasttarget = null;
        _finaltarget = false;
        _lockAt = -1;
    }

    /// <summary>
    /// Clears the Wave wish as well as the timers, so hailing doesn't begin again until Wave is set
    /// anew.
    /// </summary>
    public void StopWave()
    {
        _waveAt = -1;
        _waveEndAt = -1;
        _waving = false;
        Wave = false;
        if (Animator is { } a)
        {
            a.SetBool("Wave", false);
            a.CrossFade(HumanoidAnimations.Idle, 0.1f);
        }
    }

    public void SetAnimatorVariable(string name, bool value) => Animator?.SetBool(name, value);

    /// <summary>
    /// Root motion goes through the controller only while there is a target to walk to; an idle
    /// walker's animation doesn't shift it.
    /// </summary>
    public virtual bool CanAnimatorMove() => _controller != null && _controller.Enabled && _target != null;

    /// <summary>Told by the renderer's helper when the walker comes into or goes out of view; the open world's pedestrian uses it.</summary>
    public virtual void SetVisible(bool visible) { }

    public virtual void SetDead(bool dead)
    {
        var rh = RH;
        var own = GetComponent<Collider>();
        if (dead)
        {
            _dead = true;
            if (rh?.SkeletonRoot is { } skel) SetLayerDeep(skel.Transform, DeadSkeletonLayer);
            if (own != null) own.Enabled = false;
            if (HitTrigger != null) HitTrigger.Enabled = false;
            if (rh != null)
            {
                rh.Ragdolled = true;
                rh.SkeletonRoot?.SetActive(true);
            }
            // An enabled animator would go on posing the bones that the ragdoll now moves.
            if (Animator != null) Animator.Enabled = false;
            _lockAt = -1;
            // Without a target FrameStep no longer walks or settles the body.
            _target = null;
        }
        else
        {
            _dead = false;
            if (rh != null && rh.Ragdolled)
            {
                rh.Ragdolled = false;
                if (rh.SkeletonRoot is { } skel) SetLayerDeep(skel.Transform, LivingSkeletonLayer);
                if (own != null) own.Enabled = true;
            }
            if (HitTrigger != null)
            {
                HitTrigger.Enabled = true;
                // Brings the trigger back to its parent's origin, wherever it was left while the
                // walker was dead.
                HitTrigger.Transform.LocalPosition = Vector3.Zero;
            }
            if (Animator != null) Animator.Enabled = true;
        }
    }

    private static void SetLayerDeep(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerDeep(t.GetChild(i), layer);
    }

    protected override void OnFrame() => FrameStep();

    /// <summary>The per-frame work: pending starts, arrival, walking, hailing.</summary>
    protected virtual void FrameStep()
    {
        double now = Time.Time;
        float dt = Time.DeltaTime;
        // The tiny tolerance lets a due time count as reached when rounding leaves the clock a
        // hair short of it. The due time is cleared before the call because StartPendingTarget may
        // set a new one.
        if (_startAt >= 0 && now + 1e-9 >= _startAt) { _startAt = -1; StartPendingTarget(now); }
        // A stalled walker is moved onto its target, so WalkToTarget below measures a flat
        // distance of zero and can treat it as arrived in the same frame.
        if (_lockAt >= 0 && now + 1e-9 >= _lockAt)
        {
            _lockAt = -1;
            if (_target != null) Transf.Position = _target.Transform.Position;
        }

        if (_target != null)
        {
            WalkToTarget(dt, now);
            return;
        }
        _loco?.Set(0f, 0f, dt);
        UpdateHailing(now);
    }

    private void StartPendingTarget(double now)
    {
        var t = _pendingTarget;
        if (t == null) return;
        if (!GameObject.ActiveInHierarchy) { _pendingTarget = null; return; }
        // While a wave plays, the start is tried again every 0.1 s. The first try that finds it
        // over waits another 0.1 s: a wave found ended at 3.0 s lets the walk begin at about 3.1
        // s.
        if (IsHailingAnimation())
        {
            _setTargetWaited = true;
            _startAt = now + 0.1;
            return;
        }
        if (_setTargetWaited)
        {
            _setTargetWaited = false;
            _startAt = now + 0.1;
            return;
        }
        _pendingTarget = null;
        _target = t;
        t.Begin(this);
        _lasttarget = t;
    }

    private bool IsHailingAnimation()
    {
        var a = Animator;
        if (a == null) return false;
        if (a.GetCurrentStateInfo().Name == HumanoidAnimations.Waving) return true;
        // During a blend the current state alone doesn't tell, so the next state and the
        // transition's name are checked too.
        if (!a.IsInTransition) return false;
        if (a.GetNextStateInfo().Name == HumanoidAnimations.Waving) return true;
        var tr = a.TransitionName;
        return tr == "FromWavingToIdle" || tr == "FromIdleToWaving";
    }

    private void WalkToTarget(float dt, double now)
    {
        var target = _target!;
        var pos = Transf.Position;
        var tp = target.Transform.Position;
        // The target is taken at the walker's own height, so a kerb or slope between them doesn't
        // count toward the distance or the turn.
        var flat = new Vector3(tp.X, pos.Y, tp.Z);
        float dist = Vector3.Distance(pos, flat);
        if (dist < target.MinDistance)
        {
            Arrive(target, dt);
            return; // arrival handled this frame: no walking, no second finish
        }
        if (_controller != null && _controller.Enabled)
        {
            var local = Transf.InverseTransformDirection(flat - pos);
            // Zero is straight ahead and positive is toward local X: a target 1 m ahead and 1 m
            // along X gives 45 degrees. At 180 degrees per second and a 0.02 s frame, the step
            // below is 3.6 degrees.
            float angle = MathF.Atan2(local.X, local.Z) * 180f / 3.14159f;
            if (MathF.Abs(angle) > 5f)
            {
                float step = MathF.Min(MathF.Abs(angle), TurnSpeed * dt) * MathF.Sign(angle);
                Transf.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * Mathx.Deg2Rad) * Transf.Rotation);
            }
            // close by and facing well away it stops to turn: walking on, its turning circle (wider than the
            // target's reach) can carry it round and round the target for good
            _loco?.Set(dist < NearTarget && MathF.Abs(angle) > 50f ? 0f : Speed, angle, dt);
            var v = _controller.Velocity;
            // The timer is set only on the first slow frame and cleared by any faster one, so the
            // stall has to be unbroken: stuck from 10.0 s on, the walker is placed at 10.25 s.
            if (v.Length() < StallSpeed)
            {
                if (_lockAt < 0) _lockAt = now + StallTime;
            }
            else _lockAt = -1;
            return;
        }
        // With no enabled controller there is nothing to walk with, so the walker jumps to the
        // target and finishes there without asking for a next one.
        Transf.Position = tp;
        target.Finish(this);
        _target = null;
        _finishCallback?.Invoke(_finishArg);
    }

    private void Arrive(NPCMovementTarget target, float dt)
    {
        if (target.ChangeParent && Transf.Parent != target.Parent) Transf.SetParent(target.Parent, true);
        // This is asked on each frame spent settling, so GetNextTarget can be called many times
        // for one arrival.
        var n = target.GetNextTarget(this);
        if (n != null)
        {
            // Passing a target in mid-chain calls its Finish but not the finish callback, which is
            // kept for the end of the chain.
            target.Finish(this);
            _target = n;
            n.Begin(this);
            _lasttarget = n;
            return;
        }
        // Done once per final arrival: it fixes the spot from which the snap starts and drops a
        // running stall timer, which would otherwise jump the walker onto the point.
        if (!_finaltarget)
        {
            if (target.IsFinalSeat && _controller != null) _controller.Enabled = false;
            _finaltarget = true;
            _finishpos = Transf.Position;
            _lockAt = -1;
        }
        _loco?.Set(0f, 0f, dt);
        var tp = target.Transform.Position;
        Transf.Position = _finishpos;
        if (target.SnapFinalTarget)
        {
            // The snap moves from the held spot, not from where root motion left the walker. From
            // 0.5 m away at 2 m/s it takes about 0.2 s to come within the 0.1 m accepted below.
            _finishpos = Mathx.MoveTowards(_finishpos, tp, SnapSpeed * dt);
            Transf.Position = _finishpos;
        }
        bool placed = !target.SnapFinalTarget || Vector3.DistanceSquared(Transf.Position, tp) < 0.01f;
        var goal = target.Transform.Rotation;
        Transf.Rotation = Mathx.RotateTowards(Transf.Rotation, goal, TurnSpeed * dt);
        bool turned = Mathx.Angle(Transf.Rotation, goal) < 2f;
        // Until both position and heading fit, the target stays current and the next frame comes
        // back here.
        if (!placed || !turned) return;
        target.Finish(this);
        // The state is cleared before the callback, which therefore finds the walker without a
        // target and can give it a new one.
        _target = null;
        _finaltarget = false;
        _finishCallback?.Invoke(_finishArg);
    }

    /// <summary>
    /// One hail runs through two timers: with the camera in range a wait of 0.5 to 2 s is drawn,
    /// then the Wave flag is held for 0.25 s, after which another wait may be drawn.
    /// </summary>
    private void UpdateHailing(double now)
    {
        if (_waveEndAt >= 0 && now + 1e-9 >= _waveEndAt)
        {
            _waveEndAt = -1;
            _waving = false;
            Animator?.SetBool("Wave", false);
        }
        if (_waveAt >= 0 && now + 1e-9 >= _waveAt)
        {
            _waveAt = -1;
            if (_target == null)
            {
                _waving = true;
                Animator?.SetBool("Wave", true);
                _waveEndAt = now + 0.25;
            }
        }
        // A wave under way or already due blocks a second draw, which would otherwise push the due
        // time back on every frame.
        if (!Wave || _waving || _waveAt >= 0) return;
        var cam = RenderWorld.Of(Engine).MainCamera;
        if (cam == null || Vector3.Distance(cam.Transform.Position, Transf.Position) > IdleWaveDistance) return;
        _waveAt = now + Engine.Random.Range(0.5f, 2f);
    }

    void IAnimatorMoveHandler.OnAnimatorMove(Animator animator) => RootMotionStep(animator);

    /// <summary>The root-motion step: the animation's motion goes through the character controller.</summary>
    protected virtual void RootMotionStep(Animator animator)
    {
        float dt = animator.LastDeltaTime;
        // A zero time step would divide by zero below.
        if (!CanAnimatorMove() || dt == 0f) return;
        // SimpleMove is given a velocity, so the step's movement is divided by its time: 0.03 m in
        // 0.02 s becomes 1.5 m/s.
        _controller!.SimpleMove(animator.DeltaPosition / dt);
        Transf.Rotation = animator.RootRotation;
    }

    /// <summary>Moves the walker by the animation alone, without the controller (climbing, sitting in).</summary>
    protected void ApplyAnimatorMotion(Animator animator)
    {
        Transf.Position += animator.DeltaPosition;
        Transf.Rotation = animator.RootRotation;
    }

    void IAnimatorIKHandler.OnAnimatorIK(Animator animator)
    {
        if (_rightHandIK != null) HandGoal(animator, IKGoal.RightHand, _rightHandIK);
        if (_leftHandIK != null) HandGoal(animator, IKGoal.LeftHand, _leftHandIK);
    }

    private static void HandGoal(Animator a, IKGoal goal, Transform t)
    {
        a.SetIKPositionWeight(goal, 1f);
        a.SetIKRotationWeight(goal, 1f);
        a.SetIKPosition(goal, t.Position);
        a.SetIKRotation(goal, t.Rotation);
    }

    /// <summary>Places the walker on a target and begins it, as the animation-driven moves end.</summary>
    protected void TakeTarget(NPCMovementTarget? target)
    {
        // Unlike SetTarget, this takes effect at once, with no delay or walk; null simply leaves
        // the walker idle where it stands.
        _finaltarget = false;
        _target = target;
        if (target == null) return;
        Transf.Position = target.Transform.Position;
        target.Begin(this);
    }

    protected override void OnDestroy() => _startAt = -1;
}
