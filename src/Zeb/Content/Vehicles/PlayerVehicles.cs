using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Content.Buses;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Content.Vehicles;

/// <summary>
/// The vehicles the player drives: the fleet's car, bus and articulated bus with the player's
/// controller in place of the keyboard one, the driving cameras sized to the vehicle, the driver's
/// eyes, headlamps with spot lights, a cabin shell seen from the seat, the replay camera and the
/// trigger volume that meets pedestrians.
/// </summary>
public static class PlayerVehicles
{
    /// <summary>One template per fleet model the player drives: the buses in service with the bus controller, the taxi with the taxi's, the racer with the stand-in.</summary>
    private static readonly Dictionary<string, Template> ByModel = Fleet.ModelNames.ToDictionary(m => m, m => new Template("Player " + m, root => Build(root, m)),
        StringComparer.OrdinalIgnoreCase);

    /// <summary>The taxi, with the taxi's controller.</summary>
    public static readonly Template Car = ByModel["taxi"];
    public static readonly Template Bus = ByModel["standard"];
    public static readonly Template Articulated = ByModel["articulated"];

    /// <summary>The template a vehicle of <paramref name="model"/> drives as: taxis the car, racers their own model (with the drag timer), every bus model and the truck its own.</summary>
    public static Template For(string model) => model.ToLowerInvariant() switch
    {
        "taxi" => Car,
        _ => ByModel.TryGetValue(model, out var t) ? t : Bus,
    };

    /// <summary>The one place a vehicle record gets its template and its body paint material.</summary>
    public static void Assign(VehicleProperties v)
    {
        v.Prefab = For(v.Model);
        var mat = new Material(Shader.Lit, v.Name + " paint");
        mat.SetFloat("_Glossiness", 0.55f);
        v.Mat = mat;
    }

    /// <summary>The base fleet model of a player template.</summary>
    public static string ModelOf(Template t)
    {
        if (t == Car) return "taxi";
        foreach (var (m, tt) in ByModel) if (tt == t) return m;
        return "standard";
    }

