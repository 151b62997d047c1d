/*
 * Describes one leaderboard and turns its raw scores into text, with the board's format choosing
 * the layout.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>A leaderboard the service knows. Higher values rank first unless <see cref="LowerIsBetter"/>.</summary>
public sealed record LeaderboardDefinition(string Id, string Name, LeaderboardFormat Format, bool LowerIsBetter, long RivalTop)
{
    /// <summary>
    /// 12007 as Distance gives "12 km 7 m", unpadded. As Time, 3661 gives "01:01:01"; from 86400
    /// seconds the day count is added, since hh alone would drop it: 90000 gives "1.01:00:00".
    /// </summary>
    public string FormatValue(long v) => Format switch
    {
        LeaderboardFormat.Distance => (v / 1000) + " km " + (v % 1000) + " m",
        LeaderboardFormat.Time => TimeSpan.FromSeconds(v).ToString(v >= 86400 ? @"d\.hh\:mm\:ss" : @"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
