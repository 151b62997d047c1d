/*
 * Turns throttle and clutch into wheel spin, one physics step at a time, using an engine model
 * that Initialise works out from the settings. OnPhysicsStep hands the body's speed and slope to
 * Step, whose helpers run in a fixed order and pass results on through fields: clutch and gear
 * decisions, wheel feedback, fuel and torque, then the exchange of impulses between engine and
 * differential. The early helpers read the torque and drag impulses left by the previous step,
 * since the new ones come later. The wheels are shared state, read for impulse and spin and
 * written with new spin, locking impulse and inertia.
 */
using System.Collections;
using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.VehiclePhysics;

/// <summary>
/// Engine, clutch, gearbox and differential. Each physics step turns the throttle into engine torque,
/// runs the automatic clutch and gearbox, couples the engine to the powered wheels, limits the engine
/// speed and burns fuel.
/// </summary>
[ExecutionOrder(-10)]
public sealed class Drivetrain : Component
{
    public const float RPM2angularVelo = 0.10471976f;
    public const float angularVelo2RPM = 9.549296f;
    /// <summary>
    /// CalcEngineTorque multiplies maxPower by this to get kilowatts: 210 becomes about 154.5 kW.
    /// </summary>
    public const float CV2KW = 0.7358f;
    public const float KW2CV = 1.359f;

    // ---- settings ----
    public float maxPower = 210f;
    public float maxPowerRPM = 5000f;
    public float maxTorque = 360f;
    public float maxTorqueRPM = 2500f;
    public float originalMaxPower = 210f;
    public float minRPM = 1000f;
    public float maxRPM = 6000f;
    public bool canStall;
    public bool revLimiter;
    /// <summary>
    /// Seconds for which the limiter stays triggered; 0 selects a hard clamp at maxRPM instead.
    /// </summary>
    public float revLimiterTime = 0.1f;
    public float firstStartDuration = 0.1f;
    public float engineFrictionFactor = 0.25f;
    public Vector3 engineOrientation = Vector3.UnitZ;
    public Transmissions transmission = Transmissions.RWD;
    /// <summary>
    /// A gear is an index into this table. Reverse ratios are negative and neutral is exactly 0;
    /// here index 1 is neutral, 2 is first and 6 the top gear. After replacing the table call
    /// FindGears, and keep gear inside it.
    /// </summary>
    public float[] gearRatios = [-2.66f, 0f, 2.66f, 1.91f, 1.39f, 1.0f, 0.71f];
    public float finalDriveRatio = 6.09f;
    public float differentialLockCoefficient = 80f;
    public bool shifter;
    public bool automatic = true;
    public bool autoReverse = true;
    public float shiftDownRPM = 2000f;
    /// <summary>
    /// Left at 0, it is taken from maxPowerRPM in Initialise.
    /// </summary>
    public float shiftUpRPM;
    public float shiftTime = 0.5f;
    /// <summary>
    /// Left at 0, it is worked out by CalcClutchTorque in Initialise.
    /// </summary>
    public float clutchMaxTorque;
    public bool autoClutch = true;
    /// <summary>
    /// Together with disengageRPM this forms a dead band: between 1000 and 1500 rpm an open clutch
    /// stays open and one already closing goes on closing, which stops it from hunting around a
    /// single speed.
    /// </summary>
    public float engageRPM = 1500f;
    public float disengageRPM = 1000f;
    public float fuelConsumptionScale = 1f;
    public TorqueCurveData[] TorqueCurve = [];
    public float powerMultiplier = 1f;
    public float externalMultiplier = 1f;
    /// <summary>
    /// -1 means not set; OnCreate then takes the mass of the Rigidbody, if there is one.
    /// </summary>
    public float totalMass = -1f;
    public bool ignition = true;

    private float _engineInertia = 0.3f;
    private float _drivetrainInertia = 0.02f;
    private float _fuelConsumptionAtConstantSpeed = 4.3f;
    private float _fuelConsumptionSpeed = 130f;

    /// <summary>Engine inertia; the car controller lowers it while braking. 0 or less is refused.</summary>
    public float engineInertia
    {
        get => _engineInertia;
        set
        {
            // A NaN fails the comparison and infinity fails the second test. The value becomes a
            // divisor in ClutchCoupling, hence the refusal of zero.
            if (value > 0f && float.IsFinite(value)) _engineInertia = value;
            else Log.Warning("Motorig: engine inertia " + value + " refused, keeping " + _engineInertia + " (" + OwnerName + ")");
        }
    }

    /// <summary>Inertia of gearbox and shafts. 0 or less is refused.</summary>
    public float drivetrainInertia
    {
        get => _drivetrainInertia;
        set
        {
            if (value > 0f && float.IsFinite(value)) _drivetrainInertia = value;
            else Log.Warning("Motorig: drivetrain inertia " + value + " refused, keeping " + _drivetrainInertia + " (" + OwnerName + ")");
        }
    }

    /// <summary>Litres per 100 km at the reference speed, full throttle, top gear.</summary>
    public float fuelConsumptionAtConstantSpeed
    {
        get => _fuelConsumptionAtConstantSpeed;
        set => _fuelConsumptionAtConstantSpeed = MathF.Max(value, 0f);
    }

    /// <summary>Reference speed of the consumption figure, km/h.</summary>
    public float fuelConsumptionSpeed
    {
        get => _fuelConsumptionSpeed;
        // The floor of 1 protects the divisions by this speed in Initialise and
        // CalcFuelConsumption.
        set => _fuelConsumptionSpeed = MathF.Max(value, 1f);
    }

