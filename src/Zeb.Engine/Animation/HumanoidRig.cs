using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Animation;

/// <summary>The humanoid's bones, in the order the humanoid clips index them.</summary>
public static class HumanBones
{
    public const int Hips = 0, Spine = 1, Head = 2, UpArmL = 3, LoArmL = 4, UpArmR = 5, LoArmR = 6, UpLegL = 7, LoLegL = 8, UpLegR = 9, LoLegR = 10;

    public static readonly string[] Names =
        ["Hips", "Spine", "Head", "UpArm_L", "LoArm_L", "UpArm_R", "LoArm_R", "UpLeg_L", "LoLeg_L", "UpLeg_R", "LoLeg_R"];

    /// <summary>Tag of the bones a ragdoll is made of.</summary>
    public const string SkeletonTag = "Skeleton";
}

/// <summary>Sizes of a built humanoid, metres.</summary>
public sealed record HumanoidProportions
{
    public float HipHeight { get; init; } = 0.95f;
    public float SpineLength { get; init; } = 0.52f;
    public float ShoulderWidth { get; init; } = 0.42f;
    public float UpperArm { get; init; } = 0.30f;
    public float Forearm { get; init; } = 0.30f;
    public float Thigh { get; init; } = 0.46f;
    public float Shin { get; init; } = 0.46f;
    public float HeadSize { get; init; } = 0.22f;
    public float HipWidth { get; init; } = 0.2f;
}

/// <summary>
/// A built humanoid: its bones and the visible parts in two material slots, skin (head, hands) and
/// clothes (torso, arms, legs). Parts of one slot share a material, so walkers dressed alike draw
/// instanced.
/// </summary>
public sealed class HumanoidRig : Component
{
    public const int SkinSlot = 0, ClothesSlot = 1;
    private static readonly Dictionary<(Vector3 centre, Vector3 size), Mesh> PartMeshes = new();
    private static readonly Dictionary<(int, Color), Material> ColorMaterials = new();
    private readonly Material?[] _materials = new Material?[2];

    public Transform[] Bones { get; internal set; } = [];
    public List<Renderer> SkinParts { get; } = new();
    public List<Renderer> ClothesParts { get; } = new();
    public HumanoidProportions Proportions { get; internal set; } = new();

    public Transform Bone(int index) => Bones[index];

    /// <summary>
    /// Where a foot's sole is now, in world space (the rig has no foot bones: it is the end of the
    /// lower leg). A ragdoll's getting-up reads the feet to tell which way the body lies.
    /// </summary>
    public Vector3 FootPosition(bool left) =>
        Bones[left ? HumanBones.LoLegL : HumanBones.LoLegR].TransformPoint(new Vector3(0f, -Proportions.Shin, 0f));

    /// <summary>The material of a slot (0 skin, 1 clothes).</summary>
    public Material? GetMaterial(int slot) => (uint)slot < 2u ? _materials[slot] : null;

    /// <summary>Dresses every part of a slot in <paramref name="material"/>.</summary>
    public void SetMaterial(int slot, Material material)
    {
        if ((uint)slot >= 2u) throw new ArgumentOutOfRangeException(nameof(slot));
        _materials[slot] = material;
        foreach (var r in slot == SkinSlot ? SkinParts : ClothesParts) r.SharedMaterial = material;
    }

    /// <summary>
    /// A plain lit material of one colour for a slot. Rigs given the same colour share one material,
    /// so a crowd dressed alike draws in few instanced calls.
    /// </summary>
    public void SetColor(int slot, Color color)
    {
        Material m;
        lock (ColorMaterials)
        {
            if (!ColorMaterials.TryGetValue((slot, color), out m!))
                ColorMaterials[(slot, color)] = m = new Material(Shader.Lit, slot == SkinSlot ? "Skin" : "Clothes") { Color = color };
        }
        SetMaterial(slot, m);
    }

    private static Mesh PartMesh(Vector3 centre, Vector3 size)
    {
        lock (PartMeshes)
        {
            if (!PartMeshes.TryGetValue((centre, size), out var m))
                PartMeshes[(centre, size)] = m = new MeshBuilder().Box(centre, size).ToMesh("Box");
            return m;
        }
    }

