/*
 * Exercises scene loading: by name, alone or additive, requested in mid-frame, and spread over
 * frames in the background. The constructor registers two scenes that build in one go and one,
 * Slow, that builds in ten steps. Tests then load them and look for the objects they leave behind.
 * Loads requested between frames are expected to apply at once, those requested during a frame at
 * its end, and background loads only when they activate.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneTests()
    {
        var scenes = _host.Engine.Scenes;
        scenes.Register(new DelegateSceneBuilder("Alpha", _ => new GameObject("alpha-object")));
        scenes.Register(new DelegateSceneBuilder("Beta", _ => new GameObject("beta-object")));
        scenes.Register(new DelegateSceneBuilder("Slow", Slow));
    }

    /// <summary>
    /// Creates one object per step and yields the fraction done, from 0.1 up to 1, giving the
    /// loader a place to pause between objects.
    /// </summary>
    private static IEnumerable<float> Slow(SceneContext ctx)
    {
        for (int i = 0; i < 10; i++)
        {
            new GameObject("slow-" + i).AddComponent<Counter>();
            yield return (i + 1) / 10f;
        }
    }

    /// <summary>
    /// Counts frame steps, which shows whether an object was running and for how long.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LoadsAloneOrAddedByNameWithoutRegardToCase()
    {
        var scenes = _host.Engine.Scenes;
        var loaded = new List<string>();
        scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        scenes.LoadScene("alpha");
        Assert.NotNull(GameObject.Find("alpha-object"));
        scenes.LoadScene("BETA", LoadSceneMode.Additive);
        Assert.NotNull(GameObject.Find("alpha-object"));
        Assert.NotNull(GameObject.Find("beta-object"));
        // The event carries the registered name "Alpha", although the load asked for "alpha".
        Assert.Equal(new[] { "Alpha", "Beta" }, loaded);

        // The default mode replaces what is loaded, so both Alpha and the earlier Beta go and a
        // single scene remains.
        scenes.LoadScene("Beta");
        Assert.Null(GameObject.Find("alpha-object"));
        Assert.Single(scenes.LoadedScenes);
        Assert.Throws<ArgumentException>(() => scenes.LoadScene("Gamma"));
    }

    [Fact]
    public void SurvivorsOutliveSceneLoads()
    {
        var scenes = _host.Engine.Scenes;
        scenes.LoadScene("Alpha");
        var keeper = new GameObject("keeper");
        var counter = keeper.AddComponent<Counter>();
        GameObject.DontDestroyOnLoad(keeper);
        scenes.LoadScene("Beta");
        _host.RunFrames(2);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, GameObject.Find("keeper"));
        // Both frames ran after the load, so the survivor keeps getting steps and is not merely
        // kept in memory.
        Assert.Equal(2, counter.Frames);
    }

    [Fact]
    public void LoadsRequestedDuringAFrameApplyAtItsEnd()
    {
        var scenes = _host.Engine.Scenes;
        scenes.LoadScene("Alpha");
        // Made while Alpha is the loaded scene, so it belongs to Alpha and is destroyed with it.
        var trigger = new GameObject("trigger").AddComponent<Counter>();
        // A delay of zero makes the callback run inside the next frame, which is what turns the
        // load into a deferred one.
        _host.Engine.Timers.After(0f, () =>
        {
            scenes.LoadScene("Beta");
            Assert.NotNull(GameObject.Find("alpha-object")); // still there until the frame ends
        });
        _host.RunFrame();
        Assert.Null(GameObject.Find("alpha-object"));
        Assert.NotNull(GameObject.Find("beta-object"));
        Assert.True(trigger.IsDestroyed);
    }

    [Fact]
    public void BackgroundLoadsReportRisingProgressAndActivateAtTheEnd()
    {
        var scenes = _host.Engine.Scenes;
        scenes.LoadScene("Alpha");
        var op = scenes.LoadSceneAsync("Slow");
        bool completed = false;
        op.Completed += _ => completed = true;
        var progress = new List<float>();
        while (!op.IsDone)
        {
            _host.RunFrame();
            progress.Add(op.Progress);
            // Ends the test with a failure instead of looping forever if the load never finishes.
            Assert.True(progress.Count < 100);
            if (!op.IsDone)
            {
                Assert.NotNull(GameObject.Find("alpha-object")); // old scene runs during the load
                Assert.Null(GameObject.Find("slow-0"));           // new objects wait inactive
            }
        }
        Assert.True(completed);
        // Ten build steps must take at least ten frames; together with the low first value below,
        // this shows that the work is spread out.
        Assert.True(progress.Count >= 10);
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
        Assert.InRange(progress[0], 0.01f, 0.2f);
        Assert.Equal(1f, progress[^1]);
        Assert.Null(GameObject.Find("alpha-object"));
        Assert.NotNull(GameObject.Find("slow-9"));
        _host.RunFrame();
        // Exactly 1: slow-3 was built well before activation but got no steps while it waited.
        Assert.Equal(1, GameObject.Find("slow-3")!.GetComponent<Counter>()!.Frames);
    }

    [Fact]
    public void ActivationCanBeHeldBack()
    {
        var op = _host.Engine.Scenes.LoadSceneAsync("Slow", LoadSceneMode.Additive);
        // Set before the first frame runs, so the load cannot activate earlier.
        op.AllowSceneActivation = false;
        _host.RunFrames(20);
        Assert.False(op.IsDone);
        // Twenty frames are more than the ten build steps need. Progress stops at 0.9 even though
        // the builder has yielded 1, as the rest is kept for activation.
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        _host.RunFrame();
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("slow-0"));
    }

    [Fact]
    public void FindByTag()
    {
        var a = new GameObject("a") { Tag = "Player" };
        var b = new GameObject("b") { Tag = "Player" };
        // An inactive object keeps its tag, but neither lookup may return it.
        b.SetActive(false);
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
    }
}
