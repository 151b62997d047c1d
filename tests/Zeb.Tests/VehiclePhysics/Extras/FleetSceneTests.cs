/*
 * Loads the fleet scene through the composed game, lets it play for a few seconds and reads the
 * state of the vehicles tagged "Car". The "view" launch option picks what is staged: none for the
 * whole yard, "cabin" for rain seen from inside, "dents" for a crash. The option is set before the
 * host is built, since the host receives it in its constructor. The tests give no input, so the
 * scene itself must set everything in motion.
 */
using Zeb.Content.Scenes;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics.Extras;

/// <summary>The fleet yard scene, headless.</summary>
public class FleetSceneTests
{
    [Fact]
    public void The_yard_lines_up_every_model_with_its_doors_lamps_beacons_and_displays_going()
    {
        using var host = new HeadlessHost(frameTime: 0.02f, compose: Zeb.ZebGame.Compose);
        host.LoadScene(FleetTestScene.SceneName);
        host.RunSeconds(4f);
        var vehicles = host.Engine.Scenes.FindAllWithTag("Car");
        Assert.Equal(Fleet.Models.Length, vehicles.Count);
        Assert.All(vehicles, v => Assert.True(v.GetComponent<Setup>()!.message == "", v.Name));
        // hazards flash on every vehicle; the coach's beacons turn
        Assert.All(vehicles, v => Assert.True(v.GetComponent<TurnSignals>()!.Hazards));
        // Exactly one vehicle may have a beacon set running.
        Assert.Single(vehicles, v => v.GetComponent<AlarmBeacons>() is { Active: 1 });
        // doors open in turn
        Assert.Contains(vehicles, v => FleetCabin.Doors(v).Any(d => d.GetBool("OpenDoors")));
        // the front displays scroll the long text
        var front = vehicles.Select(v => v.GetComponent<LCDHelper>()).First(h => h != null)!.Long[0];
        Assert.Equal(FleetTestScene.LongText, front.Text);
        Assert.True(front._startIdx > 0 || front._nextIdx > 0, "the long text scrolls");
    }

    [Fact]
    public void The_cabin_view_rains_on_the_windscreen_and_the_wipers_clear_it()
    {
        var options = new LaunchOptions();
        options.Set("view", "cabin");
        using var host = new HeadlessHost(frameTime: 0.02f, compose: Zeb.ZebGame.Compose, options: options);
        host.LoadScene(FleetTestScene.SceneName);
        // Three seconds outlast the two that the drops need to fill in.
        host.RunSeconds(3f);
        var bus = host.Engine.Scenes.FindAllWithTag("Car").First(v => v.Name.Contains("standard"));
        var rain = bus.GetComponentInChildren<Rain>()!;
        Assert.True(rain._raining);
        Assert.True(rain.Windscreen!.ActiveSelf);
        // both layers fill in two seconds; then heavy rain flickers the first
        Assert.Equal(1f, rain.Mat!.GetFloat("_Drops2"), 3);
        Assert.InRange(rain.Mat.GetFloat("_Drops1"), 0.7f, 1f);
        Assert.True(rain._wipersstate == 1 && rain._wiper > 0f);
        // The wipers alternate between sweeping and pausing, so either state counts as working.
        Assert.True(rain.Mat.GetFloat("_WiperAlpha") > 0f || rain._wiperpause > 0f);
    }

    [Fact]
    public void A_taxi_run_into_a_barrier_is_dented_no_deeper_than_its_limit_and_its_colliders_keep_their_shape()
    {
        var options = new LaunchOptions();
        options.Set("view", "dents");
        using var host = new HeadlessHost(frameTime: 0.02f, compose: Zeb.ZebGame.Compose, options: options);
        host.LoadScene(FleetTestScene.SceneName);
        // Single also checks that this view stages one vehicle only.
        var taxi = host.Engine.Scenes.FindAllWithTag("Car").Single();
        var box = taxi.GetComponentInChildren<Zeb.Engine.Physics.BoxCollider>()!;
        // Read before the crash, to compare with the collider afterwards.
        var size = box.Size;
        host.RunSeconds(2f);
        var damage = taxi.GetComponent<CarDamage>()!;
        float deepest = damage.LargestDent();
        // The lower bound shows that the crash really dented the body; the small margin on the
        // upper one allows for rounding.
        Assert.InRange(deepest, 0.02f, damage.maxDeform + 1e-4f);
        Assert.Equal(size, box.Size);
    }
}
