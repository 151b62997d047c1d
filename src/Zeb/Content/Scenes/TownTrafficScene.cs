using Zeb.Driving;
using Zeb.Engine.Core;

namespace Zeb.Content.Scenes;

/// <summary>
/// The traffic sub-scene of the fixed maps, loaded by the scene manager: a pool of six AI and eight
/// kinematic cars that spawn around the player's vehicle.
/// </summary>
public sealed class TownTrafficScene : SceneBuilder
{
    public const string SceneName = "TownTraffic";
    public override string Name => SceneName;

    public override IEnumerable<float> Build(SceneContext context)
    {
        var ts = RoadLifeTestScene.TrafficScene(context.Options.Get("traffic"), null);
        ts.VehicleLimit = 8;
        ts.GameObject.AddComponent<DevReporterLink>();
        yield return 1f;
    }
}

/// <summary>Until the player's vehicle reports its lane points itself, gives it the development reporter once it is there.</summary>
public sealed class DevReporterLink : Component
{
    protected override void OnFrame()
    {
        var vehicle = (GameManager.Instance as CarGameManager)?.LocalVehicle;
        if (vehicle == null) return;
        if (vehicle.GetComponent<DevVehicleWaypointReporter>() == null) vehicle.AddComponent<DevVehicleWaypointReporter>();
        Enabled = false;
    }
}
