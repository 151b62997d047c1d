using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Procedural;
using Zeb.VehiclePhysics;

namespace Zeb.Content.Vehicles;

/// <summary>One body section of a vehicle: the front section, or a trailing one on its own axle behind a hinge.</summary>
/// <remarks>A trailing section's mass and centre of mass are here: the set-up file's body section is the front one's.</remarks>
public sealed record SectionDesign(string Name, float Length, float CentreZ, float[] AxleZ, float HingeZ = 0f, float[]? DoorZ = null,
    float Mass = 0f, float CentreOfMassZ = 0f);

/// <summary>
/// What the template of a fleet model is built from: its geometry. Every tuning value (masses, engine,
/// gearbox, springs, tyres, brakes, aids, tanks) lives in the model's set-up file in content/vehicles.
/// </summary>
public sealed record ModelDesign(
    string Model, float Width, float Height, float BodyBottom, float WheelRadius, float WheelWidth, bool Car,
    SectionDesign[] Sections, Color Paint, float DoorWidth = 1.2f, bool HighFloor = false, bool RoofUnits = true);

/// <summary>
/// The game's fleet: the nine models of the vehicle table as physics templates. Each carries its body
/// mesh (the same generator as the "bodies" bundle), lamps, doors, mirrors, destination displays, a
/// cabin and the body extras; its tuning comes from its set-up file, loaded when it is created.
/// </summary>
public static class Fleet
{
    public const string SetupFolder = "vehicles";

    /// <summary>Wheel mounts sit this far above the wheel centres at rest (the springs about half compressed).</summary>
    public const float MountAboveWheel = 0.1f;

    /// <summary>How far the hinge of a section may turn either way.</summary>
    public const float HingeLimit = 55f;

    public static readonly ModelDesign[] Models =
    [
        new("standard", 2.55f, 2.9f, 0.33f, 0.5f, 0.3f, false,
            [new("Front", 12f, 0f, [3.3f, -2.7f], DoorZ: [4.85f, 0.55f, -4.25f])], new Color(0.95f, 0.72f, 0.1f)),
        new("midi", 2.4f, 2.8f, 0.32f, 0.45f, 0.28f, false,
            [new("Front", 9f, 0f, [2.6f, -2.2f], DoorZ: [3.55f, -0.6f])], new Color(0.2f, 0.55f, 0.85f)),
        new("school", 2.45f, 2.9f, 0.45f, 0.5f, 0.3f, false,
            [new("Front", 10.5f, 0f, [3.2f, -2.6f], DoorZ: [4.35f])], new Color(0.96f, 0.74f, 0.05f), DoorWidth: 0.9f, RoofUnits: false),
        new("coach", 2.55f, 3.45f, 0.4f, 0.52f, 0.3f, false,
            [new("Front", 13f, 0f, [3.6f, -3.0f], DoorZ: [5.3f, -0.6f])], new Color(0.9f, 0.9f, 0.92f), DoorWidth: 0.95f, HighFloor: true, RoofUnits: false),
        new("articulated", 2.55f, 2.9f, 0.33f, 0.5f, 0.3f, false,
            [new("Front", 9.6f, 0.8f, [3.3f, -2.6f], DoorZ: [4.85f, 0.2f]),
             new("Rear", 8f, -4.15f, [-4.8f], HingeZ: -4.2f, DoorZ: [-2.0f], Mass: 6500f, CentreOfMassZ: -4f)], new Color(0.15f, 0.6f, 0.35f)),
        new("biarticulated", 2.55f, 2.9f, 0.33f, 0.5f, 0.3f, false,
            [new("Front", 9.6f, 0.8f, [3.3f, -2.6f], DoorZ: [4.85f, 0.2f]),
             new("Middle", 6.6f, -3.45f, [-4.6f], HingeZ: -4.2f, DoorZ: [-1.6f], Mass: 5800f, CentreOfMassZ: -3.4f),
             new("Rear", 6.6f, -3.45f, [-4.6f], HingeZ: -7.05f, DoorZ: [-1.6f], Mass: 5800f, CentreOfMassZ: -3.4f)], new Color(0.75f, 0.12f, 0.15f)),
        new("truck", 2.5f, 3.2f, 0.55f, 0.5f, 0.3f, false,
            [new("Front", 8f, 0f, [2.6f, -1.8f])], new Color(0.88f, 0.88f, 0.86f), RoofUnits: false),
        new("taxi", 1.82f, 1.48f, 0.16f, 0.33f, 0.215f, true,
            [new("Front", 4.7f, 0f, [1.42f, -1.4f])], new Color(0.97f, 0.78f, 0.12f)),
        new("race", 1.92f, 1.24f, 0.12f, 0.34f, 0.255f, true,
            [new("Front", 4.5f, 0f, [1.3f, -1.25f])], new Color(0.8f, 0.1f, 0.1f)),
    ];

    private static readonly Dictionary<string, Template> Templates = BuildTemplates();

    private static Dictionary<string, Template> BuildTemplates()
    {
        var d = new Dictionary<string, Template>(StringComparer.OrdinalIgnoreCase);
        foreach (var m in Models)
        {
            var design = m;
            d[m.Model] = new Template(Name(m.Model), root => Build(root, design));
        }
        return d;
    }

