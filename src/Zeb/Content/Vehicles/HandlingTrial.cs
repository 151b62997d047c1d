using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Content.Vehicles;

/// <summary>
/// The drives a set-up is tuned against: a vehicle on a long asphalt strip of the test pad's
/// material, on its own headless host, driven only through the game's bindings (keys and a gamepad's
/// triggers), measured as a driver would feel it. The handling benchmark prints them; tests hold
/// every vehicle kind inside its ranges.
/// </summary>
public sealed class HandlingTrial : IDisposable
{
    public const float Step = 0.02f;
    public const float StripLength = 3000f, StripWidth = 200f;

    public readonly HeadlessHost Host = new(frameTime: Step);
    public readonly string Kind;
    public readonly GameObject Vehicle;
    public readonly Rigidbody Body;
    public readonly Drivetrain Train;
    public readonly Axles Axles;
    public readonly AxisCarController Driver;
    private readonly HingeJoint? _hinge;

    public HandlingTrial(string kind, float startZ = -StripLength / 2f + 50f)
    {
        Kind = kind;
        Host.Engine.Input.Bindings = Input.GameBindings.Create();
        var go = new GameObject("Strip");
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var col = go.AddComponent<BoxCollider>();
        col.Size = new Vector3(StripWidth, 1f, StripLength);
        col.Material = VehicleParts.Asphalt;
        Vehicle = VehicleTestScene.Spawn(kind, new Vector3(0f, 0f, startZ), Quaternion.Identity);
        Body = Vehicle.GetComponent<Rigidbody>()!;
        Train = Vehicle.GetComponent<Drivetrain>()!;
        Axles = Vehicle.GetComponent<Axles>()!;
        Driver = Vehicle.GetComponent<AxisCarController>()!;
        _hinge = Vehicle.GetComponentInChildren<HingeJoint>();
        // A pad whose triggers rest released: the pedals can be pressed part-way.
        Host.SetGamepad(0, true);
        Pedals(0f, 0f);
    }

    /// <summary>The vehicle kinds the test pad can place: the test car and every fleet model.</summary>
    public static string[] Kinds => ["car", .. Fleet.ModelNames];

    /// <summary>A car rather than a bus or a truck: the test car and the fleet's cars.</summary>
    public static bool IsCar(string kind) => kind == "car" || (Fleet.Design(kind)?.Car ?? false);

