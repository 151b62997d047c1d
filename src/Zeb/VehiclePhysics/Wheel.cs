using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.VehiclePhysics;

/// <summary>
/// One wheel: a ray to the road, spring, damper and bump stop, slip with relaxation, magic-formula
/// tyre forces applied to the vehicle body at the contact, and the wheel's spin.
/// </summary>
public sealed class Wheel : Component
{
    // ---- settings ----
    public WheelPos wheelPos;
    public GameObject? model;
    public GameObject? caliperModel;
    public bool showForces;
    public bool isPowered;
    public float radius = 0.34f;
    public float rimRadius;
    public float width = 0.2f;
    public float mass = 50f;
    public float rotationalInertia;
    public float suspensionTravel = 0.2f;
    public float suspensionRate = 20000f;
    public float bumpRate = 4000f;
    public float reboundRate = 4000f;
    public float fastBumpFactor = 0.3f;
    public float fastReboundFactor = 0.3f;
    public float brakeFrictionTorque = 1500f;
    public float handbrakeFrictionTorque;
    public float rollingFrictionCoefficient = 0.018f;
    public float staticFrictionCoefficient = 1f;
    public float wheelFrictionTorque = 0.5f;
    public float gripMaterial = 1f;
    public float sidewaysGripFactor = 1f;
    public float forwardGripFactor = 1f;
    public float gripPressure = 1f;
    public float gripSlip;
    public float gripVelo;
    public float maxSteeringAngle = 33f;
    public float pressure = 200f;
    public float optimalPressure = 200f;
    public bool tirePuncture;
    public float[] a = (float[])TireParameters.aDefault.Clone();
    public float[] b = (float[])TireParameters.bDefault.Clone();
    public float[] c = (float[])TireParameters.cCompetitionFront.Clone();
    public float slipVeloThreshold = 4f;
    public float camber;
    public float caster;
    /// <summary>Share of Ackermann geometry (from the axle); see <see cref="SteerAngle"/>.</summary>
    public float ackermann;
    /// <summary>Track over wheelbase of the steered axle, and whether this is its right wheel (set with the axle's values).</summary>
    internal float ackermannTrackOverBase;
    internal bool rightSide;
    public bool isSkidMark = true;
    public bool isSkidSmoke = true;
    public bool isDirty;
    public SurfaceType surfaceType = SurfaceType.track;

    // ---- state ----
    public float angularVelocity;
    public float oldAngularVelocity;
    public float brake;
    public float handbrake;
    public float steering;
    public float deltaSteering;
    public float lockingTorqueImpulse;
    public float drivetrainInertia;
    public float wheelImpulse;
    public float antiRollBarForce;
    public bool onGroundDown { get; internal set; }
    public float compression { get; internal set; }
    public float overTravel;
    public float normalForce { get; internal set; }
    public float suspensionForce;
    public float bumpStopForce;
    public float tireForce;
    public float slipRatio { get; internal set; }
    public float slipAngle { get; internal set; }
    public float longitudinalSlip { get; internal set; }
    public float lateralSlip { get; internal set; }
    public float idealSlipRatio = 0.1f;
    public float idealSlipAngle = 8f;
    public float Fx, Fy, Mz;
    public float lateralSlipVelo;
    public float longitunalSlipVelo;
    public float slipVelo { get; internal set; }
    public float slipVeloSmoke;
    public float slipSkidAmount;
    public float wheelTireVelo;
    public float wheelRoadVelo;
    public float wheelRoadVeloLat;
    public float absRoadVelo;
    public float radiusLoaded;
    public float springLength;
    public float roadDistance;
    public Vector3 groundNormal = Vector3.UnitY;
    public float inclination;
    public float rotation;
    public int lastSkid = -1;
    public Rigidbody? body;
    public CarDynamics? cardynamics;
    public Drivetrain? drivetrain;
    public Axles? axles;
    public float relaxLong, relaxLat;
    public float verticalTireStiffness;
    public float lateralTireStiffness;
    public float longitudinalTireStiffness;
    public float tireDampingRate;
    public float criticalDamping;
    public float radialDampingRatio;
    public float sidewallHeight;
    public float tireDeflection;
    public float deflectionVelocity;
    public float differentialSlipRatio;
    public float tanSlipAngle;
    public float[] slipRatio_hat = [];
    public float[] slipAngle_hat = [];
    public float m_gripMaterial = 1f;
    public float totalRotationalInertia;
    public float totalFrictionTorque;
    public float rollingResistanceTorque;
    public float roadTorqueImpulse;
    public float overTurningMoment;
    public float lateralTireDeflection;
    public bool rimScraping;
    public int wheelsOnAxle = 2;
    public int axlesCount = 2;
    /// <summary>Which axle this wheel sits on: 0 front, 1 rear, 2 and up the other axles.</summary>
    public int axleIndex;
    public Vector3 contactPoint;
    public Collider? groundCollider;

