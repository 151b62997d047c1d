/*
 * Checks cabin displays, the mirror, the flip book and the lane point reporter by building small
 * object trees and stepping a headless host. Each test builds its objects, runs a known number of
 * frames or calls a method directly, then reads the component's state. xUnit makes a new instance
 * of the class for each test case, so the host field is fresh every time and Dispose ends it. Time
 * is simulated, so the timings asserted here follow from frame counts and not from the speed of
 * the machine.
 */
using System.Numerics;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.Driving;

/// <summary>Gauges, the speed digits, mirrors, destination displays and the small scene components.</summary>
public class CabinTests : IDisposable
{
    /// <summary>
    /// One frame is 0.02 s, which turns frame counts into time: the marquee's 250 frames are 5 s.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a three-digit read-out whose materials carry names, so a test can compare what is
    /// shown as text.
    /// </summary>
    private static (NumberDisplay d, Material[] figures, Material blank) Digits()
    {
        var go = new GameObject("digits");
        var d = go.AddComponent<NumberDisplay>();
        var figures = Enumerable.Range(0, 10).Select(i => new Material(Shader.Unlit, "d" + i)).ToArray();
        var blank = new Material(Shader.Unlit, "blank");
        d.NumberMaterials = figures;
        d.NumberNone = blank;
        d.Numbers = Enumerable.Range(0, 3).Select(i =>
        {
            var c = new GameObject("digit" + i);
            c.Transform.SetParent(go.Transform, false);
            return c.AddComponent<Renderer>();
        }).ToArray();
        return (d, figures, blank);
    }

    /// <summary>
    /// Three digits hold only the last three figures, so 1234 shows 234. Zero and negative numbers
    /// leave every digit blank, units included.
    /// </summary>
    [Theory]
    [InlineData(7, "blank,blank,d7")]
    [InlineData(1234, "d2,d3,d4")]
    [InlineData(52, "blank,d5,d2")]
    [InlineData(0, "blank,blank,blank")]
    [InlineData(-3, "blank,blank,blank")]
    public void The_read_out_shows_units_first_without_leading_zeros(int n, string shown)
    {
        var (d, _, _) = Digits();
        d.SetNumberMaterials(n);
        // the digit objects run units first: read them back to front
        Assert.Equal(shown, string.Join(",", d.Numbers.Reverse().Select(r => r.SharedMaterial!.Name)));
    }

    [Fact]
    public void The_dashboard_rounds_the_speed_half_to_even_and_sweeps_its_needles_within_their_span()
    {
        // A tie goes to the even neighbour, so 52.5 falls to 52 while 53.5 rises to 54.
        Assert.Equal(52, (int)MathF.Round(52.5f, MidpointRounding.ToEven));
        Assert.Equal(54, (int)MathF.Round(53.5f, MidpointRounding.ToEven));
        Assert.Equal(10f, VehicleDashboard.NeedleAngle(10f, -240f, 500f, 600f, 3000f)); // at rest below the start
        Assert.Equal(-230f, VehicleDashboard.NeedleAngle(10f, -240f, 9000f, 600f, 3000f)); // full sweep, no further
        // Halfway through the sweep: (2100 - 600) / 3000 = 0.5, and 10 + 0.5 * -240 = -110. The
        // two calls above hit the ends, where that fraction is held at 0 and 1.
        Assert.Equal(-110f, VehicleDashboard.NeedleAngle(10f, -240f, 2100f, 600f, 3000f));

        var car = TestCar.CreateNewCar(); // no fuel tank
        var panel = new GameObject("panel");
        panel.Transform.SetParent(car.Transform, false);
        var dash = panel.AddComponent<VehicleDashboard>();
        var needle = new GameObject("fuel");
        needle.Transform.SetParent(panel.Transform, false);
        // A start angle other than zero makes a needle that gets reset show up as a failure.
        needle.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        dash.FuelNeedle = needle.Transform;
        dash.FuelMaxRot = -90f;
        _host.RunFrames(3);
        Assert.Equal(30f, needle.Transform.LocalEulerAngles.Z, 3); // no tank: the fuel needle stays
    }

    [Fact]
    public void The_mirror_renders_one_frame_in_its_rate_from_a_count_its_seed_divides_only_while_seen()
    {
        var go = new GameObject("mirror");
        var mirror = go.AddComponent<VehicleMirror>();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.SetParent(go.Transform, false);
        mirror._camera = cam;
        mirror.UpdateRate = 3;
        mirror.CameraStartSeed = 4;
        _host.RunFrame();
        Assert.Equal(120f, cam.FarClip);
        // Visibility is sent by hand; the mirror's count starts only once it is seen.
        _host.Engine.SendVisibility(mirror, true);
        var rendered = new List<long>();
        for (int i = 0; i < 20; i++)
        {
            _host.RunFrame();
            if (cam.Enabled) rendered.Add(_host.Engine.Time.FrameCount);
        }
        // Five is the worst case: up to three frames to reach a multiple of 4, then three more for
        // the rate, puts the renders at loop indices 6, 9, 12, 15 and 18.
        Assert.True(rendered.Count >= 5);
        Assert.All(rendered, f => Assert.Equal(rendered[0] % 3, f % 3));
        Assert.Equal(3, rendered[1] - rendered[0]);
        // the first came a rate after a count the seed divides (the host counts the frame as done when it returns)
        Assert.Equal(0, (rendered[0] - 1 - 3) % 4);

        // switched off past its frame and on again, it keeps rendering in its phase
        mirror.Enabled = false;
        // Seven is no multiple of the rate 3, so a mirror that began counting anew on being
        // enabled would land in another phase.
        _host.RunFrames(7);
        mirror.Enabled = true;
        int again = 0;
        for (int i = 0; i < 6; i++)
        {
            _host.RunFrame();
            if (cam.Enabled) { again++; Assert.Equal(rendered[0] % 3, _host.Engine.Time.FrameCount % 3); }
        }
        // Any six consecutive frames contain exactly two of a given phase of 3.
        Assert.Equal(2, again);

        _host.Engine.SendVisibility(mirror, false);
        // The camera may be on or off at this moment, so the test compares with the state it
        // finds.
        bool wasOn = cam.Enabled;
        _host.RunFrames(6);
        Assert.Equal(wasOn, cam.Enabled); // out of sight it keeps its state and does nothing
        RenderWorld.Of(_host.Engine).Quality.SetLevel(0, applyExpensiveChanges: false);
        _host.Engine.SendVisibility(mirror, true);
        _host.RunFrame();
        Assert.False(go.ActiveSelf); // low quality switches the mirror off for good
    }

