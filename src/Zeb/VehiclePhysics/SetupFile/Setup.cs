using System.Globalization;
using System.Numerics;
using System.Text;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Services;

namespace Zeb.VehiclePhysics;

/// <summary>
/// The vehicle set-up file: bracketed sections of key=value lines, one section per component or axle.
/// Loading (at creation) only writes fields of the other components, which use them when they start;
/// saving writes every section from the current values, keeping comments and unknown lines.
/// </summary>
[ExecutionOrder(-50)]
public sealed partial class Setup : Component
{
    public string filePath = "";
    public bool usePersistentDataPath;
    public string setupFileText = "";
    public string[] dataLines = [];
    public bool loadingSetup, savingSetup;
    public string value = "";
    public string message = "";
    public int index0, index1, index2, index3, index4, index5, i;

    public Drivetrain? drivetrain;
    public CarDynamics? cardynamics;
    public Arcader? arcader;
    public AerodynamicResistance? aerodynamicResistance;
    public Axles? axles;
    public AxisCarController? axisCarController;
    public MouseCarController? mouseCarController;
    public ForceFeedback? forceFeedback;
    public readonly List<FuelTank> fuelTanks = new();
    public readonly List<Wing> wings = new();

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void OnCreate()
    {
        if (!string.IsNullOrEmpty(filePath)) LoadSetup();
    }

    protected override void OnDestroy() => loadingSetup = savingSetup = false;

    /// <summary>Finds the companions on the vehicle and the tanks and wings among its children.</summary>
    public void SetComponent()
    {
        drivetrain = GetComponent<Drivetrain>();
        cardynamics = GetComponent<CarDynamics>();
        arcader = GetComponent<Arcader>();
        aerodynamicResistance = GetComponent<AerodynamicResistance>();
        axles = GetComponent<Axles>();
        axisCarController = GetComponent<AxisCarController>();
        mouseCarController = GetComponent<MouseCarController>();
        forceFeedback = GetComponent<ForceFeedback>();
        fuelTanks.Clear();
        GameObject.GetComponentsInChildren(fuelTanks, true);
        wings.Clear();
        GameObject.GetComponentsInChildren(wings, true);
    }

    /// <summary>
    /// The file's full path: a rooted path as given; with <see cref="usePersistentDataPath"/> under the
    /// app data folder; otherwise under the content folder.
    /// </summary>
    public string FullPath()
    {
        if (Path.IsPathRooted(filePath)) return filePath;
        var paths = GameObject.Engine.Services.TryGet<AppPaths>();
        string root = usePersistentDataPath
            ? paths?.DataDirectory ?? AppPaths.DefaultDataDirectory(Zeb.Content.Services.ZebIdentity.Value)
            : paths?.ContentDirectory ?? AppPaths.DefaultContentDirectory();
        return Path.Combine(root, filePath);
    }

    // ---------------------------------------------------------------- load

    /// <summary>Loads the whole file into the vehicle's components.</summary>
    public void LoadSetup()
    {
        loadingSetup = true;
        message = "";
        try
        {
            SetComponent();
            if (string.IsNullOrEmpty(filePath)) message = "(file path empty)";
            else
            {
                string path = FullPath();
                if (LoadFromFile(path, true))
                {
                    if (setupFileText.Contains("[body]")) LoadBodyData();
                    if (setupFileText.Contains("[engine]")) LoadEngineData();
                    if (setupFileText.Contains("[transmission]")) LoadTransmissionData();
                    LoadSuspensionsData();
                    LoadBrakesData();
                    LoadTiresData();
                    LoadWheelsData();
                    LoadWingsData();
                    if (setupFileText.Contains("[controllerType]")) LoadControllerTypeData();
                    LoadControllersData();
                    LoadPhysicMaterialsData();
                    if (setupFileText.Contains("[arcader]")) LoadArcaderData();
                    LoadFuelTanksData();
                    if (setupFileText.Contains("[forcefeedback]")) LoadForceFeedbackData();
                    Log.Info("Motorig: setup loaded succesfully from the file '" + path + "'");
                }
            }
        }
        catch (Exception e)
        {
            message = "(" + e.Message + ")";
        }
        finally
        {
            if (message != "") Log.Error("Motorig: error during setup loading " + message);
            loadingSetup = false;
        }
    }

    /// <summary>Reads the file into <see cref="setupFileText"/>; a missing file fails when <paramref name="checkIfNotExist"/> is set.</summary>
    public bool LoadFromFile(string filePath, bool checkIfNotExist)
    {
        if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
        {
            try
            {
                setupFileText = File.ReadAllText(filePath).Replace("\r\n", "\n");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                message = "(file '" + filePath + "' couldn't be read: " + e.Message + ")";
                return false;
            }
        }
        if (checkIfNotExist || string.IsNullOrEmpty(filePath))
        {
            message = "(file '" + filePath + "' couldn't be found)";
            return false;
        }
        return true;
    }

    /// <summary>The raw value of a key within its own section, or "" when the section or the key is missing.</summary>
    public string LoadValue(string parameter, string section) => ValueIn(setupFileText, parameter, section);

