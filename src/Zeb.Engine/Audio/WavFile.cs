/*
 * Writes a 44-byte RIFF header, then each sample as a little-endian 16-bit value through ToPcm16.
 */
using System.Text;

namespace Zeb.Engine.Audio;

/// <summary>Writes and reads 16-bit PCM WAV files.</summary>
public static class WavFile
{
    /// <summary>Writes interleaved float samples (-1..1) as 16-bit PCM.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs, Encoding.ASCII);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 36 + 200 = 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples) w.Write(ToPcm16(s));
    }

    /// <summary>
    /// Scaling by 32767 maps -1 to -32767; a sample of 1.5 is clamped to 32767 instead of wrapping.
    /// </summary>
    public static short ToPcm16(float s) => (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);
}
