/*
 * Runs the animator inside a headless host whose clock moves by a fixed step, so every time and
 * event count can be worked out by hand. Most tests take the small controller from Controller(),
 * hang it on an object through Make, change parameters, step some frames and read the state info.
 * Components beside the animator record the events it calls by name, or throw on purpose. Each
 * test makes its host before its objects, shares no host with another test and disposes it at the
 * end.
 */
using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Records the events the animator calls by name, with the state's time when they fire.</summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// NormalizedTime keeps counting over the passes of a loop, so the third "Mark" is recorded
        /// near 2.5 and the reader has to strip the whole part.
        /// </summary>
        public readonly List<(string name, float time)> Fired = new();
        /// <summary>
        /// Make fills this in before the first frame; both handlers dereference it, so an event
        /// fired earlier would fail on null.
        /// </summary>
        public Animator? Animator;

        /// <summary>
        /// Found through the name string given to AddEvent in Controller(), so renaming the method
        /// breaks the tests without a compile error.
        /// </summary>
        private void Mark() => Fired.Add(("Mark", Animator!.GetCurrentStateInfo().NormalizedTime));
        private void Done(string arg) => Fired.Add(("Done:" + arg, Animator!.GetCurrentStateInfo().NormalizedTime));
    }

    /// <summary>
    /// The pose callback does nothing: only the clip's length, looping and events matter here, and
    /// no bone moves.
    /// </summary>
    private static AnimationClip Still(string name, float length, bool loop) => new ProceduralClip(name, length, loop, (_, _, _) => { });

    /// <summary>A 1 s looping "A" with an event at 0.5, a 2 s one-shot "B" ending in an event, and a trigger between them.</summary>
    private static AnimatorController Controller()
    {
        // Make gives the animated object a child with this same bone name.
        var c = new AnimatorController("Test", "Bone");
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        c.AddParameter("Flag", AnimatorParameterType.Bool);
        c.AddParameter("Level", AnimatorParameterType.Int);
        c.AddParameter("Amount", AnimatorParameterType.Float);
        var aClip = Still("a", 1f, true);
        aClip.AddEvent(0.5f, "Mark");
        var bClip = Still("b", 2f, false);
        // Event times are fractions of the clip, so 1 means the end of B at 2 s, not one second
        // in.
        bClip.AddEvent(1f, "Done", "b");
        var a = c.AddState("A", aClip);
        var b = c.AddState("B", bClip);
        a.AddTransition(b, 0.5f, "AtoB").If("Go");
        // Has no parameter condition: reaching the end of B is enough to start the 0.25 s fade
        // back to A.
        b.AddTransition(a, 0.25f).AtExitTime(1f);
        // Strictly greater, so Level 2 leaves the state alone and Level 3 starts the fade to B.
        c.AddAnyStateTransition(b, 0.1f).When("Level", ConditionMode.Greater, 2f);
        return c;
    }

    /// <summary>
    /// Builds host, object, bone, animator and listener in that order without running a frame, so a
    /// test can still set parameters first. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost, Animator, Listener) Make(AnimatorController c, float frame = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frame);
        var go = new GameObject("Thing");
        new GameObject("Bone").Transform.SetParent(go.Transform, false);
        var anim = go.AddComponent<Animator>();
        anim.Controller = c;
        var l = go.AddComponent<Listener>();
        l.Animator = anim;
        return (host, anim, l);
    }

    [Fact]
    public void ParametersKeepTheirTypesAndUnknownNamesAreWarnedNotThrown()
    {
        var (host, anim, _) = Make(Controller());
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host when the test ends.
        using var _h = host;
        anim.SetBool("Flag", true);
        anim.SetInteger("Level", 2);
        anim.SetFloat("Amount", 0.25f);
        Assert.True(anim.GetBool("Flag"));
        Assert.Equal(2, anim.GetInteger("Level"));
        Assert.Equal(0.25f, anim.GetFloat("Amount"));
        using (var log = new LogCapture(LogLevel.Warning))
        {
            anim.SetFloat("Flag", 3f);    // wrong type
            anim.SetBool("Missing", true); // no such parameter
            anim.Play("Nowhere");
            // One warning for each bad call: wrong type, unknown parameter, unknown state. The
            // check after the block shows that the wrong-typed write left Flag as it was.
            Assert.Equal(3, log.Warnings.Count);
        }
        Assert.True(anim.GetBool("Flag"));
    }

    [Fact]
    public void ADampedFloatClosesOnItsTargetOverTheDampTime()
    {
        var (host, anim, _) = Make(Controller());
        using var _h = host;
        float dt = 1f / 60f;
        int frames = 0;
        // No host frame runs here; the value advances only by the dt passed to each call. The cap
        // of 600 calls ends the loop if the value never gets there. The range below admits 14 or
        // 15 calls, 0.233 s or 0.25 s.
        while (anim.GetFloat("Amount") < 0.95f && frames < 600) { anim.SetFloat("Amount", 1f, 0.1f, dt); frames++; }
        // A critically damped follow (rate 2 / damp time) reaches 95 % after 4.74 / rate = 0.237 s.
        Assert.InRange(frames * dt, 0.22f, 0.26f);
        // Without a damp time the value is taken at once.
        anim.SetFloat("Amount", 0f);
        Assert.Equal(0f, anim.GetFloat("Amount"));
    }

    [Fact]
    public void EventsFireOnceEachPassAtTheirNormalisedTime()
    {
        var (host, anim, l) = Make(Controller(), frame: 0.1f);
        using var _h = host;
        // The event is crossed at 0.5, 1.5 and 2.5 s and next at 3.5 s, so a frame more or less
        // does not change the count.
        host.RunSeconds(3.05f); // three passes of the 1 s loop
        var marks = l.Fired.Where(f => f.name == "Mark").ToList();
        Assert.Equal(3, marks.Count);
        // Reported in the frame whose step crossed 0.5 of each pass.
        Assert.All(marks, m => Assert.InRange(m.time - MathF.Floor(m.time), 0.5f, 0.6f + 1e-4f));

        // Held at a time (speed 0), an event is not fired again.
        anim.Play("A", 0.5f);
        anim.Speed = 0f;
        // Cleared after Play, so that only events from the ten held frames can make the check
        // fail.
        l.Fired.Clear();
        host.RunFrames(10);
        Assert.Empty(l.Fired);
    }

    [Fact]
    public void ATriggerStartsACrossFadeThatEndsAfterItsDurationAndIsUsedUp()
    {
        var (host, anim, l) = Make(Controller(), frame: 0.1f);
        using var _h = host;
        // Lets A become the running state before the trigger is set.
        host.RunFrame();
        anim.SetTrigger("Go");
        host.RunFrame();
        Assert.True(anim.IsInTransition);
        Assert.Equal("AtoB", anim.TransitionName);
        Assert.Equal("B", anim.GetNextStateInfo().Name);
        // During a fade the source is still the current state and the target is the next one; they
        // change over only when the fade ends.
        Assert.Equal("A", anim.GetCurrentStateInfo().Name);
        host.RunFrames(5); // 0.5 s
        Assert.False(anim.IsInTransition);
        Assert.Equal("B", anim.GetCurrentStateInfo().Name);
        // B runs 2 s; its end event fires once, then the exit-time transition takes it back to A;
        // the trigger was used up, so A stays.
        host.RunSeconds(2.5f);
        // B has at most its 2 s left and the fade back takes 0.25 s, so the 2.5 s above cover
        // both.
        Assert.Equal("A", anim.GetCurrentStateInfo().Name);
        Assert.Single(l.Fired, f => f.name == "Done:b");
        // Time for a trigger that was still set to start "AtoB" again.
        host.RunSeconds(1f);
        Assert.Equal("A", anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void AnyStateTransitionsAndCrossFadeOnDemand()
    {
        var (host, anim, _) = Make(Controller(), frame: 0.05f);
        using var _h = host;
        anim.SetInteger("Level", 3);
        host.RunFrame();
        Assert.Equal("B", anim.GetNextStateInfo().Name);
        // Dropped while the fade runs: at 3 the any-state condition would go on holding and could
        // pull the later fade to A back to B.
        anim.SetInteger("Level", 0);
        // 0.15 s, enough to finish the 0.1 s fade.
        host.RunFrames(3);
        Assert.Equal("B", anim.GetCurrentStateInfo().Name);
        // Fades over 0.2 s into A, starting at a quarter of its clip. It takes effect in the call,
        // so the next checks need no frame.
        anim.CrossFade("A", 0.2f, 0.25f);
        Assert.True(anim.IsInTransition);
        Assert.Equal(0.25f, anim.GetNextStateInfo().NormalizedTime);
        host.RunFrames(4);
        Assert.False(anim.IsInTransition);
        Assert.Equal("A", anim.GetCurrentStateInfo().Name);
        // The target runs during its own fade: 0.25 + 4 × 0.05 s of a 1 s clip = 0.45.
        Assert.Equal(0.45f, anim.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void ADoorIsInTransitionExactlyWhileItMoves()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        using var _h = host;
        var frame = new GameObject("Bus door");
        var leaf = new GameObject("Leaf");
        leaf.Transform.SetParent(frame.Transform, false);
        var anim = frame.AddComponent<Animator>();
        anim.Controller = MechanismAnimations.DoorController(1f, new MechanismAnimations.Leaf("Leaf", 90f));
        host.RunFrame();
        Assert.False(anim.IsInTransition);
        anim.SetBool("OpenDoors", true);
        host.RunFrames(5);
        // Half of the one-second opening has passed. The wide range around 45 degrees leaves room
        // for an eased movement.
        Assert.True(anim.IsInTransition);
        float half = Mathx.ToEuler(leaf.Transform.LocalRotation).Y;
        Assert.InRange(half, 30f, 60f);
        // Brings the total to 1.1 s, one frame beyond the end of the movement.
        host.RunFrames(6);
        Assert.False(anim.IsInTransition);
        Assert.Equal(MechanismAnimations.Open, anim.GetCurrentStateInfo().Name);
        Assert.Equal(90f, Mathx.ToEuler(leaf.Transform.LocalRotation).Y, 1);
    }

    [Fact]
    public void AWiperIsPosedAtTheNormalisedTimeItIsPlayedAt()
    {
        var host = new HeadlessHost();
        using var _h = host;
        var car = new GameObject("Car");
        var arm = new GameObject("Wiper");
        arm.Transform.SetParent(car.Transform, false);
        var anim = car.AddComponent<Animator>();
        anim.Controller = MechanismAnimations.WiperController(100f, "Wiper");
        // The angle follows the played time in proportion over the 100 degree sweep: 0.5 gives
        // -50.
        foreach (var (t, deg) in new[] { (0f, 0f), (0.5f, -50f), (1f, -100f) })
        {
            anim.Play(MechanismAnimations.WiperState, t);
            // The arm must still be at its angle after three frames, which shows that the state
            // holds the time it is played at.
            host.RunFrames(3);
            // DeltaAngle makes the angle signed, so one read as 310 compares equal to -50.
            Assert.Equal(deg, Mathx.DeltaAngle(0f, Mathx.ToEuler(arm.Transform.LocalRotation).Z), 1);
        }
    }

    /// <summary>
    /// Fails in the one kind of callback that Throws names and behaves normally in the others; null
    /// never throws.
    /// </summary>
    private sealed class Faulty : Component, IAnimatorMoveHandler, IAnimatorIKHandler
    {
        public string? Throws;
        public int Marks;
        /// <summary>
        /// Counts only after the check, so an event that throws leaves Marks at 0.
        /// </summary>
        private void Mark() { if (Throws == "event") throw new InvalidOperationException("event broke"); Marks++; }
        public void OnAnimatorMove(Animator animator) { if (Throws == "move") throw new InvalidOperationException("move broke"); }
        public void OnAnimatorIK(Animator animator) { if (Throws == "ik") throw new InvalidOperationException("ik broke"); }
    }

    /// <summary>
    /// The second value is the text by which the log must name the failing step.
    /// </summary>
    [Theory]
    [InlineData("event", "animation event Mark")]
    [InlineData("move", "OnAnimatorMove")]
    [InlineData("ik", "OnAnimatorIK")]
    public void AThrowingReceiverIsReportedLikeAFailedStepAndTheOtherAnimatorsStillRun(string where, string step)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Animator Add(string name, string? throws)
        {
            var go = new GameObject(name);
            new GameObject("Bone").Transform.SetParent(go.Transform, false);
            var a = go.AddComponent<Animator>();
            a.Controller = Controller();
            go.AddComponent<Faulty>().Throws = throws;
            return a;
        }
        var bad = Add("Bad", where);
        var good = Add("Good", null);
        Exception? thrown;
        List<string> errors;
        using (var log = new LogCapture(LogLevel.Error))
        {
            // Six frames of 0.1 s carry the animators past the event at 0.5 s once. The exception
            // is caught so that the log and the other animator can still be examined.
            thrown = Record.Exception(() => host.RunFrames(6));
            errors = log.Errors;
        }

        // The failure surfaces at the frame's end as a component failure, after every animator ran.
        Assert.IsType<InvalidOperationException>(thrown);
        // The host wraps the failure; the receiver's own exception is the inner one.
        Assert.Contains("broke", thrown!.InnerException!.Message);
        Assert.Contains(errors, e => e.Contains(step) && e.Contains("Bad"));
        Assert.True(good.GetCurrentStateInfo().NormalizedTime > 0f);
        if (where == "event")
        {
            Assert.Equal(0, bad.GetComponent<Faulty>()!.Marks);
            Assert.Equal(1, good.GetComponent<Faulty>()!.Marks);
        }
    }

    /// <summary>Receivers of every kind a door or walker may declare: no argument, text, numbers, the event.</summary>
    private sealed class Receivers : Component
    {
        public readonly List<string> Got = new();
        private void OnNothing() => Got.Add("nothing");
        private void OnText(string s) => Got.Add("text " + s);
        /// <summary>
        /// The event carries its argument as text, and it is converted to the type declared here:
        /// "1" arrives as 1, and a missing argument as 0.
        /// </summary>
        private void OnOpenDoor(int val) => Got.Add("int " + val);
        private void OnAmount(float val) => Got.Add("float " + val.ToString(System.Globalization.CultureInfo.InvariantCulture));
        private void OnEvent(AnimationEvent e) => Got.Add("event " + e.Function);
    }

    [Theory]
    [InlineData("OnNothing", null, "nothing")]
    [InlineData("OnText", "hi", "text hi")]
    [InlineData("OnOpenDoor", "1", "int 1")]
    [InlineData("OnOpenDoor", null, "int 0")]
    [InlineData("OnAmount", "0.25", "float 0.25")]
    [InlineData("OnEvent", null, "event OnEvent")]
    public void EventReceiversTakeTheArgumentAsTheyDeclareIt(string function, string? argument, string expected)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var c = new AnimatorController("Door", "Bone");
        var clip = Still("open", 1f, false);
        clip.AddEvent(0.5f, function, argument);
        c.AddState("Open", clip);
        var go = new GameObject("Door");
        new GameObject("Bone").Transform.SetParent(go.Transform, false);
        go.AddComponent<Animator>().Controller = c;
        var r = go.AddComponent<Receivers>();
        // 1.2 s passes the event at 0.5 s and the end of the clip, which does not loop, so exactly
        // one entry is expected.
        host.RunFrames(12);
        Assert.Equal([expected], r.Got);
    }
}
