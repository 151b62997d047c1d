using System.Text.Json;
using System.Text.Json.Nodes;
using Zeb.Engine.Core;

namespace Zeb.Engine.Services;

/// <summary>An achievement the service knows: plain when <see cref="TotalSteps"/> is 0, else incremental.</summary>
public sealed record AchievementDefinition(string Id, string Name, string Description, int TotalSteps)
{
    public bool IsIncremental => TotalSteps > 0;
}
