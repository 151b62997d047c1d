using System.Numerics;
using Zeb.Content.Buses;
using Zeb.Content.Sounds;
using Zeb.Driving;
using Zeb.Engine.Animation;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Transport;

namespace Zeb.Content.Vehicles;

/// <summary>
/// What makes the fleet's car a taxi in service: the rear door on the kerb side swinging out on its
/// front hinge, the rear seat, two door targets from which a client sits in, the exit target and the
/// stand places it walks out to, the stop camera looking at the door, the trigger that meets taxi stops,
/// a recorder and a cabin camera for the replays, and the door and horn sounds.
/// </summary>
public static class TaxiFittings
{
    public const float DoorOpenYaw = -68f, DoorSeconds = 0.9f;
    /// <summary>The rear door's front (hinge) and rear edges along the body.</summary>
    public const float DoorFront = -0.2f, DoorRear = -1.0f;
    /// <summary>How high above the road a client stands to sit in: the sit-in drops it onto the cushion.</summary>
    public const float SitFrom = 0.25f;

    public static void Fit(GameObject root, ModelDesign m, TaxiInputManager taxi)
    {
        float hw = m.Width / 2f;
        float road = -Fleet.MountHeight(m);
        float bodyY = Fleet.BodyCentreY(m);
        float sill = bodyY - m.Height / 2f + 0.14f, belt = bodyY - 0.02f, top = bodyY + m.Height / 2f;
        float floor = m.BodyBottom - Fleet.MountHeight(m) + 0.15f;
        var looks = FleetLooks.For(m);
        var dyn = root.GetComponent<Zeb.VehiclePhysics.CarDynamics>();
        if (dyn != null) dyn.GroundCollisionMask &= ~PhysicsLayers.Mask(BusLayers.Floor, BusLayers.Boarding, NPCMovement.LivingSkeletonLayer, NPCMovement.DeadSkeletonLayer);

        taxi.DoorsAnimator = RearDoor(root, looks, hw, bodyY - m.Height / 2f, sill, belt, top);
        taxi.AdditionalDoors = [];
        float doorZ = (DoorFront + DoorRear) / 2f;

        // the rear seat the client ends on, and the two places beside the opening it sits in from
        var seat = Empty(root, "Rear Seat", new Vector3(hw - 0.45f, floor + 0.25f, doorZ));
        var doors = new List<NPCMovementTarget?>();
        foreach (float dz in new[] { 0.09f, -0.09f })
        {
            var t = Empty(root, dz > 0f ? "Door Target Front" : "Door Target Rear", new Vector3(hw + 0.16f, road + SitFrom, doorZ + dz)).AddComponent<TaxiDoorTarget>();
            t.Bus = taxi;
            t.ChangeParent = true;
            t.Parent = seat.Transform;
            t.MinDistance = 0.3f;
            t.SnapFinalTarget = true;
            doors.Add(t);
        }
        taxi.FinalTargets = doors.ToArray();

        // out of the door, then to the stand place nearest the stop's point
        var exit = Empty(root, "Taxi Exit", new Vector3(hw + 0.35f, road, doorZ)).AddComponent<TaxiLeaveTarget>();
        exit.Taxi = taxi;
        exit.MinDistance = 0.35f;
        var stand = Empty(root, "Stand Places", Vector3.Zero);
        var places = new List<NPCMovementTarget?>();
        foreach (var (name, at) in new[]
                 {
                     ("Stand Behind", new Vector3(hw + 1.1f, road, DoorRear - 1.5f)),
                     ("Stand Kerb", new Vector3(hw + 1.6f, road, doorZ)),
                     ("Stand Ahead", new Vector3(hw + 1.2f, road, DoorFront + 1.3f)),
                     ("Stand Front", new Vector3(hw + 1.1f, road, m.Sections[0].Length / 2f - 0.6f)),
                 })
        {
            var p = Empty(stand, name, at).AddComponent<TaxiLeaveTarget>();
            p.Taxi = taxi;
            p.MinDistance = 0.35f;
            places.Add(p);
        }
        exit.NextTargets = places.ToArray();
        taxi.TaxiExitTarget = exit;
        taxi.LeaveTargets = [stand.Transform];

        // the stop camera: from the pavement behind the door, looking at it
        var to = Empty(root, "Taxi Stop Camera", new Vector3(hw + 3.4f, road + 1.9f, DoorRear - 3.2f));
        to.Transform.LocalRotation = Mathx.LookRotation(Vector3.Normalize(new Vector3(hw, road + 0.9f, doorZ) - to.Transform.LocalPosition), Vector3.UnitY);
        taxi.ToCameraPos = to.Transform;
        taxi.FromCameraPos = Empty(root, "From Camera", Vector3.Zero).Transform;

        var trig = Empty(root, "Bus Trigger", new Vector3(0f, bodyY, 0f));
        var tb = trig.AddComponent<BoxCollider>();
        tb.IsTrigger = true;
        tb.Size = new Vector3(m.Width - 0.3f, 1.2f, m.Sections[0].Length - 0.6f);
        trig.AddComponent<BusTrigger>().Bus = taxi;

        // a thrown client lands on the rear bench and the floor and against the cabin's sides; bench and floor
        // keep clear of the door, where the client stands to sit in and to get out
        var bench = Empty(root, "Rear Bench", new Vector3(0f, floor + 0.2f, doorZ - 0.1f));
        bench.Layer = BusLayers.Floor;
        bench.AddComponent<BoxCollider>().Size = new Vector3(m.Width - 0.7f, 0.12f, 1.1f);
        var cabinFloor = Empty(root, "Cabin Floor", new Vector3(0f, floor - 0.04f, doorZ + 0.3f));
        cabinFloor.Layer = BusLayers.Floor;
        cabinFloor.AddComponent<BoxCollider>().Size = new Vector3(m.Width - 0.7f, 0.08f, 2.6f);
        var walls = new List<Collider>();
        for (int side = -1; side <= 1; side += 2)
        {
            var w = Empty(root, "Cabin Wall", new Vector3(side * (hw - 0.06f), (floor + top) / 2f, doorZ));
            w.Layer = BusLayers.Floor;
            var c = w.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.08f, top - floor, 2.4f);
            c.Enabled = false;
            walls.Add(c);
        }
        taxi.InteriorCollider = walls[0];
        taxi.InteriorCollider2 = walls[1];
        taxi.BodyParts = ["Hips", "Spine", "Chest"];
        taxi.ReplayCameras = [BusFittings.Camera(root, "Replay Camera Cabin", new Vector3(-0.25f, top - 0.3f, 0.55f), new Vector3(0.75f, -0.55f, -1f))];

