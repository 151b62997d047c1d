/*
 * Checks when, where and in what batches work handed to the engine's main-thread queue is run.
 * Each test has its own headless host, posts callbacks to the queue and then steps frames by hand,
 * since RunFrame is what drains the queue. The thread that runs the test plays the part of the
 * main thread.
 */
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;

namespace Zeb.Tests.Services;

public class MainThreadQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private MainThreadQueue Queue => _host.Engine.Services.Get<MainThreadQueue>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThreadAtTheNextFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // A plain list without a lock will do, because the callbacks are expected to run one after
        // another on a single thread.
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 25; i++) Queue.Post(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(seen);
        _host.RunFrame();
        // 4 threads post 25 callbacks each, so 100 must arrive and none may be lost.
        Assert.Equal(100, seen.Count);
        Assert.All(seen, id => Assert.Equal(mainThread, id));
        Assert.True(Queue.IsMainThread);
        bool? onWorker = null;
        var w = new Thread(() => onWorker = Queue.IsMainThread);
        w.Start();
        w.Join();
        Assert.False(onWorker);
    }

    [Fact]
    public void ACallbackPostedWhileDrainingWaitsForTheNextFrame()
    {
        int runs = 0;
        // Posts itself again on each run. A drain that went on until the queue was empty would
        // never return from RunFrame.
        void Again() { runs++; Queue.Post(Again); }
        Queue.Post(Again);
        _host.RunFrame();
        Assert.Equal(1, runs);
        _host.RunFrame();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void AFailingCallbackIsReportedLikeAFailingStep()
    {
        bool later = false;
        Queue.Post(() => throw new InvalidOperationException("boom"));
        Queue.Post(() => later = true);
        var e = Assert.Throws<InvalidOperationException>(() => _host.RunFrame());
        Assert.Contains("boom", e.Message);
        Assert.True(later); // the rest of the queue still ran
    }
}
