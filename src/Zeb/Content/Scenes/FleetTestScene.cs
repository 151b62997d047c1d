/*
 * Lays out a yard, then lets one method per view park vehicles and aim the shared camera. Movement
 * comes from two components added to the parked vehicles: FleetShow works doors, lamps and rain
 * from the clock, and FleetShowDriver takes over from the keyboard controller and feeds fixed
 * inputs to the vehicle physics. Their public fields are set right after the component is added
 * and are read later, in the frame and input callbacks.
 */
using System.Numerics;
using Zeb.Content.Town;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Foundation;
using Zeb.VehiclePhysics;

namespace Zeb.Content.Scenes;

/// <summary>
/// The fleet on a yard: every model in a row with its doors cycling, lamps flashing, beacons on the
/// coach and the destination displays scrolling. <c>--view lineup|rear|turn|marks|dents|cabin</c> picks what
/// the camera watches (the articulated buses turning, a racer's skid, a dented taxi, the bus cabin in
/// rain with the wipers going); <c>--time day|dusk|night</c> the light.
/// </summary>
public sealed class FleetTestScene : SceneBuilder
{
    public const string SceneName = "FleetTest";
    public const string LongText = "42 CENTRAL STATION VIA MARKET SQUARE";

    public override string Name => SceneName;

    /// <summary>
    /// An iterator: the code before each yield runs only when the caller asks for the next progress
    /// value, so the yard is finished before the camera and the vehicles exist.
    /// </summary>
    public override IEnumerable<float> Build(SceneContext context)
    {
        var look = TownLook.For(context.Options.Get("time"), TownLook.Day);
        look.Apply(context.Engine);
        var kit = new TownKit(look, "Fleet yard");
        kit.Ground(Vector3.Zero, 260f, 260f);
        kit.Pad(new Vector3(0f, 0f, 10f), 90f, 70f);
        // Thirteen lines from x = -37.5 to 34.5. The spacing of 6 matches the step between
        // vehicles in LineUp, so change both together.
        for (int i = -6; i <= 6; i++) kit.Line(new Vector3(i * 6f - 1.5f, 0f, -14f), new Vector3(i * 6f - 1.5f, 0f, 12f), 0f, 0.12f);
        kit.Finish();
        yield return 0.3f;

        string view = (context.Options.Get("view") ?? "lineup").ToLowerInvariant();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 500f;
        cam.AddComponent<Zeb.Engine.Audio.AudioListener>();

        switch (view)
        {
            case "turn": Turning(cam); break;
            case "marks": Marks(cam); break;
            case "dents": Dents(cam); break;
            case "cabin": Cabin(cam); break;
            // LineUp aims the camera itself, so the rear position must be set after it.
            case "rear":
                LineUp(cam);
                cam.Transform.Position = new Vector3(26f, 5f, -34f);
                cam.Transform.LookAt(new Vector3(-4f, 1.2f, -4f));
                break;
            // Any unknown view name also ends up here.
            default: LineUp(cam); break;
        }
        yield return 1f;
    }

    /// <summary>Places a fleet vehicle on the yard, parked: no driver, handbrake on.</summary>
    public static GameObject Park(string model, Vector3 at, float yaw)
    {
        // The model must be one the fleet knows, since neither look-up is checked for null. The
        // height of "at" is taken as the ground: the vehicle starts 0.03 above its mount height
        // and settles from there.
        var design = Fleet.Design(model)!;
        var v = GameObject.Instantiate(Fleet.TemplateOf(model)!, at + Vector3.UnitY * (Fleet.MountHeight(design) + 0.03f), Mathx.Euler(0f, yaw, 0f));
        return v;
    }

    private static void LineUp(GameObject cam)
    {
        float x = -27f;
        int k = 0;
        foreach (var m in Fleet.Models)
        {
            // Lines up the noses at z = 12 whatever the length. A first section 10 long centred at
            // -1 is placed at 12 - 5 + 1 = 8, and its front is then at 8 - 1 + 5 = 12.
            var v = Park(m.Model, new Vector3(x, 0f, 12f - m.Sections[0].Length / 2f - m.Sections[0].CentreZ), 0f);
            // The first vehicle gets phase 0, the next 0.7 and so on, which staggers the doors and
            // brake lamps along the row.
            v.AddComponent<FleetShow>().phase = k++ * 0.7f;
            if (m.Model == "coach") Beacons(v, m);
            x += 6f;
        }
        // from the kerb side, where the doors are
        cam.Transform.Position = new Vector3(34f, 7f, 30f);
        cam.Transform.LookAt(new Vector3(-2f, 1.2f, 2f));
    }