    private float _vehicleKmh;
    private float _lastNormalVelocity;
    private float _localScale = 1f;
    private int _layerMask = ~0;
    private Vector3 _rightNormal, _forwardNormal;
    private Vector3 _modelPosition;
    private bool _started;
    private Transform? _forceLine;

    // ---------------------------------------------------------------- set-up

    protected override void OnCreate()
    {
        m_gripMaterial = gripMaterial;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            body ??= t.GameObject.GetComponent<Rigidbody>();
            var dyn = t.GameObject.GetComponent<CarDynamics>();
            if (dyn != null)
            {
                cardynamics = dyn;
                drivetrain = t.GameObject.GetComponent<Drivetrain>();
                axles = t.GameObject.GetComponent<Axles>();
                break;
            }
        }
    }

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        float bodyScale = body != null ? body.Transform.LocalScale.Y : 1f;
        float s = bodyScale * Transform.LocalScale.Y;
        _localScale = s != 0f ? 1f / s : 1f;
        int mask = cardynamics?.GroundCollisionMask ?? ~0;
        mask &= ~(1 << GameObject.Layer);
        if (body != null) mask &= ~(1 << body.GameObject.Layer);
        _layerMask = mask;

        radiusLoaded = radius;
        if (rimRadius == 0f) rimRadius = 0.735f * radius;
        sidewallHeight = radius - rimRadius;
        float inv = cardynamics?.invFixedTimeStepScalar ?? 1f;
        mass = MathF.Max(mass, 50f * inv);
        if (rotationalInertia <= 0f) rotationalInertia = 0.5f * radius * radius * mass;

        if (model == null)
        {
            model = new GameObject("temp_model");
            model.Transform.SetParent(Transform, false);
            Log.Warning("Motorig: wheel model in " + wheelPos + " is missing. Using empty object (" + (cardynamics?.GameObject.Name ?? GameObject.Name) + ")");
        }
        SetTireStiffness();
        if (slipRatio_hat.Length == 0) CalculateIdealSlipRatioIdealSlipAngle(20);
        springLength = suspensionTravel;
    }

    /// <summary>Tyre stiffnesses from radius, rim, width and pressure.</summary>
    public void SetTireStiffness()
    {
        if (rimRadius <= 0f) rimRadius = 0.735f * radius;
        sidewallHeight = radius - rimRadius;
        radialDampingRatio = 0.6f;
        verticalTireStiffness = sidewallHeight > 0f ? radius / rimRadius * 0.25f * width * pressure * 1000f / sidewallHeight : 0f;
        criticalDamping = 2f * MathF.Sqrt(mass * verticalTireStiffness);
        tireDampingRate = radialDampingRatio * criticalDamping;
        float s = radius / width * (1f - sidewallHeight / width) * (pressure + 0.24f * optimalPressure) * 1000f;
        lateralTireStiffness = pressure == 0f ? 0f : s == 0f ? 0f : MathF.Max(s, 20000f);
        longitudinalTireStiffness = 2f * lateralTireStiffness;
    }

    // ---------------------------------------------------------------- tyre formulas

    /// <summary>Arc-tangent approximation used in every tyre formula.</summary>
    public static float PseudoAtan(float x)
    {
        float ax = MathF.Abs(x);
        return x * (1f + 1.1f * ax) / (1f + 2f * (1.6f * ax + 1.1f * x * x) / MathF.PI);
    }

    private bool PressureModelOn => pressure != 0f && (cardynamics?.tirePressureEnabled ?? true);

    /// <summary>Longitudinal force (N) at load <paramref name="Fz"/> (kN) and a slip ratio.</summary>
    public float CalcLongitudinalForce(float Fz, float slip)
    {
        if (b.Length < 9) return 0f;
        float C = b[0];
        float D = forwardGripFactor * m_gripMaterial * (b[1] * Fz * Fz + b[2] * Fz);
        float BCD = (b[3] * Fz * Fz + b[4] * Fz) * MathF.Exp(-b[5] * Fz);
        float B = BCD / (C * D);
        float E = b[6] * Fz * Fz + b[7] * Fz + b[8];
        float X = 100f * slip;
        float bx = B * X;
        float f = D * MathF.Sin(C * PseudoAtan(bx - E * (bx - PseudoAtan(bx))));
        relaxLong = PressureModelOn && longitudinalTireStiffness > 0f ? BCD / longitudinalTireStiffness : 0f;
        return f;
    }

    /// <summary>Lateral force (N) at load (kN), slip angle (degrees) and inclination (degrees).</summary>
    public float CalcLateralForce(float Fz, float slipAngleDeg, float inclinationDeg)
    {
        if (a.Length < 14) return 0f;
        float C = a[0];
        float D = sidewaysGripFactor * m_gripMaterial * (a[1] * Fz * Fz + a[2] * Fz);
        float BCD = a[3] * MathF.Sin(2f * PseudoAtan(Fz / a[4])) * (1f - a[5] * MathF.Abs(inclinationDeg));
        float B = BCD / (C * D);
        float E = a[6] * Fz + a[7];
        float bx = B * slipAngleDeg;
        float t = Mathx.Clamp(100f * absRoadVelo, 0f, 1f);
        float f = D * MathF.Sin(C * PseudoAtan(bx - E * (bx - PseudoAtan(bx)))) + a[13] + a[12] * Fz - a[11] * Fz * MathF.Abs(t * inclinationDeg);
        relaxLat = PressureModelOn && lateralTireStiffness > 0f ? BCD / lateralTireStiffness : 0f;
        return f;
    }

    /// <summary>Aligning moment at load (kN), slip angle and inclination; needs the 18 aligning coefficients.</summary>
    public float CalcAligningForce(float Fz, float slipAngleDeg, float inclinationDeg)
    {
        if (c.Length < 18) return 0f;
        float C = c[0];
        float D = sidewaysGripFactor * m_gripMaterial * (c[1] * Fz * Fz + c[2] * Fz);
        float BCD = (c[3] * Fz * Fz + c[4] * Fz) * (1f - c[6] * MathF.Abs(inclinationDeg)) * MathF.Exp(-c[5] * Fz);
        float B = BCD / (C * D);
        float E = (c[7] * Fz * Fz + c[8] * Fz + c[9]) * (1f - c[10] * MathF.Abs(inclinationDeg));
        float bx = B * slipAngleDeg;
        return D * MathF.Sin(C * PseudoAtan(bx - E * (bx - PseudoAtan(bx)))) + c[17] + (c[14] * Fz * Fz + c[15] * Fz) * inclinationDeg + c[16] * Fz;
    }

    /// <summary>
    /// Builds the ideal slip ratio and angle for loads of 0.5 to <paramref name="tablesize"/>/2 kN. The
    /// search runs at a grip of 1: the peak's place does not depend on how much grip the surface gives,
    /// and a zero or negative grip would otherwise give an inverted or zero ideal slip.
    /// </summary>
    public void CalculateIdealSlipRatioIdealSlipAngle(int tablesize)
    {
        float grip = m_gripMaterial, fwd = forwardGripFactor, side = sidewaysGripFactor, road = absRoadVelo;
        m_gripMaterial = 1f;
        forwardGripFactor = 1f;
        sidewaysGripFactor = 1f;
        absRoadVelo = 0f;
        if (slipRatio_hat.Length != tablesize) slipRatio_hat = new float[tablesize];
        if (slipAngle_hat.Length != tablesize) slipAngle_hat = new float[tablesize];
        for (int i = 0; i < tablesize; i++)
            FindIdealSlipRatioIdealSlipAngle((i + 1) * 0.5f, i, 400);
        m_gripMaterial = grip;
        forwardGripFactor = fwd;
        sidewaysGripFactor = side;
        absRoadVelo = road;
    }

    /// <summary>Scans slip ratio -2..2 and slip angle -20..20 degrees for the largest force at one load.</summary>
    public void FindIdealSlipRatioIdealSlipAngle(float load, int i, int iterations)
    {
        float bestX = float.NegativeInfinity, bestY = float.NegativeInfinity;
        float ratioAt = 0f, angleAt = 0f;
        float rx = relaxLong, ry = relaxLat;
        for (int k = 0; k <= iterations; k++)
        {
            float sr = -2f + 4f * k / iterations;
            float fx = CalcLongitudinalForce(load, sr);
            if (fx > bestX) { bestX = fx; ratioAt = sr; }
            float sa = -20f + 40f * k / iterations;
            float fy = CalcLateralForce(load, sa, 0f);
            if (fy > bestY) { bestY = fy; angleAt = sa; }
        }
        relaxLong = rx;
        relaxLat = ry;
        slipRatio_hat[i] = ratioAt;
        slipAngle_hat[i] = angleAt;
    }

    /// <summary>Ideal slip ratio and angle for a load in kN, interpolated from the tables.</summary>
    public void LookupIdealSlipRatioIdealSlipAngle(float load)
    {
        int n = slipRatio_hat.Length;
        if (n == 0) return;
        if (load < 0.5f)
        {
            idealSlipRatio = slipRatio_hat[0];
            idealSlipAngle = slipAngle_hat[0];
        }
        else if (load >= n * 0.5f)
        {
            idealSlipRatio = slipRatio_hat[n - 1];
            idealSlipAngle = slipAngle_hat[n - 1];
        }
        else
        {
            int i0 = Math.Max((int)(2f * load) - 1, 0);
            int i1 = Math.Min(i0 + 1, n - 1);
            float w = 2f * (load - 0.5f * (i0 + 1));
            idealSlipRatio = slipRatio_hat[i0] + (slipRatio_hat[i1] - slipRatio_hat[i0]) * w;
            idealSlipAngle = slipAngle_hat[i0] + (slipAngle_hat[i1] - slipAngle_hat[i0]) * w;
        }
    }

    /// <summary>Slip dynamics and combined tyre forces for a load in newtons; returns (Fx, Fy).</summary>
    public (float, float) CalcForces(float FzNewton, float dt)
    {
        float fz = FzNewton * 0.001f;
        float k = 1f;
        if (fz > 20f)
        {
            k = Mathx.Clamp(fz / 20f, 1f, 2f);
            fz = 20f;
        }
        LookupIdealSlipRatioIdealSlipAngle(fz);
        wheelTireVelo = angularVelocity * radiusLoaded;
        absRoadVelo = MathF.Abs(wheelRoadVelo);

        float inv = cardynamics?.invFixedTimeStepScalar ?? 1f;
        float damp = cardynamics?.dampAbsRoadVelo ?? 8f;
        float vd = MathF.Max(absRoadVelo, damp);
        // At a standstill the speed terms are 0; a floor of one step's travel at Vd keeps the explicit
        // update from overshooting its equilibrium (and from dividing by zero).
        float floor = MathF.Max(dt * vd, 1e-4f);
        float bl = MathF.Max(MathF.Max(100f * relaxLong, 0.35f * inv) * MathF.Min(0.2f * _vehicleKmh, 1f), floor);
        float bs = MathF.Max(MathF.Max(100f * relaxLat, 0.5f * inv) * MathF.Min(0.02f * _vehicleKmh, 1f), floor);

        differentialSlipRatio += dt * (wheelTireVelo - wheelRoadVelo - differentialSlipRatio * vd) / bl;
        if (!float.IsFinite(differentialSlipRatio)) differentialSlipRatio = 0f;
        slipRatio = Mathx.Clamp(differentialSlipRatio, -1.5f, 1.5f);

        tanSlipAngle += dt * (wheelRoadVeloLat - vd * tanSlipAngle) / bs;
        if (!float.IsFinite(tanSlipAngle)) tanSlipAngle = 0f;
        float f = 1f;
        bool rear = wheelPos is WheelPos.REAR_LEFT or WheelPos.REAR_RIGHT;
        float h = idealSlipAngle;
        float prev = MathF.Abs(slipAngle);
        if (rear && h > 0f && prev < 0.5f * h)
        {
            float F = cardynamics?.factor ?? 1f;
            f = (h * F + (prev - prev * F)) / h;
            if (f <= 0f) f = 1f;
        }
        slipAngle = Mathx.Clamp(-57.29578f * PseudoAtan(tanSlipAngle) / f, -45f, 45f);

        longitudinalSlip = idealSlipRatio != 0f ? slipRatio / idealSlipRatio : 0f;
        lateralSlip = idealSlipAngle != 0f ? slipAngle / idealSlipAngle : 0f;
        float s = MathF.Max(MathF.Sqrt(longitudinalSlip * longitudinalSlip + lateralSlip * lateralSlip), 0.0001f);

        m_gripMaterial = k * (gripMaterial + gripSlip + gripVelo) * gripPressure;
        Fx = CalcLongitudinalForce(fz, idealSlipRatio * s) * (longitudinalSlip / s);
        Fy = CalcLateralForce(fz, idealSlipAngle * s, inclination) * (lateralSlip / s);
        Mz = 0f;
        if ((cardynamics?.enableForceFeedback ?? false) && maxSteeringAngle != 0f)
            Mz = CalcAligningForce(fz, slipAngle, inclination) - Fy * radiusLoaded * MathF.Sin(caster * Mathx.Deg2Rad);
        if (!float.IsFinite(Fx)) Fx = 0f;
        if (!float.IsFinite(Fy)) Fy = 0f;
        if (!float.IsFinite(Mz)) Mz = 0f;
        return (Fx, Fy);
    }

    // ---------------------------------------------------------------- physics step

    protected override void OnPhysicsStep()
    {
        if (body == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Step(dt);
    }

    internal void Step(float dt)
    {
        var dyn = cardynamics;
        float fixedScalar = dyn?.fixedTimeStepScalar ?? 1f;
        float invScalar = dyn?.invFixedTimeStepScalar ?? 1f;
        float gravityY = PhysicsGravityY();
        _vehicleKmh = (dyn?.velo ?? 0f) * 3.6f;
        Vector3 mount = Transform.Position;
        Vector3 up = Transform.Up;
        Vector3 wheelVelo = body!.GetPointVelocity(mount);
        float frictionAngularDelta = FrictionTorques(dt);

        if (!CastToGround(mount, up, out var rayHit))
        {
            AirborneStep(mount, up, frictionAngularDelta);
            return;
        }
        TouchGround(rayHit);
        float cos = Vector3.Dot(groundNormal, up);
        float normalVelocity = NormalVelocity(wheelVelo, up, cos, dt, out float predictedVelocity);
        TyreAndSpring();
        float predictedCompression = compression + predictedVelocity * dt;
        Suspension(normalVelocity);
        BumpStop(mount, up, wheelVelo, cos, normalVelocity, predictedCompression, fixedScalar, gravityY);
        normalForce = suspensionForce + bumpStopForce;
        ShowForceLine(suspensionTravel - compression);
        var roadForce = RoadForce(normalForce, groundNormal, wheelVelo, dt, frictionAngularDelta);
        Spin(frictionAngularDelta, invScalar);
        _modelPosition = mount - up * (suspensionTravel - compression);
        OverturningMoment();
        body!.AddForceAtPosition(roadForce + groundNormal * suspensionForce, _modelPosition);
        LowSpeedHold(cos, gravityY);
        SkidData();
    }

    /// <summary>This step's friction torques (bearing, rolling, brakes); returns the spin they take away.</summary>
    private float FrictionTorques(float dt)
    {
        rollingResistanceTorque = normalForce * rollingFrictionCoefficient * radiusLoaded;
        totalRotationalInertia = rotationalInertia + drivetrainInertia;
        totalFrictionTorque = wheelFrictionTorque + rollingResistanceTorque + 2f * brakeFrictionTorque * brake + 2f * handbrakeFrictionTorque * handbrake;
        return totalFrictionTorque * dt / totalRotationalInertia;
    }

    /// <summary>A ray down from the mount over the travel and radius; the vehicle's own colliders are not ground.</summary>
    private bool CastToGround(Vector3 mount, Vector3 up, out RaycastHit rayHit)
    {
        float rayLength = suspensionTravel + radius;
        bool hit = Physics.Raycast(mount, -up, out rayHit, rayLength, _layerMask, QueryTriggerInteraction.Ignore);
        if (hit && rayHit.Collider != null && rayHit.Collider.AttachedRigidbody == body) hit = false;
        return hit;
    }

    private void AirborneStep(Vector3 mount, Vector3 up, float frictionAngularDelta)
    {
        Airborne();
        ShowForceLine(suspensionTravel);
        oldAngularVelocity = angularVelocity;
        angularVelocity += lockingTorqueImpulse / totalRotationalInertia;
        angularVelocity = TowardsZero(angularVelocity, frictionAngularDelta);
        _modelPosition = mount - up * (suspensionTravel + radius - radiusLoaded);
    }

    private void TouchGround(in RaycastHit rayHit)
    {
        onGroundDown = true;
        groundCollider = rayHit.Collider;
        groundNormal = rayHit.Normal;
        contactPoint = rayHit.Point;
        roadDistance = rayHit.Distance;
    }

    /// <summary>The mount's speed into the ground, and its prediction one step ahead.</summary>
    private float NormalVelocity(Vector3 wheelVelo, Vector3 up, float cos, float dt, out float predictedVelocity)
    {
        float normalVelocity = cos >= 0.99f ? -Vector3.Dot(wheelVelo, groundNormal * cos) : -Vector3.Dot(wheelVelo, up);
        float normalAccel = (normalVelocity - _lastNormalVelocity) / dt;
        _lastNormalVelocity = normalVelocity;
        predictedVelocity = normalVelocity + normalAccel * dt;
        return normalVelocity;
    }

    /// <summary>The tyre's state (punctured, pressure model or rigid) and from it the spring's length and compression.</summary>
    private void TyreAndSpring()
    {
        if (tirePuncture)
        {
            rimScraping = true;
            gripPressure = 0.1f;
            radiusLoaded = rimRadius;
            springLength = roadDistance - rimRadius;
            tireDeflection = sidewallHeight;
            tireForce = 0f;
            deflectionVelocity = 0f;
        }
        else if (PressureModelOn && verticalTireStiffness > 0f)
        {
            rimScraping = false;
            float pressureFactor = MathF.Max(pressure / optimalPressure, 0.5f);
            gripPressure = MathF.Min(MathF.Sqrt(pressureFactor), 1f);
            TireForce(roadDistance);
        }
        else
        {
            rimScraping = false;
            verticalTireStiffness = lateralTireStiffness = longitudinalTireStiffness = 0f;
            tireDeflection = deflectionVelocity = tireForce = 0f;
            radiusLoaded = radius;
            springLength = roadDistance - radiusLoaded;
        }
        float compressionUnclamped = suspensionTravel - springLength;
        compression = Mathx.Clamp(compressionUnclamped, 0f, suspensionTravel);
        overTravel = compressionUnclamped - suspensionTravel;
    }

    private void Suspension(float normalVelocity)
    {
        float damper = SuspensionForce(compression, normalVelocity);
        if (springLength <= 0f) suspensionForce += MathF.Max(damper + tireForce - suspensionForce, 0f);
    }

    /// <summary>Past the travel (or about to be) a stiff stop pushes the body up at the mount.</summary>
    private void BumpStop(Vector3 mount, Vector3 up, Vector3 wheelVelo, float cos, float normalVelocity, float predictedCompression,
        float fixedScalar, float gravityY)
    {
        bumpStopForce = 0f;
        if (!(overTravel >= 0f || predictedCompression >= suspensionTravel)) return;
        var b = body!;
        float m = b.Mass / Math.Max(axlesCount, 1) / Math.Max(wheelsOnAxle, 1);
        float K = m * (-32f * gravityY) * Mathx.Clamp(2f * fixedScalar, 0f, 1f) * wheelsOnAxle;
        float nv = cos >= 0.8f ? -Vector3.Dot(wheelVelo, groundNormal * cos) : normalVelocity;
        float force = (overTravel + 0.01f) * K + fixedScalar * 2f * MathF.Sqrt(m * K) * nv;
        bumpStopForce = MathF.Max(force - suspensionForce, 0f);
        if (bumpStopForce > 0f) b.AddForceAtPosition(up * bumpStopForce, mount);
    }

    /// <summary>The wheel's spin from the drive, the road and friction, damped against the last step's change.</summary>
    private void Spin(float frictionAngularDelta, float invScalar)
    {
        oldAngularVelocity = angularVelocity;
        float w = angularVelocity + (lockingTorqueImpulse - roadTorqueImpulse) / totalRotationalInertia;
        w = TowardsZero(w, frictionAngularDelta);
        angularVelocity = w - 0.85f * (w - oldAngularVelocity) * Mathx.Clamp(invScalar, 0f, 1f);
    }

    /// <summary>The tyre's sideways deflection leans the body (pressure model only).</summary>
    private void OverturningMoment()
    {
        if (PressureModelOn && lateralTireStiffness != 0f)
        {
            lateralTireDeflection = Fy / lateralTireStiffness;
            if (MathF.Abs(lateralTireDeflection) > 0.0001f)
            {
                overTurningMoment = -normalForce * lateralTireDeflection;
                body!.AddTorque(_forwardNormal * overTurningMoment);
                Mz += Fx * lateralTireDeflection;
            }
            else overTurningMoment = 0f;
        }
        else
        {
            lateralTireDeflection = 0f;
            overTurningMoment = 0f;
        }
    }

    private void ShowForceLine(float drop)
    {
        if (!showForces && _forceLine == null) return;
        _forceLine ??= ForceLine.Create(Transform);
        ForceLine.Show(_forceLine, drop, showForces ? suspensionForce * ForceLine.MetresPerNewton : 0f, _localScale);
    }

    private static float TowardsZero(float v, float delta)
    {
        if (v > 0f) return MathF.Max(v - delta, 0f);
        if (v < 0f) return MathF.Min(v + delta, 0f);
        return 0f;
    }

    private static float PhysicsGravityY() => Physics.Gravity.Y;

    private void Airborne()
    {
        onGroundDown = false;
        groundCollider = null;
        compression = overTravel = 0f;
        normalForce = suspensionForce = bumpStopForce = tireForce = 0f;
        Fx = Fy = Mz = 0f;
        slipRatio = slipAngle = longitudinalSlip = lateralSlip = 0f;
        differentialSlipRatio = tanSlipAngle = 0f;
        wheelRoadVelo = wheelRoadVeloLat = absRoadVelo = 0f;
        lateralSlipVelo = longitunalSlipVelo = slipVelo = slipVeloSmoke = slipSkidAmount = 0f;
        relaxLong = relaxLat = 0f;
        tireDeflection = deflectionVelocity = 0f;
        wheelImpulse = 0f;
        roadTorqueImpulse = 0f;
        radiusLoaded = radius;
        springLength = suspensionTravel;
        lastSkid = -1;
        _lastNormalVelocity = 0f;
    }

    /// <summary>
    /// Tyre and spring share the distance to the road as two springs in series: the tyre deflects by
    /// its share of the spring's load, and the spring length is what the loaded radius leaves of it.
    /// </summary>
    public void TireForce(float distance)
    {
        float free = suspensionTravel + radius - distance; // how far tyre and spring are pushed together
        float ks = suspensionRate, kt = verticalTireStiffness;
        float d = free > 0f ? ks * free / (ks + kt) : 0f;
        tireDeflection = Mathx.Clamp(d, 0f, sidewallHeight);
        radiusLoaded = Mathx.Clamp(radius - tireDeflection, rimRadius, radius);
        springLength = distance - radiusLoaded;
        if (springLength < 0f)
        {
            springLength = 0f;
            radiusLoaded = Mathx.Clamp(distance, rimRadius, radius);
            tireDeflection = Mathx.Clamp(radius - radiusLoaded, 0f, sidewallHeight);
        }
        else if (springLength > suspensionTravel) springLength = suspensionTravel;
        deflectionVelocity = 0f; // the step is 0.02 s: the tyre settles within it
        tireForce = MathF.Max(deflectionVelocity * tireDampingRate + verticalTireStiffness * tireDeflection, 0f);
    }

    /// <summary>Spring, damper and anti-roll force for a compression; returns the damper part.</summary>
    public float SuspensionForce(float compressionValue, float normalVelocity)
    {
        float springForce = suspensionRate * compressionValue;
        float v = normalVelocity - deflectionVelocity;
        float t = cardynamics?.transitionDamperVelo ?? 0.3f;
        float damper;
        if (v >= 0f)
            damper = v < t ? v * bumpRate : t * bumpRate + (v - t) * bumpRate * fastBumpFactor;
        else
            damper = v > -t ? v * reboundRate : (v + t) * reboundRate * fastReboundFactor - t * reboundRate;
        suspensionForce = MathF.Max(springForce + damper + antiRollBarForce, 0f);
        return damper;
    }

    private Vector3 RoadForce(float normal, Vector3 n, Vector3 wheelVelo, float dt, float frictionAngularDelta)
    {
        ApplySurface(groundCollider?.Material);

        // axes
        var steer = Quaternion.CreateFromAxisAngle(Transform.Up, SteerAngle * Mathx.Deg2Rad);
        Vector3 right = Vector3.Transform(Transform.Right, steer);
        float inclinationSin = Vector3.Dot(right, n);
        _rightNormal = Mathx.SafeNormalize(right - n * inclinationSin);
        _forwardNormal = Vector3.Cross(_rightNormal, n);
        inclination = -Mathx.Clamp(MathF.Asin(Mathx.Clamp(inclinationSin, -1f, 1f)) * (180f / MathF.PI) + camber, -15f, 15f);

        wheelRoadVelo = Vector3.Dot(_forwardNormal, wheelVelo);
        wheelRoadVeloLat = Vector3.Dot(_rightNormal, wheelVelo);

        CalcForces(normal, dt);
        roadTorqueImpulse = Fx * radiusLoaded * dt;

        var dt2 = drivetrain;
        bool engaged = dt2 != null && isPowered && dt2.ratio != 0f && (dt2.clutch?.GetClutchPosition() ?? 0f) != 0f;
        if (engaged)
        {
            float frictionImpulse = frictionAngularDelta * totalRotationalInertia;
            wheelImpulse = -(roadTorqueImpulse + Mathx.Clamp(totalRotationalInertia * angularVelocity, -frictionImpulse, frictionImpulse));
        }
        else wheelImpulse = 0f;

        return _forwardNormal * Fx + _rightNormal * Fy;
    }

    /// <summary>
    /// Takes the road surface's values from the vehicle's surface list. Empty slots are skipped; a
    /// material the list does not know, or a collider without one, keeps the current values.
    /// </summary>
    internal void ApplySurface(PhysicsMaterial? material)
    {
        var dyn = cardynamics;
        if (dyn == null || isDirty || material == null) return;
        var surfaces = dyn.physicMaterials;
        for (int i = 0; i < surfaces.Length; i++)
        {
            var s = surfaces[i];
            if (s == null || !ReferenceEquals(s.physicMaterial, material)) continue;
            staticFrictionCoefficient = s.staticFriction;
            gripMaterial = s.grip;
            rollingFrictionCoefficient = s.rollingFriction;
            isSkidSmoke = s.isSkidSmoke;
            isSkidMark = s.isSkidMark;
            isDirty = s.isDirty;
            surfaceType = s.surfaceType;
            return;
        }
    }

    /// <summary>The share of the vehicle's weight this wheel stands for in the low-speed hold (N).</summary>
    internal float HoldWeight(float gravityY)
    {
        var dyn = cardynamics;
        if (dyn == null || body == null) return 0f;
        if (dyn.body != body) return body.Mass / Math.Max(wheelsOnAxle, 1) * -gravityY; // a trailing section carries itself
        float share = dyn.frontRearWeightRepartition;
        if (share == 0f || share == 1f) share = 0.5f;
        float axleShare = axleIndex == 0 ? share : 1f - share;
        return body.Mass * axleShare / Math.Max(wheelsOnAxle, 1) * -gravityY;
    }

    /// <summary>True when brake or handbrake torque acts on this wheel.</summary>
    internal bool Braked => brakeFrictionTorque * brake + handbrakeFrictionTorque * handbrake > 0f;

    private void LowSpeedHold(float cos, float gravityY)
    {
        var dyn = cardynamics;
        if (dyn == null || body == null) return;
        float speed = body.Velocity.Length();
        if (speed >= 2f) return;

        float W = HoldWeight(gravityY);
        float bk = MathF.Max(brake, handbrake);
        bool holding = speed < 1f && bk > 0f;
        Vector3 side = _rightNormal;
        if (holding)
        {
            Vector3 across = Mathx.SafeNormalize(Vector3.Cross(groundNormal, Transform.Forward));
            side = Mathx.SafeNormalize(Vector3.Lerp(_rightNormal, across, bk));
        }
        float sideLimit = MathF.Abs(W * staticFrictionCoefficient * m_gripMaterial * sidewaysGripFactor);
        float sideForce = Mathx.Clamp(W * cos * side.Y, -sideLimit, sideLimit);
        Vector3 force = side * sideForce;

        // The braked wheels hold the whole vehicle between them: each carries its weight share scaled
        // by how much of the weight stands on braked wheels, so a rear-only handbrake holds as much as
        // all four brakes and no more (the unbraked wheels push nothing). The force cancels the slope's
        // pull; grip only limits it, so a heavily loaded tyre (whose grip is scaled up) or a grippy
        // surface does not push the vehicle uphill.
        if (holding && Braked)
        {
            float q = dyn.BrakedHoldFactor;
            Vector3 fwd = Mathx.SafeNormalize(Mathx.ProjectOnPlane(Transform.Forward, groundNormal));
            float hold = W * fwd.Y * q;
            float limit = MathF.Min(MathF.Abs(W * q * staticFrictionCoefficient * m_gripMaterial * forwardGripFactor), totalFrictionTorque);
            force += fwd * (Mathx.Clamp(hold, -limit, limit) * bk);
        }
        body.AddForceAtPosition(force, _modelPosition);
    }

    private void SkidData()
    {
        lateralSlipVelo = wheelRoadVeloLat;
        longitunalSlipVelo = MathF.Abs(wheelTireVelo - wheelRoadVelo);
        slipVelo = MathF.Sqrt(longitunalSlipVelo * longitunalSlipVelo + lateralSlipVelo * lateralSlipVelo);
        slipVeloSmoke = MathF.Sqrt(longitunalSlipVelo * longitunalSlipVelo + 0.001f * MathF.Abs(lateralSlipVelo));
        slipSkidAmount = slipVelo > slipVeloThreshold && isSkidMark ? (slipVelo - slipVeloThreshold) / 15f : 0f;
        var marks = cardynamics?.skidmarks;
        if (marks != null && slipSkidAmount > 0f && !marks.IsDestroyed)
        {
            marks.markWidth = width;
            lastSkid = marks.AddSkidMark(contactPoint, groundNormal, slipSkidAmount, lastSkid);
        }
        else lastSkid = -1;
    }

    // ---------------------------------------------------------------- frame: the drawn wheel

    protected override void OnFrame() => CalcWheelMovement(Time.DeltaTime);

    /// <summary>
    /// The wheel's steering angle in degrees: the lock times the steering. With Ackermann geometry the
    /// wheel on the outside of the turn takes a smaller angle, so that both roll about one centre
    /// (cot outer = cot inner + track / wheelbase) instead of scrubbing at a large lock.
    /// </summary>
    public float SteerAngle
    {
        get
        {
            float delta = maxSteeringAngle * steering;
            if (ackermann <= 0f || delta == 0f || maxSteeringAngle <= 0f || ackermannTrackOverBase <= 0f) return delta;
            if (steering > 0f == rightSide) return delta; // the inner wheel takes the lock
            float inner = MathF.Abs(delta);
            float t = MathF.Tan(inner * Mathx.Deg2Rad);
            float outer = MathF.Atan(t / (1f + t * ackermannTrackOverBase)) / Mathx.Deg2Rad;
            return MathF.Sign(delta) * (inner + (outer - inner) * Math.Clamp(ackermann, 0f, 1f));
        }
    }

    /// <summary>Places and turns the drawn wheel: suspension height, steering, camber and spin.</summary>
    public void CalcWheelMovement(float dt)
    {
        if (model == null) return;
        // degrees, so the drawn wheel turns at the road speed
        rotation += angularVelocity * dt * (180f / MathF.PI);
        if (!float.IsFinite(rotation)) rotation = 0f;
        rotation %= 360f;
        var localUp = Vector3.UnitY;
        model.Transform.LocalPosition = localUp * (compression - suspensionTravel) * _localScale;
        var steerRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Mathx.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (camber + steering * caster) * Mathx.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotation * Mathx.Deg2Rad);
        // engine order: world = parent * local, so the spin (innermost) is applied first
        model.Transform.LocalRotation = steerRot * spin;
        if (caliperModel != null)
        {
            caliperModel.Transform.LocalPosition = model.Transform.LocalPosition;
            caliperModel.Transform.LocalRotation = steerRot;
        }
    }
}
