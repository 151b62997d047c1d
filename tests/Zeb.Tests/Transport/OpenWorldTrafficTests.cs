using Zeb.Driving;
using Zeb.OpenWorld;

namespace Zeb.Tests.Transport;

public class OpenWorldTrafficTests
{
    [Fact]
    public void TrafficDrivesTheStreamedCellsLanesAndLeavesWithTheirCells()
    {
        using var d = new OpenWorldBusDrive("0:2", traffic: true);
        var ts = TrafficSystem.Instance();
        Assert.NotNull(ts);
        Assert.True(ts!.Vehicles.Length > 0);
        d.Host.RunUntil(() => ts.Running.Count > 0, 1500, "a traffic car on the world's lanes");

        // a car placed on a live cell's lane keeps driving along it
        var car = ts.Running[0].Transform;
        var from = car.Position;
        for (int i = 0; i < 100 && ts.Running.Contains(car.GameObject); i++) { d.Host.RunFrame(); d.Watch(); }
        if (ts.Running.Contains(car.GameObject)) Assert.True(System.Numerics.Vector3.Distance(from, car.Position) > 2f, "the car stood still");

        // cars on a cell given back go back to the pool with it
        var world = IWManager.Instance!;
        foreach (var c in world.VisibleCells.ToArray()) world.ReleaseCell(c);
        Assert.Empty(ts.Running);
    }
}
