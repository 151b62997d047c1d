/*
 * Gathers machine facts from Linux system files, the display back-end and an id file in the data
 * folder. The constructor loads or creates the id at once, while model and memory are read on
 * first use and then cached. Screen values are asked of the display each time. I/O and access
 * errors on the files are caught, and a fallback value or a new id takes their place.
 */
using System.Globalization;
using System.Security.Cryptography;
using Zeb.Engine.Core;
using Zeb.Engine.Data;

namespace Zeb.Engine.Services;

/// <summary>Device information of a Linux desktop.</summary>
public sealed class LocalDeviceInfo : IDeviceInfo
{
    public const string IdFileName = "device-id";
    public const string FallbackModel = "Linux PC";

    private readonly IDisplayInfo _display;
    private readonly string _dmiProductPath;
    private readonly string _memInfoPath;
    private string? _model;
    /// <summary>
    /// -1 means not read yet; 0 counts as a cached result, hence the &gt;= 0 test in
    /// SystemMemorySize.
    /// </summary>
    private int _memory = -1;

    public LocalDeviceInfo(string dataDirectory, IDisplayInfo display,
        string dmiProductPath = "/sys/class/dmi/id/product_name", string memInfoPath = "/proc/meminfo")
    {
        _display = display;
        _dmiProductPath = dmiProductPath;
        _memInfoPath = memInfoPath;
        UniqueIdentifier = LoadOrCreateId(Path.Combine(dataDirectory, IdFileName));
    }

    public string UniqueIdentifier { get; }
    public string Model => _model ??= ReadModel(_dmiProductPath);
    public string GraphicsDeviceName => _display.GraphicsDeviceName;
    public int SystemMemorySize => _memory >= 0 ? _memory : (_memory = ReadMemoryMb(_memInfoPath));
    public int ScreenWidth => _display.Width;
    public int ScreenHeight => _display.Height;
    public DateTime LocalNow => DateTime.Now;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning("Resolution " + width + "x" + height + " refused");
            return;
        }
        Log.Info("Resolution " + width + "x" + height + (fullScreen ? " (full screen asked; window sized)" : ""));
        _display.SetSize(width, height, fullScreen);
    }

    /// <summary>
    /// Returns an id even when it cannot be written; that id then lasts only for this object, and
    /// the next run makes another.
    /// </summary>
    private static string LoadOrCreateId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path).Trim();
                if (IsId(text)) return text;
                Log.Warning("Device id file unreadable; a new id is made (the old file is kept as " + IdFileName + ".bad)");
                // Overwrites an earlier .bad file, so just the latest rejected one is kept. If the
                // move fails, the catch logs it and a new id is still made.
                File.Move(path, path + ".bad", true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Device id file unreadable: " + e.Message);
        }
        // 16 random bytes become 32 lowercase hex digits, the exact form IsId accepts. Change both
        // together, or the stored id would be rejected at the next start.
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            PrivateFiles.CreateFolder(Path.GetDirectoryName(path)!);
            PrivateFiles.WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Device id could not be kept: " + e.Message);
        }
        return id;
    }

    private static bool IsId(string s)
    {
        if (s.Length != 32) return false;
        foreach (char c in s)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    internal static string ReadModel(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                string name = File.ReadAllText(path).Trim();
                // An empty name or one over 128 characters falls through to FallbackModel.
                if (name.Length > 0 && name.Length <= 128) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return FallbackModel;
    }

    internal static int ReadMemoryMb(string path)
    {
        try
        {
            if (File.Exists(path))
                foreach (var line in File.ReadLines(path))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    // The value is padded with spaces, so empty parts must be dropped: "MemTotal:
                    // 16384000 kB" gives "MemTotal:", "16384000", "kB", and 16384000 / 1024
                    // returns 16000.
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                        return (int)(kb / 1024);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Reached when the file is missing, unreadable or has no usable MemTotal line. This is the
        // memory the garbage collector may use, in bytes, which can be below the physical amount,
        // for instance under a container limit.
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}
