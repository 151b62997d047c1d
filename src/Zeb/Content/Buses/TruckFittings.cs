using System.Numerics;
using Zeb.Content.Sounds;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Transport;

namespace Zeb.Content.Buses;

/// <summary>
/// The truck in passenger service: riders walk to the foot of the kerb-side hatch, where each is given
/// a climbing place of its own, climb onto the bed and walk its aisle to a seat on the benches or a
/// standing place under the hoops; at their stop they walk back to the open tailgate and jump down.
/// The hatch drops and the tailgate folds down together as the one door.
/// </summary>
public static class TruckFittings
{
    public const int ClimbPlaces = 3;
    public const float RowPitch = 0.9f;

    public static void Fit(GameObject root, ModelDesign m, BusInputManager bus)
    {
        float hw = m.Width / 2f;
        float road = -Fleet.MountHeight(m);
        float floor = road + TruckBed.FloorHeight, kerb = road + 0.15f;
        float front = TruckBed.FrontZ(m), rear = TruckBed.RearZ(m), mid = (front + rear) / 2f, len = front - rear;
        float hatchMid = (TruckBed.HatchFront + TruckBed.HatchRear) / 2f, hatchLen = TruckBed.HatchFront - TruckBed.HatchRear;
        var looks = FleetLooks.For(m);
        bus.DoorsAnimator = Door(root, m, floor, rear, hatchMid, hatchLen, looks);
        bus.AdditionalDoors = [];

        // the aisle: two one-way chains down the bed's centre, seats on the benches, standing places by the hatch
        var aisle = BusFittings.Empty(root, "Bed Aisle", Vector3.Zero);
        var forward = new List<BusPathFinderTarget>();
        var backward = new List<BusPathFinderTarget>();
        var rows = new List<float>();
        for (float z = front - 0.45f; z >= rear + 0.55f; z -= RowPitch) rows.Add(z);
        var seats = new List<NPCMovementTarget?>();
        foreach (float z in rows)
        {
            var f = BusFittings.Empty(aisle, "Aisle F " + z.ToString("0.0"), new Vector3(0f, floor, z)).AddComponent<BusPathFinderTarget>();
            var b = BusFittings.Empty(aisle, "Aisle B " + z.ToString("0.0"), new Vector3(0f, floor, z)).AddComponent<BusPathFinderTarget>();
            f.Bus = b.Bus = bus;
            f.MinDistance = b.MinDistance = 0.35f;
            forward.Add(f);
            backward.Add(b);
        }
        for (int r = 0; r < rows.Count; r++)
        {
            float z = rows[r];
            var here = new List<NPCMovementTarget?> { BusFittings.Seat(root, bus, new Vector3(-hw + 0.4f, floor, z), 90f, null, null, true) };
            bool byHatch = z > TruckBed.HatchRear - 0.3f && z < TruckBed.HatchFront + 0.3f;
            here.Add(byHatch ? BusFittings.Standing(root, new Vector3(-0.3f, floor, z), floor) : BusFittings.Seat(root, bus, new Vector3(hw - 0.4f, floor, z), -90f, null, null, true));
            seats.AddRange(here);
            forward[r].NextTargets = [.. here, r > 0 ? forward[r - 1] : null];
            backward[r].NextTargets = [.. here, r + 1 < backward.Count ? backward[r + 1] : null];
        }
        bus.FinalTargets = seats.ToArray();
        Benches(root, m, floor, front, rear, looks);

        // in: riders gather on the kerb by the cab (halted with the cab at the pole, as a bus with its front
        // door there), each is handed a climbing place of its own at the hatch, and the climb ends inside the board
        var entry = BusFittings.Empty(root, "Hatch Entry", new Vector3(hw + 1.2f, kerb, front + TruckBed.CabLength * 0.6f)).AddComponent<TruckEntryTarget>();
        entry.MinDistance = 0.5f;
        var climbs = new NPCMovementTarget[ClimbPlaces];
        for (int k = 0; k < ClimbPlaces; k++)
        {
            float z = TruckBed.HatchRear + (k + 0.5f) * hatchLen / ClimbPlaces;
            var hatch = BusFittings.Empty(root, "Hatch " + k, new Vector3(hw + 0.55f, kerb, z)).AddComponent<TruckHatchTarget>();
            hatch.Transform.LocalRotation = Mathx.Euler(0f, -90f, 0f);
            hatch.Bus = bus;
            hatch.ChangeParent = true;
            hatch.Parent = root.Transform;
            hatch.SnapFinalTarget = true;
            hatch.MinDistance = 0.3f;
            var inside = BusFittings.Empty(root, "Hatch Inside " + k, new Vector3(hw - 0.55f, floor, z)).AddComponent<BusPathFinderTarget>();
            inside.Bus = bus;
            inside.MinDistance = 0.35f;
            int row = NearestRow(rows, z);
            inside.NextTargets = [forward[row], backward[row]];
            hatch.NextTargets = [inside];
            climbs[k] = hatch;
        }
        entry.NextTargets = climbs;
        bus.BusDoorAreas = [entry];
        bus.MaxConcurrentPassengers = ClimbPlaces;

        // out: down the aisle to the tailgate, a jump to the road behind, then the exit to the stop
        var leave = BusFittings.Empty(root, "Leave Targets", Vector3.Zero);
        var exit = BusFittings.Empty(root, "Tailgate Exit", new Vector3(0.6f, road, rear - 1.1f)).AddComponent<BusDoorExitTarget>();
        exit.Bus = bus;
        exit.MinDistance = 0.4f;
        var jumps = new NPCMovementTarget[2];
        for (int s = 0; s < 2; s++)
        {
            var jump = BusFittings.Empty(root, "Tailgate " + (s == 0 ? "L" : "R"), new Vector3(s == 0 ? -0.45f : 0.45f, floor, rear + 0.3f)).AddComponent<TruckJumpOffTarget>();
            jump.Transform.LocalRotation = Mathx.Euler(0f, 180f, 0f);
            jump.ChangeParent = true; // to no parent: off the truck
            jump.SnapFinalTarget = true;
            jump.MinDistance = 0.3f;
            jump.NextTargets = [exit];
            jumps[s] = jump;
        }
        NPCMovementTarget? next = null;
        for (int r = rows.Count - 1; r >= 0; r--)
        {
            var t = BusFittings.Empty(leave, "Leave " + r, new Vector3(0.25f, floor, rows[r])).AddComponent<NPCMovementTarget>();
            t.MinDistance = 0.35f;
            t.NextTargets = next == null ? jumps : [next];
            next = t;
        }
        bus.LeaveTargets = [leave.Transform];

        // blockers in the hatch and over the tailgate, the floor, and the walls thrown riders meet
        bus.EntryCollider = Blocker(root, "Hatch Blocker", new Vector3(hw - 0.05f, floor + 1f, hatchMid), new Vector3(0.1f, 2f, hatchLen));
        bus.EntryCollider2 = Blocker(root, "Tailgate Blocker", new Vector3(0f, floor + 1f, rear + 0.05f), new Vector3(m.Width, 2f, 0.1f));
        bus.EntryCollider3 = null;
        Blocker(root, "Passenger Floor", new Vector3(0f, floor - 0.05f, mid), new Vector3(m.Width - 0.1f, 0.1f, len));
        float tilt = road + m.BodyBottom + m.Height - floor;
        bus.InteriorCollider = BusFittings.Wall(root, "Tilt Wall", new Vector3(-hw + 0.05f, floor + tilt / 2f, mid), new Vector3(0.1f, tilt, len));
        bus.InteriorCollider2 = BusFittings.Wall(root, "Tilt Wall", new Vector3(hw - 0.05f, floor + tilt / 2f, mid), new Vector3(0.1f, tilt, len));
        bus.InteriorCollider3 = BusFittings.Wall(root, "Tailgate Wall", new Vector3(0f, floor + 0.6f, rear + 0.05f), new Vector3(m.Width, 1.2f, 0.1f));
        bus.LiftForce = 0.6f;
        bus.BodyParts = ["Hips", "Spine", "Chest"];
        bus.LoweringSuspension = false;

        // cameras: the kerb, the hatch and the bed through the open back at stops; two under the tilt for the harm replay
        var kerbCam = BusFittings.Empty(root, "Stop Camera Kerb", new Vector3(hw + 4f, floor + 2.2f, hatchMid + 6f));
        kerbCam.Transform.LocalRotation = BusFittings.LookRotation(new Vector3(-3.3f, -1.9f, -6f));
        var hatchCam = BusFittings.Empty(root, "Stop Camera Hatch", new Vector3(hw + 2.8f, floor + 0.8f, hatchMid - 3f));
        hatchCam.Transform.LocalRotation = BusFittings.LookRotation(new Vector3(-2.6f, -0.45f, 3f));
        var bedCam = BusFittings.Empty(root, "Stop Camera Bed", new Vector3(0.5f, floor + 1.9f, rear - 4.2f));
        bedCam.Transform.LocalRotation = BusFittings.LookRotation(new Vector3(-0.1f, -0.42f, 1f));
        bus.StopCameras = [kerbCam.Transform, hatchCam.Transform, bedCam.Transform];
        bus.FromCameraPos = BusFittings.Empty(root, "From Camera", Vector3.Zero).Transform;
        bus.ReplayCameras =
        [
            BusFittings.Camera(root, "Replay Camera Front", new Vector3(hw - 0.35f, floor + 1.95f, front - 0.3f), new Vector3(-0.4f, -0.5f, -1f)),
            BusFittings.Camera(root, "Replay Camera Rear", new Vector3(-hw + 0.35f, floor + 1.9f, rear + 0.35f), new Vector3(0.35f, -0.45f, 1f)),
        ];

        BusFittings.Common(root, m, bus, m.Sections[0].CentreZ + m.Sections[0].Length / 2f, [root.Transform], TaxiSounds.DoorClunk());
        bus.InteriorLights = [BusFittings.CabinLight(root, new Vector3(0f, floor + 2.1f, mid + len / 4f)), BusFittings.CabinLight(root, new Vector3(0f, floor + 2.1f, mid - len / 4f))];
    }

