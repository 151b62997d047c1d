/*
 * Exercises the tools around the vehicle physics: force feedback, camera presets, mouse steering,
 * gear and gauge read-outs, and the keys of the demo scene. Apart from the mouse steering check,
 * each test builds a HeadlessHost with ZebGame.Compose before it makes any game object. Components
 * start up and read keys while the host runs frames, so a test plants its inputs, runs one or more
 * frames and then reads the result. The camera, gauge and force figures come from direct method
 * calls instead, so no frame comes between the call and the check.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics;

public class DevToolsTests
{
    /// <summary>
    /// The whole part is taken before the multiplier is applied: 7.9 x 0.5 = 3.95 gives 3000, not
    /// 3950. A moment of 55 is held to 20, which gives 10 and then 10000. Truncation goes towards
    /// zero, so -0.75 gives 0, not -1000.
    /// </summary>
    [Theory]
    [InlineData(7.9f, false, 3000)]    // whole part of 7.9 x 0.5 = 3
    [InlineData(7.9f, true, -3000)]
    [InlineData(55f, false, 10000)]    // clamped to 20 first
    [InlineData(-1.5f, false, 0)]      // whole part of -0.75 is 0
    public void ForceIsTheClampedMomentScaledAndSigned(float moment, bool invert, int force)
    {
        using var host = new HeadlessHost(compose: ZebGame.Compose);
        var car = TestCar.CreateNewCar();
        var device = new RecordingForceFeedbackDevice();
        var ff = car.AddComponent<ForceFeedback>();
        // Set before the first frame, so that the three start-up calls land on the recorder.
        ff.Device = device;
        ff.invertForceFeedback = invert;
        host.RunFrames(3);
        Assert.Equal(new[] { "Initialise", "StartEffect", "SetAutoCenter False" }, device.Calls);
        Assert.Equal(3, device.Forces.Count); // one force a frame, along x only
        Assert.All(device.Forces, f => Assert.Equal(0, f.y));
        Assert.Equal(invert ? -1 : 1, ff.sign);
        // The moment goes straight into the static formula, with the limits and factors of the
        // live component. Its sign was set from invertForceFeedback while the frames ran, so this
        // line depends on them.
        Assert.Equal(force, ForceFeedback.Force(Math.Clamp(moment, -ff.clampValue, ff.clampValue), ff.factor, ff.sign, ff.multiplier));
    }

    [Fact]
    public void StartingTwiceAndStoppingTwiceWarn()
    {
        using var host = new HeadlessHost(compose: ZebGame.Compose);
        using var capture = new LogCapture();
        var ff = TestCar.CreateNewCar().AddComponent<ForceFeedback>();
        var device = new RecordingForceFeedbackDevice();
        ff.Device = device;
        // This frame makes the first start; the explicit InitialiseDevice call after it is
        // therefore the second one and has to warn.
        host.RunFrame();
        ff.InitialiseDevice();
        ff.Shutdown();
        ff.Shutdown();
        var warnings = capture.Texts(LogLevel.Warning);
        Assert.Contains("Motorig: Force feedback attempted to initialise but was aleady running!", warnings);
        Assert.Contains("Motorig:  Force feedback attempted to shutdown but wasn't running!", warnings);
        // Skip(3) drops the start-up calls. Just one stop and one free remain, so neither the
        // repeated start nor the repeated shutdown reached the device.
        Assert.Equal(new[] { "StopEffect", "Free" }, device.Calls.Skip(3));
    }

    [Theory]
    [InlineData("car")]
    [InlineData("bus")]
    public void CameraPresetsAreSizedToTheVehicle(string which)
    {
        using var host = new HeadlessHost(compose: ZebGame.Compose);
        var vehicle = VehicleTestScene.Spawn(which, Vector3.Zero, 0f);
        var cam = new GameObject("Main Camera");
        var rig = cam.AddComponent<CarCameras>();
        var ctl = cam.AddComponent<CarCamerasController>();
        // The presets below are worked out from this measured size, not from the nominal 4 or 12
        // m, so the 0.6 m tolerance does not leak into them.
        float size = ctl.Size(vehicle.Transform);
        Assert.Equal(which == "car" ? 4f : 12f, size, 0.6f); // the car's 4 m body, the bus's 12 m

        // One row per preset number. For a size of 4 m, preset 0 stands 6 m behind and 3 m up with
        // a pitch of -2, preset 2 stands 8 m behind and 4 m up with -1.6, and preset 5 looks from
        // the side at 4 m and 2 m.
        var expected = new (CarCameras.Cameras mode, float distance, float height, float yaw, float pitch)[]
        {
            (CarCameras.Cameras.SmoothLookAt, 1.5f * size, 0.75f * size, 0f, -0.75f * size / 1.5f),
            (CarCameras.Cameras.FixedTo, 0f, 0f, 0f, 0f),
            (CarCameras.Cameras.SmoothLookAt, 2f * size, size, 0f, -size / 2.5f),
            (CarCameras.Cameras.FixedTo, 0f, 0f, 0f, 0f),
            (CarCameras.Cameras.FixedTo, 0f, 0f, 0f, 0f),
            (CarCameras.Cameras.SmoothLookAt, size, size / 2f, 90f, -size / 2f),
        };
        // Matched to the rows above by index; a preset without a named anchor skips the target
        // check.
        string[] anchors = ["", CarCamerasController.DriverViewAnchor, "", CarCamerasController.FixedAnchor1, CarCamerasController.FixedAnchor2, ""];
        for (int i = 0; i < expected.Length; i++)
        {
            ctl.SetCamera(i, vehicle.Transform, true);
            var e = expected[i];
            Assert.Equal(e.mode, rig.mycamera);
            Assert.Equal(e.distance, rig.distance, 3);
            Assert.Equal(e.height, rig.height, 3);
            Assert.Equal(e.yaw, rig.yawAngle, 3);
            Assert.Equal(e.pitch, rig.pitchAngle, 3);
            Assert.Equal(i == 1, rig.driverView);
            if (anchors[i].Length > 0) Assert.Equal(anchors[i], rig.fixedTarget!.GameObject.Name);
        }
        Assert.Equal(3f, rig.rotationDamping);
        Assert.Equal(50f, rig.heightDamping);
        rig.distance = 100f;
        ctl.SetCamera(6, vehicle.Transform, true);
        Assert.Equal(CarCameras.Cameras.MouseOrbit, rig.mycamera);
        Assert.Equal(5f, rig.distance); // outside the orbit's limits
        ctl.SetCamera(7, vehicle.Transform, true);
        Assert.Equal((CarCameras.Cameras.Map, 0f, 0f, 0f), (rig.mycamera, rig.distance, rig.height, rig.yawAngle));
    }

    /// <summary>
    /// The screen maps linearly to -1..1: 960 / 1280 = 0.75, and 2 x 0.75 - 1 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(640f, 0f)]
    [InlineData(960f, 0.5f)]
    [InlineData(1280f, 1f)]
    public void MouseSteeringSpansTheScreen(float x, float steer) => Assert.Equal(steer, MouseCarController.Steering(x, 1280f), 4);

    [Fact]
    public void TheGateWithNothingHeldIsNeutralAndTheGaugesReadTheDrivetrain()
    {
        using var host = new HeadlessHost(compose: ZebGame.Compose);
        var car = TestCar.CreateNewCar();
        var train = car.GetComponent<Drivetrain>()!;
        host.RunFrames(3);
        // With the shifter on, the gear follows the gate. No gate position is held, so the planted
        // gear 4 has to drop back to neutral.
        train.shifter = true;
        train.gear = 4;
        host.RunFrames(3);
        Assert.Equal(train.neutral, train.gear);

        var dash = car.AddComponent<DashBoard>();
        // Labels count from neutral: one below is R, neutral itself is H, and n above shows n.
        Assert.Equal(new[] { "R", "H", "1", "5" }, new[] { train.neutral - 1, train.neutral, train.neutral + 1, train.neutral + 5 }.Select(g => DashBoard.GearText(g, train.neutral)));
        Assert.Equal(45f + 7000f * 3.5714f / 100f, dash.TachoNeedleAngle(7000f), 3);
        // A negative factor acts as zero, so the needle stays at its 45 degree rest whatever the
        // engine speed.
        dash.RPMFactor = -2f;
        Assert.Equal(45f, dash.TachoNeedleAngle(7000f));
        dash.speedoMeterFactor = 0.1f; // at least half a degree per km/h
        Assert.Equal(45f + 50f, dash.SpeedoNeedleAngle(100f), 3);
    }

    [Fact]
    public void TheDemoScenesKeysDriveTheTools()
    {
        using var host = new HeadlessHost(compose: ZebGame.Compose);
        host.LoadScene(VehicleDemoScene.SceneName);
        host.RunFrames(30);
        var driver = GameObject.Find("Tools")!.GetComponent<StartGame>()!;
        var menu = GameObject.Find("Tools")!.GetComponent<SettingsMenu>()!;
        Assert.Equal(3, driver.vehicles.Count);
        Assert.Equal("Motorig", driver.SelectedVehicle!.Name);
        // The selected vehicle alone takes the axis controller; the next one in the list stays on
        // external, so one set of keys does not drive both.
        Assert.Equal(Controller.axis, driver.SelectedVehicle.GetComponent<CarDynamics>()!.controller);
        Assert.Equal(Controller.external, driver.vehicles[1].GetComponent<CarDynamics>()!.controller);

        // A frame follows each tap because the keys are read as frames run. The selection goes 0
        // to 1, back to 0, then wraps to 2 among the three vehicles.
        host.TapKey(Key.PageUp);
        host.RunFrame();
        Assert.Equal(1, driver.Selected);
        host.TapKey(Key.PageDown);
        host.RunFrame();
        host.TapKey(Key.PageDown);
        host.RunFrame();
        Assert.Equal(2, driver.Selected); // wraps
        Assert.Equal(6f, GameObject.Find("Main Camera")!.GetComponent<CarCamerasController>()!.externalSizez); // the jointed "Truck"

        host.TapKey(Key.B);
        host.RunFrames(2);
        Assert.False(menu.Visible);
        // F1 is a toggle: the first tap slows time to a twentieth and the second restores it
        // before the steps below move any vehicle.
        host.TapKey(Key.F1);
        host.RunFrame();
        Assert.Equal(0.05f, host.Engine.Time.TimeScale);
        host.TapKey(Key.F1);
        host.RunFrame();
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        // The set-up file itself is the vehicle's; here only the messages of each outcome.
        foreach (var (result, text) in new (bool?, string)[] { (null, SettingsMenu.NoSetup), (true, SettingsMenu.Saved), (false, SettingsMenu.SaveFailed) })
        {
            // The override supplies the outcome that SaveSelected turns into a message: null for
            // no set-up, true for saved, false for a failed save.
            menu.SaveSetup = _ => result;
            Assert.Equal(text, menu.SaveSelected());
        }
        menu.SaveSetup = null;

        var selected = driver.SelectedVehicle!;
        float y = selected.Transform.Position.Y;
        host.TapKey(Key.R);
        host.RunFrame();
        Assert.True(selected.Transform.Position.Y > y + 2f);

        var cam = GameObject.Find("Main Camera")!.Transform.Position;
        // Held for one frame and released, so a single vehicle is added; it goes to the end of the
        // list and becomes the selection.
        host.PressKey(Key.F10);
        host.RunFrame();
        host.ReleaseKey(Key.F10);
        host.RunFrames(4);
        Assert.Equal(4, driver.vehicles.Count);
        Assert.Equal(3, driver.Selected);
        var drop = driver.vehicles[3].Transform.Position;
        // Measured on the ground plane from where the camera stood before the key press; the
        // height of the drop does not count.
        float ahead = Vector2.Distance(new Vector2(drop.X, drop.Z), new Vector2(cam.X, cam.Z));
        Assert.InRange(ahead, 9f, 23f);

        host.TapKey(Key.M);
        host.RunFrame();
        Assert.False(driver.MapCamera!.ActiveSelf);
    }
}
