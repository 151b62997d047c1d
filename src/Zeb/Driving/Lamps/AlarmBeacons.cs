/*
 * Ramps one intensity up and down and gives it to the blue beacon and its complement to the red
 * one, so that they flash in turn. Initialize takes the start level that Activate returns to, so
 * it has to run first. Activate switches the lights, and OnFrame then moves the ramp and writes it
 * through Set.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Driving;

/// <summary>A blue and a red beacon flashing in turn, with their lights, while active (frame steps).</summary>
public sealed class AlarmBeacons : Component
{
    public Material? BlueBeacon, RedBeacon;
    public float InitialIntensity = 0.01f;
    public Light? BlueLight, RedLight;
    public float _startValue, _intensityValue;
    public bool _onphase = true;
    public int _active;
    public float _phaseTime;

    public int Active
    {
        get => _active;
        set => Activate(value);
    }

    public bool IsSirenActive => _active == 1;

    public void Initialize()
    {
        _startValue = _intensityValue = InitialIntensity;
        Set(_startValue, _startValue);
        if (BlueLight != null) BlueLight.Enabled = false;
        if (RedLight != null) RedLight.Enabled = false;
    }

    public void Activate(int active)
    {
        _active = active;
        _intensityValue = _startValue;
        Set(_startValue, _startValue);
        if (BlueLight != null) BlueLight.Enabled = active > 0;
        if (RedLight != null) RedLight.Enabled = active > 0;
    }

    /// <summary>Keeps the beacons' light out of the cabin camera (layer 11) while it is in use.</summary>
    public void SetFirstPersonCamera(bool set)
    {
        foreach (var l in new[] { BlueLight, RedLight })
        {
            if (l == null) continue;
            // 2048 is 1 << 11, the bit of layer 11; the other layers in the mask are kept.
            l.CullingMask = set ? l.CullingMask & ~2048 : l.CullingMask | 2048;
        }
    }

    private void Set(float blue, float red)
    {
        BlueBeacon?.SetFloat(TurnSignals.IntensityName, blue);
        RedBeacon?.SetFloat(TurnSignals.IntensityName, red);
        if (BlueLight != null) BlueLight.Intensity = blue * 2f;
        if (RedLight != null) RedLight.Intensity = red * 2f;
    }

    protected override void OnFrame()
    {
        if (_active == 0) return;
        // At 5 per second the rise of 1 takes 0.2 s; with the 0.2 s hold at each end a full cycle
        // lasts about 0.8 s.
        float now = (float)Time.Time, step = 5f * Time.DeltaTime;
        if (now > _phaseTime + 1e-4f) // a hold ends the step after its time
        {
            if (_onphase)
            {
                _intensityValue = MathF.Min(_intensityValue + step, _startValue + 1f);
                if (_intensityValue >= _startValue + 1f)
                {
                    _onphase = false;
                    _phaseTime = now + 0.2f;
                }
            }
            else
            {
                _intensityValue = MathF.Max(_intensityValue - step, _startValue);
                if (_intensityValue <= _startValue)
                {
                    _onphase = true;
                    _phaseTime = now + 0.2f;
                }
            }
        }
        // A blue level of 0.01 gives red 0.99, and the reverse at the other end. A negative state
        // has its lights off and writes nothing here, though the ramp runs on.
        if (_active > 0) Set(_intensityValue, 1f - _intensityValue);
    }
}
