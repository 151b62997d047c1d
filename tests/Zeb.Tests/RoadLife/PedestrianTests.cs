/*
 * Tests people on foot: the walk graph that finds their routes, the targets that limit how many
 * agents may head for them, the agent's cycle of walking, turning and pausing, and the zebra that
 * holds cars while someone stands on it. Square builds a small walkable place with targets for the
 * agent tests. The zebra test uses the road and AI car from TrafficDriverTests instead, and
 * follows a pedestrian's presence from the crossing volume to the lane point's character count and
 * on to the car's speed.
 */
using System.Numerics;
using Zeb.Content.RoadLife;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Navigation;
using Zeb.Engine.Physics;

namespace Zeb.Tests.RoadLife;

public class PedestrianTests
{
    [Fact]
    public void TheWalkGraphFindsShortestPathsAndSaysWhenThereIsNone()
    {
        var g = new WalkGraph();
        // a square with a long way round and a short cut, and an island
        int a = g.AddNode(new Vector3(0, 0, 0)), b = g.AddNode(new Vector3(10, 0, 0)), c = g.AddNode(new Vector3(10, 0, 10)), d = g.AddNode(new Vector3(0, 0, 10));
        g.Connect(a, b); g.Connect(b, c); g.Connect(c, d); g.Connect(d, a);
        int e = g.AddNode(new Vector3(5, 0, 5));
        g.Connect(a, e); g.Connect(e, c);
        int island = g.AddNode(new Vector3(50, 0, 50));
        var path = new List<Vector3>();
        // The short cut through e is about 14.1 m against 20 m round the square. The given start
        // and end points are part of the path, with the graph nodes between them.
        Assert.True(g.FindPath(new Vector3(-1, 0, -1), new Vector3(11, 0, 11), path));
        Assert.Equal([new Vector3(-1, 0, -1), g.Position(a), g.Position(e), g.Position(c), new Vector3(11, 0, 11)], path);
        // The list still holds the five points of the last search, so a failed one has to clear
        // it.
        Assert.False(g.FindPath(Vector3.Zero, g.Position(island) + Vector3.UnitX, path));
        Assert.Empty(path);
        Assert.Equal(-1, new WalkGraph().Nearest(Vector3.Zero));

        // once warmed up, a search allocates nothing
        g.FindPath(Vector3.Zero, g.Position(c), path);
        // The counter covers only the current thread, so tests running on other threads do not
        // disturb it. The searches before this line have already let the list and the graph's
        // buffers grow.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) g.FindPath(g.Position(b), g.Position(d), path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Builds flat ground with its surface at y = 0, an L-shaped walk and up to three targets along
    /// its second leg, 10 m apart and each turned 90 degrees further. The caller owns the returned
    /// host and must dispose of it.
    /// </summary>
    private static (HeadlessHost, Transform places) Square(int limit = 1, int count = 3)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var ground = new GameObject("Ground") { Layer = TownKit.GroundLayer };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var g = new WalkGraph();
        var (f, l) = g.AddRun(new Vector3(-10, 0, -10), new Vector3(10, 0, -10));
        var (f2, l2) = g.AddRun(new Vector3(10, 0, -10), new Vector3(10, 0, 10));
        // The first run ends where the second begins, at (10, 0, -10). This link joins the two
        // ends so that a walker can turn the corner.
        g.Connect(l, f2);
        g.Register(host.Engine);
        var places = new GameObject("Places").Transform;
        for (int i = 0; i < count; i++) TownWalks.Place(places, "P" + i, new Vector3(10, 0, -10 + 10 * i), 90f * i, limit);
        return (host, places);
    }

