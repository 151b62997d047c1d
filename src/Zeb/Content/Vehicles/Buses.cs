using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Content.Vehicles;

/// <summary>
/// The city buses: a rigid 12 m bus and an 18 m articulated bus whose rear section is a second body
/// on its own axle, hinged behind the driven middle axle. Every tuning value lives here.
/// </summary>
public static class Buses
{
    public const float WheelRadius = 0.5f, WheelWidth = 0.3f, WheelMass = 150f;
    public const float BodyWidth = 2.55f, BodyHeight = 2.9f;
    /// <summary>Body floor above the wheel mounts; the mounts sit 0.6 m above the road at rest.</summary>
    public const float BoxCentreY = 1.2f;

    public const float BusMass = 12000f, BusLength = 12f, BusFrontAxleZ = 3.3f, BusRearAxleZ = -2.7f;
    public static readonly Vector3 BusCentreOfMass = new(0f, 0.5f, -0.45f);

    public const float FrontSectionMass = 11500f, FrontSectionLength = 9.6f, FrontSectionCentreZ = 0.8f, MiddleAxleZ = -2.6f;
    public const float RearSectionMass = 6500f, RearSectionLength = 8f, HingeZ = -4.2f, RearSectionAxleZ = -4.8f;
    /// <summary>Steering lock of the articulated bus: its middle axle circles at about 9 m, so the hinge stays well inside its limit.</summary>
    public const float ArticulatedSteering = 33f;
    public static readonly Vector3 FrontSectionCentreOfMass = new(0f, 0.5f, 0f);
    public static readonly Vector3 RearSectionCentreOfMass = new(0f, 0.5f, -4f);
    public const float HingeLimit = 55f;

    public static readonly Template CityBus = new("CityBus", BuildCityBus);
    public static readonly Template ArticulatedBus = new("ArticulatedBus", BuildArticulatedBus);

    private static readonly Color Paint = new(0.95f, 0.72f, 0.1f);
    private static readonly Color Glass = new(0.25f, 0.32f, 0.4f);

    private static void BuildCityBus(GameObject root)
    {
        var (axles, train) = Hub(root, BusMass, BusCentreOfMass, torqueScale: 1f);
        Shell(root, BusLength, 0f);
        Pair(root, axles.frontAxle, "F", BusFrontAxleZ);
        Pair(root, axles.rearAxle, "R", BusRearAxleZ);
        FrontAxle(axles.frontAxle);
        DrivenAxle(axles.rearAxle, 380000f);
        train.transmission = Transmissions.RWD;
    }

    private static void BuildArticulatedBus(GameObject root)
    {
        var (axles, train) = Hub(root, FrontSectionMass, FrontSectionCentreOfMass, torqueScale: 1.35f);
        Shell(root, FrontSectionLength, FrontSectionCentreZ);
        Pair(root, axles.frontAxle, "F", BusFrontAxleZ);
        Pair(root, axles.rearAxle, "R", MiddleAxleZ);
        FrontAxle(axles.frontAxle);
        axles.frontAxle.maxSteeringAngle = ArticulatedSteering;
        DrivenAxle(axles.rearAxle, 420000f);
        train.transmission = Transmissions.RWD;

        // the trailing section: its own body on its own (unpowered) axle, hinged to the front one
        var rear = new GameObject("RearSection");
        rear.Transform.SetParent(root.Transform, false);
        rear.Transform.LocalPosition = new Vector3(0f, 0f, HingeZ);
        var rb = VehicleParts.Body(rear, RearSectionMass);
        rb.CenterOfMass = RearSectionCentreOfMass;
        Shell(rear, RearSectionLength, -RearSectionLength / 2f - 0.15f);
        var bellows = VehicleParts.Box(rear, "Bellows", new Vector3(0f, BoxCentreY, 0f), new Vector3(BodyWidth - 0.2f, BodyHeight - 0.3f, 0.5f), new Color(0.15f, 0.15f, 0.16f), false);
        bellows.Transform.LocalPosition += new Vector3(0f, 0f, 0.05f);
        var hinge = rear.AddComponent<HingeJoint>();
        hinge.ConnectedBody = root.GetComponent<Rigidbody>();
        hinge.Anchor = new Vector3(0f, 0.3f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-HingeLimit, HingeLimit);

        var trailing = new Axle();
        Pair(rear, trailing, "T", RearSectionAxleZ);
        DrivenAxle(trailing, 300000f);
        trailing.brakeFrictionTorque = 4800f; // other axles keep their own torque
        trailing.handbrakeFrictionTorque = 0f;
        axles.otherAxles = [trailing];
    }

    // the tyres stand just proud of the body sides, where a player sees them turn
    private const float WheelX = (BodyWidth - WheelWidth) / 2f + 0.03f;

