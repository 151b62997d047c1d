/*
 * Pays out a finished drive while counting it up on screen. Initialize takes the pending Stats off
 * the profile, ActivateSheet converts them and prepares the counters, and OnFadeInCompleted starts
 * the count, during which VehicleProgress calls back at each key and at the end. XP not yet paid
 * sits in _rewardedXP and _bonusXP; a payout goes to both player and vehicle and is taken out of
 * these fields, so DeactivateSheet can bank just the remainder. RewardBonus can arrive during the
 * count, after it or after leaving, and uses _active and _rewardFinished to tell these apart.
 * Leave may put a rate sheet, an ad or a teaser before the target.
 */
using System.Collections;
using System.Globalization;
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// The results of a drive: turns its statistics into progress (achievements, the next mission, XP, keys,
/// the vehicle's paints and upgrades), counts it up on screen, offers a bonus video, and banks and saves
/// everything when the sheet is left. A drive record is converted once, however often the sheet opens.
/// </summary>
public sealed class CompletedSheet : MenuSheet
{
    public VehicleProgress? XP;
    public UpgradeProgress? UpgradeXP;
    public ProgressScroller? Passengers, Distance, Accidents;
    public TeaserSheet? Teaser;
    public RateSheet? Rate;
    public MissionsSheet? Missions;
    public MenuSheet? Cars;
    public GameObject? BonusButton;
    public UiLabel? BonusLabel;
    public UiLabel? XPValue;
    public UiLabel? TokenText;
    public UiTweenScale? TokenTween;
    public UiSprite? KeyProgress;
    public UiLabel? KeyProgressLbl;

    private Stats? _stats;
    /// <summary>
    /// XP of the drive still to be banked, not its total; it shrinks with each key and is 0 once
    /// everything is paid.
    /// </summary>
    private int _rewardedXP;
    private VehicleProperties? _activeVehicle;
    private bool _rewardFinished;
    private int _bonusXP;
    private bool _save;
    private bool _bonusrewarded;
    private int _nextBonus;
    private Routine? _bonusRefresh;
    private bool _converted;
    private bool _active;
    private QVTools.CallbackArg? _unlockCallback;
    private QVTools.Callback? _rewardCompleted;

    public Stats? DriveStats => _stats;
    public int RewardedXP => _rewardedXP;
    public int BonusXP => _bonusXP;
    public int NextBonus => _nextBonus;
    public bool RewardFinished => _rewardFinished;
    /// <summary>Saves this sheet made (a count for the player's peace of mind: one per leave).</summary>
    public int SaveCount { get; private set; }

    /// <summary>What the next bonus video pays: 30 below 60 XP, 5 more for every further 30 XP, 100 from 450 XP.</summary>
    public static int BonusFor(int driveXP) => Math.Min(Math.Max(0, driveXP - 30) / 30 * 5 + 30, 100);

    public override void Initialize(MenuSheetManager mgr, APIManager? api, LocalPlayer local, GameDataProperties gd)
    {
        base.Initialize(mgr, api, local, gd);
        var next = local.ActiveProfile.GetNextStats();
        if (next != null)
        {
            _stats = next;
            _rewardedXP = next.XP;
            _save = next.XP > 0;
            // Removed from the profile as soon as it is taken, so a later Initialize cannot pay
            // the same drive again.
            local.ActiveProfile.ClearStats();
            local.Stats.Add(next);
            _converted = false;
        }
        _activeVehicle = gd.GetVehicle(local.VehicleID);
    }

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        _active = true;
        _rewardFinished = false;
        NextSheet = Missions;
        _activeVehicle = _data.GetVehicle(_local.VehicleID);
        int driveXP = _stats?.XP ?? 0;
        // For 125 XP the integer division gives (125 - 30) / 30 = 3, so the bonus is 3 * 5 + 30 =
        // 45.
        _nextBonus = BonusFor(driveXP);
        if (_stats != null && !_converted)
        {
            _converted = true;
            Convert(_stats);
        }
        // Reset sets XPEnd to 0, so it has to run before the new ends are assigned below.
        foreach (var c in Counters()) c?.Reset();
        _unlockCallback ??= OnKeyUnlocked;
        _rewardCompleted ??= RewardCompleted;
        // _rewardedXP is what is left to pay, so a sheet opened again after leaving has 0 to
        // count.
        if (XP != null) { XP.XPEnd = _rewardedXP; XP.StartProgress(_data, _local, _manager, _unlockCallback); }
        if (UpgradeXP != null) { UpgradeXP.XPEnd = _rewardedXP; UpgradeXP.StartProgress(_data, _local, _manager, _activeVehicle); }
        Ads?.LoadRewarded();
        _bonusRefresh = StartRoutine(RefreshBonus());
        RefreshKeys();
        if (XPValue != null) XPValue.Text = _local.XP.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerable<ProgressScroller?> Counters() => [XP, UpgradeXP, Passengers, Distance, Accidents];

