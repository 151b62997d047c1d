using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.VehiclePhysics;

/// <summary>
/// The driver's seat of a simulated vehicle. Once per frame it asks the subclass for the driver's
/// wishes and handles gear requests and the automatic stop-and-reverse; once per physics step it
/// smooths the inputs, applies the driving aids and hands brake, steering and throttle to the wheels
/// and drivetrain. It never applies forces itself.
/// </summary>
[ExecutionOrder(-20)]
public abstract class CarController : Component
{
    public bool counterSteering;
    public float steerTimer;
    public Wheel[] allWheels = [];
    public Transform? myTransform;
    public float brake;
    public float throttle;
    public float steering;
    public float oldSteering;
    public float deltaSteering;
    public float steeringVelo;
    public float maxSteer = 1f;
    public float maxThrottle = 1f;
    public bool brakeKey;
    public bool accelKey;
    public float steerInput, brakeInput, throttleInput, handbrakeInput, clutchInput;
    public bool startEngineInput;
    public Rigidbody? body;
    public Drivetrain? drivetrain;
    public CarDynamics? cardynamics;
    public IVehicleSounds? sound;
    public Axles? axles;
    public float velo { get; internal set; }
    public float veloKmh { get; internal set; }
    public bool smoothInput = true;
    public float throttleTime = 0.1f;
    public float throttleReleaseTime = 0.1f;
    public float maxThrottleInReverse = 1f;
    public float brakesTime = 0.1f;
    public float brakesReleaseTime = 0.1f;
    public float steerTime = 0.1f;
    public float steerReleaseTime = 0.1f;
    public float veloSteerTime = 0.05f;
    public float veloSteerReleaseTime = 0.05f;
    public float steerCorrectionFactor;
    public bool steerAssistance = true;
    public float SteerAssistanceMinVelocity = 20f;
    public bool TCS = true;
    public bool TCSTriggered;
    public float TCSAllowedSlip;
    public float TCSMinVelocity = 20f;
    public float externalTCSThreshold;
    public bool ABS = true;
    public bool ABSTriggered;
    public float ABSAllowedSlip;
    public float ABSMinVelocity = 20f;
    public bool ESP = true;
    public bool ESPTriggered;
    public float ESPStrength = 2f;
    public float ESPMinVelocity = 35f;
    public bool reverse;
    public bool AutoLimitThrottle;
    public bool _stopped;
    public float _engineInertia = 0.5f;
    public float _stopTime;
    public float _brakeTime = -1f;

    private bool _setUp;

