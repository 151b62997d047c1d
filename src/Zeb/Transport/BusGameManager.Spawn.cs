/*
 * Prepares the chosen drive and fits out the player's vehicle for it. PrepareGameplay follows the
 * active mission in a real drive and the scene's Mode otherwise, settling _spawnPoint and
 * _gameMode and readying the race or bus route. SpawnLocalVehicle then needs that result: it puts
 * the streamed meshes from _mad on the vehicle, unwraps it, applies the upgrades and connects it
 * to the control layout. PickIndex turns a requested race or spawn point number into a usable one
 * for both steps.
 */
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Foundation;
using Zeb.VehiclePhysics;

namespace Zeb.Transport;

public partial class BusGameManager
{
    protected VehicleProperties? FindVehicle(int id) => GameData.IsVehicle(id) ? GameData.GetVehicle(id) : null;

    /// <summary>The drive kind: the active mission's when started from the menu, else the scene's.</summary>
    private GameMode DriveKind => _local.RealGameplay && _local.ActiveMission != null ? _local.ActiveMission.Mode : Mode;

    public virtual void PrepareGameplay()
    {
        var mission = _local.ActiveMission;
        if (_local.RealGameplay && mission != null)
        {
            // Acts as a spawn request: OnFrame finds the id on its next pass and calls
            // SpawnLocalVehicle, when the spawn point and route chosen below are already settled.
            LocalTestVehicle = _local.VehicleID;
            switch (mission.Mode)
            {
                case GameMode.eRace: RealPrepareRace(); break;
                case GameMode.eBus:
                    // Must be stored before the routes are prepared, because a generated route
                    // begins at the lane point nearest to _spawnPoint. A predefined route may then
                    // replace it with its own start.
                    _spawnPoint = GetSpawnPoint();
                    RealPrepareBusRoutes();
                    break;
            }
            _gameMode = mission.Mode;
        }
        else
        {
            switch (Mode)
            {
                case GameMode.eRace: EditorPrepareRace(); break;
                case GameMode.eTaxi:
                    var vp = FindVehicle(_local.VehicleID);
                    // Takes the first mission of the vehicle's active level. Without levels or
                    // missions the active mission stays as it was.
                    if (vp != null && vp.Levels.Count > 0 && vp.GetActiveLevel().LevelData.Missions.Length > 0)
                        _local.ActiveMission = vp.GetActiveLevel().LevelData.Missions[0];
                    break;
                case GameMode.eBus:
                    _spawnPoint = GetSpawnPoint();
                    EditorPrepareBusRoutes();
                    break;
            }
            _gameMode = Mode;
        }
        var gmh = GameMenuHelper.Instance;
        bool race = _gameMode == GameMode.eRace;
        gmh?.Hazards?.GameObject.SetActive(!race);
        gmh?.Wipers?.GameObject.SetActive(!race);
        gmh?.Headlights?.GameObject.SetActive(!race);
        // _adtex is null when the vehicle has no paint asset or the wait for it ran out; the
        // material then keeps its own texture.
        if (_adtex?.AsTexture2D is { } tex)
        {
            var vp = FindVehicle(_local.VehicleID);
            vp?.Mat?.SetTexture(Material.BaseTexName, tex);
        }
    }

    /// <summary>
    /// Without a mission the index is -1, which leaves the choice to PickIndex.
    /// </summary>
    public virtual void RealPrepareRace() => PrepareRace(_local.ActiveMission?.SpawnPoint ?? -1);

    public virtual void EditorPrepareRace()
    {
        PrepareRace(RaceNumber);
        _gameMode = GameMode.eRace;
    }

    private void PrepareRace(int index)
    {
        int i = PickIndex(index, Races.Length, "race");
        // A scene without races keeps its earlier spawn point and starts none.
        if (i < 0) return;
        var race = Races[i];
        var spawn = race.Spawn ?? GameManager.FindChildTransform("Spawn", race.Transform);
        // Set before the race is initialised. A race with neither a Spawn nor a child of that name
        // leaves the earlier point in place.
        if (spawn != null) _spawnPoint = spawn;
        race.Initialize(this);
        Log.Info("Race " + i + " (" + race.Name + ") started");
    }

    /// <summary>
    /// <paramref name="index"/> when it is a valid index; -1 picks one at random; any other value is logged
    /// and picks at random too. -1 when the list is empty.
    /// </summary>
    protected int PickIndex(int index, int count, string what)
    {
        // The empty list is dealt with first, so the random pick below has at least one entry to
        // choose from.
        if (count == 0)
        {
            if (index != -1) Log.Warning("No " + what + " " + index + ": the scene has none");
            return -1;
        }
        // With 3 entries, index 1 returns 1, -1 picks silently, and 7 logs a warning before
        // picking.
        if (index >= 0 && index < count) return index;
        if (index != -1) Log.Warning("No " + what + " " + index + " (the scene has " + count + "); one is picked at random");
        return Engine.Random.Range(0, count);
    }

    public override Transform? GetSpawnPoint()
    {
        // A stored point wins. The pick below is not stored here but by PrepareGameplay for bus
        // drives, so that later calls return the same point instead of drawing another.
        if (_spawnPoint != null) return _spawnPoint;
        var points = GameObject.FindGameObjectsWithTag("SpawnPoint");
        if (points.Count == 0) return base.GetSpawnPoint();
        var mission = _local.ActiveMission;
        // The list is not empty here, so PickIndex cannot return -1.
        int i = PickIndex(mission != null ? mission.SpawnPoint : -1, points.Count, "spawn point");
        return points[i].Transform;
    }

