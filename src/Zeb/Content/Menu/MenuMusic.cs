using Zeb.Engine.Audio;

namespace Zeb.Content.Menu;

/// <summary>
/// The menu's music: an easy evening loop of eight bars at 88 beats a minute, a soft pad over a walking
/// bass with a bell arpeggio and a brushed off-beat. Built from whole bars, so the loop's seam is clean.
/// </summary>
public static class MenuMusic
{
    public const int Rate = 22050;
    public const float Bpm = 88f;
    private static readonly Lazy<AudioClip> LazyClip = new(Create);

    public static AudioClip Clip => LazyClip.Value;

    // Am, F, C, G, Am, F, Dm, E: root and chord notes as semitones from A2 (110 Hz).
    private static readonly int[][] Chords =
    [
        [0, 12, 15, 19], [-4, 12, 16, 19], [3, 15, 19, 22], [-2, 14, 17, 22],
        [0, 12, 15, 19], [-4, 12, 16, 19], [5, 17, 20, 24], [7, 16, 19, 23],
    ];

    private static float Hz(int semis) => 110f * MathF.Pow(2f, semis / 12f);

    private static AudioClip Create()
    {
        float beat = 60f / Bpm;
        int barSamples = (int)MathF.Round(beat * 4f * Rate);
        int n = barSamples * Chords.Length;
        var buf = new float[n];
        uint seed = 0x2b1du;
        for (int bar = 0; bar < Chords.Length; bar++)
        {
            var chord = Chords[bar];
            int start = bar * barSamples;
            // Pad: three detuned partials per chord note, swelling in and out over the bar.
            for (int k = 1; k < chord.Length; k++)
            {
                float f = Hz(chord[k]);
                for (int i = 0; i < barSamples; i++)
                {
                    float t = i / (float)Rate;
                    float env = MathF.Sin(MathF.PI * i / barSamples) * 0.7f + 0.3f;
                    float v = MathF.Sin(2f * MathF.PI * f * t) + 0.5f * MathF.Sin(2f * MathF.PI * f * 1.003f * t) + 0.25f * MathF.Sin(4f * MathF.PI * f * t);
                    buf[start + i] += v * env * 0.035f;
                }
            }
            // Bass: root on beats 1 and 3, the fifth on 2 and 4, plucked.
            for (int b = 0; b < 4; b++)
            {
                float f = Hz(chord[0] + (b % 2 == 1 ? 7 : 0) - 12 + 12);
                int s0 = start + (int)(b * beat * Rate);
                int len = (int)(beat * Rate * 0.9f);
                for (int i = 0; i < len && s0 + i < n; i++)
                {
                    float t = i / (float)Rate;
                    float env = MathF.Exp(-t * 3.2f) * MathF.Min(1f, t * 200f);
                    buf[s0 + i] += (MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(4f * MathF.PI * f * t)) * env * 0.16f;
                }
            }
            // Bells: an arpeggio of the chord in eighths.
            for (int e = 0; e < 8; e++)
            {
                int note = chord[1 + (e % 3)] + 12 + (e >= 4 ? 12 : 0) - 12;
                float f = Hz(note + 12);
                int s0 = start + (int)(e * beat * 0.5f * Rate);
                int len = (int)(beat * 1.5f * Rate);
                for (int i = 0; i < len; i++)
                {
                    int at = (s0 + i) % n;
                    float t = i / (float)Rate;
                    float env = MathF.Exp(-t * 4.5f) * MathF.Min(1f, t * 400f);
                    buf[at] += (MathF.Sin(2f * MathF.PI * f * t) + 0.2f * MathF.Sin(2f * MathF.PI * f * 2.76f * t)) * env * 0.045f;
                }
            }
            // Brush on the off-beats: a short burst of filtered noise.
            for (int b = 0; b < 4; b++)
            {
                int s0 = start + (int)((b + 0.5f) * beat * Rate);
                float last = 0f;
                for (int i = 0; i < Rate / 12 && s0 + i < n; i++)
                {
                    seed = seed * 1664525u + 1013904223u;
                    float white = (seed >> 9) / 4194304f - 1f;
                    float hp = white - last;
                    last = white;
                    buf[s0 + i] += hp * MathF.Exp(-i / (float)Rate * 40f) * 0.03f;
                }
            }
        }
        float peak = 0f;
        foreach (float v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.9f) for (int i = 0; i < n; i++) buf[i] *= 0.9f / peak;
        return new AudioClip("menu music", buf, Rate);
    }
}
