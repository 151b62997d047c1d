/*
 * Edits the selected vehicle's components in place: OnDevGui draws the chosen page, and most
 * sliders are bound by reference to the live fields. Values that need further work after a change,
 * such as tyre type, gear count or centre of mass, are edited in private copies that Reload fills
 * and are passed on when their control reports a change. Suspension and brake values reach the
 * vehicle's set-up methods through an Apply button. Select has to supply a vehicle first; without
 * one the window shows a notice. OnFrame handles the keys separately from the drawing.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.DevGui;
using Zeb.Engine.Input;

namespace Zeb.VehiclePhysics;

/// <summary>
/// The tuning window: every value of the selected vehicle's engine, transmission, suspensions,
/// brakes, tyres, body and driving aids, changed live. Its keys work whether it is shown or not.
/// </summary>
public sealed class SettingsMenu : DevGuiWindow
{
    public const string Title = "Motorig 2.0 Pro";
    public const string Saved = "Setup succesfully saved.", SaveFailed = "An error occurred during saving setup.", NoSetup = "No setup file set.";
    public const string PressureDisabled = "[Tire Pressure Calculation Disabled. Decrease TimeStep to enable it]";

    /// <summary>
    /// Both lists are indexed by the drop-down's number, which is cast straight back to the enum,
    /// so the enum values have to run from 0 without gaps.
    /// </summary>
    private static readonly string[] TireNames = Enum.GetNames<Tires>();
    private static readonly string[] TransmissionNames = Enum.GetNames<Transmissions>();

    public CarDynamics? cardynamics;
    public DashBoard? dashboard;
    public DebugTable? debugTable;
    /// <summary>Saves the selected vehicle's set-up file; null when it has none (true when saved).</summary>
    public Func<GameObject, bool?>? SaveSetup;
    /// <summary>Repairs the selected vehicle's damage; false when it has no damage model.</summary>
    public Func<GameObject, bool>? Repair;

    /// <summary>
    /// Working copies behind the drop-downs, the gear slider and the centre-of-mass sliders. They
    /// go stale when other code changes the vehicle, until Reload runs.
    /// </summary>
    private int _frontTires, _rearTires, _transmission, _gears;
    private Vector3 _cog;
    private float _torqueScale = 1f;
    private string _status = "";
    private bool _rightShiftHeld;
    /// <summary>
    /// The clutch engage speed found when Right Shift went down, put back on release.
    /// </summary>
    private float _savedEngageSpeed;

    public string Status => _status;

    /// <summary>Takes a vehicle and reads its values into the window.</summary>
    public void Select(CarDynamics? dynamics)
    {
        cardynamics = dynamics;
        dashboard = dynamics?.GetComponent<DashBoard>();
        Reload();
    }

    public void Reload()
    {
        var d = cardynamics;
        // A vehicle without axles or drivetrain leaves the old copies in place; OnDevGui makes the
        // same test, so no page shows them.
        if (d?.axles == null || d.drivetrain == null) return;
        _frontTires = (int)d.axles.frontAxle.tires;
        _rearTires = (int)d.axles.rearAxle.tires;
        _transmission = (int)d.drivetrain.transmission;
        // Two entries of the table are reverse and neutral, so 7 ratios show as 5 gears; a shorter
        // table still shows 1, the slider's lower end.
        _gears = Math.Max(1, d.drivetrain.gearRatios.Length - 2);
        _cog = d.centerOfMass?.LocalPosition ?? Vector3.Zero;
        _torqueScale = 1f;
    }

    protected override void OnFrame()
    {
        var input = Input;
        if (input.GetKeyUp(Key.B)) Visible = !Visible;
        if (input.GetKeyDown(Key.Space) && Visible) Reload();
        if (input.GetKeyUp(Key.N) && dashboard != null) dashboard.showGUIDashboard = !dashboard.showGUIDashboard;
        if (input.GetKeyUp(Key.G)) ToggleForces();
        // Called on each frame with the key's present state, because RightShift itself works out
        // when that state changes.
        RightShift(input.GetKey(Key.RightShift));
        if (input.GetKeyDown(Key.R)) ResetOrRepair(input.GetKey(Key.RightShift));
        // Exactly 1 becomes 0.05, twenty times slower; whatever else is set goes back to 1, so a
        // second press restores normal speed.
        if (input.GetKeyDown(Key.F1)) Time.TimeScale = Time.TimeScale == 1f ? 0.05f : 1f;
        if (input.GetKeyDown(Key.F2)) ToggleDebugTable();
    }

    private void ToggleForces()
    {
        if (cardynamics?.axles == null) return;
        // Each wheel flips its own flag, so wheels that differed before still differ afterwards.
        foreach (var w in cardynamics.axles.allWheels) w.showForces = !w.showForces;
    }

    private void RightShift(bool held)
    {
        var d = cardynamics;
        // Only a change of the key gets past this test. Without it the second held frame would
        // save the overwritten engage speed and the real one would be lost.
        if (d?.drivetrain == null || d.carController == null || held == _rightShiftHeld) return;
        _rightShiftHeld = held;
        var train = d.drivetrain;
        if (held)
        {
            _savedEngageSpeed = train.clutchEngageSpeed;
            train.clutchEngageSpeed = train.maxPowerRPM;
            d.carController.TCS = d.carController.ESP = false;
        }
        else
        {
            train.clutchEngageSpeed = _savedEngageSpeed;
            d.carController.TCS = d.carController.ESP = true;
        }
    }

    /// <summary>R: the vehicle 3 m up, its heading kept and its velocities cleared; with Right Shift, its damage repaired.</summary>
    public void ResetOrRepair(bool repair)
    {
        var d = cardynamics;
        if (d == null) return;
        if (repair)
        {
            // Repair counts as unavailable both when no handler is set and when the handler
            // returns false.
            if (Repair == null || !Repair(d.GameObject)) Log.Info("Repair is unavailable: this vehicle has no damage model");
            return;
        }
        var t = d.Transform;
        t.Position += new Vector3(0f, 3f, 0f);
        // Rebuilding the rotation from the yaw angle alone drops pitch and roll, so a vehicle on
        // its roof comes back upright with its heading unchanged.
        t.Rotation = Mathx.Euler(0f, t.EulerAngles.Y, 0f);
        if (d.body != null)
        {
            // Without this the lifted body would carry its old speed and spin into the drop.
            d.body.Velocity = Vector3.Zero;
            d.body.AngularVelocity = Vector3.Zero;
        }
    }

    private void ToggleDebugTable()
    {
        if (cardynamics == null) return;
        // The table is looked up once and kept; one is added to the vehicle only if it has none
        // yet.
        debugTable ??= cardynamics.GetComponent<DebugTable>() ?? cardynamics.GameObject.AddComponent<DebugTable>();
        debugTable.Visible = !debugTable.Visible;
    }

    public string SaveSelected()
    {
        var vehicle = cardynamics?.GameObject;
        // Three outcomes share one nullable value: null means no vehicle or no set-up to save,
        // true saved, false failed. A SaveSetup handler takes precedence, and the vehicle's own
        // Setup component is asked only when no handler is set.
        bool? saved = vehicle == null ? null
            : SaveSetup != null ? SaveSetup(vehicle)
            : vehicle.GetComponent<Setup>() is { } setup ? setup.SaveSetup() : null;
        _status = saved == null ? NoSetup : saved.Value ? Saved : SaveFailed;
        return _status;
    }

    /// <summary>
    /// The position of a name here is the case number in OnDevGui's switch, so the two have to be
    /// reordered together.
    /// </summary>
    private static readonly string[] Pages = ["Engine", "Transmission", "Suspensions", "Brakes", "Tires", "Body", "Assistance"];

    protected override void OnDevGui(DevGui gui)
    {
        var d = cardynamics;
        bool open = true;
        gui.Begin(Title, ref open, new Vector2(10f, 10f), 400f);
        // The pages rely on this test: they use the axles and the drivetrain without checking
        // again.
        if (d?.drivetrain != null && d.axles != null)
        {
            switch (gui.Tabs(Pages))
            {
                case 0: EnginePage(gui, d.drivetrain); break;
                case 1: TransmissionPage(gui, d.drivetrain); break;
                case 2: SuspensionPage(gui, d); break;
                case 3: BrakesPage(gui, d); break;
                case 4: TiresPage(gui, d); break;
                case 5: BodyPage(gui, d); break;
                case 6: AssistancePage(gui, d); break;
            }
            gui.Separator();
            if (gui.Button("Save setup")) SaveSelected();
            // The last result stays beside the button until the next save replaces it.
            if (_status.Length > 0) { gui.SameLine(); gui.Text(_status); }
        }
        else gui.Text("No vehicle selected", dim: true);
        // Stands outside both branches so that Begin is matched whether or not a vehicle is
        // selected.
        gui.End();
        if (!open) Visible = false;
    }

    private void EnginePage(DevGui gui, Drivetrain t)
    {
        gui.SliderFloat("Max power (kW)", ref t.maxPower, 20f, 1000f);
        gui.SliderFloat("Max power rpm", ref t.maxPowerRPM, 1000f, 12000f);
        gui.SliderFloat("Max torque (Nm)", ref t.maxTorque, 50f, 3000f);
        gui.SliderFloat("Max torque rpm", ref t.maxTorqueRPM, 500f, 10000f);
        gui.SliderFloat("Min rpm", ref t.minRPM, 300f, 2000f);
        gui.SliderFloat("Max rpm", ref t.maxRPM, 2000f, 14000f);
        // The multiplier is written only when the slider moves, so opening the page leaves the
        // vehicle's value alone.
        if (gui.SliderFloat("Torque scale", ref _torqueScale, 0.25f, 3f)) t.powerMultiplier = _torqueScale;
        gui.SliderFloat("Engine friction", ref t.engineFrictionFactor, 0f, 1f);
        gui.Checkbox("Rev limiter", ref t.revLimiter);
        gui.Checkbox("Can stall", ref t.canStall);
    }

    private void TransmissionPage(DevGui gui, Drivetrain t)
    {
        // The type goes through SetTransmission rather than straight into the field, because the
        // list of powered wheels has to be rebuilt with it.
        if (Popup.List(gui, "Transmission", ref _transmission, TransmissionNames)) t.SetTransmission((Transmissions)_transmission);
        if (gui.SliderInt("Gears", ref _gears, 1, 8)) SetGears(t, _gears);
        for (int i = 0; i < t.gearRatios.Length; i++)
        {
            // Neutral is recognised by its ratio of exactly 0, so it gets no slider. The ranges of
            // the others, -6 to -0.5 and 0.3 to 6, keep clear of 0 for the same reason.
            if (i == t.neutral) continue;
            gui.SliderFloat(i < t.neutral ? "Reverse" : "Gear " + (i - t.neutral), ref t.gearRatios[i], i < t.neutral ? -6f : 0.3f, i < t.neutral ? -0.5f : 6f);
        }
        gui.SliderFloat("Final drive", ref t.finalDriveRatio, 1f, 10f);
        gui.SliderFloat("Differential lock", ref t.differentialLockCoefficient, 0f, 100f);
        gui.Checkbox("Automatic", ref t.automatic);
        gui.Checkbox("Auto clutch", ref t.autoClutch);
        gui.Checkbox("H-pattern shifter", ref t.shifter);
        gui.SliderFloat("Shift time", ref t.shiftTime, 0.05f, 2f);
        gui.SliderFloat("Shift up rpm", ref t.shiftUpRPM, 1000f, 12000f);
        gui.SliderFloat("Shift down rpm", ref t.shiftDownRPM, 500f, 8000f);
    }

    /// <summary>Rebuilds the ratio table for <paramref name="gears"/> forward gears, keeping the ratios that stay.</summary>
    public static void SetGears(Drivetrain t, int gears)
    {
        // The new table is laid out as reverse, neutral, then the forward gears. An added gear
        // gets 0.8 times the ratio below it: going from 5 to 6 gears after a 0.71 top gear adds
        // 0.568.
        var old = t.gearRatios;
        var ratios = new float[gears + 2];
        ratios[0] = old.Length > 0 ? old[0] : -3f;
        ratios[1] = 0f;
        for (int g = 1; g <= gears; g++)
            ratios[g + 1] = g + 1 < old.Length ? old[g + 1] : ratios[g] * 0.8f;
        t.gearRatios = ratios;
        // Has to follow the assignment, since FindGears reads the table from the drivetrain.
        t.FindGears();
        // Keeps the current gear inside a shortened table: fifth, index 6, cut to three gears and
        // 5 entries becomes index 4, which is third.
        t.gear = Math.Clamp(t.gear, 0, ratios.Length - 1);
    }

    private static void SuspensionPage(DevGui gui, CarDynamics d)
    {
        Axle(gui, d.axles!.frontAxle, "Front");
        Axle(gui, d.axles.rearAxle, "Rear");
        // The sliders change only the axle's figures; SetWheelsParams runs once on request instead
        // of on each movement.
        if (gui.Button("Apply")) d.SetWheelsParams();

        static void Axle(DevGui gui, Axle a, string name)
        {
            gui.Text(name, dim: true);
            gui.SliderFloat(name + " travel (m)", ref a.suspensionTravel, 0.05f, 0.6f);
            gui.SliderFloat(name + " spring (N/m)", ref a.suspensionRate, 5000f, 500000f, "0");
            gui.SliderFloat(name + " bump (Ns/m)", ref a.bumpRate, 500f, 80000f, "0");
            gui.SliderFloat(name + " rebound (Ns/m)", ref a.reboundRate, 500f, 80000f, "0");
            gui.SliderFloat(name + " anti-roll bar", ref a.antiRollBarRate, 0f, 200000f, "0");
            gui.SliderFloat(name + " camber", ref a.camber, -10f, 10f);
        }
    }

    private static void BrakesPage(DevGui gui, CarDynamics d)
    {
        gui.SliderFloat("Front brake (Nm)", ref d.axles!.frontAxle.brakeFrictionTorque, 0f, 40000f);
        gui.SliderFloat("Rear brake (Nm)", ref d.axles.rearAxle.brakeFrictionTorque, 0f, 40000f);
        gui.SliderFloat("Rear handbrake (Nm)", ref d.axles.rearAxle.handbrakeFrictionTorque, 0f, 40000f);
        gui.SliderFloat("Brake balance", ref d.frontRearBrakeBalance, 0f, 1f);
        if (gui.Button("Apply")) d.SetBrakes();
    }

    private void TiresPage(DevGui gui, CarDynamics d)
    {
        bool changed = Popup.List(gui, "Front tyres", ref _frontTires, TireNames);
        // The compound assignment evaluates its right side even when the front choice has changed;
        // a short-circuit "or" would skip drawing the rear list on that pass.
        changed |= Popup.List(gui, "Rear tyres", ref _rearTires, TireNames);
        if (changed)
        {
            // Both axles are written even if one changed; the other receives its own copied value
            // again.
            d.axles!.frontAxle.tires = (Tires)_frontTires;
            d.axles.rearAxle.tires = (Tires)_rearTires;
            d.SetTiresType();
        }
        gui.SliderFloat("Front pressure (kPa)", ref d.axles!.frontAxle.tiresPressure, 100f, 400f);
        gui.SliderFloat("Rear pressure (kPa)", ref d.axles.rearAxle.tiresPressure, 100f, 400f);
        gui.SliderFloat("Front grip", ref d.axles.frontAxle.forwardGripFactor, 0.2f, 2f);
        gui.SliderFloat("Rear grip", ref d.axles.rearAxle.forwardGripFactor, 0.2f, 2f);
        if (!d.tirePressureEnabled) gui.Text(PressureDisabled);
    }

    private void BodyPage(DevGui gui, CarDynamics d)
    {
        if (d.body != null)
        {
            // The slider works on a local copy, and the body's mass is set only when the value
            // moved.
            float mass = d.body.Mass;
            if (gui.SliderFloat("Mass (kg)", ref mass, 300f, 40000f, "0")) d.body.Mass = mass;
        }
        bool moved = gui.SliderFloat("Centre of mass x", ref _cog.X, -1.5f, 1.5f);
        moved |= gui.SliderFloat("Centre of mass y", ref _cog.Y, -1.5f, 2f);
        moved |= gui.SliderFloat("Centre of mass z", ref _cog.Z, -4f, 4f);
        // The three sliders edit one copied vector, and it is passed on whole, once, if at least
        // one of them moved.
        if (moved) d.SetCenterOfMass(_cog);
        gui.SliderFloat("Inertia factor", ref d.inertiaFactor, 0.2f, 3f);
        gui.SliderFloat("Air density", ref d.airDensity, 0f, 2f);
    }

    private static void AssistancePage(DevGui gui, CarDynamics d)
    {
        var c = d.carController!;
        gui.Checkbox("ABS", ref c.ABS);
        gui.Checkbox("TCS", ref c.TCS);
        gui.Checkbox("ESP", ref c.ESP);
        gui.Checkbox("Steer assistance", ref c.steerAssistance);
        gui.SliderFloat("ESP strength", ref c.ESPStrength, 0f, 5f);
        gui.SliderFloat("Steer time", ref c.steerTime, 0.01f, 1f);
    }
}
