using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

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
