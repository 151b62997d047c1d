/*
 * Tests how AI cars drive: speed, red lights, following, pedals, spawning, yielding and the choice
 * of the next lane point. Road and Car set up a straight lane and a car on it, and other test
 * classes use them too. Some tests let the host run for many seconds and judge the outcome. Others
 * run a few frames, disable the car and call single steps by hand, so that each number can be
 * worked out. A second class sends four cars through a T junction.
 */
using System.Numerics;
using Zeb.Content.RoadLife;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;

namespace Zeb.Tests.RoadLife;

public class TrafficDriverTests
{
    /// <summary>A straight 50 km/h lane along +z, a point every 10 m, on flat ground.</summary>
    internal static (HeadlessHost, TrafficWaypoint[]) Road(int points = 40, float spacing = 10f)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var g = new GameObject("Ground") { Layer = TownKit.GroundLayer };
        // Centred on the middle of the lane and 100 m longer than it, so the ground reaches 50 m
        // beyond either end: z from -50 to 450 for 40 points.
        g.Transform.Position = new Vector3(0f, -0.5f, points * spacing / 2f);
        g.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, points * spacing + 100f);
        var data = new LaneGraphData();
        int piece = data.AddPiece("Road", Vector3.Zero);
        LanePoint? prev = null;
        for (int i = 0; i < points; i++)
        {
            var p = data.Add("Lane " + i, piece, new Vector3(1.75f, 0f, i * spacing), 0f, 50f);
            // Half a metre long along the road, so a car meets the trigger only when it is at the
            // point itself.
            p.TriggerSize = new Vector3(3f, 2.5f, 0.5f);
            // Only neighbours are linked, and only forward, so the last point has no destination.
            if (prev != null) LaneGraphData.Link(prev, p);
            prev = p;
        }
        // The tests rely on the points keeping the order in which they were added: lane[i] stands
        // at z = i * spacing, for example lane[22] at 220 m.
        return (host, LaneBuilder.Build(data).Points);
    }

    /// <summary>An AI car placed behind <paramref name="next"/> at <paramref name="z"/>, heading for it at <paramref name="speed"/>.</summary>
    internal static TrafficLogic Car(TrafficWaypoint next, float z, float speed = 0f, int kind = 0)
    {
        var go = TrafficCars.CreateAi(kind);
        var ai = go.GetComponent<TrafficLogic>()!;
        // GroundOffset is the height of the car's origin above the road, so the car starts on its
        // wheels at y = 0. It also stands in the middle of the lane, facing +z.
        go.Transform.SetPositionAndRotation(new Vector3(1.75f, ai.GroundOffset, z), Quaternion.Identity);
        ai.Next = next;
        ai.DoRaycast = true;
        ai.SetSpawnSpeed(speed);
        return ai;
    }

    /// <summary>
    /// Measures the ray origin rather than the car's centre, since that is the part that has to
    /// stop before the line.
    /// </summary>
    private static float Along(TrafficLogic ai) => ai.RaycastOrigin!.Position.Z;

    [Fact]
    public void ACarReachesTheLaneSpeedStopsAtRedWithoutPassingTheLineAndLeavesOnGreen()
    {
        var (host, lane) = Road();
        using var _ = host;
        var stop = lane[22];
        stop.Stop = true;
        var ai = Car(lane[1], 0f);
        var body = ai.GetComponent<Rigidbody>()!;
        double t0 = host.Engine.Time.Time;
        // the pedals close the last few tenths slowly: within 2% of the lane speed counts as reached
        host.RunUntil(() => Vector3.Dot(body.Velocity, Vector3.UnitZ) >= 49f / 3.6f, 50 * 12, "reached 50 km/h");
        // From rest to 49 km/h in 5 to 9 s is a mean acceleration between about 2.7 and 1.5 m/s²,
        // which catches a car that is too eager as well as one that is too slow.
        Assert.InRange(host.Engine.Time.Time - t0, 5.0, 9.0);

        float furthest = 0f;
        // The condition also records the furthest point reached, so a car that ran over the line
        // and rolled back would still be caught. Asking for more than 200 m keeps a standstill far
        // from the line at 220 m from counting as the stop.
        host.RunUntil(() =>
        {
            furthest = MathF.Max(furthest, Along(ai));
            return ai.drivetrain!.velo < 0.05f && Along(ai) > 200f;
        }, 50 * 40, "stopped at the red light");
        // Two more seconds show whether the waiting car creeps forward.
        host.RunSeconds(2f);
        furthest = MathF.Max(furthest, Along(ai));
        Assert.InRange(stop.Transform.Position.Z - Along(ai), 0f, 1f);
        Assert.True(furthest <= stop.Transform.Position.Z + 0.05f, "passed the line: " + furthest);
        Assert.Equal(0f, ai.DesiredSpeed);
        Assert.Equal(1f, ai.BrakeLamp);

        stop.Stop = false;
        double green = host.Engine.Time.Time;
        host.RunUntil(() => ai.drivetrain!.velo > 1f, 50 * 5, "moved off");
        Assert.True(host.Engine.Time.Time - green < 3.0);
    }

    [Fact]
    public void AFollowerNeverTouchesItsLeader()
    {
        var (host, lane) = Road();
        using var _ = host;
        // The light at z = 180 stops the leader, so the follower has to handle both a moving and a
        // standing car ahead. It starts 38 m behind and 4 m/s faster.
        lane[18].Stop = true;
        var leader = Car(lane[6], 50f, 8f, kind: 1);
        var follower = Car(lane[2], 12f, 12f, kind: 3);
        float gap = float.MaxValue;
        for (int i = 0; i < 50 * 30; i++)
        {
            host.RunFrame();
            // Positions are car centres, so half of each body length is taken off to get the free
            // space from bumper to bumper.
            float rear = leader.Transform.Position.Z - TrafficCars.Kinds[1].Body.Z / 2f;
            float front = follower.Transform.Position.Z + TrafficCars.Kinds[3].Body.Z / 2f;
            gap = MathF.Min(gap, rear - front);
        }
        Assert.True(gap > 0.5f, "came within " + gap + " m");
        Assert.True(leader.drivetrain!.velo < 0.1f && follower.drivetrain!.velo < 0.1f,
            "still moving: " + leader.drivetrain.velo + " " + follower.drivetrain!.velo + " gap " + gap + " at " + leader.Transform.Position.Z + " " + follower.Transform.Position.Z);
        Assert.True(follower.Hit, "the follower sees its leader");
    }

    [Fact]
    public void TargetSpeedsFollowTheCastAndTheLight()
    {
        var (host, lane) = Road();
        using var _ = host;
        var ai = Car(lane[1], 0f);
        host.RunFrames(2);
        var train = ai.drivetrain!;
        const float dt = 0.02f;

        ai.Enabled = false; // the numbers below are worked out by hand, step by step
        ai.DesiredSpeed = 12f;
        // Only the distance is filled in, so the hit names no other car and the result depends on
        // the distance alone.
        ai.LastHit = new RaycastHit { Distance = 10f };
        ai.HitSpeed(dt, train);
        Assert.Equal(11.76f, ai.DesiredSpeed, 3); // toward 12/4 + 2 = 5 at 12 m/s per s

        ai.DesiredSpeed = 12f;
        ai.LastHit = new RaycastHit { Distance = 30f };
        ai.HitSpeed(dt, train);
        // At 30 m the hit is too far to matter at 12 m/s, so the speed stays as it was.
        Assert.Equal(12f, ai.DesiredSpeed, 3);

        // a far hit still obeys the light ahead
        var next = lane[1];
        next.Stop = true;
        // Moves the car so that its ray origin stands exactly 10 m before the light, by taking the
        // origin's offset from the car off the position.
        ai.Transform.Position = next.Transform.Position - new Vector3(0f, 0f, 10f) - (ai.RaycastOrigin!.Position - ai.Transform.Position);
        ai.DesiredSpeed = 12f;
        ai.HitSpeed(dt, train);
        Assert.Equal(8.003f, ai.DesiredSpeed, 2);
        // The same figure comes from the light alone, so the light and not the hit at 30 m set the
        // speed above. Calling again at the lowered speed does not lower it further.
        Assert.Equal(8.003f, ai.UpdateTrafficObstacles(dt), 2);
        // Leaves 4.9 m to the light, where the car is only allowed to roll at 2 m/s.
        ai.Transform.Position += new Vector3(0f, 0f, 5.1f);
        Assert.Equal(2f, ai.UpdateTrafficObstacles(dt), 3);
        next.Stop = false;
    }

    [Fact]
    public void PedalsAndTheOneCallDelayFromStandstill()
    {
        var (host, lane) = Road();
        using var _ = host;
        var ai = Car(lane[1], 0f);
        host.RunFrames(2);
        ai.Enabled = false;
        ai.DesiredSpeed = 1f;
        // The argument is the present speed: standing still and wanting 1 gives throttle and no
        // brake.
        ai.Pedals(0f);
        Assert.Equal((0.75f, 0f), (ai.Control.motorInput, ai.Control.brakeInput));
        ai.DesiredSpeed = 5f;
        ai.Pedals(7f);
        // Being 2 too fast gives 0.55, and being 0.1 too fast gives 0.1225 below. Both fit 0.1
        // plus 0.225 for each unit of excess speed.
        Assert.Equal((0f, 0.55f), (ai.Control.motorInput, ai.Control.brakeInput));
        Assert.Equal(1f, ai.BrakeLamp);
        ai.DesiredSpeed = 6.9f;
        ai.Pedals(7f);
        Assert.Equal(0.1225f, ai.Control.brakeInput, 4);
        // The brake lamp is fully lit even for this light touch of the pedal, so it does not scale
        // with the brake.
        Assert.Equal(1f, ai.BrakeLamp);
        ai.DesiredSpeed = 0f;
        ai.Pedals(7f);
        // The same line would give 1.675 for an excess of 7, but the pedal ends at 1.
        Assert.Equal(1f, ai.Control.brakeInput);

        // standing: a brake pressed after no brake reaches the car one hook call late
        ai.Enabled = true;
        var body = ai.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        ai.Control.motorInput = 0f;
        ai.Control.brakeInput = 0f;
        float t = 0f, b = 0f, s = 0f, h = 0f, c = 0f; bool e = false; int g = 0;
        // The first call passes on a brake of zero, which makes the press that follows a change
        // from no brake to brake.
        ai.Poll(ref t, ref b, ref s, ref h, ref c, ref e, ref g);
        ai.Control.brakeInput = 1f;
        ai.Poll(ref t, ref b, ref s, ref h, ref c, ref e, ref g);
        // This call sees the press but still hands out zero. The next one, with the same input,
        // lets it through.
        Assert.Equal(0f, b);
        ai.Poll(ref t, ref b, ref s, ref h, ref c, ref e, ref g);
        Assert.Equal(1f, b);
    }

    /// <summary>
    /// A fixed player for the spawner: it reports the same transform and lane point however often
    /// it is asked, so the spawn place does not depend on any driving.
    /// </summary>
    private sealed class Player(Transform t, TrafficWaypoint wp) : IPlayerVehicleSource
    {
        public Transform? PlayerVehicle => t;
        public TrafficWaypoint? GetPlayerVehicleWaypoint() => wp;
    }

    [Theory]
    [InlineData(false, 50f / 6f)]
    [InlineData(true, 0f)]
    public void ASpawnedCarStartsAtSixtyPercentOfTheLaneOrStandsBeforeARedLight(bool red, float speed)
    {
        var (host, lane) = Road();
        using var _ = host;
        var player = new GameObject("Player");
        var go = new GameObject("Traffic");
        // Kept inactive until the ground mask, player source and vehicles are set, so that the
        // system first becomes active with all of them in place.
        go.SetActive(false);
        var ts = go.AddComponent<TrafficSystem>();
        ts.Ground = TownKit.GroundMask;
        ts.PlayerSource = new Player(player.Transform, lane[0]);
        var car = TrafficCars.CreateAi(0);
        ts.Vehicles = [car];
        go.SetActive(true);
        host.RunFrames(2);
        // The light has to be set before the tick, because the starting speed is chosen when the
        // car is spawned.
        lane[6].Stop = red;
        ts.SpawnTick();
        var ai = car.GetComponent<TrafficLogic>()!;
        Assert.Single(ts.Running);
        Assert.Same(lane[6], ai.Next);
        Assert.Equal(speed, ai.DesiredSpeed, 3);
        // The body must already move at the desired speed. If only the target were set, the car
        // would appear standing on a moving lane.
        Assert.Equal(speed, Vector3.Dot(car.GetComponent<Rigidbody>()!.Velocity, Vector3.UnitZ), 3);
        Assert.InRange(car.Transform.Position.Y, ai.GroundOffset - 0.01f, ai.GroundOffset + 0.01f);

        // back to the pool at once when cleared, its lane points free again
        host.RunSeconds(1f);
        ts.Clear();
        Assert.False(car.ActiveSelf);
        Assert.All(lane, w => Assert.Equal(0, w.GetPriorityVehicleCount()));
    }

    [Fact]
    public void TwoStoppedCarsNoseToNoseReleaseByPriority()
    {
        var (host, lane) = Road();
        using var _ = host;
        var a = Car(lane[3], 10f);
        var go = TrafficCars.CreateAi(1);
        var b = go.GetComponent<TrafficLogic>()!;
        // Car B is turned to face A, with 6 m between their centres, and heads for lane[0] behind
        // A.
        go.Transform.SetPositionAndRotation(new Vector3(1.75f, b.GroundOffset, 16f), Mathx.Euler(0f, 180f, 0f));
        b.Next = lane[0];
        host.RunFrames(3);
        a.Priority = 10;
        b.Priority = 5;
        foreach (var car in new[] { a, b })
        {
            car.Enabled = false;
            // Both cars are disabled and stopped, so neither drives off in the frames that follow
            // and both still stand when the casts are made.
            car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        }
        host.RunFrames(2);
        // Both casts are made before either HitSpeed call, so the two cars judge the same
        // situation.
        var hitB = Cast(a);
        var hitA = Cast(b);
        a.LastHit = hitB;
        b.LastHit = hitA;
        a.HitSpeed(0.02f, a.drivetrain!);
        b.HitSpeed(0.02f, b.drivetrain!);
        // The car with the higher number is forced on and the other keeps waiting, so the deadlock
        // ends without both moving at once.
        Assert.True(a.ForcedDrive);
        Assert.False(b.ForcedDrive);
    }

    /// <summary>
    /// Casts a sphere along the car's own forward direction, so it serves cars facing either way.
    /// It starts 1.5 m behind the ray origin. The assert keeps an empty hit from being passed on as
    /// a real one.
    /// </summary>
    private static RaycastHit Cast(TrafficLogic car)
    {
        Assert.True(Physics.SphereCast(car.RaycastOrigin!.Position - car.Transform.Forward * 1.5f, 0.5f, car.Transform.Forward, out var hit, 20f, TrafficCars.TrafficMask, QueryTriggerInteraction.Ignore));
        return hit;
    }

    [Fact]
    public void TheNextLanePointSkipsPointsKeptOffTraffic()
    {
        var (host, lane) = Road(4);
        using var _ = host;
        var off = new GameObject("Off").AddComponent<TrafficWaypoint>();
        // A negative limit keeps traffic off a point, so Next has to pass over it as well as over
        // the null slot.
        off.SpeedLimit = -1f;
        lane[0].Destinations = [off, null, lane[1]];
        // If the closed point could be drawn half the time, 20 draws would miss it only about once
        // in a million runs.
        for (int i = 0; i < 20; i++) Assert.Same(lane[1], LaneDraw.Next(lane[0]));
        lane[0].Destinations = [off, null];
        Assert.Null(LaneDraw.Next(lane[0]));
        Assert.Equal(TurnDirection.None, TurnDirection.None);
        // The angle is positive toward +x and negative toward -x when looking along +z. A
        // direction straight up has no heading, so it gives 0.
        Assert.True(TrafficLogic.SidedAngle(Vector3.UnitZ, Vector3.UnitX) > 89f);
        Assert.True(TrafficLogic.SidedAngle(Vector3.UnitZ, -Vector3.UnitX) < -89f);
        Assert.Equal(0f, TrafficLogic.SidedAngle(Vector3.UnitY, Vector3.UnitX));
        // With no closing speed there is no impact, and a large fixed time is returned instead of
        // a division by zero. With no distance left the time is 0.
        Assert.Equal(10000f, TrafficLogic.GetTimeToImpact(0f, 5f));
        Assert.Equal(0f, TrafficLogic.GetTimeToImpact(2f, 0f));
    }
}

