using Zeb.Engine.Core;

namespace Zeb.VehiclePhysics;

/// <summary>A steering wheel that can push back: the desktop's force-feedback device.</summary>
public interface IForceFeedbackDevice
{
    /// <summary>Opens the device for the game's window; false when none is there.</summary>
    bool Initialise();
    void SetAutoCenter(bool on);
    void StartEffect();
    void StopEffect();
    void SetForces(int x, int y);
    void Free();
}

/// <summary>The device of a desktop without one: it only says so in the log, once.</summary>
public sealed class NoForceFeedbackDevice : IForceFeedbackDevice
{
    public bool Initialise()
    {
        Log.Info("Force feedback: no device on this desktop; forces are computed and dropped");
        return true;
    }

    public void SetAutoCenter(bool on) { }
    public void StartEffect() { }
    public void StopEffect() { }
    public void SetForces(int x, int y) { }
    public void Free() { }
}

/// <summary>Keeps every call, for tests and for looking at the forces a drive produces.</summary>
public sealed class RecordingForceFeedbackDevice : IForceFeedbackDevice
{
    public readonly List<string> Calls = new();
    public readonly List<(int x, int y)> Forces = new();

    public bool Initialise() { Calls.Add("Initialise"); return true; }
    public void SetAutoCenter(bool on) => Calls.Add("SetAutoCenter " + on);
    public void StartEffect() => Calls.Add("StartEffect");
    public void StopEffect() => Calls.Add("StopEffect");
    public void SetForces(int x, int y) => Forces.Add((x, y));
    public void Free() => Calls.Add("Free");
}

/// <summary>Sends the steering's aligning moment to a force-feedback wheel, scaled and clamped.</summary>
public sealed class ForceFeedback : Component
{
    public int factor = 1000;
    public float multiplier = 0.5f;
    public float smoothingFactor = 0.5f;
    public int clampValue = 20;
    public bool invertForceFeedback;
    public int sign = 1;
    public bool forceFeedbackEnabled;
    public float forceFeedback;
    public int force;
    public CarDynamics? cardynamics;

    /// <summary>The device; the engine's registered one, else none present.</summary>
    public IForceFeedbackDevice? Device;

    protected override void OnStart()
    {
        cardynamics ??= GetComponent<CarDynamics>();
        Device ??= Engine.Services.TryGet<IForceFeedbackDevice>() ?? new NoForceFeedbackDevice();
        InitialiseDevice();
        Device.SetAutoCenter(false);
    }

    public void InitialiseDevice()
    {
        if (forceFeedbackEnabled)
        {
            Log.Warning("Motorig: Force feedback attempted to initialise but was aleady running!");
            return;
        }
        if (Device == null || !Device.Initialise()) return;
        Device.StartEffect();
        forceFeedbackEnabled = true;
    }

    protected override void OnFrame()
    {
        if (cardynamics == null || Device == null) return;
        sign = invertForceFeedback ? -1 : 1;
        forceFeedback = Math.Clamp(cardynamics.forceFeedback, -clampValue, clampValue);
        force = Force(forceFeedback, factor, sign, multiplier);
        Device.SetForces(force, 0);
    }

    /// <summary><paramref name="factor"/> x sign x the whole part of moment x multiplier.</summary>
    public static int Force(float moment, int factor, int sign, float multiplier) => factor * sign * (int)MathF.Truncate(moment * multiplier);

    public void Shutdown()
    {
        if (!forceFeedbackEnabled || Device == null)
        {
            Log.Warning("Motorig:  Force feedback attempted to shutdown but wasn't running!");
            return;
        }
        Device.StopEffect();
        Device.Free();
        forceFeedbackEnabled = false;
    }

    protected override void OnDestroy()
    {
        if (forceFeedbackEnabled) Shutdown();
    }
}
