/*
 * Checks how the sound controller turns engine state, collisions and elapsed time into volumes,
 * pitches and playing sources. Most tests use Car, which switches the drivetrain and the car
 * controller off so that the values a test writes are still there when the next frame updates the
 * sounds. The crash and scrape tests send made-up collisions straight to the controller. The last
 * two drive a real bus with key presses and let the simulation produce the state. Expected volumes
 * are multiplied by Fx, because the player's effects volume scales what the controller sets.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Content.Vehicles;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Foundation;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics.Extras;

/// <summary>The vehicle sound controller: engine levels, silences, crashes, scraping, the beeper and the air brakes.</summary>
public class VehicleSoundTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, 50 frames make a second, which the frame counts and limits below rely on.
    /// The game bindings let the pressed keys reach the bus.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost(frameTime: 0.02f).WithGameBindings();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Four seconds of zero samples at 22,050 a second. The tests look at volume, pitch and whether
    /// a source plays, so what the clip contains doesn't matter.
    /// </summary>
    private static readonly AudioClip Tone = new("tone", new float[22050 * 4], 22050);

    /// <summary>A test car with a sound controller holding a clip in every slot; its drivetrain held still so the test sets its state.</summary>
    private (SoundController sc, Drivetrain train) Car(bool autoReverse = true)
    {
        var car = TestCar.CreateNewCar();
        var train = car.GetComponent<Drivetrain>()!;
        // Set before the sound controller is added, because whether it has a grinding source
        // depends on this flag.
        train.autoReverse = autoReverse;
        var sc = car.AddComponent<SoundController>();
        // Reflection fills each public AudioClip field, so a clip slot added later as a public
        // field is covered without a change here.
        foreach (var f in typeof(SoundController).GetFields())
            if (f.FieldType == typeof(AudioClip)) f.SetValue(sc, Tone);
        // One frame runs with everything enabled before the two components are switched off. After
        // that they no longer overwrite the rpm, gear, speed or brake that a test sets.
        _host.RunFrame();
        train.Enabled = false;
        car.GetComponent<CarController>()!.Enabled = false;
        return (sc, train);
    }

    private static float Fx => LocalPlayer.Instance.SoundFxVolume;

    [Fact]
    public void Engine_levels_and_pitch_follow_the_engine_speed_over_the_shift_speed()
    {
        var (sc, train) = Car();
        train.automatic = true;
        train.shiftUpRPM = 5000f;
        // 2500 / 5000 puts the engine at half the shift speed, where the pitch is 1. At a ratio of
        // 0, checked further down, it is 0.5.
        train.rpm = 2500f;
        train.throttle = 0.5f;
        _host.RunFrame();
        Assert.Equal(0.0875f * Fx, sc.engineNoThrottleSource!.Volume, 5);
        Assert.Equal(0.1225f * Fx, sc.engineThrottleSource!.Volume, 5);
        Assert.Equal(1f, sc.engineThrottleSource.Pitch, 5);
        Assert.Equal(1f, sc.engineNoThrottleSource.Pitch, 5);

        // a reference of 0 and a last gear ratio of 0 leave the engine and whine quiet, not NaN
        train.shiftUpRPM = 0f;
        train.lastGearRatio = 0f;
        train.clutchPosition = 1f;
        train.ratio = 3f;
        train.gear = train.first;
        // A float division by 0 doesn't throw but gives NaN or infinity, so only the exact values
        // below show that both zero divisors were handled.
        _host.RunFrame();
        Assert.Equal(0f, sc.engineThrottleSource.Volume);
        Assert.Equal(0.5f, sc.engineThrottleSource.Pitch);
        Assert.Equal(0f, sc.transmissionSource!.Volume);
    }

    [Fact]
    public void Effects_volume_0_silences_every_source_and_braking_at_a_standstill_is_silent()
    {
        LocalPlayer.Instance.SoundFxVolume = 0f;
        var (sc, train) = Car();
        // High revs, full throttle and full brake would all make noise, so the zeros below can
        // only come from the effects volume.
        train.rpm = 3000f;
        train.throttle = 1f;
        sc.carController!.brake = 1f;
        _host.RunFrame();
        // every source whose volume the controller sets (the one-shots get theirs when they play)
        AudioSource?[] set = [sc.engineThrottleSource, sc.engineNoThrottleSource, sc.startEngineSource, sc.transmissionSource, sc.brakeNoiseSource,
            sc.windSource, sc.reverseSource, sc.pressureSource, sc.ABSTriggerSource, sc.shiftTriggerSource, sc.engineStopSource, .. sc.skidSources, .. sc.rollingSources];
        // A source that was never created fails here too, since reading its volume through null
        // throws.
        Assert.All(set, s => Assert.Equal(0f, s!.Volume));

        LocalPlayer.Instance.SoundFxVolume = 0.4f;
        // The same car is used again: the controller picks up the new effects volume in the next
        // frame.
        _host.RunFrame();
        Assert.Equal(0f, sc.brakeNoiseSource!.Volume); // no wheel speed
        Assert.True(sc.engineThrottleSource!.Volume > 0f);
    }

    [Fact]
    public void A_grind_without_its_source_stays_raised()
    {
        var (sc, train) = Car(autoReverse: true);
        Assert.Null(sc.grindGearsSource);
        // The flag is a request that the controller lowers once it has played the sound. With
        // automatic reverse there is no source to play it, so the flag stays up.
        train.grindGears = true;
        _host.RunFrame();
        Assert.True(train.grindGears);

        var (sc2, train2) = Car(autoReverse: false);
        Assert.NotNull(sc2.grindGearsSource);
        train2.grindGears = true;
        _host.RunFrame();
        Assert.False(train2.grindGears);
        Assert.True(sc2.grindGearsSource!.IsPlaying);
    }

    /// <summary>
    /// A collision with one contact at the origin. The angle between the two vectors decides the
    /// kind: (0, 0, -12) runs along the normal and is head-on, while (5, 0, 0) lies across it and
    /// slides.
    /// </summary>
    private static Collision Hit(Vector3 relative, Vector3 normal)
    {
        var c = new Collision { RelativeVelocity = relative };
        c.ContactList.Add(new ContactPoint(Vector3.Zero, normal, 0f));
        return c;
    }

    [Fact]
    public void A_head_on_crash_at_12_m_s_plays_the_high_crash_and_a_slow_touch_the_low_one()
    {
        var (sc, _) = Car();
        _host.Engine.SendCollision(sc, Hit(new Vector3(0f, 0f, -12f), Vector3.UnitZ));
        // The factor stops at 1. The touch at 3 m/s further down gives 0.3, and at that rate 12
        // m/s would come to 1.2.
        Assert.Equal(1f, sc.volumeFactor, 5);
        Assert.True(sc.crashHiSpeedSource!.IsPlaying);
        Assert.Equal(0.75f * Fx, sc.crashHiSpeedSource.Volume, 5);
        Assert.False(sc.crashLowSpeedSource!.IsPlaying);
        // head-on: nothing slides, so the scrape stays silent
        Assert.Equal(0f, sc.scrapeNoiseSource!.Volume);

        var (sc2, _) = Car();
        _host.Engine.SendCollision(sc2, Hit(new Vector3(0f, 0f, -3f), Vector3.UnitZ));
        Assert.Equal(0.3f, sc2.volumeFactor, 5);
        Assert.True(sc2.crashLowSpeedSource!.IsPlaying);
        Assert.Equal(0.3f * 0.7f * Fx, sc2.crashLowSpeedSource.Volume, 5);
    }

    [Fact]
    public void A_scrape_loops_while_the_contact_slides_on_and_stops_when_it_ends()
    {
        var (sc, _) = Car();
        var slide = Hit(new Vector3(5f, 0f, 0f), Vector3.UnitZ);
        // 5 m/s across the normal, divided by the 10 passed in, gives 0.5. Without sliding, or
        // without a contact to take a normal from, the result is 0.
        Assert.Equal(0.5f, sc.SetScrapeNoiseVolume(slide, 10f), 5);
        Assert.Equal(0f, sc.SetScrapeNoiseVolume(Hit(Vector3.Zero, Vector3.UnitZ), 10f));
        Assert.Equal(0f, sc.SetScrapeNoiseVolume(new Collision(), 10f));

        _host.Engine.SendCollision(sc, slide, ComponentSteps.CollisionStay);
        Assert.True(sc.scrapeNoiseSource!.IsPlaying);
        Assert.True(sc.scrapeNoiseSource.Loop);
        Assert.Equal(0.5f * Fx, sc.scrapeNoiseSource.Volume, 5);
        // The ending collision carries no contacts, so stopping the loop must not depend on
        // reading one.
        _host.Engine.SendCollision(sc, new Collision(), ComponentSteps.CollisionExit);
        Assert.False(sc.scrapeNoiseSource.IsPlaying);
    }

    [Fact]
    public void The_beeper_sounds_only_while_reversing_and_the_air_hisses_20_to_40_s_apart()
    {
        var (sc, train) = Car();
        train.gear = train.firstReverse;
        train.velo = 1f;
        _host.RunFrame();
        Assert.True(sc.reverseSource!.IsPlaying);
        // The gear is still reverse and only the speed has dropped, so the beeper needs both.
        train.velo = 0f;
        _host.RunFrame();
        Assert.False(sc.reverseSource.IsPlaying);

        float now = (float)_host.Engine.Time.Time;
        // pressureTime is the engine time of the next hiss, not a countdown. The first falls 10 to
        // 30 s after the start, and the extra second below allows for the frames already run.
        Assert.InRange(sc.pressureTime, now - 1f + 10f, now + 30f);
        sc.PlayPressure();
        Assert.True(sc.pressureSource!.IsPlaying);
        Assert.InRange(sc.pressureTime - now, 19.9f, 40.1f);
        float next = sc.pressureTime;
        sc.PlayPressure(); // one is sounding: nothing changes
        Assert.Equal(next, sc.pressureTime);

        // the automatic hiss comes at its time with the engine running
        train.rpm = train.minRPM + 100f;
        // A hiss that is still sounding blocks the next one, as just checked, and would also
        // satisfy the wait below at once.
        sc.pressureSource.Stop();
        // The wait in seconds times 50 gives the frames needed, with five to spare: 30 s allows
        // 1505.
        _host.RunUntil(() => sc.pressureSource.IsPlaying, (int)((next - now) * 50f) + 5, "automatic hiss");
        Assert.InRange((float)_host.Engine.Time.Time - next, -0.03f, 0.05f);
        Assert.InRange(sc.pressureTime - next, 19.9f, 40.2f);
    }

    /// <summary>The standard bus on the pad with its engine running.</summary>
    private (Drivetrain train, SoundController sc) RunningBus()
    {
        VehicleTestScene.BuildGround();
        var bus = VehicleTestScene.Spawn("bus", new Vector3(0f, 0f, -90f), 0f);
        var train = bus.GetComponent<Drivetrain>()!;
        _host.RunSeconds(0.5f);
        StartEngine(train);
        return (train, bus.GetComponent<SoundController>()!);
    }

    /// <summary>
    /// Does nothing if the engine already runs. Otherwise the key is held until rpm reaches minRPM,
    /// for at most 200 frames or 4 s, and another half second lets the speed settle before a test
    /// takes idle readings.
    /// </summary>
    private void StartEngine(Drivetrain train)
    {
        if (train.rpm >= train.minRPM) return;
        _host.PressKey(Key.E);
        _host.RunUntil(() => train.rpm >= train.minRPM, 200, "engine running");
        _host.ReleaseKey(Key.E);
        _host.RunSeconds(0.5f);
    }

    [Fact]
    public void The_bus_labours_away_with_a_click_at_each_shift_hisses_after_the_brake()
    {
        var (train, sc) = RunningBus();

        float idlePitch = sc.engineThrottleSource!.Pitch, idleVolume = sc.engineThrottleSource.Volume;

        _host.PressKey(Key.W);
        int clicks = 0;
        float highest = 0f, loudest = 0f;
        // 750 frames are 15 s of full throttle. The recorded calls are cleared before each frame,
        // so a click is counted only in the frame that played it.
        for (int i = 0; i < 750; i++)
        {
            _host.Audio.ClearCalls();
            _host.RunFrame();
            clicks += _host.Audio.Calls.Count(c => c.Kind == AudioCallKind.Play && c.Clip == "gear click");
            highest = MathF.Max(highest, sc.engineThrottleSource.Pitch);
            loudest = MathF.Max(loudest, sc.engineThrottleSource.Volume);
        }
        _host.ReleaseKey(Key.W);
        // Two gears above first take at least two shifts, which is why at least two clicks are
        // expected.
        Assert.True(train.gear >= train.first + 2, "gear " + train.gear);
        Assert.True(clicks >= 2, clicks + " clicks");
        Assert.True(highest > idlePitch + 0.3f, $"pitch {idlePitch} to {highest}");
        Assert.True(loudest > idleVolume * 2f, $"volume {idleVolume} to {loudest}");

        // a brake held 1.6 s and let go: the air hisses
        sc.pressureSource!.Stop();
        _host.PressKey(Key.S);
        _host.RunSeconds(1.6f);
        _host.ReleaseKey(Key.S);
        // The bus must still be moving, as a brake held at a standstill selects reverse and this
        // would no longer be a plain brake release.
        Assert.True(train.velo > 1f, "still rolling");
        _host.RunUntil(() => sc.pressureSource.IsPlaying, 20, "hiss after the brake release");
    }

    [Fact]
    public void A_bus_backing_away_beeps()
    {
        var (train, sc) = RunningBus();
        // the brake held at a standstill selects reverse and the bus rolls back beeping
        _host.PressKey(Key.S);
        _host.RunUntil(() => sc.reverseSource!.IsPlaying, 500, "reverse beeper");
        Assert.Equal(train.firstReverse, train.gear);
        _host.ReleaseKey(Key.S);
        _host.PressKey(Key.W); // the pedals swap in reverse: this brakes
        _host.RunUntil(() => train.velo < 0.05f, 500, "stopped");
        Assert.False(sc.reverseSource!.IsPlaying);
    }
}
