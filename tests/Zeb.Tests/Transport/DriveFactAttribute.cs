namespace Zeb.Tests.Transport;

/// <summary>
/// A whole drive by the autopilot (a minute or more of wall time): run with ZEB_DRIVE_TESTS=1, kept out
/// of the quick suite that every landing runs.
/// </summary>
public sealed class DriveFactAttribute : FactAttribute
{
    public DriveFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("ZEB_DRIVE_TESTS") != "1") Skip = "a whole drive: set ZEB_DRIVE_TESTS=1";
    }
}
