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
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private bool[] _wasEnabled = [];
    private bool _kinematic = true, _dormant;

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>
    /// Dormant, the bodies, their colliders and hinges are out of the physics world: a character carried
    /// by something else (a seated passenger) costs the solver and the broadphase nothing. Waking puts
    /// back what was on; going limp (<see cref="IsKinematic"/> false) wakes it first.
    /// </summary>
    public bool Dormant
    {
        get => _dormant;
        set
        {
            if (_dormant == value) return;
            _dormant = value;
            int n = _colliders.Count + _joints.Count + _bodies.Count;
            if (_wasEnabled.Length != n) _wasEnabled = new bool[n];
            if (value)
            {
                // colliders first: with its own body gone a collider would join the nearest body above it
                int k = 0;
                foreach (var c in _colliders) { _wasEnabled[k++] = c.Enabled; c.Enabled = false; }
                foreach (var j in _joints) { _wasEnabled[k++] = j.Enabled; j.Enabled = false; }
                foreach (var b in _bodies) { _wasEnabled[k++] = b.Enabled; b.Enabled = false; }
            }
            else
            {
                int k = _colliders.Count + _joints.Count;
                foreach (var b in _bodies) b.Enabled = _wasEnabled[k++];
                k = 0;
                foreach (var c in _colliders) c.Enabled = _wasEnabled[k++];
                foreach (var j in _joints) j.Enabled = _wasEnabled[k++];
            }
        }
    }

    /// <summary>True while the bodies follow the animation (as last set here).</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (!value) Dormant = false;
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
            r._colliders.Add(c);
            c.Radius = radius;
            c.Height = length;
            c.Center = new Vector3(0f, -length / 2f, 0f);
        }
        void Box(int bone, Vector3 centre, Vector3 size, float share)
        {
            Body(bone, share);
            var c = bones[bone].GameObject.AddComponent<BoxCollider>();
            r._colliders.Add(c);
            c.Size = size;
            c.Center = centre;
        }
        Box(HumanBones.Hips, Vector3.Zero, new Vector3(p.HipWidth + 0.1f, 0.16f, 0.2f), 0.14f);
        // The chest is narrower than the shoulders so the arms do not start inside it.
        Box(HumanBones.Spine, new Vector3(0f, p.SpineLength / 2f, 0f), new Vector3(p.ShoulderWidth - 0.16f, p.SpineLength, 0.2f), 0.3f);
        Body(HumanBones.Head, 0.08f);
        var head = bones[HumanBones.Head].GameObject.AddComponent<SphereCollider>();
        r._colliders.Add(head);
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
            r._joints.Add(j);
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
        if (_dormant) return;
        foreach (var b in _bodies)
        {
            if (!b.IsKinematic || b.IsDestroyed) continue;
            var t = b.Transform;
            b.MovePosition(t.Position);
            b.MoveRotation(t.Rotation);
        }
    }
}
