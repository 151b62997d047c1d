/*
 * Moves a traffic car along the lane graph by writing its body's velocity in the physics step.
 * Contact with a lane point's trigger picks the route: it shifts the two points ahead by one,
 * moves the car's registration and sets the limit and turn signal. The step then glues the car to
 * the ground, moves the wanted speed toward the limit, lets ray hits and lane obstacles cut it,
 * and derives wheels, sound, velocity, heading and lamps from the result. Without a next point the
 * step does nothing. A helper on the renderer reports whether the car is seen.
 */
using System.Numerics;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>
/// The cheap traffic car: not simulated, but pushed along the lanes by its body's velocity, glued to the
/// ground by a ray and turned toward its next lane point. Same lane rules as the AI driver, with its own
/// constants and its own registries on the lane points.
/// </summary>
public sealed class SimpleTraffic : Component
{
    public const int NotDrawn = int.MaxValue;

    public Transform[] Wheels = [];
    public float WheelRadius = 0.25f;
    public float MaxSpeed;
    public float BaseVolume = 0.2f, BasePitch = 1f;
    public float GroundOffset = 1f;
    public int Ground, Traffic;
    public Transform? RaycastOrigin, Raycast1, Raycast2;
    public float TravelDistance;
    /// <summary>
    /// Settles who moves when two cars block each other: the car with the larger number crawls. It
    /// is drawn at the first lane point, and no drawn value exceeds the starting one.
    /// </summary>
    public int Priority = NotDrawn;
    public Renderer? Body;
    public int BodyColorSlot = 1;
    public Renderer? BrakeLight, TurnLeftLight, TurnRightLight;

    private bool _visible;
    private TrafficWaypoint? _next, _forward, _last;
    /// <summary>
    /// Units differ: _desiredSpeed is in m/s, while _speed and _speedLimit are in km/h, hence the
    /// factors of 3.6.
    /// </summary>
    private float _totalDistance, _speedLimit, _trafficCheckDistance, _speed, _distance, _fwddistance, _desiredSpeed;
    /// <summary>
    /// Stays set from the step that finds a deadlock until a step without a ray hit clears it.
    /// </summary>
    private bool _forced_drive;
    private BrakeBooking _braking = BrakeBooking.None;
    private double _nextRay;
    private RaycastHit _lastHit;
    private bool _hit;
    private Material? _brakeMat, _turnLeftMat, _turnRightMat;
    private float _brakeIntensity, _turnIntensity;
    private double _turnBlinkTime;
    private TurnDirection _turn;
    private Transform? _transf;
    private Rigidbody? _body;
    private AudioSource? _audio;

    public TrafficWaypoint? Next => _next;
    public TrafficWaypoint? Forward => _forward;
    public float Speed => _speed;
    public float DesiredSpeed { get => _desiredSpeed; set => _desiredSpeed = value; }
    public bool Hit => _hit;
    public RaycastHit LastHit { get => _lastHit; internal set { _lastHit = value; _hit = true; } }
    /// <summary>
    /// Sets the points without touching their registries; leaving out the second argument clears
    /// the forward point.
    /// </summary>
    internal void SetNext(TrafficWaypoint? next, TrafficWaypoint? forward = null) { _next = next; _forward = forward; }
    internal void SetSpeedLimit(float kmh) => _speedLimit = kmh;
    public bool ForcedDrive => _forced_drive;
    public bool Visible => _visible;
    public float BrakeLamp => _brakeIntensity;
    public TurnDirection TurnState => _turn;

    protected override void OnCreate()
    {
        _transf = Transform;
        _body = GetComponent<Rigidbody>();
        _audio = GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        Priority = NotDrawn;
        if (BrakeLight != null) _brakeMat = BrakeLight.GetPrivateMaterial(0);
        // Both lamps or neither: TurnLamps.Update does nothing when one of the two materials is
        // missing.
        if (TurnLeftLight != null && TurnRightLight != null)
        {
            _turnLeftMat = TurnLeftLight.GetPrivateMaterial(0);
            _turnRightMat = TurnRightLight.GetPrivateMaterial(0);
        }
    }