    /// <summary>The drive's progress: achievements, the mission advance and the levels it opens on the other vehicles.</summary>
    private void Convert(Stats s)
    {
        var mission = _local.ActiveMission;
        // Without a successful mission or a known vehicle there are no achievements and no mission
        // advance; the XP is still paid, as it is already in _rewardedXP.
        if (mission == null || !mission.Success || _activeVehicle == null) return;
        var a = AchievementManager.Instance;
        a.AddProgress("xp", s.XP);
        if (s.TaxiPassengers > 0) a.AddProgress("taxi_passengers", s.TaxiPassengers);
        if (s.BusPassengers > 0) a.AddProgress("bus_passengers", s.BusPassengers);
        if (s.Distance > 0) a.AddProgress("distance", s.Distance);
        if (s.PlayTime > 0) a.AddProgress("play_time", s.PlayTime);
        switch (mission.Mode)
        {
            case GameMode.eRace: a.AddProgress("race_missions", 1); break;
            case GameMode.eBus: a.AddProgress("bus_missions", 1); break;
            case GameMode.eTaxi: a.AddProgress("taxi_missions", 1); break;
        }
        var v = _activeVehicle;
        // Read before AdvanceMission, which can change the active level, so it refers to the level
        // just driven.
        if (v.Levels.Count > 0 && v.GetActiveLevel().LevelID == 4) a.AddProgress("snowy_mountains", 1);
        // SetProgress gets this drive's total, such as 12 bus and 3 taxi passengers giving 15,
        // where the calls around it add to earlier progress.
        a.SetProgress("mission_passengers", s.BusPassengers + s.TaxiPassengers);
        if (Globals.IsArticulated(v.ID)) a.AddProgress("articulated_xp", s.XP);
        if (v.ID == 42) a.AddProgress("biarticulated_xp", s.XP);
        if (v.ID == 1) a.AddProgress("oldtaxi_xp", s.XP);
        if (v.ID == 9) a.AddProgress("gazoon_xp", s.XP);
        if (v.ID == 18) a.AddProgress("electric_xp", s.XP);

        if (v.Levels.Count == 0) return;
        v.AdvanceMission();
        var level = v.GetActiveLevel();
        if (level.ActiveMission != 0 || level.MaxMission != 0) return;
        // A level has just opened: the same level opens on every other owned vehicle whose first mission there is of the same kind.
        var mode = level.FirstMissionMode;
        foreach (var other in _data.Vehicles)
        {
            if (other == v || !other.Owned) continue;
            var same = other.FindLevel(level.LevelID);
            // A MaxMission of -1 marks a level not yet open there; a level with any other value is
            // left alone, so progress on it is not set back to 0.
            if (same == null || same.FirstMissionMode != mode || same.MaxMission != -1) continue;
            same.ActiveMission = same.MaxMission = 0;
        }
    }

    public override void OnFadeInCompleted()
    {
        base.OnFadeInCompleted();
        if (_stats != null)
        {
            if (Passengers != null) Passengers.XPEnd = _stats.BusPassengers + _stats.TaxiPassengers;
            if (Accidents != null) Accidents.XPEnd = _stats.CrashCount;
            if (Distance != null) Distance.XPEnd = _stats.Distance;
        }
        XP?.PlayProgress(_rewardCompleted);
        UpgradeXP?.PlayProgress(null);
        Passengers?.PlayProgress(null);
        Accidents?.PlayProgress(null);
        Distance?.PlayProgress(null);
    }

