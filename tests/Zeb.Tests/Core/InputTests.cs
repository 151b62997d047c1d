/*
 * Drives a headless engine with scripted keys, mouse input and gamepad values, and checks what the
 * input state reports. Each test changes the device through the host, runs a frame and then reads
 * `Input`; edges, touch phases and eased axes advance frame by frame, so the number of frames
 * between a change and an assertion matters. xUnit builds a new instance per test, so each one
 * gets its own host and no held key carries over. Tests that depend on elapsed time set the host's
 * frame time first.
 */
using System.Numerics;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;

namespace Zeb.Tests.Core;

public class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().WithGameBindings();

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.Engine.Input;

    [Fact]
    public void KeyEdgesLastOneFrame()
    {
        _host.PressKey(Key.Space);
        _host.RunFrame();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetButtonDown("Handbrake"));
        // Space is still held here, so this frame clears the down edge while GetKey stays true.
        _host.RunFrame();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        _host.ReleaseKey(Key.Space);
        _host.RunFrame();
        Assert.True(Input.GetKeyUp(Key.Space));
        _host.PressKey(Key.Escape);
        _host.RunFrame();
        Assert.True(Input.BackPressed);
    }

    [Fact]
    public void TheMouseIsFingerZero()
    {
        _host.MoveMouse(new Vector2(100, 200));
        // The pointer has moved but no button is down, so there must be no touch yet.
        _host.RunFrame();
        Assert.Equal(0, Input.TouchCount);
        _host.MouseDown();
        _host.RunFrame();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        _host.RunFrame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        // From (100, 200) to (110, 190) gives the delta (10, -10) asserted below.
        _host.MoveMouse(new Vector2(110, 190));
        _host.RunFrame();
        var t = Input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -10), 0), (t.Phase, t.DeltaPosition, t.FingerId));
        _host.MouseUp();
        // The ended touch stays readable for this one frame and is gone after the next.
        _host.RunFrame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        _host.RunFrame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void APressAndReleaseReadTogetherShowAsTwoFrames()
    {
        // A tap between two reads: the frame it arrives in has the press, where it was made; the next the release.
        _host.MoveMouse(new Vector2(300, 200));
        // Settles the pointer at (300, 200), so that the (40, 50) read later can only come from
        // the queued transitions.
        _host.RunFrame();
        _host.Device.AddMouseTransition(0, true, new Vector2(40, 50));
        _host.Device.AddMouseTransition(0, false, new Vector2(40, 50));
        // Button 1 gets its own press and release, to show that both buttons can change in the
        // same frame.
        _host.Device.AddMouseTransition(1, true, new Vector2(40, 50));
        _host.Device.AddMouseTransition(1, false, new Vector2(40, 50));
        _host.RunFrame();
        Assert.Equal((true, false, new Vector2(40, 50)), (Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.MousePosition));
        Assert.Equal((TouchPhase.Began, new Vector2(40, 50)), (Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
        Assert.True(Input.GetMouseButtonDown(1));
        _host.RunFrame();
        Assert.Equal((false, true), (Input.GetMouseButton(0), Input.GetMouseButtonUp(0)));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.GetMouseButtonUp(1));
        _host.RunFrame();
        Assert.Equal(0, Input.TouchCount);

        // Two taps in one read (a quick double click) keep both, one change a frame, in order.
        var seen = new List<bool>();
        _host.TapMouse();
        _host.TapMouse();
        // Two taps queue four changes, which take four frames to play out; the fifth frame shows
        // that nothing is left over.
        for (int i = 0; i < 5; i++)
        {
            _host.RunFrame();
            seen.Add(Input.GetMouseButton(0));
        }
        Assert.Equal([true, false, true, false, false], seen);

        // A press held across frames, with its transition, reads as before.
        _host.MoveMouse(new Vector2(60, 60));
        _host.Device.AddMouseTransition(0, true, new Vector2(60, 60));
        _host.RunFrame();
        _host.RunFrame();
        Assert.Equal((true, false, TouchPhase.Stationary), (Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetTouch(0).Phase));
        _host.Device.AddMouseTransition(0, false, new Vector2(60, 60));
        _host.RunFrame();
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void AxesEaseTowardTheirKeysAndTakeGamepadsRaw()
    {
        // One frame of 0.1 s moves the axis by 0.3, a rate of 3 per second; five more would reach
        // 1.8, so the value must be held at 1.
        _host.FrameTime = 0.1f;
        _host.PressKey(Key.D);
        _host.RunFrame();
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        _host.RunFrames(5);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        _host.ReleaseKey(Key.D);
        _host.PressKey(Key.A);
        // Easing on from 1 would give 0.7 here; the expected -0.3 is one step counted from zero.
        _host.RunFrame();
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 3); // snaps through zero
        _host.ReleaseKey(Key.A);
        _host.RunFrames(5);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));

        _host.SetGamepad(0, true);
        // The stick's Y sign is flipped for the axis: -0.5 reads as +0.5, and in full after one
        // frame, with no easing.
        _host.SetGamepadAxis(0, GamepadAxis.LeftY, -0.5f);
        _host.RunFrame();
        Assert.Equal(0.5f, Input.GetAxis("Vertical"), 3);
        Assert.True(Input.Tilt.Acceleration.Z < 0f);
    }

    [Fact]
    public void TheVirtualTiltRollsWithTheSteeringKeys()
    {
        _host.FrameTime = 0.1f;
        // Read before a key is pressed, as the level position to compare with.
        float rest = Input.Tilt.Acceleration.X;
        _host.PressKey(Key.Right);
        // Ten frames make one second, long enough for the roll to reach its limit.
        _host.RunFrames(10);
        Assert.Equal(0f, rest);
        Assert.Equal(Input.Tilt.MaxTilt, Input.Tilt.Acceleration.X, 3);
        // The tilt turns the vector rather than lengthening it, so its length must stay near 1.
        Assert.InRange(Input.Tilt.Acceleration.Length(), 0.9f, 1.1f);
    }
}
