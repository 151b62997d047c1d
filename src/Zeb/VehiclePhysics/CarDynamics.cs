/*
 * Ties a vehicle's body, axles, drivetrain and controllers together and recomputes their shared
 * state on each physics step. OnCreate looks up the sibling components and picks a controller;
 * OnStart then scales the inertia, places the centre of mass and pushes axle settings, brake
 * torques and tyre data down to the wheels. Axle settings edited later need another call to
 * SetWheelsParams, SetBrakes or SetTiresType to be copied again. OnPhysicsStep reads wheel
 * compression and normal force, then writes anti-roll forces, load factors and, if enabled, force
 * feedback. The load factors build on the mean normal forces, so those are computed first.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.VehiclePhysics;

/// <summary>
/// Hub of a vehicle: wires its parts, owns the body-wide settings and each step keeps the centre of
/// mass, forward speed, anti-roll bars and measured load distribution up to date.
/// </summary>
[ExecutionOrder(-30)]
public sealed class CarDynamics : Component
{
    public Controller controller = Controller.axis;
    public Transform? centerOfMass;
    public float inertiaFactor = 1f;
    /// <summary>
    /// Measured front share of the load, overwritten by the physics step and rounded to two
    /// decimals; it keeps its last value while both axles carry nothing.
    /// </summary>
    public float frontRearWeightRepartition = 0.5f;
    public float frontRearBrakeBalance = 0.65f;
    /// <summary>
    /// Front share of the handbrake; at the default of 0 the front wheels get no handbrake torque
    /// and the rear wheels get their axle's full value.
    /// </summary>
    public float frontRearHandBrakeBalance;
    public float dampAbsRoadVelo = 8f;
    public float transitionDamperVelo = 0.3f;
    public bool enableForceFeedback;
    public float forceFeedback;
    public bool tridimensionalTire;
    public bool tirePressureEnabled = true;
    public float airDensity = 1.2041f;
    public MyPhysicMaterial?[] physicMaterials = new MyPhysicMaterial?[4];
    public int GroundCollisionMask = ~0;
    /// <summary>The skid-mark mesh the wheels lay marks on; the scene's shared one unless set.</summary>
    public Skidmarks? skidmarks;

    public float velo { get; internal set; }
    public float fixedTimeStepScalar = 1f;
    public float invFixedTimeStepScalar = 1f;
    public float invAllWheelsLength;
    /// <summary>
    /// Mean force per wheel on the front and rear axle, not the axle totals.
    /// </summary>
    public float normalForceF, normalForceR;
    public float antiRollBarForce;
    public float xlocalPosition, ylocalPosition, zlocalPosition;
    public float xlocalPosition_orig, ylocalPosition_orig, zlocalPosition_orig;
    /// <summary>
    /// Working values of LoadBalance; factor1 and factor2 keep their previous value when their
    /// divisor is zero.
    /// </summary>
    public float frontnforce, backnforce, factor1, factor2 = 1f, factor3, deltaFactor, factor = 1f;
    /// <summary>
    /// Result of the latest LoadTiresData call, which LoadAxleTires reads straight afterwards to
    /// decide whether to warn.
    /// </summary>
    public bool tiresFound;
    /// <summary>
    /// Start position minus current position, so lowering the centre of mass by 0.1 gives +0.1 on
    /// Y.
    /// </summary>
    public Vector3 deltaCenterOfMass;

    public CarController? carController;
    public AxisCarController? axisCarController;
    public Drivetrain? drivetrain;
    public Axles? axles;
    public Rigidbody? body;
    public Transform? myTransform;

    /// <summary>
    /// The body's own centre of mass, read in OnCreate before ApplyCenterOfMass can overwrite it.
    /// </summary>
    private Vector3 _automaticCenterOfMass;
    private Vector3 _startCenterOfMass;
    /// <summary>
    /// NaN compares unequal to everything, so the first ApplyCenterOfMass always writes to the
    /// body.
    /// </summary>
    private Vector3 _appliedCenterOfMass = new(float.NaN);

    /// <summary>Mass of the vehicle body (0 without one).</summary>
    public float BodyMass => body?.Mass ?? 0f;

    /// <summary>Forward component of the body velocity in the body frame (signed).</summary>
    public float LocalForwardVelocity => body == null ? 0f : Vector3.Dot(body.Velocity, Transform.Forward);

    /// <summary>Degrees the vehicle's nose points above the horizon.</summary>
    public float HillAngle => 90f - Mathx.Angle(Transform.Forward, Vector3.UnitY);

    /// <summary>Torque in the body frame (the engine's reaction).</summary>
    public void AddRelativeTorque(Vector3 localTorque)
    {
        if (body == null || localTorque == Vector3.Zero) return;
        body.AddTorque(Transform.TransformDirection(localTorque));
    }

    protected override void OnCreate()
    {
        body = GetComponent<Rigidbody>();
        myTransform = Transform;
        if (body != null) _automaticCenterOfMass = body.CenterOfMass;
        drivetrain = GetComponent<Drivetrain>();
        axisCarController = GetComponent<AxisCarController>();
        carController = GetComponent<CarController>();
        axles = GetComponent<Axles>();
        // Must follow the lookups above, because SetController reads the axis controller and the
        // drivetrain.
        SetController(controller);
        int count = axles?.allWheels.Length ?? 0;
        invAllWheelsLength = count > 0 ? 1f / count : 0f;
        // Sets the scalars now so that they are valid before the first physics step.
        UpdateScalars(GameObject.Engine.Time.FixedDeltaTime);
    }

    protected override void OnStart()
    {
        int wheels = axles?.allWheels.Length ?? 0;
        invAllWheelsLength = wheels > 0 ? 1f / wheels : 0f;
        // Multiplies the tensor in place, so running this twice would compound: a factor of 1.5
        // would become 2.25.
        if (body != null && inertiaFactor != 1f) body.InertiaTensor *= inertiaFactor;
        if (axles != null)
        {
            // Seeding the old camber before SetWheelsParams makes the first deltaCamber zero
            // instead of a jump from an unset value.
            axles.frontAxle.oldCamber = axles.frontAxle.camber;
            axles.rearAxle.oldCamber = axles.rearAxle.camber;
            foreach (var a in axles.otherAxles) a.oldCamber = a.camber;
        }
        if (skidmarks == null || skidmarks.IsDestroyed) skidmarks = Skidmarks.ForScene(GameObject.Engine);
        // Runs before the local position is read below, since it creates the centre-of-mass object
        // when none is assigned.
        SetCenterOfMass(Vector3.Zero);
        SetWheelsParams();
        SetBrakes();
        SetTiresType();
        var com = centerOfMass?.LocalPosition ?? Vector3.Zero;
        xlocalPosition_orig = xlocalPosition = com.X;
        ylocalPosition_orig = ylocalPosition = com.Y;
        zlocalPosition_orig = zlocalPosition = com.Z;
    }

    private void UpdateScalars(float fixedStep)
    {
        // Both scalars are relative to a 0.02 s step: a step of 0.01 s gives 2 and 0.5. The step
        // must not be zero.
        fixedTimeStepScalar = 0.02f / fixedStep;
        invFixedTimeStepScalar = fixedStep / 0.02f;
    }

    // ---------------------------------------------------------------- set-up operations

    /// <summary>Splits each axle's brake and handbrake torque between front and rear by the balances.</summary>
    public void SetBrakes()
    {
        frontRearBrakeBalance = Mathx.Clamp(frontRearBrakeBalance, 0f, 1f);
        frontRearHandBrakeBalance = Mathx.Clamp(frontRearHandBrakeBalance, 0f, 1f);
        if (axles == null) return;
        foreach (var w in axles.frontAxle.wheels)
        {
            // The end favoured by the balance keeps its full axle torque and the other end is
            // reduced. With 0.65 the front gets 2 * 0.5 = 1 times its torque and the rear 2 * 0.35
            // = 0.7; at 0.5 both get all of it. Each wheel receives this value, it is not divided
            // among them.
            w.brakeFrictionTorque = 2f * MathF.Min(frontRearBrakeBalance, 0.5f) * axles.frontAxle.brakeFrictionTorque;
            w.handbrakeFrictionTorque = 2f * MathF.Min(frontRearHandBrakeBalance, 0.5f) * axles.frontAxle.handbrakeFrictionTorque;
        }
        foreach (var w in axles.rearAxle.wheels)
        {
            w.brakeFrictionTorque = 2f * MathF.Min(1f - frontRearBrakeBalance, 0.5f) * axles.rearAxle.brakeFrictionTorque;
            w.handbrakeFrictionTorque = 2f * MathF.Min(1f - frontRearHandBrakeBalance, 0.5f) * axles.rearAxle.handbrakeFrictionTorque;
        }
        foreach (var a in axles.otherAxles)
        {
            foreach (var w in a.wheels)
            {
                // The remaining axles take their torque unscaled, as the balances concern the
                // front and rear axles.
                w.brakeFrictionTorque = a.brakeFrictionTorque;
                w.handbrakeFrictionTorque = a.handbrakeFrictionTorque;
            }
        }
    }

    /// <summary>Copies each axle's settings to its wheels.</summary>
    public void SetWheelsParams()
    {
        if (axles == null) return;
        int axleCount = axles.otherAxles.Length + 2;
        Apply(axles.frontAxle, false, axleCount);
        // The rear axle steers with the opposite sign to the front; the other axles keep the
        // front's sign.
        Apply(axles.rearAxle, true, axleCount);
        foreach (var a in axles.otherAxles) Apply(a, false, axleCount);
        SetAckermannGeometry(axles.frontAxle, axles.rearAxle);
    }

    // The front wheels' Ackermann geometry: their track over the distance back to the rear axle, in the body's frame.
    private void SetAckermannGeometry(Axle front, Axle rear)
    {
        // Without all four corner wheels there is no track or wheelbase to measure, so the wheels
        // keep the ratio they have.
        if (front.leftWheel == null || front.rightWheel == null || rear.leftWheel == null || rear.rightWheel == null) return;
        var fl = Transform.InverseTransformPoint(front.leftWheel.Transform.Position);
        var fr = Transform.InverseTransformPoint(front.rightWheel.Transform.Position);
        var rl = Transform.InverseTransformPoint(rear.leftWheel.Transform.Position);
        var rr = Transform.InverseTransformPoint(rear.rightWheel.Transform.Position);
        float track = MathF.Abs(fr.X - fl.X);
        // Mean front Z minus mean rear Z: fronts at 1.3 and rears at -1.2 give 2.5, and with a
        // track of 1.5 the ratio is 0.6.
        float wheelbase = (fl.Z + fr.Z - rl.Z - rr.Z) * 0.5f;
        // A wheelbase of 0.1 or less, including a negative one, gives 0 and avoids a division by
        // almost nothing.
        float ratio = wheelbase > 0.1f ? track / wheelbase : 0f;
        foreach (var w in front.wheels) w.ackermannTrackOverBase = ratio;
    }

    private static void Apply(Axle axle, bool negateSteering, int axleCount)
    {
        foreach (var w in axle.wheels)
        {
            w.forwardGripFactor = axle.forwardGripFactor;
            w.sidewaysGripFactor = axle.sidewaysGripFactor;
            w.suspensionTravel = axle.suspensionTravel;
            w.suspensionRate = axle.suspensionRate;
            w.bumpRate = axle.bumpRate;
            w.reboundRate = axle.reboundRate;
            w.fastBumpFactor = axle.fastBumpFactor;
            w.fastReboundFactor = axle.fastReboundFactor;
            w.pressure = axle.tiresPressure;
            w.optimalPressure = axle.optimalTiresPressure;
            w.SetTireStiffness();
            w.maxSteeringAngle = negateSteering ? -axle.maxSteeringAngle : axle.maxSteeringAngle;
            w.wheelsOnAxle = axle.wheels.Length;
            w.axlesCount = axleCount;
            w.caster = axle.caster;
            w.ackermann = axle.ackermann;
            // Identity with the axle's rightWheel decides the side; any other wheel in the array
            // counts as not right.
            bool right = ReferenceEquals(w, axle.rightWheel);
            w.rightSide = right;
            // The sign is mirrored so that one axle setting tilts both sides symmetrically.
            w.camber = right ? -axle.camber : axle.camber;
        }
        // Holds the camber change since the previous call; a second call without an edit brings it
        // back to zero.
        axle.deltaCamber = axle.camber - axle.oldCamber;
        axle.oldCamber = axle.camber;
    }

    /// <summary>Loads each axle's tyre kind into its wheels.</summary>
    public void SetTiresType()
    {
        if (axles == null) return;
        string name = GameObject.Name;
        LoadAxleTires(axles.frontAxle, "Motorig: Tires \"", "\" not found. Using standard tires data on front axle (" + name + ")");
        LoadAxleTires(axles.rearAxle, "Motorig: Tires \"", "\" not found. Using standard tires data on rear axle (" + name + ")");
        for (int i = 0; i < axles.otherAxles.Length; i++)
            LoadAxleTires(axles.otherAxles[i], "Motorig: Tires  \"", "\" not found. Using standard tires data on other axle" + (i + 1) + " (" + name + ")");
    }

    private void LoadAxleTires(Axle axle, string head, string tail)
    {
        string kind = axle.tires.ToString();
        foreach (var w in axle.wheels)
        {
            LoadTiresData(w, kind);
            // Stops at the first failure, so an unknown kind gives one warning per axle instead of
            // one per wheel.
            if (!tiresFound)
            {
                Log.Warning(head + kind + tail);
                break;
            }
        }
    }

    /// <summary>Copies a tyre kind's coefficients into a wheel and rebuilds its ideal-slip tables.</summary>
    public void LoadTiresData(Wheel w, string tires)
    {
        tiresFound = TireParameters.TryParse(tires, out var kind);
        // An unknown kind leaves the wheel's coefficients and tables as they were.
        if (!tiresFound) return;
        var (ta, tb, tc) = TireParameters.For(kind);
        // Copies up to the shorter length, so neither array is overrun, and writes into the
        // wheel's own array so that wheels do not share the table.
        Array.Copy(ta, w.a, Math.Min(ta.Length, w.a.Length));
        Array.Copy(tb, w.b, Math.Min(tb.Length, w.b.Length));
        if (tc.Length > 0)
        {
            if (w.c.Length < tc.Length) w.c = new float[tc.Length];
            Array.Copy(tc, w.c, tc.Length);
        }
        else w.c = [];
        // Has to come after the copies so that the tables are built from the new coefficients.
        w.CalculateIdealSlipRatioIdealSlipAngle(20);
    }

    /// <summary>
    /// Moves the centre of mass: with zero the centre-of-mass object (or a new "COG" at the body's own
    /// centre of mass) defines it; otherwise the object moves to the position and the body follows.
    /// </summary>
    public void SetCenterOfMass(Vector3 COGPosition)
    {
        if (centerOfMass == null)
        {
            var cog = new GameObject("COG");
            cog.Transform.SetParent(Transform, false);
            cog.Transform.LocalPosition = _automaticCenterOfMass;
            centerOfMass = cog.Transform;
        }
        // Zero is the signal to keep the object where it is, so it cannot be used to ask for a
        // move to the local origin.
        if (COGPosition != Vector3.Zero) centerOfMass.LocalPosition = COGPosition;
        // The reference point is taken on a call with zero, as OnStart makes, and a non-zero
        // reference is then kept, so later moves are measured from it.
        if (_startCenterOfMass == Vector3.Zero && COGPosition == Vector3.Zero) _startCenterOfMass = centerOfMass.LocalPosition;
        ApplyCenterOfMass();
        deltaCenterOfMass = _startCenterOfMass - centerOfMass.LocalPosition;
    }

    private void ApplyCenterOfMass()
    {
        if (body == null || centerOfMass == null) return;
        var p = centerOfMass.LocalPosition;
        // Called every step so that moving the object's transform reaches the body, while an
        // unchanged position skips the write.
        if (p == _appliedCenterOfMass) return;
        body.CenterOfMass = p;
        _appliedCenterOfMass = p;
    }

    /// <summary>Hands the vehicle to the desktop controller ("axis") or to the game's own ("external").</summary>
    public void SetController(Controller which)
    {
        controller = which;
        switch (which)
        {
            case Controller.axis:
                // Adds an axis controller if the vehicle has no controller of any kind; an
                // existing custom one is left in charge.
                if (axisCarController == null && GameObject.GetComponent<CarController>() == null)
                    axisCarController = AddComponent<AxisCarController>();
                if (axisCarController != null)
                {
                    axisCarController.Enabled = true;
                    carController = axisCarController;
                }
                break;
            case Controller.external:
                if (axisCarController != null)
                {
                    // Disabled before the lookup below, which accepts an enabled controller and so
                    // cannot pick this one. Clearing the throttle keeps the last pedal value from
                    // lingering.
                    axisCarController.Enabled = false;
                    axisCarController.throttle = 0f;
                }
                if (drivetrain != null) drivetrain.throttle = 0f;
                // If the component found is missing or disabled, the current reference stays in
                // place.
                carController = GameObject.GetComponent<CarController>() is { Enabled: true } own ? own : carController;
                break;
        }
        // Done last so that the drivetrain receives whichever controller was settled on above.
        if (drivetrain != null && carController != null) drivetrain.carController = carController;
    }

    public void SetController(string which)
    {
        // Matching is case-sensitive, and text that does not parse leaves the current controller
        // unchanged.
        if (Enum.TryParse<Controller>(which, false, out var c)) SetController(c);
    }

    public float LateralSlipVeloRearWheels()
    {
        if (axles == null || axles.rearAxle.wheels.Length == 0) return 0f;
        float sum = 0f;
        // Values are summed with their signs, so opposite slips cancel out in the mean.
        foreach (var w in axles.rearAxle.wheels) sum += w.lateralSlipVelo;
        return sum / axles.rearAxle.wheels.Length;
    }

    public float SlipVelo()
    {
        if (axles == null || axles.allWheels.Length == 0) return 0f;
        float sum = 0f;
        foreach (var w in axles.allWheels) sum += w.slipVelo;
        return sum / axles.allWheels.Length;
    }

    /// <summary>True when any wheel touches the road.</summary>
    public bool AllWheelsOnGround()
    {
        if (axles == null) return false;
        foreach (var w in axles.allWheels)
            if (w.onGroundDown) return true;
        return false;
    }

    public static float RoundTo(float value, int precision)
    {
        // Halves round outward: 0.125 to two places gives 0.13, where .NET's default rounding
        // would give 0.12.
        return (float)Math.Round(value, precision, MidpointRounding.AwayFromZero);
    }

    // ---------------------------------------------------------------- physics step

    protected override void OnPhysicsStep()
    {
        // 1-3
        ApplyCenterOfMass();
        // Refreshed each step so that a change of the fixed time step is picked up.
        UpdateScalars(Time.FixedDeltaTime);
        // Taken as a magnitude, so reversing also gives a positive speed; sideways motion does not
        // count.
        velo = MathF.Abs(LocalForwardVelocity);
        if (axles == null) return;

        // 5: anti-roll bars
        AntiRoll(axles.frontAxle);
        AntiRoll(axles.rearAxle);
        foreach (var a in axles.otherAxles) AntiRoll(a);

        // 6
        normalForceF = MeanNormalForce(axles.frontAxle);
        normalForceR = MeanNormalForce(axles.rearAxle);
        // Skips the division while no load is measured. Means of 4500 and 3000 give 0.6.
        if (normalForceF + normalForceR != 0f)
            frontRearWeightRepartition = RoundTo(normalForceF / (normalForceF + normalForceR), 2);

        // 7
        float g = PhysicsGravityY();
        LoadBalance(BodyMass, g);
        UpdateBrakedHold(g);

        // 8
        if (enableForceFeedback)
        {
            float sum = 0f;
            int n = 0;
            foreach (var w in axles.allWheels)
            {
                // Wheels that cannot steer are left out of both the sum and the count, so they do
                // not dilute the average.
                if (w.maxSteeringAngle == 0f) continue;
                sum += w.Mz;
                n++;
            }
            forceFeedback = n > 0 ? sum / n : 0f;
        }
    }

    private static float PhysicsGravityY() => Physics.Gravity.Y;

    /// <summary>The front/rear load balance terms that shape the rear slip angle.</summary>
    internal void LoadBalance(float mass, float gravityY)
    {
        // A quarter of the weight, positive when gravity's Y is negative: 1200 kg at -9.81 gives
        // 2943.
        float W = mass * gravityY * -0.25f;
        // A centre of mass further forward shifts load to the front. With Z at 0.1 the loads are
        // about 3237 and 2649, so factor2 is about 1.222.
        frontnforce = (zlocalPosition + 1f) * W;
        backnforce = (1f - zlocalPosition) * W;
        if (normalForceR != 0f) factor1 = normalForceF / normalForceR;
        if (backnforce != 0f) factor2 = frontnforce / backnforce;
        // Pulls the static ratio a quarter of the way towards 1: 1.222 becomes about 1.167.
        factor3 = factor2 + (1f - factor2) * 0.25f;
        deltaFactor = MathF.Abs(factor3 - factor1);
        // A measured ratio below factor3 passes straight through, while one above it is mirrored
        // back. With factor3 at 1.167, a factor1 of 0.9 gives 0.9 and 1.5 gives about 0.833; the
        // result stays within 0.25 to 1.
        factor = Mathx.Clamp(factor3 - deltaFactor, 0.25f, 1f);
    }

    /// <summary>Whole weight over the weight on braked wheels (0 when none is braked).</summary>
    public float BrakedHoldFactor { get; private set; }

    private void UpdateBrakedHold(float gravityY)
    {
        // OnPhysicsStep has already returned if there are no axles. Four wheels holding 3000 each
        // with two braked give 12000 / 6000 = 2.
        float total = 0f, held = 0f;
        foreach (var w in axles!.allWheels)
        {
            float weight = w.HoldWeight(gravityY);
            total += weight;
            if (w.Braked) held += weight;
        }
        BrakedHoldFactor = held > 0f ? total / held : 0f;
    }

    private void AntiRoll(Axle axle)
    {
        if (axle.leftWheel == null || axle.rightWheel == null) return;
        // Equal compression gives no force. Compressions of 0.06 and 0.02 at a rate of 10000 give
        // +400 on the left and -400 on the right, so the pair sums to zero.
        float f = (axle.leftWheel.compression - axle.rightWheel.compression) * axle.antiRollBarRate;
        axle.leftWheel.antiRollBarForce = f;
        axle.rightWheel.antiRollBarForce = -f;
        // Each axle overwrites this, so after a step it holds the value of the last axle that has
        // both wheels.
        antiRollBarForce = f;
    }

    private static float MeanNormalForce(Axle axle)
    {
        if (axle.wheels.Length == 0) return 0f;
        float sum = 0f;
        foreach (var w in axle.wheels) sum += w.normalForce;
        return sum / axle.wheels.Length;
    }
}
