using Zeb.Engine.Audio;

namespace Zeb.Bench;

/// <summary>
/// Writes the synthesised engine tone at 800, 2000 and 5000 rpm as WAV files (one per speed, and all
/// three in a row), played through the game's mixer at pitch rpm / build rpm exactly as a source would.
/// Usage: enginewav [folder] [cylinders]; enginewav bus [folder] records the standard bus's drive (see <see cref="BusSoundTool"/>).
/// </summary>
public static class EngineToneTool
{
    public static readonly float[] Rpms = [800f, 2000f, 5000f];

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "bus")
        {
            BusSoundTool.Run(args[1..]);
            return;
        }
        string dir = args.Length > 0 ? args[0] : "engine-tone";
        int cylinders = args.Length > 1 && int.TryParse(args[1], out int c) ? c : 6;
        Directory.CreateDirectory(dir);
        var clip = SoundSynth.EngineTone(cylinders);
        const int rate = 44100;
        const float seconds = 2f;
        var all = new List<float>();
        foreach (float rpm in Rpms)
        {
            var mono = Render(clip, rpm / SoundSynth.EngineToneRpm, seconds, rate);
            string path = Path.Combine(dir, "engine-" + rpm.ToString("0000") + ".wav");
            WavFile.Write(path, mono, rate);
            all.AddRange(mono);
            Console.WriteLine(path + ": pitch " + (rpm / SoundSynth.EngineToneRpm).ToString("0.00") + ", firing " + (rpm / 60f * cylinders / 2f).ToString("0.0") + " Hz");
        }
        string joined = Path.Combine(dir, "engine-800-2000-5000.wav");
        WavFile.Write(joined, all.ToArray(), rate);
        Console.WriteLine(joined);
    }

    /// <summary>Plays a looping clip through the mixer at one pitch and keeps the left channel.</summary>
    public static float[] Render(AudioClip clip, float pitch, float seconds, int rate)
    {
        var mixer = new AudioMixer(rate);
        mixer.Start(clip, 0, 1f, pitch, 0f, loop: true);
        int frames = (int)(seconds * rate);
        var mono = new float[frames];
        var block = new float[1024 * 2];
        for (int at = 0; at < frames; at += 1024)
        {
            mixer.Mix(block);
            for (int i = 0; i < 1024 && at + i < frames; i++) mono[at + i] = block[2 * i];
        }
        return mono;
    }
}
