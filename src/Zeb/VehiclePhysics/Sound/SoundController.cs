/*
 * Turns the vehicle's simulation state into volumes, pitches and playback of audio sources.
 * OnStart has to run first: it looks up the sibling components and builds the sources as children
 * of the vehicle, leaving a source null where its clip is absent, which is why later code checks
 * for null. OnFrame then drives the brake, anti-lock, starter, stop and hiss sounds, while
 * OnPhysicsStep drives engine, transmission, wind, gear, reverse and wheel sounds. The collision
 * callbacks play crashes and share one scrape source with the wheel loop; the rimScraping flag
 * keeps the end of a contact from silencing a scraping rim.
 */
using System.Numerics;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Foundation;

namespace Zeb.VehiclePhysics;

/// <summary>
/// The sounds of a simulated vehicle: engine with and without throttle, starter and stop, transmission
/// whine, brakes, skid and rolling per wheel, crashes and scraping, anti-lock clicks, gear click and
/// grind, wind, the reverse beeper and the air-brake hiss. Every volume is scaled by the player's
/// effects volume, read each time it is set.
/// </summary>
public sealed class SoundController : Component, IVehicleSounds
{
    // ---- clips and settings (editor data; any clip may be absent)
    public AudioClip? engineThrottle, engineNoThrottle, startEngine, transmission, brakeNoise, skid;
    public AudioClip? rollingNoiseGrass, rollingNoiseSand, rollingNoiseOffroad;
    public AudioClip? crashHiSpeed, crashLowSpeed, scrapeNoise, ABSTrigger, shiftTrigger, wind, reverse, pressure, grindGears, EngineStop;
    public float engineThrottleVolume = 0.35f, engineThrottlePitchFactor = 1f;
    public float engineNoThrottleVolume = 0.35f, engineNoThrottlePitchFactor = 1f;
    public float startEngineVolume = 1f, startEnginePitch = 1f;
    public float transmissionVolume = 0.5f, transmissionVolumeReverse = 0.5f, transmissionSourcePitch = 1f;
    public float brakeNoiseVolume = 0.2f;
    public float skidVolume = 1f, skidPitchFactor = 1f;
    public float crashHighVolume = 0.75f, crashLowVolume = 0.7f;
    public float scrapeNoiseVolume = 1f;
    public float ABSTriggerVolume = 0.2f;
    public float shiftTriggerVolume = 1f;
    public float windVolume = 1f;
    public Transform? enginePosition, reversePosition, pressurePosition;

    // ---- state
    public CarController? carController;
    public CarDynamics? cardynamics;
    public Drivetrain? drivetrain;
    public Axles? axles;
    /// <summary>
    /// Recomputed by every physics step that has a drivetrain: true if at least one wheel scrapes
    /// on its rim. OnCollisionExit reads it before stopping the shared scrape source.
    /// </summary>
    public bool rimScraping;
    /// <summary>
    /// Strength of the latest crash from 0 to 1, written by OnCollision before the clip volumes are
    /// applied.
    /// </summary>
    public float volumeFactor;
    /// <summary>
    /// Time of the next automatic hiss, on the same clock as Now. A negative value switches the
    /// timer off, and it stays so when there is no pressure clip.
    /// </summary>
    public float pressureTime = -1f;
    /// <summary>
    /// Armed once the engine has run above minRPM, so the stop sound plays once per shutdown and
    /// not for an engine that has yet to run.
    /// </summary>
    public bool _playStopEngine;
    public int _lastGear = -1000;

    public AudioSource? engineThrottleSource, engineNoThrottleSource, startEngineSource, transmissionSource, brakeNoiseSource;
    /// <summary>
    /// Both arrays run parallel to axles.allWheels as it was in OnStart. An entry is null when its
    /// clip is absent, and the wheel loop checks the index against the length as well.
    /// </summary>
    public AudioSource?[] skidSources = [], rollingSources = [];
    public AudioSource? crashHiSpeedSource, crashLowSpeedSource, scrapeNoiseSource, ABSTriggerSource, shiftTriggerSource, windSource;
    public AudioSource? reverseSource, pressureSource, grindGearsSource, engineStopSource;

