/*
 * Steps traffic spawning and junction lights in a headless host at 0.02 s a frame and compares the
 * results with distances and times worked out by hand. System() makes the host first, then the
 * player and the TrafficSystem; a test adds pooled cars with KinematicCar and, where it needs
 * them, waypoints with Wp or Lane, and disposes of the host itself. SearchOnly and ForceRun cast
 * Available and Running to lists and edit them in place, so they depend on those properties
 * handing out the system's own lists. The light test uses no TrafficSystem and logs lamp and
 * waypoint states while a TrafficManager cycles.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;

namespace Zeb.Tests.RoadLife;

public class TrafficSystemTests
{
    private sealed class Player : IPlayerVehicleSource
    {
        public Transform? PlayerVehicle { get; set; }
        /// <summary>
        /// Stays null after System(), so a test that searches for spawn points must set it before
        /// the tick.
        /// </summary>
        public TrafficWaypoint? Waypoint;
        public TrafficWaypoint? GetPlayerVehicleWaypoint() => Waypoint;
    }

    private const int GroundLayer = 12, OccluderLayer = 3;

    private static TrafficWaypoint Wp(string name, Vector3 at, Vector3? heading = null)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(at, Mathx.LookRotation(heading ?? Vector3.UnitZ));
        return go.AddComponent<TrafficWaypoint>();
    }

    /// <summary>A straight lane of points every <paramref name="step"/> metres along <paramref name="dir"/>, each with a point of the lane the other way.</summary>
    private static TrafficWaypoint[] Lane(int count, float step, Vector3 dir, string prefix = "W")
    {
        // Normalising keeps the points exactly step metres apart even when the caller passes a
        // direction such as (1, 0, 1), whose length is 1.41.
        dir = Vector3.Normalize(dir);
        // For a lane along +Z this is (3.5, 0, 0), so the opposite points lie at x = -3.5.
        var side = Vector3.Cross(Vector3.UnitY, dir) * 3.5f;
        var lane = new TrafficWaypoint[count];
        for (int i = 0; i < count; i++)
        {
            lane[i] = Wp(prefix + i, dir * (i * step), dir);
            // The opposite points get no destinations of their own, so here they are reachable
            // through the Opposite of a lane point and lead nowhere.
            lane[i].Opposite = Wp(prefix + i + "o", dir * (i * step) - side, -dir);
        }
        // The last point gets no destination, which is where a search along the lane runs out.
        for (int i = 0; i < count - 1; i++) lane[i].Destinations = [lane[i + 1]];
        return lane;
    }

    private static (HeadlessHost, TrafficSystem, Player) System(bool checkRay = false)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var p = new GameObject("Player");
        var player = new Player { PlayerVehicle = p.Transform };
        var go = new GameObject("Traffic");
        var ts = go.AddComponent<TrafficSystem>();
        ts.PlayerSource = player;
        ts.CheckSpawnRay = checkRay;
        ts.SpawnOcclusionMask = 1 << OccluderLayer;
        ts.Ground = 1 << GroundLayer;
        return (host, ts, player);
    }

    /// <summary>
    /// With gravity off the car stays at the height a test gives it, as several tests have no
    /// ground at all.
    /// </summary>
    private static GameObject KinematicCar(TrafficSystem ts, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Rigidbody>().UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        go.AddComponent<SimpleTraffic>();
        ts.AddToPool(go);
        return go;
    }

    /// <summary>
    /// Sorting makes the expected text independent of the order in which the search found the
    /// points.
    /// </summary>
    private static string Names(TrafficSystem ts) => string.Join(",", ts.Spawns.Select(s => s.GameObject.Name).OrderBy(n => n));

    [Fact]
    public void TheSearchTakesThePointsJustBeyondTheSpawnDistance()
    {
        var (host, ts, player) = System();
        using var _ = host;
        KinematicCar(ts, "Car");
        var lane = Lane(12, 10f, Vector3.UnitZ);
        player.Waypoint = lane[0];
        ts.VehicleLimit = 0; // search only: fill the candidates, spawn nothing
        SearchOnly(ts);
        // W5 lies at exactly 50 m and is passed over; W6 at 60 m is the first one beyond, and its
        // opposite point comes with it.
        Assert.Equal("W6,W6o", Names(ts));

        // on a lane at 45 degrees the ground-plane steps are |dx| + |dz|: the fourth point is past 50 m
        var diag = Lane(8, 10f, new Vector3(1f, 0f, 1f), "D");
        player.Waypoint = diag[0];
        SearchOnly(ts);
        // Each 10 m step counts as 7.07 + 7.07 = 14.14 m, so D3 is at 42.4 and D4 at 56.6,
        // although D4 is 40 m away in a straight line.
        Assert.Equal("D4,D4o", Names(ts));
    }

    /// <summary>Runs the search of a tick with one free car but no attempt (the pool is emptied for it).</summary>
    private static void SearchOnly(TrafficSystem ts)
    {
        ts.VehicleLimit = 1;
        // The copy is needed twice: removing from the list while looping over it would throw, and
        // the cars have to go back in afterwards.
        var pooled = ts.Available.ToList();
        foreach (var c in pooled) ((List<GameObject>)ts.Available).Remove(c);
        ts.SpawnTick();
        ((List<GameObject>)ts.Available).AddRange(pooled);
    }

    [Fact]
    public void WithTheRayTheFirstHiddenPointIsTakenAndPast100mTheFirstAtAll()
    {
        var (host, ts, player) = System(checkRay: true);
        using var _ = host;
        KinematicCar(ts, "Car");
        var lane = Lane(14, 10f, Vector3.UnitZ);
        player.Waypoint = lane[0];
        SearchOnly(ts);
        // W10 lies at exactly 100 m and does not count as past it.
        Assert.Equal("W11,W11o", Names(ts)); // nothing hides anything: the first point past 100 m

        var wall = new GameObject("Wall") { Layer = OccluderLayer };
        // The wall stands between W1 at 10 m and W2 at 20 m, and reaches 10 m to either side, so
        // it also covers W2o at x = -3.5. W2 being taken shows that a hidden point need not be 50
        // m away.
        wall.Transform.Position = new Vector3(0f, 0f, 15f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 4f, 0.5f);
        host.RunFrames(2);
        SearchOnly(ts);
        Assert.Equal("W2,W2o", Names(ts));
    }

    [Fact]
    public void TheSearchStopsAtTwiceTheFreeCarsAndATickSpawnsOneCar()
    {
        var (host, ts, player) = System();
        using var _ = host;
        var ground = new GameObject("Ground") { Layer = GroundLayer };
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        for (int i = 0; i < 6; i++) KinematicCar(ts, "Car" + i);
        ts.VehicleLimit = 5;
        // a fan of six lanes from the player's point
        var start = Wp("Start", Vector3.Zero);
        var heads = new TrafficWaypoint[6];
        // The lanes point from -75 to 75 degrees in steps of 30. Taking element 1 of each skips
        // the points that would all lie on the start, so every branch begins 10 m out.
        for (int b = 0; b < 6; b++)
        {
            float yaw = -75f + 30f * b;
            var dir = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, yaw, 0f));
            heads[b] = Lane(8, 10f, dir, "B" + b + "_")[1];
        }
        start.Destinations = heads;
        player.Waypoint = start;
        // three cars running far away
        host.RunFrames(1);
        for (int i = 0; i < 3; i++)
        {
            // ForceRun takes the car out of the pool, so index 0 is a different car on each pass.
            // They stand at z = -30, -40 and -50, behind the player and clear of the fan.
            var car = ts.Available[0];
            car.Transform.Position = new Vector3(0f, 0f, -30f - 10f * i);
            ForceRun(ts, car);
        }
        int before = ts.SpawnCount;
        ts.SpawnTick();
        // Three of five cars run, so two are free and the search stops at four candidates; the
        // tick adds one car to the three although there is room for two.
        Assert.Equal(4, ts.Running.Count);
        Assert.Equal(before + 1, ts.SpawnCount);
        Assert.InRange(ts.Spawns.Count, 2, 3); // 4 candidates, one or two of them tried
        Assert.True(ts.TickPending);
    }

    /// <summary>
    /// Puts a car on the road without a spawn: no waypoint is chosen and no safety test is made. It
    /// leaves the pool first so that it is never in both lists.
    /// </summary>
    private static void ForceRun(TrafficSystem ts, GameObject car)
    {
        ((List<GameObject>)ts.Available).Remove(car);
        ((List<GameObject>)ts.Running).Add(car);
        car.SetActive(true);
    }

    [Fact]
    public void TheSafetyTestKeepsCarsApartAndAwayFromThePlayer()
    {
        var (host, ts, player) = System();
        using var _ = host;
        var car = KinematicCar(ts, "Car");
        var w = Wp("W", new Vector3(0f, 0f, 30f));
        host.RunFrames(1);
        ForceRun(ts, car);
        // The two limits treat their edge differently: another car at exactly 8 m is still
        // allowed, while the player at exactly 10 m already forbids the point.
        car.Transform.Position = new Vector3(0f, 0f, 38f);
        Assert.True(ts.IsSafe(w)); // exactly 8 m
        car.Transform.Position = new Vector3(0f, 0f, 37.9f);
        Assert.False(ts.IsSafe(w));
        // Moved 50 m from the point, the car can no longer be the cause of a refusal, which leaves
        // the player's distance as the thing tested.
        car.Transform.Position = new Vector3(0f, 0f, 80f);
        player.PlayerVehicle!.Position = new Vector3(0f, 0f, 20f);
        Assert.False(ts.IsSafe(w)); // exactly 10 m
        player.PlayerVehicle.Position = new Vector3(0f, 0f, 19.9f);
        Assert.True(ts.IsSafe(w));
        // From here each cause of refusal is lifted before the next is set, so that each False has
        // a single reason: the tag, then the custom check, then a negative speed limit.
        w.GameObject.Tag = TrafficSystem.NoTrafficTag;
        Assert.False(ts.IsSafe(w));
        w.GameObject.Tag = GameObject.Untagged;
        ts.SetCustomSafeCheck(arg => arg != w);
        Assert.False(ts.IsSafe(w));
        ts.SetCustomSafeCheck(null);
        w.SpeedLimit = -1f;
        Assert.False(ts.IsSafe(w));
    }

    [Fact]
    public void FarCarsAndCarsLeavingThePlayerBehindGoBackToThePool()
    {
        var (host, ts, player) = System();
        using var _ = host;
        var far = KinematicCar(ts, "Far");
        var away = KinematicCar(ts, "Away");
        var oncoming = KinematicCar(ts, "Oncoming");
        host.RunFrames(1);
        foreach (var c in new[] { far, away, oncoming }) ForceRun(ts, c);
        far.Transform.Position = new Vector3(141f, 0f, 0f);
        // Away faces +Z with the player behind it, while Oncoming, at nearly the same distance, is
        // turned back toward the player. Heading therefore decides between them.
        away.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 100f), Quaternion.Identity);
        oncoming.Transform.SetPositionAndRotation(new Vector3(3f, 0f, 95f), Mathx.Euler(0f, 180f, 0f));
        // Removal goes on while the system is suspended, as the two cars leaving within the next
        // 0.6 s show.
        ts.Suspend();
        host.RunSeconds(0.6f);
        Assert.Equal(["Oncoming"], ts.Running.Select(r => r.name()).ToArray());
        Assert.Equal(2, ts.RemovalCount);
        Assert.False(far.ActiveSelf);
        ts.Clear();
        Assert.Empty(ts.Running);
        // The third car returns through Clear, so the pool holds every car again and none has been
        // lost.
        Assert.Equal(3, ts.Available.Count);
    }

    [Fact]
    public void TwoSetsTakeTurnsWithBlinkYellowAndRedYellowPhases()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        TrafficLight Head(string n)
        {
            var go = new GameObject(n);
            var l = go.AddComponent<TrafficLight>();
            l.RedLight = new GameObject(n + "R");
            l.YellowLight = new GameObject(n + "Y");
            l.GreenLight = new GameObject(n + "G");
            return l;
        }
        var (la, lb) = (Head("A"), Head("B"));
        var (wa, wb) = (Wp("WA", Vector3.Zero), Wp("WB", Vector3.One));
        var j = new GameObject("Junction");
        // The junction is off while the manager gets its sets, so that they are in place when
        // switching it on starts the cycle.
        j.SetActive(false);
        var m = j.AddComponent<TrafficManager>();
        m.Sets = [new TrafficSet { Lights = [la], Waypoints = [wa] }, new TrafficSet { Lights = [lb], Waypoints = [wb] }];
        j.SetActive(true);
        double t0 = host.Engine.Time.Time;
        string State(TrafficLight l) => (l.IsRed ? "R" : "") + (l.IsYellow ? "Y" : "") + (l.IsGreen ? "G" : "");
        var log = new List<string>();
        string last = "";
        // 1300 frames of 0.02 s make 26 s, enough for a full turn of each set at 12.5 s apiece.
        for (int i = 0; i < 1300; i++)
        {
            host.RunFrame();
            double t = host.Engine.Time.Time - t0;
            string s = State(la) + "/" + State(lb) + " " + (wa.Stop ? "stop" : "go") + "/" + (wb.Stop ? "stop" : "go");
            // The global:: prefix is needed because the helper method called System hides the
            // namespace of that name inside this class.
            if (s != last) log.Add(Math.Round(t, 1).ToString("0.0", global::System.Globalization.CultureInfo.InvariantCulture) + " " + s);
            last = s;
        }
        // One turn is 10 s of green, five blink changes 0.3 s apart up to 11.5 s, yellow alone for
        // 0.5 s, then yellow against the other set's red and yellow until 12.5 s. The waypoints
        // swap between stop and go at that last moment, so cars may still pass on yellow.
        Assert.Equal(
        [
            "0.0 G/R go/stop",
            "10.0 /R go/stop", "10.3 G/R go/stop", "10.6 /R go/stop", "10.9 G/R go/stop", "11.2 /R go/stop",
            "11.5 Y/R go/stop",
            "12.0 Y/RY go/stop",
            "12.5 R/G stop/go",
            "22.5 R/ stop/go",
        ], log.Take(10).ToArray());

        // disabled, the cycle stops; enabled again it starts over from the active set's green
        host.RunSeconds(0.5f); // 26.5 s: set A green again, its 10 s begun at 25 s
        Assert.Equal("G/R", State(la) + "/" + State(lb));
        j.SetActive(false);
        // A cycle still running would have begun to blink at 35 s; the lamps instead stay as they
        // were left.
        host.RunSeconds(15f);
        Assert.Equal("G/R", State(la) + "/" + State(lb));
        j.SetActive(true);
        // Had the 1.5 s of green before the stop been counted, blinking would have begun after 8.5
        // s. It begins at 10 s, between this check and the next.
        host.RunSeconds(9.9f);
        Assert.Equal("G/R", State(la) + "/" + State(lb));
        host.RunSeconds(0.2f);
        Assert.Equal("/R", State(la) + "/" + State(lb));

        var empty = new GameObject("Empty").AddComponent<TrafficManager>();
        // 13 s outlasts a whole 12.5 s turn, so each phase change would have come up.
        host.RunSeconds(13f); // no sets: nothing happens, nothing throws
        empty.SetActiveSet();
        empty.BlinkGreen(true);
    }
}

internal static class NameExtensions
{
    public static string name(this GameObject go) => go.Name;
}