/// <summary>
/// Sends four cars through a T junction built from a street grid and checks that none gets stuck or
/// falls through the ground. The local function At places each car on the lane nearest to a given
/// spot, and the frame loop notes when a car has entered the junction and when it has left again.
/// </summary>
public class JunctionTests
{
    [Fact]
    public void FourCarsAtATJunctionAllGetThrough()
    {
        // The fixed seed makes random choices, such as which way a car turns, repeat from run to
        // run.
        using var host = new HeadlessHost(frameTime: 0.02f, seed: 7);
        var g = new GameObject("Ground") { Layer = TownKit.GroundLayer };
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(260f, 1f, 260f);
        var grid = new StreetGrid();
        int w = grid.AddNode(new Vector3(-110f, 0f, 0f)), t = grid.AddNode(Vector3.Zero), e = grid.AddNode(new Vector3(110f, 0f, 0f)), s = grid.AddNode(new Vector3(0f, 0f, -110f));
        grid.AddStreet(w, t);
        grid.AddStreet(t, e);
        grid.AddStreet(s, t);
        var data = grid.Build();
        var lanes = LaneBuilder.Build(data).Points;
        TrafficLogic At(Vector3 p, float yaw, int kind)
        {
            // The heading is part of the search, because the lanes of both directions run side by
            // side and position alone could pick the oncoming one.
            var lp = data.Points[data.Nearest(p, yaw)];
            var go = TrafficCars.CreateAi(kind);
            var ai = go.GetComponent<TrafficLogic>()!;
            // The car starts 4 m behind the point it is heading for, so it has still to reach it.
            go.Transform.SetPositionAndRotation(lp.Position - lp.Forward * 4f + Vector3.UnitY * ai.GroundOffset, Mathx.Euler(0f, yaw, 0f));
            // The index leads from the point in the lane data to the waypoint built from it.
            ai.Next = lanes[lp.Index];
            ai.DoRaycast = true;
            ai.SetSpawnSpeed(6f);
            return ai;
        }
        var cars = new[]
        {
            At(new Vector3(-40f, 0f, -1.75f), 90f, 0),   // from the west
            At(new Vector3(40f, 0f, 1.75f), -90f, 1),    // from the east
            At(new Vector3(1.75f, 0f, -40f), 0f, 2),     // up the side road: gives way
            At(new Vector3(-62f, 0f, -1.75f), 90f, 3),   // following the first
        };
        var entered = new bool[4];
        var left = new bool[4];
        // Ends as soon as all four cars are through, or after 45 s at 50 frames per second.
        for (int i = 0; i < 50 * 45 && !left.All(x => x); i++)
        {
            host.RunFrame();
            for (int k = 0; k < 4; k++)
            {
                // The junction lies at the origin, so the length of the horizontal position is the
                // distance from its centre.
                float d = new Vector2(cars[k].Transform.Position.X, cars[k].Transform.Position.Z).Length();
                if (d < 8f) entered[k] = true;
                // A car counts as gone only after it has come within 8 m. All start further out
                // than 22 m, so without that condition they would count as through on the first
                // frame.
                if (entered[k] && d > 22f) left[k] = true;
            }
        }
        Assert.Equal([true, true, true, true], left);
        Assert.All(cars, c => Assert.True(c.Transform.Position.Y > 0f));
    }
}