    private static float Fx => LocalPlayer.Instance.SoundFxVolume;

    protected override void OnStart()
    {
        carController = GetComponent<CarController>();
        cardynamics = GetComponent<CarDynamics>();
        drivetrain = GetComponent<Drivetrain>();
        axles = GetComponent<Axles>();
        // Without an enginePosition transform the engine sounds come from the vehicle's own
        // origin.
        var enginePos = enginePosition?.LocalPosition ?? Vector3.Zero;
        engineThrottleSource = CreateAudioSource(enginePos, engineThrottle, true, true);
        engineNoThrottleSource = CreateAudioSource(enginePos, engineNoThrottle, true, true);
        startEngineSource = CreateAudioSource(enginePos, startEngine, true, false);
        // CreateAudioSource leaves looping sources at volume 0, and nothing later in this class
        // sets the starter's volume, so it has to be given here or the starter would stay silent.
        if (startEngineSource != null)
        {
            startEngineSource.Volume = startEngineVolume * Fx;
            startEngineSource.Pitch = startEnginePitch;
        }
        transmissionSource = CreateAudioSource(Vector3.Zero, transmission, true, true);
        brakeNoiseSource = CreateAudioSource(Vector3.Zero, brakeNoise, true, true);
        // A vehicle without axles gets two empty arrays, so the wheel loops simply do nothing.
        var wheels = axles?.allWheels ?? [];
        skidSources = new AudioSource?[wheels.Length];
        rollingSources = new AudioSource?[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            // CreateAudioSource expects a position local to the vehicle, so the wheel's world
            // position is converted first. The source is parented to the vehicle, not to the
            // wheel, and stays at this starting point.
            var at = Transform.InverseTransformPoint(wheels[i].Transform.Position);
            skidSources[i] = CreateAudioSource(at, skid, true, true);
            // The first clip present only decides whether the source exists; OnPhysicsStep swaps
            // in the clip for the surface under the wheel and starts playback, hence no immediate
            // play here.
            rollingSources[i] = CreateAudioSource(at, rollingNoiseGrass ?? rollingNoiseSand ?? rollingNoiseOffroad, true, false);
        }
        crashHiSpeedSource = CreateAudioSource(Vector3.Zero, crashHiSpeed, false, false);
        crashLowSpeedSource = CreateAudioSource(Vector3.Zero, crashLowSpeed, false, false);
        scrapeNoiseSource = CreateAudioSource(Vector3.Zero, scrapeNoise, false, false);
        ABSTriggerSource = CreateAudioSource(Vector3.Zero, ABSTrigger, false, false);
        if (ABSTriggerSource != null) ABSTriggerSource.Volume = ABSTriggerVolume * Fx;
        shiftTriggerSource = CreateAudioSource(Vector3.Zero, shiftTrigger, false, false);
        if (shiftTriggerSource != null) shiftTriggerSource.Volume = shiftTriggerVolume * Fx;
        windSource = CreateAudioSource(Vector3.Zero, wind, true, true);
        reverseSource = CreateAudioSource(reversePosition?.LocalPosition ?? Vector3.Zero, reverse, true, false);
        // This looping source also starts at volume 0 and is switched by Play and Stop alone, so
        // its audible volume is set once here.
        if (reverseSource != null)
        {
            reverseSource.Volume = Fx;
            reverseSource.MinDistance = 3f;
            reverseSource.MaxDistance = 50f;
        }
        pressureSource = CreateAudioSource(pressurePosition?.LocalPosition ?? Vector3.Zero, pressure, false, false);
        if (pressureSource != null) pressureSource.Volume = Fx;
        // The grinding source is built only for a drivetrain with autoReverse off. In the other
        // cases it stays null and OnPhysicsStep skips the grind.
        if (drivetrain != null && !drivetrain.autoReverse)
        {
            grindGearsSource = CreateAudioSource(Vector3.Zero, grindGears, false, false);
            if (grindGearsSource != null)
            {
                grindGearsSource.Volume = 0.75f * Fx;
                grindGearsSource.MinDistance = 1f;
                grindGearsSource.MaxDistance = 40f;
            }
        }
        engineStopSource = CreateAudioSource(enginePos, EngineStop, false, false);
        if (engineStopSource != null)
        {
            engineStopSource.Volume = (startEngineVolume + 0.1f) * Fx;
            engineStopSource.MinDistance = 2f;
            engineStopSource.MaxDistance = 50f;
        }
        // The first hiss is due 10 to 30 s after the start; later ones are spaced 20 to 40 s apart
        // by OnFrame or PlayPressure.
        if (pressure != null) pressureTime = Now + Engine.Random.Range(10f, 30f);
    }

