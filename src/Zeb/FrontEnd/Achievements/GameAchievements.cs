/*
 * Defines the game's achievements and hands a new set of them to the manager. Each class passes
 * its base an id, the progress key or keys it listens to and, for the incremental and threshold
 * kinds, a number to reach. The manager finds listeners by exact key, so the key strings here must
 * match those the game passes to SetProgress. Achievement_ThreeOfAKind is the one with logic of
 * its own, as it has to combine three keys.
 */
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>The thirty-one achievements, in the order they are registered.</summary>
public static class GameAchievements
{
    /// <summary>The games-service id of an achievement class: a setting of the deployment.</summary>
    internal static string Id(string className)
        => DeploymentSettings.Current.Achievements.TryGetValue(className, out var id) ? id : className;

    /// <summary>
    /// Called by the manager's Register, which empties the listener lists first. Achievements
    /// sharing a key get their reports in this order, and a new achievement class must be added
    /// here to be registered.
    /// </summary>
    public static void RegisterAchievements(AchievementManager manager)
    {
        manager.Add(new Achievement_CoupleOfPassengers());
        manager.Add(new Achievement_FirstPassenger());
        manager.Add(new Achievement_HopOn());
        manager.Add(new Achievement_LotsOfPassengers());
        manager.Add(new Achievement_MorePassengers());
        manager.Add(new Achievement_RaceDriver());
        manager.Add(new Achievement_TaxiDriver());
        manager.Add(new Achievement_NewColors());
        manager.Add(new Achievement_SafetyFirst());
        manager.Add(new Achievement_Wordsmith());
        manager.Add(new Achievement_RoutePlanner());
        manager.Add(new Achievement_ThreeOfAKind());
        manager.Add(new Achievement_ItsSnowing());
        manager.Add(new Achievement_NightTime());
        manager.Add(new Achievement_500XP());
        manager.Add(new Achievement_1KXP());
        manager.Add(new Achievement_3KXP());
        manager.Add(new Achievement_5KXP());
        manager.Add(new Achievement_10KXP());
        manager.Add(new Achievement_ImProtected());
        manager.Add(new Achievement_TriedThemAll());
        manager.Add(new Achievement_100());
        manager.Add(new Achievement_Articulated());
        manager.Add(new Achievement_BiArticulated());
        manager.Add(new Achievement_GoodOldTaxi());
        manager.Add(new Achievement_ClimbOn());
        manager.Add(new Achievement_GoingGreen());
        manager.Add(new Achievement_Turtle());
        manager.Add(new Achievement_GettingAround());
        manager.Add(new Achievement_CoachDriver());
        manager.Add(new Achievement_AllTheTime());
    }
}

