using System.Collections;
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.UI;
using Zeb.OpenWorld;

namespace Zeb.Transport;

public partial class BusInputManager
{
    public const float CameraTweenSeconds = 1.2f, KneelRate = 0.75f;

    /// <summary>The stop service, at most every half second of game time, never during a replay.</summary>
    protected void UpdatePassengerLogic()
    {
        double now = Time.Time;
        if (_replay || now < _updatePassengerTime) return;
        _updatePassengerTime = now + ServiceInterval;
        if (_doorsAnim.Count == 0 || _busstop == null) return;
        int n = Math.Min(_doorsAnim.Count, BusDoorAreas.Length);
        for (int i = 0; i < n; i++)
        {
            var a = _doorsAnim[i];
            if (!a.GetBool("OpenDoors") || a.IsInTransition) continue;
            if (_inStation) Leave(doorOpen: true);
            else if (Speed > SlowSpeed) _doorsOpenedDriving = true;
            else
            {
                var com = GetComponent<VehiclePhysics.CarDynamics>()?.centerOfMass ?? Transform;
                if (Vector3.DistanceSquared(com.Position, _busstop.Transform.Position) <= ArrivalDistanceSquared) Arrive();
                else if (Speed < SlowSpeed && now > _busstopWarningTime)
                {
                    _busstopWarningTime = now + 1.0;
                    _notification?.Add("You are too far!", false);
                }
            }
            return;
        }
        if (_inStation) Leave(doorOpen: false);
    }

    /// <summary>The stop score: 3 only at exactly 6 m, falling a point per 2 m either side, 0 beyond 10 m or under 2 m.</summary>
    public static int StopScore(float d) => (int)(3f - 3f * MathF.Min(1f, MathF.Abs(d - 6f) / 6f));

    /// <summary>Places left for boarders: free seats, capped by <see cref="MaxConcurrentPassengers"/>.</summary>
    public int Room()
    {
        int room = FinalTargets.Length - _passengers.Count;
        if (MaxConcurrentPassengers >= 0 && MaxConcurrentPassengers < room) room = MaxConcurrentPassengers;
        return Math.Max(0, room);
    }

    protected virtual void Arrive()
    {
        var stop = _busstop!;
        _inStation = true;
        CalculateLeaveTargets(_exitGroups, _entryTargets);
        UpdateScore(StopScore(Vector3.Distance(Transform.Position, stop.Transform.Position)));
        if (IsFirstPersonCamera()) ActivateFirstPersonObjects(false);
        int room = Room();
        foreach (var t in _entryTargets) t.Reset();
        if (_newpassengers.Count > 0 && _newpassengers[0].Transf.Parent != stop.Transform)
        {
            _newpassengers.Clear();
            _leavingpassengers.Clear();
        }
        if (_newpassengers.Count == 0)
        {
            stop.Enter(_newpassengers, room);
            ActivateLeaveBus(stop, _leavingpassengers, _newpassengers.Count);
        }
        _roundPassengers += _newpassengers.Count;
        _busStopRequest = null;
        var rng = Engine.Random;
        foreach (var npc in _newpassengers)
        {
            npc.Reset();
            if (_entryTargets.Count > 0) npc.SetTarget(_entryTargets[rng.Range(0, _entryTargets.Count)]);
            SetLayer(npc, BoardingLayer);
            RideSkeleton(npc);
            if (npc.HitTrigger != null) npc.HitTrigger.Enabled = false;
        }
        if (_bgm != null) _bgm.Stats.BusPassengers += _newpassengers.Count;
        GameMenuHelper.Instance?.RequestStop?.SetActive(false);
        stop.StopEffect?.SetActive(false);
        SwitchEntryColliders(false);
        foreach (var npc in _leavingpassengers)
        {
            npc.Reset();
            var t = FindClosestLeaveTarget(npc, _entryTargets, _exitGroups);
            if (t != null) npc.SetTarget(t);
            npc.RightHandIK = null;
            npc.LeftHandIK = null;
            npc.SetAnimatorVariable("Sit", false);
            npc.RH?.UpdateColliders();
            var cc = npc.GetComponent<CharacterController>();
            if (cc != null)
            {
                cc.Enabled = true;
                cc.DetectCollisions = false;
            }
        }
        if (_newpassengers.Count == 0 && _leavingpassengers.Count == 0)
            _notification?.Add("No one wants to enter or exit!", false);
        else
        {
            _notification?.Add(ArrivalText(_newpassengers.Count, _leavingpassengers.Count), false);
            StartStopCamera();
            if (Night) SwitchInteriorLights(true);
        }
        _bgm?.UpdateUICamera();
    }

