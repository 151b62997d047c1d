using System.Numerics;
using Zeb.Content.Sounds;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Animation;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Transport;

namespace Zeb.Content.Buses;

/// <summary>
/// What makes a fleet bus a bus in service: per door an entry target outside and an aisle of
/// path-finder targets inside (two one-way chains, so the aisle has no loop) leading to the seats and
/// standing places; per door a leave group leading to an exit target; steps and a floor that only
/// boarding passengers stand on; door blockers and cabin walls; stop and replay cameras; the trigger
/// that meets stops and lane points; a recorder; door, horn and bell sounds; interior lights.
/// </summary>
public static class BusFittings
{
    public const float RowPitch = 0.9f, Rise = 0.26f;

    private sealed class Section
    {
        public GameObject Go = null!;
        public SectionDesign Design = null!;
        public readonly List<BusPathFinderTarget> Forward = new(), Backward = new();
        public readonly List<float> RowZ = new();
    }

    public static void Fit(GameObject root, ModelDesign m, BusInputManager bus)
    {
        float W = m.Width, hw = W / 2f;
        float road = -Fleet.MountHeight(m);
        float floor = m.BodyBottom - Fleet.MountHeight(m) + (m.HighFloor ? 1.2f : 0.3f);

        var sections = new List<Section>();
        for (int k = 0; k < m.Sections.Length; k++)
        {
            var design = m.Sections[k];
            var go = k == 0 ? root : root.Transform.FindDeep(design.Name + "Section")!.GameObject;
            sections.Add(new Section { Go = go, Design = design });
        }
        if (sections.Count > 1)
        {
            bus.RearSection = sections[^1].Go;
            if (sections.Count > 2) bus.MiddleSection = sections[1].Go;
        }

        // the aisle, seats and standing places
        var seats = new List<NPCMovementTarget?>();
        var material = new Material(Shader.Lit, "seat") { Color = new Color(0.2f, 0.28f, 0.5f) };
        var seatMesh = new MeshBuilder().BevelledBox(new Vector3(0f, 0.22f, 0f), new Vector3(0.44f, 0.1f, 0.44f), 0.03f)
            .BevelledBox(new Vector3(0f, 0.55f, -0.22f), new Vector3(0.44f, 0.6f, 0.08f), 0.03f).ToMesh("passenger seat");
        float frontEnd = m.Sections[0].CentreZ + m.Sections[0].Length / 2f;
        foreach (var s in sections)
        {
            var design = s.Design;
            float z0 = design.CentreZ - design.Length / 2f + 0.7f;
            float z1 = design.CentreZ + design.Length / 2f - (s == sections[0] ? 2.7f : 0.6f);
            var group = Empty(s.Go, "Aisle", Vector3.Zero);
            for (float z = z1; z >= z0; z -= RowPitch) s.RowZ.Add(z);
            foreach (float z in s.RowZ)
            {
                var f = Empty(group, "Aisle F " + z.ToString("0.0"), new Vector3(0f, floor, z)).AddComponent<BusPathFinderTarget>();
                var b = Empty(group, "Aisle B " + z.ToString("0.0"), new Vector3(0f, floor, z)).AddComponent<BusPathFinderTarget>();
                f.Bus = b.Bus = bus;
                f.MinDistance = b.MinDistance = 0.35f;
                s.Forward.Add(f);
                s.Backward.Add(b);
            }
            var doorZ = design.DoorZ ?? [];
            for (int r = 0; r < s.RowZ.Count; r++)
            {
                float z = s.RowZ[r];
                var here = new List<NPCMovementTarget?>();
                bool nearDoor = doorZ.Any(d => MathF.Abs(d - z) < 1.1f);
                // left: a pair of seats all along; right: a pair except at the doors, where people stand and hold on
                here.Add(Seat(s.Go, bus, new Vector3(-hw + 0.42f, floor, z), 0f, seatMesh, material, true));
                here.Add(Seat(s.Go, bus, new Vector3(-hw + 0.9f, floor, z), 0f, seatMesh, material, true));
                if (!nearDoor)
                {
                    here.Add(Seat(s.Go, bus, new Vector3(hw - 0.42f, floor, z), 0f, seatMesh, material, true));
                    here.Add(Seat(s.Go, bus, new Vector3(hw - 0.9f, floor, z), 0f, seatMesh, material, true));
                }
                else if (!m.HighFloor) here.Add(Standing(s.Go, new Vector3(0.35f, floor, z), floor));
                seats.AddRange(here);
                var f = s.Forward[r];
                var b = s.Backward[r];
                f.NextTargets = [.. here, r > 0 ? s.Forward[r - 1] : null];
                b.NextTargets = [.. here, r + 1 < s.Backward.Count ? s.Backward[r + 1] : null];
            }
        }
        // through the bellows: forward chains lead into the section ahead, backward ones into the one behind
        for (int k = 1; k < sections.Count; k++)
        {
            var ahead = sections[k - 1];
            var behind = sections[k];
            if (ahead.Forward.Count == 0 || behind.Forward.Count == 0) continue;
            var f = behind.Forward[0];
            f.NextTargets = [.. f.NextTargets!.Where(t => t != null), ahead.Forward[^1]];
            var b = ahead.Backward[^1];
            b.NextTargets = [.. b.NextTargets!.Where(t => t != null), behind.Backward[0]];
        }
        bus.FinalTargets = seats.ToArray();

        // doors: entry, leave group and exit, steps up from the kerb
        var doors = FleetCabin.Doors(root);
        bus.DoorsAnimator = doors.Count > 0 ? doors[0] : null;
        bus.AdditionalDoors = doors.Skip(1).Select(d => (Animator?)d).ToArray();
        var entries = new List<NPCMovementTarget?>();
        var leaves = new List<Transform?>();
        var blockers = new List<Collider>();
        var doorways = new Dictionary<Section, List<float>>();
        foreach (var door in doors)
        {
            var s = sections.First(x => x.Go.Transform == door.Transform.Parent);
            float z = door.Transform.LocalPosition.Z;
            (doorways.TryGetValue(s, out var list) ? list : doorways[s] = new List<float>()).Add(z);
            int row = Nearest(s.RowZ, z);
            var entry = Empty(s.Go, "Door Entry", new Vector3(hw + 0.6f, road + 0.15f, z)).AddComponent<BusDoorTarget>();
            entry.Bus = bus;
            entry.ChangeParent = true;
            entry.Parent = root.Transform;
            entry.MinDistance = 0.4f;
            entry.Transform.LocalRotation = Mathx.Euler(0f, -90f, 0f);
            var inside = Empty(s.Go, "Door Inside", new Vector3(hw - 0.75f, floor, z)).AddComponent<BusPathFinderTarget>();
            inside.Bus = bus;
            inside.MinDistance = 0.35f;
            inside.NextTargets = row >= 0 ? [s.Forward[row], s.Backward[row]] : [];
            entry.NextTargets = [inside];
            entries.Add(entry);

            var leave = Empty(s.Go, "Leave Targets", Vector3.Zero);
            var exitInside = Empty(s.Go, "Exit Inside", new Vector3(hw - 0.6f, floor, z + 0.2f)).AddComponent<NPCMovementTarget>();
            exitInside.MinDistance = 0.35f;
            var exit = Empty(s.Go, "Door Exit", new Vector3(hw + 0.9f, road + 0.15f, z + 0.3f)).AddComponent<BusDoorExitTarget>();
            exit.Bus = bus;
            exit.MinDistance = 0.4f;
            exitInside.NextTargets = [exit];
            for (int k = -1; k <= 1; k += 2)
            {
                var t = Empty(leave, "Leave " + k, new Vector3(0f, floor, z + k * 0.7f)).AddComponent<NPCMovementTarget>();
                t.MinDistance = 0.35f;
                t.NextTargets = [exitInside];
            }
            leaves.Add(leave.Transform);
            Steps(s.Go, hw, road, floor, z, m.DoorWidth);
            var block = Empty(s.Go, "Door Blocker", new Vector3(hw - 0.05f, floor + 1f, z));
            block.Layer = BusLayers.Floor;
            var bc = block.AddComponent<BoxCollider>();
            bc.Size = new Vector3(0.1f, 2f, m.DoorWidth);
            blockers.Add(bc);
        }
        bus.BusDoorAreas = entries.ToArray();
        bus.LeaveTargets = leaves.ToArray();
        bus.EntryCollider = blockers.ElementAtOrDefault(0);
        bus.EntryCollider2 = blockers.ElementAtOrDefault(1);
        bus.EntryCollider3 = blockers.ElementAtOrDefault(2);

        // the floor and the cabin walls thrown passengers hit
        var walls = new List<Collider>();
        foreach (var s in sections)
        {
            var f = Empty(s.Go, "Passenger Floor", new Vector3(0f, floor - 0.05f, s.Design.CentreZ));
            f.Layer = BusLayers.Floor;
            f.AddComponent<BoxCollider>().Size = new Vector3(W - 0.1f, 0.1f, s.Design.Length - 0.1f);
            for (int side = -1; side <= 1; side += 2)
                walls.Add(Wall(s.Go, "Cabin Wall", new Vector3(side * (hw - 0.05f), floor + 1.1f, s.Design.CentreZ), new Vector3(0.1f, 2.2f, s.Design.Length - 0.2f)));
        }
        bus.InteriorCollider = walls.ElementAtOrDefault(0);
        bus.InteriorCollider2 = walls.ElementAtOrDefault(1);
        bus.InteriorCollider3 = walls.Count > 2 ? walls[^1] : null;
        float top = Fleet.BodyCentreY(m) + m.Height / 2f;
        var trim = new Material(Shader.Lit, "saloon trim") { Color = new Color(0.36f, 0.37f, 0.39f) };
        var deck = new Material(Shader.Lit, "saloon floor") { Color = new Color(0.22f, 0.23f, 0.25f) };
        foreach (var s in sections)
            Saloon(s, m, hw - 0.1f, floor, top - 0.12f, s == sections[0], s == sections[^1], doorways.GetValueOrDefault(s) ?? [], trim, deck);

        // behind the windscreen and the rear window: nobody walks through either, so they are always there
        // and a harsh brake throws the standing against the front, not out onto the road
        var last = sections[^1].Design;
        foreach (var (s, z) in new[] { (sections[0], frontEnd - 0.1f), (sections[^1], last.CentreZ - last.Length / 2f + 0.1f) })
        {
            var e = Empty(s.Go, "Cabin End", new Vector3(0f, floor + 1.1f, z));
            e.Layer = BusLayers.Floor;
            e.AddComponent<BoxCollider>().Size = new Vector3(W - 0.2f, 2.2f, 0.1f);
        }
        bus.LiftForce = 0.6f;
        bus.BodyParts = ["Hips", "Spine", "Chest"];
        bus.LoweringSuspension = !m.HighFloor;
        bus.MaxConcurrentPassengers = m.Model == "school" ? 12 : -1;

        // cameras: kerb, door, aisle for the stops; two inside for the harm replay
        var rear = sections[^1].Design;
        float back = rear.CentreZ - rear.Length / 2f;
        // high over the pavement behind the front door, so the flight from the chase view clears the roof and the
        // view takes in the door, the waiting spots and the shelter by the pole
        var front = Empty(root, "Stop Camera Kerb", new Vector3(hw + 5f, top + 1.6f, frontEnd - 9f));
        front.Transform.LocalRotation = LookRotation(new Vector3(-2f, -2.4f, 6.5f));
        var doorCam = Empty(root, "Stop Camera Door", new Vector3(hw + 3.2f, floor + 1.4f, -1f));
        doorCam.Transform.LocalRotation = LookRotation(new Vector3(-3.2f, -0.8f, 2.5f));
        var aisleCam = Empty(root, "Stop Camera Aisle", new Vector3(0.3f, floor + 1.75f, frontEnd - 2.2f));
        aisleCam.Transform.LocalRotation = LookRotation(new Vector3(-0.1f, -0.35f, -1f));
        bus.StopCameras = [front.Transform, doorCam.Transform, aisleCam.Transform];
        bus.FromCameraPos = Empty(root, "From Camera", Vector3.Zero).Transform;
        bus.ReplayCameras =
        [
            // from mid-aisle towards the front, where a harsh brake throws the standing
            Camera(root, "Replay Camera Front", new Vector3(hw - 0.45f, floor + 2f, frontEnd - 6.5f), new Vector3(-0.3f, -0.5f, 1f)),
            Camera(root, "Replay Camera Side", new Vector3(-hw + 0.3f, floor + 1.8f, (frontEnd + (sections.Count == 1 ? back : m.Sections[0].CentreZ - m.Sections[0].Length / 2f)) / 2f), new Vector3(1f, -0.45f, 0.2f)),
        ];

        Common(root, m, bus, frontEnd, sections.Select(s => s.Go.Transform).ToArray(), BusSounds.DoorHiss(true));

        var lights = new List<Light?>();
        foreach (var s in sections)
            for (int k = 0; k < 2; k++)
                lights.Add(CabinLight(s.Go, new Vector3(0f, floor + 2.1f, s.Design.CentreZ + (k == 0 ? 1 : -1) * s.Design.Length / 4f)));
        bus.InteriorLights = lights.ToArray();
    }

