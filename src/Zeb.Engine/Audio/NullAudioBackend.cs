namespace Zeb.Engine.Audio;

/// <summary>
/// The device used without sound hardware (tests, CI, a failed window device): accepts every call and
/// records the latest ones in a ring, so tests can read what would have been heard.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public const int Capacity = 4096;
    private readonly AudioCall[] _ring = new AudioCall[Capacity];
    private int _next;

    public string Name => "null";

    /// <summary>Calls recorded since start (or the last <see cref="ClearCalls"/>), beyond what the ring keeps too.</summary>
    public long CallCount { get; private set; }
    public bool Paused { get; private set; }

    /// <summary>The kept calls, oldest first.</summary>
    public IReadOnlyList<AudioCall> Calls
    {
        get
        {
            int kept = (int)Math.Min(CallCount, Capacity);
            var list = new List<AudioCall>(kept);
            int start = (_next - kept + Capacity) % Capacity;
            for (int i = 0; i < kept; i++) list.Add(_ring[(start + i) % Capacity]);
            return list;
        }
    }

    public void ClearCalls()
    {
        CallCount = 0;
        _next = 0;
    }

    private void Record(AudioCallKind kind, AudioVoice? v, float value)
    {
        _ring[_next] = new AudioCall(kind, v?.SourceName ?? "", v?.Clip?.Name ?? "", value, v?.Id ?? 0);
        _next = (_next + 1) % Capacity;
        CallCount++;
    }

    public void Play(AudioVoice voice) => Record(AudioCallKind.Play, voice, voice.Volume);
    public void Stop(AudioVoice voice) => Record(AudioCallKind.Stop, voice, 0f);
    public void Pause(AudioVoice voice) => Record(AudioCallKind.Pause, voice, 0f);
    public void Resume(AudioVoice voice) => Record(AudioCallKind.Resume, voice, 0f);
    public void SetVolume(AudioVoice voice, float volume) => Record(AudioCallKind.Volume, voice, volume);
    public void SetPitch(AudioVoice voice, float pitch) => Record(AudioCallKind.Pitch, voice, pitch);
    public void SetPan(AudioVoice voice, float pan) => Record(AudioCallKind.Pan, voice, pan);
    public void SetLoop(AudioVoice voice, bool loop) => Record(AudioCallKind.Loop, voice, loop ? 1f : 0f);

    public void SetPaused(bool paused)
    {
        Paused = paused;
        Record(paused ? AudioCallKind.PauseAll : AudioCallKind.ResumeAll, null, 0f);
    }

    public void Update(float realDelta) { }
    public void Dispose() { }
}