    // ---- state ----
    public int gear { get; internal set; } = 1;
    public int neutral;
    public int first;
    public int firstReverse;
    /// <summary>
    /// Derived from engineAngularVelo in RevLimit, so a value written here would be overwritten;
    /// change engineAngularVelo instead. The clutch alters the engine speed after that point, and
    /// rpm shows it one step later.
    /// </summary>
    public float rpm { get; internal set; }
    public float engineAngularVelo;
    public float ratio { get; internal set; }
    public float velo { get; internal set; }
    public float throttle;
    public float idlethrottle;
    public float idlethrottleMinRPMDown;
    public float idleNetTorque;
    public bool startEngine;
    public bool changingGear;
    public int nextGear;
    public bool shiftImmediately;
    public bool engaging;
    public float clutchPosition;
    /// <summary>
    /// Holds seconds to close fully rather than a speed: EngageClutch divides the step by it.
    /// </summary>
    public float clutchEngageSpeed;
    public float torque;
    public float netTorque;
    /// <summary>
    /// Torque times the step. The clutch and gearbox decisions at the start of a step still see the
    /// value of the step before.
    /// </summary>
    public float netTorqueImpulse;
    public float frictionTorque;
    public float currentPower;
    public float wheelTireVelo;
    public float slipRatio { get; internal set; }
    public float idealSlipRatio { get; internal set; }
    public readonly List<Wheel> poweredWheels = new();
    public float drivetrainFraction;
    public float differentialSpeed;
    public float clutchSpeed;
    public float clutchDragImpulse;
    public float wheelImpulse;
    public bool revLimiterTriggered;
    public bool revLimiterReleased;
    public bool shiftTriggered;
    public bool soundPlayed;
    public float istantConsumption;
    public float currentConsumption;
    public bool fuel = true;
    public readonly List<IFuelTank> fuelTanks = new();
    public bool burnClutch;
    public bool grindGears;
    /// <summary>
    /// The game time at which the automatic gearbox last acted, not a duration; the waiting time is
    /// measured from it.
    /// </summary>
    public float ShiftDelay = -1f;
    public float TimeToShiftAgain;
    public bool CanShiftAgain = true;
    public float lastShiftTime;
    public float shiftTimer;
    public float startThrottle;
    public float startTorque;
    public float nextStartImpulse;
    public float startImpulseBegan;
    public float revLimiterTimer;
    private bool limiterArmedThisStep;

    // engine model values worked out by CalcValues
    public bool engineTorqueFromFile;
    public float maxNetTorque;
    public float maxNetTorqueRPM;
    public float maxNetPower;
    public float maxNetPowerRPM;
    public float maxPowerKW;
    public float maxPowerAngVel;
    public float maxPowerEngineTorque;
    public float lastGearRatio;
    public float RPMAtSpeedInLastGear;
    public float secondsToCover100Km;
    public float lastEngineAngularVeloChange;

    public Clutch? clutch;
    public CarController? carController;
    public CarDynamics? cardynamics;
    public Axles? axles;

    /// <summary>
    /// Parallel arrays filled by SetTorqueCurve, with strictly rising rpm.
    /// </summary>
    private float[] _curveRpm = [];
    private float[] _curveTorque = [];
    /// <summary>
    /// The last pair of peak speeds that CalcValues accepted, used when a new pair is refused.
    /// </summary>
    private float _validPowerRpm = 5000f, _validTorqueRpm = 2500f;

    private string OwnerName => IsDestroyed ? GetType().Name : GameObject.Name;

    /// <summary>Shown speed in km/h: what the gauges show and the game's rules use.</summary>
    public float FakeVeloKmh => velo * 3.6f * 1.4f;

    protected override void OnCreate()
    {
        engineTorqueFromFile = false;
        clutch = new Clutch();
        carController = GetComponent<CarController>();
        cardynamics = GetComponent<CarDynamics>();
        axles = GetComponent<Axles>();
        fuelTanks.Clear();
        GameObject.GetComponentsInChildren(fuelTanks, true);
        poweredWheels.Clear();
        // The rear wheels serve as powered wheels only until Initialise calls SetTransmission,
        // which lists them according to the transmission type.
        if (axles != null) poweredWheels.AddRange(axles.rearAxle.wheels);
        if (TorqueCurve.Length > 0) SetTorqueCurve(TorqueCurve, true);
        FindGears();
        if (totalMass == -1f) totalMass = GetComponent<Zeb.Engine.Physics.Rigidbody>()?.Mass ?? -1f;
    }

    private Routine? _starting;

    /// <summary>Whether <see cref="Initialise"/> has run since the start.</summary>
    public bool Initialised { get; private set; }

    protected override void OnStart() => _starting = StartRoutine(Starting());

    // Switching the car off stops the wait for its set-up; switched on again it waits on, so a pooled
    // car switched off early still works its engine model out before it drives.
    protected override void OnEnable()
    {
        // The handle is null until OnStart has run, so the first enabling doesn't start a second
        // wait. A finished set-up is not repeated either.
        if (_starting != null && !_starting.IsRunning && !Initialised) _starting = StartRoutine(Starting());
    }

    private IEnumerator Starting()
    {
        // a set-up still loading writes the values Initialise works from
        var setup = GetComponent<Setup>();
        while (setup != null && setup.Enabled && setup.loadingSetup) yield return Wait.Seconds(0.02f);
        Initialise();
    }

    /// <summary>Finds neutral, first and first reverse in the gear table.</summary>
    public void FindGears()
    {
        // The default table gives neutral 1, first 2 and firstReverse 0. With several zeros the
        // last one wins; with none the old indices stay and only the error is logged.
        bool found = false;
        for (int i = 0; i < gearRatios.Length; i++)
        {
            if (gearRatios[i] == 0f)
            {
                neutral = i;
                first = i + 1;
                firstReverse = i - 1;
                found = true;
            }
        }
        if (!found)
            Log.Error("Motorig: Neutral gear (a gear with value 0) is missing in gearRatios array. Neutral gear is mandatory (" + OwnerName + ")");
    }

    /// <summary>Works out the engine model, gearbox limits and clutch once everything is set.</summary>
    public void Initialise()
    {
        // Comes first, because the shift speed, clutch torque and idle throttle below use its
        // results. Only with a loaded curve may it overwrite the gross peaks; in the formula they
        // are inputs.
        CalcValues(1f, engineTorqueFromFile);
        if (shiftUpRPM == 0f) shiftUpRPM = maxPowerRPM;
        SetTransmission(transmission);
        if (clutchMaxTorque == 0f) CalcClutchTorque();
        clutch ??= new Clutch();
        clutch.maxTorque = clutchMaxTorque;
        // The shift timer and the pause between automatic shifts divide by shiftTime.
        if (shiftTime == 0f) shiftTime = 0.5f;

        lastGearRatio = gearRatios.Length > 0 ? gearRatios[^1] * finalDriveRatio : 0f;
        fuelConsumptionAtConstantSpeed = _fuelConsumptionAtConstantSpeed;
        fuelConsumptionSpeed = _fuelConsumptionSpeed;
        RPMAtSpeedInLastGear = CalcRPMAtSpeedInLastGear(fuelConsumptionSpeed);
        secondsToCover100Km = 100f / fuelConsumptionSpeed * 3600f;

        // Needs the reference torque for friction that CalcValues has just stored.
        CalcIdleThrottle();
        clutchPosition = 0f;
        clutch.SetClutchPosition(0f);
        // An engine that can stall starts at rest and waits for startEngine instead.
        if (!canStall) StartEngine();
        Initialised = true;
    }

