using Zeb.Engine.Core;

namespace Zeb.Engine.Audio;

/// <summary>
/// One sound being played: a source's own clip or one of its one-shots. The engine owns this state;
/// devices read it and keep their own mixing data in <see cref="DeviceSlot"/>.
/// </summary>
public sealed class AudioVoice : IRegistered
{
    private static int _nextId;

    internal AudioVoice() => Id = Interlocked.Increment(ref _nextId);

    public int Id { get; }
    public AudioClip? Clip { get; internal set; }
    public AudioSource? Owner { get; internal set; }
    public string SourceName { get; internal set; } = "";
    public bool IsOneShot { get; internal set; }
    public bool Loop { get; internal set; }
    public VoiceState State { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public double Cursor { get; internal set; }
    /// <summary>Volume as heard: source volume x one-shot scale x distance x master, 0..1.</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>-1 left .. 1 right.</summary>
    public float Pan { get; internal set; }
    internal float VolumeScale = 1f;
    int IRegistered.RegistrySlot { get; set; } = -1;

    /// <summary>Free for a device's own bookkeeping (its mixer slot).</summary>
    public int DeviceSlot { get; set; } = -1;
}
