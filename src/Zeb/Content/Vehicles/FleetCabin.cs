/*
 * Builds a vehicle's fittings as child objects placed from the ModelDesign's dimensions and
 * dressed in the FleetLooks materials. The public builders work separately, hanging meshes and
 * components through Part and Empty in the parent's local frame, where +x is the kerb side and +z
 * the front. Object names are the link between steps: animation leaves, trailing sections and door
 * lists are matched by name, and FleetDisplays later looks up the seat, steering column and mirror
 * heads made here, so these builders must run before it. HingeFollower is the one piece here that
 * works frame by frame, turning a joint after it is built.
 */
using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Content.Vehicles;

/// <summary>The fleet's fittings: doors, the joints of the articulated buses, the cabin, mirrors and the body extras.</summary>
public static class FleetCabin
{
    public const float DoorSeconds = 2.4f;

    /// <summary>
    /// The order of materials must follow the mesh's submesh numbers: the first dresses submesh 0,
    /// the second submesh 1. The position is in the parent's own frame, because SetParent is told
    /// not to keep the world position.
    /// </summary>
    internal static GameObject Part(GameObject parent, string name, Vector3 position, Mesh mesh, params Material[] materials)
    {
        var go = new GameObject(name) { Layer = VehicleParts.VehicleLayer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<Renderer>();
        r.Mesh = mesh;
        r.SharedMaterials = materials;
        return go;
    }

    internal static GameObject Empty(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name) { Layer = VehicleParts.VehicleLayer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>
    /// Reuses the child if it is there and otherwise makes it at the root's origin, so several
    /// builders can share one "Exterior" or "Interior" whichever of them comes first.
    /// </summary>
    internal static GameObject Child(GameObject root, string name) => root.Transform.Find(name)?.GameObject ?? Empty(root, name, Vector3.Zero);

    /// <summary>
    /// A bevel of zero, the default, gives a plain box; the thin mirror glasses and luggage doors
    /// rely on that.
    /// </summary>
    private static Mesh BoxMesh(Vector3 size, float bevel = 0f) =>
        bevel > 0f ? new MeshBuilder().BevelledBox(Vector3.Zero, size, bevel).ToMesh("part") : MeshBuilder.CreateBox(size);

    // ---------------------------------------------------------------- doors

    /// <summary>
    /// A double door on the kerb side (+x) centred at <paramref name="z"/>: two glazed leaves hinged at
    /// their outer edges that swing out with the bool "OpenDoors".
    /// </summary>
    public static GameObject Door(GameObject section, ModelDesign m, float z, FleetLooks looks)
    {
        // BodyBottom less MountHeight is the underside of the body in the section's frame; the
        // cabin floor and the bus mirrors' eye height start from the same sum, so they shift
        // together if the mounting changes.
        float floor = m.BodyBottom - Fleet.MountHeight(m) + (m.HighFloor ? 0.15f : 0.05f);
        float height = (m.HighFloor ? 2.25f : 2.2f);
        var door = Empty(section, "Door", new Vector3(m.Width / 2f + 0.035f, floor, z));
        float w = m.DoorWidth / 2f;
        var leafMesh = LeafMesh(w, height);
        // Each hinge stands at an outer edge and its leaf is centred half a leaf inwards. With a
        // door 1.2 wide, w is 0.6: LeafA hinges at z 0.6 and covers 0.6 to 0, LeafB hinges at -0.6
        // and covers -0.6 to 0, so they meet in the middle.
        var a = Empty(door, "LeafA", new Vector3(0f, 0f, m.DoorWidth / 2f));
        Part(a, "Leaf", new Vector3(0f, height / 2f, -w / 2f), leafMesh, looks.Trim, looks.Glass);
        var b = Empty(door, "LeafB", new Vector3(0f, 0f, -m.DoorWidth / 2f));
        Part(b, "Leaf", new Vector3(0f, height / 2f, w / 2f), leafMesh, looks.Trim, looks.Glass);
        var anim = door.AddComponent<Animator>();
        anim.ApplyRootMotion = false;
        // The leaf names given here must equal the names of the two hinge objects above. The
        // angles have opposite signs because the hinges are at opposite ends, and both leaves
        // shift 0.06 along +x, clear of the body side.
        anim.Controller = MechanismAnimations.DoorController(DoorSeconds,
            new MechanismAnimations.Leaf("LeafA", -82f, new Vector3(0.06f, 0f, 0f)),
            new MechanismAnimations.Leaf("LeafB", 82f, new Vector3(0.06f, 0f, 0f)));
        return door;
    }

    /// <summary>
    /// The leaf is centred on its own origin, with the frame in submesh 0 and the pane in submesh
    /// 1, the order in which Door passes trim and glass.
    /// </summary>
    private static Mesh LeafMesh(float width, float height)
    {
        var mb = new MeshBuilder();
        mb.SubMesh(0);
        mb.Box(new Vector3(0f, height / 2f - 0.05f, 0f), new Vector3(0.04f, 0.1f, width));
        mb.Box(new Vector3(0f, -height / 2f + 0.18f, 0f), new Vector3(0.04f, 0.36f, width));
        mb.Box(new Vector3(0f, 0f, width / 2f - 0.03f), new Vector3(0.04f, height, 0.06f));
        mb.Box(new Vector3(0f, 0f, -width / 2f + 0.03f), new Vector3(0.04f, height, 0.06f));
        mb.Box(new Vector3(0.01f, 0.1f, 0f), new Vector3(0.03f, 0.04f, width - 0.1f));
        mb.SubMesh(1);
        // The pane is 0.1 narrower than the leaf while the two uprights take 0.12 together, so it
        // tucks 0.01 behind each upright and shows no slit.
        mb.Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.02f, height - 0.46f, width - 0.1f));
        return mb.ToMesh("door leaf");
    }

