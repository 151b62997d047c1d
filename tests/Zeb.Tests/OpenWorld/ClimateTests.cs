/*
 * Tests the day cycle, the weather and the camera-speed particles on headless hosts. A helper
 * builds an effect manager with a snow and a rain emitter, and a climate whose sky keys, rain and
 * snow looks have round numbers. Tests set the time or let the host run, then compare fog, rates
 * and callbacks with values that can be worked out by hand.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Particles;
using Zeb.OpenWorld;

namespace Zeb.Tests.OpenWorld;

public class ClimateTests
{
    private static IWClimateData Key(string name, float time, float fog) =>
        new() { name = name, time = time, FogStart = fog, FogEnd = fog * 10f, SunIntensity = 1f, CameraFarClip = 500f };

    /// <summary>
    /// Returns the climate already active. Calls to setup come after the defaults and so override
    /// them; without keys, day at 0.25 with fog from 10 and night at 0.75 with fog from 30 are
    /// used.
    /// </summary>
    private static (IWClimate climate, ParticleEmitter snow, ParticleEmitter rain) Make(Action<IWClimate>? setup = null, params IWClimateData[] keys)
    {
        var fxGo = new GameObject("Effects");
        var fx = fxGo.AddComponent<IWEffectManager>();
        ParticleEmitter Effect(string name, float rate)
        {
            var go = new GameObject(name);
            var e = go.AddComponent<ParticleEmitter>();
            e.EmissionRate = rate;
            e.PlayOnStart = false;
            return e;
        }
        var snow = Effect("Snow", 300f);
        var rain = Effect("Rain", 800f);
        fx.Effects = new[] { snow.GameObject, rain.GameObject };
        var go = new GameObject("Climate");
        // The object stays inactive until the keys, the looks and the test's own settings are in
        // place, so the climate does not start with half its data.
        go.SetActive(false);
        var c = go.AddComponent<IWClimate>();
        c.DayClimate = keys.Length > 0 ? keys : new[] { Key("day", 0.25f, 10f), Key("night", 0.75f, 30f) };
        c.RainData = new IWClimateData { name = "rain", FogStart = 100f, FogEnd = 100f, SunIntensity = 0f };
        c.SnowData = new IWClimateData { name = "snow", FogStart = 50f, FogEnd = 50f, SunIntensity = 0f };
        // Rain is left to the tests, which start it with SwitchRain.
        c.CanRain = false;
        setup?.Invoke(c);
        go.SetActive(true);
        return (c, snow, rain);
    }

    [Fact]
    public void TheTimeOfDayBlendsTheKeysAroundIt()
    {
        using var host = new HeadlessHost();
        var (c, _, _) = Make();
        var env = RenderWorld.Of(host.Engine).Environment;
        // Night includes its limits: 0.2 and 0.8 are night, 0.21 and 0.79 are not.
        foreach (var (t, night) in new[] { (0.2f, true), (0.8f, true), (0.21f, false), (0.79f, false), (0f, true) })
        {
            c.SetTime(t);
            Assert.Equal(night, c.Night);
        }
        c.SetTime(0.5f);
        Assert.Equal("day", c.From!.name);
        // 0.5 is halfway between the keys at 0.25 and 0.75, so the fog is halfway from 10 to 30.
        Assert.Equal(20f, env.FogStart, 3);
        c.SetTime(0.9f);
        // After the last key the blend back to the first runs over 0.25: 0.15 past the key is 0.6
        // of it, and 30 - 0.6 * 20 = 18.
        Assert.Equal(18f, env.FogStart, 3);
        // before the first key the first segment applies (its start, clamped)
        c.SetTime(0.1f);
        Assert.Equal(("day", "night"), (c.From!.name, c.To!.name));
        Assert.Equal(10f, env.FogStart, 3);
    }

    [Fact]
    public void TheClockRunsFasterByDayAndStandsStillAtHundredThousand()
    {
        using var host = new HeadlessHost();
        var (c, _, _) = Make(k => { k.DayLength = 100f; k.DaySpeed = 2f; k.StartTime = 0.5f; });
        host.RunSeconds(3.05f);
        // The clock moves in steps of a second: three steps at day speed 2 over a length of 100
        // add 0.06. The extra 0.05 seconds keeps the check clear of a step.
        Assert.Equal(0.56f, c.TimeOfDay, 4);
        c.SetTime(0.9f);
        host.RunSeconds(2f);
        // At night the day speed does not apply, so two steps add 0.01 each.
        Assert.Equal(0.92f, c.TimeOfDay, 4);
        // passing the last key wraps round to the first
        c.SetTime(0.995f);
        host.RunSeconds(1f);
        Assert.Equal(0.005f, c.TimeOfDay, 4);
        Assert.Equal(("day", "night"), (c.From!.name, c.To!.name));

        using var host2 = new HeadlessHost();
        var (still, _, rain) = Make(k => { k.DayLength = 100001f; k.StartTime = 0.5f; });
        still.SwitchRain();
        host2.RunSeconds(3.05f);
        Assert.Equal(0.5f, still.TimeOfDay);
        // The weather goes on fading although the clock stands still.
        Assert.True(still.RateMultiplier > 0.5f);
    }

    [Fact]
    public void RainFadesInOverItsTransitionAndSteadyRainIsHalfway()
    {
        using var host = new HeadlessHost();
        var raining = new List<bool>();
        var (c, snow, rain) = Make(k => { k.StartTime = 0.5f; k.DayLength = 100001f; k.RainCallback = a => raining.Add((bool)((IList<object?>)a!)[0]!); });
        var env = RenderWorld.Of(host.Engine).Environment;
        // an authored rate changed after creation does not change what the weather scales
        rain.EmissionRate = 5f;
        // switch half a second into the clock's second, so a clock step lands mid-fade
        host.RunSeconds(0.5f);
        c.SwitchRain();
        host.RunSeconds(2.55f);
        // The fade is half done, so the rate is about 800 * 0.5 = 400, based on the rate at
        // creation and not on the 5 set above.
        Assert.Equal(0.5f, c.RateMultiplier, 2);
        Assert.InRange(rain.EmissionRate, 395f, 405f);
        Assert.True(rain.IsPlaying);
        Assert.False(snow.IsPlaying);
        host.RunSeconds(5f);
        Assert.Equal(1f, c.RateMultiplier, 3);
        // At full rain the sky is blended halfway to the rain look: 20 at midday and 100 in rain
        // give 60.
        Assert.Equal(60f, env.FogStart, 2);
        c.SwitchRain();
        host.RunSeconds(6f);
        Assert.Equal(0f, c.RateMultiplier, 3);
        Assert.False(rain.IsPlaying);
        // The callback's first value tells whether it rains; it is sent once for each switch, not
        // for each step of the fade.
        Assert.Equal(new[] { true, false }, raining);
    }

    [Fact]
    public void EffectTriggersChangeTheKindOfWeatherAndTheOutdoorState()
    {
        using var host = new HeadlessHost();
        var told = new List<string>();
        var snowRoad = new Material(Shader.Lit, "Road");
        var snowLook = new Material(Shader.Lit, "Snowy") { Color = Color.White };
        var plainLook = new Material(Shader.Lit, "Plain") { Color = Color.Gray };
        var (c, snow, rain) = Make(k =>
        {
            // The callback receives a list: the rain state first, then whether the vehicle is
            // outdoors.
            k.RainCallback = a => { var l = (IList<object?>)a!; told.Add(l[0] + "/" + l[1]); };
            k.SnowMatMaps = new[] { new MaterialMap { Target = snowRoad, Active = snowLook, Inactive = plainLook } };
        });
        host.RunFrame();
        var fx = IWEffectManager.Instance!;
        // Effect 2 chooses snow and puts the snowy colour on the road; effect 1 below chooses rain
        // and puts the plain one back.
        fx.ActivateEffect(2, true);
        Assert.True(c.Snow);
        Assert.Equal(Color.White, snowRoad.Color);
        fx.ActivateEffect(2, false);
        // Switching the effect off means going indoors: the kind of weather is remembered, but the
        // rain object is hidden.
        Assert.True(c.Snow);
        Assert.False(c.Outside);
        Assert.False(rain.GameObject.ActiveSelf);
        fx.ActivateEffect(1, true);
        Assert.False(c.Snow);
        Assert.Equal(Color.Gray, snowRoad.Color);
        // The first value stays False because the triggers choose the kind of weather without
        // starting rain.
        Assert.Equal(new[] { "False/True", "False/False", "False/True" }, told);
        GameObject.Destroy(c.GameObject);
        // A frame runs so that the destruction takes effect before the shared instance is checked.
        host.RunFrame();
        Assert.Null(IWClimate.Instance);
    }

    [Fact]
    public void AStillParticleEffectSettlesAtItsSlowestLook()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Rain near camera");
        var ps = go.AddComponent<ParticleEmitter>();
        var v = go.AddComponent<ParticleVeloManager>();
        host.RunSeconds(1f);
        Assert.Equal((0.2f, 3f, 100f), (ps.GravityModifier, ps.StartLifetime, ps.EmissionRate));
        for (int i = 0; i < 30; i++)
        {
            // Half a unit in 0.02 seconds is 25 units a second, enough to reach the fast look:
            // heavier, shorter-lived and denser particles.
            go.Transform.Position += new Vector3(0.5f, 0f, 0f);
            host.RunFrame(0.02f);
        }
        Assert.Equal((1.5f, 1f, 300f), (ps.GravityModifier, ps.StartLifetime, ps.EmissionRate));
    }
}
