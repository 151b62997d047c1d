using System.Globalization;
using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// A label that counts from one value to another in fixed steps (5 s in 0.25 s steps unless set), with an
/// optional bar; each step pops the label. Calls its completion once when the count reaches its end.
/// </summary>
public class ProgressScroller : Component
{
    public UiLabel? ActiveValue;
    public UiSlider? Progress;
    public int ProgressBegin;
    public int ProgressEnd;
    public int XPBegin;
    public int XPEnd;
    public bool ShowSign;
    public float Duration = 5f;
    public float StepDuration = 0.25f;

    private UiTweenScale? _tws;
    private QVTools.Callback? _onCompleted;
    protected int _current;
    private int _step;
    private TimerHandle? _timer;
    private int _stepsLeft;
    private Action? _tick;
    /// <summary>What the label shows beyond <c>_current</c>: the amount counted before the last rebase of a bar.</summary>
    protected int _labelOffset;
    private int _shown = int.MinValue;

    public int Current => _current;
    /// <summary>Everything counted so far, as the label shows it.</summary>
    public int Counted => _labelOffset + _current;
    public bool IsCounting => _timer is { IsActive: true };

    private UiLabel? Label => ActiveValue ??= GetComponent<UiLabel>();

    protected override void OnCreate()
    {
        if (Label != null) Label.Text = "";
        _tws = (Label?.GameObject ?? GameObject).GetComponent<UiTweenScale>();
    }

    public void Reset()
    {
        StopProgress();
        _current = XPBegin = XPEnd = 0;
        _labelOffset = 0;
        _shown = int.MinValue;
        if (Label != null) Label.Text = "";
        _tws?.ResetToBeginning();
        SetBar();
    }

    private void SetBar()
    {
        if (Progress != null && ProgressEnd != 0)
            Progress.Set(Math.Clamp((float)(_current + ProgressBegin) / ProgressEnd, 0f, 1f), false);
    }

    public void PlayProgress(QVTools.Callback? completed)
    {
        _onCompleted = completed;
        int n = (int)Math.Round(Duration / StepDuration, MidpointRounding.ToEven);
        if (_tws != null) _tws.Duration = StepDuration;
        _current = 0;
        int range = Math.Max(0, XPEnd - XPBegin);
        _step = Math.Max(1, (int)Math.Ceiling(range / (double)Math.Max(1, n)));
        _stepsLeft = range == 0 ? 0 : (int)Math.Ceiling(range / (double)_step);
        _timer?.Cancel();
        _timer = null;
        if (_stepsLeft == 0) return;
        _tick ??= Step;
        _timer = Engine.Timers.Every(StepDuration, _tick, owner: this);
    }

    private void Step()
    {
        _current += _step;
        if (XPBegin + _current > XPEnd) _current = XPEnd - XPBegin;
        UpdateProgress();
        ShowLabel();
        if (_tws != null) { _tws.ResetToBeginning(); _tws.PlayForward(); }
        if (XPBegin + _current >= XPEnd)
        {
            _timer?.Cancel();
            _timer = null;
            var done = _onCompleted;
            _onCompleted = null;
            done?.Invoke();
        }
    }

    private void ShowLabel()
    {
        int v = Counted;
        if (v == _shown || Label == null) return;
        _shown = v;
        Label.Text = (ShowSign ? "+" : "") + v.ToString(CultureInfo.InvariantCulture);
    }

    public void StopProgress()
    {
        _timer?.Cancel();
        _timer = null;
        _onCompleted = null;
    }

    /// <summary>The bar: (counted + begin) / end, clamped to 0..1; derived bars check their unlocks first.</summary>
    public virtual void UpdateProgress() => SetBar();
}

/// <summary>
/// The drive's XP counted towards the next vehicle key: each key reached is announced, banked through
/// the unlock callback and the bar starts on the span to the following key.
/// </summary>
public sealed class VehicleProgress : ProgressScroller
{
    public FadeAndMove? Unlock;
    private GameDataProperties? _data;
    private LocalPlayer? _local;
    private MenuSheetManager? _manager;
    private bool _unlock;
    private int _tokenxp;
    private QVTools.CallbackArg? _unlockCallback;

    public bool Unlocked => _unlock;
    public int TokenXP => _tokenxp;

    public void StartProgress(GameDataProperties data, LocalPlayer local, MenuSheetManager? manager, QVTools.CallbackArg? unlockCallback)
    {
        _data = data;
        _local = local;
        _manager = manager;
        _unlockCallback = unlockCallback;
        _current = 0;
        ProgressBegin = ProgressEnd = 1;
        int here = Globals.GetTokenValue(local.TotalTokens);
        _tokenxp = Globals.GetTokenValue(local.TotalTokens + 1);
        if (local.XP < _tokenxp)
        {
            ProgressBegin = local.XP - here;
            ProgressEnd = _tokenxp - here;
        }
        UpdateProgress();
    }

