/*
 * Runs the player's bus in service: it takes door, horn, indicator and engine commands, accepts
 * the stop being approached and cycles the cameras at a stop. Initialize binds the commands to the
 * input and builds the door list; OnPhysicsStep then advances passenger harm and boarding, while
 * GetInput lets the engine button and a lowered suspension override the throttle. A door command
 * passes from PerformDoorsAction through SwitchDoors to the animators, whose OpenDoors flag is the
 * record of which doors are open. The _inStation flag decides whether closing is checked against
 * moving passengers, whether boarders may change doors and which cameras are in use.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Animation;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.VehiclePhysics;

namespace Zeb.Transport;

/// <summary>
/// The controller of the player's bus in service: doors and their buttons, the stop being approached,
/// the stop service (arrival, stop score, boarders and alighters, stop camera, kneeling, leaving), the
/// engine button, horn and indicators; with the passenger-harm model, the driving rules and the route
/// guidance in its other parts.
/// </summary>
public partial class BusInputManager : ZEBInputManager, IStopState, IStationCamera, IDangerForce
{
    public const float ServiceInterval = 0.5f, SlowSpeed = 0.25f, ArrivalDistanceSquared = 100f, StopAngle = 70f;
    public const int BoardingLayer = 21, WalkerLayer = 10, PassengerSkeletonLayer = 23;

    public Animator? DoorsAnimator;
    public Animator?[] AdditionalDoors = [];
    public NPCMovementTarget?[] BusDoorAreas = [];
    public NPCMovementTarget?[] FinalTargets = [];
    public Transform?[] LeaveTargets = [];
    public Transform?[]? ExtraLeaveTargets;
    public Collider? EntryCollider, EntryCollider2, EntryCollider3;
    public Transform[] StopCameras = [];
    public Transform? FromCameraPos;
    public int MaxConcurrentPassengers = -1;
    public int MaxConcurrentLeavers = -1;
    public bool LoweringSuspension;
    public Light?[] InteriorLights = [];
    public AudioSource? DoorsAudio, HornAudio, RequestStop;
    public GameObject? MiddleSection, RearSection;

    /// <summary>
    /// The position in this list is the door index that commands, the input and BusDoorAreas share,
    /// so the order built by SetDoorsFromFields has to match the order of the door areas.
    /// </summary>
    protected readonly List<Animator> _doorsAnim = new();
    protected BusStopTriggerArea? _busstop, _prevBusStop;
    protected BusRouteData? _busRouteData;
    protected bool _inStation;
    protected bool _doorsOpenedDriving;
    protected double _updatePassengerTime, _busstopWarningTime;
    protected readonly List<NPCMovement> _passengers = new();
    protected readonly Dictionary<NPCMovement, NPCMovementTarget> _npc2seat = new();
    protected readonly List<NPCMovement> _newpassengers = new();
    protected readonly List<NPCMovement> _leavingpassengers = new();
    protected BusStopTriggerArea? _busStopRequest;
    protected int _roundPassengers;
    protected LevelData? _level;
    protected int _stopcam;
    protected bool _activateMainCamera;
    protected float[]? _suspensionValues;
    protected bool _loweringSuspension;
    protected readonly EngineButton _engine = new();
    protected float _dangerForce = 300f;
    protected Rigidbody? _middleBody, _rearBody;
    protected UiTweenTransform? _camTween;

    /// <summary>
    /// Working lists that SwitchDoors has refilled by CalculateLeaveTargets just before reading
    /// them; their content means nothing between calls.
    /// </summary>
    private readonly List<NPCMovementTarget> _entryTargets = new();
    private readonly List<List<Transform>> _exitGroups = new();
    private readonly List<NPCMovementTarget> _seatCandidates = new();
    private readonly List<NPCMovementTarget> _seatPath = new();
    private readonly HashSet<NPCMovementTarget> _seatVisited = new();
    private readonly System.Text.StringBuilder _text = new(64);
    /// <summary>
    /// Holds the delegate for PlayDoorSound after its first use, so that switching doors does not
    /// allocate a new one each time.
    /// </summary>
    private Action? _playDoors;

    private void PlayDoorSound() => DoorsAudio?.Play();

    public float DangerForce { get => _dangerForce; set => _dangerForce = value; }
    public List<BusRouteData> Route => _route;
    /// <summary>
    /// An index outside StopCameras becomes 0 instead of failing: with three cameras, both 3 and -1
    /// select camera 0. With no cameras the value stays 0, so code that uses it as an index must
    /// check the array's length first.
    /// </summary>
    public int StationCam { get => _stopcam; set => _stopcam = value >= StopCameras.Length || value < 0 ? 0 : value; }
    public bool InStation => _inStation;
    public bool AtStop => _inStation;
    public int DoorsCount => _doorsAnim.Count;
    public IReadOnlyList<NPCMovement> PassengersAboard => _passengers;
    public IReadOnlyList<NPCMovement> Boarders => _newpassengers;
    public IReadOnlyList<NPCMovement> Alighters => _leavingpassengers;
    public IReadOnlyDictionary<NPCMovement, NPCMovementTarget> SeatReservations => _npc2seat;
    public bool Kneeling => _loweringSuspension;
    public bool DoorsOpenedDriving => _doorsOpenedDriving;
    public int RoundPassengers => _roundPassengers;
    public BusRouteData? CurrentLeg => _busRouteData;
    public BusStopTriggerArea? PreviousStop => _prevBusStop;
    public UiTweenTransform? CameraTween => _camTween;

    /// <summary>
    /// Factors compound because the current value is multiplied: from 300, two calls with 0.5 leave
    /// 75.
    /// </summary>
    void IDangerForce.ScaleDangerForce(float factor) => _dangerForce *= factor;

    public override void Initialize(VehicleProperties vp, PlayerInput input, int Cam, GearboxType gearbox)
    {
        base.Initialize(vp, input, Cam, gearbox);
        input.BindCallbacks(PerformDoorsAction, OnDirLeft, OnDirRight, PerformHornAction, PerformEngineStartStopAction);
        // The list must be built before the next line reports its count to the input.
        SetDoorsFromFields();
        input.SetDoorCount(_doorsAnim.Count);
        if (_rbody != null) _rbody.Velocity = Transform.Forward * 0.25f;
        ShowDisplayTexts();
        // Goes through the setter, so a stored camera index that this bus does not have falls back
        // to 0.
        StationCam = vp.StationCam;
        drivetrain?.StartEngine();
    }

    /// <summary>The door animators in door order: <see cref="DoorsAnimator"/>, then every present additional one.</summary>
    public void SetDoorsFromFields()
    {
        // Clearing first lets the method run again after the door fields change without listing a
        // door twice.
        _doorsAnim.Clear();
        if (DoorsAnimator != null) _doorsAnim.Add(DoorsAnimator);
        foreach (var a in AdditionalDoors) if (a != null) _doorsAnim.Add(a);
    }

    /// <summary>The destination displays show the player's long and short texts.</summary>
    private void ShowDisplayTexts()
    {
        var lcd = GetComponent<LCDHelper>();
        if (lcd == null) return;
        var p = LocalPlayer.Instance;
        lcd.SetTexts(p.LCDLong, p.LCDShort);
    }

    protected override void OnStart()
    {
        base.OnStart();
        var vp = LocalPlayer.Instance.VehicleID;
        var gd = GameManager.Instance?.GameData;
        if (gd != null && gd.IsVehicle(vp))
        {
            var v = gd.GetVehicle(vp);
            // _level keeps its null when the vehicle is unknown to the game data or has no levels,
            // so readers must allow for that.
            if (v.Levels.Count > 0) _level = v.GetActiveLevel().LevelData;
        }
        _middleBody = MiddleSection?.GetComponent<Rigidbody>();
        _rearBody = RearSection?.GetComponent<Rigidbody>();
        AppendSectionWheels(RearSection);
        AppendSectionWheels(MiddleSection);
        _prevPos = Transform.Position;
        _path = new List<TrafficWaypoint>();
        _stopidx = 0;
        // Scales the volume set on the source by the player's setting, for example 0.8 at a
        // setting of 0.5 gives 0.4. Running this twice on one source would scale it twice.
        if (RequestStop != null) RequestStop.Volume *= LocalPlayer.Instance.SoundFxVolume;
        PrepareGameplay();
    }

    /// <summary>
    /// Adds the wheels of an articulated section to the bus's own list and skips those already
    /// there, so a wheel shared by two Axles components is not handled twice. A missing section, or
    /// one without Axles, adds nothing.
    /// </summary>
    private void AppendSectionWheels(GameObject? section)
    {
        var ax = section?.GetComponent<Axles>();
        if (ax == null) return;
        foreach (var w in ax.allWheels) if (!_allWheels.Contains(w)) _allWheels.Add(w);
    }

    /// <summary>
    /// Escape and Backspace end the method before the base class runs, so its frame work is skipped
    /// in the frame of the key press. Space switches the doors and still runs the base step; during
    /// a replay it is ignored here and the frame goes on as usual.
    /// </summary>
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) return;
        if (Input.GetKeyDown(Key.Space) && !_replay)
        {
            PerformDoorsAction(Boxed.AllDoors);
            base.OnFrame();
            return;
        }
        if (Input.GetKeyDown(Key.Backspace)) return;
        base.OnFrame();
    }

    protected override void OnPhysicsStep()
    {
        // Harm and passenger logic run before the base step, so they work on the state the bus had
        // before that step changes it.
        HarmStep();
        UpdatePassengerLogic();
        var dt = drivetrain;
        if (dt != null && _input != null)
        {
            // Below the minimum rpm the button offers a start. Otherwise it offers a stop, with
            // true passed only under 1 m/s: at 0.5 m/s the argument is true, at 3 m/s it is false.
            if (dt.rpm < dt.minRPM) _input.ShowEngineStart(true);
            else _input.ShowEngineStop(dt.velo < 1f);
        }
        base.OnPhysicsStep();
    }

    /// <summary>
    /// The order sets the priority: the base class fills the inputs, the engine button may then
    /// change throttle and start, and the lowered suspension zeroes the throttle last, so the bus
    /// gets no throttle while kneeling whatever came before. The drivetrain must exist by the time
    /// this is called.
    /// </summary>
    protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
        ref float clutchInput, ref bool startEngineInput, ref int targetGear)
    {
        base.GetInput(ref throttleInput, ref brakeInput, ref steerInput, ref handbrakeInput, ref clutchInput, ref startEngineInput, ref targetGear);
        _engine.Apply(drivetrain!, ref throttleInput, ref startEngineInput);
        if (_loweringSuspension) throttleInput = 0f;
    }

    // ------------------------------------------------------------------ engine, horn, indicators

    public void PerformEngineStartStopAction(object? args)
    {
        // The argument has to be a boxed bool giving the pressed or released state; anything else,
        // null included, is ignored.
        if (drivetrain != null && args is bool pressed) _engine.Press(drivetrain, pressed);
    }

    public void PerformHornAction(object? args)
    {
        if (HornAudio == null) return;
        // The horn sounds from a true argument until any other value arrives, null included. The
        // IsPlaying check keeps repeated true calls from restarting the sound.
        if (args is true)
        {
            HornAudio.Loop = true;
            if (!HornAudio.IsPlaying) HornAudio.Play();
        }
        else HornAudio.Stop();
    }

    private bool _leftOn, _rightOn;

    /// <summary>
    /// The new state is worked out from the remembered one: left pressed while left is on gives off
    /// and off, and right pressed while left is on gives left off and right on.
    /// </summary>
    private void OnDirLeft() => Indicate(!_leftOn, false);
    private void OnDirRight() => Indicate(false, !_rightOn);

    /// <summary>One indicator toggles and the other goes off; nothing on a bus without a flasher.</summary>
    private void Indicate(bool left, bool right)
    {
        var s = GetComponent<ITurnSignals>();
        // Leaving before the fields change keeps the remembered state equal to what the flasher
        // was last told.
        if (s == null) return;
        _leftOn = left;
        _rightOn = right;
        s.SetDirLights(left, right);
    }

    // ------------------------------------------------------------------ stop selection

    public BusStopTriggerArea? BusStop
    {
        get => _busstop;
        set
        {
            if (value == null)
            {
                // While the body is kinematic the bus is being held in place, so clearing the stop
                // is refused and the current one stays selected.
                if (_rbody != null && _rbody.IsKinematic) return;
                _busstop = null;
                return;
            }
            // Accepts just the trigger of the current route leg, and not the stop served before
            // it, so driving through other stops' areas selects nothing.
            if (_busRouteData == null || _busRouteData.BusStopTrigger != value || value == _prevBusStop) return;
            var a = Transform.Forward;
            var b = value.Transform.Forward;
            // The bus must face roughly the way the stop does: 60 degrees apart is accepted, 70 or
            // more is refused. A zero-length direction has no angle, so the test is skipped for
            // it.
            if (a.LengthSquared() > 0f && b.LengthSquared() > 0f && Mathx.Angle(a, b) >= StopAngle) return;
            _notification?.Add("Bus stop, brake and when stopped open doors", false);
            _busstop = value;
        }
    }

    // ------------------------------------------------------------------ doors

    private bool DoorOpen(int i) => _doorsAnim[i].GetBool("OpenDoors");

    public virtual void PerformDoorsAction(object? arg)
    {
        if (_replay || _doorsAnim.Count == 0) return;
        // Any argument that is not an int, null included, means all doors, as does -1.
        int index = arg is int i ? i : -1;
        bool open;
        if (index == -1)
        {
            open = false;
            // For all doors, one open door counts as open, so with one of three open the command
            // closes them all and a second command opens them all.
            foreach (var a in _doorsAnim) open |= a.GetBool("OpenDoors");
        }
        else if (index >= 0 && index < _doorsAnim.Count) open = DoorOpen(index);
        else
        {
            Log.Error("Invalid door index " + index);
            return;
        }
        if (open)
        {
            // At a stop the doors stay open while passengers are still moving through; away from a
            // stop this check does not apply. The active message is cancelled first so that the
            // warning replaces it.
            if (_inStation && !IsSafeToCloseDoors())
            {
                _notification?.CancelActiveMessage(true);
                _notification?.Add("Please wait! Passengers are still moving!", false);
                return;
            }
            SwitchDoors(false, index);
            return;
        }
        // Boarders are offered another door just when a single door opens at a stop and has an
        // area of its own. An all-doors command has index -1 and leaves their targets alone.
        if (_inStation && index >= 0 && index < BusDoorAreas.Length && BusDoorAreas[index] is { } newDoor) MoveBoardersTo(newDoor);
        SwitchDoors(true, index);
    }

    /// <summary>Boarders heading for another door may take the newly opened one, the more likely the nearer it is.</summary>
    private void MoveBoardersTo(NPCMovementTarget newDoor)
    {
        var rng = Engine.Random;
        foreach (var npc in _newpassengers)
        {
            var last = npc.LastTarget;
            // Considers boarders whose latest target is a door area; those sent elsewhere, or
            // already heading for this door, keep their way.
            if (last == null || last == newDoor || Array.IndexOf(BusDoorAreas, last) < 0) continue;
            var p = npc.Transf.Position;
            float a = Vector3.Distance(p, last.Transform.Position), b = Vector3.Distance(p, newDoor.Transform.Position);
            bool move = (a < 1.5f * b && rng.Value < 0.5f) || (a < 2f * b && rng.Value < 1f / 3f) || (a < 2.5f * b && rng.Value < 0.25f);
            if (move) npc.SetTarget(newDoor);
        }
    }

    private void SwitchDoors(bool open, int index)
    {
        // The sound follows 0.1 s after the command, and is not requested again while it is still
        // playing.
        if (DoorsAudio != null && !DoorsAudio.IsPlaying) Engine.Timers.After(0.1f, _playDoors ??= PlayDoorSound, owner: this);
        // Opening below 0.25 m/s counts as opening at a standstill and clears the mark for doors
        // opened while driving.
        if (open && Speed < SlowSpeed) _doorsOpenedDriving = false;
        ActivateDoorsAnimation(open, index);
        _input?.SetDoorsState(open, index);
        if (_leavingpassengers.Count == 0) return;
        // Exits are worked out again after the animators have their new flags, since a switched
        // door may change which way out is best for those leaving.
        CalculateLeaveTargets(_exitGroups, _entryTargets);
        var rng = Engine.Random;
        foreach (var npc in _leavingpassengers)
        {
            // Passengers no longer parented to the bus have already got out and need no exit. Of
            // the rest, those whose closest exit has changed switch to it with a chance of one
            // half, so the crowd does not turn as one.
            if (!npc.Transf.IsChildOf(Transform)) continue;
            var t = FindClosestLeaveTarget(npc, _entryTargets, _exitGroups);
            if (t != null && t != npc.LastTarget && rng.Value < 0.5f) npc.SetTarget(t);
        }
    }

    /// <summary>
    /// Sets the flag that PerformDoorsAction later reads back, so a door counts as open from the
    /// command on, not from the end of its animation. An index outside the list is ignored without
    /// a message.
    /// </summary>
    public virtual void ActivateDoorsAnimation(bool open, int door)
    {
        if (door == -1)
        {
            foreach (var a in _doorsAnim) a.SetBool("OpenDoors", open);
        }
        else if (door >= 0 && door < _doorsAnim.Count) _doorsAnim[door].SetBool("OpenDoors", open);
    }

    /// <summary>Drivetrain speed in m/s.</summary>
    protected virtual float Speed => drivetrain?.velo ?? 0f;

    // ------------------------------------------------------------------ cameras

    public override int ChangeCamera()
    {
        if (!_inStation) return base.ChangeCamera();
        // Without stop cameras the modulo below would divide by zero. With three cameras the index
        // runs 0, 1, 2 and back to 0.
        if (StopCameras.Length == 0) return _stopcam;
        _stopcam = (_stopcam + 1) % StopCameras.Length;
        var pose = StopCameras[_stopcam];
        var cam = CameraObject;
        cam?.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        // The tween's target moves along with the camera, so a flight still running ends at the
        // newly chosen pose and not at the previous one.
        if (_camTween != null) _camTween.To = pose;
        return _stopcam;
    }

    public override int GetMaxCameras() => _inStation ? StopCameras.Length : base.GetMaxCameras();
    public override int GetActiveCamera() => _inStation ? _stopcam : base.GetActiveCamera();

    /// <summary>
    /// Null when the current game manager is not a CarGameManager, so callers must check it.
    /// </summary>
    protected GameObject? CameraObject => (GameManager.Instance as CarGameManager)?.MainCamera;

    protected override void OnDestroy()
    {
        // Timers and the world subscription are released before the base class tears down, so that
        // none of them calls back into a destroyed controller.
        _spawnDirTimer?.Cancel();
        _spawnDirTimer = null;
        foreach (var t in _jointTimers) t.Cancel();
        _jointTimers.Clear();
        _recordTimer?.Cancel();
        UnsubscribeWorld();
        if (_finishInstance != null) GameObject.Destroy(_finishInstance);
        _finishInstance = null;
        DestroyArrows();
        base.OnDestroy();
    }

    protected bool Night => IWClimate.Instance?.Night ?? false;

    protected void SwitchInteriorLights(bool on)
    {
        foreach (var l in InteriorLights) if (l != null) l.Enabled = on;
    }
}
