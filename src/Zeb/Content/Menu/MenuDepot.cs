/*
 * Composes the 3D scene that stands behind the menu and keeps handles to the parts that the sheets
 * use later. Build is the entry point: it applies the look, sets up the camera, lays out ground
 * and buildings through a TownKit, then adds the vehicles and people. Parked makes each vehicle
 * from a menu prefab, and Beacons fits the roof lights to the coach. The coach and the figure
 * beside it are built switched off and wait in their fields. MenuLayout takes the finished depot
 * and passes its camera, spawn point, drivers and background vehicles on to the sheets.
 */
using System.Numerics;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Content.Town;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Procedural;

namespace Zeb.Content.Menu;

/// <summary>
/// The scene behind the menu: a bus depot at dusk. The hall with its lit windows, a yard of marked bays
/// with parked buses, lamps coming on, trees along the fence, the spot where the player's vehicle is
/// shown, three drivers who wave now and then, and the coach that pulls in later with a figure beside it.
/// </summary>
public sealed class MenuDepot
{
    /// <summary>
    /// Build sets this and the other null! fields before it returns; a depot made with new alone
    /// still has them null.
    /// </summary>
    public Camera Camera = null!;
    public Transform VehicleSpawn = null!;
    /// <summary>
    /// Holds the drivers that really have an Animator, so it can be shorter than the list of people
    /// in Build.
    /// </summary>
    public Animator[] Characters = [];
    public GameObject Coach = null!;
    public GameObject Criminal = null!;
    /// <summary>
    /// Order matters to whoever picks by index: 0 is the school bus, 1 the taxi, 2 the racer.
    /// </summary>
    public GameObject[] BackGroundVehicles = [];
    /// <summary>
    /// Build reads this from the instance it has just made, so the initializer decides the look.
    /// Assigning it on a finished depot rebuilds nothing.
    /// </summary>
    public TownLook Look = TownLook.Dusk;

    public static readonly Vector3 CameraPosition = new(-2.5f, 2.3f, -9.5f);
    public static readonly Vector3 CameraTarget = new(3.4f, 2.6f, 6f);