    /// <summary>"2 passengers enter, 1 passenger depart", "1 passenger enter", "3 passengers depart".</summary>
    public string ArrivalText(int boarders, int alighters)
    {
        var t = _text.Clear();
        if (boarders >= 1) t.Append(boarders).Append(boarders == 1 ? " passenger enter" : " passengers enter");
        if (alighters >= 1)
        {
            if (t.Length > 0) t.Append(", ");
            t.Append(alighters).Append(alighters == 1 ? " passenger depart" : " passengers depart");
        }
        return t.ToString();
    }

    private void StartStopCamera()
    {
        var cam = CameraObject;
        if (cam != null && FromCameraPos != null && StopCameras.Length > 0)
        {
            AimCameraTween(cam, FromCameraPos, StopCameras[Math.Min(_stopcam, StopCameras.Length - 1)]);
        }
        if (LoweringSuspension)
        {
            if (_camTween != null) _camTween.OnFinished.Add(_kneel ??= StartKneeling);
            else StartKneeling();
        }
        else
        {
            HoldBodies(true);
            AlightersCollide();
        }
        if (_camTween != null)
        {
            _camTween.ResetToBeginning();
            _camTween.PlayForward();
        }
        _activateMainCamera = MainCamera != null && MainCamera.Enabled;
        if (MainCamera != null && _camTween != null) MainCamera.Enabled = false;
    }

    private Action? _kneel, _reenableCamera;

    private void StartKneeling() => StartRoutine(LowerSuspension());

    private void AlightersCollide()
    {
        foreach (var npc in _leavingpassengers)
        {
            var cc = npc.GetComponent<CharacterController>();
            if (cc != null) cc.DetectCollisions = true;
        }
    }

    /// <summary>The body and its trailing sections held still (or released).</summary>
    protected void HoldBodies(bool kinematic)
    {
        if (_rbody != null) _rbody.IsKinematic = kinematic;
        if (_middleBody != null) _middleBody.IsKinematic = kinematic;
        if (_rearBody != null) _rearBody.IsKinematic = kinematic;
    }

    protected virtual void Leave(bool doorOpen)
    {
        var gmh = GameMenuHelper.Instance;
        if (!IsSafeToCloseDoors())
        {
            gmh?.PassengerMoving?.SetActive(true);
            double now = Time.Time;
            if ((drivetrain?.throttle ?? 0f) > 0.5f && (_newpassengers.Count > 0 || _leavingpassengers.Count > 0) && now > _busstopWarningTime)
            {
                _busstopWarningTime = now + 2.0;
                _notification?.CancelActiveMessage(true);
                _notification?.Add("Please wait! Passengers are still moving!", false);
            }
            return;
        }
        gmh?.PassengerMoving?.SetActive(false);
        if (doorOpen && !_doorsOpenedDriving && (drivetrain?.throttle ?? 0f) < 0.5f) return;
        if (IsFirstPersonCamera()) ActivateFirstPersonObjects(true);
        _inStation = false;
        _camTween?.OnFinished.Clear();
        if (LoweringSuspension) StartRoutine(RestoreSuspension());
        else
        {
            HoldBodies(false);
            CameraBack();
        }
        _prevBusStop = _busstop;
        _busstop = null;
        _newpassengers.Clear();
        foreach (var npc in _leavingpassengers)
        {
            SetLayer(npc, WalkerLayer);
            if (npc.RH != null) npc.RH.Dormant = false;
            if (npc.HitTrigger != null) npc.HitTrigger.Enabled = true;
        }
        SwitchEntryColliders(true);
        _leavingpassengers.Clear();
        _notification?.Add("You can start driving!", false);
        if (Night) SwitchInteriorLights(false);
        ShowTerminalExit(_prevBusStop);
        _bgm?.UpdateUICamera();
    }

    /// <summary>Leaving a terminal's stop: the terminal points the way out, to the side of the island the stop stands on.</summary>
    internal static void ShowTerminalExit(BusStopTriggerArea? served)
    {
        if (served?.GetComponentInParent<IWCustomStop>() is not { } cs || cs.GetComponentInParent<IWBusTerminal>() is not { } terminal) return;
        terminal.ResetDirectionArrows();
        (cs.OppositeSide ? terminal.ExitTurnLeft : terminal.ExitTurnRight)?.SetActive(true);
    }

    /// <summary>The camera flies back to the driving view, whose own behaviour then resumes.</summary>
    protected void CameraBack()
    {
        if (_camTween == null) return;
        _camTween.OnFinished.Clear();
        _camTween.OnFinished.Add(_reenableCamera ??= ReenableCamera);
        _camTween.PlayReverse();
    }

    private void ReenableCamera()
    {
        if (_activateMainCamera && MainCamera != null) MainCamera.Enabled = true;
    }

