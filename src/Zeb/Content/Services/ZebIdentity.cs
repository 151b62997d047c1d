/*
 * Holds the game-specific names and wording as plain data in one shared AppIdentity, built from
 * constants with no logic of its own, so the engine's service types need no text of this game.
 */
using Zeb.Engine.Services;

namespace Zeb.Content.Services;

/// <summary>The game's names and the texts of its local service screens and house ads.</summary>
public static class ZebIdentity
{
    /// <summary>
    /// Built once, when the type is initialised, and the readonly field keeps that same instance
    /// for the whole run. The consent text spells out the menu path to the privacy options, so
    /// renaming those menus means editing it here too. Each creative pairs a headline with its body
    /// line.
    /// </summary>
    public static readonly AppIdentity Value = new("ZEB")
    {
        DataFolderName = "zeb",
        DataFolderVariable = "ZEB_DATA_DIR",
        LogFileName = "zeb.log",
        UserAgent = "ZEB/1.0",
        ConsentText = "ZEB is free to play and shows ads from its ad partner (vendor 2878). "
            + "With your consent the partner may use data from this device to choose the ads you see; "
            + "without it you still see ads, chosen without that data.\n\n"
            + "You can change your answer at any time under Options, Advanced, Privacy options.",
        HouseAds = new HouseAdContent
        {
            Creatives =
            [
                new("Night line to the harbour", "Take the articulated bus out after dark: the city lights up, and so do the fares."),
                new("Snow on the mountain road", "Chains on, kneel at every stop, and keep the timetable through the blizzard."),
                new("Build your own route", "Draw a line on the minimap, set the stops, and drive the route nobody else runs."),
            ],
            PosterBundle = "housead",
            BannerText = "ZEB  -  new routes every week  -  house ad",
            Tag = "House ad  -  ZEB",
            Reward = new("XP", 1),
        },
    };
}
