namespace Zeb.Foundation;

/// <summary>What the player record needs of the advertising front.</summary>
public interface IAdsFront
{
    /// <summary>The ad provider (rewarded offers and their credits).</summary>
    object? AdOffers { get; }

    bool IsInterstitialReady(string placement);
}
