using Zeb.Engine.Core;

namespace Zeb.Foundation;

/// <summary>One level of a vehicle: its shared description and the player's progress on it.</summary>
public sealed class LevelProperties : Component
{
    /// <summary>The mission to play next.</summary>
    public int ActiveMission;

    /// <summary>The highest mission reached; -1 = the level is locked.</summary>
    public int MaxMission = -1;

    /// <summary>Shown but not playable.</summary>
    public bool Locked;

    /// <summary>The level offers the day and night choice.</summary>
    public bool DayNight = true;

    /// <summary>0 by the device clock, 1 day, 2 night.</summary>
    public int DayTime;

    /// <summary>Reaching this mission index opens <see cref="UnlockLevel"/>.</summary>
    public int UnlockMission = 11;

    public LevelData LevelData = new();

    /// <summary>The level of the same vehicle that this one opens; null for the last.</summary>
    public LevelProperties? UnlockLevel;

    private string _mapname = "";

    public string MapName { get => _mapname; set => _mapname = value; }

    public int LevelID => LevelData.LevelID;

    public int MissionCount => LevelData.Missions.Length;

    /// <summary>The mode of the first mission; null for a level without missions.</summary>
    public GameMode? FirstMissionMode => LevelData.Missions.Length > 0 ? LevelData.Missions[0].Mode : null;

    /// <summary>Level id | (MaxMission + 1) &lt;&lt; 4 | ActiveMission &lt;&lt; 8 | DayTime &lt;&lt; 12.</summary>
    public int Serialize() =>
        (LevelID & 0xF) | ((MaxMission + 1) & 0xF) << 4 | (ActiveMission & 0xF) << 8 | (DayTime & 0x3) << 12;

    /// <summary>Applies a packed state; the level id bits are the caller's (it used them to find the level).</summary>
    public void DeSerialize(int value)
    {
        DayTime = (value >> 12) & 0x3;
        SetMissions((value >> 8) & 0xF, ((value >> 4) & 0xF) - 1);
    }

    /// <summary>
    /// The older list form [level id, ActiveMission, MaxMission, DayTime]: just [level id] while the
    /// level is untouched. Reading applies what is present and clamps the indices to the missions.
    /// </summary>
    public List<object?> Data
    {
        get => ActiveMission == 0 && MaxMission == -1 && DayTime == 0
            ? [LevelID]
            : [LevelID, ActiveMission, MaxMission, DayTime];
        set
        {
            if (value == null || value.Count < 2) return;
            if (value.Count == 2) SetMissions(QVTools.ToInt(value[1]), MaxMission);
            else SetMissions(QVTools.ToInt(value[1]), QVTools.ToInt(value[2]));
            if (MaxMission >= UnlockMission) UnlockLevel?.Unlock();
            if (value.Count > 3) DayTime = QVTools.ToInt(value[3]);
        }
    }

    // Missions beyond the level's last count as the last one reached, which also opens the next level.
    private void SetMissions(int active, int max)
    {
        int count = MissionCount;
        ActiveMission = count > 0 ? Math.Clamp(active, 0, count - 1) : 0;
        MaxMission = Math.Max(max, -1);
        if (count > 0 && MaxMission >= count)
        {
            MaxMission = count - 1;
            UnlockLevel?.Unlock();
        }
        else if (count == 0 && MaxMission > 0) MaxMission = 0;
    }

    /// <summary>Opens a locked level at its first mission.</summary>
    public void Unlock()
    {
        if (MaxMission != -1) return;
        ActiveMission = 0;
        MaxMission = 0;
    }
}
