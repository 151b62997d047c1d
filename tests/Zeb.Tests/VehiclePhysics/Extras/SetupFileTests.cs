/*
 * Checks that a vehicle's set-up text loads into the car's components and is written back without
 * loss, and that bad text or a bad path leaves the car's values alone. xUnit builds a new instance
 * for each test, so the headless host and the temporary folder aren't carried from one test to the
 * next. Most tests go through CarWithFile, which puts text on disk, creates a car and calls
 * LoadSetup, and then read the values off the car's components. The saving tests go the other way:
 * WriteAllSections and SaveValue edit setupFileText in memory, and SaveSetup writes a file at
 * filePath.
 */
using System.Numerics;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics.Extras;

/// <summary>The vehicle set-up file: the fleet's files, the reader's and writer's rules, and bad input.</summary>
public class SetupFileTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    /// <summary>
    /// Eight hex digits of a new GUID keep this folder apart from those of other tests and runs in
    /// the same temporary directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zeb-setup-" + Guid.NewGuid().ToString("N")[..8]);

    public SetupFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// xUnit calls this after each test, passed or failed. The recursive flag is needed because the
    /// tests leave files in the folder, and deleting a folder that isn't empty throws without it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>A test car whose set-up file is <paramref name="text"/> (written before it is created).</summary>
    private (GameObject car, Setup setup) CarWithFile(string text, string name = "car.txt")
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        var car = TestCar.CreateNewCar();
        var setup = car.AddComponent<Setup>();
        setup.filePath = path;
        // Loading reaches only the components already on the car, so a test that adds more
        // afterwards has to call LoadSetup again.
        setup.LoadSetup();
        return (car, setup);
    }

    [Fact]
    public void Every_fleet_model_is_built_from_its_file_and_saving_it_back_changes_nothing()
    {
        foreach (var model in Fleet.ModelNames)
        {
            var v = GameObject.Instantiate(Fleet.TemplateOf(model)!);
            var setup = v.GetComponent<Setup>()!;
            Assert.Equal(Fleet.SetupFile(model), setup.filePath);
            string file = File.ReadAllText(setup.FullPath());
            // The expected text has bare \n line ends, so a fleet file saved with \r\n would fail
            // here. Together the three checks ask for one blank line between sections and never
            // two in a row.
            Assert.StartsWith("[body]\nweight=", file);
            Assert.Contains("\n\n[engine]\n", file);
            Assert.DoesNotContain("\n\n\n", file);
            Assert.False(setup.loadingSetup);
            Assert.Equal("", setup.message);

            // what the template holds is what the file says: a fresh save writes the file again
            setup.setupFileText = "";
            // Starting from empty text, the order of sections and keys and the number format come
            // from the writer alone, so a fleet file has to be in exactly that form.
            setup.WriteAllSections();
            Assert.Equal(file, setup.setupFileText);
            // and saving into the file's own text changes nothing
            setup.setupFileText = file;
            // This time the keys are already there, so each value has to be replaced in place; a
            // key added twice or a blank line moved would show up as a difference.
            setup.WriteAllSections();
            Assert.Equal(file, setup.setupFileText);
            GameObject.Destroy(v);
        }
    }

    [Fact]
    public void A_saved_file_loads_back_every_value_including_the_torque_curve()
    {
        var (car, setup) = CarWithFile("");
        var train = car.GetComponent<Drivetrain>()!;
        train.TorqueCurve = [new(1000, 200), new(3000, 260), new(5000, 240), new(6000, 0)];
        car.GetComponent<Axles>()!.frontAxle.tires = Tires.sport_front;
        // The Y value has seven significant digits, so a number format that rounds to fewer would
        // fail the exact comparisons below.
        car.GetComponent<CarDynamics>()!.centerOfMass!.LocalPosition = new Vector3(0.1f, -0.2345678f, 0.3f);
        train.transmission = Transmissions.XWD;
        // A path with no file yet, so SaveSetup has to create it.
        setup.filePath = Path.Combine(_dir, "saved.txt");
        Assert.True(setup.SaveSetup());
        string text = File.ReadAllText(setup.filePath);
        Assert.StartsWith("[body]\nweight=", text);
        Assert.Contains("\n\n[transmission]\n", text);
        // The curve is a repeated key, one line for each point, so saving it can't simply replace
        // a single value as with the other keys.
        Assert.Contains("torque-curve=3000, 260\n", text);
        Assert.Contains("centerOfMass=(0.1, -0.2345678, 0.3)", text);
        Assert.Contains("transmissionType=XWD", text);

        // The second car starts from the test car's own values, so whatever matches the changed
        // ones below must have come through the file.
        var (again, s2) = CarWithFile(text, "again.txt");
        var t2 = again.GetComponent<Drivetrain>()!;
        Assert.True(t2.engineTorqueFromFile);
        Assert.Equal(4, t2.TorqueCurve.Length);
        Assert.Equal(Transmissions.XWD, t2.transmission);
        Assert.Equal(Tires.sport_front, again.GetComponent<Axles>()!.frontAxle.tires);
        Assert.Equal(-0.2345678f, again.GetComponent<CarDynamics>()!.centerOfMass!.LocalPosition.Y);
        // Writing the second car out from empty text compares every saved key at once, including
        // those without an assertion of their own.
        s2.setupFileText = "";
        s2.WriteAllSections();
        Assert.Equal(text, s2.setupFileText);
    }

    [Fact]
    public void Force_feedback_and_the_mouse_controller_have_their_sections()
    {
        var (car, setup) = CarWithFile("");
        var ff = car.AddComponent<ForceFeedback>();
        ff.factor = 777;
        ff.invertForceFeedback = true;
        car.GetComponent<AxisCarController>()!.throttleTime = 0.42f;
        var mouse = car.AddComponent<MouseCarController>();
        mouse.steerTime = 0.33f;
        setup.filePath = Path.Combine(_dir, "ff.txt");
        Assert.True(setup.SaveSetup());
        string text = File.ReadAllText(setup.filePath);
        Assert.Contains("\n\n[forcefeedback]\nenabled=True\nfactor=777\n", text);
        Assert.Contains("[axisController]\nsmoothInput=True\nthrottleTime=0.42\n", text); // the axis one, as there is one
        Assert.DoesNotContain("[mouseController]", text);

        // Renaming the header turns the axis controller's saved values into the mouse
        // controller's. The 0.42 expected below therefore comes from the axis section, as the
        // mouse's own 0.33 was never written.
        var (again, _) = CarWithFile(text.Replace("[axisController]", "[mouseController]"), "ff2.txt");
        var ff2 = again.AddComponent<ForceFeedback>();
        var m2 = again.AddComponent<MouseCarController>();
        var s2 = again.GetComponent<Setup>()!;
        // The load inside CarWithFile ran before these two components existed, so their sections
        // are only applied by this second one.
        s2.LoadSetup();
        Assert.Equal(777, ff2.factor);
        Assert.True(ff2.invertForceFeedback);
        Assert.Equal(0.42f, m2.throttleTime);
    }

    [Fact]
    public void Keys_are_read_only_from_the_start_of_a_line_in_their_own_section()
    {
        // Spaces before a key are allowed, as with minRPM, but my-maxRPM doesn't count as maxRPM
        // because the key has to be the first thing on the line.
        var (car, setup) = CarWithFile(
            "[engine]\n#maxRPM=7000\n  minRPM=900 # idle\nmy-maxRPM=1\n[transmission]\nmaxRPM=8000\nfinalDriveRatio=4.1\n\n[body]\nweight=1234\n");
        var train = car.GetComponent<Drivetrain>()!;
        Assert.Equal(6000f, train.maxRPM); // commented out, and the one in [transmission] is not the engine's
        Assert.Equal(900f, train.minRPM);
        Assert.Equal(4.1f, train.finalDriveRatio);
        Assert.Equal(1234f, car.GetComponent<Zeb.Engine.Physics.Rigidbody>()!.Mass);
        // A key missing from its section gives an empty string, even though weight exists under
        // [body]. A missing section gives the same, as the last check shows.
        Assert.Equal("", setup.LoadValue("weight", "engine"));
        // The raw value runs from the equals sign up to the #, so the space before the comment
        // stays in it and the number parser has to cope with that.
        Assert.Equal("900 ", setup.LoadValue("minRPM", "engine"));
        Assert.Equal("", setup.LoadValue("weight", "tires-frontAxle"));
    }

    [Fact]
    public void Gears_make_a_table_of_count_plus_two_and_the_limit_comes_from_the_curve()
    {
        // Five gears make 5 + 2 = 7 entries: reverse at 0, neutral at 1 and gear n at n + 1. So
        // gear-ratio-5 lands at 6, the last entry, while gear-ratio-6 would need 7 and is ignored.
        // Gears 2 to 4 have no key and keep their old ratios.
        var (car, _) = CarWithFile("[engine]\ntorque-curve=1000, 100\ntorque-curve=4000, 300\ntorque-curve=6500, 50\ntorque-curve=7000, 0\n\n" +
                                   "[transmission]\ngears=5\ngear-ratio-r=-3\ngear-ratio-1=3.5\ngear-ratio-5=0.8\ngear-ratio-6=0.5\n");
        var train = car.GetComponent<Drivetrain>()!;
        Assert.Equal(7, train.gearRatios.Length);
        Assert.Equal([-3f, 0f, 3.5f, 1.91f, 1.39f, 1.0f, 0.8f], train.gearRatios);
        Assert.Equal(1, train.neutral);
        Assert.Equal(6500f, train.maxRPM); // no maxRPM key: the last point with torque
        Assert.True(train.engineTorqueFromFile);
    }

    [Fact]
    public void Bad_values_keep_the_old_value_and_warn()
    {
        using var log = new Zeb.Engine.Core.LogCapture(LogLevel.Warning);
        // Eleven numeric values are bad, which is the count checked below: three in [body], three
        // in [engine], two in [transmission] and three for the wheel. 1e40 is a proper number but
        // overflows a float to infinity. The unknown tire type gets a warning of its own and isn't
        // among the eleven.
        var (car, setup) = CarWithFile(
            "[body]\nweight=12,5\ninertiaFactor=0\ncenterOfMass=(1, 2)\n\n[engine]\nminRPM=NaN\nmaxRPM=Infinity\nengineInertia=-1\n\n" +
            "[transmission]\ngears=21\nfinalDriveRatio=abc\n\n[wheels-frontAxle-left]\nradius=0\nwidth=-0.2\nmass=1e40\n\n" +
            "[tires-frontAxle]\ntireType=slicks\n");
        var train = car.GetComponent<Drivetrain>()!;
        var wheel = car.GetComponent<Axles>()!.frontAxle.leftWheel!;
        Assert.Equal(TestCar.Mass, car.GetComponent<Zeb.Engine.Physics.Rigidbody>()!.Mass);
        Assert.Equal(1f, car.GetComponent<CarDynamics>()!.inertiaFactor);
        Assert.Equal(1000f, train.minRPM);
        Assert.Equal(6000f, train.maxRPM);
        Assert.Equal(0.3f, train.engineInertia);
        Assert.Equal(7, train.gearRatios.Length);
        Assert.Equal(6.09f, train.finalDriveRatio);
        Assert.Equal(TestCar.WheelRadius, wheel.radius);
        Assert.Equal(TestCar.WheelWidth, wheel.width);
        Assert.Equal(TestCar.WheelMass, wheel.mass);
        Assert.Equal(Tires.competition_front, car.GetComponent<Axles>()!.frontAxle.tires);
        var warnings = log.Warnings;
        Assert.Contains("Motorig: tire type \"slicks in setup file " + setup.filePath + "\" doesn't exist", warnings);
        Assert.Equal(11, warnings.Count(w => w.Contains("keeping the old value")));
        Assert.False(setup.loadingSetup);
    }

    [Fact]
    public void Saving_a_key_keeps_its_comment_and_a_section_ends_before_the_next_header()
    {
        var (_, setup) = CarWithFile("");
        // The last line has no line end, so adding maxRPM to [engine] must first break the line. A
        // new key in [body] goes before the blank line, not after it, or it would read as part of
        // the gap between sections.
        setup.setupFileText = "[body]\nweight=900 # empty\n\n[engine]\nminRPM=800";
        setup.SaveValue("weight", "1100", "body");
        setup.SaveValue("inertiaFactor", "1.5", "body");
        setup.SaveValue("maxRPM", "7000", "engine");
        // The section doesn't exist yet, so it is added at the end after one blank line.
        setup.SaveValue("grip", "1", "physicMaterials-1");
        Assert.Equal("[body]\nweight=1100 # empty\ninertiaFactor=1.5\n\n[engine]\nminRPM=800\nmaxRPM=7000\n\n[physicMaterials-1]\ngrip=1", setup.setupFileText);
    }

    [Fact]
    public void Every_load_and_save_path_ends_with_loading_cleared_and_failures_logged()
    {
        using var log = new Zeb.Engine.Core.LogCapture(LogLevel.Error);
        var car = TestCar.CreateNewCar();
        var setup = car.AddComponent<Setup>();

        setup.LoadSetup();
        Assert.False(setup.loadingSetup);
        // Each failing call logs an error of its own, so the last entry belongs to the call just
        // made.
        Assert.Equal("Motorig: error during setup loading (file path empty)", log.Errors[^1]);

        setup.filePath = Path.Combine(_dir, "missing.txt");
        setup.LoadSetup();
        Assert.False(setup.loadingSetup);
        Assert.Equal("Motorig: error during setup loading (file '" + setup.filePath + "' couldn't be found)", log.Errors[^1]);

        setup.filePath = "";
        Assert.False(setup.SaveSetup());
        Assert.Equal("Motorig: error during setup saving (file path empty)", log.Errors[^1]);

        // a folder where the file should be: the write fails and says so
        string blocked = Path.Combine(_dir, "blocked");
        // A plain file stands where the path needs a folder, so nothing can be created below it.
        // SaveSetup has to return false instead of letting the exception out, and clear
        // savingSetup too.
        File.WriteAllText(blocked, "not a folder");
        setup.filePath = Path.Combine(blocked, "car.txt");
        Assert.False(setup.SaveSetup());
        Assert.False(setup.savingSetup);
        Assert.StartsWith("Motorig: error during setup saving ", log.Errors[^1]);
    }

    [Fact]
    public void Relative_paths_are_in_the_content_folder_or_with_the_flag_in_the_app_data_folder()
    {
        var car = TestCar.CreateNewCar();
        var setup = car.AddComponent<Setup>();
        // FullPath only builds the path, so no such file has to exist for this check.
        setup.filePath = "vehicles/standard.txt";
        Assert.Equal(Path.Combine(_host.Paths.ContentDirectory, "vehicles/standard.txt"), setup.FullPath());
        setup.usePersistentDataPath = true;
        setup.filePath = "mine.txt";
        Assert.Equal(Path.Combine(_host.Paths.DataDirectory, "mine.txt"), setup.FullPath());
        Assert.True(setup.SaveSetup());
        Assert.True(File.Exists(Path.Combine(_host.Paths.DataDirectory, "mine.txt")));
        // File.GetUnixFileMode isn't supported on Windows. Elsewhere the mode must be exactly 600,
        // so a bit for group or others fails the test.
        if (!OperatingSystem.IsWindows()) // private to the player, as everything in that folder
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_host.Paths.DataDirectory, "mine.txt")));
    }
}
