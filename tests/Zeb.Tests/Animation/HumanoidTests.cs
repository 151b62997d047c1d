/*
 * Checks the humanoid rig and its controller by walking, waving, climbing, sitting and reaching in
 * a headless host. Walker() builds a rig on the shared controller; a test then sets animator
 * parameters, steps the host and measures bone or root positions, since the clips themselves move
 * the root. Small components on the rig count the end events of the clips or set the hand and look
 * goals during the IK pass. The last tests examine the built skeleton without stepping it.
 */
using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.Animation;

public class HumanoidTests
{
    /// <summary>
    /// The handlers are called by name from the clips' events. They count instead of setting a
    /// flag, so that an event fired twice is noticed.
    /// </summary>
    private sealed class Events : Component
    {
        public int Climbed, Jumped, Sat, Stood;
        private void OnClimbOnCompleted() => Climbed++;
        private void OnJumpOffCompleted() => Jumped++;
        private void OnCarSitCompleted() => Sat++;
        private void OnCarStandCompleted() => Stood++;
    }

    /// <summary>
    /// Hands its targets to the animator on each IK call. A target left null is skipped, so a test
    /// drives only the goals it sets.
    /// </summary>
    private sealed class Reach : Component, IAnimatorIKHandler
    {
        public Vector3? Hand, Look;
        public Quaternion? Grip;
        public void OnAnimatorIK(Animator animator)
        {
            if (Hand is Vector3 h) { animator.SetIKPosition(IKGoal.RightHand, h); animator.SetIKPositionWeight(IKGoal.RightHand, 1f); }
            if (Grip is Quaternion g) { animator.SetIKRotation(IKGoal.RightHand, g); animator.SetIKRotationWeight(IKGoal.RightHand, 1f); }
            if (Look is Vector3 l) { animator.SetLookAtPosition(l); animator.SetLookAtWeight(1f, 0.5f, 1f, 0f, 0.5f); }
        }
    }

    /// <summary>
    /// Shared by the walkers that Walker() makes; the tests set parameters on their own Animator,
    /// not here.
    /// </summary>
    private static readonly AnimatorController Controller = HumanoidAnimations.CreateController();

    private static (HeadlessHost host, HumanoidRig rig, Animator anim) Walker()
    {
        // Steps of 0.02 s, which the frame counts and tolerances below build on.
        var host = new HeadlessHost(frameTime: 1f / 50f);
        var go = new GameObject("Walker");
        var rig = HumanoidRig.Build(go, Controller);
        return (host, rig, go.GetComponent<Animator>()!);
    }

