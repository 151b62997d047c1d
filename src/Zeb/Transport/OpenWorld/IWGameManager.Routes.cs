using Zeb.Driving;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.VehiclePhysics;
using static Zeb.OpenWorld.IWManager;

namespace Zeb.Transport;

public sealed partial class IWGameManager
{
    private RouteMaker? Builder => GameMenuHelper.Instance?.RouteMaker?.GetComponent<RouteMaker>();

    /// <summary>
    /// Starts a custom route: stores its ids (when given) in the player's document, makes its first
    /// cell the spawn and, during a drive, puts the vehicle there afresh.
    /// </summary>
    public void PlayCustomRoute(List<IWRouteData> route, List<int>? saveroute)
    {
        var iw = World;
        if (iw == null || route.Count == 0 || route[0].path.Count == 0)
        {
            Log.Error("Open world: a custom route without legs cannot be played");
            return;
        }
        iw.GameObject.SetActive(true);
        if (saveroute != null && _level != null)
        {
            var stored = GameData.GetLevelRoute(_level.LevelID);
            stored.Clear();
            stored.AddRange(saveroute);
            _local.Save(GameData);
        }
        iw.ResetMap();
        iw.SetRoute(route);
        iw.SetRouteTarget(0);
        var first = route[0].path[0];
        _spawnPoint = null;
        MakeSpawn(CellKey.Of(first.X, first.Y), GetOppositeDirection(first.exit));
        _spawnPoint = iw.SpawnPoint;
        SetListener(true);

        // a vehicle destroyed meanwhile leaves only its reference behind
        if (_localVehicle != null && _localVehicle.IsDestroyed) _localVehicle = null;
        if (_gameready)
        {
            if (_spawnPoint == null)
            {
                AbandonDrive("the custom route's first cell " + first.key + " gives no spawn");
                return;
            }
            if (_localVehicle != null)
            {
                MainCamera?.Transform.SetParent(null, true);
                if (_localVehicle.GetComponent<ZEBInputManager>() is { } pim) _local.DriveCam = pim.GetActiveCamera();
                var bus = _localVehicle.GetComponent<BusInputManager>();
                // the old controller's world callbacks must not reach the new vehicle's drive
                DetachWorldCallbacks(iw, _localVehicle);
                if (bus?.RearSection != null) GameObject.Destroy(bus.RearSection);
                if (bus?.MiddleSection != null) GameObject.Destroy(bus.MiddleSection);
                GameObject.Destroy(_localVehicle);
                _localVehicle = null;
            }
            SpawnLocalVehicle(_local.VehicleID);
            Traffic()?.GameObject.SetActive(true);
        }
        else _gameready = true;
        GameMenuHelper.Instance?.AdjustSeatBtn?.GameObject.SetActive(true);
    }

    /// <summary>Opens the route builder; its exit quits without a stored route and resumes the drive with one.</summary>
    public void OnRouteMaker()
    {
        var gmh = GameMenuHelper.Instance;
        var rm = Builder;
        if (gmh == null || rm == null) return;
        rm.ExitBtn?.OnClick.Clear();
        var stored = _level != null ? GameData.GetLevelRoute(_level.LevelID) : null;
        bool saved = stored is { Count: > 0 };
        if (!saved)
        {
            rm.ExitBtn?.OnClick.Add(() =>
            {
                if (_localVehicle == null) OnQuit_Yes();
                else OnExitButton();
            });
            gmh.AdjustSeatBtn?.GameObject.SetActive(false);
        }
        else
        {
            rm.ExitBtn?.OnClick.Add(ResumeCustomRoute);
            ShowDriveObjects(false);
        }
        if (IWMinimap.Instance is { } mm && mm.IsVisible() && gmh.Minimap != null)
        {
            gmh.Minimap.DefaultColor = Color.White;
            gmh.Minimap.UpdateColor(true);
        }
        SetListener(false);
        rm.Show(stored);
    }

    /// <summary>Closes the builder and goes on with the drive as it was.</summary>
    public void ResumeCustomRoute()
    {
        Builder?.Hide();
        ShowDriveObjects(true);
        SetListener(true);
        GameMenuHelper.Instance?.AdjustSeatBtn?.GameObject.SetActive(true);
        _localVehicle?.GetComponent<SoundController>()?.ResetAudioSources();
    }

    /// <summary>The vehicle with its sections, the world and the traffic, hidden while the builder is open.</summary>
    private void ShowDriveObjects(bool show)
    {
        if (_localVehicle != null && _localVehicle.IsDestroyed) _localVehicle = null;
        var bus = _localVehicle?.GetComponent<BusInputManager>();
        bus?.RearSection?.SetActive(show);
        bus?.MiddleSection?.SetActive(show);
        _localVehicle?.SetActive(show);
        World?.GameObject.SetActive(show);
        Traffic()?.GameObject.SetActive(show);
    }

    /// <summary>The traffic system when it still exists (the low-quality switch destroys it).</summary>
    private static TrafficSystem? Traffic() => TrafficSystem.Instance() is { } ts && !ts.GameObject.IsDestroyed ? ts : null;

    /// <summary>Takes every world callback of a component on <paramref name="vehicle"/> out of the world manager.</summary>
    public static void DetachWorldCallbacks(IWManager iw, GameObject vehicle)
    {
        iw.OnTargetReached = Without(iw.OnTargetReached, vehicle);
        iw.OnNextTarget = Without(iw.OnNextTarget, vehicle);
        iw.OnPathUpdated = Without(iw.OnPathUpdated, vehicle);
        iw.OnCellChanged = Without(iw.OnCellChanged, vehicle);
    }

    private static QVTools.CallbackArg? Without(QVTools.CallbackArg? list, GameObject vehicle)
    {
        if (list == null) return null;
        foreach (var d in list.GetInvocationList())
            if (d.Target is Component c && (c.GameObject == vehicle || c.Transform.IsChildOf(vehicle.Transform)))
                list -= (QVTools.CallbackArg)d;
        return list;
    }

    private void SetListener(bool on)
    {
        var l = MainCamera?.GetComponent<AudioListener>();
        if (l != null) l.Enabled = on;
    }
}
