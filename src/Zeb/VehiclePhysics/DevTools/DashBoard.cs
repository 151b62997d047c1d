using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;

namespace Zeb.VehiclePhysics;

/// <summary>
/// On-screen gauges of the tuning scenes: a tachometer and a speedometer with needles, pedal monitors,
/// the gear and the digital speed, drawn in code over the cameras.
/// </summary>
public sealed class DashBoard : Component
{
    public enum Docking { Left, Right }

    public int depth = 2;
    public float tachoMeterDimension = 1f;
    public float speedoMeterDimension = 1f;
    public float dashboardLightsDimension = 1f;
    public float RPMFactor = 3.5714f;
    /// <summary>Degrees of needle per km/h (at least 0.5).</summary>
    public float speedoMeterFactor = 1f;
    /// <summary>Needle angles at zero, degrees clockwise from straight down.</summary>
    public float tachoBaseAngle = 45f, speedoBaseAngle = 45f;
    /// <summary>km/h to the shown unit (1 for km/h, 0.621 for mph).</summary>
    public float unitFactor = 1f;
    public string unitText = "km/h";
    public bool useWheelSpeed;
    public Docking speedoMeterDocking = Docking.Right;
    public bool showGUIDashboard = true;
    public Drivetrain? drivetrain;
    public CarController? carController;

    private static readonly Color[] PedalColours = [new(0.3f, 0.6f, 1f), new(1f, 0.25f, 0.2f), new(0.3f, 1f, 0.4f)];
    private static Texture2D? _dial;
    private string _gearText = "H", _speedText = "0";
    private int _shownGear = int.MinValue, _shownSpeed = int.MinValue;

    public const float DialPixels = 180f;

    protected override void OnStart()
    {
        drivetrain ??= GetComponent<Drivetrain>();
        carController ??= GetComponent<CarController>();
    }

    /// <summary>Speed in km/h for the needle: the drivetrain's, or the wheels' when asked.</summary>
    public float SpeedKmh()
    {
        if (drivetrain == null) return 0f;
        float v = useWheelSpeed && drivetrain.poweredWheels.Count > 0
            ? MathF.Abs(drivetrain.poweredWheels[0].angularVelocity * drivetrain.poweredWheels[0].radius)
            : MathF.Abs(drivetrain.velo);
        return v * 3.6f;
    }

    // The factor is degrees per hundred rpm (a 250 degree sweep to 7,000 rpm); per ten it would wrap the dial seven times.
    public float TachoNeedleAngle(float rpm) => tachoBaseAngle + rpm * MathF.Max(0f, RPMFactor) / 100f;

    public float SpeedoNeedleAngle(float kmh) => speedoBaseAngle + kmh * MathF.Max(0.5f, speedoMeterFactor);

    /// <summary>"R" below neutral, "H" at neutral, else the gear counted from neutral.</summary>
    public static string GearText(int gear, int neutral) => gear < neutral ? "R" : gear == neutral ? "H" : (gear - neutral).ToString();

    public string ShownGear => _gearText;
    public string ShownSpeed => _speedText;

    protected override void OnLateFrame()
    {
        if (!showGUIDashboard || drivetrain == null) return;
        var renderer = Engine.Services.TryGet<IRenderBackend>();
        if (renderer == null) return;
        float kmh = SpeedKmh();
        if (drivetrain.gear != _shownGear)
        {
            _shownGear = drivetrain.gear;
            _gearText = GearText(drivetrain.gear, drivetrain.neutral);
        }
        int shown = (int)MathF.Round(kmh * unitFactor, MidpointRounding.ToEven);
        if (shown != _shownSpeed)
        {
            _shownSpeed = shown;
            _speedText = shown.ToString();
        }
        var list = renderer.Overlay;
        float w = renderer.ScreenWidth, h = renderer.ScreenHeight;
        float tacho = DialPixels * tachoMeterDimension, speedo = DialPixels * speedoMeterDimension;
        var tachoCentre = new Vector2(20f + tacho / 2f, h - 20f - tacho / 2f);
        var speedoCentre = speedoMeterDocking == Docking.Right
            ? new Vector2(w - 20f - speedo / 2f, h - 20f - speedo / 2f)
            : new Vector2(40f + tacho + speedo / 2f, h - 20f - speedo / 2f);
        Dial(list, tachoCentre, tacho, TachoNeedleAngle(drivetrain.rpm), "x1000 rpm");
        Dial(list, speedoCentre, speedo, SpeedoNeedleAngle(kmh), unitText);
        var font = Font.Default;
        list.AddText(font, _gearText, tachoCentre + new Vector2(-8f, tacho * 0.18f), 28f * tachoMeterDimension, new Color(1f, 0.8f, 0.2f));
        list.AddText(font, _speedText, speedoCentre + new Vector2(-20f, speedo * 0.18f), 24f * speedoMeterDimension, Color.White);
        if (carController != null) Pedals(list, tachoCentre + new Vector2(tacho / 2f + 12f, -tacho / 2f), tacho);
    }

    private void Pedals(DrawList2D list, Vector2 topLeft, float height)
    {
        var c = carController!;
        Span<float> values = [c.clutchInput, c.brakeInput, c.throttleInput];
        for (int i = 0; i < 3; i++)
        {
            var x = topLeft.X + i * 14f;
            list.AddRect(new Rect(x, topLeft.Y, 10f, height), new Color(0f, 0f, 0f, 0.5f));
            float f = Math.Clamp(values[i], 0f, 1f) * height;
            list.AddRect(new Rect(x, topLeft.Y + height - f, 10f, f), PedalColours[i]);
        }
    }

    private static void Dial(DrawList2D list, Vector2 centre, float size, float needleDegrees, string caption)
    {
        var dial = _dial ??= MakeDial();
        list.AddImage(dial, new Rect(centre.X - size / 2f, centre.Y - size / 2f, size, size), Color.White);
        // Needle: a thin quad from the centre; 0 points straight down and angles turn clockwise.
        float a = needleDegrees * MathF.PI / 180f;
        var dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var side = new Vector2(-dir.Y, dir.X) * 2.5f;
        var tip = centre + dir * size * 0.42f;
        list.AddQuad(null, centre - side, tip - side * 0.3f, tip + side * 0.3f, centre + side, Rect.Unit, new Color(1f, 0.3f, 0.1f));
        list.AddText(Font.Default, caption, centre + new Vector2(-size * 0.22f, size * 0.3f), 12f, new Color(0.8f, 0.8f, 0.8f));
    }

    /// <summary>A dark round face with a light rim and tick marks every 22.5 degrees.</summary>
    private static Texture2D MakeDial()
    {
        const int n = 128;
        var img = new Image(n, n);
        float r = n / 2f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r, d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > r) { img.SetPixel(x, y, Color.Clear); continue; }
            float ang = MathF.Atan2(dy, dx) * 180f / MathF.PI;
            bool tick = d > r * 0.78f && d < r * 0.9f && MathF.Abs(ang % 22.5f) < 1.6f;
            var c = d > r * 0.93f ? new Color(0.75f, 0.75f, 0.78f) : tick ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.08f, 0.09f, 0.11f, 0.92f);
            img.SetPixel(x, y, c);
        }
        return new Texture2D(img, "dashboard-dial");
    }
}
