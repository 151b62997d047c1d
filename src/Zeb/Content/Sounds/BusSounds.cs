using Zeb.Engine.Audio;

namespace Zeb.Content.Sounds;

/// <summary>The bus's own sounds: the stop bell, the doors, the air brakes and the reversing warning.</summary>
public static class BusSounds
{
    /// <summary>A stop-request bell: a struck metal bar with its inharmonic partials.</summary>
    public static AudioClip Bell(int sampleRate = SoundSynth.DefaultRate)
    {
        int n = (int)(1.6f * sampleRate);
        var buf = new float[n];
        float[] ratio = [1f, 2.76f, 5.40f, 8.93f];
        float[] amp = [1f, 0.6f, 0.35f, 0.2f];
        float[] decay = [2.2f, 3.5f, 6f, 9f];
        const float f0 = 1180f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float s = 0f;
            for (int p = 0; p < ratio.Length; p++) s += amp[p] * MathF.Exp(-t * decay[p]) * MathF.Sin(SoundSynth.TwoPi * f0 * ratio[p] * t);
            buf[i] = s * (1f - MathF.Exp(-t * 2000f));
        }
        SoundSynth.Normalize(buf, 0.7f);
        return new AudioClip("bell", buf, sampleRate);
    }

    /// <summary>A pneumatic door: the valve hiss with a clunk where the leaves start (open) or meet (close).</summary>
    public static AudioClip DoorHiss(bool opening, int sampleRate = SoundSynth.DefaultRate)
    {
        float length = 1.6f;
        int n = (int)(length * sampleRate);
        var rng = new SoundSynth.Lcg(opening ? 0xd0u : 0xd1u);
        var buf = SoundSynth.Noise(n, ref rng);
        SoundSynth.HighPass(buf, 0.85f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float env = opening
                ? (1f - MathF.Exp(-t * 40f)) * MathF.Exp(-t * 1.8f)
                : (1f - MathF.Exp(-t * 25f)) * MathF.Exp(-t * 1.2f) * (t < 1.1f ? 1f : MathF.Exp(-(t - 1.1f) * 12f));
            buf[i] *= 0.6f * env;
        }
        SoundSynth.Thump(buf, sampleRate, opening ? 0.02f : 1.1f, 70f, 0.9f);
        SoundSynth.Normalize(buf, 0.8f);
        return new AudioClip(opening ? "door open" : "door close", buf, sampleRate);
    }

    /// <summary>The air brakes releasing pressure: a sharp burst of hiss.</summary>
    public static AudioClip AirBrakeHiss(int sampleRate = SoundSynth.DefaultRate)
    {
        int n = (int)(1.0f * sampleRate);
        var rng = new SoundSynth.Lcg(0xa1u);
        var buf = SoundSynth.Noise(n, ref rng);
        SoundSynth.HighPass(buf, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            buf[i] *= (1f - MathF.Exp(-t * 300f)) * MathF.Exp(-t * 4f);
        }
        SoundSynth.Normalize(buf, 0.85f);
        return new AudioClip("air brake", buf, sampleRate);
    }

    /// <summary>The reversing warning: a 1 kHz beep, half a second on and half off (loops).</summary>
    public static AudioClip ReverseBeeper(int sampleRate = SoundSynth.DefaultRate)
    {
        int n = sampleRate;
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            if (t >= 0.5f) break;
            float edge = MathF.Min(1f, MathF.Min(t, 0.5f - t) * 200f);
            buf[i] = 0.6f * edge * (MathF.Sin(SoundSynth.TwoPi * 1000f * t) + 0.2f * MathF.Sin(SoundSynth.TwoPi * 3000f * t));
        }
        return new AudioClip("reverse beeper", buf, sampleRate);
    }
}
