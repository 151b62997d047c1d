using Zeb.Engine.Core;

namespace Zeb.Engine.Audio;

/// <summary>
/// Sounds made in code (no recorded asset exists) and the building blocks they are made of. Every clip is deterministic; looping
/// clips are built from whole periods and circular filters so their seam is inaudible.
/// </summary>
public static class SoundSynth
{
    public const int DefaultRate = 22050;

    /// <summary>The rpm the engine tone is built at; a source plays it at rpm / this as pitch.</summary>
    public const float EngineToneRpm = 2000f;

    public const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// A looping four-stroke engine at <see cref="EngineToneRpm"/>: one pressure pulse per cylinder
    /// firing, each ringing in the exhaust, with small cycle-to-cycle and cylinder-to-cylinder
    /// differences (the half-order rumble of a real engine) and a breath of combustion noise.
    /// </summary>
    public static AudioClip EngineTone(int cylinders = 6, int sampleRate = DefaultRate, string name = "engine")
        => EngineClip(cylinders, EngineToneRpm, 0.5f, diesel: true, sampleRate, name);

    /// <summary>
    /// A looping four-stroke engine at <paramref name="rpm"/> under a <paramref name="load"/> from 0
    /// (overrun: soft, dark pulses) to 1 (pulling: sharper, longer-ringing pulses, more combustion noise
    /// and, on a diesel, the knock's rattle in the 1-3 kHz band). A source plays it at pitch rpm / build rpm.
    /// </summary>
    public static AudioClip EngineClip(int cylinders, float rpm, float load, bool diesel, int sampleRate = DefaultRate, string name = "engine")
    {
        cylinders = Math.Clamp(cylinders, 1, 16);
        rpm = Math.Clamp(rpm, 200f, 12000f);
        load = Math.Clamp(load, 0f, 1f);
        // One engine cycle is two crank turns.
        double cycleSeconds = 120.0 / rpm;
        int cycleSamples = (int)Math.Round(cycleSeconds * sampleRate);
        int cycles = Math.Max(8, (int)Math.Ceiling(0.9 * sampleRate / cycleSamples));
        int n = cycleSamples * cycles;
        var buf = new float[n];
        var rng = new Lcg(0x5eed_0001u + (uint)cylinders);
        var cylGain = new float[cylinders];
        for (int c = 0; c < cylinders; c++) cylGain[c] = 0.85f + 0.3f * rng.Next01();
        float firing = rpm / 60f * cylinders / 2f;
        // Exhaust resonances, as multiples of the firing frequency so every pulse rings the same way.
        float ring1 = 1.0f, ring2 = 3.0f, ring3 = diesel ? 7.0f : 5.0f;
        float decay = 4.5f - 1.8f * load, top = 0.06f + 0.18f * load + (diesel ? 0f : 0.12f);
        var noise = Noise(n, ref rng);
        OnePoleLowPass(noise, 0.12f + 0.2f * load, true);
        // a diesel's knock: broadband clatter in the 1-3 kHz band at each firing, rising with load
        var rattle = Noise(n, ref rng);
        OnePoleLowPass(rattle, 0.57f, true);
        HighPass(rattle, 0.75f);
        float rattleLevel = diesel ? 0.15f + 0.55f * load : 0.04f;
        float noiseLevel = (diesel ? 0.5f : 0.25f) + 0.6f * load;
        for (int cyc = 0; cyc < cycles; cyc++)
        {
            for (int c = 0; c < cylinders; c++)
            {
                float amp = cylGain[c] * (0.9f + 0.2f * rng.Next01()) * (0.55f + 0.45f * load);
                int start = cyc * cycleSamples + c * cycleSamples / cylinders;
                int len = cycleSamples / cylinders * 2; // a pulse rings into the next firing
                for (int k = 0; k < len; k++)
                {
                    float t = k / (float)sampleRate;
                    float env = MathF.Exp(-t * firing * decay) * (1f - MathF.Exp(-t * firing * 60f));
                    float ph = TwoPi * firing * t;
                    float sh = 0.8f * MathF.Sin(ph * ring1) + 0.45f * MathF.Sin(ph * ring2 + 0.7f) + top * MathF.Sin(ph * ring3 + 1.9f);
                    int idx = (start + k) % n;
                    float knock = MathF.Exp(-t * firing * 14f);
                    buf[idx] += amp * (env * (sh + noiseLevel * noise[idx]) + rattleLevel * knock * rattle[idx]);
                }
            }
        }
        // A steady crank-order hum under the pulses.
        float crank = rpm / 60f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            buf[i] += 0.12f * MathF.Sin(TwoPi * crank * t) + 0.08f * MathF.Sin(TwoPi * crank * 2f * t + 0.4f);
        }
        if (load < 0.3f) OnePoleLowPass(buf, 0.35f + load, true); // overrun sounds darker
        RemoveDc(buf);
        Normalize(buf, 0.8f);
        return new AudioClip(name, buf, sampleRate);
    }

    /// <summary>The starter motor turning the engine over: a whirring gear over slow compression pulses (loops).</summary>
    public static AudioClip Starter(int sampleRate = DefaultRate)
    {
        // 0.5 s holds whole periods of every component (4 Hz sway, 10 Hz pulses, 330 Hz whine).
        int n = sampleRate / 2;
        var buf = new float[n];
        var rng = new Lcg(0x5ea7u);
        var noise = Noise(n, ref rng);
        OnePoleLowPass(noise, 0.2f, true);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float pulse = 0.55f + 0.45f * MathF.Pow(0.5f + 0.5f * MathF.Sin(TwoPi * 10f * t), 3f);
            float whine = 0.5f * MathF.Sin(TwoPi * 330f * t) + 0.25f * MathF.Sin(TwoPi * 660f * t) + 0.1f * SoftSquare(TwoPi * 110f * t);
            buf[i] = pulse * (whine * (0.85f + 0.15f * MathF.Sin(TwoPi * 4f * t)) + 0.6f * noise[i]);
        }
        Normalize(buf, 0.7f);
        return new AudioClip("starter", buf, sampleRate);
    }

    /// <summary>The engine running down to a stop with a last shudder.</summary>
    public static AudioClip EngineStop(int sampleRate = DefaultRate)
    {
        int n = (int)(1.4f * sampleRate);
        var buf = new float[n];
        var rng = new Lcg(0x5709u);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float f = 60f * MathF.Exp(-t * 1.6f) + 6f; // firing frequency winding down
            phase += TwoPi * f / sampleRate;
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Sin(phase), 6f);
            float env = MathF.Exp(-t * 2.2f) * (t < 1.1f ? 1f : MathF.Max(0f, 1f - (t - 1.1f) / 0.3f));
            buf[i] = env * (pulse * (0.7f + 0.3f * rng.NextSigned()) + 0.25f * MathF.Sin(phase * 3f));
        }
        Shudder(buf, sampleRate, 1.05f, 0.5f);
        RemoveDc(buf);
        Normalize(buf, 0.8f);
        return new AudioClip("engine stop", buf, sampleRate);
    }

    /// <summary>A two-tone vehicle horn (loops while held).</summary>
    public static AudioClip Horn(int sampleRate = DefaultRate)
    {
        // 0.5 s holds whole periods of 420 and 526 Hz (210 and 263 cycles).
        int n = sampleRate / 2;
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float a = SoftSquare(TwoPi * 420f * t) + 0.3f * MathF.Sin(TwoPi * 840f * t);
            float b = SoftSquare(TwoPi * 526f * t) + 0.3f * MathF.Sin(TwoPi * 1052f * t);
            buf[i] = 0.5f * (a + b);
        }
        Normalize(buf, 0.75f);
        return new AudioClip("horn", buf, sampleRate);
    }

    /// <summary>Brake pads on the discs: a low rubbing rumble with a faint squeal over it (loops).</summary>
    public static AudioClip BrakeNoise(int sampleRate = DefaultRate)
    {
        int n = sampleRate;
        var rng = new Lcg(0xb7u);
        var buf = Noise(n, ref rng);
        OnePoleLowPass(buf, 0.05f, true);
        OnePoleLowPass(buf, 0.1f, true);
        Normalize(buf, 0.6f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            // the squeal: whole cycles over the clip so the loop has no seam
            buf[i] += 0.08f * MathF.Sin(TwoPi * 2200f * t) * (0.6f + 0.4f * MathF.Sin(TwoPi * 3f * t));
        }
        Normalize(buf, 0.6f);
        return new AudioClip("brake noise", buf, sampleRate);
    }

    /// <summary>The anti-lock valve's tick.</summary>
    public static AudioClip AbsClick(int sampleRate = DefaultRate) => Click("abs click", 1400f, 0.03f, 0xabu, sampleRate);

    /// <summary>The indicator relay's click.</summary>
    public static AudioClip IndicatorClick(int sampleRate = DefaultRate) => Click("indicator click", 2400f, 0.04f, 0xc1u, sampleRate);

    /// <summary>A gear lever dropping into its gate.</summary>
    public static AudioClip GearClick(int sampleRate = DefaultRate)
    {
        var clip = Click("gear click", 900f, 0.09f, 0x9eu, sampleRate);
        Thump(clip.Samples, sampleRate, 0f, 120f, 0.5f);
        Normalize(clip.Samples, 0.7f);
        return clip;
    }

    /// <summary>Gear teeth grinding: a rasp of noise chopped at the teeth's meshing rate.</summary>
    public static AudioClip GearGrind(int sampleRate = DefaultRate)
    {
        int n = (int)(0.6f * sampleRate);
        var rng = new Lcg(0x9au);
        var buf = Noise(n, ref rng);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float teeth = MathF.Pow(0.5f + 0.5f * MathF.Sin(TwoPi * 180f * t), 4f);
            float env = (1f - MathF.Exp(-t * 80f)) * MathF.Exp(-t * 3f);
            buf[i] = env * (teeth * buf[i] + 0.3f * SoftSquare(TwoPi * 90f * t));
        }
        Normalize(buf, 0.75f);
        return new AudioClip("gear grind", buf, sampleRate);
    }

    /// <summary>Tyre squeal: noise narrowed to a wavering band around 900 Hz (loops).</summary>
    public static AudioClip Skid(int sampleRate = DefaultRate)
    {
        int n = sampleRate; // 1 s: whole periods of the 3 Hz waver
        var buf = new float[n];
        var rng = new Lcg(0x5cu);
        var noise = Noise(n, ref rng);
        OnePoleLowPass(noise, 0.05f, true);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float f = 900f + 60f * MathF.Sin(TwoPi * 3f * t);
            phase += TwoPi * f / sampleRate;
            buf[i] = MathF.Sin(phase) * (0.6f + 6f * noise[i]) + 0.15f * MathF.Sin(phase * 2f);
        }
        // Align the phase at the seam: the sum of f over a second is 900 cycles exactly.
        Normalize(buf, 0.7f);
        return new AudioClip("skid", buf, sampleRate);
    }

    public enum Surface { Grass, Sand, Offroad }

    /// <summary>Tyres rolling over a loose surface (loops): soft swish on grass, hiss on sand, rumble off road.</summary>
    public static AudioClip Rolling(Surface surface, int sampleRate = DefaultRate)
    {
        int n = sampleRate;
        var rng = new Lcg(0x70u + (uint)surface);
        var buf = Noise(n, ref rng);
        switch (surface)
        {
            case Surface.Grass: OnePoleLowPass(buf, 0.12f, true); break;
            case Surface.Sand: HighPass(buf, 0.5f); OnePoleLowPass(buf, 0.5f, true); break;
            default:
                OnePoleLowPass(buf, 0.03f, true);
                OnePoleLowPass(buf, 0.05f, true);
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)sampleRate;
                    buf[i] *= 0.7f + 0.3f * MathF.Sin(TwoPi * 7f * t);
                }
                break;
        }
        Normalize(buf, 0.6f);
        return new AudioClip("rolling " + surface.ToString().ToLowerInvariant(), buf, sampleRate);
    }

    /// <summary>A collision: a body thump, crunching noise and ringing panels; the hard version is longer and brighter.</summary>
    public static AudioClip Crash(bool highSpeed, int sampleRate = DefaultRate)
    {
        float length = highSpeed ? 1.5f : 0.8f;
        int n = (int)(length * sampleRate);
        var rng = new Lcg(highSpeed ? 0xc2u : 0xc3u);
        var buf = Noise(n, ref rng);
        if (!highSpeed) OnePoleLowPass(buf, 0.3f, false);
        float[] panel = highSpeed ? [310f, 467f, 733f, 1210f, 1830f] : [240f, 390f, 610f];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float env = (1f - MathF.Exp(-t * 500f)) * MathF.Exp(-t * (highSpeed ? 3.5f : 7f));
            // Crunch: the noise comes in bursts as parts give way.
            float crunch = 0.6f + 0.4f * MathF.Sin(TwoPi * 23f * t) * MathF.Sin(TwoPi * 7f * t);
            float ring = 0f;
            for (int p = 0; p < panel.Length; p++) ring += MathF.Sin(TwoPi * panel[p] * t + p) * MathF.Exp(-t * (4f + p * 2f)) / (p + 1);
            buf[i] = env * (buf[i] * crunch + 0.6f * ring);
        }
        Thump(buf, sampleRate, 0f, highSpeed ? 45f : 60f, highSpeed ? 1.4f : 0.8f);
        Normalize(buf, highSpeed ? 0.95f : 0.8f);
        return new AudioClip(highSpeed ? "crash high" : "crash low", buf, sampleRate);
    }

    /// <summary>Metal scraping along a surface (loops).</summary>
    public static AudioClip Scrape(int sampleRate = DefaultRate)
    {
        int n = sampleRate;
        var rng = new Lcg(0x5au);
        var buf = Noise(n, ref rng);
        HighPass(buf, 0.6f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            buf[i] = buf[i] * (0.6f + 0.4f * MathF.Sin(TwoPi * 11f * t)) + 0.2f * MathF.Sin(TwoPi * 1650f * t) * MathF.Sin(TwoPi * 5f * t);
        }
        Normalize(buf, 0.7f);
        return new AudioClip("scrape", buf, sampleRate);
    }

    /// <summary>The whine of the gearbox and drive shaft at a steady speed (loops; pitch follows the shaft).</summary>
    public static AudioClip TransmissionWhine(int sampleRate = DefaultRate)
    {
        int n = sampleRate; // whole periods of 440 and 1320 Hz
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            buf[i] = MathF.Sin(TwoPi * 440f * t) + 0.3f * MathF.Sin(TwoPi * 1320f * t);
        }
        Normalize(buf, 0.5f);
        return new AudioClip("transmission", buf, sampleRate);
    }

    /// <summary>Steady rain (loops): a bed of soft noise with scattered drop ticks.</summary>
    public static AudioClip Rain(int sampleRate = DefaultRate)
    {
        int n = 2 * sampleRate;
        var rng = new Lcg(0x4a1u);
        var buf = Noise(n, ref rng);
        OnePoleLowPass(buf, 0.35f, true);
        for (int i = 0; i < n; i++) buf[i] *= 0.35f;
        // Drops: short bright ticks at random places; they wrap round the seam.
        for (int d = 0; d < 700; d++)
        {
            int at = (int)(rng.Next01() * n);
            float amp = 0.2f + 0.8f * rng.Next01() * rng.Next01();
            float f = 1800f + 2600f * rng.Next01();
            int len = sampleRate / 100;
            for (int k = 0; k < len; k++)
            {
                float t = k / (float)sampleRate;
                buf[(at + k) % n] += amp * MathF.Exp(-t * 900f) * MathF.Sin(TwoPi * f * t);
            }
        }
        Normalize(buf, 0.6f);
        return new AudioClip("rain", buf, sampleRate);
    }

    /// <summary>Wind past the body (loops): low-passed noise with a slow gust.</summary>
    public static AudioClip Wind(int sampleRate = DefaultRate)
    {
        int n = 4 * sampleRate;
        var rng = new Lcg(0x3eu);
        var buf = Noise(n, ref rng);
        OnePoleLowPass(buf, 0.04f, true);
        OnePoleLowPass(buf, 0.08f, true);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            buf[i] *= 0.65f + 0.35f * MathF.Sin(TwoPi * 0.25f * t) * MathF.Sin(TwoPi * 0.5f * t + 1f);
        }
        Normalize(buf, 0.6f);
        return new AudioClip("wind", buf, sampleRate);
    }

    // ---- building blocks (the game's own sounds use them too) ----

    private static AudioClip Click(string name, float ring, float length, uint seed, int sampleRate)
    {
        int n = (int)(length * sampleRate);
        var rng = new Lcg(seed);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            buf[i] = MathF.Exp(-t * 160f) * (0.6f * rng.NextSigned() + MathF.Sin(TwoPi * ring * t));
        }
        Normalize(buf, 0.7f);
        return new AudioClip(name, buf, sampleRate);
    }

    private static float SoftSquare(float phase) => MathF.Tanh(3f * MathF.Sin(phase));

    public static void Thump(float[] buf, int sampleRate, float at, float freq, float amp)
    {
        int start = (int)(at * sampleRate);
        int len = Math.Min(buf.Length - start, sampleRate / 4);
        for (int k = 0; k < len; k++)
        {
            float t = k / (float)sampleRate;
            buf[start + k] += amp * MathF.Exp(-t * 30f) * MathF.Sin(TwoPi * freq * t * (1f - 0.5f * t));
        }
    }

    private static void Shudder(float[] buf, int sampleRate, float at, float amp)
    {
        int start = (int)(at * sampleRate);
        int len = Math.Min(buf.Length - start, sampleRate / 3);
        for (int k = 0; k < len; k++)
        {
            float t = k / (float)sampleRate;
            buf[start + k] += amp * MathF.Exp(-t * 10f) * MathF.Sin(TwoPi * 14f * t) * MathF.Sin(TwoPi * 55f * t);
        }
    }

    public static float[] Noise(int n, ref Lcg rng)
    {
        var buf = new float[n];
        for (int i = 0; i < n; i++) buf[i] = rng.NextSigned();
        return buf;
    }

    /// <summary>One-pole low-pass; circular runs a settling pass first so the loop seam has no step.</summary>
    private static void OnePoleLowPass(float[] buf, float a, bool circular)
    {
        float y = 0f;
        if (circular) for (int i = 0; i < buf.Length; i++) y += a * (buf[i] - y);
        for (int i = 0; i < buf.Length; i++)
        {
            y += a * (buf[i] - y);
            buf[i] = y;
        }
    }

    /// <summary>First-difference style high-pass (circular).</summary>
    public static void HighPass(float[] buf, float a)
    {
        int n = buf.Length;
        if (n == 0) return;
        float prevX = buf[n - 1], y = 0f;
        var src = (float[])buf.Clone();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float x = src[i];
                y = a * (y + x - prevX);
                prevX = x;
                if (pass == 1) buf[i] = y;
            }
        }
    }

    private static void RemoveDc(float[] buf)
    {
        double sum = 0;
        foreach (float s in buf) sum += s;
        float mean = (float)(sum / Math.Max(1, buf.Length));
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    public static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        foreach (float s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>A small fixed generator: content must not depend on the game's random seed.</summary>
    public struct Lcg(uint seed)
    {
        private uint _s = seed * 747796405u + 2891336453u;

        public uint NextUInt()
        {
            _s = _s * 1664525u + 1013904223u;
            uint x = _s;
            x ^= x >> 16;
            x *= 0x7feb352du;
            x ^= x >> 15;
            return x;
        }

        public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);
        public float NextSigned() => Next01() * 2f - 1f;
    }
}