    private float Now => (float)Time.Time;

    /// <summary>A 3-D source on a child "audio" at a local position; none for an absent clip.</summary>
    public AudioSource? CreateAudioSource(Vector3 position, AudioClip? clip, bool loop, bool playImmediately)
    {
        if (clip == null) return null;
        var go = new GameObject("audio") { Layer = GameObject.Layer };
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quaternion.Identity;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = 1f;
        // Loops begin muted so that those started at once are not heard before a frame or physics
        // step has computed their volume. A loop started on demand needs its volume set by the
        // caller.
        if (loop) s.Volume = 0f;
        if (playImmediately) s.Play();
        return s;
    }

    // ---------------------------------------------------------------- interfaces

    /// <summary>The air-brake hiss, unless one is sounding; the next automatic one comes 20 to 40 s later.</summary>
    public void PlayPressure()
    {
        if (pressureSource == null || pressureSource.IsPlaying) return;
        pressureSource.Play();
        pressureTime = Now + Engine.Random.Range(20f, 40f);
    }

    /// <summary>
    /// Called on every physics step with the wanted state, so it acts on changes only; calling Play
    /// on a source that is already sounding would restart the beep again and again.
    /// </summary>
    public void PlayReverse(bool play)
    {
        if (reverseSource == null) return;
        if (play) { if (!reverseSource.IsPlaying) reverseSource.Play(); }
        else if (reverseSource.IsPlaying) reverseSource.Stop();
    }

    /// <summary>Starts the looping engine, transmission and brake sources again (after the audio was paused).</summary>
    public void ResetAudioSources()
    {
        Restart(engineThrottleSource);
        Restart(engineNoThrottleSource);
        Restart(transmissionSource);
        Restart(brakeNoiseSource);
    }

    /// <summary>
    /// Leaves a running source alone so its loop is not thrown back to the beginning.
    /// </summary>
    private static void Restart(AudioSource? s)
    {
        if (s != null && !s.IsPlaying) s.Play();
    }

    /// <summary>
    /// The plain mean of the signed wheelTireVelo values, so wheels turning in opposite directions
    /// cancel out: 10, 10, -10 and 10 give 5. Returning 0 without wheels avoids dividing by zero.
    /// </summary>
    public float AverageWheelVelo()
    {
        var wheels = axles?.allWheels;
        if (wheels == null || wheels.Length == 0) return 0f;
        float sum = 0f;
        foreach (var w in wheels) sum += w.wheelTireVelo;
        return sum / wheels.Length;
    }

    /// <summary>
    /// The scrape's loudness: the sliding part of the relative velocity over <paramref name="factor"/>;
    /// 0 without contacts, and 0 with no relative motion (there is nothing sliding).
    /// </summary>
    public float SetScrapeNoiseVolume(Collision collision, float factor)
    {
        // The factor is a divisor below, so zero and negative values are turned away together with
        // collisions that have no contact point to read.
        if (collision.ContactCount == 0 || factor <= 0f) return 0f;
        var v = collision.RelativeVelocity;
        float speed = v.Length();
        if (speed < 1e-5f) return 0f;
        // The absolute cosine between the first contact's normal and the direction of motion: 1
        // for a head-on hit, 0 for pure sliding along the surface.
        float head = MathF.Abs(Vector3.Dot(collision.GetContact(0).Normal, v / speed));
        // With speed 5, factor 10, head 0.2 and scrapeNoiseVolume 1 this gives 0.5 * 0.8 = 0.4. A
        // head-on hit gives 0 at any speed.
        return Mathx.Clamp(speed / factor * (1f - head) * scrapeNoiseVolume, 0f, 1f);
    }