    /// <summary>The left and right wheel of one axle ("wheel" + side letter + L/R).</summary>
    private static void Pair(GameObject section, Axle axle, string letter, float z)
    {
        axle.leftWheel = VehicleParts.Wheel(section, "wheel" + letter + "L", new Vector3(-WheelX, 0f, z), WheelRadius, WheelWidth, WheelMass);
        axle.rightWheel = VehicleParts.Wheel(section, "wheel" + letter + "R", new Vector3(WheelX, 0f, z), WheelRadius, WheelWidth, WheelMass);
    }

    /// <summary>The hub of a bus: body, dynamics, drivetrain, controller and axles with the bus's tuning.</summary>
    private static (Axles, Drivetrain) Hub(GameObject root, float mass, Vector3 centreOfMass, float torqueScale)
    {
        VehicleParts.Body(root, mass);
        var dynamics = root.AddComponent<CarDynamics>();
        dynamics.centerOfMass = VehicleParts.CenterOfMass(root, centreOfMass);
        dynamics.physicMaterials = VehicleParts.Surfaces();
        dynamics.GroundCollisionMask = ~(1 << VehicleParts.VehicleLayer);
        dynamics.frontRearBrakeBalance = 0.45f;
        dynamics.frontRearHandBrakeBalance = 0f;

        var train = root.AddComponent<Drivetrain>();
        int T(float n) => (int)MathF.Round(n * torqueScale);
        train.TorqueCurve =
        [
            new(600, T(500)), new(1000, T(750)), new(1300, T(850)), new(1600, T(820)),
            new(1900, T(720)), new(2200, T(560)), new(2400, T(450)),
        ];
        train.gearRatios = [-4.5f, 0f, 3.4f, 2.3f, 1.6f, 1.2f, 0.9f];
        train.finalDriveRatio = 6.5f;
        train.automatic = true;
        train.shiftDownRPM = 1000f;
        train.shiftTime = 0.5f;
        train.engageRPM = 800f;
        train.disengageRPM = 650f;
        train.canStall = true;
        train.revLimiter = true;
        train.engineInertia = 1.2f;
        train.drivetrainInertia = 0.3f;
        train.differentialLockCoefficient = 400f;
        train.fuelConsumptionAtConstantSpeed = 30f;
        train.fuelConsumptionSpeed = 60f;

        var driver = root.AddComponent<AxisCarController>();
        driver.throttleTime = 0.6f;
        driver.throttleReleaseTime = 0.3f;
        driver.brakesTime = 0.5f;
        driver.brakesReleaseTime = 0.3f;
        driver.steerTime = 0.25f;
        driver.steerReleaseTime = 0.2f;
        driver.veloSteerTime = 0.02f;
        driver.veloSteerReleaseTime = 0.02f;

        return (root.AddComponent<Axles>(), train);
    }

    private static void FrontAxle(Axle a)
    {
        a.maxSteeringAngle = 36f;
        a.tires = Tires.truck_front;
        a.tiresPressure = a.optimalTiresPressure = 800f;
        a.forwardGripFactor = 1f; // braking is brake-limited; the hold on slopes needs the full factor
        a.sidewaysGripFactor = 0.45f;
        a.suspensionTravel = 0.2f;
        a.suspensionRate = 230000f;
        a.bumpRate = 20000f;
        a.reboundRate = 24000f;
        a.antiRollBarRate = 200000f;
        a.brakeFrictionTorque = 5500f;
        a.handbrakeFrictionTorque = 0f;
    }

    private static void DrivenAxle(Axle a, float springRate)
    {
        a.maxSteeringAngle = 0f;
        a.tires = Tires.truck_rear;
        a.tiresPressure = a.optimalTiresPressure = 800f;
        a.forwardGripFactor = 1f; // braking is brake-limited; the hold on slopes needs the full factor
        a.sidewaysGripFactor = 0.45f;
        a.suspensionTravel = 0.2f;
        a.suspensionRate = springRate;
        a.bumpRate = springRate * 0.08f;
        a.reboundRate = springRate * 0.095f;
        a.antiRollBarRate = 300000f;
        a.brakeFrictionTorque = 5500f;
        a.handbrakeFrictionTorque = 9000f;
    }

    /// <summary>Body box with a collider, window band and a darker roof line.</summary>
    private static void Shell(GameObject section, float length, float centreZ)
    {
        var size = new Vector3(BodyWidth, BodyHeight, length);
        VehicleParts.Box(section, "Body", new Vector3(0f, BoxCentreY, centreZ), size, Paint, true);
        VehicleParts.Box(section, "Windows", new Vector3(0f, BoxCentreY + 0.45f, centreZ), new Vector3(BodyWidth + 0.02f, 0.9f, length - 0.6f), Glass, false);
        VehicleParts.Box(section, "Roof", new Vector3(0f, BoxCentreY + BodyHeight / 2f + 0.1f, centreZ), new Vector3(BodyWidth - 0.4f, 0.2f, length * 0.5f), new Color(0.8f, 0.8f, 0.8f), false);
    }
}
