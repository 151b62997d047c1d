using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// One achievement: listens to progress keys (the plain rule uses only the first) and completes once;
/// completing it unlocks it locally and on the games service.
/// </summary>
public class Achievement
{
    public const string UnlockedText = "Achievement unlocked!";

    protected readonly string _id;
    protected readonly string[] _keys;
    protected bool _completed;
    protected readonly string _description = UnlockedText;

    public Achievement(string id, string key) : this(id, [key]) { }

    public Achievement(string id, IReadOnlyList<string> keys)
    {
        _id = id;
        _keys = keys.ToArray();
        _completed = Manager.IsAchievementUnlocked(this);
    }

    public string ID => _id;
    public IReadOnlyList<string> Keys => _keys;
    public bool Unlocked => _completed;
    public string Description => _description;

    protected static AchievementManager Manager => AchievementManager.Instance;

    public virtual void Reset() { }

    public virtual void Initialize(string key, object? arg) => Report(key, arg);

    public virtual void Report(string key, object? args)
    {
        if (_completed || key != _keys[0] || args == null) return;
        bool? done = args switch
        {
            bool b => ReportBoolean(b),
            int i => ReportInt(i),
            long l => ReportInt(Saturate(l)),
            float f => ReportFloat(QVTools.RoundToInt(f)),
            double d => ReportFloat(QVTools.RoundToInt(d)),
            _ => null,
        };
        if (done == null) return;
        _completed = done.Value;
        if (_completed) UnlockAchievement();
    }

    public virtual bool ReportBoolean(bool value) => value;
    public virtual bool ReportInt(int value) => value > 0;
    public virtual bool ReportFloat(float value) => value >= 1f;

    public virtual void UnlockAchievement() => Manager.UnlockAchievement(this);

    /// <summary>An int of a reported value: ints as they are, 64-bit and fractional values as the document gives them back.</summary>
    protected static int AsInt(object? v) => v is long l ? Saturate(l) : QVTools.ToInt(v);

    private static int Saturate(long l) => (int)Math.Clamp(l, int.MinValue, int.MaxValue);
}

/// <summary>An achievement of a number of steps, advanced on the service by each rise of its key.</summary>
public class IncrementalAchievement : Achievement
{
    protected readonly int _total;
    protected int _current;

    public IncrementalAchievement(string id, IReadOnlyList<string> keys, int total) : base(id, keys)
    {
        _total = total;
        if (!_completed)
        {
            _current = Manager.GetAchievementProgress(this);
            _completed = _current >= _total;
        }
    }

    public IncrementalAchievement(string id, string key, int total) : this(id, [key], total) { }

    public int Total => _total;
    public int Current => _current;

    public override void Report(string key, object? args)
    {
        if (_completed || key != _keys[0]) return;
        int v = AsInt(args);
        if (v < _current) return;
        _completed = v >= _total;
        int steps = v - _current;
        if (steps > 0) Manager.IncrementAchievement(this, steps, _current, _total);
        _current = v;
    }

    public override void UnlockAchievement()
    {
        if (_current < _total) Manager.IncrementAchievement(this, _total - _current, _current, _total);
        else base.UnlockAchievement();
    }
}

/// <summary>Completes when its key's reported value passes a limit.</summary>
public abstract class ThresholdAchievement : Achievement
{
    private readonly int _limit;

    protected ThresholdAchievement(string id, string key, int limit) : base(id, key) => _limit = limit;

    public override void Report(string key, object? args)
    {
        if (_completed || key != _keys[0] || args == null) return;
        if (AsInt(args) <= _limit) return;
        _completed = true;
        UnlockAchievement();
    }
}
