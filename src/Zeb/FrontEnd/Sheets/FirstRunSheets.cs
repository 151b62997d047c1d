/*
 * Runs the small menu sheets for controls, gearbox, consent, quitting, rating and a timed teaser,
 * plus a text field that enlarges while edited. The sheets hook into MenuSheet's cycle:
 * ActivateSheet prepares a sheet while it still ignores input, OnFadeInCompleted opens it to
 * input, and the button handlers record answers in the shared LocalPlayer and ask the manager to
 * switch. When the manager leaves a sheet, DeactivateSheet runs after the fade to black, so work
 * placed there happens with the screen covered.
 */
using System.Globalization;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>The first drive's choice of control scheme; on to the gearbox choice while none is chosen.</summary>
public sealed class SelectInputSheet : MenuSheet
{
    public UiToggle?[] PlayerInput = [];
    public GearboxSheet? Gearbox;
    /// <summary>
    /// Set when the player turns a toggle on and cleared on activation; it decides whether Next
    /// saves.
    /// </summary>
    private bool _changed;

    /// <summary>
    /// _sheetVisible stays false until the fade-in ends, so a toggle event raised while ShowValue
    /// sets the buttons is ignored by OnPlayerInputChanged and does not count as a change.
    /// </summary>
    public override void ActivateSheet()
    {
        base.ActivateSheet();
        _changed = false;
        MenuChoices.ShowValue(PlayerInput, (int)_local.InputMode);
    }

    public void OnPlayerInputChanged()
    {
        var t = UiToggle.Current;
        // A toggle that reports being turned off is passed over, so just the newly chosen one is
        // stored.
        if (!_sheetVisible || t == null || !t.Value || MenuChoices.TagOf(t) is not { } tag) return;
        _local.InputMode = (InputMode)tag.IntValue;
        Show(tag.StringValue);
        _changed = true;
    }

    public override void OnNextButton()
    {
        if (_changed) _local.Save(_data);
        // While the gearbox is eNone the gearbox sheet comes next. Its PrevSheet is set on entry
        // because MissionsSheet can also lead to a GearboxSheet, and Back has to return to
        // whichever sheet opened it.
        if (_local.Gearbox != GearboxType.eNone || Gearbox == null) base.OnNextButton();
        else
        {
            Gearbox.PrevSheet = this;
            _manager?.ActivateSheet(Gearbox);
        }
    }
}

/// <summary>The choice of gearbox; leaving without touching a choice keeps none chosen.</summary>
public sealed class GearboxSheet : MenuSheet
{
    public UiToggle?[] Gearbox = [];
    private bool _changed;

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        _changed = false;
        MenuChoices.ShowValue(Gearbox, MenuChoices.GearboxIndex(_local.Gearbox));
    }

    public void OnGearboxChanged()
    {
        var t = UiToggle.Current;
        if (!_sheetVisible || t == null || !t.Value || MenuChoices.TagOf(t) is not { } tag) return;
        _local.Gearbox = (GearboxType)tag.IntValue;
        Show(tag.StringValue);
        _changed = true;
    }

    public override void OnNextButton()
    {
        // Without a change nothing is written and eNone stays eNone, so a later Next that tests
        // the gearbox offers this choice again.
        if (_changed) _local.Save(_data);
        base.OnNextButton();
    }
}

/// <summary>Personalised ads: accept (Next) or decline (Back).</summary>
public sealed class CookiesSheet : MenuSheet
{
    public override void OnNextButton()
    {
        _local.AdsConsentAsked = true;
        _local.AdsConsent = true;
        _local.Save(_data);
        Ads?.StartIfAllowed(true);
        base.OnNextButton();
    }

    /// <summary>
    /// Declining also sets AdsConsentAsked: that flag says an answer was given, AdsConsent says
    /// which, so a refusal differs from not having been asked.
    /// </summary>
    public override void OnPrevButton()
    {
        _local.AdsConsentAsked = true;
        _local.AdsConsent = false;
        Ads?.StartIfAllowed(false);
        _local.Save(_data);
        base.OnPrevButton();
    }
}

/// <summary>
/// Next hands the question to the menu manager before switching sheets; Back keeps the inherited
/// behaviour and asks nothing.
/// </summary>
public sealed class TrackingSheet : MenuSheet
{
    public MainMenuManager? Menu;

    public override void OnNextButton()
    {
        Menu?.AskTrackingConsent();
        base.OnNextButton();
    }
}

/// <summary>Shown by the back key on the title: ends the game.</summary>
public sealed class ExitGameSheet : MenuSheet
{
    /// <summary>
    /// Coming from another sheet, activation happens once the screen is black, so the fade-out is
    /// complete before the game quits.
    /// </summary>
    public override void ActivateSheet()
    {
        base.ActivateSheet();
        StaticInterop.Quit();
    }
}

/// <summary>Asks for a rating once the player has some XP; either answer ends the prompts.</summary>
public sealed class RateSheet : MenuSheet
{
    /// <summary>
    /// Carries the press of Next over to DeactivateSheet, which opens the store page after the
    /// fade-out instead of during it.
    /// </summary>
    private bool _startRating;

    public override void OnNextButton()
    {
        base.OnNextButton();
        _startRating = true;
    }

    /// <summary>
    /// OnCreate calls this too, possibly before Initialize has set _local, so the flag test must
    /// stay ahead of any use of _local.
    /// </summary>
    public override void DeactivateSheet()
    {
        base.DeactivateSheet();
        if (!_startRating) return;
        _startRating = false;
        if (!_local.Rated)
        {
            _local.Rated = true;
            _local.Save(_data);
        }
        StaticInterop.CallShowDetailStorePage();
    }

