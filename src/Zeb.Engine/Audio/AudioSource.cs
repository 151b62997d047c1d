using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Audio;

/// <summary>
/// Plays clips at its object's position: its own clip (looping or not) and any number of one-shots.
/// Fully 2-D at spatial blend 0; at 1 the volume falls off between the min and max distance from the
/// listener and the sound pans to its side.
/// </summary>
public sealed class AudioSource : Component, IRegistered
{
    private readonly AudioVoice _voice = new();
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    private bool _loop;

    int IRegistered.RegistrySlot { get; set; } = -1;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_voice.State != VoiceState.Stopped) Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            _voice.Loop = value;
            if (_voice.State != VoiceState.Stopped) System?.Backend.SetLoop(_voice, value);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f; Refresh(); }
    }

    /// <summary>
    /// Speed multiplier of playback. 0 holds the sound where it is, silent (a whine whose shaft has
    /// stopped); negative or non-finite values are refused and logged.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                Log.Warning("AudioSource '" + SafeName + "': pitch " + value + " refused; it must be a positive number or 0");
                return;
            }
            _pitch = value;
            Refresh();
        }
    }

    /// <summary>0 plain stereo, 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set { _spatialBlend = Mathx.Clamp01(value); Refresh(); }
    }

    /// <summary>Within this distance the sound is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set { _minDistance = MathF.Max(0.01f, value); Refresh(); }
    }

    /// <summary>At and beyond this distance the sound is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set { _maxDistance = MathF.Max(0.02f, value); Refresh(); }
    }

    public bool IsPlaying => _voice.State == VoiceState.Playing;
    public bool IsPaused => _voice.State == VoiceState.Paused;

    /// <summary>Seconds into the own clip; setting it while playing makes the device jump there too.</summary>
    public float PlaybackTime
    {
        get => (float)_voice.Cursor;
        set
        {
            _voice.Cursor = _clip == null || !float.IsFinite(value) ? 0 : Math.Clamp(value, 0f, _clip.Length);
            if (_voice.State == VoiceState.Stopped || System == null) return;
            System.Backend.Play(_voice);
            if (_voice.State == VoiceState.Paused) System.Backend.Pause(_voice);
        }
    }

    /// <summary>The voice of the own clip (read-only view for devices and tests).</summary>
    public AudioVoice Voice => _voice;

    private AudioSystem? System { get; set; }
    private string SafeName => IsDestroyed ? "(destroyed)" : Name;

    /// <summary>Plays the own clip from the start (restarts it when playing).</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        var sys = System ??= AudioSystem.Of(Engine);
        if (_voice.State != VoiceState.Stopped) sys.StopVoice(_voice);
        _voice.Clip = _clip;
        _voice.Owner = this;
        _voice.SourceName = Name;
        _voice.Loop = _loop;
        _voice.Cursor = 0;
        _voice.VolumeScale = 1f;
        sys.StartVoice(_voice);
    }

    /// <summary>Stops the own clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (System == null) return;
        System.StopVoice(_voice);
        System.StopOneShotsOf(this);
    }

    public void Pause()
    {
        if (_voice.State != VoiceState.Playing || System == null) return;
        _voice.State = VoiceState.Paused;
        System.Backend.Pause(_voice);
    }

    public void UnPause()
    {
        if (_voice.State != VoiceState.Paused || System == null) return;
        _voice.State = VoiceState.Playing;
        System.Backend.Resume(_voice);
    }

    /// <summary>Plays a clip once over whatever else this source plays, at volume x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        (System ??= AudioSystem.Of(Engine)).PlayOneShot(this, clip, Mathx.Clamp01(volumeScale));
    }

    private void Refresh()
    {
        if (System != null && _voice.State != VoiceState.Stopped) System.Refresh(_voice);
    }

    protected override void OnEnable() => (System ??= AudioSystem.Of(Engine)).Sources.Add(this);

    protected override void OnDisable()
    {
        Stop();
        System?.Sources.Remove(this);
    }

    protected override void OnDestroy() => Stop();
}
