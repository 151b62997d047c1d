using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Audio;

/// <summary>
/// The engine's sound state: sources, listener, the voices playing and the global pause. It moves the
/// voices on in real time once per frame (after the late frame steps, so every transform is final),
/// works out distance and pan, and tells the device what changed.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    // Below this change a volume or pan is not sent again; keeps the device quiet while nothing moves.
    private const float Epsilon = 1e-4f;

    private readonly GameEngine _engine;
    private readonly Registry<AudioVoice> _active = new();
    private readonly Stack<AudioVoice> _oneShotPool = new();
    private bool _paused;
    private float _masterVolume = 1f;

    private AudioSystem(GameEngine engine, IAudioBackend backend)
    {
        _engine = engine;
        Backend = backend;
    }

    /// <summary>The engine's audio system, made (with the registered device, else a null one) on first use.</summary>
    public static AudioSystem Of(GameEngine engine) => engine.GetOrAddSystem(static e =>
    {
        var backend = e.Services.TryGet<IAudioBackend>();
        if (backend == null)
        {
            backend = new NullAudioBackend();
            e.Services.Register(backend);
        }
        return new AudioSystem(e, backend);
    });

    public int Order => 900;
    public IAudioBackend Backend { get; }
    public Registry<AudioSource> Sources { get; } = new();
    public AudioListener? Listener { get; internal set; }
    public int ActiveVoiceCount => _active.Count;
    public ReadOnlySpan<AudioVoice> ActiveVoices => _active.Items;

    /// <summary>Pauses every sound (game pause); playback resumes where it stopped.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            Backend.SetPaused(value);
        }
    }

    /// <summary>Scales every voice, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f;
            for (int i = 0; i < _active.Count; i++) Refresh(_active[i]);
        }
    }

    internal void StartVoice(AudioVoice v)
    {
        v.State = VoiceState.Playing;
        Compute(v, out float vol, out float pitch, out float pan);
        v.Volume = vol;
        v.Pitch = pitch;
        v.Pan = pan;
        Add(v);
        Backend.Play(v);
    }

    internal void StopVoice(AudioVoice v)
    {
        if (v.State == VoiceState.Stopped) return;
        v.State = VoiceState.Stopped;
        Remove(v);
        Backend.Stop(v);
        v.Cursor = 0;
        if (v.IsOneShot)
        {
            v.Owner = null;
            v.Clip = null;
            _oneShotPool.Push(v);
        }
    }

    internal void PlayOneShot(AudioSource owner, AudioClip clip, float scale)
    {
        var v = _oneShotPool.Count > 0 ? _oneShotPool.Pop() : new AudioVoice { IsOneShot = true };
        v.Clip = clip;
        v.Owner = owner;
        v.SourceName = owner.Name;
        v.Loop = false;
        v.Cursor = 0;
        v.VolumeScale = scale;
        StartVoice(v);
    }

    internal void StopOneShotsOf(AudioSource owner)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (v.IsOneShot && v.Owner == owner) StopVoice(v);
        }
    }

    /// <summary>Recomputes a voice's volume, pitch and pan and sends what changed.</summary>
    internal void Refresh(AudioVoice v)
    {
        Compute(v, out float vol, out float pitch, out float pan);
        if (MathF.Abs(vol - v.Volume) > Epsilon || (vol == 0f) != (v.Volume == 0f))
        {
            v.Volume = vol;
            Backend.SetVolume(v, vol);
        }
        if (pitch != v.Pitch)
        {
            v.Pitch = pitch;
            Backend.SetPitch(v, pitch);
        }
        if (MathF.Abs(pan - v.Pan) > Epsilon)
        {
            v.Pan = pan;
            Backend.SetPan(v, pan);
        }
    }

    private void Compute(AudioVoice v, out float volume, out float pitch, out float pan)
    {
        var src = v.Owner!;
        pitch = src.Pitch;
        float gain = src.Volume * v.VolumeScale * _masterVolume;
        pan = 0f;
        float blend = src.SpatialBlend;
        if (blend > 0f && !src.IsDestroyed)
        {
            Vector3 lp = Vector3.Zero;
            Vector3 right = Vector3.UnitX;
            if (Listener != null && !Listener.IsDestroyed)
            {
                lp = Listener.Transform.Position;
                right = Listener.Transform.Right;
            }
            Vector3 d = src.Transform.Position - lp;
            float dist = d.Length();
            float att = Attenuation(dist, src.MinDistance, src.MaxDistance);
            gain *= 1f - blend + blend * att;
            if (dist > 1e-4f) pan = blend * Mathx.Clamp(Vector3.Dot(d / dist, right), -1f, 1f);
        }
        volume = Mathx.Clamp01(gain);
    }

    /// <summary>
    /// Full volume within <paramref name="min"/>, falling as min / distance beyond it, and tapered to
    /// silence at <paramref name="max"/> so a source out of range costs nothing and is not heard.
    /// </summary>
    public static float Attenuation(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return min / distance * Mathx.Clamp01((max - distance) / (max - min));
    }

    public void LateFrame(GameEngine engine)
    {
        float dt = _paused ? 0f : engine.Time.UnscaledDeltaTime;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (v.Owner == null || v.Owner.IsDestroyed) { StopVoice(v); continue; }
            if (v.State != VoiceState.Playing) continue;
            Refresh(v);
            double len = v.Clip!.Length;
            v.Cursor += dt * v.Pitch;
            if (v.Cursor >= len)
            {
                if (v.Loop && len > 0) v.Cursor %= len;
                else StopVoice(v);
            }
        }
        Backend.Update(engine.Time.UnscaledDeltaTime);
    }

    private void Add(AudioVoice v) => _active.Add(v);

    private void Remove(AudioVoice v) => _active.Remove(v);
}
