using System.Numerics;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Content.Scenes;

/// <summary>
/// The vehicle development ground: an asphalt pad with a grass patch, a ramp and a 10% hill, the
/// vehicle chosen with <c>--vehicle</c> (a fleet model: standard, midi, school, coach, articulated,
/// biarticulated, truck, taxi, race; "bus" for the standard bus; "car" for the test car), a chase camera and a read-out.
/// </summary>
public sealed class VehicleTestScene : SceneBuilder
{
    public const string SceneName = "VehicleTest";
    public const float PadSize = 240f;
    public static readonly Vector3 GrassCentre = new(-25f, 0f, -35f);
    public static readonly Vector3 GrassSize = new(30f, 0.02f, 30f);
    public static readonly Vector3 RampFoot = new(25f, 0f, 30f);
    public const float RampAngle = 10f, RampLength = 10f, RampWidth = 5f;
    /// <summary>Where the 10% climb starts; it runs towards +z.</summary>
    public static readonly Vector3 SlopeFoot = new(-40f, 0f, 20f);
    public const float SlopeGrade = 0.1f, SlopeLength = 40f, SlopeWidth = 14f, PlateauLength = 20f;

    public override string Name => SceneName;

    public override IEnumerable<float> Build(SceneContext context)
    {
        BuildGround();
        // A low afternoon sun: shading and shadows show the body's shape and the wheels' travel.
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(40f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1f;
        light.Shadows = true;
        yield return 0.5f;

        string which = (context.Options.Get("vehicle") ?? "car").ToLowerInvariant();
        if (which != "car" && Fleet.TemplateOf(Model(which)) == null)
        {
            Log.Warning("Motorig: unknown --vehicle '" + which + "' (car, bus or " + string.Join(", ", Fleet.ModelNames) + "); driving the test car");
            which = "car";
        }
        var vehicle = Spawn(which, new Vector3(0f, 0f, 0f), 0f);

        var cam = new GameObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.68f, 0.82f);
        camera.FarClip = 600f;
        var chase = cam.AddComponent<ChaseCamera>();
        chase.target = vehicle.Transform;
        float length = Fleet.Design(Model(which)) is { } design ? design.Sections.Sum(x => x.Length) : 4f;
        chase.distance = 1.2f * length + 4f;
        chase.height = 0.35f * chase.distance;
        // "--view side" watches from the right, low, to see the body pitch on its springs.
        if (string.Equals(context.Options.Get("view"), "side", StringComparison.OrdinalIgnoreCase))
        {
            chase.angle = 90f;
            chase.height = 1.2f;
            chase.lookHeight = 1.2f;
        }
        chase.Snap();

        vehicle.AddComponent<RainKeys>();
        var readout = new GameObject("Readout").AddComponent<VehicleReadout>();
        readout.drivetrain = vehicle.GetComponent<Drivetrain>();

        // The tuning tools, hidden: B shows the window, N the dashboard, F2 the wheel table.
        VehicleDemoScene.AddTools(vehicle);
        var menu = new GameObject("Tools").AddComponent<SettingsMenu>();
        menu.Visible = false;
        menu.Select(vehicle.GetComponent<CarDynamics>());
        yield return 1f;
    }

    /// <summary>Places one of the test vehicles with its wheels on the pad at <paramref name="position"/>.</summary>
    public static GameObject Spawn(string which, Vector3 position, float yawDegrees) =>
        Spawn(which, position, Mathx.Euler(0f, yawDegrees, 0f));

    /// <summary>The fleet model a <c>--vehicle</c> name stands for ("bus" is the standard bus).</summary>
    public static string Model(string which) => which.ToLowerInvariant() == "bus" ? "standard" : which.ToLowerInvariant();

    /// <summary>Places a test vehicle with its wheels on ground whose surface passes through <paramref name="position"/>.</summary>
    public static GameObject Spawn(string which, Vector3 position, Quaternion rotation)
    {
        var design = Fleet.Design(Model(which));
        var (template, lift) = design != null
            ? (Fleet.TemplateOf(design.Model)!, Fleet.MountHeight(design) + 0.05f)
            : (TestCar.Template, 0.55f);
        return GameObject.Instantiate(template, position + Vector3.Transform(Vector3.UnitY, rotation) * lift, rotation);
    }

