/*
 * Covers the engine's clock and what hangs on it: physics steps per frame, time scale, routines,
 * timers and the seeded random generator. Tests choose a frame time, run a known number of frames
 * and compare counts or time stamps, so the expected values follow from simple arithmetic. Stamps
 * are taken in unscaled time, which keeps running at any time scale and so lets scaled and
 * unscaled waits be compared on one clock.
 */
using System.Collections;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.Core;

public class TimeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// The physics step is 0.02 s, and time not used up carries over to the next frame. Frames of
    /// 0.005 s therefore step on every fourth one. Frames of 0.05 s hold 2.5 steps: the first runs
    /// 2 and leaves 0.01, the second has 0.06 and runs 3.
    /// </summary>
    [Theory]
    [InlineData(0.005f, new[] { 0, 0, 0, 1, 0, 0, 0, 1 })]
    [InlineData(0.02f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.05f, new[] { 2, 3, 2, 3 })]
    [InlineData(1f, new[] { 5, 5, 5 })] // capped; the backlog is dropped, not carried
    public void PhysicsStepsPerFrame(float frame, int[] expected)
    {
        // Raised above the longest frame used, 1 s, so that clamping of the frame time cannot be
        // what limits the last case to 5 steps.
        _host.Engine.Time.MaximumDeltaTime = 2f;
        var c = new GameObject("c").AddComponent<StepCounter>();
        var got = new List<int>();
        foreach (var _ in expected)
        {
            int before = c.Steps;
            _host.RunFrame(frame);
            got.Add(c.Steps - before);
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void TimeScaleZeroStopsPhysicsButNotUnscaledTime()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        _host.Engine.Time.TimeScale = 0f;
        _host.RunFrames(30);
        Assert.Equal(0, c.Steps);
        Assert.Equal(0, _host.Engine.Time.FrameTime, 6);
        // Thirty frames at the host's default frame time add up to half a second.
        Assert.Equal(0.5, _host.Engine.Time.UnscaledTime, 3);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stay null if the routine never gets past its wait, as happens to the scaled one at scale
        /// 0.
        /// </summary>
        public double? ScaledDone, UnscaledDone;
        public IEnumerator Scaled(float s) { yield return Wait.Seconds(s); ScaledDone = Engine.Time.UnscaledTime; }
        public IEnumerator Unscaled(float s) { yield return Wait.SecondsRealtime(s); UnscaledDone = Engine.Time.UnscaledTime; }
    }

    /// <summary>
    /// One scaled second takes 1 / scale real seconds: 2 at half speed, and never at scale 0, where
    /// null is expected. The unscaled waits end after 1 in all three cases.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0, 1.0)]
    [InlineData(0.5f, 2.0, 1.0)]
    [InlineData(0f, null, 1.0)]
    public void RoutinesAndTimersFollowTheTimeScale(float scale, double? scaledAt, double unscaledAt)
    {
        _host.FrameTime = 0.05f;
        _host.Engine.Time.TimeScale = scale;
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Scaled(1f));
        w.StartRoutine(w.Unscaled(1f));
        double? timerAt = null, unscaledTimerAt = null;
        int repeats = 0;
        _host.Engine.Timers.After(1f, () => timerAt = _host.Engine.Time.UnscaledTime);
        _host.Engine.Timers.After(1f, () => unscaledTimerAt = _host.Engine.Time.UnscaledTime, unscaled: true);
        var rep = _host.Engine.Timers.Every(0.25f, () => repeats++, unscaled: true);
        _host.RunFrames(60); // 3 s of real time

        Assert.Equal(unscaledAt, w.UnscaledDone!.Value, 2);
        Assert.Equal(unscaledAt, unscaledTimerAt!.Value, 2);
        if (scaledAt == null)
        {
            Assert.Null(w.ScaledDone);
            Assert.Null(timerAt);
        }
        else
        {
            Assert.Equal(scaledAt.Value, w.ScaledDone!.Value, 2);
            Assert.Equal(scaledAt.Value, timerAt!.Value, 2);
        }
        // 3 s divided by 0.25 s gives 12 calls, whatever the scale.
        Assert.Equal(12, repeats);
        rep.Cancel();
        // One more second would add four calls if the cancel had no effect.
        _host.RunFrames(20);
        Assert.Equal(12, repeats);
    }

    private sealed class Sequencer : Component
    {
        public readonly List<string> Log = new();
        public bool Flag;
        /// <summary>
        /// Passes through each kind of wait in turn and logs the frame number at each stage, so the
        /// log shows which frame resumed it.
        /// </summary>
        public IEnumerator Run()
        {
            Log.Add("start:" + Engine.Time.FrameCount);
            yield return null;
            Log.Add("next:" + Engine.Time.FrameCount);
            yield return Wait.Until(() => Flag);
            Log.Add("flag:" + Engine.Time.FrameCount);
            yield return Inner();
            yield return Wait.EndOfFrame;
            Log.Add("end:" + Engine.Time.FrameCount);
        }
        private IEnumerator Inner()
        {
            Log.Add("inner");
            yield return null;
        }
    }

    [Fact]
    public void RoutinesWaitFramesConditionsNestedAndEndOfFrame()
    {
        var s = new GameObject("s").AddComponent<Sequencer>();
        var r = s.StartRoutine(s.Run());
        _host.RunFrame();
        _host.RunFrame();
        // The second frame, number 1, found the flag unset, so the routine can go on only in frame
        // 2.
        s.Flag = true;
        _host.RunFrame();
        _host.RunFrames(2);
        // "start" is logged inside StartRoutine, before a frame has run, and "next" in the first
        // frame, whose number is also 0. The nested routine begins in the same frame as "flag";
        // its one-frame wait ends in frame 3, and "end" follows at the end of that same frame.
        Assert.Equal(new[] { "start:0", "next:0", "flag:2", "inner", "end:3" }, s.Log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void RoutinesStopWhenStoppedOrWhenTheirObjectGoesInactive()
    {
        var s = new GameObject("s").AddComponent<Sequencer>();
        var r = s.StartRoutine(s.Run());
        r.Stop();
        _host.RunFrames(2);
        Assert.Equal(new[] { "start:0" }, s.Log);

        var s2 = new GameObject("s2").AddComponent<Sequencer>();
        s2.StartRoutine(s2.Run());
        s2.GameObject.SetActive(false);
        s2.Flag = true;
        _host.RunFrames(3);
        // Two frames have run by the time s2 starts, hence the 2. Nothing follows it, although the
        // flag is set.
        Assert.Equal(new[] { "start:2" }, s2.Log);

        var s3 = new GameObject("s3").AddComponent<Sequencer>();
        s3.StartRoutine(s3.Run());
        s3.StopAllRoutines();
        _host.RunFrame();
        Assert.Single(s3.Log);
    }

    [Fact]
    public void RandomIsRepeatableFromItsSeed()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var xs = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(xs, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(xs, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)));
        for (int i = 0; i < 1000; i++)
        {
            // The integer range leaves out its upper bound, so 7 must not appear; the float range
            // may reach both ends.
            Assert.InRange(a.Range(3, 7), 3, 6);
            Assert.InRange(a.Range(-1f, 1f), -1f, 1f);
        }
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(5, a.Range(5, 5));
    }

    /// <summary>
    /// Passing the handle by reference lets After reuse the timer object it holds. The test checks
    /// firing, re-arming from the callback, cancelling and, last, that reuse allocates nothing.
    /// </summary>
    [Fact]
    public void A_timer_kept_in_a_handle_starts_again_without_a_new_one_and_cancelling_still_stops_it()
    {
        _host.FrameTime = 0.1f;
        TimerHandle? handle = null;
        int fired = 0;
        Action call = () => fired++;
        var first = _host.Engine.Timers.After(ref handle, 0.25f, call);
        // Frames of 0.1 s reach 0.25 s on the third, so the timer has fired exactly once.
        _host.RunFrames(3);
        Assert.Equal(1, fired);
        // Re-armed from its own callback it runs again in a later frame, as a new timer would.
        call = () => { fired++; if (fired < 4) _host.Engine.Timers.After(ref handle, 0f, call); };
        _host.Engine.Timers.After(ref handle, 0.1f, call);
        _host.RunFrame();
        Assert.Equal(2, fired);
        // The callback re-arms itself with no delay until the count is 4, which takes two of these
        // frames; the other two show that it stops.
        _host.RunFrames(4);
        Assert.Equal(4, fired);
        Assert.Same(first, handle);
        _host.Engine.Timers.After(ref handle, 0.2f, call).Cancel();
        _host.RunFrames(5);
        Assert.Equal(4, fired);
        Assert.Equal(0, _host.Engine.Timers.Count);

        Action quiet = () => { };
        _host.Engine.Timers.After(ref handle, 0f, quiet);
        // Runs the same path once before measuring, so that first-use allocations are not counted.
        _host.RunFrames(2);
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            _host.Engine.Timers.After(ref handle, 0f, quiet);
            _host.RunFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
