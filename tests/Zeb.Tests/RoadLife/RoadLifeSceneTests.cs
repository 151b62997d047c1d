/*
 * Runs complete scenes to check that lanes, lights, traffic and pedestrians work together. The
 * first test loads two maps through DriveFixture and looks for living parts and for a traffic
 * freeze that can be undone. The second loads a test scene, watches the cars for 20 s, then
 * switches the lane overlay on and off and clears all traffic.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;

namespace Zeb.Tests.RoadLife;

public class RoadLifeSceneTests
{
    [Theory]
    [InlineData("TrainingTrack")]
    [InlineData("BusPro")]
    public void TheFixedMapsHaveLiveLanesLightsTrafficAndPedestrians(string scene)
    {
        using var f = new Zeb.Tests.Driving.DriveFixture(scene).Ready();
        var host = f.Host;
        var junctions = host.Engine.Scenes.FindObjectsOfType<TrafficManager>();
        Assert.NotEmpty(junctions);
        // A light set without lane points would switch nothing, so every set of every junction
        // must have some.
        Assert.All(junctions, j => Assert.All(j.Sets!, s => Assert.NotEmpty(s.Waypoints)));
        Assert.Contains(host.Engine.Scenes.FindObjectsOfType<TrafficWaypoint>(), w => w.Stop);
        host.RunSeconds(8f);
        var ts = TrafficSystem.Instance()!;
        Assert.True(ts.SpawnCount >= 2, "spawned " + ts.SpawnCount);
        Assert.NotNull(f.Manager.GetPlayerVehicleWaypoint());
        Assert.True(host.Engine.Scenes.FindObjectsOfType<NPCAgent>().Count(a => a.IsMoving()) >= 4);
        // frozen with the drive, thawed with it
        f.Manager.SuspendTraffic();
        // While traffic is suspended no spawn tick may be waiting, and resuming has to schedule
        // one again or no more cars would appear.
        Assert.False(ts.TickPending);
        f.Manager.ResumeTraffic();
        Assert.True(ts.TickPending);
    }

    [Fact]
    public void MixedTrafficFillsAroundTheBusStaysSoundAndClearsCompletely()
    {
        using var host = new HeadlessHost(frameTime: 0.02f, compose: Zeb.ZebGame.Compose);
        host.LoadScene("RoadLifeTest");
        host.RunFrame();
        var ts = TrafficSystem.Instance()!;
        Assert.NotNull(ts);
        // Cars move between the two lists, so their sum is the size of the pool whatever has been
        // spawned so far.
        Assert.Equal(14, ts.Available.Count + ts.Running.Count);
        int most = 0;
        for (int i = 0; i < 50 * 20; i++)
        {
            host.RunFrame();
            most = Math.Max(most, ts.Running.Count);
            // The peak count is taken on each frame, but positions are checked only every 50th,
            // once per simulated second.
            if (i % 50 != 0) continue;
            foreach (var car in ts.Running)
            {
                var p = car.Transform.Position;
                Assert.True(Mathx.IsFinite(p), car.Name + " went NaN");
                Assert.True(p.Y > -0.5f, car.Name + " fell under the road at " + p);
            }
        }
        Assert.True(ts.SpawnCount >= 3, "spawned " + ts.SpawnCount);
        // the lane overlay: every lane point and link drawn in one mesh
        var readout = host.Engine.Scenes.FindObjectOfType<Zeb.Content.Scenes.RoadLifeReadout>()!;
        readout.SetOverlay(true);
        var overlay = GameObject.Find("Lane overlay")!.GetComponent<Zeb.Engine.Rendering.Renderer>()!;
        Assert.True(overlay.Mesh!.VertexCount > readout.Lanes.Length * 8);
        readout.SetOverlay(false);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.True(most >= 3, "at most " + most + " running");
        ts.Clear();
        Assert.Empty(ts.Running);
        // Clear must also take the cars off the lane points. An entry left behind would make other
        // traffic give way to a car that is no longer there.
        foreach (var w in host.Engine.Scenes.FindObjectsOfType<TrafficWaypoint>())
        {
            Assert.Equal(0, w.GetPriorityVehicleCount());
            Assert.Equal(0, w.GetSimpleVehicleCount());
        }
    }
}
