/*
 * Runs a humanoid rig and its ragdoll in a headless host at 0.02 s a frame, and checks the ways of
 * driving it: kinematic bodies that follow the animator, dynamic bodies that fall while hinges
 * hold them together, and a dormant state in which the bodies leave the physics world. Two tests
 * start from Standing, which builds ground, rig and ragdoll and lets five frames pass. The
 * dormancy test puts its own rig on a kinematic carrier, so that body and collider counts can be
 * compared before, during and after.
 */
using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;

namespace Zeb.Tests.Animation;

public class RagdollTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The ground box is 1 high with its
    /// centre at y = -0.5, so the walker at the origin stands on its top face at y = 0.
    /// </summary>
    private static (HeadlessHost, HumanoidRig, Ragdoll) Standing()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var go = new GameObject("Walker");
        var rig = HumanoidRig.Build(go, HumanoidAnimations.CreateController());
        var ragdoll = Ragdoll.Build(rig);
        host.RunFrames(5);
        return (host, rig, ragdoll);
    }

    /// <summary>How far a lower limb is bent backward relative to its upper limb, degrees (negative = forward).</summary>
    private static float Bend(Transform upper, Transform lower)
    {
        // The lower limb's down axis goes to world space and then into the upper limb's frame, so
        // the heading and lean of the whole body drop out. A straight limb gives (0, -1, 0) and
        // atan2(0, 1) = 0; a shin pointing straight back gives (0, 0, -1) and atan2(1, 0) = 90
        // degrees.
        var d = Vector3.Normalize(lower.TransformDirection(-Vector3.UnitY));
        var local = upper.InverseTransformDirection(d);
        return MathF.Atan2(-local.Z, -local.Y) * Mathx.Rad2Deg;
    }

    [Fact]
    public void EveryBoneCarriesABodyAndEachIsHingedToItsParent()
    {
        var (host, rig, ragdoll) = Standing();
        using var _ = host;
        Assert.Equal(HumanBones.Names.Length, ragdoll.Bodies.Count);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic));
        // The root bone has no parent to hang from, hence one hinge fewer than there are bones.
        Assert.Equal(HumanBones.Names.Length - 1, rig.GameObject.GetComponentsInChildren<HingeJoint>().Count);
        // A second Build on the same rig must hand back the ragdoll it already has.
        Assert.Same(ragdoll, Ragdoll.Build(rig));
    }

    [Fact]
    public void KinematicBodiesFollowTheAnimationAndDynamicOnesFallAndHoldTogether()
    {
        var (host, rig, ragdoll) = Standing();
        using var _ = host;
        var anim = rig.GetComponent<Animator>()!;
        // Walking moves the rig along +Z, so the hips body is compared with a bone that travels,
        // not with one that stands still.
        anim.SetFloat("Speed", 1.5f);
        host.RunSeconds(1f);
        var hips = ragdoll.Bodies[HumanBones.Hips];
        Assert.True(Vector3.Distance(hips.Position, rig.Bone(HumanBones.Hips).Position) < 0.05f);
        Assert.True(rig.Transform.Position.Z > 0.8f, "walked on");

        // With the animator off, only the physics poses the bones during the fall.
        anim.Enabled = false;
        ragdoll.IsKinematic = false;
        var start = hips.Position;
        host.RunSeconds(3f);
        Assert.All(ragdoll.Bodies, b => Assert.False(b.IsKinematic));
        Assert.InRange(hips.Position.Y, 0.02f, 0.45f); // lying on the ground
        foreach (var b in ragdoll.Bodies)
        {
            Assert.True(Mathx.IsFinite(b.Position));
            Assert.True(Vector3.Distance(b.Position, hips.Position) < 1.3f, b.Name + " came apart");
        }
        // Height is left out, since the hips are meant to drop; sideways they must not be flung
        // away.
        Assert.True(new Vector2(hips.Position.X - start.X, hips.Position.Z - start.Z).Length() < 1.5f);
        // Knees and elbows bend only their natural way (with a little give).
        Assert.InRange(Bend(rig.Bone(HumanBones.UpLegL), rig.Bone(HumanBones.LoLegL)), -8f, 150f);
        Assert.InRange(Bend(rig.Bone(HumanBones.UpLegR), rig.Bone(HumanBones.LoLegR)), -8f, 150f);
        // Elbows fold forward, which Bend reports as negative, so the knee's range is mirrored.
        Assert.InRange(Bend(rig.Bone(HumanBones.UpArmL), rig.Bone(HumanBones.LoArmL)), -150f, 8f);

        // Back to kinematic and animated: the bones take the animation again.
        ragdoll.IsKinematic = true;
        anim.Enabled = true;
        host.RunSeconds(0.2f);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic));
        // The hips lay at 0.45 or lower, so a height of 0.8 to 1.0 shows that the animated stance
        // is back.
        Assert.InRange(rig.Bone(HumanBones.Hips).Position.Y, 0.8f, 1.0f);
    }

    [Fact]
    public void ADormantRagdollLeavesTheWorldWithoutTouchingItsCarrierAndWakesAsItWas()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var carrier = new GameObject("Carrier");
        var body = carrier.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        carrier.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 4);
        var go = new GameObject("Rider");
        go.Transform.SetParent(carrier.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        var rig = HumanoidRig.Build(go, HumanoidAnimations.CreateController());
        var ragdoll = Ragdoll.Build(rig);
        var head = rig.Bone(HumanBones.Head).GameObject.GetComponent<Collider>()!;
        head.Enabled = false; // switched off by someone else: stays off after waking
        host.RunFrames(3);
        var world = PhysicsWorld.Of(host.Engine);
        // The baseline counts the carrier's body as well as the bones' bodies.
        int bodies = world.BodyCount;

        ragdoll.Dormant = true;
        host.RunFrames(3);
        Assert.Equal(bodies - ragdoll.Bodies.Count, world.BodyCount);
        // the bones' shapes went with their bodies rather than onto the carrier
        Assert.Single(body.Colliders);
        Assert.All(rig.GameObject.GetComponentsInChildren<HingeJoint>(), j => Assert.False(j.IsActive));

        ragdoll.Dormant = false;
        host.RunFrames(3);
        Assert.Equal(bodies, world.BodyCount);
        Assert.False(head.Enabled);
        Assert.All(rig.GameObject.GetComponentsInChildren<HingeJoint>(), j => Assert.True(j.IsActive));

        // going limp wakes a dormant ragdoll
        ragdoll.Dormant = true;
        host.RunFrame();
        // Dormant must read false at once, before a frame has run; the body count is checked after
        // the next frame.
        ragdoll.IsKinematic = false;
        Assert.False(ragdoll.Dormant);
        host.RunFrame();
        Assert.Equal(bodies, world.BodyCount);
        Assert.All(ragdoll.Bodies, b => Assert.False(b.IsKinematic));
    }
}