    /// <summary>Every door of a vehicle, front first (trailing sections included).</summary>
    public static List<Animator> Doors(GameObject vehicle)
    {
        // The name test keeps out other animators under the vehicle, such as the one that drives
        // the wipers, so renaming the object made in Door would leave this list empty.
        var list = new List<Animator>();
        foreach (var a in vehicle.GetComponentsInChildren<Animator>(true))
            if (a.GameObject.Name == "Door") list.Add(a);
        return list;
    }

    // ---------------------------------------------------------------- articulated joints

    /// <summary>The bellows and the turntable between a section and the one ahead, turning with the hinge.</summary>
    public static void Joint(GameObject section, GameObject ahead, ModelDesign m, FleetLooks looks)
    {
        float y = Fleet.BodyCentreY(m);
        // The joint sits at the section's origin and turns about it, so that origin has to be the
        // hinge point.
        var joint = Empty(section, "Joint", Vector3.Zero);
        var mb = new MeshBuilder();
        const int ribs = 9;
        // Nine ribs run from z -0.32 to 0.32 in steps of 0.08, which is also their depth, so they
        // touch end to end. Odd ribs are 0.05 smaller to form the pleats, and an odd count leaves
        // a full-sized rib at both ends.
        for (int k = 0; k < ribs; k++)
        {
            float z = -0.32f + 0.64f * k / (ribs - 1);
            float inset = k % 2 == 0 ? 0f : 0.05f;
            mb.BevelledBox(new Vector3(0f, 0f, z), new Vector3(m.Width - 0.12f - inset, m.Height - 0.2f - inset, 0.08f), 0.03f);
        }
        Part(joint, "Bellows", new Vector3(0f, y + 0.05f, 0f), mb.ToMesh("bellows"), looks.Tyre);
        var plate = new MeshBuilder().Cylinder(Vector3.Zero, Vector3.UnitY, 0.9f, 0.08f, 24).ToMesh("turntable");
        Part(joint, "Turntable", new Vector3(0f, y - m.Height / 2f + 0.08f, 0f), plate, looks.Chrome);
        var follow = joint.AddComponent<HingeFollower>();
        follow.ahead = ahead.Transform;
    }

    // ---------------------------------------------------------------- cabin

