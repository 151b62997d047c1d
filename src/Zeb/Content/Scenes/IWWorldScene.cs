using System.Numerics;
using Zeb.Content.Buses;
using Zeb.Content.Driving;
using Zeb.Content.Menu;
using Zeb.Content.OpenWorld;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Content.Scenes;

/// <summary>
/// The open world's drive: the world builder, the drive's camera rig and HUD with the minimap, route
/// builder and race clock, and the open-world scene manager, which loads the level's map. The fixed
/// maps' development options apply (<c>--vehicle-id N</c>, <c>--mission LEVEL:INDEX</c>, ...).
/// </summary>
public sealed class IWWorldScene : SceneBuilder
{
    public const string SceneName = "IW_World";
    public override string Name => SceneName;

    public override IEnumerable<float> Build(SceneContext context)
    {
        DriveOptions.Apply(context.Engine, context.Options);
        // riders on their own layers: boarding through the body, their bones meeting nothing
        Zeb.Content.Buses.BusLayers.Apply();
        var parts = OpenWorldBuilder.Build(null, 0.5f, null);
        // the climate's clock and weather checks start once the world is ready
        parts.Climate.Enabled = false;
        yield return 0.7f;

        var rig = parts.MainCamera.GameObject;
        parts.MainCamera.NearClip = 0.1f;
        DrivingSceneBuilder.DriveBehaviours(rig);
        var pc = DrivingSceneBuilder.PhotoCamera();

        var managerGo = new GameObject("Scene Manager");
        managerGo.SetActive(false);
        var iwg = managerGo.AddComponent<IWGameManager>();
        managerGo.AddComponent<PerformanceStats>();
        iwg.MainCamera = rig;
        iwg.PhotoCamera = pc;
        iwg.Mode = GameMode.eFreedrive;
        iwg.LocalTestVehicle = LocalPlayer.Instance.VehicleID;
        iwg.DirectionalLight = parts.Sun;
        iwg.BusStopIcon = OpenWorldHud.BusStopIcon();
        iwg.TrafficSubLevel = TownTrafficScene.SceneName;
        // the shelters' waiting passengers, boarding through the bus body onto its floor
        iwg.Passengers = BusService.Passengers;
        BusLayers.Apply();
        if (context.Options.Has("autopilot")) managerGo.AddComponent<DevAutopilotStarter>();
        IWWorldDevOptions.Apply(context.Engine, context.Options, managerGo);
        iwg.VehicleDayShader = VehicleShaders.Day;
        iwg.VehicleNightShader = VehicleShaders.Night;
        var ui = UiRoot.Create("UI").Transform;
        DrivingHud.Build(iwg, ui);
        OpenWorldHud.Build(ui, parts.Minimap);
        managerGo.SetActive(true);
        yield return 1f;
    }
}