    /// <summary>
    /// VehicleProgress calls this with the XP counted since the last key, and right afterwards
    /// reads XP and TotalTokens to size the next bar, so both must be updated here. With 100 XP
    /// pending and a key after 40, 40 is banked and 60 stays pending.
    /// </summary>
    private void OnKeyUnlocked(object? arg)
    {
        int c = arg is int i ? i : 0;
        _local.Tokens += 1;
        _local.TotalTokens += 1;
        _local.XP += c;
        if (_activeVehicle != null) _activeVehicle.XP += c;
        _rewardedXP -= c;
        RefreshKeys();
    }

    private void RefreshKeys()
    {
        if (TokenTween != null) { TokenTween.ResetToBeginning(); TokenTween.PlayForward(); }
        MenuKeys.Show(_local, KeyProgressLbl, KeyProgress, TokenText);
    }

    private void RewardCompleted()
    {
        _rewardFinished = true;
        _local.XP += _rewardedXP;
        if (_activeVehicle != null) _activeVehicle.XP += _rewardedXP;
        // Cleared once banked; otherwise DeactivateSheet would pay it a second time.
        _rewardedXP = 0;
        if (XPValue != null) XPValue.Text = _local.XP.ToString(CultureInfo.InvariantCulture);
        // Silent, because VehicleProgress has already announced the keys it reached during the
        // count.
        GrantKeys(false);
        RefreshKeys();
        if (_bonusXP > 0) CountBonus();
    }

    /// <summary>Grants every key the player's XP has reached; with the banner when <paramref name="announce"/>.</summary>
    private void GrantKeys(bool announce)
    {
        // The threshold moves up with TotalTokens: with 2 keys and enough XP for the 3rd and 4th,
        // two are granted and the loop stops at the 5th.
        while (_local.XP >= Globals.GetTokenValue(_local.TotalTokens + 1))
        {
            _local.TotalTokens += 1;
            _local.Tokens += 1;
            if (announce) Queue("New vehicle key unlocked!");
        }
    }

    private void CountBonus()
    {
        // The bonus now takes the place of the drive's XP, so the key callback, RewardCompleted
        // and leaving treat it alike. _rewardedXP must already be 0, as it is overwritten.
        _rewardedXP = _bonusXP;
        _bonusXP = 0;
        _rewardFinished = false;
        if (XP != null)
        {
            XP.Reset();
            XP.XPEnd = _rewardedXP;
            XP.StartProgress(_data, _local, _manager, _unlockCallback);
            XP.PlayProgress(_rewardCompleted);
        }
        if (UpgradeXP != null && _activeVehicle != null)
        {
            UpgradeXP.Reset();
            UpgradeXP.XPEnd = _rewardedXP;
            UpgradeXP.StartProgress(_data, _local, _manager, _activeVehicle);
            UpgradeXP.PlayProgress(null);
        }
    }

    // ---------------------------------------------------------------- bonus video

    private IEnumerator RefreshBonus()
    {
        // A video can become ready while the sheet is open, so the button is checked each second
        // until DeactivateSheet stops the routine.
        while (true)
        {
            ShowBonusButton();
            yield return Wait.Seconds(1f);
        }
    }

    private void ShowBonusButton()
    {
        if (BonusLabel != null) BonusLabel.Text = "+" + _nextBonus.ToString(CultureInfo.InvariantCulture) + " XP";
        BonusButton?.SetActive(Ads?.IsRewardedVideoReady(BonusPlacement) ?? false);
    }

    public const string BonusPlacement = "MissionBonus", CompletedPlacement = "MissionCompleted";


    /// <summary>The bonus button: shows a ready video and pays when it was watched to its end; nothing without one.</summary>
    public void OnBonusButton()
    {
        var ads = Ads;
        if (ads == null || !ads.IsRewardedVideoReady(BonusPlacement)) return;
        ads.ShowRewardedVideo(BonusPlacement, () => { ShowBonusButton(); RewardBonus(); });
    }