    // ---------------------------------------------------------------- interfaces

    /// <summary>Requests a gear; ignored outside the table, during a shift, or with a manual clutch not pressed.</summary>
    public void Shift(int m_gear)
    {
        if (m_gear < 0 || m_gear >= gearRatios.Length || changingGear) return;
        if (!autoClutch && (clutch?.GetClutchPosition() ?? clutchPosition) != 0f) return;
        // Cleared so that ShiftSequence can raise shiftTriggered again for this shift.
        soundPlayed = false;
        changingGear = true;
        nextGear = m_gear;
        shiftTimer = 0f;
        // Going to neutral, or from neutral to first or first reverse, skips the timed sequence,
        // and so does each shift with an H-pattern shifter. From first to second, or from neutral
        // to third, it otherwise runs in full.
        shiftImmediately = m_gear == neutral || (gear == neutral && (m_gear == first || m_gear == firstReverse)) || shifter;
    }

    /// <summary>Spins the engine up to 1.5 x idle, but short of where the automatic clutch grabs.</summary>
    public void StartEngine()
    {
        // With the defaults 1.5 x 1000 is 1500 and the cap gives 1499, just short of the speed
        // that would make AutoClutchEngage act.
        float target = MathF.Min(minRPM * 1.5f, engageRPM - 1f);
        engineAngularVelo = target * RPM2angularVelo;
    }

    /// <summary>True when any powered wheel touches the ground.</summary>
    public bool OnGround()
    {
        foreach (var w in poweredWheels)
            if (w.onGroundDown) return true;
        return false;
    }

    /// <summary>
    /// Loads a torque curve. A curve needs at least two points in ascending rpm spanning more than
    /// 150 rpm (else idle would sit above the limit); anything less is refused and the old curve kept.
    /// </summary>
    public void SetTorqueCurve(TorqueCurveData[] data, bool setlimits)
    {
        if (!IsUsableCurve(data))
        {
            Log.Warning("Motorig: torque curve refused: it needs at least 2 points in ascending rpm spanning more than 150 rpm; keeping the previous engine (" + OwnerName + ")");
            return;
        }
        _curveRpm = new float[data.Length];
        _curveTorque = new float[data.Length];
        float best = float.NegativeInfinity;
        for (int i = 0; i < data.Length; i++)
        {
            _curveRpm[i] = data[i].rpm;
            _curveTorque[i] = data[i].torque;
            // Power is proportional to rpm times torque, so the largest product marks the
            // peak-power speed without any unit conversion. On a tie the lower rpm stays.
            float product = (float)data[i].rpm * data[i].torque;
            if (product > best)
            {
                best = product;
                maxPowerRPM = data[i].rpm;
            }
        }
        if (setlimits)
        {
            // The limits are drawn inside the curve because torque is 0 outside it. A curve from
            // 800 to 7000 rpm gives 850 and 6900. The shift speed is 200 above peak power, 6200
            // for a peak at 6000; a peak at 6800 leaves no room for that, so 6900 - 400 = 6500 is
            // used.
            maxRPM = _curveRpm[^1] - 100f;
            minRPM = _curveRpm[0] + 50f;
            shiftUpRPM = maxRPM <= maxPowerRPM + 200f ? maxRPM - 400f : maxPowerRPM + 200f;
        }
        engineTorqueFromFile = _curveRpm.Length > 0;
    }

    private static bool IsUsableCurve(TorqueCurveData[] data)
    {
        if (data == null || data.Length < 2) return false;
        // Equal neighbours are refused as well as falling ones, since CurveTorque divides by their
        // difference.
        for (int i = 1; i < data.Length; i++)
            if (data[i].rpm <= data[i - 1].rpm) return false;
        // SetTorqueCurve takes 50 rpm off the bottom and 100 off the top, so a span of exactly 150
        // would put idle on the limit.
        return data[^1].rpm - data[0].rpm > 150;
    }

    /// <summary>Marks the driven axles and wheels and lists the powered wheels.</summary>
    public void SetTransmission(Transmissions t)
    {
        transmission = t;
        // Emptied before marking, so that repeated calls don't list a wheel twice. Without axles
        // the list stays empty.
        poweredWheels.Clear();
        if (axles == null) return;
        bool front = t is Transmissions.FWD or Transmissions.AWD or Transmissions.XWD;
        bool rear = t is Transmissions.RWD or Transmissions.AWD or Transmissions.XWD;
        bool others = t == Transmissions.XWD;
        Mark(axles.frontAxle, front);
        Mark(axles.rearAxle, rear);
        foreach (var a in axles.otherAxles) Mark(a, others);
        // Each powered wheel has an equal share: 0.5 with two, 0.25 with four.
        drivetrainFraction = poweredWheels.Count > 0 ? 1f / poweredWheels.Count : 0f;
    }

    private void Mark(Axle axle, bool powered)
    {
        axle.powered = powered;
        foreach (var w in axle.wheels)
        {
            // WheelDrive refreshes the inertia of powered wheels only, so a wheel that is no
            // longer driven has to be cleared here or it would keep its last value.
            w.isPowered = powered;
            if (powered) poweredWheels.Add(w);
            else w.drivetrainInertia = 0f;
        }
    }

    /// <summary>
    /// Uses the loaded curve if there is one, else two parabolas that meet at maxTorqueRPM with the
    /// value maxTorque. The factor scales the result in both cases.
    /// </summary>
    public float CalcEngineTorque(float factor, float rpm)
    {
        if (engineTorqueFromFile) return CurveTorque(rpm) * factor;
        if (rpm < 0f) return 0f;
        float t;
        if (rpm < maxTorqueRPM)
        {
            // Rises from 0 at standstill to the peak: with the defaults 1250 rpm gives x = -0.5
            // and 360 x 0.75 = 270 Nm.
            float x = rpm / maxTorqueRPM - 1f;
            t = maxTorque * (1f - x * x);
        }
        else
        {
            // The torque that yields maxPower at maxPowerRPM, about 295 Nm with the defaults. The
            // falling parabola passes through it at 5000 rpm and reaches about 233 Nm at 6000;
            // further out it is cut off at 0.
            float tp = maxPower * CV2KW * 1000f / (maxPowerRPM * RPM2angularVelo);
            float span = maxPowerRPM - maxTorqueRPM;
            float d = rpm - maxTorqueRPM;
            t = MathF.Max(maxTorque - d * d * (maxTorque - tp) / (span * span), 0f);
        }
        return t * factor;
    }

