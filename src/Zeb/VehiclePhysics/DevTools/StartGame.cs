using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.VehiclePhysics;

/// <summary>
/// The tuning scene's driver: parks every vehicle but the selected one, which the desktop controls
/// drive and the camera rig, dashboard and tuning window follow. Page Up and Page Down change the
/// vehicle, M the map view, F10 drops a new test car ahead of the camera, F12 the sun's shadows.
/// </summary>
public sealed class StartGame : Component
{
    public float fixedTimeStep = 0.02f;
    /// <summary>The vehicles in selection order; all objects tagged "Car" when empty.</summary>
    public List<GameObject> vehicles = new();
    public bool stressTest = true;
    public Light? sunLight;
    /// <summary>Builds the test car the stress test drops (the rig builder's).</summary>
    public Func<GameObject>? CreateCar;

    private CarCameras? _cameras;
    private CarCamerasController? _cameraController;
    private SettingsMenu? _menu;
    private GameObject? _mapCamera;
    private CarCamerasController? _mapController;
    private int _selected = -1;
    private float _lastTimeStep;
    private GameObject? _pending;
    private TimerHandle? _pendingCheck;

    public int Selected => _selected;
    public GameObject? SelectedVehicle => _selected >= 0 && _selected < vehicles.Count ? vehicles[_selected] : null;
    public GameObject? MapCamera => _mapCamera;

    protected override void OnCreate()
    {
        Time.FixedDeltaTime = fixedTimeStep;
        _lastTimeStep = fixedTimeStep;
    }

    // The scene finishes placing the rig, the window and the vehicles after this component is made.
    protected override void OnStart()
    {
        var main = GameObject.FindWithTag("MainCamera") ?? GameObject.Find("Main Camera");
        _cameras = main?.GetComponent<CarCameras>();
        _cameraController = main?.GetComponent<CarCamerasController>();
        _menu = FindObjectOfType<SettingsMenu>();
        _mapCamera = GameObject.FindWithTag("MapCamera") ?? GameObject.Find("MapCamera");
        _mapController = _mapCamera?.GetComponent<CarCamerasController>();
        if (vehicles.Count == 0) vehicles.AddRange(GameObject.FindGameObjectsWithTag("Car"));
        foreach (var v in vehicles)
        {
            v.SetActive(true);
            Park(v);
        }
        if (vehicles.Count > 0) Select(0);
    }

    private static T? FindObjectOfType<T>() where T : Component
    {
        foreach (var scene in GameEngine.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>();
                if (c != null) return c;
            }
        return null;
    }

    private static void Park(GameObject v)
    {
        var d = v.GetComponent<CarDynamics>();
        d?.SetController(Controller.external);
        var dash = v.GetComponent<DashBoard>();
        if (dash != null) dash.showGUIDashboard = false;
        var table = v.GetComponent<DebugTable>();
        if (table != null) table.Visible = false;
    }

    public void Select(int index)
    {
        if (vehicles.Count == 0) return;
        index = ((index % vehicles.Count) + vehicles.Count) % vehicles.Count;
        if (SelectedVehicle != null) Park(SelectedVehicle);
        _selected = index;
        var v = vehicles[index];
        v.SetActive(true);
        var d = v.GetComponent<CarDynamics>();
        d?.SetController(Controller.axis);
        var dash = v.GetComponent<DashBoard>();
        if (dash != null) dash.showGUIDashboard = true;
        _menu?.Select(d);
        if (_cameraController != null)
        {
            _cameraController.externalSizez = v.CompareTag("Truck") && v.GetComponentInChildren<HingeJoint>() != null ? 6f : 0f;
            _cameraController.SetCamera(0, v.Transform, true);
        }
        _mapController?.SetCamera(7, v.Transform, true);
    }

    protected override void OnFrame()
    {
        var input = Input;
        if (input.GetKeyDown(Key.PageUp)) Select(_selected + 1);
        if (input.GetKeyDown(Key.PageDown)) Select(_selected - 1);
        if (input.GetKeyDown(Key.M) && _mapCamera != null) _mapCamera.SetActive(!_mapCamera.ActiveSelf);
        if (input.GetKeyDown(Key.F10) && stressTest) DropCar();
        if (input.GetKeyDown(Key.F12) && sunLight != null) sunLight.Shadows = !sunLight.Shadows;
        var dash = SelectedVehicle?.GetComponent<DashBoard>();
        if (dash != null && _cameras != null) dash.showGUIDashboard = !_cameras.driverView;
        if (Time.FixedDeltaTime != _lastTimeStep) TimeStepChanged();
    }

    private void TimeStepChanged()
    {
        _lastTimeStep = Time.FixedDeltaTime;
        bool pressure = _lastTimeStep <= 0.02f;
        foreach (var v in vehicles)
        {
            var d = v.GetComponent<CarDynamics>();
            if (d == null) continue;
            d.tirePressureEnabled = pressure;
            if (pressure) d.SetWheelsParams();
        }
    }

    /// <summary>A new test car 10 to 20 m ahead of the camera, 3 m up and up to 10 m aside, facing the camera's heading.</summary>
    public GameObject? DropCar()
    {
        var cam = _cameras?.Transform ?? (GameObject.Find("Main Camera")?.Transform);
        if (cam == null || CreateCar == null) return null;
        var random = Engine.Random;
        float yaw = cam.EulerAngles.Y;
        var heading = Mathx.Euler(0f, yaw, 0f);
        var offset = new Vector3(random.Range(-10f, 10f), 0f, random.Range(10f, 20f));
        var car = CreateCar();
        car.Transform.Position = cam.Position * new Vector3(1f, 0f, 1f) + Vector3.Transform(offset, heading) + new Vector3(0f, 3f, 0f);
        car.Transform.Rotation = heading;
        vehicles.Add(car);
        _pending = car;
        _pendingCheck?.Cancel();
        _pendingCheck = Engine.Timers.Every(0.02f, () =>
        {
            if (_pending?.GetComponent<CarDynamics>() == null) return;
            _pendingCheck!.Cancel();
            Select(vehicles.IndexOf(_pending));
            _pending = null;
        }, owner: this);
        return car;
    }
}
