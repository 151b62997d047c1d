namespace Zeb.Foundation;

/// <summary>One mission of a level: what the drive asks for and where it starts.</summary>
public sealed class MissionData
{
    public GameMode Mode = GameMode.eFreedrive;

    /// <summary>The drive must reach the finish.</summary>
    public bool ReachFinish = true;

    public int MinimumScore;

    /// <summary>-1: the scene's default; in the open world a packed cell id; on a fixed map a spawn or race index.</summary>
    public int SpawnPoint = -1;

    /// <summary>-1: no limit.</summary>
    public int MaxStops = -1;

    /// <summary>-1: no limit.</summary>
    public int MaxDistance = -1;

    /// <summary>The mission drives the player's own route.</summary>
    public bool Custom;

    private bool _success;

    /// <summary>The last drive of this mission was completed.</summary>
    public bool Success { get => _success; set => _success = value; }
}
