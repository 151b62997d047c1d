using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>The pedestrian-hit replay: two seconds recorded, then shown with a time slider and the vehicle's replay cameras while the scene stands still.</summary>
public partial class ZEBInputManager
{
    public const float RecordSeconds = 2f;

    private Action? _sliderChanged, _hitContinue, _cameraToggled;
    protected TimerHandle? _recordTimer;

    /// <summary>The replay cameras the panel can offer: no more than it has toggles.</summary>
    protected int ReplayCameraCount(int cameras)
    {
        var toggles = _bgm?.ReplayCameras.Length ?? 0;
        return Math.Min(cameras, toggles);
    }

    /// <summary>Whether a replay can open at all (a panel with its Continue button), checked before anything freezes.</summary>
    protected bool CanOpenReplay() => _replayGUI != null && _bgm?.ReplayContinue != null;

    /// <summary>Starts the recording of a hit, or lets a walker struck meanwhile join it back-dated to the common start.</summary>
    protected void RecordHit(NPCMovement npc)
    {
        var walker = npc.GetComponent<SceneRecorder>();
        if (walker == null) return;
        float now = (float)Time.Time;
        if (_recording)
        {
            if (_recorders.Contains(walker)) return;
            walker.Record(_recordStartTime - now);
            _recorders.Add(walker);
            return;
        }
        var own = GetComponent<SceneRecorder>();
        if (own == null || !CanOpenReplay()) return;
        _replay = _recording = true;
        _recorders.Clear();
        _recorders.Add(walker);
        _recorders.Add(own);
        walker.Record(0f);
        own.Record(0f);
        _recordStartTime = now;
        _recordTimer?.Cancel();
        _recordTimer = Engine.Timers.After(RecordSeconds, OnHitRecordFinished, owner: this);
    }

    public virtual void OnHitRecordFinished()
    {
        _bgm?.SuspendNPCs();
        _bgm?.SuspendTraffic();
        foreach (var r in _recorders)
        {
            r.Stop();
            r.GetComponent<RagdollHelper>()?.setKinematic(true);
        }
        if (IsFirstPersonCamera()) ActivateFirstPersonObjects(false);
        if (_rbody != null)
        {
            _rbody.Velocity = Vector3.Zero;
            _rbody.AngularVelocity = Vector3.Zero;
            _rbody.IsKinematic = true;
        }
        PrepareHitPanel();
        ShowReplayPanel(true);
        MainCameraObject?.SetActive(false);
        if (HitCameras.Length > 0 && HitCameras[0] != null) ShowReplayCamera(HitCameras[0], true);
        _bgm?.EnableCharacter(false, true);
    }

    private void PrepareHitPanel()
    {
        PrepareCameraToggles(HitCameras);
        var cont = _bgm?.ReplayContinue;
        cont?.OnClick.Set(_hitContinue ??= OnHitContinue);
        if (_rec_slider != null) _rec_slider.Set(1f, false);
    }

    /// <summary>Camera i shown only for i = 0, toggle i bound to it; toggles beyond the cameras hidden and off.</summary>
    protected void PrepareCameraToggles(Camera[] cameras)
    {
        var toggles = _bgm?.ReplayCameras ?? [];
        int n = ReplayCameraCount(cameras.Length);
        for (int i = 0; i < n; i++)
        {
            if (cameras[i] != null) ShowReplayCamera(cameras[i], i == 0);
            var t = toggles[i];
            if (t == null) continue;
            t.GameObject.SetActive(true);
            Zeb.Driving.Tag.On(t.GameObject, i);
            t.OnChange.Set(_cameraToggled ??= OnReplayCameraToggled);
            if (i == 0 && !t.Value) t.Set(true, false);
        }
        for (int i = n; i < toggles.Length; i++)
        {
            if (toggles[i] == null) continue;
            toggles[i].Set(false, false);
            toggles[i].GameObject.SetActive(false);
        }
    }

    /// <summary>The toggle that fired names its camera by its tag; that camera follows the toggle.</summary>
    protected virtual void OnReplayCameraToggled()
    {
        var t = UiToggle.Current;
        var tag = t?.GetComponent<Tag>();
        if (t == null || tag == null) return;
        var cams = ReplayCamerasInUse;
        if ((uint)tag.IntValue < (uint)cams.Length && cams[tag.IntValue] != null) ShowReplayCamera(cams[tag.IntValue], t.Value);
    }

    /// <summary>The cameras of the replay now shown: the hit cameras unless the bus shows its own.</summary>
    protected virtual Camera[] ReplayCamerasInUse => HitCameras;

    protected static void ShowReplayCamera(Camera cam, bool show)
    {
        cam.GameObject.SetActive(show);
        cam.Enabled = show;
    }

    protected void ShowReplayPanel(bool show)
    {
        if (_replayGUI == null) return;
        _replayGUI.SetActive(show);
        if (show) UIHelper.Instance.AddAll(_replayGUI.Transform, false);
        else UIHelper.Instance.RemoveAll(_replayGUI.Transform);
    }

    protected GameObject? MainCameraObject => (GameManager.Instance as CarGameManager)?.MainCamera;

    private void OnReplaySliderChanged()
    {
        if (_rec_slider == null || !_replay) return;
        float v = _rec_slider.Value;
        foreach (var r in _recorders) r.ShowTime(v);
    }

    public virtual void OnHitContinue()
    {
        foreach (var c in HitCameras) if (c != null) ShowReplayCamera(c, false);
        MainCameraObject?.SetActive(true);
        foreach (var r in _recorders)
        {
            r.ShowTime(1f);
            r.GetComponent<RagdollHelper>()?.setKinematic(false);
        }
        if (IsFirstPersonCamera()) ActivateFirstPersonObjects(true);
        _recorders.Clear();
        _recording = false;
        ShowReplayPanel(false);
        if (_rbody != null)
        {
            _rbody.IsKinematic = false;
            _rbody.Velocity = Vector3.Zero;
            _rbody.AngularVelocity = Vector3.Zero;
        }
        _replay = false;
        _bgm?.EnableCharacter(true, true);
        _bgm?.ResumeNPCs();
        _bgm?.ResumeTraffic();
    }
}
