/*
 * Runs vehicle add-ons in a headless world of 0.02 s frames and compares them with figures worked
 * by hand. xUnit makes a new instance of the class for each test and disposes of it afterwards, so
 * the host in _host, and the objects made under it, are not shared between tests. The usual path
 * is to build the object, run frames so that its components start, plant a speed or field, run
 * again and read the effect. Where a running frame would overwrite the planted values, the test
 * disables a component or calls the helper directly.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics.Extras;

/// <summary>Drag, wings, fuel tanks, the arcade helper, the steering-wheel model and the brake lamps.</summary>
public class BodyExtrasTests : IDisposable
{
    /// <summary>
    /// The frame length enters the expected numbers, such as the fuel drawn in one frame and the
    /// five lamp steps that make a tenth of a second.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Drag_at_30_m_s_with_the_defaults_is_302_N_against_the_motion()
    {
        var go = new GameObject("box");
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 1000f;
        var aero = go.AddComponent<AerodynamicResistance>();
        // Lets the components start while the body is at rest, before it is given a speed.
        _host.RunFrame();
        rb.Velocity = new Vector3(0f, 0f, -30f);
        _host.RunFrame();
        // DragAt takes the square of the speed: 30 x 30 = 900. The force measured in the frame may
        // come out slightly lower, as drag has begun to slow the body, but not higher.
        Assert.Equal(302.02f, aero.DragAt(900f), 0.01f);
        Assert.InRange(aero.dragForce, 290f, 302.1f);
        Assert.True(rb.Velocity.Z > -30f, "drag slows the body");
    }

    [Fact]
    public void A_reversing_wing_is_pushed_forwards_by_its_drag()
    {
        var go = new GameObject("car");
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity, any downward speed at the end can come only from the wing.
        rb.UseGravity = false;
        rb.Mass = 100f;
        var wingGo = new GameObject("wing");
        wingGo.Transform.SetParent(go.Transform, false);
        // The wing sits on a child without a body of its own, so its forces have to reach the
        // parent's rigidbody.
        var wing = wingGo.AddComponent<Wing>();
        _host.RunFrame();
        rb.Velocity = new Vector3(0f, 0f, -20f); // backwards
        _host.RunFrame();
        Assert.True(wing.dragForce > 0f);
        Assert.True(rb.Velocity.Z > -20f, "drag slows a reversing car instead of speeding it up");
        // Replaces the whole velocity, the vertical part included, so the last checks see one
        // frame of forward travel alone.
        rb.Velocity = new Vector3(0f, 0f, 20f);
        _host.RunFrame();
        Assert.True(rb.Velocity.Z < 20f);
        Assert.True(rb.Velocity.Y < 0f, "the wing presses down");
    }

    [Fact]
    public void Tank_setters_hold_their_values_in_range()
    {
        var t = new GameObject("tank").AddComponent<FuelTank>();
        // The setters clamp at once, with no frame run. Fuel stays between 0 and the capacity, 50
        // by default, and lowering the capacity to 30 takes the surplus fuel with it. Weight stops
        // at 0.001, which keeps the mass above zero.
        t.currentFuel = -5f;
        Assert.Equal(0f, t.currentFuel);
        t.currentFuel = 80f;
        Assert.Equal(50f, t.currentFuel);
        t.tankCapacity = 30f;
        Assert.Equal(30f, t.currentFuel);
        t.tankCapacity = -1f;
        Assert.Equal(0f, t.tankCapacity);
        t.tankWeight = 0f;
        Assert.Equal(0.001f, t.tankWeight);
        t.fuelDensity = -2f;
        Assert.Equal(0f, t.fuelDensity);
    }

    /// <summary>The taxi (one tank) with a second tank made beside the first.</summary>
    private (GameObject taxi, Drivetrain train, FuelTank a, FuelTank b) TwoTanks()
    {
        VehicleTestScene.BuildGround();
        var taxi = VehicleTestScene.Spawn("taxi", Vector3.Zero, 0f);
        var train = taxi.GetComponent<Drivetrain>()!;
        var a = taxi.GetComponentInChildren<FuelTank>()!;
        var second = new GameObject("FuelTank2");
        second.Transform.SetParent(taxi.Transform, false);
        second.Transform.LocalPosition = a.Transform.LocalPosition + new Vector3(0.8f, 0f, 0f);
        var b = second.AddComponent<FuelTank>();
        // Listed by hand so that the second tank counts when the consumption is divided.
        train.fuelTanks.Add(b);
        return (taxi, train, a, b);
    }

    [Fact]
    public void Two_tanks_share_the_consumption_and_one_runs_on_when_the_other_is_dry()
    {
        var (_, train, a, b) = TwoTanks();
        _host.RunSeconds(0.5f);
        Assert.True(train.rpm > 20f);
        // Both start level, so an equal share must leave them equal; each loses 0.02 l in a frame.
        a.currentFuel = b.currentFuel = 40f;
        train.Enabled = false; // hold the engine's speed and a consumption of 2 l/s for the test
        train.istantConsumption = 2f;
        float before = a.currentFuel;
        _host.RunFrame();
        Assert.Equal(a.currentFuel, b.currentFuel, 4);
        Assert.InRange(before - a.currentFuel, 0.019f, 0.021f); // 2 l/s x 0.02 s / 2 tanks

        a.currentFuel = 0f;
        before = b.currentFuel;
        _host.RunFrame();
        Assert.Equal(0f, a.currentFuel);
        Assert.InRange(before - b.currentFuel, 0.019f, 0.021f); // still half the draw: the count of tanks, not of full ones
        // The drivetrain runs for one more frame, so its fuel flag is read with one tank dry and
        // the other still part full.
        train.Enabled = true;
        _host.RunFrame();
        Assert.True(train.fuel);
        // Each tank has its own body, whose mass follows the fuel left; the dry one weighs its
        // tankWeight alone.
        Assert.Equal(a.tankWeight + a.fuelDensity * a.currentFuel, a.body!.Mass, 3);
        Assert.Equal(b.tankWeight + b.fuelDensity * b.currentFuel, b.body!.Mass, 3);
    }

    [Fact]
    public void A_tank_of_capacity_0_never_drains_and_empty_tanks_cut_the_engine()
    {
        var (_, train, a, b) = TwoTanks();
        // Capacity 0 also forces the fuel to 0, so with the other tank emptied there is none left
        // and the engine gives no torque.
        a.tankCapacity = 0f;
        b.currentFuel = 0f;
        _host.RunSeconds(0.2f);
        Assert.Equal(0f, a.currentFuel);
        Assert.False(train.fuel);
        Assert.Equal(0f, train.torque);
    }

    [Fact]
    public void The_steering_wheel_shows_half_its_lock_after_five_frames_at_full_lock()
    {
        var car = TestCar.CreateNewCar();
        var go = new GameObject("wheel");
        var sw = go.AddComponent<SteeringWheel>();
        // Linked by hand, because the wheel model sits on an object of its own, outside the car.
        sw.carController = car.GetComponent<CarController>();
        _host.RunFrame();
        for (int i = 0; i < 5; i++)
        {
            // Written before each frame so that the wheel sees full lock in all five.
            sw.carController!.steering = 1f;
            _host.RunFrame(0f); // frame steps only; the controller does not move its steering back
        }
        Assert.Equal(135f, sw.ShownAngle, 2);
    }

    [Fact]
    public void The_arcade_helper_rests_below_its_speed_and_helps_above_it()
    {
        VehicleTestScene.BuildGround();
        var race = VehicleTestScene.Spawn("race", Vector3.Zero, 0f);
        var arcader = race.GetComponent<Arcader>()!;
        var dyn = race.GetComponent<CarDynamics>()!;
        var axles = race.GetComponent<Axles>()!;
        _host.RunSeconds(0.5f);
        // The resting centre of mass is kept as the base from which the later shift is measured.
        var basePos = new Vector3(dyn.xlocalPosition, dyn.ylocalPosition, dyn.zlocalPosition);
        Assert.Equal(basePos, dyn.centerOfMass!.LocalPosition);
        Assert.All(axles.allWheels, w => Assert.Equal(0f, w.gripSlip + w.gripVelo));
        Assert.Equal(35f, arcader.minVelocity);

        // above 35 km/h, sliding: the car sits lower and grips harder
        race.GetComponent<Rigidbody>()!.Velocity = race.Transform.Forward * 20f;
        foreach (var w in axles.allWheels) w.lateralSlip = 0.6f;
        arcader.overallStrength = 0.5f;
        // 20 m/s is 72 km/h, above the helper's 35 km/h threshold.
        dyn.velo = 20f;
        // Both helpers are called directly and no frame follows, so the simulation cannot change
        // the planted slip. The shift is 0.6 x 0.35 x 0.5 = 0.105 m downwards, and the extra grip
        // on each wheel is 0.6 x 0.5 = 0.3.
        arcader.COGHelper(ref arcader.COGYShift, 0.6f, 0.5f);
        arcader.GripHelper(ref arcader.gripSlip, ref arcader.gripVelo, 0.6f, 0.5f);
        arcader.veloKmh = 72f;
        Assert.Equal(0.6f * 0.35f * 0.5f, arcader.COGYShift, 5);
        Assert.Equal(basePos.Y - arcader.COGYShift, dyn.centerOfMass.LocalPosition.Y, 5);
        Assert.All(axles.allWheels, w => Assert.Equal(0.3f, w.gripSlip, 5));
    }

    [Fact]
    public void Brake_lamps_ramp_up_one_step_in_a_tenth_of_a_second()
    {
        var car = TestCar.CreateNewCar();
        var mat = new Zeb.Engine.Rendering.Material(Zeb.Engine.Rendering.Shader.Lit);
        // The value the material holds when Initialize runs becomes the lamps' start value, so it
        // has to be set first.
        mat.SetFloat("_Intensity", 0.2f);
        var lamps = car.AddComponent<BrakeLights>();
        lamps.Initialize(mat);
        Assert.Equal(0.2f, lamps.startValue);
        var ctl = car.GetComponent<CarController>()!;
        _host.RunFrame();
        for (int i = 0; i < 5; i++)
        {
            // Pressed again before each frame. Five frames of 0.02 s are a tenth of a second,
            // which takes the glow from 0.2 to about 1.2.
            ctl.brakeKey = true;
            _host.Engine.Frame(0.02f);
        }
        Assert.InRange(mat.GetFloat("_Intensity"), 1.15f, 1.21f);
        // Destroying the component leaves the lamps dark at 0, not at their start value of 0.2.
        // The frame after it lets the removal take effect.
        GameObject.Destroy(lamps);
        _host.RunFrame();
        Assert.Equal(0f, mat.GetFloat("_Intensity"));
    }
}
