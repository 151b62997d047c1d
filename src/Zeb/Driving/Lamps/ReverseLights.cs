using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Driving;

/// <summary>The reversing lamps: one step brighter over 0.1 s while the gearbox is in reverse.</summary>
public sealed class ReverseLights : Component
{
    public Drivetrain? drivetrain;
    public Material? ReverseMat;
    public float InitialIntensity;
    public float startValue;
    public float intensityValue;

    protected override void OnCreate()
    {
        drivetrain = GetComponent<Drivetrain>();
        Initialize(ReverseMat);
    }

    /// <summary>Takes the lamp material: a set <see cref="InitialIntensity"/> is written to it, else its own value is the dark level.</summary>
    public void Initialize(Material? mat)
    {
        ReverseMat = mat;
        if (InitialIntensity != 0f || mat == null)
        {
            startValue = InitialIntensity;
            mat?.SetFloat(TurnSignals.IntensityName, InitialIntensity);
        }
        else startValue = mat.GetFloat(TurnSignals.IntensityName);
        intensityValue = startValue;
    }

    protected override void OnPhysicsStep()
    {
        if (ReverseMat == null || drivetrain == null) return;
        float step = 10f * Time.DeltaTime;
        if (drivetrain.gear == drivetrain.firstReverse)
        {
            if (intensityValue >= startValue + 1f) return;
            intensityValue = MathF.Min(intensityValue + step, startValue + 1f);
        }
        else
        {
            if (intensityValue <= startValue) return;
            intensityValue = MathF.Max(intensityValue - step, startValue);
        }
        ReverseMat.SetFloat(TurnSignals.IntensityName, intensityValue);
    }

    protected override void OnDestroy() => ReverseMat?.SetFloat(TurnSignals.IntensityName, InitialIntensity);
}