    private float CurveTorque(float r)
    {
        // Outside the curve the engine gives no torque; the end values are not extended.
        if (_curveRpm.Length == 0 || r < _curveRpm[0] || r > _curveRpm[^1]) return 0f;
        for (int i = 1; i < _curveRpm.Length; i++)
        {
            if (_curveRpm[i] > r)
            {
                // Linear between neighbours: halfway from 200 Nm at 2000 rpm to 300 Nm at 3000 rpm
                // gives 250 Nm.
                float t = (r - _curveRpm[i - 1]) / (_curveRpm[i] - _curveRpm[i - 1]);
                return _curveTorque[i - 1] + (_curveTorque[i] - _curveTorque[i - 1]) * t;
            }
        }
        return _curveTorque[^1]; // exactly on the last point
    }

    public float CalcEngineFrictionTorque(float factor, float rpm)
    {
        // The bracket below is 1 at standstill, falls to its low point at idle and climbs back to
        // 1 at maxRPM. With the defaults it is 0.1 + 0.9 / 6 = 0.25 at 1000 rpm, so friction there
        // is 295 x 0.25 x 0.25, about 18 Nm.
        float f = rpm >= minRPM ? 0.1f : 1f - 0.9f * rpm / minRPM;
        return maxPowerEngineTorque * factor * engineFrictionFactor * (f + (1f - f) * rpm / maxRPM);
    }

    public float CalcEnginePower(float rpm, bool total, float factor)
    {
        float t = CalcEngineTorque(factor, rpm);
        if (total) t -= CalcEngineFrictionTorque(factor, rpm);
        // Converts torque at this speed into the unit of maxPower: 300 Nm at 5000 rpm gives about
        // 213.
        return t * rpm * RPM2angularVelo * 0.001f * KW2CV;
    }

    /// <summary>
    /// Scans the engine's range for its net (and, with <paramref name="setMaxPower"/>, gross) torque
    /// and power peaks. Equal peak-power and peak-torque speeds would divide by zero in the formula,
    /// so they are refused and the last good pair kept.
    /// </summary>
    public void CalcValues(float externalFactor, bool setMaxPower)
    {
        if (!engineTorqueFromFile)
        {
            if (maxPowerRPM == maxTorqueRPM || !float.IsFinite(maxPowerRPM) || !float.IsFinite(maxTorqueRPM))
            {
                Log.Warning("Motorig: maxPowerRPM and maxTorqueRPM must differ; keeping " + _validPowerRpm + " and " + _validTorqueRpm + " (" + OwnerName + ")");
                maxPowerRPM = _validPowerRpm;
                maxTorqueRPM = _validTorqueRpm;
            }
            else
            {
                _validPowerRpm = maxPowerRPM;
                _validTorqueRpm = maxTorqueRPM;
            }
        }

        float lastNetT = float.NegativeInfinity, lastNetP = float.NegativeInfinity;
        float lastT = float.NegativeInfinity, lastP = float.NegativeInfinity;
        // The limits are cut to whole numbers and the scan goes in steps of 1 rpm, about 5000
        // evaluations with the defaults, so this belongs in set-up rather than in a physics step.
        int lo = (int)minRPM, hi = (int)maxRPM;
        for (int r = lo; r <= hi; r++)
        {
            float t = CalcEngineTorque(1f, r);
            float fr = CalcEngineFrictionTorque(1f, r);
            float netT = t - fr;
            float w = r * RPM2angularVelo * 0.001f * KW2CV;
            float netP = netT * w;
            if (netT > lastNetT) { maxNetTorque = netT; maxNetTorqueRPM = r; }
            if (netP > lastNetP) { maxNetPower = netP; maxNetPowerRPM = r; }
            lastNetT = netT;
            lastNetP = netP;
            // Meant for a loaded curve. The formula takes these peaks as inputs, and writing them
            // during the scan would change the engine being scanned.
            if (setMaxPower)
            {
                float p = t * w;
                if (t > lastT) { maxTorque = t; maxTorqueRPM = r; }
                if (p > lastP) { maxPower = p; maxPowerRPM = r; }
                lastT = t;
                lastP = p;
            }
        }
        maxPowerKW = maxPower * CV2KW * externalFactor;
        maxPowerAngVel = maxPowerRPM * RPM2angularVelo;
        // The reference that CalcEngineFrictionTorque scales, so friction follows the engine's
        // size.
        maxPowerEngineTorque = CalcEngineTorque(1f, maxPowerRPM);
        originalMaxPower = maxPower;
    }

    /// <summary>
    /// Finds the smallest throttle, in steps of 0.0001, whose torque covers friction at idle speed.
    /// With the defaults that is about 18.4 / 230.4, or 0.08. An engine too weak for its friction
    /// ends at 0.9999.
    /// </summary>
    public void CalcIdleThrottle()
    {
        float f = CalcEngineFrictionTorque(powerMultiplier, minRPM);
        float t = CalcEngineTorque(1f, minRPM) * powerMultiplier;
        idleNetTorque = t - f;
        float idle = 0.9999f;
        for (int i = 0; i < 10000; i++)
        {
            float candidate = i * 0.0001f;
            if (t * candidate >= f)
            {
                idle = candidate;
                break;
            }
        }
        idlethrottle = idle;
        idlethrottleMinRPMDown = idle;
    }

    public void CalcClutchTorque()
    {
        // A clutch with 1.6 times the net peak torque can hold the engine: 360 Nm gives 576. The
        // power multiplier is applied after the rounding.
        clutchMaxTorque = MathF.Round(maxNetTorque * 1.6f, MidpointRounding.ToEven) * powerMultiplier;
        if (clutch != null) clutch.maxTorque = clutchMaxTorque;
    }

    /// <summary>Engine rpm at a speed (km/h) in the top gear.</summary>
    public float CalcRPMAtSpeedInLastGear(float speed)
    {
        // A result of 0 means unknown, and CalcFuelConsumption then skips its estimate.
        if (speed <= 0f || gearRatios.Length == 0) return 0f;
        float r = axles?.frontAxle.leftWheel?.radius ?? 0f;
        if (r <= 0f) return 0f;
        // With a wheel radius of 0.3 m, 130 km/h in a 0.71 gear and a final drive of 6.09 give
        // about 4970 rpm.
        return speed / (2f * r * 0.1885f / (MathF.Abs(gearRatios[^1]) * finalDriveRatio));
    }

