/*
 * Checks the tweens by running the headless host frame by frame and reading the widget after set
 * counts. At 60 frames a second a tween should end in frame (delay + duration) × 60, in both
 * directions. Widgets come from the fixture's Sprite builder; tweens are either added and set by
 * hand or started through Begin, which takes the current value as the start. Handlers added to
 * OnFinished record the ends, and may start the tween again.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.Tests.UI;

public class TweenTests : UiFixture
{
    [Theory]
    [InlineData(0f, 0.5f, 30)]
    [InlineData(0.25f, 0.5f, 45)]
    [InlineData(0f, 1f, 60)]
    public void ForwardAndBackwardReachTheirEndsOnTimeAndFinishOnce(float delay, float duration, int frames)
    {
        var w = Sprite(Root.Transform, "w", Vector3.Zero, 10, 10);
        var tw = w.GameObject.AddComponent<UiTweenAlpha>();
        // Switched off so that PlayForward has to start it; Enabled must be true again one frame
        // before the end.
        tw.Enabled = false;
        tw.From = 1f;
        tw.To = 0f;
        tw.Duration = duration;
        tw.Delay = delay;
        int finished = 0;
        tw.OnFinished.Add(() => finished++);

        tw.PlayForward();
        Host.RunFrames(frames - 1);
        Assert.True(tw.Enabled);
        Assert.Equal(0, finished);
        Assert.True(w.Alpha > 0f);
        Host.RunFrame();
        Assert.False(tw.Enabled);
        Assert.Equal(1, finished);
        Assert.Equal(0f, w.Alpha);
        Host.RunFrames(10);
        Assert.Equal(1, finished);

        // The delay counts backwards too: 0.25 s + 0.5 s again takes 45 frames.
        tw.PlayReverse();
        Host.RunFrames(frames - 1);
        Assert.Equal(1, finished);
        Host.RunFrame();
        Assert.Equal(2, finished);
        Assert.Equal(1f, w.Alpha);
    }

    [Fact]
    public void FinishHandlersCanBeQueriedRemovedAndReplayTheTween()
    {
        var w = Sprite(Root.Transform, "w", Vector3.Zero, 10, 10);
        var pos = UiTweenPosition.Begin(w.GameObject, 0.2f, new Vector3(100, 0, 0));
        var events = new List<string>();
        // Declared before the lambda, which needs the variable to remove itself by the same
        // delegate.
        Action back = null!;
        back = () =>
        {
            events.Add("end " + pos.Transform.LocalPosition.X);
            // A fade-out handler in the overlay style: detach itself, then play the other way.
            pos.OnFinished.Remove(back);
            pos.PlayReverse();
        };
        pos.OnFinished.Add(back);
        Assert.True(pos.OnFinished.Contains(back));
        Host.RunUntil(() => !pos.OnFinished.Contains(back), 60, "forward end");
        // The handler restarted the tween while it was finishing, so finishing must not switch it
        // off afterwards.
        Assert.True(pos.Enabled);
        Host.RunUntil(() => !pos.Enabled, 60, "backward end");
        Assert.Equal(["end 100"], events);
        Assert.Equal(Vector3.Zero, w.Transform.LocalPosition);
        Assert.Equal(0, pos.OnFinished.Count);
    }

    [Fact]
    public void ResetToBeginningAndEveryKindOfTween()
    {
        var w = Sprite(Root.Transform, "w", Vector3.Zero, 10, 10);
        var color = UiTweenColor.Begin(w.GameObject, 0.1f, new Engine.Rendering.Color(1, 0, 0, 1));
        var scale = UiTweenScale.Begin(w.GameObject, 0.1f, new Vector3(2, 2, 1));
        var rot = UiTweenRotation.Begin(w.GameObject, 0.1f, new Vector3(0, 0, 90));
        // 0.1 s is 6 frames; the seventh is a margin.
        Host.RunFrames(7);
        Assert.Equal(new Engine.Rendering.Color(1, 0, 0, 1), w.Color);
        Assert.Equal(new Vector3(2, 2, 1), w.Transform.LocalScale);
        Assert.Equal(90f, w.Transform.LocalEulerAngles.Z, 2);
        Assert.False(color.Enabled || scale.Enabled || rot.Enabled);

        scale.ResetToBeginning();
        Assert.Equal(Vector3.One, w.Transform.LocalScale);
        scale.PlayReverse();
        scale.ResetToBeginning(); // backward, the beginning is the end
        Assert.Equal(new Vector3(2, 2, 1), w.Transform.LocalScale);
    }
}
