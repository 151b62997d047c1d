/*
 * Runs as the animator's IK callback: each pass picks a goal weight of 1 or 0 by the distance to
 * LookAtTarget, moves the kept weight toward it, and hands point and weight to the animator.
 */
using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>Turns a walker's head toward a point while it is near, easing in and out.</summary>
public sealed class NPCCharacterLookAt : Component, IAnimatorIKHandler
{
    public Transform? LookAtTarget;
    public float LookAtDistance = 20f;
    private Transform? _transf;
    private Animator? _animator;
    private float _lookAtWeight;

    public float Weight => _lookAtWeight;

    protected override void OnStart()
    {
        _transf = Transform;
        _animator = GetComponent<Animator>();
    }

    void IAnimatorIKHandler.OnAnimatorIK(Animator animator)
    {
        if (LookAtTarget == null || _transf == null) return;
        var at = LookAtTarget.Position;
        float goal = Vector3.Distance(at, _transf.Position) < LookAtDistance ? 1f : 0f;
        // The weight moves by 2 per second, so easing fully in or out takes half a second.
        _lookAtWeight = Mathx.MoveTowards(_lookAtWeight, goal, 2f * animator.LastDeltaTime);
        animator.SetLookAtPosition(at);
        animator.SetLookAtWeight(_lookAtWeight, 0.5f, 1f, 0f, 0.5f);
    }
}
