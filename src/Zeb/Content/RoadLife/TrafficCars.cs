/*
 * Builds the game objects of the town's traffic from a table of car sizes and engine figures.
 * CreateAi and CreateKinematic instantiate a template for the chosen kind, which BuildAi or
 * BuildKinematic fills. Both builders use Shell for the visible car, add their own colliders,
 * wheels and driving component, and hand that component the body and lamp renderers. Meshes,
 * paints and the materials set up by Materials are made on first use under a lock and then shared,
 * so changing one in place shows on other cars too.
 */
using System.Numerics;
using Zeb.Content.Town;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Content.RoadLife;

/// <summary>
/// The town's traffic: four kinds of car, each as a simulated AI car and as a kinematic twin, with
/// body, cabin, glass, wheels, brake and indicator lamps and a set of body paints.
/// </summary>
public static class TrafficCars
{
    /// <summary>
    /// Body is the full width, height and length in metres, and CabinZ shifts the cabin from the
    /// body's centre, negative towards the rear. Name is also part of the mesh cache keys, so two
    /// kinds with the same name would get the same body.
    /// </summary>
    public sealed record Kind(string Name, Vector3 Body, float CabinLength, float CabinHeight, float CabinZ, float Mass, float WheelRadius, bool Boxy, float PowerKw, float TorqueNm);

    public static readonly Kind[] Kinds =
    [
        new("Hatchback", new Vector3(1.72f, 0.7f, 3.9f), 2.2f, 0.62f, -0.35f, 1100f, 0.31f, false, 85f, 200f),
        new("Saloon", new Vector3(1.8f, 0.68f, 4.6f), 2.3f, 0.6f, -0.1f, 1350f, 0.32f, false, 100f, 250f),
        new("Estate", new Vector3(1.8f, 0.7f, 4.7f), 3.0f, 0.62f, -0.45f, 1450f, 0.32f, false, 105f, 260f),
        new("Van", new Vector3(1.95f, 1.0f, 5.0f), 3.7f, 1.0f, -0.55f, 1900f, 0.34f, true, 110f, 330f),
    ];

    public static readonly Color[] Paints =
    [
        new(0.75f, 0.1f, 0.1f), new(0.1f, 0.25f, 0.6f), new(0.9f, 0.9f, 0.88f), new(0.08f, 0.08f, 0.09f), new(0.55f, 0.57f, 0.6f),
        new(0.15f, 0.45f, 0.25f), new(0.85f, 0.6f, 0.1f), new(0.45f, 0.2f, 0.1f), new(0.3f, 0.6f, 0.75f), new(0.6f, 0.1f, 0.35f),
        new(0.95f, 0.8f, 0.2f), new(0.25f, 0.27f, 0.3f),
    ];

    private static Material? _glass, _trim, _brake, _indicator, _tyre, _rim;
    private static Material[]? _paints;
    /// <summary>
    /// Guards the lazily made materials and paints, so that two threads building cars at once do
    /// not each make a set.
    /// </summary>
    private static readonly Lock Gate = new();

    /// <summary>The body paints the traffic system draws from.</summary>
    public static Material[] BodyColors
    {
        get
        {
            // The array is made once and handed out as it is, in the order of Paints, so an index
            // means the same colour for both.
            lock (Gate) return _paints ??= Paints.Select((c, i) => Gloss(new Material(Shader.Lit, "Car paint " + i) { Color = c }, 0.6f)).ToArray();
        }
    }

    /// <summary>
    /// Changes the given material and returns that same one, so it can wrap a constructor call.
    /// </summary>
    private static Material Gloss(Material m, float g)
    {
        m.SetFloat("_Glossiness", g);
        return m;
    }

    private static Material Lamp(string name, Color c)
    {
        // a dark lens that glows well past the body paint when lit
        var m = new Material(Shader.Lit, name) { Color = c * 0.3f };
        m.SetColor(Material.EmissionColorName, c * 2.2f);
        // Intensity 0 keeps the lamp dark although its emission colour is already set; lighting it
        // means raising the intensity.
        m.SetFloat(Material.IntensityName, 0f);
        return m;
    }