    /// <summary>
    /// Consumption this step: litres per second, and litres per 100 km while moving. Standing still or
    /// with a consumption scale of 0 the per-distance figure is 0 rather than a division by zero.
    /// </summary>
    public void CalcFuelConsumption()
    {
        if (RPMAtSpeedInLastGear != 0f)
        {
            // The square makes use grow with speed, and the floor of 30 km/h keeps a standing
            // engine consuming. At the reference speed with full throttle in top gear the factors
            // cancel, leaving 4.3 litres over 2769 seconds, about 0.00155 per second.
            float v = MathF.Max(velo * 3.6f, 30f) / fuelConsumptionSpeed;
            istantConsumption = fuelConsumptionAtConstantSpeed * throttle * rpm * fuelConsumptionScale * v * v
                                / (RPMAtSpeedInLastGear * secondsToCover100Km);
        }
        // Litres per second divided by metres per second is litres per metre, hence 100000 for 100
        // km. The scale is divided out again, so the shown figure doesn't depend on it: 0.00155 at
        // 36.1 m/s comes back as 4.3.
        currentConsumption = MathF.Abs(differentialSpeed) > 0.5f && velo > 0.001f && fuelConsumptionScale != 0f
            ? istantConsumption / velo * 100000f / fuelConsumptionScale
            : 0f;
    }

    /// <summary>Share of the clutch drag that sets the engage time; 1 when the engine gives no torque impulse.</summary>
    private float ClutchDragRatio(float fixedStep)
    {
        if (netTorqueImpulse == 0f) return 1f;
        // The result is used as seconds, so the lower bound of two fixed steps, 0.04 at 0.02, also
        // serves for a negative ratio.
        float r = clutchDragImpulse / netTorqueImpulse;
        return float.IsFinite(r) ? Mathx.Clamp(r, 2f * fixedStep, 1f) : 1f;
    }

    // ---------------------------------------------------------------- physics step

    protected override void OnPhysicsStep()
    {
        float forward = 0f, hill = 0f;
        if (cardynamics != null)
        {
            forward = cardynamics.LocalForwardVelocity;
            hill = cardynamics.HillAngle;
        }
        Step(Time.DeltaTime, Time.FixedDeltaTime, (float)Time.Time, forward, hill);
    }

    /// <summary>One physics step of the drivetrain.</summary>
    /// <param name="dt">the step</param>
    /// <param name="fixedStep">the engine's fixed step</param>
    /// <param name="now">game time</param>
    /// <param name="forwardVelocity">the body's local forward velocity</param>
    /// <param name="hillAngle">degrees the vehicle's nose points above the horizon</param>
    internal void Step(float dt, float fixedStep, float now, float forwardVelocity, float hillAngle)
    {
        // UpShiftChoice divides by the step, and a step of no length has nothing to move.
        if (dt <= 0f) return;
        PrepareStep(forwardVelocity);
        float clutchInput = carController?.clutchInput ?? 0f;
        float handbrakeInput = carController?.handbrakeInput ?? 0f;
        bool onGround = OnGround();
        // Clutch and gear are settled before the torque is worked out. A gear engaged here changes
        // ratio only in the next step's PrepareStep, so the rest of this step uses one consistent
        // ratio.
        AutoClutchEngage(dt, fixedStep, now, clutchInput, handbrakeInput, onGround);
        AutoClutchRelease();
        ShiftInProgress(now);
        AutomaticGearboxStep(dt, fixedStep, now, hillAngle, onGround);
        PoweredWheels(out float meanAngular, out float wheelInertia);
        Fuel();
        EngineTorque();
        Starter(now, dt);
        RevLimit();
        // Runs after RevLimit and before WheelDrive: it changes the engine speed from this step's
        // impulses and leaves the differential speed that the wheels then follow.
        float shaft = ClutchCoupling(dt, meanAngular, wheelInertia);
        WheelDrive(dt, meanAngular, shaft);
        RevLimiterTimer(dt);
    }

    /// <summary>The clutch made on first use, the gear's ratio, the idle throttle, the power and speed of this step.</summary>
    private void PrepareStep(float forwardVelocity)
    {
        if (clutch == null)
        {
            clutch = new Clutch();
            CalcClutchTorque();
        }
        // Clearing shifter later doesn't bring the automatic back; it has to be switched on again.
        if (shifter) automatic = false;
        ratio = gearRatios[gear] * finalDriveRatio;
        // Full idle throttle at or below minRPM, fading as the engine speeds up: with the defaults
        // 1000 rpm gives the whole value, 1250 half of it, 1300 four tenths, and above that 0.
        idlethrottle = rpm <= minRPM + 0.05f * maxRPM
            ? (minRPM + 500f - MathF.Max(minRPM, rpm)) * 0.002f * idlethrottleMinRPMDown
            : 0f;
        currentPower = CalcEnginePower(rpm, true, powerMultiplier);
        velo = MathF.Abs(forwardVelocity);
        // Cleared on each step, so the flag holds only for the step in which AutoClutchEngage sets
        // it.
        burnClutch = false;
    }

    /// <summary>The automatic clutch engages above the engage speed; pulling away in a high gear burns it or drops to first.</summary>
    private void AutoClutchEngage(float dt, float fixedStep, float now, float clutchInput, float handbrakeInput, bool onGround)
    {
        var c = clutch!;
        if (!((rpm >= engageRPM || engaging) && autoClutch && clutchInput == 0f && c.GetClutchPosition() != 1f
            && handbrakeInput == 0f && ratio != 0f))
            return;
        if (gear > first && velo <= 0.5f)
        {
            if (!automatic)
            {
                // Weighs the vehicle against the engine's push in this gear. A net impulse of 6 in
                // third, ratio 8.47, gives 50.8; 1000 kg divided by that is 19.7, at least 10, so
                // the clutch burns and opens instead of closing. No impulse at all counts as too
                // weak.
                float denom = MathF.Abs(ratio * netTorqueImpulse);
                if (denom == 0f || totalMass / denom >= 10f)
                {
                    burnClutch = true;
                    if (changingGear) EndShiftInNextGear();
                    OpenClutch();
                }
                else EngageClutch(dt, fixedStep);
            }
            else if (CanShiftAgain && onGround)
            {
                // Blocks the automatic gearbox for its usual pause, so the forced change to first
                // isn't followed at once by another choice.
                CanShiftAgain = false;
                ShiftDelay = now;
                Shift(first);
                EngageClutch(dt, fixedStep);
            }
        }
        else EngageClutch(dt, fixedStep);
    }

