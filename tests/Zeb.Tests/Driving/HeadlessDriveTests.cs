using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Foundation;

namespace Zeb.Tests.Driving;

public class HeadlessDriveTests
{
    [Fact]
    public void The_bus_drives_off_on_the_training_track()
    {
        using var f = new DriveFixture(TrainingTrackScene.SceneName, "--vehicle-id", "0", "--input", "buttons").Ready();
        var start = f.VehiclePosition;
        f.Host.PressKey(Key.W);
        f.Host.RunFrames(300);
        f.Host.ReleaseKey(Key.W);
        Assert.True(Vector3.Distance(start, f.VehiclePosition) > 10f, "moved " + Vector3.Distance(start, f.VehiclePosition) + " rpm " + f.Drivetrain.rpm + " gear " + f.Drivetrain.gear);
    }
}
