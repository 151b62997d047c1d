namespace Zeb.Foundation;

/// <summary>The settable values behind <see cref="Globals"/>, one per host, with the game's start values.</summary>
public sealed class GlobalState
{
    public string Version = "v1.37.5";
    public string NextLevelName = "Menu";
    public string CloudSaveName = "zeb.save";
    public bool ShowFPS;
    public bool GooglePlay = true;
    public bool Force512MB;
    public bool Beta;
    public float ProgressionMultiplier = 1f;
    public int[] NewVehicles = [53];
    public int SystemMemorySize;
}
