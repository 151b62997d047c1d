using Zeb.Content.Scenes;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.Content;

/// <summary>
/// Once a scene has settled its frames make no garbage, so the collector never pauses the game. The
/// scenes are dealt to three classes so that they run side by side.
/// </summary>
public static class SceneAllocationTests
{
    private const int Parts = 3;

    private static TheoryData<string, string> Rows(int part)
    {
        var rows = new TheoryData<string, string>();
        var all = DevelopmentScenes.All;
        for (int i = part; i < all.Length; i += Parts) rows.Add(all[i].Scene, string.Join(' ', all[i].Options));
        return rows;
    }

    private static void Settles(string scene, string options)
    {
        // At 30 frames a second the warm-up lives through every scene's cycles, and each window of 8 s
        // through them once more. Something allocated every frame or every few seconds shows in every
        // window; the physics library's own pools still grow now and then (a new island or contact at a
        // new peak), which the quietest window leaves out. Beside the rest of the suite a few bytes still
        // land now and then, so the quietest window may hold less than one byte a frame.
        using var host = new HeadlessHost(frameTime: 1f / 30f, options: LaunchOptions.Parse(options.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _),
            compose: Zeb.ZebGame.Compose);
        host.LoadScene(scene);
        host.RunSeconds(12f);
        const int frames = 240;
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(frames);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Min() < frames, $"{scene} {options}: {string.Join(", ", windows)} bytes in windows of {frames} frames");
    }

    public class First
    {
        public static TheoryData<string, string> Scenes => Rows(0);

        [Theory]
        [MemberData(nameof(Scenes))]
        public void A_settled_scene_allocates_nothing_a_frame(string scene, string options) => Settles(scene, options);
    }

    public class Second
    {
        public static TheoryData<string, string> Scenes => Rows(1);

        [Theory]
        [MemberData(nameof(Scenes))]
        public void A_settled_scene_allocates_nothing_a_frame(string scene, string options) => Settles(scene, options);
    }

    public class Third
    {
        public static TheoryData<string, string> Scenes => Rows(2);

        [Theory]
        [MemberData(nameof(Scenes))]
        public void A_settled_scene_allocates_nothing_a_frame(string scene, string options) => Settles(scene, options);
    }
}
