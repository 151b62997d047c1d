/*
 * Follows keyboard and gamepad input through the game's bindings to the throttle, steer, brake and
 * handbrake values of AxisCarController, and on to gear changes in the Drivetrain. Each test
 * builds a host with 0.02 s frames and a new test car, runs two frames where start-up matters,
 * then sets input or car state and runs on before reading the driver's fields. No ground is built,
 * so body motion is set by hand.
 */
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
        using var host = new HeadlessHost(frameTime: 0.02f).WithGameBindings();
        var car = TestCar.CreateNewCar();
        var driver = car.GetComponent<AxisCarController>()!;
        var train = car.GetComponent<Drivetrain>()!;
        // With the automatic off, the gear changes seen here come from the buttons.
        train.automatic = false;
        host.RunFrames(2);
        // Set after the first frames, so that start-up cannot replace it.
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
        // A shift takes time: nextGear changes at once, gear follows when the change is done, well
        // within the second run below.
        Assert.True(train.changingGear);
        Assert.Equal(train.first + 1, train.nextGear);
        host.RunSeconds(1f);
        Assert.Equal(train.first + 1, train.gear);
        host.TapKey(Key.LeftControl); // gear down
        Assert.Equal(train.first, train.nextGear);
    }

    [Fact]
    public void Its_buttons_are_named_as_in_the_binding_table()
    {
        using var host = new HeadlessHost(frameTime: 0.02f).WithGameBindings();
        var driver = TestCar.CreateNewCar().GetComponent<AxisCarController>()!;
        // The controller finds its buttons by name, so a rename has to be made in the bindings
        // too, or the lookup below returns null.
        Assert.Equal(("ShiftUp", "ShiftDown", "StartEngine"), (driver.shiftUpButton, driver.shiftDownButton, driver.startEngineButton));
        foreach (var name in new[] { driver.shiftUpButton, driver.shiftDownButton, driver.startEngineButton })
            Assert.NotNull(host.Engine.Input.Bindings.FindButton(name));
    }

    [Fact]
    public void A_gamepad_drives_through_the_same_axes()
    {
        using var host = new HeadlessHost(frameTime: 0.02f).WithGameBindings();
        var car = TestCar.CreateNewCar();
        var driver = car.GetComponent<AxisCarController>()!;
        host.SetGamepad(0, true);
        // The range -1..1 is mapped to 0..1: (0.2 + 1) / 2 = 0.6. The stick passes unchanged at
        // -0.8.
        host.SetGamepadAxis(0, GamepadAxis.RightTrigger, 0.2f); // triggers rest at -1
        host.SetGamepadAxis(0, GamepadAxis.LeftX, -0.8f);
        host.SetGamepadButton(0, GamepadButton.FaceRight, true);
        host.RunFrames(2);
        Assert.Equal(0.6f, driver.throttleInput, 3);
        Assert.Equal(-0.8f, driver.steerInput, 3);
        Assert.Equal(1f, driver.handbrakeInput);
    }

    [Fact]
    public void Rolling_backwards_in_neutral_swaps_the_pedals()
    {
        using var host = new HeadlessHost(frameTime: 0.02f).WithGameBindings();
        var car = TestCar.CreateNewCar();
        var driver = car.GetComponent<AxisCarController>()!;
        var train = car.GetComponent<Drivetrain>()!;
        var body = car.GetComponent<Zeb.Engine.Physics.Rigidbody>()!;
        body.UseGravity = false; // no ground here: keep it rolling
        host.RunFrames(2);
        train.gear = train.neutral;
        // Negative Z is backwards. It is set after the start-up frames and just before the key, so
        // the next frame sees the car rolling.
        body.Velocity = new System.Numerics.Vector3(0f, 0f, -2f);
        host.PressKey(Key.W);
        host.RunFrame();
        Assert.True(driver.reverse);
        Assert.Equal(0f, driver.throttleInput);
        Assert.Equal(1f, driver.brakeInput); // the throttle pedal brakes
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 0.5f)] // a -1..1 pedal axis at rest reads as half
    [InlineData(true, true, 0.25f)]
    public void Pedal_axes_can_be_normalised_and_squared(bool normalise, bool square, float expected)
    {
        using var host = new HeadlessHost(frameTime: 0.02f).WithGameBindings();
        var car = TestCar.CreateNewCar();
        var driver = car.GetComponent<AxisCarController>()!;
        driver.normalizeBrakesInput = normalise;
        driver.exponentialBrakesInput = square;
        // A brake at standstill can pick reverse and swap the pedals, and brakeInput would then
        // hold the other pedal.
        car.GetComponent<Drivetrain>()!.autoReverse = false;
        host.RunFrames(2);
        Assert.Equal(expected, driver.brakeInput, 4);
    }
}