/// <summary>
/// Four achievements listen to "bus_passengers": this one with 50, Achievement_FirstPassenger
/// without a number, Achievement_LotsOfPassengers with 500 and Achievement_MorePassengers with 100.
/// One SetProgress on that key reports the same value to each of them still in the list.
/// </summary>
public sealed class Achievement_CoupleOfPassengers() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_CoupleOfPassengers)), "bus_passengers", 50);
public sealed class Achievement_FirstPassenger() : Achievement(GameAchievements.Id(nameof(Achievement_FirstPassenger)), "bus_passengers");
/// <summary>
/// Shares "taxi_passengers" with Achievement_TaxiDriver, so a single counter drives both.
/// </summary>
public sealed class Achievement_HopOn() : Achievement(GameAchievements.Id(nameof(Achievement_HopOn)), "taxi_passengers");
public sealed class Achievement_LotsOfPassengers() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_LotsOfPassengers)), "bus_passengers", 500);
public sealed class Achievement_MorePassengers() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_MorePassengers)), "bus_passengers", 100);
/// <summary>
/// Its key is also one of the three that Achievement_ThreeOfAKind listens to, so a race mission
/// count is reported to both.
/// </summary>
public sealed class Achievement_RaceDriver() : Achievement(GameAchievements.Id(nameof(Achievement_RaceDriver)), "race_missions");
public sealed class Achievement_TaxiDriver() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_TaxiDriver)), "taxi_passengers", 50);
public sealed class Achievement_NewColors() : Achievement(GameAchievements.Id(nameof(Achievement_NewColors)), "new_color");
public sealed class Achievement_SafetyFirst() : Achievement(GameAchievements.Id(nameof(Achievement_SafetyFirst)), "upgrade_seatbelt");
public sealed class Achievement_Wordsmith() : Achievement(GameAchievements.Id(nameof(Achievement_Wordsmith)), "lcd");
public sealed class Achievement_RoutePlanner() : Achievement(GameAchievements.Id(nameof(Achievement_RoutePlanner)), "route");
public sealed class Achievement_ItsSnowing() : Achievement(GameAchievements.Id(nameof(Achievement_ItsSnowing)), "snowy_mountains");
public sealed class Achievement_NightTime() : Achievement(GameAchievements.Id(nameof(Achievement_NightTime)), "night_missions");
/// <summary>
/// The five XP achievements share the key "xp" with targets of 500, 1000, 3000, 5000 and 10000.
/// They need the running total as the reported value, not the amount just gained.
/// </summary>
public sealed class Achievement_500XP() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_500XP)), "xp", 500);
public sealed class Achievement_1KXP() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_1KXP)), "xp", 1000);
public sealed class Achievement_3KXP() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_3KXP)), "xp", 3000);
public sealed class Achievement_5KXP() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_5KXP)), "xp", 5000);
public sealed class Achievement_10KXP() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_10KXP)), "xp", 10000);
public sealed class Achievement_ImProtected() : Achievement(GameAchievements.Id(nameof(Achievement_ImProtected)), "password");
public sealed class Achievement_TriedThemAll() : Achievement(GameAchievements.Id(nameof(Achievement_TriedThemAll)), "all_vehicles");
/// <summary>
/// Counts under a key of its own: progress on "bus_passengers" or "taxi_passengers" does not move
/// it.
/// </summary>
public sealed class Achievement_100() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_100)), "mission_passengers", 100);
/// <summary>
/// This and the next four each have their own XP key. Keys are compared whole, so a report on "xp"
/// does not reach them; the game has to set these keys as well.
/// </summary>
public sealed class Achievement_Articulated() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_Articulated)), "articulated_xp", 1000);
public sealed class Achievement_BiArticulated() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_BiArticulated)), "biarticulated_xp", 1000);
public sealed class Achievement_GoodOldTaxi() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_GoodOldTaxi)), "oldtaxi_xp", 500);
public sealed class Achievement_ClimbOn() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_ClimbOn)), "gazoon_xp", 1000);
public sealed class Achievement_GoingGreen() : IncrementalAchievement(GameAchievements.Id(nameof(Achievement_GoingGreen)), "electric_xp", 1000);
/// <summary>
/// The three distance achievements share one key with limits of 9999, 24999 and 99999, so each
/// distance value goes to those still listening, smallest limit first.
/// </summary>
public sealed class Achievement_Turtle() : ThresholdAchievement(GameAchievements.Id(nameof(Achievement_Turtle)), "distance", 9999);
public sealed class Achievement_GettingAround() : ThresholdAchievement(GameAchievements.Id(nameof(Achievement_GettingAround)), "distance", 24999);
public sealed class Achievement_CoachDriver() : ThresholdAchievement(GameAchievements.Id(nameof(Achievement_CoachDriver)), "distance", 99999);
public sealed class Achievement_AllTheTime() : ThresholdAchievement(GameAchievements.Id(nameof(Achievement_AllTheTime)), "play_time", 35999);

/// <summary>Completes once a bus, a taxi and a race mission have each been completed.</summary>
public sealed class Achievement_ThreeOfAKind : Achievement
{
    /// <summary>
    /// The last value reported for each kind of mission, 0 until its key is first reported. They
    /// live only in this object; the lasting values are in the manager's progress store.
    /// </summary>
    private int bus, taxi, race;

    /// <summary>
    /// The manager puts this object in the listener list of each key, so a report on any one of
    /// them arrives here. These keys must stay the same as the cases in Report.
    /// </summary>
    public Achievement_ThreeOfAKind()
        : base(GameAchievements.Id(nameof(Achievement_ThreeOfAKind)), ["bus_missions", "taxi_missions", "race_missions"]) { }

    public override void Report(string key, object? args)
    {
        // Stops later reports from unlocking a second time.
        if (_completed) return;
        // The value replaces the earlier one and is not added to it, which suits the manager, as
        // it reports totals.
        int v = AsInt(args);
        switch (key)
        {
            case "bus_missions": bus = v; break;
            case "taxi_missions": taxi = v; break;
            case "race_missions": race = v; break;
            // A key that is not one of the three leaves before the completion check.
            default: return;
        }
        // The order of missions does not matter. With bus 4, taxi 1 and race 0 nothing happens; a
        // report of 1 for "race_missions" then completes it.
        if (bus > 0 && taxi > 0 && race > 0)
        {
            // Set before unlocking, so a report that arrives during the unlock returns at the top.
            _completed = true;
            UnlockAchievement();
        }
    }
}
