/*
 * Pairs scene names with the launch options to open them with. A name appears again where another
 * set of options is a case of its own, such as VehicleTest with a car, a bus and an articulated
 * bus.
 */
namespace Zeb.Content.Scenes;

/// <summary>The development scenes with their options: the scene benchmark and the allocation test run each of them.</summary>
public static class DevelopmentScenes
{
    /// <summary>
    /// A flag and its value are separate strings, flag first; an empty list opens the scene on its
    /// defaults.
    /// </summary>
    public static readonly (string Scene, string[] Options)[] All =
    [
        ("Start", []),
        ("Intro", []),
        ("RenderTest", []),
        ("UITest", ["--still", "1"]),
        ("LifeTest", []),
        ("VehicleTest", ["--vehicle", "car"]),
        ("VehicleTest", ["--vehicle", "bus"]),
        ("VehicleTest", ["--vehicle", "articulated"]),
        ("FleetTest", []),
        ("FleetTest", ["--view", "cabin"]),
        ("VehicleDemo", []),
        ("BusPro", []),
        ("TrainingTrack", []),
        ("RoadLifeTest", []),
        ("IW_World", ["--vehicle-id", "0", "--mission", "0:3"]),
        ("OpenWorldTest", ["--map", "oldtown"]),
        ("OpenWorldTest", ["--map", "oldtown", "--time", "night", "--weather", "rain"]),
        ("Menu", []),
        ("Menu", ["--sheet", "Cars"]),
    ];
}
