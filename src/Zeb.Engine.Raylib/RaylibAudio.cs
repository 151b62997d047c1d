using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zeb.Engine.Raylib;

/// <summary>
/// The window's sound device: the engine's voices are mixed in software (any pitch, seamless loops)
/// and streamed to one Raylib audio stream. Fed from the frame loop, so nothing runs on another thread.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    public const int SampleRate = 44100;
    // Two blocks are queued at once: about 93 ms of latency, enough to ride out a slow frame.
    public const int BlockFrames = 2048;

    private readonly AudioMixer _mixer = new(SampleRate);
    private readonly float[] _mix = new float[BlockFrames * 2];
    private readonly short[] _pcm = new short[BlockFrames * 2];
    private Raylib_cs.AudioStream _stream;
    private bool _open;

    private RaylibAudio() { }

    public string Name => "raylib";

    /// <summary>Opens the sound device; answers the null device (and logs why) when there is none.</summary>
    public static IAudioBackend Open()
    {
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Warning("No sound device could be opened; the game runs silent");
                return new NullAudioBackend();
            }
            var dev = new RaylibAudio();
            RL.SetAudioStreamBufferSizeDefault(BlockFrames);
            dev._stream = RL.LoadAudioStream(SampleRate, 16, 2);
            if (!RL.IsAudioStreamValid(dev._stream))
            {
                Log.Warning("The sound device refused an audio stream; the game runs silent");
                RL.CloseAudioDevice();
                return new NullAudioBackend();
            }
            dev._open = true;
            dev.Pump();
            RL.PlayAudioStream(dev._stream);
            return dev;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning("Sound is unavailable (" + e.Message + "); the game runs silent");
            return new NullAudioBackend();
        }
    }

    public void Play(AudioVoice voice)
    {
        _mixer.Stop(voice.DeviceSlot);
        voice.DeviceSlot = _mixer.Start(voice.Clip!, voice.Cursor, voice.Volume, voice.Pitch, voice.Pan, voice.Loop);
    }

    public void Stop(AudioVoice voice)
    {
        _mixer.Stop(voice.DeviceSlot);
        voice.DeviceSlot = -1;
    }

    public void Pause(AudioVoice voice) => _mixer.SetPaused(voice.DeviceSlot, true);
    public void Resume(AudioVoice voice) => _mixer.SetPaused(voice.DeviceSlot, false);
    public void SetVolume(AudioVoice voice, float volume) => _mixer.SetVolume(voice.DeviceSlot, volume);
    public void SetPitch(AudioVoice voice, float pitch) => _mixer.SetPitch(voice.DeviceSlot, pitch);
    public void SetPan(AudioVoice voice, float pan) => _mixer.SetPan(voice.DeviceSlot, pan);
    public void SetLoop(AudioVoice voice, bool loop) => _mixer.SetLoop(voice.DeviceSlot, loop);
    public void SetPaused(bool paused) => _mixer.Paused = paused;

    public void Update(float realDelta) => Pump();

    private unsafe void Pump()
    {
        if (!_open) return;
        // Never more than the two queued blocks, whatever the device reports.
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(_mix);
            for (int k = 0; k < _mix.Length; k++) _pcm[k] = WavFile.ToPcm16(_mix[k]);
            fixed (short* p = _pcm) RL.UpdateAudioStream(_stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
