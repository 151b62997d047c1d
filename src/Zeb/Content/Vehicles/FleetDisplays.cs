/*
 * Fits a finished vehicle with what the driver reads and looks through, and with the signs
 * passengers read. Fit runs the four builders, which do not depend on one another but do need the
 * objects FleetCabin has made: seat and steering column for the panel, mirror heads for the
 * cameras. Each builder makes geometry, then hands transforms, renderers or materials to a
 * component such as VehicleDashboard, VehicleMirror, LCDHelper or Rain, which holds them from then
 * on. Dial faces, digit figures and the rain sound are kept in the engine's services and shared
 * between vehicles.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Animation;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Foundation;

namespace Zeb.Content.Vehicles;

/// <summary>
/// The fleet's instruments and displays: the dashboard with its needles, speed digits and tell-tales,
/// the rear-view mirror cameras, the destination displays and the windscreen with its rain and wipers.
/// </summary>
public static class FleetDisplays
{
    public const int MirrorUpdateRate = 3; // software GL: a mirror frame every third frame is plenty
    /// <summary>
    /// Used for both the lit digit segments and the destination text. The digits have it baked into
    /// their textures, so changing a material's colour later is not the same as changing this.
    /// </summary>
    public static readonly Color Led = new(1f, 0.62f, 0.1f);

    private static float FrontZ(ModelDesign m) => m.Sections[0].CentreZ + m.Sections[0].Length / 2f;
    private static float TopY(ModelDesign m) => Fleet.BodyCentreY(m) + m.Height / 2f;
    private static float BottomY(ModelDesign m) => Fleet.BodyCentreY(m) - m.Height / 2f;

    /// <summary>Everything of this class on one vehicle.</summary>
    public static void Fit(GameObject root, ModelDesign m, FleetLooks looks)
    {
        // Needs the seat and column in place, or it fails with a null reference. Mirrors is more
        // lenient and passes over heads it cannot find.
        Dashboard(root, m, looks);
        Mirrors(root, m);
        if (!m.Car) Destinations(root, m);
        Windscreen(root, m, looks);
    }

    // ---------------------------------------------------------------- dashboard

    private static void Dashboard(GameObject root, ModelDesign m, FleetLooks looks)
    {
        var interior = FleetCabin.Child(root, "Interior");
        // The exclamation marks only quiet the compiler; a missing object shows up as a null
        // reference where the panel position is worked out.
        var column = root.Transform.FindDeep("SteeringColumn")!;
        var seat = root.Transform.FindDeep("Seat")!;
        // the instrument panel behind the wheel, facing the driver
        var panelPos = new Vector3(seat.LocalPosition.X, column.LocalPosition.Y + (m.Car ? 0.14f : 0.12f), column.LocalPosition.Z + (m.Car ? 0.28f : 0.36f));
        // The panel takes its x from the seat, so it is centred on the driver, and its height and
        // depth from the steering column, so it moves with the wheel.
        var panel = FleetCabin.Empty(interior, "Dashboard", panelPos);
        panel.Transform.LocalEulerAngles = new Vector3(m.Car ? -8f : -30f, 0f, 0f);
        var mats = GameEngine.Current.Services.GetOrAdd(() => new InstrumentMaterials());
        // The box is 0.06 deep and centred at z 0.03, so its face towards the driver is at z 0.
        // Whatever lies on it has a small negative z: digits -0.004, dials -0.005, needle pivots
        // -0.008. Keep that order, or needles sink into their dials.
        var face = new MeshBuilder().BevelledBox(new Vector3(0f, 0f, 0.03f), new Vector3(0.62f, 0.26f, 0.06f), 0.02f).ToMesh("instrument panel");
        FleetCabin.Part(panel, "Panel", Vector3.Zero, face, looks.Trim);
        var dash = panel.AddComponent<VehicleDashboard>();
        bool bus = !m.Car;
        dash.TachMax = bus ? 3000f : 8000f;
        dash.SpeedoMax = bus ? 120f : 260f;
        // These sweeps must equal the ones drawn by DialImage, 240 and 90 degrees. They are
        // negative because the needles turn clockwise for the driver. The dial carries eleven
        // ticks and no figures, so one face serves all ranges: a bus tachometer step is 300, its
        // speedometer step 12.
        dash.TachMaxRot = dash.SpeedoMaxRot = -240f;
        dash.FuelMaxRot = -90f;
        dash.TachNeedle = Gauge(panel, "Tach", new Vector3(-0.17f, 0f, -0.005f), 0.1f, mats.Dial, looks);
        dash.SpeedoNeedle = Gauge(panel, "Speedo", new Vector3(0.17f, 0f, -0.005f), 0.1f, mats.Dial, looks);
        dash.FuelNeedle = Gauge(panel, "Fuel", new Vector3(0f, -0.07f, -0.005f), 0.045f, mats.FuelDial, looks, fuel: true);

        // the speed digits: three figures, units first
        var digits = panel.AddComponent<NumberDisplay>();
        digits.NumberMaterials = mats.Digits;
        // The blank figure has its segments drawn unlit, so an unused place still looks like part
        // of the display.
        digits.NumberNone = mats.Blank;
        var quad = Quad(0.035f, 0.05f);
        var list = new List<Renderer>();
        // Digit 0, the units, is at x 0.04 on the driver's right; tens and hundreds follow at 0
        // and -0.04. Quads 0.035 wide leave 0.005 between figures. All start blank.
        for (int i = 0; i < 3; i++)
            list.Add(FleetCabin.Part(panel, "Digit" + i, new Vector3(0.04f - i * 0.04f, 0.06f, -0.004f), quad, mats.Blank).GetComponent<Renderer>()!);
        digits.Numbers = list.ToArray();

        // tell-tales: the indicator lamps' own materials, so they blink with them
        var arrow = Quad(0.03f, 0.02f);
        FleetCabin.Part(panel, "TellTaleL", new Vector3(-0.05f, 0.1f, -0.004f), arrow, looks.LeftIndicator);
        FleetCabin.Part(panel, "TellTaleR", new Vector3(0.05f, 0.1f, -0.004f), arrow, looks.RightIndicator);
        FleetCabin.Part(panel, "TellTaleBrake", new Vector3(0f, 0.1f, -0.004f), Quad(0.02f, 0.02f), looks.Brake);
    }

    /// <summary>A quad of the given size facing -z (the driver), its texture upright.</summary>
    private static Mesh Quad(float w, float h) => new MeshBuilder().Quad(
        new(w / 2f, -h / 2f, 0f), new(-w / 2f, -h / 2f, 0f), new(-w / 2f, h / 2f, 0f), new(w / 2f, h / 2f, 0f), -Vector3.UnitZ,
        new(1, 1), new(0, 1), new(0, 0), new(1, 0)).ToMesh("quad");

    /// <summary>
    /// Makes a dial and a needle on a separate pivot and returns the pivot, so whoever turns it
    /// moves the needle about the dial's centre.
    /// </summary>
    private static Transform Gauge(GameObject panel, string name, Vector3 at, float radius, Material dial, FleetLooks looks, bool fuel = false)
    {
        FleetCabin.Part(panel, name + "Dial", at, Quad(radius * 2f, radius * 2f), dial);
        var pivot = FleetCabin.Empty(panel, name + "Needle", at + new Vector3(0f, 0f, -0.003f));
        // the needle rests pointing down-left (fuel: left), and sweeps clockwise as the driver sees it
        pivot.Transform.LocalEulerAngles = new Vector3(0f, 0f, fuel ? 45f : 120f);
        // The needle runs from 0.03 of the radius behind the pivot to 0.87 in front, so its tip
        // reaches into the ring of ticks between 0.72 and 0.9.
        var needle = new MeshBuilder().Box(new Vector3(0f, radius * 0.42f, 0f), new Vector3(radius * 0.07f, radius * 0.9f, 0.002f)).ToMesh("needle");
        var mats = GameEngine.Current.Services.GetOrAdd(() => new InstrumentMaterials());
        FleetCabin.Part(pivot, "Needle", Vector3.Zero, needle, mats.Needle);
        return pivot.Transform;
    }

    /// <summary>Dial faces and the figures of the speed read-out, made once per host.</summary>
    private sealed class InstrumentMaterials
    {
        /// <summary>
        /// These materials are shared by the dashboards of all vehicles on the host, so altering
        /// one at run time alters every panel that uses it. The tick counts include both ends: 11
        /// ticks make 10 steps.
        /// </summary>
        public readonly Material Dial = Unlit(DialImage(11, 240f), "dial");
        public readonly Material FuelDial = Unlit(DialImage(5, 90f), "fuel dial");
        /// <summary>
        /// Indexed by the figure's value, so entry 7 shows a 7.
        /// </summary>
        public readonly Material?[] Digits = new Material?[10];
        public readonly Material Blank;
        public readonly Material Needle = new(Shader.Unlit, "needle") { Color = new Color(1f, 0.3f, 0.08f) };

        public InstrumentMaterials()
        {
            for (int d = 0; d < 10; d++) Digits[d] = Unlit(SevenSegment(d), "digit " + d);
            Blank = Unlit(SevenSegment(-1), "digit blank");
        }

        private static Material Unlit(Image img, string name) => new(Shader.Unlit, name) { MainTexture = new Texture2D(img, name) };

        /// <summary>
        /// Paints a dial pixel by pixel, with ticks spread evenly over the sweep. There must be at
        /// least two ticks, since the step divides by their number less one.
        /// </summary>
        private static Image DialImage(int ticks, float sweep)
        {
            const int s = 128;
            var img = new Image(s, s);
            // The long sweep starts down-left, the short one up-left, so that both are symmetrical
            // about the vertical: 210 - 240 = -30 mirrors 210, and 135 - 90 = 45 mirrors 135.
            float start = sweep > 200f ? 210f : 135f; // degrees from +x, counter-clockwise
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    // Pixel centres are scaled to the range -1 to 1. The image's rows run
                    // downwards, so y is turned over to make the angles count counter-clockwise.
                    float dx = (x + 0.5f) / s * 2f - 1f, dy = 1f - (y + 0.5f) / s * 2f;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    var c = r > 0.98f ? new Color(0f, 0f, 0f, 0f) : r > 0.93f ? new Color(0.55f, 0.56f, 0.6f) : new Color(0.06f, 0.06f, 0.07f);
                    float ang = MathF.Atan2(dy, dx) / MathF.PI * 180f;
                    // The remainder in C# keeps the sign of the dividend, hence the added 360.
                    // Straight up on the large dial is 210 - 90 = 120, half the sweep; at -150
                    // degrees the raw 360 wraps to 0, the first tick.
                    float along = ((start - ang) % 360f + 360f) % 360f; // clockwise from the start
                    if (r > 0.72f && r < 0.9f && along <= sweep + 0.5f)
                    {
                        float step = sweep / (ticks - 1);
                        // The distance in degrees to the nearest main tick. With steps of 24, an
                        // angle of 25 is 1 away and is painted as a main tick; 36.5 is far from 24
                        // and 48 but 0.5 from the half step at 36, so it becomes a short tick in
                        // the outer part of the ring.
                        float nearest = MathF.Abs(along - MathF.Round(along / step) * step);
                        if (nearest < 1.8f) c = new Color(0.95f, 0.95f, 0.92f);
                        else if (r > 0.84f && MathF.Abs(along - MathF.Round(along / (step / 2f)) * (step / 2f)) < 1f) c = new Color(0.7f, 0.7f, 0.68f);
                    }
                    img.SetPixel(x, y, c);
                }
            return img;
        }

        /// <summary>A figure of a seven-segment read-out (-1: every segment dark).</summary>
        private static Image SevenSegment(int digit)
        {
            const int w = 24, h = 36;
            // The lists hold the segment numbers used by Segment below. Any value outside 0 to 9
            // gets an empty list.
            int[] segs = digit switch
            {
                0 => [0, 1, 2, 4, 5, 6], 1 => [2, 5], 2 => [0, 2, 3, 4, 6], 3 => [0, 2, 3, 5, 6], 4 => [1, 2, 3, 5],
                5 => [0, 1, 3, 5, 6], 6 => [0, 1, 3, 4, 5, 6], 7 => [0, 2, 5], 8 => [0, 1, 2, 3, 4, 5, 6], 9 => [0, 1, 2, 3, 5, 6], _ => [],
            };
            var img = new Image(w, h);
            var dark = new Color(0.08f, 0.05f, 0.02f);
            var off = new Color(0.11f, 0.07f, 0.03f);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int seg = Segment(x, y, w, h);
                    // Three shades: the background, an unlit segment slightly brighter than it so
                    // that its shape can just be seen, and the lit colour.
                    img.SetPixel(x, y, seg < 0 ? dark : Array.IndexOf(segs, seg) >= 0 ? Led : off);
                }
            return img;
        }

        // 0 top, 1 upper left, 2 upper right, 3 middle, 4 lower left, 5 lower right, 6 bottom
        private static int Segment(int x, int y, int w, int h)
        {
            const int t = 3, m = 4;
            int mid = h / 2;
            bool left = x >= m && x < m + t, right = x >= w - m - t && x < w - m;
            // At 24 by 36 the bars cover x 6 to 17 and the uprights x 4 to 6 and 17 to 19, so they
            // share one column at each end. The bars are tested first and win there.
            bool across = x >= m + t - 1 && x < w - m - t + 1;
            if (across && y >= m && y < m + t) return 0;
            if (across && y >= mid - t / 2 - 1 && y < mid + t / 2) return 3;
            if (across && y >= h - m - t && y < h - m) return 6;
            // The upper uprights cover rows 5 to 16 and the lower ones 19 to 30. Rows 17 and 18
            // stay background at the sides, which separates the two halves.
            if (y > m && y < mid - 1) return left ? 1 : right ? 2 : -1;
            if (y > mid && y < h - m - 1) return left ? 4 : right ? 5 : -1;
            return -1;
        }
    }

    // ---------------------------------------------------------------- mirrors

    private static void Mirrors(GameObject root, ModelDesign m)
    {
        // Counts the mirrors actually fitted, so the left and right ones get different start
        // seeds, 1 and 2, when both are found.
        int seed = 1;
        foreach (var name in new[] { "MirrorL", "MirrorR" })
        {
            var head = root.Transform.FindDeep(name);
            var glass = head?.FindDeep("Glass");
            if (glass == null) continue;
            var rt = new RenderTexture(128, 192, true, name + " view");
            var r = glass.GameObject.GetComponent<Renderer>()!;
            // the glass shows the camera's picture turned about, as a mirror does
            var mb = new MeshBuilder();
            // The size is read from the existing glass before its mesh is replaced below; the new
            // quad then has the same outline on any housing.
            var size = r.Mesh!.Bounds.Size;
            // Puts the picture 0.001 in front of the old glass face: for the bus mirror, 0.005
            // thick, that is z -0.0035.
            float hw = size.X / 2f, hh = size.Y / 2f, z = -size.Z / 2f - 0.001f;
            // Here u runs from 0 at the +x edge to 1 at the -x edge, the reverse of the Quad
            // helper, and this is what swaps left and right.
            mb.Quad(new(hw, -hh, z), new(-hw, -hh, z), new(-hw, hh, z), new(hw, hh, z), -Vector3.UnitZ, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
            r.Mesh = mb.ToMesh("mirror glass");
            r.SharedMaterial = new Material(Shader.Unlit, name + " glass") { MainTexture = rt };
            var camGo = FleetCabin.Empty(glass.GameObject, "MirrorCamera", new Vector3(0f, 0f, -0.05f));
            // The yaw adds to that of the mirror head. A bus's left head is at -12, so its camera
            // ends at 182, two degrees outwards from straight back; a car's head has none, so it
            // looks the full 14 degrees out.
            camGo.Transform.LocalEulerAngles = new Vector3(2f, 180f + (name == "MirrorL" ? 14f : -14f), 0f); // turned out, past the body
            var cam = camGo.AddComponent<Camera>();
            cam.TargetTexture = rt;
            cam.FieldOfView = m.Car ? 28f : 34f;
            cam.NearClip = 0.1f;
            cam.Depth = -10;
            // The camera is left switched off and handed to VehicleMirror together with the update
            // rate, so it does not draw a picture of its own accord every frame.
            cam.Enabled = false;
            var mirror = glass.GameObject.AddComponent<VehicleMirror>();
            mirror.UpdateRate = MirrorUpdateRate;
            mirror.CameraStartSeed = seed++;
            mirror._camera = cam;
        }
    }

    // ---------------------------------------------------------------- destination displays

    internal static void Destinations(GameObject root, ModelDesign m)
    {
        // The starting texts are read from the local player once, here, so the player must exist
        // before a bus is fitted.
        var player = LocalPlayer.Instance;
        var helper = root.AddComponent<LCDHelper>();
        float top = TopY(m), zf = FrontZ(m), hw = m.Width / 2f;
        // The same two rake values shape the windscreen below; keep them equal, or the front
        // display and the glass will not line up.
        float rake = m.HighFloor ? 0.35f : 0.18f;
        // the front one across the top of the windscreen, in the dark band the body leaves for it
        var front = Display(root, "DisplayFront", new Vector3(0f, top - 0.3f, zf - rake * 0.9f + 0.03f), 180f, m.Width - 0.5f, 0.28f, player.LCDLong);
        // Displays are built facing -z, and the yaw turns them to their readers: 180 faces the
        // front one forwards, -90 the side one towards the kerb (+x), and 0 leaves the rear one
        // looking back.
        var side = Display(root, "DisplaySide", new Vector3(hw + 0.02f, top - 0.55f, zf - 1.3f), -90f, 0.9f, 0.22f, player.LCDShort);
        var last = m.Sections[^1];
        // On an articulated bus the rear display hangs on the last section, so that it swings with
        // the tail. That section's object must already exist under its name plus "Section".
        var holder = m.Sections.Length == 1 ? root : root.Transform.FindDeep(last.Name + "Section")!.GameObject;
        var rear = Display(holder, "DisplayRear", new Vector3(0f, top - 0.3f, last.CentreZ - last.Length / 2f - 0.025f), 0f, 0.7f, 0.22f, player.LCDShort);
        // The split follows the text each display was given, so the helper can set long and short
        // wording separately.
        helper.Long = [front];
        helper.Short = [side, rear];
    }

    private static LCDText Display(GameObject parent, string name, Vector3 at, float yaw, float width, float height, string text)
    {
        var plate = FleetCabin.Empty(parent, name, at);
        plate.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var back = new MeshBuilder().Box(Vector3.Zero, new Vector3(width + 0.06f, height + 0.04f, 0.02f)).ToMesh("display back");
        FleetCabin.Part(plate, "Back", Vector3.Zero, back, new Material(Shader.Lit, "display back") { Color = new Color(0.02f, 0.02f, 0.02f) });
        // The backing plate is 0.02 thick with its face at z -0.01; the text floats 0.002 in front
        // of it.
        var textGo = FleetCabin.Empty(plate, "Text", new Vector3(width / 2f - 0.02f, 0f, -0.012f));
        var t = textGo.AddComponent<WorldText>();
        t.Color = Led;
        t.FontSize = 22f;
        // Letter size follows the display's height: 0.28 gives about 0.0101 and 0.22 about 0.0079.
        t.CharacterSize = height * 0.036f;
        t.Pivot = new Vector2(1f, 0.5f); // the text starts at the display's left edge as a passenger sees it
        t.Text = text;
        var lcd = textGo.AddComponent<LCDText>();
        lcd._tmpt = t;
        // The display's width less a margin of 0.02 at both ends, as the room left for text.
        lcd._rectt = width - 0.04f;
        lcd._text = text;
        return lcd;
    }

    // ---------------------------------------------------------------- windscreen, rain and wipers

    private static void Windscreen(GameObject root, ModelDesign m, FleetLooks looks)
    {
        float zf = FrontZ(m), bot = BottomY(m), top = TopY(m), hw = m.Width / 2f;
        // the glass plane: on a bus the screen between the lamps and the display, on a car the raked one over the bonnet
        Vector3 p0, p1;
        float width;
        if (m.Car)
        {
            // A car's glass takes its foot and head from the shape worked out for the body, so it
            // follows changes to the cabin's outline.
            var s = FleetMeshes.Shape(m, m.Sections[0], true, true);
            float zBase = s.CabinFront - 0.05f, zTop = s.RoofFront + 0.05f;
            float belt = Fleet.BodyCentreY(m) + s.Belt;
            p0 = new Vector3(0f, belt + 0.1f, zBase);
            p1 = new Vector3(0f, top - 0.08f, zTop);
            width = m.Width - 0.45f;
        }
        else
        {
            float rake = m.HighFloor ? 0.35f : 0.18f;
            float y0 = bot + 0.95f, y1 = top - 0.5f;
            // Heights as fractions of the body, from 0 at the bottom to 1 at the top; the setback
            // grows with their square. For a body 3 high with rake 0.35, the foot lies 0.035 back
            // and the head 0.243. The flat pane between them falls at most 0.023 behind that
            // curve, less than the 0.035 it is moved forward.
            float k0 = (y0 - bot) / m.Height, k1 = (y1 - bot) / m.Height;
            p0 = new Vector3(0f, y0, zf - rake * k0 * k0 + 0.035f);
            p1 = new Vector3(0f, y1, zf - rake * k1 * k1 + 0.035f);
            width = m.Width - 0.26f;
        }
        var up = Vector3.Normalize(p1 - p0);
        float height = (p1 - p0).Length();
        var frame = FleetCabin.Empty(root, "WindscreenFrame", (p0 + p1) / 2f);
        // The cross product points out through the glass, and the minus turns the frame's +z back
        // into the cabin. The frame's +x therefore points to the vehicle's left, which matters
        // when placing anything under it.
        frame.Transform.LocalRotation = Mathx.LookRotation(Vector3.Normalize(Vector3.Cross(Vector3.UnitX, up)) * -1f, up);

        var rainGo = FleetCabin.Empty(frame, "Rain", Vector3.Zero);
        var rain = rainGo.AddComponent<Rain>();
        // Made anew for each vehicle and handed to its Rain component, so the drops on one
        // windscreen do not depend on another's.
        var mat = new Material(Rain.WindscreenShader, "windscreen rain");
        var screen = new MeshBuilder().Quad(new(width / 2f, -height / 2f, 0f), new(-width / 2f, -height / 2f, 0f), new(-width / 2f, height / 2f, 0f), new(width / 2f, height / 2f, 0f),
            Vector3.UnitZ, new(1, 0), new(0, 0), new(0, 1), new(1, 1)).ToMesh("windscreen");
        var drops = FleetCabin.Part(rainGo, "Windscreen", Vector3.Zero, screen, mat);
        drops.GetComponent<Renderer>()!.CastShadows = false;
        // The quad's normal faces the cabin, so without this the drops could be missing when seen
        // from outside.
        mat.DoubleSided = true;
        rain.Windscreen = drops;
        rain.Mat = mat;

        // two blades parked along the bottom, sweeping up and across
        var wipers = FleetCabin.Empty(frame, "Wipers", new Vector3(0f, -height / 2f + 0.04f, 0.02f));
        // Limited by both directions: short enough to stay on the glass when upright, and at most
        // 0.46 of the width, while the pivots stand half a width apart, so the parked blades do
        // not overlap.
        float arm = MathF.Min(height * 0.92f, width * 0.46f);
        var bladeMesh = new MeshBuilder();
        bladeMesh.Box(new Vector3(-arm / 2f, 0f, 0f), new Vector3(arm, 0.025f, 0.025f));
        bladeMesh.Box(new Vector3(-arm * 0.55f, 0f, 0.012f), new Vector3(arm * 0.85f, 0.012f, 0.02f));
        var blade = bladeMesh.ToMesh("wiper");
        // One array names the pivots and tells the controller what to move, so the two cannot
        // drift apart.
        string[] arms = ["WiperA", "WiperB"];
        for (int i = 0; i < 2; i++)
        {
            // The terms add up to 0.38 of the width for the first pivot and -0.12 for the second.
            // The blades reach from there towards -x.
            var pivot = FleetCabin.Empty(wipers, arms[i], new Vector3(width * (i == 0 ? 0.46f : -0.04f) - width * 0.2f + width * 0.12f, 0f, 0f));
            FleetCabin.Part(pivot, "Blade", Vector3.Zero, blade, looks.Trim);
        }
        var anim = wipers.AddComponent<Animator>();
        anim.ApplyRootMotion = false;
        anim.Controller = MechanismAnimations.WiperController(100f, arms); // up from the parked blades, across the glass
        rain.WipersAnim = anim;

        var clip = GameEngine.Current.Services.GetOrAdd(() => new RainClip()).Clip;
        // Both sources loop the same clip. The one in the car has no spatial blend, so it sounds
        // the same wherever the listener is; the outside one is fully positional. Neither is
        // started here: the Rain component receives both.
        rain.RainInCar = RainSource(rainGo, "RainInCar", clip, 0.55f, 0f);
        rain.RainOutside = RainSource(rainGo, "RainOutside", clip, 0.8f, 1f);
    }

    private static AudioSource RainSource(GameObject parent, string name, AudioClip clip, float volume, float spatial)
    {
        var go = FleetCabin.Empty(parent, name, Vector3.Zero);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = volume;
        s.SpatialBlend = spatial;
        return s;
    }

    private sealed class RainClip
    {
        /// <summary>
        /// Synthesised when the holder is first asked for, then reused by later vehicles.
        /// </summary>
        public readonly AudioClip Clip = SoundSynth.Rain();
    }
}
