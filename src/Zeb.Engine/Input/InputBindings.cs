namespace Zeb.Engine.Input;

/// <summary>A named button: keys and gamepad buttons.</summary>
public sealed class ButtonBinding
{
    public required string Name { get; init; }
    public Key[] Keys { get; init; } = [];
    public GamepadButton[] Gamepad { get; init; } = [];
}

/// <summary>A table of named axes and buttons; the game fills it (one table for all its bindings).</summary>
public sealed class InputBindings
{
    public List<AxisBinding> Axes { get; } = new();
    public List<ButtonBinding> Buttons { get; } = new();

    // Plain loops: a capturing lambda here would allocate on every button or axis query of every frame.
    public AxisBinding? FindAxis(string name)
    {
        foreach (var a in Axes)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    public ButtonBinding? FindButton(string name)
    {
        foreach (var b in Buttons)
            if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }
}