    /// <summary>A blue and a red beacon on the coach's roof, flashing (the development coach).</summary>
    public static AlarmBeacons Beacons(GameObject v, ModelDesign m)
    {
        // Body centre plus half the height gives the roof; z lies 0.6 behind the front end of the
        // first section.
        float top = Fleet.BodyCentreY(m) + m.Height / 2f;
        float z = m.Sections[0].CentreZ + m.Sections[0].Length / 2f - 0.6f;
        var beacons = v.AddComponent<AlarmBeacons>();
        var lamp = new MeshBuilder().Cylinder(Vector3.Zero, Vector3.UnitY, 0.12f, 0.18f, 14).ToMesh("beacon");
        // Each colour gets its own material, and the object stored on AlarmBeacons is the same one
        // passed to the lamp part.
        Material Lens(Color c)
        {
            var mat = new Material(Shader.Lit, "beacon") { Color = c * 0.5f };
            mat.SetColor(Material.EmissionColorName, c);
            return mat;
        }
        beacons.BlueBeacon = Lens(new Color(0.15f, 0.35f, 1f));
        beacons.RedBeacon = Lens(new Color(1f, 0.1f, 0.08f));
        // The step of 2 skips zero: -1 makes the blue lamp at x = -0.7 and 1 the red one at x =
        // 0.7.
        for (int side = -1; side <= 1; side += 2)
        {
            var go = FleetCabin.Part(v, side < 0 ? "BeaconBlue" : "BeaconRed", new Vector3(side * 0.7f, top + 0.1f, z), lamp, side < 0 ? beacons.BlueBeacon : beacons.RedBeacon);
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 9f;
            light.Color = side < 0 ? new Color(0.3f, 0.45f, 1f) : new Color(1f, 0.2f, 0.15f);
            if (side < 0) beacons.BlueLight = light; else beacons.RedLight = light;
        }
        // Comes after the loop because both materials and both lights are assigned only by then.
        beacons.Initialize();
        beacons.Activate(1);
        return beacons;
    }

    private static void Turning(GameObject cam)
    {
        var a = Park("articulated", new Vector3(-14f, 0f, 0f), 0f);
        var b = Park("biarticulated", new Vector3(14f, 0f, -6f), 0f);
        foreach (var v in new[] { a, b })
        {
            // brakeAt keeps its default of -1, so the buses hold this throttle and steering
            // without ever braking and go on circling.
            var d = Driver(v);
            d.gas = 0.35f;
            d.steer = -1f;
        }
        cam.Transform.Position = new Vector3(-10f, 34f, -40f);
        cam.Transform.LookAt(new Vector3(-11f, 0f, 0f));
    }

    private static void Marks(GameObject cam)
    {
        var race = Park("race", new Vector3(0f, 0f, -40f), 0f);
        race.GetComponent<Rigidbody>()!.Velocity = race.Transform.Forward * 26f;
        // The wheels are spun to match the road speed (v / r, so 80 rad/s for a radius of 0.325).
        // Left at rest, they would drag the car from the first step and spoil the run-up.
        foreach (var w in race.GetComponent<Axles>()!.allWheels) w.angularVelocity = 26f / w.radius;
        var d = Driver(race);
        // The brakes come on while the steering is still held at 0.35, which is what throws the
        // car into the skid.
        d.brakeAt = 0.4f;
        d.steer = 0.35f;
        cam.Transform.Position = new Vector3(-9f, 6f, 5f);
        cam.Transform.LookAt(new Vector3(2f, 0f, -12f));
    }

    private static void Dents(GameObject cam)
    {
        var taxi = Park("taxi", new Vector3(0f, 0f, -16f), 0f);
        var wall = new GameObject("Barrier") { Layer = TownKit.GroundLayer };
        // Ten units ahead of the taxi's origin, but 0.9 to one side and turned by 25 degrees, so
        // the taxi strikes it off centre.
        wall.Transform.Position = new Vector3(0.9f, 0.6f, -6f);
        wall.Transform.EulerAngles = new Vector3(0f, 25f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 1.2f, 0.6f);
        // The visible box repeats the collider's size; change both together or the taxi will seem
        // to hit air.
        var box = wall.AddComponent<ColorBox>();
        box.Size = new Vector3(3f, 1.2f, 0.6f);
        box.Color = new Color(0.75f, 0.72f, 0.68f);
        taxi.GetComponent<Rigidbody>()!.Velocity = Vector3.UnitZ * 13f;
        foreach (var w in taxi.GetComponent<Axles>()!.allWheels) w.angularVelocity = 13f / w.radius;
        // With the default fields there is no throttle, steering or braking, so the taxi coasts
        // into the barrier at its starting speed.
        Driver(taxi);
        cam.Transform.Position = new Vector3(-5.5f, 2.4f, -1.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.6f, -8.5f));
    }

    private static void Cabin(GameObject cam)
    {
        // the player's bus: its cabin shell, with the body that hides the view from the seat switched off
        var bus = GameObject.Instantiate(PlayerVehicles.For("standard"), new Vector3(0f, Fleet.MountHeight(Fleet.Design("standard")!) + 0.03f, -10f), Quaternion.Identity);
        var pim = bus.GetComponent<ZEBInputManager>()!;
        // The input manager is switched off, and the first-person objects are then activated by a
        // direct call.
        pim.Enabled = false;
        pim.ActivateFirstPersonObjects(true);
        bus.GetComponent<VehicleDashboard>();
        // The offset from the seat is along world axes, which match the bus's own only because it
        // is placed without rotation.
        var eye = bus.Transform.FindDeep("Seat")!.Position + new Vector3(0.05f, 0.82f, 0.1f);
        // Parenting makes the camera ride along as the bus settles on its springs.
        cam.Transform.SetParent(bus.Transform, true);
        cam.Transform.Position = eye;
        cam.Transform.Rotation = bus.Transform.Rotation * Mathx.Euler(14f, 8f, 0f);
        cam.GetComponent<Camera>()!.FieldOfView = 68f;
        cam.GetComponent<Camera>()!.NearClip = 0.05f;
        bus.AddComponent<FleetShow>().cabin = true;
        // something to see in the mirrors and through the glass
        Park("midi", new Vector3(-4.2f, 0f, -24f), 0f);
        Park("taxi", new Vector3(3.5f, 0f, 8f), 180f);
    }

    /// <summary>
    /// Swaps the keyboard controller, which the vehicle must have, for a scripted one. The
    /// hand-over is completed in FleetShowDriver.OnStart, so callers can still set the returned
    /// driver's fields.
    /// </summary>
    private static FleetShowDriver Driver(GameObject v)
    {
        v.GetComponent<AxisCarController>()!.Enabled = false;
        return v.AddComponent<FleetShowDriver>();
    }
}