    /// <summary>The driver's seat and steering wheel (interior), front left.</summary>
    public static void Build(GameObject root, ModelDesign m, FleetLooks looks)
    {
        var interior = Empty(root, "Interior", Vector3.Zero);
        var front = m.Sections[0];
        // The z of the vehicle's nose: half the front section's length ahead of its centre. Seat,
        // wheel and panel are measured back from here, so a longer body carries them forward with
        // it.
        float zFront = front.CentreZ + front.Length / 2f;
        // The high floor is tested first, so it would win over the car value if a design set both.
        float floorY = m.BodyBottom - Fleet.MountHeight(m) + (m.HighFloor ? 1.2f : m.Car ? 0.15f : 0.55f);
        var seatPos = m.Car
            ? new Vector3(-0.38f, floorY + 0.25f, zFront - 2.55f)
            : new Vector3(-m.Width / 2f + 0.65f, floorY + 0.3f, zFront - 1.75f);
        // Seat and column both hang directly under "Interior", which has no offset, so their local
        // positions share one frame; the dashboard combines coordinates from the two and depends
        // on this.
        var seat = Empty(interior, "Seat", seatPos);
        Part(seat, "Cushion", Vector3.Zero, BoxMesh(new Vector3(0.52f, 0.14f, 0.5f), 0.04f), looks.Trim);
        var back = Part(seat, "Back", new Vector3(0f, 0.38f, -0.27f), BoxMesh(new Vector3(0.52f, 0.7f, 0.12f), 0.04f), looks.Trim);
        back.Transform.LocalEulerAngles = new Vector3(-12f, 0f, 0f);

        // the wheel in front of the seat; buses hold it nearly flat, cars upright
        var mount = Empty(interior, "SteeringColumn", seatPos + (m.Car ? new Vector3(0f, 0.42f, 0.55f) : new Vector3(0f, 0.55f, 0.62f)));
        mount.Transform.LocalEulerAngles = new Vector3(m.Car ? -22f : -58f, 0f, 0f);
        // The wheel is a child of the tilted mount, so its own rotation stays free for the
        // SteeringWheel component while the mount keeps the rake.
        var wheel = Part(mount, "SteeringWheel", Vector3.Zero, SteeringWheelMesh(m.Car ? 0.19f : 0.25f), looks.Trim, looks.Chrome);
        var sw = wheel.AddComponent<SteeringWheel>();
        sw.maxSteeringAngle = m.Car ? 270f : 540f;
        sw.invertRotation = true;
    }

    private static Mesh SteeringWheelMesh(float radius)
    {
        var mb = new MeshBuilder();
        mb.SubMesh(0);
        const int segs = 24;
        for (int k = 0; k < segs; k++)
        {
            // The rim is 24 straight boxes of 15 degrees each, running from point p to point q. At
            // radius 0.25 the chord is about 0.065, and the extra 0.004 makes neighbours overlap
            // so that no gaps show at the corners.
            float a = MathF.PI * 2f * k / segs, b = MathF.PI * 2f * (k + 1) / segs;
            var p = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius;
            var q = new Vector3(MathF.Cos(b), MathF.Sin(b), 0f) * radius;
            var mid = (p + q) / 2f;
            var dir = Vector3.Normalize(q - p);
            float len = (q - p).Length() + 0.004f;
            var saved = mb.Matrix;
            // With row vectors the leftmost matrix acts first: the box is turned along the chord,
            // moved to its middle, then put through the matrix that was set before. That matrix is
            // restored after every box, or the turns would pile up.
            mb.Matrix = Matrix4x4.CreateRotationZ(MathF.Atan2(dir.Y, dir.X)) * Matrix4x4.CreateTranslation(mid) * saved;
            mb.Box(Vector3.Zero, new Vector3(len, 0.03f, 0.03f));
            mb.Matrix = saved;
        }
        // This spoke runs from the hub down to the rim, and with the full-width bar below it makes
        // a T.
        mb.Box(new Vector3(0f, -radius / 2f, 0f), new Vector3(0.04f, radius, 0.02f));
        mb.Box(new Vector3(0f, 0f, 0f), new Vector3(radius * 2f - 0.02f, 0.035f, 0.02f));
        mb.SubMesh(1);
        mb.Cylinder(new Vector3(0f, 0f, -0.01f), Vector3.UnitZ, 0.06f, 0.05f, 16);
        return mb.ToMesh("steering wheel");
    }

