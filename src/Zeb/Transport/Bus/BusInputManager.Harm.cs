/*
 * Turns hard driving into harm for the passengers, runs the replay that follows, and adds to the
 * pedestrian-hit replay and the driving penalties. HarmStep compares speed and rotation with the
 * previous call's and, when the force stays too high, calls Harm, which works out a throw per
 * passenger, freezes the bus, starts the recorders and lets the harmed go limp. A timer then runs
 * OnRecordFinished, which swaps the driving view for the replay, until OnReplayContinue releases
 * the bus and clears the measurements. From Harm to that point _harmReplay selects the cameras,
 * while _replay also halts the stop service.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;

namespace Zeb.Transport;

/// <summary>One harm event: the throw a passenger took.</summary>
public sealed class AccidentData(float fx, float fy, float fz, NPCMovement npc)
{
    /// <summary>
    /// A zero vector means the passenger was spared; the squared length is what Harm compares with
    /// HarmedSquared.
    /// </summary>
    public readonly Vector3 force = new(fx, fy, fz);
    public readonly NPCMovement npc = npc;
}

public partial class BusInputManager
{
    public const int AccelerationSamples = 20;
    /// <summary>
    /// HarmDelay is in seconds of game time. HarmedSquared is compared with a squared length, so a
    /// throw counts from a length of about 0.32.
    /// </summary>
    public const float HarmDelay = 0.1f, HarmedSquared = 0.1f, HardAcceleration = 125f;

    public Camera[] ReplayCameras = [];
    public Collider? InteriorCollider, InteriorCollider2, InteriorCollider3;
    public string[] BodyParts = [];
    /// <summary>
    /// Upward push added to passengers who are thrown anyway; zero or less turns it off.
    /// </summary>
    public float LiftForce;

    protected float _prevVelocity;
    protected Quaternion _prevRot = Quaternion.Identity;
    /// <summary>
    /// Ring buffer of the latest accelerations. The mean divides by the full length, so after a
    /// clear it builds up from zero over 20 steps.
    /// </summary>
    protected readonly float[] _accList = new float[AccelerationSamples];
    protected int _accIdx;
    /// <summary>
    /// Side force worked out in the previous HarmStep; turning therefore takes effect one step
    /// late.
    /// </summary>
    protected float _sideForce;
    /// <summary>
    /// Game time at which the danger began; 0 means no danger is being timed.
    /// </summary>
    protected double _overForceStartTime;
    protected readonly List<TimerHandle> _jointTimers = new();
    /// <summary>
    /// Set when a replay hid the stop effect, so that an effect already hidden by an arrival is not
    /// switched on afterwards.
    /// </summary>
    protected bool _stopEffectActive;
    private readonly List<AccidentData> _accidents = new();
    private bool _harmReplay;
    private Action? _recordFinished, _replayContinue;
    private TimerHandle? _harmTimer;

    /// <summary>The last total force measure (acceleration mean and side force), for the tests and the tuning read-out.</summary>
    public float LastForce { get; private set; }
    /// <summary>
    /// Already true while the harm is being recorded, before the panel opens.
    /// </summary>
    public bool HarmReplayOpen => _harmReplay;

    protected override void OnEnable()
    {
        // Old samples are dropped and the speed is taken from the body, so that the first HarmStep
        // does not read a stale speed as a sudden jolt.
        base.OnEnable();
        Array.Clear(_accList);
        _prevVelocity = _rbody?.Velocity.Length() ?? 0f;
    }

    /// <summary>The harm model: braking and turning become a force on the passengers, and staying over the threshold throws them.</summary>
    protected void HarmStep()
    {
        float v = Speed;
        float step = Time.FixedDeltaTime;
        // A step of zero length gives no acceleration instead of a division by zero.
        float acc = step > 0f ? (v - _prevVelocity) / step : 0f;
        _accList[_accIdx % AccelerationSamples] = acc;
        _accIdx++;
        float sum = 0f;
        foreach (var a in _accList) sum += a;
        // The mean smooths out single jolts: one step at 10 among zeros gives 65 * 0.5 = 32.5,
        // while 20 steps at 10 give 650. Abs makes braking and speeding up count alike.
        float f = 65f * MathF.Abs(sum / AccelerationSamples);
        // The direction uses the acceleration of this step alone, so braking (negative) throws
        // forward, and a step without acceleration adds nothing along the bus even if the mean is
        // high.
        var F = -acc * f * Transform.Forward;
        var rot = Transform.LocalRotation;
        // A quaternion and its negative are the same rotation, hence Abs; Min keeps rounding from
        // pushing the value over 1, where Acos would return NaN.
        float c = MathF.Min(1f, MathF.Abs(Quaternion.Dot(rot, _prevRot)));
        float angle = c > 0.999999f ? 0f : 2f * MathF.Acos(c) / Mathx.Deg2Rad;
        float h = 4f * angle;
        float newSide;
        // The angle is in degrees and multiplied by 4, so a turn counts above half a degree per
        // step. Turning 1 degree at a previous speed of 10 gives 140 * 10 * sin(4°), about 98, for
        // the next step.
        if (h > 2f)
        {
            // The side comes from the steering input, not from the measured rotation: steering
            // positive throws to the left.
            var side = steerInput > 0f ? -Transform.Right : Transform.Right;
            F += side * _sideForce;
            newSide = _prevVelocity == 0f ? 0f : 140f * _prevVelocity * MathF.Sin(h * Mathx.Deg2Rad);
        }
        else newSide = 0f;
        float T = f + _sideForce;
        _sideForce = newSide;
        _prevRot = rot;
        LastForce = T;
        bool danger = MathF.Abs(acc) > HardAcceleration || T >= _dangerForce;
        if (!danger || _passengers.Count == 0 || _recording)
        {
            _overForceStartTime = 0;
        }
        else
        {
            double now = Time.Time;
            if (_overForceStartTime == 0) _overForceStartTime = now;
            // A held bus harms nobody. Harm itself holds the bus, which blocks a second throw
            // while the first is recorded and replayed.
            bool held = _rbody != null && _rbody.IsKinematic;
            // Moderate danger must last longer than HarmDelay; a hard jolt or 1.5 times the danger
            // force throws at once.
            if (!held && (now - _overForceStartTime > HarmDelay || MathF.Abs(acc) > HardAcceleration || T > 1.5f * _dangerForce))
            {
                Harm(F, T, acc);
                _overForceStartTime = 0;
            }
        }
        _prevVelocity = v;
    }

    private void Harm(Vector3 F, float T, float acc)
    {
        _jointTimers.Clear();
        _accidents.Clear();
        int harmed = 0;
        foreach (var npc in _passengers)
        {
            // Call this once per passenger and event: it draws random numbers, ties hands to rails
            // and starts release timers. All throws are settled here before anything visible
            // happens, so an event that spares everyone ends below without a penalty.
            var throw_ = CalculatePassengerForce(F, T, acc, npc);
            _accidents.Add(new AccidentData(throw_.X, throw_.Y, throw_.Z, npc));
            if (throw_.LengthSquared() > HarmedSquared) harmed++;
        }
        if (harmed == 0) return;
        _notification?.Add("Dangerous situation, passengers harmed!", false);
        UpdateScore(-harmed);
        if (_bgm != null) _bgm.Stats.CrashCount += harmed;
        SwitchInteriorColliders(true);
        HoldBodies(true);
        _replay = true;
        _harmReplay = true;
        // Every passenger is recorded, the spared too, and before anyone goes limp, so that time 0
        // still shows them as they rode.
        foreach (var a in _accidents) a.npc.GetComponent<SceneRecorder>()?.Record(0f);
        var rng = Engine.Random;
        foreach (var a in _accidents)
        {
            if (a.force.LengthSquared() <= HarmedSquared) continue;
            var rh = a.npc.RH;
            if (rh?.SkeletonRoot is { } skel) WalkerLayers.SetDeep(skel.Transform, NPCMovement.DeadSkeletonLayer);
            if (rh == null) continue;
            rh.Ragdolled = true;
            string part = BodyParts.Length == 0 ? "Hips" : BodyParts[rng.Range(0, BodyParts.Length)];
            rh.AddForce(a.force, part);
        }
        // Cancelling the earlier timer keeps one recording from being finished twice.
        _harmTimer?.Cancel();
        _harmTimer = Engine.Timers.After(RecordSeconds, _recordFinished ??= OnRecordFinished, owner: this);
    }

    /// <summary>The throw of one passenger: the holds and the seat spare it or soften it; a strong force breaks the grip more surely.</summary>
    public virtual Vector3 CalculatePassengerForce(Vector3 fdir, float avg, float acc, NPCMovement npc)
    {
        var d = fdir.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(fdir);
        // The strength grows from 2 to 6 as avg rises to 600; a direction of zero length leaves no
        // throw at all.
        var force = d * (2f + 4f * Mathx.Clamp01(avg / 600f));
        bool strong = avg > 350f;
        // Seconds until a hand lets go: 3 at no force, 1.54 at 500, 0.08 from 1000 up.
        float release = 3f - 2.92f * Mathx.Clamp01(avg / 1000f);
        var rng = Engine.Random;
        force = Hold(npc.RightHandIK, npc, "LoArm_R", force, strong, release, rng);
        force = Hold(npc.LeftHandIK, npc, "LoArm_L", force, strong, release, rng);
        var last = npc.LastTarget;
        if (last != null)
        {
            // Anyone whose last target is not a seat target is spared, as is a sitting passenger
            // while the bus speeds up. At avg 350 or less, two holds and a seat each spare with a
            // chance of one half, leaving one throw in eight; a strong force skips these draws.
            if (last is not BusFinalTarget seat || (!strong && !rng.Chance(0.5f)) || (acc > 0f && seat.Sit)) force = Vector3.Zero;
            else force *= 0.75f;
        }
        // The lift comes last and skips zero throws, since otherwise it would turn the spared into
        // harmed.
        if (force != Vector3.Zero && LiftForce > 0f) force.Y += LiftForce * (1f + Mathx.Clamp01(avg / 3000f));
        return force;
    }

    /// <summary>A hand on a rail: the grip holds (the throw softened, the joint let go after <paramref name="release"/> s) or the throw is spared.</summary>
    private Vector3 Hold(Transform? hold, NPCMovement npc, string arm, Vector3 force, bool strong, float release, Zeb.Engine.Core.GameRandom rng)
    {
        if (hold == null) return force;
        if (!strong && !rng.Chance(0.5f)) return Vector3.Zero;
        var joint = hold.GameObject.GetComponent<HingeJoint>();
        var body = QVToolsFind(npc.Transf, arm)?.GameObject.GetComponent<Rigidbody>();
        if (joint != null)
        {
            joint.ConnectedBody = body;
            _jointTimers.Add(Engine.Timers.After(release, () => joint.ConnectedBody = null, owner: this));
        }
        return force * 0.75f;
    }

    private static Transform? QVToolsFind(Transform root, string name) => Zeb.Foundation.QVTools.FindChildTransform(name, root, true);

    private void SwitchInteriorColliders(bool on)
    {
        if (InteriorCollider != null) InteriorCollider.Enabled = on;
        if (InteriorCollider2 != null) InteriorCollider2.Enabled = on;
        if (InteriorCollider3 != null) InteriorCollider3.Enabled = on;
    }


    /// <summary>Two seconds after harm: the passengers stop falling and the replay panel opens.</summary>
    public void OnRecordFinished()
    {
        // Pending releases are dropped here; OnReplayContinue frees the hands itself through
        // RestoreHold.
        foreach (var t in _jointTimers) t.Cancel();
        _jointTimers.Clear();
        _recorders.Clear();
        foreach (var npc in _passengers)
        {
            var rh = npc.RH;
            // back on the riders' layer rather than the walkers': aboard, the bones must not shove the bus
            RideSkeleton(npc);
            if (rh != null) rh.Ragdolled = false;
            // The animator is off during the replay so that it does not pose the bones against the
            // recorder; OnReplayContinue turns it on again.
            if (npc.Animator != null) npc.Animator.Enabled = false;
            var rec = npc.GetComponent<SceneRecorder>();
            if (rec == null) continue;
            rec.Stop();
            _recorders.Add(rec);
        }
        MainCameraObject?.SetActive(false);
        var gmh = GameMenuHelper.Instance;
        if (gmh != null)
        {
            _input?.Show(false);
            foreach (var go in new GameObject?[] { gmh.DriverCamera?.GameObject, gmh.CameraName?.GameObject, gmh.ExitButton?.GameObject,
                         gmh.Headlights?.GameObject, gmh.Hazards?.GameObject, gmh.HandBrakeParent, gmh.RouteMakerBtn?.GameObject,
                         gmh.Minimap?.GameObject, gmh.Wipers?.GameObject, gmh.RouteDistance?.GameObject })
                go?.SetActive(false);
        }
        ShowReplayPanel(true);
        PrepareReplay();
        if (_busstop?.StopEffect is { ActiveSelf: true } fx)
        {
            fx.SetActive(false);
            _stopEffectActive = true;
        }
        _bgm?.ShowDriverCamera(false);
        _bgm?.EnableCharacter(false, true);
    }

    protected override Camera[] ReplayCamerasInUse => _harmReplay ? ReplayCameras : HitCameras;

    public void PrepareReplay()
    {
        PrepareCameraToggles(ReplayCameras);
        _bgm?.ReplayContinue?.OnClick.Set(_replayContinue ??= OnReplayContinue);
        if (_rec_slider != null) _rec_slider.Set(1f, false);
        if (IsFirstPersonCamera()) ActivateFirstPersonObjects(false);
        if (Night) SwitchInteriorLights(true);
    }

    public void OnReplayCameraChanged() => OnReplayCameraToggled();

    public void OnReplayContinue()
    {
        SwitchInteriorColliders(false);
        if (IsFirstPersonCamera()) ActivateFirstPersonObjects(true);
        foreach (var c in ReplayCameras) if (c != null) ShowReplayCamera(c, false);
        MainCameraObject?.SetActive(true);
        foreach (var npc in _passengers)
        {
            RestoreHold(npc.RightHandIK);
            RestoreHold(npc.LeftHandIK);
            npc.GetComponent<SceneRecorder>()?.ShowTime(0f);
            if (npc.Animator != null) npc.Animator.Enabled = true;
        }
        _recorders.Clear();
        ShowReplayPanel(false);
        var gmh = GameMenuHelper.Instance;
        if (gmh != null)
            foreach (var go in new GameObject?[] { gmh.DriverCamera?.GameObject, gmh.CameraName?.GameObject, gmh.ExitButton?.GameObject,
                         gmh.Headlights?.GameObject, gmh.Hazards?.GameObject, gmh.HandBrakeParent })
                go?.SetActive(true);
        _input?.Show(true);
        HoldBodies(false);
        ZeroBodies();
        // The bus restarts from rest, so the measurements must too. A remembered speed of 15
        // against 0 over a 0.02 s step would read as -750, far past HardAcceleration, and throw
        // everyone again.
        _prevVelocity = 0f;
        _prevRot = Transform.LocalRotation;
        Array.Clear(_accList);
        _replay = false;
        _harmReplay = false;
        RestoreStopEffect();
        if (Night) SwitchInteriorLights(false);
        _bgm?.ShowDriverCamera(true);
        _bgm?.EnableCharacter(true, true);
    }

    private void RestoreHold(Transform? hold)
    {
        if (hold == null) return;
        var j = hold.GameObject.GetComponent<HingeJoint>();
        if (j != null) j.ConnectedBody = null;
        else
        {
            j = hold.GameObject.AddComponent<HingeJoint>();
            j.BreakForce = 1000f;
            j.BreakTorque = 1000f;
        }
    }

    private void ZeroBodies()
    {
        foreach (var b in new[] { _rbody, _middleBody, _rearBody })
        {
            if (b == null) continue;
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
    }

    private void RestoreStopEffect()
    {
        if (_busstop != null && _stopEffectActive)
        {
            _busstop.StopEffect?.SetActive(true);
            _stopEffectActive = false;
        }
    }

    // ------------------------------------------------------------------ pedestrian-hit replay

    public override void OnHitRecordFinished()
    {
        base.OnHitRecordFinished();
        _bgm?.ShowDriverCamera(false);
        if (_busstop?.StopEffect is { ActiveSelf: true } fx)
        {
            fx.SetActive(false);
            _stopEffectActive = true;
        }
        if (HitCameras.Length > 0 && HitCameras[0]?.GetComponent<CameraSmoothFollow>() is { } chase && _recorders.Count > 0)
        {
            chase.Target = Zeb.Foundation.QVTools.FindChildTransform("Hips", _recorders[0].Transform, true) ?? _recorders[0].Transform;
            chase.Enabled = true;
        }
    }

    public override void OnHitContinue()
    {
        base.OnHitContinue();
        _prevVelocity = 0f;
        _prevRot = Transform.LocalRotation;
        Array.Clear(_accList);
        RestoreStopEffect();
        _bgm?.ShowDriverCamera(true);
        if (HitCameras.Length > 0 && HitCameras[0]?.GetComponent<CameraSmoothFollow>() is { } chase)
        {
            chase.Target = null;
            chase.Enabled = false;
        }
    }

    // ------------------------------------------------------------------ driving rules

    public override void OnBusTrigger(Collider col)
    {
        base.OnBusTrigger(col);
        var wp = col.GetComponent<TrafficWaypoint>();
        if (!CheckValidWaypoint(wp)) return;
        _bgm?.NotifyMovement(wp!);
        if (wp!.Stop && OutgoingLanes(wp) > 0)
        {
            _notification?.Add("You have to stop at a red traffic light!", true);
            UpdateScore(-1);
        }
        // the open world guides through its own callbacks
        if (_iw == null) Guide(wp);
    }

    /// <summary>Present lanes out of a waypoint (empty slots do not count).</summary>
    protected static int OutgoingLanes(TrafficWaypoint wp)
    {
        int n = 0;
        if (wp.Destinations != null)
            foreach (var d in wp.Destinations) if (d != null) n++;
        return n;
    }

    public override void PedestrianHit(NPCMovement npc)
    {
        base.PedestrianHit(npc);
        _notification?.Add("Ohh no, you hit pedestian!", false);
        UpdateScore(-1);
        // a struck walker neither boards nor alights any more
        _newpassengers.Remove(npc);
        _leavingpassengers.Remove(npc);
        if (npc.GetComponent<Tag>()?.ObjectValue is BusStopTriggerArea stop)
        {
            stop.RemovePassenger(npc);
            stop.AddKnockedPassenger(npc);
        }
    }
}
