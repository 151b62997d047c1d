/*
 * Connects the drive's on-screen buttons to the vehicle and handles pausing, ending the drive and
 * taking photos. BindHud attaches the handlers, and most of them ask the current controller to act
 * and then recolour or relabel their button from its answer. Quitting or completing a drive sets
 * _ended, prepares the statistics and menu mode, and goes through FadeOutToMenu to LevelLoad,
 * which saves and changes the scene. The quit dialog stops time and audio, so each way out of it
 * has to start both again.
 */
using System.Collections;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Transport;

public partial class BusGameManager
{
    public static readonly Color Lit = new(0f, 1f, 0f, 1f);
    public static readonly Color HazardLit = new(1f, 0.6f, 0f, 1f);
    /// <summary>
    /// One delegate object serves both adding and removing, so the removal matches what was
    /// registered.
    /// </summary>
    private QVTools.CallbackArg? _hazardListener;

    private void BindHud()
    {
        var gmh = _gmh = GameMenuHelper.Instance;
        if (gmh == null) return;
        if (gmh.DevCompleteMission != null)
        {
            // The completion shortcut is bound and shown in beta runs; otherwise the button is
            // hidden and has no handler from here.
            if (Globals.Beta) gmh.DevCompleteMission.OnClick.Add(DevComplete);
            gmh.DevCompleteMission.GameObject.SetActive(Globals.Beta);
        }
        gmh.ExitButton?.OnClick.Add(OnExitButton);
        gmh.QuitYes?.OnClick.Add(OnQuit_Yes);
        gmh.QuitNo?.OnClick.Add(OnQuit_No);
        gmh.PausePhoto?.OnClick.Add(TakeScreenshot);
        gmh.ReplayPhoto?.OnClick.Add(TakeScreenshot);
        gmh.DriverCamera?.OnClick.Add(ChangeCamera);
        gmh.Hazards?.OnClick.Add(OnHazards);
        gmh.HandBrake?.OnClick.Add(OnHandBrake);
        gmh.AdjustSeatBtn?.OnClick.Add(OnAdjustSeat);
        gmh.Headlights?.OnClick.Add(ChangeHeadlights);
        gmh.Wipers?.OnClick.Add(OnWipers);
    }

    private void DevComplete()
    {
        if (_ended) return;
        var pim = Controller;
        // The score is set before completion because FillStats copies it into the XP of the drive.
        if (pim != null) pim.Score = 9;
        OnMissionCompleted(true);
    }

    public void OnExitButton() => ShowQuitConfirm();

    public void ShowQuitConfirm()
    {
        // An ended drive or a dialog already showing leaves everything as it is, so time and audio
        // are not paused a second time.
        if (_localVehicle == null || _ended || QuitConfirm == null || QuitConfirm.ActiveSelf) return;
        var gmh = GameMenuHelper.Instance;
        if (gmh?.AdjustSeatBtn != null)
        {
            // A vehicle without IStopState counts as not being at a stop, so for it just an active
            // replay disables the seat button.
            bool atStop = _localVehicle.GetComponent<IStopState>()?.AtStop ?? false;
            gmh.AdjustSeatBtn.IsEnabled = !atStop && !(Replay != null && Replay.ActiveSelf);
        }
        QuitConfirm.SetActive(true);
        UIHelper.Instance.AddAll(QuitConfirm.Transform, false);
        // Time scale 0 halts the game behind the dialog. OnQuit_No, OnQuit_Yes and OnAdjustSeat
        // set it back to 1 and resume the audio.
        Time.TimeScale = 0f;
        PauseAudio(true);
    }

    public void OnQuit_No()
    {
        if (QuitConfirm != null)
        {
            QuitConfirm.SetActive(false);
            UIHelper.Instance.RemoveAll(QuitConfirm.Transform);
        }
        // Runs even when there is no dialog object, so the game cannot stay paused because of a
        // missing one.
        Time.TimeScale = 1f;
        PauseAudio(false);
    }

    public void OnQuit_Yes()
    {
        if (_ended) return;
        // Set before anything else, so a completion or a second click arriving during the fade
        // finds the drive ended and does nothing.
        _ended = true;
        // A free drive has no task to fail, so quitting it counts as a success with statistics and
        // results. In other modes quitting discards the statistics and returns to the menu's
        // start.
        if (_gameMode == GameMode.eFreedrive)
        {
            if (_local.ActiveMission != null) _local.ActiveMission.Success = true;
            FillStats();
            _local.MenuMode = MenuMode.eCompleted;
        }
        else
        {
            _local.LoadAdOnLevelLoad = true;
            if (_drivestats != null) _local.ActiveProfile.ClearStats();
            _drivestats = null;
            _local.MenuMode = MenuMode.eStart;
        }
        if (QuitConfirm != null)
        {
            QuitConfirm.SetActive(false);
            UIHelper.Instance.RemoveAll(QuitConfirm.Transform);
        }
        Time.TimeScale = 1f;
        FadeOutToMenu();
        PauseAudio(false);
    }