    public static MenuDepot Build(GameEngine engine)
    {
        var d = new MenuDepot();
        var look = d.Look;
        look.Apply(engine);

        var camGo = new GameObject("Menu Camera") { Tag = "MainCamera" };
        // The position comes before LookAt, because the direction is worked out from where the
        // camera stands.
        camGo.Transform.Position = CameraPosition;
        camGo.Transform.LookAt(CameraTarget);
        d.Camera = camGo.AddComponent<Camera>();
        d.Camera.FieldOfView = 55f;
        // Reaches past the whole ground: that is 240 square round z = 30, and its farthest corner
        // (120, 150) lies about 201 from the camera.
        d.Camera.FarClip = 320f;
        d.Camera.ClearColor = new Color(0.16f, 0.14f, 0.22f);
        camGo.AddComponent<Zeb.Engine.Audio.AudioListener>();

        var kit = new TownKit(look, "Depot");
        kit.Ground(new Vector3(0f, 0f, 30f), 240f, 240f);
        kit.Pad(new Vector3(0f, 0f, 14f), 56f, 44f);
        // The street in front of the yard, and the yard's bays.
        kit.Road(new Vector3(-120f, 0f, -8f), new Vector3(120f, 0f, -8f), 10f);
        for (int i = 0; i < 7; i++)
        {
            // Seven lines at x = -16, -11, ... 14 bound six bays 5 wide. The first bay's middle is
            // -13.5 and the second's -8.5, which is where the standard and articulated buses are
            // parked.
            float x = -16f + i * 5f;
            kit.Line(new Vector3(x, 0f, 19f), new Vector3(x, 0f, 33f), 0f, 0.15f, kit.Yellow);
        }
        kit.Line(new Vector3(-18f, 0f, 19f), new Vector3(18f, 0f, 19f), 0f, 0.15f, kit.Yellow);
        // The hall behind the bays, with neighbours on both sides.
        kit.Building(new Vector3(0f, 0f, 44f), 48f, 20f, 11f, 180f);
        kit.Building(new Vector3(-40f, 0f, 38f), 22f, 18f, 19f, 180f);
        kit.Building(new Vector3(38f, 0f, 40f), 24f, 18f, 23f, 180f);
        kit.Building(new Vector3(-46f, 0f, 8f), 18f, 20f, 15f, 90f);
        kit.Building(new Vector3(48f, 0f, 10f), 20f, 22f, 27f, -90f);
        // Lamps left of x = 0 get yaw 0 and the others 180, so the two sides of the yard face
        // opposite ways.
        foreach (var (x, z) in new[] { (-12f, 8f), (13f, 14f), (-22f, 22f), (22f, 24f) })
            kit.Lamp(new Vector3(x, 0f, z), x < 0 ? 0f : 180f);
        for (int i = 0; i < 6; i++)
        {
            // The pad is 56 wide, so its edges are at x = -28 and 28; the trees stand one unit
            // outside them.
            kit.Tree(new Vector3(-29f, 0f, 2f + i * 7f));
            kit.Tree(new Vector3(29f, 0f, 2f + i * 7f));
        }
        for (int i = 0; i < 8; i++) kit.Bollard(new Vector3(-20f, 0f, 2f + i * 3f));
        kit.Shelter(new Vector3(-16f, 0f, -4.3f), 180f);
        // Comes after the last piece added to the kit; put new scenery above it.
        kit.Finish();

        // Parked buses in the bays; the third group shows what the player drives (bus, taxi, the rest).
        var bus = Parked("Parked standard", "standard", new Vector3(-13.5f, 0f, 26f), 180f, Color.FromBytes(236, 190, 30));
        Parked("Parked articulated", "articulated", new Vector3(-8.5f, 0f, 27f), 180f, Color.FromBytes(40, 96, 180));
        Parked("Parked midi", "midi", new Vector3(17f, 0f, 24f), 200f, Color.FromBytes(46, 140, 80));
        Parked("Parked coach", "coach", new Vector3(23f, 0f, 29f), 205f, Color.FromBytes(196, 52, 40));
        // Taxi and racer share one spot and heading, and the school bus stands two units away, so
        // they overlap if they are shown together.
        var taxi = Parked("Parked taxi", "taxi", new Vector3(16f, 0f, 8f), 120f, Color.FromBytes(240, 200, 40));
        var racer = Parked("Parked racer", "race", new Vector3(16f, 0f, 8f), 120f, Color.FromBytes(196, 52, 40));
        var busBack = Parked("Parked school", "school", new Vector3(16f, 0f, 10f), 140f, Color.FromBytes(232, 150, 20));
        d.BackGroundVehicles = [busBack, taxi, racer];

        // An empty object that gives a place and a heading; the vehicle itself is put there by
        // others.
        var spawn = new GameObject("VehicleSpawn");
        spawn.Transform.Position = new Vector3(4.6f, 0f, 6.5f);
        spawn.Transform.EulerAngles = new Vector3(0f, -122f, 0f);
        d.VehicleSpawn = spawn.Transform;

        // One controller serves the three drivers and the figure by the coach.
        var controller = HumanoidAnimations.CreateController();
        var people = new List<Animator>();
        foreach (var (name, pos, yaw, shirt) in new[]
        {
            ("Driver Ada", new Vector3(9.6f, 0f, 4.6f), -150f, new Color(0.2f, 0.3f, 0.62f)),
            ("Driver Bo", new Vector3(3.4f, 0f, 1.6f), 200f, new Color(0.7f, 0.45f, 0.12f)),
            ("Driver Cy", new Vector3(12.5f, 0f, 13f), -120f, new Color(0.25f, 0.5f, 0.3f)),
        })
        {
            var go = new GameObject(name);
            go.Transform.Position = pos;
            go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            HumanoidRig.Build(go, controller, clothes: shirt);
            var a = go.GetComponent<Animator>();
            // A figure without an Animator stays in the scene but is left out, so the array holds
            // no nulls.
            if (a != null) people.Add(a);
        }
        d.Characters = people.ToArray();

        d.Coach = Parked("Coach", "coach", new Vector3(12.5f, 0f, 13.5f), 205f, Color.FromBytes(170, 174, 180));
        // The beacons are added while the coach is still active; it is switched off only once
        // complete.
        Beacons(d.Coach, design: Fleet.Design("coach")!);
        d.Coach.SetActive(false);
        var criminal = new GameObject("Criminal");
        criminal.Transform.Position = new Vector3(9.6f, 0f, 7.4f);
        criminal.Transform.EulerAngles = new Vector3(0f, -140f, 0f);
        HumanoidRig.Build(criminal, controller, clothes: new Color(0.08f, 0.08f, 0.09f));
        criminal.SetActive(false);
        d.Criminal = criminal;
        return d;
    }

