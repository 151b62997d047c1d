namespace Zeb.Engine.Services;

/// <summary>One achievement as the service reports it.</summary>
public sealed record ServiceAchievement(
    string Id, string Name, string Description, bool IsIncremental, int TotalSteps, int CurrentSteps, bool IsUnlocked, DateTime LastUpdatedUtc)
{
    /// <summary>0..100; 100 once unlocked.</summary>
    public double PercentCompleted => IsUnlocked ? 100.0 : IsIncremental && TotalSteps > 0 ? 100.0 * CurrentSteps / TotalSteps : 0.0;
}