    /// <summary>
    /// The driver's wishes for this frame. The outputs arrive holding last frame's values (so one left
    /// unwritten keeps it); <paramref name="targetGear"/> arrives as 0 and must be written.
    /// </summary>
    protected abstract void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
        ref float clutchInput, ref bool startEngineInput, ref int targetGear);

    protected override void OnStart() => SetUp();

    /// <summary>Finds the companions on the vehicle; runs once when it starts.</summary>
    public virtual void SetUp()
    {
        if (_setUp) return;
        body = GetComponent<Rigidbody>();
        cardynamics = GetComponent<CarDynamics>();
        drivetrain = GetComponent<Drivetrain>();
        sound = GetComponent<IVehicleSounds>();
        axles = GetComponent<Axles>();
        if (axles == null || drivetrain == null)
        {
            Log.Error("Motorig: " + GetType().Name + " needs Axles and Drivetrain on the vehicle (" + GameObject.Name + ")");
            return;
        }
        allWheels = axles.allWheels;
        myTransform = Transform;
        _engineInertia = drivetrain.engineInertia;
        _setUp = true;
    }

    protected override void OnFrame()
    {
        if (!_setUp) return;
        FrameStep((float)Time.Time);
    }

    protected override void OnPhysicsStep()
    {
        if (!_setUp) return;
        PhysicsStep(Time.DeltaTime);
    }

    /// <summary>The per-frame work: input, gear requests, stop-and-reverse, braking feel.</summary>
    public virtual void FrameStep(float now)
    {
        var dt = drivetrain!;
        ReadInput(dt);
        // a layout may report a negative throttle (the axis pedal's lower half): it never drives the engine
        throttleInput = Mathx.Clamp(throttleInput, 0f, 1f);
        StopAndReverse(dt, now);
        throttleInput = Mathx.Clamp(throttleInput, 0f, 1f);
        BrakingFeel(dt, now);
        LimitThrottleAtTheLimiter(dt);
        brakeKey = brakeInput > 0f;
        accelKey = throttleInput > 0f;
    }

    /// <summary>The driver's (or driving logic's) input, and the gear it asks for.</summary>
    private void ReadInput(Drivetrain dt)
    {
        int targetGear = 0;
        GetInput(ref throttleInput, ref brakeInput, ref steerInput, ref handbrakeInput, ref clutchInput, ref startEngineInput, ref targetGear);
        if (!dt.changingGear && targetGear != dt.gear) dt.Shift(targetGear);
    }

    /// <summary>An automatic with auto-reverse: once stopped, the brake pedal reverses and the throttle drives forward.</summary>
    private void StopAndReverse(Drivetrain dt, float now)
    {
        if (!(dt.automatic && dt.autoReverse))
        {
            reverse = false;
            return;
        }
        reverse = dt.gear == dt.firstReverse;
        float v = cardynamics?.velo ?? 0f;
        if (v <= 0.5f)
        {
            if (_stopTime == 0f) _stopTime = now;
            if (!_stopped && ((throttleInput == 0f && brakeInput == 0f) || now - _stopTime > 1f)) _stopped = true;
            if (_stopped)
            {
                // With both pedals down the throttle decides, so the gearbox does not hunt between
                // reverse and first while the driver holds both.
                if (throttleInput > 0f)
                {
                    reverse = false;
                    if (dt.gear != dt.first) dt.Shift(dt.first);
                }
                else if (brakeInput > 0f)
                {
                    reverse = true;
                    if (dt.gear != dt.firstReverse) dt.Shift(dt.firstReverse);
                }
            }
        }
        else
        {
            _stopped = false;
            _stopTime = 0f;
            if (dt.gear == dt.neutral && body != null)
            {
                float localForward = Vector3.Dot(body.Velocity, Transform.Forward);
                reverse = localForward < -0.5f;
            }
        }
        if (reverse) (throttleInput, brakeInput) = (brakeInput, throttleInput);
    }

    /// <summary>Braking lowers the engine's inertia; a long brake released lets the air pressure out.</summary>
    private void BrakingFeel(Drivetrain dt, float now)
    {
        if (brakeInput <= 0f)
        {
            if (_brakeTime >= 0f && now - _brakeTime > 1.5f)
            {
                _brakeTime = -1f;
                sound?.PlayPressure();
            }
            dt.engineInertia = _engineInertia;
        }
        else
        {
            if (_brakeTime < 0f) _brakeTime = now;
            dt.engineInertia = 0.5f;
        }
        if (dt.changingGear && dt.automatic && brakeInput <= 0f && _engineInertia > 1f) dt.engineInertia = 1f;
    }

    private void LimitThrottleAtTheLimiter(Drivetrain dt)
    {
        if (AutoLimitThrottle && dt.gear == dt.gearRatios.Length - 1 && dt.rpm > dt.maxRPM - 200f)
            throttleInput *= Mathx.Clamp((dt.maxRPM - dt.rpm) / 200f, 0f, 1f);
    }

    /// <summary>The per-step work: smoothing, driving aids and the hand-over to wheels and drivetrain.</summary>
    public virtual void PhysicsStep(float dt)
    {
        var train = drivetrain!;
        bool onGround = PrepareStep(train);
        bool autoShift = train.changingGear && train.automatic;
        SmoothInput(dt, autoShift);
        if (autoShift) throttle = 0f;
        SteeringAssistance(dt, train);
        TractionControl(train, onGround);
        StabilityControl(train, onGround);
        bool absInCharge = AntiLock(onGround);
        ThrottleLimits(train);
        brake = Mathx.Clamp(brake, 0f, 1f);
        steering = Mathx.Clamp(steering, -1f, 1f);
        deltaSteering = steering - oldSteering;
        HandOverToWheels(absInCharge);
        HandOverToDrivetrain(train);
    }

    /// <summary>This step's speed and counter-steering; returns whether the vehicle is on the ground.</summary>
    private bool PrepareStep(Drivetrain train)
    {
        maxThrottle = 1f;
        oldSteering = steering;
        velo = cardynamics?.velo ?? 0f;
        veloKmh = velo * 3.6f;
        bool onGround = train.OnGround();
        float s = cardynamics?.LateralSlipVeloRearWheels() ?? 0f;
        if (MathF.Abs(s) < 0.1f) s = 0f;
        counterSteering = steering != 0f && s != 0f && (s >= 0f) == (steering >= 0f);
        return onGround;
    }

    private void SmoothInput(float dt, bool autoShift)
    {
        if (!smoothInput)
        {
            steering = steerInput;
            brake = brakeInput;
            throttle = throttleInput;
            return;
        }
        bool centring = steerInput == 0f && steering != 0f;
        float t = centring ? steerReleaseTime : steerTime;
        float tv = centring ? veloSteerReleaseTime : veloSteerTime;
        float denom = t + tv * velo;
        if (denom <= 0f) steering = steerInput;
        else
        {
            float rate = 1f / denom;
            if (counterSteering) rate *= 1f + MathF.Abs(MathF.Abs(steering) - MathF.Abs(steerInput)) * steerCorrectionFactor;
            steering = Mathx.MoveTowards(steering, steerInput, rate * dt);
        }

        if (throttleInput > 0f && !autoShift)
            throttle = Approach(throttle, throttleInput, throttleTime, throttleReleaseTime, dt);
        else
            throttle = Fall(throttle, throttleReleaseTime, dt);

        if (brakeInput > 0f)
            brake = Approach(brake, brakeInput, brakesTime, brakesReleaseTime, dt);
        else
            brake = Fall(brake, brakesReleaseTime, dt);
    }

    private void SteeringAssistance(float dt, Drivetrain train)
    {
        if (!(steerAssistance && train.ratio > 0f && veloKmh > SteerAssistanceMinVelocity && !(counterSteering && steerInput != 0f)))
        {
            steerTimer = 0f;
            maxSteer = 1f;
            return;
        }
        float mean = MeanLateralSlip();
        maxSteer = Mathx.Clamp(1f - MathF.Abs(mean), -1f, 1f);
        if (steerTimer <= 1f)
        {
            steerTimer += dt;
            maxSteer = (1f - steerTimer) + steerTimer * maxSteer;
        }
        float before = steering;
        if (maxSteer > 0f) steering = Mathx.Clamp(steering, -maxSteer, maxSteer);
        else steering = 0.5f * maxSteer * (mean < 0f ? -1f : 1f);
        steeringVelo = steering - before;
        steering += dt * steeringVelo * (-40f * (cardynamics?.fixedTimeStepScalar ?? 1f));
    }

    private void TractionControl(Drivetrain train, bool onGround)
    {
        TCSTriggered = false;
        float clutchPos = train.clutch?.GetClutchPosition() ?? train.clutchPosition;
        if (TCS && train.ratio > 0f && clutchPos >= 0.9f && onGround && throttle > train.idlethrottle && veloKmh > TCSMinVelocity)
        {
            float m = 0f;
            foreach (var w in train.poweredWheels)
                m = MathF.Max(m, MathF.Max(w.longitudinalSlip, 1.5f * MathF.Abs(w.lateralSlip)));
            ApplyTractionMeasure(externalTCSThreshold + m * (1f - TCSAllowedSlip));
        }
    }

    private void StabilityControl(Drivetrain train, bool onGround)
    {
        ESPTriggered = false;
        if (ESP && train.ratio > 0f && onGround && veloKmh > ESPMinVelocity && velo > 1f && body != null)
        {
            Vector3 up = Transform.Up;
            Vector3 v = body.Velocity;
            v -= up * Vector3.Dot(v, up);
            v = v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
            float angle = MathF.Asin(Mathx.Clamp(Vector3.Dot(Vector3.Cross(Transform.Forward, v), up), -1f, 1f));
            ApplyStabilityAngle(angle, train.idlethrottle);
        }
    }

    /// <summary>Releases each wheel about to lock; returns whether the anti-lock set the wheel brakes this step.</summary>
    private bool AntiLock(bool onGround)
    {
        ABSTriggered = false;
        bool absInCharge = AbsInCharge(onGround);
        if (absInCharge)
        {
            foreach (var w in allWheels)
            {
                float r = -w.longitudinalSlip * (1f - ABSAllowedSlip);
                if (r >= 1f)
                {
                    w.brake = 0f;
                    ABSTriggered = true;
                }
                else w.brake = brake;
            }
        }
        return absInCharge;
    }

    private void ThrottleLimits(Drivetrain train)
    {
        float limit = train.gearRatios[train.gear] > 0f ? maxThrottle : maxThrottleInReverse;
        if (train.revLimiterTriggered) throttle = 0f;
        else if (train.revLimiterReleased) throttle = throttleInput;
        else
        {
            throttle = MathF.Min(throttle, limit);
            if (throttle < train.idlethrottle) throttle = train.idlethrottle;
        }
    }

    /// <summary>One condition decides who sets the wheel brakes, so a wheel never keeps a stale brake.</summary>
    private void HandOverToWheels(bool absInCharge)
    {
        foreach (var w in allWheels)
        {
            if (!absInCharge) w.brake = brake;
            w.handbrake = handbrakeInput;
            w.steering = steering;
            w.deltaSteering = deltaSteering;
        }
    }

    private void HandOverToDrivetrain(Drivetrain train)
    {
        train.throttle = throttle;
        if (train.clutch != null && (clutchInput != 0f || !train.autoClutch))
        {
            train.clutchPosition = 1f - clutchInput;
            train.clutch.SetClutchPosition(train.clutchPosition);
        }
        train.startEngine = startEngineInput;
    }

    /// <summary>The anti-lock works the wheel brakes this step: on, braking, fast enough and on the ground.</summary>
    private bool AbsInCharge(bool onGround) => ABS && brake > 0f && veloKmh > ABSMinVelocity && onGround;

    /// <summary>Throttle limit from the traction-control slip measure.</summary>
    internal void ApplyTractionMeasure(float x)
    {
        if (x < 1f) return;
        maxThrottle = Mathx.Clamp(2f - x, 0f, 1f);
        if (maxThrottle > 0.9f) maxThrottle = 1f;
        else TCSTriggered = true;
    }

    /// <summary>Throttle limit from the body's side-slip angle (radians).</summary>
    internal void ApplyStabilityAngle(float angle, float idle)
    {
        if (MathF.Abs(angle) <= 0.1f) return;
        maxThrottle -= MathF.Abs(angle) * ESPStrength;
        if (maxThrottle < idle) maxThrottle = idle;
        ESPTriggered = true;
    }

    private float MeanLateralSlip()
    {
        if (allWheels.Length == 0) return 0f;
        float sum = 0f;
        foreach (var w in allWheels) sum += w.lateralSlip;
        return sum / allWheels.Length;
    }

    /// <summary>Moves towards a target at 1/rise per second upwards and 1/fall downwards; a time of 0 or less jumps.</summary>
    internal static float Approach(float current, float target, float rise, float fall, float dt)
    {
        if (target > current)
            return rise <= 0f ? target : MathF.Min(current + dt / rise, target);
        return fall <= 0f ? target : MathF.Max(current - dt / fall, target);
    }

    /// <summary>Falls at 1/fall per second; a time of 0 or less drops to 0 at once.</summary>
    internal static float Fall(float current, float fall, float dt) => fall <= 0f ? 0f : current - dt / fall;
}
