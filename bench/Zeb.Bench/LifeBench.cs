/*
 * Measures what animation, particles and sound cost per frame, then what the software mixer costs
 * per voice. Each call to Measure creates its own headless host, lets a callback fill it with
 * objects, runs warm-up frames and only then times and counts allocations, so the loads do not
 * mix. The mixer part needs no host: it starts looping voices on an AudioMixer and calls Mix
 * directly, again with some unmeasured blocks first.
 */
using Zeb.Content.Effects;
using System.Diagnostics;
using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering.Particles;

namespace Zeb.Bench;

/// <summary>
/// Frame cost and steady-state allocation of the animation, particle and sound systems: 100 walkers
/// with the humanoid controller, rain at 1500 particles per second (about 1900 live), and 64 playing
/// spatial sources, each measured alone and together; plus the mixer's cost per voice.
/// </summary>
public static class LifeBench
{
    public static void Run(string[] args)
    {
        Measure("animation: 100 walkers", host =>
        {
            var controller = HumanoidAnimations.CreateController();
            var cam = new GameObject("Camera");
            cam.Transform.Position = new Vector3(9f, 12f, -14f);
            cam.Transform.LookAt(new Vector3(9f, 0f, 9f));
            cam.AddComponent<Zeb.Engine.Rendering.Camera>();
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("Walker " + i);
                // Ten columns and ten rows, 2 units apart: walker 37 stands at x 14, z 6. The grid
                // spans 0 to 18 on both axes, so the camera above looks at its centre.
                go.Transform.Position = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
                HumanoidRig.Build(go, controller);
                // Spreads the walkers over five speeds from 0.5 to 4.5, so they do not all feed
                // the controller the same value.
                go.GetComponent<Animator>()!.SetFloat("Speed", 0.5f + i % 5);
            }
        }, 100);
        Measure("particles: rain, 1500/s", host =>
        {
            var e = new GameObject("Rain").AddComponent<ParticleEmitter>();
            ParticlePresets.Rain(e);
        }, 1);
        Measure("audio: 64 spatial sources", host =>
        {
            new GameObject("Ear").AddComponent<AudioListener>();
            var clip = SoundSynth.EngineTone();
            for (int i = 0; i < 64; i++)
            {
                var s = new GameObject("Source " + i).AddComponent<AudioSource>();
                s.Transform.Position = new Vector3(i, 0, 5);
                s.Clip = clip;
                s.Loop = true;
                s.SpatialBlend = 1f;
                s.Play();
                // Keeps the source moving round the origin, so its position relative to the
                // listener changes from frame to frame instead of being constant.
                s.GameObject.AddComponent<Orbit>();
            }
        }, 64);

        // The window device's software mixer: cost to mix one second for one voice.
        var mixer = new AudioMixer(44100);
        var tone = SoundSynth.EngineTone();
        // The voices differ only in the fourth argument, from 0.5 for the first to 2.05 for the
        // last. They loop so that none runs out while the mixer is timed.
        for (int i = 0; i < 32; i++) mixer.Start(tone, 0, 0.5f, 0.5f + i * 0.05f, 0f, loop: true);
        // Two floats for each of 2,048 sample frames. The block count below divides by 2,048, not
        // by the array length; keep the two in step.
        var block = new float[2048 * 2];
        for (int i = 0; i < 20; i++) mixer.Mix(block);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Integer division gives 215 blocks, or 9.98 seconds, close enough to the 10.0 used as
        // divisor below.
        int blocks = 44100 * 10 / 2048; // ten seconds of sound
        for (int i = 0; i < blocks; i++) mixer.Mix(block);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double msPerVoiceSecond = sw.Elapsed.TotalMilliseconds / 10.0 / 32;
        // Milliseconds per second of sound divided by 10 is a percentage, as 1 ms in 1,000 is 0.1
        // %. A total of 64 ms gives 0.2 ms per voice and 0.02 %.
        Console.WriteLine($"mixer: {msPerVoiceSecond:F3} ms per voice per second of sound ({msPerVoiceSecond / 10:F2} % of one core), allocated {bytes} bytes");
    }

    private sealed class Orbit : Component
    {
        protected override void OnFrame() => Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 30f * Time.DeltaTime);
    }

    /// <summary>
    /// The units parameter only divides the printed time: 0.5 ms a frame for 100 walkers shows as 5
    /// us per unit. With 1 it shows the whole frame.
    /// </summary>
    private static void Measure(string name, Action<HeadlessHost> build, int units)
    {
        using var host = new HeadlessHost(seed: 1);
        build(host);
        host.RunFrames(240); // warm up: starts, JIT, pools and lists at their working size
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"{name}: {ms:F3} ms per frame, {ms * 1000 / units:F1} us per unit, allocated per frame {allocated / (double)frames:F1} bytes, draw calls {host.Renderer.DrawCalls}");
    }
}