        var rec = root.AddComponent<SceneRecorder>();
        rec.Recursive = false;
        rec.Objects = [root.Transform];

        taxi.DoorsAudio = BusFittings.Source(root, "Doors Audio", TaxiSounds.DoorClunk(), 0.8f);
        taxi.HornAudio = BusFittings.Source(root, "Horn Audio", SoundSynth.Horn(), 1f);
    }

    /// <summary>
    /// The rear door on the kerb side (+x): a painted panel with its window, hinged at its front edge, over
    /// a dark opening; both follow the body's side, bulging below the belt and leaning in above it.
    /// </summary>
    private static Animator RearDoor(GameObject root, FleetLooks looks, float hw, float bottom, float sill, float belt, float top)
    {
        float len = DoorFront - DoorRear, glassTop = top - 0.16f;
        // the side's x at height y, as the body mesh draws it
        float Side(float y)
        {
            if (y <= belt)
            {
                float m = (y - (bottom + belt) / 2f) / ((belt - bottom) / 2f);
                return hw - 0.05f * m * m;
            }
            return hw - 0.05f - 0.14f * Math.Clamp((y - belt - 0.02f) / (top - belt - 0.07f), 0f, 1f);
        }
        const int strips = 5;
        var opening = new MeshBuilder();
        float z0 = DoorRear + 0.02f, z1 = DoorFront - 0.02f;
        for (int k = 0; k < strips; k++)
        {
            float y0 = sill + (belt - sill) * k / strips, y1 = sill + (belt - sill) * (k + 1) / strips;
            OutQuad(opening, Side(y0) + 0.003f, Side(y1) + 0.003f, y0, y1, z0, z1);
        }
        OutQuad(opening, Side(belt) + 0.003f, Side(glassTop) + 0.003f, belt, glassTop, z0, z1);
        var hole = FleetCabin.Part(root, "Door Opening", Vector3.Zero, opening.ToMesh("door opening"), new Material(Shader.Lit, "door opening") { Color = new Color(0.05f, 0.05f, 0.06f) });
        hole.GetComponent<Renderer>()!.CastShadows = false;

        // the leaf, drawn in the hinge's frame (x out from the body's widest line, z back from the hinge)
        var door = FleetCabin.Empty(root, "Door", new Vector3(hw, 0f, DoorFront));
        var leaf = FleetCabin.Empty(door, "Leaf", Vector3.Zero);
        var mb = new MeshBuilder();
        mb.SubMesh(0);
        for (int k = 0; k < strips; k++)
        {
            float y0 = sill + (belt - sill) * k / strips, y1 = sill + (belt - sill) * (k + 1) / strips;
            mb.Box(new Vector3(Side((y0 + y1) / 2f) - hw + 0.016f, (y0 + y1) / 2f, -len / 2f), new Vector3(0.022f, y1 - y0 + 0.002f, len));
        }
        mb.SubMesh(1);
        mb.Box(new Vector3(Side(belt - 0.08f) - hw + 0.03f, belt - 0.08f, -len + 0.14f), new Vector3(0.015f, 0.03f, 0.12f));
        // "Body…": the player's paint reaches the door as it does the body
        var part = FleetCabin.Part(leaf, "BodyRearDoor", Vector3.Zero, mb.ToMesh("taxi rear door"), looks.Paint, looks.Trim);
        part.GetComponent<Renderer>()!.CastShadows = false;

        // the window, drawn upright in a frame leaning in as the cabin's side does
        float xb = Side(belt) - hw + 0.014f, xt = Side(glassTop) - hw + 0.014f;
        float lean = MathF.Atan2(xb - xt, glassTop - belt), h = (glassTop - belt) / MathF.Cos(lean);
        var w = new MeshBuilder();
        w.SubMesh(0);
        w.Box(new Vector3(0f, h, -len / 2f), new Vector3(0.03f, 0.04f, len));
        w.Box(new Vector3(0f, h / 2f, -0.025f), new Vector3(0.03f, h, 0.05f));
        w.Box(new Vector3(0f, h / 2f, -len + 0.025f), new Vector3(0.03f, h, 0.05f));
        w.SubMesh(1);
        w.Box(new Vector3(0f, h / 2f, -len / 2f), new Vector3(0.012f, h, len - 0.09f));
        var window = FleetCabin.Part(leaf, "RearDoorWindow", new Vector3(xb, belt, 0f), w.ToMesh("taxi rear door window"), looks.Trim, looks.Glass);
        window.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean);
        window.GetComponent<Renderer>()!.CastShadows = false;
        var a = door.AddComponent<Animator>();
        a.ApplyRootMotion = false;
        a.Controller = MechanismAnimations.DoorController(DoorSeconds, new MechanismAnimations.Leaf("Leaf", DoorOpenYaw));
        return a;
    }

    /// <summary>A face looking out (+x) from x0 at y0 to x1 at y1, between z0 and z1.</summary>
    private static void OutQuad(MeshBuilder mb, float x0, float x1, float y0, float y1, float z0, float z1)
    {
        var n = Vector3.Normalize(new Vector3(y1 - y0, x0 - x1, 0f));
        mb.Quad(new(x0, y0, z1), new(x0, y0, z0), new(x1, y1, z0), new(x1, y1, z1), n);
    }

    private static GameObject Empty(GameObject parent, string name, Vector3 local) => FleetCabin.Empty(parent, name, local);
}
