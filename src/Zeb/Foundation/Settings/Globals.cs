using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;

namespace Zeb.Foundation;

/// <summary>
/// The game's settings and build flags, and the XP threshold of every vehicle key. The settable
/// values belong to the current host (<see cref="GlobalState"/>), so hosts side by side keep their own.
/// </summary>
public static class Globals
{
    private static GlobalState State => GameEngine.Current.Services.GetOrAdd(() => new GlobalState());

    public static string __VERSION { get => State.Version; set => State.Version = value; }
    public static string NextLevelName { get => State.NextLevelName; set => State.NextLevelName = value; }
    public static string CloudSaveName { get => State.CloudSaveName; set => State.CloudSaveName = value; }
    public static bool ShowFPS { get => State.ShowFPS; set => State.ShowFPS = value; }
    public static bool GooglePlay { get => State.GooglePlay; set => State.GooglePlay = value; }
    public static bool Force512MB { get => State.Force512MB; set => State.Force512MB = value; }
    public static bool Beta { get => State.Beta; set => State.Beta = value; }

    /// <summary>Scales every key threshold: 1.25 for a new game on a normal device, else restored from the save.</summary>
    public static float ProgressionMultiplier { get => State.ProgressionMultiplier; set => State.ProgressionMultiplier = value; }

    /// <summary>Vehicle ids marked new in the garage.</summary>
    public static int[] NewVehicles { get => State.NewVehicles; set => State.NewVehicles = value; }

    /// <summary>System memory in MB when set; 0 asks the device (0 there too when it does not know).</summary>
    public static int SystemMemorySize { get => State.SystemMemorySize; set => State.SystemMemorySize = value; }

    /// <summary>The engine's quality level (0 low, 1 high); setting it applies the expensive changes too.</summary>
    public static int QualityLevel
    {
        get => RenderWorld.Of(GameEngine.Current).Quality.LevelIndex;
        set => RenderWorld.Of(GameEngine.Current).Quality.SetLevel(value, applyExpensiveChanges: true);
    }

    public static string PRIVACY_URL => DeploymentSettings.Current.PrivacyUrl;
    public static string AdAppKey => DeploymentSettings.Current.AdAppKey;
    public static string AdBannerUnitId => DeploymentSettings.Current.AdBannerUnitId;
    public static string AdInterstitialUnitId => DeploymentSettings.Current.AdInterstitialUnitId;
    public static string AdRewardedUnitId => DeploymentSettings.Current.AdRewardedUnitId;

    public static string VERSION => Beta ? __VERSION + "Beta" : __VERSION;

    /// <summary>A save made under the old progression: the multiplier is 1.0 to two decimals.</summary>
    public static bool Legacy => MathF.Round(ProgressionMultiplier * 100f, MidpointRounding.ToEven) == 100f;

    public static bool IsLowMemory()
    {
        if (Force512MB) return true;
        int mb = SystemMemorySize != 0 ? SystemMemorySize : DeviceMemorySize();
        return mb > 0 && mb <= 512;
    }

    private static int DeviceMemorySize() =>
        GameEngine.HasCurrent ? GameEngine.Current.Services.TryGet<IDeviceInfo>()?.SystemMemorySize ?? 0 : 0;

    private const ulong ArticulatedMask = (1UL << 13) | (1UL << 16) | (1UL << 25) | (1UL << 30) | (1UL << 45) | (1UL << 49);

    public static bool IsArticulated(int vehicleID) => vehicleID is >= 0 and < 50 && (ArticulatedMask & (1UL << vehicleID)) != 0;

    /// <summary>The total XP at which key number <paramref name="tknnr"/> is earned.</summary>
    public static int GetTokenValue(int tknnr)
    {
        int n = tknnr;
        long v = n <= 12 ? 400L * n + (50L * n - 50) * n / 2 : 1000L * n - 3900;
        return (int)MathF.Round(ProgressionMultiplier * v, MidpointRounding.ToEven);
    }
}
