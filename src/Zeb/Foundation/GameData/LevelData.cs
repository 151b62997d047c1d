namespace Zeb.Foundation;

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