    /// <summary>Ends a drive that could not start: no statistics, back to the menu's title.</summary>
    protected void EndWithoutStats()
    {
        if (_ended) return;
        _ended = true;
        if (_drivestats != null) _local.ActiveProfile.ClearStats();
        _drivestats = null;
        _local.MenuMode = MenuMode.eStart;
        Time.TimeScale = 1f;
        FadeOutToMenu();
    }

    /// <summary>Ends the drive that finished its task: statistics, results on the menu, save. A drive ends once.</summary>
    public virtual void OnMissionCompleted(bool success)
    {
        // Outside real gameplay, or once the drive has ended, the call changes nothing.
        if (!_local.RealGameplay || _ended) return;
        _ended = true;
        if (_local.ActiveMission != null) _local.ActiveMission.Success = success;
        FillStats();
        _local.MenuMode = MenuMode.eCompleted;
        FadeOutToMenu();
    }

    /// <summary>
    /// Fills the drive's record from the controller; without one, distance and XP are 0. Halves
    /// round to the even number, so 2.5 becomes 2 and 3.5 becomes 4. Play time counts from
    /// _gameStartTime.
    /// </summary>
    private void FillStats()
    {
        var pim = Controller;
        var s = Stats;
        s.Distance = (int)MathF.Round(pim?.TravelDistance ?? 0f, MidpointRounding.ToEven);
        s.GameCount = 1;
        s.XP = pim?.Score ?? 0;
        s.PlayTime = (int)MathF.Round((float)Time.Time - _gameStartTime, MidpointRounding.ToEven);
    }

    /// <summary>
    /// With an overlay, LevelLoad is handed over as the callback of the fade; without one it runs
    /// at once, so the drive still reaches the menu.
    /// </summary>
    private void FadeOutToMenu()
    {
        var overlay = OverlayManager.Instance;
        if (overlay == null) LevelLoad();
        else overlay.DoFadeOut(LevelLoad);
    }

    /// <summary>Stores the camera choices, saves, and goes to the menu through the loading scene; runs once.</summary>
    private void LevelLoad()
    {
        if (_levelLoadDone) return;
        _levelLoadDone = true;
        var pim = Controller;
        if (pim != null)
        {
            // The camera choices are stored before the save below so that they are part of it.
            _local.DriveCam = pim.GetActiveCamera();
            var vp = FindVehicle(_local.VehicleID);
            if (vp != null && pim is IStationCamera sc) vp.StationCam = sc.StationCam;
        }
        var state = SaveState;
        // Saving is held back when reading was skipped, nothing has been read since and a stored
        // save exists, because writing then would replace the player's progress with a state that
        // never included it. If any of the three does not hold, the save goes ahead.
        if (state.Skipped && !state.Read && Foundation.LocalPlayer.HasStoredSave)
            Log.Warning("The stored save was never read in this run; the drive's end does not overwrite it");
        else _local.Save(GameData);
        Globals.NextLevelName = "menu";
        Engine.Scenes.LoadScene("LevelLoader");
    }

    // ------------------------------------------------------------------ HUD buttons

    public void ChangeCamera()
    {
        var pim = Controller;
        if (pim == null) return;
        int cam = pim.ChangeCamera();
        var label = GameMenuHelper.Instance?.CameraName;
        // Cameras count from 0 but the label counts from 1, so index 0 is shown as 1.
        if (label != null) label.Text = NumberText.Of(cam + 1);
    }

    public void ChangeHeadlights()
    {
        var pim = Controller;
        if (pim == null) return;
        bool on = pim.ChangeHeadlights();
        var b = GameMenuHelper.Instance?.Headlights;
        if (b != null) { b.DefaultColor = on ? Lit : Color.White; b.UpdateColor(true); }
    }

    public void OnHandBrake()
    {
        var pim = Controller;
        if (pim == null) return;
        // The label follows the state the controller returns after toggling: red while the brake
        // is on, white when it is off.
        bool on = pim.ToggleHandBrake();
        var label = GameMenuHelper.Instance?.HandBrake?.GameObject.GetComponentInChildren<UiLabel>();
        if (label != null) label.Color = on ? new Color(1f, 0f, 0f, 1f) : Color.White;
    }

    /// <summary>Hazards on or off; nothing on a vehicle without a flasher.</summary>
    public void OnHazards()
    {
        var signals = _localVehicle?.GetComponent<ITurnSignals>();
        if (signals == null) return;
        var b = GameMenuHelper.Instance?.Hazards;
        _hazardListener ??= OnHazardPhase;
        if (signals.Hazards)
        {
            signals.Hazards = false;
            signals.SetDirLights(false, false);
            // Once the listener is removed no further phase reaches the button, so its colour is
            // put back to white here by hand.
            signals.RemoveSignalsCallback(_hazardListener);
            if (b != null) { b.DefaultColor = Color.White; b.UpdateColor(true); }
        }
        else
        {
            signals.SetDirLights(true, true);
            signals.Hazards = true;
            // From here the flasher's phases colour the button through OnHazardPhase, which is why
            // no colour is set in this branch.
            signals.AddSignalsCallback(_hazardListener);
        }
    }