    public void SetVisible(bool visible) => _visible = visible;

    protected override void OnPhysicsStep()
    {
        if (_next == null || _body == null) return;
        float dt = Time.DeltaTime;
        double now = Time.Time;
        float d0 = _desiredSpeed;
        var t = _transf!;

        // The ray follows the car's own down axis, so it still finds the road on a slope. A speed
        // bump is skipped, leaving height and tilt as they were. The tilt is the rotation from the
        // car's up to the ground normal, put in front of the present rotation to keep the heading.
        if (Physics.Raycast(t.Position, -t.Up, out var g, 5f, Ground, QueryTriggerInteraction.Ignore) && g.Collider.GameObject.Name != "SpeedBump")
        {
            t.Position = g.Point + t.Up * GroundOffset;
            t.Rotation = Quaternion.Normalize(Mathx.FromToRotation(t.Up, g.Normal) * t.Rotation);
        }

        // Taken before this step changes the speed, so _speed is the last step's result. At 10 m/s
        // it is 36 km/h and the rays reach 18; the clamp holds below 10 km/h and above 60 km/h.
        _speed = _desiredSpeed * 3.6f;
        _trafficCheckDistance = Mathx.Clamp(_speed * 0.5f, 5f, 30f);
        var f = t.Forward;
        float lane = _speedLimit / 3.6f;
        // Runs before the hit and obstacle rules, which then work on the already adjusted speed:
        // it gains at 2 m/s² and sheds excess at 4 m/s².
        _desiredSpeed = Mathx.MoveTowards(_desiredSpeed, lane, (_desiredSpeed > lane ? 4f : 2f) * dt);

        // Between casts the last answer and its distance stay in force. A blocked car looks again
        // after 0.04 s, a free one after 0.08 s. The first ray that hits ends the search, so its
        // distance counts even if a later ray would find something nearer.
        if (now >= _nextRay)
        {
            _hit = Cast(RaycastOrigin, f) || Cast(Raycast1, f) || Cast(Raycast2, f);
            _nextRay = now + (_hit ? 0.04 : 0.08);
        }

        if (_hit) HitSpeed(dt);
        else
        {
            _forced_drive = false;
            float o = UpdateTrafficObstacles(dt);
            if (o >= 0f) _desiredSpeed = o;
        }

        if (_desiredSpeed > 0f && _visible)
        {
            // Distance rolled over the wheel's circumference, in degrees: at 10 m/s, radius 0.25
            // and dt 0.02 that is 0.2 / 1.571 * 360, about 46 degrees.
            float deg = dt * _desiredSpeed / (WheelRadius * 2f * MathF.PI) * 360f;
            foreach (var w in Wheels) w?.Rotate(new Vector3(deg, 0f, 0f));
        }

        // Volume and pitch depend on the speed, so they are written when it changed. With the
        // default bases, 10 m/s gives volume 0.2 before the player's setting and pitch 1.5.
        if (_desiredSpeed != d0 && _audio != null)
        {
            _audio.Volume = Mathx.Clamp01(BaseVolume * _desiredSpeed / 10f) * LocalPlayer.Instance.SoundFxVolume;
            _audio.Pitch = _desiredSpeed * BasePitch / 10f + 0.5f;
        }

        // Uses the heading read after the ground alignment and before this step's turn; the turn
        // below shows in the velocity from the next step.
        _body.Velocity = f * _desiredSpeed;
        _body.AngularVelocity = Vector3.Zero;

        // A standing car must not swivel on the spot.
        if (_desiredSpeed > 0.1f) Turn(t, f, dt);

        // Lit in steps that end slower than they began; a car already standing has it off. The
        // material is written on a change.
        float lamp = _desiredSpeed < d0 ? 1f : 0f;
        if (lamp != _brakeIntensity)
        {
            _brakeIntensity = lamp;
            _brakeMat?.SetFloat(Material.IntensityName, lamp);
        }
        TurnLamps.Update(ref _turnIntensity, ref _turnBlinkTime, _turn, now, _turnLeftMat, _turnRightMat);
    }

