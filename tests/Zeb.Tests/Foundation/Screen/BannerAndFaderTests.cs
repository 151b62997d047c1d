/*
 * Tests the message banner and the screen fade on simulated time, without real widgets. FakeTween
 * moves a value frame by frame and calls one finish handler at either end; FakeBannerSlide and
 * FakeOverlay put that tween behind the interfaces MessageBanner and ScreenFade work with. The
 * tests ask for messages or fades, run the host for some seconds and compare a list of events that
 * the fakes or callbacks filled. The host has to exist before the game objects are made, and its
 * frame time of 0.05 s makes a full slide or fade of 0.5 s take ten frames.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

/// <summary>A tween stand-in: a value from 0 to 1 moved each frame, with one finish handler.</summary>
internal sealed class FakeTween : Component
{
    public float Duration = 0.5f;
    public float Value;
    /// <summary>
    /// 1 runs towards 1, -1 runs towards 0, and 0 stands still.
    /// </summary>
    public int Direction;
    public Action? Finished;

    /// <summary>
    /// With frames of 0.05 s and a duration of 0.5 s, each step is 0.1. The clamp keeps the value
    /// at exactly 0 or 1 at the end, whatever rounding the steps gathered.
    /// </summary>
    protected override void OnFrame()
    {
        if (Direction == 0) return;
        Value = Math.Clamp(Value + Direction * Time.DeltaTime / Duration, 0f, 1f);
        if ((Direction > 0 && Value >= 1f) || (Direction < 0 && Value <= 0f))
        {
            // Stopped before the handler is called, because the handler may start the tween again,
            // as a fade cycle does at black. Clearing the direction afterwards would cancel that
            // new run.
            Direction = 0;
            Finished?.Invoke();
        }
    }
}

internal sealed class FakeBannerSlide(FakeTween tween, List<string> events, Func<double> now) : IBannerSlide
{
    public string Text { get; set; } = "";
    public bool Visible;
    public void SetVisible(bool visible) => Visible = visible;
    public void ClearFinished() => tween.Finished = null;
    /// <summary>
    /// Only the direction is set here. A handler left by an earlier SlideOut would also run at the
    /// end of this slide, unless ClearFinished was called first.
    /// </summary>
    public void SlideIn() { events.Add($"{now():0.00} in {Text}"); tween.Direction = 1; }
    public void SlideOut(Action finished)
    {
        events.Add($"{now():0.00} out {Text}");
        tween.Finished = finished;
        tween.Direction = -1;
    }
    /// <summary>
    /// Stops without calling the finish handler, as OnFrame returns early once the direction is 0.
    /// </summary>
    public void ResetToHidden() { tween.Value = 0; tween.Direction = 0; }
}

public class BannerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);
    private readonly List<string> _events = new();
    private readonly FakeBannerSlide _slide;
    private readonly MessageBanner _banner;

    public BannerTests()
    {
        var tween = new GameObject("Banner").AddComponent<FakeTween>();
        _slide = new FakeBannerSlide(tween, _events, () => _host.Engine.Time.Time);
        _banner = new MessageBanner(_host.Engine.Timers, _slide, tween);
        // Moves the clock to 0.05 s, which is why the first event in each test carries that time.
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Queued_messages_follow_each_other_five_seconds_after_each_slide_in()
    {
        _banner.Add("one", true);
        _banner.Add("two", true);
        _banner.Add("three", true);
        // The last slide-out starts at 16.05 s and ends at 16.55 s, so 18 s also covers the hiding
        // checked below.
        _host.RunSeconds(18f);
        // slide-out after 5 s; each slide takes 0.5 s; the next slides in when the slide-out ended
        Assert.Equal(new[]
        {
            "0.05 in one", "5.05 out one", "5.55 in two", "10.55 out two", "11.05 in three", "16.05 out three",
        }, _events);
        Assert.False(_slide.Visible);
        Assert.Equal("", _slide.Text);
    }

    [Fact]
    public void A_text_on_screen_or_waiting_is_dropped()
    {
        _banner.Add("one", true);
        _banner.Add("two", true);
        _banner.Add("one", true);
        _banner.Add("two", true);
        // An unqueued message would normally cut in, but a text that is already waiting is dropped
        // before that, so "one" stays on screen and the queue is untouched.
        _banner.Add("two", false);
        Assert.Equal(new[] { "two" }, _banner.Waiting);
        Assert.Equal("one", _slide.Text);
    }

    [Fact]
    public void An_unqueued_message_replaces_the_waiting_ones_and_cuts_the_current_one_short()
    {
        _banner.Add("one", true);
        _banner.Add("two", true);
        _host.RunSeconds(1f);
        // The slide-out of "one" starts at once, at 1.05 s, instead of after its 5 s. "two" is
        // thrown out of the queue, and "now" comes in 0.5 s later.
        _banner.Add("now", false);
        _host.RunSeconds(7f);
        Assert.Equal(new[] { "0.05 in one", "1.05 out one", "1.55 in now", "6.55 out now" }, _events);
    }

    [Fact]
    public void Cancelling_hides_at_once_keeps_the_queue_and_lets_the_same_text_come_back()
    {
        _banner.Add("one", true);
        _banner.Add("two", true);
        _host.RunSeconds(1f);
        _banner.CancelActiveMessage(false);
        Assert.False(_slide.Visible);
        Assert.False(_banner.IsShowing);
        _host.RunSeconds(6f);
        Assert.Equal(new[] { "0.05 in one" }, _events); // the cancelled timer never fires; "two" waits
        Assert.Equal(new[] { "two" }, _banner.Waiting);

        // Adding starts the queue again from its front: "two" has waited longest and shows at
        // once, while "one" goes behind it. After 5 s plus the 0.5 s slide-out "one" follows, so 6
        // s is enough.
        _banner.Add("one", true); // shown again, then "two" after it
        Assert.Equal("two", _slide.Text);
        _host.RunSeconds(6f);
        Assert.Equal("one", _slide.Text);

        // With true the waiting messages are dropped as well, here after "two" has already left
        // the queue.
        _banner.CancelActiveMessage(true);
        Assert.Empty(_banner.Waiting);
    }
}

internal sealed class FakeOverlay(FakeTween tween) : IFadeOverlay
{
    public bool Visible { get; set; }
    public float Alpha => 1f - tween.Value; // the tween runs forward from black to clear
    /// <summary>
    /// Turns an alpha into a tween position: alpha 1 becomes value 0, from where PlayForward clears
    /// the screen. It also stops a running tween.
    /// </summary>
    public void Prepare(float alpha) { tween.Value = 1f - alpha; tween.Direction = 0; }
    public void PlayForward() => tween.Direction = 1;
    public void PlayBackward() => tween.Direction = -1;
    public Action? Finished { get => tween.Finished; set => tween.Finished = value; }
}

public class FaderTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);
    private readonly List<string> _events = new();
    private readonly FakeOverlay _overlay;
    private readonly ScreenFade _fade;

    public FaderTests()
    {
        var tween = new GameObject("Overlay").AddComponent<FakeTween>();
        _overlay = new FakeOverlay(tween);
        // The fade's routine runs on the tween's own component, so it advances with the host's
        // frames.
        _fade = new ScreenFade(_overlay, body => tween.StartRoutine(body));
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The alpha is read when the callback runs, not when Note is called, so each entry shows how
    /// dark the screen was at that moment.
    /// </summary>
    private Action Note(string what) => () => _events.Add($"{what} {_overlay.Alpha:0}");

    [Fact]
    public void A_cycle_calls_back_at_black_and_when_clear_then_hides()
    {
        _fade.DoCycle(Note("black"), Note("clear"));
        Assert.True(_fade.IsPlaying());
        _host.RunSeconds(1.5f);
        Assert.Equal(new[] { "black 1", "clear 0" }, _events);
        Assert.False(_fade.IsPlaying());
        Assert.False(_fade.IsRunning);
    }

    [Fact]
    public void A_fade_out_stays_black_and_a_later_fade_in_is_accepted()
    {
        _fade.DoFadeOut(Note("black"));
        _host.RunSeconds(2f);
        // The fade-out is long over, but a screen held black still counts as playing.
        Assert.True(_fade.IsPlaying());
        Assert.Equal(1f, _overlay.Alpha);
        Assert.True(_fade.DoFadeIn(Note("clear")));
        _host.RunSeconds(1f);
        Assert.Equal(new[] { "black 1", "clear 0" }, _events);
        Assert.False(_fade.IsPlaying());
    }

    [Fact]
    public void A_fade_in_during_a_running_fade_is_refused_and_never_calls_back()
    {
        _fade.DoCycle(Note("black"), Note("clear"));
        // At 0.2 s the cycle is still darkening, and 0.6 s later it is clearing, so both halves
        // are tried.
        _host.RunSeconds(0.2f);
        Assert.False(_fade.DoFadeIn(Note("refused")));
        _host.RunSeconds(0.6f); // now fading back in
        Assert.False(_fade.DoFadeIn(Note("refused")));
        _host.RunSeconds(2f);
        Assert.Equal(new[] { "black 1", "clear 0" }, _events);
    }

    [Fact]
    public void Fades_asked_for_at_the_black_point_do_not_cut_the_running_cycle_short()
    {
        // The black-point callback runs while the cycle still owns the overlay: a cycle asked for
        // there waits its turn and a fade-in is refused, so no callback is lost or taken over.
        _fade.DoCycle(() =>
        {
            Note("first black")();
            Assert.False(_fade.DoFadeIn(Note("refused")));
            _fade.DoCycle(Note("second black"), Note("second clear"));
        }, Note("first clear"));
        // Each cycle takes about 1 s, so both end well within 4 s.
        _host.RunSeconds(4f);
        Assert.Equal(new[] { "first black 1", "first clear 0", "second black 1", "second clear 0" }, _events);
        Assert.False(_fade.IsPlaying());
        Assert.Equal(0, _fade.WaitingCount);
    }

    [Fact]
    public void A_fade_out_asked_for_during_the_opening_fade_in_runs_after_it()
    {
        // A drive ended while the scene was still fading in must still reach its black point.
        _fade.SetBlack();
        _fade.DoFadeIn(Note("opened"));
        _host.RunSeconds(0.2f);
        // Unlike a fade-in, a fade-out or a cycle asked for during a fade is not refused. Both
        // wait here and run in the order they were asked for.
        _fade.DoFadeOut(Note("load menu"));
        _fade.DoCycle(Note("cycle black"), Note("cycle clear"));
        _host.RunSeconds(3f);
        Assert.Equal(new[] { "opened 0", "load menu 1", "cycle black 1", "cycle clear 0" }, _events);
        Assert.Equal(0, _fade.WaitingCount);
    }
}
