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

/// <summary>A level's description, shared by every vehicle that offers the level.</summary>
public sealed class LevelData
{
    /// <summary>0 to 15.</summary>
    public int LevelID;

    public string Name = "";

    /// <summary>The open world's map document name.</summary>
    public string Map = "";

    /// <summary>Most AI vehicles at a time.</summary>
    public int TrafficLimit = 4;

    /// <summary>XP bonus of a passenger.</summary>
    public int BonusXP;

    public MissionData[] Missions = [];
}

/// <summary>An extra body section (an articulated part) with its own lamp slots; -1 = none.</summary>
public sealed class ExtraSection
{
    public string SectionName = "";
    public int BrakePaintSlot = -1;
    public int ReversePaintSlot = -1;
    public int DirLeftSlot = -1;
    public int DirRightSlot = -1;
    public int PaintDataIdx = -1;
}

/// <summary>A body mesh streamed from an asset bundle into a named object of the vehicle.</summary>
public sealed class StreamingMeshData
{
    /// <summary>Asset id: bundle name, a colon, asset name.</summary>
    public string BodyAsset = "";

    /// <summary>The object of the vehicle that receives the mesh; empty: the asset's name.</summary>
    public string BodyMeshObject = "";

    /// <summary>The mesh also becomes the body's collider.</summary>
    public bool BodyAsCollider;
}