    private bool Cast(Transform? origin, Vector3 f)
    {
        if (origin == null) return false;
        if (!Physics.Raycast(origin.Position, f, out var hit, _trafficCheckDistance, Traffic, QueryTriggerInteraction.Ignore)) return false;
        // Keeps a ray that starts inside the car from reporting the car itself. A rejected hit
        // leaves _lastHit as it was, so read that field together with _hit.
        if (QVTools.IsParentTransform(hit.Collider.Transform, Transform)) return false;
        _lastHit = hit;
        return true;
    }

    /// <summary>
    /// Turns toward the next point at a rate that grows with the heading error, so it swings in
    /// quickly and settles softly.
    /// </summary>
    internal void Turn(Transform t, Vector3 f, float dt)
    {
        var to = _next!.Transf.Position - t.Position;
        // The goal is level, since height is dropped; the next step's ground alignment puts the
        // slope back. A point straight above or below gives no direction, so the heading stays.
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f) return;
        var goal = Mathx.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        float a = Mathx.Angle(f, to);
        // Measured between whole rotations, so it also contains the tilt that a slope adds, unlike
        // the heading error above.
        float b = Mathx.Angle(t.Rotation, goal);
        // nearly there: take the goal (the fraction below would divide by about zero)
        if (b < 1e-3f) { t.Rotation = goal; return; }
        // Above 20 km/h the gain follows the speed, and both branches meet at 2. At 40 km/h it is
        // 4; on flat ground both angles are about equal, so with dt 0.02 the car covers 0.08 of
        // the remaining turn.
        float k = _speed > 20f ? _speed / 10f : 2f;
        float frac = MathF.Min(dt * a * k / b, 1f);
        t.Rotation = Quaternion.Normalize(Quaternion.Slerp(t.Rotation, goal, frac));
    }

    /// <summary>
    /// Brakes for the object the rays found, in bands of distance. The goal is a fraction of the
    /// present speed and is worked out anew each step, so it keeps sinking: at distance 12 and 9
    /// m/s the goal is 3, and one step of 0.02 s gives 8.8.
    /// </summary>
    internal void HitSpeed(float dt)
    {
        float d = _lastHit.Distance;
        if (d < 0.5f) _desiredSpeed = 0f;
        else if (d < 16f)
        {
            float goal, rate;
            if (d >= 10f) { goal = _desiredSpeed / 3f; rate = 10f; }
            else if (d >= 3f) { goal = _desiredSpeed / 4f; rate = 12f; }
            else { goal = 0f; rate = 24f; }
            _desiredSpeed = Mathx.MoveTowards(_desiredSpeed, goal, rate * dt);
            // Asked here as well, because a hit must not hide a red light; the answer may lower
            // the speed but not raise it.
            float o = UpdateTrafficObstacles(dt);
            if (o >= 0f && o < _desiredSpeed) _desiredSpeed = o;
        }
        else
        {
            // a far hit alone changes nothing, but lights, right of way and pedestrians still hold
            float o = UpdateTrafficObstacles(dt);
            if (o >= 0f && o < _desiredSpeed) _desiredSpeed = o;
        }
        // Creeps toward 3 m/s at 1 m/s². The flag is set in the branch below, so creeping starts a
        // step after the deadlock is found.
        if (_forced_drive) _desiredSpeed = Mathx.MoveTowards(_desiredSpeed, 3f, dt);
        else if (_speed < 0.1f)
        {
            // Both cars must be standing. This one goes if the other waits for it or has the
            // smaller priority; with equal priorities and no dependency neither does.
            var owner = TrafficLogic.Owner(_lastHit);
            var other = owner?.GetComponent<SimpleTraffic>();
            if (other != null && other != this && other._speed < 0.1f && (other.Depends(this) || other.Priority < Priority))
                _forced_drive = true;
            // a standing AI car sees no right of way of ours: the higher priority crawls, or both would wait for ever
            else if (other == null && owner?.GetComponent<TrafficLogic>() is { } ai && ai.drivetrain != null && ai.drivetrain.velo < 0.1f && ai.Priority < Priority)
                _forced_drive = true;
        }
    }

    /// <summary>
    /// Returns the speed in m/s that an obstacle allows, or -1 for none. The first match wins: stop
    /// signal, right of way at the next point, right of way at the one after, pedestrians. The
    /// numbers 1 to 4 passed on tell these reasons apart.
    /// </summary>
    public float UpdateTrafficObstacles(float dt)
    {
        var next = _next!;
        _distance = Vector3.Distance((RaycastOrigin ?? Transform).Position, next.Transf.Position);
        if (next.Stop)
        {
            if (_distance < 1f)
            {
                _body!.Velocity = Vector3.Zero;
                _body.AngularVelocity = Vector3.Zero;
                return 0f;
            }
            return StopVehicleImpact(TrafficLogic.GetTimeToImpact(_desiredSpeed, _distance), 1, dt);
        }
        if (AnyRegistered(next.AdditionalPriorities))
            return StopVehicleTime(TrafficLogic.GetTimeToImpact(_desiredSpeed, _distance), 2, dt);
        if (_forward != null && AnyRegistered(_forward.AdditionalPriorities))
        {
            // Aims halfway between the next point and the one after: at 10 m/s, 20 to go and 30
            // between the points, (20 + 15) / 10 = 3.5 s. A standing car gets a very long time,
            // not a division by zero.
            float tt = _desiredSpeed <= 0f ? 10000f : MathF.Max(_distance + _fwddistance * 0.5f, 0f) / _desiredSpeed;
            return StopVehicleTime(tt, 3, dt);
        }
        if (next.GetCharacterCount() > 0)
            return StopVehicleImpact(TrafficLogic.GetTimeToImpact(_desiredSpeed, _distance), 4, dt);
        // Reached without an obstacle. It replaces the limit set at the trigger, halved if the
        // point after the next is stopped or has pedestrians.
        _speedLimit = next.SpeedLimit;
        if (_forward != null && (_forward.Stop || _forward.GetCharacterCount() > 0)) _speedLimit *= 0.5f;
        _braking.Clear();
        return -1f;
    }

    /// <summary>
    /// Counts the registry of this car kind; a missing list or an empty slot counts as free.
    /// </summary>
    private static bool AnyRegistered(TrafficWaypoint?[]? points)
    {
        if (points == null) return false;
        foreach (var p in points)
            if (p != null && p.GetSimpleVehicleCount() > 0) return true;
        return false;
    }

    /// <summary>
    /// Sheds speed / time per second: 10 m/s with 2 s left loses 0.1 in a step of 0.02 s.
    /// </summary>
    public float StopVehicleTime(float brakeTime, int type, float dt) => _braking.StopTime(_desiredSpeed, brakeTime, type, dt);

    /// <summary>
    /// Sheds a share of the speed, so it bites harder: the same 10 m/s and 2 s give 10 * (1 - 0.1)
    /// = 9 after one step.
    /// </summary>
    public float StopVehicleImpact(float tti, int type, float dt) => _braking.StopImpact(_desiredSpeed, tti, type, dt);

    /// <summary>
    /// True when the other car is registered at a point this car must give way to. It looks at the
    /// next point's list, not at the forward point's.
    /// </summary>
    public bool Depends(SimpleTraffic other)
    {
        var np = _next?.AdditionalPriorities;
        if (np == null) return false;
        foreach (var p in np)
            if (p != null && p.GetSimpleVehicleCount() > 0 && p.SimpleVehicles.Contains(other)) return true;
        return false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var wp = other.GetComponent<TrafficWaypoint>();
        if (wp == null || !TrafficLogic.Ahead(Transform.Forward, wp.Transf.Forward)) return;
        // A car without a route adopts the first point it meets heading its way, then falls
        // through and passes it at once.
        if (_next == null)
        {
            if (Priority == NotDrawn) Priority = Engine.Random.Range(0, int.MaxValue);
            _next = wp;
            _speedLimit = wp.SpeedLimit;
        }
        if (wp != _next) return;
        _last = _next;
        // The point announced as forward becomes the target, so the car goes where its signal and
        // early braking assumed. A dead end at either draw sends it back before any registry
        // changes.
        var w = _forward ?? LaneDraw.Next(_next);
        if (w == null) { ReturnToPool(); return; }
        var fw = LaneDraw.Next(w);
        if (fw == null) { ReturnToPool(); return; }
        _forward = fw;
        _fwddistance = Vector3.Distance(w.Transf.Position, fw.Transf.Position);
        // The registration moves with the target; other cars read it as a claim to the right of
        // way.
        _next.RemoveSimpleVehicle(this);
        w.AddSimpleVehicle(this);
        _next = w;
        // Adds the straight length of the leg just finished, then measures the new one; the first
        // leg adds 0.
        TravelDistance += _totalDistance;
        _totalDistance = Vector3.Distance(Transform.Position, w.Transf.Position);
        _speedLimit = w.SpeedLimit;
        if (fw.SpeedLimit < w.SpeedLimit)
        {
            float d2 = Vector3.DistanceSquared(w.Transf.Position, fw.Transf.Position);
            // Closer than 8 to a slower point, the limit blends by squared distance: limits 50 and
            // 30 with the points 4 apart give 30 + 16/64 * 20 = 35.
            if (d2 < 64f) _speedLimit = fw.SpeedLimit + Mathx.Clamp01(d2 / 64f) * (w.SpeedLimit - fw.SpeedLimit);
        }
        // The first point that names a turn decides: passed, next, then forward. If none does, the
        // signal goes off.
        if (_last.Turn != TurnDirection.None) _turn = _last.Turn;
        else if (_next.Turn != TurnDirection.None) _turn = _next.Turn;
        else _turn = _forward.Turn;
    }

    private void ReturnToPool()
    {
        var ts = TrafficSystem.Instance();
        if (ts != null) ts.RemoveRunning(GameObject);
        else Reset();
    }

    /// <summary>
    /// Route and lane registrations stay, so Resume continues where the car stood.
    /// </summary>
    public void Suspend()
    {
        if (_body != null) _body.IsKinematic = true;
        if (_audio != null) _audio.Enabled = false;
        Enabled = false;
    }

    public void Resume()
    {
        if (_audio != null) _audio.Enabled = true;
        Enabled = true;
        // The body turns dynamic last, when the component that steers it is running again.
        if (_body != null) _body.IsKinematic = false;
    }

    /// <summary>Forgets its lane points, leaving their registries (a pooled car must not hold a right of way).</summary>
    public void Reset()
    {
        _next?.RemoveSimpleVehicle(this);
        _forward?.RemoveSimpleVehicle(this);
        _next = null;
        _forward = null;
    }

    public bool IsDepending(Transform transf) =>
        (_next != null && QVTools.IsParentTransform(_next.Transf, transf)) || (_forward != null && QVTools.IsParentTransform(_forward.Transf, transf));

    /// <summary>
    /// Lane points must not keep a destroyed car in their registries.
    /// </summary>
    protected override void OnDestroy() => Reset();
}

/// <summary>On a kinematic car's renderer: the car's wheels spin only while it is seen.</summary>
public sealed class SimpleTrafficHelper : Component
{
    public SimpleTraffic? _traffic;

    protected override void OnCreate() => _traffic = GetComponentInParent<SimpleTraffic>();

    protected override void OnVisible() => _traffic?.SetVisible(true);

    protected override void OnInvisible() => _traffic?.SetVisible(false);
}
