/*
 * Moves vehicle settings between the fields of the vehicle's components and the set-up text in
 * setupFileText, through a Load and a Save method for each group of sections. LoadSetup and
 * WriteAllSections call these methods after SetComponent has filled the component references; a
 * reference left null makes its part do nothing. Loading goes through the typed readers, which
 * change a field only when the text holds a valid value, so a partial file leaves the other
 * settings as they were. Saving goes through SaveValue, which replaces setupFileText on each call,
 * so later writes build on earlier ones and nothing reaches the disk here. A Load and its Save
 * must agree on section and key spelling, or a saved value is not found again.
 */
using System.Globalization;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.VehiclePhysics;

public sealed partial class Setup
{
    /// <summary>
    /// Unlike the other keys this one may stand on many lines, one per curve point. ValueIn returns
    /// just the first matching line, so the curve has its own scan in LoadEngineData and its own
    /// writer in SaveTorqueCurve.
    /// </summary>
    public const string TorqueCurveKey = "torque-curve";
    /// <summary>
    /// Upper limit for the "gears" key at loading. With the reverse and neutral slots added, the
    /// largest table built from a file has 22 entries.
    /// </summary>
    public const int MaxGears = 20;

    // ---------------------------------------------------------------- body

    public void LoadBodyData()
    {
        // The rigidbody is looked up here because SetComponent does not cache it. Body values are
        // spread over three components, and each block runs on its own, so a vehicle lacking one
        // still gets the others' values.
        const string s = "body";
        var rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            // Mass goes through a local and is assigned only after a successful read, so a
            // missing, malformed, zero or negative weight never reaches the rigidbody.
            float mass = rb.Mass;
            if (ReadFloat(s, "weight", ref mass, positive: true)) rb.Mass = mass;
        }
        if (cardynamics != null)
        {
            ReadFloat(s, "weightRepartition", ref cardynamics.frontRearWeightRepartition);
            // The starting value is only a placeholder: ReadVector either replaces the whole
            // vector or returns false, so the zero fallback is never handed to SetCenterOfMass.
            var com = cardynamics.centerOfMass?.LocalPosition ?? Vector3.Zero;
            if (ReadVector(s, "centerOfMass", ref com)) cardynamics.SetCenterOfMass(com);
            ReadFloat(s, "inertiaFactor", ref cardynamics.inertiaFactor, positive: true);
        }
        if (aerodynamicResistance != null)
        {
            // The spelling of "dragCoefficent" is part of the file format and is repeated in
            // SaveBodyData; changing it in one place would stop saved values from being read.
            ReadFloat(s, "dragCoefficent", ref aerodynamicResistance.Cx);
            ReadFloat(s, "dragArea", ref aerodynamicResistance.Area);
        }
    }

    /// <summary>
    /// Writes the body section from whichever of the three components exist. Lines belonging to an
    /// absent component are left in the text untouched.
    /// </summary>
    public void SaveBodyData()
    {
        const string s = "body";
        var rb = GetComponent<Rigidbody>();
        if (rb != null) SaveValue("weight", F(rb.Mass), s);
        if (cardynamics != null)
        {
            SaveValue("weightRepartition", F(cardynamics.frontRearWeightRepartition), s);
            // Takes the explicit centre of mass if one is set, then the rigidbody's own, then
            // zero. Whichever is written becomes an explicit value: the next load passes it to
            // SetCenterOfMass.
            var com = cardynamics.centerOfMass?.LocalPosition ?? rb?.CenterOfMass ?? Vector3.Zero;
            SaveValue("centerOfMass", V(com), s);
            SaveValue("inertiaFactor", F(cardynamics.inertiaFactor), s);
        }
        if (aerodynamicResistance != null)
        {
            SaveValue("dragCoefficent", F(aerodynamicResistance.Cx), s);
            SaveValue("dragArea", F(aerodynamicResistance.Area), s);
        }
    }

    // ---------------------------------------------------------------- engine

    public void LoadEngineData()
    {
        // Fills the drivetrain's engine fields in a fixed order: rev limits, torque curve, power
        // figures, then the rest. The curve step needs to know whether maxRPM was read, and the
        // power figures depend on a flag tested after the curve is set.
        const string s = "engine";
        var d = drivetrain;
        if (d == null) return;
        dataLines = setupFileText.Split('\n');
        // The flag is reset before the curve is handled and tested after it, in the
        // LoadEngineValues call. Moving the reset below SetTorqueCurve would discard whatever
        // state that call leaves in it.
        d.engineTorqueFromFile = false;
        ReadFloat(s, "minRPM", ref d.minRPM, positive: true);
        // No positive check here: a maxRPM of 0 is accepted and, when the file also has curve
        // points, makes the limit come from the curve. The result is false for a missing key and
        // also for a malformed one.
        bool maxGiven = ReadFloat(s, "maxRPM", ref d.maxRPM);

        var points = new List<TorqueCurveData>();
        // Walks the whole text, not just the engine section, so a torque-curve line counts
        // wherever it stands. A commented-out line begins with '#' and therefore fails the prefix
        // test.
        foreach (var line in dataLines)
        {
            string t = line.TrimStart();
            if (!t.StartsWith(TorqueCurveKey, StringComparison.Ordinal)) continue;
            int eq = t.IndexOf('=');
            if (eq < 0) continue;
            string v = t[(eq + 1)..];
            // Drops a trailing comment before splitting: "torque-curve=3500, 210 # peak" leaves
            // "3500, 210".
            int hash = v.IndexOf('#');
            if (hash >= 0) v = v[..hash];
            var parts = v.Split(',');
            // Needs at least two finite numbers; further parts after a second comma are ignored.
            // The invariant culture makes '.' the decimal sign on every machine, which matters
            // because the comma separates rpm from torque.
            if (parts.Length < 2
                || !float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float rpm)
                || !float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float torque)
                || !float.IsFinite(rpm) || !float.IsFinite(torque))
            {
                // One bad point is reported and left out, while the points around it are still
                // used.
                Log.Warning("Motorig: torque-curve point '" + v.Trim() + "' in setup file " + filePath + " is not \"rpm, torque\"; skipped");
                continue;
            }
            // Points are held as whole numbers. MathF.Round sends exact halves to the even
            // neighbour, so 2500.5 becomes 2500 and 2501.5 becomes 2502.
            points.Add(new TorqueCurveData((int)MathF.Round(rpm), (int)MathF.Round(torque)));
        }
        // Without a single valid point the drivetrain keeps the curve it already has.
        if (points.Count > 0)
        {
            // The points stay in file order, as nothing here sorts them; the backward search below
            // therefore relies on the file listing them by rising rpm.
            var data = points.ToArray();
            d.TorqueCurve = data;
            d.SetTorqueCurve(data, false);
            if (!maxGiven || d.maxRPM == 0f)
            {
                // Takes the rpm of the last point that still gives torque. With points 1000/100,
                // 6000/200 and 7000/0 the limit becomes 6000, since the 7000 point has no torque.
                // If no point has positive torque, maxRPM stays as it was.
                for (int k = data.Length - 1; k >= 0; k--)
                    if (data[k].torque > 0) { d.maxRPM = data[k].rpm; break; }
            }
        }
        LoadEngineValues(d.engineTorqueFromFile);
        ReadBool(s, "canStall", ref d.canStall);
        ReadBool(s, "revLimiter", ref d.revLimiter);
        ReadFloat(s, "revLimiterTime", ref d.revLimiterTime);
        // This value and the two fuel figures below are read into locals and assigned only on
        // success, so the drivetrain's member is not written when the key is absent or bad.
        float inertia = d.engineInertia;
        if (ReadFloat(s, "engineInertia", ref inertia, positive: true)) d.engineInertia = inertia;
        ReadFloat(s, "engineFrictionFactor", ref d.engineFrictionFactor);
        ReadVector(s, "engineOrientation", ref d.engineOrientation);
        float c = d.fuelConsumptionAtConstantSpeed;
        // The file key is spelled differently from the member it fills. SaveEngineData writes the
        // same spelling, so both must change together, and existing files would then lose the
        // value.
        if (ReadFloat(s, "fuelConsumptionAtCostantSpeed", ref c)) d.fuelConsumptionAtConstantSpeed = c;
        float sp = d.fuelConsumptionSpeed;
        if (ReadFloat(s, "fuelConsumptionSpeed", ref sp)) d.fuelConsumptionSpeed = sp;
    }

    /// <summary>The power and torque figures, read only when the file brings no torque curve.</summary>
    public void LoadEngineValues(bool engineTorqueFromFile)
    {
        // The drivetrain must be set before calling with false, since the null check is suppressed
        // here; LoadEngineData returns early when it is null. With true the method leaves before
        // touching it.
        const string s = "engine";
        var d = drivetrain!;
        if (engineTorqueFromFile) return;
        // All four figures must be above 0; a value of 0 or less is warned about and the old
        // figure stays.
        ReadFloat(s, "maxPower", ref d.maxPower, positive: true);
        ReadFloat(s, "maxPowerRPM", ref d.maxPowerRPM, positive: true);
        ReadFloat(s, "maxTorque", ref d.maxTorque, positive: true);
        ReadFloat(s, "maxTorqueRPM", ref d.maxTorqueRPM, positive: true);
    }

    /// <summary>
    /// Writes the engine values and then the curve. The four power figures are written whether or
    /// not a curve exists.
    /// </summary>
    public void SaveEngineData()
    {
        const string s = "engine";
        var d = drivetrain;
        if (d == null) return;
        SaveValue("maxPower", F(d.maxPower), s);
        SaveValue("maxPowerRPM", F(d.maxPowerRPM), s);
        SaveValue("maxTorque", F(d.maxTorque), s);
        SaveValue("maxTorqueRPM", F(d.maxTorqueRPM), s);
        SaveValue("minRPM", F(d.minRPM), s);
        SaveValue("maxRPM", F(d.maxRPM), s);
        SaveValue("revLimiter", B(d.revLimiter), s);
        SaveValue("revLimiterTime", F(d.revLimiterTime), s);
        SaveValue("engineInertia", F(d.engineInertia), s);
        SaveValue("engineFrictionFactor", F(d.engineFrictionFactor), s);
        SaveValue("engineOrientation", V(d.engineOrientation), s);
        SaveValue("canStall", B(d.canStall), s);
        SaveValue("fuelConsumptionAtCostantSpeed", F(d.fuelConsumptionAtConstantSpeed), s);
        SaveValue("fuelConsumptionSpeed", F(d.fuelConsumptionSpeed), s);
        // Comes last because SaveTorqueCurve adds points only to an existing engine section; the
        // SaveValue calls above create that section when the text lacks it.
        SaveTorqueCurve(d.TorqueCurve);
    }

    /// <summary>Replaces the engine section's torque-curve lines by one line per point of the curve.</summary>
    private void SaveTorqueCurve(TorqueCurveData[] curve)
    {
        // Old points are removed from the whole text, in any section, matching the loader's scan.
        // This happens before the empty-curve test, so saving an empty curve removes those lines
        // and adds none.
        var lines = new List<string>(setupFileText.Split('\n'));
        lines.RemoveAll(l => l.TrimStart().StartsWith(TorqueCurveKey + "=", StringComparison.Ordinal));
        setupFileText = string.Join('\n', lines);
        // The section is located only after the shortened text is stored, because removing lines
        // shifts every offset behind them.
        if (curve.Length == 0 || !FindSection(setupFileText, "engine", out int start, out int end)) return;
        // New points go right after the section's last non-blank line, so blank lines before the
        // next header stay below them.
        int at = ContentEnd(setupFileText, start, end);
        var sb = new System.Text.StringBuilder();
        // Each point starts with its own line break because the insertion point is the end of a
        // line. Points 1000/100 and 6000/210 give the two lines "torque-curve=1000, 100" and
        // "torque-curve=6000, 210".
        foreach (var p in curve) sb.Append('\n').Append(TorqueCurveKey).Append('=').Append(N(p.rpm)).Append(", ").Append(N(p.torque));
        setupFileText = setupFileText.Insert(at, sb.ToString());
    }

    // ---------------------------------------------------------------- transmission

    public void LoadTransmissionData()
    {
        // Fills the drivetrain's transmission fields, then rebuilds the gear table if the file
        // gives a valid gear count. Each field stands alone, so one bad value does not stop the
        // others.
        const string s = "transmission";
        var d = drivetrain;
        if (d == null) return;
        string type = "";
        // The name must match an enum member with exact case. Enum.TryParse also accepts numbers,
        // so the last test turns away text such as "1", and IsDefined rejects values without a
        // member. A rejected name leaves the type unchanged, without a warning.
        if (ReadString(s, "transmissionType", ref type) && Enum.TryParse<Transmissions>(type, false, out var t) && Enum.IsDefined(t) && !int.TryParse(type, out _))
            d.transmission = t;
        ReadFloat(s, "finalDriveRatio", ref d.finalDriveRatio, positive: true);
        float inertia = d.drivetrainInertia;
        if (ReadFloat(s, "drivetrainInertia", ref inertia, positive: true)) d.drivetrainInertia = inertia;
        ReadFloat(s, "differentialLockCoefficient", ref d.differentialLockCoefficient);
        ReadBool(s, "shifter", ref d.shifter);
        ReadBool(s, "automatic", ref d.automatic);
        ReadBool(s, "autoReverse", ref d.autoReverse);
        ReadFloat(s, "shiftDownRPM", ref d.shiftDownRPM);
        ReadFloat(s, "shiftUpRPM", ref d.shiftUpRPM);
        ReadFloat(s, "shiftTime", ref d.shiftTime);
        ReadFloat(s, "clutchMaxTorque", ref d.clutchMaxTorque);
        ReadBool(s, "autoClutch", ref d.autoClutch);
        ReadFloat(s, "engageRPM", ref d.engageRPM);
        ReadFloat(s, "disengageRPM", ref d.disengageRPM);
        int gears = 0;
        // The count decides whether the table is touched at all: if it is missing, malformed or
        // outside 1 to 20, the old table stays and the gear-ratio keys are not read.
        if (ReadInt(s, "gears", ref gears, 1, MaxGears))
        {
            // Layout of the new table: reverse at 0, neutral at 1, forward gear n at n + 1. Five
            // gears therefore need 7 entries.
            var ratios = new float[gears + 2];
            // ratios the file does not give keep the old table's value for that gear
            int oldNeutral = d.neutral;
            // Gears are matched by their distance from neutral, since the old table may have
            // neutral at another index. Going from 5 gears to 6 with the old neutral at 1, slot 7
            // looks for old index 7 in a table of 7 entries, finds none and stays 0 unless the
            // file gives gear-ratio-6. An old table without reverse gives index -1, which is
            // skipped too.
            for (int k = 0; k < ratios.Length; k++)
            {
                int old = oldNeutral + (k - 1);
                if (k != 1 && old >= 0 && old < d.gearRatios.Length) ratios[k] = d.gearRatios[old];
            }
            ratios[1] = 0f;
            ReadFloat(s, "gear-ratio-r", ref ratios[0]);
            for (int k = 1; k <= gears; k++) ReadFloat(s, "gear-ratio-" + k, ref ratios[k + 1]);
            // The table is swapped in only when complete, and FindGears runs after that so it
            // works on the new ratios. The old neutral index had to be read before this point.
            d.gearRatios = ratios;
            d.FindGears();
        }
        // gears beyond the count have no entry: their keys are ignored
    }

    /// <summary>
    /// Writes the transmission section. The type is stored as its enum member name, the exact form
    /// that the case-sensitive parse in LoadTransmissionData accepts.
    /// </summary>
    public void SaveTransmissionData()
    {
        const string s = "transmission";
        var d = drivetrain;
        if (d == null) return;
        SaveValue("transmissionType", d.transmission.ToString(), s);
        SaveValue("finalDriveRatio", F(d.finalDriveRatio), s);
        SaveValue("drivetrainInertia", F(d.drivetrainInertia), s);
        SaveValue("differentialLockCoefficient", F(d.differentialLockCoefficient), s);
        SaveValue("shifter", B(d.shifter), s);
        SaveValue("automatic", B(d.automatic), s);
        SaveValue("autoReverse", B(d.autoReverse), s);
        SaveValue("shiftDownRPM", F(d.shiftDownRPM), s);
        SaveValue("shiftUpRPM", F(d.shiftUpRPM), s);
        SaveValue("shiftTime", F(d.shiftTime), s);
        SaveValue("clutchMaxTorque", F(d.clutchMaxTorque), s);
        SaveValue("autoClutch", B(d.autoClutch), s);
        SaveValue("engageRPM", F(d.engageRPM), s);
        SaveValue("disengageRPM", F(d.disengageRPM), s);
        // Counts the entries behind neutral: 7 ratios with neutral at 1 give 7 - 1 - 1 = 5. A
        // neutral index at or past the end would give a negative number, which is stored as 0 and
        // makes the loop below write nothing.
        int forward = d.gearRatios.Length - d.neutral - 1;
        SaveValue("gears", N(Math.Max(forward, 0)), s);
        // Only the ratio directly before neutral is stored as reverse; a table that starts with
        // neutral has none, and the test also keeps the index from going below 0.
        if (d.neutral > 0) SaveValue("gear-ratio-r", F(d.gearRatios[d.neutral - 1]), s);
        // File keys count from 1 at the first gear after neutral. Keys of higher gears left over
        // from an earlier, longer table stay in the text, but loading reads only up to the count.
        for (int k = 1; k <= forward; k++) SaveValue("gear-ratio-" + k, F(d.gearRatios[d.neutral + k]), s);
    }

    // ---------------------------------------------------------------- axles

    /// <summary>The axles with their section names: "frontAxle", "rearAxle", "otherAxle1"...</summary>
    private IEnumerable<(Axle axle, string name)> AllAxles()
    {
        // With no Axles component the sequence is empty, so the suspension, brake, tyre and wheel
        // methods do nothing without checks of their own. The names become section suffixes, so
        // changing one disconnects existing files.
        if (axles == null) yield break;
        yield return (axles.frontAxle, "frontAxle");
        yield return (axles.rearAxle, "rearAxle");
        for (int k = 0; k < axles.otherAxles.Length; k++) yield return (axles.otherAxles[k], "otherAxle" + (k + 1));
    }

    public void LoadSuspensionsData()
    {
        // Each axle reads its own section, such as "suspensions-frontAxle". The readers write
        // straight into the axle's fields, and only the travel is required to be above 0.
        foreach (var (a, name) in AllAxles())
        {
            string s = "suspensions-" + name;
            ReadFloat(s, "suspensionTravel", ref a.suspensionTravel, positive: true);
            ReadFloat(s, "suspensionRate", ref a.suspensionRate);
            ReadFloat(s, "bumpRate", ref a.bumpRate);
            ReadFloat(s, "reboundRate", ref a.reboundRate);
            ReadFloat(s, "fastBumpFactor", ref a.fastBumpFactor);
            ReadFloat(s, "fastReboundFactor", ref a.fastReboundFactor);
            ReadFloat(s, "camber", ref a.camber);
            ReadFloat(s, "caster", ref a.caster);
            ReadFloat(s, "antiRollBarRate", ref a.antiRollBarRate);
            ReadFloat(s, "maxSteeringAngle", ref a.maxSteeringAngle);
            ReadFloat(s, "ackermann", ref a.ackermann);
        }
    }

    public void SaveSuspensionsData()
    {
        // Mirrors LoadSuspensionsData axle by axle; a section the text lacks is appended by the
        // first SaveValue that needs it.
        foreach (var (a, name) in AllAxles())
        {
            string s = "suspensions-" + name;
            SaveValue("suspensionTravel", F(a.suspensionTravel), s);
            SaveValue("suspensionRate", F(a.suspensionRate), s);
            SaveValue("bumpRate", F(a.bumpRate), s);
            SaveValue("reboundRate", F(a.reboundRate), s);
            SaveValue("fastBumpFactor", F(a.fastBumpFactor), s);
            SaveValue("fastReboundFactor", F(a.fastReboundFactor), s);
            SaveValue("camber", F(a.camber), s);
            SaveValue("caster", F(a.caster), s);
            SaveValue("antiRollBarRate", F(a.antiRollBarRate), s);
            SaveValue("maxSteeringAngle", F(a.maxSteeringAngle), s);
            if (a.ackermann != 0f) SaveValue("ackermann", F(a.ackermann), s);
        }
    }

    public void LoadBrakesData()
    {
        // Torques are kept per axle, while the two balances belong to the whole car and sit in a
        // plain "brakes" section. The two do not mix, since FindSection compares the full header
        // including the closing bracket.
        foreach (var (a, name) in AllAxles())
        {
            string s = "brakes-" + name;
            ReadFloat(s, "brakeFrictionTorque", ref a.brakeFrictionTorque);
            ReadFloat(s, "handbrakeFrictionTorque", ref a.handbrakeFrictionTorque);
        }
        if (cardynamics != null)
        {
            ReadFloat("brakes", "frontRearBrakeBalance", ref cardynamics.frontRearBrakeBalance);
            ReadFloat("brakes", "frontRearHandBrakeBalance", ref cardynamics.frontRearHandBrakeBalance);
        }
    }

    public void SaveBrakesData()
    {
        foreach (var (a, name) in AllAxles())
        {
            string s = "brakes-" + name;
            SaveValue("brakeFrictionTorque", F(a.brakeFrictionTorque), s);
            SaveValue("handbrakeFrictionTorque", F(a.handbrakeFrictionTorque), s);
        }
        // The balances are stored only when the car dynamics component exists, independently of
        // whether there are axles.
        if (cardynamics != null)
        {
            SaveValue("frontRearBrakeBalance", F(cardynamics.frontRearBrakeBalance), "brakes");
            SaveValue("frontRearHandBrakeBalance", F(cardynamics.frontRearHandBrakeBalance), "brakes");
        }
    }

    public void LoadTiresData()
    {
        // Reads the tyre kind first and then the grip and pressure values, each of which stays as
        // it is when its key is absent.
        foreach (var (a, name) in AllAxles())
        {
            string s = "tires-" + name;
            string kind = LoadValue("tireType", s);
            // An empty result means that the key is missing or has nothing after '=', and the kind
            // is kept silently. A value of blanks only is not empty, so it goes on to LoadTireType
            // and causes a warning there.
            if (kind != "") LoadTireType(kind, a);
            ReadFloat(s, "forwardGripFactor", ref a.forwardGripFactor);
            ReadFloat(s, "sidewaysGripFactor", ref a.sidewaysGripFactor);
            ReadFloat(s, "tiresPressure", ref a.tiresPressure);
            ReadFloat(s, "optimalTiresPressure", ref a.optimalTiresPressure);
        }
    }

    /// <summary>Sets an axle's tyre kind by name; an unknown name keeps it and warns.</summary>
    public void LoadTireType(string value, Axle axle)
    {
        string name = value.Trim();
        // Same checks as for the transmission type: exact case, a defined member and no plain
        // number, so "2" is refused even if a member has that value.
        if (Enum.TryParse<Tires>(name, false, out var t) && Enum.IsDefined(t) && !int.TryParse(name, out _)) axle.tires = t;
        else Log.Warning("Motorig: tire type \"" + value + " in setup file " + filePath + "\" doesn't exist");
    }

    public void SaveTiresData()
    {
        // The tyre kind is written as its enum member name, which LoadTireType can parse back.
        foreach (var (a, name) in AllAxles())
        {
            string s = "tires-" + name;
            SaveValue("tireType", a.tires.ToString(), s);
            SaveValue("forwardGripFactor", F(a.forwardGripFactor), s);
            SaveValue("sidewaysGripFactor", F(a.sidewaysGripFactor), s);
            SaveValue("tiresPressure", F(a.tiresPressure), s);
            SaveValue("optimalTiresPressure", F(a.optimalTiresPressure), s);
        }
    }

    private IEnumerable<(Wheel wheel, string position)> AllWheelsNamed()
    {
        // Builds positions such as "frontAxle-left" or "otherAxle1-right". A side without a wheel
        // is left out, so its section is neither read nor written.
        foreach (var (a, name) in AllAxles())
        {
            if (a.leftWheel != null) yield return (a.leftWheel, name + "-left");
            if (a.rightWheel != null) yield return (a.rightWheel, name + "-right");
        }
    }

    public void LoadWheelsData()
    {
        foreach (var (w, pos) in AllWheelsNamed()) LoadWheelData(w, pos);
    }

    /// <summary>
    /// Reads one wheel from a section such as "wheels-rearAxle-left". Mass, radius and width must
    /// be above 0; rimRadius is taken without that check.
    /// </summary>
    public void LoadWheelData(Wheel w, string wheelPosition)
    {
        string s = "wheels-" + wheelPosition;
        ReadFloat(s, "mass", ref w.mass, positive: true);
        ReadFloat(s, "radius", ref w.radius, positive: true);
        ReadFloat(s, "rimRadius", ref w.rimRadius);
        ReadFloat(s, "width", ref w.width, positive: true);
    }

    public void SaveWheelsData()
    {
        foreach (var (w, pos) in AllWheelsNamed()) SaveWheelData(w, pos);
    }

    /// <summary>
    /// The position must be the same text that LoadWheelData receives; both callers take it from
    /// AllWheelsNamed.
    /// </summary>
    public void SaveWheelData(Wheel w, string wheelPosition)
    {
        string s = "wheels-" + wheelPosition;
        SaveValue("mass", F(w.mass), s);
        SaveValue("radius", F(w.radius), s);
        SaveValue("rimRadius", F(w.rimRadius), s);
        SaveValue("width", F(w.width), s);
    }

    // ---------------------------------------------------------------- wings

    public void LoadWingsData()
    {
        // A wing is tied to its section only by its place in the list that SetComponent collects:
        // the first reads "wing1", the second "wing2". A changed order therefore gives wings each
        // other's values.
        for (int k = 0; k < wings.Count; k++)
        {
            string s = "wing" + (k + 1);
            var w = wings[k];
            ReadFloat(s, "dragCoefficient", ref w.dragCoefficient);
            // The angle is a whole number of type int, so a text such as "3.5" is refused with a
            // warning and the old angle stays.
            ReadInt(s, "angleOfAttack", ref w.angleOfAttack);
            ReadFloat(s, "area", ref w.area);
        }
    }

    public void SaveWingsData()
    {
        // Uses the same list order and numbering from 1 as LoadWingsData, so a save followed by a
        // load over an unchanged list meets the same wings.
        for (int k = 0; k < wings.Count; k++)
        {
            string s = "wing" + (k + 1);
            SaveValue("dragCoefficient", F(wings[k].dragCoefficient), s);
            SaveValue("angleOfAttack", N(wings[k].angleOfAttack), s);
            SaveValue("area", F(wings[k].area), s);
        }
    }

    // ---------------------------------------------------------------- controllers

    public void LoadControllerTypeData()
    {
        // Picks the controller kind from the key "controller" in the section "controllerType".
        // Case is ignored here, unlike for transmission and tyre names; a number or an unknown
        // name changes nothing and gives no warning.
        if (cardynamics == null) return;
        string kind = LoadValue("controller", "controllerType").Trim();
        if (kind != "" && Enum.TryParse<Controller>(kind, true, out var c) && Enum.IsDefined(c) && !int.TryParse(kind, out _))
            cardynamics.SetController(c);
    }

    public void SaveControllerTypeData()
    {
        if (cardynamics != null) SaveValue("controller", cardynamics.controller.ToString(), "controllerType");
    }

    public void LoadControllersData()
    {
        // the player's controller takes the same section as the keyboard one it stands in for
        var c = (CarController?)axisCarController ?? GetComponent<CarController>();
        // The fallback lookup can return the mouse controller itself when there is no axis one.
        // The second test keeps it from being filled from "axisController" before its own section
        // is read.
        if (c != null && c != mouseCarController) LoadControllerData(c, "axis");
        if (mouseCarController != null) LoadControllerData(mouseCarController, "mouse");
    }

    /// <summary>The axis controller when there is one, else the mouse one.</summary>
    public void SaveControllersData()
    {
        // Only the two cached references are considered, so a controller that loading reached
        // through the general CarController lookup is not written. With both present the mouse
        // section stays as it is in the text.
        if (axisCarController != null) SaveControllerData(axisCarController, "axis");
        else if (mouseCarController != null) SaveControllerData(mouseCarController, "mouse");
    }

    /// <summary>
    /// The second argument is a section prefix: "axis" reads "axisController". Settings common to
    /// controllers come first, then the input names and options of the concrete type.
    /// </summary>
    public void LoadControllerData(CarController c, string controller)
    {
        string s = controller + "Controller";
        ReadBool(s, "smoothInput", ref c.smoothInput);
        ReadFloat(s, "throttleTime", ref c.throttleTime);
        ReadFloat(s, "throttleReleaseTime", ref c.throttleReleaseTime);
        ReadFloat(s, "maxThrottleInReverse", ref c.maxThrottleInReverse);
        ReadFloat(s, "brakesTime", ref c.brakesTime);
        ReadFloat(s, "brakesReleaseTime", ref c.brakesReleaseTime);
        ReadFloat(s, "steerTime", ref c.steerTime);
        ReadFloat(s, "steerReleaseTime", ref c.steerReleaseTime);
        ReadFloat(s, "veloSteerTime", ref c.veloSteerTime);
        ReadFloat(s, "veloSteerReleaseTime", ref c.veloSteerReleaseTime);
        ReadFloat(s, "steerCorrectionFactor", ref c.steerCorrectionFactor);
        ReadBool(s, "steerAssistance", ref c.steerAssistance);
        ReadFloat(s, "SteerAssistanceMinVelocity", ref c.SteerAssistanceMinVelocity);
        ReadBool(s, "TCS", ref c.TCS);
        ReadFloat(s, "TCSAllowedSlip", ref c.TCSAllowedSlip);
        ReadFloat(s, "TCSMinVelocity", ref c.TCSMinVelocity);
        ReadBool(s, "ABS", ref c.ABS);
        ReadFloat(s, "ABSAllowedSlip", ref c.ABSAllowedSlip);
        ReadFloat(s, "ABSMinVelocity", ref c.ABSMinVelocity);
        ReadBool(s, "ESP", ref c.ESP);
        ReadFloat(s, "ESPStrength", ref c.ESPStrength);
        ReadFloat(s, "ESPMinVelocity", ref c.ESPMinVelocity);
        if (c is MouseCarController mouse)
        {
            // ReadString trims, so a value of blanks only sets an empty name, whereas nothing at
            // all after '=' keeps the current one.
            ReadString(s, "clutchAxis", ref mouse.clutchAxis);
            ReadString(s, "shiftUpButton", ref mouse.shiftUpButton);
            ReadString(s, "shiftDownButton", ref mouse.shiftDownButton);
            ReadString(s, "startEngineButton", ref mouse.startEngineButton);
        }
        // Everything below exists only on the axis controller; other types, the mouse one
        // included, are finished here.
        if (c is not AxisCarController a) return;
        ReadString(s, "clutchAxis", ref a.clutchAxis);
        ReadString(s, "shiftUpButton", ref a.shiftUpButton);
        ReadString(s, "shiftDownButton", ref a.shiftDownButton);
        ReadString(s, "startEngineButton", ref a.startEngineButton);
        ReadString(s, "throttleAxis", ref a.throttleAxis);
        ReadString(s, "brakeAxis", ref a.brakeAxis);
        ReadString(s, "steerAxis", ref a.steerAxis);
        ReadString(s, "handbrakeAxis", ref a.handbrakeAxis);
        ReadBool(s, "normalizeThrottleInput", ref a.normalizeThrottleInput);
        ReadBool(s, "exponentialThrottleInput", ref a.exponentialThrottleInput);
        ReadBool(s, "normalizeBrakesInput", ref a.normalizeBrakesInput);
        ReadBool(s, "exponentialBrakesInput", ref a.exponentialBrakesInput);
        ReadBool(s, "normalizeClutchInput", ref a.normalizeClutchInput);
        ReadBool(s, "exponentialClutchInput", ref a.exponentialClutchInput);
    }

    /// <summary>
    /// Writes the same keys in the same split as LoadControllerData, so a setting added to one
    /// needs its counterpart in the other, in the matching type branch.
    /// </summary>
    public void SaveControllerData(CarController c, string controller)
    {
        string s = controller + "Controller";
        SaveValue("smoothInput", B(c.smoothInput), s);
        SaveValue("throttleTime", F(c.throttleTime), s);
        SaveValue("throttleReleaseTime", F(c.throttleReleaseTime), s);
        SaveValue("maxThrottleInReverse", F(c.maxThrottleInReverse), s);
        SaveValue("brakesTime", F(c.brakesTime), s);
        SaveValue("brakesReleaseTime", F(c.brakesReleaseTime), s);
        SaveValue("steerTime", F(c.steerTime), s);
        SaveValue("steerReleaseTime", F(c.steerReleaseTime), s);
        SaveValue("veloSteerTime", F(c.veloSteerTime), s);
        SaveValue("veloSteerReleaseTime", F(c.veloSteerReleaseTime), s);
        SaveValue("steerCorrectionFactor", F(c.steerCorrectionFactor), s);
        SaveValue("steerAssistance", B(c.steerAssistance), s);
        SaveValue("SteerAssistanceMinVelocity", F(c.SteerAssistanceMinVelocity), s);
        SaveValue("TCS", B(c.TCS), s);
        SaveValue("TCSAllowedSlip", F(c.TCSAllowedSlip), s);
        SaveValue("TCSMinVelocity", F(c.TCSMinVelocity), s);
        SaveValue("ABS", B(c.ABS), s);
        SaveValue("ABSAllowedSlip", F(c.ABSAllowedSlip), s);
        SaveValue("ABSMinVelocity", F(c.ABSMinVelocity), s);
        SaveValue("ESP", B(c.ESP), s);
        SaveValue("ESPStrength", F(c.ESPStrength), s);
        SaveValue("ESPMinVelocity", F(c.ESPMinVelocity), s);
        if (c is MouseCarController mouse)
        {
            // Input names are written as they are, without quotes or escapes. They must not
            // contain '#' or a line break, because ValueIn ends a value at either.
            SaveValue("clutchAxis", mouse.clutchAxis, s);
            SaveValue("shiftUpButton", mouse.shiftUpButton, s);
            SaveValue("shiftDownButton", mouse.shiftDownButton, s);
            SaveValue("startEngineButton", mouse.startEngineButton, s);
        }
        if (c is not AxisCarController a) return;
        SaveValue("clutchAxis", a.clutchAxis, s);
        SaveValue("shiftUpButton", a.shiftUpButton, s);
        SaveValue("shiftDownButton", a.shiftDownButton, s);
        SaveValue("startEngineButton", a.startEngineButton, s);
        SaveValue("throttleAxis", a.throttleAxis, s);
        SaveValue("brakeAxis", a.brakeAxis, s);
        SaveValue("steerAxis", a.steerAxis, s);
        SaveValue("handbrakeAxis", a.handbrakeAxis, s);
        SaveValue("normalizeThrottleInput", B(a.normalizeThrottleInput), s);
        SaveValue("exponentialThrottleInput", B(a.exponentialThrottleInput), s);
        SaveValue("normalizeBrakesInput", B(a.normalizeBrakesInput), s);
        SaveValue("exponentialBrakesInput", B(a.exponentialBrakesInput), s);
        SaveValue("normalizeClutchInput", B(a.normalizeClutchInput), s);
        SaveValue("exponentialClutchInput", B(a.exponentialClutchInput), s);
    }

    // ---------------------------------------------------------------- surfaces, helper, tanks

    public void LoadPhysicMaterialsData()
    {
        if (cardynamics == null) return;
        var mats = cardynamics.physicMaterials;
        // The section number is the array position plus 1, and an empty slot keeps its number.
        // With entries at 0 and 2 only, the sections are "physicMaterials-1" and
        // "physicMaterials-3".
        for (int k = 0; k < mats.Length; k++)
        {
            var m = mats[k];
            if (m == null) continue;
            string s = "physicMaterials-" + (k + 1);
            ReadFloat(s, "grip", ref m.grip);
            ReadFloat(s, "rollingFriction", ref m.rollingFriction);
            ReadFloat(s, "staticFriction", ref m.staticFriction);
            ReadBool(s, "isSkidSmoke", ref m.isSkidSmoke);
            ReadBool(s, "isSkidMark", ref m.isSkidMark);
            ReadBool(s, "isDirty", ref m.isDirty);
        }
    }

    public void SavePhysicMaterialsData()
    {
        if (cardynamics == null) return;
        var mats = cardynamics.physicMaterials;
        // Counts empty slots as the loader does, so each surface keeps its section number even if
        // an earlier slot is null.
        for (int k = 0; k < mats.Length; k++)
        {
            var m = mats[k];
            if (m == null) continue;
            string s = "physicMaterials-" + (k + 1);
            SaveValue("grip", F(m.grip), s);
            SaveValue("rollingFriction", F(m.rollingFriction), s);
            SaveValue("staticFriction", F(m.staticFriction), s);
            SaveValue("isSkidSmoke", B(m.isSkidSmoke), s);
            SaveValue("isSkidMark", B(m.isSkidMark), s);
            SaveValue("isDirty", B(m.isDirty), s);
        }
    }

    public void LoadArcaderData()
    {
        var a = arcader;
        if (a == null) return;
        const string s = "arcader";
        // The enabled state goes through a local and is set only when the file has a valid True or
        // False, so an absent key does not switch the component.
        bool on = a.Enabled;
        if (ReadBool(s, "enabled", ref on)) a.Enabled = on;
        ReadFloat(s, "minVelocity", ref a.minVelocity);
        ReadFloat(s, "overallStrength", ref a.overallStrength);
        ReadFloat(s, "COGHelperStrength", ref a.COGHelperStrength);
        ReadFloat(s, "torqueHelperStrength", ref a.torqueHelperStrength);
        ReadFloat(s, "gripHelperStrength", ref a.gripHelperStrength);
    }

    /// <summary>
    /// If the text has no arcader section, the first SaveValue adds it; LoadSetup looks for that
    /// header before it calls LoadArcaderData.
    /// </summary>
    public void SaveArcaderData()
    {
        var a = arcader;
        if (a == null) return;
        const string s = "arcader";
        SaveValue("enabled", B(a.Enabled), s);
        SaveValue("minVelocity", F(a.minVelocity), s);
        SaveValue("overallStrength", F(a.overallStrength), s);
        SaveValue("COGHelperStrength", F(a.COGHelperStrength), s);
        SaveValue("torqueHelperStrength", F(a.torqueHelperStrength), s);
        SaveValue("gripHelperStrength", F(a.gripHelperStrength), s);
    }

    public void LoadFuelTanksData()
    {
        // Tanks are matched to "fuelTank-1", "fuelTank-2" and so on by their place in the list
        // built by SetComponent, so the order of the tanks decides which section each one gets.
        for (int k = 0; k < fuelTanks.Count; k++)
        {
            string s = "fuelTank-" + (k + 1);
            var t = fuelTanks[k];
            // One local serves four reads in turn. Each result is assigned only if its own read
            // succeeded, so a number read for one member cannot end up in the next.
            float v = t.tankCapacity;
            if (ReadFloat(s, "tankCapacity", ref v)) t.tankCapacity = v;
            v = t.currentFuel;
            if (ReadFloat(s, "currentFuel", ref v)) t.currentFuel = v;
            v = t.tankWeight;
            if (ReadFloat(s, "tankWeight", ref v)) t.tankWeight = v;
            v = t.fuelDensity;
            if (ReadFloat(s, "fuelDensity", ref v)) t.fuelDensity = v;
        }
    }

    public void SaveFuelTanksData()
    {
        // Stores the current fuel level along with the tank's fixed properties, so a later load
        // also brings back how full each tank was.
        for (int k = 0; k < fuelTanks.Count; k++)
        {
            string s = "fuelTank-" + (k + 1);
            var t = fuelTanks[k];
            SaveValue("tankCapacity", F(t.tankCapacity), s);
            SaveValue("currentFuel", F(t.currentFuel), s);
            SaveValue("tankWeight", F(t.tankWeight), s);
            SaveValue("fuelDensity", F(t.fuelDensity), s);
        }
    }

    // ---------------------------------------------------------------- force feedback

    public void LoadForceFeedbackData()
    {
        var f = forceFeedback;
        if (f == null) return;
        const string s = "forcefeedback";
        // Switched only by a valid True or False, like the arcader's state.
        bool on = f.Enabled;
        if (ReadBool(s, "enabled", ref on)) f.Enabled = on;
        // factor and clampValue are whole numbers: "1.5" is refused with a warning, while
        // multiplier and smoothingFactor accept fractions.
        ReadInt(s, "factor", ref f.factor);
        ReadFloat(s, "multiplier", ref f.multiplier);
        ReadFloat(s, "smoothingFactor", ref f.smoothingFactor);
        ReadInt(s, "clampValue", ref f.clampValue);
        ReadBool(s, "invertForceFeedback", ref f.invertForceFeedback);
    }

    /// <summary>
    /// Whole numbers go through N and fractions through F; writing factor or clampValue with a
    /// decimal point would make ReadInt reject it at the next load.
    /// </summary>
    public void SaveForceFeedbackData()
    {
        var f = forceFeedback;
        if (f == null) return;
        const string s = "forcefeedback";
        SaveValue("enabled", B(f.Enabled), s);
        SaveValue("factor", N(f.factor), s);
        SaveValue("multiplier", F(f.multiplier), s);
        SaveValue("smoothingFactor", F(f.smoothingFactor), s);
        SaveValue("clampValue", N(f.clampValue), s);
        SaveValue("invertForceFeedback", B(f.invertForceFeedback), s);
    }
}
