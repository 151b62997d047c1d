using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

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
