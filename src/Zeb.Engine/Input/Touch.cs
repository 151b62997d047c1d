namespace Zeb.Engine.Input;

/// <summary>One finger on the screen; the mouse is finger 0.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition);