    private static void Materials()
    {
        lock (Gate)
        {
            // _glass stands for the whole set: it is assigned first, but the lock is held until
            // the rest is done, so no other caller can return early with half of them missing.
            if (_glass != null) return;
            _glass = Gloss(new Material(Shader.Lit, "Car glass") { Color = new Color(0.16f, 0.2f, 0.26f) }, 0.9f);
            _trim = new Material(Shader.Lit, "Car trim") { Color = new Color(0.1f, 0.1f, 0.11f) };
            _brake = Lamp("Brake lamp", new Color(1f, 0.08f, 0.05f));
            _indicator = Lamp("Indicator", new Color(1f, 0.55f, 0.05f));
            _tyre = new Material(Shader.Lit, "Tyre") { Color = new Color(0.12f, 0.12f, 0.13f) };
            _rim = Gloss(new Material(Shader.Lit, "Rim") { Color = new Color(0.7f, 0.72f, 0.75f) }, 0.7f);
        }
    }

    /// <summary>
    /// The materials go to the mesh's sub-meshes in the order given, so that order has to match the
    /// one the mesh was built with.
    /// </summary>
    private static Renderer Part(GameObject parent, string name, Mesh mesh, params Material[] mats)
    {
        var go = new GameObject(name) { Layer = VehicleParts.VehicleLayer };
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<Renderer>();
        r.Mesh = mesh;
        r.SharedMaterials = mats;
        return r;
    }

    private static readonly Dictionary<string, Mesh> Meshes = new();