    /// <summary>The blob shadow: a soft dark quad the size of the body, laid on the ground on low quality.</summary>
    public static void BlobShadow(GameObject root, ModelDesign m)
    {
        var shadow = Empty(root, "BlobShadow", Vector3.Zero);
        var ctl = shadow.AddComponent<BlobShadowController>();
        // The length comes from the front section alone, so trailing sections add nothing to this
        // shadow.
        float length = m.Sections[0].Length + 0.4f;
        // The quad measures one by one, so the local scale set below is directly its width and
        // length.
        var quad = new MeshBuilder().Quad(new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f), Vector3.UnitY,
            new(0, 0), new(0, 1), new(1, 1), new(1, 0)).ToMesh("blob");
        // The texture is shared through the host's services while the material is made per
        // vehicle, so changing one vehicle's shadow colour leaves the others as they are. The
        // texture holds white with a varying alpha; the black comes from the material.
        var tex = GameEngine.Current.Services.GetOrAdd(() => new BlobTexture()).Texture;
        var blob = Part(shadow, "Blob", Vector3.Zero, quad, new Material(Shader.Transparent, "blob shadow") { MainTexture = tex, Color = new Color(0f, 0f, 0f, 0.75f) });
        blob.Transform.LocalScale = new Vector3(m.Width + 0.5f, 1f, length);
        blob.GetComponent<Renderer>()!.CastShadows = false;
        // Starts hidden; the controller gets the transform and with it the means to show it.
        blob.SetActive(false);
        ctl.blob = blob.Transform;
    }

    private sealed class BlobTexture
    {
        public readonly Texture2D Texture = Make();

        private static Texture2D Make()
        {
            const int size = 64;
            var img = new Image(size, size);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // a rounded rectangle fading out towards its edges
                    float u = MathF.Abs((x + 0.5f) / size * 2f - 1f), v = MathF.Abs((y + 0.5f) / size * 2f - 1f);
                    // The fourth-power distance has nearly square contours with rounded corners.
                    // It is 1 at the middle of an edge and about 1.19 in the corner, where the
                    // clamp below gives full transparency.
                    float d = MathF.Pow(MathF.Pow(u, 4f) + MathF.Pow(v, 4f), 0.25f);
                    // Solid up to a distance of 0.55, then fading to nothing at 1. Squaring
                    // softens the outer end: at 0.775 the ramp is 0.5 and the alpha 0.25.
                    float a = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
                    img.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
                }
            return new Texture2D(img, "blob shadow");
        }
    }

    // ---------------------------------------------------------------- body fittings

    /// <summary>Mirrors on arms, roof units and the school bus's stop arm.</summary>
    public static void BusExtras(GameObject root, ModelDesign m, FleetLooks looks)
    {
        var exterior = Child(root, "Exterior");
        var front = m.Sections[0];
        float zFront = front.CentreZ + front.Length / 2f;
        float top = Fleet.BodyCentreY(m) + m.Height / 2f;
        float eye = m.BodyBottom - Fleet.MountHeight(m) + (m.HighFloor ? 2.45f : 1.95f);
        // Side -1 is the left and +1 the kerb side; multiplying x by it mirrors the whole arm and
        // head.
        for (int side = -1; side <= 1; side += 2)
        {
            var arm = new MeshBuilder();
            var a0 = new Vector3(side * (m.Width / 2f - 0.05f), top - 0.25f, zFront - 0.25f);
            var a1 = new Vector3(side * (m.Width / 2f + 0.22f), top - 0.35f, zFront + 0.3f);
            Strut(arm, a0, a1, 0.04f);
            Strut(arm, a1, new Vector3(a1.X, eye + 0.3f, a1.Z + 0.05f), 0.035f);
            Part(root, side < 0 ? "MirrorArmL" : "MirrorArmR", Vector3.Zero, arm.ToMesh("mirror arm"), looks.Trim);
            // FleetDisplays finds these heads by name, and their "Glass" child too, to fit the
            // cameras; a head under another name would simply get no picture.
            var head = Empty(root, side < 0 ? "MirrorL" : "MirrorR", new Vector3(a1.X + side * 0.02f, eye, a1.Z + 0.05f));
            head.Transform.LocalEulerAngles = new Vector3(0f, side * 12f, 0f);
            Part(head, "Housing", Vector3.Zero, BoxMesh(new Vector3(0.26f, 0.5f, 0.1f), 0.03f), looks.Trim);
            // The housing's rear face is at z -0.05 and the glass reaches -0.0545, so it stands
            // just proud of it on the side the driver sees.
            Part(head, "Glass", new Vector3(0f, 0f, -0.052f), BoxMesh(new Vector3(0.22f, 0.44f, 0.005f)), looks.Glass);
        }
        if (m.RoofUnits)
        {
            foreach (var s in m.Sections)
            {
                // The front section is the root itself; the others are found by their rigid body's
                // object name, section name plus "Section". First throws if there is none, so the
                // trailing sections must be built before this runs.
                var holder = s == m.Sections[0] ? root : root.GetComponentsInChildren<Rigidbody>(true).First(r => r.GameObject.Name == s.Name + "Section").GameObject;
                // Two fifths of the section, capped at 3.2: a section 6 long gets 2.4, and from 8
                // upwards the cap holds.
                float len = MathF.Min(3.2f, s.Length * 0.4f);
                Part(holder, "RoofUnit" + s.Name, new Vector3(0f, top + 0.14f, s.CentreZ - 0.2f), BoxMesh(new Vector3(m.Width * 0.7f, 0.28f, len), 0.08f), looks.Chrome);
            }
        }
        if (m.Model == "school")
        {
            var arm = Empty(exterior, "StopArm", new Vector3(-m.Width / 2f - 0.04f, Fleet.BodyCentreY(m) + 0.3f, zFront - 1.6f));
            // Two eight-sided discs with opposite normals make an octagon that faces both
            // ahead-of-arm sides, left and right of its plane.
            var sign = new MeshBuilder().Disc(Vector3.Zero, -Vector3.UnitX, 0.22f, 8).Disc(Vector3.Zero, Vector3.UnitX, 0.22f, 8).ToMesh("stop sign");
            Part(arm, "Sign", Vector3.Zero, sign, looks.Brake);
        }
        // Bay centres fall at z -3.2, -0.6 and 2.0, and doors 2.2 long leave 0.4 between them.
        // Their inner faces lie 0.0005 outside the body, which keeps the surfaces from flickering
        // through each other. The z values are fixed and do not follow the section's length.
        if (m.Model == "coach")
        {
            // luggage bay doors along both sides
            for (int k = 0; k < 3; k++)
                for (int side = -1; side <= 1; side += 2)
                    Part(root, "Bay", new Vector3(side * (m.Width / 2f + 0.008f), Fleet.BodyCentreY(m) - m.Height / 2f + 0.55f, -3.2f + k * 2.6f),
                        BoxMesh(new Vector3(0.015f, 0.7f, 2.2f)), looks.Trim);
        }
    }

    /// <summary>
    /// Adds a square bar from a to b to a mesh under construction. The box is made along z, so the
    /// rotation takes z onto the bar's direction before the move to its midpoint.
    /// </summary>
    internal static void Strut(MeshBuilder mb, Vector3 a, Vector3 b, float thickness)
    {
        var d = b - a;
        float len = d.Length();
        // Points that nearly coincide have no usable direction, and dividing by the length would
        // give NaN vertices, so nothing is added.
        if (len < 1e-4f) return;
        var dir = d / len;
        var saved = mb.Matrix;
        var rot = Matrix4x4.CreateFromQuaternion(Mathx.FromToRotation(Vector3.UnitZ, dir));
        mb.Matrix = rot * Matrix4x4.CreateTranslation((a + b) / 2f) * saved;
        mb.Box(Vector3.Zero, new Vector3(thickness, thickness, len));
        mb.Matrix = saved;
    }

    /// <summary>The taxi's roof sign; the racer's wing and arcade helper; wing mirrors on both.</summary>
    public static void CarExtras(GameObject root, ModelDesign m, FleetLooks looks)
    {
        var exterior = Child(root, "Exterior");
        float top = Fleet.BodyCentreY(m) + m.Height / 2f;
        float belt = Fleet.BodyCentreY(m) + (m.Model == "race" ? -0.08f : -0.02f);
        for (int side = -1; side <= 1; side += 2)
        {
            // Unlike the bus heads these have no yaw of their own, which changes how far the
            // mirror cameras end up looking outwards.
            var head = Empty(root, side < 0 ? "MirrorL" : "MirrorR", new Vector3(side * (m.Width / 2f + 0.08f), belt + 0.12f, 0.75f));
            Part(head, "Housing", Vector3.Zero, BoxMesh(new Vector3(0.18f, 0.11f, 0.08f), 0.025f), looks.Paint);
            Part(head, "Glass", new Vector3(0f, 0f, -0.042f), BoxMesh(new Vector3(0.15f, 0.08f, 0.004f)), looks.Glass);
        }
        if (m.Model == "taxi")
        {
            var sign = Part(exterior, "RoofSign", new Vector3(0f, top + 0.09f, -0.35f), BoxMesh(new Vector3(0.62f, 0.17f, 0.24f), 0.04f), looks.Head);
            sign.Transform.LocalEulerAngles = Vector3.Zero;
        }
        if (m.Model == "race")
        {
            var wingGo = Empty(exterior, "Wing", new Vector3(0f, top - 0.1f, -m.Sections[0].Length / 2f + 0.3f));
            // Plank, end plates and struts go into one mesh with a single submesh, so one renderer
            // with one material draws the whole wing.
            var mb = new MeshBuilder();
            mb.BevelledBox(Vector3.Zero, new Vector3(m.Width - 0.2f, 0.04f, 0.32f), 0.015f);
            for (int side = -1; side <= 1; side += 2)
            {
                mb.Box(new Vector3(side * (m.Width / 2f - 0.1f), 0.02f, 0f), new Vector3(0.02f, 0.14f, 0.36f));
                Strut(mb, new Vector3(side * 0.45f, 0f, 0.02f), new Vector3(side * 0.42f, -0.3f, 0.12f), 0.04f);
            }
            var r = wingGo.AddComponent<Renderer>();
            r.Mesh = mb.ToMesh("wing");
            r.SharedMaterials = [looks.Trim];
            var wing = wingGo.AddComponent<Wing>();
            wing.area = 0.5f;
            // This helper goes on the root, not on the wing object.
            root.AddComponent<Arcader>();
        }
    }
}

