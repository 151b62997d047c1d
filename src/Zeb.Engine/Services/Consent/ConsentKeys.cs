using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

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
