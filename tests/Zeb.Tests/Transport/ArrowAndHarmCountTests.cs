/*
 * Checks two timed reactions of the bus controller on small hand-built scenes: the turn arrow at a
 * junction and the replay after riders are harmed. Both use a ScriptedBus and step the host at
 * 0.02 s a frame, looking just before and just after the expected moment.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;
using Zeb.Transport;
using static Zeb.Tests.Transport.BusFixtures;

namespace Zeb.Tests.Transport;

public class ArrowTimingTests
{
    [Fact]
    public void TheTurnArrowShowsASecondAfterTheLegsJunctionIsFound()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var bus = Bus();
        // Nothing lies under the bus, so with gravity on it would fall during the timed wait.
        bus.GetComponent<Rigidbody>()!.UseGravity = false;
        bus.DirectionPrefabs = Arrows();
        var (piece, anchor) = Junction("Junction B2", new Vector3(0f, 0f, 20f));
        var a = Wp("lane a");
        var j = Wp("junction", 0f, 20f);
        j.Transform.SetParent(piece, true);
        var left = Wp("turn Left", -10f, 30f);
        var on = Wp("straight", 0f, 40f);
        var stop = Wp("busstop 1", -20f, 30f);
        a.Destinations = [j];
        j.Destinations = [left, on];
        left.Destinations = [stop];
        host.RunFrame();
        bus.SetRoute([new BusRouteData(stop, null, [a, j, left, stop])]); // after the start, which takes the manager's

        // Reports the first waypoint by hand instead of driving into it. From there the leg leads
        // over the junction to the left, which decides the arrow expected below.
        bus.OnBusTrigger(a.GameObject.AddComponent<BoxCollider>());
        Assert.Same(stop, bus.NextStop);
        host.RunSeconds(0.9f);
        Assert.Null(bus.TurnArrow);
        // 0.9 s was too early; at 1.1 s the one-second delay is over.
        host.RunSeconds(0.2f);
        Assert.StartsWith("ArrowLeft", bus.TurnArrow!.Name);
        Assert.Equal(anchor.Transform.Position, bus.TurnArrow.Transform.Position);
    }
}

public class HarmCountTests
{
    [Fact]
    public void EveryHarmedRiderCostsAPointAndTheReplayOpensTwoSecondsLater()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var bus = Bus();
        bus.Score = 10;
        var riders = Enumerable.Range(0, 3).Select(i =>
        {
            var w = Walker("Standing " + i);
            var rec = w.GameObject.AddComponent<SceneRecorder>();
            rec.Objects = [w.Transform];
            bus.Aboard.Add(w);
            return rec;
        }).ToArray();
        host.RunFrame();
        bus.V = 15f;
        // The previous speed matches the current one, so the first step sees only the braking and
        // not a jump from 0 to 15.
        bus.Prime(15f);
        // The speed falls by 200 per second from T0 on: 0.02 s later it is 15 - 200 * 0.02 = 11.
        bus.Decel = 200f;
        bus.T0 = host.Engine.Time.FixedTime;
        host.RunFrame();
        Assert.True(bus.HarmReplayOpen);
        // Three riders at one point each: 10 - 3 = 7.
        Assert.Equal(7, bus.Score);
        Assert.All(riders, r => Assert.True(r.Recording));
        // Ends the braking; the scripted speed goes back to a steady 15.
        bus.Decel = 0f;
        host.RunSeconds(1.9f);
        Assert.All(riders, r => Assert.True(r.Recording));
        host.RunSeconds(0.2f);
        Assert.All(riders, r => Assert.False(r.Recording)); // recording done: the replay shows it
        Assert.Equal(7, bus.Score); // held still during the replay: no second harm
    }
}