    /// <summary>The automatic clutch opens below the disengage speed.</summary>
    private void AutoClutchRelease()
    {
        if (!(rpm <= disengageRPM && autoClutch)) return;
        // A clutch that was still closing gives up here. A shift waiting for it is completed in
        // its new gear, because the closing that would have ended it is broken off.
        if (engaging)
        {
            engaging = false;
            if (changingGear) EndShiftInNextGear();
        }
        OpenClutch();
    }

    private void ShiftInProgress(float now)
    {
        // lastShiftTime at 0 means no shift is timed yet; ShiftSequence stamps it when the timing
        // begins.
        if (changingGear) ShiftSequence(now);
        else lastShiftTime = 0f;
    }

    private void AutomaticGearboxStep(float dt, float fixedStep, float now, float hillAngle, bool onGround)
    {
        if (!automatic) return;
        autoClutch = true;
        if (!CanShiftAgain)
        {
            // Progress from 0 to 1 over 1.5 shift times, 0.75 s with the default 0.5.
            TimeToShiftAgain = Mathx.Clamp((now - ShiftDelay) / (1.5f * shiftTime), 0f, 1f);
            if (TimeToShiftAgain >= 1f) CanShiftAgain = true;
        }
        if (!changingGear) AutomaticGearbox(now, dt, fixedStep, hillAngle, onGround);
    }

    /// <summary>What the powered wheels bring back to the drivetrain: their impulse, inertia, tyre speed and mean spin.</summary>
    private void PoweredWheels(out float meanAngular, out float wheelInertia)
    {
        float wheelImpulseSum = 0f, tireVeloSum = 0f, angularSum = 0f;
        wheelInertia = 0f;
        foreach (var w in poweredWheels)
        {
            wheelImpulseSum += w.wheelImpulse;
            wheelInertia += w.rotationalInertia;
            tireVeloSum += w.wheelTireVelo;
            angularSum += w.angularVelocity;
        }
        // Spin and tyre speed are averaged while impulse and inertia are summed, since the
        // differential carries all powered wheels together.
        meanAngular = poweredWheels.Count > 0 ? angularSum / poweredWheels.Count : 0f;
        wheelTireVelo = poweredWheels.Count > 0 ? tireVeloSum / poweredWheels.Count : 0f;
        wheelImpulse = wheelImpulseSum;
        // A stopped engine without starter torque takes no wheel feedback. startTorque still holds
        // the previous step's value here, as the starter runs later.
        if (rpm < 20f && startTorque == 0f)
        {
            differentialSpeed = 0f;
            wheelImpulse = 0f;
        }
        // Ignition alone decides when there are no tanks, so such a vehicle doesn't run dry; Fuel
        // narrows it down when there are.
        fuel = ignition;
        clutchSpeed = differentialSpeed * ratio;
    }

    private void Fuel()
    {
        if (!(ignition && fuelTanks.Count > 0)) return;
        CalcFuelConsumption();
        fuel = false;
        foreach (var tank in fuelTanks)
            if (tank.currentFuel > 0f) { fuel = true; break; }
    }

    private void EngineTorque()
    {
        // Uses the starter's extra throttle from the previous step, then clears it below so that
        // Starter can set it afresh.
        torque = fuel ? CalcEngineTorque(powerMultiplier, rpm) * (throttle + startThrottle) : 0f;
        frictionTorque = CalcEngineFrictionTorque(powerMultiplier, rpm);
        // Below 20 rpm the net torque is taken as 0, so friction can't turn a standing engine
        // backwards.
        netTorque = rpm >= 20f ? torque - frictionTorque : 0f;
        startThrottle = 0f;
        startTorque = 0f;
    }

    /// <summary>The starter's pulses below idle speed, then the engine's impulse of this step.</summary>
    private void Starter(float now, float dt)
    {
        // Extra throttle that helps the engine back to idle from the next step on: 750 rpm with an
        // idle of 1000 adds 0.25.
        if (rpm < minRPM) startThrottle = 1f - rpm / minRPM;
        if (startEngine && rpm < minRPM)
        {
            // The starter works in pulses of firstStartDuration with 0.2 s between them until idle
            // speed is reached. startImpulseBegan at 0 means that no pulse is running.
            if (now > nextStartImpulse)
            {
                if (startImpulseBegan == 0f) startImpulseBegan = now;
                if (now - startImpulseBegan < firstStartDuration)
                {
                    startThrottle = 1f;
                    // With the defaults a standing engine gets 212 + 2 x 74, about 360 Nm.
                    startTorque = idleNetTorque + 2f * frictionTorque;
                }
                else
                {
                    nextStartImpulse = now + 0.2f;
                    startImpulseBegan = 0f;
                }
            }
        }
        else
        {
            nextStartImpulse = 0f;
            startImpulseBegan = 0f;
        }
        // Starter torque is added after the net torque, so it also acts below 20 rpm, where the
        // net torque is 0.
        netTorqueImpulse = (netTorque + startTorque) * dt;
    }

    /// <summary>The engine speed held between stall (or idle) and the limiter.</summary>
    private void RevLimit()
    {
        float maxAngular = maxRPM * RPM2angularVelo;
        if (engineAngularVelo >= maxAngular)
        {
            // Without the hard clamp the speed is left as it is and only the flag goes up;
            // RevLimiterTimer takes it down again.
            if (revLimiter && revLimiterTime == 0f) engineAngularVelo = maxAngular;
            else if (!revLimiterTriggered)
            {
                revLimiterTriggered = true;
                limiterArmedThisStep = true; // the cut is timed from the next step
                revLimiterTimer = 0f;
            }
        }
        else
        {
            // An engine that can't stall is held at idle speed at least, whatever load the clutch
            // put on it in the step before.
            if (!canStall) engineAngularVelo = MathF.Max(engineAngularVelo, minRPM * RPM2angularVelo);
            if (engineAngularVelo < 0f) engineAngularVelo = 0f;
        }
        rpm = engineAngularVelo * angularVelo2RPM;
    }

