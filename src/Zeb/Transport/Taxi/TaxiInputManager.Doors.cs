using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Transport;

public partial class TaxiInputManager
{
    /// <summary>Points for a pick-up or a drop-off on top of the level's bonus.</summary>
    public const int ServeBonus = 8;
    /// <summary>How far the door-target chains are followed when they are priced.</summary>
    private const int ChainBound = 64;

    private readonly HashSet<NPCMovementTarget> _chainSeen = new();

    /// <summary>
    /// The door button. Closed doors open at a stop (slow and within 6 m): the client walks to the door or
    /// gets out. Open doors close once the client is safe, and the taxi drives on to the next leg, or the
    /// drive ends when every client has been served or knocked out. The taxi follows its own door state,
    /// and a replay ignores the button.
    /// </summary>
    public override void PerformDoorsAction(object? arg)
    {
        if (_replay || _doorsAnim.Count == 0 || _targetNPC is not { } client) return;
        if (_doorsOpen) CloseAtStop(client);
        else OpenAtStop(client);
    }

    private void OpenAtStop(NPCMovement client)
    {
        if (Speed > SlowSpeed)
        {
            _notification?.CancelActiveMessage(true);
            _notification?.Add("You are going too fast!", false);
            return;
        }
        float d = _taxiDestination == null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, _taxiDestination.Position);
        if (d > MaxStopDistance)
        {
            _notification?.Add("You are too far!", true);
            return;
        }
        UpdateScore(StopScore(d));
        SwitchTaxiDoors(true);
        int bonus = (_level?.BonusXP ?? 0) + ServeBonus;
        if (_passengers.Count > 0) LetOut(_passengers[0]);
        else TakeIn(client);
        UpdateScore(bonus);
        StartTaxiCamera();
    }

    /// <summary>Drop-off: the nearest stand place to the stop becomes the way out; the client stands up and walks out.</summary>
    private void LetOut(NPCMovement npc)
    {
        _exitDestination = NearestStandPlace();
        if (_exitDestination != null) _exitDestination.ChangeParent = true;
        if (npc is NPCTaxiMovement t)
        {
            t.StartSitCarAnimation(false);
            t.Safe = false;
        }
        LookAt(npc, null);
        // out of the seat the client walks again, through the body it sits in
        var cc = npc.GetComponent<CharacterController>();
        if (cc != null)
        {
            cc.Enabled = true;
            cc.DetectCollisions = false;
        }
        npc.SetTarget(TaxiExitTarget);
    }

    /// <summary>The stand places (children of the first leave group), the one nearest the stop's point chosen; none chosen keep their parent.</summary>
    private NPCMovementTarget? NearestStandPlace()
    {
        if (LeaveTargets.Length == 0 || LeaveTargets[0] is not { } group) return null;
        NPCMovementTarget? best = null;
        float bd = float.MaxValue;
        var at = _taxiDestination?.Position ?? Transform.Position;
        for (int i = 0; i < group.ChildCount; i++)
        {
            var place = group.GetChild(i).GameObject.GetComponent<NPCMovementTarget>();
            if (place == null) continue;
            place.ChangeParent = false;
            float d = Vector3.DistanceSquared(place.Transform.Position, at);
            if (d < bd) { bd = d; best = place; }
        }
        return best;
    }

    /// <summary>Pick-up: the client walks to the cheapest door target and counts as picked up.</summary>
    private void TakeIn(NPCMovement client)
    {
        client.StopWave();
        var door = CheapestDoorTarget(client);
        if (client.HitTrigger != null) client.HitTrigger.Enabled = false;
        // on the boarding layer the client passes the body to the door; its bones must not shove the car
        SetLayer(client, BoardingLayer);
        RideSkeleton(client);
        client.SetTarget(door);
        if (client is NPCTaxiMovement t) t.Safe = false;
        if (_bgm != null) _bgm.Stats.TaxiPassengers += 1;
        _pickupCount++;
    }

    /// <summary>
    /// Among <see cref="BusInputManager.FinalTargets"/> the door target with the least cost: the squared lengths
    /// along its chain of first next targets plus the squared distance to the client (the first of equals).
    /// </summary>
    public NPCMovementTarget? CheapestDoorTarget(NPCMovement client)
    {
        NPCMovementTarget? best = null;
        float bc = float.MaxValue;
        var p = client.Transf.Position;
        foreach (var t in FinalTargets)
        {
            if (t == null) continue;
            float cost = ChainCost(t) + Vector3.DistanceSquared(t.Transform.Position, p);
            if (cost < bc) { bc = cost; best = t; }
        }
        return best;
    }

    private float ChainCost(NPCMovementTarget t)
    {
        _chainSeen.Clear();
        float sum = 0f;
        for (int k = 0; k < ChainBound && _chainSeen.Add(t); k++)
        {
            var n = t.NextTargets;
            if (n == null || n.Length == 0 || n[0] is not { } next) break;
            sum += Vector3.DistanceSquared(t.Transform.Position, next.Transform.Position);
            t = next;
        }
        return sum;
    }

    private void CloseAtStop(NPCMovement client)
    {
        if (!IsSafe(client))
        {
            _notification?.CancelActiveMessage(true);
            _notification?.Add("Please wait! Passengers are still moving!", false);
            return;
        }
        if (_passengers.Count == 0)
        {
            if (client.HitTrigger != null) client.HitTrigger.Enabled = true;
            SetLayer(client, WalkerLayer);
            // the served stop's marker goes with its client
            if (_iwDropTaxiStop != null && _iwDropTaxiStop != _iwPickupTaxiStop) _iwDropTaxiStop.Reset();
            _iwDropTaxiStop = null;
            if (_mission != null && _pickupCount + _deadCount >= _clients)
                CompleteDrive(_deadCount == 0 || _mission.ReachFinish);
            else
            {
                _iwPickupTaxiStop?.Reset();
                _targetNPC = null;
                if (_mission != null)
                {
                    TargetLeg(_iwIdx);
                    _notification?.Add(MoreText(ClientsLeft), false);
                }
            }
        }
        else
        {
            _taxiDestination = null;
            TargetLeg(_iwIdx);
        }
        CameraBack();
        SwitchTaxiDoors(false);
        GameMenuHelper.Instance?.PassengerMoving?.SetActive(false);
        // queued, so a "more to serve" shown just now is still read
        _notification?.Add("Doors are closed, you can start driving!", true);
    }

    /// <summary>
    /// Leg <paramref name="idx"/> of the tour becomes the world's target while the tour has it; the distance
    /// shown is that leg's at once (it starts in the cell the taxi stands in), not at the next cell.
    /// </summary>
    private void TargetLeg(int idx)
    {
        var iw = _iw;
        if (idx < _iwMax && iw != null && iw.SetRouteTarget(idx)) SetTravelingDistance(CellsLeft(iw.Route[idx]));
    }

    /// <summary>The door opens or shuts; while it is open the taxi is held still and serves the stop.</summary>
    private void SwitchTaxiDoors(bool open)
    {
        _doorsOpen = open;
        if (DoorsAudio != null && !DoorsAudio.IsPlaying) DoorsAudio.Play();
        ActivateDoorsAnimation(open, -1);
        _input?.SetDoorsState(open, -1);
        if (IsFirstPersonCamera()) ActivateFirstPersonObjects(!open);
        HoldBodies(open);
    }

    /// <summary>The camera flies from the driving view to the door.</summary>
    private void StartTaxiCamera()
    {
        var cam = CameraObject;
        if (cam == null || FromCameraPos == null || ToCameraPos == null) return;
        var tween = AimCameraTween(cam, FromCameraPos, ToCameraPos);
        tween.ResetToBeginning();
        tween.PlayForward();
        _activateMainCamera = MainCamera != null && MainCamera.Enabled;
        if (MainCamera != null) MainCamera.Enabled = false;
    }

    /// <summary>
    /// The alighting client's next hop: from the stand place it counts as out, is safe and walks to the
    /// stop's point; before that, the step towards the stand place.
    /// </summary>
    public NPCMovementTarget? FindNextLeaveTarget(NPCMovementTarget current, NPCMovement npc)
    {
        if (_passengers.Count == 0 || _passengers[0] != npc || _taxiDestination == null || _exitDestination == null) return null;
        if (current == _exitDestination)
        {
            RemovePassenger(npc);
            if (npc is NPCTaxiMovement t) t.Safe = true;
            return _taxiDestination.GameObject.GetComponent<NPCMovementTarget>();
        }
        var path = FindPathToFinal(current, _exitDestination);
        return path.Count >= 2 ? path[1] : null;
    }
}
