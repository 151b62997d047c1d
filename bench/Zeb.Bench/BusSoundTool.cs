/*
 * Drives a simulated bus with timed key presses and builds one mono recording of it, from which
 * the WAV files are cut. Run sets up the host, bus and listener; its local function Frame then
 * runs 20 ms, applies that frame's audio calls to the mixer and appends one channel of the mixed
 * block to output. The length of output is thus the clock: offsets noted between the parts of the
 * drive, and the marks, index into it when Write cuts the files.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.VehiclePhysics;

namespace Zeb.Bench;

/// <summary>
/// The standard bus driven headless through the game's sound controller, every voice it starts, stops
/// and sets replayed through the game's mixer, heard from the kerb beside it: the starter and idle, the
/// pull-away under load to the shift speed with its shifts, the air release after a brake, reversing with
/// the beeper and a crash. Writes the whole drive and a file per part. Usage: enginewav bus [folder].
/// </summary>
public static class BusSoundTool
{
    public const int Rate = 44100;

    public static void Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : "bus-sounds";
        Directory.CreateDirectory(dir);
        using var host = new HeadlessHost(frameTime: 0.02f, compose: Zeb.ZebGame.Compose);
        VehicleTestScene.BuildGround();
        var bus = VehicleTestScene.Spawn("bus", new Vector3(0f, 0f, -90f), 0f);
        var train = bus.GetComponent<Drivetrain>()!;
        var sc = bus.GetComponent<SoundController>()!;
        // the listener stands on the kerb, level with the middle of the bus, and walks along with it
        var ear = new GameObject("ear");
        ear.Transform.SetParent(bus.Transform, false);
        ear.Transform.LocalPosition = new Vector3(5f, 1.6f, 0f);
        ear.AddComponent<AudioListener>();

        var clips = new Dictionary<string, AudioClip>();
        var mixer = new AudioMixer(Rate, 128);
        var slots = new Dictionary<int, int>();
        var output = new List<float>();
        var marks = new List<(string name, int at)>();
        // One frame of stereo sound: 44100 * 0.02 = 882 sample pairs, 1764 floats. It has to match
        // the host's frame time, or the recording drifts from the drive.
        var block = new float[(int)(Rate * 0.02f) * 2];

        void Frame()
        {
            // Emptied first so that the loop below doesn't replay earlier calls and start the same
            // sounds again.
            host.Audio.ClearCalls();
            host.RunFrame();
            // The clips are gathered after the frame has run but before its calls are replayed, so
            // a sound started in that frame can be found. While none is set, the next frame tries
            // again.
            if (clips.Count == 0)
            {
                foreach (var f in typeof(SoundController).GetFields())
                    if (f.GetValue(sc) is AudioClip c) clips[c.Name] = c;
            }
            foreach (var call in host.Audio.Calls)
            {
                slots.TryGetValue(call.Voice, out int slot);
                // An unknown voice leaves slot at 0, which may belong to another voice, so the key
                // is checked too.
                bool has = slots.ContainsKey(call.Voice) && mixer.IsActive(slot);
                switch (call.Kind)
                {
                    case AudioCallKind.Play when clips.TryGetValue(call.Clip, out var clip):
                        if (has) mixer.Stop(slot);
                        // Whether the clip loops is judged from its name here; a later Loop call
                        // can change it, as Pitch calls can the starting pitch of 1.
                        slots[call.Voice] = mixer.Start(clip, 0, call.Value, 1f, 0f, clip.Name.Contains("engine") || clip.Name is "wind" or "brake noise" or "transmission" || clip.Name.Contains("beeper") || clip.Name.Contains("skid") || clip.Name.Contains("starter"));
                        // Noted before this frame is mixed, so the offset is the first sample of
                        // the block in which the sound begins.
                        if (clip.Name is "gear click" or "air brake" or "reverse beeper" || clip.Name.StartsWith("crash")) marks.Add((clip.Name, output.Count));
                        break;
                    case AudioCallKind.Stop when has: mixer.Stop(slot); break;
                    case AudioCallKind.Volume when has: mixer.SetVolume(slot, call.Value); break;
                    case AudioCallKind.Pitch when has: mixer.SetPitch(slot, call.Value); break;
                    case AudioCallKind.Loop when has: mixer.SetLoop(slot, call.Value != 0f); break;
                }
            }
            mixer.Mix(block);
            for (int i = 0; i < block.Length; i += 2) output.Add(block[i]);
        }

        void Seconds(float s) { for (int i = 0; i < (int)(s * 50); i++) Frame(); }

        Seconds(0.6f);
        int start = output.Count;
        host.PressKey(Key.E);
        // Holds the starter until the engine reaches minRPM, but for 200 frames (4 s) at most, so
        // a failed start can't hang the run.
        for (int i = 0; i < 200 && train.rpm < train.minRPM; i++) Frame();
        host.ReleaseKey(Key.E);
        Seconds(2f);
        int pull = output.Count;
        host.PressKey(Key.W);
        float shiftAt = 0f;
        for (int i = 0; i < 800; i++)
        {
            Frame();
            if (train.gear == train.first) shiftAt = MathF.Max(shiftAt, train.rpm);
        }
        // the first up-shift: the first click a second after the box took first gear
        int firstShift = marks.FirstOrDefault(m => m.name == "gear click" && m.at > pull + Rate).at;
        // FirstOrDefault gives offset 0 when no click matches. With -1 the pull-away file ends at
        // the brake and no shift file is written.
        if (firstShift == 0) firstShift = -1;
        host.ReleaseKey(Key.W);
        int brake = output.Count;
        host.PressKey(Key.S);
        Seconds(1.8f);
        host.ReleaseKey(Key.S);
        Seconds(2.5f);
        host.PressKey(Key.S);
        for (int i = 0; i < 1500 && train.velo > 0.3f; i++) Frame();
        host.ReleaseKey(Key.S);
        Seconds(1.5f);
        if (train.rpm < train.minRPM) { host.PressKey(Key.E); for (int i = 0; i < 200 && train.rpm < train.minRPM; i++) Frame(); host.ReleaseKey(Key.E); Seconds(1f); }
        int back = output.Count;
        host.PressKey(Key.S);
        Seconds(4f);
        host.ReleaseKey(Key.S);
        host.PressKey(Key.W);
        for (int i = 0; i < 500 && train.velo > 0.05f; i++) Frame();
        host.ReleaseKey(Key.W);
        Seconds(1f);
        // a loaded cart runs into the bus's side at 12 m/s
        int crash = output.Count;
        var cart = new GameObject("cart") { Layer = 0 };
        cart.Transform.Position = bus.Transform.TransformPoint(new Vector3(6f, 1.2f, 0f));
        cart.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var rb = cart.AddComponent<Rigidbody>();
        rb.Mass = 3000f;
        // Without gravity the cart stays at the height of the bus's side instead of dropping on
        // its way there.
        rb.UseGravity = false;
        Frame();
        rb.Velocity = -bus.Transform.Right * 12f;
        Seconds(3f);

        var all = output.ToArray();
        Write(dir, "bus-drive.wav", all, start, all.Length);
        Write(dir, "bus-pullaway.wav", all, pull, firstShift > 0 ? firstShift + Rate : brake);
        if (firstShift > 0) Write(dir, "bus-shift.wav", all, firstShift - Rate, firstShift + Rate * 3 / 2);
        var air = marks.FirstOrDefault(m => m.name == "air brake" && m.at >= brake);
        // With no matching mark the default tuple's name is null and the file is left out.
        // Otherwise the cut runs from 0.25 s before the sound to 1.5 s after it.
        if (air.name != null) Write(dir, "bus-air.wav", all, air.at - Rate / 4, air.at + Rate * 3 / 2);
        Write(dir, "bus-beeper.wav", all, back, back + Rate * 4);
        Write(dir, "bus-crash.wav", all, crash, crash + Rate * 2);
        Console.WriteLine($"highest rpm in first gear {shiftAt:0}; sound marks: " + string.Join(", ", marks.GroupBy(m => m.name).Select(g => g.Key + " x" + g.Count())));
    }

    private static void Write(string dir, string name, float[] all, int from, int to)
    {
        // from is clamped first because it is the lower bound for to. A range past the end is
        // shortened, and a reversed one gives an empty file.
        from = Math.Clamp(from, 0, all.Length);
        to = Math.Clamp(to, from, all.Length);
        string path = Path.Combine(dir, name);
        WavFile.Write(path, all[from..to], Rate);
        Console.WriteLine(path + ": " + ((to - from) / (float)Rate).ToString("0.0") + " s");
    }
}
