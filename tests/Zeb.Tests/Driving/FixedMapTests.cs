/*
 * Checks the two fixed maps at two levels: the lane data that Build returns, and the scene made
 * from it. The data tests need no host; they build a map directly and compare lengths, junctions,
 * spawns and stops. The scene test loads the map by name, lets it run a few frames and then casts
 * rays down onto the ground layer, to show that lane points, spawns and waiting spots from the
 * data agree with the geometry.
 */
using System.Numerics;
using Zeb.Content.Maps;
using Zeb.Content.Scenes;
using Zeb.Content.Town;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;

namespace Zeb.Tests.Driving;

public class FixedMapTests
{
    public static TheoryData<string> Maps => new() { "TrainingTrack", "BusPro" };

    /// <summary>
    /// Every name but "BusPro" yields the training track, so a map added to Maps needs its own case
    /// here or the wrong map is tested.
    /// </summary>
    private static FixedMap Map(string name) => name == "BusPro" ? new BusProMap() : new TrainingTrackMap();

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_lane_data_keeps_every_rule_the_traffic_and_route_logic_rely_on(string name)
    {
        var lanes = Map(name).Build();
        // Check returns the broken rules, so an empty result means that the lane data passed.
        Assert.Empty(lanes.Check());
        Assert.NotEmpty(lanes.BusStops);
        Assert.NotEmpty(lanes.Junctions);
        // Adds up the heads over all sets of all junctions: a head missing from LightHeads or
        // listed there without a set breaks the equality.
        Assert.Equal(lanes.Junctions.Sum(j => j.SetHeads.Sum(s => s.Count)), lanes.LightHeads.Count);
        // turns are named for route guidance, and every junction arc says which way it goes
        Assert.Contains(lanes.Points, p => p.Name.Contains("Left") && p.Turn == Zeb.Driving.TurnDirection.Left);
        Assert.Contains(lanes.Points, p => p.Name.Contains("Right") && p.Turn == Zeb.Driving.TurnDirection.Right);
        Assert.Contains(lanes.Points, p => p.RightOfWay.Count > 0);
        foreach (var b in lanes.BusStops) Assert.Contains("busstop", lanes.Points[b.Waypoint].Name);
    }

    [Fact]
    public void The_training_track_has_a_1200_m_loop_three_mission_spawns_two_races_and_a_yard_without_traffic()
    {
        var map = new TrainingTrackMap();
        var lanes = map.Build();
        // These nine pieces make up the loop; the spur is left out, because it is not part of the
        // 1200 m.
        var loop = new[] { map.South1, map.South2, map.South3, map.East1, map.East2, map.North1, map.North2, map.West1, map.West2 };
        Assert.Equal(1200f, loop.Sum(s => s.Length), 1);
        Assert.True(lanes.Spawns.Count >= 3);
        Assert.Equal(2, lanes.Races.Count);
        Assert.All(lanes.Races, r => Assert.True(r.Gates.Count >= 4));
        Assert.All(map.Spur.Lanes[0], p => Assert.Equal("NoTraffic", p.Tag));
        Assert.Single(lanes.Junctions); // the crossing in the middle
    }

    [Fact]
    public void BusPro_has_about_3_km_of_streets_on_a_three_by_three_grid_with_a_boulevard_and_a_terminus_loop()
    {
        var map = new BusProMap();
        map.Build();
        float length = map.Net.Streets.Sum(s => s.Length);
        // A range and not an exact length, so that small changes to the streets do not break the
        // test.
        Assert.InRange(length, 3000f, 3500f);
        Assert.Contains(map.Net.Streets, s => s.Median > 0f && s.Trees);
        Assert.Equal(4, map.Lanes.Junctions.Count);
        Assert.Equal(5, map.Net.Streets.Count(s => s.OneWay));
        Assert.Contains(map.Lanes.BusStops, b => b.Name == "Terminus");
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_scene_builds_with_ground_on_its_layer_spawns_in_order_and_batched_drawing(string name)
    {
        using var host = new HeadlessHost(compose: ZebGame.Compose);
        host.LoadScene(name);
        // A few frames let the scene's objects start and be drawn before tags, ground and draw
        // calls are looked at.
        host.RunFrames(3);
        var map = DrivingSceneBuilder.LastMap(host.Engine)!;
        var spawns = GameObject.FindGameObjectsWithTag("SpawnPoint");
        Assert.Equal(map.Lanes.Spawns.Count, spawns.Count);
        // The order matters because a mission names its spawn point by number.
        for (int i = 0; i < spawns.Count; i++) Assert.Equal("SpawnPoint " + i, spawns[i].Name);
        // every spawn stands over the ground layer, within the spawn drop
        foreach (var s in spawns)
            Assert.True(Physics.Raycast(s.Transform.Position, -Vector3.UnitY, out var hit, 10f, TownKit.GroundMask) && hit.Point.Y < 0.2f);
        // At least one call shows that the scene was drawn; going over 400 suggests that objects
        // are no longer batched.
        Assert.InRange(host.Renderer.DrawCalls, 1, 400);
        // every lane point lies on the road, none on a kerb or a pavement
        foreach (var p in map.Lanes.Points)
        {
            // The ray starts 5 m above the point and is 20 m long, so it meets whatever ground
            // lies on top there, down to 15 m below the point.
            Assert.True(Physics.Raycast(p.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f, TownKit.GroundMask), p.Name);
            // Height tells road from pavement: ground under 0.05 counts as road here, and over 0.1
            // as pavement for the waiting spots below.
            Assert.True(hit.Point.Y < 0.05f, p.Name + " lies on " + hit.Collider.GameObject.Name);
        }
        // and every bus stop's waiting spots on the pavement behind its bay
        foreach (var b in map.Lanes.BusStops)
            foreach (var w in b.WaitingSpots)
                Assert.True(Physics.Raycast(w + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 10f, TownKit.GroundMask) && hit.Point.Y > 0.1f, b.Name);
    }
}
