using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Navigation;
using Zeb.Engine.Rendering;

namespace Zeb.Driving;

/// <summary>
/// A pedestrian wandering between destination points over the walk graph: a pause of a few seconds
/// before each leg, walking by root motion fed back into its walk agent, and a turn to the point's
/// heading on arrival. Points are <see cref="NPCAgentTarget"/>s with a capacity, so people spread out.
/// </summary>
public sealed class NPCAgent : Component, IAnimatorMoveHandler
{
    public const int MaxRedraws = 100;
    public const float ArrivalTurnSpeed = 20f;

    public Transform[] Destinations = [];
    public float DestinationDelayMin = 1f, DestinationDelayMax = 5f;

    private Transform? _currentDestination;
    private NPCAgentTarget? _target;
    private Transform? _transf;
    private Animator? _animator;
    private WalkAgent? _agent;
    private RagdollHelper? _ragdoll;
    private LocomotionBlender? _loco;
    private bool _waiting, _suspended, _initialized;
    private double _waitUntil = -1, _legAt = -1;

    public NPCAgentTarget? Target => _target;
    public Animator? Animator => _animator;
    public WalkAgent? Agent => _agent;
    public Transform? CurrentDestination => _currentDestination;
    public bool IsSuspended => _suspended;
    public bool IsInitialized => _initialized;

    protected override void OnCreate()
    {
        _transf = Transform;
        _animator = GetComponent<Animator>();
        _agent = GetComponent<WalkAgent>();
        _ragdoll = GetComponent<RagdollHelper>();
        if (_animator != null) _loco = new LocomotionBlender(_animator);
        var walker = GetComponent<NPCMovement>();
        var rig = GetComponent<HumanoidRig>();
        if (walker != null && rig != null)
        {
            var rng = Engine.Random;
            if (walker.Skins.Length > 0) rig.SetMaterial(HumanoidRig.SkinSlot, walker.Skins[rng.Range(0, walker.Skins.Length)]);
            if (walker.Clothes.Length > 0) rig.SetMaterial(HumanoidRig.ClothesSlot, walker.Clothes[rng.Range(0, walker.Clothes.Length)]);
        }
    }

    public void Initialize() => _initialized = true;

    protected override void OnStart()
    {
        _initialized = true;
        StartNavigation();
    }

    public bool IsMoving() =>
        _currentDestination != null && _agent != null && Flat(_currentDestination.Position - _transf!.Position).Length() > _agent.StoppingDistance;

    public bool IsWaiting() => _waiting;

    public void Wait()
    {
        if (_waiting) return;
        _waiting = true;
        _waitUntil = Time.Time + 1.0;
    }

    /// <summary>Starts the navigation routine: after a drawn pause, the next leg.</summary>
    public void StartNavigation()
    {
        if (Destinations.Length == 0) { _legAt = -1; return; }
        _legAt = Time.Time + Engine.Random.Range(DestinationDelayMin, DestinationDelayMax);
    }

    protected override void OnFrame()
    {
        _initialized = true;
        if (_suspended || _animator == null) return;
        double now = Time.Time;
        float dt = Time.DeltaTime;
        if (_waiting && now >= _waitUntil) _waiting = false;
        if (_legAt >= 0 && now + 1e-9 >= _legAt)
        {
            _legAt = -1;
            NextLeg();
        }
        if (_waiting)
        {
            _loco?.Set(0f, 0f, dt);
            return;
        }
        if (IsMoving() && _agent!.HasPath)
        {
            var v = _agent.DesiredVelocity;
            var local = _transf!.InverseTransformDirection(v);
            float dir = MathF.Atan2(local.X, local.Z) * 180f / 3.14159f;
            _loco?.Set(v.Length(), dir, dt);
            return;
        }
        _loco?.Set(0f, 0f, dt);
        if (_currentDestination == null) return;
        _agent?.ResetPath();
        var goal = _currentDestination.Rotation;
        _transf!.Rotation = Mathx.RotateTowards(_transf.Rotation, goal, ArrivalTurnSpeed * dt);
        if (Mathx.Angle(_transf.Rotation, goal) <= 2f)
        {
            _currentDestination = null;
            StartNavigation();
        }
    }

    private void NextLeg()
    {
        var next = GetNextDestination();
        if (next == null)
        {
            StartNavigation();
            return;
        }
        _target?.RemoveAgent(this);
        _target = next.GameObject.GetComponent<NPCAgentTarget>();
        _target?.AddAgent(this);
        _currentDestination = next;
        if (_agent != null && _agent.Enabled) _agent.SetDestination(next.Position);
    }

    /// <summary>
    /// A destination with room: drawn from the children of a single parent entry (when it has more than
    /// one child) or from the entries; a point without a target counts as full; none after 100 redraws.
    /// </summary>
    public Transform? GetNextDestination()
    {
        if (Destinations.Length == 0) return null;
        var rng = Engine.Random;
        var parent = Destinations.Length == 1 && Destinations[0] != null && Destinations[0].ChildCount > 1 ? Destinations[0] : null;
        int count = parent?.ChildCount ?? Destinations.Length;
        for (int i = 0; i <= MaxRedraws; i++)
        {
            var t = parent != null ? parent.GetChild(rng.Range(0, count)) : Destinations[rng.Range(0, count)];
            var target = t?.GameObject.GetComponent<NPCAgentTarget>();
            if (target != null && target.IsAvailable()) return t;
        }
        return null;
    }

    void IAnimatorMoveHandler.OnAnimatorMove(Animator animator)
    {
        float dt = animator.LastDeltaTime;
        if (dt <= 0.0001f || _agent == null) return;
        _agent.Velocity = animator.DeltaPosition / dt;
        _transf!.Rotation = animator.RootRotation;
    }

    public void Suspend()
    {
        // the body's parts hang on its bones: they stay, held in the pose of the moment
        _suspended = true;
        if (_animator != null) _animator.Enabled = false;
        if (_agent != null && _agent.Enabled)
        {
            _agent.Stop();
            _agent.Enabled = false;
        }
        Enabled = false;
    }

    public void Resume()
    {
        // still lying as a ragdoll: stay frozen until revived
        if (_ragdoll != null && _ragdoll.State != RagdollHelper.RagdollState.animated) return;
        _suspended = false;
        if (_animator != null) _animator.Enabled = true;
        if (_agent != null)
        {
            _agent.Enabled = true;
            _agent.Resume();
        }
        Enabled = true;
        if (_currentDestination == null) StartNavigation();
        else _agent?.SetDestination(_currentDestination.Position);
    }

    protected override void OnDestroy() => _target?.RemoveAgent(this);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
