/*
 * Pins down the behaviour that the other tests rely on when they run the engine without a window.
 * It covers the frame limit of RunUntil, who owns the data folder, the current engine being given
 * up on disposal, and composition staying with its own host. Each case builds its hosts itself,
 * since their creation and disposal are what is under test.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void RunUntil_fails_with_its_description_after_the_frame_limit()
    {
        using var host = new HeadlessHost();
        int frames = 0;
        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => { frames++; return false; }, 7, "the bus reaches the stop"));
        Assert.Contains("7 frames", e.Message);
        Assert.Contains("the bus reaches the stop", e.Message);
        Assert.Equal(7, host.Engine.Time.FrameCount);
        // The frame count goes on from 7, so reaching 10 takes three frames; the return value is
        // the number run, not the limit.
        Assert.Equal(3, host.RunUntil(() => host.Engine.Time.FrameCount >= 10, 5, "three more frames"));
    }

    [Fact]
    public void Disposing_deletes_the_data_folder_it_made_and_keeps_one_it_was_given()
    {
        var host = new HeadlessHost();
        // The folder gets a file of its own, so deletion has to cope with contents.
        string owned = host.Paths.DataDirectory;
        File.WriteAllText(Path.Combine(owned, "note.txt"), "x");
        host.RunFrames(2);
        host.Dispose();
        Assert.False(Directory.Exists(owned));

        // A random name keeps parallel runs apart. The host is given a path that does not exist
        // yet, and the test removes the folder itself because the host leaves it.
        string given = Path.Combine(Path.GetTempPath(), "zeb-given-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            new HeadlessHost(dataDirectory: given).Dispose();
            Assert.True(Directory.Exists(given));
        }
        finally { Directory.Delete(given, true); }
    }

    [Fact]
    public void A_host_never_run_disposes_cleanly_and_leaves_no_engine_current()
    {
        var host = new HeadlessHost();
        Assert.Same(host.Engine, GameEngine.Current);
        host.Dispose();
        Assert.False(GameEngine.HasCurrent);
    }

    [Fact]
    public void A_host_holds_what_its_composition_added_and_nothing_else()
    {
        using (var bare = new HeadlessHost())
            Assert.Empty(bare.Engine.Scenes.SceneNames);
        int composed = 0;
        using var host = new HeadlessHost(compose: h =>
        {
            composed++;
            // The render backend is already registered when the callback runs, so a composition
            // may use it.
            Assert.NotNull(h.Engine.Services.TryGet<Zeb.Engine.Rendering.IRenderBackend>());
            h.Engine.Scenes.Register(new DelegateSceneBuilder("Pad", (SceneContext _) => { }));
        });
        Assert.Equal(1, composed);
        Assert.Equal(["Pad"], host.Engine.Scenes.SceneNames);
        using (var game = new HeadlessHost(compose: Zeb.ZebGame.Compose))
            Assert.True(game.Engine.Scenes.HasScene(Zeb.ZebGame.FirstScene));
        // A host made after the full game was composed starts empty, so scene registrations do not
        // leak between hosts.
        using var after = new HeadlessHost();
        Assert.Empty(after.Engine.Scenes.SceneNames);
    }
}
