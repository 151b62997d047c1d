using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;
using Zeb.OpenWorld;

namespace Zeb.Transport;

/// <summary>
/// The taxi's controller: the bus controller with single clients instead of stops full of passengers.
/// The open world lays a tour of taxi stops that alternate between picking a client up and dropping
/// it off; the driver halts within 6 m of the stop's point and opens the door, the client walks to
/// the door and sits in, or gets out and walks to the stop; a client the taxi strikes is knocked out.
/// Its door handling, route, harm force and hit handling replace the bus's.
/// </summary>
public partial class TaxiInputManager : BusInputManager
{
    public const float MaxStopDistance = 6f;
    /// <summary>Metres of road per cell, for the distance left to the next stop.</summary>
    public const int CellLength = 108;

    /// <summary>Open-top: the harm lifts the client more.</summary>
    public bool Cabrio;
    /// <summary>Where an alighting client starts its walk out.</summary>
    public NPCMovementTarget? TaxiExitTarget;
    /// <summary>The stop camera's pose, looking at the door.</summary>
    public Transform? ToCameraPos;

    protected NPCMovement? _targetNPC;
    protected GameObject[] _npcSpawns = [];
    protected Transform? _taxiDestination;
    protected NPCMovementTarget? _exitDestination;
    protected MissionData? _mission;
    protected int _pickupCount;
    protected int _deadCount;
    protected bool _hitTarget;
    protected TaxiStopArea? _iwPickupTaxiStop;
    protected int _iwIdx;
    protected int _iwMax;

    /// <summary>The stop where the client aboard gets out, once reached.</summary>
    private TaxiStopArea? _iwDropTaxiStop;
    /// <summary>Clients the tour can serve: its pick-up legs (MaxStops when the tour is complete).</summary>
    protected int _clients;
    /// <summary>The doors' own state: open while the taxi serves a stop.</summary>
    private bool _doorsOpen;
    private int _reachedLeg = -1;
    private int _shownCells = int.MinValue;
    private QVTools.CallbackArg? _reached, _next, _pathUpdated;

    public NPCMovement? Client => _targetNPC;
    public Transform? TaxiDestination => _taxiDestination;
    public NPCMovementTarget? ExitDestination => _exitDestination;
    public int PickupCount => _pickupCount;
    public int DeadCount => _deadCount;
    public int Clients => _clients;
    public bool DoorsOpen => _doorsOpen;
    public int NextLeg => _iwIdx;
    public int LegCount => _iwMax;
    public TaxiStopArea? PickupStop => _iwPickupTaxiStop;
    public TaxiStopArea? DropOffStop => _iwDropTaxiStop;

    protected override void OnStart()
    {
        base.OnStart();
        _mission = LocalPlayer.Instance.ActiveMission;
        if (IWManager.Instance == null && (_mission == null || _mission.Mode == GameMode.eTaxi))
        {
            _npcSpawns = GameObject.FindGameObjectsWithTag("NPCSpawnLocation").ToArray();
            Log.Info("Spawns: " + _npcSpawns.Length);
        }
    }

    /// <summary>Only in the open world and on a taxi mission: the three world callbacks and a tour of 2 × MaxStops taxi stops.</summary>
    public override void PrepareGameplay()
    {
        _mission = LocalPlayer.Instance.ActiveMission;
        var iw = IWManager.Instance;
        if (iw == null) return;
        // a taxi in a race or a free drive carries nobody, and leaves the race's guidance to the race
        if (_mission == null || (_bgm?.GetGameMode() ?? _mission.Mode) != GameMode.eTaxi) return;
        _iw = iw;
        iw.OnTargetReached += _reached ??= OnIWTargetReached;
        iw.OnNextTarget += _next ??= OnIWNextTarget;
        iw.OnPathUpdated += _pathUpdated ??= OnIWPathUpdated;
        int legs = 2 * _mission.MaxStops;
        if (legs > 0) iw.BuildRoute(legs, IWDestinationType.IWDestination2, 2);
        // legs 0, 2, 4, ... pick up and the next drops off: a short tour serves the pairs it has
        _clients = iw.Route.Count / 2;
        _iwMax = iw.Route.Count;
        if (iw.Route.Count == 0)
        {
            Log.Warning("Taxi: no tour of " + legs + " taxi stops from cell " + iw.SpawnCell + " on map " + iw.MapName + "; no client to serve");
            return;
        }
        if (_clients < _mission.MaxStops)
            Log.Warning("Taxi: the tour from " + iw.SpawnCell + " on " + iw.MapName + " has " + iw.Route.Count + " of " + legs + " legs; " + _clients + " clients to serve");
        iw.SetRouteTarget(0);
    }