/// <summary>Turns the bellows and turntable of an articulation by half the angle between the two sections, so they sit midway.</summary>
public sealed class HingeFollower : Component
{
    /// <summary>
    /// Set by Joint after the component is added; until then the joint keeps its rotation and
    /// HingeAngle reads 0.
    /// </summary>
    public Transform? ahead;

    /// <summary>
    /// Measured from the section's rotation, not the joint's own, so the result of one frame does
    /// not feed into the next.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (ahead == null || Transform.Parent == null) return;
        // Gives the rotation of the section ahead as seen from this one. Its forward axis,
        // flattened to x and z, yields the yaw: turned 30 degrees towards +x, f is (0.5, 0, 0.87),
        // the yaw 30 and the joint is set to 15. Pitch and roll between the sections are dropped.
        var rel = Quaternion.Inverse(Transform.Parent.Rotation) * ahead.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rel);
        float yaw = MathF.Atan2(f.X, f.Z) / Mathx.Deg2Rad;
        Transform.LocalEulerAngles = new Vector3(0f, yaw * 0.5f, 0f);
    }

    /// <summary>Degrees between the two sections (positive when the one ahead has turned towards +x).</summary>
    public float HingeAngle
    {
        // Worked out afresh at each read with the same sum as in OnLateFrame; keep the two alike,
        // or the bellows and the reported angle will disagree.
        get
        {
            if (ahead == null || Transform.Parent == null) return 0f;
            var f = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(Transform.Parent.Rotation) * ahead.Rotation);
            return MathF.Atan2(f.X, f.Z) / Mathx.Deg2Rad;
        }
    }
}
