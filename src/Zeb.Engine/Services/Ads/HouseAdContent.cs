namespace Zeb.Engine.Services;

/// <summary>One house advertisement: its texts; its poster is "poster" + its index in the poster bundle.</summary>
public sealed record HouseAdCreative(string Headline, string Body);

/// <summary>What the local ad provider shows: the game's own creatives, the banner strip's text and the reward it pays.</summary>
public sealed record HouseAdContent
{
    public IReadOnlyList<HouseAdCreative> Creatives { get; init; } = [new("", "")];

    /// <summary>The bundle of the posters ("poster0", ...); none when empty.</summary>
    public string PosterBundle { get; init; } = "";

    public string BannerText { get; init; } = "";

    /// <summary>The small line over a full-window ad.</summary>
    public string Tag { get; init; } = "House ad";

    public AdReward Reward { get; init; } = new("Reward", 1);
}
