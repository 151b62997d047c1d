using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>Parameters of a consent-information update; the game sends the defaults.</summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent = false)
{
    public static ConsentRequestParameters Default { get; } = new();
}
