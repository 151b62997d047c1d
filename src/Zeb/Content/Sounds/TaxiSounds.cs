using Zeb.Engine.Audio;

namespace Zeb.Content.Sounds;

/// <summary>The taxi's own sound: a car door's latch and the thump of the door on its seal.</summary>
public static class TaxiSounds
{
    public static AudioClip DoorClunk(int sampleRate = SoundSynth.DefaultRate)
    {
        int n = (int)(0.5f * sampleRate);
        var rng = new SoundSynth.Lcg(0x7au);
        var buf = SoundSynth.Noise(n, ref rng);
        SoundSynth.HighPass(buf, 0.6f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            // the latch: a short bright tick, then the panel's dull ring
            buf[i] *= 0.35f * MathF.Exp(-t * 90f);
            buf[i] += 0.25f * MathF.Exp(-t * 18f) * MathF.Sin(SoundSynth.TwoPi * 180f * t);
        }
        SoundSynth.Thump(buf, sampleRate, 0.01f, 55f, 1f);
        SoundSynth.Normalize(buf, 0.8f);
        return new AudioClip("car door", buf, sampleRate);
    }
}
