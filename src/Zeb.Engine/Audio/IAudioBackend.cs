namespace Zeb.Engine.Audio;

/// <summary>
/// A sound device. The engine keeps all playback state itself (what plays, where, how loud, how far in)
/// and tells the device only about changes, so the game runs the same with or without one.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>Starts a voice from its <see cref="AudioVoice.Cursor"/>.</summary>
    void Play(AudioVoice voice);
    void Stop(AudioVoice voice);
    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);
    void SetVolume(AudioVoice voice, float volume);
    void SetPitch(AudioVoice voice, float pitch);
    void SetPan(AudioVoice voice, float pan);
    void SetLoop(AudioVoice voice, bool loop);

    /// <summary>Pauses or resumes everything at once.</summary>
    void SetPaused(bool paused);

    /// <summary>Once per frame after the engine has updated its voices.</summary>
    void Update(float realDelta);
}

/// <summary>One recorded device call: the source object's name, the clip and the value set.</summary>
public readonly record struct AudioCall(AudioCallKind Kind, string Source, string Clip, float Value, int Voice);
