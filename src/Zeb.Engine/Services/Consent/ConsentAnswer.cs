using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>What the player answered on a consent form.</summary>
public enum ConsentAnswer { Consent, DoNotConsent, Dismissed }