    public float Time => (float)Host.Engine.Time.Time;
    public float Speed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);
    public float Kmh => Speed * 3.6f;

    /// <summary>The body's nose-down pitch in degrees (positive when diving); a stop's dive is counted from where it started.</summary>
    public float Pitch => MathF.Asin(Math.Clamp(-Body.Transform.Forward.Y, -1f, 1f)) / Mathx.Deg2Rad;

    /// <summary>The hinge's bend in degrees (0 without one).</summary>
    public float HingeAngle
    {
        get
        {
            if (_hinge == null) return 0f;
            var f = _hinge.Transform.Forward;
            var g = Body.Transform.Forward;
            return MathF.Atan2(Vector3.Dot(Vector3.Cross(g, f), Body.Transform.Up), Vector3.Dot(f, g)) / Mathx.Deg2Rad;
        }
    }

    /// <summary>Throttle and brake pedals through the gamepad's triggers (0 released .. 1 full).</summary>
    public void Pedals(float throttle, float brake)
    {
        Host.SetGamepadAxis(0, GamepadAxis.RightTrigger, throttle * 2f - 1f);
        Host.SetGamepadAxis(0, GamepadAxis.LeftTrigger, brake * 2f - 1f);
    }

    /// <summary>Steering through the pad's stick, -1 full left .. 1 full right.</summary>
    public void Steer(float value) => Host.SetGamepadAxis(0, GamepadAxis.LeftX, value);

    /// <summary>Settles on the springs and, for an engine that starts switched off, holds the starter key until it runs.</summary>
    public void StartEngine() => StartEngine(Host, Train);

    /// <summary>Starts a vehicle's engine as a player does: the starter key held until it runs.</summary>
    public static void StartEngine(HeadlessHost host, Drivetrain train)
    {
        host.RunSeconds(0.5f);
        if (train.rpm >= train.minRPM) return;
        host.PressKey(Key.E);
        host.RunUntil(() => train.rpm >= train.minRPM, 200, "engine running");
        host.ReleaseKey(Key.E);
        host.RunSeconds(0.5f);
    }

    /// <summary>Full throttle until the true speed is reached; returns the seconds it took.</summary>
    public float AccelerateTo(float kmh, float limitSeconds = 60f)
    {
        float t0 = Time;
        Pedals(1f, 0f);
        Host.RunUntil(() => Kmh >= kmh, (int)(limitSeconds / Step), Kind + " reaches " + kmh + " km/h");
        Pedals(0f, 0f);
        return Time - t0;
    }

    /// <summary>Full throttle for a while; the highest true speed meanwhile, in km/h.</summary>
    public float TopSpeed(float seconds)
    {
        Pedals(1f, 0f);
        float top = 0f;
        for (int i = 0; i < (int)(seconds / Step); i++)
        {
            Host.RunFrame();
            top = MathF.Max(top, Kmh);
        }
        Pedals(0f, 0f);
        return top;
    }

    /// <summary>What a stop felt like.</summary>
    public sealed record StopResult(float Distance, float MeanDecel, float PeakDecel, float WindowLow, float WindowHigh, float WindowMean,
        float MaxHinge, float MaxPitch, float SettleSeconds, int Rocks, float RestRpm);

    /// <summary>
    /// Brakes with the pedal at <paramref name="pedal"/> from the present speed to a standstill and
    /// holds it 3 s. Deceleration windows are 0.1 s long; the low and high window are taken after the
    /// first 0.3 s (the brakes building up) until the last 1 m/s (the final creep). Settling counts from the
    /// standstill until the body's pitch stays within 0.05 degrees of where it comes to rest.
    /// </summary>
    public StopResult Stop(float pedal, float holdSeconds = 3f)
    {
        var start = Body.Position;
        float v0 = Speed;
        // A brake held at a standstill stays a brake (it would otherwise select reverse and drive off).
        bool autoReverse = Train.autoReverse;
        Train.autoReverse = false;
        Pedals(0f, pedal);
        const int window = 5; // steps of 0.02 s
        var speeds = new List<float> { v0 };
        // The dive is counted from the pose the body had before the stop (a car may sit nose-up).
        float pitch0 = Pitch, maxHinge = 0f, maxPitch = 0f;
        int limit = (int)(60f / Step);
        while (Speed > 0.05f && limit-- > 0)
        {
            Host.RunFrame();
            speeds.Add(Speed);
            maxHinge = MathF.Max(maxHinge, MathF.Abs(HingeAngle));
            maxPitch = MathF.Max(maxPitch, Pitch - pitch0);
        }
        float distance = Vector3.Distance(start, Body.Position);
        float low = float.MaxValue, high = 0f, peak = 0f, sum = 0f;
        int windows = 0;
        for (int i = 0; i + window < speeds.Count; i++)
        {
            float d = (speeds[i] - speeds[i + window]) / (window * Step);
            peak = MathF.Max(peak, d);
            if (i * Step < 0.3f || speeds[i + window] < 1f) continue;
            low = MathF.Min(low, d);
            high = MathF.Max(high, d);
            sum += d;
            windows++;
        }
        if (low == float.MaxValue) low = high = peak;
        float windowMean = windows > 0 ? sum / windows : peak;

        // Held at rest: the pitch of each step, then when it last left its final band.
        var pitches = new List<float>();
        for (int i = 0; i < (int)(holdSeconds / Step); i++)
        {
            Host.RunFrame();
            pitches.Add(Pitch);
            maxHinge = MathF.Max(maxHinge, MathF.Abs(HingeAngle));
            maxPitch = MathF.Max(maxPitch, Pitch - pitch0);
        }
        float rest = pitches[^1];
        int settled = 0;
        for (int i = pitches.Count - 1; i >= 0; i--)
            if (MathF.Abs(pitches[i] - rest) > 0.05f) { settled = i + 1; break; }
        int rocks = 0;
        for (int i = 1; i + 1 < pitches.Count; i++)
        {
            bool turn = (pitches[i] - pitches[i - 1]) * (pitches[i + 1] - pitches[i]) < 0f;
            if (turn && MathF.Abs(pitches[i] - rest) > 0.05f) rocks++;
        }
        float restRpm = Train.rpm;
        Pedals(0f, 0f);
        Train.autoReverse = autoReverse;
        return new StopResult(distance, distance > 0f ? v0 * v0 / (2f * distance) : 0f, peak, low, high, windowMean, maxHinge, maxPitch, settled * Step, (rocks + 1) / 2, restRpm);
    }

    /// <summary>
    /// A full-lock circle at walking pace (about 5 km/h, right lock): the diameters swept by the
    /// outer front wheel's contact and by the body's outer front corner, and the hinge's largest bend.
    /// </summary>
    public (float Wheel, float Corner, float MaxHinge) TurningCircle()
    {
        Steer(1f);
        var outer = Axles.frontAxle.leftWheel!;
        var shape = Vehicle.GetComponentsInChildren<BoxCollider>()[0];
        var (cornerLocal, _) = OuterFrontCorner(shape);
        float maxHinge = 0f;
        var wheel = new Extents();
        var corner = new Extents();
        float heading = 0f;
        var lastForward = Body.Transform.Forward;
        int limit = (int)(240f / Step);
        // Creep up to walking pace on a light throttle, then go round once more than a full turn.
        while (limit-- > 0)
        {
            float throttle = Kmh < 5f ? 0.35f : 0f;
            float brake = Kmh > 6f ? 0.3f : 0f;
            Pedals(throttle, brake);
            Host.RunFrame();
            var f = Body.Transform.Forward;
            heading += MathF.Abs(MathF.Atan2(Vector3.Cross(lastForward, f).Y, Vector3.Dot(lastForward, f)));
            lastForward = f;
            maxHinge = MathF.Max(maxHinge, MathF.Abs(HingeAngle));
            if (heading < MathF.PI / 2f) continue; // wheels at lock and the path steady
            wheel.Add(outer.Transform.Position);
            corner.Add(shape.Transform.TransformPoint(cornerLocal));
            if (heading > MathF.PI * 2.5f) break;
        }
        Steer(0f);
        Pedals(0f, 1f);
        Host.RunSeconds(2f);
        Pedals(0f, 0f);
        return (wheel.Diameter, corner.Diameter, maxHinge);
    }

    private static (Vector3, float) OuterFrontCorner(BoxCollider shape)
    {
        // Turning right, the outer front corner is the front left one.
        var h = shape.Size * 0.5f;
        return (shape.Center + new Vector3(-h.X, 0f, h.Z), h.X);
    }

    private sealed class Extents
    {
        private float _minX = float.MaxValue, _maxX = float.MinValue, _minZ = float.MaxValue, _maxZ = float.MinValue;

        public void Add(Vector3 p)
        {
            _minX = MathF.Min(_minX, p.X);
            _maxX = MathF.Max(_maxX, p.X);
            _minZ = MathF.Min(_minZ, p.Z);
            _maxZ = MathF.Max(_maxZ, p.Z);
        }

        public float Diameter => (_maxX - _minX + _maxZ - _minZ) / 2f;
    }

    /// <summary>What the handling benchmark prints for a vehicle kind, and what the tests hold in range.</summary>
    public sealed record Sheet(StopResult Full, StopResult Partial, (float Wheel, float Corner, float MaxHinge) Circle, float ZeroTo50, float Top);

    /// <summary>
    /// Every drive of the sheet: from rest to a true 50 km/h, a full stop, 50 again, a 60% stop, a
    /// minute at full throttle (when <paramref name="topSpeed"/>), and a full-lock circle near the origin.
    /// </summary>
    public static Sheet Measure(string kind, bool topSpeed = true)
    {
        StopResult full, partial;
        float zeroTo50, top = 0f;
        using (var t = new HandlingTrial(kind))
        {
            t.StartEngine();
            zeroTo50 = t.AccelerateTo(50f, 90f);
            full = t.Stop(1f);
            t.AccelerateTo(50f, 90f);
            partial = t.Stop(0.6f, holdSeconds: 0.5f);
            if (topSpeed) top = t.TopSpeed(50f);
        }
        (float, float, float) circle;
        using (var t = new HandlingTrial(kind, startZ: 0f))
        {
            t.StartEngine();
            circle = t.TurningCircle();
        }
        return new Sheet(full, partial, circle, zeroTo50, top);
    }

    public void Dispose() => Host.Dispose();
}
