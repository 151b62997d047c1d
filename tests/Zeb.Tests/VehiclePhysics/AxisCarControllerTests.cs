using Zeb.Content.Vehicles;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics;

public class AxisCarControllerTests
{
    [Fact]
    public void Keys_reach_the_wishes_and_the_gear_buttons_shift_one_gear()
    {
        using var host = new HeadlessHost(compose: false, frameTime: 0.02f);
        var car = TestCar.CreateNewCar();
        var driver = car.GetComponent<AxisCarController>()!;
        var train = car.GetComponent<Drivetrain>()!;
        train.automatic = false;
        host.RunFrames(2);
        train.gear = train.first;

        host.PressKey(Key.W);
        host.PressKey(Key.D);
        host.PressKey(Key.Space);
        host.RunFrame();
        Assert.Equal(1f, driver.throttleInput);
        Assert.Equal(1f, driver.steerInput);
        Assert.Equal(1f, driver.handbrakeInput);
        host.ReleaseKey(Key.W);
        host.ReleaseKey(Key.Space);
        host.RunFrame();

        host.TapKey(Key.LeftShift); // gear up
        Assert.True(train.changingGear);
        Assert.Equal(train.first + 1, train.nextGear);
        host.RunSeconds(1f);
        Assert.Equal(train.first + 1, train.gear);
        host.TapKey(Key.LeftControl); // gear down
        Assert.Equal(train.first, train.nextGear);
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 0.5f)] // a -1..1 pedal axis at rest reads as half
    [InlineData(true, true, 0.25f)]
    public void Pedal_axes_can_be_normalised_and_squared(bool normalise, bool square, float expected)
    {
        using var host = new HeadlessHost(compose: false, frameTime: 0.02f);
        var car = TestCar.CreateNewCar();
        var driver = car.GetComponent<AxisCarController>()!;
        driver.normalizeBrakesInput = normalise;
        driver.exponentialBrakesInput = square;
        car.GetComponent<Drivetrain>()!.autoReverse = false;
        host.RunFrames(2);
        Assert.Equal(expected, driver.brakeInput, 4);
    }
}
