/*
 * Checks how vehicle settings travel from CarDynamics and Axles to the wheels, and how wheels
 * behave on a body. The first class builds a bare hub of objects and calls the set-up methods
 * directly; settings made on an axle reach its wheels when SetWheelsParams, SetBrakes or
 * SetTiresType is called, so tests set first and call after. The second class uses a complete car
 * and lets frames pass, for spin in the air and for ride height on punctured tyres.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics;

public class CarDynamicsTests
{
    /// <summary>A vehicle hub with wheels but no body: enough for the set-up operations.</summary>
    private static (CarDynamics, Axles) Hub(HeadlessHost host, bool rearRight = true)
    {
        var root = new GameObject("Rig");
        var axles = root.AddComponent<Axles>();
        var dyn = root.AddComponent<CarDynamics>();
        // Linked by hand, because tests call set-up methods before any frame has run.
        dyn.axles = axles;
        Wheel W(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            return go.AddComponent<Wheel>();
        }
        axles.frontAxle.leftWheel = W("FL");
        axles.frontAxle.rightWheel = W("FR");
        axles.rearAxle.leftWheel = W("RL");
        if (rearRight) axles.rearAxle.rightWheel = W("RR");
        // Must follow the assignments: it fills the wheels and allWheels arrays from them, and
        // leaves out a wheel that is not assigned.
        axles.SetWheels();
        return (dyn, axles);
    }

    [Theory]
    [InlineData(0.65f, 1500f, 1050f)]
    [InlineData(1.3f, 1500f, 0f)] // stored as 1
    [InlineData(0.2f, 600f, 1500f)]
    public void Brake_balance_splits_the_axle_torques(float balance, float front, float rear)
    {
        using var host = new HeadlessHost();
        var (dyn, axles) = Hub(host);
        dyn.frontRearBrakeBalance = balance;
        dyn.SetBrakes();
        Assert.All(axles.frontAxle.wheels, w => Assert.Equal(front, w.brakeFrictionTorque, 2));
        Assert.All(axles.rearAxle.wheels, w => Assert.Equal(rear, w.brakeFrictionTorque, 2));
        // The field itself is clamped, not just the value used in the sum.
        Assert.InRange(dyn.frontRearBrakeBalance, 0f, 1f);
    }

    [Fact]
    public void A_missing_rear_wheel_is_reported_and_the_axle_keeps_the_other()
    {
        using var host = new HeadlessHost();
        // Opened before the hub is built, so that a warning given during SetWheels is caught as
        // well.
        using var log = new LogCapture();
        var (_, axles) = Hub(host, rearRight: false);
        host.RunFrame();
        Assert.Single(axles.rearAxle.wheels);
        // The arrays hold no null slot for the missing wheel, so loops over them need no check.
        Assert.Equal(3, axles.allWheels.Length);
        Assert.Contains("Motorig: rear right wheel not assigned  (Rig)", log.Warnings);
    }

    [Fact]
    public void Axle_settings_reach_the_wheels_with_rear_steering_and_right_camber_mirrored()
    {
        using var host = new HeadlessHost();
        var (dyn, axles) = Hub(host);
        axles.rearAxle.maxSteeringAngle = 5f;
        axles.frontAxle.camber = -2f;
        axles.frontAxle.suspensionRate = 31000f;
        dyn.SetWheelsParams();
        // The sign is turned on the rear axle, so that its wheels steer against the front ones.
        Assert.Equal(-5f, axles.rearAxle.leftWheel!.maxSteeringAngle);
        Assert.Equal(-2f, axles.frontAxle.leftWheel!.camber);
        Assert.Equal(2f, axles.frontAxle.rightWheel!.camber);
        Assert.Equal(31000f, axles.frontAxle.rightWheel.suspensionRate);
        Assert.Equal(2, axles.frontAxle.leftWheel.wheelsOnAxle);
    }

    [Fact]
    public void Tyre_kinds_load_their_tables_and_an_unknown_one_keeps_the_wheel_and_warns()
    {
        using var host = new HeadlessHost();
        var (dyn, axles) = Hub(host);
        axles.frontAxle.tires = Tires.truck_front;
        // C# allows a cast to a number the enum does not define, which gives the unknown kind.
        axles.rearAxle.tires = (Tires)42;
        // A copy, because a table changed in place would otherwise be compared with itself.
        var before = (float[])axles.rearAxle.leftWheel!.a.Clone();
        using var log = new LogCapture();
        dyn.SetTiresType();
        Assert.Equal(TireParameters.aTruck, axles.frontAxle.leftWheel!.a);
        Assert.Empty(axles.frontAxle.leftWheel.c); // no aligning table for trucks
        Assert.Equal(before, axles.rearAxle.leftWheel.a);
        Assert.Contains("Motorig: Tires \"42\" not found. Using standard tires data on rear axle (Rig)", log.Warnings);

        // the sport family's 13 longitudinal entries fill the 11 a wheel holds
        dyn.LoadTiresData(axles.rearAxle.leftWheel, "sport_rear");
        Assert.Equal(TireParameters.bSport.Take(11), axles.rearAxle.leftWheel.b);
    }

    [Fact]
    public void Load_balance_factor_and_time_step_scalars()
    {
        using var host = new HeadlessHost();
        var (dyn, _) = Hub(host);
        dyn.zlocalPosition = 0.2f;
        dyn.normalForceF = 1.4f;
        dyn.normalForceR = 1f;
        dyn.LoadBalance(1000f, -9.81f);
        Assert.Equal(1.5f, dyn.factor2, 4);
        Assert.Equal(1.375f, dyn.factor3, 4);
        // Of the three factors this one is held to at most 1; the other two may exceed it.
        Assert.Equal(1f, dyn.factor); // 1.35 clamped

        // The scalar compares the step with 0.02 s: 0.02 / 0.01 = 2, and the inverse is 0.5. It
        // takes a frame for the new step to be picked up.
        host.Engine.Time.FixedDeltaTime = 0.01f;
        host.RunFrame();
        Assert.Equal(2f, dyn.fixedTimeStepScalar, 4);
        Assert.Equal(0.5f, dyn.invFixedTimeStepScalar, 4);
    }

    [Fact]
    public void Surface_list_skips_empty_slots_and_an_unknown_surface_keeps_the_values()
    {
        using var host = new HeadlessHost();
        var (dyn, axles) = Hub(host);
        var ice = new PhysicsMaterial("ice");
        var mud = new PhysicsMaterial("mud");
        // The null before the ice entry matters: the search has to pass over it to find the match.
        dyn.physicMaterials = [null, new MyPhysicMaterial { physicMaterial = ice, grip = 0.2f, surfaceType = SurfaceType.oil }, null, null];
        var w = axles.frontAxle.leftWheel!;
        w.ApplySurface(ice);
        Assert.Equal(0.2f, w.gripMaterial);
        Assert.Equal(SurfaceType.oil, w.surfaceType);
        // The ice values are still in place, so an unchanged grip of 0.2 shows that a failed
        // search writes nothing.
        w.ApplySurface(mud); // not in the list
        Assert.Equal(0.2f, w.gripMaterial);
        w.ApplySurface(null); // a collider without a material
        Assert.Equal(SurfaceType.oil, w.surfaceType);
    }

    [Fact]
    public void Drawn_wheel_turns_at_road_speed_in_degrees()
    {
        using var host = new HeadlessHost();
        var (_, axles) = Hub(host);
        var w = axles.frontAxle.leftWheel!;
        w.model = new GameObject("model");
        w.model.Transform.SetParent(w.Transform, false);
        w.angularVelocity = MathF.PI / 2f; // a quarter turn a second
        w.CalcWheelMovement(1f);
        Assert.Equal(90f, w.rotation, 3);
        // the model's top has moved forwards by a quarter turn
        var top = Vector3.Transform(Vector3.UnitY, w.model.Transform.LocalRotation);
        // Up turned into +Z is a positive turn about X, the way a wheel rolls when driving
        // forwards.
        Assert.Equal(1f, top.Z, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Ackermann_geometry_turns_the_outer_wheel_less_about_the_same_centre(float share)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var (dyn, axles) = Hub(host);
        // The positions give a track of 1 - (-1) = 2 m and a wheelbase of 3 - (-2) = 5 m, the
        // figures used in the formula below.
        axles.frontAxle.leftWheel!.Transform.LocalPosition = new Vector3(-1f, 0f, 3f);
        axles.frontAxle.rightWheel!.Transform.LocalPosition = new Vector3(1f, 0f, 3f);
        axles.rearAxle.leftWheel!.Transform.LocalPosition = new Vector3(-1f, 0f, -2f);
        axles.rearAxle.rightWheel!.Transform.LocalPosition = new Vector3(1f, 0f, -2f);
        axles.frontAxle.maxSteeringAngle = 50f;
        axles.frontAxle.ackermann = share;
        // Called after the angle and the share are set, since it passes both to the wheels.
        dyn.SetWheelsParams();
        Wheel left = axles.frontAxle.leftWheel, right = axles.frontAxle.rightWheel, rear = axles.rearAxle.leftWheel;
        foreach (float steer in new[] { 1f, -1f, 0.4f })
        {
            left.steering = right.steering = rear.steering = steer;
            // Positive steering turns right, so the right wheel is on the inside.
            var (inner, outer) = steer > 0f ? (right, left) : (left, right);
            Assert.Equal(50f * steer, inner.SteerAngle, 4); // the lock is the inner wheel's
            float i = MathF.Abs(inner.SteerAngle) * Mathx.Deg2Rad;
            // Both wheels turn about one point when cot(outer) = cot(inner) + track / wheelbase.
            // For 50 degrees inside that is 0.839 + 0.4 = 1.239, so about 38.9 degrees outside; a
            // share of 0.5 stops halfway, near 44.5.
            float ideal = MathF.Atan(1f / (1f / MathF.Tan(i) + 2f / 5f)) / Mathx.Deg2Rad; // track 2 m, wheelbase 5 m
            float expected = MathF.Abs(inner.SteerAngle) + (ideal - MathF.Abs(inner.SteerAngle)) * share;
            Assert.Equal(expected * MathF.Sign(steer), outer.SteerAngle, 3);
            // The rear wheel gets the same steering input, but its axle was given no steering
            // angle.
            Assert.Equal(0f, rear.SteerAngle);
        }
        // Straight ahead is checked apart from the loop, as the formula divides by the tangent of
        // the angle.
        left.steering = right.steering = 0f;
        Assert.Equal((0f, 0f), (left.SteerAngle, right.SteerAngle));
    }
}

/// <summary>Wheel behaviour on a real body: airborne spin, punctures.</summary>
public class WheelOnBodyTests
{
    [Fact]
    public void Airborne_wheels_lose_spin_by_friction_only_and_stop_at_zero()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var car = TestCar.CreateNewCar();
        car.Transform.Position = new Vector3(0f, 50f, 0f); // no ground below: falling
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        host.RunFrames(2);
        var w = car.GetComponent<Axles>()!.frontAxle.leftWheel!;
        w.angularVelocity = 2f;
        // Speed lost in one step is torque × time / inertia.
        float perStep = w.wheelFrictionTorque * 0.02f / w.rotationalInertia; // bearing friction only
        host.RunFrame();
        Assert.Equal(2f - perStep, w.angularVelocity, 5);
        float last = w.angularVelocity;
        // 2 / perStep steps bring the wheel to rest, and 20 more show that friction does not then
        // turn it backwards.
        for (int i = 0; i < (int)(2f / perStep) + 20; i++)
        {
            host.RunFrame();
            Assert.False(w.onGroundDown);
            Assert.True(w.angularVelocity <= last && w.angularVelocity >= 0f);
            last = w.angularVelocity;
        }
        Assert.Equal(0f, w.angularVelocity);
    }

    [Fact]
    public void A_punctured_tyre_runs_on_its_rim_with_a_tenth_of_the_grip()
    {
        // Builds, settles and disposes a whole world for each case, so the two heights differ by
        // the tyres alone.
        float Height(bool puncture)
        {
            using var host = new HeadlessHost(frameTime: 0.02f);
            VehicleTestScene.BuildGround();
            var car = VehicleTestScene.Spawn("car", Vector3.Zero, 0f);
            foreach (var w in car.GetComponent<Axles>()!.allWheels) w.tirePuncture = puncture;
            // Time for the car to come to rest on its springs before the height is read.
            host.RunSeconds(3f);
            var any = car.GetComponent<Axles>()!.frontAxle.leftWheel!;
            if (puncture)
            {
                Assert.Equal(0.1f, any.gripPressure);
                Assert.Equal(any.rimRadius, any.radiusLoaded);
            }
            return car.Transform.Position.Y;
        }
        float drop = Height(false) - Height(true);
        // the whole sidewall less the tyre's own deflection when inflated
        Assert.InRange(drop, 0.06f, TestCar.WheelRadius * (1f - 0.735f) + 0.005f);
    }
}