    /// <summary>Kneeling: every wheel's spring rate falls by 0.75 of its own per second to nothing; then the bus is held.</summary>
    protected IEnumerator LowerSuspension()
    {
        _loweringSuspension = true;
        if (_suspensionValues == null)
        {
            _suspensionValues = new float[_allWheels.Count];
            for (int i = 0; i < _allWheels.Count; i++) _suspensionValues[i] = _allWheels[i].suspensionRate;
        }
        bool done = false;
        while (!done)
        {
            float dt = Time.DeltaTime;
            for (int i = 0; i < _allWheels.Count && i < _suspensionValues.Length; i++)
            {
                var w = _allWheels[i];
                w.suspensionRate -= KneelRate * _suspensionValues[i] * dt;
                if (w.suspensionRate < 0f)
                {
                    w.suspensionRate = 0f;
                    done = true;
                }
            }
            if (_allWheels.Count == 0) done = true;
            if (!done) yield return null;
        }
        _loweringSuspension = false;
        HoldBodies(true);
        AlightersCollide();
    }

    /// <summary>
    /// Back up at the same rate; a quarter second later the camera flies back. The bus stays held until
    /// its springs carry it again: released on springs without rate, the body would sink through its stops.
    /// </summary>
    protected IEnumerator RestoreSuspension()
    {
        _camTween?.OnFinished.Clear();
        if (_suspensionValues == null)
        {
            HoldBodies(false);
            CameraBack();
            yield break;
        }
        bool done = false;
        while (!done)
        {
            float dt = Time.DeltaTime;
            for (int i = 0; i < _allWheels.Count && i < _suspensionValues.Length; i++)
            {
                var w = _allWheels[i];
                float full = _suspensionValues[i];
                w.suspensionRate += KneelRate * full * dt;
                if (w.suspensionRate >= full)
                {
                    w.suspensionRate = full;
                    done = true;
                }
            }
            if (_allWheels.Count == 0) done = true;
            if (!done) yield return null;
        }
        HoldBodies(false);
        yield return Wait.Seconds(0.25f);
        CameraBack();
    }

    /// <summary>Safe when nobody walks: the seated have their controllers off, alighters have left the bus, the camera is still.</summary>
    public bool IsSafeToCloseDoors()
    {
        foreach (var p in _passengers)
            if (p.GetComponent<CharacterController>() is { Enabled: true }) return false;
        foreach (var p in _newpassengers)
            if (p.GetComponent<CharacterController>() is { Enabled: true }) return false;
        foreach (var p in _leavingpassengers)
            if (p.Transf.Parent == Transform) return false;
        return _camTween == null || !_camTween.Enabled;
    }

    /// <summary>The entry targets and exit groups of the open doors, in door order.</summary>
    public void CalculateLeaveTargets(List<List<Transform>> exitDoors, List<NPCMovementTarget> entryTargets)
    {
        foreach (var g in exitDoors) g.Clear();
        int groups = 0;
        entryTargets.Clear();
        int n = Math.Min(_doorsAnim.Count, BusDoorAreas.Length);
        for (int i = 0; i < n; i++)
        {
            if (!_doorsAnim[i].GetBool("OpenDoors") || BusDoorAreas[i] is not { } entry) continue;
            entryTargets.Add(entry);
            if (exitDoors.Count <= groups) exitDoors.Add(new List<Transform>(2));
            var g = exitDoors[groups++];
            if (i < LeaveTargets.Length && LeaveTargets[i] is { } lt) g.Add(lt);
            if (ExtraLeaveTargets != null && i < ExtraLeaveTargets.Length && ExtraLeaveTargets[i] is { } et) g.Add(et);
        }
        while (exitDoors.Count > groups) exitDoors.RemoveAt(exitDoors.Count - 1);
    }

    /// <summary>The nearest open door's entry, then the nearest child target of that door's leave group.</summary>
    public NPCMovementTarget? FindClosestLeaveTarget(NPCMovement npc, List<NPCMovementTarget> entries, List<List<Transform>> groups)
    {
        var p = npc.Transf.Position;
        int best = -1;
        float bd = float.MaxValue;
        for (int i = 0; i < entries.Count; i++)
        {
            float d = Vector3.DistanceSquared(entries[i].Transform.Position, p);
            if (d < bd) { bd = d; best = i; }
        }
        if (best < 0 || best >= groups.Count) return null;
        NPCMovementTarget? found = null;
        bd = float.MaxValue;
        foreach (var g in groups[best])
            for (int c = 0; c < g.ChildCount; c++)
            {
                var child = g.GetChild(c);
                var t = child.GameObject.GetComponent<NPCMovementTarget>();
                if (t == null) continue;
                float d = Vector3.DistanceSquared(child.Position, p);
                if (d < bd) { bd = d; found = t; }
            }
        return found;
    }

