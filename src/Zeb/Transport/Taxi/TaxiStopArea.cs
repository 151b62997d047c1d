using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Transport;

/// <summary>
/// A taxi stop on the taxi-stand object of a cell: as a pick-up it makes its client (once, from a random
/// look) and stands it on the ground at its spawn point; its marker shows the stop to the driver until
/// the taxi's stop trigger is inside its volume.
/// </summary>
public sealed class TaxiStopArea : Component
{
    /// <summary>How far above the spawn point the ground is looked for, and how far down.</summary>
    public const float RayAbove = 1f, RayLength = 2f, StandLift = 0.05f;

    /// <summary>The clients' looks.</summary>
    public Template[] Passengers = [];
    /// <summary>Where the client waits and where a dropped-off client ends.</summary>
    public Transform? SpawnPoint;
    /// <summary>The stop's marker.</summary>
    public GameObject? Effect;
    /// <summary>The layers the client is stood on.</summary>
    public int Ground = Physics.AllLayers;

    private NPCMovement? _passenger;
    private bool _pickup;
    private Collider? _trigger;

    public NPCMovement? Passenger => _passenger;
    public bool Pickup => _pickup;
    public Collider? Trigger => _trigger ??= GetComponent<Collider>();

    // hidden as the stop is made, not at its first frame: the world may make it a target before that
    protected override void OnCreate() => Effect?.SetActive(false);

    protected override void OnDisable() => Effect?.SetActive(false);

    /// <summary>
    /// Makes the stop a pick-up or a drop-off and shows its marker. A pick-up's client is made when the stop
    /// has none (an existing one is brought back from a knock-out), and stood at the spawn point again.
    /// </summary>
    public void Initialize(bool pickup)
    {
        _pickup = pickup;
        Effect?.SetActive(true);
        if (pickup) PlaceClient();
        if (Trigger != null) Trigger.Enabled = true;
    }

    private void PlaceClient()
    {
        bool fresh = false;
        if (_passenger == null || _passenger.IsDestroyed)
        {
            _passenger = null;
            if (Passengers.Length == 0)
            {
                Log.Warning("Taxi stop " + GameObject.Name + " has no client templates; nobody waits there");
                return;
            }
            var go = GameObject.Instantiate(Passengers[Engine.Random.Range(0, Passengers.Length)], Transform);
            _passenger = go.GetComponent<NPCMovement>();
            if (_passenger == null)
            {
                Log.Warning("Taxi stop " + GameObject.Name + ": its client template has no walker");
                GameObject.Destroy(go);
                return;
            }
            fresh = true;
        }
        var npc = _passenger;
        if (npc.IsDead || npc.RH is { Ragdolled: true }) npc.SetDead(false);
        bool wasActive = npc.GameObject.ActiveSelf;
        npc.GameObject.SetActive(true);
        // a walker coming back is started afresh; one already waiting is only stood back on its spot
        if (fresh || !wasActive) npc.Initialize();
        npc.Transf.SetParent(Transform, false);
        var spawn = SpawnPoint ?? Transform;
        var from = spawn.Position + spawn.Up * RayAbove;
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, RayLength, Ground, QueryTriggerInteraction.Ignore))
            npc.Transf.Position = hit.Point + new Vector3(0f, StandLift, 0f);
        else npc.Transf.LocalPosition = spawn.LocalPosition;
        npc.Transf.Rotation = spawn.Rotation;
    }

    /// <summary>The stop goes quiet: marker hidden, its client back under it and put away, the volume off.</summary>
    public void Reset()
    {
        Effect?.SetActive(false);
        var npc = _passenger;
        if (npc != null && !npc.IsDestroyed)
        {
            npc.Transf.SetParent(Transform, false);
            WalkerLayers.SetDeep(npc.Transf, NPCMovement.LivingSkeletonLayer);
            var own = npc.GetComponent<Collider>();
            if (own != null) own.Enabled = true;
            if (own is CharacterController cc) cc.DetectCollisions = true;
            if (npc.RH is { } rh) rh.Ragdolled = false;
            npc.GameObject.SetActive(false);
            npc.SetTarget(null);
            npc.Reset();
        }
        if (Trigger != null) Trigger.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<BusTrigger>() == null) return;
        Effect?.SetActive(false);
        if (_passenger != null && !_passenger.IsDestroyed && _passenger.GameObject.ActiveInHierarchy) _passenger.StopWave();
        (GameManager.Instance as BusGameManager)?.Notification?.Add("Destination reached, open door!", false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<BusTrigger>() == null || Trigger is { Enabled: false }) return;
        // a pick-up shows its marker again only while its client still waits there
        if (!_pickup || (_passenger != null && _passenger.Transf.Parent == Transform)) Effect?.SetActive(true);
    }
}
