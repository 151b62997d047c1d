namespace Zeb.Driving;

/// <summary>The indicator a lane point asks for, or an AI car shows. Stored as a plain integer.</summary>
public enum TurnDirection { None = 0, Left = 1, Right = 2, Hazards = 3 }
