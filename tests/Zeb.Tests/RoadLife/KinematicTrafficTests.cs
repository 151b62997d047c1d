/*
 * Checks the kinematic traffic car, alone and against AI cars, and the turn lamps. Most tests
 * build a short lane with TrafficDriverTests.Road, place cars on or beside it and let the headless
 * host run frames. Where exact numbers matter, a test first runs a few frames so the cars are set
 * up, then disables them and calls HitSpeed, UpdateTrafficObstacles or Turn by hand with a step of
 * 0.02 s. Disabling has to come before the hand-set speeds and hits, or the cars' own updates
 * could change them between steps.
 */
using System.Numerics;
using Zeb.Content.RoadLife;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.Tests.RoadLife;

public class KinematicTrafficTests
{
    /// <summary>
    /// Only the position is set, so the car has no lane point yet and keeps the rotation
    /// CreateKinematic gave it. A test that needs a target calls SetNext or lets the car meet a
    /// lane trigger.
    /// </summary>
    private static SimpleTraffic Car(Vector3 at, int kind = 0)
    {
        var go = TrafficCars.CreateKinematic(kind);
        go.Transform.Position = at;
        return go.GetComponent<SimpleTraffic>()!;
    }

    [Fact]
    public void AParkedCarWaitsForALanePointThenDrivesItsLaneAndLeavesItsRegistriesWhenReset()
    {
        var (host, lane) = TrafficDriverTests.Road(12);
        using var _ = host;
        // The lane runs at x = 1.75 with triggers 3 m wide, so a car at x = 30 meets none of them
        // and must stay without a target.
        var far = Car(new Vector3(30f, 0f, 20f));
        var car = Car(new Vector3(1.75f, 0f, 20f)); // on lane point 2
        host.RunSeconds(3f);
        Assert.Null(far.Next);
        Assert.NotNull(car.Next);
        Assert.True(car.Transform.Position.Z > 25f, "drove on");
        // Kept in a local because Reset clears car.Next, and the point's registry is still checked
        // afterwards.
        var next = car.Next!;
        Assert.Contains(car, next.SimpleVehicles);
        Assert.Equal(SimpleTraffic.NotDrawn == car.Priority, false);

        car.Reset();
        Assert.Null(car.Next);
        Assert.Equal(0, next.GetSimpleVehicleCount());
        // The whole lane is checked, not just the last target, so an entry left behind on a point
        // already passed would show up here.
        Assert.All(lane, w => Assert.Equal(0, w.GetSimpleVehicleCount()));
    }

    [Fact]
    public void HitsSlowTheCarAndARedLightHoldsItWithinAMetreEvenWhenFast()
    {
        var (host, lane) = TrafficDriverTests.Road(12);
        using var _ = host;
        var car = Car(new Vector3(30f, 0f, 0f));
        host.RunFrames(2);
        car.Enabled = false;
        // The car now drives toward lane[5], with lane[6] as the point after it, which makes
        // lane[5].Stop the light it must obey below.
        car.SetNext(lane[5], lane[6]);
        car.DesiredSpeed = 9f;
        car.LastHit = new RaycastHit { Distance = 12f };
        car.HitSpeed(0.02f);
        // One step of 0.02 s at 10 m/s per s takes off 0.2, so 9 becomes 8.8 rather than dropping
        // straight to the target of 3.
        Assert.Equal(8.8f, car.DesiredSpeed, 3); // toward 9/3 = 3 at 10 m/s per s

        lane[5].Stop = true;
        // Puts the ray origin, not the car's centre, 0.5 m short of the lane point. The origin's
        // offset is subtracted without its height, so only the horizontal distance is set by it.
        car.Transform.Position = lane[5].Transform.Position - new Vector3(0f, 0.8f, 0.5f) - (car.RaycastOrigin!.Position - car.Transform.Position) with { Y = 0f };
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 14f);
        car.DesiredSpeed = 14f;
        // This close to a red light the result is 0 at once, and the body is stopped in the same
        // call although it was moving at 14 m/s.
        Assert.Equal(0f, car.UpdateTrafficObstacles(0.02f));
        Assert.Equal(Vector3.Zero, car.GetComponent<Rigidbody>()!.Velocity);

