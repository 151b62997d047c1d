using System.Globalization;
using System.Numerics;
using System.Reflection;
using Zeb.Engine.Core;

namespace Zeb.Engine.Animation;

/// <summary>The playing state of an animator, as read by game code.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>Receives an animator's root motion instead of it being applied to the transform.</summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove(Animator animator);
}

/// <summary>Sets look-at and hand goals each frame, after the pose is evaluated and before it is solved.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(Animator animator);
}

public enum IKGoal { LeftHand, RightHand }

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under its object: parameters (floats with
/// optional damping, ints, bools, triggers), states with normalised time, cross-fades, events at
/// normalised times and root motion. Evaluated once per frame after the frame steps; root motion goes
/// to an <see cref="IAnimatorMoveHandler"/> on the object when there is one, else to the transform when
/// <see cref="ApplyRootMotion"/> is set; then the IK pass runs.
/// </summary>
public sealed class Animator : Component, IRegistered
{
    int IRegistered.RegistrySlot { get; set; } = -1;

    private const float StartEpsilon = 1e-6f;

    private AnimatorController? _controller;
    private Transform?[] _bones = [];
    private Pose? _pose, _nextPose;
    private float[] _values = [];
    private float[] _velocities = [];

    private AnimatorState? _state, _next;
    private float _time, _prevTime, _nextTime, _nextPrevTime;
    private float _fadeDuration, _fadeElapsed;
    private string _transitionName = "";

    private readonly List<IAnimatorMoveHandler> _moveHandlers = new();
    private readonly List<IAnimatorIKHandler> _ikHandlers = new();
    private (AnimationEvent evt, AnimatorState state)[] _pending = new (AnimationEvent, AnimatorState)[8];
    private int _pendingCount;
    // Each warning once per host, so a test's host warns whatever other hosts have seen.
    private static readonly HostSlot<HashSet<string>> WarnedNames = new();

    // IK goals set during the IK pass; cleared every frame.
    private Vector3 _lookAt;
    private float _lookWeight, _lookBody, _lookHead, _lookClamp;
    private readonly Vector3[] _ikPos = new Vector3[2];
    private readonly float[] _ikWeight = new float[2];
    private readonly Quaternion[] _ikRot = [Quaternion.Identity, Quaternion.Identity];
    private readonly float[] _ikRotWeight = new float[2];
    private int _headBone = -1, _spineBone = -1;
    private readonly int[] _upperArm = [-1, -1], _lowerArm = [-1, -1];

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            if (GameObjectAttached) Bind();
        }
    }

    /// <summary>Multiplies every state's speed; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Moves the object by the clips' root motion when no move handler takes it.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>Length of the lower arm to the palm, for the hand goals.</summary>
    public float ForearmLength { get; set; } = 0.3f;

    /// <summary>Root movement of the last evaluation, in world space.</summary>
    public Vector3 DeltaPosition { get; private set; }
    /// <summary>Root turn of the last evaluation.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>The object's rotation with the last root turn applied.</summary>
    public Quaternion RootRotation => Quaternion.Normalize(Transform.Rotation * DeltaRotation);
    /// <summary>The frame time of the last evaluation (0 while paused).</summary>
    public float LastDeltaTime { get; private set; }

    /// <summary>Called for every event as it fires (after the object's methods of that name).</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    private bool GameObjectAttached => !IsDestroyed;

    protected override void OnEnable()
    {
        if (_pose == null) Bind();
        AnimationSystem.Of(Engine).Animators.Add(this);
    }

    protected override void OnDisable() => AnimationSystem.Of(Engine).Animators.Remove(this);

    /// <summary>Finds the controller's bones under the object and takes their current pose as rest.</summary>
    public void Bind()
    {
        var c = _controller;
        if (c == null) return;
        int n = c.BoneNames.Count;
        _bones = new Transform?[n];
        _pose = new Pose(n);
        _nextPose = new Pose(n);
        for (int i = 0; i < n; i++)
        {
            var t = c.BoneNames[i] == Name ? Transform : Transform.FindDeep(c.BoneNames[i]);
            _bones[i] = t;
            if (t == null) Warn("bone '" + c.BoneNames[i] + "' not found under " + Name);
            var rot = t?.LocalRotation ?? Quaternion.Identity;
            var pos = t?.LocalPosition ?? Vector3.Zero;
            _pose.RestRotations[i] = _nextPose.RestRotations[i] = rot;
            _pose.RestPositions[i] = _nextPose.RestPositions[i] = pos;
        }
        _pose.Reset();
        _nextPose.Reset();
        _values = new float[c.Parameters.Count];
        _velocities = new float[c.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].Default;
        _headBone = BoneIndex("Head");
        _spineBone = BoneIndex("Spine");
        _upperArm[0] = BoneIndex("UpArm_L");
        _lowerArm[0] = BoneIndex("LoArm_L");
        _upperArm[1] = BoneIndex("UpArm_R");
        _lowerArm[1] = BoneIndex("LoArm_R");
        _state = c.DefaultState;
        _time = 0f;
        _prevTime = -StartEpsilon;
        _next = null;
    }

    public int BoneIndex(string name)
    {
        var names = _controller?.BoneNames;
        if (names == null) return -1;
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
        return -1;
    }

    public Transform? GetBone(string name)
    {
        int i = BoneIndex(name);
        return i >= 0 ? _bones[i] : null;
    }

    // ---- parameters ----

    private int Param(string name, AnimatorParameterType type)
    {
        int i = _controller?.ParameterIndex(name) ?? -1;
        if (i < 0 || _controller!.Parameters[i].Type != type)
        {
            Warn("no " + type.ToString().ToLowerInvariant() + " parameter '" + name + "' in " + (_controller?.Name ?? "(no controller)"));
            return -1;
        }
        return i;
    }

    public bool HasParameter(string name) => (_controller?.ParameterIndex(name) ?? -1) >= 0;

    public float GetFloat(string name) { int i = Param(name, AnimatorParameterType.Float); return i < 0 ? 0f : _values[i]; }
    public int GetInteger(string name) { int i = Param(name, AnimatorParameterType.Int); return i < 0 ? 0 : (int)_values[i]; }
    public bool GetBool(string name) { int i = Param(name, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0f; }

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i >= 0 && float.IsFinite(value)) { _values[i] = value; _velocities[i] = 0f; }
    }

    /// <summary>Moves a float toward <paramref name="value"/>, reaching it in about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i < 0 || !float.IsFinite(value)) return;
        if (dampTime <= 0f) { _values[i] = value; _velocities[i] = 0f; return; }
        _values[i] = Mathx.SmoothDamp(_values[i], value, ref _velocities[i], dampTime, deltaTime);
    }

    public void SetInteger(string name, int value) { int i = Param(name, AnimatorParameterType.Int); if (i >= 0) _values[i] = value; }
    public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1f : 0f; }
    public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1f; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 0f; }

    /// <summary>Raw value of a parameter by index (for clips, which read without lookups).</summary>
    public float Value(int parameter) => (uint)parameter < (uint)_values.Length ? _values[parameter] : 0f;

    // ---- states ----

    public bool IsInTransition => _next != null;

    public AnimatorStateInfo GetCurrentStateInfo() => Info(_state, _time);
    public AnimatorStateInfo GetNextStateInfo() => _next == null ? default : Info(_next, _nextTime);

    /// <summary>The name of the running transition ("" when none or unnamed).</summary>
    public string TransitionName => _next == null ? "" : _transitionName;

    /// <summary>How far the running cross-fade is, 0..1.</summary>
    public float TransitionProgress => _next == null || _fadeDuration <= 0f ? 0f : Mathx.Clamp01(_fadeElapsed / _fadeDuration);

    private static AnimatorStateInfo Info(AnimatorState? s, float t) => s == null ? default : new AnimatorStateInfo(s.Name, t, s.Clip.Length, s.Clip.Loop);

    /// <summary>Jumps to a state at a normalised time, ending any cross-fade.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var s = FindState(state);
        if (s == null) return;
        _next = null;
        _state = s;
        _time = normalizedTime;
        _prevTime = normalizedTime == 0f ? -StartEpsilon : normalizedTime;
    }

    /// <summary>Cross-fades into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration, float normalizedTime = 0f)
    {
        var s = FindState(state);
        if (s == null) return;
        StartFade(s, duration, normalizedTime, "");
    }

    private AnimatorState? FindState(string name)
    {
        var s = _controller?.FindState(name);
        if (s == null) Warn("no state '" + name + "' in " + (_controller?.Name ?? "(no controller)"));
        return s;
    }

    private void StartFade(AnimatorState to, float duration, float offset, string name)
    {
        if (_next != null) { _state = _next; _time = _nextTime; _prevTime = _time; }
        if (_state == null || duration <= 0f)
        {
            _state = to;
            _time = offset;
            _prevTime = offset == 0f ? -StartEpsilon : offset;
            _next = null;
            return;
        }
        _next = to;
        _nextTime = offset;
        _nextPrevTime = offset == 0f ? -StartEpsilon : offset;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _transitionName = name;
    }

    // ---- evaluation ----

    internal void Evaluate(float dt)
    {
        if (_state == null || _pose == null) return;
        dt *= Speed;
        LastDeltaTime = dt;

        Advance(_state, ref _time, dt);
        if (_next != null) Advance(_next, ref _nextTime, dt);

        // Root motion of both sides of a cross-fade, weighted.
        float w = TransitionProgress;
        _state.Clip.RootMotion(this, Sample(_state, _prevTime), Sample(_state, _time), dt, out var dp, out float dyaw);
        if (_next != null)
        {
            _next.Clip.RootMotion(this, Sample(_next, _nextPrevTime), Sample(_next, _nextTime), dt, out var dp2, out float dyaw2);
            dp = dp * (1f - w) + dp2 * w;
            dyaw = dyaw * (1f - w) + dyaw2 * w;
        }
        DeltaPosition = Vector3.Transform(dp, Transform.Rotation);
        DeltaRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, dyaw * Mathx.Deg2Rad);

        CollectEvents(_state, _prevTime, _time);
        _prevTime = _time;
        if (_next != null)
        {
            CollectEvents(_next, _nextPrevTime, _nextTime);
            _nextPrevTime = _nextTime;
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration)
            {
                _state = _next;
                _time = _nextTime;
                _prevTime = _nextPrevTime;
                _next = null;
            }
        }
        if (_next == null) TryTransitions();

        // Pose.
        _pose.Reset();
        _state.Clip.Sample(Wrap(_state, _time), this, _pose);
        if (_next != null)
        {
            _nextPose!.Reset();
            _next.Clip.Sample(Wrap(_next, _nextTime), this, _nextPose);
            _pose.BlendToward(_nextPose, TransitionProgress);
        }
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            if (b == null || b == Transform) continue;
            b.LocalRotation = _pose.Rotations[i];
            b.LocalPosition = _pose.Positions[i];
        }

        // Root motion goes to the handlers, else to the transform. Handlers are looked up each
        // frame: walkers add theirs after the animator.
        _moveHandlers.Clear();
        _ikHandlers.Clear();
        GameObject.GetComponents(_moveHandlers);
        GameObject.GetComponents(_ikHandlers);
        bool handled = false;
        for (int i = 0; i < _moveHandlers.Count; i++)
        {
            if (_moveHandlers[i] is Component { IsActiveAndEnabled: false }) continue;
            handled = true;
            try { _moveHandlers[i].OnAnimatorMove(this); }
            catch (Exception e) { Engine.ReportException(e, _moveHandlers[i] as Component ?? this, "OnAnimatorMove"); }
        }
        if (!handled && ApplyRootMotion && dt != 0f)
        {
            Transform.Position += DeltaPosition;
            Transform.Rotation = RootRotation;
        }

        if (_ikHandlers.Count > 0) RunIK();
        DispatchEvents();
    }

    private void Advance(AnimatorState s, ref float t, float dt)
    {
        float speed = s.Speed * (s.SpeedParameter >= 0 ? Value(s.SpeedParameter) : 1f);
        t += dt * speed * s.Clip.Rate(this) / s.Clip.Length;
    }

    private static float Sample(AnimatorState s, float t) => s.Clip.Loop ? t : Mathx.Clamp(t, 0f, 1f);

    private static float Wrap(AnimatorState s, float t) => s.Clip.Loop ? t - MathF.Floor(t) : Mathx.Clamp01(t);

    private void CollectEvents(AnimatorState s, float from, float to)
    {
        var events = s.Clip.Events;
        if (events.Count == 0 || to <= from) return;
        if (!s.Clip.Loop)
        {
            from = MathF.Min(from, 1f);
            to = MathF.Min(to, 1f);
            foreach (var e in events) if (e.NormalizedTime > from && e.NormalizedTime <= to) Queue(e, s);
            return;
        }
        // Every pass of a loop fires its events again.
        for (float cycle = MathF.Floor(from); cycle <= to; cycle += 1f)
            foreach (var e in events)
            {
                float at = cycle + e.NormalizedTime;
                if (at > from && at <= to) Queue(e, s);
            }
    }

    private void Queue(AnimationEvent e, AnimatorState s)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = (e, s);
    }

    private void TryTransitions()
    {
        var c = _controller!;
        foreach (var t in c.AnyStateTransitions)
            if (t.To != _state && Holds(t)) { Take(t); return; }
        foreach (var t in _state!.Transitions)
            if (Holds(t)) { Take(t); return; }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is float exit && _time < exit) return false;
        if (t.ExitTime == null && t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
        {
            float v = _values[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        // Triggers are used up by the transition they start.
        foreach (var c in t.Conditions)
            if (_controller!.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0f;
        StartFade(t.To, t.Duration, t.Offset, t.Name);
    }

    private void DispatchEvents()
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            var (e, _) = _pending[i];
            _pending[i] = default;
            if (IsDestroyed) continue;
            AnimationEvents.Invoke(Engine, GameObject, e);
            try { EventFired?.Invoke(this, e); }
            catch (Exception ex) { Engine.ReportException(ex, this, "animation event " + e.Function); }
        }
        _pendingCount = 0;
    }

    // ---- inverse kinematics ----

    public void SetLookAtPosition(Vector3 position) => _lookAt = position;

    /// <summary>Weight of the look-at; body, head and clamp as fractions (clamp 0.5 limits the turn to 90 degrees).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookWeight = Mathx.Clamp01(weight);
        _lookBody = Mathx.Clamp01(bodyWeight);
        _lookHead = Mathx.Clamp01(headWeight);
        _lookClamp = Mathx.Clamp01(clampWeight);
    }

    public void SetIKPosition(IKGoal goal, Vector3 position) => _ikPos[(int)goal] = position;
    public void SetIKPositionWeight(IKGoal goal, float weight) => _ikWeight[(int)goal] = Mathx.Clamp01(weight);

    /// <summary>The hand's goal orientation: the palm (the lower arm's forward) turns toward the goal's forward.</summary>
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => _ikRot[(int)goal] = rotation;
    public void SetIKRotationWeight(IKGoal goal, float weight) => _ikRotWeight[(int)goal] = Mathx.Clamp01(weight);

    private void RunIK()
    {
        _lookWeight = 0f;
        _ikWeight[0] = _ikWeight[1] = 0f;
        _ikRotWeight[0] = _ikRotWeight[1] = 0f;
        for (int i = 0; i < _ikHandlers.Count; i++)
        {
            if (_ikHandlers[i] is Component { IsActiveAndEnabled: false }) continue;
            try { _ikHandlers[i].OnAnimatorIK(this); }
            catch (Exception e) { Engine.ReportException(e, _ikHandlers[i] as Component ?? this, "OnAnimatorIK"); }
        }
        if (_lookWeight > 0f && _headBone >= 0)
            HumanoidIK.LookAt(_spineBone >= 0 ? _bones[_spineBone] : null, _bones[_headBone], _lookAt, _lookWeight, _lookBody, _lookHead, _lookClamp);
        for (int side = 0; side < 2; side++)
        {
            if (_upperArm[side] < 0 || _lowerArm[side] < 0) continue;
            var up = _bones[_upperArm[side]];
            var lo = _bones[_lowerArm[side]];
            if (up == null || lo == null) continue;
            if (_ikWeight[side] > 0f) HumanoidIK.TwoBone(up, lo, ForearmLength, _ikPos[side], _ikWeight[side]);
            if (_ikRotWeight[side] > 0f) HumanoidIK.TwistToward(lo, _ikRot[side], _ikRotWeight[side]);
        }
    }

    private void Warn(string text)
    {
        if (!WarnedNames.GetOrCreate(static () => new HashSet<string>()).Add(text)) return;
        Log.Warning("Animator '" + (IsDestroyed ? "?" : Name) + "': " + text);
    }
}