    /// <summary>The taxi follows the world's legs, not the bus's.</summary>
    public override void ActivateNextTarget() { }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!_doorsOpen || _replay || _targetNPC == null) return;
        var moving = GameMenuHelper.Instance?.PassengerMoving;
        bool show = !IsSafe(_targetNPC);
        if (moving != null && moving.ActiveSelf != show) moving.SetActive(show);
    }

    protected override void OnDestroy()
    {
        var iw = _iw;
        if (iw != null && !iw.IsDestroyed)
        {
            iw.OnTargetReached -= _reached;
            iw.OnNextTarget -= _next;
            iw.OnPathUpdated -= _pathUpdated;
        }
        base.OnDestroy();
    }

    // ------------------------------------------------------------------ world callbacks

    /// <summary>The next stop's cell is live: its client (for a pick-up) waits and waves at the taxi.</summary>
    public override void OnIWNextTarget(object? arg)
    {
        if (_doorsOpen || StopOf(arg) is not { } stop) return;
        if (_passengers.Count > 0) stop.Initialize(false);
        else
        {
            stop.Initialize(true);
            Hail(stop.Passenger);
        }
        _taxiDestination = stop.SpawnPoint;
    }

    /// <summary>
    /// The taxi entered the current leg's cell: a drop-off for the client aboard, or the pick-up whose
    /// client becomes the one to serve; the next leg is remembered, and after the last the route ends.
    /// </summary>
    public override void OnIWTargetReached(object? arg)
    {
        if (arg is not IList<object?> { Count: >= 4 } l || l[2] is not int idx || l[3] is not int count) return;
        _iwMax = count;
        Log.Info("OnIWTargetReached: " + idx + ", " + (count - 1));
        // the same leg reported again while the taxi moves about in its cell changes nothing
        if (idx == _reachedLeg || _doorsOpen) return;
        _reachedLeg = idx;
        if (StopOf(arg) is { } stop)
        {
            if (_passengers.Count > 0)
            {
                stop.Initialize(false);
                _iwDropTaxiStop = stop;
            }
            else
            {
                _iwPickupTaxiStop = stop;
                stop.Initialize(true);
                var client = stop.Passenger;
                Hail(client);
                _newpassengers.Clear();
                if (client != null) _newpassengers.Add(client);
                _targetNPC = client;
            }
            _taxiDestination = stop.SpawnPoint;
        }
        if (idx + 1 < count) _iwIdx = idx + 1;
        else _iw?.ClearRoute();
    }

    /// <summary>The distance left on the leg's cell path.</summary>
    public void OnIWPathUpdated(object? arg)
    {
        if (arg is IWManager.IWRouteData leg) SetTravelingDistance(CellsLeft(leg));
    }

    /// <summary>Cells still to drive on the leg's path after the one the taxi is in; -1 for a leg without a path.</summary>
    public static int CellsLeft(IWManager.IWRouteData leg) => leg.path.Count - leg.pathidx - 1;

    /// <summary>The HUD's distance: 108 m a cell ("324m" for three), shown while any cell is left to drive.</summary>
    public void SetTravelingDistance(int cells)
    {
        var label = GameMenuHelper.Instance?.RouteDistance;
        if (label == null) return;
        if (cells >= 0)
        {
            if (cells != _shownCells) label.Text = DistanceText(cells);
            var pop = label.GetComponent<Zeb.Engine.UI.UiTweenScale>();
            if (pop != null)
            {
                pop.ResetToBeginning();
                pop.PlayForward();
            }
        }
        _shownCells = cells;
        label.GameObject.SetActive(cells >= 0);
    }

    public static string DistanceText(int cells) => cells * CellLength + "m";

    private static TaxiStopArea? StopOf(object? arg) =>
        arg is IList<object?> { Count: >= 1 } l && l[0] is IWDestination { Asset: { } a } ? a.GetComponent<TaxiStopArea>() : null;

    /// <summary>The waiting client waves and watches the taxi come.</summary>
    private void Hail(NPCMovement? client)
    {
        if (client == null) return;
        client.Wave = true;
        LookAt(client, Transform);
    }

    protected static void LookAt(NPCMovement npc, Transform? target)
    {
        if (npc is NPCTaxiMovement t) t.LookTarget = target;
        var look = npc.GetComponent<NPCCharacterLookAt>();
        if (look != null) look.LookAtTarget = target;
    }

    /// <summary>A taxi client is safe once seated or out; any other walker never walks on its own.</summary>
    protected static bool IsSafe(NPCMovement npc) => npc is not NPCTaxiMovement t || t.Safe;

    /// <summary>The drive is over: every client served or knocked out.</summary>
    protected virtual void CompleteDrive(bool success) => _bgm?.OnMissionCompleted(success);

    /// <summary>Clients still to serve: the tour's less those picked up or knocked out.</summary>
    public int ClientsLeft => _clients - _pickupCount - _deadCount;

    /// <summary>"1 more passanger to serve", "2 more passangers to serve".</summary>
    public static string MoreText(int n) => n + " more " + (n == 1 ? "passanger" : "passangers") + " to serve";
}
