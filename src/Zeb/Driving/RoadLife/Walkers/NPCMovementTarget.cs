using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>
/// A walk target: a point (and heading) a walker walks to, with the targets it may walk to next.
/// The transport services derive their door, seat and exit targets from it.
/// </summary>
public class NPCMovementTarget : Component
{
    public NPCMovementTarget?[]? NextTargets;
    /// <summary>Re-parent an arriving walker to <see cref="Parent"/> (a vehicle it rides with).</summary>
    public bool ChangeParent;
    public Transform? Parent;
    /// <summary>Arrival radius on the ground plane.</summary>
    public float MinDistance = 0.5f;
    /// <summary>A walker that ends here glides onto the exact point.</summary>
    public bool SnapFinalTarget;

    // room for a few walkers from the start: pooled targets are handed out by the hundred, and a first walker
    // growing the list would make garbage in the middle of a drive
    protected readonly List<NPCMovement> _npcs = new(4);

    /// <summary>The walkers that began this target and have not finished it.</summary>
    public IReadOnlyList<NPCMovement> Walkers => _npcs;

    /// <summary>
    /// Whether a walker ending here stops walking on its controller at once (the bus's final seat);
    /// such a walker is held on the point instead.
    /// </summary>
    public virtual bool IsFinalSeat => false;

    public virtual NPCMovementTarget? GetNextTarget(NPCMovement npc)
    {
        var n = NextTargets;
        if (n == null || n.Length == 0) return null;
        return n[Engine.Random.Range(0, n.Length)];
    }

    public virtual void Finish(NPCMovement npc) => _npcs.Remove(npc);

    public virtual void Begin(NPCMovement npc) => _npcs.Add(npc);

    public virtual void Reset() { }
}