    /// <summary>A bar of two beacons on the roof, blue and red, each with its light.</summary>
    private static void Beacons(GameObject coach, ModelDesign design)
    {
        // Finds the roof from the body's centre plus half its height, and sets the bar 1.2 behind
        // the +Z end of the first section. A section centred at 0 and 12 long puts it at z = 6 -
        // 1.2 = 4.8.
        float top = Fleet.BodyCentreY(design) + design.Height / 2f, z = design.Sections[0].CentreZ + design.Sections[0].Length / 2f - 1.2f;
        var bar = new GameObject("Beacon bar");
        bar.Transform.SetParent(coach.Transform, false);
        bar.Transform.LocalPosition = new Vector3(0f, top + 0.08f, z);
        var beacons = bar.AddComponent<AlarmBeacons>();
        foreach (var (name, side, colour) in new[] { ("Blue", -1f, new Color(0.15f, 0.35f, 1f)), ("Red", 1f, new Color(1f, 0.12f, 0.1f)) })
        {
            // Each lamp has its own material, so that blue and red can glow independently. The
            // base colour is dimmed to 0.4 and the full colour goes into the emission.
            var mat = new Material(Shader.Lit, name + " beacon") { Color = colour * 0.4f };
            mat.SetColor(Material.EmissionColorName, colour);
            mat.SetFloat(Material.IntensityName, beacons.InitialIntensity);
            var lamp = new GameObject(name + " beacon");
            lamp.Transform.SetParent(bar.Transform, false);
            lamp.Transform.LocalPosition = new Vector3(side * 0.45f, 0f, 0f);
            var r = lamp.AddComponent<Renderer>();
            r.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, Vector3.UnitY, 0.13f, 0.16f, 12).ToMesh("beacon");
            r.SharedMaterial = mat;
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = colour;
            l.Range = 9f;
            // Starts dark; AlarmBeacons gets the light and the material below and can drive both.
            l.Enabled = false;
            // The sign of side picks the slot: -1 is blue, 1 is red.
            if (side < 0) { beacons.BlueBeacon = mat; beacons.BlueLight = l; }
            else { beacons.RedBeacon = mat; beacons.RedLight = l; }
        }
    }

    /// <summary>A parked vehicle of a body model in a paint colour, standing on its wheels.</summary>
    public static GameObject Parked(string name, string model, Vector3 pos, float yaw, Color colour)
    {
        // An unknown model name falls back to the first model of the fleet for its measurements
        // and mesh.
        var design = Fleet.Design(model) ?? Fleet.Models[0];
        var go = GameObject.Instantiate(MenuVehicles.ForModel(model));
        go.Name = name;
        // The prefab's Tag carries the height that lifts the vehicle onto its wheels: a value of
        // 0.5 over ground at 0 gives Y = 0.5. Without a Tag it is placed at pos unchanged.
        go.Transform.Position = pos + new Vector3(0f, go.GetComponent<Zeb.Driving.Tag>()?.FloatValue ?? 0f, 0f);
        go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var m = go.GetComponent<FrontEnd.MenuVehicleModel>()!;
        // Removes the prefab's rotator, so that a parked vehicle keeps the yaw set above.
        if (m.Rotator != null) GameObject.Destroy(m.Rotator);
        // Gives Body the mesh of the first section; the last argument is true only when the design
        // has no further section.
        m.Body!.Mesh = FleetMeshes.Body(design, design.Sections[0], true, design.Sections.Length == 1);
        var tex = design.Car ? Vehicles.PaintTextures.VehiclePaint(colour, 0.12f, 0.42f) : Vehicles.PaintTextures.VehiclePaint(colour, 0.18f, 0.5f);
        m.SetPaintTexture(tex);
        // Not every model has a display, hence the null check.
        m.LCD?.SetTexts("DEPOT", "0");
        return go;
    }
}
