using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;

namespace Zeb.Transport;

public partial class TaxiInputManager
{
    public const float ForceThreshold = 450f;

    /// <summary>
    /// The client's throw: none while speeding up, and under a measure of 450 only one time in three;
    /// otherwise 2 to 4 along the danger direction, lifted above 1000 (much more in an open-top car).
    /// </summary>
    public override Vector3 CalculatePassengerForce(Vector3 fdir, float avg, float acc, NPCMovement npc)
    {
        if (acc > 0f) return Vector3.Zero;
        if (avg <= ForceThreshold && Engine.Random.Range(0, 3) != 1) return Vector3.Zero;
        var d = fdir.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(fdir);
        float f = 2f + 2f * Mathx.Clamp01(avg / 1000f);
        var force = d * f;
        if (avg > 1000f) force.Y += Cabrio ? 1.5f + 0.5f * Mathx.Clamp01(avg / 3000f) : 0.2f;
        return force;
    }

    /// <summary>The pedestrian rule, and striking the client knocks it out.</summary>
    public override void PedestrianHit(NPCMovement npc)
    {
        base.PedestrianHit(npc);
        if (npc != _targetNPC) return;
        npc.StopWave();
        _notification?.Add("You knocked out your client", false);
        _hitTarget = true;
        _deadCount++;
    }

    /// <summary>
    /// After the hit replay: a knocked-out client ends its service, so the drive ends with the last client,
    /// or the route skips its drop-off and the next client is asked for.
    /// </summary>
    public override void OnHitContinue()
    {
        base.OnHitContinue();
        if (_mission == null) return;
        var client = _targetNPC;
        bool lying = client != null && (client.IsDead || client.RH is { Ragdolled: true });
        if (_hitTarget)
        {
            _hitTarget = false;
            if (_pickupCount + _deadCount >= _clients)
            {
                CompleteDrive(_mission.ReachFinish || _deadCount == 0);
                return;
            }
            if (!lying) return;
            SkipClient();
            _notification?.Add(MoreText(ClientsLeft), false);
        }
        else if (lying) SkipClient();
    }

    /// <summary>The knocked-out client's drop-off leg is passed over and its stop put back.</summary>
    private void SkipClient()
    {
        if (_iwIdx + 1 < _iwMax) TargetLeg(++_iwIdx);
        _targetNPC = null;
        _iwPickupTaxiStop?.Reset();
    }
}