    /// <summary>
    /// A bonus video was watched to its end: pays the bonus. During the count it joins the count; after
    /// it, it is counted at once; after the sheet was left, it is banked and saved at once.
    /// </summary>
    public void RewardBonus()
    {
        _bonusXP += _nextBonus;
        _save = true;
        _bonusrewarded = true;
        _nextBonus = BonusFor(_stats?.XP ?? 0);
        ShowBonusButton();
        // No counter runs any more, so the bonus goes straight to player and vehicle and is saved
        // here.
        if (!_active)
        {
            _local.XP += _bonusXP;
            if (_activeVehicle != null) _activeVehicle.XP += _bonusXP;
            _bonusXP = 0;
            GrantKeys(true);
            Save();
            return;
        }
        // While a count is running nothing starts here; RewardCompleted finds _bonusXP and counts
        // it next.
        if (_rewardFinished) CountBonus();
    }

    // ---------------------------------------------------------------- leaving

    public override void DeactivateSheet()
    {
        base.DeactivateSheet();
        if (_manager == null) return; // the hidden state at creation
        // Stopping also drops the completion callback, so RewardCompleted cannot bank the XP that
        // is paid further down.
        XP?.StopProgress();
        UpgradeXP?.StopProgress();
        _rewardFinished = true;
        // Kept from before the reset, so a repeated deactivation neither pays nor saves again.
        bool wasActive = _active;
        _active = false;
        StopRoutine(_bonusRefresh);
        _bonusRefresh = null;
        // A consumed drive record is always saved on leaving, also after a drive that earned nothing.
        if (_stats == null || !wasActive) return;
        // Pays whatever the count had not banked: with 60 of the drive and a bonus of 40 still
        // pending, 100 is added.
        _local.XP += _rewardedXP + _bonusXP;
        if (_activeVehicle != null) _activeVehicle.XP += _rewardedXP + _bonusXP;
        // Granted before Save, so the new keys are in place when the save and the upload are made.
        GrantKeys(true);
        _rewardedXP = _bonusXP = 0;
        Save();
        PushServerSave();
    }

    private void Save()
    {
        _local.Save(_data);
        SaveCount++;
    }

    private void PushServerSave()
    {
        var p = _local.ActiveProfile;
        // Uploads only with Legacy on, Services off, a save key and an API; this also covers the
        // non-null use of SaveKey below.
        if (!Globals.Legacy || _local.Services || string.IsNullOrEmpty(p.SaveKey) || _api == null) return;
        string save = _local.GetSaveForServer(_data);
        var fields = new Dictionary<string, object?>
        {
            ["device"] = Engine.Services.TryGet<IDeviceInfo>()?.UniqueIdentifier ?? "",
            ["id"] = p.ID,
            ["save"] = save,
            ["qv"] = LocalPlayer.GetSaveSerial(save, p.SaveKey!, _api.Offset),
        };
        _api.PostRequest("/zebauth/putsave/", fields, r =>
        {
            if (r.Status == "success") Queue("Game saved to server!");
            else if (r.Error == "errSaveSerial") Queue("Unable to save, another player playing?");
        });
    }

    public override void OnNextButton() => Leave(XP is { Unlocked: true } || UpgradeXP is { Unlocked: true } ? Cars : Missions);

    public override void OnPrevButton() => Leave(PrevSheet);

    private void Leave(MenuSheet? target)
    {
        // The rate sheet comes first and gets the target for both directions, so the player ends
        // up at the chosen sheet whichever way it is left.
        if (!_local.Rated && _local.XP > 500 && Rate != null)
        {
            Rate.NextSheet = Rate.PrevSheet = target;
            _manager?.ActivateSheet(Rate);
            return;
        }
        if (!_bonusrewarded)
        {
            if (_local.CanShowInterstitial(CompletedPlacement) && Ads is { } ads)
            {
                ads.ShowInterstitial(CompletedPlacement);
                if (target != null) _manager?.ActivateSheet(target);
                return;
            }
            // The length test has to come before [^1], which throws on an empty array; the random
            // draw is made only when all the rest holds.
            if (Teaser != null && Teaser.TexMaxXP.Length > 0 && _local.XP < Teaser.TexMaxXP[^1] && Engine.Random.Range(0, 3) == 1)
            {
                Teaser.NextSheet = target;
                _manager?.ActivateSheet(Teaser);
                return;
            }
        }
        if (target != null) _manager?.ActivateSheet(target);
    }
}
