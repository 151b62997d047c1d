using System.Collections;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>Where the traffic learns of the player's vehicle and the lane point it drives on (the scene manager).</summary>
public interface IPlayerVehicleSource
{
    Transform? PlayerVehicle { get; }
    TrafficWaypoint? GetPlayerVehicleWaypoint();
}

/// <summary>
/// The scene's pool and spawner of traffic cars: each tick places one car on a free lane point ahead of
/// the player (or on the lane beside it) that the player cannot see, turns casting on near the player or
/// near other cars, and returns cars far away or left far behind.
/// </summary>
public sealed class TrafficSystem : Component
{
    public const string NoTrafficTag = "NoTraffic", NoTruckSpawnTag = "NoTruckSpawn";
    public const int MaxSearchSteps = 4096;
    /// <summary>Where the pool is switched on at load: far below the scene, the cars 12 m apart.</summary>
    public static readonly Vector3 WarmPlace = new(0f, -5000f, 0f);
    /// <summary>How long the warm-up waits for the cars' engines to be worked out before pooling them anyway.</summary>
    public const float WarmSeconds = 5f;

    private static readonly HostSlot<TrafficSystem> _instance = new();

    public GameObject[] Vehicles = [];
    public bool AutoStart;
    public int VehicleLimit = 5;
    public float TickInterval = 2f;
    public float SpawnDistance = 50f;
    public bool CheckSpawnRay;
    public int SpawnOcclusionMask;
    public float RemoveDistance = 140f;
    public float RemoveOtherDirection = -90f;
    public int Ground;
    public Material[] BodyColors = [];
    /// <summary>The scene manager's seam: the player's vehicle and its lane point.</summary>
    public IPlayerVehicleSource? PlayerSource;

    private readonly List<GameObject> _available = new(), _running = new();
    // room for a search's candidates from the start: each new peak of them would otherwise make garbage mid-drive
    private readonly List<Transform> _spawns = new(64);
    private readonly List<GameObject> _tempList = new();
    private readonly List<GameObject> _warming = new();
    private Transform? _vehicle;
    private double _spawnAt = -1; // the pending tick; negative when none
    private int _freeVehicles;
    private double _nextRemove;
    private QVTools.IsCallbackArg? _customSafeCheck;
    private int _searchSteps;

    public int SpawnCount { get; private set; }
    public int RemovalCount { get; private set; }

    public static TrafficSystem? Instance() => _instance.Value;

    public IReadOnlyList<GameObject> Running => _running;
    public IReadOnlyList<GameObject> Available => _available;
    public IReadOnlyList<Transform> Spawns => _spawns;
    public bool TickPending => _spawnAt >= 0;
    /// <summary>Whether the pool's cars are still switched on for their warm-up.</summary>
    public bool Warming => _warming.Count > 0;

    /// <summary>The player's vehicle: from the seam when one is given, else the scene manager's local vehicle.</summary>
    public Transform? PlayerVehicle
    {
        get
        {
            if (_vehicle == null || _vehicle.GameObject.IsDestroyed)
                _vehicle = PlayerSource != null ? PlayerSource.PlayerVehicle : (GameManager.Instance as CarGameManager)?.LocalVehicle?.Transform;
            return _vehicle;
        }
    }

    private TrafficWaypoint? PlayerWaypoint() =>
        PlayerSource != null ? PlayerSource.GetPlayerVehicleWaypoint() : (GameManager.Instance as CarGameManager)?.GetPlayerVehicleWaypoint();

    protected override void OnCreate()
    {
        _instance.Value = this;
        foreach (var v in Vehicles) Pool(v);
    }

    /// <summary>Adds pooled cars made after creation (the scene builder fills the pool this way).</summary>
    public void AddToPool(GameObject car)
    {
        var list = new List<GameObject>(Vehicles) { car };
        Vehicles = list.ToArray();
        Pool(car);
    }

