/*
 * Opens a real window, plays a looping tone with a one-shot over it through whichever audio
 * back-end the host registered, and checks that playback runs on with or without sound hardware.
 */
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Raylib;

namespace Zeb.Tests.Audio;

/// <summary>The window's sound device, or its silent stand-in where there is no sound hardware.</summary>
[Collection("Window")]
public class AudioDeviceWindowTests
{
    [WindowFact]
    public void TheWindowPlaysThroughItsDeviceOrFallsBackToSilenceAndRunsTheSame()
    {
        Environment.SetEnvironmentVariable("ZEB_DATA_DIR", Path.Combine(Path.GetTempPath(), "zeb-window-tests"));
        var warnings = new List<string>();
        void OnLog(LogLevel l, string t) { if (l == LogLevel.Warning) warnings.Add(t); }
        // Subscribed before the host is built, so that a warning raised while it picks its device
        // is caught.
        Log.Message += OnLog;
        try
        {
            using var host = new DesktopHost(Zeb.ZebGame.Identity with { Title = "audio test" }, new LaunchOptions(), 1);
            var device = host.Engine.Services.Get<IAudioBackend>();
            // The silent device passes only if a warning announced it; a quiet fallback without a
            // word in the log fails.
            Assert.True(device is RaylibAudio || (device is NullAudioBackend && warnings.Any(w => w.Contains("silent"))),
                "device " + device.Name + ", warnings: " + string.Join("; ", warnings));
            var src = new GameObject("Engine").AddComponent<AudioSource>();
            src.Clip = SoundSynth.EngineTone();
            src.Loop = true;
            src.Play();
            host.Run(10, null);
            src.Pitch = 2f;
            src.PlayOneShot(SoundSynth.GearClick());
            host.Run(10, null);
            Assert.True(src.IsPlaying);
            Assert.True(src.PlaybackTime > 0f);
        }
        finally { Log.Message -= OnLog; }
    }
}