    /// <summary>The hatch board dropping outward and the tailgate folding down, both on the flag "OpenDoors".</summary>
    private static Animator Door(GameObject root, ModelDesign m, float floor, float rear, float hatchMid, float hatchLen, FleetLooks looks)
    {
        float hw = m.Width / 2f;
        var door = BusFittings.Empty(root, "Door", Vector3.Zero);
        // each board hangs from a frame whose up axis is its hinge, so the door's turn about "up" swings it down
        Board(door, "Hatch", new Vector3(hw - TruckBed.Board / 2f, floor, hatchMid), Vector3.UnitZ, new Vector3(TruckBed.Board, TruckBed.BoardHeight, hatchLen), looks);
        Board(door, "Tailgate", new Vector3(0f, floor, rear + TruckBed.Board / 2f), Vector3.UnitX, new Vector3(m.Width, TruckBed.BoardHeight, TruckBed.Board), looks);
        var anim = door.AddComponent<Animator>();
        anim.ApplyRootMotion = false;
        anim.Controller = MechanismAnimations.DoorController(1.1f,
            new MechanismAnimations.Leaf("HatchLeaf", -172f),
            new MechanismAnimations.Leaf("TailgateLeaf", -172f));
        return anim;
    }

    private static void Board(GameObject door, string name, Vector3 hinge, Vector3 axis, Vector3 size, FleetLooks looks)
    {
        var frame = BusFittings.Empty(door, name + "Frame", hinge);
        var turn = Mathx.FromToRotation(Vector3.UnitY, axis);
        frame.Transform.LocalRotation = turn;
        var leaf = BusFittings.Empty(frame, name + "Leaf", Vector3.Zero);
        leaf.Transform.LocalRotation = Quaternion.Inverse(turn);
        var board = BusFittings.Empty(leaf, name + " Board", new Vector3(0f, size.Y / 2f, 0f));
        var mb = new MeshBuilder { UvScale = 0f };
        mb.Box(Vector3.Zero, size);
        mb.SubMesh(1);
        // the latches and the hinge rail
        mb.UvScale = 1f;
        mb.Box(new Vector3(0f, -size.Y / 2f + 0.03f, 0f), new Vector3(size.X + 0.02f, 0.05f, size.Z + 0.02f));
        mb.Box(new Vector3(0f, size.Y / 2f - 0.04f, 0f), new Vector3(size.X + 0.03f, 0.06f, size.Z + 0.03f));
        var r = board.AddComponent<Renderer>();
        r.Mesh = mb.ToMesh(name.ToLowerInvariant() + " board");
        r.SharedMaterials = [looks.Paint, looks.Trim];
    }