/// <summary>Calls animation-event methods by name on the components of an object (looked up once per type).</summary>
internal static class AnimationEvents
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();
    // A receiver takes nothing, the event, or its argument as text or as a number.
    private static readonly Type[] ArgumentTypes = [typeof(string), typeof(AnimationEvent), typeof(int), typeof(float)];
    [ThreadStatic] private static List<Component>? _scratch;

    /// <summary>A receiver that throws is reported like a failed step; the other receivers still run.</summary>
    public static void Invoke(GameEngine engine, GameObject go, AnimationEvent e)
    {
        var scratch = _scratch ??= new List<Component>();
        scratch.Clear();
        go.GetComponents(scratch);
        foreach (var c in scratch)
        {
            var m = Find(c.GetType(), e.Function);
            if (m == null) continue;
            var ps = m.GetParameters();
            var type = ps.Length == 0 ? null : ps[0].ParameterType;
            object?[]? args = type == null ? null
                : type == typeof(AnimationEvent) ? [e]
                : type == typeof(int) ? [int.TryParse(e.Argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : 0]
                : type == typeof(float) ? [float.TryParse(e.Argument, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f]
                : [e.Argument];
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { engine.ReportException(ex.InnerException ?? ex, c, "animation event " + e.Function); }
        }
        scratch.Clear();
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var cand in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (cand.Name != name) continue;
                    var ps = cand.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && Array.IndexOf(ArgumentTypes, ps[0].ParameterType) >= 0))
                    {
                        m = cand;
                        break;
                    }
                }
            }
            Cache[(type, name)] = m;
            return m;
        }
    }
}
