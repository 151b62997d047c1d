using System.Numerics;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Content.Scenes;

/// <summary>
/// The tuning scene: the test pad with the test car, the city bus and the articulated bus parked in a
/// row, the camera rig and a map view, the dashboard and the tuning window (B hides it). Page Up and Page Down
/// change the vehicle; F10 drops another test car ahead.
/// </summary>
public sealed class VehicleDemoScene : SceneBuilder
{
    public const string SceneName = "VehicleDemo";

    public override string Name => SceneName;

    public override IEnumerable<float> Build(SceneContext context)
    {
        VehicleTestScene.BuildGround();
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(40f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = true;
        yield return 0.4f;

        var car = VehicleTestScene.Spawn("car", new Vector3(-8f, 0f, 0f), 0f);
        car.Tag = "Car";
        var bus = VehicleTestScene.Spawn("bus", new Vector3(0f, 0f, 0f), 0f);
        bus.Tag = "Car";
        var articulated = VehicleTestScene.Spawn("articulated", new Vector3(10f, 0f, 4f), 0f);
        articulated.Tag = "Truck";
        foreach (var v in new[] { car, bus, articulated }) AddTools(v);
        yield return 0.8f;

        var main = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = main.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.68f, 0.82f);
        camera.FarClip = 600f;
        main.AddComponent<CarCameras>();
        main.AddComponent<CarCamerasController>();

        var map = new GameObject("MapCamera") { Tag = "MapCamera" };
        var mapCam = map.AddComponent<Camera>();
        mapCam.Depth = 1;
        mapCam.Viewport = new Rect(0.76f, 0.02f, 0.22f, 0.3f);
        mapCam.ClearFlags = CameraClear.SolidColor;
        mapCam.ClearColor = new Color(0.1f, 0.12f, 0.14f);
        map.AddComponent<CarCameras>();
        map.AddComponent<CarCamerasController>();

        var tools = new GameObject("Tools");
        tools.AddComponent<SettingsMenu>();
        var driver = tools.AddComponent<StartGame>();
        driver.vehicles.AddRange([car, bus, articulated]);
        driver.sunLight = light;
        driver.CreateCar = () =>
        {
            var c = Motorig.CreateNewCar();
            c.Tag = "Car";
            AddTools(c);
            return c;
        };
        yield return 1f;
    }

    /// <summary>The dashboard and the (hidden) wheel table of a vehicle driven with the tuning tools.</summary>
    public static void AddTools(GameObject vehicle)
    {
        vehicle.AddComponent<DashBoard>().showGUIDashboard = false;
        vehicle.AddComponent<DebugTable>().Visible = false;
    }
}