    private void Pool(GameObject v)
    {
        v.SetActive(false);
        if (!_available.Contains(v)) _available.Add(v);
    }

    protected override void OnStart()
    {
        WarmPool();
        if (AutoStart) _spawnAt = Time.Time + 2.0;
    }

    /// <summary>
    /// Switches every pooled car on once, away from the scene, and pools it again when its parts have
    /// started: cars are drawn at random, and each one's first use mid-drive would otherwise make
    /// garbage (its parts' start, its body's first place in the physics world).
    /// </summary>
    private void WarmPool()
    {
        for (int i = 0; i < _available.Count; i++)
        {
            var car = _available[i];
            if (car.IsDestroyed || car.ActiveSelf) continue;
            car.Transform.SetPositionAndRotation(WarmPlace + new Vector3(12f * i, 0f, 0f), Quaternion.Identity);
            _warming.Add(car);
            car.SetActive(true);
        }
        if (_warming.Count > 0) StartRoutine(Warm());
    }

    private IEnumerator Warm()
    {
        double until = Time.Time + WarmSeconds;
        yield return Wait.EndOfFrame;
        // a car's engine may wait for its set-up file; pooled before, it waits on when next switched on
        while (Time.Time < until && !_warming.TrueForAll(EngineReady)) yield return null;
        foreach (var car in _warming)
        {
            if (car.IsDestroyed || _running.Contains(car)) continue;
            ResetCar(car);
            car.SetActive(false);
        }
        _warming.Clear();
    }

    private static bool EngineReady(GameObject car) => car.IsDestroyed || car.GetComponent<Zeb.VehiclePhysics.Drivetrain>() is not { } d || d.Initialised;

    private static void ResetCar(GameObject go)
    {
        var simple = go.GetComponent<SimpleTraffic>();
        if (simple != null) simple.Reset();
        else go.GetComponent<TrafficLogic>()?.Reset();
    }

    protected override void OnDestroy()
    {
        _spawnAt = -1;
        _instance.ClearIf(this);
    }

    public void SetCustomSafeCheck(QVTools.IsCallbackArg? safeCheck) => _customSafeCheck = safeCheck;

    /// <summary>A car that is about to be destroyed leaves the pool for good; the limit frees its place.</summary>
    public void Forget(GameObject go)
    {
        if (_running.Remove(go)) RemovalCount++;
        _available.Remove(go);
    }

    public void RemoveRunning(GameObject? go)
    {
        if (go == null) return;
        if (_running.Remove(go))
        {
            _available.Add(go);
            RemovalCount++;
        }
        ResetCar(go);
        go.SetActive(false);
    }

    public void Suspend()
    {
        _spawnAt = -1;
        foreach (var go in _running)
        {
            var ai = go.GetComponent<TrafficLogic>();
            if (ai != null) ai.Suspend();
            else go.GetComponent<SimpleTraffic>()?.Suspend();
        }
    }

    public void Resume()
    {
        // a pending tick is replaced, never doubled
        _spawnAt = Time.Time + TickInterval;
        foreach (var go in _running)
        {
            var ai = go.GetComponent<TrafficLogic>();
            if (ai != null) ai.Resume();
            else go.GetComponent<SimpleTraffic>()?.Resume();
        }
    }

    public void ReleaseCell(Transform transf)
    {
        _tempList.Clear();
        foreach (var go in _running)
        {
            var ai = go.GetComponent<TrafficLogic>();
            bool depends = ai != null ? ai.IsDepending(transf) : go.GetComponent<SimpleTraffic>()?.IsDepending(transf) ?? false;
            if (depends) _tempList.Add(go);
        }
        foreach (var go in _tempList) RemoveRunning(go);
        _tempList.Clear();
    }

    public void Clear()
    {
        _tempList.Clear();
        _tempList.AddRange(_running);
        foreach (var go in _tempList) RemoveRunning(go);
        _tempList.Clear();
    }