    /// <summary>The raw value of a key within its section of a set-up text, or "".</summary>
    public static string ValueIn(string text, string parameter, string section)
    {
        if (!FindSection(text, section, out int start, out int end)) return "";
        int line = FindKeyLine(text, parameter, start, end);
        if (line < 0) return "";
        int eq = text.IndexOf('=', line);
        int stop = LineEnd(text, eq);
        int hash = text.IndexOf('#', eq, stop - eq);
        if (hash >= 0) stop = hash;
        return text.Substring(eq + 1, stop - eq - 1);
    }

    // ---- text scanning: sections start at a line "[name]" and end before the next header's line

    private static int LineEnd(string text, int from)
    {
        int n = text.IndexOf('\n', from);
        return n < 0 ? text.Length : n;
    }

    private static int SkipBlanks(string text, int at, int end)
    {
        while (at < end && (text[at] == ' ' || text[at] == '\t')) at++;
        return at;
    }

    /// <summary>The body of a section: from the line after its header to the start of the next header's line.</summary>
    internal static bool FindSection(string text, string section, out int start, out int end)
    {
        string header = "[" + section + "]";
        start = end = -1;
        for (int lineStart = 0; lineStart < text.Length;)
        {
            int lineEnd = LineEnd(text, lineStart);
            int at = SkipBlanks(text, lineStart, lineEnd);
            if (string.CompareOrdinal(text, at, header, 0, header.Length) == 0 && IsLineRest(text, at + header.Length, lineEnd))
            {
                start = Math.Min(lineEnd + 1, text.Length);
                end = NextHeader(text, start);
                return true;
            }
            lineStart = lineEnd + 1;
        }
        return false;
    }

    private static bool IsLineRest(string text, int at, int lineEnd)
    {
        at = SkipBlanks(text, at, lineEnd);
        return at >= lineEnd || text[at] == '#' || text[at] == '\r';
    }

    private static int NextHeader(string text, int from)
    {
        for (int lineStart = from; lineStart < text.Length;)
        {
            int lineEnd = LineEnd(text, lineStart);
            int at = SkipBlanks(text, lineStart, lineEnd);
            if (at < lineEnd && text[at] == '[') return lineStart;
            lineStart = lineEnd + 1;
        }
        return text.Length;
    }

    /// <summary>The start of the first line within [start, end) that sets <paramref name="key"/>; comment lines are skipped.</summary>
    internal static int FindKeyLine(string text, string key, int start, int end)
    {
        for (int lineStart = start; lineStart < end;)
        {
            int lineEnd = Math.Min(LineEnd(text, lineStart), end);
            int at = SkipBlanks(text, lineStart, lineEnd);
            if (at + key.Length <= lineEnd && string.CompareOrdinal(text, at, key, 0, key.Length) == 0)
            {
                int after = SkipBlanks(text, at + key.Length, lineEnd);
                if (after < lineEnd && text[after] == '=') return at;
            }
            lineStart = lineEnd + 1;
        }
        return -1;
    }

    // ---- typed readers: an empty value keeps the field; a bad one keeps it and warns

    private void Warn(string section, string key, string raw, string why)
        => Log.Warning("Motorig: value '" + raw.Trim() + "' of " + key + " in [" + section + "] of setup file " + filePath + " " + why + "; keeping the old value");

    internal bool ReadFloat(string section, string key, ref float field, bool positive = false)
    {
        string raw = LoadValue(key, section);
        if (raw == "") return false;
        value = raw;
        if (!float.TryParse(raw.Trim(), NumberStyles.Float, Inv, out float f)) { Warn(section, key, raw, "is not a number"); return false; }
        if (!float.IsFinite(f)) { Warn(section, key, raw, "is not finite"); return false; }
        if (positive && f <= 0f) { Warn(section, key, raw, "must be above 0"); return false; }
        field = f;
        return true;
    }

    internal bool ReadInt(string section, string key, ref int field, int min = int.MinValue, int max = int.MaxValue)
    {
        string raw = LoadValue(key, section);
        if (raw == "") return false;
        value = raw;
        if (!int.TryParse(raw.Trim(), NumberStyles.Integer, Inv, out int n)) { Warn(section, key, raw, "is not a whole number"); return false; }
        if (n < min || n > max) { Warn(section, key, raw, "is outside " + min + ".." + max); return false; }
        field = n;
        return true;
    }

    internal bool ReadBool(string section, string key, ref bool field)
    {
        string raw = LoadValue(key, section);
        if (raw == "") return false;
        value = raw;
        if (!bool.TryParse(raw.Trim(), out bool b)) { Warn(section, key, raw, "is not True or False"); return false; }
        field = b;
        return true;
    }

