/*
 * Checks how QVBundleManager parses asset ids, completes loads and counts references to bundles.
 * FakeLoader replaces real loading: it records each request and each unloaded bundle, and a load
 * is done when the test calls Finish on its request. Completion and unloading both happen in Tick,
 * so the tests arrange the state first, then tick and compare the two records with what they
 * expect.
 */
using Zeb.Foundation;

namespace Zeb.Tests.Foundation;

public class BundleManagerTests
{
    private sealed class FakeRequest(string bundle, string asset) : IAssetRequest
    {
        public string Bundle = bundle, Name = asset;
        public bool SubAssets;
        public bool IsDone { get; set; }
        public object? Asset { get; set; }
        /// <summary>
        /// The asset is set to bundle/name, such as b/one, so a test can tell which request filled
        /// it; it is in place before IsDone turns true.
        /// </summary>
        public void Finish() { Asset = Bundle + "/" + Name; IsDone = true; }
    }

    private sealed class FakeLoader : IBundleLoader
    {
        public readonly List<FakeRequest> Requests = new();
        public readonly List<string> Unloaded = new();

        public IAssetRequest Load(string bundle, string asset, Type type, bool withSubAssets)
        {
            var r = new FakeRequest(bundle, asset) { SubAssets = withSubAssets };
            Requests.Add(r);
            return r;
        }

        public void UnloadBundle(string bundle) => Unloaded.Add(bundle);
    }

    private readonly FakeLoader _loader = new();
    private readonly List<QVAssetData> _completed = new();

    private QVBundleManager Manager() => new(_loader);

    /// <summary>
    /// Each callback adds its request to _completed, so that list shows the order of completion.
    /// The result is assumed not to be null, so the id must be well formed.
    /// </summary>
    private QVAssetData Get(QVBundleManager m, string id, object? context = null) =>
        m.GetAsset<object>(id, a => _completed.Add((QVAssetData)a!), context)!;

    [Theory]
    [InlineData("bodies:bus1", "bodies", "bus1")]
    [InlineData("paints:taxi_0", "paints", "taxi_0")]
    public void AnIdNamesBundleAndAsset(string id, string bundle, string asset)
    {
        var m = Manager();
        var ad = Get(m, id, "ctx");
        Assert.Equal((bundle, asset, "ctx"), (ad.bundle, ad.name, (string)ad.context!));
        Assert.Equal((bundle, asset), (_loader.Requests[0].Bundle, _loader.Requests[0].Name));
    }

    /// <summary>
    /// An id needs exactly one colon with text on both sides; anything else returns null before the
    /// loader is asked.
    /// </summary>
    [Theory]
    [InlineData("bodies")]
    [InlineData("a:b:c")]
    [InlineData(":bus1")]
    [InlineData("bodies:")]
    [InlineData("")]
    public void MalformedIdsGiveNone(string id)
    {
        var m = Manager();
        Assert.Null(m.GetAsset<object>(id, null));
        Assert.Empty(_loader.Requests);
        Assert.Equal(0, m.RunningLoads);
    }

    [Fact]
    public void LoadsFinishingTogetherCompleteOnePerTickInRequestOrder()
    {
        var m = Manager();
        var a = Get(m, "b:one");
        var b = Get(m, "b:two");
        var c = Get(m, "c:three");
        // They finish in the order three, one, two, yet must complete as one, two, three, with a
        // single one per tick.
        _loader.Requests[2].Finish();
        _loader.Requests[0].Finish();
        _loader.Requests[1].Finish();
        m.Tick();
        Assert.Equal([a], _completed);
        Assert.Equal("b/one", a.asset);
        Assert.Null(a.abr);
        m.Tick();
        m.Tick();
        Assert.Equal([a, b, c], _completed);
        // A further tick with nothing left must not call back a second time.
        m.Tick();
        Assert.Equal(3, _completed.Count);
        Assert.Equal(0, m.RunningLoads);
    }

    [Fact]
    public void AnUnfinishedLoadDoesNotHoldBackLaterOnes()
    {
        var m = Manager();
        var slow = Get(m, "b:slow");
        var fast = Get(m, "b:fast");
        // Only the second request is done, so the tick has to pass over the first and leave it
        // waiting.
        _loader.Requests[1].Finish();
        m.Tick();
        Assert.Equal([fast], _completed);
        Assert.Null(slow.asset);
    }

    [Fact]
    public void BundlesAreCountedAndUnloadedOnTheTickAfterTheLastRelease()
    {
        var m = Manager();
        var a = Get(m, "bodies:bus1");
        var b = Get(m, "bodies:bus2");
        Assert.Equal(2, m.References("bodies"));
        m.Unload(a);
        m.Unload(a);   // a second release of the same request does nothing
        Assert.Equal(1, m.References("bodies"));
        m.Tick();
        Assert.True(m.IsOpen("bodies"));
        m.Unload(b);
        // The last release only queues the bundle; it stays open until the next tick closes it.
        Assert.True(m.IsOpen("bodies"));
        m.Tick();
        Assert.False(m.IsOpen("bodies"));
        Assert.Equal(["bodies"], _loader.Unloaded);
        Assert.Null(b.asset);
        // Releasing null must be accepted without an exception.
        m.Unload(null);
    }

    [Fact]
    public void ARequestInTheSameFrameKeepsTheBundleOpen()
    {
        var m = Manager();
        var a = Get(m, "paints:red");
        // The count drops to 0 and the bundle is queued, but the next request raises it to 1
        // before the tick, which must check the count again before closing.
        m.Unload(a);
        var again = Get(m, "paints:blue");
        m.Tick();
        Assert.True(m.IsOpen("paints"));
        Assert.Empty(_loader.Unloaded);
        // Released again, the bundle queued twice unloads once.
        m.Unload(again);
        m.Tick();
        // The second tick would unload the bundle again if its other queue entry were still acted
        // on.
        m.Tick();
        Assert.Equal(["paints"], _loader.Unloaded);
    }

    [Fact]
    public void UnloadAllForgetsLoadsAndQueues()
    {
        var m = Manager();
        var a = Get(m, "x:1");
        Get(m, "y:2");
        m.Unload(a);
        m.UnloadAll();
        // Sorted before comparing, so the test does not depend on the order in which UnloadAll
        // closes the bundles.
        Assert.Equal(["x", "y"], _loader.Unloaded.Order());
        // Loads that finish after UnloadAll must not reach their callbacks, and x, already queued
        // by the release above, must not be unloaded twice.
        _loader.Requests.ForEach(r => r.Finish());
        m.Tick();
        Assert.Empty(_completed);
        Assert.Equal(2, _loader.Unloaded.Count);
        Assert.False(m.IsOpen("x"));
        // The bundle opens afresh on its next request.
        Get(m, "x:1");
        Assert.Equal(1, m.References("x"));
    }

    [Fact]
    public void TheNamedModelBringsItsSubAssets()
    {
        var m = Manager();
        Get(m, "bodies:kupee");
        Get(m, "bodies:bus1");
        // The asset name decides whether sub-assets are requested: kupee asks for them and bus1
        // from the same bundle does not.
        Assert.Equal([true, false], _loader.Requests.Select(r => r.SubAssets));
    }
}