    /// <summary>A point halfway up the 10% climb and the pose of a vehicle facing up it.</summary>
    public static (Vector3 position, Quaternion rotation) OnSlope(float distanceUp)
    {
        float angle = MathF.Atan(SlopeGrade) / Mathx.Deg2Rad;
        var rot = Mathx.Euler(-angle, 0f, 0f);
        return (SlopeFoot + Vector3.Transform(Vector3.UnitZ, rot) * distanceUp, rot);
    }

    public static void BuildGround()
    {
        var asphalt = new Color(0.25f, 0.26f, 0.28f);
        Ground("Pad", new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(PadSize, 1f, PadSize), asphalt, VehicleParts.Asphalt);
        // the patch stands 2 cm proud so the wheel rays meet it before the pad below
        Ground("Grass", GrassCentre + new Vector3(0f, GrassSize.Y / 2f, 0f), Quaternion.Identity, GrassSize, new Color(0.22f, 0.5f, 0.2f), VehicleParts.Grass);

        // markings so motion shows
        for (int i = -5; i <= 5; i++)
        {
            var line = new GameObject("Marking").AddComponent<ColorBox>();
            line.Transform.Position = new Vector3(i * 10f, 0.005f, 0f);
            line.Size = new Vector3(0.15f, 0.01f, PadSize * 0.8f);
            line.Color = new Color(0.8f, 0.8f, 0.75f);
        }

        Incline("Ramp", RampFoot, RampAngle, RampLength, RampWidth, new Color(0.6f, 0.45f, 0.3f));

        float angle = MathF.Atan(SlopeGrade) / Mathx.Deg2Rad;
        var top = Incline("Slope", SlopeFoot, angle, SlopeLength, SlopeWidth, new Color(0.35f, 0.36f, 0.4f));
        float height = SlopeLength * MathF.Sin(angle * Mathx.Deg2Rad);
        Ground("Plateau", new Vector3(SlopeFoot.X, height - 0.5f, top.Z + PlateauLength / 2f), Quaternion.Identity,
            new Vector3(SlopeWidth, 1f, PlateauLength), new Color(0.35f, 0.36f, 0.4f), VehicleParts.Asphalt);
        // down again on the far side
        var far = new Vector3(SlopeFoot.X, 0f, top.Z + PlateauLength + SlopeLength * MathF.Cos(angle * Mathx.Deg2Rad));
        Incline("SlopeDown", far, -angle, -SlopeLength, SlopeWidth, new Color(0.35f, 0.36f, 0.4f));
    }

    /// <summary>
    /// A slab whose top face rises from <paramref name="foot"/> at <paramref name="degrees"/> towards +z
    /// (towards -z for a negative length); returns where its top edge ends.
    /// </summary>
    private static Vector3 Incline(string name, Vector3 foot, float degrees, float length, float width, Color color)
    {
        float sign = MathF.Sign(length);
        float len = MathF.Abs(length);
        var rot = Mathx.Euler(-degrees * sign, 0f, 0f);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var along = Vector3.Transform(Vector3.UnitZ, rot) * sign;
        const float thickness = 1f;
        var centre = foot + along * (len / 2f) - up * (thickness / 2f);
        Ground(name, centre, rot, new Vector3(width, thickness, len + 0.02f), color, VehicleParts.Asphalt);
        return foot + along * len;
    }

    private static void Ground(string name, Vector3 position, Quaternion rotation, Vector3 size, Color color, PhysicsMaterial material)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation);
        var box = go.AddComponent<ColorBox>();
        box.Size = size;
        box.Color = color;
        var col = go.AddComponent<BoxCollider>();
        col.Size = size;
        col.Material = material;
    }
}

/// <summary>Development keys of the test ground: F5 starts and stops rain on the windscreen, F6 steps the wipers.</summary>
public sealed class RainKeys : Component
{
    private Zeb.Driving.Rain? _rain;
    private bool _on;

    protected override void OnStart() => _rain = GetComponentInChildren<Zeb.Driving.Rain>(true);

    protected override void OnFrame()
    {
        if (_rain == null) return;
        if (Input.GetKeyDown(Zeb.Engine.Input.Key.F5))
        {
            _on = !_on;
            _rain.SetRaining(_on, false);
        }
        if (Input.GetKeyDown(Zeb.Engine.Input.Key.F6)) _rain.SwitchWipers();
    }
}