    // ---------------------------------------------------------------- frame

    protected override void OnFrame()
    {
        var cc = carController;
        var d = drivetrain;
        // The flag is read but not cleared here, so a click is played on each frame for as long as
        // it stays set.
        if (cc != null && cc.ABSTriggered && ABSTriggerSource != null) ABSTriggerSource.PlayOneShot(ABSTrigger, ABSTriggerVolume * Fx);
        // Loudness grows with both pedal and wheel speed: brake 0.5 at an average of 10 gives 0.5,
        // times brakeNoiseVolume 0.2 is 0.1 before the effects volume. Standing still or off the
        // brake is silent.
        if (brakeNoiseSource != null && cc != null)
            brakeNoiseSource.Volume = brakeNoiseVolume * Mathx.Clamp(cc.brake * MathF.Abs(AverageWheelVelo()) * 0.1f, 0f, 1f) * Fx;
        if (d == null) return;
        // The starter loop sounds while starting is requested and the engine is below minRPM; it
        // stops as soon as either condition ends.
        if (startEngineSource != null)
        {
            if (d.startEngine && d.rpm < d.minRPM) { if (!startEngineSource.IsPlaying) startEngineSource.Play(); }
            else if (startEngineSource.IsPlaying) startEngineSource.Stop();
        }
        // The gap between the two thresholds prevents repeats when the speed hovers near idle.
        // With minRPM 1000, rising past 1000 arms the sound, falling to 700 does nothing, and
        // falling below 500 plays it and disarms.
        if (d.rpm > d.minRPM) _playStopEngine = true;
        else if (_playStopEngine && d.rpm < d.minRPM * 0.5f)
        {
            _playStopEngine = false;
            engineStopSource?.Play();
        }
        if (pressureTime > 0f && Now >= pressureTime)
        {
            // The next time is drawn even when the hiss is skipped below, so an engine at or under
            // minRPM misses its turn and waits another 20 to 40 s.
            pressureTime = Now + Engine.Random.Range(20f, 40f);
            if (d.rpm > d.minRPM && pressureSource != null && !pressureSource.IsPlaying) pressureSource.Play();
        }
    }

    // ---------------------------------------------------------------- physics step

