using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// An ad mediation for tests: start and loads answer as <see cref="Replies"/> says, scripted load
/// failures come first, and a shown ad stays open until <see cref="Finish"/> closes it, with the
/// reward before or after the close.
/// </summary>
public sealed class FakeAdMediation : AdMediationBase
{
    private readonly Queue<string> _loadFailures = new();

    public FakeAdMediation(MainThreadQueue queue) : base(queue)
    {
        Replies = new FakeReplies(queue);
    }

    public FakeReplies Replies { get; }
    /// <summary>When set, the start fails with this text.</summary>
    public string? StartError { get; set; }
    public bool RewardBeforeClose { get; set; } = true;
    public AdReward Reward { get; set; } = new("XP", 30);
    public AdUnit? Showing { get; private set; }
    public List<string> ShownPlacements { get; } = new();
    public int LoadsStarted { get; private set; }
    public bool? BannerOnScreen { get; private set; }

    /// <summary>The next <paramref name="count"/> loads fail with <paramref name="error"/>.</summary>
    public void FailNextLoads(int count, string error = "No fill")
    {
        for (int i = 0; i < count; i++) _loadFailures.Enqueue(error);
    }

    public override void Start(string appKey, string? userId, Action onSuccess, Action<string> onFailure)
    {
        string? error = StartError;
        Replies.Deliver("Start", () =>
        {
            if (error != null) onFailure(error);
            else
            {
                IsStarted = true;
                onSuccess();
            }
        }, () => onFailure("Start failed"));
    }

    protected internal override void BeginLoad(AdUnit unit)
    {
        LoadsStarted++;
        string? error = _loadFailures.Count > 0 ? _loadFailures.Dequeue() : !IsStarted ? "Mediation not started" : null;
        Replies.Deliver("Load", () => unit.CompleteLoad(error), () => unit.CompleteLoad("Load failed"));
    }

    protected internal override void BeginShow(AdUnit unit, string placement)
    {
        ShownPlacements.Add(placement);
        Showing = unit;
        unit.RaiseDisplayed();
    }

    /// <summary>Ends the shown ad: watched to the end pays the reward (rewarded units only).</summary>
    public void Finish(bool watched)
    {
        var unit = Showing ?? throw new InvalidOperationException("No ad is showing");
        Showing = null;
        bool pay = watched && unit.Kind == AdKind.Rewarded;
        if (pay && RewardBeforeClose) unit.RaiseRewarded(Reward);
        unit.RaiseClosed();
        if (pay && !RewardBeforeClose) unit.RaiseRewarded(Reward);
    }

    protected internal override void BannerVisibility(AdUnit unit, bool visible) => BannerOnScreen = visible && unit.IsReady;
}
