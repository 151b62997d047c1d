/*
 * Blends a look from a ring of day keys, normally once a second, and writes it to the sun,
 * environment, sky material and camera. OnCreate links the ring and calls SetTime; OnStart arms
 * the repeating clock and a weather check that renews itself. ClockStep moves _time along the
 * segment from _from to _to, lets FollowNight react to nightfall and dawn, then calls
 * ApplyClimate. Weather changes set flags, a fade start and a snapshot, which later ApplyClimate
 * calls turn into a gradual change of _current, the look these steps share.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Particles;
using Zeb.Foundation;

namespace Zeb.OpenWorld;

/// <summary>
/// The open world's climate: blends a ring of day keys by the time of day, runs a one-second day
/// clock, switches night and snow materials, and runs the weather (rain or snow fading in and out,
/// two particle effects, a callback told whether it rains and whether the player is outdoors).
/// </summary>
public sealed class IWClimate : Component
{
    /// <summary>A clock of this many seconds a day or more stands still.</summary>
    public const float StoppedDayLength = 100000f;

    private static readonly HostSlot<IWClimate> _instance = new();

    /// <summary>
    /// Authored rates, indexed like Effects. Scaled rates are computed from these and not from the
    /// emitter's present rate, so repeated scaling does not compound.
    /// </summary>
    private readonly float[] _effectEmissionRate = new float[2];
    private float _rateMultiplier;
    private Material? _sky;
    /// <summary>
    /// Working clock value. ClockStep may push it to 1 or past it, so TimeOfDay is assigned only
    /// after the wrap.
    /// </summary>
    private float _time;
    private IWClimateData? _from, _to;
    private readonly IWClimateData _current = new() { name = "current" };
    /// <summary>
    /// The look at the moment a fade began; it stays fixed while the fade blends away from it.
    /// </summary>
    private readonly IWClimateData _transitionData = new() { name = "transition" };
    private readonly IWClimateData _scratch = new() { name = "scratch" };
    /// <summary>
    /// Kept when precipitation stops, because the fade-out still blends from it.
    /// </summary>
    private IWClimateData? _activeWeatherData;
    private bool _israining, _issnow, _isOutside = true;
    private bool _night, _snowApplied;
    /// <summary>
    /// Time.Time at which the running fade began; 0 means that no fade is running.
    /// </summary>
    private double _rainTransition;
    private TimerHandle? _rainTimer, _timeTimer;
    private readonly List<object?> _rainArgs = new() { false, true };

    public static IWClimate? Instance => _instance.Value;

    public Light? SunLight { get; set; }
    public Camera? MainCam { get; set; }
    public IWClimateData[] DayClimate { get; set; } = Array.Empty<IWClimateData>();
    public IWClimateData? RainData { get; set; }
    public IWClimateData? SnowData { get; set; }
    public float SunriseTime { get; set; } = 0.25f;
    public float SunsetTime { get; set; } = 0.75f;
    public bool CanRain { get; set; } = true;
    public float RainTransitionTime { get; set; } = 5f;
    public float DayLength { get; set; } = 1200f;
    public float DaySpeed { get; set; } = 1f;
    public float StartTime { get; set; } = 0.25f;
    public float TimeOfDay { get; private set; }
    public float RainProbability { get; set; } = 0.2f;
    public MaterialMap[] NightMatMaps { get; set; } = Array.Empty<MaterialMap>();
    public MaterialMap[] SnowMatMaps { get; set; } = Array.Empty<MaterialMap>();
    /// <summary>[0] snow, [1] rain, from the effect manager's objects.</summary>
    public ParticleEmitter?[] Effects { get; } = new ParticleEmitter?[2];

    public QVTools.CallbackArg? RainCallback { get; set; }
    /// <summary>Told the new value whenever <see cref="Night"/> changes.</summary>
    public event Action<bool>? NightChanged;

    // Street lamps come and go with their cells by the dozen: a list, not event handlers, whose every
    // change would copy the invocation list.
    private readonly List<IWStreetLight> _lamps = new();

    internal void AddLamp(IWStreetLight lamp)
    {
        // An index of 0 or more marks a lamp as registered, so adding twice has no effect. The
        // lamp is not told the present state here; it hears of later changes through FollowNight.
        if (lamp.LampIndex >= 0) return;
        lamp.LampIndex = _lamps.Count;
        _lamps.Add(lamp);
    }

    internal void RemoveLamp(IWStreetLight lamp)
    {
        int i = lamp.LampIndex;
        if (i < 0 || i >= _lamps.Count || _lamps[i] != lamp) return;
        // Removal without shifting: the last lamp takes the freed place. With four lamps, removing
        // index 1 moves lamp 3 to index 1. The removed lamp's index is reset last because it may
        // itself be the last lamp, whose index was just rewritten.
        var last = _lamps[^1];
        _lamps[i] = last;
        last.LampIndex = i;
        _lamps.RemoveAt(_lamps.Count - 1);
        lamp.LampIndex = -1;
    }

    /// <summary>
    /// Covers 0.4 of the day. With a DayLength of 1200 that is about 480 seconds whatever DaySpeed
    /// is, since ClockStep applies DaySpeed by day alone.
    /// </summary>
    public bool Night => TimeOfDay <= 0.2f || TimeOfDay >= 0.8f;
    public bool Snow => _issnow;
    public bool Outside => _isOutside;
    public bool Raining => _israining;
    public float RateMultiplier => _rateMultiplier;
    public IWClimateData Current => _current;
    public IWClimateData? From => _from;
    public IWClimateData? To => _to;
    public bool ClockRunning => _timeTimer is { IsActive: true };

    protected override void OnCreate()
    {
        _instance.Value = this;
        int n = DayClimate.Length;
        for (int i = 0; i < n; i++)
        {
            // Closes the ring: with three keys, key 2 is followed by key 0, and key 0 is preceded
            // by (0 + 3 - 1) % 3 = 2. A single key links to itself.
            DayClimate[i].Next = DayClimate[(i + 1) % n];
            DayClimate[i].Prev = DayClimate[(i + n - 1) % n];
        }
        _sky = RenderWorld.Of(Engine).Environment.Sky;
        // The emitters are looked up just once, so the effect manager must have registered itself
        // before this runs; otherwise both entries stay null and weather changes only the look.
        var fx = IWEffectManager.Instance;
        for (int i = 0; i < 2; i++)
        {
            Effects[i] = fx != null && i < fx.Effects.Length ? fx.Effects[i]?.GetComponent<ParticleEmitter>() : null;
            // Read the authored rates before anything scales them.
            _effectEmissionRate[i] = Effects[i]?.EmissionRate ?? 0f;
        }
        if (n > 0) SetTime(StartTime);
    }

    protected override void OnStart()
    {
        IWEffectManager.Instance?.SetCallback(OnEffectChanged);
        if (CanRain) _rainTimer = Engine.Timers.After(45f + Engine.Random.Range(0f, 30f), WeatherCheck, owner: this);
        StartClock();
    }

    // One repeating timer: re-arming a new one every second would allocate each time.
    private void StartClock() => _timeTimer = Engine.Timers.Every(1f, _clockStep ??= ClockStep, owner: this);

    private Action? _clockStep;

    protected override void OnDestroy()
    {
        _rainTimer?.Cancel();
        _timeTimer?.Cancel();
        // The maps overwrite the contents of their target materials, so the inactive looks are
        // copied back before this component goes.
        if (_night) Switch(NightMatMaps, false);
        if (_snowApplied) Switch(SnowMatMaps, false);
        _sky?.SetColor(Material.ColorName, Color.White);
        _instance.ClearIf(this);
    }

    /// <summary>Sets the time of day at once; before the first key the first segment applies.</summary>
    public void SetTime(float t)
    {
        _time = t;
        if (DayClimate.Length == 0) return;
        var k = DayClimate[0];
        float best = MathF.Abs(k.time - t);
        foreach (var c in DayClimate)
        {
            float d = MathF.Abs(c.time - t);
            if (d < best) { best = d; k = c; }
        }
        // The nearest key may lie on either side of t. With keys at 0.2, 0.5 and 0.8, 0.4 is
        // nearest to 0.5 but before it, giving 0.2 to 0.5; 0.6 gives 0.5 to 0.8. At 0.1 the first
        // key is used, and the negative blend factor is clamped to 0.
        if (t >= k.time || k == DayClimate[0]) (_from, _to) = (k, k.Next);
        else (_from, _to) = (k.Prev, k);
        TimeOfDay = t;
        FollowNight();
        ApplyClimate();
    }

    private void ClockStep()
    {
        // A stopped day skips only the advance; ApplyClimate still runs below, so weather fades go
        // on.
        if (DayLength < StoppedDayLength && _from != null && _to != null)
        {
            // One call stands for one second: a DayLength of 1200 adds 1/1200 of a day.
            _time += (1f / DayLength) * (Night ? 1f : DaySpeed);
            // A rising segment ends at its next key. The segment that closes the ring ends at 1
            // instead, where the time wraps and keeps its remainder. At most one key is passed per
            // step.
            if (_from.time < _to.time)
            {
                if (_time >= _to.time) MoveOn();
            }
            else if (_time >= 1f)
            {
                _time -= 1f;
                MoveOn();
            }
            TimeOfDay = _time;
            FollowNight();
        }
        ApplyClimate();
    }

    private void MoveOn()
    {
        _from = _to;
        _to = _to!.Next;
        Log.Info(_from!.name + " - " + _to!.name);
    }

    public void Pause() => _timeTimer?.Cancel();

    public void Resume()
    {
        // A second timer would double the clock's speed. Resuming also takes one step at once
        // instead of waiting a second.
        if (ClockRunning) return;
        ClockStep();
        StartClock();
    }

    private void FollowNight()
    {
        // Reads TimeOfDay, so callers assign that first. Materials, lamps and listeners are
        // touched only when the state flips.
        bool night = Night;
        if (night == _night) return;
        _night = night;
        Switch(NightMatMaps, night);
        for (int i = 0; i < _lamps.Count; i++) _lamps[i].OnNight(night);
        NightChanged?.Invoke(night);
    }

    private void ApplyClimate()
    {
        if (_from == null || _to == null) return;
        // The closing segment runs to 1, as in ClockStep: from a key at 0.8 the span is 0.2, and
        // time 0.9 blends at 0.5. A key at 1 has no span and uses factor 0, avoiding a division by
        // zero.
        float span = _to.time > _from.time ? _to.time - _from.time : 1f - _from.time;
        _current.Lerp(_from, _to, span > 0f ? (_time - _from.time) / span : 0f);
        double now = Time.Time;
        var weather = _activeWeatherData;
        if (_israining && weather != null)
        {
            // Full weather is an even mix of day and weather data. In a 5-second fade, 2.5 seconds
            // give f = 0.5, w = 0.25 and a rate multiplier of 0.5.
            float w = 0.5f;
            if (_rainTransition > 0)
            {
                float f = (float)((now - _rainTransition) / RainTransitionTime);
                if (f >= 1f) { f = 1f; _rainTransition = 0; }
                w = 0.5f * f;
            }
            _rateMultiplier = 2f * w;
            // Lerp blends the sun's angle too, so the day's angle is saved and put back; weather
            // must not move the sun.
            var angle = _current.SunAngle;
            _scratch.Lerp(_current, weather, w);
            _current.Lerp(_transitionData, _scratch, 2f * w);
            _current.SunAngle = angle;
            DriveEffect();
        }
        else if (_rainTransition > 0 && weather != null)
        {
            float f = (float)(1.0 - (now - _rainTransition) / RainTransitionTime);
            // The last pass still runs with f = 0, which brings the multiplier to 0 and lets
            // DriveEffect stop the emitter. After it, neither weather branch is entered.
            if (f <= 0f) { f = 0f; _rainTransition = 0; }
            float w = 0.5f * f;
            _rateMultiplier = 2f * w;
            var angle = _current.SunAngle;
            _scratch.Lerp(_current, weather, w);
            // The factor falls from 1 to 0, so the look starts at the snapshot and ends at the
            // plain day look.
            _current.Lerp(_scratch, _transitionData, 2f * w);
            _current.SunAngle = angle;
            DriveEffect();
        }
        if (SunLight != null)
        {
            bool on = _current.SunIntensity > 0.05f;
            if (on)
            {
                SunLight.Intensity = _current.SunIntensity;
                SunLight.Color = _current.SunColor;
                SunLight.Transform.EulerAngles = _current.SunAngle;
            }
            SunLight.Enabled = on;
        }
        var env = RenderWorld.Of(Engine).Environment;
        env.AmbientColor = _current.AmbientColor;
        env.FogColor = _current.FogColor;
        env.FogStart = _current.FogStart;
        env.FogEnd = _current.FogEnd;
        _sky?.SetColor(Material.ColorName, _current.SkyColor);
        if (MainCam != null) MainCam.FarClip = _current.CameraFarClip;
    }

    private void DriveEffect()
    {
        // Only the emitter of the present kind is driven; it plays above a tenth of its full rate
        // and stops at or below that.
        int i = _issnow ? 0 : 1;
        var fx = Effects[i];
        if (fx == null) return;
        fx.EmissionRate = _rateMultiplier * _effectEmissionRate[i];
        bool play = _rateMultiplier > 0.1f;
        if (play && !fx.IsPlaying) fx.Play();
        else if (!play && fx.IsPlaying) fx.Stop();
    }

    private void SetEffectRates()
    {
        for (int i = 0; i < 2; i++)
            if (Effects[i] != null) Effects[i]!.EmissionRate = _rateMultiplier * _effectEmissionRate[i];
    }

    private void WeatherCheck()
    {
        // Returning here arms no new timer, so the chain of checks ends once CanRain is found off.
        if (!CanRain) return;
        float u = Engine.Random.Value;
        bool changed = false;
        // Stopping is twice as likely as starting: at 0.2, a draw below 0.4 ends precipitation and
        // a draw below 0.2 begins it.
        if (_israining && u < 2f * RainProbability) { _israining = false; changed = true; }
        else if (!_israining && u < RainProbability)
        {
            _israining = true;
            _activeWeatherData = _issnow ? SnowData : RainData;
            changed = true;
        }
        if (changed)
        {
            TellRain();
            SetEffectRates();
            StartFade();
        }
        _rainTimer = Engine.Timers.After((changed ? 60f : 45f) + Engine.Random.Range(0f, 30f), WeatherCheck, owner: this);
    }

    private void StartFade()
    {
        _rainTransition = Time.Time;
        // A fade starting at time 0 must still count as running.
        if (_rainTransition <= 0) _rainTransition = 1e-6;
        // Taken from the look last applied, so a fade begun in the middle of another continues
        // without a jump.
        _transitionData.Set(_current);
    }

    /// <summary>Toggles precipitation with a fade.</summary>
    public void SwitchRain()
    {
        _israining = !_israining;
        StartFade();
        _activeWeatherData = _issnow ? SnowData : RainData;
        SetEffectRates();
        TellRain();
    }

    /// <summary>Sets snow and outdoors: both effects are active exactly while outdoors; snow brings its materials.</summary>
    public void SetState(bool snow, bool outside)
    {
        _issnow = snow;
        _isOutside = outside;
        SetEffectsActive(outside);
        // With no precipitation or fade the data can wait, since WeatherCheck and SwitchRain
        // choose it when they start one.
        if (_israining || _rainTransition > 0) _activeWeatherData = snow ? SnowData : RainData;
        ApplySnow(snow);
    }

    private void SetEffectsActive(bool active)
    {
        foreach (var fx in Effects) fx?.GameObject.SetActive(active);
    }

    private void ApplySnow(bool on)
    {
        _snowApplied = on;
        Switch(SnowMatMaps, on);
    }

    /// <summary>An effect trigger's change: [effect number (1 rain, 2 snow), outdoors].</summary>
    public void OnEffectChanged(object? arg)
    {
        if (arg is not IList<object?> { Count: >= 2 } l) return;
        int effect = QVTools.ToInt(l[0]);
        bool outdoors = l[1] is true;
        _isOutside = outdoors;
        SetEffectsActive(outdoors);
        bool snow = effect == 2;
        if (snow != _issnow)
        {
            // Changing between rain and snow during precipitation fades from the present look to
            // the other weather's.
            if (_israining) StartFade();
            _issnow = snow;
            _activeWeatherData = snow ? SnowData : RainData;
            ApplySnow(snow);
        }
        // Told even when the kind is unchanged, because the outdoor flag may differ.
        TellRain();
    }

    /// <summary>The overrides of the level's swaps become the maps' inactive looks.</summary>
    public void UpdateMaterials(List<IWMaterialSwap> swap)
    {
        foreach (var maps in new[] { NightMatMaps, SnowMatMaps })
            foreach (var m in maps)
                foreach (var s in swap)
                    if (s.Base == m.Target) { m.Inactive = s.Override; break; }
        if (_issnow) Switch(SnowMatMaps, true);
    }

    private static void Switch(MaterialMap[] maps, bool on)
    {
        foreach (var m in maps)
        {
            // Copies into the shared target, so whatever uses that material changes with it. An
            // entry lacking its target or the wanted look is skipped.
            var src = on ? m.Active : m.Inactive;
            if (m.Target != null && src != null) QVTools.CopyMaterial(m.Target, src);
        }
    }

    private void TellRain()
    {
        if (RainCallback == null) return;
        // Snow is reported as no rain. The same list is refilled for each call, so a receiver must
        // read the values at once and not keep the list.
        _rainArgs[0] = _israining && !_issnow;
        _rainArgs[1] = _isOutside;
        RainCallback(_rainArgs);
    }
}
