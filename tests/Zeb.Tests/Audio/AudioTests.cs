/*
 * Tests sound at two levels, neither of which needs sound hardware. The first class drives
 * AudioSource components in a headless host whose device records the calls it gets, so playback
 * time, voice counts, volume and pan are read from state and from that record. The second runs the
 * software mixer on plain buffers and examines the synthesised clips sample by sample. Mixer
 * buffers are interleaved stereo, two floats a frame.
 */
using System.Numerics;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.Audio;

/// <summary>
/// Source state such as IsPlaying changes at once on a call, while playback time and spatial values
/// move on only when the host runs frames.
/// </summary>
public class AudioTests
{
    private static AudioClip Tone(string name, float seconds, float freq = 440f, int rate = 8000)
    {
        // The length is cut to whole samples: 0.5 s at 8000 Hz gives 4000.
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(2f * MathF.PI * freq * i / rate);
        return new AudioClip(name, s, rate);
    }

    private static (HeadlessHost host, AudioSource src) Source(string name = "Speaker")
    {
        var host = new HeadlessHost();
        var src = new GameObject(name).AddComponent<AudioSource>();
        // One frame passes so that the test begins with a source that is already up and running.
        // The caller disposes the host.
        host.RunFrame();
        return (host, src);
    }

    [Fact]
    public void TheNullDeviceRecordsPlayVolumePitchAndStop()
    {
        var (host, src) = Source();
        using var _ = host;
        src.Clip = Tone("beep", 1f);
        src.Loop = true;
        src.Play();
        src.Volume = 0.5f;
        src.Pitch = 1.5f;
        host.RunFrame();
        src.Stop();

        var calls = host.Audio.Calls.Where(c => c.Source == "Speaker").Select(c => (c.Kind, c.Value)).ToList();
        // Play carries the volume it starts with, here 1, and Stop carries 0. Volume and pitch
        // were changed after Play, so each must reach the device as its own call, in this order.
        Assert.Equal(
            [(AudioCallKind.Play, 1f), (AudioCallKind.Volume, 0.5f), (AudioCallKind.Pitch, 1.5f), (AudioCallKind.Stop, 0f)],
            calls);
        Assert.All(host.Audio.Calls, c => Assert.Equal("beep", c.Clip));
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PlaybackStateRunsInRealTimeAtThePitchWithoutADevice()
    {
        var (host, src) = Source();
        using var _ = host;
        src.Clip = Tone("blip", 0.5f);
        src.Pitch = 2f;
        src.Play();
        host.RunSeconds(0.1f);
        Assert.True(src.IsPlaying);
        // 0.1 s at pitch 2 covers 0.2 s of the clip; the range leaves room for the frame length.
        Assert.InRange(src.PlaybackTime, 0.18f, 0.24f);
        host.RunSeconds(0.2f); // 0.5 s of clip at double speed is over after 0.25 s
        Assert.False(src.IsPlaying);
        Assert.Equal(AudioCallKind.Stop, host.Audio.Calls[^1].Kind);

        // A loop wraps instead of ending, and the global pause holds it where it is.
        src.Loop = true;
        src.Play();
        // The pitch is still 2, so this covers about 0.8 s of a 0.5 s clip: past the end once,
        // where a clip that doesn't loop would have stopped.
        host.RunSeconds(0.4f);
        Assert.True(src.IsPlaying);
        // Seeking while playing restarts the device's voice at the new place.
        src.PlaybackTime = 0.1f;
        Assert.Equal(AudioCallKind.Play, host.Audio.Calls[^1].Kind);
        Assert.Equal(0.1f, src.PlaybackTime);
        var sys = AudioSystem.Of(host.Engine);
        sys.Paused = true;
        // Read after the pause is set, so any later change can only come from time running on
        // while paused.
        float held = src.PlaybackTime;
        host.RunSeconds(0.3f);
        Assert.Equal(held, src.PlaybackTime);
        Assert.True(host.Audio.Paused);
        sys.Paused = false;
        host.RunFrame();
        Assert.NotEqual(held, src.PlaybackTime);
    }

    [Fact]
    public void ANegativeOrNonFinitePitchIsRefusedAndLogged()
    {
        var (host, src) = Source();
        using var _ = host;
        using var log = new LogCapture(LogLevel.Warning);
        src.Pitch = 0.8f;
        src.Pitch = -1f;
        src.Pitch = float.NaN;
        src.Pitch = float.PositiveInfinity;
        // Each refused value leaves the last good pitch in place, and each of the three logs its
        // own warning.
        Assert.Equal(0.8f, src.Pitch);
        Assert.Equal(3, log.Warnings.Count(t => t.Contains("pitch")));
    }

    [Fact]
    public void PitchZeroHoldsTheSoundSilentlyAndItGoesOnWhenRaised()
    {
        // A whine whose pitch follows a shaft's speed is set to 0 at a standstill: accepted, not logged.
        var (host, src) = Source();
        using var _ = host;
        src.Clip = Tone("whine", 1f);
        src.Loop = true;
        src.Play();
        host.RunSeconds(0.2f);
        using (var log = new LogCapture(LogLevel.Warning))
        {
            src.Pitch = 0f;
            Assert.Equal(0, log.Warnings.Count(t => t.Contains("pitch")));
        }
        Assert.Equal(0f, src.Pitch);
        Assert.Contains(host.Audio.Calls, c => c.Kind == AudioCallKind.Pitch && c.Value == 0f);
        // The position must stand still at pitch 0 while the source still counts as playing;
        // otherwise raising the pitch would have nothing to resume.
        float held = src.PlaybackTime;
        host.RunSeconds(0.2f);
        Assert.Equal(held, src.PlaybackTime);
        Assert.True(src.IsPlaying);
        src.Pitch = 1f;
        host.RunSeconds(0.1f);
        Assert.True(src.PlaybackTime > held);

        var mixer = new AudioMixer(8000);
        // The same rule in the mixer itself: at pitch 0 the voice must give true silence, not one
        // sample held as a constant level, and must keep its slot so that SetPitch can bring it
        // back.
        int slot = mixer.Start(src.Clip!, 0.3, 1f, 0f, 0f, loop: true);
        var buf = new float[800];
        mixer.Mix(buf);
        Assert.All(buf, x => Assert.Equal(0f, x));
        mixer.SetPitch(slot, 1f);
        mixer.Mix(buf);
        Assert.Contains(buf, x => MathF.Abs(x) > 0.1f);
    }

    [Fact]
    public void OneShotsOverlapTheOwnClipAndStopWithTheSource()
    {
        var (host, src) = Source();
        using var _ = host;
        src.Clip = Tone("loop", 1f);
        src.Loop = true;
        src.Volume = 0.8f;
        src.Play();
        src.PlayOneShot(Tone("click", 0.05f), 0.5f);
        src.PlayOneShot(Tone("click", 0.05f), 0.5f);
        var sys = AudioSystem.Of(host.Engine);
        // The source's own loop and the two clicks each take a voice: 1 + 2 = 3. The second click
        // doesn't cut off the first.
        Assert.Equal(3, sys.ActiveVoiceCount);
        // A one-shot's scale is multiplied by the source's volume: 0.5 * 0.8 = 0.4.
        Assert.Contains(host.Audio.Calls, c => c.Kind == AudioCallKind.Play && c.Clip == "click" && MathF.Abs(c.Value - 0.4f) < 1e-5f);
        host.RunSeconds(0.1f);
        // The 0.05 s clicks have run out after 0.1 s and given up their voices; only the loop is
        // left.
        Assert.Equal(1, sys.ActiveVoiceCount);
        src.PlayOneShot(Tone("click", 0.05f));
        // The click has just begun, so the count of 0 shows that Stop ends one-shots along with
        // the loop.
        src.Stop();
        Assert.Equal(0, sys.ActiveVoiceCount);
    }

    [Fact]
    public void SpatialSourcesFadeWithDistanceAndPanToTheirSide()
    {
        var (host, src) = Source();
        using var _ = host;
        var ear = new GameObject("Ear").AddComponent<AudioListener>();
        src.Clip = Tone("hum", 1f);
        src.Loop = true;
        src.SpatialBlend = 1f;
        src.MinDistance = 3f;
        src.MaxDistance = 50f;
        src.Play();
        // Volume is min / distance times (max - distance) / (max - min). At 6 that is 3/6 * 44/47,
        // about 0.468; at 30 it is 3/30 * 20/47, about 0.043. Up to the min distance it stays at
        // 1, and past the max it is 0. Pan runs from -1 at the left to 1 at the right.
        var cases = new (Vector3 at, float vol, float pan)[]
        {
            (new(0, 0, 2), 1f, 0f),                              // inside the min distance
            (new(6, 0, 0), 0.5f * (44f / 47f), 1f),              // right: min / d, tapered toward max
            (new(-30, 0, 0), 0.1f * (20f / 47f), -1f),
            (new(0, 0, 60), 0f, 0f),                             // beyond the max distance: silent
        };
        foreach (var (at, vol, pan) in cases)
        {
            src.Transform.Position = ear.Transform.Position + at;
            // Volume and pan are worked out during a frame, so the move has no effect on the voice
            // until one has run.
            host.RunFrame();
            Assert.Equal(vol, src.Voice.Volume, 3);
            Assert.Equal(pan, src.Voice.Pan, 3);
        }
        // Turning the listener round swaps the sides.
        src.Transform.Position = new Vector3(6, 0, 0);
        // After a half turn about the vertical axis, the source at world +X lies to the listener's
        // left.
        ear.Transform.Rotation = Mathx.Euler(0, 180, 0);
        host.RunFrame();
        Assert.Equal(-1f, src.Voice.Pan, 3);
    }

    [Fact]
    public void DisablingOrDestroyingASourceStopsIt()
    {
        var (host, src) = Source();
        using var _ = host;
        src.Clip = Tone("hum", 1f);
        src.Loop = true;
        src.Play();
        // Disabling must stop the sound at once, without a frame; the destroyed source further
        // down is checked after a frame.
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Enabled = true;
        src.Play();
        GameObject.Destroy(src.GameObject);
        host.RunFrame();
        Assert.Equal(0, AudioSystem.Of(host.Engine).ActiveVoiceCount);
    }
}

/// <summary>
/// Each mixer here is driven by hand: Start returns a slot, each Mix call moves all voices on by
/// half the buffer's length in frames, and the slot is then asked whether it is still active.
/// </summary>
public class MixerAndSynthTests
{
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        // Zero counts as positive, so -0.1, 0, 0.1 is one crossing and not two. A sine crosses
        // twice in each period.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Fact]
    public void TheMixerResamplesByPitchAndLoopsSeamlessly()
    {
        const int rate = 8000;
        var s = new float[rate / 10]; // 0.1 s of 100 Hz: ten whole periods
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(2f * MathF.PI * 100f * i / rate);
        var clip = new AudioClip("sine", s, rate);
        foreach (float pitch in new[] { 1f, 2f, 0.5f })
        {
            var mixer = new AudioMixer(rate);
            mixer.Start(clip, 0, 1f, pitch, 0f, loop: true);
            var buf = new float[rate * 2]; // one second, stereo
            mixer.Mix(buf);
            var left = new float[rate];
            for (int i = 0; i < rate; i++) left[i] = buf[2 * i];
            // 100 Hz crosses zero 200 times a second, and pitch scales that: at pitch 2 the count
            // must lie between 398 and 402.
            Assert.InRange(ZeroCrossings(left), 200 * pitch - 2, 200 * pitch + 2);
            // The steepest honest step is at pitch 2, about 2 * pi * 200 / 8000 = 0.157. Anything
            // from 0.2 up is a jump, as a bad join at the loop's end would make.
            for (int i = 1; i < rate; i++) Assert.True(MathF.Abs(left[i] - left[i - 1]) < 0.2f, "click at " + i);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASilentVoiceKeepsItsPlaceAsIfItHadBeenHeard(bool loop)
    {
        // 0.3 s of a 50 Hz saw at 8 kHz; blocks of 400 frames (0.05 s); pitch 1.3 so blocks end mid-sample.
        var s = new float[2400];
        for (int i = 0; i < s.Length; i++) s[i] = (i % 160) / 80f - 1f;
        var clip = new AudioClip("saw", s, 8000);
        // The two mixers get the same clip, pitch and blocks and differ only in volume, so any
        // difference in where the voices stand comes from being silent.
        var heard = new AudioMixer(8000);
        var silent = new AudioMixer(8000);
        int a = heard.Start(clip, 0, 1f, 1.3f, 0f, loop);
        int b = silent.Start(clip, 0, 0f, 1.3f, 0f, loop);
        var ba = new float[800];
        var bb = new float[800];
        // A block at pitch 1.3 uses 400 * 1.3 = 520 samples, so the 2400 of the clip run out in
        // the fifth block. Six blocks take the voice that doesn't loop past its end; three leave
        // the looping one mid-clip.
        for (int block = 0; block < (loop ? 3 : 6); block++)
        {
            heard.Mix(ba);
            silent.Mix(bb);
            Assert.All(bb, x => Assert.Equal(0f, x));
            Assert.Equal(heard.IsActive(a), silent.IsActive(b));
        }
        silent.SetVolume(b, 1f);
        heard.Mix(ba);
        silent.Mix(bb); // the volume glides up over this block
        heard.Mix(ba);
        silent.Mix(bb);
        // Exact equality needs the same fractional position, not just the same sample: an error of
        // a fraction of a sample would show on the saw.
        if (loop) Assert.Equal(ba, bb);
        // Without a loop, heard or not, both ran out in the same block (0.3 s at pitch 1.3 is under five blocks).
        Assert.Equal(loop, heard.IsActive(a));
        Assert.Equal(loop, silent.IsActive(b));
    }

    [Fact]
    public void AOneShotEndsInTheMixerAndFreesItsSlot()
    {
        var mixer = new AudioMixer(8000);
        int slot = mixer.Start(new AudioClip("short", new float[100], 8000), 0, 1f, 1f, 0f, loop: false);
        // 400 floats are 200 stereo frames, twice the clip's 100 samples, so the voice ends inside
        // this one block.
        mixer.Mix(new float[400]);
        Assert.False(mixer.IsActive(slot));
        Assert.Equal(0, mixer.ActiveCount);
    }

    /// <summary>
    /// Every name here needs its arm in Make, which throws on a name it doesn't know.
    /// </summary>
    public static TheoryData<string> Clips => new() { "engine", "starter", "horn", "skid", "rain", "wind", "transmission", "rolling grass", "rolling offroad", "scrape" };

    private static AudioClip Make(string name) => name switch
    {
        "engine" => SoundSynth.EngineTone(),
        "starter" => SoundSynth.Starter(),
        "horn" => SoundSynth.Horn(),
        "skid" => SoundSynth.Skid(),
        "rain" => SoundSynth.Rain(),
        "wind" => SoundSynth.Wind(),
        "transmission" => SoundSynth.TransmissionWhine(),
        "rolling grass" => SoundSynth.Rolling(SoundSynth.Surface.Grass),
        "rolling offroad" => SoundSynth.Rolling(SoundSynth.Surface.Offroad),
        "scrape" => SoundSynth.Scrape(),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Clips))]
    public void LoopingClipsJoinWithoutAStep(string name)
    {
        var s = Make(name).Samples;
        // On a wrap the last sample is followed by the first, so this is the step heard at the
        // join. It passes if the clip itself already contains a step as large.
        float seam = MathF.Abs(s[0] - s[^1]);
        float typical = 0f;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical, name + ": seam step " + seam + " above the largest step inside " + typical);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void TheEngineToneIsRichInHarmonicsNotASine()
    {
        var clip = SoundSynth.EngineTone(cylinders: 6);
        // Energy at the firing frequency (100 Hz at the build rpm) and at its overtones.
        float Power(float f)
        {
            // Correlates the clip with a cosine and a sine at f and adds the squares, so the phase
            // of the tone doesn't matter. The result isn't scaled by the clip's length; only
            // ratios between frequencies mean something.
            double re = 0, im = 0;
            for (int i = 0; i < clip.SampleCount; i++)
            {
                double ph = 2 * Math.PI * f * i / clip.SampleRate;
                re += clip.Samples[i] * Math.Cos(ph);
                im += clip.Samples[i] * Math.Sin(ph);
            }
            return (float)(re * re + im * im);
        }
        // A four-stroke engine with six cylinders fires three times a revolution: 2000 rpm / 60 *
        // 3 = 100 Hz.
        float firing = SoundSynth.EngineToneRpm / 60f * 3f;
        float fundamental = Power(firing);
        float overtones = Power(firing * 2) + Power(firing * 3) + Power(firing * 4);
        Assert.True(fundamental > 0);
        // A pure sine would leave next to nothing at two, three and four times its frequency and
        // fail here.
        Assert.True(overtones > 0.2f * fundamental, "overtones " + overtones + " vs fundamental " + fundamental);
    }

    [Fact]
    public void EveryOneShotClipIsAudibleAndInRange()
    {
        var clips = new[]
        {
            SoundSynth.EngineStop(), Zeb.Content.Sounds.BusSounds.Bell(), Zeb.Content.Sounds.BusSounds.DoorHiss(true), Zeb.Content.Sounds.BusSounds.DoorHiss(false),
            Zeb.Content.Sounds.BusSounds.AirBrakeHiss(), Zeb.Content.Sounds.BusSounds.ReverseBeeper(), SoundSynth.IndicatorClick(), SoundSynth.GearClick(),
            SoundSynth.GearGrind(), SoundSynth.Crash(true), SoundSynth.Crash(false), SoundSynth.Rolling(SoundSynth.Surface.Sand),
        };
        foreach (var c in clips)
        {
            Assert.True(c.Length > 0.02f, c.Name);
            // The peak is tested rather than the average, so a short burst with a long quiet tail
            // passes.
            Assert.True(c.Samples.Max(MathF.Abs) > 0.3f, c.Name + " is too quiet");
            Assert.All(c.Samples, v => Assert.True(float.IsFinite(v) && v is >= -1f and <= 1f, c.Name));
        }
    }
}
