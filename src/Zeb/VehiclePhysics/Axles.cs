using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.VehiclePhysics;

/// <summary>One axle's settings and its two wheels.</summary>
public sealed class Axle
{
    public Wheel? leftWheel;
    public Wheel? rightWheel;
    public Wheel[] wheels = [];
    public bool powered;
    public float suspensionTravel = 0.2f;
    public float suspensionRate = 20000f;
    public float bumpRate = 4000f;
    public float reboundRate = 4000f;
    public float fastBumpFactor = 0.3f;
    public float fastReboundFactor = 0.3f;
    public float antiRollBarRate = 10000f;
    public float brakeFrictionTorque = 1500f;
    public float handbrakeFrictionTorque;
    public float maxSteeringAngle;
    public float forwardGripFactor = 1f;
    public float sidewaysGripFactor = 1f;
    public float camber;
    public float caster;
    /// <summary>
    /// How much of true Ackermann geometry a steered axle has (0..1): at 0 both wheels take the same
    /// angle; at 1 the outer wheel turns less, about the centre the inner wheel's lock gives.
    /// </summary>
    public float ackermann;
    public float deltaCamber;
    public float oldCamber;
    public Tires tires = Tires.competition_front;
    public float tiresPressure = 200f;
    public float optimalTiresPressure = 200f;
}

/// <summary>A road surface as the wheels see it.</summary>
public sealed class MyPhysicMaterial
{
    public PhysicsMaterial? physicMaterial;
    public float grip = 1f;
    public float rollingFriction = 0.018f;
    public float staticFriction = 1f;
    public bool isSkidSmoke = true;
    public bool isSkidMark = true;
    public bool isDirty;
    public SurfaceType surfaceType = SurfaceType.track;
}

/// <summary>The vehicle's axles and the wheel lists everybody iterates.</summary>
[ExecutionOrder(-40)]
public sealed class Axles : Component
{
    public Axle frontAxle = new();
    public Axle rearAxle = new();
    public Axle[] otherAxles = [];
    public Wheel[] allWheels = [];
    public Wheel[] otherWheels = [];

    protected override void OnCreate() => SetWheels();

    protected override void OnStart() => CheckWheels();

    /// <summary>Numbers the wheels and builds the per-axle and overall wheel lists.</summary>
    public void SetWheels()
    {
        if (frontAxle.leftWheel != null) frontAxle.leftWheel.wheelPos = WheelPos.FRONT_LEFT;
        if (frontAxle.rightWheel != null) frontAxle.rightWheel.wheelPos = WheelPos.FRONT_RIGHT;
        if (rearAxle.leftWheel != null) rearAxle.leftWheel.wheelPos = WheelPos.REAR_LEFT;
        if (rearAxle.rightWheel != null) rearAxle.rightWheel.wheelPos = WheelPos.REAR_RIGHT;
        // wheels behind the rear axle count as rear wheels for the slip model
        foreach (var a in otherAxles)
        {
            if (a.leftWheel != null) a.leftWheel.wheelPos = WheelPos.REAR_LEFT;
            if (a.rightWheel != null) a.rightWheel.wheelPos = WheelPos.REAR_RIGHT;
        }

        var all = new List<Wheel>();
        var others = new List<Wheel>();
        BuildAxle(frontAxle, 0, all);
        BuildAxle(rearAxle, 1, all);
        for (int i = 0; i < otherAxles.Length; i++)
        {
            BuildAxle(otherAxles[i], 2 + i, all);
            others.AddRange(otherAxles[i].wheels);
        }
        allWheels = all.ToArray();
        otherWheels = others.ToArray();

        // wheels on a trailing body find no vehicle hub above them: they belong to this one
        var dynamics = GameObject.GetComponent<CarDynamics>();
        var drivetrain = GameObject.GetComponent<Drivetrain>();
        foreach (var w in allWheels)
        {
            w.axles ??= this;
            w.cardynamics ??= dynamics;
            w.drivetrain ??= drivetrain;
        }
    }

    private static void BuildAxle(Axle axle, int index, List<Wheel> all)
    {
        var list = new List<Wheel>(2);
        if (axle.leftWheel != null) list.Add(axle.leftWheel);
        if (axle.rightWheel != null) list.Add(axle.rightWheel);
        axle.wheels = list.ToArray();
        foreach (var w in axle.wheels) w.axleIndex = index;
        all.AddRange(axle.wheels);
    }

    /// <summary>Logs the first wheel missing on the front or rear axle.</summary>
    public void CheckWheels()
    {
        string name = GameObject.Name;
        if (frontAxle.leftWheel == null) Log.Warning("Motorig: front left wheel not assigned  (" + name + ")");
        else if (frontAxle.rightWheel == null) Log.Warning("Motorig: front right wheel not assigned  (" + name + ")");
        else if (rearAxle.leftWheel == null) Log.Warning("Motorig: rear left wheel not assigned  (" + name + ")");
        else if (rearAxle.rightWheel == null) Log.Warning("Motorig: rear right wheel not assigned  (" + name + ")");
    }
}