    protected override void OnFrame()
    {
        if (_spawnAt >= 0 && Time.Time + 1e-9 >= _spawnAt) SpawnTick();
    }

    /// <summary>One spawn tick (also run by the timer).</summary>
    public void SpawnTick()
    {
        _spawns.Clear();
        _spawnAt = Time.Time + TickInterval;
        _freeVehicles = VehicleLimit - _running.Count;
        var player = PlayerVehicle;
        if (_freeVehicles > 0 && player != null)
        {
            var wp = PlayerWaypoint();
            if (wp != null)
            {
                _searchSteps = 0;
                SearchSpawns(wp, player, 0f);
            }
        }
        TrySpawn();
    }

    private void TrySpawn()
    {
        var rng = Engine.Random;
        int attempts = VehicleLimit - _running.Count;
        for (int i = 0; i < attempts && _available.Count > 0 && _spawns.Count > 0; i++)
        {
            int k = rng.Range(0, _spawns.Count);
            var spawn = _spawns[k];
            _spawns.RemoveAt(k);
            var wp = spawn.GameObject.GetComponent<TrafficWaypoint>();
            if (wp == null || !IsSafe(wp)) continue;
            var car = _available[rng.Range(0, _available.Count)];
            car.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            var simple = car.GetComponent<SimpleTraffic>();
            if (simple != null)
            {
                Spawn(car);
                return;
            }
            var ai = car.GetComponent<TrafficLogic>();
            if (ai == null) continue;
            ai.steering = 0f;
            ai.steerInput = 0f;
            ai.brakeInput = 0f;
            var t = car.Transform;
            // from half a metre up, so a lane point drawn on the road surface still finds it 2 m below
            if (!Physics.Raycast(t.Position + t.Up * 0.5f, -t.Up, out var hit, 2.5f, Ground, QueryTriggerInteraction.Ignore)) continue;
            t.Position = hit.Point + t.Up * ai.GroundOffset;
            t.Rotation = Quaternion.Normalize(Mathx.FromToRotation(t.Up, hit.Normal) * t.Rotation);
            ai.Next = wp;
            Spawn(car);
            return;
        }
    }

    private void Spawn(GameObject car)
    {
        _available.Remove(car);
        var simple = car.GetComponent<SimpleTraffic>();
        var ai = simple == null ? car.GetComponent<TrafficLogic>() : null;
        simple?.Resume();
        ai?.Resume();
        if (BodyColors.Length > 0)
        {
            var body = simple?.Body ?? ai?.Body;
            int slot = simple?.BodyColorSlot ?? ai?.BodyColorSlot ?? 1;
            body?.SetSharedMaterial(slot, BodyColors[Engine.Random.Range(0, BodyColors.Length)]);
        }
        car.SetActive(true);
        _running.Add(car);
        SpawnCount++;
        if (ai?.Next is { } next) ai.SetSpawnSpeed(next.Stop ? 0f : MathF.Max(next.SpeedLimit / 6f, 0f));
    }

    private static float Step(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) + MathF.Abs(a.Z - b.Z);

    private static bool IsBarred(TrafficWaypoint wp) =>
        wp.CompareTag(NoTrafficTag) || wp.CompareTag(NoTruckSpawnTag) || wp.SpeedLimit < 0f;

