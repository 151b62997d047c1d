using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// Offers a rewarded video for 30 XP. The bar runs up by what was won; each key passed on the way is
/// counted and its share of XP banked at once, the rest when the bar stops (or the sheet is left).
/// </summary>
public sealed class AdOfferSheet : MenuSheet
{
    public const string Placement = "MenuOffer";
    public const int VideoXP = 30;
    public const float BarSeconds = 1.2f;

    public UiButton? VideoBtn;
    public UiButton? MoreBtn;
    public UiLabel? XPValue;
    public UiSlider? XP;
    public UiTweenScale? TokenTween;
    public UiLabel? TokenText;
    public UiSprite? KeyProgress;
    public UiLabel? KeyProgressLbl;
    public MenuSheet? MainMenu;

    private AdsManager? _ads;
    private int _xp;
    private float _adAvailabilityCheck;
    private Routine? _playing;

    /// <summary>XP won and not yet added to the player's.</summary>
    public int PendingXP => _xp;

    public override void Initialize(MenuSheetManager mgr, APIManager? api, LocalPlayer local, GameDataProperties gd)
    {
        base.Initialize(mgr, api, local, gd);
        _ads = local.Ads as AdsManager;
    }

    public override void OnFadeInStarted()
    {
        base.OnFadeInStarted();
        _ads?.LoadRewarded();
    }

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        SetButtons();
        if (XPValue != null) XPValue.Text = _local.XP.ToString();
        if (XP != null) XP.Value = MenuKeys.Fill(_local);
        ShowTokens();
    }

    private void SetButtons()
    {
        if (VideoBtn != null) VideoBtn.IsEnabled = _ads?.IsRewardedVideoReady(Placement) ?? false;
        if (MoreBtn != null) MoreBtn.IsEnabled = false;
    }

    protected override void OnFrame()
    {
        if (!_sheetVisible || (_ads?.IsAdVisible() ?? false) || Time.Time < _adAvailabilityCheck) return;
        _adAvailabilityCheck = (float)Time.Time + 1f;
        SetButtons();
    }

    public void OnVideo()
    {
        if (!_sheetVisible || _ads == null) return;
        if (VideoBtn != null) VideoBtn.IsEnabled = false;
        _ads.ShowRewardedVideo(Placement, () =>
        {
            _xp += VideoXP;
            PlayReward();
        });
    }

    public void OnWall()
    {
        if (!_sheetVisible) return;
        if (MoreBtn != null) MoreBtn.IsEnabled = false;
    }

    /// <summary>Credits from the ad provider, handed over by the menu.</summary>
    public void SetReward(int change)
    {
        _xp += change;
        PlayReward();
    }

    private void PlayReward()
    {
        if (_xp == 0) return;
        Show("+" + _xp + " XP");
        // A reward arriving after the sheet was left is banked and saved at once.
        if (_manager != null && _manager.ActiveSheet != this)
        {
            Bank();
            return;
        }
        if (_playing != null) StopRoutine(_playing);
        _playing = StartRoutine(RunBar());
    }

    private System.Collections.IEnumerator RunBar()
    {
        int target = _local.XP + _xp;
        float t = 0f;
        int start = _local.XP;
        while (t < BarSeconds && _xp > 0)
        {
            t += Time.DeltaTime;
            int shown = start + (int)((target - start) * Math.Min(1f, t / BarSeconds));
            // A key passed on the way is counted now, with its share of XP moved to the player.
            int next = Globals.GetTokenValue(_local.TotalTokens + 1);
            if (shown >= next && next > _local.XP)
            {
                int share = Math.Min(_xp, next - _local.XP);
                _xp -= share;
                _local.XP += share;
                _local.Tokens += 1;
                _local.TotalTokens += 1;
                TokenTween?.PlayForward();
                ShowTokens();
            }
            if (XPValue != null) XPValue.Text = shown.ToString();
            if (XP != null) XP.Value = MenuKeys.Fill(_local);
            yield return null;
        }
        Bank();
        SetButtons();
        _playing = null;
    }

    /// <summary>Adds what is left of the won XP, counts the keys it reaches and saves; a video never pays twice.</summary>
    private void Bank()
    {
        if (_xp <= 0) return;
        _local.XP += _xp;
        _xp = 0;
        while (_local.XP >= Globals.GetTokenValue(_local.TotalTokens + 1))
        {
            _local.Tokens += 1;
            _local.TotalTokens += 1;
        }
        _local.Save(_data);
        ShowTokens();
        if (XPValue != null) XPValue.Text = _local.XP.ToString();
    }

    private void ShowTokens() => MenuKeys.Show(_local, KeyProgressLbl, KeyProgress, TokenText);

    public override void OnFadeOutStarted()
    {
        base.OnFadeOutStarted();
        if (_playing != null)
        {
            StopRoutine(_playing);
            _playing = null;
        }
        Bank();
    }
}
