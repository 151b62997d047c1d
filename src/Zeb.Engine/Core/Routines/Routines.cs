/*
 * Steps iterators as routines at three resume points: frame, end of frame and physics step. Start
 * runs a body at once up to its first wait. Advance records that wait in the Routine's own fields,
 * and Resume later tests those fields for one queue and calls Advance again when nothing holds the
 * routine back. Stopping only clears IsRunning; the entry leaves _running at the end of the next
 * Resume pass, whichever queue that pass serves.
 */
using System.Collections;

namespace Zeb.Engine.Core;

/// <summary>
/// Runs routines: C# iterators that yield <see cref="Wait"/>s, nested iterators or other routines.
/// A routine belongs to a component (or nothing); it stops when its object goes inactive or is destroyed.
/// </summary>
public sealed class Routines
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _running = new();
    /// <summary>
    /// Snapshot of one queue, so bodies that start routines or change queue do not disturb the pass
    /// over it.
    /// </summary>
    private readonly List<Routine> _batch = new();

    internal Routines(GameEngine engine) => _engine = engine;

    /// <summary>
    /// Includes routines that stopped after the last Resume pass, since only that pass removes
    /// them.
    /// </summary>
    public int Count => _running.Count;

    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var r = new Routine { Owner = owner, OwnerObject = owner?.GameObject };
        if (owner != null && !owner.GameObject.ActiveInHierarchy)
        {
            // The returned handle is already stopped and not listed, so a routine that yields it
            // is not held up by it.
            r.IsRunning = false;
            Log.Warning("Routine not started: " + owner + " is inactive.");
            return r;
        }
        r.Stack.Push(body);
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsRunning = false;
    }

    public void StopAll(GameObject owner)
    {
        foreach (var r in _running)
            if (r.OwnerObject == owner) r.IsRunning = false;
    }

    internal void ResumeFrame() => Resume(0);
    internal void ResumeEndOfFrame() => Resume(1);
    internal void ResumePhysicsStep() => Resume(2);

    private void Resume(int queue)
    {
        _batch.Clear();
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Queue == queue) _batch.Add(_running[i]);
        double now = _engine.Time.Time, unscaledNow = _engine.Time.UnscaledTime;
        for (int i = 0; i < _batch.Count; i++)
        {
            var r = _batch[i];
            if (!r.IsRunning) continue;
            // A wait set during this frame (or step) resumes in the next one at the earliest.
            if (queue == 0 && r.AdvancedFrame == _engine.Time.FrameCount) continue;
            if (queue == 2 && r.AdvancedStep == _engine.Time.PhysicsStepCount) continue;
            if (r.Condition != null && !SafeCondition(r)) continue;
            if (r.Awaited != null && r.Awaited.IsRunning) continue;
            // A WakeTime of 0 means no timed wait; a wait until 2.5 ends in the first pass whose
            // clock reads 2.5 or more.
            if (r.WakeTime > 0 && (r.WakeUnscaled ? unscaledNow : now) < r.WakeTime) continue;
            Advance(r);
        }
        _batch.Clear();
        _running.RemoveAll(static r => !r.IsRunning);
    }

    private bool SafeCondition(Routine r)
    {
        try { return r.Condition!.Done(); }
        catch (Exception e)
        {
            r.IsRunning = false;
            _engine.ReportException(e, r.Owner as Component, "routine condition");
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.Condition = null;
        r.Awaited = null;
        r.WakeTime = 0;
        r.Queue = 0;
        // Outside a frame the previous number is stored, so with FrameCount 7 a routine records 6
        // and a frame pass still at 7 does not skip it.
        r.AdvancedFrame = _engine.InFrame ? _engine.Time.FrameCount : _engine.Time.FrameCount - 1;
        r.AdvancedStep = _engine.Time.PhysicsStepCount;
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                r.IsRunning = false;
                _engine.ReportException(e, r.Owner as Component, "routine");
                return;
            }
            if (!more)
            {
                // The outer iterator goes on in the same call, without losing a frame; popping the
                // last one ends the routine.
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Awaited = other;
                    return;
                case Wait.SecondsWait s:
                    r.WakeUnscaled = s.Unscaled;
                    r.WakeTime = (s.Unscaled ? _engine.Time.UnscaledTime : _engine.Time.Time) + Math.Max(0f, s.Duration);
                    // Zero seconds at clock 0 would give 0, which Resume reads as no wait, so the
                    // smallest positive double stands for it.
                    if (r.WakeTime <= 0) r.WakeTime = double.Epsilon;
                    return;
                case Wait.ConditionWait c:
                    r.Condition = c;
                    // A condition that already holds costs no frame: the loop steps the body again
                    // at once.
                    if (c.Done()) { r.Condition = null; continue; }
                    return;
                case Wait.EndOfFrameWait:
                    r.Queue = 1;
                    return;
                case Wait.PhysicsStepWait:
                    r.Queue = 2;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
