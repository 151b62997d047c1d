using Zeb.Engine.Animation;
using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>A walker that sits into a car and stands up out of it, moved by the animation alone meanwhile.</summary>
public class NPCTaxiMovement : NPCMovement
{
    public Transform? LookTarget;
    protected bool _animatorMoving, _standing, _safe;

    public bool Safe { get => _safe; set => _safe = value; }
    public bool AnimatorMoving => _animatorMoving;

    public void StartSitCarAnimation(bool sit)
    {
        _animatorMoving = true;
        _standing = !sit;
        Animator?.SetFloat("Speed", 0f);
        Animator?.SetFloat("Direction", 0f);
        Animator?.SetBool("SitCar", sit);
    }

    // animation event: seated
    public void OnCarSitCompleted()
    {
        if (_standing) return;
        _animatorMoving = false;
        _safe = true;
    }

    // animation event: stood up
    public void OnCarStandCompleted()
    {
        if (!_standing) return;
        _animatorMoving = false;
    }

    protected override void FrameStep()
    {
        if (_animatorMoving) return;
        base.FrameStep();
    }

    protected override void RootMotionStep(Animator animator)
    {
        if (_animatorMoving) ApplyAnimatorMotion(animator);
        else base.RootMotionStep(animator);
    }
}
