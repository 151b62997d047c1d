/*
 * Moves the player's settings between the profile in _local and the widgets of two menu sheets.
 * Opening a sheet fills its widgets from the stored values with change handlers suppressed, so
 * showing a value does not count as an edit. Handlers that edit a setting first check
 * _sheetVisible, then store the value at once and raise _changed. That flag decides whether the
 * profile is saved on leaving: OptionsSheet does it in DeactivateSheet, AdvOptionsSheet in
 * OnPrevButton. Choice toggles share one path, in which the value and the announced text come from
 * the toggle's Tag.
 */
using System.Globalization;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>Choice toggles: each carries a <see cref="Zeb.Driving.Tag"/> with the value it stands for and the text it announces.</summary>
public static class MenuChoices
{
    public static Zeb.Driving.Tag? TagOf(UiToggle? t) => t?.GetComponent<Zeb.Driving.Tag>();

    /// <summary>Switches on the toggle of a value without running any change handler (the rest of its group goes off).</summary>
    public static void ShowValue(UiToggle?[] toggles, int index)
    {
        if (toggles.Length == 0) return;
        // The unsigned cast catches negative and too large indexes in one test: -1 becomes
        // 4294967295, so it falls back to the first toggle just as 7 does in a group of three.
        if ((uint)index >= (uint)toggles.Length) index = 0;
        toggles[index]?.Set(true, false);
    }

    /// <summary>The gearbox toggle to show: by value, the first one while none is chosen.</summary>
    public static int GearboxIndex(GearboxType g) => g == GearboxType.eNone ? 0 : (int)g;
}

/// <summary>The options: volumes, control scheme, quality, gearbox, traffic, and the resets.</summary>
public sealed class OptionsSheet : MenuSheet
{
    public UiSlider? Music, SoundFx;
    public UiToggle?[] PlayerInput = [], Quality = [], Gearbox = [];
    public UiToggle? Force512, Traffic;
    public GameObject? Development;

    private bool _changed;
    private AudioSource? _menuAudio;
    /// <summary>
    /// Remembers that the search ran, even when it found nothing, so a missing music object is not
    /// searched for again on every slider step.
    /// </summary>
    private bool _audioLooked;
    /// <summary>
    /// The quality last read or applied; DeactivateSheet compares against it to tell whether the
    /// renderer needs a new level.
    /// </summary>
    private ZEBQuality _quality;

    public bool Changed => _changed;

    protected override void OnStart() => Development?.SetActive(Globals.Beta);

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        Music?.Set(_local.MusicVolume, false);
        SoundFx?.Set(_local.SoundFxVolume, false);
        MenuChoices.ShowValue(PlayerInput, (int)_local.InputMode);
        MenuChoices.ShowValue(Quality, (int)_local.GameQuality);
        MenuChoices.ShowValue(Gearbox, MenuChoices.GearboxIndex(_local.Gearbox));
        _quality = _local.GameQuality;
        Force512?.Set(Globals.Force512MB, false);
        // The toggle is inverted: on means no traffic. OnTrafficChanged negates it again, so both
        // places must change together.
        Traffic?.Set(!_local.Traffic, false);
    }

    private AudioSource? MenuAudio
    {
        get
        {
            if (!_audioLooked)
            {
                _audioLooked = true;
                _menuAudio = GameObject.Find(MenuMusicFade.MusicObject)?.GetComponent<AudioSource>();
            }
            return _menuAudio;
        }
    }

    public void OnMusicVolumeChanged()
    {
        if (!_sheetVisible || Music == null) return;
        _local.MusicVolume = Music.Value;
        if (MenuAudio is { } a)
        {
            a.Volume = Music.Value;
            // The volume is heard while the slider moves, and at 0.01 or below the source is
            // switched off altogether.
            a.Enabled = Music.Value > 0.01f;
        }
        _changed = true;
    }

    public void OnSoundFXVolumeChanged()
    {
        if (!_sheetVisible || SoundFx == null) return;
        _local.SoundFxVolume = SoundFx.Value;
        _changed = true;
    }

    /// <summary>
    /// Returns the tag of the toggle that raised the event, or null when there is nothing to store.
    /// Picking another value also switches the old toggle off, and the Value test drops that event
    /// so only the new choice counts. A non-null result has already been announced and marked as
    /// changed.
    /// </summary>
    private Zeb.Driving.Tag? Chosen()
    {
        var t = UiToggle.Current;
        if (!_sheetVisible || t == null || !t.Value) return null;
        var tag = MenuChoices.TagOf(t);
        if (tag == null) return null;
        Show(tag.StringValue);
        _changed = true;
        return tag;
    }

    public void OnPlayerInputChanged() { if (Chosen() is { } t) _local.InputMode = (InputMode)t.IntValue; }
    public void OnGameQualityChanged() { if (Chosen() is { } t) _local.GameQuality = (ZEBQuality)t.IntValue; }
    public void OnGearboxChanged() { if (Chosen() is { } t) _local.Gearbox = (GearboxType)t.IntValue; }

    public void OnTrafficChanged()
    {
        if (!_sheetVisible || Traffic == null) return;
        _local.Traffic = !Traffic.Value;
        Show(_local.Traffic ? "Traffic 'On'" : "Traffic 'Off'");
        _changed = true;
    }

    public void OnForce512()
    {
        if (!_sheetVisible || Force512 == null) return;
        // This setting lives in Globals, not in the profile.
        Globals.Force512MB = Force512.Value;
        _changed = true;
    }

    public void OnResetGame()
    {
        var prefs = Engine.Services.TryGet<IPreferences>();
        prefs?.DeleteAll();
        prefs?.Save();
        StaticInterop.Quit();
    }

    public void OnResetArchievements()
    {
        AchievementManager.Instance.Clear();
        _local.Save(_data);
        StaticInterop.Quit();
    }

    public override void DeactivateSheet()
    {
        base.DeactivateSheet();
        if (!_changed) return;
        // Quality takes effect on closing, not on each click. Going from low to another value and
        // back leaves it equal to _quality, so no level is set, though the profile is still saved.
        if (_local.GameQuality != _quality)
        {
            int level = _local.GameQuality == ZEBQuality.eLow ? 0 : 1;
            Globals.QualityLevel = level;
            RenderWorld.Of(Engine).Quality.SetLevel(level, true);
            _quality = _local.GameQuality;
        }
        _local.Save(_data);
    }
}