    public override void OnPrevButton()
    {
        _local.Rated = true;
        _local.Save(_data);
        base.OnPrevButton();
    }
}

/// <summary>A poster of what lies ahead, for players below its XP; closes itself after five seconds.</summary>
public sealed class TeaserSheet : MenuSheet
{
    public const float ShowSeconds = 5f;

    public UiTexture? Tex;
    public Texture?[] TeasersTextures = [];
    public int[] TexMaxXP = [];
    public UiLabel? CloseLabel;

    /// <summary>
    /// The time at which the sheet closes; 0 means that no countdown is running.
    /// </summary>
    private float _closeTime;
    private int _shownSeconds = -1;
    private readonly List<int> _qualifying = new(4);

    public int ShownIndex { get; private set; } = -1;
    public bool CountingDown => _closeTime > 0f;

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        _qualifying.Clear();
        // The comparison is strict: with a limit of 500, a player at 499 XP qualifies and one at
        // 500 does not. The shorter array bounds the loop.
        for (int i = 0; i < TexMaxXP.Length && i < TeasersTextures.Length; i++)
            if (TexMaxXP[i] > _local.XP) _qualifying.Add(i);
        // If nothing qualifies, ShownIndex and the texture keep their earlier values.
        if (_qualifying.Count > 0)
        {
            ShownIndex = _qualifying[Engine.Random.Range(0, _qualifying.Count)];
            if (Tex != null) Tex.Texture = TeasersTextures[ShownIndex];
        }
        if (CloseLabel != null) CloseLabel.Text = "";
        _closeTime = 0f;
    }

    public override void OnFadeInCompleted()
    {
        base.OnFadeInCompleted();
        // Counting starts here rather than on activation, so the fade-in takes nothing off the
        // display time.
        _closeTime = (float)Time.Time + ShowSeconds;
        _shownSeconds = -1;
    }

    protected override void OnFrame()
    {
        if (_closeTime <= 0f) return;
        // Rounding to the nearest second, halves to even, shows 5 until 4.5 seconds remain and
        // gives 0 at 0.5, so the sheet closes about 4.5 seconds after the fade-in.
        int r = (int)Math.Round(_closeTime - Time.Time, MidpointRounding.ToEven);
        // The countdown stops at zero or below, so it never shows a negative number.
        if (r <= 0)
        {
            _closeTime = 0f;
            OnNextButton();
            return;
        }
        // The label is rewritten just when the whole second changes; the -1 set at the start
        // forces the first write.
        if (r != _shownSeconds && CloseLabel != null)
        {
            _shownSeconds = r;
            CloseLabel.Text = r.ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void OnNextButton()
    {
        base.OnNextButton();
        _closeTime = 0f;
        if (CloseLabel != null) CloseLabel.Text = "";
    }

    /// <summary>
    /// Back leaves the countdown running during the fade-out; clearing it here keeps a hidden sheet
    /// from pressing Next.
    /// </summary>
    public override void DeactivateSheet()
    {
        base.DeactivateSheet();
        _closeTime = 0f;
    }
}

/// <summary>A text input that grows and moves up over its backdrop while it is edited.</summary>
public sealed class ZEBInput : UiInput
{
    private int _aTop, _aBottom;
    private GameObject? _back;
    /// <summary>
    /// Remembers that the search was made even if it found nothing, so the children are walked
    /// once; a backdrop added later is not noticed.
    /// </summary>
    private bool _backFound;
    private bool _edit;
    private string _original = "";

    public bool IsEdit() => _edit;

    private GameObject? Back
    {
        get
        {
            if (!_backFound)
            {
                _backFound = true;
                foreach (var c in Transform.Children)
                    if (c.GameObject.GetComponent<UiSprite>() != null) { _back = c.GameObject; break; }
            }
            return _back;
        }
    }

    // Completing the input gives up the selection, so the deselect below also covers completion.
    protected override void OnSelect(bool selected)
    {
        var w = GetComponent<UiWidget>();
        if (selected)
        {
            _edit = true;
            // Kept after editing ends, so callers can still compare the new text with the old one.
            _original = Value;
            if (w != null)
            {
                _aTop = (int)w.TopAnchor.Absolute;
                _aBottom = (int)w.BottomAnchor.Absolute;
                w.TopAnchor = w.TopAnchor with { Absolute = 272f };
                w.BottomAnchor = w.BottomAnchor with { Absolute = 227f };
                w.UpdateAnchors();
            }
            Transform.LocalScale = new System.Numerics.Vector3(1.5f, 1.5f, 1f);
            Back?.SetActive(true);
        }
        else Restore(w);
        base.OnSelect(selected);
    }

    /// <summary>
    /// Puts back the anchor offsets saved on selection, but sets the scale to 1 instead of a saved
    /// value, so the field must rest at scale 1.
    /// </summary>
    private void Restore(UiWidget? w)
    {
        if (w != null)
        {
            w.TopAnchor = w.TopAnchor with { Absolute = _aTop };
            w.BottomAnchor = w.BottomAnchor with { Absolute = _aBottom };
            w.UpdateAnchors();
        }
        Back?.SetActive(false);
        Transform.LocalScale = System.Numerics.Vector3.One;
        _edit = false;
    }

    /// <summary>The text as it stood when editing began.</summary>
    public string Original => _original;
}
