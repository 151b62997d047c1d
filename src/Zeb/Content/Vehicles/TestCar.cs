using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Content.Vehicles;

/// <summary>The 1000 kg test car: two body boxes, four wheels, competition tyres, default engine.</summary>
public static class TestCar
{
    public const float Mass = 1000f;
    public static readonly Vector3 LowerBody = new(1.5f, 0.5f, 4f);
    public static readonly Vector3 UpperBody = new(1.5f, 0.5f * 2f / 3f, 2f);
    public const float WheelRadius = 0.34f, WheelWidth = 0.2f, WheelMass = 50f;

    public static readonly Template Template = new("Motorig", Build);

    /// <summary>Builds a drivable test car at the origin.</summary>
    public static GameObject CreateNewCar() => GameObject.Instantiate(Template);

    private static void Build(GameObject root)
    {
        VehicleParts.Body(root, Mass);
        var dynamics = root.AddComponent<CarDynamics>();
        // Half a metre above the road, as in a compact car: above the wheel centres, so braking dives the nose.
        dynamics.centerOfMass = VehicleParts.CenterOfMass(root, new Vector3(0f, 0f, 0f));
        dynamics.physicMaterials = VehicleParts.Surfaces();
        dynamics.GroundCollisionMask = ~(1 << VehicleParts.VehicleLayer);

        var train = root.AddComponent<Drivetrain>();
        train.revLimiter = true;
        root.AddComponent<AxisCarController>();
        var axles = root.AddComponent<Axles>();

        var paint = new Color(0.85f, 0.18f, 0.12f);
        var body = new GameObject("Body") { Layer = VehicleParts.VehicleLayer };
        body.Transform.SetParent(root.Transform, false);
        VehicleParts.Box(body, "Lower", Vector3.Zero, LowerBody, paint, false);
        VehicleParts.Box(body, "Upper", new Vector3(0f, (LowerBody.Y + UpperBody.Y) / 2f, 0f), UpperBody, new Color(0.55f, 0.7f, 0.85f), false);
        var colliders = new GameObject("Collider") { Layer = VehicleParts.VehicleLayer };
        colliders.Transform.SetParent(root.Transform, false);
        VehicleParts.Box(colliders, "ColliderDown", Vector3.Zero, LowerBody, null, true);
        VehicleParts.Box(colliders, "ColliderUp", new Vector3(0f, (LowerBody.Y + UpperBody.Y) / 2f, 0f), UpperBody, null, true);

        float x = (LowerBody.X - WheelWidth) / 2f, z = 0.375f * LowerBody.Z;
        axles.frontAxle.leftWheel = VehicleParts.Wheel(root, "wheelFL", new Vector3(-x, -0.1f, z), WheelRadius, WheelWidth, WheelMass);
        axles.frontAxle.rightWheel = VehicleParts.Wheel(root, "wheelFR", new Vector3(x, -0.1f, z), WheelRadius, WheelWidth, WheelMass);
        axles.rearAxle.leftWheel = VehicleParts.Wheel(root, "wheelRL", new Vector3(-x, -0.1f, -z), WheelRadius, WheelWidth, WheelMass);
        axles.rearAxle.rightWheel = VehicleParts.Wheel(root, "wheelRR", new Vector3(x, -0.1f, -z), WheelRadius, WheelWidth, WheelMass);

        axles.frontAxle.handbrakeFrictionTorque = 0f;
        axles.frontAxle.maxSteeringAngle = 47f;
        axles.frontAxle.ackermann = 1f;
        axles.frontAxle.tires = Tires.competition_front;
        axles.rearAxle.handbrakeFrictionTorque = 1000f;
        axles.rearAxle.maxSteeringAngle = 0f;
        axles.rearAxle.tires = Tires.competition_rear;
        foreach (var a in new[] { axles.frontAxle, axles.rearAxle })
        {
            // The competition tables peak at 1.7 to 1.9 times the load; road tyres on dry asphalt about 1.
            a.forwardGripFactor = a == axles.frontAxle ? 0.57f : 0.64f;
            a.sidewaysGripFactor = 0.62f;
            // About 1.4 Hz on the springs, damped to rock back once or twice (ratio near 0.4).
            a.suspensionRate = 20000f;
            a.bumpRate = 1400f;
            a.reboundRate = 1800f;
        }
        VehicleParts.CameraAnchors(root, new Vector3(-0.35f, 0.6f, 0.1f), new Vector3(0f, 2.2f, -6f), new Vector3(1.05f, 0.1f, z + 0.5f));
    }
}
