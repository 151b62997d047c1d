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
        yield return 1f;
    }
}