    /// <summary>The template name of a model ("standard" builds "Fleet standard").</summary>
    public static string Name(string model) => "Fleet " + model;

    public static IEnumerable<string> ModelNames => Models.Select(m => m.Model);

    public static ModelDesign? Design(string model) => Models.FirstOrDefault(m => string.Equals(m.Model, model, StringComparison.OrdinalIgnoreCase));

    /// <summary>The template of a model of the vehicle table; null for an unknown model.</summary>
    public static Template? TemplateOf(string model) => Templates.TryGetValue(model, out var t) ? t : null;

    /// <summary>The set-up file of a model, relative to the content folder.</summary>
    public static string SetupFile(string model) => SetupFolder + "/" + model.ToLowerInvariant() + ".txt";

    /// <summary>Height of the wheel mounts above the road at rest, where a spawn puts them.</summary>
    public static float MountHeight(ModelDesign m) => m.WheelRadius + MountAboveWheel;

    /// <summary>The body's vertical centre above the wheel mounts.</summary>
    public static float BodyCentreY(ModelDesign m) => m.BodyBottom + m.Height / 2f - MountHeight(m);

    public static bool IsBus(ModelDesign m) => !m.Car && m.Model != "truck";

    // ---------------------------------------------------------------- building

    /// <summary>
    /// Builds model <paramref name="model"/> into <paramref name="root"/> with the given driver in place of the
    /// keyboard one (the player's vehicles); the set-up file's controller section tunes whichever it is.
    /// </summary>
    public static void BuildInto(GameObject root, string model, Func<GameObject, CarController> driver)
    {
        var design = Design(model) ?? throw new ArgumentException("No fleet model " + model, nameof(model));
        Build(root, design, driver);
    }

    private static void Build(GameObject root, ModelDesign m, Func<GameObject, CarController>? driver = null)
    {
        root.Tag = "Car";
        var front = m.Sections[0];
        VehicleParts.Body(root, 1000f);
        var dynamics = root.AddComponent<CarDynamics>();
        dynamics.centerOfMass = VehicleParts.CenterOfMass(root, new Vector3(0f, 0.4f, 0f));
        dynamics.physicMaterials = VehicleParts.Surfaces();
        dynamics.GroundCollisionMask = ~(1 << VehicleParts.VehicleLayer);
        root.AddComponent<Drivetrain>();
        if (driver != null) driver(root);
        else root.AddComponent<AxisCarController>();
        var axles = root.AddComponent<Axles>();
        root.AddComponent<AerodynamicResistance>();

        var looks = FleetLooks.For(m);
        var exterior = Group(root, "Exterior");
        Section(root, m, front, looks, exterior, first: true, last: m.Sections.Length == 1);
        Pair(root, axles.frontAxle, m, "F", front.AxleZ[0]);
        Pair(root, axles.rearAxle, m, "R", front.AxleZ[1]);

        var others = new List<Axle>();
        var parent = root;
        for (int k = 1; k < m.Sections.Length; k++)
        {
            var s = m.Sections[k];
            var section = Trailer(parent, m, s, looks, exterior, k == m.Sections.Length - 1);
            var axle = new Axle();
            Pair(section, axle, m, s.Name[..1], s.AxleZ[0]);
            others.Add(axle);
            parent = section;
        }
        axles.otherAxles = others.ToArray();

        Tank(root, m);
        FleetSounds.Fit(root, m);
        Lamps(root, m, looks);
        FleetCabin.Build(root, m, looks);
        if (m.Car) FleetCabin.CarExtras(root, m, looks); else FleetCabin.BusExtras(root, m, looks);
        FleetDisplays.Fit(root, m, looks);
        CameraAnchors(root, m);
        if (m.Model == "race") root.AddComponent<Transport.Dragrace>();

        var setup = root.AddComponent<Setup>(); // last: it loads into the components above when created
        setup.filePath = SetupFile(m.Model);
    }

    /// <summary>The tuning tools' fixed cameras: the driver's eyes, behind and above, and beside the front wheel.</summary>
    private static void CameraAnchors(GameObject root, ModelDesign m)
    {
        var front = m.Sections[0];
        var last = m.Sections[^1];
        float mount = MountHeight(m);
        float frontEnd = front.CentreZ + front.Length / 2f;
        // Trailing sections hang off the one ahead at their hinge, so their ends add up along the chain.
        float rearEnd = last.CentreZ - last.Length / 2f + m.Sections.Skip(1).Sum(s => s.HingeZ);
        var eye = m.Car
            ? new Vector3(-0.36f, m.BodyBottom + 0.95f - mount, -0.15f)
            : new Vector3(-(m.Width / 2f - 0.6f), m.BodyBottom + (m.HighFloor ? 2.3f : 1.85f) - mount, frontEnd - 1.1f);
        var behind = new Vector3(0f, m.Height + 1.5f, rearEnd - 4f);
        var wheel = new Vector3(m.Width / 2f + 0.25f, 0.1f, front.AxleZ[0] + 0.8f);
        VehicleParts.CameraAnchors(root, eye, behind, wheel);
    }