    /// <summary>
    /// The inside of a section as its riders and the cameras inside see it: floor, roof, the panels below and
    /// above the windows (open at the doorways) and the ends; the body outside shows only its outer faces.
    /// </summary>
    private static void Saloon(Section s, ModelDesign m, float hw, float floor, float roof, bool front, bool back, List<float> doorways, Material trim, Material deckMat)
    {
        float z0 = s.Design.CentreZ - s.Design.Length / 2f + 0.12f, z1 = s.Design.CentreZ + s.Design.Length / 2f - 0.12f;
        float sill = floor + 0.9f, glassTop = roof - 0.3f;
        var walls = new MeshBuilder();
        walls.Quad(new(-hw, roof, z1), new(hw, roof, z1), new(hw, roof, z0), new(-hw, roof, z0), -Vector3.UnitY);
        walls.Quad(new(-hw, floor, z1), new(-hw, floor, z0), new(-hw, sill, z0), new(-hw, sill, z1), Vector3.UnitX);
        walls.Quad(new(-hw, glassTop, z1), new(-hw, glassTop, z0), new(-hw, roof, z0), new(-hw, roof, z1), Vector3.UnitX);
        walls.Quad(new(hw, glassTop, z0), new(hw, glassTop, z1), new(hw, roof, z1), new(hw, roof, z0), -Vector3.UnitX);
        // the kerb side below the windows, broken at each doorway
        float from = z0;
        foreach (float d in doorways.Order())
        {
            float a = d - m.DoorWidth / 2f, b = d + m.DoorWidth / 2f;
            if (a > from) walls.Quad(new(hw, floor, from), new(hw, floor, a), new(hw, sill, a), new(hw, sill, from), -Vector3.UnitX);
            from = MathF.Max(from, b);
        }
        if (z1 > from) walls.Quad(new(hw, floor, from), new(hw, floor, z1), new(hw, sill, z1), new(hw, sill, from), -Vector3.UnitX);
        if (front)
        {
            walls.Quad(new(hw, floor, z1), new(-hw, floor, z1), new(-hw, sill - 0.1f, z1), new(hw, sill - 0.1f, z1), -Vector3.UnitZ);
            walls.Quad(new(hw, glassTop, z1), new(-hw, glassTop, z1), new(-hw, roof, z1), new(hw, roof, z1), -Vector3.UnitZ);
        }
        if (back)
        {
            walls.Quad(new(-hw, floor, z0), new(hw, floor, z0), new(hw, sill, z0), new(-hw, sill, z0), Vector3.UnitZ);
            walls.Quad(new(-hw, glassTop, z0), new(hw, glassTop, z0), new(hw, roof, z0), new(-hw, roof, z0), Vector3.UnitZ);
        }
        Shell(s.Go, "Saloon", walls.ToMesh("saloon"), trim);
        var deck = new MeshBuilder().Quad(new(-hw, floor + 0.005f, z0), new(hw, floor + 0.005f, z0), new(hw, floor + 0.005f, z1), new(-hw, floor + 0.005f, z1), Vector3.UnitY);
        Shell(s.Go, "Saloon Floor", deck.ToMesh("saloon floor"), deckMat);
    }