    /// <summary>The streamed paint arrived: the body wears the record's material.</summary>
    public static void WearPaint(GameObject vehicle, VehicleProperties vp)
    {
        if (vp.Mat is not { MainTexture: not null } paint) return;
        foreach (var r in vehicle.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (r.GameObject.Name.StartsWith("Body", StringComparison.Ordinal) && r.MaterialCount > 0)
            {
                // the body's own paint knows where its windows are: the record's paint lights the same panes
                if (r.GetSharedMaterial(0) is { } own && own != paint && own.GetTexture(Material.EmissionTexName) is { } mask)
                {
                    paint.SetTexture(Material.EmissionTexName, mask);
                    paint.SetFloat(VehicleShaders.WindowGlowName, own.GetFloat(VehicleShaders.WindowGlowName));
                }
                r.SetSharedMaterial(0, paint);
            }
    }

    private static void Build(GameObject root, string model)
    {
        var m = Fleet.Design(model)!;
        bool service = Fleet.IsBus(m) || m.Model == "truck";
        Fleet.BuildInto(root, model, r => m.Model == "taxi" ? r.AddComponent<TaxiInputManager>()
            : !service ? r.AddComponent<StandInController>()
            : m.Model == "school" ? r.AddComponent<SchoolBusInput>() : r.AddComponent<BusInputManager>());
        var pim = root.GetComponent<ZEBInputManager>()!;
        var front = m.Sections[0];
        float zFront = front.CentreZ + front.Length / 2f;
        float length = 0f;
        foreach (var s in m.Sections) length += s.Length;
        float bodyY = Fleet.BodyCentreY(m);
        float top = bodyY + m.Height / 2f;
        float bottom = bodyY - m.Height / 2f;

        // camera anchors: chase offset, driver's eyes, a side view, the top view
        var cams = Empty(root, "Cameras", Vector3.Zero);
        float dist = m.Car ? 7.5f : 0.75f * length + 6f;
        var chase = Empty(cams, "ChaseCamera", new Vector3(0f, m.Car ? 2.6f : top + 1.6f, -dist));
        var seat = root.Transform.FindDeep("Seat");
        var eyes = Empty(cams, "DriverCamera", (seat?.LocalPosition ?? new Vector3(-0.4f, 1f, zFront - 2f)) + new Vector3(0f, m.Car ? 0.72f : 1.02f, 0.05f));
        eyes.Tag = "FirstPersonCamera";
        eyes.Transform.LocalEulerAngles = new Vector3(m.Car ? 5f : 9f, 0f, 0f);
        var side = Empty(cams, "SideCamera", new Vector3(-m.Width / 2f - (m.Car ? 3.2f : 4.5f), m.Car ? 1.4f : 2.4f, zFront + (m.Car ? 0.5f : 1.5f)));
        side.Transform.LocalEulerAngles = new Vector3(m.Car ? 8f : 10f, 140f, 0f);
        var topCam = Empty(cams, "TopCamera", new Vector3(0f, top + (m.Car ? 16f : 20f + length * 0.6f), -length * 0.35f - 4f));
        topCam.Tag = "TopCamera";
        topCam.Transform.LocalEulerAngles = new Vector3(76f, 0f, 0f);
        pim.DrivingCameras = [chase.Transform, eyes.Transform, side.Transform, topCam.Transform];

        // the replay's own view, front left looking back along the body
        var hit = Empty(root, "HitCamera", new Vector3(-m.Width / 2f - 2.5f, m.Car ? 1.6f : 2.6f, zFront + 3f));
        hit.Transform.LocalEulerAngles = new Vector3(12f, 150f, 0f);
        var hitCam = hit.AddComponent<Camera>();
        hitCam.FieldOfView = 50f;
        hitCam.FarClip = 300f;
        hitCam.Enabled = false;
        pim.HitCameras = [hitCam];

        // headlamps: the lit lenses and a spot each, off until switched on
        var lamps = new List<GameObject>();
        for (int s = -1; s <= 1; s += 2)
        {
            var lamp = Empty(root, s < 0 ? "HeadlampL" : "HeadlampR", new Vector3(s * (m.Width / 2f - 0.3f), bottom + (m.Car ? 0.45f : 0.55f), zFront + 0.05f));
            lamp.Transform.LocalEulerAngles = new Vector3(6f, 0f, 0f);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = new Color(1f, 0.96f, 0.86f);
            light.Intensity = 2f;
            light.Range = 35f;
            light.SpotAngle = 55f;
            lamp.SetActive(false);
            lamps.Add(lamp);
        }
        pim.Headlamps = lamps.ToArray();

        // inside: the cabin shell the driver sees; outside: what hides the view from the seat
        var interior = root.Transform.FindDeep("Interior")!.GameObject;
        CabinShell(interior, m, front, bodyY);
        pim.InteriorObjects = [interior];
        pim.Dashboard = root.GetComponentInChildren<IVehicleDashboard>(includeInactive: true);
        var body = root.Transform.FindDeep("Body")?.GameObject;
        var exterior = new List<GameObject>();
        if (body != null) exterior.Add(body);
        foreach (var t in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (t.GameObject.Name.StartsWith("Body", StringComparison.Ordinal) && t.GameObject != body) exterior.Add(t.GameObject);
        pim.ExteriorObjects = exterior.ToArray();
        var casters = new List<Renderer>();
        foreach (var g in exterior) if (g.GetComponent<Renderer>() is { } r) casters.Add(r);
        pim.ShadowCasters = casters.ToArray();
        interior.SetActive(false);

        // the volume that meets walkers: a little larger than the body
        var trigger = Empty(root, "HitTrigger", new Vector3(0f, bodyY, front.CentreZ));
        trigger.Layer = VehicleParts.VehicleLayer;
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(m.Width + 0.3f, m.Height, front.Length + 0.5f);
        if (pim is StandInController stand) stand.DoorButtonCount = DoorCount(m);
        // tells the scene manager the lane point the vehicle passed last
        root.AddComponent<VehicleSpawnHelper>();
        if (pim is TaxiInputManager taxi)
        {
            TaxiFittings.Fit(root, m, taxi);
            root.AddComponent<PaintFromRecord>();
        }
        else if (pim is BusInputManager bus)
        {
            if (m.Model == "truck") TruckFittings.Fit(root, m, bus);
            else BusFittings.Fit(root, m, bus);
            if (bus is SchoolBusInput school) school.StopSignAnim = StopArm(root);
            root.AddComponent<PaintFromRecord>();
        }
    }

    /// <summary>The school bus's stop arm swings out from the body with the doors.</summary>
    private static Zeb.Engine.Animation.Animator? StopArm(GameObject root)
    {
        var arm = root.Transform.FindDeep("StopArm");
        if (arm == null) return null;
        var pivot = new GameObject("StopArmPivot");
        pivot.Transform.SetParent(arm.Parent, false);
        pivot.Transform.LocalPosition = arm.LocalPosition + new Vector3(0f, 0f, 0.25f);
        arm.SetParent(pivot.Transform, true);
        var a = pivot.AddComponent<Zeb.Engine.Animation.Animator>();
        a.ApplyRootMotion = false;
        a.Controller = Zeb.Engine.Animation.MechanismAnimations.DoorController(0.8f,
            new Zeb.Engine.Animation.MechanismAnimations.Leaf(arm.GameObject.Name, -85f));
        return a;
    }

    private static int DoorCount(ModelDesign m)
    {
        if (m.Car) return 1;
        int n = 0;
        foreach (var s in m.Sections) n += s.DoorZ?.Length ?? 0;
        return Math.Max(1, n);
    }

    private static GameObject Empty(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name) { Layer = VehicleParts.VehicleLayer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    /// <summary>
    /// The cabin seen from the seat: floor, the walls below the windows, the roof, the pillars round the
    /// windscreen and a dashboard, all facing inwards (the body's own faces look outwards).
    /// </summary>
    private static void CabinShell(GameObject interior, ModelDesign m, SectionDesign front, float bodyY)
    {
        float hw = m.Width / 2f - 0.06f;
        float z0 = front.CentreZ - front.Length / 2f + 0.1f, z1 = front.CentreZ + front.Length / 2f - 0.08f;
        float floor = bodyY - m.Height / 2f + (m.HighFloor ? 1.2f : m.Car ? 0.15f : 0.3f);
        float roof = bodyY + m.Height / 2f - 0.08f;
        float sill = floor + (m.Car ? 0.55f : 0.9f);
        float glassTop = roof - (m.Car ? 0.1f : 0.35f);
        var trim = new MeshBuilder();
        trim.SubMesh(0);
        Inward(trim, new(-hw, floor, z0), new(hw, floor, z0), new(hw, floor, z1), new(-hw, floor, z1), Vector3.UnitY);
        Inward(trim, new(-hw, roof, z1), new(hw, roof, z1), new(hw, roof, z0), new(-hw, roof, z0), -Vector3.UnitY);
        Inward(trim, new(-hw, floor, z1), new(-hw, floor, z0), new(-hw, sill, z0), new(-hw, sill, z1), Vector3.UnitX);
        Inward(trim, new(hw, floor, z0), new(hw, floor, z1), new(hw, sill, z1), new(hw, sill, z0), -Vector3.UnitX);
        Inward(trim, new(-hw, glassTop, z1), new(-hw, glassTop, z0), new(-hw, roof, z0), new(-hw, roof, z1), Vector3.UnitX);
        Inward(trim, new(hw, glassTop, z0), new(hw, glassTop, z1), new(hw, roof, z1), new(hw, roof, z0), -Vector3.UnitX);
        // front: the panel below the windscreen, the header above it, two pillars
        Inward(trim, new(hw, floor, z1), new(-hw, floor, z1), new(-hw, sill - 0.1f, z1), new(hw, sill - 0.1f, z1), -Vector3.UnitZ);
        Inward(trim, new(hw, glassTop, z1), new(-hw, glassTop, z1), new(-hw, roof, z1), new(hw, roof, z1), -Vector3.UnitZ);
        trim.Box(new Vector3(-hw + 0.06f, (sill + glassTop) / 2f, z1 - 0.06f), new Vector3(0.12f, glassTop - sill, 0.1f));
        trim.Box(new Vector3(hw - 0.06f, (sill + glassTop) / 2f, z1 - 0.06f), new Vector3(0.12f, glassTop - sill, 0.1f));
        // window pillars along the sides
        for (float z = z1 - 1.4f; z > z0 + 0.5f; z -= m.Car ? 1.3f : 1.45f)
        {
            trim.Box(new Vector3(-hw + 0.04f, (sill + glassTop) / 2f, z), new Vector3(0.08f, glassTop - sill, 0.1f));
            trim.Box(new Vector3(hw - 0.04f, (sill + glassTop) / 2f, z), new Vector3(0.08f, glassTop - sill, 0.1f));
        }
        trim.SubMesh(1);
        float dashW = m.Car ? m.Width - 0.2f : 1.3f, dashX = m.Car ? 0f : -hw + 0.75f;
        trim.BevelledBox(new Vector3(dashX, sill - 0.05f, z1 - (m.Car ? 0.45f : 0.35f)), new Vector3(dashW, 0.22f, m.Car ? 0.5f : 0.55f), 0.05f);
        var go = new GameObject("CabinShell") { Layer = VehicleParts.VehicleLayer };
        go.Transform.SetParent(interior.Transform, false);
        var r = go.AddComponent<Renderer>();
        r.Mesh = trim.ToMesh("cabin shell");
        r.SharedMaterials =
        [
            new Material(Shader.Lit, "cabin trim") { Color = new Color(0.34f, 0.35f, 0.37f) },
            new Material(Shader.Lit, "dashboard") { Color = new Color(0.12f, 0.12f, 0.13f) },
        ];
        r.CastShadows = false;
    }

    private static void Inward(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal) =>
        b.Quad(p0, p1, p2, p3, normal);
}

/// <summary>Puts the player's vehicle record's paint on the body once the vehicle starts.</summary>
public sealed class PaintFromRecord : Component
{
    protected override void OnStart()
    {
        var gd = GameManager.Instance?.GameData;
        int id = LocalPlayer.Instance.VehicleID;
        if (gd != null && gd.IsVehicle(id)) PlayerVehicles.WearPaint(GameObject, gd.GetVehicle(id));
    }
}
