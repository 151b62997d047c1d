using System.Numerics;

namespace Zeb.Engine.Input;

/// <summary>A mouse button going down or up, with the pointer position at that moment.</summary>
public readonly record struct MouseTransition(int Button, bool Down, Vector2 Position);