/// <summary>Advanced options: steering sensitivity, gamepad support, ad personalisation and the privacy choices.</summary>
public sealed class AdvOptionsSheet : MenuSheet
{
    public UiSlider? SteeringSensitivity;
    public UiLabel? SensitivityLbl;
    public UiSlider? Difficulty;
    public UiLabel? DifficultyLbl;
    public UiToggle? Gamepad, AdsConsent;
    public UiButton? AdsConsentUmp;

    private bool _changed;
    /// <summary>
    /// Set by the consent form's callback and consumed by OnFrame, which keeps the ad start in the
    /// frame step; volatile makes the write visible even if the callback runs on another thread.
    /// </summary>
    private volatile bool _privacyFormClosed;

    public bool Changed => _changed;

    private IConsentService? Consent => Engine.Services.TryGet<IConsentService>();

    /// <summary>Steering sensitivity shown as a percentage: "N" in the invariant culture, then "%".</summary>
    public static string Percent(float value) => value.ToString("N", CultureInfo.InvariantCulture) + "%";

    public override void OnFadeInStarted()
    {
        base.OnFadeInStarted();
        // The slider holds half the stored sensitivity: a stored 1 puts it at 0.5 and the label at
        // 100.00%. OnSensitivityChanged reverses this with factors 2 and 200.
        SteeringSensitivity?.Set(_local.SSensitivity * 0.5f, false);
        if (SensitivityLbl != null) SensitivityLbl.Text = Percent(_local.SSensitivity * 100f);
        Gamepad?.Set(!_local.Gamepad, false);
        AdsConsent?.Set(!_local.PersonalizedAds, false);
        var c = Consent;
        var status = c?.Status ?? ConsentStatus.NotRequired;
        // Without a consent service the status counts as NotRequired. The form button and the
        // plain toggle exclude each other, so the player sees one way to choose.
        bool umpShown = status is ConsentStatus.Unknown or ConsentStatus.Required or ConsentStatus.Obtained;
        if (AdsConsentUmp != null)
        {
            AdsConsentUmp.GameObject.SetActive(umpShown);
            AdsConsentUmp.IsEnabled = c?.IsFormAvailable ?? false;
        }
        AdsConsent?.GameObject.SetActive(!umpShown);
        _changed = false;
    }

    protected override void OnFrame()
    {
        if (!_privacyFormClosed) return;
        // Cleared before the call, so one closing of the form starts ads once.
        _privacyFormClosed = false;
        Ads?.StartIfAllowed(_local.PersonalizedAds);
    }

    public void OnSensitivityChanged()
    {
        if (!_sheetVisible || SteeringSensitivity == null) return;
        float v = SteeringSensitivity.Value;
        _local.SSensitivity = v * 2f;
        if (SensitivityLbl != null) SensitivityLbl.Text = Percent(v * 200f);
        _changed = true;
    }

    public void OnDifficultyChanged() { }

    public void OnGamepadChanged()
    {
        if (!_sheetVisible || Gamepad == null) return;
        _local.Gamepad = !Gamepad.Value;
        Show(_local.Gamepad ? "Gamepad support enabled (experimental)" : "Gamepad support disabled");
        _changed = true;
    }

    public void OnAdsConsent()
    {
        if (!_sheetVisible || AdsConsent == null) return;
        _local.AdsConsentAsked = true;
        // The toggle is on for a refusal, hence the negation.
        _local.AdsConsent = !AdsConsent.Value;
        Ads?.SetConsent(_local.AdsConsent);
        Show(_local.AdsConsent ? "Personalized ads enabled" : "Personalized ads disabled");
        _changed = true;
    }

    public void OnAdsConsentUmp()
    {
        if (!_sheetVisible) return;
        Consent?.ShowPrivacyOptionsForm(err =>
        {
            if (err != null) Log.Warning(err.Message);
            // Raised after an error too, so OnFrame still tries to start ads.
            _privacyFormClosed = true;
        });
    }

    public void ResetUmp()
    {
        if (!_sheetVisible) return;
        Consent?.Reset();
        _local.AdsConsentAsked = false;
        _changed = true;
        Queue("UMP Reset!");
    }

    public void OnPrivacyPolicyButton()
    {
        string url = Globals.PRIVACY_URL;
        if (!string.IsNullOrEmpty(url)) Engine.Services.TryGet<IPlatform>()?.OpenUrl(url);
    }

    public override void OnPrevButton()
    {
        // Saves before the base step runs; without an edit since the last fade-in nothing is
        // written.
        if (_changed) _local.Save(_data);
        base.OnPrevButton();
    }
}