    /// <summary>
    /// Alighters: passengers aboard in order, each at 60 %, while the stop has free spots (its spots
    /// less those waiting, plus those boarding) and the leaver cap allows.
    /// </summary>
    public List<NPCMovement> ActivateLeaveBus(BusStopTriggerArea stop, List<NPCMovement> list, int boarders)
    {
        list.Clear();
        int free = stop.WaitingSpots.Length - stop.Passengers.Count + boarders;
        var rng = Engine.Random;
        foreach (var p in _passengers)
        {
            if (free <= 0) break;
            if (MaxConcurrentLeavers >= 0 && list.Count >= MaxConcurrentLeavers) break;
            if (rng.Value > 0.6f) continue;
            list.Add(p);
            free--;
        }
        return list;
    }

    /// <summary>A rider already in its seat when the drive starts (a full bus): reserved, seated and counted aboard.</summary>
    internal void TakeAboard(NPCMovement npc, BusFinalTarget seat)
    {
        _npc2seat[npc] = seat;
        _passengers.Add(npc);
        npc.Transf.SetParent(seat.Parent ?? Transform, false);
        npc.Transf.SetPositionAndRotation(seat.Transform.Position, seat.Transform.Rotation);
        npc.LastTarget = seat;
        SetLayer(npc, BoardingLayer);
        RideSkeleton(npc);
        if (npc.HitTrigger != null) npc.HitTrigger.Enabled = false;
        seat.Begin(npc);
        seat.Finish(npc);
    }

    public void AddPassenger(NPCMovement npc)
    {
        if (!_newpassengers.Contains(npc) || _passengers.Contains(npc)) return;
        _passengers.Add(npc);
        UpdateScore((_level?.BonusXP ?? 0) + 3);
        _busstop?.RemovePassenger(npc);
    }

    public void RemovePassenger(NPCMovement npc)
    {
        if (!_passengers.Remove(npc)) return;
        _npc2seat.Remove(npc);
        UpdateScore((_level?.BonusXP ?? 0) + 3);
        _busstop?.AddPassenger(npc);
    }

    /// <summary>The next hop of a boarder towards its seat, reserving a free seat at random when it has none.</summary>
    public NPCMovementTarget? FindPassengerTarget(NPCMovementTarget busTarget, NPCMovement npc)
    {
        if (!_npc2seat.TryGetValue(npc, out var seat))
        {
            _seatCandidates.Clear();
            foreach (var f in FinalTargets)
                if (f != null && !_npc2seat.ContainsValue(f)) _seatCandidates.Add(f);
            if (_seatCandidates.Count == 0) return null;
            seat = _seatCandidates[Engine.Random.Range(0, _seatCandidates.Count)];
            _npc2seat[npc] = seat;
        }
        if (busTarget == seat) return null;
        _seatPath.Clear();
        _seatVisited.Clear();
        if (!_FindPathToFinal(busTarget, seat) || _seatPath.Count < 2) return null;
        return _seatPath[1];
    }

    /// <summary>Depth first over the aisle's links in their order (the first path, not the shortest); a visited set keeps a loop finite.</summary>
    private bool _FindPathToFinal(NPCMovementTarget current, NPCMovementTarget final)
    {
        if (!_seatVisited.Add(current)) return false;
        _seatPath.Add(current);
        if (current == final) return true;
        var next = current.NextTargets;
        if (next != null)
            foreach (var n in next)
                if (n != null && _FindPathToFinal(n, final)) return true;
        _seatPath.RemoveAt(_seatPath.Count - 1);
        return false;
    }

    private void SwitchEntryColliders(bool on)
    {
        if (EntryCollider != null) EntryCollider.Enabled = on;
        if (EntryCollider2 != null) EntryCollider2.Enabled = on;
        if (EntryCollider3 != null) EntryCollider3.Enabled = on;
    }

    protected static void SetLayer(NPCMovement npc, int layer) => WalkerLayers.SetDeep(npc.Transf, layer);

    /// <summary>
    /// A rider's animated skeleton meets nothing: its bones are held bodies, and touching the floor or the
    /// body they would shove the bus they ride in. Meeting nothing, they stay out of the physics world
    /// altogether until the rider is thrown or steps off at a stop.
    /// </summary>
    protected static void RideSkeleton(NPCMovement npc)
    {
        var rh = npc.RH;
        if (rh?.SkeletonRoot is not { } skel) return;
        WalkerLayers.SetDeep(skel.Transform, PassengerSkeletonLayer);
        rh.Dormant = true;
    }

}
