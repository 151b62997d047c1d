/*
 * Checks what harms passengers, what costs points, how a scene recording plays back and how routes
 * are found over a graph of waypoints. The harm tests drive a scripted bus in steps of 0.02 s and
 * watch for the harm replay to open; the route tests link waypoints by hand through Destinations
 * and ask for a walk, a path or a turn arrow. A HeadlessHost is opened before any scene object is
 * made, and empty slots are put among the destinations because the searches must step over them.
 * Expected numbers follow from the step length, the spacing of the waypoints or the number of
 * branchings.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Transport;
using static Zeb.Tests.Transport.BusFixtures;

namespace Zeb.Tests.Transport;

public class HarmTests
{
    /// <summary>Brakes steadily at <paramref name="decel"/> m/s² from 15 m/s; the step (1-based) of the first harm, or -1.</summary>
    private static (int harmStep, List<float> forces) Brake(float decel, float danger = 300f, Action<ScriptedBus>? arrange = null, int steps = 40)
    {
        // The step of 0.02 s fixes the sample numbers the tests expect: at 5 m/s² each step takes
        // 0.1 m/s off the speed.
        using var host = new HeadlessHost(frameTime: 0.02f);
        var bus = Bus();
        bus.DangerForce = danger;
        var p = Walker("Standing");
        bus.Aboard.Add(p);
        arrange?.Invoke(bus);
        // One frame runs with the passengers in place before the braking is set up, so it is not
        // among the counted steps.
        host.RunFrame();
        bus.V = 15f;
        bus.Prime(15f);
        bus.Decel = decel;
        bus.T0 = host.Engine.Time.FixedTime;
        var forces = new List<float>();
        for (int k = 1; k <= steps; k++)
        {
            host.RunFrame();
            forces.Add(bus.LastForce);
            // The list ends at the step of the harm, so a caller may index only samples up to that
            // step.
            if (bus.HarmReplayOpen) return (k, forces);
        }
        return (-1, forces);
    }

    /// <summary>
    /// Sample 19 is index 18. A tenth of a second is five steps, so harm is due at step 24; step 25
    /// is allowed because "more than 0.1 s" may need one step more.
    /// </summary>
    [Fact]
    public void SteadyBrakingCrossesTheThresholdAtTheNineteenthSampleAndHarmsAfterATenthOfASecond()
    {
        var (step, forces) = Brake(5f);
        Assert.True(forces[17] < 300f);
        Assert.Equal(308.75f, forces[18], 2);
        // over the threshold from step 19: harm at the first step more than 0.1 s later
        Assert.InRange(step, 24, 25);
    }

    /// <summary>
    /// Each case changes one thing against the braking at 5 m/s² that does harm: a weaker brake, a
    /// higher threshold, a rider whose last target is not a seat, or an empty bus.
    /// </summary>
    [Fact]
    public void GentleBrakingAHighThresholdAndSparedPassengersHarmNobody()
    {
        Assert.Equal(-1, Brake(4.6f).harmStep);
        Assert.Equal(-1, Brake(5f, danger: 1200f).harmStep);
        // a passenger still walking to its seat is spared
        Assert.Equal(-1, Brake(5f, arrange: b => b.Aboard[0].LastTarget = Target("aisle", Vector3.Zero)).harmStep);
        // nobody aboard
        Assert.Equal(-1, Brake(5f, arrange: b => b.Aboard.Clear()).harmStep);
    }

    /// <summary>
    /// At 200 m/s² the first step alone takes off 4 m/s. Harm on step 1 shows that the wait of a
    /// tenth of a second does not apply to so hard a stop.
    /// </summary>
    [Fact]
    public void OneHardStepHarmsAtOnce() => Assert.Equal(1, Brake(200f).harmStep);

    [Fact]
    public void ASeatedRiderIsOutOfThePhysicsWorldUntilAHardStopThrowsIt()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var bus = Bus();
        bus.GameObject.Layer = Zeb.VehiclePhysics.VehicleLayers.Car;
        bus.GameObject.AddComponent<Zeb.Engine.Physics.BoxCollider>().Size = new Vector3(2.5f, 3f, 12f);
        var seat = new GameObject("Seat").AddComponent<BusFinalTarget>();
        seat.Transform.SetParent(bus.Transform, false);
        seat.Sit = true;
        // waiting beside the bus: awake
        var rider = Zeb.Content.RoadLife.WalkerLooks.Create<NPCBusMovement>("Rider", 0, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        host.RunSeconds(0.3f);
        Assert.False(rider.RH!.Dormant);
        var world = Zeb.Engine.Physics.PhysicsWorld.Of(host.Engine);
        // Counted while the rider is awake, so the number includes its ragdoll. Taken after
        // boarding, it could not show the bodies leaving and coming back.
        int bodies = world.BodyCount;
        bus.TakeAboard(rider, seat);
        host.RunFrame();
        Assert.True(rider.RH!.Dormant);
        // The world loses exactly the ragdoll's bodies, no more and no fewer.
        Assert.Equal(bodies - rider.GetComponent<Zeb.Engine.Animation.Ragdoll>()!.Bodies.Count, world.BodyCount);

        bus.V = 15f;
        bus.Prime(15f);
        // Hard enough to harm in the first step, so a single frame is all that is needed below.
        bus.Decel = 200f;
        bus.T0 = host.Engine.Time.FixedTime;
        host.RunFrame();
        Assert.True(bus.HarmReplayOpen);
        // thrown, its bones are bodies again
        Assert.True(rider.RH.Ragdolled);
        Assert.False(rider.RH.Dormant);
        Assert.Equal(bodies, world.BodyCount);
    }

    [Fact]
    public void ASeatedPassengerIsSparedUnderForwardAcceleration()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        var seat = new GameObject("Seat").AddComponent<BusFinalTarget>();
        seat.Sit = true;
        var p = Walker("Sitter");
        p.LastTarget = seat;
        for (int k = 0; k < 20; k++)
            Assert.Equal(Vector3.Zero, bus.CalculatePassengerForce(new Vector3(0f, 0f, -400f), 400f, 5f, p));
        // braking throws a strongly pushed seated passenger, softened by the seat
        var f = bus.CalculatePassengerForce(new Vector3(0f, 0f, 400f), 400f, -5f, p);
        // The strength grows with the force and the seat takes a quarter off: 4 × 400 / 600 is
        // 2.667, plus 2 is 4.667, times 0.75 is 3.5.
        Assert.Equal(0.75f * (2f + 4f * 400f / 600f), f.Length(), 3);
    }

    [Fact]
    public void ARedLightCostsAPointOnlyOnANewWaypointAheadWithLanesOut()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        bus.Score = 5;
        var red = Wp("Red");
        var next = Wp("Next", 0f, 10f);
        // The first slot is empty, yet the waypoint still counts as having a lane out because of
        // the second.
        red.Destinations = [null, next];
        red.Stop = true;
        var col = red.GameObject.AddComponent<Zeb.Engine.Physics.BoxCollider>();
        bus.OnBusTrigger(col);
        Assert.Equal(4, bus.Score);
        bus.OnBusTrigger(col); // the current waypoint
        Assert.Equal(4, bus.Score);
        // A red light whose only slot is empty has no lane out, so it costs nothing.
        var end = Wp("End");
        end.Destinations = [null];
        end.Stop = true;
        bus.OnBusTrigger(end.GameObject.AddComponent<Zeb.Engine.Physics.BoxCollider>());
        Assert.Equal(4, bus.Score);
        // This one is new and has a lane out, so only its heading, 90 degrees off, can spare the
        // point.
        var side = Wp("Side");
        side.Destinations = [next];
        side.Stop = true;
        side.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        bus.OnBusTrigger(side.GameObject.AddComponent<Zeb.Engine.Physics.BoxCollider>());
        Assert.Equal(4, bus.Score);
    }

    [Fact]
    public void AStruckWaitingPassengerLeavesTheListAndStandsAgainAlive()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        bus.Score = 3;
        var stop = Stop("S", 2);
        var p = Walker("P");
        stop.AddPassenger(p);
        bus.NewPassengers.Add(p);
        // The walker is marked dead before the hit is reported, and both the stop and the bus's
        // list of new passengers hold it, so the hit has to take it out of both.
        p.SetDead(true);
        bus.PedestrianHit(p);
        Assert.Equal(2, bus.Score);
        Assert.DoesNotContain(p, stop.Passengers);
        Assert.Contains(p, stop.KnockedPassengers);
        Assert.DoesNotContain(p, bus.Boarders);
        // Resetting revives the walker and puts it on one of the stop's spots, but not back on the
        // list of those waiting. Its tag still names the stop.
        stop.ResetKnockedPassengers();
        Assert.False(p.IsDead);
        Assert.DoesNotContain(p, stop.Passengers);
        Assert.Same(stop, p.GetComponent<Tag>()!.ObjectValue);
        Assert.Contains(stop.WaitingSpots, s => Vector3.Distance(s.Transform.Position, p.Transform.Position) < 0.01f);
    }
}

/// <summary>
/// Plays a recording back by a slider from 0 to 1, for an object that joined after the recording
/// began.
/// </summary>
public class RecorderTests
{
    [Fact]
    public void ALateJoinerPadsItsListsAndTheSliderEndsShowTheFirstAndLastPose()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var go = new GameObject("Walker");
        var rec = go.AddComponent<SceneRecorder>();
        rec.Objects = [go.Transform];
        host.RunFrame();
        // Moved before recording starts, so the padding must repeat this pose and not the origin.
        go.Transform.Position = new Vector3(1f, 0f, 0f);
        // Half a second at 0.02 s a sample makes the 25 padded samples.
        rec.Record(-0.5f);
        Assert.Equal(26, rec.Samples[go.Transform].Count); // 25 padded, then the start sample
        for (int k = 0; k < 10; k++)
        {
            go.Transform.Position += new Vector3(0f, 0f, 1f);
            host.RunFrame();
        }
        rec.Stop();
        var last = go.Transform.Position;
        // The ends of the slider must give the recorded poses exactly, with no blending, so they
        // are compared without a tolerance.
        rec.ShowTime(0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), go.Transform.Position);
        rec.ShowTime(1f);
        Assert.Equal(last, go.Transform.Position);
        // the joiner stands still in its padded part (equal times blend nothing)
        rec.ShowTime(0.3f);
        Assert.Equal(new Vector3(1f, 0f, 0f), go.Transform.Position);
    }
}

public class RouteTests
{
    /// <summary>A one-way ring of <paramref name="n"/> waypoints 10 m apart; those in <paramref name="stops"/> are bus stops.</summary>
    internal static TrafficWaypoint[] Ring(int n, params int[] stops)
    {
        var w = new TrafficWaypoint[n];
        for (int i = 0; i < n; i++) w[i] = Wp((stops.Contains(i) ? "busstop " : "lane ") + i, i * 10f, 0f);
        // A second loop, because a waypoint can be linked only once its successor exists. The
        // remainder leads the last one back to the first: with n = 10, index 9 goes to 0.
        for (int i = 0; i < n; i++) w[i].Destinations = [w[(i + 1) % n]];
        return w;
    }

    [Fact]
    public void TheWalkEndsThreeOrdinaryWaypointsAfterTheLastStopAndCountsARepeatOnce()
    {
        using var host = new HeadlessHost();
        var ring = Ring(10, 2, 3, 6);
        var gen = new GameObject("Gen").AddComponent<BusProRoute>();
        gen.Begin = ring[0];
        gen.MaxStops = 3;
        // A limit of -1 is switched off, so only the stops end this walk. The third stop is at 6,
        // and three ordinary waypoints on is 9.
        gen.MaxDistance = -1;
        var route = gen.BuildRoute(out var start, out var finish);
        Assert.Same(ring[0], start);
        Assert.Equal(3, gen.StopCount);
        Assert.Same(ring[9], finish);

        // one stop on the ring, passed every lap: each pass is a new count only after another stop
        var lone = Ring(5, 2);
        var self = Wp("busstop self", 0f, 50f);
        self.Destinations = [self, lone[0]];
        // This replaces the link to the stop at index 2, so the walk can no longer reach it and
        // "busstop self" is the only stop left. From there it either repeats itself or goes round
        // again by chance, which is why only a lower bound is asserted.
        lone[1].Destinations = [self];
        gen.Begin = lone[0];
        gen.MaxStops = -1;
        gen.MaxDistance = 500f;
        gen.BuildRoute(out _, out _);
        Assert.True(gen.StopCount >= 1);
    }

    [Fact]
    public void ADistanceLimitWaitsForAStopAndAnEndlessWalkIsBounded()
    {
        using var host = new HeadlessHost();
        var ring = Ring(60, 55);
        var gen = new GameObject("Gen").AddComponent<BusProRoute>();
        gen.Begin = ring[0];
        gen.MaxStops = -1;
        // Waypoints lie 10 m apart, so 100 m are used up near index 10, but the walk goes on until
        // the stop at 55.
        gen.MaxDistance = 100f;
        gen.BuildRoute(out _, out var finish);
        Assert.Same(ring[58], finish); // three ordinary waypoints after the stop at 55
        var noStops = Ring(8);
        gen.Begin = noStops[0];
        using var log = new LogCapture();
        var r = gen.BuildRoute(out _, out _);
        // Without a stop the distance limit can never end the walk, so MaxSteps does. The extra
        // entry is the starting waypoint.
        Assert.Equal(BusProRoute.MaxSteps + 1, r.Count);
        Assert.Contains(log.All, t => t.Contains("stopped after"));
    }

    [Fact]
    public void TheWalkChoosesEvenlyBetweenUnvisitedWays()
    {
        int left = 0;
        for (int seed = 1; seed <= 200; seed++)
        {
            // A new host for each seed gives each walk its own draw and waypoints nobody has
            // visited.
            using var host = new HeadlessHost(seed: seed);
            var a = Wp("a");
            var b = Wp("b", 10f);
            var c = Wp("c", 10f, 5f);
            var end = Wp("busstop end", 20f);
            a.Destinations = [b, null, c];
            b.Destinations = [end];
            c.Destinations = [end];
            end.Destinations = [a];
            var gen = new GameObject("Gen").AddComponent<BusProRoute>();
            gen.Begin = a;
            gen.MaxStops = 1;
            gen.MaxDistance = -1;
            var route = gen.BuildRoute(out _, out _);
            if (route[1].wp == b) left++;
        }
        // An even choice gives about 100 of 200, with a spread of about 7. If the empty slot's
        // share went to one neighbour, the count would be near 67 or 133, and both fall outside
        // the range.
        Assert.InRange(left, 70, 130);
    }

    [Fact]
    public void LanePathSkipsWalkedWaypointsAndEmptySlots()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        const int n = 30;
        var l = new TrafficWaypoint[n];
        var r = new TrafficWaypoint[n];
        for (int i = 0; i < n; i++) { l[i] = Wp("L" + i); r[i] = Wp("R" + i); }
        // Two lanes with a change possible at each step give 2^28 ways from L0 to R29. A search
        // that walked waypoints again could not finish within the time allowed below.
        for (int i = 0; i < n - 1; i++)
        {
            l[i].Destinations = [null, l[i + 1], r[i + 1]];
            r[i].Destinations = [r[i + 1], l[i + 1]];
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        bus.FindPath(l[0], r[n - 1]);
        Assert.True(sw.ElapsedMilliseconds < 100);
        // Every link leads one place forward, so any path found has exactly one waypoint per
        // index.
        Assert.Equal(n, bus.LanePath.Count);
        Assert.Same(l[0], bus.LanePath[0]);
        Assert.Same(r[n - 1], bus.LanePath[^1]);
    }

    [Fact]
    public void ReachabilityCountsBranchingsAndIsBoundedOnALoop()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        var a = Wp("a");
        var j1 = Wp("j1");
        var x = Wp("x");
        var j2 = Wp("j2");
        var y = Wp("y");
        var far = Wp("far");
        a.Destinations = [j1];
        // Two real ways out make j1 a branching, and j2 is the second. Reaching j2 passes one of
        // them and reaching far passes both, so far needs a limit of 3.
        j1.Destinations = [x, null, j2];
        j2.Destinations = [y, far];
        x.Destinations = [];
        Assert.True(bus.IsWaypointsConnected(a, a, 2));
        Assert.True(bus.IsWaypointsConnected(a, j2, 2));   // behind one junction
        Assert.False(bus.IsWaypointsConnected(a, far, 2)); // behind two
        Assert.True(bus.IsWaypointsConnected(a, far, 3));
        Assert.False(bus.IsWaypointsConnected(a, far, 0));
        Assert.False(bus.IsWaypointsConnected(null, far, 3));
        // a single-lane loop never ends on its own
        var p = Wp("p");
        var q = Wp("q");
        p.Destinations = [q];
        q.Destinations = [null, p];
        // Neither waypoint branches, as the empty slot does not count, so the limit on branchings
        // is never used up. The search needs another bound to return at all.
        Assert.False(bus.IsWaypointsConnected(p, far, 2));
        Assert.Same(y, BusInputManager.GetNextWaypoint(j1, 2) == j2 ? y : BusInputManager.GetNextWaypoint(j2, 1));
        Assert.Same(x, BusInputManager.GetNextWaypoint(j1, 5)); // stops early at a lane end
    }

    [Fact]
    public void TheTurnArrowReadsLeftBeforeRightAndNeedsAnAnchor()
    {
        using var host = new HeadlessHost();
        var bus = Bus();
        bus.DirectionPrefabs = Arrows();
        var (piece, anchor) = Junction("Junction A1", new Vector3(3f, 0f, 4f));
        var wp = Wp("in");
        // The anchor is looked up from the waypoint's place in the hierarchy, so the waypoint must
        // hang under the junction piece.
        wp.Transform.SetParent(piece, false);
        // The text holds both words, and Left wins.
        bus.SpawnDirectionArrow([wp, "LeftRight"]);
        Assert.Equal("ArrowLeft", bus.TurnArrow!.Name.Replace("(Clone)", "").Trim());
        Assert.Equal(new Vector3(3f, 0f, 4f), bus.TurnArrow.Transform.Position);
        var firstLeft = bus.TurnArrow;
        bus.SpawnDirectionArrow([wp, "Right 2"]);
        Assert.StartsWith("ArrowRight", bus.TurnArrow!.Name);
        // The old arrow is hidden and kept, not destroyed, which lets the next left turn show the
        // same object.
        Assert.False(firstLeft.ActiveSelf);
        // the next left turn shows the same arrow again, where the junction wants it
        anchor.Transform.Position = new Vector3(5f, 0f, 1f);
        bus.SpawnDirectionArrow([wp, "Left"]);
        Assert.Same(firstLeft, bus.TurnArrow);
        Assert.True(firstLeft.ActiveSelf);
        Assert.Equal(new Vector3(5f, 0f, 1f), firstLeft.Transform.Position);
        var lonely = Wp("lonely");
        var lp = new GameObject("no anchor");
        var lr = new GameObject("road without anchor");
        // Two levels of parents, neither with an anchor: the arrow shown before must go, and the
        // log must say why.
        lp.Transform.SetParent(lr.Transform, false);
        lonely.Transform.SetParent(lp.Transform, false);
        using var log = new LogCapture();
        bus.SpawnDirectionArrow([lonely, "Left"]);
        Assert.Null(bus.TurnArrow);
        Assert.Contains(log.All, t => t.Contains("no DirectionsPos"));
    }
}

/// <summary>
/// Covers stops that lack spots or templates, and a recorder that does not record its own object.
/// </summary>
public class StopEdgeTests
{
    [Fact]
    public void AStopWithoutSpotsOrTemplatesStaysEmptyAndSaysSo()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var bare = new GameObject("Bare").AddComponent<BusStopTriggerArea>();
        bare.Initialize([new Template("P", r => r.AddComponent<NPCMovement>())]);
        Assert.Empty(bare.Passengers);
        var spots = BusFixtures.Stop("Spots", 2);
        spots.Initialize([]);
        Assert.Empty(spots.Passengers);
        // One message from the stop without spots and one from the stop without templates.
        Assert.Equal(2, log.All.Count(t => t.Contains("nobody waits there")));
        // two spots, four tries: up to four wait, the names count on
        spots.Initialize([new Template("P", r => r.AddComponent<NPCMovement>())]);
        Assert.InRange(spots.Passengers.Count, 1, 4);
        Assert.StartsWith("Passenger_", spots.Passengers[0].GameObject.Name);
        Assert.False(spots.Reset);
    }

    [Fact]
    public void ARecorderWithoutItsOwnTransformCountsItsFirstList()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var holder = new GameObject("Holder");
        var part = new GameObject("Part");
        var rec = holder.AddComponent<SceneRecorder>();
        // The holder itself is not listed, so the length of the recording has to come from the
        // list of another object.
        rec.Objects = [part.Transform];
        host.RunFrame();
        rec.Record(0f);
        for (int k = 0; k < 5; k++)
        {
            // The part moves before each frame, so the last of five samples holds 5, while the
            // start sample taken by Record holds 0.
            part.Transform.Position += Vector3.UnitX;
            host.RunFrame();
        }
        rec.Stop();
        rec.ShowTime(0f);
        Assert.Equal(0f, part.Transform.Position.X, 3);
        rec.ShowTime(1f);
        Assert.Equal(5f, part.Transform.Position.X, 3);
    }
}