    /// <summary>
    /// Gathers spawn candidates along the lanes from <paramref name="wp"/>. Tagged points and points kept
    /// off AI traffic end a branch wherever the walk reaches them; a step budget bounds the whole search.
    /// </summary>
    private void SearchSpawns(TrafficWaypoint wp, Transform player, float distance)
    {
        while (true)
        {
            if (IsBarred(wp) || ++_searchSteps > MaxSearchSteps) return;
            if (_spawns.Count / 2 >= _freeVehicles) return;
            if (distance > SpawnDistance)
            {
                if (!CheckSpawnRay) { Take(wp, player, false); return; }
                if (distance > 2f * SpawnDistance)
                {
                    if (_spawns.Count == 0) Take(wp, player, false);
                    return;
                }
                if (!PlayerSees(wp.Transf.Position, player)) { Take(wp, player, true); return; }
            }
            var dest = wp.Destinations;
            if (dest == null || dest.Length == 0 || dest[0] == null) return;
            if (dest.Length >= 2)
            {
                var from = wp.Transf.Position;
                foreach (var d in dest)
                    if (d != null) SearchSpawns(d, player, distance + Step(from, d.Transf.Position));
                return;
            }
            var s = dest[0]!;
            distance += Step(wp.Transf.Position, s.Transf.Position);
            if (distance > 16f && CheckSpawnRay && !IsBarred(s) && !PlayerSees(s.Transf.Position, player))
            {
                Take(s, player, true);
                return;
            }
            wp = s;
        }
    }

    private void Take(TrafficWaypoint w, Transform player, bool testOpposite)
    {
        if (IsSafe(w)) _spawns.Add(w.Transf);
        var o = w.Opposite;
        if (o != null && IsSafe(o) && (!testOpposite || !PlayerSees(o.Transf.Position, player))) _spawns.Add(o.Transf);
    }

    /// <summary>Whether nothing occludes <paramref name="point"/> from the player's vehicle.</summary>
    public bool PlayerSees(Vector3 point, Transform player)
    {
        var to = player.Position - point;
        float d = to.Length();
        if (d <= 1f) return true;
        return !Physics.Raycast(point, to / d, d - 1f, SpawnOcclusionMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The spawn safety test of a lane point.</summary>
    public bool IsSafe(TrafficWaypoint tw)
    {
        if (tw.CompareTag(NoTrafficTag) || tw.CompareTag(NoTruckSpawnTag) || tw.SpeedLimit < 0f) return false;
        var reg = tw.Vehicles;
        for (int i = 0; i < reg.Count; i++)
            if (reg[i].Speed > 20f) return false;
        var p = tw.Transf.Position;
        for (int i = 0; i < _running.Count; i++)
            if (Vector3.DistanceSquared(_running[i].Transform.Position, p) < 64f) return false;
        if (_customSafeCheck != null && !_customSafeCheck(tw)) return false;
        var player = PlayerVehicle;
        return player == null || Vector3.DistanceSquared(player.Position, p) > 100f;
    }

    protected override void OnPhysicsStep()
    {
        var player = PlayerVehicle;
        // Without the open world's player marker the distance is measured to the player's vehicle,
        // so a lone car near the player still looks ahead.
        for (int i = 0; i < _running.Count; i++)
        {
            var ai = _running[i].GetComponent<TrafficLogic>();
            if (ai == null) continue;
            ai.DoRaycast = player != null && Vector3.DistanceSquared(player.Position, _running[i].Transform.Position) < 900f;
        }
        for (int i = 0; i < _running.Count; i++)
        {
            var ai = _running[i].GetComponent<TrafficLogic>();
            if (ai == null || ai.DoRaycast) continue;
            var p = _running[i].Transform.Position;
            for (int k = 0; k < _running.Count; k++)
            {
                if (k == i || Vector3.DistanceSquared(_running[k].Transform.Position, p) >= 900f) continue;
                ai.DoRaycast = true;
                break;
            }
        }
        if (Time.Time < _nextRemove) return;
        _nextRemove = Time.Time + 0.5;
        if (player == null) return;
        _tempList.Clear();
        var pp = player.Position;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i].Transform;
            var to = pp - t.Position;
            if (to.Length() > RemoveDistance || Vector3.Dot(to, t.Forward) < RemoveOtherDirection) _tempList.Add(_running[i]);
        }
        for (int i = 0; i < _tempList.Count; i++) RemoveRunning(_tempList[i]);
        _tempList.Clear();
    }
}
