/*
 * Tests the chase camera, its orbit drag and the cabin view by moving a simulated mouse and
 * running simulated seconds. Chase builds the shared setup for the first two tests, while the
 * cabin test builds its own car with a stub controller. Most timing checks sample on both sides of
 * a limit, once before it and once after. Angles are brought into a signed range before they are
 * compared, because a heading just left of zero can read as nearly 360.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.Driving;

public class CameraTests
{
    /// <summary>
    /// Leaves every ref argument as it came in, so the steerInput a test writes is not replaced by
    /// a device reading.
    /// </summary>
    private sealed class StubCar : CarController
    {
        protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
            ref float clutchInput, ref bool startEngineInput, ref int targetGear) { }
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. One frame runs before Reset, so the
    /// camera is past its first update when it is placed behind the target.
    /// </summary>
    private static (HeadlessHost host, Transform target, CameraSmoothFollow chase) Chase()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var target = new GameObject("Target").Transform;
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        var chase = cam.AddComponent<CameraSmoothFollow>();
        chase.Target = target;
        chase.Distance = 10f;
        chase.Height = 4f;
        host.RunFrame();
        chase.Reset();
        return (host, target, chase);
    }

    private static float Yaw(Component c) => c.Transform.EulerAngles.Y;

    [Fact]
    public void A_still_target_keeps_the_chase_heading_and_a_wall_pulls_the_camera_in_where_a_trigger_does_not()
    {
        var (host, target, chase) = Chase();
        using var _ = host;
        target.EulerAngles = new Vector3(0f, 90f, 0f); // turned on the spot
        host.RunSeconds(2f);
        // DeltaAngle turns a yaw of 359.5 into -0.5, so a small drift to either side passes.
        Assert.InRange(Mathx.DeltaAngle(0f, Yaw(chase)), -1f, 1f);

        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 2f, -6f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 10f, 0.5f);
        // The same box is first a trigger and then solid, so the flag is the only thing that
        // differs between the two checks.
        box.IsTrigger = true;
        host.RunSeconds(0.2f);
        Assert.Equal(10f, chase.WantedDistance, 2);
        box.IsTrigger = false;
        host.RunSeconds(0.2f);
        // The wall's near face is at z = -6 + 0.25 = -5.75, so the camera has to come in from 10
        // to just under 6.
        Assert.InRange(chase.WantedDistance, 5f, 6f);
        Assert.True(chase.WantedHeight < 4f);
    }

    [Fact]
    public void An_orbit_drag_of_three_fifths_of_the_width_turns_the_camera_round_and_it_swings_back_after_1_5_s()
    {
        var (host, _, chase) = Chase();
        using var h = host;
        // inside the orbit zone: the middle of the screen, a little above centre (y from the top here)
        host.MoveMouse(new Vector2(300f, 300f));
        host.MouseDown();
        host.RunFrame();
        for (int i = 1; i <= 24; i++)
        {
            host.MoveMouse(new Vector2(300f + i * 32f, 300f)); // 768 px = 3/5 of 1280
            host.RunFrame();
        }
        host.RunSeconds(1f);
        // Near half a turn the sign may flip between +180 and -180, hence the absolute value.
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0f, Yaw(chase))), 170f, 180f);
        // the last orbit touch: the 1.5 s count back starts here
        host.MoveMouse(new Vector2(1069f, 300f));
        host.RunFrame();
        host.MouseUp();
        host.RunSeconds(1.2f);
        // 1.2 s is short of the 1.5 s hold. The 3 s that follow leave about 2.7 s for the swing
        // back.
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0f, Yaw(chase))), 150f, 180f); // still held there
        host.RunSeconds(3f);
        Assert.InRange(Mathx.DeltaAngle(0f, Yaw(chase)), -5f, 5f);
    }

    [Fact]
    public void The_cabin_view_turns_10_degrees_into_a_curve_after_0_2_s_and_its_pitch_stays_within_its_limits()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var car = new GameObject("Car");
        var stub = car.AddComponent<StubCar>();
        var seat = new GameObject("Seat").Transform;
        seat.SetParent(car.Transform, false);
        var cam = new GameObject("Camera");
        cam.Transform.SetParent(car.Transform, false);
        cam.AddComponent<Camera>();
        var free = cam.AddComponent<CameraFreeView>();
        free.Target = seat;
        free.Controller = stub;
        host.RunFrame();
        free.Reset();
        stub.steerInput = 1f;
        host.RunSeconds(0.16f);
        // 0.16 s is before the 0.2 s delay and the next 0.1 s passes it. RestYaw jumps to 10 in
        // one go, and the camera then eases towards it.
        Assert.Equal(0f, free.RestYaw);
        host.RunSeconds(0.1f);
        Assert.Equal(10f, free.RestYaw);
        host.RunSeconds(3f);
        Assert.InRange(Signed(cam.Transform.LocalEulerAngles.Y), 9f, 10.1f);

        // a long drag down looks up as far as the limit allows
        host.MoveMouse(new Vector2(640f, 300f));
        host.MouseDown();
        host.RunFrame();
        for (int i = 1; i <= 30; i++) { host.MoveMouse(new Vector2(640f, 300f + i * 15f)); host.RunFrame(); }
        host.RunSeconds(1f);
        // The margin of 0.01 absorbs float error. Both the shown angle and the stored one are
        // checked, so neither can leave the range unnoticed.
        Assert.InRange(Signed(cam.Transform.LocalEulerAngles.X), -30.01f, 50.01f);
        Assert.InRange(free.m_rotV, -30.01f, 50.01f);
        host.MouseUp();
    }

    /// <summary>
    /// Maps an angle from 0..360 to -180..180, for example 350 to -10.
    /// </summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    /// <summary>
    /// An angle outside the range goes to the limit with the shorter way round: 200 is 130 degrees
    /// from -30 but 150 from 50, so it gives -30. 370 wraps to 10 before it is compared.
    /// </summary>
    [Theory]
    [InlineData(200f, -30f, 50f, -30f)]
    [InlineData(100f, -30f, 50f, 50f)]
    [InlineData(370f, -180f, 180f, 10f)]
    [InlineData(20f, -30f, 50f, 20f)]
    public void ClampAngle_wraps_and_picks_the_nearer_limit(float a, float min, float max, float expected) =>
        Assert.Equal(expected, CameraFreeView.ClampAngle(a, min, max));
}