    public override void SpawnLocalVehicle(int vehicleID)
    {
        bool before = _localVehicle != null;
        base.SpawnLocalVehicle(vehicleID);
        // The set-up below runs only when this call created the vehicle. Repeating it on the same
        // one would compound the upgrades, which multiply current values.
        if (before || _localVehicle == null) return;
        var vehicle = _localVehicle;
        // body meshes
        foreach (var (ad, entry) in _mad)
        {
            // A mesh that did not arrive in time is skipped, which leaves the template's own body
            // part.
            if (ad.AsMesh is not { } mesh) continue;
            string name = string.IsNullOrEmpty(entry.BodyMeshObject) ? ad.name : entry.BodyMeshObject;
            var t = GameManager.FindChildTransform(name, vehicle.Transform);
            if (t == null) continue;
            var r = t.GameObject.GetComponent<Renderer>();
            if (r != null) r.Mesh = mesh;
            // The collider takes one triangle list, so the sub-meshes are joined for it.
            if (entry.BodyAsCollider && t.GameObject.GetComponent<MeshCollider>() is { } mc) mc.SetMesh(mesh.Positions, AllTriangles(mesh));
        }
        var wrapper = vehicle.GetComponent<ExtractChildObjects>();
        if (wrapper != null && wrapper.MainObject != null)
        {
            // The parts and the main object must leave the wrapper before it is destroyed, or they
            // would go with it. From here on the main object is the local vehicle, and the
            // components below are looked up on it.
            foreach (var o in wrapper.Objects) o.Transform.SetParent(null, true);
            _localVehicle = wrapper.MainObject;
            wrapper.MainObject.Transform.SetParent(null, true);
            GameObject.Destroy(vehicle);
            vehicle = _localVehicle;
        }
        // the lane points it passes reach this manager (a bus controller reports them itself; none exists yet)
        if (vehicle.GetComponent<VehicleSpawnHelper>() == null) vehicle.AddComponent<VehicleSpawnHelper>();
        var pim = vehicle.GetComponent<ZEBInputManager>();
        var vp = FindVehicle(vehicleID);
        if (vp != null) ApplyUpgrades(vehicle, vp);

        var layout = ActiveLayout;
        var kind = DriveKind;
        if (layout != null)
        {
            bool service = kind != GameMode.eRace;
            layout.ShowDoors(service);
            layout.ShowDirections(service);
            layout.ShowHorn(service);
            layout.ShowEngineStart(service);
        }
        var gmh = GameMenuHelper.Instance;
        if (gmh?.CameraName != null) gmh.CameraName.Text = NumberText.Of(_local.DriveCam + 1);
        // A gearbox must be chosen before the controller is initialised. A gamepad drive gets the
        // automatic one without changing the stored setting.
        if (_local.Gearbox == GearboxType.eNone) _local.Gearbox = GearboxType.eAutomatic;
        if (pim != null && vp != null && layout != null)
            pim.Initialize(vp, layout, _local.DriveCam, _gamepadInput != null ? GearboxType.eAutomatic : _local.Gearbox);
    }

    private static int[] AllTriangles(Mesh mesh)
    {
        var all = new List<int>();
        for (int i = 0; i < mesh.SubMeshCount; i++) all.AddRange(mesh.GetTriangles(i));
        return all.ToArray();
    }

    /// <summary>The four upgrades in their fixed order, each when the player chose it (or the scene asks for all).</summary>
    public void ApplyUpgrades(GameObject vehicle, VehicleProperties vp)
    {
        // The position in vp.Upgrades decides the effect, so reordering that array changes what a
        // purchase does. A missing entry counts as off.
        bool On(int i) => AllUpgrades || (i < vp.Upgrades.Length && vp.Upgrades[i].Active);
        var dt = vehicle.GetComponent<Drivetrain>();
        // Halved, then held between 0.2 and 1: 0.6 becomes 0.3, while 0.3 would give 0.15 and
        // stops at 0.2.
        if (On(0) && dt != null) dt.shiftTime = Mathx.Clamp(dt.shiftTime * 0.5f, 0.2f, 1f);
        if (On(1)) vehicle.GetComponent<IDangerForce>()?.ScaleDangerForce(4f);
        var axles = vehicle.GetComponent<Axles>();
        if (On(2) && axles != null)
        {
            // The front gains more than the rear, which moves the brake balance forward: 1000 on
            // each axle becomes 1400 and 1250. SetBrakes follows once both values are in place.
            axles.frontAxle.brakeFrictionTorque *= 1.4f;
            axles.rearAxle.brakeFrictionTorque *= 1.25f;
            vehicle.GetComponent<CarDynamics>()?.SetBrakes();
        }
        if (On(3) && dt != null)
        {
            // The power multiplier is replaced, whereas the throttle time is scaled from its
            // current value.
            dt.powerMultiplier = 1.25f;
            var c = vehicle.GetComponent<CarController>();
            if (c != null) c.throttleTime *= 0.5f;
        }
    }
}

/// <summary>A bus controller's passenger tolerance, which the comfort upgrade raises.</summary>
public interface IDangerForce
{
    void ScaleDangerForce(float factor);
}
