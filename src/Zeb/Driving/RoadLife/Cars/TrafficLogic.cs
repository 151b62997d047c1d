/*
 * Drives a fully simulated car by working out pedals and steering, which the base controller
 * fetches through GetInput. Judge is the core: it picks a target point, casts ahead, settles a
 * wanted speed from hits, obstacles and lane limits, then turns the difference to the real speed
 * into throttle or brake. Lane point triggers advance the route and move the car's registration,
 * which other drivers read as right of way. Another vehicle can borrow the driver and then calls
 * Judge and Poll itself. Suspend and Resume freeze and revive the car, while Reset clears it for
 * reuse.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Foundation;
using Zeb.VehiclePhysics;

namespace Zeb.Driving;

/// <summary>The AI driver's inputs for one step.</summary>
public sealed class CarControlStub
{
    public float steerInput;
    public int gearInput;
    /// <summary>
    /// Both pedals run from 0 to 1, steering from -1 to 1; steerMax is an angle in degrees.
    /// </summary>
    public float motorInput;
    public float brakeInput;
    public float brakeMax;
    public float steerMax;
}

/// <summary>
/// Drives a simulated car along the lane graph: a target speed from the lane limits, cut by a forward
/// sphere cast, right of way, red lights and pedestrians at crossings; steering toward the next lane
/// point; pedals worked out each physics step and handed to the car through the input hook.
/// </summary>
public class TrafficLogic : CarController
{
    public const float CastRadius = 1.1f;

    public float GroundOffset;
    public int Traffic;
    public Transform? RaycastOrigin;
    public float TravelDistance;
    public int Priority;
    public GameObject[] Suspendables = [];
    public Renderer? Body;
    public int BodyColorSlot = 1;
    public Renderer? BrakeLight, TurnLeftLight, TurnRightLight;
    public bool XMalfunc;

    protected TrafficWaypoint? _next, _forward, _last;
    /// <summary>
    /// The second copy holds the pedals of the previous GetInput call, to spot a pedal that has
    /// just been pressed.
    /// </summary>
    protected CarControlStub _control = new(), _lastControl = new();
    /// <summary>
    /// The wanted speed is in m/s, _speed and _speedLimit are in km/h. The car's real speed is
    /// drivetrain.velo, which lags behind the wanted one.
    /// </summary>
    protected float _desiredSpeed, _speed, _speedLimit, _distance, _fwddistance, _totalDistance, _trafficCheckDistance;
    protected bool _forced_drive;
    private BrakeBooking _braking = BrakeBooking.None;
    protected double _nextRay;
    protected RaycastHit _lastHit;
    /// <summary>
    /// _doRaycast switches the forward cast on. While _hit is set casting goes on without it, so an
    /// old hit can still be cleared.
    /// </summary>
    protected bool _hit, _doRaycast;
    /// <summary>
    /// Time of the next ground check; 0 means disarmed, which is the state until Reset arms it.
    /// </summary>
    protected double _nextRayCheckTime;
    protected bool _malfunction;
    protected int _malfwpcount;
    protected TurnDirection _turn;
    protected Material? _brakeMat, _turnLeftMat, _turnRightMat;
    protected float _brakeIntensity, _turnIntensity;
    protected double _turnBlinkTime;
    protected QVTools.IsCallbackArg? _clearRoadCallback;
    protected readonly List<AudioSource> _audioState = new();
    /// <summary>
    /// _transf is the vehicle being driven: the car itself, or the one lent through Borrow.
    /// </summary>
    protected Transform? _transf, _steerFrom;
    protected Rigidbody? _body;
    private readonly List<AudioSource> _sources = new();
    private object? _boxedPosition;
    private bool _heldAtRed;

    /// <summary>Whether an open-world player marker exists (the ground check runs only then).</summary>
    public static Func<bool>? PlayerMarkerExists;

    public QVTools.IsCallbackArg? ClearRoadCallback { get => _clearRoadCallback; set => _clearRoadCallback = value; }
    public float Speed => _speed;
    public float DesiredSpeed { get => _desiredSpeed; set => _desiredSpeed = value; }
    public float Distance => _distance;
    /// <summary>
    /// The setter leaves the lane registries alone; a caller that needs the right of way kept must
    /// register the car itself.
    /// </summary>
    public TrafficWaypoint? Next { get => _next; set => _next = value; }
    public TrafficWaypoint? Forward => _forward;
    public TrafficWaypoint? Last => _last;
    public bool DoRaycast { get => _doRaycast; set => _doRaycast = value; }
    public bool Hit => _hit;
    /// <summary>The last forward cast's hit.</summary>
    public RaycastHit LastHit { get => _lastHit; internal set { _lastHit = value; _hit = true; } }
    internal void SetForward(TrafficWaypoint? forward) => _forward = forward;
    internal void SetSpeedLimit(float kmh) => _speedLimit = kmh;
    public bool ForcedDrive => _forced_drive;
    public bool Malfunction => _malfunction;
    public TurnDirection TurnState => _turn;
    public float BrakeLamp => _brakeIntensity;
    public float TurnLamp => _turnIntensity;
    public CarControlStub Control => _control;
    public float SpeedLimitNow => _speedLimit;

    public override void SetUp()
    {
        base.SetUp();
        _transf = Transform;
        _body = GetComponent<Rigidbody>();
        Priority = Engine.Random.Range(0, int.MaxValue);
        _control = new CarControlStub();
        _lastControl = new CarControlStub();
        // A missing origin falls back to the car, since the cast and the obstacle distance read it
        // without a check.
        RaycastOrigin ??= Transform;
        if (axles != null) _control.steerMax = axles.frontAxle.maxSteeringAngle;
        _stopped = true;
        if (BrakeLight != null) _brakeMat = BrakeLight.GetPrivateMaterial(0);
        if (TurnLeftLight != null && TurnRightLight != null)
        {
            _turnLeftMat = TurnLeftLight.GetPrivateMaterial(0);
            _turnRightMat = TurnRightLight.GetPrivateMaterial(0);
        }
        drivetrain?.Shift(drivetrain.first);
    }

    /// <summary>
    /// Hands over the pedals from the last Judge. At 0.5 m/s or less, a pedal that goes from 0 to
    /// pressed is held back for one call: throttle 0 then 0.75 gives 0 now and 0.75 at the next
    /// call. The target gear is the present one, so no shift is asked for here.
    /// </summary>
    protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
        ref float clutchInput, ref bool startEngineInput, ref int targetGear)
    {
        handbrakeInput = 0f;
        clutchInput = 0f;
        targetGear = drivetrain!.gear;
        startEngineInput = false;
        steerInput = _control.steerInput;
        float v = drivetrain.velo;
        if (v > 0.5f)
        {
            throttleInput = _control.motorInput;
            brakeInput = _control.brakeInput;
        }
        else if ((_control.brakeInput > 0f && _lastControl.brakeInput == 0f) || (_control.motorInput > 0f && _lastControl.motorInput == 0f))
        {
            throttleInput = 0f;
            brakeInput = 0f;
        }
        else
        {
            throttleInput = _control.motorInput;
            brakeInput = _control.brakeInput;
        }
        // Stored in each branch; without it a held-back pedal would count as newly pressed in
        // every call and a standing car would not start.
        _lastControl.motorInput = _control.motorInput;
        _lastControl.brakeInput = _control.brakeInput;
    }

    /// <summary>
    /// Gives a borrowing vehicle access to the input hook. Each call also updates the remembered
    /// pedals, so call it once per step or the held-back press is used up early.
    /// </summary>
    public void Poll(ref float throttle, ref float brake, ref float steer, ref float handbrake, ref float clutch, ref bool start, ref int gear) =>
        GetInput(ref throttle, ref brake, ref steer, ref handbrake, ref clutch, ref start, ref gear);

    public override void PhysicsStep(float dt)
    {
        // Without a target the base step is skipped too, not just the judgement.
        if (_next == null || _body == null) return;
        // Must come before the base step, so that the controller works with this step's pedals and
        // steering.
        Judge(dt);
        base.PhysicsStep(dt);
    }

    /// <summary>
    /// Lets this driver judge for another vehicle: its body, drivetrain and axles, without a controller
    /// step of its own (the vehicle's controller reads the pedals and steering through <see cref="Poll"/>).
    /// The driver stays disabled, so no trigger moves it on: whoever borrows it sets <see cref="Next"/>.
    /// </summary>
    public void Borrow(Transform vehicle, Rigidbody vehicleBody, Drivetrain train, Axles vehicleAxles, Transform? steerFrom = null)
    {
        Enabled = false;
        _transf = vehicle;
        // a long vehicle aims from its front axle, or its body cuts the corners
        _steerFrom = steerFrom;
        // Sets the controller's own field together with the driver's, so both act on the borrowed
        // body.
        _body = body = vehicleBody;
        drivetrain = train;
        axles = vehicleAxles;
        _control.steerMax = vehicleAxles.frontAxle.maxSteeringAngle;
        RaycastOrigin ??= vehicle;
    }

    /// <summary>This step's judgement: target point, forward cast, target speed, steering, pedals and lamps.</summary>
    public void Judge(float dt)
    {
        // Checked again because a borrowing vehicle calls this directly, not through PhysicsStep.
        if (_next == null || _body == null) return;
        var train = drivetrain!;
        _speed = _desiredSpeed * 3.6f;
        // Looks ahead by half the real speed in km/h: 60 km/h gives 30, with the ends held at 5
        // and 50.
        _trafficCheckDistance = Mathx.Clamp(train.FakeVeloKmh * 0.5f, 5f, 50f);
        var t = _transf!;
        var pos = t.Position;
        var next = _next.Transf;
        Vector3 target;
        if (_malfunction)
        {
            // A broken-down car pulls over 2.5 to the right of its point with the forward cast
            // off. It rolls at 4 m/s until within 4 of that spot, then stops.
            _doRaycast = false;
            _hit = false;
            _turn = TurnDirection.Hazards;
            target = next.Position + next.Right * 2.5f;
        }
        else if (_clearRoadCallback != null && _clearRoadCallback(BoxedPosition(pos)))
        {
            // The signal is not taken back when the hook stops asking; the next lane point passed
            // sets it anew.
            _turn = TurnDirection.Right;
            target = next.Position + next.Right * 1.25f;
        }
        else target = next.Position;

        double now = Time.Time;
        // Between casts the last hit and its distance stay in force. A hit on the car itself
        // counts as a free road.
        if ((_doRaycast || _hit) && now >= _nextRay)
        {
            var origin = RaycastOrigin!.Position;
            if (Physics.SphereCast(origin, CastRadius, t.Forward, out var hit, _trafficCheckDistance, Traffic, QueryTriggerInteraction.Ignore)
                && !QVTools.IsParentTransform(hit.Collider.Transform, t))
            {
                _hit = true;
                _lastHit = hit;
                _nextRay = now + 0.04;
            }
            else
            {
                _hit = false;
                _nextRay = now + 0.08;
            }
            // Runs at the pace of the forward cast, so a car that does not cast does not check its
            // ground either.
            GroundCheck(now, pos);
        }

        if (_hit) HitSpeed(dt, train);
        else
        {
            _forced_drive = false;
            // Stopping from 0 gives 0 again, which would pin a standing car for good. So from a
            // standstill an answer counts only when held at a stop line; otherwise the car takes
            // the lane branch, gains 4 * dt and is judged again in the next step.
            float o = UpdateTrafficObstacles(dt);
            // a car held at its stop line stays held (no throttle between two holding steps)
            if (o >= 0f && (_desiredSpeed > 0f || _heldAtRed)) _desiredSpeed = o;
            else if (_malfunction) _desiredSpeed = Vector3.DistanceSquared(target, pos) > 16f ? 4f : 0f;
            else
            {
                float lane = _speedLimit / 3.6f;
                _desiredSpeed = Mathx.MoveTowards(_desiredSpeed, lane, (_desiredSpeed > lane ? 5f : 4f) * dt);
            }
        }

        // steering: half toward the point, half along the lane's heading
        float a = SidedAngle(t.Forward, target - (_steerFrom != null ? _steerFrom.Position : pos));
        // Two angles in degrees: one to the target, one to the lane's heading. Their mean brings
        // the car onto the line already facing along it. With 20 and 10 degrees the mean is 15,
        // and a steering limit of 30 gives an input of 0.5.
        float b = SidedAngle(t.Forward, next.Forward);
        float angle = (a + b) / 2f;
        // Without a known limit, 1 avoids a division by zero, and errors of a degree or more give
        // full lock.
        float steerMax = _control.steerMax > 0f ? _control.steerMax : 1f;
        _control.steerInput = Mathx.Clamp(MathF.Sign(angle) * Mathx.Clamp01(MathF.Abs(angle) / steerMax), -1f, 1f);

        Pedals(train.velo);
        Lamps(now);
    }

    /// <summary>
    /// The hook receives a StrongBox&lt;Vector3&gt; and must read its Value at once, as the next
    /// step overwrites it.
    /// </summary>
    private object BoxedPosition(Vector3 pos)
    {
        // one box per car, refilled, so the clear-road hook allocates nothing per step
        if (_boxedPosition is StrongBox<Vector3> box) box.Value = pos;
        else _boxedPosition = new StrongBox<Vector3>(pos);
        return _boxedPosition;
    }

    private void GroundCheck(double now, Vector3 pos)
    {
        // Needs an armed timer that has run out and a player marker; a missing marker hook counts
        // as no marker.
        if (_nextRayCheckTime <= 0 || now < _nextRayCheckTime || PlayerMarkerExists?.Invoke() != true) return;
        if (XMalfunc) { Breakdown(); return; }
        // Starts 10 above the car and is 12 long, so it reaches 2 below its position. A hit on the
        // Traffic mask postpones the next check by 10 s; a miss breaks the car down.
        if (Physics.Raycast(pos + Vector3.UnitY * 10f, -Vector3.UnitY, 12f, Traffic, QueryTriggerInteraction.Ignore))
            _nextRayCheckTime = now + 10.0;
        else Breakdown();
    }

    private void Breakdown()
    {
        _malfunction = true;
        // Disarms the check, so the breakdown lasts until Reset clears it and sets a new time.
        _nextRayCheckTime = 0;
    }

    /// <summary>
    /// Slows for the object ahead in bands of distance. The lane limit is not applied while a hit
    /// stands, so from 25 on the car just holds its speed. At distance 10 and 8 m/s the goal is 8/4
    /// + 2 = 4, and a step of 0.02 s at 12 m/s² gives 7.76. The added 2 keeps the car rolling up
    /// instead of stopping far off: in that band it settles near 2.7 m/s.
    /// </summary>
    internal void HitSpeed(float dt, Drivetrain train)
    {
        float d = _lastHit.Distance;
        if (d < 0.5f)
        {
            // Too close for the pedals to act in time, so the body is halted directly.
            _body!.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
            _desiredSpeed = 0f;
        }
        else
        {
            float goal, rate;
            if (d >= 25f) { goal = _desiredSpeed; rate = 0f; }
            else if (d >= 15f) { goal = _desiredSpeed / 3f + 2f; rate = 10f; }
            else if (d >= 5f) { goal = _desiredSpeed / 4f + 2f; rate = 12f; }
            else if (d >= 2f) { goal = 3f; rate = 18f; }
            else { goal = 0f; rate = 24f; }
            _desiredSpeed = Mathx.MoveTowards(_desiredSpeed, goal, rate * dt);
            // a far hit changes nothing by itself, but lights, right of way and pedestrians still hold
            float o = UpdateTrafficObstacles(dt);
            if (o >= 0f && o < _desiredSpeed) _desiredSpeed = o;
        }
        // Creeps toward 3 m/s at 1 m/s², and lasts until a step without a hit clears the flag.
        if (_forced_drive) _desiredSpeed = Mathx.MoveTowards(_desiredSpeed, 3f, dt);
        else if (train.velo < 0.1f)
        {
            // Two standing cars may block each other. This one moves if the other waits for it, or
            // if they face more than 90 degrees apart and the other's priority is smaller. With
            // equal priorities and no dependency both stay.
            var owner = Owner(_lastHit);
            var other = owner?.GetComponent<TrafficLogic>();
            if (other != null && other != this && other.drivetrain != null && other.drivetrain.velo < 0.1f
                && (other.Depends(this) || (Mathx.Angle(Transform.Forward, other.Transform.Forward) > 90f && other.Priority < Priority)))
                _forced_drive = true;
            // a standing kinematic car sees no right of way of ours: the higher priority crawls, or both would wait for ever
            else if (other == null && owner?.GetComponent<SimpleTraffic>() is { } k && k.Speed < 0.1f && k.Priority < Priority)
                _forced_drive = true;
        }
    }

    /// <summary>The hit object's owner: the nearest ancestor with a rigid body, else the top of its hierarchy.</summary>
    public static GameObject? Owner(RaycastHit hit)
    {
        if (hit.Collider == null) return null;
        var t = hit.Collider.Transform;
        // Starts at the collider itself, so a body on the same object wins over one higher up.
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Rigidbody>() != null) return p.GameObject;
        return t.Root.GameObject;
    }

    /// <summary>
    /// Turns the gap between wanted and real speed into one pedal, the other being 0. An exact 0
    /// means hold: full brake whatever the real speed.
    /// </summary>
    internal void Pedals(float v)
    {
        if (_desiredSpeed == 0f)
        {
            _control.motorInput = 0f;
            _control.brakeInput = 1f;
            SetBrakeLamp(1f);
        }
        else if (_desiredSpeed > v)
        {
            _control.brakeInput = 0f;
            // The pedal grows from 0.1 to 1 over a gap of 4 m/s: wanting 10 at 8 gives 0.55. Below
            // 3 m/s at least 0.75 is pressed, to get the car moving.
            float m = Mathx.Clamp01((_desiredSpeed - v) / 4f) * 0.9f + 0.1f;
            _control.motorInput = m < 0.75f && v < 3f ? 0.75f : m;
            SetBrakeLamp(0f);
        }
        else
        {
            _control.motorInput = 0f;
            // The same ramp for braking. At exactly the wanted speed it yields 0.1, and the lamp
            // stays dark for that light touch.
            _control.brakeInput = Mathx.Clamp01((v - _desiredSpeed) / 4f) * 0.9f + 0.1f;
            SetBrakeLamp(_control.brakeInput > 0.1f ? 1f : 0f);
        }
    }

    private void SetBrakeLamp(float value)
    {
        if (value == _brakeIntensity) return;
        _brakeIntensity = value;
        _brakeMat?.SetFloat(Material.IntensityName, value);
    }

    private void Lamps(double now) =>
        TurnLamps.Update(ref _turnIntensity, ref _turnBlinkTime, _turn, now, _turnLeftMat, _turnRightMat);

    /// <summary>The obstacle speed in m/s, or -1 for none: red light, right of way, pedestrians.</summary>
    public float UpdateTrafficObstacles(float dt)
    {
        var next = _next!;
        // Cleared first, so it is true just for a step that ends in the stop-line case.
        _heldAtRed = false;
        _distance = Vector3.Distance(RaycastOrigin!.Position, next.Transf.Position);
        if (next.Stop)
        {
            // Close and slow enough, the car is pinned by zeroing its body. A faster one goes on
            // braking by the formula below.
            if (_distance < 1f && drivetrain!.velo < 5.5f)
            {
                _heldAtRed = true;
                _body!.Velocity = Vector3.Zero;
                _body.AngularVelocity = Vector3.Zero;
                return 0f;
            }
            // Approach speed for a stop: from the lane speed down to 2 m/s, reached within 4.9 of
            // the point. A limit of 50 is 13.9 m/s; at distance 9.9 the weight is 5/10, giving
            // about 7.9.
            float l = next.SpeedLimit / 3.6f;
            return l + MathF.Min(5f / (_distance + 0.1f), 1f) * (2f - l);
        }
        // The order decides when several apply: the stop signal first, then right of way at the
        // next point, at the one after, and last pedestrians.
        if (AnyRegistered(next.AdditionalPriorities))
            return StopVehicleTime(GetTimeToImpact(_desiredSpeed, _distance), 2, dt);
        if (_forward != null && AnyRegistered(_forward.AdditionalPriorities))
        {
            // Aims at the middle of the stretch between the two points, so the car brakes before
            // the second one. A standing car gets a very long time, not a division by zero.
            float t = _desiredSpeed <= 0f ? 10000f : MathF.Max(_distance + _fwddistance * 0.5f, 0f) / _desiredSpeed;
            return StopVehicleTime(t, 3, dt);
        }
        if (next.GetCharacterCount() > 0)
            return StopVehicleImpact(GetTimeToImpact(_desiredSpeed, _distance), 4, dt);
        // With a clear road the limit is set anew each time. It leans toward the forward point's
        // limit as the next one nears: 50 going to 30 is 40 at distance 1.9 and 30 within 0.9. A
        // stop or pedestrians there halve it.
        if (_forward == null) _speedLimit = next.SpeedLimit;
        else if (_forward.Stop || _forward.GetCharacterCount() > 0) _speedLimit = next.SpeedLimit * 0.5f;
        else _speedLimit = next.SpeedLimit + (_forward.SpeedLimit - next.SpeedLimit) * Mathx.Clamp01(1f / (_distance + 0.1f));
        _braking.Clear();
        return -1f;
    }

    /// <summary>
    /// Reads the registry of AI cars; a missing list or an empty slot counts as free.
    /// </summary>
    private static bool AnyRegistered(TrafficWaypoint?[]? points)
    {
        if (points == null) return false;
        foreach (var p in points)
            if (p != null && p.GetPriorityVehicleCount() > 0) return true;
        return false;
    }

    /// <summary>
    /// Speed is tested first, so 0 / 0 cannot arise. A time of 0, at the point itself, makes both
    /// stopping rules return 0 for a moving car.
    /// </summary>
    public static float GetTimeToImpact(float speed, float distance) => speed <= 0f ? 10000f : distance <= 0f ? 0f : distance / speed;

    /// <summary>
    /// A steady loss over the time left: 8 m/s with 2 s to go becomes 7.92 after 0.02 s.
    /// </summary>
    public float StopVehicleTime(float brakeTime, int type, float dt) => _braking.StopTime(_desiredSpeed, brakeTime, type, dt);

    /// <summary>
    /// Takes off a share of the speed, which is far stronger: the same case gives 8 * (1 - 0.08) =
    /// 7.36.
    /// </summary>
    public float StopVehicleImpact(float tti, int type, float dt) => _braking.StopImpact(_desiredSpeed, tti, type, dt);

    /// <summary>
    /// Whether this car must wait for the other, by either of its two points. If the next point has
    /// no priority list the answer is no, without a look at the forward one.
    /// </summary>
    public bool Depends(TrafficLogic other)
    {
        if (_next == null) return false;
        var np = _next.AdditionalPriorities;
        if (np == null || np.Length == 0) return false;
        if (Holds(np, other)) return true;
        return _forward != null && Holds(_forward.AdditionalPriorities, other);
    }

    private static bool Holds(TrafficWaypoint?[]? points, TrafficLogic car)
    {
        if (points == null) return false;
        foreach (var p in points)
            if (p != null && p.GetPriorityVehicleCount() > 0 && p.Vehicles.Contains(car)) return true;
        return false;
    }

    /// <summary>Signed ground-plane angle in degrees, positive when <paramref name="vec2"/> lies clockwise of <paramref name="vec1"/> seen from above.</summary>
    public static float SidedAngle(Vector3 vec1, Vector3 vec2)
    {
        var a = new Vector2(vec1.X, vec1.Z);
        var b = new Vector2(vec2.X, vec2.Z);
        float len = a.Length() * b.Length();
        // A direction without ground-plane length has no angle; 0 keeps the division below valid.
        if (len < 1e-15f) return 0f;
        // Rounding can push the quotient just past 1, where Acos gives NaN, hence the clamp.
        float angle = MathF.Acos(Mathx.Clamp(Vector2.Dot(a, b) / len, -1f, 1f)) * Mathx.Rad2Deg;
        // The sign comes from the cross product: from (0,0,1) to (1,0,0) it is 1, so +90. Exactly
        // opposite directions give 0 there and so -180.
        return vec1.Z * vec2.X - vec1.X * vec2.Z > 0f ? angle : -angle;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var wp = other.GetComponent<TrafficWaypoint>();
        if (wp == null) return;
        if (_malfunction)
        {
            // Counts each lane point touched after a breakdown, its own or not. The first may
            // still move the route on; from the second on it stays fixed, so the car can come to
            // rest beside its target.
            _malfwpcount++;
            if (_malfwpcount >= 2) return;
        }
        // Ignores points of other lanes and of oncoming traffic that the car happens to touch.
        if (wp != _next || !Ahead(Transform.Forward, wp.Transf.Forward)) return;
        _last = _next;
        // The point already announced as forward becomes the target, so braking and signals made
        // for it stay right; a draw is needed when there is none.
        var w = _forward ?? GetNextWaypoint(_next);
        if (w == null)
        {
            _next = null;
            ReturnToPool();
            return;
        }
        // Drawn before the updates below, which read the new forward point for the limit and the
        // signal.
        _forward = GetNextWaypoint(w);
        if (_forward == null)
        {
            ReturnToPool();
            return;
        }
        _fwddistance = Vector3.Distance(w.Transf.Position, _forward.Transf.Position);
        UpdateNextWaypoint(w);
        UpdateTurn();
    }

    /// <summary>Headings less than 90 degrees apart (equal when either is zero).</summary>
    public static bool Ahead(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f) return true;
        return Mathx.Angle(a, b) < 90f;
    }

    private void ReturnToPool()
    {
        var ts = TrafficSystem.Instance();
        if (ts != null) ts.RemoveRunning(GameObject);
        else Reset();
    }

    private void UpdateNextWaypoint(TrafficWaypoint w)
    {
        // Leaves the passed point and joins the new one together with the change of target, so
        // others see the claim where the car is heading.
        _next?.RemovePriorityVehicle(this);
        w.AddPriorityVehicle(this);
        _next = w;
        // Adds the straight length of the leg just finished, then measures the new one.
        TravelDistance += _totalDistance;
        _totalDistance = Vector3.Distance(Transform.Position, w.Transf.Position);
        _speedLimit = w.SpeedLimit;
        if (_forward != null && _forward.SpeedLimit < w.SpeedLimit)
        {
            // Measured from the car to the forward point. Closer than 8 to a slower one, the limit
            // blends by squared distance: 50 and 30 at 6 give 30 + 36/64 * 20 = 41.25.
            // UpdateTrafficObstacles replaces it in the first step without an obstacle.
            float d2 = Vector3.DistanceSquared(Transform.Position, _forward.Transf.Position);
            if (d2 < 64f) _speedLimit = _forward.SpeedLimit + Mathx.Clamp01(d2 / 64f) * (w.SpeedLimit - _forward.SpeedLimit);
        }
    }

    /// <summary>
    /// The passed point has the first say, so a signal set there lasts through the turn. If no
    /// point names one, it goes off.
    /// </summary>
    private void UpdateTurn()
    {
        if (_last == null) return;
        if (_last.Turn != TurnDirection.None) { _turn = _last.Turn; return; }
        if (_next == null) return;
        if (_next.Turn != TurnDirection.None) { _turn = _next.Turn; return; }
        if (_forward == null) return;
        _turn = _forward.Turn;
    }

    /// <summary>
    /// The next lane point after <paramref name="wp"/>: draws again (up to 101 draws) while the draw is an
    /// empty slot or kept off AI traffic; when every draw fails, a present usable entry, else none.
    /// </summary>
    public TrafficWaypoint? GetNextWaypoint(TrafficWaypoint wp) => LaneDraw.Next(wp);

    /// <summary>
    /// Freezes the car with route and registrations kept. Pair it with Resume: a second call would
    /// first empty the list of sounds to bring back.
    /// </summary>
    public void Suspend()
    {
        if (_body != null) _body.IsKinematic = true;
        SetVehicleParts(false);
        _audioState.Clear();
        _sources.Clear();
        GameObject.GetComponentsInChildren(_sources);
        // Notes the sources that are playing, so Resume does not switch on others. It runs before
        // Suspendables go inactive, while their state can still be read.
        foreach (var s in _sources)
        {
            if (!s.IsPlaying) continue;
            _audioState.Add(s);
            s.Enabled = false;
        }
        _sources.Clear();
        foreach (var s in Suspendables) s?.SetActive(false);
        Enabled = false;
    }

    public void Resume()
    {
        SetVehicleParts(true);
        foreach (var s in _audioState) s.Enabled = true;
        _audioState.Clear();
        foreach (var s in Suspendables) s?.SetActive(true);
        Enabled = true;
        // The body turns dynamic last, once the parts that act on it are enabled again.
        if (_body != null) _body.IsKinematic = false;
    }

    private void SetVehicleParts(bool on)
    {
        if (drivetrain != null) drivetrain.Enabled = on;
        if (cardynamics != null) cardynamics.Enabled = on;
        if (axles != null) axles.Enabled = on;
        if (sound is Component c) c.Enabled = on;
    }

    /// <summary>
    /// Makes the car ready for reuse. The registrations go first, while the points are still known.
    /// The wanted speed is left alone; SetSpawnSpeed sets it.
    /// </summary>
    public void Reset()
    {
        _next?.RemovePriorityVehicle(this);
        _forward?.RemovePriorityVehicle(this);
        _next = null;
        _forward = null;
        _braking.Clear();
        _last = null;
        _hit = false;
        _forced_drive = false;
        _turn = TurnDirection.None;
        if (drivetrain != null)
        {
            drivetrain.Shift(drivetrain.first);
            drivetrain.changingGear = false;
        }
        _control.motorInput = 0f;
        _control.brakeInput = 0f;
        _control.steerInput = 0f;
        _malfwpcount = 0;
        _malfunction = false;
        // Arms the ground check for 10 s from now, which gives a car put back on the road time
        // before its first test.
        _nextRayCheckTime = Time.Time + 10.0;
    }

    /// <summary>
    /// Body, wheels and wanted speed are set to agree, so the car neither skids nor brakes on its
    /// first step: 10 m/s on wheels of radius 0.3 needs 33.3 rad/s.
    /// </summary>
    public void SetSpawnSpeed(float speed)
    {
        var t = Transform;
        _body ??= GetComponent<Rigidbody>();
        if (_body != null)
        {
            _body.Velocity = t.Forward * speed;
            _body.AngularVelocity = Vector3.Zero;
        }
        foreach (var w in allWheels) w.angularVelocity = speed / w.radius;
        _desiredSpeed = speed;
    }

    /// <summary>
    /// Tells whether either of the two points ahead is tied to the given transform; a missing point
    /// counts as no.
    /// </summary>
    public bool IsDepending(Transform transf) =>
        (_next != null && QVTools.IsParentTransform(_next.Transf, transf)) || (_forward != null && QVTools.IsParentTransform(_forward.Transf, transf));

    /// <summary>
    /// Lane points must not hold a right of way for a destroyed car. The rest of Reset is left out,
    /// as gears and pedals no longer matter.
    /// </summary>
    protected override void OnDestroy()
    {
        _next?.RemovePriorityVehicle(this);
        _forward?.RemovePriorityVehicle(this);
    }
}

/// <summary>A leftover helper of the traffic cars: finds the scene's bus manager and its car.</summary>
public sealed class TrafficLogicHelper : Component
{
    public TrafficLogic? _traffic;
    public Component? _bgm;

    protected override void OnStart() => _traffic = GetComponentInParent<TrafficLogic>();
}
