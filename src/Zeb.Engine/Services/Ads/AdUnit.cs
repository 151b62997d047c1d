/*
 * Tracks one ad through loading, ready, showing and closed, and checks the state before each step
 * reaches the provider. Load hands over to the owner's BeginLoad, and the provider answers with
 * CompleteLoad, which sets IsReady or raises LoadFailed. Show uses up that readiness, so a
 * full-screen unit needs a new load for each show. Banners skip the showing state and toggle
 * IsVisible instead.
 */
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// One ad unit of the mediation (rewarded, interstitial or banner): load, readiness, show and
/// dispose, with the unit's events. Events run on the main thread.
/// </summary>
public sealed class AdUnit : IDisposable
{
    private readonly AdMediationBase _owner;

    internal AdUnit(AdMediationBase owner, AdKind kind, string unitId, BannerPosition position)
    {
        _owner = owner;
        Kind = kind;
        UnitId = unitId;
        Position = position;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }
    public BannerPosition Position { get; }
    public bool IsReady { get; private set; }
    public bool IsLoading { get; private set; }
    public bool IsShowing { get; private set; }
    public bool IsDisposed { get; private set; }
    /// <summary>Banners only: shown on screen.</summary>
    public bool IsVisible { get; private set; }

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action? InfoChanged;
    public event Action? Displayed;
    public event Action<string>? ShowFailed;
    public event Action<AdReward>? Rewarded;
    public event Action? Closed;

    public void Load()
    {
        if (IsDisposed || IsLoading || IsShowing) return;
        IsLoading = true;
        _owner.BeginLoad(this);
    }

    /// <summary>Shows a full-screen unit for a placement; a banner ignores the placement.</summary>
    public void Show(string placement = "")
    {
        if (IsDisposed) return;
        if (Kind == AdKind.Banner)
        {
            // Remembered even when nothing is loaded yet: CompleteLoad then puts the banner up.
            IsVisible = true;
            if (IsReady) _owner.BannerVisibility(this, true);
            return;
        }
        if (!IsReady || IsShowing)
        {
            // The text is picked when the queued action runs, from IsShowing at that moment.
            _owner.Post(() => ShowFailed?.Invoke(IsShowing ? "An ad is already showing" : "No ad loaded"));
            return;
        }
        if (_owner.IsPlacementCapped(placement))
        {
            _owner.Post(() => ShowFailed?.Invoke("Placement '" + placement + "' is capped"));
            return;
        }
        // The state changes before BeginShow because the provider may raise events from inside
        // that call, and RaiseClosed does nothing unless IsShowing is set.
        IsReady = false;
        IsShowing = true;
        _owner.CountShow(placement);
        _owner.BeginShow(this, placement);
    }

    /// <summary>Banners only.</summary>
    public void Hide()
    {
        if (Kind != AdKind.Banner || IsDisposed) return;
        IsVisible = false;
        _owner.BannerVisibility(this, false);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        // Hide must run before IsDisposed is set, since it returns early on a disposed unit and
        // the banner would stay up.
        if (Kind == AdKind.Banner && IsVisible) Hide();
        IsDisposed = true;
        IsReady = false;
        Loaded = null;
        LoadFailed = null;
        InfoChanged = null;
        Displayed = null;
        ShowFailed = null;
        Rewarded = null;
        Closed = null;
    }

    // ---- driven by the mediation, on the main thread ----

    internal void CompleteLoad(string? error)
    {
        if (IsDisposed) return;
        // Cleared before the events, so a LoadFailed handler can call Load again at once.
        IsLoading = false;
        if (error != null)
        {
            LoadFailed?.Invoke(error);
            return;
        }
        IsReady = true;
        Loaded?.Invoke();
        InfoChanged?.Invoke();
        if (Kind == AdKind.Banner && IsVisible) _owner.BannerVisibility(this, true);
    }

    internal void RaiseDisplayed() { if (!IsDisposed) Displayed?.Invoke(); }
    /// <summary>
    /// Does not depend on IsShowing, so a reward that arrives after the close still gets through.
    /// </summary>
    internal void RaiseRewarded(AdReward reward) { if (!IsDisposed) Rewarded?.Invoke(reward); }

    internal void RaiseClosed()
    {
        // A second close, or one without a show, raises nothing.
        if (IsDisposed || !IsShowing) return;
        IsShowing = false;
        Closed?.Invoke();
    }
}