/// <summary>The yard's show: doors open and close in turn, hazards flash, brakes and reverse light up, the displays scroll; in the cabin view it rains and the wipers run.</summary>
public sealed class FleetShow : Component
{
    /// <summary>
    /// Seconds added to the clock, so that vehicles run the same cycle at different points.
    /// </summary>
    public float phase;
    public bool cabin;

    private readonly List<Animator> _doors = new();
    private TurnSignals? _signals;
    private CarController? _controller;
    private Drivetrain? _train;
    private bool _raining;

    protected override void OnStart()
    {
        _doors.AddRange(FleetCabin.Doors(GameObject));
        // The parts are looked up once and may be missing; a vehicle without signals, controller
        // or drivetrain just skips that piece of the show.
        _signals = GetComponent<TurnSignals>();
        _controller = GetComponent<CarController>();
        _train = GetComponent<Drivetrain>();
        GetComponent<LCDHelper>()?.SetTexts(FleetTestScene.LongText, "42");
        if (_signals != null)
        {
            _signals.SetDirLights(true, true);
            _signals.Hazards = true;
        }
    }

    protected override void OnFrame()
    {
        float t = (float)Time.Time + phase;
        // Doors are open for the first half of a 7 second cycle and brakes are on for the first
        // half of a 5 second one. At time 3, phase 0 gives open doors, while phase 0.7 gives 3.7
        // and closed ones.
        bool open = t % 7f < 3.5f;
        foreach (var d in _doors) d.SetBool("OpenDoors", open);
        if (_controller != null) _controller.brakeKey = t % 5f < 2.5f;
        // Matches a single frame from 30 to 49, so reverse is selected once: phase 0 shifts on
        // frame 30, phase 2.8 on 30 + 28 % 20 = 38. The cabin bus stays out of reverse.
        if (_train != null && Time.FrameCount == 30 + (int)(phase * 10f) % 20 && !cabin) _train.Shift(_train.firstReverse);
        if (cabin && !_raining && Time.Time > 0.2)
        {
            // Set first so that this block runs once; otherwise SwitchWipers would be called again
            // every frame.
            _raining = true;
            var rain = GetComponentInChildren<Rain>()!;
            rain.SetRaining(true, true);
            rain.SwitchWipers();
            GameObject.Transform.FindDeep("Interior")?.GameObject.SetActive(true);
        }
    }
}

/// <summary>A scripted driver for the yard: a steady throttle and steering, the brake after a time.</summary>
public sealed class FleetShowDriver : CarController
{
    public float gas;
    public float steer;
    /// <summary>
    /// Compared with the global clock, not with the time since this driver was added; a negative
    /// value means never brake.
    /// </summary>
    public float brakeAt = -1f;

    protected override void OnStart()
    {
        // cardynamics and drivetrain are inherited and not set in this class, so the base start
        // has to run before they are read.
        base.OnStart();
        // the vehicle answers to the show's driver, not to the keyboard one it found first
        if (cardynamics != null)
        {
            cardynamics.SetController(Controller.external);
            cardynamics.carController = this;
        }
        // The drivetrain keeps its own controller reference, so it is redirected as well as
        // cardynamics.
        if (drivetrain != null) drivetrain.carController = this;
    }

    protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
        ref float clutchInput, ref bool startEngineInput, ref int targetGear)
    {
        float t = (float)Time.Time;
        // Braking cuts the throttle and applies brake and handbrake in full, but leaves the
        // steering as it was.
        bool braking = brakeAt >= 0f && t > brakeAt;
        throttleInput = braking ? 0f : gas;
        brakeInput = braking ? 1f : 0f;
        handbrakeInput = braking ? 1f : 0f;
        steerInput = steer;
        // Cranks the engine only while it turns below its minimum speed and the show wants
        // throttle, so a coasting vehicle is not started from here.
        startEngineInput = drivetrain!.rpm < drivetrain.minRPM && gas > 0f;
        // Asking for the gear already engaged means this driver never requests a shift.
        targetGear = drivetrain.gear;
    }
}