    private static void Shell(GameObject section, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name) { Layer = VehicleParts.VehicleLayer };
        go.Transform.SetParent(section.Transform, false);
        var r = go.AddComponent<Renderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        r.CastShadows = false;
    }

    /// <summary>
    /// What every vehicle in service carries: the trigger at the front that meets stop areas and lane
    /// points, a recorder of its sections, door, horn and bell sounds, the turn arrows and the finish arch.
    /// </summary>
    internal static void Common(GameObject root, ModelDesign m, BusInputManager bus, float frontEnd, Transform[] sections, AudioClip doors)
    {
        // the wheels roll on the road, not on the passengers' floor or the passengers
        var dyn = root.GetComponent<Zeb.VehiclePhysics.CarDynamics>();
        if (dyn != null) dyn.GroundCollisionMask &= ~PhysicsLayers.Mask(BusLayers.Floor, BusLayers.Boarding, NPCMovement.LivingSkeletonLayer, NPCMovement.DeadSkeletonLayer);
        var trig = Empty(root, "Bus Trigger", new Vector3(0f, Fleet.BodyCentreY(m), frontEnd - 1.2f));
        var tb = trig.AddComponent<BoxCollider>();
        tb.IsTrigger = true;
        tb.Size = new Vector3(m.Width - 0.4f, 2f, 2.2f);
        trig.AddComponent<BusTrigger>().Bus = bus;

        var rec = root.AddComponent<SceneRecorder>();
        rec.Recursive = false;
        rec.Objects = sections;

        bus.DoorsAudio = Source(root, "Doors Audio", doors, 0.8f);
        bus.HornAudio = Source(root, "Horn Audio", SoundSynth.Horn(), 1f);
        bus.RequestStop = Source(root, "Request Stop Audio", BusSounds.Bell(), 0.7f);
        bus.DirectionPrefabs = [RouteMarkers.LeftArrow, RouteMarkers.RightArrow, RouteMarkers.StraightArrow];
        bus.FinishPrefab = RouteMarkers.Finish;
    }

    /// <summary>A cabin lamp, off until the bus serves a stop by night.</summary>
    internal static Light CabinLight(GameObject section, Vector3 at)
    {
        var l = Empty(section, "Interior Light", at).AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(1f, 0.95f, 0.85f);
        l.Intensity = 1.2f;
        l.Range = 5f;
        l.Enabled = false;
        return l;
    }

    /// <summary>A wall thrown passengers hit, on only while they fall.</summary>
    internal static Collider Wall(GameObject section, string name, Vector3 at, Vector3 size)
    {
        var w = Empty(section, name, at);
        w.Layer = BusLayers.Floor;
        var c = w.AddComponent<BoxCollider>();
        c.Size = size;
        c.Enabled = false;
        return c;
    }

    private static int Nearest(List<float> rows, float z)
    {
        int best = -1;
        float bd = float.MaxValue;
        for (int i = 0; i < rows.Count; i++)
        {
            float d = MathF.Abs(rows[i] - z);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>A place to sit, drawn with its own seat unless it is a place on a bench drawn apart.</summary>
    internal static BusFinalTarget Seat(GameObject section, BusInputManager bus, Vector3 at, float yaw, Mesh? mesh, Material? mat, bool sit)
    {
        var go = Empty(section, "Seat", at);
        go.Transform.LocalRotation = Mathx.Euler(0f, yaw, 0f);
        if (mesh != null)
        {
            var r = go.AddComponent<Renderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
        }
        var t = go.AddComponent<BusFinalTarget>();
        t.Sit = sit;
        t.MinDistance = 0.3f;
        t.SnapFinalTarget = true;
        t.ChangeParent = true;
        t.Parent = section.Transform;
        return t;
    }

    /// <summary>A standing place under a hand rail.</summary>
    internal static BusFinalTarget Standing(GameObject section, Vector3 at, float floor)
    {
        var go = Empty(section, "Standing Place", at);
        go.Transform.LocalRotation = Mathx.Euler(0f, -90f, 0f);
        var rail = Empty(section, "Hand Hold", new Vector3(at.X + 0.15f, floor + 1.75f, at.Z));
        rail.Layer = BusLayers.Floor;
        var t = go.AddComponent<BusFinalTarget>();
        t.Sit = false;
        t.RightHandIK = rail.Transform;
        t.MinDistance = 0.3f;
        t.SnapFinalTarget = true;
        t.ChangeParent = true;
        t.Parent = section.Transform;
        return t;
    }

    /// <summary>Steps from the kerb up to the floor, none higher than a walker's stride.</summary>
    private static void Steps(GameObject section, float hw, float road, float floor, float z, float width)
    {
        float from = road + 0.15f;
        int n = Math.Max(1, (int)MathF.Ceiling((floor - from) / Rise));
        float rise = (floor - from) / n;
        for (int k = 1; k < n; k++)
        {
            float h = from + rise * k;
            var go = Empty(section, "Door Step", new Vector3(hw + 0.2f - k * 0.32f, (road + h) / 2f, z));
            go.Layer = BusLayers.Floor;
            go.AddComponent<BoxCollider>().Size = new Vector3(0.34f, h - road, width);
        }
    }

    internal static Camera Camera(GameObject root, string name, Vector3 at, Vector3 look)
    {
        var go = Empty(root, name, at);
        go.Transform.LocalRotation = LookRotation(look);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.NearClip = 0.05f;
        cam.FarClip = 200f;
        cam.Enabled = false;
        go.SetActive(false);
        return cam;
    }

    internal static AudioSource Source(GameObject root, string name, AudioClip clip, float volume)
    {
        var a = Empty(root, name, Vector3.Zero).AddComponent<AudioSource>();
        a.Clip = clip;
        a.Volume = volume;
        return a;
    }

    internal static Quaternion LookRotation(Vector3 dir) => Mathx.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);

    internal static GameObject Empty(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name) { Layer = VehicleParts.VehicleLayer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go;
    }
}

/// <summary>The physics layers of the bus service and who meets whom on them.</summary>
public static class BusLayers
{
    public const int Boarding = BusInputManager.BoardingLayer;
    /// <summary>The passengers' floor, steps, door blockers and cabin walls: only boarding passengers and ragdolls meet them.</summary>
    public const int Floor = 22;

    /// <summary>Boarding passengers walk through the bus body onto its floor; thrown passengers fall inside it.</summary>
    public static void Apply()
    {
        for (int l = 0; l < PhysicsLayers.Count; l++)
            PhysicsLayers.IgnoreLayerCollision(Floor, l, l != Boarding && l != NPCMovement.DeadSkeletonLayer);
        PhysicsLayers.IgnoreLayerCollision(Boarding, VehicleParts.VehicleLayer);
        PhysicsLayers.IgnoreLayerCollision(Boarding, Zeb.VehiclePhysics.VehicleLayers.Wheel);
        PhysicsLayers.IgnoreLayerCollision(NPCMovement.DeadSkeletonLayer, VehicleParts.VehicleLayer);
        for (int l = 0; l < PhysicsLayers.Count; l++) PhysicsLayers.IgnoreLayerCollision(BusInputManager.PassengerSkeletonLayer, l);
    }
}