    /// <summary>
    /// Builds the bones under <paramref name="root"/> (the character object, at its feet), tags them
    /// "Skeleton", adds the visible parts and an animator playing <paramref name="controller"/>.
    /// </summary>
    public static HumanoidRig Build(GameObject root, AnimatorController? controller = null, HumanoidProportions? proportions = null, Color? skin = null, Color? clothes = null)
    {
        var p = proportions ?? new HumanoidProportions();
        var bones = new Transform[HumanBones.Names.Length];
        Transform Bone(int i, Transform parent, Vector3 at)
        {
            var go = new GameObject(HumanBones.Names[i]) { Tag = HumanBones.SkeletonTag };
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = at;
            bones[i] = go.Transform;
            return go.Transform;
        }
        var hips = Bone(HumanBones.Hips, root.Transform, new Vector3(0f, p.HipHeight, 0f));
        var spine = Bone(HumanBones.Spine, hips, new Vector3(0f, 0.06f, 0f));
        Bone(HumanBones.Head, spine, new Vector3(0f, p.SpineLength + 0.04f, 0f));
        float sx = p.ShoulderWidth / 2f, sy = p.SpineLength - 0.04f;
        var ual = Bone(HumanBones.UpArmL, spine, new Vector3(-sx, sy, 0f));
        Bone(HumanBones.LoArmL, ual, new Vector3(0f, -p.UpperArm, 0f));
        var uar = Bone(HumanBones.UpArmR, spine, new Vector3(sx, sy, 0f));
        Bone(HumanBones.LoArmR, uar, new Vector3(0f, -p.UpperArm, 0f));
        float hx = p.HipWidth / 2f;
        var ull = Bone(HumanBones.UpLegL, hips, new Vector3(-hx, -0.04f, 0f));
        Bone(HumanBones.LoLegL, ull, new Vector3(0f, -p.Thigh, 0f));
        var ulr = Bone(HumanBones.UpLegR, hips, new Vector3(hx, -0.04f, 0f));
        Bone(HumanBones.LoLegR, ulr, new Vector3(0f, -p.Thigh, 0f));

        var rig = root.AddComponent<HumanoidRig>();
        rig.Bones = bones;
        rig.Proportions = p;
        void Part(int bone, Vector3 centre, Vector3 size, bool isSkin)
        {
            var go = new GameObject(HumanBones.Names[bone] + "_Part");
            go.Transform.SetParent(bones[bone], false);
            go.Transform.LocalPosition = centre;
            var r = go.AddComponent<Renderer>();
            r.Mesh = PartMesh(Vector3.Zero, size);
            (isSkin ? rig.SkinParts : rig.ClothesParts).Add(r);
        }
        Part(HumanBones.Hips, new Vector3(0f, 0f, 0f), new Vector3(p.HipWidth + 0.12f, 0.16f, 0.2f), false);
        Part(HumanBones.Spine, new Vector3(0f, p.SpineLength / 2f, 0f), new Vector3(p.ShoulderWidth - 0.06f, p.SpineLength, 0.22f), false);
        // The head is drawn by the head bone itself: whatever a walker hangs under "Head" is headwear,
        // which walkers switch on and off by the head's children.
        var headPart = bones[HumanBones.Head].GameObject.AddComponent<Renderer>();
        headPart.Mesh = PartMesh(new Vector3(0f, p.HeadSize * 0.6f, 0.01f), new Vector3(p.HeadSize * 0.8f, p.HeadSize, p.HeadSize * 0.9f));
        rig.SkinParts.Add(headPart);
        foreach (int arm in new[] { HumanBones.UpArmL, HumanBones.UpArmR })
            Part(arm, new Vector3(0f, -p.UpperArm / 2f, 0f), new Vector3(0.09f, p.UpperArm, 0.09f), false);
        foreach (int arm in new[] { HumanBones.LoArmL, HumanBones.LoArmR })
        {
            Part(arm, new Vector3(0f, -p.Forearm * 0.4f, 0f), new Vector3(0.075f, p.Forearm * 0.8f, 0.075f), false);
            Part(arm, new Vector3(0f, -p.Forearm * 0.9f, 0f), new Vector3(0.06f, p.Forearm * 0.2f, 0.08f), true);
        }
        foreach (int leg in new[] { HumanBones.UpLegL, HumanBones.UpLegR })
            Part(leg, new Vector3(0f, -p.Thigh / 2f, 0f), new Vector3(0.13f, p.Thigh, 0.14f), false);
        foreach (int leg in new[] { HumanBones.LoLegL, HumanBones.LoLegR })
        {
            Part(leg, new Vector3(0f, -p.Shin / 2f + 0.02f, 0f), new Vector3(0.1f, p.Shin - 0.04f, 0.11f), false);
            Part(leg, new Vector3(0f, -p.Shin + 0.03f, 0.05f), new Vector3(0.1f, 0.06f, 0.24f), false);
        }

        rig.SetColor(SkinSlot, skin ?? new Color(0.86f, 0.68f, 0.55f));
        rig.SetColor(ClothesSlot, clothes ?? new Color(0.25f, 0.35f, 0.6f));
        if (controller != null)
        {
            var anim = root.AddComponent<Animator>();
            anim.ForearmLength = p.Forearm * 0.95f;
            anim.Controller = controller;
        }
        return rig;
    }
}
