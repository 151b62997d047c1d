using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>A place pedestrians go to (a shop door, a bench, a kerb) with room for <see cref="AgentLimit"/> of them.</summary>
public sealed class NPCAgentTarget : Component
{
    public int AgentLimit = 1;
    // sized at creation: a first walker arriving would otherwise make the set's tables mid-drive
    private readonly HashSet<NPCAgent> _agent = new(4);

    public bool IsAvailable() => _agent.Count < AgentLimit;
    public bool AddAgent(NPCAgent agent) => _agent.Add(agent);
    public bool RemoveAgent(NPCAgent agent) => _agent.Remove(agent);
    public bool IsAgentTarget(NPCAgent agent) => _agent.Contains(agent);
    public int GetAgentCount() => _agent.Count;
}
