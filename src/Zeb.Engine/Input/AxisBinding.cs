namespace Zeb.Engine.Input;

/// <summary>A named axis: key pairs, a gamepad axis, and how it eases toward its raw value.</summary>
public sealed class AxisBinding
{
    public required string Name { get; init; }
    public Key[] Negative { get; init; } = [];
    public Key[] Positive { get; init; } = [];
    public GamepadAxis? Gamepad { get; init; }
    public bool InvertGamepad { get; init; }
    /// <summary>A trigger read as the pad reports it, -1 at rest to 1 pressed, instead of 0 to 1.</summary>
    public bool RawTrigger { get; init; }
    public float DeadZone { get; init; } = 0.15f;
    /// <summary>Units per second toward the pressed value.</summary>
    public float Sensitivity { get; init; } = 3f;
    /// <summary>Units per second back to 0 when released.</summary>
    public float Gravity { get; init; } = 3f;
    /// <summary>Jump to 0 first when the opposite direction is pressed.</summary>
    public bool Snap { get; init; } = true;
}
