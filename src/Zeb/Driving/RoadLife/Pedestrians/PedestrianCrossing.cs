using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Driving;

/// <summary>
/// A zebra crossing's volume: pedestrians inside it are registered on the lane points of
/// <see cref="NotifyWaypoints"/>, so cars heading there slow down and stop for them.
/// </summary>
public sealed class PedestrianCrossing : Component
{
    public TrafficWaypoint?[] NotifyWaypoints = [];
    public TrafficWaypoint?[] CheckWaypoints = [];
    public PedestrianCrossing? OtherSide;

    private readonly List<NPCAgent> _inside = new(4);

    public IReadOnlyList<NPCAgent> Inside => _inside;

    protected override void OnTriggerEnter(Collider other)
    {
        var agent = other.GetComponent<NPCAgent>();
        if (agent == null || _inside.Contains(agent)) return;
        _inside.Add(agent);
        foreach (var w in NotifyWaypoints) w?.AddCharacter(agent);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var agent = other.GetComponent<NPCAgent>();
        if (agent != null) Release(agent);
    }

    protected override void OnFrame()
    {
        // a pedestrian that was suspended, switched off or removed on the crossing no longer holds the cars
        for (int i = _inside.Count - 1; i >= 0; i--)
        {
            var a = _inside[i];
            if (a.IsDestroyed || !a.GameObject.ActiveInHierarchy || a.IsSuspended) Release(a);
        }
    }

    private void Release(NPCAgent agent)
    {
        if (!_inside.Remove(agent)) return;
        foreach (var w in NotifyWaypoints) w?.RemoveCharacter(agent);
    }

    protected override void OnDisable()
    {
        for (int i = _inside.Count - 1; i >= 0; i--) Release(_inside[i]);
    }
}
