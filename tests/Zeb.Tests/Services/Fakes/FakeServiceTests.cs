/*
 * Drives the fake games service through its reply modes and checks when, on which thread and with
 * what result a caller hears back. The constructor registers the fake with the host, SignInWaiter
 * calls it from OnStart, and the tests advance time by running frames. A mode therefore has to be
 * set before the frame that starts the waiter.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;

namespace Zeb.Tests.Services;

public class FakeServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeGamesService _games;

    public FakeServiceTests()
    {
        _games = new FakeGamesService(_host.Engine.Services.Get<MainThreadQueue>(), GamesServiceTests.Catalog());
        // SignInWaiter looks the service up by this interface in OnStart, so the fake must be
        // registered before the first frame runs.
        _host.Engine.Services.Register<IGamesService>(_games);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A caller shaped like the intro: waits for sign-in and gives up after 20 s of clamped unscaled frame time.</summary>
    private sealed class SignInWaiter : Component
    {
        public SignInStatus? Result;
        public bool GaveUp;
        public int? CallbackThread;
        /// <summary>
        /// Written last in the callback, which may run on a worker, and read by OnFrame. Being
        /// volatile, it makes Result and CallbackThread visible to the main thread once it reads
        /// true.
        /// </summary>
        private volatile bool _answered;
        private float _waited;

        protected override void OnStart()
        {
            Engine.Services.Get<IGamesService>().Authenticate(status =>
            {
                CallbackThread = Environment.CurrentManagedThreadId;
                Result = status;
                _answered = true; // the only thing a callback off the main thread may do
            });
        }

        protected override void OnFrame()
        {
            if (_answered || GaveUp) return;
            // One frame adds 0.1 s at most, so giving up takes about 200 frames however long each
            // of them stalls.
            _waited += MathF.Min(Time.UnscaledDeltaTime, 0.1f);
            if (_waited > 20f)
            {
                Log.Warning("Games service did not answer; going on with local data");
                GaveUp = true;
            }
        }
    }

    [Theory]
    [InlineData(FakeReply.Answer, SignInStatus.Success)]
    [InlineData(FakeReply.FailNextFrame, SignInStatus.InternalError)]
    public void AnswersAndFailuresComeOnTheNextFrameOnTheMainThread(FakeReply mode, SignInStatus expected)
    {
        _games.Replies.Mode = mode;
        var w = new GameObject("w").AddComponent<SignInWaiter>();
        _host.RunFrame(); // start: the call
        Assert.Null(w.Result);
        // The reply was queued during the first frame and is delivered by this one.
        _host.RunFrame();
        Assert.Equal(expected, w.Result);
        Assert.Equal(Environment.CurrentManagedThreadId, w.CallbackThread);
        Assert.Equal(expected == SignInStatus.Success, _games.IsAuthenticated);
    }

    [Fact]
    public void NeverAnsweringMakesTheCallerGiveUpAfter20Seconds()
    {
        _games.Replies.Mode = FakeReply.NeverAnswer;
        var w = new GameObject("w").AddComponent<SignInWaiter>();
        // 19.5 s lies below the limit and the next second takes the total to 20.5 s. The half
        // second on either side absorbs the rounding of many small float additions.
        _host.RunSeconds(19.5f);
        Assert.False(w.GaveUp);
        _host.RunSeconds(1f);
        Assert.True(w.GaveUp);
        Assert.Null(w.Result);
        Assert.Equal(1, _games.Replies.Held);
    }

    [Fact]
    public void AStalledFrameCountsAtMostATenthOfASecond()
    {
        _games.Replies.Mode = FakeReply.NeverAnswer;
        var w = new GameObject("w").AddComponent<SignInWaiter>();
        for (int i = 0; i < 100; i++) _host.RunFrame(2f); // 200 s of stalls count as 10 s
        Assert.False(w.GaveUp);
    }

    [Fact]
    public void AnsweringLaterArrivesAfterTheDelay()
    {
        _games.Replies.Mode = FakeReply.AnswerLater;
        _games.Replies.LaterSeconds = 3f;
        var w = new GameObject("w").AddComponent<SignInWaiter>();
        // The call goes out in the first frame with a delay of 3 s, so 2.9 s is too early and 3.2
        // s in total is enough.
        _host.RunSeconds(2.9f);
        Assert.Null(w.Result);
        _host.RunSeconds(0.3f);
        Assert.Equal(SignInStatus.Success, w.Result);
    }

    [Fact]
    public void AnsweringOffTheMainThreadRunsTheCallbackOnAWorker()
    {
        _games.Replies.Mode = FakeReply.AnswerOffMainThread;
        var w = new GameObject("w").AddComponent<SignInWaiter>();
        // A single frame has to be enough here: the thread id is checked right after it, with no
        // further waiting.
        _host.RunFrame();
        Assert.NotNull(w.CallbackThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, w.CallbackThread);
        Assert.Null(_games.Replies.OffThreadFailure);
    }

    [Fact]
    public void AFailedCallChangesNothingAndPerOperationModesOverrideTheDefault()
    {
        SignInStatus? s = null;
        _games.Authenticate(r => s = r);
        _host.RunFrame();
        // The override touches this one operation. The increment below is made in the same frame
        // and still succeeds under the default mode.
        _games.Replies.Set("UnlockAchievement", FakeReply.FailNextFrame);
        bool? unlocked = null, incremented = null;
        _games.UnlockAchievement("first", r => unlocked = r);
        _games.IncrementAchievement("fifty", 5, r => incremented = r);
        _host.RunFrame();
        Assert.False(unlocked);
        Assert.True(incremented);
        IReadOnlyList<ServiceAchievement>? list = null;
        _games.LoadAchievements(l => list = l);
        _host.RunFrame();
        // The list follows the catalog's order: first is at 0 and still locked after the failed
        // unlock, fifty is at 1 with its 5 steps counted.
        Assert.False(list![0].IsUnlocked);
        Assert.Equal(5, list[1].CurrentSteps);
        Assert.Equal(1, _games.Replies.Calls("UnlockAchievement"));
    }
}
