using Zeb.Driving;
using Zeb.Engine.Core;

namespace Zeb.Transport;

/// <summary>Where a boarding client ends: it takes the seat's pose, sits into the car and counts as aboard.</summary>
public sealed class TaxiDoorTarget : BusPathFinderTarget
{
    /// <summary>The client stops walking here; the sit-in animation carries it onto the seat.</summary>
    public override bool IsFinalSeat => true;

    public override NPCMovementTarget? GetNextTarget(NPCMovement npc) => null;

    public override void Finish(NPCMovement npc)
    {
        base.Finish(npc);
        if (!ChangeParent) return;
        npc.Transf.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        npc.Transf.SetParent(Parent, true);
        var look = npc.GetComponent<NPCCharacterLookAt>();
        if (look != null) look.LookAtTarget = null;
        if (npc is NPCTaxiMovement t)
        {
            t.LookTarget = null;
            t.StartSitCarAnimation(true);
        }
        Bus?.AddPassenger(npc);
    }
}

/// <summary>A step of the alighting client's way out: the taxi hands it the next one.</summary>
public sealed class TaxiLeaveTarget : NPCMovementTarget
{
    public TaxiInputManager? Taxi;

    public override NPCMovementTarget? GetNextTarget(NPCMovement npc) => Taxi?.FindNextLeaveTarget(this, npc);

    public override void Finish(NPCMovement npc)
    {
        base.Finish(npc);
        ChangeParent = false;
    }
}

/// <summary>A plain step of a client's walk: its one next target, none when it has several or none.</summary>
public sealed class TaxiPathTarget : NPCMovementTarget
{
    public override NPCMovementTarget? GetNextTarget(NPCMovement npc) => NextTargets is { Length: 1 } n ? n[0] : null;
}
