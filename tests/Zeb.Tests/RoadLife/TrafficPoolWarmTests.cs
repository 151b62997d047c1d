using System.Numerics;
using Zeb.Content.RoadLife;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.RoadLife;

public class TrafficPoolWarmTests
{
    private sealed class Player(Transform t, TrafficWaypoint wp) : IPlayerVehicleSource
    {
        public Transform? PlayerVehicle => t;
        public TrafficWaypoint? GetPlayerVehicleWaypoint() => wp;
    }

    /// <summary>Where the car is, how fast, in which gear and at what engine speed, each frame for 6 s after its spawn.</summary>
    private static List<(Vector3 at, float speed, int gear, float rpm)> Drive(bool warmed)
    {
        var (host, lane) = TrafficDriverTests.Road();
        using var _ = host;
        var player = new GameObject("Player");
        var go = new GameObject("Traffic");
        go.SetActive(false);
        var ts = go.AddComponent<TrafficSystem>();
        ts.Ground = TownKit.GroundMask;
        ts.VehicleLimit = 1;
        ts.PlayerSource = new Player(player.Transform, lane[0]);
        var car = TrafficCars.CreateAi(1);
        ts.Vehicles = [car];
        go.SetActive(true);
        var train = car.GetComponent<Drivetrain>()!;
        if (warmed)
        {
            host.RunFrames(3);
            Assert.False(ts.Warming);
            Assert.False(car.ActiveSelf);
            Assert.True(train.Initialised);
        }
        ts.SpawnTick();
        Assert.Single(ts.Running);
        if (!warmed)
        {
            // a car never started has not found its wheels when it spawns: they are rolled here as the
            // spawn rolls a started car's, so that the warm-up is all the two drives differ by
            var ai = car.GetComponent<TrafficLogic>()!;
            foreach (var w in car.GetComponent<Axles>()!.allWheels) w.angularVelocity = ai.DesiredSpeed / w.radius;
        }
        var trace = new List<(Vector3, float, int, float)>();
        for (int f = 0; f < 300; f++)
        {
            host.RunFrames(1);
            trace.Add((car.Transform.Position, train.velo, train.gear, train.rpm));
        }
        Assert.True(train.Initialised);
        return trace;
    }

    [Fact]
    public void AWarmedCarDrivesItsFirstSpawnAsOneNeverSwitchedOn()
    {
        var fresh = Drive(warmed: false);
        var warmed = Drive(warmed: true);
        // it changes up and gathers pace toward the lane's limit
        Assert.True(fresh[^1].speed > 10f, "speed " + fresh[^1].speed);
        Assert.True(fresh.Max(s => s.gear) > fresh[0].gear);
        // the same gear every frame, the same pace, and the same place at the end
        for (int f = 0; f < fresh.Count; f++)
        {
            Assert.True(fresh[f].gear == warmed[f].gear, $"frame {f}: gear {fresh[f].gear} and {warmed[f].gear}");
            Assert.True(MathF.Abs(fresh[f].speed - warmed[f].speed) < 0.15f, $"frame {f}: {fresh[f].speed} and {warmed[f].speed} m/s");
        }
        Assert.True(Vector3.Distance(fresh[^1].at, warmed[^1].at) < 0.05f, $"{fresh[^1].at} and {warmed[^1].at}");
    }

    [Fact]
    public void AnEngineSwitchedOffWhileItsSetUpLoadsIsWorkedOutWhenSwitchedOnAgain()
    {
        var (host, _) = TrafficDriverTests.Road();
        using var __ = host;
        var car = TrafficCars.CreateAi(0);
        var setup = car.AddComponent<Setup>();
        setup.loadingSetup = true;
        host.RunFrames(3);
        var train = car.GetComponent<Drivetrain>()!;
        Assert.False(train.Initialised);
        car.SetActive(false);
        setup.loadingSetup = false;
        host.RunFrames(3);
        Assert.False(train.Initialised);
        car.SetActive(true);
        host.RunFrames(3);
        Assert.True(train.Initialised);
    }
}