    private void OnHazardPhase(object? arg)
    {
        var s = GameMenuHelper.Instance?.Hazards?.GetComponent<UiSprite>();
        // The phase is read from the third element of an object array; a shorter array, another
        // type or a non-bool there leaves the colour unchanged.
        if (s != null && arg is object[] { Length: >= 3 } a && a[2] is bool on) s.Color = on ? HazardLit : Color.White;
    }

    /// <summary>The wipers button: the next wiper setting of the vehicle's rain effect.</summary>
    public void OnWipers()
    {
        var pim = Controller;
        if (pim == null) return;
        int state = pim.OnWipers();
        var b = GameMenuHelper.Instance?.Wipers;
        // Any setting above 0 lights the button, so different wiper speeds look the same on it.
        if (b != null) { b.DefaultColor = state > 0 ? Lit : Color.White; b.UpdateColor(true); }
    }

    public void OnAdjustSeat()
    {
        var gmh = GameMenuHelper.Instance;
        var pim = Controller;
        if (gmh?.AdjustSeat == null || pim == null) return;
        ActiveLayout?.Show(false);
        // The quit dialog's pause is undone here as well, because its seat button leads to this
        // method and the adjustment runs with time moving.
        QuitConfirm?.SetActive(false);
        if (QuitConfirm != null) UIHelper.Instance.RemoveAll(QuitConfirm.Transform);
        Time.TimeScale = 1f;
        PauseAudio(false);
        _uistate.Clear();
        foreach (var go in new GameObject?[] { gmh.DriverCamera?.GameObject, gmh.CameraName?.GameObject, gmh.ExitButton?.GameObject, gmh.Headlights?.GameObject,
                     gmh.Hazards?.GameObject, gmh.HandBrakeParent, gmh.RouteMakerBtn?.GameObject, gmh.Minimap?.GameObject, gmh.Wipers?.GameObject,
                     gmh.RouteDistance?.GameObject, gmh.XPControl })
        {
            // Records just the elements that were visible, so OnSeatDone does not bring up ones
            // that were already hidden, such as a minimap that was off before.
            if (go == null || !go.ActiveSelf) continue;
            go.SetActive(false);
            _uistate[go] = true;
        }
        gmh.AdjustSeat.Show(pim, OnSeatDone);
    }

    private void OnSeatDone()
    {
        ActiveLayout?.Show(true);
        foreach (var go in _uistate.Keys) go.SetActive(true);
        // Emptied after restoring, so the next adjustment starts from what is visible then.
        _uistate.Clear();
    }

    // ------------------------------------------------------------------ photos

    public const int PhotoWidth = 1024, PhotoHeight = 768;

    public void TakeScreenshot()
    {
        // One photo at a time: the flag stays set until the routine ends, and clicks until then
        // are ignored.
        if (_photoActive || PhotoCamera == null) return;
        _photoActive = true;
        StartRoutine(Photo());
    }

    private IEnumerator Photo()
    {
        var pc = PhotoCamera!;
        var main = MainCamera?.GetComponent<Camera>();
        // The photo shows the driver's current view; without a main camera the photo camera keeps
        // its own pose.
        if (main != null) pc.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        yield return Wait.EndOfFrame;
        var backend = Engine.Services.TryGet<IRenderBackend>();
        bool saved = false;
        // Without a render backend nothing is drawn, saved stays false and the player gets the
        // failure message.
        if (backend != null)
        {
            pc.Enabled = true;
            var target = new RenderTexture(PhotoWidth, PhotoHeight, name: "Photo");
            try
            {
                pc.TargetTexture = target;
                pc.Render();
                // The pixels are read while the target still exists; encoding and saving then work
                // on that image.
                var image = backend.ReadPixels(target);
                pc.TargetTexture = null;
                byte[] jpeg = ImageFiles.EncodeJpeg(image);
                saved = _local.SavePhoto(jpeg, GameData);
            }
            catch (Exception e)
            {
                // A failure in rendering, encoding or saving is logged and not passed on, so the
                // lines after the block still report it, clear the flag and switch the camera off.
                Log.Error("Photo not taken: " + e.Message);
            }
            finally
            {
                // Detached before the texture is disposed, also after an exception, so the camera
                // does not keep a disposed target.
                pc.TargetTexture = null;
                target.Dispose();
            }
        }
        Notification?.Add(saved ? "Photo saved!" : "Unable to save photo!", true);
        _photoActive = false;
        pc.Enabled = false;
    }
}

/// <summary>A bus controller that knows whether the bus stands at a stop (the seat cannot be adjusted there).</summary>
public interface IStopState
{
    /// <summary>
    /// ShowQuitConfirm reads this each time the dialog opens, so it has to give the state at that
    /// moment.
    /// </summary>
    bool AtStop { get; }
}

/// <summary>A bus controller's stop camera, stored with the vehicle at the drive's end.</summary>
public interface IStationCamera
{
    /// <summary>
    /// LevelLoad copies this to the vehicle before saving, and the bus controller takes it back in
    /// Initialize, where an index out of range becomes 0.
    /// </summary>
    int StationCam { get; }
}
