/*
 * Runs whole vehicles in a headless host and checks how they stand, hold on a slope, accelerate,
 * brake, turn, jump and read the ground. Each driving test creates a Drive, which owns the host,
 * builds the ground and spawns one vehicle; the test then holds keys, advances frames and reads
 * the body, drivetrain and wheels. Frames last 0.02 s, so 50 of them make a second wherever
 * seconds are turned into frame counts. Keys stay down until released, and disposing the Drive
 * disposes the host. VehicleTestSceneTests instead loads the scene as the game composes it.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics;

/// <summary>The test vehicles on the development ground, driven through the keyboard bindings.</summary>
public class VehicleDrivingTests
{
    private sealed class Drive : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// ground and the vehicle are made.
        /// </summary>
        public readonly HeadlessHost Host = new HeadlessHost(frameTime: 0.02f).WithGameBindings();
        public GameObject Vehicle = null!;
        public Rigidbody Body = null!;
        public Drivetrain Train = null!;
        public Axles Axles = null!;

        public Drive(string which, Vector3? at = null, Quaternion? rotation = null)
        {
            VehicleTestScene.BuildGround();
            Vehicle = VehicleTestScene.Spawn(which, at ?? Vector3.Zero, rotation ?? Quaternion.Identity);
            Body = Vehicle.GetComponent<Rigidbody>()!;
            Train = Vehicle.GetComponent<Drivetrain>()!;
            Axles = Vehicle.GetComponent<Axles>()!;
        }

        public float Time => (float)Host.Engine.Time.Time;

        /// <summary>Holds the starter until the engine runs (the buses' engines start switched off).</summary>
        public void StartEngine() => HandlingTrial.StartEngine(Host, Train);

        /// <summary>
        /// Times the run up to a speed on FakeVeloKmh, the shown speed, which is not read from the
        /// body. W is still held on return, so the caller has to release it before braking.
        /// </summary>
        public float SecondsToShown(float kmh, float limit)
        {
            Host.PressKey(Key.W);
            float t0 = Time;
            Host.RunUntil(() => Train.FakeVeloKmh >= kmh, (int)(limit * 50), "reach " + kmh + " km/h shown");
            return Time - t0;
        }

        /// <summary>Runs for a while and returns the body's highest speed meanwhile.</summary>
        public float FastestOver(float seconds)
        {
            // Keeps the peak over all frames, because a vehicle that rocks to and fro could end up
            // where it began and look still.
            float fastest = 0f;
            for (int i = 0; i < (int)(seconds * 50); i++)
            {
                Host.RunFrame();
                fastest = MathF.Max(fastest, Body.Velocity.Length());
            }
            return fastest;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Force_lines_show_each_wheels_suspension_force_when_asked()
    {
        using var d = new Drive("car");
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 3f, -10f);
        d.Host.RunSeconds(1f);
        // Baseline with the aid off; the later counts are compared with it, so nothing else may
        // enter or leave the picture in between.
        int items = d.Host.Renderer.DrawnItems;
        Assert.Null(GameObject.Find("Force Line")); // nothing is made while the aid is off
        foreach (var w in d.Axles.allWheels) w.showForces = true;
        d.Host.RunSeconds(0.2f);
        Assert.Equal(items + 4, d.Host.Renderer.DrawnItems);
        foreach (var w in d.Axles.allWheels)
        {
            var line = w.Transform.Find("Force Line")!;
            // The line's length is read relative to its thickness: 2500 N gives a ratio of 1.25.
            // The range below therefore accepts 1000 to 4000 N per wheel.
            Assert.Equal(w.suspensionForce * 0.0005f, line.LocalScale.Y / line.LocalScale.X, 3);
            Assert.InRange(line.LocalScale.Y / line.LocalScale.X, 0.5f, 2f); // a quarter of a tonne's weight, about 1.2 m
        }
        foreach (var w in d.Axles.allWheels) w.showForces = false;
        d.Host.RunSeconds(0.1f);
        Assert.Equal(items, d.Host.Renderer.DrawnItems);
    }

    [Theory]
    [InlineData("car")]
    [InlineData("bus")]
    [InlineData("articulated")]
    [InlineData("biarticulated")]
    [InlineData("taxi")]
    [InlineData("truck")]
    public void At_rest_on_the_pad_it_stays_put_and_its_wheels_carry_its_weight(string which)
    {
        using var d = new Drive(which);
        d.Host.RunSeconds(3f); // settle on the springs
        var start = d.Body.Position;
        float fastest = d.FastestOver(60f);
        Assert.True(fastest < 0.01f, $"fastest drift {fastest} m/s");
        Assert.True((d.Body.Position - start).Length() < 0.02f);

        // Jointed buses consist of several bodies, so the masses of the children are summed too;
        // the front body alone would fall short of what the wheels carry.
        float mass = d.Vehicle.GetComponentsInChildren<Rigidbody>().Sum(b => b.Mass);
        float weight = mass * -Physics.Gravity.Y;
        float loads = d.Axles.allWheels.Sum(w => w.normalForce);
        Assert.InRange(loads, weight * 0.99f, weight * 1.01f);
    }

    [Theory]
    [InlineData("car", false)]
    [InlineData("car", true)]
    [InlineData("bus", false)]
    [InlineData("bus", true)]
    [InlineData("articulated", true)]
    public void On_the_10_percent_slope_the_brake_holds_it(string which, bool footBrake)
    {
        var (at, rot) = VehicleTestScene.OnSlope(20f);
        using var d = new Drive(which, at, rot);
        d.StartEngine();
        if (footBrake)
        {
            d.Train.autoReverse = false; // a held pedal stays a brake
            d.Host.PressKey(Key.S);
        }
        else d.Host.PressKey(Key.Space);
        // Lets the vehicle settle into the brake and its springs first; the movement during these
        // seconds is not counted.
        d.Host.RunSeconds(3f);
        var start = d.Body.Position;
        float fastest = d.FastestOver(10f);
        Assert.True(fastest < 0.02f, $"fastest creep {fastest} m/s");
        // Catches slow, steady creep that the speed limit lets through: 0.01 m/s passes above but
        // covers 0.1 m in ten seconds.
        Assert.True((d.Body.Position - start).Length() < 0.05f, $"moved {(d.Body.Position - start).Length()} m");
    }

    [Theory]
    [InlineData("car", 1.5f, 4f)]
    [InlineData("bus", 8f, 15f)]
    [InlineData("articulated", 8f, 16f)]
    public void Reaches_50_shown_in_a_fitting_time_and_stops_as_its_brakes_allow(string which, float fastest, float slowest)
    {
        using var d = new Drive(which, new Vector3(0f, 0f, -90f));
        d.StartEngine();
        // The 5 s beyond the slowest accepted time let a slightly sluggish vehicle finish, so the
        // range check can report its actual time.
        float t = d.SecondsToShown(50f, slowest + 5f);
        Assert.InRange(t, fastest, slowest);

        d.Host.ReleaseKey(Key.W);
        d.Host.PressKey(Key.S);
        var controller = d.Vehicle.GetComponent<CarController>()!;
        // Taken from the body, not the shown speed, since the stopping distance depends on the
        // real motion.
        float v = d.Body.Velocity.Length();
        var from = d.Body.Position;
        d.Host.RunUntil(() => d.Body.Velocity.Length() < 0.1f, 1000, "stopped");
        float distance = (d.Body.Position - from).Length();

        // what the set-up promises: the brake torque over the wheel radius, no more than the tyres grip
        float mass = d.Vehicle.GetComponentsInChildren<Rigidbody>().Sum(b => b.Mass);
        float torque = d.Axles.allWheels.Sum(w => 2f * w.brakeFrictionTorque);
        // Torque over radius is force, and force over mass is deceleration: 40,000 Nm on 0.5 m
        // wheels stops 10,000 kg at 8 m/s². The first wheel's radius stands for all of them.
        float byBrakes = torque / d.Axles.allWheels[0].radius / mass;
        float byGrip = d.Axles.allWheels.Average(w => w.forwardGripFactor) * GripOf(d.Axles.allWheels[0]) * 9.81f;
        // Allows for the brakes building up over brakesTime, during which about half the effect is
        // lost: at 14 m/s and 0.5 s that adds 3.5 m.
        float ramp = v * controller.brakesTime / 2f;
        if (byBrakes < byGrip)
        {
            // brake-limited: close to what the torques give
            float expected = v * v / (2f * byBrakes) + ramp;
            // For 14 m/s and 7 m/s² the formula gives 14 m plus the ramp. The band is narrow
            // because the torques are known.
            Assert.InRange(distance, expected * 0.8f, expected * 1.3f);
        }
        else
        {
            // grip-limited: the anti-lock works between the grip limit and well short of it
            float best = v * v / (2f * byGrip) + ramp;
            Assert.InRange(distance, best, best * 2.5f);
        }
    }

    /// <summary>Peak friction coefficient of a wheel's tyre at its static load.</summary>
    private static float GripOf(Wheel w)
    {
        // Newtons become kN, held to the 20 kN at which the tyre curve ends. The wheel must be
        // carrying load, since the result is divided by it. The wheel's own grip factor is divided
        // out because the caller multiplies by the average over all wheels.
        float fz = MathF.Min(w.normalForce / 1000f, 20f);
        return w.CalcLongitudinalForce(fz, w.idealSlipRatio) / w.forwardGripFactor / (fz * 1000f);
    }

    [Fact]
    public void Articulated_bus_turns_a_full_circle_at_walking_pace_without_jack_knifing()
    {
        using var d = new Drive("articulated", new Vector3(30f, 0f, -40f));
        d.StartEngine();
        var hinge = d.Vehicle.GetComponentInChildren<HingeJoint>()!;
        var rear = hinge.GetComponent<Rigidbody>()!;
        d.Host.PressKey(Key.A);
        float turned = 0f, lastYaw = Yaw(d.Vehicle.Transform.Forward);
        float widest = 0f;
        // Stops after a full turn or after 120 s of simulated time, so a bus that gets stuck ends
        // the loop and fails the check on the angle turned.
        for (int i = 0; i < 120 * 50 && turned < 360f; i++)
        {
            // walking pace: about 5 km/h
            if (d.Body.Velocity.Length() < 1.2f) d.Host.PressKey(Key.W);
            else d.Host.ReleaseKey(Key.W);
            d.Host.RunFrame();
            float yaw = Yaw(d.Vehicle.Transform.Forward);
            // DeltaAngle takes the short way round, so passing from 179 to -179 degrees adds 2 and
            // not 358.
            turned += MathF.Abs(Mathx.DeltaAngle(lastYaw, yaw));
            lastYaw = yaw;
            // The first five seconds are left out, so only the hinge angle after the pull-away
            // counts.
            if (i > 250) widest = MathF.Max(widest, MathF.Abs(hinge.Angle));
        }
        Assert.True(turned >= 360f, $"turned only {turned} degrees");
        Assert.True(widest < Fleet.HingeLimit - 5f, $"hinge opened to {widest} degrees");
        // the rear section trails the front: it moves the way it points
        Assert.True(Vector3.Dot(rear.Velocity, rear.Transform.Forward) > 0f);
        Assert.False(hinge.IsBroken);
    }

    [Fact]
    public void The_test_car_jumps_the_ramp_and_lands_on_its_wheels()
    {
        using var d = new Drive("car", VehicleTestScene.RampFoot + new Vector3(0f, 0f, -40f));
        d.StartEngine();
        d.Host.PressKey(Key.W);
        bool flew = false;
        float lowestUp = 1f;
        for (int i = 0; i < 7 * 50; i++)
        {
            d.Host.RunFrame();
            // All wheels must be off the ground in the same frame; one axle lifting after the
            // other is not a jump.
            flew |= d.Axles.allWheels.All(w => !w.onGroundDown);
            // The Y part of the up vector is the cosine of the tilt: 1 is level, and the 0.7
            // required below is about 45 degrees.
            lowestUp = MathF.Min(lowestUp, d.Vehicle.Transform.Up.Y);
        }
        Assert.True(flew);
        Assert.True(lowestUp > 0.7f, $"tipped to {lowestUp}"); // pitches in the air, never over
        // Looks at the last frame only, so the landing has to be over within the seven seconds.
        Assert.All(d.Axles.allWheels, w => Assert.True(w.onGroundDown));
        Assert.True(float.IsFinite(d.Body.Position.Y) && d.Body.Position.Y < 1f);
    }

    [Fact]
    public void On_the_grass_patch_the_wheels_take_the_grass_values()
    {
        using var d = new Drive("car", VehicleTestScene.GrassCentre);
        d.Host.RunSeconds(1f);
        var grass = VehicleParts.Surfaces()[1]!;
        // The values are checked as well as the type, since a wheel could report grass and still
        // roll with the grip of the road.
        Assert.All(d.Axles.allWheels, w =>
        {
            Assert.Equal(SurfaceType.grass, w.surfaceType);
            Assert.Equal(grass.grip, w.gripMaterial);
            Assert.Equal(grass.rollingFriction, w.rollingFrictionCoefficient);
        });
    }

    /// <summary>
    /// Heading in degrees from -180 to 180: 0 along +Z, 90 along +X. It jumps at the ends of that
    /// range, so differences need DeltaAngle.
    /// </summary>
    private static float Yaw(Vector3 f) => MathF.Atan2(f.X, f.Z) / Mathx.Deg2Rad;
}

public class VehicleTestSceneTests
{
    [Theory]
    [InlineData("bus", "Fleet standard")]
    [InlineData("articulated", "Fleet articulated")]
    [InlineData("car", "Motorig")]
    [InlineData("tractor", "Motorig")] // unknown: logged, the test car instead
    public void The_scene_opens_with_the_chosen_vehicle_a_chase_camera_and_a_readout(string option, string expected)
    {
        var options = LaunchOptions.Parse(["--vehicle", option], out _);
        using var host = new HeadlessHost(frameTime: 0.02f, options: options, compose: Zeb.ZebGame.Compose);
        host.LoadScene(VehicleTestScene.SceneName);
        host.RunSeconds(1f);
        var vehicle = GameObject.Find(expected);
        Assert.NotNull(vehicle);
        Assert.NotNull(vehicle!.GetComponent<AxisCarController>());
        // Single throws unless there is exactly one chase camera, so a second one fails the test
        // too.
        var chase = host.Engine.Scenes.FindObjectsOfType<ChaseCamera>().Single();
        Assert.Same(vehicle.Transform, chase.target);
        var text = host.Engine.Scenes.FindObjectsOfType<Zeb.Engine.Rendering.ScreenText>().Select(t => t.Text).ToList();
        // All four words must occur in the same text, not spread over several.
        Assert.Contains(text, t => t.Contains("km/h") && t.Contains("rpm") && t.Contains("gear") && t.Contains("clutch"));
    }
}