    /// <summary>Engine and differential exchange the clutch's impulse; returns the shaft inertia of this step.</summary>
    private float ClutchCoupling(float dt, float meanAngular, float wheelInertia)
    {
        var c = clutch!;
        // Torque and inertia both grow with powerMultiplier, so it doesn't alter how fast the
        // engine revs freely.
        float ie = engineInertia * powerMultiplier * externalMultiplier;
        float shaft = drivetrainInertia * powerMultiplier * externalMultiplier;
        float id = shaft + wheelInertia;
        float position = c.GetClutchPosition();
        if (ratio == 0f || position == 0f)
        {
            clutchDragImpulse = 0f;
            // With the driveline open the differential follows the wheels, so there is no stale
            // speed when the clutch closes again.
            differentialSpeed = meanAngular;
            if (autoClutch) OpenClutch();
            float s = netTorque >= 0f ? 1f : -1f;
            // The reaction of the engine's torque turns the body the opposite way about the
            // engine's axis, limited to 2000 Nm.
            cardynamics?.AddRelativeTorque(-engineOrientation * MathF.Min(MathF.Abs(netTorque), 2000f) * s);
        }
        else
        {
            clutchDragImpulse = c.GetDragImpulse(engineAngularVelo, clutchSpeed, ie, id, ratio, wheelImpulse, netTorqueImpulse, dt);
        }
        // The drag impulse is taken from the engine here and given to the differential below,
        // multiplied by the ratio. A net impulse of 6 with a drag of 4 on an inertia of 0.3 adds
        // 6.7 rad/s.
        float engineChange = (netTorqueImpulse - clutchDragImpulse) / ie;
        engineAngularVelo += engineChange;
        lastEngineAngularVeloChange = engineChange;
        float newDiff = id > 0f ? differentialSpeed + (wheelImpulse + clutchDragImpulse * ratio) / id : differentialSpeed;
        // The differential may not change direction within one step: going from 2 to -1 gives 0,
        // and the new direction can begin in the next step. A result that isn't finite becomes 0
        // too.
        if (!float.IsFinite(newDiff) || (differentialSpeed > 0f && newDiff < 0f) || (differentialSpeed < 0f && newDiff > 0f))
            newDiff = 0f;
        differentialSpeed = newDiff;
        return shaft;
    }

    /// <summary>The powered wheels follow the differential, locked towards their mean spin.</summary>
    private void WheelDrive(float dt, float meanAngular, float shaft)
    {
        float newDiff = differentialSpeed;
        slipRatio = 0f;
        idealSlipRatio = 0f;
        float position = clutch!.GetClutchPosition();
        foreach (var w in poweredWheels)
        {
            if (revLimiter && ratio != 0f)
            {
                // The wheel speed that corresponds to maxRPM in this gear: first with the
                // defaults, ratio 16.2, allows 38.8 rad/s.
                float cap = maxRPM / (MathF.Abs(ratio) * angularVelo2RPM);
                w.angularVelocity = Mathx.Clamp(w.angularVelocity, -cap, cap);
            }
            // Pulls each wheel towards the mean: at 9 and 11 rad/s with a coefficient of 80 and a
            // step of 0.02 the impulses are +1.6 and -1.6.
            w.lockingTorqueImpulse = (meanAngular - w.angularVelocity) * differentialLockCoefficient * dt;
            // Shifts all powered wheels by the same amount, which moves their mean to the
            // differential's speed and keeps their difference: 9 and 11 with a new speed of 12
            // become 11 and 13.
            w.angularVelocity += newDiff - meanAngular;
            // Shaft inertia as felt at the wheel grows with the square of the ratio: 0.5 x 16.2 x
            // 16.2 x 0.02 is about 2.6 with the clutch closed.
            w.drivetrainInertia = position * drivetrainFraction * ratio * ratio * shaft;
            slipRatio += w.slipRatio * drivetrainFraction;
            idealSlipRatio += w.idealSlipRatio * drivetrainFraction;
        }
    }

    private void RevLimiterTimer(float dt)
    {
        // Taken and cleared before the early branch, so the mark can't survive into a later step
        // when the limiter is switched off.
        bool armed = limiterArmedThisStep;
        limiterArmedThisStep = false;
        if (!revLimiter)
        {
            revLimiterTriggered = false;
            revLimiterReleased = false;
        }
        else
        {
            revLimiterReleased = false;
            if (revLimiterTriggered && !armed)
            {
                revLimiterTimer += dt;
                // The small tolerance absorbs rounding in the summed steps, so 0.1 s at 0.02 takes
                // five steps rather than six. The released flag holds for a single step.
                if (revLimiterTimer >= revLimiterTime - 1e-5f)
                {
                    revLimiterTimer = 0f;
                    revLimiterTriggered = false;
                    revLimiterReleased = true;
                }
            }
        }
    }

    /// <summary>
    /// The field and the clutch object hold the same position and are written together;
    /// EngageClutch starts from the field.
    /// </summary>
    private void OpenClutch()
    {
        clutchPosition = 0f;
        clutch?.SetClutchPosition(0f);
    }

    private void EndShiftInNextGear()
    {
        gear = nextGear;
        changingGear = false;
    }

    private void EngageClutch(float dt, float fixedStep)
    {
        engaging = true;
        float direction;
        if (rpm >= maxPowerRPM * 0.5f)
        {
            // From half the peak-power speed upwards the clutch closes within 0.1 s at full
            // throttle, 0.2 per step of 0.02; half throttle halves that.
            clutchEngageSpeed = 0.1f;
            direction = 1f;
        }
        else
        {
            clutchEngageSpeed = ClutchDragRatio(fixedStep);
            // Backs the clutch off when the engine is pulling but the clutch already drags at
            // least as much, so that the engine isn't pulled down while moving off.
            direction = netTorqueImpulse <= clutchDragImpulse && netTorque >= 1f ? -1f : 1f;
        }
        if (clutchEngageSpeed != 0f)
            clutchPosition += direction * dt / clutchEngageSpeed * (throttle > idlethrottle ? throttle : 1f);
        clutchPosition = Mathx.Clamp(clutchPosition, 0f, 1f);
        clutch?.SetClutchPosition(clutchPosition);
        if (clutchPosition >= 1f)
        {
            engaging = false;
            // a closing clutch ends a shift that waits for it, not one whose gear change is still to come
            if (shiftTimer >= 1f) changingGear = false;
        }
    }

