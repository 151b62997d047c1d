namespace Zeb.Tests;

/// <summary>A test that needs a display; skipped when there is none (CI runs the suite under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (run under xvfb-run)";
    }

    /// <summary>A program the test drives the display with (CI installs it); skipped when it is not on the path.</summary>
    public string? Tool
    {
        get => _tool;
        set
        {
            _tool = value;
            if (Skip == null && value != null && FindOnPath(value) == null) Skip = "needs " + value + " on the path";
        }
    }

    private string? _tool;

    internal static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