    [Fact]
    public void TheRigHasTheNamedBonesTaggedSkeletonAndTwoMaterialSlots()
    {
        var (host, rig, _) = Walker();
        using var _h = host;
        // Compares the order of the bones as well as their names.
        Assert.Equal(HumanBones.Names, rig.Bones.Select(b => b.GameObject.Name));
        Assert.All(rig.Bones, b => Assert.Equal(HumanBones.SkeletonTag, b.GameObject.Tag));
        var red = new Engine.Rendering.Material(Engine.Rendering.Shader.Lit, "red");
        rig.SetMaterial(HumanoidRig.SkinSlot, red);
        Assert.All(rig.SkinParts, p => Assert.Same(red, p.SharedMaterial));
        Assert.All(rig.ClothesParts, p => Assert.NotSame(red, p.SharedMaterial));
        Assert.Equal(3, rig.SkinParts.Count); // head and hands
        // Standing on its feet: the soles at the ground.
        host.RunFrame();
        // The shin hangs along the bone's negative Y, so its length down from the knee gives the
        // sole.
        float sole = rig.Bone(HumanBones.LoLegL).TransformPoint(new Vector3(0, -rig.Proportions.Shin, 0)).Y;
        Assert.InRange(sole, -0.03f, 0.05f);
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void RootMotionSpeedMatchesTheSpeedParameter(float speed)
    {
        var (host, rig, anim) = Walker();
        using var _h = host;
        rig.Transform.Rotation = Mathx.Euler(0, 90, 0); // walking along +x
        anim.SetFloat("Speed", speed);
        // The start from idle is slower than the set speed, so it is left out of the measured
        // distance.
        host.RunSeconds(1f); // into the locomotion state
        Assert.Equal(HumanoidAnimations.Locomotion, anim.GetCurrentStateInfo().Name);
        var start = rig.Transform.Position;
        host.RunSeconds(2f);
        var moved = rig.Transform.Position - start;
        // Two seconds at speed 5 must give 10 along x; the z check rules out sideways drift.
        Assert.Equal(2f * speed, moved.X, 2);
        Assert.Equal(0f, moved.Z, 3);
    }

    [Fact]
    public void TheLocomotionBlenderDampsSpeedAndTurnsTowardItsDirection()
    {
        var (host, _, anim) = Walker();
        using var _h = host;
        var blend = new LocomotionBlender(anim);
        // Fifty calls of 0.02 s make one second, long enough for the damping to settle. No frame
        // runs, so the walker never turns and the direction stays at 30, which gives an angular
        // speed of 150.
        for (int i = 0; i < 50; i++) blend.Set(2f, 30f, 0.02f);
        Assert.Equal(2f, anim.GetFloat("Speed"), 2);
        Assert.Equal(150f, anim.GetFloat("AngularSpeed"), 0);
        Assert.InRange(anim.GetFloat("Direction"), 29.5f, 30.5f);
    }

    [Fact]
    public void WavingRunsThroughItsNamedTransitionsAndFinishesTheWave()
    {
        var (host, _, anim) = Walker();
        using var _h = host;
        host.RunFrame();
        anim.SetBool("Wave", true);
        // A single frame, so that the transition is seen while it is still running.
        host.RunFrame();
        Assert.Equal("FromIdleToWaving", anim.TransitionName);
        host.RunSeconds(0.25f);
        anim.SetBool("Wave", false);
        // The wave plays out (2 s) before it turns back, even though the flag dropped.
        host.RunSeconds(1f);
        Assert.Equal(HumanoidAnimations.Waving, anim.GetCurrentStateInfo().Name);
        Assert.False(anim.IsInTransition);
        host.RunUntil(() => anim.TransitionName == "FromWavingToIdle", 100, "the wave ends");
        // One 0.02 s frame is 0.01 of the 2 s wave, so the turn back must begin within two frames
        // of its end.
        Assert.InRange(anim.GetCurrentStateInfo().NormalizedTime, 1f, 1.02f);
        host.RunSeconds(0.3f);
        Assert.Equal(HumanoidAnimations.Idle, anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void ClimbAndJumpMoveTheRootAndReportTheirEndOnce()
    {
        var (host, rig, anim) = Walker();
        using var _h = host;
        var ev = rig.AddComponent<Events>();
        // Starting from the origin lets the positions below be read as distances moved.
        anim.Transform.Position = Vector3.Zero;
        anim.SetBool("Climb", true);
        host.RunUntil(() => ev.Climbed > 0, 200, "the climb ends");
        anim.SetBool("Climb", false); // as the walker does in its handler
        // Time for a second climb or a repeated event to show up, if the cleared flag did not
        // prevent it.
        host.RunSeconds(0.5f);
        Assert.Equal(1, ev.Climbed);
        Assert.Equal(1.0f, rig.Transform.Position.Y, 1);
        Assert.Equal(0.6f, rig.Transform.Position.Z, 1);

        anim.SetBool("JumpOff", true);
        host.RunUntil(() => ev.Jumped > 0, 200, "the jump ends");
        anim.SetBool("JumpOff", false);
        host.RunSeconds(0.5f);
        Assert.Equal(1, ev.Jumped);
        Assert.Equal(0f, rig.Transform.Position.Y, 1);
        // The jump goes down the 1.0 that was climbed and adds about 0.9 to the 0.6 already moved
        // forward.
        Assert.Equal(1.5f, rig.Transform.Position.Z, 1);
        Assert.Equal(HumanoidAnimations.Idle, anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void SittingIntoACarAndStandingOutReportEachEnd()
    {
        var (host, rig, anim) = Walker();
        using var _h = host;
        var ev = rig.AddComponent<Events>();
        anim.SetBool("SitCar", true);
        host.RunSeconds(2.5f);
        Assert.Equal((1, 0), (ev.Sat, ev.Stood));
        Assert.Equal(HumanoidAnimations.InCar, anim.GetCurrentStateInfo().Name);
        // Sitting shifts the root about 0.55 to the side; standing up must undo it, as the last
        // check shows.
        Assert.InRange(rig.Transform.Position.X, -0.57f, -0.53f);
        anim.SetBool("SitCar", false);
        host.RunSeconds(2.5f);
        Assert.Equal((1, 1), (ev.Sat, ev.Stood));
        Assert.InRange(rig.Transform.Position.X, -0.02f, 0.02f);
    }

    [Fact]
    public void TheHandReachesItsGoalAndTheHeadTurnsToLook()
    {
        var (host, rig, anim) = Walker();
        using var _h = host;
        var reach = rig.AddComponent<Reach>();
        var hold = new Vector3(0.35f, 1.55f, 0.3f); // a rail ahead and above the right shoulder
        reach.Hand = hold;
        reach.Grip = Mathx.Euler(0, 90, 0); // palm facing +x
        reach.Look = new Vector3(3f, 1.6f, 3f); // ahead and to the right, 45 degrees
        host.RunFrames(3);
        var lo = rig.Bone(HumanBones.LoArmR);
        // The palm lies one forearm length along the lower arm's negative Y.
        var palm = lo.TransformPoint(new Vector3(0, -anim.ForearmLength, 0));
        Assert.True(Vector3.Distance(palm, hold) < 0.01f, "palm at " + palm);
        var axis = Vector3.Normalize(lo.TransformDirection(-Vector3.UnitY));
        // With the hand's position fixed, the grip can only twist the forearm about its own axis,
        // so both directions are compared in the plane across that axis.
        var facing = Vector3.Normalize(Mathx.ProjectOnPlane(lo.Forward, axis));
        Assert.True(Vector3.Dot(facing, Vector3.Normalize(Mathx.ProjectOnPlane(Vector3.UnitX, axis))) > 0.999f, "palm faces " + facing);
        float yaw = Mathx.ToEuler(rig.Bone(HumanBones.Head).Rotation).Y;
        Assert.InRange(yaw, 35f, 50f);
        // Out of reach, the arm points straight at the goal.
        reach.Hand = new Vector3(3f, 1.4f, 0f);
        host.RunFrames(2);
        var shoulder = rig.Bone(HumanBones.UpArmR).Position;
        palm = lo.TransformPoint(new Vector3(0, -anim.ForearmLength, 0));
        // A dot product above 0.999 keeps the arm within about 2.6 degrees of the line from
        // shoulder to goal.
        Assert.True(Vector3.Dot(Vector3.Normalize(palm - shoulder), Vector3.Normalize(reach.Hand.Value - shoulder)) > 0.999f);
    }

    [Fact]
    public void TheFeetAreAtTheGroundBesideTheHipsAndFollowTheLegs()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Walker");
        go.Transform.Position = new Vector3(3f, 1f, 0f);
        var rig = HumanoidRig.Build(go);
        Vector3 left = rig.FootPosition(true), right = rig.FootPosition(false);
        // The root stands at height 1, so that is the ground level here, not 0.
        Assert.InRange(left.Y, 0.95f, 1.05f);
        Assert.InRange(right.Y, 0.95f, 1.05f);
        Assert.True(left.X < 3f && right.X > 3f);
        // A knee bent backward by 90 degrees puts that foot behind the knee at knee height.
        var knee = rig.Bone(HumanBones.LoLegL);
        // Turning about X by 90 degrees swings the shin from straight down to straight back along
        // negative z, so the foot ends one shin length behind the knee.
        knee.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var bent = rig.FootPosition(true);
        Assert.Equal(knee.Position.Y, bent.Y, 3);
        Assert.Equal(rig.Proportions.Shin, Vector3.Distance(bent, knee.Position), 3);
        Assert.NotEqual(knee.Position.Z, bent.Z, 2);
    }

    [Fact]
    public void TheHeadBoneHasNoChildrenSoEverythingHungUnderItIsHeadwear()
    {
        // Walkers hide every child of "Head" and show one as headwear: the head itself must not be one.
        var (host, rig, _) = Walker();
        using var _h = host;
        var head = rig.Transform.FindDeep("Head")!;
        Assert.Empty(head.Children);
        var drawn = head.GameObject.GetComponent<Engine.Rendering.Renderer>()!;
        Assert.Contains(drawn, rig.SkinParts);
        var box = drawn.Mesh!.Bounds;
        // The mesh sits above the bone's origin instead of around it, so the bone marks the lower
        // part of the head.
        Assert.InRange(box.Center.Y, rig.Proportions.HeadSize * 0.5f, rig.Proportions.HeadSize * 0.7f);
        Assert.Equal(rig.Proportions.HeadSize, box.Size.Y, 3);
    }
}
