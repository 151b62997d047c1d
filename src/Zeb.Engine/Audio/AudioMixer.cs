using Zeb.Engine.Core;

namespace Zeb.Engine.Audio;

/// <summary>
/// Software mixer: resamples every playing voice at its pitch (linear interpolation), applies volume
/// and equal-power pan, and sums them into interleaved stereo floats. Volume and pan glide over each
/// block so changes never click. Used by the window's device and by tools that render sound to files.
/// </summary>
public sealed class AudioMixer
{
    private struct Slot
    {
        public AudioClip? Clip;
        public double Position; // in clip samples
        public float Pitch, Volume, Pan, CurrentLeft, CurrentRight;
        public bool Loop, Active, Paused, Fresh;
    }

    private Slot[] _slots;
    private readonly Stack<int> _free = new();
    private int _high;

    public AudioMixer(int sampleRate, int capacity = 64)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _slots = new Slot[Math.Max(1, capacity)];
    }

    public int SampleRate { get; }
    public bool Paused { get; set; }
    public int ActiveCount { get; private set; }

    /// <summary>Starts a clip; answers the slot that later calls name.</summary>
    public int Start(AudioClip clip, double startSeconds, float volume, float pitch, float pan, bool loop)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            if (_high == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            slot = _high++;
        }
        _slots[slot] = new Slot
        {
            Clip = clip,
            Position = Math.Max(0, startSeconds) * clip.SampleRate,
            Volume = volume,
            Pitch = pitch,
            Pan = pan,
            Loop = loop,
            Active = true,
            Fresh = true,
        };
        ActiveCount++;
        return slot;
    }

    public bool IsActive(int slot) => (uint)slot < (uint)_high && _slots[slot].Active;

    public void Stop(int slot)
    {
        if (!IsActive(slot)) return;
        _slots[slot] = default;
        _free.Push(slot);
        ActiveCount--;
    }

    public void SetPaused(int slot, bool paused) { if (IsActive(slot)) _slots[slot].Paused = paused; }
    public void SetVolume(int slot, float v) { if (IsActive(slot)) _slots[slot].Volume = v; }
    public void SetPitch(int slot, float p) { if (IsActive(slot)) _slots[slot].Pitch = p; }
    public void SetPan(int slot, float p) { if (IsActive(slot)) _slots[slot].Pan = p; }
    public void SetLoop(int slot, bool l) { if (IsActive(slot)) _slots[slot].Loop = l; }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right ...) with the next block.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        if (Paused) return;
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        float invFrames = 1f / frames;
        for (int s = 0; s < _high; s++)
        {
            ref var v = ref _slots[s];
            if (!v.Active || v.Paused) continue;
            var clip = v.Clip!;
            var data = clip.Samples;
            int n = data.Length;
            if (n == 0) { Stop(s); continue; }
            // A held voice adds nothing: repeating one sample would only be an offset, and a click later.
            if (v.Pitch <= 0f) continue;
            // Equal-power pan, scaled so a centred voice plays at full volume on both sides.
            float angle = (Mathx.Clamp(v.Pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
            float targetL = v.Volume * MathF.Min(1f, MathF.Cos(angle) * 1.41421356f);
            float targetR = v.Volume * MathF.Min(1f, MathF.Sin(angle) * 1.41421356f);
            if (v.Fresh) { v.CurrentLeft = targetL; v.CurrentRight = targetR; v.Fresh = false; }
            float l = v.CurrentLeft, r = v.CurrentRight;
            float dl = (targetL - l) * invFrames, dr = (targetR - r) * invFrames;
            double step = v.Pitch * clip.SampleRate / (double)SampleRate;
            double pos = v.Position;
            bool ended = false;
            if (l == 0f && r == 0f && targetL == 0f && targetR == 0f)
            {
                // Silent for the whole block (a looping source at volume 0, or out of range): keep its
                // place without resampling it; a vehicle keeps many such voices running.
                pos += step * frames;
                if (pos >= n)
                {
                    if (v.Loop) pos %= n;
                    else ended = true;
                }
                v.Position = pos;
                if (ended) Stop(s);
                continue;
            }
            for (int i = 0; i < frames; i++)
            {
                if (pos >= n)
                {
                    if (v.Loop) pos %= n;
                    else { ended = true; break; }
                }
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= n) i1 = v.Loop ? 0 : i0;
                float sample = data[i0] + (data[i1] - data[i0]) * frac;
                l += dl;
                r += dr;
                stereo[2 * i] += sample * l;
                stereo[2 * i + 1] += sample * r;
                pos += step;
            }
            v.Position = pos;
            v.CurrentLeft = targetL;
            v.CurrentRight = targetR;
            if (ended) Stop(s);
        }
        // Soft limit so many loud voices saturate gently instead of wrapping.
        for (int i = 0; i < stereo.Length; i++)
        {
            float x = stereo[i];
            if (x > 1f || x < -1f) stereo[i] = MathF.Tanh(x);
        }
    }
}
