/*
 * Runs the Rain component frame by frame on a headless engine and checks its wiper rhythm, its
 * drop layers and its sound. Screen builds a rain object with a windscreen, a material and two
 * looping audio sources, then runs one frame before handing it over. The tests change its state
 * through SwitchWipers, SetRaining, SetCamraLocation, Pause and Resume, let simulated time pass
 * through the host, and read the component's fields. Many expectations are ranges, because a
 * threshold is noticed on a whole frame and not at its exact moment.
 */
using Zeb.Driving;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.Tests.Driving;

/// <summary>Windscreen drops, wipers and the rain sound.</summary>
public class RainTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.02 s, so 50 frames make a simulated second and the 250 frames of the wiper
    /// test cover 5 s.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    private Rain Screen()
    {
        var go = new GameObject("rain");
        var rain = go.AddComponent<Rain>();
        rain.Windscreen = new GameObject("screen");
        rain.Mat = new Material(Shader.Lit);
        var clip = new AudioClip("rain", new float[22050], 22050);
        AudioSource Source(string name)
        {
            var s = new GameObject(name).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Volume = 0.5f;
            return s;
        }
        rain.RainInCar = Source("in");
        rain.RainOutside = Source("out");
        _host.RunFrame();
        return rain;
    }

    /// <summary>The times the wiper turned at each end of its stroke.</summary>
    private List<(double time, float wiper)> Turns(Rain rain, int frames)
    {
        var turns = new List<(double, float)>();
        // The step in force at the call is the baseline, so the list holds only changes that come
        // after it.
        float step = rain._wiperstep;
        for (int i = 0; i < frames; i++)
        {
            _host.RunFrame();
            // The step changes when a rest ends, not when the blade arrives, so the time between
            // two entries is one stroke plus one rest.
            if (rain._wiperstep != step) { turns.Add((_host.Engine.Time.Time, rain._wiper)); step = rain._wiperstep; }
        }
        return turns;
    }

    [Fact]
    public void Wipers_rest_0_4_s_at_each_end_and_0_1_s_at_double_speed()
    {
        var rain = Screen();
        Assert.Equal(1, rain.SwitchWipers());
        Assert.Equal(1f, rain._wiperstep);
        var turns = Turns(rain, 250);
        // out in 1 s, a rest of 0.4 s, back in 1 s, a rest of 0.4 s
        Assert.True(turns.Count >= 2);
        Assert.Equal(1f, turns[0].wiper);
        // 1 s of stroke and 0.4 s of rest make 1.4 s; the margin takes up frame rounding and the
        // frame already run in Screen.
        Assert.InRange(turns[0].time, 1.35, 1.48);
        Assert.InRange(turns[1].time - turns[0].time, 1.35, 1.48);

        Assert.Equal(2, rain.SwitchWipers());
        var fast = Turns(rain, 200);
        // The last two turns are compared because the first ones after the switch may belong to a
        // stroke begun at the slower speed.
        Assert.InRange(fast[^1].time - fast[^2].time, 0.55, 0.66); // 0.5 s a stroke, 0.1 s rest
        Assert.Equal(0, rain.SwitchWipers());
        _host.RunSeconds(3.5f);
        Assert.Equal(0f, rain._wiper); // the stroke finished and parked
        Assert.Equal(0f, rain._wiperstep);
    }

    [Fact]
    public void A_camera_swap_keeps_the_fading_volume_and_stops_the_sound_when_dry_and_a_second_start_is_ignored()
    {
        var rain = Screen();
        // The source's own volume of 0.5 scaled by the player's effects volume is the level at
        // which the fade must end.
        float full = 0.5f * LocalPlayer.Instance.SoundFxVolume;
        rain.SetRaining(true, true);
        Assert.True(rain.RainInCar!.IsPlaying);
        _host.RunSeconds(2f);
        float start = rain._rainTransitionTime;
        rain.SetRaining(true, false); // already raining: nothing changes
        Assert.Equal(start, rain._rainTransitionTime);
        Assert.Same(rain.RainInCar, rain._rainAudio);
        rain.SetCamraLocation(false);
        Assert.False(rain.RainInCar.IsPlaying);
        Assert.True(rain.RainOutside!.IsPlaying);
        Assert.InRange(rain.RainOutside.Volume, full * 0.45f, full * 0.55f); // half way through the 4 s fade
        // 2 s of the fade remain, so 2.5 s runs past its end and shows that the volume stops at
        // full.
        _host.RunSeconds(2.5f);
        Assert.Equal(full, rain.RainOutside.Volume, 4);

        rain.SetRaining(false, false);
        _host.RunSeconds(8f);
        // After 8 s the sound has faded out, so this swap must not start the inside source again.
        rain.SetCamraLocation(true);
        Assert.Null(rain._rainAudio);
        Assert.False(rain.RainInCar.IsPlaying || rain.RainOutside.IsPlaying);
    }

    [Fact]
    public void Rain_fills_both_layers_and_under_cover_they_dry_at_2_then_0_5_per_second()
    {
        var rain = Screen();
        rain.SetRaining(true, true);
        Assert.True(rain.Windscreen!.ActiveSelf);
        _host.RunSeconds(2.1f);
        Assert.Equal(2, rain._set);
        Assert.Equal(1f, rain.Mat!.GetFloat(Rain.Drops2), 3);
        rain.Pause();
        _host.RunSeconds(0.26f);
        // 0.26 s at 2 per second takes 0.52 off a full layer, which leaves about 0.48.
        Assert.InRange(rain._alpha, 0.44f, 0.56f); // the second layer: 2 per second
        Assert.Equal(1, rain._set);
        _host.RunSeconds(0.3f);
        // 0.56 s have now passed and the second layer needed 0.5 s, so drying has moved on to the
        // first layer.
        Assert.Equal(0, rain._set);
        float a = rain._alpha;
        _host.RunSeconds(0.5f);
        Assert.InRange(a - rain._alpha, 0.23f, 0.27f); // the first: 0.5 per second
        rain.Resume();
        rain.SetRaining(false, true);
        _host.RunSeconds(6f);
        Assert.False(rain.Windscreen.ActiveSelf); // dry and quiet: the layer hides
    }
}
