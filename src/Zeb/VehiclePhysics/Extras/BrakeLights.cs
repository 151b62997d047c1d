using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.VehiclePhysics;

/// <summary>The brake lamps: their material's "_Intensity" ramps up one step over 0.1 s while the brake is held.</summary>
public sealed class BrakeLights : Component
{
    public const string IntensityName = "_Intensity";

    public float InitialIntensity;
    public float startValue, intensityValue;
    public Material? material;

    private CarController? _controller;

    protected override void OnCreate()
    {
        _controller = GetComponent<CarController>();
        Initialize(material);
    }

    /// <summary>Takes the lamp material; a set <see cref="InitialIntensity"/> is written to it, else its own value is the released level.</summary>
    public void Initialize(Material? mat)
    {
        material = mat;
        if (mat == null || InitialIntensity != 0f)
        {
            startValue = InitialIntensity;
            mat?.SetFloat(IntensityName, startValue);
        }
        else startValue = mat.GetFloat(IntensityName);
        intensityValue = startValue;
    }

    protected override void OnPhysicsStep()
    {
        if (_controller == null) return;
        float step = Time.DeltaTime / 0.1f;
        if (_controller.brakeKey)
        {
            if (intensityValue < startValue + 1f) intensityValue += step;
        }
        else if (intensityValue > startValue) intensityValue -= step;
        material?.SetFloat(IntensityName, intensityValue);
    }

    protected override void OnDestroy() => material?.SetFloat(IntensityName, InitialIntensity);
}
