using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>The consent state, with the numbers the platform's consent service uses.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>A consent-service failure: a code and a message for the log.</summary>
public sealed record ConsentError(int Code, string Message);

/// <summary>Parameters of a consent-information update; the game sends the defaults.</summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent = false)
{
    public static ConsentRequestParameters Default { get; } = new();
}

/// <summary>
/// The user-consent service in front of advertising. Its callbacks may arrive on any thread (the
/// platform's does so); callers hand them to the main thread. The consent framework's strings are
/// written to <see cref="DefaultPreferences"/>.
/// </summary>
public interface IConsentService
{
    void RequestInfoUpdate(ConsentRequestParameters parameters, Action onSuccess, Action<ConsentError> onFailure);
    /// <summary>Shows the consent form when consent is required; <paramref name="onDismissed"/> gets null or the form's error.</summary>
    void LoadAndShowFormIfRequired(Action<ConsentError?> onDismissed);
    void ShowPrivacyOptionsForm(Action<ConsentError?> onDismissed);
    ConsentStatus Status { get; }
    bool CanRequestAds { get; }
    bool IsFormAvailable { get; }
    /// <summary>Forgets the stored consent and its strings.</summary>
    void Reset();
}

/// <summary>The consent framework's keys and the additional-consent strings the local service writes.</summary>
public static class ConsentKeys
{
    public const string AdditionalConsent = "IABTCF_AddtlConsent";
    public const string GdprApplies = "IABTCF_gdprApplies";
    /// <summary>The local service's own record of the player's answer: 1 consent, 0 declined.</summary>
    public const string LocalChoice = "zeb_consent_choice";

    /// <summary>The vendors the local form asks about: the ad mediation's number in the additional-consent list.</summary>
    public static readonly string[] Vendors = ["2878"];

    /// <summary>Additional-consent text (version 2): consented vendors, then the disclosed ones after "dv.".</summary>
    public static string AdditionalConsentFor(bool consent)
        => consent ? "2~" + string.Join('.', Vendors) + "~dv." : "2~~dv." + string.Join('.', Vendors);
}

/// <summary>What the player answered on a consent form.</summary>
public enum ConsentAnswer { Consent, DoNotConsent, Dismissed }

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
    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;
    public bool IsFormAvailable => Status != ConsentStatus.Unknown;

    public void RequestInfoUpdate(ConsentRequestParameters parameters, Action onSuccess, Action<ConsentError> onFailure)
    {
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
        _formOpen = true;
        screens.ShowConsentForm(privacyOptions, answer =>
        {
            _formOpen = false;
            if (answer != ConsentAnswer.Dismissed) Store(answer == ConsentAnswer.Consent);
            _queue.Post(() => onDismissed(null));
        });
    }

    private void Store(bool consent)
    {
        _prefs.SetInt(ConsentKeys.LocalChoice, consent ? 1 : 0);
        _prefs.SetInt(ConsentKeys.GdprApplies, 1);
        _prefs.SetString(ConsentKeys.AdditionalConsent, ConsentKeys.AdditionalConsentFor(consent));
        _prefs.Save();
        Status = ConsentStatus.Obtained;
        Log.Info("Consent " + (consent ? "given" : "declined") + " on the consent form");
    }

    public void Reset()
    {
        _prefs.DeleteKey(ConsentKeys.LocalChoice);
        _prefs.DeleteKey(ConsentKeys.GdprApplies);
        _prefs.DeleteKey(ConsentKeys.AdditionalConsent);
        _prefs.Save();
        Status = ConsentStatus.Unknown;
    }
}

/// <summary>
/// A consent service for tests: the status, the answers and the failures are scripted, and by
/// default every callback comes on a worker thread, as the platform's may.
/// </summary>
public sealed class FakeConsentService : IConsentService
{
    private readonly IPreferences? _prefs;

    public FakeConsentService(MainThreadQueue queue, IPreferences? defaultPreferences = null)
    {
        _prefs = defaultPreferences;
        Replies = new FakeReplies(queue) { Mode = FakeReply.AnswerOffMainThread };
    }

    public FakeReplies Replies { get; }

    /// <summary>The status an information update yields.</summary>
    public ConsentStatus StatusAfterUpdate { get; set; } = ConsentStatus.Required;
    /// <summary>The answer the form gets when shown (Dismissed leaves the status as it was).</summary>
    public ConsentAnswer FormAnswer { get; set; } = ConsentAnswer.Consent;
    public ConsentError UpdateError { get; set; } = new(7, "Consent information update failed");
    public ConsentError? FormError { get; set; }
    public int FormsShown { get; private set; }

    public ConsentStatus Status { get; set; } = ConsentStatus.Unknown;
    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;
    public bool IsFormAvailable { get; set; } = true;

    public void RequestInfoUpdate(ConsentRequestParameters parameters, Action onSuccess, Action<ConsentError> onFailure)
    {
        Replies.Deliver("RequestInfoUpdate", () =>
        {
            Status = StatusAfterUpdate;
            onSuccess();
        }, () => onFailure(UpdateError));
    }

    public void LoadAndShowFormIfRequired(Action<ConsentError?> onDismissed)
    {
        if (Status != ConsentStatus.Required)
        {
            Replies.Deliver("LoadAndShowFormIfRequired", () => onDismissed(null), () => onDismissed(FormFailure));
            return;
        }
        ShowForm("LoadAndShowFormIfRequired", onDismissed);
    }

    /// <summary>What a failing form call reports: never null, so a failure never reads as a plain dismissal.</summary>
    private ConsentError FormFailure => FormError ?? new ConsentError(8, "Consent form failed");

    public void ShowPrivacyOptionsForm(Action<ConsentError?> onDismissed) => ShowForm("ShowPrivacyOptionsForm", onDismissed);

    private void ShowForm(string operation, Action<ConsentError?> onDismissed)
    {
        FormsShown++;
        Replies.Deliver(operation, () =>
        {
            if (FormAnswer != ConsentAnswer.Dismissed)
            {
                Status = ConsentStatus.Obtained;
                _prefs?.SetString(ConsentKeys.AdditionalConsent, ConsentKeys.AdditionalConsentFor(FormAnswer == ConsentAnswer.Consent));
            }
            onDismissed(FormError);
        }, () => onDismissed(FormFailure));
    }

    public void Reset()
    {
        Status = ConsentStatus.Unknown;
        _prefs?.DeleteKey(ConsentKeys.AdditionalConsent);
    }
}
