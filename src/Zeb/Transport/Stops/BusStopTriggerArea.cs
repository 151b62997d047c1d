using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.Transport;

/// <summary>
/// A bus stop's waiting area: spawns its waiting passengers at its spots (reusing walkers kept from an
/// earlier visit), hands them to the bus as boarders, takes alighters in, remembers the passengers the
/// bus struck, and hides its walkers while the camera is far away.
/// </summary>
public class BusStopTriggerArea : Component
{
    public const float HideDistanceSquared = 3600f;
    public const int PopulateTries = 4;
    public const float FurtherTryChance = 0.6f, FurtherBoarderChance = 0.8f;

    public NPCMovementTarget[] WaitingSpots = [];
    public GameObject? StopEffect;

    private readonly List<NPCMovement> _passengers = new();
    private readonly List<NPCMovement> _knockedPassengers = new();
    private readonly Stack<NPCMovement> _passengerCache = new();
    internal int CachedPassengers => _passengerCache.Count;
    private readonly List<NPCMovementTarget> _candidates = new();
    private bool _visible = true;
    private double _visTime;
    private bool _reset = true;
    private Transform? _transf;

    public List<NPCMovement> Passengers => _passengers;
    public IReadOnlyList<NPCMovement> KnockedPassengers => _knockedPassengers;
    public bool Reset => _reset;
    public bool Visible => _visible;

    /// <summary>Numbers the walkers of every stop of a host ("Passenger_0", "Passenger_1", ...), never reset.</summary>
    private sealed class SpawnCounter { public int Next; }

    protected override void OnCreate()
    {
        _transf = Transform;
        StopEffect?.SetActive(false);
    }

    private Transform Transf => _transf ??= Transform;

    /// <summary>Populates the stop from the drive's walker templates: one try always, three more at 60 % each.</summary>
    public void Initialize(IReadOnlyList<Template>? passengers)
    {
        if (WaitingSpots.Length == 0)
        {
            Log.Warning("Bus stop " + GameObject.Name + " has no waiting spots; nobody waits there");
            _reset = false;
            return;
        }
        if ((passengers == null || passengers.Count == 0) && _passengerCache.Count == 0)
        {
            Log.Warning("Bus stop " + GameObject.Name + ": the drive has no passenger templates; nobody waits there");
            _reset = false;
            return;
        }
        var rng = Engine.Random;
        var counter = Engine.Services.GetOrAdd(() => new SpawnCounter());
        for (int t = 0; t < PopulateTries; t++)
        {
            if (t > 0 && rng.Value > FurtherTryChance) continue;
            var spot = GetFreeWaitTarget();
            if (spot == null) break;
            var st = spot.Transform;
            NPCMovement? npc;
            if (_passengerCache.Count == 0)
            {
                if (passengers == null || passengers.Count == 0) break;
                var go = GameObject.Instantiate(passengers[rng.Range(0, passengers.Count)], st.Position, st.Rotation, Transf);
                go.Name = "Passenger_" + counter.Next++;
                npc = go.GetComponent<NPCMovement>();
                if (npc == null)
                {
                    Log.Warning("Passenger template " + go.Name + " has no walker; removed");
                    GameObject.Destroy(go);
                    continue;
                }
                npc.LastTarget = spot;
                _passengers.Add(npc);
                Zeb.Driving.Tag.On(go, 0).ObjectValue = this;
            }
            else
            {
                npc = _passengerCache.Pop();
                npc.LastTarget = spot;
                npc.Transf.SetPositionAndRotation(st.Position, st.Rotation);
                npc.GameObject.SetActive(true);
                _passengers.Add(npc);
            }
        }
        _reset = false;
    }