        // the turn toward a point straight ahead: the goal rotation, no division by zero
        lane[5].Stop = false;
        car.Transform.Rotation = Quaternion.Identity;
        car.Transform.Position = new Vector3(1.75f, 0f, 10f);
        car.Turn(car.Transform, Vector3.UnitZ, 0.02f);
        Assert.True(float.IsFinite(car.Transform.Rotation.W));
        Assert.True(Mathx.Angle(car.Transform.Rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void KinematicAndAiCarsYieldOnlyToTheirOwnKind()
    {
        var (host, lane) = TrafficDriverTests.Road(12);
        using var _ = host;
        var side = new GameObject("Side").AddComponent<TrafficWaypoint>();
        // Traffic heading for the side point now has priority over traffic heading for lane[4].
        lane[4].AdditionalPriorities = [side];
        var ai = TrafficDriverTests.Car(lane[3], 60f);
        var car = Car(new Vector3(30f, 0f, 0f));
        host.RunFrames(2);
        car.Enabled = false;
        ai.Enabled = false;
        car.SetNext(lane[4], lane[5]);
        car.DesiredSpeed = 8f;
        ai.Next = lane[4];
        ai.DesiredSpeed = 8f;
        side.AddPriorityVehicle(ai);
        // A result of -1 means that nothing ahead calls for a lower speed, which keeps it apart
        // from 0, the order to stop.
        Assert.Equal(-1f, car.UpdateTrafficObstacles(0.02f)); // an AI car heading there: no matter to the kinematic car
        side.RemovePriorityVehicle(ai);
        // The same side point now holds a kinematic car in its other registry, so the two results
        // swap: the kinematic car slows below its 8 m/s and the AI car sees nothing.
        side.AddSimpleVehicle(car);
        Assert.True(car.UpdateTrafficObstacles(0.02f) is >= 0f and < 8f);
        Assert.Equal(-1f, ai.UpdateTrafficObstacles(0.02f));
    }

    /// <summary>
    /// The larger priority number wins: with 10 against 5 the AI car crawls on, with 5 against 10
    /// the kinematic car does.
    /// </summary>
    [Theory]
    [InlineData(10, 5, true)]
    [InlineData(5, 10, false)]
    public void AStandingAiCarAndKinematicCarNoseToNoseReleaseByPriority(int aiPriority, int kinematicPriority, bool aiCrawls)
    {
        var (host, lane) = TrafficDriverTests.Road(12);
        using var _ = host;
        var ai = TrafficDriverTests.Car(lane[3], 10f);
        var car = Car(new Vector3(1.75f, 0f, 17f));
        // Turned half round at z = 17 to face the AI car at z = 10, which looks along +z. Its
        // target is therefore lane[0], behind the AI car.
        car.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        host.RunFrames(3);
        ai.Enabled = false;
        car.Enabled = false;
        ai.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        ai.GetComponent<Rigidbody>()!.IsKinematic = true; // standing still
        host.RunFrames(3);
        ai.Priority = aiPriority;
        car.Priority = kinematicPriority;
        car.SetNext(lane[0]);
        Assert.True(Physics.SphereCast(ai.RaycastOrigin!.Position - Vector3.UnitZ * 1.5f, 0.5f, Vector3.UnitZ, out var toCar, 20f, TrafficCars.TrafficMask, QueryTriggerInteraction.Ignore));
        Assert.True(Physics.Raycast(car.RaycastOrigin!.Position + Vector3.UnitZ * 0.2f, -Vector3.UnitZ, out var toAi, 20f, TrafficCars.TrafficMask, QueryTriggerInteraction.Ignore));
        ai.LastHit = toCar;
        car.LastHit = toAi;
        ai.HitSpeed(0.02f, ai.drivetrain!);
        car.HitSpeed(0.02f);
        // Exactly one of the two may be forced to drive. If both were they would push into each
        // other, and if neither were they would stand for good.
        Assert.True(aiCrawls == ai.ForcedDrive && !aiCrawls == car.ForcedDrive,
            $"ai {ai.ForcedDrive} car {car.ForcedDrive} hits {TrafficLogic.Owner(toCar)?.Name} {TrafficLogic.Owner(toAi)?.Name} v {ai.drivetrain!.velo} s {car.Speed} p {ai.Priority} {car.Priority} d {toCar.Distance} {toAi.Distance}");
    }

    [Fact]
    public void HazardsBlinkBothLampsTogetherAndUnseenWheelsStayStill()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var left = new Material(Shader.Lit, "L");
        var right = new Material(Shader.Lit, "R");
        float intensity = 0f;
        double blink = 0;
        var seen = new List<(float, float)>();
        for (int i = 0; i < 5; i++)
        {
            // Intensity and blink time are passed by reference and carry the lamp state from call
            // to call. The calls fall at 0.01, 0.42, 0.83, 1.24 and 1.65 s, and the lamps change
            // over at each.
            TurnLamps.Update(ref intensity, ref blink, TurnDirection.Hazards, i * 0.41 + 0.01, left, right);
            seen.Add((left.GetFloat(Material.IntensityName), right.GetFloat(Material.IntensityName)));
        }
        Assert.Equal([(1f, 1f), (0f, 0f), (1f, 1f), (0f, 0f), (1f, 1f)], seen);
        // The right lamp was lit by the last hazard step, so changing to a left turn must darken
        // it at once.
        TurnLamps.Update(ref intensity, ref blink, TurnDirection.Left, 2.1, left, right);
        Assert.Equal(0f, right.GetFloat(Material.IntensityName));
        TurnLamps.Update(ref intensity, ref blink, TurnDirection.None, 2.2, left, right);
        Assert.Equal((0f, 0f), (left.GetFloat(Material.IntensityName), right.GetFloat(Material.IntensityName)));

        var ground = new GameObject("Ground") { Layer = Zeb.Content.Town.TownKit.GroundLayer };
        // The box is 1 m high and centred at -0.5, so the road surface lies at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 200f);
        var wp = new GameObject("Far").AddComponent<TrafficWaypoint>();
        wp.Transform.Position = new Vector3(0f, 0.8f, 150f);
        var car = Car(Vector3.Zero);
        host.RunFrames(2);
        car.SetNext(wp);
        car.SetSpeedLimit(50f);
        car.SetVisible(false);
        var wheel = car.Wheels[0];
        var before = wheel.LocalRotation;
        host.RunSeconds(1f);
        // The desired speed shows that the hidden car was under way, so the unchanged wheel
        // rotation below is not just that of a parked car.
        Assert.True(car.DesiredSpeed > 1f);
        Assert.Equal(before, wheel.LocalRotation);
        car.SetVisible(true);
        host.RunSeconds(0.2f);
        Assert.NotEqual(before, wheel.LocalRotation);
    }
}