    public override void UpdateProgress()
    {
        // A long step may pass more than one key; each is granted in turn.
        for (int guard = 0; guard < 64 && _local != null && ProgressEnd > 0 && ProgressBegin + _current >= ProgressEnd && _current > 0; guard++)
        {
            _unlock = true;
            _manager?.Notification?.Add("New vehicle key unlocked!", true);
            int c = _current;
            _unlockCallback?.Invoke(c);
            Unlock?.Play(null);
            int o = ProgressBegin + c - ProgressEnd;
            // The count goes on from where it stands: what was counted is banked, the overshoot starts the next bar.
            XPBegin += c;
            _labelOffset += c;
            _current = 0;
            ProgressBegin = o;
            // The next key after the XP as it stands now (the callback has banked the counted part).
            int x = _local.XP;
            int prev = _tokenxp, n = _local.TotalTokens, next = Globals.GetTokenValue(n);
            while (next <= x && n < 10000) next = Globals.GetTokenValue(++n);
            ProgressEnd = next - prev;
            _tokenxp = next;
        }
        base.UpdateProgress();
    }
}

/// <summary>One paint or upgrade on the way of the vehicle's XP, with the XP that unlocks it.</summary>
public sealed class UpgradeUnlockData
{
    public PaintProperties? paint;
    public UpgradeProperties? upgrade;
    public int unlockvalue;

    public string SpriteName => paint?.SpriteName ?? upgrade?.SpriteName ?? "";
}

/// <summary>The drive's XP counted towards the vehicle's next paint or upgrade.</summary>
public sealed class UpgradeProgress : ProgressScroller
{
    public UiSprite? VehicleIcon;
    public FadeAndMove? Unlock;
    private GameDataProperties? _data;
    private LocalPlayer? _local;
    private VehicleProperties? _vp;
    private MenuSheetManager? _manager;
    private readonly List<UpgradeUnlockData> _lst = new();
    private UpgradeUnlockData? _upgrade;
    private int _unlockXP;
    private bool _unlock;

    public bool Unlocked => _unlock;
    public UpgradeUnlockData? Next => _upgrade;

    public void StartProgress(GameDataProperties data, LocalPlayer local, MenuSheetManager? manager, VehicleProperties vehicle)
    {
        _data = data;
        _local = local;
        _manager = manager;
        _vp = vehicle;
        if (VehicleIcon != null) VehicleIcon.SpriteName = vehicle.SpriteName;
        ProgressBegin = ProgressEnd = 1;
        _unlockXP = vehicle.XP;
        _lst.Clear();
        foreach (var p in vehicle.Paints) _lst.Add(new UpgradeUnlockData { paint = p, unlockvalue = p.UnlockCost });
        foreach (var u in vehicle.Upgrades) _lst.Add(new UpgradeUnlockData { upgrade = u, unlockvalue = u.UnlockCost });
        // A stable sort: equal costs keep paints before upgrades, in table order.
        var sorted = _lst.OrderBy(e => e.unlockvalue).ToList();
        _lst.Clear();
        _lst.AddRange(sorted);
        _upgrade = null;
        for (int i = 0; i < _lst.Count; i++)
        {
            if (_lst[i].unlockvalue <= _unlockXP) continue;
            _upgrade = _lst[i];
            int p = i == 0 ? 0 : _lst[i - 1].unlockvalue;
            ProgressBegin = _unlockXP - p;
            ProgressEnd = _upgrade.unlockvalue - p;
            break;
        }
        UpdateProgress();
    }

    public override void UpdateProgress()
    {
        for (int guard = 0; guard < 64 && _upgrade != null && ProgressBegin + _current >= ProgressEnd && _current > 0; guard++)
        {
            int c = _current;
            _unlockXP += c;
            _unlock = true;
            _manager?.Notification?.Add((_upgrade.paint != null ? "New Paint" : "New Upgrade") + " Unlocked!", true);
            Unlock?.Play(_upgrade.SpriteName);
            int o = ProgressBegin + c - ProgressEnd;
            XPBegin += c;
            _labelOffset += c;
            _current = 0;
            ProgressBegin = o;
            ProgressEnd = 1;
            var reached = _upgrade;
            _upgrade = null;
            foreach (var e in _lst)
                if (e.unlockvalue > _unlockXP)
                {
                    _upgrade = e;
                    ProgressEnd = e.unlockvalue - reached.unlockvalue;
                    break;
                }
            // Everything is unlocked: the bar stays full.
            if (_upgrade == null) ProgressBegin = 1;
        }
        base.UpdateProgress();
    }
}
