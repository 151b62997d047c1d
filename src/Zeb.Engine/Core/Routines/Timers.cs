namespace Zeb.Engine.Core;

/// <summary>
/// Delayed callbacks on scaled or unscaled time. A repeating timer fires at most once per frame and
/// does not catch up after a stall; a timer added from a callback first runs in a later frame.
/// A timer with an owner component is cancelled when the owner is destroyed.
/// </summary>
public sealed class Timers
{
    private readonly GameEngine _engine;
    private readonly List<TimerHandle> _timers = new();
    private readonly List<TimerHandle> _batch = new();

    internal Timers(GameEngine engine) => _engine = engine;

    public int Count => _timers.Count;

    public TimerHandle After(float seconds, Action callback, bool unscaled = false, Component? owner = null)
        => Add(seconds, 0f, false, callback, unscaled, owner);

    /// <summary>
    /// A one-shot timer kept in <paramref name="handle"/>: made on the first call and started again on
    /// later ones, so a component that re-arms its own timer allocates nothing.
    /// </summary>
    public TimerHandle After(ref TimerHandle? handle, float seconds, Action callback, bool unscaled = false, Component? owner = null)
    {
        if (handle == null) return handle = After(seconds, callback, unscaled, owner);
        var t = handle;
        (t.Callback, t.Interval, t.Repeat, t.Unscaled, t.Owner) = (callback, 0f, false, unscaled, owner);
        t.Due = Now(unscaled) + Math.Max(0f, seconds);
        t.IsActive = true;
        if (!t.Listed)
        {
            t.Listed = true;
            _timers.Add(t);
        }
        return t;
    }

    public TimerHandle Every(float interval, Action callback, bool unscaled = false, Component? owner = null, float? firstDelay = null)
    {
        if (!(interval > 0f)) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating timer needs a positive interval.");
        return Add(firstDelay ?? interval, interval, true, callback, unscaled, owner);
    }

    private TimerHandle Add(float delay, float interval, bool repeat, Action callback, bool unscaled, Component? owner)
    {
        var t = new TimerHandle
        {
            Callback = callback,
            Interval = interval,
            Repeat = repeat,
            Unscaled = unscaled,
            Owner = owner,
            Due = Now(unscaled) + Math.Max(0f, delay),
        };
        t.Listed = true;
        _timers.Add(t);
        return t;
    }

    public void CancelAll(Component owner)
    {
        foreach (var t in _timers)
            if (t.Owner == owner) t.IsActive = false;
    }

    private double Now(bool unscaled) => unscaled ? _engine.Time.UnscaledTime : _engine.Time.FrameTime;

    internal void Update()
    {
        _batch.Clear();
        _batch.AddRange(_timers);
        for (int i = 0; i < _batch.Count; i++)
        {
            var t = _batch[i];
            if (!t.IsActive) continue;
            if (t.Owner != null && t.Owner.IsDestroyed) { t.IsActive = false; continue; }
            double now = Now(t.Unscaled);
            if (now + 1e-9 < t.Due) continue;
            if (t.Repeat)
            {
                t.Due += t.Interval;
                if (t.Due <= now) t.Due = now + t.Interval;
            }
            else t.IsActive = false;
            try { t.Callback(); }
            catch (Exception e)
            {
                _engine.ReportException(e, t.Owner, "timer");
            }
        }
        _batch.Clear();
        _timers.RemoveAll(static t => Unlisted(t));
    }

    /// <summary>True for a finished timer, which leaves the list (an <see cref="After(ref TimerHandle?, float, Action, bool, Component?)"/> may list it again).</summary>
    private static bool Unlisted(TimerHandle t)
    {
        if (t.IsActive) return false;
        t.Listed = false;
        return true;
    }
}
