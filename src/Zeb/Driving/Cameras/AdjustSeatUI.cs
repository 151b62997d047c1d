/*
 * Lets the player place the seat with three sliders while the cabin view is held. Show stores the
 * input manager, reads the current seat values, switches to camera 1 and puts the handbrake on.
 * Slider and reset events then send all three values together through AdjustSeat. OnContinue runs
 * the completion callback and then Hide, which gives back the camera and handbrake state that Show
 * recorded.
 */
using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>
/// The seat panel: three sliders move the cabin seat up and down, forward and back, left and right,
/// seen from the cabin while the panel is open; Reset centres them, Continue closes the panel.
/// </summary>
public sealed class AdjustSeatUI : Component
{
    public UiSlider? LeftRight, UpDown, FwdBck;

    private bool _done = true;
    private QVTools.Callback? _completedCallback;
    private ZEBInputManager? _pim;
    private float _updown, _fwdbck, _leftright;
    private int _activeCamera;
    /// <summary>
    /// True when the handbrake was already on before Show, so Hide must leave it on.
    /// </summary>
    private bool _handbrake;
    private Action? _hide;

    public bool IsOpen => !_done;

    private bool _bound;

    /// <summary>The slider handlers, bound once (the sliders are set after the panel is made).</summary>
    private void BindSliders()
    {
        // Show calls this on each opening; without the guard the handlers would be added again and
        // one slide would adjust the seat several times.
        if (_bound) return;
        _bound = true;
        Bind(UpDown, OnSliderUpDown);
        Bind(FwdBck, OnSliderFwdBck);
        Bind(LeftRight, OnSliderLeftRight);
    }

    private static void Bind(UiSlider? s, Action a)
    {
        if (s != null) s.OnChange.Add(a);
    }

    public void Show(ZEBInputManager pim, QVTools.Callback? completed)
    {
        BindSliders();
        _done = false;
        _pim = pim;
        pim.GetSeatAdjustments(out _updown, out _fwdbck, out _leftright);
        pim.AdjustSeat(_updown, _fwdbck, _leftright);
        SetSliders();
        _completedCallback = completed;
        _activeCamera = pim.GetActiveCamera();
        pim.SetCamera(1);
        // Stops the look-round code, so dragging a slider does not turn the view too.
        if (pim.MainCamera is CameraFreeView free) free.Enabled = false;
        GameObject.SetActive(true);
        var fade = GetComponent<UiTweenAlpha>();
        if (fade != null)
        {
            // Drops the handler left by an earlier Hide, which would deactivate the panel as soon
            // as this fade-in ends.
            fade.OnFinished.Clear();
            fade.From = 0f;
            fade.To = 1f;
            fade.Value = 0f;
            fade.ResetToBeginning();
            fade.PlayForward();
        }
        // The result is read as the new state: true means the brake was off and is now on; false
        // means it was on, so a second toggle puts it back.
        bool on = pim.ToggleHandBrake();
        if (!on) pim.ToggleHandBrake();
        _handbrake = !on;
        UIHelper.Instance.AddAll(Transform, false);
    }

    private void SetSliders()
    {
        UpDown?.Set(_updown, false);
        FwdBck?.Set(_fwdbck, false);
        LeftRight?.Set(_leftright, false);
    }

    public void OnContinue()
    {
        if (_done) return;
        // Runs before Hide, so the callback still sees IsOpen true and the stored manager in
        // place.
        _completedCallback?.Invoke();
        Hide();
    }

    public void OnReset()
    {
        _updown = _fwdbck = _leftright = 0.5f;
        SetSliders();
        _pim?.AdjustSeat(_updown, _fwdbck, _leftright);
    }

    public void OnSliderUpDown() => Slide(UpDown, ref _updown);
    public void OnSliderFwdBck() => Slide(FwdBck, ref _fwdbck);
    public void OnSliderLeftRight() => Slide(LeftRight, ref _leftright);

    private void Slide(UiSlider? s, ref float value)
    {
        if (!GameObject.ActiveSelf || s == null) return;
        value = s.Value;
        _pim?.AdjustSeat(_updown, _fwdbck, _leftright);
    }

    private void Hide()
    {
        var fade = GetComponent<UiTweenAlpha>();
        if (fade != null)
        {
            _hide ??= () => GameObject.SetActive(false);
            fade.OnFinished.Clear();
            fade.OnFinished.Add(_hide);
            fade.PlayReverse();
        }
        else GameObject.SetActive(false);
        var pim = _pim;
        if (pim != null)
        {
            pim.SetCamera(_activeCamera);
            // the restored view's behaviour runs again: chase, cabin or top, none for a plain fixed view
            var cams = (GameManager.Instance as CarGameManager)?.MainCamera;
            if (cams != null)
            {
                // The unsigned cast checks both ends at once: -1 becomes 4294967295 and fails like
                // an index past the end, giving an empty tag.
                var anchorTag = (uint)_activeCamera < (uint)pim.DrivingCameras.Length ? pim.DrivingCameras[_activeCamera].GameObject.Tag : "";
                SetOn(cams.GetComponent<CameraSmoothFollow>(), _activeCamera == 0);
                SetOn(cams.GetComponent<CameraFreeView>(), _activeCamera == 1);
                SetOn(cams.GetComponent<CameraTopFollow>(), _activeCamera >= 2 && anchorTag == "TopCamera");
            }
            if (!_handbrake) pim.ToggleHandBrake();
        }
        // Cleared while the fade-out may still be playing, so slider moves in that time no longer
        // reach the seat.
        _pim = null;
        _done = true;
        UIHelper.Instance.RemoveAll(Transform);
    }

    private static void SetOn(Component? c, bool on)
    {
        if (c != null) c.Enabled = on;
    }
}