/// <summary>Follows a vehicle from behind and above, turning after it with some lag.</summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    public float distance = 9f;
    public float height = 3.5f;
    public float rotationDamping = 3f;
    public float heightDamping = 4f;
    public float lookHeight = 1.2f;
    /// <summary>Where round the target the camera stands, in degrees: 0 behind, 90 on its right (to watch the body pitch).</summary>
    public float angle;

    private float _yaw;
    private float _height;

    /// <summary>Jumps straight to the resting place behind the target.</summary>
    public void Snap()
    {
        if (target == null) return;
        _yaw = Yaw(target.Forward);
        _height = target.Position.Y + height;
        Place();
    }

    protected override void OnLateFrame()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        float wanted = Yaw(target.Forward);
        _yaw += Mathx.DeltaAngle(_yaw, wanted) * Mathx.Clamp01(rotationDamping * dt);
        _height = Mathx.Lerp(_height, target.Position.Y + height, heightDamping * dt);
        Place();
    }

    private void Place()
    {
        var t = target!;
        var back = Vector3.Transform(-Vector3.UnitZ, Mathx.Euler(0f, _yaw - angle, 0f)) * distance;
        var pos = t.Position + back;
        pos.Y = _height;
        Transform.Position = pos;
        Transform.LookAt(t.Position + new Vector3(0f, lookHeight, 0f));
    }

    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) / Mathx.Deg2Rad;
}

/// <summary>Speed as the game shows it, engine speed, gear and clutch, refreshed ten times a second.</summary>
public sealed class VehicleReadout : Component
{
    public Drivetrain? drivetrain;
    private ScreenText? _text;
    private ScreenText? _help;
    private float _next;

    protected override void OnCreate()
    {
        _text = AddComponent<ScreenText>();
        _text.Position = new Vector2(24f, 20f);
        _text.Size = 26f;
        _text.Color = new Color(1f, 1f, 1f);
        var help = new GameObject("Readout Help");
        help.Transform.SetParent(Transform, false);
        _help = help.AddComponent<ScreenText>();
        _help.Position = new Vector2(24f, 680f);
        _help.Size = 18f;
        _help.Color = new Color(0.9f, 0.92f, 0.95f);
        _help.Text = "W/S throttle and brake   A/D steer   Space handbrake   E starter   Shift/Ctrl gear   F5 rain   F6 wipers";
    }

    protected override void OnFrame()
    {
        if (drivetrain == null || _text == null || Time.UnscaledTime < _next) return;
        _next = (float)Time.UnscaledTime + 0.1f;
        var d = drivetrain;
        // Rebuild the text only when something shown changed, so a parked vehicle's read-out costs nothing.
        var shown = ((int)MathF.Round(d.FakeVeloKmh), (int)MathF.Round(d.rpm), d.gear, (int)MathF.Round(d.clutchPosition * 100f), d.rpm < 20f);
        if (shown == _shown) return;
        _shown = shown;
        // Written into a buffer: the read-out changes many times a second while driving.
        var line = new Line(_chars);
        line.Number(d.FakeVeloKmh, "0", 4);
        line.Text(" km/h   ");
        line.Number(d.rpm, "0", 5);
        line.Text(" rpm   gear ");
        if (d.gear < d.neutral) line.Text("R");
        else if (d.gear == d.neutral) line.Text("N");
        else line.Number(d.gear - d.neutral);
        line.Text("   clutch ");
        line.Number(d.clutchPosition, "0.00", 0);
        line.Text(d.rpm < 20f ? "   engine off" : "");
        _text.SetText(line.Written);
    }

    /// <summary>Formats into a character buffer, as string interpolation would with the current culture.</summary>
    private ref struct Line(Span<char> buffer)
    {
        private readonly Span<char> _buffer = buffer;
        private int _length;

        public readonly ReadOnlySpan<char> Written => _buffer[.._length];

        public void Text(string s)
        {
            s.AsSpan().CopyTo(_buffer[_length..]);
            _length += s.Length;
        }

        /// <summary>Right-aligned in <paramref name="width"/> characters, like "{value,width:format}".</summary>
        public void Number(float value, string format, int width)
        {
            value.TryFormat(_buffer[_length..], out int w, format);
            if (w < width)
            {
                _buffer.Slice(_length, w).CopyTo(_buffer[(_length + width - w)..]);
                _buffer.Slice(_length, width - w).Fill(' ');
                w = width;
            }
            _length += w;
        }

        public void Number(int value)
        {
            value.TryFormat(_buffer[_length..], out int w);
            _length += w;
        }
    }

    private (int, int, int, int, bool) _shown = (-1, -1, -1, -1, false);
    private readonly char[] _chars = new char[128];
}
