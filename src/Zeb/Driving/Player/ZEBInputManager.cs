/*
 * Feeds the player's controls into CarController and keeps the drive's state around it: view,
 * score, distance, handbrake and struck walkers. OnCreate collects the HUD and camera from the
 * scene manager, then Initialize connects the control layout, signals, seat, gearbox and first
 * view. Gear requests arrive through OnGearbox, wait in _gear and are consumed by the next
 * GetInput, which may refuse them. Frames add distance and refresh the speed read-out, while
 * physics steps adjust grip. A trigger contact runs through HitPedestrian, which may hand the
 * walker to the replay recording.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.Transport;
using Zeb.VehiclePhysics;

namespace Zeb.Driving;

/// <summary>
/// The player's vehicle controller: fills the car controller's input hook from the active control
/// layout, refuses shifts between reverse and forward while rolling, and owns the driving cameras and
/// seat, the headlamps, the drive's score (held × 31) and distance, the high-speed grip correction,
/// the rain relay and the detection of struck pedestrians.
/// </summary>
public partial class ZEBInputManager : CarController
{
    public Camera[] HitCameras = [];
    public GameObject[] Headlamps = [];
    public IVehicleDashboard? Dashboard;
    public GameObject[] InteriorObjects = [];
    public GameObject[] ExteriorObjects = [];
    public Renderer[] ShadowCasters = [];
    /// <summary>Camera anchors: 0 the chase offset, 1 the cabin seat, 2 and up fixed views.</summary>
    public Transform[] DrivingCameras = [];

    /// <summary>
    /// Null when the manager's object has no BusGameManager; score changes then apply as given and
    /// no replay can open.
    /// </summary>
    protected BusGameManager? _bgm;
    protected PlayerInput? _input;
    protected readonly List<SceneRecorder> _recorders = new();
    /// <summary>
    /// True from the first recorded hit until OnHitContinue; walkers struck meanwhile join the same
    /// recording.
    /// </summary>
    protected bool _recording;
    protected float _recordStartTime;
    protected GameObject? _replayGUI;
    protected UiLabel? _scoreLabel;
    protected UiLabel? _speedLabel;
    protected bool _replay;
    public Component? MainCamera;
    protected Transform? _transf;
    protected UiSlider? _rec_slider;
    protected QVNotification? _notification;
    /// <summary>
    /// Points times 31. Go through Score or UpdateScore: a raw 10 written here would read back as
    /// 0.
    /// </summary>
    protected int _score;
    protected float _travelDistance;
    protected float _distanceScore;
    protected Vector3 _prevPos;
    protected TrafficWaypoint? _currentWaypoint;
    /// <summary>
    /// The pending gear request, -1 for none; OnGearbox writes it and GetInput clears it.
    /// </summary>
    protected int _gear = -1;
    protected IRain? _rain;
    protected Rigidbody? _rbody;
    protected readonly List<Wheel> _allWheels = new();
    /// <summary>
    /// Order: up/down, forward/back, left/right; 0.5 is the middle of the range.
    /// </summary>
    protected float[] _seatpos = [0.5f, 0.5f, 0.5f];
    protected Vector3 _defaultSeatPosition;
    /// <summary>
    /// Index of the view in use. IsFirstPersonCamera reads it, so it must be set before anything
    /// asks about the new view.
    /// </summary>
    protected int _cam;
    protected float _handbrake;

    /// <summary>
    /// Starts at -1 so that the first 0 of a standing vehicle still gets written.
    /// </summary>
    private int _shownSpeed = -1;
    private QVTools.CallbackArg? _gearboxHandler;
    private QVTools.CallbackArg? _signalsHandler;

    public float TravelDistance { get => _travelDistance; internal set => _travelDistance = value; }
    public Component? MainCameraScript => MainCamera;
    /// <summary>
    /// Setting 12 stores 372, and 372 / 31 reads back as 12. The setter neither clamps nor
    /// refreshes the label; UpdateScore does both.
    /// </summary>
    public int Score { get => _score / 31; set => _score = value * 31; }
    public TrafficWaypoint? Waypoint => _currentWaypoint;
    public int ActiveCamera => _cam;
    public bool InReplay => _replay;
    public PlayerInput? Layout => _input;
    public float HandbrakeValue => _handbrake;

    protected override void OnCreate()
    {
        _transf = Transform;
        _rbody = GetComponent<Rigidbody>();
        var gm = GameManager.Instance;
        _bgm = gm?.GetComponent<BusGameManager>();
        var cams = (gm as CarGameManager)?.MainCamera;
        if (cams != null) MainCamera = cams.GetComponent<CameraSmoothFollow>();
        if (_bgm != null)
        {
            _scoreLabel = _bgm.ScoreLabel;
            _notification = _bgm.Notification;
            _speedLabel = _bgm.SpeedLabel;
            _replayGUI = _bgm.Replay;
            _rec_slider = _bgm.ReplaySlider;
        }
        if (_scoreLabel != null) _scoreLabel.Text = "0";
        _rec_slider?.OnChange.Add(_sliderChanged ??= OnReplaySliderChanged);
        _rain = GameObject.GetComponentInChildren<IRain>(includeInactive: true);
        // Distance counts from here; without this the first frame would add the way from the world
        // origin.
        _prevPos = Transform.Position;
    }

    protected override void OnStart()
    {
        base.OnStart();
        // Cleared first so that a repeated start cannot list a wheel twice.
        _allWheels.Clear();
        if (axles != null) _allWheels.AddRange(axles.allWheels);
        if (_replayGUI != null) _replayGUI.SetActive(false);
    }

    protected override void OnFrame()
    {
        var p = Transform.Position;
        // Adds the length of the frame's move whatever its direction, so reversing counts as
        // distance too.
        _travelDistance += Vector3.Distance(p, _prevPos);
        _prevPos = p;
        base.OnFrame();
        WriteSpeed();
    }

    /// <summary>The shown speed on the HUD, rewritten only when its whole number changes.</summary>
    private void WriteSpeed()
    {
        if (_speedLabel == null || drivetrain == null) return;
        // Halves round to the even number: 30.5 shows 30 and 31.5 shows 32.
        int kmh = (int)MathF.Round(drivetrain.FakeVeloKmh, MidpointRounding.ToEven);
        if (kmh == _shownSpeed) return;
        _shownSpeed = kmh;
        _speedLabel.Text = NumberText.Of(kmh);
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (drivetrain == null) return;
        ApplyGripCorrection();
        var hb = GameMenuHelper.Instance?.HandBrake;
        if (hb != null)
        {
            // The handbrake control is offered only below a speed of 1, and SetActive is called
            // only when that changes.
            bool show = drivetrain.velo < 1f;
            if (hb.GameObject.ActiveSelf != show) hb.GameObject.SetActive(show);
        }
    }

    /// <summary>Above 30 km/h shown, the wheels grip more with speed and slip; at or below it they keep what they had.</summary>
    public void ApplyGripCorrection()
    {
        // The drivetrain must exist; OnPhysicsStep checks it before calling.
        float shown = drivetrain!.FakeVeloKmh;
        if (shown > 30f)
        {
            float m = 0f;
            foreach (var w in _allWheels) m = MathF.Max(m, MathF.Abs(w.lateralSlip));
            // The worst slip of any wheel is applied to all of them. At 80 km/h with a largest
            // slip of 0.6, gripSlip is 0.3 and gripVelo 0.05; gripSlip tops out at 0.5.
            float slip = Mathx.Clamp(m, 0f, 1f) * 0.5f, gv = (shown - 30f) * 0.001f;
            foreach (var w in _allWheels)
            {
                w.gripSlip = slip;
                w.gripVelo = gv;
            }
        }
    }

    /// <summary>Called by the scene manager after the spawn, in the spawn frame.</summary>
    public virtual void Initialize(VehicleProperties vp, PlayerInput input, int Cam, GearboxType gearbox)
    {
        SetUp();
        _input = input;
        var wheel = GameObject.GetComponentInChildren<ISteeringWheel>(includeInactive: true);
        if (wheel != null) wheel.CarController = this;
        var signals = GetComponent<ITurnSignals>();
        if (signals != null)
        {
            _signalsHandler ??= OnSignalsPhase;
            signals.SetSignalsCallback(_signalsHandler);
        }
        // Must be read before PlaceSeat moves this same anchor, because the seat shifts are added
        // to it.
        if (DrivingCameras.Length > 1) _defaultSeatPosition = DrivingCameras[1].LocalPosition;
        _seatpos = vp.SeatPos;
        PlaceSeat();
        var dt = drivetrain;
        if (dt != null)
        {
            // A gearbox value of 0 leaves both flags as they were. Higher values turn automatic
            // reverse off, and all of those but eSemiAuto also turn the shifter on.
            if (gearbox > 0) dt.autoReverse = false;
            if (gearbox > 0 && gearbox != GearboxType.eSemiAuto) dt.shifter = true;
            dt.gear = dt.first;
            input.SetGearbox((int)gearbox, dt);
            input.SetGear(dt.gear);
        }
        _gearboxHandler ??= OnGearbox;
        input.GearboxAction = _gearboxHandler;
        var cams = (GameManager.Instance as CarGameManager)?.MainCamera;
        var free = cams?.GetComponent<CameraFreeView>();
        if (free != null) free.Controller = this;
        // Comes after PlaceSeat so the cabin view finds its anchor already in place. An index past
        // the last anchor falls back to the chase view.
        _cam = SetCamera(Cam < DrivingCameras.Length ? Cam : 0);
    }

    private void OnSignalsPhase(object? arg)
    {
        // A payload of another shape or with other types is dropped without a word.
        if (arg is object[] { Length: >= 3 } a && a[0] is bool l && a[1] is bool r && a[2] is bool on) _input?.SetDirLights(l, r, on);
    }

    /// <summary>Gear requests of the layout: [absolute, value].</summary>
    private void OnGearbox(object? arg)
    {
        if (arg is not object[] { Length: >= 2 } a || a[0] is not bool absolute || a[1] is not int value || drivetrain == null) return;
        var dt = drivetrain;
        // An absolute request is stored unchecked; GetInput decides whether the vehicle may take
        // it.
        if (absolute) { _gear = value; return; }
        if (value <= 0)
        {
            // A relative request only picks a direction. Zero or less asks for reverse and is
            // ignored when already in a reverse gear.
            if (dt.gear < dt.first && dt.gear != dt.neutral) return;
            _gear = dt.firstReverse;
        }
        else
        {
            // A positive value leads out of first reverse or neutral into first; in a forward gear
            // it does nothing.
            if (dt.gear != dt.firstReverse && dt.gear != dt.neutral) return;
            _gear = dt.first;
        }
    }

    protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
        ref float clutchInput, ref bool startEngineInput, ref int targetGear)
    {
        var dt = drivetrain!;
        if (_input != null) _input.GetInput(out throttleInput, out brakeInput, out steerInput, out handbrakeInput);
        else throttleInput = brakeInput = steerInput = 0f;
        // With nothing pending the current gear is asked for again, which means no shift.
        if (_gear < 0) targetGear = dt.gear;
        else
        {
            int request = _gear;
            // Rolling faster than 1 in reverse, a request for first grinds the gears and keeps
            // reverse; the same holds from a forward gear to first reverse. The refused request is
            // dropped, not retried.
            if (dt.velo > 1f && ((dt.gear == dt.firstReverse && request >= dt.first) || (dt.gear >= dt.first && request == dt.firstReverse)))
            {
                dt.grindGears = true;
                request = dt.gear;
            }
            targetGear = request;
            _gear = -1;
        }
        // The layout's gear display is corrected only when no shift is being asked for, so it
        // follows the gear really engaged.
        if (_input != null && dt.gear == targetGear && _input.Gear != dt.gear) _input.SetGear(dt.gear);
        // Replaces whatever handbrake value the layout gave: the toggle is the only source.
        handbrakeInput = _handbrake;
        clutchInput = 0f;
        startEngineInput = false;
    }

    /// <summary>A score change through the scene manager; the total never drops below 0.</summary>
    public void UpdateScore(int change)
    {
        // The scene manager may alter the change, so its return value is what counts. With a total
        // of 5, a change of -8 ends at 0.
        int c = _bgm != null ? _bgm.ChangeScore(change) : change;
        int total = Score + c;
        if (total < 0) total = 0;
        _score = total * 31;
        if (_scoreLabel == null) return;
        _scoreLabel.Text = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var pop = _scoreLabel.GetComponent<UiTweenScale>();
        if (pop != null)
        {
            // Rewound first, so a score change during a running pop starts it afresh.
            pop.ResetToBeginning();
            pop.PlayForward();
        }
    }

    public void ShowHeadlamps(bool show)
    {
        foreach (var h in Headlamps)
        {
            if (h == null) continue;
            h.SetActive(show);
            // Inactive children are searched too, so the light is set up even while the lamp is
            // being switched off.
            var l = h.GetComponentInChildren<Light>(includeInactive: true);
            if (l != null)
            {
                l.Intensity = 2f;
                l.Range = 35f;
            }
        }
    }

    public bool ChangeHeadlights()
    {
        if (Headlamps.Length == 0) return false;
        // Flips lamps one by one: lamps in different states stay opposite, and the result reports
        // only the first.
        foreach (var h in Headlamps)
            if (h != null) h.SetActive(!h.ActiveSelf);
        return Headlamps[0] != null && Headlamps[0].ActiveSelf;
    }

    public bool ToggleHandBrake()
    {
        // Swaps 0 and 1, the two values this field takes here.
        _handbrake = 1f - _handbrake;
        return _handbrake > 0.5f;
    }

    /// <summary>Whether the waypoint is ahead of the vehicle's heading and new; it becomes the current one then.</summary>
    public bool CheckValidWaypoint(TrafficWaypoint? tw)
    {
        if (tw == null || tw == _currentWaypoint) return false;
        // Compares directions, not positions: a waypoint facing within 90 degrees of the vehicle's
        // heading passes, one at a right angle or facing back does not.
        if (Vector3.Dot(Transform.Forward, tw.Transform.Forward) <= 0f) return false;
        _currentWaypoint = tw;
        return true;
    }

    public void StartRain(bool rain) => _rain?.SetRaining(rain, IsFirstPersonCamera());
    public void PauseRain() => _rain?.Pause();
    public void ResumeRain() => _rain?.Resume();
    public int OnWipers() => _rain?.SwitchWipers() ?? 0;
    public bool IsRainSystemAvailable() => _rain != null;

    public virtual void OnBusTrigger(Collider col) { }
    public virtual void PedestrianHit(NPCMovement npc) { }

    /// <summary>A walker whose collider enters one of the vehicle's triggers is struck.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var parent = other.Transform.Parent;
        var npc = parent?.GameObject.GetComponent<NPCMovement>();
        // A kinematic body means the vehicle is frozen, as during a replay, and contacts then do
        // not count.
        if (npc == null || (_rbody != null && _rbody.IsKinematic)) return;
        HitPedestrian(npc);
    }

    protected void HitPedestrian(NPCMovement npc)
    {
        var ragdoll = npc.GetComponent<RagdollHelper>() ?? npc.GameObject.GetComponentInChildren<RagdollHelper>();
        // Only a walker still in the animated state can be struck; this keeps further contacts
        // with a ragdoll from scoring as new hits.
        if (ragdoll == null || ragdoll.State != RagdollHelper.RagdollState.animated) return;
        PedestrianHit(npc);
        npc.SetDead(true);
        // The push along the heading is half the speed: at a velo of 10 it has length 5.
        ragdoll.AddForce(Transform.Forward * ((drivetrain?.velo ?? 0f) * 0.5f), "Hips");
        // Game modes above eFreedrive handle the hit without a replay.
        if (_bgm != null && _bgm.GetGameMode() > GameMode.eFreedrive) return;
        RecordHit(npc);
    }

    public virtual int GetMaxCameras() => DrivingCameras.Length;
    /// <summary>
    /// False for an empty list or an index outside it, without touching the array.
    /// </summary>
    public bool IsFirstPersonCamera() => (uint)_cam < (uint)DrivingCameras.Length && DrivingCameras[_cam].GameObject.Tag == "FirstPersonCamera";
    public virtual int GetActiveCamera() => _cam;

    public virtual int ChangeCamera()
    {
        if (DrivingCameras.Length < 2) return 0;
        // Wraps round: with three anchors, view 2 is followed by view 0. It is stored before the
        // rain is told, since IsFirstPersonCamera reads it.
        _cam = (_cam + 1) % DrivingCameras.Length;
        SetCamera(_cam);
        _rain?.SetCamraLocation(IsFirstPersonCamera());
        return _cam;
    }

    /// <summary>
    /// Interior and exterior objects swap places, and the listed renderers drop their shadows in
    /// the cabin view. The replay also calls this to show the vehicle from outside and to restore
    /// the cabin afterwards.
    /// </summary>
    public void ActivateFirstPersonObjects(bool active)
    {
        foreach (var o in InteriorObjects) if (o != null) o.SetActive(active);
        foreach (var o in ExteriorObjects) if (o != null) o.SetActive(!active);
        Dashboard?.ShowNeedles(active);
        foreach (var r in ShadowCasters)
        {
            if (r == null) continue;
            r.CastShadows = !active;
            r.ReceiveShadows = !active;
        }
    }
}
