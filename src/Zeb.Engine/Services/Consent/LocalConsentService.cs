/*
 * Gates advertising on one stored answer from the player. RequestInfoUpdate sets Status by whether
 * an answer is stored; until it has run, or an earlier answer exists, both form methods report an
 * error instead of opening a form. Otherwise they go through OpenForm, whose answer callback calls
 * Store to write the keys and move Status to Obtained. Outcomes reach the caller as posts to the
 * queue.
 */
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>
/// The local consent service: consent is asked once through an in-game form and kept in the
/// default preferences. Callbacks are delivered on the main thread through the queue.
/// </summary>
public sealed class LocalConsentService : IConsentService
{
    private readonly IPreferences _prefs;
    private readonly MainThreadQueue _queue;
    private readonly Func<IServiceScreens?> _screens;
    private bool _formOpen;

    public LocalConsentService(IPreferences defaultPreferences, MainThreadQueue queue, Func<IServiceScreens?> screens)
    {
        _prefs = defaultPreferences;
        _queue = queue;
        _screens = screens;
        // An answer from an earlier run holds before this run's update, so a failed or pending
        // update still leaves the decision to the stored consent.
        Status = _prefs.HasKey(ConsentKeys.LocalChoice) ? ConsentStatus.Obtained : ConsentStatus.Unknown;
    }

    public ConsentStatus Status { get; private set; }
    /// <summary>
    /// Obtained means answered, not agreed: this is true after a decline too, and the refusal is
    /// carried by the stored strings.
    /// </summary>
    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;
    public bool IsFormAvailable => Status != ConsentStatus.Unknown;

    public void RequestInfoUpdate(ConsentRequestParameters parameters, Action onSuccess, Action<ConsentError> onFailure)
    {
        // Only the key's presence counts, so a stored 0 (declined) also gives Obtained and the
        // player is not asked again.
        Status = _prefs.HasKey(ConsentKeys.LocalChoice) ? ConsentStatus.Obtained : ConsentStatus.Required;
        _queue.Post(onSuccess);
    }

    public void LoadAndShowFormIfRequired(Action<ConsentError?> onDismissed)
    {
        if (Status == ConsentStatus.Unknown)
        {
            _queue.Post(() => onDismissed(new ConsentError(1, "Consent information has not been updated")));
            return;
        }
        if (Status != ConsentStatus.Required)
        {
            _queue.Post(() => onDismissed(null));
            return;
        }
        OpenForm(false, onDismissed);
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> onDismissed)
    {
        if (Status == ConsentStatus.Unknown)
        {
            _queue.Post(() => onDismissed(new ConsentError(1, "Consent information has not been updated")));
            return;
        }
        // Unlike the method above, this opens the form with Obtained as well, so the player can
        // change an earlier answer.
        OpenForm(true, onDismissed);
    }

    private void OpenForm(bool privacyOptions, Action<ConsentError?> onDismissed)
    {
        var screens = _screens();
        if (screens == null)
        {
            _queue.Post(() => onDismissed(new ConsentError(2, "No screen to show the consent form on")));
            return;
        }
        if (_formOpen)
        {
            _queue.Post(() => onDismissed(new ConsentError(3, "A consent form is already shown")));
            return;
        }
        // Set before the call because the screen might answer from inside ShowConsentForm; set
        // afterwards, it would stay true and block later forms.
        _formOpen = true;
        screens.ShowConsentForm(privacyOptions, answer =>
        {
            _formOpen = false;
            // A dismissal stores nothing and leaves Status alone, yet still reports null below, so
            // callers must read Status to learn the result.
            if (answer != ConsentAnswer.Dismissed) Store(answer == ConsentAnswer.Consent);
            _queue.Post(() => onDismissed(null));
        });
    }

    private void Store(bool consent)
    {
        _prefs.SetInt(ConsentKeys.LocalChoice, consent ? 1 : 0);
        _prefs.SetInt(ConsentKeys.GdprApplies, 1);
        // True writes "2~2878~dv." and false writes "2~~dv.2878".
        _prefs.SetString(ConsentKeys.AdditionalConsent, ConsentKeys.AdditionalConsentFor(consent));
        _prefs.Save();
        Status = ConsentStatus.Obtained;
        Log.Info("Consent " + (consent ? "given" : "declined") + " on the consent form");
    }

    /// <summary>
    /// Afterwards RequestInfoUpdate must run again before a form can open.
    /// </summary>
    public void Reset()
    {
        _prefs.DeleteKey(ConsentKeys.LocalChoice);
        _prefs.DeleteKey(ConsentKeys.GdprApplies);
        _prefs.DeleteKey(ConsentKeys.AdditionalConsent);
        _prefs.Save();
        Status = ConsentStatus.Unknown;
    }
}
