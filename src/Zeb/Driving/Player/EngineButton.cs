using Zeb.Engine.Core;
using Zeb.VehiclePhysics;

namespace Zeb.Driving;

/// <summary>
/// The START/STOP button of the player's vehicles: a press with the engine running cuts the ignition
/// and brakes the engine with friction; a press with it stopped cranks while held. The cranking and the
/// held-still throttle go into the controller's inputs each frame.
/// </summary>
public sealed class EngineButton
{
    private bool _startstop, _starting;
    private float _frictionFactor = 0.25f;

    /// <summary>The button is held and the starter turns.</summary>
    public bool Cranking => _startstop && _starting;

    /// <summary>Remembers the engine's own friction (the vehicle's tuning) before any press changes it.</summary>
    public void Remember(Drivetrain d) => _frictionFactor = d.engineFrictionFactor;

    public void Press(Drivetrain d, bool pressed)
    {
        Log.Debug("Engine button " + pressed);
        _startstop = pressed;
        if (pressed && d.rpm >= d.minRPM)
        {
            _starting = false;
            d.ignition = false;
            _frictionFactor = d.engineFrictionFactor;
            d.engineFrictionFactor = 10f;
        }
        else
        {
            if (pressed) _starting = true;
            d.engineFrictionFactor = _frictionFactor;
            d.ignition = true;
        }
    }

    /// <summary>While held: the starter turns until the engine runs, or a stopping vehicle gets no throttle.</summary>
    public void Apply(Drivetrain d, ref float throttleInput, ref bool startEngineInput)
    {
        if (!_startstop) return;
        if (_starting && d.rpm < d.minRPM) startEngineInput = true;
        else if (!_starting && d.FakeVeloKmh < 5f) throttleInput = 0f;
    }
}
