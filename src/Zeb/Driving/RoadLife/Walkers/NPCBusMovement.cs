using Zeb.Engine.Animation;

namespace Zeb.Driving;

/// <summary>A walker that can climb onto a truck bed and jump off it, moved by the animation alone meanwhile.</summary>
public class NPCBusMovement : NPCMovement
{
    protected bool _animatorMoving, _climbing, _jumping;
    protected NPCMovementTarget? _onTruckTarget, _offTruckTarget;

    public bool AnimatorMoving => _animatorMoving;

    public void StartClimbAnimation(bool climb, NPCMovementTarget? target)
    {
        _animatorMoving = true;
        _climbing = climb;
        StillLegs();
        Animator?.SetBool("Climb", climb);
        _onTruckTarget = target;
    }

    public void StartJumpAnimation(bool jump, NPCMovementTarget? target)
    {
        _animatorMoving = true;
        _jumping = jump;
        StillLegs();
        Animator?.SetBool("JumpOff", jump);
        _offTruckTarget = target;
    }

    private void StillLegs()
    {
        Animator?.SetFloat("Speed", 0f);
        Animator?.SetFloat("Direction", 0f);
    }

    // animation event at the end of the climb
    public void OnClimbOnCompleted()
    {
        if (!_climbing) return;
        _climbing = false;
        _animatorMoving = false;
        Animator?.SetBool("Climb", false);
        TakeTarget(_onTruckTarget);
    }

    // animation event at the end of the jump
    public void OnJumpOffCompleted()
    {
        if (!_jumping) return;
        _jumping = false;
        _animatorMoving = false;
        Animator?.SetBool("JumpOff", false);
        TakeTarget(_offTruckTarget);
    }

    protected override void RootMotionStep(Animator animator)
    {
        if (_animatorMoving) ApplyAnimatorMotion(animator);
        else base.RootMotionStep(animator);
    }
}