    /// <summary>
    /// The key must name everything the shape depends on, since a hit returns the stored mesh
    /// without calling make. Wheels are keyed by radius alone, so Saloon and Estate, both 0.32,
    /// share one; body meshes are keyed by kind. The lock is held while make runs, so a mesh is
    /// built only once.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
            return m;
        }
    }

    /// <summary>The visible car: painted body (slot 1), glass cabin, bumpers, lamps. Returns the body renderer and the lamps.</summary>
    private static (Renderer body, Renderer brake, Renderer left, Renderer right) Shell(GameObject root, Kind k, float floor)
    {
        Materials();
        var b = k.Body;
        // floor is the height of the car's underside in root space. The shell sits half a body
        // height above it, so the mesh and lamp positions below are measured from the middle of
        // the body.
        float y = floor + b.Y / 2f;
        var bodyMesh = Cached(k.Name + " body", () =>
        {
            var mb = new MeshBuilder();
            mb.SubMesh(0).BevelledBox(new Vector3(0f, 0f, 0f), new Vector3(b.X, 0.12f, b.Z + 0.1f), 0.04f); // sill trim
            mb.SubMesh(1).BevelledBox(new Vector3(0f, 0.06f, 0f), b, 0.12f);
            // Centre of the cabin, resting on the body's nominal top. For the Hatchback it is 0.35
            // + 0.31 = 0.66; the glass then spans about 0.37 to 0.91, which sinks it into the
            // paint (top at 0.41) below and the roof panel (from 0.87) above, leaving no gaps.
            float cabinY = b.Y / 2f + k.CabinHeight / 2f;
            mb.SubMesh(1).BevelledBox(new Vector3(0f, cabinY + k.CabinHeight * 0.42f, k.CabinZ), new Vector3(b.X - 0.12f, 0.1f, k.CabinLength - (k.Boxy ? 0.1f : 0.5f)), 0.04f);
            mb.SubMesh(2).BevelledBox(new Vector3(0f, cabinY - 0.02f, k.CabinZ), new Vector3(b.X - 0.16f, k.CabinHeight * 0.86f, k.CabinLength - (k.Boxy ? 0.12f : 0.55f)), k.Boxy ? 0.06f : 0.18f);
            mb.SubMesh(0).Box(new Vector3(0f, -0.12f, b.Z / 2f + 0.03f), new Vector3(b.X + 0.02f, 0.22f, 0.12f));
            mb.SubMesh(0).Box(new Vector3(0f, -0.12f, -b.Z / 2f - 0.03f), new Vector3(b.X + 0.02f, 0.22f, 0.12f));
            return mb.ToMesh(k.Name);
        });
        var shell = new GameObject("Body") { Layer = VehicleParts.VehicleLayer };
        shell.Transform.SetParent(root.Transform, false);
        shell.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var r = shell.AddComponent<Renderer>();
        r.Mesh = bodyMesh;
        // Same order as the sub-meshes above: 0 trim, 1 paint, 2 glass. The first paint is only
        // the starting colour; a repaint has to replace slot 1.
        r.SharedMaterials = [_trim!, BodyColors[0], _glass!];

        // Lamp centres lie 2 cm outside the end faces. Being 6 cm deep, the lamps stand 5 cm proud
        // and reach 1 cm into the body, so their faces do not flicker against the paint.
        float lz = -b.Z / 2f - 0.02f, fz = b.Z / 2f + 0.02f, lx = b.X / 2f - 0.22f, ly = 0.12f;
        var brakeMesh = Cached("brake" + k.Name, () => new MeshBuilder()
            .Box(new Vector3(-lx, ly, lz), new Vector3(0.36f, 0.17f, 0.06f)).Box(new Vector3(lx, ly, lz), new Vector3(0.36f, 0.17f, 0.06f)).ToMesh("Brake lamps"));
        var brake = Part(shell, "BrakeLight", brakeMesh, _brake!);
        // One mesh holds the front and rear lamp of a side, so a single renderer flashes both. The
        // name differs per side and is part of the cache key, which keeps left and right apart.
        Renderer Indicator(string name, float side) => Part(shell, name, Cached(name + k.Name, () => new MeshBuilder()
            .Box(new Vector3(side * (lx + 0.12f), ly - 0.02f, lz), new Vector3(0.12f, 0.1f, 0.06f))
            .Box(new Vector3(side * (lx + 0.1f), ly - 0.04f, fz), new Vector3(0.16f, 0.08f, 0.06f)).ToMesh(name)), _indicator!);
        var left = Indicator("TurnLeftLight", -1f);
        var right = Indicator("TurnRightLight", 1f);
        var head = Cached("head" + k.Name, () => new MeshBuilder()
            .Box(new Vector3(-lx, ly, fz), new Vector3(0.36f, 0.14f, 0.06f)).Box(new Vector3(lx, ly, fz), new Vector3(0.36f, 0.14f, 0.06f)).ToMesh("Head lamps"));
        Part(shell, "HeadLamps", head, Gloss(new Material(Shader.Lit, "Head lamp") { Color = new Color(0.9f, 0.9f, 0.85f) }, 0.9f));
        return (r, brake, left, right);
    }

    /// <summary>
    /// Static fields are initialised from top to bottom, so Kinds has to stay above these two
    /// arrays.
    /// </summary>
    private static readonly Template[] AiTemplates = Kinds.Select(k => new Template("Traffic " + k.Name, go => BuildAi(go, k))).ToArray();
    private static readonly Template[] KinematicTemplates = Kinds.Select(k => new Template("Kinematic " + k.Name, go => BuildKinematic(go, k))).ToArray();

    /// <summary>
    /// Kinds wrap round, so 6 gives 6 % 4 = 2, the Estate. A negative number can leave a negative
    /// index, which throws.
    /// </summary>
    public static GameObject CreateAi(int kind) => GameObject.Instantiate(AiTemplates[kind % Kinds.Length]);
    public static GameObject CreateKinematic(int kind) => GameObject.Instantiate(KinematicTemplates[kind % Kinds.Length]);

    /// <summary>The mask of what traffic casts see: vehicles only (never the road, so a slope is no obstacle).</summary>
    public const int TrafficMask = 1 << VehicleParts.VehicleLayer;

    private static void BuildAi(GameObject root, Kind k)
    {
        VehicleParts.Body(root, k.Mass);
        var dyn = root.AddComponent<CarDynamics>();
        dyn.centerOfMass = VehicleParts.CenterOfMass(root, new Vector3(0f, -0.2f, 0.1f));
        dyn.physicMaterials = VehicleParts.Surfaces();
        dyn.GroundCollisionMask = TownKit.GroundMask;
        var train = root.AddComponent<Drivetrain>();
        train.revLimiter = true;
        train.automatic = true;
        // a traffic car holds its brake at a stop line: it never reverses
        train.autoReverse = false;
        // a town car's engine: modest power, little friction, long enough gearing to cruise at 50 km/h
        train.maxPower = train.originalMaxPower = k.PowerKw;
        train.maxPowerRPM = 5500f;
        train.maxTorque = k.TorqueNm;
        train.maxTorqueRPM = 3000f;
        train.engineFrictionFactor = 0.06f;
        train.finalDriveRatio = 4.1f;
        // Has to stay well above shiftDownRPM: the revs drop after a change up, and if they fell
        // below the lower limit the gearbox would change straight back.
        train.shiftUpRPM = 3600f;
        train.shiftDownRPM = 1500f;
        var ai = root.AddComponent<TrafficLogic>();
        var axles = root.AddComponent<Axles>();
        const float mountY = -0.1f;
        // 0.3 m above the bottom of the wheels, which is mountY minus the radius. For the
        // Hatchback: -0.1 - 0.31 + 0.3 = -0.11.
        float floor = mountY - k.WheelRadius + 0.3f;
        var (body, brake, left, right) = Shell(root, k, floor);
        var col = new GameObject("Collider") { Layer = VehicleParts.VehicleLayer };
        col.Transform.SetParent(root.Transform, false);
        // Two boxes follow the car's outline: the lower one is the full body, the upper one the
        // cabin, drawn in by 0.2 m in width and 0.4 m in length.
        VehicleParts.Box(col, "ColliderDown", new Vector3(0f, floor + k.Body.Y / 2f, 0f), k.Body, null, true);
        VehicleParts.Box(col, "ColliderUp", new Vector3(0f, floor + k.Body.Y + k.CabinHeight / 2f, k.CabinZ), new Vector3(k.Body.X - 0.2f, k.CabinHeight, k.CabinLength - 0.4f), null, true);
        // Wheels sit 0.12 m in from the sides and at 34 % of the length either way from the
        // middle: for the Hatchback, x is 0.74 and z about 1.33, a wheelbase of about 2.65 m.
        float x = k.Body.X / 2f - 0.12f, z = k.Body.Z * 0.34f;
        axles.frontAxle.leftWheel = VehicleParts.Wheel(root, "wheelFL", new Vector3(-x, mountY, z), k.WheelRadius, 0.2f, 25f);
        axles.frontAxle.rightWheel = VehicleParts.Wheel(root, "wheelFR", new Vector3(x, mountY, z), k.WheelRadius, 0.2f, 25f);
        axles.rearAxle.leftWheel = VehicleParts.Wheel(root, "wheelRL", new Vector3(-x, mountY, -z), k.WheelRadius, 0.2f, 25f);
        axles.rearAxle.rightWheel = VehicleParts.Wheel(root, "wheelRR", new Vector3(x, mountY, -z), k.WheelRadius, 0.2f, 25f);
        axles.frontAxle.maxSteeringAngle = 33f;
        axles.frontAxle.tires = Tires.competition_front;
        axles.rearAxle.tires = Tires.competition_rear;
        axles.rearAxle.handbrakeFrictionTorque = 1000f;
        // Springs and dampers scale with mass, so a heavy car settles about as far as a light one:
        // 22000 for the Hatchback, 38000 for the Van.
        axles.frontAxle.suspensionRate = axles.rearAxle.suspensionRate = k.Mass * 20f;
        axles.frontAxle.bumpRate = axles.rearAxle.bumpRate = k.Mass * 2.5f;
        axles.frontAxle.reboundRate = axles.rearAxle.reboundRate = k.Mass * 3f;
        train.transmission = Transmissions.FWD;

        // Height of the root above the road, 0.53 for the Hatchback. The ray origin below
        // subtracts it to end up 1.2 m above the road, which LaneBuilder.PointHeight relies on.
        ai.GroundOffset = -mountY + k.WheelRadius + 0.12f; // wheels just touching, springs settling
        var origin = new GameObject("RaycastOrigin");
        origin.Transform.SetParent(root.Transform, false);
        // at the front bumper, 1.2 m above the road
        origin.Transform.LocalPosition = new Vector3(0f, 1.2f - ai.GroundOffset, k.Body.Z / 2f);
        ai.RaycastOrigin = origin.Transform;
        ai.Traffic = TrafficMask;
        ai.Body = body;
        ai.BrakeLight = brake;
        ai.TurnLeftLight = left;
        ai.TurnRightLight = right;
        ai.Suspendables = [origin];
    }

    private static void BuildKinematic(GameObject root, Kind k)
    {
        root.Layer = VehicleParts.VehicleLayer;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = k.Mass;
        // Without gravity the body does not fall to the road by itself, so its height has to come
        // from whatever moves it.
        rb.UseGravity = false;
        rb.CanSleep = false;
        // Here the root stands at road level, as GroundOffset is 0, so this is the clearance
        // itself and needs no wheel mount or radius. The wheels are centred one radius up for the
        // same reason, which puts their undersides at 0.
        float floor = 0.3f;
        var (body, brake, left, right) = Shell(root, k, floor);
        VehicleParts.Box(root, "Collider", new Vector3(0f, floor + (k.Body.Y + k.CabinHeight) / 2f, 0f), new Vector3(k.Body.X, k.Body.Y + k.CabinHeight, k.Body.Z), null, true);
        var st = root.AddComponent<SimpleTraffic>();
        // Shell has already made the set, so this returns at once; it makes sure that _tyre and
        // _rim are there for the wheels below.
        Materials();
        var wheelMesh = Cached("wheel" + k.WheelRadius, () => new MeshBuilder().Wheel(Vector3.Zero, k.WheelRadius, 0.2f).ToMesh("Wheel"));
        float x = k.Body.X / 2f - 0.12f, z = k.Body.Z * 0.34f;
        var wheels = new List<Transform>();
        foreach (var (n, p) in new[] { ("FL", new Vector3(-x, k.WheelRadius, z)), ("FR", new Vector3(x, k.WheelRadius, z)), ("RL", new Vector3(-x, k.WheelRadius, -z)), ("RR", new Vector3(x, k.WheelRadius, -z)) })
        {
            var w = Part(root, "wheel" + n, wheelMesh, _tyre!, _rim!);
            w.Transform.LocalPosition = p;
            wheels.Add(w.Transform);
        }
        body.GameObject.AddComponent<SimpleTrafficHelper>();
        st.Wheels = wheels.ToArray();
        st.WheelRadius = k.WheelRadius;
        st.GroundOffset = 0f;
        st.Ground = TownKit.GroundMask;
        st.Traffic = TrafficMask;
        // side picks the place across the front: 0 the middle, -1 the left and 1 the right, the
        // outer two 0.2 m in from the body's sides. For the Hatchback that is 0.66 m either way
        // and 2.1 m ahead of the centre.
        Transform Ray(string name, float side)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            // just ahead of the bumper: a ray from inside the car's own box would see only that
            go.Transform.LocalPosition = new Vector3(side * (k.Body.X / 2f - 0.2f), 0.8f, k.Body.Z / 2f + 0.15f);
            return go.Transform;
        }
        st.RaycastOrigin = Ray("RaycastOrigin", 0f);
        st.Raycast1 = Ray("Raycast1", -1f);
        st.Raycast2 = Ray("Raycast2", 1f);
        st.Body = body;
        st.BrakeLight = brake;
        st.TurnLeftLight = left;
        st.TurnRightLight = right;
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = SoundSynth.EngineTone(4);
        audio.Loop = true;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 3f;
        audio.MaxDistance = 50f;
        // Starts silent: the engine loop is heard only once something raises the volume.
        audio.Volume = 0f;
        root.AddComponent<Zeb.Content.Scenes.PlayOnStart>();
    }
}