    /// <summary>The slatted benches down both sides, the kerb side's broken at the hatch.</summary>
    private static void Benches(GameObject root, ModelDesign m, float floor, float front, float rear, FleetLooks looks)
    {
        float hw = m.Width / 2f;
        var mb = new MeshBuilder();
        void Bench(float x, float z0, float z1)
        {
            float c = (z0 + z1) / 2f, l = z1 - z0;
            for (int k = 0; k < 3; k++) mb.Box(new Vector3(x + (k - 1) * 0.11f * MathF.Sign(x), 0.44f, c), new Vector3(0.09f, 0.04f, l));
            mb.Box(new Vector3(x + 0.2f * MathF.Sign(x), 0.7f, c), new Vector3(0.03f, 0.25f, l));
            for (float z = z0 + 0.1f; z < z1; z += 1.2f) mb.Box(new Vector3(x, 0.21f, z), new Vector3(0.3f, 0.42f, 0.05f));
        }
        Bench(-hw + 0.32f, rear + 0.15f, front - 0.1f);
        Bench(hw - 0.32f, TruckBed.HatchFront + 0.2f, front - 0.1f);
        Bench(hw - 0.32f, rear + 0.15f, TruckBed.HatchRear - 0.2f);
        var go = BusFittings.Empty(root, "Benches", new Vector3(0f, floor, 0f));
        var r = go.AddComponent<Renderer>();
        r.Mesh = mb.ToMesh("truck benches");
        r.SharedMaterial = looks.Trim;
    }

    private static Zeb.Engine.Physics.Collider Blocker(GameObject root, string name, Vector3 at, Vector3 size)
    {
        var go = BusFittings.Empty(root, name, at);
        go.Layer = BusLayers.Floor;
        var c = go.AddComponent<Zeb.Engine.Physics.BoxCollider>();
        c.Size = size;
        return c;
    }

    private static int NearestRow(List<float> rows, float z)
    {
        int best = 0;
        for (int i = 1; i < rows.Count; i++) if (MathF.Abs(rows[i] - z) < MathF.Abs(rows[best] - z)) best = i;
        return best;
    }
}