    private static GameObject Group(GameObject parent, string name)
    {
        var go = new GameObject(name) { Layer = VehicleParts.VehicleLayer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A trailing section: its own body on its own axle, hinged to the one ahead.</summary>
    private static GameObject Trailer(GameObject parent, ModelDesign m, SectionDesign s, FleetLooks looks, GameObject exterior, bool last)
    {
        var go = new GameObject(s.Name + "Section") { Layer = VehicleParts.VehicleLayer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, s.HingeZ);
        var rb = VehicleParts.Body(go, s.Mass);
        rb.CenterOfMass = new Vector3(0f, 0.5f, s.CentreOfMassZ);
        Section(go, m, s, looks, exterior, first: false, last: last);
        var hinge = go.AddComponent<HingeJoint>();
        hinge.ConnectedBody = parent.GetComponent<Rigidbody>();
        hinge.Anchor = new Vector3(0f, 0.3f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-HingeLimit, HingeLimit);
        FleetCabin.Joint(go, parent, m, looks);
        return go;
    }

    /// <summary>A section's drawn body, its box collider and its doors.</summary>
    private static void Section(GameObject section, ModelDesign m, SectionDesign s, FleetLooks looks, GameObject exterior, bool first, bool last)
    {
        float y = BodyCentreY(m);
        var body = new GameObject(first ? "Body" : "Body" + s.Name) { Layer = VehicleParts.VehicleLayer };
        body.Transform.SetParent(section.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, y, s.CentreZ);
        var r = body.AddComponent<Renderer>();
        r.Mesh = FleetMeshes.Body(m, s, first, last);
        r.SharedMaterials = looks.BodyMaterials;

        var collider = new GameObject("Collider" + s.Name) { Layer = VehicleParts.VehicleLayer };
        collider.Transform.SetParent(section.Transform, false);
        collider.Transform.LocalPosition = new Vector3(0f, y, s.CentreZ);
        collider.AddComponent<BoxCollider>().Size = new Vector3(m.Width, m.Height, s.Length);

        if (s.DoorZ != null)
            foreach (float z in s.DoorZ) FleetCabin.Door(section, m, z, looks);
    }

    /// <summary>The left and right wheel of one axle ("wheel" + letter + L/R).</summary>
    private static void Pair(GameObject section, Axle axle, ModelDesign m, string letter, float z)
    {
        float x = (m.Width - m.WheelWidth) / 2f + (m.Car ? -0.01f : 0.03f);
        float mass = m.Car ? 22f : 150f;
        axle.leftWheel = VehicleParts.Wheel(section, "wheel" + letter + "L", new Vector3(-x, 0f, z), m.WheelRadius, m.WheelWidth, mass);
        axle.rightWheel = VehicleParts.Wheel(section, "wheel" + letter + "R", new Vector3(x, 0f, z), m.WheelRadius, m.WheelWidth, mass);
    }

    /// <summary>Brake, reversing and indicator lamps on the body's lamp materials; dents on the cars; the blob shadow.</summary>
    private static void Lamps(GameObject root, ModelDesign m, FleetLooks looks)
    {
        var brake = root.AddComponent<BrakeLights>();
        brake.InitialIntensity = FleetLooks.LampDark;
        brake.material = looks.Brake;
        var signals = root.AddComponent<Zeb.Driving.TurnSignals>();
        signals.DirLeftMat = looks.LeftIndicator;
        signals.DirRightMat = looks.RightIndicator;
        signals.InitialIntensity = FleetLooks.LampDark;
        signals.BlinkAudio = GameEngine.Current.Services.GetOrAdd(() => new IndicatorClickClip()).Clip;
        var reverse = root.AddComponent<Zeb.Driving.ReverseLights>();
        reverse.InitialIntensity = FleetLooks.LampDark;
        reverse.ReverseMat = looks.Reverse;
        if (m.Car)
        {
            var damage = root.AddComponent<CarDamage>();
            damage.meshFilters = [root.Transform.Find("Body")!.GameObject.GetComponent<Renderer>()!];
        }
        FleetCabin.BlobShadow(root, m);
    }

    private sealed class IndicatorClickClip
    {
        public readonly Zeb.Engine.Audio.AudioClip Clip = Zeb.Engine.Audio.SoundSynth.IndicatorClick();
    }

    /// <summary>The fuel tank: a small body between the axles, locked to the vehicle.</summary>
    private static void Tank(GameObject root, ModelDesign m)
    {
        var go = new GameObject("FuelTank") { Layer = VehicleParts.VehicleLayer };
        go.Transform.SetParent(root.Transform, false);
        var s = m.Sections[0];
        go.Transform.LocalPosition = new Vector3(m.Car ? 0f : -m.Width / 2f + 0.5f, BodyCentreY(m) - m.Height / 2f + 0.2f,
            m.Car ? s.AxleZ[1] + 0.4f : (s.AxleZ[0] + s.AxleZ[1]) / 2f);
        go.AddComponent<FuelTank>();
    }
}