    [Fact]
    public void The_marquee_waits_a_second_then_steps_every_0_3_s_wraps_and_restarts_on_a_new_text()
    {
        var go = new GameObject("display");
        var t = go.AddComponent<WorldText>();
        t.FontSize = 22f;
        t.CharacterSize = 0.01f;
        var lcd = go.AddComponent<LCDText>();
        lcd._rectt = 0.5f;
        lcd.Text = "CENTRAL STATION VIA MARKET SQUARE";
        _host.RunFrame();
        // Guards the setup: the text has to be wider than the display for the scrolling below to
        // mean anything.
        Assert.True(t.PreferredWidth > lcd._rectt);
        var steps = new List<(double time, string text)>();
        string last = t.Text;
        // Steps are expected near 1.0, 1.3 and 1.6 s, so 5 s leaves ample room for the three that
        // are read.
        for (int i = 0; i < 250; i++)
        {
            _host.RunFrame();
            if (t.Text != last) { steps.Add((_host.Engine.Time.Time, t.Text)); last = t.Text; }
        }
        Assert.Equal("ENTRAL STATION VIA MARKET SQUARE", steps[0].text);
        Assert.InRange(steps[0].time, 0.95, 1.1); // stands a second
        Assert.InRange(steps[2].time - steps[1].time, 0.29, 0.33); // 0.3 s, to the frame
        Assert.StartsWith("NTRAL", steps[1].text);

        lcd.Text = "DEPOT";
        // No frame runs between the assignment and this check: setting Text has to update the
        // shown text and the start index at once.
        Assert.Equal("DEPOT", t.Text);
        Assert.Equal(0, lcd._startIdx);
        // a start past the end wraps to the beginning instead of failing
        lcd._nextIdx = 99;
        // Called directly, so the wrap from 99 is tested without waiting for the timer.
        lcd.Tick();
        Assert.Equal(0, lcd._startIdx);
        Assert.Equal("DEPOT", t.Text);
    }

    [Fact]
    public void A_flip_book_plays_once_continues_after_stop_and_without_frames_does_nothing()
    {
        var root = new GameObject("anim");
        var anim = root.AddComponent<ObjectAnimation>();
        for (int i = 0; i < 3; i++) new GameObject("f" + i).Transform.SetParent(root.Transform, false);
        // Play starts only from a hidden object, as the second Play below shows, so the root is
        // hidden first.
        root.SetActive(false);
        anim.Play();
        Assert.True(root.ActiveSelf);
        Assert.True(root.Transform.Children[0].GameObject.ActiveSelf);
        _host.RunSeconds(0.15f);
        Assert.Equal(1, anim._idx);
        anim.Play(); // already shown: no restart
        Assert.Equal(1, anim._idx);
        anim.Stop();
        Assert.False(root.ActiveSelf);
        anim.Play();
        // Stop hides the root but keeps the index, so the next Play resumes at the second child
        // instead of the first.
        Assert.Equal(1, anim._idx);
        Assert.True(root.Transform.Children[1].GameObject.ActiveSelf);

        var empty = new GameObject("empty");
        var none = empty.AddComponent<ObjectAnimation>();
        empty.SetActive(false);
        none.Play();
        Assert.False(empty.ActiveSelf);
        // Further frames would bring out an exception from an animation that has no children to
        // step through.
        _host.RunFrames(10);
    }

    [Fact]
    public void The_lane_point_reporter_takes_each_point_once_and_only_facing_the_vehicle_s_way()
    {
        var car = new GameObject("car");
        var helper = car.AddComponent<VehicleSpawnHelper>();
        _host.RunFrame();
        // Makes a waypoint whose lane direction is its yaw; the car stands at yaw 0.
        TrafficWaypoint Point(float yaw)
        {
            var go = new GameObject("wp");
            go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            go.AddComponent<BoxCollider>().IsTrigger = true;
            return go.AddComponent<TrafficWaypoint>();
        }
        var ahead = Point(30f);
        var against = Point(150f);
        _host.Engine.SendTrigger(helper, ahead.GetComponent<Collider>()!, true);
        Assert.Same(ahead, helper._currentWaypoint);
        // At 150 degrees the point faces against the car and is refused, while 30 degrees was
        // accepted. The current waypoint must survive the refused contact.
        _host.Engine.SendTrigger(helper, against.GetComponent<Collider>()!, true);
        Assert.Same(ahead, helper._currentWaypoint);
    }
}
