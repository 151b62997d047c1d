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
