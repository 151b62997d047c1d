using Zeb.Driving;
using Zeb.Engine.Animation;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Transport;

/// <summary>A node of the aisle: hands a boarder the next hop towards the seat reserved for it.</summary>
public class BusPathFinderTarget : NPCMovementTarget
{
    public BusInputManager? Bus;

    public override NPCMovementTarget? GetNextTarget(NPCMovement npc) => Bus?.FindPassengerTarget(this, npc);
}

/// <summary>A door's entry target: reaching it counts as boarded.</summary>
public sealed class BusDoorTarget : BusPathFinderTarget
{
    public override void Finish(NPCMovement npc)
    {
        base.Finish(npc);
        Bus?.AddPassenger(npc);
    }
}

/// <summary>A seat or a standing place: the passenger sits (or stands) and holds on.</summary>
public sealed class BusFinalTarget : NPCMovementTarget
{
    public Transform? RightHandIK, LeftHandIK;
    public bool Sit;

    /// <summary>A passenger arriving here stops walking on its controller at once (the bus's safety test reads it).</summary>
    public override bool IsFinalSeat => true;

    public override void Finish(NPCMovement npc)
    {
        base.Finish(npc);
        var cc = npc.GetComponent<CharacterController>();
        if (cc != null) cc.Enabled = false;
        npc.RightHandIK = RightHandIK;
        npc.LeftHandIK = LeftHandIK;
        npc.SetAnimatorVariable("Sit", Sit);
    }
}

/// <summary>A door's exit: the alighter counts as alighted and walks on to a waiting spot of the stop.</summary>
public sealed class BusDoorExitTarget : NPCMovementTarget
{
    public BusInputManager? Bus;

    public override NPCMovementTarget? GetNextTarget(NPCMovement npc)
    {
        var bus = Bus;
        var stop = bus?.BusStop;
        if (bus == null || stop == null) return null;
        bus.RemovePassenger(npc);
        stop.AddPassenger(npc);
        return stop.GetFreeWaitTarget();
    }
}

/// <summary>The foot of a truck's ladder: hands out each of its next targets once per stop.</summary>
public sealed class TruckEntryTarget : NPCMovementTarget
{
    private readonly List<NPCMovementTarget> _targets = new();
    private readonly List<NPCMovementTarget> _usedTargets = new();

    public int Remaining => _targets.Count;

    protected override void OnStart()
    {
        _targets.Clear();
        if (NextTargets != null)
            foreach (var t in NextTargets) if (t != null) _targets.Add(t);
    }

    public override NPCMovementTarget? GetNextTarget(NPCMovement npc)
    {
        if (_targets.Count == 0) return null;
        int i = Engine.Random.Range(0, _targets.Count);
        var t = _targets[i];
        _targets.RemoveAt(i);
        _usedTargets.Add(t);
        return t;
    }

    public override void Reset()
    {
        base.Reset();
        _targets.AddRange(_usedTargets);
        _usedTargets.Clear();
    }
}

/// <summary>The truck's hatch: the walker climbs onto the bed, then counts as boarded.</summary>
public sealed class TruckHatchTarget : NPCMovementTarget
{
    public BusInputManager? Bus;

    public override NPCMovementTarget? GetNextTarget(NPCMovement npc) => null;

    public override void Finish(NPCMovement npc)
    {
        base.Finish(npc);
        TruckMoves.Place(this, npc);
        var next = base.GetNextTarget(npc);
        (npc as NPCBusMovement)?.StartClimbAnimation(true, next);
        Bus?.AddPassenger(npc);
    }
}

/// <summary>The tailgate: the walker jumps off the bed on the way out.</summary>
public sealed class TruckJumpOffTarget : NPCMovementTarget
{
    public override NPCMovementTarget? GetNextTarget(NPCMovement npc) => null;

    public override void Finish(NPCMovement npc)
    {
        base.Finish(npc);
        TruckMoves.Place(this, npc);
        (npc as NPCBusMovement)?.StartJumpAnimation(true, base.GetNextTarget(npc));
    }
}

internal static class TruckMoves
{
    /// <summary>With <see cref="NPCMovementTarget.ChangeParent"/>, the walker takes the target's pose and rides with its parent.</summary>
    public static void Place(NPCMovementTarget target, NPCMovement npc)
    {
        if (!target.ChangeParent) return;
        npc.Transf.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
        npc.Transf.SetParent(target.Parent, true);
    }
}

/// <summary>The school bus: its stop-sign arm folds out with any door.</summary>
public sealed class SchoolBusInput : BusInputManager
{
    public Animator? StopSignAnim;

    public override void ActivateDoorsAnimation(bool open, int door)
    {
        base.ActivateDoorsAnimation(open, door);
        StopSignAnim?.SetBool("OpenDoors", open);
    }
}

/// <summary>A door's animation-event receiver; the events need no answer.</summary>
public sealed class BusDoorCallback : Component
{
    public BusInputManager? Bus;

    public void OnOpenDoor(object? val) { }
}
