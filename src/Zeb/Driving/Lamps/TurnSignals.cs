/*
 * Blinks the indicator materials with a ramp that OnPhysicsStep moves between a start level and a
 * peak, pausing at both ends. SetDirLights picks the sides and notes the steering position,
 * against which the same step later decides whether to cancel. Listeners hear of each change
 * through one callback chain. Both sides share one ramp value, so they blink in step when both are
 * on.
 */
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Foundation;
using Zeb.VehiclePhysics;

namespace Zeb.Driving;

/// <summary>
/// The indicators and hazards: blinks the indicator materials through "_Intensity", clicks at each lit
/// peak, reports each phase to its listeners as [left, right, on], and cancels an indicator once the
/// steering has been turned past 0.4 and brought back within 0.2 of where it was.
/// </summary>
public sealed class TurnSignals : Component, ITurnSignals
{
    public const string IntensityName = "_Intensity";
    /// <summary>
    /// A rise of 2 at 10 per second takes 0.2 s, as does the hold, so a full blink lasts about 0.8
    /// s.
    /// </summary>
    public const float Rate = 10f, Hold = 0.2f, Peak = 2f;

    public CarController? _controller;
    public Material? DirLeftMat, DirRightMat;
    public float InitialIntensity = 0.01f;
    public AudioClip? BlinkAudio;
    public float startValue;
    public float intensityValue;
    public bool _left, _right;
    public bool _onphase = true;
    public float _turnStart;
    /// <summary>
    /// True once the steering has moved far enough for its return to cancel the indicator.
    /// </summary>
    public bool _autooff;
    public float _phaseTime;
    public bool _phaseEventDone;
    public bool _hazards;
    public QVTools.CallbackArg? _phaseCallback;

    private AudioSource? _click;
    private readonly object?[] _report = new object?[3];

    public bool Left => _left;
    public bool Right => _right;

    /// <summary>
    /// Only stores the flag and lights nothing. The sides have to be set with SetDirLights before
    /// this goes on, and it has to go off before they can be changed again.
    /// </summary>
    public bool Hazards
    {
        get => _hazards;
        set => _hazards = value;
    }

    protected override void OnCreate()
    {
        _controller = GetComponent<CarController>();
        startValue = intensityValue = InitialIntensity;
        DirLeftMat?.SetFloat(IntensityName, InitialIntensity);
        DirRightMat?.SetFloat(IntensityName, InitialIntensity);
        var go = new GameObject("indicator click");
        go.Transform.SetParent(Transform, false);
        _click = go.AddComponent<AudioSource>();
        _click.SpatialBlend = 0f;
    }

    protected override void OnDestroy()
    {
        // The materials keep the last value written to them, so they are put back to dark in case
        // the blink ends while lit.
        DirLeftMat?.SetFloat(IntensityName, InitialIntensity);
        DirRightMat?.SetFloat(IntensityName, InitialIntensity);
    }

    private float Now => (float)Time.Time;

    /// <summary>Switches the sides; ignored while the hazards are on.</summary>
    public void SetDirLights(bool left, bool right)
    {
        if (_hazards) return;
        _left = left;
        _right = right;
        _autooff = false;
        _turnStart = _controller?.steerInput ?? 0f;
        // Ends a hold still running from the previous blink, so the ramp moves on at the next
        // step.
        _phaseTime = Now;
        DirLeftMat?.SetFloat(IntensityName, InitialIntensity);
        DirRightMat?.SetFloat(IntensityName, InitialIntensity);
        Report(left, right, false);
    }

    /// <summary>
    /// Replaces the whole chain, dropping listeners added with AddSignalsCallback as well.
    /// </summary>
    public void SetSignalsCallback(QVTools.CallbackArg? cb) => _phaseCallback = cb;

    public void AddSignalsCallback(QVTools.CallbackArg cb) => _phaseCallback += cb;

    public void RemoveSignalsCallback(QVTools.CallbackArg cb) => _phaseCallback -= cb;

    /// <summary>Takes new indicator materials at the current ramp value.</summary>
    public void Initialize(Material? matL, Material? matR)
    {
        DirLeftMat = matL;
        DirRightMat = matR;
        matL?.SetFloat(IntensityName, intensityValue);
        matR?.SetFloat(IntensityName, intensityValue);
    }

    private void Report(bool left, bool right, bool on)
    {
        if (_phaseCallback == null) return;
        // the listeners get a fresh array: they may keep it
        _phaseCallback(new object?[] { left, right, on });
    }

    private void Write()
    {
        // Only a side that is on is written, so whoever turns a side off must also darken its
        // material, as SetDirLights and the cancelling below do.
        if (_left) DirLeftMat?.SetFloat(IntensityName, intensityValue);
        if (_right) DirRightMat?.SetFloat(IntensityName, intensityValue);
    }

    protected override void OnPhysicsStep()
    {
        if (!_left && !_right) return;
        float now = Now, step = Rate * Time.DeltaTime;
        if (now > _phaseTime + 1e-4f) // a hold ends the step after its time
        {
            if (_onphase)
            {
                if (intensityValue < startValue + Peak)
                {
                    intensityValue = MathF.Min(intensityValue + step, startValue + Peak);
                    Write();
                }
                // Tested apart from the rise above, so the step that reaches the peak also reports
                // it and clicks.
                if (intensityValue >= startValue + Peak)
                {
                    _onphase = false;
                    _phaseTime = now + Hold;
                    Report(_left, _right, true);
                    _phaseEventDone = false;
                    if (BlinkAudio != null) _click?.PlayOneShot(BlinkAudio, 0.3f);
                }
            }
            else
            {
                // The off report goes out when the hold is over and the fall begins, not when the
                // lamp is dark; the flag keeps it to one per blink.
                if (!_phaseEventDone)
                {
                    _phaseEventDone = true;
                    Report(_left, _right, false);
                }
                if (intensityValue > startValue)
                {
                    intensityValue = MathF.Max(intensityValue - step, startValue);
                    Write();
                }
                if (intensityValue <= startValue)
                {
                    _onphase = true;
                    _phaseTime = now + Hold;
                }
            }
        }
        if (_hazards || _controller == null) return;
        // Started at 0.1, steering to 0.6 differs by 0.5 and arms the cancel, and coming back to
        // 0.25 differs by 0.15 and switches off. A slight turn to 0.4 differs by only 0.3 and
        // leaves the indicator on.
        float diff = MathF.Abs(_controller.steerInput - _turnStart);
        if (!_autooff && diff > 0.4f) _autooff = true;
        else if (_autooff && diff < 0.2f)
        {
            _left = _right = false;
            _autooff = false;
            DirLeftMat?.SetFloat(IntensityName, InitialIntensity);
            DirRightMat?.SetFloat(IntensityName, InitialIntensity);
            Report(false, false, false);
        }
    }
}