    protected override void OnPhysicsStep()
    {
        var d = drivetrain;
        if (d == null) return;
        float fx = Fx;
        // A one-time request from the drivetrain: clearing shiftTriggered keeps the click from
        // repeating on the next step, and soundPlayed reports back that it was heard.
        if (d.shiftTriggered && shiftTriggerSource != null)
        {
            shiftTriggerSource.PlayOneShot(shiftTrigger, shiftTriggerVolume * fx);
            d.shiftTriggered = false;
            d.soundPlayed = true;
        }
        if (d.grindGears && grindGearsSource != null && shiftTriggerSource != null)
        {
            grindGearsSource.Play();
            d.grindGears = false;
        }
        // The beeper needs the first reverse gear and a velo above 0.1, so it is quiet while the
        // vehicle stands in reverse.
        PlayReverse(d.gear == d.firstReverse && d.velo > 0.1f);

        // engine: r is the engine speed over the reference; a reference of 0 leaves the engine silent
        float reference = d.automatic ? d.shiftUpRPM : d.maxRPM;
        float r = reference > 0f ? d.rpm / reference : 0f;
        float throttle = d.throttle;
        // The two engine loops are cross-faded by throttle. At r 0.5 and throttle 0 this one has
        // volume 0.5 * 0.35 = 0.175 and pitch 0.5 + 0.5 = 1 with the default settings.
        if (engineNoThrottleSource != null)
        {
            engineNoThrottleSource.Volume = Mathx.Clamp(r * (1f - throttle) * engineNoThrottleVolume, 0f, 1f) * fx;
            engineNoThrottleSource.Pitch = r * engineNoThrottlePitchFactor + 0.5f;
        }
        if (engineThrottleSource != null)
        {
            // The second term does not depend on throttle, so this loop keeps a fifth of its share
            // when the pedal is released: at r 0.5, full throttle gives 0.175 + 0.035 = 0.21 and
            // none gives 0.035.
            engineThrottleSource.Volume = Mathx.Clamp(r * throttle * engineThrottleVolume + 0.2f * r * engineThrottleVolume, 0f, 1f) * fx;
            engineThrottleSource.Pitch = r * engineThrottlePitchFactor + 0.5f;
        }

        if (transmissionSource != null)
        {
            // Besides muting the whine when no drive passes through, these tests keep both ratios
            // nonzero for the two divisions below.
            if (d.clutchPosition <= 0f || d.gear == d.neutral || d.ratio == 0f || d.lastGearRatio == 0f) transmissionSource.Volume = 0f;
            else
            {
                float v = d.ratio > 0f ? transmissionVolume : transmissionVolumeReverse;
                float q = MathF.Abs(d.ratio / d.lastGearRatio);
                // Releasing the throttle takes away a quarter of v, and a ratio larger than the
                // last gear's lowers the volume further: v 0.5, throttle 0 and q 2 give 0.375 / 2
                // = 0.1875. The same q raises the pitch.
                transmissionSource.Volume = Mathx.Clamp((v - 0.25f * v * (1f - throttle)) / q, 0f, 1f) * fx;
                transmissionSource.Pitch = q * MathF.Abs(0.01f * d.differentialSpeed) * transmissionSourcePitch;
            }
        }
        if (windSource != null && cardynamics != null)
            windSource.Volume = Mathx.Clamp(MathF.Abs(cardynamics.velo) * windVolume * 0.006f, 0f, 1f) * fx;

        var wheels = axles?.allWheels ?? [];
        rimScraping = false;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            // Combines wheel spin and slip into one level used for both rim scraping and rolling:
            // angular velocity 40 and slip 4 give 0.4 + 0.14 = 0.54.
            float surfaceLevel = Mathx.Clamp(0.01f * MathF.Abs(w.angularVelocity) + 0.035f * MathF.Abs(w.slipVelo), 0f, 1f);
            if (w.rimScraping)
            {
                rimScraping = true;
                if (scrapeNoiseSource != null)
                {
                    scrapeNoiseSource.Loop = true;
                    scrapeNoiseSource.Volume = scrapeNoiseVolume * surfaceLevel * fx;
                    if (!scrapeNoiseSource.IsPlaying) scrapeNoiseSource.Play();
                }
            }
            else if (scrapeNoiseSource != null) scrapeNoiseSource.Loop = false;

            var sk = i < skidSources.Length ? skidSources[i] : null;
            if (sk != null)
            {
                sk.Pitch = skidPitchFactor;
                // Slip 40 gives 0.35, capped by skidVolume. Results up to 0.01 are cut to exact
                // silence on the next line, which at full effects volume means slip below about
                // 1.14.
                float vol = MathF.Max(MathF.Min(MathF.Abs(w.slipVelo) * 0.00875f, skidVolume), 0f) * fx;
                sk.Volume = vol <= 0.01f ? 0f : vol;
            }
            var roll = i < rollingSources.Length ? rollingSources[i] : null;
            if (roll == null) continue;
            var clip = w.surfaceType switch
            {
                SurfaceType.grass => rollingNoiseGrass,
                SurfaceType.sand => rollingNoiseSand,
                SurfaceType.offroad => rollingNoiseOffroad,
                _ => null,
            };
            if (w.surfaceType == SurfaceType.oil) roll.Clip = null;
            float rv = surfaceLevel * fx;
            // Rolling noise needs a clip for this surface, an audible level and a wheel on the
            // ground.
            if (clip == null || rv <= 0.01f || !w.onGroundDown)
            {
                roll.Volume = 0f;
                // The "or" belongs to the pattern, so the test reads as track or oil, and playing.
                // On other surfaces the source is merely muted and keeps running, ready to be
                // heard again by volume alone.
                if (w.surfaceType is SurfaceType.track or SurfaceType.oil && roll.IsPlaying) roll.Stop();
                continue;
            }
            if (roll.Clip != clip) roll.Clip = clip;
            roll.Volume = rv;
            if (!roll.IsPlaying) roll.Play();
        }
    }

    // ---------------------------------------------------------------- contacts

    private bool FromWheel(Collision c) =>
        c.ContactCount > 0 && c.Collider != null && c.Collider.GameObject.Layer == VehicleLayers.Wheel;

    /// <summary>
    /// Impact strength is a speed part that is full from 10 upwards times an angle part that is
    /// full from a head of 0.7. Speed 8 and head 0.5 give 0.8 * 0.8 = 0.64, a low-speed crash at
    /// volume 0.64 * 0.7 = 0.448. Hits by colliders on the wheel layer are left out.
    /// </summary>
    protected override void OnCollision(Collision collision)
    {
        if (collision.ContactCount == 0 || FromWheel(collision)) return;
        if (crashHiSpeedSource == null && crashLowSpeedSource == null && scrapeNoiseSource == null) return;
        var v = collision.RelativeVelocity;
        float speed = v.Length();
        float head = speed > 1e-5f ? MathF.Abs(Vector3.Dot(collision.GetContact(0).Normal, v / speed)) : 0f;
        float s = Mathx.Clamp(0.1f * speed, 0f, 1f) * Mathx.Clamp(head + 0.3f, 0f, 1f);
        volumeFactor = s;
        float fx = Fx;
        // Passing 0.9 takes both a speed above 9 and a head above 0.6. The high-speed clip is left
        // to finish if it is already sounding, whereas the low-speed clip is started anew by each
        // hit.
        if (s > 0.9f)
        {
            if (crashHiSpeedSource != null && !crashHiSpeedSource.IsPlaying)
            {
                crashHiSpeedSource.Volume = Mathx.Clamp(s * crashHighVolume, 0f, 1f) * fx;
                crashHiSpeedSource.Play();
            }
        }
        else if (crashLowSpeedSource != null)
        {
            crashLowSpeedSource.Volume = Mathx.Clamp(s * crashLowVolume, 0f, 1f) * fx;
            crashLowSpeedSource.Play();
        }
        // A first touch plays the scrape as a single pass; OnCollisionStay turns it into a loop if
        // the contact lasts.
        if (scrapeNoiseSource != null && !scrapeNoiseSource.IsPlaying)
        {
            scrapeNoiseSource.Loop = false;
            scrapeNoiseSource.Volume = SetScrapeNoiseVolume(collision, 1f) * fx;
            scrapeNoiseSource.Play();
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (scrapeNoiseSource == null || FromWheel(collision)) return;
        scrapeNoiseSource.Loop = true;
        // The divisor is 10 here against 1 for the first touch, so lasting contact at the same
        // speed and angle is ten times quieter before clamping.
        scrapeNoiseSource.Volume = SetScrapeNoiseVolume(collision, 10f) * Fx;
        if (!scrapeNoiseSource.IsPlaying) scrapeNoiseSource.Play();
    }

    protected override void OnCollisionExit(Collision collision)
    {
        // While a rim scrapes, the physics step owns the shared source, so the end of a body
        // contact must not cut it off.
        if (rimScraping || scrapeNoiseSource == null) return;
        scrapeNoiseSource.Volume = 0f;
        scrapeNoiseSource.Stop();
    }
}