    [Fact]
    public void TargetsHaveRoomForTheirLimitAndFullOnesAreRedrawn()
    {
        var (host, places) = Square();
        using var _ = host;
        var a = TownWalks.Pedestrian("A", 0, new Vector3(-10, 0, -10), 0f, places);
        var b = TownWalks.Pedestrian("B", 1, new Vector3(-8, 0, -10), 0f, places);
        var targets = Enumerable.Range(0, 3).Select(i => places.GetChild(i).GameObject.GetComponent<NPCAgentTarget>()!).ToArray();
        // With a limit of 1, a single agent fills a target. Agent A takes two of the three, which
        // leaves B only the last.
        targets[0].AddAgent(a);
        targets[1].AddAgent(a);
        Assert.False(targets[0].IsAvailable());
        Assert.True(targets[0].IsAgentTarget(a));
        // one parent with three children: drawn among the children; only the free one is ever chosen
        for (int i = 0; i < 30; i++) Assert.Same(targets[2].Transform, b.GetNextDestination());
        targets[2].AddAgent(a);
        Assert.Null(b.GetNextDestination()); // every target full: none after the redraws
        Assert.True(targets[2].RemoveAgent(a));
        // A second removal finds nothing and reports false, and the next line shows that the entry
        // on another target is untouched.
        Assert.False(targets[2].RemoveAgent(a));
        Assert.Equal(1, targets[0].GetAgentCount());

        // a point without a target is never available
        var bare = new GameObject("Bare").Transform;
        b.Destinations = [bare];
        Assert.Null(b.GetNextDestination());
    }

    [Fact]
    public void APedestrianWalksTurnsToTheHeadingThenPausesAndAFrozenRagdollStaysFrozen()
    {
        var (host, places) = Square(limit: 1, count: 2);
        using var _ = host;
        var p = TownWalks.Pedestrian("P", 0, new Vector3(-10, 0, -10), 90f, places);
        // Equal bounds take the chance out of the pause between legs.
        p.DestinationDelayMin = p.DestinationDelayMax = 0.5f;
        host.RunUntil(() => p.CurrentDestination != null, 100, "a leg began");
        // Kept in a local because the agent clears CurrentDestination once it has turned, and the
        // heading is compared after that.
        var dest = p.CurrentDestination!;
        Assert.Equal(1, dest.GameObject.GetComponent<NPCAgentTarget>()!.GetAgentCount());
        host.RunUntil(() => !p.IsMoving(), 50 * 40, "arrived");
        // Heights are set to zero on both sides so that only the distance on the ground counts.
        Assert.True(Vector3.Distance(p.Transform.Position with { Y = 0 }, dest.Position with { Y = 0 }) < 0.6f);
        host.RunUntil(() => p.CurrentDestination == null, 50 * 20, "turned");
        Assert.True(Mathx.Angle(p.Transform.Rotation, dest.Rotation) <= 2.5f);

        p.Suspend();
        Assert.True(p.IsSuspended);
        var rh = p.GetComponent<RagdollHelper>()!;
        rh.Ragdolled = true;
        // Resume has no effect while the ragdoll is active, so the agent must still be suspended
        // here. Once the ragdoll is off and 0.7 s have run, the same call works.
        p.Resume();
        Assert.True(p.IsSuspended);
        rh.Ragdolled = false;
        host.RunSeconds(0.7f);
        p.Resume();
        Assert.False(p.IsSuspended);
    }

    [Fact]
    public void PeopleOnAZebraHoldTheCarsHeadingThere()
    {
        var (host, lane) = TrafficDriverTests.Road();
        using var _ = host;
        // Lane points lie 10 m apart, so lane[9] at z = 90 is the last one before the stripes at z
        // = 100. It is the point that has to count the people.
        var x = new TownWalks.Zebra(new Vector3(0f, 0f, 100f), Vector3.UnitZ, 7f, [9]);
        var crossing = TownWalks.CrossingVolume(x, lane);
        var places = new GameObject("Places").Transform;
        TownWalks.Place(places, "Far side", new Vector3(6, 0, 100), 90f, 1);
        var ped = TownWalks.Pedestrian("Ped", 2, new Vector3(1.5f, 0f, 100f), 90f, places);
        ped.Enabled = false; // standing on the stripes
        host.RunFrames(3);
        Assert.Single(crossing.Inside);
        Assert.Equal(1, lane[9].GetCharacterCount());

        var car = TrafficDriverTests.Car(lane[5], 45f, 10f);
        host.RunSeconds(8f);
        Assert.True(car.drivetrain!.velo < 0.5f, "the car waits");
        // At its starting 10 m/s the car would cover 80 m in these 8 s and end near z = 125, so
        // staying short of 97 means that it was held.
        Assert.True(car.Transform.Position.Z < 97f);

        ped.Transform.Position = new Vector3(8f, 0f, 100f);
        // The crossing needs frames to notice that the pedestrian has left before the count is
        // read.
        host.RunFrames(3);
        Assert.Equal(0, lane[9].GetCharacterCount());
        host.RunSeconds(4f);
        Assert.True(car.Transform.Position.Z > 100f, "the car went on");
    }
}
