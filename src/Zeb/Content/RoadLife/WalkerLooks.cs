/*
 * Turns a look number into a complete pedestrian. Create makes and poses an object, then passes it
 * to BuildInto, which takes a row of Looks, builds the rig and ragdoll, hangs hidden headwear on
 * the head bone and adds the controller, the trigger box and the movement component. That
 * component gets the speed, the palettes and the headwear chance; no skin, cloth or hat is picked
 * here. Materials, the animator controller and the hat meshes are built on first use and kept in
 * static fields for later walkers.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.Content.RoadLife;

/// <summary>
/// The people of the streets: body builds, skin tones, clothes and headwear, and the walker every
/// scene places (rig, ragdoll, controller, hit volume).
/// </summary>
public static class WalkerLooks
{
    /// <summary>One build with the outfits that suit it.</summary>
    public sealed record Look(string Name, HumanoidProportions Build, float Speed, float HeadwearChance);

    /// <summary>
    /// The position in this array is the look number, so inserting or reordering rows changes who a
    /// given number produces. Proportions a row leaves out keep the defaults of
    /// HumanoidProportions, as the office worker does throughout.
    /// </summary>
    public static readonly Look[] Looks =
    [
        new("Office worker", new HumanoidProportions(), 1.4f, 0.3f),
        new("Tall man", new HumanoidProportions { HipHeight = 1.02f, SpineLength = 0.56f, ShoulderWidth = 0.46f, Thigh = 0.5f, Shin = 0.5f, UpperArm = 0.32f, Forearm = 0.32f }, 1.5f, 0.5f),
        new("Short woman", new HumanoidProportions { HipHeight = 0.86f, SpineLength = 0.47f, ShoulderWidth = 0.36f, Thigh = 0.41f, Shin = 0.42f, UpperArm = 0.27f, Forearm = 0.26f, HeadSize = 0.21f, HipWidth = 0.21f }, 1.3f, 0.6f),
        new("Stocky builder", new HumanoidProportions { HipHeight = 0.9f, SpineLength = 0.54f, ShoulderWidth = 0.5f, Thigh = 0.43f, Shin = 0.44f, HipWidth = 0.26f, HeadSize = 0.24f }, 1.25f, 0.9f),
        new("Slim student", new HumanoidProportions { HipHeight = 0.97f, SpineLength = 0.5f, ShoulderWidth = 0.38f, Thigh = 0.48f, Shin = 0.47f, HipWidth = 0.18f }, 1.6f, 0.7f),
        new("Elderly walker", new HumanoidProportions { HipHeight = 0.88f, SpineLength = 0.49f, ShoulderWidth = 0.4f, Thigh = 0.43f, Shin = 0.43f, HeadSize = 0.22f }, 1.0f, 0.8f),
        new("Jogger", new HumanoidProportions { HipHeight = 0.98f, SpineLength = 0.51f, ShoulderWidth = 0.41f, Thigh = 0.48f, Shin = 0.48f, HipWidth = 0.19f }, 3.2f, 0.4f),
    ];

    private static readonly Color[] SkinTones =
    [
        new(0.96f, 0.8f, 0.69f), new(0.88f, 0.68f, 0.54f), new(0.76f, 0.57f, 0.42f),
        new(0.6f, 0.42f, 0.3f), new(0.45f, 0.31f, 0.22f), new(0.32f, 0.22f, 0.16f),
    ];

    private static readonly Color[] ClothColours =
    [
        new(0.18f, 0.22f, 0.36f), new(0.62f, 0.15f, 0.14f), new(0.2f, 0.42f, 0.28f), new(0.85f, 0.7f, 0.25f),
        new(0.35f, 0.35f, 0.38f), new(0.55f, 0.3f, 0.55f), new(0.12f, 0.12f, 0.13f), new(0.75f, 0.75f, 0.72f),
        new(0.2f, 0.5f, 0.7f), new(0.6f, 0.42f, 0.26f),
    ];

    /// <summary>
    /// Both stay null until the first request for either palette; after that the same arrays are
    /// handed out, so a change to one material shows on the walkers that use it.
    /// </summary>
    private static Material[]? _skins, _clothes;
    private static readonly Lock MaterialsLock = new();

    /// <summary>The skin materials every walker draws from (shared, so a crowd draws instanced).</summary>
    public static Material[] Skins { get { Materials(); return _skins!; } }
    public static Material[] Clothes { get { Materials(); return _clothes!; } }

    private static void Materials()
    {
        lock (MaterialsLock)
        {
            // One test covers both arrays because _skins is assigned last: if building the clothes
            // throws, _skins is still null and the next call tries again.
            if (_skins != null) return;
            _clothes = ClothColours.Select((c, i) => new Material(Shader.Lit, "Clothes " + i) { Color = c }).ToArray();
            _skins = SkinTones.Select((c, i) => new Material(Shader.Lit, "Skin " + i) { Color = c }).ToArray();
        }
    }

    private static AnimatorController? _controller;

    /// <summary>
    /// Made when the first walker is built; later rigs are given the same object.
    /// </summary>
    private static AnimatorController Controller => _controller ??= HumanoidAnimations.CreateController();

    /// <summary>
    /// A walker of the given look standing at <paramref name="position"/>: rig and ragdoll on the
    /// living-skeleton layer, a character controller, a hit volume a vehicle strikes, headwear under "Head".
    /// </summary>
    public static T Create<T>(string name, int look, Vector3 position, Quaternion rotation, Transform? parent = null) where T : NPCMovement, new()
    {
        var go = new GameObject(name);
        // The parent is set before the pose, so the position and rotation passed in are applied
        // last.
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(position, rotation);
        return BuildInto<T>(go, look);
    }

    /// <summary>Builds a walker of the given look into <paramref name="go"/> (a template's root).</summary>
    public static T BuildInto<T>(GameObject go, int look) where T : NPCMovement, new()
    {
        // The remainder is taken twice because C# keeps the sign of the left operand. With seven
        // looks, 9 gives 2 (short woman), while -1 gives -1, then 6 (jogger), so callers may pass
        // any running number.
        var l = Looks[((look % Looks.Length) + Looks.Length) % Looks.Length];
        go.Layer = NPCMovement.LivingSkeletonLayer;
        var rig = HumanoidRig.Build(go, Controller, l.Build);
        Ragdoll.Build(rig);
        // Runs after Ragdoll.Build so that objects already hanging under the hips get the layer
        // too; setting go.Layer above touches the root alone.
        SetLayer(rig.Bone(HumanBones.Hips), NPCMovement.LivingSkeletonLayer);
        Headwear(rig, l);

        var cc = go.AddComponent<CharacterController>();
        // The short woman comes to 0.86 + 0.47 + 0.21 + 0.1 = 1.64. The controller and the hit box
        // share this height and are centred at half of it (0.82), which puts their undersides at
        // the root's origin, so the origin has to be at the feet.
        float height = l.Build.HipHeight + l.Build.SpineLength + l.Build.HeadSize + 0.1f;
        cc.Radius = 0.28f;
        cc.Height = height;
        cc.Center = new Vector3(0f, height / 2f, 0f);

        // The trigger sits on a child of its own, apart from the controller on the root, and
        // follows the walker through the parent link.
        var hit = new GameObject("HitTrigger") { Layer = NPCMovement.LivingSkeletonLayer };
        hit.Transform.SetParent(go.Transform, false);
        var box = hit.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, height, 0.5f);
        box.Center = new Vector3(0f, height / 2f, 0f);

        go.AddComponent<RagdollHelper>();
        // These values are assigned once AddComponent has returned, so code that T runs while
        // being added cannot rely on them.
        var w = go.AddComponent<T>();
        w.Speed = l.Speed;
        w.HeadwearProbability = l.HeadwearChance;
        w.Skins = Skins;
        w.Clothes = Clothes;
        w.HitTrigger = box;
        return w;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>
    /// Keyed by kind joined with head size, because the vertices are scaled to the head: builds
    /// with equal heads share a mesh, and a new head size adds one per kind. The dictionary is also
    /// the lock, held while a mesh is built so that two callers do not build the same one.
    /// </summary>
    private static readonly Dictionary<string, Mesh> HatMeshes = new();

    private static Mesh HatMesh(string kind, float head)
    {
        lock (HatMeshes)
        {
            if (HatMeshes.TryGetValue(kind + head, out var m)) return m;
            var b = new MeshBuilder();
            // Hat dimensions are nearly all multiples of the head size, measured from the head
            // bone's origin. For a head of 0.24, top is about 0.259.
            float top = head * 1.08f;
            switch (kind)
            {
                case "Cap":
                    b.Box(new Vector3(0f, top, 0.01f), new Vector3(head * 0.86f, head * 0.22f, head * 0.94f));
                    b.Box(new Vector3(0f, top - head * 0.08f, head * 0.55f), new Vector3(head * 0.8f, head * 0.05f, head * 0.36f));
                    break;
                case "Hat":
                    b.Cylinder(new Vector3(0f, top - head * 0.1f, 0.01f), Vector3.UnitY, head * 0.75f, head * 0.04f, 20);
                    b.Cylinder(new Vector3(0f, top + head * 0.08f, 0.01f), Vector3.UnitY, head * 0.42f, head * 0.34f, 20);
                    break;
                case "Beanie":
                    b.BevelledBox(new Vector3(0f, top - head * 0.02f, 0.01f), new Vector3(head * 0.88f, head * 0.36f, head * 0.96f), head * 0.1f);
                    break;
                // "Scarf" arrives here because it has no case of its own, and so would any new
                // name added to HatKinds without one.
                default: // headscarf
                    b.BevelledBox(new Vector3(0f, head * 0.75f, -0.01f), new Vector3(head * 0.9f, head * 0.78f, head * 0.98f), head * 0.12f);
                    break;
            }
            return HatMeshes[kind + head] = b.ToMesh(kind);
        }
    }

    private static readonly string[] HatKinds = ["Cap", "Hat", "Beanie", "Scarf"];

    /// <summary>
    /// Every walker carries all four kinds as inactive children of the head, so putting one on
    /// later only takes activating a child; the object names are the kinds.
    /// </summary>
    private static void Headwear(HumanoidRig rig, Look look)
    {
        var head = rig.Bone(HumanBones.Head);
        foreach (var kind in HatKinds)
        {
            var go = new GameObject(kind);
            go.Transform.SetParent(head, false);
            go.AddComponent<Renderer>().Mesh = HatMesh(kind, look.Build.HeadSize);
            go.SetActive(false);
        }
    }
}
