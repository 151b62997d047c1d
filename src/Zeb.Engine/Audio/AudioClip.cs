/*
 * Pairs a sample buffer with its rate, which the mixer uses to turn start seconds into a sample
 * position and to set its step.
 */
namespace Zeb.Engine.Audio;

/// <summary>Mono PCM sound at any sample rate; samples are floats in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        Name = name;
        // Keeps the caller's array without copying, so later writes to it change the clip.
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int SampleCount => Samples.Length;
    /// <summary>
    /// Seconds; the cast avoids integer division, so 22050 samples at 44100 Hz give 0.5, not 0.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name + " (" + Length.ToString("0.###") + " s at " + SampleRate + " Hz)";
}