    /// <summary>The running shift: immediate, or neutral from a third and the new gear from two thirds of the shift time.</summary>
    internal void ShiftSequence(float now)
    {
        if (shiftImmediately)
        {
            // No timer and no neutral phase; the sound trigger is raised only when a gear is
            // engaged, not for neutral.
            gear = nextGear;
            if (gear != neutral) shiftTriggered = true;
            changingGear = false;
            return;
        }
        // The automatic waits until the throttle is lifted to about idle; until then the timer
        // doesn't start and the old gear stays in.
        if (automatic && throttle > 1.1f * idlethrottle) return;
        if (lastShiftTime == 0f) lastShiftTime = now;
        // With a shift time of 0.5 s neutral comes at about 0.165 s, the new gear at 0.33 s and
        // the end at 0.5 s. The clutch is held open until then.
        shiftTimer = (now - lastShiftTime) / shiftTime;
        if (shiftTimer < 1f) OpenClutch();
        if (shiftTimer >= 0.66f)
        {
            gear = nextGear;
            if (!soundPlayed) shiftTriggered = true; // until the click has sounded
        }
        else if (shiftTimer >= 0.33f) gear = neutral;
        if (shiftTimer >= 1f)
        {
            float clutchInput = carController?.clutchInput ?? 0f;
            // Above the engage speed the shift isn't over until the automatic clutch has closed:
            // EngageClutch then clears changingGear. Should rpm fall to engageRPM first, the next
            // pass ends it here.
            bool waitForClutch = rpm > engageRPM && clutchInput == 0f && autoClutch;
            if (!waitForClutch) changingGear = false;
        }
    }

    private void AutomaticGearbox(float now, float dt, float fixedStep, float hill, bool onGround)
    {
        float position = clutch?.GetClutchPosition() ?? clutchPosition;
        float speedDiff = clutch?.speedDiff ?? 0f;
        if (rpm >= shiftUpRPM && gear >= 0 && position != 0f && speedDiff < 50f && !engaging && CanShiftAgain && onGround)
        {
            int g = UpShiftChoice(gear, dt, fixedStep, hill);
            if (g > gear)
            {
                // In reverse the choice can come out as neutral; its ratio of 0 fails this test
                // and index 0 fails the next, so the vehicle stays in reverse.
                if (gearRatios[g] > 0f) Shift(g);
                else if (gear > 0) Shift(gear - 1);
            }
            // The pause starts even when no better gear was found, which spaces out the searches
            // as well as the shifts.
            CanShiftAgain = false;
            ShiftDelay = now;
        }
        else if (rpm <= shiftDownRPM && gear != first && gear != firstReverse && gear != neutral && gear > 0
                 && position != 0f && MathF.Abs(speedDiff) < 50f && !engaging && CanShiftAgain && onGround)
        {
            int g;
            // Below 3 m/s the gearbox goes straight to first instead of searching.
            if (velo >= 3f)
            {
                g = DownShiftChoice(gear, hill);
                if (g >= gear) return;
                if (gearRatios[g] <= 0f) g = gear + 1;
            }
            else g = first;
            Shift(g);
            CanShiftAgain = false;
            ShiftDelay = now;
        }
    }

    /// <summary>The gear to shift up to from <paramref name="c"/>: one gear, or two when the engine stays high enough.</summary>
    internal int UpShiftChoice(int c, float dt, float fixedStep, float hill)
    {
        int last = gearRatios.Length - 1;
        if (c >= last) return c;
        // Estimates how far the engine speed moves while the shift and the closing clutch last,
        // from its change in the last step. An accelerating engine raises the target and so makes
        // skipping a gear less likely.
        float d = lastEngineAngularVeloChange / dt * (shiftTime + ClutchDragRatio(fixedStep)) * 1.1f;
        // With the defaults and shift speeds of 2000 and 5000 rpm the fixed part is 2600 rpm, 272
        // rad/s.
        float target = d + (shiftDownRPM + 0.2f * (shiftUpRPM - shiftDownRPM)) * RPM2angularVelo;
        int result = c;
        // i = 0 tests the current gear and can end the search without a shift. At a differential
        // speed of 33 rad/s second would give 384 and third 279 rad/s: a target of 272 allows
        // third, one of 300 only second.
        for (int i = 0; i <= 2 && c + i <= last; i++)
        {
            int g = c + i;
            if (hill > 4f)
            {
                float denom = MathF.Abs(gearRatios[g] * netTorqueImpulse * finalDriveRatio);
                // Uphill at most one gear is taken, and none when the vehicle is heavy for the
                // engine's push. At 5 degrees with 1000 kg, an impulse of 6 and a step of 0.02,
                // third gives 0.43, above 0.3, and stays; first gives 0.22 and may go on.
                if (i > 0 || (denom > 0f && dt * totalMass * (1f + MathF.Sin(hill * Mathx.Deg2Rad)) / denom > 0.3f) || denom == 0f)
                {
                    result = g;
                    break;
                }
            }
            float engineSpeed = gearRatios[g] * finalDriveRatio * differentialSpeed;
            if (engineSpeed < target)
            {
                result = i == 2 ? g - 1 : g;
                break;
            }
            if (i == 2)
            {
                result = g;
                break;
            }
            result = g;
        }
        return Math.Max(c, Math.Min(result, last));
    }

    /// <summary>The gear to shift down to from <paramref name="c"/>: the highest lower gear that lifts the engine above the target.</summary>
    internal int DownShiftChoice(int c, float hill)
    {
        // The lowest index, neutral and first have no gear to step down to, so they come back
        // unchanged; the caller reads that as no shift.
        if (c == 0 || c == neutral || c == first) return c;
        float s = Mathx.Clamp(hill / 10f, 0f, 1f);
        float k = shiftTime < 0f ? 0.3f : 0.7f * MathF.Min(shiftTime, 1f) + 0.3f;
        // On the flat with speeds of 2000 and 5000 the target is 3800 rpm. A slope of 10 degrees
        // and a shift time of 0.5 raise it to 5750, which favours a lower gear on hills.
        float target = (shiftDownRPM + (shiftUpRPM - shiftDownRPM) * (s * k + 0.6f)) * RPM2angularVelo;
        for (int j = 1; ; j++)
        {
            int candidate = c - j;
            // Ends the loop at the latest when first is reached. At j = 4 the gear is returned
            // without a look at the engine speed, so one shift drops at most four gears.
            if (candidate <= first) return Math.Min(c - 1, first);
            if (j == 4) return candidate;
            if (gearRatios[candidate] * finalDriveRatio * differentialSpeed > target) return candidate;
        }
    }
}
