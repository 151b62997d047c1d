/*
 * Checks two ways the score of a bus round changes: the bonus for reaching the end of the route
 * and the cost of red lights. The first test sets up a real drive, skips through its legs with
 * ActivateNextTarget until the route's end is the target, then finishes the round twice. The
 * second uses a bare bus and feeds it trigger contacts, reading the score and the banner's queue.
 */
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;
using Zeb.Transport;
using static Zeb.Tests.Transport.BusFixtures;

namespace Zeb.Tests.Transport;

public class RoundFinishTests
{
    [Theory]
    [InlineData(17, false)] // 17 + 2 falls one short of 20
    [InlineData(18, true)]  // 18 + 2 makes it
    public void EnteringTheRoutesEndAfterTheLastLegAddsTwoAndJudgesTheMissionsMinimum(int score, bool success)
    {
        var mission = new MissionData { Mode = GameMode.eBus, MaxStops = 2, MaxDistance = -1, SpawnPoint = 0, MinimumScore = 20 };
        using var d = new BusDrive(TrainingTrackScene.SceneName, mission);
        d.Host.RunUntil(() => d.Bus.Route.Count > 0, 10, "the bus taking its route");
        int legs = d.Bus.Route.Count;
        // Two legs are the least that let the first be passed by while another remains to take
        // over.
        Assert.True(legs >= 2);
        // driving past the first leg's stop without serving it: the next leg is on, the passed stop is never selected
        d.Bus.ActivateNextTarget();
        var first = d.Bus.CurrentLeg!;
        var stopWp = d.Bus.NextStop!;
        Assert.Same(first.BusStopWaypoint, stopWp);
        d.Bus.Transform.SetPositionAndRotation(stopWp.Transform.Position, stopWp.Transform.Rotation);
        // The trigger is reported by hand with the bus already on the waypoint; a collider is
        // added if the waypoint has none, as the call needs one.
        d.Bus.OnBusTrigger(stopWp.GetComponent<Zeb.Engine.Physics.Collider>() ?? stopWp.GameObject.AddComponent<Zeb.Engine.Physics.BoxCollider>());
        Assert.NotSame(first, d.Bus.CurrentLeg);
        Assert.NotSame(stopWp, d.Bus.NextStop);
        d.Bus.BusStop = first.BusStopTrigger;
        // Selecting the trigger of a leg already passed is refused, so the property stays null.
        Assert.Null(d.Bus.BusStop);

        // every leg passed in turn: after the last one the bus heads for the route's end, marked by the finish
        for (int i = 0; i <= legs && d.Bus.NextStop != d.Manager.EndRoute; i++) d.Bus.ActivateNextTarget();
        // The loop above gives up after one step more than there are legs, so a route that never
        // arrives fails here instead of hanging.
        Assert.Same(d.Manager.EndRoute, d.Bus.NextStop);
        Assert.Empty(d.Bus.Route);
        Assert.NotNull(d.Bus.FinishMarker);

        // The score is set outright so that nothing earned or lost on the way affects the sum.
        d.Bus.Score = score;
        d.Bus.FinishBusRoute();
        Assert.Equal(score + 2, d.Bus.Score);
        Assert.Contains("Round completed, passengers 0", d.Texts);
        Assert.Equal(success, mission.Success);
        // the round completes once
        d.Bus.FinishBusRoute();
        // A second finish must not pay again: 18 becomes 20 and stays there, not 22.
        Assert.Equal(score + 2, d.Bus.Score);
        Assert.Single(d.Texts, t => t.StartsWith("Round completed"));
    }
}

public class RedLightBannerTests
{
    [Fact]
    public void TwoRedLightsInARowCostTwoPointsAndTheWarningWaitsOnce()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        var banner = new GameObject("Banner").AddComponent<QVNotification>();
        bus.SetBanner(banner);
        bus.Score = 5;
        var next = Wp("Next", 0f, 30f);
        TrafficWaypoint Red(string name, float z)
        {
            var w = Wp(name, 0f, z);
            // The waypoint leads on to another and has Stop set, which is what the bus reads as a
            // red light.
            w.Destinations = [next];
            w.Stop = true;
            return w;
        }
        var first = Red("Red 1", 0f);
        var second = Red("Red 2", 10f);
        // With the banner occupied, both warnings have to queue. The second has the same text as
        // the one waiting and must not be added, though it still costs its point: 5 - 2 = 3.
        banner.Add("Bus stop, brake and when stopped open doors", false); // something already showing
        bus.OnBusTrigger(first.GameObject.AddComponent<Zeb.Engine.Physics.BoxCollider>());
        bus.OnBusTrigger(second.GameObject.AddComponent<Zeb.Engine.Physics.BoxCollider>());
        Assert.Equal(3, bus.Score);
        Assert.Single(banner.Waiting, t => t == "You have to stop at a red traffic light!");
    }
}
