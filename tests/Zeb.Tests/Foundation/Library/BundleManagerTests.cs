/*
 * Tests asset loading through QVBundleManager, first with a fake loader and then with real
 * archives. GetAsset splits an id of the form bundle:asset, starts a request at the loader and
 * counts a reference to the bundle. Tick hands over at most one finished load per call through its
 * callback, and it closes bundles whose last reference was given back by Unload. With the fake, a
 * test calls Finish to decide when a load is done, which puts the order of completion under its
 * control.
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
        /// Asset is set before IsDone, so whoever sees the load as done also finds its result. The
        /// text, such as "b/one", tells which request it came from.
        /// </summary>
        public void Finish() { Asset = Bundle + "/" + Name; IsDone = true; }
    }

    private sealed class FakeLoader : IBundleLoader
    {
        /// <summary>
        /// Kept in call order, so Requests[2] belongs to the third load a test starts.
        /// </summary>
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

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the loader and the list below
    /// start empty.
    /// </summary>
    private readonly FakeLoader _loader = new();
    private readonly List<QVAssetData> _completed = new();

    private QVBundleManager Manager() => new(_loader);

    /// <summary>
    /// Only for well-formed ids: a malformed one returns null, which the null-forgiving operator
    /// would hide, so that test calls GetAsset itself.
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
        // The loads finish in the order three, one, two, yet the callbacks come in the order of
        // the requests.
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
        // Giving back the last reference only queues the bundle, and the next Tick closes it. That
        // delay lets a request in the same frame keep it open.
        m.Unload(b);
        Assert.True(m.IsOpen("bodies"));
        m.Tick();
        Assert.False(m.IsOpen("bodies"));
        Assert.Equal(["bodies"], _loader.Unloaded);
        Assert.Null(b.asset);
        m.Unload(null);
    }

    [Fact]
    public void ARequestInTheSameFrameKeepsTheBundleOpen()
    {
        var m = Manager();
        var a = Get(m, "paints:red");
        // The count falls to 0 here and is back at 1 before Tick, so Tick must look at the count
        // again and not go by the queue alone.
        m.Unload(a);
        var again = Get(m, "paints:blue");
        m.Tick();
        Assert.True(m.IsOpen("paints"));
        Assert.Empty(_loader.Unloaded);
        // Released again, the bundle queued twice unloads once.
        m.Unload(again);
        m.Tick();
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
        // This unloads at once, without a Tick: x, already queued with no references, and y, still
        // loading. The Tick below must then neither complete y nor unload x again.
        m.UnloadAll();
        Assert.Equal(["x", "y"], _loader.Unloaded.Order());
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
    public void PerFrameTicksAllocateNothingInSteadyState()
    {
        var m = Manager();
        var held = Get(m, "b:held");
        var waiting = Get(m, "b:waiting");
        _loader.Requests[0].Finish();
        // Delivers the finished load before the measurement. The other stays pending, so the
        // measured loop also polls an unfinished request.
        m.Tick();
        var player = new LocalPlayer();
        // One more call of each keeps the one-time costs of a first run out of the count.
        m.Tick();
        player.Tick();
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            m.Tick();
            player.Tick();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Null(waiting.asset);
        Assert.NotNull(held.asset);
    }

    [Fact]
    public void TheNamedModelBringsItsSubAssets()
    {
        var m = Manager();
        Get(m, "bodies:kupee");
        Get(m, "bodies:bus1");
        Assert.Equal([true, false], _loader.Requests.Select(r => r.SubAssets));
    }
}

public class ArchiveBundleLoaderTests
{
    [Fact]
    public void RealArchivesLoadAsEngineObjectsOnePerTick()
    {
        string content = Path.Combine(Path.GetTempPath(), "zeb-bundles-" + Guid.NewGuid().ToString("N")[..8]);
        // Folder has to match the "bundles" spelled out below, since WriteAllBytes does not create
        // directories.
        Directory.CreateDirectory(Path.Combine(content, Zeb.Engine.Services.BundleArchives.Folder));
        try
        {
            var writer = new Zeb.Engine.Data.BundleWriter();
            writer.AddTexture("red", new Zeb.Engine.Rendering.Image(4, 2));
            var mesh = new Zeb.Engine.Data.MeshData { Positions = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], Colors = [0xff0000ffu, 0xff00ff00u, 0xffff0000u] };
            mesh.SubMeshes.Add([0, 1, 2]);
            writer.AddMesh("bus1", mesh);
            File.WriteAllBytes(Path.Combine(content, "bundles", "test.zip"), writer.ToZip());

            using var host = new Zeb.Engine.Hosting.HeadlessHost();
            // Declared inside the try, so the archives and the host are disposed before the
            // finally block deletes the directory.
            using var archives = new Zeb.Engine.Services.BundleArchives(content);
            host.Engine.AddSystem(archives);
            var m = new QVBundleManager(new ArchiveBundleLoader(archives));
            var order = new List<QVAssetData>();
            var tex = m.GetAsset<Zeb.Engine.Rendering.Texture2D>("test:red", a => order.Add((QVAssetData)a!))!;
            var body = m.GetAsset<Zeb.Engine.Rendering.Mesh>("test:bus1", a => order.Add((QVAssetData)a!))!;
            // The archive has no such asset. The request still takes its turn in the callbacks and
            // arrives with a null asset.
            var missing = m.GetAsset<Zeb.Engine.Rendering.Mesh>("test:nothing", a => order.Add((QVAssetData)a!))!;
            // Decoding runs on worker threads: give them real time, not just frames.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // The deadline only ends the wait; the check of PendingCount after the loop turns a
            // timeout into a failure.
            while (archives.PendingCount > 0 && DateTime.UtcNow < deadline)
            {
                host.RunFrame();
                Thread.Sleep(1);
            }
            Assert.Equal(0, archives.PendingCount);
            Assert.Equal(1, archives.ArchivesOpened);
            for (int i = 1; i <= 3; i++)
            {
                m.Tick();
                Assert.Equal(i, order.Count);
            }
            Assert.Equal([tex, body, missing], order);
            Assert.Equal((4, 2), (tex.AsTexture2D!.Width, tex.AsTexture2D.Height));
            Assert.Equal(1, body.AsMesh!.TriangleCount);
            Assert.Equal(1f, body.AsMesh.Colors![0].R);
            Assert.Null(missing.asset);

            m.Unload(tex);
            m.Unload(body);
            m.Unload(missing);
            m.Tick();
            Assert.False(archives.IsOpen("test"));
        }
        finally { Directory.Delete(content, true); }
    }
}
