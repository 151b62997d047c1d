namespace Zeb.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float Default);

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A state machine shared by every animator that uses it: parameters, states with their clips, and
/// transitions with conditions, exit times and cross-fade lengths. The bone names list the transforms
/// its clips move, in the order the clips index them.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _stateByName = new(StringComparer.Ordinal);

    public AnimatorController(string name, params string[] boneNames)
    {
        Name = name;
        BoneNames = boneNames;
    }

    public string Name { get; }
    public IReadOnlyList<string> BoneNames { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    /// <summary>Transitions tried from whatever state is playing (before the state's own).</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public AnimatorState? DefaultState { get; set; }

    public int AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException("Parameter '" + name + "' exists already in " + Name);
        _parameterIndex[name] = Parameters.Count;
        Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return Parameters.Count - 1;
    }

    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        if (_stateByName.ContainsKey(name)) throw new ArgumentException("State '" + name + "' exists already in " + Name);
        var s = new AnimatorState(this, name, clip, States.Count) { Speed = speed };
        States.Add(s);
        _stateByName[name] = s;
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => _stateByName.GetValueOrDefault(name);

    /// <summary>A transition from any state (but not into the state it leads to).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration, string name = "")
    {
        var t = new AnimatorTransition(this, null, to, duration, name);
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>A state: one clip played at a speed (optionally times a float parameter).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorController owner, string name, AnimationClip clip, int index)
    {
        Owner = owner;
        Name = name;
        Clip = clip;
        Index = index;
    }

    public AnimatorController Owner { get; }
    public string Name { get; }
    public AnimationClip Clip { get; }
    public int Index { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter multiplying <see cref="Speed"/>, or -1.</summary>
    public int SpeedParameter { get; set; } = -1;
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(AnimatorState to, float duration, string name = "")
    {
        var t = new AnimatorTransition(Owner, this, to, duration, name);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A cross-fade into another state, taken when all its conditions hold and (with an exit time) once
/// the playing state has reached that normalised time. A trigger in the conditions is used up.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _owner;

    internal AnimatorTransition(AnimatorController owner, AnimatorState? from, AnimatorState to, float duration, string name)
    {
        _owner = owner;
        From = from;
        To = to;
        Duration = MathF.Max(0f, duration);
        Name = name;
    }

    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; }
    public string Name { get; }
    /// <summary>Normalised time of the playing state from which the transition may start; null for none.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Normalised time the next state starts at.</summary>
    public float Offset { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        int i = _owner.ParameterIndex(parameter);
        if (i < 0) throw new ArgumentException("No parameter '" + parameter + "' in " + _owner.Name);
        Conditions.Add(new AnimatorCondition(i, mode, threshold));
        return this;
    }

    public AnimatorTransition If(string boolOrTrigger) => When(boolOrTrigger, ConditionMode.If);
    public AnimatorTransition IfNot(string boolParameter) => When(boolParameter, ConditionMode.IfNot);

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? (From?.Name ?? "Any") + " -> " + To.Name : Name;
}