    internal bool ReadVector(string section, string key, ref Vector3 field)
    {
        string raw = LoadValue(key, section);
        if (raw == "") return false;
        value = raw;
        var parts = raw.Replace("(", "").Replace(")", "").Split(',');
        if (parts.Length < 3) { Warn(section, key, raw, "has fewer than 3 parts"); return false; }
        var v = Vector3.Zero;
        for (int k = 0; k < 3; k++)
        {
            if (!float.TryParse(parts[k].Trim(), NumberStyles.Float, Inv, out float f) || !float.IsFinite(f))
            {
                Warn(section, key, raw, "is not a vector of 3 finite numbers");
                return false;
            }
            v[k] = f;
        }
        field = v;
        return true;
    }

    internal bool ReadString(string section, string key, ref string field)
    {
        string raw = LoadValue(key, section);
        if (raw == "") return false;
        value = raw;
        field = raw.Trim();
        return true;
    }

    // ---------------------------------------------------------------- save

    /// <summary>Writes every section from the current values and stores the file; false (logged) on failure.</summary>
    public bool SaveSetup()
    {
        message = "";
        bool ok = false;
        try
        {
            SetComponent();
            if (string.IsNullOrEmpty(filePath))
            {
                message = "(file path empty)";
                return false;
            }
            string path = FullPath();
            if (!LoadFromFile(path, false)) return false;
            savingSetup = true;
            WriteAllSections();
            if (!SaveToFile(path)) return false;
            Log.Info("Motorig: setup saved succesfully in the file '" + path + "'");
            ok = true;
            return true;
        }
        catch (Exception e)
        {
            message = "(" + e.Message + ")";
            return false;
        }
        finally
        {
            if (!ok && message == "") message = "(unknown failure)";
            if (!ok) Log.Error("Motorig: error during setup saving " + message);
            savingSetup = false;
        }
    }

    /// <summary>Writes every section into <see cref="setupFileText"/> (what a save stores).</summary>
    public void WriteAllSections()
    {
        SaveBodyData();
        SaveEngineData();
        SaveTransmissionData();
        SaveSuspensionsData();
        SaveBrakesData();
        SaveTiresData();
        SaveWheelsData();
        SaveWingsData();
        SaveControllerTypeData();
        SaveControllersData();
        SavePhysicMaterialsData();
        SaveArcaderData();
        SaveFuelTanksData();
        SaveForceFeedbackData();
    }

    /// <summary>Stores the text whole; false with <see cref="message"/> set when it cannot be written.</summary>
    public bool SaveToFile(string filePath)
    {
        try
        {
            if (!File.Exists(filePath)) Log.Info("Motorig: file '" + filePath + "' not found, creating it");
            string? dir = Path.GetDirectoryName(filePath);
            // Written beside and moved over, so a failed write never leaves half a file; in the
            // player's data folder the file is private to the player like everything there.
            if (usePersistentDataPath)
            {
                if (!string.IsNullOrEmpty(dir)) Zeb.Engine.Data.PrivateFiles.CreateFolder(dir);
                Zeb.Engine.Data.PrivateFiles.WriteAtomic(filePath, System.Text.Encoding.UTF8.GetBytes(setupFileText));
                return true;
            }
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string temp = filePath + ".tmp";
            File.WriteAllText(temp, setupFileText);
            File.Move(temp, filePath, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            message = "(file '" + filePath + "' couldn't be written: " + e.Message + ")";
            return false;
        }
    }

    /// <summary>Sets a key in the text, adding the section or the line when missing; a comment on the line stays.</summary>
    public void SaveValue(string parameter, string value, string section)
    {
        var text = setupFileText;
        if (!FindSection(text, section, out int start, out int end))
        {
            var sb = new StringBuilder(text);
            if (text.Length > 0) sb.Append(text.EndsWith('\n') ? "\n" : "\n\n");
            sb.Append('[').Append(section).Append(']').Append('\n').Append(parameter).Append('=').Append(value);
            setupFileText = sb.ToString();
            return;
        }
        int line = FindKeyLine(text, parameter, start, end);
        if (line < 0)
        {
            int at = ContentEnd(text, start, end);
            setupFileText = at <= start && start > 0 && text[start - 1] == '\n'
                ? text.Insert(start, parameter + "=" + value + "\n")
                : text.Insert(at, "\n" + parameter + "=" + value);
            return;
        }
        int eq = text.IndexOf('=', line);
        int stop = LineEnd(text, eq);
        int hash = text.IndexOf('#', eq, stop - eq);
        if (hash >= 0)
        {
            stop = hash;
            while (stop > eq + 1 && (text[stop - 1] == ' ' || text[stop - 1] == '\t')) stop--;
        }
        else if (stop > eq + 1 && text[stop - 1] == '\r') stop--;
        setupFileText = text[..(eq + 1)] + value + text[stop..];
    }

    /// <summary>The end of the last non-blank line of a section body.</summary>
    private static int ContentEnd(string text, int start, int end)
    {
        int at = end;
        while (at > start && char.IsWhiteSpace(text[at - 1])) at--;
        return at;
    }

    // ---- typed writers

    internal static string F(float f) => f.ToString("R", Inv);
    internal static string B(bool b) => b ? "True" : "False";
    internal static string V(Vector3 v) => "(" + F(v.X) + ", " + F(v.Y) + ", " + F(v.Z) + ")";
    internal static string N(int n) => n.ToString(Inv);
}