    /// <summary>A spot no waiting passenger stands on, at random; when all are taken, any spot at random.</summary>
    public NPCMovementTarget? GetFreeWaitTarget()
    {
        if (WaitingSpots.Length == 0) return null;
        _candidates.Clear();
        foreach (var s in WaitingSpots)
        {
            if (s == null) continue;
            bool taken = false;
            foreach (var p in _passengers)
                if (p.LastTarget == s) { taken = true; break; }
            if (!taken) _candidates.Add(s);
        }
        var rng = Engine.Random;
        if (_candidates.Count == 0) return WaitingSpots[rng.Range(0, WaitingSpots.Length)];
        return _candidates[rng.Range(0, _candidates.Count)];
    }

    /// <summary>The boarders: the first waiting passenger always, each further one at 80 %, until the room is used up.</summary>
    public List<NPCMovement> Enter(List<NPCMovement> lst, int availableRoom)
    {
        lst.Clear();
        var rng = Engine.Random;
        foreach (var p in _passengers)
        {
            if (availableRoom <= 0) break;
            if (p.IsDead) continue; // a struck walker on the list never boards
            if (lst.Count > 0 && rng.Value > FurtherBoarderChance) continue;
            lst.Add(p);
            availableRoom--;
        }
        return lst;
    }

    public void AddPassenger(NPCMovement npc)
    {
        if (_passengers.Contains(npc)) return;
        Zeb.Driving.Tag.On(npc.GameObject, 0).ObjectValue = this;
        _passengers.Add(npc);
        npc.Transf.SetParent(Transf, true);
    }

    public void RemovePassenger(NPCMovement npc)
    {
        var tag = npc.GetComponent<Tag>();
        if (tag != null && tag.ObjectValue == this) tag.ObjectValue = null;
        _passengers.Remove(npc);
    }

    public void AddKnockedPassenger(NPCMovement npc)
    {
        if (!_knockedPassengers.Contains(npc)) _knockedPassengers.Add(npc);
    }

    /// <summary>
    /// Every struck passenger stands again at a free spot, alive, marked as this stop's but off the
    /// waiting list (so it does not board), and can be struck again.
    /// </summary>
    public void ResetKnockedPassengers()
    {
        foreach (var npc in _knockedPassengers)
        {
            var spot = GetFreeWaitTarget();
            if (spot == null) break;
            Zeb.Driving.Tag.On(npc.GameObject, 0).ObjectValue = this;
            npc.SetDead(false);
            var rh = npc.RH;
            if (rh != null && rh.Ragdolled) rh.Ragdolled = false;
            var own = npc.GetComponent<Collider>();
            if (own != null) own.Enabled = true;
            if (rh?.SkeletonRoot is { } skel) WalkerLayers.SetDeep(skel.Transform, NPCMovement.LivingSkeletonLayer);
            npc.Reset();
            npc.Transf.SetParent(Transf, true);
            npc.Transf.SetPositionAndRotation(spot.Transform.Position, spot.Transform.Rotation);
        }
    }


    protected override void OnDisable()
    {
        _reset = true;
        StopEffect?.SetActive(false);
        // Alighters join the stop, so without a bound a stop where more get off than on would keep
        // walkers for ever; more than it has spots is never taken back out.
        foreach (var p in _passengers)
        {
            if (_passengerCache.Count < WaitingSpots.Length) _passengerCache.Push(p);
            else GameObject.Destroy(p.GameObject);
        }
        _passengers.Clear();
        ResetKnockedPassengers();
        _knockedPassengers.Clear();
    }

    protected override void OnFrame()
    {
        if (Time.FrameCount % 5 != 0 || Time.Time <= _visTime) return;
        var cam = RenderWorld.Of(Engine).MainCamera;
        if (cam == null) return;
        float s = Vector3.DistanceSquared(cam.Transform.Position, Transf.Position);
        if (_visible && s > HideDistanceSquared) SetWalkersVisible(false);
        else if (!_visible && s < HideDistanceSquared) SetWalkersVisible(true);
    }

    private void SetWalkersVisible(bool visible)
    {
        foreach (var p in _passengers) p.GameObject.SetActive(visible);
        foreach (var p in _knockedPassengers) p.GameObject.SetActive(visible);
        _visible = visible;
        _visTime = Time.Time + 0.5;
    }
}
