using System.Numerics;
using Zeb.Content.Town;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>A scene manager with the player's vehicle: its spawn point and the spawn on the ground below it.</summary>
public class CarGameManager : GameManager
{
    /// <summary>Id of a vehicle to spawn on the next frame; -1 for none.</summary>
    public int LocalTestVehicle = -1;
    public Light? DirectionalLight;
    public GameObject? MainCamera;
    protected GameObject? _localVehicle;

    /// <summary>A spawn point this far above the ground still drops onto it.</summary>
    public const float DropDistance = 10f;
    public const float DropLift = 0.8f;

    public GameObject? LocalVehicle => _localVehicle;

    public virtual Transform? GetSpawnPoint() => LocalSpawnPoints.Length > 0 ? LocalSpawnPoints[0].Transform : null;

    /// <summary>Spawns the vehicle once per scene, 0.8 m above the ground found within 10 m below the spawn point.</summary>
    public virtual void SpawnLocalVehicle(int vehicleID)
    {
        if (_localVehicle != null) return;
        var point = GetSpawnPoint();
        if (point == null)
        {
            Log.Error("Vehicle " + vehicleID + " not spawned: the scene has no spawn point");
            return;
        }
        var origin = point.Position;
        try
        {
            if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, DropDistance, TownKit.GroundMask))
                point.Position = hit.Point + point.Up * DropLift;
            var vp = GameData.GetVehicle(vehicleID);
            var template = vp?.Prefab ?? throw new InvalidOperationException("vehicle " + vehicleID + " has no template");
            var go = GameObject.Instantiate(template, point.Position, point.Rotation);
            go.SetActive(true);
            _localVehicle = go;
        }
        catch (Exception e)
        {
            Log.Error("Vehicle " + vehicleID + " not spawned: " + e.Message);
        }
        finally
        {
            // the point goes back whatever happened, so a later try starts from the same place
            point.Position = origin;
        }
    }

    public virtual TrafficWaypoint? GetPlayerVehicleWaypoint() => null;

    public bool PossibleCollision(Vector3 position) => false;
}
