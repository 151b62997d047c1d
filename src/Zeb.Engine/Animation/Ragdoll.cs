using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Engine.Animation;

/// <summary>
/// Physics bodies on a humanoid's bones: a collider and rigid body per bone, each hinged to its parent
/// bone within human limits. Kinematic, the bodies follow the animated bones (and push what they
/// meet); dynamic, they fall and tumble and the bones follow them. Switching does not touch the
/// animator: whoever ragdolls the character disables it.
/// </summary>
public sealed class Ragdoll : Component
{
    private readonly List<Rigidbody> _bodies = new();
    private bool _kinematic = true;

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>True while the bodies follow the animation (as last set here).</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            foreach (var b in _bodies) b.IsKinematic = value;
        }
    }

    /// <summary>
    /// Adds bodies, colliders and joints to a built rig (once; a second call answers the same
    /// ragdoll). <paramref name="mass"/> is shared out by body part as in an adult.
    /// </summary>
    public static Ragdoll Build(HumanoidRig rig, float mass = 70f)
    {
        var existing = rig.GetComponent<Ragdoll>();
        if (existing != null) return existing;
        var p = rig.Proportions;
        var bones = rig.Bones;
        var r = rig.AddComponent<Ragdoll>();
        Rigidbody Body(int bone, float share)
        {
            var rb = bones[bone].GameObject.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = mass * share;
            rb.AngularDrag = 0.5f;
            r._bodies.Add(rb);
            return rb;
        }
        void Capsule(int bone, float radius, float length, float share)
        {
            Body(bone, share);
            var c = bones[bone].GameObject.AddComponent<CapsuleCollider>();
            c.Radius = radius;
            c.Height = length;
            c.Center = new Vector3(0f, -length / 2f, 0f);
        }
        void Box(int bone, Vector3 centre, Vector3 size, float share)
        {
            Body(bone, share);
            var c = bones[bone].GameObject.AddComponent<BoxCollider>();
            c.Size = size;
            c.Center = centre;
        }
        Box(HumanBones.Hips, Vector3.Zero, new Vector3(p.HipWidth + 0.1f, 0.16f, 0.2f), 0.14f);
        // The chest is narrower than the shoulders so the arms do not start inside it.
        Box(HumanBones.Spine, new Vector3(0f, p.SpineLength / 2f, 0f), new Vector3(p.ShoulderWidth - 0.16f, p.SpineLength, 0.2f), 0.3f);
        Body(HumanBones.Head, 0.08f);
        var head = bones[HumanBones.Head].GameObject.AddComponent<SphereCollider>();
        head.Radius = p.HeadSize * 0.5f;
        head.Center = new Vector3(0f, p.HeadSize * 0.6f, 0f);
        Capsule(HumanBones.UpArmL, 0.045f, p.UpperArm, 0.03f);
        Capsule(HumanBones.LoArmL, 0.04f, p.Forearm, 0.025f);
        Capsule(HumanBones.UpArmR, 0.045f, p.UpperArm, 0.03f);
        Capsule(HumanBones.LoArmR, 0.04f, p.Forearm, 0.025f);
        Capsule(HumanBones.UpLegL, 0.065f, p.Thigh, 0.1f);
        Capsule(HumanBones.LoLegL, 0.055f, p.Shin, 0.06f);
        Capsule(HumanBones.UpLegR, 0.065f, p.Thigh, 0.1f);
        Capsule(HumanBones.LoLegR, 0.055f, p.Shin, 0.06f);

        // Hinges about the side axis (x, to the character's right). Limits below are written as turns
        // about +x (positive swings a hanging limb's end backward, tips the spine and head forward);
        // the hinge measures its angle the other way round, hence the swap.
        void Hinge(int bone, int parent, float min, float max)
        {
            var j = bones[bone].GameObject.AddComponent<HingeJoint>();
            j.ConnectedBody = bones[parent].GameObject.GetComponent<Rigidbody>();
            j.Axis = Vector3.UnitX;
            j.Limits = new JointLimits(-max, -min);
            j.UseLimits = true;
        }
        Hinge(HumanBones.Spine, HumanBones.Hips, -10f, 40f);
        Hinge(HumanBones.Head, HumanBones.Spine, -40f, 40f);
        Hinge(HumanBones.UpArmL, HumanBones.Spine, -150f, 60f);
        Hinge(HumanBones.LoArmL, HumanBones.UpArmL, -140f, 0f);
        Hinge(HumanBones.UpArmR, HumanBones.Spine, -150f, 60f);
        Hinge(HumanBones.LoArmR, HumanBones.UpArmR, -140f, 0f);
        Hinge(HumanBones.UpLegL, HumanBones.Hips, -100f, 30f);
        Hinge(HumanBones.LoLegL, HumanBones.UpLegL, 0f, 140f);
        Hinge(HumanBones.UpLegR, HumanBones.Hips, -100f, 30f);
        Hinge(HumanBones.LoLegR, HumanBones.UpLegR, 0f, 140f);
        return r;
    }

    protected override void OnPhysicsStep()
    {
        // Kinematic bones are carried by the animation and by the character moving: move the bodies
        // there by velocity so they push rather than jump. Each body is asked, not our own flag: game
        // code may switch the bodies one by one.
        foreach (var b in _bodies)
        {
            if (!b.IsKinematic || b.IsDestroyed) continue;
            var t = b.Transform;
            b.MovePosition(t.Position);
            b.MoveRotation(t.Rotation);
        }
    }
}
